#!/usr/bin/env bash
# Records what the game plays, as a player would hear it, and reads the figures from the recording.
# A PulseAudio server of its own (a private socket, a null sink, nothing of the desktop's touched) takes the
# game's output; parec records the sink's monitor while the real window plays under Xvfb with the built-in
# player, a fixed seed and the game's sound log. Writes into OUT (default out/sound/):
#   recording.wav     the game's output
#   sounds.log        each sound started: seconds since the audio device opened, clip, pitch
#   spectrogram.png   the recording's spectrogram (sox)
#   figures.txt       peaks, onsets of the longest streak, levels and spectra per clip, the revive offer's beeps
#
#   bash tools/record-sound.sh [OUT] [game flags...]     # default flags: --autoplay --seed 3 --frames 1800
#   DRIVE='xdotool key Return; sleep 1; xdotool keydown space' bash tools/record-sound.sh OUT --seed 3 --frames 900
#     DRIVE runs beside the game, on its display, 3 s after it starts: a player's keys and clicks
#     (the second line starts play with Enter and smashes from the top; no one answers the revive offer).
# Needs pulseaudio, pulseaudio-utils (parec), sox, xvfb and xauth (Debian packages of those names).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=${1:-$root/out/sound}
shift || true
[ $# -gt 0 ] || set -- --autoplay --seed 3 --frames 1800
mkdir -p "$out"
out=$(cd "$out" && pwd)
for tool in pulseaudio parec sox xvfb-run; do
    command -v "$tool" >/dev/null || { echo "record-sound: '$tool' is missing (apt-get install pulseaudio pulseaudio-utils sox xvfb xauth)" >&2; exit 1; }
done

work=$(mktemp -d -t ringfall-sound-XXXXXX)
server_pid=""
rec_pid=""
cleanup() {
    [ -n "$rec_pid" ] && kill "$rec_pid" 2>/dev/null || true
    [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
    wait 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

# The server keeps every file of its own in the work folder; as root it would otherwise look for a system one.
export HOME="$work" XDG_RUNTIME_DIR="$work" PULSE_RUNTIME_PATH="$work/run" PULSE_STATE_PATH="$work/state" PULSE_CONFIG_PATH="$work/config"
mkdir -p "$work/run" "$work/state" "$work/config"
socket="$work/native"
pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no --disable-shm=yes --log-target=file:"$work/pulse.log" \
    -L "module-null-sink sink_name=ringfall rate=44100 channels=2" \
    -L "module-native-protocol-unix socket=$socket auth-anonymous=1" &
server_pid=$!
export PULSE_SERVER="unix:$socket"
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl info >/dev/null 2>&1 || { echo "record-sound: the PulseAudio server did not start:" >&2; tail -5 "$work/pulse.log" >&2; exit 1; }
pactl set-default-sink ringfall

dotnet build "$root/src/Ringfall.Desktop" -c Release -nologo -v q >/dev/null
dotnet build "$root/tools/SoundFigures" -c Release -nologo -v q >/dev/null

parec -d ringfall.monitor --format=s16le --rate=44100 --channels=2 --latency-msec=10 >"$work/recording.raw" &
rec_pid=$!
sleep 0.3
export RINGFALL_DRIVE="${DRIVE:-}"
xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
    "$@" & game=$!
    if [ -n "$RINGFALL_DRIVE" ]; then sleep 3; bash -c "$RINGFALL_DRIVE"; fi
    wait "$game"' drive dotnet "$root/src/Ringfall.Desktop/bin/Release/net10.0/Ringfall.dll" "$@" \
    --data-dir "$work/data" --sound-log "$out/sounds.log" >"$work/game.txt" 2>"$work/game-err.txt" || {
    echo "record-sound: the game failed:" >&2; grep -v '^\[Log\]' "$work/game-err.txt" | tail -5 >&2; exit 1; }
sleep 0.5
kill "$rec_pid"
wait "$rec_pid" 2>/dev/null || true
rec_pid=""
if grep -q "no audio device" "$work/game-err.txt"; then
    echo "record-sound: the game found no audio device (is PULSE_SERVER reachable?)" >&2
    exit 1
fi

sox -t raw -r 44100 -e signed -b 16 -c 2 "$work/recording.raw" "$out/recording.wav"
sox "$out/recording.wav" -n remix 1 spectrogram -x 1600 -y 513 -z 90 -t "Ringfall: $*" -o "$out/spectrogram.png"
dotnet "$root/tools/SoundFigures/bin/Release/net10.0/SoundFigures.dll" "$out/recording.wav" "$out/sounds.log" | tee "$out/figures.txt"
grep '^summary:' "$work/game.txt" || true

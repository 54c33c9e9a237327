#!/usr/bin/env bash
# The window's frame cost against two yardsticks, side by side on one virtual display and under the same load,
# ROUNDS rounds interleaved (the load average is printed with each round):
#   - bench/Ringfall.BareFrame, the honest yardstick: the same fixed-frame-time run played headless, each frame
#     drawn again the cheapest way it knows, so frame f of both shows the same level, panels, effects and text.
#     The two are compared RANGE frames at a time (the median frame time and CPU of each range), not as whole runs.
#   - bench/Ringfall.PlainFrame, a plain lit-mesh program written apart from the game (lit segment meshes, a
#     pole, a ball, five lines of text, a bar): what a frame of this kind costs on this machine.
# The game runs at its default settings and again with its edge smoothing off (RINGFALL_AA=off), which gives the
# smoothing's own cost. CAPPED=1 adds runs at the 60 fps target: the game playing, the game resting on its menu
# and the plain program, each's CPU per frame and in cores. A short game run a round adds to the start-up figures.
#   bash bench/frame-cost.sh        # ROUNDS=5 FRAMES=600 RANGE=100 SEED=1 CAPPED=1
set -euo pipefail
cd "$(dirname "$0")/.."

rounds=${ROUNDS:-5}
frames=${FRAMES:-600}
range=${RANGE:-100}
seed=${SEED:-1}
capped=${CAPPED:-1}
out=$(mktemp -d -t ringfall-frame-cost-XXXXXX)

for p in src/Ringfall.Desktop bench/Ringfall.BareFrame bench/Ringfall.PlainFrame; do dotnet build "$p" -c Release -nologo -v q >/dev/null; done
game=src/Ringfall.Desktop/bin/Release/net10.0/Ringfall.dll
bare=bench/Ringfall.BareFrame/bin/Release/net10.0/Ringfall.BareFrame.dll
plain=bench/Ringfall.PlainFrame/bin/Release/net10.0/Ringfall.PlainFrame.dll

echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)  ($(nproc) cores)"
# A screen taller than the view: the game opens at 540 x 960 only where that fits in 90 % of it.
xvfb-run -a -s "-screen 0 1280x1100x24" bash -c '
  set -euo pipefail
  out=$1 game=$2 bare=$3 plain=$4 rounds=$5 frames=$6 seed=$7 capped=$8
  run() { # name command...
    local name=$1; shift
    # The game writes its "window:" and "startup:" lines to stderr, the yardsticks theirs to stdout.
    "$@" >"$out/$name.out" 2>&1
    echo "  $name load=$(cut -d" " -f1 /proc/loadavg) $(grep -h "^window:\|^bare:\|^plain:" "$out/$name.out")"
  }
  for r in $(seq 1 "$rounds"); do
    echo "round $r"
    run "game-$r" dotnet "$game" --autoplay --seed "$seed" --frame-time 0.0166667 --uncapped --frames "$frames" --frame-log "$out/game-$r.txt" --data-dir "$out/d-game-$r"
    run "off-$r" env RINGFALL_AA=off dotnet "$game" --autoplay --seed "$seed" --frame-time 0.0166667 --uncapped --frames "$frames" --frame-log "$out/off-$r.txt" --data-dir "$out/d-off-$r"
    run "bare-$r" dotnet "$bare" --seed "$seed" --frame-time 0.0166667 --frames "$frames" --frame-log "$out/bare-$r.txt"
    run "plain-$r" dotnet "$plain" --frames "$frames" --frame-log "$out/plain-$r.txt"
    if [ "$capped" = 1 ]; then
      run "cplay-$r" dotnet "$game" --autoplay --seed "$seed" --frames 300 --frame-log "$out/cplay-$r.txt" --data-dir "$out/d-cplay-$r"
      run "cmenu-$r" dotnet "$game" --seed "$seed" --frames 300 --frame-log "$out/cmenu-$r.txt" --data-dir "$out/d-cmenu-$r"
      run "cplain-$r" dotnet "$plain" --fps 60 --frames 300
    fi
    # A short run for one more start-up figure (two a round with the default run).
    run "short-$r" dotnet "$game" --autoplay --seed "$seed" --uncapped --frames 2 --frame-log "$out/short-$r.txt" --data-dir "$out/d-short-$r"
  done
' _ "$out" "$game" "$bare" "$plain" "$rounds" "$frames" "$seed" "$capped" | tee "$out/rounds.txt"
echo "load average after:  $(cut -d' ' -f1-3 /proc/loadavg)"

field() { grep -ho "$1=[0-9.]*" "$2" | head -1 | cut -d= -f2; }
med() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
# The median over rounds of one figure of each run of a kind.
overall() { for r in $(seq 1 "$rounds"); do field "$2" "$out/$1-$r.out"; done | med; }

printf "\n%-28s %10s %10s %14s\n" "median over rounds" "median ms" "p95 ms" "CPU ms/frame"
for who in game off bare plain; do
  printf "%-28s %10s %10s %14s\n" "$who" "$(overall $who median_ms)" "$(overall $who p95_ms)" "$(overall $who cpu_ms_per_frame)"
done
ratio() { awk -v a="$(overall "$1" "$3")" -v b="$(overall "$2" "$3")" 'BEGIN { printf "%.3f", a / b }'; }
for pair in "game plain" "off plain" "game bare" "off bare" "game off"; do
  set -- $pair
  printf "%-28s %10s %10s %14s\n" "$1 / $2" "$(ratio $1 $2 median_ms)" "$(ratio $1 $2 p95_ms)" "$(ratio $1 $2 cpu_ms_per_frame)"
done

# Frame range by frame range: frame f of the game against frame f of the bare program (line f of each log is the
# time frame f took); the median over rounds of each range's median.
echo
echo "frame range by frame range, game (default settings, and smoothing off) against the bare program drawing the same frames:"
printf "  %-12s %10s %10s %10s %10s %10s\n" frames "game ms" "off ms" "bare ms" "game/bare" "off/bare"
for ((a = 1; a < frames; a += range)); do
  b=$((a + range - 1)); [ $b -ge $frames ] && b=$((frames - 1))
  rm_range() { for r in $(seq 1 "$rounds"); do sed -n "${a},${b}p" "$out/$1-$r.txt" | med; done | med; }
  g=$(rm_range game) o=$(rm_range off) w=$(rm_range bare)
  awk -v a=$a -v b=$b -v g="$g" -v o="$o" -v w="$w" 'BEGIN { printf "  %5d-%-6d %10.2f %10.2f %10.2f %10.3f %10.3f\n", a, b, g, o, w, g / w, o / w }'
done

if [ "$capped" = 1 ]; then
  echo
  echo "capped at 60 fps (300 frames): CPU ms per frame, and cores (CPU ms per frame / 16.67 ms)"
  for who in cplay cmenu cplain; do
    c=$(overall $who cpu_ms_per_frame)
    awk -v w="$who" -v c="$c" 'BEGIN { printf "  %-8s %8.2f ms  %5.2f cores\n", w, c, c / 16.667 }'
  done
  printf "  play / plain %.3f, menu / plain %.3f\n" "$(ratio cplay cplain cpu_ms_per_frame)" "$(ratio cmenu cplain cpu_ms_per_frame)"
fi

# Start-up: process start to the first drawn frame, the default runs and the short ones.
echo
for f in "$out"/game-*.out "$out"/short-*.out; do field startup_to_first_frame_ms "$f"; done | sort -g | awk '{ v[NR] = $1 } END {
  printf "start-up to first frame, %d game runs (default settings): median %d ms, p90 %d ms, max %d ms\n", NR, v[int((NR + 1) / 2)], v[int(NR * 0.9 + 0.5)], v[NR] }'
echo "what runs before the first frame (ms since the process started; the worker builds the game meanwhile):"
grep -h '^startup:' "$out"/short-*.out | sed 's/^/  /' || true
echo "logs: $out"

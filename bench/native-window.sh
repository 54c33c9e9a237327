#!/usr/bin/env bash
# The native window against the empty raylib window (bench/Ringfall.EmptyWindow: a window opened, one frame
# shown, closed; no game code), and against another tree's native window when one is given, side by side under
# the same load, the runs of a round back to back, ROUNDS rounds:
#   the whole run of `--frames 1` in a window (launch to exit, wall time), against the empty window's whole run;
#   the peak resident memory (VmHWM, from /usr/bin/time) of 600 uncapped frames of the built-in player.
# Prints each round with the load average, the medians and the ratios, and one run's start-up steps.
#
#   bash bench/native-window.sh                 # ROUNDS=7
#   bash bench/native-window.sh /tmp/base       # and the other tree's native window beside this one's
set -euo pipefail
cd "$(dirname "$0")/.."

other=${1:-}
rounds=${ROUNDS:-7}
out=$(mktemp -d -t ringfall-native-XXXXXX)
builds=(this)
dotnet publish src/Ringfall.Desktop -c Release -r linux-x64 -p:PublishAot=true -nologo -v q -o "$out/this" >/dev/null
if [ -n "$other" ]; then
    dotnet publish "$other/src/Ringfall.Desktop" -c Release -r linux-x64 -p:PublishAot=true -nologo -v q -o "$out/other" >/dev/null
    builds+=(other)
fi
dotnet publish bench/Ringfall.EmptyWindow -c Release -r linux-x64 -p:PublishAot=true -nologo -v q -o "$out/empty" >/dev/null
echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg) ($(nproc) cores)"

# A screen on which the game's window opens at 540 x 960 (90 % of it), as the empty one does.
xvfb-run -a -s "-screen 0 1280x1100x24" bash -c '
  set -uo pipefail
  out=$1 rounds=$2; shift 2
  builds=("$@")
  wall() { local t0 t1; t0=$(date +%s%N); "$@" >/dev/null 2>&1; t1=$(date +%s%N); echo $(( (t1 - t0) / 1000 )); }
  for r in $(seq 1 "$rounds"); do
    line="round $r load $(cut -d" " -f1 /proc/loadavg):"
    e=$(wall "$out/empty/Ringfall.EmptyWindow")
    echo "$e" >>"$out/empty-wall.txt"
    line+=" empty ${e}us"
    for b in "${builds[@]}"; do
      d="$out/run-$b-$r"; mkdir -p "$d"
      w=$(wall "$out/$b/Ringfall" --frames 1 --data-dir "$d/one")
      /usr/bin/time -f "%M" -o "$d/peak.txt" "$out/$b/Ringfall" --autoplay --seed 1 --uncapped --frames 600 --data-dir "$d/long" >/dev/null 2>&1
      echo "$w" >>"$out/$b-wall.txt"
      tail -1 "$d/peak.txt" >>"$out/$b-peak.txt"
      line+="  $b: frames-1 ${w}us, 600-frame peak $(tail -1 "$d/peak.txt") KB"
    done
    echo "$line"
  done
  "$out/this/Ringfall" --frames 2 --frame-log "$out/startup-frames.txt" --data-dir "$out/startup-data" 2>&1 | grep "^startup:" >"$out/startup.txt" || true
' _ "$out" "$rounds" "${builds[@]}"
echo "load average after:  $(cut -d' ' -f1-3 /proc/loadavg)"

median() { sort -n "$1" | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
e=$(median "$out/empty-wall.txt")
printf "%-8s %22s %28s\n" "" "whole run, --frames 1" "peak RSS, 600 frames"
printf "%-8s %19.1f ms %28s\n" empty "$(bc -l <<<"$e / 1000")" "-"
for b in "${builds[@]}"; do
    w=$(median "$out/$b-wall.txt"); p=$(median "$out/$b-peak.txt")
    printf "%-8s %19.1f ms %25.1f MB   whole run / empty window: %.2f\n" "$b" "$(bc -l <<<"$w / 1000")" "$(bc -l <<<"$p / 1024")" "$(bc -l <<<"$w / $e")"
done
if [ -n "$other" ]; then
    printf "this / other: whole run %.3f, peak RSS %.3f\n" "$(bc -l <<<"$(median "$out/this-wall.txt") / $(median "$out/other-wall.txt")")" \
        "$(bc -l <<<"$(median "$out/this-peak.txt") / $(median "$out/other-peak.txt")")"
fi
sed 's/^/this tree, one run: /' "$out/startup.txt"
echo "logs: $out"

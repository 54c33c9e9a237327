#!/usr/bin/env bash
# The window's frame cost of this tree against another one's (or of two settings of one tree), side by side on
# one virtual display and under the same load: the built-in player plays FRAMES uncapped frames (seed 1) in
# each, the two runs of a round back to back, ROUNDS rounds. Prints each round's figures with the load average,
# then the median over the rounds of the frame median, the p95 and the CPU milliseconds per frame (every
# thread of the process) for each, and the ratio this / other.
#
#   git worktree add /tmp/base <old commit>
#   bash bench/window-vs.sh /tmp/base                      # ROUNDS=5 FRAMES=600 SCREEN=1280x1100
#   SCREEN=1200x2134 bash bench/window-vs.sh /tmp/base     # a 1080 x 1920 window (90 % of that screen)
#   A_ENV="RINGFALL_AA=off" B_ENV="RINGFALL_AA=edge" bash bench/window-vs.sh .   # two settings of this tree
#
# The window opens at the largest 9:16 size inside 90 % of SCREEN: 1280x1100 gives 540 x 960.
set -euo pipefail
cd "$(dirname "$0")/.."

other=${1:?usage: window-vs.sh OTHER_TREE}
rounds=${ROUNDS:-5}
frames=${FRAMES:-600}
screen=${SCREEN:-1280x1100}
out=$(mktemp -d -t ringfall-window-vs-XXXXXX)

for tree in "$other" .; do dotnet build "$tree/src/Ringfall.Desktop" -c Release -nologo -v q >/dev/null; done
echo "screen $screen, $frames frames a run, $rounds rounds; load average before: $(cut -d' ' -f1-3 /proc/loadavg) ($(nproc) cores)"
xvfb-run -a -s "-screen 0 ${screen}x24" bash -c '
  set -uo pipefail
  out=$1 other=$2 rounds=$3 frames=$4 a_env=$5 b_env=$6
  play() { # tree env name round
    env $2 dotnet "$1/src/Ringfall.Desktop/bin/Release/net10.0/Ringfall.dll" --autoplay --seed 1 --uncapped --frames "$frames" \
      --frame-log "$out/$3-$4.frames" --data-dir "$out/data-$3-$4" >"$out/$3-$4.out" 2>&1
    echo "$(grep -o "median_ms=[0-9.]*\|p95_ms=[0-9.]*\|cpu_ms_per_frame=[0-9.]*\|rss_kb=[0-9]*" "$out/$3-$4.out" | cut -d= -f2 | tr "\n" " ")load $(cut -d" " -f1 /proc/loadavg)" >"$out/$3-$4.line"
  }
  for r in $(seq 1 "$rounds"); do
    play "$other" "$a_env" other "$r"
    play . "$b_env" this "$r"
    echo "round $r  other: $(cat "$out/other-$r.line")   this: $(cat "$out/this-$r.line")   (median p95 cpu rss, load)"
  done
' _ "$out" "$other" "$rounds" "$frames" "${A_ENV:-X=}" "${B_ENV:-X=}"
echo "load average after:  $(cut -d' ' -f1-3 /proc/loadavg)"

median() { sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
col() { cat "$out"/"$1"-*.line | awk -v c="$2" '{ print $c }' | median; }
printf "%-8s %12s %10s %14s %10s\n" "" "median ms" "p95 ms" "CPU ms/frame" "RSS MB"
for who in other this; do
  printf "%-8s %12.2f %10.2f %14.2f %10.1f\n" "$who" "$(col "$who" 1)" "$(col "$who" 2)" "$(col "$who" 3)" "$(bc -l <<<"$(col "$who" 4) / 1024")"
done
printf "%-8s %12.3f %10.3f %14.3f\n" "this/oth" "$(bc -l <<<"$(col this 1) / $(col other 1)")" "$(bc -l <<<"$(col this 2) / $(col other 2)")" "$(bc -l <<<"$(col this 3) / $(col other 3)")"
echo "logs: $out"

#!/usr/bin/env bash
# The window at rest: CPU per frame with the window capped at 60 fps, on the menu (no input: the title screen
# as a player leaves it) and in play (the built-in player), this tree against another one (or two settings of
# one tree), side by side on one virtual display, the runs of a round back to back, ROUNDS rounds. CPU is every
# thread of the process (the software rasteriser's included), from the game's own `window:` line. Prints each
# round with the load average, the medians and the ratios this / other.
#
#   git worktree add /tmp/base <old commit>
#   bash bench/capped-cpu.sh /tmp/base                 # ROUNDS=5 FRAMES=600
#   A_ENV="RINGFALL_AA=off" bash bench/capped-cpu.sh .  # two settings of this tree
set -euo pipefail
cd "$(dirname "$0")/.."

other=${1:?usage: capped-cpu.sh OTHER_TREE}
rounds=${ROUNDS:-5}
frames=${FRAMES:-600}
out=$(mktemp -d -t ringfall-capped-XXXXXX)

for tree in "$other" .; do dotnet build "$tree/src/Ringfall.Desktop" -c Release -nologo -v q >/dev/null; done
echo "capped at 60 fps, $frames frames a run, $rounds rounds; load average before: $(cut -d' ' -f1-3 /proc/loadavg) ($(nproc) cores)"
xvfb-run -a -s "-screen 0 1280x1100x24" bash -c '
  set -uo pipefail
  out=$1 other=$2 rounds=$3 frames=$4 a_env=$5 b_env=$6
  run() { # tree env name scene round
    local flags=(--seed 1 --frames "$frames")
    [ "$4" = play ] && flags+=(--autoplay)
    env $2 dotnet "$1/src/Ringfall.Desktop/bin/Release/net10.0/Ringfall.dll" "${flags[@]}" \
      --frame-log "$out/$3-$4-$5.frames" --data-dir "$out/data-$3-$4-$5" >"$out/$3-$4-$5.out" 2>&1
    grep -o "cpu_ms_per_frame=[0-9.]*" "$out/$3-$4-$5.out" | cut -d= -f2 >"$out/$3-$4-$5.cpu"
  }
  for r in $(seq 1 "$rounds"); do
    line="round $r load $(cut -d" " -f1 /proc/loadavg):"
    for scene in menu play; do
      run "$other" "$a_env" other "$scene" "$r"
      run . "$b_env" this "$scene" "$r"
      line+="  $scene other $(cat "$out/other-$scene-$r.cpu") this $(cat "$out/this-$scene-$r.cpu")"
    done
    echo "$line (CPU ms per frame)"
  done
' _ "$out" "$other" "$rounds" "$frames" "${A_ENV:-X=}" "${B_ENV:-X=}"
echo "load average after:  $(cut -d' ' -f1-3 /proc/loadavg)"

median() { sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
printf "%-6s %14s %14s %12s\n" "" "other CPU ms" "this CPU ms" "this/other"
for scene in menu play; do
  o=$(cat "$out"/other-"$scene"-*.cpu | median); t=$(cat "$out"/this-"$scene"-*.cpu | median)
  printf "%-6s %14.2f %14.2f %12.3f\n" "$scene" "$o" "$t" "$(bc -l <<<"$t / $o")"
done
echo "logs: $out"

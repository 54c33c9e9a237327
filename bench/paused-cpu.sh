#!/usr/bin/env bash
# The paused window: CPU while the game waits for the player to come back (the window lost its focus on the
# menu), this tree against another one, round by round on one virtual display. Each run shows the menu for two
# seconds with the focus, gives the focus to the root window, and reads the process's CPU time over the next
# SECONDS seconds from /proc; then it is stopped with TERM. Prints each run with the load average and the
# medians, in cores (CPU seconds per second) and in milliseconds per 60 Hz frame.
#
#   git worktree add /tmp/base <old commit>
#   bash bench/paused-cpu.sh /tmp/base           # ROUNDS=5 PAUSED_SECONDS=5
set -euo pipefail
cd "$(dirname "$0")/.."

other=${1:?usage: paused-cpu.sh OTHER_TREE}
rounds=${ROUNDS:-5}
seconds=${PAUSED_SECONDS:-5}
out=$(mktemp -d -t ringfall-paused-XXXXXX)

for tree in "$other" .; do dotnet build "$tree/src/Ringfall.Desktop" -c Release -nologo -v q >/dev/null; done
echo "paused on the menu, $seconds s a run, $rounds rounds; load average before: $(cut -d' ' -f1-3 /proc/loadavg) ($(nproc) cores)"
xvfb-run -a -s "-screen 0 1280x1100x24" bash -c '
  set -uo pipefail
  out=$1 other=$2 rounds=$3 seconds=$4
  tick=$(getconf CLK_TCK)
  run() { # tree name round
    local data="$out/data-$2-$3"
    dotnet "$1/src/Ringfall.Desktop/bin/Release/net10.0/Ringfall.dll" --seed 5 --data-dir "$data" >"$out/$2-$3.out" 2>&1 &
    local pid=$! w=""
    for _ in $(seq 100); do w=$(xdotool search --name Ringfall 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.1; done
    xdotool windowfocus "$w" 2>/dev/null; sleep 2
    xdotool windowfocus "$(xdotool search --maxdepth 0 --name "" | head -1)" 2>/dev/null; sleep 0.5
    local t0 t1; t0=$(awk "{ print \$14 + \$15 }" /proc/$pid/stat); sleep "$seconds"; t1=$(awk "{ print \$14 + \$15 }" /proc/$pid/stat)
    kill -TERM $pid; wait $pid 2>/dev/null
    bc -l <<<"($t1 - $t0) / $tick / $seconds" >"$out/$2-$3.cores"
  }
  for r in $(seq 1 "$rounds"); do
    load=$(cut -d" " -f1 /proc/loadavg)
    run "$other" other "$r"; run . this "$r"
    printf "round %s load %s: other %.3f cores, this %.3f cores\n" "$r" "$load" "$(cat "$out/other-$r.cores")" "$(cat "$out/this-$r.cores")"
  done
' _ "$out" "$other" "$rounds" "$seconds"
echo "load average after:  $(cut -d' ' -f1-3 /proc/loadavg)"

median() { sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
o=$(cat "$out"/other-*.cores | median); t=$(cat "$out"/this-*.cores | median)
printf "%-6s %10s %14s\n" "" "cores" "ms per frame"
printf "%-6s %10.3f %14.2f\n" other "$o" "$(bc -l <<<"$o * 1000 / 60")" this "$t" "$(bc -l <<<"$t * 1000 / 60")"
printf "this/other %.3f\n" "$(bc -l <<<"$t / $o")"
echo "logs: $out"

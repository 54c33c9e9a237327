#!/usr/bin/env bash
# The window's frame cost of this tree against another checkout (or of two settings of one tree), side by side on
# one virtual display and under the same load: both play the same fixed-frame-time run (built-in player, seed 1,
# uncapped) in turn, ROUNDS rounds, base first. Prints each run's median and p95 frame time, CPU milliseconds per
# frame (every thread of the process) and resident memory at exit with the load average, then the median over
# rounds of each and the ratios this/base.
#
#   git worktree add /tmp/base <old commit>
#   bash bench/window-vs.sh /tmp/base                       # ROUNDS=5 FRAMES=600 SEED=1 SIZE=540x960
#   SIZE=1080x1920 bash bench/window-vs.sh /tmp/base        # a full screen's pixels
#   SCREEN=1366x768 bash bench/window-vs.sh /tmp/base       # in the window another screen gives (here 387 x 688)
#   BASE_ENV="RINGFALL_AA=off" THIS_ENV="RINGFALL_AA=off" bash bench/window-vs.sh /tmp/base
#   BASE_ENV="RINGFALL_AA=off" bash bench/window-vs.sh .    # two settings of this tree
#   bash bench/window-vs.sh .                               # the tree against itself: the noise floor
#
# SIZE is the window's size: the screen is made just large enough that the window opens at it (its 9:16 shape in
# 90 % of the screen). SCREEN gives the screen instead, and the window opens at whatever fits it. BASE_ENV and
# THIS_ENV are environment settings for each side's runs; CAPPED=1 runs both at the 60 fps target.
set -euo pipefail
cd "$(dirname "$0")/.."
base=${1:?usage: window-vs.sh BASE_TREE}
rounds=${ROUNDS:-5}
frames=${FRAMES:-600}
seed=${SEED:-1}
size=${SIZE:-540x960}
w=${size%x*} h=${size#*x}
screen=${SCREEN:-$((w * 10 / 9 + 2))x$((h * 10 / 9 + 2))}
cap=--uncapped; [ "${CAPPED:-0}" = 1 ] && cap=
out=$(mktemp -d -t ringfall-window-vs-XXXXXX)

for tree in "$base" .; do dotnet build "$tree/src/Ringfall.Desktop" -c Release -nologo -v q >/dev/null; done
echo "screen $screen, $frames frames a run, $rounds rounds; load average before: $(cut -d' ' -f1-3 /proc/loadavg) ($(nproc) cores)"
xvfb-run -a -s "-screen 0 ${screen}x24" bash -c '
  set -euo pipefail
  out=$1 base=$2 rounds=$3 frames=$4 seed=$5 cap=$6
  for r in $(seq 1 "$rounds"); do
    for who in base this; do
      tree=$base; envs=${BASE_ENV:-}
      [ "$who" = this ] && { tree=.; envs=${THIS_ENV:-}; }
      line=$(env $envs dotnet "$tree/src/Ringfall.Desktop/bin/Release/net10.0/Ringfall.dll" --autoplay --seed "$seed" \
        --frame-time 0.0166667 $cap --frames "$frames" --frame-log "$out/$who-$r.txt" --data-dir "$out/data-$who-$r" 2>&1 | grep "^window:")
      echo "$who $r load=$(cut -d" " -f1 /proc/loadavg) $line"
    done
  done
' _ "$out" "$base" "$rounds" "$frames" "$seed" "$cap" | tee "$out/runs.txt"
echo "load average after:  $(cut -d' ' -f1-3 /proc/loadavg)"

val() { grep -o "$1=[0-9.]*" | cut -d= -f2; }
med() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
for k in median_ms p95_ms cpu_ms_per_frame rss_kb; do
  b=$(grep '^base' "$out/runs.txt" | val "$k" | med)
  t=$(grep '^this' "$out/runs.txt" | val "$k" | med)
  awk -v k="$k" -v b="$b" -v t="$t" 'BEGIN { printf "%-18s base %9.2f  this %9.2f  this/base %.3f\n", k, b, t, t / b }'
done
echo "logs: $out"

#!/usr/bin/env bash
# Frame times of the real window (raylib, OpenGL) under a virtual display: the built-in player plays
# 600 frames without the 60 fps wait; prints median and p95 frame time, start-up to first frame,
# resident memory at exit and our own draw-call count per frame. See Ringfall.Bench/WindowFrameBench.md.
set -euo pipefail
cd "$(dirname "$0")/.."

frames=${FRAMES:-600}
seed=${SEED:-1}
out=$(mktemp -d -t ringfall-window-bench-XXXXXX)

dotnet build src/Ringfall.Desktop -c Release -nologo -v q >/dev/null
# A screen taller than the view: the game opens at 540 x 960 only where that fits in 90 % of it.
xvfb-run -a -s "-screen 0 1280x1100x24" \
  dotnet src/Ringfall.Desktop/bin/Release/net10.0/Ringfall.dll \
  --autoplay --seed "$seed" --uncapped --frames "$frames" \
  --frame-log "$out/frames.txt" --data-dir "$out/data" >"$out/run.txt" 2>"$out/err.txt"

# Our own reading of the log, one value in milliseconds per frame (the first frame is not timed).
sort -g "$out/frames.txt" | awk '{ v[NR] = $1 } END {
  if (NR == 0) { print "no frames logged"; exit 1 }
  m = v[int((NR + 1) / 2)]; p = v[int(NR * 0.95 + 0.5)]
  printf "frames: %d  median: %.2f ms  p95: %.2f ms  max: %.2f ms\n", NR, m, p, v[NR]
}'
# The program's own line (on stderr): draw calls per frame, start-up to first frame, VmRSS at exit.
grep '^window:' "$out/err.txt"
grep '^summary:' "$out/run.txt"
echo "log and frame times: $out"

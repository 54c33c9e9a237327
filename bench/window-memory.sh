#!/usr/bin/env bash
# Memory of the real window over a long run: the built-in player plays at the 60 fps target for MINUTES
# minutes (10 by default; MINUTES=60 for the hour-long run) under a virtual display, and the game samples its
# resident memory, live managed memory and the collector's committed memory (as of its last collection; 0
# before the first) every 10 s (--memory-log). Prints the curve a minute apart and the change of
# resident memory from the 2-minute sample to the last one.
set -euo pipefail
cd "$(dirname "$0")/.."

minutes=${MINUTES:-10}
seed=${SEED:-1}
out=$(mktemp -d -t ringfall-window-memory-XXXXXX)

# GAME=path/to/Ringfall.dll runs a copy (so a long run survives rebuilds of the tree); GAME=path/to/Ringfall,
# the native binary (tools/publish.sh).
game=${GAME:-src/Ringfall.Desktop/bin/Release/net10.0/Ringfall.dll}
[ -n "${GAME:-}" ] || dotnet build src/Ringfall.Desktop -c Release -nologo -v q >/dev/null
if [[ "$game" == *.dll ]]; then run=(dotnet "$game"); else run=("$game"); fi
echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)  ($(nproc) cores); $minutes minutes, log in $out"
# Ended by the clock, not a frame count: on a busy machine the 60 fps target is not always held. The memory
# log is written as the run goes, so stopping the game loses nothing of it.
# A screen taller than the view: the game opens at 540 x 960 only where that fits in 90 % of it.
xvfb-run -a -s "-screen 0 1280x1100x24" \
  timeout --signal=TERM "${minutes}m" "${run[@]}" \
  --autoplay --seed "$seed" \
  --memory-log "$out/memory.txt" --data-dir "$out/data" >"$out/run.txt" 2>"$out/err.txt" || true
echo "load average after:  $(cut -d' ' -f1-3 /proc/loadavg)"

# seconds rss_kb managed_kb gc_committed_kb, one line per 10 s; shown a minute apart.
awk '!/^#/ { t = $1; if (t >= next_row) { printf "%7.0f s  resident %7.1f MB  managed %6.1f MB  held by the collector %6.1f MB\n", t, $2 / 1024, $3 / 1024, $4 / 1024; next_row += 60 }
             if (t >= 120 && base == "") base = $2; last = $2; lt = t }
     END { if (base != "") printf "resident at %.0f s minus at 2 min: %+.1f MB\n", lt, (last - base) / 1024 }' next_row=0 "$out/memory.txt"
grep '^summary:' "$out/run.txt" || true

#!/usr/bin/env bash
# The window's frame cost against a yardstick, side by side on the same display and under the same load: the
# game (built-in player, uncapped) and Ringfall.BareFrame (the geometry, shaders, labels and bar of a play frame
# drawn with nothing around them), interleaved for ROUNDS rounds. Prints median and p95 frame time over all
# frames of each, CPU milliseconds per frame (every thread of the process), the ratios game/bare, start-up to the
# first frame of ten game runs, and the load average before and after. Ratios, not absolute times, are the
# figures to compare between machines and runs. The bare program has no anti-aliasing, so the game is compared
# with it switched off (RINGFALL_AA=off); each round also runs the game with its default smoothing, whose cost
# is reported on its own line.
set -euo pipefail
cd "$(dirname "$0")/.."

rounds=${ROUNDS:-5}
frames=${FRAMES:-600}
seed=${SEED:-1}
out=$(mktemp -d -t ringfall-frame-cost-XXXXXX)

dotnet build src/Ringfall.Desktop -c Release -nologo -v q >/dev/null
dotnet build bench/Ringfall.BareFrame -c Release -nologo -v q >/dev/null
game=src/Ringfall.Desktop/bin/Release/net10.0/Ringfall.dll
bare=bench/Ringfall.BareFrame/bin/Release/net10.0/Ringfall.BareFrame.dll

echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)  ($(nproc) cores)"
# One virtual display for every run, so both programs draw on the same server.
# A screen taller than the view: the game opens at 540 x 960 only where that fits in 90 % of it.
xvfb-run -a -s "-screen 0 1280x1100x24" bash -c '
  set -euo pipefail
  out=$1 game=$2 bare=$3 rounds=$4 frames=$5 seed=$6
  for r in $(seq 1 "$rounds"); do
    RINGFALL_AA=off dotnet "$game" --autoplay --seed "$seed" --uncapped --frames "$frames" \
      --frame-log "$out/game-$r.txt" --data-dir "$out/data-$r" >/dev/null 2>"$out/game-$r.out"
    dotnet "$game" --autoplay --seed "$seed" --uncapped --frames "$frames" \
      --frame-log "$out/aa-$r.txt" --data-dir "$out/aa-data-$r" >/dev/null 2>"$out/aa-$r.out"
    dotnet "$bare" --seed "$seed" --frames "$frames" --frame-log "$out/bare-$r.txt" >"$out/bare-$r.out"
    # A short run for one more start-up figure (ten in all).
    dotnet "$game" --autoplay --seed "$seed" --uncapped --frames 2 --frame-log "$out/short-$r.txt" \
      --data-dir "$out/short-data-$r" >/dev/null 2>"$out/short-$r.out"
  done
' _ "$out" "$game" "$bare" "$rounds" "$frames" "$seed"
echo "load average after:  $(cut -d' ' -f1-3 /proc/loadavg)"

# The game's "window:" and "startup:" lines are on stderr (its .out files), the bare program's on stdout.
field() { grep -ho "$1=[0-9.]*" "$2" | head -1 | cut -d= -f2; }

# Median and p95 over every frame of every round; CPU per frame as total CPU over total frames.
summary() {
  local who=$1 cpu_total=0 n_total=0
  for r in $(seq 1 "$rounds"); do
    local n c
    n=$(wc -l <"$out/$who-$r.txt")
    c=$(field cpu_ms_per_frame "$out/$who-$r.out")
    cpu_total=$(awk -v a="$cpu_total" -v b="$c" -v n="$n" 'BEGIN { print a + b * n }')
    n_total=$((n_total + n))
  done
  cat "$out"/"$who"-[0-9]*.txt | sort -g | awk -v cpu="$cpu_total" -v n="$n_total" '{ v[NR] = $1 } END {
    printf "%.3f %.3f %.3f\n", v[int((NR + 1) / 2)], v[int(NR * 0.95 + 0.5)], cpu / n }'
}

echo "per round (median / p95 / CPU ms per frame):"
for r in $(seq 1 "$rounds"); do
  printf "  %d  game %5s / %5s / %5s   bare %5s / %5s / %5s\n" "$r" \
    "$(field median_ms "$out/game-$r.out")" "$(field p95_ms "$out/game-$r.out")" "$(field cpu_ms_per_frame "$out/game-$r.out")" \
    "$(field median_ms "$out/bare-$r.out")" "$(field p95_ms "$out/bare-$r.out")" "$(field cpu_ms_per_frame "$out/bare-$r.out")"
done

read -r gm gp gc <<<"$(summary game)"
read -r bm bp bc <<<"$(summary bare)"
read -r am ap ac <<<"$(summary aa)"
printf "%-12s %10s %10s %14s\n" "" "median ms" "p95 ms" "CPU ms/frame"
printf "%-12s %10.2f %10.2f %14.2f\n" game "$gm" "$gp" "$gc"
printf "%-12s %10.2f %10.2f %14.2f\n" bare "$bm" "$bp" "$bc"
awk -v gm="$gm" -v gp="$gp" -v gc="$gc" -v bm="$bm" -v bp="$bp" -v bc="$bc" \
  'BEGIN { printf "%-12s %10.2f %10.2f %14.2f\n", "game/bare", gm / bm, gp / bp, gc / bc }'
printf "%-12s %10.2f %10.2f %14.2f\n" "game, AA on" "$am" "$ap" "$ac"
awk -v gm="$gm" -v gp="$gp" -v gc="$gc" -v am="$am" -v ap="$ap" -v ac="$ac" \
  'BEGIN { printf "%-12s %10.2f %10.2f %14.2f   (the smoothing pass on its own)\n", "AA on/off", am / gm, ap / gp, ac / gc }'

# Start-up: process start to the first drawn frame, ten game runs (the long ones and the short ones).
for f in "$out"/aa-*.out "$out"/short-*.out; do field startup_to_first_frame_ms "$f"; done | sort -g | awk '{ v[NR] = $1 } END {
  printf "start-up to first frame, %d game runs (default settings): median %d ms, p90 %d ms, max %d ms\n", NR, v[int((NR + 1) / 2)], v[int(NR * 0.9 + 0.5)], v[NR] }'
for f in "$out"/bare-*.out; do field startup_to_first_frame_ms "$f"; done | sort -g | awk '{ v[NR] = $1 } END {
  printf "  (bare program, %d runs: median %d ms; it plays %d headless frames before opening its window)\n", NR, v[int((NR + 1) / 2)], 250 }'
echo "what runs before the first frame (ms since the process started; the worker builds the game meanwhile):"
grep -h '^startup:' "$out"/short-*.out | sed 's/^/  /' || true
grep -h '^window:' "$out"/game-1.out | sed 's/^/game run 1: /'
grep -h '^bare:' "$out"/bare-1.out | sed 's/^/bare run 1: /'
echo "logs: $out"

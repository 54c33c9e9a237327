#!/usr/bin/env bash
# The window's frame cost at 540 x 960 and at a larger size (a full screen's pixels, 1080 x 1920 by default), with
# the default smoothing and with it off, and the bare program (bench/Ringfall.BareFrame --size) at both sizes: all
# six in turn, ROUNDS rounds, each on a virtual screen of its own. The larger window is the game's own window
# opened at the whole screen's size (its remembered place in the run's data folder), which has a full screen's
# pixels. Prints each run with the load average, the median over rounds of each setting's frame median, p95 and
# CPU milliseconds per frame (every thread), and the ratios large / 540 x 960 and game / bare at each size.
#
#   bash bench/window-sizes.sh                 # ROUNDS=5 FRAMES=600 LARGE=1080x1920
set -euo pipefail
cd "$(dirname "$0")/.."

rounds=${ROUNDS:-5}
frames=${FRAMES:-600}
large=${LARGE:-1080x1920}
out=$(mktemp -d -t ringfall-window-sizes-XXXXXX)
dotnet build src/Ringfall.Desktop -c Release -nologo -v q >/dev/null
dotnet build bench/Ringfall.BareFrame -c Release -nologo -v q >/dev/null
game=src/Ringfall.Desktop/bin/Release/net10.0/Ringfall.dll
bare=bench/Ringfall.BareFrame/bin/Release/net10.0/Ringfall.BareFrame.dll
lw=${large%x*} lh=${large#*x}

echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg) ($(nproc) cores)"
for r in $(seq 1 "$rounds"); do
    # name, screen, smoothing (or "bare"), window size
    for spec in "game-540 1280x1100 default 540x960" "game-large $large default $large" \
                "off-540 1280x1100 off 540x960" "off-large $large off $large" \
                "bare-540 1280x1100 bare 540x960" "bare-large $large bare $large"; do
        read -r name screen aa size <<<"$spec"
        d="$out/$name-$r"
        mkdir -p "$d/data"
        if [ "$aa" = bare ]; then
            xvfb-run -a -s "-screen 0 ${screen}x24" dotnet "$bare" --seed 1 --frames "$frames" --size "$size" >"$d/out" 2>&1 || true
        else
            [ "$size" = 540x960 ] || echo "{\"x\":0,\"y\":0,\"width\":${size%x*},\"height\":${size#*x}}" >"$d/data/window.json"
            smoothing=()
            [ "$aa" = off ] && smoothing=(RINGFALL_AA=off)
            env "${smoothing[@]}" xvfb-run -a -s "-screen 0 ${screen}x24" dotnet "$game" --autoplay --seed 1 --uncapped \
                --frames "$frames" --frame-log "$d/frames.txt" --data-dir "$d/data" >"$d/out" 2>&1 || true
        fi
        line=$(grep -o 'median_ms=[0-9.]*\|p95_ms=[0-9.]*\|cpu_ms_per_frame=[0-9.]*' "$d/out" | cut -d= -f2 | tr '\n' ' ')
        echo "$name $line load $(cut -d' ' -f1 /proc/loadavg)" | tee -a "$out/runs.txt"
    done
done
echo "load average after:  $(cut -d' ' -f1-3 /proc/loadavg)"

med() { awk -v k="$1" -v c="$2" '$1 == k { print $c }' "$out/runs.txt" | sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
printf "%-12s %10s %10s %14s\n" "" "median ms" "p95 ms" "CPU ms/frame"
for k in game-540 game-large off-540 off-large bare-540 bare-large; do
    printf "%-12s %10.2f %10.2f %14.2f\n" "$k" "$(med "$k" 2)" "$(med "$k" 3)" "$(med "$k" 4)"
done
ratio() { printf "%-34s %8.2f %8.2f %8.2f\n" "$1" "$(bc -l <<<"$(med "$2" 2) / $(med "$3" 2)")" \
    "$(bc -l <<<"$(med "$2" 3) / $(med "$3" 3)")" "$(bc -l <<<"$(med "$2" 4) / $(med "$3" 4)")"; }
printf "%-34s %8s %8s %8s\n" "ratio ($lw x $lh = large)" median p95 CPU
ratio "game large / game 540, default" game-large game-540
ratio "game large / game 540, smoothing off" off-large off-540
ratio "game / bare, 540" off-540 bare-540
ratio "game / bare, large" game-large bare-large
echo "logs: $out"

#!/usr/bin/env bash
# The pictures of this tree against another checkout: both play the same fixed-frame-time run with the built-in
# player (seed 3, SHOTS screenshots, one every 40th frame), and each pair of screenshots is compared: the share of
# pixels that differ by more than a rounding step (any channel off by more than 4 of 255), the root-mean-square
# difference over all channels, the largest difference of one channel, and the mean colour of each. Prints one
# line a pair and the mean and worst over all pairs, and writes side-by-side pictures (base | this | difference x4)
# of the pairs that differ most, to look at.
#
#   git worktree add /tmp/base <old commit>
#   bash bench/screenshots-vs.sh /tmp/base                  # SHOTS=60 SEED=3 SIZE=540x960
#   SIZE=1080x1920 bash bench/screenshots-vs.sh /tmp/base   # a full screen's pixels
#   RINGFALL_AA=off bash bench/screenshots-vs.sh /tmp/base  # the environment reaches both runs
#
# SIZE is the window's size (the screen is made just large enough that the window opens at it); SCREEN gives the
# screen instead. Screenshots are of the view at the window's pixels, so both trees must draw at the same size.
set -euo pipefail
cd "$(dirname "$0")/.."

base=${1:?usage: screenshots-vs.sh BASE_TREE}
shots=${SHOTS:-60}
seed=${SEED:-3}
size=${SIZE:-540x960}
w=${size%x*} h=${size#*x}
screen=${SCREEN:-$((w * 10 / 9 + 2))x$((h * 10 / 9 + 2))}
out=${OUT:-$(mktemp -d -t ringfall-shots-XXXXXX)}

for tree in "$base" .; do dotnet build "$tree/src/Ringfall.Desktop" -c Release -nologo -v q >/dev/null; done
echo "screen $screen; load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
run() { # tree name
    mkdir -p "$out/$2" "$out/data-$2"
    # The window opens at 540 x 960 whenever that fits the screen; another size is the one it was left at.
    [ "$size" = 540x960 ] || echo "{\"x\":0,\"y\":0,\"width\":$w,\"height\":$h}" >"$out/data-$2/window.json"
    xvfb-run -a -s "-screen 0 ${screen}x24" dotnet "$1/src/Ringfall.Desktop/bin/Release/net10.0/Ringfall.dll" \
        --autoplay --seed "$seed" --frame-time 0.0166667 --uncapped --frames $((shots * 40)) \
        --screenshot-every 40 "$out/$2" --data-dir "$out/data-$2" >/dev/null 2>"$out/$2.err"
}
run "$base" base
run . this
echo "load average after:  $(cut -d' ' -f1-3 /proc/loadavg)"

mean() { convert "$1" -format "%[fx:mean.r*255] %[fx:mean.g*255] %[fx:mean.b*255]" info: | awk '{ printf "%.1f %.1f %.1f", $1, $2, $3 }'; }
printf "%-18s %10s %8s %5s  %-17s %-17s\n" shot "differ >4" RMSE peak "mean base" "mean this"
for f in "$out"/base/frame-*.png; do
    name=$(basename "$f")
    g="$out/this/$name"
    [ -f "$g" ] || { echo "$name: missing in this tree"; continue; }
    total=$(identify -format "%[fx:w*h]" "$f")
    differ=$(compare -metric AE -fuzz 1.57% "$f" "$g" null: 2>&1 || true)
    rmse=$(compare -metric RMSE "$f" "$g" null: 2>&1 | sed -E 's/.*\((.*)\)/\1/' || true)
    peak=$(compare -metric PAE "$f" "$g" null: 2>&1 | sed -E 's/.*\((.*)\)/\1/' || true)
    # awk, not bc: compare writes a small RMSE as 1.2e-05, which bc cannot read.
    printf "%-18s %9.2f%% %7.2f%% %5d  %-17s %-17s\n" "$name" "$(awk -v d="$differ" -v t="$total" 'BEGIN { print 100 * d / t }')" "$(awk -v r="$rmse" 'BEGIN { print 100 * r }')" \
        "$(awk -v p="$peak" 'BEGIN { printf "%d", p * 255 + 0.5 }')" "$(mean "$f")" "$(mean "$g")"
done | tee "$out/table.txt"
sed -E 's/%//g' "$out/table.txt" | awk '$2 ~ /^[0-9.]+$/ { d += $2; r += $3; n++; if ($2 > dm) dm = $2; if ($3 > rm) rm = $3; if ($4 > pm) pm = $4; if ($2 == 0) same++ } END {
    printf "over %d shots: pixels differing by more than 4 of 255: mean %.2f %%, most %.2f %%; RMSE mean %.2f %%, most %.2f %%; largest channel step %d; %d identical\n", n, d / n, dm, r / n, rm, pm, same }'
mkdir -p "$out/side"
sed -E 's/%//g' "$out/table.txt" | sort -k3 -gr | head -4 | while read -r name _; do
    convert "$out/base/$name" "$out/this/$name" -compose difference -composite -evaluate multiply 4 "$out/side/diff-$name" 2>/dev/null || true
    montage "$out/base/$name" "$out/this/$name" "$out/side/diff-$name" -tile 3x -geometry +2+2 "$out/side/$name"
    rm -f "$out/side/diff-$name"
done
echo "pictures: $out/{base,this}; the most different side by side (base | this | difference x4): $out/side"

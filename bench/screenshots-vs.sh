#!/usr/bin/env bash
# The pictures of this tree against another one's: both play the same fixed-frame-time run with the built-in
# player in a 540 x 960 window (seed 3, SHOTS screenshots, one every 40th frame), and each pair of screenshots is
# compared: the share of pixels that differ by more than a rounding step (any channel off by more than 4 of 255),
# the root-mean-square difference over all channels, and the mean colour of each. Also writes side-by-side
# pictures (old left, new right) of the pairs that differ most, to look at.
#
#   git worktree add /tmp/base <old commit>
#   bash bench/screenshots-vs.sh /tmp/base            # SHOTS=60 SCREEN=1280x1100 by default
set -euo pipefail
cd "$(dirname "$0")/.."

base=${1:?usage: screenshots-vs.sh OTHER_TREE}
shots=${SHOTS:-60}
screen=${SCREEN:-1280x1100}
seed=${SEED:-3}
out=$(mktemp -d -t ringfall-shots-XXXXXX)

for tree in "$base" .; do
    dotnet build "$tree/src/Ringfall.Desktop" -c Release -nologo -v q >/dev/null
done
echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
run() { # tree name
    mkdir -p "$out/$2"
    xvfb-run -a -s "-screen 0 ${screen}x24" dotnet "$1/src/Ringfall.Desktop/bin/Release/net10.0/Ringfall.dll" \
        --autoplay --seed "$seed" --frame-time 0.0166667 --uncapped --frames $((shots * 40)) \
        --screenshot-every 40 "$out/$2" --data-dir "$out/data-$2" >/dev/null 2>"$out/$2.err"
}
run "$base" old
run . new
echo "load average after:  $(cut -d' ' -f1-3 /proc/loadavg)"

printf "%-18s %12s %10s  %-26s %-26s\n" shot "differ >4" "RMSE" "mean old" "mean new"
for f in "$out"/old/frame-*.png; do
    name=$(basename "$f")
    g="$out/new/$name"
    [ -f "$g" ] || { echo "$name: no new picture"; continue; }
    total=$(identify -format "%[fx:w*h]" "$f")
    differ=$(compare -metric AE -fuzz 1.57% "$f" "$g" null: 2>&1 || true)
    rmse=$(compare -metric RMSE "$f" "$g" null: 2>&1 | sed -E 's/.*\((.*)\)/\1/' || true)
    mo=$(convert "$f" -format "%[fx:mean.r*255] %[fx:mean.g*255] %[fx:mean.b*255]" info: | awk '{ printf "%.1f %.1f %.1f", $1, $2, $3 }')
    mn=$(convert "$g" -format "%[fx:mean.r*255] %[fx:mean.g*255] %[fx:mean.b*255]" info: | awk '{ printf "%.1f %.1f %.1f", $1, $2, $3 }')
    printf "%-18s %11.2f%% %9.2f%%  %-26s %-26s\n" "$name" "$(bc -l <<<"100 * $differ / $total")" "$(bc -l <<<"100 * $rmse")" "$mo" "$mn"
    echo "$(bc -l <<<"$rmse * 1000000" | cut -d. -f1) $name" >>"$out/rmse.txt"
done | tee "$out/table.txt"
awk '{ d += $2; r += $3; n++; if ($2 > dm) dm = $2; if ($3 > rm) rm = $3 } END {
    printf "over %d shots: pixels differing by more than 4 of 255: mean %.2f %%, most %.2f %%; RMSE mean %.2f %%, most %.2f %%\n", n, d / n, dm, r / n, rm }' \
    <(sed -E 's/%//g' "$out/table.txt")
mkdir -p "$out/side"
sort -rn "$out/rmse.txt" | head -6 | while read -r _ name; do
    convert "$out/old/$name" "$out/new/$name" +append "$out/side/$name"
done
echo "pictures: $out/{old,new}; the most different side by side: $out/side"

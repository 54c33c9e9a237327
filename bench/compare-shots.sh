#!/usr/bin/env bash
# The picture against another checkout of the project: both trees play the same fixed-frame-time run in the
# window (built-in player, seed 3, a screenshot every 40th frame: 60 screenshots), and each pair of screenshots
# is compared: the root-mean-square difference over all channels (in % of full scale), the largest difference
# of one channel, and the share of pixels that differ by more than 8 of 255. Prints one line a pair and the
# worst of each, and writes side-by-side pictures (base | this | difference x4) of the worst pairs. SIZE sets the
# window's size; the screenshots are of the logical 540 x 960 view at any size.
#   bash bench/compare-shots.sh /tmp/base                  # FRAMES=2400 EVERY=40 SEED=3 SIZE=540x960
#   RINGFALL_AA=off bash bench/compare-shots.sh /tmp/base  # the environment reaches both runs
set -euo pipefail
cd "$(dirname "$0")/.."
base=${1:?usage: compare-shots.sh BASE_TREE}
frames=${FRAMES:-2400}
every=${EVERY:-40}
seed=${SEED:-3}
size=${SIZE:-540x960}
out=${OUT:-$(mktemp -d -t ringfall-shots-XXXXXX)}
w=${size%x*} h=${size#*x}

for tree in "$base" .; do dotnet build "$tree/src/Ringfall.Desktop" -c Release -nologo -v q >/dev/null; done
# A screen just large enough that the window opens at the asked size (its 9:16 shape fits 90 % of it).
screen_w=$((w * 10 / 9 + 2)) screen_h=$((h * 10 / 9 + 2))
for who in base this; do
  tree=$base; [ "$who" = this ] && tree=.
  mkdir -p "$out/$who"
  xvfb-run -a -s "-screen 0 ${screen_w}x${screen_h}x24" dotnet "$tree/src/Ringfall.Desktop/bin/Release/net10.0/Ringfall.dll" \
    --autoplay --seed "$seed" --frame-time 0.0166667 --uncapped --frames "$frames" \
    --screenshot-every "$every" "$out/$who" --data-dir "$out/data-$who" >/dev/null 2>&1
done

: >"$out/pairs.txt"
for f in "$out"/base/*.png; do
  n=$(basename "$f")
  [ -f "$out/this/$n" ] || { echo "$n: missing in this tree" | tee -a "$out/pairs.txt"; continue; }
  rmse=$(compare -metric RMSE "$f" "$out/this/$n" null: 2>&1 | sed -E 's/.*\((.*)\)/\1/' || true)
  peak=$(compare -metric PAE "$f" "$out/this/$n" null: 2>&1 | sed -E 's/.*\((.*)\)/\1/' || true)
  over=$(compare -metric AE -fuzz 3.2% "$f" "$out/this/$n" null: 2>&1 || true)
  # Screenshots are of the logical view, whatever the window's size.
  px=$(identify -format '%[fx:w*h]' "$f")
  awk -v n="$n" -v r="$rmse" -v p="$peak" -v o="$over" -v px="$px" \
    'BEGIN { printf "%s  rmse %.3f %%  peak %3d  pixels over 8: %.3f %%\n", n, r * 100, p * 255 + 0.5, o * 100 / px }' | tee -a "$out/pairs.txt"
done
sort -k3 -g "$out/pairs.txt" | tail -1 | sed 's/^/worst rmse:   /'
awk '{ s += $3; n++ } END { printf "mean rmse: %.3f %% over %d pairs\n", s / n, n }' "$out/pairs.txt"
sort -k10 -g "$out/pairs.txt" | tail -1 | sed 's/^/most pixels:  /'
for n in $(sort -k3 -g "$out/pairs.txt" | tail -3 | cut -d' ' -f1); do
  convert "$out/base/$n" "$out/this/$n" -compose difference -composite -evaluate multiply 4 "$out/diff-$n" 2>/dev/null || true
  montage "$out/base/$n" "$out/this/$n" "$out/diff-$n" -tile 3x -geometry +2+2 "$out/side-$n"
  echo "side by side: $out/side-$n"
done
echo "screenshots: $out"

#!/usr/bin/env bash
# A picture of every screen of the game, taken from the real window under a virtual display, and a
# montage of them for the README.
#
#   bash tools/screens.sh            # pictures in out/screens/, montage in docs/screens.png
#   OUT=/tmp/s SEED=3 bash tools/screens.sh
#   PARTS=menu bash tools/screens.sh   # only the menu's screens again (PARTS="auto menu" by default)
#
# Two runs. The built-in player plays one (play, smash, fire power, level complete, revive offer, failure,
# adverts); in the other, xdotool presses the menu's buttons and the back key as a player would (settings,
# how to play, leaderboard, quit panel). In both the game's --gallery flag writes each screen the first time
# it has settled on the screen, so the pictures do not depend on how fast this machine is.
set -euo pipefail
cd "$(dirname "$0")/.."

out=${OUT:-out/screens}
seed=${SEED:-1}
frames=${FRAMES:-30000}
montage_png=${MONTAGE:-docs/screens.png}
mkdir -p "$out" "$(dirname "$montage_png")"
parts=" ${PARTS:-auto menu} "
[[ "$parts" == *" auto "* && "$parts" == *" menu "* ]] && rm -f "$out"/*.png
data=$(mktemp -d -t ringfall-screens-XXXXXX)
trap 'rm -rf "$data"' EXIT

dotnet build src/Ringfall.Desktop -c Release -nologo -v q >/dev/null
game=(dotnet src/Ringfall.Desktop/bin/Release/net10.0/Ringfall.dll)
screen="-screen 0 540x960x24"

# 1. The built-in player, a fixed frame time so the same seed gives the same pictures. The run ends once
# every screen it can reach has been taken (or after $frames frames).
played=(play mid-smash fire-power level-complete revive-offer failure advert)
cat >"$data/auto.sh" <<'EOF'
set -uo pipefail
out=$1; shift
n=$1; shift
"$@" &
pid=$!
while kill -0 "$pid" 2>/dev/null; do
  have=0
  for s in play mid-smash fire-power level-complete revive-offer failure advert; do [[ -f "$out/$s.png" ]] && have=$((have + 1)); done
  [[ $have -ge $n ]] && { kill "$pid"; break; }
  sleep 0.5
done
wait "$pid" 2>/dev/null || true
EOF
[[ "$parts" == *" auto "* ]] && xvfb-run -a -s "$screen" bash "$data/auto.sh" "$out" "${#played[@]}" "${game[@]}" --autoplay --seed "$seed" --uncapped \
  --frame-time 0.016666 --frames "$frames" --gallery "$out" --data-dir "$data/auto" >/dev/null 2>"$data/auto-err.txt" || true
# The gallery names each picture it takes on stderr.
grep -s '^gallery:' "$data/auto-err.txt" | grep -v 'not seen' || true

# 2. The menu's own screens, pressed with the pointer and the keyboard. Each press is held a tenth of a
# second: the window reads input once a frame, and a shorter one could fall between two frames.
cat >"$data/menu.sh" <<'EOF'
set -uo pipefail
out=$1; shift
for s in menu settings how-to-play leaderboard quit; do rm -f "$out/$s.png"; done
"$@" &
pid=$!
wid=$(xdotool search --sync --onlyvisible --name '^Ringfall$' | head -n 1)
# The window may be opened smaller than the 540 x 960 view (it fits the screen's work area): points of the
# view are scaled and letterboxed into the window as the game does.
eval "$(xdotool getwindowgeometry --shell "$wid")"
read -r k ox oy < <(awk -v w="$WIDTH" -v h="$HEIGHT" 'BEGIN { k = w / 540; if (h / 960 < k) k = h / 960; print k, (w - 540 * k) / 2, (h - 960 * k) / 2 }')
at() { awk -v x="$1" -v y="$2" -v k="$k" -v ox="$ox" -v oy="$oy" 'BEGIN { printf "%d %d", x * k + ox, y * k + oy }'; }
click() { xdotool mousemove --window "$wid" $(at "$1" "$2"); sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; }
# Each step waits for the game to have taken the screen it opened (a loaded machine runs the game slowly).
seen() { for _ in $(seq 1 150); do [[ -f "$out/$1.png" ]] && return 0; sleep 0.2; done; echo "screens: '$1' did not show" >&2; }
seen menu
click 495 60; seen settings              # the gear: settings slide in
click 495 60; sleep 1                    # and out
click 45 60; seen how-to-play            # how to play
click 270 650; sleep 1                   # GOT IT
click 495 135; seen leaderboard          # the leaderboard
click 270 628; sleep 1                   # its close control
xdotool mousemove --window "$wid" $(at 270 300)
xdotool keydown Escape; sleep 0.1; xdotool keyup Escape; seen quit   # the back key: quit panel
click 360 537; sleep 0.5                 # NO
kill "$pid" 2>/dev/null || true
wait "$pid" 2>/dev/null || true
EOF
[[ "$parts" == *" menu "* ]] && xvfb-run -a -s "$screen" bash "$data/menu.sh" "$out" "${game[@]}" --seed "$seed" --gallery "$out" --data-dir "$data/menu" \
  >/dev/null 2>"$data/menu-err.txt" || true
grep -s '^gallery:' "$data/menu-err.txt" | grep -v 'not seen' || true

# 3. The montage, in the gallery's order, each picture captioned with its screen.
names=(menu settings how-to-play leaderboard quit play mid-smash fire-power level-complete revive-offer failure advert)
tiles=()
for n in "${names[@]}"; do
  if [[ -f "$out/$n.png" ]]; then tiles+=(-label "$n" "$out/$n.png"); else echo "screens: no picture of '$n'" >&2; fi
done
montage "${tiles[@]}" -tile 6x -geometry 240x427+6+6 -font src/Ringfall.Desktop/Assets/DejaVuSans-Bold.ttf -pointsize 16 -background '#1d1f2b' -fill '#e8e8f0' \
  -depth 8 -define png:compression-level=9 "$montage_png"
echo "pictures: $out ($(ls "$out"/*.png | wc -l) screens)  montage: $montage_png ($(du -k "$montage_png" | cut -f1) KB)"

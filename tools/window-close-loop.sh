#!/usr/bin/env bash
# The window destroyed under the game (xdotool windowclose), again and again, alternated between built trees:
# the window test's own steps (settings opened, sound turned off, then the window destroyed). A run passes
# when the game exits 0 with its summary line and the sound setting stored. Run it under a display:
#   xvfb-run -a -s "-screen 0 1280x1024x24" bash tools/window-close-loop.sh [--runs N] [--burn N] TREE...
# --burn N keeps N busy loops beside the game (the crash this guards against followed the machine's load).
# Each TREE must have been built with `dotnet build src/Ringfall.Desktop -c Release` (CONFIG=Debug for a Debug
# build). A failed run's folder (its stdout, stderr, data and screenshots) is kept and named; KEEP=1 keeps all.
set -u
runs=30 burn=0 trees=()
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --burn) burn=$2; shift 2 ;;
    *) trees+=("$(cd "$1" && pwd)"); shift ;;
  esac
done
[ ${#trees[@]} -gt 0 ] || { echo "usage: $0 [--runs N] [--burn N] TREE..." >&2; exit 2; }
[ -n "${DISPLAY:-}" ] || { echo "no DISPLAY: run under xvfb-run -a" >&2; exit 2; }

burners=()
for _ in $(seq 1 "$burn"); do (while :; do :; done) & burners+=($!); done
stop_burners() { for p in "${burners[@]}"; do kill "$p" 2>/dev/null; done; }
trap stop_burners EXIT

# Window pixel of a logical point of the 540 x 960 view, through the letterbox.
click() {
  local win=$1 lx=$2 ly=$3 w h
  eval "$(xdotool getwindowgeometry --shell "$win")"
  w=$WIDTH h=$HEIGHT
  read -r x y < <(awk -v w="$w" -v h="$h" -v lx="$lx" -v ly="$ly" 'BEGIN {
    s = w / 540; if (h / 960 < s) s = h / 960
    printf "%d %d\n", (w - 540 * s) / 2 + lx * s, (h - 960 * s) / 2 + ly * s }')
  xdotool mousemove --window "$win" "$x" "$y" mousedown 1 sleep 0.004 mouseup 1
}
newest() { ls "$1" 2>/dev/null | grep -v part | sed -n 's/^frame-0*\([0-9][0-9]*\)\.png$/\1/p' | sort -n | tail -1; }
wait_shot() {  # until a screenshot past frame $2 exists
  for _ in $(seq 1 300); do n=$(newest "$1"); [ -n "$n" ] && [ "$n" -gt "$2" ] && return 0; sleep 0.1; done; return 1
}

declare -A pass fail codes
for t in "${trees[@]}"; do pass[$t]=0; fail[$t]=0; codes[$t]=""; done
for i in $(seq 1 "$runs"); do
  for t in "${trees[@]}"; do
    dir=$(mktemp -d)
    env --default-signal=HUP,INT,TERM dotnet "$t/src/Ringfall.Desktop/bin/${CONFIG:-Release}/net10.0/Ringfall.dll" \
      --seed 5 --data-dir "$dir/data" --screenshot-every 6 "$dir/shots" >"$dir/out" 2>"$dir/err" &
    pid=$!
    win=""
    for _ in $(seq 1 150); do win=$(xdotool search --name '^Ringfall$' 2>/dev/null | tail -1); [ -n "$win" ] && break; sleep 0.2; done
    ok=1
    if [ -n "$win" ] && wait_shot "$dir/shots" 20; then
      click "$win" 495 60; wait_shot "$dir/shots" $(( $(newest "$dir/shots") + 24 ))
      click "$win" 347 48; wait_shot "$dir/shots" $(( $(newest "$dir/shots") + 6 ))
      xdotool windowclose "$win"
    else ok=0; kill "$pid" 2>/dev/null; fi
    for _ in $(seq 1 150); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    kill -0 "$pid" 2>/dev/null && { kill -9 "$pid"; ok=0; }
    wait "$pid"; code=$?
    [ "$code" = 0 ] || ok=0
    grep -q "summary:" "$dir/out" || ok=0
    grep -Eq '"soundsOn_brelmont": *0' "$dir/data/prefs.json" 2>/dev/null || ok=0
    if [ $ok = 1 ]; then pass[$t]=$((pass[$t] + 1)); else fail[$t]=$((fail[$t] + 1)); fi
    codes[$t]+="$code "
    echo "run $i $(basename "$t"): exit $code $([ $ok = 1 ] && echo pass || echo FAIL)  load $(cut -d' ' -f1-3 /proc/loadavg)"
    [ $ok = 1 ] && [ -z "${KEEP:-}" ] && rm -rf "$dir" || echo "  kept $dir"
  done
done
for t in "${trees[@]}"; do echo "$t: ${pass[$t]} passed, ${fail[$t]} failed (exit codes: ${codes[$t]})"; done

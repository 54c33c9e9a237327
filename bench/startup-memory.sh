#!/usr/bin/env bash
# Start-up and memory of the JIT build against the native binary, side by side in one run, the two runs of
# each round back to back:
#   window (under Xvfb, built-in player, 600 frames uncapped): process start to the first frame shown, and
#     resident memory after the 600th frame (the program's own "window:" line, on stderr);
#   headless --frames 1: wall time from launch to exit and peak resident memory (/usr/bin/time).
# Prints the median of ROUNDS rounds for each and the native / JIT ratio, with the load average before and after.
#
#   bash bench/startup-memory.sh            # ROUNDS=5
set -euo pipefail
cd "$(dirname "$0")/.."

rounds=${ROUNDS:-5}
out=$(mktemp -d -t ringfall-startup-XXXXXX)
echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)"

dotnet build src/Ringfall.Desktop -c Release -nologo -v q -o "$out/jit" >/dev/null
dotnet publish src/Ringfall.Desktop -c Release -r linux-x64 -p:PublishAot=true -nologo -v q -o "$out/native" >/dev/null

window() { # build round
    local d="$out/w-$1-$2"
    local line="" try
    # xvfb-run -a can lose the race for a display number to another one starting at the same moment: try again.
    for try in 1 2 3; do
        rm -rf "$d"
        mkdir -p "$d"
        # A screen taller than the view: the game opens at 540 x 960 only where that fits in 90 % of it.
        xvfb-run -a -s "-screen 0 1280x1100x24" "$out/$1/Ringfall" --autoplay --seed 1 --uncapped --frames 600 \
            --frame-log "$d/frames.txt" --data-dir "$d/data" >"$d/run.txt" 2>"$d/err.txt" || true
        line=$(grep '^window:' "$d/err.txt" || true)
        [ -n "$line" ] && break
    done
    if [ -z "$line" ]; then
        echo "window run of $1 failed three times:"; grep -v '^\[Log\]' "$d/err.txt" | tail -5; exit 1
    fi
    echo "$(sed -E 's/.*startup_to_first_frame_ms=([0-9]+).*/\1/' <<<"$line") $(sed -E 's/.*rss_kb=([0-9]+).*/\1/' <<<"$line")" >>"$out/window-$1.txt"
}

headless() { # build round
    local d="$out/h-$1-$2"
    mkdir -p "$d"
    local t0 t1
    t0=$(date +%s%N)
    /usr/bin/time -f "%M" -o "$d/time.txt" "$out/$1/Ringfall" --headless --frames 1 --data-dir "$d/data" >/dev/null 2>&1
    t1=$(date +%s%N)
    echo "$(( (t1 - t0) / 1000 )) $(tail -1 "$d/time.txt")" >>"$out/headless-$1.txt"
}

for r in $(seq "$rounds"); do
    for b in jit native; do headless "$b" "$r"; done
    for b in jit native; do window "$b" "$r"; done
done

median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
col() { awk -v c="$2" '{ print $c }' "$1" | median; }

w_ms_j=$(col "$out/window-jit.txt" 1);     w_ms_n=$(col "$out/window-native.txt" 1)
w_kb_j=$(col "$out/window-jit.txt" 2);     w_kb_n=$(col "$out/window-native.txt" 2)
h_us_j=$(col "$out/headless-jit.txt" 1);   h_us_n=$(col "$out/headless-native.txt" 1)
h_kb_j=$(col "$out/headless-jit.txt" 2);   h_kb_n=$(col "$out/headless-native.txt" 2)

printf "%-48s %10s %10s %8s\n" "median of $rounds rounds" "JIT" "native" "native/JIT"
printf "%-48s %7d ms %7d ms %8.2f\n" "window: process start to first frame" "$w_ms_j" "$w_ms_n" "$(bc -l <<<"$w_ms_n / $w_ms_j")"
printf "%-48s %7d MB %7d MB %8.2f\n" "window: resident memory after 600 frames" "$((w_kb_j / 1024))" "$((w_kb_n / 1024))" "$(bc -l <<<"$w_kb_n / $w_kb_j")"
printf "%-48s %7.1f ms %7.1f ms %8.2f\n" "headless --frames 1: wall time" "$(bc -l <<<"$h_us_j / 1000")" "$(bc -l <<<"$h_us_n / 1000")" "$(bc -l <<<"$h_us_n / $h_us_j")"
printf "%-48s %7d MB %7d MB %8.2f\n" "headless --frames 1: peak resident memory" "$((h_kb_j / 1024))" "$((h_kb_n / 1024))" "$(bc -l <<<"$h_kb_n / $h_kb_j")"
echo "each run: $out/{window,headless}-{jit,native}.txt"
echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"

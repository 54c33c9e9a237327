#!/usr/bin/env bash
# Plays the same runs on two builds of the game and fails on any difference: the `summary:` line of a headless
# autoplay run per seed, and the window's frames of a fixed-frame-time run (under Xvfb when there is no display).
#
# The native binary is built for the plain x86-64 baseline, without AVX2 and FMA; the JIT build uses whatever
# the processor has, and fused multiply-adds round the vector maths of its frames a little differently. So
# the summaries are compared as each build plays on this processor, and the frames with the JIT build held to
# the native binary's instructions (DOTNET_EnableAVX2=0, which also turns off FMA), byte for byte.
#
#   tools/compare-builds.sh JIT_DIR NATIVE_DIR [SEEDS...]     # default seeds: 1 2 3 4 5
#   SHOT_FRAMES=300 SHOT_EVERY=10  (0 frames skips the window check)
#
# Each run gets a fresh data folder, so saved progress never carries from one run into the next.
set -euo pipefail
a_dir=${1:?usage: compare-builds.sh JIT_DIR NATIVE_DIR [SEEDS...]}
b_dir=${2:?usage: compare-builds.sh JIT_DIR NATIVE_DIR [SEEDS...]}
shift 2
seeds=("$@")
[ ${#seeds[@]} -gt 0 ] || seeds=(1 2 3 4 5)
shot_frames=${SHOT_FRAMES:-300}
shot_every=${SHOT_EVERY:-10}

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
differ=0

summary() { # build seed
    local data="$work/data-$(mktemp -u XXXXXX)"
    mkdir -p "$data"
    "$1/Ringfall" --headless --autoplay --levels 5 --seed "$2" --data-dir "$data" 2>/dev/null | grep '^summary:' || echo "summary: (none; exit $?)"
}

for s in "${seeds[@]}"; do
    a=$(summary "$a_dir" "$s")
    b=$(summary "$b_dir" "$s")
    if [ "$a" == "$b" ]; then
        echo "seed $s: same   $a"
    else
        echo "seed $s: DIFFERENT"
        echo "    $a_dir: $a"
        echo "    $b_dir: $b"
        differ=1
    fi
done

# The two runs get folders of their own by role, so two builds in folders of the same name cannot share one.
window_run() { # role build [env ...]
    local role=$1 dir=$2
    shift 2
    mkdir -p "$work/shots-$role" "$work/wdata-$role"
    # A failed run must say why: under `set -e` it would end the script with no word.
    if ! "${run[@]}" env "$@" "$dir/Ringfall" --autoplay --seed 1 --data-dir "$work/wdata-$role" --frame-time 0.0166667 \
        --screenshot-every "$shot_every" "$work/shots-$role" --frames "$shot_frames" > "$work/window-$role.log" 2>&1; then
        echo "window: the run of $dir failed; its last lines:"
        tail -n 20 "$work/window-$role.log"
        differ=1
    fi
}

if [ "$shot_frames" -gt 0 ]; then
    run=()
    [ -n "${DISPLAY:-}" ] || run=(xvfb-run -a -s "-screen 0 1280x1024x24")
    window_run jit "$a_dir" DOTNET_EnableAVX2=0
    window_run native "$b_dir"
    shopt -s nullglob
    n=0; bad=0
    for f in "$work/shots-jit"/*.png; do
        n=$((n + 1))
        if ! cmp -s "$f" "$work/shots-native/$(basename "$f")"; then
            echo "window: $(basename "$f") differs"
            bad=$((bad + 1))
        fi
    done
    if [ "$n" -eq 0 ]; then
        echo "window: no frames were written"; cat "$work/window-jit.log"; differ=1
    elif [ "$bad" -eq 0 ]; then
        echo "window: all $n frames identical ($shot_frames frames at a fixed frame time, every ${shot_every}th compared; JIT without AVX2)"
    else
        echo "window: $bad of $n frames differ"; differ=1
    fi
fi

exit "$differ"

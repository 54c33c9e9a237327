#!/usr/bin/env bash
# Headless benchmarks of this tree against another checkout of the project, side by side under the same load:
# builds Ringfall.Bench in Release in both, then runs each named benchmark in turn, base then this tree, for
# ROUNDS rounds. Prints each round's figures, the median ratio this/base per figure, and the load average
# before and after. Make the base with e.g. `git worktree add /tmp/base <commit>`.
#   bash bench/side-by-side.sh /tmp/base hold build      # ROUNDS=5 by default
set -euo pipefail
cd "$(dirname "$0")/.."
base=${1:?usage: side-by-side.sh BASE_TREE BENCHMARK...}
shift
benches=("${@:-hold build}")
rounds=${ROUNDS:-5}
out=$(mktemp -d -t ringfall-side-by-side-XXXXXX)

for tree in "$base" .; do
    dotnet build "$tree/bench/Ringfall.Bench" -c Release -nologo -v q >/dev/null
done
dll=bench/Ringfall.Bench/bin/Release/net10.0/Ringfall.Bench.dll

echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)  ($(nproc) cores)"
for r in $(seq 1 "$rounds"); do
    for b in ${benches[*]}; do
        dotnet "$base/$dll" "$b" >"$out/base-$b-$r.txt"
        dotnet "$dll" "$b" >"$out/this-$b-$r.txt"
    done
done
echo "load average after:  $(cut -d' ' -f1-3 /proc/loadavg)"

# Every line with a "ns/" figure is one measure, named by the text before its number.
figures() { grep -h 'ns/' "$1" | sed -E 's/ +([0-9][0-9,]*) ns\/.*/\t\1/' | tr -d ','; }
for b in ${benches[*]}; do
    for r in $(seq 1 "$rounds"); do
        paste <(figures "$out/base-$b-$r.txt") <(figures "$out/this-$b-$r.txt" | cut -f2) | awk -F'\t' -v r="$r" '
            { printf "round %d  %-58s base %10d ns  this %10d ns  ratio %.3f\n", r, $1, $2, $3, $3 / $2 }'
    done
done | tee "$out/rounds.txt"
echo "median ratio this/base per measure:"
sed -E 's/^round [0-9]+  //; s/ +base .* ratio / /' "$out/rounds.txt" | awk '{ r = $NF; $NF = ""; print $0 "\t" r }' | sort -t$'\t' -k1,1 -k2,2g |
    awk -F'\t' '{ n[$1]++; v[$1, n[$1]] = $2 } END { for (k in n) { c = n[k]; m = c % 2 ? v[k, (c + 1) / 2] : (v[k, c / 2] + v[k, c / 2 + 1]) / 2;
        s = ""; for (i = 1; i <= c; i++) s = s " " v[k, i]; printf "  %-58s %.3f  (sorted:%s)\n", k, m, s } }' | sort

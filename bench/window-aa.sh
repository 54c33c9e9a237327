#!/usr/bin/env bash
# What the scene's anti-aliasing costs in the real window: bench/window-frames.sh run with the edge filter
# off and on, alternately (off, edge, off, edge, ...) so both see the same machine load, then the median of
# each setting's per-run figures and their ratio. RUNS rounds (default 5); COPY=1 adds the filter's pass as a
# plain copy (what the pass costs without the filter); SUPER=1 adds the 2x supersampling.
set -euo pipefail
cd "$(dirname "$0")/.."

runs=${RUNS:-5}
modes=(off edge)
[[ "${COPY:-0}" == 1 ]] && modes+=(copy)
[[ "${SUPER:-0}" == 1 ]] && modes+=(super)
log=$(mktemp -t ringfall-aa-XXXXXX)
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
for ((i = 1; i <= runs; i++)); do
  for m in "${modes[@]}"; do
    line=$(RINGFALL_AA=$m bash bench/window-frames.sh | grep '^frames:')
    echo "$m $line" | tee -a "$log"
  done
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
# "MODE frames: N  median: X ms  p95: Y ms  max: Z ms" -> per mode: the median over runs of median and p95.
for m in "${modes[@]}"; do
  med=$(awk -v m="$m" '$1 == m { print $5 }' "$log" | sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }')
  p95=$(awk -v m="$m" '$1 == m { print $8 }' "$log" | sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }')
  printf '%-5s median of %d runs: frame median %s ms, p95 %s ms\n' "$m" "$runs" "$med" "$p95"
  echo "$m $med $p95" >>"$log.sum"
done
awk 'NR == 1 { m0 = $2; p0 = $3; n0 = $1 } NR > 1 { printf "%s / %s: median x%.3f, p95 x%.3f\n", $1, n0, $2 / m0, $3 / p0 }' "$log.sum"
rm -f "$log" "$log.sum"

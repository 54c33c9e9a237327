#!/usr/bin/env bash
# What the scene's anti-aliasing costs in the real window: bench/window-frames.sh run with each setting in
# turn (off, coverage, off, coverage, ...) so all see the same machine load, then the median of each setting's
# per-run figures (frame median, p95, CPU ms per frame) and their ratios to the first. RUNS rounds (default 5);
# MODES="off coverage edge" picks the settings (the first is the one the others are compared with); COPY=1
# adds the old filter's pass as a plain copy, SUPER=1 the 2x supersampling.
set -euo pipefail
cd "$(dirname "$0")/.."

runs=${RUNS:-5}
read -r -a modes <<<"${MODES:-off coverage}"
[[ "${COPY:-0}" == 1 ]] && modes+=(copy)
[[ "${SUPER:-0}" == 1 ]] && modes+=(super)
log=$(mktemp -t ringfall-aa-XXXXXX)
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
for ((i = 1; i <= runs; i++)); do
  for m in "${modes[@]}"; do
    run=$(RINGFALL_AA=$m bash bench/window-frames.sh)
    cpu=$(grep -o 'cpu_ms_per_frame=[0-9.]*' <<<"$run" | cut -d= -f2)
    echo "$m $(grep '^frames:' <<<"$run") cpu: $cpu load: $(cut -d' ' -f1 /proc/loadavg)" | tee -a "$log"
  done
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
# "MODE frames: N  median: X ms  p95: Y ms  max: Z ms cpu: C load: L" -> per mode: the median over runs.
col() { awk -v m="$1" -v c="$2" '$1 == m { print $c }' "$log" | sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
for m in "${modes[@]}"; do
  med=$(col "$m" 5) p95=$(col "$m" 8) cpu=$(col "$m" 14)
  printf '%-9s median of %d runs: frame median %s ms, p95 %s ms, CPU %s ms a frame\n' "$m" "$runs" "$med" "$p95" "$cpu"
  echo "$m $med $p95 $cpu" >>"$log.sum"
done
awk 'NR == 1 { m0 = $2; p0 = $3; c0 = $4; n0 = $1 } NR > 1 { printf "%s / %s: median x%.3f, p95 x%.3f, CPU x%.3f\n", $1, n0, $2 / m0, $3 / p0, $4 / c0 }' "$log.sum"
rm -f "$log" "$log.sum"

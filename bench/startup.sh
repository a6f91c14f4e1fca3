#!/usr/bin/env bash
# Start-up to the first drawn frame: the median of 10 runs (Release build, Xvfb when no display).
# BENCH_SETTINGS=FILE starts every run with that settings file (to measure reading a large one).
source "$(dirname "$0")/common.sh"
runs=${RUNS:-10}
if [[ -n ${BENCH_SETTINGS:-} ]]; then
  mkdir -p "$XDG_CONFIG_HOME/coquelicot"
  cp "$BENCH_SETTINGS" "$XDG_CONFIG_HOME/coquelicot/settings.json"
fi
times=()
for i in $(seq "$runs"); do
  log=$(mktemp)
  dotnet "$program" --content "$BENCH_CONTENT" --screen "$BENCH_SCREEN" --bench-startup 2>"$log" &
  pid=$!
  for _ in $(seq 300); do grep -q "first frame at" "$log" && break; sleep 0.05; done
  kill -TERM "$pid" 2>/dev/null; wait "$pid" || true
  t=$(grep -o "first frame at [0-9]*" "$log" | grep -o "[0-9]*$" || true)
  rm -f "$log"
  [[ -n $t ]] || { echo "run $i: no first frame" >&2; exit 1; }
  times+=("$t")
  echo "run $i: $t ms" >&2
done
median=$(printf '%s\n' "${times[@]}" | sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}')
echo "start-up to first frame: median $median ms over $runs runs (min $(printf '%s\n' "${times[@]}" | sort -n | head -1), max $(printf '%s\n' "${times[@]}" | sort -n | tail -1))"

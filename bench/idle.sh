#!/usr/bin/env bash
# Memory after 10 s idle and CPU use over the next 10 s on a still screen (goal: at most 0.2 % of one core).
# The default screen has nothing moving; BENCH_CONTENT=content BENCH_SCREEN=home measures the title screen.
here=$(cd "$(dirname "$0")" && pwd)
BENCH_CONTENT=${BENCH_CONTENT:-$here/../tests/fixtures/smoke}
BENCH_SCREEN=${BENCH_SCREEN:-still}
source "$here/common.sh"
dotnet "$program" --content "$BENCH_CONTENT" --screen "$BENCH_SCREEN" 2>/dev/null &
pid=$!
ticks=$(getconf CLK_TCK)
cpu() { awk '{print $14 + $15}' "/proc/$pid/stat"; }
sleep "${SETTLE:-10}"
rss=$(awk '/VmRSS/ {print $2}' "/proc/$pid/status")
c0=$(cpu); t0=$(date +%s.%N)
sleep "${MEASURE:-10}"
c1=$(cpu); t1=$(date +%s.%N)
kill -TERM "$pid"; wait "$pid" || true
echo "memory after ${SETTLE:-10} s idle: $((rss / 1024)) MB resident"
awk -v c0="$c0" -v c1="$c1" -v t0="$t0" -v t1="$t1" -v hz="$ticks" \
  'BEGIN { printf "CPU over %.1f s idle: %.2f %% of one core\n", t1 - t0, 100 * (c1 - c0) / hz / (t1 - t0) }'

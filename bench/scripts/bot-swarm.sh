#!/usr/bin/env bash
# Load test of the embedded game server: BOTS bots (default 500) of samples/bot.lua for SECONDS
# (default 60), each chatting once a second, walking twice a second and sending a heartbeat every
# 3 s. Prints the swarm's per-second lines and summary (memory per bot, CPU, round trips, and the
# heartbeats sent and answered), then the process's peak resident memory and CPU as the OS saw it,
# and the marginal memory of one bot (the same run with BASE bots subtracted, default 50).
# Usage: bench/scripts/bot-swarm.sh [BOTS] [SECONDS] [BASE]
set -euo pipefail
cd "$(dirname "$0")/../.."
bots=${1:-500}
seconds=${2:-60}
base=${3:-50}
./fernwork --help >/dev/null   # build first, so the build is not measured
. bench/scripts/built-cli.sh
out=$(mktemp)
trap 'rm -f "$out" "$out.base"' EXIT

/usr/bin/time -f "os: peak resident %M KB, user %U s, system %S s, wall %e s" \
  "${cli[@]}" bots "$bots" samples/bot.lua --seconds "$seconds" 2>&1 | tee "$out"
/usr/bin/time -f "os: peak resident %M KB" \
  "${cli[@]}" bots "$base" samples/bot.lua --seconds 10 >"$out.base" 2>&1 || true

peak=$(sed -n 's/^os: peak resident \([0-9]*\) KB.*/\1/p' "$out")
basepeak=$(sed -n 's/^os: peak resident \([0-9]*\) KB.*/\1/p' "$out.base")
echo "peak resident per bot: $(awk -v p="$peak" -v n="$bots" 'BEGIN { printf "%.2f MB", p / 1024 / n }') (everything in the process: runtime, embedded servers and $bots bots)"
echo "marginal memory per bot: $(awk -v p="$peak" -v b="$basepeak" -v n="$bots" -v m="$base" 'BEGIN { printf "%.2f MB", (p - b) / 1024 / (n - m) }') ($bots bots against $base)"
sent=$(sed -n 's/.*heartbeats sent \([0-9]*\).*/\1/p' "$out")
answered=$(sed -n 's/.*heartbeats answered \([0-9]*\).*/\1/p' "$out")
echo "heartbeats: $sent sent, $answered answered"

#!/usr/bin/env bash
# Load test of the game server: BOTS bots (default 1000) of samples/bot.lua for SECONDS (default 60),
# each walking every 2 s, chatting every 5 s and sending a heartbeat every 3 s, spread over the demo
# map (the server relays moves and chat to the players within its interest radius). The server runs
# as its own process (`fernwork serve --loopback-clients BOTS`), so its CPU is its own; the swarm runs
# in another (`fernwork bots --server`). Prints the swarm's per-second lines and summary (round trips,
# memory per bot), the server's CPU, the swarm's peak resident memory and CPU as the OS saw them, and
# the heartbeats sent and answered. Usage: bench/scripts/bot-swarm.sh [BOTS] [SECONDS]
set -euo pipefail
cd "$(dirname "$0")/../.."
bots=${1:-1000}
seconds=${2:-60}
./fernwork --help >/dev/null   # build first, so the build is not measured
. bench/scripts/built-cli.sh
work=$(mktemp -d)
server_pid=
cleanup() {
  if [ -n "$server_pid" ]; then kill -TERM "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT
mkdir -p "$work/release" "$work/media"

"${cli[@]}" serve --release "$work/release" --media "$work/media" --config-port 0 --loopback-clients "$bots" >"$work/serve.log" 2>&1 &
server_pid=$!
for _ in $(seq 1 300); do
  grep -q '^game ' "$work/serve.log" 2>/dev/null && break
  sleep 0.1
done
game=$(sed -n 's/^game *\([^ ]*\)$/\1/p' "$work/serve.log")
[ -n "$game" ] || { cat "$work/serve.log"; echo "the server did not start"; exit 1; }
ticks=$(getconf CLK_TCK)
cpu_of() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
before=$(cpu_of "$server_pid")

/usr/bin/time -f "swarm (os): peak resident %M KB, user %U s, system %S s, wall %e s" \
  "${cli[@]}" bots "$bots" samples/bot.lua --server "$game" --seconds "$seconds" >"$work/bots.log" 2>&1 || true
after=$(cpu_of "$server_pid")
grep -v '^\[bot' "$work/bots.log"
awk -v a="$after" -v b="$before" -v t="$ticks" -v s="$seconds" -v n="$bots" \
  'BEGIN { c = (a - b) / t; printf "server (own process): cpu %.1f s over the run, %.0f%% of one core for %d bots\n", c, c / s * 100, n }'
peak=$(sed -n 's/^swarm (os): peak resident \([0-9]*\) KB.*/\1/p' "$work/bots.log")
echo "swarm peak resident per bot: $(awk -v p="$peak" -v n="$bots" 'BEGIN { printf "%.2f MB", p / 1024 / n }')"
echo "server warnings: $(grep -c 'warn:' "$work/serve.log" || true)"
sent=$(sed -n 's/.*heartbeats sent \([0-9]*\).*/\1/p' "$work/bots.log")
answered=$(sed -n 's/.*heartbeats answered \([0-9]*\).*/\1/p' "$work/bots.log")
echo "heartbeats: $sent sent, $answered answered"

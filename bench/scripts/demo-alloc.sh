#!/usr/bin/env bash
# Bytes the demo's frame loop allocates per frame on its steady in-game screen: `fernwork play` in a window,
# logged in by itself (FERNWORK_DEMO_AUTOPLAY), standing in the town while bots walk and chat around it
# (`fernwork bots`, samples/bot.lua). FERNWORK_FRAME_ALLOCATIONS=600 makes the client log the bytes per frame of
# every 600 frames; the windows after the warm-up are printed with their median. Goal: 0 B.
# Chat lines arriving make a few bytes each (their text); BOTS=0 measures the town with nobody else in it.
# Usage: bench/scripts/demo-alloc.sh [FRAMES=7200] [BOTS=4]   (needs a display)
set -euo pipefail
cd "$(dirname "$0")/../.."
frames=${1:-7200}
bots=${2:-4}
./fernwork --help >/dev/null
work=build/demo-alloc
rm -rf "$work"
mkdir -p "$work"
client=""
swarm=""
cleanup() {
  [ -n "$swarm" ] && kill "$swarm" 2>/dev/null || true
  [ -n "$client" ] && kill "$client" 2>/dev/null || true
}
trap cleanup EXIT
servers=build/play/servers.json
rm -f "$servers"
FERNWORK_AUDIO=${FERNWORK_AUDIO:-null} FERNWORK_DEMO_AUTOPLAY=1 FERNWORK_FRAME_ALLOCATIONS=600 ./fernwork play --frames "$frames" >"$work/out" 2>&1 &
client=$!
for _ in $(seq 1 600); do
  [ -s "$servers" ] && break
  kill -0 "$client" 2>/dev/null || { cat "$work/out"; echo "demo-alloc: play stopped before its servers started"; exit 1; }
  sleep 1
done
config=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["gameConfigUrl1"])' "$servers")
game=$(curl -sf "$config" | python3 -c 'import json,sys; c=json.load(sys.stdin); print(c["gameServerHost"] + ":" + str(c["gameServerPort"]))')
if [ "$bots" -gt 0 ]; then
  # Chatting rarely: the figure is the screen's, not the chat's.
  ./fernwork bots "$bots" samples/bot.lua 60 2 25 24 4 --server "$game" --seconds 100000 >"$work/bots" 2>&1 &
  swarm=$!
fi
wait "$client" || { tail -30 "$work/out"; echo "demo-alloc: the client failed"; exit 1; }
client=""
python3 - "$work/out" <<'PY'
import re, statistics, sys
lines = open(sys.argv[1], errors="replace").read().splitlines()
login = next((i for i, l in enumerate(lines) if "[demo] logged in as" in l), None)
if login is None: sys.exit("demo-alloc: the demo never logged in")
figures = [float(m.group(1)) for l in lines[login:] if (m := re.search(r"FRAME ALLOCATIONS: ([\d.]+) B per frame", l))]
# The first two windows after the login hold the greeting, the guide and the walk behind the house.
steady = figures[2:]
if not steady: sys.exit("demo-alloc: too few frames after the login; give more FRAMES")
print("B per frame, each window of 600 frames after the warm-up: " + ", ".join(f"{f:g}" for f in steady))
print(f"median {statistics.median(steady):g} B per frame, max {max(steady):g}")
PY

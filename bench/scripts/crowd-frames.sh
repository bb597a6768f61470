#!/usr/bin/env bash
# Frame times of the windowed demo client with BOTS other players (default 200) in view, at the
# client's real frame pacing (60 fps target) under a virtual display. `fernwork play` runs the client
# and its embedded servers and logs in by itself (FERNWORK_DEMO_AUTOPLAY); `fernwork bots` gathers the
# swarm around the spawn (samples/bot.lua: chat every CHAT s, default 5, walk every 2 s, within 14
# units of the town centre), so every bot is on screen with its name and bubbles. Once all are in,
# the client's inspector (`--inspect`) is asked every 50 ms for SECONDS (default 40) for the last
# frame's time and phases, in 5 s turns with the HUD's label declutter on (as the demo plays) and
# off (set through the inspector's Lua console): frame time median and p90 (what the player sees,
# pacing and the rasteriser included) and the main phases. The machine's load average is printed
# too: under Xvfb the rasteriser's threads share the CPU with everything else running.
# CROWD_SHOT=FILE saves a screenshot at the end (declutter on).
# Usage: bench/scripts/crowd-frames.sh [BOTS] [SECONDS] [CHAT]
set -euo pipefail
cd "$(dirname "$0")/../.."
bots=${1:-200}
seconds=${2:-40}
chat=${3:-5}
./fernwork --help >/dev/null   # build first, so the build is not measured
. bench/scripts/built-cli.sh
work=$(mktemp -d)
client_pid= bots_pid=
client=
cleanup() {
  # xvfb-run does not pass a TERM on to the client it started: stop that first, and make sure it is
  # gone before this script ends (it holds build/play/client, which the next play or test wants).
  if [ -n "$client_pid" ]; then kill -TERM $(pgrep -P "$client_pid") 2>/dev/null || true; fi
  for pid in $bots_pid $client_pid; do kill -TERM "$pid" 2>/dev/null || true; done
  if [ -n "$client" ]; then
    for _ in $(seq 1 100); do kill -0 "$client" 2>/dev/null || break; sleep 0.1; done
    kill -KILL "$client" 2>/dev/null || true
  fi
  for pid in $bots_pid $client_pid; do wait "$pid" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT
rm -f build/play/servers.json
FERNWORK_DEMO_AUTOPLAY=1 xvfb-run -a -s "-screen 0 1280x720x24" \
  "${cli[@]}" play --inspect 0 >"$work/client.log" 2>&1 &
client_pid=$!
for _ in $(seq 1 1200); do
  grep -q 'media endpoint' "$work/client.log" 2>/dev/null && break
  kill -0 "$client_pid" 2>/dev/null || { tail -20 "$work/client.log"; echo "the client stopped"; exit 1; }
  sleep 0.1
done
client=$(pgrep -P "$client_pid" -x fernwork || true)
echo "client process ${client:-?}"
inspector=$(sed -n 's/^fernwork: inspector at \(.*\)$/\1/p' "$work/client.log" | head -1)
[ -n "$inspector" ] || { tail -20 "$work/client.log"; echo "the client named no inspector"; exit 1; }
stats=${inspector/\/\?token=/\/api\/stats?token=}
config=$(sed -n 's/.*"gameConfigUrl1":"\([^"]*\)".*/\1/p' build/play/servers.json)
port=$(curl -s "$config" | sed -n 's/.*"gameServerPort":\([0-9]*\).*/\1/p')
[ -n "$port" ] || { echo "no game server port in $config"; exit 1; }
"${cli[@]}" bots "$bots" samples/bot.lua "$chat" 2 20 24 14 --server "127.0.0.1:$port" >"$work/bots.log" 2>&1 &
bots_pid=$!
for _ in $(seq 1 600); do
  grep -q "logged in $bots/$bots" "$work/bots.log" 2>/dev/null && break
  sleep 0.1
done
grep -q "logged in $bots/$bots" "$work/bots.log" || { tail -5 "$work/bots.log"; echo "not every bot logged in"; exit 1; }
sleep 5   # every newcomer's enter notice and first bubbles have arrived
eval_url=${inspector/\/\?token=/\/api\/eval?token=}
declutter() { curl -s --max-time 5 -X POST -H 'Content-Type: application/json' -d "{\"code\": \"Game.HudManager.Instance.declutter = $1\"}" "$eval_url" >/dev/null; }
# Stretches of 5 s with the labels decluttered (as the demo plays) and without, taking turns, so the
# machine's load falls on both alike.
end=$(( $(date +%s) + seconds ))
mode=on
while [ "$(date +%s)" -lt "$end" ]; do
  if [ "$mode" = on ]; then declutter true; else declutter false; fi
  sleep 0.5
  stretch=$(( $(date +%s) + 5 ))
  while [ "$(date +%s)" -lt "$stretch" ]; do
    if line=$(curl -s --max-time 2 "$stats"); then echo "$mode $line" >>"$work/stats.txt"; fi
    sleep 0.05
  done
  if [ "$mode" = on ]; then mode=off; else mode=on; fi
done
declutter true
if [ -n "${CROWD_SHOT:-}" ]; then sleep 1; curl -s --max-time 20 "${inspector/\/\?token=/\/api\/screenshot?token=}" -o "$CROWD_SHOT"; fi
uptime
python3 - "$work/stats.txt" "$bots" "$seconds" <<'PY'
import json, sys
rows = {}
for l in open(sys.argv[1]):
    mode, _, body = l.partition(" ")
    if body.strip():
        rows.setdefault(mode, []).append(json.loads(body))
if not rows:
    sys.exit("the inspector answered nothing")
def q(xs, p):
    xs = sorted(xs)
    return xs[min(len(xs) - 1, int(p * len(xs)))]
print(f"{sys.argv[2]} bots in view, {sys.argv[3]} s in 5 s turns")
for mode in ("on", "off"):
    got = rows.get(mode, [])
    if not got:
        continue
    ms = [r["frameMs"] for r in got]
    print(f"labels decluttered {mode:<3}: {len(got)} frames sampled, frame time median {q(ms, .5):6.2f} ms ({1000 / q(ms, .5):.0f} fps)  p90 {q(ms, .9):6.2f} ms  max {max(ms):6.2f} ms")
    phases = {}
    for r in got:
        for p in r.get("phases", []):
            phases.setdefault(p["name"], []).append(p["ms"])
    for name, xs in sorted(phases.items(), key=lambda kv: -q(kv[1], .5))[:5]:
        print(f"    {name:<20} median {q(xs, .5):6.2f} ms  p90 {q(xs, .9):6.2f} ms")
PY

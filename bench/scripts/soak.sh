#!/usr/bin/env bash
# A long session of the demo: `fernwork play` in a window (the real client against the embedded servers) plays
# unattended (FERNWORK_DEMO_AUTOPLAY, FERNWORK_DEMO_SOAK: content/demo/lua/demo/soak.lua): it walks through the
# town square and the gate to the glade and back, each map change letting go of what the last area used, opens
# and closes panels and chats, while bots (`fernwork bots`, bench/lua/soak-bot.lua) walk around it, chat and
# share pictures and voice messages stored on the media server. Samples the client's resident memory every ten
# seconds beside its Lua memory and GPU textures, then prints the growth of each between the end of the warm-up
# and the end. Goal: at most 2 % growth.
# Usage: bench/scripts/soak.sh [MINUTES] [WARMUP_MINUTES] [BOTS]   (default 30, 5 and 6; the tests run a 3-minute form)
set -euo pipefail
cd "$(dirname "$0")/../.."
minutes=${1:-30}
warmup=${2:-5}
bots=${3:-6}
./fernwork --help >/dev/null
# The client's and the bots' output and the samples stay in build/soak/ for a look afterwards.
work=build/soak
rm -rf "$work"
mkdir -p "$work"
client=""
swarm=""
cleanup() {
  [ -n "$swarm" ] && kill "$swarm" 2>/dev/null || true
  [ -n "$client" ] && kill "$client" 2>/dev/null || true
}
trap cleanup EXIT
# What the bots share: pictures of phone-photo sizes and voice clips of a few seconds.
python3 - "$work" <<'PY'
import struct, sys, zlib
def png(path, w, h, seed):
    rows = b"".join(b"\x00" + bytes(((x * 7 + y * 3 + seed) ^ (x * y >> 6)) % 256 for x in range(w) for _ in range(3)) for y in range(h))
    def chunk(t, d): return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
    open(path, "wb").write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(rows)) + chunk(b"IEND", b""))
png(f"{sys.argv[1]}/picture1.png", 1024, 768, 0)
png(f"{sys.argv[1]}/picture2.png", 768, 1024, 50)
png(f"{sys.argv[1]}/picture3.png", 640, 480, 100)
PY
./fernwork lua bench/lua/soak-voice.lua "$work/voice1.mp3" 2 440 >/dev/null
./fernwork lua bench/lua/soak-voice.lua "$work/voice2.mp3" 3.5 330 >/dev/null
servers=build/play/servers.json
rm -f "$servers"
FERNWORK_AUDIO=${FERNWORK_AUDIO:-null} FERNWORK_DEMO_AUTOPLAY=1 FERNWORK_DEMO_SOAK=$(( minutes * 60 )) ./fernwork play >"$work/out" 2>&1 &
client=$!
# play writes its servers' addresses and its own process id once they listen (it may build the demo first).
for _ in $(seq 1 600); do
  [ -s "$servers" ] && break
  kill -0 "$client" 2>/dev/null || { cat "$work/out"; echo "soak: play stopped before its servers started"; exit 1; }
  sleep 1
done
[ -s "$servers" ] || { echo "soak: play's servers did not start in 10 minutes"; exit 1; }
read -r pid config < <(python3 -c 'import json,sys; r=json.load(open(sys.argv[1])); print(r["pid"], r["gameConfigUrl1"])' "$servers")
read -r game media < <(curl -sf "$config" | python3 -c 'import json,sys; c=json.load(sys.stdin); print(c["gameServerHost"] + ":" + str(c["gameServerPort"]), c["mediaUrl"])')
upload() { curl -sf --data-binary "@$1" "${media}upload/$(basename "$1")" | python3 -c 'import json,sys; print(json.load(sys.stdin)["url"])'; }
pictures=$(for f in "$work"/picture*.png; do upload "$f"; done | paste -sd,)
voices=$(for f in "$work"/voice*.mp3; do upload "$f"; done | paste -sd,)
./fernwork bots "$bots" bench/lua/soak-bot.lua "$pictures" "$voices" --server "$game" --seconds $(( minutes * 60 + 120 )) >"$work/bots" 2>&1 &
swarm=$!
start=$(date +%s)
: >"$work/rss"
while kill -0 "$client" 2>/dev/null; do
  rss=$(awk '/VmRSS/ { print $2 }' "/proc/$pid/status" 2>/dev/null || echo "")
  [ -n "$rss" ] && echo "$(( $(date +%s) - start )) $rss" >>"$work/rss"
  sleep 10
done
code=0
wait "$client" || code=$?
client=""
kill "$swarm" 2>/dev/null || true
wait "$swarm" 2>/dev/null || true
swarm=""
grep -q "soak done" "$work/out" && [ "$code" = 0 ] || { tail -50 "$work/out"; tail -20 "$work/bots"; echo "soak: the client failed (exit $code)"; exit 1; }
grep -a '\[demo\] soak' "$work/out" | sed 's/^.*\[demo\] //'
echo "bots: $(grep -a -c 'picture shown' "$work/out") pictures shown, $(grep -a -c 'playing a voice message' "$work/out") voice messages played, $(grep -a -c '\[demo\] chat ' "$work/out") chat lines"
python3 - "$work/rss" "$work/out" "$warmup" <<'PY'
import re, sys
rss = [tuple(map(int, l.split())) for l in open(sys.argv[1]) if l.strip()]
warm = int(sys.argv[3]) * 60
lines = [l for l in open(sys.argv[2], errors="replace") if "[demo] soak " in l and " s: " in l]
def growth(series, label, unit):
    after = [(t, v) for t, v in series if t >= warm]
    if len(after) < 2: return print(f"{label}: too short a run for a warm-up of {warm} s")
    a, b = after[0][1], after[-1][1]
    print(f"{label}: {a}{unit} at {after[0][0]} s -> {b}{unit} at {after[-1][0]} s, growth {100.0 * (b - a) / a:+.2f} %")
growth(rss, "resident memory", " KB")
pat = re.compile(r"soak (\d+) s: lua (\d+) KB, gpu textures (\d+) \(([\d.]+) MB\)")
parsed = [tuple(map(float, pat.search(l).groups())) for l in lines if pat.search(l)]
growth([(int(p[0]), int(p[1])) for p in parsed], "Lua memory", " KB")
growth([(int(p[0]), int(p[2])) for p in parsed], "GPU textures", "")
PY

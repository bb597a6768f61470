#!/usr/bin/env bash
# The synthetic form of bench/scripts/soak.sh, without servers: one window (bench/lua/soak.lua) whose "map", a
# screen of forty pictures decoded from PNG bytes, is replaced every two seconds, panels opened and closed,
# pictures and voice clips received as bytes, chat lines added, memory cleared every ten seconds. Samples the
# client's resident memory
# every ten seconds beside the script's Lua memory and GPU textures, then prints the growth of each between the
# end of the warm-up and the end. Goal: at most 2 % growth.
# Usage: bench/scripts/soak-screens.sh [MINUTES] [WARMUP_MINUTES]   (default 30 and 5; SoakTests runs a 3-minute form)
set -euo pipefail
cd "$(dirname "$0")/../.."
minutes=${1:-30}
warmup=${2:-5}
./fernwork --help >/dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
python3 - "$work/picture.png" <<'PY'
import struct, sys, zlib
w = h = 256
rows = b"".join(b"\x00" + bytes((x * 7 + y * 3) % 256 for x in range(w) for _ in range(3)) for y in range(h))
def chunk(t, d): return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
open(sys.argv[1], "wb").write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(rows)) + chunk(b"IEND", b""))
PY
frames=$(( (minutes * 60 + 30) * 200 ))
FERNWORK_AUDIO=${FERNWORK_AUDIO:-null} ./fernwork lua --window --frames "$frames" bench/lua/soak.lua "$minutes" "$work/picture.png" >"$work/out" 2>&1 &
client=$!
# The client is the newest process of the build's binary under this shell's child.
sleep 2
pid=$(pgrep -n -f "build/cli/.*lua --window --frames $frames" || echo "$client")
start=$(date +%s)
: >"$work/rss"
while kill -0 "$client" 2>/dev/null; do
  rss=$(awk '/VmRSS/ { print $2 }' "/proc/$pid/status" 2>/dev/null || echo "")
  [ -n "$rss" ] && echo "$(( $(date +%s) - start )) $rss" >>"$work/rss"
  sleep 10
done
wait "$client" || { cat "$work/out"; echo "soak: the client failed"; exit 1; }
grep '^soak' "$work/out"
python3 - "$work/rss" "$work/out" "$warmup" <<'PY'
import re, sys
rss = [tuple(map(int, l.split())) for l in open(sys.argv[1]) if l.strip()]
warm = int(sys.argv[3]) * 60
lines = [l for l in open(sys.argv[2]) if l.startswith("soak ") and " s: " in l]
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

#!/usr/bin/env bash
# How the world frame grows with its sprites, against a bare raylib loop drawing the same sprites: for 10k, 30k
# and 100k sprites, ROUNDS rounds alternating bare and world runs (so machine load hits both alike) of FRAMES
# frames in a window under a virtual display, pacing off. Prints per size the main-thread time per frame of each
# (median and range over rounds) and the world / bare ratio, then the growth per doubling of sprites.
# Goals: world ≤ 1.3 × bare at 100k; ≤ 2.1 × per doubling from 10k to 100k.
# Usage: bench/scripts/draw-growth.sh [FRAMES] [ROUNDS]
set -euo pipefail
cd "$(dirname "$0")/../.."
frames=${1:-150}
rounds=${2:-5}
sizes=(10000 30000 100000)
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet build -c Release bench/Fernwork.Bench -o "$out/bin" >/dev/null
for _ in $(seq 1 "$rounds"); do
  for n in "${sizes[@]}"; do
    for scene in bare world; do
      xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$out/bin/Fernwork.Bench.dll" frames "$scene" "$n" "$frames" \
        | sed -n 's/.*per frame, main thread \([0-9.]*\) ms CPU.*/\1/p' >> "$out/$scene.$n"
    done
  done
done
median() { sort -n "$1" | sed -n "$(( (rounds + 1) / 2 ))p"; }
range() { sort -n "$1" | awk 'NR == 1 { low = $1 } { high = $1 } END { printf "%s–%s", low, high }'; }
prev=""
for n in "${sizes[@]}"; do
  b=$(median "$out/bare.$n"); w=$(median "$out/world.$n")
  printf '%6d sprites: bare %7.2f ms (%s)   world %7.2f ms (%s)   world / bare %.2f ×\n' "$n" "$b" "$(range "$out/bare.$n")" "$w" "$(range "$out/world.$n")" "$(awk -v a="$w" -v b="$b" 'BEGIN { print a / b }')"
  if [ -n "$prev" ]; then
    read -r pn pw pb <<<"$prev"
    awk -v n0="$pn" -v n1="$n" -v w0="$pw" -v w1="$w" -v b0="$pb" -v b1="$b" 'BEGIN {
      d = log(n1 / n0) / log(2); printf "  growth per doubling %d → %d: world %.2f ×, bare %.2f ×\n", n0, n1, (w1 / w0) ^ (1 / d), (b1 / b0) ^ (1 / d) }'
  fi
  prev="$n $w $b"
done
awk -v n0="${sizes[0]}" -v n1="${sizes[-1]}" -v w0="$(median "$out/world.${sizes[0]}")" -v w1="$(median "$out/world.${sizes[-1]}")" 'BEGIN {
  printf "world growth per doubling %d → %d: %.2f × (goal ≤ 2.1 ×)\n", n0, n1, (w1 / w0) ^ (1 / (log(n1 / n0) / log(2))) }'

#!/usr/bin/env bash
# Main-thread time per frame of N sprites drawn by the world renderer and by UI images against a
# bare raylib loop drawing the same textures, in a window under a virtual display, pacing off.
# Runs alternate (bare, world, ui) ROUNDS times so machine load hits all alike; prints medians.
# Usage: bench/scripts/frame-ratio.sh [SPRITES] [FRAMES] [ROUNDS]
set -euo pipefail
cd "$(dirname "$0")/../.."
sprites=${1:-50000}
frames=${2:-200}
rounds=${3:-5}
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet build -c Release bench/Fernwork.Bench -o "$out/bin" >/dev/null
for _ in $(seq 1 "$rounds"); do
  for scene in bare world ui; do
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$out/bin/Fernwork.Bench.dll" frames "$scene" "$sprites" "$frames" \
      | sed -n 's/.*per frame, main thread \([0-9.]*\) ms CPU.*/\1/p' >> "$out/$scene"
  done
done
median() { sort -n "$1" | sed -n "$(( (rounds + 1) / 2 ))p"; }
bare=$(median "$out/bare")
for scene in bare world ui; do
  m=$(median "$out/$scene")
  printf '%-5s %6d sprites: main thread %6.2f ms per frame (median of %d), %.2fx the bare loop\n' "$scene" "$sprites" "$m" "$rounds" "$(awk -v a="$m" -v b="$bare" 'BEGIN { print a / b }')"
done

#!/usr/bin/env bash
# Peak memory of `fernwork publish` beside `fernwork build-content` over the same large content folder: the
# demo plus COUNT incompressible files of SIZE_MB each, run at two sizes (COUNT and 2 × COUNT) so the growth
# shows. Publishing builds first, so the build's peak is its floor; goal: ≤ 150 MB whatever the content size.
# Usage: bench/scripts/publish-memory.sh [COUNT] [SIZE_MB]   (default 40 × 3 MB and 80 × 3 MB)
set -euo pipefail
cd "$(dirname "$0")/../.."
count=${1:-40}
size=${2:-3}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
./fernwork --help >/dev/null
source bench/scripts/built-cli.sh
peak() { /usr/bin/time -f "%M" "$@" 2>&1 >/dev/null | tail -1; }
for n in "$count" "$((count * 2))"; do
  rm -rf "$work/src" "$work/out" "$work/releases"
  cp -r content/demo "$work/src"
  mkdir -p "$work/src/assets/UI/Big"
  for i in $(seq 1 "$n"); do head -c "$((size * 1024 * 1024))" /dev/urandom > "$work/src/assets/UI/Big/blob$i.bytes"; done
  build=$(peak "${cli[@]}" build-content "$work/src" "$work/out")
  publish=$(peak "${cli[@]}" publish "$work/src" "$work/releases" --unsigned)
  again=$(peak "${cli[@]}" publish "$work/src" "$work/releases" --unsigned)
  echo "$((n * size)) MB of content: build-content peak $((build / 1024)) MB   publish peak $((publish / 1024)) MB (into an empty tree), $((again / 1024)) MB (again, files compared)   publish / build $(awk "BEGIN{printf \"%.2f\", $publish/$build}") ×"
done

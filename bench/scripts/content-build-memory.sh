#!/usr/bin/env bash
# Peak memory and time of `fernwork build-content` over a large content folder: the demo plus
# COUNT incompressible files of SIZE_MB each (default 60 × 3 MB = 180 MB).
# Usage: bench/scripts/content-build-memory.sh [COUNT] [SIZE_MB]
set -euo pipefail
cd "$(dirname "$0")/../.."
count=${1:-60}
size=${2:-3}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cp -r content/demo "$work/src"
mkdir -p "$work/src/assets/UI/Big"
for i in $(seq 1 "$count"); do head -c "$((size * 1024 * 1024))" /dev/urandom > "$work/src/assets/UI/Big/blob$i.bytes"; done
./fernwork --help >/dev/null
/usr/bin/time -f "elapsed %e s, peak resident %M KB" dotnet build/cli/fernwork.dll build-content "$work/src" "$work/out" 2>&1 | tail -2

#!/usr/bin/env bash
# Peak resident memory of one demo client (headless, and in a window under a virtual display) and
# the wall time of a headless boot to the scripts' Main (median of RUNS), through ./fernwork as a
# user starts it. Usage: bench/scripts/client-footprint.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-11}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
./fernwork build-content content/demo "$work/build" >/dev/null
app="$work/build/app"
cli=${FERNWORK_CLI:-build/cli/fernwork.dll}
times=()
for _ in $(seq 1 "$runs"); do
  start=$(date +%s%N)
  dotnet "$cli" run --app "$app" --headless --until-boot >/dev/null
  times+=($(( ($(date +%s%N) - start) / 1000000 )))
done
median=$(printf '%s\n' "${times[@]}" | sort -n | sed -n "$(( (runs + 1) / 2 ))p")
echo "headless boot to Main: median ${median} ms over ${runs} runs (hello world: $(start=$(date +%s%N); dotnet "$cli" --help >/dev/null; echo $(( ($(date +%s%N) - start) / 1000000 ))) ms for --help)"
/usr/bin/time -f "headless client, 300 frames: peak resident %M KB" dotnet "$cli" run --app "$app" --headless --frames 300 >/dev/null
if command -v xvfb-run >/dev/null; then
  /usr/bin/time -f "window client, 300 frames: peak resident %M KB" \
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$cli" run --app "$app" --frames 300 >/dev/null
fi

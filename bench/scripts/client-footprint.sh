#!/usr/bin/env bash
# Peak resident memory of one demo client (headless, and in a window under a virtual display), the
# wall time of a headless boot to the scripts' Main (median of RUNS) with one traced boot's phases
# (FERNWORK_TRACE_BOOT=1), and in a window how long after the update screen's splash the login
# panel is shown. Usage: bench/scripts/client-footprint.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-11}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
./fernwork build-content content/demo "$work/build" >/dev/null
app="$work/build/app"
. bench/scripts/built-cli.sh
times=()
for _ in $(seq 1 "$runs"); do
  start=$(date +%s%N)
  "${cli[@]}" run --app "$app" --headless --until-boot >/dev/null
  times+=($(( ($(date +%s%N) - start) / 1000000 )))
done
median=$(printf '%s\n' "${times[@]}" | sort -n | sed -n "$(( (runs + 1) / 2 ))p")
echo "headless boot to Main: median ${median} ms over ${runs} runs (hello world: $(start=$(date +%s%N); "${cli[@]}" --help >/dev/null; echo $(( ($(date +%s%N) - start) / 1000000 ))) ms for --help)"
echo "phases of one traced headless boot:"
FERNWORK_TRACE_BOOT=1 "${cli[@]}" run --app "$app" --headless --until-boot 2>&1 >/dev/null | grep '^\[boot\]' | grep -v ' frame [0-9]* done$' || true
FERNWORK_TRACE_BOOT=1 "${cli[@]}" run --app "$app" --headless --frames 300 2>&1 >/dev/null | grep '^\[boot\] memory' | sed 's/^\[boot\] memory at exit/headless client, 300 frames, at exit/' || true
/usr/bin/time -f "headless client, 300 frames: peak resident %M KB" "${cli[@]}" run --app "$app" --headless --frames 300 >/dev/null
if command -v xvfb-run >/dev/null; then
  /usr/bin/time -f "window client, 300 frames: peak resident %M KB" \
    xvfb-run -a -s "-screen 0 1280x720x24" "${cli[@]}" run --app "$app" --frames 300 >/dev/null
  # The full update path (servers, splash, progress, commit) as run.sh plays it: the splash's end and
  # the demo's "login panel shown" log line are both marks of the start-up trace.
  marks=$(FERNWORK_TRACE_BOOT=1 xvfb-run -a -s "-screen 0 1280x720x24" "${cli[@]}" play --frames 400 2>&1 >/dev/null | grep '^\[boot\]' || true)
  splash=$(grep 'splash ended' <<<"$marks" | awk '{print $2}' | head -1)
  panel=$(grep 'login panel shown' <<<"$marks" | awk '{print $2}' | head -1)
  if [ -n "$splash" ] && [ -n "$panel" ]; then
    echo "window (fernwork play): splash ended at ${splash} ms, login panel shown at ${panel} ms: $(awk -v a="$splash" -v b="$panel" 'BEGIN{printf "%.0f", b-a}') ms after the splash"
  else
    echo "window (fernwork play): no splash or login panel mark found"
  fi
fi

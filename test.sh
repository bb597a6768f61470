#!/usr/bin/env bash
# Installs what is missing, builds, and runs every test: headless ones and windowed ones under a
# virtual display, with a PulseAudio null sink for sound. Ends with "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
scripts/bootstrap.sh || exit 1
dotnet build Fernwork.sln -nologo -v q -clp:ErrorsOnly || { echo "test.sh: build failed"; exit 1; }
./fernwork --help >/dev/null || { echo "test.sh: the fernwork command does not build"; exit 1; }
# Stop the sound server at the end only when this run started it.
if ! pactl info >/dev/null 2>&1; then
  scripts/start-audio.sh && started_audio=1
fi

# Few C heap arenas from each test process's start, as ./fernwork runs: LuaJIT needs free address
# space near its library, which a test host's many threads would otherwise fill with arenas.
export MALLOC_ARENA_MAX=2
# Each test project runs at the same time as the others, on a virtual display of its own: a window one
# suite opens never takes the keyboard focus or a click from another suite's window.
work="$(mktemp -d)"
servers=()
cleanup() {
  for pid in "${servers[@]}"; do kill "$pid" 2>/dev/null || true; done
  rm -rf "$work"
  if [ -n "${started_audio:-}" ]; then pulseaudio --kill >/dev/null 2>&1 || true; fi
}
trap cleanup EXIT
start_display() { # $1: a file the new display's number is written to (Xvfb picks a free one)
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$1" >/dev/null 2>&1 &
  servers+=("$!")
  for _ in $(seq 300); do [ -s "$1" ] && return 0; sleep 0.1; done
  echo "test.sh: a virtual display did not start"; return 1
}
projects=(tests/*/*.Tests.csproj tests/Fernwork.EndToEnd/Fernwork.EndToEnd.csproj)
runs=()
pids=()
for project in "${projects[@]}"; do
  name="$(basename "$project" .csproj)"
  start_display "$work/$name.display" || exit 1
  ( DISPLAY=":$(tr -d '[:space:]' < "$work/$name.display")" \
      dotnet test "$project" --no-build -nologo -v q --logger "console;verbosity=minimal" >"$work/$name.log" 2>&1
    echo $? >"$work/$name.status" ) &
  pids+=("$!")
  runs+=("$name")
done
wait "${pids[@]}"
status=0
for name in "${runs[@]}"; do
  cat "$work/$name.log"
  [ "$(cat "$work/$name.status" 2>/dev/null || echo 1)" -eq 0 ] || status=1
done
log="$work/all.txt"
cat "$work"/*.log >"$log"

passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
echo "$passed passed, $failed failed"
if [ "$status" -ne 0 ] || [ "$failed" -ne 0 ]; then exit 1; fi
if [ "$passed" -eq 0 ]; then echo "test.sh: no test ran"; exit 1; fi

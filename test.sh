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
  scripts/start-audio.sh && trap 'pulseaudio --kill >/dev/null 2>&1 || true' EXIT
fi

# Few C heap arenas from each test process's start, as ./fernwork runs: LuaJIT needs free address
# space near its library, which a test host's many threads would otherwise fill with arenas.
export MALLOC_ARENA_MAX=2
log="$(mktemp)"
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test Fernwork.sln --no-build -nologo -v q --logger "console;verbosity=minimal" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "$passed passed, $failed failed"
if [ "$status" -ne 0 ] || [ "$failed" -ne 0 ]; then exit 1; fi
if [ "$passed" -eq 0 ]; then echo "test.sh: no test ran"; exit 1; fi

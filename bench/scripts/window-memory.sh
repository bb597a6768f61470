#!/usr/bin/env bash
# Window memory: the demo client in a window beside a bare raylib-cs window of the same size showing one
# texture (bench/BareWindow, a program of its own), both native builds under the same kind of virtual
# display. Each runs FRAMES frames at 60 fps; after SETTLE seconds its peak and current resident size, its
# /proc smaps_rollup (Rss, Pss, anonymous, file-backed) and its largest mappings grouped by what backs them
# are read while it is still drawing. Usage: bench/scripts/window-memory.sh [FRAMES] [SETTLE]
set -euo pipefail
cd "$(dirname "$0")/../.."
frames=${1:-900}
settle=${2:-10}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
./fernwork build-content content/demo "$work/build" >/dev/null
app="$work/build/app"
. bench/scripts/built-cli.sh
bare=build/bare-window
dotnet publish bench/BareWindow/BareWindow.csproj -c Release -r linux-x64 -p:PublishAot=true -o "$bare" \
  >build/.bare-window.log 2>&1 || { echo "the bare window did not build (see build/.bare-window.log)"; exit 1; }

# snapshot NAME PID: the rollup and the mappings grouped by backing (anonymous heaps by size class)
snapshot() {
  local name=$1 pid=$2
  echo "== $name (pid $pid)"
  grep -E '^(VmHWM|VmRSS):' "/proc/$pid/status" | awk '{printf "  %-14s %8.1f MB\n", $1, $2/1024}'
  grep -E '^(Rss|Pss|Pss_Anon|Pss_File|Pss_Shmem|Anonymous|Private_Dirty):' "/proc/$pid/smaps_rollup" | awk '{printf "  %-14s %8.1f MB\n", $1, $2/1024}'
  awk '
    /^[0-9a-f]+-[0-9a-f]+ / { path = (NF >= 6) ? $6 : "[anon]"; next }
    /^Rss:/ { rss[path] += $2 }
    END { for (p in rss) if (rss[p] >= 1024) printf "  %8.1f MB  %s\n", rss[p]/1024, p }
  ' "/proc/$pid/smaps" | sort -rn | head -14
}

# measure NAME CMD...: starts it under its own display, snapshots it after SETTLE s, waits for it
measure() {
  local name=$1; shift
  xvfb-run -a -s "-screen 0 1280x720x24" "$@" >"$work/$name.log" 2>&1 &
  local runner=$! pid=""
  for _ in $(seq 1 200); do
    pid=$(ps --ppid "$runner" -o pid=,comm= 2>/dev/null | awk '$2 != "Xvfb" {print $1}' | tail -1 || true)
    [ -n "$pid" ] && [ -r "/proc/$pid/smaps_rollup" ] && break
    sleep 0.1
  done
  sleep "$settle"
  if [ -n "$pid" ] && [ -r "/proc/$pid/smaps_rollup" ]; then snapshot "$name" "$pid"; else echo "== $name: the process ended before it was read"; fi
  wait $runner || true
}

measure "bare raylib-cs window, one texture" "$bare/BareWindow" "$frames"
measure "client window (fernwork run)" "${cli[@]}" run --app "$app" --frames "$frames"

#!/usr/bin/env bash
# A new user's first loop, timed: `fernwork new` → `fernwork dev` (headless, embedded servers) until
# the game is connected to its game server, then one edit of a module (until the reload is logged
# and the game prints the new text) and one edit of a picture (until its bundle is reloaded).
# Usage: bench/scripts/first-day.sh   (needs ImageMagick's convert for the picture edit)
set -euo pipefail
cd "$(dirname "$0")/../.."
./fernwork --help >/dev/null
work=$(mktemp -d)
log="$work/dev.log"
pid=""
# SIGTERM: a background job of a script ignores SIGINT; dev stops cleanly on either.
cleanup() { if [ -n "$pid" ]; then kill -TERM "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; fi; rm -rf "$work"; }
trap cleanup EXIT
ms() { echo $(( ($(date +%s%N) - $1) / 1000000 )); }
wait_for() {
  for _ in $(seq 1 600); do grep -qF "$1" "$log" && return 0; sleep 0.05; done
  echo "first-day: never saw \"$1\"" >&2; exit 1
}
start=$(date +%s%N)
./fernwork new "$work/mygame" >/dev/null
echo "fernwork new:                          $(ms "$start") ms"
# The built binary itself, so that the signal reaches the client and not the wrapper script.
. bench/scripts/built-cli.sh
"${cli[@]}" dev "$work/mygame" --headless >"$log" 2>&1 &
pid=$!
wait_for "[game] online: connected to"
echo "new -> map shown, online in dev:      $(ms "$start") ms"
wait_for "[InitllFileModifyTime]"
edit=$(date +%s%N)
sed -i 's/(%d x %d units): click the ground to walk/(%d x %d units): edited live/' "$work/mygame/lua/game/app.lua"
wait_for "reloaded game.app"
echo "module edit -> reloaded:               $(ms "$edit") ms"
edit=$(date +%s%N)
convert "$work/mygame/assets/World/hero.png" -fill "rgb(210,40,40)" -opaque "rgb(50,90,200)" "$work/mygame/assets/World/hero.png"
wait_for "DEV: reloaded bundle world: world/hero.png"
echo "picture edit -> on screen:             $(ms "$edit") ms ($(grep -o 'content rebuilt in [0-9]* ms' "$log" | tail -1))"

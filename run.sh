#!/usr/bin/env bash
# Installs what is missing, builds, and plays the demo game in a window.
set -euo pipefail
cd "$(dirname "$0")"
scripts/bootstrap.sh
app="build/demo-app"
scripts/make-demo-app.sh "$app"
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "run.sh: no display found; running under a virtual display (xvfb-run)" >&2
  exec xvfb-run -a -s "-screen 0 1280x720x24" ./fernwork run --app "$app" "$@"
fi
exec ./fernwork run --app "$app" "$@"

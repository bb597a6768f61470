#!/usr/bin/env bash
# Installs what is missing, builds, and plays the demo game in a window against the embedded servers.
set -euo pipefail
cd "$(dirname "$0")"
scripts/bootstrap.sh
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "run.sh: no display found; running under a virtual display (xvfb-run)" >&2
  exec xvfb-run -a -s "-screen 0 1280x720x24" ./fernwork play "$@"
fi
exec ./fernwork play "$@"

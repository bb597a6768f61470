#!/usr/bin/env bash
# Installs Debian packages only when that removes nothing the user has. apt-get's simulation is
# asked first; when it would remove any package (a conflict, such as two LuaJIT builds that ship
# the same library), the packages it would remove are named and nothing is installed.
#
#   scripts/apt-install-safely.sh [--simulate] PACKAGE...
#
# --simulate only prints what would be installed (or refused); it needs no root.
# Exit codes: 0 installed (or would install), 1 refused or apt-get failed.
set -euo pipefail

simulate=false
if [ "${1:-}" = "--simulate" ]; then simulate=true; shift; fi
[ "$#" -gt 0 ] || exit 0

if ! plan="$(LC_ALL=C apt-get -s install --no-install-recommends "$@" 2>&1)"; then
  echo "bootstrap: apt-get cannot install $*:" >&2
  printf '%s\n' "$plan" | grep -E '^(E:| )' >&2 || true
  exit 1
fi

removed="$(printf '%s\n' "$plan" | awk '/^Remv /{print $2}' | tr '\n' ' ')"
if [ -n "$removed" ]; then
  echo "bootstrap: installing $* would remove these installed packages: ${removed}" >&2
  echo "bootstrap: nothing was changed. Fernwork never removes a package; resolve the conflict yourself" >&2
  echo "bootstrap: (or install what is listed above by hand) and run again" >&2
  exit 1
fi

if $simulate; then
  printf '%s\n' "$plan" | awk '/^Inst /{print "would install " $2}'
  exit 0
fi

sudo=""
if [ "$(id -u)" -ne 0 ]; then sudo="sudo"; fi
# --no-remove: should the plan change under us, apt-get stops rather than remove anything.
DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends --no-remove "$@" >&2

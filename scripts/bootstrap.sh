#!/usr/bin/env bash
# Installs, only when missing, every system package Fernwork needs. Safe to run again and again.
set -euo pipefail

# Never removes or replaces a package: every install goes through scripts/apt-install-safely.sh,
# which stops and names what apt-get would remove instead.
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"

installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }

packages=(
  # the Lua C modules the scripts load (LuaJIT itself: below)
  lua-cjson lua-lpeg lua-socket
  # voice encoding, microphone, fonts for Latin and Chinese text
  libmp3lame0 libopenal1 fonts-noto-cjk fontconfig
  # culture data for Chinese collation and culture-aware ordering
  libicu72
  # the window: GL through Mesa, X11 libraries the window layer loads, a virtual display for CI
  libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 xvfb xauth
  # screenshots (import) and real clicks (xdotool) in the demo's windowed tests
  imagemagick xdotool
  # another program owning the clipboard, for the windowed paste test
  xclip
  # audio out and the null sink used in tests
  pulseaudio pulseaudio-utils
  # static checks of game scripts with the configuration `fernwork api` writes (docs/api/luacheckrc.lua)
  lua-check
  # the C toolchain: the ahead-of-time compiler links the fernwork command with it, and the script
  # bridge's small C trampoline is built with it (without it a slower path runs)
  gcc libc6-dev binutils
  # pictures from outside: decoders that stop at the end of the data (JPEG, PNG, WebP)
  libturbojpeg0 libpng16-16 libwebp7
  # a reference static server: tests serve the same release tree with nginx as a CDN would
  nginx
  # reference encoders the protobuf module's tests compare bytes with
  protobuf-compiler python3-protobuf
  # third-party Lua libraries run under fernwork lua and under plain luajit in the tests; luajit2 is the
  # interpreter of the same LuaJIT build as libluajit2-5.1-2 (the package named luajit would replace it)
  luajit2 lua-busted lua-luassert lua-penlight lua-inspect lua-dkjson
  # a real browser for the inspector page's tests (headless, driven through its DevTools protocol)
  chromium
  # Tiled: its tmxrasterizer is the reference renderer the Tiled-map import is compared with in tests
  tiled
)

missing=()
for p in "${packages[@]}"; do
  if ! installed "$p"; then missing+=("$p"); fi
done

# LuaJIT 2.1 as libluajit-5.1.so.2: the OpenResty branch (libluajit2-5.1-2) and Debian's own build
# (libluajit-5.1-2, which the luajit package brings) conflict with each other and serve alike, so
# the one already installed is used; only when neither is there is the OpenResty branch installed.
if ! installed libluajit2-5.1-2 && ! installed libluajit-5.1-2; then missing+=(libluajit2-5.1-2); fi

if [ "${#missing[@]}" -gt 0 ]; then
  sudo=""
  if [ "$(id -u)" -ne 0 ]; then sudo="sudo"; fi
  echo "bootstrap: installing ${missing[*]}" >&2
  $sudo apt-get update -qq
  "$here/apt-install-safely.sh" "${missing[@]}"
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "bootstrap: the .NET 10 SDK is required (dotnet on PATH); install it and run again" >&2
  exit 1
fi

# The debugger's test client, from the npm registry, into tests/dap-client (once).
here="$(cd "$(dirname "$0")/.." && pwd)"
if [ ! -f "$here/tests/dap-client/node_modules/@vscode/debugadapter-testsupport/package.json" ]; then
  if ! command -v npm >/dev/null 2>&1; then
    echo "bootstrap: Node.js with npm is required for the debugger's tests (node and npm on PATH)" >&2
    exit 1
  fi
  echo "bootstrap: installing the debug test client (npm)" >&2
  (cd "$here/tests/dap-client" && npm ci --no-audit --no-fund --silent >&2) || { echo "bootstrap: npm could not install tests/dap-client" >&2; exit 1; }
fi

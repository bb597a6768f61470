#!/usr/bin/env bash
# Installs, only when missing, every system package Fernwork needs. Safe to run again and again.
set -euo pipefail

packages=(
  # script runtime and the Lua C modules the scripts load
  libluajit2-5.1-2 lua-cjson lua-lpeg lua-socket
  # voice encoding, microphone, fonts for Latin and Chinese text
  libmp3lame0 libopenal1 fonts-noto-cjk fontconfig
  # culture data for Chinese collation and culture-aware ordering
  libicu72
  # the window: GL through Mesa, X11 libraries the window layer loads, a virtual display for CI
  libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 xvfb xauth
  # screenshots (import) and real clicks (xdotool) in the demo's windowed tests
  imagemagick xdotool
  # audio out and the null sink used in tests
  pulseaudio pulseaudio-utils
  # the C toolchain: the ahead-of-time compiler links the fernwork command with it, and the script
  # bridge's small C trampoline is built with it (without it a slower path runs)
  gcc libc6-dev binutils
  # pictures from outside: decoders that stop at the end of the data (JPEG, PNG, WebP)
  libturbojpeg0 libpng16-16 libwebp7
  # a reference static server: tests serve the same release tree with nginx as a CDN would
  nginx
  # Tiled: its tmxrasterizer is the reference renderer the Tiled-map import is compared with in tests
  tiled
)

missing=()
for p in "${packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$p")
  fi
done

if [ "${#missing[@]}" -gt 0 ]; then
  sudo=""
  if [ "$(id -u)" -ne 0 ]; then sudo="sudo"; fi
  echo "bootstrap: installing ${missing[*]}" >&2
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "bootstrap: the .NET 10 SDK is required (dotnet on PATH); install it and run again" >&2
  exit 1
fi

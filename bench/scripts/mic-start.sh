#!/usr/bin/env bash
# Voice recordings against a tone: a null sink of its own on the running PulseAudio server, a tone played into it
# with paplay (its default, long buffer, as a media player would), and the sink's monitor as the microphone.
# Twenty presses of one second each, with the microphone opened ahead ("ahead") and opened at each press
# ("atpress", the former way). Goal: 20 of 20 start within 100 ms and hold the time held.
# Usage: bench/scripts/mic-start.sh [ahead|atpress|both] [SECONDS_HELD]
set -euo pipefail
cd "$(dirname "$0")/../.."
mode=${1:-both}
hold=${2:-1}
./fernwork --help >/dev/null
work=$(mktemp -d)
sink=fernwork_bench_mic_$$
module=$(pactl load-module module-null-sink sink_name=$sink)
player=
cleanup() {
  [ -n "$player" ] && kill "$player" 2>/dev/null || true
  pactl unload-module "$module" >/dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT
python3 - "$work/tone.wav" <<'PY'
import math, struct, sys, wave
w = wave.open(sys.argv[1], "wb"); w.setnchannels(1); w.setsampwidth(2); w.setframerate(44100)
w.writeframes(b"".join(struct.pack("<h", int(12000 * math.sin(2 * math.pi * 440 * i / 44100))) for i in range(44100 * 600)))
PY
paplay -d "$sink" "$work/tone.wav" & player=$!
sleep 1
modes=("$mode"); [ "$mode" = both ] && modes=(atpress ahead)
for m in "${modes[@]}"; do
  # The client's own sound output goes elsewhere, so only the tone reaches the microphone.
  PULSE_SOURCE=$sink.monitor PULSE_SINK=fernwork_null FERNWORK_AUDIO=null ./fernwork lua --frames 100000 bench/lua/mic-start.lua "$m" "$hold"
done

#!/usr/bin/env bash
# Starts a PulseAudio server with a null sink (and its monitor as the default source) when none runs,
# so sound output and microphone capture work on machines without audio hardware.
set -u
if pactl info >/dev/null 2>&1; then exit 0; fi
flags=(--daemonize=yes --exit-idle-time=-1 --disallow-exit -n
       --load=module-native-protocol-unix --load=module-null-sink\ sink_name=fernwork_null)
if [ "$(id -u)" -eq 0 ]; then
  pulseaudio "${flags[@]}" --system=false >/dev/null 2>&1 || true
else
  pulseaudio "${flags[@]}" >/dev/null 2>&1 || true
fi
for _ in $(seq 1 50); do
  if pactl info >/dev/null 2>&1; then
    pactl set-default-sink fernwork_null >/dev/null 2>&1 || true
    pactl set-default-source fernwork_null.monitor >/dev/null 2>&1 || true
    exit 0
  fi
  sleep 0.1
done
echo "start-audio: no PulseAudio server could be started; audio tests will fail" >&2
exit 1

#!/usr/bin/env python3
"""Writes the demo's sounds: a short music loop and a click (16-bit mono WAV, standard library only)."""
import math
import os
import struct
import wave

RATE = 16000
OUT = os.path.join(os.path.dirname(__file__), "..", "content", "demo", "sounds")


def write(name, samples):
    with wave.open(os.path.join(OUT, name), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s)) * 32000)) for s in samples))


def note(freq, seconds, volume):
    n = int(RATE * seconds)
    for i in range(n):
        env = min(1, i / (RATE * 0.02)) * math.exp(-3 * i / n)
        t = i / RATE
        yield volume * env * (math.sin(2 * math.pi * freq * t) + 0.3 * math.sin(4 * math.pi * freq * t))


def music():
    # A pentatonic tune of sixteen quarter notes over a soft drone: eight seconds that loop.
    tune = [392, 440, 523, 587, 523, 440, 392, 330, 294, 330, 392, 440, 392, 330, 294, 262]
    out = []
    for f in tune:
        out.extend(note(f, 0.5, 0.25))
    return [s + 0.06 * math.sin(2 * math.pi * 131 * i / RATE) for i, s in enumerate(out)]


def click():
    return list(note(1200, 0.06, 0.5))


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    write("music.wav", music())
    write("click.wav", click())

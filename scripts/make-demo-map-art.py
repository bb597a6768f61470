#!/usr/bin/env python3
"""Paints the demo map's pictures (ground, two buildings, a fence) and the hero sprite sheet with its dye mask.

Plain Python (zlib PNG writer), deterministic: running it again gives the same files.
    python3 scripts/make-demo-map-art.py
"""
import math
import os
import random
import struct
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "demo")
MAP = os.path.join(ROOT, "maps", "Map1")
WORLD = os.path.join(ROOT, "assets", "World")


def png(path, w, h, pixels):
    """pixels: rows top-down of (r, g, b, a)."""
    raw = bytearray()
    for y in range(h):
        raw.append(0)
        for x in range(w):
            raw.extend(pixels[y * w + x])
    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def clamp(v):
    return max(0, min(255, int(v)))


def mix(a, b, t):
    return tuple(clamp(a[i] + (b[i] - a[i]) * t) for i in range(len(a)))


def ground():
    # 60 × 40 map units at 16 pixels per unit; y here counts from the top of the picture.
    w, h = 960, 640
    rnd = random.Random(7)
    tufts = [(rnd.randrange(w), rnd.randrange(h)) for _ in range(900)]
    tuft = set()
    for (x, y) in tufts:
        for d in range(3):
            tuft.add((x, y - d))
    px = []
    for y in range(h):
        for x in range(w):
            u, v = x / 16.0, (h - y) / 16.0  # map units, z up
            n = math.sin(u * 0.9) * math.cos(v * 1.1) + math.sin(u * 0.23 + v * 0.31)
            c = mix((78, 140, 64), (98, 162, 72), 0.5 + 0.25 * n)
            if ((int(u) + int(v)) % 2) == 0:
                c = mix(c, (70, 128, 58), 0.25)
            # A sandy road winding from left to right.
            road = 11 + 3.0 * math.sin(u * 0.12)
            if abs(v - road) < 1.8:
                c = mix((196, 170, 120), (178, 150, 104), 0.5 + 0.5 * math.sin(u * 3.1 + v * 2.3))
            elif abs(v - road) < 2.1:
                c = (150, 128, 90)
            # A pond in the upper left.
            d = math.hypot((u - 9) / 5.5, (v - 31) / 3.5)
            if d < 1.0:
                c = mix((60, 110, 170), (90, 150, 200), 1 - d)
            elif d < 1.12:
                c = (120, 110, 80)
            if (x, y) in tuft and abs(v - road) > 2.2 and d > 1.15:
                c = (52, 104, 44)
            px.append(c + (255,))
    png(os.path.join(MAP, "ground.png"), w, h, px)


def building(name, w, h, wall, roof, body_h):
    """A building seen from the front-above: a roof over a wall with windows and a door; transparent around."""
    px = []
    for y in range(h):
        for x in range(w):
            yb = h - 1 - y  # from the bottom
            c = (0, 0, 0, 0)
            if yb < body_h and 6 <= x < w - 6:
                c = wall + (255,)
                if (x // 8 + yb // 6) % 2 == 0:
                    c = mix(wall, (0, 0, 0), 0.06) + (255,)
                cx = w // 2
                if abs(x - cx) < 12 and yb < 34:
                    c = (92, 58, 34, 255)  # door
                for wx in (w // 4, 3 * w // 4):
                    if abs(x - wx) < 11 and 30 < yb < 50:
                        c = (150, 200, 230, 255) if (abs(x - wx) > 1 and yb != 40) else (80, 60, 40, 255)
                if yb < 3:
                    c = mix(wall, (0, 0, 0), 0.35) + (255,)
            else:
                # Roof: a trapezoid above the wall.
                ry = yb - body_h
                rh = h - body_h
                inset = 6 + int(ry * 0.45)
                if 0 <= ry < rh and inset - 4 <= x < w - inset + 4:
                    shade = 0.15 if (ry // 6) % 2 == 0 else 0.0
                    c = mix(roof, (0, 0, 0), shade) + (255,)
                    if ry < 3:
                        c = mix(roof, (0, 0, 0), 0.4) + (255,)
            px.append(c)
    png(os.path.join(MAP, name), w, h, px)


def fence():
    w, h = 256, 24
    px = []
    for y in range(h):
        for x in range(w):
            yb = h - 1 - y
            c = (0, 0, 0, 0)
            if x % 16 < 4:
                c = (120, 80, 44, 255)
            elif 6 <= yb < 10 or 15 <= yb < 19:
                c = (150, 104, 60, 255)
            px.append(c)
    png(os.path.join(MAP, "fence.png"), w, h, px)


def hero():
    """Four walking frames of 32 × 48; the mask marks shirt (red), trousers (green) and hair (blue)."""
    fw, fh, frames = 32, 48, 4
    w = fw * frames
    body, mask = [], []
    for y in range(fh):
        for x in range(w):
            f, lx = divmod(x, fw)
            yb = fh - 1 - y
            swing = [0, 3, 0, -3][f]
            c, m = (0, 0, 0, 0), (0, 0, 0, 255)
            if (lx - 16) ** 2 + (yb - 38) ** 2 < 36:
                c = (240, 200, 160, 255)  # face
            if (lx - 16) ** 2 + (yb - 41) ** 2 < 40 and yb > 39:
                c, m = (60, 40, 30, 255), (0, 0, 255, 255)  # hair
            if 9 <= lx < 23 and 18 <= yb < 32:
                c, m = (200, 40, 40, 255), (255, 0, 0, 255)  # shirt
            if 18 <= yb < 30 and (lx in (7, 8) or lx in (23, 24)):
                c = (240, 200, 160, 255)  # arms
            for leg, s in ((12, swing), (19, -swing)):
                if 0 <= yb < 18 and leg + s // 2 <= lx < leg + s // 2 + 4:
                    c, m = (50, 60, 140, 255), (0, 255, 0, 255)  # trousers
            if c[3] == 0:
                m = (0, 0, 0, 0)
            body.append(c)
            mask.append(m)
    png(os.path.join(WORLD, "Hero.png"), w, fh, body)
    png(os.path.join(WORLD, "Hero_mask.png"), w, fh, mask)


if __name__ == "__main__":
    os.makedirs(MAP, exist_ok=True)
    os.makedirs(WORLD, exist_ok=True)
    ground()
    building("house.png", 192, 160, (222, 200, 160), (170, 70, 50), 80)
    building("hall.png", 224, 176, (200, 200, 210), (60, 90, 150), 88)
    fence()
    hero()

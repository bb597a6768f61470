#!/usr/bin/env python3
"""Paints the demo's glade tileset and lays out its map (content/demo/maps/Map2) as a Tiled map.

The layout is written as TMX and then opened and saved again by Tiled itself (`tiled --export-map`), so the
file in the repository is the one Tiled writes; edit it in Tiled from then on. Run again to start over.
"""
import os
import random
import struct
import subprocess
import sys
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "content", "demo", "maps", "Map2")
T = 32
COLS = 8
W, H = 30, 20


def png(path, w, h, px):
    raw = b"".join(b"\0" + bytes(px[y * w * 4:(y + 1) * w * 4]) for y in range(h))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def tileset():
    rnd = random.Random(7)
    w, h = COLS * T, 2 * T
    px = [0] * (w * h * 4)

    def put(tile, x, y, c):
        tx, ty = tile % COLS * T + x, tile // COLS * T + y
        i = (ty * w + tx) * 4
        px[i:i + 4] = c

    for tile in range(COLS * 2):
        for y in range(T):
            for x in range(T):
                n = rnd.randint(-10, 10)
                c = None
                if tile in (0, 1, 6, 7):  # grass (1: with flowers), rock and portal on grass
                    c = (70 + n, 140 + n, 60 + n, 255)
                    if tile == 1 and (x * 7 + y * 13) % 41 == 0:
                        c = (240, 220, 90, 255)
                elif tile == 2:  # path
                    c = (190 + n, 160 + n, 110 + n, 255)
                elif tile in (3, 8, 9):  # water, and its ripples moving on (the animation's frames)
                    c = (50 + n // 2, 100 + n // 2, 190 + n, 255)
                    if (y + x // 6 + (tile - 8 + 1) * 3 * (tile != 3)) % 9 == 0:
                        c = (140, 180, 235, 255)
                elif tile == 4:  # trunk standing on grass
                    c = (70 + n, 140 + n, 60 + n, 255)
                    if 12 <= x < 20:
                        c = (110 + n, 75 + n, 40, 255)
                    if y > 26 and 8 <= x < 24 and (x - 16) ** 2 + (y - 28) ** 2 * 4 < 70:
                        c = (40, 80, 35, 255)
                elif tile == 5:  # canopy (transparent around)
                    d = (x - 16) ** 2 + (y - 18) ** 2
                    if d < 15 ** 2:
                        g = 120 + n - d // 12
                        c = (40, max(60, g), 40, 255)
                if tile == 6 and (x - 16) ** 2 + (y - 18) ** 2 * 2 < 110:  # rock
                    c = (120 + n, 120 + n, 125 + n, 255)
                if tile == 7:  # portal stone ring
                    d = (x - 16) ** 2 + (y - 16) ** 2
                    if 80 < d < 170:
                        c = (230, 200, 255, 255) if (x + y) % 3 else (170, 120, 230, 255)
                if c:
                    put(tile, x, y, c)
    png(os.path.join(OUT, "glade.png"), w, h, px)


def layout():
    rnd = random.Random(3)
    ground = [[1 + (1 if rnd.random() < 0.12 else 0) for _ in range(W)] for _ in range(H)]
    trees = [[0] * W for _ in range(H)]
    for x in range(0, 22):  # the path from the portal eastwards
        ground[10][x] = 3
    for y in range(4, 9):  # the pond
        for x in range(17, 24):
            if (x - 20) ** 2 / 12 + (y - 6) ** 2 / 5 < 1:
                ground[y][x] = 4
    for (x, y) in [(8, 5), (12, 14), (24, 15), (26, 9), (5, 16), (14, 3)]:
        ground[y][x] = 7  # rocks
    ground[10][1] = 8  # the portal back to town
    for (x, y) in [(6, 7), (10, 12), (16, 16), (21, 12), (25, 4), (27, 13), (3, 4), (13, 8), (14, 8)]:
        trees[y][x] = 5       # trunk
        trees[y - 1][x] = 6   # canopy above it
    def csv(rows):
        return "\n" + ",\n".join(",".join(str(v) for v in r) for r in rows) + "\n"
    u = T  # object coordinates are pixels
    return f"""<?xml version="1.0" encoding="UTF-8"?>
<map version="1.10" tiledversion="1.10.2" orientation="orthogonal" renderorder="right-down" width="{W}" height="{H}" tilewidth="{T}" tileheight="{T}" infinite="0" nextlayerid="5" nextobjectid="6">
 <properties>
  <property name="id" type="int" value="2"/>
  <property name="pixelsPerUnit" type="float" value="16"/>
 </properties>
 <tileset firstgid="1" name="glade" tilewidth="{T}" tileheight="{T}" tilecount="16" columns="{COLS}">
  <image source="glade.png" width="{COLS * T}" height="{2 * T}"/>
  <tile id="3"><properties><property name="blocked" type="bool" value="true"/></properties>
   <animation><frame tileid="3" duration="300"/><frame tileid="8" duration="300"/><frame tileid="9" duration="300"/></animation></tile>
  <tile id="4"><properties><property name="blocked" type="bool" value="true"/></properties></tile>
  <tile id="6"><objectgroup draworder="index"><object id="1" x="6" y="12" width="20" height="14"><ellipse/></object></objectgroup></tile>
 </tileset>
 <layer id="1" name="Ground" width="{W}" height="{H}">
  <data encoding="csv">{csv(ground)}</data>
 </layer>
 <objectgroup id="2" name="Objects">
  <object id="1" name="spawn" type="spawn" x="{3 * u}" y="{10.5 * u}"><properties><property name="facing" type="string" value="east"/></properties><point/></object>
  <object id="2" name="town" type="portal" x="{1 * u}" y="{10 * u}" width="{u}" height="{u}"><properties><property name="to" type="int" value="1"/></properties></object>
  <object id="3" name="fence" type="wall" x="{2 * u}" y="{18 * u}"><properties><property name="thickness" type="float" value="0.6"/></properties><polyline points="0,0 {10 * u},0 {10 * u},{-4 * u}"/></object>
  <object id="4" name="pond" type="area" x="{17 * u}" y="{4 * u}" width="{7 * u}" height="{5 * u}"><properties><property name="area" type="int" value="3"/></properties><ellipse/></object>
 </objectgroup>
 <layer id="3" name="Trees" width="{W}" height="{H}">
  <data encoding="csv">{csv(trees)}</data>
 </layer>
</map>
"""


def main():
    os.makedirs(OUT, exist_ok=True)
    tileset()
    draft = os.path.join(OUT, "draft.tmx")
    final = os.path.join(OUT, "glade.tmx")
    with open(draft, "w") as f:
        f.write(layout())
    env = dict(os.environ, QT_QPA_PLATFORM="offscreen")
    try:
        subprocess.run(["tiled", "--export-map", "tmx", draft, final], check=True, env=env)
    except (OSError, subprocess.CalledProcessError) as e:
        sys.exit(f"tiled could not save the map ({e}); install Debian's tiled")
    finally:
        os.remove(draft)
    print("wrote", final)


if __name__ == "__main__":
    main()

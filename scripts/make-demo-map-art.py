#!/usr/bin/env python3
"""Paints the demo map's pictures (ground, two buildings, a tree, a fence), the pond's moving light and the
hero sprite sheet (8 facings, breathing and walking frames) with its dye mask and shadow.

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
    flowers = {}
    for _ in range(160):
        fx, fy = rnd.randrange(w), rnd.randrange(h)
        colour = rnd.choice([(236, 226, 120), (240, 240, 236), (220, 130, 170)])
        for dx, dy in ((0, 0), (1, 0), (-1, 0), (0, 1), (0, -1)):
            flowers[(fx + dx, fy + dy)] = colour if (dx, dy) != (0, 0) else (250, 200, 80)
    px = []
    for y in range(h):
        for x in range(w):
            u, v = x / 16.0, (h - y) / 16.0  # map units, z up
            # Grass: broad patches and fine grain, no grid (the ground must not read as tiles).
            n = 0.55 * math.sin(u * 0.21 + v * 0.13) * math.cos(v * 0.17 - u * 0.07) \
                + 0.3 * math.sin(u * 0.63 + 1.7) * math.sin(v * 0.71 + 0.4) \
                + 0.15 * math.sin(u * 1.9 + v * 1.3) * math.cos(u * 1.1 - v * 2.3)
            c = mix((78, 140, 64), (102, 166, 74), 0.5 + 0.5 * n)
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
            if (x, y) in flowers and abs(v - road) > 2.4 and d > 1.2:
                c = flowers[(x, y)]
            px.append(c + (255,))
    png(os.path.join(MAP, "ground.png"), w, h, px)


def building(name, w, h, wall, roof, body_h, doors=1):
    """A building seen from the front-above: a roof over a wall with windows and a door; transparent around.
    With doors > 1 the picture holds that many frames side by side, the door opening from the first to
    the last (the demo shows them with a SpriteSheet)."""
    px = [None] * (w * doors * h)
    for f in range(doors):
        for (x, y, c) in building_frame(w, h, wall, roof, body_h, f / max(1, doors - 1) if doors > 1 else 0):
            px[y * w * doors + f * w + x] = c
    png(os.path.join(MAP, name), w * doors, h, px)


def building_frame(w, h, wall, roof, body_h, opened):
    for y in range(h):
        for x in range(w):
            yb = h - 1 - y  # from the bottom
            c = (0, 0, 0, 0)
            if yb < body_h and 6 <= x < w - 6:
                c = wall + (255,)
                row = yb // 6
                if yb % 6 == 0 or (x + (row % 2) * 6) % 12 == 0:
                    c = mix(wall, (0, 0, 0), 0.12) + (255,)  # mortar between courses of bricks
                elif (x * 31 + yb * 17) % 23 == 0:
                    c = mix(wall, (255, 255, 255), 0.08) + (255,)
                cx = w // 2
                if abs(x - cx) < 12 and yb < 34:
                    # The door swings inwards: its leaf narrows towards the left jamb, the dark hall shows.
                    leaf = 24 * (1 - opened) + 4 * opened
                    if x - (cx - 12) < leaf:
                        c = (92, 58, 34, 255) if (x - (cx - 12)) % 6 else (74, 46, 28, 255)
                        if opened == 0 and x == cx + 7 and 14 <= yb < 17:
                            c = (220, 190, 90, 255)  # the handle
                    else:
                        c = mix((40, 28, 24), (90, 70, 50), yb / 34.0) + (255,)
                if abs(x - cx) in (12, 13) and yb < 36 or (abs(x - cx) < 14 and yb in (34, 35)):
                    c = (70, 44, 26, 255)  # the frame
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
            yield x, y, c


def tree(frames=6):
    """A leafy tree, 5 x 6 units, in frames side by side: the crown sways back and forth and the
    trunk stands still (the top moves most)."""
    w, h = 80, 96
    rnd = random.Random(11)
    blobs = [(0, 66, 17)]
    for i in range(11):
        a = 2 * math.pi * i / 11 + rnd.uniform(-0.2, 0.2)
        blobs.append((13 * math.cos(a), 66 + 14 * math.sin(a), rnd.uniform(8, 11)))
    blobs.sort(key=lambda b: b[1])  # the lower clusters in front
    px = [(0, 0, 0, 0)] * (w * frames * h)
    for f in range(frames):
        sway = 2.2 * math.sin(2 * math.pi * f / frames)
        for y in range(h):
            for x in range(w):
                yb = h - 1 - y
                c = (0, 0, 0, 0)
                if abs(x + 0.5 - 40) < 4.5 - yb * 0.03 and yb < 56:
                    c = mix((104, 72, 44), (78, 52, 32), (x + 0.5 - 36) / 9.0) + (255,)
                if yb < 6 and abs(x + 0.5 - 40) < 16 - yb * 1.5 and c[3] == 0:
                    c = (40, 70, 34, 90)  # its shade on the grass
                for bx, by, br in blobs:
                    off = sway * (by / 80.0) ** 2
                    dx, dy = x + 0.5 - (40 + bx + off), yb - by
                    if dx * dx + dy * dy < br * br:
                        light = 0.5 + 0.5 * ((dy - dx) / br)
                        c = mix((34, 88, 38), (104, 170, 76), max(0, min(1, light * 0.75 + (by - 52) / 90.0))) + (255,)
                        break
                px[y * w * frames + f * w + x] = c
    png(os.path.join(MAP, "tree.png"), w * frames, h, px)


def water(frames=8):
    """Light on the pond, in frames side by side: wavy glints and darker swells drifting across it,
    over the pond of the ground picture (11 x 7 units around its centre)."""
    w, h = 176, 112
    px = [(0, 0, 0, 0)] * (w * frames * h)
    for f in range(frames):
        t = 2 * math.pi * f / frames
        for y in range(h):
            for x in range(w):
                u, v = (x + 0.5) / 16.0, (h - y - 0.5) / 16.0
                d = math.hypot((u - 5.5) / 5.5, (v - 3.5) / 3.5)
                if d >= 0.96:
                    continue
                # Wavy bands of glint drifting up the pond, broken into dashes that slide sideways.
                band = math.sin(v * 4.2 + 0.9 * math.sin(u * 1.3 + t) - t)
                dash = math.sin(u * 1.6 - v * 0.7 + t)
                dark = math.sin(v * 2.1 - 0.7 * math.sin(u * 0.8 - t) + 2 * t)
                fade = min(1.0, (0.96 - d) / 0.15)
                if band > 0.9 and dash > 0.1:
                    px[y * w * frames + f * w + x] = (214, 232, 252, int(min(1.0, (band - 0.9) * 12) * dash * 150 * fade))
                elif dark < -0.9:
                    px[y * w * frames + f * w + x] = (36, 80, 140, int(80 * (-0.9 - dark) / 0.1 * fade))
    png(os.path.join(WORLD, "Water.png"), w * frames, h, px)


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


HERO_COLUMNS = 10     # 0-3: the idle breath, 4-9: the walk cycle
HERO_ROWS = 8         # facings, clockwise seen from above, row 0 towards the viewer (DirectionalSprite)
SS = 3                # subsamples per pixel and axis: soft edges


def capsule(a, b, r):
    """A limb or a body on screen: points within r of the segment a-b."""
    (ax, ay), (bx, by) = a, b
    dx, dy = bx - ax, by - ay
    ll = dx * dx + dy * dy or 1e-9
    box = (min(ax, bx) - r, min(ay, by) - r, max(ax, bx) + r, max(ay, by) + r)
    def hit(x, y):
        t = max(0.0, min(1.0, ((x - ax) * dx + (y - ay) * dy) / ll))
        ex, ey = x - ax - t * dx, y - ay - t * dy
        d2 = ex * ex + ey * ey
        if d2 > r * r:
            return None
        return ex / r  # across, -1 (left) .. 1 (right): for shading
    return box, hit


# How far a foot reaches ahead of (and behind) the hip, in pixels. The body must cover 4 x STRIDE
# per cycle of hero_move.anim for the feet not to slide: at 16 pixels a unit and the walker's 6 units
# a second, 7.2 pixels make a cycle of 0.3 s (6 frames at 20 fps).
STRIDE = 7.2


def stride_wave(walk):
    """From +1 (the foot ahead) to -1 in a straight line while the foot is down (walk 0.25 to 0.75),
    back to +1 while it swings forward lifted; 0 at walk 0, as the sine it replaces."""
    u = (walk + 0.25) % 1.0
    return -1 + 4 * u if u < 0.5 else 3 - 4 * u


def hero_cell(yaw, walk, breath):
    """One frame of one facing: parts of a small 3D figure turned by yaw, drawn far to near.
    Screen x = body x, screen height = y + z / 2 (z up the screen, away from the viewer)."""
    fx, fz = math.sin(yaw), math.cos(yaw)        # forward on the ground
    sx, sz = math.cos(yaw), -math.sin(yaw)       # the right hand's side
    def at(side, up, fwd):
        x = side * sx + fwd * fx
        z = side * sz + fwd * fz
        return (16 + x, up + z * 0.5), z
    skin, shirt, trousers = (240, 200, 160), (200, 40, 40), (50, 60, 140)
    hair, shoes, dark = (70, 46, 32), (62, 44, 34), (34, 26, 30)
    red, green, blue, none = (1, 0, 0), (0, 1, 0), (0, 0, 1), (0, 0, 0)
    phase = walk * 2 * math.pi if walk is not None else 0.0
    # A foot on the ground moves back at a steady pace (a triangle wave, not a sine), so with the
    # clip's rate it keeps to the ground: STRIDE pixels each way, 4 x STRIDE per cycle of the clip.
    stride = STRIDE * stride_wave(walk) if walk is not None else 0.0
    swing = 3.6 * math.sin(phase) if walk is not None else 0.0
    bob = 0.7 * abs(math.cos(phase)) if walk is not None else 0.0
    lift = (lambda s: 1.4 * max(0.0, math.cos(phase) * s)) if walk is not None else (lambda s: 0.0)
    up = bob + breath * 0.6
    parts = []  # (depth, box, hit, colour, mask)
    def add(p0, p1, r, colour, mask):
        (a, za), (b, zb) = p0, p1
        box, hit = capsule(a, b, r)
        parts.append(((za + zb) / 2, box, hit, colour, mask))
    for s in (-1, 1):  # legs: stride along the facing, the foot lifts as it swings forward
        f = stride * s
        add(at(2.4 * s, 16 + up * 0.5, 0), at(2.4 * s, 3.2 + lift(s), f), 2.3, trousers, green)
        add(at(2.4 * s, 2.0 + lift(s), f + 0.6), at(2.4 * s, 2.0 + lift(s), f + 1.4), 1.9, shoes, none)
    width = math.sqrt((5.6 * sx) ** 2 + (3.6 * fx) ** 2)
    (t0, zt), (t1, _) = at(0, 19 + up * 0.6, 0), at(0, 27.5 + up, 0)
    box, hit = capsule(t0, t1, width)
    parts.append((zt, box, hit, shirt, red))
    for s in (-1, 1):  # arms swing against the legs; the breath lifts the shoulders
        f = -0.8 * swing * s
        shoulder, elbow = at(6.4 * s, 28 + up, 0), at(7.0 * s + breath * 0.2 * s, 23.5 + up, f * 0.5)
        hand = at(7.2 * s + breath * 0.3 * s, 19.5 + up, f)
        add(shoulder, elbow, 1.9, shirt, red)
        add(elbow, hand, 1.7, skin, none)
    (hc, hz) = at(0, 36.5 + up, 0)
    box, hit = capsule(hc, hc, 6.4)
    parts.append((hz - 0.5, box, hit, skin, none))  # the chin over the collar
    hb, hbz = at(0, 37.6 + up, -1.6)  # hair: the back of the head and a fringe over the brow
    box, hit = capsule(hb, hb, 6.6)
    parts.append((hbz, box, hit, hair, blue))
    (fr, frz) = at(0, 39.5 + up, 1.2)
    box, hit = capsule(fr, fr, 5.2)
    parts.append((min(hz, frz) - 0.6, box, (lambda h: lambda x, y: h(x, y) if y > hc[1] + 2.2 else None)(hit), hair, blue))
    for s in (-1, 1):  # eyes, when the face is towards the viewer
        e, ez = at(2.3 * s, 38.6 + up, 5.6)
        if ez - hz < 1.2:
            box, hit = capsule(e, e, 0.9)
            parts.append((hz - 2, box, hit, dark, none))
    parts.sort(key=lambda p: p[0])  # near first: the first part hit is the one seen
    fw, fh = 32, 48
    cell, cmask = [], []
    for py in range(fh):
        for px in range(fw):
            # Each pixel takes the colour of the part covering most of it (no mixed colours across
            # the dye regions, which the shader would tint oddly); coverage gives the soft edge.
            hits, n = {}, 0
            for sy in range(SS):
                for sxx in range(SS):
                    x = px + (sxx + 0.5) / SS
                    y = fh - (py + (sy + 0.5) / SS)
                    for k, (depth, (x0, y0, x1, y1), hit, colour, mask) in enumerate(parts):
                        if x < x0 or x > x1 or y < y0 or y > y1:
                            continue
                        across = hit(x, y)
                        if across is None:
                            continue
                        shade = 1.08 - 0.16 * (across + 1) / 2  # light from the upper left
                        got = hits.setdefault(k, [0, 0.0])
                        got[0] += 1
                        got[1] += shade
                        n += 1
                        break
            if n == 0:
                cell.append((0, 0, 0, 0))
                cmask.append((0, 0, 0, 0))
            else:
                k, (count, shades) = max(hits.items(), key=lambda kv: kv[1][0])
                colour, mask = parts[k][3], parts[k][4]
                a = 255 * n // (SS * SS)
                cell.append(tuple(clamp(c * shades / count) for c in colour) + (a,))
                cmask.append(tuple(m * 255 for m in mask) + (a,))
    # A thin dark outline keeps the figure readable on grass and road.
    out = list(cell)
    for py in range(fh):
        for px in range(fw):
            if cell[py * fw + px][3] >= 128:
                continue
            near = 0
            for dx, dy in ((1, 0), (-1, 0), (0, 1), (0, -1)):
                qx, qy = px + dx, py + dy
                if 0 <= qx < fw and 0 <= qy < fh and cell[qy * fw + qx][3] >= 200:
                    near += 1
            if near:
                c = cell[py * fw + px]
                a = max(c[3], 150)
                out[py * fw + px] = mix(c[:3], dark, 1 - c[3] / 255) + (a,)
                m = cmask[py * fw + px]
                cmask[py * fw + px] = m[:3] + (a,)
    return out, cmask


def hero():
    """The hero's sheet: 8 facings x (4 breathing + 6 walking) cells of 32 x 48; the mask marks the
    shirt (red), trousers (green) and hair (blue) for the dye shader."""
    fw, fh = 32, 48
    w, h = fw * HERO_COLUMNS, fh * HERO_ROWS
    body = [(0, 0, 0, 0)] * (w * h)
    mask = [(0, 0, 0, 0)] * (w * h)
    for row in range(HERO_ROWS):
        yaw = math.radians(180 + 45 * row)
        for col in range(HERO_COLUMNS):
            if col < 4:
                cell, cmask = hero_cell(yaw, None, (0, 0.5, 1, 0.5)[col])
            else:
                cell, cmask = hero_cell(yaw, (col - 4) / 6.0, 0)
            for y in range(fh):
                for x in range(fw):
                    i = (row * fh + y) * w + col * fw + x
                    body[i] = cell[y * fw + x]
                    mask[i] = cmask[y * fw + x]
    png(os.path.join(WORLD, "Hero.png"), w, h, body)
    png(os.path.join(WORLD, "Hero_mask.png"), w, h, mask)


def shadow():
    """A soft dark ellipse under a character's feet."""
    w, h = 32, 16
    px = []
    for y in range(h):
        for x in range(w):
            d = math.hypot((x + 0.5 - w / 2) / (w / 2), (y + 0.5 - h / 2) / (h / 2))
            a = 0 if d >= 1 else int(110 * (1 - d * d) ** 1.5)
            px.append((10, 16, 8, a))
    png(os.path.join(WORLD, "Shadow.png"), w, h, px)


if __name__ == "__main__":
    os.makedirs(MAP, exist_ok=True)
    os.makedirs(WORLD, exist_ok=True)
    ground()
    building("house.png", 192, 160, (222, 200, 160), (170, 70, 50), 80, doors=3)
    building("hall.png", 224, 176, (200, 200, 210), (60, 90, 150), 88)
    fence()
    tree()
    water()
    hero()
    shadow()

#!/usr/bin/env python3
"""Regenerates widgets.png and widgets.sprites.json: the sprite sheet of the widgets screen (button looks, list rows,
eight frames of a spinner, three tile faces, a highlight ring), drawn with plain arithmetic and written with zlib and
struct. Run from this folder: python3 make_widgets.py"""
import json
import math
import struct
import zlib

W, H = 512, 144
pixels = [[(0, 0, 0, 0)] * W for _ in range(H)]
sprites = []


def blend(dst, src):
    sa = src[3] / 255.0
    da = dst[3] / 255.0
    a = sa + da * (1 - sa)
    if a == 0:
        return (0, 0, 0, 0)
    return tuple(int(round((s * sa + d * da * (1 - sa)) / a)) for s, d in zip(src[:3], dst[:3])) + (int(round(a * 255)),)


def coverage(px, py, x0, y0, x1, y1, r):
    """How much of pixel (px, py) lies in the rounded rectangle [x0, x1) × [y0, y1) with corner radius r (4x4 samples)."""
    inside = 0
    for sy in range(4):
        for sx in range(4):
            x, y = px + (sx + 0.5) / 4, py + (sy + 0.5) / 4
            cx = min(max(x, x0 + r), x1 - r)
            cy = min(max(y, y0 + r), y1 - r)
            if x0 <= x < x1 and y0 <= y < y1 and (x - cx) ** 2 + (y - cy) ** 2 <= r * r:
                inside += 1
    return inside / 16


def rounded(x0, y0, w, h, r, colour, shade=0.0):
    for py in range(y0, y0 + h):
        for px in range(x0, x0 + w):
            c = coverage(px, py, x0, y0, x0 + w, y0 + h, r)
            if c == 0:
                continue
            k = 1 + shade * (0.5 - (py - y0) / max(1, h - 1))   # lighter at the top
            rgb = tuple(min(255, int(v * k)) for v in colour[:3])
            pixels[py][px] = blend(pixels[py][px], rgb + (int(colour[3] * c),))


def disc(cx, cy, r, colour):
    for py in range(int(cy - r) - 1, int(cy + r) + 2):
        for px in range(int(cx - r) - 1, int(cx + r) + 2):
            inside = sum(1 for sy in range(4) for sx in range(4)
                         if (px + (sx + 0.5) / 4 - cx) ** 2 + (py + (sy + 0.5) / 4 - cy) ** 2 <= r * r)
            if inside:
                pixels[py][px] = blend(pixels[py][px], colour[:3] + (int(colour[3] * inside / 16),))


def sprite(name, x, y, w, h, border=None):
    entry = {"name": name, "rect": [x, y, w, h]}
    if border:
        entry["border"] = border
    sprites.append(entry)


def button(name, x, fill, edge):
    rounded(x, 0, 96, 48, 14, edge)
    rounded(x + 3, 3, 90, 42, 11, fill, shade=0.35)
    sprite(name, x, 0, 96, 48, [16, 16, 16, 16])


button("btn_normal", 0, (60, 130, 220, 255), (20, 50, 110, 255))
button("btn_pressed", 96, (40, 90, 170, 255), (15, 35, 80, 255))
button("btn_disabled", 192, (130, 130, 135, 255), (70, 70, 75, 255))
rounded(288, 0, 96, 48, 8, (245, 240, 225, 235))
sprite("row", 288, 0, 96, 48, [10, 10, 10, 10])
rounded(384, 0, 96, 48, 8, (250, 205, 80, 255))
rounded(387, 3, 90, 42, 6, (255, 240, 180, 255))
sprite("row_selected", 384, 0, 96, 48, [10, 10, 10, 10])

for frame in range(8):
    x0 = 48 * frame
    for dot in range(8):
        angle = math.pi / 2 - dot * math.pi / 4
        age = (frame - dot) % 8                                   # the bright dot walks clockwise
        alpha = int(255 * max(0.15, 1 - age / 6))
        disc(x0 + 24 + 16 * math.cos(angle), 72 - 16 * math.sin(angle), 4.5, (255, 220, 90, alpha))
    sprite("spin%d" % frame, x0, 48, 48, 48)

for i, (name, dot) in enumerate([("tile_red", (200, 30, 30)), ("tile_green", (30, 150, 60)), ("tile_blue", (40, 80, 190))]):
    x0 = 32 * i
    rounded(x0, 96, 32, 44, 5, (90, 70, 40, 255))
    rounded(x0 + 2, 98, 28, 40, 4, (245, 240, 220, 255))
    disc(x0 + 16, 118, 8, dot + (255,))
    sprite(name, x0, 96, 32, 44)

rounded(192, 96, 96, 48, 14, (255, 215, 60, 255))
for py in range(102, 138):                                        # hollow out the ring
    for px in range(198, 282):
        c = coverage(px, py, 198, 102, 282, 138, 9)
        if c:
            r, g, b, a = pixels[py][px]
            pixels[py][px] = (r, g, b, int(a * (1 - c)))
sprite("ring", 192, 96, 96, 48, [16, 16, 16, 16])


def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)


rows = b"".join(b"\x00" + bytes(c for p in row for c in p) for row in pixels)
png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0))
png += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
with open("widgets.png", "wb") as f:
    f.write(png)
with open("widgets.sprites.json", "w") as f:
    f.write('{ "pixelsPerUnit": 100,\n  "sprites": [\n    ')
    f.write(",\n    ".join(json.dumps(s) for s in sprites))
    f.write(" ] }\n")

#!/usr/bin/env python3
"""Regenerates tiles.png and tiles.sprites.json, written with zlib and struct only. Run from this folder:
python3 make_tiles.py

The sheet is 576x384. The top strip keeps the two 32x32 sample faces "red" and "green" (ivory with a red or a
green dot). Below it, 64x88 mahjong faces named by tile code, nine to a row: characters 11-19, bamboo 21-29,
dots 31-39, then winds 41-44, dragons 51-53, the back of a tile ("back") and a blank face ("blank")."""
import json
import struct
import zlib

W, H = 576, 384
TW, TH = 64, 88
TOP = 32

IVORY = (245, 240, 220, 255)
EDGE = (90, 70, 40, 255)
SHADE = (214, 204, 176, 255)
NAVY = (30, 45, 110, 255)
RED = (200, 30, 30, 255)
GREEN = (30, 140, 60, 255)
DARK_GREEN = (20, 95, 40, 255)
BLUE = (40, 80, 190, 255)
BACK = (30, 120, 110, 255)
BACK_LIGHT = (90, 180, 160, 255)
CLEAR = (0, 0, 0, 0)

img = [[CLEAR] * W for _ in range(H)]


def put(x, y, c):
    if 0 <= x < W and 0 <= y < H:
        img[y][x] = c


def fill_rect(x0, y0, w, h, c):
    for y in range(y0, y0 + h):
        for x in range(x0, x0 + w):
            put(x, y, c)


def disc(cx, cy, r, c):
    for y in range(int(cy - r) - 1, int(cy + r) + 2):
        for x in range(int(cx - r) - 1, int(cx + r) + 2):
            if (x + 0.5 - cx) ** 2 + (y + 0.5 - cy) ** 2 <= r * r:
                put(x, y, c)


# 5x7 glyphs for the digits and the few letters the faces use.
GLYPHS = {
    "1": ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
    "2": [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
    "3": ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
    "4": ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
    "5": ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
    "6": [".###.", "#....", "#....", "####.", "#...#", "#...#", ".###."],
    "7": ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
    "8": [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
    "9": [".###.", "#...#", "#...#", ".####", "....#", "....#", ".###."],
    "E": ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
    "S": [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
    "W": ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
    "N": ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
    "F": ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
    # A plain form of the character for "ten thousand", the mark of the character suit.
    "wan": ["#######", "..#....", "..#####", "..#...#", ".#....#", ".#....#", "#...##."],
    # The red dragon's character: a box with a stroke through it.
    "zhong": ["...#...", "#######", "#..#..#", "#..#..#", "#######", "...#...", "...#..."],
}


def glyph(name, x0, y0, scale, c):
    for gy, row in enumerate(GLYPHS[name]):
        for gx, bit in enumerate(row):
            if bit == "#":
                fill_rect(x0 + gx * scale, y0 + gy * scale, scale, scale, c)


def glyph_centered(name, cx, cy, scale, c):
    rows = GLYPHS[name]
    glyph(name, cx - len(rows[0]) * scale // 2, cy - len(rows) * scale // 2, scale, c)


def tile_base(x0, y0, face=IVORY):
    # Rounded corners: the corner pixels stay clear, a darker band along the bottom gives the tile its depth.
    for y in range(TH):
        for x in range(TW):
            corner = (x in (0, TW - 1) and y in (0, 1, TH - 2, TH - 1)) or (y in (0, TH - 1) and x in (1, TW - 2))
            if corner:
                continue
            edge = x in (0, 1, TW - 2, TW - 1) or y in (0, 1, TH - 2, TH - 1)
            put(x0 + x, y0 + y, EDGE if edge else SHADE if y >= TH - 8 else face)


def bamboo_stick(cx, cy, c, length):
    half = length // 2
    fill_rect(cx - 3, cy - half, 6, length, c)
    for dy in (-half, -1, half - 2):
        fill_rect(cx - 4, cy + dy, 8, 2, DARK_GREEN)


# Positions of the marks on bamboo and dots faces, relative to the face's centre (classic layouts, simplified).
STICKS = {
    7: [(0, -24), (-16, 0), (0, 0), (16, 0), (-16, 24), (0, 24), (16, 24)],
    8: [(-16, -24), (0, -24), (16, -24), (-9, 0), (9, 0), (-16, 24), (0, 24), (16, 24)],
}
LAYOUTS = {
    1: [(0, 0)],
    2: [(0, -18), (0, 18)],
    3: [(-14, -22), (0, 0), (14, 22)],
    4: [(-13, -17), (13, -17), (-13, 17), (13, 17)],
    5: [(-14, -22), (14, -22), (0, 0), (-14, 22), (14, 22)],
    6: [(-13, -24), (13, -24), (-13, 0), (13, 0), (-13, 24), (13, 24)],
    7: [(-16, -26), (0, -22), (16, -18), (-13, 6), (13, 6), (-13, 28), (13, 28)],
    8: [(-13, -27), (13, -27), (-13, -9), (13, -9), (-13, 9), (13, 9), (-13, 27), (13, 27)],
    9: [(-18, -24), (0, -24), (18, -24), (-18, 0), (0, 0), (18, 0), (-18, 24), (0, 24), (18, 24)],
}


def draw_face(code, x0, y0):
    tile_base(x0, y0)
    cx, cy = x0 + TW // 2, y0 + (TH - 8) // 2 + 1
    suit, n = divmod(code, 10)
    if suit == 1:
        glyph_centered(str(n), cx, y0 + 22, 4, NAVY)
        glyph_centered("wan", cx, y0 + 56, 4, RED)
    elif suit == 2:
        marks = STICKS.get(n, LAYOUTS[n])
        for i, (dx, dy) in enumerate(marks):
            colour = RED if n == 1 or (n in (5, 9) and i == len(marks) // 2) or (n == 7 and i == 0) else GREEN
            bamboo_stick(cx + dx, cy + dy, colour, 36 if n == 1 else 20 if n < 7 else 18)
    elif suit == 3:
        radius = {1: 17, 2: 11, 3: 9}.get(n, 8 if n < 7 else 7)
        for i, (dx, dy) in enumerate(LAYOUTS[n]):
            colour = RED if n == 1 or (n in (5, 9) and i == len(LAYOUTS[n]) // 2) else BLUE if i % 2 == 0 else GREEN
            disc(cx + dx, cy + dy, radius, colour)
            disc(cx + dx, cy + dy, radius * 0.55, IVORY)
            disc(cx + dx, cy + dy, radius * 0.3, colour)
    elif suit == 4:
        glyph_centered("ESWN"[n - 1], cx, cy, 6, NAVY)
    elif code == 51:
        for i in range(3):   # the white dragon: a blue frame
            for x in range(cx - 18 + i, cx + 18 - i):
                put(x, cy - 26 + i, BLUE)
                put(x, cy + 25 - i, BLUE)
            for y in range(cy - 26 + i, cy + 26 - i):
                put(cx - 18 + i, y, BLUE)
                put(cx + 17 - i, y, BLUE)
    elif code == 52:
        glyph_centered("F", cx, cy, 6, GREEN)
    elif code == 53:
        glyph_centered("zhong", cx, cy, 6, RED)


def draw_back(x0, y0):
    tile_base(x0, y0, BACK)
    for y in range(y0 + 8, y0 + TH - 14):
        for x in range(x0 + 8, x0 + TW - 8):
            if x in (x0 + 8, x0 + TW - 9) or y in (y0 + 8, y0 + TH - 15):
                put(x, y, BACK_LIGHT)


def sample_face(face):
    for y in range(32):
        for x in range(32):
            if x in (0, 31) or y in (0, 31):
                c = EDGE
            elif (x - 15.5) ** 2 + (y - 15.5) ** 2 < 64:
                c = (200, 30, 30, 255) if face == 0 else (30, 150, 60, 255)
            else:
                c = IVORY
            put(face * 32 + x, y, c)


sprites = [
    {"name": "red", "rect": [0, 0, 32, 32], "border": [2, 2, 2, 2]},
    {"name": "green", "rect": [32, 0, 32, 32], "border": [2, 2, 2, 2]},
]
sample_face(0)
sample_face(1)
codes = [s * 10 + n for s in (1, 2, 3) for n in range(1, 10)] + [41, 42, 43, 44, 51, 52, 53, "back", "blank"]
for i, code in enumerate(codes):
    x0, y0 = (i % 9) * TW, TOP + (i // 9) * TH
    if code == "back":
        draw_back(x0, y0)
    elif code == "blank":
        tile_base(x0, y0)
    else:
        draw_face(code, x0, y0)
    sprites.append({"name": str(code), "rect": [x0, y0, TW, TH]})


def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)


rows = b"".join(b"\x00" + bytes(c for x in range(W) for c in img[y][x]) for y in range(H))
png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0))
png += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
with open("tiles.png", "wb") as f:
    f.write(png)
with open("tiles.sprites.json", "w") as f:
    f.write('{ "pixelsPerUnit": 32,\n  "sprites": [\n')
    f.write(",\n".join("    " + json.dumps(s) for s in sprites))
    f.write(" ] }\n")

#!/usr/bin/env python3
"""Regenerates the PNG fixtures of PngDecoderTests.

For every case it writes <name>.png, encoded here with zlib and struct (every filter type in turn, Adam7 where
asked, image data split over several IDAT chunks), and <name>.rgba, the pixels the file holds as 8-bit RGBA,
top row first (16-bit samples scaled as round(v * 255 / 65535), low bit depths as v * 255 / (2^depth - 1)).
When ImageMagick is installed it also checks that ImageMagick reads every file to the same pixels, and writes
im_*.png fixtures encoded by ImageMagick itself, with ImageMagick's own reading of them as the .rgba.

Run from this folder: python3 make_pngs.py
"""
import os
import struct
import subprocess
import zlib

IM = "/usr/bin/convert"   # the real ImageMagick, not a stand-in earlier on PATH

ADAM7 = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
CHANNELS = {0: 1, 2: 3, 3: 1, 4: 2, 6: 4}


def chunk(kind, data):
    body = kind + data
    return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)


def sample(x, y, c, depth):
    spread = 4099 if depth == 16 else 1      # 16-bit samples cover the whole range, not just its low end
    return (x * 37 + y * 91 + c * 53 + x * y * 7 + 11) * spread % (1 << depth)


def palette_of(size):
    return [((i * 67) % 256, (i * 131 + 40) % 256, (i * 29 + 200) % 256) for i in range(size)]


def pack_row(samples, depth):
    if depth == 8:
        return bytes(samples)
    if depth == 16:
        return b"".join(struct.pack(">H", s) for s in samples)
    out, acc, bits = bytearray(), 0, 0
    for s in samples:
        acc = (acc << depth) | s
        bits += depth
        if bits == 8:
            out.append(acc)
            acc, bits = 0, 0
    if bits:
        out.append(acc << (8 - bits))
    return bytes(out)


def paeth(a, b, c):
    p = a + b - c
    pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
    return a if pa <= pb and pa <= pc else (b if pb <= pc else c)


def filter_row(kind, row, prev, bpp):
    out = bytearray([kind])
    for i, v in enumerate(row):
        a = row[i - bpp] if i >= bpp else 0
        b = prev[i] if prev else 0
        c = prev[i - bpp] if prev and i >= bpp else 0
        pred = [0, a, b, (a + b) >> 1, paeth(a, b, c)][kind]
        out.append((v - pred) & 0xFF)
    return bytes(out)


def scale(v, depth):
    if depth == 8:
        return v
    if depth == 16:
        return (v * 255 + 32767) // 65535
    return v * 255 // ((1 << depth) - 1)


def make(name, w, h, ctype, depth, interlace=False, trns=None, pal_size=None, idat_split=None):
    ch = CHANNELS[ctype]
    pal = palette_of(pal_size) if ctype == 3 else None

    def raw_pixel(x, y):
        if ctype == 3:
            return [(x + 3 * y) % pal_size]
        return [sample(x, y, c, depth) for c in range(ch)]

    def rgba(x, y):
        s = raw_pixel(x, y)
        if ctype == 3:
            r, g, b = pal[s[0]]
            a = trns[s[0]] if trns is not None and s[0] < len(trns) else 255
            return [r, g, b, a]
        if ctype == 0:
            g = scale(s[0], depth)
            return [g, g, g, 0 if trns is not None and s[0] == trns else 255]
        if ctype == 2:
            return [scale(v, depth) for v in s] + [0 if trns is not None and tuple(s) == tuple(trns) else 255]
        if ctype == 4:
            g = scale(s[0], depth)
            return [g, g, g, scale(s[1], depth)]
        return [scale(v, depth) for v in s]

    bpp = max(1, ch * depth // 8)
    passes = ADAM7 if interlace else [(0, 0, 1, 1)]
    data, k = bytearray(), 0
    for (x0, y0, dx, dy) in passes:
        xs, ys = list(range(x0, w, dx)), list(range(y0, h, dy))
        if not xs or not ys:
            continue
        prev = None
        for y in ys:
            row = pack_row([s for x in xs for s in raw_pixel(x, y)], depth)
            data += filter_row(k % 5, row, prev, bpp)
            k += 1
            prev = row
    z = zlib.compress(bytes(data), 9)
    parts = [z[i:i + idat_split] for i in range(0, len(z), idat_split)] if idat_split else [z]

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, depth, ctype, 0, 0, 1 if interlace else 0))
    png += chunk(b"tEXt", b"Comment\x00ancillary chunks are skipped")
    if pal:
        png += chunk(b"PLTE", b"".join(bytes(c) for c in pal))
    if trns is not None:
        if ctype == 3:
            png += chunk(b"tRNS", bytes(trns))
        elif ctype == 0:
            png += chunk(b"tRNS", struct.pack(">H", trns))
        else:
            png += chunk(b"tRNS", struct.pack(">HHH", *trns))
    for p in parts:
        png += chunk(b"IDAT", p)
    png += chunk(b"IEND", b"")
    expected = bytes(v for y in range(h) for x in range(w) for v in rgba(x, y))
    with open(name + ".png", "wb") as f:
        f.write(png)
    with open(name + ".rgba", "wb") as f:
        f.write(expected)
    return expected


def same_pixels(ours, theirs, depth):
    # ImageMagick keeps the high byte of 16-bit samples where we round, so those may differ by one.
    tolerance = 1 if depth == 16 else 0
    return len(ours) == len(theirs) and all(abs(a - b) <= tolerance for a, b in zip(ours, theirs))


def magick_pixels(path):
    return subprocess.run([IM, path, "-depth", "8", "rgba:-"], check=True, capture_output=True).stdout


CASES = [
    ("grey1", 13, 7, 0, 1), ("grey2", 13, 7, 0, 2), ("grey4", 13, 7, 0, 4), ("grey8", 13, 7, 0, 8), ("grey16", 13, 7, 0, 16),
    ("grey8_trns", 13, 7, 0, 8, False, sample(2, 1, 0, 8)), ("grey16_trns", 13, 7, 0, 16, False, sample(0, 0, 0, 16)),
    ("rgb8", 13, 7, 2, 8), ("rgb16", 13, 7, 2, 16),
    ("rgb8_trns", 13, 7, 2, 8, False, [sample(3, 2, c, 8) for c in range(3)]),
    ("rgb16_trns", 13, 7, 2, 16, False, [sample(1, 0, c, 16) for c in range(3)]),
    ("palette1", 13, 7, 3, 1, False, None, 2), ("palette2", 13, 7, 3, 2, False, None, 4),
    ("palette4", 13, 7, 3, 4, False, None, 11), ("palette8", 13, 7, 3, 8, False, None, 40),
    ("palette8_trns", 13, 7, 3, 8, False, [0, 128, 255, 7, 64], 40),
    ("greyalpha8", 13, 7, 4, 8), ("greyalpha16", 13, 7, 4, 16),
    ("rgba8", 13, 7, 6, 8), ("rgba16", 13, 7, 6, 16),
    ("rgba8_split_idat", 13, 7, 6, 8, False, None, None, 17),
    ("interlaced_grey1", 13, 7, 0, 1, True), ("interlaced_palette2", 13, 7, 3, 2, True, [10, 200], 4),
    ("interlaced_rgb16", 13, 7, 2, 16, True), ("interlaced_greyalpha16", 13, 7, 4, 16, True),
    ("interlaced_rgba8", 13, 7, 6, 8, True, None, None, 23),
    ("interlaced_1x1", 1, 1, 6, 8, True), ("interlaced_3x2", 3, 2, 2, 8, True), ("interlaced_9x9_grey4", 9, 9, 0, 4, True),
]

# ImageMagick encodes these from the rgba8 fixture: (name, output prefix, extra options).
MAGICK_CASES = [
    ("im_rgb24", "PNG24:", []),
    ("im_rgba64_interlaced", "PNG64:", ["-interlace", "PNG"]),
    ("im_grey8", "PNG:", ["-colorspace", "Gray", "-define", "png:color-type=0", "-define", "png:bit-depth=8"]),
]

if __name__ == "__main__":
    os.chdir(os.path.dirname(os.path.abspath(__file__)))
    have_magick = os.path.exists(IM)
    for case in CASES:
        expected = make(*case)
        if have_magick and not same_pixels(expected, magick_pixels(case[0] + ".png"), case[4]):
            raise SystemExit(f"ImageMagick reads {case[0]}.png differently")
    if have_magick:
        for name, prefix, options in MAGICK_CASES:
            subprocess.run([IM, "-size", "13x7", "-depth", "8", "rgba:rgba8.rgba", *options, prefix + name + ".png"], check=True)
            with open(name + ".rgba", "wb") as f:
                f.write(magick_pixels(name + ".png"))
    print(f"{len(CASES)} fixtures written" + (f", checked with ImageMagick, and {len(MAGICK_CASES)} encoded by it" if have_magick else ""))

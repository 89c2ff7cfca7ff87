#!/usr/bin/env python3
"""Regenerates tiles.png: a 64x32 strip of two 32x32 tile faces (ivory with a red or a green dot), written with
zlib and struct. Run from this folder: python3 make_tiles.py"""
import struct
import zlib


def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)


def pixel(x, y):
    face, fx = divmod(x, 32)
    if fx in (0, 31) or y in (0, 31):
        return (90, 70, 40, 255)                                   # border
    if (fx - 15.5) ** 2 + (y - 15.5) ** 2 < 64:
        return (200, 30, 30, 255) if face == 0 else (30, 150, 60, 255)
    return (245, 240, 220, 255)                                    # ivory


rows = b"".join(b"\x00" + bytes(c for x in range(64) for c in pixel(x, y)) for y in range(32))
png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", 64, 32, 8, 6, 0, 0, 0))
png += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
with open("tiles.png", "wb") as f:
    f.write(png)

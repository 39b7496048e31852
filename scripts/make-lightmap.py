#!/usr/bin/env python3
"""Writes the demo ground's lightmap: a 64x64 PNG, bright in the open, darker towards the far edge, with soft
round shadows where the props stand. Usage: make-lightmap.py OUT.png"""
import math, struct, sys, zlib

W = H = 64

def texel(x, y):
    u, v = (x + 0.5) / W, (y + 0.5) / H
    light = 0.55 + 0.45 * (1 - v) ** 0.5
    for cx, cy in ((0.3, 0.2), (0.7, 0.35), (0.45, 0.6), (0.8, 0.8)):
        d = math.hypot(u - cx, v - cy)
        light *= 1 - 0.45 * max(0.0, 1 - d / 0.09)
    c = max(0, min(255, int(light * 255)))
    return bytes((c, c, int(c * 0.95), 255))

# PNG rows run top first; row 0 of the texture is its bottom, so the image is written bottom row last.
raw = b"".join(b"\x00" + b"".join(texel(x, H - 1 - r) for x in range(W)) for r in range(H))
def chunk(t, d): return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(raw)) + chunk(b"IEND", b"")
open(sys.argv[1], "wb").write(png)

#!/usr/bin/env python3
"""Draws the white art of the gates' screen pointers (tinted by the images that show it): an arrowhead pointing
right. Run from this folder; needs only the standard library."""
import struct, zlib

S = 128          # pixels per side
AA = 4           # samples per pixel per axis

def png(path, alpha):
    raw = b"".join(b"\x00" + b"".join(struct.pack("BBBB", 255, 255, 255, a) for a in row) for row in alpha)
    def chunk(kind, data):
        c = kind + data
        return struct.pack(">I", len(data)) + c + struct.pack(">I", zlib.crc32(c) & 0xffffffff)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", S, S, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))

def inside_poly(x, y, pts):
    c = False
    j = len(pts) - 1
    for i in range(len(pts)):
        xi, yi = pts[i]; xj, yj = pts[j]
        if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
            c = not c
        j = i
    return c

def render(test):
    rows = []
    for py in range(S):
        row = []
        for px in range(S):
            hits = 0
            for sy in range(AA):
                for sx in range(AA):
                    x = (px + (sx + 0.5) / AA) / S * 2 - 1
                    y = 1 - (py + (sy + 0.5) / AA) / S * 2
                    hits += test(x, y)
            row.append(round(255 * hits / (AA * AA)))
        rows.append(row)
    return rows

# an arrowhead with a notched back, its tip at the right edge
ARROW = [(0.92, 0.0), (-0.7, 0.78), (-0.32, 0.0), (-0.7, -0.78)]
png("arrow.png", render(lambda x, y: inside_poly(x, y, ARROW)))

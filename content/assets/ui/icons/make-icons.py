#!/usr/bin/env python3
"""Draws the interface's white icons (tinted by the images that show them): the star, the three upgrade icons and
the gates' screen-pointer arrowhead (into templates/gates/art). Run from this folder; needs only the standard library."""
import math, struct, zlib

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

def star_points(outer, inner, n=5):
    pts = []
    for k in range(2 * n):
        r = outer if k % 2 == 0 else inner
        a = math.pi / 2 + k * math.pi / n
        pts.append((r * math.cos(a), r * math.sin(a) - 0.05))
    return pts

star = star_points(0.98, 0.42)
png("star.png", render(lambda x, y: inside_poly(x, y, star)))

bolt = [(0.15, 0.95), (-0.55, -0.1), (-0.05, -0.1), (-0.2, -0.95), (0.55, 0.15), (0.05, 0.15)]
png("speed.png", render(lambda x, y: inside_poly(x, y, bolt)))

def clock(x, y):
    r = math.hypot(x, y)
    if 0.78 <= r <= 0.95: return True
    if abs(x) <= 0.07 and -0.07 <= y <= 0.6: return True      # minute hand
    if abs(y) <= 0.07 and -0.07 <= x <= 0.42: return True     # hour hand
    return r <= 0.11
png("time.png", render(clock))

def grow(x, y):
    r = math.hypot(x, y)
    if r <= 0.42: return True                                  # the ball
    # four arrow heads pointing out along the diagonals
    for sx in (-1, 1):
        for sy in (-1, 1):
            u, v = x * sx, y * sy
            if inside_poly(u, v, [(0.95, 0.95), (0.45, 0.95), (0.95, 0.45)]): return True
            if abs(u - v) <= 0.09 and 0.5 <= (u + v) / 2 <= 0.8: return True
    return False
png("size.png", render(grow))

# the gates' screen pointers: an arrowhead with a notched back, its tip at the right edge
ARROW = [(0.92, 0.0), (-0.7, 0.78), (-0.32, 0.0), (-0.7, -0.78)]
png("../../../templates/gates/art/arrow.png", render(lambda x, y: inside_poly(x, y, ARROW)))

#!/usr/bin/env python3
"""Paints the game's icon (a dusk skyline over a street) and writes the PNG sizes and the Windows .ico.

Run from the repository root: python3 packaging/make-icons.py. Needs nothing beyond Python 3.
"""
import os, struct, zlib

HERE = os.path.dirname(os.path.abspath(__file__))
SIZES = [16, 24, 32, 48, 64, 128, 256]
ICO_SIZES = [16, 24, 32, 48, 64, 128, 256]

def lerp(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))

# Buildings: left, right, top (0..1 of the icon, y down), lit window rows.
TOWERS = [
    (0.10, 0.27, 0.42), (0.25, 0.40, 0.24), (0.38, 0.52, 0.50),
    (0.50, 0.66, 0.14), (0.64, 0.78, 0.36), (0.76, 0.90, 0.28),
]
GROUND = 0.74

def inside_rounded(x, y, r=0.19):
    cx = min(max(x, r), 1 - r)
    cy = min(max(y, r), 1 - r)
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r

def sample(x, y):
    """Colour (r, g, b, a), 0..1, at a point of the unit square."""
    if not inside_rounded(x, y):
        return (0, 0, 0, 0)
    # Dusk sky: deep blue above, warm orange at the horizon.
    t = min(1, max(0, y / GROUND))
    sky = lerp((0.11, 0.15, 0.36), (1.0, 0.55, 0.26), t ** 1.6)
    sun = (x - 0.62) ** 2 + (y - 0.56) ** 2
    if sun < 0.028:
        sky = lerp(sky, (1.0, 0.86, 0.45), 0.95)
    c = sky
    for (l, r, top) in TOWERS:
        if l <= x < r and top <= y < GROUND:
            c = (0.09, 0.11, 0.22)
            w = r - l
            # Windows: a grid of warm lights, a few dark.
            cols = 3
            gx = (x - l) / w * cols
            gy = (y - top) / 0.055
            fx, fy = gx - int(gx), gy - int(gy)
            if 0.25 < fx < 0.75 and 0.3 < fy < 0.75 and y < GROUND - 0.03:
                lit = (int(gx) * 7 + int(gy) * 3 + int(l * 100)) % 5 != 0
                c = (1.0, 0.82, 0.35) if lit else (0.17, 0.2, 0.33)
    if y >= GROUND:
        c = (0.2, 0.21, 0.24)   # the street
        if y < GROUND + 0.03:
            c = (0.55, 0.55, 0.58)   # the kerb
        # Dashed centre line.
        if 0.86 < y < 0.9 and (x * 6) % 1 < 0.55:
            c = (1.0, 0.84, 0.2)
    # A red car on the street.
    if 0.16 < x < 0.46 and 0.78 < y < 0.86:
        c = (0.86, 0.15, 0.13)
    if 0.22 < x < 0.40 and 0.745 < y < 0.79:
        c = (0.86, 0.15, 0.13) if not (0.245 < x < 0.375 and y > 0.755) else (0.55, 0.75, 0.9)
    for wx in (0.23, 0.39):
        if (x - wx) ** 2 + (y - 0.865) ** 2 < 0.0012:
            c = (0.06, 0.06, 0.07)
    return (c[0], c[1], c[2], 1)

def paint(n, ss=4):
    rows = []
    for py in range(n):
        row = bytearray()
        for px in range(n):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(ss):
                for sx in range(ss):
                    r, g, b, a = sample((px + (sx + 0.5) / ss) / n, (py + (sy + 0.5) / ss) / n)
                    acc[0] += r * a; acc[1] += g * a; acc[2] += b * a; acc[3] += a
            k = ss * ss
            a = acc[3] / k
            if a > 0:
                row += bytes(min(255, round(acc[i] / acc[3] * 255)) for i in range(3)) + bytes([round(a * 255)])
            else:
                row += b"\0\0\0\0"
        rows.append(bytes(row))
    return rows

def png(rows, n):
    raw = b"".join(b"\0" + r for r in rows)
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", n, n, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))

def ico(images):
    """An .ico of PNG images (Windows Vista and later read PNG entries at every size)."""
    head = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries, blobs = b"", b""
    for n, data in images:
        entries += struct.pack("<BBBBHHII", n % 256, n % 256, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
        blobs += data
    return head + entries + blobs

def main():
    os.makedirs(os.path.join(HERE, "icons"), exist_ok=True)
    images = {}
    for n in SIZES:
        data = png(paint(n, 4 if n <= 128 else 3), n)
        images[n] = data
        with open(os.path.join(HERE, "icons", f"smallcity-{n}.png"), "wb") as f:
            f.write(data)
    with open(os.path.join(HERE, "SmallCity.ico"), "wb") as f:
        f.write(ico([(n, images[n]) for n in ICO_SIZES]))

if __name__ == "__main__":
    main()

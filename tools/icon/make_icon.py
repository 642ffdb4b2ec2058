#!/usr/bin/env python3
"""Draws the application icon: a rounded dark tile with a row of coloured blocks, an aim line of dots
and a white ball, in the flat colours of the board's art.

Needs only the Python standard library: shapes are signed-distance functions, so every size is drawn
with smooth edges at its own resolution (small sizes stay crisp instead of being shrunk from a big one).

    python3 tools/icon/make_icon.py

Writes (committed, so a designer can replace any of them):
  packaging/linux/icons/hicolor/<n>x<n>/apps/zhuankuai.png   launcher icons, n in SIZES
  packaging/windows/Zhuankuai.ico                               the Windows executable's icon
  src/Desktop/Icon.bmp                                          the window's icon (MonoGame reads it from the executable)
  packaging/macos/Zhuankuai.icns                                the macOS application bundle's icon
"""
import math
import os
import struct
import zlib

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
SIZES = (16, 24, 32, 48, 64, 128, 256, 512)
ICO_SIZES = (16, 24, 32, 48, 64, 128, 256)
WINDOW_SIZE = 128
# macOS icon entries holding PNG data: (type, pixel size); the "@2x" types are twice their point size.
ICNS_TYPES = ((b"icp4", 16), (b"icp5", 32), (b"ic11", 32), (b"ic12", 64), (b"ic07", 128), (b"ic13", 256),
              (b"ic08", 256), (b"ic14", 512), (b"ic09", 512), (b"ic10", 1024))

NAVY_TOP = (30, 35, 64)
NAVY_BOTTOM = (16, 18, 34)
GREEN = (61, 220, 132)
GOLD = (255, 200, 61)
CYAN = (54, 214, 255)
VIOLET = (200, 107, 255)
RED = (255, 77, 94)
WHITE = (255, 255, 255)

# Shapes in unit coordinates (0..1, y down): (kind, parameters, colour).
BLOCK = 0.2
GAP = 0.035


def shapes():
    out = []
    colours = [(RED, GOLD, GREEN), (VIOLET, None, CYAN)]
    left = 0.5 - (3 * BLOCK + 2 * GAP) / 2
    for row, line in enumerate(colours):
        for col, colour in enumerate(line):
            if colour is None:
                continue
            x = left + col * (BLOCK + GAP)
            y = 0.14 + row * (BLOCK + GAP)
            out.append(("rect", (x + BLOCK / 2, y + BLOCK / 2, BLOCK / 2, BLOCK / 2, 0.045), colour))
    # The aim line: from the ball up into the gap of the second row.
    ball = (0.5, 0.8)
    target = (0.5, 0.47)
    for i in range(3):
        t = 0.4 + 0.25 * i
        x = ball[0] + (target[0] - ball[0]) * t
        y = ball[1] + (target[1] - ball[1]) * t
        out.append(("circle", (x, y, 0.028 - 0.004 * i), (210, 220, 255)))
    out.append(("circle", (ball[0], ball[1], 0.08), WHITE))
    return out


def rounded_rect_sdf(px, py, cx, cy, hx, hy, r):
    qx = abs(px - cx) - (hx - r)
    qy = abs(py - cy) - (hy - r)
    outside = math.hypot(max(qx, 0.0), max(qy, 0.0))
    return outside + min(max(qx, qy), 0.0) - r


def circle_sdf(px, py, cx, cy, r):
    return math.hypot(px - cx, py - cy) - r


def over(dst, colour, alpha):
    """Source-over of an opaque colour with coverage alpha onto a premultiplied pixel."""
    r, g, b, a = dst
    return (colour[0] * alpha + r * (1 - alpha), colour[1] * alpha + g * (1 - alpha),
            colour[2] * alpha + b * (1 - alpha), alpha + a * (1 - alpha))


def render(n):
    items = shapes()
    pixels = bytearray()
    px_size = 1.0 / n
    for j in range(n):
        py = (j + 0.5) / n
        rowcolour = tuple(NAVY_TOP[k] + (NAVY_BOTTOM[k] - NAVY_TOP[k]) * py for k in range(3))
        for i in range(n):
            px = (i + 0.5) / n
            # Coverage from the distance in pixels: smooth over one pixel.
            d = rounded_rect_sdf(px, py, 0.5, 0.5, 0.46, 0.46, 0.2) / px_size
            cover = min(1.0, max(0.0, 0.5 - d))
            pixel = (0.0, 0.0, 0.0, 0.0)
            if cover > 0:
                pixel = over(pixel, rowcolour, cover)
                for kind, p, colour in items:
                    sd = (rounded_rect_sdf(px, py, *p) if kind == "rect" else circle_sdf(px, py, *p)) / px_size
                    a = min(1.0, max(0.0, 0.5 - sd)) * cover
                    if a > 0:
                        pixel = over(pixel, colour, a)
            r, g, b, a = pixel
            if a > 0:
                pixels += bytes((round(r / a), round(g / a), round(b / a), round(a * 255)))
            else:
                pixels += b"\0\0\0\0"
    return bytes(pixels)


def png(n, rgba):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    raw = b"".join(b"\0" + rgba[y * n * 4:(y + 1) * n * 4] for y in range(n))
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", n, n, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def bmp(n, rgba):
    """32-bit BMP with an alpha mask (BITMAPV4HEADER), bottom-up rows, as SDL reads it with its alpha."""
    rows = []
    for y in range(n - 1, -1, -1):
        row = bytearray()
        for x in range(n):
            r, g, b, a = rgba[(y * n + x) * 4:(y * n + x) * 4 + 4]
            row += bytes((b, g, r, a))
        rows.append(bytes(row))
    data = b"".join(rows)
    header = struct.pack("<IiiHHIIiiII", 108, n, n, 1, 32, 3, len(data), 2835, 2835, 0, 0)
    header += struct.pack("<IIII", 0x00FF0000, 0x0000FF00, 0x000000FF, 0xFF000000)
    header += struct.pack("<I", 0x73524742) + b"\0" * 36 + b"\0" * 12  # sRGB, unused end points and gamma
    offset = 14 + len(header)
    return b"BM" + struct.pack("<IHHI", offset + len(data), 0, 0, offset) + header + data


def ico(images):
    """An .ico holding PNG images (read by Windows Vista and later)."""
    head = struct.pack("<HHH", 0, 1, len(images))
    entries = b""
    blobs = b""
    offset = 6 + 16 * len(images)
    for n, data in images:
        entries += struct.pack("<BBBBHHII", n % 256, n % 256, 0, 0, 1, 32, len(data), offset)
        blobs += data
        offset += len(data)
    return head + entries + blobs


def icns(images):
    """An Apple icon family: a header, then (type, length, PNG) entries; lengths include their 8-byte heads."""
    body = b"".join(kind + struct.pack(">I", 8 + len(data)) + data for kind, data in images)
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)
    print(os.path.relpath(path, ROOT), len(data), "bytes")


def main():
    icns_sizes = {n for _, n in ICNS_TYPES}
    rendered = {n: render(n) for n in sorted(set(SIZES) | set(ICO_SIZES) | {WINDOW_SIZE} | icns_sizes)}
    for n in SIZES:
        write(os.path.join(ROOT, "packaging", "linux", "icons", "hicolor", f"{n}x{n}", "apps", "zhuankuai.png"), png(n, rendered[n]))
    write(os.path.join(ROOT, "packaging", "windows", "Zhuankuai.ico"), ico([(n, png(n, rendered[n])) for n in ICO_SIZES]))
    write(os.path.join(ROOT, "src", "Desktop", "Icon.bmp"), bmp(WINDOW_SIZE, rendered[WINDOW_SIZE]))
    write(os.path.join(ROOT, "packaging", "macos", "Zhuankuai.icns"), icns([(k, png(n, rendered[n])) for k, n in ICNS_TYPES]))


if __name__ == "__main__":
    main()

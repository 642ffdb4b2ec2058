#!/usr/bin/env python3
"""Draws the ball pictures: flat, bright discs with simple patterns and faces, anti-aliased, for a dark board.

Needs only the Python standard library. Every shape is a signed distance in pixels (negative inside);
a pixel's coverage is its distance clamped to a one-pixel ramp, which gives clean anti-aliased edges.

    python3 tools/art/balls.py [output folder]     (default: assets/Textures/Balls)
    python3 tools/art/balls.py --sheet preview.png  (also writes all balls side by side)
"""

import math
import os
import struct
import sys
import zlib

SIZE = 128                     # picture width and height in pixels
PIXELS_PER_UNIT = 64           # the picture is two world units wide: a disc of radius 1 at scale 1
C = (SIZE - 1) / 2.0           # centre
R = SIZE / 2.0 - 1.5           # disc radius, leaving room for the edge ramp
PREFIX = "zhuangkuaiBalls_"


# ---------- colours ----------

def hex_colour(text):
    text = text.lstrip("#")
    return tuple(int(text[i:i + 2], 16) / 255.0 for i in (0, 2, 4))


def mix(a, b, t):
    return tuple(x + (y - x) * t for x, y in zip(a, b))


# ---------- signed distances (pixels; negative inside). u, v are pixel coordinates, y down ----------

def circle(cx, cy, r):
    return lambda u, v: math.hypot(u - cx, v - cy) - r


def ring(cx, cy, r, width):
    return lambda u, v: abs(math.hypot(u - cx, v - cy) - r) - width / 2.0


def ellipse(cx, cy, rx, ry):
    # Distance scaled by the smaller radius; close enough for the one-pixel ramp.
    k = min(rx, ry)
    return lambda u, v: (math.hypot((u - cx) / rx, (v - cy) / ry) - 1.0) * k


def ellipse_ring(cx, cy, rx, ry, width, tilt=0.0):
    k = min(rx, ry)
    ct, st = math.cos(tilt), math.sin(tilt)

    def d(u, v):
        x, y = u - cx, v - cy
        x, y = x * ct + y * st, -x * st + y * ct
        return abs((math.hypot(x / rx, y / ry) - 1.0) * k) - width / 2.0
    return d


def segment(ax, ay, bx, by, width):
    def d(u, v):
        px, py = u - ax, v - ay
        dx, dy = bx - ax, by - ay
        t = max(0.0, min(1.0, (px * dx + py * dy) / (dx * dx + dy * dy)))
        return math.hypot(px - dx * t, py - dy * t) - width / 2.0
    return d


def arc(cx, cy, r, width, start_deg, end_deg):
    """Part of a ring between two angles (degrees, counter-clockwise on screen, 0 = right), round ends."""
    a0, a1 = math.radians(start_deg), math.radians(end_deg)
    ends = [(cx + r * math.cos(a), cy - r * math.sin(a)) for a in (a0, a1)]

    def d(u, v):
        ang = math.atan2(-(v - cy), u - cx)
        rel = (ang - a0) % (2 * math.pi)
        if rel <= (a1 - a0) % (2 * math.pi) or abs(a1 - a0) >= 2 * math.pi:
            return abs(math.hypot(u - cx, v - cy) - r) - width / 2.0
        return min(math.hypot(u - ex, v - ey) for ex, ey in ends) - width / 2.0
    return d


def polygon(points):
    def d(u, v):
        inside = False
        best = float("inf")
        n = len(points)
        for i in range(n):
            ax, ay = points[i]
            bx, by = points[(i + 1) % n]
            if (ay > v) != (by > v) and u < (bx - ax) * (v - ay) / (by - ay) + ax:
                inside = not inside
            dx, dy = bx - ax, by - ay
            t = max(0.0, min(1.0, ((u - ax) * dx + (v - ay) * dy) / (dx * dx + dy * dy)))
            best = min(best, math.hypot(u - ax - dx * t, v - ay - dy * t))
        return -best if inside else best
    return d


def star(cx, cy, outer, inner, points=5, turn=-90.0):
    pts = []
    for i in range(points * 2):
        r = outer if i % 2 == 0 else inner
        a = math.radians(turn + i * 180.0 / points)
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return polygon(pts)


def implicit(f):
    """A region f >= 0 of a smooth field, turned into a distance by its numeric gradient."""
    def d(u, v):
        value = f(u, v)
        gx = (f(u + 0.5, v) - f(u - 0.5, v))
        gy = (f(u, v + 0.5) - f(u, v - 0.5))
        g = math.hypot(gx, gy)
        return -value / max(g, 1e-6)
    return d


def union(*shapes):
    return lambda u, v: min(s(u, v) for s in shapes)


def subtract(a, b):
    return lambda u, v: max(a(u, v), -b(u, v))


def coverage(distance):
    return max(0.0, min(1.0, 0.5 - distance))


# ---------- the balls: (file suffix, base colour, rim colour, layers [(colour, shape, opacity)]) ----------

DISC = circle(C, C, R)


def highlight(strength=0.35):
    # A flat light crescent at the upper left, the one hint of volume.
    return ((1, 1, 1), subtract(circle(C - 18, C - 20, 30), circle(C - 8, C - 10, 32)), strength)


def rays(colour, count, inner, outer, width):
    shapes = []
    for i in range(count):
        a = 2 * math.pi * i / count
        shapes.append(segment(C + inner * math.cos(a), C + inner * math.sin(a),
                              C + outer * math.cos(a), C + outer * math.sin(a), width))
    return (colour, union(*shapes), 1.0)


def eyes(dx, dy, r, colour=(0.12, 0.1, 0.14)):
    return (colour, union(circle(C - dx, C - dy, r), circle(C + dx, C - dy, r)), 1.0)


def crater(x, y, r):
    return circle(C + x, C + y, r)


BALLS = [
    ("classic", "#f4f6fb", "#b9c3d6", [highlight(0.6)]),
    # A deep orange disc with a pointed yellow sunburst: orange and spiky, never a gold coin with a hole.
    ("sun", "#ff6a13", "#c23d00", [
        (hex_colour("#ffd23f"), star(C, C, 56, 34, points=12), 1.0),
        (hex_colour("#fff2a8"), circle(C, C, 22), 1.0),
        highlight(0.25)]),
    ("ocean", "#2e8cff", "#1b5fc2", [
        (hex_colour("#e8f6ff"), implicit(lambda u, v: math.sin((v - C) * 0.21 + 2.2 * math.sin(u * 0.11)) - 0.55), 1.0),
        highlight(0.3)]),
    ("melon", "#3ccf5a", "#1d7d34", [
        (hex_colour("#16803a"), implicit(lambda u, v: math.sin((u - C) / max(1.0, math.cos(math.asin(max(-1, min(1, (v - C) / R)))) * R) * 9.0) - 0.35), 1.0),
        highlight(0.3)]),
    ("basket", "#ff7a1f", "#b84a0a", [
        ((0.3, 0.12, 0.05), union(segment(C, 0, C, SIZE, 4.5), segment(0, C, SIZE, C, 4.5),
                                  arc(C - 78, C, 68, 4.5, -60, 60), arc(C + 78, C, 68, 4.5, 120, 240)), 1.0),
        highlight(0.3)]),
    ("smile", "#ffdd33", "#e39b00", [
        eyes(19, 14, 7.5),
        ((0.12, 0.1, 0.14), arc(C, C + 4, 30, 7, 200, 340), 1.0),
        ((1.0, 0.55, 0.5), union(circle(C - 36, C + 12, 8), circle(C + 36, C + 12, 8)), 0.6),
        highlight(0.3)]),
    ("cat", "#ff9a3c", "#c4621a", [
        ((1.0, 0.85, 0.7), union(polygon([(C - 44, C - 20), (C - 38, C - 58), (C - 12, C - 40)]),
                                 polygon([(C + 44, C - 20), (C + 38, C - 58), (C + 12, C - 40)])), 1.0),
        ((1.0, 0.93, 0.84), ellipse(C, C + 22, 30, 22), 1.0),
        eyes(20, 4, 7),
        ((0.93, 0.35, 0.45), polygon([(C - 7, C + 8), (C + 7, C + 8), (C, C + 16)]), 1.0),
        ((0.3, 0.18, 0.12), union(segment(C - 22, C + 22, C - 52, C + 16, 2.5), segment(C - 22, C + 28, C - 52, C + 32, 2.5),
                                  segment(C + 22, C + 22, C + 52, C + 16, 2.5), segment(C + 22, C + 28, C + 52, C + 32, 2.5)), 1.0),
        highlight(0.25)]),
    ("planet", "#9b5cff", "#5b2db8", [
        ((0.75, 0.6, 1.0), implicit(lambda u, v: math.sin((v - C) * 0.16) - 0.6), 0.6),
        ((1.0, 0.83, 0.35), ellipse_ring(C, C, 70, 18, 8, math.radians(-18)), 1.0),
        highlight(0.3)]),
    ("candy", "#ff5fa8", "#c22a72", [
        ((1, 1, 1), implicit(lambda u, v: math.sin(4 * math.atan2(v - C, u - C) + 0.12 * math.hypot(u - C, v - C)) - 0.1), 1.0),
        ((1.0, 0.36, 0.66), circle(C, C, 9), 1.0),
        highlight(0.25)]),
    ("tennis", "#d4f53c", "#8aab12", [
        ((1, 1, 1), union(arc(C - 74, C, 58, 6, -50, 50), arc(C + 74, C, 58, 6, 130, 230)), 1.0),
        highlight(0.3)]),
    ("eight", "#23242c", "#5a5e70", [
        ((1, 1, 1), circle(C, C, 30), 1.0),
        ((0.1, 0.1, 0.14), union(ring(C, C - 9, 8.5, 5), ring(C, C + 10, 10.5, 5)), 1.0),
        highlight(0.35)]),
    ("star", "#ff3b47", "#b3121d", [
        ((1.0, 0.9, 0.2), star(C, C + 3, 46, 19), 1.0),
        highlight(0.3)]),
    ("moon", "#c8ccd8", "#7e8596", [
        ((0.6, 0.63, 0.72), union(crater(-22, -16, 14), crater(20, 18, 18), crater(24, -28, 8), crater(-18, 30, 9), crater(-40, 8, 6)), 1.0),
        ((0.5, 0.53, 0.62), union(crater(-24, -14, 9), crater(18, 21, 12)), 1.0),
        highlight(0.4)]),
    ("pearl", "#f5b3d6", "#c26f9b", [
        ((1.0, 0.93, 0.97), ring(C, C, 38, 9), 0.75),
        ((0.98, 0.78, 0.9), circle(C, C, 18), 1.0),
        highlight(0.8)]),
    ("lava", "#d7261e", "#6e0d0b", [
        ((1.0, 0.62, 0.1), implicit(lambda u, v: math.sin(u * 0.19 + 1.6 * math.sin(v * 0.13)) * math.sin(v * 0.17 + 1.3 * math.cos(u * 0.09)) - 0.35), 1.0),
        ((1.0, 0.92, 0.35), implicit(lambda u, v: math.sin(u * 0.19 + 1.6 * math.sin(v * 0.13)) * math.sin(v * 0.17 + 1.3 * math.cos(u * 0.09)) - 0.75), 1.0),
        highlight(0.2)]),
    ("panda", "#fbfbfd", "#a9acb8", [
        ((0.1, 0.1, 0.12), union(circle(C - 42, C - 40, 17), circle(C + 42, C - 40, 17)), 1.0),
        ((0.1, 0.1, 0.12), union(ellipse(C - 20, C - 2, 13, 16), ellipse(C + 20, C - 2, 13, 16)), 1.0),
        ((1, 1, 1), union(circle(C - 18, C - 5, 5), circle(C + 18, C - 5, 5)), 1.0),
        ((0.1, 0.1, 0.12), ellipse(C, C + 20, 8, 5.5), 1.0),
        ((0.1, 0.1, 0.12), arc(C, C + 20, 12, 3.5, 220, 320), 1.0),
        highlight(0.4)]),
]


def render(base, rim, layers):
    base, rim = hex_colour(base), hex_colour(rim)
    rim_shape = ring(C, C, R - 2.5, 5.0)
    pixels = bytearray(SIZE * SIZE * 4)
    for y in range(SIZE):
        for x in range(SIZE):
            u, v = x, y
            disc = coverage(DISC(u, v))
            if disc <= 0.0:
                continue
            colour = base
            for layer_colour, shape, opacity in layers:
                a = coverage(shape(u, v)) * opacity
                if a > 0.0:
                    colour = mix(colour, layer_colour, a)
            a = coverage(rim_shape(u, v))
            if a > 0.0:
                colour = mix(colour, rim, a)
            i = (y * SIZE + x) * 4
            # Straight (not premultiplied) alpha, as PNG expects.
            pixels[i:i + 4] = bytes((round(colour[0] * 255), round(colour[1] * 255), round(colour[2] * 255), round(disc * 255)))
    return pixels


def write_png(path, width, height, rgba):
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)
    rows = b"".join(b"\x00" + bytes(rgba[y * width * 4:(y + 1) * width * 4]) for y in range(height))
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def write_sheet(path, pictures):
    columns = 8
    rows = (len(pictures) + columns - 1) // columns
    w, h = columns * SIZE, rows * SIZE
    sheet = bytearray(w * h * 4)
    background = (26, 28, 44)
    for i in range(w * h):
        sheet[i * 4:i * 4 + 4] = bytes((*background, 255))
    for n, pic in enumerate(pictures):
        ox, oy = (n % columns) * SIZE, (n // columns) * SIZE
        for y in range(SIZE):
            for x in range(SIZE):
                s = (y * SIZE + x) * 4
                a = pic[s + 3] / 255.0
                d = ((oy + y) * w + ox + x) * 4
                for c in range(3):
                    sheet[d + c] = round(pic[s + c] * a + sheet[d + c] * (1 - a))
    write_png(path, w, h, sheet)


def main(argv):
    out = "assets/Textures/Balls"
    sheet = None
    args = list(argv)
    if "--sheet" in args:
        i = args.index("--sheet")
        sheet = args[i + 1]
        del args[i:i + 2]
    if args:
        out = args[0]
    os.makedirs(out, exist_ok=True)
    pictures = []
    for suffix, base, rim, layers in BALLS:
        rgba = render(base, rim, layers)
        pictures.append(rgba)
        name = os.path.join(out, PREFIX + suffix)
        write_png(name + ".png", SIZE, SIZE, rgba)
        with open(name + ".png.json", "w") as f:
            f.write('{ "pixelsPerUnit": %d }\n' % PIXELS_PER_UNIT)
    if sheet:
        write_sheet(sheet, pictures)
    print("wrote %d balls to %s" % (len(BALLS), out))


if __name__ == "__main__":
    main(sys.argv[1:])

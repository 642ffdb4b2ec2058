#!/usr/bin/env python3
"""Draws the stock picture the game shares: a board of blocks, a volley of balls and its aim line.

Uses the Python standard library for the drawing and ffmpeg to encode the JPEG.

    python3 tools/art/share.py [output file]   (default: assets/StreamingAssets/share.jpg)
"""

import math
import os
import subprocess
import sys

W, H = 720, 1280


def hex_colour(text):
    text = text.lstrip("#")
    return tuple(int(text[i:i + 2], 16) for i in (0, 2, 4))


def rounded_box(x0, y0, x1, y1, r, px, py):
    """Signed distance to a rounded rectangle (negative inside)."""
    cx, cy = (x0 + x1) / 2, (y0 + y1) / 2
    hx, hy = (x1 - x0) / 2 - r, (y1 - y0) / 2 - r
    qx, qy = abs(px - cx) - hx, abs(py - cy) - hy
    outside = math.hypot(max(qx, 0), max(qy, 0))
    return outside + min(max(qx, qy), 0) - r


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "assets", "StreamingAssets", "share.jpg")
    top, bottom = hex_colour("1d2340"), hex_colour("0b0e1c")
    blocks = [
        (70, 220, "ff6b6b"), (250, 220, "ffd166"), (430, 220, "06d6a0"),
        (160, 400, "118ab2"), (340, 400, "ef476f"), (520, 400, "8338ec"),
        (70, 580, "ffbe0b"), (430, 580, "3a86ff"),
    ]
    balls = [(360, 1160, 24), (320, 1066, 20), (282, 976, 18), (180, 840, 16), (110, 784, 14)]
    line = [(360, 1160), (250, 900), (80, 760)]
    pixels = bytearray(W * H * 3)
    for y in range(H):
        t = y / (H - 1)
        base = tuple(round(top[i] + (bottom[i] - top[i]) * t) for i in range(3))
        for x in range(W):
            colour = list(base)

            def paint(rgb, cover):
                if cover <= 0:
                    return
                for i in range(3):
                    colour[i] = round(colour[i] + (rgb[i] - colour[i]) * min(cover, 1.0))

            for bx, by, c in blocks:
                if bx - 2 <= x <= bx + 162 and by - 2 <= y <= by + 162:
                    d = rounded_box(bx, by, bx + 160, by + 160, 18, x, y)
                    paint(hex_colour(c), 0.5 - d)
            for (ax, ay), (bx2, by2) in zip(line, line[1:]):
                dx, dy = bx2 - ax, by2 - ay
                k = max(0.0, min(1.0, ((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy)))
                d = math.hypot(x - ax - k * dx, y - ay - k * dy) - 3
                paint((255, 255, 255), (0.5 - d) * 0.5)
            for bx, by, r in balls:
                paint((255, 255, 255), r + 0.5 - math.hypot(x - bx, y - by))
            ring = math.hypot(x - 600, y - 900)
            paint(hex_colour("06d6a0"), 40.5 - ring)
            paint(bottom, 20.5 - ring)
            paint(hex_colour("ffd166"), 30.5 - math.hypot(x - 140, y - 1000))
            o = (y * W + x) * 3
            pixels[o:o + 3] = bytes(colour)
    header = b"P6 %d %d 255\n" % (W, H)
    subprocess.run(["ffmpeg", "-loglevel", "error", "-y", "-f", "image2pipe", "-vcodec", "ppm", "-i", "-",
                    "-q:v", "3", out], input=header + bytes(pixels), check=True)
    print("wrote", out)


if __name__ == "__main__":
    main()

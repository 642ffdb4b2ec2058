#!/usr/bin/env python3
"""Checks that a screenshot shows a drawn screen, not a blank or black one.

    python3 tools/release/check_png.py shot.png [--min-colours N] [--max-share F]

Decodes the PNG with the standard library (8-bit RGB or RGBA, non-interlaced, as the game writes it),
then counts distinct colours and the share of the commonest one. A drawn start screen has hundreds of
colours (text edges, buttons, the ball's glow) and no colour covering nearly all of it; a black or
one-colour frame fails. Prints the figures; exits 1 when the picture looks blank.
"""
import argparse
import struct
import sys
import zlib
from collections import Counter


def decode(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG")
    pos, idat, head = 8, [], None
    while pos + 8 <= len(data):
        length, kind = struct.unpack_from(">I4s", data, pos)
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            head = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
        pos += 12 + length
    if head is None:
        raise ValueError("no header")
    width, height, depth, colour, _, _, interlace = head
    channels = {2: 3, 6: 4}.get(colour)
    if depth != 8 or channels is None or interlace:
        raise ValueError(f"unsupported PNG (depth {depth}, colour type {colour}, interlace {interlace})")
    raw = zlib.decompress(b"".join(idat))
    stride = width * channels
    rows, prev = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            if kind == 1:
                line[i] = (line[i] + a) & 0xFF
            elif kind == 2:
                line[i] = (line[i] + b) & 0xFF
            elif kind == 3:
                line[i] = (line[i] + (a + b) // 2) & 0xFF
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 0xFF
        rows.append(bytes(line))
        prev = line
    return width, height, channels, rows


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("png")
    parser.add_argument("--min-colours", type=int, default=64)
    parser.add_argument("--max-share", type=float, default=0.9)
    args = parser.parse_args()
    try:
        width, height, channels, rows = decode(args.png)
    except (OSError, ValueError, zlib.error) as e:
        print(f"{args.png}: cannot read ({e})")
        return 1
    counts = Counter()
    for row in rows:
        for x in range(0, len(row), channels):
            counts[row[x:x + 3]] += 1
    top, top_count = counts.most_common(1)[0]
    share = top_count / (width * height)
    print(f"{args.png}: {width} x {height}, {len(counts)} colours, commonest #{top.hex()} covers {share:.0%}")
    return 0 if len(counts) >= args.min_colours and share <= args.max_share else 1


if __name__ == "__main__":
    sys.exit(main())

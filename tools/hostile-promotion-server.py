#!/usr/bin/env python3
"""A promotion server that answers the way a broken one might, for measuring frames in the window.

The catalogue request gets a real row (video open, picture open); every report gets a 50 MB body; the
picture is a real PNG of 10000 x 10000 pixels (a few kilobytes on the wire). With --benign it is the
yardstick instead: reports are answered "null" and the picture is a real 1080 x 1920 one. With --prompt
every answer comes at once instead of after the delays of a distant server. Usage:

    tools/hostile-promotion-server.py PORT [--benign] &
    ZHUANKUAI_PROMOTION_URL=http://127.0.0.1:PORT ./play --data-dir "$(mktemp -d)" --stats --exit-after 20
"""
import http.server
import os
import socketserver
import struct
import subprocess
import sys
import tempfile
import time
import zlib

PORT = int(sys.argv[1]) if len(sys.argv) > 1 else 8765
BENIGN = "--benign" in sys.argv
PROMPT = "--prompt" in sys.argv
BASE = f"http://127.0.0.1:{PORT}"
BIG_BODY_BYTES = 50 * 1024 * 1024


def png_bomb(width, height):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    row = b"\0" * (1 + (width + 7) // 8)
    packer = zlib.compressobj(1)
    pixels = b"".join(packer.compress(row) for _ in range(height)) + packer.flush()
    header = struct.pack(">IIBBBBB", width, height, 1, 0, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", pixels) + chunk(b"IEND", b"")


def png_picture(width, height):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    rows = b"".join(b"\0" + bytes((x * 3 + y) % 256 for x in range(width * 3)) for y in range(0, height))
    header = struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(rows, 6)) + chunk(b"IEND", b"")


def video():
    path = os.path.join(tempfile.mkdtemp(), "clip.mp4")
    subprocess.run(["ffmpeg", "-v", "error", "-f", "lavfi", "-i", "testsrc=size=320x180:rate=30", "-t", "3",
                    "-pix_fmt", "yuv420p", "-y", path], check=True)
    with open(path, "rb") as f:
        return f.read()


PICTURE = png_picture(1080, 1920) if BENIGN else png_bomb(10_000, 10_000)
VIDEO = video()
ROW = f'"1;1;Brick Party;砖块派对;https://example.org/game;{BASE}/v/clip.mp4;{BASE}/p/banner.png"'.encode()


class Handler(http.server.BaseHTTPRequestHandler):
    protocol_version = "HTTP/1.1"

    def send(self, body, kind, delay=0.0):
        if not PROMPT:
            time.sleep(delay)
        self.send_response(200)
        self.send_header("Content-Type", kind)
        self.send_header("Content-Length", str(len(body)))
        self.end_headers()
        self.wfile.write(body)

    def do_GET(self):
        try:
            if self.path.startswith("/api/push"):
                if self.path.endswith("%3Brequest"):
                    self.send(ROW, "text/plain; charset=utf-8", delay=1.5)
                    return
                if BENIGN:
                    self.send(b'"null"', "text/plain")
                    return
                # Every report: 50 MB without a length, as a misconfigured server might stream a file.
                self.send_response(200)
                self.send_header("Content-Type", "text/plain")
                self.send_header("Transfer-Encoding", "chunked")
                self.end_headers()
                block = b"x" * (1024 * 1024)
                for _ in range(BIG_BODY_BYTES // len(block)):
                    self.wfile.write(b"%x\r\n" % len(block) + block + b"\r\n")
                self.wfile.write(b"0\r\n\r\n")
            elif self.path.startswith("/v/"):
                self.send(VIDEO, "video/mp4", delay=1.0)
            elif self.path.startswith("/game/push/img"):
                self.send(PICTURE, "image/png", delay=2.5)
            else:
                self.send(b"no", "text/plain")
        except (BrokenPipeError, ConnectionResetError):
            pass  # the game stopped reading, as it should

    def log_message(self, fmt, *args):
        sys.stderr.write("%s %s\n" % (self.command, self.path[:80]))


class Server(socketserver.ThreadingMixIn, http.server.HTTPServer):
    daemon_threads = True


if __name__ == "__main__":
    Server(("127.0.0.1", PORT), Handler).serve_forever()

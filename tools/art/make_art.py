#!/usr/bin/python3
"""Draws the board's sprites (blocks, pick-ups, walls, balls, aim line, effects) into assets/Sprites/Board.

Flat, bright shapes meant for a dark background. Shapes that the game tints (blocks, walls, the line
effects, particles) are drawn white so the tint is their colour. Run from anywhere:
    /usr/bin/python3 tools/art/make_art.py
Each picture gets a .png.json beside it with its pixels per unit (one board cell is one world unit).
"""
import json
import math
import os

from PIL import Image, ImageDraw

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "assets", "Sprites", "Board")
SS = 4  # supersampling for smooth edges

WHITE = (255, 255, 255, 255)
GREEN = (61, 220, 132, 255)
GOLD = (255, 200, 61, 255)
GOLD_DARK = (214, 150, 20, 255)
CYAN = (54, 214, 255, 255)
VIOLET = (200, 107, 255, 255)
RED = (255, 77, 94, 255)
NAVY = (20, 23, 42, 255)


def canvas(w, h):
    img = Image.new("RGBA", (w * SS, h * SS), (0, 0, 0, 0))
    return img, ImageDraw.Draw(img)


def save(img, name, ppu, pivot=(0.5, 0.5)):
    w, h = img.size[0] // SS, img.size[1] // SS
    img = img.resize((w, h), Image.LANCZOS)
    os.makedirs(OUT, exist_ok=True)
    path = os.path.join(OUT, name + ".png")
    img.save(path, optimize=True)
    with open(path + ".json", "w", encoding="utf-8") as f:
        json.dump({"pixelsPerUnit": ppu, "pivot": list(pivot)}, f)
        f.write("\n")


def s(v):
    return v * SS


def block_square():
    # One cell is 128 px; the block leaves a small gap to its neighbours.
    img, d = canvas(128, 128)
    d.rounded_rectangle([s(6), s(6), s(122), s(122)], radius=s(14), fill=WHITE)
    save(img, "block_square", 128)


TRIANGLES = {
    # right-angle corner of each triangular kind, turning a quarter each time
    "block_left": [(6, 122), (6, 6), (122, 122)],     # bottom-left corner (image y down)
    "block_up": [(6, 6), (122, 6), (6, 122)],         # top-left
    "block_right": [(122, 6), (122, 122), (6, 6)],    # top-right
    "block_down": [(122, 122), (6, 122), (122, 6)],   # bottom-right
}


def triangles():
    for name, pts in TRIANGLES.items():
        img, d = canvas(128, 128)
        d.polygon([(s(x), s(y)) for x, y in pts], fill=WHITE)
        save(img, name, 128)


def circle(d, cx, cy, r, fill=None, outline=None, width=0):
    d.ellipse([s(cx - r), s(cy - r), s(cx + r), s(cy + r)], fill=fill, outline=outline, width=s(width) if width else 0)


def ball_add():
    img, d = canvas(128, 128)
    circle(d, 64, 64, 34, outline=GREEN, width=7)
    d.rectangle([s(59), s(46), s(69), s(82)], fill=GREEN)
    d.rectangle([s(46), s(59), s(82), s(69)], fill=GREEN)
    save(img, "pickup_ball", 128)


def coin():
    img, d = canvas(128, 128)
    circle(d, 64, 64, 30, fill=GOLD)
    circle(d, 64, 64, 21, outline=GOLD_DARK, width=5)
    d.rectangle([s(60), s(50), s(68), s(78)], fill=GOLD_DARK)
    save(img, "pickup_coin", 128)


def blaster(name, vertical):
    img, d = canvas(128, 128)
    circle(d, 64, 64, 32, outline=CYAN, width=6)
    # a double arrow along the blaster's line
    def pt(a, b):
        return (s(b), s(a)) if vertical else (s(a), s(b))
    d.polygon([pt(40, 64), pt(54, 52), pt(54, 76)], fill=CYAN)
    d.polygon([pt(88, 64), pt(74, 52), pt(74, 76)], fill=CYAN)
    if vertical:
        d.rectangle([s(60), s(52), s(68), s(76)], fill=CYAN)
    else:
        d.rectangle([s(52), s(60), s(76), s(68)], fill=CYAN)
    save(img, name, 128)


def line_effect():
    # A bar across the whole board (7.2 cells long, a quarter of a cell thick); the blaster tints it.
    img, d = canvas(576, 20)
    d.rounded_rectangle([0, s(2), s(576) - 1, s(18)], radius=s(8), fill=WHITE)
    save(img, "line_effect", 80)


def deflector():
    img, d = canvas(128, 128)
    circle(d, 64, 64, 32, outline=VIOLET, width=6)
    # four arrow heads turning around the centre
    for k in range(4):
        a = math.radians(90 * k + 20)
        cx, cy = 64 + 18 * math.cos(a), 64 + 18 * math.sin(a)
        t = a + math.pi / 2
        p1 = (cx + 9 * math.cos(t), cy + 9 * math.sin(t))
        p2 = (cx + 7 * math.cos(a), cy + 7 * math.sin(a))
        p3 = (cx - 7 * math.cos(a), cy - 7 * math.sin(a))
        d.polygon([(s(x), s(y)) for x, y in (p1, p2, p3)], fill=VIOLET)
    circle(d, 64, 64, 6, fill=VIOLET)
    save(img, "pickup_random", 128)


def video():
    img, d = canvas(128, 128)
    d.rounded_rectangle([s(32), s(40), s(96), s(88)], radius=s(10), fill=RED)
    d.polygon([(s(56), s(52)), (s(56), s(76)), (s(76), s(64))], fill=WHITE)
    save(img, "pickup_video", 128)


def plain(name, w, h, ppu, radius=0):
    img, d = canvas(w, h)
    if radius:
        d.rounded_rectangle([0, 0, s(w) - 1, s(h) - 1], radius=s(radius), fill=WHITE)
    else:
        d.rectangle([0, 0, s(w) - 1, s(h) - 1], fill=WHITE)
    save(img, name, ppu)


def ball():
    # Radius 1 world unit at scale 1 (the ball scales itself to its catalogue radius).
    img, d = canvas(64, 64)
    circle(d, 32, 32, 31, fill=WHITE)
    save(img, "ball", 32)
    img, d = canvas(64, 64)
    circle(d, 32, 32, 29, outline=WHITE, width=4)
    save(img, "ghost_ball", 32)


def dot():
    # One dot per tile of a unit quad; the aim line repeats it along its length.
    img, d = canvas(32, 32)
    circle(d, 16, 16, 9, fill=WHITE)
    save(img, "aim_dot", 32)


def arrow_head():
    img, d = canvas(64, 64)
    d.polygon([(s(32), s(6)), (s(58), s(40)), (s(32), s(30)), (s(6), s(40))], fill=WHITE)
    save(img, "aim_arrow", 160)


def launch_marker():
    img, d = canvas(64, 32)
    d.ellipse([s(4), s(8), s(60), s(24)], fill=(255, 255, 255, 90))
    save(img, "launch_marker", 160)


def particle():
    img, d = canvas(16, 16)
    d.rounded_rectangle([0, 0, s(16) - 1, s(16) - 1], radius=s(3), fill=WHITE)
    save(img, "particle", 80)


def splash_blocks():
    # The loading screen: the name over a row of blocks, a ball and its aim line below.
    from PIL import ImageFont
    img, d = canvas(640, 640)
    font = ImageFont.truetype(os.path.join(ROOT, "assets", "Fonts", "DejaVuSans-Bold.ttf"), s(78))
    title = "ZHUANKUAI"
    box = d.textbbox((0, 0), title, font=font)
    d.text(((s(640) - (box[2] - box[0])) / 2, s(150)), title, font=font, fill=WHITE)
    colours = [(90, 209, 255, 255), (63, 224, 176, 255), (255, 210, 63, 255), (255, 138, 61, 255), (255, 77, 109, 255)]
    for i, c in enumerate(colours):
        x = 48 + i * 112
        y = 300 + (i % 2) * 44
        d.rounded_rectangle([s(x), s(y), s(x + 96), s(y + 96)], radius=s(14), fill=c)
    for k in range(7):
        circle(d, 320 + k * 9, 600 - k * 22, 4, fill=(255, 255, 255, 150))
    circle(d, 320, 600, 14, fill=WHITE)
    save(img, "splash_blocks", 100)


if __name__ == "__main__":
    block_square()
    triangles()
    ball_add()
    coin()
    blaster("pickup_row", vertical=False)
    blaster("pickup_column", vertical=True)
    line_effect()
    deflector()
    video()
    plain("wall", 32, 32, 32)
    ball()
    dot()
    arrow_head()
    launch_marker()
    particle()
    splash_blocks()
    print("sprites written to", OUT)

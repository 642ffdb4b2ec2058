#!/usr/bin/python3
"""Draws the interface art of the screens: sliced panels and buttons, round buttons, badges,
the coin, the aiming hand, touch markers, the board-cleared glow, stars, the icon set and the
achievement medals. Everything is drawn white (or in its own colours for coin, medals and stars)
so the templates tint it with the palette. Run with the system Python that has PIL
(Debian: python3-pil): /usr/bin/python3 tools/uiart/make_ui_art.py
Writes assets/UI/... and assets/Achievement/..., each sliced sprite with a .png.json beside it."""
import json
import math
import os
import sys

from PIL import Image, ImageDraw, ImageFilter

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
UI = os.path.join(ROOT, "assets", "UI")
ICONS = os.path.join(UI, "icons")
ACH = os.path.join(ROOT, "assets", "Achievement")
SS = 4  # supersampling factor: draw big, shrink with a good filter for smooth edges

WHITE = (255, 255, 255, 255)


def canvas(w, h):
    return Image.new("RGBA", (w * SS, h * SS), (0, 0, 0, 0))


def shrink(img):
    return img.resize((img.width // SS, img.height // SS), Image.LANCZOS)


def save(img, folder, name, border=None, ppu=100):
    os.makedirs(folder, exist_ok=True)
    path = os.path.join(folder, name + ".png")
    img.save(path, optimize=True)
    if border is not None:
        with open(path + ".json", "w", encoding="utf-8") as f:
            json.dump({"border": list(border), "pixelsPerUnit": ppu}, f)
            f.write("\n")


def s(v):
    return v * SS


# ---------- sliced shapes ----------

def rounded_panel(w, h, r, shade=True, outline=0):
    img = canvas(w, h)
    d = ImageDraw.Draw(img)
    d.rounded_rectangle([0, 0, s(w) - 1, s(h) - 1], radius=s(r), fill=WHITE)
    if shade:
        # a soft top light: slightly brighter top half is invisible on white, so darken the bottom edge
        lip = canvas(w, h)
        ld = ImageDraw.Draw(lip)
        ld.rounded_rectangle([0, 0, s(w) - 1, s(h) - 1], radius=s(r), fill=(205, 212, 230, 255))
        ld.rounded_rectangle([0, 0, s(w) - 1, s(h) - 1 - s(8)], radius=s(r), fill=WHITE)
        img = lip
    if outline:
        o = canvas(w, h)
        od = ImageDraw.Draw(o)
        od.rounded_rectangle([0, 0, s(w) - 1, s(h) - 1], radius=s(r), outline=WHITE, width=s(outline))
        img = o
    return shrink(img)


def button(w, h, r):
    """A pill with a darker lip at the bottom so it reads as pressable when tinted."""
    img = canvas(w, h)
    d = ImageDraw.Draw(img)
    d.rounded_rectangle([0, 0, s(w) - 1, s(h) - 1], radius=s(r), fill=(150, 150, 160, 255))
    d.rounded_rectangle([0, 0, s(w) - 1, s(h) - 1 - s(10)], radius=s(r), fill=WHITE)
    # a gentle highlight band on the upper part
    hl = Image.new("RGBA", img.size, (0, 0, 0, 0))
    hd = ImageDraw.Draw(hl)
    hd.rounded_rectangle([s(10), s(6), s(w) - s(10), s(h) // 2 - s(4)], radius=s(r - 10), fill=(255, 255, 255, 60))
    img.alpha_composite(hl)
    return shrink(img)


def circle(size, lip=True):
    img = canvas(size, size)
    d = ImageDraw.Draw(img)
    if lip:
        d.ellipse([0, s(8), s(size) - 1, s(size) - 1], fill=(150, 150, 160, 255))
        d.ellipse([0, 0, s(size) - 1, s(size) - 1 - s(8)], fill=WHITE)
    else:
        d.ellipse([0, 0, s(size) - 1, s(size) - 1], fill=WHITE)
    return shrink(img)


def ring(size, width):
    img = canvas(size, size)
    d = ImageDraw.Draw(img)
    d.ellipse([0, 0, s(size) - 1, s(size) - 1], outline=WHITE, width=s(width))
    d.ellipse([s(size) * 0.36, s(size) * 0.36, s(size) * 0.64, s(size) * 0.64], fill=(255, 255, 255, 200))
    return shrink(img)


def plain_ring(size, width):
    img = canvas(size, size)
    ImageDraw.Draw(img).ellipse([0, 0, s(size) - 1, s(size) - 1], outline=WHITE, width=s(width))
    return shrink(img)


def glow(size):
    img = Image.new("RGBA", (size, size), (0, 0, 0, 0))
    px = img.load()
    c = size / 2
    for y in range(size):
        for x in range(size):
            r = math.hypot(x - c + 0.5, y - c + 0.5) / c
            a = max(0.0, 1.0 - r) ** 2
            px[x, y] = (255, 255, 255, int(255 * a))
    return img


def solid(size):
    return Image.new("RGBA", (size, size), WHITE)


def vertical_fade(w, h):
    """Transparent at the top to opaque at the bottom: a scrim behind bottom bars."""
    img = Image.new("RGBA", (w, h), (0, 0, 0, 0))
    px = img.load()
    for y in range(h):
        a = int(255 * (y / (h - 1)) ** 1.5)
        for x in range(w):
            px[x, y] = (255, 255, 255, a)
    return img


# ---------- coin, star, hand ----------

def shine(img, box, colour):
    """Blends a highlight over what is drawn (ImageDraw alone would replace the pixels' alpha)."""
    layer = Image.new("RGBA", img.size, (0, 0, 0, 0))
    ImageDraw.Draw(layer).ellipse(box, fill=colour)
    img.alpha_composite(layer)


def coin(size):
    img = canvas(size, size)
    d = ImageDraw.Draw(img)
    S = s(size)
    d.ellipse([0, 0, S - 1, S - 1], fill=(196, 128, 10, 255))
    d.ellipse([S * 0.04, S * 0.02, S * 0.96, S * 0.92], fill=(255, 200, 40, 255))
    d.ellipse([S * 0.18, S * 0.14, S * 0.82, S * 0.78], outline=(214, 150, 20, 255), width=int(S * 0.05))
    # a stylised brick mark in the middle
    d.rounded_rectangle([S * 0.36, S * 0.33, S * 0.64, S * 0.59], radius=S * 0.04, fill=(214, 150, 20, 255))
    shine(img, [S * 0.2, S * 0.12, S * 0.42, S * 0.3], (255, 248, 210, 170))
    return shrink(img)


def star_points(cx, cy, r_out, r_in, n=5, rot=-90):
    pts = []
    for i in range(n * 2):
        r = r_out if i % 2 == 0 else r_in
        a = math.radians(rot + i * 180 / n)
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def star(size, fill, edge):
    img = canvas(size, size)
    d = ImageDraw.Draw(img)
    S = s(size)
    d.polygon(star_points(S / 2, S * 0.53, S * 0.5, S * 0.22), fill=edge)
    d.polygon(star_points(S / 2, S * 0.53, S * 0.4, S * 0.17), fill=fill)
    return shrink(img)


def hand(size):
    """A pointing hand: the index finger up, the other three curled into knuckles, the thumb folded
    across the palm and a cuff at the wrist; white with a dark outline so it reads over any board."""
    S = s(size)

    def silhouette(d, col):
        # index finger
        d.rounded_rectangle([S * 0.37, S * 0.03, S * 0.53, S * 0.62], radius=S * 0.08, fill=col)
        # the three curled fingers, each a knuckle a little lower than the one before
        for x0, x1, y0 in ((0.51, 0.66, 0.33), (0.63, 0.77, 0.38), (0.74, 0.86, 0.44)):
            d.rounded_rectangle([S * x0, S * y0, S * x1, S * 0.66], radius=S * 0.07, fill=col)
        # palm
        d.rounded_rectangle([S * 0.31, S * 0.46, S * 0.86, S * 0.86], radius=S * 0.13, fill=col)
        # thumb, folded in from the left
        d.rounded_rectangle([S * 0.15, S * 0.49, S * 0.50, S * 0.66], radius=S * 0.085, fill=col)
        # wrist
        d.rounded_rectangle([S * 0.38, S * 0.78, S * 0.80, S * 0.92], radius=S * 0.04, fill=col)

    shape = canvas(size, size)
    silhouette(ImageDraw.Draw(shape), WHITE)
    # The outline: the silhouette grown by a few pixels, in the dark ink.
    grow = int(S * 0.045) | 1
    mask = shape.getchannel("A").filter(ImageFilter.MaxFilter(grow))
    img = Image.new("RGBA", shape.size, (30, 35, 60, 0))
    img.putalpha(mask)
    img.alpha_composite(shape)
    d = ImageDraw.Draw(img)
    crease = (150, 160, 190, 255)
    w = max(1, int(S * 0.018))
    # gaps between the curled fingers and the finger beside them
    for x, y0 in ((0.525, 0.40), (0.645, 0.44), (0.755, 0.50)):
        d.line([S * x, S * y0, S * x, S * 0.60], fill=crease, width=w)
    # the folded thumb's upper edge and the nail
    d.line([S * 0.22, S * 0.575, S * 0.47, S * 0.575], fill=crease, width=w)
    d.rounded_rectangle([S * 0.405, S * 0.07, S * 0.495, S * 0.16], radius=S * 0.035, outline=crease, width=w)
    # the cuff
    d.rounded_rectangle([S * 0.36, S * 0.84, S * 0.82, S * 0.97], radius=S * 0.035, fill=(88, 128, 230, 255),
                        outline=(30, 35, 60, 255), width=int(S * 0.022))
    return shrink(img)


def switch_track(w, h):
    """The track of an on/off switch: a pill, white so it is tinted (coloured on, dark off)."""
    img = canvas(w, h)
    ImageDraw.Draw(img).rounded_rectangle([0, 0, s(w) - 1, s(h) - 1], radius=s(h) // 2, fill=WHITE)
    return shrink(img)


def switch_knob(size):
    """The knob of an on/off switch: a white disc with a soft shadow under it."""
    img = canvas(size, size)
    d = ImageDraw.Draw(img)
    d.ellipse([s(3), s(6), s(size) - 1 - s(1), s(size) - 1], fill=(0, 0, 0, 90))
    img = img.filter(ImageFilter.GaussianBlur(s(2)))
    d = ImageDraw.Draw(img)
    d.ellipse([s(4), s(3), s(size) - 1 - s(4), s(size) - 1 - s(6)], fill=WHITE)
    return shrink(img)


# ---------- icons (white on transparent, 128 px, drawn on a 0..1 grid) ----------

class Pen:
    def __init__(self, size=128):
        self.size = size
        self.img = canvas(size, size)
        self.d = ImageDraw.Draw(self.img)
        self.S = s(size)

    def p(self, x, y):
        return (x * self.S, y * self.S)

    def box(self, x0, y0, x1, y1):
        return [x0 * self.S, y0 * self.S, x1 * self.S, y1 * self.S]

    def w(self, v):
        return max(1, int(v * self.S))

    def poly(self, pts, fill=WHITE):
        self.d.polygon([self.p(x, y) for x, y in pts], fill=fill)

    def line(self, pts, width=0.09, fill=WHITE, round_caps=True):
        ps = [self.p(x, y) for x, y in pts]
        self.d.line(ps, fill=fill, width=self.w(width), joint="curve")
        if round_caps:
            r = width * self.S / 2
            for x, y in (ps[0], ps[-1]):
                self.d.ellipse([x - r, y - r, x + r, y + r], fill=fill)

    def rrect(self, x0, y0, x1, y1, r, fill=WHITE):
        self.d.rounded_rectangle(self.box(x0, y0, x1, y1), radius=r * self.S, fill=fill)

    def ellipse(self, x0, y0, x1, y1, fill=WHITE, outline=None, width=0.0):
        if outline is not None:
            self.d.ellipse(self.box(x0, y0, x1, y1), outline=outline, width=self.w(width))
        else:
            self.d.ellipse(self.box(x0, y0, x1, y1), fill=fill)

    def arc(self, x0, y0, x1, y1, a0, a1, width=0.09, fill=WHITE):
        self.d.arc(self.box(x0, y0, x1, y1), a0, a1, fill=fill, width=self.w(width))

    def clear_poly(self, pts):
        self.poly(pts, fill=(0, 0, 0, 0))

    def done(self):
        return shrink(self.img)


def icon_pause():
    p = Pen(); p.rrect(0.24, 0.18, 0.42, 0.82, 0.05); p.rrect(0.58, 0.18, 0.76, 0.82, 0.05); return p.done()


def icon_play():
    p = Pen(); p.poly([(0.3, 0.16), (0.84, 0.5), (0.3, 0.84)]); return p.done()


def icon_home():
    p = Pen()
    p.poly([(0.5, 0.12), (0.9, 0.48), (0.8, 0.48), (0.8, 0.86), (0.2, 0.86), (0.2, 0.48), (0.1, 0.48)])
    p.rrect(0.42, 0.58, 0.58, 0.86, 0.02, fill=(0, 0, 0, 0))
    return p.done()


def icon_retry():
    p = Pen()
    # a circular arrow: open at the upper left, head pointing clockwise at the gap
    p.arc(0.16, 0.16, 0.84, 0.84, 250, 250 + 300, width=0.12)
    a = math.radians(250)
    hx, hy = 0.5 + 0.34 * math.cos(a), 0.5 + 0.34 * math.sin(a)
    p.poly([(hx - 0.02, hy - 0.16), (hx + 0.17, hy), (hx - 0.02, hy + 0.16)])
    return p.done()


def icon_speed():
    p = Pen()
    p.poly([(0.1, 0.2), (0.5, 0.5), (0.1, 0.8)])
    p.poly([(0.48, 0.2), (0.88, 0.5), (0.48, 0.8)])
    return p.done()


def icon_recall():
    p = Pen()
    # arrow down onto a floor line: call the balls home
    p.line([(0.5, 0.12), (0.5, 0.62)], width=0.12)
    p.poly([(0.26, 0.5), (0.74, 0.5), (0.5, 0.76)])
    p.rrect(0.14, 0.8, 0.86, 0.9, 0.04)
    return p.done()


def speaker(p):
    p.poly([(0.1, 0.38), (0.28, 0.38), (0.5, 0.18), (0.5, 0.82), (0.28, 0.62), (0.1, 0.62)])


def icon_sound_on():
    p = Pen(); speaker(p)
    p.arc(0.38, 0.3, 0.7, 0.7, -50, 50, width=0.08)
    p.arc(0.3, 0.16, 0.86, 0.84, -50, 50, width=0.08)
    return p.done()


def icon_sound_off():
    p = Pen(); speaker(p)
    p.line([(0.62, 0.36), (0.88, 0.64)], width=0.09)
    p.line([(0.88, 0.36), (0.62, 0.64)], width=0.09)
    return p.done()


def note(p):
    p.ellipse(0.14, 0.6, 0.42, 0.84)
    p.ellipse(0.56, 0.52, 0.84, 0.76)
    p.rrect(0.33, 0.18, 0.42, 0.74, 0.02)
    p.rrect(0.75, 0.1, 0.84, 0.66, 0.02)
    p.poly([(0.33, 0.18), (0.84, 0.1), (0.84, 0.26), (0.33, 0.34)])


def icon_music_on():
    p = Pen(); note(p); return p.done()


def icon_music_off():
    p = Pen(); note(p)
    p.line([(0.12, 0.12), (0.88, 0.88)], width=0.16, fill=(0, 0, 0, 0), round_caps=True)
    p.line([(0.12, 0.12), (0.88, 0.88)], width=0.08)
    return p.done()


def icon_shop():
    p = Pen()
    p.line([(0.06, 0.16), (0.2, 0.16), (0.3, 0.64), (0.8, 0.64)], width=0.08)
    p.poly([(0.22, 0.26), (0.9, 0.26), (0.82, 0.54), (0.28, 0.54)])
    p.ellipse(0.28, 0.72, 0.42, 0.86)
    p.ellipse(0.66, 0.72, 0.8, 0.86)
    return p.done()


def icon_trophy():
    p = Pen()
    p.poly([(0.26, 0.12), (0.74, 0.12), (0.7, 0.44), (0.5, 0.6), (0.3, 0.44)])
    p.ellipse(0.26, 0.2, 0.74, 0.62)
    p.arc(0.08, 0.16, 0.36, 0.46, 90, 270, width=0.07)
    p.arc(0.64, 0.16, 0.92, 0.46, 270, 450, width=0.07)
    p.rrect(0.44, 0.56, 0.56, 0.76, 0.02)
    p.rrect(0.28, 0.76, 0.72, 0.88, 0.03)
    return p.done()


def icon_star():
    p = Pen(); p.poly(star_points(0.5, 0.53, 0.44, 0.19)); return p.done()


def icon_video():
    p = Pen()
    p.rrect(0.06, 0.24, 0.68, 0.76, 0.1)
    p.poly([(0.66, 0.44), (0.94, 0.26), (0.94, 0.74), (0.66, 0.56)])
    p.poly([(0.28, 0.36), (0.48, 0.5), (0.28, 0.64)], fill=(0, 0, 0, 0))
    return p.done()


def icon_noads():
    p = Pen()
    # a screen with a play mark, struck through: no more ad breaks
    p.rrect(0.1, 0.22, 0.9, 0.72, 0.08)
    p.rrect(0.16, 0.28, 0.84, 0.66, 0.05, fill=(0, 0, 0, 0))
    p.poly([(0.42, 0.36), (0.62, 0.47), (0.42, 0.58)])
    p.rrect(0.34, 0.76, 0.66, 0.84, 0.03)
    p.line([(0.14, 0.1), (0.86, 0.9)], width=0.2, fill=(0, 0, 0, 0))
    p.line([(0.14, 0.1), (0.86, 0.9)], width=0.09)
    return p.done()


def icon_close():
    p = Pen()
    p.line([(0.22, 0.22), (0.78, 0.78)], width=0.14)
    p.line([(0.78, 0.22), (0.22, 0.78)], width=0.14)
    return p.done()


def icon_back():
    p = Pen()
    p.line([(0.62, 0.16), (0.3, 0.5), (0.62, 0.84)], width=0.15)
    return p.done()


def icon_settings():
    p = Pen()
    for i in range(8):
        a = math.radians(i * 45)
        cx, cy = 0.5 + 0.34 * math.cos(a), 0.5 + 0.34 * math.sin(a)
        p.ellipse(cx - 0.1, cy - 0.1, cx + 0.1, cy + 0.1)
    p.ellipse(0.18, 0.18, 0.82, 0.82)
    p.ellipse(0.36, 0.36, 0.64, 0.64, fill=(0, 0, 0, 0))
    return p.done()


def icon_help():
    p = Pen()
    p.arc(0.28, 0.1, 0.72, 0.54, 180, 400, width=0.13)
    p.line([(0.6, 0.46), (0.5, 0.54), (0.5, 0.64)], width=0.13)
    p.ellipse(0.42, 0.74, 0.58, 0.9)
    return p.done()


def icon_share():
    p = Pen()
    p.line([(0.28, 0.5), (0.72, 0.24)], width=0.07)
    p.line([(0.28, 0.5), (0.72, 0.76)], width=0.07)
    for cx, cy in ((0.26, 0.5), (0.74, 0.22), (0.74, 0.78)):
        p.ellipse(cx - 0.14, cy - 0.14, cx + 0.14, cy + 0.14)
    return p.done()


def icon_rate():
    p = Pen()
    # a heart
    p.ellipse(0.1, 0.16, 0.52, 0.56)
    p.ellipse(0.48, 0.16, 0.9, 0.56)
    p.poly([(0.12, 0.44), (0.5, 0.88), (0.88, 0.44), (0.5, 0.3)])
    return p.done()


def icon_leaderboard():
    p = Pen()
    p.rrect(0.08, 0.46, 0.34, 0.86, 0.03)
    p.rrect(0.37, 0.22, 0.63, 0.86, 0.03)
    p.rrect(0.66, 0.58, 0.92, 0.86, 0.03)
    p.poly(star_points(0.5, 0.11, 0.09, 0.04))
    return p.done()


def icon_user():
    p = Pen()
    p.ellipse(0.32, 0.1, 0.68, 0.46)
    p.d.pieslice(p.box(0.14, 0.5, 0.86, 1.22), 180, 360, fill=WHITE)
    return p.done()


def icon_lock():
    p = Pen()
    p.arc(0.28, 0.1, 0.72, 0.6, 180, 360, width=0.1)
    p.line([(0.33, 0.35), (0.33, 0.46)], width=0.1, round_caps=False)
    p.line([(0.67, 0.35), (0.67, 0.46)], width=0.1, round_caps=False)
    p.rrect(0.18, 0.44, 0.82, 0.9, 0.08)
    p.ellipse(0.44, 0.56, 0.56, 0.68, fill=(0, 0, 0, 0))
    p.rrect(0.475, 0.62, 0.525, 0.78, 0.02, fill=(0, 0, 0, 0))
    return p.done()


def icon_check():
    p = Pen(); p.line([(0.16, 0.52), (0.42, 0.76), (0.86, 0.26)], width=0.15); return p.done()


def icon_info():
    p = Pen()
    p.ellipse(0.42, 0.12, 0.58, 0.28)
    p.rrect(0.42, 0.36, 0.58, 0.88, 0.05)
    return p.done()


def icon_plus():
    p = Pen()
    p.rrect(0.42, 0.14, 0.58, 0.86, 0.05)
    p.rrect(0.14, 0.42, 0.86, 0.58, 0.05)
    return p.done()


def icon_coins():
    p = Pen()
    for y in (0.64, 0.48, 0.32):
        p.ellipse(0.16, y - 0.16, 0.84, y + 0.16, fill=(0, 0, 0, 0))
        p.ellipse(0.16, y - 0.16, 0.84, y + 0.12)
        p.ellipse(0.2, y - 0.12, 0.8, y + 0.06, fill=(0, 0, 0, 0))
    p.ellipse(0.2, 0.2, 0.8, 0.38)
    return p.done()


def icon_aim():
    p = Pen()
    p.ellipse(0.14, 0.14, 0.86, 0.86, outline=WHITE, width=0.08)
    p.ellipse(0.4, 0.4, 0.6, 0.6)
    for a, b in (((0.5, 0.02), (0.5, 0.24)), ((0.5, 0.76), (0.5, 0.98)), ((0.02, 0.5), (0.24, 0.5)), ((0.76, 0.5), (0.98, 0.5))):
        p.line([a, b], width=0.08)
    return p.done()


ICON_SET = {
    "pause": icon_pause, "play": icon_play, "home": icon_home, "retry": icon_retry, "speed": icon_speed,
    "recall": icon_recall, "sound_on": icon_sound_on, "sound_off": icon_sound_off, "music_on": icon_music_on,
    "music_off": icon_music_off, "shop": icon_shop, "trophy": icon_trophy, "star": icon_star, "video": icon_video,
    "noads": icon_noads, "close": icon_close, "back": icon_back, "settings": icon_settings, "help": icon_help,
    "share": icon_share, "rate": icon_rate, "leaderboard": icon_leaderboard, "user": icon_user, "lock": icon_lock,
    "check": icon_check, "info": icon_info, "plus": icon_plus, "coins": icon_coins, "aim": icon_aim,
}


# ---------- achievement medals ----------

ACH_COLOURS = [
    ((86, 204, 242), (33, 119, 176)),   # levels
    ((255, 183, 77), (191, 108, 14)),   # clears
    ((129, 199, 132), (46, 125, 50)),   # logins
    ((206, 147, 216), (123, 31, 162)),  # balls
    ((255, 138, 128), (198, 40, 40)),   # shares
    ((255, 213, 79), (175, 128, 0)),    # gifts
]


def ach_group(i):
    if i <= 8: return 0
    if i <= 11: return 1
    if i == 12: return 2
    if i <= 15: return 3
    if i <= 18: return 4
    return 5


def medal(i, size=160):
    light, dark = ACH_COLOURS[ach_group(i)]
    img = canvas(size, size)
    d = ImageDraw.Draw(img)
    S = s(size)
    # ribbon
    d.polygon([(S * 0.3, S * 0.55), (S * 0.44, S * 0.55), (S * 0.36, S * 0.98), (S * 0.26, S * 0.9)], fill=dark)
    d.polygon([(S * 0.56, S * 0.55), (S * 0.7, S * 0.55), (S * 0.74, S * 0.9), (S * 0.64, S * 0.98)], fill=dark)
    d.ellipse([S * 0.12, S * 0.04, S * 0.88, S * 0.8], fill=dark)
    d.ellipse([S * 0.17, S * 0.08, S * 0.83, S * 0.74], fill=light)
    # inner star, its size growing with the rank inside the group
    d.polygon(star_points(S * 0.5, S * 0.43, S * 0.22, S * 0.095), fill=(255, 255, 255, 235))
    shine(img, [S * 0.24, S * 0.13, S * 0.44, S * 0.27], (255, 255, 255, 90))
    return shrink(img)


def main():
    save(rounded_panel(160, 160, 44), UI, "panel", border=(56, 56, 56, 56))
    save(rounded_panel(160, 160, 44, shade=False), UI, "panel_flat", border=(56, 56, 56, 56))
    save(rounded_panel(160, 160, 44, shade=False, outline=6), UI, "panel_frame", border=(56, 56, 56, 56))
    save(rounded_panel(96, 96, 24, shade=False), UI, "chip", border=(30, 30, 30, 30))
    save(button(200, 132, 52), UI, "button", border=(62, 62, 62, 62))
    save(circle(168), UI, "button_round")
    save(circle(64, lip=False), UI, "dot")
    save(ring(160, 10), UI, "touch")
    save(plain_ring(160, 12), UI, "ring")
    save(glow(256), UI, "glow")
    save(solid(8), UI, "white", border=(2, 2, 2, 2))
    save(vertical_fade(8, 128), UI, "scrim", border=(0, 0, 0, 0))
    save(coin(128), UI, "coin")
    save(star(96, (255, 210, 64, 255), (196, 128, 10, 255)), UI, "star_full")
    save(star(96, (64, 74, 110, 255), (40, 48, 76, 255)), UI, "star_empty")
    save(hand(192), UI, "hand")
    save(switch_track(176, 84), UI, "switch_track")
    save(switch_knob(80), UI, "switch_knob")
    for name, fn in ICON_SET.items():
        save(fn(), ICONS, name)
    for i in range(1, 21):
        # two digits so that folder order is id order
        save(medal(i), ACH, "achievement%02d" % i)
    print("UI art written under", os.path.relpath(UI, ROOT), "and", os.path.relpath(ACH, ROOT))


if __name__ == "__main__":
    sys.exit(main())

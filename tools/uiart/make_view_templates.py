#!/usr/bin/env python3
"""Writes the screen templates under assets/View/ (and the screens' canvas under assets/Prefab/UI/)
from one palette and one type scale, so every screen shares a look. Layouts are for the 1080 x 1920
reference canvas. Run: python3 tools/uiart/make_view_templates.py"""
import json
import os

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
VIEW = os.path.join(ROOT, "assets", "View")
PREFAB = os.path.join(ROOT, "assets", "Prefab", "UI")

# ---- palette (rgba hex) ----
BG = "#0d1226ff"
DIM = "#070a18d0"
PANEL = "#1d2646ff"
PANEL2 = "#27335dff"
CARD = "#222c52ff"
STROKE = "#4a5a9aff"
TEXT = "#ffffffff"
MUTED = "#a3aed6ff"
LIGHT = "#c9d1f0ff"
GOLD = "#ffc83dff"
GREEN = "#33c46cff"
BLUE = "#3f7ef2ff"
ORANGE = "#ff8a2bff"
RED = "#ee4d6aff"
PURPLE = "#8d5cf0ff"
TEAL = "#22b8c8ff"
CLEAR = "#00000000"

# ---- type scale ----
# A capital is about 0.63 of a size here; 45 is the smallest that draws capitals 28 units tall (14 pixels on
# a 540 x 960 window), so captions and body text share it and the hierarchy comes from weight and colour.
T_HERO, T_TITLE, T_NUMBER, T_HEAD, T_BUTTON, T_BODY, T_SMALL = 104, 72, 64, 56, 50, 46, 45

S_PANEL = "UI/panel"
S_FLAT = "UI/panel_flat"
S_FRAME = "UI/panel_frame"
S_BUTTON = "UI/button"
S_ROUND = "UI/button_round"
S_WHITE = "UI/white"
S_CHIP = "UI/chip"
S_COIN = "UI/coin"


def icon_path(name):
    return "UI/icons/" + name


# ---- building blocks ----

def rect(x=0, y=0, w=100, h=100, anchor=(0.5, 0.5), pivot=(0.5, 0.5)):
    """A rectangle of a fixed size at an offset from an anchor point of its parent."""
    return {"anchorMin": list(anchor), "anchorMax": list(anchor), "pivot": list(pivot),
            "anchoredPosition": [x, y], "sizeDelta": [w, h]}


def full(pivot=(0.5, 0.5)):
    return {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": list(pivot), "anchoredPosition": [0, 0], "sizeDelta": [0, 0]}


def node(name, r=None, comps=None, children=None, active=True):
    n = {"name": name, "rect": r or rect()}
    if not active:
        n["active"] = False
    if comps:
        n["components"] = comps
    if children:
        n["children"] = children
    return n


def image(sprite=S_FLAT, color=TEXT, sliced=False, raycast=False, **extra):
    c = {"type": "Image", "color": color, "raycastTarget": raycast}
    if sprite:
        c["sprite"] = sprite
    if sliced:
        c["type_"] = "Sliced"
    c.update(extra)
    return c


def text(value, size=T_BODY, color=TEXT, align="MiddleCenter", bold=False, wrap=True, **extra):
    c = {"type": "Text", "text": value, "fontSize": size, "color": color, "alignment": align,
         "font": "Bold" if bold else "Default", "raycastTarget": False,
         "horizontalOverflow": "Wrap" if wrap else "Overflow", "verticalOverflow": "Overflow"}
    c.update(extra)
    return c


def label(name, key, r, size=T_BODY, color=TEXT, align="MiddleCenter", bold=False, active=True):
    """A localised label: the name ends with "local" and the scene text is the text-table key."""
    return node(name, r, [text(key, size, color, align, bold)], active=active)


def pic(name, sprite, r, color=TEXT, active=True, raycast=False):
    return node(name, r, [image(sprite, color, raycast=raycast)], active=active)


def button(name, r, color=BLUE, icon=None, key=None, icon_size=84, label_size=T_BUTTON, round_=False,
           children=None, active=True, text_color=TEXT, icon_name="icon", label_name=None):
    """A rounded button with an optional icon and a localised label beside it."""
    kids = []
    w, h = r["sizeDelta"]
    if icon and key:
        kids.append(pic(icon_name, icon_path(icon), rect(-w / 2 + 30 + icon_size / 2, 4, icon_size, icon_size, anchor=(0.5, 0.5))))
        kids.append(label(label_name or (name + "_local"), key, rect(icon_size / 2 + 10, 4, w - icon_size - 70, h - 20), label_size, text_color, bold=True))
    elif icon:
        kids.append(pic(icon_name, icon_path(icon), rect(0, 4 if not round_ else 6, icon_size, icon_size)))
    elif key:
        kids.append(label(label_name or (name + "_local"), key, rect(0, 4, w - 40, h - 20), label_size, text_color, bold=True))
    if children:
        kids.extend(children)
    sprite = S_ROUND if round_ else S_BUTTON
    comps = [image(sprite, color, sliced=not round_, raycast=True), {"type": "Button"}]
    return node(name, r, comps, kids, active)


def coin_pill(name, money_name, r, with_plus=None, extra=None):
    """Coin counter: a dark pill with the coin, the amount and optionally a plus button."""
    w, h = r["sizeDelta"]
    kids = [pic("moneyimage" if extra == "hud" else "coin", S_COIN, rect(-w / 2 + h / 2, 0, h - 12, h - 12)),
            node(money_name, rect(10, 0, w - 2 * h, h), [text("0", T_HEAD, GOLD, "MiddleCenter", True, wrap=False)])]
    if with_plus:
        kids.append(button(with_plus, rect(w / 2 - h / 2 + 4, 0, h + 8, h + 8), GREEN, "plus", round_=True, icon_size=int(h * 0.55)))
    return node(name, r, [image(S_FLAT, "#0a0f22c0", sliced=True)], kids)


def scroll_bar(name, r, ref):
    """A slim vertical bar beside a list: it shows that the list scrolls, and how far."""
    return node(name, r, [image(S_FLAT, "#0a0f22ff", sliced=True, raycast=True),
                          {"type": "Scrollbar", "direction": "BottomToTop", "handleRect": {"ref": ref + "/Sliding/Handle"}}], [
        node("Sliding", full(), None, [node("Handle", full(), [image(S_FLAT, MUTED, sliced=True)])]),
    ])


# Height of the platform banner at the bottom of the screen (canvas units): lists end above it.
BANNER = 160


def dim(name="dim"):
    """A full-screen scrim that takes the pointer so nothing behind a pop-up reacts."""
    return node(name, full(), [image(S_WHITE, DIM, sliced=True, raycast=True)])


def panel(name, r, children, color=PANEL, raycast=True):
    return node(name, r, [image(S_PANEL, color, sliced=True, raycast=raycast)], children)


def switch_look(name, r, on, icon=None):
    """One look of an on/off switch row: the track (coloured when on, dark when off) with the knob at its
    right or left end and the state in words inside the track, opposite the knob."""
    w, h = r["sizeDelta"]
    tx = w / 2 - 40 - 88
    kids = []
    if icon:
        kids.append(pic("icon", icon_path(icon), rect(-w / 2 + 80, 4, 80, 80), color=TEXT if on else MUTED))
    kids.append(pic("track", "UI/switch_track", rect(tx, 4, 176, 84), color=GREEN if on else "#0a0f22ff"))
    kids.append(pic("knob", "UI/switch_knob", rect(tx + (46 if on else -46), 4, 80, 80), color=TEXT if on else LIGHT))
    kids.append(label("state_local", "switch_on" if on else "switch_off", rect(tx + (-38 if on else 38), 4, 96, 70),
                      T_SMALL, TEXT if on else MUTED, bold=True))
    return node(name, full(), None, kids, active=on)


def switch(name, r, icon_on, icon_off, key, color=PANEL2, on_name="on", off_name="off"):
    """An on/off switch row: its name on the left, and "on" and "off" children, exactly one of which is
    shown, each with its own icon, track, knob and state word."""
    w, h = r["sizeDelta"]
    # From after the icon to just before the track.
    left, right = -w / 2 + (130 if icon_on else 40), w / 2 - 40 - 176 - 14
    kids = [switch_look(on_name, r, True, icon_on), switch_look(off_name, r, False, icon_off),
            label(name + "_local", key, rect((left + right) / 2, 4, right - left, h - 20), T_BODY, TEXT, "MiddleLeft", True)]
    return node(name, r, [image(S_BUTTON, color, sliced=True, raycast=True), {"type": "Button"}], kids)


def title(key, y, size=T_TITLE, color=TEXT, name="title_local", anchor=(0.5, 0.5), w=900):
    return label(name, key, rect(0, y, w, size + 40, anchor=anchor), size, color, bold=True)


def view(name, children, comps=None, root_active=False):
    root = node(name, full(), comps, children)
    if not root_active:
        root["active"] = False
    return root


# ---- the screens ----

def v_start():
    top = node("top", rect(0, 0, 1080, 1920), None, [
        label("title_local", "title", rect(0, 560, 1000, 200), T_HERO + 20, TEXT, bold=True),
        label("subtitle_local", "subtitle", rect(0, 430, 900, 70), T_BODY, MUTED),
        button("Set", rect(-440, 840, 150, 150), PANEL2, "settings", round_=True, icon_size=80),
        button("userinfo", rect(-270, 840, 150, 150), PANEL2, "user", round_=True, icon_size=76),
        node("purchase", rect(300, 840, 400, 120), [image(S_FLAT, "#0a0f22c0", sliced=True)], [
            pic("coin", S_COIN, rect(-140, 0, 100, 100)),
            node("money", rect(-10, 0, 200, 110), [text("0", T_HEAD, GOLD, "MiddleCenter", True, wrap=False)]),
            button("purchase", rect(150, 0, 124, 124), GREEN, "plus", round_=True, icon_size=64),
        ]),
        button("ButtonStar", rect(0, 80, 640, 220), GREEN, "play", "start", icon_size=120, label_size=T_TITLE),
        node("InputField", rect(0, -110, 420, 110), [image(S_FLAT, PANEL2, sliced=True, raycast=True),
                                                    {"type": "InputField", "contentType": "IntegerNumber", "characterLimit": 5,
                                                     "textComponent": {"ref": "BG/top/InputField/Text"}}], [
            node("Text", rect(0, 0, 380, 100), [text("1", T_HEAD, TEXT)]),
        ], active=False),
    ])
    bottom_row = node("bottom", rect(0, -760, 1040, 180), [
        {"type": "HorizontalLayoutGroup", "spacing": 28, "childAlignment": "MiddleCenter"}], [
        button("Shop", rect(0, 0, 170, 170), ORANGE, "shop", round_=True, icon_size=90),
        button("achievement", rect(0, 0, 170, 170), PURPLE, "trophy", round_=True, icon_size=90),
        button("GameCenter", rect(0, 0, 170, 170), TEAL, "leaderboard", round_=True, icon_size=90),
        button("share", rect(0, 0, 170, 170), BLUE, "share", round_=True, icon_size=86),
        button("noads", rect(0, 0, 170, 170), RED, "noads", round_=True, icon_size=94),
    ])
    bot = node("bot", rect(0, 0, 1080, 1920), None, [
        node("balls", rect(0, -380, 420, 420), None, [
            pic("pedestal", "UI/glow", rect(0, -20, 420, 420), color="#6f8cff90"),
            label("ball_label_local", "ballinuse", rect(0, 190, 500, 60), T_BODY, LIGHT),
            node("ballselect", rect(0, -10, 200, 200), [image("UI/dot", TEXT)]),
        ]),
        bottom_row,
    ])
    bg = node("BG", full(), [image(S_WHITE, "#0d1226e6", sliced=True)], [top, bot])
    # The promotion video comes and goes with this screen.
    return view("v_Start", [bg], [{"type": "XPushShow"}])


def v_gamemain():
    top = node("Image", rect(0, -120, 1080, 240, anchor=(0.5, 1)), [image(S_WHITE, "#0a0f22d8", sliced=True, raycast=True)], [
        button("pause", rect(-440, 0, 140, 140), PANEL2, "pause", round_=True, icon_size=68),
        node("Top_local", rect(-220, 30, 240, 60), [text("best", T_BODY, LIGHT, bold=True)], [
            node("score", rect(0, -70, 240, 80), [text("0", T_HEAD, TEXT, bold=True, wrap=False)]),
        ]),
        node("Level", rect(40, 0, 260, 150), [text("1", T_HERO, TEXT, bold=True, wrap=False)]),
        node("money", rect(330, 0, 360, 110), [image(S_FLAT, "#1d2646ff", sliced=True)], [
            pic("moneyimage", S_COIN, rect(-130, 0, 92, 92)),
            node("money", rect(0, 0, 180, 100), [text("0", T_HEAD, GOLD, bold=True, wrap=False)]),
            node("moneycost", rect(0, 0, 200, 80), [text("-10", T_HEAD, RED, bold=True, wrap=False)], active=False),
            button("purchase", rect(150, 0, 110, 110), GREEN, "plus", round_=True, icon_size=56),
        ]),
        # The volley buttons sit near the floor, out of the way of the aim, but belong to the bar.
        node("btnspeed", rect(410, -1672, 190, 150), [image(S_BUTTON, BLUE, sliced=True, raycast=True), {"type": "Button"},
                                                      {"type": "ZhuanSpeedPrice", "tag": {"ref": "Image/btnspeed/price"},
                                                       "price": {"ref": "Image/btnspeed/price/cost"}}], [
            node("Image", rect(-40, 4, 72, 72), [image(icon_path("speed"), TEXT)]),
            node("Speed", rect(38, 4, 90, 80), [text("x1", T_BUTTON, TEXT, bold=True, wrap=False)]),
            # The price of the paid step to the top speed, on a tag at the button's top edge.
            node("price", rect(0, 80, 130, 54), [image(S_CHIP, "#0a0f22ff", sliced=True)], [
                pic("coin", S_COIN, rect(-34, 0, 40, 40)),
                node("cost", rect(18, 0, 70, 50), [text("10", T_SMALL, GOLD, bold=True, wrap=False)]),
            ], active=False),
        ], active=False),
        node("btnCollected", rect(-410, -1672, 190, 150), [image(S_BUTTON, ORANGE, sliced=True, raycast=True), {"type": "Button"}], [
            node("Image", rect(-52, 4, 68, 68), [image(icon_path("recall"), TEXT)]),
            pic("coin", S_COIN, rect(12, 4, 44, 44)),
            node("cost", rect(58, 4, 60, 80), [text("10", T_BODY, TEXT, bold=True, wrap=False)]),
        ], active=False),
    ])
    time = node("time", rect(0, -275, 400, 60, anchor=(0.5, 1)), [text("00:00:00", T_SMALL, MUTED, wrap=False)])
    clear = node("clear", rect(0, 420, 1000, 600), [
        {"type": "TweenAnimation", "realTime": False, "steps": [
            {"kind": "Scale", "useFrom": True, "from": [0.3, 0.3, 1, 0], "to": [1.1, 1.1, 1, 0], "duration": 0.35, "ease": "OutBack"},
            {"kind": "Scale", "to": [1, 1, 1, 0], "duration": 0.15},
            {"kind": "Fade", "path": "glow", "useFrom": True, "from": [0.9, 0, 0, 0], "to": [0, 0, 0, 0], "duration": 1.6, "withPrevious": True},
            {"kind": "Fade", "path": "text_local", "to": [0, 0, 0, 0], "duration": 0.5, "delay": 0.9},
            {"kind": "Fade", "path": "coins", "to": [0, 0, 0, 0], "duration": 0.5, "withPrevious": True},
        ]}], [
        pic("glow", "UI/glow", rect(0, 0, 900, 900), color="#ffd86bff"),
        pic("coins", S_COIN, rect(0, 140, 160, 160)),
        label("text_local", "clear", rect(0, -60, 1000, 140), T_TITLE + 8, GOLD, bold=True),
    ], active=False)
    guide = node("guide", full(), None, [
        # The hand's drag stays above the ball count label beside the launch point, wherever that is.
        # Press (the finger appears and presses in), drag, release (it lifts and fades). The game sets the two
        # moves' ends for the control mode in use: the first only places the finger where the drag begins.
        node("hand", rect(0, -150, 200, 200), [image("UI/hand", TEXT), {"type": "TweenAnimation", "playOnEnable": True, "loop": True, "steps": [
            {"kind": "AnchorMove", "useFrom": True, "from": [0, -150, 0, 0], "to": [0, -150, 0, 0], "duration": 0.01},
            {"kind": "Fade", "useFrom": True, "from": [0, 0, 0, 0], "to": [1, 0, 0, 0], "duration": 0.25},
            {"kind": "Scale", "useFrom": True, "from": [1, 1, 1, 0], "to": [0.85, 0.85, 1, 0], "duration": 0.15},
            {"kind": "AnchorMove", "useFrom": True, "from": [0, -150, 0, 0], "to": [0, -450, 0, 0], "duration": 0.9, "ease": "InOutSine"},
            {"kind": "Scale", "to": [1, 1, 1, 0], "duration": 0.15, "delay": 0.1},
            {"kind": "Fade", "to": [0, 0, 0, 0], "duration": 0.3},
            {"kind": "Fade", "to": [0, 0, 0, 0], "duration": 0.5},
        ]}], active=False),
        # A dark plate behind the hint keeps it readable over the blocks.
        # Opaque: the aim line passes under the hint, and must not show through it.
        node("back", rect(0, 100, 1010, 200), [image(S_FLAT, "#0b0e1cff", sliced=True)], active=False),
        node("text", rect(0, 100, 980, 300), [text("", T_HEAD, TEXT, bold=True, lineSpacing=1.15)], active=False),
    ])
    touch = node("touchpoint", rect(2000, 2000, 150, 150), [image("UI/touch", "#ffffff90")])
    touch2 = node("touchpointmouse", rect(2000, 2000, 90, 90), [image("UI/dot", "#ffffffb0")])
    moneyadd = node("moneyadd", full(pivot=(0, 0)), None, [pic("money", S_COIN, rect(0, 0, 72, 72, anchor=(0, 0)))])
    return view("v_GameMain", [touch, touch2, time, top, guide, clear, moneyadd])


def v_relife():
    p = panel("Image", rect(0, 40, 1000, 1180), [
        title("revive", 470),
        node("Time", rect(0, 230, 300, 300), [image("UI/dot", PANEL2)], [
            node("ring", rect(0, 0, 300, 300), [image("UI/ring", GOLD)]),
            node("Time", rect(0, 0, 260, 220), [text("5", T_HERO + 40, TEXT, bold=True, wrap=False)]),
        ]),
        label("hint_local", "relifehint", rect(0, 20, 820, 80), T_BODY, MUTED),
        node("btns", rect(0, -190, 880, 300), None, [
            button("ButtonReLife_jinbi", rect(0, 75, 880, 140), GOLD, children=[
                pic("coin", S_COIN, rect(-370, 4, 90, 90)),
                node("Text", rect(-250, 4, 150, 100), [text("100", T_HEAD, "#3a2600ff", bold=True, wrap=False)]),
                label("relife_local", "revivecoins", rect(100, 4, 540, 100), T_BUTTON, "#3a2600ff", bold=True),
            ]),
            button("ButtonReLife_shipin", rect(0, -85, 880, 140), GREEN, "video", "revivevideo"),
        ]),
        button("ButtonReLife_Free", rect(0, -470, 880, 140), RED, "noads", "revivenoads"),
    ])
    return view("v_Relife", [dim(), p])


def v_gameover():
    p = panel("Image", rect(0, 60, 940, 1500), [
        title("gameover", 640),
        label("current_label_local", "score", rect(0, 520, 600, 60), T_BODY, MUTED),
        node("current", rect(0, 400, 700, 180), [text("0", T_HERO + 40, TEXT, bold=True, wrap=False)]),
        node("bestbox", rect(0, 250, 700, 90), [image(S_FLAT, PANEL2, sliced=True)], [
            pic("crown", icon_path("trophy"), rect(-280, 0, 64, 64), color=GOLD),
            label("best_label_local", "best", rect(-120, 0, 240, 80), T_BODY, MUTED, "MiddleLeft"),
        ]),
        node("best", rect(180, 250, 300, 90), [text("0", T_HEAD, GOLD, "MiddleRight", True, wrap=False)]),
        node("money", rect(-170, 120, 340, 100), [image(S_FLAT, "#0a0f22c0", sliced=True)], [
            pic("coin", S_COIN, rect(-110, 0, 84, 84)),
            node("money", rect(30, 0, 220, 100), [text("0", T_HEAD, GOLD, bold=True, wrap=False)]),
        ]),
        node("clock", rect(180, 120, 340, 100), [image(S_FLAT, "#0a0f22c0", sliced=True)], [
            label("time_label_local", "time", rect(-95, 0, 140, 80), T_BODY, LIGHT),
        ]),
        node("totaltime", rect(245, 120, 210, 100), [text("00:00:00", T_SMALL + 2, TEXT, bold=True, wrap=False)]),
        button("btnAds", rect(0, -40, 760, 140), PURPLE, "video", "doublecoins"),
        button("shop", rect(0, -200, 760, 130), ORANGE, "shop", "shop"),
        node("bottom", rect(0, -470, 880, 220), [{"type": "HorizontalLayoutGroup", "spacing": 30, "childAlignment": "MiddleCenter"}], [
            button("home", rect(0, 0, 180, 180), PANEL2, "home", round_=True, icon_size=90),
            button("again", rect(0, 0, 220, 220), GREEN, "retry", round_=True, icon_size=110),
            button("toplist", rect(0, 0, 180, 180), TEAL, "trophy", round_=True, icon_size=90),
            button("noads", rect(0, 0, 180, 180), RED, "noads", round_=True, icon_size=96),
        ]),
    ])
    return view("v_GameOver", [dim(), p])


def v_pause():
    center = node("center", rect(0, 150, 800, 560), None, [
        button("continue", rect(0, 200, 720, 150), GREEN, "play", "continue", label_size=T_HEAD),
        button("restart", rect(0, 30, 720, 140), BLUE, "retry", "restart"),
        button("home", rect(0, -130, 720, 140), PANEL2, "home", "home"),
    ])
    # The switches are rows of their own above the two round buttons; they stay children of the row's
    # object, out of its layout, so the row's spacing only spreads the round buttons.
    row = [{"type": "LayoutElement", "ignoreLayout": True}]
    sound = switch("sound", rect(0, 310, 720, 120), "sound_on", "sound_off", "sound")
    music = switch("music", rect(0, 170, 720, 120), "music_on", "music_off", "music")
    sound["components"] = sound["components"] + row
    music["components"] = music["components"] + row
    bottom = node("bottom", rect(0, -500, 1000, 200), [{"type": "HorizontalLayoutGroup", "spacing": 50, "childAlignment": "MiddleCenter"}], [
        sound,
        music,
        button("noads", rect(0, 0, 170, 170), RED, "noads", round_=True, icon_size=94),
        button("shop", rect(0, 0, 170, 170), ORANGE, "shop", round_=True, icon_size=90),
    ])
    return view("v_Pause", [dim(), panel("panel", rect(0, 0, 940, 1420), [title("pause", 565)]), center, bottom])


# The languages offered, each written in itself (never translated).
LANGUAGES = [("en", "English"), ("zh", "简体中文"), ("zh-Hant", "繁體中文")]


# Settings is the tallest pop-up; the pages opened from it are as tall, so it never peeks out under them.
SET_PANEL_W, SET_PANEL_H = 1000, 1560


def v_set():
    # One column of switch rows, then help and credits side by side. The grid's children keep the paths
    # the screen looks up but are placed by hand. The home-page button (shown only when a home page is
    # configured) is a link at the foot of the panel.
    row_w, row_h = 900, 116
    grid = node("Grid", rect(0, 0, row_w, SET_PANEL_H), None, [
        switch("sound", rect(0, 420, row_w, row_h), "sound_on", "sound_off", "sound"),
        switch("music", rect(0, 286, row_w, row_h), "music_on", "music_off", "music"),
        button("help", rect(-227, -260, 445, 120), BLUE, "help", "help", icon_size=60, label_size=T_BODY),
        button("honor", rect(227, -260, 445, 120), PURPLE, "star", "honor", icon_size=60, label_size=T_BODY),
        button("mainpage", rect(0, -560, 520, 96), TEAL, "home", "mainpage", icon_size=64, label_size=T_BODY, active=False),
        button("Restore", rect(0, 0, 400, 120), PANEL2, "retry", "restore", active=False),
    ])
    control = switch("control", rect(0, 152, row_w, row_h), "aim", "aim", "upfire")
    control["components"] = control["components"] + [{"type": "ZhuankuaiControl", "btnCont": {"ref": "panel/control"},
                                                      "txtFashe": {"ref": "panel/control/control_local"},
                                                      "select": {"ref": "panel/control/on"}, "off": {"ref": "panel/control/off"}}]
    lang = node("lang", rect(0, 550, 900, 110), [{"type": "HorizontalLayoutGroup", "spacing": 20, "childAlignment": "MiddleCenter"}], [
        node("lang_" + code, rect(0, 0, 260, 110), [image(S_BUTTON, PANEL2, sliced=True, raycast=True), {"type": "Button"}], [
            node("Text", rect(0, 4, 240, 90), [text(name, T_BUTTON, TEXT, bold=True, wrap=False)])])
        for code, name in LANGUAGES
    ])
    p = panel("panel", rect(0, 0, SET_PANEL_W, SET_PANEL_H), [
        title("settings", 715),
        label("language_label_local", "set_language", rect(0, 630, 700, 60), T_BODY, MUTED),
        lang,
        control,
        switch("pauseaway", rect(0, 18, row_w, row_h), "pause", "pause", "set_pauseaway"),
        switch("muteminimised", rect(0, -116, row_w, row_h), "sound_off", "sound_off", "set_muteminimised"),
        label("time_label_local", "playtime", rect(0, -390, 800, 60), T_BODY, MUTED),
    ])
    return view("v_Set", [dim(), p, grid,
                          node("time", rect(0, -455, 600, 70), [text("00:00:00", T_HEAD, TEXT, bold=True, wrap=False)]),
                          button("close", rect(420, 690, 120, 120), RED, "close", round_=True, icon_size=60),
                          # The game's version, small at the panel's foot; its code fills the text.
                          node("version", rect(0, -720, 900, 50), [text("", T_SMALL, MUTED, wrap=False)])])


def page(name, key_title, lines):
    kids = [title(key_title, 640)]
    y = 470
    for key, icon in lines:
        kids.append(pic(key + "_icon", icon_path(icon), rect(-390, y, 90, 90), color=GOLD))
        kids.append(label(key + "_local", key, rect(50, y, 720, 150), T_BODY, TEXT, "MiddleLeft"))
        y -= 190
    return view(name, [dim(), panel("panel", rect(0, 0, SET_PANEL_W, SET_PANEL_H), kids),
                       button("close", rect(0, -640, 600, 140), GREEN, "check", "ok")])


def v_help():
    return page("v_Help", "help", [("help1", "aim"), ("help2", "star"), ("help3", "plus"), ("help4", "speed")])


def v_honor():
    return page("v_Honor", "honor", [("honor1", "trophy"), ("honor2", "star"), ("honor3", "rate")])


def v_adtest():
    return view("v_ADTest", [dim(), panel("panel", rect(0, 0, 900, 700), [
        title("adtest", 220),
        pic("video", icon_path("video"), rect(0, 40, 160, 160), color=MUTED),
    ]), button("close", rect(0, -220, 600, 140), GREEN, "close", "close")])


def v_messagebox():
    return view("v_Messagebox", [dim(), panel("Panel", rect(0, 40, 960, 760), [
        pic("icon", icon_path("video"), rect(0, 240, 120, 120), color=GOLD),
        # A plain notice (one ok button) is not an offer: it shows the info mark instead of the camera.
        pic("notice", icon_path("info"), rect(0, 240, 120, 120), color=LIGHT, active=False),
        node("content", rect(0, 40, 800, 260), [text("", T_BODY + 4, TEXT, lineSpacing=1.15)]),
    ]),
        button("yes", rect(220, -240, 420, 140), GREEN, "check", "yes", icon_size=64, label_size=T_BODY + 2),
        button("no", rect(-220, -240, 420, 140), PANEL2, "close", "no", icon_size=64, label_size=T_BODY + 2),
        button("ok", rect(0, -240, 560, 140), GREEN, "check", "ok", active=False),
        button("close", rect(390, 370, 110, 110), RED, "close", round_=True, icon_size=54)])


def buy_button(prefix, y, w, h):
    return node("btnBuy", rect(0, y, w, h), [image(S_WHITE, CLEAR, raycast=True), {"type": "Button", "targetGraphic": {"ref": prefix + "btnBuy/bybg1"}}], [
        node("bybg1", full(), [image(S_BUTTON, BLUE, sliced=True)]),
        node("bybg2", full(), [image(S_BUTTON, GREEN, sliced=True)], active=False),
        pic("MoneyIcon", S_COIN, rect(-w / 2 + 56, 4, 64, 64)),
        node("txtBtn", rect(24, 4, w - 120, h - 20), [text("0", T_BUTTON, TEXT, bold=True, wrap=False)]),
        node("txtUsed", rect(0, 4, w - 30, h - 20), [text("", T_BUTTON, TEXT, bold=True, wrap=False)], active=False),
    ])


def item_refs(prefix, detail):
    p = prefix
    refs = {"txtUsed": {"ref": p + "btnBuy/txtUsed"}, "txtBtn": {"ref": p + "btnBuy/txtBtn"}, "btnBuy": {"ref": p + "btnBuy"},
            "btnAbout": {"ref": p + "about"}, "imgBall": {"ref": p + "imgBall"}, "MoneyIcon": {"ref": p + "btnBuy/MoneyIcon"},
            "bg1": {"ref": p + "bg1"}, "bybg1": {"ref": p + "btnBuy/bybg1"}, "bg2": {"ref": p + "bg2"}, "bybg2": {"ref": p + "btnBuy/bybg2"},
            "Detal": detail}
    if detail:
        refs.update({"txtName": {"ref": p + "txtName"}, "txtradios": {"ref": p + "txtradios"}, "txtAblity": {"ref": p + "txtAblity"},
                     "difLevel": [{"ref": p + "stars/star%d/full" % i} for i in range(5)]})
    else:
        refs.update({"imgSale": {"ref": p + "imgSale"}, "txtSale": {"ref": p + "imgSale/txtSale"},
                     "ColSales": ["#ee4d6aff", "#ff8a2bff", "#8d5cf0ff", "#22b8c8ff"]})
    return refs


def grid_card(prefix):
    kids = [
        node("bg1", full(), [image(S_PANEL, CARD, sliced=True)]),
        node("bg2", full(), [image(S_PANEL, "#2d3d75ff", sliced=True)], [node("frame", full(), [image(S_FRAME, GOLD, sliced=True)])], active=False),
        node("shine", rect(0, 50, 260, 260), [image("UI/glow", "#7f9bff50")]),
        node("imgBall", rect(0, 50, 170, 170), [image("UI/dot", TEXT, preserveAspect=True)]),
        node("imgSale", rect(-92, 178, 130, 58), [image(S_CHIP, RED, sliced=True)], [
            node("txtSale", rect(0, 0, 124, 52), [text("", T_SMALL, TEXT, bold=True, wrap=False)])], active=False),
        button("about", rect(110, 178, 76, 76), PANEL2, "info", round_=True, icon_size=40),
        buy_button(prefix, -150, 280, 110),
    ]
    comps = [{"type": "ZhuanShangdianItem", **item_refs(prefix, False)}]
    return node("item", rect(0, 0, 320, 440), comps, kids)


def detail_card(prefix):
    stars = node("stars", rect(0, -80, 520, 100), [{"type": "HorizontalLayoutGroup", "spacing": 10, "childAlignment": "MiddleCenter"}], [
        node("star%d" % i, rect(0, 0, 92, 92), [image("UI/star_empty", TEXT)], [node("full", full(), [image("UI/star_full", TEXT)])])
        for i in range(5)])
    kids = [
        node("bg1", full(), [image(S_PANEL, CARD, sliced=True)]),
        node("bg2", full(), [image(S_PANEL, "#2d3d75ff", sliced=True)], [node("frame", full(), [image(S_FRAME, GOLD, sliced=True)])], active=False),
        node("txtName", rect(0, 520, 720, 110), [text("", T_TITLE, TEXT, bold=True)]),
        node("shine", rect(0, 230, 560, 560), [image("UI/glow", "#7f9bff60")]),
        node("imgBall", rect(0, 230, 330, 330), [image("UI/dot", TEXT, preserveAspect=True)]),
        label("size_local", "size", rect(-120, 30, 220, 60), T_BODY, MUTED, "MiddleRight"),
        node("txtradios", rect(120, 30, 220, 60), [text("", T_BODY, TEXT, "MiddleLeft", True, wrap=False)]),
        stars,
        node("txtAblity", rect(0, -270, 700, 240), [text("", T_BODY, TEXT, lineSpacing=1.1)]),
        button("about", rect(0, 0, 10, 10), PANEL2, active=False),
        buy_button(prefix, -520, 600, 140),
    ]
    comps = [{"type": "ZhuanShangdianItem", **item_refs(prefix, True)}]
    return node("itemSingle", rect(0, 0, 800, 1300), comps, kids)


def v_shop():
    bar = node("top", rect(0, -130, 1080, 260, anchor=(0.5, 1)), [image(S_WHITE, "#0a0f22f0", sliced=True, raycast=True)], [
        button("back", rect(-440, -10, 140, 140), PANEL2, "back", round_=True, icon_size=68),
        label("title_local", "shop", rect(-60, -10, 520, 110), T_TITLE - 8, TEXT, bold=True),
        node("coins", rect(330, -10, 360, 110), [image(S_FLAT, PANEL, sliced=True)], [
            pic("coin", S_COIN, rect(-130, 0, 90, 90)),
            node("money", rect(0, 0, 180, 100), [text("0", T_HEAD, GOLD, bold=True, wrap=False)]),
            button("purchase", rect(150, 0, 110, 110), GREEN, "plus", round_=True, icon_size=56),
        ]),
        button("btnBackMain", rect(0, 0, 100, 100), PANEL2, "home", round_=True, active=False),
    ])
    # The list ends above the banner, with a bar that shows it scrolls.
    scroll = node("ScrollRect", rect(0, -120 + BANNER / 2, 1080, 1680 - BANNER), [image(S_WHITE, CLEAR, raycast=True),
                                                          {"type": "ScrollRect", "horizontal": False, "vertical": True,
                                                           "movementType": "Elastic", "content": {"ref": "ScrollRect/Viewport/grid"},
                                                           "viewport": {"ref": "ScrollRect/Viewport"},
                                                           "verticalScrollbar": {"ref": "ScrollRect/bar"}}], [
        node("Viewport", rect(0, -20, 1040, 1640 - BANNER, pivot=(0.5, 1), anchor=(0.5, 1)), [{"type": "RectMask2D"}], [
            node("grid", rect(0, -902, 990, 1805, anchor=(0.5, 1)), [
                {"type": "GridLayoutGroup", "cellSize": [320, 440], "spacing": [15, 15], "constraint": "FixedColumnCount",
                 "constraintCount": 3, "childAlignment": "UpperCenter"}], [grid_card("ScrollRect/Viewport/grid/item/")]),
        ]),
        scroll_bar("bar", rect(522, -20, 14, 1600 - BANNER), "ScrollRect/bar"),
    ])
    overlay = node("MainSingle", full(), [image(S_WHITE, "#070a18f4", sliced=True, raycast=True), {"type": "Button", "tintOnState": False}], [
        label("swipe_local", "swipehint", rect(0, 560, 900, 60), T_SMALL, MUTED),
        # The strip keeps its taps (a button with no action), so only the backdrop around it closes the detail.
        node("Viewport", rect(-20, 120, 1080, 1300, anchor=(0.5, 0), pivot=(0.5, 0)),
             [image(S_WHITE, CLEAR, raycast=True), {"type": "Button", "tintOnState": False},
              {"type": "ZhuanStripSnap", "shop": {"ref": ""}, "strip": {"ref": "MainSingle/Viewport/gridSingle"}}], [
            node("gridSingle", rect(0, 650, 8180, 1300, anchor=(0.5, 0)), [
                {"type": "GridLayoutGroup", "cellSize": [800, 1300], "spacing": [20, 0], "constraint": "FixedRowCount",
                 "constraintCount": 1, "childAlignment": "MiddleLeft"}], [detail_card("MainSingle/Viewport/gridSingle/itemSingle/")]),
        ]),
    ], active=False)
    shop = {"type": "ZhuangkuaiShangdian", "btnBack": {"ref": "top/back"}, "btnstore": {"ref": "top/coins/purchase"},
            "btnBackMain": {"ref": "top/btnBackMain"}, "txtMoney": {"ref": "top/coins/money"},
            "grid": {"ref": "ScrollRect/Viewport/grid"}, "item": {"ref": "ScrollRect/Viewport/grid/item"},
            "gridSingle": {"ref": "MainSingle/Viewport/gridSingle"}, "itemSingle": {"ref": "MainSingle/Viewport/gridSingle/itemSingle"},
            "MainSingle": {"ref": "MainSingle"}}
    return view("v_Shop", [node("bg", full(), [image(S_WHITE, BG, sliced=True, raycast=True)]), scroll, overlay, bar], [shop])


def v_purchase():
    row = node("Panelitem", rect(0, 0, 860, 170), [image(S_PANEL, PANEL2, sliced=True)], [
        node("money", rect(-170, 0, 440, 150), None, [
            pic("coin", "UI/icons/coins", rect(-170, 0, 96, 96), color=GOLD),
            node("money", rect(40, 0, 300, 120), [text("0", T_HEAD, GOLD, "MiddleLeft", True, wrap=False)]),
        ]),
        node("noads", rect(-170, 0, 440, 150), None, [
            pic("icon", icon_path("noads"), rect(-170, 0, 96, 96), color=RED),
            label("noads_local", "noads", rect(40, 0, 300, 120), T_BUTTON, TEXT, "MiddleLeft", True),
        ], active=False),
        node("Button", rect(260, 0, 280, 120), [image(S_BUTTON, GREEN, sliced=True, raycast=True), {"type": "Button"}], [
            node("price", rect(0, 4, 260, 100), [text("", T_BUTTON, TEXT, bold=True, wrap=False)]),
        ]),
    ])
    ads_row = node("AdsMoney", rect(0, 0, 860, 190), [image(S_PANEL, "#2f2a5eff", sliced=True)], [
        node("price", rect(-170, 22, 440, 130), None, [
            pic("video", icon_path("video"), rect(-170, 0, 96, 96), color=PURPLE),
            node("price", rect(40, 0, 300, 120), [text("100", T_HEAD, GOLD, "MiddleLeft", True, wrap=False)]),
        ]),
        node("AdsMoney", rect(260, 0, 280, 120), [image(S_BUTTON, PURPLE, sliced=True, raycast=True), {"type": "Button"}], [
            pic("icon", icon_path("play"), rect(0, 4, 64, 64)),
        ]),
        # The video label, or the clock until the next video: under the amount, as large as the body text.
        node("time", rect(-120, -52, 540, 56), [text("", T_BODY, LIGHT, "MiddleLeft", True, wrap=False)]),
        node("cover", rect(260, 0, 280, 120), [image(S_BUTTON, "#1a1d33d8", sliced=True, raycast=True)], [
            pic("lock", icon_path("lock"), rect(0, 4, 56, 56), color=MUTED)]),
    ])
    # Between the header and the back button, which stays clear of the banner.
    tool = panel("TOOL", rect(0, -15, 940, 1210), [
        {**row, "active": False},
        node("ScrollRect", rect(-8, 0, 884, 1150), [image(S_WHITE, CLEAR, raycast=True),
                                                  {"type": "ScrollRect", "horizontal": False, "vertical": True,
                                                   "content": {"ref": "TOOL/ScrollRect/Grid"}, "viewport": {"ref": "TOOL/ScrollRect"},
                                                   "verticalScrollbar": {"ref": "TOOL/bar"}},
                                                  {"type": "RectMask2D"}], [
            node("Grid", rect(0, 0, 860, 1150, anchor=(0.5, 1), pivot=(0.5, 1)), [
                {"type": "VerticalLayoutGroup", "spacing": 22, "childAlignment": "UpperCenter"},
                {"type": "ContentSizeFitter", "verticalFit": "PreferredSize"}], [ads_row]),
        ], active=False),
        scroll_bar("bar", rect(447, 0, 14, 1130), "TOOL/bar"),
    ])
    # Opened over busy screens (the shop, a game): a deep scrim, and a header bar of its own, as opaque as the
    # screens' backgrounds, where the shop and the game keep their titles and coin counters.
    store_dim = dim()
    store_dim["components"][0]["color"] = "#070a18f2"
    header = node("header", rect(0, -150, 1080, 300, anchor=(0.5, 1)), [image(S_WHITE, BG, sliced=True, raycast=True)], [
        node("rule", rect(0, 0, 1080, 4, anchor=(0.5, 0)), [image(S_WHITE, STROKE)]),
    ])
    return view("v_Purchase", [
        store_dim,
        header,
        label("title_local", "store", rect(-150, -140, 600, 110, anchor=(0.5, 1)), T_TITLE - 8, TEXT, bold=True),
        node("money", rect(330, -140, 360, 110, anchor=(0.5, 1)), [image(S_FLAT, PANEL, sliced=True)], [
            pic("coin", S_COIN, rect(-130, 0, 90, 90)),
            node("money", rect(10, 0, 200, 100), [text("0", T_HEAD, GOLD, bold=True, wrap=False)]),
        ]),
        tool,
        button("back", rect(0, -715, 560, 130), PANEL2, "back", "back"),
        node("cover", full(), [image(S_WHITE, "#070a18c0", sliced=True, raycast=True)], [
            label("wait_local", "pleasewait", rect(0, 0, 900, 100), T_HEAD, TEXT, bold=True)], active=False),
    ])


# ---- the canvas the screens live on, with the achievement list and banner ----

def achievement_row(prefix):
    """A row of the list: the medal, the title and what it asks or tells; on the right the state and date
    once unlocked, or the reward while locked (never both)."""
    return node("item", rect(0, 0, 1000, 220), [
        image(S_PANEL, PANEL2, sliced=True),
        {"type": "ZhuanChengjiuItemView", "icon": {"ref": prefix + "icon"}, "txtTitle": {"ref": prefix + "title"},
         "txtstate": {"ref": prefix + "state"}, "txtTime": {"ref": prefix + "time"}, "txtLockDis": {"ref": prefix + "dis"},
         "txtMoney": {"ref": prefix + "reward/money"}, "add": {"ref": prefix + "reward"}, "locked": {"ref": prefix + "locked"}}], [
        node("icon", rect(-390, 0, 170, 170), [image("Achievement/achievement01", TEXT, preserveAspect=True)]),
        node("locked", rect(-390, 0, 170, 170), [image("UI/dot", "#0a0f22c0")], [pic("lock", icon_path("lock"), rect(0, 0, 80, 80), color=MUTED)]),
        node("title", rect(-30, 55, 500, 70), [text("", T_BUTTON, TEXT, "MiddleLeft", True, wrap=False)]),
        # Under the title across the row; the top right holds the state and date once unlocked, the
        # reward while locked.
        node("dis", rect(110, -45, 780, 100), [text("", T_SMALL, LIGHT, "MiddleLeft")]),
        node("state", rect(360, 74, 270, 50), [text("", T_SMALL, GREEN, "MiddleRight", True, wrap=False)]),
        node("time", rect(360, 26, 270, 50), [text("", T_SMALL, LIGHT, "MiddleRight", wrap=False)]),
        node("reward", rect(385, 50, 210, 84), [image(S_CHIP, "#0a0f22ff", sliced=True)], [
            pic("coin", S_COIN, rect(-66, 0, 56, 56)),
            node("money", rect(24, 0, 140, 70), [text("+0", T_SMALL, GOLD, bold=True, wrap=False)])]),
    ])


# The unlock banner is drawn at 0.8 of its size during play: its text is 56, which draws 45 there.
T_BANNER = 56


def banner_row(prefix):
    """The row inside the unlock banner: the medal and the title under the banner's heading. The
    heading says it is unlocked, so the row links no state, date or description."""
    return node("row", rect(0, -30, 1000, 220), [
        {"type": "ZhuanChengjiuItemView", "icon": {"ref": prefix + "icon"}, "txtTitle": {"ref": prefix + "title"},
         "txtMoney": {"ref": prefix + "reward/money"}, "add": {"ref": prefix + "reward"}, "locked": {"ref": prefix + "locked"}}], [
        node("icon", rect(-400, 0, 170, 170), [image("Achievement/achievement01", TEXT, preserveAspect=True)]),
        node("locked", rect(-400, 0, 170, 170), [image("UI/dot", "#0a0f22c0")], active=False),
        node("title", rect(90, -45, 760, 90), [text("", T_BANNER + 4, TEXT, "MiddleLeft", True, wrap=False)]),
        node("reward", rect(380, -45, 200, 84), [image(S_CHIP, "#0a0f22ff", sliced=True)], [
            node("money", rect(0, 0, 190, 80), [text("+0", T_BANNER, GOLD, bold=True, wrap=False)])], active=False),
    ])


def canvas():
    sprites = ["Achievement/achievement%02d" % i for i in range(1, 21)]
    ach_list = node("Achievements", full(), [
        {"type": "ZhuaChengjiuView", "grid": {"ref": "Achievements/ScrollRect/Viewport/grid"},
         "item": {"ref": "Achievements/ScrollRect/Viewport/grid/item"}, "spAchievement": sprites}], [
        node("bg", full(), [image(S_WHITE, BG, sliced=True, raycast=True)]),
        node("top", rect(0, -130, 1080, 260, anchor=(0.5, 1)), [image(S_WHITE, "#0a0f22f0", sliced=True)], [
            button("backbg", rect(-440, -10, 140, 140), PANEL2, "back", round_=True, icon_size=68),
            label("title_local", "achievement", rect(0, -10, 600, 110), T_TITLE - 8, TEXT, bold=True),
        ]),
        node("ScrollRect", rect(0, -120, 1080, 1400), [image(S_WHITE, CLEAR, raycast=True),
                                                     {"type": "ScrollRect", "horizontal": False, "vertical": True,
                                                      "content": {"ref": "Achievements/ScrollRect/Viewport/grid"},
                                                      "viewport": {"ref": "Achievements/ScrollRect/Viewport"},
                                                      "verticalScrollbar": {"ref": "Achievements/ScrollRect/bar"}}], [
            # A viewport 1400 high with its origin in the middle: the list's own placement puts the
            # first row at its top edge.
            node("Viewport", rect(0, 0, 1080, 1400), [{"type": "RectMask2D"}], [
                node("grid", rect(0, -1700, 1080, 4800), [
                    {"type": "VerticalLayoutGroup", "spacing": 20, "childAlignment": "UpperCenter",
                     "padding": {"top": 10, "bottom": 10, "left": 0, "right": 0}}], [
                    achievement_row("Achievements/ScrollRect/Viewport/grid/item/")]),
            ]),
            # As the shop's: a slim bar at the right edge shows that the list scrolls, and how far.
            scroll_bar("bar", rect(524, 0, 14, 1380), "Achievements/ScrollRect/bar"),
        ]),
    ], active=False)
    banner = node("Unlock", full(), [{"type": "ZhuachengjiuJiesuo", "uiAch": {"ref": "Unlock/panel/row"},
                                      "rect": {"ref": "Unlock/panel"}}], [
        node("panel", rect(0, 440, 1040, 300, anchor=(0.5, 1)), [image(S_PANEL, "#141b38f4", sliced=True)], [
            banner_row("Unlock/panel/row/"),
            # The banner is no view, so its one label carries its own localised-text widget.
            node("head_local", rect(60, 60, 760, 80), [text("achievementunlocked", T_BANNER, GOLD, "MiddleLeft", bold=True),
                                                      {"type": "LocalText", "key": "achievementunlocked"}]),
        ]),
    ], active=False)
    cover = node("cover", full(), [{"type": "RawImage", "texture": "UI/white", "color": "#000000ff", "raycastTarget": False}])
    # Where a banner the engine draws goes (the desktop stand-in's): BannerBand keeps it above the full screens.
    banner_slot = node("BannerSlot", full())
    return {
        "name": "Canvas",
        "rect": {"anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0.5, 0.5], "anchoredPosition": [0, 0], "sizeDelta": [1080, 1920]},
        "components": [{"type": "Canvas"}, {"type": "CanvasScaler", "referenceResolution": [1080, 1920], "matchWidthOrHeight": 1},
                       {"type": "ZhuankuaiView", "screenFadeTexture": {"ref": "cover"}, "UIRoots": {"ref": ""}},
                       {"type": "ZhuanBackKey", "achievements": {"ref": "Achievements"}},
                       {"type": "BannerBand", "slot": {"ref": "BannerSlot"}}],
        "children": [banner_slot, ach_list, banner, cover],
    }


def finish(obj):
    """Turns the image kind marker into the Image's own field name and drops helper keys."""
    if isinstance(obj, dict):
        out = {}
        for k, v in obj.items():
            out[k] = finish(v)
        if out.get("type") == "Image" and "type_" in out:
            kind = out.pop("type_")
            out["type"] = "Image"
            out["fields"] = {"type": kind}
        return out
    if isinstance(obj, list):
        return [finish(v) for v in obj]
    return obj


def write(folder, name, obj):
    os.makedirs(folder, exist_ok=True)
    with open(os.path.join(folder, name + ".json"), "w", encoding="utf-8") as f:
        json.dump(finish(obj), f, ensure_ascii=False, indent=1)
        f.write("\n")


def main():
    for fn, name in [(v_start, "v_Start"), (v_gamemain, "v_GameMain"), (v_relife, "v_Relife"), (v_gameover, "v_GameOver"),
                     (v_pause, "v_Pause"), (v_set, "v_Set"), (v_help, "v_Help"), (v_honor, "v_Honor"), (v_adtest, "v_ADTest"),
                     (v_messagebox, "v_Messagebox"), (v_shop, "v_Shop"), (v_purchase, "v_Purchase")]:
        write(VIEW, "zhuangkuai" + name, fn())
    write(PREFAB, "Canvas", canvas())
    print("templates written")


if __name__ == "__main__":
    main()

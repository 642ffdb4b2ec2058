#!/usr/bin/env python3
"""Writes the account panels and the promotion video/picture under assets/Prefab/UI/, in the look of
the screen templates (same palette, type scale and building blocks). Each is a canvas of its own that
the game scene places over the screens. Run: python3 tools/uiart/make_service_templates.py"""
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
from make_view_templates import (BG, BLUE, CLEAR, DIM, GOLD, GREEN, MUTED, PANEL, PANEL2, PREFAB, RED, S_CHIP, S_FLAT,
                                 S_WHITE, T_BODY, T_BUTTON, T_HEAD, T_SMALL, T_TITLE, TEXT, button, full, icon_path, image,
                                 node, panel, pic, rect, text, write)

ACCOUNT_ORDER = 20
PUSH_ORDER = 5


def local(name, key, r, size=T_BODY, color=TEXT, align="MiddleCenter", bold=False):
    """A label that localises itself (these panels are no views, so each label carries its widget)."""
    return node(name, r, [text(key, size, color, align, bold), {"type": "LocalText", "key": key}])


def dim(color=DIM):
    return node("dim", full(), [image(S_WHITE, color, sliced=True, raycast=True)])


def close_button(x, y):
    return button("close", rect(x, y, 110, 110), RED, "close", round_=True, icon_size=54)


def field(prefix, name, y, hint, content="Standard", limit=0, w=760):
    """A text entry: a dark box, the typed text and a localised hint while it is empty."""
    base = prefix + name + "/"
    comp = {"type": "InputField", "contentType": content, "characterLimit": limit,
            "textComponent": {"ref": base + "Text"}, "placeholder": {"ref": base + "Placeholder"}}
    return node(name, rect(0, y, w, 110), [image(S_FLAT, "#0a0f22ff", sliced=True, raycast=True), comp], [
        node("Placeholder", rect(0, 0, w - 60, 96), [text(hint, T_BODY, "#6f7aa8ff", "MiddleLeft"), {"type": "LocalText", "key": hint}]),
        node("Text", rect(0, 0, w - 60, 96), [text("", T_BODY, TEXT, "MiddleLeft", wrap=False)]),
    ])


def user_info():
    return node("userInfo", full(), [{"type": "UIUserInfo", "userEmail": {"ref": "userInfo/panel/userEmail"}}], [
        dim(),
        panel("panel", rect(0, 60, 900, 760), [
            local("title_local", "account", rect(0, 280, 700, 100), T_TITLE, bold=True),
            pic("icon", icon_path("user"), rect(0, 120, 160, 160), color=GOLD),
            node("userEmail", rect(0, -40, 800, 90), [text("", T_HEAD, TEXT, bold=True, wrap=False)]),
        ]),
        button("login", rect(0, -200, 600, 140), GREEN, "user", "login"),
        close_button(390, 380),
    ], active=False)


def login():
    p = "login/panel/"
    return node("login", full(), [{"type": "UILogin", "zhanghao": {"ref": p + "zhanghao"}, "mima": {"ref": p + "mima"}}], [
        dim(),
        panel("panel", rect(0, 40, 940, 1180), [
            local("title_local", "login", rect(0, 470, 700, 110), T_TITLE, bold=True),
            local("email_local", "email", rect(-180, 330, 400, 60), T_SMALL, MUTED, "MiddleLeft"),
            field(p, "zhanghao", 250, "emailhint", "EmailAddress", 64),
            local("password_local", "password", rect(-180, 130, 400, 60), T_SMALL, MUTED, "MiddleLeft"),
            field(p, "mima", 50, "passwordhint", "Password", 15),
            button("btnLogin", rect(0, -130, 760, 140), GREEN, "check", "login"),
            button("btnRegist", rect(0, -300, 760, 130), BLUE, "user", "register"),
            button("btnLost", rect(0, -460, 760, 110), PANEL2, "help", "lostpassword", label_size=T_BODY),
            close_button(400, 520),
        ]),
    ], active=False)


def regist():
    p = "regist/panel/"
    rows = [("zhanghao", "emailhint", "EmailAddress", 64), ("mima", "passwordhint", "Password", 15),
            ("querenmima", "passwordagain", "Password", 15), ("xingming", "namehint", "Standard", 20),
            ("shengfengzheng", "idcardhint", "Alphanumeric", 18), ("inputphone", "phonehint", "IntegerNumber", 11)]
    kids = [local("title_local", "register", rect(0, 660, 700, 110), T_TITLE, bold=True),
            local("realname_local", "realnamehint", rect(0, 560, 860, 70), T_SMALL, MUTED)]
    y = 430
    for name, hint, content, limit in rows:
        kids.append(field(p, name, y, hint, content, limit))
        y -= 135
    toggle = node("TogYonghuxieyi", rect(-340, -400, 96, 96), [
        image(S_CHIP, "#0a0f22ff", sliced=True, raycast=True),
        {"type": "Toggle", "graphic": {"ref": p + "TogYonghuxieyi/check"}}], [
        pic("check", icon_path("check"), rect(0, 0, 72, 72), color=GREEN, active=False)])
    kids += [toggle,
             local("agree_local", "agreeterms", rect(-60, -400, 440, 90), T_SMALL, TEXT, "MiddleLeft"),
             button("btnXieyi", rect(290, -400, 240, 100), PANEL2, key="readterms", label_size=T_SMALL),
             button("btnSubmit", rect(0, -590, 760, 140), GREEN, "check", "submit"),
             close_button(400, 710)]
    comp = {"type": "UIRegist", "TogYonghuxieyi": {"ref": p + "TogYonghuxieyi"}}
    for name, _, _, _ in rows:
        comp[name] = {"ref": p + name}
    return node("regist", full(), [comp], [dim(), panel("panel", rect(0, 0, 940, 1560), kids)], active=False)


def xieyi():
    p = "xieyi/panel/"
    paragraphs = ["terms1", "terms2", "terms3", "terms4", "terms5", "terms6"]
    content = node("content", rect(0, 0, 740, 1440, anchor=(0.5, 1), pivot=(0.5, 1)), None, [
        node(key + "_local", rect(0, -30 - i * 235, 740, 220, anchor=(0.5, 1), pivot=(0.5, 1)),
             [text(key, T_BODY, TEXT, "UpperLeft", lineSpacing=1.15), {"type": "LocalText", "key": key}])
        for i, key in enumerate(paragraphs)])
    scroll = node("ScrollRect", rect(-30, 20, 800, 1020), [
        image(S_FLAT, "#141b38ff", sliced=True, raycast=True),
        {"type": "ScrollRect", "horizontal": False, "vertical": True, "movementType": "Clamped",
         "content": {"ref": p + "ScrollRect/Viewport/content"}, "viewport": {"ref": p + "ScrollRect/Viewport"},
         "verticalScrollbar": {"ref": p + "sb"}}], [
        node("Viewport", rect(0, 0, 780, 1000), [{"type": "RectMask2D"}], [content]),
    ])
    bar = node("sb", rect(400, 20, 36, 1020), [
        image(S_FLAT, "#0a0f22ff", sliced=True, raycast=True),
        {"type": "Scrollbar", "direction": "BottomToTop", "handleRect": {"ref": p + "sb/Sliding/Handle"}}], [
        node("Sliding", full(), None, [node("Handle", full(), [image(S_FLAT, MUTED, sliced=True)])]),
    ])
    return node("xieyi", full(), [{"type": "UIXieyi", "sb": {"ref": p + "sb"}}], [
        dim(),
        panel("panel", rect(0, 0, 940, 1500), [
            local("title_local", "terms", rect(0, 640, 700, 100), T_TITLE - 8, bold=True),
            scroll, bar,
            local("scroll_local", "readtoend", rect(0, -530, 800, 60), T_SMALL, MUTED),
            button("btnReject", rect(-200, -650, 360, 120), PANEL2, "close", "reject"),
            button("btnAccept", rect(200, -650, 360, 120), GREEN, "check", "accept"),
        ]),
    ], active=False)


def lostpass():
    p = "lostpass/panel/"
    return node("lostpass", full(), [{"type": "UILostPass", "inputEmail": {"ref": p + "inputEmail"}}], [
        dim(),
        panel("panel", rect(0, 40, 920, 820), [
            local("title_local", "lostpassword", rect(0, 300, 760, 100), T_TITLE - 8, bold=True),
            local("hint_local", "lostpasshint", rect(0, 170, 800, 120), T_BODY, MUTED),
            field(p, "inputEmail", 20, "emailhint", "EmailAddress", 64),
            button("btnCancel", rect(-200, -250, 360, 130), PANEL2, "close", "cancel"),
            button("btnSend", rect(200, -250, 360, 130), GREEN, "check", "send"),
        ]),
    ], active=False)


def message():
    return node("messagebox", full(), [{"type": "UIMessage", "txtMessage": {"ref": "messagebox/panel/txtMessage"}}], [
        dim(),
        panel("panel", rect(0, 40, 860, 560), [
            node("txtMessage", rect(0, 80, 760, 260), [text("", T_HEAD - 4, TEXT, lineSpacing=1.15)]),
            button("ok", rect(0, -170, 500, 130), GREEN, "check", "ok"),
        ]),
    ], active=False)


def loading():
    return node("loading", full(), [{"type": "UILoading", "txtMsg": {"ref": "loading/txtMsg"}}], [
        dim("#070a18e8"),
        pic("ring", "UI/ring", rect(0, 120, 200, 200), color=GOLD),
        node("txtMsg", rect(0, -60, 800, 100), [text("", T_HEAD, TEXT, bold=True)]),
    ], active=False)


def account():
    panels = {"userInfo": "UIUserInfo", "login": "UILogin", "regist": "UIRegist", "xieyi": "UIXieyi",
              "lostpass": "UILostPass", "messagebox": "UIMessage", "loading": "UILoading"}
    return {
        "name": "Account",
        "rect": {"anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0.5, 0.5], "anchoredPosition": [0, 0], "sizeDelta": [1080, 1920]},
        "components": [{"type": "Canvas", "sortingOrder": ACCOUNT_ORDER},
                       {"type": "CanvasScaler", "referenceResolution": [1080, 1920], "matchWidthOrHeight": 1},
                       {"type": "UIManagers", **{k: {"ref": k} for k in panels}},
                       {"type": "RegistManager"}],
        # Later children draw on top: the message and the loading cover lie over every form.
        "children": [user_info(), login(), regist(), xieyi(), lostpass(), message(), loading()],
    }


def push():
    move = node("pushMove", rect(-380, -400, 280, 260), [image("UI/panel", PANEL, sliced=True, raycast=True), {"type": "Button"}], [
        node("video", rect(0, 30, 256, 144), [{"type": "RawImage", "color": TEXT, "raycastTarget": False}]),
        node("name", rect(0, -85, 260, 60), [text("", T_SMALL, GOLD, bold=True)]),
        pic("play", icon_path("play"), rect(100, 80, 40, 40), color="#ffffffb0"),
    ], active=False)
    page = node("pushgo", full(), None, [
        node("dim", full(), [image(S_WHITE, "#070a18e0", sliced=True, raycast=True)]),
        node("MainImg", rect(0, 0, 960, 1600), [image(None, TEXT, raycast=True, preserveAspect=True), {"type": "Button"}]),
        button("close", rect(420, 760, 120, 120), RED, "close", round_=True, icon_size=60),
    ], active=False)
    return {
        "name": "XPush",
        "rect": {"anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0.5, 0.5], "anchoredPosition": [0, 0], "sizeDelta": [1080, 1920]},
        "components": [{"type": "Canvas", "sortingOrder": PUSH_ORDER},
                       {"type": "CanvasScaler", "referenceResolution": [1080, 1920], "matchWidthOrHeight": 1},
                       {"type": "VideoPlayer", "PlayOnAwake": False, "IsLooping": True, "PlaySound": False},
                       {"type": "XPushMove", "vedioplayer": {"ref": ""}, "veidoImage": {"ref": "pushMove/video"},
                        "UI_appName": {"ref": "pushMove/name"}, "pushMove": {"ref": "pushMove"}},
                       {"type": "XPushPage", "pushgo": {"ref": "pushgo"}, "MainImg": {"ref": "pushgo/MainImg"}},
                       {"type": "XPush", "pushMove": {"ref": ""}, "pushPage": {"ref": ""}}],
        "children": [move, page],
    }


def localise(obj):
    """Button labels from the shared helpers are named "*_local" for the views' own localising; these
    panels are no views, so such a label gets its widget here, keyed by its scene text."""
    if isinstance(obj, list):
        for item in obj:
            localise(item)
        return obj
    if not isinstance(obj, dict):
        return obj
    comps = obj.get("components", [])
    if obj.get("name", "").endswith("_local") and not any(c.get("type") == "LocalText" for c in comps):
        label = next((c for c in comps if c.get("type") == "Text"), None)
        if label is not None:
            comps.append({"type": "LocalText", "key": label["text"]})
    localise(obj.get("children", []))
    return obj


def main():
    write(PREFAB, "zhuangkuaiAccount", localise(account()))
    write(PREFAB, "zhuangkuaiPush", localise(push()))
    print("service templates written")


if __name__ == "__main__":
    main()

#!/usr/bin/python3
"""Writes the board's data: level tables, block/ball/effect templates and the two scenes.

    /usr/bin/python3 tools/scenes/make_board_data.py

World layout: one board cell is one world unit; cell (x, y) is centred at (x + 1, y + 1), so the board
spans x 0.5..7.5 and y 0.5..8.5. Walls stand outside it, the floor's top is y = 0.5, and the camera
looks at (4, 4.9) so the board fits every screen shape the camera adapts to (half heights 6.2 to 7.5).
"""
import json
import os

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
A = os.path.join(ROOT, "assets")

BALL, WALL, BLOCK, PICKUP, EXTRA, ZONE = 8, 9, 10, 11, 12, 13
S = "Sprites/Board/"
LABEL_INK = "#14172aff"
HALF = 0.47  # half the collider of a block: a hair smaller than the cell


def write(rel, obj):
    path = os.path.join(A, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(obj, f, ensure_ascii=False, indent=1)
        f.write("\n")


def write_text(rel, text):
    path = os.path.join(A, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        f.write(text)


def sprite(name, order=1, color=None, tiling=None):
    c = {"type": "SpriteRenderer", "Sprite": S + name, "SortingOrder": order}
    if color:
        c["Color"] = color
    if tiling:
        c["TextureTiling"] = tiling
    return c


def label(position=(0, 0)):
    return {
        "name": "txt",
        "position": [position[0], position[1], 0],
        "scale": [1.5, 1.5, 1.5],
        "components": [{
            "type": "TextMesh", "Text": "", "FontName": "Bold", "FontSize": 10, "CharacterSize": 0.27,
            "Anchor": "MiddleCenter", "Alignment": "Center", "Color": LABEL_INK, "SortingOrder": 3,
        }],
    }


# ---------------------------------------------------------------- block visuals

TRI = {
    # kind: (sprite, collider points, where the number sits)
    "blockLeft": ("block_left", [[-HALF, -HALF], [-HALF, HALF], [HALF, -HALF]], (-0.18, -0.18)),
    "blockUp": ("block_up", [[-HALF, HALF], [HALF, HALF], [-HALF, -HALF]], (-0.18, 0.18)),
    "blockRight": ("block_right", [[HALF, HALF], [HALF, -HALF], [-HALF, HALF]], (0.18, 0.18)),
    "blockDown": ("block_down", [[HALF, -HALF], [-HALF, -HALF], [HALF, HALF]], (0.18, -0.18)),
}


def block_templates():
    write("Prefab/block/zhuangkuaiblock.json", {
        "name": "block", "layer": BLOCK,
        "components": [sprite("block_square"), {"type": "BoxCollider2D", "Size": [2 * HALF, 2 * HALF]}],
        "children": [label()],
    })
    for name, (spr, points, at) in TRI.items():
        write(f"Prefab/block/zhuangkuai{name}.json", {
            "name": name, "layer": BLOCK,
            "components": [sprite(spr), {"type": "PolygonCollider2D", "Points": points}],
            "children": [label(at)],
        })

    def pickup(file, spr, radius=0.3, extra_children=None, first=None):
        children = list(extra_children or [])
        obj = {"name": file, "layer": PICKUP,
               "components": [{"type": "CircleCollider2D", "Radius": radius, "IsTrigger": True}],
               "children": children + [{"name": "icon", "layer": PICKUP, "components": [sprite(spr, 2)]}]}
        if first:
            obj["children"] = [first] + obj["children"]
        write(f"Prefab/block/zhuangkuai{file}.json", obj)

    pickup("ballAdd", "pickup_ball")
    pickup("money", "pickup_coin", radius=0.25)
    pickup("random", "pickup_random")
    pickup("video", "pickup_video")
    # Blasters: the line effect is the visual's first sprite, so the flash after a hit fades it out again.
    pickup("rowBlast", "pickup_row", first={
        "name": "effect", "layer": PICKUP, "components": [sprite("line_effect", 4, "#36d6ff00")]})
    pickup("columnBlast", "pickup_column", first={
        "name": "effect", "layer": PICKUP, "rotation": 90, "components": [sprite("line_effect", 4, "#36d6ff00")]})


# ---------------------------------------------------------------- tables

def tables():
    # Level thresholds and the life factor × 10 of the raised blocks at every tenth level.
    write_text("Data/zhuangkuaiLevelLife.txt", "0,30,60,100,200,400\n10,12,15,18,20,25\n")
    thresholds = [1, 15, 40, 80, 150, 250]
    rows = [
        # free text, template, kind, weight per threshold
        ("empty cell", "empty", 0, [64, 52, 40, 30, 22, 14]),
        ("square", "block", 1, [26, 32, 38, 42, 46, 48]),
        ("triangle left", "blockLeft", 2, [1, 3, 5, 7, 9, 11]),
        ("triangle up", "blockUp", 3, [1, 3, 5, 7, 9, 11]),
        ("triangle right", "blockRight", 4, [1, 3, 5, 7, 9, 11]),
        ("triangle down", "blockDown", 5, [1, 3, 5, 7, 9, 11]),
        ("coin", "money", 7, [8, 8, 8, 8, 8, 8]),
        ("row blaster", "rowBlast", 8, [2, 3, 3, 3, 3, 3]),
        ("column blaster", "columnBlast", 9, [2, 3, 3, 3, 3, 3]),
        ("deflector", "random", 10, [2, 3, 3, 3, 3, 3]),
        # placed by their own rules; listed for their visuals
        ("extra ball", "ballAdd", 6, [0] * 6),
        ("video pick-up", "video", 14, [0] * 6),
    ]
    lines = ["block type table", "name,template,kind,weights by level",
             "-,-,-," + ",".join(str(t) for t in thresholds)]
    for text, tpl, kind, w in rows:
        lines.append(",".join([text, tpl, str(kind)] + [str(x) for x in w]))
    write_text("Data/zhuangkuaiBlockType.txt", "\n".join(lines) + "\n")


# ---------------------------------------------------------------- balls and effects

def ball_templates():
    body = {"type": "Rigidbody2D", "Mass": 0.9, "GravityScale": 0, "IsBullet": True, "LinearDrag": 0,
            "FreezeRotation": True, "Material": {"Friction": 0, "Bounciness": 1}}
    # The picture and the circle share a child that the ball scales to its radius.
    write("Prefab/ball/zhuangkuaiBall.json", {
        "name": "ball", "layer": BALL,
        "components": [body, {"type": "ZhuanKuaiBall", "Type": "Default", "Rigidbody2d": {"ref": ""},
                              "collider2d": {"ref": "sprite"}, "spRender": {"ref": "sprite"}}],
        "children": [{"name": "sprite", "layer": BALL, "scale": [0.125, 0.125, 0.125], "components": [
            sprite("ball", 6), {"type": "CircleCollider2D", "Radius": 1, "enabled": False}]}],
    })
    extra = dict(body, GravityScale=1)
    write("Prefab/ball/zhuangkuaiBallAdd.json", {
        "name": "ballAdd", "layer": EXTRA,
        "components": [extra, {"type": "ZhuanKuaiBall", "Type": "AddBall", "Rigidbody2d": {"ref": ""},
                               "collider2d": {"ref": "sprite"}, "spRender": {"ref": "sprite"}}],
        "children": [{"name": "sprite", "layer": EXTRA, "scale": [0.125, 0.125, 0.125], "components": [
            sprite("ball", 6, "#3ddc84ff"), {"type": "CircleCollider2D", "Radius": 1}]}],
    })
    parts = [{"name": f"p{i}", "components": [sprite("particle", 7, "#ffffffff")]} for i in range(8)]
    write("Prefab/effect/zhuangkuaiDestroy.json", {
        "name": "destroy", "components": [{"type": "BlockBurst"}], "children": parts})


# ---------------------------------------------------------------- scenes

SOUND_SLOTS = ["button", "buttonPlay", "btnbuy", "ball", "block", "ballAdd", "destory", "random", "cutdown",
               "levelup", "coin", "BGM"]

# Colour steps of ten lives each, round the hue circle so that every blend between neighbours (and the
# wrap from the last back to the second) stays bright on the dark board.
CUBE_COLORS = ["#5ad1ffff", "#3fe0b0ff", "#b6ef4aff", "#ffd23fff", "#ff8a3dff", "#ff4d6dff", "#d45cffff", "#7a86ffff"]


def wall(name, x, y, w, h, kind="eage", layer=WALL, trigger=False):
    collider = {"type": "BoxCollider2D", "Size": [w, h]}
    if trigger:
        collider["IsTrigger"] = True
    return {"name": name, "position": [x, y, 0],
            "components": [{"type": "ZhuankuaiBlock", "mBlockType": kind}],
            "children": [{"name": "collider", "layer": layer, "components": [collider]}]}


def game_scene():
    aim_white = "#ffffffcc"
    arrow = {
        "name": "Arrow", "active": False,
        "components": [{"type": "RayReflection", "mask": (1 << WALL) | (1 << BLOCK),
                        "ArrowTex1": {"ref": "GameMain/main/ArrowMark/Arrow/ArrowTex1"},
                        "ArrowTex2": {"ref": "GameMain/main/ArrowMark/Arrow/SPoint2/ArrowTex2"},
                        "SPoint": {"ref": "GameMain/main/ArrowMark/Arrow/SPoint"},
                        "SPoint2": {"ref": "GameMain/main/ArrowMark/Arrow/SPoint2"},
                        "ballpoint": {"ref": "GameMain/main/ArrowMark/Arrow/ballpoint"}}],
        "children": [
            {"name": "SPoint"},
            {"name": "ArrowTex1", "scale": [0.14, 1, 1], "components": [sprite("aim_dot", 8, aim_white)]},
            {"name": "SPoint2", "children": [
                {"name": "ArrowTex2", "scale": [0.14, 1, 1], "components": [sprite("aim_dot", 8, "#ffffff88")]}]},
            {"name": "ballpoint", "scale": [0.125, 0.125, 0.125], "components": [sprite("ghost_ball", 8, aim_white)]},
        ],
    }
    arrow_mark = {
        "name": "ArrowMark", "position": [4, 0.635, 0],
        "components": [sprite("launch_marker", 2)],
        "children": [
            {"name": "CurrentBall"},
            # beside the ball, so the aim line never runs through the count; large enough for capitals of
            # 15 px at 540 x 960
            {"name": "ballcount", "position": [0.55, 0.42, 0], "components": [{
                "type": "TextMesh", "Text": "", "FontName": "Bold", "FontSize": 10, "CharacterSize": 0.34,
                "Anchor": "MiddleCenter", "Alignment": "Center", "Color": "#ffffffff", "SortingOrder": 9}]},
            {"name": "ArrowPoint", "position": [0.55, 0.42, 0]},
            arrow,
        ],
    }
    main = {
        "name": "main",
        "children": [
            {"name": "Background", "position": [4, 4.5, 0], "scale": [7, 8, 1],
             "components": [sprite("wall", 0, "#1d2140ff")]},
            {"name": "FloorLine", "position": [4, 0.49, 0], "scale": [7.4, 0.04, 1],
             "components": [sprite("wall", 1, "#5a6394ff")]},
            {"name": "Board"},
            {"name": "BallBox"},
            wall("eageLeft", 0, 4.5, 1, 16),
            wall("eageRight", 8, 4.5, 1, 16),
            wall("eageTop", 4, 9, 9, 1),
            wall("bottom", 4, 0, 9, 1, kind="bottom"),
            wall("bottomUp", 4, 0.9, 7, 0.1, kind="bottomUp", layer=ZONE, trigger=True),
            arrow_mark,
        ],
    }
    game_main = {
        "name": "GameMain",
        "components": [
            {"type": "ZhuankuaiMessage"},
            {"type": "ResourceController"},
            {"type": "BoardLayers"},
            {"type": "ZhuanKuaiData", "ShowNoAdBtn": True},
            {"type": "ControllerGameMain", "Distence": 60,
             "ArrowMark": {"ref": "GameMain/main/ArrowMark"},
             "ballcount": {"ref": "GameMain/main/ArrowMark/ballcount"},
             "ArrowPoint": {"ref": "GameMain/main/ArrowMark/ArrowPoint"},
             "Arrow": {"ref": "GameMain/main/ArrowMark/Arrow"},
             "cameraMain": {"ref": "Main Camera"}},
            {"type": "ZhuankuaiGame"},
        ],
        "children": [
            main,
            {"name": "Loads", "components": [{
                "type": "ZhuankuaiLoads", "ColorLevel": 10, "CubeColor": CUBE_COLORS,
                "DestoryEffecct": "Prefab/effect/zhuangkuaiDestroy",
                "mblockBox": {"ref": "GameMain/main/Board"},
                "data": "Data/zhuangkuaiBlockType", "datalevel": "Data/zhuangkuaiLevelLife"}]},
            {"name": "BallLoads", "components": [{
                "type": "ZhuankuaiBallLoads",
                "CurrentBall": {"ref": "GameMain/main/ArrowMark/CurrentBall"},
                "BallAdd": "Prefab/ball/zhuangkuaiBallAdd",
                "baseball": "Prefab/ball/zhuangkuaiBall",
                "rayReflect": {"ref": "GameMain/main/ArrowMark/Arrow"},
                "data": "Data/zhuangkuaiBalls"}]},
        ],
    }
    services = {"name": "Services", "components": [
        {"type": "ZhuanLocalller", "localtext": "Data/zhuangkuaiLocal"},
        {"type": "ZhuankuaiPurchase", "data": "Data/zhuangkuaiPrice"},
        {"type": "ZhuankauiChengjiu", "achievemetAsset": "Data/zhuangkuaiAchievement"},
        {"type": "ZhuankuaiDK"},
        {"type": "ZhuanKuaiAD"},
        {"type": "Paihangbangler"},
        dict({"type": "ZhuankuaiSound"}, **{slot: "Sounds/" + slot for slot in SOUND_SLOTS}),
    ]}
    # The camera's half height adapts to the screen shape (6.2 to 7.5); the board is framed for all of them.
    camera = {"name": "Main Camera", "tag": "MainCamera", "position": [4, 4.9, -10],
              "components": [{"type": "Camera", "OrthographicSize": 6.2, "BackgroundColor": "#14172aff"},
                             {"type": "ScaleCamera"}]}
    canvas = {"template": "Prefab/UI/Canvas", "name": "Canvas"}
    # The promotion video and picture, and the account panels: canvases of their own over the screens.
    push = {"template": "Prefab/UI/zhuangkuaiPush", "name": "XPush"}
    account = {"template": "Prefab/UI/zhuangkuaiAccount", "name": "Account"}
    write("Scenes/Game.json", {"name": "Game", "objects": [services, camera, game_main, canvas, push, account]})


def loading_scene():
    write("Scenes/Loading.json", {"name": "Loading", "objects": [
        {"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
         "components": [{"type": "Camera", "OrthographicSize": 6.2, "BackgroundColor": "#14172aff"}]},
        {"name": "Splash", "position": [0, 0.8, 0], "components": [sprite("splash_blocks", 1), {"type": "kuaiLoadgame"}]},
    ]})


if __name__ == "__main__":
    block_templates()
    tables()
    ball_templates()
    game_scene()
    loading_scene()
    print("board data written under", A)

#!/usr/bin/env python3
"""Writes the HUD atlas (content/gui/HudAtlas.*) and the HUD, message and result pivots of both level GUI scenes,
and the hint layout of the loading scenes (standard library only).

Run from the repository root: python3 tools/hud-layout/make_hud.py
Positions are layout units of each scene's platform (480 x 270 for 16:9, 480 x 360 for 4:3), y downwards, widget
centres. Objects this script owns are replaced on every run; everything else in the scenes is kept.
"""
import json
import math
import os
import struct
import sys
import zlib

sys.path.insert(0, os.path.join(os.path.dirname(__file__), "..", "gui-atlas"))
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from make_atlas import png  # noqa: E402
from scene_json import keep_foreign, write_json  # noqa: E402

ATLAS = "gui/HudAtlas"
W, H, PAD = 256, 128, 2

# name: (w, h, paint)
SPRITES = {
    "Ring": (64, 64, "ring"),
    "Disc": (48, 48, "disc"),
    "Vignette": (32, 32, "vignette"),
    "Panel": (32, 32, "panel"),
    "Frame": (16, 16, "frame"),
    "Fill": (16, 16, "fill"),
    "Bar": (16, 16, "white"),
    "White": (8, 8, "white"),
    "Empty": (4, 4, "empty"),
    "IconKill": (24, 24, "kill"),
    "IconClock": (24, 24, "clock"),
    "IconShield": (24, 24, "shield"),
    "IconBox": (24, 24, "box"),
    "IconRepair": (24, 24, "repair"),
    "IconPause": (24, 24, "pause"),
    "IconCoin": (24, 24, "coin"),
    "IconHeart": (24, 24, "heart"),
}


def paint(kind, u, v):
    d = math.hypot(u - 0.5, v - 0.5)
    edge = min(u, v, 1 - u, 1 - v)
    soft = lambda x: max(0.0, min(1.0, x))
    if kind == "ring":
        a = soft((0.06 - abs(d - 0.42)) * 30)
        return (255, 255, 255, int(200 * a + 40 * soft((0.42 - d) * 40)))
    if kind == "disc":
        return (255, 255, 255, int(255 * soft((0.47 - d) * 30)))
    if kind == "vignette":
        a = soft((d - 0.3) * 2.2)
        return (230, 20, 10, int(255 * a))
    if kind == "panel":
        return (12, 14, 20, 190) if edge > 0.08 else (150, 160, 180, 220)
    if kind == "frame":
        return (235, 240, 245, 255) if edge < 0.14 else (0, 0, 0, 110)
    if kind == "fill":
        shade = 0.85 + 0.3 * (1 - v)
        return (int(124 * shade), int(181 * shade), int(20 * shade), 255)
    if kind == "white":
        return (255, 255, 255, 255)
    if kind == "empty":
        return (0, 0, 0, 0)
    on = False
    if kind == "kill":
        on = (abs(u - v) < 0.1 or abs(u + v - 1) < 0.1) and 0.12 < u < 0.88
    elif kind == "clock":
        on = abs(d - 0.38) < 0.07 or (abs(u - 0.5) < 0.05 and 0.2 < v < 0.5) or (abs(v - 0.5) < 0.05 and 0.5 < u < 0.72)
    elif kind == "shield":
        on = 0.18 < u < 0.82 and 0.12 < v < 0.9 and (v < 0.55 or abs(u - 0.5) < (0.9 - v) * 0.9)
    elif kind == "box":
        on = 0.15 < u < 0.85 and 0.2 < v < 0.85 and (edge > 0.2 or min(u, v, 1 - u, 1 - v) > 0.15) and not (abs(v - 0.4) < 0.04)
    elif kind == "repair":
        on = (abs(u - 0.5) < 0.1 and 0.12 < v < 0.88) or (abs(v - 0.5) < 0.1 and 0.12 < u < 0.88)
    elif kind == "pause":
        on = 0.2 < v < 0.8 and (0.24 < u < 0.42 or 0.58 < u < 0.76)
        return (255, 255, 255, 235) if on else (0, 0, 0, 90 if d < 0.5 else 0)
    elif kind == "coin":
        if d < 0.42:
            return (250, 200, 40, 255) if abs(d - 0.3) > 0.04 else (180, 120, 10, 255)
        return (0, 0, 0, 0)
    elif kind == "heart":
        x, y = (u - 0.5) * 2.4, (0.45 - v) * 2.4
        on = (x * x + y * y - 1) ** 3 - x * x * y ** 3 < 0
        return (230, 40, 40, 255) if on else (0, 0, 0, 0)
    return (255, 255, 255, 255) if on else (0, 0, 0, 0)


def pack():
    order = sorted(SPRITES, key=lambda n: -SPRITES[n][1])
    placed, x, y, row = {}, 0, 0, 0
    for n in order:
        w, h, _ = SPRITES[n]
        cw, ch = w + 2 * PAD, h + 2 * PAD
        if x + cw > W:
            x, y, row = 0, y + row, 0
        if y + ch > H:
            raise SystemExit("atlas too small for " + n)
        placed[n] = (x + PAD, y + PAD, w, h)
        x += cw
        row = max(row, ch)
    return placed


def write_atlas():
    placed = pack()
    pixels = [[0, 0, 0, 0] * W for _ in range(H)]
    for n, (x, y, w, h) in placed.items():
        for j in range(-PAD, h + PAD):
            for i in range(-PAD, w + PAD):
                ci, cj = min(max(i, 0), w - 1), min(max(j, 0), h - 1)
                pixels[y + j][(x + i) * 4:(x + i) * 4 + 4] = list(paint(SPRITES[n][2], (ci + 0.5) / w, (cj + 0.5) / h))
    out = os.path.join("content", "gui")
    with open(os.path.join(out, "HudAtlas.png"), "wb") as f:
        f.write(png(W, H, pixels))
    write_json(os.path.join(out, "HudAtlas.json"), {"texture": "Gui/HudAtlas", "width": W, "height": H, "sprites": [
        {"name": n, "x": p[0], "y": p[1], "w": p[2], "h": p[3]} for n, p in placed.items()]})
    write_json(os.path.join(out, "HudAtlas.guimat"), {"shader": "Gui/Transparent", "mainTexture": "Gui/HudAtlas",
                                                      "color": [1, 1, 1, 1], "renderQueue": 3000}, width=120)
    return placed


RECTS = {}


def sprite_fields(name):
    x, y, w, h = RECTS[name]
    return {"m_Material": {"resource": ATLAS}, "m_InTexPos": [x / W, y / H], "m_InTexSize": [w / W, h / H]}


def widget(name, pos, size, sprite="Empty", layer=0, colour=None, visible=True, extra=None, children=None, scale=None, rot=None):
    f = {"m_Width": size[0], "m_Height": size[1], "m_GuiWidgetLayer": layer}
    f.update(sprite_fields(sprite))
    if colour:
        f["m_Color"] = colour
    if not visible:
        f["m_VisibleOnLayoutShow"] = False
    t = {"position": [pos[0], pos[1], 0]}
    if scale:
        t["scale"] = [scale, scale, 1]
    if rot is not None:
        t["rotation"] = [0, 0, rot]
    o = {"name": name, "transform": t, "components": [{"type": "GUIBase_Widget", "fields": f}] + (extra or [])}
    if children:
        o["children"] = children
    return o


def sprite(name, pos, size, spr, **kw):
    kw.setdefault("extra", [])
    kw["extra"] = [{"type": "GUIBase_Sprite"}] + kw["extra"]
    return widget(name, pos, size, spr, **kw)


def label(name, pos, text="", scale=0.42, anchor=4, font="NewFont", colour=None, visible=True, text_id=0, layer=2):
    f = {"m_Width": 1, "m_Height": 1, "m_GuiWidgetLayer": layer}
    if colour:
        f["m_Color"] = colour
    if not visible:
        f["m_VisibleOnLayoutShow"] = False
    lf = {"m_Text": text, "m_AnchorPoint": anchor, "m_Alignment": 0, "m_FontName": font, "m_LineSpace2": 0}
    if text_id:
        lf["m_TextID"] = text_id
    return {"name": name, "transform": {"position": [pos[0], pos[1], 0], "scale": [scale, scale, 1]},
            "components": [{"type": "GUIBase_Widget", "fields": f}, {"type": "GUIBase_Label", "fields": lf}]}


def button(name, pos, size, spr, colour=None, children=None, visible=True):
    b = widget(name, pos, size, spr, layer=0, colour=colour, visible=visible,
               extra=[{"type": "GUIBase_Button", "fields": {"buttonDownSoundIn": {"resource": "sounds/gui/press"},
                                                          "buttonDownSoundOut": {"resource": "sounds/gui/release"}}}])
    return group(b, children) if children else b


def rel(parent, child):
    """Children's transforms are local: the helpers take screen positions, so shift them under the parent."""
    p = parent["transform"]["position"]
    c = child["transform"]["position"]
    child["transform"]["position"] = [c[0] - p[0], c[1] - p[1], 0]
    for g in child.get("children", []):
        rel({"transform": {"position": [0, 0, 0]}}, g)
    return child


def group(parent, kids):
    parent["children"] = [rel(parent, k) for k in kids]
    return parent


SOUNDS = {"m_InSound": {"resource": "sounds/gui/whoosh_in"}, "m_OutSound": {"resource": "sounds/gui/whoosh_out"}}


def layout(name, layer, kids):
    fields = {"m_LayoutLayer": layer}
    fields.update(SOUNDS)
    return {"name": name, "components": [{"type": "GuiAnimation"}, {"type": "GUIBase_Layout", "fields": fields}],
            "children": kids}


def pivot(name, kids):
    return {"name": name, "components": [{"type": "GuiAnimation"}, {"type": "GUIBase_Pivot"}], "children": kids}


GREEN = [0.488, 0.71, 0.078, 1]
WHITE = [1, 1, 1, 1]


def hud(height):
    bottom = height
    kids = [widget("CriticalIndicator", (240, height / 2), (480, height), "Vignette", visible=False)]

    # Health: nine frames, each with its fill as a child; the frames light from the left.
    seg = []
    for i in range(9):
        x = 34 + i * 14
        fill = sprite("HealthFull%d" % i, (x, 16), (10, 8), "Fill", layer=1, visible=False)
        seg.append(group(sprite("Health%d" % i, (x, 16), (13, 11), "Frame", visible=False), [fill]))
    kids.append(group(widget("Health", (20, 16), (14, 14), "IconHeart"), seg))
    kids.append(label("HealthText", (20, 29), "HEALTH", scale=0.34, anchor=3))

    kids.append(group(widget("Counter", (240, 16), (74, 20), "Panel"), [label("CounterText", (248, 16), "0", scale=0.45)]))
    for n, s in (("KillAllZombies", "IconKill"), ("TimeDefense", "IconClock"), ("ProtectObjects", "IconShield"), ("CarryObjects", "IconBox")):
        kids.append(widget(n, (214, 16), (14, 14), s, layer=1, visible=False))
    for i, x in ((1, 205), (2, 275)):
        kids.append(group(widget("Shield%d" % i, (x, 36), (60, 9), "Bar", colour=GREEN, visible=False),
                          [label("Shield%dText" % i, (x, 36), "100%", scale=0.3, visible=False)]))
    kids.append(widget("Repair", (240, 52), (16, 16), "IconRepair", layer=1, colour=[1, 0.85, 0.2, 1], visible=False))
    kids.append(widget("CarryObject", (240, 70), (18, 18), "IconBox", layer=1, colour=[1, 0.85, 0.4, 1], visible=False))

    kids.append(group(widget("Money", (398, 16), (14, 14), "IconCoin"), [label("MoneyText", (408, 16), "0", scale=0.45, anchor=3)]))

    arms = [sprite("CrosshairCenter", (240, height / 2), (2, 2), "White", layer=1),
            sprite("CrosshairLeft", (233, height / 2), (6, 1.2), "White", layer=1),
            sprite("CrosshairRight", (247, height / 2), (6, 1.2), "White", layer=1),
            sprite("CrosshairUp", (240, height / 2 - 7), (1.2, 6), "White", layer=1),
            sprite("CrosshairDown", (240, height / 2 + 7), (1.2, 6), "White", layer=1)]
    for n, dx, dy, r in (("HitLeftUp", -6, -6, 45), ("HitLeftDown", -6, 6, -45), ("HitRightUp", 6, -6, -45), ("HitRightDown", 6, 6, 45)):
        arms.append(sprite(n, (240 + dx, height / 2 + dy), (5, 1.2), "White", layer=1, colour=[1, 0.2, 0.15, 1], visible=False, rot=r))
    kids.append(group(widget("Crosshair", (240, height / 2), (1, 1)), arms))

    kids.append(sprite("Dpad", (62, bottom - 62), (84, 84), "Ring", colour=[1, 1, 1, 0.8], visible=False))
    kids.append(sprite("Dpadjoy", (62, bottom - 62), (36, 36), "Disc", layer=1, colour=[1, 1, 1, 0.55], visible=False))

    kids.append(button("FireButton", (428, bottom - 52), (58, 58), "Disc", colour=[0.85, 0.18, 0.12, 1],
                       children=[label("FireLabel", (428, bottom - 52), "FIRE", scale=0.4)]))
    kids.append(button("UseButton", (428, bottom - 52), (58, 58), "Disc", colour=[0.2, 0.6, 0.9, 1], visible=False))
    kids.append(button("ReloadButton", (374, bottom - 30), (34, 34), "Disc", colour=[0.9, 0.65, 0.15, 1],
                       children=[label("ReloadLabel", (374, bottom - 30), "R", scale=0.45)]))
    kids.append(button("AimButton", (440, bottom - 110), (34, 34), "Disc", colour=[0.3, 0.55, 0.95, 1],
                       children=[label("AimLabel", (440, bottom - 110), "AIM", scale=0.32)]))
    kids.append(button("PauseButton", (464, 16), (20, 20), "IconPause"))

    big = button("Weapon", (300, bottom - 18), (84, 26), "Panel")
    group(big, [widget("Weapon_Image", (286, bottom - 16), (46, 16), "Empty", layer=1),
                label("Weapon_Ammo", (336, bottom - 17), "", scale=0.45, anchor=5),
                label("Weapon_Text", (262, bottom - 27), "", scale=0.32, anchor=3)])
    kids.append(big)
    for i in range(4):
        x = 264 + i * 24
        b = button("Weapon%d" % (i + 1), (x, bottom - 48), (22, 16), "Panel", visible=False)
        group(b, [widget("Background", (x, bottom - 48), (22, 16), "Frame", colour=[1, 0.85, 0.3, 1], visible=False),
                  widget("Weapon_Image", (x, bottom - 48), (18, 12), "Empty", layer=1)])
        kids.append(b)
    return pivot("MainHUD", [layout("HUD_Layout", 0, kids)])


def messages(height):
    rows = [label("Row%d" % (i + 1), (10, height - 112 - 12 * i), "", scale=0.4, anchor=3, visible=False) for i in range(4)]
    effects = []
    for n in ("Kill", "Headshot", "Money", "Ammo"):
        effects.append(sprite(n + "Bck", (240, height / 2 + 40), (120, 20), "Panel", visible=False))
        effects.append(label(n + "Text", (240, height / 2 + 40), "", scale=0.45, visible=False))
    objectives = [sprite("Background", (240, 88), (250, 22), "Panel", visible=False),
                  label("Text", (240, 88), "", scale=0.42, visible=False),
                  label("Text2", (240, 108), "", scale=0.36, visible=False),
                  label("SmallText", (10, 44), "", scale=0.3, anchor=3, visible=False)]
    return pivot("Messages", [layout("Console", 1, rows), layout("Effects", 1, effects), layout("Objectives", 1, objectives)])


def result(height):
    kids = [label("Text", (240, height / 2 - 22), "", scale=0.9, font="Title"),
            sprite("Background2", (240, height / 2 + 14), (300, 28), "Panel", visible=False),
            label("Text2", (240, height / 2 + 14), "", scale=0.45, visible=False)]
    return pivot("MissionResult", [layout("Result", 3, kids)])


OWNED = ("MainHUD", "Messages", "MissionResult")


# Layouts of this script's that later generators add to (make_hud_arena.py, make_hud_contest.py, make_menu_options.py):
# what they put there stays when this script runs again.
OPEN = [("MainHUD",), ("MainHUD", "HUD_Layout")]


def write_level_gui(path, height):
    with open(path) as f:
        doc = json.load(f)
    platform = next(o for o in doc["objects"] if any(c["type"] == "GUIBase_Platform" for c in o.get("components", [])))
    kids = [c for c in platform.get("children", []) if c["name"] not in OWNED]
    old = [c for c in platform.get("children", []) if c["name"] in OWNED]
    mine = keep_foreign(old, [hud(height), messages(height), result(height)], OPEN)
    platform["children"] = mine + kids
    write_json(path, doc)


def write_loading(path):
    doc = {"$document": "scene", "objects": [
        {"name": "GuiManager", "components": [{"type": "GuiAudioSource"}, {"type": "ZKGuiManager", "fields": {"UILayer": 32}}]},
        {"name": "Fonts", "template": "fonts/Fonts"},
        {"name": "Loading_Gui", "components": [{"type": "GUIBase_Platform", "fields": {"m_Width": 480, "m_Height": 270}}],
         "children": [{"name": "Hints", "components": [{"type": "GuiAnimation"}, {"type": "GUIBase_Layout", "fields": dict(SOUNDS)}],
                       "children": [label("GUIBase_Label", (240, 236), "", scale=0.42)]}]},
        {"name": "Loading", "components": [{"type": "LoadingScreenView", "fields": {"Caption": "Loading..."}}, {"type": "GuiLoading"}]},
    ]}
    write_json(path, doc)


def main():
    RECTS.update(write_atlas())
    write_level_gui(os.path.join("content", "scenes", "gui", "Gui_16_9.json"), 270)
    write_level_gui(os.path.join("content", "scenes", "gui", "Gui_4_3.json"), 360)
    for n in ("LoadingCity", "LoadingMission"):
        write_loading(os.path.join("content", "scenes", "loading", n + ".json"))


if __name__ == "__main__":
    main()

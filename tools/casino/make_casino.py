#!/usr/bin/env python3
"""The casino's content: the slot machine's symbol atlas and materials, its reel, win-light and camera clips, the
helicopter of the chopper drop, and the casino's objects in the city scene (the machine in its room under the map,
the casino camera, the "Casino" GUI pivot with the "CasinoScreen" and "SpecialReward" layouts, the way to open it,
and the start of the ads with the city).

Run from the repository root: python3 tools/casino/make_casino.py
It loads content/scenes/levels/City.json, replaces only the objects it owns (and adds the Casino component to the
"City" object when that lacks one), keeps everything else, and writes the scene back; running it again changes
nothing. Sounds come from tools/SoundGen (CasinoSounds.cs).
"""
import importlib.util
import math
import os
import struct
import sys
import zlib

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from scene_json import comp, obj, res, write_json  # noqa: E402

SCENE = os.path.join("content", "scenes", "levels", "City.json")
ATLAS_PNG = os.path.join("content", "Casino", "SlotSymbols.png")
BLUR_PNG = os.path.join("content", "Casino", "SlotBlur.png")

# Objects of the city scene this script owns; everything else is kept as it stands.
OWNED = ("CasinoRoom", "slot_machine", "Casino_Camera_Helper", "CasinoGui", "CasinoGuiManager", "CasinoFonts", "CasinoLink", "CityAdvertising")

ROOM = (0.0, -40.0, 0.0)  # under the map, out of the city camera's sight

_menu_module = importlib.util.spec_from_file_location("make_city_menu", os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "city-menu", "make_city_menu.py"))
menu = importlib.util.module_from_spec(_menu_module)
_menu_module.loader.exec_module(menu)


# ---- the symbol atlas ---------------------------------------------------------------------------------------------

CELL = 128
# Where each symbol's picture sits (column, row from the bottom), so the cells' texture offsets pick it.
CELLS = {0: (1, 2), 1: (1, 1), 2: (1, 0), 3: (2, 2), 4: (2, 1), 5: (2, 0), 6: (0, 1), 7: (0, 2), 8: (0, 0)}


def png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            rows.extend(bytes(pixel(x, y)))
    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def inside_poly(px, py, pts):
    hit = False
    j = len(pts) - 1
    for i in range(len(pts)):
        xi, yi = pts[i]
        xj, yj = pts[j]
        if (yi > py) != (yj > py) and px < (xj - xi) * (py - yi) / (yj - yi) + xi:
            hit = not hit
        j = i
    return hit


GOLD = (250, 200, 40)
GREEN = (60, 170, 70)
RED = (210, 40, 40)


def symbol_colour(s, u, v):
    """The picture of symbol s at cell coordinates u, v in 0..1 (v downwards), or None for the background."""
    cx, cy = u - 0.5, v - 0.5
    r = math.hypot(cx, cy)
    if s == 0:  # a coin
        if r < 0.3:
            return (200, 235, 120) if r < 0.22 else GREEN
    elif s == 1:  # a banknote
        if abs(cx) < 0.36 and abs(cy) < 0.2:
            return (230, 250, 220) if math.hypot(cx, cy) < 0.1 else GREEN
    elif s == 2:  # a medical cross
        if (abs(cx) < 0.1 and abs(cy) < 0.32) or (abs(cy) < 0.1 and abs(cx) < 0.32):
            return RED
    elif s == 3:  # a saw blade
        teeth = 0.3 + 0.05 * math.cos(12 * math.atan2(cy, cx))
        if r < teeth:
            return (60, 60, 70) if r < 0.08 else (170, 175, 185)
    elif s == 4:  # a grenade
        if (cx / 0.24) ** 2 + ((cy - 0.06) / 0.3) ** 2 < 1:
            return (70, 95, 50)
        if abs(cx) < 0.07 and -0.36 < cy < -0.22:
            return (120, 120, 120)
    elif s == 5:  # a stack of notes
        for k in range(3):
            if abs(cx) < 0.34 and abs(cy - (k - 1) * 0.16) < 0.06:
                return GREEN if k % 2 == 0 else (100, 200, 110)
    elif s == 6:  # a gold bar
        if inside_poly(cx, cy, [(-0.34, 0.16), (0.34, 0.16), (0.22, -0.14), (-0.22, -0.14)]):
            return GOLD
    elif s == 7:  # a gold diamond
        if abs(cx) + abs(cy) < 0.34:
            return (255, 235, 120) if abs(cx) + abs(cy) < 0.16 else GOLD
    elif s == 8:  # a seven
        if inside_poly(cx, cy, [(-0.3, -0.34), (0.3, -0.34), (0.3, -0.2), (-0.02, 0.36), (-0.2, 0.36), (0.1, -0.2), (-0.3, -0.2)]):
            return RED
    return None


def atlas_pixel(x, y):
    col, row_top = x // CELL, 2 - (y // CELL)
    symbol = next(s for s, c in CELLS.items() if c == (col, row_top))
    u, v = (x % CELL + 0.5) / CELL, (y % CELL + 0.5) / CELL
    edge = min(u, v, 1 - u, 1 - v)
    if edge < 0.04:
        return (40, 20, 30, 255)
    c = symbol_colour(symbol, u, v)
    if c is None:
        shade = int(235 + 20 * (0.5 - abs(v - 0.5)))
        return (min(255, shade), min(255, shade - 5), min(255, shade - 20), 255)
    return (*c, 255)


def blur_pixel(x, y):
    # streaks of the passing symbols, lighter at the middle of the window
    v = (y + 0.5) / 256
    streak = 0.5 + 0.5 * math.sin(v * 40.0 + math.sin(x * 0.3) * 0.6)
    a = int(200 + 40 * streak)
    base = int(190 + 50 * streak)
    return (base, base - 10, base - 30, a)


# ---- materials and clips ------------------------------------------------------------------------------------------

def write_materials():
    write_json(os.path.join("content", "materials", "casino_symbols.mat"), {
        "shader": "Unlit/Texture", "color": [1, 1, 1, 1],
        "textures": {"_MainTex": {"texture": "Casino/SlotSymbols", "offset": [0, 0], "tiling": [0.333, 0.333]}}})
    write_json(os.path.join("content", "materials", "casino_blur.mat"), {
        "shader": "Unlit/Transparent", "color": [1, 1, 1, 0.92], "textures": {"_MainTex": "Casino/SlotBlur"}})
    for name, colour in (("casino_cabinet", "#7A1420"), ("casino_trim", "#E8B830"), ("casino_dark", "#1A1418"),
                         ("casino_floor", "#3A2430"), ("casino_wall", "#2A1E38"), ("casino_bulb", "#FFF2A0")):
        write_json(os.path.join("content", "materials", name + ".mat"), {"shader": "Diffuse", "color": colour})


def clip(path, name, length, curves, wrap="ClampForever"):
    write_json(os.path.join("content", "clips", path + ".json"), {"name": name, "wrapMode": wrap, "length": length, "curves": curves})


def write_clips():
    curves = []
    # each reel's blur spins (a quick vertical shake) and shrinks away when the reel stops, left to right
    for i, (reel, stop) in enumerate((("X_BLUR_A", 0.7), ("X_BLUR_B", 0.85), ("X_BLUR_C", 1.0))):
        x = (i - 1) * 0.6
        shake = [[t * 0.05, x, 0.04 * (1 if k % 2 else -1), -0.02] for k, t in enumerate(range(0, int(stop / 0.05)))]
        curves.append({"path": reel, "property": "localPosition", "interpolation": "linear", "keys": shake + [[stop, x, 0, -0.02]]})
        curves.append({"path": reel, "property": "localScale", "interpolation": "linear",
                       "keys": [[0, 0.56, 1.3, 1], [stop - 0.05, 0.56, 1.3, 1], [stop, 0, 0, 1]]})
    clip("casino/reels_spin", "reels_spin", 1.0, curves)
    bulbs = []
    for k in range(8):
        phase = (k % 2) * 0.15
        bulbs.append({"path": "Bulb%d" % k, "property": "localScale", "interpolation": "constant",
                      "keys": [[0, 0.12, 0.12, 0.12], [phase, 0.2, 0.2, 0.2], [phase + 0.15, 0.12, 0.12, 0.12],
                               [phase + 0.3, 0.2, 0.2, 0.2], [phase + 0.45, 0.12, 0.12, 0.12], [1.5, 0.12, 0.12, 0.12]]})
    bulbs.append({"path": "WinLight", "component": "Light", "property": "intensity", "interpolation": "linear",
                  "keys": [[0, 0], [0.1, 2.5], [0.4, 0.6], [0.7, 2.5], [1.0, 0.6], [1.3, 2.0], [1.5, 0]]})
    clip("casino/win_lights", "win_lights", 1.5, bulbs)
    clip("casino/camera_intro", "camera_intro", 1.6, [
        {"path": "", "property": "localPosition", "interpolation": "smooth", "keys": [[0, 0, 0.2, -0.6], [1.6, 0, 0, 0]]}])
    clip("city/helicopter_rotor", "helicopter_rotor", 0.3, [
        {"path": "", "property": "localEulerAngles", "interpolation": "linear", "keys": [[0, 0, 0, 0], [0.15, 0, 180, 0], [0.3, 0, 360, 0]]}],
        wrap="Loop")
    clip("city/helicopter_arrive", "helicopter_arrive", 22.0, [
        {"path": "", "property": "localPosition", "interpolation": "smooth",
         "keys": [[0, -30, 14, -10], [9, -4, 7, -2], [15, 0, 1.2, 0], [17, 0, 0.9, 0], [22, 0, 0.9, 0]]}])


# ---- the helicopter -----------------------------------------------------------------------------------------------

def shape(name, kind, material, pos, scale, rot=None, children=None, extra=None):
    comps = [comp("PrimitiveShape", Shape=kind, Material=res("materials/" + material))]
    if extra:
        comps += extra
    return obj(name, pos=pos, rot=rot, scale=scale, components=comps, children=children, digits=3)


def write_helicopter():
    rotor = obj("Rotor", pos=[0, 1.0, 0], components=[comp("Rotmarch.Engine.Animation", clip=res("clips/city/helicopter_rotor"),
                                                              clips=[res("clips/city/helicopter_rotor")])], children=[
        shape("BladeA", "Cube", "level_metal", [0, 0, 0], [6.0, 0.05, 0.25]),
        shape("BladeB", "Cube", "level_metal", [0, 0, 0], [0.25, 0.05, 6.0]),
    ])
    body = obj("Body", components=[
        comp("Rotmarch.Engine.Animation", clip=res("clips/city/helicopter_arrive"), clips=[res("clips/city/helicopter_arrive")]),
        comp("AudioSource", clip=res("sounds/city/Helicopter"), loop=True, playOnAwake=True, spatialBlend=0.6, volume=0.8),
    ], children=[
        shape("Fuselage", "Capsule", "level_container_green", [0, 0.3, 0], [1.3, 1.0, 1.3], rot=[90, 0, 0]),
        shape("Cockpit", "Sphere", "level_glass", [0, 0.45, 1.0], [1.0, 0.8, 0.9]),
        shape("Tail", "Cylinder", "level_container_green", [0, 0.5, -2.0], [0.25, 1.3, 0.25], rot=[90, 0, 0]),
        shape("TailFin", "Cube", "level_container_green", [0, 0.9, -3.2], [0.08, 0.7, 0.5]),
        shape("SkidL", "Cube", "level_metal", [-0.6, -0.45, 0], [0.08, 0.08, 2.2]),
        shape("SkidR", "Cube", "level_metal", [0.6, -0.45, 0], [0.08, 0.08, 2.2]),
        shape("Mast", "Cylinder", "level_metal", [0, 0.85, 0], [0.15, 0.2, 0.15]),
        rotor,
        obj("Beacon", pos=[0, 0.2, -3.4], components=[comp("Light", type="Point", color="#FF4030", range=4, intensity=1.5)]),
    ])
    write_json(os.path.join("content", "City", "Helicopter.json"), {"$document": "template", "root": obj("Helicopter", children=[body])})


# ---- the casino room and the slot machine ---------------------------------------------------------------------------

def slot_machine():
    cells = []
    for i, reel in enumerate("ABC"):
        for row in range(3):
            cells.append(shape("%s_0%d" % (reel, row + 1), "Quad", "casino_symbols", [(i - 1) * 0.6, (1 - row) * 0.42, 0], [0.55, 0.4, 1]))
    for i, reel in enumerate("ABC"):
        cells.append(obj("X_BLUR_" + reel, active=False, pos=[(i - 1) * 0.6, 0, -0.02], scale=[0.56, 1.3, 1],
                         components=[comp("PrimitiveShape", Shape="Quad", Material=res("materials/casino_blur"))]))
    reels = obj("slot_machine_SYMBOLS", pos=[0, 2.0, -0.66], components=[
        comp("Rotmarch.Engine.Animation", playAutomatically=False, clip=res("clips/casino/reels_spin"), clips=[res("clips/casino/reels_spin")]),
    ], children=cells)
    bulbs = []
    for k in range(8):
        angle = k / 8 * 2 * math.pi
        bulbs.append(shape("Bulb%d" % k, "Sphere", "casino_bulb", [1.15 * math.cos(angle), 2.0 + 0.85 * math.sin(angle), -0.66], [0.12, 0.12, 0.12]))
    bulbs.append(obj("WinLight", pos=[0, 2.2, -1.4], components=[comp("Light", type="Point", color="#FFD040", range=5, intensity=0)]))
    lights = obj("slot_machine_blikacka", components=[
        comp("Rotmarch.Engine.Animation", playAutomatically=False, clip=res("clips/casino/win_lights"), clips=[res("clips/casino/win_lights")]),
    ], children=bulbs)
    machine = obj("Machine", components=[
        comp("CasinoSlotMachine", m_SpinWin=res("sounds/casino/SpinWin"), m_SpinLost=res("sounds/casino/SpinLost")),
        comp("AudioSource", playOnAwake=False, spatialBlend=0),
    ], children=[
        shape("Cabinet", "Cube", "casino_cabinet", [0, 1.6, 0], [2.6, 3.2, 1.2]),
        shape("Window", "Cube", "casino_dark", [0, 2.0, -0.6], [2.0, 1.45, 0.08]),
        shape("Sign", "Cube", "casino_trim", [0, 3.5, -0.05], [2.8, 0.6, 1.3]),
        shape("SignPlate", "Cube", "casino_cabinet", [0, 3.5, -0.72], [2.3, 0.38, 0.04]),
        shape("Shelf", "Cube", "casino_trim", [0, 1.05, -0.8], [2.4, 0.12, 0.5]),
        shape("ButtonSpin", "Cylinder", "level_neon_green", [0.5, 1.15, -0.85], [0.22, 0.04, 0.22]),
        shape("ButtonBet", "Cylinder", "level_neon_pink", [-0.5, 1.15, -0.85], [0.18, 0.04, 0.18]),
        shape("Tray", "Cube", "casino_dark", [0, 0.45, -0.62], [1.2, 0.25, 0.1]),
        shape("LeverArm", "Cylinder", "level_metal", [1.45, 2.2, 0], [0.08, 0.6, 0.08]),
        shape("LeverKnob", "Sphere", "level_neon_pink", [1.45, 2.85, 0], [0.28, 0.28, 0.28]),
        reels,
        lights,
    ])
    return obj("slot_machine", pos=list(ROOM), children=[machine])


def casino_room():
    x, y, z = ROOM
    parts = [
        shape("Floor", "Cube", "casino_floor", [0, -0.05, 2], [14, 0.1, 14]),
        shape("BackWall", "Cube", "casino_wall", [0, 3, 3.5], [14, 6, 0.2]),
        shape("LeftWall", "Cube", "casino_wall", [-6, 3, 0], [0.2, 6, 10]),
        shape("RightWall", "Cube", "casino_wall", [6, 3, 0], [0.2, 6, 10]),
        shape("Carpet", "Cube", "casino_cabinet", [0, 0.01, -2.5], [3, 0.02, 5]),
    ]
    for k, side in enumerate((-3.2, 3.2)):
        parts.append(shape("Neighbour%d" % k, "Cube", "casino_cabinet", [side, 1.4, 0.6], [1.8, 2.8, 1.0]))
        parts.append(shape("NeighbourSign%d" % k, "Cube", "level_neon_pink" if k else "level_neon_green", [side, 3.0, 0.55], [1.9, 0.35, 1.1]))
    parts.append(obj("Lamp", pos=[0, 4.5, -2.5], components=[comp("Light", type="Point", color="#FFE2B0", range=12, intensity=1.6)]))
    parts.append(obj("Fill", pos=[0, 2.5, -4.5], components=[comp("Light", type="Point", color="#C0A0FF", range=9, intensity=0.8)]))
    return obj("CasinoRoom", pos=[x, y, z], children=parts)


def casino_camera():
    x, y, z = ROOM
    camera = obj("CasinoCamera", components=[
        {"type": "Camera", "enabled": False, "fields": {"fieldOfView": 50, "nearClipPlane": 0.1, "farClipPlane": 60,
                                                        "clearFlags": "SolidColor", "backgroundColor": [0.05, 0.03, 0.07, 1]}},
        comp("Rotmarch.Engine.Animation", playAutomatically=False, clip=res("clips/casino/camera_intro"), clips=[res("clips/casino/camera_intro")]),
    ])
    return obj("Casino_Camera_Helper", pos=[x, y + 2.35, z - 4.6], rot=[6, 0, 0], children=[camera])


# ---- the casino's GUI ---------------------------------------------------------------------------------------------

GUI_ROOT = "CasinoGui/Gui_Casino/Casino"
DOT = ([0.77734375, 0.0078125], [0.125, 0.25])
# a plain opaque square of the atlas (the panel's own texture lets the machine behind it through)
WHITE = ([266 / 512, 134 / 256], [16 / 512, 16 / 256])


def casino_screen():
    path = GUI_ROOT + "/CasinoScreen"
    label, sprite, button = menu.label, menu.sprite, menu.button
    buy = path + "/_BuyChips"
    return menu.layout("CasinoScreen", [
        sprite("TopBar", 240, 18, 480, 36, [0.08, 0.04, 0.1, 0.85], layer=0),
        sprite("ChipsStatus", 62, 18, 108, 26, [0.2, 0.1, 0.25, 0.95], [
            sprite("ChipIcon", -36, 0, 20, 20, [0.9, 0.2, 0.3, 1], layer=3, tex=DOT),
            label("ChipsLabel", 14, 0, "0"),
        ]),
        sprite("JackpotPreview", 178, 18, 22, 22, [1.0, 0.82, 0.2, 1], layer=3, tex=DOT),
        label("JackpotName", 240, 18, "Jackpot", font="Title"),
        label("JackpotCount", 310, 18, "+200"),
        button(path, "ButtonClose", 452, 18, "X", w=40, h=26),
        button(path, "ButtonAccept", 240, 292, "SPIN", w=130, h=36),
        button(path, "Back_Button", 52, 292, "Back", w=80, h=28),
        button(path, "ButtonWatchVideo", 60, 250, "Video: +chips", w=110, h=28),
        # the shortfall's texts lie over the machine's shelf and lights: a plate of their own keeps them readable
        sprite("OutOfChips_Plate", 236, 243, 208, 50, [0.1, 0.05, 0.12, 1], layer=2, tex=WHITE, visible=False),
        label("OutOfChips1", 240, 232, "Out of chips!", font="Title"),
        label("OutOfChips2", 240, 254, "Buy chips or watch a video"),
        sprite("_BuyChips", 408, 262, 130, 74, [0.14, 0.1, 0.16, 0.95], [
            label("ChipsCount", -28, -20, "+5"),
            sprite("ChipIcon", 8, -20, 18, 18, [0.9, 0.2, 0.3, 1], layer=3, tex=DOT),
            label("Cost_Label", 34, -20, "20"),
            sprite("Gold_Sprite", 52, -20, 14, 14, [1.0, 0.8, 0.15, 1], layer=3, tex=DOT),
            button(buy, "ButtonBuy", 0, 14, "Buy chips", w=110, h=26),
        ]),
    ])


def special_reward():
    path = GUI_ROOT + "/SpecialReward"
    return menu.layout("SpecialReward", [
        menu.background(240, 150),
        menu.label("Caption", 240, 108, "You won!", font="Title"),
        menu.sprite("Reward1", 240, 152, 48, 48, [1, 1, 1, 1], layer=3),
        menu.label("Reward_Count", 240, 190, "+0", font="Title"),
        menu.label("Reward_Label", 240, 170, ""),
        menu.button(path, "ButtonClose", 240, 215, "Collect", w=110, h=28),
    ], layer=1)


def casino_gui():
    platform = {"name": "Gui_Casino", "components": [{"type": "GUIBase_Platform", "fields": {"m_Width": 480, "m_Height": 320}}],
                "children": [menu.pivot("Casino", [casino_screen(), special_reward()])]}
    return {"name": "CasinoGui", "children": [platform]}


# ---- the scene ----------------------------------------------------------------------------------------------------

def has_component(objects, type_name):
    for o in objects:
        if any(c.get("type") == type_name for c in o.get("components", [])):
            return True
        if has_component(o.get("children", []), type_name):
            return True
    return False


def update_scene():
    import json
    with open(SCENE, encoding="utf-8") as f:
        doc = json.load(f)
    objects = [o for o in doc["objects"] if o.get("name") not in OWNED]
    for o in objects:
        if o.get("name") == "City" and not any(c.get("type") == "Casino" for c in o.get("components", [])):
            o.setdefault("components", []).append({"type": "Casino"})
    mine = [casino_room(), slot_machine(), casino_camera()]
    if not has_component(objects, "ZKGuiManager"):
        mine.append({"name": "CasinoGuiManager", "components": [{"type": "GuiAudioSource"}, {"type": "ZKGuiManager", "fields": {"UILayer": 32}}]})
    if not any(o.get("template") == "fonts/Fonts" for o in objects):
        mine.append({"name": "CasinoFonts", "template": "fonts/Fonts"})
    mine += [casino_gui(), {"name": "CasinoLink", "components": [{"type": "CasinoLink"}]},
             {"name": "CityAdvertising", "components": [{"type": "CityAdvertising"}]}]
    doc["objects"] = objects + mine
    write_json(SCENE, doc)


def main():
    png(ATLAS_PNG, 3 * CELL, 3 * CELL, atlas_pixel)
    png(BLUR_PNG, 64, 256, blur_pixel)
    write_materials()
    write_clips()
    write_helicopter()
    update_scene()
    print("wrote the casino's content and updated", SCENE)


if __name__ == "__main__":
    main()

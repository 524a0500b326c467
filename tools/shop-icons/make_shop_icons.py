#!/usr/bin/env python3
"""Writes the shop's pictures (standard library only): content/gui/ShopAtlas.png with its material, and one widget
template per weapon, item, upgrade and fund row under content/gui/ShopIcons/<Kind>_<Row>.json, which the shop finds by
the row's name when the row names no picture of its own.

Run from the repository root: python3 tools/shop-icons/make_shop_icons.py
Every picture is drawn from flat primitives (boxes, discs, rings, polygons) with a dark outline, in a 128 x 64 cell.
"""
import hashlib
import json
import math
import os
import struct
import sys
import zlib

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from scene_json import write_json  # noqa: E402

OUT = os.path.join("content", "gui")
ICONS = os.path.join(OUT, "ShopIcons")
CW, CH, PAD = 128, 64, 2
COLS = 7
WIDTH = 1024

# ---- primitives: each returns a test (x, y) -> bool in cell pixels ----


def rect(x0, y0, x1, y1):
    return lambda x, y: x0 <= x <= x1 and y0 <= y <= y1


def disc(cx, cy, r):
    return lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def ring(cx, cy, r0, r1):
    return lambda x, y: r0 * r0 <= (x - cx) ** 2 + (y - cy) ** 2 <= r1 * r1


def poly(*pts):
    def inside(x, y):
        c = False
        n = len(pts)
        for i in range(n):
            (ax, ay), (bx, by) = pts[i], pts[(i + 1) % n]
            if (ay > y) != (by > y) and x < (bx - ax) * (y - ay) / (by - ay) + ax:
                c = not c
        return c
    return inside


def line(ax, ay, bx, by, w):
    dx, dy = bx - ax, by - ay
    ln = math.hypot(dx, dy) or 1
    nx, ny = -dy / ln * w / 2, dx / ln * w / 2
    return poly((ax + nx, ay + ny), (bx + nx, by + ny), (bx - nx, by - ny), (ax - nx, ay - ny))


# ---- colours ----

METAL = (120, 128, 140)
DARK = (58, 62, 70)
WOOD = (132, 86, 46)
RED = (200, 40, 40)
WHITE = (236, 236, 236)
GOLD = (240, 196, 40)
GREEN = (60, 170, 70)


def tint(name, base):
    h = hashlib.md5(name.encode()).digest()
    return tuple(max(0, min(255, c + (h[i] % 50) - 25)) for i, c in enumerate(base))


# ---- pictures: a list of (shape, colour), later ones on top ----

def pistol(name):
    m = tint(name, METAL)
    return [(poly((40, 34), (56, 34), (52, 56), (36, 56)), DARK), (rect(30, 28, 84, 35), m), (rect(28, 17, 92, 28), m),
            (ring(60, 38, 4, 7), DARK), (rect(86, 20, 96, 25), DARK)]


def smg(name):
    m = tint(name, METAL)
    return [(rect(8, 22, 22, 28), DARK), (rect(22, 18, 98, 33), m), (rect(98, 22, 120, 28), DARK),
            (rect(48, 33, 58, 52), DARK), (rect(66, 33, 75, 60), tint(name + "m", DARK))]


def rifle(name, wood=False, curved=False):
    m = tint(name, METAL)
    stock = WOOD if wood else DARK
    mag = poly((62, 32), (71, 32), (76, 52), (67, 54)) if curved else rect(62, 32, 70, 50)
    return [(poly((2, 24), (32, 20), (32, 34), (6, 42)), stock), (rect(30, 20, 82, 32), m), (rect(80, 23, 126, 27), DARK),
            (rect(48, 32, 57, 48), stock), (mag, DARK), (rect(40, 15, 62, 20), DARK)]


def shotgun(name, double=False):
    m = tint(name, METAL)
    parts = [(poly((2, 24), (32, 20), (32, 34), (6, 42)), WOOD), (rect(30, 20, 58, 33), m), (rect(56, 21, 126, 26), DARK)]
    parts.append((rect(56, 27, 126, 31), DARK) if double else (rect(60, 28, 110, 32), WOOD))
    parts.append((rect(44, 33, 52, 46), WOOD))
    return parts


def minigun(name):
    return [(rect(10, 18, 50, 42), DARK), (rect(50, 20, 124, 24), METAL), (rect(50, 27, 124, 31), METAL),
            (rect(50, 34, 124, 38), METAL), (rect(100, 16, 106, 42), DARK), (rect(24, 42, 34, 58), DARK)]


def launcher(name):
    return [(rect(14, 16, 112, 36), (90, 110, 70)), (rect(108, 14, 120, 38), DARK), (rect(40, 36, 50, 56), DARK),
            (rect(66, 36, 74, 50), DARK), (disc(116, 26, 6), (40, 40, 40))]


def crossbow(name):
    return [(poly((4, 30), (80, 28), (80, 36), (8, 40)), WOOD), (poly((84, 6), (92, 6), (96, 32), (92, 58), (84, 58), (88, 32)), DARK),
            (line(86, 8, 60, 32, 2), WHITE), (line(60, 32, 86, 56, 2), WHITE), (rect(60, 30, 122, 33), METAL)]


def alien(name):
    return [(disc(50, 30, 18), (90, 200, 160)), (rect(60, 24, 118, 34), (60, 150, 120)), (disc(118, 29, 7), (180, 255, 220)),
            (disc(50, 30, 7), (30, 60, 50)), (rect(40, 44, 50, 60), DARK)]


def chainsaw(name):
    teeth = [(poly((60 + 8 * i, 20), (64 + 8 * i, 14), (68 + 8 * i, 20)), METAL) for i in range(7)]
    return teeth + [(rect(56, 20, 124, 40), METAL), (disc(122, 30, 10), METAL), (rect(8, 16, 60, 44), (220, 120, 30)),
                    (ring(22, 30, 6, 11), DARK)]


def propeller(name):
    return [(rect(10, 24, 70, 36), DARK), (poly((74, 30), (96, 4), (104, 8)), METAL), (poly((74, 30), (96, 56), (104, 52)), METAL),
            (disc(76, 30, 7), (200, 60, 60)), (rect(26, 36, 36, 56), DARK)]


def present(name):
    return [(rect(34, 14, 94, 58), (200, 40, 50)), (rect(60, 14, 68, 58), GOLD), (rect(34, 32, 94, 40), GOLD),
            (disc(56, 10, 7), GOLD), (disc(72, 10, 7), GOLD)]


WEAPONS = {
    "Colt1911": pistol, "WaltherP99": pistol, "Uzi": smg, "Scorpion": smg, "P90": smg,
    "M4": rifle, "AK47": lambda n: rifle(n, True, True), "Bren": lambda n: rifle(n, False, True),
    "LeeEnfield303": lambda n: rifle(n, True), "Winchester": lambda n: rifle(n, True), "Lewis": lambda n: rifle(n, False, True),
    "Striker": shotgun, "KSG": shotgun, "Remington870": shotgun, "RemingtonTactics": shotgun, "Lupara": lambda n: shotgun(n, True),
    "Minigun": minigun, "GrenadeLauncher": launcher, "AlienGun": alien, "Crossbow": crossbow, "Chainsaw": chainsaw,
    "Propeller": propeller, "SantaPresent": present, "VomitRed": lambda n: [(disc(64, 32, 20), (180, 40, 40))],
    "VomitGreen": lambda n: [(disc(64, 32, 20), (80, 170, 40))],
}


def cross_box(colour):
    return [(rect(38, 12, 90, 56), colour), (rect(58, 18, 70, 50), WHITE), (rect(48, 28, 80, 40), WHITE), (rect(54, 6, 74, 12), DARK)]


def grenade(colour):
    return [(disc(64, 36, 18), colour), (rect(58, 10, 70, 20), METAL), (line(70, 14, 84, 30, 4), METAL), (ring(58, 10, 3, 6), METAL)]


def booster(colour, mark):
    return [(disc(64, 32, 24), colour), (ring(64, 32, 20, 24), WHITE)] + mark


def star(cx, cy, r0, r1, colour):
    pts = []
    for i in range(10):
        a = -math.pi / 2 + i * math.pi / 5
        r = r1 if i % 2 == 0 else r0
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return (poly(*pts), colour)


def heart(cx, cy, s, colour):
    return [(disc(cx - s * 0.5, cy - s * 0.2, s * 0.55), colour), (disc(cx + s * 0.5, cy - s * 0.2, s * 0.55), colour),
            (poly((cx - s * 1.02, cy), (cx + s * 1.02, cy), (cx, cy + s * 1.2)), colour)]


ITEMS = {
    "Bandage": [(rect(30, 26, 98, 40), (230, 220, 200)), (disc(42, 33, 14), WHITE), (ring(42, 33, 4, 7), (200, 190, 170)),
                (rect(72, 29, 84, 37), RED), (rect(75, 26, 81, 40), RED)],
    "MedKit": cross_box(RED),
    "ReviveKit": cross_box(GREEN),
    "Bait": [(disc(60, 34, 18), (170, 60, 50)), (disc(60, 34, 8), (230, 150, 140)), (rect(74, 30, 104, 36), WHITE),
             (disc(104, 28, 5), WHITE), (disc(104, 38, 5), WHITE)],
    "GrenadeBait": grenade((220, 130, 40)),
    "GrenadeFrag": grenade((90, 110, 60)),
    "GrenadeSticky": grenade((60, 190, 90)),
    "Mine": [(poly((30, 46), (98, 46), (90, 30), (38, 30)), (80, 90, 70)), (disc(64, 28, 8), RED), (rect(26, 46, 102, 52), DARK)],
    "CutterMechanical": [(star(64, 32, 18, 26, METAL)), (disc(64, 32, 14), (160, 166, 176)), (disc(64, 32, 5), DARK)],
    "CutterLaser": [(rect(20, 24, 50, 40), DARK), (rect(50, 29, 120, 35), (255, 60, 60)), (rect(50, 31, 120, 33), (255, 200, 200))],
    "Turret": [(line(64, 40, 40, 60, 5), DARK), (line(64, 40, 88, 60, 5), DARK), (rect(44, 18, 84, 42), (110, 120, 90)),
               (rect(84, 26, 118, 32), DARK)],
    "LaserTurret": [(line(64, 40, 40, 60, 5), DARK), (line(64, 40, 88, 60, 5), DARK), (rect(44, 18, 84, 42), (90, 100, 130)),
                    (rect(84, 26, 118, 32), DARK), (disc(118, 29, 5), (255, 60, 60))],
    "MiniMortar": [(line(50, 50, 86, 12, 14), (90, 100, 80)), (rect(30, 48, 98, 56), DARK), (disc(86, 12, 6), DARK)],
    "BoosterXP": booster((60, 110, 220), [star(64, 32, 8, 16, WHITE)]),
    "BoosterMoney": booster((50, 160, 70), [(rect(52, 24, 76, 40), WHITE), (disc(64, 32, 5), (50, 160, 70))]),
    "BoosterSpeed": booster((220, 180, 40), [(poly((52, 20), (78, 32), (52, 44)), WHITE)]),
    "BoosterDamage": booster((200, 50, 50), [(disc(64, 29, 10), WHITE), (rect(58, 36, 70, 44), WHITE)]),
    "SloMotion": [(poly((46, 10), (82, 10), (64, 32)), (120, 190, 230)), (poly((64, 32), (46, 54), (82, 54)), (120, 190, 230)),
                  (rect(42, 6, 86, 10), WOOD), (rect(42, 54, 86, 58), WOOD)],
    "BigHeads": [(disc(64, 26, 22), (200, 170, 140)), (rect(56, 46, 72, 60), (90, 90, 110)), (disc(56, 24, 4), DARK), (disc(72, 24, 4), DARK)],
}


def slots(kind, n, plus):
    parts = []
    for i in range(3):
        x = 28 + 26 * i
        parts.append((rect(x, 18, x + 22, 46), GREEN if i < n else (70, 74, 84)))
    if kind == "weapon":
        parts.append((rect(30, 26, 70, 32), DARK))
    if plus:
        parts += [(rect(104, 20, 110, 44), GOLD), (rect(95, 29, 119, 35), GOLD)]
    return parts


def bullets(n):
    parts = []
    for i in range(n):
        x = 40 + 18 * i
        parts += [(rect(x, 22, x + 12, 52), GOLD), (disc(x + 6, 22, 6), (190, 120, 60))]
    return parts


UPGRADES = {
    "WeaponSlot1": slots("weapon", 1, True), "WeaponSlot2": slots("weapon", 2, True), "WeaponSlotExclusive": slots("weapon", 3, True),
    "ItemSlot1": slots("item", 1, True), "ItemSlot2": slots("item", 2, True), "ItemSlotExclusive": slots("item", 3, True),
    "Health1": heart(64, 28, 16, (220, 60, 70)), "Health2": heart(64, 28, 18, (230, 40, 60)),
    "HealthExclusive": heart(64, 28, 20, (255, 30, 80)) + [star(98, 14, 4, 9, GOLD)],
    "Ammo1": bullets(2), "AmmoExclusive": bullets(3) + [star(104, 14, 4, 9, WHITE)],
    "AutohealKit": heart(56, 28, 16, (220, 60, 70)) + [(rect(86, 20, 94, 44), GREEN), (rect(78, 28, 102, 36), GREEN)],
    "ImproveRadar": [(ring(64, 32, 24, 27), GREEN), (ring(64, 32, 14, 17), GREEN), (disc(64, 32, 4), GREEN), (line(64, 32, 84, 14, 3), (150, 255, 150))],
    "UnlockAll": [star(64, 32, 12, 26, GOLD)],
}


def coins(n):
    return [p for i in range(n) for p in [(disc(52 + 12 * i, 40 - 6 * i, 15), GOLD), (ring(52 + 12 * i, 40 - 6 * i, 10, 12), (200, 150, 20))]]


def bills(n):
    return [(rect(30 + 8 * i, 18 + 6 * i, 90 + 8 * i, 44 + 6 * i), (70, 160, 80)) for i in range(n)] + [(disc(60 + 8 * (n - 1), 31 + 6 * (n - 1), 7), (40, 110, 50))]


FUNDS = {
    "Gold099": coins(1), "Gold499": coins(3), "Money299": bills(1), "Money999": bills(3),
    "ConvertGold": [(disc(34, 32, 14), GOLD), (poly((54, 26), (72, 26), (72, 20), (84, 32), (72, 44), (72, 38), (54, 38)), WHITE),
                    (rect(88, 20, 120, 44), (70, 160, 80))],
    "ConvertMoney": [(rect(8, 20, 40, 44), (70, 160, 80)), (poly((54, 26), (72, 26), (72, 20), (84, 32), (72, 44), (72, 38), (54, 38)), WHITE),
                     (disc(100, 32, 14), GOLD)],
    "TapJoyWeb": coins(1) + [(ring(94, 30, 12, 15), (90, 160, 230)), (rect(79, 29, 109, 31), (90, 160, 230))],
    "TapJoyInApp": coins(1) + [(disc(94, 30, 15), (90, 160, 230)), (poly((89, 22), (103, 30), (89, 38)), WHITE)],
}

KINDS = [("Weapon", "_WeaponSettings", WEAPONS, "WeaponSettings"), ("Item", "_ItemSettings", ITEMS, "ItemSettings"),
         ("Upgrade", "_UpgradesSettings", UPGRADES, "UpgradeSettings"), ("Fund", "_FundSettings", FUNDS, "FundSettings")]


def rows(table, type_name):
    """The row names of a settings table, in its order."""
    with open(os.path.join("content", "_Settings", table + ".json")) as f:
        doc = json.load(f)
    found = []

    def walk(o):
        if isinstance(o, dict):
            if o.get("type") == type_name and "ID" in o.get("fields", {}):
                found.append(o["fields"]["ID"])
            for v in o.values():
                walk(v)
        elif isinstance(o, list):
            for v in o:
                walk(v)
    walk(doc)
    return found


def draw(parts):
    """The cell's pixels: the parts in order, then a dark outline around everything drawn."""
    px = [[None] * CW for _ in range(CH)]
    for y in range(CH):
        for x in range(CW):
            for shape, colour in parts:
                if shape(x + 0.5, y + 0.5):
                    px[y][x] = colour
    out = [[(0, 0, 0, 0)] * CW for _ in range(CH)]
    for y in range(CH):
        for x in range(CW):
            c = px[y][x]
            if c is not None:
                shade = 1.0 - 0.25 * (y / CH)
                out[y][x] = (int(c[0] * shade), int(c[1] * shade), int(c[2] * shade), 255)
                continue
            near = any(0 <= y + dy < CH and 0 <= x + dx < CW and px[y + dy][x + dx] is not None
                       for dy in (-2, -1, 0, 1, 2) for dx in (-2, -1, 0, 1, 2))
            if near:
                out[y][x] = (18, 18, 22, 255)
    return out


def png(width, height, rows_):
    raw = b"".join(b"\x00" + bytes(r) for r in rows_)

    def chunk(kind, data):
        c = kind + data
        return struct.pack(">I", len(data)) + c + struct.pack(">I", zlib.crc32(c) & 0xFFFFFFFF)

    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)) +
            chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def main():
    cells = []
    for kind, table, pictures, type_name in KINDS:
        for name in rows(table, type_name):
            parts = pictures.get(name)
            if parts is None:
                print("no picture for %s %s: a plain one" % (kind, name))
                parts = [(disc(64, 32, 20), tint(name, METAL))]
            cells.append((kind, name, parts if isinstance(parts, list) else parts(name)))
    cell_w, cell_h = CW + 2 * PAD, CH + 2 * PAD
    height = 1
    while height < ((len(cells) + COLS - 1) // COLS) * cell_h:
        height *= 2
    image = [[0, 0, 0, 0] * WIDTH for _ in range(height)]
    os.makedirs(ICONS, exist_ok=True)
    for old in os.listdir(ICONS):
        if old.endswith(".json"):
            os.remove(os.path.join(ICONS, old))
    for i, (kind, name, parts) in enumerate(cells):
        cx, cy = (i % COLS) * cell_w + PAD, (i // COLS) * cell_h + PAD
        pixels = draw(parts)
        for y in range(-PAD, CH + PAD):
            for x in range(-PAD, CW + PAD):
                c = pixels[min(max(y, 0), CH - 1)][min(max(x, 0), CW - 1)]
                if not (0 <= y < CH and 0 <= x < CW):
                    c = (c[0], c[1], c[2], 0)
                row = image[cy + y]
                row[4 * (cx + x):4 * (cx + x) + 4] = c
        write_json(os.path.join(ICONS, "%s_%s.json" % (kind, name)), {"$document": "template", "root": {
            "name": "%s_%s" % (kind, name),
            "components": [{"type": "GUIBase_Widget", "fields": {
                "m_Width": CW, "m_Height": CH, "m_GuiWidgetLayer": 2, "m_Material": {"resource": "gui/ShopAtlas"},
                "m_InTexPos": [cx / WIDTH, cy / height], "m_InTexSize": [CW / WIDTH, CH / height]}}]}})
    with open(os.path.join(OUT, "ShopAtlas.png"), "wb") as f:
        f.write(png(WIDTH, height, image))
    write_json(os.path.join(OUT, "ShopAtlas.guimat"), {"shader": "Gui/Transparent", "mainTexture": "Gui/ShopAtlas",
                                                       "color": [1, 1, 1, 1], "renderQueue": 3000}, width=120)
    print("wrote %d pictures, atlas %dx%d" % (len(cells), WIDTH, height))
    name_hud_pictures()


def name_hud_pictures():
    """The HUD's weapon selector and gadget buttons show a row's HUD picture: weapons and items without one of their
    own take their shop picture."""
    for kind, table, _, type_name in KINDS[:2]:
        path = os.path.join("content", "_Settings", table + ".json")
        with open(path) as f:
            doc = json.load(f)

        def walk(o):
            if isinstance(o, dict):
                fields = o.get("fields", {})
                if o.get("type") == type_name and "ID" in fields and not fields.get("HudWidgetPrefab"):
                    fields["HudWidgetPrefab"] = {"resource": "gui/ShopIcons/%s_%s" % (kind, fields["ID"])}
                for v in o.values():
                    walk(v)
            elif isinstance(o, list):
                for v in o:
                    walk(v)
        walk(doc)
        write_json(path, doc)


if __name__ == "__main__":
    main()

#!/usr/bin/env python3
"""Writes the arena levels (content/scenes/levels/<name>.json) and the materials only they draw with
(content/materials/level_*.mat). Standard library only.

Run from the repository root after tools/levels/make_levels.py: python3 tools/levels/make_arenas.py
An arena is one walled ground without checkpoints: one game zone with the player's start, the "Arena" object with
the wave director, its spawn settings (one row per wave of a cycle) and the buy stations, spawn zones the start
trigger opens, and the geometry, lights and managers every level has (the helpers of make_levels.py). The level
plays as an arena when it is opened on its own (--scene <name>) and from the demo menu's arena button, which this
script adds to content/scenes/DemoMenu.json (only that button; the rest is kept). Edit this script, not the files
it writes.
"""
import json
import math
import os
import random
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import make_levels as ml  # noqa: E402
from make_levels import act, comp, light, link, obj, r, res, spawn_settings, spawn_zone, trigger, write_json  # noqa: E402

# name: (colour, shader); drawn only by the arenas
MATERIALS = {
    "gravestone": ("#8E8F8A", "Diffuse"),
    "gravestone_dark": ("#5B5F5C", "Diffuse"),
    "marble": ("#B9B5AB", "Diffuse"),
    "gravel": ("#6F695F", "Diffuse"),
    "earth": ("#3A2D21", "Diffuse"),
    "iron": ("#2B2D31", "Diffuse"),
    "bark": ("#4B3A2B", "Diffuse"),
    "leaves_dark": ("#2E4A2B", "Diffuse"),
    "moss": ("#55703C", "Diffuse"),
    "roof_slate": ("#3B3F48", "Diffuse"),
    "chapel_stone": ("#A39A88", "Diffuse"),
    "pumpkin": ("#D9731C", "Diffuse"),
    "stained_red": ("#E0443C", "Unlit/Color"),
    "stained_blue": ("#4C7BE8", "Unlit/Color"),
    "candle": ("#FFD47E", "Unlit/Color"),
    "ghost_green": ("#7CFFB4", "Unlit/Color"),
    "snow": ("#E6ECF2", "Diffuse"),
    "snow_shade": ("#B9C6D3", "Diffuse"),
    "ice": ("#9CC6DE", "Diffuse"),
    "pine": ("#24452E", "Diffuse"),
    "log": ("#6A4529", "Diffuse"),
    "roof_red": ("#9E2A22", "Diffuse"),
    "candy_red": ("#D42A2A", "Diffuse"),
    "candy_white": ("#F2F2F2", "Diffuse"),
    "present_red": ("#C8302C", "Diffuse"),
    "present_green": ("#2F8A3E", "Diffuse"),
    "present_blue": ("#2E5FB8", "Diffuse"),
    "present_gold": ("#D8A628", "Diffuse"),
    "hay": ("#C9A450", "Diffuse"),
    "aurora_green": ("#59F2A0", "Unlit/Color"),
    "aurora_violet": ("#A66CF5", "Unlit/Color"),
    "bulb_red": ("#FF4040", "Unlit/Color"),
    "bulb_blue": ("#5AA8FF", "Unlit/Color"),
    "bulb_gold": ("#FFD65A", "Unlit/Color"),
}

ml.SURFACE_OF.update({"iron": "Metal", "bark": "Wood", "leaves_dark": "Fabric", "moss": "Fabric", "earth": "Fabric",
                      "log": "Wood", "hay": "Fabric", "snow": "Fabric", "snow_shade": "Fabric", "ice": "Glass",
                      "present_red": "Paper", "present_green": "Paper", "present_blue": "Paper", "present_gold": "Paper"})

# Spawn shares per zombie kind, in the spawn table's order: Walker, Normal_Zombie, Fast_Zombie, Berserker, Vomitter,
# Swat, Boss1, Boss1_small, Athlete, BossSanta. One row per wave; after the last the rows start over, stronger.
N = "None"
SHAMBLERS = ["Medium", "VeryHigh", N, N, N, N, N, N, N, N]
RUNNERS = ["Low", "High", "Medium", N, N, N, N, N, N, N]
# the north pole's last row brings the dead Santa along
SANTAS = [N, "High", "High", "Low", N, N, N, N, N, "Low"]
# A mission pools five zombie templates: the three common kinds take one each, so an arena brings at most two kinds
# of a single template (berserker, vomitter, swat, the bosses, the athlete). Each arena has its pair, over a fourth
# wave once the first three are held: the graveyard its vomitters and the small boss, the subway vomitters and the
# armoured, the scrapyard athletes and the big boss, the north pole berserkers and the dead Santa.
VOMITTERS = [N, "High", "High", N, "Low", N, N, N, N, N]
SMALL_BOSS = [N, "High", "High", N, "Low", N, N, "Low", N, N]
ARMOURED = [N, "High", "High", N, "Low", "Low", N, N, N, N]
ATHLETES = [N, "High", "High", N, N, N, N, N, "Low", N]
BOSS = [N, "High", "Medium", N, N, N, "Low", N, "Low", N]


def write_materials():
    folder = os.path.join(ml.CONTENT, "materials")
    for name, (colour, shader) in MATERIALS.items():
        write_json(os.path.join(folder, "level_" + name + ".mat"), {"shader": shader, "color": colour})


def tilted(g, name, center, size, mat, rot, collider=False):
    """A block turned about any axis; the box helpers of the geometry turn only about the vertical."""
    (g.solid if collider else g.props).append(g._shape(name, center, size, mat, "Cube", collider, rot))


def barrier(g, name, lo, hi):
    """An unseen wall that keeps everybody inside where the drawn one is low (a fence, a gate)."""
    center = [(a + b) / 2 for a, b in zip(lo, hi)]
    size = [abs(b - a) for a, b in zip(lo, hi)]
    g.solid.append(obj(g._name(name), center, [comp("BoxCollider", size=[1, 1, 1],
                                                   sharedMaterial=res("physics/Metal"))], scale=size, static=True))


def station(name, template, pos, yaw):
    return {"name": name, "template": template,
            "transform": {"position": [round(v, 3) for v in pos], "rotation": [0, yaw, 0]}}


class Arena(ml.Level):
    def __init__(self, name):
        super().__init__(name)
        self.stations = []

    def arena(self, start, start_yaw, spawn_zones, rows, zone_lo, zone_hi, use_boss=False):
        """The one game zone, the start trigger that opens every spawn zone, and the wave director."""
        gz = "Level/_GameZone/"
        self.zone("Zone0", zone_lo, zone_hi, start, yaw=start_yaw, children=[
            trigger("StartTrigger", [start[0], start[1] + 1, start[2]], [6, 3, 6])] + spawn_zones)
        self.script.wire(gz + "Zone0/StartTrigger", "Trigger", "On Enter",
                         *[act(gz + "Zone0/" + z["name"], "SpawnZone", "Enable") for z in spawn_zones])
        self.gameplays.append(obj("Arena", components=[comp("ArenaDirector", ENEMIES_IN_WAVE=25), spawn_settings(rows, use_boss)],
                                  children=self.stations))

    def build_arena(self, **kw):
        doc = self.build(standalone=("KillZombies", ""), **kw)
        game = next(o for o in doc["objects"] if o["name"] == "Game")
        game["components"][0]["fields"]["GameplayType"] = "Arena"
        return doc


# ---- graveyard: a walled cemetery at night with a chapel, a crypt, rows of graves and an angel at the crossing ----

def gravestone(g, rng, x, z):
    """One of four stones: a slab, a rounded slab, a cross or a low marker, facing south; some lean."""
    kind = rng.choice(("slab", "round", "cross", "slab", "low"))
    lean = rng.uniform(-9, 9) if rng.random() < 0.3 else 0
    yaw = rng.uniform(-6, 6)
    mat = rng.choice(("gravestone", "gravestone", "gravestone_dark", "marble"))
    if kind == "cross":
        g.block("Cross", [x, 0.65, z], [0.16, 1.3, 0.16], mat, yaw=yaw)
        tilted(g, "CrossArm", [x, 0.95, z], [0.7, 0.14, 0.14], mat, [0, yaw, lean])
    elif kind == "low":
        g.block("Marker", [x, 0.22, z], [0.6, 0.44, 0.3], mat, yaw=yaw)
    else:
        h = rng.uniform(0.8, 1.15)
        tilted(g, "Stone", [x, h / 2, z], [0.7, h, 0.18], mat, [lean * 0.5, yaw, lean], collider=True)
        if kind == "round":
            tilted(g, "StoneTop", [x, h, z], [0.7, 0.09, 0.7], mat, [90, yaw, lean])
            g.props[-1]["components"][-1]["fields"]["Shape"] = "Cylinder"
    # the grave itself: a low mound in front of the stone, moss on some
    g.block("Mound", [x, 0.06, z - 0.9], [0.9, 0.12, 1.4], rng.choice(("earth", "moss")), collider=False)


def open_grave(g, lights, x, z):
    """A dug-up grave the dead climb out of: the pit where the mound was, the earth beside it, its stone fallen."""
    g.block("Pit", [x, 0.01, z - 0.9], [0.9, 0.03, 1.5], "iron", collider=False)
    g.block("DugEarth", [x + 0.8, 0.2, z - 0.9], [0.5, 0.4, 1.3], "earth", collider=False)
    tilted(g, "FallenStone", [x - 0.1, 0.25, z + 0.1], [0.7, 0.9, 0.18], "gravestone_dark", [-60, 8, 0])
    lights.append(light("PitGlow", [x, 0.8, z - 0.9], "#6CFFA8", 5, 0.9))
    g.sphere("Wisp", [x - 0.3, 1.3, z - 0.5], 0.08, "ghost_green")


def dead_tree(g, x, z, height, rng):
    g.cylinder("TreeTrunk", [x, 0, z], 0.28, height, "bark")
    for i in range(4):
        a = rng.uniform(0, 360)
        y = height * rng.uniform(0.55, 0.95)
        length = rng.uniform(1.2, 2.2)
        dx, dz = math.sin(math.radians(a)) * length / 2, math.cos(math.radians(a)) * length / 2
        tilted(g, "Branch", [x + dx, y + 0.3, z + dz], [0.12, 0.12, length], "bark", [-25, a, 0])


def leafy_tree(g, x, z, height):
    g.cylinder("TreeTrunk", [x, 0, z], 0.3, height, "bark")
    g.sphere("TreeCrown", [x, height + 1.2, z], 2.0, "leaves_dark")
    g.sphere("TreeCrown", [x + 0.9, height + 0.4, z - 0.6], 1.4, "leaves_dark")


def lantern(g, lights, name, x, z, colour="#FFC878", height=1.1):
    g.cylinder(name + "Post", [x, 0, z], 0.06, height, "iron", collider=False)
    g.block(name + "Glass", [x, height + 0.15, z], [0.22, 0.3, 0.22], "candle", collider=False)
    lights.append(light(name + "Light", [x, height + 0.5, z], colour, 6, 0.8))


def pumpkin(g, lights, x, z, lit):
    g.sphere("Pumpkin", [x, 0.22, z], 0.26, "pumpkin")
    if lit:
        lights.append(light("PumpkinGlow", [x, 0.6, z], "#FF9A3A", 4, 0.9))


def graveyard():
    rng = random.Random(1313)
    lv = Arena("graveyard")
    g = lv.g
    half = 24
    # the ground, the gravel paths from the gate to the chapel and across, the crossing with its angel
    g.box("Yard", [-half - 2, -0.2, -half - 2], [half + 2, 0, half + 2], "grass")
    g.box("LanePath", [-1.6, -0.2, -half], [1.6, 0.02, 10], "gravel")
    g.box("LaneCross", [-half, -0.2, -5.6], [half, 0.02, -2.4], "gravel")
    g.cylinder("AngelPlinth", [0, 0, -4], 1.0, 0.9, "marble")
    g.cylinder("AngelBody", [0, 0.9, -4], 0.28, 1.5, "marble", collider=False)
    g.sphere("AngelHead", [0, 2.6, -4], 0.22, "marble")
    tilted(g, "AngelWing", [-0.45, 2.0, -3.8], [0.7, 1.1, 0.08], "marble", [0, 20, 25])
    tilted(g, "AngelWing", [0.45, 2.0, -3.8], [0.7, 1.1, 0.08], "marble", [0, -20, -25])
    lv.lights.append(light("AngelLight", [0, 3.8, -5.2], "#CFE0FF", 9, 1.0))

    # the wall round the yard: low stones with iron bars on top, unseen walls up to head height
    for name, lo, hi in (("WallS", [-half - 0.5, 0, -half - 0.5], [-2.2, 1.0, -half]),
                         ("WallS", [2.2, 0, -half - 0.5], [half + 0.5, 1.0, -half]),
                         ("WallN", [-half - 0.5, 0, half], [half + 0.5, 1.0, half + 0.5]),
                         ("WallW", [-half - 0.5, 0, -half], [-half, 1.0, half]),
                         ("WallE", [half, 0, -half], [half + 0.5, 1.0, half])):
        g.box(name, lo, hi, "gravestone_dark")
        barrier(g, "Fence" + name[-1], [lo[0], 1.0, lo[2]], [hi[0], 3.0, hi[2]])
    for i in range(-half, half + 1, 2):
        for x, z in ((i, -half - 0.25), (i, half + 0.25), (-half - 0.25, i), (half + 0.25, i)):
            if abs(x) < 2.2 and z < 0:
                continue
            g.cylinder("FenceBar", [x, 1.0, z], 0.04, 1.3, "iron", collider=False)
    for z in (-half - 0.25, half + 0.25):
        g.box("FenceRail", [-half, 2.15, z - 0.03], [half, 2.22, z + 0.03], "iron", collider=False)
    for x in (-half - 0.25, half + 0.25):
        g.box("FenceRail", [x - 0.03, 2.15, -half], [x + 0.03, 2.22, half], "iron", collider=False)
    # the gate: two pillars with lamps, the iron gate shut behind the player
    for x in (-2.6, 2.6):
        g.box("GatePillar", [x - 0.4, 0, -half - 0.6], [x + 0.4, 2.8, -half + 0.2], "chapel_stone")
        g.block("GateLamp", [x, 3.0, -half - 0.2], [0.3, 0.4, 0.3], "candle", collider=False)
        lv.lights.append(light("GateLight", [x, 3.2, -half + 0.6], "#FFD28C", 10, 1.3))
    for i in range(9):
        g.cylinder("GateBar", [-2.0 + i * 0.5, 0, -half - 0.25], 0.035, 2.4, "iron", collider=False)
    g.box("GateArch", [-3.0, 2.8, -half - 0.4], [3.0, 3.1, -half], "iron", collider=False)
    barrier(g, "GateShut", [-2.2, 0, -half - 0.5], [2.2, 3.0, -half])

    # the chapel on the north side: walls with a door, a pitched slate roof, stained windows, a bell tower
    cz0, cz1, cx = 10, 21, 6
    g.box("Court", [-cx, -0.2, cz0], [cx, 0.03, cz1], "gravestone_dark")
    g.box("ChapelWallW", [-cx, 0, cz0], [-cx + 0.5, 5.5, cz1], "chapel_stone")
    g.box("ChapelWallE", [cx - 0.5, 0, cz0], [cx, 5.5, cz1], "chapel_stone")
    g.box("ChapelWallN", [-cx, 0, cz1 - 0.5], [cx, 5.5, cz1], "chapel_stone")
    g.box("ChapelFrontW", [-cx, 0, cz0], [-1.5, 5.5, cz0 + 0.5], "chapel_stone")
    g.box("ChapelFrontE", [1.5, 0, cz0], [cx, 5.5, cz0 + 0.5], "chapel_stone")
    g.box("ChapelLintel", [-1.5, 3.4, cz0], [1.5, 5.5, cz0 + 0.5], "chapel_stone", collider=False)
    g.box("ChapelGable", [-cx, 5.5, cz0], [cx, 6.6, cz0 + 0.5], "chapel_stone", collider=False)
    g.box("ChapelGable", [-cx, 5.5, cz1 - 0.5], [cx, 6.6, cz1], "chapel_stone", collider=False)
    roof_len = cz1 - cz0 + 1.0
    for side in (-1, 1):
        tilted(g, "ChapelRoof", [side * 3.1, 7.1, (cz0 + cz1) / 2], [7.4, 0.3, roof_len], "roof_slate", [0, 0, -side * 32])
    g.box("ChapelRidge", [-0.2, 8.9, cz0 - 0.5], [0.2, 9.1, cz1 + 0.5], "roof_slate", collider=False)
    g.block("ChapelCross", [0, 10.0, cz0 - 0.2], [0.18, 1.8, 0.18], "marble", collider=False)
    g.block("ChapelCrossArm", [0, 10.3, cz0 - 0.2], [0.9, 0.18, 0.18], "marble", collider=False)
    for z in (13, 16.5, 19.5):
        g.box("WindowW", [-cx - 0.02, 2.2, z - 0.6], [-cx + 0.02, 4.4, z + 0.6], "stained_red" if z != 16.5 else "stained_blue", collider=False)
        g.box("WindowE", [cx - 0.02, 2.2, z - 0.6], [cx + 0.02, 4.4, z + 0.6], "stained_blue" if z != 16.5 else "stained_red", collider=False)
    g.box("Rose", [-0.9, 4.0, cz0 - 0.04], [0.9, 5.2, cz0], "stained_red", collider=False)
    # inside: pews either side of the aisle, the altar with its candles
    for z in (12.5, 14.3, 16.1):
        for x0, x1 in ((-4.9, -1.4), (1.4, 4.9)):
            g.box("Pew", [x0, 0, z], [x1, 0.5, z + 0.5], "wood")
            g.box("PewBack", [x0, 0.5, z + 0.4], [x1, 1.0, z + 0.5], "wood", collider=False)
    g.box("Altar", [-1.6, 0, 18.6], [1.6, 1.0, 19.6], "marble")
    for x in (-1.2, -0.4, 0.4, 1.2):
        g.box("Candle", [x - 0.04, 1.0, 19.0], [x + 0.04, 1.3, 19.08], "candle", collider=False)
    lv.lights.append(light("AltarLight", [0, 2.2, 18.0], "#FFC070", 10, 1.5))
    lv.lights.append(light("NaveLight", [0, 4.5, 14.0], "#D8C8FF", 11, 0.8))
    # the bell tower west of the front
    g.box("Tower", [-cx - 3.2, 0, cz0 - 1.2], [-cx - 0.2, 9.5, cz0 + 1.8], "chapel_stone")
    tilted(g, "TowerSpire", [-cx - 1.7, 10.6, cz0 + 0.3], [2.2, 2.2, 2.2], "roof_slate", [45, 0, 45])
    g.box("Belfry", [-cx - 2.6, 7.4, cz0 - 1.25], [-cx - 0.8, 8.8, cz0 - 1.2], "iron", collider=False)
    lv.lights.append(light("BelfryLight", [-cx - 1.7, 8.2, cz0 - 2.2], "#FFE0A0", 8, 1.2))
    lantern(g, lv.lights, "DoorLantern", -2.2, cz0 - 1.2, height=2.0)
    lantern(g, lv.lights, "DoorLantern", 2.2, cz0 - 1.2, height=2.0)

    # the crypt east of the chapel: a marble house with columns and a dark door zombies come out of
    g.box("Crypt", [12, 0, 12], [19, 3.4, 19], "marble")
    g.box("CryptRoof", [11.6, 3.4, 11.6], [19.4, 3.8, 19.4], "gravestone_dark", collider=False)
    tilted(g, "CryptPediment", [15.5, 4.1, 11.8], [5.2, 0.6, 0.4], "marble", [0, 0, 0])
    for x in (12.6, 14.4, 16.6, 18.4):
        g.cylinder("CryptColumn", [x, 0, 11.2], 0.22, 3.4, "marble")
    g.box("CryptDoor", [14.6, 0, 11.96], [16.4, 2.4, 12.0], "iron", collider=False)
    lv.lights.append(light("CryptGlow", [15.5, 1.4, 10.0], "#7CFFB4", 8, 1.3))
    # a small family vault west of the chapel
    g.box("Vault", [-19, 0, 13], [-14, 2.4, 17], "gravestone")
    g.box("VaultRoof", [-19.3, 2.4, 12.7], [-13.7, 2.7, 17.3], "gravestone_dark", collider=False)
    g.box("VaultDoor", [-17, 0, 12.96], [-16, 1.9, 13.0], "iron", collider=False)

    # rows of graves in the two fields either side of the path, leaving lanes between the rows; some are dug up
    pits = [(-11.9, -9.4), (11.9, -9.4), (-16.7, 3.9), (16.7, 0.2), (-7.1, -16.8), (7.1, -16.8)]
    for zr in (-20.5, -16.8, -13.1, -9.4, 0.2, 3.9, 7.6):
        for xr in (-21.5, -19.1, -16.7, -14.3, -11.9, -9.5, -7.1, -4.7, 4.7, 7.1, 9.5, 11.9, 14.3, 16.7, 19.1, 21.5):
            if zr > 0 and (abs(xr) < 8 or (xr > 11 and zr > 7)):
                continue
            if (xr, zr) in pits:
                open_grave(g, lv.lights, xr, zr)
            elif rng.random() > 0.18:
                gravestone(g, rng, xr + rng.uniform(-0.2, 0.2), zr)

    # outside the wall: fields to the woods that close the view all round, a farm's roofs to the south-east
    g.box("Field", [-80, -0.25, -80], [80, -0.05, 80], "moss", collider=False)
    for i in range(36):
        a = math.radians(i * 10 + rng.uniform(-3, 3))
        dist = rng.uniform(36, 44)
        h = rng.uniform(7, 12)
        x, z = math.sin(a) * dist, math.cos(a) * dist
        g.block("Wood", [x, h / 2, z], [rng.uniform(8, 12), h, rng.uniform(4, 7)], "leaves_dark", collider=False,
                yaw=-math.degrees(a))
    for x, z, w in ((30, -32, 6), (37, -27, 4)):
        g.block("FarmHouse", [x, 2.0, z], [w, 4.0, 5], "chapel_stone", collider=False, yaw=30)
        tilted(g, "FarmRoof", [x, 4.6, z], [w * 0.75, w * 0.75, 5.2], "roof_slate", [0, 30, 45])

    # trees: bare ones at the corners, two leafy yews by the chapel
    for x, z, h in ((-21, -21, 5.0), (21, -21, 4.4), (-21.5, 21.5, 5.5), (21.5, 21.5, 4.8), (-9, -12, 4.0), (10, 5.5, 4.2)):
        dead_tree(g, x, z, h, rng)
    leafy_tree(g, -8.6, 6.0, 3.2)
    leafy_tree(g, 8.8, 21.8, 3.4)
    # lanterns along the paths and pumpkins on the graves
    for x, z in ((-2.3, -18), (2.3, -12), (-2.3, -7), (2.3, 1), (-2.3, 6), (-14, -2.2), (14, -5.8), (-21, -5.8), (21, -2.2)):
        lantern(g, lv.lights, "PathLantern", x, z)
    for i, (x, z) in enumerate(((-5.5, -17.5), (6.5, -10.5), (-12, 4.6), (16, -14), (-20, -12), (4.2, 8.2))):
        pumpkin(g, lv.lights, x, z, lit=i % 2 == 0)

    # the arena: the player comes in at the gate; the dead rise from the pits, the crypt and behind the chapel
    start = [0, 0, -20.5]
    face = [0, 0, -12]
    zones = [
        spawn_zone("SpawnPits", [[x, 0, z - 0.9] for x, z in pits[:4]], face),
        spawn_zone("SpawnCrypt", [[15.5, 0, 9.8], [13.0, 0, 9.8], [18.0, 0, 9.8]], face),
        spawn_zone("SpawnChapel", [[-12, 0, 22.5], [12, 0, 22.5], [-3, 0, 23.0], [3, 0, 23.0]], face),
        spawn_zone("SpawnFar", [[-21.5, 0, 10], [21.5, 0, 1.8], [-16.5, 0, 8.8], [-21.5, 0, -14.8]], face),
    ]
    # each station under a lamp of its colour, so it is found from across the yard
    for (x, z), colour in (((-3.6, 8.3), "#FF7070"), ((3.6, 8.3), "#FFD070"), ((-3.6, -7.5), "#90FF90")):
        lv.lights.append(light("StationLight", [x, 2.6, z - 1.0], colour, 6, 1.3))
    lv.stations += [
        station("BuyHealth", "Objects/BuyStationRestoreHealth", [-3.6, 0, 8.3], 180),
        station("BuyAmmo", "Objects/BuyStationRefillAmmo", [3.6, 0, 8.3], 180),
        station("BuyPowerUp", "Objects/BuyStationPowerUp", [-3.6, 0, -7.5], 90),
        station("BuyUnlockArea", "Objects/BuyStationUnlockArea", [3.6, 0, -7.5], -90),
    ]
    # on the path to the chapel: a barrel for the crowd coming down it, a crate, money by the chapel steps
    # the gate the player came in by is boarded up from the inside. The boards hold back nobody (the iron gate is shut
    # behind them and the dead rise inside), so they are no zombie's target: as one, a barricade 3 m behind the
    # player's start drew every zombie nearer it than 1.6 times the player, and a spitter walked past him to the
    # planks instead of spitting.
    lv.place("GateBarricade", "Objects/Barricade", [0, 0, -23.2],
             components=[comp("DestructibleObject", m_IsImportantObject=False)])
    lv.place("Barrel0", "Objects/Effects/ExplodableBarrel", [1.4, 0, -2.5])
    lv.place("Crate0", "Objects/Effects/BreakableCrate", [-1.4, 0.35, 3.2], 20)
    lv.place("AwardChapel", "Objects/Effects/AwardMoney", [0, 0.9, 14])
    lv.arena(start, 0, zones, [SHAMBLERS, RUNNERS, VOMITTERS, SMALL_BOSS], [-half, -1, -half], [half, 8, half])
    return lv.build_arena(ambient=[0.2, 0.22, 0.3], sky=[0.1, 0.12, 0.2], fog_end=58, sun_rot=[38, 150, 0],
                          sun_colour="#B4C6FF", sun_intensity=0.5)


# ---- northpole: Santa's snowed-in village at night under the aurora, a workshop, a stable and a giant tree -------

def walled_yard(g, lv, half, wall_mat, bank_height=1.1, gate=None):
    """Snow banks or a low wall all round with unseen walls above them; an optional gap (x0, x1) in the south side."""
    sides = [("WallN", [-half - 0.6, 0, half], [half + 0.6, bank_height, half + 0.6]),
             ("WallW", [-half - 0.6, 0, -half], [-half, bank_height, half]),
             ("WallE", [half, 0, -half], [half + 0.6, bank_height, half])]
    if gate:
        sides += [("WallS", [-half - 0.6, 0, -half - 0.6], [gate[0], bank_height, -half]),
                  ("WallS", [gate[1], 0, -half - 0.6], [half + 0.6, bank_height, -half])]
        barrier(g, "GateShut", [gate[0], 0, -half - 0.6], [gate[1], 3.0, -half])
    else:
        sides.append(("WallS", [-half - 0.6, 0, -half - 0.6], [half + 0.6, bank_height, -half]))
    for name, lo, hi in sides:
        g.box(name, lo, hi, wall_mat)
        barrier(g, "Fence" + name[-1], [lo[0], bank_height, lo[2]], [hi[0], 3.0, hi[2]])


def pine(g, x, z, height, mat="pine", snowy=True, collider=True):
    """A fir from stacked discs, wide at the foot; snow on the upper side of each tier."""
    g.cylinder("PineTrunk", [x, 0, z], 0.25, height * 0.25, "log", collider=collider)
    tiers = 4
    for i in range(tiers):
        r = height * 0.32 * (1 - i / (tiers + 0.6))
        y = height * (0.2 + 0.19 * i)
        g.cylinder("PineTier", [x, y, z], r, height * 0.2, mat, collider=False)
        if snowy:
            g.cylinder("PineSnow", [x, y + height * 0.2, z], r * 0.7, 0.08, "snow", collider=False)


def present(g, x, z, size, mat, yaw=0, collider=True):
    g.block("Present", [x, size / 2, z], [size, size, size], mat, collider=collider, yaw=yaw)
    g.block("Ribbon", [x, size / 2, z], [size + 0.02, size + 0.02, size * 0.18], "present_gold", collider=False, yaw=yaw)
    g.block("Ribbon", [x, size / 2, z], [size * 0.18, size + 0.02, size + 0.02], "present_gold", collider=False, yaw=yaw)


def snowman(g, x, z):
    g.sphere("SnowmanBase", [x, 0.45, z], 0.5, "snow")
    g.sphere("SnowmanBody", [x, 1.15, z], 0.36, "snow")
    g.sphere("SnowmanHead", [x, 1.65, z], 0.24, "snow")
    g.block("SnowmanNose", [x, 1.65, z - 0.28], [0.06, 0.06, 0.2], "present_gold", collider=False)
    g.cylinder("SnowmanHat", [x, 1.85, z], 0.18, 0.3, "iron", collider=False)
    g.block("SnowmanCollider", [x, 0.8, z], [0.8, 1.6, 0.8], "snow", collider=True)
    g.solid[-1]["components"] = [c for c in g.solid[-1]["components"] if c["type"] != "PrimitiveShape"]


def candy_cane(g, lights, x, z, height=2.6, lit=True):
    stripes = 6
    for i in range(stripes):
        g.cylinder("CanePost", [x, i * height / stripes, z], 0.09, height / stripes,
                   "candy_red" if i % 2 == 0 else "candy_white", collider=False)
    g.sphere("CaneLamp", [x, height + 0.15, z], 0.18, "bulb_gold")
    if lit:
        lights.append(light("CaneLight", [x, height + 0.3, z], "#FFE3A0", 7, 0.9))


def northpole():
    rng = random.Random(2512)
    lv = Arena("northpole")
    g = lv.g
    half = 22
    g.box("Yard", [-half - 2, -0.2, -half - 2], [half + 2, 0, half + 2], "snow")
    g.box("Field", [-80, -0.25, -80], [80, -0.05, 80], "snow_shade", collider=False)
    g.box("LanePath", [-1.8, -0.2, -half], [1.8, 0.02, 11], "snow_shade")
    g.box("LaneRing", [-8, -0.2, -6], [8, 0.02, 2], "snow_shade")
    g.box("LaneStable", [1.8, -0.2, 7], [12, 0.02, 10], "snow_shade")
    walled_yard(g, lv, half, "snow", gate=(-2.2, 2.2))

    # the giant tree in the ring: tiers of pine hung with bulbs, a star on top and a ring of presents
    pine(g, 0, -2, 11, snowy=False)
    for i in range(22):
        a = math.radians(i * 47)
        h = 2.6 + (i % 7) * 1.1
        r = 11 * 0.32 * (1 - (h - 2.2) / 11 / 1.05) + 0.1
        g.sphere("Bulb", [math.sin(a) * r, h, -2 + math.cos(a) * r], 0.14, ("bulb_red", "bulb_blue", "bulb_gold")[i % 3])
    g.block("TreeStar", [0, 11.6, -2], [0.7, 0.7, 0.15], "bulb_gold", collider=False)
    tilted(g, "TreeStar", [0, 11.6, -2], [0.7, 0.7, 0.15], "bulb_gold", [0, 0, 45])
    lv.lights += [light("TreeStarLight", [0, 11, -3.2], "#FFE08A", 14, 1.4),
                  light("TreeGlowRed", [-2.5, 3.5, -4.5], "#FF5050", 7, 1.0),
                  light("TreeGlowBlue", [2.5, 5.0, 0.0], "#5AA8FF", 7, 1.0)]
    for i, (x, z) in enumerate(((-3.2, -5.0), (3.0, -5.2), (-3.6, 0.8), (3.4, 1.0), (0.0, -6.0))):
        present(g, x, z, 0.8 + (i % 3) * 0.2, ("present_red", "present_green", "present_blue")[i % 3], yaw=i * 17)

    # Santa's workshop on the north side: log walls, an open door to the warm benches, a red roof under snow
    cz0, cz1, cx = 11, 20, 7
    g.box("Court", [-cx, -0.2, cz0], [cx, 0.03, cz1], "log")
    g.box("WorkshopWallW", [-cx, 0, cz0], [-cx + 0.5, 4.2, cz1], "log")
    g.box("WorkshopWallE", [cx - 0.5, 0, cz0], [cx, 4.2, cz1], "log")
    g.box("WorkshopWallN", [-cx, 0, cz1 - 0.5], [cx, 4.2, cz1], "log")
    g.box("WorkshopFrontW", [-cx, 0, cz0], [-1.6, 4.2, cz0 + 0.5], "log")
    g.box("WorkshopFrontE", [1.6, 0, cz0], [cx, 4.2, cz0 + 0.5], "log")
    g.box("WorkshopLintel", [-1.6, 3.0, cz0], [1.6, 4.2, cz0 + 0.5], "log", collider=False)
    for side in (-1, 1):
        tilted(g, "WorkshopRoof", [side * 3.7, 5.3, (cz0 + cz1) / 2], [8.4, 0.3, cz1 - cz0 + 1.4], "roof_red", [0, 0, -side * 28])
        tilted(g, "RoofSnow", [side * 3.6, 5.55, (cz0 + cz1) / 2], [7.6, 0.18, cz1 - cz0 + 1.2], "snow", [0, 0, -side * 28])
    g.box("Chimney", [3.0, 4.0, 17.5], [4.0, 7.8, 18.5], "brick_dark", collider=False)
    lv.lights.append(light("ChimneyGlow", [3.5, 8.4, 18.0], "#FF9A40", 6, 1.2))
    for z in (13.5, 16.5):
        g.box("Workbench", [-5.8, 0, z], [-3.0, 0.9, z + 1.0], "wood")
        g.box("Workbench", [3.0, 0, z], [5.8, 0.9, z + 1.0], "wood")
        present(g, -4.4, z + 0.5, 0.4, "present_blue", collider=False)
        present(g, 4.4, z + 0.5, 0.4, "present_red", collider=False)
    g.box("WorkshopFireplace", [-1.5, 0, 19.0], [1.5, 1.6, 19.5], "brick")
    g.box("Fire", [-0.8, 0.2, 18.9], [0.8, 0.9, 19.0], "fire", collider=False)
    lv.lights += [light("WorkshopWarm", [0, 2.6, 16], "#FFB870", 11, 1.5), light("FireGlow", [0, 1.0, 18.2], "#FF8A30", 6, 1.3)]
    g.box("WorkshopSign", [-2.4, 4.4, cz0 - 0.05], [2.4, 5.0, cz0], "bulb_gold", collider=False)

    # the reindeer stable east: an open shed with hay, the sleigh waiting outside
    g.box("StableBack", [13, 0, 14], [20, 3.0, 14.5], "log")
    g.box("StableSideW", [13, 0, 8], [13.5, 3.0, 14.5], "log")
    g.box("StableSideE", [19.5, 0, 8], [20, 3.0, 14.5], "log")
    tilted(g, "StableRoof", [16.5, 3.4, 11.2], [7.6, 0.25, 7.2], "roof_red", [-12, 0, 0])
    for x in (14.8, 17.2):
        g.block("Hay", [x, 0.5, 12.6], [1.6, 1.0, 1.2], "hay")
    lv.lights.append(light("StableLamp", [16.5, 2.6, 10.5], "#FFD28C", 8, 1.1))
    g.block("Sleigh", [15.5, 0.7, 4.6], [1.8, 0.9, 3.2], "candy_red", yaw=8)
    g.block("SleighBack", [15.6, 1.4, 5.8], [1.8, 0.8, 0.4], "candy_red", collider=False, yaw=8)
    for dx in (-0.8, 0.8):
        g.block("SleighRunner", [15.5 + dx, 0.12, 4.6], [0.1, 0.12, 3.8], "present_gold", collider=False, yaw=8)
    present(g, 15.4, 4.4, 0.5, "present_green", collider=False)

    # the frozen pond west with its igloos, snowmen about the yard
    g.box("Court", [-18, -0.2, -12], [-9, 0.04, -3], "ice")
    for x, z in ((-16, 5), (-9.5, 7.5)):
        g.sphere("Igloo", [x, 0, z], 2.2, "snow")
        g.block("IglooCollider", [x, 0.8, z], [3.0, 1.6, 3.0], "snow")
        g.solid[-1]["components"] = [c for c in g.solid[-1]["components"] if c["type"] != "PrimitiveShape"]
        g.block("IglooDoor", [x, 0.5, z - 1.9], [0.8, 1.0, 0.6], "iron", collider=False)
        lv.lights.append(light("IglooGlow", [x, 0.8, z - 2.6], "#9FD8FF", 5, 1.0))
    for x, z in ((-6, -15), (8, -13), (-13, -17), (11, 1.5)):
        snowman(g, x, z)
    # candy-cane lamps along the paths, pines in the yard's corners, presents left about
    for x, z in ((-2.6, -18), (2.6, -13), (-2.6, -9), (2.6, 5), (-2.6, 8), (9, 8.8), (-9, -1.5), (9, -4.5)):
        candy_cane(g, lv.lights, x, z)
    for x, z, h in ((-19, -19, 6), (19, -19, 6.5), (-19, 18, 7), (19.5, 19, 6), (-20, -2, 5), (20, -8, 5.5), (7, -19, 5)):
        pine(g, x, z, h)
    for i in range(10):
        x, z = rng.uniform(-18, 18), rng.uniform(-18, 8)
        if abs(x) < 9 and -8 < z < 4 or abs(x) < 3 or (x < -8 and -13 < z < -2):
            continue
        present(g, x, z, rng.uniform(0.4, 0.7), rng.choice(("present_red", "present_green", "present_blue")),
                yaw=rng.uniform(0, 90), collider=False)

    # outside: snowy woods all round, and the aurora over the north
    for i in range(36):
        a = math.radians(i * 10 + rng.uniform(-3, 3))
        dist = rng.uniform(32, 40)
        pine(g, math.sin(a) * dist, math.cos(a) * dist, rng.uniform(8, 13), collider=False)
    for i, (x, y, z, w, mat) in enumerate(((-20, 26, 48, 40, "aurora_green"), (15, 30, 52, 36, "aurora_violet"),
                                           (0, 22, 44, 30, "aurora_green"))):
        tilted(g, "Aurora", [x, y, z], [w, 4.0, 0.2], mat, [0, i * 12 - 12, 8 - i * 7])

    start = [0, 0, -19]
    face = [0, 0, -12]
    zones = [
        spawn_zone("SpawnStable", [[16.5, 0, 10.5], [14.5, 0, 6.5], [18.5, 0, 6.5]], face),
        spawn_zone("SpawnWorkshop", [[-12, 0, 19.5], [12, 0, 19.5], [-3, 0, 21.0], [4, 0, 21.0]], face),
        spawn_zone("SpawnPond", [[-19, 0, -14], [-19, 0, -6], [-7, 0, -13.5]], face),
        spawn_zone("SpawnWoods", [[19.5, 0, -14], [20.5, 0, 3], [-20.5, 0, 12], [-6, 0, 19.8]], face),
    ]
    for (x, z), colour in (((-4.5, -8.2), "#FF7070"), ((4.5, -8.2), "#FFD070"), ((-3.6, 9.0), "#90FF90")):
        lv.lights.append(light("StationLight", [x, 2.6, z - 1.0], colour, 6, 1.3))
    lv.stations += [
        station("BuyHealth", "Objects/BuyStationRestoreHealth", [-4.5, 0, -8.2], 180),
        station("BuyAmmo", "Objects/BuyStationRefillAmmo", [4.5, 0, -8.2], 180),
        station("BuyPowerUp", "Objects/BuyStationPowerUp", [-3.6, 0, 9.0], 180),
    ]
    lv.place("AwardSleigh", "Objects/Effects/AwardMoney", [0, 0.9, -8.2])
    lv.arena(start, 0, zones, [SHAMBLERS, RUNNERS, SANTAS], [-half, -1, -half], [half, 8, half])
    return lv.build_arena(ambient=[0.3, 0.33, 0.42], sky=[0.08, 0.1, 0.2], fog_end=75, sun_rot=[30, 200, 0],
                          sun_colour="#C8D8FF", sun_intensity=0.55)


# ---- subway: an underground station, a stopped train, track beds that run off into dark tunnels ----------------

def subway():
    rng = random.Random(404)
    lv = Arena("subway")
    g = lv.g
    hx, tz0, tz1, tunnel = 20, 9, 14, 30
    # the platform between the two track beds, the beds a step down and running on into the tunnels
    g.box("HallFloor", [-hx, -0.6, -tz0], [hx, 0, tz0], "tile")
    g.box("HallFloorEdge", [-hx, 0, -tz0], [hx, 0.01, -tz0 + 0.5], "stripe", collider=False)
    g.box("HallFloorEdge", [-hx, 0, tz0 - 0.5], [hx, 0.01, tz0], "stripe", collider=False)
    for z0, z1 in ((-tz1, -tz0), (tz0, tz1)):
        g.box("LaneTrack", [-tunnel, -0.6, z0], [tunnel, -0.35, z1], "gravel")
        for dz in (1.6, 3.4):
            z = z0 + dz
            g.box("Rail", [-tunnel, -0.35, z - 0.05], [tunnel, -0.22, z + 0.05], "metal", collider=False)
        for x in range(-tunnel, tunnel, 2):
            g.box("Sleeper", [x, -0.35, z0 + 0.8], [x + 0.3, -0.3, z1 - 0.8], "wood", collider=False)
    # the hall: tiled walls with adverts, a ceiling of strip lamps, columns down the platform
    g.box("WallN", [-hx, -0.6, tz1], [hx, 6, tz1 + 0.5], "tile_dark")
    g.box("WallS", [-hx, -0.6, -tz1 - 0.5], [hx, 6, -tz1], "tile_dark")
    for x in (-hx - 0.5, hx):
        g.box("WallEnd", [x, -0.6, -tz0], [x + 0.5, 6, tz0], "tile_dark")
        g.box("WallEndTop", [x, 4, -tz1], [x + 0.5, 6, tz1], "tile_dark", collider=False)
    g.box("Ceiling", [-hx - 0.5, 6, -tz1 - 0.5], [hx + 0.5, 6.4, tz1 + 0.5], "concrete_dark")
    for i, x in enumerate(range(-16, 17, 8)):
        for z, face in ((tz1 - 0.02, 0), (-tz1 + 0.02, 1)):
            mat = ("neon_pink", "container_blue", "neon_green", "container_red", "car_yellow")[(i + face) % 5]
            g.box("Advert", [x - 2, 1.6, z - 0.02], [x + 2, 3.6, z + 0.02], mat, collider=False)
    g.box("StationSign", [-4, 4.2, tz1 - 0.04], [4, 5.0, tz1], "plaster_blue", collider=False)
    g.box("StationSign", [-4, 4.2, -tz1], [4, 5.0, -tz1 + 0.04], "plaster_blue", collider=False)
    for x in range(-15, 16, 6):
        for z in (-4.5, 4.5):
            g.cylinder("Column", [x, 0, z], 0.4, 6, "concrete")
    for x in (-12, 0, 12):
        for z in (-11.5, 0, 11.5):
            g.box("StripLamp", [x - 2.5, 5.9, z - 0.15], [x + 2.5, 6.0, z + 0.15], "lamp_cold", collider=False)
            lv.lights.append(light("StripLight", [x, 5.2, z], "#D8ECFF", 11, 0.9))
    for x in (-9, 3, 9):
        g.box("Bench", [x - 1.2, 0, -1.4], [x + 1.2, 0.45, -0.9], "wood")
        g.box("Bench", [x - 1.2, 0, 0.9], [x + 1.2, 0.45, 1.4], "wood")
    g.box("Vending", [-18.6, 0, -6.5], [-17.4, 2.0, -5.5], "neon_green")
    g.box("Vending", [17.4, 0, 5.5], [18.6, 2.0, 6.5], "neon_pink")
    g.box("TicketMachine", [-18.6, 0, 2.0], [-17.8, 1.6, 3.2], "metal")
    lv.lights += [light("VendingGlow", [-17, 1.4, -6], "#5CFF8A", 5, 1.0), light("VendingGlow", [17, 1.4, 6], "#FF4FA8", 5, 1.0)]
    # the stair to the street in the middle of the platform, its top fallen in
    g.box("StairWallW", [-4.5, 0, -2.6], [-4.2, 4.0, 2.6], "tile_dark")
    g.box("StairWallE", [4.2, 0, -2.6], [4.5, 4.0, 2.6], "tile_dark")
    g.box("StairWallN", [-4.5, 0, 2.3], [4.5, 4.0, 2.6], "tile_dark")
    for i in range(8):
        g.box("StairStep", [-4.2, 0, 2.3 - (i + 1) * 0.5], [4.2, 0.3 + i * 0.45, 2.3 - i * 0.5], "concrete", collider=False)
    g.box("StairMass", [-4.2, 0, -1.7], [4.2, 3.6, 2.3], "concrete_dark")
    for i in range(6):
        tilted(g, "Rubble", [rng.uniform(-3.5, 3.5), 3.6 + rng.uniform(0, 0.6), rng.uniform(-1.2, 2.0)],
               [rng.uniform(0.8, 1.6), rng.uniform(0.4, 0.9), rng.uniform(0.8, 1.4)], "concrete", [rng.uniform(-20, 20), rng.uniform(0, 90), rng.uniform(-20, 20)])
    g.box("StairLamp", [-0.6, 3.9, -1.9], [0.6, 4.0, -1.7], "fire", collider=False)
    lv.lights.append(light("StairGlow", [0, 3.0, -3.2], "#FF9A50", 6, 1.0))
    # the train stopped on the north bed: a long car with lit windows and open doors
    g.box("Train", [-12, -0.35, tz0 + 0.9], [6, 3.2, tz1 - 0.9], "car_white")
    g.box("TrainStripe", [-12.05, 0.5, tz0 + 0.85], [6.05, 0.8, tz0 + 0.9], "container_red", collider=False)
    for x in range(-11, 6, 3):
        g.box("TrainWindow", [x, 1.5, tz0 + 0.86], [x + 2.0, 2.5, tz0 + 0.9], "lamp_cold", collider=False)
    lv.lights.append(light("TrainGlow", [-3, 2.0, tz0 + 0.2], "#DDF0FF", 9, 1.0))
    # the tunnels: dark tubes past the hall's ends, a red signal in each
    for sx in (-1, 1):
        x0, x1 = (hx, tunnel) if sx > 0 else (-tunnel, -hx)
        for z0, z1 in ((-tz1, -tz0), (tz0, tz1)):
            g.box("TunnelWall", [x0, -0.6, z0 - 0.5], [x1, 4, z0], "concrete_dark")
            g.box("TunnelWall", [x0, -0.6, z1], [x1, 4, z1 + 0.5], "concrete_dark")
            g.box("TunnelRoof", [x0, 4, z0 - 0.5], [x1, 4.4, z1 + 0.5], "concrete_dark", collider=False)
            end = tunnel if sx > 0 else -tunnel - 0.5
            g.box("TunnelEnd", [end, -0.6, z0], [end + 0.5, 4, z1], "concrete_dark")
            sig = [sx * (hx + 3), 2.6, z0 + 0.3]
            g.block("Signal", sig, [0.2, 0.2, 0.1], "fire", collider=False)
            lv.lights.append(light("SignalGlow", [sig[0], 2.2, (z0 + z1) / 2], "#FF4030", 6, 0.9))

    start = [-16, 0, -2]
    face = [-10, 0, -2]
    zones = [
        spawn_zone("SpawnTunnelsS", [[-27, -0.35, -11.5], [27, -0.35, -11.5]], face),
        spawn_zone("SpawnTunnelsN", [[-27, -0.35, 11.5], [27, -0.35, 11.5], [15, -0.35, 11.5]], face),
        spawn_zone("SpawnPlatformEnds", [[18, 0, 7.5], [18, 0, -7.5], [-18, 0, 7.8]], face),
        spawn_zone("SpawnStair", [[0, 0, 4.0], [-6, 0, 3.2], [6, 0, 3.2]], face),
    ]
    for (x, z), colour in (((-12, -6.8), "#FF7070"), ((12, -6.8), "#FFD070"), ((-7, 6.8), "#90FF90")):
        lv.lights.append(light("StationLight", [x, 2.6, z - 1.0 if z < 0 else z + 1.0], colour, 6, 1.3))
    lv.stations += [
        station("BuyHealth", "Objects/BuyStationRestoreHealth", [-12, 0, -6.8], 0),
        station("BuyAmmo", "Objects/BuyStationRefillAmmo", [12, 0, -6.8], 0),
        station("BuyPowerUp", "Objects/BuyStationPowerUp", [-7, 0, 6.8], 180),
    ]
    lv.place("AwardPlatform", "Objects/Effects/AwardMoney", [-9.5, 0.9, -6.8])
    lv.arena(start, 90, zones, [SHAMBLERS, RUNNERS, VOMITTERS, ARMOURED], [-tunnel, -2, -tz1], [tunnel, 6, tz1])
    return lv.build_arena(ambient=[0.24, 0.25, 0.28], sky=[0.05, 0.05, 0.07], fog_end=45, sun_rot=[70, 10, 0],
                          sun_colour="#8090A8", sun_intensity=0.25)


# ---- arena_3: a scrapyard at dusk, wrecks piled in rows, a crane over the crusher, fires in barrels ----------------

def wreck_pile(g, rng, x, z, along_x):
    """Two or three crushed cars on top of each other, each turned a little."""
    y = 0.0
    for i in range(rng.choice((2, 3))):
        h = rng.uniform(0.7, 1.0)
        mat = rng.choice(("rust", "car_yellow", "car_white", "container_blue", "container_red", "rust"))
        size = [4.2, h, 1.9] if along_x else [1.9, h, 4.2]
        g.block("Wreck", [x + rng.uniform(-0.2, 0.2), y + h / 2, z + rng.uniform(-0.2, 0.2)], size, mat,
                yaw=rng.uniform(-8, 8), collider=i == 0)
        y += h
    if y > 1.0:
        # the pile stands as one block to the bodies that walk into it
        g.block("WreckCore", [x, y / 2, z], [4.0, y, 1.8] if along_x else [1.8, y, 4.0], "rust")
        g.solid[-1]["components"] = [c for c in g.solid[-1]["components"] if c["type"] != "PrimitiveShape"]


def fire_barrel(g, lights, x, z):
    g.cylinder("Barrel", [x, 0, z], 0.35, 0.9, "rust")
    g.sphere("Flames", [x, 1.05, z], 0.32, "fire")
    lights.append(light("BarrelFire", [x, 1.6, z], "#FF9A40", 9, 1.4))


def scrapyard():
    rng = random.Random(333)
    lv = Arena("arena_3")
    g = lv.g
    half = 23
    g.box("Yard", [-half - 2, -0.2, -half - 2], [half + 2, 0, half + 2], "concrete_dark")
    g.box("Field", [-80, -0.25, -80], [80, -0.05, 80], "earth", collider=False)
    for i in range(14):
        x, z = rng.uniform(-20, 20), rng.uniform(-20, 20)
        g.block("OilStain", [x, 0.01, z], [rng.uniform(1, 3), 0.01, rng.uniform(1, 3)], "iron", collider=False, yaw=rng.uniform(0, 90))
    # the chain-link fence: posts, mesh and a strand of wire on top, a gate on the south side shut behind the player
    walled_yard(g, lv, half, "concrete", bank_height=0.4, gate=(-3, 3))
    for i in range(-half, half + 1, 3):
        for x, z in ((i, -half - 0.3), (i, half + 0.3), (-half - 0.3, i), (half + 0.3, i)):
            g.cylinder("FencePost", [x, 0.4, z], 0.05, 2.6, "metal", collider=False)
    for z in (-half - 0.3, half + 0.3):
        g.box("FenceMesh", [-half, 0.4, z - 0.01], [half, 2.8, z + 0.01], "iron", collider=False)
        g.box("FenceWire", [-half, 3.0, z - 0.02], [half, 3.05, z + 0.02], "metal", collider=False)
    for x in (-half - 0.3, half + 0.3):
        g.box("FenceMesh", [x - 0.01, 0.4, -half], [x + 0.01, 2.8, half], "iron", collider=False)
        g.box("FenceWire", [x - 0.02, 3.0, -half], [x + 0.02, 3.05, half], "metal", collider=False)
    # rows of wreck piles west and east of the yard's lane, a second row across the north
    for x in (-17, -11):
        for z in range(-18, 18, 6):
            wreck_pile(g, rng, x, z + rng.uniform(-0.5, 0.5), along_x=False)
    for x in (11, 17):
        for z in range(-12, 18, 6):
            wreck_pile(g, rng, x, z + rng.uniform(-0.5, 0.5), along_x=False)
    for x in range(-6, 7, 6):
        wreck_pile(g, rng, x, 18.5, along_x=True)
    # the crusher and the crane that feeds it, a car hanging from the hook
    g.box("Crusher", [-3, 0, 8], [3, 2.2, 12], "container_green")
    g.box("CrusherPress", [-2.6, 2.2, 8.4], [2.6, 2.8, 11.6], "metal", collider=False)
    g.box("CrusherCab", [3, 0, 10.5], [4.6, 2.6, 12], "car_yellow")
    lv.lights.append(light("CrusherLamp", [0, 3.6, 7.0], "#FFC060", 9, 1.2))
    g.box("CraneMast", [8, 0, 4], [9, 14, 5], "car_yellow")
    g.box("CraneJib", [-6, 13.2, 4.2], [9, 14.0, 4.8], "car_yellow", collider=False)
    g.box("CraneCounter", [9, 12.4, 3.9], [12, 14.2, 5.1], "concrete", collider=False)
    g.box("CraneCable", [-1.03, 8.0, 4.47], [-0.97, 13.2, 4.53], "iron", collider=False)
    g.block("HangingCar", [-1, 7.3, 4.5], [1.8, 1.2, 4.0], "car_white", collider=False, yaw=20)
    # the office shack by the gate, containers along the south-east, floodlights on poles
    g.box("Shack", [-21, 0, -21], [-15, 3.0, -16], "container_blue")
    g.box("ShackRoof", [-21.3, 3.0, -21.3], [-14.7, 3.2, -15.7], "metal", collider=False)
    g.box("ShackWindow", [-15.02, 1.2, -19.5], [-14.98, 2.2, -17.5], "lamp", collider=False)
    lv.lights.append(light("ShackLight", [-14, 2.0, -18.5], "#FFE0A0", 7, 1.1))
    ml.container(g, "ContainerA", 14, 0, -19, "container_red", along_x=True)
    ml.container(g, "ContainerB", 14, 2.6, -19, "container_green", along_x=True)
    ml.container(g, "ContainerC", 20, 0, -15, "container_blue")
    for x, z, side in ((-8, -20, 1), (8, -8, -1), (-6, 14, 1), (20, 20, 1), (-20, 20, -1), (-20, 0, -1), (21, 0, 1)):
        ml.street_lamp(g, lv.lights, "Floodlight", x, z, side, "#FFE8C0", 7)
    for x, z in ((-5, -12), (5, 0), (-4, 4), (6, 14), (-14, 20)):
        fire_barrel(g, lv.lights, x, z)
    for i in range(10):
        x, z = rng.uniform(-8, 8), rng.uniform(-18, 16)
        if -4 < x < 4 and 7 < z < 13 or abs(x) < 2.5:
            continue
        g.block("Tyres", [x, 0.25, z], [0.9, 0.5, 0.9], "iron", yaw=rng.uniform(0, 90))
    # hills and pylons beyond the fence
    for i in range(30):
        a = math.radians(i * 12 + rng.uniform(-4, 4))
        dist = rng.uniform(40, 50)
        h = rng.uniform(5, 11)
        g.block("Hill", [math.sin(a) * dist, h / 2 - 1, math.cos(a) * dist], [rng.uniform(12, 18), h, 8], "moss", collider=False,
                yaw=-math.degrees(a))

    start = [0, 0, -20]
    face = [0, 0, -12]
    zones = [
        spawn_zone("SpawnWestRows", [[-14, 0, 16], [-14, 0, 4], [-20.5, 0, -8]], face),
        spawn_zone("SpawnEastRows", [[14, 0, 16], [14, 0, 4], [20.5, 0, 8]], face),
        spawn_zone("SpawnNorth", [[-9, 0, 21.5], [9, 0, 21.5], [0, 0, 21.5]], face),
        spawn_zone("SpawnCrusher", [[-5, 0, 10], [5.5, 0, 9]], face),
    ]
    for (x, z), colour in (((-4.5, -9.0), "#FF7070"), ((4.5, -9.0), "#FFD070"), ((0.0, 2.0), "#90FF90")):
        lv.lights.append(light("StationLight", [x, 2.6, z - 1.0], colour, 6, 1.3))
    lv.stations += [
        station("BuyHealth", "Objects/BuyStationRestoreHealth", [-4.5, 0, -9.0], 180),
        station("BuyAmmo", "Objects/BuyStationRefillAmmo", [4.5, 0, -9.0], 180),
        station("BuyPowerUp", "Objects/BuyStationPowerUp", [0.0, 0, 2.0], 180),
    ]
    lv.place("Barrel0", "Objects/Effects/ExplodableBarrel", [2.5, 0, -4])
    lv.place("Barrel1", "Objects/Effects/ExplodableBarrel", [-3, 0, 6])
    lv.place("Crate0", "Objects/Effects/BreakableCrate", [-2.5, 0.35, -4], 30)
    lv.place("AwardYard", "Objects/Effects/AwardMoney", [0, 0.9, -14])
    lv.arena(start, 0, zones, [SHAMBLERS, RUNNERS, ATHLETES, BOSS], [-half, -1, -half], [half, 8, half], use_boss=True)
    return lv.build_arena(ambient=[0.3, 0.27, 0.3], sky=[0.36, 0.24, 0.26], fog_end=70, sun_rot=[12, 250, 0],
                          sun_colour="#FFB080", sun_intensity=0.7)


# name, builder, whether it is open to the sky (its sun shadows baked)
ARENAS = (("graveyard", graveyard, True), ("northpole", northpole, True), ("subway", subway, False),
          ("arena_3", scrapyard, True))
DEMO_BUTTON = "PlayArenaButton"
BACK_BUTTON = "BackButton"


def patch_demo_menu():
    """The demo menu gets a button that starts the graveyard as an arena, made like the mission buttons beside it;
    the rest of the scene is kept."""
    path = os.path.join(ml.CONTENT, "scenes", "DemoMenu.json")
    with open(path, encoding="utf-8") as f:
        doc = json.load(f)
    layout_path = "Demo/Gui_Demo/MenuPivot/Play_Layout"
    node = {"children": doc["objects"]}
    for name in layout_path.split("/"):
        node = next(o for o in node["children"] if o["name"] == name)
    kids = [o for o in node["children"] if o["name"] != DEMO_BUTTON]
    model = next(o for o in kids if o["name"] == "PlayLevel2_3Button")
    text = json.dumps(model).replace(layout_path + "/PlayLevel2_3Button", layout_path + "/" + DEMO_BUTTON)
    button = json.loads(text)
    button["name"] = DEMO_BUTTON
    button["transform"]["position"] = [240, 245, 0]
    label = next(c for c in button["children"] if c["name"] == "Label")
    next(c for c in label["components"] if c["type"] == "GUIBase_Label")["fields"]["m_Text"] = "Arena: graveyard"
    node["children"] = [o for o in kids if o["name"] != BACK_BUTTON] + [button, back_button(model, layout_path)]
    write_json(path, doc)


def back_button(model, layout_path):
    """The way back to where the menu was opened (Escape does the same, and the label says so): a short button at the
    panel's top left, beside the title."""
    text = json.dumps(model).replace(layout_path + "/PlayLevel2_3Button", layout_path + "/" + BACK_BUTTON)
    button = json.loads(text)
    button["name"] = BACK_BUTTON
    button["transform"]["position"] = [70, 45, 0]
    for o in [button] + button["children"]:
        widget = next(c for c in o["components"] if c["type"] == "GUIBase_Widget")["fields"]
        if o["name"] != "Label":
            widget["m_Width"], widget["m_Height"] = 92, 26
    label = next(c for c in button["children"] if c["name"] == "Label")
    next(c for c in label["components"] if c["type"] == "GUIBase_Label")["fields"]["m_Text"] = "Back (Esc)"
    return button


def main():
    write_materials()
    folder = os.path.join(ml.CONTENT, "scenes", "levels")
    for name, make, _ in ARENAS:
        write_json(os.path.join(folder, name + ".json"), make())
    patch_demo_menu()
    # open-air arenas get the sun's shadows baked like the open-air demo levels
    ml.bake([os.path.join(folder, name + ".json") for name, _, open_air in ARENAS if open_air])


if __name__ == "__main__":
    main()

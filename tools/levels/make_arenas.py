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
}

ml.SURFACE_OF.update({"iron": "Metal", "bark": "Wood", "leaves_dark": "Fabric", "moss": "Fabric", "earth": "Fabric"})

# Spawn shares per zombie kind, in the spawn table's order: Walker, Normal_Zombie, Fast_Zombie, Berserker, Vomitter,
# Swat, Boss1, Boss1_small, Athlete, BossSanta. One row per wave; after the last the rows start over, stronger.
N = "None"
SHAMBLERS = ["Medium", "VeryHigh", N, N, N, N, N, N, N, N]
RUNNERS = ["Low", "High", "Medium", N, N, N, N, N, N, N]
BRUTES = [N, "High", "High", "Low", "Low", N, N, N, N, N]


def write_materials():
    folder = os.path.join(ml.CONTENT, "materials")
    for name, (colour, shader) in MATERIALS.items():
        with open(os.path.join(folder, "level_" + name + ".mat"), "w", encoding="utf-8") as f:
            f.write('{\n  "shader": "%s",\n  "color": "%s"\n}\n' % (shader, colour))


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

    def arena(self, start, start_yaw, spawn_zones, rows, zone_lo, zone_hi):
        """The one game zone, the start trigger that opens every spawn zone, and the wave director."""
        gz = "Level/_GameZone/"
        self.zone("Zone0", zone_lo, zone_hi, start, yaw=start_yaw, children=[
            trigger("StartTrigger", [start[0], start[1] + 1, start[2]], [6, 3, 6])] + spawn_zones)
        self.script.wire(gz + "Zone0/StartTrigger", "Trigger", "On Enter",
                         *[act(gz + "Zone0/" + z["name"], "SpawnZone", "Enable") for z in spawn_zones])
        self.gameplays.append(obj("Arena", components=[comp("ArenaDirector", ENEMIES_IN_WAVE=25), spawn_settings(rows)],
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
    ]
    lv.arena(start, 0, zones, [SHAMBLERS, RUNNERS, BRUTES], [-half, -1, -half], [half, 8, half])
    return lv.build_arena(ambient=[0.2, 0.22, 0.3], sky=[0.1, 0.12, 0.2], fog_end=58, sun_rot=[38, 150, 0],
                          sun_colour="#B4C6FF", sun_intensity=0.5)


ARENAS = (("graveyard", graveyard),)
DEMO_BUTTON = "PlayArenaButton"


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
    node["children"] = kids + [button]
    write_json(path, doc)


def main():
    write_materials()
    folder = os.path.join(ml.CONTENT, "scenes", "levels")
    for name, make in ARENAS:
        write_json(os.path.join(folder, name + ".json"), make())
    patch_demo_menu()
    # open-air arenas get the sun's shadows baked like the open-air demo levels
    ml.bake([os.path.join(folder, name + ".json") for name, _ in ARENAS])


if __name__ == "__main__":
    main()

#!/usr/bin/env python3
"""Writes the city map scene content/scenes/levels/City.json, the materials its map draws with
(content/materials/city_*.mat) and the map's GUI sounds (content/sounds/gui/city_*.wav). Standard library only.

Run from the repository root: python3 tools/city-scene/make_city.py
The map is a grid of streets and blocks in districts (old town, downtown, the industrial docks, the park, the stadium
and the river), built from lit primitives, with the site slots as direct children of the root "City" and the city's
GUI (pivot "CityScreens" with the layouts "CityHud", "ScreenFade" and "StatusBar") on a 480 x 270 platform.
Objects other generators add to the scene (more layouts under "CityScreens", more children of "City", more root
objects) are kept on every run; everything this script writes is replaced.
"""
import json
import math
import os
import struct
import sys
import wave

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, ".."))
sys.path.insert(0, os.path.join(HERE, "..", "hud-layout"))
import scene_json  # noqa: E402
from scene_json import comp, ref, res, write_json  # noqa: E402
import make_hud as gui  # noqa: E402

OUT = os.path.join("content", "scenes", "levels", "City.json")
SKY = [0.46, 0.42, 0.40]
# The map is laid out in street units and shown at this scale, so that the camera's reach covers the whole city.
MAP_SCALE = 0.5


def obj(*args, **kw):
    kw.setdefault("digits", 3)
    return scene_json.obj(*args, **kw)


# ---- materials ------------------------------------------------------------------------------------------------------

MATERIALS = {
    "ground": ("#4A4B3E", "Diffuse"),
    "asphalt": ("#34363B", "Diffuse"),
    "stripe": ("#D9D2A6", "Diffuse"),
    "sidewalk": ("#8B877D", "Diffuse"),
    "lawn": ("#4F6E37", "Diffuse"),
    "lawn_dry": ("#6E7340", "Diffuse"),
    "tree": ("#35592E", "Diffuse"),
    "tree_dark": ("#2A4426", "Diffuse"),
    "trunk": ("#5A4330", "Diffuse"),
    "water": ("#2E5A78", "Diffuse"),
    "sand": ("#A89A72", "Diffuse"),
    "house_cream": ("#C9B896", "Diffuse"),
    "house_blue": ("#7890A4", "Diffuse"),
    "house_red": ("#A8584A", "Diffuse"),
    "house_green": ("#7C9070", "Diffuse"),
    "roof_red": ("#7E3328", "Diffuse"),
    "roof_dark": ("#3E3A3A", "Diffuse"),
    "tower_grey": ("#7D838C", "Diffuse"),
    "tower_blue": ("#52708E", "Diffuse"),
    "tower_sand": ("#B2A285", "Diffuse"),
    "glass": ("#9CC1D6", "Diffuse"),
    "concrete": ("#97938A", "Diffuse"),
    "concrete_dark": ("#5E5B56", "Diffuse"),
    "warehouse": ("#8A6A4C", "Diffuse"),
    "rust": ("#8E4E27", "Diffuse"),
    "metal": ("#6F757B", "Diffuse"),
    "container_red": ("#A2332A", "Diffuse"),
    "container_blue": ("#2D5C8C", "Diffuse"),
    "container_green": ("#3F6E3A", "Diffuse"),
    "container_yellow": ("#B99A2E", "Diffuse"),
    "white": ("#E4E2DC", "Diffuse"),
    "cross_red": ("#C0282A", "Diffuse"),
    "church": ("#B7AE9C", "Diffuse"),
    "stadium": ("#A7A9A8", "Diffuse"),
    "field": ("#5C8A3C", "Diffuse"),
    "car_burnt": ("#2B2724", "Diffuse"),
    "car_red": ("#8C2B25", "Diffuse"),
    "car_white": ("#C8C8C2", "Diffuse"),
    "barrier": ("#C79A2A", "Diffuse"),
    "sandbag": ("#8D7D58", "Diffuse"),
    "fire": ("#FF8A2A", "Unlit/Color"),
    "lamp": ("#FFE9B0", "Unlit/Color"),
    "neon_pink": ("#FF4FA8", "Unlit/Color"),
    "neon_gold": ("#FFD23A", "Unlit/Color"),
    "beacon": ("#FF3A2A", "Unlit/Color"),
    "black": ("#000000", "Unlit/Color"),
    "helipad": ("#C8C4B4", "Diffuse"),
}


def write_materials():
    folder = os.path.join("content", "materials")
    for name, (colour, shader) in MATERIALS.items():
        write_json(os.path.join(folder, "city_" + name + ".mat"), {"shader": shader, "color": colour})


# ---- the map's shapes -----------------------------------------------------------------------------------------------

class Map:
    """Decorations without colliders, so a tap's ray meets only the sites."""

    def __init__(self):
        self.parts = {}
        self.lights = []

    def add(self, group, o):
        self.parts.setdefault(group, []).append(o)

    def shape(self, group, name, center, size, mat, kind="Cube", yaw=0):
        rot = [0, yaw, 0] if yaw else None
        self.add(group, obj(name, center, [comp("PrimitiveShape", Shape=kind, Material=res("materials/city_" + mat))],
                            scale=size, rot=rot, static=True))

    def box(self, group, name, x0, z0, x1, z1, y0, y1, mat, yaw=0):
        self.shape(group, name, [(x0 + x1) / 2, (y0 + y1) / 2, (z0 + z1) / 2], [abs(x1 - x0), abs(y1 - y0), abs(z1 - z0)], mat, yaw=yaw)

    def cylinder(self, group, name, x, z, radius, y0, y1, mat):
        self.shape(group, name, [x, (y0 + y1) / 2, z], [radius * 2, (y1 - y0) / 2, radius * 2], mat, "Cylinder")

    def sphere(self, group, name, x, y, z, radius, mat, squash=1.0):
        self.shape(group, name, [x, y, z], [radius * 2, radius * 2 * squash, radius * 2], mat, "Sphere")

    def light(self, name, pos, colour, rng, intensity):
        self.lights.append(obj(name, pos, [comp("Light", type="Point", color=colour, range=rng * MAP_SCALE, intensity=intensity)]))

    def tree(self, group, x, z, size=1.0, dark=False):
        self.cylinder(group, "Trunk", x, z, 0.06 * size, 0, 0.45 * size, "trunk")
        self.sphere(group, "Crown", x, 0.62 * size, z, 0.32 * size, "tree_dark" if dark else "tree")

    def car(self, group, x, z, yaw, mat):
        self.box(group, "Car", x - 0.22, z - 0.42, x + 0.22, z + 0.42, 0.03, 0.22, mat, yaw)
        self.box(group, "CarTop", x - 0.18, z - 0.2, x + 0.18, z + 0.18, 0.22, 0.36, mat, yaw)


class Rng:
    """A small fixed-seed generator: the same map on every run."""

    def __init__(self, seed):
        self.s = seed

    def next(self):
        self.s = (self.s * 1103515245 + 12345) & 0x7FFFFFFF
        return self.s / 0x7FFFFFFF

    def range(self, a, b):
        return a + (b - a) * self.next()

    def pick(self, items):
        return items[int(self.next() * len(items)) % len(items)]


# Streets: east-west at these z, north-south at these x.
ROADS_Z = [-3.0, 3.5, 10.0, 16.5, 23.0]
ROADS_X = [-15.0, -8.5, -2.0, 4.5, 11.0, 17.5]
EXTENT_X = (-22.0, 26.0)
EXTENT_Z = (-9.0, 23.0)
ROAD_W = 1.2
RIVER_Z = (25.0, 31.0)


def streets(m):
    m.box("Ground", "Ground", -40, -20, 44, 50, -0.1, 0.0, "ground")
    for z in ROADS_Z:
        m.box("Streets", "Road", EXTENT_X[0], z - ROAD_W / 2, EXTENT_X[1], z + ROAD_W / 2, 0.0, 0.02, "asphalt")
        x = EXTENT_X[0] + 0.6
        while x < EXTENT_X[1] - 0.6:
            if all(abs(x - rx) > ROAD_W for rx in ROADS_X):
                m.box("Streets", "Stripe", x - 0.25, z - 0.03, x + 0.25, z + 0.03, 0.02, 0.03, "stripe")
            x += 1.4
    for x in ROADS_X:
        m.box("Streets", "Road", x - ROAD_W / 2, EXTENT_Z[0], x + ROAD_W / 2, RIVER_Z[0] - 0.4, 0.0, 0.021, "asphalt")
        z = EXTENT_Z[0] + 0.6
        while z < RIVER_Z[0] - 1:
            if all(abs(z - rz) > ROAD_W for rz in ROADS_Z):
                m.box("Streets", "Stripe", x - 0.03, z - 0.25, x + 0.03, z + 0.25, 0.021, 0.031, "stripe")
            z += 1.4


def cells():
    xs = [EXTENT_X[0]] + ROADS_X + [EXTENT_X[1]]
    zs = [EXTENT_Z[0]] + ROADS_Z
    for i in range(len(xs) - 1):
        for j in range(len(zs) - 1):
            yield xs[i] + ROAD_W / 2 + 0.15, zs[j] + ROAD_W / 2 + 0.15, xs[i + 1] - ROAD_W / 2 - 0.15, zs[j + 1] - ROAD_W / 2 - 0.15


def district(x0, z0, x1, z1):
    cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
    if -2 < cx < 4.5 and -3 < cz < 3.5:
        return "park"
    if 17.5 < cx and 3.5 < cz < 16.5:
        return "stadium"
    if 4.5 < cx < 11 and 10 < cz < 16.5:
        return "casino"
    if -8.5 < cx < -2 and -3 < cz < 3.5:
        return "hospital"
    if -15 < cx < -8.5 and 10 < cz < 16.5:
        return "church"
    if cx < -8.5:
        return "oldtown"
    if cx > 4.5 and cz < 10:
        return "docks"
    if cz > 16.5:
        return "riverside"
    return "downtown"


def slab(m, x0, z0, x1, z1, mat):
    m.box("Blocks", "Pavement", x0, z0, x1, z1, 0.0, 0.05, mat)


def oldtown(m, r, x0, z0, x1, z1):
    slab(m, x0, z0, x1, z1, "lawn")
    for hx in (x0 + 1.1, x1 - 1.1):
        for hz in (z0 + 1.1, (z0 + z1) / 2, z1 - 1.1):
            if r.next() < 0.18:
                m.tree("Blocks", hx, hz, r.range(0.9, 1.3))
                continue
            w, d, h = r.range(0.9, 1.3), r.range(0.9, 1.2), r.range(0.6, 1.0)
            m.box("Blocks", "House", hx - w / 2, hz - d / 2, hx + w / 2, hz + d / 2, 0.05, h, r.pick(["house_cream", "house_blue", "house_red", "house_green"]))
            roof = "roof_red" if r.next() < 0.6 else "roof_dark"
            m.shape("Blocks", "Roof", [hx, h + 0.16, hz], [w * 0.72, 0.32, d * 0.72], roof, yaw=45)
    for k in range(3):
        m.tree("Blocks", (x0 + x1) / 2 + r.range(-0.5, 0.5), z0 + 1 + k * (z1 - z0 - 2) / 2, r.range(0.8, 1.2), dark=True)


def downtown(m, r, x0, z0, x1, z1):
    slab(m, x0, z0, x1, z1, "sidewalk")
    w = (x1 - x0 - 0.5) / 2
    d = (z1 - z0 - 0.5) / 2
    for i in range(2):
        for j in range(2):
            bx0, bz0 = x0 + 0.15 + i * (w + 0.2), z0 + 0.15 + j * (d + 0.2)
            h = r.range(1.4, 2.4) + j * r.range(0.4, 1.2)
            mat = r.pick(["tower_grey", "tower_blue", "tower_sand", "concrete"])
            m.box("Blocks", "Tower", bx0, bz0, bx0 + w, bz0 + d, 0.05, h, mat)
            if r.next() < 0.5:
                m.box("Blocks", "TowerTop", bx0 + w * 0.25, bz0 + d * 0.25, bx0 + w * 0.75, bz0 + d * 0.75, h, h + r.range(0.3, 0.8), "glass")
            else:
                m.box("Blocks", "RoofUnit", bx0 + w * 0.3, bz0 + d * 0.3, bx0 + w * 0.55, bz0 + d * 0.55, h, h + 0.15, "concrete_dark")


def docks(m, r, x0, z0, x1, z1):
    slab(m, x0, z0, x1, z1, "concrete")
    m.box("Blocks", "Warehouse", x0 + 0.2, z1 - 2.3, x1 - 0.2, z1 - 0.2, 0.05, r.range(0.9, 1.3), r.pick(["warehouse", "rust", "metal"]))
    m.box("Blocks", "WarehouseRoof", x0 + 0.3, z1 - 2.2, x1 - 0.3, z1 - 0.3, 1.3, 1.35, "concrete_dark")
    for k in range(int((x1 - x0) / 1.1)):
        cx = x0 + 0.7 + k * 1.1
        stack = 1 + int(r.next() * 2)
        for s in range(stack):
            m.box("Blocks", "Container", cx - 0.45, z0 + 0.4, cx + 0.45, z0 + 1.6, 0.05 + s * 0.42, 0.45 + s * 0.42,
                  r.pick(["container_red", "container_blue", "container_green", "container_yellow"]))
    if r.next() < 0.6:
        m.cylinder("Blocks", "Chimney", x1 - 0.6, z1 - 1.2, 0.18, 1.3, 3.2, "concrete_dark")


def park(m, r, x0, z0, x1, z1):
    slab(m, x0, z0, x1, z1, "lawn")
    m.cylinder("Blocks", "Pond", (x0 + x1) / 2 + 0.8, (z0 + z1) / 2 - 0.4, 1.1, 0.04, 0.07, "water")
    m.cylinder("Blocks", "Fountain", (x0 + x1) / 2 - 1.3, (z0 + z1) / 2 + 0.8, 0.35, 0.05, 0.25, "concrete")
    for k in range(11):
        a = k * 2.4
        m.tree("Blocks", (x0 + x1) / 2 + math.cos(a) * 2.1, (z0 + z1) / 2 + math.sin(a) * 1.8, r.range(0.8, 1.3), dark=k % 3 == 0)


def hospital(m, r, x0, z0, x1, z1):
    slab(m, x0, z0, x1, z1, "sidewalk")
    m.box("Blocks", "Hospital", x0 + 0.3, z0 + 1.5, x1 - 0.3, z1 - 0.3, 0.05, 1.7, "white")
    m.box("Blocks", "HospitalWing", x0 + 0.3, z0 + 0.3, x0 + 2.0, z0 + 1.5, 0.05, 1.0, "white")
    cx = (x0 + x1) / 2
    m.box("Blocks", "CrossV", cx - 0.12, z0 + 1.46, cx + 0.12, z0 + 1.5, 0.9, 1.5, "cross_red")
    m.box("Blocks", "CrossH", cx - 0.32, z0 + 1.46, cx + 0.32, z0 + 1.5, 1.08, 1.32, "cross_red")
    m.box("Blocks", "Sandbags", x1 - 2.2, z0 + 0.2, x1 - 0.3, z0 + 0.45, 0.05, 0.3, "sandbag")


def church(m, r, x0, z0, x1, z1):
    slab(m, x0, z0, x1, z1, "lawn_dry")
    cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
    m.box("Blocks", "Nave", cx - 0.8, cz - 1.6, cx + 0.8, cz + 1.4, 0.05, 1.2, "church")
    m.shape("Blocks", "NaveRoof", [cx, 1.45, cz - 0.1], [1.2, 1.2, 3.0], "roof_dark", yaw=0)
    m.box("Blocks", "Tower", cx - 0.4, cz - 2.4, cx + 0.4, cz - 1.6, 0.05, 2.6, "church")
    m.shape("Blocks", "Spire", [cx, 3.1, cz - 2.0], [0.55, 0.6, 0.55], "roof_dark", "Cylinder")
    for k in range(6):
        m.box("Blocks", "Grave", x0 + 0.6 + k * 0.5, z1 - 0.8, x0 + 0.8 + k * 0.5, z1 - 0.75, 0.05, 0.3, "concrete")
    m.tree("Blocks", x1 - 0.8, z0 + 0.8, 1.3, dark=True)


def casino(m, r, x0, z0, x1, z1):
    slab(m, x0, z0, x1, z1, "sidewalk")
    cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
    m.box("Blocks", "CasinoHall", x0 + 0.5, cz - 1.0, x1 - 0.5, z1 - 0.4, 0.05, 1.6, "tower_sand")
    m.box("Blocks", "CasinoDome", cx - 1.0, cz - 0.3, cx + 1.0, cz + 1.3, 1.6, 2.0, "glass")
    m.box("Blocks", "CasinoSign", cx - 1.4, cz - 1.08, cx + 1.4, cz - 1.02, 1.1, 1.5, "neon_pink")
    m.box("Blocks", "CasinoSignRim", cx - 1.5, cz - 1.1, cx + 1.5, cz - 1.06, 1.05, 1.55, "neon_gold")
    for k in range(5):
        m.cylinder("Blocks", "Column", x0 + 0.9 + k * (x1 - x0 - 1.8) / 4, cz - 1.3, 0.08, 0.05, 1.0, "white")


def stadium(m, r, x0, z0, x1, z1):
    slab(m, x0, z0, x1, z1, "concrete")
    cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
    rx, rz = (x1 - x0) / 2 - 0.4, (z1 - z0) / 2 - 0.4
    m.shape("Blocks", "Pitch", [cx, 0.08, cz], [rx * 1.4, 0.03, rz * 1.4], "field", "Cylinder")
    for k in range(20):
        a = k * math.pi / 10
        px, pz = cx + math.cos(a) * rx, cz + math.sin(a) * rz
        yaw = -math.degrees(a)
        m.shape("Blocks", "Stand", [px, 0.55, pz], [0.6, 1.0, 1.35], "stadium", yaw=yaw)
    for px, pz in ((x0 + 0.3, z0 + 0.3), (x1 - 0.3, z0 + 0.3), (x0 + 0.3, z1 - 0.3), (x1 - 0.3, z1 - 0.3)):
        m.cylinder("Blocks", "FloodlightMast", px, pz, 0.05, 0.05, 2.6, "metal")
        m.box("Blocks", "Floodlight", px - 0.2, pz - 0.05, px + 0.2, pz + 0.05, 2.6, 2.8, "lamp")


def riverside(m, r, x0, z0, x1, z1):
    slab(m, x0, z0, x1, z1, "sand")
    for k in range(3):
        bx = x0 + 0.4 + k * (x1 - x0 - 0.8) / 3
        h = r.range(0.6, 1.4)
        m.box("Blocks", "Shed", bx, z0 + 0.4, bx + (x1 - x0 - 0.8) / 3 - 0.3, z0 + 1.8, 0.05, h, r.pick(["house_cream", "warehouse", "house_blue"]))
    m.tree("Blocks", x1 - 0.6, z1 - 0.6, 1.1)


DISTRICTS = {"oldtown": oldtown, "downtown": downtown, "docks": docks, "park": park, "hospital": hospital,
             "church": church, "casino": casino, "stadium": stadium, "riverside": riverside}


def river(m):
    m.box("River", "Water", -40, RIVER_Z[0], 44, RIVER_Z[1], -0.08, -0.02, "water")
    m.box("River", "Bank", -40, RIVER_Z[0] - 0.6, 44, RIVER_Z[0], 0.0, 0.06, "concrete_dark")
    m.box("River", "Bridge", 4.5 - 0.8, RIVER_Z[0] - 0.6, 4.5 + 0.8, RIVER_Z[1] + 0.6, 0.1, 0.25, "concrete")
    for z in (RIVER_Z[0] + 1.5, RIVER_Z[0] + 3.0, RIVER_Z[0] + 4.5):
        m.box("River", "Pier", 4.5 - 0.3, z - 0.3, 4.5 + 0.3, z + 0.3, -0.1, 0.1, "concrete_dark")
    m.box("River", "FarShore", -40, RIVER_Z[1], 44, 50, -0.05, 0.01, "lawn_dry")
    r = Rng(91)
    for k in range(26):
        m.tree("River", -30 + k * 2.6 + r.range(-0.5, 0.5), RIVER_Z[1] + 1.5 + r.range(0, 3), r.range(1.0, 1.8), dark=True)


def wreckage(m):
    """The outbreak's marks: burnt cars, fires and a barricade across the southern road."""
    for x, z, yaw, mat in ((-5.0, 3.5, 80, "car_burnt"), (1.5, 10.0, 95, "car_red"), (8.0, -3.0, 70, "car_burnt"),
                           (-11.5, 10.0, 100, "car_white"), (11.0, 6.5, 10, "car_burnt"), (-2.0, 13.0, 175, "car_white"),
                           (14.0, 16.5, 85, "car_burnt"), (-15.0, -0.5, 5, "car_red"), (20.0, 10.0, 92, "car_burnt")):
        m.car("Wreckage", x, z, yaw, mat)
    for name, x, z in (("FireWest", -5.0, 3.9), ("FireDocks", 8.3, -2.6), ("FireNorth", 14.3, 16.9)):
        # the fires glow without lights of their own: the casino's room below keeps the scene's few point lights
        m.sphere("Wreckage", name, x, 0.2, z, 0.2, "fire", 1.4)
    for k in range(7):
        x = -13 + k * 4.3
        m.box("Wreckage", "Barrier", x - 0.8, -6.2, x + 0.8, -6.0, 0.0, 0.35, "barrier")
    m.box("Wreckage", "Sandbags", -3.5, -5.8, 0.5, -5.5, 0.0, 0.3, "sandbag")


def landmarks(m):
    # a water tower over the docks, a radio mast over downtown with its beacon
    m.cylinder("Landmarks", "WaterTowerLeg", 15.0, 1.0, 0.08, 0.0, 2.4, "metal")
    m.cylinder("Landmarks", "WaterTower", 15.0, 1.0, 0.6, 2.4, 3.3, "rust")
    m.cylinder("Landmarks", "Mast", 1.2, 19.5, 0.07, 0.0, 5.5, "metal")
    m.sphere("Landmarks", "Beacon", 1.2, 5.6, 19.5, 0.12, "beacon")
    # helipads for the chopper drops
    for name, x, z in (("HelipadHospital", -5.3, -6.0), ("HelipadDocks", 14.2, -6.3)):
        m.cylinder("Landmarks", name, x, z, 0.8, 0.0, 0.05, "helipad")
        m.box("Landmarks", name + "H", x - 0.3, z - 0.05, x + 0.3, z + 0.05, 0.05, 0.06, "cross_red")
    for x in ROADS_X:
        for z in ROADS_Z:
            m.cylinder("Landmarks", "StreetLamp", x + 0.7, z + 0.7, 0.03, 0.0, 0.7, "metal")
            m.sphere("Landmarks", "LampHead", x + 0.7, 0.72, z + 0.7, 0.06, "lamp")


def build_map():
    m = Map()
    streets(m)
    r = Rng(1234)
    for x0, z0, x1, z1 in cells():
        DISTRICTS[district(x0, z0, x1, z1)](m, r, x0, z0, x1, z1)
    river(m)
    wreckage(m)
    landmarks(m)
    m.lights.insert(0, obj("Sun", rot=[48, -30, 0], components=[comp("Light", type="Directional", color="#FFE2C0", intensity=1.05)]))
    m.lights.insert(1, obj("SkyFill", rot=[60, 150, 0], components=[comp("Light", type="Directional", color="#8FA6C8", intensity=0.35)]))
    children = [obj(g, children=kids) for g, kids in m.parts.items()]
    children.append(obj("Lights", children=m.lights))
    return obj("Map", scale=[MAP_SCALE] * 3, children=children, components=[
        comp("LevelLighting", Ambient=[0.36, 0.34, 0.36], Fog=True, FogColor=SKY, FogStart=14, FogEnd=34)])


# ---- sites --------------------------------------------------------------------------------------------------------

# (name, uid, kind, first chapter, slot name, x, z): on crossings and open plazas, where no building hides a site,
# and within what the city camera's clamp brings on screen (the content check holds that).
SLOTS = [
    ("Slot01", 1, "Normal", 1, "", -2.0, 3.5),
    ("Slot02", 2, "Normal", 1, "", 4.5, 3.5),
    ("Slot03", 3, "Normal", 1, "", -8.5, 10.0),
    ("Slot04", 4, "Normal", 1, "", 4.5, 10.0),
    ("Slot05", 5, "Normal", 1, "", -2.0, 10.0),
    ("Slot06", 6, "Normal", 1, "", 11.0, 3.5),
    ("Slot07", 7, "Normal", 2, "", -15.0, 3.5),
    ("Slot08", 8, "Normal", 2, "", 11.0, 16.5),
    ("Slot09", 9, "Normal", 2, "", -8.5, -3.0),
    ("Slot10", 10, "Normal", 3, "", 17.5, 10.0),
    ("Slot11", 11, "Normal", 3, "", -15.0, 16.5),
    ("Slot12", 12, "Normal", 3, "", -2.0, 16.5),
    ("SlotArena", 20, "Normal", 1, "ARENA", 21.5, 3.5),
    ("SlotChopper1", 30, "ChopperMission", 1, "", -5.3, -3.0),
    ("SlotChopper2", 31, "ChopperMission", 1, "", 14.2, -3.0),
    ("SlotMoney", 40, "Money", 1, "", 8.0, 6.8),
]


def slots():
    out = []
    for name, uid, kind, since, slot_name, x, z in SLOTS:
        fields = {"m_Type": kind, "m_EnableSinceStoryId": since, "m_UID": uid}
        if slot_name:
            fields["m_SlotName"] = slot_name
        out.append(obj(name, [x * MAP_SCALE, 0.05 * MAP_SCALE, z * MAP_SCALE], [comp("CitySiteSlot", **fields)]))
    return out


# ---- the city object and its cameras --------------------------------------------------------------------------------

CAMERA_PITCH = 37.8   # the screen centre's ray meets the ground 9.3 units out from a height of 5.7
CITY_CAMERA_START = [0.8, 5.7, -3.0]

SOUNDS = ["number_loop", "show_item", "result_star", "zoom_in", "zoom_out", "reward", "promoted"]
SOUND_FIELDS = ["guiNumberLoop", "guiShowItem", "guiResultStar", "guiZoomIn", "guiZoomOut", "guiReward", "guiPromoted"]


def city_object():
    cm = {f: res("sounds/gui/city_" + s) for f, s in zip(SOUND_FIELDS, SOUNDS)}
    cm["m_CityCameraObject"] = ref("City/CityCamera")
    cm["m_CasinoCameraObject"] = ref("City/CasinoCamera")
    cm["m_MenuScene"] = "CityMenu"
    city_cam = obj("CityCamera", CITY_CAMERA_START, [
        comp("Camera", fieldOfView=45, nearClipPlane=0.3, farClipPlane=90, clearFlags="SolidColor", backgroundColor=SKY),
        comp("AudioListener"),
    ], rot=[CAMERA_PITCH, 0, 0], tag="MainCamera", children=[
        # covers the map until the city has loaded and its screen fade goes
        obj("camerablackplane", [0, 0, 0.5], [comp("PrimitiveShape", Shape="Cube", Material=res("materials/city_black"))],
            scale=[3, 3, 0.01]),
    ])
    casino_cam = obj("CasinoCamera", [3.9, 0.9, 4.3], [
        {"type": "Camera", "enabled": False, "fields": {"fieldOfView": 45, "nearClipPlane": 0.1, "farClipPlane": 60,
                                                        "clearFlags": "SolidColor", "backgroundColor": SKY}},
    ], rot=[10, 0, 0])
    return obj("City", components=[
        comp("AudioSource", playOnAwake=False),
        comp("AudioSource", playOnAwake=False),
        comp("CityInput"),
        comp("CityCamera"),
        comp("Casino"),
        comp("CityManager", **cm),
    ], children=[city_cam, casino_cam] + slots() + [build_map()])


# ---- the city GUI ---------------------------------------------------------------------------------------------------

W, H = 480, 270
PLATFORM = "Gui_CityScreens"
ORANGE = [0.95, 0.55, 0.15, 1]
DARK = [0.08, 0.09, 0.12, 0.85]
GOLD = [1.0, 0.82, 0.2, 1]
GREEN = [0.45, 0.85, 0.35, 1]
WHITE = [1, 1, 1, 1]
FIXED_Y = round(H - H * 170 / 1200, 1)


def hidden(o):
    """Not shown with its layout: the code shows it when it applies."""
    for c in o.get("components", []):
        if c["type"] == "GUIBase_Widget":
            c["fields"]["m_VisibleOnLayoutShow"] = False
    for k in o.get("children", []):
        hidden(k)
    return o


def hud_button(name, x, caption, colour, extra_first=None):
    """A dark panel with a coloured strip: showing an indicator tints the button itself white, so its colour lives in
    its children."""
    kids = [extra_first] if extra_first else []
    kids.append(gui.sprite(name + "Strip", (x, FIXED_Y - 10), (50, 4), "Bar", colour=colour, layer=1))
    kids.append(gui.label(name + "Caption", (x, FIXED_Y + 6), caption, scale=0.36, colour=colour, layer=2))
    return hidden(gui.button(name, (x, FIXED_Y), (54, 28), "Panel", children=kids))


def city_hud():
    kids = []
    for i in range(10):
        kids.append(hidden(gui.button("Indicator%d" % (i + 1), (240, 135), (28, 28), "Ring",
                                      children=[gui.sprite("Dot", (240, 135), (20, 20), "Disc", colour=[0.9, 0.2, 0.15, 0.95], layer=1),
                                                gui.label("Mark", (240, 135), "!", scale=0.5, colour=WHITE, layer=2)])))
    chips = gui.label("ChipsCount", (375, FIXED_Y - 3), "0", scale=0.42, colour=GOLD, layer=2)
    kids += [
        hud_button("ZuruVivadButton", 35, "HIDEOUT", [0.35, 0.55, 0.9, 1]),
        hud_button("Shop", 90, "SHOP", ORANGE),
        hud_button("Equip", 145, "EQUIP", [0.55, 0.75, 0.3, 1]),
        # left of the casino's own button in the lower right corner
        hud_button("FreeGold", 320, "BANK", GOLD),
        hud_button("CasinoButton", 375, "CASINO", [0.85, 0.3, 0.75, 1], extra_first=chips),
    ]
    for name, x in (("TutorialZuruVivad", 35), ("TutorialShop", 90), ("TutorialEquip", 145)):
        kids.append(hidden(gui.sprite(name, (x, FIXED_Y), (64, 44), "Ring", colour=GOLD, layer=3)))
    kids.append(gui.group(gui.widget("Objective", (86, 48), (1, 1)), [
        hidden(gui.sprite("ObjectiveBck", (86, 48), (100, 18), "Panel", colour=DARK, layer=0)),
        hidden(gui.label("ObjectiveText", (86, 48), "", scale=0.4, colour=WHITE, layer=1)),
    ]))
    kids.append(gui.group(gui.widget("Notification", (240, 72), (1, 1)), [
        hidden(gui.sprite("NotificationBck", (240, 72), (100, 20), "Panel", colour=[0.35, 0.1, 0.08, 0.9], layer=0)),
        hidden(gui.label("NotificationText", (240, 72), "", scale=0.42, colour=WHITE, layer=1)),
    ]))
    return gui.layout("CityHud", 0, kids)


def status_bar():
    y = 13
    kids = [
        gui.sprite("Background", (240, y), (480, 26), "Panel", colour=[0.06, 0.07, 0.09, 0.88], layer=0),
        gui.group(gui.widget("Gold", (40, y), (70, 22)), [
            gui.sprite("GoldIcon", (18, y), (16, 16), "IconCoin", colour=GOLD, layer=1),
            gui.label("GoldLabel", (50, y), "0", scale=0.42, colour=GOLD, layer=2),
        ]),
        gui.button("ButtonBuyGold", (90, y), (20, 20), "Disc", colour=[0.3, 0.6, 0.25, 1], children=[
            gui.label("Plus", (90, y), "+", scale=0.5, colour=WHITE, layer=2)]),
        gui.group(gui.widget("$", (155, y), (90, 22)), [
            gui.label("DollarSign", (118, y), "$", scale=0.45, colour=GREEN, layer=2),
            gui.label("MoneyLabel", (160, y), "0", scale=0.42, colour=GREEN, layer=2),
        ]),
        gui.group(gui.widget("XP", (300, y), (170, 22)), [
            gui.label("RankCaption", (232, y), "RANK", scale=0.32, colour=WHITE, layer=2),
            gui.group(gui.widget("LevelText", (258, y), (1, 1)), [gui.label("RankLabel", (258, y), "1", scale=0.45, colour=WHITE, layer=2)]),
            gui.sprite("EmptyBar", (325, y), (101, 8), "Bar", colour=[0.2, 0.22, 0.26, 1], layer=1),
            gui.sprite("FullBar", (275, y), (1, 8), "Bar", colour=ORANGE, layer=2),
            gui.group(gui.widget("ProgressText", (395, y), (1, 1)), [gui.label("ProgressLabel", (395, y), "0%", scale=0.36, colour=WHITE, layer=3)]),
        ]),
        gui.button("ButtonOptions", (458, y), (36, 20), "Panel", colour=[0.3, 0.32, 0.38, 1], children=[
            gui.label("OptionsLabel", (458, y), "MENU", scale=0.3, colour=WHITE, layer=2)]),
    ]
    return gui.layout("StatusBar", 1, kids)


def screen_fade():
    return gui.layout("ScreenFade", 9, [gui.sprite("Black", (240, 135), (480, 270), "White", colour=[0, 0, 0, 1], layer=0)])


def city_gui():
    return obj(PLATFORM, components=[comp("GUIBase_Platform", m_Width=W, m_Height=H)], children=[
        gui.pivot("CityScreens", [city_hud(), status_bar(), screen_fade()])])


def load_hud_atlas():
    with open(os.path.join("content", "gui", "HudAtlas.json"), encoding="utf-8") as f:
        atlas = json.load(f)
    gui.W, gui.H = atlas["width"], atlas["height"]
    gui.RECTS.update({s["name"]: (s["x"], s["y"], s["w"], s["h"]) for s in atlas["sprites"]})


# ---- site icons -----------------------------------------------------------------------------------------------------

# An icon stands on its slot rotated so that its z axis points up; a part's shape is a primitive of one colour.
def part(name, pos, scale, shape, colour, rot=None, active=None, children=None):
    return obj(name, pos, [comp("CityIconShape", shape=shape, color=colour)], scale=scale, rot=rot, active=active, children=children)


def base(pad_colour):
    """The pad on the ground and the pole the marker floats over."""
    return obj("Base", children=[
        part("Pad", [0, 0, 0.03], [0.8, 0.02, 0.8], "Cylinder", pad_colour, rot=[90, 0, 0]),
        part("Ring", [0, 0, 0.01], [0.95, 0.01, 0.95], "Cylinder", "#F2EEE0", rot=[90, 0, 0]),
        part("Pole", [0, 0, 0.36], [0.07, 0.32, 0.07], "Cylinder", "#D8D8D8", rot=[90, 0, 0]),
    ])


MISSION_KINDS = [("Cube", "#D03030"), ("Cylinder", "#3070E0"), ("Capsule", "#30B050"), ("Cube", "#E0A020")]


def mission_icon(name, pad_colour):
    kids = [base(pad_colour)]
    for n in (1, 2, 3):
        stars = [part("Star", [(k - (n - 1) / 2) * 0.2, 0, 0], [0.14, 0.14, 0.14], "Sphere", "#FFD23C") for k in range(n)]
        kids.append(obj("star_%d" % n, [0, 0, 1.3], active=False, children=stars))
    for k, (shape, colour) in enumerate(MISSION_KINDS):
        rot = [0, 0, 45] if shape == "Cube" else [90, 0, 0]
        kids.append(part("icon%d" % (k + 1), [0, 0, 0.95], [0.34, 0.34, 0.34], shape, colour, rot=rot, active=False))
    kids.append(part("bonus", [0.36, 0, 0.75], [0.16, 0.16, 0.16], "Sphere", "#F0E060", active=False))
    return root_icon(name, kids)


def root_icon(name, kids):
    return {"$document": "template", "root": obj(name, components=[
        comp("CitySiteIcon"), comp("BoxCollider", size=[0.9, 0.9, 1.5], center=[0, 0, 0.75])], children=kids)}


SPECIAL_KINDS = [("iconShop", "Cube", "#40A0E0"), ("iconHideout", "Cube", "#A06030"), ("iconArena", "Cylinder", "#C03030"),
                 ("iconEquip", "Capsule", "#50C050"), ("iconBank", "Cube", "#E0C040"), ("iconDollar", "Sphere", "#40C060"),
                 ("iconCasino", "Sphere", "#C040C0")]


def write_icons():
    folder = os.path.join("content", "City")
    for name, pad in (("CityMissionIcon", "#808890"), ("CityStoryMissionIcon", "#B04040"),
                      ("CityChopperMissionIcon", "#60A0A0"), ("DailyRewardMissionIcon", "#E0C040")):
        write_json(os.path.join(folder, name + ".json"), mission_icon(name, pad))
    special = [base("#505860")] + [part(n, [0, 0, 1.0], [0.45, 0.45, 0.45], shape, colour, rot=[90, 0, 0]) for n, shape, colour in SPECIAL_KINDS]
    write_json(os.path.join(folder, "CitySpecialIcon.json"), root_icon("CitySpecialIcon", special))
    write_json(os.path.join(folder, "CityBonusIcon.json"), root_icon("CityBonusIcon", [
        base("#505860"), part("iconDollar", [0, 0, 1.0], [0.45, 0.45, 0.45], "Sphere", "#40C060")]))


# ---- sounds ---------------------------------------------------------------------------------------------------------

RATE = 22050


def tone(freqs, length, decay=6.0, volume=0.35, sweep=0.0):
    out = []
    n = int(RATE * length)
    for i in range(n):
        t = i / RATE
        env = math.exp(-decay * t) * min(1.0, t * 200)
        v = 0.0
        for k, f in enumerate(freqs):
            start = k * length / max(1, len(freqs))
            if t >= start:
                v += math.sin(2 * math.pi * (f + sweep * t) * (t - start))
        out.append(volume * env * v / max(1, len(freqs)) * len(freqs) ** 0.5)
    return out


def write_sounds():
    shapes = {
        "number_loop": tone([1400], 0.06, decay=30, volume=0.25),
        "show_item": tone([880, 1320], 0.18, decay=14),
        "result_star": tone([1046, 1318, 1568], 0.45, decay=5),
        "zoom_in": tone([420], 0.16, decay=10, sweep=2400),
        "zoom_out": tone([900], 0.14, decay=12, sweep=-2400),
        "reward": tone([784, 988, 1175, 1568], 0.6, decay=4),
        "promoted": tone([523, 659, 784, 1046], 0.9, decay=3),
    }
    for name, samples in shapes.items():
        path = os.path.join("content", "sounds", "gui", "city_" + name + ".wav")
        with wave.open(path, "wb") as w:
            w.setnchannels(1)
            w.setsampwidth(2)
            w.setframerate(RATE)
            w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32000)) for s in samples))


# ---- the scene, keeping what other generators put in it -------------------------------------------------------------

def managers():
    music = comp("MusicManager",
                 defaultEvent={"m_Name": "default", "m_Clip": res("sounds/music/default"), "m_FadeOutTime": 0,
                               "m_FadeInTime": 1, "m_Volume": 0.8},
                 musicEvents=[{"m_Name": n, "m_Clip": res("sounds/music/" + n), "m_FadeOutTime": 0.5,
                               "m_FadeInTime": 0, "m_Volume": 1} for n in ("win_menu", "lost_menu")])
    # Opened on its own (--scene) the city brings the game object the start-up scene would have made; after the
    # start-up the game's own object stays and this one goes.
    game = obj("Game", components=[comp("Game", StandaloneMission=False, SetupServiceUrl="",
                                        loadingScreens={"ForCity": ["LoadingCity"], "ForMission": ["LoadingMission"]})])
    return [
        game,
        obj("GuiManager", components=[comp("GuiAudioSource"), comp("ZKGuiManager", UILayer=32)]),
        {"name": "Fonts", "template": "fonts/Fonts"},
        obj("DemoMenuLink", components=[comp("DemoMenuLink")]),
        obj("TimeManager", components=[comp("TimeManager")]),
        obj("Notifier", components=[comp("Notifier")]),
        obj("MusicManager", components=[comp("AudioSource", playOnAwake=False, loop=True), music]),
    ]


# What the map's stand-in had, which nothing should keep.
RETIRED_COMPONENTS = {"CityPlaceholder"}

# Containers whose children other generators may add to: (path of names from the root).
OPEN_CONTAINERS = [("City",), (PLATFORM,), (PLATFORM, "CityScreens")]


def keep_foreign(old, new):
    """Root objects, children of the open containers and components of "City" that this script does not write stay."""
    scene_json.keep_foreign(old.get("objects", []), new["objects"], [()] + OPEN_CONTAINERS, [("City",)], RETIRED_COMPONENTS)
    return new


def scene():
    return {"$document": "scene", "objects": managers() + [city_object(), city_gui()]}


# The casino brings a camera of its own (its generator adds it); the map's stand-in camera is for a scene without it.
CASINO_CAMERA = ("Casino_Camera_Helper", "CasinoCamera")


def use_casino_camera(doc):
    city = scene_json.find(doc["objects"], ("City",))
    if scene_json.find(doc["objects"], CASINO_CAMERA) is None:
        return doc
    city["children"] = [c for c in city["children"] if c["name"] != "CasinoCamera"]
    manager = next(c for c in city["components"] if c["type"] == "CityManager")
    manager["fields"]["m_CasinoCameraObject"] = ref("/".join(CASINO_CAMERA))
    return doc


def main():
    load_hud_atlas()
    write_materials()
    write_sounds()
    write_icons()
    doc = scene()
    if os.path.exists(OUT):
        with open(OUT, encoding="utf-8") as f:
            doc = keep_foreign(json.load(f), doc)
    write_json(OUT, use_casino_camera(doc))
    print("wrote", OUT)


if __name__ == "__main__":
    main()

#!/usr/bin/env python3
"""Writes the first story level "level_01" (the school yard) and the demo levels "underpass", "ulicka_01" and "mall"
(content/scenes/levels/<name>.json), the materials their geometry draws with (content/materials/level_*.mat) and
the demo menu's background: the underpass as a template without physics (content/Levels/UnderpassBackdrop.json), three camera shots through it
(content/clips/slideshow_*.json) and, in content/scenes/DemoMenu.json, the flying camera and its fade widget.
Standard library only.

Run from the repository root: python3 tools/levels/make_levels.py
Every level is built from boxes and cylinders on a walkable navigation surface, split into game zones (each a
checkpoint with the player's restart point), with spawn zones, lights, off-mesh links where zombies climb or drop,
auto-collect zones for pick-ups and one gameplay hierarchy per mission type the demo menu starts there. Edit this
script, not the files it writes: they are rewritten on every run (of DemoMenu.json only what it owns).
The open-air levels (the yard, the underpass, the old-town lane) then get their sun shadows and contact darkening
baked (tools/LightBake; needs dotnet); the mall is lit by its own lamps under a roof, so it stays lit in real time.
"""
import functools
import math
import json
import os
import shutil
import subprocess
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
import scene_json  # noqa: E402
from scene_json import comp, ref as r, res, write_json  # noqa: E402

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")
CONTENT = "content"  # run from the folder that holds content/, as every generator is

# name: (colour, shader)
MATERIALS = {
    "asphalt": ("#3A3B3F", "Diffuse"),
    "sidewalk": ("#8C877C", "Diffuse"),
    "concrete": ("#9A968C", "Diffuse"),
    "concrete_dark": ("#5F5C57", "Diffuse"),
    "brick": ("#8A4B38", "Diffuse"),
    "brick_dark": ("#5E3328", "Diffuse"),
    "plaster": ("#C2B49A", "Diffuse"),
    "plaster_blue": ("#6F8BA0", "Diffuse"),
    "metal": ("#6E7479", "Diffuse"),
    "rust": ("#8E4E27", "Diffuse"),
    "container_red": ("#A2332A", "Diffuse"),
    "container_blue": ("#2D5C8C", "Diffuse"),
    "container_green": ("#3F6E3A", "Diffuse"),
    "wood": ("#7A5A36", "Diffuse"),
    "tile": ("#D9D4C8", "Diffuse"),
    "tile_dark": ("#4B5360", "Diffuse"),
    "glass": ("#9FC7D8", "Diffuse"),
    "water": ("#2F6A86", "Diffuse"),
    "car_yellow": ("#C9A227", "Diffuse"),
    "car_white": ("#D8D8D2", "Diffuse"),
    "stripe": ("#E8E0B0", "Diffuse"),
    "grass": ("#4D6B35", "Diffuse"),
    "lamp": ("#FFE9B0", "Unlit/Color"),
    "lamp_cold": ("#D8F0FF", "Unlit/Color"),
    "neon_pink": ("#FF4FA8", "Unlit/Color"),
    "neon_green": ("#5CFF8A", "Unlit/Color"),
    "fire": ("#FF8A2A", "Unlit/Color"),
    "target": ("#FFD23A", "Unlit/Color"),
    "alarm": ("#FF2A1A", "Unlit/Color"),
}

# semantic surface id: physics material (None: no physics material)
SURFACES = ["Default", "Body", "Ceramic", "Concrete", "Fabric", "Glass", "Metal", "Paper", "Water", "Wood"]
SURFACE_SPARKS = {"Default": 8, "Body": 8, "Ceramic": 8, "Concrete": 12, "Fabric": 6, "Glass": 8, "Metal": 10,
                  "Paper": 6, "Water": 8, "Wood": 8}
BOUNCE = {"Body": "BounceSoft", "Fabric": "BounceSoft", "Paper": "BounceSoft", "Metal": "BounceMetal",
          "Water": "BounceWater"}
# geometry material: the surface its collider answers to shots with
SURFACE_OF = {"metal": "Metal", "rust": "Metal", "container_red": "Metal", "container_blue": "Metal",
              "container_green": "Metal", "car_yellow": "Metal", "car_white": "Metal", "wood": "Wood",
              "tile": "Ceramic", "tile_dark": "Ceramic", "glass": "Glass", "grass": "Fabric",
              "water": "Water"}


def write_materials():
    folder = os.path.join(CONTENT, "materials")
    for name, (colour, shader) in MATERIALS.items():
        write_json(os.path.join(folder, "level_" + name + ".mat"), {"shader": shader, "color": colour})


def resolve(o, parent=""):
    """References starting with "./" are below the object that holds them ("." is that object); the document wants
    them from the root."""
    path = (parent + "/" if parent else "") + o["name"]

    def fix(v):
        if isinstance(v, dict):
            if v.get("ref") == ".":
                v["ref"] = path
            elif isinstance(v.get("ref"), str) and v["ref"].startswith("./"):
                v["ref"] = path + v["ref"][1:]
            for x in v.values():
                fix(x)
        elif isinstance(v, list):
            for x in v:
                fix(x)

    fix(o.get("components", []))
    for c in o.get("children", []):
        resolve(c, path)


# level geometry is laid out in millimetres
obj = functools.partial(scene_json.obj, digits=3)


# What agents stand on: these shapes are on the spawn ground layer, which a body's activation snaps it down to.
SPAWN_GROUND_LAYER = 14
GROUND = ("Road", "Sidewalk", "TunnelFloor", "Ledge", "Yard", "Dock", "Container", "Lane", "Step", "Court",
          "Terrace", "Parking", "HallFloor", "Gallery", "Counter", "Fountain")


class Geometry:
    """Solid shapes under one navigation surface; decorations (no collider) go to a separate list."""

    def __init__(self):
        self.solid = []
        self.props = []
        self.counter = {}

    def _name(self, base):
        n = self.counter.get(base, 0)
        self.counter[base] = n + 1
        return base if n == 0 else "%s_%d" % (base, n)

    def _shape(self, name, center, size, mat, shape, collider, rot):
        comps = []
        if collider:
            c = {"size": [1, 2, 1] if shape == "Cylinder" else [1, 1, 1]}
            surface = SURFACE_OF.get(mat, "Concrete")
            c["sharedMaterial"] = res("physics/" + surface)
            comps.append(comp("BoxCollider", **c))
        comps.append(comp("PrimitiveShape", Shape=shape, Material=res("materials/level_" + mat)))
        ground = collider and name.startswith(GROUND) and not name.endswith(("Rail", "Trim", "Edge"))
        return obj(self._name(name), center, comps, scale=size, rot=rot, static=True,
                   layer=SPAWN_GROUND_LAYER if ground else None)

    def box(self, name, lo, hi, mat, collider=True):
        """An axis-aligned block between two corners."""
        center = [(a + b) / 2 for a, b in zip(lo, hi)]
        size = [abs(b - a) for a, b in zip(lo, hi)]
        (self.solid if collider else self.props).append(self._shape(name, center, size, mat, "Cube", collider, None))

    def block(self, name, center, size, mat, collider=True, yaw=0):
        rot = [0, yaw, 0] if yaw else None
        (self.solid if collider else self.props).append(self._shape(name, center, size, mat, "Cube", collider, rot))

    def cylinder(self, name, base, radius, height, mat, collider=True):
        # the unit cylinder is two high; its collider is a box around it
        center = [base[0], base[1] + height / 2, base[2]]
        (self.solid if collider else self.props).append(
            self._shape(name, center, [radius * 2, height / 2, radius * 2], mat, "Cylinder", collider, None))

    def sphere(self, name, center, radius, mat):
        self.props.append(self._shape(name, center, [radius * 2] * 3, mat, "Sphere", False, None))


def light(name, pos, colour, rng, intensity=1.0):
    return obj(name, pos, [comp("Light", type="Point", color=colour, range=rng, intensity=intensity)])


def sun(rot, colour, intensity):
    return obj("Sun", rot=rot, components=[comp("Light", type="Directional", color=colour, intensity=intensity)])


def street_lamp(g, lights, name, x, z, side, colour="#FFD9A0", height=5.0):
    g.cylinder(name + "Pole", [x, 0, z], 0.09, height, "metal")
    g.block(name + "Arm", [x - side * 0.6, height, z], [1.3, 0.1, 0.12], "metal", collider=False)
    g.block(name + "Bulb", [x - side * 1.2, height - 0.12, z], [0.5, 0.12, 0.3], "lamp", collider=False)
    lights.append(light(name + "Light", [x - side * 1.2, height - 0.6, z], colour, 13, 1.2))


def car(g, name, x, z, mat, yaw=0):
    g.block(name + "Body", [x, 0.55, z], [1.8, 0.8, 4.2], mat, yaw=yaw)
    g.block(name + "Cabin", [x, 1.25, z - 0.2], [1.6, 0.6, 2.2], "glass", collider=False, yaw=yaw)
    for dx in (-0.85, 0.85):
        for dz in (-1.3, 1.3):
            g.block(name + "Wheel", [x + dx, 0.3, z + dz], [0.25, 0.6, 0.6], "concrete_dark", collider=False)


def container(g, name, x, y, z, mat, along_x=False):
    size = [6.0, 2.6, 2.4] if along_x else [2.4, 2.6, 6.0]
    g.block(name, [x, y + 1.3, z], size, mat)
    # ribs
    g.block(name + "Trim", [x, y + 2.62, z], [size[0] + 0.05, 0.06, size[2] + 0.05], "rust", collider=False)


def side_passage(g, name, x_face, z0, z1, depth, height, floor_y=0.0):
    """A dead-end passage between two houses, opening off a street at x_face (the houses' front) between z0 and z1 and
    going depth metres away from the street (negative depth: towards +x). Zombies come out of it; from the street it
    is seen only by someone looking straight in."""
    x_back = x_face - depth
    lo, hi = min(x_face, x_back), max(x_face, x_back)
    g.box("Sidewalk" + name, [lo, floor_y - 0.2, z0], [hi, floor_y, z1], "concrete_dark")
    g.box(name + "WallS", [lo, 0, z0 - 0.5], [hi, height, z0], "brick_dark")
    g.box(name + "WallN", [lo, 0, z1], [hi, height, z1 + 0.5], "brick_dark")
    back = [x_back - 0.5, x_back] if depth > 0 else [x_back, x_back + 0.5]
    g.box(name + "Back", [back[0], 0, z0 - 0.5], [back[1], height, z1 + 0.5], "plaster")


def link(name, start, end, bidirectional=True):
    return obj(name, children=[obj("Start", start), obj("End", end)], components=[
        comp("OffMeshLink", startTransform=r("./Start"), endTransform=r("./End"),
             biDirectional=bidirectional)])


def collect_zone(name, lo, hi):
    """Where a dropped pick-up would be out of the player's reach (a ledge, a dock, a stack): it goes to the player
    at once."""
    center = [(a + b) / 2 for a, b in zip(lo, hi)]
    size = [b - a for a, b in zip(lo, hi)]
    return obj(name, center, [comp("BoxCollider", isTrigger=True, size=size), comp("PickupAutoCollectZone")])


# ---- the level's script ---------------------------------------------------------------------------------------

class Script:
    """The level's NES wiring: (sender path, sender component, event) -> actions."""

    def __init__(self):
        self.entries = []

    def wire(self, sender, sender_type, event, *actions):
        for e in self.entries:
            if e["m_InObject"]["ref"] == sender:
                break
        else:
            e = {"m_InObject": r(sender), "m_Events": []}
            self.entries.append(e)
        e["m_Events"].append({"m_InComponent": r(sender, sender_type), "m_Event": event, "m_Actions": list(actions)})

    def open_with(self, zone, door):
        """Every event that turns the spawn zone on also opens the door its points stand behind."""
        for e in self.entries:
            for ev in e["m_Events"]:
                targets = [(a["m_Target"]["ref"], a["m_TargetAction"]) for a in ev["m_Actions"]]
                if (zone, "Enable") in targets and (door, "Open") not in targets:
                    ev["m_Actions"].append(act(door, "Door", "Open"))

    def component(self):
        return comp("NESController", m_GameLogicInteractions=self.entries)


def act(target, target_type, action, param=None, delay=0):
    a = {"m_Target": r(target), "m_TargetComponent": r(target, target_type), "m_TargetAction": action}
    if param is not None:
        if isinstance(param, bool):
            a["m_1stParam"] = {"m_Type": "Bool", "m_Value_Bool": param}
        elif isinstance(param, int):
            a["m_1stParam"] = {"m_Type": "Int", "m_Value_Int": param}
        elif isinstance(param, float):
            a["m_1stParam"] = {"m_Type": "Float", "m_Value_Float": param}
        else:
            a["m_1stParam"] = {"m_Type": "String", "m_Value_String": param}
    if delay:
        a["m_Delay"] = delay
    return a


def radio_call(lv, zone_path, call, trigger_pos, trigger_size):
    """A voiced radio call with its subtitle lines (content/Subtitles), played when the player first crosses its
    trigger; the pieces go under the zone, whose path is given."""
    kids = [trigger(call + "Trigger", trigger_pos, trigger_size), dict(obj(call), template="Subtitles/" + call)]
    lv.script.wire(zone_path + "/" + call + "Trigger", "Trigger", "On Enter", act(zone_path + "/" + call, "GuiSubtitles", "Activate"))
    return kids


def trigger(name, pos, size, once=True, active=None):
    return obj(name, pos, [
        comp("BoxCollider", isTrigger=True, size=size),
        comp("Trigger", m_Data=[{"m_Name": "On Enter", "m_MaxTriggerCount": 1 if once else 0}, {"m_Name": "On Exit"},
                                {"m_Name": "On Empty"}]),
    ], active=active)


def facing(p, at):
    """The yaw (degrees) that turns a point's forward (+z) towards another point on the ground plane."""
    return round(math.degrees(math.atan2(at[0] - p[0], at[2] - p[2])), 1)


# A spawn point stands at a zombie's head height above the ground it is given on: the zombie is set down on the ground
# below it, and whether the player sees the point is whether he would see the zombie's head there, not its feet
# behind a ledge's edge or a kerb.
SPAWN_POINT_HEIGHT = 1.5


def spawn_zone(name, points, face, out_of_sight=False):
    """A zombie spawns with its point's rotation and sees only ahead, so each point faces where the player comes in.
    out_of_sight: no zombie is born where the player sees it. Each point is then checked against his view and stands
    at head height; the missions' levels put such points out of sight of the player's way through (side passages,
    behind walls), away from where he walks."""
    def point(i, p):
        if not out_of_sight:
            return obj("Point%d" % i, p, [comp("SpawnPointEnemy")], rot=[0, facing(p, face), 0])
        at = [p[0], p[1] + SPAWN_POINT_HEIGHT, p[2]]
        return obj("Point%d" % i, at, [comp("SpawnPointEnemy", m_CheckVisibility=True)], rot=[0, facing(p, face), 0])
    children = [point(i, p) for i, p in enumerate(points)]
    zone = obj(name, components=[comp("SpawnZone", SpawnPoints=[
        r("./Point%d" % i, "SpawnPointEnemy") for i in range(len(points))])], children=children)
    return zone


# ---- what every level has ----------------------------------------------------------------------------------------

def managers(sky):
    music = comp("MusicManager",
                 defaultEvent={"m_Name": "default", "m_Clip": res("sounds/music/default"), "m_FadeOutTime": 0,
                               "m_FadeInTime": 2, "m_Volume": 0.6},
                 musicEvents=[{"m_Name": n, "m_Clip": res("sounds/music/" + n), "m_FadeOutTime": 0.5,
                               "m_FadeInTime": 0, "m_Volume": 1} for n in ("win_menu", "lost_menu")])
    levels = obj("LevelManagers", components=[
        comp("TimeManager"), comp("AudioSource", playOnAwake=False, loop=True), music,
        comp("PickupManager"), comp("ProjectileManager"), comp("WeaponManager")])
    materials = []
    for s in SURFACES:
        materials.append({
            "m_ID": s,
            "m_PhyMaterial": None if s == "Default" else res("physics/" + s),
            "m_ProjectileImpact": {"m_Sfx": [res("sounds/impacts/" + s)], "m_Gfx": res("Particles/Impact" + s),
                                   "m_ExpectedNum": SURFACE_SPARKS[s]},
            "m_GrenadeImpacts": [res("sounds/impacts/" + BOUNCE.get(s, "BounceHard"))],
            "m_GadgetsSticking": None if s == "Water" else res("sounds/impacts/Stick"),
        })
    semantic = obj("SemanticMaterials", components=[comp("SemanticMaterialManager", m_Materials=materials)])
    camera = obj("GameCamera", [0, 1.7, 0], [
        comp("Camera", fieldOfView=65, nearClipPlane=0.1, farClipPlane=200, clearFlags="SolidColor",
             backgroundColor=sky),
        comp("GameCamera", CameraWorld=r("GameCamera", "Camera"), CameraFPV=r("GameCamera/CameraFPV", "Camera")),
    ] + camera_effects(), children=[
        obj("CameraFPV", components=[comp("Camera", fieldOfView=55, nearClipPlane=0.02, depth=1)]),
        obj("AudioListener", components=[comp("AudioListener"), comp("AudioListenerBehaviour")]),
    ], tag="MainCamera")
    return [levels, semantic, camera] + effect_managers()


HIT_EFFECTS = ("PlayerHit", "HumanHit", "DefaultHit", "MetalHit", "WaterHit", "PlasmaGunHit", "MongoGunHit")


def camera_effects():
    """The camera's shock-wave, slow-time and glow effects: off until a blast, slow motion or a flash turns them on."""
    return [dict(comp(t), enabled=False) for t in ("ZKExplosionPostFX", "ZKSlowTimeFX", "ZKScreenSpaceVertexGridFX")]


def effect_managers():
    """What puts blood on the screen and on the ground, hit sparks into the world and blasts onto the camera. Every
    level gets them through managers()."""
    blood = obj("BloodFX", components=[comp("BloodFXManager", m_BloodOverlayMeshGameObj=res("Effects/BloodOverlay"),
                                            m_Material=res("materials/blood_decals"))])
    combat = obj("CombatEffects", components=[
        comp("CamExplosionFXMgr"), comp("ScreenSpaceLightFXMgr"),
        comp("CombatEffectsManager", **{k: {"Prefab": res("Effects/" + k)} for k in HIT_EFFECTS}),
        comp("SpriteManager", plane="XZ"), comp("SpriteEffectsManager")])
    return [blood, combat]


# Every blast a level can see: the player's grenades, launcher, mines, mortar and turret (any of which the player may
# bring), the explodable props, and the spit of the vomiting kinds and bosses. The content check holds each level's
# cache against what its kinds, weapons, items and props name.
EXPLOSIONS = (("ExplosionGrenade", 3), ("ExplosionSmall", 3), ("ExplosionVomit", 2))


def mission_component(zones, events):
    return [
        comp("Mission", GameZones=[r("Level/_GameZone/%s" % z, "GameZone") for z in zones],
             ExplosionCache={
                 "WaterExplosion": {"m_Prefab": res("Explosions/ExplosionWater"), "m_InitialCacheSize": 1},
                 "Definition": [{"m_Prefab": res("Explosions/" + name), "m_InitialCacheSize": n}
                                for name, n in EXPLOSIONS]}),
        comp("AudioSource", playOnAwake=False),
        comp("GameBlackboard", _GameEvents={"_Names": events + ["RESET"], "_States": ["False"] * (len(events) + 1)}),
    ]


def spawn_settings(rows, use_boss=False):
    """use_boss pools the boss kind for a level script's SpawnBoss, which brings it only to players of its rank."""
    return comp("SpawnSettings", useBoss=use_boss, settings=[{"probability": row} for row in rows])


# Spawn shares per zombie kind, in the spawn table's order: Walker, Normal_Zombie, Fast_Zombie, Berserker, Vomitter,
# Swat, Boss1, Boss1_small, Athlete, BossSanta. Each level has three rows: the start, later zones, close to success.
N = "None"
EASY = ["Medium", "VeryHigh", N, N, N, N, N, N, N, N]
MIXED = ["Low", "High", "Medium", N, N, N, N, N, N, N]
HARD = ["Low", "High", "High", "Low", N, N, N, N, N, N]
# the close-to-success row of the longer missions: the armoured and the athletic kinds join once the player's rank
# brings them (a new player meets neither)
ELITE = ["Low", "High", "High", "Low", "Low", "Low", N, N, "Low", N]


class Level:
    def __init__(self, name):
        self.name = name
        self.g = Geometry()
        self.lights = []
        self.links = []
        self.zones = []       # (name, center, size, start, children)
        self.script = Script()
        self.gameplays = []   # GameFlowSupport objects
        self.pickups = []     # auto-collect zones
        self.events = []
        self.extra = []
        self.placed = []      # prop templates (content/Objects) set into the level
        self.zone_pieces = []  # script pieces under "_GameZone" beside the zones

    def place(self, name, template, pos, yaw=0, components=None):
        """A prop template at a world position: explodable barrels, breakable crates, money awards, the mounted gun.
        A briefcase of money floats at waist height: it is picked up by a player who stands below its top.
        components set fields on the template's own components of those types."""
        t = {"position": [round(v, 3) for v in pos]}
        if yaw:
            t["rotation"] = [0, yaw, 0]
        o = {"name": name, "template": template, "transform": t}
        if components:
            o["components"] = components
        self.placed.append(o)

    def zone(self, name, lo, hi, start, yaw=0, children=None):
        """A game zone (a checkpoint: entering its volume saves) at the world's origin, so everything under it is
        placed in world coordinates."""
        center = [(a + b) / 2 for a, b in zip(lo, hi)]
        size = [b - a for a, b in zip(lo, hi)]
        kids = [obj("PlayerStart", start, [comp("SpawnPointPlayer")], rot=[0, yaw, 0] if yaw else None)]
        kids += children or []
        self.zones.append(obj(name, components=[comp("BoxCollider", isTrigger=True, size=size, center=center),
                                                comp("GameZone")], children=kids))

    def build(self, ambient, sky, fog_end, sun_rot, sun_colour, sun_intensity, standalone):
        """standalone: the mission type and variant the level plays when it is opened on its own (--scene); a game
        that is already running keeps its own and this one goes."""
        zone_names = [z["name"] for z in self.zones]
        gamezone = obj("_GameZone", components=[self.script.component()],
                       children=self.zones + self.zone_pieces + self.gameplays)
        level = obj("Level", children=[
            obj("Mission", components=mission_component(zone_names, self.events)),
            gamezone,
            obj("Geometry", components=[comp("NavMeshSurface")], children=self.g.solid + self.links),
            obj("Props", children=self.g.props),
            obj("Lights", children=[sun(sun_rot, sun_colour, sun_intensity)] + self.lights),
            obj("PickupZones", children=self.pickups),
        ] + ([obj("Objects", children=self.placed)] if self.placed else []) + self.extra, components=[comp("LevelLighting", Ambient=ambient, Fog=True, FogColor=sky, FogStart=12,
                                         FogEnd=fog_end)])
        resolve(level)
        game = obj("Game", components=[comp("Game", StandaloneMission=True, MissionType=standalone[0],
                                            MissionSubtype=standalone[1], SetupServiceUrl="")])
        return {"$document": "scene", "objects": [game, level] + managers(sky)}


# ---- underpass: a street that dives under the railway and comes out in a container yard --------------------------

def split(z0, z1, gap):
    """The stretches of [z0, z1] outside the gap."""
    parts = [(z0, min(z1, gap[0])), (max(z0, gap[1]), z1)]
    return [(a, b) for a, b in parts if b - a > 1e-6]


def start_of(base, start):
    """A variant's start: a trigger of its own (a position and size) so that only the playing variant hears it, or
    the path of a level trigger."""
    if isinstance(start, str):
        return start, []
    return base + "/StartTrigger", [trigger("StartTrigger", start[0], start[1])]


def kill_gameplay(lv, support_name, variant, kills, text, start_trigger, spawn_zones, zone_spawns, settings):
    """A kill objective: the start trigger starts it and the spawning; each later zone's trigger opens its spawn
    zone; success ends the mission a second later."""
    base = "Level/_GameZone/%s/%s" % (support_name, variant)
    objective = base + "/Objective"
    end = base + "/End"
    support = "Level/_GameZone/" + support_name
    start_trigger, own = start_of(base, start_trigger)
    lv.script.wire(start_trigger, "Trigger", "On Enter",
                   act(objective, "GameFlowObjective", "Activate"),
                   act(support, "GameFlowSupport", "StartSpawning", "normal"),
                   *[act(z, "SpawnZone", "Enable") for z in spawn_zones])
    for trig, zones in zone_spawns:
        lv.script.wire(trig, "Trigger", "On Enter", *[act(z, "SpawnZone", "Enable") for z in zones],
                       act(support, "GameFlowSupport", "ChangeSpawnSettings", 1))
    lv.script.wire(objective, "GameFlowObjective", "CloseToSuccess",
                   act(support, "GameFlowSupport", "ChangeSpawnSettings", 2))
    lv.script.wire(objective, "GameFlowObjective", "Success",
                   act(support, "GameFlowSupport", "StopSpawning"),
                   act(end, "GameFlowNode", "Activate", delay=1))
    lv.script.wire(end, "GameFlowNode", "OnActivate", act(support, "GameFlowSupport", "EndMissionSuccess"))
    return obj(variant, components=[settings], children=own + [
        obj("Objective", components=[comp("GameFlowObjective", m_Objective="KillAllZombies", m_KilledZombies=kills,
                                          m_SpawnExactNumberOfZombies=True, m_CounterState="Show",
                                          m_ObjectiveText=text)]),
        obj("End", components=[comp("GameFlowNode")]),
    ])


def carry_gameplay(lv, support_name, variant, start_trigger, spawn_zones, carries, texts, settings, sections=()):
    """A carry objective: each carried object has a source (its box waits there) and a target (where the player
    puts it down), both on ground the player walks to.
    sections: (name, centre, size, spawn zones) of each stretch the player crosses with the loads. The carry goes
    back through zones already passed, which are never entered again, so a zone's spawning would stay where he
    last went forward: each time he walks into a stretch, its spawn zones open and the other stretches' close.
    Stretches leave a gap between them: a player astride two would enter them in either order and keep the wrong one."""
    base = "Level/_GameZone/%s/%s" % (support_name, variant)
    objective = base + "/Objective"
    end = base + "/End"
    support = "Level/_GameZone/" + support_name
    start_trigger, own = start_of(base, start_trigger)
    lv.script.wire(start_trigger, "Trigger", "On Enter",
                   act(objective, "GameFlowObjective", "Activate"),
                   act(support, "GameFlowSupport", "StartSpawning", "normal"),
                   *[act(z, "SpawnZone", "Enable") for z in spawn_zones])
    lv.script.wire(objective, "GameFlowObjective", "Success",
                   act(support, "GameFlowSupport", "StopSpawning"),
                   act(end, "GameFlowNode", "Activate", delay=1))
    lv.script.wire(end, "GameFlowNode", "OnActivate", act(support, "GameFlowSupport", "EndMissionSuccess"))
    objective_component = comp("GameFlowObjective", m_Objective="CarryObject", m_CounterState="Show",
                               m_ObjectiveText=texts[0], m_ObjectiveText2=texts[1], m_ObjectiveText3=texts[2])
    kids = own + [obj("Objective", components=[objective_component]), obj("End", components=[comp("GameFlowNode")])]
    for name, centre, size, zones in sections:
        others = [z for _, _, _, zs in sections for z in zs if z not in zones]
        lv.script.wire(base + "/" + name, "Trigger", "On Enter", *[act(z, "SpawnZone", "Enable") for z in zones],
                       *[act(z, "SpawnZone", "Disable") for z in others])
        kids.append(trigger(name, centre, size, once=False))
    for i, (source, target) in enumerate(carries):
        box = obj("Box", [0, 0.35, 0], [comp("PrimitiveShape", Shape="Cube",
                                               Material=res("materials/level_rust"))], scale=[0.5, 0.7, 0.5])
        marker = obj("Target", [0, 0.05, 0], [comp("PrimitiveShape", Shape="Cylinder",
                                                   Material=res("materials/level_target"))], scale=[1.4, 0.05, 1.4])
        delivered = obj("Box", [0, 0.35, 0], [comp("PrimitiveShape", Shape="Cube",
                                                     Material=res("materials/level_rust"))], scale=[0.5, 0.7, 0.5])
        # picking up and putting down sound from the carried object's own source, as on the carry crate template
        kids.append(obj("Carry%d" % i, components=[
            comp("AudioSource", playOnAwake=False),
            comp("CarryCVObject", Instances=1, PickUpSound=res("sounds/objects/CarryPickUp"),
                 PutDownSound=res("sounds/objects/CarryPutDown"))], children=[
            obj("Source", source, [comp("BoxCollider", isTrigger=True, size=[1.6, 2, 1.6]),
                                   comp("CarryCVObjectTrigger")], children=[box]),
            obj("Destination", target, [comp("BoxCollider", isTrigger=True, size=[2, 2, 2]),
                                        comp("CarryCVObjectTrigger")], children=[marker, delivered]),
        ]))
    return obj(variant, components=[settings], children=kids)


def defence_gameplay(lv, support_name, variant, seconds, text, start_trigger, spawn_zones, settings, boss_point=None):
    """Holding out: a timer objective that keeps spawning intensive until it runs out; with a boss point, the boss
    comes out there as the time nears its end (for players of the boss's rank)."""
    base = "Level/_GameZone/%s/%s" % (support_name, variant)
    objective = base + "/Objective"
    end = base + "/End"
    support = "Level/_GameZone/" + support_name
    start_trigger, own = start_of(base, start_trigger)
    lv.script.wire(start_trigger, "Trigger", "On Enter",
                   act(objective, "GameFlowObjective", "Activate"),
                   act(support, "GameFlowSupport", "StartSpawning", "intensive"),
                   *[act(z, "SpawnZone", "Enable") for z in spawn_zones])
    close = [act(support, "GameFlowSupport", "ChangeSpawnSettings", 2)]
    if boss_point:
        close.append(boss_action(support, boss_point))
    lv.script.wire(objective, "GameFlowObjective", "CloseToSuccess", *close)
    lv.script.wire(objective, "GameFlowObjective", "Success",
                   act(support, "GameFlowSupport", "StopSpawning"),
                   act(end, "GameFlowNode", "Activate", delay=1))
    lv.script.wire(end, "GameFlowNode", "OnActivate", act(support, "GameFlowSupport", "EndMissionSuccess"))
    return obj(variant, components=[settings], children=own + [
        obj("Objective", components=[comp("GameFlowObjective", m_Objective="Timer", m_TimerSeconds=seconds,
                                          m_CounterState="Show", m_ObjectiveText=text)]),
        obj("End", components=[comp("GameFlowNode")]),
    ])


def damage_versions(name, pos, size, looks, healths, sound):
    """A pane that shows one look per stage of damage (intact, cracked, gone): shots wear each stage down and the
    next one comes; the game zone it stands in shows its first look."""
    kids = []
    for i, (look, mat) in enumerate(looks):
        kids.append(obj(look, components=[comp("PrimitiveShape", Shape="Cube", Material=res("materials/level_" + mat))],
                        scale=size))
    versions = [{"GameObjects": [r("./" + look)], "MaxHealth": health, "Audio": res(sound)}
                for (look, _), health in zip(looks, healths)]
    return obj(name, pos, [
        comp("BoxCollider", size=size, sharedMaterial=res("physics/Glass")), comp("HitZone"),
        comp("AudioSource", playOnAwake=False, spatialBlend=1), comp("DamageVersions", Versions=versions)],
        children=kids)


def destroy_object(name, pos, size, mat, sound):
    """A small prop that is gone (drawn no more, in nobody's way) once shot: a jar, a bottle."""
    return obj(name, pos, [
        comp("PrimitiveShape", Shape="Cylinder", Material=res("materials/level_" + mat)),
        comp("BoxCollider", size=[1, 2, 1], sharedMaterial=res("physics/Glass")),
        comp("AudioSource", clip=res(sound), playOnAwake=False, spatialBlend=1),
        comp("DestroyObject", Health=6, Sound=r(".", "AudioSource"))], scale=size)


def shop_alarm(lv):
    """The street shop's burglar alarm: a box on the wall beside its window that a shot switches on (the beacon over
    the sign lights up) and the next shot, once it has re-armed, switches off again; the beacon shot
    away silences it too. The game event "ShopAlarm" is the alarm's state, read by the beacon."""
    lv.events.append("ShopAlarm")
    on = [{"Name": "ShopAlarm", "State": "True", "Delay": 0}]
    off = [{"Name": "ShopAlarm", "State": "False", "Delay": 0}]
    box = obj("AlarmBox", [-8.82, 2.2, 7.6], [
        comp("BoxCollider", size=[0.36, 0.5, 0.42], sharedMaterial=res("physics/Metal")),
        comp("DamageSwitch", SetGameEventsOn=on, SetGameEventsOff=off, MaxHealth=10, SwitchDelay=2, DefaultState="Off",
             Icon=r("./Ready"))], children=[
        obj("Case", components=[comp("PrimitiveShape", Shape="Cube", Material=res("materials/level_metal"))], scale=[0.3, 0.5, 0.4]),
        obj("Plate", [0.16, 0, 0], [comp("PrimitiveShape", Shape="Cube", Material=res("materials/level_target"))], scale=[0.02, 0.3, 0.3]),
        # lit while the box can be shot: it goes dark while the switch re-arms
        obj("Ready", [0.17, 0.19, 0], [comp("PrimitiveShape", Shape="Cube", Material=res("materials/level_neon_green"))], scale=[0.03, 0.06, 0.06]),
    ])
    beacon = obj("AlarmBeacon", [-8.7, 3.55, 12], [
        comp("BoxCollider", size=[0.5, 0.5, 0.5], sharedMaterial=res("physics/Glass")),
        comp("DamageEvent", OnGameEvents=[{"Name": "ShopAlarm", "State": "True"}], GameEvents=off, MaxHealth=8)], children=[
        obj("Bracket", [-0.15, -0.15, 0], [comp("PrimitiveShape", Shape="Cube", Material=res("materials/level_metal"))], scale=[0.3, 0.06, 0.2]),
        obj("Lamp", [0.05, 0.05, 0], [comp("PrimitiveShape", Shape="Cylinder", Material=res("materials/level_alarm"))], scale=[0.34, 0.2, 0.34]),
        obj("Flash", [0.6, 0.1, 0], [comp("Light", type="Point", color="#FF3020", range=9, intensity=1.6)]),
    ])
    return [box, beacon]


def boss_action(support_path, point_path):
    """SpawnBoss takes the spawn point's object as its parameter."""
    a = act(support_path, "GameFlowSupport", "SpawnBoss")
    a["m_1stParam"] = {"m_Type": "EngineObject", "m_Value_EngineObject": r(point_path)}
    return a


def support(name, mission_type, variants):
    return obj(name, components=[comp("GameFlowSupport", MissionType=mission_type)], children=variants)


def underpass():
    lv = Level("underpass")
    g = lv.g
    # street (z -4..26): asphalt between raised sidewalks, brick fronts on both sides
    g.box("Road", [-5, -0.2, -4], [5, 0, 26], "asphalt")
    g.box("SidewalkL", [-9, -0.2, -4], [-5, 0.15, 26], "sidewalk")
    g.box("SidewalkR", [5, -0.2, -4], [9, 0.15, 26], "sidewalk")
    for i, z in enumerate(range(0, 24, 6)):
        g.box("LaneMark", [-0.12, 0, z], [0.12, 0.02, z + 2.5], "stripe", collider=False)
    # the fronts open into a passage on each side, where the street's zombies come from
    passage_l, passage_r = (18.5, 21), (22.5, 25)
    g.box("FrontL", [-10, 0, -4], [-9, 9, passage_l[0]], "brick")
    g.box("FrontL", [-10, 0, passage_l[1]], [-9, 9, 26], "brick")
    g.box("FrontR", [9, 0, -4], [10, 7, passage_r[0]], "brick_dark")
    g.box("FrontR", [9, 0, passage_r[1]], [10, 7, 26], "brick_dark")
    g.box("BackWall", [-10, 0, -5], [10, 4, -4], "concrete_dark")
    side_passage(g, "PassageL", -9, passage_l[0], passage_l[1], 5, 9, 0.15)
    side_passage(g, "PassageR", 9, passage_r[0], passage_r[1], -5, 7, 0.15)
    for z in (2, 8, 14, 20):
        for y in (3.2, 6.2):
            if not (z + 1.6 > passage_l[0] and z < passage_l[1]):
                g.box("WindowL", [-9.02, y, z], [-8.98, y + 1.4, z + 1.6], "glass", collider=False)
        if not (z + 1.6 > passage_r[0] and z < passage_r[1]):
            g.box("WindowR", [8.98, 3.2, z], [9.02, 4.6, z + 1.6], "glass", collider=False)
    g.box("ShopSign", [-8.95, 2.4, 9], [-8.85, 3.0, 15], "neon_pink", collider=False)
    street_lamp(g, lv.lights, "LampA", 7.6, 4, 1)
    street_lamp(g, lv.lights, "LampB", -7.6, 14, -1)
    street_lamp(g, lv.lights, "LampC", 7.6, 22, 1)
    car(g, "CarA", -3.2, 6, "car_yellow")
    car(g, "CarB", 4.2, 17, "car_white", yaw=12)
    g.block("Dumpster", [7.2, 0.75, 11], [1.4, 1.2, 2.2], "container_green")
    g.block("Barrier", [-3.5, 0.5, 24.5], [3, 1.0, 0.4], "concrete")
    # the underpass (z 26..50): the railway bridge over the road, pillars down the middle, a maintenance ledge
    g.box("TunnelFloor", [-9, -0.2, 26], [9, 0, 50], "asphalt")
    g.box("TunnelWallL", [-10, 0, 26], [-9, 6, 50], "concrete")
    g.box("TunnelWallR", [9, 0, 26], [10, 6, 50], "concrete")
    g.box("Ledge", [-9, 0, 30], [-6.5, 1.6, 46], "concrete_dark")
    g.box("LedgeRail", [-6.6, 1.6, 30], [-6.5, 2.6, 46], "metal", collider=False)
    deck = Geometry()  # outside the navigation surface: nobody walks on the railway
    deck.box("Deck", [-10, 5.6, 26], [10, 6.4, 50], "concrete_dark")
    for x in (-1.4, 1.4):
        deck.box("Rail", [x - 0.06, 6.4, 26], [x + 0.06, 6.55, 50], "rust", collider=False)
    for z in range(27, 50, 2):
        deck.box("Sleeper", [-2.2, 6.4, z], [2.2, 6.48, z + 0.4], "wood", collider=False)
    deck.box("Parapet", [-10, 6.4, 26], [10, 7.4, 26.4], "concrete")
    deck.box("Parapet", [-10, 6.4, 49.6], [10, 7.4, 50], "concrete")
    lv.extra.append(obj("Bridge", children=deck.solid + deck.props))
    for z in (30, 36, 42, 48):
        g.cylinder("Pillar", [0, 0, z], 0.55, 5.6, "concrete")
        lv.lights.append(light("TunnelLight", [4.5, 4.8, z - 3], "#CFE6FF", 9, 1.1))
        g.box("TunnelLamp", [4.0, 5.45, z - 3.2], [5.0, 5.6, z - 2.8], "lamp_cold", collider=False)
    for z, m in ((28, "neon_green"), (38, "plaster_blue"), (44, "neon_pink")):
        g.box("Graffiti", [8.95, 1.0, z], [9.0, 2.6, z + 3], m, collider=False)
    g.block("Crates", [5.5, 0.6, 39], [1.6, 1.2, 1.6], "wood")
    g.block("Crates", [6.4, 0.5, 41], [1.2, 1.0, 1.2], "wood", yaw=20)
    # container yard (z 50..76): stacked containers, a loading dock, a burning barrel
    g.box("Yard", [-14, -0.2, 50], [14, 0, 76], "concrete")
    g.box("YardWallL", [-15, 0, 50], [-14, 3, 76], "brick_dark")
    g.box("YardWallR", [14, 0, 50], [15, 3, 76], "brick_dark")
    g.box("YardFence", [-15, 0, 76], [15, 2.5, 77], "metal")
    g.box("YardCornerL", [-14, 0, 49.5], [-10, 3, 50.5], "brick_dark")
    g.box("YardCornerR", [10, 0, 49.5], [14, 3, 50.5], "brick_dark")
    container(g, "ContainerA", -9, 0, 60, "container_red")
    container(g, "ContainerB", -9, 2.6, 60, "container_blue")
    container(g, "ContainerC", 8, 0, 70, "container_green", along_x=True)
    container(g, "ContainerD", 3, 0, 58, "container_blue", along_x=True)
    g.box("Dock", [6, 0, 62], [14, 1.2, 67], "concrete_dark")
    g.box("DockEdge", [6, 1.2, 62], [6.2, 1.3, 67], "stripe", collider=False)
    g.cylinder("Barrel", [-2, 0, 68], 0.35, 0.9, "rust")
    g.sphere("Flames", [-2, 1.1, 68], 0.35, "fire")
    lv.lights.append(light("BarrelFire", [-2, 1.6, 68], "#FF9A40", 10, 1.4))
    street_lamp(g, lv.lights, "LampYard", 13.4, 56, 1, "#FFE2B0", 6)
    street_lamp(g, lv.lights, "LampYard2", -13.4, 72, -1, "#FFE2B0", 6)
    # where zombies climb or drop: off the ledge, onto and off the dock, down from the container stack
    lv.links += [
        link("LedgeDropN", [-7.0, 1.6, 33], [-5.6, 0, 33]),
        link("LedgeDropS", [-7.0, 1.6, 43], [-5.6, 0, 43]),
        link("DockClimbW", [5.4, 0, 64.5], [6.8, 1.2, 64.5]),
        link("DockClimbS", [10, 0, 61.4], [10, 1.2, 62.6]),
        link("StackDrop", [-9, 5.2, 62.6], [-9, 0, 64.0], bidirectional=False),
    ]
    lv.pickups += [
        collect_zone("CollectLedge", [-9, 1.2, 30], [-6.5, 3.6, 46]),
        collect_zone("CollectDock", [6, 0.8, 62], [14, 3.2, 67]),
        collect_zone("CollectStack", [-10.2, 4.8, 57], [-7.8, 7.2, 63]),
    ]
    # props: barrels to shoot as zombies pass them, crates to break, a briefcase of money in the yard
    lv.place("Barrel0", "Objects/Effects/ExplodableBarrel", [-4.5, 0, 44.5])
    lv.place("Barrel1", "Objects/Effects/ExplodableBarrel", [-4, 0, 66.5])
    lv.place("Crate0", "Objects/Effects/BreakableCrate", [7.6, 0.35, 43.2], 15)
    lv.place("Crate1", "Objects/Effects/BreakableCrate", [2, 0.35, 65.5])
    lv.place("AwardYard", "Objects/Effects/AwardMoney", [-12, 0.9, 54])
    # zones: the street, the underpass, the yard
    gz = "Level/_GameZone/"
    # the zones' starts lie on the way through the level: the road's free lane, past the barrier and the pillars
    lv.zone("Zone0", [-15, -1, -4], [15, 6, 26], [0, 0, 0], children=[
        spawn_zone("SpawnStreet", [[-12.5, 0.15, 19.2], [-12.8, 0.15, 20.4], [12.5, 0.15, 23.2], [12.8, 0.15, 24.4]],
                   [0, 0, 0], out_of_sight=True),
    ] + radio_call(lv, gz + "Zone0", "RadioCall2", [0, 1, 7], [18, 3, 2]) + shop_alarm(lv)
        + street_use_points(lv, gz + "Zone0"))
    lv.zone("Zone1", [-10, -1, 26], [10, 6, 50], [2.5, 0, 27], children=[
        trigger("TunnelTrigger", [0, 1, 28], [18, 3, 2]),
        spawn_zone("SpawnTunnel", [[-7.5, 1.6, 31], [-7.5, 1.6, 45], [-8.2, 1.6, 37], [-8.2, 1.6, 41]], [2.5, 0, 27],
                   out_of_sight=True),
    ])
    lv.zone("Zone2", [-14, -1, 50], [14, 6, 76], [2.5, 0, 51], children=[
        trigger("YardTrigger", [0, 1, 53], [26, 3, 2]),
        # none by the boxes the carry waits at (11, 58) and (-11, 72)
        spawn_zone("SpawnYard", [[-12, 0, 61], [12.5, 1.2, 66.5], [4, 0, 74.5], [11, 0, 74], [-3, 0, 74.5]], [2.5, 0, 51],
                   out_of_sight=True),
    ])
    # the objective's wiring starts the first zone's spawns; later zones add theirs
    spawn = [gz + "Zone0/SpawnStreet"]
    later = [(gz + "Zone1/TunnelTrigger", [gz + "Zone1/SpawnTunnel"]),
             (gz + "Zone2/YardTrigger", [gz + "Zone2/SpawnYard"])]
    street_start = ([0, 1, 1], [16, 3, 5])
    kill = kill_gameplay(lv, "KillZombies", "GamePlay1", 12, 3000700, street_start, spawn, later,
                         spawn_settings([EASY, MIXED, ELITE]))
    carry = carry_gameplay(lv, "CarryResources", "GamePlay1", street_start, spawn + [gz + "Zone1/SpawnTunnel"],
                           [([6, 0, 45], [0, 0, 2]), ([11, 0, 58], [0, 0, 2]), ([-11, 0, 72], [0, 0, 2])],
                           [3000701, 3000702, 3000703], spawn_settings([EASY, MIXED, HARD]), sections=[
                               ("StreetStretch", [0, 1, 10.5], [30, 4, 29], spawn),
                               ("TunnelStretch", [0, 1, 38], [20, 4, 22], [gz + "Zone1/SpawnTunnel"]),
                               ("YardStretch", [0, 1, 63.5], [28, 4, 25], [gz + "Zone2/SpawnYard"])])
    lv.gameplays += [support("KillZombies", "KillZombies", [kill]),
                     support("CarryResources", "CarryResources", [carry])]
    return lv.build(ambient=[0.3, 0.31, 0.36], sky=[0.32, 0.36, 0.44], fog_end=70, sun_rot=[50, -35, 0],
                    sun_colour="#FFE8C8", sun_intensity=0.9,
                    standalone=("KillZombies", "GamePlay1"))


# ---- ulicka_01: a narrow old-town lane with a stair up to a courtyard -----------------------------------------------

def ulicka():
    lv = Level("ulicka_01")
    g = lv.g
    # the lane (x -3..3, z 0..40), cobbles between tall plastered houses
    g.box("Lane", [-3.5, -0.2, -2], [3.5, 0, 40], "concrete_dark")
    # a passage between the houses on each side, where the lane's zombies come from
    passage_l, passage_r = (25, 27), (17, 19)
    for i, z in enumerate(range(-2, 40, 8)):
        mat = ("plaster", "plaster_blue", "brick", "plaster")[i % 4]
        for z0, z1 in split(z, z + 8, passage_l):
            g.box("HouseL", [-8, 0, z0], [-3.5, 8 + (i % 3) * 2, z1], mat)
        mat = ("brick", "plaster", "plaster_blue", "brick_dark")[i % 4]
        for z0, z1 in split(z, z + 8, passage_r):
            g.box("HouseR", [3.5, 0, z0], [8, 7 + (i % 2) * 3, z1], mat)
        g.box("DoorL", [-3.52, 0, z + 3], [-3.48, 2.2, z + 4.2], "wood", collider=False)
        for w in (z + 2, z + 5):
            if not (w + 1.4 > passage_r[0] and w < passage_r[1]):
                g.box("WindowR", [3.48, 3, w], [3.52, 4.4, w + 1.4], "glass", collider=False)
    side_passage(g, "PassageL", -3.5, passage_l[0], passage_l[1], 4.5, 8)
    side_passage(g, "PassageR", 3.5, passage_r[0], passage_r[1], -4.5, 7)
    g.box("LaneEnd", [-8, 0, -3], [8, 8, -2], "brick_dark")
    for z in (6, 18, 30):
        g.box("Lantern", [-3.4, 3.6, z - 0.2], [-3.0, 4.1, z + 0.2], "lamp", collider=False)
        lv.lights.append(light("Lantern", [-2.6, 3.4, z], "#FFCC88", 9, 1.3))
    g.block("Cart", [1.8, 0.6, 12], [1.4, 0.9, 2.4], "wood", yaw=8)
    g.block("Barrels", [-2.4, 0.5, 22], [0.9, 1.0, 0.9], "rust")
    g.block("Barrels", [-2.2, 0.5, 23.2], [0.9, 1.0, 0.9], "rust")
    g.box("Arch", [-3.5, 4.5, 33], [3.5, 6, 35], "brick")
    # the stair up to the courtyard at 2.4 (z 40..46): steps the player walks, zombies take the links beside them
    for i in range(8):
        g.box("Step", [-3.5, 0, 40 + i * 0.75], [3.5, 0.3 * (i + 1), 40.75 + i * 0.75], "concrete")
    g.box("StairWallL", [-8, 0, 40], [-3.5, 8, 46], "plaster")
    g.box("StairWallR", [3.5, 0, 40], [8, 8, 46], "plaster_blue")
    # the courtyard (x -12..12, z 46..70) on the upper level, a fountain in the middle, a raised terrace
    g.box("Court", [-12, 0, 46], [12, 2.4, 70], "tile")
    g.box("CourtWallL", [-13, 0, 46], [-12, 9, 70], "plaster")
    g.box("CourtWallR", [12, 0, 46], [13, 9, 70], "brick")
    g.box("CourtWallN", [-13, 0, 70], [13, 9, 71], "plaster_blue")
    g.box("CourtWallS", [-13, 0, 45.5], [-3.5, 9, 46], "plaster")
    g.box("CourtWallS", [3.5, 0, 45.5], [13, 9, 46], "plaster")
    g.cylinder("Fountain", [0, 2.4, 58], 1.8, 0.7, "concrete")
    # the basin's water answers shots with splashes and swallows grenades
    g.cylinder("FountainWater", [0, 3.1, 58], 1.55, 0.04, "water")
    g.cylinder("FountainPillar", [0, 3.1, 58], 0.25, 1.4, "concrete", collider=False)
    g.sphere("FountainTop", [0, 4.6, 58], 0.35, "lamp_cold")
    lv.lights.append(light("FountainLight", [0, 4.2, 58], "#BFE4FF", 12, 1.2))
    g.box("Terrace", [6, 2.4, 62], [12, 3.8, 70], "tile_dark")
    g.box("TerraceRail", [6, 3.8, 62], [12, 4.6, 62.1], "metal", collider=False)
    g.cylinder("TreeTrunk", [-8, 2.4, 52], 0.25, 2.5, "wood")
    g.sphere("TreeCrown", [-8, 5.6, 52], 1.6, "grass")
    g.cylinder("TreeTrunk", [-8, 2.4, 64], 0.25, 2.5, "wood")
    g.sphere("TreeCrown", [-8, 5.6, 64], 1.6, "grass")
    for x, z in ((-11, 48), (11, 48), (-11, 69), (11, 56)):
        street_lamp(g, lv.lights, "CourtLamp", x, z, 1 if x > 0 else -1, "#FFE0A8", 4.4 + 2.4)
    lv.links += [
        link("StairL", [-2.8, 0, 39.4], [-2.8, 2.4, 46.6]),
        link("StairR", [2.8, 0, 39.4], [2.8, 2.4, 46.6]),
        link("TerraceClimb", [5.4, 2.4, 66], [6.6, 3.8, 66]),
        link("TerraceDrop", [9, 3.8, 62.6], [9, 2.4, 61.2], bidirectional=False),
    ]
    lv.pickups += [
        collect_zone("CollectTerrace", [6, 3.4, 62], [12, 5.8, 70]),
        collect_zone("CollectFountain", [-1.8, 2.4, 56.2], [1.8, 4.4, 59.8]),
    ]
    lv.place("Barrel0", "Objects/Effects/ExplodableBarrel", [2.6, 0, 33])
    lv.place("Crate0", "Objects/Effects/BreakableCrate", [-2.7, 0.35, 20])
    lv.place("Crate1", "Objects/Effects/BreakableCrate", [-9.5, 2.75, 48.5], 25)
    lv.place("AwardCourt", "Objects/Effects/AwardMoney", [-4, 3.3, 66])
    gz = "Level/_GameZone/"
    lv.zone("Zone0", [-3.5, -1, -2], [3.5, 6, 40], [0, 0, 0], children=[
        spawn_zone("SpawnLane", [[-6.5, 0, 25.6], [-7.2, 0, 26.5], [6.5, 0, 17.6], [7.2, 0, 18.5]], [0, 0, 0],
                   out_of_sight=True),
    ] + radio_call(lv, gz + "Zone0", "RadioCall3", [0, 1, 6], [7, 3, 2]))
    lv.zone("Zone1", [-12, 1.4, 46], [12, 8, 70], [0, 2.4, 47.5], children=[
        trigger("CourtTrigger", [0, 3.4, 49], [7, 3, 2]),
        # none by the boxes the carry waits at (8, 53) and (-6, 67)
        spawn_zone("SpawnCourt", [[2, 2.4, 69.5], [10, 3.8, 67], [11, 2.4, 61.5], [-10.5, 2.4, 60]], [0, 2.4, 47.5],
                   out_of_sight=True),
    ])
    spawn = [gz + "Zone0/SpawnLane"]
    later = [(gz + "Zone1/CourtTrigger", [gz + "Zone1/SpawnCourt"])]
    lane_start = ([0, 1, 1], [7, 3, 5])
    kill = kill_gameplay(lv, "KillZombies", "GamePlay1_kill", 14, 3000710, lane_start, spawn, later,
                         spawn_settings([MIXED, MIXED, HARD]))
    carry = carry_gameplay(lv, "CarryResources", "GamePlay1", lane_start, spawn + [gz + "Zone1/SpawnCourt"],
                           [([0, 0, 30], [0, 0, 2]), ([8, 2.4, 53], [0, 0, 2]), ([-6, 2.4, 67], [0, 0, 2])],
                           [3000711, 3000712, 3000713], spawn_settings([EASY, MIXED, MIXED]), sections=[
                               ("LaneStretch", [0, 1, 19], [16, 4, 42], spawn),
                               ("CourtStretch", [0, 4.4, 58], [24, 5, 24], [gz + "Zone1/SpawnCourt"])])
    lv.gameplays += [support("KillZombies", "KillZombies", [kill]),
                     support("CarryResources", "CarryResources", [carry])]
    return lv.build(ambient=[0.26, 0.25, 0.3], sky=[0.22, 0.24, 0.34], fog_end=60, sun_rot=[62, 20, 0],
                    sun_colour="#D8DCFF", sun_intensity=0.6,
                    standalone=("KillZombies", "GamePlay1_kill"))


# ---- mall: a shopping hall with a gallery, shop fronts and the car park outside ------------------------------------

def mall():
    lv = Level("mall")
    g = lv.g
    # car park (z -20..0)
    g.box("Parking", [-20, -0.2, -20], [20, 0, 0], "asphalt")
    for x in range(-16, 17, 4):
        g.box("Bay", [x - 0.06, 0, -16], [x + 0.06, 0.02, -10], "stripe", collider=False)
    car(g, "CarP1", -13, -13, "car_white")
    car(g, "CarP2", -6, -13, "car_yellow", yaw=-4)
    car(g, "CarP3", 13, -13, "car_white", yaw=-6)
    g.block("Van", [6, 1.2, -10], [2.3, 2.2, 5.2], "car_white")
    g.block("VanCab", [6, 0.9, -6.6], [2.3, 1.6, 1.6], "container_blue")
    g.box("ParkWallS", [-21, 0, -21], [21, 2, -20], "concrete")
    g.box("ParkWallL", [-21, 0, -20], [-20, 2, 0], "concrete")
    g.box("ParkWallR", [20, 0, -20], [21, 2, 0], "concrete")
    street_lamp(g, lv.lights, "ParkLamp", -14, -6, -1, "#FFF0D0", 6)
    street_lamp(g, lv.lights, "ParkLamp", 14, -6, 1, "#FFF0D0", 6)
    # the facade with its entrance (x -4..4)
    g.box("FacadeL", [-20, 0, 0], [-4, 10, 1], "plaster")
    g.box("FacadeR", [4, 0, 0], [20, 10, 1], "plaster")
    g.box("FacadeTop", [-4, 3.5, 0], [4, 10, 1], "plaster")
    g.box("MallSign", [-5, 6.5, -0.1], [5, 8, 0], "neon_green", collider=False)
    g.box("Canopy", [-6, 3.5, -3], [6, 3.8, 0], "metal", collider=False)
    lv.lights.append(light("EntranceLight", [0, 3.0, -1.5], "#E8FFE8", 10, 1.2))
    g.block("Planter", [-5.5, 0.45, -2], [1.6, 0.9, 1.6], "concrete_dark")
    g.block("Planter", [5.5, 0.45, -2], [1.6, 0.9, 1.6], "concrete_dark")
    # the hall (x -20..20, z 1..40): tiles, shop fronts on both sides, a gallery at 4.0 on the north side
    g.box("HallFloor", [-20, -0.2, 0], [20, 0, 40], "tile")
    g.box("HallWallL", [-21, 0, 1], [-20, 10, 40], "plaster_blue")
    g.box("HallWallR", [20, 0, 1], [21, 10, 40], "plaster_blue")
    # the north wall keeps a doorway (x 16.35..17.65) into a storeroom; its door opens as the player comes in
    g.box("HallWallN", [-21, 0, 40], [16.35, 10, 41], "plaster")
    g.box("HallWallN", [17.65, 0, 40], [21, 10, 41], "plaster")
    g.box("HallWallN", [16.35, 2.3, 40], [17.65, 10, 41], "plaster")
    g.box("HallFloor", [12, -0.2, 41], [20, 0, 47], "concrete_dark")
    g.box("StoreWallW", [12, 0, 41], [13, 4, 47], "brick_dark")
    g.box("StoreWallE", [20, 0, 41], [21, 4, 47], "brick_dark")
    g.box("StoreWallN", [12, 0, 47], [21, 4, 48], "brick_dark")
    g.box("StoreRoof", [12, 4, 41], [21, 4.3, 48], "concrete_dark")
    g.block("Crates", [14, 0.5, 45.8], [1.2, 1.0, 1.2], "wood")
    g.block("Crates", [14.2, 1.4, 45.8], [0.9, 0.8, 0.9], "wood", yaw=12)
    g.block("Crates", [19, 0.6, 42.2], [1.0, 1.2, 1.6], "wood")
    lv.lights.append(light("StoreLight", [16.5, 3.4, 44], "#FF7050", 8, 1.1))
    g.box("HallRoof", [-21, 10, 0], [21, 10.5, 41], "concrete_dark", collider=False)
    for i, z in enumerate(range(4, 28, 8)):
        sign = ("neon_pink", "neon_green", "lamp")[i % 3]
        g.box("ShopL", [-20, 0, z], [-16, 4, z + 6], "glass", collider=False)
        g.box("ShopLFrame", [-16, 3.4, z], [-15.8, 4, z + 6], "metal")
        g.box("ShopLSign", [-15.8, 3.5, z + 1], [-15.75, 3.9, z + 5], sign, collider=False)
        g.box("ShopR", [16, 0, z], [20, 4, z + 6], "glass", collider=False)
        g.box("ShopRFrame", [15.8, 3.4, z], [16, 4, z + 6], "metal")
        g.box("ShopRSign", [15.75, 3.5, z + 1], [15.8, 3.9, z + 5], sign, collider=False)
        g.box("Pier", [-16.2, 0, z + 6], [-15.8, 4, z + 8], "plaster")
        g.box("Pier", [15.8, 0, z + 6], [16.2, 4, z + 8], "plaster")
        lv.lights.append(light("ShopLight", [-13, 3, z + 3], "#FFE4C4", 9, 1.0))
        lv.lights.append(light("ShopLight", [13, 3, z + 3], "#FFE4C4", 9, 1.0))
    g.box("Gallery", [-20, 3.6, 30], [20, 4.0, 40], "concrete")
    g.box("GalleryRail", [-20, 4.0, 30], [20, 5.0, 30.1], "glass", collider=False)
    for x in (-12, -4, 4, 12):
        g.cylinder("Column", [x, 0, 30], 0.45, 3.6, "plaster")
    g.box("Escalator", [-2, 0, 22], [2, 0.4, 30], "metal", collider=False)
    g.box("EscalatorSide", [-2.2, 0, 22], [-2, 2.5, 30], "metal")
    g.box("EscalatorSide", [2, 0, 22], [2.2, 2.5, 30], "metal")
    # the defended spot: the pharmacy counter in the middle of the hall, sandbags around it
    g.box("Counter", [-3, 0, 12], [3, 1.1, 14], "wood")
    g.box("CounterTop", [-3.1, 1.1, 11.9], [3.1, 1.2, 14.1], "tile_dark", collider=False)
    lv.extra.append(obj("CounterJars", children=[
        destroy_object("Jar%d" % i, [x, 1.29, 13.2], [0.16, 0.09, 0.16], mat, "sounds/impacts/Glass")
        for i, (x, mat) in enumerate(((-2.2, "glass"), (-1.6, "neon_green"), (1.8, "glass"), (2.3, "target")))]))
    for x in (-4.5, 4.5):
        g.block("Sandbags", [x, 0.4, 10], [2.2, 0.8, 0.8], "concrete_dark")
    g.cylinder("Kiosk", [-9, 0, 20], 1.4, 2.6, "container_red")
    g.cylinder("KioskRoof", [-9, 2.6, 20], 1.7, 0.2, "metal", collider=False)
    g.cylinder("Kiosk", [9, 0, 20], 1.4, 2.6, "container_blue")
    g.cylinder("KioskRoof", [9, 2.6, 20], 1.7, 0.2, "metal", collider=False)
    for x in (-10, 0, 10):
        for z in (8, 24):
            g.box("CeilingLamp", [x - 1.2, 9.8, z - 0.3], [x + 1.2, 9.95, z + 0.3], "lamp_cold", collider=False)
            lv.lights.append(light("HallLight", [x, 8.5, z], "#E8F4FF", 14, 0.9))
    lv.links += [
        link("GalleryDropW", [-10, 4.0, 30.4], [-10, 0, 28.8], bidirectional=False),
        link("GalleryDropE", [10, 4.0, 30.4], [10, 0, 28.8], bidirectional=False),
        link("EscalatorUp", [0, 0, 21.4], [0, 4.0, 30.8]),
        link("CounterVault", [0, 0, 15], [0, 1.1, 13]),
    ]
    lv.pickups += [
        collect_zone("CollectGallery", [-20, 3.6, 30], [20, 6, 40]),
        collect_zone("CollectCounter", [-3, 0.8, 12], [3, 3, 14]),
    ]
    # the mounted gun stands by the pharmacy counter the defence holds; barrels by the car park's cars
    lv.place("MountedGun", "Objects/Effects/MountedGun", [0, 0, 10.6], 0)
    lv.place("Barrel0", "Objects/Effects/ExplodableBarrel", [-9.5, 0, -12])
    lv.place("Barrel1", "Objects/Effects/ExplodableBarrel", [10, 0, -9])
    lv.place("Crate0", "Objects/Effects/BreakableCrate", [13.8, 0.35, 42], 10)
    lv.place("AwardShop", "Objects/Effects/AwardMoney", [-13, 0.9, 26])
    gz = "Level/_GameZone/"
    lv.zone("Zone0", [-20, -1, -20], [20, 6, 1], [0, 0, -17], children=[
        spawn_zone("SpawnParking", [[-17, 0, -18], [17, 0, -18], [-17, 0, -4], [17, 0, -4]], [0, 0, -17],
                   out_of_sight=True),
        # the van's rear window cracks, then goes; the level script shows its first look as the player arrives
        trigger("ParkingTrigger", [0, 1, -17], [8, 3, 5]),
        damage_versions("VanRearWindow", [6, 1.65, -12.64], [1.5, 0.7, 0.05],
                        [("Intact", "glass"), ("Cracked", "tile_dark"), ("Broken", "concrete_dark")], [15, 25, 1],
                        "sounds/impacts/Glass"),
    ])
    lv.zone("Zone1", [-20, -1, 1], [20, 8, 40], [0, 0, 4], children=[
        trigger("HallDoorTrigger", [0, 1, 4], [40, 3, 6]),
        dict(obj("StoreDoor", [17, 0, 40.5]), template="Objects/Door"),
        # none by the boxes the carry waits at (-13, 7), (13, 15) and (12, 36)
        spawn_zone("SpawnHall", [[-18, 0, 36], [18, 0, 28], [-10, 4, 36], [10, 4, 36], [-18, 0, 16], [18, 0, 8],
                                 [16.5, 0, 44]], [0, 0, 4], out_of_sight=True),
    ])
    lv.script.wire(gz + "Zone1/HallDoorTrigger", "Trigger", "On Enter", act(gz + "Zone1/StoreDoor", "Door", "Open"))
    lv.script.wire(gz + "Zone0/ParkingTrigger", "Trigger", "On Enter", act(gz + "Zone0/VanRearWindow", "DamageVersions", "Enable"))
    spawn = [gz + "Zone0/SpawnParking"]
    # the hold starts where the player comes in: its text and timer show at once, the first zombies come from the car
    # park behind and the hall ahead, so the way to the counter is already a fight
    defence = defence_gameplay(lv, "TimeDefense", "GamePlay2_def", 90, 3000720, ([0, 1, -17], [8, 3, 5]),
                               spawn + [gz + "Zone1/SpawnHall"], spawn_settings([MIXED, MIXED, ELITE], use_boss=True),
                               boss_point=gz + "Zone1/SpawnHall/Point6")
    carry = carry_gameplay(lv, "CarryResources", "GamePlay3_carry", ([0, 1, -17], [8, 3, 5]),
                           spawn + [gz + "Zone1/SpawnHall"],
                           [([-13, 0, 7], [6, 0, -14]), ([13, 0, 15], [6, 0, -14]), ([12, 0, 36], [6, 0, -14])],
                           [3000721, 3000722, 3000723], spawn_settings([EASY, MIXED, HARD]), sections=[
                               ("ParkingStretch", [0, 2, -10], [40, 6, 20], spawn),
                               ("HallStretch", [0, 3, 21], [40, 8, 38], [gz + "Zone1/SpawnHall"])])
    lv.gameplays += [support("TimeDefense", "TimeDefense", [defence]),
                     support("CarryResources", "CarryResources", [carry])]
    # the hall's corner point (and the hold's boss) stands in the storeroom: whenever the hall spawns, its door is open
    lv.script.open_with(gz + "Zone1/SpawnHall", gz + "Zone1/StoreDoor")
    return lv.build(ambient=[0.34, 0.34, 0.36], sky=[0.4, 0.42, 0.46], fog_end=90, sun_rot=[40, 150, 0],
                    sun_colour="#FFE0B8", sun_intensity=0.8,
                    standalone=("TimeDefense", "GamePlay2_def"))


# ---- level_01: the yard behind the school, the first fight ------------------------------------------------------

SLOW = ["VeryHigh", N, N, N, N, N, N, N, N, N]


def entry_point(pos, yaw=0):
    """Where the user of a level object stands to use it, facing along its forward axis: the player steps onto it
    before playing the use."""
    return obj("EntryPoint", pos, [comp("EntryPoint")], rot=[0, yaw, 0] if yaw else None)


def shape_obj(name, pos, shape, mat, scale, active=None):
    return obj(name, pos, [comp("PrimitiveShape", Shape=shape, Material=res("materials/level_" + mat))], scale=scale,
               active=active)


USE_CLIP = res("clips/humanoid_use")


def street_use_points(lv, zone):
    """The street's use points, each walked up to and used with the use key: an ammunition crate by the start that
    refills the guns, the fuse box on the back wall whose handle, thrown, lights the street's sign, a weapon locker whose lid slides back, the shop's
    security monitor that shows the street from its camera, and a lost badge behind the dumpster, found once for good.
    None stands in the way: they carry no solid."""
    audio = dict(playOnAwake=False, spatialBlend=1, minDistance=2, maxDistance=30)
    ammo = obj("AmmoCrate", [-6.6, 0.15, 1.2], [
        comp("InteractionAmmoBox", UserAnimationClip=USE_CLIP, RefreshTime=30)], children=[
        shape_obj("Crate", [0, 0.3, 0], "Cube", "container_green", [0.9, 0.6, 0.6]),
        shape_obj("Lid", [0, 0.62, 0], "Cube", "metal", [0.94, 0.04, 0.64]),
    ])
    fuse = zone + "/FuseBox"
    # the switch handle on the case's side, thrown down by the use
    handle = obj("Handle", FUSE_HANDLE_KEYS[0][1], [
        comp("PrimitiveShape", Shape="Cube", Material=res("materials/level_metal")),
        comp("Rotmarch.Engine.Animation", playAutomatically=False, clips=[res("clips/" + FUSE_HANDLE_THROW)])],
        scale=[0.05, 0.18, 0.05])
    fuse_box = obj("FuseBox", [3.5, 0, -3.8], [
        comp("InteractionObjectUse", UserAnimationClip=USE_CLIP, Audio=r(fuse, "AudioSource"),
             HideGameObjects=[r(fuse + "/Off")], ShowGameObjects=[r(fuse + "/On")],
             Visual=r(fuse + "/Handle"), AnimationClip=res("clips/" + FUSE_HANDLE_THROW),
             EntryTransform=r(fuse + "/EntryPoint", "Transform")),
        comp("AudioSource", clip=res("sounds/objects/use"), **audio)], children=[
        shape_obj("Case", [0, 1.4, 0], "Cube", "metal", [0.5, 0.7, 0.2]),
        shape_obj("Off", [0, 1.55, 0.11], "Cube", "concrete_dark", [0.12, 0.12, 0.02]),
        shape_obj("On", [0, 1.55, 0.11], "Cube", "neon_green", [0.12, 0.12, 0.02], active=False),
        handle,
        entry_point([0, 0, 0.7], 180),
    ])
    locker = zone + "/WeaponLocker"
    weapon_box = obj("WeaponLocker", [6.6, 0.15, 1.6], [
        comp("InteractionWeaponBox", UserAnimationClip=USE_CLIP, WeaponVisual=r(locker + "/Rifle"),
             SoundTake=res("sounds/objects/ItemUse"), FadeOutTime=0.3,
             AnimOpen=res("clips/" + LOCKER_LID_OPEN), AnimClose=res("clips/" + LOCKER_LID_CLOSE)),
        comp("Rotmarch.Engine.Animation", playAutomatically=False,
             clips=[res("clips/" + LOCKER_LID_OPEN), res("clips/" + LOCKER_LID_CLOSE)])], children=[
        shape_obj("Locker", [0, 0.25, 0], "Cube", "container_blue", [1.1, 0.5, 0.45]),
        shape_obj("Rifle", [0, 0.52, 0], "Cube", "metal", [0.9, 0.05, 0.12]),
        # the lid over the rifle slides back off it when the locker is opened
        shape_obj("Lid", LOCKER_LID_SHUT, "Cube", "container_blue", [1.1, 0.03, 0.45]),
    ])
    monitor = zone + "/SecurityMonitor"
    cutscene = obj("SecurityMonitor", CCTV_MONITOR, [
        comp("InteractionObjectCutscene", UserAnimationClip=USE_CLIP, Audio=r(monitor, "AudioSource"),
             CutsceneCamera=r(monitor + "/MonitorCamera"), CameraAnim=res("clips/" + CCTV_SHOT), FadeOutTime=0.3,
             FadeInTime=0.3),
        comp("AudioSource", clip=res("sounds/objects/use"), **audio)], children=[
        shape_obj("Stand", [0, 0.5, 0], "Cube", "metal", [0.3, 1.0, 0.3]),
        shape_obj("Screen", [0, 1.2, 0], "Cube", "lamp_cold", [0.6, 0.4, 0.1]),
        # switched on only while the cutscene runs; its flight is keyed from the monitor
        obj("MonitorCamera", cctv_local(CCTV_KEYS[0][1]), [
            comp("Camera", fieldOfView=60, nearClipPlane=0.1, farClipPlane=150, clearFlags="SolidColor",
                 backgroundColor=[0.32, 0.36, 0.44]),
            comp("Rotmarch.Engine.Animation", playAutomatically=False, clips=[res("clips/" + CCTV_SHOT)])],
            rot=CCTV_KEYS[0][2], active=False),
    ])
    badge = obj("LostBadge", [8.3, 0.15, 9.4], [
        comp("InteractionObjectCollectible", UserAnimationClip=USE_CLIP, colectibleID=1, Visual=r(zone + "/LostBadge/Badge"),
             Audio=r(zone + "/LostBadge", "AudioSource")),
        comp("AudioSource", clip=res("sounds/objects/AwardPickUp"), **audio)], children=[
        shape_obj("Badge", [0, 0.05, 0], "Cylinder", "target", [0.25, 0.02, 0.25]),
    ])
    return [ammo, fuse_box, weapon_box, cutscene, badge]


# the security monitor's camera shot (world positions): from the shop's corner, panning from the passages to the start
CCTV_SHOT = "cctv_street"
CCTV_MONITOR = [-6.6, 0.15, 4.2]
CCTV_KEYS = [(0, [-8.4, 3.4, 14], [25, 150, 0]), (3, [-8.4, 3.4, 14], [20, 200, 0])]


def cctv_local(p):
    return [round(a - b, 3) for a, b in zip(p, CCTV_MONITOR)]


# the fuse box's switch handle (local to the box): up beside the case, thrown down in half a second
FUSE_HANDLE_THROW = "fusebox_handle"
FUSE_HANDLE_KEYS = [(0, [0.29, 1.55, 0]), (0.5, [0.29, 1.25, 0])]


# the weapon locker's lid (local to the locker): shut over the rifle, slid back off it in 0.4 s, and back again
LOCKER_LID_OPEN = "locker_lid_open"
LOCKER_LID_CLOSE = "locker_lid_close"
LOCKER_LID_SHUT = [0, 0.57, 0]
LOCKER_LID_BACK = [0, 0.6, -0.42]


def write_locker_lid_clips():
    for name, keys in ((LOCKER_LID_OPEN, [(0, LOCKER_LID_SHUT), (0.4, LOCKER_LID_BACK)]),
                       (LOCKER_LID_CLOSE, [(0, LOCKER_LID_BACK), (0.4, LOCKER_LID_SHUT)])):
        clip = {"name": name, "wrapMode": "Once", "length": keys[-1][0], "curves": [
            {"path": "Lid", "property": "localPosition", "interpolation": "smooth",
             "keys": [[t] + p for t, p in keys]},
        ]}
        write_json(os.path.join(CONTENT, "clips", name + ".json"), clip)


def write_fuse_handle_clip():
    clip = {"name": FUSE_HANDLE_THROW, "wrapMode": "Once", "length": FUSE_HANDLE_KEYS[-1][0], "curves": [
        {"path": "", "property": "localPosition", "interpolation": "smooth",
         "keys": [[t] + p for t, p in FUSE_HANDLE_KEYS]},
    ]}
    write_json(os.path.join(CONTENT, "clips", FUSE_HANDLE_THROW + ".json"), clip)


def write_cctv_clip():
    clip = {"name": CCTV_SHOT, "wrapMode": "Once", "length": CCTV_KEYS[-1][0], "curves": [
        {"path": "", "property": "localPosition", "interpolation": "smooth",
         "keys": [[t] + cctv_local(p) for t, p, _ in CCTV_KEYS]},
        {"path": "", "property": "localEulerAngles", "interpolation": "smooth", "keys": [[t] + e for t, _, e in CCTV_KEYS]},
    ]}
    write_json(os.path.join(CONTENT, "clips", CCTV_SHOT + ".json"), clip)


def script_gameplay(lv, support_name, variant):
    """The scripted variant (named so that no mission draws it; a run names it): reach the lookout, collect both
    crates and start the generator, then walk out through the gate. Its pieces stay hidden while another variant
    plays; the two that wait hidden until the script shows them (the running generator's trigger, the exit) are
    outside it, since choosing a variant shows all of it."""
    base = "Level/_GameZone/%s/%s" % (support_name, variant)
    goals = base + "/Goals"
    objective = base + "/Objective"
    exit_gate = "Level/_GameZone/Exit"
    running = "Level/_GameZone/GeneratorRunning"
    lv.script.wire(base + "/StartTrigger", "Trigger", "On Enter", act(objective, "GameFlowObjective", "Activate"))
    lv.script.wire(base + "/Lookout", "Trigger", "On Enter", act(goals, "NESLogicAnd", "SetValue", "Lookout"))
    lv.script.wire(running, "Trigger", "On Enter", act(goals, "NESLogicAnd", "SetValue", "Generator"))
    for crate in ("Crate1", "Crate2"):
        lv.script.wire(base + "/" + crate, "Trigger", "On Enter", act(goals, "NESLogicAnd", "SetValue", crate),
                       act(base + "/" + crate, "Trigger", "Disable"))
    lv.script.wire(goals, "NESLogicAnd", "OnSatisfied", act(objective, "GameFlowObjective", "ForceSuccess"))
    lv.script.wire(objective, "GameFlowObjective", "Success", act(exit_gate, "Trigger", "Enable"))
    lv.script.wire(exit_gate, "Trigger", "On Enter",
                   act("Level/_GameZone/" + support_name, "GameFlowSupport", "EndMissionSuccess", delay=0.5))

    def crate(name, pos):
        o = trigger(name, pos, [1, 1, 1])
        o["children"] = [obj("Box", [0, 0.3, 0], [comp("PrimitiveShape", Shape="Cube",
                                                       Material=res("materials/level_wood"))], scale=[0.6, 0.6, 0.6])]
        return o

    generator = obj("Generator", [-3, 0, 12], [
        comp("InteractionObjectUse", UserAnimationClip=res("clips/humanoid_use"),
             GameEvents=[{"Name": "GeneratorOn", "State": "True", "Delay": 0}],
             ShowGameObjects=[r(running)], Audio=r(base + "/Generator", "AudioSource"),
             EntryTransform=r(base + "/Generator/EntryPoint", "Transform")),
        comp("AudioSource", clip=res("sounds/objects/use"), playOnAwake=False, spatialBlend=1, minDistance=2,
             maxDistance=30),
    ], children=[
        obj("Body", [0, 0.45, 0.9], [comp("PrimitiveShape", Shape="Cube",
                                          Material=res("materials/level_container_green"))], scale=[1.2, 0.9, 0.7]),
        entry_point([0.3, 0, 0.1]),
    ])
    lv.zone_pieces += [trigger("GeneratorRunning", [-3, 0, 12], [3, 3, 3], active=False),
                       trigger("Exit", [0, 0, 23], [2, 2, 2], active=False)]
    return obj(variant, children=[
        trigger("StartTrigger", [0, 0, 2], [2, 2, 2]),
        trigger("Lookout", [4, 0, 8], [2, 2, 2]),
        generator,
        crate("Crate1", [3, 0, 4]),
        crate("Crate2", [-3, 0, 8]),
        obj("Objective", components=[comp("GameFlowObjective", m_Objective="Script", m_ObjectiveText=3000600,
                                          m_CounterState="Ignore")]),
        obj("Goals", components=[comp("NESLogicAnd", m_Properties=[
            {"m_Name": n} for n in ("Lookout", "Generator", "Crate1", "Crate2")])]),
    ])


def level_01():
    """A walled school yard at dusk: the school's back wall with its lit door behind the start, the bike shed, the bins
    and the kitchen's loading dock along the sides, a climbing frame, two trees and the basketball court with its hoop and the gate at the far
    end. The walkers come in from the street behind the yard through the far wall's broken corners."""
    lv = Level("level_01")
    g = lv.g
    lv.events = ["DoorOpen", "GeneratorOn"]
    g.box("Yard", [-16, -0.2, -4], [16, 0, 31], "asphalt")
    # the school: its back wall with windows, the lit door the player comes out of and a floodlight
    g.box("SchoolWall", [-17, 0, -6], [17, 10, -4], "brick")
    for x in (-12, -6, 6, 12):
        for y in (2.2, 6.2):
            g.box("SchoolWindow", [x - 1.4, y, -4.02], [x + 1.4, y + 1.8, -4], "glass", collider=False)
    g.box("SchoolDoor", [-1.1, 0, -4.05], [1.1, 2.4, -4], "wood", collider=False)
    g.box("DoorCanopy", [-1.8, 2.7, -4], [1.8, 2.85, -2.8], "metal", collider=False)
    g.box("DoorLamp", [-0.3, 2.55, -3.9], [0.3, 2.7, -3.6], "lamp", collider=False)
    lv.lights.append(light("DoorLight", [0, 2.3, -3.2], "#FFD9A0", 10, 1.3))
    g.box("Step", [-1.8, 0, -4], [1.8, 0.15, -3.2], "concrete")
    g.box("Flood", [-8.5, 7.4, -3.9], [-7.5, 7.9, -3.6], "lamp_cold", collider=False)
    lv.lights.append(light("FloodLight", [-8, 7, -2], "#D8F0FF", 22, 1.1))
    g.box("Flood", [7.5, 7.4, -3.9], [8.5, 7.9, -3.6], "lamp_cold", collider=False)
    lv.lights.append(light("FloodLight", [8, 7, -2], "#D8F0FF", 22, 1.1))
    # the side walls and the far wall with its gate
    g.box("YardWallL", [-17, 0, -4], [-16, 2.6, 31], "brick_dark")
    g.box("YardWallR", [16, 0, -4], [17, 2.6, 31], "brick_dark")
    # its corners are broken down: the walkers come through them from the street behind, out of the yard's sight
    g.box("YardWallN", [-13.5, 0, 31], [-3, 2.6, 32], "brick_dark")
    g.box("YardWallN", [3, 0, 31], [13.5, 2.6, 32], "brick_dark")
    for x in (-14.75, 14.75):
        g.block("Rubble", [x, 0.1, 31.5], [1.6, 0.2, 0.8], "brick_dark", collider=False)
    for x0, x1 in ((-13.5, -3), (3, 13.5)):
        g.box("FenceTrim", [x0, 2.6, 31.4], [x1, 3.6, 31.6], "metal", collider=False)
    g.block("GatePost", [-3.2, 1.6, 31.5], [0.4, 3.2, 0.4], "metal")
    g.block("GatePost", [3.2, 1.6, 31.5], [0.4, 3.2, 0.4], "metal")
    # the gate is chained shut: its two leaves close the gap
    g.box("GateLeaf", [-3, 0.05, 31.45], [0, 2.2, 31.55], "rust")
    g.box("GateLeaf", [0, 0.05, 31.45], [3, 2.2, 31.55], "rust")
    g.box("Road", [-16, -0.2, 31], [16, 0, 38], "asphalt")
    g.box("StreetFront", [-17, 0, 38], [17, 7, 39], "brick")
    g.box("StreetEndL", [-17, 0, 31], [-16, 4, 38], "brick_dark")
    g.box("StreetEndR", [16, 0, 31], [17, 4, 38], "brick_dark")
    for x in (-12, -4, 4, 12):
        g.box("StreetWindow", [x - 1.2, 2.4, 37.98], [x + 1.2, 4.0, 38], "glass", collider=False)
    # the court: lines, the hoop on its post, benches
    for x0, x1, z0, z1 in ((-9, 9, 18, 18.1), (-9, 9, 29.9, 30), (-9, -8.9, 18, 30), (8.9, 9, 18, 30),
                           (-3, 3, 26, 26.1), (-3, -2.9, 26, 30), (2.9, 3, 26, 30)):
        g.box("CourtLine", [x0, 0, z0], [x1, 0.02, z1], "stripe", collider=False)
    g.cylinder("HoopPost", [0, 0, 30.6], 0.1, 3.4, "metal")
    g.block("HoopBoard", [0, 3.3, 30.3], [1.8, 1.1, 0.08], "car_white", collider=False)
    g.block("HoopRing", [0, 3.0, 29.9], [0.5, 0.05, 0.5], "container_red", collider=False)
    for z in (20, 25):
        g.block("Bench", [-12, 0.45, z], [0.6, 0.9, 2.4], "wood")
    # the bike shed on the left: posts, a roof and the bikes' rack
    for x in (-14.5, -9.5):
        for z in (4, 12):
            g.cylinder("ShedPost", [x, 0, z], 0.08, 2.6, "metal")
    g.box("ShedRoof", [-15, 2.6, 3.5], [-9, 2.8, 12.5], "container_blue", collider=False)
    g.box("ShedWall", [-15.9, 0, 3.5], [-15.5, 2.6, 12.5], "plaster_blue")
    for z in range(5, 12, 2):
        g.block("BikeRack", [-13.5, 0.4, z], [1.6, 0.8, 0.08], "metal", collider=False)
    # the bins on the right and the climbing frame
    g.block("Dumpster", [13.5, 0.7, 3], [2.2, 1.4, 1.6], "container_green")
    g.block("Dumpster", [13.5, 0.7, 6], [2.2, 1.4, 1.6], "container_green")
    g.block("DumpsterLid", [13.5, 1.45, 3], [2.3, 0.1, 1.7], "concrete_dark", collider=False)
    for x in (6.5, 9):
        for z in (7, 10):
            g.cylinder("FramePost", [x, 0, z], 0.07, 2.2, "rust")
    g.box("FrameDeck", [6.4, 1.4, 6.9], [9.1, 1.5, 10.1], "wood", collider=False)
    g.box("FrameTop", [6.4, 2.2, 8.4], [9.1, 2.3, 8.6], "rust", collider=False)
    # the kitchen's loading dock on the right, a metre up: zombies climb onto it and drop off its front
    g.box("Dock", [12, 0, 8], [16, 1.0, 14], "concrete")
    g.box("DockEdge", [11.95, 0.9, 8], [12.05, 1.0, 14], "stripe", collider=False)
    g.box("KitchenDoor", [15.95, 1.0, 10], [16, 3.2, 12], "metal", collider=False)
    lv.lights.append(light("DockLight", [15, 3.4, 11], "#FFE9C0", 8, 1.0))
    lv.links += [
        link("DockClimbN", [11.4, 0, 13], [12.6, 1.0, 13]),
        link("DockClimbS", [11.4, 0, 9], [12.6, 1.0, 9]),
        link("DockDrop", [12.6, 1.0, 11], [11.2, 0, 11], bidirectional=False),
    ]
    lv.pickups.append(collect_zone("CollectDock", [12, 0.6, 8], [16, 3, 14]))
    # two trees, and lamps along the walls
    for x, z in ((-10, 21), (11.5, 23)):
        g.cylinder("TreeTrunk", [x, 0, z], 0.28, 3.0, "wood")
        g.sphere("TreeCrown", [x, 4.2, z], 2.0, "grass")
    for x, z in ((-15, 16), (15, 14), (-15, 28), (15, 28)):
        street_lamp(g, lv.lights, "YardLamp", x, z, 1 if x > 0 else -1, "#FFE0A8", 4.5)
    # checkpoints: the school's half of the yard and the court with the street behind it; the walkers come from the
    # street, out of the yard's sight, through the broken corners of the far wall
    gz = "Level/_GameZone/"
    lv.zone("Zone0", [-16, -1, -4], [16, 6, 16], [0, 0, 0])
    lv.zone("Zone1", [-16, -1, 16], [16, 6, 38], [0, 0, 18], children=[
        spawn_zone("SpawnCourt", [[-8, 0, 34.5], [8, 0, 34.5], [-11, 0, 35.5], [11, 0, 35.5], [-5, 0, 35],
                                  [5, 0, 35]], [0, 0, 31.5], out_of_sight=True),
    ])
    kill = kill_gameplay(lv, "Gameplay", "GamePlay1_kill", 5, 3000730, ([0, 1, 1.5], [8, 3, 3]),
                         [gz + "Zone1/SpawnCourt"], [], spawn_settings([SLOW, SLOW, SLOW]))
    lv.gameplays += [support("Gameplay", "KillZombies", [kill, script_gameplay(lv, "Gameplay", "StoryScript")])]
    return lv.build(ambient=[0.3, 0.29, 0.33], sky=[0.36, 0.34, 0.44], fog_end=70, sun_rot=[35, -30, 0],
                    sun_colour="#FFC9A0", sun_intensity=0.7,
                    standalone=("KillZombies", "GamePlay1_kill"))


# ---- the demo menu's background: a camera flying through the underpass in three shots ----------------------------

BACKDROP = "Levels/UnderpassBackdrop"
# shot: keys of (time, position, euler angles)
SHOTS = {
    "slideshow_street": [(0, [-6, 3.2, -2], [12, 25, 0]), (8, [-2, 2.2, 16], [6, 10, 0])],
    "slideshow_tunnel": [(0, [4, 1.6, 27], [2, -12, 0]), (8, [-3, 2.6, 47], [8, 20, 0])],
    "slideshow_yard": [(0, [10, 5, 52], [18, -35, 0]), (8, [-4, 7, 70], [28, 120, 0])],
}


def strip_physics(o):
    """The backdrop is only looked at: no colliders, no navigation."""
    o["components"] = [c for c in o.get("components", [])
                       if c["type"] not in ("BoxCollider", "NavMeshSurface", "OffMeshLink")]
    if not o["components"]:
        del o["components"]
    o.pop("layer", None)
    o["children"] = [strip_physics(c) for c in o.get("children", []) if "OffMeshLink" not in
                     [k["type"] for k in c.get("components", [])]]
    if not o["children"]:
        del o["children"]
    return o


def write_backdrop(level_doc):
    level = next(o for o in level_doc["objects"] if o["name"] == "Level")
    keep = [strip_physics(json.loads(json.dumps(c))) for c in level["children"]
            if c["name"] in ("Geometry", "Props", "Bridge", "Lights")]
    root = {"name": "UnderpassBackdrop", "components": level["components"], "children": keep}
    write_json(os.path.join(CONTENT, *BACKDROP.split("/")) + ".json", {"$document": "template", "root": root})
    for name, keys in SHOTS.items():
        clip = {"name": name, "wrapMode": "Once", "length": keys[-1][0], "curves": [
            {"path": "", "property": "localPosition", "interpolation": "smooth",
             "keys": [[t] + p for t, p, _ in keys]},
            {"path": "", "property": "localEulerAngles", "interpolation": "smooth",
             "keys": [[t] + e for t, _, e in keys]},
        ]}
        write_json(os.path.join(CONTENT, "clips", name + ".json"), clip)


def patch_demo_menu():
    """The demo menu scene gets the backdrop, the flying camera and its fade widget; the rest of it is kept."""
    path = os.path.join(CONTENT, "scenes", "DemoMenu.json")
    with open(path, encoding="utf-8") as f:
        doc = json.load(f)
    fade_path = "Demo/Gui_Demo/MenuPivot/Play_Layout/Fade"
    doc["objects"] = [o for o in doc["objects"] if o["name"] not in ("Backdrop", "SlideshowCamera")]
    doc["objects"] += [
        {"name": "Backdrop", "template": BACKDROP},
        obj("SlideshowCamera", SHOTS["slideshow_street"][0][1], [
            comp("Camera", fieldOfView=60, nearClipPlane=0.1, farClipPlane=150, depth=-1, clearFlags="SolidColor",
                 backgroundColor=[0.32, 0.36, 0.44]),
            comp("Rotmarch.Engine.Animation", playAutomatically=False, clips=[res("clips/" + n) for n in SHOTS]),
            comp("CameraSlideshow", fadeWIdget=r(fade_path, "GUIBase_Widget"), fadeTime=1),
        ]),
    ]
    layout = doc["objects"]
    for name in fade_path.split("/")[:-1]:
        node = next(o for o in layout if o["name"] == name)
        layout = node["children"]
    layout[:] = [o for o in layout if o["name"] != "Fade"]
    layout.insert(0, obj("Fade", [240, 160, 0], [comp(
        "GUIBase_Widget", m_Width=480, m_Height=320, m_GuiWidgetLayer=0, m_Material=res("gui/GuiAtlas"),
        m_InTexPos=[0.00390625, 0.0078125], m_InTexSize=[0.25, 0.5], m_Color=[0, 0, 0, 1])]))
    background = next(o for o in layout if o["name"] == "Background")
    for c in background["components"]:
        if c["type"] == "GUIBase_Widget":
            c["fields"]["m_Color"] = [0.16, 0.12, 0.12, 0.72]
    write_json(path, doc)


def main():
    write_materials()
    folder = os.path.join(CONTENT, "scenes", "levels")
    for name, make in (("level_01", level_01), ("underpass", underpass), ("ulicka_01", ulicka), ("mall", mall)):
        doc = make()
        write_json(os.path.join(folder, name + ".json"), doc)
        if name == "underpass":
            write_backdrop(doc)
    write_cctv_clip()
    write_fuse_handle_clip()
    write_locker_lid_clips()
    patch_demo_menu()
    bake([os.path.join(folder, n + ".json") for n in BAKED])


BAKED = ("level_01", "underpass", "ulicka_01")


def bake(scenes):
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")
    if shutil.which("dotnet") is None:
        sys.exit("make_levels: dotnet is needed to bake the lightmaps of " + ", ".join(scenes))
    subprocess.run(["dotnet", "run", "--project", os.path.join(root, "tools", "LightBake"), "-c", "Release", "--"]
                   + scenes, check=True)


if __name__ == "__main__":
    main()

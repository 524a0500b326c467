#!/usr/bin/env python3
"""Writes the level props of content/Objects/Effects: an explodable barrel with debris, a breakable crate with its
break clip (content/clips/objects/crate_break.json), a carried crate with its source and goal, a money award and a
mounted gun. Run from the repository root."""
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from scene_json import write_json  # noqa: E402

OUT = "content/Objects/Effects"


def obj(name, components=(), children=(), position=None, rotation=None, scale=None, active=True, layer=None):
    o = {"name": name}
    if not active:
        o["active"] = False
    if layer is not None:
        o["layer"] = layer
    t = {}
    if position is not None:
        t["position"] = position
    if rotation is not None:
        t["rotation"] = rotation
    if scale is not None:
        t["scale"] = scale
    if t:
        o["transform"] = t
    if components:
        o["components"] = list(components)
    if children:
        o["children"] = list(children)
    return o


def comp(type_, **fields):
    c = {"type": type_}
    if fields:
        c["fields"] = fields
    return c


def shape(kind, colour):
    return comp("PrimitiveShape", Shape=kind, Color=colour)


def sound(path):
    return {"resource": "sounds/" + path}


def ref(path):
    return {"ref": path}


# the surface a shot into a prop's solid raises its dust and sound from
METAL = {"resource": "physics/Metal"}


def barrel():
    pieces = []
    for i, (x, z, yaw) in enumerate([(0.2, 0, 60), (-0.2, 0.1, -70), (0, -0.2, 180), (0.05, 0.2, 10)]):
        pieces.append(obj("Debris%d" % i, [
            shape("Cube", "#8A1C14"),
            comp("BoxCollider", sharedMaterial=METAL),
            comp("Rigidbody", mass=2),
            comp("ExplodableObjectPart", m_ImpulseMin=3, m_ImpulseMax=6, m_HitSounds=[sound("impacts/BounceMetal"), sound("impacts/BounceHard")]),
        ], position=[x, 0.4, z], rotation=[-50, yaw, 0], scale=[0.35, 0.08, 0.3], active=False))
    return obj("ExplodableBarrel", [
        comp("ExplodableObject", m_HitPoints=40, m_Explosion={"resource": "Explosions/ExplosionSmall"},
             m_ExplosionOrigin=ref("ExplodableBarrel/Origin"),
             m_HideObjects=[ref("ExplodableBarrel/Intact")],
             m_ShowObjects=[ref("ExplodableBarrel/Debris%d" % i) for i in range(len(pieces))]),
    ], [
        obj("Intact", [shape("Cylinder", "#B02418"), comp("BoxCollider", size=[1, 2, 1], sharedMaterial=METAL), comp("HitZone")],
            position=[0, 0.45, 0], scale=[0.6, 0.45, 0.6]),
        obj("Origin", position=[0, 0.3, 0]),
    ] + pieces)


def crate():
    return obj("BreakableCrate", [
        shape("Cube", "#9A6A3A"),
        comp("BoxCollider", sharedMaterial={"resource": "physics/Wood"}),
        comp("Rotmarch.Engine.Animation", playAutomatically=False, clips=[{"resource": "clips/objects/" + CRATE_BREAK}]),
        comp("HitObject", Health=5, AnimBreak={"resource": "clips/objects/" + CRATE_BREAK},
             Sounds=[{"Audio": ref("BreakableCrate/Crash"), "Delay": 0, "Life": 1}]),
    ], [
        obj("Crash", [comp("AudioSource", clip=sound("impacts/Wood"), playOnAwake=False, spatialBlend=1)]),
    ], position=[0, 0.35, 0], scale=[0.7, 0.7, 0.7])


CRATE_BREAK = "crate_break"


def crate_break_clip():
    """The crate gives way: it bulges, then falls to splinters; its collider goes at once, so it stops blocking.
    Only the scale is keyed, so the crate breaks where the level put it."""
    return {"name": CRATE_BREAK, "wrapMode": "ClampForever", "frameRate": 30, "length": 0.35, "curves": [
        {"path": "", "property": "localScale", "interpolation": "smooth",
         "keys": [[0, 0.7, 0.7, 0.7], [0.08, 0.82, 0.55, 0.82], [0.35, 0.02, 0.02, 0.02]]},
        {"path": "", "component": "BoxCollider", "property": "enabled", "interpolation": "constant",
         "keys": [[0, 0], [0.35, 0]]},
    ]}


def volume(name, at, children):
    return obj(name, [comp("BoxCollider", isTrigger=True, size=[2, 2, 2]), comp("CarryCVObjectTrigger")], children,
               position=at, layer=2)


def carried():
    box = lambda name: obj(name, [shape("Cube", "#D8A020")], position=[0, -0.7, 0], scale=[0.5, 0.4, 0.5])
    mark = obj("Target", [shape("Cylinder", "#30C040")], position=[0, -0.98, 0], scale=[1.2, 0.02, 1.2])
    return obj("CarryCrate", [
        comp("AudioSource", playOnAwake=False),
        comp("CarryCVObject", Instances=1, PickUpSound=sound("objects/CarryPickUp"), PutDownSound=sound("objects/CarryPutDown")),
    ], [
        volume("Source", [0, 1, 0], [box("Box")]),
        volume("Target", [0, 1, 8], [mark, box("Box")]),
    ])


def award():
    return obj("AwardMoney", [
        comp("AudioSource", playOnAwake=False),
        comp("Award_Money", m_RootObject=ref("AwardMoney"), m_OnPickupSound=sound("objects/AwardPickUp"), m_PickupDelay=0.2),
        comp("RotateObject", m_RotationSpeedY=90),
    ], [
        obj("Case", [shape("Cube", "#3A2A18")], position=[0, 0.2, 0], scale=[0.5, 0.35, 0.14]),
        obj("Handle", [shape("Cube", "#C0A040")], position=[0, 0.41, 0], scale=[0.2, 0.05, 0.05]),
    ])


def mounted_gun():
    return obj("MountedGun", [
        comp("AudioSource", playOnAwake=False, loop=True, spatialBlend=1),
        comp("TargetingSystem",
             m_PartsSettings={"m_Base": ref("MountedGun"), "m_Hinge": ref("MountedGun/Hinge")},
             m_RotSettings={"m_HRange": 140, "m_HSpeed": 40, "m_VRange": 80, "m_VSpeed": 30},
             m_SndSettings={"m_Source": ref("MountedGun"), "m_RotStart": sound("objects/GunRotStart"),
                            "m_RotLoop": sound("objects/GunRotLoop"), "m_RotStop": sound("objects/GunRotStop")}),
        comp("StaticWeaponController"),
    ], [
        obj("Stand", [shape("Cylinder", "#404448")], position=[0, 0.5, 0], scale=[0.15, 0.5, 0.15]),
        obj("Hinge", children=[
            obj("Barrel", [shape("Cylinder", "#2A2C30")], position=[0, 0, 0.55], rotation=[90, 0, 0], scale=[0.08, 0.5, 0.08]),
            obj("Body", [shape("Cube", "#505860")], scale=[0.3, 0.25, 0.5]),
        ], position=[0, 1.1, 0]),
    ])


def write(name, root):
    write_json(os.path.join(OUT, name + ".json"), {"$document": "template", "root": root})


if __name__ == "__main__":
    write("ExplodableBarrel", barrel())
    write("BreakableCrate", crate())
    write_json(os.path.join("content", "clips", "objects", CRATE_BREAK + ".json"), crate_break_clip())
    write("CarryCrate", carried())
    write("AwardMoney", award())
    write("MountedGun", mounted_gun())

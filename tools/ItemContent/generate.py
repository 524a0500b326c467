#!/usr/bin/env python3
"""Writes the gadget, pickup, vomit-explosion and screen-blood templates and the item rows' templates and sounds.

Run from the repository root: python3 tools/ItemContent/generate.py
"""
import json
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from scene_json import res, write_json  # noqa: E402

ROOT = "."  # run from the folder that holds content/, as every generator is
IGNORE_PLAYER = 12


def shape(kind, color, scale, name="Body", pos=(0, 0, 0)):
    return {"name": name, "transform": {"position": list(pos), "scale": list(scale)},
            "components": [{"type": "PrimitiveShape", "fields": {"Shape": kind, "Color": color}}]}


def audio(clip, loop=False, volume=1.0):
    return {"type": "Rotmarch.Engine.AudioSource", "fields": {"clip": res(clip), "playOnAwake": False, "loop": loop,
                                                             "volume": volume, "spatialBlend": 1, "minDistance": 2,
                                                             "maxDistance": 30, "rolloffMode": "Linear"}}


def body(mass, collider):
    return [{"type": "Rotmarch.Engine.Rigidbody", "fields": {"mass": mass, "drag": 0.1, "angularDrag": 0.5}}, collider]


def sphere(radius):
    return {"type": "Rotmarch.Engine.SphereCollider", "fields": {"radius": radius}}


def box(size):
    return {"type": "Rotmarch.Engine.BoxCollider", "fields": {"size": list(size)}}


def template(name, components, children=(), layer=None, scale=None):
    root = {"name": name}
    if layer is not None:
        root["layer"] = layer
    if scale is not None:
        root["transform"] = {"scale": [scale, scale, scale]}
    root["components"] = components
    root["children"] = list(children)
    return {"$document": "template", "root": root}


def frag(name, fields, color, size, extra=()):
    return template(name, [{"type": "ProjectileGrenadeFrag" if "m_StickToLayers" not in fields and not name.endswith("Sticky")
                            else "ProjectileGrenadeSticky", "fields": fields}]
                    + body(0.4, sphere(size * 0.5)) + [audio("sounds/objects/GrenadeFuse", loop=True, volume=0.5)],
                    [shape("Sphere", color, (size, size, size))] + list(extra), layer=IGNORE_PLAYER)


def templates():
    t = {}
    t["Items/GrenadeFrag"] = frag("GrenadeFrag", {"Speed": 12, "DamageCoef": 1.5, "m_Explosion": res("Explosions/ExplosionGrenade"),
                                                  "m_ExplosionDelay": 3, "m_ExplodeOnHit": True, "m_ImportantObjectType": "Grenade"},
                                  "#3F5A2A", 0.12, [shape("Cube", "#8A8F7A", (0.03, 0.05, 0.03), "Lever", (0, 0.06, 0))])
    t["Items/GrenadeSticky"] = frag("GrenadeSticky", {"Speed": 11, "DamageCoef": 1.5, "m_Explosion": res("Explosions/ExplosionGrenade"),
                                                      "m_ExplosionDelay": 3, "m_ExplodeOnHit": False, "m_IsSticky": True,
                                                      "m_ImportantObjectType": "Grenade"}, "#C8D23A", 0.11)
    t["Items/GrenadeClusterBomblet"] = frag("GrenadeClusterBomblet", {"Speed": 4, "DamageCoef": 0.6,
                                                                      "m_Explosion": res("Explosions/ExplosionSmall"),
                                                                      "m_ExplosionDelay": 1.5, "m_ExplodeOnHit": True,
                                                                      "m_ImportantObjectType": "Grenade"}, "#7A3A1A", 0.08)
    # child points are the carrier's direct children; its look sits on the (scaled) root
    points = [{"name": "Point%d" % i, "transform": {"position": p, "rotation": r}}
              for i, (p, r) in enumerate([([0.8, 0.6, 0], [0, 0.7071, 0, 0.7071]),
                                          ([-0.8, 0.6, 0], [0, -0.7071, 0, 0.7071]),
                                          ([0, 0.6, 0.8], [0, 0, 0, 1])], 1)]
    t["Items/GrenadeCluster"] = template("GrenadeCluster", [
        {"type": "ProjectileGrenadeCluster", "fields": {"Speed": 11, "m_ChildPrefab": res("Items/GrenadeClusterBomblet"),
                                                        "m_ActivationDelay": 2}},
        {"type": "PrimitiveShape", "fields": {"Shape": "Sphere", "Color": "#6A2A1A"}}] + body(0.5, sphere(0.5))
        + [audio("sounds/objects/GrenadeFuse", loop=True, volume=0.5)], points, layer=IGNORE_PLAYER, scale=0.15)
    t["Items/Bait"] = template("Bait", [{"type": "ProjectileBait", "fields": {"m_Speed": 0, "m_Timer": 20, "m_ImportantObjectType": "Bait"}}]
                               + body(1.0, box((0.35, 0.2, 0.25))) + [audio("sounds/objects/ItemUse")],
                               [shape("Cube", "#9A2230", (0.35, 0.2, 0.25)), shape("Sphere", "#E8D8C0", (0.12, 0.12, 0.12), "Bone", (0.18, 0.05, 0))],
                               layer=IGNORE_PLAYER)
    t["Items/GrenadeBait"] = template("GrenadeBait", [{"type": "ProjectileBait", "fields": {"m_Speed": 10, "m_Timer": 15,
                                                                                             "m_ImportantObjectType": "GrenadeBait"}}]
                                      + body(0.4, sphere(0.07)) + [audio("sounds/objects/BaitBeep", loop=True, volume=0.7)],
                                      [shape("Sphere", "#D23A8A", (0.14, 0.14, 0.14)),
                                       shape("Sphere", "#FF4040", (0.04, 0.04, 0.04), "Light", (0, 0.07, 0))], layer=IGNORE_PLAYER)
    t["Items/bonus_ammo"] = template("bonus_ammo", [{"type": "Pickup_Ammo"},
                                                    {"type": "RotateObject", "fields": {"m_RotationSpeedY": 90}}],
                                     [shape("Cube", "#5A6A2A", (0.4, 0.22, 0.25)), shape("Cube", "#D8B840", (0.41, 0.05, 0.1), "Band")],
                                     layer=2)
    t["Items/bonus_coin"] = template("bonus_coin", [{"type": "Pickup_Money"},
                                                    {"type": "RotateObject", "fields": {"m_RotationSpeedY": 120}}],
                                     [shape("Sphere", "#E0B020", (0.3, 0.34, 0.3)), shape("Cube", "#8A6A10", (0.1, 0.08, 0.1), "Knot", (0, 0.19, 0))],
                                     layer=2)
    t["Explosions/ExplosionVomit"] = template("ExplosionVomit", [
        {"type": "Explosion", "fields": {"m_DamageRadius": 2.5, "m_MaxDamageRadius": 1, "m_MaxDamage": 20}},
        audio("sounds/objects/VomitSplash")])
    t["Effects/BloodOverlay"] = template("BloodOverlay", [
        {"type": "PrimitiveShape", "fields": {"Shape": "Cube", "Material": res("materials/blood_overlay")}}], scale=0.6)
    return t


ITEM_ROWS = {
    "Bait": {"SpawnObject": "Items/Bait", "UseSound": "sounds/objects/ItemUse"},
    "GrenadeBait": {"SpawnObject": "Items/GrenadeBait"},
    "GrenadeFrag": {"SpawnObject": "Items/GrenadeFrag"},
    "GrenadeSticky": {"SpawnObject": "Items/GrenadeSticky"},
    "Bandage": {"UseSound": "sounds/objects/ItemUse"},
    "MedKit": {"UseSound": "sounds/objects/ItemUse"},
    "SloMotion": {"UseSound": "sounds/objects/ItemUse"},
    "ReviveKit": {"HealHP": 100},
    # the placed devices (their templates come from tools/object-content/make_objects.py)
    "Mine": {"SpawnObject": "Items/Mine", "UseSound": "sounds/objects/ItemUse"},
    "MiniMortar": {"SpawnObject": "Items/MiniMortar", "UseSound": "sounds/objects/ItemUse"},
    "Turret": {"SpawnObject": "Items/Turret", "UseSound": "sounds/objects/ItemUse"},
    "CutterLaser": {"SpawnObject": "Items/CutterLaser", "UseSound": "sounds/objects/ItemUse"},
    "CutterMechanical": {"SpawnObject": "Items/CutterMechanical", "UseSound": "sounds/objects/ItemUse"},
    # the arena's power-up: its station grants it for a wave's kills and the zombies spawned meanwhile grow big heads.
    # Nothing is done by a key, and it is kept, not spent, like the boosters: so no shop list sells it either
    "BigHeads": {"ItemUse": "Passive", "InfiniteUse": True},
    # no laser turret is built: it is not sold until one is
    "LaserTurret": {"DISABLED": True},
}


def main():
    for path, data in templates().items():
        write_json(os.path.join(ROOT, "content", path + ".json"), data)
    rows_path = os.path.join(ROOT, "content", "_Settings", "_ItemSettings.json")
    with open(rows_path) as f:
        rows = json.load(f)
    for child in rows["root"]["children"]:
        fields = child["components"][0]["fields"]
        for key, value in ITEM_ROWS.get(fields["ID"], {}).items():
            fields[key] = res(value) if key in ("SpawnObject", "UseSound") else value
    write_json(rows_path, rows)
    print("%d templates" % len(templates()))


if __name__ == "__main__":
    main()

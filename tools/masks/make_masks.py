#!/usr/bin/env python3
"""Writes the seasonal mask templates (content/Enemies/Masks/*.json) worn on a zombie's "Head" bone.

Run from the repository root: python3 tools/masks/make_masks.py
Each mask is drawn from primitives around the head's hit sphere (centre 0.13 m above the bone), carries its own
"eye" that the wearer sees and glows through, a hit zone, a rigid body and collider for when it falls, the
dissolve material it fades with, and the sounds of falling off and of being shot.
"""
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from scene_json import write_json  # noqa: E402

OUT = os.path.join("content", "Enemies", "Masks")
C = 0.13  # the head sphere's centre above the bone


def part(name, shape, pos, scale, colour, rot=None):
    t = {"position": list(pos), "scale": list(scale)}
    if rot:
        t["rotation"] = list(rot)
    return {"name": name, "transform": t, "components": [{"type": "PrimitiveShape", "fields": {"Shape": shape, "Color": colour}}]}


def eye(pos, colour):
    e = part("eye", "Sphere", pos, (0.05, 0.04, 0.02), colour)
    return e


def mask(name, shape, scale, colour, parts, eye_pos, eye_colour, radius):
    return {"$document": "template", "root": {
        "name": name,
        "components": [
            {"type": "EnemyMask", "fields": {"m_FadeOutMaterial": {"resource": "materials/zombie_dissolve"}}},
            {"type": "Rotmarch.Engine.Rigidbody", "fields": {"mass": 1.5, "drag": 0.2, "angularDrag": 0.4, "isKinematic": True, "useGravity": False}},
            {"type": "Rotmarch.Engine.SphereCollider", "fields": {"radius": radius, "center": [0, C, 0.01], "enabled": False}},
            {"type": "HitZone", "fields": {"ForPlayer": False}},
            {"type": "Rotmarch.Engine.AudioSource", "fields": {"clip": {"resource": "sounds/objects/MaskDrop"}, "playOnAwake": False,
                                                             "spatialBlend": 1, "minDistance": 2, "maxDistance": 25, "rolloffMode": "Linear"}},
        ],
        "children": [part("Shell", shape, (0, C, 0.01), scale, colour)] + parts + [eye(eye_pos, eye_colour)],
    }}


ORANGE, STEM, DARK, RED, WHITE, BROWN = "#E8761A", "#3E6A1E", "#201008", "#B01818", "#F2F2EE", "#6A4424"
GLOW_ORANGE, GLOW_RED, GLOW_BLUE = "#FFD040", "#FF3020", "#80D0FF"

MASKS = [
    mask("Pumpkin", "Sphere", (0.36, 0.31, 0.34), ORANGE,
         [part("Stem", "Cylinder", (0, C + 0.17, 0), (0.04, 0.05, 0.04), STEM),
          part("Mouth", "Cube", (0, C - 0.06, 0.17), (0.16, 0.035, 0.02), DARK)],
         (0, C + 0.03, 0.17), GLOW_ORANGE, 0.18),
    mask("PumpkinGrin", "Sphere", (0.4, 0.28, 0.36), "#D8651A",
         [part("Stem", "Cylinder", (0.02, C + 0.15, 0), (0.05, 0.04, 0.05), STEM, rot=(0, 0, 15)),
          part("Grin", "Cube", (0, C - 0.05, 0.18), (0.22, 0.05, 0.02), DARK),
          part("Tooth", "Cube", (0.03, C - 0.035, 0.19), (0.03, 0.025, 0.01), ORANGE)],
         (0, C + 0.04, 0.18), GLOW_RED, 0.19),
    mask("PumpkinSkull", "Sphere", (0.33, 0.34, 0.33), "#C8C0A8",
         [part("Jaw", "Cube", (0, C - 0.12, 0.05), (0.2, 0.07, 0.18), "#B8B098"),
          part("Nose", "Cube", (0, C - 0.02, 0.165), (0.04, 0.05, 0.02), DARK)],
         (0, C + 0.04, 0.16), GLOW_ORANGE, 0.18),
    mask("SantaHat", "Sphere", (0.3, 0.3, 0.3), "#D8B8A0",
         [part("Hat", "Cylinder", (0, C + 0.16, -0.02), (0.26, 0.12, 0.26), RED, rot=(-12, 0, 0)),
          part("Brim", "Cylinder", (0, C + 0.11, -0.01), (0.31, 0.03, 0.31), WHITE),
          part("Bobble", "Sphere", (0, C + 0.25, -0.06), (0.07, 0.07, 0.07), WHITE),
          part("Beard", "Sphere", (0, C - 0.1, 0.08), (0.24, 0.2, 0.14), WHITE)],
         (0, C + 0.03, 0.15), GLOW_RED, 0.18),
    mask("Reindeer", "Sphere", (0.3, 0.3, 0.34), BROWN,
         [part("Snout", "Sphere", (0, C - 0.04, 0.16), (0.13, 0.1, 0.12), "#8A5A34"),
          part("NoseRed", "Sphere", (0, C - 0.02, 0.22), (0.05, 0.05, 0.05), "#FF2020"),
          part("AntlerL", "Cylinder", (-0.1, C + 0.2, 0), (0.025, 0.1, 0.025), "#D8C8A0", rot=(0, 0, 25)),
          part("AntlerR", "Cylinder", (0.1, C + 0.2, 0), (0.025, 0.1, 0.025), "#D8C8A0", rot=(0, 0, -25))],
         (0, C + 0.05, 0.15), GLOW_RED, 0.18),
    mask("Snowman", "Sphere", (0.34, 0.34, 0.34), WHITE,
         [part("TopHat", "Cylinder", (0, C + 0.2, 0), (0.2, 0.12, 0.2), "#181818"),
          part("HatBrim", "Cylinder", (0, C + 0.15, 0), (0.28, 0.02, 0.28), "#181818"),
          part("Carrot", "Cylinder", (0, C - 0.01, 0.2), (0.03, 0.06, 0.03), "#FF8020", rot=(90, 0, 0))],
         (0, C + 0.05, 0.16), GLOW_BLUE, 0.19),
]


def main():
    for m in MASKS:
        write_json(os.path.join(OUT, m["root"]["name"] + ".json"), m)
    print("%d mask templates" % len(MASKS))


if __name__ == "__main__":
    main()

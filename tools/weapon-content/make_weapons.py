#!/usr/bin/env python3
"""Writes the weapon, ammunition-box and projectile templates and the player's weapon clips under content/.

Run from the repository root: python3 tools/weapon-content/make_weapons.py
Each weapon family's body is a model of tools/ModelGen (run it first: the flash sits at its model's muzzle marker);
ammunition boxes and projectiles are primitives (PrimitiveShape).
"""
import json
import os
import struct
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from scene_json import res, write_json  # noqa: E402

ROOT = "content"

# family: weapon class, sounds, the body's model (tools/ModelGen writes content/models/<model>.glb)
FAMILIES = {
    "pistol": ("WeaponPistol", ["pistol_fire1", "pistol_fire2"], "pistol"),
    "smg": ("WeaponSMG", ["smg_fire1", "smg_fire2"], "smg"),
    "shotgun": ("WeaponShotgun", ["shotgun_fire1", "shotgun_fire2"], "shotgun"),
    "rifle": ("WeaponAttackRifle", ["rifle_fire1", "rifle_fire2"], "rifle"),
    "machinegun": ("WeaponMachineGun", ["rifle_fire1", "rifle_fire2"], "machinegun"),
    "minigun": ("WeaponAttackRifle", ["minigun_start", "minigun_fire1", "minigun_fire2"], "minigun"),
    "melee": ("WeaponMelee", ["melee_idle", "melee_cut1", "melee_cut2"], "chainsaw"),
    "propeller": ("WeaponMelee", ["melee_idle", "melee_cut1", "melee_cut2"], "propeller"),
    "alien": ("WeaponPistol", ["smg_fire1", "smg_fire2"], "alien"),
    "crossbow": ("WeaponAttackRifle", ["pistol_fire2"], "crossbow"),
    "launcher": ("WeaponGrenadeLauncher", ["shotgun_fire2"], "launcher"),
}

WEAPONS = {
    "Colt1911": "pistol", "WaltherP99": "pistol", "Uzi": "smg", "Scorpion": "smg", "P90": "smg",
    "M4": "rifle", "AK47": "rifle", "LeeEnfield303": "rifle", "Winchester": "rifle",
    "Striker": "shotgun", "KSG": "shotgun", "Remington870": "shotgun", "RemingtonTactics": "shotgun", "Lupara": "shotgun",
    "Minigun": "minigun", "Bren": "machinegun", "Lewis": "machinegun",
    "Chainsaw": "melee", "Propeller": "propeller", "AlienGun": "alien", "Crossbow": "crossbow", "GrenadeLauncher": "launcher",
}

# another finish of the family's model (models/<model>_<finish>), so two of one family still differ at a glance
FINISH = {"WaltherP99": "polymer", "Scorpion": "wood", "P90": "sand", "AK47": "wood", "LeeEnfield303": "dark",
          "Winchester": "polymer", "KSG": "polymer", "Striker": "olive", "RemingtonTactics": "sand", "Lupara": "dark",
          "Lewis": "grey"}

PLAYER_CLIPS = ["Run", "Walk", "Idle", "Fire", "Reload", "Arm", "Disarm", "InjuryL", "InjuryR", "InjuryFrontL",
                "InjuryFrontR", "Death", "StrafeL", "StrafeR", "AimIdle", "AimFire", "AimWalk"]

CLIP_FAMILY = {"pistol": "pistol", "alien": "pistol", "smg": "smg", "rifle": "rifle", "crossbow": "rifle", "machinegun": "heavy",
               "minigun": "heavy", "launcher": "heavy", "shotgun": "shotgun", "melee": "melee", "propeller": "melee"}


def part(name, shape, pos, scale, colour):
    transform = {"position": pos, "scale": scale}
    # cylinders stand along their y axis; these lie along z, the way they fly
    if shape == "Cylinder":
        transform["rotation"] = [90, 0, 0]
    return {"name": name, "transform": transform,
            "components": [{"type": "PrimitiveShape", "fields": {"Shape": shape, "Color": colour}}]}


def model_muzzle(model):
    """Where the model's "muzzle" marker sits, in the game's axes: the flash starts where the barrel ends."""
    with open(os.path.join(ROOT, "models", model + ".glb"), "rb") as f:
        data = f.read()
    length, = struct.unpack_from("<I", data, 12)
    gltf = json.loads(data[20:20 + length])
    node = next(n for n in gltf["nodes"] if n.get("name") == "muzzle")
    x, y, z = node.get("translation", [0, 0, 0])
    # glTF is right-handed: the writer mirrored x on the way out
    return [round(-x + 0.0, 4), round(y, 4), round(z, 4)]


def muzzle(pos):
    return {"name": "Muzzle", "active": False, "transform": {"position": pos},
            "components": [{"type": "ParticleSystem", "fields": {
                "loop": False, "playOnAwake": True, "duration": 0.05, "emissionRate": 0, "bursts": [{"time": 0, "count": 6}],
                "startLifetime": 0.05, "startSpeed": 2, "startSize": 0.08, "endSize": 0.02, "coneAngle": 20,
                "startColor": [1, 0.85, 0.4, 1], "endColor": [1, 0.4, 0.1, 0], "maxParticles": 12}}]}


def write(path, doc):
    write_json(os.path.join(ROOT, path + ".json"), doc)


# the player's hands rig rides on the eye (tools/AgentContent/generate.py)
HANDS = "pelvis/Spine01/Head/Eye/Hands"


def clip(path, wrap, curves):
    write(path, {"wrapMode": wrap, "frameRate": 30, "curves": [
        {"path": HANDS, "property": prop, "interpolation": "smooth", "keys": keys} for prop, keys in curves]})


def player_clips(family):
    """The hands' moves per clip: sway, bob, recoil, dip for the reload, raise, lower, jolts and a drop."""
    heavy = 1.6 if family in ("heavy", "shotgun") else 1.0
    k = lambda t, x, y, z: [t, x, y, z]
    moves = {
        "Idle": ("Loop", [("localPosition", [k(0, 0, 0, 0), k(1, 0, 0.005, 0), k(2, 0, 0, 0)])]),
        "Walk": ("Loop", [("localPosition", [k(0, 0, 0, 0), k(0.3, 0.01, 0.01, 0), k(0.6, 0, 0, 0), k(0.9, -0.01, 0.01, 0), k(1.2, 0, 0, 0)])]),
        "Run": ("Loop", [("localPosition", [k(0, 0, 0, 0), k(0.2, 0.02, 0.02, 0), k(0.4, 0, 0, 0), k(0.6, -0.02, 0.02, 0), k(0.8, 0, 0, 0)])]),
        "Fire": ("Once", [("localPosition", [k(0, 0, 0, 0), k(0.04, 0, 0.01 * heavy, -0.04 * heavy), k(0.2, 0, 0, 0)]),
                          ("localEulerAngles", [k(0, 0, 0, 0), k(0.04, -6 * heavy, 0, 0), k(0.2, 0, 0, 0)])]),
        "Reload": ("Once", [("localPosition", [k(0, 0, 0, 0), k(0.3, 0, -0.12, 0), k(1.1, 0, -0.12, 0), k(1.5, 0, 0, 0)]),
                            ("localEulerAngles", [k(0, 0, 0, 0), k(0.3, 20, 0, 25), k(1.1, 20, 0, 25), k(1.5, 0, 0, 0)])]),
        "Arm": ("Once", [("localPosition", [k(0, 0, -0.3, 0), k(0.4, 0, 0, 0)])]),
        "Disarm": ("Once", [("localPosition", [k(0, 0, 0, 0), k(0.4, 0, -0.3, 0)])]),
        "InjuryL": ("Once", [("localEulerAngles", [k(0, 0, 0, 0), k(0.1, 0, -8, 4), k(0.5, 0, 0, 0)])]),
        "InjuryR": ("Once", [("localEulerAngles", [k(0, 0, 0, 0), k(0.1, 0, 8, -4), k(0.5, 0, 0, 0)])]),
        "InjuryFrontL": ("Once", [("localEulerAngles", [k(0, 0, 0, 0), k(0.1, 10, -4, 0), k(0.5, 0, 0, 0)])]),
        "InjuryFrontR": ("Once", [("localEulerAngles", [k(0, 0, 0, 0), k(0.1, 10, 4, 0), k(0.5, 0, 0, 0)])]),
        "Death": ("ClampForever", [("localPosition", [k(0, 0, 0, 0), k(1, 0, -0.5, 0)]),
                                   ("localEulerAngles", [k(0, 0, 0, 0), k(1, 40, 0, 30)])]),
        "StrafeL": ("Loop", [("localPosition", [k(0, 0, 0, 0), k(0.4, -0.015, 0.005, 0), k(0.8, 0, 0, 0)])]),
        "StrafeR": ("Loop", [("localPosition", [k(0, 0, 0, 0), k(0.4, 0.015, 0.005, 0), k(0.8, 0, 0, 0)])]),
        "AimIdle": ("Loop", [("localPosition", [k(0, -0.1, 0.03, 0), k(2, -0.1, 0.032, 0)])]),
        "AimFire": ("Once", [("localPosition", [k(0, -0.1, 0.03, 0), k(0.04, -0.1, 0.035, -0.03 * heavy), k(0.2, -0.1, 0.03, 0)])]),
        "AimWalk": ("Loop", [("localPosition", [k(0, -0.1, 0.03, 0), k(0.6, -0.1, 0.036, 0), k(1.2, -0.1, 0.03, 0)])]),
    }
    for name in PLAYER_CLIPS:
        wrap, curves = moves[name]
        clip("clips/player/" + family + name, wrap, curves)


def weapon(wid, family):
    cls, fire, model = FAMILIES[family]
    if wid in FINISH:
        model += "_" + FINISH[wid]
    name = "Weapon" + wid
    cf = CLIP_FAMILY[family]
    end = model_muzzle(model)
    children = [{"name": "Model", "template": "models/" + model, "layer": 2},
                muzzle([end[0], end[1], round(end[2] + 0.02, 4)])]
    fields = {
        "PlayerAnimsSetup": {c: res("clips/player/" + cf + c) for c in PLAYER_CLIPS},
        "SoundsSetup": {"Arm": res("sounds/weapons/arm"), "Disarm": res("sounds/weapons/disarm"),
                        "Reload": res("sounds/weapons/reload"), "SoundFire": [res("sounds/weapons/" + s) for s in fire]},
        "Muzzle": {"ref": name + "/Muzzle"},
    }
    write("Weapons/" + name, {"$document": "template", "root": {
        "name": name, "layer": 2,
        "components": [{"type": cls, "fields": fields},
                       {"type": "AudioSource", "fields": {"playOnAwake": False, "spatialBlend": 0}}],
        "children": children}})


def projectile(path, cls, body, fields=None, extra=None, more=None, layer=2):
    name = path.split("/")[-1]
    comps = ([{"type": cls, "fields": fields or {}}] if cls else []) + (more or [])
    children = [body] + (extra or [])
    write(path, {"$document": "template", "root": {"name": name, "layer": layer, "components": comps, "children": children}})


def with_comp(obj, cls):
    obj["components"].insert(0, {"type": cls})
    return obj


def trail(width):
    """A line renderer the trail draws on; "_TintColor" carries its fade."""
    return {"name": "Trail", "active": False, "components": [
        {"type": "LineRenderer", "fields": {"startWidth": width, "endWidth": width * 0.4,
                                            "sharedMaterial": {"resource": "materials/trail"}}}]}


def sound(clip, loop=False, volume=1.0):
    return {"type": "AudioSource", "fields": {"clip": {"resource": clip}, "playOnAwake": False, "loop": loop, "volume": volume,
                                              "spatialBlend": 1, "minDistance": 2, "maxDistance": 30, "rolloffMode": "Linear"}}


def main():
    for family in sorted(set(CLIP_FAMILY.values())):
        player_clips(family)
    for wid, family in WEAPONS.items():
        weapon(wid, family)
    write("Weapons/Ammo", {"$document": "template", "root": {
        "name": "Ammo", "components": [{"type": "AmmoBox"}],
        "children": [part("Box", "Cube", [0, 0.15, 0], [0.4, 0.3, 0.3], "#4E5A2A"),
                     part("Band", "Cube", [0, 0.15, 0], [0.42, 0.06, 0.32], "#C8A030")]}})
    tracer = part("Body", "Cube", [0, 0, 0], [0.02, 0.02, 0.6], "#FFE080")
    p = "Weapons/Projectiles/"
    projectile(p + "ProjectilePistol", "ProjectileBullet", tracer)
    projectile(p + "ProjectileSMGWithTrace", "ProjectileBullet", part("Body", "Cube", [0, 0, 0], [0.02, 0.02, 1.2], "#FFD060"),
               {"m_ProjectileTrail": {"ref": "ProjectileSMGWithTrace/Trail", "component": "ProjectileTrail"}},
               [with_comp(trail(0.02), "ProjectileTrail")])
    projectile(p + "ProjectileShotgun", "ProjectileBullet", part("Body", "Sphere", [0, 0, 0], [0.03, 0.03, 0.03], "#FFC040"))
    projectile(p + "ProjectileMelee", "ProjectileMelee", {"name": "Body"}, {})
    projectile(p + "ProjectileAlienGun", "ProjectileAlienGun", part("Body", "Sphere", [0, 0, 0], [0.08, 0.08, 0.25], "#60FF90"),
               {"m_HitParticle": {"ref": "ProjectileAlienGun/HitParticle", "component": "ParticleSystem"},
                "m_FadeoutColor": [0.3, 1, 0.5, 1]},
               [{"name": "HitParticle", "active": False, "components": [{"type": "ParticleSystem", "fields": {
                   "loop": False, "duration": 0.3, "emissionRate": 0, "bursts": [{"time": 0, "count": 20}], "startLifetime": 0.4,
                   "startSpeed": 3, "startSize": 0.1, "endSize": 0, "startColor": [0.4, 1, 0.6, 1], "endColor": [0.1, 0.6, 0.3, 0],
                   "coneAngle": 80, "maxParticles": 30}}]}])
    projectile(p + "ProjectileCrossbow", "ProjectileCrossbow", part("Body", "Cylinder", [0, 0, 0.2], [0.015, 0.25, 0.015], "#C8A050"),
               {"m_ProjectileTrail": {"ref": "ProjectileCrossbow/Trail", "component": "ProjectileTrail"}},
               [with_comp(trail(0.03), "ProjectileTrail")])
    projectile(p + "ProjectileGrenadeLauncher", "ProjectileGrenadeLauncher", part("Body", "Sphere", [0, 0, 0], [0.06, 0.06, 0.09], "#3A4A2A"),
               {"m_Trail": {"ref": "ProjectileGrenadeLauncher/Trail", "component": "GrenadeTrail"}},
               [with_comp(trail(0.05), "GrenadeTrail"),
                # the grenade flies as a body of its own; the shell's settings give its speed and damage
                {"name": "Grenade", "layer": 12, "components": [
                    {"type": "ProjectileGrenadeFrag", "fields": {"m_Explosion": {"resource": "Explosions/ExplosionGrenade"},
                                                                 "m_ExplosionDelay": 3, "m_ExplodeOnHit": True}},
                    {"type": "Rigidbody", "fields": {"mass": 0.3, "drag": 0.05}},
                    {"type": "SphereCollider", "fields": {"radius": 0.05}}],
                 "children": [part("Shell", "Sphere", [0, 0, 0], [0.07, 0.07, 0.1], "#4A5A30")]}])
    for kind, colour in (("VomitRed", "#A02818"), ("VomitGreen", "#48A020")):
        projectile(p + kind, "ProjectileVomit", part("Body", "Sphere", [0, 0, 0], [0.3, 0.3, 0.3], colour),
                   {"m_Explosion": {"resource": "Explosions/ExplosionVomit"}},
                   more=[sound("sounds/objects/VomitFly", loop=True, volume=0.8)])
    # the present can be shot: its zone and box sit on a layer bullets hit and its own flight test skips
    projectile(p + "Present", "ProjectileSantaPresent", part("Body", "Cube", [0, 0, 0], [0.35, 0.35, 0.35], "#C81E28"),
               {"m_Explosion": {"resource": "Explosions/ExplosionGrenade"}},
               [part("Ribbon", "Cube", [0, 0, 0], [0.37, 0.06, 0.37], "#F0D040")],
               [{"type": "HitZone"}, {"type": "BoxCollider", "fields": {"size": [0.35, 0.35, 0.35]}}], layer=10)


if __name__ == "__main__":
    main()

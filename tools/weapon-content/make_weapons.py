#!/usr/bin/env python3
"""Writes the weapon, ammunition-box and projectile templates and the player's weapon clips under content/.

Run from the repository root: python3 tools/weapon-content/make_weapons.py
Bodies are primitives (PrimitiveShape), one silhouette per weapon family; the model generator's meshes replace them later.
"""
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from scene_json import res, write_json  # noqa: E402

ROOT = "content"

# family: weapon class, sounds, body parts (name, shape, position, scale, colour)
FAMILIES = {
    "pistol": ("WeaponPistol", ["pistol_fire1", "pistol_fire2"], [
        ("Slide", "Cube", [0, 0.03, 0.06], [0.035, 0.04, 0.2], "#3A3A40"),
        ("Grip", "Cube", [0, -0.05, 0.0], [0.03, 0.12, 0.05], "#2A2420"),
        ("Barrel", "Cylinder", [0, 0.03, 0.17], [0.022, 0.05, 0.022], "#18181C"),
    ]),
    "smg": ("WeaponSMG", ["smg_fire1", "smg_fire2"], [
        ("Body", "Cube", [0, 0.02, 0.08], [0.05, 0.07, 0.28], "#202420"),
        ("Magazine", "Cube", [0, -0.1, 0.1], [0.03, 0.16, 0.04], "#303830"),
        ("Grip", "Cube", [0, -0.06, -0.02], [0.03, 0.1, 0.04], "#1A1A1A"),
        ("Barrel", "Cylinder", [0, 0.03, 0.26], [0.02, 0.05, 0.02], "#101010"),
    ]),
    "shotgun": ("WeaponShotgun", ["shotgun_fire1", "shotgun_fire2"], [
        ("Barrel", "Cylinder", [0, 0.03, 0.3], [0.045, 0.32, 0.045], "#2C2C30"),
        ("Pump", "Cube", [0, -0.01, 0.35], [0.06, 0.05, 0.16], "#6B4423"),
        ("Stock", "Cube", [0, -0.02, -0.18], [0.05, 0.09, 0.32], "#7A4E2A"),
        ("Receiver", "Cube", [0, 0.01, 0.02], [0.055, 0.08, 0.16], "#3A3A3E"),
    ]),
    "rifle": ("WeaponAttackRifle", ["rifle_fire1", "rifle_fire2"], [
        ("Barrel", "Cylinder", [0, 0.03, 0.38], [0.025, 0.3, 0.025], "#1C1C1C"),
        ("Body", "Cube", [0, 0.01, 0.06], [0.05, 0.09, 0.36], "#4A5240"),
        ("Stock", "Cube", [0, -0.02, -0.24], [0.045, 0.1, 0.24], "#3C4234"),
        ("Scope", "Cylinder", [0, 0.1, 0.08], [0.035, 0.09, 0.035], "#101418"),
        ("Magazine", "Cube", [0, -0.1, 0.08], [0.035, 0.14, 0.06], "#2A2E26"),
    ]),
    "machinegun": ("WeaponMachineGun", ["rifle_fire1", "rifle_fire2"], [
        ("Body", "Cube", [0, 0.0, 0.05], [0.09, 0.12, 0.4], "#3A3A34"),
        ("Barrel", "Cylinder", [0, 0.02, 0.45], [0.035, 0.26, 0.035], "#161616"),
        ("Drum", "Cylinder", [0, 0.12, 0.05], [0.16, 0.03, 0.16], "#5A5A4A"),
        ("Stock", "Cube", [0, -0.03, -0.25], [0.06, 0.1, 0.2], "#4A3A2A"),
    ]),
    "minigun": ("WeaponAttackRifle", ["minigun_start", "minigun_fire1", "minigun_fire2"], [
        ("Barrels", "Cylinder", [0, 0.0, 0.35], [0.12, 0.32, 0.12], "#2A2A2A"),
        ("Housing", "Cube", [0, 0.0, -0.05], [0.16, 0.16, 0.3], "#5E5E60"),
        ("Handle", "Cube", [0, 0.13, -0.05], [0.04, 0.06, 0.16], "#1A1A1A"),
    ]),
    "melee": ("WeaponMelee", ["melee_idle", "melee_cut1", "melee_cut2"], [
        ("Motor", "Cube", [0, 0.0, -0.05], [0.12, 0.16, 0.24], "#D2541E"),
        ("Bar", "Cube", [0, 0.0, 0.3], [0.02, 0.08, 0.5], "#B8B8C0"),
        ("Handle", "Cylinder", [0, 0.12, -0.02], [0.03, 0.08, 0.03], "#202020"),
    ]),
    "propeller": ("WeaponMelee", ["melee_idle", "melee_cut1", "melee_cut2"], [
        ("Hub", "Cylinder", [0, 0.0, 0.2], [0.08, 0.04, 0.08], "#7A7A80"),
        ("BladeA", "Cube", [0, 0.0, 0.24], [0.5, 0.01, 0.07], "#C0C0C8"),
        ("BladeB", "Cube", [0, 0.0, 0.24], [0.07, 0.01, 0.5], "#C0C0C8"),
        ("Shaft", "Cylinder", [0, 0.0, 0.0], [0.03, 0.12, 0.03], "#303030"),
    ]),
    "alien": ("WeaponPistol", ["smg_fire1", "smg_fire2"], [
        ("Body", "Sphere", [0, 0.02, 0.05], [0.12, 0.1, 0.22], "#2FB86A"),
        ("Emitter", "Sphere", [0, 0.03, 0.18], [0.05, 0.05, 0.05], "#9CFFC8"),
        ("Grip", "Cube", [0, -0.07, 0.0], [0.03, 0.1, 0.04], "#1E3A2A"),
    ]),
    "crossbow": ("WeaponAttackRifle", ["pistol_fire2"], [
        ("Stock", "Cube", [0, 0.0, 0.0], [0.05, 0.06, 0.5], "#6B4423"),
        ("Limbs", "Cube", [0, 0.02, 0.22], [0.5, 0.02, 0.04], "#2A2A2A"),
        ("Bolt", "Cylinder", [0, 0.05, 0.1], [0.01, 0.2, 0.01], "#C8A050"),
    ]),
    "launcher": ("WeaponGrenadeLauncher", ["shotgun_fire2"], [
        ("Tube", "Cylinder", [0, 0.02, 0.2], [0.09, 0.22, 0.09], "#4E5A3A"),
        ("Grip", "Cube", [0, -0.07, 0.0], [0.035, 0.12, 0.05], "#222222"),
        ("Stock", "Cube", [0, -0.01, -0.2], [0.04, 0.08, 0.22], "#3A4030"),
    ]),
}

WEAPONS = {
    "Colt1911": "pistol", "WaltherP99": "pistol", "Uzi": "smg", "Scorpion": "smg", "P90": "smg",
    "M4": "rifle", "AK47": "rifle", "LeeEnfield303": "rifle", "Winchester": "rifle",
    "Striker": "shotgun", "KSG": "shotgun", "Remington870": "shotgun", "RemingtonTactics": "shotgun", "Lupara": "shotgun",
    "Minigun": "minigun", "Bren": "machinegun", "Lewis": "machinegun",
    "Chainsaw": "melee", "Propeller": "propeller", "AlienGun": "alien", "Crossbow": "crossbow", "GrenadeLauncher": "launcher",
}

# a little colour of its own per weapon, so two of one family still differ at a glance
TINT = {"WaltherP99": "#5A5A66", "Scorpion": "#4A4030", "P90": "#303A44", "AK47": "#6B4423", "LeeEnfield303": "#7A5A3A",
        "Winchester": "#8A6A3A", "KSG": "#2E3440", "Remington870": "#5A3A20", "RemingtonTactics": "#202428", "Lupara": "#8A5A2A",
        "Lewis": "#4A5A4A"}

PLAYER_CLIPS = ["Run", "Walk", "Idle", "Fire", "Reload", "Arm", "Disarm", "InjuryL", "InjuryR", "InjuryFrontL",
                "InjuryFrontR", "Death", "StrafeL", "StrafeR", "AimIdle", "AimFire", "AimWalk"]

CLIP_FAMILY = {"pistol": "pistol", "alien": "pistol", "smg": "smg", "rifle": "rifle", "crossbow": "rifle", "machinegun": "heavy",
               "minigun": "heavy", "launcher": "heavy", "shotgun": "shotgun", "melee": "melee", "propeller": "melee"}


# cylinders stand along their y axis; these lie along the weapon's z, the way it points
UPRIGHT = {"Drum", "Handle"}


def part(name, shape, pos, scale, colour):
    transform = {"position": pos, "scale": scale}
    if shape == "Cylinder" and name not in UPRIGHT:
        transform["rotation"] = [90, 0, 0]
    return {"name": name, "transform": transform,
            "components": [{"type": "PrimitiveShape", "fields": {"Shape": shape, "Color": colour}}]}


def muzzle(z):
    return {"name": "Muzzle", "active": False, "transform": {"position": [0, 0.03, z]},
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
    cls, fire, parts = FAMILIES[family]
    name = "Weapon" + wid
    cf = CLIP_FAMILY[family]
    tint = TINT.get(wid)
    children = []
    for i, (pname, shape, pos, scale, colour) in enumerate(parts):
        children.append(part(pname, shape, pos, scale, tint if (tint and i == 0) else colour))
    front = max(p[2][2] + (p[3][1] if p[1] == "Cylinder" and p[0] not in UPRIGHT else p[3][2] / 2) for p in parts)
    children.append(muzzle(front + 0.02))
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

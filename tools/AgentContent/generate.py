#!/usr/bin/env python3
"""Writes the agents' procedural clips (content/clips/agents) and the zombie and player agent templates.

Every clip animates the bones of the engine's humanoid rig; numbered families vary amplitude and length per number.
Run from the repository root: python3 tools/AgentContent/generate.py
"""
import copy
import json
import math
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from scene_json import write_json  # noqa: E402

ROOT = "."  # run from the folder that holds content/, as every generator is
CLIPS = os.path.join(ROOT, "content", "clips", "agents")

P, SP, HEAD = "pelvis", "pelvis/Spine01", "pelvis/Spine01/Head"
LARM, RARM = "pelvis/Spine01/Larm", "pelvis/Spine01/Rarm"
LFORE, RFORE = LARM + "/Lforearm", RARM + "/Rforearm"
LTH, RTH = "pelvis/Lthigh", "pelvis/Rthigh"
LCALF, RCALF = LTH + "/Lcalf", RTH + "/Rcalf"


def e(path, keys, smooth=True):
    return {"path": path, "property": "localEulerAngles", "interpolation": "smooth" if smooth else "linear",
            "keys": [[round(t, 3)] + [round(v, 2) for v in xyz] for t, xyz in keys]}


def pos(path, keys):
    return {"path": path, "property": "localPosition", "interpolation": "smooth",
            "keys": [[round(t, 3)] + [round(v, 3) for v in xyz] for t, xyz in keys]}


def cycle(length, path, a, b, phase=0.0):
    """A loop swinging one bone between two poses, a at the start and end."""
    return e(path, [(0, a), (length * 0.5, b), (length, a)]) if phase == 0 else e(path, [(0, b), (length * 0.5, a), (length, b)])


def clip(name, length, wrap, curves, events=None):
    d = {"name": name, "wrapMode": wrap, "frameRate": 30, "length": round(length, 3), "curves": curves}
    if events:
        d["events"] = events
    return d


def event(t, n=1):
    return {"time": round(t, 3), "function": "HandleAnimationEvent", "int": n}


def idle(name, length=2.0, amp=3.0, lean=0.0):
    return clip(name, length, "Loop", [
        e(SP, [(0, (lean, 0, 0)), (length / 2, (lean + amp, amp, 0)), (length, (lean, 0, 0))]),
        e(HEAD, [(0, (0, 0, 0)), (length / 2, (amp, -2 * amp, 0)), (length, (0, 0, 0))]),
        cycle(length, LARM, (0, 0, 5), (0, 0, 9)), cycle(length, RARM, (0, 0, -5), (0, 0, -9)),
    ])


def walk(name, length, stride, arms=-60.0, lean=8.0):
    half = length / 2
    return clip(name, length, "Loop", [
        cycle(length, LTH, (stride, 0, 0), (-stride, 0, 0)), cycle(length, RTH, (-stride, 0, 0), (stride, 0, 0)),
        e(LCALF, [(0, (10, 0, 0)), (half / 2, (35, 0, 0)), (half, (10, 0, 0)), (length, (10, 0, 0))]),
        e(RCALF, [(0, (10, 0, 0)), (half, (10, 0, 0)), (half * 1.5, (35, 0, 0)), (length, (10, 0, 0))]),
        # Zombies reach forward with both arms and sway.
        cycle(length, LARM, (arms, 0, 5), (arms + 12, 0, 8)), cycle(length, RARM, (arms + 12, 0, -8), (arms, 0, -5)),
        cycle(length, SP, (lean, -6, 0), (lean, 6, 0)),
        pos(P, [(0, (0, 1.0, 0)), (half / 2, (0, 1.03, 0)), (half, (0, 1.0, 0)), (half * 1.5, (0, 1.03, 0)), (length, (0, 1.0, 0))]),
    ])


def crawl(name, length, lead):
    l, r = (LARM, RARM) if lead != "R" else (RARM, LARM)
    return clip(name, length, "Loop", [
        pos(P, [(0, (0, 0.25, 0)), (length / 2, (0, 0.28, 0.05)), (length, (0, 0.25, 0))]),
        e(P, [(0, (80, 0, 0)), (length, (80, 0, 0))]),
        cycle(length, l, (-150, 0, 10), (-100, 0, 10)), cycle(length, r, (-100, 0, -10), (-150, 0, -10)),
        e(LTH, [(0, (10, 0, 0)), (length, (10, 0, 0))]), e(RTH, [(0, (10, 0, 0)), (length, (10, 0, 0))]),
    ])


def turn(name, angle, length):
    return clip(name, length, "Once", [
        e(SP, [(0, (0, 0, 0)), (length * 0.4, (0, angle * 0.25, 0)), (length, (0, 0, 0))]),
        e(HEAD, [(0, (0, 0, 0)), (length * 0.3, (0, angle * 0.2, 0)), (length, (0, 0, 0))]),
        e(LTH, [(0, (0, 0, 0)), (length * 0.5, (-20, 0, 0)), (length, (0, 0, 0))]),
    ])


def attack(name, length, arm, amp=1.0, both=False):
    """Strikes at 25 % of the clip, recovered by 75 %."""
    hit = length * 0.25
    curves = []
    for a, sign in ([(LARM, 1), (RARM, -1)] if both else [(arm, 1 if arm == LARM else -1)]):
        curves.append(e(a, [(0, (0, 0, 0)), (hit * 0.7, (-150 * amp, 0, 10 * sign)), (hit, (-60 * amp, 0, 0)),
                            (length * 0.75, (0, 0, 0)), (length, (0, 0, 0))]))
    side = 15 if arm == LARM else -15
    curves.append(e(SP, [(0, (0, 0, 0)), (hit * 0.7, (-5, -side, 0)), (hit, (15 * amp, side, 0)),
                         (length * 0.75, (0, 0, 0)), (length, (0, 0, 0))]))
    return clip(name, length, "Once", curves, [event(hit)])


def spit(name, length):
    hit = length * 0.25
    return clip(name, length, "Once", [
        e(SP, [(0, (0, 0, 0)), (hit * 0.6, (-20, 0, 0)), (hit, (25, 0, 0)), (length * 0.75, (0, 0, 0)), (length, (0, 0, 0))]),
        e(HEAD, [(0, (0, 0, 0)), (hit * 0.6, (-25, 0, 0)), (hit, (20, 0, 0)), (length, (0, 0, 0))]),
    ], [event(hit)])


def crawl_attack(name, length, arm):
    hit = length * 0.25
    return clip(name, length, "Once", [
        pos(P, [(0, (0, 0.25, 0)), (length, (0, 0.25, 0))]), e(P, [(0, (80, 0, 0)), (length, (80, 0, 0))]),
        e(arm, [(0, (-120, 0, 0)), (hit * 0.7, (-200, 0, 0)), (hit, (-90, 0, 0)), (length * 0.75, (-120, 0, 0)), (length, (-120, 0, 0))]),
    ], [event(hit)])


def injury(name, length, part, amp, side=0.0):
    """A flinch that is over by 75 % of the clip."""
    path = {"Body": SP, "Head": HEAD, "LArm": LARM, "RArm": RARM, "LLeg": LTH, "RLeg": RTH}[part]
    lift = (-30 if "Leg" in part else -20) * amp
    return clip(name, length, "Once", [
        e(path, [(0, (0, 0, 0)), (length * 0.15, (lift, side * amp, 10 * side * amp)), (length * 0.75, (0, 0, 0)), (length, (0, 0, 0))]),
        e(SP, [(0, (0, 0, 0)), (length * 0.15, (-10 * amp, 4 * side, 0)), (length * 0.75, (0, 0, 0)), (length, (0, 0, 0))]),
    ])


def fall(name, length, pitch, roll=0.0, crawling=False):
    y0 = 0.25 if crawling else 1.0
    return clip(name, length, "ClampForever", [
        pos(P, [(0, (0, y0, 0)), (length * 0.55, (0, (y0 + 0.15) / 2, -0.3 if pitch < 0 else 0.3)), (length, (0, 0.15, -0.8 if pitch < 0 else 0.8))]),
        e(P, [(0, (80 if crawling else 0, 0, 0)), (length * 0.55, (pitch * 0.45, 0, roll * 0.5)), (length, (pitch, 0, roll))]),
        e(HEAD, [(0, (0, 0, 0)), (length, (-15, 20 * (1 if roll >= 0 else -1), 0))]),
        e(LARM, [(0, (0, 0, 0)), (length, (-30, 0, 40))]), e(RARM, [(0, (0, 0, 0)), (length, (-30, 0, -40))]),
        e(LCALF, [(0, (0, 0, 0)), (length * 0.55, (60, 0, 0)), (length, (10, 0, 0))]),
    ])


def contest(name, length, wrap, amp):
    return clip(name, length, wrap, [
        cycle(length, LARM, (-80, 0, 10), (-80 - 20 * amp, 0, 20)), cycle(length, RARM, (-80 - 20 * amp, 0, -20), (-80, 0, -10)),
        cycle(length, SP, (10, -5 * amp, 0), (20, 5 * amp, 0)),
    ])


def look(name, yaw, length=1.5):
    return clip(name, length, "Once", [
        e(HEAD, [(0, (0, 0, 0)), (length * 0.3, (5, yaw, 0)), (length * 0.75, (5, yaw, 0)), (length, (0, 0, 0))]),
        e(SP, [(0, (0, 0, 0)), (length * 0.3, (0, yaw * 0.3, 0)), (length * 0.75, (0, yaw * 0.3, 0)), (length, (0, 0, 0))]),
    ])


def zombie_clips():
    c = [idle("Idle1", 2.4, 3, lean=8), idle("LookIdle1", 3.0, 6, lean=5), idle("LookIdle2", 2.6, 8, lean=3),
         idle("LookIdle3", 2.2, 10, lean=6), idle("BossIdleLoop", 3.0, 4, lean=4)]
    c.append(clip("CrawlIdle", 2.0, "Loop", [pos(P, [(0, (0, 0.25, 0)), (1, (0, 0.27, 0)), (2, (0, 0.25, 0))]),
                                             e(P, [(0, (80, 0, 0)), (2, (80, 0, 0))]), cycle(2.0, LARM, (-130, 0, 10), (-125, 0, 12))]))
    for i in range(1, 5):
        c.append(walk("WalkSlow%d" % i, 1.5 + 0.05 * i, 16 + i, lean=12))
        c.append(walk("Walk%d" % i, 1.2 + 0.04 * i, 22 + i))
        c.append(walk("WalkFast%d" % i, 1.0 + 0.03 * i, 28 + i))
        c.append(walk("Run%d" % i, 0.7 + 0.02 * i, 38 + i, arms=-40, lean=15))
        c.append(walk("RunFast%d" % i, 0.6 + 0.02 * i, 44 + i, arms=-30, lean=18))
    for i in range(1, 4):
        c.append(walk("Sprint%d" % i, 0.5 + 0.02 * i, 50 + i, arms=-20, lean=22))
    c += [walk("BossWalk", 1.4, 20, lean=6), walk("BossRun", 0.8, 34, arms=-35, lean=12)]
    c += [crawl("Crawl1", 1.6, "C"), crawl("CrawlLeftHand", 1.6, "L"), crawl("CrawlRightHand", 1.6, "R")]
    c += [turn("CrawlTurnL", 60, 0.8), turn("CrawlTurnR", -60, 0.8)]
    for deg, length in ((45, 0.5), (90, 0.7), (180, 1.0)):
        c += [turn("TurnL%d" % deg, deg, length), turn("TurnR%d" % deg, -deg, length)]
    c += [look("LookF", 0), look("LookL", 50), look("LookR", -50)]
    c.append(spit("Spit", 1.3))
    c += [crawl_attack("CrawlAttackL", 1.1, LARM), crawl_attack("CrawlAttackR", 1.1, RARM)]
    for i in range(1, 4):
        c += [attack("AttackL%d" % i, 1.0 + 0.1 * i, LARM, 0.9 + 0.1 * i), attack("AttackR%d" % i, 1.0 + 0.1 * i, RARM, 0.9 + 0.1 * i)]
    for i in range(1, 5):
        c.append(attack("AttackDestroy%d" % i, 1.2 + 0.1 * i, LARM if i % 2 else RARM, 1.1, both=True))
    c += [attack("BerserkAttack", 0.9, RARM, 1.3, both=True), attack("AttackBite", 1.2, RARM, 0.6, both=True)]
    c += [attack("BossAttack1", 1.6, RARM, 1.2, both=True), attack("BossAttack2", 1.8, LARM, 1.3, both=True)]
    c += [attack("SantaThrowL", 1.5, LARM, 1.0), attack("SantaThrowR", 1.5, RARM, 1.0)]
    parts = {"Body": (4, 0.0), "LArm": (3, 1.0), "RArm": (3, -1.0), "LLeg": (3, 1.0), "RLeg": (3, -1.0)}
    for part, (n, side) in parts.items():
        c.append(injury("Injury%sDestroy" % part, 1.2, part, 1.6, side))
        for i in range(1, n + 1):
            c.append(injury("Injury%sHit%d" % (part, i), 0.6 + 0.08 * i, part, 0.8 + 0.15 * i, side))
    for i in range(1, 3):
        c.append(injury("InjuryHeadHit%d" % i, 0.7 + 0.1 * i, "Head", 1.0 + 0.2 * i))
        c.append(injury("CrawlInjury%d" % i, 0.7 + 0.1 * i, "Body", 0.6 + 0.2 * i))
    for part, side in (("Body", 0.0), ("LArm", 1.0), ("RArm", -1.0), ("LLeg", 1.0), ("RLeg", -1.0)):
        c.append(injury("Injury%sSmall" % part, 0.5, part, 0.6, side))
    deaths = {"DeathBody": (3, -90, 0), "DeathHead": (4, -95, 10), "DeathLArm": (2, -85, 25), "DeathRArm": (2, -85, -25),
              "DeathLLeg": (1, 85, 20), "DeathRLeg": (2, 85, -20)}
    for fam, (n, pitch, roll) in deaths.items():
        for i in range(1, n + 1):
            c.append(fall("%s%d" % (fam, i), 1.4 + 0.15 * i, pitch + 3 * i, roll))
    for i in range(1, 4):
        c.append(fall("CrawlDeath%d" % i, 1.2 + 0.1 * i, 95, 10 * (i - 2), crawling=True))
    c += [contest("ContestStart", 0.8, "Once", 0.5), contest("ContestLoopNormal", 1.0, "Loop", 1.0),
          contest("ContestLoopGood", 0.9, "Loop", 1.4), contest("ContestLoopBad", 1.1, "Loop", 0.7),
          injury("ContestInjury1", 0.8, "Body", 1.2), injury("ContestInjury2", 0.9, "Head", 1.4),
          attack("ContestWin", 1.4, RARM, 1.2, both=True), fall("ContestLoss", 1.6, -90, 15)]
    return c


def player_clips():
    c = [idle("Idle", 2.0, 1.5), idle("AimIdle", 2.0, 0.8, lean=-3), walk("Walk", 1.1, 20, arms=-70, lean=2),
         walk("Run", 0.7, 36, arms=-50, lean=10), walk("AimWalk", 1.2, 16, arms=-85, lean=0),
         walk("StrafeL", 1.0, 18, arms=-70, lean=0), walk("StrafeR", 1.0, 18, arms=-70, lean=0)]
    c += [attack("Fire", 0.25, RARM, 0.15), attack("AimFire", 0.25, RARM, 0.1)]
    c.append(clip("Reload", 2.0, "Once", [e(LARM, [(0, (-70, 0, 0)), (0.5, (-30, 0, 20)), (1.5, (-80, 0, 0)), (2.0, (-70, 0, 0))])]))
    c.append(clip("Arm", 0.5, "Once", [e(RARM, [(0, (20, 0, 0)), (0.5, (-70, 0, 0))])]))
    c.append(clip("Disarm", 0.5, "Once", [e(RARM, [(0, (-70, 0, 0)), (0.5, (20, 0, 0))])]))
    c += [injury("InjuryL", 0.6, "Body", 1.0, 1.0), injury("InjuryR", 0.6, "Body", 1.0, -1.0),
          injury("InjuryFrontL", 0.6, "Head", 1.0, 1.0), injury("InjuryFrontR", 0.6, "Head", 1.0, -1.0),
          fall("Death", 1.8, -90, 10), attack("throwGrenade", 1.0, RARM, 1.0)]
    # the grapple: the view rides the spine, so the player's struggle sways only a little
    c += [contest("ContestStart", 0.8, "Once", 0.3), contest("ContestLoopNormal", 1.0, "Loop", 0.4),
          contest("ContestLoopGood", 0.9, "Loop", 0.6), contest("ContestLoopBad", 1.1, "Loop", 0.25),
          injury("ContestInjury1", 0.8, "Body", 0.6), injury("ContestInjury2", 0.9, "Head", 0.6),
          attack("ContestWin", 1.2, RARM, 1.2, both=True), injury("ContestLoss", 1.2, "Head", 1.2)]
    return c


# where a grabbing zombie stands: in front of the player's view, facing him
CONTEST_ROOT = {"name": "ContestRoot", "transform": {"position": [0, 0, 1.0], "rotation": [0, 180, 0]}}

# the kinds whose planner can grab the player (the grapplers' action lists in src/Game/Enemies)
GRAPPLERS = ("ZombieSlow1", "ZombieFast1", "Walker1", "Vomitter1", "Swat")


def bone_tree(zombie):
    """The rig's bones with the named points the agent looks up (eye, target, hands) and, on a zombie, its hit structure."""
    hits = zombie_hits() if zombie else {}

    def b(name, p, children=(), comps=()):
        d = {"name": name, "transform": {"position": p}}
        comps = list(comps) + hits.get(name, [])
        if comps:
            d["components"] = comps
        if children:
            d["children"] = list(children)
        return d

    head = b("Head", [0, 0.45, 0], [b("Eye", [0, 0.12, 0.1]), ])
    larm = b("Larm", [-0.24, 0.36, 0], [b("Lforearm", [0, -0.3, 0], [b("Lhand", [0, -0.27, 0], [b("LeftHand", [0, -0.05, 0])])])])
    rarm = b("Rarm", [0.24, 0.36, 0], [b("Rforearm", [0, -0.3, 0], [b("Rhand", [0, -0.27, 0], [b("RightHand", [0, -0.05, 0]), b("HandR", [0, -0.05, 0.02])])])])
    anchors = contest_anchors() if zombie else []
    spine = b("Spine01", [0, 0.25, 0], [head, larm, rarm, b("Target", [0, 0.2, 0])] + anchors)
    lleg = b("Lthigh", [-0.1, -0.06, 0], [b("Lcalf", [0, -0.45, 0], [b("Lfoot", [0, -0.45, 0.04])])])
    rleg = b("Rthigh", [0.1, -0.06, 0], [b("Rcalf", [0, -0.45, 0], [b("Rfoot", [0, -0.45, 0.04])])])
    return b("pelvis", [0, 1, 0], [spine, lleg, rleg])


# --- the zombie's hit structure ------------------------------------------------------------------------------------
# Every bone that can be hit carries a hit shape matching the part the rig hangs on it, and a limb zone named after
# the bone (the enemy component tells the body part by that name). Thresholds are shares of the zombie's maximum
# health: the cumulative damage a zone must have taken, or the damage of one hit, before its part breaks off.

ZONES = {
    # bone: (shape, damage modifier, must die to destroy, cumulative share, bash share)
    "Head": ({"type": "DummyColliderSphere", "fields": {"Center": [0, 0.13, 0.01], "Radius": 0.14}}, 2.5, True, 0.3, 0.3),
    "Spine01": ({"type": "DummyColliderBox", "fields": {"Center": [0, 0, 0], "Size": [0.4, 0.47, 0.24]}}, 1.0, True, 3.0, 1.5),
    "pelvis": ({"type": "DummyColliderBox", "fields": {"Center": [0, 0, 0], "Size": [0.34, 0.2, 0.22]}}, 1.0, True, 3.0, 1.5),
    "Larm": ({"type": "DummyColliderCapsule", "fields": {"Center": [0, -0.15, 0], "Length": 0.32, "Radius": 0.065}}, 0.8, False, 0.5, 0.35),
    "Rarm": ({"type": "DummyColliderCapsule", "fields": {"Center": [0, -0.15, 0], "Length": 0.32, "Radius": 0.065}}, 0.8, False, 0.5, 0.35),
    "Lforearm": ({"type": "DummyColliderCapsule", "fields": {"Center": [0, -0.18, 0], "Length": 0.38, "Radius": 0.06}}, 0.8, False, 0.5, 0.35),
    "Rforearm": ({"type": "DummyColliderCapsule", "fields": {"Center": [0, -0.18, 0], "Length": 0.38, "Radius": 0.06}}, 0.8, False, 0.5, 0.35),
    "Lthigh": ({"type": "DummyColliderCapsule", "fields": {"Center": [0, -0.21, 0], "Length": 0.44, "Radius": 0.08}}, 0.8, False, 0.6, 0.4),
    "Rthigh": ({"type": "DummyColliderCapsule", "fields": {"Center": [0, -0.21, 0], "Length": 0.44, "Radius": 0.08}}, 0.8, False, 0.6, 0.4),
    "Lcalf": ({"type": "DummyColliderCapsule", "fields": {"Center": [0, -0.23, 0.01], "Length": 0.48, "Radius": 0.07}}, 0.8, False, 0.6, 0.4),
    "Rcalf": ({"type": "DummyColliderCapsule", "fields": {"Center": [0, -0.23, 0.01], "Length": 0.48, "Radius": 0.07}}, 0.8, False, 0.6, 0.4),
}


def zombie_hits():
    hits = {}
    for bone, (shape, modifier, must_die, cumulative, bash) in ZONES.items():
        hits[bone] = [shape, {"type": "HitZoneEffects", "fields": {
            "DamageModifier": modifier, "MustDieToDestroy": must_die, "DestroyCumulativePercentage": cumulative,
            "DestroyBashPercentage": bash, "DestroyParticle": {"resource": "Particles/ImpactBody"}}}]
    return hits


def hit_collection(name):
    """On each collider a shot can strike (the controller's too): it confirms the hit against the bones' shapes and names the zone."""
    return {"type": "DummyColliderCollection", "fields": {"m_Root": {"ref": name + "/pelvis"}}}


def contest_anchors():
    """Where the grapple contest's five buttons sit on the zombie's upper chest and shoulders: held on the player's
    anchor, that is 5 to 22 degrees below the level view, inside the first-person camera's field."""
    points = [[0, 0.38, 0.15], [-0.2, 0.34, 0.14], [0.2, 0.34, 0.14], [-0.12, 0.28, 0.15], [0.12, 0.28, 0.15]]
    return [{"name": "ContestHit%d" % i, "transform": {"position": p}} for i, p in enumerate(points)]


def zombie_enemy_component():
    """The zombie's voice (tools/SoundGen writes the clips) and its leave to grab the player."""
    def voice(*names):
        return [{"resource": "sounds/zombie/voice/" + n} for n in names]

    sounds = {"SeeEnemy": voice("SeeEnemy1", "SeeEnemy2"), "Idles": voice("Idle1", "Idle2"),
              "Attacks": voice("Attack1", "Attack2"), "Spits": voice("Spit1"),
              "ContestStart": voice("ContestStart")[0], "ContestWon": voice("ContestWon")[0], "ContestLost": voice("ContestLost")[0]}
    return {"type": "ComponentEnemy", "fields": {"CanDoContest": True, "SoundSetup": sounds}}


# what a bullet meets on a body: the levels' surface table gives flesh its blood (or the blood-free puff)
BODY = {"resource": "physics/Body"}


def resources(clips, folder):
    return [{"resource": "clips/agents/%s/%s" % (folder, c["name"])} for c in clips]


def zombie_template(clips):
    name = "Zombie"
    return {"$document": "template", "root": {
        "name": name, "tag": "Enemy", "layer": 9,
        "components": [
            {"type": "AgentHuman", "fields": {"m_AgentType": "ZombieSlow1",
                                              "TransformEye": {"ref": name + "/pelvis/Spine01/Head/Eye"},
                                              "TransformEyeOriginal": {"ref": name + "/pelvis/Spine01/Head/Eye"},
                                              "TransformTarget": {"ref": name + "/pelvis/Spine01/Target"},
                                              "RagdollRoot": {"ref": name + "/pelvis"}}},
            {"type": "ComponentBody"},
            {"type": "AnimComponent", "fields": {"TypeOfFSM": "ZombieNormal"}},
            zombie_enemy_component(),
            {"type": "Rotmarch.Engine.CharacterController", "fields": {"radius": 0.35, "height": 1.8, "center": [0, 0.9, 0], "sharedMaterial": BODY}},
            {"type": "Rotmarch.Engine.NavMeshAgent", "fields": {"radius": 0.35, "height": 1.8, "speed": 1.5, "acceleration": 20,
                                                "autoTraverseOffMeshLink": False, "updateRotation": False}},
            {"type": "Rotmarch.Engine.AudioSource", "fields": {"playOnAwake": False}},
            {"type": "Rotmarch.Engine.Animation", "fields": {"playAutomatically": False, "clips": resources(clips, "zombie")}},
            {"type": "HumanoidRigParts", "fields": {"Tint": "#6E9A4A"}},
            hit_collection(name),
        ],
        "children": [
            {"name": "_Box", "layer": 10, "components": [{"type": "Rotmarch.Engine.BoxCollider", "fields": {"size": [0.6, 1.8, 0.45], "center": [0, 0.9, 0], "sharedMaterial": BODY}}, hit_collection(name)]},
            {"name": "_Capsule", "layer": 9, "components": [{"type": "Rotmarch.Engine.CapsuleCollider", "fields": {"radius": 0.3, "height": 1.8, "center": [0, 0.9, 0], "sharedMaterial": BODY}}, hit_collection(name)]},
            bone_tree(True),
        ]}}


def player_template(clips, old):
    name = "PlayerFPV"
    comps = [c for c in old["root"]["components"] if c["type"] not in
             ("AgentHuman", "ComponentBody", "AnimComponent", "AnimSetPlayer", "CharacterController", "Rotmarch.Engine.CharacterController", "Animation", "Rotmarch.Engine.Animation", "HumanoidRigParts")]
    comps = json.loads(json.dumps(comps).replace('"' + name + '/Hands/', '"' + name + '/' + HANDS + '/'))
    return {"$document": "template", "root": {
        "name": name, "tag": "Player", "layer": 8,
        "components": [
            {"type": "AgentHuman", "fields": {"m_AgentType": "Player",
                                              "TransformEye": {"ref": name + "/pelvis/Spine01/Head/Eye"},
                                              "TransformEyeOriginal": {"ref": name + "/pelvis/Spine01/Head/Eye"},
                                              "TransformTarget": {"ref": name + "/pelvis/Spine01/Target"}}},
            # the eye takes the whole desired rotation, so the view pitches with the look while the body only turns
            {"type": "ComponentBody", "fields": {"RightHand": {"ref": name + "/pelvis/Spine01/Head/Eye"}}},
            {"type": "AnimComponent", "fields": {"TypeOfFSM": "Player"}},
            {"type": "AnimSetPlayer"},
        ] + comps + [
            {"type": "Rotmarch.Engine.CharacterController", "fields": {"radius": 0.35, "height": 1.72, "center": [0, 0.94, 0], "sharedMaterial": BODY}},
            # the level's use points play their user's clip on the player: a reach of the right arm
            {"type": "Rotmarch.Engine.Animation", "fields": {"playAutomatically": False,
                                                            "clips": resources(clips, "player") + [{"resource": "clips/humanoid_use"}]}},
        ],
        "children": [hands_on_eye(bone_tree(False), old["root"]), CONTEST_ROOT]}}


HANDS = "pelvis/Spine01/Head/Eye/Hands"


def hands_on_eye(tree, old_root):
    """The weapons' hands rig rides on the eye, so the weapon in view turns and pitches with the look; its clips key
    small offsets from the eye. The rig is the weapons' own and is kept as the last run left it."""
    def find(node, name):
        if node.get("name") == name:
            return node
        for ch in node.get("children", []):
            hit = find(ch, name)
            if hit:
                return hit
        return None

    hands = find(old_root, "Hands") or {"name": "Hands", "children": [{"name": "Hand", "transform": {"position": [0.18, -0.16, 0.35]}}]}
    hands.pop("transform", None)
    find(tree, "Eye").setdefault("children", []).append(hands)
    return tree


SHADOW_MATERIAL = "character_shadow"


def write_shadow_material():
    write_json(os.path.join(ROOT, "content", "materials", SHADOW_MATERIAL + ".mat"),
               {"shader": "Unlit/Transparent", "color": [0.0, 0.0, 0.0, 0.42]})


EYE_GLOWS = (("orange", "#FF8A1E"), ("green", "#7CFF3A"), ("red", "#FF2A1A"))
GLOW_SIZE = 0.05


def eye_clips():
    """'eye_<colour>' grows that colour's glow and shrinks the others; '+_off' puts every glow out."""
    out = []
    for lit, _ in EYE_GLOWS:
        for on in (True, False):
            curves = []
            for colour, _ in EYE_GLOWS:
                end = GLOW_SIZE if on and colour == lit else 0.0
                start = 0.0 if on and colour == lit else GLOW_SIZE if colour == lit else 0.0
                curves.append(e("Glow_" + colour, [(0, (start,) * 3), (0.25, (end,) * 3)], smooth=False) | {"property": "localScale"})
            out.append(clip("eye_" + lit + ("" if on else "_off"), 0.25, "ClampForever", curves))
    return out


def sound_setup(zombie):
    """The agent's sound lists: footsteps for both, voices, throw and place for the zombie."""
    def res(*names):
        return [{"resource": "sounds/agents/" + n} for n in names]
    setup = {"Steps": res("step1", "step2"), "StepsMetal": res("step_metal1", "step_metal2")}
    if zombie:
        setup.update({"Injuries": res("injury1", "injury2", "injury3"), "InjuryCritical": res("injury_critical"),
                      "Deaths": res("death1", "death2"), "DeathsAlien": res("death_alien"),
                      "Throw": res("throw"), "Place": res("place")})
    return setup


def add_senses_and_looks(template, zombie, eyes):
    """Sensor container and sound lists on an agent template; for the zombie its materials and glowing eyes."""
    root = template["root"]
    comps = root["components"]
    agent = next(c for c in comps if c["type"] == "AgentHuman")
    fields = agent.setdefault("fields", {})
    fields["SoundSetup"] = sound_setup(zombie)
    if zombie:
        fields["DiffuseMaterial"] = {"resource": "materials/zombie_skin"}
        fields["FadeoutMaterial"] = {"resource": "materials/zombie_dissolve"}
    if not any(c["type"] == "ComponentSensors" for c in comps):
        comps.insert(comps.index(agent) + 1, {"type": "ComponentSensors"})
    if not any(c["type"] in ("AudioSource", "Rotmarch.Engine.AudioSource") for c in comps):
        comps.append({"type": "Rotmarch.Engine.AudioSource", "fields": {"playOnAwake": False}})
    if not zombie:
        return

    def find(node, name):
        if node.get("name") == name:
            return node
        for ch in node.get("children", []):
            hit = find(ch, name)
            if hit:
                return hit
        return None

    # a dark disc on the ground under the body: it seats the zombie on the floor; the agent hides it as the body goes
    root.setdefault("children", []).append(
        {"name": "Shadow", "transform": {"position": [0, 0.02, 0], "scale": [0.95, 0.002, 0.95]},
         "components": [{"type": "PrimitiveShape", "fields": {"Shape": "Cylinder", "Material": {"resource": "materials/" + SHADOW_MATERIAL}}}]})
    fields["Shadow"] = {"ref": root["name"] + "/Shadow"}
    eye = find(root, "Eye")
    eye.setdefault("components", []).append(
        {"type": "Rotmarch.Engine.Animation", "fields": {"playAutomatically": False, "clips": resources(eyes, "eyes")}})
    eye.setdefault("children", []).extend(
        {"name": "Glow_" + colour, "transform": {"scale": [0, 0, 0]},
         "components": [{"type": "PrimitiveShape", "fields": {"Shape": "Sphere", "Color": tint}}]}
        for colour, tint in EYE_GLOWS)


# --- the zombie kinds -------------------------------------------------------------------------------------------

# Per kind: template name, agent type, animation machine, body scale (x, y, z), skin tint, eye colour and the
# primitives worn on the bones (bone, shape, position, scale, colour). Bosses stand far taller than the rest.
KINDS = [
    ("ZombieSlow1", "ZombieSlow1", "ZombieNormal", (1.0, 1.0, 1.0), "#6E9A4A", "#E8E040",
     [("Spine01", "Cube", (0, 0.2, 0), (0.5, 0.45, 0.3), "#6A5A44")]),
    ("ZombieSlow1_Hard", "ZombieSlow1", "ZombieNormal", (1.05, 1.05, 1.05), "#4F6E36", "#FF4020",
     [("Spine01", "Cube", (0, 0.2, 0), (0.5, 0.45, 0.3), "#3A2E24"), ("Head", "Cube", (0, 0.12, -0.1), (0.2, 0.06, 0.05), "#902020")]),
    ("ZombieFast1", "ZombieFast1", "ZombieNormal", (0.95, 0.97, 0.95), "#9AA24A", "#E8E040",
     [("Spine01", "Cube", (0, 0.2, 0), (0.48, 0.45, 0.28), "#3A5A9A")]),
    ("ZombieFast1_Hard", "ZombieFast1", "ZombieNormal", (1.0, 1.0, 1.0), "#7A8236", "#FF4020",
     [("Spine01", "Cube", (0, 0.2, 0), (0.48, 0.45, 0.28), "#9A2A2A")]),
    ("Berserker1", "Berserker1", "ZombieNormal", (1.2, 1.1, 1.2), "#A04A3A", "#FF2010",
     [("Spine01", "Cube", (0, 0.32, 0), (0.8, 0.18, 0.35), "#5A2018")]),
    ("Walker1", "Walker1", "ZombieNormal", (1.0, 1.0, 1.0), "#8A8A7A", "#D0D0A0",
     [("Spine01", "Cube", (0, 0.15, 0), (0.52, 0.5, 0.32), "#5A4A3A")]),
    ("Walker1_Hard", "Walker1", "ZombieNormal", (1.05, 1.05, 1.05), "#62625A", "#FF4020",
     [("Spine01", "Cube", (0, 0.15, 0), (0.52, 0.5, 0.32), "#2E2A26")]),
    ("Vomitter1", "Vomitter1", "ZombieVomit", (1.1, 1.0, 1.2), "#7AB03A", "#80FF40",
     [("Spine01", "Sphere", (0, 0.05, 0.12), (0.55, 0.5, 0.5), "#9AC040")]),
    ("Boss1", "Boss1", "ZombieBoss1", (1.8, 1.8, 1.8), "#5A3A5A", "#FF6010",
     [("Spine01", "Cube", (0, 0.3, 0), (0.85, 0.3, 0.45), "#3A203A"), ("Head", "Sphere", (0, 0.05, 0), (0.32, 0.3, 0.32), "#4A2A4A")]),
    ("Boss1_small", "Boss1_small", "ZombieBoss1", (1.35, 1.35, 1.35), "#7A4A7A", "#FF6010",
     [("Spine01", "Cube", (0, 0.3, 0), (0.8, 0.28, 0.42), "#4A2A4A")]),
    ("Swat", "Swat", "ZombieNormal", (1.05, 1.0, 1.05), "#6E9A4A", "#E8E040",
     [("Spine01", "Cube", (0, 0.2, 0.02), (0.56, 0.5, 0.36), "#23272E"), ("Head", "Sphere", (0, 0.07, 0), (0.3, 0.24, 0.32), "#1A1D22")]),
    ("Athlete", "Athlete", "ZombieNormal", (0.85, 1.03, 0.85), "#B8A070", "#E8E040",
     [("Spine01", "Cube", (0, 0.2, 0), (0.44, 0.45, 0.26), "#E07020"), ("Lthigh", "Cube", (0, -0.15, 0), (0.14, 0.3, 0.14), "#E07020"),
      ("Rthigh", "Cube", (0, -0.15, 0), (0.14, 0.3, 0.14), "#E07020")]),
    ("BossSanta", "BossSanta", "ZombieBossSanta", (1.7, 1.7, 1.7), "#C8A890", "#FF2010",
     [("Spine01", "Cube", (0, 0.2, 0), (0.62, 0.55, 0.42), "#B02020"), ("Head", "Sphere", (0, -0.05, 0.1), (0.24, 0.2, 0.14), "#F0F0F0"),
      ("Head", "Cylinder", (0, 0.22, 0), (0.24, 0.12, 0.24), "#B02020"), ("Head", "Sphere", (0, 0.36, 0), (0.08, 0.08, 0.08), "#F0F0F0")]),
]


def kind_clips():
    """Clips the kinds' behaviours request by name beyond the common zombie set."""
    return [clip("BossIdle", 2.2, "Once", [
        e(SP, [(0, (0, 0, 0)), (0.5, (-25, 0, 0)), (1.6, (-25, 0, 0)), (2.2, (0, 0, 0))]),
        e(HEAD, [(0, (0, 0, 0)), (0.5, (-30, 0, 0)), (1.6, (-30, 0, 0)), (2.2, (0, 0, 0))]),
        e(LARM, [(0, (0, 0, 0)), (0.5, (-160, 0, 30)), (1.6, (-160, 0, 30)), (2.2, (0, 0, 0))]),
        e(RARM, [(0, (0, 0, 0)), (0.5, (-160, 0, -30)), (1.6, (-160, 0, -30)), (2.2, (0, 0, 0))]),
    ])]


def _find(node, name):
    if node.get("name") == name:
        return node
    for child in node.get("children", []):
        found = _find(child, name)
        if found:
            return found
    return None


def _renamed(value, old, new):
    if isinstance(value, dict):
        return {k: _renamed(v, old, new) for k, v in value.items()}
    if isinstance(value, list):
        return [_renamed(v, old, new) for v in value]
    if isinstance(value, str) and value.startswith(old + "/"):
        return new + value[len(old):]
    return value


def _drop_anchors(node):
    node["children"] = [c for c in node.get("children", []) if not c.get("name", "").startswith("ContestHit")]
    for c in node["children"]:
        _drop_anchors(c)
    if not node["children"]:
        del node["children"]


# A blow reaches from the eye to the enemy's chest (the rig's eye 1.82 m, the target 1.45 m up on a man); a man's
# reach of 2 m is then 1.97 m along the ground. A kind grown well past a man's size keeps that reach along the ground,
# longer by its longer arm (0.6 m on a man), measured from its higher eye.
EYE, TARGET, REACH, ARM = 1.82, 1.45, 2.0, 0.6


def weapon_range(size):
    ground = math.sqrt(REACH * REACH - (EYE - TARGET) ** 2) + ARM * (size - 1.0)
    return round(math.hypot(ground, EYE * size - TARGET), 2)


def kind_template(base, kind):
    name, agent_type, fsm, scale, tint, eyes, worn = kind
    t = _renamed(json.loads(json.dumps(base)), base["root"]["name"], name)
    root = t["root"]
    root["name"] = name
    root.setdefault("transform", {})["scale"] = list(scale)
    for c in root["components"]:
        if c["type"] == "AgentHuman":
            c["fields"]["m_AgentType"] = agent_type
            if scale[1] >= 1.3:
                c["fields"]["Ranges"] = {"WeaponRange": weapon_range(scale[1])}
        elif c["type"] == "AnimComponent":
            c["fields"]["TypeOfFSM"] = fsm
        elif c["type"] == "HumanoidRigParts":
            c["fields"]["Tint"] = tint
    if agent_type not in GRAPPLERS:
        _drop_anchors(root)
        for c in root["components"]:
            if c["type"] == "ComponentEnemy":
                c["fields"]["CanDoContest"] = False
    eye = _find(root, "Eye")
    eye["children"] = [{"name": "EyeGlow%s" % side, "transform": {"position": [x, 0, 0.02], "scale": [0.04, 0.04, 0.03]},
                        "components": [{"type": "PrimitiveShape", "fields": {"Shape": "Sphere", "Color": eyes}}]}
                       for side, x in (("L", -0.045), ("R", 0.045))]
    for i, (bone, shape, p, s, colour) in enumerate(worn):
        node = _find(root, bone)
        node.setdefault("children", []).append({
            "name": "%s_wear%d" % (bone, i), "transform": {"position": list(p), "scale": list(s)},
            "components": [{"type": "PrimitiveShape", "fields": {"Shape": shape, "Color": colour}}]})
    return t


# --- the ragdoll variants ("<kind>_R") ---------------------------------------------------------------------------
# Pooled instead of the plain templates on devices of the highest grade: every bone with a hit zone carries a body and
# a solid of its zone's shape, kinematic while the clips move the bones, thrown by a blast or a shotgun's death. The
# solids start on the "Enemy" layer with the agent's other colliders, so the agent's collision switches move them too.
RAGDOLL_LAYER = 9
# bone: (mass, solid); a solid keeps to its zone's shape, a little slimmer so that bones not joined do not start inside each other
RAGDOLL_BONES = {
    "pelvis": (12.0, {"type": "Rotmarch.Engine.BoxCollider", "fields": {"center": [0, 0, 0], "size": [0.3, 0.2, 0.22]}}),
    "Spine01": (15.0, {"type": "Rotmarch.Engine.BoxCollider", "fields": {"center": [0, 0.02, 0], "size": [0.34, 0.42, 0.24]}}),
    "Head": (5.0, {"type": "Rotmarch.Engine.SphereCollider", "fields": {"center": [0, 0.13, 0.01], "radius": 0.13}}),
    "Larm": (3.0, {"type": "Rotmarch.Engine.CapsuleCollider", "fields": {"center": [0, -0.15, 0], "height": 0.3, "radius": 0.055, "direction": 1}}),
    "Rarm": (3.0, {"type": "Rotmarch.Engine.CapsuleCollider", "fields": {"center": [0, -0.15, 0], "height": 0.3, "radius": 0.055, "direction": 1}}),
    "Lforearm": (2.0, {"type": "Rotmarch.Engine.CapsuleCollider", "fields": {"center": [0, -0.18, 0], "height": 0.36, "radius": 0.05, "direction": 1}}),
    "Rforearm": (2.0, {"type": "Rotmarch.Engine.CapsuleCollider", "fields": {"center": [0, -0.18, 0], "height": 0.36, "radius": 0.05, "direction": 1}}),
    "Lthigh": (8.0, {"type": "Rotmarch.Engine.CapsuleCollider", "fields": {"center": [0, -0.21, 0], "height": 0.42, "radius": 0.075, "direction": 1}}),
    "Rthigh": (8.0, {"type": "Rotmarch.Engine.CapsuleCollider", "fields": {"center": [0, -0.21, 0], "height": 0.42, "radius": 0.075, "direction": 1}}),
    "Lcalf": (5.0, {"type": "Rotmarch.Engine.CapsuleCollider", "fields": {"center": [0, -0.23, 0.01], "height": 0.46, "radius": 0.065, "direction": 1}}),
    "Rcalf": (5.0, {"type": "Rotmarch.Engine.CapsuleCollider", "fields": {"center": [0, -0.23, 0.01], "height": 0.46, "radius": 0.065, "direction": 1}}),
}


def ragdoll_template(template):
    """The kind's template with its bones made a ragdoll; the death impulse goes to the chest."""
    t = copy.deepcopy(template)
    root = t["root"]
    name = root["name"] + RAGDOLL_SUFFIX
    t = _renamed(t, root["name"], name)
    root = t["root"]
    root["name"] = name

    def walk(node, path, parent_body):
        here = path + "/" + node["name"]
        body = parent_body
        if node["name"] in RAGDOLL_BONES:
            mass, solid = RAGDOLL_BONES[node["name"]]
            solid = copy.deepcopy(solid)
            solid["fields"]["sharedMaterial"] = BODY
            comps = node.setdefault("components", [])
            comps.append(solid)
            comps.append({"type": "Rotmarch.Engine.Rigidbody", "fields": {"mass": mass, "isKinematic": True, "useGravity": False}})
            if parent_body:
                comps.append({"type": "Rotmarch.Engine.CharacterJoint", "fields": {"connectedBody": {"ref": parent_body}}})
            node["layer"] = RAGDOLL_LAYER
            body = here
        for child in node.get("children", []):
            walk(child, here, body)

    walk(_find(root, "pelvis"), name, None)
    agent = next(c for c in root["components"] if c["type"] == "AgentHuman")
    agent["fields"]["RigidBodyForce"] = {"ref": name + "/pelvis/Spine01"}
    return t


RAGDOLL_SUFFIX = "_R"


def loader_template(template):
    """A small object warmed up once per template far above the level: the kind's body parts and materials in memory
    before the first spawn. It carries no agent, so it never thinks, spawns or is counted."""
    root = template["root"]
    keep = ("HumanoidRigParts",)
    fields = next(c for c in root["components"] if c["type"] == "AgentHuman")["fields"]
    materials = [fields[k] for k in ("DiffuseMaterial", "FadeoutMaterial") if k in fields]
    parts = [{"name": "Material%d" % i, "transform": {"scale": [0.01, 0.01, 0.01]},
              "components": [{"type": "PrimitiveShape", "fields": {"Shape": "Cube", "Material": m}}]} for i, m in enumerate(materials)]
    return {"$document": "template", "root": {
        "name": "Loader_" + root["name"],
        "components": [copy.deepcopy(c) for c in root["components"] if c["type"] in keep],
        "children": parts}}


def write_kinds(base):
    for kind in KINDS:
        t = kind_template(base, kind)
        write_json(os.path.join(ROOT, "content", "Enemies", kind[0] + ".json"), t)
        write_json(os.path.join(ROOT, "content", "Enemies", kind[0] + RAGDOLL_SUFFIX + ".json"), ragdoll_template(t))
        write_json(os.path.join(ROOT, "content", "Enemies", "loaders", "Loader_" + kind[0] + ".json"), loader_template(t))


def main():
    zc, pc = zombie_clips() + kind_clips(), player_clips()
    for clips in (zc, pc):
        names = [c["name"] for c in clips]
        assert len(names) == len(set(n.lower() for n in names)), "clip names must be unique within a set"
    for folder, clips in (("zombie", zc), ("player", pc)):
        for c in clips:
            write_json(os.path.join(CLIPS, folder, c["name"] + ".json"), c)
    eyes = eye_clips()
    for c in eyes:
        write_json(os.path.join(CLIPS, "eyes", c["name"] + ".json"), c)
    write_shadow_material()
    zombie = zombie_template(zc)
    add_senses_and_looks(zombie, True, eyes)
    write_json(os.path.join(ROOT, "content", "Enemies", "Zombie.json"), zombie)
    write_kinds(copy.deepcopy(zombie))
    player_path = os.path.join(ROOT, "content", "Player", "PlayerFPV.json")
    with open(player_path) as f:
        old = json.load(f)
    player = player_template(pc, old)
    add_senses_and_looks(player, False, eyes)
    write_json(player_path, player)
    print("%d zombie clips, %d player clips" % (len(zc), len(pc)))


if __name__ == "__main__":
    main()

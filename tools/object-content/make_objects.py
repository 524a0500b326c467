#!/usr/bin/env python3
"""Writes the level objects and placed devices drawn from primitives: barricade, door, buy stations and their icons,
mine, mini mortar and its shell, turret, cutters, with their clips. Run from the repository root."""
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from scene_json import comp, obj, ref, res, write_json  # noqa: E402

OUT = "content"


def write(path, doc):
    write_json(os.path.join(OUT, path + ".json"), doc)


def shape(name, kind, color, pos, scale, rot=None, extra=None, children=None, active=None):
    comps = [comp("PrimitiveShape", Shape=kind, Color=color)]
    if extra:
        comps += extra
    return obj(name, pos, comps, children, rot=rot, scale=scale, active=active)


# the surface a shot into a prop's solid raises its dust and sound from
WOOD = res("physics/Wood")


def template(root):
    return {"$document": "template", "root": root}


def clip(name, length, curves, wrap="Once"):
    write("clips/objects/" + name, {"name": name, "wrapMode": wrap, "frameRate": 30, "length": length, "curves": curves})


def audio(**fields):
    f = {"playOnAwake": False, "spatialBlend": 1.0}
    f.update(fields)
    return comp("AudioSource", **f)


def life_bar(pos, width=0.8):
    # The texture slides between the two mappings; the tint tells health (or cooldown) at a glance.
    return shape("LifeBar", "Cube", "#30D040", pos, [width, 0.06, 0.02],
                 extra=[comp("MappingChange", Tiling1=[1, 1], Offset1=[0, 0], Tiling2=[1, 1], Offset2=[0.5, 0], TextureColor=[0.2, 0.9, 0.2, 1])])


def snd(name):
    return res("sounds/objects/" + name)


# ---- clips ----------------------------------------------------------------------------------------------------------

clip("door_open", 1.0, [{"path": "Leaf", "property": "localEulerAngles", "interpolation": "smooth", "keys": [[0, 0, 0, 0], [1.0, 0, -100, 0]]}])
clip("barricade_upper_open", 0.8, [{"path": "", "property": "localPosition", "interpolation": "smooth", "keys": [[0, 0, 1.55, 0], [0.8, 0, 2.75, 0]]}])
clip("barricade_lower_open", 0.8, [{"path": "", "property": "localPosition", "interpolation": "smooth", "keys": [[0, 0, 0.5, 0], [0.8, 0, -0.55, 0]]}])
clip("mine_arm", 0.6, [{"path": "Light", "property": "localScale", "keys": [[0, 0.08, 0.03, 0.08], [0.15, 0.14, 0.05, 0.14], [0.3, 0.08, 0.03, 0.08], [0.45, 0.16, 0.06, 0.16], [0.6, 0.08, 0.03, 0.08]]}])
clip("mortar_activate", 0.6, [{"path": "Tube", "property": "localPosition", "interpolation": "smooth", "keys": [[0, 0, 0.05, 0], [0.6, 0, 0.3, 0]]}])
clip("mortar_deactivate", 0.7, [{"path": "Tube", "property": "localPosition", "interpolation": "smooth", "keys": [[0, 0, 0.3, 0], [0.7, 0, 0.02, 0]]}])

# ---- barricade: boarded planks that zombies break, with a gate of two halves that the level opens once they are down -

planks = []
for i, (y, tilt) in enumerate([(0.4, 4), (0.9, -3), (1.4, 2), (1.9, -5)]):
    planks.append(shape("Plank%d" % i, "Cube", "#8A5A2B", [0, y, 0], [2.2, 0.3, 0.08], rot=[0, 0, tilt]))
broken = [shape("Plank0", "Cube", "#6E4622", [0, 0.4, 0], [2.0, 0.3, 0.08], rot=[0, 0, 12]),
          shape("Plank2", "Cube", "#6E4622", [-0.4, 1.4, 0], [1.2, 0.3, 0.08], rot=[0, 0, -20])]
wreck = [shape("Splinters", "Cube", "#4A3018", [0.2, 0.06, 0.3], [1.4, 0.1, 0.5], rot=[0, 25, 0])]
posts = [shape("PostL", "Cube", "#5A4030", [-1.15, 1.1, 0], [0.15, 2.2, 0.15]), shape("PostR", "Cube", "#5A4030", [1.15, 1.1, 0], [0.15, 2.2, 0.15])]
gate = obj("Gate", components=[comp("DynamicCVObstacle", m_InitState="Closed",
                                    m_OpenAnimUpper=res("clips/objects/barricade_upper_open"),
                                    m_OpenAnimLower=res("clips/objects/barricade_lower_open"),
                                    m_OpenSoundUpper=snd("BarricadeMove"), m_OpenSoundLower=snd("BarricadeMove"))],
           children=[
               shape("UpperMesh", "Cube", "#707478", [0, 1.55, -0.2], [2.2, 1.1, 0.05], extra=[comp("Rotmarch.Engine.Animation", playAutomatically=False), audio()],
                     children=[shape("Icon", "Sphere", "#F0D020", [0, 0.8, 0], [0.25, 0.25, 0.25])]),
               shape("LowerMesh", "Cube", "#60646A", [0, 0.5, -0.2], [2.2, 1.0, 0.05], extra=[comp("Rotmarch.Engine.Animation", playAutomatically=False), audio()]),
               obj("Link", components=[comp("OffMeshLink", startTransform=ref("Barricade/Gate/Link/Front", "Transform"),
                                            endTransform=ref("Barricade/Gate/Link/Back", "Transform"), biDirectional=True),
                                       comp("ActionPoint", AgentInvulnerable=False, m_AnimMove={"m_MoveSpeed": 1.0}, m_AnimRun={"m_MoveSpeed": 2.0})],
                   children=[obj("Front", [0, 0, 1.0]), obj("Back", [0, 0, -1.0])]),
           ])
write("Objects/Barricade", template(obj("Barricade", components=[
    audio(),
    comp("DestructibleObject", m_IsImportantObject=True, m_TotalHits=7,
         m_SoundSetup={"HitSounds": [snd("WoodHit")]},
         m_Versions=[
             {"m_Object": ref("Barricade/Intact"), "m_Health": 60, "m_Sfx": snd("WoodBreak")},
             {"m_Object": ref("Barricade/Broken"), "m_Health": 40, "m_Sfx": snd("WoodBreak")},
             {"m_Object": ref("Barricade/Wreck"), "m_Health": 0},
         ]),
], children=posts + [
    obj("Intact", components=[comp("BoxCollider", size=[2.2, 2.2, 0.2], center=[0, 1.1, 0], sharedMaterial=WOOD), comp("HitZone")],
        children=planks),
    obj("Broken", components=[comp("BoxCollider", size=[2.2, 1.6, 0.2], center=[0, 0.8, 0], sharedMaterial=WOOD), comp("HitZone")],
        children=broken),
    obj("Wreck", children=wreck),
    obj("AttackPoint0", [-0.7, 0, 0.7], rot=[0, 180, 0], components=[comp("AttackPoint")]),
    obj("AttackPoint1", [0, 0, 0.75], rot=[0, 180, 0], components=[comp("AttackPoint")]),
    obj("AttackPoint2", [0.7, 0, 0.7], rot=[0, 180, 0], components=[comp("AttackPoint")]),
    obj("RepairSpot", [0, 1, -1.0], components=[comp("BoxCollider", isTrigger=True, size=[2.4, 2, 1.2]), comp("RepairDestructibleObject")]),
    life_bar([0, 2.45, 0.1], 1.2),
    gate,
])))

# ---- door -------------------------------------------------------------------------------------------------------------

write("Objects/Door", template(obj("Door", components=[
    comp("Rotmarch.Engine.Animation", playAutomatically=False), audio(),
    comp("Door", m_InitState="Close", m_OpenAnim=res("clips/objects/door_open"), m_CloseAnim=res("clips/objects/door_open"),
         m_OpenSound=snd("DoorOpen"), m_CloseSound=snd("DoorClose")),
    comp("OffMeshLink", startTransform=ref("Door/Front", "Transform"), endTransform=ref("Door/Back", "Transform"), biDirectional=True),
], children=[
    shape("FrameL", "Cube", "#3C3C44", [-0.6, 1.1, 0], [0.1, 2.2, 0.2]),
    shape("FrameR", "Cube", "#3C3C44", [0.6, 1.1, 0], [0.1, 2.2, 0.2]),
    shape("FrameTop", "Cube", "#3C3C44", [0, 2.25, 0], [1.3, 0.1, 0.2]),
    obj("Leaf", [-0.55, 0, 0], children=[
        # the leaf blocks the way while closed and swings out of it with the open clip
        shape("Panel", "Cube", "#7A2E22", [0.55, 1.1, 0], [1.1, 2.2, 0.06], extra=[comp("BoxCollider", sharedMaterial=WOOD)]),
        shape("Handle", "Sphere", "#D0B040", [0.95, 1.05, 0.06], [0.08, 0.08, 0.08]),
    ]),
    obj("Front", [0, 0, 0.8]), obj("Back", [0, 0, -0.8]),
])))

# ---- buy stations and their icons --------------------------------------------------------------------------------

for icon, color in [("RestoreHealthIcon", [0.9, 0.2, 0.2, 1]), ("RefillAmmoIcon", [0.85, 0.7, 0.2, 1]), ("UnlockAreaIcon", [0.3, 0.6, 0.95, 1]),
                    ("SpeedBoosterIcon", [0.3, 0.9, 0.4, 1]), ("BigHeadsIcon", [0.8, 0.4, 0.9, 1]), ("DamageBoosterIcon", [0.95, 0.45, 0.15, 1])]:
    write("IngameBuy/" + icon, template(obj(icon, components=[comp("GUIBase_Widget", m_Color=color, m_Width=48, m_Height=48)])))

for kind, color, top in [("RestoreHealth", "#C83030", "Sphere"), ("RefillAmmo", "#C8A030", "Cube"), ("PowerUp", "#30B850", "Capsule"), ("UnlockArea", "#3070D0", "Cylinder")]:
    write("Objects/BuyStation" + kind, template(obj("BuyStation" + kind, components=[
        comp("BoxCollider", isTrigger=True, size=[3, 2.5, 3], center=[0, 1.25, 0]),
        audio(),
        comp("IngameBuy", m_Type=kind, m_BaseCostInMoneyBags=5, m_WavesToEnableFirstTime=0, m_ColldownWaves=1.0),
    ], children=[
        shape("Base", "Cube", "#40444C", [0, 0.5, 0], [0.9, 1.0, 0.6]),
        shape("Screen", "Cube", "#101820", [0, 1.25, 0.05], [0.7, 0.5, 0.5]),
        shape("Sign", top, color, [0, 1.75, 0], [0.35, 0.35, 0.35]),
        life_bar([0, 1.05, 0.32], 0.7),
    ])))

# ---- mine -------------------------------------------------------------------------------------------------------------

write("Items/Mine", template(obj("Mine", components=[
    comp("Rotmarch.Engine.Animation", playAutomatically=False, clip=res("clips/objects/mine_arm")), audio(clip=snd("MineArmed")),
    comp("Mine", m_ActivationDelay=1.0, m_DetectionDistance=4.0, m_DetectionDuration=1.5, m_DetectionPause=1.0,
         m_DetectionSound=snd("MinePulse"), m_Detector=ref("Mine/Detector"), m_DetectorMaxScale=2.0,
         m_Explosion=res("Explosions/ExplosionGrenade"), m_ExplosionDamageCoef=2.0, m_BlastMark=ref("Mine/BlastMark")),
], children=[
    shape("Body", "Cylinder", "#3A4A2A", [0, 0.04, 0], [0.35, 0.04, 0.35]),
    shape("Light", "Cylinder", "#E02020", [0, 0.09, 0], [0.08, 0.03, 0.08]),
    shape("Detector", "Quad", "#E0402033", [0, 0.02, 0], [1, 1, 1], rot=[90, 0, 0]),
    shape("BlastMark", "Cylinder", "#181410", [0, 0.005, 0], [1.4, 0.005, 1.4], active=False),
])))

# ---- mini mortar and its shell ------------------------------------------------------------------------------------

write("Items/MiniMortarShell", template(obj("MiniMortarShell", components=[
    comp("ProjectileGrenadeFrag", m_Explosion=res("Explosions/ExplosionSmall"), m_ExplosionDelay=5.0, m_ExplodeOnHit=True, Speed=10.0),
    comp("Rotmarch.Engine.Rigidbody", mass=0.6, drag=0.05, angularDrag=0.5),
    comp("Rotmarch.Engine.SphereCollider", radius=0.08),
], children=[shape("Body", "Capsule", "#505A30", [0, 0, 0], [0.1, 0.12, 0.1], rot=[90, 0, 0])])))

shells = [shape("Shell%d" % i, "Capsule", "#505A30", [-0.24 + 0.16 * i, 0.22, -0.2], [0.08, 0.1, 0.08]) for i in range(4)]
write("Items/MiniMortar", template(obj("MiniMortar", components=[
    comp("Rotmarch.Engine.Animation", playAutomatically=False, clips=[res("clips/objects/mortar_activate"), res("clips/objects/mortar_deactivate")]),
    audio(),
    comp("MiniMortar",
         m_Activation={"m_Delay": 0.3, "m_Anim": "mortar_activate", "m_Sound": snd("MortarActivate")},
         m_Deactivation={"m_Delay": 0.5, "m_Anim": "mortar_deactivate", "m_Sound": snd("MortarDeactivate")},
         m_PauseDuration=4.0, m_DetectionDistance=8.0, m_DetectionDuration=1.5, m_DetectionPause=1.0,
         m_DetectionSound=snd("MinePulse"), m_Detector=ref("MiniMortar/Detector"), m_DetectorMaxScale=2.0,
         m_ProjPrefab=res("Items/MiniMortarShell"),
         m_ProjList=[ref("MiniMortar/Shell%d" % i, "Transform") for i in range(4)],
         m_EjectionSound=snd("MortarEject")),
], children=[
    shape("Base", "Cube", "#404830", [0, 0.08, 0], [0.7, 0.16, 0.6]),
    shape("Tube", "Cylinder", "#2E3420", [0, 0.05, 0.1], [0.14, 0.25, 0.14], rot=[-20, 0, 0]),
    shape("Detector", "Quad", "#E0A02033", [0, 0.02, 0], [1, 1, 1], rot=[90, 0, 0]),
] + shells)))

# ---- turret -----------------------------------------------------------------------------------------------------------

write("Items/Turret", template(obj("Turret", components=[
    audio(loop=True, clip=snd("TurretAimLoop")),
    comp("Turret",
         m_Parts={"m_Base": ref("Turret/Base", "Transform"), "m_Neck": ref("Turret/Base/Neck", "Transform"),
                  "m_Muzzle": ref("Turret/Base/Neck/Barrel/Muzzle", "Transform")},
         m_Sounds={"m_Fire": snd("TurretFire"), "m_AimingStart": snd("TurretAimStart"), "m_AimingLoop": snd("TurretAimLoop"),
                   "m_AimingStop": snd("TurretAimStop")},
         m_Deactivation={"m_Delay": 1.5, "m_Destroy": ref("Turret"), "m_Explosion": res("Explosions/ExplosionSmall"),
                         "m_ExplosionDamageCoef": 1.0, "m_ExplosionRadius": 1.0, "m_ExplosionRadiusMax": 3.0}),
], children=[
    shape("Legs", "Cylinder", "#30343A", [0, 0.25, 0], [0.5, 0.25, 0.5]),
    obj("Base", [0, 0.6, 0], children=[
        obj("Neck", [0, 0.15, 0], children=[
            shape("Head", "Cube", "#4C5660", [0, 0, 0], [0.35, 0.25, 0.45]),
            obj("Barrel", [0, 0.02, 0.3], children=[
                shape("Tube", "Cylinder", "#22262A", [0, 0, 0.15], [0.07, 0.2, 0.07], rot=[90, 0, 0]),
                shape("Muzzle", "Sphere", "#FFD040", [0, 0, 0.38], [0.12, 0.12, 0.2]),
            ]),
            life_bar([0, 0.2, 0], 0.4),
        ]),
    ]),
])))

# ---- cutters ----------------------------------------------------------------------------------------------------------

def cutter_deactivation(name):
    return {"m_Delay": 1.0, "m_Destroy": ref(name), "m_Explosion": res("Explosions/ExplosionSmall"),
            "m_ExplosionDamageCoef": 0.5, "m_ExplosionRadius": 1.0, "m_ExplosionRadiusMax": 2.5}


# the beams sweep at the height of a zombie's trunk: only the trunk passes burning on to the body, legs and arms
# only gather it for breaking off
beams = []
for i, (angle, y) in enumerate([(0, 1.0), (120, 1.15), (240, 1.3)]):
    beams.append(obj("Beam%d" % i, [0, y, 0], rot=[0, angle, 0], components=[comp("DirectionalMeshSensor", m_MaxLength=3.0, m_IgnoreTriggers=True)],
                     children=[shape("Ray", "Cylinder", "#FF2030", [0, 0, 1.5], [0.03, 1.5, 0.03], rot=[90, 0, 0])]))
write("Items/CutterLaser", template(obj("CutterLaser", components=[
    audio(),
    comp("CutterLaser", m_SpinningPart=ref("CutterLaser/Head", "Transform"), m_SpinDuration=1.5, m_Radius=3.0,
         m_SndActivating=snd("CutterSpinUp"), m_SndActive=snd("LaserHum"), m_SndDeactivating=snd("CutterSpinDown"),
         m_Deactivation=cutter_deactivation("CutterLaser")),
], children=[
    shape("Stand", "Cylinder", "#383C44", [0, 0.2, 0], [0.3, 0.2, 0.3]),
    shape("Mast", "Cylinder", "#383C44", [0, 0.6, 0], [0.08, 0.3, 0.08]),
    obj("Head", [0, 0, 0], children=[shape("Hub", "Sphere", "#A02030", [0, 1.15, 0], [0.25, 0.5, 0.25])] + beams),
    life_bar([0, 1.6, 0], 0.4),
])))

blades = []
for i, angle in enumerate([0, 90, 180, 270]):
    blades.append(obj("Blade%d" % i, [0, 0.45, 0], rot=[0, angle, 0],
                      children=[shape("Edge", "Cube", "#C0C4C8", [0, 0, 0.5], [0.06, 0.02, 1.0])]))
write("Items/CutterMechanical", template(obj("CutterMechanical", components=[
    audio(),
    comp("CutterMechanical", m_SpinningPart=ref("CutterMechanical/Head", "Transform"), m_SpinDuration=0.5,
         m_HitsLimit=10, m_AfterHitHealth=0.5, m_BladesLength=1.0,
         m_Blades=[ref("CutterMechanical/Head/Blade%d" % i, "Transform") for i in range(4)],
         m_SndActivating=snd("CutterSpinUp"), m_SndActive=snd("CutterSpin"), m_SndDeactivating=snd("CutterSpinDown"),
         m_Deactivation=cutter_deactivation("CutterMechanical")),
], children=[
    shape("Stand", "Cylinder", "#383C44", [0, 0.2, 0], [0.35, 0.2, 0.35]),
    obj("Head", [0, 0, 0], children=[shape("Hub", "Cylinder", "#707880", [0, 0.45, 0], [0.2, 0.06, 0.2])] + blades),
    life_bar([0, 0.8, 0], 0.4),
])))

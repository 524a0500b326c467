#!/usr/bin/env python3
"""Adds the grapple contest buttons, the radar, the gadget buttons, the tutorial panels and the frame-rate label to
the HUD pivot ("MainHUD") of both level GUI scenes (standard library only).

Run from the repository root after tools/hud-layout/make_hud.py: python3 tools/hud-contest/make_hud_contest.py
It owns only the objects named below: they are replaced on every run and everything else in the scenes is kept.
Positions are layout units (480 wide, y downwards), widget centres; sprites come from the HUD atlas.
"""
import json
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "hud-layout"))
sys.path.insert(0, os.path.join(HERE, ".."))
import make_hud as hud  # noqa: E402
from make_hud import widget, sprite, label, button, group, layout  # noqa: E402
from scene_json import put_own, write_json  # noqa: E402

RED = [0.9, 0.12, 0.08, 1]
DARK = [0.05, 0.08, 0.06, 0.75]
RADAR_X, RADAR_Y, RADAR_SIZE = 418, 84, 110

# In "HUD_Layout": the radar's widgets, the gadget buttons and the debug label.
LAYOUT_OWNED = {"Radar", "RadarLow", "Center", "Pulse", "ZombiesBehind", "ZombiesBehindBck", "CarryObjectSource",
                "CarryObjectTarget", "RadarTarget", "ProtectObject1", "ProtectObject2", "SelectedGadged_Image", "Debug"}
LAYOUT_OWNED |= {"Enemy%d" % i for i in range(1, 10)} | {"Gadget%d" % i for i in range(1, 6)}
# Directly under "MainHUD": the contest and tutorial layouts.
PIVOT_OWNED = {"Contest", "Tutorial"}

TUTORIAL_TEXTS = range(3090001, 3090008)


def load_rects():
    with open(os.path.join("content", "gui", "HudAtlas.json")) as f:
        atlas = json.load(f)
    hud.RECTS.update({s["name"]: (s["x"], s["y"], s["w"], s["h"]) for s in atlas["sprites"]})


def radar():
    x, y = RADAR_X, RADAR_Y
    disc = sprite("Radar", (x, y), (RADAR_SIZE, RADAR_SIZE), "Disc", colour=DARK)
    group(disc, [label("Text", (x, y + RADAR_SIZE / 2 + 6), "", scale=0.3, text_id=3000100)])
    kids = [disc,
            # the short-range disc: its look replaces the radar's without the upgrade
            sprite("RadarLow", (x, y), (RADAR_SIZE, RADAR_SIZE), "Disc", colour=[0.06, 0.1, 0.07, 0.7], visible=False),
            sprite("Pulse", (x, y), (RADAR_SIZE - 30, RADAR_SIZE - 30), "Ring", layer=1, colour=[0.4, 1, 0.5, 1], visible=False),
            sprite("Center", (x, y), (8, 8), "Disc", layer=2, colour=[0.85, 1, 0.85, 1])]
    kids += [sprite("Enemy%d" % i, (x, y), (6, 6), "Disc", layer=3, colour=RED, visible=False) for i in range(1, 10)]
    for name, spr, colour in (("CarryObjectSource", "IconBox", [1, 0.85, 0.3, 1]), ("CarryObjectTarget", "IconBox", [0.3, 0.8, 1, 1]),
                              ("RadarTarget", "Disc", [1, 0.95, 0.2, 1]), ("ProtectObject1", "IconShield", [0.5, 0.9, 1, 1]),
                              ("ProtectObject2", "IconShield", [0.5, 0.9, 1, 1])):
        kids.append(sprite(name, (x, y), (9, 9), spr, layer=3, colour=colour, visible=False))
    behind = widget("ZombiesBehind", (x, y + RADAR_SIZE / 2 + 18), (1, 1), visible=False)
    kids.append(group(behind, [label("ZombiesBehindText", (x, y + RADAR_SIZE / 2 + 18), "ZOMBIE BEHIND", scale=0.3,
                                     colour=[1, 0.9, 0.85, 1], visible=False)]))
    kids.append(sprite("ZombiesBehindBck", (x, y + RADAR_SIZE / 2 + 18), (86, 12), "Panel", colour=[0.7, 0.05, 0.05, 1], visible=False))
    return kids


def gadgets(height):
    kids = []
    for i in range(5):
        px, py = 130 + i * 25, height - 18
        b = button("Gadget%d" % (i + 1), (px, py), (22, 22), "Panel", visible=False)
        group(b, [widget("Gadget_Image", (px, py), (18, 18), "Empty", layer=1),
                  label("Gadget_Text", (px + 7, py + 7), "", scale=0.28, anchor=5)])
        kids.append(b)
    kids.append(sprite("SelectedGadged_Image", (130, height - 18), (26, 26), "Frame", layer=2, colour=[1, 0.85, 0.3, 1], visible=False))
    return kids


def debug():
    d = widget("Debug", (12, 40), (1, 1), visible=False)
    return group(d, [label("FpsLabel", (12, 40), "", scale=0.3, anchor=3, visible=False)])


def contest():
    kids = []
    for n in range(1, 6):
        b = button("ContestButton%d" % n, (240, 135), (38, 38), "Disc", colour=[0.95, 0.95, 0.9, 0.55], visible=False)
        group(b, [sprite("Indicator%d" % n, (240, 135), (42, 42), "Ring", layer=1, visible=False),
                  sprite("Indicator%dSuccess" % n, (240, 135), (30, 30), "Disc", layer=2, colour=[0.2, 0.8, 0.2, 1], visible=False),
                  sprite("Indicator%dFail" % n, (240, 135), (30, 30), "Disc", layer=2, colour=[0.8, 0.1, 0.1, 1], visible=False),
                  # the desktop key that taps this button
                  label("ContestKey%d" % n, (240, 135), str(n), scale=0.5, layer=3, visible=False)])
        kids.append(b)
    return layout("Contest", 2, kids)


def tutorial(height):
    kids = []
    for i, text_id in enumerate(TUTORIAL_TEXTS):
        p = widget("Tutorial%d" % (i + 1), (240, height - 96), (300, 26), "Panel", visible=False)
        kids.append(group(p, [label("Tutorial%dText" % (i + 1), (240, height - 96), "", scale=0.36, text_id=text_id)]))
    return layout("Tutorial", 2, kids)


def write_level_gui(path, height):
    with open(path) as f:
        doc = json.load(f)
    platform = next(o for o in doc["objects"] if any(c["type"] == "GUIBase_Platform" for c in o.get("components", [])))
    main = next((c for c in platform.get("children", []) if c["name"] == "MainHUD"), None)
    if main is None:
        raise SystemExit(path + ": no MainHUD pivot; run tools/hud-layout/make_hud.py first")
    hud_layout = next(c for c in main["children"] if c["name"] == "HUD_Layout")
    hud_layout["children"] = put_own(hud_layout.get("children", []), radar() + gadgets(height) + [debug()], LAYOUT_OWNED)
    main["children"] = put_own(main["children"], [contest(), tutorial(height)], PIVOT_OWNED)
    write_json(path, doc)


def main():
    load_rects()
    write_level_gui(os.path.join("content", "scenes", "gui", "Gui_16_9.json"), 270)
    write_level_gui(os.path.join("content", "scenes", "gui", "Gui_4_3.json"), 360)


if __name__ == "__main__":
    main()

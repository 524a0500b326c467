#!/usr/bin/env python3
"""Adds the combat info, the arena's score panel and the in-level buy dialog to both level GUI scenes
(content/scenes/gui/Gui_16_9.json and Gui_4_3.json), standard library only.

Run from the repository root after tools/hud-layout/make_hud.py: python3 tools/hud-arena/make_hud_arena.py
Into the pivot "MainHUD" it puts the widgets "CombatInfo" and "Arena" at the end of the layout "HUD_Layout" and the
layout "IngameBuy" after it. Only those objects are replaced on a run; everything else in the scenes is kept, so the
script can run any number of times and in any order after the HUD's own generator.
"""
import json
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "hud-layout"))
sys.path.insert(0, os.path.join(HERE, ".."))
import make_hud  # noqa: E402
from make_hud import button, group, label, layout, sprite, widget  # noqa: E402
from scene_json import put_own, write_json  # noqa: E402

GUI = os.path.join("content", "scenes", "gui")
OWNED_WIDGETS = ("CombatInfo", "Arena")
OWNED_LAYOUTS = ("IngameBuy",)

RED = [1, 0.22, 0.12, 1]
GOLD = [1, 0.82, 0.25, 1]
PALE = [0.85, 0.88, 0.92, 1]
DIGITS = "fonts/DejaVuSansBold_26_Digits"
# one digit's cell of the digits strip (ten cells across its texture)
DIGIT_CELL = [0.05859375, 0.421875]


def load_atlas_rects():
    """The HUD atlas is the HUD generator's; its sprite rectangles are read back rather than repainted here."""
    with open(os.path.join("content", "gui", "HudAtlas.json")) as f:
        atlas = json.load(f)
    make_hud.RECTS.update({s["name"]: (s["x"], s["y"], s["w"], s["h"]) for s in atlas["sprites"]})


def number(name, pos, size, digits, colour=None, visible=True, layer=2):
    f = {"m_Width": size[0], "m_Height": size[1], "m_GuiWidgetLayer": layer, "m_Material": {"resource": DIGITS},
         "m_InTexPos": [0, 0], "m_InTexSize": DIGIT_CELL}
    if colour:
        f["m_Color"] = colour
    if not visible:
        f["m_VisibleOnLayoutShow"] = False
    return {"name": name, "transform": {"position": [pos[0], pos[1], 0]},
            "components": [{"type": "GUIBase_Widget", "fields": f},
                           {"type": "GUIBase_Number", "fields": {"numberDigits": digits}}]}


def with_sound(o, clip):
    o["components"].append({"type": "AudioSource", "fields": {"clip": {"resource": clip}, "playOnAwake": False,
                                                              "volume": 0.8}})
    return o


def combat_info(height):
    mid = height / 2
    # the words pop beside the crosshair, where the eye already is
    words = [label(n, (318, mid - 22), text, scale=0.62, font="Title", colour=RED, visible=False, layer=3)
             for n, text in (("Arm", "ARM OFF!"), ("Leg", "LEG OFF!"), ("Head", "HEADSHOT!"), ("Body", "TORN APART!"))]
    # the streak pops to half as large again with each hit: at its largest its figure still ends inside the screen
    hits = [label("Hits", (420, 92), "HITS", scale=0.34, anchor=5, colour=PALE, visible=False),
            number("HitsNumber", (436, 106), (33, 14), 3, colour=GOLD, visible=False)]
    notice_y = height - 72
    rank = with_sound(group(sprite("NotifyInfo", (240, notice_y), (210, 34), "Panel", visible=False), [
        label("RankText", (240, notice_y - 6), "", scale=0.46, colour=GOLD, text_id=1010250),
        label("NewGoodsInShop", (240, notice_y + 9), "", scale=0.32, colour=PALE, text_id=1010252),
    ]), "sounds/gui/rank_up")
    achievement = with_sound(group(sprite("Achievements", (240, 62), (210, 20), "Panel", visible=False), [
        label("AchievementsText", (240, 62), "", scale=0.38, colour=GOLD),
    ]), "sounds/gui/notice")
    return group(widget("CombatInfo", (240, mid), (1, 1)), words + hits + [rank, achievement])


def arena_score():
    # under the money, clear of the objective's lasting copy on the left
    return group(sprite("Arena", (422, 42), (84, 20), "Panel", visible=False), [
        # hidden with their panel when a mission's HUD shows; the arena shows all three
        label("ArenaTitle", (386, 42), "SCORE", scale=0.3, anchor=3, colour=PALE, visible=False),
        label("Score", (458, 42), "0", scale=0.46, anchor=5, colour=GOLD, visible=False),
    ])


def ingame_buy(height):
    # low on the left, clear of the crosshair, the weapons and the fire controls
    cx, cy = 140, height - 95
    parent = sprite("Parent", (cx, cy), (184, 80), "Panel", colour=[0.55, 0.6, 0.7, 1])
    ok = button("Button_Ok", (cx + 48, cy + 24), (72, 20), "Bar", colour=[0.24, 0.4, 0.12, 1],
                children=[label("Button_Caption", (cx + 48, cy + 24), "BUY  [E]", scale=0.36)])
    return layout("IngameBuy", 2, [group(parent, [
        sprite("Item_Picture", (cx - 66, cy - 10), (30, 30), "Disc", layer=1),
        label("Item_Description", (cx - 84, cy - 28), "", scale=0.3, anchor=3, colour=PALE),
        label("Item_Cost", (cx + 84, cy - 4), "", scale=0.44, anchor=5, colour=GOLD),
        label("Inventory_Money", (cx - 84, cy + 24), "", scale=0.3, anchor=3, colour=PALE),
        label("Item_NotEnoughMoney", (cx - 44, cy + 8), "", scale=0.32, anchor=3, colour=RED, visible=False),
        ok,
    ])])


def write(path, height):
    with open(path) as f:
        doc = json.load(f)
    platform = next(o for o in doc["objects"] if any(c["type"] == "GUIBase_Platform" for c in o.get("components", [])))
    main = next(o for o in platform.get("children", []) if o["name"] == "MainHUD")
    hud = next(o for o in main["children"] if o["name"] == "HUD_Layout")
    hud["children"] = put_own(hud.get("children", []), [combat_info(height), arena_score()], OWNED_WIDGETS)
    main["children"] = put_own(main["children"], [ingame_buy(height)], OWNED_LAYOUTS)
    write_json(path, doc)


def main():
    load_atlas_rects()
    write(os.path.join(GUI, "Gui_16_9.json"), 270)
    write(os.path.join(GUI, "Gui_4_3.json"), 360)


if __name__ == "__main__":
    main()

#!/usr/bin/env python3
"""Adds the mission menus to both level GUI scenes (pause menu, help pages, controller pages, options screen, touch
control customisation, subtitle panel), the options screen with its help page to the city menu scene, and writes the
gamepad binding template content/InputManagerController.json and the radio-call subtitle templates content/Subtitles/
(standard library only). The calls' voices come from tools/SoundGen (RadioVoices.cs).

Run from the repository root, after tools/hud-layout/make_hud.py and tools/city-menu/make_city_menu.py:
    python3 tools/menu-options/make_menu_options.py
Positions are layout units of each scene's platform, y downwards, widget centres; a child's position is relative to
its parent. Only the pivots, objects and components listed in OWNED_* are replaced; everything else is kept.
"""
import json
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from scene_json import write_json  # noqa: E402

ATLAS = {"resource": "gui/GuiAtlas"}
TEX = {
    "Panel": ([0.00390625, 0.0078125], [0.25, 0.5]),
    "Button": ([0.26171875, 0.0078125], [0.25, 0.25]),
    "ButtonDown": ([0.51953125, 0.0078125], [0.25, 0.25]),
    "Dot": ([0.77734375, 0.0078125], [0.125, 0.25]),
    "Bar": ([0.13671875, 0.5234375], [0.375, 0.125]),
    "White": ([0.51953125, 0.5234375], [0.03125, 0.0625]),
}
SOUNDS = {"m_InSound": {"resource": "sounds/gui/whoosh_in"}, "m_OutSound": {"resource": "sounds/gui/whoosh_out"}}
PRESS = {"buttonDownSoundIn": {"resource": "sounds/gui/press"}, "buttonDownSoundOut": {"resource": "sounds/gui/release"}}

OWNED_PIVOTS = ("IngameMenu", "Loading", "MainHelp", "MainHelpFirst", "NvidiaShieldHelp", "MogaGui", "MainOpt", "Customize",
                "Subtitles")
OWNED_COMPONENTS = ("GuiIngameMenu", "GuiHelpMenu", "GuiOptionsMenu", "GuiCustomizeControls", "GuiNvidiaShieldHelp", "GuiMogaPopup",
                    "GuiSubtitlesRenderer")
SUBTITLES_OBJECT = "SubtitlesRenderer"


class Builder:
    """Widget helpers that know the path of the layout they build into, for the references of buttons to parents."""

    def __init__(self, root):
        self.root = root

    def widget(self, w, h, layer, tex=None, color=None, visible=True):
        f = {"m_Width": w, "m_Height": h, "m_GuiWidgetLayer": layer}
        if tex:
            f["m_Material"] = ATLAS
            f["m_InTexPos"], f["m_InTexSize"] = TEX[tex]
        if color:
            f["m_Color"] = color
            # A widget draws its colour opaque: its see-through amount is its fade.
            if color[3] < 1:
                f["m_FadeAlpha"] = color[3]
        if not visible:
            f["m_VisibleOnLayoutShow"] = False
        return {"type": "GUIBase_Widget", "fields": f}

    @staticmethod
    def obj(name, x, y, components, children=None):
        o = {"name": name, "transform": {"position": [x, y, 0]}, "components": components}
        if children:
            o["children"] = children
        return o

    def label(self, name, x, y, text="", text_id=0, scale=None, font="NewFont", layer=4, visible=True, anchor=4):
        f = {"m_AnchorPoint": anchor, "m_Alignment": 0, "m_FontName": font, "m_LineSpace2": 0}
        if text_id:
            f["m_TextID"] = text_id
        else:
            f["m_Text"] = text
        o = self.obj(name, x, y, [self.widget(1, 1, layer, visible=visible), {"type": "GUIBase_Label", "fields": f}])
        if scale:
            o["transform"]["scale"] = [scale, scale, 1]
        return o

    def sprite(self, name, x, y, w, h, color, tex="Panel", layer=1, visible=True, children=None):
        return self.obj(name, x, y, [self.widget(w, h, layer, tex, color, visible), {"type": "GUIBase_Sprite"}], children)

    def button(self, path, name, x, y, text, w=120, h=26, color=None, visible=True, extra_fields=None, layer=2):
        me = path + "/" + name
        fields = {
            "buttonDownSprite": {"ref": me + "/Down", "component": "GUIBase_Sprite"},
            "mouseOverSprite": {"ref": me + "/Over", "component": "GUIBase_Sprite"},
            "idleLabel": {"ref": me + "/Label", "component": "GUIBase_Widget"},
            "m_AutoColorLabels": True,
        }
        fields.update(PRESS)
        if extra_fields:
            fields.update(extra_fields)
        return self.obj(name, x, y, [self.widget(w, h, layer, "Button", color, visible), {"type": "GuiAnimation"},
                                     {"type": "GUIBase_Button", "fields": fields}], [
            self.obj("Down", 0, 0, [self.widget(w, h, layer, "ButtonDown", visible=False), {"type": "GUIBase_Sprite"}]),
            self.obj("Over", 0, 0, [self.widget(w, h, layer, "Button", [1, 1, 0.6, 1], visible=False), {"type": "GUIBase_Sprite"}]),
            self.label("Label", 0, 0, text, layer=layer + 2, visible=visible),
        ])

    def switch(self, path, name, x, y, off="Off", on="On"):
        me = path + "/" + name

        def side(n, text, tex, value):
            return self.obj(n, 0, 0, [self.widget(70, 22, 3, tex, visible=False),
                                      {"type": "GUIBase_Button", "fields": dict(PRESS, m_ParentWidget={"ref": me, "component": "GUIBase_Switch"},
                                                                                m_ValueChangedInParent=value)}],
                            [self.label("L", 0, 0, text, layer=5, visible=False)])
        return self.obj(name, x, y, [self.widget(70, 22, 2, "White", [0, 0, 0, 0]),
                                     {"type": "GUIBase_Switch", "fields": {"m_Buttons": [
                                         {"ref": me + "/Off", "component": "GUIBase_Button"},
                                         {"ref": me + "/On", "component": "GUIBase_Button"}]}}],
                        [side("Off", off, "Button", 1), side("On", on, "ButtonDown", 0)])

    def stepper(self, path, name, x, y, values, w=110):
        me = path + "/" + name
        kids = [self.label(v.replace(" ", "_"), 0, 0, v, layer=5, visible=False) for v in values]
        refs = [{"ref": me + "/" + v.replace(" ", "_"), "component": "GUIBase_Widget"} for v in values]
        for n, dx, step, mark in (("Minus", -w / 2 - 14, -1, "<"), ("Plus", w / 2 + 14, 1, ">")):
            kids.append(self.obj(n, dx, 0, [self.widget(24, 22, 3, "Button"),
                                            {"type": "GUIBase_Button", "fields": dict(PRESS, m_ParentWidget={"ref": me, "component": "GUIBase_Enum"},
                                                                                      m_ValueChangedInParent=step)}],
                                 [self.label("L", 0, 0, mark, layer=5)]))
        return self.obj(name, x, y, [self.widget(w, 22, 2, "Bar", [0.2, 0.22, 0.28, 1]),
                                     {"type": "GUIBase_Enum", "fields": {"m_EnumWidgets": refs}}], kids)

    def slider(self, path, name, x, y, w=160):
        fill = name.replace("_Slider", "_Fill")
        return [self.obj(name, x, y, [self.widget(w, 14, 2, "Bar", [1.0, 0.8, 0.45, 1]),
                                      {"type": "GUIBase_Slider", "fields": {"m_BarSprite": {"ref": path + "/" + fill, "component": "GUIBase_Sprite"},
                                                                            "m_InitValue": 0.5, "m_TouchableAreaHeightScale": 2.0}}]),
                self.sprite(fill, x, y, w, 10, [0.95, 0.65, 0.15, 1], tex="White", layer=3, visible=False)]


def layout(name, layer, kids):
    fields = {"m_LayoutLayer": layer}
    fields.update(SOUNDS)
    return {"name": name, "components": [{"type": "GuiAnimation"}, {"type": "GUIBase_Layout", "fields": fields}], "children": kids}


def pivot(name, kids):
    return {"name": name, "components": [{"type": "GuiAnimation"}, {"type": "GUIBase_Pivot"}], "children": kids}


DIM = [0, 0, 0, 0.62]
PANEL = [0.12, 0.12, 0.15, 0.96]
BACKING = [0.05, 0.05, 0.07, 1]
TITLE = [1.0, 0.85, 0.4, 1]

HELP_LINES = [
    "Move: W A S D or the left stick",
    "Look: mouse or the right stick",
    "Fire: left mouse button or right trigger",
    "Aim: right mouse button or left trigger",
    "Reload: R   Use: E   Weapons: 1 - 4 or the wheel",
    "Gadgets: 0 9 8 7, or O to pick and P to use",
    "Pause: Escape or Start",
]


def help_layout(b, path, name, h, title, layer, w=480):
    cy = h / 2
    kids = [b.sprite("Dim", w // 2, cy, w, h, DIM, tex="White", layer=0),
            b.sprite("Backing", 240, cy, 330, min(h - 20, 230) - 10, BACKING, tex="White", layer=0),
            b.sprite("Background", 240, cy, 340, min(h - 20, 230), PANEL, layer=1),
            b.label("Title", 240, cy - 92, title, font="Title", layer=4)]
    for i, line in enumerate(HELP_LINES):
        kids.append(b.label("Line%d" % (i + 1), 240, cy - 60 + i * 18, line, layer=4, scale=0.8))
    kids.append(b.button(path + "/" + name, "Back_Button", 240, cy + 88, "Back"))
    return layout(name, layer, kids)


def mission_pivots(root, h):
    b = Builder(root)
    cy = h / 2
    out = []

    p = root + "/IngameMenu/Menu_Layout"
    kids = [b.sprite("Dim", 240, cy, 480, h, DIM, tex="White", layer=0),
            b.sprite("Background", 240, cy, 190, 200, PANEL, layer=1),
            b.label("Title", 240, cy - 75, "Paused", font="Title", layer=4)]
    for i, (n, t) in enumerate((("ResumeButton", "Resume"), ("OptButton", "Options"), ("HelpButton", "Help"), ("ExitButton", "Exit to city"))):
        kids.append(b.button(p, n, 240, cy - 38 + i * 34, t, w=150))
    out.append(pivot("IngameMenu", [layout("Menu_Layout", 3, kids)]))

    out.append(pivot("Loading", [layout("Loading_Layout", 8, [
        b.sprite("Dim", 240, cy, 480, h, [0, 0, 0, 1], tex="White", layer=0),
        b.label("Text", 240, cy, "Loading...", font="Title", layer=4)])]))

    out.append(pivot("MainHelp", [help_layout(b, root + "/MainHelp", "01Buttons_Layout", h, "Controls", 4)]))
    out.append(pivot("MainHelpFirst", [help_layout(b, root + "/MainHelpFirst", "01Buttons_Layout", h, "How to play", 4)]))

    p = root + "/NvidiaShieldHelp/NvidiaShieldHelp_Layout"
    out.append(pivot("NvidiaShieldHelp", [layout("NvidiaShieldHelp_Layout", 6, [
        b.sprite("BlackBgScreen", 240, cy, 480, h, [0, 0, 0, 1], tex="White", layer=0, visible=False),
        b.sprite("Background", 240, cy, 340, 200, PANEL, layer=1),
        b.label("Title", 240, cy - 75, "Controller", font="Title", layer=4),
        b.label("Text", 240, cy - 20, "A: use    B: back    Triggers: aim and fire", layer=4, scale=0.8),
        b.button(p, "Back_Button", 180, cy + 70, "Back"),
        b.button(p, "Close_Button", 300, cy + 70, "Close")])]))

    p = root + "/MogaGui/MogaHelp_Layout"
    out.append(pivot("MogaGui", [
        layout("Connection_Layout", 6, [b.sprite("Background", 240, 40, 260, 30, PANEL, layer=1),
                                        b.label("Text_Label", 240, 40, "", layer=4)]),
        layout("MogaHelp_Layout", 6, [b.sprite("Background", 240, cy, 320, 200, PANEL, layer=1),
                                      b.sprite("Moga", 240, cy - 30, 120, 60, [0.5, 0.5, 0.55, 1], layer=2, visible=False),
                                      b.sprite("MogaPro", 240, cy - 30, 120, 60, [0.55, 0.5, 0.5, 1], layer=2, visible=False),
                                      b.label("ShowHelpText", 200, cy + 35, "Show again", layer=4),
                                      b.switch(p, "ShowHelp_Switch", 290, cy + 35),
                                      b.button(p, "Close_Button", 240, cy + 75, "Close")])]))

    out.append(options_pivot(b, root, h, in_mission=True))

    p = root + "/Customize/Customize_Layout"
    dummies = [("FireDummy", 428, h - 52, 58, [0.85, 0.18, 0.12, 0.8]), ("ReloadDummy", 374, h - 30, 34, [0.9, 0.65, 0.15, 0.8]),
               ("AimDummy", 440, h - 110, 34, [0.3, 0.55, 0.95, 0.8]), ("DpadMoveDummy", 62, h - 62, 84, [1, 1, 1, 0.6])]
    kids = [b.sprite("Dim", 240, cy, 480, h, [0, 0, 0, 0.88], tex="White", layer=0),
            b.label("Title", 240, 40, "Drag the controls where you want them", layer=4),
            b.button(p, "ResetButton", 190, 74, "Reset", w=90),
            b.button(p, "BackButton", 290, 74, "Done", w=90)]
    for n, x, y, size, col in dummies:
        kids.append(b.sprite(n, x, y, size, size, col, tex="Dot", layer=2))
    for i in range(4):
        kids.append(b.sprite("GadgetDummy%d" % (i + 1), 452, 120 + i * 26, 22, 22, [0.6, 0.9, 0.6, 0.8], tex="Dot", layer=2))
    out.append(pivot("Customize", [layout("Customize_Layout", 6, kids)]))

    out.append(pivot("Subtitles", [layout("Subtitles_Layout", 2, [
        b.sprite("Background", 240, h - 92, 470, 26, [0, 0, 0, 0.55], tex="White", layer=0),
        b.label("Text", 240, h - 92, "", layer=3, scale=0.8)])]))
    return out


def options_pivot(b, root, h, in_mission, w=480):
    """The options screen; its dim spans the whole platform, w wide."""
    cy = h / 2
    top = cy - 110
    base = root + "/MainOpt"
    pb = base + "/01Buttons_Layout"
    buttons = layout("01Buttons_Layout", 5, [
        b.sprite("Dim", w // 2, cy, w, h, DIM, tex="White", layer=0),
        b.sprite("Backing", 240, cy, 370, 240, BACKING, tex="White", layer=0),
        b.sprite("Background", 240, cy, 380, 250, PANEL, layer=1),
        b.button(pb, "Prev_Button", 95, top + 12, "<", w=34),
        b.button(pb, "Next_Button", 385, top + 12, ">", w=34),
        b.button(pb, "Reset_Button", 180, cy + 104, "Defaults", w=100),
        b.button(pb, "Back_Button", 300, cy + 104, "Back", w=100),
    ])

    pc = base + "/00Controls_Layout"
    rows = [cy - 68 + i * 27 for i in range(7)]
    controls = [b.label("Title", 240, top + 12, "Controls", font="Title", layer=4),
                b.label("SensitivityText", 130, rows[0], "Look sensitivity", layer=4, anchor=3)]
    controls += b.slider(pc, "Sensitivity_Slider", 320, rows[0])
    controls += [b.label("InvertText", 130, rows[1], "Invert look", layer=4, anchor=3), b.switch(pc, "InvertY_Switch", 320, rows[1]),
                 b.label("LeftText", 130, rows[2], "Left-handed", layer=4, anchor=3), b.switch(pc, "Lefthanded_Switch", 320, rows[2]),
                 b.label("SchemeText", 130, rows[3], "Move stick", layer=4, anchor=3),
                 b.stepper(pc, "ControlScheme_Enum", 320, rows[3], ["Floating", "Fixed"]),
                 b.button(pc, "CustomiseButton", 170, rows[5], "Customise", w=110),
                 b.button(pc, "GamepadButton", 310, rows[5], "Gamepad", w=110),
                 b.button(pc, "Help_Button", 240, rows[4], "Help", w=110, visible=not in_mission)]

    ps = base + "/00Sounds_Layout"
    graphics = [b.label("GraphicsText", 130, rows[2], "Graphics", layer=4, anchor=3),
                b.stepper(ps, "GraphicDetails_Pivot/GraphDetails_Enum", 300, rows[2], ["Low", "Medium", "High", "Ultra", "Auto"]),
                b.button(ps + "/GraphicDetails_Pivot", "DetectGraphic_Button", 300, rows[3], "Detect", w=90)]
    graphics[1]["name"] = "GraphDetails_Enum"
    sounds = [b.label("Title", 240, top + 12, "Sound and graphics", font="Title", layer=4),
              b.label("MusicText", 130, rows[0], "Music volume", layer=4, anchor=3)]
    sounds += b.slider(ps, "Music_Slider", 320, rows[0])
    sounds += [b.label("BloodText", 130, rows[1], "Blood", layer=4, anchor=3), b.switch(ps, "BloodOn_Switch", 320, rows[1]),
               {"name": "GraphicDetails_Pivot", "components": [{"type": "GuiAnimation"}, {"type": "GUIBase_Pivot"}], "children": graphics}]

    pa = base + "/00About_Layout"
    about = [b.label("Title", 240, top + 12, "About", font="Title", layer=4),
             b.label("Game", 240, rows[0], "Rotmarch", font="Title", layer=4),
             b.button(pa, "Terms_Button", 240, rows[2], "Terms of service", w=170),
             b.button(pa, "Privacy_Button", 240, rows[3] + 4, "Privacy policy", w=170),
             b.button(pa, "Contact_Button", 240, rows[4] + 8, "Contact us", w=170),
             b.label("Label_Offline", 240, rows[5] + 10, "No connection: the pages need the internet", layer=4, visible=False)]

    return pivot("MainOpt", [buttons, layout("00Controls_Layout", 6, controls), layout("00Sounds_Layout", 6, sounds),
                             layout("00About_Layout", 6, about)])


def centred(pivot_obj, w):
    """Moves what is laid out on a 480-wide platform to the middle of one w wide; the dims already span it all."""
    dx = (w - 480) / 2

    def shift(children):
        for c in children:
            if c.get("name") == "Dim":
                continue
            if "transform" in c:
                c["transform"]["position"][0] += dx
            else:
                shift(c.get("children", []))
    for lay in pivot_obj["children"]:
        shift(lay.get("children", []))
    return pivot_obj


def platform_of(doc):
    return next(o for o in doc["objects"] if any(c["type"] == "GUIBase_Platform" for c in o.get("components", [])))


def keep_others(children):
    return [c for c in children if c["name"] not in OWNED_PIVOTS]


def write_level_gui(path, height):
    with open(path) as f:
        doc = json.load(f)
    platform = platform_of(doc)
    root = platform["name"]
    platform["children"] = keep_others(platform.get("children", [])) + mission_pivots(root, height)

    hud = next(o for o in doc["objects"] if o["name"] == "Hud")
    comps = [c for c in hud.get("components", []) if c["type"] not in OWNED_COMPONENTS]
    comps += [{"type": t} for t in ("GuiIngameMenu", "GuiHelpMenu", "GuiOptionsMenu", "GuiCustomizeControls", "GuiNvidiaShieldHelp", "GuiMogaPopup")]
    hud["components"] = comps

    doc["objects"] = [o for o in doc["objects"] if o["name"] != SUBTITLES_OBJECT]
    doc["objects"].append({"name": SUBTITLES_OBJECT, "components": [
        {"type": "AudioSource", "fields": {"playOnAwake": False}},
        {"type": "GuiSubtitlesRenderer", "fields": {"m_Background": {"ref": root + "/Subtitles/Subtitles_Layout", "component": "GUIBase_Layout"}}},
    ]})
    write_json(path, doc)


def write_city(path):
    with open(path) as f:
        doc = json.load(f)
    menu = next(o for o in doc["objects"] if o["name"] == "Menu")
    platform = next(c for c in menu.get("children", []) if any(k["type"] == "GUIBase_Platform" for k in c.get("components", [])))
    root = menu["name"] + "/" + platform["name"]
    fields = next(k for k in platform["components"] if k["type"] == "GUIBase_Platform")["fields"]
    height = fields.get("m_Height", 320)
    width = fields.get("m_Width", 480)
    b = Builder(root)
    platform["children"] = [c for c in platform.get("children", []) if c["name"] not in ("MainOpt", "MainHelp")] + [
        centred(options_pivot(b, root, height, in_mission=False, w=width), width),
        centred(pivot("MainHelp", [help_layout(b, root + "/MainHelp", "01Buttons_Layout", height, "Controls", 7, w=width)]), width),
    ]
    comps = [c for c in menu.get("components", []) if c["type"] != "GuiOptionsMenu"]
    menu["components"] = comps + [{"type": "GuiOptionsMenu"}]
    # The city menu's own generator writes this file one-space indented; keep its form.
    write_json(path, doc, indent=1)


def write_binding_template(path):
    """The gamepad binding service's template: one description text per input, in input order."""
    write_json(path, {"$document": "template", "root": {"name": "InputManagerController", "components": [
        {"type": "custom_inputs", "fields": {"DescriptionString": list(range(2020010, 2020025))}}]}})


RADIO_CALLS = (("RadioCall1", "sounds/voice/radio_1", [(3080001, 4.0)]),
               ("RadioCall2", "sounds/voice/radio_2", [(3080002, 3.6)]),
               ("RadioCall3", "sounds/voice/radio_3", [(3080003, 3.3)]))


def write_subtitle_templates(folder):
    """The radio calls a level places and starts on its events (fill in GameEvents) or by name (Activate)."""
    for name, voice, lines in RADIO_CALLS:
        write_json(os.path.join(folder, name + ".json"), {"$document": "template", "root": {"name": name, "components": [
            {"type": "GuiSubtitles", "fields": {"Voice": {"resource": voice},
                                                "SequenceEx": [{"TextID": t, "Time": d} for t, d in lines]}}]}})


def main():
    write_binding_template(os.path.join("content", "InputManagerController.json"))
    write_subtitle_templates(os.path.join("content", "Subtitles"))
    write_level_gui(os.path.join("content", "scenes", "gui", "Gui_16_9.json"), 270)
    write_level_gui(os.path.join("content", "scenes", "gui", "Gui_4_3.json"), 360)
    write_city(os.path.join("content", "scenes", "CityMenu.json"))


if __name__ == "__main__":
    main()

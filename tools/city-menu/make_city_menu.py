#!/usr/bin/env python3
"""Writes content/scenes/CityMenu.json: the city menu's GUI (OK dialog, exit confirmation, the shop's buy and
not-enough-funds popups and its message box) on a 480 x 320 platform, with the menu owner (standard library only).

Run from the repository root: python3 tools/city-menu/make_city_menu.py
Positions are layout units, y downwards, widget centres; a child's position is relative to its parent.
"""
import json
import os

OUT = os.path.join("content", "scenes", "CityMenu.json")
ATLAS = {"resource": "gui/GuiAtlas"}
PANEL = ([0.00390625, 0.0078125], [0.25, 0.5])
BUTTON = ([0.26171875, 0.0078125], [0.25, 0.25])
BUTTON_DOWN = ([0.51953125, 0.0078125], [0.25, 0.25])
ROOT = "Menu/Gui_City"


def widget(w, h, layer, tex=None, color=None, visible=True):
    f = {"m_Width": w, "m_Height": h, "m_GuiWidgetLayer": layer}
    if tex:
        f["m_Material"] = ATLAS
        f["m_InTexPos"], f["m_InTexSize"] = tex
    if color:
        f["m_Color"] = color
    if not visible:
        f["m_VisibleOnLayoutShow"] = False
    return {"type": "GUIBase_Widget", "fields": f}


def obj(name, x, y, components, children=None):
    o = {"name": name, "transform": {"position": [x, y, 0]}, "components": components}
    if children:
        o["children"] = children
    return o


def label(name, x, y, text=None, text_id=0, font="NewFont", layer=4):
    f = {"m_AnchorPoint": 4, "m_Alignment": 0, "m_FontName": font, "m_LineSpace2": 0}
    if text_id:
        f["m_TextID"] = text_id
    else:
        f["m_Text"] = text or ""
    return obj(name, x, y, [widget(1, 1, layer), {"type": "GUIBase_Label", "fields": f}])


def sprite(name, x, y, w, h, color, children=None, layer=2, tex=PANEL):
    return obj(name, x, y, [widget(w, h, layer, tex, color), {"type": "GUIBase_Sprite"}], children)


def button(path, name, x, y, text=None, text_id=0, w=120, h=28, label_name="Label"):
    me = path + "/" + name
    fields = {
        "buttonDownSprite": {"ref": me + "/Down", "component": "GUIBase_Sprite"},
        "mouseOverSprite": {"ref": me + "/Over", "component": "GUIBase_Sprite"},
        "idleLabel": {"ref": me + "/" + label_name, "component": "GUIBase_Widget"},
        "m_AutoColorLabels": True,
        "buttonDownSoundIn": {"resource": "sounds/gui/press"},
        "buttonDownSoundOut": {"resource": "sounds/gui/release"},
    }
    return obj(name, x, y, [widget(w, h, 1, BUTTON), {"type": "GuiAnimation"}, {"type": "GUIBase_Button", "fields": fields}], [
        obj("Down", 0, 0, [widget(w, h, 1, BUTTON_DOWN, visible=False), {"type": "GUIBase_Sprite"}]),
        obj("Over", 0, 0, [widget(w, h, 1, BUTTON, [1, 1, 0.6, 1], visible=False), {"type": "GUIBase_Sprite"}]),
        label(label_name, 0, 0, text, text_id, layer=3),
    ])


def funds(name, x, y):
    """A price display: its number with a gold and a money icon."""
    return sprite(name, x, y, 110, 26, [0.1, 0.1, 0.12, 0.8], [
        label("Funds_Label", 10, 0, "0"),
        sprite("Gold_Sprite", -38, 0, 18, 18, [1.0, 0.8, 0.15, 1], layer=3, tex=BUTTON),
        sprite("Money_Sprite", -38, 0, 18, 18, [0.35, 0.8, 0.3, 1], layer=3, tex=BUTTON),
    ], layer=2)


def layout(name, children, layer=0):
    """A layer above 0 draws over the popups it opens from, which stay drawn under it."""
    return {"name": name, "components": [{"type": "GuiAnimation"}, {"type": "GUIBase_Layout", "fields": {
        "m_InSound": {"resource": "sounds/gui/whoosh_in"}, "m_OutSound": {"resource": "sounds/gui/whoosh_out"},
        "m_LayoutLayer": layer}}],
        "children": children}


def pivot(name, layouts):
    return {"name": name, "components": [{"type": "GuiAnimation"}, {"type": "GUIBase_Pivot"}], "children": layouts}


def background(w=300, h=170, color=(0.14, 0.12, 0.12, 0.95)):
    return obj("Background", 240, 160, [widget(w, h, 0, PANEL, list(color))])


def dialog(pivot_name, layout_name, cancel):
    path = ROOT + "/" + pivot_name + "/" + layout_name
    kids = [background(), label("Caption_Label", 240, 95, "Caption", font="Title"), label("Text_Label", 240, 150, "Text")]
    if cancel:
        kids += [button(path, "OK_Button", 175, 210, "OK"), button(path, "Cancel_Button", 305, 210, "Cancel")]
    else:
        kids.append(button(path, "OK_Button", 240, 210, "OK"))
    return pivot(pivot_name, [layout(layout_name, kids, layer=2)])


def shop_popups():
    buy = ROOT + "/ShopPopups/Buy_Layout"
    notfunds = ROOT + "/ShopPopups/NotFunds_Layout"
    buy_layout = layout("Buy_Layout", [
        background(320, 230),
        label("Caption_Label", 240, 65, "Buy", font="Title"),
        sprite("BigThumbnail", 240, 130, 120, 80, [0.5, 0.5, 0.55, 1]),
        label("Sale_Label", 330, 95, ""),
        funds("Cost_Sprite", 240, 190),
        button(buy, "Back_Button", 170, 240, text_id=0, text="Back"),
        button(buy, "Accept_Button", 310, 240, label_name="UpgradeBtn_Label", text_id=2030020),
    ])
    notfunds_layout = layout("NotFunds_Layout", [
        background(340, 250, (0.1, 0.1, 0.14, 1.0)),
        label("Caption_Label", 240, 65, "Not enough funds", font="Title"),
        sprite("Funds_Sprite", 240, 120, 90, 60, [0.5, 0.5, 0.55, 1]),
        funds("FundsAdd_Sprite", 180, 180),
        funds("FundsConvert_Sprite", 300, 180),
        button(notfunds, "Back_Button", 170, 240, text="Back"),
        button(notfunds, "AddFunds_Button", 310, 240, label_name="GUIBase_Label", text_id=2030036),
    ], layer=1)
    return pivot("ShopPopups", [buy_layout, notfunds_layout])


def scene():
    platform = {"name": "Gui_City", "components": [{"type": "GUIBase_Platform", "fields": {"m_Width": 480, "m_Height": 320}}],
                "children": [
                    dialog("OkDialog", "OkDialog_Layout", False),
                    dialog("ExitConfirm", "ExitConfirm_Layout", True),
                    shop_popups(),
                    dialog("ShopMessageBox", "ShopMessageBox_Layout", False),
                ]}
    return {"$document": "scene", "objects": [
        {"name": "GuiManager", "components": [{"type": "GuiAudioSource"}, {"type": "ZKGuiManager", "fields": {"UILayer": 32}}]},
        {"name": "Fonts", "template": "fonts/Fonts"},
        {"name": "Menu", "components": [{"type": "GuiMainMenu"}, {"type": "CityMenuPreview"}], "children": [platform]},
    ]}


if __name__ == "__main__":
    with open(OUT, "w", encoding="utf-8") as f:
        json.dump(scene(), f, indent=1)
        f.write("\n")
    print("wrote", OUT)

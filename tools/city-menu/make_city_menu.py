#!/usr/bin/env python3
"""Writes content/scenes/CityMenu.json: the city menu's GUI with the menu owner (standard library only): the OK dialog,
exit confirmation, the shop's buy, upgrade and not-enough-funds popups and its message box on a 480 x 320 platform;
the shop, the equipment screen (they share the item strip and its tile template) and the free-gold and bank screens on
a 960 x 640 one.

Run from the repository root: python3 tools/city-menu/make_city_menu.py
Positions are layout units, y downwards, widget centres; a child's position is relative to its parent.
"""
import json
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from scene_json import keep_foreign, write_json  # noqa: E402

OUT = os.path.join("content", "scenes", "CityMenu.json")
ATLAS = {"resource": "gui/GuiAtlas"}
PANEL = ([0.00390625, 0.0078125], [0.25, 0.5])
BUTTON = ([0.26171875, 0.0078125], [0.25, 0.25])
BUTTON_DOWN = ([0.51953125, 0.0078125], [0.25, 0.25])
ROOT = "Menu/Gui_City"
WHITE = ([0.51953125, 0.5234375], [0.03125, 0.0625])
DOT = ([0.77734375, 0.0078125], [0.125, 0.25])
BAR = ([0.13671875, 0.5234375], [0.375, 0.125])


def widget(w, h, layer, tex=None, color=None, visible=True):
    f = {"m_Width": w, "m_Height": h, "m_GuiWidgetLayer": layer}
    if tex:
        f["m_Material"] = ATLAS
        f["m_InTexPos"], f["m_InTexSize"] = tex
    if color:
        f["m_Color"] = color
        if len(color) > 3 and color[3] < 1:
            f["m_FadeAlpha"] = color[3]  # the drawn alpha is the fade alpha; the colour's own is not used
    if not visible:
        f["m_VisibleOnLayoutShow"] = False
    return {"type": "GUIBase_Widget", "fields": f}


def obj(name, x, y, components, children=None):
    o = {"name": name, "transform": {"position": [x, y, 0]}, "components": components}
    if children:
        o["children"] = children
    return o


def label(name, x, y, text=None, text_id=0, font="NewFont", layer=4, visible=True):
    f = {"m_AnchorPoint": 4, "m_Alignment": 0, "m_FontName": font, "m_LineSpace2": 0}
    if text_id:
        f["m_TextID"] = text_id
    else:
        f["m_Text"] = text or ""
    return obj(name, x, y, [widget(1, 1, layer, visible=visible), {"type": "GUIBase_Label", "fields": f}])


def sprite(name, x, y, w, h, color, children=None, layer=2, tex=PANEL, visible=True):
    return obj(name, x, y, [widget(w, h, layer, tex, color, visible=visible), {"type": "GUIBase_Sprite"}], children)


def button(path, name, x, y, text=None, text_id=0, w=120, h=28, label_name="Label", disabled_tex=PANEL, color=None,
           font="NewFont", visible=True, children=None, tex=BUTTON, label_y=0):
    """A button with its pressed, hovered and disabled looks (the disabled one greys it, or marks the current tab)."""
    me = path + "/" + name
    fields = {
        "buttonDownSprite": {"ref": me + "/Down", "component": "GUIBase_Sprite"},
        "mouseOverSprite": {"ref": me + "/Over", "component": "GUIBase_Sprite"},
        "disabledSprite": {"ref": me + "/Disabled", "component": "GUIBase_Sprite"},
        "idleLabel": {"ref": me + "/" + label_name, "component": "GUIBase_Widget"},
        "m_AutoColorLabels": True,
        "buttonDownSoundIn": {"resource": "sounds/gui/press"},
        "buttonDownSoundOut": {"resource": "sounds/gui/release"},
    }
    kids = [
        # the state looks lend the button their texture rectangles and are never drawn themselves
        obj("Down", 0, 0, [widget(w, h, 1, BUTTON_DOWN, [1, 1, 1, 0], visible=False), {"type": "GUIBase_Sprite"}]),
        obj("Over", 0, 0, [widget(w, h, 1, BUTTON, [1, 1, 1, 0], visible=False), {"type": "GUIBase_Sprite"}]),
        obj("Disabled", 0, 0, [widget(w, h, 1, disabled_tex, [1, 1, 1, 0], visible=False), {"type": "GUIBase_Sprite"}]),
        label(label_name, 0, label_y, text, text_id, font=font, layer=3, visible=visible),
    ] + (children or [])
    return obj(name, x, y, [widget(w, h, 1, tex, color, visible=visible), {"type": "GuiAnimation"},
                            {"type": "GUIBase_Button", "fields": fields}], kids)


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


def popup_background(w=300, h=170, color=(0.14, 0.12, 0.12, 0.95)):
    """A popup's panel over an opaque backing: the panel picture is translucent, and a popup opened over another
    (not enough funds over the buy popup) would let the lower one's title show through."""
    return [obj("Backing", 240, 160, [widget(w, h, 0, WHITE, list(color[:3]))]), background(w, h, color)]


def dialog(pivot_name, layout_name, cancel):
    path = ROOT + "/" + pivot_name + "/" + layout_name
    kids = popup_background() + [label("Caption_Label", 240, 95, "Caption", font="Title"), label("Text_Label", 240, 150, "Text")]
    if cancel:
        kids += [button(path, "OK_Button", 175, 210, "OK"), button(path, "Cancel_Button", 305, 210, "Cancel")]
    else:
        kids.append(button(path, "OK_Button", 240, 210, "OK"))
    return pivot(pivot_name, [layout(layout_name, [dim(480, 320)] + kids, layer=5)])


def textarea(name, x, y, w, h, text_id=0, visible=True, layer=4):
    f = {"m_Alignment": "Left", "m_FontName": "NewFont", "m_LineSpace": 0.1}
    if text_id:
        f["m_TextID"] = text_id
    return obj(name, x, y, [widget(w, h, layer, visible=visible), {"type": "GUIBase_TextArea", "fields": f}])


def plain(name, x, y, children):
    """A bare object that only places its children."""
    return {"name": name, "transform": {"position": [x, y, 0]}, "children": children}


def dim(w, h):
    """Darkens what the popup opens over."""
    return obj("Dim", w / 2, h / 2, [widget(w, h, 0, WHITE, [0, 0, 0, 0.55])])


def level_sprite(name, x, y, visible=True, layer=5):
    """An upgrade level: four level pictures of one to four stars; one shows."""
    kids = []
    for n in range(1, 5):
        stars = [sprite("Star%d" % k, -9 * (n - 1) + 18 * k, 0, 14, 14, [1, 0.85, 0.2, 1], layer=layer + 1, tex=DOT, visible=False)
                 for k in range(n)]
        kids.append(obj("Level%d" % n, 0, 0, [widget(1, 1, layer, WHITE, [1, 1, 1, 0], visible=False), {"type": "GUIBase_Sprite"}], stars))
    return obj(name, x, y, [widget(1, 1, layer, WHITE, [1, 1, 1, 0], visible=visible), {"type": "GUIBase_Sprite"}], kids)


def shop_popups():
    buy = ROOT + "/ShopPopups/Buy_Layout"
    notfunds = ROOT + "/ShopPopups/NotFunds_Layout"
    upgrade = ROOT + "/ShopPopups/Upgrade_Layout"
    buy_layout = layout("Buy_Layout", [
        dim(480, 320),
        *popup_background(320, 230),
        label("Caption_Label", 240, 65, "Buy", font="Title"),
        sprite("BigThumbnail", 240, 130, 160, 80, [1, 1, 1, 1]),
        label("Sale_Label", 330, 95, ""),
        funds("Cost_Sprite", 240, 190),
        button(buy, "Back_Button", 170, 240, text_id=0, text="Back"),
        button(buy, "Accept_Button", 310, 240, label_name="UpgradeBtn_Label", text_id=2030020),
    ], layer=3)
    notfunds_layout = layout("NotFunds_Layout", [
        dim(480, 320),
        *popup_background(340, 250, (0.1, 0.1, 0.14, 1.0)),
        label("Caption_Label", 240, 65, "Not enough funds", font="Title"),
        sprite("Funds_Sprite", 240, 120, 120, 60, [1, 1, 1, 1]),
        funds("FundsAdd_Sprite", 180, 180),
        funds("FundsConvert_Sprite", 300, 180),
        button(notfunds, "Back_Button", 170, 240, text="Back"),
        button(notfunds, "AddFunds_Button", 310, 240, label_name="GUIBase_Label", text_id=2030036),
    ], layer=4)
    stat_rows = []
    for i, (key, title) in enumerate([("Damage", "Damage"), ("Accuracy", "Accuracy"), ("Range", "Range"), ("Clip", "Clip")]):
        y = 150 + 22 * i
        stat_rows += [label(key + "Title", 250, y, title), label(key + "Info_Label", 320, y, "0"),
                      label(key + "Info_Label2", 375, y, "+0")]
    upgrade_layout = layout("Upgrade_Layout", [
        dim(480, 320),
        *popup_background(360, 260),
        label("Caption_Label", 240, 55, "Upgrade", font="Title"),
        sprite("BigThumbnail", 140, 150, 160, 80, [1, 1, 1, 1]),
        label("Sale_Label", 140, 100, ""),
        level_sprite("Upgrade_Sprite", 110, 205),
        label("Arrow", 150, 205, ">"),
        level_sprite("Upgrade2_Sprite", 170, 205),
        label("GainTitle", 375, 125, "gain"),
    ] + stat_rows + [
        funds("Cost_Sprite", 330, 240),
        sprite("LockedSprite", 200, 240, 120, 26, [0.6, 0.2, 0.2, 1], [
            label("RankTitle", -20, 0, "Rank"), label("Required_Label", 30, 0, "0")], visible=False),
        button(upgrade, "Back_Button", 160, 280, text="Back"),
        button(upgrade, "Accept_Button", 320, 280, text_id=2030021),
    ], layer=3)
    info_weapon = layout("InfoWeapon_Layout", [
        obj("WeaponPosition_Pivot", 240, 160, [{"type": "GuiAnimation"}, {"type": "GUIBase_Pivot"}], [
            sprite("InfoBackground", 0, 0, 200, 90, [0.1, 0.1, 0.12, 0.9], visible=False)]),
    ])
    info_item = layout("InfoItem_Layout", [
        obj("ItemPosition_Pivot", 240, 160, [{"type": "GuiAnimation"}, {"type": "GUIBase_Pivot"}], [
            sprite("InfoBackground", 0, 0, 200, 90, [0.1, 0.1, 0.12, 0.9], visible=False)]),
    ])
    return pivot("ShopPopups", [buy_layout, upgrade_layout, notfunds_layout, info_weapon, info_item])


# ---- the full-screen shop and equipment screens, on their own larger platform ----

SHOP_ROOT = "Menu/Gui_Shop"
SW, SH = 960, 640
HIDDEN = False


def screen_frame(title):
    return [
        obj("Background", SW / 2, SH / 2, [widget(SW, SH, 0, PANEL, [0.09, 0.1, 0.12, 1])]),
        obj("TitleBar", SW / 2, 34, [widget(SW, 68, 0, WHITE, [0.16, 0.12, 0.1, 1])]),
        label("Title_Label", SW / 2, 34, title, font="Title"),
        label("Funds_Label", SW - 130, 34, "0 $   0 G", font="Title"),
    ]


def tile(path):
    """The strip tile template (cloned by the screens; every part starts hidden and is shown by the tile's view)."""
    me = path + "/ShopTile"
    h = HIDDEN
    return obj("ShopTile", 0, 0, [widget(270, 200, 2, PANEL, [0.22, 0.24, 0.3, 1], visible=h), {"type": "GUIBase_Sprite"}], [
        sprite("SmallThumbnail", 0, -20, 220, 110, [1, 1, 1, 1], layer=3, visible=h),
        sprite("Name_Sprite", 0, 72, 250, 34, [0.12, 0.12, 0.16, 1], layer=3, tex=WHITE, visible=h),
        label("Name_Label", 0, 72, "", layer=5, visible=h),
        sprite("Equiped_Sprite", -110, -80, 22, 22, [0.3, 0.8, 1.0, 1], layer=4, tex=DOT, visible=h),
        sprite("Owned_Sprite", -110, -80, 22, 22, [0.4, 0.9, 0.4, 1], layer=4, tex=DOT, visible=h),
        sprite("New_Sprite", 95, -80, 70, 24, [0.9, 0.3, 0.3, 1], [label("NewText", 0, 0, "NEW", layer=6, visible=h)], layer=4, tex=WHITE, visible=h),
        sprite("Sale_Sprite", 95, -80, 70, 24, [0.95, 0.55, 0.1, 1], [label("Label", 0, 0, "", layer=6, visible=h)], layer=4, tex=WHITE, visible=h),
        sprite("Unlocked_Sprite", 95, -80, 70, 24, [0.3, 0.7, 0.3, 1], [label("UnlockedText", 0, 0, "NEW!", layer=6, visible=h)], layer=4, tex=WHITE, visible=h),
        sprite("NewUpgrade_Sprite", 95, -80, 70, 24, [0.3, 0.5, 0.95, 1], [label("UpgradeText", 0, 0, "UP", layer=6, visible=h)], layer=4, tex=WHITE, visible=h),
        level_sprite("Upgrade_Sprite", -60, 38, visible=h, layer=6),
        sprite("Gold_Sprite", 112, 38, 20, 20, [1.0, 0.8, 0.15, 1], layer=4, tex=DOT, visible=h),
        # a lock badge (tinted green for a gold weapon) over the darkened picture
        sprite("LockedOn", 0, -20, 110, 70, [1, 1, 1, 1], [
            sprite("LockShade", 0, 0, 220, 110, [0, 0, 0, 0.55], layer=4, tex=WHITE, visible=h),
            label("LockText", 0, -14, "Rank", layer=6, visible=h),
            label("RequiredRank_Label", 0, 12, "0", font="Title", layer=6, visible=h)], layer=5, tex=PANEL, visible=h),
        label("Count_Label", 100, 38, "", layer=5, visible=h),
    ])


def shop_menu():
    main = SHOP_ROOT + "/ShopMenu/Main_Layout"
    info = SHOP_ROOT + "/ShopMenu/InfoPanel_Layout"
    tabs = [button(main + "/ShopButtons", n, x, 0, t, w=160, h=34, disabled_tex=BAR) for n, x, t in
            [("Guns_Button", -300, "Weapons"), ("Items_Button", -120, "Items"), ("Upgrades_Button", 60, "Upgrades")]]
    main_layout = layout("Main_Layout", screen_frame("Shop") + [
        button(main, "Back_Button", 80, 34, "Back", w=120, h=40),
        obj("ShopButtons", SW / 2, 100, [widget(SW - 40, 44, 1, WHITE, [0.13, 0.14, 0.17, 1])], tabs + [
            button(main + "/ShopButtons", "FreeGold_Button", 330, 0, "Free gold", w=150, h=34, color=[1, 0.85, 0.3, 1])]),
        label("Tutorial_Shop", SW / 2, 150, "Buy bandages: a mission takes a few of them.", font="Title", visible=False),
    ])
    weapon_stats = []
    for i, (key, title) in enumerate([("Damage", "Damage"), ("Accuracy", "Accuracy"), ("Range", "Range"), ("Clip", "Clip size")]):
        # above the buy and upgrade buttons, whose rank lock would cover the last row
        y = 250 + 22 * i
        weapon_stats += [label(key + "Title", 600, y, title, visible=False), label(key + "Info_Label", 720, y, "0", visible=False)]
    info_layout = layout("InfoPanel_Layout", [
        obj("InfoBackground", SW / 2, 275, [widget(SW - 40, 230, 0, PANEL, [0.16, 0.17, 0.21, 1])]),
        obj("ShopFocused_Pivot", 0, 0, [{"type": "GuiAnimation"}, {"type": "GUIBase_Pivot"}]),
        label("Name_Label", 250, 180, "", font="Title"),
        sprite("BigThumbnail", 250, 275, 300, 150, [1, 1, 1, 1]),
        sprite("OwnedSprite", 110, 215, 90, 26, [0.3, 0.65, 0.3, 1], [label("OwnedText", 0, 0, "OWNED", layer=4, visible=False)],
               layer=3, tex=WHITE, visible=False),
        label("Sale_Label", 390, 200, "", visible=False),
        sprite("LockedSprite", 250, 275, 280, 80, [1, 1, 1, 1], [
            sprite("LockShade", 0, 0, 300, 150, [0, 0, 0, 0.6], layer=3, tex=WHITE, visible=False),
            label("HigherRankLabel", 0, -16, "", layer=5, visible=False),
            label("Required_Label", 0, 16, "", font="Title", layer=5, visible=False)], layer=4, tex=PANEL, visible=False),
        obj("WeaponInfo_Pivot", 0, 0, [{"type": "GuiAnimation"}, {"type": "GUIBase_Pivot"}],
            [textarea("WeapDesc_Label", 680, 205, 420, 60, visible=False)] + weapon_stats +
            [level_sprite("Upgrade_Sprite", 820, 260, visible=False)]),
        obj("ItemInfo_Pivot", 0, 0, [{"type": "GuiAnimation"}, {"type": "GUIBase_Pivot"}], [
            textarea("ItemDesc_Label", 680, 215, 420, 80, visible=False),
            obj("OwnedCount_Sprite", 620, 290, [widget(140, 30, 2, WHITE, [0.12, 0.12, 0.16, 1], visible=False)], [
                label("OwnedTitle", -30, 0, "Owned", visible=False), label("OwnedCount_Label", 40, 0, "0", visible=False)]),
            sprite("Infinite_Sprite", 720, 290, 24, 24, [0.5, 0.8, 1, 1], tex=DOT, visible=False),
        ]),
        obj("FundInfo_Pivot", 0, 0, [{"type": "GuiAnimation"}, {"type": "GUIBase_Pivot"}], [
            textarea("FundDesc_Label", 680, 215, 420, 80, visible=False)]),
        obj("UpgradeInfo_Pivot", 0, 0, [{"type": "GuiAnimation"}, {"type": "GUIBase_Pivot"}], [
            textarea("UpgradeDesc_Label", 680, 215, 420, 80, visible=False)]),
        sprite("Cost_Sprite", 600, 360, 150, 36, [0.1, 0.1, 0.12, 1], [], visible=False),
        label("Cost_Label", 615, 360, "", font="Title"),
        label("Cost_Label2", 615, 330, "", visible=False),
        sprite("Gold_Sprite", 550, 360, 22, 22, [1.0, 0.8, 0.15, 1], layer=3, tex=DOT, visible=False),
        sprite("Money_Sprite", 550, 360, 22, 22, [0.35, 0.8, 0.3, 1], layer=3, tex=DOT, visible=False),
        button(info, "Buy_Button", 800, 360, label_name="Buy_Button_Label", text_id=2030020, w=180, h=44, font="Title",
               visible=False, children=[sprite("BG", 0, 0, 180, 44, [1, 1, 1, 0.0], layer=0, tex=WHITE, visible=False)]),
        button(info, "Upgrade_Button", 800, 360, label_name="UpgradeBtn_Label", text_id=2030021, w=180, h=44, font="Title",
               visible=False, color=[0.6, 0.8, 1, 1], children=[
                   sprite("BG", 0, 0, 180, 44, [1, 1, 1, 0.0], layer=0, tex=WHITE, visible=False),
                   sprite("Upgrage_Locked", 0, 0, 170, 36, [0.5, 0.2, 0.2, 1], [
                       label("LockedRankTitle", -30, 0, "Rank", layer=5, visible=False),
                       label("UpgradeLockedRank_Label", 40, 0, "", layer=5, visible=False)], layer=4, tex=WHITE, visible=False)]),
        button(info, "FreeGold_Button", 800, 360, "Earn gold", w=180, h=44, font="Title", visible=False, color=[1, 0.85, 0.3, 1]),
    ])
    scroller_layout = layout("Scroller_Layout", [
        obj("ActiveArea_Sprite", SW / 2, 515, [widget(SW, 230, 0, WHITE, [0.05, 0.05, 0.07, 1]), {"type": "GUIBase_Sprite"}]),
        obj("SelectionFrame", SW / 2, 515, [widget(290, 220, 1, WHITE, [0.85, 0.65, 0.2, 1])]),
        plain("ScrollCentre", SW / 2, 515, [
            obj("Scroll_Pivot", 0, 0, [{"type": "GuiAnimation"}, {"type": "GUIBase_Pivot"}], [tile(SHOP_ROOT + "/ShopMenu/Scroller_Layout/ScrollCentre/Scroll_Pivot")]),
        ]),
        label("ScrollHint", SW / 2, 628, "drag, wheel or arrow keys", visible=True),
    ])
    return pivot("ShopMenu", [main_layout, info_layout, scroller_layout])


def equip_menu():
    main = SHOP_ROOT + "/EquipMenu/Main_Layout"
    kids = screen_frame("Equipment") + [
        button(main, "Back_Button", 80, 34, "Back", w=120, h=40),
        obj("Highlight_Sprite", 130, 150, [widget(184, 114, 1, WHITE, [0.85, 0.65, 0.2, 1]), {"type": "GUIBase_Sprite"}]),
        label("WeaponsTitle", 60, 85, "Weapons"),
        label("ItemsTitle", 50, 225, "Items"),
        label("TutorialEquip", 380, 370, "Pick the weapons and items you take on a mission.", visible=False),
    ]
    for n in range(4):
        x = 130 + 180 * n
        me = main + "/Gun_Button%d" % n
        kids.append(button(main, "Gun_Button%d" % n, x, 150, "", w=170, h=104, label_name="SlotLabel", color=[0.62, 0.66, 0.8, 1], tex=PANEL,
                           children=[
                               label("Empty_Label", 0, 0, "Empty", layer=4, visible=False),
                               sprite("Gun_Sprite", 0, -10, 150, 66, [1, 1, 1, 1], layer=2, visible=False),
                               label("Gun_Label", 0, 36, "", layer=4, visible=False),
                               level_sprite("Upgrade_Sprite", -40, -40, visible=False),
                               sprite("Lock_Sprite", 0, 0, 160, 94, [0.05, 0.05, 0.06, 0.8], [label("LockText", 0, 0, "Locked", layer=5, visible=False)],
                                      layer=3, tex=WHITE, visible=False),
                               button(me, "Upgrade_Button", 55, -36, "Up", w=50, h=24, color=[0.6, 0.8, 1, 1], visible=False),
                           ]))
        ime = main + "/Item_Button%d" % n
        kids.append(button(main, "Item_Button%d" % n, x, 290, "", w=170, h=104, label_name="SlotLabel", color=[0.62, 0.66, 0.8, 1], tex=PANEL,
                           children=[
                               label("Empty_Label", 0, 0, "Empty", layer=4, visible=False),
                               sprite("Item_Sprite", 0, -10, 150, 66, [1, 1, 1, 1], layer=2, visible=False),
                               label("Item_Label", 0, 36, "", layer=4, visible=False),
                               label("Count_Label", -62, -36, "", layer=4, visible=False),
                               sprite("Lock_Sprite", 0, 0, 160, 94, [0.05, 0.05, 0.06, 0.8], [label("LockText", 0, 0, "Locked", layer=5, visible=False)],
                                      layer=3, tex=WHITE, visible=False),
                               button(ime, "BuyMore_Button", 55, -36, "+", w=50, h=24, color=[0.5, 1, 0.5, 1], visible=False),
                           ]))
    for n in (2, 3):
        x = 130 + 180 * n
        kids.append(button(main, "BuySlotGun%d" % n, x, 222, "Buy slot", w=110, h=26, color=[1, 0.85, 0.3, 1], visible=False))
        kids.append(button(main, "BuySlotItem%d" % n, x, 362, "Buy slot", w=110, h=26, color=[1, 0.85, 0.3, 1], visible=False))
    for i, (name, value, level) in enumerate([("AmmoUpg_Button", "Ammo_Label", "AmmoUpg_Label"), ("HealthUpg_Button", "Health_Label", "HealthUpg_Label"),
                                               ("RadarUpg_Button", "Radar_Label", "RadarUpg_Label"), ("AutohealUpg_Button", "Autoheal_Label", None)]):
        title = ["Ammunition", "Health", "Radar", "Auto-heal"][i]
        extra = [label(value, 0, 2, "", font="Title" if level else "NewFont", layer=4)]
        if level:
            extra.append(label(level, 0, 20, "", layer=4))
        kids.append(button(main, name, 855, 110 + 70 * i, title, w=170, h=64, label_name="TitleLabel", color=[0.7, 0.75, 0.9, 1],
                           children=extra, label_y=-20))
    # beside the slots, under the upgrades: between the rows it lay on the "Buy slot" buttons of the locked slots
    kids.append(button(main, "Equip_Button", 855, 380, label_name="Equip_Label", text_id=2050001, w=170, h=40, font="Title", visible=False))
    return pivot("EquipMenu", [layout("Main_Layout", kids)])


BANK_PIVOT = "BankScreens"


def city_screens():
    # a pivot name of its own: the city scene's dialogs sit under "CityScreens", and a pivot is found by name
    fg = SHOP_ROOT + "/" + BANK_PIVOT + "/FreeGold"
    bank = SHOP_ROOT + "/" + BANK_PIVOT + "/Bank"
    free_gold = layout("FreeGold", [
        dim(SW, SH),
        obj("Background", SW / 2, SH / 2, [widget(560, 360, 1, PANEL, [0.12, 0.12, 0.16, 1])]),
        label("Caption", SW / 2, 190, "Free gold", font="Title", layer=5),
        label("Text", SW / 2, 235, "Earn gold by watching a video or by trying offers.", layer=5),
        button(fg, "ButtonGoldVideo", SW / 2 - 130, 320, "Watch a video", w=220, h=60, font="Title", color=[1, 0.85, 0.3, 1]),
        button(fg, "ButtonGold2", SW / 2 + 130, 320, "Offers", w=220, h=60, font="Title", color=[0.6, 0.9, 0.6, 1]),
        button(fg, "ButtonClose", SW / 2, 430, "Close", w=160, h=44),
    ], layer=2)
    socials = []
    for i, (name, text) in enumerate([("ButtonFBZKG", "Rotmarch page"), ("ButtonFBRM", "City page"), ("ButtonFBKN", "News page")]):
        socials.append(button(bank, name, SW / 2 - 200 + 200 * i, 360, text, w=180, h=50, label_name="Button_Caption",
                              children=[label("Button_CaptionDisabled", 0, 0, "", layer=3, visible=False)]))
    bank_layout = layout("Bank", [
        dim(SW, SH),
        obj("Background", SW / 2, SH / 2, [widget(700, 440, 1, PANEL, [0.12, 0.14, 0.12, 1])]),
        label("Caption", SW / 2, 140, "Bank", font="Title", layer=5),
        button(bank, "ButtonBanner", SW / 2, 250, "Earn gold with offers", w=560, h=110, font="Title", color=[1, 0.85, 0.3, 1]),
    ] + socials + [
        button(bank, "ButtonMoreApps", SW / 2 - 120, 450, "More apps", w=180, h=44),
        button(bank, "ButtonClose", SW / 2 + 120, 450, "Close", w=180, h=44),
    ], layer=2)
    return pivot(BANK_PIVOT, [free_gold, bank_layout])


def preview_hint():
    return pivot("PreviewHint", [layout("Hint_Layout", [
        label("Hint", 240, 300, "S shop   E equipment   G free gold   B bank   X exit"),
    ])])


def menu_objects(preview=False):
    """The GUI manager, the fonts and the menu owner with both platforms: what a scene with the city menu holds.
    Another generator (the city scene's) can import this module and take these objects (preview=False)."""
    platform = {"name": "Gui_City", "components": [{"type": "GUIBase_Platform", "fields": {"m_Width": 480, "m_Height": 320}}],
                "children": [
                    dialog("OkDialog", "OkDialog_Layout", False),
                    dialog("ExitConfirm", "ExitConfirm_Layout", True),
                    shop_popups(),
                    dialog("ShopMessageBox", "ShopMessageBox_Layout", False),
                ] + ([preview_hint()] if preview else [])}
    shop = {"name": "Gui_Shop", "components": [{"type": "GUIBase_Platform", "fields": {"m_Width": SW, "m_Height": SH}}],
            "children": [shop_menu(), equip_menu(), city_screens()]}
    tile_ref = {"ref": SHOP_ROOT + "/ShopMenu/Scroller_Layout/ScrollCentre/Scroll_Pivot/ShopTile"}
    components = [
        {"type": "GuiMainMenu"},
        {"type": "GuiShopMenu", "fields": {"ScrollBarPrefab": tile_ref}},
        {"type": "GuiEquipSelection", "fields": {"ScrollBarPrefab": tile_ref}},
    ] + ([{"type": "CityMenuPreview"}] if preview else [])
    return [
        {"name": "GuiManager", "components": [{"type": "GuiAudioSource"}, {"type": "ZKGuiManager", "fields": {"UILayer": 32}}]},
        {"name": "Fonts", "template": "fonts/Fonts"},
        {"name": "Menu", "components": components, "children": [shop, platform]},
    ]


def scene():
    """The city menu on its own, with a game (the player's data, the adverts) and the preview that opens its screens."""
    return {"$document": "scene", "objects": [
        {"name": "Game", "components": [{"type": "Game", "fields": {"StandaloneMission": False, "SetupServiceUrl": ""}}]},
        # without a map behind the menu something must clear the screen each frame; it draws nothing, since over
        # the map it would draw the whole city for the map's own camera to clear away
        {"name": "Backdrop", "components": [{"type": "Camera", "fields": {
            "depth": -1, "clearFlags": "SolidColor", "backgroundColor": [0.06, 0.07, 0.09], "cullingMask": 0}}]},
    ] + menu_objects(preview=True)}


# What tools/menu-options/make_menu_options.py adds (the options and help pivots, the options menu's owner) stays
# when this script runs again.
OPEN = [("Menu", "Gui_Shop")]
OPEN_COMPONENTS = [("Menu",)]


def main():
    doc = scene()
    if os.path.exists(OUT):
        with open(OUT, encoding="utf-8") as f:
            keep_foreign(json.load(f)["objects"], doc["objects"], OPEN, OPEN_COMPONENTS)
    # one-space indented, as this file has always been laid out
    write_json(OUT, doc, indent=1)
    print("wrote", OUT)


if __name__ == "__main__":
    main()

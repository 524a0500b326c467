#!/usr/bin/env python3
"""Adds the city map's dialog layouts (mission start and result, arena start and result, story, rewards, offers and
notices) to the "CityScreens" pivot of content/scenes/levels/City.json, and draws the pictures the dialogs load: the
atlas content/gui/CityPictures.* and its templates content/MissionPreviews/*.json, content/BriefingPortraits/*.json.
Standard library only.

Run from the repository root: python3 tools/city-dialogs/make_city_dialogs.py
The scene is read and written back: only the layouts named in LAYOUTS are replaced, everything else (other layouts
of the pivot, the map, its GUI) is kept, so the script can run after the city scene's own generator and again.
Where the scene has no GUI yet, a GUI manager, the fonts and a 480 x 270 platform holding the pivot are added, and
the "City" object gets its CityManager. Positions are layout units, y downwards, widget centres; children are
relative to their parent.
"""
import json
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from scene_json import put_own, write_json  # noqa: E402

SCENE = os.path.join("content", "scenes", "levels", "City.json")
PIVOT = "CityScreens"
PLATFORM = "Gui_CityScreens"
W, H = 480, 270
ATLAS = {"resource": "gui/GuiAtlas"}
AW, AH = 512.0, 256.0
RECTS = {"Panel": (2, 2, 128, 128), "Button": (134, 2, 128, 64), "ButtonDown": (266, 2, 128, 64), "Dot": (398, 2, 64, 64),
         "Bar": (70, 134, 192, 32), "White": (266, 134, 16, 16)}

DARK = [0.1, 0.11, 0.14, 0.95]
GREEN = [0.3, 0.7, 0.25, 1]
RED = [0.8, 0.2, 0.15, 1]
GOLD = [1.0, 0.8, 0.2, 1]
WHITE = [1, 1, 1, 1]


def tex(name):
    x, y, w, h = RECTS[name]
    return {"m_Material": ATLAS, "m_InTexPos": [x / AW, y / AH], "m_InTexSize": [w / AW, h / AH]}


def widget_fields(w, h, layer, sprite=None, colour=None, visible=True):
    # the layer under every drawn part of a dialog is its dim's
    f = {"m_Width": w, "m_Height": h, "m_GuiWidgetLayer": layer + 1}
    if sprite:
        f.update(tex(sprite))
    if colour:
        f["m_Color"] = colour
    if not visible:
        f["m_VisibleOnLayoutShow"] = False
    return {"type": "GUIBase_Widget", "fields": f}


def node(name, x, y, components, children=None, scale=None):
    t = {"position": [x, y, 0]}
    if scale:
        t["scale"] = [scale, scale, 1]
    o = {"name": name, "transform": t, "components": components}
    if children:
        o["children"] = children
    return o


def panel(name, x, y, w, h, colour=DARK, layer=0, children=None, visible=True, sprite="Panel"):
    return node(name, x, y, [widget_fields(w, h, layer, sprite, colour, visible)], children)


def sprite(name, x, y, w, h, colour=None, layer=1, visible=True, children=None):
    return node(name, x, y, [widget_fields(w, h, layer, "Panel", colour or [0.5, 0.5, 0.55, 1], visible), {"type": "GUIBase_Sprite"}], children)


def label(name, x, y, text="", text_id=0, scale=0.4, font="NewFont", layer=3, anchor=4, visible=True, colour=None):
    f = {"m_AnchorPoint": anchor, "m_Alignment": 0, "m_FontName": font, "m_LineSpace2": 0}
    if text_id:
        f["m_TextID"] = text_id
    else:
        f["m_Text"] = text
    return node(name, x, y, [widget_fields(1, 1, layer, colour=colour, visible=visible), {"type": "GUIBase_Label", "fields": f}], scale=scale)


def text_area(name, x, y, w, h, text="", layer=3):
    return node(name, x, y, [widget_fields(w, h, layer),
                             {"type": "GUIBase_TextArea", "fields": {"m_Text": text, "m_Alignment": "Center", "m_FontName": "NewFont",
                                                                      "m_LineSpace": 0.1, "m_TextScale": [0.36, 0.36]}}])


def button(name, x, y, text="", w=90, h=22, colour=None, visible=True, caption=None, text_id=0):
    fields = {"buttonDownSoundIn": {"resource": "sounds/gui/press"}, "buttonDownSoundOut": {"resource": "sounds/gui/release"}}
    kids = [label(caption or "Label", 0, 0, text, text_id, scale=0.36, layer=4)]
    return node(name, x, y, [widget_fields(w, h, 2, "Button", colour, visible), {"type": "GUIBase_Button", "fields": fields}], kids)


def close_button(x=240, y=238, name="ButtonClose", text="OK"):
    return button(name, x, y, text)


def layout(name, kids, layer=2):
    return {"name": name, "components": [{"type": "GuiAnimation"}, {"type": "GUIBase_Layout", "fields": {
        "m_LayoutLayer": layer, "m_InSound": {"resource": "sounds/gui/whoosh_in"}, "m_OutSound": {"resource": "sounds/gui/whoosh_out"}}}],
        "children": kids}


def dim():
    """Darkens all of what the dialog opens over, the map's HUD and status bar included (a widget's colour draws
    opaque: its see-through share is its fade)."""
    f = {"m_Width": W, "m_Height": H, "m_GuiWidgetLayer": 0, "m_Color": [0, 0, 0, 1], "m_FadeAlpha": 0.5}
    f.update(tex("White"))
    return node("Dim", W // 2, H // 2, [{"type": "GUIBase_Widget", "fields": f}])


def frame(w=400, h=230, caption=None):
    kids = [dim(), panel("Background", 240, 135, w, h)]
    if caption:
        kids.append(label("Title", 240, 135 - h / 2 + 14, caption, scale=0.5, font="Title"))
    return kids


def mission_start():
    return layout("MissionStart", frame(440, 250) + [
        label("Caption", 240, 26, "Day 1: Mission", scale=0.5, font="Title"),
        label("Objective", 240, 46, "Objective", scale=0.38, colour=GOLD),
        text_area("Description", 170, 96, 250, 70),
        sprite("MissionPreview", 170, 166, 120, 60, WHITE),
        label("DifficultyText", 170, 204, "Normal", scale=0.38),
        # the marker of a mission with a special reward says what it marks
        panel("Bonus", 240, 166, 26, 26, GOLD, layer=2, sprite="Dot", visible=False, children=[
            label("BonusCaption", 0, 22, "Special reward", scale=0.3, colour=GOLD, visible=False)]),
        label("WeaponCaption", 375, 64, "Recommended weapon", scale=0.32),
        sprite("WeaponPreview", 375, 100, 90, 44, WHITE),
        sprite("WeaponPreviewEmpty", 375, 100, 90, 44, [0.2, 0.2, 0.22, 1], layer=0, visible=False),
        label("WeaponName", 375, 132, "", scale=0.36),
        button("ButtonBuy", 375, 160, "Buy", colour=GOLD),
        button("ButtonOwnedEquipped", 375, 160, caption="Button_OwnedEquippedCaption", text_id=1010070, visible=False),
        button("ButtonEquip", 375, 190, "Equipment"),
        button("ButtonAccept", 310, 238, "Start", colour=GREEN),
        button("ButtonClose", 170, 238, "Back"),
    ])


def result_lines(first_money):
    rows = [("Time", "MissionTimeValue", None), ("Zombies killed", "KilledZombiesValue", None),
            ("Accuracy", "FireAccuracyValue", None), ("Injured", "InjuredValue", None),
            ("Wasted money", "WastedMoneyValue", None), ("Mission bonus" if first_money == "MissionBonusMoney" else "Money spent", None, first_money),
            ("Headshots", "HeadshotsValue", "HeadShotsMoney"), ("Limbs removed", "RemovedLimbsValue", "RemovedLimbsMoney"),
            ("Disintegrations", "DisintegrationsValue", "DesintegrationsMoney"), ("Money found", None, "MoneyFoundMoney")]
    kids = []
    for i, (title, value, money) in enumerate(rows):
        y = 62 + i * 15
        kids.append(label("Row%d" % (i + 1), 60, y, title, scale=0.32, anchor=3))
        if value:
            kids.append(label(value, 230, y, "", scale=0.32, anchor=5, visible=False))
        if money:
            kids.append(label(money, 320, y, "", scale=0.32, anchor=5, visible=False))
    kids += [label("XpTitle", 60, 218, "Experience", scale=0.36, anchor=3),
             label("MissionEarnedValue", 320, 218, "", scale=0.36, anchor=5, visible=False),
             panel("MissionEarnedXP", 340, 218, 12, 12, GREEN, layer=2, sprite="Dot", visible=False),
             label("TotalTitle", 60, 234, "Total", scale=0.4, anchor=3),
             label("ProfitTotalMoney", 320, 234, "", scale=0.42, anchor=5, visible=False),
             sprite("BestWeaponSprite", 400, 90, 80, 36, WHITE), sprite("BestGadgetSprite", 400, 140, 50, 36, WHITE),
             label("BestTitle", 400, 64, "Favourites", scale=0.3),
             close_button(400, 238, text="Continue")]
    return kids


def mission_result():
    return layout("MissionResult", frame(440, 260) + [
        label("CaptionResult", 240, 18, "", scale=0.55, font="Title"),
        text_area("Description", 240, 40, 380, 20),
    ] + result_lines("MissionBonusMoney"))


def arena_result():
    return layout("ArenaResult", frame(440, 260) + [
        label("Rank", 120, 20, "", scale=0.42), label("Score", 240, 20, "", scale=0.5, font="Title"),
        label("Waves", 360, 20, "", scale=0.42),
    ] + result_lines("MoneySpentMoney"))


def arena_start():
    cards = []
    for k in range(4):
        x = 75 + k * 110
        cards.append(panel("Arena%d" % (k + 1), x, 130, 100, 160, [0.18, 0.18, 0.22, 1], layer=1, children=[
            label("Caption", 0, -64, "", scale=0.38),
            sprite("Preview", 0, -20, 84, 42, WHITE),
            label("Score", 0, 26, "0", scale=0.4),
            button("ButtonAccept", 0, 60, "Play", w=80, colour=GREEN),
        ]))
    return layout("ArenaStart", frame(460, 250, "Arena") + cards + [
        close_button(240, 238, text="Back"),
        button("ButtonCloseVirtual", 448, 22, "X", w=22, h=22),
    ])


def story_chapter():
    return layout("StoryChapter", frame(420, 240) + [
        label("Caption", 240, 32, "", scale=0.55, font="Title"),
        sprite("Portrait_Sprite", 100, 120, 80, 100, WHITE),
        text_area("Description", 290, 115, 250, 120),
        label("PageText", 290, 196, "", scale=0.34),
        button("ButtonPrev", 200, 238, "<", w=40),
        button("ButtonNext", 380, 238, ">", w=40),
        close_button(290, 238, text="Close"),
    ])


def text_dialog(name, title):
    return layout(name, frame(340, 150, title) + [text_area("Description", 240, 132, 300, 80), close_button(240, 192)])


def double_reward():
    return layout("DoubleMoneyLayout", frame(300, 150, "Double your reward?") + [
        label("PreviousReward", 180, 120, "", scale=0.5), label("Arrow", 240, 120, ">", scale=0.5),
        label("NewReward", 300, 120, "", scale=0.5, colour=GOLD),
        button("ButtonCloseDoubleReward", 180, 180, "No"),
        button("ButtonAcceptDoubleReward", 300, 180, "Watch", colour=GREEN),
    ], layer=3)


def one_time_offer():
    return layout("OneTimeSaleOffer", frame(320, 190, "One-time offer") + [
        label("WeaponName", 240, 70, "", scale=0.45), panel("WeaponPicture", 240, 110, 120, 50, WHITE, layer=1),
        label("SaleOffLabel", 330, 80, "", scale=0.42, colour=RED),
        panel("Gold_Sprite", 190, 150, 14, 14, GOLD, layer=2, sprite="Dot"),
        panel("Money_Sprite", 190, 150, 14, 14, GREEN, layer=2, sprite="Dot"),
        label("Cost_Label", 230, 150, "", scale=0.45), label("Cost_Label2", 290, 150, "", scale=0.34),
        button("Buy_Button", 300, 200, "Buy", colour=GOLD), close_button(180, 200, text="Later"),
    ])


def advert(name, title, text):
    return layout(name, frame(320, 160, title) + [label("Text", 240, 125, text, scale=0.38), close_button(240, 185)])


def daily_reward():
    return layout("DailyReward", frame(300, 160, "Daily reward") + [
        # each prize says what it is under its amount: the gold the day's gold mission pays, the casino's chips
        panel("Reward1", 190, 120, 40, 40, GOLD, layer=1, sprite="Dot", children=[
            label("Reward1_Count", 0, 30, "", scale=0.42), label("Reward1_Caption", 0, 46, "Gold mission", scale=0.3)]),
        panel("Reward3", 290, 120, 40, 40, [0.6, 0.4, 0.9, 1], layer=1, sprite="Dot", children=[
            label("Reward3_Count", 0, 30, "", scale=0.42), label("Reward3_Caption", 0, 46, "Casino chips", scale=0.3)]),
        close_button(240, 190),
    ])


def promoted():
    return layout("Promoted", frame(320, 140, "Promotion!") + [
        label("Message", 240, 120, "", scale=0.4), label("Shop", 240, 145, "New goods in the shop", scale=0.34, colour=GOLD),
        close_button(240, 180),
    ], layer=3)


def special_reward():
    return layout("SpecialReward", frame(260, 150, "Special reward") + [
        panel("Reward1", 240, 110, 70, 40, WHITE, layer=1),
        label("Reward_Count", 240, 145, "", scale=0.45, colour=GOLD), label("Reward_Label", 240, 162, "", scale=0.36),
        close_button(240, 188),
    ], layer=3)


def new_version():
    return layout("NewVersionPopUp", frame(300, 130, "New version") + [
        label("Text", 240, 125, "A newer version is required.", scale=0.36), close_button(240, 170, text="Update")])


def layouts():
    return [
        mission_start(), mission_result(), arena_result(), arena_start(), story_chapter(),
        text_dialog("StoryEvent", "News"), text_dialog("SiteInfo", "Did you know?"), double_reward(), one_time_offer(),
        advert("TapJoyAdvert", "Free gold", "Complete offers to earn gold."),
        advert("HalloweenAdvert", "Halloween", "The dead wear pumpkins tonight."),
        advert("ChristmasAdvert", "Christmas", "Even zombies celebrate."),
        daily_reward(), new_version(), promoted(), special_reward(),
    ]


LAYOUTS = [l["name"] for l in layouts()]


def comp_types(o):
    return [c.get("type") for c in o.get("components", [])]


def walk(objects):
    for o in objects:
        yield o
        yield from walk(o.get("children", []))


def find_pivot(doc):
    for o in walk(doc["objects"]):
        if o.get("name") == PIVOT and "GUIBase_Pivot" in comp_types(o):
            return o
    return None


def platform_of(doc, pivot):
    for o in walk(doc["objects"]):
        if "GUIBase_Platform" in comp_types(o) and any(c is pivot for c in walk(o.get("children", []))):
            return o
    return None


def centred(layouts_, platform):
    """The layouts are drawn for 480 x 270; on a platform of another size they are moved to its centre."""
    fields = next((c.get("fields", {}) for c in platform.get("components", []) if c.get("type") == "GUIBase_Platform"), {}) if platform else {}
    dx, dy = (fields.get("m_Width", W) - W) / 2, (fields.get("m_Height", H) - H) / 2
    if dx or dy:
        for l in layouts_:
            l["transform"] = {"position": [dx, dy, 0]}
    return layouts_


def ensure_gui(doc):
    """The pivot where it is; else under the first platform; else a GUI of its own."""
    pivot = find_pivot(doc)
    if pivot is not None:
        return pivot
    pivot = {"name": PIVOT, "components": [{"type": "GuiAnimation"}, {"type": "GUIBase_Pivot"}], "children": []}
    platform = next((o for o in walk(doc["objects"]) if "GUIBase_Platform" in comp_types(o)), None)
    if platform is None:
        platform = {"name": PLATFORM, "components": [{"type": "GUIBase_Platform", "fields": {"m_Width": W, "m_Height": H}}], "children": []}
        doc["objects"].append(platform)
    platform.setdefault("children", []).append(pivot)
    if not any("ZKGuiManager" in comp_types(o) for o in walk(doc["objects"])):
        doc["objects"].insert(0, {"name": "GuiManager", "components": [{"type": "GuiAudioSource"}, {"type": "ZKGuiManager", "fields": {"UILayer": 32}}]})
    if not any(o.get("template") == "fonts/Fonts" for o in walk(doc["objects"])):
        doc["objects"].insert(1, {"name": "Fonts", "template": "fonts/Fonts"})
    return pivot


def ensure_city_manager(doc):
    city = next((o for o in doc["objects"] if o.get("name") == "City"), None)
    if city is None:
        raise SystemExit(SCENE + " has no root object \"City\"")
    for kind in ("CityManager", "CityCamera"):
        if kind not in comp_types(city):
            city.setdefault("components", []).append({"type": kind})


# The pictures the dialogs copy onto their previews and portraits, drawn into one atlas of their own.
PICTURES = "gui/CityPictures"
PW, PH = 512, 256
# name: (sky, ground, feature)
PREVIEWS = {"Level01": ((90, 110, 140), (70, 70, 60), "school"), "Underpass": ((40, 45, 55), (60, 60, 66), "tunnel"),
            "Ulicka01": ((150, 100, 70), (80, 60, 45), "alley"), "Mall": ((110, 120, 160), (90, 90, 100), "mall"),
            "Arena1": ((25, 25, 40), (55, 55, 70), "tunnel"), "Arena2": ((60, 70, 60), (40, 60, 35), "graves"),
            "Arena3": ((140, 60, 40), (90, 70, 50), "ring"), "Arena4": ((200, 215, 235), (240, 245, 250), "snow")}
# name: (background, skin, clothes)
PORTRAITS = {"Survivor": ((60, 50, 45), (220, 170, 130), (90, 110, 60)), "Trader": ((40, 60, 55), (190, 140, 100), (120, 60, 40))}


def picture_rects():
    rects = {}
    for i, name in enumerate(PREVIEWS):
        rects[name] = (4 + (i % 4) * 126, 4 + (i // 4) * 66, 120, 60)
    for i, name in enumerate(PORTRAITS):
        rects[name] = (4 + i * 86, 140, 80, 100)
    return rects


def paint_preview(sky, ground, feature, u, v):
    horizon = 0.62
    if v > horizon:
        road = abs(u - 0.5) < 0.04 + (v - horizon) * 0.5 and feature not in ("graves", "snow", "ring")
        stripe = road and abs(u - 0.5) < 0.006 + (v - horizon) * 0.02 and int(v * 40) % 2 == 0
        if stripe:
            return (230, 220, 120, 255)
        return tuple(int(c * (0.55 if road else 1.0)) for c in ground) + (255,)
    top = tuple(int(c * (0.6 + 0.4 * v / horizon)) for c in sky)
    if feature == "tunnel":
        d = ((u - 0.5) / 0.35) ** 2 + ((v - horizon) / 0.45) ** 2
        if 0.8 < d < 1.15:
            return (120, 115, 110, 255)
        if d <= 0.8:
            return (10, 10, 14, 255)
    elif feature == "graves":
        for x in (0.2, 0.45, 0.7):
            if abs(u - x) < 0.015 and v > horizon - 0.25 or abs(u - x) < 0.06 and abs(v - (horizon - 0.17)) < 0.02:
                return (170, 170, 160, 255)
    elif feature == "ring":
        if v > horizon - 0.18 and (int(u * 24) % 2 == 0 or v > horizon - 0.12):
            return (110, 80, 60, 255)
    elif feature == "snow":
        if v > horizon - 0.3 + 0.25 * abs(u - 0.5):
            return (230, 238, 248, 255)
    else:
        seed = {"school": 3, "alley": 7, "mall": 11}[feature]
        col = int(u * 10)
        height = 0.15 + ((col * seed * 37) % 10) / 22.0
        if v > horizon - height:
            window = (int(u * 60) % 3 == 1) and (int(v * 40) % 3 == 1)
            return (230, 200, 110, 255) if window else (35, 35, 45, 255)
    return top + (255,)


def paint_portrait(bg, skin, clothes, u, v):
    head = ((u - 0.5) / 0.22) ** 2 + ((v - 0.36) / 0.2) ** 2
    body = ((u - 0.5) / 0.42) ** 2 + ((v - 1.0) / 0.38) ** 2
    if head < 1:
        eye = abs(v - 0.34) < 0.025 and (abs(u - 0.42) < 0.03 or abs(u - 0.58) < 0.03)
        return (30, 30, 30, 255) if eye else skin + (255,)
    if body < 1:
        return clothes + (255,)
    return tuple(int(c * (0.7 + 0.3 * (1 - v))) for c in bg) + (255,)


def write_pictures():
    sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "gui-atlas"))
    from make_atlas import png  # noqa: E402
    rects = picture_rects()
    rows = [[0, 0, 0, 0] * PW for _ in range(PH)]
    for name, (x, y, w, h) in rects.items():
        for j in range(h):
            for i in range(w):
                u, v = (i + 0.5) / w, (j + 0.5) / h
                c = paint_preview(*PREVIEWS[name], u, v) if name in PREVIEWS else paint_portrait(*PORTRAITS[name], u, v)
                rows[y + j][(x + i) * 4:(x + i) * 4 + 4] = list(c)
    with open(os.path.join("content", PICTURES + ".png"), "wb") as f:
        f.write(png(PW, PH, rows))
    write_json(os.path.join("content", PICTURES + ".guimat"), {"shader": "Gui/Transparent", "mainTexture": "Gui/CityPictures",
                                                               "color": [1, 1, 1, 1], "renderQueue": 3000}, width=120)
    write_json(os.path.join("content", PICTURES + ".json"), {"texture": "Gui/CityPictures", "width": PW, "height": PH, "sprites": [
        {"name": n, "x": r[0], "y": r[1], "w": r[2], "h": r[3]} for n, r in rects.items()]}, width=120)
    return rects


def picture(path, rect):
    x, y, w, h = rect
    fields = {"m_Width": w, "m_Height": h, "m_GuiWidgetLayer": 1, "m_Material": {"resource": PICTURES},
              "m_InTexPos": [x / PW, y / PH], "m_InTexSize": [w / PW, h / PH]}
    doc = {"$document": "template", "root": {"name": os.path.basename(path), "components": [{"type": "GUIBase_Widget", "fields": fields}]}}
    write_json(os.path.join("content", path + ".json"), doc, width=120)


def main():
    with open(SCENE) as f:
        doc = json.load(f)
    pivot = ensure_gui(doc)
    pivot["children"] = put_own(pivot.get("children", []), centred(layouts(), platform_of(doc, pivot)))
    ensure_city_manager(doc)
    # laid out as the city scene's own generator and the casino's write it
    write_json(SCENE, doc)
    rects = write_pictures()
    for name in PREVIEWS:
        picture("MissionPreviews/" + name, rects[name])
    for name in PORTRAITS:
        picture("BriefingPortraits/" + name, rects[name])


if __name__ == "__main__":
    main()

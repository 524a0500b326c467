#!/usr/bin/env python3
"""Writes content/scenes/AccountHub.json: the account hub's GUI (main screen and section bar, login, register,
backup, friends and statistics screens and the six popups) on a 480 x 320 platform, with the hub's owner object.

Run from the repository root: python3 tools/account-hub/make_account_hub.py
The file is written whole each run, so running it again gives the same scene. Positions are layout units, y
downwards, widget centres; a child's position is relative to its parent. Widget names are the ones the hub's screens
look up; a missing one leaves that screen uninitialised.
"""
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from scene_json import write_json  # noqa: E402

OUT = os.path.join("content", "scenes", "AccountHub.json")
ATLAS = {"resource": "gui/GuiAtlas"}
PANEL = ([0.00390625, 0.0078125], [0.25, 0.5])
# a plain opaque square of the atlas (the panel's own texture lets what lies under it through)
WHITE = ([266 / 512, 134 / 256], [16 / 512, 16 / 256])
BUTTON = ([0.26171875, 0.0078125], [0.25, 0.25])
BUTTON_DOWN = ([0.51953125, 0.0078125], [0.25, 0.25])
ROOT = "AccountHub/Gui_AccountHub"
INK = [0.93, 0.9, 0.82, 1]
DIM = [0.7, 0.7, 0.66, 1]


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


def label(name, x, y, text="", text_id=0, font="NewFont", layer=4, color=None):
    f = {"m_AnchorPoint": 4, "m_Alignment": 0, "m_FontName": font, "m_LineSpace2": 0}
    if text_id:
        f["m_TextID"] = text_id
    else:
        f["m_Text"] = text
    return obj(name, x, y, [widget(1, 1, layer, color=color), {"type": "GUIBase_Label", "fields": f}])


def text_area(name, x, y, w, h, text=""):
    return obj(name, x, y, [widget(w, h, 4), {"type": "GUIBase_TextArea", "fields": {
        "m_Text": text, "m_Alignment": "Center", "m_FontName": "NewFont", "m_LineSpace": 0.1}}])


def panel(name, x, y, w, h, color, layer=0, children=None):
    return obj(name, x, y, [widget(w, h, layer, PANEL, color), {"type": "GUIBase_Sprite"}], children)


def button(path, name, x, y, text="", text_id=0, w=120, h=28, children=None, visible=True):
    """A button with down and hover sprites and a label; path is the layout's (or parent's) object path."""
    me = path + "/" + name
    fields = {
        "buttonDownSprite": {"ref": me + "/Down", "component": "GUIBase_Sprite"},
        "mouseOverSprite": {"ref": me + "/Over", "component": "GUIBase_Sprite"},
        "idleLabel": {"ref": me + "/Label", "component": "GUIBase_Widget"},
        "m_AutoColorLabels": True,
        "buttonDownSoundIn": {"resource": "sounds/gui/press"},
        "buttonDownSoundOut": {"resource": "sounds/gui/release"},
    }
    kids = [
        obj("Down", 0, 0, [widget(w, h, 1, BUTTON_DOWN, visible=False), {"type": "GUIBase_Sprite"}]),
        obj("Over", 0, 0, [widget(w, h, 1, BUTTON, [1, 1, 0.6, 1], visible=False), {"type": "GUIBase_Sprite"}]),
        label("Label", 0, 0, text, text_id, layer=3),
    ] + (children or [])
    return obj(name, x, y, [widget(w, h, 1, BUTTON, visible=visible), {"type": "GuiAnimation"}, {"type": "GUIBase_Button", "fields": fields}], kids)


def switch(path, name, x, y, caption):
    """An off/on pair of buttons with a caption to its right."""
    me = path + "/" + name

    def half(n, px, text, value):
        return obj(n, px, 0, [widget(34, 22, 1, BUTTON, visible=False), {"type": "GUIBase_Button", "fields": {
            "m_ParentWidget": {"ref": me, "component": "GUIBase_Switch"}, "m_ValueChangedInParent": value,
            "buttonDownSoundIn": {"resource": "sounds/gui/press"}}}],
            [label("L", 0, 0, text, layer=3)])
    return obj(name, x, y, [widget(70, 24, 0, BUTTON, [0, 0, 0, 0]), {"type": "GUIBase_Switch", "fields": {
        "m_Buttons": [{"ref": me + "/Off", "component": "GUIBase_Button"}, {"ref": me + "/On", "component": "GUIBase_Button"}]}}],
        [half("Off", 0, "Off", 1), half("On", 0, "On", 0), label("Caption", 105, 0, caption, color=DIM)])


def table(path, name, x, y, lines, step, line_children, line_w=400, line_h=24, line_button=False):
    """A list whose first line is copied below itself; every line carries the named children."""
    me = path + "/" + name
    line_path = me + "/Line"
    comps = [widget(line_w, line_h, 1, PANEL, [0.2, 0.22, 0.26, 0.9])]
    if callable(line_children):
        line_children = line_children(line_path)
    if line_button:
        comps.append({"type": "GUIBase_Button", "fields": {"mouseOverSprite": {"ref": line_path + "/Over", "component": "GUIBase_Sprite"},
                                                          "buttonDownSoundIn": {"resource": "sounds/gui/press"}}})
        line_children = [obj("Over", 0, 0, [widget(line_w, line_h, 1, PANEL, [0.45, 0.42, 0.2, 0.9], visible=False), {"type": "GUIBase_Sprite"}])] + line_children
    line = obj("Line", 0, 0, comps, line_children)
    return obj(name, x, y, [widget(1, 1, 0, PANEL, [0, 0, 0, 0]), {"type": "GUIBase_List", "fields": {
        "m_FirstListLine": {"ref": line_path, "component": "GUIBase_Widget"}, "m_NumOfLines": lines, "m_LinesOffset": [0, step]}}],
        [line])


def layout(name, children, layer=0):
    return {"name": name, "components": [{"type": "GuiAnimation"}, {"type": "GUIBase_Layout", "fields": {
        "m_InSound": {"resource": "sounds/gui/whoosh_in"}, "m_OutSound": {"resource": "sounds/gui/whoosh_out"},
        "m_LayoutLayer": layer}}], "children": children}


def pivot(name, layouts):
    return {"name": name, "components": [{"type": "GuiAnimation"}, {"type": "GUIBase_Pivot"}], "children": layouts}


def background(w=460, h=300, color=(0.11, 0.12, 0.14, 0.97), x=240, y=160):
    return panel("Background", x, y, w, h, list(color))


def backing(color=(0.07, 0.075, 0.09, 1)):
    """An opaque cover of the whole platform, so the screen this one opens over does not read through its panels."""
    return obj("Backing", 240, 160, [widget(480, 320, 0, WHITE, list(color)), {"type": "GUIBase_Sprite"}])


def caption(text, y=30):
    return label("Caption", 240, y, text, font="Title")


# ---- screens ----

def main_screen():
    p = ROOT + "/Main_Screen/Main_Layout"
    return pivot("Main_Screen", [layout("Main_Layout", [
        background(),
        caption("Account"),
        panel("UserPanel", 240, 78, 400, 50, [0.18, 0.2, 0.24, 0.95], layer=1),
        label("User_Label", 240, 68, text_id=2040010, font="Title"),
        label("Hint_Label", 240, 92, text_id=2040031, color=DIM),
        button(p, "Friends_Button", 120, 150, "Friends", w=150, h=34),
        button(p, "Stats_Button", 240, 150, "Statistics", w=150, h=34) | {"transform": {"position": [360, 150, 0]}},
        button(p, "Save_Button", 240, 150, "Backup", w=150, h=34) | {"transform": {"position": [120, 200, 0]}},
        # the screen hides it on every show (achievements open from the section bar); the log-in button takes its place
        button(p, "Archievements_Button", 360, 200, "Achievements", w=150, h=34, visible=False),
        button(p, "Login_Button", 240, 200, text_id=2040037, w=150, h=34) | {"transform": {"position": [360, 200, 0]}},
        button(p, "Back_Button", 240, 275, "Back", w=120),
    ])])


def section_bar():
    p = ROOT + "/ZuruVivad_Screen/ZuruVivad_Layout"
    names = [("Friends_Button", "Friends"), ("Archievements_Button", "Achievements"), ("Statistics_Button", "Statistics"),
             ("Login_Button", "Log in"), ("Backup_Button", "Backup"), ("Back_Button", "Back")]
    kids = [panel("Background", 240, 18, 480, 36, [0.08, 0.09, 0.1, 0.95])]
    for i, (n, t) in enumerate(names):
        kids.append(button(p, n, 42 + i * 79, 18, t, w=76, h=28))
    return pivot("ZuruVivad_Screen", [layout("ZuruVivad_Layout", kids)])


def login_screen():
    p = ROOT + "/Login_Screen/Login_Layout"
    return pivot("Login_Screen", [layout("Login_Layout", [
        backing(),
        background(360, 290, (0.13, 0.14, 0.17, 0.98)),
        caption("Sign in"),
        label("UserName_Caption", 240, 62, "User name", color=DIM),
        button(p, "Username_Button", 240, 84, "USER NAME", w=260, h=28),
        label("Pass_Caption", 240, 112, "Password", color=DIM),
        button(p, "Pass_Button", 240, 134, "PASSWORD", w=260, h=28),
        switch(p, "Remember_Switch", 150, 170, "Remember me"),
        switch(p, "AutoLogin_Switch", 150, 198, "Log in automatically"),
        button(p, "Login_Button", 310, 236, "Log in", w=110, h=30),
        button(p, "Create_Button", 180, 236, "New account", w=130, h=30),
        button(p, "Forgot_Button", 180, 272, "Forgot password", w=130, h=24),
        button(p, "Back_Button", 310, 272, "Back", w=110, h=24),
    ], layer=1)])


def register_screen():
    p = ROOT + "/Register_Screen/Register_Layout"

    def entry(header, header_text, name, x, y):
        return [label(header, x, y, header_text, color=DIM), button(p, name, x, y + 22, "", w=200, h=26)]
    kids = [background(), caption("New account", 24)]
    kids += entry("UserName_Header", "User name", "Username_Button", 125, 52)
    kids += entry("Email_Header", "E-mail", "Email_Button", 355, 52)
    kids += entry("Pass_Header", "Password", "Pass_Button", 125, 108)
    kids += entry("PassConfirm_Header", "Password again", "PassConfirm_Button", 355, 108)
    kids += [
        switch(p, "WantNews_Switch", 60, 176, "Send me news"),
        label("Hint_Label", 240, 212, "", color=[1, 0.45, 0.35, 1]),
        button(p, "EulaButton", 300, 176, "Licence", w=80, h=24),
        button(p, "PrivacyButton", 390, 176, "Privacy", w=80, h=24),
        button(p, "Back_Button", 150, 262, "Back", w=120, h=30),
        button(p, "Create_Button", 330, 262, "Create account", w=150, h=30),
    ]
    return pivot("Register_Screen", [layout("Register_Layout", kids)])


def backup_screen():
    p = ROOT + "/Backup_Screen/Backup_Layout"

    def line(_):
        return [label("01_name", -120, 0, "", color=DIM), label("02_local", 60, 0, ""), label("03_cloud", 150, 0, "")]
    return pivot("Backup_Screen", [layout("Backup_Layout", [
        background(),
        caption("Backup"),
        label("Local_Header", 300, 62, "This device", color=DIM),
        label("Cloud_Header", 390, 62, "Cloud", color=DIM),
        table(p, "Table", 240, 88, 5, 28, line, line_w=400),
        button(p, "Upload_Button", 140, 240, "Back up", w=140, h=30),
        button(p, "Download_Button", 340, 240, "Restore", w=140, h=30),
        button(p, "Back_Button", 240, 280, "Back", w=120, h=26),
    ])])


def friends_screen():
    p = ROOT + "/Friends_Screen/Friends_Layout"
    active = ROOT + "/Friends_Screen/ActiveFriends_Layout"
    pending = ROOT + "/Friends_Screen/PendingFriends_Layout"

    def active_line(_):
        return [label("01_name", -130, 0, ""), label("02_level", 20, 0, ""), label("03_missions", 80, 0, ""),
                label("04_last_online", 160, 0, "", color=DIM)]

    def pending_line(lp):
        return [label("01_name", -145, 0, ""), label("02_status", -15, 0, "", color=DIM),
                button(lp, "03_accept", 122, 0, "Accept", w=60, h=20), button(lp, "04_reject", 180, 0, "Reject", w=52, h=20)]
    return pivot("Friends_Screen", [
        layout("Friends_Layout", [
            background(),
            caption("Friends"),
            button(p, "Active_Button", 170, 62, "Friends", w=120, h=26),
            button(p, "Pending_Button", 310, 62, "Requests", w=120, h=26),
            button(p, "Prev_Button", 60, 240, "<", w=40, h=26),
            button(p, "Next_Button", 420, 240, ">", w=40, h=26),
            button(p, "AddFriend_Button", 240, 240, "Add friend", w=140, h=28),
            button(p, "Back_Button", 240, 280, "Back", w=120, h=26),
        ]),
        layout("ActiveFriends_Layout", [
            label("Name_Header", 110, 90, "Name", color=DIM), label("Level_Header", 260, 90, "Rank", color=DIM),
            label("Missions_Header", 320, 90, "Missions", color=DIM), label("Online_Header", 400, 90, "Last seen", color=DIM),
            table(active, "Table", 240, 112, 5, 24, active_line, line_w=420, line_h=22),
        ], layer=1),
        layout("PendingFriends_Layout", [
            label("Name_Header", 95, 90, "Name", color=DIM), label("Status_Header", 225, 90, "Status", color=DIM),
            table(pending, "Table", 240, 112, 5, 24, pending_line, line_w=420, line_h=22),
        ], layer=1),
    ])


def statistics_screen():
    p = ROOT + "/Statistics_Screen/Statistics_Layout"

    def line(_):
        return [label("01_name", -125, 0, "", color=DIM), label("02_player_value", 25, 0, ""),
                label("03_friend_value", 95, 0, ""), label("04_friend_name", 165, 0, "", color=DIM)]
    header = obj("Header", 240, 60, [widget(420, 20, 1, PANEL, [0, 0, 0, 0])], [
        label("01_name", -125, 0, "Statistic", color=DIM), label("02_player_value", 25, 0, "You", color=DIM),
        label("03_friend_value", 95, 0, text_id=2040304, color=DIM), label("04_friend_name", 165, 0, text_id=2040305, color=DIM)])
    return pivot("Statistics_Screen", [layout("Statistics_Layout", [
        background(),
        caption("Statistics", 26),
        header,
        table(p, "Table", 240, 82, 7, 22, line, line_w=420, line_h=20),
        button(p, "Prev_Button", 60, 245, "<", w=40, h=26),
        button(p, "Next_Button", 420, 245, ">", w=40, h=26),
        button(p, "SelectFriend_Button", 170, 245, "Compare", w=120, h=28),
        button(p, "Best_Button", 310, 245, "Best friends", w=120, h=28),
        button(p, "Back_Button", 240, 282, "Back", w=120, h=26),
    ])])


# ---- popups ----

def popup_box(w=320, h=180):
    """The popup's panel over a shade that dims the screen it covers."""
    return panel("Shade", 240, 160, 480, 320, [0, 0, 0, 0.55], children=[
        panel("Background", 0, 0, w, h, [0.09, 0.1, 0.13, 1.0])])


def popups():
    def path(pv, ly):
        return ROOT + "/" + pv + "/" + ly
    auth = path("Authentication_Dialog", "Authentication_Layout")
    confirm = path("Confirm_Dialog", "Confirm_Layout")
    msg = path("MessageBox_Dialog", "MessageBox_Layout")
    forgot = path("ForgotPasword_Dialog", "ForgotPasword_Layout")
    friend = path("AddNewFriend_Dialog", "AddNewFriend_Layout")
    select = path("SelectFriend_Dialog", "SelectFriend_Layout")

    def select_line(_):
        return [label("01_name", -90, 0, ""), label("02_level", 40, 0, "", color=DIM), label("03_missions", 80, 0, "", color=DIM),
                label("04_last_online", 120, 0, "", color=DIM)]
    return [
        pivot("Authentication_Dialog", [layout("Authentication_Layout", [
            popup_box(300, 140), label("Title", 240, 112, "Authentication", font="Title"),
            label("Text_Label", 240, 150, text_id=2040011), button(auth, "OK_Button", 240, 198, "OK")], layer=3)]),
        pivot("Confirm_Dialog", [layout("Confirm_Layout", [
            popup_box(), label("Caption_Label", 240, 95, "", font="Title"), text_area("Text_Label", 240, 145, 280, 60),
            button(confirm, "OK_Button", 175, 210, "OK"), button(confirm, "Cancel_Button", 305, 210, "Cancel")], layer=3)]),
        pivot("MessageBox_Dialog", [layout("MessageBox_Layout", [
            popup_box(), label("Caption_Label", 240, 95, "", font="Title"), label("Text_Label", 240, 145, ""),
            button(msg, "OK_Button", 240, 210, "OK")], layer=3)]),
        pivot("ForgotPasword_Dialog", [layout("ForgotPasword_Layout", [
            popup_box(), label("Caption", 240, 90, "Reset password", font="Title"),
            label("Hint", 240, 118, "We mail a reset link to the account's address.", color=DIM),
            button(forgot, "Username_Button", 240, 152, "", w=220, h=28),
            button(forgot, "OK_Button", 175, 210, "Send"), button(forgot, "Cancel_Button", 305, 210, "Cancel")], layer=3)]),
        pivot("AddNewFriend_Dialog", [layout("AddNewFriend_Layout", [
            popup_box(300, 160), label("Caption", 240, 100, "Add a friend", font="Title"),
            label("Hint", 240, 126, "Their user name:", color=DIM),
            button(friend, "Username_Button", 240, 156, "", w=220, h=28),
            button(friend, "OK_Button", 240, 206, "Send request")], layer=3)]),
        pivot("SelectFriend_Dialog", [layout("SelectFriend_Layout", [
            popup_box(360, 270), label("Caption", 240, 46, "Compare with", font="Title"),
            table(select, "Table", 240, 76, 6, 26, select_line, line_w=320, line_h=24, line_button=True),
            button(select, "Prev_Button", 100, 262, "<", w=40, h=26), button(select, "Next_Button", 380, 262, ">", w=40, h=26),
            button(select, "Back_Button", 240, 262, "Back", w=120, h=26)], layer=2)]),
    ]


def scene():
    platform = {"name": "Gui_AccountHub", "components": [{"type": "GUIBase_Platform", "fields": {"m_Width": 480, "m_Height": 320}}],
                "children": [main_screen(), section_bar(), login_screen(), register_screen(), backup_screen(), friends_screen(),
                             statistics_screen()] + popups()}
    return {"$document": "scene", "objects": [
        {"name": "GuiManager", "components": [{"type": "GuiAudioSource"}, {"type": "ZKGuiManager", "fields": {"UILayer": 32}}]},
        {"name": "Fonts", "template": "fonts/Fonts"},
        {"name": "AccountHub", "components": [{"type": "ZuruVivad"}, {"type": "AccountHubPreview"}], "children": [platform]},
    ]}


if __name__ == "__main__":
    write_json(OUT, scene())
    print("wrote", OUT)

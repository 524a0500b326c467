#!/usr/bin/env python3
"""Sets the shop's weapon and upgrade rows that the game cannot sell as they were authored, the weapons' low-ammunition
mark and the shotguns' damage of a whole shot.

Run from the repository root: python3 tools/shop-rows/patch_rows.py
The rows keep every other field; the content check (--check-content) holds what these settle: every sold weapon has
its pool and holds rounds to fight with, every sold upgrade is read by the game.
"""
import json
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from scene_json import write_json  # noqa: E402

ROOT = "."  # run from the folder that holds content/, as every generator is

# The melee weapons burn fuel a unit a strike; the HUD shows it in hundreds. Clip and reserve per upgrade level.
MELEE_FUEL = {
    "Chainsaw": [(100, 300), (120, 360), (140, 420)],
    "Propeller": [(100, 200), (120, 240), (140, 280)],
}
# The HUD blinks a weapon whose clip holds no more than its critical amount of cartridges: a quarter of the clip, so
# a clip of one or two blinks only when empty.
def critical_ammo(clip):
    return float(clip // 4)


# A shotgun's row gives the damage of a whole shot, which the weapon shares among its pellets (eight to a shot, the
# templates' default); the rows had been authored with a pellet's worth, so a blast dealt an eighth of it and a
# Remington 870 took ten close blasts to kill a rank-5 zombie. A pellet's damage per upgrade level:
PELLETS = 8
SHOTGUN_PELLET_DAMAGE = {
    "Lupara": [20.0, 23.0, 26.0],
    "Remington870": [16.0, 18.4, 20.8],
    "RemingtonTactics": [19.0, 21.8, 24.7],
    "Striker": [18.0, 20.7, 23.4],
    "KSG": [22.0, 25.3, 28.6],
}


# the boss's present is thrown by the boss only: the player never holds it
WEAPONS_NOT_SOLD = {"SantaPresent"}
# nothing in the game reads these yet
UPGRADES_NOT_SOLD = {"Health2", "UnlockAll"}


def rows(name):
    path = os.path.join(ROOT, "content", "_Settings", name)
    with open(path, encoding="utf-8") as f:
        return path, json.load(f)


def main():
    path, doc = rows("_WeaponSettings.json")
    for child in doc["root"]["children"]:
        fields = child["components"][0]["fields"]
        if fields["ID"] in WEAPONS_NOT_SOLD:
            fields["DISABLED"] = True
        for level, (clip, reserve) in zip(fields["Upgrades"], MELEE_FUEL.get(fields["ID"], [])):
            level["MaxAmmoInClip"] = clip
            level["MaxAmmoInWeapon"] = reserve
        for level, pellet in zip(fields["Upgrades"], SHOTGUN_PELLET_DAMAGE.get(fields["ID"], [])):
            level["Damage"] = round(PELLETS * pellet, 1)
        for level in fields["Upgrades"]:
            level["CriticalAmmo"] = critical_ammo(level["MaxAmmoInClip"])
    write_json(path, doc)
    path, doc = rows("_UpgradesSettings.json")
    for child in doc["root"]["children"]:
        fields = child["components"][0]["fields"]
        if fields["ID"] in UPGRADES_NOT_SOLD:
            fields["DISABLED"] = True
    write_json(path, doc)


if __name__ == "__main__":
    main()

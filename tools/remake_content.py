#!/usr/bin/env python3
"""Remakes all generated content in order, or checks that doing so changes nothing (standard library only).

Run from the repository root:
    python3 tools/remake_content.py            remakes content/ in place, every generator in turn
    python3 tools/remake_content.py --check    remakes a copy of content/ in a scratch folder and fails, naming the
                                               files, where the copy differs from content/
    python3 tools/remake_content.py --all      also the .NET generators first (fonts, sounds, models: slow)

Later generators add to documents earlier ones write (the HUD, the city menu, the city scene), so the order below is
the one the content was made in. Each generator also leaves content/ as it is when run alone on it. The levels'
generators bake lightmaps with tools/LightBake, which needs dotnet. Generators run with the folder holding content/
as their working folder, which is how --check points them at the scratch copy.
"""
import filecmp
import os
import shutil
import subprocess
import sys
import tempfile

TOOLS = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.dirname(TOOLS)

# .NET generators: their outputs are read by no Python generator, so they go first.
DOTNET = [
    ["sh", os.path.join(TOOLS, "FontGen", "make_fonts.sh")],
    ["dotnet", "run", "--project", os.path.join(TOOLS, "SoundGen"), "-c", "Release"],
    ["dotnet", "run", "--project", os.path.join(TOOLS, "ModelGen"), "-c", "Release"],
]

PYTHON = [
    "gui-atlas/make_atlas.py",
    "hud-layout/make_hud.py",
    "weapon-content/make_weapons.py",
    "AgentContent/generate.py",
    "ItemContent/generate.py",
    "ObjectContent/generate.py",
    "object-content/make_objects.py",
    "city-menu/make_city_menu.py",
    "shop-icons/make_shop_icons.py",
    "shop-rows/patch_rows.py",
    "city-scene/make_city.py",
    "city-dialogs/make_city_dialogs.py",
    "casino/make_casino.py",
    "menu-options/make_menu_options.py",
    "account-hub/make_account_hub.py",
    "levels/make_levels.py",
    "levels/make_arenas.py",
    "hud-arena/make_hud_arena.py",
    "hud-contest/make_hud_contest.py",
    "masks/make_masks.py",
]


def remake(root, dotnet):
    steps = (DOTNET if dotnet else []) + [[sys.executable, os.path.join(TOOLS, *p.split("/"))] for p in PYTHON]
    for step in steps:
        shown = ["python3" if a == sys.executable else os.path.relpath(a, REPO) if a.startswith(REPO) else a for a in step]
        print("remake_content:", " ".join(shown), flush=True)
        done = subprocess.run(step, cwd=root, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
        if done.returncode != 0:
            sys.stdout.write(done.stdout)
            sys.exit("remake_content: %s failed (exit %d)" % (step[-1], done.returncode))


def differences(a, b, rel=""):
    cmp = filecmp.dircmp(os.path.join(a, rel), os.path.join(b, rel))
    out = [os.path.join(rel, n) + " (only in content/)" for n in cmp.left_only]
    out += [os.path.join(rel, n) + " (only in the remake)" for n in cmp.right_only]
    for n in cmp.common_files:
        if not filecmp.cmp(os.path.join(a, rel, n), os.path.join(b, rel, n), shallow=False):
            out.append(os.path.join(rel, n))
    for d in cmp.common_dirs:
        out += differences(a, b, os.path.join(rel, d))
    return out


def main():
    args = set(sys.argv[1:])
    unknown = args - {"--check", "--all"}
    if unknown:
        sys.exit(__doc__)
    content = os.path.join(REPO, "content")
    if "--check" not in args:
        remake(REPO, "--all" in args)
        return
    with tempfile.TemporaryDirectory(prefix="remake_content_") as scratch:
        shutil.copytree(content, os.path.join(scratch, "content"))
        remake(scratch, "--all" in args)
        diff = sorted(differences(content, os.path.join(scratch, "content")))
    if diff:
        print("remake_content: the generators do not reproduce content/; edit the generator, not its output, and run "
              "python3 tools/remake_content.py. Different:")
        for d in diff:
            print("  content/" + d)
        sys.exit(1)
    print("remake_content: content/ is what the generators make")


if __name__ == "__main__":
    main()

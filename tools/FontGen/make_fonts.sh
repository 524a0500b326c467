#!/bin/sh
# Remakes the GUI's bitmap fonts under content/fonts/ from the DejaVu typefaces. Run from the folder holding content/
# (the repository root).
set -e
TTF=${DEJAVU_DIR:-/usr/share/fonts/truetype/dejavu}
run() { dotnet run --project "$(dirname "$0")" -c Release -- "$@" --out content/fonts; }
run --ttf "$TTF/DejaVuSans.ttf" --size 20 --name DejaVuSans_20
run --ttf "$TTF/DejaVuSans.ttf" --size 16 --name DejaVuSans_16
run --ttf "$TTF/DejaVuSans-Bold.ttf" --size 26 --name DejaVuSansBold_26 --digit-strip 1
run --ttf "$TTF/DejaVuSerif.ttf" --size 20 --name DejaVuSerif_20
# The text widgets draw from these, at a quarter of their size (Fonts.json's correction scale): the GUI's 480-unit
# platforms are shown 2.25 to 4 times enlarged at 1280x720 and 1920x1080, so glyphs made four times larger are drawn
# at or below the size they were made at, never blown up. The sizes above stay for the HUD's digit strip and tests.
run --ttf "$TTF/DejaVuSans.ttf" --size 64 --name DejaVuSans_64 --width 1024
run --ttf "$TTF/DejaVuSans.ttf" --size 80 --name DejaVuSans_80 --width 1024
run --ttf "$TTF/DejaVuSans-Bold.ttf" --size 104 --name DejaVuSansBold_104 --width 2048
run --ttf "$TTF/DejaVuSerif.ttf" --size 80 --name DejaVuSerif_80 --width 1024

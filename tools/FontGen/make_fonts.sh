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

#!/usr/bin/env python3
"""Writes the GUI test atlas and the fade texture under content/gui/ (standard library only).

Run from the repository root: python3 tools/gui-atlas/make_atlas.py
The atlas PNG carries the pixels; GuiAtlas.json carries each sprite's rectangle in pixels from the top-left corner.
"""
import json
import math
import os
import struct
import zlib

OUT = os.path.join("content", "gui")
SIZE = 256

# name: (x, y, w, h, paint)
SPRITES = {
    "Panel":      (0,   0,   128, 128, "panel"),
    "Button":     (128, 0,   128, 64,  "button"),
    "ButtonDown": (128, 64,  128, 64,  "button_down"),
    "Dot":        (0,   128, 64,  64,  "dot"),
    "Bar":        (64,  128, 192, 32,  "bar"),
    "Arrow":      (64,  160, 64,  64,  "arrow"),
    "White":      (240, 240, 16,  16,  "white"),
}


def png(width, height, rows):
    raw = b"".join(b"\x00" + bytes(r) for r in rows)

    def chunk(kind, data):
        c = kind + data
        return struct.pack(">I", len(data)) + c + struct.pack(">I", zlib.crc32(c) & 0xFFFFFFFF)

    ihdr = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", ihdr) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def paint(kind, u, v):
    """Colour at u, v in 0..1 inside a sprite's rectangle."""
    edge = min(u, v, 1 - u, 1 - v)
    if kind == "panel":
        return (40, 48, 64, 220) if edge > 0.04 else (180, 190, 210, 255)
    if kind == "button":
        shade = int(200 + 40 * (1 - v))
        return (shade, 120, 30, 255) if edge > 0.06 else (255, 230, 180, 255)
    if kind == "button_down":
        shade = int(130 + 30 * v)
        return (shade, 70, 20, 255) if edge > 0.06 else (255, 200, 140, 255)
    if kind == "dot":
        d = math.hypot(u - 0.5, v - 0.5)
        return (255, 255, 255, 255) if d < 0.45 else (0, 0, 0, 0)
    if kind == "bar":
        return (60, 200, 90, 255) if edge > 0.1 else (20, 80, 30, 255)
    if kind == "arrow":
        inside = v > 0.25 and v < 0.75 and u < 0.6 or (u >= 0.6 and abs(v - 0.5) < (1 - u) * 1.25)
        return (240, 220, 60, 255) if inside else (0, 0, 0, 0)
    return (255, 255, 255, 255)


def main():
    os.makedirs(OUT, exist_ok=True)
    pixels = [[0, 0, 0, 0] * SIZE for _ in range(SIZE)]
    for name, (x, y, w, h, kind) in SPRITES.items():
        for j in range(h):
            for i in range(w):
                c = paint(kind, (i + 0.5) / w, (j + 0.5) / h)
                row = pixels[y + j]
                row[(x + i) * 4:(x + i) * 4 + 4] = list(c)
    with open(os.path.join(OUT, "GuiAtlas.png"), "wb") as f:
        f.write(png(SIZE, SIZE, pixels))
    atlas = {
        "texture": "Gui/GuiAtlas",
        "width": SIZE,
        "height": SIZE,
        "sprites": [{"name": n, "x": x, "y": y, "w": w, "h": h} for n, (x, y, w, h, _) in SPRITES.items()],
    }
    with open(os.path.join(OUT, "GuiAtlas.json"), "w") as f:
        json.dump(atlas, f, indent=2)
        f.write("\n")
    black = [[0, 0, 0, 255] * 4 for _ in range(4)]
    with open(os.path.join(OUT, "Fade.png"), "wb") as f:
        f.write(png(4, 4, black))


if __name__ == "__main__":
    main()

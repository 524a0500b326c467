#!/usr/bin/env python3
"""Writes the GUI test atlas and the fade texture under content/gui/ (standard library only).

Run from the repository root: python3 tools/gui-atlas/make_atlas.py [document.json ...]
The atlas PNG carries the pixels; GuiAtlas.json carries each sprite's rectangle in pixels from the top-left corner.

Every sprite sits in a gutter of PAD pixels that repeats its own edge pixels, so a smoothly filtered quad that samples
up to its rectangle's edge blends only with its own colours, never with a neighbour's.

Scene documents name atlas sprites by texture position and size (m_InTexPos, m_InTexSize of widgets whose material is
the atlas). Documents given on the command line have those rewritten from the previous GuiAtlas.json to the new one.
"""
import json
import math
import os
import struct
import sys
import zlib

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from scene_json import write_json  # noqa: E402

OUT = os.path.join("content", "gui")
WIDTH = 512
HEIGHT = 256
PAD = 2

# name: (w, h, paint), packed in rows by falling height
SPRITES = {
    "Panel":      (128, 128, "panel"),
    "Button":     (128, 64,  "button"),
    "ButtonDown": (128, 64,  "button_down"),
    "Dot":        (64,  64,  "dot"),
    "Bar":        (192, 32,  "bar"),
    "Arrow":      (64,  64,  "arrow"),
    "White":      (16,  16,  "white"),
}


def pack():
    """Rows of cells (sprite plus its gutter on every side), tallest first; returns name -> (x, y, w, h) of the sprite."""
    order = sorted(SPRITES, key=lambda n: -SPRITES[n][1])
    placed = {}
    x = y = row_h = 0
    for name in order:
        w, h, _ = SPRITES[name]
        cw, ch = w + 2 * PAD, h + 2 * PAD
        if x + cw > WIDTH:
            x, y, row_h = 0, y + row_h, 0
        if y + ch > HEIGHT or cw > WIDTH:
            raise SystemExit("atlas %dx%d too small for %s" % (WIDTH, HEIGHT, name))
        placed[name] = (x + PAD, y + PAD, w, h)
        x += cw
        row_h = max(row_h, ch)
    return placed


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


def read_rects(path):
    """name -> (x, y, w, h) in texture units from an atlas description; empty when there is none."""
    try:
        with open(path) as f:
            a = json.load(f)
    except (OSError, ValueError):
        return {}
    W, H = a["width"], a["height"]
    return {s["name"]: (s["x"] / W, s["y"] / H, s["w"] / W, s["h"] / H) for s in a["sprites"]}


def remap(doc_path, old, new):
    """Rewrites the texture rectangles of atlas widgets in a scene document; returns how many were changed."""
    with open(doc_path) as f:
        doc = json.load(f)
    changed = [0]

    def same(a, b):
        return all(abs(p - q) < 1e-4 for p, q in zip(a, b))

    def visit(o):
        if isinstance(o, dict):
            for c in o.get("components", []):
                fields = c.get("fields", {})
                m = fields.get("m_Material")
                if not (isinstance(m, dict) and str(m.get("resource", "")).lower() == "gui/guiatlas"):
                    continue
                pos, size = fields.get("m_InTexPos"), fields.get("m_InTexSize")
                if pos is None or size is None:
                    continue
                for name, r in old.items():
                    if name in new and same(pos + size, r):
                        n = new[name]
                        fields["m_InTexPos"], fields["m_InTexSize"] = [n[0], n[1]], [n[2], n[3]]
                        changed[0] += n != r
                        break
                else:
                    print("%s: %s: texture rectangle %s %s is no atlas sprite" % (doc_path, o.get("name"), pos, size))
            for v in o.values():
                visit(v)
        elif isinstance(o, list):
            for v in o:
                visit(v)

    visit(doc)
    write_json(doc_path, doc)
    return changed[0]


def main():
    os.makedirs(OUT, exist_ok=True)
    desc = os.path.join(OUT, "GuiAtlas.json")
    old = read_rects(desc)
    placed = pack()
    pixels = [[0, 0, 0, 0] * WIDTH for _ in range(HEIGHT)]
    for name, (x, y, w, h) in placed.items():
        kind = SPRITES[name][2]
        for j in range(-PAD, h + PAD):
            for i in range(-PAD, w + PAD):
                # The gutter repeats the nearest edge pixel.
                ci, cj = min(max(i, 0), w - 1), min(max(j, 0), h - 1)
                c = paint(kind, (ci + 0.5) / w, (cj + 0.5) / h)
                row = pixels[y + j]
                row[(x + i) * 4:(x + i) * 4 + 4] = list(c)
    with open(os.path.join(OUT, "GuiAtlas.png"), "wb") as f:
        f.write(png(WIDTH, HEIGHT, pixels))
    atlas = {
        "texture": "Gui/GuiAtlas",
        "width": WIDTH,
        "height": HEIGHT,
        "sprites": [{"name": n, "x": x, "y": y, "w": w, "h": h} for n, (x, y, w, h) in
                    ((n, placed[n]) for n in SPRITES)],
    }
    write_json(desc, atlas)
    new = read_rects(desc)
    for doc in sys.argv[1:]:
        print("%s: %d texture rectangles moved" % (doc, remap(doc, old, new)))
    black = [[0, 0, 0, 255] * 4 for _ in range(4)]
    with open(os.path.join(OUT, "Fade.png"), "wb") as f:
        f.write(png(4, 4, black))


if __name__ == "__main__":
    main()

"""Builders for the engine's scene and template documents, shared by the content generators (standard library only).

A generator puts this folder on its import path:
    sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
"""
import json
import os


def write_json(path, doc):
    """Writes one document the way every generated file is laid out: two-space indent, a final newline."""
    folder = os.path.dirname(path)
    if folder:
        os.makedirs(folder, exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        json.dump(doc, f, indent=2)
        f.write("\n")


def res(path):
    return {"resource": path}


def ref(path, component=None):
    r = {"ref": path}
    if component:
        r["component"] = component
    return r


def comp(type_name, **fields):
    c = {"type": type_name}
    if fields:
        c["fields"] = fields
    return c


def _vector(v, digits):
    return v if digits is None else [round(x, digits) for x in v]


def obj(name, pos=None, components=None, children=None, rot=None, scale=None, active=None, tag=None, layer=None,
        static=None, digits=None):
    """An object node; with digits, positions and scales are rounded so sums of offsets do not write float noise."""
    o = {"name": name}
    if active is not None:
        o["active"] = active
    if tag:
        o["tag"] = tag
    if layer is not None:
        o["layer"] = layer
    if static is not None:
        o["static"] = static
    t = {}
    if pos is not None:
        t["position"] = _vector(pos, digits)
    if rot is not None:
        t["rotation"] = rot
    if scale is not None:
        t["scale"] = _vector(scale, digits)
    if t:
        o["transform"] = t
    if components:
        o["components"] = components
    if children:
        o["children"] = children
    return o

"""Builders for the engine's scene and template documents, shared by the content generators (standard library only).

A generator puts this folder on its import path:
    sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
"""
import json
import os


def write_json(path, doc, indent=2, width=None):
    """Writes one document with a final newline: indented (two spaces unless the file keeps another indent), or with
    width, each value on one line when it fits in that many columns and else one member per line. A file keeps one
    layout whichever of its generators writes it, so a generator run alone leaves its bytes as a run of all left them."""
    folder = os.path.dirname(path)
    if folder:
        os.makedirs(folder, exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        if width is None:
            json.dump(doc, f, indent=indent)
        else:
            f.write(_compact(doc, 0, 0, width))
        f.write("\n")


def _one_line(value):
    if isinstance(value, dict):
        return "{ " + ", ".join(json.dumps(k) + ": " + _one_line(v) for k, v in value.items()) + " }" if value else "{}"
    if isinstance(value, list):
        inner = ", ".join(_one_line(v) for v in value)
        return ("[ " + inner + " ]" if any(isinstance(v, (dict, list)) for v in value) else "[" + inner + "]") if value else "[]"
    return json.dumps(value)


def _compact(value, indent, prefix, width):
    one = _one_line(value)
    if not isinstance(value, (dict, list)) or not value or indent + prefix + len(one) <= width:
        return one
    pad = " " * (indent + 2)
    if isinstance(value, dict):
        items = [pad + json.dumps(k) + ": " + _compact(v, indent + 2, len(json.dumps(k)) + 2, width) for k, v in value.items()]
        return "{\n" + ",\n".join(items) + "\n" + " " * indent + "}"
    items = [pad + _compact(v, indent + 2, 0, width) for v in value]
    return "[\n" + ",\n".join(items) + "\n" + " " * indent + "]"


def find(nodes, path):
    """The node at a path of names from these nodes, or None."""
    for o in nodes:
        if o.get("name") == path[0]:
            return o if len(path) == 1 else find(o.get("children", []), path[1:])
    return None


def put_own(children, own, owned_names=None):
    """A list of children with a generator's own nodes in it: each put where its namesake stood, those new to the list
    at its end, and owned names it no longer makes taken out. Others' nodes keep their places, so a generator that
    patches a document others also write leaves the order a run of all of them left."""
    names = set(owned_names) if owned_names is not None else {n["name"] for n in own}
    names |= {n["name"] for n in own}
    by_name = {n["name"]: n for n in own}
    out, placed = [], set()
    for c in children:
        name = c.get("name")
        if name not in names:
            out.append(c)
        elif name in by_name and name not in placed:
            out.append(by_name[name])
            placed.add(name)
    return out + [n for n in own if n["name"] not in placed]


def keep_foreign(old_nodes, new_nodes, open_paths, open_components=(), dropped_types=()):
    """For a generator that writes a document whole that others then add to: at each open place (a path of names; ()
    for the top level) the old document's children that the new one lacks stay, after the new ones; on the objects
    at open_components, the old components of types the new object lacks stay (but never those of dropped_types)."""
    for path in open_paths:
        a = old_nodes if path == () else (find(old_nodes, path) or {}).get("children")
        b_node = None if path == () else find(new_nodes, path)
        if a is None or (path != () and b_node is None):
            continue
        b = new_nodes if path == () else b_node.setdefault("children", [])
        names = {c.get("name") for c in b}
        b.extend(c for c in a if c.get("name") not in names)
        if b_node is not None and not b_node["children"]:
            del b_node["children"]
    for path in open_components:
        a, b = find(old_nodes, path), find(new_nodes, path)
        if a is None or b is None:
            continue
        types = {c["type"] for c in b.get("components", [])} | set(dropped_types)
        extra = [c for c in a.get("components", []) if c.get("type") not in types]
        if extra:
            b.setdefault("components", []).extend(extra)
    return new_nodes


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

#!/usr/bin/python3
"""Imports furniture models from Debian's sweethome3d-furniture into the game's compact mesh
format (content/models/NAME.rzm), with a template per model (content/templates/furniture/) and
the credits table in content/CREDITS.md.

Run from the repository root:  /usr/bin/python3 tools/furniture/import.py [NAME ...]
Needs: apt-get install -y sweethome3d-furniture python3-open3d python3-pil python3-yaml
The format and the budgets are in docs/furniture.md.
"""
import io, math, os, re, struct, sys, zipfile, zlib
import numpy as np
import open3d as o3d
import yaml
from PIL import Image

LIB_DIR = "/usr/share/sweethome3d/furniture"
HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))
MODELS_OUT = os.path.join(ROOT, "content", "models")
TEMPLATES_OUT = os.path.join(ROOT, "content", "templates", "furniture")
CREDITS = os.path.join(ROOT, "content", "CREDITS.md")
LICENCES = {"BlendSwap-CC-0": "CC0 / public domain", "BlendSwap-CC-BY": "CC BY 3.0 (https://creativecommons.org/licenses/by/3.0/)"}
CREASE_COS = math.cos(math.radians(45))   # sharper edges than this keep their own normals
AMBIENT_FLOOR = 0.72                      # baked ambient: vertex brightness at the floor ...
AMBIENT_HEIGHT = 0.6                      # ... rising to 1 this high (metres)


class Library:
    def __init__(self, name):
        self.name = name
        self.zip = zipfile.ZipFile(os.path.join(LIB_DIR, name + ".sh3f"))
        self.entries = {}
        text = self.zip.read("PluginFurnitureCatalog.properties").decode("latin-1")
        props = {}
        for line in text.splitlines():
            m = re.match(r"(\w+)#(\d+)=(.*)", line.strip())
            if m:
                props.setdefault(int(m.group(2)), {})[m.group(1)] = m.group(3)
        for e in props.values():
            folder = e["model"].split("/")[2]
            self.entries[folder] = e

    def read(self, path):
        return self.zip.read(path.lstrip("/"))


def parse_mtl(lib, folder, mtl_name):
    mats, cur = {}, None
    try:
        text = lib.read(f"{folder}/{mtl_name}").decode("latin-1")
    except KeyError:
        return mats
    for line in text.splitlines():
        p = line.split()
        if not p:
            continue
        if p[0] == "newmtl":
            cur = mats.setdefault(" ".join(p[1:]), {"Kd": (0.8, 0.8, 0.8), "map": None, "d": 1.0})
        elif cur is None:
            continue
        elif p[0] == "Kd":
            cur["Kd"] = tuple(float(x) for x in p[1:4])
        elif p[0] == "d":
            cur["d"] = float(p[1])
        elif p[0] == "map_Kd":
            cur["map"] = " ".join(p[1:])
    return mats


def load_texture(lib, folder, name, cache):
    key = (folder, name)
    if key not in cache:
        try:
            img = Image.open(io.BytesIO(lib.read(f"{folder}/{name}"))).convert("RGB")
            # Small: a vertex colour only needs the colour of the area around it.
            img = img.resize((32, 32), Image.BOX)
            cache[key] = np.asarray(img, dtype=np.float32) / 255.0
        except Exception:
            cache[key] = None
    return cache[key]


def parse_obj(lib, folder, entry):
    """Returns positions (n,3) and per-material lists of (position index, colour) triangles."""
    obj_path = entry["model"].lstrip("/").split("/", 1)[1]
    text = lib.read(f"{folder}/{os.path.basename(obj_path)}").decode("latin-1")
    pos, uvs = [], []
    mats, textures = {}, {}
    groups = {}  # material -> list of triangles, each ((pi, colour), x3)
    cur = None
    for line in text.splitlines():
        p = line.split()
        if not p:
            continue
        t = p[0]
        if t == "v":
            pos.append([float(p[1]), float(p[2]), float(p[3])])
        elif t == "vt":
            uvs.append([float(p[1]), float(p[2]) if len(p) > 2 else 0.0])
        elif t == "mtllib":
            mats.update(parse_mtl(lib, folder, " ".join(p[1:])))
        elif t == "usemtl":
            cur = " ".join(p[1:])
        elif t == "f":
            corners = []
            for c in p[1:]:
                idx = c.split("/")
                vi = int(idx[0]); vi = vi - 1 if vi > 0 else len(pos) + vi
                ti = None
                if len(idx) > 1 and idx[1]:
                    ti = int(idx[1]); ti = ti - 1 if ti > 0 else len(uvs) + ti
                corners.append((vi, ti))
            m = mats.get(cur, {"Kd": (0.8, 0.8, 0.8), "map": None, "d": 1.0})
            tex = load_texture(lib, folder, m["map"], textures) if m["map"] else None
            cols = []
            for vi, ti in corners:
                col = np.array(m["Kd"], dtype=np.float32)
                if tex is not None and ti is not None and ti < len(uvs):
                    u, v = uvs[ti]
                    x = int((u % 1.0) * 32) % 32
                    y = int((1.0 - (v % 1.0)) * 32) % 32
                    col = col * tex[y, x] if m["Kd"] != (0, 0, 0) else tex[y, x]
                cols.append(col)
            g = groups.setdefault(cur, [])
            for k in range(1, len(corners) - 1):  # fan: quads and polygons into triangles
                g.append(((corners[0][0], cols[0]), (corners[k][0], cols[k]), (corners[k + 1][0], cols[k + 1])))
    return np.array(pos, dtype=np.float64), groups


def place(pos, entry):
    """Catalog rotation, then scale to the catalog's size in metres, centred on X/Z, standing on y = 0."""
    if "modelRotation" in entry:
        r = np.array([float(x) for x in entry["modelRotation"].split()]).reshape(3, 3)
        pos = pos @ r.T
    lo, hi = pos.min(axis=0), pos.max(axis=0)
    size = np.array([float(entry["width"]), float(entry["height"]), float(entry["depth"])]) / 100.0
    scale = size / np.maximum(hi - lo, 1e-9)
    out = (pos - lo) * scale
    out[:, 0] -= size[0] / 2
    out[:, 2] -= size[2] / 2
    # The library is right-handed with the front towards +Z; the game is left-handed with +Z
    # forward: mirroring X keeps both up and front (the winding is turned over below).
    out[:, 0] = -out[:, 0]
    return out


def decimate(pos, tris, budget):
    """One material's triangles: colours per position index, quadric decimation to the budget."""
    index, verts, cols, faces = {}, [], [], []
    for tri in tris:
        f = []
        for pi, col in tri:
            if pi not in index:
                index[pi] = len(verts)
                verts.append(pos[pi])
                cols.append(col)
            f.append(index[pi])
        if f[0] != f[1] and f[1] != f[2] and f[0] != f[2]:
            faces.append(f)
    if not faces:
        return np.zeros((0, 3)), np.zeros((0, 3)), np.zeros((0, 3), dtype=np.int64)
    mesh = o3d.geometry.TriangleMesh(o3d.utility.Vector3dVector(np.array(verts)), o3d.utility.Vector3iVector(np.array(faces)))
    mesh.vertex_colors = o3d.utility.Vector3dVector(np.clip(np.array(cols, dtype=np.float64), 0, 1))
    mesh.remove_duplicated_vertices()
    mesh.remove_degenerate_triangles()
    if len(mesh.triangles) > budget:
        mesh = mesh.simplify_quadric_decimation(target_number_of_triangles=max(4, budget))
        mesh.remove_degenerate_triangles()
        mesh.remove_unreferenced_vertices()
    return np.asarray(mesh.vertices), np.asarray(mesh.vertex_colors), np.asarray(mesh.triangles)


def split_normals(v, c, t):
    """Per-corner normals that are smooth across soft edges and split at creases."""
    a, b, d = v[t[:, 0]], v[t[:, 1]], v[t[:, 2]]
    fn = np.cross(b - a, d - a)
    area = np.linalg.norm(fn, axis=1)
    keep = area > 1e-12
    t, fn, area = t[keep], fn[keep], area[keep]
    unit = fn / area[:, None]
    around = [[] for _ in range(len(v))]
    for fi, f in enumerate(t):
        for vi in f:
            around[vi].append(fi)
    out_v, out_n, out_c, out_t, seen = [], [], [], [], {}
    for fi, f in enumerate(t):
        tri = []
        for vi in f:
            n = np.zeros(3)
            for fj in around[vi]:
                if np.dot(unit[fi], unit[fj]) >= CREASE_COS:
                    n += fn[fj]
            n /= max(np.linalg.norm(n), 1e-12)
            key = (vi, tuple(np.round(n * 64).astype(int)))
            if key not in seen:
                seen[key] = len(out_v)
                out_v.append(v[vi]); out_n.append(n); out_c.append(c[vi])
            tri.append(seen[key])
        out_t.append(tri)
    return np.array(out_v), np.array(out_n), np.array(out_c), np.array(out_t, dtype=np.int64)


def colliders(v, mode, clear):
    lo, hi = v.min(axis=0), v.max(axis=0)
    whole = [((lo + hi) / 2, hi - lo)]
    if mode == "none":
        return []
    if mode != "table":
        return whole
    boxes = []
    top = v[v[:, 1] >= clear]
    if len(top):
        tlo, thi = top.min(axis=0), top.max(axis=0)
        tlo[1] = clear
        boxes.append(((tlo + thi) / 2, thi - tlo))
    legs = v[v[:, 1] < clear]
    centre = (lo + hi) / 2
    for sx in (-1, 1):
        for sz in (-1, 1):
            q = legs[((legs[:, 0] - centre[0]) * sx > 0) & ((legs[:, 2] - centre[2]) * sz > 0)]
            if len(q) < 3:
                continue
            qlo, qhi = q.min(axis=0), q.max(axis=0)
            qlo[1] = 0.0
            qhi[1] = clear
            boxes.append(((qlo + qhi) / 2, np.maximum(qhi - qlo, 0.02)))
    return boxes or whole


def write_rzm(path, v, n, c, t, boxes):
    lo, hi = v.min(axis=0), v.max(axis=0)
    span = np.maximum(hi - lo, 1e-6)
    q = np.round((v - lo) / span * 65535).astype("<u2")
    nn = np.clip(np.round(n * 127), -127, 127).astype("i1")
    cc = np.clip(np.round(c * 255), 0, 255).astype("u1")
    cc = np.concatenate([cc, np.full((len(cc), 1), 255, dtype="u1")], axis=1)
    wide = len(v) > 65535
    body = struct.pack("<IIHH", len(v), len(t), len(boxes), 1 if wide else 0)
    body += struct.pack("<6f", *lo, *hi)
    for centre, size in boxes:
        body += struct.pack("<6f", *centre, *size)
    body += q.tobytes() + nn.tobytes() + cc.tobytes()
    body += t.astype("<u4" if wide else "<u2").tobytes()
    with open(path, "wb") as f:
        f.write(b"RZM1" + zlib.compress(body, 9))


def fmt(x):
    s = f"{x:.3f}".rstrip("0").rstrip(".")
    return "0" if s in ("-0", "") else s


def vec(a):
    return "[" + ", ".join(fmt(x) for x in a) + "]"


def write_template(wanted, boxes, v):
    name = wanted["name"]
    lo, hi = v.min(axis=0), v.max(axis=0)
    radius = 0.5 * math.hypot(hi[0] - lo[0], hi[2] - lo[2]) * 0.8
    lines = [
        f"# {name}: imported from {wanted['from']} by tools/furniture/import.py; rerun the tool rather than edit.",
        f"# {fmt(hi[0]-lo[0])} x {fmt(hi[1]-lo[1])} x {fmt(hi[2]-lo[2])} m, front towards +Z, standing on its origin.",
        f"name: {name}",
        "layer: 10",
        "components:",
        "  - type: MeshRenderer",
        "    mesh: None",
        f"    model: {name}",
        "    isStatic: true",
    ]
    if wanted.get("double"):
        lines.append("    material: { doubleSided: true }")
    if wanted.get("shadow", True):
        lines += ["    castsBlobShadow: true", f"    blobShadowRadius: {fmt(radius)}"]
    if boxes:
        # The first box on the piece itself: an object with a collider is never taken for its
        # render mesh by the navigation baker.
        centre, size = boxes[0]
        lines += ["  - type: BoxShape", f"    center: {vec(centre)}", f"    size: {vec(size)}"]
    if len(boxes) > 1:
        lines.append("children:")
        for i, (centre, size) in enumerate(boxes[1:], 1):
            lines += [f"  - name: Collider{i}", "    layer: 10", "    components:",
                      "      - type: BoxShape", f"        center: {vec(centre)}", f"        size: {vec(size)}"]
    os.makedirs(TEMPLATES_OUT, exist_ok=True)
    with open(os.path.join(TEMPLATES_OUT, name + ".yaml"), "w") as f:
        f.write("\n".join(lines) + "\n")


def import_one(wanted, libs):
    lib_name, folder = wanted["from"].split("/", 1)
    lib = libs.setdefault(lib_name, Library(lib_name))
    entry = lib.entries[folder]
    folder_path = entry["model"].lstrip("/").rsplit("/", 1)[0]
    pos, groups = parse_obj(lib, folder_path, entry)
    pos = place(pos, entry)
    total = sum(len(g) for g in groups.values())
    budget = wanted.get("tris", 400)
    parts_v, parts_c, parts_t, base = [], [], [], 0
    for tris in groups.values():
        share = max(8, int(round(budget * len(tris) / max(total, 1))))
        v, c, t = decimate(pos, tris, share)
        if len(t) == 0:
            continue
        parts_v.append(v); parts_c.append(c); parts_t.append(t + base); base += len(v)
    v, c, t = np.concatenate(parts_v), np.concatenate(parts_c), np.concatenate(parts_t)
    if len(t) > budget * 1.05:
        # Many small materials each kept a few triangles: one more pass over the whole piece.
        mesh = o3d.geometry.TriangleMesh(o3d.utility.Vector3dVector(v), o3d.utility.Vector3iVector(t))
        mesh.vertex_colors = o3d.utility.Vector3dVector(c)
        mesh = mesh.simplify_quadric_decimation(target_number_of_triangles=budget)
        mesh.remove_degenerate_triangles()
        mesh.remove_unreferenced_vertices()
        v, c, t = np.asarray(mesh.vertices), np.asarray(mesh.vertex_colors), np.asarray(mesh.triangles)
    t = t[:, [0, 2, 1]]  # the X mirror turned the winding over
    v, n, c, t = split_normals(v, c, t)
    v[:, 1] -= v[:, 1].min()  # decimation may have taken the lowest points: stand on y = 0 again
    # A baked ambient term: darker towards the floor, where less light reaches.
    y = np.clip(v[:, 1] / AMBIENT_HEIGHT, 0, 1)
    c = c * (AMBIENT_FLOOR + (1 - AMBIENT_FLOOR) * (y * y * (3 - 2 * y)))[:, None]
    boxes = colliders(v, wanted.get("collider", "box"), wanted.get("clear", 0.0))
    os.makedirs(MODELS_OUT, exist_ok=True)
    out = os.path.join(MODELS_OUT, wanted["name"] + ".rzm")
    write_rzm(out, v, n, c, t, boxes)
    write_template(wanted, boxes, v)
    creator = entry.get("creator", "unknown")
    print(f"{wanted['name']:14s} {wanted['from']:42s} {total:6d} -> {len(t):5d} tris {len(v):5d} verts {os.path.getsize(out):7d} B  {len(boxes)} box")
    return (wanted["name"], entry.get("name", folder), lib_name, folder, creator)


def icosphere(subdiv):
    t = (1 + 5 ** 0.5) / 2
    v = [(-1, t, 0), (1, t, 0), (-1, -t, 0), (1, -t, 0), (0, -1, t), (0, 1, t), (0, -1, -t), (0, 1, -t),
         (t, 0, -1), (t, 0, 1), (-t, 0, -1), (-t, 0, 1)]
    f = [(0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
         (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1)]
    v = [np.array(p) / np.linalg.norm(p) for p in v]
    for _ in range(subdiv):
        mid, nf = {}, []
        def m(a, b):
            k = (min(a, b), max(a, b))
            if k not in mid:
                p = v[a] + v[b]
                mid[k] = len(v); v.append(p / np.linalg.norm(p))
            return mid[k]
        for a, b, c in f:
            ab, bc, ca = m(a, b), m(b, c), m(c, a)
            nf += [(a, ab, ca), (b, bc, ab), (c, ca, bc), (ab, bc, ca)]
        f = nf
    return np.array(v), np.array(f)


def make_tree():
    """A low-poly garden tree of our own: a six-sided trunk and three lumpy balls of leaves."""
    rnd = np.random.default_rng(14)
    vs, cs, ts, base = [], [], [], 0
    def add(v, col, f):
        nonlocal base
        vs.append(v); cs.append(col); ts.append(f + base); base += len(v)
    # trunk: a tapered prism, 0.16 m radius at the foot
    k, ring = 6, []
    for y, r in ((0.0, 0.17), (2.3, 0.11)):
        for i in range(k):
            a = 2 * math.pi * i / k
            ring.append((r * math.cos(a), y, r * math.sin(a)))
    f = []
    for i in range(k):
        j = (i + 1) % k
        f += [(i, j, k + j), (i, k + j, k + i)]
    add(np.array(ring), np.tile([0.42, 0.29, 0.18], (2 * k, 1)), np.array(f))
    sv, sf = icosphere(1)
    for centre, radius, col in (((0, 2.9, 0), 1.25, (0.31, 0.55, 0.23)), ((0.7, 2.5, 0.3), 0.8, (0.37, 0.62, 0.26)),
                                ((-0.4, 3.6, -0.3), 0.72, (0.43, 0.68, 0.30))):
        lump = sv * radius * (1 + 0.12 * rnd.standard_normal((len(sv), 1)))
        shade = np.clip(np.array(col) * (0.85 + 0.3 * rnd.random((len(sv), 1))), 0, 1)
        add(lump + np.array(centre), shade, sf)
    v, c, t = np.concatenate(vs), np.concatenate(cs), np.concatenate(ts)
    # Faces out by the right-hand rule; the game's rule is the mirror of it.
    centre = v[t].mean(axis=1)
    n = np.cross(v[t[:, 1]] - v[t[:, 0]], v[t[:, 2]] - v[t[:, 0]])
    outward = centre - np.array([[0, 2.9, 0]]) * (centre[:, 1:2] > 1.5)
    outward[centre[:, 1] <= 1.5] = centre[centre[:, 1] <= 1.5] * np.array([1, 0, 1])
    flip = (n * outward).sum(axis=1) < 0
    t[flip] = t[flip][:, [0, 2, 1]]
    t = t[:, [0, 2, 1]]
    v, n, c, t = split_normals(v, c, t)
    boxes = [(np.array([0, 1.1, 0]), np.array([0.34, 2.2, 0.34]))]
    write_rzm(os.path.join(MODELS_OUT, "Tree.rzm"), v, n, c, t, boxes)
    write_template({"name": "Tree", "from": "our own (procedural)"}, boxes, v)
    print(f"Tree           procedural {len(t)} tris {len(v)} verts")


def write_credits(rows):
    begin, end = "<!-- furniture: begin (tools/furniture/import.py) -->", "<!-- furniture: end -->"
    table = [begin, "## Furniture models (`content/models/`, `content/templates/furniture/`)", "",
             "Imported by `tools/furniture/import.py` from Debian's `sweethome3d-furniture` 1.8 (decimated, "
             "materials baked to vertex colours). Blend Swap models cleaned and converted by Emmanuel Puybaret; "
             "the author of each is named in the package's catalog.", "",
             "| File | Model | Library | Author | Licence |", "|---|---|---|---|---|"]
    for name, title, lib, folder, creator in rows:
        table.append(f"| `models/{name}.rzm` | {title} (`{folder}`) | {lib}.sh3f | {creator} | {LICENCES.get(lib, '?')} |")
    table.append("| `models/Tree.rzm` | Garden tree, made by the tool itself | (none) | our own work | CC0 1.0 |")
    table.append(end)
    text = open(CREDITS).read()
    block = "\n".join(table)
    if begin in text:
        text = re.sub(re.escape(begin) + ".*?" + re.escape(end), lambda _: block, text, flags=re.S)
    else:
        text = text.rstrip("\n") + "\n\n" + block + "\n"
    open(CREDITS, "w").write(text)


def main():
    wanted_models = yaml.safe_load(open(os.path.join(HERE, "models.yaml")))
    only = set(sys.argv[1:])
    libs, rows = {}, []
    for wanted in wanted_models:
        if only and wanted["name"] not in only:
            continue
        rows.append(import_one(wanted, libs))
    if not only or "Tree" in only:
        make_tree()
    if not only:
        write_credits(rows)


if __name__ == "__main__":
    main()

#!/usr/bin/env python3
"""Writes the demo's LOD field into a content folder: the template Field.prefab (a ground, 2,500 LOD groups in a
50 x 50 grid 10 m apart, the scene environment component holding the groups and the grass component reading
meadow.bytes) and the meshes of the groups' three levels and of the grass blades' three levels.
Every second group streams its meshes from the bundle; the others hold them. Usage: make-lod-field.py FOLDER"""
import json, math, os, sys

X0, Z0, SIDE, STEP = 1000.0, 0.0, 50, 10.0
BUNDLE = "demo/lod.ab"
LEAVE = (30.0, 70.0, 160.0)


def oriented(verts, tris, outward):
    """Triangles wound so that cross(b - a, c - a) points along outward(a, b, c): the engine's front faces."""
    out = []
    for a, b, c in tris:
        pa, pb, pc = verts[a], verts[b], verts[c]
        u = [pb[i] - pa[i] for i in range(3)]
        v = [pc[i] - pa[i] for i in range(3)]
        n = (u[1] * v[2] - u[2] * v[1], u[2] * v[0] - u[0] * v[2], u[0] * v[1] - u[1] * v[0])
        o = outward(pa, pb, pc)
        out += [a, b, c] if sum(n[i] * o[i] for i in range(3)) > 0 else [a, c, b]
    return out


def centroid_out(pa, pb, pc):
    return [(pa[i] + pb[i] + pc[i]) / 3 - (0.5 if i == 1 else 0) for i in range(3)]


def mesh(verts, tris, normals):
    return {"vertices": [round(x, 5) for v in verts for x in v], "normals": [round(x, 5) for v in normals for x in v],
            "triangles": tris}


def rock_hi():
    """A sphere of radius 0.5 standing on the ground (centre at y 0.5)."""
    rings, segs, verts, norms, tris = 8, 14, [], [], []
    for r in range(rings + 1):
        th = math.pi * r / rings
        for s in range(segs):
            ph = 2 * math.pi * s / segs
            n = (math.sin(th) * math.cos(ph), math.cos(th), math.sin(th) * math.sin(ph))
            verts.append((n[0] * 0.5, n[1] * 0.5 + 0.5, n[2] * 0.5))
            norms.append(n)
    for r in range(rings):
        for s in range(segs):
            a, b = r * segs + s, r * segs + (s + 1) % segs
            c, d = a + segs, b + segs
            tris += [(a, b, d), (a, d, c)]
    tris = [t for t in tris if len(set(verts[i] for i in t)) == 3]
    return mesh(verts, oriented(verts, tris, centroid_out), norms)


def faceted(verts, tris):
    """Flat-shaded: each triangle its own three vertices and normal."""
    tris = oriented(verts, tris, centroid_out)
    v2, n2, t2 = [], [], []
    for k in range(0, len(tris), 3):
        p = [verts[i] for i in tris[k:k + 3]]
        u = [p[1][i] - p[0][i] for i in range(3)]
        w = [p[2][i] - p[0][i] for i in range(3)]
        n = (u[1] * w[2] - u[2] * w[1], u[2] * w[0] - u[0] * w[2], u[0] * w[1] - u[1] * w[0])
        ln = math.sqrt(sum(x * x for x in n)) or 1
        for q in p:
            t2.append(len(v2))
            v2.append(q)
            n2.append(tuple(x / ln for x in n))
    return mesh(v2, t2, n2)


def rock_mid():
    """An octahedron of the same size."""
    v = [(0.5, 0.5, 0), (-0.5, 0.5, 0), (0, 1, 0), (0, 0, 0), (0, 0.5, 0.5), (0, 0.5, -0.5)]
    t = [(0, 2, 4), (4, 2, 1), (1, 2, 5), (5, 2, 0), (0, 3, 4), (4, 3, 1), (1, 3, 5), (5, 3, 0)]
    return faceted(v, t)


def rock_lo():
    """A pyramid of four sides."""
    v = [(0.5, 0, 0.5), (-0.5, 0, 0.5), (-0.5, 0, -0.5), (0.5, 0, -0.5), (0, 1, 0)]
    t = [(0, 1, 4), (1, 2, 4), (2, 3, 4), (3, 0, 4), (0, 2, 1), (0, 3, 2)]
    return faceted(v, t)


def blade(segments, width=0.05, height=0.6):
    """A tapering blade, bending a little, both faces wound (it shows from either side)."""
    verts, norms = [], []
    for k in range(segments + 1):
        t = k / segments
        w = width * (1 - t) + 0.004
        bend = 0.12 * t * t
        verts += [(-w, height * t, bend), (w, height * t, bend)]
        norms += [(0, 0.3, -1), (0, 0.3, -1)]
    tris = []
    for k in range(segments):
        a = 2 * k
        tris += [a, a + 2, a + 3, a, a + 3, a + 1]
    tris += [tris[i] for j in range(0, len(tris), 3) for i in (j, j + 2, j + 1)]
    return mesh(verts, tris, norms)


def ref(name):
    return {"asset": name}


def main(folder):
    os.makedirs(folder, exist_ok=True)
    for name, m in (("rock_hi", rock_hi()), ("rock_mid", rock_mid()), ("rock_lo", rock_lo()),
                    ("blade_hi", blade(3)), ("blade_mid", blade(1)), ("blade_lo", blade(1, 0.07, 0.45))):
        with open(os.path.join(folder, name + ".mesh"), "w") as f:
            json.dump(m, f, separators=(",", ":"))

    children, binds, groups = [], [], []
    half = SIDE * STEP / 2
    children.append({"name": "ground", "position": [X0 + half, 0, Z0 + half], "scale": [SIDE * STEP / 10] * 3,
                     "primitive": {"type": "Plane"}})
    binds.append({"path": "ground", "materials": [ref("lod_ground")]})
    rocks = []
    for i in range(SIDE * SIDE):
        gx, gz = i % SIDE, i // SIDE
        # A little off the grid, and of a few sizes, so the rows do not look printed.
        x = X0 + (gx + 0.5) * STEP + ((i * 37) % 7 - 3) * 0.6
        z = Z0 + (gz + 0.5) * STEP + ((i * 53) % 7 - 3) * 0.6
        s = 1.2 + (i * 29 % 5) * 0.35
        name = "g%04d" % i
        rocks.append({"name": name, "position": [round(x, 2), 0, round(z, 2)], "scale": [s, s, s]})
        binds.append({"path": "rocks/" + name, "mesh": ref("rock_lo"), "materials": [ref("lod2")]})
        streaming = i % 2 == 1
        levels = []
        for lv, (mesh_name, mat) in enumerate((("rock_hi", "lod0"), ("rock_mid", "lod1"), ("rock_lo", "lod2"))):
            a = {"MaterialAssets": [ref(mat + ("s" if streaming else ""))]}
            if streaming:
                a["MeshBundleName"] = BUNDLE
                a["MeshAssetName"] = mesh_name
            else:
                a["MeshAsset"] = ref(mesh_name)
            levels.append(a)
        groups.append({
            "ModelSwitchSetting": [{"LeaveDistance": d} for d in LEAVE],
            "GroupPostion": [round(x, 2), 0.5 * s, round(z, 2)],
            "IsStreaming": streaming,
            "Models": [{"MeshFilterComponent": {"path": "rocks/" + name}, "RendererComponent": {"path": "rocks/" + name},
                        "LODModelAssets": levels}],
        })
    children.append({"name": "rocks", "children": rocks})
    children.append({"name": "env"})
    binds.append({"path": "env", "components": [
        {"type": "MapSetting", "fields": {"LODSetting": {"LODModelGroups": groups}}},
        {"type": "GrassInstancing", "fields": {"cells": ref("meadow"), "m_AutoUseMainCamera": True}},
    ]})
    template = {"object": {"name": "Field", "children": children}, "bind": binds}
    with open(os.path.join(folder, "Field.prefab"), "w") as f:
        f.write("// Generated by scripts/make-lod-field.py when the demo is packed.\n")
        json.dump(template, f, separators=(",", ":"))


if __name__ == "__main__":
    if len(sys.argv) != 2:
        sys.exit("usage: make-lod-field.py FOLDER")
    main(sys.argv[1])

#!/usr/bin/env python3
"""Writes the small sample models of assets/samples/ (text OBJ and MTL, tiny PNGs). Run from the repository root."""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "assets", "samples")


def png(path, w, h, pixel):
    rows = b"".join(b"\0" + bytes(c for x in range(w) for c in pixel(x, y)) for y in range(h))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(rows, 9)))
        f.write(chunk(b"IEND", b""))


def fmt(v):
    s = "%.4f" % v
    s = s.rstrip("0").rstrip(".")
    return "0" if s in ("-0", "") else s


class Obj:
    def __init__(self, header):
        self.lines = ["# " + header]
        self.v = 0
        self.vt = 0
        self.vn = 0

    def add(self, line):
        self.lines.append(line)

    def vert(self, p):
        self.add("v " + " ".join(fmt(c) for c in p))
        self.v += 1
        return self.v

    def box(self, lo, hi, uv=False):
        """Eight corners, six outward quads (counter-clockwise seen from outside); with uv, each face maps the whole square."""
        x0, y0, z0 = lo
        x1, y1, z1 = hi
        base = self.v
        for p in [(x0, y0, z0), (x1, y0, z0), (x1, y1, z0), (x0, y1, z0), (x0, y0, z1), (x1, y0, z1), (x1, y1, z1), (x0, y1, z1)]:
            self.vert(p)
        faces = [(1, 4, 3, 2), (5, 6, 7, 8), (1, 2, 6, 5), (4, 8, 7, 3), (1, 5, 8, 4), (2, 3, 7, 6)]
        if uv:
            t = self.vt
            for u, w in [(0, 0), (1, 0), (1, 1), (0, 1)]:
                self.add("vt %s %s" % (u, w))
            self.vt += 4
        for f in faces:
            if uv:
                self.add("f " + " ".join("%d/%d" % (base + i, t + k + 1) for k, i in enumerate(f)))
            else:
                self.add("f " + " ".join(str(base + i) for i in f))

    def write(self, name):
        with open(os.path.join(OUT, name), "w", newline="\n") as f:
            f.write("\n".join(self.lines) + "\n")


def mtl(name, materials):
    lines = ["# materials of " + name[:-4] + ".obj"]
    for m in materials:
        lines.append("")
        lines.append("newmtl " + m[0])
        lines.extend(m[1:])
    with open(os.path.join(OUT, name), "w", newline="\n") as f:
        f.write("\n".join(lines) + "\n")


def table_cm():
    o = Obj("A table measured in centimetres: 120 x 76 x 70")
    o.add("mtllib table_cm.mtl")
    o.add("o Table")
    o.add("usemtl Top")
    o.box((-60, 72, -35), (60, 76, 35))
    o.add("usemtl Legs")
    for x in (-55, 50):
        for z in (-30, 25):
            o.box((x, 0, z), (x + 5, 72, z + 5))
    o.write("table_cm.obj")
    mtl("table_cm.mtl", [("Top", "Kd 0.62 0.42 0.24"), ("Legs", "Kd 0.25 0.18 0.12")])


def box():
    o = Obj("A one-metre box centred on the origin, without materials")
    o.add("o Box")
    o.box((-0.5, -0.5, -0.5), (0.5, 0.5, 0.5))
    o.write("box.obj")


def textured_cube():
    o = Obj("A cube with two materials: the top and bottom textured with a bump map, the sides with a second texture")
    o.add("mtllib textured_cube.mtl")
    o.add("o TexturedCube")
    for p in [(-0.5, 0, -0.5), (0.5, 0, -0.5), (0.5, 1, -0.5), (-0.5, 1, -0.5), (-0.5, 0, 0.5), (0.5, 0, 0.5), (0.5, 1, 0.5), (-0.5, 1, 0.5)]:
        o.vert(p)
    for u, w in [(0, 0), (1, 0), (1, 1), (0, 1)]:
        o.add("vt %s %s" % (u, w))
    def face(ids):
        o.add("f " + " ".join("%d/%d" % (i, k + 1) for k, i in enumerate(ids)))
    o.add("usemtl Caps")
    face((4, 8, 7, 3))
    face((1, 2, 6, 5))
    o.add("usemtl Sides")
    for f in [(1, 4, 3, 2), (5, 6, 7, 8), (1, 5, 8, 4), (2, 3, 7, 6)]:
        face(f)
    o.write("textured_cube.obj")
    mtl("textured_cube.mtl", [
        ("Caps", "Kd 1 1 1", "map_Kd textured_cube_main.png", "map_Bump textured_cube_bump.png"),
        ("Sides", "Kd 1 1 1", "map_Kd textured_cube_side.png"),
    ])
    png(os.path.join(OUT, "textured_cube_main.png"), 16, 16,
        lambda x, y: (230, 120, 30) if (x // 4 + y // 4) % 2 == 0 else (250, 245, 235))
    png(os.path.join(OUT, "textured_cube_bump.png"), 16, 16,
        lambda x, y: (128 + int(60 * math.sin(x * 0.8)), 128 + int(60 * math.sin(x * 0.8)), 255))
    png(os.path.join(OUT, "textured_cube_side.png"), 16, 16,
        lambda x, y: (40, 90, 200) if y % 8 < 4 else (200, 220, 250))


def groups():
    o = Obj("Three groups stacked: a base, a pillar and a roof")
    o.add("mtllib groups.mtl")
    o.add("g base")
    o.add("usemtl Stone")
    o.box((-1, 0, -1), (1, 0.3, 1))
    o.add("g pillar")
    o.add("usemtl Marble")
    o.box((-0.3, 0.3, -0.3), (0.3, 1.8, 0.3))
    o.add("g roof")
    o.add("usemtl Copper")
    o.box((-0.8, 1.8, -0.8), (0.8, 2.0, 0.8))
    o.write("groups.obj")
    mtl("groups.mtl", [("Stone", "Kd 0.5 0.5 0.48"), ("Marble", "Kd 0.92 0.9 0.86"), ("Copper", "Kd 0.3 0.65 0.55")])


def pyramid():
    o = Obj("A square pyramid on the ground, one metre high")
    o.add("mtllib pyramid.mtl")
    o.add("o Pyramid")
    o.add("usemtl Sand")
    for p in [(-0.75, 0, -0.75), (0.75, 0, -0.75), (0.75, 0, 0.75), (-0.75, 0, 0.75), (0, 1, 0)]:
        o.vert(p)
    o.add("f 1 2 3 4")
    for a, b in [(2, 1), (3, 2), (4, 3), (1, 4)]:
        o.add("f %d %d 5" % (a, b))
    o.write("pyramid.obj")
    mtl("pyramid.mtl", [("Sand", "Kd 0.86 0.72 0.42")])


def ring():
    o = Obj("A torus lying flat and centred on the origin, with normals")
    o.add("mtllib ring.mtl")
    o.add("o Ring")
    o.add("usemtl Gold")
    major, minor, nu, nv = 1.0, 0.3, 16, 8
    for i in range(nu):
        a = 2 * math.pi * i / nu
        for j in range(nv):
            b = 2 * math.pi * j / nv
            r = major + minor * math.cos(b)
            o.vert((r * math.cos(a), minor * math.sin(b), r * math.sin(a)))
    for i in range(nu):
        a = 2 * math.pi * i / nu
        for j in range(nv):
            b = 2 * math.pi * j / nv
            o.add("vn %s %s %s" % (fmt(math.cos(b) * math.cos(a)), fmt(math.sin(b)), fmt(math.cos(b) * math.sin(a))))
    for i in range(nu):
        for j in range(nv):
            k = lambda ii, jj: (ii % nu) * nv + (jj % nv) + 1
            q = (k(i, j), k(i, j + 1), k(i + 1, j + 1), k(i + 1, j))
            o.add("f " + " ".join("%d//%d" % (n, n) for n in q))
    o.write("ring.obj")
    mtl("ring.mtl", [("Gold", "Kd 0.9 0.72 0.2", "Ks 0.5 0.5 0.5", "Ns 60")])


def far_stairs():
    o = Obj("Five steps standing 20 metres along X from the origin")
    o.add("mtllib far_stairs.mtl")
    o.add("o Stairs")
    o.add("usemtl Concrete")
    for s in range(5):
        o.box((20 + 0.3 * s, 0, -0.6), (20 + 0.3 * (s + 1), 0.2 * (s + 1), 0.6))
    o.write("far_stairs.obj")
    mtl("far_stairs.mtl", [("Concrete", "Kd 0.7 0.7 0.72")])


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    for make in (table_cm, box, textured_cube, groups, pyramid, ring, far_stairs):
        make()

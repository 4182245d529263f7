/*
 * Builds sphere, cube and grid meshes from computed vertex, normal and UV arrays plus a triangle
 * index list. Each public method lays out its own vertices and winding, then hands the arrays to
 * Build, which turns them into a Mesh. Only the cube picks its winding by a test, in
 * AddQuadFacing; the sphere and the plane rely on a fixed index order that matches their vertex
 * layout. No state is kept between calls.
 */
using System.Numerics;

namespace Tarvex.Engine;

/// <summary>Simple meshes made in code. Triangles face outwards: (b − a) × (c − a) points away from the shape.</summary>
public static class Primitives
{
    /// <summary>A UV sphere of <paramref name="radius"/> with smooth normals and UVs; seams duplicate vertices.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 48, int rings = 32)
    {
        segments = System.Math.Max(3, segments); rings = System.Math.Max(2, rings);
        // One column more than segments: the last repeats the positions of the first but carries u
        // = 1 instead of 0, so the texture does not run backwards across the seam. The defaults
        // give 49 × 33 = 1617 vertices.
        int cols = segments + 1;
        var v = new Vector3[cols * (rings + 1)];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                int i = r * cols + s;
                v[i] = dir * radius; n[i] = dir; uv[i] = new Vector2((float)s / segments, 1f - (float)r / rings);
            }
        }
        var tris = new List<int>(segments * rings * 6);
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * cols + s, b = a + 1, c = a + cols, d = c + 1;
                // All vertices of the top ring lie at the pole, so a and b coincide there and this
                // triangle would have no area. The next line skips the bottom ring's c, d pair
                // likewise.
                if (r > 0) { tris.Add(a); tris.Add(c); tris.Add(b); }
                if (r < rings - 1) { tris.Add(b); tris.Add(c); tris.Add(d); }
            }
        return Build("Sphere", v, n, uv, tris.ToArray());
    }

    /// <summary>An axis-aligned cube of edge <paramref name="size"/> with flat faces (24 vertices).</summary>
    public static Mesh Cube(float size = 1f)
    {
        float h = size * 0.5f;
        // Each row is a normal with two edge directions chosen so that u × v = n.
        var faces = new (Vector3 n, Vector3 u, Vector3 v)[]
        {
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        };
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        foreach (var (fn, fu, fv) in faces)
        {
            // Index of this face's first corner. Corners are not shared between faces, since each
            // needs its own normal.
            int b = verts.Count;
            var c = fn * h;
            verts.Add(c - fu * h - fv * h); verts.Add(c + fu * h - fv * h); verts.Add(c + fu * h + fv * h); verts.Add(c - fu * h + fv * h);
            for (int i = 0; i < 4; i++) norms.Add(fn);
            uvs.Add(new(0, 0)); uvs.Add(new(1, 0)); uvs.Add(new(1, 1)); uvs.Add(new(0, 1));
            AddQuadFacing(tris, verts, b, fn);
        }
        return Build("Cube", verts.ToArray(), norms.ToArray(), uvs.ToArray(), tris.ToArray());
    }

    /// <summary>A square grid in the XZ plane facing +Y, <paramref name="size"/> wide with <paramref name="divisions"/> cells a side.</summary>
    public static Mesh Plane(float size = 10f, int divisions = 10)
    {
        divisions = System.Math.Max(1, divisions);
        int cols = divisions + 1;
        var v = new Vector3[cols * cols]; var n = new Vector3[v.Length]; var uv = new Vector2[v.Length];
        for (int z = 0; z <= divisions; z++)
            for (int x = 0; x <= divisions; x++)
            {
                int i = z * cols + x;
                // The cast avoids integer division; coordinates run from −size/2 to size/2,
                // centred on the origin.
                v[i] = new Vector3((x / (float)divisions - 0.5f) * size, 0, (z / (float)divisions - 0.5f) * size);
                n[i] = Vector3.UnitY; uv[i] = new Vector2(x / (float)divisions, z / (float)divisions);
            }
        var tris = new List<int>();
        for (int z = 0; z < divisions; z++)
            for (int x = 0; x < divisions; x++)
            {
                int a = z * cols + x, b = a + 1, c = a + cols, d = c + 1;
                // With b one step along +X and c one along +Z, (c − a) × (b − a) points to +Y.
                tris.AddRange([a, c, b, b, c, d]);
            }
        return Build("Plane", v, n, uv, tris.ToArray());
    }

    static void AddQuadFacing(List<int> tris, List<Vector3> verts, int b, Vector3 outward)
    {
        // The corners go round the quad, so this one triangle's normal decides the winding of both
        // halves, which share the diagonal b to b + 2.
        var cross = Vector3.Cross(verts[b + 1] - verts[b], verts[b + 2] - verts[b]);
        if (Vector3.Dot(cross, outward) > 0) tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        else tris.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
    }

    static Mesh Build(string name, Vector3[] v, Vector3[] n, Vector2[] uv, int[] tris)
    {
        var m = new Mesh { Name = name };
        m.Vertices = v;
        m.Normals = n;
        m.SetUVs(0, uv);
        // 16-bit indices cannot number more vertices: a plane of 254 divisions has 65025 and keeps
        // them, one of 255 has 65536 and switches.
        if (v.Length > 65535) m.IndexFormat = IndexFormat.UInt32;
        m.SetTriangles(tris, 0);
        m.RecalculateBounds();
        // Comes last because tangents are derived from positions, normals, UVs and triangles.
        m.RecalculateTangents();
        return m;
    }
}

using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.PolyEdit;

static class PolyEditFixtures
{
    /// <summary>A welded closed octahedron of radius 1 about <paramref name="centre"/>: 6 vertices, 8 triangles.</summary>
    public static Mesh Octahedron(Vector3 centre = default, float radius = 1)
    {
        var m = new Mesh("octa");
        m.Vertices = new Vector3[] { new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1), new(0, 0, -1) }
            .Select(p => centre + p * radius).ToArray();
        m.SetTriangles([0, 2, 4, 2, 1, 4, 1, 3, 4, 3, 0, 4, 2, 0, 5, 1, 2, 5, 3, 1, 5, 0, 3, 5], 0);
        m.RecalculateNormals();
        return m;
    }

    /// <summary>A welded closed icosphere of radius 1: the 12 corners of an icosahedron, its 20 triangles wound outward.</summary>
    public static Mesh Icosphere()
    {
        float g = (1 + MathF.Sqrt(5)) / 2;
        var v = new Vector3[] { new(-1, g, 0), new(1, g, 0), new(-1, -g, 0), new(1, -g, 0), new(0, -1, g), new(0, 1, g),
            new(0, -1, -g), new(0, 1, -g), new(g, 0, -1), new(g, 0, 1), new(-g, 0, -1), new(-g, 0, 1) };
        var t = new List<int>();
        for (int a = 0; a < 12; a++)
            for (int b = a + 1; b < 12; b++)
                for (int c = b + 1; c < 12; c++)
                {
                    // Neighbouring corners are 2 apart.
                    if (MathF.Abs(Vector3.Distance(v[a], v[b]) - 2) > 1e-3f || MathF.Abs(Vector3.Distance(v[b], v[c]) - 2) > 1e-3f
                        || MathF.Abs(Vector3.Distance(v[a], v[c]) - 2) > 1e-3f) continue;
                    bool outward = Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), v[a] + v[b] + v[c]) > 0;
                    t.AddRange(outward ? [a, b, c] : [a, c, b]);
                }
        var m = new Mesh("ico") { Vertices = v.Select(Vector3.Normalize).ToArray() };
        m.SetTriangles(t.ToArray(), 0);
        m.RecalculateNormals();
        return m;
    }

    /// <summary>A welded flat grid in the XZ plane, <paramref name="n"/> cells a side, 1 unit wide, centred on the origin.</summary>
    public static Mesh Grid(int n) => Primitives.Plane(1f, n);

    /// <summary>A welded grid of <paramref name="cols"/> × <paramref name="rows"/> vertices.</summary>
    public static Mesh GridOf(int cols, int rows)
    {
        var v = new Vector3[cols * rows];
        for (int z = 0; z < rows; z++) for (int x = 0; x < cols; x++) v[z * cols + x] = new Vector3(x, 0, z) * 0.01f;
        var t = new List<int>();
        for (int z = 0; z < rows - 1; z++)
            for (int x = 0; x < cols - 1; x++)
            {
                int a = z * cols + x, b = a + 1, c = a + cols, d = c + 1;
                t.AddRange([a, c, b, b, c, d]);
            }
        var m = new Mesh("grid");
        if (v.Length > 65000) m.IndexFormat = IndexFormat.UInt32;
        m.Vertices = v;
        m.SetTriangles(t.ToArray(), 0);
        return m;
    }

    /// <summary>A grid of separate quads (four own vertices each, two triangles sharing the diagonal), as a poly mesh
    /// writes it.</summary>
    public static Mesh QuadSoup(int cols, int rows)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < cols; x++)
            {
                int a = v.Count;
                v.AddRange([new Vector3(x, 0, z) * 0.01f, new Vector3(x, 0, z + 1) * 0.01f, new Vector3(x + 1, 0, z + 1) * 0.01f, new Vector3(x + 1, 0, z) * 0.01f]);
                t.AddRange([a, a + 1, a + 2, a, a + 2, a + 3]);
            }
        var m = new Mesh("quads");
        if (v.Count > 65000) m.IndexFormat = IndexFormat.UInt32;
        m.Vertices = v.ToArray();
        m.SetTriangles(t.ToArray(), 0);
        return m;
    }

    public static SceneObject ObjectWith(Mesh mesh, string name = "part") => ObjectsScope.MeshObject(name, Vector3.Zero, mesh: mesh);

    /// <summary>A controller for a new object holding <paramref name="mesh"/>, with a freshly built editable mesh.</summary>
    public static QXController Controller(Mesh mesh)
    {
        var c = new QXController(ObjectWith(mesh));
        c._qxmesh = MeshBuildUtil.Build(mesh, null);
        return c;
    }

    /// <summary>The corner positions of triangle <paramref name="t"/>.</summary>
    public static Vector3[] Corners(Mesh m, int t)
    {
        var v = m.VerticesSpan;
        var tris = m.TrianglesSpan;
        return [v[tris[3 * t]], v[tris[3 * t + 1]], v[tris[3 * t + 2]]];
    }

    public static Vector3 Lift(Vector3 p) => new(p.X + ExtrudeMeshC.Shift(p.X), p.Y + ExtrudeMeshC.Shift(p.Y), p.Z + ExtrudeMeshC.Shift(p.Z));

    /// <summary>Every triangle as its three corner positions, rotated so the smallest comes first (winding kept).</summary>
    public static List<(Vector3, Vector3, Vector3)> TrianglesOf(Mesh m)
    {
        var r = new List<(Vector3, Vector3, Vector3)>();
        for (int t = 0; t < m.TriangleCount; t++) r.Add(Canon(Corners(m, t)));
        return r;
    }

    public static (Vector3, Vector3, Vector3) Canon(Vector3[] c)
    {
        static bool Less(Vector3 a, Vector3 b) => a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;
        int k = 0;
        for (int i = 1; i < 3; i++) if (Less(c[i], c[k])) k = i;
        return (c[k], c[(k + 1) % 3], c[(k + 2) % 3]);
    }
}

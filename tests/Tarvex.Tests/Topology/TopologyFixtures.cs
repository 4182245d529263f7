using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>Small meshes and checks for the topology tests.</summary>
static class TopologyFixtures
{
    /// <summary>A mesh from positions and one list per submesh, with a free mask and colours.</summary>
    public static Mesh Make(Vector3[] v, params int[][] lists)
    {
        var m = new Mesh("fixture");
        m.SetVertices(v);
        m.SubMeshCount = Math.Max(1, lists.Length);
        for (int s = 0; s < lists.Length; s++) m.SetTriangles(lists[s], s);
        return m;
    }

    public static Mesh WithChannels(Mesh m)
    {
        int n = m.VertexCount;
        var uv = new Vector2[n];
        for (int i = 0; i < n; i++) uv[i] = new Vector2(i * 0.01f, 0.5f);
        m.SetUVs(0, uv);
        m.SetUVs(SculptEngine.MaskChannel, Enumerable.Repeat(Vector2.One, n).ToArray());
        m.SetColors(Enumerable.Repeat(new Color(1, 1, 1, 1), n).ToArray());
        return m;
    }

    /// <summary>One triangle in the z = 0 plane.</summary>
    public static Mesh LoneTriangle() => Make([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], [0, 1, 2]);

    /// <summary>A flat grid of side × side vertices, spacing 1, in the z = 0 plane (row-major, two triangles a cell).</summary>
    public static Mesh FlatGrid(int side)
    {
        var v = new Vector3[side * side];
        for (int y = 0; y < side; y++) for (int x = 0; x < side; x++) v[y * side + x] = new(x, y, 0);
        return Make(v, GridTriangles(side, side, 0));
    }

    static int[] GridTriangles(int w, int h, int first)
    {
        var t = new List<int>();
        for (int y = 0; y + 1 < h; y++)
            for (int x = 0; x + 1 < w; x++)
            {
                int a = first + y * w + x, b = a + 1, c = a + w, d = c + 1;
                t.AddRange([a, c, b, b, c, d]);
            }
        return [.. t];
    }

    /// <summary>The 24-vertex cube, split at every edge (each face its own four vertices, 8 positions).</summary>
    public static Mesh SeamCube() => WithChannels(SeamMeshes.SplitCube(1));

    /// <summary>A 4 × 4 flat grid with one inner triangle removed, leaving a triangular hole.</summary>
    public static Mesh TriangularHole()
    {
        var g = FlatGrid(4);
        var t = g.Triangles.ToList();
        t.RemoveRange(6 * 4, 3); // first triangle of the centre cell
        return Make(g.Vertices, [.. t]);
    }

    /// <summary>A quad over two lists; the second list repeats the first list's triangle after its own.</summary>
    public static Mesh TwoLists() =>
        WithChannels(Make([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)], [0, 1, 2], [0, 2, 3, 0, 1, 2]));

    /// <summary>A quad whose vertices carry one or two bone weights each.</summary>
    public static Mesh SkinnedQuad()
    {
        var m = WithChannels(Make([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)], [0, 1, 2, 0, 2, 3]));
        m.SetBoneWeights([1, 2, 1, 1], [new(0, 1f), new(0, 0.75f), new(1, 0.25f), new(1, 1f), new(2, 1f)]);
        return m;
    }

    /// <summary>Exactly 2,000 vertices, every one used and split at seams: a 17-segment split cube (1,944 vertices) and,
    /// beside it, two flat 14 × 2 strips that meet at a duplicated column.</summary>
    public static Mesh SplitSeam2000()
    {
        var cube = SeamMeshes.SplitCube(17);
        var v = cube.Vertices.ToList();
        var t = cube.Triangles.ToList();
        for (int half = 0; half < 2; half++)
        {
            int first = v.Count;
            for (int y = 0; y < 2; y++) for (int x = 0; x < 14; x++) v.Add(new(3 + (half * 13 + x) * 0.1f, y * 0.1f, 0));
            t.AddRange(GridTriangles(14, 2, first));
        }
        return WithChannels(Make([.. v], [.. t]));
    }

    /// <summary>A subdivided icosahedron (10·4^levels + 2 positions), UV-mapped by longitude with a seam:
    /// the triangles across the wrap-around get their own copies of its vertices (same position, other UV). Clockwise
    /// seen from outside; free mask, white colours.</summary>
    public static Mesh SeamedIcosphere(int levels, float radius = 0.5f)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var p = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
            new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < p.Count; i++) p[i] = Vector3.Normalize(p[i]) * radius;
        var f = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (int l = 0; l < levels; l++)
        {
            var mid = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var k = (Math.Min(a, b), Math.Max(a, b));
                if (!mid.TryGetValue(k, out int m)) { m = p.Count; p.Add(Vector3.Normalize(p[a] + p[b]) * radius); mid[k] = m; }
                return m;
            }
            var nf = new List<int>();
            for (int i = 0; i < f.Count; i += 3)
            {
                int a = f[i], b = f[i + 1], c = f[i + 2], ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                nf.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
            }
            f = nf;
        }
        // The base faces wind counter-clockwise seen from outside; the engine's front faces run clockwise.
        for (int i = 0; i < f.Count; i += 3) (f[i + 1], f[i + 2]) = (f[i + 2], f[i + 1]);
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var key = new Dictionary<(int, float), int>();
        var tri = new int[f.Count];
        Span<float> u = stackalloc float[3];
        for (int i = 0; i < f.Count; i += 3)
        {
            for (int k = 0; k < 3; k++) u[k] = 0.5f + MathF.Atan2(p[f[i + k]].Z, p[f[i + k]].X) / (2 * MathF.PI);
            float max = MathF.Max(u[0], MathF.Max(u[1], u[2]));
            for (int k = 0; k < 3; k++)
            {
                if (max - u[k] > 0.5f) u[k] += 1f;
                var kk = (f[i + k], u[k]);
                if (!key.TryGetValue(kk, out int vi))
                {
                    vi = verts.Count;
                    verts.Add(p[f[i + k]]);
                    uvs.Add(new Vector2(u[k], 0.5f + p[f[i + k]].Y / (2 * radius)));
                    key[kk] = vi;
                }
                tri[i + k] = vi;
            }
        }
        var m = new Mesh("SeamedIcosphere");
        m.SetVertices(verts.ToArray());
        m.SetTriangles(tri, 0);
        m.SetUVs(0, uvs.ToArray());
        m.SetUVs(SculptEngine.MaskChannel, Enumerable.Repeat(Vector2.One, verts.Count).ToArray());
        m.SetColors(Enumerable.Repeat(new Color(1, 1, 1, 1), verts.Count).ToArray());
        m.RecalculateNormals();
        return m;
    }

    /// <summary>Problems of a closed, consistently wound, index-welded surface: edges not used by exactly two triangles
    /// of opposite orientation, degenerate triangles, and V − E + F != 2 (V counting used vertices).</summary>
    public static List<string> ClosedSurfaceProblems(Mesh mesh)
    {
        var problems = new List<string>();
        var v = mesh.Vertices;
        var directed = new Dictionary<(int, int), int>();
        var used = new HashSet<int>();
        int f = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3)
            {
                f++;
                int a = t[i], b = t[i + 1], c = t[i + 2];
                used.Add(a); used.Add(b); used.Add(c);
                if (Vector3.DistanceSquared(v[a], v[b]) < 9.9999994e-11f || Vector3.DistanceSquared(v[b], v[c]) < 9.9999994e-11f
                    || Vector3.DistanceSquared(v[a], v[c]) < 9.9999994e-11f)
                    problems.Add($"degenerate triangle {i / 3} of submesh {s}");
                foreach (var e in new[] { (a, b), (b, c), (c, a) })
                    directed[e] = directed.GetValueOrDefault(e) + 1;
            }
        }
        var undirected = new HashSet<(int, int)>();
        foreach (var ((a, b), count) in directed)
        {
            undirected.Add((Math.Min(a, b), Math.Max(a, b)));
            if (count != 1 || directed.GetValueOrDefault((b, a)) != 1)
                if (problems.Count < 20) problems.Add($"edge {a}-{b} used {count}x, reverse {directed.GetValueOrDefault((b, a))}x");
        }
        int chi = used.Count - undirected.Count + f;
        if (chi != 2) problems.Add($"V - E + F = {used.Count} - {undirected.Count} + {f} = {chi}");
        return problems;
    }
}

/*
 * Runs the same boxes through `CSG.CSG` and `CSG_Mesh` and judges the resulting solids by
 * geometry, so neither has to produce a particular triangulation. `BoxQuads` supplies the faces
 * for both, through `Box` for the first and `BoxMesh` for the second. Results are reduced to lists
 * of corner positions, and `AssertSolid` then checks volume, closure and that the vertices lie on
 * the expected surface. `BoxMesh` also serves the other boolean tests.
 */
using System.Numerics;
using Tarvex.CSG;
using Tarvex.Engine;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.Tools.Csg;

/// <summary>Both boolean implementations on two overlapping and two disjoint boxes.</summary>
[Collection("Statics")]
public class CsgVolumeTests
{
    // Six outward quads of the box [lo, hi].
    internal static List<Vector3[]> BoxQuads(Vector3 lo, Vector3 hi)
    {
        // Each flag picks the low or high bound on its axis: P(1, 0, 1) is (hi.X, lo.Y, hi.Z).
        Vector3 P(int x, int y, int z) => new(x == 0 ? lo.X : hi.X, y == 0 ? lo.Y : hi.Y, z == 0 ? lo.Z : hi.Z);
        return
        [
            [P(0, 0, 0), P(0, 0, 1), P(0, 1, 1), P(0, 1, 0)], [P(1, 0, 0), P(1, 1, 0), P(1, 1, 1), P(1, 0, 1)],
            [P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1)], [P(0, 1, 0), P(0, 1, 1), P(1, 1, 1), P(1, 1, 0)],
            [P(0, 0, 0), P(0, 1, 0), P(1, 1, 0), P(1, 0, 0)], [P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1)],
        ];
    }

    static CSG.CSG Box(Vector3 lo, Vector3 hi) =>
        CSG.CSG.fromPolygons(BoxQuads(lo, hi).Select(q => new Polygon(0, q.Select(p => (IVertex)new CSGVertex(p)).ToArray(), 0)).ToList());

    static IEnumerable<Vector3[]> Triangles(IEnumerable<Vector3[]> polygons)
    {
        // Cuts each polygon into a fan around its first corner, n corners giving n - 2 triangles.
        // This is right for convex polygons only.
        foreach (var p in polygons)
            for (int k = 1; k + 1 < p.Length; k++) yield return [p[0], p[k], p[k + 1]];
    }

    /// <summary>
    /// Sums the signed tetrahedra between the origin and each triangle. Faces wound outwards give a
    /// positive volume, an inside-out solid a negative one.
    /// </summary>
    static double Volume(IEnumerable<Vector3[]> polys) =>
        Triangles(polys).Sum(t => (double)Vector3.Dot(t[0], Vector3.Cross(t[1], t[2]))) / 6.0;

    /// <summary>
    /// Twice the vector area, which cancels to zero over a closed surface. One missing unit square
    /// would leave a vector of length 2.
    /// </summary>
    static Vector3 VectorArea(IEnumerable<Vector3[]> polys) =>
        Triangles(polys).Aggregate(Vector3.Zero, (s, t) => s + Vector3.Cross(t[1] - t[0], t[2] - t[0]));

    /// <summary>
    /// A positive `e` grows the box on all sides, a negative one shrinks it.
    /// </summary>
    static bool InBox(Vector3 p, Vector3 lo, Vector3 hi, float e) =>
        p.X >= lo.X - e && p.Y >= lo.Y - e && p.Z >= lo.Z - e && p.X <= hi.X + e && p.Y <= hi.Y + e && p.Z <= hi.Z + e;

    /// <summary>
    /// Both boxes have side 2 and volume 8, and they share the unit cube [1, 2]³. Hence the
    /// expected volumes: 8 + 8 - 1 = 15 for the union, 8 - 1 = 7 for the difference and 1 for the
    /// intersection.
    /// </summary>
    static readonly Vector3 A0 = new(0), A1 = new(2), B0 = new(1), B1 = new(3);

    /// <summary>
    /// For the difference, B is shrunk by 1e-7 so that points on its low faces still count as part
    /// of what is left of A; the walls of the cut lie there.
    /// </summary>
    static Func<Vector3, bool> Solid(string op) => op switch
    {
        "union" => p => InBox(p, A0, A1, 0) || InBox(p, B0, B1, 0),
        "subtract" => p => InBox(p, A0, A1, 0) && !InBox(p, B0, B1, -1e-7f),
        _ => p => InBox(p, A0, A1, 0) && InBox(p, B0, B1, 0),
    };

    // On the boundary: some nearby point is in the solid and some is not.
    static bool OnBoundary(Vector3 p, Func<Vector3, bool> solid)
    {
        // Probes the 27 points of a small grid around `p`, the point itself included. The step is
        // far below the box size, so a vertex inside or outside by more than that fails.
        const float d = 1e-3f;
        bool any = false, all = true;
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                for (int z = -1; z <= 1; z++)
                {
                    bool inside = solid(p + new Vector3(x, y, z) * d);
                    any |= inside; all &= inside;
                }
        return any && !all;
    }

    static void AssertSolid(List<Vector3[]> polys, string op, double volume)
    {
        // Volume alone could match by chance with a face missing or misplaced, so closure and the
        // position of each vertex are checked as well.
        Assert.Equal(volume, Volume(polys), 4);
        Assert.True(VectorArea(polys).Length() < 1e-4f, "open: " + VectorArea(polys));
        var solid = Solid(op);
        Assert.All(polys.SelectMany(p => p), v => Assert.True(OnBoundary(v, solid), op + " vertex off the boundary: " + v));
    }

    [Theory]
    [InlineData("union", 15)]
    [InlineData("subtract", 7)]
    [InlineData("intersect", 1)]
    public void Overlapping_boxes_give_the_expected_solid(string op, double volume)
    {
        var a = Box(A0, A1);
        var b = Box(B0, B1);
        // Joining to a string fixes the positions now, so the later comparison shows whether the
        // operation moved the operand's vertices.
        var before = string.Join(";", a.polygons.SelectMany(p => p.vertices.Select(v => v.pos)));
        var r = op switch { "union" => a.union(b), "subtract" => a.subtract(b), _ => a.intersect(b) };
        AssertSolid(r.polygons.Select(p => p.vertices.Select(v => v.pos).ToArray()).ToList(), op, volume);
        Assert.Equal(before, string.Join(";", a.polygons.SelectMany(p => p.vertices.Select(v => v.pos))));
        Assert.Equal(6, b.polygons.Count);
    }

    [Fact]
    public void Disjoint_boxes_follow_the_algebra()
    {
        var a = Box(new(0), new(1));
        var b = Box(new(5), new(6));
        // Nothing touches, so no face is split or dropped: 6 + 6 = 12.
        Assert.Equal(12, a.union(b).polygons.Count);
        var d = a.subtract(b);
        Assert.Equal(6, d.polygons.Count);
        Assert.Equal(1, Volume(d.polygons.Select(p => p.vertices.Select(v => v.pos).ToArray())), 5);
        Assert.Empty(a.intersect(b).polygons);
        // The empty solid is neutral for union and subtraction and leaves nothing in an
        // intersection.
        Assert.Equal(6, a.union(new CSG.CSG()).polygons.Count);
        Assert.Equal(6, a.subtract(new CSG.CSG()).polygons.Count);
        Assert.Empty(a.intersect(new CSG.CSG()).polygons);
    }

    internal static Mesh BoxMesh(Vector3 lo, Vector3 hi, int submeshes = 1)
    {
        var pos = new List<Vector3>();
        var lists = Enumerable.Range(0, submeshes).Select(_ => new List<int>()).ToArray();
        int face = 0;
        foreach (var q in BoxQuads(lo, hi))
        {
            int i = pos.Count;
            pos.AddRange(q);
            // The product is taken before the division, which spreads the six faces evenly in
            // order: two submeshes get faces 0–2 and 3–5, three get two faces each. Quads share no
            // vertices, so a box has 24 and its normals stay flat.
            lists[face++ * submeshes / 6].AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }
        var m = new Mesh("box") { Vertices = pos.ToArray() };
        // The submesh count comes before the triangle lists, which address submeshes by index, and
        // the normals come last because they are computed from the triangles.
        m.SubMeshCount = submeshes;
        for (int s = 0; s < submeshes; s++) m.SetTriangles(lists[s].ToArray(), s);
        m.RecalculateNormals();
        return m;
    }

    /// <summary>
    /// Result vertices are in the first operand's local space; its transform takes them to world
    /// space, where the box constants are given.
    /// </summary>
    static List<Vector3[]> MeshTriangles(Mesh m, Transform t)
    {
        var v = m.Vertices;
        var tris = m.Triangles;
        var list = new List<Vector3[]>();
        for (int k = 0; k < tris.Length; k += 3)
            list.Add([t.TransformPoint(v[tris[k]]), t.TransformPoint(v[tris[k + 1]]), t.TransformPoint(v[tris[k + 2]])]);
        return list;
    }

    [Theory]
    [InlineData("union", 15)]
    [InlineData("subtract", 7)]
    [InlineData("intersect", 1)]
    public void Grouped_implementation_gives_the_expected_solid(string op, double volume)
    {
        using var scope = new ObjectsScope();
        var a = ObjectsScope.MeshObject("A", Vector3.Zero, mesh: BoxMesh(A0, A1));
        var b = ObjectsScope.MeshObject("B", Vector3.Zero, mesh: BoxMesh(B0, B1));
        var m = op switch
        {
            "union" => CSG_Mesh.Union(a, b, true, false),
            "subtract" => CSG_Mesh.Subtract(a, b, true, false),
            _ => CSG_Mesh.Intersect(a, b, true, false),
        };
        Assert.NotNull(m);
        AssertSolid(MeshTriangles(m, a.Transform), op, volume);
    }

    [Fact]
    public void Grouped_disjoint_intersection_logs_and_gives_none()
    {
        using var scope = new ObjectsScope();
        var a = ObjectsScope.MeshObject("A", Vector3.Zero, mesh: BoxMesh(new(0), new(1)));
        var b = ObjectsScope.MeshObject("B", Vector3.Zero, mesh: BoxMesh(new(5), new(6)));
        var lines = new List<string>();
        void Sink(LogEntry e) => lines.Add(e.Message);
        // The event is static, so the sink is removed in `finally`; left in place it would go on
        // collecting lines from later tests.
        Log.Logged += Sink;
        try { Assert.Null(CSG_Mesh.Intersect(a, b, true, false)); }
        finally { Log.Logged -= Sink; }
        Assert.Contains("Error During CSG Operation", lines);
        var d = CSG_Mesh.Subtract(a, b, true, false);
        // Subtracting a box that does not touch leaves the whole unit cube.
        Assert.Equal(1, Volume(MeshTriangles(d!, a.Transform)), 5);
    }
}

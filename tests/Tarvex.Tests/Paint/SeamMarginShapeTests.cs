/*
 * Checks UVEditorC.Build, which copies a mesh and adds a thin border of triangles round its UV
 * islands. Small meshes are built in code and passed through Run, which validates the output and
 * returns it with one insertion per copied vertex. Output vertices are the source's first, then
 * the copies in insertion order, so copy i sits at source vertex count + i, and each copy brings
 * six indices. RecordWalk computes the same result step by step as a reference for exact
 * comparison. The cache test instead goes through TivSeamFixer, whose static state it resets
 * first.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.Tests.Paint;

/// <summary>Island margins on shapes with holes, shared points, wrap lines and snapped pairs; the fast kernel against the
/// record-based walk it replaced; the painting cache's entry lifetime.</summary>
[Collection("Statics")]
public class SeamMarginShapeTests
{
    /// <summary>A (w × h)-quad grid on y = 0 with UV = (x / w, z / h); <paramref name="skip"/> leaves quads out.</summary>
    static Mesh Grid(int w, int h, Func<int, int, bool>? skip = null)
    {
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int z = 0; z <= h; z++)
            for (int x = 0; x <= w; x++) { v.Add(new(x, 0, z)); uv.Add(new(x / (float)w, z / (float)h)); }
        var t = new List<int>();
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                // A skipped quad loses its triangles only; its vertices stay, so the vertex count
                // is (w + 1) * (h + 1) whatever is left out.
                if (skip?.Invoke(x, z) == true) continue;
                // Rows are w + 1 vertices long. With w = 3, quad (1, 1) has a = 5 and c = 9,
                // giving triangles 5, 9, 6 and 6, 9, 10, whose winding faces +Y like the normals.
                int a = z * (w + 1) + x, c = a + w + 1;
                t.AddRange([a, c, a + 1, a + 1, c, c + 1]);
            }
        var m = new Mesh { Name = "grid", Vertices = [.. v] };
        m.Triangles = [.. t];
        m.Uv = [.. uv];
        m.Normals = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray();
        return m;
    }

    /// <summary>A latitude-longitude sphere whose wrap column is doubled (u = 0 and u = 1) and whose poles are full rows.</summary>
    static Mesh Sphere(int seg, int rings)
    {
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int j = 0; j <= rings; j++)
            for (int i = 0; i <= seg; i++)
            {
                // The modulo puts the last column at exactly the first column's angle: with seg =
                // 8, i = 8 gives ph = 0 while its u is 1. The wrap line is thus closed in space
                // but open in UV.
                float th = MathF.PI * j / rings, ph = 2 * MathF.PI * (i % seg) / seg;
                v.Add(new(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph)));
                uv.Add(new(i / (float)seg, 1 - j / (float)rings));
            }
        var t = new List<int>();
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < seg; i++)
            {
                int a = j * (seg + 1) + i, c = a + seg + 1;
                t.AddRange([a, c, a + 1, a + 1, c, c + 1]);
            }
        var m = new Mesh { Name = "sphere", Vertices = [.. v] };
        m.Triangles = [.. t];
        m.Uv = [.. uv];
        m.Normals = [.. v.Select(Vector3.Normalize)];
        return m;
    }

    /// <summary>
    /// The border is a distance in UV units. Validation runs here so that each test using this
    /// helper also checks the output mesh's structure.
    /// </summary>
    static (Mesh Output, List<UVEditorC.Insertion> Insertions) Run(Mesh src, float border = 0.005f)
    {
        var o = new Mesh();
        var ins = UVEditorC.Build(src, o, 0, border, handToObject: false)!;
        MeshValidator.AssertValid(o);
        return (o, ins);
    }

    [Fact]
    public void Hole_CopiesOfTheInnerRingMoveIntoTheHole()
    {
        var m = Grid(3, 3, (x, z) => x == 1 && z == 1);
        var (o, ins) = Run(m);
        Assert.Equal(16, ins.Count);                       // 12 round the outside, 4 round the hole
        var uv = o.Uv;
        int inner = 0;
        for (int i = 0; i < ins.Count; i++)
        {
            var src = m.Uv[ins[i].Index];
            var c = uv[16 + i];
            // Grid coordinates are 0, 1/3, 2/3 and 1, so this range picks exactly the four
            // vertices round the missing middle quad.
            bool onHole = src.X is > 0.3f and < 0.7f && src.Y is > 0.3f and < 0.7f;
            if (onHole)
            {
                inner++;
                Assert.True(c.X > 1 / 3f && c.X < 2 / 3f && c.Y > 1 / 3f && c.Y < 2 / 3f, $"copy {c} of {src} is not inside the hole");
            }
            else Assert.True(c.X < 0 || c.X > 1 || c.Y < 0 || c.Y > 1, $"copy {c} of {src} is not outside the grid");
        }
        Assert.Equal(4, inner);
        // Eight remaining quads give 48 indices, and 16 boundary edges add two triangles each, 96
        // more.
        Assert.Equal(8 * 6 + 16 * 6, o.Triangles.Length);
    }

    [Fact]
    public void IslandsTouchingAtACorner_GiveTheSharedPointTwoCopies()
    {
        // Two quads of their own vertices meeting only at UV (0.5, 0.5).
        var m = new Mesh
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1), new(1, 0, 1), new(2, 0, 1), new(2, 0, 2), new(1, 0, 2)],
        };
        m.Uv = [new(0, 0), new(0.5f, 0), new(0.5f, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(1, 0.5f), new(1, 1), new(0.5f, 1)];
        m.Triangles = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7];
        var (o, ins) = Run(m);
        Assert.Equal(8, ins.Count);
        Assert.Equal(2, ins.Count(i => i.Index == 2));           // the first vertex at the shared UV owns the point
        Assert.Equal(m.VertexCount + 8, o.VertexCount);
        Assert.Equal(12 + 8 * 6, o.Triangles.Length);
        var corner = ins.Where(i => i.Index == 2).Select(i => i.NewCoord).ToArray();
        // The offset direction is normalised before scaling, so a corner copy lies one border
        // width from its source, not further out as a mitred corner would.
        Assert.All(corner, c => Assert.Equal(0.005f, Vector2.Distance(c, new Vector2(0.5f, 0.5f)), 1e-5f));
    }

    [Fact]
    public void SphereWrapLine_IsABoundaryOnBothSides_AndTheShapeStays()
    {
        var m = Sphere(8, 6);
        m.RecalculateTangents();
        var (o, ins) = Run(m);
        // Interior grid edges are shared, leaving 8 edges along the top and bottom and 6 along
        // each side: 28 copies.
        Assert.Equal(2 * (8 + 6), ins.Count);                     // one ring round the whole 0..1 square
        var src = m.Uv;
        var uv = o.Uv;
        int n = m.VertexCount;
        for (int i = 0; i < ins.Count; i++)
        {
            var s = src[ins[i].Index];
            if (s.X == 0) Assert.True(uv[n + i].X < 0, $"copy of u = 0 at {uv[n + i]}");
            if (s.X == 1) Assert.True(uv[n + i].X > 1, $"copy of u = 1 at {uv[n + i]}");
        }
        // Six rings have five inner rows, so five copies come from u = 1 strictly between the
        // poles; the added 1 brings that to 6.
        Assert.Equal(6, ins.Count(i => src[i.Index].X == 1 && src[i.Index].Y is > 0 and < 1) + 1);
        // Engine-computed tangents and the normals come through unchanged; copies take their source's.
        Assert.Equal(m.Normals, o.Normals[..n]);
        Assert.Equal(m.Tangents, o.Tangents[..n]);
        for (int i = 0; i < ins.Count; i++)
        {
            Assert.Equal(m.Tangents[ins[i].Index], o.Tangents[n + i]);
            Assert.Equal(m.Normals[ins[i].Index], o.Normals[n + i]);
            Assert.Equal(m.Vertices[ins[i].Index], o.Vertices[n + i]);
        }
    }

    /// <summary>
    /// Snapping floors to multiples of 1/16384, so closeness alone does not merge points. In the
    /// first row 4096 and 4096.49 both floor to 4096; in the second, 4095.98 and 4096.02 floor to
    /// 4095 and 4096, although the values are nearer to each other.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f + 0.00003f, 4)]                   // one 1/16384 step: one point, the two triangles one island
    [InlineData(0.25f - 0.000001f, 0.25f + 0.000001f, 6)]      // either side of a step: two islands of three
    public void DiagonalPairInOneSnapStep_FallsOntoOnePoint(float a, float b, int copies)
    {
        // Two triangles of a quad with their own diagonal vertices; the second's diagonal end is moved by a tiny amount.
        var m = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 0), new(1, 0, 1), new(0, 0, 1)] };
        // Vertices 2 and 4 are the two diagonal ends that receive a and b. Vertices 0 and 3 have
        // identical UVs, so the other end is one point in both rows.
        m.Uv = [new(0, 0), new(0.5f, 0), new(0.5f, a), new(0, 0), new(0.5f, b), new(0, 0.25f)];
        m.Triangles = [0, 1, 2, 3, 4, 5];
        var (o, ins) = Run(m);
        Assert.Equal(copies, ins.Count);
        Assert.Equal(6 + copies * 6, o.Triangles.Length);
    }

    [Fact]
    public void BoxProjectedCube_SharesEveryEdge_AndGetsNoCopies()
    {
        var m = new Mesh { Name = "cube" };
        var v = new List<Vector3>();
        var t = new List<int>();
        Vector3[] n = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var f in n)
        {
            // Picks an axis perpendicular to the face normal. For +X, u is Y and w is Z, so the
            // corners run (1,-1,-1), (1,1,-1), (1,1,1), (1,-1,1), and the triangles wind outward.
            var u = MathF.Abs(f.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(f, u);
            int b = v.Count;
            v.AddRange([f - u - w, f + u - w, f + u + w, f - u + w]);
            t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        m.Vertices = [.. v];
        m.Triangles = [.. t];
        m.Uv = new Vector2[v.Count];
        var o = new SceneObject("cube");
        o.AddComponent<MeshFilter>().SharedMesh = m;
        // The unwrap works with this static object, so it is set just before the call and cleared
        // even when the call throws, or it would leak into later tests.
        PaintVerts.plane = o;
        try { PaintVerts.UnwrapBoxPlanar(m); }
        finally { PaintVerts.plane = null; }
        Assert.All(m.Uv, u => Assert.True((u.X == 0 || u.X == 1) && (u.Y == 0 || u.Y == 1), $"uv {u}"));
        // All faces land on the same unit square, so its sides are used by several triangles and
        // none is left as a boundary to start a ring.
        var (output, ins) = Run(m);
        Assert.Empty(ins);
        Assert.Equal(24, output.VertexCount);
        Assert.Equal(m.Triangles, output.Triangles);
    }

    public static TheoryData<string> Fixtures() => new() { "islands", "hole", "sphere", "shared", "submeshes" };

    static Mesh Fixture(string name)
    {
        switch (name)
        {
            case "islands": return Islands(24, 4);
            // The condition holds where x - z is a multiple of 5, such as (0, 0), (1, 1) and (5,
            // 0), so the holes form diagonals that touch at corners.
            case "hole": return Grid(9, 7, (x, z) => (x * 7 + z * 3) % 5 == 0);
            case "sphere": return Sphere(16, 9);
            case "shared":
            {
                // UVs on a coarse lattice: many points shared by unrelated triangles, edges used once, twice or more.
                var rng = new Random(7);
                int nv = 400;
                var m = new Mesh { Vertices = [.. Enumerable.Range(0, nv).Select(i => new Vector3(i, 0, 0))] };
                m.Uv = [.. Enumerable.Range(0, nv).Select(_ => new Vector2(rng.Next(7) / 6f, rng.Next(7) / 6f))];
                // That is 300 triangles over at most 49 UV points, so some may have two corners on
                // one point. The fixed seed gives the same mesh on each run.
                m.Triangles = [.. Enumerable.Range(0, 900).Select(_ => rng.Next(nv))];
                return m;
            }
            default:
            {
                var m = Islands(16, 4);
                var tris = m.Triangles;
                // Dividing by 6 and multiplying by 3 keeps the cut on a triangle boundary. Here
                // 1536 indices split at 768, after grid row 8; edges are matched per submesh, so
                // that line becomes a boundary in both halves.
                int half = tris.Length / 6 * 3;
                m.SubMeshCount = 2;
                m.SetTriangles(tris[..half], 0);
                m.SetTriangles(tris[half..], 1);
                return m;
            }
        }
    }

    static Mesh Islands(int n, int k)
    {
        var m = Grid(n, n);
        // Cut into k × k islands: each island gets vertices of its own.
        var v = m.Vertices;
        var uv = m.Uv;
        var t = m.Triangles;
        var nv = new List<Vector3>();
        var nuv = new List<Vector2>();
        var map = new Dictionary<(int, int), int>();
        var nt = new int[t.Length];
        for (int i = 0; i < t.Length; i++)
        {
            // Six indices make a quad, so tri is really a quad number, and k is the island's side
            // in quads. With n = 24 and k = 4, quad 101 is column 5, row 4, giving island 1 + 1000
            // = 1001. The factor keeps columns and rows apart while there are fewer than 1000
            // columns of islands.
            int tri = i / 6, island = (tri % n / k) + 1000 * (tri / n / k);
            var key = (t[i], island);
            // A grid vertex is duplicated once per island that uses it. The duplicates keep the
            // same UV, so the walk, which keys points by snapped UV, joins them again.
            if (!map.TryGetValue(key, out int j)) { map[key] = j = nv.Count; nv.Add(v[t[i]]); nuv.Add(uv[t[i]]); }
            nt[i] = j;
        }
        var o = new Mesh { Vertices = [.. nv] };
        o.Triangles = nt;
        o.Uv = [.. nuv];
        return o;
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void FastKernel_GivesTheRecordWalksRingsInsertionsAndIndices(string name)
    {
        var m = Fixture(name);
        var (o, ins) = Run(m);
        // The border must equal Run's default, because coordinates are compared exactly. Order
        // matters as well: insertion i of one result is checked against insertion i of the other.
        var (lists, expected) = RecordWalk.Run(m, 0.005f);
        Assert.Equal(expected.Count, ins.Count);
        for (int i = 0; i < ins.Count; i++)
        {
            Assert.Equal(expected[i].Index, ins[i].Index);
            Assert.Equal(expected[i].NewIndex, ins[i].NewIndex);
            Assert.Equal(expected[i].NewCoord, ins[i].NewCoord);
        }
        for (int s = 0; s < lists.Count; s++) Assert.Equal(lists[s], o.GetTriangles(s));
        // Guards against a fixture that produces no border at all, where the comparisons above
        // would pass without testing anything.
        Assert.True(ins.Count > 0);
    }

    [Fact]
    public void PaintingCopy_OfADroppedMesh_IsNotKeptAlive()
    {
        TivSeamFixer.ResetStatics();
        var copy = MakeAndDrop();
        // Stops as soon as the copy is gone. Further rounds are allowed because an object with a
        // finalizer may only be reclaimed by a later collection.
        for (int i = 0; i < 3 && copy.IsAlive; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.False(copy.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that the mesh references live only in this method's frame; inlined, they
    /// could remain reachable in the caller during the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference MakeAndDrop()
    {
        var src = Grid(2, 2);
        return new WeakReference(TivSeamFixer.GetCachedMesh(src, TivCoord.First, true));
    }

    /// <summary>The record-based walk (points, edge lists, rings) as first written: the result the kernel must keep.</summary>
    static class RecordWalk
    {
        public static (List<int[]> Lists, List<UVEditorC.Insertion> Insertions) Run(Mesh source, float border)
        {
            var points = new Dictionary<Vector2, UVEditorC.Point>();
            var uv = source.Uv;
            var snapped = new Vector2[uv.Length];
            for (int i = 0; i < uv.Length; i++)
            {
                snapped[i] = new Vector2(MathF.Floor(uv[i].X * UVEditorC.Snap) / UVEditorC.Snap, MathF.Floor(uv[i].Y * UVEditorC.Snap) / UVEditorC.Snap);
                UVEditorC.AddPoint(points, snapped[i], i);
            }
            // New vertices are numbered after the source's, and the counter runs on across
            // submeshes, so NewIndex always matches the insertion's place in the list plus the
            // source vertex count.
            int next = source.VertexCount;
            var lists = new List<int[]>();
            var insertions = new List<UVEditorC.Insertion>();
            for (int s = 0; s < source.SubMeshCount; s++)
            {
                var tris = source.GetTriangles(s);
                var list = new List<int>(tris);
                // Points are shared by the whole mesh but edges belong to one submesh, so those
                // left by the previous submesh are dropped before its triangles are added.
                foreach (var p in points.Values) p.Edges.Clear();
                var edges = new List<UVEditorC.Edge>();
                for (int t = 0; t + 2 < tris.Length; t += 3)
                    UVEditorC.AddTriangle(points[snapped[tris[t]]], points[snapped[tris[t + 1]]], points[snapped[tris[t + 2]]], edges);
                // Runs from the last edge to the first. This decides which ring comes first and
                // where it starts, and so the numbering the kernel has to match.
                for (int e = edges.Count - 1; e >= 0; e--)
                {
                    var edge = edges[e];
                    if (edge.Used) continue;
                    edge.Used = true;
                    var ring = new UVEditorC.Ring();
                    ring.Points.Add(edge.PointA);
                    ring.Points.Add(edge.PointB);
                    UVEditorC.TraceEdges(ring, edge.PointB);
                    // Fewer than three points enclose no area. The starting edge stays marked as
                    // used and no vertex numbers are consumed.
                    if (ring.Points.Count < 3) continue;
                    int n = ring.Points.Count;
                    for (int i = 0; i < n; i++)
                    {
                        // Neighbours are taken cyclically: i = 0 asks for -1, the last point, and
                        // i = n - 1 asks for n, the first.
                        UVEditorC.Point prev = ring.GetPoint(i - 1), cur = ring.GetPoint(i), nxt = ring.GetPoint(i + 1);
                        var d1 = Unit(prev.Coord - cur.Coord);
                        var d2 = Unit(cur.Coord - nxt.Coord);
                        // Insertion is a reference type, so the offset added to NewCoord below
                        // also reaches the list and the point's Outer.
                        var ins = new UVEditorC.Insertion { Index = cur.Index, NewIndex = next + i, NewCoord = cur.Coord };
                        cur.Outer = ins;
                        insertions.Add(ins);
                        var sum = d1 + d2;
                        // Turns the summed directions by 90 degrees, pointing to the right of the
                        // walk. For (0,1), (0,0), (1,0) the sum is (-1,1) and m is (-1,-1), so a
                        // border of 0.005 moves the copy by about -0.0035 on each axis.
                        var m = new Vector2(-sum.Y, sum.X);
                        // When the path folds straight back, the directions cancel and m is zero;
                        // the copy then stays on its source, avoiding a division by zero.
                        if (m != Vector2.Zero) ins.NewCoord += m / m.Length() * border;
                    }
                    // Needs a second pass because each edge uses the copy of its next point as
                    // well. It must finish before another ring, which may overwrite Outer on a
                    // shared point.
                    for (int i = 0; i < n; i++)
                    {
                        UVEditorC.Point p = ring.GetPoint(i), q = ring.GetPoint(i + 1);
                        UVEditorC.AddTriangle2(list, p.Index, q.Index, p.Outer!.NewIndex);
                        UVEditorC.AddTriangle2(list, q.Outer!.NewIndex, p.Outer.NewIndex, q.Index);
                    }
                    next += n;
                }
                lists.Add([.. list]);
            }
            return (lists, insertions);
        }

        /// <summary>
        /// Returns zero for a near-zero length instead of dividing by it. Distinct snapped points
        /// are at least 1/16384, about 0.00006, apart, so only coincident points fall below the
        /// threshold.
        /// </summary>
        static Vector2 Unit(Vector2 d)
        {
            float l = d.Length();
            return l > 0.00001f ? d / l : Vector2.Zero;
        }
    }
}

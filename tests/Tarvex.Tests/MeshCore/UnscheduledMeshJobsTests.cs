/*
 * Feeds mesh jobs small hand-built inputs through Run, Execute or Schedule and checks the exact
 * output. Most jobs write into lists or arrays that the test passes in, so the assertions read
 * those same objects afterwards. The drawing jobs write to the static Overlay instead: a test
 * calls Reset, runs the job, then takes the result with Drain. That shared state is why the class
 * sits in the "Statics" collection, whose tests do not run beside each other.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.MeshJobs;

namespace Tarvex.Tests.MeshCore;

/// <summary>The overlay, edge, transform, distance and centre jobs and the hard and soft edge jobs.</summary>
[Collection("Statics")]
public sealed class UnscheduledMeshJobsTests
{
    /// <summary>
    /// Yellow is 235/255 green and 4/255 blue. Colours are compared exactly, so a rounded value
    /// here would fail.
    /// </summary>
    static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Yellow = new(1, 0.92156863f, 0.015686275f, 1);
    /// <summary>
    /// With row vectors the factors apply left to right: scale by 2, rotate, then move, so the
    /// origin lands on (1, 2, 3). Its inverse differs from it, which lets the edge test tell the
    /// two apart.
    /// </summary>
    static readonly Matrix4x4 Trans = Matrix4x4.CreateScale(2) * Matrix4x4.CreateFromYawPitchRoll(0.4f, 0.1f, 0) * Matrix4x4.CreateTranslation(1, 2, 3);

    static void Near(Vector3 want, Vector3 got) => Assert.True(Vector3.Distance(want, got) < 1e-4f, $"{want} vs {got}");

    /// <summary>
    /// Two indices make no triangle; seven make two, and the seventh index is left over and must
    /// draw nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 3)]
    [InlineData(7, 6)]
    public void WireFrame_ThreeLinesPerWholeTriangle(int entries, int lines)
    {
        Overlay.Reset();
        Vector3[] p = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)];
        int[] all = [0, 1, 2, 1, 3, 2, 3];
        new WireFrameJobs { lines = p, triang = all[..entries], wire = Green, trans = Trans }.Run();
        var b = Overlay.Drain();
        Assert.Equal(lines, b.Lines.Length);
        Assert.All(b.Lines, l => Assert.Equal(Green, l.Color));
        if (lines > 0)
        {
            Near(Vector3.Transform(p[0], Trans), b.Lines[0].A);
            Near(Vector3.Transform(p[1], Trans), b.Lines[0].B);
            Near(Vector3.Transform(p[2], Trans), b.Lines[2].A);
            Near(Vector3.Transform(p[0], Trans), b.Lines[2].B);
        }
    }

    [Fact]
    public void Edges_DerivedPerTriangle_SelectedOnesDrawnAndTurnedIntoVertices()
    {
        Vector3[] p = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)];
        var edges = new List<Edge>();
        new DeriveEdgeJob { lines = p, triang = [0, 1, 2, 2, 1, 3], Edges = edges }.Run();
        // A triangle (a, b, c) gives (a, b), (a, c), (b, c) in that order. The side shared by both
        // triangles is not merged: it stands at index 2 as (1, 2) and at index 3 as (2, 1).
        Assert.Equal([(0, 1), (0, 2), (1, 2), (2, 1), (2, 3), (1, 3)], edges.Select(e => (e.tri1, e.tri2)));
        Assert.All(edges, e => { Assert.Equal(p[e.tri1], e.v1); Assert.Equal(p[e.tri2], e.v2); });

        // Edge 2 is (1, 2), edge 3 is (2, 1) and edge 5 is (1, 3), so vertices 1 and 2 are new
        // while 3 is already held and must not be added again.
        var verts = new List<int> { 3 };
        new ConvertEdgestoVertJob { Edges = [.. edges], selectedEdges = [5, 2, 3], selectedVerts = verts }.Run();
        // edge order (2, 3, 5), each vertex once, the one held before kept first
        Assert.Equal([3, 1, 2], verts);

        Overlay.Reset();
        var draw = new DrawEdgeJobs { CEsEdge = [.. edges], selectedEdges = [4], trans = Trans };
        // The job runs once for each of the six edges, but only edge 4, which is (2, 3), is
        // selected. It gives three lines: red at the raw points, green through Trans and yellow
        // through its inverse.
        draw.Run(edges.Count);
        var b = Overlay.Drain();
        Assert.Equal(3, b.Lines.Length);
        Matrix4x4.Invert(Trans, out var inv);
        // Single throws when a colour is missing or doubled, so the check does not depend on the
        // order of the lines.
        var (r, g, y) = (b.Lines.Single(l => l.Color == Red), b.Lines.Single(l => l.Color == Green), b.Lines.Single(l => l.Color == Yellow));
        Near(p[2], r.A); Near(p[3], r.B);
        Near(Vector3.Transform(p[2], Trans), g.A); Near(Vector3.Transform(p[3], Trans), g.B);
        Near(Vector3.Transform(p[2], inv), y.A); Near(Vector3.Transform(p[3], inv), y.B);
    }

    [Fact]
    public void Overlay_BoneAndQuadBoxes()
    {
        Overlay.Reset();
        new BoneJobs { wire = Red, Radius = 0.5f, p1 = new Vector3(1, 1, 1) }.Run();
        var b = Overlay.Drain();
        Assert.NotEmpty(b.Triangles);
        Assert.All(b.Triangles, t => Assert.Equal(Red, t.Color));
        var corners = b.Triangles.SelectMany(t => new[] { t.A, t.B, t.C }).ToArray();
        // Radius acts as the full side of the box: 0.5 round (1, 1, 1) reaches 0.25 each way, from
        // 0.75 to 1.25.
        Near(new Vector3(0.75f), new Vector3(corners.Min(c => c.X), corners.Min(c => c.Y), corners.Min(c => c.Z)));
        Near(new Vector3(1.25f), new Vector3(corners.Max(c => c.X), corners.Max(c => c.Y), corners.Max(c => c.Z)));

        // No Reset comes before this run, so the exact count below also needs the Drain above to
        // have emptied the overlay. One run index covers four points, each drawn as a box with as
        // many triangles as the bone's.
        new DrawQuadsJobs { lines = [new(0, 0, 0), new(5, 0, 0), new(0, 5, 0), new(0, 0, 5)], trans = Matrix4x4.Identity }.Run(1);
        var q = Overlay.Drain();
        Assert.Equal(4 * b.Triangles.Length, q.Triangles.Length);
        Assert.All(q.Triangles, t => Assert.Equal(Yellow, t.Color));
    }

    [Fact]
    public void TransformArray_MatchesVectorTransform()
    {
        var rng = new Random(3);
        var src = Enumerable.Range(0, 5000).Select(_ => new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * 10).ToArray();
        var dst = new Vector3[src.Length];
        // localScale is 7, yet the expected values use Trans alone, so the job must not apply it.
        // Complete has to return before dst is read, because batches of 64 are filled by workers.
        new TransformVector3ArrayParallel { worldVerts = src, vectorArray = dst, trans = Trans, localScale = 7 }.Schedule(src.Length, 64).Complete();
        for (int i = 0; i < src.Length; i++) Assert.Equal(Vector3.Transform(src[i], Trans), dst[i]);
    }

    [Fact]
    public void GetDistance_StripesCoverEveryTriangleOnce()
    {
        var mesh = Primitives.Sphere(1f, 16, 10);
        var v = mesh.Vertices;
        var t = mesh.GetTriangles(0);
        // triangle 5 removed (0, 0, 0); the list cut short by one index
        t[15] = t[16] = t[17] = 0;
        var cut = t[..^1];
        var one = new List<float>();
        // Stripe 1 of 4 takes triangles 1, 5, 9 and so on, which start at indices 3, 15, 27: hence
        // the start of 3 and the step of 12 in the loop below.
        new GetDistance { idx = 1, ThreadNum = 4, tarr = cut, varr = v, list = one }.Run();
        var want = new List<float>();
        for (int k = 3; k + 2 < cut.Length; k += 12)
        {
            // Index 15 starts the removed triangle 5, which belongs to this stripe and must add no
            // entry.
            if (k == 15) continue;
            Vector3 a = v[cut[k]], b = v[cut[k + 1]], c = v[cut[k + 2]];
            // One entry per triangle: the mean of its three side lengths.
            want.Add((Vector3.Distance(a, b) + Vector3.Distance(b, c) + Vector3.Distance(c, a)) / 3);
        }
        Assert.Equal(want.Count, one.Count);
        for (int i = 0; i < want.Count; i++) Assert.Equal(want[i], one[i], 5);

        var all = new List<float>();
        // The four stripes run one after another into one list, so the count shows that no
        // triangle is missed or taken twice; only the removed one is absent.
        for (int s = 0; s < 4; s++) new GetDistance { idx = s, ThreadNum = 4, tarr = t, varr = v, list = all }.Run();
        Assert.Equal(t.Length / 3 - 1, all.Count);
        Assert.Equal(SculptEngine.AveragePointDistance(v, t, 4), all.Average(), 5);
    }

    [Fact]
    public void CenterVert_MeanOfThePoints_NothingWrittenForNone()
    {
        // The preset (9, 9, 9) makes a write visible: with no points the job must leave it alone
        // rather than store a zero or a division by zero.
        var centre = new[] { new Vector3(9, 9, 9) };
        new CenterVert { vertices = [], centerPoint = centre }.Run();
        Assert.Equal(new Vector3(9, 9, 9), centre[0]);
        new CenterVert { vertices = [new(0, 0, 0), new(3, 0, 0), new(0, 6, 3)], centerPoint = centre }.Run();
        // The sum is (3, 6, 3), divided by three points.
        Assert.Equal(new Vector3(1, 2, 1), centre[0]);
    }

    // A fan of four triangles round vertex 0.
    static (Vector3[] v, Vector2[] uv, int[] t) Fan()
    {
        Vector3[] v = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(-1, 0, 0), new(0, -1, 0)];
        Vector2[] uv = [new(0.5f, 0.5f), new(1, 0.5f), new(0.5f, 1), new(0, 0.5f), new(0.5f, 0)];
        // Vertex 0 stands at index positions 0, 3, 8 and 11, first in some triangles and last in
        // others, so jobs must look at all three corners.
        return (v, uv, [0, 1, 2, 0, 2, 3, 3, 4, 0, 4, 1, 0]);
    }

    [Fact]
    public void Harden_FirstCornerKeepsTheVertex_OthersGetCopies()
    {
        var (v, uv, t) = Fan();
        var list = v.ToList();
        var list2 = uv.ToList();
        var tris = t.ToList();
        // cVs names the point by position, not by index. verts and UVs are the source data, while
        // list, list2 and list3 are changed in place.
        new HardenJob { cVs = [new(0, 0, 0)], verts = v, UVs = uv, list = list, list2 = list2, list3 = tris, list4 = new() }.Run();
        // Position 0 keeps vertex 0; positions 3, 8 and 11 get the appended vertices 5, 6 and 7,
        // which makes eight in all.
        Assert.Equal([0, 1, 2, 5, 2, 3, 3, 4, 6, 4, 1, 7], tris);
        Assert.Equal(8, list.Count);
        Assert.All(list.Skip(5), p => Assert.Equal(v[0], p));
        Assert.All(list2.Skip(5), p => Assert.Equal(uv[0], p));
    }

    [Fact]
    public void Soften_EveryCoincidentCopyBecomesTheLowest()
    {
        var v = new Vector3[10];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(i, 0, 0);
        // Vertices 2, 7 and 9 now share one position, so each 7 and 9 in the triangles must become
        // 2. Vertex 5 sits at (5, 0, 0) and stays as it is.
        v[7] = v[2] = v[9] = new Vector3(5, 5, 5);
        var tris = new List<int> { 7, 1, 2, 9, 3, 4, 2, 7, 5, 9, 8, 0 };
        new SoftenJob { cVs = [new(5, 5, 5)], verts = v, list2 = new(), triList = tris }.Run();
        Assert.Equal([2, 1, 2, 2, 3, 4, 2, 2, 5, 2, 8, 0], tris);
    }

    /// <summary>
    /// The comparison is strict: points 0.00001 apart are already separate, and 0.000009 apart
    /// still count as one.
    /// </summary>
    [Theory]
    [InlineData(0.00001f, false)]
    [InlineData(0.000009f, true)]
    public void HardAndSoft_TakePointsCloserThanTheToleranceAsOne(float apart, bool one)
    {
        Vector3[] v = [new(0, 0, 0), new(apart, 0, 0), new(1, 0, 0), new(0, 1, 0)];
        var tris = new List<int> { 0, 2, 3, 1, 3, 2 };
        new SoftenJob { cVs = [v[0]], verts = v, list2 = new(), triList = tris }.Run();
        // Entry 3 is the only use of vertex 1, so it shows directly whether that vertex was joined
        // to vertex 0.
        Assert.Equal(one ? 0 : 1, tris[3]);

        // Vertices 0 and 1 are each used by two triangles. The first corner is kept per vertex
        // index, not per point: when both match, each gains one copy, 4 + 2 = 6, not the 7 that
        // one kept corner for the whole point would give.
        var hard = new List<int> { 0, 2, 3, 0, 3, 2, 1, 2, 3, 1, 3, 2 };
        var list = v.ToList();
        new HardenJob { cVs = [v[0]], verts = v, UVs = new Vector2[4], list = list, list2 = new Vector2[4].ToList(), list3 = hard }.Run();
        // vertex 0's second corner is split; vertex 1's only when it counts as the same point
        Assert.Equal(one ? 6 : 5, list.Count);
    }

    /// <summary>
    /// In the second row vertex 1 is unused, so 2, 3, 4 become 1, 2, 3. In the third 1, 3 and 5 go,
    /// so 4, 2, 0 become 2, 1, 0 and the corner order stays.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, 4, new[] { 0, 1, 2 }, 3)]
    [InlineData(new[] { 0, 2, 3, 3, 2, 4 }, 5, new[] { 0, 1, 2, 2, 1, 3 }, 4)]
    [InlineData(new[] { 4, 2, 0 }, 6, new[] { 2, 1, 0 }, 3)]
    public void CleanUp_DropsUnusedVertices_AndRenumbers(int[] tris, int count, int[] after, int left)
    {
        // Each entry carries its old index as a coordinate, so the survivors can be recognised
        // after renumbering.
        var list = Enumerable.Range(0, count).Select(i => new Vector3(i, 0, 0)).ToList();
        var uv = Enumerable.Range(0, count).Select(i => new Vector2(i, 1)).ToList();
        // This list is one entry shorter than the others, so the job must cope when a dropped
        // vertex has no entry here, as vertex 3 in the first row.
        var third = Enumerable.Range(0, count - 1).Select(i => new Vector3(0, i, 0)).ToList();
        var t = tris.ToList();
        new CleanUpJob { list = list, list2 = uv, list3 = third, triList = t }.Run();
        Assert.Equal(after, t);
        Assert.Equal(left, list.Count);
        var kept = tris.Distinct().Order().ToArray();
        Assert.Equal(kept.Select(i => new Vector3(i, 0, 0)), list);
        Assert.Equal(kept.Select(i => new Vector2(i, 1)), uv);
        Assert.Equal(kept.Where(i => i < count - 1).Select(i => new Vector3(0, i, 0)), third);
    }

    [Fact]
    public void DeriveCVs_OfTheSplitCube_EightPointsOfThreeVertices()
    {
        var cube = Primitives.Cube();
        var v = cube.Vertices;
        Assert.Equal(24, v.Length);
        var map = new MultiValueMap<int, JobResult>();
        var cvs = new List<Vector3>();
        // Execute is called by hand in index order. Each new position joins cvs, and the map files
        // the vertex under that position's place in cvs.
        var job = new DeriveCVsJob { verts = v, VertsToCVsjobresult = map, list = cvs, listtemp = new() };
        for (int i = 0; i < v.Length; i++) job.Execute(i);
        Assert.Equal(8, cvs.Count);
        Assert.Equal(8, map.KeyCount);
        for (int k = 0; k < 8; k++)
        {
            var of = new List<JobResult>();
            foreach (var r in map.GetValues(k)) of.Add(r);
            Assert.Equal(3, of.Count);
            // other_result holds the vertex index, so eight keys with three values each account
            // for the 24 vertices.
            Assert.All(of, r => { Assert.Equal(0, r.result); Assert.Equal(cvs[k], v[r.other_result]); });
        }
        Assert.Equal(cvs.IndexOf(v[5]), DeriveCVsJob.IndexOf([.. cvs], v[5]));
        Assert.Equal(-1, DeriveCVsJob.IndexOf([.. cvs], new Vector3(7, 7, 7)));
    }

    // Seamed meshes: random points, each copied 0 to 3 times (some copies nudged within the tolerance).
    static Vector3[] Seamed(int seed, int points)
    {
        var rng = new Random(seed);
        var v = new List<Vector3>();
        for (int i = 0; i < points; i++)
        {
            // The grid has 8 * 8 * 4 = 256 places, so 300 points are sure to include exact repeats
            // besides the nudged copies. The final shuffle scatters them through the array.
            var p = new Vector3(rng.Next(8), rng.Next(8), rng.Next(4)) * 0.1f;
            int copies = rng.Next(4);
            v.Add(p);
            for (int c = 0; c < copies; c++) v.Add(p + new Vector3(rng.NextSingle() * 1e-3f, 0, 0));
        }
        return [.. v.OrderBy(_ => rng.Next())];
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void AddCoincident_SharedIndexForm_EqualsThePlainLoop(int seed, bool oneList)
    {
        var v = Seamed(seed, 300);
        var rng = new Random(seed * 7);
        // not the selection's own tolerance: some nudged copies are in, some out
        float eps = 4e-7f;
        for (int round = 0; round < 5; round++)
        {
            var seedList = Enumerable.Range(0, 12).Select(_ => rng.Next(v.Length)).Distinct().ToList();
            var selected = oneList ? seedList : Enumerable.Range(0, 5).Select(_ => rng.Next(v.Length)).Distinct().ToList();
            var plainSeed = seedList.ToList();
            // With oneList the job appends to the very list it reads its seeds from. The plain
            // copy must share one list in the same way, or the two runs would not be comparable.
            var plainSelected = oneList ? plainSeed : selected.ToList();
            var plain = new AddCoincidentVerticesJob { meshVertices = v, list = plainSeed, selectedVerts = plainSelected, epsilon = eps };
            // Calling Execute for each vertex is the reference; Run must give the same entries in
            // the same order.
            for (int i = 0; i < v.Length; i++) plain.Execute(i);
            new AddCoincidentVerticesJob { meshVertices = v, list = seedList, selectedVerts = selected, epsilon = eps }.Run();
            Assert.Equal(plainSelected, selected);
            // With two lists and twelve distinct seeds this needs at least seven entries, more
            // than the five the selection can start with, so a round that adds nothing fails.
            Assert.True(plainSelected.Count > seedList.Count / 2);
        }
    }

    [Fact]
    public void Placeholders_ThrowNotImplemented()
    {
        Assert.Throws<NotImplementedException>(() => new HardenMeshJob().Run());
        Assert.Throws<NotImplementedException>(() => new DeepCopyJob().Run(1));
    }
}

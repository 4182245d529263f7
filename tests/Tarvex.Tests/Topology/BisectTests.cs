using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

[Collection("Statics")]
public class BisectTests
{
    static TopoMesh One(Vector3 a, Vector3 b, Vector3 c, Vector2[]? mask = null)
    {
        var t = new TopoMesh { V = [a, b, c], Lists = [[0, 1, 2]] };
        t.C = Enumerable.Repeat(new Color(1, 1, 1, 1), 3).ToArray();
        t.UV = [new Vector2[3], new Vector2[3], new Vector2[3], mask ?? Enumerable.Repeat(Vector2.One, 3).ToArray()];
        return t;
    }

    static BisectResult Pass(TopoMesh t, float S, bool crack = false, bool valence = false) =>
        BisectKernel.Run(t, new bool[t.VertexCount], new BisectOptions(S, 0, 0.8f, crack, valence));

    // Selection: the strictly longest edge, split by length (strictly above S) or as a sliver (above 5 × the bisector at
    // its first corner, which depends on the winding).
    [Theory]
    [InlineData(0f, 0f, 2f, 0f, 1f, 5f, 0.01f, false)]    // two tied longest edges: never selected
    [InlineData(0f, 0f, 10f, 0f, 0.1f, 0.1f, 1000f, true)] // sliver whatever S is (bisector about 0.26)
    [InlineData(0f, 0f, 0.1f, 0.1f, 10f, 0f, 1000f, false)] // other winding: bisector about 9.95
    [InlineData(0f, 0f, 0.1f, 0.1f, 10f, 0f, 9.9f, true)]   // ... split only by length
    [InlineData(0f, 0f, 10f, 0f, 5f, 0.1f, 1000f, false)]   // isosceles needle: bisector about 6.67
    [InlineData(0f, 0f, 3f, 0f, 0f, 2f, 3.6055512f, false)] // longest edge exactly S long (|ca| = sqrt 13)
    public void Selection_SplitsByLengthOrSliver(float ax, float ay, float bx, float by, float cx, float cy, float S, bool split)
    {
        var r = Pass(One(new(ax, ay, 0), new(bx, by, 0), new(cx, cy, 0)), S);
        Assert.Equal(split ? 1 : 0, r.Midpoints);
        Assert.Equal(split ? 6 : 3, r.Lists[0].Length);
    }

    [Fact]
    public void Bisector_MatchesTheWorkedValues()
    {
        Assert.InRange(BisectKernel.Bisector(new(0, 0, 0), new(10, 0, 0), new(0.1f, 0.1f, 0)), 0.25f, 0.27f);
        Assert.InRange(BisectKernel.Bisector(new(10, 0, 0), new(0, 0, 0), new(0.1f, 0.1f, 0)), 9.9f, 10f);
        Assert.InRange(BisectKernel.Bisector(new(0, 0, 0), new(10, 0, 0), new(5, 0.1f, 0)), 6.6f, 6.7f);
    }

    // Re-division, one triangle per row: neighbour triangles (sharing the edge) provide the midpoints, so the triangle
    // under test is re-divided by the table whatever it selects itself. Each new triangle keeps the winding.
    [Theory]
    [InlineData("ab", new[] { 0, 6, 2, 2, 6, 1 })]
    [InlineData("bc", new[] { 0, 1, 6, 0, 6, 2 })]
    [InlineData("ca", new[] { 1, 2, 6, 1, 6, 0 })]
    [InlineData("ab,bc", new[] { 0, 6, 2, 6, 1, 7, 6, 7, 2 })]
    [InlineData("bc,ca", new[] { 0, 1, 6, 0, 6, 7, 6, 2, 7 })]
    [InlineData("ab,ca", new[] { 0, 6, 7, 7, 6, 2, 6, 1, 2 })]
    [InlineData("ab,bc,ca", new[] { 0, 6, 8, 6, 7, 8, 6, 1, 7, 8, 7, 2 })]
    [InlineData("", new[] { 0, 1, 2 })]
    public void Redivision_FollowsTheTable(string edges, int[] expected)
    {
        // An equilateral triangle (edges of 1, too short for S and no sliver) and on each chosen edge (p, q) a sliver
        // neighbour (p, q, r) with r just outside, near p: its longest edge is the shared one and its bisector at p is
        // short, so it splits the shared edge. Midpoints are numbered in triangle order: ab, bc, ca among the chosen.
        var a = new Vector3(0, 0, 0); var b = new Vector3(1, 0, 0); var c = new Vector3(0.5f, 0.8660254f, 0);
        Vector3 Near(Vector3 p, Vector3 q, Vector3 outward) => p + 0.01f * Vector3.Normalize(q - p) + 0.01f * outward;
        var far = new[]
        {
            Near(a, b, new Vector3(0, -1, 0)),
            Near(b, c, new Vector3(0.8660254f, 0.5f, 0)),
            Near(c, a, new Vector3(-0.8660254f, 0.5f, 0)),
        };
        var names = new[] { "ab", "bc", "ca" };
        var ends = new[] { (0, 1), (1, 2), (2, 0) };
        var l = new List<int> { 0, 1, 2 };
        var chosen = edges.Split(',', StringSplitOptions.RemoveEmptyEntries);
        for (int k = 0; k < 3; k++)
            if (chosen.Contains(names[k])) { var (p, q) = ends[k]; l.AddRange([p, q, 3 + k]); }
        var t = new TopoMesh { V = [a, b, c, far[0], far[1], far[2]], Lists = [[.. l]] };
        t.C = Enumerable.Repeat(new Color(1, 1, 1, 1), 6).ToArray();
        t.UV = [new Vector2[6], new Vector2[6], new Vector2[6], Enumerable.Repeat(Vector2.One, 6).ToArray()];
        var r = BisectKernel.Run(t, new bool[6], new BisectOptions(5f, 0, 0.8f, false, false));
        Assert.Equal(chosen.Length, r.Midpoints);
        // The table triangle's rows: its in-place triangle, then its appended ones after the neighbours' own rows.
        var outl = r.Lists[0];
        int extra = expected.Length / 3 - 1;
        var got = new List<int>(outl[..3]);
        int neighbours = chosen.Length;
        // Appended triangles come in list order: the table triangle's first.
        got.AddRange(outl.Skip(3 * (1 + neighbours)).Take(3 * extra));
        Assert.Equal(expected, got);
        foreach (var (x, y, z) in Triples(outl))
            Assert.True(Vector3.Cross(r.V[y] - r.V[x], r.V[z] - r.V[x]).Z != 0);
    }

    static IEnumerable<(int, int, int)> Triples(int[] l) { for (int i = 0; i + 2 < l.Length; i += 3) yield return (l[i], l[i + 1], l[i + 2]); }

    [Fact]
    public void MaskedTriangle_IsRedividedByItsUnmaskedNeighbour_AndASharedEdgeGetsOneMidpoint()
    {
        // Two slivers sharing their long edge 0-1: both select it, one midpoint is made. The second has a masked corner.
        var v = new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(5, 0.1f, 0), new Vector3(5, -0.1f, 0) };
        var mask = new[] { Vector2.One, Vector2.One, Vector2.One, new Vector2(0.1f, 1) };
        var t = new TopoMesh { V = v, Lists = [[0, 1, 2, 1, 0, 3]], C = Enumerable.Repeat(new Color(1, 1, 1, 1), 4).ToArray() };
        t.UV = [new Vector2[4], new Vector2[4], new Vector2[4], mask];
        var r = BisectKernel.Run(t, new bool[4], new BisectOptions(1f, 0, 0.8f, false, false));
        Assert.Equal(1, r.Midpoints);
        Assert.Equal(12, r.Lists[0].Length);
        Assert.Equal(4, r.Lists[0].Count(i => i == 4));
    }

    [Fact]
    public void ClosedFixture_StaysClosedAndWeldedThroughAPass()
    {
        var m = TopologyFixtures.SeamedIcosphere(4, 1f);
        // Stretch it so that many triangles split and neighbours re-divide around them.
        var p = m.Vertices;
        for (int i = 0; i < p.Length; i++) p[i] = new Vector3(p[i].X * 3f, p[i].Y, p[i].Z);
        m.SetVertices(p);
        using var s = new TopoScope(m);
        SculptEngine.MergeVerts(m);
        s.State.avgPointDist = SculptEngine.AllListsAverage(m) * 0.5f;
        int before = m.VertexCount;
        SculptEngine.RemeshPolyWithoutHoles_v1(m, 0.5f);
        Assert.True(m.VertexCount > before + 100, $"{before} -> {m.VertexCount}");
        Assert.Empty(TopologyFixtures.ClosedSurfaceProblems(m));
        Assert.Equal(m.VertexCount, SculptEngine.IsBrushedArray.Length);
    }

    [Fact]
    public void Members_TakeTheirThresholdsFlagsAndLogs()
    {
        // v2 floors the average at 0.008: a unit-ish sliver-free triangle of edge 0.05 splits (0.05 > 0.008·0.5·5 = 0.02).
        var tri = new[] { new Vector3(0, 0, 0), new Vector3(0.05f, 0, 0), new Vector3(0.02f, 0.03f, 0) };
        using (var s = new TopoScope(TopologyFixtures.WithChannels(TopologyFixtures.Make(tri, [0, 1, 2]))))
        {
            s.State.avgPointDist = 0;
            SculptEngine.AutoCloseHole = false; // crack filling would close the open triangle itself
            SculptEngine.RemeshPolyWithoutHolesv2(s.Mesh, 0.5f);
            Assert.Equal(4, s.Mesh.VertexCount);
            Assert.Equal(4, SculptEngine.IsBrushedArray.Length);
            Assert.True(Log.Contains(" Fixing Black Poly"));
        }
        // The static member before InitiateMesh: S = T = 0, so the strictly longest edge splits; its log line names S.
        using (var s = new TopoScope(TopologyFixtures.Make(tri, [0, 1, 2])))
        {
            ZuzuvaVozivu.IsBrushedArray = [true, true, true];
            ZuzuvaVozivu.RemeshPolyWithoutHoles(s.Mesh);
            Assert.Equal(4, s.Mesh.VertexCount);
            Assert.True(Log.Contains("num 0"));
            Assert.Equal(Enumerable.Repeat(new Color(1, 1, 1, 1), 4), s.Mesh.Colors);
            Assert.All(s.Mesh.Uv4, u => Assert.Equal(Vector2.One, u));
            Assert.All(s.Mesh.Uv2, u => Assert.Equal(Vector2.One, u));
            Assert.Equal(new[] { true, true, true, true }, ZuzuvaVozivu.IsBrushedArray);
        }
        // Without brushed flags the static member fails before it changes the mesh.
        using (var s = new TopoScope(TopologyFixtures.Make(tri, [0, 1, 2])))
        {
            Assert.Throws<InvalidOperationException>(() => ZuzuvaVozivu.RemeshPolyWithoutHoles(s.Mesh));
            Assert.Equal(3, s.Mesh.VertexCount);
        }
    }

    [Fact]
    public void ValenceFix_StaticMemberEndsOnTheLastFreeNeighbour()
    {
        // A fan of four triangles around vertex 0 (8 entries) whose rim vertices lie in at most two triangles each.
        var v = new[] { new Vector3(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(-1, 0, 0), new(0, -1, 0) };
        int[] l = [0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 1];
        foreach (bool noStop in new[] { false, true })
        {
            var t = new TopoMesh { V = (Vector3[])v.Clone(), Lists = [(int[])l.Clone()], C = [] };
            t.UV = [[], [], [], Enumerable.Repeat(Vector2.One, 5).ToArray()];
            var r = BisectKernel.Run(t, new bool[5], new BisectOptions(100f, 0, 0.8f, false, true, ValenceNoStop: noStop));
            // The centre's entries are 1,2,2,3,3,4,4,1: it stops on 1, or goes on through 2, 3 and 4 and ends there. The
            // two triangles left share the corner it landed on.
            var landed = noStop ? new Vector3(0, -1, 0) : new Vector3(1, 0, 0);
            Assert.Equal(6, r.Lists[0].Length);
            Assert.Equal(2, r.Lists[0].Count(i => r.V[i] == landed));
            Assert.DoesNotContain(Vector3.Zero, r.V);
        }
    }

    [Fact]
    public void SkinnedFixture_BlendsMidpointWeights_AndTheSnapsRunningBlend()
    {
        // Two slivers on a long edge between a bone-1 and a bone-2 vertex (one midpoint), and a triangle (2, 4, 5) whose
        // corners 4 (bone 3) and 5 (bone 4) lie 0.00001 apart: 5 snaps onto 4, which takes the running blend.
        var v = new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(5, 0.1f, 0), new Vector3(5, -0.1f, 0), new Vector3(5, 0.3f, 0), new Vector3(5, 0.29999f, 0) };
        var m = TopologyFixtures.WithChannels(TopologyFixtures.Make(v, [0, 1, 2, 1, 0, 3, 2, 4, 5]));
        m.SetBoneWeights([1, 1, 1, 1, 1, 1], [new(1, 1), new(2, 1), new(1, 1), new(1, 1), new(3, 1), new(4, 1)]);
        using var s = new TopoScope(m, skinned: true);
        s.State.avgPointDist = 0.2f; // S = 0.5, T = 0.0001
        SculptEngine.AutoCloseHole = SculptEngine.AutoFixBlackPoly = false;
        SculptEngine.RemeshPolyWithoutHoles_v1(m, 0.5f);
        var counts = m.GetBonesPerVertex();
        var w = m.GetAllBoneWeights();
        List<BoneWeight1> Of(Vector3 p)
        {
            int i = Array.FindIndex(m.Vertices, x => x == p), at = 0;
            for (int k = 0; k < i; k++) at += counts[k];
            return [.. w.AsSpan(at, counts[i]).ToArray()];
        }
        Assert.Equal(m.VertexCount, counts.Length);
        Assert.Equal([new BoneWeight1(1, 0.5f), new BoneWeight1(2, 0.5f)], Of(new Vector3(5, 0, 0)));
        Assert.Equal([new BoneWeight1(3, 0.5f), new BoneWeight1(4, 0.5f)], Of(new Vector3(5, 0.3f, 0)));
        Assert.DoesNotContain(new Vector3(5, 0.29999f, 0), m.Vertices);
        Assert.Equal([new BoneWeight1(2, 1f)], Of(new Vector3(10, 0, 0)));
    }

    [Theory]
    [InlineData(65000, IndexFormat.UInt16)]
    [InlineData(65001, IndexFormat.UInt32)]
    public void IndexWidth_FollowsTheWrittenVertexCount(int count, IndexFormat format)
    {
        // A row of separate, unsplittable equilateral triangles plus loose vertices up to the count.
        var v = new Vector3[count];
        for (int i = 0; i < count; i++) v[i] = new Vector3(i * 10f, 0, 0);
        v[1] = new Vector3(1, 0, 0); v[2] = new Vector3(0.5f, 0.8660254f, 0);
        using var s = new TopoScope(TopologyFixtures.Make(v, [0, 1, 2]));
        s.State.avgPointDist = 1;
        SculptEngine.RemeshPolyWithoutHolesv2(s.Mesh, 0.5f);
        Assert.Equal(count, s.Mesh.VertexCount);
        Assert.Equal(format, s.Mesh.IndexFormat);
    }

    [Fact]
    public void SeveralLists_KeepTheirTrianglesAndMaterials()
    {
        var m = TopologyFixtures.SeamedIcosphere(2, 1f);
        var all = m.GetTriangles(0);
        int half = all.Length / 6 * 3;
        m.SubMeshCount = 2;
        m.SetTriangles(all[..half], 0);
        m.SetTriangles(all[half..], 1);
        using var s = new TopoScope(m);
        SculptEngine.MergeVerts(m);
        s.State.avgPointDist = SculptEngine.AllListsAverage(m) * 0.3f;
        SculptEngine.RemeshPolyWithoutHoles_v1(m, 0.5f);
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal(2, SculptEngine.matint);
        Assert.True(m.GetTriangles(0).Length > half && m.GetTriangles(1).Length > all.Length - half);
        Assert.Empty(TopologyFixtures.ClosedSurfaceProblems(m));
    }
}

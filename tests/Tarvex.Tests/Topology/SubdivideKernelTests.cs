using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

[Collection("Statics")]
public class SubdivideKernelTests
{
    static Mesh One(Vector3 a, Vector3 b, Vector3 c) => TopologyFixtures.Make([a, b, c], [0, 1, 2]);

    // First pass on one triangle: split means one midpoint and two triangles.
    [Theory]
    [InlineData(0f, 0f, 2f, 0f, 1f, 3f, 100f, false)]     // tied longest edges
    [InlineData(0f, 0f, 1f, 0f, 0.1f, 0.01f, 10f, true)]  // needle, bisector 0.18
    [InlineData(0f, 0f, 1f, 0f, 0.9f, 0.01f, 10f, false)] // mirrored needle, bisector 0.95
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0.866f, 1f, true)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0.866f, 2.5f, false)]
    public void FirstPass_SplitsTheStrictlyLongestEdgeByThresholdOrNeedleRule(float ax, float ay, float bx, float by, float cx, float cy, float avg, bool split)
    {
        using var s = new TopoScope(One(new(ax, ay, 0), new(bx, by, 0), new(cx, cy, 0)));
        s.State.avgPointDist = avg;
        s.Sculpt.SubdivideStandardJob(s.Mesh);
        Assert.Equal(split ? 6 : 3, s.Mesh.GetTriangles(0).Length);
        Assert.Equal(s.Mesh.VertexCount, SculptEngine.IsBrushedArray.Length);
        Assert.DoesNotContain(true, SculptEngine.IsBrushedArray);
        Assert.Equal(1, SculptEngine.matint);
        Assert.True(Log.Contains("matint count 1"));
    }

    [Fact]
    public void CoincidentCorners_MakeNoNewPosition()
    {
        // Its two long edges tie; the second pass finds the zero-length edge's "midpoint" among the corners, which adds
        // pieces but no new point.
        using var s = new TopoScope(One(Vector3.Zero, Vector3.Zero, new(1, 0, 0)));
        s.State.avgPointDist = 0.001f;
        s.Sculpt.SubdivideStandardJob(s.Mesh);
        Assert.All(s.Mesh.Vertices, p => Assert.True(p == Vector3.Zero || p == new Vector3(1, 0, 0)));
    }

    [Fact]
    public void StoredAverageOfZero_IsMeasured_AndAMeshWithoutLength_StaysWithALogLine()
    {
        using (var s = new TopoScope(One(new(0, 0, 0), new(1, 0, 0), new(0.5f, 0.866f, 0))))
        {
            s.Sculpt.SubdivideStandardJob(s.Mesh);
            // Its own average edge length (about 1) is stored and gives the threshold 0.5, below the longest edge.
            Assert.InRange(s.State.avgPointDist, 0.99f, 1.01f);
            Assert.Equal(4, s.Mesh.VertexCount);
        }
        using (var s = new TopoScope(One(Vector3.One, Vector3.One, Vector3.One)))
        {
            s.Sculpt.SubdivideStandardJob(s.Mesh);
            Assert.Equal(3, s.Mesh.VertexCount);
            Assert.True(Log.Contains("no edge to measure"));
        }
    }
}

[Collection("Statics")]
public class SubdivideKernelMeshTests
{
    // Two triangles sharing their longest edge (0-2): a square split along its diagonal, UVs per corner.
    static Mesh Square(bool seam)
    {
        Vector3[] v = seam
            ? [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 0, 0), new(1, 1, 0), new(0, 1, 0)]
            : [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)];
        int[] t = seam ? [0, 1, 2, 3, 4, 5] : [0, 1, 2, 0, 2, 3];
        var m = TopologyFixtures.Make(v, t);
        var uv = new Vector2[v.Length];
        for (int i = 0; i < v.Length; i++) uv[i] = new Vector2(v[i].X, v[i].Y) * 0.5f + (seam && i >= 3 ? new Vector2(0.5f, 0) : Vector2.Zero);
        m.SetUVs(0, uv);
        return m;
    }

    [Theory]
    [InlineData(false, 5)] // one shared midpoint
    [InlineData(true, 8)]  // one midpoint per side of the seam
    public void SharedLongestEdge_GivesOneMidpoint_OrOnePerUvSide(bool seam, int vertices)
    {
        using var s = new TopoScope(Square(seam));
        s.State.avgPointDist = 100f; // only the strictly longest edge's bisector rule can split: not for right isosceles
        s.State.avgPointDist = 1f;
        s.Sculpt.SubdivideStandardJob(s.Mesh);
        Assert.Equal(vertices, s.Mesh.VertexCount);
        var v = s.Mesh.Vertices;
        var uv = s.Mesh.Uv;
        var mids = Enumerable.Range(0, v.Length).Where(i => v[i] == new Vector3(0.5f, 0.5f, 0)).ToArray();
        Assert.Equal(seam ? 2 : 1, mids.Length);
        var expected = seam ? new[] { new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.25f) } : [new Vector2(0.25f, 0.25f)];
        Assert.Equal(expected.OrderBy(u => u.X), mids.Select(i => uv[i]).OrderBy(u => u.X));
    }

    [Fact]
    public void MaskedCorner_BlocksTheFirstPass_ButTheSecondPassStillConforms()
    {
        // Triangle 0 (long edge 0-1 shared with triangle 1) is unmasked; triangle 1 has a masked corner 3.
        var m = TopologyFixtures.Make([new(0, 0, 0), new(4, 0, 0), new(2, 1, 0), new(2, -3, 0)], [0, 1, 2, 1, 0, 3]);
        m.SetUVs(SculptEngine.MaskChannel, new Vector2[] { Vector2.One, Vector2.One, Vector2.One, new(0.5f, 1) });
        using var s = new TopoScope(m);
        s.State.avgPointDist = 1f;
        s.Sculpt.SubdivideStandardJob(s.Mesh);
        // Triangle 0 splits 0-1; triangle 1 (longest edge 0-3/1-3 tie… masked anyway) gets the shared midpoint by the second pass.
        Assert.Equal(5, s.Mesh.VertexCount);
        Assert.Equal(12, s.Mesh.GetTriangles(0).Length);
        Assert.DoesNotContain(TopologyFixtures.ClosedSurfaceProblems(s.Mesh), p => p.Contains("reverse 1x") && p.Contains("used 2x"));
        int mid = Array.IndexOf(s.Mesh.Vertices, new Vector3(2, 0, 0));
        Assert.Equal(new Color(1, 1, 1, 1), s.Mesh.Colors[mid]);
        Assert.Equal(Vector2.One, s.Mesh.Uv4[mid]);
    }

    [Fact]
    public void ActiveWithoutBrushedVertex_ReweldsTheInput()
    {
        // Vertex 3 duplicates vertex 0 (same position and UV); vertex 4 is used by no triangle.
        var m = TopologyFixtures.Make([new(0, 0, 0), new(4, 0, 0), new(2, 1, 0), new(0, 0, 0), new(9, 9, 9)], [0, 1, 2, 3, 2, 1]);
        using var s = new TopoScope(m);
        s.State.avgPointDist = 0.1f;
        SculptEngine.currentStatus = SculptEngine.SculptStatus.Active;
        SculptEngine.IsBrushedArray = new bool[5];
        s.Sculpt.SubdivideStandardJob(s.Mesh);
        Assert.Equal(3, s.Mesh.VertexCount);
        Assert.Equal([0, 1, 2, 0, 2, 1], s.Mesh.GetTriangles(0));
    }

    [Theory]
    [InlineData(65000, IndexFormat.UInt16)]
    [InlineData(65001, IndexFormat.UInt32)]
    public void IndexWidth_FollowsTheOutputVertexCount(int count, IndexFormat format)
    {
        // A strip of count vertices, every one used; nothing splits while no vertex is brushed.
        var v = new Vector3[count];
        for (int i = 0; i < count; i++) v[i] = new Vector3(i / 2, i % 2, 0);
        var t = new List<int>();
        for (int i = 0; i + 2 < count; i++) { t.Add(i); t.Add(i + 1); t.Add(i + 2); }
        using var s = new TopoScope(TopologyFixtures.Make(v, [.. t]));
        s.State.avgPointDist = 1f;
        SculptEngine.currentStatus = SculptEngine.SculptStatus.Active;
        SculptEngine.IsBrushedArray = new bool[count];
        s.Sculpt.SubdivideStandardJob(s.Mesh);
        Assert.Equal(count, s.Mesh.VertexCount);
        Assert.Equal(format, s.Mesh.IndexFormat);
    }

    [Fact]
    public void ClosedSeamedSphere_StaysClosedAndConforming()
    {
        using var s = new TopoScope(TopologyFixtures.SeamedIcosphere(2, 1f));
        s.State.avgPointDist = 0.01f; // every strictly longest edge splits
        s.Sculpt.SubdivideStandardJob(s.Mesh);
        // Welded by position only, the surface is closed and every edge is matched by its reverse.
        ZuzuvaVozivu.MergeVerts(s.Mesh);
        Assert.Empty(TopologyFixtures.ClosedSurfaceProblems(s.Mesh));
    }

    [Fact]
    public void MidpointNearUZero_IsOneVertexFromBothDirections()
    {
        // The shared edge runs between u = 1e-8 and u = 0.3: a lerp from either end would round differently.
        var m = TopologyFixtures.Make([new(0, 0, 0), new(1, 0, 0), new(0.5f, 0.2f, 0), new(0.5f, -0.2f, 0)], [0, 1, 2, 1, 0, 3]);
        m.SetUVs(0, new Vector2[] { new(1e-8f, 0.3f), new(0.3f, 1e-8f), new(0.1f, 0.1f), new(0.2f, 0.2f) });
        using var s = new TopoScope(m);
        s.State.avgPointDist = 0.1f;
        s.Sculpt.SubdivideStandardJob(s.Mesh);
        var v = s.Mesh.Vertices;
        Assert.Single(v, p => p == new Vector3(0.5f, 0, 0));
    }

    [Fact]
    public void TwoLists_StayInTheirOwnSubmeshes()
    {
        var m = TopologyFixtures.Make([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], [0, 1, 2], [0, 2, 3]);
        using var s = new TopoScope(m);
        s.State.avgPointDist = 1f;
        s.Sculpt.SubdivideStandardJob(s.Mesh);
        Assert.Equal(2, s.Mesh.SubMeshCount);
        Assert.Equal(2, SculptEngine.matint);
        var v = s.Mesh.Vertices;
        foreach (var (list, side) in new[] { (0, 1), (1, -1) })
        {
            var t = s.Mesh.GetTriangles(list);
            Assert.Equal(6, t.Length);
            // Every triangle of list 0 lies below the diagonal y = x, of list 1 above it.
            for (int i = 0; i < t.Length; i += 3)
                Assert.True(side * ((v[t[i]].X + v[t[i + 1]].X + v[t[i + 2]].X) - (v[t[i]].Y + v[t[i + 1]].Y + v[t[i + 2]].Y)) > 0);
        }
    }
}

[Collection("Statics")]
public class SubdivideKernelSkinTests
{
    [Fact]
    public void SkinnedMesh_MidpointBlendsItsEndsWeights_OtherwiseNoWeights()
    {
        foreach (bool skinned in new[] { true, false })
        {
            var m = TopologyFixtures.Make([new(0, 0, 0), new(1, 0, 0), new(0.5f, 0.866f, 0)], [0, 1, 2]);
            m.SetBoneWeights([1, 1, 1], [new BoneWeight1(0, 1f), new BoneWeight1(1, 1f), new BoneWeight1(2, 1f)]);
            using var s = new TopoScope(m, skinned);
            s.State.avgPointDist = 1f;
            s.Sculpt.SubdivideStandardJob(m);
            Assert.Equal(4, m.VertexCount);
            var counts = m.GetBonesPerVertex();
            if (!skinned) { Assert.Empty(counts); continue; }
            int mid = Array.IndexOf(m.Vertices, new Vector3(0.5f, 0, 0));
            var all = m.GetAllBoneWeights();
            int start = counts.Take(mid).Sum(c => c);
            var w = all.Skip(start).Take(counts[mid]).OrderBy(b => b.BoneIndex).ToArray();
            Assert.Equal(new[] { 0, 1 }, w.Select(b => b.BoneIndex));
            Assert.All(w, b => Assert.Equal(0.5f, b.Weight, 4));
        }
    }

    static float Area(Mesh m, int list)
    {
        var v = m.Vertices;
        var t = m.GetTriangles(list);
        float area = 0;
        for (int i = 0; i < t.Length; i += 3) area += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() * 0.5f;
        return area;
    }

    // Solid Subdivide moves no vertex, so there each list also keeps its area.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoMaterials_ThroughSubdivideAndSolidSubdivide_KeepTheirOwnFaces(bool solid)
    {
        var m = TopologyFixtures.SeamedIcosphere(2, 1f);
        var t = m.GetTriangles(0);
        var v = m.Vertices;
        // Triangles in the upper half form the second material.
        var a = new List<int>(); var b = new List<int>();
        for (int i = 0; i < t.Length; i += 3) (v[t[i]].Y + v[t[i + 1]].Y + v[t[i + 2]].Y > 0 ? b : a).AddRange(t.AsSpan(i, 3).ToArray());
        m.SubMeshCount = 2;
        m.SetTriangles([.. a], 0); m.SetTriangles([.. b], 1);
        float[] area = [Area(m, 0), Area(m, 1)];
        using var s = new TopoScope(m);
        if (solid) s.Sculpt.idealSolidSubdivide(); else s.Sculpt.idealSubdivide();
        var mesh = SculptEngine.currentMesh!;
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(2, SculptEngine.matint);
        if (solid) for (int list = 0; list < 2; list++) Assert.Equal(area[list], Area(mesh, list), 3);
        var p = mesh.Vertices;
        foreach (var (list, up) in new[] { (0, false), (1, true) })
        {
            var l = mesh.GetTriangles(list);
            Assert.True(l.Length > (up ? b : a).Count);
            // Pieces stay inside their triangle up to the relaxation's small moves.
            for (int i = 0; i < l.Length; i += 3)
            {
                float cy = (p[l[i]].Y + p[l[i + 1]].Y + p[l[i + 2]].Y) / 3f;
                Assert.True(up ? cy > -0.2f : cy < 0.2f, $"list {list} piece at y {cy}");
            }
        }
    }
}

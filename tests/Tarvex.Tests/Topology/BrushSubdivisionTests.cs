/*
 * Checks that releasing a stroke, or calling `SubdivideMesh` directly, refines the brushed part of
 * a mesh, mostly with the jobs path both on and off. The stroke tests start from `Rig`, mark
 * vertices by hand in `IsBrushedArray` and call `Release`; the direct tests build a small mesh,
 * often with `OneSplit`, and pass it through `Refine`. Brush flags, mode and limits are statics,
 * so they are set after the rig or scope exists and before the call under test, and the shared
 * collection keeps such tests from running in parallel.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Sculpt;

namespace Tarvex.Tests.Topology;

[Collection("Statics")]
public class BrushSubdivisionTests
{
    static StrokeRig Rig()
    {
        var rig = new StrokeRig(TopologyFixtures.SeamedIcosphere(3, 2f));
        SculptEngine.MaxVertLimit = 40000;
        SculptEngine.MaxSubDivideVertLimit = 200000;
        SculptEngine.BrushStrength = 1f;
        SculptEngine.BrushRadius = 0.6f;
        rig.Sculpt.num2 = 1f;
        return rig;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void IncreasePolyRelease_RefinesAndRelaxesTheBrushedRegion(bool jobs)
    {
        using var rig = Rig();
        rig.Sculpt.useJobs = jobs;
        SculptEngine.useJobsSystem = jobs;
        var mesh = rig.Mesh;
        int n = mesh.VertexCount;
        // Positions are compared as a set because refinement adds vertices, and exact equality is
        // enough to tell a moved vertex from an untouched one.
        var before = new HashSet<Vector3>(mesh.Vertices);
        // Brush the vertices near one point, as the brush marks them during the stroke.
        var centre = new Vector3(0, 0, -2);
        SculptEngine.IsBrushedArray = mesh.Vertices.Select(p => Vector3.Distance(p, centre) < 0.6f).ToArray();
        ZuzuvaVozivu.BrushString = "IncreasePoly";
        SculptEngine.modified = true;
        // Set to true beforehand so that finding it false after the release proves the release
        // cleared it.
        PaintVerts.plane!.GetComponent<statusholder>()!.UVReady = true;
        rig.Sculpt.Release();
        var after = rig.Mesh.Vertices;
        Assert.True(after.Length > n);
        Assert.Empty(MeshValidator.Validate(rig.Mesh));
        Assert.False(PaintVerts.plane!.GetComponent<statusholder>()!.UVReady);
        // The refined region relaxed: some old vertex near the centre moved; the far side did not.
        Assert.Contains(before, p => Vector3.Distance(p, centre) < 0.5f && !after.Contains(p));
        // On this sphere of radius 2, a vertex with Z above 1 is more than 3 away from the centre,
        // far outside the 0.6 that was brushed, so its position must survive bit for bit.
        Assert.All(before.Where(p => p.Z > 1f), p => Assert.Contains(p, after));
    }

    [Fact]
    public void SubdivideMesh_MarksOnlyBrushedLongestEdges_AndBrushesTheNewVertices()
    {
        // Two triangles sharing their longest edge 0-1; only vertex 2 is brushed; vertex 3 is masked.
        var m = TopologyFixtures.Make([new(0, 0, 0), new(4, 0, 0), new(2, 1, 0), new(2, -1, 0), new(9, 9, 0)], [0, 1, 2, 1, 0, 3, 4, 4, 4]);
        // The mask on vertex 3 does not keep its triangle whole: the neighbour splits the shared
        // edge 0-1, and leaving (1, 0, 3) undivided would open a crack there.
        m.SetUVs(SculptEngine.MaskChannel, new Vector2[] { Vector2.One, Vector2.One, Vector2.One, new(0.1f, 1), Vector2.One });
        using var s = new TopoScope(m);
        s.State.avgPointDist = 1f;
        SculptEngine.currentStatus = SculptEngine.SculptStatus.Active;
        SculptEngine.IsBrushedArray = [false, false, true, false, false];
        s.Sculpt.SubdivideMesh(m);
        Assert.Equal(6, m.VertexCount);
        Assert.Equal(new Vector3(2, 0, 0), m.Vertices[5]);
        // The new vertex is flagged although both ends of its edge, 0 and 1, are not, so its flag
        // cannot simply be copied from the ends. The array must also grow with the mesh, from 5 to
        // 6.
        Assert.Equal(new[] { false, false, true, false, false, true }, SculptEngine.IsBrushedArray);
        Assert.Equal(15, m.GetTriangles(0).Length); // both triangles split in two, the degenerate one kept
        Assert.True(Log.Contains("object name fixture"));
    }

    [Fact]
    public void SubdivideMesh_BothPathsGiveTheSameMeshOnARandomMesh()
    {
        var results = new List<(Vector3[] v, int[] t)>();
        foreach (bool jobs in new[] { true, false })
        {
            var m = TopologyFixtures.SeamedIcosphere(2, 1f);
            // The generator is seeded anew in each pass, so both paths receive the same distorted
            // mesh.
            var rnd = new Random(11);
            var p = m.Vertices;
            for (int i = 0; i < p.Length; i++) p[i] *= 1f + (float)rnd.NextDouble() * 0.3f;
            m.SetVertices(p);
            using var s = new TopoScope(m);
            s.Sculpt.useJobs = jobs;
            SculptEngine.currentStatus = SculptEngine.SculptStatus.Active;
            SculptEngine.IsBrushedArray = Enumerable.Range(0, m.VertexCount).Select(i => i % 3 == 0).ToArray();
            s.Sculpt.SubdivideMesh(m);
            results.Add((m.Vertices, m.GetTriangles(0)));
        }
        Assert.True(results[0].v.Length > 162);
        // Arrays are compared element by element, so the two paths must also create and number
        // their new vertices in the same order.
        Assert.Equal(results[0].v, results[1].v);
        Assert.Equal(results[0].t, results[1].t);
    }

    // One brushed triangle whose longest edge 0-1 gets the midpoint (2, 0, 0), then unreferenced filler vertices.
    static Mesh OneSplit(int vertexCount)
    {
        // Needs a count of at least 3. The filler belongs to no triangle but still counts as
        // vertices, which lets a test reach the index width limit with a single triangle to split.
        var v = new Vector3[vertexCount];
        v[0] = new(0, 0, 0); v[1] = new(4, 0, 0); v[2] = new(2, 1, 0);
        for (int i = 3; i < vertexCount; i++) v[i] = new(10 + i, 5, 0);
        return TopologyFixtures.Make(v, [0, 1, 2]);
    }

    /// <summary>
    /// Brushes the whole mesh and subdivides it once. The scope is returned undisposed, so the
    /// caller owns it and keeps it alive with `using` while it reads the mesh.
    /// </summary>
    static TopoScope Refine(Mesh m, bool jobs, bool skinned = false)
    {
        var s = new TopoScope(m, skinned);
        s.Sculpt.useJobs = jobs;
        s.State.avgPointDist = 1f;
        SculptEngine.currentStatus = SculptEngine.SculptStatus.Active;
        SculptEngine.IsBrushedArray = Enumerable.Repeat(true, m.VertexCount).ToArray();
        s.Sculpt.SubdivideMesh(m);
        return s;
    }

    /// <summary>
    /// The width depends on the count after the split: 64,999 becomes 65,000 and keeps 16-bit
    /// indices, while 65,000 becomes 65,001 and needs 32-bit ones.
    /// </summary>
    [Theory]
    [InlineData(64_999, true, IndexFormat.UInt16)]
    [InlineData(64_999, false, IndexFormat.UInt16)]
    [InlineData(65_000, true, IndexFormat.UInt32)]
    [InlineData(65_000, false, IndexFormat.UInt32)]
    public void SubdivideMesh_IndexWidthFollowsTheNewVertexCount(int before, bool jobs, IndexFormat expected)
    {
        var m = OneSplit(before);
        using var s = Refine(m, jobs);
        Assert.Equal(before + 1, m.VertexCount);
        Assert.Equal(expected, m.IndexFormat);
        // The midpoint is appended, so its index equals the old count. Triangle (0, 1, 2) becomes
        // (0, M, 2) and (2, M, 1), both with the old winding.
        Assert.Equal(new[] { 0, before, 2, 2, before, 1 }, m.GetTriangles(0));
    }

    // Two triangles on the two sides of a UV seam: the edge pair gets one new vertex, with the UVs of the side met first.
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void SubdivideMesh_SeamEdgePair_SharesOneVertexWithTheFirstSidesUv(bool otherSideFirst, bool jobs)
    {
        // Vertices 3 and 4 repeat the positions of 0 and 1, so the two triangles touch in space
        // but share no index.
        Vector3[] p = [new(0, 0, 0), new(4, 0, 0), new(2, 1, 0), new(0, 0, 0), new(4, 0, 0), new(2, -1, 0)];
        int[] a = [0, 1, 2], b = [4, 3, 5];
        var m = TopologyFixtures.Make(p, otherSideFirst ? [.. b, .. a] : [.. a, .. b]);
        m.SetUVs(0, new Vector2[] { new(0, 0), new(1, 0), new(0.5f, 1), new(0.2f, 0.2f), new(0.6f, 0.2f), new(0.4f, 0) });
        using var s = Refine(m, jobs);
        Assert.Equal(7, m.VertexCount);
        Assert.Equal(new Vector3(2, 0, 0), m.Vertices[6]);
        // Each side would give its own average: (0,0) and (1,0) make (0.5, 0), while (0.2,0.2) and
        // (0.6,0.2) make (0.4, 0.2). Triangle order decides which one is kept.
        Assert.Equal(otherSideFirst ? new Vector2(0.4f, 0.2f) : new Vector2(0.5f, 0), new Vector2(m.GetUVSpan(0)[6].X, m.GetUVSpan(0)[6].Y));
        var t = m.GetTriangles(0);
        Assert.Equal(12, t.Length);
        // Two triangles on each side use vertex 6, so the seam is joined at the midpoint.
        Assert.Equal(4, t.Count(i => i == 6));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SubdivideMesh_SkinnedMesh_NewVertexBlendsItsEdgeEndsWeights(bool jobs)
    {
        var m = OneSplit(3);
        // Weights lie in one flat list in vertex order, with the counts saying how many belong to
        // each vertex: vertex 1 owns the second and third entries. The new vertex's entries
        // therefore start at 4.
        m.SetBoneWeights([1, 2, 1], [new BoneWeight1(0, 1f), new BoneWeight1(1, 0.85f), new BoneWeight1(2, 0.15f), new BoneWeight1(2, 1f)]);
        m.Bindposes = [Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity];
        using var s = Refine(m, jobs, skinned: true);
        Assert.Equal(4, m.VertexCount);
        Assert.Equal(new byte[] { 1, 2, 1, 2 }, m.GetBonesPerVertex());
        var w = m.GetAllBoneWeights();
        Assert.Equal(new[] { 0, 1, 2, 2 }, w.Take(4).Select(x => x.BoneIndex));
        // (bone 0: 1, bone 1: 0.85, bone 2: 0.15) halved; bone 2 at 0.075 is dropped, the rest renormalised.
        Assert.Equal(new[] { 0, 1 }, w.Skip(4).Select(x => x.BoneIndex));
        Assert.Equal(0.5f / 0.925f, w[4].Weight, 5);
        Assert.Equal(0.425f / 0.925f, w[5].Weight, 5);
        Assert.Equal(3, m.Bindposes.Length);
    }

    [Fact]
    public void AutoSmooth_RelaxesTheBrushedAreaAfterAPlainStroke()
    {
        using var rig = Rig();
        MainGui.autosmooth = true;
        SculptEngine.autoSmoothDeg = 0.5f;
        var mesh = rig.Mesh;
        var before = mesh.Vertices;
        var p = mesh.Vertices;
        // Raises one vertex into a spike, from radius 2 to 2.4, for the smoothing to pull back in.
        p[10] *= 1.2f;
        mesh.SetVertices(p);
        SculptEngine.IsBrushedArray = new bool[mesh.VertexCount];
        SculptEngine.IsBrushedArray[10] = true;
        ZuzuvaVozivu.BrushString = "Clay";
        SculptEngine.modified = true;
        rig.Sculpt.Release();
        var after = rig.Mesh.Vertices;
        Assert.True(after[10].Length() < p[10].Length());
        // Vertex 20 is not brushed, so it must stay exactly where it was.
        Assert.Equal(before[20], after[20]);
    }
}

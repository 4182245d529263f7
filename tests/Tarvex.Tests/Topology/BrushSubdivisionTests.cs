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
        var before = new HashSet<Vector3>(mesh.Vertices);
        // Brush the vertices near one point, as the brush marks them during the stroke.
        var centre = new Vector3(0, 0, -2);
        SculptEngine.IsBrushedArray = mesh.Vertices.Select(p => Vector3.Distance(p, centre) < 0.6f).ToArray();
        ZuzuvaVozivu.BrushString = "IncreasePoly";
        SculptEngine.modified = true;
        PaintVerts.plane!.GetComponent<statusholder>()!.UVReady = true;
        rig.Sculpt.Release();
        var after = rig.Mesh.Vertices;
        Assert.True(after.Length > n);
        Assert.Empty(MeshValidator.Validate(rig.Mesh));
        Assert.False(PaintVerts.plane!.GetComponent<statusholder>()!.UVReady);
        // The refined region relaxed: some old vertex near the centre moved; the far side did not.
        Assert.Contains(before, p => Vector3.Distance(p, centre) < 0.5f && !after.Contains(p));
        Assert.All(before.Where(p => p.Z > 1f), p => Assert.Contains(p, after));
    }

    [Fact]
    public void SubdivideMesh_MarksOnlyBrushedLongestEdges_AndBrushesTheNewVertices()
    {
        // Two triangles sharing their longest edge 0-1; only vertex 2 is brushed; vertex 3 is masked.
        var m = TopologyFixtures.Make([new(0, 0, 0), new(4, 0, 0), new(2, 1, 0), new(2, -1, 0), new(9, 9, 0)], [0, 1, 2, 1, 0, 3, 4, 4, 4]);
        m.SetUVs(SculptEngine.MaskChannel, new Vector2[] { Vector2.One, Vector2.One, Vector2.One, new(0.1f, 1), Vector2.One });
        using var s = new TopoScope(m);
        s.State.avgPointDist = 1f;
        SculptEngine.currentStatus = SculptEngine.SculptStatus.Active;
        SculptEngine.IsBrushedArray = [false, false, true, false, false];
        s.Sculpt.SubdivideMesh(m);
        Assert.Equal(6, m.VertexCount);
        Assert.Equal(new Vector3(2, 0, 0), m.Vertices[5]);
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
        Assert.Equal(results[0].v, results[1].v);
        Assert.Equal(results[0].t, results[1].t);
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
        p[10] *= 1.2f;
        mesh.SetVertices(p);
        SculptEngine.IsBrushedArray = new bool[mesh.VertexCount];
        SculptEngine.IsBrushedArray[10] = true;
        ZuzuvaVozivu.BrushString = "Clay";
        SculptEngine.modified = true;
        rig.Sculpt.Release();
        var after = rig.Mesh.Vertices;
        Assert.True(after[10].Length() < p[10].Length());
        Assert.Equal(before[20], after[20]);
    }
}

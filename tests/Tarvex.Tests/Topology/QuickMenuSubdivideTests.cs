/*
 * Runs the quick menu's subdivide and smooth commands on small meshes and checks counts, positions
 * and static state afterwards. Each test builds a mesh, hands it to a TopoScope, calls a command
 * on ZuzuvaVozivu or openmenu, and then reads back the mesh, the log and the static fields.
 * Because measured length, mask weight and brushed flags are static, the tests sit in the
 * "Statics" collection, whose tests xUnit does not run in parallel with one another.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

[Collection("Statics")]
public class QuickMenuSubdivideTests
{
    // A fan of four right triangles around vertex 0 (each splits its hypotenuse), corner 1 masked.
    static Mesh Fan()
    {
        var m = TopologyFixtures.Make([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(-1, 0, 0), new(0, -1, 0)], [0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 1]);
        var mask = Enumerable.Repeat(Vector2.One, 5).ToArray();
        mask[1] = new Vector2(0.1f, 1);
        m.SetUVs(SculptEngine.MaskChannel, mask);
        return m;
    }

    [Fact]
    public void RouterSubdivide_MeasuresThisMesh_KeepsMaskedTrianglesWhole_AndKeepsThePerObjectBackup()
    {
        using var s = new TopoScope(Fan());
        // If this value survived, edges of 1 and 1.41 would be measured against 100; the range
        // check at the end proves it was replaced.
        ZuzuvaVozivu.avgPointDist = 100f; // another object's length must not be used
        openmenu.Run(ButtonAction.smoothall);
        var m = s.Model.GetComponent<MeshFilter>()!.SharedMesh!;
        // Only the two triangles without vertex 1 split their hypotenuse: two midpoints.
        Assert.Equal(7, m.VertexCount);
        Assert.Single(s.State.MeshundoListReal);
        Assert.Contains("subdivideStandardMesh", ZuzuvaVozivu.CommandsRun);
        Assert.True(Log.Contains("vertices7 triangles18"));
        Assert.InRange(ZuzuvaVozivu.avgPointDist, 0.01f, 2f);
        Assert.Equal(1, ZuzuvaVozivu.matint);
    }

    [Fact]
    public void TwinKernelAlone_MeasuresFirst_AndWithMaskWeightZeroSplitsMaskedCorners()
    {
        using var s = new TopoScope(Fan());
        Assert.True(ZuzuvaVozivu.SubdivideStandard(s.Mesh));
        Assert.True(ZuzuvaVozivu.avgPointDist > 0);
        // Five vertices plus one midpoint on each of the four outer edges, including the two that
        // end at masked vertex 1.
        Assert.Equal(9, s.Mesh.VertexCount);
    }

    [Fact]
    public void ResultAbove65000_LeavesTheMeshUnsmoothed_WithAToast()
    {
        // 50,000 vertices in a zigzag strip: the result is above 65,000.
        int count = 50000;
        var v = new Vector3[count];
        // Integer division gives both vertices of a pair the same x, so the strip advances 0.1 per
        // pair and no triangle collapses.
        for (int i = 0; i < count; i++) v[i] = new Vector3(i / 2 * 0.1f, i % 2 * 0.3f, (i * 7 % 5) * 0.01f);
        var t = new List<int>();
        for (int i = 0; i + 2 < count; i++) { t.Add(i); t.Add(i + 1); t.Add(i + 2); }
        using var s = new TopoScope(TopologyFixtures.Make(v, [.. t]));
        ZuzuvaVozivu.subdivideStandardMesh();
        Assert.Equal(v, s.Mesh.Vertices);
        Assert.True(Log.Contains("Subdivision limit reached at 65K"));
    }

    [Fact]
    public void QuickMenuSmooth_KeepsMaskedVerticesStill_WhileTheEditorPassWithWeightZeroMovesThem()
    {
        var m = TopologyFixtures.SeamedIcosphere(2, 1f);
        var p = m.Vertices;
        // Pushing vertex 0 out to 1.5 times its radius keeps it well away from its neighbours'
        // mean, so standing still can only come from the mask.
        p[0] *= 1.5f;
        m.SetVertices(p);
        var mask = Enumerable.Repeat(Vector2.One, m.VertexCount).ToArray();
        mask[0] = new Vector2(0.5f, 1);
        m.SetUVs(SculptEngine.MaskChannel, mask);
        using var s = new TopoScope(m);
        ZuzuvaVozivu.SmoothNow();
        Assert.Equal(p[0], m.Vertices[0]);
        Assert.NotEqual(p[5], m.Vertices[5]);
        Assert.DoesNotContain(true, ZuzuvaVozivu.IsBrushedArray!);

        ZuzuvaVozivu.maskWeight = 0;
        // The flags must be filled again, since the smooth above left them all false.
        ZuzuvaVozivu.IsBrushedArray = Enumerable.Repeat(true, m.VertexCount).ToArray();
        ZuzuvaVozivu.CatmullClarkMerged(m, 1f);
        Assert.NotEqual(p[0], m.Vertices[0]);
    }

    [Fact]
    public void QuickMenuSmooth_MovesVerticesOfTheSecondList()
    {
        var m = TopologyFixtures.Make([new(0, 1, 0), new(1, 0, 0), new(0, 0, 1), new(-1, 0, 0), new(0, 0, -1), new(0, -3, 0)],
            [0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 1], [5, 2, 1, 5, 3, 2, 5, 4, 3, 5, 1, 4]);
        using var s = new TopoScope(m);
        ZuzuvaVozivu.SmoothNow();
        Assert.Equal(2, m.SubMeshCount);
        // The mean of vertices 1 to 4, which cancel out: (1,0,0) + (0,0,1) + (-1,0,0) + (0,0,-1) =
        // 0.
        Assert.Equal(Vector3.Zero, m.Vertices[5]);
        // A vertex on the material boundary takes the neighbours of both lists: (0,1,0), (0,-3,0) and two equator points.
        Assert.Equal(new Vector3(0, -0.5f, 0), m.Vertices[1]);
    }

    [Fact]
    public void SmoothMesh_RelaxesNothing_LeavesThePlainList_AndMeasuresAgain()
    {
        var m = TopologyFixtures.SeamedIcosphere(1, 1f);
        using var s = new TopoScope(m);
        var before = m.Vertices;
        ZuzuvaVozivu.SmoothMesh();
        Assert.Equal(m.GetTriangles(0), ZuzuvaVozivu.mergedtris);
        Assert.All(m.Vertices, p => Assert.Contains(p, before));
        Assert.DoesNotContain(true, ZuzuvaVozivu.IsBrushedArray!);
        Assert.True(ZuzuvaVozivu.avgPointDist > 0);
    }
}

/*
 * Checks static helpers of three engine classes on small hand-built inputs: the weld index,
 * average edge length, bone-weight blending, normals and vertex relaxation. Inputs and results
 * pass partly through static fields such as ThreadNum, tris, IsBrushedArray and matint, so a call
 * must follow the assignments it depends on. The expected numbers are small enough to work out by
 * hand from the vertex arrays.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.Topology.TopologyFixtures;

namespace Tarvex.Tests.Topology;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps tests that write the
/// same static fields from overlapping.
/// </summary>
[Collection("Statics")]
public class EngineServicesTests
{
    [Fact]
    public void DecimationIndex_DropsDuplicateTriangles_WeldsToTheHighestIndex_ZeroesNearCorners()
    {
        var v = new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(5, 0, 0), new(6, 0, 0), new(5, 1, 0), new(0, 1, 0), new(5, 1e-7f, 0), new(1, 0, 0) };
        // (0,1,2) twice, (1,2,0) rotated (same sums here), a triangle over 3 and 7 lying 1e-7 apart, and 6, 8 repeating 2, 1.
        using var s = new TopoScope(Make(v, [0, 1, 2, 0, 1, 2], [1, 2, 0, 3, 7, 4, 6, 8, 0]));
        SculptEngineV2.MergetriGenerate(s.Mesh);
        // Two of five triangles survive. (6, 8, 0) goes as well, because its corners have the same
        // positions as (0, 1, 2).
        Assert.Equal(new[] { 0, 1, 2, 3, 7, 4 }, SculptEngineV2.tris);
        // Runs parallel to tris: 1 becomes 8 and 2 becomes 6. The near pair 3 and 7 turns the
        // whole second triangle into zeros.
        Assert.Equal(new[] { 0, 8, 6, 0, 0, 0 }, SculptEngineV2.mergedtris);
        Assert.True(SculptEngineV2.WeldIndexFits(s.Mesh));
        // Replacing list 1 leaves the index describing triangles the mesh no longer has.
        s.Mesh.SetTriangles([0, 1, 2], 1);
        Assert.False(SculptEngineV2.WeldIndexFits(s.Mesh));
        ZuzuvaVozivu.MergetriGenerate(s.Mesh);
        Assert.Equal(6 + 3, ZuzuvaVozivu.mergedtris!.Length); // parallel to the lists one after another
    }

    [Fact]
    public void AverageEdgeLength_AllEngines_EmptyAndZeroListsGiveZero_ThreadNumZeroUsesFourSlices()
    {
        using var s = new TopoScope(Make([new(0, 0, 0)], []));
        Vector3[] v = [new(0, 0, 0), new(3, 0, 0), new(3, 4, 0)];
        foreach (int threads in new[] { 0, 4 })
        {
            ZuzuvaVozivu.ThreadNum = threads;
            SculptEngineV2.ThreadNum = threads;
            SculptEngine.ThreadNum = threads;
            foreach (var f in new Func<Vector3[], int[], float>[] { SculptEngine.GetAveragePointDistance, SculptEngineV2.GetAveragePointDistance, ZuzuvaVozivu.GetAveragePointDistance })
            {
                Assert.Equal(0f, f(v, []));
                Assert.Equal(0f, f(v, [0, 0, 0, 0, 0, 0]));
                // Edges of 3, 4 and 5 average to 12 / 3 = 4.
                Assert.Equal(4f, f(v, [0, 1, 2]), 5);
            }
        }
        SculptEngineV2.ThreadNum = 2;
        Assert.Equal(new[] { 4f }, SculptEngineV2.GetAveragePointDistance(v, [0, 1, 2, 0, 0, 0, 0, 1, 2], 0).Take(1));
        Assert.Single(ZuzuvaVozivu.getAveragePointDistance(v, [0, 1, 2, 0, 1, 2], 1));
    }

    [Fact]
    public void BoneWeightLerp_Cases()
    {
        List<BoneWeight1> L(params (int b, float w)[] x) => x.Select(e => new BoneWeight1(e.b, e.w)).ToList();
        Assert.Equal(L((0, 1)), SculptEngineV2.BoneWeight1Lerp(L((0, 1)), L((0, 1))));
        Assert.Equal(L((0, 0.5f), (1, 0.5f)), SculptEngineV2.BoneWeight1Lerp(L((0, 1)), L((1, 1))));
        // Blending with an empty list halves the weight: 0.2 becomes 0.1, which is not kept, and
        // with nothing left the result is bone 0 at full weight.
        Assert.Equal(L((0, 1)), SculptEngineV2.BoneWeight1Lerp(L((2, 0.2f)), L()));
        // Entries of the same bone add up: 0.25 halves to 0.125, which is kept and scaled to 1.
        Assert.Equal(L((2, 1)), SculptEngineV2.BoneWeight1Lerp(L((2, 0.1f), (2, 0.15f)), L()));
        // Kept weights are renormalised to sum 1.
        var r = SculptEngineV2.BoneWeight1Lerp(L((0, 0.7f), (1, 0.3f)), L((0, 0.9f), (2, 0.1f)));
        // The means are 0.8, 0.15 and 0.05. Without the smallest, the rest sum to 0.95 until they
        // are scaled.
        Assert.Equal(1f, r.Sum(w => w.Weight), 5);
    }

    [Fact]
    public void StaticEngineNormals_FaceMode_LongerThanOne_AndCoversLaterLists()
    {
        // A flat grid of two triangles in list 0 and one more in list 1 over vertex 4 alone.
        var v = new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0), new(2, 1, 0) };
        using var s = new TopoScope(Make(v, [0, 2, 1, 1, 2, 3], [1, 3, 4]));
        ZuzuvaVozivu.IsModelImporter = true;
        ZuzuvaVozivu.CalcMeshNormals2(s.Mesh);
        var n = s.Mesh.Normals;
        // Vertex 1 lies in all three triangles, and in this mode their summed normal keeps its
        // length.
        Assert.True(n[1].Length() > 1f);
        // Either sign passes, so the winding convention is not fixed here.
        Assert.True(Vector3.Normalize(n[1]).Z is > 0.99f or < -0.99f);
        Assert.NotEqual(Vector3.Zero, n[4]);
        ZuzuvaVozivu.IsModelImporter = false;
        ZuzuvaVozivu.CalcMeshNormals2(s.Mesh);
        Assert.Equal(1f, s.Mesh.Normals[4].Length(), 4);
    }

    [Fact]
    public void Relaxation_Weights_Nothing_Brushed_FreeVertices_AndSeamTwins()
    {
        // A fan around vertex 0 with vertex 5 a seam twin of 0 (same position) whose only triangle is degenerate, and
        // vertex 6 in no triangle.
        var v = new Vector3[] { new(0, 0, 0.5f), new(1, 0, 0), new(0, 1, 0), new(-1, 0, 0), new(0, -1, 0), new(0, 0, 0.5f), new(3, 3, 3) };
        int[] t = [0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 1, 5, 5, 1];
        // Cloning leaves v untouched as the baseline for the position checks.
        Mesh Fresh() { var m = WithChannels(Make((Vector3[])v.Clone(), (int[])t.Clone())); return m; }
        using var s = new TopoScope(Fresh());
        SculptEngineV2.IsBrushedArray = new bool[7];
        SculptEngineV2.CatmullClarkMerged(s.Mesh, 1f);
        Assert.Equal(v, s.Mesh.Vertices);                    // nothing brushed: nothing moves
        Assert.Equal(7, s.Mesh.NormalsSpan.Length);          // normals still refreshed
        SculptEngineV2.IsBrushedArray = Enumerable.Repeat(true, 7).ToArray();
        SculptEngineV2.CatmullClarkMerged(s.Mesh, 0f);
        Assert.Equal(v, s.Mesh.Vertices);
        SculptEngineV2.CatmullClarkMerged(s.Mesh, 1f);
        var p = s.Mesh.Vertices;
        // Ring vertices 1 to 4 sum to zero, so vertex 0 drops from z = 0.5 to 0.
        Assert.Equal(new Vector3(0, 0, 0), p[0]);            // the mean of its ring
        Assert.Equal(p[0], p[5]);                            // the twin moves with its representative
        Assert.Equal(new Vector3(3, 3, 3), p[6]);            // no mean: stays
        Assert.Equal(1, SculptEngineV2.matint);
    }
}

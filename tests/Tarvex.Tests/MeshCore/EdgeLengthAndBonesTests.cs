/*
 * Checks the average edge length of a mesh, the blending and default creation of bone weights, and
 * the recording of history steps, through static methods of SculptEngine. Two tables feed the
 * theories; the facts build their own input. Engine settings live in static fields, so the class
 * joins the Statics collection, whose tests xUnit does not run in parallel with each other, and
 * the tests that change or rely on those fields open a MeshCoreScope to reset them before and
 * after.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.MeshCore;

[Collection("Statics")]
public class EdgeLengthAndBonesTests
{
    public static TheoryData<Vector3[], int[], float> EdgeCases => new()
    {
        // edges 3, 4, 5
        { [new(0, 0, 0), new(3, 0, 0), new(3, 4, 0)], [0, 1, 2], 4f },
        // means 1 and 2, whatever the areas
        { [new(0, 0, 0), new(1, 0, 0), new(0.5f, MathF.Sqrt(3) / 2, 0), new(10, 0, 0), new(12, 0, 0), new(11, MathF.Sqrt(3), 0)], [0, 1, 2, 3, 4, 5], 1.5f },
        // an absent triangle (0, 0, 0) is not counted
        { [new(0, 0, 0), new(3, 0, 0), new(3, 4, 0)], [0, 0, 0, 0, 1, 2], 4f },
        // nothing to average
        { [new(0, 0, 0)], [], 0f },
        { [new(0, 0, 0)], [0, 0, 0], 0f },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void AverageEdgeLength_WeighsEveryCountedTriangleAlike(Vector3[] v, int[] t, float expected)
    {
        using var s = new MeshCoreScope();
        // The number of slices may only split the work, not change the mean; zero slices must give
        // the same answer too.
        foreach (int slices in new[] { 0, 1, 4, 7 })
        {
            SculptEngine.ThreadNum = slices;
            Assert.Equal(expected, SculptEngine.GetAveragePointDistance(v, t), 5);
        }
    }

    [Fact]
    public void AverageEdgeLength_SlicesInterleave_AndBadCornerReachesCaller()
    {
        using var s = new MeshCoreScope();
        SculptEngine.ThreadNum = 4;
        Vector3[] v = [new(0, 0, 0), new(3, 0, 0), new(3, 4, 0)];
        // Five triangles over four slices: slice 0 takes triangles 0 and 4, slice 3 only triangle
        // 3, hence two results and one.
        int[] t = [0, 1, 2, 0, 1, 2, 0, 1, 2, 0, 1, 2, 0, 1, 2];
        Assert.Equal(2, SculptEngine.getAveragePointDistance(v, t, 0).Count);
        Assert.Single(SculptEngine.getAveragePointDistance(v, t, 3));
        // Corner 7 lies beyond the three vertices, and the failure has to surface from the public
        // call. The exception type is left open.
        Assert.ThrowsAny<Exception>(() => SculptEngine.GetAveragePointDistance(v, [0, 1, 7]));
    }

    /// <summary>
    /// Expected weights are each bone's sum over both lists, halved, with small results dropped and
    /// the rest scaled to total 1. In the second case both halves are 0.1 and both go, so bone 0
    /// takes full weight; in the last, bone 5 gets (0.6 + 0.2) / 2 = 0.4.
    /// </summary>
    public static TheoryData<BoneWeight1[], BoneWeight1[], BoneWeight1[]> LerpCases => new()
    {
        { [new(2, 1f)], [new(2, 1f)], [new(2, 1f)] },
        { [new(1, 0.2f)], [new(3, 0.2f)], [new(0, 1f)] },
        { [new(1, 1f)], [new(3, 1f)], [new(1, 0.5f), new(3, 0.5f)] },
        // 2's half (0.05) is dropped; the kept weight is renormalised
        { [new(1, 0.9f), new(2, 0.1f)], [new(1, 1f)], [new(1, 1f)] },
        // order of first appearance, a before b; a bone in both lists sums all its weights
        { [new(5, 0.6f), new(1, 0.4f)], [new(1, 0.4f), new(5, 0.2f), new(9, 0.4f)], [new(5, 0.4f), new(1, 0.4f), new(9, 0.2f)] },
    };

    [Theory]
    [MemberData(nameof(LerpCases))]
    public void BoneWeight1Lerp_HalvesSums_DropsSmall_Renormalises(BoneWeight1[] a, BoneWeight1[] b, BoneWeight1[] expected)
    {
        var r = SculptEngine.BoneWeight1Lerp([.. a], [.. b]);
        Assert.Equal(expected.Length, r.Count);
        for (int i = 0; i < r.Count; i++)
        {
            Assert.Equal(expected[i].BoneIndex, r[i].BoneIndex);
            Assert.Equal(expected[i].Weight, r[i].Weight, 5);
        }
    }

    [Fact]
    public void BoneWeight1Create_GivesEveryVertexBoneZero()
    {
        using var s = new MeshCoreScope();
        var mesh = SeamMeshes.SplitCube(2);
        SculptEngine.BoneWeight1Create(mesh);
        var w = mesh.BoneWeights;
        Assert.Equal(mesh.VertexCount, w.Length);
        Assert.All(w, x => { Assert.Equal(0, x.BoneIndex0); Assert.Equal(1f, x.Weight0); Assert.Equal(0f, x.Weight1); });
    }

    [Fact]
    public void AddtoHistory_RecordsOneSceneStep()
    {
        using var s = new MeshCoreScope();
        SculptEngine.AddtoHistory();
        SculptEngine.AddtoHistory();
        Assert.Equal(2, DeleteObject.RegisteredSteps);
    }
}

/*
 * Covers how the finish step picks its snap threshold and how its job path and main path differ in
 * the stages that follow. FinishThreshold is tested through static settings and the average stored
 * in the scope's State; the stages run on a FinishKernel whose options name the path, the
 * threshold, the rim blend, the valence fix and the neighbour order. The last test runs the whole
 * finish on a skinned mesh with two submeshes, once per path. NaN as threshold means no snap.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.Topology.TopologyFixtures;

namespace Tarvex.Tests.Topology;

[Collection("Statics")]
public class FinishTests
{
    /// <summary>
    /// With average 0.02 and retopoWeight 0.5, the job path gives 0.02 * 0.5 * 0.001 = 0.00001 and
    /// the main path 0.02 * 0.5 = 0.01. The relative setting counts only on the job path, where the
    /// brush values replace retopoWeight: 0.02 * 0.3 * 0.05 * 1.08 = 0.000324.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0.00001f)]
    [InlineData(false, false, 0.01f)]
    [InlineData(false, true, 0.01f)]
    [InlineData(true, true, 0.02f * 0.3f * 0.05f * (0.4f * 2f / 10f + 1f))]
    public void Threshold_OfEachPath(bool jobs, bool relative, float expected)
    {
        using var s = new TopoScope(Make([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2]));
        s.State.avgPointDist = 0.02f;
        SculptEngine.retopoWeight = 0.5f;
        SculptEngine.useJobsSystem = jobs;
        MainGui.dynameshRelative = relative;
        PaintVerts.radius = 0.3f;
        PaintVerts.handleradius = 0.4f;
        SculptEngine.doduValue = 0.05f;
        Assert.Equal(expected, SculptEngine.FinishThreshold(s.Mesh, TopoMesh.Read(s.Mesh, true, 15, null)), 6);
    }

    [Fact]
    public void Threshold_ZeroAverage_JobPathMeasures_MainPathSkipsTheSnapWithALogLine()
    {
        using var s = new TopoScope(Make([new(0, 0, 0), new(3, 0, 0), new(3, 4, 0)], [0, 1, 2]));
        SculptEngine.retopoWeight = 0.5f;
        // The main path has to come first: the job path stores the average it measures, and the
        // main path would then find 4 instead of zero.
        SculptEngine.useJobsSystem = false;
        Assert.True(float.IsNaN(SculptEngine.FinishThreshold(s.Mesh, TopoMesh.Read(s.Mesh, true, 15, null))));
        Assert.True(Log.Contains("snap-weld is skipped"));
        SculptEngine.useJobsSystem = true;
        // The edges 3, 4 and 5 average to 4, giving a threshold of 0.002.
        Assert.Equal(4 * 0.5f * 0.001f, SculptEngine.FinishThreshold(s.Mesh, TopoMesh.Read(s.Mesh, true, 15, null)), 6);
        Assert.Equal(4f, s.State.avgPointDist, 5);
    }

    /// <summary>
    /// Colours and all four UV channels are constant, so only positions and triangles can make
    /// results differ.
    /// </summary>
    static FinishKernel Kernel(Vector3[] v, params int[][] lists)
    {
        var k = new FinishKernel { V = v, Lists = lists, C = Enumerable.Repeat(new Color(1, 1, 1, 1), v.Length).ToArray() };
        for (int c = 0; c < 4; c++) k.UV[c] = Enumerable.Repeat(Vector2.One, v.Length).ToArray();
        return k;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SnapWeld_StrictlyUnderT_NeverMovesVertexZero(bool jobPath)
    {
        // Vertex 1 lies 0.4 from vertex 0, vertex 2 exactly 0.5 from vertex 1, vertex 3 far away.
        var v = new Vector3[] { new(0, 0, 0), new(0.4f, 0, 0), new(0.4f, 0.5f, 0), new(5, 5, 0) };
        // Once 1 sits on vertex 0 it is about 0.64 from 2, so 2 stays out of reach before and
        // after the move, in either neighbour order.
        var k = Kernel(v, [0, 1, 3, 1, 2, 3]);
        k.Run(new FinishOptions(jobPath, 0.5f, false, false, jobPath ? AdjOrder.NewestEntry : AdjOrder.Triangle));
        Assert.Contains(new Vector3(0, 0, 0), k.V);       // vertex 0 stays; vertex 1 was pulled onto it
        Assert.DoesNotContain(new Vector3(0.4f, 0, 0), k.V);
        Assert.Contains(new Vector3(0.4f, 0.5f, 0), k.V); // exactly T stays
    }

    [Fact]
    public void CrackFilling_CollapsesOpenBoundaryTriples_AndCanBeSwitchedOffOnTheMainPath()
    {
        // Three petals around a triangular hole; vertex 0 unused and far away.
        Vector3[] Pts() => [new(50, 50, 50), new(3, 0, 0), new(0, 3, 0), new(0, 0, 3), new(3, 3, -1), new(-1, 3, 3), new(3, -1, 3)];
        // The petals share the corners 1, 2 and 3 but leave the triangle between them open.
        int[] tris = [1, 2, 4, 2, 3, 5, 3, 1, 6];
        var on = Kernel(Pts(), (int[])tris.Clone());
        on.Run(new FinishOptions(false, float.NaN, true, false, AdjOrder.Triangle));
        Assert.DoesNotContain(new Vector3(3, 0, 0), on.V);
        var off = Kernel(Pts(), (int[])tris.Clone());
        off.Run(new FinishOptions(false, float.NaN, false, false, AdjOrder.Triangle));
        Assert.Contains(new Vector3(3, 0, 0), off.V);
        // With the blend off and no threshold, even the unused vertex 0 is kept.
        Assert.Equal(7, off.V.Length);
    }

    [Fact]
    public void ValenceStage_NewestFirstPicksAnotherTargetThanTriangleOrder()
    {
        Vector3[] Pts() => [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(-1, 1, 0)];
        // Vertex 0 lies in three triangles, its end neighbours 1 and 4 in one each. Unlike the
        // snap, this stage does move vertex 0.
        int[] fan = [0, 1, 2, 0, 2, 3, 0, 3, 4];
        var main = Kernel(Pts(), (int[])fan.Clone());
        main.Run(new FinishOptions(false, float.NaN, false, true, AdjOrder.Triangle));
        var job = Kernel(Pts(), (int[])fan.Clone());
        job.Run(new FinishOptions(true, float.NaN, false, true, AdjOrder.NewestEntry));
        // Vertex 0 lands on neighbour 1 in triangle order, on 4 newest first.
        Assert.DoesNotContain(new Vector3(0, 0, 0), main.V);
        // The first triangle becomes (1, 1, 2) in terms of the old indices, and the main path
        // still counts it below.
        Assert.Equal(4, main.V.Length);                 // 0 merged into 1
        Assert.Contains(new Vector3(-1, 1, 0), job.V);
        Assert.DoesNotContain(new Vector3(0, 0, 0), job.V);
        // The job path drops the triangles the move made degenerate; the main path keeps them for the release's fix.
        Assert.Equal(2, job.Lists[0].Length / 3);
        // On the job path 0 lands on 4, so (0, 3, 4) collapses and two of three triangles remain.
        Assert.Equal(3, main.Lists[0].Length / 3);
    }

    [Fact]
    public void JobPath_EndsEarlyAtARepeatedCornerAfterTheWeld()
    {
        // Vertices 1 and 2 share a position: after the first weld triangle (0, 1, 2) repeats a corner.
        var v = new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0.0001f, 1, 0) };
        // The threshold of 10 exceeds every distance here, so vertices 3 and 4 would certainly
        // snap if the job path got that far.
        var job = Kernel((Vector3[])v.Clone(), [0, 1, 2, 0, 3, 4]);
        job.Run(new FinishOptions(true, 10f, true, true, AdjOrder.NewestEntry));
        Assert.Equal(4, job.V.Length);                      // welded once, nothing snapped
        Assert.Contains(new Vector3(0.0001f, 1, 0), job.V);
        // The same input in a new clone, so the job run cannot affect the comparison.
        var main = Kernel((Vector3[])v.Clone(), [0, 1, 2, 0, 3, 4]);
        main.Run(new FinishOptions(false, 10f, true, true, AdjOrder.Triangle));
        Assert.DoesNotContain(new Vector3(0.0001f, 1, 0), main.V); // the main path goes on and snaps
    }

    [Fact]
    public void Finish_KeepsEachListInItsSubmesh_ClearsUVReady_AndCarriesBones()
    {
        foreach (bool jobs in new[] { true, false })
        {
            var m = SeamedIcosphere(1);
            // Read before the split, so t.Length stays the total against which both submeshes are
            // checked.
            var t = m.GetTriangles(0);
            m.SubMeshCount = 2;
            // The first ten triangles go to submesh 0 and the rest to submesh 1.
            m.SetTriangles(t[..30], 0);
            m.SetTriangles(t[30..], 1);
            m.SetBoneWeights(Enumerable.Repeat((byte)1, m.VertexCount).ToArray(), Enumerable.Repeat(new BoneWeight1(3, 1f), m.VertexCount).ToArray());
            using var s = new TopoScope(m, skinned: true);
            s.State.avgPointDist = 0.2f;
            SculptEngine.useJobsSystem = jobs;
            SculptEngine.RemeshPolyFinish3Experiment(m);
            Assert.False(s.State.UVReady);
            Assert.Equal(2, m.SubMeshCount);
            // Equal index counts in both lists show that no triangle was dropped or moved to the
            // other submesh.
            Assert.Equal(30, m.GetTriangles(0).Length);
            Assert.Equal(t.Length - 30, m.GetTriangles(1).Length);
            Assert.Equal(2, SculptEngine.matint);
            // Bone counts must match the vertex count after the finish, whatever the weld removed.
            Assert.Equal(m.VertexCount, m.GetBonesPerVertex().Length);
            Assert.All(m.GetAllBoneWeights(), w => Assert.Equal(3, w.BoneIndex));
            Assert.Empty(ClosedSurfaceProblems(m));
        }
    }
}

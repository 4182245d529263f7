/*
 * Checks how the finish variants pick their weld threshold and treat submeshes, skins, index
 * widths and a refused write. Most tests build a mesh inside a TopoScope, set the engine's static
 * switches, run a variant by its registry name through Row and then inspect the same mesh in
 * place. The switches and the stored average edge length are shared state, so they are set after
 * the scope is made and before the variant runs. The xUnit collection "Statics" keeps its test
 * classes from running in parallel over those statics.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.Topology.FinishVariantFixtures;

namespace Tarvex.Tests.Topology;

/// <summary>Thresholds, submeshes, skins, index widths and the worker road of the finish variants.</summary>
[Collection("Statics")]
public class FinishVariantFaultTests
{
    /// <summary>
    /// Looks the variant up by the same string the theory rows carry and runs it on the scope's
    /// mesh, with the scope's sculpt engine in the context. The mesh is changed in place, so
    /// callers read results from s.Mesh.
    /// </summary>
    static void Row(TopoScope s, string name) => VariantRegistry.Find(name).Invoke(new VariantContext(s.Mesh) { Engine = s.Sculpt });

    [Theory]
    [InlineData(false, 0.5f, 0.01f)]
    [InlineData(true, 0.5f, 0.00033f)]
    [InlineData(true, 0.9f, 0.00033f)] // the weight plays no part in relative mode
    public void Threshold_ConstantAndRelative(bool relative, float weight, float expected)
    {
        using var s = new TopoScope(TopologyFixtures.LoneTriangle());
        s.State.avgPointDist = 0.02f;
        PaintVerts.radius = 0.3f;
        SculptEngine.doduValue = 0.05f;
        PaintVerts.handleradius = 0.5f;
        // Outside relative mode the result is average times weight, 0.02 × 0.5 = 0.01. In relative
        // mode the weights 0.5 and 0.9 must give the same 0.00033. Comparing at six decimals still
        // tells 0.00033 from 0.00034.
        Assert.Equal(expected, SculptEngine.VariantThreshold("t", AverageSource.Stored, weight, relative, s.Mesh), 6);
    }

    // The weight argument acts on the job path outside relative mode only.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void WeightArgument_IsInertOnTheMainPathAndInRelativeMode(bool jobs, bool relative)
    {
        // Builds a fresh sphere and sets the statics again for each weight, so the second run
        // starts from the same state as the first. The snapshot is taken before the scope is
        // disposed.
        Snapshot Run(float w)
        {
            using var s = new TopoScope(Ico());
            s.State.avgPointDist = Average(s.Mesh);
            SculptEngine.useJobsSystem = jobs;
            MainGui.dynameshRelative = relative;
            PaintVerts.radius = 0.3f; SculptEngine.doduValue = 0.05f; PaintVerts.handleradius = 0.5f;
            SculptEngine.RemeshPolyFinish3ExperimentR2(s.Mesh, w);
            return Snapshot.Of(s.Mesh);
        }
        Run(0.1f).AssertEqual(Run(0.9f));
    }

    // A stored 0: measured from the current mesh, from the mesh being finished, or used as 0.
    [Theory]
    [InlineData("RemeshPolyFinishPure_retire", "current")]
    [InlineData("RemeshPolyFinish4b", "current")]
    [InlineData("RemeshPolyFinish4", "current")]
    [InlineData("RemeshPolyFinish3ExperimentR2", "current")]
    [InlineData("RemeshPolyFinish", "given")]
    [InlineData("RemeshPolyFinishExp", "given")]
    [InlineData("RemeshPolyFinishSep", "never")]
    [InlineData("RemeshPolyFinish_oldSculptIwork pass", "never")]
    public void ZeroAverage_IsMeasuredWhereTheMemberSays(string row, string source)
    {
        using var s = new TopoScope(Ico());
        // The current mesh is a different shape from the finished one, so that their averages
        // differ. If they matched, the "current" and "given" rows could not be told apart.
        var other = TopologyFixtures.FlatGrid(5);
        SculptEngine.currentMesh = other;
        float given = Average(s.Mesh), current = Average(other);
        s.State.avgPointDist = 0;
        Row(s, row);
        // The stored average shows which mesh was measured, because a variant that measures writes
        // the value back. The "never" rows must leave it at 0.
        Assert.Equal(source switch { "current" => current, "given" => given, _ => 0f }, s.State.avgPointDist);
    }

    [Fact]
    public void ZeroAverageAfterMeasuring_SkipsTheSnap_WithALogLine_AndTheOtherStagesRun()
    {
        using var s = new TopoScope(Ico(hole: true));
        s.State.avgPointDist = 0;
        // The single triangle repeats one vertex, so its edges have length 0. Measuring this mesh
        // in place of the stored 0 gives 0 again, which is the case under test.
        SculptEngine.currentMesh = TopologyFixtures.Make([Vector3.Zero, Vector3.Zero, Vector3.Zero], [0, 0, 0]);
        int before = s.Mesh.VertexCount;
        SculptEngine.RemeshPolyFinish4b(s.Mesh);
        Assert.True(Log.Contains("RemeshPolyFinish4b: no average edge length; the snap-weld is skipped"));
        Assert.True(s.Mesh.VertexCount < before); // the hole still closes
    }

    // Two spheres, one list each: a finish may weld, snap and close within a list, but no submesh gets triangles made
    // from the other's list.
    static Mesh Pair()
    {
        var a = Ico(pull: 0.1f);
        var v = a.Vertices.ToList();
        int n = v.Count;
        // The copy is moved 5 along X. With radius 1 the spheres span about -1 to 1 and 4 to 6, so
        // X = 2.5 separates them whatever a weld does locally.
        v.AddRange(a.Vertices.Select(p => p + new Vector3(5, 0, 0)));
        var t0 = a.Triangles;
        var m = TopologyFixtures.WithChannels(TopologyFixtures.Make([.. v], t0, t0.Select(i => i + n).ToArray()));
        return m;
    }

    [Theory]
    [InlineData("RemeshPolyFinish3ExperimentR2", true)]
    [InlineData("RemeshPolyFinish3ExperimentR2", false)]
    [InlineData("RemeshPolyFinish3Experiment(mesh, retowgt)", true)]
    [InlineData("RemeshPolyFinish3ExperimentRepair", true)]
    [InlineData("RemeshPolyFinish2_status_non_job", false)]
    [InlineData("RemeshPolyFinishPure_retire", false)]
    [InlineData("RemeshPolyFinish4b", false)]
    [InlineData("RemeshPolyFinishSep", false)]
    [InlineData("RemeshPolyFinish", false)]
    [InlineData("RemeshPolyFinish4", false)]
    [InlineData("RemeshPolyFinish_oldSculptIwork pass", false)]
    [InlineData("RemeshPolyFinishJobRevisedParallel", true)]
    [InlineData("RemeshPolyFinishJobRevisedExpRepair", true)]
    public void EveryList_GoesBackToItsOwnSubmesh(string row, bool jobs)
    {
        using var s = new TopoScope(Pair());
        s.State.avgPointDist = Average(s.Mesh);
        SculptEngine.useJobsSystem = jobs;
        SculptEngine.IsMonoSubmesh = true; // read as every list all the same
        int before = s.Mesh.VertexCount;
        Row(s, row);
        // Guards against an empty pass: a finish that did nothing would also keep both lists
        // apart.
        Assert.True(s.Mesh.VertexCount < before);
        Assert.Equal(2, s.Mesh.SubMeshCount);
        Assert.Equal(2, SculptEngine.matint);
        var v = s.Mesh.Vertices;
        for (int sub = 0; sub < 2; sub++)
        {
            var t = s.Mesh.GetTriangles(sub);
            // The length counts indices, not triangles. A closed sphere of 2,562 vertices has
            // 5,120 triangles or 15,360 indices, so the floor of 3,000 (1,000 triangles) allows
            // for welding but catches a list that was lost or cut short.
            Assert.True(t.Length > 3000, $"submesh {sub} kept {t.Length / 3} triangles");
            // Fails in both directions: submesh 1 may use only vertices beyond 2.5, and submesh 0
            // only those before it.
            Assert.All(t, i => Assert.Equal(sub == 1, v[i].X > 2.5f));
        }
    }

    // The two-argument member's job leaves the valence fix out: its mesh is the live kernel's without it. The fixture is a
    // tetrahedron with a two-triangle flap on one edge: no edge is open, and the flap's tip is the one sparse vertex.
    [Fact]
    public void TwoArgumentJobPath_RunsNoValenceFix()
    {
        Snapshot Run(string? row)
        {
            // Vertex 0 belongs to no triangle. Vertex 5 is the flap's tip, used only by 1-2-5 and
            // 2-1-5. The edges are at least 1 long against an average of 0.01, so the snap-weld
            // finds nothing and the valence fix alone can make a difference.
            var v = new Vector3[] { new(100, 50, 0), Vector3.Zero, new(1, 0, 0), new(0.5f, 1, 0), new(0.5f, 0.5f, 1), new(0.5f, -1, 0.3f) };
            using var s = new TopoScope(TopologyFixtures.WithChannels(TopologyFixtures.Make(v, [1, 2, 3, 1, 3, 4, 1, 4, 2, 2, 4, 3, 1, 2, 5, 2, 1, 5])));
            s.State.avgPointDist = 0.01f;
            if (row != null) { Row(s, row); return Snapshot.Of(s.Mesh); }
            // With no row given, the reference mesh is made by hand: read the lists, run the
            // kernel on its job path without the valence fix, and write the result back.
            var t = TopoMesh.Read(s.Mesh, true, 0b1111, null);
            var k = new FinishKernel { V = t.V, C = t.C, UV = t.UV, Lists = t.Lists };
            k.Run(new FinishOptions(JobPath: true, 0.005f, true, false, AdjOrder.NewestEntry));
            SculptEngine.WriteFinish(s.Mesh, new FinishOutput(k.V, k.C, k.UV, k.Lists, null), null, false, false, null);
            return Snapshot.Of(s.Mesh);
        }
        var without = Run(null);
        // Bone weights are left out of the comparison, as the hand-made reference passes none to
        // the writer.
        Run("RemeshPolyFinish3Experiment(mesh, retowgt)").AssertEqual(without, weights: false);
        // Shows that the fixture is sensitive: a variant that does run the fix moves or removes
        // vertices here, so the equality above is not trivial.
        Assert.NotEqual(without.V, Run("RemeshPolyFinish3ExperimentR2").V);
    }

    [Theory]
    [InlineData("RemeshPolyFinish3ExperimentR2")]
    [InlineData("RemeshPolyFinish3Experiment(mesh, retowgt)")]
    [InlineData("RemeshPolyFinish3ExperimentRepair")]
    public void JobPath_KeepsTheSkin(string row)
    {
        using var s = new TopoScope(Ico(skin: true), skinned: true);
        s.State.avgPointDist = Average(s.Mesh);
        Row(s, row);
        Assert.Equal(2, s.Mesh.Bindposes.Length);
        var counts = s.Mesh.GetBonesPerVertex();
        Assert.Equal(s.Mesh.VertexCount, counts.Length);
        Assert.Contains((byte)2, counts);
        // In the skinned fixture bone 4 occurs only as the second weight of every third vertex.
        // Finding it proves that second influences survive, not just the first bone of each
        // vertex.
        Assert.Contains(s.Mesh.GetAllBoneWeights(), w => w.BoneIndex == 4);
    }

    [Theory]
    [InlineData("RemeshPolyFinish2_status_non_job")]
    [InlineData("RemeshPolyFinish4")]
    public void MembersWithoutBoneWeights_LeaveASkinnedMeshAsItWas(string row)
    {
        using var s = new TopoScope(Ico(skin: true), skinned: true);
        s.State.avgPointDist = Average(s.Mesh);
        // Taken before the run and compared bit for bit afterwards, including bone counts and
        // weights.
        var before = Snapshot.Of(s.Mesh);
        Row(s, row);
        Snapshot.Of(s.Mesh).AssertEqual(before);
        Assert.Equal(2, s.Mesh.Bindposes.Length);
        Assert.Single(Log.Recent(), l => l.Message.Contains(row + ": the mesh is skinned and this finish carries no bone weights; it is left unchanged"));
        Assert.False(Log.Contains("finosh2"));
    }

    // One triangle and far unused vertices: a finish keeps every vertex.
    static Mesh Spread(int n)
    {
        var v = new Vector3[n];
        v[0] = new(0, 0, 0); v[1] = new(0, 1, 0); v[2] = new(1, 0, 0);
        // The spare vertices lie on a grid of spacing 1, 300 to a row, starting at X = 10: index 3
        // goes to (13, 10) and index 300 to (10, 11). No two positions coincide, so nothing is
        // welded and n stays exact.
        for (int i = 3; i < n; i++) v[i] = new(10 + i % 300, 10 + i / 300, 0);
        return TopologyFixtures.WithChannels(TopologyFixtures.Make(v, [0, 1, 2]));
    }

    [Theory]
    [InlineData("RemeshPolyFinish3ExperimentR2", 65000, IndexFormat.UInt32, IndexFormat.UInt16)]
    [InlineData("RemeshPolyFinish3ExperimentR2", 65001, IndexFormat.UInt16, IndexFormat.UInt32)]
    [InlineData("RemeshPolyFinish4b", 65000, IndexFormat.UInt32, IndexFormat.UInt16)]
    [InlineData("RemeshPolyFinish4b", 65001, IndexFormat.UInt16, IndexFormat.UInt32)]
    [InlineData("RemeshPolyFinish2_status_non_job", 65000, IndexFormat.UInt32, IndexFormat.UInt32)]
    [InlineData("RemeshPolyFinish_oldSculptIwork pass", 65000, IndexFormat.UInt32, IndexFormat.UInt32)]
    [InlineData("RemeshPolyFinish_oldSculptIwork pass", 65001, IndexFormat.UInt16, IndexFormat.UInt16)]
    public void IndexWidth_ByVertexCount_OrKept(string row, int n, IndexFormat before, IndexFormat after)
    {
        using var s = new TopoScope(Spread(n));
        // Where the width should follow the count, it starts at the opposite value, so the finish
        // itself must change it: 65,000 vertices give 16-bit indices and 65,001 give 32-bit. The
        // other rows must keep what they were given.
        s.Mesh.IndexFormat = before;
        s.State.avgPointDist = 0.5f;
        Row(s, row);
        Assert.Equal(n, s.Mesh.VertexCount);
        Assert.Equal(after, s.Mesh.IndexFormat);
    }

    [Theory]
    [InlineData("RemeshPolyFinish3ExperimentR2", true)]
    [InlineData("RemeshPolyFinish3ExperimentR2", false)]
    [InlineData("RemeshPolyFinish4b", false)]
    [InlineData("RemeshPolyFinishExp", false)]
    [InlineData("RemeshPolyFinish2_status_non_job", false)]
    [InlineData("RemeshPolyFinish_oldSculptIwork pass", false)]
    [InlineData("RemeshPolyFinishJobRevisedParallel", true)]
    public void RefusedWideIndices_LeaveTheMeshAsItWas(string row, bool jobs)
    {
        using var s = new TopoScope(Spread(65001));
        s.State.avgPointDist = 0.5f;
        SculptEngine.useJobsSystem = jobs;
        var before = Snapshot.Of(s.Mesh);
        // Switched on after the snapshot, so it affects only the finish. The exception must reach
        // the caller with the mesh intact, so a partly written result fails the test.
        VariantFaults.RefuseWideIndex = true;
        Assert.Throws<InvalidOperationException>(() => Row(s, row));
        Snapshot.Of(s.Mesh).AssertEqual(before);
        Assert.Equal(IndexFormat.UInt16, s.Mesh.IndexFormat);
    }
}

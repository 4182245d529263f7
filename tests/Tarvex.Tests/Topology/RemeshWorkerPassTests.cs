/*
 * Tests the remesh passes that compute on a worker thread and write back on an engine frame, the
 * two paths of the job-based pass, and the weight and ordering rules of BisectKernel. Starting a
 * worker pass puts a WorkItem in sculptwork; its body can be held and released through
 * VariantFaults, and a later frame writes the result or drops it. The timing tests depend on that
 * order: hold, start, take the item, release, wait for the work, then step a frame. The kernel
 * tests skip the engine and call BisectKernel.Run on small hand-built meshes.
 */
using System.Collections;
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.Topology.FinishVariantFixtures;

namespace Tarvex.Tests.Topology;

/// <summary>The worker-thread remesh passes on the test clock, the job-based pass's two paths, and the weight rules.</summary>
[Collection("Statics")]
public class RemeshWorkerPassTests
{
    const string Old = "RemeshPolyWithoutHoles_old", Worker = "RemeshPolyWithoutHoles(mesh, retopWt)", Job2 = "RemeshPolyWithoutHoles2";

    /// <summary>
    /// Sets both weights to 0.5 and the average to the measured one. A test that needs other
    /// thresholds must assign them after this call, or they are overwritten.
    /// </summary>
    static TopoScope Scope(Mesh mesh, bool skinned = false)
    {
        var s = new TopoScope(mesh, skinned);
        s.Engine.Frames(1);
        s.State.avgPointDist = Average(mesh);
        SculptEngine.retopoWeight = SculptEngine.retopoWeight_control = 0.5f;
        return s;
    }

    /// <summary>
    /// Only obtains the enumerator; the work is submitted once StartCoroutine runs it. The mesh
    /// argument can differ from the scope's mesh, which the first-generation test uses.
    /// </summary>
    static IEnumerator Start(TopoScope s, string name, Mesh? mesh = null) =>
        (IEnumerator)VariantRegistry.Find(name).Invoke(new VariantContext(mesh ?? s.Mesh) { Engine = s.Sculpt })!;

    /// <summary>
    /// Produces the reference result from an undisturbed run in a scope of its own. Call it before
    /// VariantFaults.Hold, because a held body would not finish here.
    /// </summary>
    static Snapshot Expected(string name, Action? setup = null)
    {
        using var s = Scope(Ico(hole: true));
        setup?.Invoke();
        var c = s.Sculpt.StartCoroutine(Start(s, name));
        for (int i = 0; i < 1000 && !c.IsDone; i++) { s.Engine.Frames(1); Thread.Sleep(1); }
        return Snapshot.Of(s.Mesh);
    }

    /// <summary>
    /// Waits in real time without stepping the engine, so on return the body has finished but no
    /// frame has had a chance to write its result back.
    /// </summary>
    static void WaitDone(WorkItem item)
    {
        Assert.True(item.Wait(TimeSpan.FromSeconds(10)));
        Thread.Sleep(5);
    }

    [Theory]
    [InlineData(Old)]
    [InlineData(Worker)]
    public void HeldWork_IsWrittenBackInTheFrameTheDoneFlagIsSeen(string name)
    {
        var expected = Expected(name);
        using var s = Scope(Ico(hole: true));
        var label = new Label { Text = "-" };
        s.Sculpt.modelinfo = label;
        var before = Snapshot.Of(s.Mesh);
        var routine = Start(s, name);
        s.Engine.Frames(2);
        // The routine exists and two frames have passed, yet nothing is submitted: creating the
        // enumerator has no effect on the engine.
        Assert.Null(s.Sculpt.sculptwork);
        // Must come before StartCoroutine, which submits the work at once; otherwise the body
        // could finish before the checks on the waiting state.
        VariantFaults.Hold();
        var c = s.Sculpt.StartCoroutine(routine);
        // Keep the item now, because the pass sets sculptwork back to null when it ends.
        var item = s.Sculpt.sculptwork!;
        s.Engine.Frames(5);
        Assert.False(item.IsDone);
        Snapshot.Of(s.Mesh).AssertEqual(before);
        VariantFaults.Release();
        WaitDone(item);
        // The body is done, but the mesh still equals the old snapshot: the worker computes on its
        // own data, and only a frame writes to the mesh.
        Snapshot.Of(s.Mesh).AssertEqual(before);
        // A single frame has to be enough to see the finished work, write the mesh, update the
        // label and flags and end the coroutine.
        s.Engine.Frames(1);
        Assert.True(c.IsDone);
        Snapshot.Of(s.Mesh).AssertEqual(expected);
        Assert.Null(s.Sculpt.sculptwork);
        Assert.Equal(s.Mesh.VertexCount.ToString(EngineCulture.Culture), label.Text);
        Assert.Equal(s.Mesh.VertexCount, SculptEngine.IsBrushedArray.Length);
    }

    [Theory]
    [InlineData(Old, "failed", "RemeshPolyWithoutHoles_old dropped: the work failed")]
    [InlineData(Worker, "failed", "RemeshPolyWithoutHoles dropped: the work failed")]
    [InlineData(Old, "edited", "RemeshPolyWithoutHoles_old dropped: the mesh changed while it ran")]
    [InlineData(Worker, "edited", "RemeshPolyWithoutHoles dropped: the mesh changed while it ran")]
    public void AFailedBodyOrAnEditDuringTheWait_WritesNothingBack(string name, string what, string line)
    {
        using var s = Scope(Ico(hole: true));
        if (what == "failed") VariantFaults.ThrowNextAction = true;
        VariantFaults.Hold();
        var c = s.Sculpt.StartCoroutine(Start(s, name));
        var item = s.Sculpt.sculptwork!;
        // Holds the array itself, not a copy, so that the final Assert.Same can show that a
        // dropped pass did not even replace it with an equal one.
        var flags = SculptEngine.IsBrushedArray;
        if (what == "edited")
        {
            var v = s.Mesh.Vertices;
            // Moves one vertex by 0.01 and leaves the counts alone, so the pass can't detect this
            // edit by comparing vertex or index counts.
            v[7] += new Vector3(0, 0.01f, 0);
            s.Mesh.SetVertices(v);
        }
        // Taken after the edit, so in the edited case the mesh that must survive is the edited
        // one, not the one the pass started from.
        var before = Snapshot.Of(s.Mesh);
        VariantFaults.Release();
        WaitDone(item);
        s.Engine.Frames(2);
        Assert.True(c.IsDone);
        Snapshot.Of(s.Mesh).AssertEqual(before);
        Assert.True(Log.Contains(line));
        Assert.Null(s.Sculpt.sculptwork);
        Assert.Same(flags, SculptEngine.IsBrushedArray);
    }

    [Theory]
    [InlineData(Old)]
    [InlineData(Worker)]
    public void ASecondStartIsRefused_AndStaticsChangedDuringTheWaitDoNotReachTheBody(string name)
    {
        var expected = Expected(name);
        using var s = Scope(Ico(hole: true));
        VariantFaults.Hold();
        var first = s.Sculpt.StartCoroutine(Start(s, name));
        var item = s.Sculpt.sculptwork!;
        // Changed while the body is held. The result must still match the reference made with the
        // earlier values, which holds only if the pass took its settings when it started.
        SculptEngine.AutoCloseHole = SculptEngine.AutoFixBlackPoly = false;
        SculptEngine.maskWeight = 2f;     // would mask every corner
        var second = s.Sculpt.StartCoroutine(Start(s, name));
        // The log uses the bare method name, so the part from the bracket on is cut:
        // "RemeshPolyWithoutHoles(mesh, retopWt)" becomes "RemeshPolyWithoutHoles", while the name
        // in Old has no bracket and stays whole.
        Assert.True(Log.Contains(name.Split('(')[0] + " refused: an earlier pass still runs"));
        // The refused start must not replace the running item, or the first pass would lose the
        // work it is waiting for.
        Assert.Same(item, s.Sculpt.sculptwork);
        VariantFaults.Release();
        WaitDone(item);
        s.Engine.Frames(1);
        Assert.True(first.IsDone && second.IsDone);
        Snapshot.Of(s.Mesh).AssertEqual(expected);
    }

    [Fact]
    public void TheFirstGeneration_IgnoresItsMeshArgument_AndRemeshesTheCurrentMesh()
    {
        using var s = Scope(Ico(hole: true));
        // A different ball from the scope's mesh, so the outcome shows which one was remeshed:
        // this must stay as it is while the scope's vertex count changes.
        var other = Ico(pull: 1f);
        var otherBefore = Snapshot.Of(other);
        var before = s.Mesh.VertexCount;
        var c = s.Sculpt.StartCoroutine(Start(s, Old, other));
        for (int i = 0; i < 1000 && !c.IsDone; i++) { s.Engine.Frames(1); Thread.Sleep(1); }
        Snapshot.Of(other).AssertEqual(otherBefore);
        Assert.NotEqual(before, s.Mesh.VertexCount);
    }

    [Fact]
    public void OnAnUnskinnedMesh_TheTwoGenerationsAgree_AndOnASkinnedOneOnlyWeightsDiffer()
    {
        Expected(Old).AssertEqual(Expected(Worker));
        Snapshot Skinned(string name)
        {
            using var s = Scope(Ico(hole: true, skin: true), skinned: true);
            var c = s.Sculpt.StartCoroutine(Start(s, name));
            for (int i = 0; i < 1000 && !c.IsDone; i++) { s.Engine.Frames(1); Thread.Sleep(1); }
            return Snapshot.Of(s.Mesh);
        }
        var (a, b) = (Skinned(Old), Skinned(Worker));
        // Geometry has to match before the weights are compared, so the inequality that follows
        // comes from the weights themselves and not from a different set of vertices.
        a.AssertEqual(b, weights: false);
        Assert.NotEqual(a.Weights, b.Weights);
    }

    // The snap's weights on a skinned sliver: vertex 0 = (3, 0.7), (7, 0.3) pulls vertex 1 = (3, 1). The blending snap
    // folds from an empty accumulator and the live blend renormalises: (3, 1). Without blending the weights stay.
    [Theory]
    [InlineData(true, new[] { 3 }, new[] { 1f })]
    [InlineData(false, new[] { 3, 7 }, new[] { 0.7f, 0.3f })]
    public void Snap_FoldsOrKeepsTheWeights(bool blend, int[] bones, float[] weights)
    {
        // Starts is the running sum of Counts: 2, 1, 1 gives offsets 0, 2, 3 into the four
        // weights.
        var t = new TopoMesh
        {
            V = [new(0, 0, 0), new(0.001f, 0, 0), new(0, 1, 0)], Lists = [[0, 1, 2]], Skinned = true,
            Counts = [2, 1, 1], Starts = [0, 2, 3], Weights = [new(3, 0.7f), new(7, 0.3f), new(3, 1f), new(2, 1f)],
        };
        // Vertices 0 and 1 are 0.001 apart, inside the snap distance of 0.01, while the split
        // length of 100 is out of reach. The snap is therefore the only step that can change the
        // weights of vertex 0.
        var r = BisectKernel.Run(t, new bool[3], new BisectOptions(100f, 0.01f, 0f, false, false, CarryBones: true, SnapBlend: blend));
        Assert.Equal(bones, r.W![0].Select(w => w.BoneIndex));
        Assert.Equal(weights, r.W[0].Select(w => w.Weight));
    }

    [Fact]
    public void StrictCornerWeights_FailOnAWeightPastTheList_EvenWithoutASplit()
    {
        // Vertex 2 claims two weights from offset 2, so its second would be entry 3 of a list that
        // ends at entry 2.
        var t = new TopoMesh
        {
            V = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], Lists = [[0, 1, 2]], Skinned = true,
            Counts = [1, 1, 2], Starts = [0, 1, 2], Weights = [new(0, 1f), new(1, 1f), new(2, 1f)],
        };
        var o = new BisectOptions(100f, 0f, 0f, false, false, CarryBones: true);
        Assert.Equal(3, BisectKernel.Run(t, new bool[3], o).V.Length);   // read with the default in place of the missing entry
        // No edge comes near the split length of 100, so the exception arises from reading the
        // corner weights and not from blending a midpoint.
        Assert.Throws<IndexOutOfRangeException>(() => BisectKernel.Run(t, new bool[3], o with { StrictCornerWeights = true }));
    }

    [Fact]
    public void JobPass_BothPathsAgreeOnABall_AndOnlyTheMainPathFollowsTheSwitches()
    {
        Snapshot Pass(bool jobs, bool switches, Mesh mesh)
        {
            using var s = Scope(mesh);
            SculptEngine.useJobsSystem = jobs;
            SculptEngine.AutoCloseHole = SculptEngine.AutoFixBlackPoly = switches;
            s.Sculpt.RemeshPolyWithoutHoles2(s.Mesh);
            Assert.Empty(MeshValidator.Validate(s.Mesh));
            // The filter and the collider must share one mesh object after the pass, or the
            // surface shown and the one hit by picking could drift apart.
            Assert.Same(s.Model.GetComponent<MeshFilter>()!.SharedMesh, s.Model.GetComponent<MeshCollider>()!.SharedMesh);
            return Snapshot.Of(s.Mesh);
        }
        Pass(true, true, Ico(pull: 1f)).AssertEqual(Pass(false, true, Ico(pull: 1f)), weights: false);
        // The job path gives the same mesh with the switches off and on; the main path in the next
        // line gives a different vertex count on the same holed ball.
        Pass(true, false, Ico(hole: true)).AssertEqual(Pass(true, true, Ico(hole: true)), weights: false);
        Assert.NotEqual(Pass(false, false, Ico(hole: true)).V.Length, Pass(false, true, Ico(hole: true)).V.Length);
    }

    // Two triangles sharing an edge, vertex 3 at distance d from vertex 0 (no edge long enough to split at Ts = 0.05).
    // avg 0.02, control 0.5, weight 0.4: the job path snaps below 0.01 (and then closes the open rim to nothing), the
    // main path, repair stages off, below 0.008 (one triangle left).
    [Theory]
    [InlineData(true, 0.0095f, 0)]
    [InlineData(true, 0.0105f, 2)]
    [InlineData(false, 0.0075f, 1)]
    [InlineData(false, 0.0085f, 2)]
    public void JobPass_SnapThreshold_OfEachPath(bool jobs, float d, int triangles)
    {
        var m = TopologyFixtures.Make([new(0, 0, 0), new(0.04f, 0, 0), new(0.02f, 0.03f, 0), new(d, 0.0001f, 0)], [0, 1, 2, 0, 2, 3]);
        using var s = Scope(m);
        s.State.avgPointDist = 0.02f;
        // The two weights differ on purpose: with equal ones both paths would snap at the same
        // distance, and the test could not tell which static each path reads.
        SculptEngine.retopoWeight_control = 0.5f;
        SculptEngine.retopoWeight = 0.4f;
        SculptEngine.useJobsSystem = jobs;
        SculptEngine.AutoCloseHole = SculptEngine.AutoFixBlackPoly = false;
        s.Sculpt.RemeshPolyWithoutHoles2(s.Mesh);
        Assert.Equal(triangles, s.Mesh.GetTriangles(0).Length / 3);
    }

    // avg 0 is floored to 0.008 for the split: Ts = 0.04 × control = 0.02 on both paths. An isosceles triangle whose base is
    // its strictly longest edge and no sliver splits only when the base is longer than that. The job path always closes
    // cracks: after the split its open rim folds the midpoint and both base corners into one (two vertices left).
    [Theory]
    [InlineData(true, 0.021f, 2)]
    [InlineData(true, 0.019f, 3)]
    [InlineData(false, 0.021f, 4)]
    [InlineData(false, 0.019f, 3)]
    public void JobPass_AverageZero_SplitsAboveTheFlooredThreshold(bool jobs, float L, int vertices)
    {
        // The slanted sides are about 0.707 × L, so for L = 0.021 they are about 0.0148 and stay
        // below the threshold of 0.02; the base alone decides the case.
        var m = TopologyFixtures.Make([new(0, 0, 0), new(L, 0, 0), new(L / 2, L / 2, 0)], [0, 1, 2]);
        using var s = Scope(m);
        s.State.avgPointDist = 0f;
        SculptEngine.retopoWeight_control = 0.5f;
        SculptEngine.useJobsSystem = jobs;
        SculptEngine.AutoCloseHole = SculptEngine.AutoFixBlackPoly = false;
        s.Sculpt.RemeshPolyWithoutHoles2(s.Mesh);
        Assert.Equal(vertices, s.Mesh.VertexCount);
    }

    [Fact]
    public void JobPass_LeavesASkinnedMeshAsItWas()
    {
        using var s = Scope(Ico(skin: true), skinned: true);
        // The job pass writes no bone weights, so on a skinned mesh it must back out before any
        // change and say so in the log.
        var before = Snapshot.Of(s.Mesh);
        s.Sculpt.RemeshPolyWithoutHoles2(s.Mesh);
        Snapshot.Of(s.Mesh).AssertEqual(before);
        Assert.True(Log.Contains("RemeshPolyWithoutHoles2 left the mesh as it was: it carries no bone weights"));
    }

    [Fact]
    public void ValenceMove_TakesTheFirstEntryOnTheMainPath_AndTheLastOnTheJobPath()
    {
        // Vertex 0 in three triangles (six entries); 1 and 3 both have at most four entries.
        var t = new TopoMesh
        {
            V = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(-1, 0, 0), new(0, -1, 0)],
            Lists = [[0, 1, 2, 0, 2, 3, 0, 3, 4]],
        };
        t.UV = [[], [], [], []];
        // Only the order differs between the two runs. The split length of 100 and snap distance
        // of 0 rule out those steps, so a moved vertex 0 comes from the valence stage.
        BisectResult Run(AdjOrder order) => BisectKernel.Run(t, new bool[5], new BisectOptions(100f, 0f, 0f, false, true, Order: order));
        // In triangle order the first neighbour met is vertex 1 of the first triangle, and vertex
        // 0 takes its position. Reading from the newest entry meets vertex 4 of the last triangle
        // first, which gives (0, -1, 0).
        Assert.Equal(new Vector3(1, 0, 0), Run(AdjOrder.Triangle).V[0]);
        Assert.Equal(new Vector3(0, -1, 0), Run(AdjOrder.NewestEntry).V[0]);
    }
}

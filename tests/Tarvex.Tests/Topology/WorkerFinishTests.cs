/*
 * Checks a mesh finish that runs on a worker thread: a coroutine hands the mesh to a work item,
 * and a later frame writes the result back. Scope builds the engine and mesh, Start creates the
 * coroutine without running it, and Expected computes the reference result by invoking the pass
 * directly. The fault hooks must be set before the coroutine starts, and once the item is done a
 * frame has to be stepped before its result can show. The engine switches and fault hooks are
 * static, so the class shares the xUnit collection that keeps such tests from running in parallel.
 */
using System.Collections;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Sculpt;
using static Tarvex.Tests.Topology.FinishVariantFixtures;

namespace Tarvex.Tests.Topology;

/// <summary>The worker-thread finish on the test clock, and the weighted finish on the ball after a refining stroke.</summary>
[Collection("Statics")]
public class WorkerFinishTests
{
    const string Name = "RemeshPolyFinish_oldSculptIwork";

    // The sculpt engine's start step has run before anything is measured.
    static TopoScope Scope()
    {
        var s = new TopoScope(Ico(hole: true));
        s.Engine.Frames(1);
        s.State.avgPointDist = Average(s.Mesh);
        return s;
    }

    static IEnumerator Start(TopoScope s) =>
        (IEnumerator)VariantRegistry.Find(Name).Invoke(new VariantContext(s.Mesh) { Engine = s.Sculpt })!;

    /// <summary>
    /// Runs the pass on a scope of its own, so the mesh under test stays untouched. It assigns the
    /// static AutoCloseHole, so a caller that needs another value must set it afterwards.
    /// </summary>
    static Snapshot Expected(bool closeCracks = true)
    {
        using var s = Scope();
        SculptEngine.AutoCloseHole = closeCracks;
        VariantRegistry.Find(Name + " pass").Invoke(new VariantContext(s.Mesh));
        return Snapshot.Of(s.Mesh);
    }

    /// <summary>
    /// Waits for the worker only; no frame is stepped here, so the write-back stays pending until
    /// the caller runs Frames.
    /// </summary>
    static void WaitDone(WorkItem item)
    {
        Assert.True(item.Wait(TimeSpan.FromSeconds(10)));
        Thread.Sleep(5);
    }

    [Fact]
    public void NothingBeforeStart_ThenWrittenBackInTheFrameTheDoneFlagIsSeen()
    {
        var expected = Expected();
        using var s = Scope();
        var before = Snapshot.Of(s.Mesh);
        var routine = Start(s);
        s.Engine.Frames(3);
        Assert.Null(s.Sculpt.sculptwork);
        Snapshot.Of(s.Mesh).AssertEqual(before);

        // Holding before the start keeps the pass from finishing ahead of the checks below.
        VariantFaults.Hold();
        var c = s.Sculpt.StartCoroutine(routine);
        var item = s.Sculpt.sculptwork!;
        Assert.NotNull(item);
        s.Engine.Frames(5);                 // frames run while the pass is held
        Assert.False(item.IsDone);
        Snapshot.Of(s.Mesh).AssertEqual(before);
        VariantFaults.Release();
        WaitDone(item);
        Snapshot.Of(s.Mesh).AssertEqual(before);
        s.Engine.Frames(1);
        Assert.True(c.IsDone);
        Snapshot.Of(s.Mesh).AssertEqual(expected);
        Assert.Null(s.Sculpt.sculptwork);
    }

    [Theory]
    [InlineData("failed", "RemeshPolyFinish_oldSculptIwork dropped: the work failed")]
    [InlineData("edited", "RemeshPolyFinish_oldSculptIwork dropped: the mesh changed while it ran")]
    public void AFailedPassOrAnEditDuringTheWait_WritesNothingBack(string what, string line)
    {
        using var s = Scope();
        if (what == "failed") VariantFaults.ThrowNextAction = true;
        VariantFaults.Hold();
        var c = s.Sculpt.StartCoroutine(Start(s));
        var item = s.Sculpt.sculptwork!;
        var v = s.Mesh.Vertices;
        // The edit has to come after the hand-over, and the snapshot after the edit, so the final
        // comparison shows that the moved vertex survives.
        if (what == "edited") { v[7] += new Vector3(0, 0.01f, 0); s.Mesh.SetVertices(v); }
        var before = Snapshot.Of(s.Mesh);
        VariantFaults.Release();
        WaitDone(item);
        s.Engine.Frames(2);
        Assert.True(c.IsDone);
        Snapshot.Of(s.Mesh).AssertEqual(before);
        Assert.True(Log.Contains(line));
        Assert.Null(s.Sculpt.sculptwork);
    }

    [Fact]
    public void ASecondStartWhileAPassRuns_IsRefused_AndTheSwitchesWereTakenAtTheHandOver()
    {
        var expected = Expected(closeCracks: true);
        using var s = Scope();
        VariantFaults.Hold();
        var first = s.Sculpt.StartCoroutine(Start(s));
        var item = s.Sculpt.sculptwork!;
        SculptEngine.AutoCloseHole = false;   // changed during the wait: the pass keeps its copy
        var second = s.Sculpt.StartCoroutine(Start(s));
        Assert.True(Log.Contains(Name + " refused: an earlier finish still runs"));
        Assert.Same(item, s.Sculpt.sculptwork);
        VariantFaults.Release();
        WaitDone(item);
        s.Engine.Frames(1);
        Assert.True(first.IsDone && second.IsDone);
        Snapshot.Of(s.Mesh).AssertEqual(expected);
        // Closing cracks changes the vertex count on this holed mesh; without that difference the
        // match above could not tell which switch value was used.
        Assert.NotEqual(Expected(closeCracks: false).V.Length, expected.V.Length);
    }

    [Fact]
    public void R2_OnTheBallAfterAConstantModeRefiningStroke_GivesACoarserConformingMesh()
    {
        using var rig = new StrokeRig(TopologyFixtures.SeamedIcosphere(4, 2f));
        MainGui.dynamesh = true;
        SculptEngine.SelectDynaMeshType(0);
        SculptEngine.MaxVertLimit = 40000;
        SculptEngine.MaxSubDivideVertLimit = 200000;
        SculptEngine.retopoWeight = 0.15f;
        SculptEngine.doduValue = 0.05f;
        rig.Sculpt.camdist = 0.4f;
        ZuzuvaVozivu.BrushString = "Clay";
        SculptEngine.BrushStrength = 1.5f;
        rig.Sculpt.num2 = 1f;
        for (int i = 0; i < 6; i++)
        {
            rig.HitAt(new Vector3(0.3f * i - 0.8f, 0.2f, -1.95f));
            rig.Sculpt.MainSculptDraw();
        }
        // The stroke must leave surface problems first, or the empty list at the end would say
        // nothing about the finish.
        Assert.NotEmpty(TopologyFixtures.ClosedSurfaceProblems(rig.Mesh));
        int refined = rig.Mesh.VertexCount;
        SculptEngine.retopoWeight = 0.5f;
        VariantRegistry.Find("RemeshPolyFinish3ExperimentR2").Invoke(new VariantContext(rig.Mesh) { Engine = rig.Sculpt });
        Assert.True(rig.Mesh.VertexCount < refined, $"{refined} -> {rig.Mesh.VertexCount}");
        Assert.Empty(MeshValidator.Validate(rig.Mesh));
        Assert.Empty(TopologyFixtures.ClosedSurfaceProblems(rig.Mesh));
    }
}

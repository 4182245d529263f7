/*
 * Checks what the mesh variants share: the start, hand-over and release rules of VariantWorker,
 * the one-shot switches of VariantFaults, the rows of VariantRegistry and the statics of the two
 * per-object classes. The worker tests hold the background action with VariantFaults.Hold, touch
 * the mesh or the coroutine meanwhile, then call Release and step the routine onward. One theory
 * takes every registry row through two fixtures and waits for the result in the way the row's kind
 * asks. The switches and statics belong to the whole process, so the class sits in the "Statics"
 * collection, whose tests xUnit does not run in parallel.
 */
using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>The worker runner, the fault switchboard, the registry and the per-object base the variants share.</summary>
[Collection("Statics")]
public class VariantFoundationTests
{
    public static TheoryData<string> Exits => ["handed over", "failed", "edited", "stopped"];

    [Theory]
    [MemberData(nameof(Exits))]
    public void Worker_HandsOverOnlyAnUntouchedResult_AndReturnsBuffersOnEveryExit(string exit)
    {
        using var s = new TopoScope(TopologyFixtures.FlatGrid(3));
        int handed = 0, released = 0;
        if (exit == "failed") VariantFaults.ThrowNextAction = true;
        // Holding the action keeps the run open while the test edits the mesh or stops the
        // coroutine; without it the action could end before either happened.
        VariantFaults.Hold();
        // The plan's delegates are the action, the hand-over and the release. The action is empty,
        // so the counters tell the exits apart: handed 1 and released 1 for an untouched result, 0
        // and 1 for the other three.
        var routine = VariantWorker.Run(s.Mesh, "Test run", () => new WorkPlan(() => { }, () => handed++, () => released++), variant: true);
        var c = s.Sculpt.StartCoroutine(routine);
        Assert.True(VariantWorker.IsBusy(s.Mesh));
        // Writing the same positions back already counts as an edit: the write itself matters, not
        // a changed value.
        if (exit == "edited") s.Mesh.SetVertices(s.Mesh.Vertices);
        if (exit == "stopped")
        {
            s.Sculpt.StopCoroutine(c);
            Assert.Equal(0, released);           // the action still runs: nothing is returned under it
        }
        VariantFaults.Release();
        // Frames drive the coroutine and the sleep gives the worker thread time to finish. The
        // loop is bounded, so a run that never releases fails at the assertions below instead of
        // hanging.
        for (int i = 0; i < 200 && (released == 0 || !c.IsDone); i++) { s.Engine.Frames(1); Thread.Sleep(1); }
        Assert.Equal(1, released);
        Assert.Equal(exit == "handed over" ? 1 : 0, handed);
        Assert.False(VariantWorker.IsBusy(s.Mesh));
        if (exit == "failed") Assert.True(Log.Contains("Test run dropped: the work failed"));
        if (exit == "edited") Assert.True(Log.Contains("Test run dropped: the mesh changed while it ran"));
    }

    [Fact]
    public void Worker_RefusesASecondStartOnTheSameMesh_NotOnAnother()
    {
        using var s = new TopoScope(TopologyFixtures.FlatGrid(3));
        var other = TopologyFixtures.LoneTriangle();
        int prepared = 0;
        // The first run must still be open when the second starts, or the mesh would be free and
        // nothing would be refused.
        VariantFaults.Hold();
        var first = VariantWorker.Run(s.Mesh, "Test run", () => { prepared++; return new WorkPlan(() => { }, () => { }); }, variant: true);
        Assert.True(first.MoveNext());
        var second = VariantWorker.Run(s.Mesh, "Test run", () => { prepared++; return new WorkPlan(() => { }, () => { }); }, variant: true);
        // A refused routine ends at its first MoveNext and never calls its prepare function, which
        // is why the count below is 2 after three starts.
        Assert.False(second.MoveNext());
        Assert.True(Log.Contains("Test run refused: it already runs on this mesh"));
        var third = VariantWorker.Run(other, "Test run", () => { prepared++; return new WorkPlan(() => { }, () => { }); }, variant: true);
        Assert.True(third.MoveNext());
        Assert.Equal(2, prepared);
        // Nothing steps these iterators to their end, so disposing them runs their cleanup; the
        // mesh then no longer counts as busy.
        VariantFaults.Release();
        ((IDisposable)first).Dispose();
        ((IDisposable)third).Dispose();
        Assert.False(VariantWorker.IsBusy(s.Mesh));
    }

    [Fact]
    public void CloseHoleFast_RunsOnTheWorkerRunner_OneAtATimePerMesh()
    {
        using var s = new TopoScope(TopologyFixtures.TriangularHole());
        var r1 = s.Sculpt.CloseHoleFast(s.Mesh);
        // An iterator runs no code before its first MoveNext, so this step is what claims the
        // mesh; without it the second routine would be accepted.
        r1.MoveNext();
        var r2 = s.Sculpt.CloseHoleFast(s.Mesh);
        Assert.False(r2.MoveNext());
        // Once the work is done, one more step takes the first routine past its wait and frees the
        // mesh.
        s.Sculpt.sculptwork!.Wait();
        r1.MoveNext();
        Assert.False(VariantWorker.IsBusy(s.Mesh));
    }

    [Fact]
    public void FaultSwitches_FireOnce_AndResetWithTheEditorStatics()
    {
        VariantFaults.RefuseWideIndex = true;
        VariantFaults.ThrowNextAction = true;
        // This switch is a count, unlike the two flags: set to 2, it answers true twice and then
        // false.
        VariantFaults.StaleIndexReads = 2;
        Assert.True(VariantFaults.TakeRefuseWide());
        Assert.False(VariantFaults.TakeRefuseWide());
        Assert.True(VariantFaults.TakeThrow());
        Assert.False(VariantFaults.TakeThrow());
        Assert.True(VariantFaults.TakeStaleRead());
        Assert.True(VariantFaults.TakeStaleRead());
        Assert.False(VariantFaults.TakeStaleRead());

        // Armed again and not taken, so the false answers below come from the reset and not from
        // an earlier take.
        VariantFaults.RefuseWideIndex = VariantFaults.ThrowNextAction = true;
        VariantFaults.StaleIndexReads = 1;
        VariantFaults.Hold();
        EditorStatics.ResetAll();
        Assert.False(VariantFaults.TakeRefuseWide());
        Assert.False(VariantFaults.TakeThrow());
        Assert.False(VariantFaults.TakeStaleRead());
        Assert.False(VariantFaults.HoldActions);
        // Nothing is held any more: a queued action runs at once.
        var item = WorkQueue.Run(() => VariantFaults.OnWorker(held: false, fail: false));
        // Wait returns false after five seconds, so a hold that outlived the reset fails the test
        // instead of blocking it.
        Assert.True(item.Wait(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void RefusedWideIndices_LeaveTheMeshAsItWas_AndTheNextWriteWidens()
    {
        var mesh = TopologyFixtures.SeamCube();
        var v = new Vector3[65001];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(i, i % 7, 0);
        int[][] lists = [[0, 1, 2, 65000, 1, 2]];
        Vector2[][] uv = [[], [], [], []];
        VariantFaults.RefuseWideIndex = true;
        TopoMesh.Write(mesh, TopologyFixtures.LoneTriangle().Vertices, [[0, 1, 2]], null, uv, null, null, null); // narrow: not asked
        Assert.True(VariantFaults.RefuseWideIndex);
        // The narrow write replaced the first mesh's content, so the refused write gets a fresh
        // cube whose arrays can be compared afterwards.
        mesh = TopologyFixtures.SeamCube();
        var (pos, tri) = (mesh.Vertices, mesh.Triangles);
        Assert.Throws<InvalidOperationException>(() => TopoMesh.Write(mesh, v, lists, null, uv, null, null, null));
        Assert.Equal(pos, mesh.Vertices);
        Assert.Equal(tri, mesh.Triangles);
        Assert.Equal(IndexFormat.UInt16, mesh.IndexFormat);
        // The throw used up the switch, so the very same call now goes through.
        TopoMesh.Write(mesh, v, lists, null, uv, null, null, null);
        Assert.Equal(IndexFormat.UInt32, mesh.IndexFormat);
        Assert.Equal(65001, mesh.VertexCount);
        Assert.Empty(MeshValidator.Validate(mesh));
    }

    public static TheoryData<string, string> RowsAndFixtures()
    {
        var d = new TheoryData<string, string>();
        // The cases come from the registry itself, so a new row is tested on both fixtures without
        // a change here.
        foreach (var r in VariantRegistry.Rows)
            foreach (var f in new[] { "seam cube", "two lists" }) d.Add(r.Name, f);
        return d;
    }

    [Theory]
    [MemberData(nameof(RowsAndFixtures))]
    public void EveryRow_RunsThroughItsInvoker_AndLeavesAValidMesh(string name, string fixture)
    {
        var mesh = fixture == "seam cube" ? TopologyFixtures.SeamCube() : TopologyFixtures.TwoLists();
        if (VariantRegistry.NeedsEveryChannel.Contains(name))
            for (int ch = 1; ch < 3; ch++) mesh.SetUVs(ch, Enumerable.Repeat(new Vector2(0.5f, 0.25f), mesh.VertexCount).ToArray());
        mesh.RecalculateNormals();
        using var s = new TopoScope(mesh);
        var row = VariantRegistry.Find(name);
        // These rows get UV channels 1 and 2 only once the scope exists, on the mesh it holds; the
        // set above gets them on the fixture before that.
        if (VariantRegistry.ClosingNeedsEveryChannel.Contains(name))
            for (int ch = 1; ch < 3; ch++) s.Mesh.SetUVs(ch, Enumerable.Repeat(new Vector2(0.5f, 0.25f), s.Mesh.VertexCount).ToArray());
        var uv = s.Model.AddComponent<uvholder>();
        var result = row.Invoke(new VariantContext(s.Mesh) { Engine = s.Sculpt, Status = s.State, Uv = uv });
        // The kind tells what Invoke returned: an IEnumerator still to be run as a coroutine, a
        // Task to be waited for while frames pass, or null when the work was done within the call.
        switch (row.Kind)
        {
            case VariantKind.Frames:
                var c = s.Sculpt.StartCoroutine((IEnumerator)result!);
                for (int i = 0; i < 300 && !c.IsDone; i++) { s.Engine.Frames(1); Thread.Sleep(1); }
                Assert.True(c.IsDone);
                break;
            case VariantKind.Task:
                var t = (Task)result!;
                for (int i = 0; i < 300 && !t.IsCompleted; i++) { s.Engine.Frames(1); Thread.Sleep(1); }
                // IsCompleted is also true for a faulted or cancelled task, so success is asked
                // for separately.
                Assert.True(t.IsCompletedSuccessfully);
                break;
            default:
                Assert.Null(result);
                break;
        }
        Assert.Empty(MeshValidator.Validate(s.Mesh));
    }

    [Fact]
    public void Registry_NamesEachRoutineOnce()
    {
        var names = VariantRegistry.Rows.Select(r => r.Name).ToList();
        // Find looks a row up by name alone, so two rows of one name could not be told apart.
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Throws<KeyNotFoundException>(() => VariantRegistry.Find("NoSuchVariant"));
    }

    [Fact]
    public void PerObjectClasses_KeepTheirOwnStatics_AndBothReset()
    {
        // Statics outlive a test, so the reset gives a known start for the assertions on values
        // not written here.
        EditorStatics.ResetAll();
        statusholder.tris = [1, 2, 3];
        statusholder.IsModelImporter = true;
        uvholder.retopoWeight = 0.25f;
        // Each value is written through one class and read through the other, so a static shared
        // by both would show up here.
        Assert.Empty(uvholder.tris);
        Assert.False(uvholder.IsModelImporter);
        Assert.Equal(0f, statusholder.retopoWeight);
        EditorStatics.ResetAll();
        Assert.Empty(statusholder.tris);
        Assert.False(statusholder.IsModelImporter);
        Assert.Equal(0f, uvholder.retopoWeight);
    }
}

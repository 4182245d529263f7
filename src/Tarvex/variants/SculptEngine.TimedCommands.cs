using System.Collections;
using Tarvex.Engine;

namespace Tarvex;

// Further timed drivers of the Subdivide and Decimate commands. Each is a step list over the live mesh routines, run
// inside MainGui.RunLongCommand (the busy flag is taken at the start check and cleared on every exit); the busy
// indicator closes on every exit and a failing step is logged and toasted.
public partial class SculptEngine
{
    /// <summary>Vertex count from which the timed drivers open the indicator and wait before their work.</summary>
    internal const int TimedWaitFromVertices = 20001;

    /// <summary>Subdivide over frames: the brush-local refinement on every vertex, crack closing and welds, a relaxation of
    /// weight 0.5 and the refreshed state (from 20,001 vertices after the indicator and a 0.5 s wait).</summary>
    public IEnumerator idealSubdivideTimer() => TimedRoutine("idealSubdivide", SubdivideTimerSteps);

    /// <summary>The Subdivide command's own step list (<see cref="SubdivideWork"/>) behind this routine's wait, then one
    /// yielded frame.</summary>
    public IEnumerator idealSubdivideTimerStd() => TimedRoutine("idealSubdivide", () => [SubdivideWork]);

    /// <summary>Public entry without effect.</summary>
    public void idealSubdivide23() { }

    /// <summary>Decimate (asynchronous): behind the busy flag and the indicator, a 0.5 s wait, one history step, a
    /// refinement pass, the kit's reduction to three quarters, two clean-up chains; timing lines per stage.</summary>
    public void idealDecimateTimerAsync_b4() => DecimateB4().Forget();

    /// <summary>Decimate over frames without the busy flag: indicator, 0.5 s wait, one history step, a refinement pass,
    /// the simplifier to half the triangles and one clean-up chain.</summary>
    public IEnumerator idealDecimateTimer() => DecimateOverFrames(orig: false);

    /// <summary>Decimate over frames that never reduces: a per-object backup and the repair and relaxation chain.</summary>
    public IEnumerator idealDecimateTimer_orig() => DecimateOverFrames(orig: true);

    /// <summary>Public entry without effect.</summary>
    public void idealDecimate_Remote() { }

    /// <summary>T(f): the current mesh's triangle count times <paramref name="f"/>, truncated.</summary>
    internal static int TargetTriangles(Mesh mesh, float f) => (int)(mesh.Triangles.Length / 3 * f);

    // The shared frame: start check, then the body inside the long-command road (flag at once), the indicator and the
    // 0.5 s wait from 20,001 vertices, the steps, and one yielded frame.
    IEnumerator TimedRoutine(string name, Func<Action[]> steps)
    {
        if (IsReadySculpt) yield break;
        var run = MainGui.RunLongCommand(async () =>
        {
            try
            {
                if (currentMesh == null) resetCurrentMesh();
                if (currentMesh!.VertexCount >= TimedWaitFromVertices)
                {
                    AppMessages.showProgressDialog("Computing", "...");
                    await FrameTask.DelaySeconds(0.5f);
                }
                foreach (var step in steps()) step();
            }
            catch (Exception e) { CommandFailed(name, e); }
            finally { AppMessages.hideDialog(); }
        });
        while (!run.IsCompleted) yield return null;
        yield return null;
    }

    Action[] SubdivideTimerSteps()
    {
        Mesh mesh = null!;
        statusholder? st = null;
        return
        [
            () => { if (currentMesh == null) resetCurrentMesh(); mesh = currentMesh!; st = ActiveState(); },
            AddtoHistory,
            MainSW.Restart,
            () => EngineNormalsTangentsBounds(mesh),
            () => { IsBrushedArray = Filled(mesh.VertexCount, true); Measure(mesh, st); IsBrushedArray = Filled(mesh.VertexCount, true); },
            () => SubdivideMesh(mesh),
            () => CloseHoleFastv2(mesh),
            () => MergeVertsFastv2(mesh),
            () => FixBlackPolyv2(mesh),
            () => MergeVertsFastv2(mesh),
            () => EngineNormalsTangentsBounds(mesh),
            () => { IsBrushedArray = Filled(mesh.VertexCount, true); MergetriGenerate(mesh); CatmullClarkMerged(mesh, 0.5f); },
            () => { IsBrushedArray = new bool[mesh.VertexCount]; Measure(mesh, st); },
            () => { MainSW.Stop(); AppMessages.myLog("idealSubdivide Totaltime: " + Elapsed()); },
            () => { if (st != null) st.UVReady = false; },
            () => ShowVertexCount(mesh.VertexCount),
            () => { if (mesh.VertexCount > MaxSubDivideVertLimit) AppMessages.showToast("Subdivision mobile limit reached at " + CapText()); },
        ];
    }

    async Task DecimateB4()
    {
        if (IsReadySculpt) return;
        await MainGui.RunLongCommand(async () =>
        {
            try
            {
                AppMessages.showProgressDialog("Computing", "...");
                await FrameTask.DelaySeconds(0.5f);
                if (currentMesh == null) resetCurrentMesh();
                RunTimed(DecimateB4Steps());
            }
            catch (Exception e) { CommandFailed("idealDecimate", e); }
            finally { AppMessages.hideDialog(); }
        });
        GC.Collect();
        GC.WaitForPendingFinalizers();
        await FrameTask.Yield();
        await FrameTask.NextFrame();
    }

    // A timed step: restart the stopwatch unless `Keep`, run, stop, log `Label` with the elapsed time (no line when null).
    readonly record struct TimedStep(string? Label, Action Run, bool Keep = false);

    static void RunTimed(IEnumerable<TimedStep> steps)
    {
        foreach (var s in steps)
        {
            if (!s.Keep) MainSW.Restart();
            s.Run();
            MainSW.Stop();
            if (s.Label != null) Log.Info(s.Label + Elapsed());
        }
    }

    static string Elapsed() => MainSW.Elapsed.ToString(@"s\.ffffff", EngineCulture.Culture);

    TimedStep[] DecimateB4Steps()
    {
        var st = ActiveState();
        Mesh M() => currentMesh!;
        return
        [
            .. DecimateOpening(st, () => KitReduce(0.75f), AppMessages.hideDialog),
            new("Decimate PolyFinish Totaltime: ", () => { IsBrushedArray = Filled(M().VertexCount, true); Measure(M(), st); }),
            new("Decimate blockpoly Totaltime: ", () => FixBlackPolyv1Job(M())),
            new("Decimate merge Totaltime: ", () => MergeVertsFastv1(M())),
            new("Decimate close Totaltime: ", () => CloseHoleFastv2(M())),
            new("Decimate catmull Totaltime: ", () =>
            {
                var m = M();
                MergeVerts(m);
                IsBrushedArray = Filled(m.VertexCount, true);
                MergetriGenerate(m);
                CatmullClarkMerged(m, 0.5f);
                IsBrushedArray = new bool[m.VertexCount];
            }),
            new("Decimate initial closing Totaltime: ", () => Measure(M(), st)),
            new(null, () => { ShowVertexCount(M().VertexCount); AppMessages.hideDialog(); }, Keep: true),
        ];
    }

    // The closing pass after a timed reduction: weld and close twice around a remesh, rebuild the triangle lists,
    // normals and tangents (when there are UVs), and show the vertex count.
    void CloseDecimated(Mesh m, statusholder? st)
    {
        MergeVertsFastv1(m);
        CloseHoleFastv2(m);
        RemeshPolyWithoutHoles_v1(m, 0.5f);
        MergeVertsFastv1(m);
        CloseHoleFastv2(m);
        MergetriGenerate(m);
        CalcMeshNormals_currentJob(m);
        if (m.GetUVDimension(0) != 0) m.RecalculateTangents();
        if (st != null) st.UVReady = false;
        ShowVertexCount(m.VertexCount);
    }

    // The kit's reduction of the active object's mesh to `quality` (when T(quality) is above 2); the active object's new
    // mesh becomes the current mesh.
    void KitReduce(float quality)
    {
        var active = PaintVerts.plane;
        var mf = active?.GetComponent<MeshFilter>();
        var mesh = mf?.SharedMesh ?? currentMesh!;
        if (TargetTriangles(mesh, quality) <= 2) return;
        var r = DecimateMesh(mf, quality, true, false, false, false);
        if (r == null || mf == null) return;
        mf.Mesh = r;
        if (active!.GetComponent<MeshCollider>() is { } col) col.SharedMesh = r;
        currentObject = active;
        currentMesh = r;
    }

    // The two routines over frames hold no busy flag; the indicator still closes on every exit.
    IEnumerator DecimateOverFrames(bool orig)
    {
        if (!orig && currentMesh == null) resetCurrentMesh();
        AppMessages.showProgressDialog("Computing", "...");
        try
        {
            yield return new WaitForSeconds(0.5f);
            try { RunTimed(orig ? DecimateOrigSteps() : DecimateTimerSteps()); }
            catch (Exception e) { CommandFailed("idealDecimate", e); }
        }
        finally { AppMessages.hideDialog(); }
    }

    TimedStep[] DecimateTimerSteps() => DecimateOpening(ActiveState(), () =>
    {
        int t = TargetTriangles(currentMesh!, 0.5f);
        if (t > 2) TolvanMeshUtility.SimplifyMesh(currentMesh!, t, true);
    }, static () => { });

    // The steps both timed reductions open with: history, presmooth and measure, the reduction itself, measure, and the
    // closing pass followed by `closed`.
    TimedStep[] DecimateOpening(statusholder? st, Action reduce, Action closed)
    {
        Mesh M() => currentMesh!;
        return
        [
            new("Decimate initialize Totaltime: ", AddtoHistory),
            new("Decimate Presmooth Totaltime: ", () => { RemeshPolyWithoutHoles_v1(M(), 0.5f); Measure(M(), st); }),
            new("Decimate finishRemesh Totaltime: ", static () => { }),
            new("Decimate Tolvan Totaltime: ", reduce),
            new("Decimate initial closing Totaltime: ", () => Measure(M(), st), Keep: true),
            new(null, () => { CloseDecimated(M(), st); closed(); }, Keep: true),
        ];
    }

    TimedStep[] DecimateOrigSteps()
    {
        statusholder? st = null;
        Mesh M() => currentMesh!;
        return
        [
            new("Decimate initialize Totaltime: ", () =>
            {
                resetCurrentMesh();
                st = ActiveState();
                st?.BackupObj();
                EngineNormalsTangentsBounds(M());
            }),
            new("Decimate Tolvan Totaltime: ", static () => { }),
            new("Decimate PolyFinish Totaltime: ", () => Measure(M(), st)),
            new("Decimate blockpoly Totaltime: ", () => FixBlackPolyv2(M())),
            new("Decimate merge Totaltime: ", () => MergeVertsFastv2(M())),
            new("Decimate close Totaltime: ", () => CloseHoleFastv2(M())),
            new("Decimate catmull Totaltime: ", () =>
            {
                var m = M();
                IsBrushedArray = Filled(m.VertexCount, true);
                MergetriGenerate(m);
                CatmullClarkMerged(m, 0.5f);
                IsBrushedArray = new bool[m.VertexCount];
            }),
            new("Decimate initial closing Totaltime: ", () => { EngineNormalsTangentsBounds(M()); Measure(M(), st); }),
            new(null, () => ShowVertexCount(M().VertexCount), Keep: true),
        ];
    }

    static void EngineNormalsTangentsBounds(Mesh mesh)
    {
        mesh.RecalculateNormals();
        if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
        mesh.RecalculateBounds();
    }

    // The active object's average edge length over every list of the mesh.
    static void Measure(Mesh mesh, statusholder? st)
    {
        if (st != null) st.avgPointDist = AllListsAverage(mesh);
    }
}

internal static partial class VariantRegistry
{
    static IEnumerable<VariantRow> TimedCommandRows()
    {
        yield return Frames("SculptEngine.idealSubdivideTimer", "SculptEngine.idealSubdivideTimerStdAsync", c => c.RequireEngine().idealSubdivideTimer());
        yield return Frames("SculptEngine.idealSubdivideTimerStd", "SculptEngine.idealSubdivideTimerStdAsync", c => c.RequireEngine().idealSubdivideTimerStd());
        yield return Call("SculptEngine.idealSubdivide23", "SculptEngine.idealSubdivide", c => c.RequireEngine().idealSubdivide23());
        yield return Call("SculptEngine.idealDecimateTimerAsync_b4", "SculptEngine.idealDecimate", c => c.RequireEngine().idealDecimateTimerAsync_b4());
        yield return Frames("SculptEngine.idealDecimateTimer", "SculptEngine.idealDecimate", c => c.RequireEngine().idealDecimateTimer());
        yield return Frames("SculptEngine.idealDecimateTimer_orig", "SculptEngine.idealDecimate", c => c.RequireEngine().idealDecimateTimer_orig());
        yield return Call("SculptEngine.idealDecimate_Remote", "SculptEngine.idealDecimate", c => c.RequireEngine().idealDecimate_Remote());
    }
}

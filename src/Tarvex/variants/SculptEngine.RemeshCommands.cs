using System.Collections;
using Tarvex.Engine;

namespace Tarvex;

// The older Remesh command routines: step lists over the Remesh command's operations, run by one runner that owns the
// busy flag, the waits and the closing of the indicator on every exit. Each operation goes through the step probe under
// its own name, so a test can record the calls or fail one of them.
public partial class SculptEngine
{
    /// <summary>Older Remesh with a resolution value (routine over frames, not started): history step, indicator, 1 s,
    /// then weld and smooth; r above 0.5 simplifies to (2 − r) × V triangles when (1.5 − r) × V is above 2, r below 0.5
    /// subdivides and welds; a finish, three bisection passes, the tail and the counts; the resolution labels next frame.
    /// Refused while the busy flag is set.</summary>
    public IEnumerator idealREnginethrea2(float retoplogy) => CommandFrames(nameof(idealREnginethrea2), 1f, true, () => WorkA(retoplogy), RemeshUpdaterStep);

    /// <summary>Older Remesh without a value (routine over frames, not started): weld and smooth, a finish, six bisection
    /// passes, a finish and hole closing, the tail and the counts; the resolution labels are not refreshed.</summary>
    public IEnumerator idealREnginethrea2() => CommandFrames(nameof(idealREnginethrea2), 1f, true, WorkC, null);

    /// <summary>Timed Remesh (routine over frames, not started): after 0.5 s the history step, weld and smooth, one Sept pass
    /// at the resolution value and six at 0.5, the valence fix and the final weld, each step's time and the total logged;
    /// the limit toast for a result above the vertex limit; the resolution labels next frame.</summary>
    public IEnumerator idealReMeshTimer() => CommandFrames(nameof(idealReMeshTimer), 0.5f, false, WorkD, () =>
    {
        RemeshUpdaterStep();
        Log.Info("avgPointDist " + (ActiveState()?.avgPointDist ?? 0f).ToString(EngineCulture.Culture));
    });

    /// <summary>Older asynchronous Remesh, started at once: through the long-command runner (refused while busy), history
    /// step, indicator, 0.5 s, then weld and smooth, a finish, simplification to (1.001 − r) × T triangles for r above 0.5,
    /// three cycles of two bisection passes (refused with a toast at the subdivision limit for r up to 0.5), the tail and
    /// the counts; the resolution labels and the wireframe at the end.</summary>
    public Task idealREnginethrea2Async2(float retoplogy) => CommandAsync(retoplogy);

    /// <summary>One finish and one Sept pass on <paramref name="mesh"/> with a history step, the welded index, normals and
    /// counts; the limit toast tests the current mesh. Leaves the busy flag alone.</summary>
    public void RemeshPolyWithoutHoles_v1Exp(Mesh mesh, float retopWt)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Op("AddtoHistory", AddtoHistory);
        Op("RemeshPolyFinish2_status", () => RemeshPolyFinish2_status(mesh));
        Op("RemeshPolyWithoutHolesvSept", () => RemeshPolyWithoutHolesvSept(mesh, retopWt));
        Op("MergetriGenerate", () => MergetriGenerate(mesh));
        Op("CalcMeshNormals_currentJob", () => CalcMeshNormals_currentJob(mesh));
        CountRefresh(mesh);
        EdgeRefresh(mesh);
        if (currentMesh is { IsDisposed: false } cur && cur.VertexCount > MaxSubDivideVertLimit) LimitToast();
        RemeshUpdaterStep();
    }

    // ---- The runner.

    /// <summary>Routine over frames of a command: refused while the busy flag is set, else sets it (and counts as a long
    /// command); history step before the wait when <paramref name="historyFirst"/>; indicator on; the wait; the work in one
    /// frame; flag cleared and indicator off; one frame; <paramref name="next"/>. A failed step logs, and the flag and the
    /// indicator are cleared on every exit, a stop included; a history step already taken stays.</summary>
    IEnumerator CommandFrames(string name, float wait, bool historyFirst, Action work, Action? next)
    {
        if (!MainGui.TryEnterLongCommand()) yield break;
        bool left = false;
        void Leave()
        {
            if (left) return;
            left = true;
            MainGui.LeaveLongCommand();
            AppMessages.hideDialog();
        }
        try
        {
            if (!Attempt(name, () => { if (historyFirst) Op("AddtoHistory", AddtoHistory); IndicatorOn(); })) yield break;
            yield return new WaitForSeconds(wait);
            bool done = Attempt(name, work);
            Leave();
            if (!done) yield break;
            yield return null;
            if (next != null) Attempt(name, next);
        }
        finally { Leave(); }
    }

    static bool Attempt(string name, Action step)
    {
        try { step(); return true; }
        catch (Exception e)
        {
            Log.Error(name + " failed: " + e.Message);
            return false;
        }
    }

    async Task CommandAsync(float r)
    {
        const string name = nameof(idealREnginethrea2Async2);
        if (IsReadySculpt) return;
        bool done = false;
        await MainGui.RunLongCommand(async () =>
        {
            try
            {
                Op("AddtoHistory", AddtoHistory);
                IndicatorOn();
                await FrameTask.DelaySeconds(0.5f);
                done = Attempt(name, () => WorkB(r));
            }
            catch (Exception e) { Log.Error(name + " failed: " + e.Message); }
            finally { AppMessages.hideDialog(); }
        });
        if (!done) return;
        if (!Attempt(name, () =>
        {
            RemeshUpdaterStep();
            if (SelectionManager.Instance is { wireframe: true } sm) Op("UpdateWireframe", sm.UpdateWireframe);
        })) return;
        await FrameTask.Yield();
        await FrameTask.NextFrame();
    }

    // ---- The step lists.

    void WorkA(float r)
    {
        var mesh = MeshCheck();
        Op("MergeVerts", () => MergeVerts(mesh));
        Smooth(mesh);
        if (r > 0.5f)
        {
            Log.Info("tricount " + TriangleCount(mesh).ToString(EngineCulture.Culture));
            int V = mesh.VertexCount;
            if ((int)((1.5f - r) * V) > 2) Simplify(mesh, (int)((2f - r) * V));
        }
        else if (r < 0.5f)
        {
            Op("SubdivideStandardJob", () => SubdivideStandardJob(mesh));
            Op("MergeVertsFastv1", () => MergeVertsFastv1(mesh));
        }
        EdgeRefresh(mesh);
        Op("RemeshPolyFinish3Experiment", () => RemeshPolyFinish3Experiment(mesh));
        for (int i = 0; i < 3; i++) Op("RemeshPolyWithoutHoles_v1", () => RemeshPolyWithoutHoles_v1(mesh, 0.5f));
        CloseScript(mesh);
        IndicatorOff();
    }

    void WorkB(float r)
    {
        var mesh = MeshCheck();
        Op("MergeVerts", () => MergeVerts(mesh));
        Smooth(mesh);
        float R = r * 1000f;
        Log.Info("tricount " + TriangleCount(mesh).ToString(EngineCulture.Culture));
        EdgeRefresh(mesh);
        Op("RemeshPolyFinish3Experiment", () => RemeshPolyFinish3Experiment(mesh));
        EdgeRefresh(mesh);
        if (r > 0.5f)
        {
            int T = TriangleCount(mesh);
            Simplify(mesh, (int)((1.001f - r) * T));
            EdgeRefresh(mesh);
            Op("RemeshPolyFinish3Experiment", () => RemeshPolyFinish3Experiment(mesh));
            EdgeRefresh(mesh);
        }
        for (int cycle = 0; cycle < 3; cycle++)
        {
            if (r > 0.5f) Cycle(mesh, 0.5f, "R Low script");
            else if (mesh.VertexCount < MaxSubDivideVertLimit) Cycle(mesh, r, "R High script");
            else Op("showToast", () => AppMessages.showToast("Polycount limit reached"));
        }
        Op("RemeshPolyFinish3Experiment", () => RemeshPolyFinish3Experiment(mesh));
        Log.Info("Remesh value " + (100f / R).ToString(EngineCulture.Culture) + " at " + R.ToString(EngineCulture.Culture)
            + " retoplogy " + r.ToString(EngineCulture.Culture));
        CloseScript(mesh);
    }

    // The end both scripts share: nothing brushed, the average logged, the tail, and the counts and edges refreshed.
    void CloseScript(Mesh mesh)
    {
        NoneBrushed(mesh);
        EdgeRefresh(mesh);
        LogAverage("remesh avgPointDist  ");
        Tail(mesh);
        CountRefresh(mesh);
        EdgeRefresh(mesh);
    }

    void Cycle(Mesh mesh, float w, string line)
    {
        Op("RemeshPolyWithoutHolesv2", () => RemeshPolyWithoutHolesv2(mesh, w));
        EdgeRefresh(mesh);
        Op("RemeshPolyWithoutHoles_v1", () => RemeshPolyWithoutHoles_v1(mesh, 0.5f));
        EdgeRefresh(mesh);
        Log.Info(line);
    }

    void WorkC()
    {
        var mesh = MeshCheck();
        Op("MergeVerts", () => MergeVerts(mesh));
        Smooth(mesh);
        Op("RemeshPolyFinish3Experiment", () => RemeshPolyFinish3Experiment(mesh));
        EdgeRefresh(mesh);
        AllBrushed(mesh);
        for (int i = 0; i < 6; i++) Op("RemeshPolyWithoutHoles_v1", () => RemeshPolyWithoutHoles_v1(mesh, 0.5f));
        NoneBrushed(mesh);
        EdgeRefresh(mesh);
        Op("RemeshPolyFinish3Experiment", () => RemeshPolyFinish3Experiment(mesh));
        Op("FixBlackPolyv2", () => FixBlackPolyv2(mesh));
        Op("CloseHole", () => CloseHole(mesh));
        Op("FixBlackPolyv2", () => FixBlackPolyv2(mesh));
        Tail(mesh);
        CountRefresh(mesh);
        EdgeRefresh(mesh);
        IndicatorOff();
    }

    void WorkD()
    {
        var mesh = MeshCheck();
        MainSW.Restart();
        Op("AddtoHistory", AddtoHistory);
        EngineRefresh(mesh);
        Op("MergeVerts", () => MergeVerts(mesh));
        Smooth(mesh);
        TimedCommandStep("FixAutoRemeshFinsh: ", () =>
        {
            Op("MergeVerts", () => MergeVerts(mesh));
            Op("MergeVertsFastv1", () => MergeVertsFastv1(mesh));
            Op("MergetriGenerate", () => MergetriGenerate(mesh));
        });
        TimedCommandStep("GetAveragePointDistance: ", () => EdgeRefresh(mesh));
        AllBrushed(mesh);
        TimedCommandStep("RemeshPolyWithoutHoles: ", () =>
        {
            Op("RemeshPolyWithoutHolesvSept", () => RemeshPolyWithoutHolesvSept(mesh, retopoWeight_control));
            Op("MergeVertsFastv1", () => MergeVertsFastv1(mesh));
        });
        EngineRefresh(mesh);
        EdgeRefresh(mesh);
        Op("MergeVertsFastv1", () => MergeVertsFastv1(mesh));
        for (int i = 0; i < 6; i++) Op("RemeshPolyWithoutHolesvSept", () => RemeshPolyWithoutHolesvSept(mesh, 0.5f));
        EngineRefresh(mesh);
        TimedCommandStep("FixBlackPoly: ", () => Op("FixBlackPolyv1Job", () => FixBlackPolyv1Job(mesh)));
        TimedCommandStep("Enumerable.Repeat: ", () => NoneBrushed(mesh));
        TimedCommandStep("CloseHoleFast: ", () => { });
        TimedCommandStep("MergeVertsFast: ", () => Op("MergeVertsFastv1", () => MergeVertsFastv1(mesh)));
        TimedCommandStep("MergetriGenerate: ", () => { });
        Op("MergetriGenerate", () => MergetriGenerate(mesh));
        Op("CalcMeshNormals_currentJob", () => CalcMeshNormals_currentJob(mesh));
        Op("UpdateVertCount", () => ShowVertexCount(mesh));
        MainSW.Stop();
        Log.Info("idealRemesh Totaltime: " + Elapsed(MainSW));
        if (ActiveState() is { } st) st.UVReady = false;
        EdgeRefresh(mesh);
        if (mesh.VertexCount > MaxSubDivideVertLimit) LimitToast();
    }

    // ---- The named steps.

    static void Op(string name, Action a)
    {
        Step(name);
        a();
    }

    static void IndicatorOn() => Op("showProgressDialog", () => AppMessages.showProgressDialog("Computing", "..."));

    static void IndicatorOff() => Op("hideDialog", AppMessages.hideDialog);

    static Mesh MeshCheck()
    {
        if (currentMesh == null || currentMesh.IsDisposed) Op("resetCurrentMesh", resetCurrentMesh);
        return currentMesh ?? throw new InvalidOperationException("There is no mesh to remesh.");
    }

    static void AllBrushed(Mesh mesh) => Op("AllBrushed", () => IsBrushedArray = Filled(mesh.VertexCount, true));

    static void NoneBrushed(Mesh mesh) => Op("NoneBrushed", () => IsBrushedArray = new bool[mesh.VertexCount]);

    static void EdgeRefresh(Mesh mesh) => Op("GetAveragePointDistance", () =>
    {
        var st = ActiveState() ?? throw new InvalidOperationException("There is no active object to remesh.");
        st.avgPointDist = GetAveragePointDistance(mesh.Vertices, mesh.GetTriangles(0));
    });

    void CountRefresh(Mesh mesh) => Op("UpdateVertCount", () =>
    {
        ShowVertexCount(mesh);
        if (ActiveState() is { } st) st.UVReady = false;
    });

    static void EngineRefresh(Mesh mesh) => Op("EngineRefresh", () =>
    {
        mesh.RecalculateNormals();
        if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
        mesh.RecalculateBounds();
    });

    static void Tail(Mesh mesh)
    {
        Op("MergeVertsFastv1", () => MergeVertsFastv1(mesh));
        Op("MergetriGenerate", () => MergetriGenerate(mesh));
        Op("CalcMeshNormals_currentJob", () => CalcMeshNormals_currentJob(mesh));
        if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
    }

    static void Smooth(Mesh mesh)
    {
        AllBrushed(mesh);
        Op("MergetriGenerate", () => MergetriGenerate(mesh));
        Op("CatmullClarkMerged", () => CatmullClarkMerged(mesh, 1f));
        EdgeRefresh(mesh);
    }

    // The probe sees the target with the name.
    static void Simplify(Mesh mesh, int target) =>
        Op("SimplifyMesh " + target.ToString(EngineCulture.Culture), () => TolvanMeshUtility.SimplifyMesh(mesh, target, true));

    void RemeshUpdaterStep() => Op("RemeshUpdater", RemeshUpdater);

    static void LimitToast() =>
        Op("showToast", () => AppMessages.showToast("Subdivision limit reached at" + MaxSubDivideVertLimit.ToString(EngineCulture.Culture) + "K"));

    static void LogAverage(string label) => Log.Info(label + (ActiveState()?.avgPointDist ?? 0f).ToString(EngineCulture.Culture));

    static int TriangleCount(Mesh mesh)
    {
        int corners = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) corners += mesh.GetIndicesSpan(s).Length;
        return corners / 3;
    }

    static void TimedCommandStep(string label, Action step)
    {
        sw.Restart();
        step();
        sw.Stop();
        Log.Info(label + Elapsed(sw));
    }

    static string Elapsed(System.Diagnostics.Stopwatch w) => w.Elapsed.ToString(@"s\.ffffff", EngineCulture.Culture);
}

public partial class MainGui
{
    /// <summary>Sets the busy flag and counts a long command, or false while the flag is already set.</summary>
    internal static bool TryEnterLongCommand()
    {
        if (SculptEngine.IsReadySculpt) return false;
        SculptEngine.IsReadySculpt = true;
        _longCommands++;
        return true;
    }

    /// <summary>Ends a long command begun with <see cref="TryEnterLongCommand"/>.</summary>
    internal static void LeaveLongCommand()
    {
        _longCommands--;
        SculptEngine.IsReadySculpt = false;
    }
}

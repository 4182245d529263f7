using System.Diagnostics;
using Tarvex.Engine;

namespace Tarvex;

// The repair commands: the repair of small meshes, Repair All (and the erase handle's close control), Close Holes,
// Merge Doubles and the remote repair of a newly built mesh.
public partial class SculptEngine
{
    static string Seconds(Stopwatch sw) => sw.Elapsed.ToString(@"s\.ffffff", EngineCulture.Culture);

    /// <summary>Repair of a small current mesh (at most 1000 vertices): weld, bisection pass, hole closing, weld, welded
    /// index and normals, each step timed. Returns at once while the busy flag is set.</summary>
    public void idealRepair()
    {
        if (IsReadySculpt || currentMesh == null || currentMesh.IsDisposed || currentMesh.VertexCount > 1000) return;
        Finish(nameof(idealRepair));
        if (ActiveState() is not { } st0) { AppMessages.myLog("Repair: there is no active object"); return; }
        using var guard = MeshGuard.Begin("Repair");
        if (guard.Refused) return;
        MainSW.Restart();
        AddtoHistory();
        MergeVertsFastv1(currentMesh);
        StartCoroutine(UpdateMesh());
        var mesh = currentMesh!;
        mergedtris = mesh.GetTriangles(0);
        Timed("GetAveragePointDistance: ", () => { if (st0.avgPointDist == 0) st0.avgPointDist = AllListsAverage(mesh); });
        IsBrushedArray = new bool[mesh.VertexCount];
        Timed("RemeshPolyWithoutHoles: ", () => RemeshPolyWithoutHolesv2(mesh, 0.5f));
        Timed("ClearBrushed: ", () => IsBrushedArray = new bool[mesh.VertexCount]);
        Timed("CloseHoleFast: ", () => CloseHoleFastv2(mesh));
        Timed("MergeVertsFast: ", () => MergeVertsFastv2(mesh));
        Timed("MergetriGenerate: ", () => MergetriGenerate(mesh));
        CalcMeshNormals_currentJob(mesh);
        ShowVertexCount(mesh.VertexCount);
        st0.UVReady = false;
        st0.avgPointDist = AllListsAverage(mesh);
        Log.Info("avgPointDist: " + st0.avgPointDist.ToString(EngineCulture.Culture));
        IsBrushedArray = new bool[mesh.VertexCount];
        MainSW.Stop();
        Log.Info("idealRepair Totaltime: " + Seconds(MainSW));
        IsReadySculpt = false;
    }

    static void Timed(string label, Action step)
    {
        sw.Restart();
        step();
        sw.Stop();
        Log.Info(label + Seconds(sw));
    }

    // The busy flag and spinner belong to a running long command; repairs release them only when none runs.
    static void ReleaseBusy(bool clearFlag)
    {
        if (MainGui.LongCommandRunning) return;
        AppMessages.hideDialog();
        if (clearFlag) IsReadySculpt = false;
    }

    /// <summary>Repair All: snap-weld finish, hole closing, weld and welded index on the current mesh, with one history
    /// step; refreshes the counts, clears UVReady and measures the average edge length; every brushed flag ends clear.</summary>
    public void idealRepairAll()
    {
        if (!EnsureCurrent("Repair All")) return;
        using var guard = MeshGuard.Begin("Repair All");
        if (guard.Refused) return;
        ReleaseBusy(clearFlag: true);
        AddtoHistory();
        var mesh = currentMesh!;
        RemeshPolyFinish2_status(mesh);
        IsBrushedArray = Filled(mesh.VertexCount, true);
        CloseHole(mesh);
        MergeVertsFastv2(mesh);
        MergetriGenerate(mesh);
        ShowVertexCount(mesh.VertexCount);
        if (ActiveState() is { } st) { st.UVReady = false; st.avgPointDist = AllListsAverage(mesh); }
        IsBrushedArray = new bool[mesh.VertexCount];
        ReleaseBusy(clearFlag: false);
    }

    /// <summary>The erase handle's close control: Repair All.</summary>
    public void closeEraseHandle() => idealRepairAll();

    /// <summary>Close Holes: weld, snap-weld finish, fast hole closing, weld, welded index and normals, with one history
    /// step; clears UVReady and measures the average edge length; every brushed flag ends clear.</summary>
    public void idealCloseHoles()
    {
        if (!EnsureCurrent("Close Holes")) return;
        using var guard = MeshGuard.Begin("Close Holes");
        if (guard.Refused) return;
        ReleaseBusy(clearFlag: true);
        AddtoHistory();
        var mesh = currentMesh!;
        MergeVertsFastv1(mesh);
        RemeshPolyFinish2_status(mesh);
        CloseHoleFastv2(mesh);
        MergeVertsFastv2(mesh);
        MergetriGenerate(mesh);
        CalcMeshNormals_currentJob(mesh);
        if (ActiveState() is { } st) { st.UVReady = false; st.avgPointDist = AllListsAverage(mesh); }
        IsBrushedArray = new bool[mesh.VertexCount];
        ReleaseBusy(clearFlag: false);
    }

    /// <summary>Merge Doubles: a per-object backup and a history step, the pending real-time finish, a weld and the welded
    /// index.</summary>
    public void idealMergeDoubleVerts()
    {
        if (!EnsureCurrent("Merge Doubles")) return;
        using var guard = MeshGuard.Begin("Merge Doubles");
        if (guard.Refused) return;
        var st = ActiveState();
        st?.BackupObj();
        AddtoHistory();
        bool finishing = FinishPending() && InFinishWindow(currentMesh!.VertexCount);
        FixAutoRemeshFinsh();
        MergeVertsFastv2(currentMesh!);
        MergetriGenerate(currentMesh!);
        if (finishing && st != null) st.UVReady = false;
    }

    /// <summary>Repair of a mesh made outside a stroke (a 3D-text glyph): snap-weld finish at the mesh's own average edge
    /// length, hole closing, weld and welded index; records no history step of its own and leaves the active object's
    /// state as it was; the brushed flags end clear, one per vertex of <paramref name="mesh"/>.</summary>
    public static void RemoteidealRepairAll(SculptEngine? engine, Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ReleaseBusy(clearFlag: true);
        RemeshPolyFinish2_status(mesh, ownLength: true);
        IsBrushedArray = Filled(mesh.VertexCount, true);
        CloseHole(mesh);
        MergeVertsFastv2(mesh);
        MergetriGenerate(mesh);
        IsBrushedArray = new bool[mesh.VertexCount];
        AppMessages.myLog(" Remote RepairAll");
        ReleaseBusy(clearFlag: false);
    }
}

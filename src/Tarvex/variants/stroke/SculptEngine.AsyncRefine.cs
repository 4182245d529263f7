using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

// The asynchronous constant-mode refinement and the guard the asynchronous stroke chain shares: while a step or a
// refinement is suspended on a mesh, another one on that mesh is refused, and a suspended one writes back only onto
// the mesh it read (shape and topology counters unchanged).
public partial class SculptEngine
{
    internal static readonly RefineOptions AsyncJobOptions = new()
    {
        Name = nameof(RemeshPolyPrevJobAsync), Window = RefineWindow.From1000, ToastInK = true, ToastSetsRealtime = true,
        ClearsAccurate = true, SetsRealtime = true, ClearsUvReady = true, Floor = 0.01f, Average = RefineAverage.Argument,
        LetRepeated = false, SnapshotsAlways = true,
    };

    internal static readonly RefineOptions AsyncMainOptions = new()
    {
        Name = nameof(RemeshPolyPrevJobAsync), Window = RefineWindow.From1000, ToastInK = true, ToastSetsRealtime = true,
        ClearsAccurate = true, SetsRealtime = true, ClearsUvReady = true, Floor = 0.01f, Average = RefineAverage.Argument,
        Bones = RefineBones.SkinnedOrDefault,
    };

    static readonly ConditionalWeakTable<Mesh, string> _asyncBusy = new();

    /// <summary>True while an asynchronous stroke step, dispatch or refinement is under way on <paramref name="mesh"/>.</summary>
    internal static bool IsAsyncBusy(Mesh mesh) => _asyncBusy.TryGetValue(mesh, out _);

    // Claims the mesh for an asynchronous routine; false (with a debug line) while another holds it.
    static bool ClaimAsync(Mesh mesh, string name)
    {
        if (_asyncBusy.TryGetValue(mesh, out var holder))
        {
            Log.Info(name + " refused: " + holder + " is still under way on this mesh");
            return false;
        }
        _asyncBusy.AddOrUpdate(mesh, name);
        return true;
    }

    static void ReleaseAsync(Mesh mesh) => _asyncBusy.Remove(mesh);

    /// <summary>Sum of the versions of the channels a suspended routine reads and writes back (positions, colours, UV
    /// sets): derived channels (normals, tangents, bounds) that the frame loop may refresh meanwhile do not count.</summary>
    internal static int ContentVersion(Mesh mesh) =>
        mesh.GetChannelVersion(MeshChannel.Positions) + mesh.GetChannelVersion(MeshChannel.Colors)
        + mesh.GetChannelVersion(MeshChannel.Uv0) + mesh.GetChannelVersion(MeshChannel.Uv1)
        + mesh.GetChannelVersion(MeshChannel.Uv2) + mesh.GetChannelVersion(MeshChannel.Uv3);

    // False (with a log line) when the mesh is not the one read at set-up any more.
    static bool SameMesh(Mesh mesh, int content, int topology, string name)
    {
        if (!mesh.IsDisposed && ContentVersion(mesh) == content && mesh.TopologyVersion == topology) return true;
        Log.Info(name + " dropped: the mesh changed while it was suspended");
        return false;
    }

    /// <summary>An awaited job handle; held by <see cref="VariantFaults.HoldActions"/> until a test releases it.</summary>
    static async Task AwaitJob(JobHandle handle)
    {
        if (VariantFaults.HoldActions) await FrameTask.WaitUntil(VariantFaults.TakeJobRelease);
        await handle;
    }

    /// <summary>Constant-mode refinement of <paramref name="mesh"/> (1,000 to <see cref="MaxVertLimit"/> vertices): every
    /// edge longer than max(avgPointDist × retopoWeight × 5, 0.01) between unmasked ends splits. With the component's
    /// <see cref="useJobs"/> the kernel runs as a job whose handle is awaited, then the mesh is written, the vertex count
    /// shown and, below <see cref="MaxSubDivideVertLimit"/>, the welded index, normals and tangents refreshed; otherwise
    /// the pass runs in the call, with bone weights, and refreshes nothing. A refused 32-bit switch fails the task.</summary>
    public Task RemeshPolyPrevJobAsync(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!ClaimAsync(mesh, nameof(RemeshPolyPrevJobAsync))) return Task.CompletedTask;
        return Released(mesh, RemeshPolyPrevJobAsyncCore(mesh));
    }

    static async Task Released(Mesh mesh, Task inner)
    {
        try { await inner; }
        finally { ReleaseAsync(mesh); }
    }

    async Task RemeshPolyPrevJobAsyncCore(Mesh mesh)
    {
        Finish(nameof(RemeshPolyPrevJobAsync));
        var o = useJobs ? AsyncJobOptions : AsyncMainOptions;
        if (!SplitGate(mesh, o)) return;
        var w = PrepareSplit(mesh, o);
        try
        {
            if (!useJobs)
            {
                w.Job.Execute();
                CommitSplit(mesh, o, w);
                return;
            }
            JobBatch.ScheduleBatchedJobs();
            await AwaitJob(w.Job.Schedule());
            if (!SameMesh(mesh, w.Shape, w.Topology, nameof(RemeshPolyPrevJobAsync))) return;
            CommitSplit(mesh, o, w);
        }
        finally { EndSplit(w); }
        ShowVertexCount(mesh);
        if (mesh.VertexCount < MaxSubDivideVertLimit) RefreshWelded(mesh, currentJob: true);
    }
}

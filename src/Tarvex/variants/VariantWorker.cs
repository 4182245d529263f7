using System.Collections;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The worker road of the routines over frames: the caller has copied the mesh on the main thread; one action
/// runs on the work queue, the routine waits for its done flag (checked once a frame) and then hands the result over on
/// the main thread, unless the action failed or the mesh changed meanwhile (shape or topology counter, or destroyed),
/// which drops it with a log line. One run at a time per mesh: a second start while one runs is refused (log line).
/// The plan's release runs on every exit after the copy (handed over, dropped or stopped); when the routine is stopped while the
/// action still runs, it runs once the action has finished, so a buffer is never returned under a worker.</summary>
/// <summary>What a worker run does: the action on its worker, the hand-over on the main thread, and the return of its
/// pooled buffers (optional).</summary>
internal readonly record struct WorkPlan(Action Work, Action HandOver, Action? Release = null);

internal static partial class VariantWorker
{
    static readonly ConditionalWeakTable<Mesh, object> _busy = new();

    /// <summary>True while a run of <paramref name="mesh"/> is under way.</summary>
    public static bool IsBusy(Mesh mesh) => _busy.TryGetValue(mesh, out _);

    /// <summary>The routine. Its first step runs <paramref name="prepare"/> (the main-thread copy, which returns the
    /// plan) and queues the plan's work; <paramref name="queued"/> sees the work item at once. <paramref name="variant"/>
    /// lets <see cref="VariantFaults"/> hold or fail the action.</summary>
    public static IEnumerator Run(Mesh mesh, string name, Func<WorkPlan> prepare, Action<WorkItem>? queued = null, bool variant = false)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!_busy.TryAdd(mesh, name))
        {
            Log.Info(name + " refused: it already runs on this mesh");
            yield break;
        }
        WorkItem? item = null;
        Action? release = null;
        bool released = false;
        try
        {
            var (work, handOver, rel) = prepare();
            release = rel;
            int shape = mesh.ShapeVersion, topology = mesh.TopologyVersion;
            bool held = variant && VariantFaults.HoldActions, fail = variant && VariantFaults.TakeThrow();
            item = WorkQueue.Run(() => { VariantFaults.OnWorker(held, fail); work(); });
            queued?.Invoke(item);
            var done = item;
            yield return new WaitUntil(() => done.IsDone);
            if (item.IsFailed) { Log.Info(name + " dropped: the work failed"); yield break; }
            if (mesh.IsDisposed || mesh.ShapeVersion != shape || mesh.TopologyVersion != topology)
            {
                Log.Info(name + " dropped: the mesh changed while it ran");
                yield break;
            }
            handOver();
        }
        finally
        {
            _busy.Remove(mesh);
            if (item is { IsDone: false } running && release != null)
            {
                released = true;
                _ = running.AsTask().ContinueWith(_ => release(), TaskScheduler.Default);
            }
            if (!released) release?.Invoke();
        }
    }
}

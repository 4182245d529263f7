using System.Collections;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>A worker run of several actions, queued one after another: each waits for the one before it (done flag
/// checked once a frame). <paramref name="Dropped"/> runs on the main thread when the result is dropped (a failed action,
/// or the mesh changed or gone by the hand-over).</summary>
internal readonly record struct StepPlan(Action[] Steps, Action HandOver, Action? Dropped = null, Action? Release = null);

internal static partial class VariantWorker
{
    /// <summary>As <see cref="Run"/> with the plan's actions queued in turn; <paramref name="queued"/> sees each work item
    /// when it is queued. A failed action ends the run (the later ones are not queued). The mesh's counters are those of the
    /// copy in <paramref name="prepare"/>; they are compared once, before the hand-over. <paramref name="exclusive"/> false
    /// lets the run go beside another run on the same mesh (a read-only query).</summary>
    public static IEnumerator RunSteps(Mesh mesh, string name, Func<StepPlan> prepare, Action<WorkItem>? queued = null,
        bool variant = false, bool exclusive = true)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (exclusive && !_busy.TryAdd(mesh, name))
        {
            Log.Info(name + " refused: it already runs on this mesh");
            yield break;
        }
        WorkItem? item = null;
        Action? release = null;
        bool released = false;
        try
        {
            var plan = prepare();
            release = plan.Release;
            int shape = mesh.ShapeVersion, topology = mesh.TopologyVersion;
            foreach (var step in plan.Steps)
            {
                bool held = variant && VariantFaults.HoldActions, fail = variant && VariantFaults.TakeThrow();
                item = WorkQueue.Run(() => { VariantFaults.OnWorker(held, fail); step(); });
                queued?.Invoke(item);
                var done = item;
                yield return new WaitUntil(() => done.IsDone);
                if (item.IsFailed)
                {
                    Log.Info(name + " dropped: the work failed");
                    plan.Dropped?.Invoke();
                    yield break;
                }
            }
            if (mesh.IsDisposed || mesh.ShapeVersion != shape || mesh.TopologyVersion != topology)
            {
                Log.Info(name + " dropped: the mesh changed while it ran");
                plan.Dropped?.Invoke();
                yield break;
            }
            plan.HandOver();
        }
        finally
        {
            if (exclusive) _busy.Remove(mesh);
            if (item is { IsDone: false } running && release != null)
            {
                released = true;
                _ = running.AsTask().ContinueWith(_ => release(), TaskScheduler.Default);
            }
            if (!released) release?.Invoke();
        }
    }
}

using System.Runtime.CompilerServices;

namespace Tarvex.Engine;

/// <summary>Runs actions on thread-pool threads. A failure is logged and recorded on its <see cref="WorkItem"/>; it never crashes the caller.</summary>
public static class WorkQueue
{
    /// <summary>Queues <paramref name="action"/> on the thread pool; returns at once.</summary>
    public static WorkItem Run(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var item = new WorkItem();
        lock (_pending) _pending.Add(item);
        item.Start(action);
        return item;
    }

    static readonly HashSet<WorkItem> _pending = new();

    internal static void Finished(WorkItem item) { lock (_pending) _pending.Remove(item); }

    /// <summary>Blocks until every item queued so far has finished (a scene switch waits for the old scene's work).</summary>
    public static void WaitAll()
    {
        WorkItem[] items;
        lock (_pending) items = _pending.ToArray();
        foreach (var i in items) i.Wait();
    }
}

/// <summary>An action queued with <see cref="WorkQueue.Run"/>. Awaiting it resumes after the action has finished and never throws; check <see cref="IsFailed"/>.</summary>
public sealed class WorkItem
{
    Task _task = Task.CompletedTask;
    volatile bool _done;

    internal WorkItem() { }

    /// <summary>True once the action has returned or thrown.</summary>
    public bool IsDone => _done;

    /// <summary>True if the action threw; set before <see cref="IsDone"/>.</summary>
    public bool IsFailed { get; private set; }

    /// <summary>What the action threw, or null.</summary>
    public Exception? Exception { get; private set; }

    internal void Start(Action action) => _task = Task.Run(() =>
    {
        try { action(); }
        catch (Exception e)
        {
            Exception = e;
            IsFailed = true;
            Log.Error("Work item failed: " + e);
        }
        finally { _done = true; WorkQueue.Finished(this); }
    });

    /// <summary>Blocks until done; returns false if <paramref name="timeout"/> passed first (null waits for ever).</summary>
    public bool Wait(TimeSpan? timeout = null) => timeout is TimeSpan t ? _task.Wait(t) : WaitForever();

    /// <summary>Blocks until done or <paramref name="millisecondsTimeout"/> passed; false on time-out.</summary>
    public bool Wait(int millisecondsTimeout) => _task.Wait(millisecondsTimeout);

    /// <summary>A task that completes (never faults) when the action has finished.</summary>
    public Task AsTask() => _task;

    /// <summary>Awaiting resumes after the action has finished, unless a scene switch (<see cref="SceneSwitch"/>) came in between: the old scene's continuations are dropped.</summary>
    public WorkItemAwaiter GetAwaiter() => new(_task);

    bool WaitForever() { _task.Wait(); return true; }
}

/// <summary>Awaiter of <see cref="WorkItem"/>: the continuation runs where <c>await</c> would run it, and not at all when the scene changed meanwhile.</summary>
public readonly struct WorkItemAwaiter : ICriticalNotifyCompletion
{
    readonly Task _task;
    internal WorkItemAwaiter(Task task) { _task = task; }
    public bool IsCompleted => _task.IsCompleted;
    public void GetResult() => _task.GetAwaiter().GetResult();
    public void OnCompleted(Action continuation) => _task.GetAwaiter().OnCompleted(Guard(continuation));
    public void UnsafeOnCompleted(Action continuation) => _task.GetAwaiter().UnsafeOnCompleted(Guard(continuation));

    static Action Guard(Action continuation)
    {
        int generation = SceneSwitch.Generation;
        return () => { if (generation == SceneSwitch.Generation) continuation(); };
    }
}

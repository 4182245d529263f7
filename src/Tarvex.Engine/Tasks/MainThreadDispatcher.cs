namespace Tarvex.Engine;

/// <summary>Queue of actions for the main thread, safe from any thread. Actions run in the next update step
/// (this frame's if queued before it runs; inside <see cref="FrameScheduler.RunAfterUpdate"/>, after task continuations), in the order queued; an action that throws is logged.</summary>
public static class MainThreadDispatcher
{
    static readonly object _lock = new();
    static List<Action> _pending = [], _spare = [];

    /// <summary>Queues <paramref name="action"/> for the next update step.</summary>
    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_lock) _pending.Add(action);
    }

    internal static void RunPending()
    {
        List<Action> batch;
        lock (_lock) { batch = _pending; _pending = _spare; }
        foreach (var a in batch)
        {
            try { a(); }
            catch (Exception e) { Log.Error("Main-thread action failed: " + e); }
        }
        batch.Clear();
        lock (_lock) _spare = batch;
    }

    internal static void Reset()
    {
        lock (_lock) { _pending.Clear(); _spare.Clear(); }
    }
}

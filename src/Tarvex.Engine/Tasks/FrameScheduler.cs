namespace Tarvex.Engine;

/// <summary>The frame loop's hooks for main-thread work: coroutines, task continuations and dispatcher actions.
/// Each queue runs what was queued before the hook started; work queued while it runs waits for the next call.</summary>
public static class FrameScheduler
{
    internal enum WaitKind { Frame, Time, Until, While }

    /// <summary>A continuation waiting in the update step for a frame, an engine time or a condition.</summary>
    internal readonly record struct Waiter(WaitKind Kind, int Frame, double Time, Func<bool>? Condition, Action Continuation);

    readonly record struct Posted(SendOrPostCallback Callback, object? State);

    /// <summary>Engine-time slack (seconds) so sums of frame times reach their targets.</summary>
    internal const double TimeEpsilon = 1e-6;

    static readonly object _lock = new();
    static List<Posted> _posted = [], _postedSpare = [];
    static List<Posted> _endOfFrame = [], _endOfFrameSpare = [];
    static List<Waiter> _waiters = [], _waitersSpare = [];
    static int _mainThreadId = -1;
    static int _unobservedHooked;
    static bool _inUpdateStep, _inEndStep;

    /// <summary>True on the thread that called <see cref="InitializeMainThread"/> (false everywhere before that call).</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _mainThreadId);

    /// <summary>For main-thread-only assertions: true on the main thread, and anywhere before it is recorded.</summary>
    internal static bool IsMainThreadOrUnset => Volatile.Read(ref _mainThreadId) == -1 || IsMainThread;

    /// <summary>Call once at start on the main thread: records it, installs <see cref="FrameSynchronizationContext"/> on it
    /// and sends unobserved task exceptions to the log.</summary>
    public static void InitializeMainThread()
    {
        Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);
        SynchronizationContext.SetSynchronizationContext(FrameSynchronizationContext.Instance);
        if (Interlocked.Exchange(ref _unobservedHooked, 1) == 0)
            TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
    }

    /// <summary>Frame-loop hook after every behaviour's Update: runs due coroutines, then task continuations
    /// posted to the main thread (and awaits whose frame, time or condition has come), then dispatcher actions.</summary>
    public static void RunAfterUpdate()
    {
        if (_inUpdateStep) return;
        _inUpdateStep = true;
        try
        {
            CoroutineRunner.RunUpdateStep();
            RunContinuations();
            MainThreadDispatcher.RunPending();
        }
        finally { _inUpdateStep = false; }
    }

    /// <summary>Frame-loop hook at the end of the frame (after rendering): coroutines waiting for the end of the frame,
    /// then task continuations awaiting <see cref="FrameTask.EndOfFrame"/>.</summary>
    public static void RunEndOfFrame()
    {
        if (_inEndStep) return;
        _inEndStep = true;
        try
        {
            CoroutineRunner.RunEndOfFrameStep();
            List<Posted> batch;
            lock (_lock) { batch = _endOfFrame; _endOfFrame = _endOfFrameSpare; }
            RunBatch(batch);
            lock (_lock) _endOfFrameSpare = batch;
        }
        finally { _inEndStep = false; }
    }

    /// <summary>Drops every queued continuation, waiter, coroutine and dispatcher action (tests).</summary>
    public static void Reset()
    {
        lock (_lock)
        {
            _posted.Clear(); _postedSpare.Clear();
            _endOfFrame.Clear(); _endOfFrameSpare.Clear();
            _waiters.Clear(); _waitersSpare.Clear();
        }
        CoroutineRunner.Reset();
        MainThreadDispatcher.Reset();
    }

    /// <summary>Queues a callback for the next update step's continuation queue. Any thread.</summary>
    internal static void Post(SendOrPostCallback callback, object? state)
    {
        lock (_lock) _posted.Add(new Posted(callback, state));
    }

    internal static void Post(Action continuation) => Post(RunAction, continuation);

    /// <summary>Queues a continuation for the next end-of-frame step. Any thread.</summary>
    internal static void PostEndOfFrame(Action continuation)
    {
        lock (_lock) _endOfFrame.Add(new Posted(RunAction, continuation));
    }

    /// <summary>Adds a continuation checked in every update step until due. Any thread.</summary>
    internal static void AddWaiter(in Waiter waiter)
    {
        lock (_lock) _waiters.Add(waiter);
    }

    static readonly SendOrPostCallback RunAction = static s => ((Action)s!)();

    static void RunContinuations()
    {
        List<Posted> batch;
        List<Waiter> waiters;
        lock (_lock)
        {
            batch = _posted; _posted = _postedSpare;
            waiters = _waiters; _waiters = _waitersSpare;
        }

        int kept = 0;
        for (int i = 0; i < waiters.Count; i++)
        {
            var w = waiters[i];
            bool due;
            try { due = IsDue(w); }
            catch (Exception e)
            {
                Log.Error("Wait condition failed; the wait is dropped: " + e);
                continue;
            }
            if (due) Invoke(RunAction, w.Continuation);
            else waiters[kept++] = w;
        }
        waiters.RemoveRange(kept, waiters.Count - kept);

        RunBatch(batch);

        lock (_lock)
        {
            // Waiters still pending go before those added while this step ran.
            waiters.AddRange(_waiters);
            _waiters.Clear();
            _waitersSpare = _waiters;
            _waiters = waiters;
            _postedSpare = batch;
        }
    }

    static bool IsDue(in Waiter w) => w.Kind switch
    {
        WaitKind.Frame => Time.FrameCount >= w.Frame,
        WaitKind.Time => Time.TimeSinceStartD >= w.Time - TimeEpsilon,
        WaitKind.Until => w.Condition!(),
        _ => !w.Condition!(),
    };

    static void RunBatch(List<Posted> batch)
    {
        foreach (var p in batch) Invoke(p.Callback, p.State);
        batch.Clear();
    }

    static void Invoke(SendOrPostCallback callback, object? state)
    {
        try { callback(state); }
        catch (Exception e) { Log.Error("Unobserved task error: " + e); }
    }

    static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        var error = e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerExceptions[0] : e.Exception;
        Log.Error("Unobserved task error: " + error);
        e.SetObserved();
    }
}

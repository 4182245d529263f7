using System.Runtime.CompilerServices;

namespace Tarvex.Engine;

/// <summary>Awaitables for <c>async</c> code driven by the frame loop. Unless noted, they resume on the main thread
/// inside <see cref="FrameScheduler.RunAfterUpdate"/>, wherever they were awaited.</summary>
public static class FrameTask
{
    /// <summary>Resumes in the update step of the next frame (frame count + 1 at the call).</summary>
    public static FrameAwaitable NextFrame() => new(FrameAwaitable.Mode.Waiter, new(FrameScheduler.WaitKind.Frame, Time.FrameCount + 1, 0, null, Noop));

    /// <summary>Resumes in this frame's update step if it has not run its continuations yet, else in the next frame's.</summary>
    public static FrameAwaitable Yield() => new(FrameAwaitable.Mode.Post, default);

    /// <summary>Resumes in the first update step at least <paramref name="milliseconds"/> of engine time after the call.</summary>
    public static FrameAwaitable Delay(int milliseconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(milliseconds);
        return DelayCore(milliseconds / 1000.0);
    }

    /// <summary>Resumes in the first update step at least <paramref name="seconds"/> of engine time after the call.</summary>
    public static FrameAwaitable DelaySeconds(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        return DelayCore(seconds);
    }

    /// <summary>Resumes in the first update step (this frame's if it has not run yet) at which <paramref name="condition"/> is true.
    /// The condition is evaluated on the main thread; if it throws, the error is logged and the wait never resumes.</summary>
    public static FrameAwaitable WaitUntil(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new(FrameAwaitable.Mode.Waiter, new(FrameScheduler.WaitKind.Until, 0, 0, condition, Noop));
    }

    /// <summary>Resumes in the first update step at which <paramref name="condition"/> is false.</summary>
    public static FrameAwaitable WaitWhile(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new(FrameAwaitable.Mode.Waiter, new(FrameScheduler.WaitKind.While, 0, 0, condition, Noop));
    }

    /// <summary>Resumes in <see cref="FrameScheduler.RunEndOfFrame"/> of this frame (of the next if awaited during that step).</summary>
    public static FrameAwaitable EndOfFrame() => new(FrameAwaitable.Mode.EndOfFrame, default);

    /// <summary>Continues on a thread-pool thread (at once if already on one other than the main thread).</summary>
    public static ThreadPoolAwaitable SwitchToThreadPool() => default;

    /// <summary>Continues on the main thread: at once if already there, else in the next update step's continuation queue.</summary>
    public static MainThreadAwaitable SwitchToMainThread() => default;

    static FrameAwaitable DelayCore(double seconds) =>
        new(FrameAwaitable.Mode.Waiter, new(FrameScheduler.WaitKind.Time, 0, Time.TimeSinceStartD + seconds, null, Noop));

    static readonly Action Noop = static () => { };
}

/// <summary>Awaitable (and awaiter) of the frame-step waits of <see cref="FrameTask"/>.</summary>
public readonly struct FrameAwaitable : ICriticalNotifyCompletion
{
    internal enum Mode { Post, Waiter, EndOfFrame }

    readonly Mode _mode;
    readonly FrameScheduler.Waiter _waiter;

    internal FrameAwaitable(Mode mode, FrameScheduler.Waiter waiter) { _mode = mode; _waiter = waiter; }

    public FrameAwaitable GetAwaiter() => this;
    public bool IsCompleted => false;
    public void GetResult() { }

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(FlowContext(continuation));

    public void UnsafeOnCompleted(Action continuation)
    {
        switch (_mode)
        {
            case Mode.Post: FrameScheduler.Post(continuation); break;
            case Mode.EndOfFrame: FrameScheduler.PostEndOfFrame(continuation); break;
            default: FrameScheduler.AddWaiter(_waiter with { Continuation = continuation }); break;
        }
    }

    internal static Action FlowContext(Action continuation)
    {
        var ec = ExecutionContext.Capture();
        if (ec is null) return continuation;
        return () => ExecutionContext.Run(ec, static s => ((Action)s!)(), continuation);
    }
}

/// <summary>Awaitable of <see cref="FrameTask.SwitchToThreadPool"/>.</summary>
public readonly struct ThreadPoolAwaitable : ICriticalNotifyCompletion
{
    public ThreadPoolAwaitable GetAwaiter() => this;
    public bool IsCompleted => Thread.CurrentThread.IsThreadPoolThread && !FrameScheduler.IsMainThread;
    public void GetResult() { }
    public void OnCompleted(Action continuation) => ThreadPool.QueueUserWorkItem(static c => c(), continuation, preferLocal: false);
    public void UnsafeOnCompleted(Action continuation) => ThreadPool.UnsafeQueueUserWorkItem(static c => c(), continuation, preferLocal: false);
}

/// <summary>Awaitable of <see cref="FrameTask.SwitchToMainThread"/>.</summary>
public readonly struct MainThreadAwaitable : ICriticalNotifyCompletion
{
    public MainThreadAwaitable GetAwaiter() => this;
    public bool IsCompleted => FrameScheduler.IsMainThread;
    public void GetResult() { }
    public void OnCompleted(Action continuation) => FrameScheduler.Post(FrameAwaitable.FlowContext(continuation));
    public void UnsafeOnCompleted(Action continuation) => FrameScheduler.Post(continuation);
}

/// <summary>Fire-and-forget for tasks.</summary>
public static class FrameTaskExtensions
{
    /// <summary>Lets the task run unawaited; if it fails, the error is logged as "Unobserved task error: ..." and nothing else happens.
    /// Cancellation is not an error.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted) { LogFailure(task); return; }
        task.ContinueWith(static t => LogFailure(t), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    static void LogFailure(Task t)
    {
        if (!t.IsFaulted) return;
        var e = t.Exception!;
        Log.Error("Unobserved task error: " + (e.InnerExceptions.Count == 1 ? e.InnerExceptions[0] : e));
    }
}

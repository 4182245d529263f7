using System.Runtime.CompilerServices;

namespace Tarvex.Engine;

/// <summary><c>await</c> on a <see cref="JobHandle"/>: continues at once when the job has finished, otherwise in the first
/// update step of the frame loop after it has (on the main thread). The job's failure is rethrown at the await.</summary>
public static class JobAwait
{
    public static JobHandleAwaiter GetAwaiter(this JobHandle handle) => new(handle);
}

/// <summary>Awaiter of a <see cref="JobHandle"/> (see <see cref="JobAwait"/>).</summary>
public readonly struct JobHandleAwaiter : ICriticalNotifyCompletion
{
    readonly JobHandle _handle;

    internal JobHandleAwaiter(JobHandle handle) => _handle = handle;

    public bool IsCompleted => _handle.IsCompleted;

    public void GetResult() => _handle.Complete();

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(FrameAwaitable.FlowContext(continuation));

    public void UnsafeOnCompleted(Action continuation)
    {
        var h = _handle;
        FrameTask.WaitUntil(() => h.IsCompleted).UnsafeOnCompleted(continuation);
    }
}

/// <summary>The flush of batched jobs. Scheduled jobs start when they are scheduled, so a flush has nothing left to start;
/// it is counted so callers that must flush can be checked.</summary>
public static class JobBatch
{
    static int _flushes;

    /// <summary>Number of flushes since start-up (or the last <see cref="ResetCount"/>).</summary>
    public static int FlushCount => Volatile.Read(ref _flushes);

    /// <summary>Starts every batched job that has not started yet.</summary>
    public static void ScheduleBatchedJobs() => Interlocked.Increment(ref _flushes);

    public static void ResetCount() => Volatile.Write(ref _flushes, 0);
}

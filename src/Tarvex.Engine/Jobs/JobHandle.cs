namespace Tarvex.Engine;

/// <summary>Handle of a scheduled job. The default handle is an already completed job.</summary>
public readonly struct JobHandle : IEquatable<JobHandle>
{
    internal readonly Task? Task;
    // Set for a job with no pending dependency: whoever claims it first runs it, a pool thread or the caller of Complete.
    readonly JobClaim? _claim;

    internal JobHandle(Task? task) => Task = task;
    internal JobHandle(JobClaim claim) { Task = claim.Task; _claim = claim; }

    /// <summary>True once the job has finished, successfully or not.</summary>
    public bool IsCompleted => Task is null || Task.IsCompleted;

    /// <summary>Blocks until the job (and everything it depends on) has finished; rethrows the job's exception on the caller.</summary>
    /// <remarks>A job that no worker has picked up yet runs on the caller, so a job completed at once costs no thread hop.</remarks>
    public void Complete()
    {
        _claim?.TryRun();
        Task?.GetAwaiter().GetResult();
    }

    /// <summary>A handle that completes when both handles have completed.</summary>
    public static JobHandle CombineDependencies(JobHandle a, JobHandle b) => CombineDependencies([a, b]);

    /// <summary>A handle that completes when every handle has completed; it fails with the first failure among them.</summary>
    public static JobHandle CombineDependencies(params ReadOnlySpan<JobHandle> handles)
    {
        Task? single = null;
        List<Task>? many = null;
        foreach (var h in handles)
        {
            if (h.Task is null || h.Task.IsCompletedSuccessfully) continue;
            if (single is null) { single = h.Task; continue; }
            many ??= [single];
            many.Add(h.Task);
        }
        if (many != null) return new JobHandle(System.Threading.Tasks.Task.WhenAll(many));
        return new JobHandle(single);
    }

    public bool Equals(JobHandle other) => ReferenceEquals(Task, other.Task);
    public override bool Equals(object? obj) => obj is JobHandle h && Equals(h);
    public override int GetHashCode() => Task?.GetHashCode() ?? 0;
    public static bool operator ==(JobHandle a, JobHandle b) => a.Equals(b);
    public static bool operator !=(JobHandle a, JobHandle b) => !a.Equals(b);
}

/// <summary>A queued job that runs exactly once, on the first thread that claims it.</summary>
internal sealed class JobClaim(Action work) : IThreadPoolWorkItem
{
    readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int _claimed;

    public Task Task => _done.Task;

    public void Execute() => TryRun();

    /// <summary>Runs the work unless another thread has claimed it; true when this call ran it.</summary>
    public bool TryRun()
    {
        if (Interlocked.Exchange(ref _claimed, 1) != 0) return false;
        try
        {
            work();
            _done.SetResult();
        }
        catch (Exception e)
        {
            _done.SetException(e);
        }
        return true;
    }
}

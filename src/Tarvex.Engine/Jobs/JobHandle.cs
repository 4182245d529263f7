namespace Tarvex.Engine;

/// <summary>Handle of a scheduled job. The default handle is an already completed job.</summary>
public readonly struct JobHandle : IEquatable<JobHandle>
{
    internal readonly Task? Task;

    internal JobHandle(Task? task) => Task = task;

    /// <summary>True once the job has finished, successfully or not.</summary>
    public bool IsCompleted => Task is null || Task.IsCompleted;

    /// <summary>Blocks until the job (and everything it depends on) has finished; rethrows the job's exception on the caller.</summary>
    public void Complete() => Task?.GetAwaiter().GetResult();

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

namespace Tarvex.Engine;

/// <summary>Owns the temporary buffers of one operation and returns them all to the pool together:
/// when the job passed to <see cref="ReleaseAfter"/> completes, or when the scope is disposed.</summary>
public sealed class JobScope : IDisposable
{
    readonly List<IDisposable> _owned = [];

    /// <summary>Rents a buffer of <paramref name="length"/> elements owned by this scope (zeroed unless <paramref name="clear"/> is false).</summary>
    public PooledBuffer<T> Rent<T>(int length, bool clear = true)
    {
        var b = new PooledBuffer<T>(length, clear);
        lock (_owned) _owned.Add(b);
        return b;
    }

    /// <summary>Returns the buffers once <paramref name="job"/> has completed (successfully or not).
    /// The result completes after the buffers are back and fails as the job did.</summary>
    public JobHandle ReleaseAfter(JobHandle job)
    {
        if (job.Task is null) { Dispose(); return default; }
        return new JobHandle(job.Task.ContinueWith(static (t, state) =>
        {
            ((JobScope)state!).Dispose();
            t.GetAwaiter().GetResult();
        }, this, CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default));
    }

    /// <summary>Returns every buffer rented so far. Call only once no job uses them.</summary>
    public void Dispose()
    {
        IDisposable[] owned;
        lock (_owned) { owned = [.. _owned]; _owned.Clear(); }
        foreach (var d in owned) d.Dispose();
    }
}

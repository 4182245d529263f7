namespace Tarvex.Engine;

/// <summary>The main thread's synchronisation context: <see cref="Post"/> queues the callback for the next
/// <see cref="FrameScheduler.RunAfterUpdate"/>, so <c>await</c> on the main thread resumes there.</summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    static FrameSynchronizationContext _instance = new();

    /// <summary>The context the main thread uses; a reset of the frame loop replaces it.</summary>
    public static FrameSynchronizationContext Instance => Volatile.Read(ref _instance);

    /// <summary>Replaces the context: work awaited under the old one never resumes in the new frame loop.</summary>
    internal static void Renew() => Volatile.Write(ref _instance, new FrameSynchronizationContext());

    bool Stale => !ReferenceEquals(this, Instance);

    FrameSynchronizationContext() { }

    /// <summary>Queues <paramref name="d"/> for the update step of the frame loop. Any thread.</summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        if (!Stale) FrameScheduler.Post(d, state);
    }

    /// <summary>Runs <paramref name="d"/> at once on the main thread; from another thread queues it and blocks until the update step has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Stale) return;
        if (FrameScheduler.IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        FrameScheduler.Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
    }

    public override SynchronizationContext CreateCopy() => this;
}

namespace Tarvex.Engine;

/// <summary>The main thread's synchronisation context: <see cref="Post"/> queues the callback for the next
/// <see cref="FrameScheduler.RunAfterUpdate"/>, so <c>await</c> on the main thread resumes there.</summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    /// <summary>The one context the main thread uses.</summary>
    public static FrameSynchronizationContext Instance { get; } = new();

    FrameSynchronizationContext() { }

    /// <summary>Queues <paramref name="d"/> for the update step of the frame loop. Any thread.</summary>
    public override void Post(SendOrPostCallback d, object? state) => FrameScheduler.Post(d, state);

    /// <summary>Runs <paramref name="d"/> at once on the main thread; from another thread queues it and blocks until the update step has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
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

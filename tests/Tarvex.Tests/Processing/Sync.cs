namespace Tarvex.Tests.Processing;

/// <summary>Waits on work that runs on pool threads, outside the frame loop (sockets, stand-in servers).</summary>
static class Sync
{
    public static T Done<T>(Task<T> t, int ms = 10000)
    {
        Assert.True(t.Wait(ms), "not done in time");
        return t.Result;
    }

    public static bool Within(Task t, int ms) => t.Wait(ms);

    /// <summary>The exception the task ended with, after at most <paramref name="ms"/>.</summary>
    public static Exception? Failure(Task t, int ms)
    {
        try { t.Wait(ms); return null; }
        catch (AggregateException e) { return e.InnerException; }
    }
}

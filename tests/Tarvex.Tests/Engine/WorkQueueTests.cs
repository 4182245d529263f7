/*
 * Checks that a failure inside queued work ends up on the work item as IsFailed and Exception, and
 * in the log, while Wait and await return normally.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

[Collection("Statics")]
public class WorkQueueTests
{
    [Fact]
    public void FailedWork_SetsFailedFlagAndLogs()
    {
        Log.Clear();
        // The gate holds the work back until Set, so the unfinished state and the timed-out
        // Wait(20) below do not depend on timing.
        var gate = new ManualResetEventSlim();
        var failing = WorkQueue.Run(() => { gate.Wait(); throw new InvalidOperationException("worker broke"); });
        Assert.False(failing.IsDone);
        Assert.False(failing.Wait(20));

        gate.Set();
        Assert.True(failing.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(failing.IsDone && failing.IsFailed);
        Assert.Equal("worker broke", failing.Exception?.Message);
        Assert.True(Log.Contains("worker broke", LogLevel.Error));

        // Managed thread ids are not 0, so a changed value proves the delegate ran.
        int ran = 0;
        var ok = WorkQueue.Run(() => ran = Environment.CurrentManagedThreadId);
        ok.Wait();
        Assert.True(ok.IsDone);
        Assert.False(ok.IsFailed);
        Assert.Null(ok.Exception);
        Assert.NotEqual(0, ran);
    }

    [Fact]
    public async Task AwaitingWorkItem_NeverThrows()
    {
        var item = WorkQueue.Run(() => throw new FormatException("bad"));
        await item;
        Assert.True(item.IsFailed);
    }
}

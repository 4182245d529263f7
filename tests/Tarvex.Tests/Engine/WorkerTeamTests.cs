using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

public class WorkerTeamTests
{
    [Theory]
    [InlineData(2, 0)]
    [InlineData(9, 0)]
    [InlineData(64, 0)]
    [InlineData(16, 5)] // longer than the spin window: sleeping members are woken for every run
    public void For_RunsEveryItemOnce_RunAfterRun(int count, int pauseMs)
    {
        var visits = new int[count];
        for (int run = 0; run < 40; run++)
        {
            if (pauseMs > 0) Thread.Sleep(pauseMs);
            WorkerTeam.For(count, i => Interlocked.Increment(ref visits[i]));
            Assert.All(visits, v => Assert.Equal(run + 1, v));
        }
    }

    [Fact]
    public void For_RethrowsAFailure_AndTheTeamGoesOn()
    {
        var ran = new int[8];
        var e = Assert.Throws<AggregateException>(() => WorkerTeam.For(8, i =>
        {
            Interlocked.Increment(ref ran[i]);
            if (i == 5) throw new InvalidOperationException("item 5");
        }));
        Assert.Equal("item 5", e.InnerException!.Message);
        Assert.All(ran, v => Assert.Equal(1, v)); // the other items still ran
        int sum = 0;
        WorkerTeam.For(8, i => Interlocked.Add(ref sum, i));
        Assert.Equal(28, sum);
        Assert.Throws<ArgumentOutOfRangeException>(() => WorkerTeam.For(WorkerTeam.MaxItems + 1, _ => { }));
    }

    [Fact]
    public async Task For_NestedOrFromTwoThreadsAtOnce_Completes()
    {
        int inner = 0;
        WorkerTeam.For(4, _ => WorkerTeam.For(4, _ => Interlocked.Increment(ref inner)));
        Assert.Equal(16, inner);

        var totals = new long[2];
        var workers = Enumerable.Range(0, 2).Select(t => Task.Run(() =>
        {
            for (int run = 0; run < 200; run++) WorkerTeam.For(8, i => Interlocked.Add(ref totals[t], i + 1));
        })).ToArray();
        await Task.WhenAll(workers).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.All(totals, total => Assert.Equal(200 * 36, total));
    }

    // A member that holds an item for long (as a preempted one does) marks the team contended for a while.
    [Fact]
    public void For_ALongWaitForAMember_MarksTheTeamContended()
    {
        if (WorkerTeam.Size == 1) return;
        WorkerTeam.SetContended(false);
        // The caller's items take 1 ms, so the members are up and take theirs, which hold them 6 ms.
        var until = System.Diagnostics.Stopwatch.StartNew();
        while (!WorkerTeam.Contended && until.ElapsedMilliseconds < 5000)
            WorkerTeam.For(WorkerTeam.Size, i =>
            {
                if (Thread.CurrentThread.Name?.StartsWith("Tarvex team", StringComparison.Ordinal) == true) Thread.Sleep(6);
                else { var sw = System.Diagnostics.Stopwatch.StartNew(); while (sw.Elapsed.TotalMilliseconds < 1) Thread.SpinWait(20); }
            });
        Assert.True(WorkerTeam.Contended);
        WorkerTeam.SetContended(false);
        Assert.False(WorkerTeam.Contended);
    }
}

/*
 * Checks how an async method continues after awaiting a JobHandle: at once if the handle is
 * finished, otherwise in a later frame on the thread that runs the frames. The Gate job blocks
 * until the test opens its event, which keeps the handle pending for as long as the test needs.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>Awaiting a job handle across frames.</summary>
[Collection("Statics")]
public class JobAwaitTests : FrameLoopFixture
{
    struct Gate : IJob
    {
        public ManualResetEventSlim Open;
        public bool Fail;
        public void Execute()
        {
            Open.Wait();
            if (Fail) throw new InvalidOperationException("job failed");
        }
    }

    [Fact]
    public void FinishedHandle_ContinuesAtOnce()
    {
        bool after = false;
        async Task Run()
        {
            await default(JobHandle);
            after = true;
        }
        var t = Run();
        Assert.True(after);
        Assert.True(t.IsCompletedSuccessfully);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PendingHandle_ResumesOnTheMainThreadAfterTheJob_AndRethrowsItsFailure(bool fail)
    {
        using var open = new ManualResetEventSlim(false);
        int resumedOn = -1;
        string phase = "";
        async Task Run()
        {
            await new Gate { Open = open, Fail = fail }.Schedule();
            resumedOn = Environment.CurrentManagedThreadId;
            phase = Phase;
        }
        Task? t = null;
        Frame(() => t = Run());
        for (int i = 0; i < 3; i++) Frame();
        Assert.False(t!.IsCompleted);               // frames go on while the job waits
        open.Set();
        // Frames must keep running here: the continuation needs this thread, so blocking on the
        // task would leave it waiting.
        FramesUntil(() => t.IsCompleted);
        if (fail)
        {
            Assert.IsType<InvalidOperationException>(t.Exception!.InnerException);
            // The await throws before the assignment below it, so the initial -1 remains.
            Assert.Equal(-1, resumedOn);
        }
        else
        {
            Assert.Equal(Environment.CurrentManagedThreadId, resumedOn);
            Assert.Equal("after", phase);
        }
    }
}

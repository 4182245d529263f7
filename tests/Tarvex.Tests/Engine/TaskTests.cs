/*
 * Tests how awaits, coroutines and queued actions resume within simulated frames. The base class
 * resets the static clock, scheduler and log, then runs each frame as an update callback, the
 * after-update step and the end-of-frame step, naming the current step in a shared field. The
 * tests start async work inside an update, run further frames, and compare the frame number and
 * step at which each piece resumed. Pool threads appear in a few tests, which join them or keep
 * running frames until the work is done.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>Simulated frames on the test clock: the test thread is the main thread.</summary>
public abstract class FrameLoopFixture : IDisposable
{
    /// <summary>
    /// Captured by the field initializer, before a frame replaces the context, so that Dispose can
    /// put it back.
    /// </summary>
    readonly SynchronizationContext? _previous = SynchronizationContext.Current;

    /// <summary>Step of the simulated frame that is running: "update", "after" (RunAfterUpdate), "late", "end" or "".</summary>
    protected string Phase = "";

    /// <summary>
    /// The resets come first so that state left by an earlier test cannot shift frame numbers or
    /// leave old continuations queued. The constructing thread is then registered as the main
    /// thread.
    /// </summary>
    protected FrameLoopFixture()
    {
        Time.Reset();
        // Each frame advances the clock by 50 ms regardless of real time, so delays turn into
        // exact frame counts.
        Time.TestClockFrameTime = 0.05f;
        FrameScheduler.Reset();
        Log.Clear();
        FrameScheduler.InitializeMainThread();
    }

    /// <summary>One frame: begin, <paramref name="update"/> as the behaviours' Update, the after-update hook, late update, end of frame.</summary>
    protected void Frame(Action? update = null)
    {
        // The test runner installs its own context around test methods; the loop's thread has ours.
        SynchronizationContext.SetSynchronizationContext(FrameSynchronizationContext.Instance);
        Time.BeginFrame();
        // The step name is set before the step runs, because continuations resumed inside it read
        // the name through Mark.
        Phase = "update";
        update?.Invoke();
        Phase = "after";
        FrameScheduler.RunAfterUpdate();
        Phase = "late";
        Phase = "end";
        FrameScheduler.RunEndOfFrame();
        Phase = "";
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, sleeping briefly between them for pool threads.</summary>
    protected void FramesUntil(Func<bool> done, int maxFrames = 400)
    {
        // The condition is tested before each frame, so no frame runs if it already holds. The
        // assertion below tests it once more after the last frame.
        for (int i = 0; i < maxFrames && !done(); i++) { Frame(); Thread.Sleep(2); }
        Assert.True(done(), "condition not reached within the frame limit");
    }

    public void Dispose()
    {
        FrameScheduler.Reset();
        Time.Reset();
        SynchronizationContext.SetSynchronizationContext(_previous);
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// Time, FrameScheduler and Log are static, and xUnit does not run tests of one collection in
/// parallel with each other.
/// </summary>
[Collection("Statics")]
public class TaskTests : FrameLoopFixture
{
    readonly List<string> _log = [];

    /// <summary>
    /// Records an entry such as "next@2:after": what happened, in which frame, and during which
    /// step.
    /// </summary>
    void Mark(string what) => _log.Add($"{what}@{Time.FrameCount}:{Phase}");

    [Fact]
    public void FrameAwaits_ResumeInTheirSteps()
    {
        async Task Sequence()
        {
            Mark("start");
            await FrameTask.Yield();        // before the step ran: this frame
            Mark("yield");
            await FrameTask.NextFrame();
            Mark("next");
            await FrameTask.Yield();        // posted while the step runs: next frame
            Mark("yield-in-step");
            await FrameTask.EndOfFrame();
            Mark("end");
            await FrameTask.EndOfFrame();   // awaited during the end step: next frame's end
            Mark("end-again");
        }

        Task? t = null;
        // The task starts inside frame 1's update and runs synchronously up to its first await.
        // The three frames after it are just enough for the last mark, which falls at the end of
        // frame 4.
        Frame(() => t = Sequence());
        Frame();
        Frame();
        Frame();

        Assert.True(t!.IsCompletedSuccessfully);
        Assert.Equal(["start@1:update", "yield@1:after", "next@2:after", "yield-in-step@3:after", "end@3:end", "end-again@4:end"], _log);
    }

    [Theory]
    [InlineData(200, 4)]
    [InlineData(50, 1)]
    [InlineData(51, 2)]
    [InlineData(0, 0)]
    public void Delay_OnTestClock_ResumesAfterWholeFrames(int milliseconds, int frames)
    {
        // -1 stands for never resumed, so a lost continuation fails the comparison below.
        int resumedFrame = -1, secondsFrame = -1;
        async Task WaitMs() { await FrameTask.Delay(milliseconds); resumedFrame = Time.FrameCount; }
        // The same delay goes through float seconds, to show that the conversion does not cost an
        // extra frame.
        async Task WaitSeconds() { await FrameTask.DelaySeconds(milliseconds / 1000f); secondsFrame = Time.FrameCount; }

        Frame(() => { WaitMs().Forget(); WaitSeconds().Forget(); });
        // Seven frames run in all, while the longest case resumes in frame 5. A delay that ends a
        // frame late is therefore still recorded and shows up as a wrong number.
        for (int i = 0; i < 6; i++) Frame();

        // Delays round up to whole frames: 51 ms needs two 50 ms frames and resumes in frame 3,
        // while 0 ms resumes in frame 1, where it was awaited.
        Assert.Equal(1 + frames, resumedFrame);
        Assert.Equal(1 + frames, secondsFrame);
    }

    [Fact]
    public void WaitUntilAndWhile_ResumeInFirstStepConditionAllows()
    {
        bool ready = false;
        async Task Until() { await FrameTask.WaitUntil(() => ready); Mark("until"); }
        async Task While() { await FrameTask.WaitWhile(() => !ready); Mark("while"); }

        Frame(() => { Until().Forget(); While().Forget(); });
        Frame();
        // The condition turns true during frame 3's update, ahead of that frame's after-update
        // step, so both waits end in the same frame. They resume in the order they were awaited.
        Frame(() => ready = true);

        Assert.Equal(["until@3:after", "while@3:after"], _log);
    }

    [Fact]
    public void ThreadPoolRoundTrip_ReturnsToMainThread()
    {
        int mainId = Environment.CurrentManagedThreadId;
        // Null means that the stage was not reached, which Assert.True rejects just as it does
        // false.
        bool? onPool = null, backOnMain = null, afterTaskOnMain = null;
        string backPhase = "", afterTaskPhase = "";

        async Task RoundTrip()
        {
            await FrameTask.SwitchToThreadPool();
            onPool = !FrameScheduler.IsMainThread && Environment.CurrentManagedThreadId != mainId;
            await FrameTask.SwitchToMainThread();
            backOnMain = FrameScheduler.IsMainThread;
            backPhase = Phase;
            await FrameTask.SwitchToMainThread(); // already there: continues at once
            // Awaiting a plain task captures the current SynchronizationContext. The continuation
            // comes back to the main thread because Frame installed the frame context there.
            await Task.Run(() => Thread.Sleep(5)); // an ordinary task resumes through the frame context
            afterTaskOnMain = Environment.CurrentManagedThreadId == mainId;
            afterTaskPhase = Phase;
        }

        Task? t = null;
        Frame(() => t = RoundTrip());
        // The pool work takes real time, so the number of frames needed is not fixed.
        FramesUntil(() => t!.IsCompleted);

        Assert.True(t!.IsCompletedSuccessfully, t.Exception?.ToString());
        Assert.True(onPool);
        Assert.True(backOnMain);
        Assert.True(afterTaskOnMain);
        Assert.Equal("after", backPhase);
        Assert.Equal("after", afterTaskPhase);
    }

    [Fact]
    public void Forget_FailedTask_IsLoggedAndLaterFramesRun()
    {
        async Task FailLater() { await FrameTask.NextFrame(); throw new InvalidOperationException("late failure"); }
        // Awaiting a completed task continues synchronously, so this task has already failed when
        // Forget receives it.
        async Task FailAtOnce() { await Task.CompletedTask; throw new ArgumentException("early failure"); }
        // An async void method has no task to observe. Its exception is posted to the
        // synchronization context that was current when it started, here the frame context.
        async void FailVoid() { await FrameTask.NextFrame(); throw new FormatException("void failure"); }
        int ticks = 0;
        // Started in frame 1, it ticks in frames 2 to 5, so a count of 4 shows that the failures
        // did not stop later continuations.
        async Task Ticker() { for (int i = 0; i < 4; i++) { await FrameTask.NextFrame(); ticks++; } }

        Frame(() => { FailLater().Forget(); FailAtOnce().Forget(); FailVoid(); Ticker().Forget(); });
        Frame();
        Frame();
        Frame();
        Frame();

        Assert.Equal(4, ticks);
        var errors = Log.Recent().Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        Assert.Contains(errors, m => m.StartsWith("Unobserved task error: ") && m.Contains("late failure"));
        Assert.Contains(errors, m => m.StartsWith("Unobserved task error: ") && m.Contains("early failure"));
        Assert.Contains(errors, m => m.StartsWith("Unobserved task error: ") && m.Contains("void failure"));
    }

    [Fact]
    public void UnobservedTaskException_IsLogged()
    {
        DropFailedTask();
        // The report comes from the finalizer of the dropped task, so a collection has to find the
        // task unreachable and its finalizer has to run. Up to three rounds are tried, as one may
        // not be enough.
        for (int i = 0; i < 3 && !Log.Contains("dropped failure"); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.True(Log.Contains("Unobserved task error: System.InvalidOperationException: dropped failure", LogLevel.Error));
    }

    /// <summary>
    /// Kept out of line so that no reference to the task lingers in the caller's stack frame and
    /// keeps it alive through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void DropFailedTask() => Task.FromException(new InvalidOperationException("dropped failure"));

    [Fact]
    public void AfterUpdate_RunsCoroutinesThenContinuationsThenDispatcher()
    {
        var owner = new object();
        System.Collections.IEnumerator Routine() { yield return null; Mark("coroutine"); }
        async Task Continuation() { await FrameTask.NextFrame(); Mark("continuation"); }

        Frame(() =>
        {
            CoroutineRunner.Start(owner, Routine());
            Continuation().Forget();
            // Queued from another thread, and re-queued from inside the step: the second waits a frame.
            var producer = new Thread(() => MainThreadDispatcher.Enqueue(() => { Mark("action"); MainThreadDispatcher.Enqueue(() => Mark("action-again")); }));
            producer.Start();
            // Joining guarantees that the action is queued before frame 1's after-update step,
            // which makes "action@1" certain.
            producer.Join();
        });
        Frame();
        Frame();

        // Frame 2 has all three kinds of work pending and so fixes their order: coroutine,
        // continuation, dispatcher action.
        Assert.Equal(["action@1:after", "coroutine@2:after", "continuation@2:after", "action-again@2:after"], _log);
    }
}

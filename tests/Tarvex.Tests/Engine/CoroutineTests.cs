/*
 * Checks in which frame and phase coroutines resume, and how they end by finishing, being stopped
 * or throwing. The fixture's Frame runs one frame, with an optional action in its update phase,
 * and routines log their progress with frame number and phase. Starting a routine runs it at once
 * up to its first yield; later steps come from the frame loop. Running routines are held in the
 * static CoroutineRunner, so the tests must not overlap with others that use it.
 */
using System.Collections;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

[Collection("Statics")]
public class CoroutineTests : FrameLoopFixture
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the log and the owner start fresh.
    /// </summary>
    readonly List<string> _log = [];
    readonly object _owner = new();

    /// <summary>
    /// Writes entries such as "null@2:after": the label, the frame count and the phase.
    /// </summary>
    void Mark(string what) => _log.Add($"{what}@{Time.FrameCount}:{Phase}");

    [Fact]
    public void Yields_ResumeInTheirFrames()
    {
        IEnumerator Routine()
        {
            Mark("first");
            yield return null;
            Mark("null");
            yield return new WaitForSeconds(0.2f);
            Mark("seconds");
            yield return new WaitForEndOfFrame();
            Mark("end");
            yield return new WaitForSecondsRealtime(0.1f);
            Mark("realtime");
        }

        Coroutine? c = null;
        Frame(() => { c = CoroutineRunner.Start(_owner, Routine()); Mark("started"); });
        for (int i = 0; i < 9; i++) Frame();

        Assert.True(c!.IsDone);
        // The 0.2 s wait begins in frame 2 and ends in frame 6. The end-of-frame wait finishes
        // within that same frame, and the real-time wait then runs until frame 8.
        Assert.Equal(["first@1:update", "started@1:update", "null@2:after", "seconds@6:after", "end@6:end", "realtime@8:after"], _log);
    }

    [Fact]
    public void NestedRoutinesAndHandles_AreWaitedFor()
    {
        var source = new TaskCompletionSource();
        IEnumerator Child(string name, int frames)
        {
            for (int i = 0; i < frames; i++) yield return null;
            Mark(name);
        }
        IEnumerator Parent()
        {
            yield return Child("nested", 2);          // the parent continues in the step the child ends
            Mark("after-nested");
            yield return CoroutineRunner.Start(_owner, Child("handle", 1));
            Mark("after-handle");
            yield return source.Task;
            Mark("after-task");
        }

        Frame(() => CoroutineRunner.Start(_owner, Parent()));
        Frame();
        Frame();
        Frame();
        // The task completes in the update phase of frame 5, early enough for the parent to go on
        // in that frame's after phase.
        Frame(() => source.SetResult());
        Frame();

        Assert.Equal(["nested@3:after", "after-nested@3:after", "handle@4:after", "after-handle@4:after", "after-task@5:after"], _log);
    }

    [Fact]
    public void StopAll_StopsOnlyThatOwner_AndStopEndsOne()
    {
        var other = new object();
        int mine = 0, theirs = 0, single = 0;
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }

        Coroutine? waiter = null;
        Frame(() =>
        {
            var a = CoroutineRunner.Start(_owner, Count(() => mine++));
            CoroutineRunner.Start(other, Count(() => theirs++));
            var s = CoroutineRunner.Start(other, Count(() => single++));
            waiter = CoroutineRunner.Start(other, WaitFor(a));
            CoroutineRunner.Stop(s);
        });
        Frame();
        // Called between frames 2 and 3, so the owner's counter stays at 2 while the other goes on
        // to 4.
        CoroutineRunner.StopAll(_owner);
        Frame();
        Frame();

        Assert.Equal(2, mine);
        Assert.Equal(4, theirs);
        // The one tick came from Start itself, before Stop was called in the same action.
        Assert.Equal(1, single);
        Assert.True(waiter!.IsDone); // a coroutine waiting on a stopped one goes on
        Assert.Contains("waited@3:after", _log);

        IEnumerator WaitFor(Coroutine c) { yield return c; Mark("waited"); }
    }

    [Fact]
    public void Exception_IsLoggedAndEndsOnlyThatCoroutine()
    {
        int ticks = 0;
        // One routine throws from its own body and the other from its wait condition; both paths
        // must be caught and logged.
        IEnumerator Faulty() { yield return null; throw new InvalidOperationException("routine broke"); }
        IEnumerator Faulty2() { yield return new WaitUntil(() => throw new ArgumentException("condition broke")); }
        IEnumerator Steady() { while (true) { ticks++; yield return new WaitWhile(() => false); } }

        Coroutine? bad = null, bad2 = null;
        Frame(() => { bad = CoroutineRunner.Start(_owner, Faulty()); bad2 = CoroutineRunner.Start(_owner, Faulty2()); CoroutineRunner.Start(_owner, Steady()); });
        Frame();
        Frame();

        Assert.True(bad!.IsDone && bad2!.IsDone);
        // One tick comes from Start and one from each of the three frames: a condition already met
        // lets the routine go on in its starting frame, unlike a yielded null.
        Assert.Equal(4, ticks);
        Assert.True(Log.Contains("routine broke", LogLevel.Error));
        Assert.True(Log.Contains("condition broke", LogLevel.Error));
        // The steady routine is the one left; a routine left running by another test would spoil
        // this count.
        Assert.Equal(1, CoroutineRunner.RunningCount);
    }
}

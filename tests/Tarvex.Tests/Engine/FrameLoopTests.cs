using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

[Collection("Statics")]
public class FrameLoopTests
{
    [Fact]
    public void WorkAwaitedUnderOneEngine_NeverResumesInTheNextOne()
    {
        var gate = new TaskCompletionSource();
        int resumedIn = 0;
        int engine = 1;
        async Task Wait()
        {
            await gate.Task;
            resumedIn = engine;
        }
        Task task;
        using (var first = new HeadlessEngine())
        {
            first.Frames(); // installs the loop's context
            task = Wait();
            first.Frames(2);
        }
        using (var second = new HeadlessEngine())
        {
            engine = 2;
            second.Frames();
            gate.SetResult();
            second.Frames(3);
            Assert.Equal(0, resumedIn);
            // Work awaited under this engine still resumes in it.
            var next = new TaskCompletionSource();
            bool resumed = false;
            async Task WaitNext() { await next.Task; resumed = true; }
            var t2 = WaitNext();
            next.SetResult();
            second.Frames(2);
            Assert.True(resumed);
        }
        Assert.False(task.IsCompleted);
    }

    [Fact]
    public void EndOfFrameContinuation_SeesThisFramesPicture()
    {
        using var eng = new HeadlessEngine();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = new Color(1, 0, 0, 1);
        Color32 seen = default;
        int frameSeen = -1;
        async Task ReadAtEnd()
        {
            await FrameTask.NextFrame();
            cam.BackgroundColor = new Color(0, 0, 1, 1);
            await FrameTask.EndOfFrame();
            var tex = new Texture2D(4, 4);
            tex.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
            seen = tex.GetPixels32()[0];
            frameSeen = Time.FrameCount;
        }
        eng.Frames(); // installs the loop's context
        var task = ReadAtEnd();
        // The routine runs on the frame loop alone: after three frames it has ended (no wait on the test thread, whose
        // continuations would be posted to the loop's context and never run).
        eng.Frames(3);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(new Color32(0, 0, 255, 255), seen); // the blue set in this frame, not last frame's red
        Assert.Equal(2, frameSeen);
    }

    sealed class Thrower : Behaviour
    {
        public int Updates;
        public override void Update() { Updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void FailingBehaviour_IsLogged_AndTheLoopGoesOn()
    {
        using var eng = new HeadlessEngine();
        Log.Clear();
        var t = new SceneObject("t").AddComponent<Thrower>();
        eng.Frames(3);
        Assert.Equal(3, t.Updates);
        Assert.True(Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void FixedSteps_FollowEngineTime_AtMostFivePerFrame()
    {
        using var eng = new HeadlessEngine(frameTime: 0.05f);
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        eng.Frames(4); // 0.2 s of engine time = 10 fixed steps of 0.02 s
        Assert.Equal(10, counter.Steps);
        Time.TestClockFrameTime = 0.3f;
        eng.Frames(); // 15 steps due, capped at 5
        Assert.Equal(15, counter.Steps);
    }

    sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public override void FixedUpdate() => Steps++;
    }
}

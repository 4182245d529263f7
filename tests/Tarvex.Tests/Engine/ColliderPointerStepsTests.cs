/*
 * Drives a headless engine with simulated pointer input and checks which pointer steps reach
 * behaviours on a collider's object and on its parent. A scene helper puts a trigger box in front
 * of the main camera, and logging behaviours record the calls in order. Input is queued first and
 * takes effect when frames are run, so a test moves or presses, runs frames and then reads the
 * log. The last test counts picks through a static counter, comparing it with a value read just
 * before.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>Enter, exit, press, drag, release and release-over steps from the frame's one pointer pick.</summary>
[Collection("Statics")]
public class ColliderPointerStepsTests
{
    /// <summary>
    /// Logs the steps in call order, so the tests can check order as well as presence.
    /// </summary>
    sealed class StepLog : Behaviour, IColliderPointerSteps
    {
        public readonly List<string> Calls = new();
        public void OnColliderPointerEnter() => Calls.Add("enter");
        public void OnColliderPointerExit() => Calls.Add("exit");
        public void OnColliderPointerPress() => Calls.Add("press");
        public void OnColliderPointerDrag() => Calls.Add("drag");
        public void OnColliderPointerRelease() => Calls.Add("release");
        public void OnColliderPointerReleaseOver() => Calls.Add("over");
        /// <summary>
        /// Hands over a copy and empties the log, so an assertion sees just the steps since the
        /// previous call.
        /// </summary>
        public List<string> Take() { var c = Calls.ToList(); Calls.Clear(); return c; }
    }

    // Only the steps it needs; the others keep their empty bodies.
    sealed class EnterOnly : Behaviour, IColliderPointerSteps
    {
        public int Enters;
        public void OnColliderPointerEnter() => Enters++;
    }

    /// <summary>
    /// The centre point lies over the box in the scene below; the off point misses it.
    /// </summary>
    const float CentreX = 640, CentreY = 400, OffX = 20, OffY = 20;

    /// <summary>
    /// The camera must carry the MainCamera tag and the box stands 5 units along z from it. The
    /// collider sits on the child, so steps seen by the parent must have been passed up.
    /// </summary>
    static (SceneObject Parent, SceneObject Box) TriggerBoxScene()
    {
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var parent = new SceneObject("Holder");
        var box = new SceneObject("Box");
        box.Transform.SetParent(parent.Transform, false);
        box.AddComponent<BoxCollider>().IsTrigger = true;
        box.Transform.Position = new Vector3(0, 0, 5);
        return (parent, box);
    }

    [Fact]
    public void TriggerBox_GetsEveryStep_OnItselfAndItsParent()
    {
        using var eng = new HeadlessEngine(frameTime: 0.1f);
        var (parent, box) = TriggerBoxScene();
        var own = box.AddComponent<StepLog>();
        var up = parent.AddComponent<StepLog>();
        eng.Input.MoveTo(OffX, OffY);
        eng.Frames();
        Assert.Empty(own.Take());

        eng.Input.MoveTo(CentreX, CentreY);
        // Two frames over the box still give one enter: staying there does not repeat it.
        eng.Frames(2);
        Assert.Equal(["enter"], own.Take());
        Assert.Equal(["enter"], up.Take());

        eng.Input.Press(0);
        eng.Frames();
        Assert.Equal(["press"], own.Take());
        // The pointer has not moved; holding the button for another frame is enough for a drag.
        eng.Frames();
        Assert.Equal(["drag"], own.Take());
        eng.Input.MoveTo(OffX, OffY);
        eng.Frames();
        // The pressed box keeps getting drags after the pointer has left it, with the exit coming
        // first.
        Assert.Equal(["exit", "drag"], own.Take());
        // Released away from the box: a release, not one over it.
        eng.Input.Release(0);
        eng.Frames();
        Assert.Equal(["release"], own.Take());

        eng.Input.MoveTo(CentreX, CentreY).Press(0);
        eng.Frames();
        eng.Input.Release(0);
        eng.Frames();
        Assert.Equal(["enter", "press", "release", "over"], own.Take());
        // A press and release inside one frame is a release over the same collider too.
        eng.Input.Tap(0);
        eng.Frames();
        Assert.Equal(["press", "release", "over"], own.Take());
        // The parent's log was last emptied after its first enter, so it holds the whole sequence
        // the box received piece by piece.
        Assert.Equal(["press", "drag", "exit", "drag", "release", "enter", "press", "release", "over", "press", "release", "over"], up.Take());

        // Pressed away, released over it: neither press nor release belongs to the box.
        eng.Input.MoveTo(OffX, OffY).Press(0);
        eng.Frames();
        eng.Input.MoveTo(CentreX, CentreY).Release(0);
        eng.Frames();
        // Both moves still count as hovering, hence the exit and enter without any press or
        // release.
        Assert.Equal(["exit", "enter"], own.Take());
    }

    [Fact]
    public void PointerOverUi_PicksNothing_AndLeavesTheBox()
    {
        using var eng = new HeadlessEngine(frameTime: 0.1f);
        var (_, box) = TriggerBoxScene();
        var own = box.AddComponent<StepLog>();
        eng.Input.MoveTo(CentreX, CentreY);
        eng.Frames();
        Assert.Equal(["enter"], own.Take());

        var canvas = new Canvas();
        // The button covers 50 pixels to each side of the pointer, which itself stays still; the
        // exit comes from the UI alone.
        canvas.Add(new Button()).PlaceTopLeft(CentreX - 50, CentreY - 50, 100, 100);
        eng.Frames();
        Assert.Equal(["exit"], own.Take());
        eng.Input.Tap(0);
        eng.Frames(2);
        Assert.Empty(own.Take());
    }

    [Fact]
    public void Pick_RunsOncePerFrame_OnlyWhileAStepBehaviourIsActive()
    {
        using var eng = new HeadlessEngine(frameTime: 0.1f);
        var (_, box) = TriggerBoxScene();
        eng.Input.MoveTo(CentreX, CentreY);
        eng.Frames();
        // The counter is static and keeps running, so differences are compared, not totals.
        int before = Physics.PointerPickCount;
        eng.Frames(3);
        Assert.Equal(before, Physics.PointerPickCount);

        var enter = box.AddComponent<EnterOnly>();
        Physics.WatchHover(true);
        before = Physics.PointerPickCount;
        eng.Input.Tap(0);
        eng.Frames(4);
        // Hover, press and the steps share the frame's pick.
        Assert.Equal(before + 4, Physics.PointerPickCount);
        Assert.Equal(1, enter.Enters);
        // Hover watching is switched off so that the counts below depend on the step behaviour
        // alone.
        Physics.WatchHover(false);

        enter.Enabled = false;
        // One frame passes before the count is read again, which keeps the frame of the change out
        // of the comparison.
        eng.Frames();
        before = Physics.PointerPickCount;
        eng.Frames(3);
        Assert.Equal(before, Physics.PointerPickCount);
        enter.Enabled = true;
        eng.Frames(2);
        Assert.Equal(before + 2, Physics.PointerPickCount);
        SceneObject.Destroy(box);
        eng.Frames();
        before = Physics.PointerPickCount;
        eng.Frames(2);
        Assert.Equal(before, Physics.PointerPickCount);
    }
}

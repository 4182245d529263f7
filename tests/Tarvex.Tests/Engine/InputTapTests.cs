/*
 * Checks that a press and release scripted before the same frame are both seen, although the
 * button or key is up again when the frame ends. The first test follows a mouse tap into a UI
 * button, a collider's pointer callbacks and the GUI event list; the second repeats a tapped key
 * combination. State is scripted on eng.Input, made current by Frames and read from the static
 * Input class, hence the "Statics" collection.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>Presses and releases within one frame (a quick click during a slow frame, a key tap sent at once).</summary>
[Collection("Statics")]
public class InputTapTests
{
    /// <summary>
    /// Records the pointer callbacks in call order, so a test can compare the whole sequence and
    /// notice an extra or missing call.
    /// </summary>
    sealed class PointerLog : Behaviour, IColliderPointerHandler
    {
        public readonly List<string> Calls = new();
        public void OnPointerPress() => Calls.Add("press");
        public void OnPointerDrag() => Calls.Add("drag");
        public void OnPointerRelease() => Calls.Add("release");
    }

    [Fact]
    public void OneFrameTap_ReachesUiButtonsPointerCallbacksAndGuiEvents()
    {
        using var eng = new HeadlessEngine(frameTime: 0.1f);
        var canvas = new Canvas();
        var button = canvas.Add(new Button()).PlaceTopLeft(0, 0, 200, 100);
        int clicks = 0;
        button.OnClick += () => clicks++;
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var box = new SceneObject("Box");
        box.AddComponent<BoxCollider>();
        // Five units along +Z from the camera, which stays at its default pose, so a ray through
        // the screen centre meets the collider.
        box.Transform.Position = new Vector3(0, 0, 5);
        var log = box.AddComponent<PointerLog>();
        eng.Frames();

        eng.Input.MoveTo(UIDriverCenter(button)).Tap(0);
        eng.Frames();
        Assert.Equal(1, clicks);
        var ev = Input.FrameEvents.Where(e => e.Type is GuiEventType.MouseDown or GuiEventType.MouseUp).Select(e => e.Type);
        Assert.Equal([GuiEventType.MouseDown, GuiEventType.MouseUp], ev);
        // Both edges are true in the same frame while the held state is false: code that polls
        // GetMouseButton alone would miss the tap.
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        eng.Frames();
        Assert.False(Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0));

        // The screen centre looks at the box.
        eng.Input.MoveTo(640, 400).Tap(0);
        eng.Frames();
        // The list is not cleared after the first tap, so exact equality also shows that the tap
        // on the button called nothing here and that a tap gives no drag.
        Assert.Equal(["press", "release"], log.Calls);
        Assert.Equal(1, clicks);

        // A button held across the frame that came up and went down again releases before it presses.
        eng.Input.Press(0);
        eng.Frames();
        eng.Input.Tap(0);
        eng.Frames();
        Assert.Equal([GuiEventType.MouseUp, GuiEventType.MouseDown], Input.FrameEvents.Where(e => e.Type is GuiEventType.MouseDown or GuiEventType.MouseUp).Select(e => e.Type));
    }

    [Fact]
    public void KeyTaps_InOneFrame_GiveKeyDownWithTheirModifiers_EveryTime()
    {
        using var eng = new HeadlessEngine(frameTime: 0.1f);
        eng.Frames();
        int seen = 0;
        for (int i = 0; i < 6; i++)
        {
            // Both keys are up again before the frame runs, so the modifier must be kept for the
            // frame in which the Y press is reported.
            eng.Input.KeyTap(KeyCode.LeftControl).KeyTap(KeyCode.Y);
            eng.Frames();
            if (Input.GetKeyDown(KeyCode.Y) && Input.Control && !Input.GetKey(KeyCode.Y)) seen++;
            var down = Input.FrameEvents.Single(e => e.Type == GuiEventType.KeyDown && e.KeyCode == KeyCode.Y);
            Assert.True(down.Control);
            Assert.Contains(Input.FrameEvents, e => e.Type == GuiEventType.KeyUp && e.KeyCode == KeyCode.Y);
            // An empty frame ends the key-down edge, so the next round has to report a new press
            // and cannot pass on the old one.
            eng.Frames();
            Assert.False(Input.GetKeyDown(KeyCode.Y));
        }
        Assert.Equal(6, seen);
    }

    static Vector2 UIDriverCenter(UIElement e) => e.GetScreenRect().Center;
}

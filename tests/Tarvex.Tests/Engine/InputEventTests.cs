/*
 * Drives the mouse and keyboard through a HeadlessEngine and checks what the static Input class
 * shows for a frame. A test scripts a state on eng.Input, runs Frames, and then reads Input, so
 * the assertions see the last frame that ran. As Input is shared by the whole process, the class
 * belongs to the "Statics" collection, whose classes xUnit does not run in parallel with one
 * another.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

[Collection("Statics")]
public class InputEventTests
{
    [Fact]
    public void SeveralGuiEventsInOneFrame_WithClickCounts()
    {
        // Both arguments enter the expectations: two frames of 0.05 s lie between the presses of
        // the double click, and GUI y counts down from the height of 800.
        using var eng = new HeadlessEngine(frameTime: 0.05f, height: 800);
        eng.Input.MoveTo(100, 700);
        eng.Frames();
        // Press and release within one frame's worth of scripted state changes: down this frame, up the next.
        eng.Input.MoveTo(110, 700).Press(0);
        eng.Frames();
        var down = Input.FrameEvents.Where(e => e.Type == GuiEventType.MouseDown).ToArray();
        var move = Input.FrameEvents.Where(e => e.Type == GuiEventType.MouseMove).ToArray();
        Assert.Single(down);
        Assert.Single(move);
        Assert.Equal(1, down[0].ClickCount);
        Assert.Equal(new Vector2(110, 100), down[0].MousePosition); // GUI y = 800 - 700

        eng.Input.Release(0);
        eng.Frames();
        eng.Input.Press(0).KeyDown(KeyCode.LeftShift).Type("ab");
        eng.Frames(); // second press 0.1 s later at the same place
        var second = Input.FrameEvents.Single(e => e.Type == GuiEventType.MouseDown);
        Assert.Equal(2, second.ClickCount);
        Assert.True(second.Shift);
        // Typed text arrives as events with Character set; dropping those with '\0' and joining
        // the rest in order gives the string back.
        Assert.Equal("ab", new string(Input.FrameEvents.Where(e => e.Character != '\0').Select(e => e.Character).ToArray()));
        Assert.Contains(Input.FrameEvents, e => e.Type == GuiEventType.KeyDown && e.KeyCode == KeyCode.LeftShift);

        eng.Input.Release(0);
        eng.Frames(20); // 1 s later a press counts as a first click again
        eng.Input.Press(0);
        eng.Frames();
        Assert.Equal(1, Input.FrameEvents.Single(e => e.Type == GuiEventType.MouseDown).ClickCount);
    }

    [Fact]
    public void Axes_ScalePixelsAndNotchesByATenth_AndTouchIsEmulated()
    {
        using var eng = new HeadlessEngine();
        eng.Input.MoveTo(100, 100);
        eng.Frames();
        // From (100, 100) this is 30 px right and 20 px down, so a tenth gives 3 and -2, and two
        // notches give 0.2.
        eng.Input.MoveTo(130, 80).Scroll(2).Press(0);
        eng.Frames();
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-2f, Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.2f, Input.GetAxis("Mouse ScrollWheel"), 4);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        // A frame without new input clears the scroll and the button-down edge but keeps the held
        // state, so the emulated touch goes from Began to Stationary.
        eng.Frames();
        Assert.Equal(0f, Input.GetAxis("Mouse ScrollWheel"));
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        eng.Input.Release(0);
        eng.Frames();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
    }

    [Fact]
    public void ShortcutKeys_AreSilentWhileKeyboardIsCaptured()
    {
        using var eng = new HeadlessEngine();
        eng.Input.KeyDown(KeyCode.Z);
        eng.Frames();
        Assert.True(Input.GetShortcutKeyDown(KeyCode.Z));
        // No frame runs after this, so the key press is still current and the two queries differ
        // by the flag alone.
        Input.KeyboardCapturedByUI = true; // as a focused text field sets it
        Assert.True(Input.GetKeyDown(KeyCode.Z));
        Assert.False(Input.GetShortcutKeyDown(KeyCode.Z));
    }
}

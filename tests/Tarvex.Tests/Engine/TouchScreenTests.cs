using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>The touch screen of the input snapshot (none on the desktop), scripted fingers and the two-finger gesture detector.</summary>
[Collection("Statics")]
public class TouchScreenTests
{
    [Fact]
    public void Desktop_HasNoTouchScreen_AndTheMouseStillEmulatesOneTouch()
    {
        using var e = new HeadlessEngine();
        e.Input.MoveTo(100, 100).Press(0);
        e.Frames();
        Assert.Null(Input.TouchScreen);
        Assert.Null(TouchScreen.Current);
        Assert.False(Input.TouchSupported);
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        TouchGestures.Evaluate();
        Assert.Equal(0f, TouchGestures.PinchDelta);
        Assert.Equal(0f, TouchGestures.TurnDelta);
    }

    [Fact]
    public void ScriptedFingers_BeginMoveStayAndEnd_InTheirOrder_AndReplaceTheEmulatedTouch()
    {
        using var e = new HeadlessEngine();
        e.Input.TouchScreen();
        e.Frames();
        Assert.NotNull(Input.TouchScreen);
        Assert.True(Input.TouchSupported);
        Assert.Equal(0, Input.TouchCount);

        // The mouse no longer makes a touch once there is a touch screen.
        e.Input.Finger(7, 100, 200).Finger(3, 300, 200).MoveTo(50, 50).Press(0);
        e.Frames();
        var t = Input.TouchScreen!.Touches;
        Assert.Equal([7, 3], t.Select(x => x.FingerId));
        Assert.All(t, x => Assert.Equal(TouchPhase.Began, x.Phase));
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(3, Input.GetTouch(1).FingerId);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(2));

        e.Input.Finger(7, 110, 195);
        e.Frames();
        t = Input.TouchScreen!.Touches;
        Assert.Equal((TouchPhase.Moved, new Vector2(10, -5)), (t[0].Phase, t[0].DeltaPosition));
        Assert.Equal((TouchPhase.Stationary, Vector2.Zero), (t[1].Phase, t[1].DeltaPosition));

        // A lifted finger shows as ended for one frame, after the ones still down, then it is gone.
        e.Input.Lift(7);
        e.Frames();
        t = Input.TouchScreen!.Touches;
        Assert.Equal([(3, TouchPhase.Stationary), (7, TouchPhase.Ended)], t.Select(x => (x.FingerId, x.Phase)));
        Assert.Equal(new Vector2(110, 195), t[1].Position);
        Assert.False(t[1].IsInProgress);
        e.Frames();
        Assert.Equal([3], Input.TouchScreen!.Touches.Select(x => x.FingerId));

        // The same id put down again is a new touch.
        e.Input.Finger(7, 400, 400);
        e.Frames();
        Assert.Equal(TouchPhase.Began, Input.TouchScreen!.Touches.Single(x => x.FingerId == 7).Phase);
    }

    static Vector2 Turned(Vector2 centre, float radius, float degrees) =>
        centre + radius * new Vector2(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f));

    public static TheoryData<string, float, float, float, float, float, float> Gestures => new()
    {
        // case, finger 1 moves to (x, y) with finger 0 at (500, 400) and finger 1 from (600, 400); finger 0 moves by (dx, dy); pinch, turn
        { "spread by 10 px", 610, 400, 0, 0, 10, 0 },
        { "together by 20 px", 580, 400, 0, 0, -20, 0 },
        { "a change of 0.9 px is no pinch", 600.9f, 400, 0, 0, 0, 0 },
        { "a change of exactly 1 px counts", 601, 400, 0, 0, 1, 0 },
        { "both move alike: no gesture", 620, 410, 20, 10, 0, 0 },
        { "turned 10 degrees anticlockwise", Turned(new(500, 400), 100, 10).X, Turned(new(500, 400), 100, 10).Y, 0, 0, 0, 10 },
        { "turned 12 degrees clockwise", Turned(new(500, 400), 100, -12).X, Turned(new(500, 400), 100, -12).Y, 0, 0, 0, -12 },
        { "a turn of 0.4 degrees is none", Turned(new(500, 400), 100, 0.4f).X, Turned(new(500, 400), 100, 0.4f).Y, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void GestureDetector_PinchInPixelsAndTurnInDegrees_BelowTheThresholdsZero(string name, float x1, float y1, float dx0, float dy0, float pinch, float turn)
    {
        using var e = new HeadlessEngine();
        e.Input.Finger(0, 500, 400).Finger(1, 600, 400);
        e.Frames();
        e.Input.Finger(0, 500 + dx0, 400 + dy0).Finger(1, x1, y1);
        e.Frames();
        TouchGestures.Evaluate();
        Assert.True(MathF.Abs(pinch - TouchGestures.PinchDelta) < 1e-3f, $"{name}: pinch {TouchGestures.PinchDelta}");
        Assert.True(MathF.Abs(turn - TouchGestures.TurnDelta) < 1e-3f, $"{name}: turn {TouchGestures.TurnDelta}");
        // Once the fingers rest the next frame reads nothing.
        e.Frames();
        TouchGestures.Evaluate();
        Assert.Equal((0f, 0f), (TouchGestures.PinchDelta, TouchGestures.TurnDelta));
    }

    [Fact]
    public void GestureDetector_NeedsTwoFingers_AndTurnsAcrossTheHalfCircle()
    {
        using var e = new HeadlessEngine();
        e.Input.Finger(0, 500, 400);
        e.Frames();
        e.Input.Finger(0, 560, 400);
        e.Frames();
        TouchGestures.Evaluate();
        Assert.Equal((0f, 0f), (TouchGestures.PinchDelta, TouchGestures.TurnDelta));

        // The line from finger 0 to finger 1 at 179 degrees turning to -179: a turn of 2 degrees, not -358.
        e.Input.Finger(0, 500, 400).Finger(1, Turned(new(500, 400), 100, 179).X, Turned(new(500, 400), 100, 179).Y);
        e.Frames();
        e.Input.Finger(1, Turned(new(500, 400), 100, -179).X, Turned(new(500, 400), 100, -179).Y);
        e.Frames();
        TouchGestures.Evaluate();
        Assert.Equal(2f, TouchGestures.TurnDelta, 2);
    }
}

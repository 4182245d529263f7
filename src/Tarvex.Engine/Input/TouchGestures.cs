using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// The two-finger gesture detector: evaluated once per frame over the touch screen's first two touches in progress,
/// it gives the change since the last frame of the distance between the fingers (<see cref="PinchDelta"/>, pixels,
/// positive when they spread) and of the angle of the line through them (<see cref="TurnDelta"/>, degrees,
/// anticlockwise on the screen positive). A change below <see cref="MinPinchPixels"/> or <see cref="MinTurnDegrees"/>
/// reads 0, as do both without two fingers or when neither moved.
/// </summary>
public static class TouchGestures
{
    public const float MinPinchPixels = 1f, MinTurnDegrees = 0.5f;

    public static float PinchDelta { get; private set; }
    public static float TurnDelta { get; private set; }

    static int _frame = -1;

    /// <summary>Reads this frame's touches; later calls in the same frame keep the first reading.</summary>
    public static void Evaluate()
    {
        if (_frame == Time.FrameCount) return;
        _frame = Time.FrameCount;
        PinchDelta = TurnDelta = 0f;
        if (Input.TouchScreen is not { } screen) return;
        Touch a = default, b = default;
        int n = 0;
        foreach (var t in screen.Touches)
        {
            if (!t.IsInProgress) continue;
            if (n == 0) a = t; else b = t;
            if (++n == 2) break;
        }
        if (n < 2 || (a.Phase != TouchPhase.Moved && b.Phase != TouchPhase.Moved)) return;
        Vector2 pa = a.Position - a.DeltaPosition, pb = b.Position - b.DeltaPosition;
        float pinch = DistanceChange(a, b);
        float turn = DeltaAngle(Angle(pa, pb), Angle(a.Position, b.Position));
        if (MathF.Abs(pinch) >= MinPinchPixels) PinchDelta = pinch;
        if (MathF.Abs(turn) >= MinTurnDegrees) TurnDelta = turn;
    }

    /// <summary>How much farther apart <paramref name="a"/> and <paramref name="b"/> are than before their last movement, pixels.</summary>
    public static float DistanceChange(in Touch a, in Touch b) =>
        Vector2.Distance(a.Position, b.Position) - Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);

    static float Angle(Vector2 from, Vector2 to) => MathF.Atan2(to.Y - from.Y, to.X - from.X) * (180f / MathF.PI);

    // The shortest signed turn from a to b, in −180..180.
    static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    internal static void Reset() { _frame = -1; PinchDelta = TurnDelta = 0f; }
}

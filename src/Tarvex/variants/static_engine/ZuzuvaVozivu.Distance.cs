using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The static engine's brush distance and screen-constant handle size.
public partial class ZuzuvaVozivu
{
    /// <summary>Brush distance between two points of one space by <see cref="bshape"/> (0 to 4 as the live shapes, any
    /// other value Euclidean).</summary>
    public static float GetStroke(Vector3 vpos, Vector3 hitpos) => BrushMath.Stroke(vpos, hitpos, LiveShape(bshape));

    internal static SculptEngine.BrushShape LiveShape(BrushShape s) =>
        s is >= BrushShape.Normal and <= BrushShape.HardSpike ? (SculptEngine.BrushShape)(int)s : SculptEngine.BrushShape.Normal;

    /// <summary>World length spanning 80 pixels at <paramref name="position"/> (world) for the camera rendering now; 20
    /// outside a render.</summary>
    public static float GetHandleSize(Vector3 position) => SculptEngine.HandleSize(Camera.Current, position);
}

public partial class SculptEngine
{
    /// <summary>World length spanning 80 pixels of <paramref name="cam"/> at the depth of the world point
    /// <paramref name="world"/>; 20 without a camera. The pixel length is clamped at 0.0001, so at most 800,000.</summary>
    internal static float HandleSize(Camera? cam, Vector3 world)
    {
        if (cam == null) return 20f;
        var c = cam.Transform.Position;
        var f = cam.Transform.Forward;
        float z = Vector3.Dot(world - c, f);
        var a = cam.WorldToScreenPoint(c + f * z);
        var b = cam.WorldToScreenPoint(c + cam.Transform.TransformDirection(new Vector3(1, 0, z)));
        return 80f / MathF.Max(Vector3.Distance(a, b), 0.0001f);
    }
}

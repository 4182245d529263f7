using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

public partial class PaintVerts
{
    /// <summary>Distance measure of the brush shape <see cref="bshape"/> between a vertex and a centre (any one space).</summary>
    public static float GetStroke(Vector3 vertex, Vector3 centre) => GetStroke(vertex, centre, bshape);

    /// <summary>Distance measure of brush shape <paramref name="shape"/>; safe on any thread.</summary>
    public static float GetStroke(Vector3 vertex, Vector3 centre, BrushShape shape)
    {
        var d = Vector3.Abs(centre - vertex);
        return shape switch
        {
            BrushShape.SoftSolid => MathF.Pow(d.X * d.X * d.X + d.Y * d.Y * d.Y + d.Z * d.Z * d.Z, 0.333f),
            BrushShape.HardSolid => MathF.Pow(MathF.Pow(d.X, 5) + MathF.Pow(d.Y, 5) + MathF.Pow(d.Z, 5), 0.2f),
            BrushShape.SoftSpike => d.X + d.Y + d.Z,
            BrushShape.HardSpike => Sq(MathF.Sqrt(d.X) + MathF.Sqrt(d.Y) + MathF.Sqrt(d.Z)),
            _ => d.Length(),
        };
        static float Sq(float x) => x * x;
    }

    /// <summary>Sizes the edit handle for the brush radius: <see cref="handleradius"/> = radius × (cameradist × radius);
    /// the handle (when the scene has one) sits at <see cref="handleposition"/> in the active object's space, scaled to twice that.</summary>
    public static void AdjustSize()
    {
        handleradius = radius * (cameradist * radius);
        if (handleObject is not { IsDestroyed: false } handle) return;
        if (plane is { IsDestroyed: false } p) handle.Transform.Position = p.Transform.TransformPoint(handleposition);
        handle.Transform.LocalScale = new Vector3(2f * handleradius);
    }
}

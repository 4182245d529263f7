using System.Numerics;

namespace Tarvex;

/// <summary>Rotates every position by <see cref="Degrees"/> about <see cref="Axis"/> through <see cref="Pivot"/>, in place
/// (for a unit coordinate axis this is the Euler rotation Axis × Degrees of the engine's convention).</summary>
public struct RotateAllJob
{
    public Vector3[] Positions;
    public Vector3 Axis, Pivot;
    public float Degrees;

    public readonly void Execute()
    {
        if (Axis.LengthSquared() == 0) return;
        var rot = Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(Axis), Degrees * MathF.PI / 180f);
        for (int i = 0; i < Positions.Length; i++) Positions[i] = Vector3.Transform(Positions[i] - Pivot, rot) + Pivot;
    }
}

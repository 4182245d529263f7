using System.Numerics;

namespace Tarvex;

/// <summary>Rotates every position by <see cref="Degrees"/> about <see cref="Axis"/> through <see cref="Pivot"/>
/// (Euler angles Axis × Degrees, the engine's convention), in place.</summary>
public struct RotateAllJob
{
    public Vector3[] Positions;
    public Vector3 Axis, Pivot;
    public float Degrees;

    public readonly void Execute()
    {
        var a = Axis * Degrees;
        var rot = Matrix4x4.CreateFromQuaternion(Tarvex.Engine.Rotation.Euler(a.X, a.Y, a.Z));
        for (int i = 0; i < Positions.Length; i++) Positions[i] = Vector3.Transform(Positions[i] - Pivot, rot) + Pivot;
    }
}

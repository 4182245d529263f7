using System.Numerics;

namespace Tarvex;

/// <summary>How <see cref="HeldVertsJob"/> changes each visited vertex v (a = Axis, c = Centre).</summary>
public enum HeldVertsOp
{
    /// <summary>v + a.</summary>
    Move,
    /// <summary>v + a ⊙ (v − c).</summary>
    Scale,
    /// <summary>R(a)·(v − c) + c, a = Euler degrees.</summary>
    Rotate,
    /// <summary>(v − c) + c.</summary>
    RotateReset,
    /// <summary>Per axis k with a.k ≠ 0: v.k + a.k × (v.k − c.k); other axes unchanged.</summary>
    ScaleAxes,
    /// <summary>v ⊙ a.</summary>
    LossyScale,
    /// <summary>The turn by Degrees about the direction of a through c (nothing for a zero a); for a coordinate axis a this
    /// is the Euler rotation a × Degrees.</summary>
    RotateAxis,
}

/// <summary>The transform kernel of the per-object kernels: changes the vertices listed in Held (in list order, an index
/// listed twice visited twice, indices outside the array skipped), or every vertex when Held is null, in place in
/// Positions (object space).</summary>
public struct HeldVertsJob
{
    public Vector3[] Positions;
    public int[]? Held;
    public Vector3 Axis, Centre;
    public float Degrees;
    public HeldVertsOp Op;

    public readonly void Execute()
    {
        var rot = Op switch
        {
            HeldVertsOp.Rotate => Matrix4x4.CreateFromQuaternion(Tarvex.Engine.Rotation.Euler(Axis.X, Axis.Y, Axis.Z)),
            HeldVertsOp.RotateAxis when Axis.LengthSquared() > 0f =>
                Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(Axis), Degrees * MathF.PI / 180f),
            _ => Matrix4x4.Identity,
        };
        if (Held == null)
        {
            for (int i = 0; i < Positions.Length; i++) Positions[i] = Change(Positions[i], rot);
            return;
        }
        foreach (int i in Held)
        {
            if ((uint)i >= (uint)Positions.Length) continue;
            Positions[i] = Change(Positions[i], rot);
        }
    }

    readonly Vector3 Change(Vector3 v, Matrix4x4 rot) => Op switch
    {
        HeldVertsOp.Move => v + Axis,
        HeldVertsOp.Scale => v + Axis * (v - Centre),
        HeldVertsOp.Rotate or HeldVertsOp.RotateAxis => Vector3.Transform(v - Centre, rot) + Centre,
        HeldVertsOp.RotateReset => v - Centre + Centre,
        HeldVertsOp.ScaleAxes => new Vector3(
            Axis.X != 0f ? v.X + Axis.X * (v.X - Centre.X) : v.X,
            Axis.Y != 0f ? v.Y + Axis.Y * (v.Y - Centre.Y) : v.Y,
            Axis.Z != 0f ? v.Z + Axis.Z * (v.Z - Centre.Z) : v.Z),
        _ => v * Axis,
    };
}

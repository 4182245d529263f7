using System.Numerics;

namespace Tarvex;

/// <summary>How <see cref="HeldVertsJob"/> changes each held vertex.</summary>
public enum HeldVertsOp { Move, Scale, Rotate }

/// <summary>Moves (v + a), scales (v + a ⊙ (v − c)) or rotates (R(a)·(v − c) + c, a = Euler degrees) the vertices listed
/// in Held, in place in Positions (object space).</summary>
public struct HeldVertsJob
{
    public Vector3[] Positions;
    public int[] Held;
    public Vector3 Axis, Centre;
    public HeldVertsOp Op;

    public readonly void Execute()
    {
        var rot = Op == HeldVertsOp.Rotate ? Matrix4x4.CreateFromQuaternion(Tarvex.Engine.Rotation.Euler(Axis.X, Axis.Y, Axis.Z)) : Matrix4x4.Identity;
        foreach (int i in Held)
        {
            if ((uint)i >= (uint)Positions.Length) continue;
            var v = Positions[i];
            Positions[i] = Op switch
            {
                HeldVertsOp.Move => v + Axis,
                HeldVertsOp.Scale => v + Axis * (v - Centre),
                _ => Vector3.Transform(v - Centre, rot) + Centre,
            };
        }
    }
}

using System.Numerics;

namespace Tarvex;

/// <summary>
/// Grab: moves the vertices near <see cref="Centre"/> (world) by <see cref="Delta"/> (object space) × pull × falloff × m.
/// Buffers: Positions (changed in place), Uv4 (x = mask), Brushed (set in place).
/// </summary>
public struct GrabJob
{
    public Vector3[] Positions;
    public Vector2[] Uv4;
    public bool[] Brushed;
    public Vector3 Delta, Centre, MirrorCentre;
    public float Radius, Pull, Micro, MaskThreshold;
    public int MirrorMode;
    public bool Mirrored, Squared;
    /// <summary>The direct side is applied before the mirrored one (both measured from the unmoved position).</summary>
    public bool DirectFirst;
    public PaintVerts.BrushShape Shape;
    public Matrix4x4 Placement;

    /// <summary>One sweep; true when a vertex was moved by the direct pass.</summary>
    public readonly bool Execute()
    {
        bool dragged = false;
        for (int i = 0; i < Positions.Length; i++)
        {
            if (!KernelMath.Free(Uv4, i, MaskThreshold)) continue;
            var world = Vector3.Transform(Positions[i], Placement);
            if (!DirectFirst) MirrorSide(i, world);
            if (KernelMath.InRange(KernelMath.Measure(world, Centre, Squared, Shape), Radius, Squared, out float w))
            {
                Positions[i] += Delta * Pull * w * Micro;
                Brushed[i] = true;
                dragged = true;
            }
            if (DirectFirst) MirrorSide(i, world);
        }
        return dragged;
    }

    readonly void MirrorSide(int i, Vector3 world)
    {
        if (!Mirrored || !KernelMath.InRange(KernelMath.Measure(world, MirrorCentre, Squared, Shape), Radius, Squared, out float w2)) return;
        Positions[i] += KernelMath.Mirror(Delta * Pull * w2 * Micro, MirrorMode);
        Brushed[i] = true;
    }
}

using System.Numerics;

namespace Tarvex;

/// <summary>Flags the free vertices within <see cref="Radius"/> of <see cref="Centre"/> (object space), and of its
/// mirror while <see cref="Mirrored"/>. Buffers: Positions (read), Uv4 (x = mask), Brushed (set in place).</summary>
public struct GrabFlagJob
{
    public Vector3[] Positions;
    public Vector2[] Uv4;
    public bool[] Brushed;
    public Vector3 Centre;
    public float Radius, MaskThreshold;
    public int MirrorMode;
    public bool Mirrored;

    public readonly void Execute()
    {
        var s = KernelMath.Mirror(Centre, MirrorMode);
        float r2 = Radius * Radius;
        for (int i = 0; i < Positions.Length; i++)
        {
            if (!KernelMath.Free(Uv4, i, MaskThreshold)) continue;
            if (Vector3.DistanceSquared(Positions[i], Centre) <= r2 || (Mirrored && Vector3.DistanceSquared(Positions[i], s) <= r2))
                Brushed[i] = true;
        }
    }
}

using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Frees every vertex whose mask value is at most <see cref="Threshold"/>: mask 1, colour white.
/// Buffers: Uv4 (x = mask, 1 = free) and Colors, one per vertex, changed in place.</summary>
public struct ClearMaskJob
{
    public Vector2[] Uv4;
    public Color[] Colors;
    public float Threshold;

    public readonly void Execute()
    {
        for (int i = 0; i < Uv4.Length; i++)
        {
            if (Uv4[i].X > Threshold) continue;
            Uv4[i].X = 1f;
            Colors[i] = Color.White;
        }
    }
}

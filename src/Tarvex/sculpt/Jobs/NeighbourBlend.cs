using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The two-pass blend toward the neighbour mean that Smooth and Erase share:
/// w = clamp((1 − d / r) × strength × 2, 0, 1), v = mean × w + v × (1 − w), mirrored pass first. A vertex without a mean
/// keeps its position.</summary>
internal static class NeighbourBlend
{
    public static void Apply(int i, Vector3[] v, Vector3[] means, int[] avgStamp, int stamp, Vector2[] mask, bool[] brushed,
        float strength, float num2, bool isSym, in Matrix4x4 trans, float maskWeight, SculptEngine.BrushShape shape,
        Vector3 zero, Vector3 symmetry)
    {
        if (avgStamp[i] != stamp || !BrushMath.Free(mask, i, maskWeight)) return;
        var p = v[i];
        float d = BrushMath.Distance(p, zero, trans, shape);
        var a = means[i];
        if (isSym)
        {
            float ds = BrushMath.Distance(p, symmetry, trans, shape);
            if (ds <= num2)
            {
                float w = Math.Clamp((1f - ds / num2) * strength * 2f, 0f, 1f);
                p = a * w + p * (1f - w);
                brushed[i] = true;
            }
        }
        if (d <= num2)
        {
            float w = Math.Clamp((1f - d / num2) * strength * 2f, 0f, 1f);
            p = a * w + p * (1f - w);
            brushed[i] = true;
        }
        v[i] = p;
    }
}

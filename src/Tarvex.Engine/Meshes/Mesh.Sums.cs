using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex.Engine;

// The per-triangle and per-vertex steps of RecalculateNormals and RecalculateTangents, for a caller that forms the sums
// itself (in the loops' triangle order) and hands the channels over: the same arithmetic, so the same bits.
public sealed partial class Mesh
{
    /// <summary>The face vector a triangle adds to each corner's normal sum (twice its area along its normal).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 FaceNormalSum(Vector3 a, Vector3 b, Vector3 d) => Vector3.Cross(b - a, d - a);

    /// <summary>A vertex's normal from its summed face vectors: unit, or zero when the sum vanishes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 FinishNormalSum(Vector3 sum)
    {
        float len = sum.Length();
        return len > 0 ? sum / len : Vector3.Zero;
    }

    /// <summary>The tangent and bitangent directions a triangle adds to each corner's sums, from its positions and first
    /// UVs; false when its UVs span no area (it adds nothing).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TangentSumDirections(Vector3 pa, Vector3 pb, Vector3 pd, Vector4 ua, Vector4 ub, Vector4 ud,
        out Vector3 sdir, out Vector3 tdir)
    {
        Vector3 e1 = pb - pa, e2 = pd - pa;
        float s1 = ub.X - ua.X, t1 = ub.Y - ua.Y;
        float s2 = ud.X - ua.X, t2 = ud.Y - ua.Y;
        float det = s1 * t2 - s2 * t1;
        if (MathF.Abs(det) < 1e-20f) { sdir = tdir = default; return false; }
        float r = 1f / det;
        sdir = (e1 * t2 - e2 * t1) * r;
        tdir = (e2 * s1 - e1 * s2) * r;
        return true;
    }

    /// <summary>A vertex's tangent from its finished normal and its summed tangent and bitangent directions.</summary>
    public static Vector4 FinishTangentSum(Vector3 normal, Vector3 tangentSum, Vector3 bitangentSum) =>
        FinishTangent(normal, tangentSum, bitangentSum);
}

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

    /// <summary>The triangle pass of the tangents: every triangle of <paramref name="tri"/> whose corners lie within
    /// <paramref name="tan"/>'s length adds its directions (<see cref="TangentSumDirections"/>) to its corners' sums, in
    /// list order. <paramref name="skipRepeated"/> also passes over a triangle with two equal corners.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddTangentSums(ReadOnlySpan<int> tri, ReadOnlySpan<Vector3> p, ReadOnlySpan<Vector4> uv, Span<Vector3> tan, Span<Vector3> bit,
        bool skipRepeated = false)
    {
        uint n = (uint)tan.Length;
        for (int t = 0; t + 2 < tri.Length; t += 3)
        {
            int a = tri[t], b = tri[t + 1], c = tri[t + 2];
            if ((uint)a >= n || (uint)b >= n || (uint)c >= n) continue;
            if (skipRepeated && (a == b || b == c || a == c)) continue;
            if (!TangentSumDirections(p[a], p[b], p[c], uv[a], uv[b], uv[c], out var sdir, out var tdir)) continue;
            tan[a] += sdir; tan[b] += sdir; tan[c] += sdir;
            bit[a] += tdir; bit[b] += tdir; bit[c] += tdir;
        }
    }

    /// <summary>The vertex pass of the tangents over the first <paramref name="result"/>.Length vertices. With
    /// <paramref name="normaliseNormal"/> each normal is made unit first, and a zero normal gives (1, 0, 0, +1).</summary>
    public static void FinishTangentSums(ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector3> tan, ReadOnlySpan<Vector3> bit, Span<Vector4> result,
        bool normaliseNormal = false)
    {
        for (int i = 0; i < result.Length; i++)
        {
            var nm = normals[i];
            if (normaliseNormal)
            {
                float len = nm.Length();
                if (!(len > 0)) { result[i] = new Vector4(1, 0, 0, 1); continue; }
                nm /= len;
            }
            result[i] = FinishTangent(nm, tan[i], bit[i]);
        }
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.TolvanMesh;

/// <summary>Numeric helpers of the package, all in 32-bit floats: comparisons with tolerance, barycentric projection,
/// bone-weight and colour blending.</summary>
public static class EngineUtils
{
    /// <summary>x, then y, then z: −1 below b − tolerance, +1 above b + tolerance; 0 when all are within.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Vector3CompareWithTolerance(Vector3 a, Vector3 b, float tolerance)
    {
        if (a.X < b.X - tolerance) return -1;
        if (a.X > b.X + tolerance) return 1;
        if (a.Y < b.Y - tolerance) return -1;
        if (a.Y > b.Y + tolerance) return 1;
        if (a.Z < b.Z - tolerance) return -1;
        if (a.Z > b.Z + tolerance) return 1;
        return 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Vector3Compare(Vector3 a, Vector3 b)
    {
        if (a.X < b.X) return -1;
        if (a.X > b.X) return 1;
        if (a.Y < b.Y) return -1;
        if (a.Y > b.Y) return 1;
        if (a.Z < b.Z) return -1;
        if (a.Z > b.Z) return 1;
        return 0;
    }

    public static int Vector2CompareWithTolerance(Vector2 a, Vector2 b, float tolerance)
    {
        if (a.X < b.X - tolerance) return -1;
        if (a.X > b.X + tolerance) return 1;
        if (a.Y < b.Y - tolerance) return -1;
        if (a.Y > b.Y + tolerance) return 1;
        return 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Vector2Compare(Vector2 a, Vector2 b)
    {
        if (a.X < b.X) return -1;
        if (a.X > b.X) return 1;
        if (a.Y < b.Y) return -1;
        if (a.Y > b.Y) return 1;
        return 0;
    }

    /// <summary>Exact lexicographic order of (bone0, weight0, …, bone3, weight3).</summary>
    public static int BoneWeightCompare(in BoneWeight a, in BoneWeight b)
    {
        int c;
        if ((c = a.BoneIndex0.CompareTo(b.BoneIndex0)) != 0) return c;
        if ((c = Cmp(a.Weight0, b.Weight0)) != 0) return c;
        if ((c = a.BoneIndex1.CompareTo(b.BoneIndex1)) != 0) return c;
        if ((c = Cmp(a.Weight1, b.Weight1)) != 0) return c;
        if ((c = a.BoneIndex2.CompareTo(b.BoneIndex2)) != 0) return c;
        if ((c = Cmp(a.Weight2, b.Weight2)) != 0) return c;
        if ((c = a.BoneIndex3.CompareTo(b.BoneIndex3)) != 0) return c;
        return Cmp(a.Weight3, b.Weight3);
    }

    static int Cmp(float a, float b) => a < b ? -1 : a > b ? 1 : 0;

    /// <summary>v / |v| with no lower threshold; the zero vector stays zero.</summary>
    public static void NormalizeSmallVector(ref Vector3 v)
    {
        float len = v.Length();
        if (len > 0f) v /= len;
    }

    /// <summary>Where <paramref name="pt"/> projects on V0→V1, clamped to [0, 1]; 0 when V0 and V1 coincide.</summary>
    public static float ProjectedRatioOfPointOnVector(Vector3 pt, Vector3 V0, Vector3 V1)
    {
        var d = V1 - V0;
        float l2 = d.LengthSquared();
        if (l2 == 0f) return 0f;
        return Math.Clamp(Vector3.Dot(pt - V0, d) / l2, 0f, 1f);
    }

    /// <summary>Barycentric coordinates of the point projected onto the triangle's plane; (⅓, ⅓, ⅓) for a degenerate triangle.</summary>
    public static Vector3 BaricentricProjection(Vector3 point, Vector3 tr0, Vector3 tr1, Vector3 tr2)
    {
        var u = tr1 - tr0;
        var w = tr2 - tr0;
        var p = point - tr0;
        var n = Vector3.Cross(u, w);
        float n2 = n.LengthSquared();
        if (n2 == 0f) return new Vector3(0.333333f, 0.333333f, 0.333333f);
        float w2 = Vector3.Dot(Vector3.Cross(u, p), n) / n2;
        float w1 = Vector3.Dot(Vector3.Cross(p, w), n) / n2;
        return new Vector3(1f - w1 - w2, w1, w2);
    }

    public static bool AreBaricentricCoordsInsideTriangle(Vector3 bari) =>
        bari.X >= 0f && bari.X <= 1f && bari.Y >= 0f && bari.Y <= 1f && bari.Z >= 0f && bari.Z <= 1f;

    public static BoneWeight BoneWeightLerp(in BoneWeight a, in BoneWeight b, float fact)
    {
        if (fact <= 0f) return a;
        if (fact >= 1f) return b;
        Span<BoneWeight1> acc = stackalloc BoneWeight1[12];
        int n = 0;
        n = Accumulate(acc, n, a, 1f - fact);
        n = Accumulate(acc, n, b, fact);
        return Reduce(acc[..n]);
    }

    public static BoneWeight BoneWeightBaricentricInterpolation(in BoneWeight a, in BoneWeight b, in BoneWeight c, float facta, float factb, float factc)
    {
        if (facta >= 1f) return a;
        if (factb >= 1f) return b;
        if (factc >= 1f) return c;
        Span<BoneWeight1> acc = stackalloc BoneWeight1[12];
        int n = 0;
        n = Accumulate(acc, n, a, facta);
        n = Accumulate(acc, n, b, factb);
        n = Accumulate(acc, n, c, factc);
        return Reduce(acc[..n]);
    }

    /// <summary>Sum over bones of (weight in a − weight in b)².</summary>
    public static float BoneWeightDeltaSqr(in BoneWeight a, in BoneWeight b)
    {
        Span<BoneWeight1> acc = stackalloc BoneWeight1[8];
        int n = 0;
        n = Accumulate(acc, n, a, 1f);
        n = Accumulate(acc, n, b, -1f);
        float s = 0f;
        for (int i = 0; i < n; i++) s += acc[i].Weight * acc[i].Weight;
        return s;
    }

    /// <summary>Luminance-weighted squared colour distance, alpha ignored; black against white gives 1.</summary>
    public static float ColorDeltaSqr(Vector4 a, Vector4 b)
    {
        float r = (a.X - b.X) * 0.3f, g = (a.Y - b.Y) * 0.59f, bl = (a.Z - b.Z) * 0.11f;
        return (r * r + g * g + bl * bl) * 2.221235f;
    }

    /// <summary>Adds the four entries of <paramref name="w"/>, scaled, summed per bone index; returns the new entry count.</summary>
    internal static int Accumulate(Span<BoneWeight1> acc, int n, in BoneWeight w, float scale)
    {
        n = AddEntry(acc, n, w.BoneIndex0, w.Weight0 * scale);
        n = AddEntry(acc, n, w.BoneIndex1, w.Weight1 * scale);
        n = AddEntry(acc, n, w.BoneIndex2, w.Weight2 * scale);
        return AddEntry(acc, n, w.BoneIndex3, w.Weight3 * scale);
    }

    static int AddEntry(Span<BoneWeight1> acc, int n, int bone, float weight)
    {
        for (int i = 0; i < n; i++)
            if (acc[i].BoneIndex == bone) { acc[i].Weight += weight; return n; }
        acc[n] = new BoneWeight1(bone, weight);
        return n + 1;
    }

    /// <summary>Heaviest first (ties keep entry order), padded with (bone 0, weight 0) to four, the four divided by their sum (by 1 when 0).</summary>
    internal static BoneWeight Reduce(Span<BoneWeight1> e)
    {
        for (int i = 1; i < e.Length; i++)
            for (int j = i; j > 0 && e[j].Weight > e[j - 1].Weight; j--) (e[j], e[j - 1]) = (e[j - 1], e[j]);
        Span<BoneWeight1> four = stackalloc BoneWeight1[4];
        for (int i = 0; i < 4; i++) four[i] = i < e.Length ? e[i] : default;
        float sum = four[0].Weight + four[1].Weight + four[2].Weight + four[3].Weight;
        if (sum == 0f) sum = 1f;
        return new BoneWeight
        {
            BoneIndex0 = four[0].BoneIndex, Weight0 = four[0].Weight / sum,
            BoneIndex1 = four[1].BoneIndex, Weight1 = four[1].Weight / sum,
            BoneIndex2 = four[2].BoneIndex, Weight2 = four[2].Weight / sum,
            BoneIndex3 = four[3].BoneIndex, Weight3 = four[3].Weight / sum,
        };
    }
}

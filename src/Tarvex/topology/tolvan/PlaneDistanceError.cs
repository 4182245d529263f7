using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex.TolvanMesh;

[InlineArray(10)] public struct Double10 { double _e; }

/// <summary>A plane-distance quadric in 64-bit floats: the symmetric 4×4 matrix of one or more planes
/// ax + by + cz + d = 0 as 10 coefficients (a², ab, ac, ad, b², bc, bd, c², cd, d²) and the accumulated weight.
/// A is the 3×3 block [[cf0, cf1, cf2], [cf1, cf4, cf5], [cf2, cf5, cf7]], b = (cf3, cf6, cf8).</summary>
public struct PlaneDistanceError
{
    const double SingularLimit = 1e-12;

    public Double10 cf;
    /// <summary>Accumulated weight (area or squared length) of what was added.</summary>
    public double _fact;

    public PlaneDistanceError(in PlaneDistanceError b) { cf = b.cf; _fact = b._fact; }

    public PlaneDistanceError(double a, double b, double c, double d, double fact) { this = default; Set(a, b, c, d, fact); }

    /// <summary>The products of one plane; the weight is stored, not multiplied in.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Set(double a, double b, double c, double d, double fact)
    {
        cf[0] = a * a; cf[1] = a * b; cf[2] = a * c; cf[3] = a * d;
        cf[4] = b * b; cf[5] = b * c; cf[6] = b * d;
        cf[7] = c * c; cf[8] = c * d;
        cf[9] = d * d;
        _fact = fact;
    }

    public void Clear() => this = default;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void OpAdd(in PlaneDistanceError b)
    {
        for (int i = 0; i < 10; i++) cf[i] += b.cf[i];
        _fact += b._fact;
    }

    /// <summary>Multiplies the coefficients only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void OpMul(double val)
    {
        for (int i = 0; i < 10; i++) cf[i] *= val;
    }

    public void SetFactor(double f) => _fact = f;
    public readonly double Factor() => _fact;

    public static PlaneDistanceError operator +(in PlaneDistanceError a, in PlaneDistanceError b)
    {
        var r = new PlaneDistanceError(a);
        r.OpAdd(b);
        return r;
    }

    /// <summary>vᵀ M v with v = (x, y, z, 1).</summary>
    public readonly double CalculateError(Vector3 pt)
    {
        double x = pt.X, y = pt.Y, z = pt.Z;
        return x * (cf[0] * x + 2 * cf[1] * y + 2 * cf[2] * z + 2 * cf[3])
             + y * (cf[4] * y + 2 * cf[5] * z + 2 * cf[6])
             + z * (cf[7] * z + 2 * cf[8])
             + cf[9];
    }

    /// <summary>The point of least error, x = −A⁻¹ b; false when |det A| &lt; 1e-12.</summary>
    public readonly bool OptimalVertex(out Vector3 result)
    {
        double a00 = cf[0], a01 = cf[1], a02 = cf[2], a11 = cf[4], a12 = cf[5], a22 = cf[7];
        double det = a00 * (a11 * a22 - a12 * a12) + a01 * (a12 * a02 - a22 * a01) + a02 * (a12 * a01 - a11 * a02);
        if (det > -SingularLimit && det < SingularLimit) { result = default; return false; }
        double i00 = a11 * a22 - a12 * a12, i01 = a02 * a12 - a01 * a22, i02 = a01 * a12 - a02 * a11;
        double i11 = a00 * a22 - a02 * a02, i12 = a01 * a02 - a00 * a12, i22 = a00 * a11 - a01 * a01;
        double b0 = cf[3], b1 = cf[6], b2 = cf[8];
        double inv = 1.0 / det;
        result = new Vector3(
            (float)(-(i00 * b0 + i01 * b1 + i02 * b2) * inv),
            (float)(-(i01 * b0 + i11 * b1 + i12 * b2) * inv),
            (float)(-(i02 * b0 + i12 * b1 + i22 * b2) * inv));
        return true;
    }

    /// <summary>The point of least error on the segment from <paramref name="q"/> to <paramref name="p"/>; false when
    /// |d·A·d| &lt; 1e-12 with d = p − q.</summary>
    public readonly bool OptimalVertexLinear(out Vector3 result, Vector3 p, Vector3 q)
    {
        double dx = (double)p.X - q.X, dy = (double)p.Y - q.Y, dz = (double)p.Z - q.Z;
        double adx = cf[0] * dx + cf[1] * dy + cf[2] * dz;
        double ady = cf[1] * dx + cf[4] * dy + cf[5] * dz;
        double adz = cf[2] * dx + cf[5] * dy + cf[7] * dz;
        double dAd = dx * adx + dy * ady + dz * adz;
        if (dAd > -SingularLimit && dAd < SingularLimit) { result = default; return false; }
        double qx = q.X, qy = q.Y, qz = q.Z;
        double aqx = cf[0] * qx + cf[1] * qy + cf[2] * qz;
        double aqy = cf[1] * qx + cf[4] * qy + cf[5] * qz;
        double aqz = cf[2] * qx + cf[5] * qy + cf[7] * qz;
        double bd = cf[3] * dx + cf[6] * dy + cf[8] * dz;
        double t = -(bd + dx * aqx + dy * aqy + dz * aqz) / dAd;
        t = Math.Clamp(t, 0.0, 1.0);
        result = new Vector3((float)(qx + t * dx), (float)(qy + t * dy), (float)(qz + t * dz));
        return true;
    }
}

using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// Rotations as <see cref="Quaternion"/>s in the engine's left-handed, Y-up space. Angles are in degrees.
/// A positive angle about an axis turns clockwise as seen from the axis tip looking back at the origin
/// (<c>AngleAxis(90, UnitY)</c> turns +Z into +X). Quaternion products keep the written order:
/// <c>a * b</c> applies b first, then a. Vectors are rotated with <see cref="Vector3.Transform(Vector3, Quaternion)"/>.
/// </summary>
public static class Rotation
{
    /// <summary>
    /// Rotation from Euler angles in degrees: q_y(y) · q_x(x) · q_z(z), i.e. about Z first, then the fixed X axis,
    /// then the fixed Y axis. Euler(90, 0, 0) turns +Z into −Y; Euler(0, 90, 0) turns +Z into +X.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z)
        => Quaternion.CreateFromYawPitchRoll(y * Mathx.Deg2Rad, x * Mathx.Deg2Rad, z * Mathx.Deg2Rad);

    /// <summary><see cref="Euler(float, float, float)"/> from (x, y, z) degrees.</summary>
    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    // Below this cos(x) the read-out treats the rotation as gimbal-locked (x = ±90°) and puts all yaw/roll into y.
    const float GimbalCos = 5e-4f;

    /// <summary>
    /// Euler angles in degrees such that <see cref="Euler(Vector3)"/> gives q back. Each angle is in [0, 360);
    /// x is chosen in −90..90 before wrapping. At gimbal lock (x = ±90°) z reads 0 and y carries the whole turn.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(Normalized(q));
        // Rows are the images of the axes: right (M11..M13), up (M21..M23), forward (M31..M33).
        // forward = (cos x · sin y, −sin x, cos x · cos y); right.y = sin z · cos x; up.y = cos z · cos x.
        float cosX = MathF.Sqrt(m.M31 * m.M31 + m.M33 * m.M33);
        float x = MathF.Atan2(-m.M32, cosX);
        float y, z;
        if (cosX > GimbalCos)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // With x = ±90° right = (cos(y ∓ z), 0, −sin(y ∓ z)); take z = 0.
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }
        return new Vector3(Wrap360(x * Mathx.Rad2Deg), Wrap360(y * Mathx.Rad2Deg), Wrap360(z * Mathx.Rad2Deg));
    }

    static float Wrap360(float degrees)
    {
        float r = Mathx.Repeat(degrees, 360f);
        // A hair below 360 is a rounding error of 0.
        return r > 360f - 1e-4f ? 0f : r;
    }

    /// <summary>
    /// Rotation that turns +Z into <paramref name="forward"/> and +Y towards <paramref name="up"/> (default +Y).
    /// A zero forward gives identity; an up parallel to forward gives the shortest turn of +Z onto forward.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = forward.SafeNormalize();
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = Vector3.Cross(up, f);
        float rl = r.Length();
        if (rl < 1e-6f) return FromToRotation(Vector3.UnitZ, f);
        r /= rl;
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <inheritdoc cref="LookRotation(Vector3, Vector3)"/>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Rotation by <paramref name="degrees"/> about <paramref name="axis"/> (any length); identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var a = axis.SafeNormalize();
        return a == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(a, degrees * Mathx.Deg2Rad);
    }

    /// <summary>Angle in degrees (0..360) and unit axis of q; identity gives 0 about +X.</summary>
    public static void ToAngleAxis(Quaternion q, out float degrees, out Vector3 axis)
    {
        q = Normalized(q);
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.Length();
        if (s < 1e-7f) { degrees = 0f; axis = Vector3.UnitX; return; }
        axis = v / s;
        degrees = 2f * MathF.Atan2(s, q.W) * Mathx.Rad2Deg;
    }

    /// <summary>Shortest rotation turning direction <paramref name="from"/> into <paramref name="to"/>; opposite vectors turn 180° about some perpendicular; a zero vector gives identity.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = from.SafeNormalize();
        var b = to.SafeNormalize();
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float d = Vector3.Dot(a, b);
        if (d < -1f + 1e-6f)
        {
            var axis = VectorMath.AnyPerpendicular(a);
            return new Quaternion(axis, 0f);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    /// <summary>Spherical interpolation along the shorter arc, t clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathx.Clamp01(t));

    /// <summary>Spherical interpolation along the shorter arc for any t (extrapolates outside 0..1).</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float d = Quaternion.Dot(a, b);
        if (d < 0f) { b = -b; d = -d; }
        if (d > 0.9995f) return Normalized(a + (b - a) * t);
        float theta = MathF.Acos(MathF.Min(d, 1f));
        float s = MathF.Sin(theta);
        return Normalized(a * (MathF.Sin((1f - t) * theta) / s) + b * (MathF.Sin(t * theta) / s));
    }

    /// <summary>Normalised linear interpolation along the shorter arc, t clamped to 0..1.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, Mathx.Clamp01(t));

    /// <summary>Angle in degrees (0..180) of the rotation taking a to b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var r = Quaternion.Conjugate(Normalized(a)) * Normalized(b);
        float s = new Vector3(r.X, r.Y, r.Z).Length();
        return 2f * MathF.Atan2(s, MathF.Abs(r.W)) * Mathx.Rad2Deg;
    }

    /// <summary>Turns from towards to by at most <paramref name="maxDegrees"/>, never past to.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>v rotated by q (<see cref="Vector3.Transform(Vector3, Quaternion)"/>).</summary>
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static float Dot(Quaternion a, Quaternion b) => Quaternion.Dot(a, b);

    /// <summary>
    /// Rotation part of a row-vector TRS matrix (scale removed, shear ignored). Taken from the matrix's forward
    /// (third) and up (second) rows, so a mirrored matrix reads as if its X scale were negative.
    /// </summary>
    public static Quaternion FromMatrix(Matrix4x4 m)
        => LookRotation(new Vector3(m.M31, m.M32, m.M33), new Vector3(m.M21, m.M22, m.M23));

    /// <summary>q scaled to unit length; identity when q is zero.</summary>
    public static Quaternion Normalized(Quaternion q)
    {
        float l = q.Length();
        return l > 1e-12f ? q * (1f / l) : Quaternion.Identity;
    }
}

using System.Numerics;

namespace Tarvex.Korvane;

/// <summary>Interpolation and line-projection helpers of the modelling package.</summary>
public static class Mathfx
{
    const float Tiny = 1e-5f;

    static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    public static float Lerp(float start, float end, float value) => (1 - value) * start + value * end;

    /// <summary>Smooth ease in and out; <paramref name="value"/> is clamped to [0, 1] first, so past the ends it holds the end.</summary>
    public static float Hermite(float start, float end, float value)
    {
        float v = Clamp01(value);
        return start + (end - start) * Clamp01(v * v * (3 - 2 * v));
    }

    /// <summary>Ease out on a quarter sine; <paramref name="value"/> clamped to [0, 1].</summary>
    public static float Sinerp(float start, float end, float value) =>
        start + (end - start) * Clamp01(MathF.Sin(Clamp01(value) * MathF.PI * 0.5f));

    /// <summary>Ease in on a quarter cosine; <paramref name="value"/> clamped to [0, 1].</summary>
    public static float Coserp(float start, float end, float value) =>
        start + (end - start) * Clamp01(1 - MathF.Cos(Clamp01(value) * MathF.PI * 0.5f));

    /// <summary>Overshoots the end and settles on it.</summary>
    public static float Berp(float start, float end, float value)
    {
        float v = Clamp01(value);
        float u = (MathF.Sin(v * MathF.PI * (0.2f + 2.5f * v * v * v)) * MathF.Pow(1 - v, 2.2f) + v) * (1 + 1.2f * (1 - v));
        return start + (end - start) * u;
    }

    /// <summary>−2v³ + 3v² of <paramref name="x"/>'s place in [min, max]; with min = max, 0 at or below min and 1 above.</summary>
    public static float SmoothStep(float x, float min, float max)
    {
        if (max == min) return x > max ? 1 : 0;
        x = Math.Clamp(x, MathF.Min(min, max), MathF.Max(min, max));
        float v = (x - min) / (max - min);
        return -2 * v * v * v + 3 * v * v;
    }

    /// <summary>Angle interpolation in degrees that takes the short way across 0/360.</summary>
    public static float Clerp(float start, float end, float value)
    {
        float d = end - start;
        if (d < -180) return start + (360 - start + end) * value;
        if (d > 180) return start - (360 - end + start) * value;
        return start + d * value;
    }

    public static float Bounce(float x) => MathF.Abs(MathF.Sin(6.28f * (x + 1) * (x + 1)) * (1 - x));

    public static bool Approx(float val, float about, float range) => MathF.Abs(val - about) < range;

    public static bool Approx(Vector3 val, Vector3 about, float range) => (val - about).LengthSquared() < range * range;

    public static float GaussFalloff(float distance, float inRadius) => SculptEngine.GaussFalloff(distance, inRadius);

    /// <summary><paramref name="p"/> over its length; zero stays zero.</summary>
    public static Vector2 Normalize(Vector2 p)
    {
        float len = p.Length();
        return len == 0 ? Vector2.Zero : p / len;
    }

    static Vector3 Direction(Vector3 a, Vector3 b)
    {
        var d = b - a;
        float len = d.Length();
        return len > Tiny ? d / len : Vector3.Zero;
    }

    /// <summary>The projection of <paramref name="point"/> on the infinite line through both ends; <paramref name="lineStart"/>
    /// when the ends are closer than 1e-5.</summary>
    public static Vector3 NearestPoint(Vector3 lineStart, Vector3 lineEnd, Vector3 point)
    {
        var dir = Direction(lineStart, lineEnd);
        if (dir == Vector3.Zero) return lineStart;
        float t = Vector3.Dot(point - lineStart, dir) / Vector3.Dot(dir, dir);
        return lineStart + dir * t;
    }

    /// <summary>The projection clamped to the segment; <paramref name="lineStart"/> when the ends are closer than 1e-5.</summary>
    public static Vector3 NearestPointStrict(Vector3 lineStart, Vector3 lineEnd, Vector3 point)
    {
        var dir = Direction(lineStart, lineEnd);
        if (dir == Vector3.Zero) return lineStart;
        float len = (lineEnd - lineStart).Length();
        float t = Math.Clamp(Vector3.Dot(point - lineStart, dir) / Vector3.Dot(dir, dir), 0, len);
        return lineStart + dir * t;
    }

    /// <summary>The 2D projection clamped to the segment; <paramref name="lineStart"/> for ends closer than 1e-5.</summary>
    public static Vector2 NearestPointStrict(Vector2 lineStart, Vector2 lineEnd, Vector2 point)
    {
        var full = lineEnd - lineStart;
        float len = full.Length();
        if (len <= Tiny) return lineStart;
        var dir = Normalize(full);
        float t = Math.Clamp(Vector2.Dot(point - lineStart, dir) / Vector2.Dot(dir, dir), 0, len);
        return lineStart + dir * t;
    }
}

/// <summary>A 3D vector held as an object; every operation makes a new one.</summary>
public sealed class QXVector3
{
    public float x { get; set; }
    public float y { get; set; }
    public float z { get; set; }

    public QXVector3() { }
    public QXVector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }

    public static implicit operator Vector3(QXVector3 v) => new(v.x, v.y, v.z);
    public static implicit operator QXVector3(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>This vector over its length, or zero when the length is not above 1e-5.</summary>
    public QXVector3 normalized
    {
        get
        {
            float len = MathF.Sqrt(x * x + y * y + z * z);
            return len > 1e-5f ? new QXVector3(x / len, y / len, z / len) : new QXVector3();
        }
    }

    public static QXVector3 operator +(QXVector3 a, QXVector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static QXVector3 operator +(Vector3 a, QXVector3 b) => new(a.X + b.x, a.Y + b.y, a.Z + b.z);
    public static QXVector3 operator +(QXVector3 a, Vector3 b) => new(a.x + b.X, a.y + b.Y, a.z + b.Z);
    public static QXVector3 operator -(QXVector3 a, QXVector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static QXVector3 operator -(Vector3 a, QXVector3 b) => new(a.X - b.x, a.Y - b.y, a.Z - b.z);
    public static QXVector3 operator -(QXVector3 a, Vector3 b) => new(a.x - b.X, a.y - b.Y, a.z - b.Z);
    public static QXVector3 operator /(QXVector3 a, int val) => new(a.x / val, a.y / val, a.z / val);
}

/// <summary>A point with an orientation, giving a normal and a plane.</summary>
public sealed class PointIn3D
{
    public Vector3 position;
    public Vector3 normal;
    /// <summary>Starts all zero; turning by a zero quaternion leaves a vector as it is.</summary>
    public Quaternion rotation;
    public Plane plane;

    /// <summary>The forward axis turned by <see cref="rotation"/>, normalised (zero when too short); kept in <see cref="normal"/>.</summary>
    public Vector3 RotationToNormal()
    {
        // v + 2w(u × v) + 2u × (u × v): a unit quaternion's rotation, and v itself for the zero quaternion.
        var u = new Vector3(rotation.X, rotation.Y, rotation.Z);
        var v = Vector3.UnitZ;
        var uv = Vector3.Cross(u, v);
        var n = v + 2 * rotation.W * uv + 2 * Vector3.Cross(u, uv);
        float len = n.Length();
        normal = len > 1e-5f ? n / len : Vector3.Zero;
        return normal;
    }

    /// <summary>The plane through <see cref="position"/> facing <see cref="RotationToNormal"/>; kept in <see cref="plane"/>.</summary>
    public Plane getPlane()
    {
        var n = RotationToNormal();
        plane = new Plane(n, -Vector3.Dot(n, position));
        return plane;
    }
}

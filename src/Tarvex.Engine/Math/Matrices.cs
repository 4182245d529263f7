using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// Helpers on row-vector <see cref="Matrix4x4"/>s: points transform as <c>Vector3.Transform(p, M)</c>, rows 1–3
/// are the images of the X, Y, Z axes and row 4 is the translation. A product A·B in column-vector notation is
/// <c>B * A</c> here (the left operand applies first).
/// </summary>
public static class Matrices
{
    /// <summary>Scale, then rotate, then translate: <c>S * R * T</c>.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Rotation.Normalized(rotation)) * Matrix4x4.CreateTranslation(position);

    /// <summary>Transforms a point with the full matrix, dividing by the resulting w (no divide when w is 0).</summary>
    public static Vector3 MultiplyPoint(this Matrix4x4 m, Vector3 p)
    {
        var v = Vector4.Transform(new Vector4(p, 1f), m);
        return v.W == 0f || v.W == 1f ? new Vector3(v.X, v.Y, v.Z) : new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    /// <summary>Transforms a point by the affine part only (no perspective divide).</summary>
    public static Vector3 MultiplyPoint3x4(this Matrix4x4 m, Vector3 p) => Vector3.Transform(p, m);

    /// <summary>Transforms a direction: rotation and scale, no translation.</summary>
    public static Vector3 MultiplyVector(this Matrix4x4 m, Vector3 v) => Vector3.TransformNormal(v, m);

    /// <summary>Translation row.</summary>
    public static Vector3 GetPosition(this Matrix4x4 m) => m.Translation;

    /// <summary>Lengths of the axis rows: the scale of a TRS matrix, always positive (a mirror reads as positive).</summary>
    public static Vector3 GetScale(this Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());

    /// <summary>Rotation of a TRS matrix (see <see cref="Rotation.FromMatrix"/>).</summary>
    public static Quaternion GetRotation(this Matrix4x4 m) => Rotation.FromMatrix(m);

    /// <summary>
    /// Inverts m. Returns false for a singular matrix or one whose inverse is not finite; <paramref name="inverse"/>
    /// is then all zeros, never a stand-in identity.
    /// </summary>
    public static bool SafeInverse(Matrix4x4 m, out Matrix4x4 inverse)
    {
        if (Matrix4x4.Invert(m, out inverse) && IsFinite(inverse)) return true;
        inverse = default;
        return false;
    }

    static bool IsFinite(in Matrix4x4 m)
        => float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) && float.IsFinite(m.M14)
        && float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23) && float.IsFinite(m.M24)
        && float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33) && float.IsFinite(m.M34)
        && float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43) && float.IsFinite(m.M44);
}

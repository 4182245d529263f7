using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// View and projection matrices for cameras and the backend, as row-vector <see cref="Matrix4x4"/>s
/// (<c>clip = Vector4.Transform(new Vector4(view, 1), P)</c>).
/// View space is left-handed like the world: the camera looks along +Z, +Y is up, +X is right.
/// The projections map it to OpenGL clip space: after the divide by w, x and y run −1..1 across the view
/// (x right, y up) and z runs −1 at the near plane to 1 at the far plane. No axis is mirrored, so a triangle
/// that faces the camera (clockwise on screen) stays clockwise in normalised device coordinates.
/// </summary>
public static class Projection
{
    /// <summary>
    /// Perspective projection. <paramref name="fovYDegrees"/> is the full vertical field of view, aspect is
    /// width / height, near and far are positive view-space depths in world units. Clip w = view z.
    /// </summary>
    public static Matrix4x4 PerspectiveGL(float fovYDegrees, float aspect, float near, float far)
    {
        float t = MathF.Tan(fovYDegrees * 0.5f * Mathx.Deg2Rad);
        float range = far - near;
        return new Matrix4x4(
            1f / (aspect * t), 0f, 0f, 0f,
            0f, 1f / t, 0f, 0f,
            0f, 0f, (far + near) / range, 1f,
            0f, 0f, -2f * far * near / range, 0f);
    }

    /// <summary>
    /// Orthographic projection. <paramref name="size"/> is half the view height in world units, aspect is
    /// width / height; near and far are view-space depths (near may be negative). Clip w = 1.
    /// </summary>
    public static Matrix4x4 OrthographicGL(float size, float aspect, float near, float far)
    {
        float range = far - near;
        return new Matrix4x4(
            1f / (size * aspect), 0f, 0f, 0f,
            0f, 1f / size, 0f, 0f,
            0f, 0f, 2f / range, 0f,
            0f, 0f, -(far + near) / range, 1f);
    }

    /// <summary>
    /// World-to-view matrix of a camera at <paramref name="cameraPosition"/> with world rotation
    /// <paramref name="cameraRotation"/> (scale ignored): the inverse of rotate-then-translate.
    /// </summary>
    public static Matrix4x4 ViewMatrix(Vector3 cameraPosition, Quaternion cameraRotation)
        => Matrix4x4.CreateTranslation(-cameraPosition)
         * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Rotation.Normalized(cameraRotation)));
}

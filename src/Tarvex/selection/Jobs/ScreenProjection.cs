using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The projection of the check jobs: camera coordinates (d·right, d·up, d·forward, 1) of d = w − camera position,
/// through the camera's projection matrix to pixels (origin bottom left). A point at or behind the camera has no
/// screen point. Safe on any thread.
/// </summary>
public struct ScreenProjection
{
    public Vector3 cameraPos, camUp, camRight, camForward;
    public Matrix4x4 camProjMatrix;
    public float pixelWidth, pixelHeight, scaleFactor;

    /// <summary>The projection of camera <paramref name="cam"/> (scale factor 1).</summary>
    public static ScreenProjection Of(Camera cam)
    {
        ArgumentNullException.ThrowIfNull(cam);
        var t = cam.Transform;
        return new ScreenProjection
        {
            cameraPos = t.Position, camUp = t.Up, camRight = t.Right, camForward = t.Forward,
            camProjMatrix = cam.ProjectionMatrix, pixelWidth = cam.PixelWidth, pixelHeight = cam.PixelHeight, scaleFactor = 1f,
        };
    }

    public readonly Vector4 ConvertWorldToCameraCoordinates(Vector3 w)
    {
        var d = w - cameraPos;
        return new Vector4(Vector3.Dot(d, camRight), Vector3.Dot(d, camUp), Vector3.Dot(d, camForward), 1f);
    }

    /// <summary>Screen point of world point <paramref name="w"/>; false when it lies at or behind the camera.</summary>
    public readonly bool ConvertWorldToScreenCoordinates(Vector3 w, out Vector2 s)
    {
        var c = ConvertWorldToCameraCoordinates(w);
        var q = Vector4.Transform(c, camProjMatrix);
        if (c.Z <= 0 || q.W <= 0) { s = new Vector2(float.NaN); return false; }
        s = new Vector2(pixelWidth, pixelHeight) * 0.5f * (new Vector2(q.X, q.Y) / q.W + Vector2.One) / scaleFactor;
        return true;
    }

    /// <summary>Whether <paramref name="w"/> projects into <paramref name="b"/> (x and y, borders included).</summary>
    public readonly bool Inside(Vector3 w, in Bounds b) =>
        ConvertWorldToScreenCoordinates(w, out var s) && InRect(s, b);

    public static bool InRect(Vector2 s, in Bounds b)
    {
        var min = b.Min; var max = b.Max;
        return s.X >= min.X && s.X <= max.X && s.Y >= min.Y && s.Y <= max.Y;
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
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

    /// <summary>Whether <paramref name="s"/> lies in <paramref name="b"/>'s x and y; <paramref name="halfOpen"/> leaves out
    /// the maximum edges.</summary>
    public static bool InRect(Vector2 s, in Bounds b, bool halfOpen = false)
    {
        var min = b.Min; var max = b.Max;
        if (halfOpen) return s.X >= min.X && s.X < max.X && s.Y >= min.Y && s.Y < max.Y;
        return s.X >= min.X && s.X <= max.X && s.Y >= min.Y && s.Y <= max.Y;
    }

    /// <summary>The rectangle test of the hot loops: <see cref="Inside"/> with every value it reads held by value.</summary>
    public readonly RectTest For(in Bounds b) => new(this, b);
}

/// <summary>
/// <see cref="ScreenProjection.Inside"/> against one rectangle, its values copied into a small readonly struct so the
/// per-point test runs in registers (the same arithmetic, so the same answers).
/// </summary>
public readonly struct RectTest
{
    readonly Vector3 _pos, _right, _up, _forward;
    readonly Matrix4x4 _proj;
    readonly Vector2 _pixels, _min, _max;
    readonly float _scale;

    public RectTest(in ScreenProjection p, in Bounds b)
    {
        _pos = p.cameraPos; _right = p.camRight; _up = p.camUp; _forward = p.camForward; _proj = p.camProjMatrix;
        _pixels = new Vector2(p.pixelWidth, p.pixelHeight); _scale = p.scaleFactor;
        var min = b.Min; var max = b.Max;
        _min = new Vector2(min.X, min.Y); _max = new Vector2(max.X, max.Y);
    }

    public Vector3 CameraPos => _pos;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Inside(Vector3 w)
    {
        var d = w - _pos;
        var c = new Vector4(Vector3.Dot(d, _right), Vector3.Dot(d, _up), Vector3.Dot(d, _forward), 1f);
        var q = Vector4.Transform(c, _proj);
        if (c.Z <= 0 || q.W <= 0) return false;
        var s = _pixels * 0.5f * (new Vector2(q.X, q.Y) / q.W + Vector2.One) / _scale;
        return s.X >= _min.X && s.X <= _max.X && s.Y >= _min.Y && s.Y <= _max.Y;
    }
}

using System.Numerics;
using Raylib_cs;

namespace Tarvex.Engine.RaylibBackend;

/// <summary>
/// Streams overlay primitives to the GPU in clip space: lines become quads expanded on screen to their pixel
/// width (after clipping against the near plane), triangles pass through. One vertex: clip position (float4), colour (float4).
/// </summary>
sealed unsafe class OverlayStream
{
    struct Vertex { public Vector4 Clip; public Vector4 Color; }

    Vertex[] _verts = new Vertex[1024];
    int _count;
    uint _vao, _vbo;
    int _capacityBytes;
    Matrix4x4 _viewProj;
    Vector2 _viewport = Vector2.One;

    public int Count => _count;

    public void Begin(in Matrix4x4 viewProj, Vector2 viewportSize)
    {
        _viewProj = viewProj;
        _viewport = Vector2.Max(viewportSize, Vector2.One);
        _count = 0;
    }

    void Push(Vector4 clip, Vector4 color)
    {
        if (_count == _verts.Length) Array.Resize(ref _verts, _verts.Length * 2);
        _verts[_count++] = new Vertex { Clip = clip, Color = color };
    }

    /// <summary>A world-space segment <paramref name="widthPx"/> pixels wide.</summary>
    public void Line(Vector3 a, Vector3 b, Vector4 color, float widthPx)
    {
        var ca = Vector4.Transform(new Vector4(a, 1), _viewProj);
        var cb = Vector4.Transform(new Vector4(b, 1), _viewProj);
        ClipLine(ca, cb, color, widthPx);
    }

    /// <summary>A screen-space segment (pixels, bottom-left origin) drawn on top.</summary>
    public void ScreenLine(Vector2 a, Vector2 b, Vector4 color, float widthPx) =>
        ClipLine(ScreenToClip(a), ScreenToClip(b), color, widthPx);

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector4 color)
    {
        Push(Vector4.Transform(new Vector4(a, 1), _viewProj), color);
        Push(Vector4.Transform(new Vector4(b, 1), _viewProj), color);
        Push(Vector4.Transform(new Vector4(c, 1), _viewProj), color);
    }

    public void ScreenTriangle(Vector2 a, Vector2 b, Vector2 c, Vector4 color)
    {
        Push(ScreenToClip(a), color); Push(ScreenToClip(b), color); Push(ScreenToClip(c), color);
    }

    Vector4 ScreenToClip(Vector2 p) => new(p.X / _viewport.X * 2 - 1, p.Y / _viewport.Y * 2 - 1, -1f, 1f);

    void ClipLine(Vector4 a, Vector4 b, Vector4 color, float widthPx)
    {
        // Keep the part in front of the near plane (z >= -w in GL clip space).
        float da = a.Z + a.W, db = b.Z + b.W;
        if (da < 0 && db < 0) return;
        if (da < 0) a = Vector4.Lerp(a, b, da / (da - db));
        else if (db < 0) b = Vector4.Lerp(b, a, db / (db - da));
        float wa = MathF.Max(a.W, 1e-6f), wb = MathF.Max(b.W, 1e-6f);
        var sa = new Vector2(a.X / wa, a.Y / wa) * _viewport * 0.5f;
        var sb = new Vector2(b.X / wb, b.Y / wb) * _viewport * 0.5f;
        var d = sb - sa;
        float len = d.Length();
        var n = len > 1e-6f ? new Vector2(-d.Y, d.X) / len : new Vector2(0, 1);
        // Offset in NDC, scaled back by w so depth stays perspective-correct.
        var off = n * MathF.Max(widthPx, 1f) * 0.5f / (_viewport * 0.5f);
        var a0 = a + new Vector4(off * a.W, 0, 0); var a1 = a - new Vector4(off * a.W, 0, 0);
        var b0 = b + new Vector4(off * b.W, 0, 0); var b1 = b - new Vector4(off * b.W, 0, 0);
        Push(a0, color); Push(b0, color); Push(b1, color);
        Push(a0, color); Push(b1, color); Push(a1, color);
    }

    /// <summary>Draws what was pushed with the overlay program bound and the caller's depth state; then empties.</summary>
    public void Flush()
    {
        if (_count == 0) return;
        int bytes = _count * sizeof(Vertex);
        if (_vao == 0 || bytes > _capacityBytes)
        {
            Dispose();
            _capacityBytes = System.Math.Max(bytes, 64 * 1024);
            _vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao);
            _vbo = Rlgl.LoadVertexBuffer(null, _capacityBytes, true);
            Rlgl.SetVertexAttribute(0, 4, GlNative.GL_FLOAT, false, sizeof(Vertex), 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(2, 4, GlNative.GL_FLOAT, false, sizeof(Vertex), 16);
            Rlgl.EnableVertexAttribute(2);
            Rlgl.DisableVertexArray();
        }
        fixed (Vertex* p = _verts) Rlgl.UpdateVertexBuffer(_vbo, p, bytes, 0);
        Rlgl.EnableVertexArray(_vao);
        GlNative.DrawArrays(GlNative.GL_TRIANGLES, 0, _count);
        Rlgl.DisableVertexArray();
        _count = 0;
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vao = _vbo = 0; _capacityBytes = 0;
    }
}

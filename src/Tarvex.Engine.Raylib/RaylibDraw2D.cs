using System.Numerics;
using Raylib_cs;

namespace Tarvex.Engine.RaylibBackend;

/// <summary>
/// <see cref="IDraw2D"/> on Raylib's shape and texture drawing. GUI coordinates (top-left origin, y down) are
/// Raylib's own, so positions pass through unchanged; textures are flipped so images show upright.
/// </summary>
sealed class RaylibDraw2D : IDraw2D
{
    readonly RaylibBackend _backend;
    readonly List<Rect> _clips = new();

    public RaylibDraw2D(RaylibBackend backend) { _backend = backend; }

    public int ScreenWidth => _backend.Width;
    public int ScreenHeight => _backend.Height;

    public void Begin() => ResetClips();
    public void End() => ResetClips();

    internal void ResetClips()
    {
        while (_turns > 0) PopRotation();
        if (_clips.Count > 0) Raylib.EndScissorMode();
        _clips.Clear();
    }

    static Raylib_cs.Color C(Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }

    static Rectangle R(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    public void FillRect(Rect r, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        Raylib.DrawRectangleRec(R(r), C(c));
    }

    public void FillRoundedRect(Rect r, float radius, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float shorter = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f || shorter <= 1) { FillRect(r, c); return; }
        float roundness = System.Math.Clamp(2f * radius / shorter, 0f, 1f);
        Raylib.DrawRectangleRounded(R(r), roundness, System.Math.Clamp((int)(radius / 2) + 2, 3, 12), C(c));
    }

    public void DrawRectOutline(Rect r, float width, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0 || width <= 0) return;
        Raylib.DrawRectangleLinesEx(R(r), width, C(c));
    }

    public void DrawLine(Vector2 a, Vector2 b, float width, Color c) => Raylib.DrawLineEx(a, b, MathF.Max(width, 0.5f), C(c));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // Raylib fills counter-clockwise triangles (in its y-down space); take either winding.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, C(color));
        else Raylib.DrawTriangle(a, b, c, C(color));
    }

    public void FillCircle(Vector2 center, float radius, Color c)
    {
        if (radius <= 0) return;
        Raylib.DrawCircleV(center, radius, C(c));
    }

    public void DrawTexture(Texture2D texture, Rect dest, Rect uv, Color tint)
    {
        if (dest.Width == 0 || dest.Height == 0) return;
        uint id = _backend.Textures.Id(texture);
        if (id == 0) return;
        var tex = new Raylib_cs.Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Texture row 0 is the bottom row and Raylib puts the source rectangle's top at the destination's top:
        // a negative source height makes the destination's top sample v = uv.YMax, its bottom v = uv.YMin.
        var src = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, -uv.Height * texture.Height);
        Raylib.DrawTexturePro(tex, src, R(dest), Vector2.Zero, 0f, C(tint));
    }

    public void PushClip(Rect r)
    {
        if (_clips.Count > 0) r = r.Intersect(_clips[^1]);
        _clips.Add(r);
        Apply(r);
    }

    int _turns;

    public void PushRotation(Vector2 pivot, float degrees)
    {
        // Vertices are turned as they enter the batch; GUI y runs down, so an anticlockwise screen turn is negative here.
        Rlgl.PushMatrix();
        Rlgl.Translatef(pivot.X, pivot.Y, 0);
        Rlgl.Rotatef(-degrees, 0, 0, 1);
        Rlgl.Translatef(-pivot.X, -pivot.Y, 0);
        _turns++;
    }

    public void PopRotation()
    {
        if (_turns == 0) return;
        Rlgl.PopMatrix();
        _turns--;
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count == 0) Raylib.EndScissorMode();
        else Apply(_clips[^1]);
    }

    static void Apply(Rect r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        Raylib.BeginScissorMode(x0, y0, System.Math.Max(0, x1 - x0), System.Math.Max(0, y1 - y0));
    }
}

using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>An <see cref="IDraw2D"/> that records every call, for checking what the UI drew.</summary>
sealed class RecordingDraw2D : IDraw2D
{
    public record Op(string Kind, Rect Rect, Color Color, Rect Uv = default, Texture2D? Texture = null);

    public readonly List<Op> Ops = new();
    public int ClipDepth;
    public RecordingDraw2D(int w, int h) { ScreenWidth = w; ScreenHeight = h; }
    public int ScreenWidth { get; }
    public int ScreenHeight { get; }
    public void FillRect(Rect r, Color c) => Ops.Add(new("rect", r, c));
    public void FillRoundedRect(Rect r, float radius, Color c) => Ops.Add(new("rect", r, c));
    public void DrawRectOutline(Rect r, float width, Color c) => Ops.Add(new("outline", r, c));
    public void DrawLine(Vector2 a, Vector2 b, float width, Color c) => Ops.Add(new("line", Rect.MinMax(a.X, a.Y, b.X, b.Y), c));
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Ops.Add(new("tri", new Rect(a, Vector2.Zero), color));
    public void FillCircle(Vector2 center, float radius, Color c) => Ops.Add(new("circle", new Rect(center, new Vector2(radius)), c));
    public void DrawTexture(Texture2D texture, Rect dest, Rect uv, Color tint) => Ops.Add(new("tex", dest, tint, uv, texture));
    public void PushClip(Rect r) { ClipDepth++; Ops.Add(new("clip", r, default)); }
    public void PopClip() { ClipDepth--; Ops.Add(new("unclip", default, default)); }
}

/*
 * Supplies the UI tests with a drawing surface that logs calls and a driver that plays a user.
 * UIDriver queues pointer and key changes in a ScriptedInput, and Frame then advances the clock,
 * hands them to Input and lets UIRoot process them. Its constructor resets the static UI, input
 * and clock, so it belongs before any canvas is built.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>An <see cref="IDraw2D"/> that records every call, for checking what the UI drew.</summary>
sealed class RecordingDraw2D : IDraw2D
{
    /// <summary>
    /// Uv and Texture are filled in for "tex" only, and what Rect means depends on Kind.
    /// </summary>
    public record Op(string Kind, Rect Rect, Color Color, Rect Uv = default, Texture2D? Texture = null);

    public readonly List<Op> Ops = new();
    /// <summary>
    /// Pushes minus pops, so balanced drawing ends at 0.
    /// </summary>
    public int ClipDepth;
    public RecordingDraw2D(int w, int h) { ScreenWidth = w; ScreenHeight = h; }
    public int ScreenWidth { get; }
    public int ScreenHeight { get; }
    public void FillRect(Rect r, Color c) => Ops.Add(new("rect", r, c));
    /// <summary>
    /// Logged under the same kind as a plain rectangle, and the radius is dropped, so tests cannot
    /// tell the two apart.
    /// </summary>
    public void FillRoundedRect(Rect r, float radius, Color c) => Ops.Add(new("rect", r, c));
    public void DrawRectOutline(Rect r, float width, Color c) => Ops.Add(new("outline", r, c));
    public void DrawLine(Vector2 a, Vector2 b, float width, Color c) => Ops.Add(new("line", Rect.MinMax(a.X, a.Y, b.X, b.Y), c));
    /// <summary>
    /// Keeps the first corner only, with zero size.
    /// </summary>
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Ops.Add(new("tri", new Rect(a, Vector2.Zero), color));
    /// <summary>
    /// Not a bounding box: a circle at (50, 50) with radius 10 is logged as position (50, 50), size
    /// (10, 10).
    /// </summary>
    public void FillCircle(Vector2 center, float radius, Color c) => Ops.Add(new("circle", new Rect(center, new Vector2(radius)), c));
    public void DrawTexture(Texture2D texture, Rect dest, Rect uv, Color tint) => Ops.Add(new("tex", dest, tint, uv, texture));
    public void PushClip(Rect r) { ClipDepth++; Ops.Add(new("clip", r, default)); }
    public void PopClip() { ClipDepth--; Ops.Add(new("unclip", default, default)); }
}

/// <summary>Drives the UI as a person would: scripted pointer and keys through <see cref="Input"/>, one frame per step, on the test clock.</summary>
sealed class UIDriver
{
    public const float Frame60 = 1f / 60f;
    readonly ScriptedInput _in = new();
    Vector2 _pos;

    public UIDriver(float width = 1280, float height = 800)
    {
        UIRoot.Reset();
        Input.Reset();
        Time.Reset();
        Time.TestClockFrameTime = Frame60;
        UIRoot.ScreenSize = new Vector2(width, height);
    }

    public static Vector2 Center(UIElement e) => e.GetScreenRect().Center;

    public void Frame()
    {
        // Clock and input must be current before the UI reads them.
        Time.BeginFrame();
        Input.BeginFrame(_in.Take(), UIRoot.ScreenSize.Y);
        UIRoot.ProcessInput();
    }

    public void Wait(float seconds)
    {
        // The slack stops rounding in the summed t from adding a frame, so half a second is 30
        // frames.
        for (float t = 0; t < seconds - 1e-4f; t += Frame60) Frame();
    }

    public void MoveTo(Vector2 p) { _pos = p; _in.MoveTo(p); Frame(); }
    public void Down() { _in.Press(); Frame(); }
    public void Up() { _in.Release(); Frame(); }

    public void Click(Vector2 p) { MoveTo(p); Down(); Up(); }
    public void Click(UIElement e) => Click(Center(e));

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> in steps, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        MoveTo(from);
        Down();
        // Starts at 1 because the pointer is already at the start; the last step lands exactly on
        // the target.
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Up();
    }

    public void Scroll(float notches) { _in.Scroll(notches); Frame(); }
    public void Type(string text) { _in.Type(text); Frame(); }

    public void KeyDown(KeyCode k) { _in.KeyDown(k); Frame(); }
    public void KeyUp(KeyCode k) { _in.KeyUp(k); Frame(); }

    public void Key(KeyCode k, params KeyCode[] modifiers)
    {
        // Modifiers go down before the key within one frame, and all are released in the next.
        foreach (var m in modifiers) _in.KeyDown(m);
        _in.KeyDown(k);
        Frame();
        _in.KeyUp(k);
        foreach (var m in modifiers) _in.KeyUp(m);
        Frame();
    }
}

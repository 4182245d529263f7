using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>World positions and scales of UI elements: screen pixels, origin bottom left.</summary>
public static class UIWorld
{
    /// <summary>The element's pivot in screen pixels.</summary>
    public static Vector2 Position(UIElement e) => e.LocalToScreen(Vector2.Zero);

    /// <summary>Moves the element so its pivot lies at <paramref name="screen"/>.</summary>
    public static void SetPosition(UIElement e, Vector2 screen)
    {
        var cur = Position(e);
        var s = ParentScale(e);
        if (s.X == 0 || s.Y == 0) return;
        e.AnchoredPosition += (screen - cur) / s;
    }

    /// <summary>Screen pixels per canvas unit of the element's own space (its world scale).</summary>
    public static Vector2 Scale(UIElement e)
    {
        var a = e.LocalToScreen(Vector2.Zero);
        var b = e.LocalToScreen(Vector2.One);
        return b - a;
    }

    static Vector2 ParentScale(UIElement e) => e.Parent == null ? Vector2.One : Scale(e.Parent);

    /// <summary>The canvas the element hangs under, or null.</summary>
    public static Canvas? CanvasOf(UIElement? e) => e?.RootCanvas;

    /// <summary>The top raycast hit at <paramref name="screen"/> into <paramref name="hits"/> (reused), or null.</summary>
    public static UIElement? TopHit(Vector2 screen, List<UIElement> hits)
    {
        UIRoot.Raycast(screen, hits);
        return hits.Count > 0 ? hits[0] : null;
    }
}

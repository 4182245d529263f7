using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Shared pieces of the controller's immediate-mode windows and bars: places in units of the screen size read at each
/// call, two-faced checkboxes, highlight colours, pointer ownership, the drag strip and touch-scrolled lists.
/// </summary>
public static class WindowKit
{
    public static readonly Color Yellow = new(1f, 235f / 255f, 4f / 255f, 1f);
    public static readonly Color Blue = new(0f, 0f, 1f, 1f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color Cyan = new(0f, 1f, 1f, 1f);

    public static float W => Device.ScreenWidth;
    public static float H => Device.ScreenHeight;

    /// <summary>(x, y, w, h) in units of the screen width and height, in pixels.</summary>
    public static Rect Place(float x, float y, float w, float h) => new(x * W, y * H, w * W, h * H);

    /// <summary>A checkbox: the off face, then the on face, at the same place, each only while the flag has its value,
    /// so a press on the off face brings up the on face in the same call. True when the flag flipped.</summary>
    public static bool Checkbox(Rect place, ref bool flag, Texture2D? on, Texture2D? off)
    {
        bool flipped = false;
        if (!flag && Gui.Button(place, off)) { flag = true; flipped = true; }
        if (flag && Gui.Button(place, on)) { flag = false; flipped = true; }
        return flipped;
    }

    /// <summary>A text button drawn in <paramref name="colour"/> while <paramref name="on"/>; white again after it.</summary>
    public static bool Highlighted(Rect place, string text, bool on, Color colour)
    {
        if (on) Gui.Color = colour;
        bool pressed = Gui.Button(place, text);
        Gui.Color = Color.White;
        return pressed;
    }

    public static bool Highlighted(Rect place, string text, bool on) => Highlighted(place, text, on, Yellow);

    /// <summary>An image button drawn in <paramref name="colour"/> while <paramref name="on"/>; white again after it.</summary>
    public static bool Highlighted(Rect place, Texture2D? image, bool on, Color colour)
    {
        if (on) Gui.Color = colour;
        bool pressed = Gui.Button(place, image);
        Gui.Color = Color.White;
        return pressed;
    }

    /// <summary>The camera and tools ignore the pointer while the window is up.</summary>
    public static void ClaimPointer(bool ignoringRaycast, bool editing)
    {
        if (ignoringRaycast) PaintVerts.ignoringRaycast = true;
        if (editing) PaintVerts.editing = true;
    }

    /// <summary>The top strip (0, 0, 1, 0.1) moves the window.</summary>
    public static void DragStrip() => Gui.DragWindow(Place(0, 0, 1, 0.1f));

    /// <summary>Opens touch-scrolled view <paramref name="id"/>.</summary>
    public static Vector2 BeginList(int id, Rect place, Vector2 position, Rect content) => GUIDrag.BeginScrollView(id, place, position, content);

    /// <summary>A press inside the open list: false for one that ends a drag or stops a glide.</summary>
    public static bool ListPress(bool raw) => GUIDrag.CheckInput(raw);

    /// <summary>Closes the view and returns the stored position: the touch-scrolled axis from <see cref="GUIDrag.Update"/>, the other kept.</summary>
    public static Vector2 EndList(int id, Vector2 position, bool horizontal)
    {
        GUIDrag.EndScrollView();
        var p = GUIDrag.Update(id, position);
        return horizontal ? new Vector2(p.X, position.Y) : new Vector2(position.X, p.Y);
    }

    /// <summary>Client rectangle of a window centred on the screen at 0.6 W × 0.5 H.</summary>
    public static Rect CentredWindow() => new(0.2f * W, 0.25f * H, 0.6f * W, 0.5f * H);
}

/// <summary>
/// A wall of image cells in rows of a fixed number of columns: rows from the count (⌊n / columns⌋ + 1), cells while the
/// index is below the count and its image is present (an absent image ends the wall), each press passed through the
/// touch filter: a press while the touch counts as a drag stops the wall.
/// </summary>
public static class WallBuilder
{
    /// <summary>No cell was pressed.</summary>
    public const int None = -1;
    /// <summary>A press came while the touch counts as a drag: the caller draws nothing more.</summary>
    public const int Stopped = -2;

    /// <summary>Content height of a wall of <paramref name="count"/> items in units of H: one extra row for a head row.</summary>
    public static float ContentHeight(int count, int columns, float cellH) => cellH * (count / columns + 2);

    /// <summary>Draws the cells from (0, <paramref name="top"/>) in window units; returns the pressed index, <see cref="None"/>
    /// or <see cref="Stopped"/>. <paramref name="colour"/> tints a cell (white when null); <paramref name="label"/> adds its index.</summary>
    public static int Draw(IReadOnlyList<Texture2D?> items, float top, int columns, float cellW, float cellH, bool isDrag,
        Func<int, Color?>? colour = null, bool label = false) =>
        Draw(items, items.Count, 0, top, columns, cellW, cellH, isDrag, colour, label, holes: false, filter: null);

    /// <summary>The general form: <paramref name="count"/> cells from (<paramref name="left"/>, <paramref name="top"/>); with
    /// <paramref name="holes"/> an absent image leaves an empty cell instead of ending the wall; <paramref name="filter"/>,
    /// when given, passes each raw press (the touch-scroll filter) instead of the drag test.</summary>
    public static int Draw(IReadOnlyList<Texture2D?> items, int count, float left, float top, int columns, float cellW, float cellH,
        bool isDrag, Func<int, Color?>? colour, bool label, bool holes, Func<bool, bool>? filter)
    {
        int k = 0, hit = None;
        for (int r = 0; r <= count / columns; r++)
            for (int c = 0; c < columns; c++, k++)
            {
                var image = k < count && k < items.Count ? items[k] : null;
                if (image == null)
                {
                    if (holes) continue;
                    return hit;
                }
                var place = WindowKit.Place(left + cellW * c, top + cellH * r, cellW, cellH);
                if (label) Gui.Label(place, k.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (colour?.Invoke(k) is { } tint) Gui.Color = tint;
                bool pressed = Gui.Button(place, image);
                Gui.Color = Color.White;
                if (filter != null) pressed = filter(pressed);
                if (!pressed) continue;
                if (isDrag) return Stopped;
                hit = k;
            }
        return hit;
    }
}

/// <summary>Which styles a window's skin scaling sets to the scaled font size.</summary>
public enum SkinScaling { Gallery, Submission, Report }

public static class SkinScaler
{
    /// <summary>The scaled font size: factor × min(W, H) / 28, whole.</summary>
    public static int FontSize(int factor) => factor * Math.Min(Device.ScreenWidth, Device.ScreenHeight) / 28;

    /// <summary>Scales the current skin when its button font size differs from the scaled size.</summary>
    public static void Apply(int factor, SkinScaling which)
    {
        var skin = Gui.Skin;
        int f = FontSize(factor);
        if (skin.Button.FontSize == f) return;
        skin.Button.FontSize = f;
        skin.Button.WordWrap = skin.Label.WordWrap = skin.Box.WordWrap = skin.Toggle.WordWrap = true;
        foreach (var s in new[] { skin.TextArea, skin.Box, skin.Window, skin.Toggle, skin.Label }) s.FontSize = f;
        switch (which)
        {
            case SkinScaling.Gallery:
                skin.VerticalScrollbar.FixedWidth = f;
                skin.VerticalScrollbarThumb.FixedWidth = skin.VerticalScrollbarThumb.FixedHeight = f;
                skin.HorizontalSlider.FixedHeight = f;
                skin.HorizontalSliderThumb.FixedHeight = skin.HorizontalSliderThumb.FixedWidth = f;
                break;
            case SkinScaling.Submission:
                skin.TextField.FontSize = f;
                break;
            case SkinScaling.Report:
                skin.TextField.FontSize = factor * Math.Min(Device.ScreenWidth, Device.ScreenHeight) / 24;
                break;
        }
    }
}

/*
 * Turns a sequence of GUI calls into rectangles by building a tree of entries in the layout event
 * and walking it again in later events. The public methods measure a control's text and ask for
 * the next rectangle, which they pass to the matching Gui control. A layout step opens with
 * BeginLayoutStep and closes with EndLayoutStep; between them a stack tracks the open groups while
 * _roots keeps the finished trees. Closing a root in the layout event measures its tree bottom-up
 * and then places it top-down. Later events match calls to entries purely by position, so callers
 * must issue the same calls in the same order.
 */
using System.Numerics;

namespace Tarvex.Engine;

/// <summary>A sizing option of a <see cref="GuiLayout"/> control.</summary>
public readonly struct GuiLayoutOption
{
    internal enum Kind : byte { Width, Height, MinWidth, MinHeight, ExpandWidth, ExpandHeight }
    internal readonly Kind Type;
    /// <summary>
    /// Pixels for the size kinds; for the two expand kinds, 1 means true and 0 means false, and
    /// ApplyOptions tests for non-zero.
    /// </summary>
    internal readonly float Value;
    internal GuiLayoutOption(Kind type, float value) { Type = type; Value = value; }
}

/// <summary>
/// Automatically laid-out immediate-mode controls. Entries stack in vertical and horizontal groups inside the enclosing
/// area, window or (outside both) the screen. Sizes are computed in the layout event from what the calls asked for and reused,
/// in the same order, by the other events of the frame. In a vertical group entries fill the width; in a horizontal group
/// text fields, sliders and groups share the spare width while labels, buttons and toggles keep their natural width.
/// <see cref="FlexibleSpace"/> takes spare room in either direction.
/// </summary>
public static class GuiLayout
{
    /// <summary>A fixed width in pixels.</summary>
    public static GuiLayoutOption Width(float pixels) => new(GuiLayoutOption.Kind.Width, pixels);
    /// <summary>A fixed height in pixels.</summary>
    public static GuiLayoutOption Height(float pixels) => new(GuiLayoutOption.Kind.Height, pixels);
    /// <summary>
    /// A lower bound on the measured width; it has no effect when a fixed width is also given,
    /// because Measure and Measured check the fixed size first.
    /// </summary>
    public static GuiLayoutOption MinWidth(float pixels) => new(GuiLayoutOption.Kind.MinWidth, pixels);
    public static GuiLayoutOption MinHeight(float pixels) => new(GuiLayoutOption.Kind.MinHeight, pixels);
    /// <summary>Whether the entry takes a share of spare width.</summary>
    public static GuiLayoutOption ExpandWidth(bool expand) => new(GuiLayoutOption.Kind.ExpandWidth, expand ? 1 : 0);
    /// <summary>Whether the entry takes a share of spare height.</summary>
    public static GuiLayoutOption ExpandHeight(bool expand) => new(GuiLayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    /// <summary>
    /// Passes no style, so the group gets neither padding nor a background.
    /// </summary>
    public static void BeginHorizontal(params GuiLayoutOption[] options) => Gui.BeginLayoutGroup(false, null, options);
    public static void BeginHorizontal(GuiStyle style, params GuiLayoutOption[] options) => Gui.BeginLayoutGroup(false, style, options);
    public static void EndHorizontal() => Gui.EndLayoutGroup();
    public static void BeginVertical(params GuiLayoutOption[] options) => Gui.BeginLayoutGroup(true, null, options);
    public static void BeginVertical(GuiStyle style, params GuiLayoutOption[] options) => Gui.BeginLayoutGroup(true, style, options);
    public static void EndVertical() => Gui.EndLayoutGroup();

    /// <summary>An area laid out like the screen; see <see cref="Gui.BeginArea"/>.</summary>
    public static void BeginArea(Rect position) => Gui.BeginArea(position);
    public static void EndArea() => Gui.EndArea();

    /// <summary>A gap of <paramref name="pixels"/> along the group's direction.</summary>
    public static void Space(float pixels) => Gui.LayoutSpace(pixels);

    /// <summary>A gap that takes spare room.</summary>
    public static void FlexibleSpace() => Gui.LayoutFlexibleSpace();

    /// <summary>The rectangle the layout gives an entry of natural size <paramref name="size"/>.</summary>
    public static Rect GetRect(Vector2 size, params GuiLayoutOption[] options) => Gui.LayoutRect(size, false, options);

    public static void Label(string text, params GuiLayoutOption[] options) => Label(text, Gui.Skin.Label, options);
    public static void Label(string text, GuiStyle style, params GuiLayoutOption[] options) =>
        Gui.Label(Gui.LayoutRect(style.CalcSize(text), false, options), text, style);

    public static void Box(string text, params GuiLayoutOption[] options) =>
        Gui.Box(Gui.LayoutRect(Gui.Skin.Box.CalcSize(text), false, options), text);

    public static bool Button(string text, params GuiLayoutOption[] options) => Button(text, Gui.Skin.Button, options);
    public static bool Button(string text, GuiStyle style, params GuiLayoutOption[] options) =>
        Gui.Button(Gui.LayoutRect(style.CalcSize(text), false, options), text, style);

    public static bool RepeatButton(string text, params GuiLayoutOption[] options) =>
        Gui.RepeatButton(Gui.LayoutRect(Gui.Skin.Button.CalcSize(text), false, options), text);

    public static bool Toggle(bool value, string text, params GuiLayoutOption[] options)
    {
        var style = Gui.Skin.Toggle;
        var size = style.CalcSize(text);
        // The height is raised to at least 18 pixels, so a 14-pixel text still yields an 18-pixel
        // row; the width stays that of the text.
        return Gui.Toggle(Gui.LayoutRect(new Vector2(size.X, MathF.Max(size.Y, 18f)), false, options), value, text, style);
    }

    public static string TextField(string text, int maxLength = -1, params GuiLayoutOption[] options)
    {
        var style = Gui.Skin.TextField;
        var size = style.CalcSize(text ?? "");
        // A natural width of at least 60 keeps an empty field usable, and the true argument lets
        // it share spare width in a row. Null text is replaced by an empty string for both
        // measuring and editing.
        return Gui.TextField(Gui.LayoutRect(new Vector2(MathF.Max(size.X, 60f), size.Y), true, options), text ?? "", maxLength, style);
    }

    public static string TextArea(string text, int maxLength = -1, params GuiLayoutOption[] options)
    {
        var style = Gui.Skin.TextArea;
        var size = style.CalcSize(text ?? "");
        return Gui.TextArea(Gui.LayoutRect(new Vector2(MathF.Max(size.X, 60f), size.Y), true, options), text ?? "", maxLength, style);
    }

    public static float HorizontalSlider(float value, float leftValue, float rightValue, params GuiLayoutOption[] options)
    {
        var s = Gui.Skin.HorizontalSlider;
        // There is no text to measure, so the natural width is a flat 60, and the height comes
        // from the style only when it sets a positive one, otherwise 16.
        return Gui.HorizontalSlider(Gui.LayoutRect(new Vector2(60f, s.FixedHeight > 0 ? s.FixedHeight : 16f), true, options), value, leftValue, rightValue);
    }
}

public static partial class Gui
{
    /// <summary>
    /// One slot in the tree. It carries the requested sizes from the layout event and, after Place
    /// has run, the resulting rectangle.
    /// </summary>
    class LayoutEntry
    {
        public Vector2 Natural;
        /// <summary>
        /// A negative fixed size means not set, so a fixed size of 0 is honoured as a real size.
        /// </summary>
        public float FixedW = -1, FixedH = -1, MinW, MinH;
        /// <summary>
        /// Null means the caller gave no preference, leaving the default to Place and ExpandsAlong,
        /// which differs by direction.
        /// </summary>
        public bool? ExpandW, ExpandH;
        public bool StretchyInRow;
        public Rect Rect;
    }

    sealed class LayoutGroup : LayoutEntry
    {
        public bool Vertical;
        public GuiStyle? Style;
        public readonly List<LayoutEntry> Children = new();
        /// <summary>
        /// Index of the child that the next call receives outside the layout event; it goes back to
        /// 0 whenever the group is opened.
        /// </summary>
        public int Cursor;
        public bool IsRoot;
    }

    /// <summary>
    /// Filled in the layout event and kept until the next one, since the events between read their
    /// rectangles from here.
    /// </summary>
    static readonly List<LayoutGroup> _roots = new();
    static readonly Stack<LayoutGroup> _layoutStack = new();
    static int _rootCursor;
    static bool _building;

    static void ResetLayout() { _roots.Clear(); _layoutStack.Clear(); _rootCursor = 0; _building = false; }

    /// <summary>
    /// Must run before an event's GUI calls. Only a layout event discards the old trees; any other
    /// event, or a null one, just rewinds to the first root.
    /// </summary>
    static void BeginLayoutStep(GuiEvent? e)
    {
        _layoutStack.Clear();
        _rootCursor = 0;
        _building = e?.Type == GuiEventType.Layout;
        if (_building) _roots.Clear();
    }

    static void EndLayoutStep(GuiEvent? e)
    {
        // Close whatever callers left open (the implicit screen root among them).
        while (_layoutStack.Count > 0)
        {
            var g = _layoutStack.Pop();
            // Only roots are arranged, because placing a root also places every group nested in
            // it.
            if (_building && g.IsRoot) Arrange(g, g.Rect);
        }
        _building = false;
    }

    internal static void BeginLayoutRoot(Rect area)
    {
        LayoutGroup g;
        if (_building) { g = new LayoutGroup { Vertical = true, Rect = area, IsRoot = true }; _roots.Add(g); }
        else g = _rootCursor < _roots.Count ? _roots[_rootCursor] : new LayoutGroup { Vertical = true, Rect = area, IsRoot = true };
        _rootCursor++;
        g.Cursor = 0;
        _layoutStack.Push(g);
    }

    /// <summary>Closes groups left open inside the current root, then the root; in the layout event the root is sized here.</summary>
    internal static void EndLayoutRoot()
    {
        while (_layoutStack.Count > 0)
        {
            var g = _layoutStack.Pop();
            // Unclosed inner groups are simply dropped from the stack; they are still children of
            // the root, so arranging it covers them.
            if (!g.IsRoot) continue;
            if (_building) Arrange(g, g.Rect);
            return;
        }
    }

    static LayoutGroup CurrentGroup()
    {
        // A call made with nothing open starts an implicit root the size of the screen, which
        // stays on the stack until it is closed, at the latest by EndLayoutStep.
        if (_layoutStack.Count == 0)
        {
            var screen = new Rect(0, 0, _draw?.ScreenWidth ?? FrameLoop.ScreenWidth, _draw?.ScreenHeight ?? FrameLoop.ScreenHeight);
            BeginLayoutRoot(screen);
        }
        return _layoutStack.Peek();
    }

    static void ApplyOptions(LayoutEntry entry, GuiLayoutOption[]? options)
    {
        if (options == null) return;
        // Options apply in order, so the last one of a kind wins: Width(50) followed by Width(80)
        // gives 80.
        foreach (var o in options)
            switch (o.Type)
            {
                case GuiLayoutOption.Kind.Width: entry.FixedW = o.Value; break;
                case GuiLayoutOption.Kind.Height: entry.FixedH = o.Value; break;
                case GuiLayoutOption.Kind.MinWidth: entry.MinW = o.Value; break;
                case GuiLayoutOption.Kind.MinHeight: entry.MinH = o.Value; break;
                case GuiLayoutOption.Kind.ExpandWidth: entry.ExpandW = o.Value != 0; break;
                case GuiLayoutOption.Kind.ExpandHeight: entry.ExpandH = o.Value != 0; break;
            }
    }

    static LayoutEntry? NextEntry(LayoutGroup parent)
    {
        if (parent.Cursor >= parent.Children.Count) return null;
        return parent.Children[parent.Cursor++];
    }

    /// <summary>The layout's rectangle for the next entry (natural size in the layout event, computed rectangle afterwards).</summary>
    internal static Rect LayoutRect(Vector2 natural, bool stretchyInRow, GuiLayoutOption[]? options)
    {
        var parent = CurrentGroup();
        if (_building)
        {
            var entry = new LayoutEntry { Natural = natural, StretchyInRow = stretchyInRow };
            ApplyOptions(entry, options);
            parent.Children.Add(entry);
            // Positions aren't known until the root closes, so the layout event gets a provisional
            // rectangle at the origin with the natural size, before options are applied.
            return new Rect(0, 0, natural.X, natural.Y);
        }
        // A call beyond the recorded entries gets an empty rectangle instead of an exception.
        return NextEntry(parent)?.Rect ?? Rect.Zero;
    }

    internal static void LayoutSpace(float pixels)
    {
        var parent = CurrentGroup();
        if (_building)
        {
            // Both expand flags are false so that the gap neither grows along the group nor fills
            // its width. Normal spacing is still added on both sides when it has neighbours.
            var entry = new LayoutEntry { Natural = parent.Vertical ? new Vector2(0, pixels) : new Vector2(pixels, 0), ExpandW = false, ExpandH = false };
            parent.Children.Add(entry);
        }
        else NextEntry(parent);
    }

    internal static void LayoutFlexibleSpace()
    {
        var parent = CurrentGroup();
        // It has no natural size and expands only along the group's direction, so it collapses to
        // zero when no room is spare.
        if (_building) parent.Children.Add(new LayoutEntry { ExpandW = !parent.Vertical, ExpandH = parent.Vertical });
        else NextEntry(parent);
    }

    internal static void BeginLayoutGroup(bool vertical, GuiStyle? style, GuiLayoutOption[]? options)
    {
        var parent = CurrentGroup();
        LayoutGroup g;
        if (_building)
        {
            g = new LayoutGroup { Vertical = vertical, Style = style, StretchyInRow = true };
            ApplyOptions(g, options);
            parent.Children.Add(g);
        }
        else g = NextEntry(parent) as LayoutGroup ?? new LayoutGroup { Vertical = vertical };
        g.Cursor = 0;
        _layoutStack.Push(g);
        // Drawn on opening, before the children, so that they appear on top; the rectangle is the
        // one computed in the layout event.
        if (style != null && IsRepaint) DrawBackground(style, g.Rect, style.Normal);
    }

    internal static void EndLayoutGroup()
    {
        // Roots are never popped here, so a surplus end call leaves the enclosing root open.
        if (_layoutStack.Count > 0 && !_layoutStack.Peek().IsRoot) _layoutStack.Pop();
    }

    // ---- sizing ------------------------------------------------------------------------------------------------

    static Vector2 Measure(LayoutEntry e)
    {
        Vector2 n = e.Natural;
        if (e is LayoutGroup g)
        {
            float spacing = Skin.LayoutSpacing, along = 0, across = 0;
            for (int i = 0; i < g.Children.Count; i++)
            {
                var c = Measure(g.Children[i]);
                along += g.Vertical ? c.Y : c.X;
                across = MathF.Max(across, g.Vertical ? c.X : c.Y);
                if (i > 0) along += spacing;
            }
            var pad = g.Style?.Padding ?? default;
            n = g.Vertical ? new Vector2(across + pad.Horizontal, along + pad.Vertical) : new Vector2(along + pad.Horizontal, across + pad.Vertical);
            g.Natural = n;
        }
        return new Vector2(e.FixedW >= 0 ? e.FixedW : MathF.Max(n.X, e.MinW), e.FixedH >= 0 ? e.FixedH : MathF.Max(n.Y, e.MinH));
    }

    static void Arrange(LayoutGroup g, Rect rect)
    {
        Measure(g);
        Place(g, rect);
    }

    /// <summary>
    /// Assigns rectangles from the top down, and needs Measure to have run first. In a row 300 wide
    /// with spacing 4, a label of 50 and a text field of 60 use 114; the spare 186 goes to the
    /// field, which becomes 246 wide and starts at 54.
    /// </summary>
    static void Place(LayoutGroup g, Rect rect)
    {
        g.Rect = rect;
        var inner = (g.Style?.Padding ?? default).Remove(rect);
        float spacing = Skin.LayoutSpacing;
        int n = g.Children.Count;
        if (n == 0) return;

        float used = spacing * (n - 1);
        int expanders = 0;
        foreach (var c in g.Children)
        {
            var s = Measured(c);
            used += g.Vertical ? s.Y : s.X;
            if (ExpandsAlong(c, g.Vertical)) expanders++;
        }
        // Clamped at zero, so entries that don't fit keep their measured size and run past the
        // inner edge rather than shrink.
        float spare = MathF.Max(0, (g.Vertical ? inner.Height : inner.Width) - used);
        float share = expanders > 0 ? spare / expanders : 0;

        float pos = g.Vertical ? inner.Y : inner.X;
        foreach (var c in g.Children)
        {
            var s = Measured(c);
            float along = (g.Vertical ? s.Y : s.X) + (ExpandsAlong(c, g.Vertical) ? share : 0);
            // Across the group, width is filled unless the entry is fixed or opts out, whereas
            // height is filled only on request.
            bool fillAcross = g.Vertical ? c.FixedW < 0 && (c.ExpandW ?? true) : c.FixedH < 0 && (c.ExpandH ?? false);
            float across = fillAcross ? (g.Vertical ? inner.Width : inner.Height) : (g.Vertical ? s.X : s.Y);
            var r = g.Vertical ? new Rect(inner.X, pos, across, along) : new Rect(pos, inner.Y, along, across);
            if (c is LayoutGroup child) Place(child, r); else c.Rect = r;
            pos += along + spacing;
        }
    }

    /// <summary>
    /// Applies the same fixed and minimum rules as Measure but without recursion, using the Natural
    /// size already stored for groups.
    /// </summary>
    static Vector2 Measured(LayoutEntry e) =>
        new(e.FixedW >= 0 ? e.FixedW : MathF.Max(e.Natural.X, e.MinW), e.FixedH >= 0 ? e.FixedH : MathF.Max(e.Natural.Y, e.MinH));

    /// <summary>
    /// A fixed size rules out expansion. Without an explicit option, only stretchy entries grow in
    /// a row, and nothing grows in a column.
    /// </summary>
    static bool ExpandsAlong(LayoutEntry e, bool vertical) =>
        vertical ? e.FixedH < 0 && (e.ExpandH ?? false) : e.FixedW < 0 && (e.ExpandW ?? e.StretchyInRow);
}

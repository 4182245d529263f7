using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// Immediate-mode GUI, called from <c>OnGUI</c> during the GUI-event step. Rectangles and positions are GUI coordinates
/// (pixels, top-left origin, y down), relative to the enclosing window, area or scroll view, then mapped through <see cref="Matrix"/>.
/// Controls draw only in repaint events and handle input only in input events, using the event when they consume it.
/// Control ids are handed out in call order, so the same controls must be issued in every event of a frame.
/// Main thread only.
/// </summary>
public static partial class Gui
{
    static IDraw2D? _draw;
    static int _nextId;
    static GuiSkin? _skin;
    static Matrix3x2 _matrix = Matrix3x2.Identity, _inverse = Matrix3x2.Identity;
    static bool _keyboardSeen;

    struct GroupFrame { public Vector2 Offset; public Rect Clip; public bool PushedClip; }
    static readonly Stack<GroupFrame> _groups = new();
    // Origin of the current group and its clip, both in GUI coordinates before the matrix.
    static Vector2 _offset;
    static Rect _clip = NoClip;
    static readonly Rect NoClip = new(-1e7f, -1e7f, 2e7f, 2e7f);

    /// <summary>The control that owns the pointer (pressed on it and not yet released); 0 = none.</summary>
    public static int HotControl { get; set; }

    /// <summary>The control that receives key events (a focused text field); 0 = none.</summary>
    public static int KeyboardControl { get; set; }

    /// <summary>Set when a control changed its value in this event; callers clear it.</summary>
    public static bool Changed { get; set; }

    /// <summary>When false, controls draw dimmed and ignore input. Back to true at each step.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Tint of backgrounds and text; <see cref="BackgroundColor"/> and <see cref="ContentColor"/> multiply in. Back to white at each step.</summary>
    public static Color Color { get; set; } = Color.White;
    public static Color BackgroundColor { get; set; } = Color.White;
    public static Color ContentColor { get; set; } = Color.White;

    /// <summary>The look of the controls; defaults to <see cref="GuiSkin.CreateDefault"/>.</summary>
    public static GuiSkin Skin { get => _skin ??= GuiSkin.CreateDefault(); set => _skin = value; }

    /// <summary>
    /// Maps GUI coordinates to the screen (row-vector, <c>Vector2.Transform(p, Matrix)</c>); the mouse position goes through its inverse.
    /// Rectangles map to the bounds of their transformed corners. Back to identity at each step.
    /// </summary>
    public static Matrix3x2 Matrix
    {
        get => _matrix;
        set { _matrix = value; _inverse = Matrix3x2.Invert(value, out var inv) ? inv : Matrix3x2.Identity; }
    }

    /// <summary>The event of the current step (<see cref="GuiEvent.Current"/>).</summary>
    public static GuiEvent? CurrentEvent => GuiEvent.Current;

    /// <summary>The pointer in the current group's coordinates (matrix and offsets undone).</summary>
    public static Vector2 MousePosition => GuiEvent.Current == null ? Vector2.Zero : ToLocal(GuiEvent.Current.MousePosition);

    /// <summary>Starts a GUI-event step drawing through <paramref name="draw"/> (frame loop).</summary>
    public static void BeginStep(IDraw2D draw)
    {
        _draw = draw;
        _nextId = 0;
        _offset = Vector2.Zero;
        _clip = NoClip;
        _groups.Clear();
        _openScrollViews = 0;
        Enabled = true;
        Color = BackgroundColor = ContentColor = Color.White;
        Matrix = Matrix3x2.Identity;
        var e = GuiEvent.Current;
        if (e != null && e.Type == GuiEventType.Layout) _keyboardSeen = false;
        BeginLayoutStep(e);
    }

    /// <summary>Ends the step: closes what callers left open, releases the pointer after an unhandled mouse-up, publishes keyboard capture.</summary>
    public static void EndStep()
    {
        var e = GuiEvent.Current;
        EndLayoutStep(e);
        while (_windows.Count > 0) _windows.Pop();
        while (_groups.Count > 0) PopGroup();
        if (e != null)
        {
            if (e.Type == GuiEventType.MouseUp) HotControl = 0;
            if (e.Type == GuiEventType.Repaint && KeyboardControl != 0 && !_keyboardSeen) KeyboardControl = 0;
        }
        Input.KeyboardCapturedByUI = KeyboardControl != 0;
        _draw = null;
    }

    /// <summary>Back to the start state (tests).</summary>
    public static void Reset()
    {
        _draw = null; _nextId = 0; HotControl = 0; KeyboardControl = 0; Changed = false; Enabled = true;
        Color = BackgroundColor = ContentColor = Color.White; Matrix = Matrix3x2.Identity; _skin = null;
        _groups.Clear(); _offset = Vector2.Zero; _clip = NoClip; _windows.Clear(); _caret = 0; _keyboardSeen = false;
        ResetLayout(); ResetFront();
    }

    /// <summary>A new control id for this step; ids are stable while the same controls are issued in the same order.</summary>
    public static int GetControlId() => ++_nextId;

    // ---- coordinates -------------------------------------------------------------------------------------------

    static Vector2 ToLocal(Vector2 gui) => Vector2.Transform(gui, _inverse) - _offset;

    /// <summary>True when the pointer of <paramref name="e"/> is inside <paramref name="local"/> and inside the current clip.</summary>
    static bool Contains(Rect local, GuiEvent e)
    {
        var abs = Vector2.Transform(e.MousePosition, _inverse);
        return local.Contains(abs - _offset) && _clip.Contains(abs);
    }

    /// <summary>A local rectangle on the screen (GUI coordinates after the matrix).</summary>
    static Rect ToScreen(Rect local)
    {
        var r = new Rect(local.Position + _offset, local.Size);
        if (_matrix.IsIdentity) return r;
        var a = Vector2.Transform(r.Min, _matrix); var b = Vector2.Transform(new Vector2(r.XMax, r.Y), _matrix);
        var c = Vector2.Transform(r.Max, _matrix); var d = Vector2.Transform(new Vector2(r.X, r.YMax), _matrix);
        return Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    static float MatrixScale => MathF.Sqrt(MathF.Abs(_matrix.GetDeterminant()));

    /// <summary>Opens a group: later rectangles are relative to <paramref name="origin"/> (local) and input and drawing are clipped to <paramref name="clip"/> (local).</summary>
    static void PushGroup(Rect clip, Vector2 origin)
    {
        var absClip = new Rect(clip.Position + _offset, clip.Size).Intersect(_clip);
        bool draw = IsRepaint && _draw != null;
        if (draw) _draw!.PushClip(ToScreenAbs(absClip));
        _groups.Push(new GroupFrame { Offset = _offset, Clip = _clip, PushedClip = draw });
        _offset += origin;
        _clip = absClip;
    }

    static void PopGroup()
    {
        if (_groups.Count == 0) return;
        var g = _groups.Pop();
        if (g.PushedClip) _draw?.PopClip();
        _offset = g.Offset;
        _clip = g.Clip;
    }

    static Rect ToScreenAbs(Rect abs) { var o = _offset; _offset = Vector2.Zero; var r = ToScreen(abs); _offset = o; return r; }

    // ---- drawing helpers ---------------------------------------------------------------------------------------

    static bool IsRepaint => GuiEvent.Current?.Type == GuiEventType.Repaint;

    static Color Tint(Color c, Color channel)
    {
        var t = c * Color * channel;
        if (!Enabled) t.A *= 0.5f;
        return t;
    }

    static GuiStyleState StateOf(GuiStyle style, int id, bool hover, bool on = false)
    {
        bool active = id != 0 && HotControl == id;
        bool focused = id != 0 && KeyboardControl == id;
        if (on) return active ? style.OnActive : hover && Enabled ? style.OnHover : style.OnNormal;
        if (active) return style.Active;
        if (focused) return style.Focused;
        return hover && Enabled && HotControl == 0 ? style.Hover : style.Normal;
    }

    static void DrawBackground(GuiStyle style, Rect local, GuiStyleState state)
    {
        if (_draw == null || state.Background.A <= 0) return;
        var r = ToScreen(local);
        var c = Tint(state.Background, BackgroundColor);
        if (style.CornerRadius > 0) _draw.FillRoundedRect(r, style.CornerRadius * MatrixScale, c);
        else _draw.FillRect(r, c);
    }

    static void DrawText(GuiStyle style, Rect local, string? text, GuiStyleState state, TextAnchor? anchor = null, bool? wrap = null)
    {
        if (_draw == null || string.IsNullOrEmpty(text) || state.TextColor.A <= 0) return;
        float scale = MatrixScale;
        TextRenderer.Draw(_draw, style.ResolvedFont, text, ToScreen(style.Padding.Remove(local)), style.FontSize * scale,
            Tint(state.TextColor, ContentColor), anchor ?? style.Alignment, wrap ?? style.WordWrap);
    }

    static void DrawStyle(GuiStyle style, Rect local, string? text, GuiStyleState state)
    {
        DrawBackground(style, local, state);
        DrawText(style, local, text, state);
    }

    // ---- passive controls --------------------------------------------------------------------------------------

    /// <summary>Text in a rectangle (drawn in repaint events only).</summary>
    public static void Label(Rect position, string text) => Label(position, text, Skin.Label);
    public static void Label(Rect position, string text, GuiStyle style)
    {
        if (IsRepaint) DrawStyle(style, position, text, style.Normal);
    }

    /// <summary>A box with optional text.</summary>
    public static void Box(Rect position, string text = "") => Box(position, text, Skin.Box);
    public static void Box(Rect position, string text, GuiStyle style)
    {
        if (IsRepaint) DrawStyle(style, position, text, style.Normal);
    }

    /// <summary>The whole texture stretched over <paramref name="position"/>, tinted by <see cref="Color"/>.</summary>
    public static void DrawTexture(Rect position, Texture2D? texture) => DrawTexture(position, texture, new Rect(0, 0, 1, 1));

    /// <summary>The part <paramref name="uv"/> of the texture (UV space, v = 0 bottom row) stretched over <paramref name="position"/>.</summary>
    public static void DrawTexture(Rect position, Texture2D? texture, Rect uv)
    {
        if (!IsRepaint || _draw == null || texture == null) return;
        _draw.DrawTexture(texture, ToScreen(position), uv, Tint(Color.White, Color.White));
    }

    // ---- buttons and toggles -----------------------------------------------------------------------------------

    /// <summary>True in the mouse-up event of a left click that was pressed on this button and released over it.</summary>
    public static bool Button(Rect position, string text) => Button(position, text, Skin.Button);
    public static bool Button(Rect position, string text, GuiStyle style)
    {
        int id = GetControlId();
        var e = GuiEvent.Current;
        if (e == null) return false;
        bool clicked = ClickLogic(id, position, e);
        if (e.Type == GuiEventType.Repaint) DrawStyle(style, position, text, StateOf(style, id, Contains(position, e)));
        return clicked;
    }

    /// <summary>True once a frame (in the repaint event) while the button is held with the pointer over it.</summary>
    public static bool RepeatButton(Rect position, string text) => RepeatButton(position, text, Skin.Button);
    public static bool RepeatButton(Rect position, string text, GuiStyle style)
    {
        int id = GetControlId();
        var e = GuiEvent.Current;
        if (e == null) return false;
        ClickLogic(id, position, e);
        if (e.Type != GuiEventType.Repaint) return false;
        bool over = Contains(position, e);
        DrawStyle(style, position, text, StateOf(style, id, over));
        return HotControl == id && over;
    }

    /// <summary>The value, flipped when a click on the toggle ends over it.</summary>
    public static bool Toggle(Rect position, bool value, string text) => Toggle(position, value, text, Skin.Toggle);
    public static bool Toggle(Rect position, bool value, string text, GuiStyle style)
    {
        int id = GetControlId();
        var e = GuiEvent.Current;
        if (e == null) return value;
        if (ClickLogic(id, position, e)) { value = !value; Changed = true; }
        if (e.Type == GuiEventType.Repaint)
        {
            bool over = Contains(position, e);
            float side = MathF.Min(16f, position.Height);
            var box = new Rect(position.X + 2, position.Y + (position.Height - side) * 0.5f, side, side);
            DrawBackground(style, box, StateOf(style, id, over, value));
            DrawText(style, position, text, StateOf(style, id, over));
        }
        return value;
    }

    /// <summary>Press/release handling shared by buttons and toggles; true on the releasing mouse-up over the control.</summary>
    static bool ClickLogic(int id, Rect position, GuiEvent e)
    {
        switch (e.Type)
        {
            case GuiEventType.MouseDown:
                if (Enabled && e.Button == 0 && Contains(position, e)) { HotControl = id; e.Use(); }
                break;
            case GuiEventType.MouseDrag:
                if (HotControl == id) e.Use();
                break;
            case GuiEventType.MouseUp:
                if (HotControl == id)
                {
                    HotControl = 0;
                    e.Use();
                    return Contains(position, e);
                }
                break;
        }
        return false;
    }

    // ---- slider and scroll bars --------------------------------------------------------------------------------

    /// <summary>A value between <paramref name="leftValue"/> and <paramref name="rightValue"/> set by pressing or dragging along the track.</summary>
    public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue) =>
        HorizontalSlider(position, value, leftValue, rightValue, Skin.HorizontalSlider, Skin.HorizontalSliderThumb);

    public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue, GuiStyle slider, GuiStyle thumb)
    {
        int id = GetControlId();
        var e = GuiEvent.Current;
        if (e == null) return value;
        float thumbW = MathF.Min(thumb.FixedWidth > 0 ? thumb.FixedWidth : 10f, position.Width);
        float travel = MathF.Max(0, position.Width - thumbW);
        float old = value;
        switch (e.Type)
        {
            case GuiEventType.MouseDown:
                if (Enabled && e.Button == 0 && Contains(position, e)) { HotControl = id; value = ValueAt(e); e.Use(); }
                break;
            case GuiEventType.MouseDrag:
                if (HotControl == id) { value = ValueAt(e); e.Use(); }
                break;
            case GuiEventType.MouseUp:
                if (HotControl == id) { HotControl = 0; e.Use(); }
                break;
            case GuiEventType.Repaint:
            {
                bool over = Contains(position, e);
                DrawBackground(slider, position, slider.Normal);
                float t = rightValue == leftValue ? 0 : System.Math.Clamp((value - leftValue) / (rightValue - leftValue), 0, 1);
                var th = new Rect(position.X + travel * t, position.Y, thumbW, position.Height);
                DrawBackground(thumb, th, StateOf(thumb, id, over));
                break;
            }
        }
        if (value != old) Changed = true;
        return value;

        float ValueAt(GuiEvent ev)
        {
            float x = ToLocal(ev.MousePosition).X - position.X - thumbW * 0.5f;
            float t = travel > 0 ? System.Math.Clamp(x / travel, 0, 1) : 0;
            return leftValue + (rightValue - leftValue) * t;
        }
    }

    static Vector2 _scrollGrab;

    /// <summary>A scroll bar over <paramref name="track"/>: offset 0..total − visible; the thumb drags, the track pages.</summary>
    static float Scrollbar(Rect track, float offset, float visible, float total, bool vertical, GuiStyle trackStyle, GuiStyle thumbStyle)
    {
        int id = GetControlId();
        var e = GuiEvent.Current;
        float range = MathF.Max(0, total - visible);
        if (e == null) return offset;
        float len = vertical ? track.Height : track.Width;
        float thumbLen = total > 0 ? System.Math.Clamp(len * visible / total, MathF.Min(20f, len), len) : len;
        float start = vertical ? track.Y : track.X;
        float thumbStart = start + (range > 0 ? (len - thumbLen) * offset / range : 0);
        var thumb = vertical ? new Rect(track.X, thumbStart, track.Width, thumbLen) : new Rect(thumbStart, track.Y, thumbLen, track.Height);
        switch (e.Type)
        {
            case GuiEventType.MouseDown:
                if (!Enabled || e.Button != 0 || range <= 0 || !Contains(track, e)) break;
                var m = ToLocal(e.MousePosition);
                if (Contains(thumb, e)) { HotControl = id; _scrollGrab = m - thumb.Position; }
                else offset += ((vertical ? m.Y : m.X) < thumbStart ? -1 : 1) * visible;
                e.Use();
                break;
            case GuiEventType.MouseDrag:
                if (HotControl == id && len > thumbLen)
                {
                    var p = ToLocal(e.MousePosition) - _scrollGrab;
                    offset = ((vertical ? p.Y : p.X) - start) / (len - thumbLen) * range;
                    e.Use();
                }
                break;
            case GuiEventType.MouseUp:
                if (HotControl == id) { HotControl = 0; e.Use(); }
                break;
            case GuiEventType.Repaint:
                DrawBackground(trackStyle, track, trackStyle.Normal);
                if (range > 0) DrawBackground(thumbStyle, thumb, StateOf(thumbStyle, id, Contains(thumb, e)));
                break;
        }
        return System.Math.Clamp(offset, 0, range);
    }

    static int _openScrollViews;

    /// <summary>
    /// Opens a scroll view showing <paramref name="viewRect"/> (content coordinates) through <paramref name="position"/>;
    /// returns the scroll position (pixels of content hidden above and to the left). The wheel scrolls while the pointer is over it.
    /// Close with <see cref="EndScrollView"/>.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal = false, bool alwaysShowVertical = false)
    {
        var skin = Skin;
        float bar = skin.ScrollbarThickness;
        bool needV = alwaysShowVertical || viewRect.Height > position.Height;
        bool needH = alwaysShowHorizontal || viewRect.Width > position.Width - (needV ? bar : 0);
        if (!needV && needH && viewRect.Height > position.Height - bar) needV = true;
        var clip = new Rect(position.X, position.Y, MathF.Max(0, position.Width - (needV ? bar : 0)), MathF.Max(0, position.Height - (needH ? bar : 0)));
        var max = new Vector2(MathF.Max(0, viewRect.Width - clip.Width), MathF.Max(0, viewRect.Height - clip.Height));

        var e = GuiEvent.Current;
        if (e != null)
        {
            if (e.Type == GuiEventType.ScrollWheel && Enabled && Contains(position, e) && (max.X > 0 || max.Y > 0))
            {
                var before = scrollPosition;
                scrollPosition += e.Delta * skin.ScrollStep;
                scrollPosition = Vector2.Clamp(scrollPosition, Vector2.Zero, max);
                if (scrollPosition != before) e.Use();
            }
            if (e.Type == GuiEventType.Repaint) DrawBackground(skin.ScrollView, position, skin.ScrollView.Normal);
        }
        if (needV)
            scrollPosition.Y = Scrollbar(new Rect(clip.XMax, position.Y, bar, clip.Height), scrollPosition.Y, clip.Height, viewRect.Height, true,
                skin.VerticalScrollbar, skin.VerticalScrollbarThumb);
        else GetControlId();
        if (needH)
            scrollPosition.X = Scrollbar(new Rect(position.X, clip.YMax, clip.Width, bar), scrollPosition.X, clip.Width, viewRect.Width, false,
                skin.HorizontalScrollbar, skin.HorizontalScrollbarThumb);
        else GetControlId();
        scrollPosition = Vector2.Clamp(scrollPosition, Vector2.Zero, max);

        PushGroup(clip, clip.Position - scrollPosition - viewRect.Position);
        _openScrollViews++;
        return scrollPosition;
    }

    /// <summary>Closes the scroll view opened last.</summary>
    public static void EndScrollView()
    {
        if (_openScrollViews == 0) return;
        _openScrollViews--;
        PopGroup();
    }

    // ---- groups, areas and windows -----------------------------------------------------------------------------

    /// <summary>Opens a group: later rectangles are relative to <paramref name="position"/> and clipped to it. Close with <see cref="EndGroup"/>.</summary>
    public static void BeginGroup(Rect position) => PushGroup(position, position.Position);
    public static void EndGroup() => PopGroup();

    /// <summary>Opens an area: a group whose <see cref="GuiLayout"/> controls are laid out inside <paramref name="position"/>. Close with <see cref="EndArea"/>.</summary>
    public static void BeginArea(Rect position)
    {
        PushGroup(position, position.Position);
        BeginLayoutRoot(new Rect(0, 0, position.Width, position.Height));
    }

    public static void EndArea()
    {
        EndLayoutRoot();
        PopGroup();
    }

    sealed class WindowFrame { public int Id; public Rect Rect; public Vector2 ParentOffset; }
    static readonly Stack<WindowFrame> _windows = new();
    static Vector2 _windowGrab;

    /// <summary>
    /// A window at <paramref name="clientRect"/> with a title bar; <paramref name="func"/> draws its content (rectangles relative to the
    /// window's top left, <see cref="GuiLayout"/> inside its padding below the title). Returns the rectangle, moved when the content called
    /// <see cref="DragWindow(Rect)"/> and the user dragged. Windows draw in call order; a press on a window that no control took is used up.
    /// </summary>
    public static Rect Window(int id, Rect clientRect, Action<int> func, string title) => Window(id, clientRect, func, title, Skin.Window);

    public static Rect Window(int id, Rect clientRect, Action<int> func, string title, GuiStyle style)
    {
        GetControlId();
        var e = GuiEvent.Current;
        if (e == null) return clientRect;
        if (e.Type == GuiEventType.Repaint)
        {
            DrawBackground(style, clientRect, style.Normal);
            var titleRect = new Rect(clientRect.X, clientRect.Y, clientRect.Width, Skin.WindowTitleHeight);
            DrawText(style, titleRect, title, style.Normal, TextAnchor.MiddleCenter, false);
        }
        var frame = new WindowFrame { Id = id, Rect = clientRect, ParentOffset = _offset };
        _windows.Push(frame);
        PushGroup(clientRect, clientRect.Position);
        float top = Skin.WindowTitleHeight + style.Padding.Top;
        BeginLayoutRoot(new Rect(style.Padding.Left, top, MathF.Max(0, clientRect.Width - style.Padding.Horizontal),
            MathF.Max(0, clientRect.Height - top - style.Padding.Bottom)));
        try { func(id); }
        finally
        {
            EndLayoutRoot();
            PopGroup();
            if (_windows.Count > 0) _windows.Pop();
        }
        if (e.Type == GuiEventType.MouseDown && Contains(clientRect, e)) e.Use();
        return frame.Rect;
    }

    /// <summary>Inside a window function: dragging from <paramref name="dragArea"/> (window coordinates) moves the window.</summary>
    public static void DragWindow(Rect dragArea)
    {
        int id = GetControlId();
        var e = GuiEvent.Current;
        if (e == null || _windows.Count == 0) return;
        var w = _windows.Peek();
        switch (e.Type)
        {
            case GuiEventType.MouseDown:
                if (Enabled && e.Button == 0 && Contains(dragArea, e))
                {
                    HotControl = id;
                    _windowGrab = ParentMouse(e, w) - w.Rect.Position;
                    e.Use();
                }
                break;
            case GuiEventType.MouseDrag:
                if (HotControl == id) { w.Rect.Position = ParentMouse(e, w) - _windowGrab; e.Use(); }
                break;
            case GuiEventType.MouseUp:
                if (HotControl == id) { HotControl = 0; e.Use(); }
                break;
        }

        static Vector2 ParentMouse(GuiEvent ev, WindowFrame w) => Vector2.Transform(ev.MousePosition, _inverse) - w.ParentOffset;
    }

    /// <summary>Inside a window function: the whole window drags.</summary>
    public static void DragWindow() => DragWindow(new Rect(0, 0, 1e6f, 1e6f));
}

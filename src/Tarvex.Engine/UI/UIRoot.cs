using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// The retained UI: the list of canvases, the layout pass, drawing in sort order, the topmost-first raycast and
/// the event system that turns pointer and key input into element events. Main thread only.
/// </summary>
public static partial class UIRoot
{
    static readonly List<Canvas> _canvases = new();
    static readonly List<Canvas> _ordered = new();
    static readonly HashSet<UIElement> _updating = new();
    static readonly List<UIElement> _updateSnapshot = new();
    static readonly List<UIElement> _sizeChanged = new();
    static Vector2? _screenOverride;
    static Vector2 _lastScreen = UITheme.ReferenceResolution;
    static bool _layoutDirty = true, _inLayout;
    static UIDrawContext? _ctx;

    /// <summary>Root canvases in creation order.</summary>
    public static IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Window size in pixels the UI lays out against: the last drawn screen, or the value set here (tests). Default 1280 × 800.</summary>
    public static Vector2 ScreenSize
    {
        get => _screenOverride ?? _lastScreen;
        set { _screenOverride = value; MarkLayoutDirty(); }
    }

    internal static void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        MarkLayoutDirty();
    }

    internal static void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>Canvases in draw order: by sort order, ties in creation order; only roots (canvases without a parent).</summary>
    static List<Canvas> Ordered()
    {
        _ordered.Clear();
        foreach (var c in _canvases) if (c.Parent == null) _ordered.Add(c);
        // Insertion sort keeps creation order among equal sort orders.
        for (int i = 1; i < _ordered.Count; i++)
        {
            var c = _ordered[i];
            int j = i - 1;
            while (j >= 0 && _ordered[j].SortOrder > c.SortOrder) { _ordered[j + 1] = _ordered[j]; j--; }
            _ordered[j + 1] = c;
        }
        return _ordered;
    }

    /// <summary>Asks for <see cref="UIElement.OnUpdate"/> every frame until it returns false (animations, inertia, key repeat).</summary>
    public static void RequestUpdate(UIElement e) => _updating.Add(e);

    /// <summary>Advances the elements that asked for updates by <paramref name="deltaTime"/> seconds of engine time.</summary>
    internal static void Update(float deltaTime)
    {
        UIElement.RunFrameSteps(deltaTime);
        if (_updating.Count == 0) return;
        _updateSnapshot.Clear();
        _updateSnapshot.AddRange(_updating);
        foreach (var e in _updateSnapshot)
            if (!e.OnUpdate(deltaTime)) _updating.Remove(e);
    }

    internal static void MarkLayoutDirty()
    {
        _layoutDirty = true;
        LayoutStamp++;
    }

    /// <summary>Moves on whenever anything a preferred size may depend on changes (see <see cref="UIElement.GetPreferredSize"/>).</summary>
    internal static int LayoutStamp { get; private set; }

    /// <summary>Moves on at each layout pass; preferred sizes are kept within one pass only (until the stamp moves).</summary>
    internal static int LayoutPassId { get; private set; }

    /// <summary>True while a layout pass runs.</summary>
    internal static bool InLayout => _inLayout;

    /// <summary>Runs the layout pass when something changed since the last one.</summary>
    internal static void EnsureLayout()
    {
        if (_layoutDirty && !_inLayout) UpdateLayout();
    }

    /// <summary>Lays out every canvas: fitters, layout groups, then <see cref="UIElement.SizeChanged"/> for elements whose size changed.</summary>
    public static void UpdateLayout()
    {
        if (_inLayout) return;
        _inLayout = true;
        try
        {
            for (int pass = 0; pass < 2; pass++)
            {
                LayoutPassId++;
                _layoutDirty = false;
                foreach (var c in _canvases.ToArray())
                    if (c.Parent == null) Layout(c, default, true);
                if (!_layoutDirty) break; // a second pass settles fitters that depend on group output
            }
        }
        finally { _inLayout = false; }
        RaiseSizeChanged();
    }

    internal static void LayoutSubtree(UIElement e, in UIFrame parent, bool root)
    {
        bool was = _inLayout;
        _inLayout = true;
        if (!was) LayoutPassId++;
        try { Layout(e, parent, root); }
        finally { _inLayout = was; }
        if (!was) RaiseSizeChanged();
    }

    static void Layout(UIElement e, in UIFrame parent, bool root)
    {
        if (!root) e.ApplyFit(parent);
        var f = root ? e.RootFrame() : e.Place(parent);
        var size = f.Local.Size;
        if (size != e.LastSize)
        {
            e.LastSize = size;
            LayoutStamp++;
            _sizeChanged.Add(e);
        }
        e.Layout?.Apply(e, f.Local);
        e.OnLayout(f.Local);
        var kids = e.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].ActiveSelf) Layout(kids[i], f, false);
    }

    static void RaiseSizeChanged()
    {
        if (_sizeChanged.Count == 0) return;
        var list = _sizeChanged.ToArray();
        _sizeChanged.Clear();
        foreach (var e in list) e.RaiseSizeChanged();
    }

    /// <summary>Draws the canvases in sort order, each tree parents first and siblings in order. Called by the frame loop after cameras and overlays.</summary>
    public static void Draw(IDraw2D d)
    {
        var screen = new Vector2(d.ScreenWidth, d.ScreenHeight);
        if (_screenOverride == null && screen != _lastScreen && screen.X > 0 && screen.Y > 0) { _lastScreen = screen; MarkLayoutDirty(); }
        UpdateLayout();
        var ctx = _ctx ??= new UIDrawContext();
        ctx.Begin(d, ScreenSize.Y);
        foreach (var c in Ordered().ToArray())
            if (!c.Hidden) DrawTree(ctx, c, c.RootFrame(), 1f, true);
    }

    static void DrawTree(UIDrawContext ctx, UIElement e, in UIFrame f, float alpha, bool interactable)
    {
        if (!e.ActiveSelf || (e is Panel p && p.IsFullyClosed)) return;
        var g = e.CanvasGroup;
        float a = alpha * (g?.Alpha ?? 1f) * e.VisualAlpha;
        if (a <= 0.001f) return;
        interactable &= g?.Interactable ?? true;
        // A turned element draws unturned under a turn of the 2D drawing about its pivot; its subtree inherits the turn.
        bool turned = f.Rotation != 0;
        var df = f;
        if (turned)
        {
            ctx.Draw.PushRotation(ctx.ToGui(f.Origin), f.Rotation);
            df.Rotation = 0;
        }
        try { DrawElement(ctx, e, df, a, interactable); }
        finally { if (turned) ctx.Draw.PopRotation(); }
    }

    static void DrawElement(UIDrawContext ctx, UIElement e, UIFrame f, float a, bool interactable)
    {
        var screenRect = f.ScreenRect;
        ctx.Set(e, screenRect, f.Scale.Y, a, interactable);
        if (e.Backing is { } backing && e is not Label { Text.Length: 0 }) ctx.FillRounded(ctx.Rect, UITheme.CornerRadius, backing);
        e.OnDraw(ctx);
        var kids = e.Children;
        if (kids.Count == 0) return;
        var outerClip = _drawClip;
        if (e.ClipChildren)
        {
            ctx.Draw.PushClip(ctx.ToGui(screenRect));
            _drawClip = Intersect(outerClip, screenRect);
        }
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            var kf = k.Place(f);
            // A long list draws only the rows its viewport shows.
            if (e.CullChildrenOutsideClip && !Overlaps(kf.ScreenRect, _drawClip)) continue;
            DrawTree(ctx, k, kf, a, interactable);
        }
        if (e.ClipChildren) ctx.Draw.PopClip();
        _drawClip = outerClip;
    }

    static Rect _drawClip = new(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    static bool Overlaps(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>Raycast targets under a screen point (pixels, bottom-left origin), topmost first: higher canvases first, later siblings and children before what they cover.</summary>
    public static List<UIElement> Raycast(Vector2 screenPoint)
    {
        var result = new List<UIElement>();
        Raycast(screenPoint, result);
        return result;
    }

    static readonly List<UIElement> _canvasHits = new();

    /// <summary>Like <see cref="Raycast(Vector2)"/>, into <paramref name="result"/> (cleared first), so a caller can reuse one list.</summary>
    public static void Raycast(Vector2 p, List<UIElement> result)
    {
        EnsureLayout();
        result.Clear();
        var order = Ordered();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var c = order[i];
            if (c.Hidden) continue;
            _canvasHits.Clear();
            var inf = new Rect(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);
            HitTree(c, c.RootFrame(), p, inf, 1f, _canvasHits);
            for (int j = _canvasHits.Count - 1; j >= 0; j--) result.Add(_canvasHits[j]);
        }
    }

    static void HitTree(UIElement e, in UIFrame f, Vector2 p, Rect clip, float alpha, List<UIElement> hits)
    {
        if (!e.ActiveSelf || (e is Panel panel && panel.IsFullyClosed)) return;
        var g = e.CanvasGroup;
        if (g != null && !g.BlocksRaycasts) return;
        float a = alpha * (g?.Alpha ?? 1f) * e.VisualAlpha;
        if (a <= 0.001f) return;
        var r = f.ScreenRect;
        if (e.RaycastTarget && clip.Contains(p) && f.Contains(p)) hits.Add(e);
        if (e.ClipChildren)
        {
            clip = Rect.MinMax(MathF.Max(clip.XMin, r.XMin), MathF.Max(clip.YMin, r.YMin), MathF.Min(clip.XMax, r.XMax), MathF.Min(clip.YMax, r.YMax));
            if (clip.Width <= 0 || clip.Height <= 0) return;
        }
        var kids = e.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            HitTree(k, k.Place(f), p, clip, a, hits);
        }
    }

    static readonly List<UIElement> _overHits = new();

    /// <summary>
    /// True when a raycast target on one of the layers in <paramref name="layerMask"/> lies under the pointer (pen tip or mouse of this frame's <see cref="Input"/>).
    /// Hidden canvases, inactive elements, fully closed panels, transparent groups and elements that are not raycast targets do not count.
    /// </summary>
    public static bool IsPointerOverUI(int layerMask = ~0)
    {
        var pen = Input.Pen;
        return IsPointOverUI(pen.TipDown ? pen.Position : Input.MousePosition, layerMask);
    }

    /// <summary>Like <see cref="IsPointerOverUI(int)"/> for any screen point (pixels, bottom-left origin).</summary>
    public static bool IsPointOverUI(Vector2 screenPoint, int layerMask = ~0)
    {
        Raycast(screenPoint, _overHits);
        foreach (var e in _overHits)
            if ((layerMask & (1 << (e.Layer & 31))) != 0) return true;
        return false;
    }

    /// <summary>Back to no canvases and no pointer, focus or animation state (tests, scene reloads).</summary>
    public static void Reset()
    {
        Panel.ResetStates();
        UIElement.ResetDestroyed();
        _canvases.Clear();
        _updating.Clear();
        _sizeChanged.Clear();
        _screenOverride = null;
        _lastScreen = UITheme.ReferenceResolution;
        _layoutDirty = true;
        _inLayout = false;
        ResetPointer();
        Clipboard.Reset();
    }
}

using System.Numerics;

namespace Tarvex.Engine;

/// <summary>How an element's size follows its preferred size along one axis.</summary>
public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Alpha and interaction switches for an element and its subtree; groups multiply down the tree.</summary>
public sealed class CanvasGroup
{
    /// <summary>Opacity 0..1 of the subtree; default 1. At 0 the subtree is not hit by raycasts either.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>False: controls in the subtree draw disabled and ignore input; default true.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>False: the subtree is transparent to raycasts; default true.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>
/// Placement in the parent: screen mapping of an element's local space, pixels = Origin + R(local × Scale), R the
/// turn by <see cref="Rotation"/> degrees anticlockwise (screen y up). Local space has its origin at the element's
/// pivot, y up, in canvas units.
/// </summary>
internal struct UIFrame
{
    public Vector2 Origin;
    public Vector2 Scale;
    public Rect Local;
    /// <summary>Total turn about z of this element and its ancestors, degrees anticlockwise.</summary>
    public float Rotation;

    public readonly Vector2 Turn(Vector2 v) => Rotation == 0 ? v : UIFrame.Rotate(v, Rotation);

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Screen point of a local point.</summary>
    public readonly Vector2 ToScreen(Vector2 local) => Origin + Turn(local * Scale);

    /// <summary>Local point of a screen point.</summary>
    public readonly Vector2 ToLocal(Vector2 screen)
    {
        var d = screen - Origin;
        if (Rotation != 0) d = Rotate(d, -Rotation);
        return d / Scale;
    }

    /// <summary>True when the screen point lies inside the (possibly turned) rectangle.</summary>
    public readonly bool Contains(Vector2 screen)
    {
        if (Rotation == 0) return ScreenRect.Contains(screen);
        var l = ToLocal(screen);
        var r = Local;
        return l.X >= MathF.Min(r.XMin, r.XMax) && l.X <= MathF.Max(r.XMin, r.XMax) && l.Y >= MathF.Min(r.YMin, r.YMax) && l.Y <= MathF.Max(r.YMin, r.YMax);
    }

    /// <summary>The screen rectangle without the turn (turned drawing happens about <see cref="Origin"/>).</summary>
    public readonly Rect UnturnedRect
    {
        get
        {
            Vector2 a = Origin + Local.Min * Scale, b = Origin + Local.Max * Scale;
            return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    /// <summary>Axis-aligned screen bounds of the (possibly turned) rectangle.</summary>
    public readonly Rect ScreenRect
    {
        get
        {
            if (Rotation == 0) return UnturnedRect;
            Vector2 a = ToScreen(Local.Min), b = ToScreen(Local.Max), c = ToScreen(new Vector2(Local.XMin, Local.YMax)), d = ToScreen(new Vector2(Local.XMax, Local.YMin));
            return Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        }
    }
}

public partial class UIElement
{
    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100, 100), _localScale = Vector2.One;
    internal Vector2 VisualOffset;      // animation offset, canvas units
    internal Vector2 VisualOffsetFrac;  // animation offset in multiples of the element's size
    internal Vector2 VisualScale = Vector2.One;
    internal float VisualAlpha = 1f;
    internal Vector2 LastSize = new(float.NaN);

    static void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        UIRoot.MarkLayoutDirty();
    }

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle (0..1, y up); default (0.5, 0.5).</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    /// <summary>Upper-right anchor as a fraction of the parent's rectangle; default (0.5, 0.5).</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    /// <summary>Point of the element, as a fraction of its size, that <see cref="AnchoredPosition"/> places; default (0.5, 0.5).</summary>
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    /// <summary>Pivot position relative to the anchor reference point, canvas units (y up).</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    /// <summary>Size minus the distance between the anchors, canvas units; default (100, 100).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }
    /// <summary>Turn of the element and its subtree about its pivot, degrees anticlockwise on screen (about z); default 0.
    /// Drawing and hit tests follow it.</summary>
    public float LocalRotation { get => _localRotation; set { if (_localRotation == value) return; _localRotation = value; UIRoot.MarkLayoutDirty(); } }
    float _localRotation;

    /// <summary>Scale of the element and its subtree about its pivot; default (1, 1).</summary>
    public Vector2 LocalScale { get => _localScale; set => Set(ref _localScale, value); }

    /// <summary>Lower-left corner relative to the lower-left anchor, canvas units.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            Set(ref _sizeDelta, max - value);
            Set(ref _anchoredPosition, value + _sizeDelta * _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor, canvas units.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            Set(ref _sizeDelta, value - min);
            Set(ref _anchoredPosition, min + _sizeDelta * _pivot);
        }
    }

    /// <summary>Alpha and interaction group of this subtree, or null.</summary>
    public CanvasGroup? CanvasGroup { get; set; }

    /// <summary>The element's group, made when missing.</summary>
    public CanvasGroup GetOrAddCanvasGroup() => CanvasGroup ??= new CanvasGroup();

    /// <summary>True: children are drawn and hit only inside this element's rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Children lying wholly outside the enclosing clip are not drawn (a scroll view's content: each child's
    /// subtree must lie within its own rectangle).</summary>
    public bool CullChildrenOutsideClip { get; set; }

    /// <summary>Arranges the children; null for none.</summary>
    public LayoutGroup? Layout
    {
        get => _layout;
        set { _layout = value; UIRoot.MarkLayoutDirty(); }
    }
    LayoutGroup? _layout;

    /// <summary>True: a parent's layout group leaves this element alone.</summary>
    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }

    /// <summary>A box drawn behind the element's own drawing over its whole rectangle (null: none; a label without text
    /// draws none), so text over a picture of any brightness stays readable.</summary>
    public Color? Backing { get; set; }

    /// <summary>Width that layout groups and fitters use instead of the element's own preferred width; negative: unset (default).</summary>
    public float LayoutWidth { get => _layoutWidth; set => Set(ref _layoutWidth, value); }
    /// <summary>Height that layout groups and fitters use instead of the element's own preferred height; negative: unset (default).</summary>
    public float LayoutHeight { get => _layoutHeight; set => Set(ref _layoutHeight, value); }
    /// <summary>Share of the spare width a layout group that controls child width hands this element; default 0.</summary>
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    /// <summary>Share of the spare height a layout group that controls child height hands this element; default 0.</summary>
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
    bool _ignoreLayout;
    float _layoutWidth = -1, _layoutHeight = -1, _flexibleWidth, _flexibleHeight;

    static void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        UIRoot.MarkLayoutDirty();
    }

    /// <summary>Horizontal size fitting: PreferredSize makes the width follow <see cref="GetPreferredSize"/>.</summary>
    public FitMode FitWidth { get => _fitWidth; set { if (_fitWidth != value) { _fitWidth = value; UIRoot.MarkLayoutDirty(); } } }
    /// <summary>Vertical size fitting: PreferredSize makes the height follow <see cref="GetPreferredSize"/>.</summary>
    public FitMode FitHeight { get => _fitHeight; set { if (_fitHeight != value) { _fitHeight = value; UIRoot.MarkLayoutDirty(); } } }
    FitMode _fitWidth, _fitHeight;

    /// <summary>Raised after a layout pass in which the element's size changed (also the first time it is laid out).</summary>
    public event Action<UIElement>? SizeChanged;

    /// <summary>Size the element asks of layout groups, canvas units: the layout overrides, else <see cref="ContentPreferredSize"/>.</summary>
    /// <remarks>Within a layout pass the size is worked out once and kept until anything that changes layout happens
    /// (the pass asks for a row's size several times: for its parent's fit, its group, and its own children).</remarks>
    public Vector2 GetPreferredSize()
    {
        bool keep = UIRoot.InLayout;
        int stamp = UIRoot.LayoutStamp;
        if (keep && _prefPass == UIRoot.LayoutPassId && _prefStamp == stamp) return _pref;
        bool needW = LayoutWidth < 0, needH = LayoutHeight < 0;
        Vector2 content = needW || needH ? ContentPreferredSize() : default;
        var pref = new Vector2(needW ? content.X : LayoutWidth, needH ? content.Y : LayoutHeight);
        if (keep) (_pref, _prefPass, _prefStamp) = (pref, UIRoot.LayoutPassId, stamp);
        return pref;
    }
    Vector2 _pref;
    int _prefPass = -1, _prefStamp = -1;

    /// <summary>Preferred size of the content: the layout group's need when there is one, else the current size.</summary>
    protected virtual Vector2 ContentPreferredSize() => _layout != null ? _layout.GetPreferredSize(this) : LocalRect.Size;

    /// <summary>The element's rectangle in its own local space (origin at the pivot, y up), canvas units.</summary>
    public Rect LocalRect { get { UIRoot.EnsureLayout(); return GetFrame().Local; } }

    /// <summary>Current size in canvas units.</summary>
    public Vector2 Size => LocalRect.Size;

    /// <summary>The element's rectangle in screen pixels (origin bottom-left, y up).</summary>
    public Rect GetScreenRect() { UIRoot.EnsureLayout(); return GetFrame().ScreenRect; }

    /// <summary>Screen point (pixels, bottom-left origin) to this element's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        UIRoot.EnsureLayout();
        return GetFrame().ToLocal(screen);
    }

    /// <summary>Local point of this element to screen pixels (bottom-left origin).</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        UIRoot.EnsureLayout();
        return GetFrame().ToScreen(local);
    }

    /// <summary>Screen pixels per canvas unit at this element (the canvas scale times the scales above).</summary>
    public float ScreenScale { get { var s = GetFrame().Scale; return MathF.Abs(s.Y); } }

    internal UIFrame GetFrame() => Parent == null ? RootFrame() : Place(Parent.GetFrame());

    /// <summary>Frame of a tree root: a plain element is laid out against the whole screen at scale 1.</summary>
    internal virtual UIFrame RootFrame()
    {
        var s = UIRoot.ScreenSize;
        return Place(new UIFrame { Origin = Vector2.Zero, Scale = Vector2.One, Local = new Rect(0, 0, s.X, s.Y) });
    }

    internal UIFrame Place(in UIFrame parent)
    {
        Rect r = parent.Local;
        Vector2 aMin = r.Min + _anchorMin * r.Size, aMax = r.Min + _anchorMax * r.Size;
        Vector2 span = aMax - aMin;
        Vector2 size = span + _sizeDelta;
        Vector2 pivotPos = aMin + span * _pivot + _anchoredPosition + VisualOffset + VisualOffsetFrac * size;
        return new UIFrame
        {
            Origin = parent.Origin + parent.Turn(pivotPos * parent.Scale),
            Scale = parent.Scale * _localScale * VisualScale,
            Local = new Rect(-_pivot * size, size),
            Rotation = parent.Rotation + _localRotation,
        };
    }

    /// <summary>Lays out this element's subtree now (layout groups, fitters) instead of waiting for the next frame.</summary>
    public void Rebuild()
    {
        var pf = Parent == null ? default : Parent.GetFrame();
        UIRoot.LayoutSubtree(this, pf, Parent == null);
    }

    internal void RaiseSizeChanged() => SizeChanged?.Invoke(this);

    /// <summary>Sets the size along the fitted axes to the preferred size.</summary>
    internal void ApplyFit(in UIFrame parentFrame)
    {
        if (FitWidth == FitMode.Unconstrained && FitHeight == FitMode.Unconstrained) return;
        var pref = GetPreferredSize();
        Vector2 span = (_anchorMax - _anchorMin) * parentFrame.Local.Size;
        var sd = _sizeDelta;
        if (FitWidth == FitMode.PreferredSize) sd.X = pref.X - span.X;
        if (FitHeight == FitMode.PreferredSize) sd.Y = pref.Y - span.Y;
        SizeDelta = sd;
    }
}

/// <summary>Fluent placement helpers for elements.</summary>
public static class UIElementLayoutExtensions
{
    /// <summary>Sets both anchors.</summary>
    public static T SetAnchors<T>(this T e, Vector2 min, Vector2 max) where T : UIElement { e.AnchorMin = min; e.AnchorMax = max; return e; }

    /// <summary>Fills the parent with the given insets, canvas units.</summary>
    public static T Stretch<T>(this T e, float left = 0, float top = 0, float right = 0, float bottom = 0) where T : UIElement
    {
        e.AnchorMin = Vector2.Zero; e.AnchorMax = Vector2.One;
        e.OffsetMin = new Vector2(left, bottom);
        e.OffsetMax = new Vector2(-right, -top);
        return e;
    }

    /// <summary>
    /// Places a fixed-size element by its top-left corner at (<paramref name="x"/>, <paramref name="y"/>) from the parent's top-left,
    /// x right and y down, canvas units; sets anchors and pivot to the top left.
    /// </summary>
    public static T PlaceTopLeft<T>(this T e, float x, float y, float width, float height) where T : UIElement
    {
        e.AnchorMin = e.AnchorMax = e.Pivot = new Vector2(0, 1);
        e.AnchoredPosition = new Vector2(x, -y);
        e.SizeDelta = new Vector2(width, height);
        return e;
    }
}

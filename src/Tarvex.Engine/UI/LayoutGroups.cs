using System.Buffers;
using System.Numerics;

namespace Tarvex.Engine;

/// <summary>Insets in canvas units.</summary>
public struct UIPadding
{
    public float Left, Right, Top, Bottom;
    public UIPadding(float all) { Left = Right = Top = Bottom = all; }
    public UIPadding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>
/// Arranges an element's active children (those not marked <see cref="UIElement.IgnoreLayout"/>) in every layout pass.
/// Children are placed by their top-left corner: their anchors move to the parent's top left.
/// </summary>
public abstract class LayoutGroup
{
    /// <summary>Space kept free inside the owner's rectangle, canvas units.</summary>
    public UIPadding Padding { get; set; }
    /// <summary>Where children sit when they take less room than the owner offers; default upper left.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Size the owner needs for its children, canvas units.</summary>
    public abstract Vector2 GetPreferredSize(UIElement owner);

    /// <summary>Places the children inside <paramref name="local"/>, the owner's local rectangle.</summary>
    internal abstract void Apply(UIElement owner, Rect local);

    // Lists of laid-out children, reused: preferred sizes ask nested groups while an outer list is still in use.
    [ThreadStatic] static Stack<List<UIElement>>? _lists;

    /// <summary>The owner's active children that take part in layout, in a pooled list to hand back with <see cref="Return"/>.</summary>
    protected static List<UIElement> LaidOut(UIElement owner)
    {
        var pool = _lists ??= new Stack<List<UIElement>>();
        var list = pool.Count > 0 ? pool.Pop() : new List<UIElement>();
        var kids = owner.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (c.ActiveSelf && !c.IgnoreLayout) list.Add(c);
        }
        return list;
    }

    protected static void Return(List<UIElement> list)
    {
        list.Clear();
        (_lists ??= new Stack<List<UIElement>>()).Push(list);
    }

    protected static int CountLaidOut(UIElement owner)
    {
        var kids = owner.Children;
        int n = 0;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].ActiveSelf && !kids[i].IgnoreLayout) n++;
        return n;
    }

    /// <summary>Size a child has now, against a parent of <paramref name="parentSize"/>.</summary>
    protected static Vector2 CurrentSize(UIElement child, Vector2 parentSize) => (child.AnchorMax - child.AnchorMin) * parentSize + child.SizeDelta;

    /// <summary>Places a child by its top-left corner at (dx right, dy down) from the owner's top-left, with the given size.</summary>
    protected static void Place(UIElement child, float dx, float dy, float w, float h)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        var p = child.Pivot;
        // An axis the child fits to its own preferred size keeps the size its fitter gives: setting the slot's size
        // here, which the fitter then undoes, left the layout changed after every pass, so it never settled.
        var size = child.SizeDelta;
        child.SizeDelta = new Vector2(child.FitWidth == FitMode.PreferredSize ? size.X : w, child.FitHeight == FitMode.PreferredSize ? size.Y : h);
        child.AnchoredPosition = new Vector2(dx + w * p.X, -dy - h * (1 - p.Y));
    }

    protected float AlignX => (int)ChildAlignment % 3 * 0.5f;
    protected float AlignY => (int)ChildAlignment / 3 * 0.5f;
}

/// <summary>Children in a row (horizontal) or a column (vertical), with spacing, child sizing and expansion.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    readonly int _main; // 0: children run along x, 1: along y (downwards)

    protected HorizontalOrVerticalLayoutGroup(bool vertical)
    {
        _main = vertical ? 1 : 0;
        // Rows of a column span its width, items of a row its height.
        ControlChildWidth = ForceExpandWidth = vertical;
        ControlChildHeight = ForceExpandHeight = !vertical;
    }

    /// <summary>Gap between neighbouring children, canvas units.</summary>
    public float Spacing { get; set; }
    /// <summary>True: the group sets the children's widths (preferred, or all the room when expanding). Default: true for vertical groups.</summary>
    public bool ControlChildWidth { get; set; }
    /// <summary>True: the group sets the children's heights. Default: true for horizontal groups.</summary>
    public bool ControlChildHeight { get; set; }
    /// <summary>True: children share all the spare width (along a row) or fill the width (in a column). Default: true for vertical groups.</summary>
    public bool ForceExpandWidth { get; set; }
    /// <summary>True: children share all the spare height (in a column) or fill the height (along a row). Default: true for horizontal groups.</summary>
    public bool ForceExpandHeight { get; set; }

    bool Control(int axis) => axis == 0 ? ControlChildWidth : ControlChildHeight;
    bool Expand(int axis) => axis == 0 ? ForceExpandWidth : ForceExpandHeight;
    static float Flexible(UIElement c, int axis) => axis == 0 ? c.FlexibleWidth : c.FlexibleHeight;

    float ChildSize(UIElement c, int axis, Vector2 parentSize) =>
        Control(axis) ? c.GetPreferredSize()[axis] : CurrentSize(c, parentSize)[axis];

    public override Vector2 GetPreferredSize(UIElement owner)
    {
        var kids = LaidOut(owner);
        var parentSize = owner.LastSize.X >= 0 ? owner.LastSize : Vector2.Zero;
        int m = _main, c = 1 - m;
        float sum = 0, max = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            sum += ChildSize(kids[i], m, parentSize);
            max = MathF.Max(max, ChildSize(kids[i], c, parentSize));
        }
        if (kids.Count > 1) sum += Spacing * (kids.Count - 1);
        Return(kids);
        var pad = new Vector2(Padding.Horizontal, Padding.Vertical);
        var v = m == 0 ? new Vector2(sum, max) : new Vector2(max, sum);
        return v + pad;
    }

    internal override void Apply(UIElement owner, Rect local)
    {
        var kids = LaidOut(owner);
        float[]? rented = null;
        try
        {
            if (kids.Count > 0) Apply(owner, local, kids, kids.Count <= 64 ? stackalloc float[kids.Count] : (rented = ArrayPool<float>.Shared.Rent(kids.Count)));
        }
        finally
        {
            if (rented != null) ArrayPool<float>.Shared.Return(rented);
            Return(kids);
        }
    }

    void Apply(UIElement owner, Rect local, List<UIElement> kids, Span<float> main)
    {
        int m = _main, c = 1 - m;
        var size = local.Size;
        var inner = new Vector2(size.X - Padding.Horizontal, size.Y - Padding.Vertical);
        float total = Spacing * (kids.Count - 1), flexSum = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            main[i] = ChildSize(kids[i], m, size);
            total += main[i];
            flexSum += Flexible(kids[i], m);
        }
        float spare = inner[m] - total;
        if (spare > 0 && Control(m))
        {
            for (int i = 0; i < kids.Count; i++)
            {
                float share = Expand(m) ? 1f / kids.Count : flexSum > 0 ? Flexible(kids[i], m) / flexSum : 0;
                main[i] += spare * share;
            }
            total = inner[m];
            spare = 0;
        }
        float align = m == 0 ? AlignX : AlignY, crossAlign = m == 0 ? AlignY : AlignX;
        float pos = MathF.Max(0, spare) * align;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            float cross = Control(c)
                ? (Expand(c) || Flexible(k, c) > 0 ? inner[c] : k.GetPreferredSize()[c])
                : CurrentSize(k, size)[c];
            float crossPos = (inner[c] - cross) * crossAlign;
            if (m == 0) Place(k, Padding.Left + pos, Padding.Top + crossPos, main[i], cross);
            else Place(k, Padding.Left + crossPos, Padding.Top + pos, cross, main[i]);
            pos += main[i] + Spacing;
        }
    }
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public VerticalLayoutGroup() : base(true) { }
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public HorizontalLayoutGroup() : base(false) { }
}

/// <summary>How a grid decides its number of columns.</summary>
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, left to right then top to bottom.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>Cell size, canvas units; default 100 × 100.</summary>
    public Vector2 CellSize { get; set; } = new(100, 100);
    /// <summary>Gaps between cells, canvas units.</summary>
    public Vector2 Spacing { get; set; }
    /// <summary>Flexible: as many columns as fit the width. Default Flexible.</summary>
    public GridConstraint Constraint { get; set; }
    /// <summary>Columns or rows for the fixed constraints; default 2.</summary>
    public int ConstraintCount { get; set; } = 2;

    int Columns(float innerWidth, int count)
    {
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: return System.Math.Max(1, ConstraintCount);
            case GridConstraint.FixedRowCount: return System.Math.Max(1, (count + System.Math.Max(1, ConstraintCount) - 1) / System.Math.Max(1, ConstraintCount));
            default:
                float step = CellSize.X + Spacing.X;
                return step <= 0 ? 1 : System.Math.Max(1, (int)MathF.Floor((innerWidth + Spacing.X + 0.001f) / step));
        }
    }

    public override Vector2 GetPreferredSize(UIElement owner)
    {
        int n = CountLaidOut(owner);
        float width = owner.LastSize.X >= 0 ? owner.LastSize.X : 0;
        int cols = Columns(width - Padding.Horizontal, n);
        int usedCols = Constraint == GridConstraint.Flexible ? System.Math.Min(cols, System.Math.Max(1, n)) : cols;
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        return new Vector2(
            Padding.Horizontal + usedCols * CellSize.X + System.Math.Max(0, usedCols - 1) * Spacing.X,
            Padding.Vertical + rows * CellSize.Y + System.Math.Max(0, rows - 1) * Spacing.Y);
    }

    internal override void Apply(UIElement owner, Rect local)
    {
        var kids = LaidOut(owner);
        try { if (kids.Count > 0) Apply(local, kids); }
        finally { Return(kids); }
    }

    void Apply(Rect local, List<UIElement> kids)
    {
        var inner = new Vector2(local.Width - Padding.Horizontal, local.Height - Padding.Vertical);
        int cols = Columns(inner.X, kids.Count);
        int usedCols = System.Math.Min(cols, kids.Count), rows = (kids.Count + cols - 1) / cols;
        float blockW = usedCols * CellSize.X + (usedCols - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float x0 = Padding.Left + MathF.Max(0, inner.X - blockW) * AlignX;
        float y0 = Padding.Top + MathF.Max(0, inner.Y - blockH) * AlignY;
        for (int i = 0; i < kids.Count; i++)
        {
            int col = i % cols, row = i / cols;
            Place(kids[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

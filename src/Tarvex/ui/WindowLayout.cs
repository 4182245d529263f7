using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Placement helpers of the editor's window layout. Every canvas of the editor uses a 1280 × 800 reference in the
/// <see cref="CanvasScaleMode.Fit"/> mode, so the canvas always spans at least 1280 × 800 units; every group of controls
/// sits in a <see cref="FitBox"/> anchored to a window edge, so a group that grows shrinks instead of leaving the window.
/// </summary>
public static class WindowLayout
{
    public static readonly Vector2 Reference = new(1280, 800);

    /// <summary>Left column (the tool panel) width and the margin kept at every window edge, canvas units.</summary>
    public const float LeftColumn = 270, Margin = 6;
    /// <summary>Where the view area between the left column and the right-hand controls starts, canvas units.</summary>
    public const float ViewLeft = LeftColumn + 2 * Margin + 4;
    /// <summary>Width of the camera controls at the bottom right, canvas units.</summary>
    public const float CameraColumn = 176;
    /// <summary>Height of the bottom bar, canvas units.</summary>
    public const float BottomBar = 62;

    /// <summary>An editor canvas: the shared reference, fitted to the window.</summary>
    public static Canvas NewCanvas(string name, int sortOrder) =>
        new(name) { ReferenceResolution = Reference, ScaleMode = CanvasScaleMode.Fit, SortOrder = sortOrder };

    /// <summary>A fitting area with the given anchors and offsets (left/bottom from the lower anchor, right/top from the upper).</summary>
    public static FitBox Region(UIElement parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var box = parent.Add(new FitBox(name));
        box.AnchorMin = anchorMin;
        box.AnchorMax = anchorMax;
        box.Pivot = new Vector2(0.5f, 0.5f);
        box.OffsetMin = offsetMin;
        box.OffsetMax = offsetMax;
        return box;
    }

    /// <summary>Puts <paramref name="child"/> into <paramref name="box"/> at the corner or edge <paramref name="corner"/> (0..1 each axis).</summary>
    public static T Hold<T>(FitBox box, T child, Vector2 corner) where T : UIElement
    {
        box.Add(child);
        child.AnchorMin = child.AnchorMax = child.Pivot = corner;
        child.AnchoredPosition = Vector2.Zero;
        return child;
    }

    /// <summary>A row sized to its children, each keeping its own size.</summary>
    public static UIElement Row(UIElement parent, string name, float spacing = 4)
    {
        var row = parent.Add(new UIElement(name));
        row.Layout = new HorizontalLayoutGroup { Spacing = spacing, ChildAlignment = TextAnchor.MiddleLeft };
        row.FitWidth = row.FitHeight = FitMode.PreferredSize;
        // Placed by its top-left corner, so a row narrower than its column stays at the column's left edge.
        row.Pivot = new Vector2(0, 1);
        return row;
    }

    /// <summary>A column of rows, sized to them.</summary>
    public static UIElement Column(UIElement parent, string name, float spacing = 4)
    {
        var col = parent.Add(new UIElement(name));
        col.Layout = new VerticalLayoutGroup { Spacing = spacing, ControlChildWidth = true, ControlChildHeight = true };
        col.FitWidth = col.FitHeight = FitMode.PreferredSize;
        col.Pivot = new Vector2(0, 1);
        return col;
    }

    /// <summary>Adds <paramref name="e"/> to a row with a fixed size.</summary>
    public static T Cell<T>(UIElement row, T e, float width, float height) where T : UIElement
    {
        row.Add(e);
        e.SizeDelta = new Vector2(width, height);
        return e;
    }

    /// <summary>Fixed size, placed by the corner <paramref name="corner"/> (0..1 each axis) of the parent, moved inwards by the insets.</summary>
    public static T PlaceAt<T>(T e, Vector2 corner, float insetX, float insetY, float width, float height) where T : UIElement
    {
        e.AnchorMin = e.AnchorMax = e.Pivot = corner;
        e.AnchoredPosition = new Vector2(corner.X < 0.5f ? insetX : corner.X > 0.5f ? -insetX : insetX,
                                         corner.Y < 0.5f ? insetY : corner.Y > 0.5f ? -insetY : insetY);
        e.SizeDelta = new Vector2(width, height);
        return e;
    }
}

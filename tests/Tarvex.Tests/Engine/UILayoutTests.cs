/*
 * Checks how anchored elements, the canvas scaler and the layout groups turn settings into screen
 * rectangles. A test builds a UIDriver first, which resets the static UI state and fixes the
 * window size, then adds elements to a Canvas and reads the results. Group and fitter results are
 * read after UIRoot.UpdateLayout, while plain anchored rectangles are read straight away. Screen y
 * grows upwards, so a Rect's Y is its bottom edge and positions measured from the top appear as
 * the window height minus something.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>
/// UIRoot, Input and Time are static, and xUnit does not run classes of one collection in parallel
/// with each other, so these tests cannot reset the UI under another class in the collection.
/// </summary>
[Collection("Statics")]
public class UILayoutTests
{
    /// <summary>
    /// Compares to two decimals, because scaling and dividing widths in floats leaves small
    /// rounding errors that an exact Rect comparison would report.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>
    /// The canvas scale follows window height over a default reference of 800. At 1280×800 the
    /// box's left edge is 1280 - 10 - 200 = 1070 and its bottom 800 - 20 - 100 = 680. A 1600 high
    /// window doubles each number, while the 1920×800 row keeps scale 1 and only moves or widens
    /// things.
    /// </summary>
    [Theory]
    // window, expected rect of a 200×100 box pinned 10 right and 20 down from the top-right corner, then of a panel stretched with insets 10/20/30/40
    [InlineData(1280, 800, 1070, 680, 200, 100, 10, 40, 1240, 740)]
    [InlineData(2560, 1600, 2140, 1360, 400, 200, 20, 80, 2480, 1480)]
    [InlineData(1920, 800, 1710, 680, 200, 100, 10, 40, 1880, 740)]
    public void Anchors_AndPivot_PlaceRectsForWindowSize(float w, float h, float x, float y, float bw, float bh, float sx, float sy, float sw, float sh)
    {
        // The instance is dropped: only its constructor's resets and window size are wanted, and
        // they must come before the canvas is made.
        new UIDriver(w, h);
        var canvas = new Canvas();
        var box = canvas.Add(new UIElement("box"));
        // With both anchors and the pivot at the top-right, AnchoredPosition runs from the
        // parent's corner to the box's own corner, so negative values move it inwards.
        box.AnchorMin = box.AnchorMax = box.Pivot = new Vector2(1, 1);
        box.AnchoredPosition = new Vector2(-10, -20);
        box.SizeDelta = new Vector2(200, 100);
        var fill = canvas.Add(new UIElement("fill")).Stretch(left: 10, top: 20, right: 30, bottom: 40);
        AssertRect(new Rect(x, y, bw, bh), box.GetScreenRect());
        AssertRect(new Rect(sx, sy, sw, sh), fill.GetScreenRect());
        // OffsetMin holds the left and bottom insets as given, while OffsetMax holds the right and
        // top insets negated, as it is measured from the top-right corner.
        Assert.Equal(new Vector2(10, 40), fill.OffsetMin);
        Assert.Equal(new Vector2(-30, -20), fill.OffsetMax);
    }

    /// <summary>
    /// Scale is window height / reference height × ScaleFactor: 1080 / 1080 = 1, then 1080 / 720 =
    /// 1.5, doubled to 3 by the factor, and 540 / 720 × 2 = 1.5 after the resize. It is read with
    /// no layout pass in between, so it has to follow each setter directly.
    /// </summary>
    [Fact]
    public void Scaler_FollowsWindowHeightReferenceAndFactor()
    {
        new UIDriver(1920, 1080);
        var canvas = new Canvas { ReferenceResolution = new Vector2(1920, 1080) };
        var e = canvas.Add(new UIElement()).PlaceTopLeft(0, 0, 100, 50);
        Assert.Equal(1f, canvas.Scale, 4);
        canvas.ReferenceResolution = new Vector2(1280, 720);
        Assert.Equal(1.5f, canvas.Scale, 4);
        AssertRect(new Rect(0, 1080 - 75, 150, 75), e.GetScreenRect());
        canvas.ScaleFactor = 2;
        Assert.Equal(3f, canvas.Scale, 4);
        UIRoot.ScreenSize = new Vector2(960, 540);
        Assert.Equal(1.5f, canvas.Scale, 4);
    }

    /// <summary>
    /// A new element sits centred on its parent with a central pivot, so local (0, 0) is the screen
    /// point (1280, 800). The corner (50, 20) goes through LocalScale (2, 1) and canvas scale 2,
    /// giving offsets of 200 and 40. LocalRect stays unscaled.
    /// </summary>
    [Fact]
    public void LocalAndScreenPoints_RoundTripThroughScaleAndPivot()
    {
        new UIDriver(2560, 1600);
        var canvas = new Canvas();
        var e = canvas.Add(new UIElement { SizeDelta = new Vector2(100, 40), LocalScale = new Vector2(2, 1) });
        Assert.Equal(new Rect(-50, -20, 100, 40), e.LocalRect);
        var corner = e.LocalToScreen(new Vector2(50, 20));
        Assert.Equal(new Vector2(1280 + 200, 800 + 40), corner);
        Assert.Equal(new Vector2(50, 20), e.ScreenToLocal(corner));
    }

    [Fact]
    public void SizeChanged_FiresWhenTheWindowResizesOnly()
    {
        new UIDriver();
        var canvas = new Canvas();
        var e = canvas.Add(new UIElement()).Stretch();
        int calls = 0;
        e.SizeChanged += _ => calls++;
        UIRoot.UpdateLayout();
        UIRoot.UpdateLayout();
        // Two passes give one call: the first size laid out counts as a change, and a repeat at
        // the same size adds nothing.
        Assert.Equal(1, calls);
        // Only the width changes; the height stays 800, so the scale stays 1 and the stretched
        // element becomes 1600 wide.
        UIRoot.ScreenSize = new Vector2(1600, 800);
        UIRoot.UpdateLayout();
        Assert.Equal(2, calls);
        Assert.Equal(1600, e.Size.X, 2);
    }

    [Fact]
    public void VerticalGroup_StacksRowsWithPaddingSpacingAndFitsContentHeight()
    {
        new UIDriver();
        var canvas = new Canvas();
        var list = canvas.Add(new UIElement("list")).PlaceTopLeft(100, 50, 300, 10);
        list.Layout = new VerticalLayoutGroup { Padding = new UIPadding(5, 5, 10, 10), Spacing = 4 };
        list.FitHeight = FitMode.PreferredSize;
        // ToList runs the lazy query here, so the three rows join the list once and ahead of the
        // skipped and hidden elements.
        var rows = Enumerable.Range(0, 3).Select(i => list.Add(new UIElement($"r{i}") { SizeDelta = new Vector2(50, 20 + i * 10) })).ToList();
        list.Add(new UIElement("skipped") { IgnoreLayout = true });
        var hidden = list.Add(new UIElement("hidden"));
        hidden.SetActive(false);
        UIRoot.UpdateLayout();
        // The total is 118. The ignored and the inactive child must add neither height nor
        // spacing; a single extra gap would already make it 122.
        Assert.Equal(10 + 20 + 4 + 30 + 4 + 40 + 10, list.Size.Y, 2);
        // Rows span the inner width (the group controls width) and run down from the top.
        float top = 800 - 50;
        // The list keeps its top at 750 while its height grows from 10 to 118, so the rows' bottom
        // edges fall at 720, 686 and 642, the last one 10 above the list's bottom at 632.
        AssertRect(new Rect(105, top - 10 - 20, 290, 20), rows[0].GetScreenRect());
        AssertRect(new Rect(105, top - 10 - 20 - 4 - 30, 290, 30), rows[1].GetScreenRect());
        AssertRect(new Rect(105, top - 10 - 20 - 4 - 30 - 4 - 40, 290, 40), rows[2].GetScreenRect());
    }

    [Fact]
    public void ARowFittingItsOwnWidthInAColumnThatControlsWidth_SettlesAndKeepsItsFit()
    {
        new UIDriver();
        var canvas = new Canvas();
        var column = canvas.Add(new UIElement("column")).PlaceTopLeft(100, 50, 300, 200);
        column.Layout = new VerticalLayoutGroup { Spacing = 4 };
        var row = column.Add(new UIElement("row") { FitWidth = FitMode.PreferredSize, LayoutHeight = 20 });
        // With width control and expansion off, the children keep their 60 and 70, which gives the
        // row a preferred width of 130 against the 300 the column would impose.
        row.Layout = new HorizontalLayoutGroup { ControlChildWidth = false, ForceExpandWidth = false };
        row.Add(new UIElement("a") { SizeDelta = new Vector2(60, 20) });
        row.Add(new UIElement("b") { SizeDelta = new Vector2(70, 20) });
        var full = column.Add(new UIElement("full") { LayoutHeight = 20 });
        UIRoot.UpdateLayout();
        // The pass number is taken once the layout has settled, so any pass that EnsureLayout
        // starts afterwards shows as a difference.
        int pass = UIRoot.LayoutPassId;
        // Nothing changed: no further pass runs (the column and the row's fitter used to undo each other every pass).
        UIRoot.EnsureLayout();
        UIRoot.EnsureLayout();
        Assert.Equal(pass, UIRoot.LayoutPassId);
        // The row keeps its own width, placed in the column's first slot; the plain row spans the column.
        Assert.Equal(130, row.Size.X, 2);
        Assert.Equal(300, full.Size.X, 2);
        Assert.Equal(row.GetScreenRect().YMin - 4, full.GetScreenRect().YMax, 2);
    }

    /// <summary>
    /// The children's own widths of 10 are replaced by equal shares, (310 - 5) / 2 = 152.5, so the
    /// second starts at 157.5. Heights are left alone: 20 centred in a 40 high bar leaves 10 above,
    /// which puts the bottom edge at 800 - 30.
    /// </summary>
    [Fact]
    public void HorizontalGroup_ForceExpandSharesWidthAndAlignsCross()
    {
        new UIDriver();
        var canvas = new Canvas();
        var bar = canvas.Add(new UIElement()).PlaceTopLeft(0, 0, 310, 40);
        bar.Layout = new HorizontalLayoutGroup { Spacing = 5, ControlChildWidth = true, ForceExpandWidth = true, ControlChildHeight = false, ChildAlignment = TextAnchor.MiddleCenter };
        var a = bar.Add(new UIElement { SizeDelta = new Vector2(10, 20) });
        var b = bar.Add(new UIElement { SizeDelta = new Vector2(10, 20) });
        UIRoot.UpdateLayout();
        AssertRect(new Rect(0, 800 - 30, 152.5f, 20), a.GetScreenRect());
        AssertRect(new Rect(157.5f, 800 - 30, 152.5f, 20), b.GetScreenRect());
    }

    /// <summary>
    /// Side padding leaves 320 of the 330, exactly three cells and two gaps. Two columns take 210,
    /// and centring shifts them by (320 - 210) / 2 = 55.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, 3, TextAnchor.UpperLeft, 0)]      // 3 cells of 100 + 10 fit in 330
    [InlineData(GridConstraint.FixedColumnCount, 2, 2, TextAnchor.UpperLeft, 0)]
    [InlineData(GridConstraint.FixedColumnCount, 2, 2, TextAnchor.UpperCenter, 55)] // block of 210 centred in 320
    public void Grid_PlacesCellsRowByRow(GridConstraint constraint, int count, int expectedColumns, TextAnchor align, float blockOffset)
    {
        new UIDriver();
        var canvas = new Canvas();
        var grid = canvas.Add(new UIElement()).PlaceTopLeft(0, 0, 330, 400);
        grid.Layout = new GridLayoutGroup { CellSize = new Vector2(100, 50), Spacing = new Vector2(10, 5), Constraint = constraint, ConstraintCount = count, Padding = new UIPadding(5, 5, 0, 0), ChildAlignment = align };
        var cells = Enumerable.Range(0, 5).Select(_ => grid.Add(new UIElement())).ToList();
        UIRoot.UpdateLayout();
        for (int i = 0; i < cells.Count; i++)
        {
            // Cells fill a row before starting the next. Index 4 in three columns is column 1, row
            // 1, so x = 5 + 110 and y = 800 - 50 - 55.
            int col = i % expectedColumns, row = i / expectedColumns;
            AssertRect(new Rect(5 + blockOffset + col * 110, 800 - 50 - row * 55, 100, 50), cells[i].GetScreenRect());
        }
    }

    [Fact]
    public void Find_AndClone_KeepStructureLayoutAndName()
    {
        new UIDriver();
        var canvas = new Canvas();
        var content = canvas.Add(new UIElement("content")).PlaceTopLeft(0, 0, 400, 400);
        content.Layout = new VerticalLayoutGroup();
        var row = content.Add(new UIElement("row") { SizeDelta = new Vector2(0, 30) });
        var label = row.Add(new Label("text", "template")).Stretch(left: 4);
        var button = row.Add(new Button("go"));
        int clicks = 0;
        button.OnClick += () => clicks++;

        // Paths are relative to the element searched and leave out its own name, so the copy below
        // is asked for "text" alone.
        Assert.Same(label, canvas.Find("content/row/text"));
        Assert.Null(canvas.Find("content/missing"));

        var copy = row.Clone(content);
        Assert.Equal("row", copy.Name);
        Assert.Equal(2, content.ChildCount);
        Assert.Equal(1, copy.SiblingIndex);
        var copyLabel = copy.Find<Label>("text")!;
        Assert.NotSame(label, copyLabel);
        Assert.Equal("template", copyLabel.Text);
        Assert.Equal(label.OffsetMin, copyLabel.OffsetMin);
        copyLabel.Text = "second";
        Assert.Equal("template", label.Text);
        UIRoot.UpdateLayout();
        Assert.Equal(row.GetScreenRect().Y - 30, copy.GetScreenRect().Y, 2);
        // The handler was attached to the source button only, so a count of 1 shows that cloning
        // carries OnClick subscribers over.
        copy.GetElement<Button>()!.Press();
        Assert.Equal(1, clicks);
        // This call also adds a third row, which the label count on the next line relies on.
        Assert.Equal("named", row.Clone(content, "named").Name);
        Assert.Equal(3, canvas.GetElementsInChildren<Label>().Count);
    }

    [Fact]
    public void Label_PreferredSizeFollowsTextAndWrap()
    {
        new UIDriver();
        var canvas = new Canvas();
        var label = canvas.Add(new Label("l", "one two three four")).PlaceTopLeft(0, 0, 60, 10);
        float line = Font.Default.LineHeight(UITheme.FontSize);
        Assert.Equal(Font.Default.Measure(label.Text, UITheme.FontSize).X, label.PreferredWidth, 2);
        Assert.Equal(line, label.PreferredHeight, 2);
        label.Wrap = true;
        label.FitHeight = FitMode.PreferredSize;
        UIRoot.UpdateLayout();
        // The text is too wide for 60 units, so wrapping needs at least three lines and the fitter
        // grows the height from 10. The small margin absorbs float rounding.
        Assert.True(label.Size.Y >= 3 * line - 0.01f);
    }
}

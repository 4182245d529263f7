/*
 * Checks how pointer input finds its target and which events follow: raycast order, hover, clicks,
 * drag and drop, and scroll views. Tests create a UIDriver, build canvases, then move, press and
 * drag at screen positions, often the centre of an element, and compare logs, counters and scroll
 * offsets. Screen Y grows upwards while PlaceTopLeft counts down from the top, so dragging upwards
 * has a positive Y and moves a list further down. MakeList supplies the list that the scrolling
 * tests share.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>
/// Shares the collection of the other tests that use the static UIRoot and Input, so that xUnit
/// does not run them at the same time.
/// </summary>
[Collection("Statics")]
public class UIEventTests
{
    [Fact]
    public void Raycast_ReturnsTopmostFirstAcrossSiblingsChildrenAndCanvases()
    {
        new UIDriver();
        var low = new Canvas("low");
        var back = low.Add(new Image("back")).Stretch();
        var front = low.Add(new Image("front")).PlaceTopLeft(0, 0, 400, 400);
        var child = front.Add(new Image("child")).Stretch();
        var label = front.Add(new Label("label", "not a target")).Stretch();
        var high = new Canvas("high") { SortOrder = 5 };
        var over = high.Add(new Image("over")).PlaceTopLeft(0, 0, 100, 100);
        low.SortOrder = 1; // set after creation: order follows the value, not creation

        // On the 800 px high screen Y = 750 is 50 px below the top, inside all four images. The
        // higher canvas comes first, then a child before its parent, and a later sibling before an
        // earlier one.
        var hits = UIRoot.Raycast(new Vector2(50, 750));
        Assert.Equal(new UIElement[] { over, child, front, back }, hits);
        // This point is 300 px right and 300 px down: outside the 100 px "over" but inside the 400
        // px "front".
        Assert.Equal(new UIElement[] { child, front, back }, UIRoot.Raycast(new Vector2(300, 500)));
        Assert.Equal(new UIElement[] { back }, UIRoot.Raycast(new Vector2(900, 100)));
        Assert.DoesNotContain(label, hits);
    }

    [Fact]
    public void PointerOverUI_CountsRaycastTargetsOnTheMaskOnly()
    {
        var ui = new UIDriver();
        var canvas = new Canvas();
        var target = canvas.Add(new Image()).PlaceTopLeft(0, 0, 100, 100);
        var decoration = canvas.Add(new Image { RaycastTarget = false }).PlaceTopLeft(200, 0, 100, 100);
        var other = canvas.Add(new Image { Layer = 8 }).PlaceTopLeft(400, 0, 100, 100);

        ui.MoveTo(Center(target));
        Assert.True(UIRoot.IsPointerOverUI());
        // Masks hold one bit per layer. The target is not on layer 8, so a mask with just bit 8
        // misses it although the pointer is right above it.
        Assert.False(UIRoot.IsPointerOverUI(1 << 8));
        ui.MoveTo(Center(decoration));
        Assert.False(UIRoot.IsPointerOverUI());
        ui.MoveTo(new Vector2(900, 100)); // empty canvas
        Assert.False(UIRoot.IsPointerOverUI());
        ui.MoveTo(Center(other));
        Assert.True(UIRoot.IsPointerOverUI(1 << 8));
        Assert.False(UIRoot.IsPointerOverUI(1 << UIElement.UILayer));
    }

    static Vector2 Center(UIElement e) => UIDriver.Center(e);

    [Fact]
    public void Click_DeliversDownUpClickAndHoverInOrder()
    {
        var ui = new UIDriver();
        var canvas = new Canvas();
        var box = canvas.Add(new Image("box")).PlaceTopLeft(0, 0, 100, 100);
        var log = new List<string>();
        box.PointerEnter += _ => log.Add("enter");
        box.PointerExit += _ => log.Add("exit");
        box.PointerDown += e => log.Add($"down {e.Button}");
        box.PointerUp += _ => log.Add("up");
        box.PointerClick += e => log.Add($"click {e.ClickCount}");
        ui.Click(Center(box));
        // Pressing again without moving adds no second "enter" and raises the click count to 2.
        ui.Down(); ui.Up();
        ui.MoveTo(new Vector2(900, 100));
        Assert.Equal(new[] { "enter", "down 0", "up", "click 1", "down 0", "up", "click 2", "exit" }, log);

        // Released outside: no click.
        log.Clear();
        ui.MoveTo(Center(box));
        ui.Down();
        ui.MoveTo(new Vector2(900, 100));
        ui.Up();
        // The press began on the box, but the release at the far side of the screen must not count
        // as a click on it.
        Assert.DoesNotContain(log, s => s.StartsWith("click"));
    }

    [Fact]
    public void HiddenCanvas_InactiveElement_AndClosedPanel_GetNoEvents()
    {
        var ui = new UIDriver();
        var hiddenCanvas = new Canvas { Hidden = true };
        var b1 = hiddenCanvas.Add(new Button()).PlaceTopLeft(0, 0, 100, 100);
        var canvas = new Canvas();
        var panel = canvas.Add(new Panel()).PlaceTopLeft(200, 0, 200, 200);
        var b2 = panel.Add(new Button()).Stretch();
        var b3 = canvas.Add(new Button()).PlaceTopLeft(500, 0, 100, 100);
        b3.SetActive(false);
        int clicks = 0;
        b1.OnClick += () => clicks++;
        b2.OnClick += () => clicks++;
        b3.OnClick += () => clicks++;

        ui.Click(Center(b1));
        ui.Click(Center(b3));
        // The pointer now rests where the inactive b3 is placed, so neither its rectangle nor the
        // bare canvas may count as UI.
        Assert.False(UIRoot.IsPointerOverUI());
        panel.Open = false;
        ui.Frame();
        Assert.True(panel.IsAnimating);
        ui.MoveTo(Center(b2));
        Assert.True(UIRoot.IsPointerOverUI()); // still closing
        // Lets the closing transition run out; from then on the panel and the button in it no
        // longer catch the pointer.
        ui.Wait(0.25f);
        Assert.True(panel.IsFullyClosed);
        Assert.False(UIRoot.IsPointerOverUI());
        ui.Click(Center(b2));
        Assert.Equal(0, clicks);

        // Shows that the earlier clicks were aimed correctly: at the same positions both buttons
        // respond once they are visible and open.
        hiddenCanvas.Hidden = false;
        panel.Open = true;
        ui.Wait(0.25f);
        ui.Click(Center(b1));
        ui.Click(Center(b2));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void DragAndDrop_DeliversDropToTheCellUnderThePointer()
    {
        var ui = new UIDriver();
        var canvas = new Canvas();
        var grid = canvas.Add(new UIElement("grid")).PlaceTopLeft(0, 0, 330, 110);
        // Three cells of 100 px and two gaps of 10 px need 320 px, so they fit in one row of the
        // 330 px grid.
        grid.Layout = new GridLayoutGroup { CellSize = new Vector2(100, 100), Spacing = new Vector2(10, 10) };
        var cells = Enumerable.Range(0, 3).Select(i => grid.Add(new Image($"cell{i}"))).ToList();
        var log = new List<string>();
        cells[0].BeginDrag += e => log.Add($"begin {e.PointerDrag!.Name}");
        cells[0].EndDrag += _ => log.Add("end");
        cells[0].Drag += e => Assert.True(e.Dragging);
        // All the cells listen, so a drop on cell1, which the pointer passes on its way, would
        // show up in the log.
        foreach (var c in cells) c.Drop += e => log.Add($"drop on {c.Name} from {e.PointerDrag!.Name}");

        ui.Drag(Center(cells[0]), Center(cells[2]));
        // The drop arrives before the end of the drag, so an EndDrag handler can already rely on
        // its outcome.
        Assert.Equal(new[] { "begin cell0", "drop on cell2 from cell0", "end" }, log);
    }

    /// <summary>
    /// Builds a 300 by 200 px scroll view with rows of 40 px stacked by a vertical layout, so five
    /// rows are visible. 20 rows give 800 px of content and 600 px to scroll; 10 rows give 400 and
    /// 200.
    /// </summary>
    static (ScrollView view, List<Button> rows) MakeList(UIElement parent, int count, float x = 0, float y = 0)
    {
        var view = parent.Add(new ScrollView()).PlaceTopLeft(x, y, 300, 200);
        view.Content.Layout = new VerticalLayoutGroup();
        var rows = new List<Button>();
        for (int i = 0; i < count; i++)
        {
            var b = view.Content.Add(new Button($"row{i}", $"Row {i}"));
            b.SizeDelta = new Vector2(0, 40);
            rows.Add(b);
        }
        return (view, rows);
    }

    [Fact]
    public void DragInARow_ScrollsTheListAndCancelsTheClick()
    {
        var ui = new UIDriver();
        var canvas = new Canvas();
        var (view, rows) = MakeList(canvas, 20);
        // Without this the list could glide on after the release, and the offset would not match
        // the drag distance.
        view.Inertia = false;
        int clicks = 0;
        rows[1].OnClick += () => clicks++;
        ui.Frame();
        // The normalized position is 1 at the start of the list and falls towards 0 at its end.
        Assert.Equal(1f, view.VerticalNormalizedPosition);
        var changes = new List<Vector2>();
        view.OnValueChanged += changes.Add;

        var start = Center(rows[1]);
        ui.Drag(start, start + new Vector2(0, 120)); // pull the content up by 120 px
        Assert.Equal(0, clicks);
        // The list may lag up to 20 px behind the 120 px drag but not overtake it.
        Assert.InRange(view.ContentOffset.Y, 100, 121);
        Assert.NotEmpty(changes);
        Assert.True(view.VerticalNormalizedPosition < 1);

        // Without movement a row clicks; row 1 has scrolled out of the clipped view and takes no press.
        int fifth = 0;
        rows[5].OnClick += () => fifth++;
        // Row 5 starts 200 px down the content, so after scrolling by about 120 px it lies well
        // inside the view.
        ui.Click(Center(rows[5]));
        Assert.Equal(1, fifth);
        ui.Click(Center(rows[1]));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void CrossDrag_OnChildListIsHandedToTheParentView()
    {
        var ui = new UIDriver();
        var canvas = new Canvas();
        var outer = canvas.Add(new ScrollView("outer") { Horizontal = true, Vertical = false }).PlaceTopLeft(0, 0, 600, 300);
        outer.Content.AnchorMax = new Vector2(0, 1);
        outer.Content.FitHeight = FitMode.Unconstrained;
        // The content is 1800 px wide in a 600 px view, which leaves the outer list room to scroll
        // sideways.
        outer.Content.SizeDelta = new Vector2(1800, 300);
        var (inner, rows) = MakeList(outer.Content, 20, 10, 10);
        ui.Frame();

        var p = Center(rows[2]);
        // The larger part of the movement decides who scrolls: 150 px sideways against 10 px up
        // goes to the outer view although the press is on an inner row.
        ui.Drag(p, p + new Vector2(-150, 10));
        Assert.InRange(outer.ContentOffset.X, 120, 151);
        Assert.Equal(0, inner.ContentOffset.Y);

        // The rows moved left with the outer content, so the centre has to be read again before
        // the second, mostly vertical drag.
        p = Center(rows[2]);
        ui.Drag(p, p + new Vector2(5, 100));
        Assert.InRange(inner.ContentOffset.Y, 80, 101);
    }

    [Fact]
    public void Wheel_AndInertia_ScrollTheList()
    {
        var ui = new UIDriver();
        var canvas = new Canvas();
        var (view, rows) = MakeList(canvas, 20);
        ui.MoveTo(Center(rows[0]));
        ui.Scroll(-2); // towards the user: further down the list
        Assert.Equal(2 * view.ScrollSensitivity, view.ContentOffset.Y, 2);
        // Five notches back after two forward would pass the start, so the offset must stop at 0.
        ui.Scroll(5);
        Assert.Equal(0, view.ContentOffset.Y, 2);

        // A quick flick keeps moving after release, then stops.
        var p = Center(rows[2]);
        // Three steps of 30 px make the pointer fast enough at release for the list to keep
        // moving.
        ui.Drag(p, p + new Vector2(0, 90), steps: 3);
        float released = view.ContentOffset.Y;
        ui.Wait(0.3f);
        Assert.True(view.ContentOffset.Y > released + 10);
        ui.Wait(3f);
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    [Fact]
    public void ScrollPosition_FromCodeAndScrollbar_RaisesOnChangeOnly()
    {
        var ui = new UIDriver();
        var canvas = new Canvas();
        var (view, _) = MakeList(canvas, 10); // 400 of content in a 200 view
        ui.Frame();
        var seen = new List<Vector2>();
        view.OnValueChanged += seen.Add;
        view.VerticalNormalizedPosition = 0.5f;
        view.VerticalNormalizedPosition = 0.5f;
        // Vertical 0 is the end of the list: the full 400 - 200 = 200 px of offset. It raises
        // nothing, so the list still holds just the change to 0.5.
        view.SetValueWithoutNotify(new Vector2(0, 0));
        Assert.Single(seen);
        Assert.Equal(200, view.ContentOffset.Y, 2);
        Assert.Equal(0, view.VerticalScrollbar.Value, 3);

        // Dragging the bar's handle from the bottom to the top scrolls back to the start.
        var bar = view.VerticalScrollbar.GetScreenRect();
        // A quarter of the way up the bar is a point on the handle in its lowest position. The
        // drag ends 50 px above the bar to show that the position stops at 1.
        ui.Drag(new Vector2(bar.Center.X, bar.Y + bar.Height * 0.25f), new Vector2(bar.Center.X, bar.YMax + 50));
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);
        Assert.Equal(0, view.ContentOffset.Y, 2);
    }
}

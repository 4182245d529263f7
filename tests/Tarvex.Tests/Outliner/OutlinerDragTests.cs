/*
 * Drives row drags with simulated pointer input and checks the scene's parents, the row tree and
 * the static drag state on DragAndDropItem. Press, Move and Release each run frames, since the
 * toolkit acts on input as frames pass. Rows are built and laid out for a frame before a test
 * reads their rectangles. Holding a row for more than 0.1 s, which the tests do with six extra
 * frames, starts a drag; leaving it sooner scrolls the list instead. The last test calls the icon
 * picture helper directly and needs no rig.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.Outliner.OutlinerRig;

namespace Tarvex.Tests.Outliner;

/// <summary>Row drags through the toolkit's pointer events on the test clock (60 frames a second).</summary>
[Collection("Statics")]
public class OutlinerDragTests
{
    static void Frames(OutlinerRig rig, int n) => rig.Engine.Frames(n);

    /// <summary>
    /// rig.MoveTo runs a frame before the button goes down, so the pointer already rests on the
    /// element when it is pressed. The press itself uses one more frame, which counts towards the
    /// hold time.
    /// </summary>
    static void Press(OutlinerRig rig, Vector2 at)
    {
        rig.MoveTo(at);
        rig.Engine.Input.Press(0);
        Frames(rig, 1);
    }

    /// <summary>Moves the held pointer to <paramref name="to"/> in <paramref name="steps"/> frames.</summary>
    static void Move(OutlinerRig rig, Vector2 to, int steps = 4)
    {
        var from = UIRoot.PointerPosition;
        // Starts at 1 because 0 would repeat the starting point. With four steps the factors are
        // 0.25, 0.5, 0.75 and 1, so the last frame lands exactly on the target.
        for (int i = 1; i <= steps; i++)
        {
            rig.Engine.Input.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Frames(rig, 1);
        }
    }

    static void Release(OutlinerRig rig)
    {
        rig.Engine.Input.Release(0);
        Frames(rig, 1);
    }

    /// <summary>
    /// RB has two parts and so gets a row with a body, which is unfolded here to give B0 and B1 a
    /// place on screen. The frames before and after the unfolding lay the rows out.
    /// </summary>
    static (SceneObject a, SceneObject b0, SceneObject b1) TwoModels(OutlinerRig rig)
    {
        var a = Model("RA", "A").Transform.GetChild(0).SceneObject;
        var rb = Model("RB", "B0", "B1");
        rig.List.RefreshList();
        Frames(rig, 1);
        ((Button)rig.Row("B0parent").Find("header/expand")!).Press();
        Frames(rig, 1);
        return (a, rb.Transform.GetChild(0).SceneObject, rb.Transform.GetChild(1).SceneObject);
    }

    [Theory]
    [InlineData("released at 0.05 s")]
    [InlineData("left before 0.1 s")]
    public void ShortPresses_StartNoDrag(string how)
    {
        using var rig = new OutlinerRig();
        TwoModels(rig);
        var item = Item(rig.Row("A"));
        Press(rig, Centre(item));
        // One frame in Press and two here make three, or 0.05 s at 60 frames a second, which is
        // under the hold time.
        Frames(rig, 2);
        if (how == "left before 0.1 s")
        {
            rig.Engine.Input.MoveTo(Centre(item) + new Vector2(0, -60));
            // The pointer has already left the row, and these eight frames run well past 0.1 s.
            // The hold must therefore be cancelled by leaving, not just delayed.
            Frames(rig, 8);
            Assert.False(item.GetComponent<DragAndDropItem>()!.draggingSlot);
            // Passes over another row before the release, so a drag started by mistake would have
            // somewhere to drop.
            Move(rig, Centre(rig.Row("B0parent")));
        }
        Release(rig);
        Frames(rig, 8);
        Assert.False(item.GetComponent<DragAndDropItem>()!.draggingSlot);
        Assert.Null(DragAndDropItem.draggedItem);
        Assert.Null(DragAndDropItem.icon);
        // The pattern "is var r" matches whatever Row returns; it just names the row for use in
        // the same expression.
        Assert.Equal("RA", rig.Row("A") is var r ? Held(r)!.Transform.Parent!.SceneObject.Name : "");
    }

    [Fact]
    public void QuickSwipe_ScrollsTheList()
    {
        using var rig = new OutlinerRig();
        // Makes the content taller than the 300-high list, without which there would be nothing to
        // scroll.
        for (int i = 0; i < 24; i++) Model("R" + i, "Part" + i);
        rig.List.RefreshList();
        Frames(rig, 2);
        var item = Item(rig.Rows[3]);
        Press(rig, Centre(item));
        // Three frames after the press frame come to about 0.07 s, so the pointer leaves the row
        // before the hold time and the scroll view takes the drag.
        Move(rig, Centre(item) + new Vector2(0, 120), 3);
        Assert.Same(rig.Scroll, UIRoot.DragTarget);
        Release(rig);
        Assert.True(rig.Scroll.ContentOffset.Y > 50, $"offset {rig.Scroll.ContentOffset.Y}");
        Assert.Null(DragAndDropItem.icon);
    }

    [Fact]
    public void HeldRow_DragsAnIconTwiceItsSize_CentredOnThePointer_OnTheTopLayer()
    {
        using var rig = new OutlinerRig();
        TwoModels(rig);
        var item = Item(rig.Row("A"));
        Press(rig, Centre(item));
        // With the press frame this is seven frames, about 0.117 s, just past the hold time.
        Frames(rig, 6);
        Assert.True(item.GetComponent<DragAndDropItem>()!.draggingSlot);
        var to = Centre(item) + new Vector2(40, -30);
        Move(rig, to);
        var icon = DragAndDropItem.icon!;
        Assert.NotNull(icon);
        Assert.Equal("Icon", icon.Name);
        var canvas = Assert.IsType<Canvas>(icon.Parent);
        Assert.Equal("DragAndDropCanvas", canvas.Name);
        Assert.Equal(100, canvas.SortOrder);
        var r = icon.GetScreenRect();
        Assert.Equal(item.GetScreenRect().Width * 2, r.Width, 0.5);
        Assert.Equal(item.GetScreenRect().Height * 2, r.Height, 0.5);
        Assert.True(Vector2.Distance(to, r.Center) < 1, $"icon at {r.Center}, pointer {to}");
        Assert.Same(item.GetComponent<DragAndDropItem>(), DragAndDropItem.draggedItem);
        // The header's cell is the drag's source, and headers are also what the other tests drop
        // rows on.
        Assert.Same(rig.Row("A").Find("header")!.GetComponent<DragAndDropCell>(), DragAndDropItem.sourceCell);
        Release(rig);
        Assert.Null(DragAndDropItem.draggedItem);
        // The drag ends in the frame of the release, but the icon is checked one frame later, when
        // its removal has gone through.
        Frames(rig, 1);
        Assert.True(icon.IsDestroyed);
    }

    [Fact]
    public void DropOnAHeader_NestsAndUnfolds_DropOnEmptySpace_GivesARootAtTheOrigin()
    {
        using var rig = new OutlinerRig();
        var (a, b0, b1) = TwoModels(rig);
        a.Transform.Position = new Vector3(3, 0, 1);
        var world = a.Transform.Position;
        var rowA = rig.Row("A");
        Press(rig, Centre(Item(rowA)));
        Frames(rig, 6);
        Move(rig, Centre(rig.Row("B0parent").Find("header")!) + new Vector2(30, 0));
        Release(rig);
        Frames(rig, 1);
        // B0parent stands for the model RB, yet a drop on its header nests the object under b0,
        // the model's first child, and not under the root.
        Assert.Same(b0.Transform, a.Transform.Parent);
        Assert.Equal(world, a.Transform.Position);
        var parentRow = rig.Row("B0parent");
        Assert.True(parentRow.Find("body")!.ActiveSelf);
        Assert.True(parentRow.Find("header/shrink")!.ActiveSelf);
        // The dragged row element itself moves into the body; this holds before any RefreshList.
        Assert.Contains(rowA, parentRow.Find("body")!.Children);
        Assert.True(DragAndDropItem.joinobj);

        // Out again: dropped below the rows, the nested object gets a model root at the origin and a top-level row.
        rig.List.RefreshList();
        Frames(rig, 1);
        Assert.Equal("B0parent{B0{A},B1}", rig.Describe());
        ((Button)rig.Row("B0parent").Find("header/expand")!).Press();
        ((Button)rig.Row("B0").Find("header/expand")!).Press();
        // Both folds are open by now. The frame lays out the nested rows, so A's row has a
        // rectangle that can be pressed.
        Frames(rig, 1);
        var nested = rig.Row("A");
        Press(rig, Centre(Item(nested)));
        Frames(rig, 6);
        // Close to the lower edge of the 300-high list: still inside it, but below the few rows,
        // so no header is hit.
        Move(rig, rig.Scroll.GetScreenRect().Center - new Vector2(0, 130));
        Release(rig);
        Frames(rig, 1);
        var root = a.Transform.Parent!.SceneObject;
        Assert.Equal("Parent", root.Tag);
        // The object keeps its offset of (3,0,1) from a root at zero. DetachObjects differs: it
        // places the new root at the object's own position.
        Assert.Equal(Vector3.Zero, root.Transform.Position);
        Assert.Equal(world, a.Transform.Position);
        Assert.Same(rig.Content, nested.Parent);
        Assert.False(DragAndDropItem.joinobj);
        // The inner row B0 lost its only nested row: its fold toggles and body hide.
        var b0Row = rig.Row("B0");
        Assert.False(b0Row.Find("header/expand")!.ActiveSelf || b0Row.Find("header/shrink")!.ActiveSelf || b0Row.Find("body")!.ActiveSelf);
        _ = b1;
    }

    [Fact]
    public void DropOnItsOwnCell_ChangesNothing_AndARebuildEndsADrag()
    {
        using var rig = new OutlinerRig();
        var (a, _, b1) = TwoModels(rig);
        var nested = rig.Row("B1");
        Press(rig, Centre(Item(nested)));
        Frames(rig, 6);
        // A small sideways move stays on the row's own header, so source and target are the same
        // cell.
        Move(rig, Centre(Item(nested)) + new Vector2(20, 0));
        Release(rig);
        Frames(rig, 1);
        Assert.Equal("RB", b1.Transform.Parent!.SceneObject.Name);
        Assert.True(DragAndDropItem.joinobj);
        Assert.Equal("A;B0parent{B0,B1}", rig.Describe());

        var rowA = rig.Row("A");
        Press(rig, Centre(Item(rowA)));
        Frames(rig, 6);
        Move(rig, Centre(Item(rowA)) + new Vector2(30, -20));
        Assert.NotNull(DragAndDropItem.icon);
        // Rebuilds the list while the button is still down, which removes the row being dragged.
        rig.List.RefreshList();
        Frames(rig, 1);
        Assert.Null(DragAndDropItem.draggedItem);
        Assert.True(DragAndDropItem.icon == null || DragAndDropItem.icon.IsDestroyed);
        // The late release must find no drag to finish; otherwise A could be given a new parent
        // after the rebuild.
        Release(rig);
        Assert.Equal("RA", a.Transform.Parent!.SceneObject.Name);
    }

    [Fact]
    public void DropOnARowBelowTheDraggedObject_ChangesNothing()
    {
        using var rig = new OutlinerRig();
        var r = Model("R");
        var x = Part(r, "X");
        var y = Part(x, "Y");
        // Z gives Y a nested row, so that Y's row has a fold and a header to drop on.
        Part(y, "Z");
        Model("Q", "Other");
        rig.List.RefreshList();
        Frames(rig, 1);
        // Outermost first: a nested row can be seen only once the rows around it are open.
        foreach (var label in new[] { "Xparent", "X", "Y" })
        {
            ((Button)rig.Row(label).Find("header/expand")!).Press();
            Frames(rig, 1);
        }
        var rowX = rig.Row("X");
        Press(rig, Centre(Item(rowX)));
        Frames(rig, 6);
        Move(rig, Centre(rig.Row("Y").Find("header")!) + new Vector2(40, 0));
        Release(rig);
        Frames(rig, 1);
        // Accepting the drop would put X under its own child Y and close a loop, so both parents
        // must be as before.
        Assert.Same(r.Transform, x.Transform.Parent);
        Assert.Same(x.Transform, y.Transform.Parent);
        Assert.True(DragAndDropItem.joinobj);
    }

    [Fact]
    public void AutoScroll_FollowsTheDrag_AndANewPressStartsFromRest()
    {
        using var rig = new OutlinerRig();
        for (int i = 0; i < 24; i++) Model("R" + i, "Part" + i);
        rig.List.RefreshList();
        Frames(rig, 2);
        var item = Item(rig.Rows[2]);
        var drag = item.GetComponent<DragAndDropItem>()!;
        Press(rig, Centre(item));
        Frames(rig, 6);
        Move(rig, Centre(item) - new Vector2(0, 100), 5);
        Assert.True(drag.dir < 0);
        float before = rig.Scroll.VerticalNormalizedPosition;
        // The pointer stays still for these ten frames, yet the list goes on moving: the scrolling
        // runs with the frames, not with pointer movement.
        Frames(rig, 10);
        Assert.True(rig.Scroll.VerticalNormalizedPosition < before);
        Release(rig);
        Frames(rig, 1);
        // The row is looked up again because the drop may have changed which one stands at index
        // 2.
        var again = Item(rig.Rows[2]).GetComponent<DragAndDropItem>()!;
        Press(rig, Centre(again.Owner!));
        // Read one frame after the press, before the hold time is over, so a direction left from
        // the last drag would show here.
        Assert.Equal(0, again.dir);
        Release(rig);
    }

    [Fact]
    public void IconPicture_TransparentPixelsTurnWhite_AnUnreadablePictureIsKept()
    {
        var t = new Texture2D(300, 300, TextureFormat.RGBA32, false);
        var px = new Color32[300 * 300];
        // The array starts as transparent black. Pixel 5 is opaque and pixel 7 has alpha 1, the
        // smallest value above zero, so it marks the boundary: alpha 0 turns white and alpha 1 is
        // kept.
        px[5] = new Color32(10, 20, 30, 255);
        px[7] = new Color32(10, 20, 30, 1);
        t.SetPixels32(px);
        t.Apply(false, makeNoLongerReadable: false);
        var copy = DragAndDropItem.WhiteBackedCopy(t)!;
        var got = copy.GetPixels32();
        Assert.Equal(new Color32(255, 255, 255, 255), got[0]);
        Assert.Equal(new Color32(255, 255, 255, 255), got[^1]);
        Assert.Equal(px[5], got[5]);
        Assert.Equal(px[7], got[7]);
        Assert.Equal(TextureFormat.RGBA32, copy.Format);
        // This Apply gives up the readable pixel data, so there is nothing to copy and the method
        // reports that with null.
        t.Apply(false, makeNoLongerReadable: true);
        Assert.Null(DragAndDropItem.WhiteBackedCopy(t));
    }
}

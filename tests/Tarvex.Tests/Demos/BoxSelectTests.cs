/*
 * Checks selecting boxes by click and by dragged rectangle in a demo scene on a headless engine.
 * The boxes are found through the static list RTSSelection.selectables, which the scene fills, so
 * a scene must be built before the lookup helpers are used. Tests aim the pointer at a box's
 * projected pivot, step a frame for each change of input, and compare the sorted numbers of the
 * selected boxes.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

[Collection("Statics")]
public class BoxSelectTests
{
    static HeadlessEngine Scene()
    {
        var e = new HeadlessEngine();
        // The log is cleared before the scene is built, so messages from an earlier test cannot be
        // counted here.
        Log.Clear();
        BoxSelectScene.Build();
        e.Frames(2);
        return e;
    }

    /// <summary>
    /// Single throws if the box is missing or its name is used twice, so it cannot find a box that
    /// has left the list.
    /// </summary>
    static SelectableBox Box(int n) => RTSSelection.selectables.Single(b => b.SceneObject.Name == "Box " + n);

    static Vector2 Screen(SelectableBox b)
    {
        var p = Camera.Main!.WorldToScreenPoint(b.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Cuts off the four characters of "Box " and sorts the numbers, so the order of the list does
    /// not matter. A selected box with a name of another form would make the parse throw.
    /// </summary>
    static int[] Selected() => RTSSelection.selectables.Where(b => b.isSelected).Select(b => int.Parse(b.SceneObject.Name[4..])).Order().ToArray();

    static void Click(HeadlessEngine e, Vector2 at, bool copy)
    {
        if (copy) e.Input.KeyDown(KeyCode.LeftControl);
        // Press and release get a frame each, with the copy key held through the press. Letting
        // the key up is harmless when it was not down.
        e.Input.MoveTo(at).Press(0);
        e.Frames();
        e.Input.Release(0).KeyUp(KeyCode.LeftControl);
        e.Frames();
    }

    [Fact]
    public void Clicks_SelectOnlyTheBox_OrFlipItWithTheCopyKey_ThroughAChildCollider()
    {
        using var e = Scene();
        Assert.Equal(8, RTSSelection.selectables.Count);
        Click(e, Screen(Box(2)), copy: false);
        Assert.Equal([2], Selected());
        Assert.Equal(new Color(1, 0, 0, 1), Box(2).GetComponentInChildren<Renderer>()!.Material!.Color);
        // Box 6 holds its collider on a child.
        Click(e, Screen(Box(6)), copy: true);
        Click(e, Screen(Box(3)), copy: true);
        Assert.Equal([2, 3, 6], Selected());
        Click(e, Screen(Box(3)), copy: true);
        Assert.Equal([2, 6], Selected());
        Assert.Equal(new Color(1, 1, 1, 1), Box(3).GetComponentInChildren<Renderer>()!.Material!.Color);
        Click(e, Screen(Box(6)), copy: false);
        Assert.Equal([6], Selected());
    }

    [Fact]
    public void Rectangle_SelectsThePivotsInsideFrameByFrame_AndAClickInEmptySpaceDeselectsAll()
    {
        using var e = Scene();
        var image = SceneObject.FindObjectsOfType<RTSSelection>().Single().selectionBox!;
        // Box 1 is selected first, so the empty result below proves a deselection.
        Click(e, Screen(Box(1)), copy: false);
        // A press on empty space: a rectangle of size zero that frame, which deselects.
        e.Input.MoveTo(20, 20).Press(0);
        e.Frames();
        Assert.Empty(Selected());
        Assert.True(image.ActiveSelf);
        // Drag over boxes 1 and 2 of the front row.
        var a = Screen(Box(1)); var b = Screen(Box(2));
        // The rectangle runs from the press at (20, 20) to the pointer. Ten pixels beyond box 2's
        // pivot take it in, ten short of it leave it out.
        e.Input.MoveTo(b.X + 10, Math.Max(a.Y, b.Y) + 10);
        e.Frames();
        Assert.Equal([1, 2], Selected());
        // Box 2's pivot leaves the rectangle, then comes back.
        e.Input.MoveTo(b.X - 10, Math.Max(a.Y, b.Y) + 10);
        e.Frames();
        Assert.Equal([1], Selected());
        e.Input.MoveTo(b.X + 10, Math.Max(a.Y, b.Y) + 10);
        e.Frames();
        Assert.Equal([1, 2], Selected());
        e.Input.Release(0);
        e.Frames();
        Assert.False(image.ActiveSelf);
        Assert.Equal([1, 2], Selected());
    }

    [Fact]
    public void PivotBehindTheCamera_IsNeverInside_ThoughItsMirroredProjectionIs()
    {
        using var e = Scene();
        var cam = Camera.Main!;
        // Straight behind the camera: its projection would land mid-screen.
        var behind = new SceneObject("Box 9");
        behind.Transform.Position = cam.Transform.Position - cam.Transform.Forward * 4;
        // The number in the name is needed: Selected would parse it if this box were picked.
        behind.AddComponent<SelectableBox>();
        var naive = cam.WorldToScreenPoint(behind.Transform.Position);
        // The plain projection lands within 40 px of (640, 400), inside the rectangle dragged
        // below, so only a depth test can keep the box out.
        Assert.InRange(naive.X, 600, 680);
        Assert.InRange(naive.Y, 360, 440);
        e.Input.MoveTo(300, 200).Press(0);
        e.Frames();
        e.Input.MoveTo(980, 600);
        e.Frames();
        Assert.DoesNotContain(9, Selected());
        // Shows that the rectangle did select something, so the absence of box 9 is not due to a
        // dead drag.
        Assert.NotEmpty(Selected());
    }

    [Fact]
    public void ParentRoot_WithItsFirstChildInside_LogsFoundSomething_ARootWithoutChildrenIsSkipped()
    {
        using var e = Scene();
        var root = new SceneObject("Model") { Tag = "Parent" };
        var child = new SceneObject("Part");
        child.Transform.SetParent(root.Transform, false);
        // Only the child is moved onto box 1; the root keeps its place, so the match comes from
        // the child's position.
        child.Transform.Position = Box(1).Transform.Position;
        _ = new SceneObject("Empty Model") { Tag = "Parent" };
        e.Input.MoveTo(20, 20).Press(0);
        e.Frames();
        Assert.DoesNotContain(Log.Recent(), l => l.Message == "found something");
        var p = Screen(Box(1));
        e.Input.MoveTo(p.X + 5, p.Y + 5);
        e.Frames();
        Assert.Single(Log.Recent(), l => l.Message == "found something");
        // The childless root must not cause a warning or an error either.
        Assert.DoesNotContain(Log.Recent(), l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void DisabledOrDestroyedBox_LeavesTheList()
    {
        using var e = Scene();
        Box(3).Enabled = false;
        SceneObject.Destroy(Box(4).SceneObject);
        e.Frames();
        // Eight boxes less the disabled and the destroyed one.
        Assert.Equal(6, RTSSelection.selectables.Count);
        Click(e, new Vector2(20, 20), copy: false);
        Assert.Empty(Selected());
    }
}

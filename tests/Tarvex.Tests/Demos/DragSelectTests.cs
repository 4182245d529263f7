/*
 * Drives the drag-select scene with simulated pointer and keyboard input, then checks selection,
 * rectangle borders, ray hits and click delivery. Scene builds the setup, Obj and Screen turn an
 * object number into a pixel, Drag and Click play a gesture frame by frame, and Selected reads the
 * result back. MySelectable keeps its sets in static members, so the class sits in the "Statics"
 * collection, whose tests do not run in parallel with one another.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

[Collection("Statics")]
public class DragSelectTests
{
    /// <summary>
    /// The caller owns the returned engine and has to dispose it. Two frames run after the build,
    /// before a test looks up objects or the camera.
    /// </summary>
    static HeadlessEngine Scene()
    {
        var e = new HeadlessEngine();
        Log.Clear();
        DragSelectScene.Build();
        e.Frames(2);
        return e;
    }

    /// <summary>
    /// Single throws when no selectable or more than one bears the name, so a wrong scene fails
    /// here and not in a later assertion.
    /// </summary>
    static MySelectable Obj(int n) => MySelectable.allMySelectables.Single(s => s.SceneObject.Name == "Object " + n);

    static Vector2 Screen(MySelectable s)
    {
        var p = Camera.Main!.WorldToScreenPoint(s.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Reads the selection from the material each renderer shows, not from currentlySelected, so a
    /// test can hold the two against each other. Name[7..] drops the seven characters of "Object ",
    /// which turns "Object 4" into 4, and sorting makes the result independent of the set's order.
    /// </summary>
    static int[] Selected() => MySelectable.allMySelectables.Where(s => s.myRenderer!.SharedMaterial == s.selectedMaterial)
        .Select(s => int.Parse(s.SceneObject.Name[7..])).Order().ToArray();

    /// <summary>
    /// Press, eight moves and release each get their own frame, so the scene sees the rectangle
    /// grow: from x = 0 to 80 the pointer reports 10, 20 and so on up to 80. Ctrl goes up only
    /// after the release frame, so it still counts as held when the drag ends.
    /// </summary>
    static void Drag(HeadlessEngine e, Vector2 from, Vector2 to, bool ctrl = false)
    {
        if (ctrl) e.Input.KeyDown(KeyCode.LeftControl);
        e.Input.MoveTo(from).Press(0);
        e.Frames();
        for (int k = 1; k <= 8; k++) { e.Input.MoveTo(Vector2.Lerp(from, to, k / 8f)); e.Frames(); }
        e.Input.Release(0);
        e.Frames();
        e.Input.KeyUp(KeyCode.LeftControl);
        e.Frames();
    }

    /// <summary>
    /// The pointer does not move between press and release, so the gesture has no length. As in
    /// Drag, Ctrl outlasts the release by a frame.
    /// </summary>
    static void Click(HeadlessEngine e, Vector2 at, bool ctrl = false)
    {
        if (ctrl) e.Input.KeyDown(KeyCode.LeftControl);
        e.Input.MoveTo(at).Press(0);
        e.Frames();
        e.Input.Release(0);
        e.Frames();
        e.Input.KeyUp(KeyCode.LeftControl);
        e.Frames();
    }

    [Fact]
    public void Drag_SelectsThePivotsInside_AndCtrlKeepsTheEarlierSelection()
    {
        using var e = Scene();
        Assert.Equal(6, MySelectable.allMySelectables.Count);
        // Around objects 1 and 4 (left column, front and back).
        var a = Screen(Obj(1)); var b = Screen(Obj(4));
        // Min and Max order the two pivots in x only. In y the rectangle runs from 40 pixels below
        // object 1 to 40 above object 4, so object 1 has to be the lower one on the screen.
        Drag(e, new Vector2(Math.Min(a.X, b.X) - 40, a.Y - 40), new Vector2(Math.Max(a.X, b.X) + 40, b.Y + 40));
        Assert.Equal([1, 4], Selected());
        Assert.Contains(Log.Recent(), l => l.Message == "test drag");
        // A new drag without Ctrl starts afresh; with it the earlier ones stay.
        var c = Screen(Obj(2));
        // A square of 60 pixels around the pivot is enough, because the pivot decides and not the
        // object's outline.
        Drag(e, c - new Vector2(30, 30), c + new Vector2(30, 30));
        Assert.Equal([2], Selected());
        var d = Screen(Obj(3));
        Drag(e, d - new Vector2(30, 30), d + new Vector2(30, 30), ctrl: true);
        Assert.Equal([2, 3], Selected());
        // The set has to agree with the materials that Selected has just read.
        Assert.Equal([2, 3], MySelectable.currentlySelected.Select(s => int.Parse(s.SceneObject.Name[7..])).Order());
    }

    [Fact]
    public void ClickOnThePanel_ReachesTheObjectBehindIt_CtrlAdds()
    {
        using var e = Scene();
        // The selection panel is the first hit at this pixel, so object 3 can be selected only if
        // the click is passed on to the collider behind.
        Click(e, Screen(Obj(3)));
        Assert.Equal([3], Selected());
        Click(e, Screen(Obj(1)), ctrl: true);
        Assert.Equal([1, 3], Selected());
        Click(e, Screen(Obj(5)));
        Assert.Equal([5], Selected());
        // Empty space: nothing behind the panel, nothing changes.
        Click(e, new Vector2(20, 20));
        Assert.Equal([5], Selected());
    }

    [Fact]
    public void RaycastAll_GivesThePanelAtZeroThenCollidersNearestFirst()
    {
        using var e = Scene();
        var cam = Camera.Main!;
        // A second object straight behind object 2 on the same ray.
        var p2 = Obj(2).Transform.Position;
        var far = new SceneObject("Far");
        // Going three units on along the line from the camera through object 2 keeps the new
        // object on the same pixel, so one ray meets both colliders.
        far.Transform.Position = p2 + Vector3.Normalize(p2 - cam.Transform.Position) * 3;
        far.AddComponent<BoxCollider>();
        var hits = PointerHits.RaycastAll(Screen(Obj(2)));
        Assert.Equal("Selection Panel", hits[0].Element?.Name);
        Assert.Equal(0f, hits[0].Distance);
        var colliders = hits.Where(h => h.Collider != null).ToList();
        Assert.Equal(["Object 2", "Far"], colliders.Select(h => h.Collider!.SceneObject.Name));
        Assert.True(colliders[0].Distance < colliders[1].Distance);
    }

    public static TheoryData<float, float, bool, bool> Edges => new()
    {
        // point, inside with borders included, inside half-open (right and top left out)
        { 10, 10, true, true },
        { 0, 5, true, true },
        { 5, 0, true, true },
        { 20, 5, true, false },
        { 5, 20, true, false },
        { 20.01f, 5, false, false },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void RectangleBorders_IncludedOrHalfOpen(float x, float y, bool closed, bool halfOpen)
    {
        // Centre 10 and size 20 make the rectangle span 0 to 20 on both axes. The point (20, 5) is
        // thus on the right border, inside when closed and outside when half-open, while (0, 5) on
        // the left border is inside both ways.
        var rect = new Bounds(new Vector3(10, 10, 0), new Vector3(20, 20, 0));
        Assert.Equal(closed, ScreenProjection.InRect(new Vector2(x, y), rect));
        Assert.Equal(halfOpen, ScreenProjection.InRect(new Vector2(x, y), rect, halfOpen: true));
    }

    [Fact]
    public void CameraTurnedAway_AWholeScreenDragSelectsNothing_TurnedBackItSelectsAll()
    {
        using var e = Scene();
        var cam = Camera.Main!.Transform;
        var facing = cam.Rotation;
        var corner = new Vector2(4, 4);
        var far = new Vector2(FrameLoop.ScreenWidth - 4, FrameLoop.ScreenHeight - 4);
        // Half a turn about up: every object is behind the camera, where its mirrored projection lands on the screen.
        cam.Rotation = Rotation.Euler(0, 180, 0) * facing;
        e.Frames();
        Drag(e, corner, far);
        Assert.Empty(Selected());
        // The same drag must now select all six, which shows that the empty result came from the
        // camera's facing and not from a drag that missed.
        cam.Rotation = facing;
        e.Frames();
        Drag(e, corner, far);
        Assert.Equal([1, 2, 3, 4, 5, 6], Selected());
    }

    [Fact]
    public void DestroyedSelectable_LeavesBothSets_AndDeselectAllGoesOn()
    {
        using var e = Scene();
        var a = Screen(Obj(1)); var b = Screen(Obj(4));
        Drag(e, new Vector2(Math.Min(a.X, b.X) - 40, a.Y - 40), new Vector2(Math.Max(a.X, b.X) + 40, b.Y + 40));
        // Object 1 is destroyed while selected, and the frame after it lets the removal take
        // effect. One of the two selected objects then remains for DeselectAll to work through.
        SceneObject.Destroy(Obj(1).SceneObject);
        e.Frames();
        Assert.Equal(5, MySelectable.allMySelectables.Count);
        Assert.Single(MySelectable.currentlySelected);
        MySelectable.DeselectAll();
        Assert.Empty(MySelectable.currentlySelected);
        Assert.Empty(Selected());
        Assert.DoesNotContain(Log.Recent(), l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Counts its deliveries, so a test can tell which object in the hierarchy took a click.
    /// </summary>
    sealed class ClickLog : Behaviour, IPointerClickTarget
    {
        public int Clicks;
        public void OnPointerClick(PointerEventData e) => Clicks++;
    }

    [Fact]
    public void DeliveredClick_GoesToTheNearestObjectWithATarget_FromTheColliderUp_OrToAUiElement()
    {
        using var e = new HeadlessEngine();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var root = new SceneObject("Root");
        var rootLog = root.AddComponent<ClickLog>();
        var middle = new SceneObject("Middle");
        middle.Transform.SetParent(root.Transform, false);
        var shape = new SceneObject("Shape");
        shape.Transform.SetParent(middle.Transform, false);
        // Only Shape carries a collider, five units along Z, where the ray through the screen
        // centre meets it. Root and Middle can be reached only by walking up from it.
        shape.Transform.Position = new Vector3(0, 0, 5);
        shape.AddComponent<BoxCollider>();
        var canvas = new Canvas();
        var button = canvas.Add(new Image("Corner") { RaycastTarget = true }).PlaceTopLeft(0, 0, 100, 100);
        int uiClicks = 0;
        button.PointerClick += _ => uiClicks++;
        e.Frames();
        var centre = new Vector2(640, 400);
        var data = new PointerEventData();

        // No target on the shape or its parent: the root takes it.
        var hit = PointerHits.RaycastAll(centre).Single();
        Assert.Same(shape.GetComponent<Collider>(), hit.Collider);
        Assert.True(PointerHits.DeliverClick(hit, data));
        Assert.Equal(1, rootLog.Clicks);
        // A target nearer the collider takes it alone.
        var middleLog = middle.AddComponent<ClickLog>();
        // The hit from before is used again although Middle got its target after the raycast, so
        // the target must be looked up at delivery.
        Assert.True(PointerHits.DeliverClick(hit, data));
        Assert.Equal((1, 1), (middleLog.Clicks, rootLog.Clicks));
        // A disabled one is passed over.
        middleLog.Enabled = false;
        PointerHits.DeliverClick(hit, data);
        Assert.Equal((1, 2), (middleLog.Clicks, rootLog.Clicks));

        // Screen y grows upwards. With the centre at 400 the screen is 800 high, so (50, 750) is
        // the middle of the 100 by 100 button in the top left corner.
        var ui = PointerHits.RaycastAll(new Vector2(50, 750)).Single();
        Assert.Same(button, ui.Element);
        Assert.True(PointerHits.DeliverClick(ui, data));
        Assert.Equal(1, uiClicks);
        // A collider with no target on it or above it takes no click, and DeliverClick reports
        // that with false.
        Assert.False(PointerHits.DeliverClick(new PointerHits.Hit(null, new SceneObject("Bare").AddComponent<BoxCollider>(), 1f), data));
    }
}

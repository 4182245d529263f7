/*
 * Checks the arithmetic that turns cursor movement into handle movement or rotation, and the
 * dragging of a whole model by one of its selected parts. The handle tests place a camera and a
 * handle by hand, set the last cursor position and call the delta methods without running frames.
 * The drag test does need frames: a small driver calls PaintVerts.MoveObj on each update while
 * scripted input presses, moves and releases. Both work on static editor state, which is reset
 * before the scene is built.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.View;

[Collection("Statics")]
public class EditHandleDeltaTests
{
    /// <summary>
    /// The handle stays at the origin, 10 units in front of the camera, and gets its camera
    /// directly. The caller owns the returned engine and must dispose it.
    /// </summary>
    static (HeadlessEngine, EditHandle, Camera) Fixture(bool ortho)
    {
        var engine = new HeadlessEngine();
        EditorStatics.ResetAll();
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 5f;
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var h = new SceneObject("Handle").AddComponent<EditHandle>();
        h.cam = cam;
        return (engine, h, cam);
    }

    /// <summary>
    /// WorldToScreenPoint puts the depth in Z. It is dropped here because cursor positions carry Z
    /// = 0.
    /// </summary>
    static Vector3 Centre(Camera cam) { var s = cam.WorldToScreenPoint(Vector3.Zero); return new Vector3(s.X, s.Y, 0); }

    // Pixels per unit: orthographic 800 / (2 · 5) = 80; perspective at 10 units 400 / tan 30° / 10 ≈ 69.3.
    [Theory]
    [InlineData(true, 20f, 0f, 0.25f)]
    [InlineData(true, -20f, 0f, -0.25f)]
    [InlineData(true, 0f, 20f, 0f)]
    [InlineData(false, 20f, 0f, 0.2887f)]
    [InlineData(false, -20f, 0f, -0.2887f)]
    public void MoveDelta_AlongTheAxisOnScreen(bool ortho, float dx, float dy, float expected)
    {
        var (engine, h, cam) = Fixture(ortho);
        using var _ = engine;
        // Only movement along the axis as seen on screen counts. X runs horizontally here, so 20
        // pixels sideways give 20 / 80 = 0.25 or 20 / 69.3 = 0.2887, and 20 pixels upwards give 0.
        h.activeAxis = Vector3.UnitX;
        h.lastCursor = Centre(cam);
        Assert.Equal(expected, h.MoveDelta(h.lastCursor + new Vector3(dx, dy, 0)), 2);
    }

    [Theory]
    // Axis across the view (X): D is f × A in camera space, (0, 1): movement up turns positively.
    [InlineData(true, 1, 0f, 20f, 18f)]
    [InlineData(true, 1, 0f, -20f, -18f)]
    [InlineData(false, 1, 0f, 20f, 10.3f)]
    // Axis towards the camera (Z): D from the cursor's side of the handle; right of it, moving up is (−1, 1)/√2 · (0, 20).
    [InlineData(true, 3, 0f, 20f, 12.73f)]
    [InlineData(true, 3, 0f, -20f, -12.73f)]
    public void RotateDelta_BothBranches(bool ortho, int axis, float dx, float dy, float expected)
    {
        var (engine, h, cam) = Fixture(ortho);
        using var _ = engine;
        h.activeAxis = axis == 1 ? Vector3.UnitX : Vector3.UnitZ;
        // The cursor starts 100 pixels to the right of the handle, which gives the branch for an
        // axis towards the camera a side to work from. In the orthographic rows a pixel is worth
        // 0.9: 20 gives 18, and 20 / √2 = 14.14 gives 12.73. The comparison rounds to whole
        // numbers, so 12.73 is checked as 13.
        h.lastCursor = Centre(cam) + new Vector3(100, 0, 0);
        Assert.Equal(expected, h.RotateDelta(h.lastCursor + new Vector3(dx, dy, 0)), 0);
    }

    /// <summary>
    /// Neither the handle nor the scene has a camera, so there is nothing to project with, and both
    /// methods must return 0 instead of throwing.
    /// </summary>
    [Fact]
    public void NoCamera_NoDelta()
    {
        using var engine = new HeadlessEngine();
        var h = new SceneObject("Handle").AddComponent<EditHandle>();
        h.activeAxis = Vector3.UnitX;
        Assert.Equal(0f, h.MoveDelta(new Vector3(50, 0, 0)));
        Assert.Equal(0f, h.RotateDelta(new Vector3(50, 0, 0)));
    }
}

/// <summary>
/// Calls MoveObj once per frame on a PaintVerts whose own object the test keeps inactive. Until pv
/// is assigned, Update does nothing.
/// </summary>
sealed class MoveObjDriver : Behaviour
{
    public PaintVerts? pv;
    public override void Update() => pv?.MoveObj();
}

[Collection("Statics")]
public class MoveObjTests
{
    [Fact]
    public void MoveObj_RootWithTwoSelectedChildren_MovesOnce_OtherHitsChangeNothing()
    {
        using var engine = new HeadlessEngine();
        EditorStatics.ResetAll();
        Layers.SetName(EditorScene.SculptLayer, "sculpt");
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 0, -6);
        var pvObj = new SceneObject("PaintVerts");
        pvObj.SetActive(false);
        var pv = pvObj.AddComponent<PaintVerts>();
        pv.layerMask2 = 1 << EditorScene.SculptLayer;
        pv.handleparent = new SceneObject("handleparent");
        new SceneObject("Driver").AddComponent<MoveObjDriver>().pv = pv;
        var root = new SceneObject("Root") { Tag = "Parent" };
        // Builds a selected unit cube under the root. The parent is set first, so the position
        // given is local to it; at x -0.8 and 0.8 the cubes leave a gap of 0.6 between them.
        SceneObject Child(string name, Vector3 at)
        {
            var c = new SceneObject(name) { Tag = "Finish", Layer = EditorScene.SculptLayer };
            c.Transform.SetParent(root.Transform, false);
            c.Transform.LocalPosition = at;
            c.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
            c.AddComponent<statusholder>().selected = true;
            return c;
        }
        var a = Child("A", new Vector3(-0.8f, 0, 0));
        Child("B", new Vector3(0.8f, 0, 0));
        var loose = new SceneObject("Loose") { Layer = EditorScene.SculptLayer };   // not a model's mesh child
        loose.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
        loose.Transform.Position = new Vector3(0, 2.5f, 0);
        new SceneObject("octree").AddComponent<ORXObjectDictionary>().Init(() => { }, default);
        engine.Frames(2);

        Vector2 Screen(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        // A press on the loose object changes nothing.
        engine.Input.MoveTo(Screen(loose.Transform.Position)).Press();
        engine.Frames();
        engine.Input.Release();
        engine.Frames();
        Assert.Null(PaintVerts.plane);

        var start = root.Transform.Position;
        var from = Screen(a.Transform.Position);
        // The first frame of the press only picks the cube. The grab follows in the next frame,
        // and DidItMoved stays false until the pointer has really moved.
        engine.Input.MoveTo(from).Press();
        engine.Frames();
        Assert.Same(a, PaintVerts.plane);
        engine.Frames();                               // first held frame: the grab
        Assert.True(PaintVerts.draggingObject);
        Assert.False(DragSelection2.DidItMoved);
        // The expected shift is measured at the depth of the picked cube, 6 units, because a pixel
        // covers more world space the farther away it is.
        float depth = cam.WorldToScreenPoint(a.Transform.Position).Z;
        var w0 = cam.ScreenToWorldPoint(new Vector3(from, depth));
        for (int i = 1; i <= 5; i++) { engine.Input.MoveTo(from + new Vector2(12 * i, 4 * i)); engine.Frames(); }
        var w1 = cam.ScreenToWorldPoint(new Vector3(from + new Vector2(60, 20), depth));
        // The pointer went 60 pixels right and 20 up, and the root must follow by just that world
        // distance. Both children are selected, so moving the root once per child would double the
        // shift and miss the tolerance by far.
        Assert.True(Vector3.Distance(start + (w1 - w0), root.Transform.Position) < 1e-3f, $"{root.Transform.Position} vs {start + (w1 - w0)}");
        // A tap toggle after this drag changes nothing.
        Assert.True(DragSelection2.DidItMoved);
        engine.Input.Release();
        engine.Frames();
        Assert.False(PaintVerts.draggingObject);
        // offset keeps one entry per statusholder in the scene, here two: the loose cube has none
        // and adds nothing.
        Assert.Equal(SceneObject.FindObjectsOfType<statusholder>().Length, pv.offset.Length);
    }
}

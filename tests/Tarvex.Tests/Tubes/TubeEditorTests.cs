/*
 * Drives the tube tool inside the built editor scene and checks what reaches the scene graph, the
 * meshes and a saved file. The end-to-end test works by taps, drags and key presses through the
 * small input helpers; the others call the tool directly on curves that MakeTube sets up. Each
 * test opens its own editor first, changes something, runs frames or seconds so the engine can act
 * on it, and then asserts. The current curve and the editor modes are static, so a test depends on
 * which curve was made or swapped in last.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;
using static Tarvex.Tests.Export.ExportFixtures;

namespace Tarvex.Tests.Tubes;

/// <summary>The tube tool through the real editor scene, headless, with scripted pointer and key input.</summary>
[Collection("Statics")]
public class TubeEditorTests
{
    /// <summary>
    /// The fixture has to exist before the scene is built in it, and the scene then runs for three
    /// seconds before a test touches it. The caller owns the fixture and disposes it.
    /// </summary>
    static ShellFixture OpenEditor()
    {
        var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        return f;
    }

    /// <summary>
    /// Move, press and release each get a frame of their own, so the engine sees three separate
    /// input states instead of one merged change. The second frame after the release leaves time
    /// for what the tap set off.
    /// </summary>
    static void Tap(ShellFixture f, Vector2 p)
    {
        f.Engine.Input.MoveTo(p); f.Engine.Frames(1);
        f.Engine.Input.Press(0); f.Engine.Frames(1);
        f.Engine.Input.Release(0); f.Engine.Frames(2);
    }

    /// <summary>
    /// Checking visibility first makes a hidden element fail by name; otherwise the tap would land
    /// on whatever lies at that spot.
    /// </summary>
    static void Click(ShellFixture f, UIElement e)
    {
        Assert.True(e.ActiveInHierarchy, e.Name + " is not shown");
        Tap(f, e.GetScreenRect().Center);
    }

    /// <summary>
    /// Control goes down a frame before the key and comes up a frame after it, so the key is read
    /// as a Control shortcut.
    /// </summary>
    static void Keys(ShellFixture f, KeyCode k)
    {
        f.Engine.Input.KeyDown(KeyCode.LeftControl); f.Engine.Frames(1);
        f.Engine.Input.KeyTap(k); f.Engine.Frames(1);
        f.Engine.Input.KeyUp(KeyCode.LeftControl); f.Engine.Frames(2);
    }

    /// <summary>Screen points free of UI and of any collider.</summary>
    static Vector2 Empty(Vector2 p)
    {
        // A tap over UI would go to the UI and not to the drawing area, so the check fails with
        // the names of the elements in the way.
        Assert.True(UIRoot.Raycast(p).Count == 0, $"{p} is under " + string.Join(", ", UIRoot.Raycast(p).Select(e => e.Name)));
        var cam = maxCamera.currentCam ?? Camera.Main!;
        // The mask ~0 covers each layer and the ray has no length limit. The point is returned
        // unchanged so that the check can wrap the argument of a tap.
        Assert.False(Physics.Raycast(cam.ScreenPointToRay(p), out _, float.PositiveInfinity, ~0), $"{p} hits a collider");
        return p;
    }

    /// <summary>
    /// Taps run from left to right. The first two are used again after finalising, to aim the
    /// sculpt stroke along the tube.
    /// </summary>
    internal static readonly Vector2[] Clicks = [new(420, 160), new(540, 200), new(680, 150), new(780, 215)];

    /// <summary>
    /// Goes the way a user does: select the object, open its gizmo menu, then open the tubes. The
    /// asserts between the steps show which one failed.
    /// </summary>
    internal static void OpenTubes(ShellFixture f)
    {
        Click(f, EditorScene.Objects!.Object);
        Assert.True(SelectionManager.object_mode);
        Click(f, EditorScene.Gizmo!.ObjectOpen);
        Click(f, EditorScene.Tubes!.Open);
        Assert.True(EditorScene.Tubes.Panel.Open);
        Assert.True(SculptEngine.TubeCreatorMode);
    }

    /// <summary>
    /// Taps the slider at the value's share of its range: with a range of 0 to 4, a value of 1
    /// gives t = 0.25, a quarter of the width from the left edge. The value must lie within Min and
    /// Max, and these must differ, or the tap misses the slider.
    /// </summary>
    internal static void SetSlider(ShellFixture f, Slider s, float value)
    {
        var r = s.GetScreenRect();
        float t = (value - s.Min) / (s.Max - s.Min);
        Tap(f, new Vector2(r.X + t * r.Width, r.Center.Y));
    }

    /// <summary>
    /// Follows one tube through its whole life: drawn, given a radius, edited with undo and redo,
    /// finalised into a model and sculpted. Each stage needs the state left by the one before.
    /// </summary>
    [Fact]
    public void EndToEnd_FourTaps_Radius_DragUndoRedo_Finalise_ThenSculptAndUndo()
    {
        using var f = OpenEditor();
        var ui = EditorScene.Tubes!;
        OpenTubes(f);
        Click(f, ui.CurveMode);
        Assert.True(SculptEngine.CurveTubesmode);
        foreach (var p in Clicks) Tap(f, Empty(p));
        var tool = ui.Tool;
        Assert.Equal(4, tool.GOpoints.Count);
        SetSlider(f, ui.Radius, 1f);
        f.Engine.Frames(3);
        var curve = TubeMaker.curveTube!;
        var tube = curve.GetComponent<Hoseline>()!;
        // Setting the radius ends curve mode and clears its toggle, so the presses below drag a
        // point and do not add one.
        Assert.False(SculptEngine.CurveTubesmode);
        Assert.False(ui.CurveMode.IsOn);
        // Four points make three segments of 17 path points plus a closing one, so 52; the mesh
        // then has 52 * 13 + 28 = 704 vertices.
        Assert.Equal((52 * 13 + 28), tube.mesh!.VertexCount);
        // Drag point 2 and release.
        var cam = maxCamera.currentCam ?? Camera.Main!;
        var point = tool.GOpoints[2];
        var before = point.Transform.Position;
        var s = cam.WorldToScreenPoint(before);
        f.Engine.Input.MoveTo(new Vector2(s.X, s.Y)); f.Engine.Frames(1);
        f.Engine.Input.Press(0); f.Engine.Frames(1);
        // Six moves of 8 pixels, 48 in total, with a frame after each so that the drag is followed
        // step by step.
        for (int i = 1; i <= 6; i++) { f.Engine.Input.MoveTo(new Vector2(s.X, s.Y - 8 * i)); f.Engine.Frames(1); }
        f.Engine.Input.Release(0); f.Engine.Frames(3);
        var moved = point.Transform.Position;
        // The point must have moved clearly, or the undo check below would pass without proving
        // anything.
        Assert.True(Vector3.Distance(before, moved) > 0.05f);
        Keys(f, KeyCode.Z);
        Assert.True(Vector3.Distance(before, point.Transform.Position) < 1e-4f, "Ctrl+Z puts point 2 back");
        Keys(f, KeyCode.Y);
        Assert.True(Vector3.Distance(moved, point.Transform.Position) < 1e-4f, "Ctrl+Y moves it again");
        f.Engine.Frames(2);
        Click(f, ui.Finalise);
        f.Seconds(1f);
        // Found by tag and name, so Assert.Single also fails if finalising leaves a second model
        // behind.
        var roots = SceneObject.FindAllWithTag("Parent").Where(r => r.Name == "Tube").ToArray();
        var root = Assert.Single(roots);
        Assert.True(curve.IsDestroyed);
        Assert.Null(TubeMaker.curveTube);
        var obj = PaintVerts.plane!;
        Assert.Equal("Tube_Object", obj.Name);
        Assert.Same(root.Transform, obj.Transform.Parent);

        // The finalised tube is a model like any other: a Draw stroke changes it, the scene's Undo restores it.
        Click(f, EditorScene.Objects!.Sculpt);
        f.Seconds(0.5f);
        MainGui.Instance!.SwitchBrushes(2);
        MainGui.autocloseholes = false;
        f.Engine.Frames(2);
        var mesh = obj.GetComponent<MeshFilter>()!.SharedMesh!;
        var verts = mesh.Vertices;
        // Point 1 never moved: the tube passes through its tap.
        var along = Vector2.Normalize(Clicks[1] - Clicks[0]);
        // The stroke starts 40 pixels before the second tap and, after 12 moves of 5 pixels, ends
        // 20 past it. The direction is (120, 40) normalised, about (0.95, 0.32), so it starts near
        // (502, 187).
        var start = Clicks[1] - along * 40;
        f.Engine.Input.MoveTo(start); f.Engine.Frames(1);
        f.Engine.Input.Press(0); f.Engine.Frames(1);
        for (int i = 1; i <= 12; i++) { f.Engine.Input.MoveTo(start + along * (5 * i)); f.Engine.Frames(1); }
        f.Engine.Input.Release(0); f.Engine.Frames(3);
        var stroked = obj.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        Assert.Equal(verts.Length, stroked.Length);
        // The limit is a squared distance, so 1e-10 means a shift of 1e-5. One moved vertex is
        // enough here, while the undo check below needs each vertex back within the same limit.
        Assert.Contains(Enumerable.Range(0, verts.Length), i => Vector3.DistanceSquared(verts[i], stroked[i]) > 1e-10f);
        DeleteObject.UndoSceneObjects();
        f.Engine.Frames(2);
        var undone = obj.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        for (int i = 0; i < verts.Length; i++) Assert.True(Vector3.DistanceSquared(verts[i], undone[i]) < 1e-10f, $"vertex {i} not restored");
    }

    /// <summary>
    /// Makes a curve with its tube without pointer input and leaves it as the current one. The
    /// curve must be set before the points are added, and the radius slider must run before the
    /// Hoseline is fetched, since that call gives the curve its tube.
    /// </summary>
    static Hoseline MakeTube(TubeMaker tool, params Vector3[] at)
    {
        TubeMaker.curveTube = new SceneObject("Curve_prep") { Tag = "tubeobject" };
        // New lists keep the previous curve's points out of this one.
        tool.points = new(); tool.GOpoints = new(); tool.CleanCache();
        foreach (var p in at) tool.AddControlPoint(p);
        tool.SliderRadius(1f);
        var tube = TubeMaker.curveTube.GetComponent<Hoseline>()!;
        // The spline is updated before the tube is forced to rebuild, so the mesh exists without a
        // frame having run.
        TubeMaker.curveTube.GetComponent<SplineMaker>()!.UpdatePoints();
        tube.ForceUpdate();
        Assert.True(tube.mesh!.VertexCount > 0);
        return tube;
    }

    /// <summary>
    /// Finalising works on the live tubes together and not just on the current one: two of three
    /// become models, and the deleted third is left out.
    /// </summary>
    [Fact]
    public void Finalise_TwoTubes_GiveTwoTubeModels_ALatheGivesOneLatheModel_DeletedTubesStayOut()
    {
        using var f = OpenEditor();
        var tool = EditorScene.Tubes!.Tool;
        SelectionManager.object_mode = true;
        var a = MakeTube(tool, new(-1, 1, 0), new(0, 1.5f, 0), new(1, 1, 0));
        var b = MakeTube(tool, new(-1, -1, 0), new(1, -1, 0));
        var gone = MakeTube(tool, new(-1, 2, 0), new(1, 2, 0));
        f.Engine.Frames(2);
        // Acts on the current curve, which is the one made last.
        tool.RegisterDeleteGO();
        Assert.False(gone.SceneObject.ActiveSelf);
        // The deletion hit the current curve, so a live one is made current before finalising.
        tool.swapTube(b.SceneObject);
        tool.reset();
        f.Seconds(1f);
        var tubes = SceneObject.FindAllWithTag("Parent").Where(r => r.Name == "Tube").ToArray();
        Assert.Equal(2, tubes.Length);
        Assert.All(tubes, r => Assert.Equal("Tube_Object", Assert.Single(r.Transform.Children).SceneObject.Name));
        Assert.True(a.SceneObject.IsDestroyed && b.SceneObject.IsDestroyed);
        // A deleted tube is merely inactive; it still exists after finalising but gave no model.
        Assert.False(gone.SceneObject.IsDestroyed);
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<SplinePoint>(), p => p.SceneObject.ActiveInHierarchy);

        // A lathe: only the lathe model, no stray tube from its profile curve.
        MakeTube(tool, new(3, 2, 0), new(3.5f, 3, 0), new(3.2f, 4, 0));
        f.Engine.Frames(2);
        tool.testbuild();
        tool.reset();
        f.Seconds(1f);
        var lathe = SceneObject.FindObjectsOfType<statusholder>().Single(s => s.SceneObject.Name == "Lathe_Object");
        Assert.True(lathe.selected);
        Assert.Equal("Lathe_Object", lathe.Transform.Parent!.SceneObject.Name);
        // Still the two from before: the profile curve became a lathe and added no tube.
        Assert.Equal(2, SceneObject.FindAllWithTag("Parent").Count(r => r.Name == "Tube"));
        Assert.Null(tool.LatheObject);
    }

    [Fact]
    public void MirrorFinalise_CombinesTheTubeAndItsCopy()
    {
        using var f = OpenEditor();
        var tool = EditorScene.Tubes!.Tool;
        SelectionManager.object_mode = true;
        MakeTube(tool, new(0.5f, 1, 0), new(1.5f, 1.5f, 0), new(2, 1, 0));
        f.Engine.Frames(2);
        tool.MirroRaCTIVATE();
        f.Engine.Frames(2);
        // The mirrored copy has to exist before the mirror is finalised, or there would be nothing
        // to combine.
        Assert.NotNull(TubeMaker.curveTube!.GetComponent<MirrorTool>()!.MirroredObjectX);
        tool.MirrorcreateMeshFinale();
        f.Seconds(1f);
        var root = SceneObject.FindAllWithTag("Parent").Single(r => r.Name == "Combined_Tubes");
        Assert.True(root.Transform.ChildCount >= 2);
        Assert.Equal("Finalized Mirror Object", AppMessages.staticmyToast?.Text);
        Assert.Null(TubeMaker.curveTube);
    }

    [Fact]
    public void Clone_LiesOnItsSource_WithEqualButOwnArrays()
    {
        using var f = OpenEditor();
        var tool = EditorScene.Tubes!.Tool;
        SelectionManager.object_mode = true;
        var src = MakeTube(tool, new(-1, 1, 0), new(0, 1.5f, 0), new(1, 1, 0));
        // Gives the three points different radii, 0.15, 0.2 and 0.25 at x = -1, 0 and 1, so that a
        // clone with a uniform radius would be noticed.
        foreach (var g in tool.GOpoints) g.GetComponent<SplinePoint>()!.radius = 0.2f + g.Transform.Position.X * 0.05f;
        TubeMaker.type = 2;
        tool.tuberadiusmode(2);
        f.Engine.Frames(2);
        var source = TubeMaker.curveTube!;
        MainGui.Instance!.CloneObjects();
        f.Seconds(1.5f);
        var copy = TubeMaker.curveTube!;
        Assert.NotSame(source, copy);
        Assert.Equal("tubeobject", copy.Tag);
        var ct = copy.GetComponent<Hoseline>()!;
        Assert.Equal(src.radiuses, ct.radiuses);
        // Equal values in a separate array: with a shared one, the edit below would change the
        // source too.
        Assert.NotSame(src.radiuses, ct.radiuses);
        Assert.Equal(src.mesh!.Vertices, ct.mesh!.Vertices);
        // After cloning, the tool's point list belongs to the copy, which is why the next edit
        // goes to the copy.
        Assert.Equal(3, tool.GOpoints.Count);
        // Editing the copy leaves the source alone.
        tool.GOpoints[0].GetComponent<SplinePoint>()!.radius = 0.9f;
        tool.tuberadiusmode(2);
        Assert.NotEqual(src.radiuses[0], ct.radiuses[0]);
        Assert.Equal(3, source.Transform.ChildCount);
    }

    [Fact]
    public void SaveAndReopen_ThreeTubes_ComeBackAsTheyWere()
    {
        using var f = OpenEditor();
        var tool = EditorScene.Tubes!.Tool;
        SelectionManager.object_mode = true;
        var plain = MakeTube(tool, new(-1, 1, 0), new(0, 1.5f, 0), new(1, 1, 0));
        var looped = MakeTube(tool, new(-1, -1, 0), new(0, -0.5f, 0), new(1, -1, 0), new(0, -1.5f, 0));
        // Applies to the current curve, so it must come before the next tube is made.
        tool.ToggleClosedLoop(true);
        f.Engine.Frames(2);
        tool.tuberadiusmode(0);
        var shaped = MakeTube(tool, new(-1, 2, 0), new(0, 2.5f, 0), new(1, 2, 0));
        var pts = tool.GOpoints.Select(g => g.GetComponent<SplinePoint>()!).ToArray();
        pts[0].radius = 0.1f; pts[2].radius = 0.4f; pts[0].twist = 1; pts[2].twist = 3;
        // Mode 1 shapes the radii and mode 3 the twists. Applying both gives the file two
        // non-uniform arrays to bring back.
        tool.tuberadiusmode(1);
        tool.tuberadiusmode(3);
        f.Engine.Frames(3);
        // Taken before saving, because loading destroys these tubes.
        var meshes = new[] { plain, looped, shaped }.Select(t => t.mesh!.Vertices).ToArray();
        var arrays = shaped.radiuses.ToArray();
        var twists = shaped.twists.ToArray();
        MainGui.SceneTitle = "Tubes";
        Pump(f.Engine, MainGui.SaveSceneFilesAsync());
        string file = Path.Combine(SceneFolders.FolderOf("Tubes"), "Tubes.zvz");
        Assert.True(File.Exists(file));
        // Without merging, the load replaces the scene, as the destroyed tube below shows.
        PaintVerts.mergescene = false;
        Pump(f.Engine, PaintVerts.DownloadAndImportSimpleFileAsReloadSceneEZ("file://" + file));
        f.Seconds(0.3f);
        Assert.True(plain.SceneObject.IsDestroyed);
        var loaded = SceneObject.FindObjectsOfType<Hoseline>();
        Assert.Equal(3, loaded.Length);
        // Compared by index, so the tubes must also come back in the order they were made.
        for (int i = 0; i < 3; i++) Assert.Equal(meshes[i].Length, loaded[i].mesh!.VertexCount);
        for (int i = 0; i < 3; i++)
        {
            var v = loaded[i].mesh!.Vertices;
            // A squared limit of 1e-8 allows each vertex to be off by 1e-4.
            for (int k = 0; k < v.Length; k++) Assert.True(Vector3.DistanceSquared(meshes[i][k], v[k]) < 1e-8f, $"tube {i} vertex {k}");
        }
        Assert.Equal(arrays, loaded[2].radiuses);
        Assert.Equal(twists, loaded[2].twists);
        Assert.True(loaded[1].SceneObject.GetComponent<SplineMaker>()!.loop);
        // The last tube is current again after loading, and the tool holds its three points.
        Assert.Same(loaded[2].SceneObject, TubeMaker.curveTube);
        Assert.Equal(3, tool.GOpoints.Count);
    }
}

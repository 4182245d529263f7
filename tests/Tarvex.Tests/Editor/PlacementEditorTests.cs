/*
 * Runs the placement brush and the mirror panel from button press to Undo, using simulated pointer
 * moves, presses and releases. Click and Tap feed the input frame by frame, OnScreen turns world
 * points into pointer positions, and AddPrimitive puts new objects into the scene. The placement
 * test picks a source, selects a target and drags across it, then checks the copies; the mirror
 * test follows one copy from creation to Finalize. Both rely on static editor state, so the order
 * of clicks, selection changes and waits matters.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Editor;

/// <summary>The mirror tools and the placement brush through the real editor scene, driven by scripted pointer input.</summary>
[Collection("Statics")]
public class PlacementEditorTests
{
    /// <summary>
    /// The tap goes to a screen position and not to the element itself, so a hidden element is
    /// reported here by name before the tap can land on something else.
    /// </summary>
    static void Click(ShellFixture f, UIElement e)
    {
        Assert.True(e.ActiveInHierarchy, e.Name + " is not shown");
        Tap(f, e.GetScreenRect().Center);
    }

    /// <summary>
    /// Move, press and release each get a frame of their own, so the editor sees them as separate
    /// states; the extra frame at the end lets the effect of the release come through.
    /// </summary>
    static void Tap(ShellFixture f, Vector2 p)
    {
        f.Engine.Input.MoveTo(p);
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        f.Engine.Input.Release(0);
        f.Engine.Frames(2);
    }

    /// <summary>
    /// Projects with the camera's present position, so a point has to be computed again after the
    /// view changes. It fails with the names of the covering elements, since a tap there would go
    /// to the UI and not to the scene.
    /// </summary>
    static Vector2 OnScreen(Vector3 world)
    {
        var p = (maxCamera.currentCam ?? Camera.Main!).WorldToScreenPoint(world);
        var s = new Vector2(p.X, p.Y);
        Assert.True(UIRoot.Raycast(s).Count == 0, $"{world} at {s} is under " + string.Join(", ", UIRoot.Raycast(s).Select(e => e.Name)));
        return s;
    }

    /// <summary>Adds a primitive through the picker; the outliner that opens with it is closed again.</summary>
    static SceneObject AddPrimitive(ShellFixture f, int tile)
    {
        Click(f, EditorScene.Objects!.PickerOpen);
        Click(f, EditorScene.Objects.PrimitiveButtons[tile]);
        f.Seconds(1f);
        // The button is pressed only while the panel shows, when pressing it closes the panel.
        if (EditorScene.Outliner!.Panel.ActiveInHierarchy) Click(f, EditorScene.Outliner.Open);
        return PaintVerts.plane!;
    }

    [Fact]
    public void PlaneAndBox_PickTheBox_SelectThePlane_AddDrag_PlacesSpacedCopies_UndoHidesThem_RedoBringsThemBack()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        var start = PaintVerts.plane!;
        // Hides the start model, which would otherwise share the view with the plane and the box.
        start.Transform.Parent!.SceneObject.SetActive(false);
        Click(f, EditorScene.Objects!.Object);
        var plane = AddPrimitive(f, 2);
        var box = AddPrimitive(f, 1);
        Assert.NotSame(plane, box);
        // Object mode again (a new primitive brings the sculpt brushes back): the drags below must not sculpt.
        Click(f, EditorScene.Objects.Object);
        Assert.True(SelectionManager.object_mode && !SelectionManager.sculpt_mode);
        var planeRoot = plane.Transform.Parent!;
        // The plane faces the camera; the box floats in front of its centre.
        planeRoot.Rotation = Rotation.Euler(-90, 0, 0);
        box.Transform.Parent!.Position = planeRoot.Position + new Vector3(0, 0, -0.6f);
        gizmoScript.type = -1;
        var ui = EditorScene.MirrorTools!;
        var brush = ui.Engine;
        var boxMesh = box.GetComponent<MeshFilter>()!.SharedMesh!;
        var planeMeshBefore = plane.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        var boxVerts = boxMesh.Vertices;
        f.Engine.Frames(2);

        Click(f, EditorScene.Gizmo!.ObjectOpen);
        Click(f, ui.OpenPlacement);
        Assert.True(ui.PlacementPanel.Open);
        Click(f, ui.PickSource);
        Assert.True(brush.selector);
        Tap(f, OnScreen(PaintVerts.GetBounds(box).Center + new Vector3(0.1f, 0.1f, 0)));
        var src = Assert.Single(brush.sourceObjects);
        // The source is matched by name: the box's name without "(Clone)" must begin the source's
        // name.
        Assert.StartsWith(box.Name.Replace("(Clone)", ""), src.Name);
        Assert.EndsWith("(1)", ui.SourceText.Text);
        Assert.False(ui.PickSource.IsOn);
        // The box out of the way, the plane wide and alone selected (the drag rays test the sculpt layer).
        box.Transform.Parent!.Position += new Vector3(0, 100, 0);
        planeRoot.LocalScale = new Vector3(20, 20, 20);
        maxCamera.Instance!.desiredDistance = 30f;
        // Gives the camera time to reach the new distance; the drag's end points are projected
        // from where it stands afterwards.
        f.Seconds(2f);
        foreach (var h in SceneObject.FindObjectsOfType<statusholder>()) { h.selected = false; h.SceneObject.Layer = EditorLayers.Unselected; }
        plane.GetComponent<statusholder>()!.selected = true;
        plane.Layer = EditorLayers.Selected;
        PaintVerts.plane = plane;
        gizmoScript.type = -1;
        // A fixed seed makes the random part of the placement the same in each run.
        ObjectModeEngine.Random.Seed(11);
        Click(f, ui.Add);
        Assert.True(ObjectModeEngine.addbrushobjects);
        // The panel closed, the mode stays on.
        Click(f, ui.ClosePlacement);
        Assert.False(ui.PlacementPanel.Open);
        gizmoScript.type = -1;
        int steps = DeleteObject.RegisteredSteps;
        var b = PaintVerts.GetBounds(plane);
        // The drag runs from 20% to 80% of the plane's width at mid-height. With Min.X = -10 and
        // Size.X = 20 that is from x = -6 to x = 6, well inside both edges.
        var from = OnScreen(new Vector3(b.Min.X + b.Size.X * 0.2f, b.Center.Y, b.Center.Z));
        var to = OnScreen(new Vector3(b.Max.X - b.Size.X * 0.2f, b.Center.Y, b.Center.Z));
        f.Engine.Input.MoveTo(from);
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        // Forty moves with a frame after each let the brush see the path in steps of 2.5%; a
        // single jump would show it little more than the two ends. At i = 40 the pointer is
        // exactly at the end point.
        for (int i = 1; i <= 40; i++) { f.Engine.Input.MoveTo(Vector2.Lerp(from, to, i / 40f)); f.Engine.Frames(1); }
        f.Engine.Input.Release(0);
        f.Engine.Frames(3);

        // Copied to a list of its own, so the Undo and Redo checks below look at the same objects
        // whatever happens to spawnedObjects.
        var placed = brush.spawnedObjects.ToList();
        Assert.All(planeMeshBefore.Zip(plane.GetComponent<MeshFilter>()!.SharedMesh!.Vertices), z => Assert.Equal(z.First, z.Second));

        Assert.True(placed.Count >= 3, $"{placed.Count} copies placed");
        // The whole drag counts as one step, however many copies it placed.
        Assert.Equal(steps + 1, DeleteObject.RegisteredSteps);
        var group = placed[0].Transform.Parent!.SceneObject;
        Assert.Equal(src.Name + "_group", group.Name);
        // The least distance between copies: a brush size of 2 with a density of 4 would give 0.5.
        float spacing = brush.brushSize / brush.density;
        for (int i = 0; i < placed.Count; i++)
        {
            Assert.Same(group.Transform, placed[i].Transform.Parent);
            var p = placed[i].Transform.Position;
            // Casts from one unit in front of the copy and, if that misses, from one unit behind
            // it, so it does not matter which way the surface faces. The mask limits the ray to
            // the plane's layer.
            bool onPlane = Physics.Raycast(new Ray(p - Vector3.UnitZ, Vector3.UnitZ), out var hit, 2f, 1 << plane.Layer)
                || Physics.Raycast(new Ray(p + Vector3.UnitZ, -Vector3.UnitZ), out hit, 2f, 1 << plane.Layer);
            Assert.True(onPlane && hit.SceneObject == plane && MathF.Abs(hit.Point.Z - p.Z) < 1e-3f,
                $"copy {i} at {p} is not on the plane (layer {plane.Layer}): {(onPlane ? hit.SceneObject.Name + " " + hit.Point : "no hit")}");
            // With j below i each pair is compared once; the 1e-4 allows for rounding.
            for (int j = 0; j < i; j++) Assert.True(Vector3.Distance(p, placed[j].Transform.Position) > spacing - 1e-4f);
        }
        Assert.Equal(boxVerts, box.GetComponent<MeshFilter>()!.SharedMesh!.Vertices);
        Assert.Same(boxMesh, box.GetComponent<MeshFilter>()!.SharedMesh);

        Click(f, EditorScene.History!.Undo);
        f.Engine.Frames(2);
        Assert.All(placed, p => Assert.False(p.ActiveInHierarchy));
        // The plane is still there, so the Undo took back the drag and not the adding of an
        // object.
        Assert.True(plane.ActiveInHierarchy);
        Click(f, EditorScene.History.Redo);
        f.Engine.Frames(2);
        Assert.All(placed, p => Assert.True(p.ActiveInHierarchy));
    }

    [Fact]
    public void MirrorPanel_MirrorMoveFinalize_ThroughTheButtons()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        var model = PaintVerts.plane!;
        model.GetComponent<statusholder>()!.selected = true;
        var ui = EditorScene.MirrorTools!;
        Click(f, EditorScene.Gizmo!.ObjectOpen);
        Click(f, ui.OpenMirror);
        Assert.True(ui.MirrorPanel.Open && ui.AxisX.IsOn && !ui.AxisY.IsOn);
        // Kept from before the move, because the copy's expected position is measured from it.
        var centre = model.Transform.Position;
        Click(f, ui.Mirror);
        var mirror = model.GetComponent<MirrorTool>()!;
        var copy = mirror.MirroredObjectX!;
        Assert.NotNull(copy);
        model.Transform.Parent!.Position += new Vector3(1.5f, 0, 0);
        f.Engine.Frames(2);
        // The copy moves against the model along X: the model goes 1.5 to the right, the copy 1.5
        // to the left of where the model stood.
        Assert.True(Vector3.Distance(centre - new Vector3(1.5f, 0, 0), copy.Transform.Position) < 1e-3f);
        Click(f, ui.AxisY);
        Assert.True(SculptEngine.toggleY);
        Click(f, ui.Mirror);
        // Two axes give three copies: one across X, one across Y and one across both.
        Assert.Equal(3, mirror.Copies().Count());
        Click(f, ui.Finalize);
        Assert.Empty(mirror.Copies());
        // Finalize empties the tool's list but keeps the object, which now sits under the model's
        // own parent.
        Assert.Same(model.Transform.Parent, copy.Transform.Parent);
        Click(f, EditorScene.History!.Undo);
        f.Engine.Frames(2);
        // The copy being hidden by a single Undo shows that Finalize is itself a step in the
        // history.
        Assert.False(copy.ActiveInHierarchy);
    }
}

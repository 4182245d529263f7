/*
 * Drives the whole editor with scripted pointer input to check selecting several objects, merging,
 * combining, picking a placement source and boolean subtraction. A test opens an editor through
 * OpenEditor, sends clicks and taps, lets frames or seconds pass, then reads the result from
 * static editor state such as PaintVerts.plane and MainGui.boxselection. That state is shared, so
 * the class sits in the "Statics" collection, whose tests xUnit does not run in parallel with each
 * other. Interface elements are hit at the centre of their screen rectangle, scene objects by
 * projecting a world point through the current camera.
 */
using Tarvex.Engine;
using Tarvex.Tests.Outliner;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Editor;

/// <summary>Choosing several objects in the whole editor, as a user does it, and the commands that need them.</summary>
[Collection("Statics")]
public class SeveralObjectsTests
{
    /// <summary>
    /// The fixture is made before the scene is built in it, and the three seconds let the scene run
    /// before a test touches it. The caller must dispose the result.
    /// </summary>
    static ShellFixture OpenEditor()
    {
        var f = new ShellFixture(1280, 800);
        EditorScene.Build();
        f.Seconds(3f);
        return f;
    }

    /// <summary>
    /// Move, press and release each get a frame of their own, so the engine sees every pointer
    /// state; the second frame after the release gives the click's effects time before the caller
    /// asserts.
    /// </summary>
    static void Click(ShellFixture f, UIElement e)
    {
        f.Engine.Input.MoveTo(e.GetScreenRect().Center);
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        f.Engine.Input.Release(0);
        f.Engine.Frames(2);
    }

    /// <summary>
    /// Matches on the name of the scene object that the row's UIReference holds, not on the text
    /// shown. Only rows passing OutlinerRig.Live count, and First throws when none matches, so a
    /// missing row fails the test here.
    /// </summary>
    static UIElement Row(string name) => EditorScene.Outliner!.Rows.Content.Children.Where(OutlinerRig.Live)
        .Select(OutlinerRig.Item).First(i => i.GetComponent<UIReference>()?.go_holder?.Name == name);

    [Fact]
    public void OutlinerAttachMode_TapsAddToTheSelection_ThenMergeJoinsBoth()
    {
        using var f = OpenEditor();
        Click(f, EditorScene.Objects!.PickerOpen);
        Click(f, EditorScene.Objects!.Tile("Small box"));
        f.Seconds(2f);
        var ol = EditorScene.Outliner!;
        if (!ol.Panel.Open) Click(f, ol.Open);
        f.Seconds(0.5f);
        // Attach is clicked before and after the row tap, so that the mode covers just that one
        // tap.
        Click(f, ol.Attach);
        Click(f, Row("Sphere")); // the new box is selected already; the tap adds the sphere
        Click(f, ol.Attach);
        var selected = SceneObject.FindObjectsOfType<statusholder>().Where(s => s.selected).Select(s => s.Name).OrderBy(n => n).ToArray();
        // The names were sorted, so the order in which objects are found does not matter: "Small
        // box" precedes "Sphere" because m sorts before p.
        Assert.Equal(["Small box", "Sphere"], selected);

        EditorScene.ObjectTools!.Merge.Press();
        f.Seconds(2f);
        Assert.Contains(SceneObject.FindAllWithTag("Parent"), r => r.Transform.Children.Any(c => c.SceneObject.Name.StartsWith("cc_combined_", StringComparison.Ordinal)));
    }

    /// <summary>A double tap at the centre of <paramref name="o"/> on screen (two presses within the double-tap time).</summary>
    static void DoubleTap(ShellFixture f, SceneObject o)
    {
        var cam = maxCamera.currentCam ?? Camera.Main!;
        var c = cam.WorldToScreenPoint(PaintVerts.GetBounds(o).Center);
        f.Engine.Input.MoveTo(new System.Numerics.Vector2(c.X, c.Y));
        f.Engine.Frames(2);
        // Each tap takes one frame down and one frame up, four frames for the pair, which keeps
        // the second press close enough to the first to count as a double tap.
        for (int i = 0; i < 2; i++)
        {
            f.Engine.Input.Press(0);
            f.Engine.Frames(1);
            f.Engine.Input.Release(0);
            f.Engine.Frames(1);
        }
        f.Engine.Frames(2);
    }

    /// <summary>
    /// Runs from edit mode and from object mode, because each offers its own button for box
    /// selection; the merge and the placement pick are then the same.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BoxSelectionOn_DoubleTapsInTheView_KeepTheOtherObjects_ThenMergeJoinsThem(bool objectMode)
    {
        using var f = OpenEditor();
        Click(f, EditorScene.Objects!.PickerOpen);
        Click(f, EditorScene.Objects!.Tile("Small box"));
        f.Seconds(2f);
        var box = PaintVerts.plane!;
        // Moving the parent to x = -1.6 sets the box apart from the sphere, so the two projected
        // centres differ and each double tap meets its own object.
        box.Transform.Parent!.Position = new System.Numerics.Vector3(-1.6f, 0, 0);
        f.Engine.Frames(2);
        var sphere = SceneObject.FindObjectsOfType<statusholder>().First(s => s.Name == "Sphere").SceneObject;
        Click(f, objectMode ? EditorScene.Objects!.Object : EditorScene.Objects!.Edit);
        f.Seconds(0.5f);
        if (objectMode) Click(f, EditorScene.Gizmo!.ObjectOpen);
        var several = objectMode ? EditorScene.ObjectTools!.SelectSeveral : EditorScene.EditBar!.Toggles[EditMode.ToggleAction.SelectBox];
        Assert.True(several.ActiveInHierarchy);
        Click(f, several);
        Assert.True(MainGui.boxselection);
        DoubleTap(f, sphere);
        DoubleTap(f, box);
        var selected = SceneObject.FindObjectsOfType<statusholder>().Where(s => s.selected).Select(s => s.Name).OrderBy(n => n).ToArray();
        Assert.Equal(["Small box", "Sphere"], selected);

        EditorScene.ObjectTools!.Merge.Press();
        f.Seconds(2f);
        // Single fails on no combined object and also on more than one, so the merge must leave
        // exactly one.
        var merged = SceneObject.FindAllWithTag("Parent").SelectMany(r => r.Transform.Children)
            .Select(c => c.SceneObject).Single(o => o.Name.StartsWith("cc_combined_", StringComparison.Ordinal));

        // The merged object is the placement tool's source after one tap on it.
        if (!objectMode) { Click(f, EditorScene.Objects!.Object); f.Seconds(0.5f); Click(f, EditorScene.Gizmo!.ObjectOpen); }
        // Clears the same static flag in both cases, even when the edit bar's toggle was the one
        // that set it.
        Click(f, EditorScene.ObjectTools!.SelectSeveral);
        Assert.False(MainGui.boxselection);
        var ui = EditorScene.MirrorTools!;
        ui.OpenPlacement.Press();
        f.Engine.Frames(2);
        Click(f, ui.PickSource);
        Assert.True(ui.PickSource.IsOn);
        var cam = maxCamera.currentCam ?? Camera.Main!;
        // At the box's part (the rest lies under the placement panel).
        var c = cam.WorldToScreenPoint(new System.Numerics.Vector3(-1.6f, 0, 0));
        f.Engine.Input.MoveTo(new System.Numerics.Vector2(c.X, c.Y));
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        f.Engine.Input.Release(0);
        f.Engine.Frames(2);
        Assert.Single(ObjectModeEngine.Instance!.sourceObjects);
        Assert.StartsWith("cc_combined_", ui.SourceText.Text);
    }

    [Fact]
    public void Combine_OnTheSingleObjectStartupModel_ChangesNothingAndRecordsNoStep()
    {
        using var f = OpenEditor();
        var mesh = SculptEngine.currentMesh!;
        // These are read before the press as the values to compare with. Assert.Same below
        // compares references, so even an equal mesh that had been rebuilt would fail.
        int steps = DeleteObject.RegisteredSteps, undo = DeleteObject.SceneObjectsundoList.Count;
        EditorScene.ObjectTools!.Combine.Press();
        f.Seconds(0.5f);
        Assert.Same(mesh, PaintVerts.plane!.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(steps, DeleteObject.RegisteredSteps);
        Assert.Equal(undo, DeleteObject.SceneObjectsundoList.Count);
    }

    [Fact]
    public void PlacementPickSource_ThenATapOnTheModel_MakesItTheSource()
    {
        using var f = OpenEditor();
        Click(f, EditorScene.Objects!.Object); // object mode
        f.Seconds(0.5f);
        var ui = EditorScene.MirrorTools!;
        ui.OpenPlacement.Press(); // in the object menu
        f.Engine.Frames(2);
        Click(f, ui.PickSource);
        Assert.True(ui.PickSource.IsOn);
        var cam = maxCamera.currentCam ?? Camera.Main!;
        var c = cam.WorldToScreenPoint(PaintVerts.GetBounds(PaintVerts.plane!).Center);
        f.Engine.Input.MoveTo(new System.Numerics.Vector2(c.X, c.Y));
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        f.Engine.Input.Release(0);
        f.Engine.Frames(2);
        Assert.Single(ObjectModeEngine.Instance!.sourceObjects);
        Assert.StartsWith("Sphere", ui.SourceText.Text);
        // The pick lasts for one tap: choosing a source switches the button off again.
        Assert.False(ui.PickSource.IsOn);
    }

    [Fact]
    public void PlacementPickSource_OutsideObjectMode_SaysWhereItWorks()
    {
        // Object mode is deliberately not entered, so the click must leave the mode alone and
        // answer with the toast text.
        using var f = OpenEditor();
        var ui = EditorScene.MirrorTools!;
        ui.OpenPlacement.Press();
        f.Engine.Frames(2);
        Click(f, ui.PickSource);
        Assert.False(SelectionManager.object_mode);
        Assert.Equal(ObjectModeEngine.PickInObjectMode, AppMessages.staticmyToast!.Text);
    }

    [Fact]
    public void Boolean_WithoutAProcessingServer_SaysSo()
    {
        using var f = OpenEditor();
        Click(f, EditorScene.Objects!.PickerOpen);
        Click(f, EditorScene.Objects!.Tile("Small box"));
        f.Seconds(2f);
        var box = PaintVerts.plane!;
        box.Transform.Parent!.Position = new System.Numerics.Vector3(-1.4f, 0, 0);
        f.Engine.Frames(2);
        var sphere = SceneObject.FindObjectsOfType<statusholder>().First(s => s.Name == "Sphere").SceneObject;
        Click(f, EditorScene.Objects!.Object); // object mode
        f.Seconds(0.5f);
        EditorScene.Gizmo!.BoolSub.IsOn = true;
        var cam = maxCamera.currentCam ?? Camera.Main!;
        // Uses the camera read after the switch to object mode, and projects the object's bounds
        // anew at each tap.
        void Tap(SceneObject o)
        {
            var c = cam.WorldToScreenPoint(PaintVerts.GetBounds(o).Center);
            f.Engine.Input.MoveTo(new System.Numerics.Vector2(c.X, c.Y));
            f.Engine.Frames(1);
            f.Engine.Input.Press(0);
            f.Engine.Frames(1);
            f.Engine.Input.Release(0);
            f.Engine.Frames(2);
        }
        Tap(sphere);
        Tap(box);
        f.Seconds(3f);
        Assert.Equal(FileTransferClient.NoServerSet, AppMessages.staticmyToast!.Text);
    }
}

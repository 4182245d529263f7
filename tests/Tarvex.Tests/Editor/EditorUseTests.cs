/*
 * Drives the built editor scene through scripted pointer and key input and checks what a user
 * would notice: selection, sculpting, panels, mode titles and camera framing. Each test gets a
 * fresh scene from OpenEditor and disposes its fixture at the end; the small helpers turn world
 * points or element rectangles into screen points and play the input frame by frame. Input is set
 * between frames and handled when Frames runs, so a press, a move and a release each need a frame
 * of their own. Much of the checked state is static (SculptEngine, PaintVerts, SelectionManager,
 * maxCamera), so the class joins the "Statics" collection, whose tests xUnit runs one after
 * another.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Editor;

/// <summary>The editor as a new user meets it: the whole scene on the headless backend, driven by scripted pointer input.</summary>
[Collection("Statics")]
public class EditorUseTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it. Fixed screen points in the tests,
    /// such as (640, 420), assume the default 1280 by 800 size.
    /// </summary>
    static ShellFixture OpenEditor(int width = 1280, int height = 800)
    {
        var f = new ShellFixture(width, height);
        EditorScene.Build();
        f.Seconds(3f); // start-up and the start-up framing are over
        return f;
    }

    /// <summary>
    /// The depth is dropped and the result holds only for the camera's present pose, so take the
    /// point right before using it.
    /// </summary>
    static Vector2 OnScreen(Vector3 world)
    {
        var cam = maxCamera.currentCam ?? Camera.Main!;
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A drag of <paramref name="steps"/> small moves starting at <paramref name="start"/>.</summary>
    static void Drag(ShellFixture f, Vector2 start, Vector2 step, int steps = 12)
    {
        // The pointer settles at the start for one frame before the button goes down, so the press
        // does not come with a jump from wherever it was.
        f.Engine.Input.MoveTo(start);
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        // Each position is computed from the start rather than added up: a step of (4, 0) over 12
        // moves ends 48 pixels to the right, one frame per move.
        for (int i = 1; i <= steps; i++) { f.Engine.Input.MoveTo(start + step * i); f.Engine.Frames(1); }
        f.Engine.Input.Release(0);
        f.Engine.Frames(3);
    }

    /// <summary>
    /// The rectangle is read once, before the pointer moves, so the element must already be laid
    /// out. The two frames after the release let whatever the click opens appear before the next
    /// step.
    /// </summary>
    static void Click(ShellFixture f, UIElement e)
    {
        var p = e.GetScreenRect().Center;
        f.Engine.Input.MoveTo(p);
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        f.Engine.Input.Release(0);
        f.Engine.Frames(2);
    }

    /// <summary>
    /// Pairs vertices by index and counts those displaced by more than 1e-6 units, the root of the
    /// 1e-12 compared with the squared distance. A difference in length is added: 100 against 103
    /// vertices with 2 displaced gives 5. Renumbered vertices therefore count as moved too.
    /// </summary>
    static int Moved(Vector3[] before, Vector3[] after)
    {
        int n = 0;
        for (int i = 0; i < Math.Min(before.Length, after.Length); i++) if (Vector3.DistanceSquared(before[i], after[i]) > 1e-12f) n++;
        return n + Math.Abs(before.Length - after.Length);
    }

    [Fact]
    public void BallAfterNewScene_IsSelectedAndTheFirstDragSculptsIt()
    {
        using var f = OpenEditor();
        Click(f, EditorScene.History!.NewScene);
        f.Seconds(1f);
        // A destroyed or inactive object still referenced by the static counts as none here, so
        // the pattern maps it to null.
        Assert.Null(PaintVerts.plane is { IsDestroyed: false, ActiveInHierarchy: true } p ? p : null);
        Click(f, EditorScene.Objects!.PickerOpen);
        Click(f, EditorScene.Objects!.PrimitiveButtons[0]); // Ball
        f.Seconds(1f);
        var ball = SculptEngine.currentObject;
        Assert.NotNull(ball);
        Assert.True(ball!.GetComponent<statusholder>()?.selected, "the new ball is not selected");
        var mesh = SculptEngine.currentMesh!;
        var before = mesh.Vertices;
        var rot = (maxCamera.currentCam ?? Camera.Main!).Transform.Rotation;

        // The drag runs from 20 pixels left of the centre to 28 right of it (12 moves of 4), which
        // keeps it over the middle of the ball. Off the model the same drag would turn the camera,
        // hence the rotation check below.
        Drag(f, OnScreen(PaintVerts.GetBounds(ball).Center) + new Vector2(-20, 5), new Vector2(4, 0));

        Assert.True(Moved(before, SculptEngine.currentMesh!.Vertices) > 10, "the first drag on the new ball did not sculpt it");
        Assert.True(Rotation.Angle(rot, (maxCamera.currentCam ?? Camera.Main!).Transform.Rotation) < 0.5f, "the drag orbited the camera");
    }

    /// <summary>
    /// Samples 300 consecutive frames, because a glide could pass through the model and still end
    /// well outside it. The last check compares with the half diagonal of the grown box: a camera
    /// farther from the centre than that is outside whatever its direction.
    /// </summary>
    [Fact]
    public void Focus_NeverPutsTheCameraInsideTheModel()
    {
        using var f = OpenEditor();
        var model = SculptEngine.currentObject!;
        var cam = maxCamera.currentCam ?? Camera.Main!;
        // The model's box grown by the near plane: a camera closer than that sees into the model.
        var box = PaintVerts.GetBounds(model);
        // Twice the near distance, since the growth is shared between two opposite sides.
        box.Expand(2 * cam.NearClipPlane);
        Click(f, EditorScene.Router!.Focus);
        for (int i = 0; i < 5 * 60; i++)
        {
            f.Engine.Frames(1);
            var p = cam.Transform.Position;
            Assert.False(box.Contains(p), $"frame {i}: the camera at {p} is inside the model's bounds {box}");
        }
        // And the glide ends showing the model.
        Assert.True(Vector3.Distance(cam.Transform.Position, box.Center) > box.Extents.Length());
    }

    /// <summary>
    /// Down and up fall in separate frames, so one call is one complete key press.
    /// </summary>
    static void Key(ShellFixture f, KeyCode k)
    {
        f.Engine.Input.KeyDown(k);
        f.Engine.Frames(1);
        f.Engine.Input.KeyUp(k);
        f.Engine.Frames(1);
    }

    /// <summary>
    /// A Panel can be active and still closed, so it must also be open; for other elements being
    /// active is enough.
    /// </summary>
    static bool Shown(UIElement e) => e.ActiveInHierarchy && (e is not Panel p || p.Open);

    [Fact]
    public void BrushPanel_StaysThroughEscapeAndSettings_AndSculptShowsIt()
    {
        using var f = OpenEditor();
        var ui = EditorScene.Shell!;
        Key(f, KeyCode.Escape); // Settings opens
        Assert.True(ui.Panels[7]!.Open);
        Assert.True(Shown(ui.ToolPanel));
        Key(f, KeyCode.Escape); // and closes; the manager's current panel stays 7, closed
        Assert.False(ui.Panels[7]!.Open);
        Assert.True(Shown(ui.ToolPanel), "the brush panel went away with the settings");
        // Closed directly, so that the check after the Sculpt click cannot pass on a panel that
        // simply stayed open.
        ui.ToolPanel.Open = false;
        Click(f, EditorScene.Objects!.Sculpt);
        Assert.True(Shown(ui.ToolPanel), "the Sculpt button did not bring the brushes back");
    }

    /// <summary>
    /// Escape has several listeners: the field being edited, the editor's own step and the panel
    /// manager. While the field has the keys, only its edit may end.
    /// </summary>
    [Fact]
    public void EscapeInATextField_CancelsTheEditOnly()
    {
        using var f = OpenEditor();
        var ui = EditorScene.Shell!;
        Key(f, KeyCode.Escape); // Settings, where the text fields are
        f.Seconds(0.5f);
        // The progress dialog serves as a probe. The editor's Escape step hides it, as the end of
        // the test shows, so finding it active after the first Escape proves that step did not
        // run.
        AppMessages.showProgressLoaderDialog("", "");
        Click(f, ui.UserName);
        Assert.True(ui.UserName.IsBeingEdited);
        Key(f, KeyCode.Escape);
        Assert.False(ui.UserName.IsBeingEdited);
        Assert.True(ui.Progress.ActiveSelf, "the editor's Escape step ran while the field had the keys");
        Assert.True(ui.Panels[7]!.Open, "the panel manager's Escape ran while the field had the keys");
        Key(f, KeyCode.Escape);
        Assert.False(ui.Progress.ActiveSelf);
    }

    /// <summary>
    /// Button index equals brush id. All buttons are checked after each click, so a highlight left
    /// on the previous brush fails as surely as a missing one.
    /// </summary>
    [Fact]
    public void BrushButtons_ShowTheActiveBrush()
    {
        using var f = OpenEditor();
        var buttons = EditorScene.Shell!.BrushButtons;
        foreach (int id in new[] { 1, 9, 2 })
        {
            Click(f, buttons[id]);
            for (int i = 0; i < buttons.Length; i++)
                Assert.True((buttons[i].BackgroundColor == UITheme.Accent) == (i == id), $"after brush {id}, button {i} shows the wrong state");
        }
    }

    /// <summary>
    /// Changes the mode by two routes, the Mode button and the separate mode buttons. The Mode
    /// button must step from the mode that is current, even when another button chose it: after
    /// Object it goes to Poly.
    /// </summary>
    [Fact]
    public void ModeTitle_FollowsTheRealMode()
    {
        using var f = OpenEditor();
        var router = EditorScene.Router!;
        var objects = EditorScene.Objects!;
        f.Seconds(1.2f); // the switcher's first show
        Assert.Equal("Sculpt", router.ModeTitle.Text);
        Click(f, router.Mode); // Sculpt -> Paint
        Assert.True(SelectionManager.texture_mode);
        Assert.Equal("Paint", router.ModeTitle.Text);
        Click(f, objects.Object);
        Assert.Equal("Object", router.ModeTitle.Text);
        Click(f, router.Mode); // Object -> Poly
        Assert.True(SelectionManager.edit_mode);
        Assert.Equal("Poly", router.ModeTitle.Text);
        Click(f, objects.Texture);
        Assert.Equal("Paint", router.ModeTitle.Text);
        Click(f, objects.Sculpt);
        Assert.Equal("Sculpt", router.ModeTitle.Text);
        Assert.True(SelectionManager.sculpt_mode);
    }

    /// <summary>
    /// The first click makes MatCap the active choice whatever start-up chose, so the second click
    /// is certain to hit a toggle that is already on.
    /// </summary>
    [Fact]
    public void MatCapAndPbr_AreOneGroupThatCannotBeSwitchedOff()
    {
        using var f = OpenEditor();
        var o = EditorScene.Objects!;
        Click(f, o.MatCap);
        Assert.True(o.MatCap.IsOn);
        Click(f, o.MatCap); // clicking the one that is on leaves it on
        Assert.True(o.MatCap.IsOn);
        Click(f, o.PBR);
        Assert.True(o.PBR.IsOn);
        Assert.False(o.MatCap.IsOn);
        Assert.True(SelectionManager.PBR);
    }

    [Fact]
    public void DeveloperPanel_HasAClosingButton()
    {
        using var f = OpenEditor();
        var ui = EditorScene.Shell!;
        // Press is called without frames in between; the frames that follow let the panel become
        // active before it is checked.
        for (int i = 0; i < 10; i++) ui.DeveloperOpener.Press();
        f.Engine.Frames(2);
        Assert.True(ui.DeveloperPanel.ActiveInHierarchy);
        Click(f, ui.DeveloperClose);
        Assert.False(ui.DeveloperPanel.ActiveInHierarchy);
    }

    /// <summary>Counts the overlay shapes issued during each frame's update steps.</summary>
    sealed class OverlayProbe : Behaviour
    {
        public int Shapes;
        public override void LateUpdate()
        {
            // Draining takes the shapes out of the buffer, so the count covers one frame and 0
            // means that nothing was drawn in it.
            var b = Overlay.Drain();
            Shapes = b.Triangles.Length + b.Lines.Length;
        }
    }

    /// <summary>
    /// The count must be above zero after the stroke, or the zero at the end would prove nothing.
    /// </summary>
    [Fact]
    public void BrushCursor_HidesWhenThereIsNoCurrentObject()
    {
        using var f = OpenEditor();
        var probe = new SceneObject("Probe").AddComponent<OverlayProbe>();
        // A stroke leaves the cursor at its last point on the model.
        Drag(f, OnScreen(PaintVerts.GetBounds(SculptEngine.currentObject!).Center), new Vector2(3, 0), 4);
        f.Engine.Frames(2);
        Assert.True(probe.Shapes > 0, "no cursor after a stroke");
        Click(f, EditorScene.History!.NewScene);
        Click(f, EditorScene.History!.UnsavedDiscard); // the stroke is unsaved work: New Scene asks first
        f.Seconds(0.5f);
        // Near the middle of the screen, so the zero is not just the result of a pointer resting
        // outside the view.
        f.Engine.Input.MoveTo(new Vector2(640, 420));
        f.Engine.Frames(3);
        Assert.Equal(0, probe.Shapes);
    }

    /// <summary>
    /// The first Frame click makes the model one that was already framed; the second must still
    /// bring the camera back to it.
    /// </summary>
    [Fact]
    public void FrameButton_BringsBackAModelFramedBefore()
    {
        using var f = OpenEditor();
        var orbit = EditorScene.Camera!.Orbit;
        var cam = maxCamera.currentCam ?? Camera.Main!;
        var model = SculptEngine.currentObject!;
        Click(f, EditorScene.Camera.Frame);
        f.Seconds(1f);
        orbit.target!.Position += new Vector3(8, 0, 0); // panned far away
        f.Seconds(1f);
        // Viewport coordinates run from 0 to 1 across the screen, so an X outside that range is
        // off-screen.
        var away = cam.WorldToViewportPoint(PaintVerts.GetBounds(model).Center);
        Assert.True(away.X < 0 || away.X > 1, "the pan did not take the model off-screen");
        Click(f, EditorScene.Camera.Frame);
        f.Seconds(2f);
        var back = cam.WorldToViewportPoint(PaintVerts.GetBounds(model).Center);
        Assert.InRange(back.X, 0.3f, 0.7f);
        Assert.InRange(back.Y, 0.3f, 0.7f);
        // A point behind the camera can also project near the centre, so the depth must be
        // positive as well.
        Assert.True(back.Z > 0);
    }

    [Fact]
    public void VertexColourStroke_PaintsColoursThatTheEditorsMaterialShows()
    {
        using var f = OpenEditor();
        var model = SculptEngine.currentObject!;
        Click(f, EditorScene.Shell!.BrushButtons[9]); // VertexColor
        Drag(f, OnScreen(PaintVerts.GetBounds(model).Center) + new Vector2(-20, 0), new Vector2(4, 0));
        var mesh = SculptEngine.currentMesh!;
        // Any channel below 0.99 counts as paint; a white vertex at 1, 1, 1 does not.
        Assert.True(mesh.Colors.Any(c => c.R < 0.99f || c.G < 0.99f || c.B < 0.99f), "the stroke painted no colours");
        var renderer = SculptEngine.currentObject!.GetComponent<Renderer>()!;
        // Colours stored in the mesh are not enough: the flag must be on in the material in use
        // and in both the standard and matcap ones, so a change of shading keeps them visible.
        Assert.Equal(1f, renderer.SharedMaterial!.GetFloat("_VertexColor"));
        foreach (var m in new[] { SelectionManager.Instance!.standard, SelectionManager.Instance.matcap })
            Assert.Equal(1f, m!.GetFloat("_VertexColor"));
    }
}

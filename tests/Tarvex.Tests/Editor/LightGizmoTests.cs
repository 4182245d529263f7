/*
 * Checks added lights at two levels. Some tests open the whole editor, create lights through
 * LightActions and follow them through selection, dragging, colouring, history and a project
 * reload. Others build a bare HeadlessEngine with one camera and one lamp, where the camera
 * distance and the length of a frame are exact. Drawn gizmos are read as commands from the static
 * LightsView.Recorder callback instead of from pixels. Because that callback, the selection and
 * several switches are static, the tests share the "Statics" collection and do not run side by
 * side.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Editor;

/// <summary>Added lights: the new-light action, colouring, gizmo shapes, the 10-second lit period.</summary>
[Collection("Statics")]
public class LightGizmoTests
{
    /// <summary>
    /// Half a second is enough for PaintVerts.plane to hold the start-up model, which several tests
    /// use without a null check. The caller disposes the fixture.
    /// </summary>
    static ShellFixture OpenEditor()
    {
        var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(0.5f);
        return f;
    }

    /// <summary>
    /// Channels of exactly 0 or 1 let colours be compared for equality, even after a save and
    /// reload.
    /// </summary>
    static readonly Color Green = new(0, 1, 0, 1);

    /// <summary>
    /// A light has two levels: the root, which tests move, and its first child, which carries the
    /// Light, the LightsView and the selection state. Use this only below the light limit, since
    /// PUBLIC_NewLight returns null once it is reached.
    /// </summary>
    static (SceneObject Root, SceneObject Child, Light Light, LightsView View) NewLight(Color c)
    {
        var root = LightActions.PUBLIC_NewLight(c)!;
        var child = root.Transform.GetChild(0).SceneObject;
        return (root, child, child.GetComponent<Light>()!, child.GetComponent<LightsView>()!);
    }

    [Fact]
    public void NewLight_FromTheTemplate_SelectedAlone_InThePickedColour_Off()
    {
        using var f = OpenEditor();
        var model = PaintVerts.plane!;
        // The model starts out selected, so the checks below show that the new light takes the
        // selection over instead of joining it.
        model.GetComponent<statusholder>()!.selected = true;
        // This and the next two statics are set to values that differ from the expected ones (40
        // against 150, false against true), so the checks pass only if creating the light changes
        // them.
        QualitySettings.ShadowDistance = 40;
        SelectionManager.forceRefreshList = false;
        gizmoScript.controlTrigger = false;
        var (root, child, light, view) = NewLight(Green);
        Assert.Equal("Light" + view.id, root.Name);
        Assert.Equal("Light" + view.id, child.Name);
        // The range 0 to 254 allows 255 ids, the same number of lights the limit test can create.
        Assert.InRange(view.id, 0, 254);
        Assert.True(child.GetComponent<statusholder>()!.selected);
        Assert.False(model.GetComponent<statusholder>()!.selected);
        Assert.Same(child, PaintVerts.plane);
        Assert.Equal(3, gizmoScript.type);
        Assert.Equal(EditorScene.LightsPanelIndex, UIPanelManager.Instance!.currentPanelIndex);
        Assert.True(gizmoScript.controlTrigger);
        Assert.Equal(150, QualitySettings.ShadowDistance);
        Assert.True(SelectionManager.forceRefreshList);
        Assert.Equal((100f, false, Green, Green), (light.Intensity, light.Enabled, light.Color, view._Color));
        Assert.Equal((LightType.Point, 10f, 2), (light.Type, light.Range, view.type));
        // The template object itself must stay inactive.
        Assert.False(MainGui.publicLightObject!.ActiveSelf);
        f.Seconds(1);
        Assert.False(light.Enabled);                                                 // not moved: stays off
    }

    [Fact]
    public void ThreeHundredLights_GetDistinctIds_TheTwoHundredFiftySixthIsRefused()
    {
        using var f = OpenEditor();
        var ids = new HashSet<int>();
        // Add returns false for an id already in the set, so a duplicate fails at the light that
        // causes it.
        for (int i = 0; i < 255; i++) Assert.True(ids.Add(NewLight(Green).View.id));
        Assert.Equal(255, ids.Count);
        // Taken as the baseline for the refused calls: 45 more requests, 300 in all, must leave no
        // half-made light behind.
        int lights = SceneObject.FindObjectsOfType<LightsView>().Count();
        // Called directly, because the NewLight helper would dereference the null expected here.
        for (int i = 0; i < 45; i++) Assert.Null(LightActions.PUBLIC_NewLight(Green));
        Assert.Equal(lights, SceneObject.FindObjectsOfType<LightsView>().Count());
        Assert.Equal("No more lights can be added", AppMessages.staticmyToast?.Text);
    }

    /// <summary>A press on a light's gizmo beside the model picks the light; with no gizmo, the move or the universal
    /// gizmo the drag moves it (never the view); turning, the press picks it and claims the pointer.</summary>
    [Theory]
    [InlineData("sculpt", -1, true)]
    [InlineData("object", -1, true)]
    [InlineData("object", 0, true)]
    [InlineData("object", 3, true)]
    [InlineData("object", 1, false)]
    public void PressOnALightsGizmo_PicksIt_AndTheDragMovesItNotTheView(string mode, int gizmo, bool moves)
    {
        using var f = OpenEditor();
        var model = PaintVerts.plane!;
        var (root, child, _, view) = NewLight(Green);
        // Moved beside the model, so that the press on the light does not meet the model's
        // surface.
        root.Transform.Position = new Vector3(2f, 0.5f, 0);
        Tarvex.Tests.Gizmo.EditorGizmoTests.Click(f, mode == "object" ? EditorScene.Objects!.Object.GetScreenRect().Center : EditorScene.Objects!.Sculpt.GetScreenRect().Center);
        // Creating the light selected it. The selection goes back to the model, so the later
        // checks can only pass if the press itself picks the light.
        PaintVerts.DeSelectAll();
        model.GetComponent<statusholder>()!.selected = true;
        PaintVerts.plane = model;
        gizmoScript.type = gizmo;
        gizmoScript.controlTrigger = true;
        f.Seconds(0.6f);
        var cam = (maxCamera.currentCam ?? Tarvex.Engine.Camera.Main!).Transform;
        var (camPos, camRot) = (cam.Position, cam.Rotation);
        var modelAt = model.Transform.Parent!.Position;
        var at = Tarvex.Tests.Gizmo.EditorGizmoTests.OnScreen(child.Transform.Position);
        // Just outside the drawn sphere: nothing is picked.
        float radius = Tarvex.Tests.Gizmo.EditorGizmoTests.OnScreen(child.Transform.Position + new Vector3(0, 2 * view.size, 0)).Y - at.Y;
        // A light of type 2 draws a sphere with a radius of twice view.size, so the projected
        // offset is that radius in pixels. The range keeps it big enough to hit and small enough
        // to miss; with a radius of 20 pixels the next check aims 26 above the centre.
        Assert.InRange(MathF.Abs(radius), 8, 60);
        Assert.Null(LightsView.PickAt((maxCamera.currentCam ?? Tarvex.Engine.Camera.Main!).ScreenPointToRay(at + new Vector2(0, MathF.Abs(radius) * 1.3f)), out _));

        Tarvex.Tests.Gizmo.EditorGizmoTests.Drag(f, at, at + new Vector2(80, 0));
        Assert.True(child.GetComponent<statusholder>()!.selected);
        Assert.False(model.GetComponent<statusholder>()!.selected);
        Assert.Same(child, PaintVerts.plane);
        // Picking with no gizmo shown (-1) switches to type 3; a gizmo already in use keeps its
        // type.
        Assert.Equal(gizmo < 0 ? 3 : gizmo, gizmoScript.type);
        // Compared exactly: a press claimed by the light must not turn or shift the view at all,
        // nor move the model.
        Assert.Equal(camPos, cam.Position);
        Assert.Equal(camRot, cam.Rotation);
        Assert.Equal(modelAt, model.Transform.Parent!.Position);
        if (moves)
        {
            // The light starts at X 2, so 2.1 shows a real move to the right, while a horizontal
            // drag must leave the height at 0.5.
            Assert.True(root.Transform.Position.X > 2.1f, $"light at {root.Transform.Position}, on screen {Tarvex.Tests.Gizmo.EditorGizmoTests.OnScreen(child.Transform.Position)} from {at}");
            Assert.Equal(0.5f, root.Transform.Position.Y, 2);
            // The light follows the pointer: it is under the release point.
            Assert.True(Vector2.Distance(Tarvex.Tests.Gizmo.EditorGizmoTests.OnScreen(child.Transform.Position), at + new Vector2(80, 0)) < 3);
            // The light notices its own movement in the frames after it, not at the moment it is
            // moved.
            f.Engine.Frames(2);
            Assert.True(child.GetComponent<Light>()!.Enabled);                      // moved: lit for its 10 s
        }
        else Assert.Equal(new Vector3(2f, 0.5f, 0), root.Transform.Position);

        // Hidden behind the model, a light is not picked: the press belongs to the surface in front.
        root.Transform.Position = new Vector3(0, 0, 3);
        f.Engine.Frames(2);
        // The ray goes straight at the light's centre, so a null cannot come from poor aim, only
        // from the surface in front.
        Assert.Null(LightsView.PickAt((maxCamera.currentCam ?? Tarvex.Engine.Camera.Main!).ScreenPointToRay(Tarvex.Tests.Gizmo.EditorGizmoTests.OnScreen(child.Transform.Position)), out _));
    }

    [Fact]
    public void ColourLights_ChangesOnlySelectedLights_ApplyColorChangeMakesASpotLight()
    {
        using var f = OpenEditor();
        var a = NewLight(Green);
        var b = NewLight(Green);                                                    // b is selected, a is not
        var red = new Color(1, 0, 0, 1);
        // This route sets both the Light's colour and the view's stored _Color, on selected lights
        // only.
        LightActions.PUBLIC_SetColor_FindObjectsByLight(red);
        Assert.Equal((red, red), (b.Light.Color, b.View._Color));
        Assert.Equal((Green, Green), (a.Light.Color, a.View._Color));

        var blue = new Color(0, 0, 1, 1);
        b.View.ApplyColorChange(blue);
        Assert.Equal((blue, LightType.Spot), (b.Light.Color, b.Light.Type));
        // ApplyColorChange touches only the Light component: the view keeps its red and its type
        // 2, so the two differ from here on.
        Assert.Equal((red, 2), (b.View._Color, b.View.type));
    }

    [Fact]
    public void Gizmos_ByType_AtCameraDistance10_AndHiddenExceptTheSelectedSphere()
    {
        using var e = new HeadlessEngine();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // At 10 units from the lamp the expected sizes are round numbers: size 0.2 and sizeheight
        // 1, checked after the loop.
        cam.Transform.Position = new Vector3(0, 0, -10);
        var o = new SceneObject("Lamp");
        o.AddComponent<Light>();
        var view = o.AddComponent<LightsView>();
        var st = o.AddComponent<statusholder>();
        view._Color = Green;
        var drawn = new List<LightGizmoCommand>();
        LightsView.Recorder = drawn.Add;
        // Lets the new components start before their shapes are examined.
        e.Frames(1);
        foreach (var (type, expected) in new (int, string[])[]
        {
            (0, ["sphere 0.2", "arrowhead 0.2", "cylinder 0.2"]),
            (1, ["sphere 0.2", "cylinder 0.2"]),
            (2, ["sphere 0.4"]),
            (5, []),
        })
        {
            view.type = type;
            // Emptied first, so the list holds the shapes of exactly one frame.
            drawn.Clear();
            e.Frames(1);
            // Order matters as well as content. The invariant culture keeps the decimal point, so
            // "sphere 0.2" matches on machines that write a comma.
            Assert.Equal(expected, drawn.Select(d => d.Kind + " " + d.Radius.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)));
            Assert.All(drawn, d => Assert.Equal(Green, d.Color));
            if (type == 0)
            {
                // The cylinder is as long as sizeheight, and the arrowhead sits at its far end:
                // from the origin along +Z that is (0, 0, 1).
                Assert.Equal(1f, drawn.Single(d => d.Kind == "cylinder").Length, 4);
                Assert.Equal(new Vector3(0, 0, 1), drawn.Single(d => d.Kind == "arrowhead").Position);
            }
        }
        Assert.Equal(10f, view.num7, 4);
        Assert.Equal(0.2f, view.size, 4);
        Assert.Equal(1f, view.sizeheight, 4);

        // With lights hidden, even type 0 with its three shapes draws nothing. Selecting the lamp
        // brings back the sphere alone, in yellow instead of the lamp's own green.
        TextureSync.hidelights = true;
        view.type = 0;
        drawn.Clear();
        e.Frames(1);
        Assert.Empty(drawn);
        st.selected = true;
        e.Frames(1);
        var sel = Assert.Single(drawn);
        Assert.Equal(("sphere", LightsView.Yellow), (sel.Kind, sel.Color));
        Assert.Equal(0.2f, sel.Radius, 4);
    }

    [Fact]
    public void SettlePeriod_OnTheTestClock()
    {
        // Each frame advances the clock by 0.1 s, so the frame counts below are tenths of a
        // second.
        using var e = new HeadlessEngine(0.1f);
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var o = new SceneObject("Lamp");
        var light = o.AddComponent<Light>();
        var view = o.AddComponent<LightsView>();
        // An untouched lamp must be off, which is also the state each case below starts from.
        e.Frames(2);
        Assert.False(light.Enabled);

        // Makes one change and follows the lit period it should start. The light must be on after
        // 2 frames, still on after 97 (9.7 s) and off after 107 (10.7 s), with both change flags
        // cleared. The last 5 frames show that settling does not start a new period. A change too
        // small to count ends at the first check.
        void Case(string what, Action change, bool lights)
        {
            change();
            e.Frames(2);
            Assert.True(lights == light.Enabled, what + " at once");
            if (!lights) return;
            e.Frames(95);                                                            // 9.7 s in
            Assert.True(light.Enabled, what + " before 10 s");
            e.Frames(10);
            Assert.False(light.Enabled, what + " after 10 s");
            Assert.False(view.movedetected);
            Assert.False(LightsView.onColorchange);
            e.Frames(5);
            Assert.False(light.Enabled, what + " settled");
        }
        // The cases bracket the thresholds from both sides: a move of 2e-5 wakes the light and
        // 5e-6 does not, a turn of 0.5° does and 0.05° does not.
        Case("move 2e-5", () => o.Transform.Position += new Vector3(2e-5f, 0, 0), true);
        Case("move 5e-6", () => o.Transform.Position += new Vector3(5e-6f, 0, 0), false);
        Case("turn 0.5°", () => o.Transform.Rotate(Vector3.UnitY, 0.5f), true);
        Case("turn 0.05°", () => o.Transform.Rotate(Vector3.UnitY, 0.05f), false);
        Case("colour change", () => LightsView.onColorchange = true, true);
        // Preparing a screenshot lights the lamp without any change to it; once the flag is down,
        // 110 frames (11 s) are enough for it to go off again.
        MainGui.screenshotprep = true;
        e.Frames(2);
        Assert.True(light.Enabled);
        MainGui.screenshotprep = false;
        e.Frames(110);
        Assert.False(light.Enabled);

        // Changes every frame for 25 s keep it lit (off for one frame at most where a 10 s period ends and the next
        // begins); it goes off within 10 s of the last.
        int offRun = 0;
        for (int i = 0; i < 250; i++)
        {
            o.Transform.Position += new Vector3(0.01f, 0, 0);
            e.Frames(1);
            // Counts dark frames in a row and restarts at each lit one, so single gaps pass
            // however many there are, but two together fail.
            offRun = light.Enabled ? 0 : offRun + 1;
            Assert.True(offRun <= 1, $"frame {i}");
        }
        // 10.2 s, just over one period, so the time must run from the last change at the latest.
        e.Frames(102);
        Assert.False(light.Enabled);

        // The light destroyed during its period: the routine ends with it, nothing throws.
        o.Transform.Position += Vector3.UnitY;
        e.Frames(2);
        Assert.True(light.Enabled);
        SceneObject.Destroy(o);
        // 12 s outlasts the period that was running, so its end falls within these frames although
        // the lamp is gone.
        e.Frames(120);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void DrawArrowEnd_HeadDirectionsPointBackAtTheAngle_OnBothPaths()
    {
        using var e = new HeadlessEngine();
        // One direction lies along an axis and the other has three equal components, so the result
        // cannot depend on a convenient zero.
        foreach (var dir in new[] { Vector3.UnitZ, Vector3.Normalize(new Vector3(1, 1, 1)) })
        {
            var heads = LightsView.ArrowHeadDirections(dir, 20);
            Assert.Equal(4, heads.Length);
            foreach (var h in heads)
            {
                Assert.Equal(1f, h.Length(), 4);
                // For unit vectors the dot product is the cosine of the angle between them, here
                // cos 20°, about 0.94.
                Assert.Equal(MathF.Cos(20f * MathF.PI / 180f), Vector3.Dot(h, -dir), 4);   // backward, turned by 20°
            }
            // The angle alone would also hold for two identical heads, so the members of each pair
            // must differ.
            Assert.NotEqual(heads[0], heads[1]);
            Assert.NotEqual(heads[2], heads[3]);
            // Each cross product is the normal of the plane its head turns in; a dot product of 0
            // means the planes are perpendicular.
            Assert.Equal(0f, Vector3.Dot(Vector3.Cross(heads[0], -dir), Vector3.Cross(heads[2], -dir)), 3);  // pitch and yaw planes meet square

            var drawn = new List<LightGizmoCommand>();
            LightsView.Recorder = drawn.Add;
            // The arrow vector is dir * 2 and the last argument 0.5 places the heads halfway along
            // it, at One + dir. For +Z that is (1, 1, 2), with four lines of length 0.3.
            LightsView.DrawArrowEnd(false, Vector3.One, dir * 2, Green, 0.3f, 20, 0.5f);
            Assert.Equal(4, drawn.Count);
            Assert.All(drawn, d => Assert.True(Vector3.Distance(Vector3.One + dir, d.Position) < 1e-4f && d.Length == 0.3f && d.Color == Green));
            drawn.Clear();
            // The other path issues two shapes instead of four. Its arrow starts at the tail,
            // points along dir and is ArrowBlue, not the Green passed in.
            LightsView.DrawArrowEnd(true, Vector3.One, dir * 2, Green, 0.3f, 20, 0.5f);
            Assert.Equal(["arrowhead", "arrow"], drawn.Select(d => d.Kind));
            Assert.True(Vector3.Distance(Vector3.One + heads[3] * 2, drawn[0].Position) < 1e-4f);
            Assert.Equal((Vector3.One, dir, LightsView.ArrowBlue), (drawn[1].Position, drawn[1].Direction, drawn[1].Color));
            LightsView.Recorder = null;
        }
    }

    [Fact]
    public void ALightsStateWithoutMesh_PassesShadingWireframeStatisticsHistoryDeleteAndUndo()
    {
        using var f = OpenEditor();
        var errors = new List<string>();
        void Collect(LogEntry l) { if (l.Level == LogLevel.Error) errors.Add(l.Message); }
        // Logged outlives this test, so the handler is removed in the finally block even when a
        // check fails.
        Log.Logged += Collect;
        try
        {
            var (root, child, _, _) = NewLight(Green);
            var objects = EditorScene.Objects!;
            objects.MatCap.IsOn = !objects.MatCap.IsOn;
            f.Seconds(0.3f);
            objects.PBR.IsOn = !objects.PBR.IsOn;
            f.Seconds(0.3f);
            TextureSync.instance!.WireFrameToggle(true);
            f.Seconds(0.3f);
            // The light has no mesh to outline and must get no wireframe child, while the model
            // must get one; otherwise an overlay that never worked would pass.
            Assert.DoesNotContain(child.Transform.Children, c => c.SceneObject.CompareTag("wiremf"));
            Assert.NotEmpty(SceneObject.FindAllWithTag("wiremf"));                 // the model's overlay
            TextureSync.instance.WireFrameToggle(false);
            // The results of this call and the next are not checked: they pass when a light
            // without a mesh makes them neither throw nor log an unexpected error.
            PaintVerts.UpdateVertCount();
            _ = PaintVerts.GetModelInfo(root);
            DeleteObject.RegisterAllParents();
            f.Seconds(0.2f);
            EditorScene.History!.Delete.Press();
            f.Seconds(0.3f);
            EditorScene.History.Undo.Press();
            f.Seconds(0.5f);
            // Messages saying that an object does not have a mesh are tolerated; any other error
            // logged along the way fails the test.
            Assert.DoesNotContain(errors, e => !e.Contains("does not have a mesh", StringComparison.Ordinal));
        }
        finally { Log.Logged -= Collect; }
    }

    [Fact]
    public void TwoNewLights_SavedInAProjectAndReopened_AreBothBack()
    {
        using var f = OpenEditor();
        var a = NewLight(Green);
        var b = NewLight(new Color(1, 0, 0, 1));
        a.Root.Transform.Position = new Vector3(2, 0, 0);
        b.Root.Transform.Position = new Vector3(-2, 1, 0);
        // Kept now, because the views that hold the ids are destroyed before the reload.
        var ids = new[] { a.View.id, b.View.id };
        string folder = Path.Combine(f.DataFolder, "proj");
        Directory.CreateDirectory(folder);
        Tarvex.Tests.Export.ExportFixtures.Pump(f.Engine, EditorObjExporter2.ExportEntireSceneAsync(Path.Combine(folder, "Lit")));
        // Destroyed immediately, without waiting for a frame, so that lights found after the
        // reload can only have come from the project file.
        SceneObject.DestroyImmediate(a.Root);
        SceneObject.DestroyImmediate(b.Root);
        Assert.Empty(SceneObject.FindObjectsOfType<LightsView>());
        Tarvex.Tests.Export.ExportFixtures.Pump(f.Engine, PaintVerts.DownloadAndImportFileAsReloadScene("file://" + Path.Combine(folder, "Lit.zvproj"),
            true, true, true, Quaternion.Identity, Vector3.Zero, Vector3.Zero));
        var back = SceneObject.FindObjectsOfType<LightsView>().ToList();
        // Both sides are sorted, since the reload may return the lights in a different order.
        Assert.Equal(ids.Order(), back.Select(v => v.id).Order());
        // One light is checked by the view's _Color and the other by its Light component, so both
        // places are seen to be restored.
        Assert.Equal(Green, back.Single(v => v.id == ids[0])._Color);
        Assert.Equal(new Color(1, 0, 0, 1), back.Single(v => v.id == ids[1]).GetComponent<Light>()!.Color);
    }
}

/*
 * Exercises openmenu, the component that turns toggles, buttons, sliders, text fields and font
 * picks into writes to static editor state. The tests set an action on a router component, or call
 * the static Run, and then read the static fields of MainGui, PaintVerts, gizmoScript and others
 * to see what was written. Because that state is process-wide, the constructor resets it, points
 * the application paths at a temporary folder and registers the router's states before a test body
 * runs. Dispose then shuts the engine down, puts the paths back and deletes the folder.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Router;

/// <summary>
/// Test classes that share this collection name run one after another. Without it, another class in
/// the collection could reset or overwrite the same static fields in the middle of a test.
/// </summary>
[Collection("Statics")]
public sealed class RouterTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the engine already exists when the
    /// statics are reset.
    /// </summary>
    readonly HeadlessEngine _engine = new();
    /// <summary>
    /// The GUID gives each test instance its own folder, so fonts copied by one test cannot satisfy
    /// the file checks of another.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "tarvex-router-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so this reset also separates
    /// the rows of one theory.
    /// </summary>
    public RouterTests()
    {
        EditorStatics.ResetAll();
        AppPaths.Override(_data, Path.Combine(_data, "cache"));
        openmenu.RegisterStates();
    }

    public void Dispose()
    {
        _engine.Dispose();
        AppPaths.Reset();
        // DirectoryNotFoundException derives from IOException, so a test that never created the
        // folder passes through here quietly. A file that is still in use does not fail the test
        // either.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    static openmenu Router() => new SceneObject("r").AddComponent<openmenu>();

    // Every row of the toggle table that writes a switch; the rows with further effects are in the tests below.
    public static TheoryData<ToggleAction, Func<bool>> ToggleFields => new()
    {
        { ToggleAction.Wireframe, () => MainGui.viewwireframe },
        { ToggleAction.Mirror, () => MainGui.mirror },
        { ToggleAction.Delete, () => MainGui.deleteobject },
        { ToggleAction.Attach, () => MainGui.attachobject },
        { ToggleAction.Detach, () => MainGui.detachobject },
        { ToggleAction.Freeze, () => MainGui.freezeobject },
        { ToggleAction.Locate, () => MainGui.Locateobject },
        { ToggleAction.MergeScene, () => PaintVerts.mergescene },
        { ToggleAction.Agreement, () => MainGui.agreeterms },
        { ToggleAction.UploadOBJ, () => MainGui.uploadOBJ },
        { ToggleAction.TextureSRC, () => MainGui.texturesrc },
        { ToggleAction.ColorSRC, () => MainGui.colorsrc },
        { ToggleAction.Rename, () => MainGui.renameobject },
        { ToggleAction.Sharp, () => MainGui.microsculpt },
        { ToggleAction.boolopsadd, () => MainGui.booladd },
        { ToggleAction.boolopssub, () => MainGui.boolsub },
        { ToggleAction.boolopsintersect, () => MainGui.boolintersect },
        { ToggleAction.ToggleRotX, () => ObjectModeEngine.randomizeXRotation },
        { ToggleAction.ToggleRotY, () => ObjectModeEngine.randomizeYRotation },
        { ToggleAction.ToggleRotZ, () => ObjectModeEngine.randomizeZRotation },
        { ToggleAction.LoadMaterials, () => PaintVerts.loadMaterials },
        { ToggleAction.DynaMesh, () => MainGui.dynamesh },
        { ToggleAction.LockRot, () => maxCamera.blockRotations },
        { ToggleAction.Symmetry, () => MainGui.symmetry },
        { ToggleAction.ToggleScale, () => ObjectModeEngine.randomizeScale },
        { ToggleAction.ToggleColor, () => ObjectModeEngine.randomizeColor },
        { ToggleAction.ToggleAligntoSurface, () => ObjectModeEngine.alignToSurface },
        { ToggleAction.ExportSelectionOnly, () => PaintVerts.exportselectionOnly },
        { ToggleAction.ExportMaterials, () => PaintVerts.exportMaterials },
        { ToggleAction.AlignToAngle, () => ObjectModeEngine.align2Previous },
        { ToggleAction.MatCap, () => SelectionManager.Matcap && SelectionManager.changeRequestMat },
        { ToggleAction.PBR, () => SelectionManager.PBR && SelectionManager.changeRequest },
        { ToggleAction.HideLights, () => TextureSync.hidelights },
        { ToggleAction.EraseOBJBrush, () => ObjectModeEngine.removeObjects },
        { ToggleAction.AddOBJBrush, () => ObjectModeEngine.addbrushobjects },
        { ToggleAction.PinOBJBrush, () => ObjectModeEngine.pinTool },
        { ToggleAction.DeleteTexData, () => MainGui.Instance!.deletetexPath },
        { ToggleAction.BlockPaint, () => TivHitScreen.BlockPaint },
        { ToggleAction.OrthoPerspect, () => Camera.Main!.Orthographic },
    };

    /// <summary>
    /// Keeps the test data in step with the router: a key added to ToggleTable without a row in
    /// ToggleFields fails here. The three axis toggles are added by hand because they write an axis
    /// number instead of a switch and have their own theory. The comparison runs one way, so a row
    /// here that the table lacks is not reported by this test.
    /// </summary>
    [Fact]
    public void EveryToggleRow_IsCovered()
    {
        var covered = ToggleFields.Select(row => (ToggleAction)row[0]).Concat([ToggleAction.ToggleX, ToggleAction.ToggleY, ToggleAction.ToggleZ]);
        Assert.Empty(openmenu.ToggleTable.Keys.Except(covered));
    }

    /// <summary>
    /// Sends true and then false through the same action, so a handler that ignores its argument
    /// fails on one of the two. The field arrives as a delegate and is read after each call; a
    /// plain value would have been fixed when the data was built.
    /// </summary>
    [Theory, MemberData(nameof(ToggleFields))]
    public void ToggleAction_WritesItsField(ToggleAction action, Func<bool> field)
    {
        // The DeleteTexData row reads MainGui.Instance and the OrthoPerspect row reads
        // Camera.Main, so both objects must exist before the delegates run.
        new SceneObject("MainGui").AddComponent<MainGui>();
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // Starts as a real object so that the null expected after Attach is an effect of the
        // toggle.
        PaintVerts.current = new SceneObject("current");
        var r = Router();
        r.onChangeToggleAction = action;
        r.Toggle_Change(true);
        Assert.True(field());
        r.Toggle_Change(false);
        Assert.False(field());
        // Side effects of some rows.
        if (action == ToggleAction.Attach) Assert.Null(PaintVerts.current);
        // Read after the toggle went off again, so the direction has to survive switching off.
        // ToggleRotY, for example, still leaves (0, 1, 0).
        if (action is ToggleAction.ToggleRotX or ToggleAction.ToggleRotY or ToggleAction.ToggleRotZ)
            Assert.Equal(action == ToggleAction.ToggleRotX ? Vector3.UnitX : action == ToggleAction.ToggleRotY ? Vector3.UnitY : Vector3.UnitZ, PaintVerts.RotateDirection);
    }

    [Theory]
    [InlineData(ToggleAction.ToggleX, 1)]
    [InlineData(ToggleAction.ToggleY, 2)]
    [InlineData(ToggleAction.ToggleZ, 3)]
    public void AxisToggles_SetTheAxis_OnAndOff(ToggleAction action, int axis)
    {
        var r = Router();
        r.onChangeToggleAction = action;
        foreach (var state in new[] { true, false })
        {
            // Cleared on each pass; otherwise the value left by the true pass would satisfy the
            // check for false.
            ZuzuvaVozivu.smode = 0;
            r.Toggle_Change(state);
            Assert.Equal(axis, ZuzuvaVozivu.smode);
        }
    }

    [Fact]
    public void ObjectBrushToggles_TurnTheGizmoOff()
    {
        // Starts from an active gizmo type, so the -1 below has to come from the toggle.
        gizmoScript.type = 2;
        var r = Router();
        r.onChangeToggleAction = ToggleAction.AddOBJBrush;
        r.Toggle_Change(true);
        Assert.True(ObjectModeEngine.addbrushobjects);
        Assert.Equal(-1, gizmoScript.type);
    }

    [Fact]
    public void Move_TwiceTurnsTheGizmoOnAndOff_AndRotateSwitchesStraightToMove()
    {
        // Both modes start on, so finding them off below shows that Move cleared them.
        MainGui.grab = MainGui.fillobject = true;
        openmenu.Run(ButtonAction.Move);
        Assert.Equal(0, gizmoScript.type);
        Assert.True(MainGui.objectreset);
        Assert.False(MainGui.grab || MainGui.fillobject || MainGui.scaleUniformobject);
        // A repeated Move acts as an off switch and takes the type from 0 to -1. Coming from
        // Rotate the same button gives 0 at once, without passing through off.
        openmenu.Run(ButtonAction.Move);
        Assert.Equal(-1, gizmoScript.type);
        openmenu.Run(ButtonAction.Rotate);
        openmenu.Run(ButtonAction.Move);
        Assert.Equal(0, gizmoScript.type);
    }

    [Fact]
    public void ScaleUniform_KeepsTheGizmoType()
    {
        // Any type other than the one Move sets would do; it must still be 1 after the button,
        // unlike with Move, which changes it.
        gizmoScript.type = 1;
        openmenu.Run(ButtonAction.Scale_Uniform);
        Assert.Equal(1, gizmoScript.type);
        Assert.True(MainGui.scaleUniformobject && MainGui.objectreset);
    }

    [Fact]
    public void ActiveObjectActions_DoNothingWithoutAnActiveObject()
    {
        // No active object has been set since the reset. An action that went ahead anyway would
        // show up as a command run or as a registered undo step.
        foreach (var a in new[] { ButtonAction.smoothall, ButtonAction.invertmask, ButtonAction.clearmask, ButtonAction.Remesh, ButtonAction.SmoothRemesh, ButtonAction.DecimateRemesh, ButtonAction.FocusonObject })
            openmenu.Run(a);
        Assert.Empty(ZuzuvaVozivu.CommandsRun);
        Assert.Equal(0, DeleteObject.RegisteredSteps);
    }

    /// <summary>
    /// The weight does not follow the level in one direction: it falls from 1 to 0.4 to 0.2 and is
    /// back at 1 for level 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 0.4f)]
    [InlineData(2, 0.2f)]
    [InlineData(3, 1f)]
    public void AdjustDynaMeshLevel_Weights(int level, float weight)
    {
        Router().AdjustDynaMeshLevel(level);
        Assert.Equal(weight, SculptEngine.retopoWeight);
    }

    [Fact]
    public void Sliders_ScaleTheIndicator_AndFadeTheStrengthImage()
    {
        var indicator = new Image("ind");
        var r = Router();
        r.onChangeAction = SliderAction.SetRadius;
        r.Target = indicator;
        r.Slider_Change(0.4f);
        Assert.Equal(0.4f, PaintVerts.radius);
        // The radius is stored as given, 0.4, while the indicator is scaled to 0.6 on both axes,
        // so the two numbers must not be treated as one.
        Assert.Equal(new Vector2(0.6f, 0.6f), indicator.LocalScale);

        var strength = new Image("s") { Color = new Color(0.2f, 0.3f, 0.4f, 1f) };
        r.onChangeAction = SliderAction.SetStrength;
        r.Target = strength;
        r.Slider_Change(0.25f);
        // The slider value replaces alpha alone; red, green and blue keep what the image had.
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0.25f), strength.Color);
        Assert.Equal(0.25f, PaintVerts.pull);
    }

    [Fact]
    public void Typing_StoresUnchanged_AndReportStoresNothing()
    {
        var r = Router();
        r.onChangeTypingAction = TypingAction.title;
        // The surrounding spaces are part of the check: the text must be stored without trimming.
        r.InputData_Change("  My title ");
        Assert.Equal("  My title ", MainGui.titleform);
        r.onChangeTypingAction = TypingAction.report;
        r.InputData_Change("x");
        Assert.Equal("  My title ", MainGui.titleform);
        Assert.Null(MainGui.commentsform);
    }

    [Fact]
    public void PushSwitch_FlipsDirection_AndEditOverrideWithSameValuePlaysNothing()
    {
        var r = Router();
        r.Panel = new Panel("knob");
        r.IsOn = true;
        // Flips the switch from on to off, which makes the pull direction -1 and plays the
        // pos_to_neg state.
        r.SwitchButton();
        Assert.Equal(-1, PaintVerts.pulldir);
        Assert.True(SculptEngine.StrengthNegDir);
        Assert.Equal("pos_to_neg", r.Panel.CurrentState);
        // The switch is already off, so the override has no change to show and the panel keeps its
        // state.
        r.SwitchButtonEditOverride(false);
        Assert.Equal("pos_to_neg", r.Panel.CurrentState);
        Assert.False(r.IsOn);
    }

    [Fact]
    public void DynamicLoad_CopiesFontsUnderTtfNames_AndSkipsBadNames()
    {
        var src = Path.Combine(_data, "src");
        Directory.CreateDirectory(src);
        var regular = File.ReadAllBytes(Path.Combine(Font.FontsFolder, "DejaVuSans.ttf"));
        // Real font data under an .otf name; the copy must keep these bytes and change the
        // extension to .ttf.
        File.WriteAllBytes(Path.Combine(src, "Round.otf"), regular);
        File.WriteAllBytes(Path.Combine(src, "Bold.TTF"), File.ReadAllBytes(Path.Combine(Font.FontsFolder, "DejaVuSans-Bold.ttf")));
        File.WriteAllBytes(Path.Combine(src, "Junk.ttf"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(src, "notes.txt"), [5]);
        var text = new SceneObject("vt").AddComponent<VirtualText>();
        var r = Router();
        r.loadFonts();
        // Answers the pick that loadFonts opened. The unusable paths stand between the two good
        // ones, so Bold.TTF is reached only if a refusal does not end the loop.
        FileBrowser.Complete([Path.Combine(src, "Round.otf"), Path.Combine(src, "missing.ttf"), Path.Combine(src, "Junk.ttf"),
            Path.Combine(src, "notes.txt"), Path.Combine(src, "Bold.TTF")]);
        Assert.Equal(regular, File.ReadAllBytes(Path.Combine(openmenu.FontsFolder, "Round.ttf")));
        Assert.True(File.Exists(Path.Combine(openmenu.FontsFolder, "Bold.ttf")));
        Assert.False(File.Exists(Path.Combine(openmenu.FontsFolder, "Junk.ttf")), "a damaged font is refused before it is copied");
        Assert.False(File.Exists(Path.Combine(openmenu.FontsFolder, "notes.ttf")));
        // Five paths were picked and two were usable, Round and Bold, so two entries are
        // registered.
        Assert.Equal(2, text.fontFiles.Count);
        Assert.False(openmenu.IsFontName("../evil.ttf"));
        // Without its extension this name is a single dot.
        Assert.False(r.DynamicLoad(Path.Combine(src, "..ttf")));
    }

    [Fact]
    public void DynamicLoad_RefusesFontsOver50MB_AndTheRestOfThePickGoesOn()
    {
        var src = Path.Combine(_data, "src");
        Directory.CreateDirectory(src);
        var big = Path.Combine(src, "Huge.ttf");
        // SetLength gives the file its size without writing the content, one byte above the limit,
        // which is the smallest size that must be refused.
        using (var fs = File.Create(big)) fs.SetLength(openmenu.MaxFontBytes + 1);
        var small = File.ReadAllBytes(Path.Combine(Font.FontsFolder, "DejaVuSans.ttf"));
        File.WriteAllBytes(Path.Combine(src, "Small.ttf"), small);
        var text = new SceneObject("vt").AddComponent<VirtualText>();
        var r = Router();
        Assert.False(r.DynamicLoad(big));
        r.loadFonts();
        // The oversized file comes first, so Small.ttf arrives only if the pick continues after
        // the refusal.
        FileBrowser.Complete([big, Path.Combine(src, "Small.ttf")]);
        Assert.False(File.Exists(Path.Combine(openmenu.FontsFolder, "Huge.ttf")));
        // Reads through the overridden data folder instead of FontsFolder, which also pins the
        // place where fonts are stored.
        Assert.Equal(small, File.ReadAllBytes(Path.Combine(_data, "Fonts", "Small.ttf")));
        Assert.Single(text.fontFiles);
    }
}

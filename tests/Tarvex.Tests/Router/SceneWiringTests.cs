/*
 * Builds the complete editor scene and checks that its visible controls are connected to the
 * components and static state behind them. Each test opens a ShellFixture, calls
 * EditorScene.Build, and runs frames so that start steps and delayed work can happen. It then
 * presses buttons or sets toggles and reads the result from the engine side or from another
 * control. The scene's parts are reached through static properties of EditorScene, which are read
 * after Build.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Router;

[Collection("Statics")]
public sealed class SceneWiringTests
{
    [Fact]
    public void EditorScene_ModeButtonCyclesTheModes_AndTheStatsWindowShowsTheModelText()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        // The mode switch shows its title about one second after it starts, so the wait has to be
        // longer than that.
        f.Seconds(1.2f);
        var ui = EditorScene.Router!;
        Assert.Same(ui.ModeSwitch, UISwitchAnim.instance);
        Assert.Equal(EditorScene.ModeTitles[0], ui.ModeTitle.Text);
        // Four presses lead from mode 0 to mode 4, and the fifth press below wraps round to 0.
        for (int i = 0; i < 4; i++) ui.Mode.Press();
        Assert.Equal(EditorScene.ModeTitles[4], ui.ModeTitle.Text);
        ui.Mode.Press();
        Assert.Equal(EditorScene.ModeTitles[0], ui.ModeTitle.Text);

        PaintVerts.modelInfo = "Vertices 8";
        // The stats label picks up the static text during a frame, not at the assignment.
        f.Engine.Frames();
        Assert.Equal("Vertices 8", ui.Stats.Text);
        var drag = Assert.Single(SceneObject.Find("Small Components")!.Components.OfType<dragUIWindow>());
        Assert.Same(ui.StatsWindow, drag.m_transform);
    }

    [Fact]
    public void EditorScene_Photo_ShowsThePreviewWithTheCapture_AndCloseBringsTheToolPanelBack()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(1.2f);
        var tools = EditorScene.Shell!.Panels[EditorScene.ToolPanel]!;
        var photo = EditorScene.Photo!;
        Assert.True(tools.Open);
        EditorScene.Router!.Screenshot.Press();
        // The capture comes about 2 s after the press and the preview about 1 s later, so 3.5 s
        // covers both.
        f.Seconds(3.5f);
        Assert.False(SelectionManager.TakingScreenShot);
        Assert.True(photo.Landscape.Open);
        Assert.False(photo.Portrait.Open);
        Assert.NotNull(MainGui.Instance!.onlinetex);
        // Both preview images receive the photo although one of the two panels opens, and they
        // share the texture itself, not copies.
        Assert.Same(MainGui.Instance.onlinetex, photo.LandscapeImage.Texture);
        Assert.Same(MainGui.Instance.onlinetex, photo.PortraitImage.Texture);
        Assert.Equal((1280, 800), (photo.LandscapeImage.Texture!.Width, photo.LandscapeImage.Texture.Height));
        // The photo is taken from where the user looks.
        var shot = SelectionManager.staticcam!;
        Assert.True(Vector3.Distance(Camera.Main!.Transform.Position, shot.Transform.Position) < 1e-4f);
        Assert.Equal(Camera.Main.FieldOfView, shot.FieldOfView);

        photo.LandscapeClose.Press();
        // Closing the preview and bringing the tool panel back are checked after frames have run,
        // not directly after the press.
        f.Engine.Frames(2);
        Assert.False(photo.Landscape.Open);
        Assert.True(tools.Open);
        Assert.True(EditorScene.Shell.ToolPanel.Open && EditorScene.Shell.ToolPanel.ActiveInHierarchy); // the brushes stay
    }

    [Fact]
    public void EditorScene_PushToggle_FollowsThePreset_AndTheNextClickFlipsIt()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Engine.Frames(2);
        var mg = MainGui.Instance!;
        var push = EditorScene.Router!.Push;
        Assert.Same(EditorScene.Router.PushRouter, mg.brushes!.MainBrushPushDir);
        // Gives preset 3 the off direction, so selecting it has to move the toggle, the router and
        // the sculpt direction together.
        mg.brushes.brush[3].pushdir = false;

        mg.SwitchBrushes(3);
        f.Engine.Frames(3);
        Assert.False(push.IsOn);
        Assert.False(EditorScene.Router.PushRouter.IsOn);
        Assert.Equal(-1, PaintVerts.pulldir);
        Assert.True(SculptEngine.StrengthNegDir);

        push.IsOn = true; // the user's click
        Assert.True(EditorScene.Router.PushRouter.IsOn);
        Assert.Equal(1, PaintVerts.pulldir);
        Assert.False(SculptEngine.StrengthNegDir);

        // Called while brush 3 is still selected. After the switch to brush 2, preset 3 must hold
        // the direction the user clicked, which the last assertion reads.
        mg.brushes.updateBrush();
        mg.SwitchBrushes(2);
        f.Engine.Frames(3);
        Assert.True(push.IsOn);
        Assert.True(mg.brushes.brush[3].pushdir);
    }

    [Fact]
    public void EditorScene_ShapeAndQuickSwitchControls_ReachTheEngineSetters()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Engine.Frames(2);
        var ui = EditorScene.BrushControls!;
        var engine = SculptEngine.Instance!;
        Assert.Equal(0, ui.Shape.Value);
        Assert.Equal(EditorScene.ShapeNames.Length, ui.Shape.Options.Count);
        // The dropdown starts at 0, so counting down makes each assignment a real change, 0
        // included. Counting up would begin by setting the value it already has.
        for (int k = EditorScene.ShapeNames.Length - 1; k >= 0; k--)
        {
            ui.Shape.Value = k;
            Assert.Equal((SculptEngine.BrushShape)k, SculptEngine.bshapeStatic);
            Assert.Equal((SculptEngine.BrushShape)k, engine.bshape);
        }

        ui.QuickSmooth.IsOn = true;
        Assert.Equal("Smooth", SculptEngine.BrushString);
        // Switching the quick toggle off returns to the brush remembered in BrushHolder.
        ui.QuickSmooth.IsOn = false;
        Assert.Equal(engine.BrushHolder, SculptEngine.BrushString);
        ui.QuickMask.IsOn = true;
        Assert.Equal("DrawMask", SculptEngine.BrushString);
        engine.brushtype("Clay"); // switches both quick toggles off
        Assert.False(ui.QuickMask.IsOn);
        Assert.Equal("Clay", SculptEngine.BrushString);

        EditorScene.Router!.AxisZ.IsOn = true;
        Assert.Equal(SculptEngine.SymmetryMode.Z_axis, SculptEngine.smode);
        // The symmetry switch overrides the axis picked above: Z_axis becomes None.
        EditorScene.Shell!.Symmetry.IsOn = false;
        Assert.Equal(SculptEngine.SymmetryMode.None, SculptEngine.smode);
    }
}

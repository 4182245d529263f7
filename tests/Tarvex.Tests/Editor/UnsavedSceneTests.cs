/*
 * Checks that New Scene and Quit open the unsaved-work prompt after a stroke and act at once when
 * there is nothing to lose. Tests open the editor, draw with Stroke when they need a change, click
 * the real buttons and answer the prompt with Cancel or Discard. Results are read from static
 * state: the undo list, MainGui's file and title, and FrameLoop.QuitRequested.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Editor;

/// <summary>New Scene and Quit with unsaved work ask first, in the whole editor scene driven by scripted input.</summary>
[Collection("Statics")]
public class UnsavedSceneTests
{
    static ShellFixture OpenEditor()
    {
        var f = new ShellFixture(1280, 800);
        EditorScene.Build();
        f.Seconds(3f);
        return f;
    }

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
    /// Drags across the current sculpt object to create unsaved work. It starts 30 pixels left of
    /// the projected centre and takes ten steps of 4 pixels, so it ends 10 pixels right of it (-30
    /// + 40). Each step gets its own frame, and the time after the release lets the stroke finish
    /// before the undo list is read.
    /// </summary>
    static void Stroke(ShellFixture f)
    {
        var cam = maxCamera.currentCam ?? Camera.Main!;
        var c = cam.WorldToScreenPoint(PaintVerts.GetBounds(SculptEngine.currentObject!).Center);
        var start = new Vector2(c.X - 30, c.Y);
        f.Engine.Input.MoveTo(start);
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        for (int i = 1; i <= 10; i++) { f.Engine.Input.MoveTo(start + new Vector2(4 * i, 0)); f.Engine.Frames(1); }
        f.Engine.Input.Release(0);
        f.Engine.Frames(3);
        f.Seconds(0.6f);
    }

    /// <summary>
    /// Counts objects tagged "Parent": the start scene has one, an emptied scene none.
    /// </summary>
    static int Models() => SceneObject.FindAllWithTag("Parent").Length;

    [Fact]
    public void NewScene_AfterAStroke_AsksFirst_CancelKeepsTheWork_DiscardEmptiesSceneAndTitle()
    {
        using var f = OpenEditor();
        var history = EditorScene.History!;
        var scenes = EditorScene.Scenes!;
        // Title and file are given values first, so that finding them empty after Discard proves
        // they were cleared.
        scenes.Title.Text = "Old scene";
        MainGui.LastOpenedFile = "/somewhere/Old scene.zvz";
        Stroke(f);
        int steps = DeleteObject.SceneObjectsundoList.Count;
        Assert.True(steps > 0);

        Click(f, history.NewScene);
        f.Seconds(0.5f);
        Assert.True(history.UnsavedPrompt.Open, "New Scene did not ask about the unsaved stroke");
        Assert.Equal(1, Models());
        Click(f, history.UnsavedCancel);
        f.Seconds(0.5f);
        Assert.False(history.UnsavedPrompt.Open);
        Assert.Equal(1, Models());
        // An unchanged undo count shows that Cancel kept the stroke's history as well as the
        // model.
        Assert.Equal(steps, DeleteObject.SceneObjectsundoList.Count);

        Click(f, history.NewScene);
        f.Seconds(0.5f);
        Click(f, history.UnsavedDiscard);
        f.Seconds(0.5f);
        Assert.False(history.UnsavedPrompt.Open);
        Assert.Equal(0, Models());
        Assert.Empty(DeleteObject.SceneObjectsundoList);
        Assert.Equal("", MainGui.LastOpenedFile);
        Assert.Equal("", scenes.Title.Text);
        Assert.Equal("", MainGui.SceneTitle);
        Assert.False(MainGui.HasUnsavedChanges);
        // The empty scene has nothing to lose: New Scene runs at once.
        Click(f, history.NewScene);
        f.Seconds(0.5f);
        Assert.False(history.UnsavedPrompt.Open);
    }

    [Fact]
    public void Quit_AsksOnlyWithUnsavedChanges()
    {
        using var f = OpenEditor();
        var history = EditorScene.History!;
        var quit = EditorScene.Router!.Quit;
        Stroke(f);
        Click(f, quit);
        Assert.True(history.UnsavedPrompt.Open);
        // The prompt alone must not request the quit; the flag may turn true only after Discard.
        Assert.False(FrameLoop.QuitRequested);
        Click(f, history.UnsavedCancel);
        Assert.False(FrameLoop.QuitRequested);
        Click(f, quit);
        Click(f, history.UnsavedDiscard);
        Assert.True(FrameLoop.QuitRequested);
    }

    /// <summary>
    /// The counterpart without a Stroke: the same click must skip the prompt.
    /// </summary>
    [Fact]
    public void Quit_WithNothingChanged_QuitsAtOnce()
    {
        using var f = OpenEditor();
        Click(f, EditorScene.Router!.Quit);
        Assert.False(EditorScene.History!.UnsavedPrompt.Open);
        Assert.True(FrameLoop.QuitRequested);
    }
}

/*
 * Starts the editor scene on a headless engine and checks the state its start order leaves behind:
 * stored preferences, control texts, static brush values and the image libraries in the data
 * folder. Tests make a ShellFixture, and all but the listing test then call EditorScene.Build and
 * step frames by hand, because start-up work advances only while frames run. Preferences or files
 * that the start should find are written after the fixture is made, which resets both, and before
 * Build. The checked records are static, so the class sits in the "Statics" collection, whose
 * tests do not run in parallel with each other.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Shell;

[Collection("Statics")]
public class ShellStartTests
{
    [Fact]
    public void FirstRun_WritesKeysAndStartValuesFollowStartOrder()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Engine.Frames(2);
        var ui = EditorScene.Shell!;

        // Nothing was stored beforehand, so these are the defaults the start itself writes. A
        // value is followed from its key to the places it feeds: 150 goes from "undolimit" to
        // DeleteObject.MemoryLimit and to the undo field's text.
        Assert.Equal("Carvell", Preferences.GetString("username"));
        Assert.Equal("Carvell", MainGui.authorform);
        Assert.Equal(150, Preferences.GetInt("undolimit"));
        Assert.Equal(150, DeleteObject.MemoryLimit);
        Assert.Equal("150", ui.UndoField.Text);
        Assert.Equal(2, Preferences.GetInt("brushId"));
        Assert.Equal("Draw", ZuzuvaVozivu.BrushString);
        Assert.True(MainGui.pull);
        Assert.Equal(2, MainGui.brushindex);
        Assert.True(MainGui.Instance!.doShowTips);
        Assert.False(MainGui.instaobjects);
        Assert.True(MainGui.Hideleftmenu);
        Assert.Equal(1, MainGui.retopocount);
        // StartUp runs after MainGui and PaintVerts; the engine starts first, its brush values then follow the sliders.
        Assert.Equal(1.0f, statusholder.retopoWeight);
        // Compared with the sliders instead of with numbers, so a changed slider default still
        // passes as long as it reaches the brush statics.
        Assert.Equal(ui.Details.Value, ZuzuvaVozivu.retopoWeightDetails);
        Assert.Equal(ui.Strength.Value, PaintVerts.pull);
        Assert.Equal(ui.Radius.Value, SculptEngine.BrushRadius);
        Assert.Equal(ui.Strength.Value, SculptEngine.BrushStrength);
        // The Remesh switch (off on first run) starts after PaintVerts and writes the final autoremesh.
        Assert.False(MainGui.autoremesh);
        Assert.True(MainGui.symmetry);
        // A control stores its value under its id plus a suffix for its kind (Toggle, Drop,
        // Switch). The toggle also leaves a "firsttime" key at 1, the same pair SecondRun seeds
        // before its start.
        Assert.Equal(1, Preferences.GetInt(ShellIds.SymmetryToggle + "Toggle"));
        Assert.Equal(1, Preferences.GetInt(ShellIds.SymmetryToggle + "firsttime"));
        Assert.Equal(1, Preferences.GetInt(ShellIds.QualityDrop + "Drop"));
        Assert.Equal(1, Preferences.GetInt(ShellIds.CloseHolesSwitch + "Switch"));
        Assert.True(MainGui.autocloseholes);
        Assert.Equal(40000, SculptEngine.MaxVertLimit);
        Assert.Same(SelectionManager.Instance!.publiccam, SelectionManager.staticcam);
        Assert.Equal("Tarvex v" + Device.Version, ui.Version.Text);
        Assert.True(ui.Panels[2]!.Open);
        Assert.Equal("25000", ui.MaxVertsField.Text);
    }

    [Fact]
    public void Start_PresetStamps_DrawHasNone_OthersTheEngineStamp_AcrossAReleaseAndSwitches()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Engine.Frames(2);
        var mg = MainGui.Instance!;
        var presets = mg.brushes!;
        var engineStamp = mg.alphaimages[0];
        Assert.Equal(2, presets.currentId);
        Assert.Null(SculptEngine.AlphaBrush);
        Assert.Null(presets.brush[2].alphaData);
        Assert.Same(engineStamp, presets.brush[3].alphaData);

        // Move, press and release get frames of their own so that they arrive as separate input
        // states. The release must leave the current preset 2 without a stamp.
        f.Engine.Input.MoveTo(1100, 300);
        f.Engine.Frames(1);
        f.Engine.Input.Press();
        f.Engine.Frames(1);
        f.Engine.Input.Release();
        f.Engine.Frames(2);
        Assert.Null(presets.brush[2].alphaData);

        // Preset 3 brings its stamp and falloff curve 6. Going back to 2 has to set AlphaBrush to
        // null instead of leaving preset 3's stamp active, and must not clear the stamp that
        // preset 3 holds.
        mg.SwitchBrushes(3);
        Assert.Same(engineStamp, SculptEngine.AlphaBrush);
        Assert.Same(CurveGraph.Instance!.curves[6], SculptEngine.newfalloff);
        mg.SwitchBrushes(2);
        Assert.Null(SculptEngine.AlphaBrush);
        Assert.Same(engineStamp, presets.brush[3].alphaData);
    }

    [Fact]
    public void SecondRun_RestoresStoredControlsAndKeepsTipsOff()
    {
        using var f = new ShellFixture();
        // The seeded values differ from what a first run gives (300 for 150, symmetry off for on,
        // remesh on for off, 30000 for 25000), so a start that ignored the keys would fail below.
        Preferences.SetInt("firsttimeX", 1);
        Preferences.SetInt("undolimit", 300);
        Preferences.SetInt(ShellIds.SymmetryToggle + "Toggle", 0);
        Preferences.SetInt(ShellIds.SymmetryToggle + "firsttime", 1);
        Preferences.SetInt(ShellIds.RemeshSwitch + "Switch", 1);
        Preferences.SetInt(ShellIds.RemeshSwitch + "firsttime", 1);
        Preferences.SetInt(ShellIds.MaxVertsField + "inputfield", 30000);
        EditorScene.Build();
        f.Engine.Frames(2);

        Assert.False(MainGui.Instance!.doShowTips);
        Assert.Equal(300, DeleteObject.MemoryLimit);
        Assert.False(MainGui.symmetry);
        Assert.True(MainGui.autoremesh);
        Assert.Equal(30000, MainGui.MaxVerts);
        Assert.Equal("30000", EditorScene.Shell!.MaxVertsField.Text);
    }

    [Fact]
    public void DelayedStart_CreatesLibraryFoldersAndSetsSliders()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Engine.Frames(2);
        // Two frames are about 0.03 s, too early for the delayed part of the start; the next 0.3 s
        // (18 frames) passes it. Without this check, folders made directly by Build would go
        // unnoticed.
        Assert.False(Directory.Exists(Path.Combine(f.DataFolder, "Alphas")));
        f.Seconds(0.3f);
        foreach (var name in StartUp.LibraryFolders) Assert.True(Directory.Exists(Path.Combine(f.DataFolder, name)), name);
        var ui = EditorScene.Shell!;
        Assert.Equal(1f, ui.MatCapOpacity.Value);
        Assert.Equal(0.1f, ui.TextureOpacity.Value);
        Assert.True(MainGui.dynameshRelative);
        Assert.False(MainGui.dynameshConstant);
        Assert.Equal(ui.DoduValue.Value, SculptEngine.doduValue);
        Assert.Empty(MainGui.Instance!.alphaimagesAdditional);
    }

    /// <summary>
    /// Writes a 2 × 2 image of four bytes per pixel, making its folder first. The write time is set
    /// last, since writing the bytes would set it to the present, and the listing is ordered by it.
    /// </summary>
    static void WritePng(string path, DateTime lastWrite)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ImageCodec.EncodePng(new byte[2 * 2 * 4], 2, 2));
        File.SetLastWriteTimeUtc(path, lastWrite);
    }

    [Fact]
    public void LibraryListing_EarliestFirstAcrossSubfoldersWithEmptyRecordsForUnreadable()
    {
        using var f = new ShellFixture();
        var t0 = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        string folder = Path.Combine(f.DataFolder, "Alphas");
        // The times give sub/a, b, c, which is neither the order of creation (c, a, b) nor that of
        // the paths, where sub/a.png comes last. A listing sorted by either would fail.
        WritePng(Path.Combine(folder, "c.png"), t0.AddHours(3));
        WritePng(Path.Combine(folder, "sub", "a.png"), t0.AddHours(1));
        WritePng(Path.Combine(folder, "b.png"), t0.AddHours(2));
        File.WriteAllText(Path.Combine(folder, "broken.png"), "not an image");
        File.SetLastWriteTimeUtc(Path.Combine(folder, "broken.png"), t0);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "x");

        var task = MainGui.queryAlphasAsync("Alphas", null);
        // Blocking on the task would stop the frames that run its continuations, so short sleeps
        // alternate with frames. The limit of 500 rounds turns a stuck task into a failed assert
        // instead of a hang.
        for (int i = 0; i < 500 && !task.IsCompleted; i++) { Thread.Sleep(2); f.Engine.Frames(1); }
        Assert.True(task.IsCompletedSuccessfully);
#pragma warning disable xUnit1031 // completed above: the frame loop ran its continuations
        var list = task.Result;
#pragma warning restore xUnit1031

        // The unreadable image is the oldest: an empty record first, then the others in write order.
        Assert.Null(list[0].path);
        Assert.Null(list[0].texture);
        Assert.Equal(["a", "b", "c"], list.Skip(1).Select(i => Path.GetFileNameWithoutExtension(i.path)));
        Assert.Equal(Path.Combine(folder, "sub", "a.png"), list[1].path);
        Assert.All(list.Skip(1), i => Assert.Equal(2, i.texture!.Width));
    }

    [Fact]
    public void DelayedStart_BadImageDoesNotEmptyOtherLibraries()
    {
        using var f = new ShellFixture();
        Directory.CreateDirectory(Path.Combine(f.DataFolder, "Alphas"));
        File.WriteAllText(Path.Combine(f.DataFolder, "Alphas", "bad.png"), "not an image");
        WritePng(Path.Combine(f.DataFolder, "MatCaps", "m.png"), DateTime.UtcNow);
        WritePng(Path.Combine(f.DataFolder, "Decals", "d.png"), DateTime.UtcNow);
        EditorScene.Build();
        f.Seconds(0.5f);
        var delay = SceneObject.FindObjectOfType<StartUp>()!.DelayTask!;
        for (int i = 0; i < 500 && !delay.IsCompleted; i++) { Thread.Sleep(2); f.Engine.Frames(1); }
        Assert.True(delay.IsCompletedSuccessfully);

        var mg = MainGui.Instance!;
        // The unreadable file still takes one place in its list, as a record without a texture,
        // and the other two folders deliver their one image each.
        var bad = Assert.Single(mg.alphaimagesAdditional);
        Assert.Null(bad.texture);
        Assert.Single(mg.matCapimagesAdditional);
        Assert.Single(mg.paintalphaimagesAdditional);
    }
}

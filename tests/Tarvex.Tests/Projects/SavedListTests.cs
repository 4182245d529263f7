/*
 * Drives the saved-projects panel in a headless editor through its own controls: files are put
 * under MainGui.SceneDataRoot, the panel is opened, and the resulting rows, files and roots are
 * checked. Scanning, deleting and opening finish over later frames, so the tests run frames until
 * the expected state appears or 20 seconds pass, and the asserts after the loop then report a
 * timeout. The tests share static state such as MainGui.deleteobject, and the Statics collection
 * keeps them from running in parallel with each other.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;
using static Tarvex.Tests.Export.ExportFixtures;

namespace Tarvex.Tests.Projects;

/// <summary>The saved-projects list in the headless editor: scan order, thumbnails, rows, open and delete.</summary>
[Collection("Statics")]
public class SavedListTests
{
    static ShellFixture OpenEditor()
    {
        var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        return f;
    }

    /// <summary>
    /// A PNG 4 pixels wide and 2 high, made from 4 bytes a pixel; the width of 4 later shows that a
    /// row displays this picture.
    /// </summary>
    static readonly byte[] Thumb = ImageCodec.EncodePng(new byte[4 * 2 * 4], 4, 2);

    /// <summary>
    /// Sets the write time after the content, since writing would reset it and the scan sorts by
    /// it. The thumbnail address is a file URL, so its prefix is cut off to get a path.
    /// </summary>
    static string Put(string path, DateTime when, bool thumb = true)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
        File.SetLastWriteTimeUtc(path, when);
        if (thumb) File.WriteAllBytes(MainGui.ThumbnailUrl(path)["file://".Length..], Thumb);
        return path;
    }

    static Toggle[] Rows() => EditorScene.Scenes!.Rows.Content.Children.OfType<Toggle>().ToArray();

    /// <summary>
    /// Scenes come first, newest to oldest by write time, and the project follows although its time
    /// is the latest. The staging copy, two days after t0, would lead the scenes but is left out.
    /// </summary>
    [Fact]
    public void Scan_ListsScenesNewestFirstThenProjects_WithThumbnailsWhereTheyLoad()
    {
        using var f = OpenEditor();
        string root = MainGui.SceneDataRoot();
        var t0 = new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        string older = Put(Path.Combine(root, "Old_scene", "Old.zvz"), t0);
        string newer = Put(Path.Combine(root, "New_scene", "New.zvz"), t0.AddDays(1), thumb: false);
        string project = Put(Path.Combine(root, "ROBOT.ZVPROJ"), t0.AddDays(9));
        Put(Path.Combine(root, ".New_scene.staging", "New.zvz"), t0.AddDays(2));
        string huge = Put(Path.Combine(root, "Huge_scene", "Huge.zvz"), t0.AddHours(1), thumb: false);
        // The PNG declares 20000 by 20000 pixels. At 4 bytes each that is 1.6 billion bytes, so
        // staying under the 256 MiB limit below shows that the picture is refused before its
        // pixels are allocated.
        File.WriteAllBytes(MainGui.ThumbnailUrl(huge)["file://".Length..], Engine.ImageCodecTests.PngDeclaring(20000, 20000));

        var ui = EditorScene.Scenes!;
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        ui.OpenPanel.Press();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (Rows().Length < 4 && DateTime.UtcNow < until) { f.Engine.Frames(1); Thread.Sleep(1); }
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - allocated < 256L << 20);
        var mg = MainGui.Instance!;
        Assert.Equal([newer, huge, older, project], mg.savestatefile);
        Assert.Equal([false, false, true, true], mg.savefilethumb.Select(t => t != null));
        Assert.Equal(["New.zvz", "Huge.zvz", "Old.zvz", "ROBOT"], Rows().Select(r => r.Find<Label>("title")!.Text));
        Assert.Equal(4, Rows()[2].Find<RawImage>("sceneicon")!.Texture!.Width);
        Assert.Equal(project, Rows()[3].Tag);
    }

    /// <summary>
    /// Three entries are listed: a scene folder, a loose project and a link to a folder outside the
    /// root. keep.txt gets no row and must survive.
    /// </summary>
    [Fact]
    public void Delete_RemovesSceneFoldersAndLooseFilesOnly()
    {
        using var f = OpenEditor();
        string root = MainGui.SceneDataRoot();
        var t0 = DateTime.UtcNow;
        string scene = Put(Path.Combine(root, "Shoe_scene", "Shoe.zvz"), t0);
        string loose = Put(Path.Combine(root, "Boat.zvproj"), t0);
        File.WriteAllText(Path.Combine(root, "keep.txt"), "keep");
        string outside = Path.Combine(f.DataFolder, "elsewhere");
        Put(Path.Combine(outside, "Far.zvz"), t0);
        Directory.CreateSymbolicLink(Path.Combine(root, "Link_scene"), outside);

        var ui = EditorScene.Scenes!;
        ui.OpenPanel.Press();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (Rows().Length < 3 && DateTime.UtcNow < until) { f.Engine.Frames(1); Thread.Sleep(1); }
        ui.SelectToDelete.IsOn = true;
        f.Seconds(1.5f);
        Assert.True(MainGui.deleteobject);
        // In delete mode selecting a row leaves the others selected, so one press removes all
        // three.
        foreach (var r in Rows()) r.IsOn = true;
        Assert.Equal(3, Rows().Count(r => r.IsOn));
        ui.Delete.Press();
        until = DateTime.UtcNow.AddSeconds(20);
        while (Rows().Length != 0 && DateTime.UtcNow < until) { f.Engine.Frames(1); Thread.Sleep(1); }
        f.Seconds(0.2f);
        Assert.False(Directory.Exists(Path.GetDirectoryName(scene)));
        Assert.False(File.Exists(loose));
        Assert.False(File.Exists(MainGui.ThumbnailUrl(loose)["file://".Length..]));
        Assert.True(File.Exists(Path.Combine(root, "keep.txt")));
        // Of a folder link only the link goes; what it points to stays.
        Assert.False(Directory.Exists(Path.Combine(root, "Link_scene")));
        Assert.True(File.Exists(Path.Combine(outside, "Far.zvz")));
    }

    [Fact]
    public void Open_ARowOpensItsProject_AndAVanishedFileChangesNothing()
    {
        using var f = OpenEditor();
        // The start-up objects go first, so that the one root counted later can only come from the
        // opened file.
        foreach (var r in SceneObject.FindAllWithTag("Parent")) SceneObject.DestroyImmediate(r);
        string folder = Path.Combine(MainGui.SceneDataRoot(), "Boat_scene");
        Directory.CreateDirectory(folder);
        var root = new SceneObject("Hull") { Tag = "Parent" };
        Triangle("hull", [Lit("Wood")]).SceneObject.Transform.SetParent(root.Transform, false);
        Pump(f.Engine, EditorObjExporter2.ExportEntireSceneAsync(Path.Combine(folder, "Boat")));
        SceneObject.DestroyImmediate(root);

        var ui = EditorScene.Scenes!;
        ui.OpenPanel.Press();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (Rows().Length < 1 && DateTime.UtcNow < until) { f.Engine.Frames(1); Thread.Sleep(1); }
        Assert.NotNull(Rows()[0].Find<RawImage>("sceneicon")!.Texture);
        Rows()[0].IsOn = true;
        ui.Open.Press();
        until = DateTime.UtcNow.AddSeconds(20);
        while (SceneObject.FindAllWithTag("Parent").Length == 0 || SculptEngine.IsReadySculpt) { if (DateTime.UtcNow > until) break; f.Engine.Frames(1); Thread.Sleep(1); }
        f.Seconds(0.5f);
        Assert.Single(SceneObject.FindAllWithTag("Parent"));
        Assert.Equal("file://" + Path.Combine(folder, "Boat.zvproj"), MainGui.LastOpenedFile);

        // The row outlives its file because the list is not scanned again, so opening it must end
        // in a toast and keep the current root.
        File.Delete(Path.Combine(folder, "Boat.zvproj"));
        Rows()[0].IsOn = true;
        ui.Open.Press();
        f.Seconds(0.5f);
        Assert.StartsWith(" Unable to locate ", AppMessages.staticmyToast!.Text);
        Assert.Single(SceneObject.FindAllWithTag("Parent"));
    }
}

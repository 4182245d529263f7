/*
 * Checks the title rule of scene folders and that a killed save leaves one whole save behind. A
 * save goes through SceneFolders.Begin, Write and Commit; the callback in the static
 * SceneFolders.Seam is told the name of a step and can throw there, which stands for the kill.
 * Then Recover, or the scan behind querySaveStatePathAsync, has to tidy up. Because Seam outlives
 * a test, it is set back to null in a finally block before recovery runs.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Projects;

/// <summary>Saved-scene folders: the title rule, and saves interrupted at every file operation.</summary>
[Collection("Statics")]
public class SceneFolderTests
{
    /// <summary>
    /// Dots are dropped, separators and line breaks become underscores, and a title with nothing
    /// left gives null. "..\\..\\etc" loses four dots and keeps an underscore for each backslash,
    /// hence "__etc".
    /// </summary>
    [Theory]
    [InlineData("Shoe.Final", "ShoeFinal")]
    [InlineData("a/b", "a_b")]
    [InlineData("x\ny", "x_y")]
    [InlineData("..", null)]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("..\\..\\etc", "__etc")]
    public void Titles_FollowTheRule(string typed, string? title) => Assert.Equal(title, SceneFolders.TitleOf(typed));

    [Fact]
    public void LongTitles_AreCut() => Assert.Equal(200, SceneFolders.TitleOf(new string('s', 300))!.Length);

    static void Save(string title, string content, params string[] extra)
    {
        var s = SceneFolders.Begin(title);
        s.Write(title + ".zvz", System.Text.Encoding.UTF8.GetBytes(content));
        foreach (var e in extra) s.Write(e, [1, 2, 3]);
        s.Commit();
    }

    [Fact]
    public void InterruptedSaves_LeaveThePreviousOrTheNewSave_AndForeignFilesSurvive()
    {
        string data = Path.Combine(TestSetup.RunFolder, "folders-" + Guid.NewGuid().ToString("N"));
        AppPaths.Override(data, Path.Combine(data, "cache"));
        try
        {
            string folder = SceneFolders.FolderOf("Robot");
            int k = 0;
            // Round k lets k operations pass and throws at the next one, so k = 2 fails at the
            // third. The first save that completes ends the loop.
            for (; ; k++)
            {
                // Every round starts from the same old save, whatever the round before left
                // behind.
                if (Directory.Exists(folder)) Directory.Delete(folder, true);
                Save("Robot", "old", "old.png", "shared.png");
                File.WriteAllText(Path.Combine(folder, "Robot.zvproj"), "foreign");
                Directory.CreateDirectory(Path.Combine(folder, "sub"));
                File.WriteAllText(Path.Combine(folder, "sub", "keep.txt"), "keep");

                int calls = 0;
                SceneFolders.Seam = what => { if (calls++ == k) throw new IOException("killed at " + what); };
                bool finished;
                try { Save("Robot", "new", "shared.png"); finished = true; }
                catch (IOException) { finished = false; }
                finally { SceneFolders.Seam = null; }
                SceneFolders.Recover("Robot");

                string scene = File.ReadAllText(Path.Combine(folder, "Robot.zvz"));
                Assert.Contains(scene, new[] { "old", "new" });
                if (finished) Assert.Equal("new", scene);
                Assert.Equal("foreign", File.ReadAllText(Path.Combine(folder, "Robot.zvproj")));
                Assert.Equal("keep", File.ReadAllText(Path.Combine(folder, "sub", "keep.txt")));
                Assert.True(File.Exists(Path.Combine(folder, "shared.png")));
                // Only the old save has old.png, so its presence must agree with the scene text; a
                // mixture of both saves fails here.
                Assert.Equal(scene == "old", File.Exists(Path.Combine(folder, "old.png")));
                Assert.Empty(Directory.GetDirectories(MainGui.SceneDataRoot(), ".*"));
                Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
                if (finished) break;
            }
            // The break skips k++, so k equals the number of interrupted rounds.
            Assert.True(k >= 6, "every step of a save was interrupted once");
        }
        finally { AppPaths.Reset(); }
    }

    [Fact]
    public void Scan_FinishesAnInterruptedSave()
    {
        using var f = new Shell.ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        var staging = SceneFolders.Begin("Boat");
        staging.Write("Boat.zvz", [1]);
        SceneFolders.Seam = what => { if (what == "place") throw new IOException("killed"); };
        try { Assert.Throws<IOException>(staging.Commit); }
        finally { SceneFolders.Seam = null; }
        // Recover is not called here: the scan itself must bring Boat.zvz to its final folder.
        Export.ExportFixtures.Pump(f.Engine, MainGui.Instance!.querySaveStatePathAsync());
        Assert.Equal([Path.Combine(SceneFolders.FolderOf("Boat"), "Boat.zvz")], MainGui.Instance!.savestatefile);
        Assert.Empty(Directory.GetDirectories(MainGui.SceneDataRoot(), ".*"));
    }
}

/*
 * Tests the recursive file listing and link resolution in Files, then the folders in AppPaths and
 * the Device calls that write, clear or open things. Both classes work on real files below a temp
 * folder with a fresh GUID in its name; xUnit makes a new instance per test, so each test gets its
 * own folder and removes it in Dispose. The second class also changes process-wide state:
 * AppPaths, Device, Log and environment variables. It therefore sits in the "Statics" collection,
 * whose classes don't run in parallel with each other, and resets AppPaths and Device before and
 * after each test.
 */
using System.Diagnostics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

public sealed class FilesTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "tarvex-files-" + Guid.NewGuid().ToString("N"));

    public FilesTests() => Directory.CreateDirectory(_root);
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Makes a file below the test folder, with its missing parent folders, and returns the full
    /// path. The relative path is the content, so files at different paths differ.
    /// </summary>
    string Touch(string relative, DateTime lastWriteUtc)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, relative);
        // Has to follow the write, which would stamp the current time over it.
        File.SetLastWriteTimeUtc(path, lastWriteUtc);
        return path;
    }

    [Fact]
    public void ListRecursive_MatchesPatternCaseInsensitively_SortedWithWriteTimes()
    {
        var t = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        string a = Touch("b/Deep/one.PNG", t);
        string b = Touch("a.png", t.AddDays(1));
        string c = Touch("b/two.Png", t.AddDays(2));
        Touch("b/three.jpg", t);
        Touch("b/four.pngx", t);

        var found = Files.ListRecursive(_root, "*.png");

        // The order is ordinal on the whole path, so "a.png" comes first and "b/Deep" before
        // "b/two", capital letters sorting before small ones. The .jpg and .pngx files must not
        // match.
        Assert.Equal(new[] { b, a, c }.Order(StringComparer.Ordinal), found.Select(f => f.Path));
        Assert.Equal(t, found.Single(f => f.Path == a).LastWriteUtc);
        // Without a pattern all five files made above are listed.
        Assert.Equal(5, Files.ListRecursive(_root).Count);
    }

    [Fact]
    public void ListRecursive_FollowsLinksOnlyToFoldersNotEntered_AndListsEachRealFileOnce()
    {
        var t = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        string a = Touch("Alphas/a.png", t);
        string b = Touch("Alphas/sub/b.png", t);
        string outside = Touch("elsewhere/c.png", t);
        string alphas = Path.Combine(_root, "Alphas");
        // Two links back up the tree, one to the folder itself, a link to a folder outside, a file link, a dangling link.
        Directory.CreateSymbolicLink(Path.Combine(alphas, "sub", "up"), alphas);
        // A relative target is resolved from the folder that holds the link, so ".." in "sub"
        // leads to Alphas again, as "up" does by its full path.
        Directory.CreateSymbolicLink(Path.Combine(alphas, "sub", "up2"), "..");
        Directory.CreateSymbolicLink(Path.Combine(alphas, "self"), ".");
        Directory.CreateSymbolicLink(Path.Combine(alphas, "more"), Path.Combine(_root, "elsewhere"));
        File.CreateSymbolicLink(Path.Combine(alphas, "z-again.png"), a);
        File.CreateSymbolicLink(Path.Combine(alphas, "gone.png"), Path.Combine(_root, "nothing.png"));

        var found = Files.ListRecursive(alphas, "*.png").Select(f => f.Path).ToArray();

        // c.png is listed under the path through the link "more", not under its real folder.
        // "z-again.png" drops out because a.png is already listed, and "gone.png" because nothing
        // is behind it.
        Assert.Equal(new[] { a, Path.Combine(alphas, "more", "c.png"), b }, found);
        Assert.True(File.Exists(outside));
    }

    [Fact]
    public void ListRecursive_StopsAtTheDepthLimit()
    {
        var t = DateTime.UtcNow;
        string rel = "";
        // The file "levelN.png" lies N folders below the root. The loop goes two levels past the
        // limit, so a listing that goes too deep has something to find.
        for (int depth = 0; depth <= Files.MaxDepth + 2; depth++)
        {
            Touch(Path.Combine(rel, $"level{depth}.png"), t);
            rel = Path.Combine(rel, "d");
        }
        var names = Files.ListRecursive(_root, "*.png").Select(f => Path.GetFileName(f.Path)).ToHashSet();
        Assert.Contains($"level{Files.MaxDepth}.png", names);
        Assert.DoesNotContain($"level{Files.MaxDepth + 1}.png", names);
        // Levels 0 to MaxDepth, both included, make MaxDepth + 1 names.
        Assert.Equal(Files.MaxDepth + 1, names.Count);
    }

    [Fact]
    public void RealPath_ResolvesEveryLinkOnTheWay()
    {
        Directory.CreateDirectory(Path.Combine(_root, "real", "inner"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "hop1"), "real");
        Directory.CreateSymbolicLink(Path.Combine(_root, "hop2"), Path.Combine(_root, "hop1", "inner"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "loopA"), Path.Combine(_root, "loopB"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "loopB"), Path.Combine(_root, "loopA"));
        // The temp folder may itself be reached through a link, so expected paths start from the
        // resolved root and not from _root.
        string root = Files.RealPath(_root)!;

        Assert.Equal(Path.Combine(root, "real", "inner"), Files.RealPath(Path.Combine(_root, "hop2")));
        // The link is resolved before ".." is applied: hop2 is real/inner, whose parent is real.
        // Shortening the text first would give the test root instead.
        Assert.Equal(Path.Combine(root, "real"), Files.RealPath(Path.Combine(_root, "hop2", "..")));
        // Two links that point at each other have no real path; the answer is null, not an
        // exception or an endless walk.
        Assert.Null(Files.RealPath(Path.Combine(_root, "loopA")));
        Assert.Null(Files.RealPath(Path.Combine(_root, "missing")));
    }

    [Fact]
    public void ListRecursive_MissingFolder_IsEmpty()
    {
        Assert.Empty(Files.ListRecursive(Path.Combine(_root, "nope"), "*.png"));
    }
}

/// <summary>Data and cache folders and the desktop stand-ins that write into them.</summary>
[Collection("Statics")]
public sealed class FilesDesktopServicesTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "tarvex-dirs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// What Device asked to start, in order. The hook set in the constructor fills it, so no
    /// browser opens during the tests.
    /// </summary>
    readonly List<ProcessStartInfo> _started = [];

    public FilesDesktopServicesTests()
    {
        AppPaths.Override(Path.Combine(_root, "data"), Path.Combine(_root, "cache"));
        Device.Reset();
        // Set after Device.Reset, so that the reset can't undo it. Returning true reports a
        // successful start, which OpenUrl needs to return true.
        Device.StartProcess = psi => { _started.Add(psi); return true; };
        // Some tests search the log for "refused"; clearing it keeps a message from an earlier
        // test from satisfying them.
        Log.Clear();
    }

    public void Dispose()
    {
        AppPaths.Reset();
        Device.Reset();
        // A test that writes nothing may leave no folder, and deleting a missing one would throw.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void AppPaths_FollowXdgVariables_AndCreateFolders()
    {
        // Drops the constructor's override, which would otherwise hide the environment variables.
        AppPaths.Reset();
        // The variables belong to the whole process, so they are put back in the finally block
        // even when an assertion fails. A null value removes the variable again.
        string? data = Environment.GetEnvironmentVariable("XDG_DATA_HOME"), cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string? home = Environment.GetEnvironmentVariable("HOME");
        try
        {
            // HOME too points into the test folder: the relative XDG value falls back to it.
            Environment.SetEnvironmentVariable("HOME", Path.Combine(_root, "home"));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(_root, "xdg-data"));
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "relative/ignored");
            Assert.Equal(Path.Combine(_root, "xdg-data", "Tarvex"), AppPaths.DataFolder);
            Assert.True(Directory.Exists(AppPaths.DataFolder));
            Assert.Equal(Path.Combine(_root, "home", ".cache", "Tarvex"), AppPaths.CacheFolder);
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", home);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", cache);
        }
    }

    [Fact]
    public void ShareAndSavePhoto_WriteUniqueFilesUnderTheDataFolder()
    {
        // The folder part of the name is dropped, so "../model.obj" lands inside Shared. The
        // second call then finds the name taken and gets " (2)" before the extension, leaving the
        // first file as it was.
        string first = Device.Share("../model.obj", "v 0 0 0"u8);
        string second = Device.Share("model.obj", "v 1 1 1"u8);
        Assert.Equal(Path.Combine(AppPaths.DataFolder, "Shared", "model.obj"), first);
        Assert.Equal(Path.Combine(AppPaths.DataFolder, "Shared", "model (2).obj"), second);
        Assert.Equal("v 0 0 0", File.ReadAllText(first));

        var tex = new Texture2D(2, 1, TextureFormat.RGBA32, false);
        tex.SetPixel(1, 0, Color.Red);
        string photo = Device.SavePhoto(tex, "shot.jpg");
        Assert.Equal(Path.Combine(AppPaths.DataFolder, "Photos", "shot.png"), photo);
        // The .jpg name became .png, and the file has to decode as such. Decoded bytes are grouped
        // by four into pixels; with a single row, row order plays no part in the comparison.
        Assert.Equal(tex.GetPixels32(), ImageCodec.Decode(File.ReadAllBytes(photo)).Pixels.Chunk(4).Select(p => new Color32(p[0], p[1], p[2], p[3])));
    }

    [Fact]
    public void ClearDownloadCache_EmptiesOnlyTheDownloadsFolder()
    {
        // A nested file, a direct file and a neighbour outside the folder: the first two must go,
        // while the neighbour and the folder itself stay.
        string downloads = Path.Combine(AppPaths.CacheFolder, "downloads");
        Directory.CreateDirectory(Path.Combine(downloads, "sub"));
        File.WriteAllText(Path.Combine(downloads, "sub", "a.bin"), "a");
        File.WriteAllText(Path.Combine(downloads, "b.bin"), "b");
        File.WriteAllText(Path.Combine(AppPaths.CacheFolder, "keep.txt"), "k");

        Device.ClearDownloadCache();

        Assert.True(Directory.Exists(downloads));
        Assert.Empty(Directory.EnumerateFileSystemEntries(downloads));
        Assert.True(File.Exists(Path.Combine(AppPaths.CacheFolder, "keep.txt")));
    }

    [Fact]
    public void ClearDownloadCache_RefusesALinkedDownloadsFolder_AndRemovesLinksInsideWithoutFollowing()
    {
        string target = Path.Combine(_root, "user-files");
        Directory.CreateDirectory(Path.Combine(target, "deep"));
        File.WriteAllText(Path.Combine(target, "deep", "keep.txt"), "k");
        string downloads = Path.Combine(AppPaths.CacheFolder, "downloads");

        // A link inside the folder goes; what it points to stays.
        Directory.CreateDirectory(downloads);
        Directory.CreateSymbolicLink(Path.Combine(downloads, "folder-link"), target);
        File.CreateSymbolicLink(Path.Combine(downloads, "file-link"), Path.Combine(target, "deep", "keep.txt"));
        Device.ClearDownloadCache();
        Assert.Empty(Directory.EnumerateFileSystemEntries(downloads));
        Assert.Equal("k", File.ReadAllText(Path.Combine(target, "deep", "keep.txt")));

        // The folder itself a link: refused, nothing removed.
        Directory.Delete(downloads);
        Directory.CreateSymbolicLink(downloads, target);
        Device.ClearDownloadCache();
        Assert.Equal("k", File.ReadAllText(Path.Combine(target, "deep", "keep.txt")));
        Assert.True(Log.Contains("refused", LogLevel.Warning));
    }

    [Fact]
    public void UniquePath_SkipsNamesTakenByFilesFoldersAndLinks()
    {
        string folder = Path.Combine(_root, "shared");
        Directory.CreateDirectory(Path.Combine(folder, "model.obj"));
        File.WriteAllText(Path.Combine(folder, "model (2).obj"), "");
        File.CreateSymbolicLink(Path.Combine(folder, "model (3).obj"), Path.Combine(_root, "nowhere"));

        // The folder holds the plain name, a file holds (2) and a dangling link holds (3), so (4)
        // is the first free one.
        Assert.Equal(Path.Combine(folder, "model (4).obj"), Device.UniquePath(folder, "model.obj"));
        // Only the last part of the name is used: "sub" is dropped and not created.
        Assert.Equal(Path.Combine(folder, "other.obj"), Device.UniquePath(folder, "sub/other.obj"));
    }

    /// <summary>
    /// Allowed are https, http, mailto and file URLs; other schemes, bare paths and plain text are
    /// refused. The first row carries shell characters to show that they reach the program
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("https://example.test/docs?a=1&b=$(rm -rf ~);x", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("mailto:someone@example.test", true)]
    [InlineData("file:///tmp/some file.txt", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.test/", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("not a url", false)]
    [InlineData("", false)]
    public void OpenUrl_PassesAllowedUrlsAsOneArgument_RefusesOthers(string url, bool allowed)
    {
        Assert.Equal(allowed, Device.OpenUrl(url));
        if (allowed)
        {
            var psi = Assert.Single(_started);
            Assert.Equal("xdg-open", psi.FileName);
            Assert.False(psi.UseShellExecute);
            // The whole URL is one entry in ArgumentList, so spaces and "$(...)" are neither split
            // nor expanded, as no shell reads them.
            Assert.Equal([url], psi.ArgumentList);
            Assert.Equal("", psi.Arguments);
        }
        else
        {
            Assert.Empty(_started);
            Assert.True(Log.Contains("refused", LogLevel.Warning));
        }
    }

    [Fact]
    public void Orientation_FollowsScreenShapeUnlessSet()
    {
        Device.ScreenWidth = 600;
        Device.ScreenHeight = 900;
        Assert.Equal(ScreenOrientation.Portrait, Device.Orientation);
        // Now 1600 by 900, so the derived orientation turns. Once a value is set it wins, although
        // the screen stays wide.
        Device.ScreenWidth = 1600;
        Assert.Equal(ScreenOrientation.LandscapeLeft, Device.Orientation);
        Device.Orientation = ScreenOrientation.PortraitUpsideDown;
        Assert.Equal(ScreenOrientation.PortraitUpsideDown, Device.Orientation);
        Assert.False(Device.IsPhone);
    }
}

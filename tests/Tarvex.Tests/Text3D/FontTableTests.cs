/*
 * Checks the font table and the web requests beneath it against real files in a temporary folder.
 * FontTableFixture points the static application paths at that folder and clears the table; a test
 * then lays out font files, calls FetchFont or starts a request, and pumps frames until the
 * callbacks have come. Disposing the fixture restores the paths and deletes the folder. Because
 * paths, table and log are static, the tests belong to the "Statics" collection and do not
 * overlap.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Text3D;

/// <summary>A headless engine with its own data folder and packaged-assets folder.</summary>
sealed class FontTableFixture : IDisposable
{
    public HeadlessEngine Engine { get; } = new();
    public string Root { get; } = Directory.CreateTempSubdirectory("tarvex-fonts").FullName;
    public string Data => Path.Combine(Root, "data");
    public string Fonts => Path.Combine(Data, "Fonts");
    public string Packaged => Path.Combine(Root, "assets");
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the folder that was set
    /// before the fixture replaces it.
    /// </summary>
    readonly string _oldPackaged = AppPaths.PackagedAssetsFolder;
    /// <summary>
    /// A system font with cubic outlines; tests that read it need this file to be installed.
    /// </summary>
    public const string UrwOtf = "/usr/share/fonts/opentype/urw-base35/NimbusSans-Regular.otf";
    public static string Sans => Path.Combine(Font.FontsFolder, "DejaVuSans.ttf");

    public FontTableFixture()
    {
        // Only the packaged side gets a "Fonts" folder. The one under Data is left out on purpose
        // of the setup, because the listing test starts without it and other tests create it
        // themselves.
        Directory.CreateDirectory(Path.Combine(Packaged, "Fonts"));
        Directory.CreateDirectory(Data);
        AppPaths.Override(Data, Path.Combine(Root, "cache"));
        AppPaths.PackagedAssetsFolder = Packaged;
        // Drops fonts that earlier tests left in the static table; otherwise a fetch could be
        // answered from there without touching this fixture's folder.
        LettraFontHash.ResetStatics();
    }

    /// <summary>Runs frames until <paramref name="done"/>; font reads finish on pool threads, so this waits up to 10 s.</summary>
    public void Pump(Func<bool> done) => Wait(Engine, done);

    /// <summary>
    /// Static and given its engine, so that tests with another fixture can wait in the same way.
    /// </summary>
    public static void Wait(HeadlessEngine engine, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before the first frame, so nothing runs if it already holds. The
        // short sleep gives pool threads time to finish reading.
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(10)) { engine.Frames(1); Thread.Sleep(1); }
        // The condition is evaluated once more here, so it must have no side effects and must stay
        // true once reached.
        Assert.True(done(), "not done in time");
    }

    public void Dispose()
    {
        // The engine goes first, while its paths and files still exist; the folder goes last, and
        // a file still in use does not fail the test.
        Engine.Dispose();
        AppPaths.PackagedAssetsFolder = _oldPackaged;
        AppPaths.Reset();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

[Collection("Statics")]
public class FontTableTests
{
    [Fact]
    public void FirstFetch_CopiesPackagedFontsBesideTheUsersOwn_NeverOverThem()
    {
        // The packaged A.ttf and the user's A.ttf hold different fonts, so comparing bytes
        // afterwards tells which one survived.
        using var f = new FontTableFixture();
        File.Copy(FontTableFixture.Sans, Path.Combine(f.Packaged, "Fonts", "A.ttf"));
        File.Copy(FontTableFixture.UrwOtf, Path.Combine(f.Packaged, "Fonts", "B.otf"));
        File.WriteAllText(Path.Combine(f.Packaged, "Fonts", "notes.txt"), "not a font");
        Directory.CreateDirectory(f.Fonts);
        File.Copy(FontTableFixture.Sans, Path.Combine(f.Fonts, "Mine.ttf"));
        File.Copy(FontTableFixture.UrwOtf, Path.Combine(f.Fonts, "A.ttf")); // the user's own file of a packaged name

        ILettraFont? got = null;
        bool called = false;
        LettraFontHash.FetchFont("B.otf", x => { got = x; called = true; });
        Assert.False(called); // loads arrive a frame or more later
        f.Pump(() => called);
        Assert.NotNull(got);
        // The two packaged fonts join the user's file, and notes.txt stays behind because it has
        // no font extension.
        Assert.Equal(["A.ttf", "B.otf", "Mine.ttf"], Directory.GetFiles(f.Fonts).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(File.ReadAllBytes(FontTableFixture.UrwOtf), File.ReadAllBytes(Path.Combine(f.Fonts, "A.ttf")));
        Assert.NotNull(StaticTask.Instance);
        Assert.NotNull(SceneObject.Find("Static Tasks"));

        // A name in the table reaches its handler before the fetch returns.
        ILettraFont? again = null;
        // No frame runs between this call and the check, so the check passes only if the handler
        // was called inside FetchFont.
        LettraFontHash.FetchFont("B.otf", x => again = x);
        Assert.Same(got, again);
    }

    [Fact]
    public void TwoFetchesInOneFrame_ShareOneEntry_AndBadNamesGetNone()
    {
        using var f = new FontTableFixture();
        Directory.CreateDirectory(f.Fonts);
        File.Copy(FontTableFixture.Sans, Path.Combine(f.Fonts, "S.ttf"));
        File.WriteAllText(Path.Combine(f.Fonts, "broken.ttf"), "not a font");
        var got = new List<ILettraFont?>();
        // Both fetches are made before a frame can run, so the second finds the first still
        // loading. Each handler must still be called, and with the same object.
        LettraFontHash.FetchFont("S.ttf", got.Add);
        LettraFontHash.FetchFont("S.ttf", got.Add);
        f.Pump(() => got.Count == 2);
        Assert.NotNull(got[0]);
        Assert.Same(got[0], got[1]);
        Assert.Same(got[0], LettraFontHash.Loaded("S.ttf"));

        var bad = new List<ILettraFont?>();
        LettraFontHash.FetchFont("broken.ttf", bad.Add);
        LettraFontHash.FetchFont("missing.ttf", bad.Add);
        // Reaching two entries shows that a failed load calls its handler too, with null, instead
        // of staying silent.
        f.Pump(() => bad.Count == 2);
        Assert.Equal([null, null], bad);
        Assert.Null(LettraFontHash.Loaded("broken.ttf"));

        // An empty name: one call with no font, at once, and nothing loaded.
        var empty = new List<ILettraFont?>();
        LettraFontHash.FetchFont("", empty.Add);
        Assert.Equal([null], empty);
        // Ten further frames give a late second call the chance to show up; the list must still
        // hold the single null.
        f.Engine.Frames(10);
        Assert.Equal([null], empty);
    }

    [Fact]
    public void Listing_HidesDotFiles_AndTakesAnyCaseOfTheExtensions()
    {
        using var f = new FontTableFixture();
        Assert.Empty(LettraFontHash.GetAvailableFonts()); // no folder yet
        Directory.CreateDirectory(f.Fonts);
        // The files are empty, so listing goes by name alone. In "f.ttf.bak" only the last
        // extension counts, which keeps it out.
        foreach (var n in new[] { "a.TTF", "b.otf", "c.Otf", ".d.ttf", "e.txt", "f.ttf.bak" }) File.WriteAllText(Path.Combine(f.Fonts, n), "");
        Assert.Equal(["a.TTF", "b.otf", "c.Otf"], LettraFontHash.GetAvailableFonts().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void SendRequest_CallsBackInOrder_AndKeepsFailedRequests()
    {
        using var f = new FontTableFixture();
        var host = StaticTask.Instance!;
        var calls = new List<string>();
        var ok = new WebGetRequest("file://" + FontTableFixture.Sans);
        // The finished handler reads the data length although the request is to be disposed, so
        // disposal has to come after that call.
        host.StartCoroutine(WebRequestUtilities.SendRequest(ok, _ => calls.Add("started"), _ => calls.Add("progress"),
            (s, r) => calls.Add("finished " + s + " " + (r.Data?.Length ?? 0)), disposeAfterFinishedEvent: true));
        f.Pump(() => calls.Any(c => c.StartsWith("finished", StringComparison.Ordinal)));
        Assert.Equal("started", calls[0]);
        Assert.Equal("finished True " + new FileInfo(FontTableFixture.Sans).Length, calls[^1]);
        // The entries between first and last are all progress calls; their number depends on
        // timing and may be zero.
        Assert.All(calls.Skip(1).SkipLast(1), c => Assert.Equal("progress", c));
        Assert.True(ok.IsDisposed);

        var missing = new WebGetRequest("file://" + Path.Combine(f.Root, "nothing.ttf"));
        // Null means not finished yet, which keeps a failure (false) apart from a request that is
        // still running.
        bool? result = null;
        host.StartCoroutine(WebRequestUtilities.SendRequest(missing, null, null, (s, _) => result = s, disposeAfterFinishedEvent: true));
        f.Pump(() => result != null);
        Assert.False(result);
        // The same dispose flag was passed as above, but a failed request stays alive so its error
        // state can still be read.
        Assert.False(missing.IsDisposed);
        Assert.True(missing.IsNetworkError);
        Assert.False(missing.IsHttpError);
    }

    [Fact]
    public void ProgressLogs_ReadAsWritten()
    {
        using var f = new FontTableFixture();
        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void OnLog(LogEntry e) => logged.Enqueue(e.Message);
        Log.Logged += OnLog;
        try
        {
            var r = new WebGetRequest("file://" + FontTableFixture.Sans);
            r.Send();
            f.Pump(() => r.IsDone);
            WebRequestUtilities.PrintDownloadProgress(r);
            WebRequestUtilities.PrintUploadProgress(r);
            // A finished download reports progress 1 and the file's size in bytes. The upload line
            // also shows 1, with 0 bytes, as a GET sends no body.
            Assert.Contains("DownloadProgress: 1 downloaded: " + new FileInfo(FontTableFixture.Sans).Length, logged);
            Assert.Contains("UploadProgress: 1 uploaded: 0", logged);
            LettraFontHash.RefreshFontHash();
            Assert.Contains("Clear Lettra font hash", logged);
        }
        finally { Log.Logged -= OnLog; }
    }
}

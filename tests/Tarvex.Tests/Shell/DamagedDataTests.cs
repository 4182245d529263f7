/*
 * Starts the editor headless on broken preference files and on an image library with bad entries,
 * and checks what survives. Plant puts one kind of damage in the data folder; the test then loads
 * the preferences, builds the scene, saves, and compares the settings, the copy kept aside, the
 * message shown and a camera drag with the expectations in Cases. The other tests cover the
 * camera's sensitivity setters and the alpha folder scan. Preferences and camera sensitivities are
 * static, so they are reset before use.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Shell;

/// <summary>The editor started on damaged or hand-edited files: no setting is lost, nothing crashes, the camera stays usable.</summary>
[Collection("Statics")]
public class DamagedDataTests
{
    /// <summary>
    /// Opens the JSON object and ends in a comma, so the text built on it must add further members
    /// and the closing brace.
    /// </summary>
    const string Head = "{\"format\": \"tarvex-prefs\", \"version\": 1, ";
    const string GoodInts = "\"undolimit\": 300, \"firsttimeX\": 1";
    const string GoodStrings = "\"strings\": {\"username\": \"Tester\"}";
    static readonly string Slider = ShellIds.RotateSlider + "dropIDslider", SliderMark = ShellIds.RotateSlider + "firsttimeSlider";

    /// <summary>
    /// The value goes into the JSON as written. NaN and Infinity are not JSON numbers, so callers
    /// pass them with their own quotes, while 1e30 goes in bare.
    /// </summary>
    static string WithSlider(string value) =>
        Head + $"\"ints\": {{{GoodInts}, \"{SliderMark}\": 1}}, \"floats\": {{\"{Slider}\": {value}}}, " + GoodStrings + "}";

    /// <summary>Contents by case; null for the cases built by hand.</summary>
    public static TheoryData<string, string?, bool, float> Cases => new()
    {
        // case, file text, good keys kept, the rotate sensitivity that applies
        { "missing", null, false, 1f },
        { "empty", "", false, 1f },
        { "random", null, false, 1f },
        { "folder", null, false, 1f },
        { "unreadable", null, false, 1f },
        { "huge", null, false, 1f },
        { "newer", "{\"format\": \"tarvex-prefs\", \"version\": 2, \"ints\": {\"undolimit\": 300}}", false, 1f },
        { "one bad entry", Head + $"\"ints\": {{{GoodInts}, \"brushId\": 1e20}}, \"floats\": [], " + GoodStrings + "}", true, 1f },
        { "slider NaN", WithSlider("\"NaN\""), true, 1f },
        { "slider Infinity", WithSlider("\"Infinity\""), true, 1f },
        { "slider huge", WithSlider("1e30"), true, 5f },
        { "slider negative", WithSlider("-1000"), true, 0.1f },
        { "slider good", WithSlider("2.5"), true, 2.5f },
    };

    /// <summary>
    /// Returns false when the damage cannot be produced, which happens if the file stays readable
    /// after its permissions are removed; the caller then ends the test early.
    /// </summary>
    static bool Plant(string file, string kind, string? text)
    {
        switch (kind)
        {
            case "missing": break;
            case "random": { var b = new byte[5000]; new Random(7).NextBytes(b); File.WriteAllBytes(file, b); break; }
            // A directory takes the file's name, and the file inside keeps it from being empty.
            case "folder": Directory.CreateDirectory(file); File.WriteAllText(Path.Combine(file, "x"), "x"); break;
            case "unreadable":
                // The text itself is valid, so any failure comes from the missing permission and
                // not from parsing.
                File.WriteAllText(file, WithSlider("2"));
                File.SetUnixFileMode(file, UnixFileMode.None);
                try { File.ReadAllBytes(file); return false; } catch (UnauthorizedAccessException) { } // root reads anything
                break;
            case "huge":
                // Writes the same random chunk of 1,048,576 bytes 100 times, which makes a file of
                // 100 MiB without holding it in memory.
                using (var fs = File.Create(file)) { var chunk = new byte[1 << 20]; new Random(8).NextBytes(chunk); for (int i = 0; i < 100; i++) fs.Write(chunk); }
                break;
            default: File.WriteAllText(file, text!); break;
        }
        return true;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void HeadlessStart_KeepsGoodKeys_KeepsTheBadFileAside_AndTheCameraOrbitsFinitely(string kind, string? text, bool goodKept, float sensitivity)
    {
        using var f = new ShellFixture();
        string file = Path.Combine(f.DataFolder, Preferences.FileName);
        if (!Plant(file, kind, text)) return;
        // Kinds outside this list expect the whole file to be set aside. A new case that keeps its
        // good keys has to be added here as well as to Cases.
        bool wholeFileBad = kind is not ("missing" or "one bad entry" or "slider NaN" or "slider Infinity" or "slider huge" or "slider negative" or "slider good");
        // The file must be in place before this point: Reset drops the settings in memory, Load
        // reads the planted file, and the scene built afterwards takes its values from them.
        Preferences.Reset();
        Preferences.Load(f.DataFolder);

        EditorScene.Build();
        f.Engine.Frames(3);
        Preferences.Save();

        if (goodKept)
        {
            Assert.Equal(300, Preferences.GetInt("undolimit"));
            Assert.Equal(300, DeleteObject.MemoryLimit);
            Assert.Equal("Tester", Preferences.GetString("username"));
        }
        // The camera, the slider and the stored preference must agree. Out-of-range numbers are
        // pulled to the nearest limit, so 1e30 gives 5 and -1000 gives 0.1, while NaN and Infinity
        // fall back to 1.
        Assert.Equal(sensitivity, maxCamera.rotateSensitivity);
        Assert.Equal(sensitivity, EditorScene.Shell!.RotateSens.Value);
        Assert.Equal(sensitivity, Preferences.GetFloat(Slider)); // the applied value is what is stored back
        var aside = Directory.GetFileSystemEntries(f.DataFolder, "prefs.json.*-*");
        if (wholeFileBad)
        {
            Assert.Single(aside);
            Assert.Contains("a copy was kept as " + Path.GetFileName(aside[0]), EditorScene.Shell!.ToastText.Text);
        }
        else Assert.Empty(aside);
        if (kind == "one bad entry") Assert.StartsWith("A stored setting was skipped", EditorScene.Shell!.ToastText.Text);

        // An orbit on empty space right of the model.
        var cam = Camera.Main!.Transform;
        var start = cam.Position;
        var p = new Vector2(1000, 300);
        f.Engine.Input.MoveTo(p);
        f.Engine.Frames(2);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        // Drags 80 pixels to the right in ten frames; the 60 frames after the release let any
        // remaining motion play out.
        for (int i = 1; i <= 10; i++) { f.Engine.Input.MoveTo(p + new Vector2(8 * i, 0)); f.Engine.Frames(1); }
        f.Engine.Input.Release(0);
        f.Engine.Frames(60);
        // Checked first, because a NaN position would also fail the distance test below and be
        // reported there as a missing orbit.
        Assert.True(float.IsFinite(cam.Position.X) && float.IsFinite(cam.Position.Y) && float.IsFinite(cam.Position.Z), $"camera at {cam.Position}");
        Assert.True(Vector3.Distance(start, cam.Position) > 0.01f, "the drag orbited the camera");
        Assert.True(cam.Position.Length() < 1000f, $"camera at {cam.Position}");
    }

    [Fact]
    public void CameraSensitivities_RefuseValuesThatAreNotFinite()
    {
        maxCamera.ResetStatics();
        try
        {
            maxCamera.rotateSensitivity = 2f;
            maxCamera.rotateSensitivity = float.NaN;
            maxCamera.zoomSensitivity = float.PositiveInfinity;
            maxCamera.panSensitivity = float.NegativeInfinity;
            // The rotation keeps the 2 set before the NaN, and the other two keep their reset
            // value of 1.
            Assert.Equal((2f, 1f, 1f), (maxCamera.rotateSensitivity, maxCamera.zoomSensitivity, maxCamera.panSensitivity));
        }
        finally { maxCamera.ResetStatics(); }
    }

    [Fact]
    public void LibraryFoldersWithLinkLoopsHugeHeadersAndTruncatedFiles_StartWithinTimeAndMemory()
    {
        using var f = new ShellFixture();
        string alphas = Path.Combine(f.DataFolder, "Alphas");
        Directory.CreateDirectory(Path.Combine(alphas, "sub"));
        var small = ImageCodec.EncodePng(new byte[4 * 4 * 4], 4, 4);
        File.WriteAllBytes(Path.Combine(alphas, "good.png"), small);
        File.WriteAllBytes(Path.Combine(alphas, "sub", "good2.png"), small);
        // At four bytes a pixel, the declared size would need 1.6 GB, far above the 512 MiB
        // allowed below.
        File.WriteAllBytes(Path.Combine(alphas, "huge.png"), Engine.ImageCodecTests.PngDeclaring(20000, 20000));
        // Thirty bytes hold the PNG signature and the complete size fields but break off inside
        // the header's checksum.
        File.WriteAllBytes(Path.Combine(alphas, "truncated.png"), small[..30]);
        File.WriteAllBytes(Path.Combine(alphas, "half.png"), small[..(small.Length / 2)]);
        // Both links lead back to the Alphas folder, the second by a relative path, so a scan that
        // follows them without a check would go round in circles.
        Directory.CreateSymbolicLink(Path.Combine(alphas, "sub", "back"), alphas);
        Directory.CreateSymbolicLink(Path.Combine(alphas, "sub", "back2"), "..");

        // This counter adds up all allocations and does not fall when memory is collected, so even
        // a large buffer freed at once would be noticed.
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        EditorScene.Build();
        f.Seconds(0.5f);
        var delay = SceneObject.FindObjectOfType<StartUp>()!.DelayTask!;
        // Frames keep running while the task is awaited, so work it hands to the main thread can
        // proceed; the round limit stops a hang.
        for (int i = 0; i < 2000 && !delay.IsCompleted; i++) { Thread.Sleep(2); f.Engine.Frames(1); }

        Assert.True(delay.IsCompletedSuccessfully);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), $"start-up took {watch.Elapsed}");
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - allocated < 512L << 20, "no image of the declared size was allocated");
        // The unreadable and oversized images leave empty records in their places.
        var lib = MainGui.Instance!.alphaimagesAdditional;
        Assert.Equal(["good", "good2"], lib.Where(i => i.texture != null).Select(i => i.texture!.Name).Order());
        // Two good images and three bad ones make five; following the links would have added
        // repeats.
        Assert.Equal(5, lib.Count);
        Assert.All(lib.Where(i => i.texture == null), i => Assert.Null(i.path));
    }
}

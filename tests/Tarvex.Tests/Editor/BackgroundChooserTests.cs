/*
 * Exercises the editor's background chooser: stepping through skies, tinting them, storing the
 * choice, and adding custom pictures by side-load, download, import or file browser. Most tests
 * build the whole editor scene through OpenEditor and then act on the current HorizontalWindows
 * instance, checking its lists, the render settings, the camera and the stored preferences
 * together. The selected index, the picked colour and the remote flag are static, and preferences
 * outlive a scene, so tests set or clear them before each check. Picture loading is asynchronous
 * and moves on as engine frames are stepped, which Pump does. The scaling and rotation tests call
 * static helpers and need only a headless engine.
 */
using Tarvex.Engine;
using Tarvex.Tests.Shell;
using Tarvex.Tests.Tolvan;

namespace Tarvex.Tests.Editor;

/// <summary>The background chooser in the editor: stepping, tints, stored entry and colour, custom pictures.</summary>
[Collection("Statics")]
public class BackgroundChooserTests
{
    /// <summary>
    /// Preference key holding the selected entry's index as an int. It must equal the key the
    /// chooser itself reads and writes, because tests both seed it before the scene exists and read
    /// it back after a step.
    /// </summary>
    const string EntryKey = "17Hor";

    /// <summary>
    /// The callback runs once the fixture exists but before the scene is built, so preferences
    /// written there are already in place when the chooser starts. The caller owns the returned
    /// fixture and must dispose it.
    /// </summary>
    static ShellFixture OpenEditor(Action<ShellFixture>? beforeBuild = null)
    {
        var f = new ShellFixture();
        beforeBuild?.Invoke(f);
        EditorScene.Build();
        f.Seconds(0.5f);
        return f;
    }

    /// <summary>
    /// Looked up on each use, so after a scene reload it gives the new chooser, while a local taken
    /// earlier still points at the old one.
    /// </summary>
    static HorizontalWindows Chooser => HorizontalWindows.Instance!;
    static Color CameraColour => Camera.Main!.BackgroundColor;
    static string Toast() => AppMessages.staticmyToast?.Text ?? "";

    static Texture2D Solid(string name, int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false) { Name = name };
        var px = new Color32[w * h];
        Array.Fill(px, c);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Steps engine frames until the task ends, at most 600, so a stuck load fails the test instead
    /// of hanging it. A faulted task also counts as completed; GetResult then rethrows its
    /// exception, so a load error isn't swallowed.
    /// </summary>
    static void Pump(ShellFixture f, Task t)
    {
        for (int i = 0; i < 600 && !t.IsCompleted; i++) f.Engine.Frames(1);
        Assert.True(t.IsCompleted, "the operation did not finish");
        t.GetAwaiter().GetResult();
    }

    [Fact]
    public void Stepping_Table_EntrySwatchSkyPreviewAndStoredValues()
    {
        using var f = OpenEditor();
        var c = Chooser;
        // The built-in entries are 0 to 10, so the first custom picture lands at index 11. Later
        // checks depend on that number.
        Assert.Equal(11, c.skyBox.Count);
        Assert.Equal(0, HorizontalWindows.index);
        Assert.True(c.displaybg!.ActiveSelf);
        Assert.Same(c.skyBox[0], RenderSettings.Skybox);
        Assert.Equal(CameraClearFlags.Skybox, Camera.Main!.ClearFlags);

        // A twelfth entry makes the wrap visible at both ends: back from 0 must give 11, and
        // forward from 11 must give 0.
        Pump(f, c.SideLoadTexture(Solid("Mine", 8, 4, new Color32(10, 200, 10, 255))));   // entry 11
        Preferences.DeleteKey(EntryKey);
        Preferences.DeleteKey(HorizontalWindows.ColorKey);
        // (start, step, entry, swatch, stored entry, stored colour)
        var cases = new (int Start, bool Forward, int Entry, bool Swatch, int? Stored, bool ColourStored)[]
        {
            (0, true, 1, false, 1, true),
            (0, false, 11, false, null, false),
            (9, true, 10, false, 10, true),
            (10, true, 11, false, null, false),
            (11, true, 0, true, 0, true),
            (10, false, 9, false, 9, true),
        };
        foreach (var k in cases)
        {
            // Assigning the index only places the starting point; the step below does the
            // applying. Both keys are deleted first, so a key found afterwards was written by this
            // step.
            HorizontalWindows.index = k.Start;
            Preferences.DeleteKey(EntryKey);
            Preferences.DeleteKey(HorizontalWindows.ColorKey);
            if (k.Forward) c.forward(); else c.previous();
            string what = $"{k.Start} {(k.Forward ? "forward" : "previous")}";
            Assert.True(k.Entry == HorizontalWindows.index, what);
            Assert.True(k.Swatch == c.displaybg!.ActiveSelf, what);
            Assert.Same(c.skyBox[k.Entry], RenderSettings.Skybox);
            Assert.Same(c.guibackgrounddefault[k.Entry], c.source!.Texture);
            // A missing key reads as null here, which is what entry 11 expects: stepping onto a
            // custom picture stores neither index nor colour, while the built-in entries store
            // both.
            Assert.Equal(k.Stored, Preferences.HasKey(EntryKey) ? Preferences.GetInt(EntryKey) : null);
            Assert.True(k.ColourStored == Preferences.HasKey(HorizontalWindows.ColorKey), what);
            if (k.ColourStored)
            {
                // Entry 0 takes its stored colour from the camera. The others take it from their
                // own sky material, under a property name that depends on the entry.
                var expected = k.Entry == 0 ? CameraColour : c.skyBox[k.Entry].GetColor(HorizontalWindows.TintProperty(k.Entry));
                Assert.Equal("#" + HorizontalWindows.Hex(expected), Preferences.GetString(HorizontalWindows.ColorKey));
                // The stored form is a hash and six upper-case hex digits, without alpha.
                Assert.Matches("^#[0-9A-F]{6}$", Preferences.GetString(HorizontalWindows.ColorKey));
            }
        }

        // With saving off, stepping from 2 to 3 must write nothing, although 3 is a built-in entry
        // that would otherwise be stored.
        c.saveValue = false;
        Preferences.DeleteKey(EntryKey);
        Preferences.DeleteKey(HorizontalWindows.ColorKey);
        HorizontalWindows.index = 2;
        c.forward();
        Assert.False(Preferences.HasKey(EntryKey) || Preferences.HasKey(HorizontalWindows.ColorKey));
    }

    [Fact]
    public void ApplyColor_TintsEntry8UnderSkyTint_AndEntry9UnderTint_CameraAndSwatchFollow()
    {
        using var f = OpenEditor();
        var c = Chooser;
        var pick = new Color(0.2f, 0.6f, 0.4f, 1);
        // The two entries keep their tint under different shader properties, so one fixed property
        // name would leave one of the skies untinted. The index is set directly because ApplyColor
        // works on whichever entry is current.
        foreach (var (entry, prop) in new[] { (8, "_SkyTint"), (9, "_Tint") })
        {
            HorizontalWindows.index = entry;
            c.picker!.Result = pick;
            c.ApplyColor();
            Assert.Equal(pick, c.skyBox[entry].GetColor(prop));
            Assert.Equal(pick, CameraColour);
            Assert.Equal(pick, c.displaybg!.Color);
            Assert.Equal("#" + HorizontalWindows.Hex(pick), Preferences.GetString(HorizontalWindows.ColorKey));
        }
        // Catches a tint written to entry 8 under the other entry's property as well as its own.
        Assert.False(c.skyBox[8].HasColorValue("_Tint"));
    }

    /// <summary>
    /// The first three rows hold colours that must be refused: no leading hash, digits that aren't
    /// hex, and an empty string. The last three hold a readable colour with an index above the
    /// range, below it and inside it, so 57 and -3 become 0 while 4 is kept.
    /// </summary>
    [Theory]
    [InlineData("00FF00", 0, false)]
    [InlineData("#zzzzzz", 0, false)]
    [InlineData("", 0, false)]
    [InlineData("#3366CC", 57, true)]
    [InlineData("#3366CC", -3, true)]
    [InlineData("#3366CC", 4, true)]
    public void Start_ReadsTheStoredColourAndEntry_FallingBackToTheCameraColourAndEntry0(string colour, int entry, bool parsed)
    {
        using var f = OpenEditor(_ =>
        {
            Preferences.SetString(HorizontalWindows.ColorKey, colour);
            Preferences.SetInt(EntryKey, entry);
        });
        // Both sides are compared as bytes because a hex colour carries one byte per channel:
        // #3366CC is 51, 102, 204. The fallback literal has to match the editor camera's
        // background colour.
        var expected = parsed ? new Color32(0x33, 0x66, 0xCC, 255) : (Color32)new Color(0.16f, 0.17f, 0.19f, 1f);
        Assert.Equal(expected, (Color32)HorizontalWindows.colorpicker);
        Assert.Equal(entry is >= 0 and <= 10 ? entry : 0, HorizontalWindows.index);
        Assert.Same(Chooser.skyBox[HorizontalWindows.index], RenderSettings.Skybox);
    }

    [Fact]
    public void RemoteTrigger_AppliesAtTheNextFixedStep_KeepingPreviewAndSwatch()
    {
        using var f = OpenEditor();
        var c = Chooser;
        var preview = c.source!.Texture;
        // Index and colour are set before the flag, since the chooser reads them when it handles
        // the flag. Two frames are enough to include a fixed step, after which the flag has been
        // cleared.
        HorizontalWindows.index = 5;
        HorizontalWindows.colorpicker = new Color(1, 0, 0, 1);
        HorizontalWindows.RemoteTrigger = true;
        f.Engine.Frames(2);
        Assert.False(HorizontalWindows.RemoteTrigger);
        Assert.Same(c.skyBox[5], RenderSettings.Skybox);
        Assert.Equal(new Color(1, 0, 0, 1), c.skyBox[5].GetColor("_Tint"));
        Assert.Equal(new Color(1, 0, 0, 1), CameraColour);
        Assert.Equal("#FF0000", Preferences.GetString(HorizontalWindows.ColorKey));
        // Preview and swatch still show entry 0 although the sky is now entry 5. An ordinary step
        // would have changed both, so this path must not share that part.
        Assert.Same(preview, c.source.Texture);
        Assert.True(c.displaybg!.ActiveSelf);
    }

    [Fact]
    public void ChosenEntryAndColour_ComeBackInANewEditorScene_ACustomEntryDoesNot()
    {
        using var f = OpenEditor();
        var c = Chooser;
        // Two steps from entry 0 select and store entry 2, which the colour below then tints.
        c.forward(); c.forward();
        c.picker!.Result = new Color(0, 0, 1, 1);
        c.ApplyColor();
        SceneCatalog.Load("editor");
        f.Seconds(0.5f);
        Assert.NotSame(c, Chooser);
        Assert.Equal(2, HorizontalWindows.index);
        Assert.Equal(new Color(0, 0, 1, 1), HorizontalWindows.colorpicker);
        Assert.Equal(new Color(0, 0, 1, 1), Chooser.skyBox[2].GetColor("_Tint"));

        Pump(f, Chooser.SideLoadTexture(Solid("Mine", 8, 4, new Color32(10, 200, 10, 255))));
        Assert.Equal(11, HorizontalWindows.index);
        SceneCatalog.Load("editor");
        f.Seconds(0.5f);
        // Selecting entry 11 stored nothing, so the preference still held 2 and the new scene
        // returns to it.
        Assert.Equal(2, HorizontalWindows.index);
    }

    [Fact]
    public void CustomPictures_SideLoadDownloadAndImport()
    {
        using var f = OpenEditor();
        using var log = new LogLines();
        // The debug flag is static, so its old value is kept and put back in the finally block
        // even when an assertion fails.
        bool debug = Log.IsDebugBuild;
        Log.IsDebugBuild = true;
        string dir = Path.Combine(f.DataFolder, "pics");
        Directory.CreateDirectory(dir);
        try
        {
            var c = Chooser;
            Pump(f, c.SideLoadTexture(null));
            Assert.Equal("Couldn't load background texture ", Toast());
            Assert.Equal(11, c.skyBox.Count);

            string good = Path.Combine(dir, "Sunny.png"), bad = Path.Combine(dir, "notes.png");
            // Builds 8 by 4 RGBA pixels, 128 bytes: each fourth byte is alpha at 255 and the rest
            // are 200, giving an opaque light grey picture.
            File.WriteAllBytes(good, ImageCodec.EncodePng(new byte[8 * 4 * 4].Select((_, i) => (byte)(i % 4 == 3 ? 255 : 200)).ToArray(), 8, 4));
            File.WriteAllText(bad, "not a picture");
            var calls = new List<Texture2D?>();
            // Each path must call back exactly once, with null on failure, so a caller waiting for
            // the callback isn't left hanging. A null log line means that no particular message is
            // checked; the unreadable file is covered by the toast after the loop. The good file
            // comes last because it changes the selection.
            foreach (var (path, line, adds) in new[]
            {
                ("", "Parameter 'imagePath' is null or empty!", false),
                (Path.Combine(dir, "missing.png"), "File not found at " + Path.Combine(dir, "missing.png"), false),
                (bad, null, false),
                (good, null, true),
            })
            {
                int before = c.skyBox.Count;
                calls.Clear();
                Pump(f, c.DownloadTextureAsync(path, t => calls.Add(t)));
                Assert.Contains("Downloading " + path, log.Lines);
                if (line != null) Assert.Contains(line, log.Lines);
                Assert.Single(calls);
                Assert.Equal(adds, calls[0] != null);
                Assert.Equal(before + (adds ? 1 : 0), c.skyBox.Count);
                // The sky list and the preview list are indexed alike, so they have to grow
                // together.
                Assert.Equal(c.skyBox.Count, c.guibackgrounddefault.Count);
            }
            Assert.Equal("Couldn't load texture from " + bad, Toast());
            Assert.Equal(11, HorizontalWindows.index);
            Assert.Equal("Sunny", c.skyBox[11].Name);
            Assert.Same(c.guibackgrounddefault[11], c.skyBox[11].GetTexture("_MainTex"));
            Assert.Equal("Skybox/Panoramic", c.skyBox[11].Shader.Name);
            Assert.Same(c.skyBox[11], RenderSettings.Skybox);

            // Importing: cancelled, then three files in order.
            c.ImportTextures();
            f.Engine.Frames(2);
            Assert.Contains("Permission result: Granted", log.Lines);
            // Null stands for the user closing the picker. The frames before it let the permission
            // result arrive first.
            FilePicker.Complete(null);
            f.Engine.Frames(2);
            Assert.Contains("Operation cancelled", log.Lines);
            var three = new[] { "One", "Two", "Three" }.Select(n => Path.Combine(dir, n + ".png")).ToArray();
            foreach (var p in three) File.Copy(good, p);
            c.ImportTextures();
            f.Engine.Frames(2);
            FilePicker.Complete(three);
            f.Seconds(1);
            Assert.Equal(["Sunny", "One", "Two", "Three"], c.skyBox.Skip(11).Select(m => m.Name));
            // Sunny sits at 11, so the three imports fill 12 to 14 and the last one loaded stays
            // selected.
            Assert.Equal(14, HorizontalWindows.index);
            foreach (var p in three) Assert.Contains("Picked file: " + p, log.Lines);

            // The browser: nothing, a folder, a picture to the sky list, a picture to the paint library.
            c.BrowserClosed("");
            Assert.Contains("No file selected.", log.Lines);
            int skies = c.skyBox.Count, walls = MainGui.Instance!.texturewallimages.Count;
            c.BrowserClosed(dir);
            f.Seconds(0.5f);
            Assert.Equal(skies, c.skyBox.Count);
            Assert.Contains("You selected:\n" + dir, log.Lines);
            // This flag decides where a browsed picture goes: true adds it to the skies, false to
            // the paint library. Each half checks that the other list keeps its count.
            MainGui.togglebackground = true;
            c.BrowserClosed(good);
            f.Seconds(0.5f);
            Assert.Equal(skies + 1, c.skyBox.Count);
            Assert.Equal(walls, MainGui.Instance.texturewallimages.Count);
            MainGui.togglebackground = false;
            c.BrowserClosed(good);
            f.Seconds(0.5f);
            Assert.Equal(skies + 1, c.skyBox.Count);
            Assert.Equal(walls + 1, MainGui.Instance.texturewallimages.Count);

            // Load appends a preview with its sky and selects nothing.
            int entry = HorizontalWindows.index;
            // The coroutine is advanced by hand, one engine frame per yield, until MoveNext
            // returns false. Its sky comes on top of the browser's, hence two more than the count
            // taken earlier.
            var routine = c.Load(good);
            while (routine.MoveNext()) f.Engine.Frames(1);
            Assert.Equal(skies + 2, c.skyBox.Count);
            Assert.Equal(c.skyBox.Count, c.guibackgrounddefault.Count);
            Assert.Equal(entry, HorizontalWindows.index);
            c.imageLoaded(good);
        }
        finally { Log.IsDebugBuild = debug; }
    }

    /// <summary>
    /// The scale is 512 divided by the longer side, applied to both sides: 1024 by 768 halves to
    /// 512 by 384. For 16000 by 100 the short side comes to 3.2 and becomes 3. A picture already
    /// within 512 keeps its size.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 512, 384)]
    [InlineData(1024, 256, 512, 128)]
    [InlineData(400, 300, 400, 300)]
    [InlineData(16000, 100, 512, 3)]
    [InlineData(256, 1024, 128, 512)]
    public void ScaleImage_BringsTheLongerSideTo512_NeverEnlarging(int w, int h, int ew, int eh)
    {
        using var e = new HeadlessEngine();
        var t = HorizontalWindows.ScaleImage(new Texture2D(w, h, TextureFormat.RGBA32, false));
        Assert.Equal((ew, eh), (t.Width, t.Height));
    }

    [Fact]
    public void RotateTexture_TurnsAQuarter_CornersWhereTheyBelong_FourTurnsGiveThePicture()
    {
        using var e = new HeadlessEngine();
        var t = new Texture2D(4, 2, TextureFormat.RGBA32, false);
        var px = new Color32[8];
        // Red is ten times the pixel's index, so a value found after a turn names the pixel it
        // came from. Pixels are stored row by row, so old (3,1) is index 7 with red 70.
        for (int i = 0; i < 8; i++) px[i] = new Color32((byte)(i * 10), 0, 0, 255);
        t.SetPixels32(px);
        t.Apply();
        var cw = HorizontalWindows.rotateTexture(t, true);
        Assert.Equal((2, 4), (cw.Width, cw.Height));
        var p = cw.GetPixels32();
        // new (x', y') = old (W-1-y', x') clockwise
        Assert.Equal(px[0 * 4 + 3].R, p[0].R);              // (0,0) <- old (3,0)
        Assert.Equal(px[1 * 4 + 3].R, p[1].R);              // (1,0) <- old (3,1)
        Assert.Equal(px[0 * 4 + 0].R, p[3 * 2 + 0].R);      // (0,3) <- old (0,0)
        Assert.Equal(px[1 * 4 + 0].R, p[3 * 2 + 1].R);      // (1,3) <- old (0,1)
        // The opposite turn follows new (x', y') = old (y', H-1-x'). With a height of 2, (0,0)
        // takes old (0,1) and (1,3) takes old (3,0).
        var ccw = HorizontalWindows.rotateTexture(t, false).GetPixels32();
        Assert.Equal(px[1 * 4 + 0].R, ccw[0].R);            // (0,0) <- old (0,1)
        Assert.Equal(px[0 * 4 + 3].R, ccw[3 * 2 + 1].R);    // (1,3) <- old (3,0)

        var r = t;
        // The size alternates between 4 by 2 and 2 by 4, so a mix-up of width and height would
        // scramble the pixels by the fourth turn.
        for (int i = 0; i < 4; i++) r = HorizontalWindows.rotateTexture(r, true);
        Assert.Equal(px, r.GetPixels32());
        Assert.Equal(px, HorizontalWindows.rotateTexture(HorizontalWindows.rotateTexture(t, true), false).GetPixels32());
    }

    [Fact]
    public void RotateTexturenow_TurnsACustomPicture_ElsewhereOnlyLogs()
    {
        using var f = OpenEditor();
        var c = Chooser;
        HorizontalWindows.index = 3;
        c.RotateTexturenow(true);
        // Entry 3 is a built-in sky without a main texture, and the call must not give it one.
        Assert.Null(c.skyBox[3].GetTexture("_MainTex"));
        Pump(f, c.SideLoadTexture(Solid("Wide", 8, 4, new Color32(1, 2, 3, 255))));
        c.RotateTexturenow(true);
        var turned = (Texture2D)c.skyBox[11].GetTexture("_MainTex")!;
        Assert.Equal((4, 8), (turned.Width, turned.Height));
        // Material, preview and background image must share the one turned texture; a view left on
        // the old picture would show it unturned.
        Assert.Same(turned, c.source!.Texture);
        Assert.Same(turned, c.guibackground!.Texture);
    }
}

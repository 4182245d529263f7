/*
 * Checks the option windows of MainGui: primitive tiles, mesh and detail options, paint and vertex
 * prompts, UV tools, the object finder and the settings. Each window test creates a WindowHost,
 * sets the static flags it needs, presses places given as screen fractions and compares the flags,
 * mesh data or toast afterwards. Tests that change a mesh get one from WindowHost.Model, which can
 * also leave the model inactive, and UnitUvs gives it known coordinates. Text and number pad input
 * takes effect when the window is next drawn, so those tests call Show before they assert.
 */
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.WindowKit;

namespace Tarvex.Tests.ControllerWindows;

[Collection("Statics")]
public class OptionWindowTests
{
    static Rect Tile(int i) => Place(0.07f * i, 0, 0.07f, 0.18f);

    [Theory]
    [InlineData(new[] { 0 }, false)]     // first tile: only editing clears
    [InlineData(new[] { 2 }, true)]      // another tile: remesh off, level 0, weight 1, intro done
    [InlineData(new[] { 1, 2 }, true)]   // a later press of such a tile changes only editing
    public void PrimitiveTiles(int[] presses, bool introDone)
    {
        using var host = new WindowHost();
        var mg = host.Main;
        mg.newprimobjects = [new SceneObject("a"), new SceneObject("b"), new SceneObject("c")];
        MainGui.autoremesh = true; MainGui.retopocount = 1; statusholder.retopoWeight = 0.4f;
        foreach (var i in presses)
        {
            // Restores the non-default remesh state before the last press, to show whether that
            // press resets it. For tiles 1 then 2, the first press resets the values, this line
            // sets them back to on, 1 and 0.4, and the second press must leave them so.
            if (i == presses[^1] && presses.Length > 1) { MainGui.autoremesh = true; MainGui.retopocount = 1; statusholder.retopoWeight = 0.4f; }
            PaintVerts.editing = true;
            host.Press(mg.DoWindowBaseObj, Tile(i));
            Assert.False(PaintVerts.editing);
        }
        // A reset is expected when the one press was on a tile other than the first; after two
        // presses the intro is done but the restored values remain.
        bool reset = introDone && presses.Length == 1;
        Assert.Equal(introDone, mg.intromodedone);
        Assert.Equal(!reset, MainGui.autoremesh);
        Assert.Equal(reset ? 0 : 1, MainGui.retopocount);
        Assert.Equal(reset ? 1f : 0.4f, statusholder.retopoWeight);
    }

    [Fact]
    public void DrawingTile_TurnsEditingOn_AndOpensTheDrawingPanel()
    {
        using var host = new WindowHost(1920, 1080);
        var mg = host.Main;
        mg.newprimobjects = [new SceneObject("a")];
        mg.QuickDraw = new SceneObject("QuickDraw");
        mg.QuickDraw.SetActive(false);
        // The drawing tile follows the last primitive, so with one primitive it is tile 1. Its
        // index moves with the length of newprimobjects.
        host.Press(mg.DoWindowBaseObj, Tile(1));
        Assert.True(PaintVerts.editing);
        Assert.True(mg.QuickDraw.ActiveSelf);
    }

    [Theory]
    [InlineData("XY", false, true, false)]
    [InlineData("YY", false, false, false)]
    [InlineData("ZX", true, false, false)]
    public void AxisCheckboxesAreExclusive(string presses, bool x, bool y, bool z)
    {
        using var host = new WindowHost();
        // The flags are static, so they start from a known state. For "XY" the second press sets Y
        // and clears X; for "YY" the second press clears Y again, leaving no axis set.
        PaintVerts.toggleUX = PaintVerts.toggleUY = PaintVerts.toggleUZ = false;
        foreach (var c in presses)
            host.Press(host.Main.DoWindowObjectOptions, Place(c == 'X' ? 0.03f : c == 'Y' ? 0.21f : 0.39f, 0.1f, 0.06f, 0.1f));
        Assert.Equal((x, y, z), (PaintVerts.toggleUX, PaintVerts.toggleUY, PaintVerts.toggleUZ));
    }

    /// <summary>
    /// A whole number is clamped to the range and empty text gives the lower end, 1000. Text that
    /// cannot be read restores the last valid cap, which is 25000 on a new host.
    /// </summary>
    [Theory]
    [InlineData("50000", "30000", 30000)]
    [InlineData("5", "1000", 1000)]
    [InlineData("", "1000", 1000)]
    [InlineData("12a", "25000", 25000)]      // not a whole number: the last valid cap stays
    [InlineData("1,000", "25000", 25000)]
    [InlineData("1.000", "25000", 25000)]
    [InlineData("20000", "20000", 20000)]
    public void VertexCap_EndsBetween1000And30000_AtTheNextDraw(string text, string shown, int cap)
    {
        // InvariantCulture is read-only, so a clone is changed. With the separators swapped,
        // "1,000" and "1.000" must both still be refused, which shows that reading the cap does
        // not follow the user's culture.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        foreach (var culture in new[] { CultureInfo.InvariantCulture, comma })
        {
            using var host = new WindowHost();
            var saved = CultureInfo.CurrentCulture;
            CultureInfo.CurrentCulture = culture;
            try
            {
                MainGui.MaxVertsString = text;
                host.Show(host.Main.DoWindowDetailsOptions);
                Assert.Equal(shown, MainGui.MaxVertsString);
                Assert.Equal(cap, MainGui.MaxVerts);
            }
            finally { CultureInfo.CurrentCulture = saved; }
        }
    }

    [Theory]
    [InlineData("50000", true, "30000")]
    [InlineData("", true, "1000")]
    [InlineData("8000", false, "25000")]     // closed without accepting: the text stays
    public void VertexCapButton_OpensTheNumberPad_AndTakesItsTextWhenDone(string typed, bool accept, string shown)
    {
        using var host = new WindowHost(1920, 1080);
        MainGui.autoreducemesh = true;
        host.Press(host.Main.DoWindowDetailsOptions, Place(0.33f, 0.35f, 0.18f, 0.1f));
        var pad = Assert.IsType<NumberPad>(host.Main.keyboard);
        Assert.Equal("25000", pad.Text);
        pad.Text = typed;
        host.Show(host.Main.DoWindowDetailsOptions);
        // Typing into the pad changes nothing until it is closed. The next draw then takes the
        // text if it was accepted, clamps it as usual ("50000" becomes 30000), and drops the pad
        // in either case.
        Assert.Equal("25000", MainGui.MaxVertsString);   // still open
        pad.Close(accept);
        host.Show(host.Main.DoWindowDetailsOptions);
        Assert.Equal(shown, MainGui.MaxVertsString);
        Assert.Null(host.Main.keyboard);
    }

    [Fact]
    public void AutoRemeshCheckbox_OnSetsMedLevel_AndLevelButtonCycles()
    {
        using var host = new WindowHost();
        var mg = host.Main;
        host.Press(mg.DoWindowDetailsOptions, Place(0.03f, 0.07f, 0.06f, 0.1f));
        Assert.True(MainGui.autoremesh);
        Assert.Equal(1, MainGui.retopocount);
        Assert.Equal(0.4f, statusholder.retopoWeight);
        MainGui.dynamesh = true;
        var level = Place(0.09f, 0.15f, 0.18f, 0.1f);
        var seen = new List<(int, float)>();
        // The checkbox left the level at 1, so three presses go 2, 0 and back to 1. Each level
        // carries its own weight, and both must change together.
        for (int i = 0; i < 3; i++) { host.Press(mg.DoWindowDetailsOptions, level); seen.Add((MainGui.retopocount, statusholder.retopoWeight)); }
        Assert.Equal([(2, 0.2f), (0, 1f), (1, 0.4f)], seen);
        host.Press(mg.DoWindowDetailsOptions, Place(0.03f, 0.07f, 0.06f, 0.1f));
        Assert.False(MainGui.autoremesh);
    }

    [Fact]
    public void UpcloseCheckbox_SetsTheRemeshScale()
    {
        using var host = new WindowHost();
        var box = Place(0.27f, 0.07f, 0.06f, 0.1f);
        host.Press(host.Main.DoWindowDetailsOptions, box);
        Assert.True(MainGui.microsculpt);
        Assert.Equal(2f, ZuzuvaVozivu.retopoScale);
        host.Press(host.Main.DoWindowDetailsOptions, box);
        Assert.False(MainGui.microsculpt);
        // The scale is static, so switching off has to write 1 back; otherwise later remeshing
        // would keep the doubled value.
        Assert.Equal(1f, ZuzuvaVozivu.retopoScale);
    }

    /// <summary>
    /// The result is the largest power of two that does not exceed the slider: 1000 gives 512, and
    /// 1048 gives 1024. Zero has no such power and stays 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(256f, 256)]
    [InlineData(1000f, 512)]
    [InlineData(1024f, 1024)]
    [InlineData(1048f, 1024)]
    [InlineData(2048f, 2048)]
    public void PaintResolution_StepsDownToAPowerOfTwo(float slider, int q) => Assert.Equal(q, MainGui.PaintResolution(slider));

    [Theory]
    [InlineData(1000f, 512)]
    [InlineData(1040f, 1024)]
    public void PaintPromptOk_LeavesAdvancedAndPreparesPaintAtTheShownResolution(float slider, int q)
    {
        using var host = new WindowHost();
        var mg = host.Main;
        mg.hsliderquality = slider;
        // A width of 8 matches neither expected result, so the final check shows that the texture
        // was remade at the stepped-down size.
        MainGui.checkuvbackup = new Texture2D(8, 8);
        MainGui.bumpMapMaterialHolder = new Material(Shader.Find("Tarvex/Lit")!, "Bump");
        MainGui.advanced = MainGui.paintprompt = true;
        host.Press(mg.DoWindowPaintPrompt, Place(0.06f, 0.4f, 0.3f, 0.1f));
        Assert.False(MainGui.advanced);
        Assert.False(MainGui.paintprompt);
        Assert.True(MainGui.paintmode);
        Assert.Equal(q, MainGui.checkuvbackup.Width);
    }

    [Theory]
    [InlineData("paint-cancel")]
    [InlineData("vert-continue")]
    [InlineData("vert-cancel")]
    public void PromptButtons_ClearTheirFlagGroups(string button)
    {
        using var host = new WindowHost(1920, 1080);
        var mg = host.Main;
        // Everything starts on, so a flag that is off afterwards was cleared by the press.
        // Cancelling the paint prompt closes that prompt alone. Both vertex buttons close both
        // prompts, but Continue also clears the paint tools and paint mode, while Cancel leaves
        // them.
        MainGui.paintprompt = MainGui.vertprompt = MainGui.textureobject = MainGui.colorobject = true;
        MainGui.fillobject = MainGui.eraseobject = MainGui.colorsrc = MainGui.texturesrc = MainGui.paintmode = true;
        Rect cont = Place(0.06f, 0.4f, 0.3f, 0.1f), cancel = Place(0.24f, 0.4f, 0.3f, 0.1f);
        switch (button)
        {
            case "paint-cancel": host.Press(mg.DoWindowPaintPrompt, cancel); break;
            case "vert-continue": host.Press(mg.DoWindowVerticesPrompt, cont); break;
            default: host.Press(mg.DoWindowVerticesPrompt, cancel); break;
        }
        // Joined with "or", so an expected false requires all six tools to be off.
        bool paintTools = MainGui.textureobject || MainGui.colorobject || MainGui.fillobject || MainGui.eraseobject || MainGui.colorsrc || MainGui.texturesrc;
        Assert.False(MainGui.paintprompt);
        Assert.Equal(button == "paint-cancel", MainGui.vertprompt);
        Assert.Equal(button != "vert-continue", paintTools);
        Assert.Equal(button != "vert-continue", MainGui.paintmode);
    }

    // Places follow the screen size, so they are read at each use.
    static Rect UPlus => Place(0.035f, 0.3f, 0.056f, 0.05f);
    static Rect ZPlus => Place(0.147f, 0.3f, 0.056f, 0.05f);
    static Rect Tiling => Place(0.315f, 0.3f, 0.07f, 0.1f);

    /// <summary>
    /// Gives each vertex the same (1, 0.5). U and V differ, so a change along one axis cannot pass
    /// for the other, and the returned array serves as the expected value for an unchanged mesh.
    /// </summary>
    static Vector2[] UnitUvs(Mesh m)
    {
        var uv = new Vector2[m.VertexCount];
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(1, 0.5f);
        m.Uv = uv;
        return uv;
    }

    [Fact]
    public void TilingAfterRotate_TurnsRotateOff_AndHidesTheZSteps()
    {
        using var host = new WindowHost();
        var (_, _, mesh) = WindowHost.Model("m");
        var uv = UnitUvs(mesh);
        MainGui.UVrotate = true;
        host.Press(host.Main.DoWindowUVOptions, Tiling);
        Assert.True(MainGui.UVtiling);
        Assert.False(MainGui.UVrotate);
        // The Z button is gone once tiling is on, so a press where it used to be must move neither
        // the coordinates nor the angle.
        host.Press(host.Main.DoWindowUVOptions, ZPlus);
        Assert.Equal(uv, mesh.Uv);
        Assert.Equal(0f, host.Main.rotate_z);
    }

    [Fact]
    public void TwoUPlusWithTiling_ScaleUBy1Point44()
    {
        using var host = new WindowHost(1920, 1080);
        var (_, _, mesh) = WindowHost.Model("m");
        UnitUvs(mesh);
        MainGui.UVtiling = true;
        host.Press(host.Main.DoWindowUVOptions, UPlus);
        // Each step multiplies the current U by 1.2, so the second gives 1.2 * 1.2 = 1.44 while V
        // keeps 0.5.
        Assert.Equal(1.2f, mesh.Uv[0].X, 4);
        host.Press(host.Main.DoWindowUVOptions, UPlus);
        Assert.All(mesh.Uv, u => { Assert.Equal(1.44f, u.X, 4); Assert.Equal(0.5f, u.Y, 5); });
    }

    [Fact]
    public void RotateSteps_EachTurnByItsOwnFiveDegrees_WhileTheRunningAnglesAdd()
    {
        using var host = new WindowHost();
        var (_, _, mesh) = WindowHost.Model("m");
        UnitUvs(mesh);
        MainGui.UVrotate = true;
        host.Press(host.Main.DoWindowUVOptions, ZPlus);
        host.Press(host.Main.DoWindowUVOptions, ZPlus);
        // The running angle reads 10 after two steps, yet each step turns the coordinates by 5.
        // Applying the running angle instead would turn them by 5 + 10 = 15 degrees.
        Assert.Equal(10f, host.Main.rotate_z);
        float start = MathF.Atan2(0.5f, 1f), turned = MathF.Atan2(mesh.Uv[0].Y, mesh.Uv[0].X);
        Assert.Equal(10f, (turned - start) * 180f / MathF.PI, 2);
        host.Press(host.Main.DoWindowUVOptions, UPlus);
        host.Press(host.Main.DoWindowUVOptions, UPlus);
        Assert.Equal(10f, host.Main.rotate_x);
        // A turn about X scales V by the cosine, since a UV has no depth to carry over. Two
        // separate steps therefore give cos 5 squared, about 0.9924, and not cos 10, about 0.9848.
        // V goes from about 0.6661 to 0.6610.
        float cos5 = MathF.Cos(5f * MathF.PI / 180f);
        var r10 = new Vector2(MathF.Cos(start + 10f * MathF.PI / 180f), MathF.Sin(start + 10f * MathF.PI / 180f)) * new Vector2(1, 0.5f).Length();
        Assert.Equal(r10.Y * cos5 * cos5, mesh.Uv[0].Y, 4);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("mismatch")]
    [InlineData("match")]
    public void Restore_UsesOnlyABackupWithOneEntryPerVertex(string backup)
    {
        using var host = new WindowHost();
        var (_, child, mesh) = WindowHost.Model("m", active: backup != "none");
        var current = UnitUvs(mesh);
        var st = child.GetComponent<statusholder>()!;
        // In the "none" case the backup has the right length but the model is inactive, so the
        // refusal comes from the missing active object. The matching backup holds zeros, which
        // differ from the current (1, 0.5) and make a restore visible.
        st.origUV = backup == "mismatch" ? new Vector2[3] : new Vector2[mesh.VertexCount];
        host.Toast.Text = "";
        host.Press(host.Main.DoWindowUVOptions, Place(0.35f, 0.2f, 0.07f, 0.1f));
        Assert.Equal(backup == "match", host.Toast.Text == "Restored original UV");
        Assert.Equal(backup == "match" ? new Vector2[mesh.VertexCount] : current, mesh.Uv);
    }

    [Theory]
    [InlineData("uv-step")]
    [InlineData("flip")]
    [InlineData("flip-clone")]
    [InlineData("planar")]
    public void WithoutAnActiveObject_TheMeshButtonsChangeNothing(string button)
    {
        using var host = new WindowHost(1920, 1080);
        var (root, _, mesh) = WindowHost.Model("m", active: false);
        var uv = UnitUvs(mesh);
        var verts = mesh.Vertices;
        // Tiling is on so that the U step would scale the mesh if an object were active. The open
        // options panel has to stay open too, whereas a successful flip closes it.
        MainGui.UVtiling = true;
        MainGui.Meshoptions = true;
        host.Toast.Text = "";
        switch (button)
        {
            case "uv-step": host.Press(host.Main.DoWindowUVOptions, UPlus); break;
            case "planar": host.Press(host.Main.DoWindowUVOptions, Place(0.14f, 0.2f, 0.07f, 0.1f)); break;
            case "flip": host.Press(host.Main.DoWindowObjectOptions, Place(0.14f, 0.2f, 0.07f, 0.1f)); break;
            default: host.Press(host.Main.DoWindowObjectOptions, Place(0.28f, 0.2f, 0.14f, 0.1f)); break;
        }
        Assert.Equal(uv, mesh.Uv);
        Assert.Equal(verts, mesh.Vertices);
        Assert.True(MainGui.Meshoptions);
        Assert.Equal("", host.Toast.Text);
        // One tagged root means that the clone button added no copy, and the next check shows that
        // the root was not replaced.
        Assert.Single(SceneObject.FindAllWithTag("Parent"));
        Assert.True(SceneObject.Exists(root));
    }

    [Fact]
    public void Flip_MirrorsTheActiveModel_AndClosesTheOptions()
    {
        using var host = new WindowHost();
        var (_, child, mesh) = WindowHost.Model("m");
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        // Mirroring along X also negates the child's offset, so 2 becomes -2.
        PaintVerts.toggleUX = true; PaintVerts.toggleUY = PaintVerts.toggleUZ = false;
        MainGui.Meshoptions = true;
        host.Press(host.Main.DoWindowObjectOptions, Place(0.14f, 0.2f, 0.07f, 0.1f));
        Assert.Equal("Flip Mesh", host.Toast.Text);
        Assert.False(MainGui.Meshoptions);
        Assert.Equal(-2f, child.Transform.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void Finder_ListsRootsWithChildren_DestroysNothing_AndActivatesTheMeshChild(int w, int h)
    {
        using var host = new WindowHost(w, h);
        // A root without children must stay out of the list but must not be deleted while the
        // finder builds it.
        var empty = new SceneObject("Empty") { Tag = "Parent" };
        var (a, _, _) = WindowHost.Model("A", active: false);
        var (b, bChild, _) = WindowHost.Model("B", active: false);
        MainGui.viewwireframe = true;
        host.Show(host.Main.DoWindowFindObj);
        Assert.True(SceneObject.Exists(empty));
        Assert.Equal(new[] { "A", "B" }, host.Main.foundobjects.Select(o => o.Name).Order());
        // The list order is not fixed by this test, so the row of B is looked up. At index 1 it
        // starts at 0.05 + 0.1 = 0.15.
        int index = Array.IndexOf(host.Main.foundobjects, b);
        host.Press(host.Main.DoWindowFindObj, Place(0, 0.05f + 0.1f * index, 0.55f, 0.1f), repaint: false);
        Assert.Same(bChild, PaintVerts.plane);
        Assert.False(MainGui.viewwireframe);
        Assert.False(PaintVerts.editing);
        Assert.True(SceneObject.Exists(empty) && SceneObject.Exists(a));
        // Two rows end at 0.25, so this press lands below the list.
        host.Press(host.Main.DoWindowFindObj, Place(0.15f, 0.4f, 0.3f, 0.1f));
        Assert.True(MainGui.findobjects);
    }

    [Fact]
    public void SettingWindow_BackgroundTilesChangeTheBackground_AndCloseReleasesThePointer()
    {
        using var host = new WindowHost();
        var mg = host.Main;
        mg.guibackgrounddefault = Enumerable.Range(0, 6).Select(_ => new Texture2D(2, 2)).ToArray();
        host.Show(mg.DoWindowSetting);
        // Tiles start one column in: tile 0 is at 0.07 and tile 5 at 0.42.
        for (int i = 0; i < 6; i++) Assert.True(host.DrewTexture(mg.guibackgrounddefault[i], Place(0.07f * (i + 1), 0.2f, 0.07f, 0.1f)));
        host.Press(mg.DoWindowSetting, Place(0.15f, 0.4f, 0.3f, 0.1f), repaint: false);
        Assert.True(MainGui.togglebackground);
        Assert.False(PaintVerts.ignoringRaycast);
        Assert.False(PaintVerts.editing);
    }
}

/*
 * Drives a hand-built Generator against a fresh MainGui, which holds the picture lists, and a
 * PaintVerts, which receives the chosen picture, then checks tiles, lists, files and log lines. A
 * typical test fills the lists, calls a Refresh method, presses a tile by index and reads what
 * changed. Imports and downloads finish over several engine frames, so Pump runs frames until a
 * condition holds. The brush name, file picker, toast label and log are static state, which is why
 * the class sits in the "Statics" collection: xUnit runs the tests of one collection one after
 * another.
 */
using Tarvex.Engine;
using Tarvex.Tests.Import;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.FileDialogs;

/// <summary>The picture libraries: scaling and greyscale, tiles per list, imports into the library folders, delete mode,
/// matcap clicks, the texture download and the unreached loads.</summary>
[Collection("Statics")]
public class LibraryTests
{
    /// <summary>
    /// The tile template carries a Button because Click looks one up in the tile it is given. The
    /// delete prompt stays unset here, so a test of delete mode has to assign it before pressing a
    /// tile.
    /// </summary>
    static Generator Library(MainGui mg, PaintVerts pv)
    {
        var g = new SceneObject("Library").AddComponent<Generator>();
        g.mg = mg;
        g.pv = pv;
        g.scrollContent = new UIElement("Tiles");
        var tile = new Button("Tile");
        tile.Add(new RawImage("TileImage"));
        g.Itemtemplate = tile;
        g.preview = new RawImage("Preview");
        return g;
    }

    /// <summary>
    /// The colour fills the whole picture, so a test can judge a conversion by reading pixel 0
    /// alone.
    /// </summary>
    static Texture2D Solid(string name, int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false) { Name = name };
        var px = new Color32[w * h];
        Array.Fill(px, c);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    static string Png(string dir, string name, int w, int h, Color32 c)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, Solid(name, w, h, c).EncodeToPNG());
        return path;
    }

    /// <summary>
    /// Runs one engine frame at a time because coroutines and callbacks advance only with frames,
    /// and sleeps a millisecond between them to leave background work some time. After 20 seconds
    /// it gives up; the condition is then evaluated once more, so a hang ends as a failed assertion
    /// and not as an endless loop.
    /// </summary>
    static void Pump(ShellFixture f, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < until) { f.Engine.Frames(1); Thread.Sleep(1); }
        Assert.True(done(), "did not finish in time");
    }

    static void Click(UIElement tile) => tile.GetElement<Button>()!.Press();

    static IEnumerable<string> Logs() => Log.Recent().Select(e => e.Message);

    /// <summary>
    /// The shorter side is scaled by limit / longer side and cut down, not rounded: 1000 × 4096 /
    /// 6000 = 682.67 gives 682. It never drops below 1: 2 × 1024 / 100000 = 0.02 still gives 1. A
    /// picture already inside the limit, such as 500 × 300, keeps its size.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, 1024, 1024, 768)]
    [InlineData(2000, 600, 1024, 1024, 307)]
    [InlineData(6000, 1000, 4096, 4096, 682)]
    [InlineData(500, 300, 1024, 500, 300)]
    [InlineData(600, 2000, 1024, 307, 1024)]
    [InlineData(2048, 2048, 1024, 1024, 1024)]
    [InlineData(100000, 2, 1024, 1024, 1)]
    public void ScaleImage_LongerSideToTheLimit_NeverEnlarging(int w, int h, int max, int ew, int eh) =>
        Assert.Equal((ew, eh), Generator.ScaledSize(w, h, max));

    [Fact]
    public void ScaleImageAndGrayscale_WorkOnTheSameTexture()
    {
        using var f = new ShellFixture();
        var t = Solid("t", 2000, 600, new Color32(200, 100, 50, 77));
        Assert.Same(t, Generator.ScaleImage(t, 1024));
        Assert.Equal((1024, 307), (t.Width, t.Height));
        // The log line carries the size from before the scaling, although the texture itself is
        // 1024 × 307 by now.
        Assert.Contains("onlinetex.width-2000 onlinetex.height-600", Logs());
        Assert.Same(t, Generator.MakeGrayscale(t));
        var p = t.GetPixels32()[0];
        // 59.8 + 58.7 + 5.7 = 124.2, so about 124 is expected. The range of one step either way
        // allows for rounding in the scaling and in the grey conversion.
        byte g = (byte)MathF.Round(0.299f * 200 + 0.587f * 100 + 0.114f * 50);
        Assert.InRange(p.R, g - 1, g + 1);
        // The three colour channels must be exactly equal, while the alpha of 77 passes through
        // both steps unchanged.
        Assert.Equal((p.R, p.R, 77), (p.G, p.B, (int)p.A));
    }

    [Fact]
    public void Tiles_PerList_WithNoneTileOnlyForDrawBrushes_AndTheirClicks()
    {
        using var f = new ShellFixture();
        var mg = new MainGui { none_null_texture = Solid("none", 2, 2, default), addnewtexture = Solid("add", 2, 2, default) };
        var pv = new PaintVerts();
        var a = Solid("a", 4, 4, new Color32(255, 0, 0, 255));
        var b = Solid("b", 4, 4, new Color32(0, 255, 0, 255));
        mg.alphaimages.Add(a);
        mg.alphaimagesAdditional.Add(new TextureDEZU { path = "/x/b.png", texture = b });
        mg.texturewallimages.Add(a);
        var g = Library(mg, pv);
        // Both Draw brushes show the none tile, a, b and the add tile, which makes 4. Move has no
        // none tile, which makes 3.
        foreach (var (brush, tiles) in new[] { ("Draw", 4), ("DrawBuild", 4), ("Move", 3) })
        {
            ZuzuvaVozivu.BrushString = brush;
            g.RefreshAlphaTextureList();
            Assert.Equal(tiles, g.Tiles.Count);
            // The add tile comes last for all three brushes, so other tests reach it with ^1
            // whatever the list holds.
            Assert.Same(mg.addnewtexture, g.Tiles[^1].GetComponent<UIReference>()!.texture_holder);
        }
        ZuzuvaVozivu.BrushString = "Draw";
        g.RefreshAlphaTextureList();
        Assert.Same(mg.none_null_texture, g.Tiles[0].GetComponent<UIReference>()!.texture_holder);
        // Index 2 is b: the none tile is 0, the built-in a is 1, and the additional pictures
        // follow the built-in ones.
        Click(g.Tiles[2]);
        Assert.Same(b, pv.alphaholder);
        Assert.Same(b, g.preview!.Texture);
        // The none tile clears the brush's alpha to null, yet the preview shows the none picture.
        // The two values differ on purpose in this one case.
        Click(g.Tiles[0]);
        Assert.Null(pv.alphaholder);
        Assert.Same(mg.none_null_texture, g.preview.Texture);

        // The sphere brush's list also gives the brush its picture.
        var sphere = new SceneObject("Sphere").AddComponent<TivPaintSphere>();
        // The first entry has no TivPaintSphere on it, so the click has to cope with extra objects
        // that lack one.
        g.ExtraObjects = [g.SceneObject, sphere.SceneObject];
        g.RefreshTextureSimpleList();
        Assert.Equal(2, g.Tiles.Count);
        Click(g.Tiles[0]);
        Assert.Same(a, pv.texturepaint);
        Assert.Same(a, sphere.tileTexture);
        // A refresh replaces the tiles of the one before. The stencil list is filled last and has
        // no pictures here, so only its add tile is left.
        g.RefreshTextureSimpleFillList();
        g.RefreshPaintAlphaStencilTextureList();
        Assert.Single(g.Tiles);
    }

    [Fact]
    public void AlphaImport_ThreePictures_ThreeGreyTilesAndPngs_NamesNeverShared()
    {
        using var f = new ShellFixture();
        var mg = new MainGui { addnewtexture = Solid("add", 2, 2, default) };
        var g = Library(mg, new PaintVerts());
        // With Move there is no none tile, so the final count is simply three pictures plus the
        // add tile.
        ZuzuvaVozivu.BrushString = "Move";
        // The sources lie beside the data folder, not in it, so the file counts below see only
        // what the import wrote.
        var src = Path.Combine(f.DataFolder, "..", Path.GetFileName(f.DataFolder) + "-pics");
        string big = Png(src, "big.png", 2048, 2048, new Color32(255, 0, 0, 255));
        string small = Png(src, "small.png", 8, 8, new Color32(0, 0, 255, 255));
        // A valid PNG without an extension: it must still import, and its copy must be saved as
        // README.png.
        string bare = Path.Combine(src, "README");
        File.Copy(small, bare);
        g.RefreshAlphaTextureList();
        Click(g.Tiles[^1]);
        Assert.True(FilePicker.IsPending);
        FilePicker.Complete([big, small, bare]);
        // The list entries and the PNG files are waited for separately, because an entry can
        // appear before its file has been written.
        Pump(f, () => mg.alphaimagesAdditional.Count == 3);
        f.Engine.Frames(10);
        var folder = Path.Combine(f.DataFolder, "Alphas");
        Pump(f, () => Directory.GetFiles(folder, "*.png").Length == 3);
        // Ordinal order puts capitals first, so README.png comes before big.png. It also makes the
        // result independent of the order in which the folder is listed.
        Assert.Equal(["README.png", "big.png", "small.png"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var bigEntry = mg.alphaimagesAdditional.Single(e => e.path!.EndsWith("big.png"));
        Assert.Equal((1024, 1024), (bigEntry.texture!.Width, bigEntry.texture.Height));
        var p = bigEntry.texture.GetPixels32()[0];
        Assert.True(p.R == p.G && p.G == p.B, "the alpha is not grey");
        Assert.Equal(4, g.Tiles.Count);
        Assert.Contains("Picked file: " + big, Logs());

        // The same name again, twice at once: each gets its own file.
        var other = Png(Path.Combine(src, "other"), "small.png", 4, 4, new Color32(9, 9, 9, 255));
        Click(g.Tiles[^1]);
        FilePicker.Complete([other, small]);
        Pump(f, () => mg.alphaimagesAdditional.Count == 5);
        Pump(f, () => Directory.GetFiles(folder, "*.png").Length == 5);
        Assert.Equal(5, mg.alphaimagesAdditional.Select(e => e.path).Distinct().Count());
        Assert.Contains(Path.Combine(folder, "small_1.png"), mg.alphaimagesAdditional.Select(e => e.path));
        Assert.Contains(Path.Combine(folder, "small_2.png"), mg.alphaimagesAdditional.Select(e => e.path));

        // Cancel and an unreadable file change nothing.
        Click(g.Tiles[^1]);
        // Null is how the picker reports a cancel.
        FilePicker.Complete(null);
        Assert.Contains("Operation cancelled", Logs());
        var junk = Path.Combine(src, "junk.png");
        File.WriteAllText(junk, "not a picture");
        Click(g.Tiles[^1]);
        FilePicker.Complete([junk, Path.Combine(src, "missing.png")]);
        // Only the missing file logs a line to wait for. The extra second then gives the junk file
        // time to be added by mistake before the count is checked.
        Pump(f, () => Logs().Any(l => l.StartsWith("3Unable to download at file://" + Path.Combine(src, "missing.png"), StringComparison.Ordinal)));
        f.Seconds(1f);
        Assert.Equal(5, mg.alphaimagesAdditional.Count);
    }

    [Fact]
    public void DeleteMode_AsksForAFolderTile_SelectsBuiltInAndVanishedOnes()
    {
        using var f = new ShellFixture();
        var mg = new MainGui { addnewtexture = Solid("add", 2, 2, default) };
        var pv = new PaintVerts();
        var g = Library(mg, pv);
        g.deletePrompt = new Panel("Ask");
        g.deletePromptLabel = new Label("AskText");
        var builtIn = Solid("builtin", 2, 2, default);
        mg.paintalphaimages.Add(builtIn);
        var dir = Path.Combine(f.DataFolder, "Decals");
        var keep = Png(dir, "keep.png", 2, 2, new Color32(1, 2, 3, 255));
        var tex = Solid("keep", 2, 2, default);
        var gone = Solid("gone", 2, 2, default);
        // This entry has a real file behind it, while the next one points to a path that was never
        // written. Together with the built-in picture, which has no path at all, they cover the
        // three cases of a click in delete mode.
        mg.paintalphaimagesAdditional.Add(new TextureDEZU { path = keep, texture = tex });
        mg.paintalphaimagesAdditional.Add(new TextureDEZU { path = Path.Combine(dir, "gone.png"), texture = gone });
        mg.deletetexPath = true;
        g.RefreshPaintAlphaStencilTextureList();
        // Tile order is built-in, keep, gone, add. The built-in picture has no file to delete, so
        // the click selects it as usual.
        Click(g.Tiles[0]);
        Assert.Same(builtIn, pv.alphaholder);
        // The file is missing, so the click logs the path and falls back to selecting the picture.
        Click(g.Tiles[2]);
        Assert.Same(gone, pv.alphaholder);
        Assert.Contains(" Path not found " + Path.Combine(dir, "gone.png"), Logs());
        // A click on an existing file only opens the question. The file survives until
        // ConfirmDelete, and CancelDelete leaves it in place so that the same tile can be asked
        // about again.
        Click(g.Tiles[1]);
        Assert.True(g.DeletePending);
        Assert.Equal("Delete keep.png?", g.deletePromptLabel.Text);
        g.CancelDelete();
        Assert.True(File.Exists(keep));
        Click(g.Tiles[1]);
        g.ConfirmDelete();
        Assert.False(File.Exists(keep));
        Assert.Single(mg.paintalphaimagesAdditional);
        Assert.Contains("Deleted " + keep, Logs());
        // Built-in, gone and add remain: the tiles are rebuilt after the deletion without a
        // further call from the test.
        Assert.Equal(3, g.Tiles.Count);
        // Neither click on this tile selected its picture; in delete mode they only asked.
        Assert.NotSame(tex, pv.alphaholder);
    }

    [Fact]
    public void MatCapClick_AppliesARenamedCopyToTheSelection_OrOnlyStoresThePicture()
    {
        using var f = new ShellFixture();
        var mg = new MainGui { addnewtexture = Solid("add", 2, 2, default) };
        var pv = new PaintVerts();
        var red = Solid("red", 4, 4, new Color32(255, 0, 0, 255));
        mg.matCapimages.Add(red);
        var g = Library(mg, pv);
        var obj = new SceneObject("Body");
        var mat = new Material(Shader.Find("Tarvex/Matcap")!, "Body");
        obj.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1);
        obj.AddComponent<MeshRenderer>().SharedMaterial = mat;
        var st = obj.AddComponent<statusholder>();
        g.RefreshMatCapTextureList();
        // Nothing is selected yet, so the picture is stored for painting and the object's material
        // stays untouched.
        Click(g.Tiles[0]);
        Assert.Same(red, pv.texturepaint);
        Assert.Null(mat.GetTexture("_MatCap"));
        st.selected = true;
        Click(g.Tiles[0]);
        // The object now has a material whose name ends in "Z". Its matcap is a separate texture
        // with the same name and pixels as the library picture, and statusholder keeps that same
        // instance.
        var own = obj.GetComponent<Renderer>()!.Material!;
        var applied = own.GetTexture("_MatCap") as Texture2D;
        Assert.NotNull(applied);
        Assert.NotSame(red, applied);
        Assert.Equal("red", applied!.Name);
        Assert.Equal(red.GetPixels32(), applied.GetPixels32());
        Assert.EndsWith("Z", own.Name);
        Assert.Same(applied, st.MatCaptexture);
    }

    [Fact]
    public void DownloadTexture_SuccessNotFoundAndThrow_AndTheUnreachedLoads()
    {
        using var f = new ShellFixture();
        var png = Solid("p", 3, 2, new Color32(5, 6, 7, 255)).EncodeToPNG();
        using var server = new LoopbackServer(path => path == "/p.png" ? (200, png) : (404, "no"u8.ToArray()));
        var got = new List<Texture2D?>();
        // Each download is awaited before the next starts, so got[0] belongs to the found picture
        // and got[1] to the 404, which reports null.
        var t = Generator.DownloadTextureAsync(server.Url + "/p.png", got.Add);
        Pump(f, () => t.IsCompleted);
        t = Generator.DownloadTextureAsync(server.Url + "/none.png", got.Add);
        Pump(f, () => t.IsCompleted);
        Assert.Equal(2, got.Count);
        Assert.Equal((3, 2), (got[0]!.Width, got[0]!.Height));
        Assert.Null(got[1]);
        Assert.Contains("Downloaded " + png.Length + " bytes", Logs());
        // A null address neither faults the task nor runs the callback, so the count stays at 2.
        t = Generator.DownloadTextureAsync(null!, got.Add);
        Pump(f, () => t.IsCompleted);
        Assert.True(t.IsCompletedSuccessfully);
        Assert.Equal(2, got.Count);

        var mg = new MainGui();
        var g = Library(mg, new PaintVerts());
        var src = Path.Combine(f.DataFolder, "..", Path.GetFileName(f.DataFolder) + "-v");
        var big = Png(src, "wide.png", 3000, 100, new Color32(200, 10, 10, 255));
        bool done = false;
        // Each load is yielded before the next begins, so once the last callback sets done the
        // earlier three have ended too.
        IEnumerator<object?> Chain()
        {
            yield return g.StartCoroutine(g.LoadMatCap(big));
            yield return g.StartCoroutine(g.LoadAlphaImage(big));
            yield return g.StartCoroutine(g.LoadPaintAlphaImage(big));
            yield return g.StartCoroutine(g.DownloadTexture(server.Url + "/p.png", _ => done = true));
        }
        g.StartCoroutine(Chain());
        Pump(f, () => done);
        // The matcap limit is 2048 here: 100 × 2048 / 3000 = 68.27, cut to 68.
        Assert.Equal((2048, 68), (mg.matCapimages[0].Width, mg.matCapimages[0].Height));
        Assert.Single(mg.alphaimages);
        Assert.Single(mg.paintalphaimages);
        Assert.Single(mg.texturewallimages);
        Pump(f, () => File.Exists(Path.Combine(f.DataFolder, "Alphas", "wide.png")));
    }

    [Fact]
    public void FailedPngWrite_IsToasted_TheTileStaysForThisRun()
    {
        using var f = new ShellFixture();
        AppMessages.staticmyToast = new Label("Toast");
        var mg = new MainGui();
        var g = Library(mg, new PaintVerts());
        // A plain file with the folder's name makes it impossible to create the folder, which
        // forces the write to fail on any platform.
        File.WriteAllText(Path.Combine(f.DataFolder, "Decals"), "a file where the folder should be");
        var src = Png(Path.Combine(f.DataFolder, "..", Path.GetFileName(f.DataFolder) + "-w"), "st.png", 4, 4, new Color32(1, 1, 1, 255));
        var t = g.TextureParallelDEZU(src, g.RefreshPaintAlphaStencilTextureList, mg.paintalphaimagesAdditional, "Decals");
        Pump(f, () => t.IsCompleted);
        // The failed write must not fault the task: the picture is still listed, the refresh still
        // runs (one picture plus the add tile), and the toast names the path that could not be
        // saved.
        Assert.True(t.IsCompletedSuccessfully);
        Assert.Single(mg.paintalphaimagesAdditional);
        Assert.Equal(2, g.Tiles.Count);
        Assert.Equal("Couldn't save " + Path.Combine(f.DataFolder, "Decals", "st.png"), AppMessages.staticmyToast.Text);
    }
}

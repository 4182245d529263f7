/*
 * Checks how TextureSync brings pictures into the texture library and how it sizes, steps, renames
 * and fits what is already there. The tests start from a LayerRig, set the fields a call needs and
 * call the method directly. Picker, file and network work finishes while engine frames run, so
 * those tests start the work, pump frames until it reports completion and then read the result.
 * Static state such as the debug flag, the pending picker request and the selection mode is shared
 * between tests, which is why the class sits in the "Statics" collection, where xUnit runs tests
 * one after another.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Tarvex.Engine;

namespace Tarvex.Tests.Paint;

/// <summary>Picture import into the texture library, the paint size, the tiling and offset steps, renaming and plane fitting.</summary>
[Collection("Statics")]
public class ImageImportTests
{
    /// <summary>
    /// Runs at most 400 rounds of one frame and a short sleep, so background work gets both engine
    /// frames and real time. The condition is evaluated once more after the loop, which turns a
    /// timeout into a failure; it must therefore be cheap to repeat and free of side effects.
    /// </summary>
    static void PumpUntil(LayerRig rig, Func<bool> done)
    {
        for (int i = 0; i < 400 && !done(); i++) { rig.Engine.Frames(1); Thread.Sleep(1); }
        Assert.True(done());
    }

    /// <summary>
    /// The file name matters to callers, because the imported texture is named after it without the
    /// extension: "a.png" comes back as "a".
    /// </summary>
    static string Png(string dir, string name, int w, int h, Color c)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, PaintKit.Solid(w, h, c).EncodeToPNG());
        return path;
    }

    /// <summary>
    /// The 2048 row pins the warning bound as exclusive, and the padded 512 row shows that blanks
    /// around the number are accepted.
    /// </summary>
    [Theory]
    [InlineData("8192", 4096, true)]
    [InlineData("4096", 4096, true)]
    [InlineData("2048", 2048, false)]
    [InlineData(" 512 ", 512, false)]
    public void ResizeTexture_ClampsToTheLimit_AndWarnsAbove2048(string text, int expected, bool warned)
    {
        using var rig = new LayerRig(8);
        rig.Sync.TextureHeightSize = new InputField("h");
        rig.Sync.ResizeTexture(text);
        Assert.Equal((expected, expected), (rig.Paintable.width, rig.Paintable.height));
        // The field is rewritten with the size in force, so typing 8192 leaves 4096 on show.
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Sync.TextureHeightSize.Text);
        Assert.Equal(warned, rig.Toast.Text == "Texture painting may lag at larger than 2048px");
        rig.Toast.Text = "";
        // The width must survive a height change: after "8192" the result is 4096 by 300.
        rig.Sync.ResizeHeightOnly("300");
        Assert.Equal((expected, 300), (rig.Paintable.width, rig.Paintable.height));
    }

    /// <summary>
    /// The last row matters because "1e9" must be refused as text, not read as a huge number and
    /// clamped to 4096. The rig's own 8 by 8 is the proof that nothing changed.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1e9")]
    public void SizeTexts_ThatAreNoSize_ChangeNothing(string text)
    {
        using var rig = new LayerRig(8);
        rig.Sync.ResizeTexture(text);
        rig.Sync.ResizeHeightOnly(text);
        Assert.Equal((8, 8), (rig.Paintable.width, rig.Paintable.height));
    }

    [Fact]
    public void Steps_TileAndOffsetEachSelectedObjectFromItsOwnValues()
    {
        using var rig = new LayerRig(8);
        var m = rig.Object.GetComponent<Renderer>()!.SharedMaterial!;
        var s = rig.Sync;
        s.increment("x");
        Assert.Equal(new Vector2(2, 1), m.GetTextureScale("_BaseMap"));
        Assert.Equal(new Vector2(2, 1), rig.State.texTiling);
        // The paintable is switched off while the tiling is (2, 1) and comes back once a step
        // returns it to (1, 1).
        Assert.False(rig.Paintable.activated);
        s.Decrement("x");
        Assert.Equal(new Vector2(1, 1), m.GetTextureScale("_BaseMap"));
        Assert.True(rig.Paintable.activated);
        // Tiling is written past the controller to show that a step reads the material. X is
        // already 1 and stays there, the floor for a decrement, while Y still goes from 3 to 2.
        m.SetTextureScale("_BaseMap", new Vector2(1, 3));
        s.Decrement("x");
        Assert.Equal(new Vector2(1, 3), m.GetTextureScale("_BaseMap"));
        s.Decrement("y");
        Assert.Equal(new Vector2(1, 2), m.GetTextureScale("_BaseMap"));
        // Offsets move by 0.1 and, unlike tiling, may go below zero.
        s.Decrement("Xoff");
        Assert.Equal(-0.1f, m.GetTextureOffset("_BaseMap").X, 5);
        s.increment("Yoff");
        Assert.Equal(0.1f, m.GetTextureOffset("_BaseMap").Y, 5);
        Assert.Equal(m.GetTextureOffset("_BaseMap"), rig.State.texOffset);
        var before = (m.GetTextureScale("_BaseMap"), m.GetTextureOffset("_BaseMap"));
        // An axis name that is not known leaves both tiling and offset alone.
        s.Decrement("z");
        Assert.Equal(before, (m.GetTextureScale("_BaseMap"), m.GetTextureOffset("_BaseMap")));

        // A second selected object starts from its own tiling, not the first one's.
        var other = LayerRig.NewEditable("Other", 8);
        rig.Engine.Frames(1);
        other.GetComponent<Renderer>()!.SharedMaterial!.SetTextureScale("_BaseMap", new Vector2(5, 5));
        // Different starting values keep the two results apart: one step gives (2, 1) here and (6,
        // 5) on the other object.
        m.SetTextureScale("_BaseMap", Vector2.One);
        s.increment("x");
        Assert.Equal(new Vector2(2, 1), m.GetTextureScale("_BaseMap"));
        Assert.Equal(new Vector2(6, 5), other.GetComponent<Renderer>()!.SharedMaterial!.GetTextureScale("_BaseMap"));
    }

    [Fact]
    public void Renaming_NamesTheCurrentLayer_NothingPastTheLayerCount()
    {
        using var rig = new LayerRig(8);
        rig.Sync.RenameTexture("bark");
        rig.Sync.RenameMaterialTexture("barkmat");
        Assert.Equal("bark", rig.Layer(0).Name);
        Assert.Equal("barkmat", rig.Object.GetComponent<Renderer>()!.SharedMaterials[0]!.Name);
        // With one layer, index 1 is the first one past the end; both renames must return without
        // throwing.
        rig.Sync.currentTextureIndex = 1;
        rig.Sync.RenameTexture("x");
        rig.Sync.RenameMaterialTexture("y");
        Assert.Equal("bark", rig.Layer(0).Name);
    }

    /// <summary>
    /// The shorter side maps to 0.1 and the longer one grows in proportion: 1000 by 500 gives X =
    /// 0.1 × 1000 / 500 = 0.2 and Z = 0.1. Picture height goes to Z, and Y stays 0.1.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 0.2f, 0.1f, 0.1f)]
    [InlineData(500, 1000, 0.1f, 0.1f, 0.2f)]
    [InlineData(64, 64, 0.1f, 0.1f, 0.1f)]
    public void ResizeImage_FitsTheSourcePlaneToItsPicture(int w, int h, float x, float y, float z)
    {
        using var rig = new LayerRig(8);
        var plane = new SceneObject("src");
        plane.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find("Tarvex/Unlit")!, "s") { MainTexture = PaintKit.Solid(w, h, Color.White) }];
        rig.Sync.sourceObject = plane;
        // An unrelated starting scale shows that the result comes from the picture and does not
        // build on the old scale.
        plane.Transform.LocalScale = new Vector3(3, 3, 3);
        rig.Sync.ResizeImage();
        var s = plane.Transform.LocalScale;
        Assert.Equal(x, s.X, 5);
        Assert.Equal(y, s.Y, 5);
        Assert.Equal(z, s.Z, 5);
        rig.Sync.uvTargetObject = plane;
        rig.Sync.ResizeUVImage(PaintKit.Solid(w, h, Color.White));
        // The UV plane uses the same proportions at ten times the size, so 1000 by 500 gives 2 by
        // 1.
        Assert.Equal(x * 10, plane.Transform.LocalScale.X, 4);
        Assert.Equal(z * 10, plane.Transform.LocalScale.Z, 4);
    }

    /// <summary>
    /// The factor is 2048 divided by the shorter side, and fractions are cut off: 4096 × 2048 /
    /// 3072 = 2730.67 becomes 2730. Small pictures are enlarged, and the longer side has no cap
    /// here, as 6144 shows.
    /// </summary>
    [Theory]
    [InlineData(2048, 2048, 2048, 2048)]
    [InlineData(4096, 3072, 2730, 2048)]
    [InlineData(1000, 3000, 2048, 6144)]
    public void ScaleImage_BringsTheShorterSideTo2048(int w, int h, int ew, int eh)
    {
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false);
        var r = TextureSync.ScaleImage(t);
        // The texture is resized in place, so a caller's existing reference sees the new size too.
        Assert.Same(t, r);
        Assert.Equal((ew, eh), (r.Width, r.Height));
    }

    [Fact]
    public void Import_ThroughThePicker_PutsPicturesAtTheLibraryFront_AndGoesOnAfterFailures()
    {
        using var rig = new LayerRig(8);
        // The flag is static, so the finally block resets it even when an assertion fails.
        Log.IsDebugBuild = true;
        try
        {
            var mg = new SceneObject("mg").AddComponent<MainGui>();
            rig.Sync.mg = mg;
            var old = PaintKit.Solid(2, 2, Color.White);
            // A picture already in the library marks where the imported ones are inserted.
            mg.texturewallimages.Add(old);
            var dir = Directory.CreateTempSubdirectory("tarvex-import").FullName;
            var a = Png(dir, "a.png", 4, 2, Color.White);
            var b = Png(dir, "b.png", 3, 3, Color.White);
            var bad = Path.Combine(dir, "broken.png");
            File.WriteAllBytes(bad, Encoding.ASCII.GetBytes("not a picture"));
            var c = Png(dir, "c.png", 5, 1, Color.White);
            var missing = Path.Combine(dir, "gone.png");

            rig.Sync.ImportTextures();
            rig.Engine.Frames(2);
            Assert.Equal(TextureSync.ImageTypes, FilePicker.PendingTypes);
            // A null result stands for a cancelled picker; the import then ends with a log line.
            FilePicker.Complete(null);
            rig.Engine.Frames(2);
            Assert.True(Log.Contains("Operation cancelled"));

            var task = rig.Sync.ImportTexturesAsync();
            // The frame gives the import time to post its picker request before Complete answers
            // it.
            rig.Engine.Frames(1);
            FilePicker.Complete([a, b, bad, "", missing, c]);
            PumpUntil(rig, () => task.IsCompleted);
            // Each picture is inserted at index 0, so picking a, b, c reads back as c, b, a and
            // pushes the old one to index 3. The three bad entries between b and c add nothing and
            // do not stop c.
            Assert.Equal(["c", "b", "a"], mg.texturewallimages.Take(3).Select(t => t.Name));
            Assert.Same(old, mg.texturewallimages[3]);
            // The undecodable file is reported by toast, the empty and missing paths in the log.
            // The toast still names the broken file although those two came after it.
            Assert.Equal("Couldn't load texture from " + bad, rig.Toast.Text);
            Assert.True(Log.Contains("Parameter 'imagePath' is null or empty!"));
            Assert.True(Log.Contains("File not found at " + missing));
            Assert.True(Log.Contains("Picked file: " + c));
            Assert.True(mg.texturewallimages[0].MipChain);
            Directory.Delete(dir, true);
        }
        finally { Log.IsDebugBuild = false; }
    }

    [Fact]
    public void Import_ScalesALongerSideAbove4096Down()
    {
        using var rig = new LayerRig(8);
        var mg = new SceneObject("mg").AddComponent<MainGui>();
        rig.Sync.mg = mg;
        var dir = Directory.CreateTempSubdirectory("tarvex-import").FullName;
        var big = Png(dir, "big.png", 5000, 100, Color.White);
        Texture2D? got = null;
        var task = rig.Sync.DownloadTextureAsync(big, t => got = t);
        PumpUntil(rig, () => task.IsCompleted);
        Assert.NotNull(got);
        // Here the longer side sets the factor: 4096 / 5000 = 0.8192, and 100 × 0.8192 = 81.92 is
        // cut to 81.
        Assert.Equal(4096, got!.Width);
        Assert.Equal(81, got.Height);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void OtherLoaders_ReadFilesAndAddresses()
    {
        using var rig = new LayerRig(8);
        var mg = new SceneObject("mg").AddComponent<MainGui>();
        rig.Sync.mg = mg;
        var dir = Directory.CreateTempSubdirectory("tarvex-import").FullName;
        var png = Png(dir, "leaf.png", 6, 4, new Color(0, 1, 0, 1));
        rig.Sync.StartCoroutine(rig.Sync.LoadImage(png));
        // A coroutine hands back no task, so the growing library serves as the completion signal.
        PumpUntil(rig, () => mg.texturewallimages.Count == 1);
        rig.Sync.StartCoroutine(rig.Sync.LoadImage2(png));
        PumpUntil(rig, () => mg.texturewallimages.Count == 2);
        Assert.All(mg.texturewallimages, t => Assert.Equal(("leaf", 6, 4), (t.Name, t.Width, t.Height)));

        // Port 0 lets the system choose a free port, which can be read back once the listener has
        // started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var body = File.ReadAllBytes(png);
        // Answers a single connection: it reads once, ignores what was asked and sends the picture
        // with its exact length.
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var s = client.GetStream();
            var buf = new byte[4096];
            _ = await s.ReadAsync(buf);
            var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await s.WriteAsync(head);
            await s.WriteAsync(body);
        });
        Texture2D? got = null;
        // The name comes from the last path segment without extension or query, so
        // "/pics/leaf.png?x=1" gives "leaf".
        var task = TextureSync.DownloadTextureAsync2($"http://127.0.0.1:{port}/pics/leaf.png?x=1", t => got = t);
        PumpUntil(rig, () => task.IsCompleted);
        listener.Stop();
        Assert.NotNull(got);
        Assert.Equal(("leaf", 6, 4), (got!.Name, got.Width, got.Height));
        Assert.Equal(new Color32(0, 255, 0, 255), got.GetPixels32()[0]);
        _ = server;
        Directory.Delete(dir, true);
    }

    [Fact]
    public void SourceAndCloneProcessing()
    {
        using var rig = new LayerRig(8);
        var root = rig.Object.Transform.Parent!.SceneObject;
        var outline = rig.Object.AddComponent<OutlineEffect>();
        outline.Enabled = true;
        var probe = rig.Object.AddComponent<ReflectionProbe>();
        var task = TextureSync.ProcessSourceAsync(root);
        // Checked before any frame is pumped, so the material must already show the state's
        // texture when the call returns.
        Assert.Same(rig.State.MNtexture, rig.Object.GetComponent<Renderer>()!.SharedMaterial!.MainTexture);
        PumpUntil(rig, () => task.IsCompleted);
        Assert.False(outline.Enabled);
        Assert.False(probe.Enabled);

        string name = root.Name;
        SelectionManager.texture_mode = false; // the controller would prepare the object again
        var clone = TextureSync.ProcessObjectAsync(root);
        // Deselection also happens before the first await gives control back; the remaining
        // changes are checked after completion.
        Assert.False(rig.State.selected);
        PumpUntil(rig, () => clone.IsCompleted);
        Assert.StartsWith(name, root.Name);
        // The clone processing appends a number to the old name, and the slice parses just that
        // suffix.
        Assert.InRange(int.Parse(root.Name[name.Length..], System.Globalization.CultureInfo.InvariantCulture), 0, 87);
        Assert.False(rig.State.paintable);
        Assert.Null(rig.Object.GetComponent<TivPaintableTexture>());
        Assert.Null(rig.Object.GetComponent<TivPaintable>());
    }
}

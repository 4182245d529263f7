using System.Numerics;
using System.Text;
using Tarvex.Engine;
using Tarvex.Tests.Shell;
using static Tarvex.Tests.Gallery.GalleryFlowTests;

namespace Tarvex.Tests.Gallery;

/// <summary>The clean photo, its saves and share, and the upload, in the editor scene against the stand-in.</summary>
[Collection("Statics")]
public class GalleryPhotoUploadTests
{
    static string Toast() => AppMessages.staticmyToast?.Text ?? "";
    static MainGui Mg => MainGui.Instance!;
    static EditorScene.GalleryUI Ui => EditorScene.Gallery!;

    static Texture2D Solid(int w, int h)
    {
        var t = new Texture2D(w, h);
        var px = new Color[w * h];
        Array.Fill(px, new Color(0.2f, 0.6f, 0.9f, 1));
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>
    /// A portrait and a landscape window must both ask for a 1280 by 720 photo, so the capture size
    /// does not follow the window.
    /// </summary>
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void Capture_IsLandscapeAndRestoresTheEditor(int w, int h)
    {
        using var f = Open(w, h);
        (int, int)? asked = null;
        // The hook records the requested size and returns a texture of that size, so the later
        // width check covers what the capture stored.
        Generator.RenderPhoto = (a, b) => { asked = (a, b); return Solid(a, b); };
        // Starting from a type other than -1 lets the test tell a restored gizmo from the one set
        // during capture.
        gizmoScript.type = 1;
        Ui.TakePhoto.Press();
        // Two frames are enough to enter the prepared state but not to finish; the 3.5 seconds
        // further down run past the end of the capture.
        f.Engine.Frames(2);
        Assert.True(MainGui.screenshotprep && TextureSync.hidelights);
        Assert.Equal(-1, gizmoScript.type);
        Assert.All(UIRoot.Canvases, c => Assert.True(c.Hidden));
        f.Seconds(3.5f);
        Assert.Equal((1280, 720), asked);
        Assert.Equal(1280, Mg.onlinetex!.Width);
        Assert.Same(Mg.onlinetex, Ui.Screenshot.Sprite);
        Assert.Equal(1, gizmoScript.type);
        Assert.False(MainGui.screenshotprep || TextureSync.hidelights);
        Assert.Contains(UIRoot.Canvases, c => !c.Hidden);
    }

    [Fact]
    public void ThrowingRender_StillRestores()
    {
        using var f = Open();
        Generator.RenderPhoto = (_, _) => throw new InvalidOperationException("render failed");
        gizmoScript.type = 2;
        // Counted before the capture because the test asks for a return to the earlier state,
        // which may include canvases that were already hidden.
        var hiddenBefore = UIRoot.Canvases.Count(c => c.Hidden);
        Ui.Gallery.TakePhoto();
        f.Seconds(3.5f);
        Assert.Equal(2, gizmoScript.type);
        Assert.False(MainGui.screenshotprep || TextureSync.hidelights || Generator.Capturing);
        Assert.Equal(hiddenBefore, UIRoot.Canvases.Count(c => c.Hidden));
    }

    /// <summary>
    /// Covers parent paths, a separator, an empty title and a control character. "long" is only a
    /// marker that the test body swaps for 300 letters, since an attribute argument must be a
    /// constant.
    /// </summary>
    [Theory]
    [InlineData("../../x")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("a\u0001b")]
    [InlineData("long")]
    public void PhotoNames_StayInTheirFolder(string title)
    {
        using var f = Open();
        if (title == "long") title = new string('n', 300);
        Mg.onlinetex = Solid(8, 8);
        MainGui.referencename = title;
        var t = Mg.DownloadPhotoTally();
        PumpUntil(f, () => t.IsCompleted);
        var files = Directory.GetFiles(MainGui.DownloadsFolder);
        // GetFiles does not look into subfolders, so a title that climbed out or created a folder
        // would leave this list empty and fail here.
        Assert.Single(files);
        Assert.Equal(Path.GetFullPath(MainGui.DownloadsFolder), Path.GetDirectoryName(Path.GetFullPath(files[0])));
        // The limit includes the counter and the extension, so the 300-letter title has to be
        // shortened.
        Assert.True(Path.GetFileName(files[0]).Length <= 210);

        string exported = "";
        // The replacement export keeps the first path and reports success, which shows where the
        // file was written before being handed over.
        MainGui.ExportFiles = (paths, done) => { exported = paths[0]; done?.Invoke(true); return [.. paths]; };
        var s = Mg.SoftSavePhoto();
        PumpUntil(f, () => s.IsCompleted);
        Assert.Equal(Path.GetFullPath(AppPaths.CacheFolder), Path.GetDirectoryName(Path.GetFullPath(exported)));
    }

    [Fact]
    public void DownloadPhotoTally_CountsUpToTheNextFreeName()
    {
        using var f = Open();
        using var s = new GalleryStandIn().Use();
        MainGui.referencename = "Pic";
        MainGui.reference = 3;
        // Without a photo the task only shows the toast. It must add no tally, because the count
        // of four below depends on it.
        var none = Mg.DownloadPhotoTally();
        PumpUntil(f, () => none.IsCompleted);
        Assert.Equal("Missing Screenshot", Toast());
        Mg.onlinetex = Solid(8, 8);
        for (int i = 0; i < 3; i++) { var t = Mg.DownloadPhotoTally(); PumpUntil(f, () => t.IsCompleted); }
        Assert.Equal(["Pic0.jpg", "Pic1.jpg", "Pic2.jpg"], Directory.GetFiles(MainGui.DownloadsFolder).Select(Path.GetFileName).Order());
        Assert.StartsWith("Download completed. Photo located at ", Toast());
        // Setting the counter back makes the next save start at a taken name. It has to step past
        // Pic0, Pic1 and Pic2 and write Pic3 instead of overwriting.
        Mg.piccount = 0;
        var u = Mg.DownloadPhotoTally();
        PumpUntil(f, () => u.IsCompleted);
        Assert.True(File.Exists(Path.Combine(MainGui.DownloadsFolder, "Pic3.jpg")));
        // Three saves in the loop plus the one after the reset make four. The test pumps for them
        // because a tally may arrive after its save task has completed.
        PumpUntil(f, () => s.Of("zvkviewing.php").Count(r => r.Arg("mode") == "photo") == 4);

        // The scene's own photo is saved without a tally; Share logs its result.
        string exported = "";
        MainGui.ExportFiles = (paths, done) => { exported = paths[0]; done?.Invoke(true); return [.. paths]; };
        var save = MainGui.SaveImage(Mg);
        PumpUntil(f, () => save.IsCompleted);
        Assert.EndsWith(".jpg", exported);
        var lines = new List<string>();
        void Sink(LogEntry e) { lock (lines) lines.Add(e.Message); }
        // Logged outlives the test, so the handler is removed in the finally block even when an
        // assertion fails. The lock in Sink covers entries raised on another thread.
        Log.Logged += Sink;
        try
        {
            var share = Mg.SharePhoto();
            PumpUntil(f, () => share.IsCompleted);
            lock (lines) Assert.Contains(lines, l => l.StartsWith("Share result: "));
        }
        finally { Log.Logged -= Sink; }
        // Gives a late tally time to arrive; comparing at once could pass before an unwanted
        // request was recorded.
        f.Seconds(0.5f);
        Assert.Equal(4, s.Of("zvkviewing.php").Count(r => r.Arg("mode") == "photo"));
    }

    static SceneObject Root(params (int verts, int layer, bool active, bool renderer)[] meshes)
    {
        // Other roots with this tag are switched off so that the new one is the only active
        // sculpture.
        foreach (var r in SceneObject.FindAllWithTag("Parent")) r.SetActive(false);
        var root = new SceneObject("UpRoot") { Tag = "Parent" };
        foreach (var (verts, layer, active, renderer) in meshes)
        {
            var o = new SceneObject("m" + verts) { Layer = layer };
            o.Transform.SetParent(root.Transform, false);
            var mesh = new Mesh();
            mesh.Vertices = Enumerable.Range(0, verts).Select(i => new Vector3(i, 0, 0)).ToArray();
            // The triangle uses indexes 0 to 2, so a mesh with fewer than three vertices gets
            // none.
            if (verts >= 3) mesh.Triangles = [0, 1, 2];
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            if (renderer) o.AddComponent<MeshRenderer>();
            o.SetActive(active);
        }
        return root;
    }

    [Theory]
    [InlineData(30000, true)]
    [InlineData(30001, false)]
    public void VertexLimit(int verts, bool sent)
    {
        using var f = Open();
        using var s = new GalleryStandIn().Use();
        // The first two meshes add up to verts, for example 29990 + 10 = 30000. The other two, one
        // on layer 2 and one inactive, must not count: either would add 5000 and push the allowed
        // case over the limit.
        Root((verts - 10, 13, true, true), (10, 12, true, true), (5000, 2, true, true), (5000, 13, false, true));
        MainGui.uploadOBJ = true;
        Mg.onlinetex = Solid(64, 32);
        var t = Mg.objtobytesAsync();
        PumpUntil(f, () => t.IsCompleted, 30);
        Assert.Equal(sent, s.Of(GalleryProtocol.UploadPath).Length == 1);
        // A refused upload sends nothing and keeps the photo, whereas a sent one clears it.
        if (!sent) { Assert.Equal("Vertices Upload Limit 30K Exceeded, Reduce vertices in Sculpt mode", Toast()); Assert.NotNull(Mg.onlinetex); return; }
        var obj = GalleryStandIn.Parts(s.Of(GalleryProtocol.UploadPath)[0]).Single(p => p.name == "objfile");
        var geo = ObjScanner.Read(obj.data, true, true, out _);
        // Groups can share one vertex list, so Distinct keeps a shared list from being added more
        // than once.
        Assert.Equal(30000, geo.Select(g => g.rawVs).Distinct().Sum(l => l.Count));
    }

    /// <summary>
    /// Sizes keep the aspect ratio. 900 by 600 shrinks to 768 by 512 and 600 by 400 grows to it,
    /// while the two smaller photos go out unchanged. Thumbnails are 200 high: 512 by 300 gives 512
    /// * 200 / 300 = 341.3, cut to 341.
    /// </summary>
    [Theory]
    [InlineData(900, 600, 768, 512, 300, 200)]
    [InlineData(600, 400, 768, 512, 300, 200)]
    [InlineData(512, 300, 512, 300, 341, 200)]
    [InlineData(300, 300, 300, 300, 200, 200)]
    public void PhotoAndThumbnailSizes(int w, int h, int pw, int ph, int tw, int th)
    {
        using var f = Open();
        using var s = new GalleryStandIn().Use();
        Mg.onlinetex = Solid(w, h);
        // "~" separates fields in gallery records, so the title must go out as "a-b"; the changed
        // text is also written back to titleform.
        MainGui.titleform = "a~b";
        MainGui.descriptionform = "d";
        var t = Mg.objtobytesAsync();
        PumpUntil(f, () => t.IsCompleted, 30);
        var parts = GalleryStandIn.Parts(s.Of(GalleryProtocol.UploadPath).Single());
        // The names are compared in order, which lets the checks below pick parts by index.
        Assert.Equal(["Name", "Description", "uniqueid", "author", "disablecomments", "photofile", "thumbnailfile"], parts.Select(p => p.name));
        Assert.Equal("a-b", Encoding.UTF8.GetString(parts[0].data));
        Assert.Equal("a-b", MainGui.titleform);
        Assert.Equal("0", Encoding.UTF8.GetString(parts[4].data));
        Assert.True(ImageCodec.TryDecode(parts[5].data, out var photo));
        Assert.Equal((pw, ph), (photo.Width, photo.Height));
        Assert.True(ImageCodec.TryDecode(parts[6].data, out var thumb));
        Assert.Equal((tw, th), (thumb.Width, thumb.Height));
        Assert.Equal(("screenShot.png", "image/png"), (parts[5].file, parts[5].type));
        Assert.Equal(("thumbnail.png", "image/png"), (parts[6].file, parts[6].type));
        // Both pictures hold JPEG data under their .png names. A JPEG starts with 0xFF 0xD8, and
        // one of those bytes is checked in each part.
        Assert.Equal(0xFF, parts[5].data[0]);
        Assert.Equal(0xD8, parts[6].data[1]);
        // After the upload no photo is left to save or share.
        Assert.Null(Mg.onlinetex);
        var d = Mg.DownloadPhotoTally();
        PumpUntil(f, () => d.IsCompleted);
        Assert.Equal("Missing Screenshot", Toast());
    }

    [Fact]
    public void UploadChecks_InOrderAndOneSendAtATime()
    {
        using var f = Open();
        using var s = new GalleryStandIn().Use();
        // Each step satisfies one check and presses again, so the toast must name the next unmet
        // one: terms, name, description, then photo.
        MainGui.agreeterms = false;
        Ui.Upload.Press();
        Assert.Equal("must agree to terms and conditions", Toast());
        MainGui.agreeterms = true;
        MainGui.titleform = null;
        Ui.Upload.Press();
        Assert.Equal("Type a name", Toast());
        MainGui.titleform = "T";
        Ui.Upload.Press();
        Assert.Equal("Enter a description", Toast());
        MainGui.descriptionform = "D";
        Mg.onlinetex = null;
        Ui.Upload.Press();
        Assert.Equal("Missing Screenshot", Toast());

        // A send answered 500: the error, the flag cleared, the latest list reloaded.
        s.Override = r => r.Path == GalleryProtocol.UploadPath ? new GalleryReply(500, []) : null;
        Mg.onlinetex = Solid(64, 64);
        Ui.Upload.Press();
        // The second press comes before any frame has run and must not start another send; the
        // single recorded upload further down proves it.
        Ui.Upload.Press();
        PumpUntil(f, () => Toast().StartsWith("Upload failed"), 30);
        Assert.Contains("500", Toast());
        PumpUntil(f, () => s.Of(GalleryProtocol.LatestPath).Length == 1 && !Mg.uploading);
        Assert.Single(s.Of(GalleryProtocol.UploadPath));
        Assert.True(Mg.uploadAsync([]).IsCompleted || Mg.uploading);
    }

    [Fact]
    public void SecondSendInFlight_ReturnsAtOnce()
    {
        using var f = Open();
        using var s = new GalleryStandIn().Use();
        s.Override = r => r.Path == GalleryProtocol.UploadPath ? GalleryReply.Silent : null;
        GalleryProtocol.Stall = TimeSpan.FromSeconds(2);
        var first = Mg.uploadAsync([FormPart.Text("Name", "x")]);
        f.Engine.Frames(1);
        Assert.True(Mg.uploading);
        var second = Mg.uploadAsync([FormPart.Text("Name", "y")]);
        // A call made while uploading is set returns a finished task and sends nothing, so only
        // the first request is recorded.
        Assert.True(second.IsCompleted);
        PumpUntil(f, () => first.IsCompleted, 10);
        Assert.False(Mg.uploading);
        Assert.Single(s.Of(GalleryProtocol.UploadPath));
    }
}

using System.Runtime.InteropServices;
using System.Text;
using Tarvex.Engine;

namespace Tarvex;

// Publishing the current photo, its thumbnail and optionally the scene's meshes to the gallery.
public partial class MainGui
{
    public const int UploadVertexLimit = 30000, PhotoShortSide = 512, ThumbnailShortSide = 200;

    /// <summary>OBJ text of several meshes for the upload, and of one mesh (the active object alone).</summary>
    public static Func<MeshFilter[], string, Task<string>> UploadObjText = DefaultUploadText;
    public static Func<MeshFilter, string, Task<string>> UploadObjTextSingle = DefaultUploadTextSingle;

    static Task<string> DefaultUploadText(MeshFilter[] mfs, string name) => ObjExporter.MeshesSelectedToFileMeshOnlyAsyncUploader(mfs, name, "", null);
    static Task<string> DefaultUploadTextSingle(MeshFilter mf, string name) => ObjExporter.MeshToFileMeshOnlyAsyncUploader(mf, name, "", null);

    static void ResetGalleryHooks()
    {
        UploadObjText = DefaultUploadText;
        UploadObjTextSingle = DefaultUploadTextSingle;
        ExportFiles = DefaultExport;
        ShareFiles = DefaultShare;
    }

    /// <summary>The meshes an upload counts and sends: every active mesh object under the active model roots that is
    /// not frozen (layer 2); those with a renderer are sent.</summary>
    public static (int vertices, List<MeshFilter> send) UploadMeshes()
    {
        int count = 0;
        var send = new List<MeshFilter>();
        foreach (var root in SceneObject.FindAllWithTag("Parent"))
            foreach (var mf in root.GetComponentsInChildren<MeshFilter>())
            {
                var o = mf.SceneObject;
                if (!o.ActiveInHierarchy || o.Layer == 2 || mf.SharedMesh is not { } mesh) continue;
                count += mesh.VertexCount;
                if (o.GetComponent<Renderer>() != null) send.Add(mf);
            }
        return (count, send);
    }

    /// <summary>The upload's text fields, with the title and description cleaned in place first.</summary>
    List<FormPart> UploadFields()
    {
        titleform = GalleryProtocol.Clean(titleform);
        descriptionform = GalleryProtocol.Clean(descriptionform);
        return
        [
            FormPart.Text("Name", titleform),
            FormPart.Text("Description", descriptionform),
            FormPart.Text("uniqueid", Device.UniqueIdentifier),
            FormPart.Text("author", Preferences.GetString("username")),
            FormPart.Text("disablecomments", disableallcomments ? "1" : "0"),
        ];
    }

    /// <summary>Builds the multipart upload (fields, the model when asked for, photo and thumbnail) and sends it; the
    /// latest list is then shown and the photo destroyed. Nothing starts without a photo or while a send is in flight.</summary>
    public async Task objtobytesAsync()
    {
        var photo = onlinetex;
        if (photo == null) { AppMessages.showToast("Missing Screenshot"); return; }
        if (uploading) return;
        Log.Info("Upload Phase 1 - Check Vertices");
        var parts = UploadFields();
        if (uploadOBJ)
        {
            if (SceneObject.FindAllWithTag("Parent").Length == 0) { AppMessages.myLog("No selection found"); return; }
            var (count, send) = UploadMeshes();
            AppMessages.myLog(" Total Size Limit " + count);
            var active = PaintVerts.plane;
            if (PaintVerts.exportselectionOnly && active != null)
                count = await GetModelInfoVertsOnlyAsync(active.Transform.Parent?.SceneObject ?? active);
            if (count > UploadVertexLimit)
            {
                AppMessages.showToast("Vertices Upload Limit 30K Exceeded, Reduce vertices in Sculpt mode");
                return;
            }
            string obj = PaintVerts.exportselectionOnly && active?.GetComponent<MeshFilter>() is { } one
                ? await UploadObjTextSingle(one, "mfname")
                : await UploadObjText(send.ToArray(), "mfname");
            if (obj.Length == 0) AppMessages.myLog("Obj not found");
            else
            {
                AppMessages.myLog("Object found");
                parts.Add(new FormPart("objfile", Encoding.ASCII.GetBytes(obj), "sculpture.obj", "text/plain"));
                AppMessages.myLog("Created Obj file");
            }
        }
        if (photo.IsDisposed || !ReferenceEquals(photo, onlinetex)) { AppMessages.showToast("Missing Screenshot"); return; }

        Log.Info("Upload Phase 2 - textures");
        int w = photo.Width, h = photo.Height;
        float ratio = (float)Math.Max(w, h) / Math.Min(w, h);
        Log.Info("onlinetex.width-" + w + " onlinetex.height-" + h);
        int s = PhotoShortSide;
        if (w > PhotoShortSide || h > PhotoShortSide) s = (int)(ratio * PhotoShortSide);
        Log.Info("512 ratio-" + ratio + " newsize-" + s + " h-" + PhotoShortSide);
        int t = (int)(ratio * ThumbnailShortSide);
        Log.Info("200 ratio-" + ratio + " newsize-" + t + " h-" + ThumbnailShortSide);
        var (photoJpg, thumbJpg) = await EncodeUploadImages(photo, s, t);
        parts.Add(new FormPart("photofile", photoJpg, "screenShot.png", "image/png"));
        parts.Add(new FormPart("thumbnailfile", thumbJpg, "thumbnail.png", "image/png"));
        Log.Info("Upload Phase 2");
        await FrameTask.NextFrame();

        Log.Info("Upload Phase 3 - Upload form");
        if (!await uploadAsync(parts)) return;
        if (UploadGallery.Instance is { } panel) await panel.PanelPopup();
        if (ReferenceEquals(onlinetex, photo)) onlinetex = null;
        Generator.ForgetPicture(photo);
        photo.Dispose();
    }

    /// <summary>
    /// The photo with its shorter side cut to 512 (when a side exceeds it; long side <paramref name="s"/>) and then to 200
    /// (long side <paramref name="t"/>), each as JPEG; the photo is left at the thumbnail size. The pixels are read here and
    /// resized and encoded on workers; textures that are not 8-bit RGBA are done here.
    /// </summary>
    static async Task<(byte[] photo, byte[] thumbnail)> EncodeUploadImages(Texture2D photo, int s, int t)
    {
        int w = photo.Width, h = photo.Height;
        bool shrink = w > PhotoShortSide || h > PhotoShortSide;
        (int w, int h) Size(int longSide, int shortSide) => w > h ? (longSide, shortSide) : (shortSide, longSide);
        if (photo.Format is not (TextureFormat.RGBA32 or TextureFormat.ARGB32))
        {
            if (shrink) { var (pw, ph) = Size(s, PhotoShortSide); photo.ResizeBilinear(pw, ph); }
            byte[] big = photo.EncodeToJPG();
            var (sw, sh) = photo.Width > photo.Height ? (t, ThumbnailShortSide) : (ThumbnailShortSide, t);
            photo.ResizeBilinear(sw, sh);
            return (big, photo.EncodeToJPG());
        }
        var source = photo.GetPixels32();
        var (mw, mh) = shrink ? Size(s, PhotoShortSide) : (w, h);
        var (tw, th) = mw > mh ? (t, ThumbnailShortSide) : (ThumbnailShortSide, t);
        var (photoJpg, thumb, thumbJpg) = await Task.Run(() =>
        {
            var mid = shrink ? Texture2D.ResizeBilinear32(source, w, h, mw, mh) : source;
            var big = Task.Run(() => ImageCodec.EncodeJpg(MemoryMarshal.AsBytes(mid.AsSpan()), mw, mh, 4, 75));
            var small = Texture2D.ResizeBilinear32(mid, mw, mh, tw, th);
            byte[] smallJpg = ImageCodec.EncodeJpg(MemoryMarshal.AsBytes(small.AsSpan()), tw, th, 4, 75);
            return (big.Result, small, smallJpg);
        }).ConfigureAwait(false);
        await FrameTask.SwitchToMainThread();
        if (!photo.IsDisposed && photo.Width == w && photo.Height == h && photo.Reinitialize(tw, th)) photo.SetPixels32(thumb);
        return (photoJpg, thumbJpg);
    }

    /// <summary>Sends the upload form; returns at once (false) while another send is in flight.</summary>
    public async Task<bool> uploadAsync(IReadOnlyList<FormPart> form)
    {
        if (uploading) return false;
        uploading = true;
        try
        {
            AppMessages.showToast("Upload started");
            Log.Info("Upload Phase 4 - Upload form pt 2");
            var reply = await GalleryProtocol.PostMultipart(GalleryProtocol.UploadPath, form);
            if (reply.Success)
            {
                gallery = true;
                AppMessages.showToast("Upload Completed");
                Log.Info("Upload Phase 4 - Upload Complete");
            }
            else AppMessages.showToast("Upload failed" + reply.Error);
        }
        finally { uploading = false; }
        return true;
    }
}

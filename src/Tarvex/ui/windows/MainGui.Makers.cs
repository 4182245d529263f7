using System.Collections;
using System.Globalization;
using Tarvex.Engine;

namespace Tarvex;

// The routines the windows and the older list routines start, on the live gallery client: list and comment queries,
// the item photo, upload, report, snapshot and share. Each start is recorded first (tests read it).
public partial class MainGui
{
    /// <summary>Thumbnails of the loaded gallery page, by list index (the older tile rows read them).</summary>
    public Engine.Texture2D?[] galleryfilethumb = [];

    /// <summary>Starts of the routines below, in order, each with its arguments (tests read it).</summary>
    public readonly List<string> makerStarts = new();

    /// <summary>Reset to 0 by the comment query.</summary>
    public int counter;
    /// <summary>The view-gizmo camera a snapshot hides.</summary>
    public SceneObject? GizmoCam;

    /// <summary>Name the upload's model is exported under; the exporter writes it into its cache folder.</summary>
    public const string UploadCacheName = "cacheupload";
    public const string ReportPath = "zvkviewing.php?mode=report&id=", CommentsPath = "zvknimbrelcommentsview3.php?sql_refImageID=";

    /// <summary>Reads the whole screen; the snapshot copies it into a 24-bit picture.</summary>
    public static Func<int, int, Texture2D?> ScreenGrab = (w, h) => SelectionManager.SaveScreenShot(w, h);

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    static IEnumerator Await(Task t)
    {
        while (!t.IsCompleted) yield return null;
        if (t.IsFaulted) throw t.Exception!.GetBaseException();
    }

    void Record(string call) => makerStarts.Add(call);

    /// <summary>Which list query runs: the failure toast, and whether it opens and closes the spinner.</summary>
    public enum ListMember { Plain, Infinite, Awaited }

    public IEnumerator querysqlratedatabase(string address) { Record("querysqlratedatabase " + address); return Await(ListQuery(address, ListMember.Plain)); }
    public IEnumerator querysqlratedatabaseInfinite(string address) { Record("querysqlratedatabaseInfinite " + address); return Await(ListQuery(address, ListMember.Infinite)); }
    public Task querysqlratedatabaseAsync(string address) { Record("querysqlratedatabaseAsync " + address); return ListQuery(address, ListMember.Awaited); }

    /// <summary>One gallery list page into the eleven lists by the record rule; a query that is no longer the newest
    /// writes nothing.</summary>
    async Task ListQuery(string address, ListMember member)
    {
        int gen = ++listGeneration;
        bool spinner = member == ListMember.Awaited;
        if (spinner) AppMessages.showProgressDialog("Loading from Gallery", "Please Wait...");
        try
        {
            ClearGalleryLists();
            WebResult reply;
            try { reply = await GalleryProtocol.GetText(address); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                AppMessages.myLog("8Unable to download at " + address + "\nWeberror " + e.Message);
                return;
            }
            if (gen != listGeneration) return;
            if (reply.Success)
            {
                GalleryProtocol.ReadRecords(reply.Text, GalleryLists, GalleryProtocol.MaxPageRecords);
                gallerycounterID = 0;
                galleryfilethumb = new Texture2D?[galleryid.Count];
                gallerycounter = Math.Min(galleryid.Count, 10);
            }
            else
            {
                AppMessages.showToast(GalleryProtocol.FailureText(reply, member switch
                {
                    ListMember.Plain => "Check your network connection 1",
                    ListMember.Infinite => "Check your network connection 4",
                    _ => "Check your network connection 5",
                }));
                Log.Info(reply.Error);
            }
        }
        finally
        {
            if (spinner) AppMessages.hideProgressDialog();
        }
    }

    /// <summary>The comments of <see cref="reference"/> by a GET; an older item's reply writes nothing.</summary>
    public async Task querysqlcommentsAsync()
    {
        Record("querysqlcommentsAsync");
        int gen = detailsGeneration;
        string address = CommentsPath + Num(reference);
        ClearCommentLists();
        AppMessages.myLog("Downloading " + address);
        try
        {
            var reply = await GalleryProtocol.GetText(address);
            counter = 0;
            if (gen == detailsGeneration)
            {
                if (reply.Success) ReadComments(reply.Text, moveCursor: false);
                else Log.Info(reply.Error);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            AppMessages.myLog("7Unable to download at " + address + "\nWeberror " + e.Message);
        }
        postnotready = false;
        showcomments = true;
        await FrameTask.NextFrame();
    }

    /// <summary>The photo of item <paramref name="number"/> into <see cref="onlinetex"/>; on failure the shown thumbnail
    /// stays and the error is logged.</summary>
    public IEnumerator querydetails(int number)
    {
        Record("querydetails " + Num(number));
        int gen = detailsGeneration;
        var fetch = GalleryProtocol.GetPicture(GalleryProtocol.Photo(number));
        while (!fetch.IsCompleted) yield return null;
        var (photo, error) = fetch.Result;
        if (gen != detailsGeneration || reference != number) photo?.Dispose();
        else if (photo == null) Log.Info("photo " + Num(number) + ": " + error);
        else onlinetex = photo;
        AppMessages.hideProgressDialog();
    }

    /// <summary>The upload: form fields, the model read back from the exporter's file, photo and thumbnail, then
    /// <see cref="upload"/>. Refused without a photo or while an upload runs.</summary>
    public IEnumerator objtobytes()
    {
        Record("objtobytes");
        var photo = onlinetex;
        if (photo == null || photo.IsDisposed) { AppMessages.showToast("Missing Screenshot"); yield break; }
        if (uploading) yield break;
        uploading = true;
        bool handed = false;
        try
        {
            Log.Info("Upload Phase 1 - Check Vertices");
            var form = UploadFields();
            if (uploadOBJ)
            {
                var roots = SceneObject.FindAllWithTag("Parent");
                if (roots.Length == 0) { AppMessages.myLog("No selection found"); yield break; }
                var (sum, _) = UploadMeshes();
                AppMessages.myLog(" Total Size Limit " + sum);
                var active = PaintVerts.plane;
                var root = active?.Transform.Parent?.SceneObject ?? active;
                int count = PaintVerts.exportselectionOnly && root != null ? GetModelInfoVertsOnly(root) : sum;
                if (count > UploadVertexLimit)
                {
                    AppMessages.showToast("Vertices Upload Limit 30K Exceeded, Reduce vertices in Sculpt mode");
                    yield break;
                }
                // A file left by an earlier upload must never go out as this model.
                string cache = Path.Combine(AppPaths.CacheFolder, EditorObjExporter2.ExportFolderName, UploadCacheName + ".obj");
                if (File.Exists(cache)) File.Delete(cache);
                if (PaintVerts.exportselectionOnly && root != null) EditorObjExporter2.ExportWholeSelectionToSingle(root, UploadCacheName);
                else EditorObjExporter2.ExporEntireSceneToSingle(UploadCacheName);
                if (File.Exists(cache))
                {
                    AppMessages.myLog("Object found");
                    var read = File.ReadAllBytesAsync(cache);
                    while (!read.IsCompleted) yield return null;
                    if (read.IsCompletedSuccessfully)
                    {
                        form.Add(new FormPart("objfile", read.Result, "sculpture.obj", "text/plain"));
                        AppMessages.myLog("Uploaded Obj file");
                    }
                    else Log.Info(read.Exception?.GetBaseException().Message ?? "");
                }
                else AppMessages.myLog("Obj not found");
            }
            if (photo.IsDisposed || !ReferenceEquals(photo, onlinetex)) { AppMessages.showToast("Missing Screenshot"); yield break; }
            Log.Info("Upload Phase 2 - textures");
            int w = photo.Width, h = photo.Height;
            float ratio = Math.Max(1f, (float)Math.Max(w, h) / Math.Min(w, h));
            AppMessages.myLog("onlinetex.width-" + w + " onlinetex.height-" + h);
            int s = PhotoShortSide;
            if (w > PhotoShortSide || h > PhotoShortSide) s = (int)(ratio * PhotoShortSide);
            Log.Info("512 ratio-" + ratio + " newsize-" + s + " h-" + PhotoShortSide);
            int t = (int)(ratio * ThumbnailShortSide);
            Log.Info("200 ratio-" + ratio + " newsize-" + t + " h-" + ThumbnailShortSide);
            var images = EncodeUploadImages(photo, s, t);
            while (!images.IsCompleted) yield return null;
            var (photoJpg, thumbJpg) = images.Result;
            form.Add(new FormPart("photofile", photoJpg, "screenShot.png", "image/png"));
            form.Add(new FormPart("thumbnailfile", thumbJpg, "thumbnail.png", "image/png"));
            Log.Info("Upload Phase 2");
            yield return null;
            Log.Info("Upload Phase 3 - Upload form");
            handed = true;
            StartCoroutine(upload(form));
            if (ReferenceEquals(onlinetex, photo)) onlinetex = null;
            Generator.ForgetPicture(photo);
            photo.Dispose();
            doAgreement = false;
        }
        finally
        {
            if (!handed) uploading = false;
        }
    }

    /// <summary>Posts the upload form; its waits and its unprefixed failure toast. Ends the upload in flight.</summary>
    public IEnumerator upload(IReadOnlyList<FormPart> form)
    {
        Record("upload");
        uploading = true;
        try
        {
            AppMessages.showToast("Upload started");
            Log.Info("Upload Phase 4 - Upload form pt 2");
            var send = GalleryProtocol.PostMultipart(GalleryProtocol.UploadPath, form);
            while (!send.IsCompleted) yield return null;
            var reply = send.Result;
            if (reply.Success)
            {
                successwindow = true;
                yield return new WaitForSeconds(2f);
                gallery = true;
                AppMessages.showToast("Upload Completed");
                yield return new WaitForSeconds(5f);
                Log.Info("Upload Phase 4 - Upload Complete");
            }
            else
            {
                Log.Info(reply.Error);
                AppMessages.showToast(reply.Error);
            }
        }
        finally { uploading = false; }
    }

    /// <summary>Reports the shown item; the reason is emptied only when the report went through.</summary>
    public IEnumerator reportimage()
    {
        Record("reportimage");
        try
        {
            var send = GalleryProtocol.PostForm(ReportPath + Num(reference), [new("reason", reasonform ?? ""), new("uniqueid", Device.UniqueIdentifier)]);
            while (!send.IsCompleted) yield return null;
            var reply = send.Result;
            if (reply.Success)
            {
                yield return new WaitForSeconds(2f);
                reasonform = "";
                AppMessages.showToast("Violation Reported");
            }
            else
            {
                Log.Info(reply.Error);
                AppMessages.showToast(reply.Error);
            }
        }
        finally { reporting = false; }
    }

    IEnumerable<Panel?> SnapshotPanels => [sliderobject, pullobject, successobject, mainmenuobject, mainfreeobject, paintsliderobject];

    /// <summary>A full-screen photo into <see cref="onlinetex"/> with the panels and the view gizmo hidden; every hidden
    /// one comes back on every exit, which opens the snapshot window.</summary>
    public IEnumerator Screenshot()
    {
        Record("Screenshot");
        var hidden = SnapshotPanels.Where(p => p != null && p.ActiveSelf).ToList();
        bool gizmo = GizmoCam != null && GizmoCam.ActiveSelf;
        try
        {
            foreach (var p in hidden) p!.SetActive(false);
            if (instance != null && !instance.IsDestroyed && !instance.IsClosing) instance.Close();
            if (gizmo) GizmoCam!.SetActive(false);
            foreach (var handle in SceneObject.FindAllWithTag("edithandle")) SceneObject.DestroyImmediate(handle);
            doScreenShot = false;
            Hidemenu = true;
            yield return new WaitForSeconds(2f);
            yield return new WaitForEndOfFrame();
            int w = Device.ScreenWidth, h = Device.ScreenHeight;
            var grab = ScreenGrab(w, h);
            if (grab != null)
            {
                var photo = new Texture2D(w, h, TextureFormat.RGB24, false);
                if (grab.Width == w && grab.Height == h) photo.SetPixels32(grab.GetPixels32());
                photo.Apply();
                if (!ReferenceEquals(grab, photo)) grab.Dispose();
                onlinetex = photo;
            }
            yield return new WaitForSeconds(2f);
            AppMessages.myLog("onlinetex.width-" + (onlinetex?.Width ?? 0) + " onlinetex.height-" + (onlinetex?.Height ?? 0));
        }
        finally
        {
            foreach (var p in hidden) p!.SetActive(true);
            if (gizmo && SceneObject.Exists(GizmoCam)) GizmoCam!.SetActive(true);
            Hidemenu = false;
            gallery = false;
            doScreenShot = true;
        }
    }

    /// <summary>Shares nothing: yields once and ends.</summary>
    public IEnumerator ShareImage()
    {
        Record("ShareImage");
        yield return null;
    }
}

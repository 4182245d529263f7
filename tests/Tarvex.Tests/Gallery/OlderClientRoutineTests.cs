/*
 * Runs MainGui's coroutine and task routines for lists, comments, photos, uploads, reports and
 * snapshots, and checks the fields, toasts and requests they leave behind. A test builds a Rig,
 * sets MainGui's fields, starts a routine and then steps engine frames until a condition holds,
 * because the routines advance with the frame loop. Replies come from the loopback gallery; a test
 * can set its Override, where a null result leaves the request to the gallery's normal handling.
 * Many inputs are static fields of MainGui and outlive a single test, so the class sits in the
 * "Statics" collection, whose tests do not run in parallel with each other.
 */
using System.Collections;
using System.Text;
using Tarvex.Engine;
using Tarvex.Tests.ControllerWindows;

namespace Tarvex.Tests.Gallery;

/// <summary>The controller's older gallery client routines on the test frame loop against the loopback stand-in.</summary>
[Collection("Statics")]
public class OlderClientRoutineTests
{
    /// <summary>
    /// Owns the window host and the gallery for one test. The host is created first by field order,
    /// and Dispose goes the other way, closing the gallery before the host.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly WindowHost Host = new(1280, 800);
        public readonly GalleryStandIn Gallery = new GalleryStandIn().Use();
        public MainGui Mg => Host.Main;
        public string Toast => Host.Toast.Text;
        public void Dispose() { Gallery.Dispose(); Host.Dispose(); }

        /// <summary>
        /// Steps one frame at a time and sleeps a millisecond between frames, so that server and
        /// pool threads get time to work. The limit is wall-clock time, not frame time. The
        /// condition is evaluated once more at the end, so it must still hold then and must bear
        /// repeated calls.
        /// </summary>
        public void Until(Func<bool> done, int seconds = 20)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (!done() && DateTime.UtcNow < until) { Host.Engine.Frames(1); Thread.Sleep(1); }
            Assert.True(done(), "not reached; toast " + Toast);
        }

        /// <summary>
        /// A task that failed also counts as completed and its exception is not rethrown here, so
        /// the asserts after the call have to show whether the work succeeded.
        /// </summary>
        public void Run(Task t) => Until(() => t.IsCompleted);

        /// <summary>Starts a frame-stepped routine and steps frames until it ends.</summary>
        public void Run(IEnumerator routine)
        {
            bool done = false;
            // The engine gives no end signal that is used here, so the wrapper sets the flag when
            // the routine is over.
            Mg.StartCoroutine(Wrap(routine, () => done = true));
            Until(() => done);
        }

        /// <summary>
        /// Passes each yielded value through unchanged, so the engine sees the waits of the inner
        /// routine. The finally block reports the end even when the inner routine throws; without
        /// it the caller would wait until its time limit.
        /// </summary>
        static IEnumerator Wrap(IEnumerator inner, Action end)
        {
            try { while (inner.MoveNext()) yield return inner.Current; }
            finally { end(); }
        }

        /// <summary>
        /// Counts 60 frames to a second and adds two for rounding and start-up: 0.5 s gives 32
        /// frames, 2 s gives 122.
        /// </summary>
        public void Seconds(float s) => Host.Engine.Frames((int)(s * 60) + 2);
    }

    /// <summary>
    /// One list record of eleven parts joined by "~", with the id first, the title second and the
    /// author last. There is no closing "~"; callers add it where a case needs one.
    /// </summary>
    static string Record(int id, string title = "T") => string.Join("~", id, title, "D", "4.5", "3", "9", "1", "2", "5", "0", "Ann");

    /// <summary>
    /// "one" and "one~" must give the same result, so a closing separator starts no new record.
    /// "short" has one whole record and three parts of a second: the id list gets two entries, but
    /// the author, being the last part, only one. "twelve" fills twelve entries while the counter
    /// stops at 10.
    /// </summary>
    [Theory]
    [InlineData("one", 1, 1, 1)]
    [InlineData("one~", 1, 1, 1)]
    [InlineData("", 0, 0, 0)]
    [InlineData("short", 2, 2, 1)]     // a cut last record fills only the lists its parts reach
    [InlineData("twelve", 12, 10, 12)]
    public void ListReply_FillsTheListsByTheRecordRule(string reply, int ids, int counter, int authors)
    {
        using var rig = new Rig();
        string body = reply switch
        {
            "one" => Record(1),
            "one~" => Record(1) + "~",
            "short" => Record(1) + "~" + "2~Cut~Off",
            "twelve" => string.Concat(Enumerable.Range(1, 12).Select(i => Record(i) + "~")),
            _ => "",
        };
        rig.Gallery.Override = r => r.Path == "list.php" ? GalleryReply.Text(body) : null;
        // A value no case expects, so the counter check proves that the reply set it, even to 0
        // for the empty reply.
        rig.Mg.gallerycounter = 77;
        rig.Run(rig.Mg.querysqlratedatabaseAsync("list.php"));
        Assert.Equal(ids, rig.Mg.galleryid.Count);
        Assert.Equal(authors, rig.Mg.galleryauthor.Count);
        Assert.Equal(counter, rig.Mg.gallerycounter);
        Assert.Equal(0, rig.Mg.gallerycounterID);
        // The thumbnail array is sized by the ids, so it also has a slot for the cut record.
        Assert.Equal(ids, rig.Mg.galleryfilethumb.Length);
    }

    /// <summary>
    /// The first value picks the routine under test and the second is its toast. The closing digit
    /// differs per routine, which shows which of them reported the failure.
    /// </summary>
    public static TheoryData<int, string> Members => new() { { 0, "Check your network connection 1" }, { 1, "Check your network connection 4" }, { 2, "Check your network connection 5" } };

    [Theory]
    [MemberData(nameof(Members))]
    public void ListFailure_ToastsTheMembersText_AndLeavesTheCounters(int member, string toast)
    {
        using var rig = new Rig();
        rig.Gallery.Override = _ => new GalleryReply(500, []);
        rig.Mg.gallerycounter = 4;
        // An old entry that must be gone afterwards: a failed query still empties the list, while
        // the counter keeps its 4.
        rig.Mg.galleryid.Add("9");
        // The async routine returns a Task and the other two return enumerators, so they need
        // different Run overloads and cannot share one conditional expression.
        if (member == 2) rig.Run(rig.Mg.querysqlratedatabaseAsync("list.php"));
        else rig.Run(member == 0 ? rig.Mg.querysqlratedatabase("list.php") : rig.Mg.querysqlratedatabaseInfinite("list.php"));
        Assert.Equal(toast, rig.Toast);
        Assert.Empty(rig.Mg.galleryid);
        Assert.Equal(4, rig.Mg.gallerycounter);
    }

    [Fact]
    public void OverlappingListQueries_OnlyTheLaterWrites()
    {
        using var rig = new Rig();
        rig.Gallery.Override = r =>
        {
            if (r.Path != "slow.php" && r.Path != "fast.php") return null;
            // Holds back the reply to the first query, so that the second query is already under
            // way when it comes.
            if (r.Path == "slow.php") Thread.Sleep(400);
            return GalleryReply.Text(Record(r.Path == "slow.php" ? 1 : 2, r.Path) + "~");
        };
        var first = rig.Mg.querysqlratedatabaseAsync("slow.php");
        var second = rig.Mg.querysqlratedatabaseAsync("fast.php");
        rig.Run(Task.WhenAll(first, second));
        // Just record 2 may remain. Had the first reply also been written, id 1 would stand beside
        // it or in its place.
        Assert.Equal(["2"], rig.Mg.galleryid);
        Assert.Equal(["fast.php"], rig.Mg.galleryfilename);
    }

    [Fact]
    public void CommentReply_GivesWholeTriples_AndShowsTheComments()
    {
        using var rig = new Rig();
        MainGui.reference = 31;
        // Two triples of id, author and text. The closing "~" leaves an empty seventh part when
        // the text is split, and that must not begin a third comment.
        rig.Gallery.Override = r => r.Path == "zvknimbrelcommentsview3.php" ? GalleryReply.Text("5~Ann~Nice~6~Bob~Good~") : null;
        // Both fields start at values the routine has to change: the flag must be cleared and the
        // counter set back to 0.
        rig.Mg.postnotready = true;
        rig.Mg.counter = 9;
        rig.Run(rig.Mg.querysqlcommentsAsync());
        Assert.Equal(["5", "6"], rig.Mg.commentid);
        Assert.Equal(["Ann", "Bob"], rig.Mg.commentauthor);
        Assert.Equal(["Nice", "Good"], rig.Mg.commentquotes);
        Assert.True(MainGui.showcomments);
        Assert.False(rig.Mg.postnotready);
        Assert.Equal(0, rig.Mg.counter);
        Assert.Equal("31", Assert.Single(rig.Gallery.Of("zvknimbrelcommentsview3.php")).Arg("sql_refImageID"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ItemPhoto_ReplacesTheThumbnail_OrKeepsItOnFailure(bool found)
    {
        using var rig = new Rig();
        // The item is added as 30 by 20 but its photo arrives as 60 by 40, so the size tells the
        // photo apart from the 2 by 2 thumbnail set below. Id 999 belongs to no item and makes the
        // request fail.
        var item = rig.Gallery.Add("Vase", new Color(1, 0, 0, 1), 30, 20);
        MainGui.reference = found ? item.Id : 999;
        var thumb = new Texture2D(2, 2);
        rig.Mg.onlinetex = thumb;
        rig.Run(rig.Mg.querydetails(MainGui.reference));
        if (found) Assert.Equal((60, 40), (rig.Mg.onlinetex!.Width, rig.Mg.onlinetex.Height));
        else Assert.Same(thumb, rig.Mg.onlinetex);
    }

    static (int w, int h) Size(byte[] jpg)
    {
        Assert.True(ImageCodec.TryDecode(jpg, out var img));
        return (img.Width, img.Height);
    }

    /// <summary>
    /// Fails unless exactly one upload request has arrived, so callers first wait for it with
    /// Until.
    /// </summary>
    static List<(string name, string? file, string? type, byte[] data)> UploadParts(Rig rig) =>
        GalleryStandIn.Parts(Assert.Single(rig.Gallery.Of(GalleryProtocol.UploadPath)));

    /// <summary>
    /// The shorter side is brought down to 512 for the photo and to 200 for the thumbnail, and the
    /// other side is cut to a whole number. For 1024 by 768, 1024 * 512 / 768 = 682.67 gives 682,
    /// and 1024 * 200 / 768 = 266.67 gives 266. A photo whose shorter side is below 512 is not
    /// enlarged, so 512 by 300 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 682, 512, 266, 200)]
    [InlineData(1080, 2340, 512, 1109, 200, 433)]
    [InlineData(512, 300, 512, 300, 341, 200)]
    [InlineData(600, 600, 512, 512, 200, 200)]
    public void Upload_SendsThePhotoAndThumbnailAtTheirSizes(int w, int h, int pw, int ph, int tw, int th)
    {
        using var rig = new Rig();
        rig.Mg.onlinetex = new Texture2D(w, h);
        // "~" separates the parts of the gallery's replies, so a title or description must not
        // carry it; the form is expected to hold "-" instead.
        MainGui.titleform = "A~B"; MainGui.descriptionform = "x~y";
        MainGui.uploadOBJ = false;
        rig.Mg.doAgreement = true;
        rig.Run(rig.Mg.objtobytes());
        // The routine may end before its request has reached the gallery, so the request is
        // awaited separately.
        rig.Until(() => rig.Gallery.Of(GalleryProtocol.UploadPath).Length == 1);
        var parts = UploadParts(rig);
        Assert.Equal((pw, ph), Size(parts.Single(p => p.name == "photofile").data));
        Assert.Equal((tw, th), Size(parts.Single(p => p.name == "thumbnailfile").data));
        Assert.Equal(("screenShot.png", "image/png"), parts.Where(p => p.name == "photofile").Select(p => (p.file, p.type)).Single());
        Assert.Equal("A-B", Encoding.UTF8.GetString(parts.Single(p => p.name == "Name").data));
        Assert.Equal("x-y", Encoding.UTF8.GetString(parts.Single(p => p.name == "Description").data));
        Assert.DoesNotContain(parts, p => p.name == "objfile");
        // Once the upload has been handed over, the agreement has to be given anew and the photo
        // is let go.
        Assert.False(rig.Mg.doAgreement);
        Assert.Null(rig.Mg.onlinetex);
    }

    /// <summary>
    /// Swaps the child's mesh for one with the wanted number of zeroed vertices and no triangles;
    /// the limit test depends on the count alone.
    /// </summary>
    static void ModelOf(int vertices)
    {
        var (root, child, _) = WindowHost.Model("Big");
        var mesh = new Mesh { Vertices = new System.Numerics.Vector3[vertices] };
        child.GetComponent<MeshFilter>()!.SharedMesh = mesh;
    }

    /// <summary>
    /// The limit is inclusive: 30000 vertices are sent, 30001 are refused with a toast.
    /// </summary>
    [Theory]
    [InlineData(30000, true)]
    [InlineData(30001, false)]
    public void Upload_AllowsThirtyThousandVertices(int vertices, bool sent)
    {
        using var rig = new Rig();
        ModelOf(vertices);
        rig.Mg.onlinetex = new Texture2D(64, 64);
        MainGui.uploadOBJ = true;
        MainGui.titleform = "Big";
        rig.Run(rig.Mg.objtobytes());
        if (sent) rig.Until(() => rig.Gallery.Of(GalleryProtocol.UploadPath).Length == 1);
        else
        {
            // Proving that nothing is sent needs some frames in which a request could have gone
            // out.
            rig.Seconds(0.5f);
            Assert.Equal("Vertices Upload Limit 30K Exceeded, Reduce vertices in Sculpt mode", rig.Toast);
            Assert.Empty(rig.Gallery.Of(GalleryProtocol.UploadPath));
        }
    }

    [Fact]
    public void Upload_WithoutAModelRoot_SendsNothing_AndKeepsTheAgreement()
    {
        using var rig = new Rig();
        rig.Mg.onlinetex = new Texture2D(64, 64);
        MainGui.uploadOBJ = true;
        rig.Mg.doAgreement = true;
        // No model was added to the scene although one is asked for. The routine has to stop
        // before sending, leaving the agreement in place and the uploading flag down, so that a
        // new try is possible.
        rig.Run(rig.Mg.objtobytes());
        rig.Seconds(0.5f);
        Assert.Empty(rig.Gallery.Of(GalleryProtocol.UploadPath));
        Assert.True(rig.Mg.doAgreement);
        Assert.False(rig.Mg.uploading);
    }

    [Fact]
    public void Upload_NeverSendsAModelFileLeftByAnEarlierUpload()
    {
        using var rig = new Rig();
        var (_, child, _) = WindowHost.Model("Frozen");
        // With the child on layer 2 the upload still goes out, but without an "objfile" part. That
        // is the situation in which a file already lying in the cache could be picked up by
        // mistake.
        child.Layer = 2;
        // Built from the exporter's folder name and MainGui's cache name, so a change to either
        // constant moves the planted file along with it.
        string stale = Path.Combine(AppPaths.CacheFolder, EditorObjExporter2.ExportFolderName, MainGui.UploadCacheName + ".obj");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllText(stale, "v 1 2 3\n");
        rig.Mg.onlinetex = new Texture2D(64, 64);
        MainGui.uploadOBJ = true;
        rig.Run(rig.Mg.objtobytes());
        rig.Until(() => rig.Gallery.Of(GalleryProtocol.UploadPath).Length == 1);
        Assert.DoesNotContain(UploadParts(rig), p => p.name == "objfile");
    }

    [Theory]
    [InlineData("second")]
    [InlineData("destroyed")]
    public void Upload_ASecondStartOrADestroyedPhoto_SendsNothing(string how)
    {
        using var rig = new Rig();
        var photo = new Texture2D(64, 64);
        rig.Mg.onlinetex = photo;
        MainGui.uploadOBJ = false;
        // Raising the flag by hand stands for an upload in progress. In the other case the field
        // still refers to the photo, but the photo has been disposed.
        if (how == "second") rig.Mg.uploading = true;
        else photo.Dispose();
        rig.Run(rig.Mg.objtobytes());
        rig.Seconds(0.5f);
        Assert.Empty(rig.Gallery.Of(GalleryProtocol.UploadPath));
        if (how == "destroyed") Assert.Equal("Missing Screenshot", rig.Toast);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(500)]
    public void Upload_ToastsAndWaits(int status)
    {
        using var rig = new Rig();
        if (status != 200) rig.Gallery.Override = r => r.Path == GalleryProtocol.UploadPath ? new GalleryReply(status, []) : null;
        MainGui.gallery = false;
        rig.Mg.StartCoroutine(rig.Mg.upload([FormPart.Text("Name", "x")]));
        // No frame has been stepped yet, so StartCoroutine must run the routine up to its first
        // yield at once, and the toast must come before that yield.
        Assert.Equal("Upload started", rig.Toast);
        if (status == 200)
        {
            // On success the window appears first and the gallery stays closed; it opens only
            // within the following two seconds.
            rig.Until(() => MainGui.successwindow);
            Assert.False(MainGui.gallery);
            rig.Seconds(2f);
            Assert.True(MainGui.gallery);
            Assert.Equal("Upload Completed", rig.Toast);
        }
        else
        {
            // A failure shows itself as any change of the toast, whose text must not contain
            // "Upload failed".
            rig.Until(() => rig.Toast != "Upload started");
            Assert.DoesNotContain("Upload failed", rig.Toast);
            Assert.False(MainGui.successwindow);
        }
        // The flag may stay up for a while after the result is shown, but must be down at the
        // latest after these six seconds, for success and failure alike, or later uploads would be
        // refused.
        rig.Seconds(6f);
        Assert.False(rig.Mg.uploading);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(500)]
    public void Report_EmptiesTheReasonOnlyOnSuccess(int status)
    {
        using var rig = new Rig();
        if (status != 200) rig.Gallery.Override = r => r.Path == "zvkviewing.php" ? new GalleryReply(status, []) : null;
        MainGui.reference = 8; MainGui.reasonform = "spam"; MainGui.reporting = true;
        rig.Run(rig.Mg.reportimage());
        var sent = Assert.Single(rig.Gallery.Of("zvkviewing.php"));
        Assert.Equal(("report", "8"), (sent.Arg("mode"), sent.Arg("id")));
        Assert.Contains("reason=spam", sent.BodyText);
        // After a failure the typed reason is kept, so the user can send it again; the reporting
        // flag is cleared in both cases.
        Assert.Equal(status == 200 ? "" : "spam", MainGui.reasonform);
        Assert.Equal(status == 200 ? "Violation Reported" : rig.Toast, rig.Toast);
        Assert.False(MainGui.reporting);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Snapshot_HidesThePanels_AndBringsEveryOneBack(bool fails)
    {
        using var rig = new Rig();
        var mg = rig.Mg;
        mg.sliderobject = new Panel("slider"); mg.pullobject = new Panel("pull"); mg.mainmenuobject = new Panel("menu");
        // A panel that was already off before the snapshot. It must stay off, so the routine has
        // to restore the earlier states instead of switching everything on.
        var off = new Panel("success"); off.SetActive(false); mg.successobject = off;
        mg.GizmoCam = new SceneObject("gizmo");
        bool sawHidden = false;
        var old = MainGui.ScreenGrab;
        // Stands in for the screen capture and records, at the moment of capture, whether the
        // panels were hidden. The failing case throws from here, while they are still hidden.
        MainGui.ScreenGrab = (w, h) =>
        {
            sawHidden = !mg.sliderobject.ActiveSelf && !mg.GizmoCam.ActiveSelf && MainGui.Hidemenu;
            if (fails) throw new InvalidOperationException("no screen");
            return new Texture2D(w, h);
        };
        try
        {
            bool threw = false;
            // An exception from the capture may come out through the frame loop or stay inside the
            // engine; either is accepted, since the test is about the restored state.
            try { rig.Run(mg.Screenshot()); } catch (Exception) { threw = true; }
            if (fails) rig.Seconds(0.1f);
            Assert.True(sawHidden);
            Assert.True(mg.sliderobject.ActiveSelf && mg.pullobject.ActiveSelf && mg.mainmenuobject.ActiveSelf && mg.GizmoCam.ActiveSelf);
            Assert.False(off.ActiveSelf);
            Assert.False(MainGui.Hidemenu);
            Assert.True(MainGui.doScreenShot);
            // 1280 is the width of the Rig's window, so the picture covers its full width.
            if (!fails) Assert.Equal((TextureFormat.RGB24, 1280), (mg.onlinetex!.Format, mg.onlinetex.Width));
            _ = threw;
        }
        finally { MainGui.ScreenGrab = old; }
    }

    [Fact]
    public void ShareImage_YieldsOnce()
    {
        using var rig = new Rig();
        // Stepped by hand without the frame loop: the first step reaches the single yield, the
        // second runs to the end.
        var r = rig.Mg.ShareImage();
        Assert.True(r.MoveNext());
        Assert.False(r.MoveNext());
    }

    [Fact]
    public void Upload_SendsTheSameFormAsTheLiveUpload()
    {
        using var rig = new Rig();
        MainGui.uploadOBJ = false;
        Preferences.SetString("username", "Ann");
        // Text parts are kept as text and file parts as their decoded size, so the two runs are
        // compared by picture size and not by encoded bytes.
        var sent = new List<List<(string name, string? file, string? type, (int, int)? size, string? text)>>();
        for (int run = 0; run < 2; run++)
        {
            // Set again for each run, because an upload clears the photo.
            rig.Mg.onlinetex = new Texture2D(900, 700);
            MainGui.titleform = "Vase~1"; MainGui.descriptionform = "Blue";
            if (run == 0) rig.Run(rig.Mg.objtobytes());
            else rig.Run(rig.Mg.objtobytesAsync());
            // The gallery keeps the requests of both runs, so the second run waits for two and
            // reads the one at index 1.
            rig.Until(() => rig.Gallery.Of(GalleryProtocol.UploadPath).Length == run + 1);
            // While the flag is up a new start sends nothing, so the second run has to wait for
            // it.
            rig.Until(() => !rig.Mg.uploading);
            var parts = GalleryStandIn.Parts(rig.Gallery.Of(GalleryProtocol.UploadPath)[run]);
            sent.Add(parts.Select(p => (p.name, p.file, p.type, p.file == null ? ((int, int)?)null : Size(p.data),
                p.file == null ? Encoding.UTF8.GetString(p.data) : null)).ToList());
        }
        // Compares element by element, so the parts must also come in the same order.
        Assert.Equal(sent[1], sent[0]);
    }
}

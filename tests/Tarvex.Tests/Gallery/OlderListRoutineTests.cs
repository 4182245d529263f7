/*
 * Runs the Generator routines that build gallery rows, detail cards, comment rows and
 * saved-project rows, and checks the elements they create and the requests or files they touch. A
 * test opens the headless editor with Open, fills MainGui's lists by hand or through Load, starts
 * a routine and pumps frames until it is done; Open and PumpUntil come from GalleryFlowTests. The
 * routines take their input from MainGui's parallel lists, where one index stands for one item,
 * and from static fields, so the editor must be open before those are filled. The "Statics"
 * collection keeps these tests from running beside others that use the same statics.
 */
using System.Net;
using System.Net.Sockets;
using Tarvex.Engine;
using Tarvex.Tests.Shell;
using static Tarvex.Tests.Gallery.GalleryFlowTests;

namespace Tarvex.Tests.Gallery;

/// <summary>The list generator's older saved-projects, gallery and comment routines in the headless editor, against
/// the loopback stand-in and a temporary folder.</summary>
[Collection("Statics")]
public class OlderListRoutineTests
{
    /// <summary>
    /// Read anew on each use, so both follow the editor that the running test has opened.
    /// </summary>
    static MainGui Mg => MainGui.Instance!;
    static EditorScene.GalleryUI Ui => EditorScene.Gallery!;

    /// <summary>
    /// Destroyed elements are left out because they can still be among the children.
    /// </summary>
    static List<UIElement> Rows(Generator g, string name) => g.scrollContent!.Children.Where(c => c.Name == name && !c.IsDestroyed).ToList();

    /// <summary>The stand-in's items as a loaded gallery page.</summary>
    static void Load(GalleryStandIn s)
    {
        // Old entries must go first. The lists belong together by index, so each item adds one
        // entry to every list filled below; a missing one would shift the later items. The
        // thumbnail array is not filled here.
        Mg.ClearGalleryLists();
        foreach (var i in s.Items)
        {
            Mg.galleryid.Add(i.Id.ToString()); Mg.galleryfilename.Add(i.Title); Mg.galleryfiledescription.Add(i.Description);
            Mg.galleryrating.Add(i.Rating); Mg.galleryvotes.Add(i.Votes); Mg.galleryviews.Add(i.Views);
            Mg.galleryphotosaves.Add(i.PhotoSaves); Mg.galleryobjsaves.Add(i.ObjSaves); Mg.gallerytotalcomments.Add("0");
            Mg.gallerydisablecomments.Add("0"); Mg.galleryauthor.Add(i.Author);
        }
    }

    static GalleryStandIn StandIn(int items)
    {
        var s = new GalleryStandIn().Use();
        for (int i = 0; i < items; i++) s.Add("Item" + i, new Color(0, 0, 1, 1), 30, 20);
        return s;
    }

    /// <summary>
    /// With 25 ids a single run builds ten rows and moves the cursor to 10; with 4 ids it stops at
    /// 4.
    /// </summary>
    [Theory]
    [InlineData(25, 10)]
    [InlineData(4, 4)]
    public void ListDataX_BuildsAtMostTenRowsFromTheLoadedIds_KeepsTheHeader_AndMovesTheCursor(int ids, int rows)
    {
        using var f = Open();
        using var s = StandIn(ids);
        int failing = s.Items[2].Id;
        s.Override = r => r.Path == "zvkdisplayimage.php" && r.Arg("view") == "thumbnail" && r.Arg("id") == failing.ToString() ? new GalleryReply(404, []) : null;
        Load(s);
        var g = Ui.Gallery;
        Assert.Contains(g.scrollContent!.Children, c => c.Name == "header");
        Mg.gallerycounterID = 0;
        // Raised by the test because the routine lowers it at its end, which is the signal awaited
        // below.
        Mg.galleryupdating = true;
        g.StartCoroutine(g.RefreshGalleryListDataX());
        PumpUntil(f, () => !Mg.galleryupdating);
        var made = Rows(g, "GalleryRow");
        Assert.Equal(rows, made.Count);
        Assert.Equal(rows, Mg.gallerycounterID);
        Assert.Equal(99999, Mg.commentLastID);
        Assert.Contains(g.scrollContent!.Children, c => c.Name == "header" && !c.IsDestroyed);
        Assert.Equal(s.Items.Take(rows).Select(i => i.Title), made.Select(r => r.Find<Label>("Title")!.Text));
        // One request per row, the failed one included, so a failed thumbnail is not asked for
        // again.
        Assert.Equal(rows, s.Of("zvkdisplayimage.php").Count(r => r.Arg("view") == "thumbnail"));
        // The failed thumbnail gives a row without a picture; the holder keeps the list index.
        Assert.Null(made[2].Find<Image>("RawImage/BestAspectimage")!.Sprite);
        Assert.NotNull(made[1].Find<Image>("RawImage/BestAspectimage")!.Sprite);
        Assert.Equal(3, made[3].Find("RawImage")!.GetComponent<UIReference>()!.id_holder);
    }

    [Fact]
    public void ListDataAsync_BuildsEveryLoadedRowFromTheLoadedThumbnails_WithoutRequests()
    {
        // Twelve items, two more than a single run of RefreshGalleryListDataX would build, to show
        // that this routine has no such limit.
        using var f = Open();
        using var s = StandIn(12);
        Load(s);
        Mg.galleryfilethumb = s.Items.Select(_ => (Texture2D?)new Texture2D(4, 4)).ToArray();
        var g = Ui.Gallery;
        var task = g.RefreshGalleryListDataAsync();
        PumpUntil(f, () => task.IsCompleted);
        Assert.Equal(12, Rows(g, "GalleryRow").Count);
        Assert.Empty(s.Of("zvkdisplayimage.php"));
        UIElement? made = null;
        // The continuation runs synchronously on the thread that completes the task, so the row is
        // known as soon as ScrollTile ends. It must still be null right after the call and appear
        // only once frames have passed.
        var tile = g.ScrollTile(0, 77).ContinueWith(t => made = t.Result, TaskContinuationOptions.ExecuteSynchronously);
        Assert.Null(made);
        f.Engine.Frames(2);
        Assert.Equal("GalleryRow", made?.Name);
    }

    [Fact]
    public void FrameSteppedRoutines_DoNothingUntilStarted()
    {
        using var f = Open();
        using var s = StandIn(3);
        Load(s);
        var g = Ui.Gallery;
        int before = Rows(g, "GalleryRow").Count;
        // Calling an iterator method runs none of its body until the first MoveNext, so these
        // dropped enumerators must leave no trace. The two list calls that follow return nothing
        // that is used here and have to be just as quiet.
        _ = g.RefreshGalleryListDataX();
        _ = g.scrollItemtrigger();
        _ = g.DeleteSaveStatefunction();
        _ = g.RefreshSaveStateSceneList();
        g.RefreshGalleryListAsyncX();
        g.RefreshGalleryLatestListAsync();
        // Two seconds of frames give any work started by mistake the time to show up as a row, a
        // request or a started query.
        f.Seconds(2);
        Assert.Equal(before, Rows(g, "GalleryRow").Count);
        Assert.Empty(s.Requests);
        Assert.Empty(Mg.makerStarts);
    }

    /// <summary>
    /// The name is the last path segment without its query and without its last extension:
    /// "a.b.jpg?x=1" loses "?x=1" and then ".jpg", which leaves "a.b". A segment without an
    /// extension stays whole.
    /// </summary>
    [Theory]
    [InlineData("stone.png", "stone")]
    [InlineData("textures/stone", "stone")]
    [InlineData("a.b.jpg?x=1", "a.b")]
    public void DownloadTexture2_NamesTheTextureAfterTheFileName(string path, string name)
    {
        using var f = Open();
        using var s = new GalleryStandIn();
        s.Override = r => new GalleryReply(200, GalleryStandIn.Jpeg(new Color(1, 0, 0, 1), 8, 8), "image/jpeg");
        var got = new List<Texture2D?>();
        var task = Generator.DownloadTextureAsync2(s.Url + path, got.Add);
        PumpUntil(f, () => task.IsCompleted);
        Assert.Equal(name, Assert.Single(got)!.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DownloadTexture2_CallsBackWithoutATexture_On404AndOnADroppedConnection(bool drop)
    {
        using var f = Open();
        using var s = new GalleryStandIn();
        s.Override = _ => new GalleryReply(404, []);
        // Port 0 lets the system pick a free port, which is read back for the address below.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Every connection is reset at once (the client may retry on a new one).
        _ = Task.Run(async () =>
        {
            try
            {
                // Lingering for zero seconds turns the close into a connection reset instead of an
                // orderly end.
                while (true) { using var c = await listener.AcceptTcpClientAsync(); c.Client.LingerState = new LingerOption(true, 0); }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        string url = drop ? "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/stone.png" : s.Url + "stone.png";
        var got = new List<Texture2D?>();
        try
        {
            var task = Generator.DownloadTextureAsync2(url, got.Add);
            PumpUntil(f, () => task.IsCompleted);
            // The callback must come exactly once, with null; a caller waiting for it would
            // otherwise hang or handle the failure twice.
            Assert.Null(Assert.Single(got));
        }
        finally { listener.Stop(); }
    }

    [Fact]
    public void PhotoDetails_BuildsTheCardFromTheLoadedPage_ShowingTheRatingWithoutVotes()
    {
        using var f = Open();
        using var s = StandIn(3);
        // A rating with no votes: the card must still show it, so the number of votes may not
        // decide whether it is visible.
        s.Items[1].Rating = "3.5"; s.Items[1].Votes = "0"; s.Items[1].PhotoSaves = "2";
        Load(s);
        // The second author is empty. Its row is expected to keep the template's label text
        // instead of showing a blank.
        Mg.commentauthor.AddRange(["Ann", "", "Cy"]);
        Mg.commentquotes.AddRange(["one", "two", "three"]);
        var dg = Ui.DetailsGenerator;
        // The holder carries the index in the loaded lists and the reference carries the item's
        // id; both must point to the same item.
        dg.GetComponent<UIReferenceHolder>()!.Reference.id_holder = 1;
        MainGui.reference = s.Items[1].Id;
        dg.PhotoDetailsDataAsync();
        // The card and the comment rows are built over several frames, so both counts are awaited
        // together.
        PumpUntil(f, () => Rows(dg, "Card").Count == 1 && Rows(dg, "CommentRow").Count == 3);
        var card = Rows(dg, "Card")[0];
        Assert.Equal("Item1", card.Find<Label>("Title")!.Text);
        Assert.True(card.Find("Likenumber")!.ActiveSelf);
        Assert.Equal(3.5f, MainGui.referencerating);
        Assert.Equal(2, MainGui.referencephotosaves);
        Assert.NotNull(Mg.onlinetex);
        var comments = Rows(dg, "CommentRow");
        var template = dg.Itemtemplate!.Find<Label>("Authorname")!.Text;
        Assert.Equal(["Ann", template, "Cy"], comments.Select(c => c.Find<Label>("Authorname")!.Text));
    }

    [Fact]
    public void PhotoDetails_GivesUpAfterItsTimeLimit_WhenThePhotoNeverComes()
    {
        using var f = Open();
        using var s = StandIn(2);
        // The photo request gets no answer at all, neither data nor an error, so only the
        // routine's own time limit can end the wait.
        s.Override = r => r.Path == "zvkdisplayimage.php" ? GalleryReply.Silent : null;
        Load(s);
        Generator.PhotoWaitSeconds = 1f;
        var lines = new List<string>();
        // The lock is needed because a message can be logged from another thread while the test
        // reads the list.
        void Keep(LogEntry e) { lock (lines) lines.Add(e.Message); }
        Log.Logged += Keep;
        try
        {
            var dg = Ui.DetailsGenerator;
            MainGui.reference = s.Items[0].Id;
            var task = dg.PhotoDetailsFromLoadedPage();
            // Half a second more than the limit set above.
            f.Seconds(1.5f);
            Assert.True(task.IsCompleted);
            Assert.Empty(Rows(dg, "Card"));
            lock (lines) Assert.Contains("No photo for item " + s.Items[0].Id + " within 1 s", lines);
        }
        finally { Log.Logged -= Keep; }
    }

    // ---- saved projects ----

    static Generator SavedList() => SceneObject.FindObjectsOfType<Generator>().First(g => g.scrollContent == EditorScene.Scenes!.Rows.Content);

    static string Put(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
        File.WriteAllText(MainGui.ThumbnailUrl(path)["file://".Length..], "t");
        return path;
    }

    /// <summary>
    /// A project directly under the root loses its file and thumbnail; one in its own scene folder
    /// loses that folder too. A project outside the root is kept even when deleting is on, and with
    /// deleting off nothing is removed.
    /// </summary>
    [Theory]
    [InlineData("root", true)]
    [InlineData("scene", true)]
    [InlineData("outside", true)]
    [InlineData("root", false)]
    public void DeleteSaveState_FollowsTheLiveDeleteRule_ThenRefreshesTheList(string where, bool deleting)
    {
        using var f = Open();
        string root = MainGui.SceneDataRoot();
        // A neighbour that must survive each case, so a delete that reaches too far is noticed.
        string keep = Put(Path.Combine(root, "Keep.zvproj"));
        string path = where switch
        {
            "root" => Put(Path.Combine(root, "Boat.zvproj")),
            "scene" => Put(Path.Combine(root, "Boat_scene", "Boat.zvproj")),
            _ => Put(Path.Combine(f.DataFolder, "elsewhere", "Boat.zvproj")),
        };
        var g = SavedList();
        Mg.savestatefile.Clear();
        // The list is filled by hand, so a path outside the root can get a row, which a listing of
        // the root would not give it. The thumbnail array needs one slot per path.
        Mg.savestatefile.Add(path);
        Mg.savefilethumb = [null];
        g.StartCoroutine(g.RefreshSaveStateSceneList());
        f.Seconds(1.2f);
        var rows = g.scrollContent!.Children.OfType<Toggle>().Where(t => !t.IsDestroyed).ToArray();
        Assert.Equal("Boat", Assert.Single(rows).Find<Label>("title")!.Text);
        // The row's toggle marks the project for deletion, and the static flag below decides
        // whether the marked projects are really removed.
        rows[0].IsOn = true;
        MainGui.deleteobject = deleting;
        g.StartCoroutine(g.DeleteSaveStatefunction());
        // Long enough for the delete, the new path query and the rebuilt rows.
        f.Seconds(2.5f);

        bool gone = deleting && where != "outside";
        Assert.Equal(!gone, File.Exists(path));
        Assert.Equal(!gone, File.Exists(MainGui.ThumbnailUrl(path)["file://".Length..]));
        Assert.True(Directory.Exists(root));
        Assert.True(File.Exists(keep));
        // Only the project's own folder may go with it; the root has been checked above.
        if (where == "scene") Assert.Equal(!gone, Directory.Exists(Path.GetDirectoryName(path)));
        Assert.Contains("querySaveStatePath", Mg.makerStarts);
        // The rows are rebuilt from the listing the path query made: one per project file left under the root.
        var listed = g.scrollContent!.Children.OfType<Toggle>().Where(t => !t.IsDestroyed).Select(t => t.Find<Label>("title")!.Text).OrderBy(t => t);
        // The outside project still exists but is not under the root, so the new listing drops its
        // row as well. That leaves "Keep" alone in each case but the one with deleting off.
        Assert.Equal(gone || where == "outside" ? ["Keep"] : new[] { "Boat", "Keep" }, listed);
    }
}

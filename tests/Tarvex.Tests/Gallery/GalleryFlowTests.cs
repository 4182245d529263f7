/*
 * Tests the gallery's list, details card, comments, votes, model import and failure messages by
 * calling the editor's own UI objects and methods. Open builds the editor scene, StandIn starts a
 * loopback server with numbered items, and PumpUntil runs frames until a condition holds.
 * Requests, static MainGui fields and busy flags advance together with those frames, so a test
 * starts an action, pumps, and then reads the UI and the requests the server recorded. Setting
 * Override on the server replaces chosen replies, and returning null from it leaves the normal
 * reply in place.
 */
using System.Text;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Gallery;

/// <summary>The gallery in the real editor scene, headless, against the loopback stand-in.</summary>
[Collection("Statics")]
public class GalleryFlowTests
{
    /// <summary>
    /// The caller owns the fixture. Declared before the server with using, it is disposed after it.
    /// No gallery address is set here; a test that wants one calls StandIn.
    /// </summary>
    internal static ShellFixture Open(int w = 1280, int h = 800)
    {
        var f = new ShellFixture(w, h);
        EditorScene.Build();
        f.Seconds(1f);
        return f;
    }

    /// <summary>
    /// The deadline is wall-clock time, not engine time, because replies come over a real socket;
    /// the one-millisecond sleep lets those threads run. The condition is checked before the first
    /// frame and once more after the loop, so it must be free of side effects, and one that already
    /// holds passes without a frame.
    /// </summary>
    internal static void PumpUntil(ShellFixture f, Func<bool> done, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until) { f.Engine.Frames(1); Thread.Sleep(1); }
        // A count of -1 in the message means that the gallery or MainGui did not exist.
        Assert.True(done(), "not reached in time; toast " + Toast() + ", comment rows " + (EditorScene.Gallery?.DetailsList.Content.ChildCount ?? -1) + ", comments " + (MainGui.Instance?.commentid.Count ?? -1));
    }

    static string Toast() => AppMessages.staticmyToast?.Text ?? "";
    static MainGui Mg => MainGui.Instance!;
    static EditorScene.GalleryUI Ui => EditorScene.Gallery!;

    static List<UIElement> Rows() => Ui.List.Content.Children.Where(c => c.Name == "GalleryRow" && !c.IsDestroyed).ToList();
    static string Title(UIElement row) => row.Find<Label>("Title")!.Text;
    static UIElement? Card() => Ui.DetailsList.Content.Children.FirstOrDefault(c => c.Name == "Card" && !c.IsDestroyed);
    static List<UIElement> CommentRows() => Ui.DetailsList.Content.Children.Where(c => c.Name == "CommentRow" && !c.IsDestroyed).ToList();

    /// <summary>
    /// Ids start at 1 while names start at 0, so "Item22" has id 23. The caller disposes the
    /// server.
    /// </summary>
    static GalleryStandIn StandIn(int items)
    {
        var s = new GalleryStandIn().Use();
        for (int i = 0; i < items; i++) s.Add("Item" + i, new Color(1, 0, 0, 1), 30, 20);
        return s;
    }

    /// <summary>
    /// Waiting for the rows alone would not do: the load can still be marked busy after they
    /// appear, and a scroll made then is ignored.
    /// </summary>
    static void OpenList(ShellFixture f, int rows)
    {
        Ui.Open.Press();
        PumpUntil(f, () => Rows().Count >= rows && !Mg.galleryupdating);
    }

    [Fact]
    public void Browse_PagesReplacesAndOpensTheRightItem()
    {
        using var f = Open();
        using var s = StandIn(25);
        // The votes put Item3 at the head of the popular list, which tells that order apart from
        // the order of adding.
        s.Items[3].Votes = "9";
        Ui.Open.Press();
        // With no spinner object the check passes; it fails when a spinner exists and is closed.
        Assert.True(AppMessages.radialspin?.Open ?? true);
        PumpUntil(f, () => Rows().Count == 10 && !Mg.galleryupdating);
        Assert.Equal("Item3", Title(Rows()[0]));
        // The pattern turns "an Image with a sprite" into a non-null string, so NotNull fails both
        // for a missing image and for an empty one.
        Assert.NotNull(Rows()[0].Find("RawImage/BestAspectimage") is Image { Sprite: not null } ? "" : null);
        Assert.Equal("AItem3", Rows()[0].Find<Label>("Author")!.Text);

        // Near the end: the next page follows at the offset of the children (header included).
        Ui.Gallery.OnScrollGalleryChanged(0.05f);
        // Ten rows and the header make eleven children, hence the offset 11 expected below.
        PumpUntil(f, () => Rows().Count == 20 && !Mg.galleryupdating);
        Assert.Contains(s.Of(GalleryProtocol.PopularPath), r => r.Arg("sql_offsetID") == "11");
        // Distinct titles show that the second page repeated nothing from the first.
        Assert.Equal(20, Rows().Select(Title).Distinct().Count());

        // A second launcher press loads nothing; Latest replaces the rows, the header stays.
        int lists = s.Of(GalleryProtocol.PopularPath).Length;
        Ui.Gallery.RefreshGalleryListLauncher();
        // Two seconds of frames give an unwanted request time to appear before the count is
        // compared.
        f.Seconds(2);
        Assert.Equal(lists, s.Of(GalleryProtocol.PopularPath).Length);
        Ui.Latest.Press();
        // Latest lists the newest first, so of 25 items Item24 leads.
        PumpUntil(f, () => Rows().Count == 10 && Title(Rows()[0]) == "Item24" && !Mg.galleryupdating);
        Assert.Equal("header", Ui.List.Content.Children[0].Name);

        // A row opens its own item: card, photo, view tally.
        Assert.IsType<Button>(Rows()[2]).Press();
        Assert.True(MainGui.doDetails);
        PumpUntil(f, () => Card() != null);
        // Row index 2 in the order Item24, Item23, Item22 is Item22, whose id is 23.
        Assert.Equal(23, MainGui.reference);
        Assert.Equal("Item22", Card()!.Find<Label>("Title")!.Text);
        Assert.NotNull(Mg.onlinetex);
        // The view tally is a request of its own and may arrive after the card, so it is waited
        // for separately.
        PumpUntil(f, () => s.Of("zvkviewing.php").Any(r => r.Arg("mode") == "view" && r.Arg("id") == "23"));
    }

    [Fact]
    public void ListEdges_PagingCeilingBadIdsMissingAuthorsAndEmptyPages()
    {
        using var f = Open();
        using var s = StandIn(0);
        var gen = Ui.Gallery;
        gen.RefreshGalleryList();
        // The request count is part of the condition because an empty list adds no row that could
        // show the load has happened.
        PumpUntil(f, () => !Mg.galleryupdating && s.Of(GalleryProtocol.PopularPath).Length == 1);
        Assert.Empty(Rows());

        // 199 children ask for offset 199; 200 ask for nothing; nothing either while a page loads.
        var content = Ui.List.Content;
        while (content.ChildCount < 199) content.Add(new UIElement("filler"));
        gen.OnScrollGalleryChanged(0.05f);
        // This second call falls inside the load begun by the first and must send nothing; a
        // repeat would show up as a third offset below.
        gen.OnScrollGalleryChanged(0.05f);
        PumpUntil(f, () => !Mg.galleryupdating);
        Assert.Equal(["0", "199"], s.Of(GalleryProtocol.PopularPath).Select(r => r.Arg("sql_offsetID")));
        content.Add(new UIElement("filler"));
        gen.OnScrollGalleryChanged(0.05f);
        f.Seconds(0.5f);
        Assert.Equal(2, s.Of(GalleryProtocol.PopularPath).Length);

        // A third id that is not decimal keeps two rows; a record without its author keeps the template's text.
        s.Override = r => r.Path == GalleryProtocol.PopularPath ? GalleryReply.Text("1~A~d~0~0~1~0~0~0~0~Ann~2~B~d~0~0~2~0~0~0~0~Bob~x~C~d~0~0~3~0~0~0~0~Cy~") : null;
        // With two items in the store, the thumbnail requests for ids 1 and 2 can be answered.
        s.Add("a", new Color(1, 0, 0, 1), 8, 8); s.Add("b", new Color(1, 0, 0, 1), 8, 8);
        gen.RefreshGalleryList();
        PumpUntil(f, () => Rows().Count == 2 && !Mg.galleryupdating);
        f.Seconds(0.5f);
        Assert.Equal(["A", "B"], Rows().Select(Title));
        Assert.Equal("header", content.Children[0].Name);
        // The second record breaks off after three fields, so its author is missing and the
        // template's "Unknown" remains.
        s.Override = r => r.Path == GalleryProtocol.PopularPath ? GalleryReply.Text("1~A~d~0~0~1~0~0~0~0~Ann~2~B~d") : null;
        gen.RefreshGalleryList();
        PumpUntil(f, () => Rows().Count == 2 && Rows()[1].Find<Label>("Author")!.Text == "Unknown" && !Mg.galleryupdating);
    }

    [Fact]
    public void CommentRebuild_WaitsThreeSeconds()
    {
        using var f = Open();
        // A comment is spread over three parallel lists, and entries at the same index belong
        // together.
        Mg.commentid.Add("1"); Mg.commentauthor.Add("a"); Mg.commentquotes.Add("b");
        Ui.DetailsGenerator.CommentsOnly();
        f.Seconds(2.9f);
        Assert.Empty(CommentRows());
        // 2.9 s and 0.2 s make 3.1 s, so the rows must appear between these two checks and not
        // sooner.
        f.Seconds(0.2f);
        Assert.Equal("b", Assert.Single(CommentRows()).Find<Label>("Comment")!.Text);
    }

    [Fact]
    public void PopularPressedDuringLatest_LeavesOnlyPopularRows()
    {
        using var f = Open();
        using var s = StandIn(12);
        s.Items[0].Votes = "5";
        Ui.Latest.Press();
        // Three frames let the Latest load begin, so that Popular is pressed while it may still be
        // running.
        f.Engine.Frames(3);
        Ui.Popular.Press();
        PumpUntil(f, () => Rows().Count == 10 && !Mg.galleryupdating, 30);
        // The extra time lets a late Latest reply arrive; if it were still used, its rows would
        // raise the count or change the order.
        f.Seconds(2);
        Assert.Equal(10, Rows().Count);
        // Five votes put Item0 first under Popular, whereas Latest would start with Item11.
        Assert.Equal("Item0", Title(Rows()[0]));
        Assert.Equal(GalleryProtocol.PopularPath, Ui.Gallery.CurrentUrl);
    }

    [Fact]
    public void ClientPaging_RowsHoldTheirIds()
    {
        using var f = Open();
        using var s = StandIn(15);
        // The server hands over all fifteen at once, so the two steps of 10 and 15 rows below come
        // from the client's own paging.
        s.PageSize = 15;
        OpenList(f, 15);
        Ui.Gallery.RefreshGalleryListDataOnScrollingOffset(0, GalleryProtocol.PopularPath).Forget();
        // The wait that follows passes at once if the busy flag is not up yet, so the load first
        // gets two frames to start.
        f.Engine.Frames(2);
        PumpUntil(f, () => !Mg.galleryupdating);
        Ui.Gallery.OnScrollChanged(0.0f);
        PumpUntil(f, () => Rows().Count == 10 && !Mg.galleryupdating);
        Ui.Gallery.OnScrollChanged(0.0f);
        PumpUntil(f, () => Rows().Count == 15 && !Mg.galleryupdating);
        var last = Rows()[^1];
        // The last of fifteen rows must hold id 15; rows of the second client page thus keep their
        // own ids instead of starting again at 1.
        Assert.Equal(15, last.Find("RawImage")!.GetComponent<UIReference>()!.id_holder);
    }

    [Fact]
    public void TwoQuickClicks_ShowOnlyTheSecondItem()
    {
        using var f = Open();
        using var s = StandIn(3);
        s.Items[0].Comments.Add((1, "x", "first item comment"));
        s.Items[1].Comments.Add((2, "y", "second item comment"));
        s.Items[1].Obj = "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n";
        OpenList(f, 3);
        // The rows are taken once, before the first press, so both presses go to the same list.
        var rows = Rows();
        Assert.IsType<Button>(rows.First(r => Title(r) == "Item0")).Press();
        // One frame lets the first item's loading start, which the second press must then
        // override.
        f.Engine.Frames(1);
        Assert.IsType<Button>(rows.First(r => Title(r) == "Item1")).Press();
        PumpUntil(f, () => Card() != null);
        // Late replies for the first item get a second to arrive before the card and comments are
        // checked.
        f.Seconds(1);
        Assert.Single(Ui.DetailsList.Content.Children, c => c.Name == "Card" && !c.IsDestroyed);
        Assert.Equal("Item1", Card()!.Find<Label>("Title")!.Text);
        // Assert.All also passes on no rows, so this rules out foreign comments but does not
        // require the item's own.
        Assert.All(CommentRows(), r => Assert.Equal("second item comment", r.Find<Label>("Comment")!.Text));
        // Item1 is the one item given a model, so a positive size must have come from its reply.
        Assert.True(Mg.objsize > 0);
    }

    // Which counts and buttons the card shows.
    [Theory]
    [InlineData("0", "0", "0", "0", "0", 0, false, false, false, false, false)]
    [InlineData("4.5", "2", "1", "3", "2", 10, true, true, true, true, true)]
    [InlineData("4.5", "0", "0", "0", "0", 10, false, false, true, false, false)]
    [InlineData("0", "5", "0", "2", "0", 0, false, false, false, true, false)]
    public void CardVisibility(string rating, string votes, string photos, string objs, string comments, int size,
        bool like, bool picdl, bool objButton, bool objdl, bool commentsShown)
    {
        using var f = Open();
        // The card reads its counts from static fields, so they are set directly and no server is
        // needed.
        MainGui.referencerating = float.Parse(rating, System.Globalization.CultureInfo.InvariantCulture);
        MainGui.referencevotes = int.Parse(votes);
        MainGui.referencephotosaves = int.Parse(photos);
        MainGui.referenceobjsaves = int.Parse(objs);
        MainGui.referencetotalcomments = int.Parse(comments);
        var card = Ui.DetailsGenerator.childItemtemplate!.Clone(null);
        Generator.ApplyCardVisibility(card, size);
        // The like count needs both a rating and votes: 4.5 with 2 votes shows it, 4.5 with 0
        // votes and 0 with 5 votes do not.
        Assert.Equal(like, card.Find("Likenumber")!.ActiveSelf);
        Assert.Equal(picdl, card.Find("PicDownload/picdl")!.ActiveSelf);
        Assert.Equal(objButton, card.Find("objdownload")!.ActiveSelf);
        // ActiveSelf is the object's own switch. In the last row, 2 saves and size 0 turn the
        // count on although the button that holds it is off.
        Assert.Equal(objdl, card.Find("objdownload/objdl")!.ActiveSelf);
        Assert.Equal(commentsShown, card.Find("comments")!.ActiveSelf);
    }

    [Theory]
    [InlineData("details404")]
    [InlineData("abc")]
    [InlineData("NaN")]
    public void BadDetails_NoCardNoTally(string kind)
    {
        using var f = Open();
        using var s = StandIn(1);
        OpenList(f, 1);
        s.Override = r => r.Path == "zvkgalphotodetailssmart.php"
            ? kind == "details404" ? new GalleryReply(404, []) : GalleryReply.Text($"1~T~D~{kind}~1~1~1~1~1~0~A~")
            : null;
        Assert.IsType<Button>(Rows()[0]).Press();
        // The photo loads even when the details are bad, so its arrival shows that opening the
        // item got under way; the second after it leaves time for a wrong card or tally.
        PumpUntil(f, () => Mg.onlinetex != null);
        f.Seconds(1);
        Assert.Null(Card());
        Assert.DoesNotContain(s.Of("zvkviewing.php"), r => r.Arg("mode") == "view");
        // An unreadable rating is not held to a particular toast; the failed request is.
        if (kind == "details404") Assert.Equal("Check your network connection 2", Toast());
    }

    [Fact]
    public void Comments_PostReloadPageAndGuard()
    {
        using var f = Open();
        using var s = StandIn(1);
        OpenList(f, 1);
        Assert.IsType<Button>(Rows()[0]).Press();
        PumpUntil(f, () => Card() != null);

        // Empty: a toast, nothing sent.
        MainGui.commentsform = "";
        // The toast is checked without running a frame, so the refusal must happen within the
        // press itself.
        Ui.Post.Press();
        Assert.Equal("Type a comment", Toast());
        f.Seconds(0.5f);
        Assert.Empty(s.Of(GalleryProtocol.PostCommentPath));

        // The text holds characters that matter on the way: "&" and "=" separate form fields and
        // must survive, while "~" separates the fields of a reply and comes back as "-".
        MainGui.commentsform = "a b&c=d ~x";
        MainGui.authorform = "Me";
        Ui.Post.Press();
        // The flag must be up as soon as the press returns, because it is what turns away the
        // second PostComment on the next line. A single recorded request proves that below.
        Assert.True(Mg.postnotready);
        Mg.PostComment();
        PumpUntil(f, () => Toast() == "Comment Posted");
        PumpUntil(f, () => CommentRows().Count == 1, 10);
        Assert.Single(s.Of(GalleryProtocol.PostCommentPath));
        Assert.Equal("a b&c=d -x", CommentRows()[0].Find<Label>("Comment")!.Text);
        Assert.Contains(s.Of("zvkviewing.php"), r => r.Arg("mode") == "comments");
        Assert.Equal("Me", Preferences.GetString("username"));
        // Both flags must be down before paging, or the scroll below could meet an update still in
        // progress.
        PumpUntil(f, () => !Mg.postnotready && !Mg.commentupdating);

        // Paging: a page of three makes a row for each and leaves the cursor at the last.
        s.Items[0].Comments.AddRange([(201, "p", "c1"), (202, "q", "c2"), (203, "r", "c3")]);
        string[] Texts() => CommentRows().Select(r => r.Find<Label>("Comment")!.Text).ToArray();
        Ui.DetailsGenerator.OnScrollCommentChanged(0f);
        PumpUntil(f, () => Texts().Contains("c3") && !Mg.commentupdating);
        // The cursor is the id of the last comment read, and the next page is asked for from
        // there.
        Assert.Equal(203, Mg.commentLastID);
        Assert.All(new[] { "c1", "c2", "c3" }, t => Assert.Single(Texts(), t));
        // An id "x" ends the reading: the triple before it stays.
        s.Override = r => r.Path == "zvkgalcommentsview4.php" ? GalleryReply.Text(r.Arg("sql_commentID") == "203" ? "204~a~ok~x~b~bad~205~c~no~" : "") : null;
        // The reply is read as triples of id, author and text: 204 becomes a row, "x" stops the
        // reading, and 205 is not reached. Any other cursor gets an empty reply, so the page does
        // not load twice.
        Ui.DetailsGenerator.OnScrollCommentChanged(0f);
        PumpUntil(f, () => Texts().Contains("ok") && !Mg.commentupdating);
        f.Seconds(0.5f);
        Assert.Equal(204, Mg.commentLastID);
        Assert.DoesNotContain("no", Texts());
        Assert.DoesNotContain("bad", Texts());
    }

    [Fact]
    public void FailedPost_ClearsTheFlagAndToastsTheError()
    {
        using var f = Open();
        using var s = StandIn(1);
        // Only the posting path fails; other requests get their normal reply.
        s.Override = r => r.Path == GalleryProtocol.PostCommentPath ? new GalleryReply(500, []) : null;
        // The item id is set directly, which stands for having opened the item.
        MainGui.reference = 1;
        MainGui.commentsform = "hi";
        Mg.PostComment();
        PumpUntil(f, () => !Mg.postnotready);
        Assert.Contains("500", Toast());
    }

    [Fact]
    public void Votes_OncePerItemRetriedAfterAFailure()
    {
        using var f = Open();
        using var s = StandIn(1);
        MainGui.reference = 1;
        var rating = Ui.Rating;
        // No star: nothing sent, no toast, panels hidden.
        rating.panels[0].SetActive(true);
        rating.submitRating();
        Assert.False(rating.panels[0].ActiveSelf);
        rating.Rating(5);
        // A lower rating after a higher one must switch stars 4 and 5 off again, not just add to
        // those lit.
        rating.Rating(3);
        Assert.Equal([true, true, true, false, false], Ui.Stars.Select(t => t.IsOn));

        s.Override = r => r.Path == "zvknewrating.php" ? new GalleryReply(500, []) : null;
        // This vote is refused by the server, and the item must not count as voted, or the retry
        // below would be turned away.
        rating.submitRating();
        PumpUntil(f, () => Toast().StartsWith("An error occured"));
        s.Override = null;
        rating.submitRating();
        // The retry is still on its way here, so the item is already blocked before the server has
        // answered.
        rating.submitRating();
        Assert.Equal("You already cast your vote", Toast());
        PumpUntil(f, () => Toast() == "Your vote has been cast");
        rating.submitRating();
        Assert.Equal("You already cast your vote", Toast());
        f.Seconds(0.5f);
        // Five submits were made: one without a star, one that failed, one accepted and two turned
        // away. Just the failed and the accepted one reached the server.
        Assert.Equal(2, s.Of("zvknewrating.php").Length);
        Assert.Equal("3", s.Of("zvknewrating.php")[^1].Arg("voted"));
    }

    [Fact]
    public void ModelSize_ZeroAndEmptyHideTheButton()
    {
        using var f = Open();
        using var s = StandIn(2);
        s.Items[0].Obj = "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n";
        s.Override = r => r.Path == "zvkbytesize.php" && r.Arg("id") == "2" ? GalleryReply.Text("") : null;
        OpenList(f, 2);
        Assert.IsType<Button>(Rows().First(r => Title(r) == "Item0")).Press();
        // Item0 is opened first to make the size positive, so the zero at the end shows that
        // opening Item1 cleared it.
        PumpUntil(f, () => Card() != null && Mg.objsize > 0);
        Assert.IsType<Button>(Rows().First(r => Title(r) == "Item1")).Press();
        PumpUntil(f, () => Card() is { } c && c.Find<Label>("Title")!.Text == "Item1");
        f.Seconds(0.5f);
        Assert.False(Card()!.Find("objdownload")!.ActiveSelf);
        Assert.Equal(0, Mg.objsize);
    }

    [Fact]
    public void ModelImport_NamesTheModelAndFailureRenamesNothing()
    {
        using var f = Open();
        using var s = StandIn(1);
        s.Items[0].Obj = "o x\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n";
        MainGui.reference = 1;
        MainGui.referencename = "My Item";
        MainGui.DownloadOBJTally();
        PumpUntil(f, () => PaintVerts.plane?.Name == "My Item");
        // The name is given to the model's parent object as well as to the mesh object.
        Assert.Equal("My Item", PaintVerts.plane!.Transform.Parent!.SceneObject.Name);
        PumpUntil(f, () => s.Of("zvkviewing.php").Any(r => r.Arg("mode") == "obj"));

        var before = PaintVerts.plane;
        // The server holds one item, with id 1, so a request for id 9 cannot bring a model.
        MainGui.reference = 9;
        MainGui.referencename = "Other";
        var t = MainGui.downloadnoheader(9);
        // The task is pumped rather than blocked on, so engine frames continue to run while it
        // works.
        PumpUntil(f, () => t.IsCompleted);
        Assert.Same(before, PaintVerts.plane);
        Assert.Equal("My Item", before.Name);
        Assert.False(AppMessages.radialspin?.Open ?? false);
    }

    [Fact]
    public void AddressNotSet_SaysSoAndWhereToSetIt()
    {
        // No server is started and no address is set, which is the condition under test.
        using var f = Open();
        Ui.Popular.Press();
        PumpUntil(f, () => !Mg.galleryupdating && Toast() == GalleryProtocol.NotSetMessage);
        Assert.Contains("address field", Toast());
        Assert.Empty(Rows());
        Assert.False(AppMessages.radialspin?.Open ?? false);
    }

    // A server that takes the connection and never answers: the spinner runs while the request waits, and the
    // failure is told once the client's time-out has passed.
    [Fact]
    public void SilentServer_SpinsWhileWaiting_ThenTellsTheFailureWithinTheTimeOut()
    {
        using var f = Open();
        // Port 0 lets the system pick a free port, which is read back when the address is written
        // below.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<System.Net.Sockets.Socket>();
        // Accepted sockets are kept in the list so that the connections stay open without an
        // answer. The loop ends when stopping the listener makes the pending accept throw.
        _ = Task.Run(async () => { try { while (true) held.Add(await silent.AcceptSocketAsync()); } catch (Exception) { } });
        try
        {
            // Both limits are cut to at most 2 s, so the failure fits well inside the 5 s allowed
            // below, and the check at 0.5 s still falls within the wait.
            GalleryProtocol.Stall = TimeSpan.FromSeconds(1.5);
            GalleryProtocol.RequestTimeout = TimeSpan.FromSeconds(2);
            Preferences.SetString(GalleryProtocol.AddressKey, "http://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port + "/");
            var sw = System.Diagnostics.Stopwatch.StartNew();
            Ui.Popular.Press();
            f.Seconds(0.5f);
            Assert.True(AppMessages.radialspin!.Open, "no busy indicator while the request waits");
            Assert.NotEqual("Check your network connection 3", Toast());
            PumpUntil(f, () => Toast() == "Check your network connection 3", 10);
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5), $"the failure came after {sw.Elapsed.TotalSeconds:0.0} s");
            Assert.False(AppMessages.radialspin.Open);
        }
        finally
        {
            // The shortened limits are static and would carry over into later tests.
            GalleryProtocol.ResetStatics();
            silent.Stop();
            foreach (var s in held) s.Dispose();
        }
    }

    [Fact]
    public void RemoteTexts_ShowAsTyped()
    {
        using var f = Open();
        using var s = StandIn(1);
        s.Items[0].Title = "<b>x</b>";
        OpenList(f, 1);
        Assert.Equal("<b>x</b>", Title(Rows()[0]));
    }
}

/*
 * Fills the details view for the gallery item whose row was pressed: its photo, a card with its
 * texts and counts, and comment rows under the card. RowClick sets MainGui.reference and raises
 * detailsGeneration before it starts PhotoDetailsData, and the comment and size requests run
 * beside that load. Both the details load and the comment paging keep the generation they began
 * with and stop once it differs after a reply. The comment lists and the cursor commentLastID live
 * in MainGui, so the first load, the paging and the delayed rebuild all work on the same data.
 */
using Tarvex.Engine;

namespace Tarvex;

// The details view: full photo, the card with its counts and buttons, the comment rows, comment paging and the rebuild.
public partial class Generator
{
    /// <summary>Starts the details load of <see cref="MainGui.reference"/> on this component.</summary>
    public void RefreshGalleryLoadPhotoDetail() => PhotoDetailsData().Forget();

    /// <summary>The details load: photo, record, card, the comment rows known now, then the "view" tally and a new size request.</summary>
    public async Task PhotoDetailsData()
    {
        if (mg == null) return;
        var m = mg;
        // Both are read before the first await, because a row click during a wait changes the
        // static reference and the generation.
        int gen = m.detailsGeneration, id = MainGui.reference;
        DestroyRows();
        var (photo, photoError) = await GalleryProtocol.GetPicture(GalleryProtocol.Photo(id));
        // Until onlinetex takes the texture, only this method holds it, so an exit as stale has to
        // dispose it here.
        if (gen != m.detailsGeneration) { photo?.Dispose(); return; }
        if (photo == null) Log.Info("photo " + id + ": " + photoError);
        string detailsPath = GalleryProtocol.Details(id);
        Log.Info("viewing details at " + detailsPath);
        var reply = await GalleryProtocol.GetText(detailsPath);
        if (gen != m.detailsGeneration) { photo?.Dispose(); return; }
        var f = new List<string>[GalleryProtocol.RecordLength];
        for (int i = 0; i < f.Length; i++) f[i] = new();
        if (reply.Success)
        {
            // Eleven fields closed by a "~" split into 12 elements: a record starts at 0, and the
            // next start, 11, is not below 11, so one record is read.
            GalleryProtocol.ReadRecords(reply.Text, f, GalleryProtocol.MaxPageRecords);
            AppMessages.hideProgressDialog();
        }
        else
        {
            AppMessages.showToast(GalleryProtocol.FailureText(reply, "Check your network connection 2"));
            Log.Info(reply.Error);
        }
        await FrameTask.DelaySeconds(0.2f);
        if (gen != m.detailsGeneration) { photo?.Dispose(); return; }

        // From here MainGui holds the texture, so later exits no longer dispose it; a failed photo
        // leaves the previous onlinetex in place.
        if (photo != null) m.onlinetex = photo;
        var sprite = LoadNewSprite(photo, 100, SpriteMeshType.Tight);
        foreach (var image in new[] { FindElement<UIElement>("ImageDetails")?.Find<Image>("Photoholder/BestAspectimage"), FindElement<Image>("ZoomImage") })
            if (image != null) Show(image, sprite);

        // A later record overrides an earlier one.
        string Last(int k) => f[k].Count > 0 ? f[k][^1] : "";
        // All five numbers must parse before any static is written, so a bad record cannot leave a
        // mix of two items' values. A missing field reads as "" and fails, as does a count such as
        // "1,200". The photo is already shown by then, but no card, comment rows, tally or size
        // request follow.
        if (!reply.Success
            || !GalleryProtocol.TryRating(Last(3), out float rating) || !GalleryProtocol.TryInt(Last(6), out int photoSaves)
            || !GalleryProtocol.TryInt(Last(7), out int objSaves) || !GalleryProtocol.TryInt(Last(8), out int comments)
            || !GalleryProtocol.TryInt(Last(4), out int votes))
            return;
        MainGui.referencerating = rating;
        MainGui.referencephotosaves = photoSaves;
        MainGui.referenceobjsaves = objSaves;
        MainGui.referencetotalcomments = comments;
        MainGui.referencevotes = votes;
        MainGui.referencename = Last(1);
        if (scrollContent == null || childItemtemplate == null) return;

        var card = childItemtemplate.Clone(scrollContent, "Card");
        card.SetActive(true);
        void Put(string path, string text) { if (card.Find<Label>(path) is { } l) l.Text = text; }
        Put("Author", Last(10));
        Put("Title", Last(1));
        Put("Description", Last(2));
        Put("Likenumber", Last(3));
        Put("votenumbers", Last(4));
        Put("numbers", Last(5));
        Put("comments/commentNum", Last(8));
        Put("PicDownload/picdl", Last(6));
        Put("objdownload/objdl", Last(7));
        if (card.Find<Button>("objdownload") is { } obj) obj.OnClick += () => MainGui.DownloadOBJTally();
        if (card.Find<Button>("rate") is { } rate) rate.OnClick += ShowRating;
        if (card.Find<Button>("PicDownload") is { } pic) pic.OnClick += () => m.SoftSavePhoto().Forget();
        // Reads the statics set above, so it must run after them. RowClick zeroes objsize, so the
        // download button shows here only if the size has arrived since.
        ApplyCardVisibility(card, m.objsize);

        // The comment request runs beside this load, so the lists may still be empty here, which
        // makes no rows and leaves the cursor alone.
        for (int i = 0; i < m.commentid.Count; i++)
        {
            MakeCommentRow(m, i);
            if (GalleryProtocol.TryInt(m.commentid[i], out int cid)) m.commentLastID = cid;
        }
        MainGui.tallyup("view", id).Forget();
        m.downloadobjsize(id).Forget();
    }

    /// <summary>Shows each count or button only when it has something to show.</summary>
    public static void ApplyCardVisibility(UIElement card, int objsize, bool needVotes = true)
    {
        card.Find("PicDownload/picdl")?.SetActive(MainGui.referencephotosaves > 0);
        card.Find("objdownload")?.SetActive(objsize > 0);
        card.Find("objdownload/objdl")?.SetActive(MainGui.referenceobjsaves > 0);
        card.Find("comments")?.SetActive(MainGui.referencetotalcomments > 0);
        // A rating of 4.5 with 0 votes stays hidden unless needVotes is false.
        card.Find("Likenumber")?.SetActive(MainGui.referencerating > 0 && (MainGui.referencevotes > 0 || !needVotes));
    }

    static void ShowRating()
    {
        var details = FindElement<UIElement>("ImageDetails");
        details?.Find("RatingSystemHighlight")?.SetActive(true);
        details?.Find("RatingSystemButton")?.SetActive(true);
    }

    /// <summary>A comment row; with <paramref name="skipEmpty"/> an empty author or comment leaves the template's text.</summary>
    void MakeCommentRow(MainGui m, int i, bool skipEmpty = false)
    {
        if (scrollContent == null || Itemtemplate == null) return;
        var row = Itemtemplate.Clone(scrollContent, "CommentRow");
        row.SetActive(true);
        // CommentCleanup finds the rows by this tag; an untagged row would survive the rebuild and
        // appear twice.
        row.TagName = "comments";
        // The lists may differ in length; a row past the end of one keeps the template's text for
        // that label.
        if (row.Find<Label>("Authorname") is { } a && i < m.commentauthor.Count && !(skipEmpty && m.commentauthor[i].Length == 0)) a.Text = m.commentauthor[i];
        if (row.Find<Label>("Comment") is { } c && i < m.commentquotes.Count && !(skipEmpty && m.commentquotes[i].Length == 0)) c.Text = m.commentquotes[i];
    }

    /// <summary>Comment paging: near the end (value below 0.1) while no comment page loads, the comments after the cursor.</summary>
    public void OnScrollCommentChanged(float value)
    {
        if (mg == null || value >= 0.1f || mg.commentupdating) return;
        scrollItemtrigger2(mg.commentLastID).Forget();
    }

    /// <summary>Loads the comments after <paramref name="currentcommentID"/> and makes a row for every one of them; the
    /// cursor ends at the last row made (unchanged for an empty or failed page).</summary>
    public async Task scrollItemtrigger2(int currentcommentID)
    {
        if (mg == null) return;
        var m = mg;
        int gen = m.detailsGeneration;
        // Set before the first await, so further scroll events are refused as soon as this call
        // returns to its caller.
        m.commentupdating = true;
        try
        {
            string path = GalleryProtocol.CommentsAfter(MainGui.reference, currentcommentID);
            // Rows on screen stay; only the lists are emptied, so the loop below makes rows for
            // the new page alone, and none after a failed reply.
            m.ClearCommentLists();
            await FrameTask.DelaySeconds(0.2f);
            var reply = await GalleryProtocol.GetText(path);
            if (gen != m.detailsGeneration) return;
            if (reply.Success) m.ReadComments(reply.Text, moveCursor: false);
            else Log.Info(reply.Error);
            await FrameTask.NextFrame();
            if (gen != m.detailsGeneration) return;
            Log.Info("Entererred " + m.commentauthor.Count);
            for (int i = 0; i < m.commentid.Count; i++)
            {
                MakeCommentRow(m, i);
                // An id that is not an integer still gets its row but does not move the cursor:
                // 41, 42, "x" leaves it at 42.
                if (GalleryProtocol.TryInt(m.commentid[i], out int cid)) m.commentLastID = cid;
            }
            // The busy flag stays set during this wait, so scroll events just after the new rows
            // appear load no further page.
            await FrameTask.DelaySeconds(0.2f);
        }
        finally { m.commentupdating = false; }
        await FrameTask.NextFrame();
    }

    /// <summary>Rebuilds the comment rows 3 s from now.</summary>
    public void CommentsOnly() => CommentCleanup().Forget();

    public async Task CommentCleanup()
    {
        await FrameTask.DelaySeconds(3f);
        if (mg == null) return;
        // Only tagged rows go, so the card stays; the old rows last until the end of the frame,
        // beside the new ones made below.
        foreach (var row in UIElement.FindAllWithTag("comments")) row.RemoveAtEndOfFrame();
        for (int i = 0; i < mg.commentauthor.Count; i++) MakeCommentRow(mg, i);
    }
}

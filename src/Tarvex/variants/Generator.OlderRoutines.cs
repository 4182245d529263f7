using System.Collections;
using System.Globalization;
using Tarvex.Engine;

namespace Tarvex;

// Older saved-projects, gallery and comment routines: the live routines' steps with the older waits, rows and starts.
// Frame-stepped ones return their routine unstarted; the tasks run at once up to their first wait.
public partial class Generator
{
    /// <summary>How long the older details routine waits for its photo, in seconds.</summary>
    public static float PhotoWaitSeconds = 30f;

    /// <summary>Deletes what the rows that are on stand for (the live rule), then after the older path query and a fixed
    /// 1 s wait starts the older list refresh.</summary>
    public IEnumerator DeleteSaveStatefunction()
    {
        DeleteOnRows();
        yield return null;
        if (Core is { } core) StartCoroutine(core.querySaveStatePath());
        yield return new WaitForSeconds(1f);
        SelectionManager.forceRefreshList = true;
        StartCoroutine(RefreshSaveStateSceneList());
    }

    /// <summary>After 1 s, clears every row and builds one per saved project in one step.</summary>
    public IEnumerator RefreshSaveStateSceneList()
    {
        yield return new WaitForSeconds(1f);
        scrollContent?.ClearChildren();
        BuildRows(deleteLook: false);
    }

    public void RefreshGalleryListAsyncX() => OneFrame().Forget();
    public void RefreshGalleryLatestListAsync() => OneFrame().Forget();
    static async Task OneFrame() => await FrameTask.NextFrame();

    public void PhotoDetailsDataAsync() => PhotoDetailsFromLoadedPage().Forget();

    /// <summary>The details of <see cref="MainGui.reference"/> from the loaded gallery page at the index this component's
    /// holder keeps. The photo is awaited up to <see cref="PhotoWaitSeconds"/>; without it the routine logs and ends.</summary>
    public async Task PhotoDetailsFromLoadedPage()
    {
        if (mg == null) return;
        var m = mg;
        int id = MainGui.reference;
        scrollContent?.ClearChildren();
        Collect();
        Texture2D? photo = null;
        bool answered = false;
        string? url = GalleryProtocol.Address(GalleryProtocol.Photo(id));
        if (url != null) DownloadTextureAsync(url, t => { photo = t; answered = true; }).Forget();
        else answered = true;
        float waited = 0;
        while (!answered && waited < PhotoWaitSeconds)
        {
            await FrameTask.NextFrame();
            waited += Time.DeltaTime;
        }
        if (photo == null)
        {
            Log.Info("No photo for item " + id.ToString(CultureInfo.InvariantCulture) + (answered ? "" : " within " + PhotoWaitSeconds.ToString(CultureInfo.InvariantCulture) + " s"));
            return;
        }
        m.downloadobjsize(id).Forget();
        m.onlinetex = photo;
        var sprite = LoadNewSprite(photo, 100, SpriteMeshType.Tight);
        foreach (var image in new[] { FindElement<UIElement>("ImageDetails")?.Find<Image>("Photoholder/BestAspectimage"), FindElement<Image>("ZoomImage") })
            if (image != null) Show(image, sprite);

        int index = GetComponent<UIReferenceHolder>()?.Reference.id_holder ?? 0;
        if (m.galleryrating.Count > 0 && index >= 0 && scrollContent != null && childItemtemplate != null)
        {
            string At(List<string> l) => index < l.Count ? l[index] : "";
            var card = childItemtemplate.Clone(scrollContent, "Card");
            card.SetActive(true);
            MainGui.referencerating = GalleryProtocol.TryRating(At(m.galleryrating), out float rating) ? rating : 0;
            MainGui.referencephotosaves = GalleryProtocol.TryInt(At(m.galleryphotosaves), out int ps) ? ps : 0;
            MainGui.referenceobjsaves = GalleryProtocol.TryInt(At(m.galleryobjsaves), out int os) ? os : 0;
            MainGui.referencetotalcomments = GalleryProtocol.TryInt(At(m.gallerytotalcomments), out int tc) ? tc : 0;
            MainGui.referencename = At(m.galleryfilename);
            void Put(string path, string text) { if (card.Find<Label>(path) is { } l) l.Text = text; }
            Put("Author", At(m.galleryauthor));
            Put("Title", At(m.galleryfilename));
            Put("Description", At(m.galleryfiledescription));
            Put("Likenumber", At(m.galleryrating));
            Put("votenumbers", At(m.galleryvotes));
            Put("comments/commentNum", At(m.gallerytotalcomments));
            Put("numbers", At(m.galleryviews));
            Put("PicDownload/picdl", At(m.galleryphotosaves));
            Put("objdownload/objdl", At(m.galleryobjsaves));
            if (card.Find<Button>("objdownload") is { } obj)
                obj.OnClick += () => { MainGui.downloadnoheader(MainGui.reference).Forget(); MainGui.tallyupAsync("obj", MainGui.reference).Forget(); };
            if (card.Find<Button>("rate") is { } rate) rate.OnClick += ShowRating;
            if (card.Find<Button>("PicDownload") is { } pic) pic.OnClick += () => m.SoftSavePhoto().Forget();
            ApplyCardVisibility(card, m.objsize, needVotes: false);
            StartCoroutine(scrollItemtrigger());
        }
        await FrameTask.NextFrame();
    }

    /// <summary>One row per comment already loaded; an empty author or comment leaves the template's text.</summary>
    public IEnumerator scrollItemtrigger()
    {
        if (MainGui.Instance is { } m)
        {
            int n = m.commentauthor.Count;
            Log.Debug("Entererred " + n);
            for (int i = 0; i < n; i++)
            {
                Log.Debug("Enterred length " + n);
                MakeCommentRow(m, i, skipEmpty: true);
            }
        }
        yield return null;
    }

    /// <summary>Rows for at most ten loaded ids from the start of the loaded lists, one thumbnail request each; a row whose
    /// thumbnail fails is made without a picture. Leaves the cursor at the page size.</summary>
    public IEnumerator RefreshGalleryListDataX()
    {
        if (mg == null) yield break;
        var m = mg;
        DestroyRows("header");
        yield return new WaitForSeconds(1f);
        int c = m.galleryid.Count, p = m.gallerycounterID;
        AppMessages.myLog("Checking RL mg.galleryid.Count " + c + " mg.gallerycounterID " + p);
        if (c - p > 9) m.gallerycounter = 10;
        else if (p < c) m.gallerycounter = c - p;
        m.gallerycounterID = 0;
        m.commentLastID = 99999;
        for (int k = 0; k < m.gallerycounter && k < c; k++)
        {
            if (!GalleryProtocol.TryInt(m.galleryid[k + m.gallerycounterID], out int id)) break;
            var fetch = GalleryProtocol.GetPicture(GalleryProtocol.Thumbnail(id));
            while (!fetch.IsCompleted) yield return null;
            var (thumb, error) = fetch.Result;
            if (thumb == null) Log.Info("thumbnail " + id + ": " + error);
            if (scrollContent != null && Itemtemplate != null) MakeRow(m, k, id, thumb, RowOpen.ListX);
        }
        m.galleryupdating = false;
        m.gallerycounterID += m.gallerycounter;
    }

    /// <summary>Rows for every loaded id at once from the loaded thumbnails, then the spinner closes.</summary>
    public async Task RefreshGalleryListDataAsync()
    {
        if (mg == null) return;
        var m = mg;
        DestroyRows("header");
        var tiles = new List<Task<UIElement?>>();
        for (int k = 0; k < m.galleryid.Count; k++)
            if (GalleryProtocol.TryInt(m.galleryid[k], out int id)) tiles.Add(ScrollTile(k, id));
        await Task.WhenAll(tiles);
        await FrameTask.NextFrame();
        AppMessages.hideProgressDialog();
        Collect();
    }

    /// <summary>One gallery row for list index <paramref name="k"/> from the loaded thumbnail; gives it after one frame.</summary>
    public async Task<UIElement?> ScrollTile(int k, int reference_id)
    {
        UIElement? row = null;
        if (mg != null && scrollContent != null && Itemtemplate != null)
        {
            var thumb = k >= 0 && k < mg.galleryfilethumb.Length ? mg.galleryfilethumb[k] : null;
            row = MakeRow(mg, k, reference_id, thumb, RowOpen.Tile);
        }
        await FrameTask.NextFrame();
        return row;
    }
}

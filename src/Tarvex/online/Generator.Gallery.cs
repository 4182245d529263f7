using Tarvex.Engine;

namespace Tarvex;

// The gallery list: popular and latest first pages, server paging by offset, client paging through the loaded lists,
// the rows with their thumbnails and the row click that opens an item's details.
public partial class Generator
{
    const string LoadingTitle = "Loading from Gallery", LoadingText = "Please Wait...";

    /// <summary>First page of the popular list, on the first call of a run only; returns at once.</summary>
    public void RefreshGalleryListLauncher() => RefreshGalleryListLauncherAsync().Forget();

    public async Task RefreshGalleryListLauncherAsync()
    {
        if (firstTime) return;
        AppMessages.showProgressDialog(LoadingTitle, LoadingText);
        currentUrl = GalleryProtocol.PopularPath;
        RefreshGalleryListDataOnScrollingOffset(0, currentUrl).Forget();
        firstTime = true;
        await FrameTask.NextFrame();
    }

    /// <summary>First page of the popular list (by votes and views).</summary>
    public void RefreshGalleryList() => StartList(GalleryProtocol.PopularPath);

    /// <summary>First page of the latest uploads.</summary>
    public void RefreshGalleryLatestList() => StartList(GalleryProtocol.LatestPath);

    void StartList(string path)
    {
        AppMessages.showProgressDialog(LoadingTitle, LoadingText);
        currentUrl = path;
        RefreshGalleryListDataOnScrollingOffset(0, path).Forget();
    }

    /// <summary>
    /// Loads the page at <paramref name="pagination"/> of the list <paramref name="current"/> and builds its rows (a first
    /// page replaces every row but "header"). A newer load makes this one stop before it writes anything more.
    /// </summary>
    public async Task RefreshGalleryListDataOnScrollingOffset(int pagination, string? current)
    {
        if (string.IsNullOrEmpty(current) || mg == null) return;
        var m = mg;
        Log.Info("pagination offset" + pagination);
        int gen = ++m.listGeneration;
        m.galleryupdating = true;
        try
        {
            m.ClearGalleryLists();
            await FrameTask.DelaySeconds(0.2f);
            if (gen != m.listGeneration) return;
            var reply = await GalleryProtocol.GetText(GalleryProtocol.Page(current, pagination));
            if (gen != m.listGeneration) return;
            if (reply.Success)
            {
                GalleryProtocol.ReadRecords(reply.Text, m.GalleryLists, GalleryProtocol.MaxPageRecords);
                m.gallerycounterID = 0;
                m.gallerycounter = m.galleryid.Count;
            }
            else
            {
                AppMessages.showToast(GalleryProtocol.FailureText(reply, "Check your network connection 3"));
                Log.Info(reply.Error);
                m.gallerycounter = 0;
            }
            AppMessages.hideProgressDialog();
            if (pagination == 0)
            {
                DestroyRows("header");
                await FrameTask.DelaySeconds(1f);
                if (gen != m.listGeneration) return;
            }
            await BuildRows(m, 0, m.gallerycounter, gen);
            await FrameTask.DelaySeconds(0.2f);
        }
        finally
        {
            if (gen == m.listGeneration) m.galleryupdating = false;
        }
    }

    /// <summary>Thumbnails fetched ahead of the row being built.</summary>
    public const int ThumbnailsAhead = 6;

    /// <summary>Rows for list entries <paramref name="start"/> to start + count − 1, in order, each holding its item's id;
    /// an id that is not a decimal integer ends the building (rows made stay). Up to <see cref="ThumbnailsAhead"/>
    /// thumbnails are fetched ahead; a row is made when its own thumbnail has come or failed.</summary>
    async Task BuildRows(MainGui m, int start, int count, int gen)
    {
        if (scrollContent == null || Itemtemplate == null) return;
        int end = Math.Min(start + count, m.galleryid.Count);
        var ids = new List<int>();
        for (int k = start; k < end && GalleryProtocol.TryInt(m.galleryid[k], out int id); k++) ids.Add(id);
        var ahead = new Queue<Task<(Texture2D? texture, string error)>>();
        int asked = 0;
        try
        {
            for (int i = 0; i < ids.Count; i++)
            {
                while (asked < ids.Count && ahead.Count < ThumbnailsAhead) ahead.Enqueue(GalleryProtocol.GetPicture(GalleryProtocol.Thumbnail(ids[asked++])));
                var (thumb, error) = await ahead.Dequeue();
                if (gen != m.listGeneration || scrollContent == null) { thumb?.Dispose(); return; }
                if (thumb == null) Log.Info("thumbnail " + ids[i] + ": " + error);
                MakeRow(m, start + i, ids[i], thumb);
            }
        }
        finally
        {
            while (ahead.Count > 0) DropPicture(ahead.Dequeue()).Forget();
        }
    }

    static async Task DropPicture(Task<(Texture2D? texture, string error)> fetch) => (await fetch).texture?.Dispose();

    void MakeRow(MainGui m, int k, int id, Texture2D? thumb) => MakeRow(m, k, id, thumb, RowOpen.Live);

    /// <summary>A gallery row; the older rows keep their list index in the holder and open through their own press.</summary>
    UIElement MakeRow(MainGui m, int k, int id, Texture2D? thumb, RowOpen open)
    {
        var row = Itemtemplate!.Clone(scrollContent, "GalleryRow");
        row.SetActive(true);
        var raw = row.Find("RawImage");
        if (raw?.Find<Image>("BestAspectimage") is { } img) Show(img, LoadNewSprite(thumb, 100, SpriteMeshType.Tight));
        SetText(row, "Title", m.galleryfilename, k);
        SetText(row, "ViewData", m.galleryviews, k);
        SetText(row, "Author", m.galleryauthor, k);
        if (raw != null)
        {
            var router = raw.GetComponent<openmenu>() ?? raw.AddComponent(new openmenu());
            router.Panel = FindElement<Panel>("BackButton");
            router.ButtonAnimation = FindElement<Panel>("ImageDetails");
            var reference = raw.GetComponent<UIReference>() ?? raw.AddComponent(new UIReference());
            reference.id_holder = open == RowOpen.Live ? id : k;
        }
        if (row is Button b) b.OnClick += () => RowClick(row, open == RowOpen.Live ? null : id, open);
        return row;
    }

    static void SetText(UIElement row, string name, List<string> list, int k)
    {
        if (k < list.Count && row.Find<Label>(name) is { } label) label.Text = list[k];
    }

    /// <summary>Server paging: near the end of the list (value below 0.1), while no page loads and the list holds at most
    /// 199 children, loads the page at the offset of the child count.</summary>
    public void OnScrollGalleryChanged(float value)
    {
        if (mg == null || value >= 0.1f || mg.galleryupdating) return;
        int children = LiveRowCount;
        if (children > 199) return;
        RefreshGalleryListDataOnScrollingOffset(children, currentUrl).Forget();
    }

    /// <summary>Client paging: the next ten rows of the loaded lists.</summary>
    public void OnScrollChanged(float value)
    {
        if (mg == null || value >= 0.1f || mg.galleryupdating) return;
        int ids = mg.galleryid.Count, remaining = ids - mg.gallerycounterID;
        if (mg.gallerycounterID >= ids) return;
        mg.gallerycounter = remaining > 9 ? 10 : remaining;
        int p = mg.gallerycounterID;
        mg.gallerycounterID += mg.gallerycounter;
        RefreshGalleryListDataOnScrolling(p).Forget();
    }

    /// <summary>Rows for the loaded entries from <paramref name="pagination"/> on (<see cref="MainGui.gallerycounter"/> of them).</summary>
    public async Task RefreshGalleryListDataOnScrolling(int pagination)
    {
        if (mg == null) return;
        var m = mg;
        int gen = m.listGeneration;
        int count = m.gallerycounter;
        m.galleryupdating = true;
        try
        {
            if (pagination == 0)
            {
                DestroyRows("header");
                await FrameTask.DelaySeconds(1f);
                if (gen != m.listGeneration) return;
            }
            await BuildRows(m, pagination, count, gen);
            await FrameTask.DelaySeconds(0.2f);
        }
        finally
        {
            if (gen == m.listGeneration) m.galleryupdating = false;
        }
    }

    /// <summary>Opens the details of the item <paramref name="row"/> stands for: the view, its thumbnail at once, then
    /// the details, first comments and model size side by side (a later click makes their replies stale).</summary>
    public void RowClick(UIElement row) => RowClick(row, null, RowOpen.Live);

    /// <summary>Which routines a row press starts: the live ones, or those of the older list or tile rows.</summary>
    public enum RowOpen { Live, ListX, Tile }

    /// <summary>The row press; <paramref name="itemId"/> is the item's id when the row's holder keeps its list index instead.</summary>
    void RowClick(UIElement row, int? itemId, RowOpen open)
    {
        if (mg == null) return;
        var raw = row.Find("RawImage");
        if (raw?.GetComponent<openmenu>() is { Panel: { } panel, ButtonAnimation: { } anim })
        {
            bool v = !panel.Open;
            panel.Open = v;
            anim.Open = v;
            MainGui.doDetails = v;
        }
        int held = raw?.GetComponent<UIReference>()?.id_holder ?? 0;
        int id = itemId ?? held;
        MainGui.reference = id;
        if (FindElement<UIElement>("ImageDetails")?.Find<Image>("Photoholder/BestAspectimage") is { } photo)
        {
            var thumb = raw?.Find<Image>("BestAspectimage")?.Sprite;
            Show(photo, LoadNewSprite(thumb, 100, SpriteMeshType.Tight));
        }
        var processor = SceneObject.Find("ImageProcessor");
        var holder = processor?.GetComponent<UIReferenceHolder>();
        if (open == RowOpen.Live && holder != null) holder.Reference.id_holder = held;
        mg.detailsGeneration++;
        mg.objsize = 0;
        processor?.GetComponent<Generator>()?.RefreshGalleryLoadPhotoDetail();
        if (open != RowOpen.Live && holder != null) holder.Reference.id_holder = held;
        switch (open)
        {
            case RowOpen.ListX:
                mg.commentupdating = false;
                mg.querysqlcommentsInfinite().Forget();
                break;
            case RowOpen.Tile:
                MainGui.tallyup("view", id).Forget();
                mg.querysqlcomments().Forget();
                break;
            default:
                mg.querysqlcomments().Forget();
                break;
        }
        mg.downloadobjsize(id).Forget();
    }

    /// <summary>The first element named <paramref name="name"/> of type <typeparamref name="T"/> under any canvas, inactive ones included.</summary>
    public static T? FindElement<T>(string name) where T : UIElement
    {
        foreach (var c in UIRoot.Canvases)
            foreach (var e in c.GetElementsInChildren<T>(true))
                if (e.Name == name && !e.IsDestroyed) return e;
        return null;
    }
}

/// <summary>A row component held by a scene object (the details view's "ImageProcessor").</summary>
public sealed class UIReferenceHolder : Behaviour
{
    public UIReference Reference = new();
}

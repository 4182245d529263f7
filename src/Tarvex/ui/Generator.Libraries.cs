using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

// The picture libraries: one tile per image of the editor's lists, then the add tile that imports pictures. A tile
// click stores the picture for the tools (or applies a matcap); in delete mode a folder tile asks, then deletes its
// PNG file and the tile.
public partial class Generator
{
    /// <summary>The panel's preview image.</summary>
    public RawImage? preview;
    /// <summary>The delete question of folder tiles (Delete, Cancel) and its text.</summary>
    public Panel? deletePrompt;
    public Label? deletePromptLabel;

    /// <summary>Limits of the texture lists and of the folder lists.</summary>
    public const int TextureLimit = 4096, FolderLimit = 1024, VariantLimit = 2048;

    /// <summary>Images shown by the last library build, in order (the "none" and add tiles left out).</summary>
    public List<Texture2D> ShownImages { get; } = [];

    /// <summary>The tiles of the last library build, in order, the add tile last.</summary>
    public List<UIElement> Tiles { get; } = [];

    MainGui? Gui => mg ?? MainGui.Instance;
    PaintVerts? Pv => pv ?? PaintVerts.Instance;

    void ShowPreview(Texture2D? t) { if (preview != null) preview.Texture = t; }

    // ---- the six lists ----

    /// <summary>Rebuilds the texture list; its preview shows the picture being painted on the active object.</summary>
    public void RefreshTextureList()
    {
        if (TextureSync.instance is { } sync && PaintVerts.plane?.GetComponent<statusholder>() is { } st)
        {
            var pic = sync.currentTextureIndex < 0 || st.layertextures.Count == 0
                ? st.MNtexture as Texture2D
                : sync.currentTextureIndex < st.layertextures.Count ? st.layertextures[sync.currentTextureIndex].layertex as Texture2D : null;
            if (Pv is { } p && pic != null) p.texturepaint = pic;
            if (pic != null) ShowPreview(pic);
        }
        BuildTiles(Gui?.texturewallimages, null, PickTexture, null, () => ImportPictures(LibraryKind.Texture));
    }

    /// <summary>Rebuilds the sphere brush's texture list: a click also gives the brush its picture.</summary>
    public void RefreshTextureSimpleList() =>
        BuildTiles(Gui?.texturewallimages, null, t =>
        {
            PickTexture(t);
            if (ExtraObjects.Length > 1 && ExtraObjects[1]?.GetComponent<TivPaintSphere>() is { } sphere) sphere.tileTexture = t;
        }, null, () => ImportPictures(LibraryKind.SphereTexture));

    /// <summary>Rebuilds the fill panel's texture list.</summary>
    public void RefreshTextureSimpleFillList() =>
        BuildTiles(Gui?.texturewallimages, null, PickTexture, null, () => ImportPictures(LibraryKind.Texture));

    /// <summary>Rebuilds the matcap list: built-in matcaps, then the "MatCaps" folder; a click applies a copy.</summary>
    public void RefreshMatCapTextureList()
    {
        if (PaintVerts.plane?.GetComponent<Renderer>()?.SharedMaterial is { } m && m.HasProperty("_MatCap"))
            ShowPreview(m.GetTexture("_MatCap") as Texture2D);
        var gui = Gui;
        BuildTiles(gui?.matCapimages, gui?.matCapimagesAdditional, PickMatCap, null, () => ImportPictures(LibraryKind.MatCap));
    }

    /// <summary>Rebuilds the sculpt alpha list (a "none" tile first for "Draw" and "DrawBuild").</summary>
    public void RefreshAlphaTextureList()
    {
        ShowPreview(SculptEngine.AlphaBrush);
        preview?.SetActive(true);
        var gui = Gui;
        bool none = ZuzuvaVozivu.BrushString is "Draw" or "DrawBuild";
        BuildTiles(gui?.alphaimages, gui?.alphaimagesAdditional, PickAlpha, none ? gui?.none_null_texture ?? Texture2D.BlackTexture : null,
            () => ImportPictures(LibraryKind.Alpha));
    }

    /// <summary>Rebuilds the paint stencil list.</summary>
    public void RefreshPaintAlphaStencilTextureList()
    {
        preview?.SetActive(true);
        var gui = Gui;
        BuildTiles(gui?.paintalphaimages, gui?.paintalphaimagesAdditional, PickAlpha, null, () => ImportPictures(LibraryKind.Stencil));
    }

    void PickTexture(Texture2D t)
    {
        if (Pv is { } p) p.texturepaint = t;
        ShowPreview(t);
    }

    void PickAlpha(Texture2D? t)
    {
        if (Pv is { } p) p.alphaholder = t;
        ShowPreview(t ?? Gui?.none_null_texture);
    }

    void PickMatCap(Texture2D? t)
    {
        if (Pv is { } p && t != null) p.texturepaint = t;
        if (t == null || t.IsDisposed) { ApplyNewTexture(null); return; }
        var copy = new Texture2D(t.Width, t.Height, TextureFormat.RGBA32, true) { Name = t.Name };
        copy.SetPixels32(t.GetPixels32());
        copy.Apply();
        ApplyNewTexture(copy);
    }

    void BuildTiles(List<Texture2D>? images, List<TextureDEZU>? folder, Action<Texture2D> pick, Texture2D? noneTile, Action add)
    {
        DestroyRows();
        ShownImages.Clear();
        Tiles.Clear();
        if (scrollContent == null || Itemtemplate == null) return;
        if (noneTile != null) Tile(noneTile, () => PickAlpha(null));
        foreach (var img in images ?? [])
        {
            if (img == null || img.IsDisposed) continue;
            ShownImages.Add(img);
            Tile(img, () => pick(img));
        }
        foreach (var entry in folder ?? [])
        {
            if (entry.texture is not { IsDisposed: false } img) continue;
            ShownImages.Add(img);
            var list = folder!;
            Tile(img, () => FolderTileClick(entry, list, () => pick(img)));
        }
        Tile(Gui?.addnewtexture ?? Texture2D.WhiteTexture, add).Name = "AddTile";
    }

    UIElement Tile(Texture2D picture, Action click)
    {
        var tile = Itemtemplate!.Clone(scrollContent);
        tile.IgnoreLayout = false;
        tile.SetActive(true);
        if (tile.GetElement<RawImage>() is { } raw) raw.Texture = picture;
        var reference = tile.GetComponent<UIReference>() ?? tile.AddComponent(new UIReference());
        reference.texture_holder = picture;
        reference.editor = true;
        if (tile.GetElement<Button>() is { } b) b.OnClick += click;
        Tiles.Add(tile);
        return tile;
    }

    // ---- delete mode ----

    Action? _pendingDelete;

    /// <summary>A folder tile: in delete mode its file (when it still exists) is deleted after a question, else it selects.</summary>
    void FolderTileClick(TextureDEZU entry, List<TextureDEZU> list, Action select)
    {
        if (Gui?.deletetexPath != true) { select(); return; }
        var path = entry.path ?? "";
        if (!File.Exists(path))
        {
            Log.Info(" Path not found " + path);
            select();
            return;
        }
        _pendingDelete = () => DeleteEntry(entry, list);
        if (deletePrompt == null) { ConfirmDelete(); return; }
        if (deletePromptLabel != null) deletePromptLabel.Text = "Delete " + Path.GetFileName(path) + "?";
        deletePrompt.SetActive(true);
        deletePrompt.Open = true;
    }

    /// <summary>The delete question's answers.</summary>
    public void ConfirmDelete()
    {
        var d = _pendingDelete;
        _pendingDelete = null;
        deletePrompt?.SetActive(false);
        d?.Invoke();
    }

    public void CancelDelete()
    {
        _pendingDelete = null;
        deletePrompt?.SetActive(false);
    }

    /// <summary>True while the delete question waits.</summary>
    public bool DeletePending => _pendingDelete != null;

    void DeleteEntry(TextureDEZU entry, List<TextureDEZU> list)
    {
        var path = entry.path ?? "";
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Couldn't delete " + path + ": " + e.Message);
            AppMessages.showToast("Couldn't delete " + Path.GetFileName(path));
            return;
        }
        int at = list.FindIndex(e => e.path == entry.path && e.texture == entry.texture);
        if (at >= 0) list.RemoveAt(at);
        Rebuild(list);
        Log.Info("Deleted " + path);
    }

    void Rebuild(List<TextureDEZU> list)
    {
        var gui = Gui;
        if (gui == null) return;
        if (list == gui.matCapimagesAdditional) RefreshMatCapTextureList();
        else if (list == gui.alphaimagesAdditional) RefreshAlphaTextureList();
        else RefreshPaintAlphaStencilTextureList();
    }

    /// <summary>Sets the matcap of every selected object (its own material, re-stamped).</summary>
    public static void ApplyNewTexture(Texture2D? texture)
    {
        foreach (var st in SceneObject.FindObjectsOfType<statusholder>())
        {
            if (!st.selected || st.GetComponent<Renderer>() is not { } r || r.Material is not { } m) continue;
            m.Name = TextureSync.UpdateDate(m.Name);
            m.SetTexture("_MatCap", texture);
            // The object's own record, so a shading refresh keeps the matcap.
            st.MatCaptexture = texture;
        }
    }

    // ---- import ----

    public enum LibraryKind { Texture, SphereTexture, MatCap, Alpha, Stencil }

    /// <summary>The add tile: asks the picker for pictures and imports each into this list as it arrives.</summary>
    public void ImportPictures(LibraryKind kind)
    {
        MainGui.togglebackground = false;
        Action<string> log = kind == LibraryKind.SphereTexture ? AppMessages.myLog : Log.Info;
        var permission = FilePicker.PickFiles(paths =>
        {
            if (paths == null) { log("Operation cancelled"); return; }
            var gui = Gui;
            foreach (var path in paths)
            {
                log("Picked file: " + path);
                switch (kind)
                {
                    case LibraryKind.Texture or LibraryKind.SphereTexture: StartCoroutine(LoadImage(path)); break;
                    case LibraryKind.MatCap when gui != null: TextureParallelDEZU(path, RefreshMatCapTextureList, gui.matCapimagesAdditional, "MatCaps").Forget(); break;
                    case LibraryKind.Alpha when gui != null: TextureParallelDEZU_Alpha(path, RefreshAlphaTextureList, gui.alphaimagesAdditional, "Alphas").Forget(); break;
                    case LibraryKind.Stencil when gui != null: TextureParallelDEZU(path, RefreshPaintAlphaStencilTextureList, gui.paintalphaimagesAdditional, "Decals").Forget(); break;
                }
            }
        }, TextureSync.ImageTypes);
        log("Permission result: " + permission);
    }

    /// <summary>Imports one picture into the texture list (longest side at most 4096).</summary>
    public System.Collections.IEnumerator LoadImage(string path)
    {
        AppMessages.myLog("Gallery Downloading " + path);
        var read = ReadPicture(path, TextureLimit, false);
        while (!read.IsCompleted) yield return null;
        if (!read.IsCompletedSuccessfully) { Log.Info(read.Exception?.GetBaseException().Message ?? "read failed"); yield break; }
        var (tex, bytes, error) = read.Result;
        if (tex == null) { Log.Info(error); yield break; }
        Log.Info("Downloaded " + bytes + " bytes");
        tex.Name = NameOf(path);
        Gui?.texturewallimages.Add(tex);
        RefreshTextureList();
    }

    /// <summary>Imports one picture into a folder list: at most 1024 a side, saved as PNG under a free name.</summary>
    public Task TextureParallelDEZU(string path, Action refresh, List<TextureDEZU> list, string folder) =>
        ImportIntoFolder(path, refresh, list, folder, false, "2Unable to download at ");

    /// <summary>As <see cref="TextureParallelDEZU"/>, greyscale.</summary>
    public Task TextureParallelDEZU_Alpha(string path, Action refresh, List<TextureDEZU> list, string folder) =>
        ImportIntoFolder(path, refresh, list, folder, true, "3Unable to download at ");

    static async Task ImportIntoFolder(string path, Action refresh, List<TextureDEZU> list, string folder, bool gray, string failPrefix)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(refresh);
        ArgumentNullException.ThrowIfNull(list);
        string uri = "file://" + path;
        (Texture2D? tex, long bytes, string error) got;
        try { got = await ReadPicture(path, FolderLimit, gray); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Info(failPrefix + uri + "\nWeberror " + e.Message);
            return;
        }
        if (got.tex is not { } tex) { Log.Info(got.error); return; }
        string name = NameOf(path);
        tex.Name = name;
        string fullpath = ReservePath(folder, name, list);
        list.Add(new TextureDEZU { path = fullpath, texture = tex });
        refresh();
        await SaveEncodeAsync(tex, fullpath);
    }

    /// <summary>The file name of <paramref name="path"/> without the part from its last "." (a name without "." stays whole).</summary>
    static string NameOf(string path)
    {
        var file = Path.GetFileName(path);
        int dot = file.LastIndexOf('.');
        var name = dot > 0 ? file[..dot] : dot == 0 ? "" : file;
        return name.Length == 0 ? "Untitled" : name;
    }

    /// <summary>Data folder + folder + name + ".png"; a name taken by a file or by an entry still being written gets
    /// "_1", "_2" …. When the folder cannot be made the plain name is kept; the save then reports the failure.</summary>
    static string ReservePath(string folder, string name, List<TextureDEZU> list)
    {
        var dir = Path.Combine(AppPaths.DataFolder, folder);
        var path = Path.Combine(dir, name + ".png");
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return path; }
        for (int k = 1; File.Exists(path) || Directory.Exists(path) || list.Any(e => e.path == path); k++) path = Path.Combine(dir, name + "_" + k + ".png");
        return path;
    }

    /// <summary>
    /// Reads a picture file on a worker (header checked first), brings its longer side to <paramref name="maxSize"/>
    /// when a side exceeds it and optionally greys it, then makes the texture here: the texture, the file's byte count
    /// and, on failure, the error text.
    /// </summary>
    static async Task<(Texture2D? tex, long bytes, string error)> ReadPicture(string path, int maxSize, bool gray)
    {
        var work = await Task.Run(async () =>
        {
            long bytes = new FileInfo(path).Length;
            var (img, err) = await MainGui.DecodeImageFile(path, MainGui.LibraryImageLimits).ConfigureAwait(false);
            if (img is not DecodedImage d) return (px: (byte[]?)null, w: 0, h: 0, bytes, err);
            var (w, h) = ScaledSize(d.Width, d.Height, maxSize);
            byte[] px = d.Pixels;
            if (w != d.Width || h != d.Height)
            {
                var src = MemoryMarshal.Cast<byte, Color32>(d.Pixels.AsSpan(0, d.Width * d.Height * 4)).ToArray();
                px = MemoryMarshal.AsBytes(Texture2D.ResizeBilinear32(src, d.Width, d.Height, w, h).AsSpan()).ToArray();
            }
            if (gray) GrayBytes(px.AsSpan(0, w * h * 4));
            return (px: (byte[]?)px, w, h, bytes, err);
        });
        await FrameTask.SwitchToMainThread();
        if (work.px == null) return (null, work.bytes, work.err);
        Log.Info("onlinetex.width-" + work.w + " onlinetex.height-" + work.h);
        var tex = new Texture2D(work.w, work.h, TextureFormat.RGBA32, false);
        tex.LoadRawTextureData(work.px.AsSpan(0, work.w * work.h * 4));
        tex.Apply();
        return (tex, work.bytes, "");
    }

    /// <summary>The size after import: within the limit it stays; otherwise the longer side becomes the limit and the
    /// shorter one keeps the ratio (truncated, at least 1).</summary>
    public static (int width, int height) ScaledSize(int width, int height, int maxSize)
    {
        if (width <= maxSize && height <= maxSize) return (width, height);
        if (width >= height) return (maxSize, System.Math.Max(1, (int)((float)height / width * maxSize)));
        return (System.Math.Max(1, (int)((float)width / height * maxSize)), maxSize);
    }

    /// <summary>Resizes <paramref name="texture"/> in place (bilinear) when a side exceeds <paramref name="MaxSize"/>, the
    /// longer side to the limit; returns it.</summary>
    public static Texture2D ScaleImage(Texture2D texture, int MaxSize)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Log.Info("onlinetex.width-" + texture.Width + " onlinetex.height-" + texture.Height);
        var (w, h) = ScaledSize(texture.Width, texture.Height, MaxSize);
        if (w != texture.Width || h != texture.Height) texture.ResizeBilinear(w, h);
        return texture;
    }

    /// <summary>Every pixel's red, green and blue become 0.299 r + 0.587 g + 0.114 b; alpha kept. Returns the texture.</summary>
    public static Texture2D MakeGrayscale(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var px = texture.GetPixels();
        for (int i = 0; i < px.Length; i++)
        {
            float g = 0.299f * px[i].R + 0.587f * px[i].G + 0.114f * px[i].B;
            px[i] = new Color(g, g, g, px[i].A);
        }
        texture.SetPixels(px);
        texture.Apply();
        return texture;
    }

    static void GrayBytes(Span<byte> rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            float g = 0.299f * rgba[i] + 0.587f * rgba[i + 1] + 0.114f * rgba[i + 2];
            rgba[i] = rgba[i + 1] = rgba[i + 2] = (byte)System.Math.Clamp(MathF.Round(g), 0, 255);
        }
    }

    /// <summary>Writes the texture as a PNG file (worker, atomic, awaited); a failure is logged and toasted.</summary>
    public static Task SaveEncodeAsync(Texture2D texture, string fullpath) => ClickAndDrag.SaveEncodeAsync(texture, fullpath);

    /// <summary>Downloads a picture and hands it to <paramref name="callback"/> (null when the request failed); a
    /// failure while sending is logged and the callback is not called.</summary>
    public static Task DownloadTextureAsync(string url, Action<Texture2D?> callback) => DownloadTexture(url, callback, older: false);

    /// <summary>The older download: no "Downloading" line, the success line in the debug log only, the texture named after
    /// the address's file name without its extension, and the callback called after every request, with null on failure.</summary>
    public static Task DownloadTextureAsync2(string url, Action<Texture2D?> callback) => DownloadTexture(url, callback, older: true);

    /// <summary>The file name of an address (query left out) cut before its last "."; whole when it has none.</summary>
    public static string TextureNameOf(string url)
    {
        string path = url.Split('?', '#')[0];
        string file = path[(path.LastIndexOf('/') + 1)..];
        int dot = file.LastIndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    static async Task DownloadTexture(string url, Action<Texture2D?> callback, bool older)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Texture2D? tex = null;
        try
        {
            if (!older) AppMessages.myLog("Downloading " + WebGet.Redact(url));
            var r = await WebGet.GetBytesAsync(url);
            if (r.Success)
            {
                var data = r.Data!;
                if (older) Log.Debug("Downloaded " + data.Length + " bytes");
                else Log.Info("Downloaded " + data.Length + " bytes");
                var (ok, img, err) = await Task.Run(() => (ImageCodec.TryDecode(data, MainGui.LibraryImageLimits, out var i, out var e), i, e));
                await FrameTask.SwitchToMainThread();
                if (ok)
                {
                    tex = new Texture2D(img.Width, img.Height, TextureFormat.RGBA32, false);
                    tex.LoadRawTextureData(img.Pixels.AsSpan(0, img.Width * img.Height * 4));
                    tex.Apply();
                    if (older) tex.Name = TextureNameOf(url);
                }
                else { Log.Info(err); AppMessages.PictureRefused(Path.GetFileName(url), err); }
            }
            else if (older) Log.Debug(r.Error);
            else Log.Info(r.Error);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (older) { callback(null); return; }
            Log.Info("1Unable to download at " + url + "\nWeberror " + e.Message);
            return;
        }
        callback(tex);
    }
}

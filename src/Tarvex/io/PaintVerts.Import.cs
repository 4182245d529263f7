using System.Numerics;
using System.Text;
using Tarvex.Engine;
using ZalvixExtensions;

namespace Tarvex;

// Import front end: fetch an OBJ model with its MTL and textures from a file or web address and make it editable.
public partial class PaintVerts
{
    /// <summary>The scene object the importer delivered last.</summary>
    public SceneObject? targetObject;

    /// <summary>Bounds of one import fetch (tests lower them).</summary>
    public static WebLimits ImportLimits = WebLimits.Default;
    /// <summary>Textures larger than this are scaled down; beyond <see cref="TextureHardLimit"/> they are refused.</summary>
    public static ImageLimits TextureFit = new(8192, 32L << 20);
    public static ImageLimits TextureHardLimit = ImageCodec.Ceiling;
    /// <summary>Names kept of the model's folder listing.</summary>
    public const int FolderListLimit = 50;

    static Task _importChain = Task.CompletedTask;
    static int _importsQueued;

    /// <summary>Standard import: identity rotation, zero scale and translation, all three options on.</summary>
    public static Task DownloadAndImportSimpleFileAs(string url) =>
        DownloadAndImportFileAs(url, Quaternion.Identity, Vector3.Zero, Vector3.Zero, true, true, true);

    /// <summary>The full import. Runs one at a time: a second run waits for the first, in order.</summary>
    public static async Task DownloadAndImportFileAs(string url, Quaternion rotate, Vector3 scale, Vector3 translate,
        bool sceneObjectPerGrp, bool subMeshPerGrp, bool usesRightHanded)
    {
        var previous = _importChain;
        var done = new TaskCompletionSource();
        _importChain = done.Task;
        _importsQueued++;
        SculptEngine.IsReadySculpt = true;
        try
        {
            await previous;
            await ImportRun(url, new ImportOptions { Importer = new(rotate, scale, translate, sceneObjectPerGrp, subMeshPerGrp, usesRightHanded) });
        }
        finally
        {
            if (--_importsQueued == 0) SculptEngine.IsReadySculpt = false;
            done.SetResult();
        }
    }

    /// <summary>How a model import fetches, finds its materials and textures and builds what it opens.</summary>
    internal sealed record ImportOptions
    {
        /// <summary>A local model within the limit is mapped (read from the page cache, no private copy) instead of fetched.</summary>
        public bool MapLocal { get; init; } = true;
        /// <summary>Without an MTL beside the model, the libraries its "mtllib" lines name are tried.</summary>
        public bool MtlLibraries { get; init; } = true;
        /// <summary>A local model's folder is listed in the log.</summary>
        public bool ListFolder { get; init; } = true;
        /// <summary>Texture keys of each material, in the order they are fetched.</summary>
        public string[] TextureKeys { get; init; } = MainBumpMatcap;
        /// <summary>What the OBJ importer is given.</summary>
        public required ImporterCall Importer { get; init; }
    }

    /// <summary>The placement and grouping choices handed to the OBJ importer (the placement is accepted, not applied).</summary>
    internal sealed record ImporterCall(Quaternion Rotate, Vector3 Scale, Vector3 Translate, bool PerGroup, bool SubMeshPerGroup, bool RightHanded)
    {
        public static readonly ImporterCall AllGroups = new(Quaternion.Identity, Vector3.Zero, Vector3.Zero, true, true, true);
    }

    static async Task ImportRun(string url, ImportOptions o)
    {
        gizmoScript.type = -1;
        AppMessages.showProgressLoaderDialog("Processs", "nothing");
        AddToLog("DownloadAndImportFileAs started");
        string file = FileNameOf(url);
        ReadOnlyMemory<byte> objBytes = default;
        MappedFile? mapped = null;
        string? mtlString = null;
        Dictionary<string, Texture2D>? textures = null;
        var pv = Instance;
        try
        {
            (objBytes, mapped, bool fetched) = await ImportFetch(url, file, o);
            if (!fetched) return;
            mtlString = await ImportMaterials(url, objBytes, o);
            textures = await ImportTextures(url, file, mtlString, o);

            if (objBytes.Length == 0 || objBytes.Span.IndexOfAnyExcept(" \t\r\n"u8) < 0)
            {
                AppMessages.showToast("No polygons found in " + file);
                return;
            }
            var outcome = new ImportOutcome { file = file };
            SceneObject? delivered = null;
            try
            {
                var c = o.Importer;
                await ObjImporterSimple.ImportInBackground(objBytes, mtlString, textures, c.Rotate, c.Scale, c.Translate,
                    d => delivered = d, c.PerGroup, c.SubMeshPerGroup, c.RightHanded, outcome);
            }
            catch (ObjException e) { AppMessages.showToast(e.Message); return; }
            catch (OutOfMemoryException) { AppMessages.showToast("Not enough memory to import " + file); return; }
            objBytes = default;
            mapped?.Dispose();
            mapped = null;
            if (pv != null) pv.targetObject = delivered;
            AddToLog("Done importing model");
            if (SceneObject.Exists(delivered)) await ImportPlace(delivered!, StripFile(url), outcome);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, "import");
            AppMessages.showToast("Could not open " + file + ": " + e.Message);
        }
        finally
        {
            objBytes = default; mtlString = null; textures = null;
            mapped?.Dispose();
            await ImportCleanUp();
        }
    }

    // The model's bytes: mapped when allowed and possible, else fetched with the progress bar. A failed fetch is toasted.
    static async Task<(ReadOnlyMemory<byte> bytes, MappedFile? mapped, bool ok)> ImportFetch(string url, string file, ImportOptions o)
    {
        var mapped = o.MapLocal ? TryMap(url) : null;
        if (mapped != null)
        {
            AppMessages.SetProgress(1);
            AddToLog("Mapped data File size " + SizeText(mapped.Length) + " Mb");
            return (mapped.Memory, mapped, true);
        }
        var obj = await FetchLoader(url);
        if (!obj.Success) { AppMessages.showToast(FetchMessage(obj, url, file)); return (default, null, false); }
        return (obj.Data!, null, true);
    }

    // The MTL text beside the model (or from its libraries), logging the folder looked in.
    static async Task<string?> ImportMaterials(string url, ReadOnlyMemory<byte> objBytes, ImportOptions o)
    {
        var mtl = await FetchBytes(MtlAddress(url), "13");
        string? mtlString = mtl.Success ? mtl.Text : null;
        CheckFolder(url, o.ListFolder);
        if (!mtl.Success && o.MtlLibraries) mtlString = await MtlFromLibraries(url, objBytes);
        return mtlString;
    }

    // The textures the materials name, next to the model with their subfolders; the missing ones are toasted once.
    static async Task<Dictionary<string, Texture2D>?> ImportTextures(string url, string file, string? mtlString, ImportOptions o)
    {
        if (loadMaterials) AddToLog("Loading material");
        Dictionary<string, Texture2D>? textures = null;
        var missing = new List<string>();
        if (loadMaterials && !string.IsNullOrEmpty(mtlString))
        {
            var specs = await ObjImporterSimple.ImportMaterialSpecsInBackground(mtlString);
            var pass = new TexturePass
            {
                Keys = o.TextureKeys, Resource = true, Unresolved = missing,
                Fetch = async (texUrl, name) =>
                {
                    var (tex, error) = await WebGet.GetTextureAsync(texUrl, TextureFit, TextureHardLimit, ImportLimits);
                    if (tex != null) return tex;
                    Log.Info("Texture " + name + ": " + error);
                    if (!AppMessages.PictureRefused(name, error)) missing.Add(name);
                    return null;
                },
            };
            textures = await RunTexturePass(specs, url, pass, null, []);
            AddToLog("Done preloading model texture");
        }
        if (missing.Count > 0)
            AppMessages.showToast("Textures not found for " + file + ": " + string.Join(", ", missing.Distinct().Take(3)));
        return textures;
    }

    // Logs the model's folder and, for a local one when asked, the files in it.
    static void CheckFolder(string url, bool list)
    {
        string path = Folder(StripFile(url));
        AppMessages.myLog("Check folder  " + WebGet.Redact(path));
        if (list && !IsWeb(url)) LogFolder(path);
    }

    // Names the delivered model after its address and roots it with the overlay materials; given the importer's
    // outcome (the live import), the root is framed and the outcome's note toasted.
    static async Task ImportPlace(SceneObject target, string local, ImportOutcome? outcome)
    {
        NameAfterAddress(target, local);
        if (outcome != null) overallBounds = GetBounds(target);
        var root = NewRoot("Parent");
        await PostInAllMaterialsAsync(target, root);
        if (outcome == null) return;
        FitToBounds(root, 2);
        if (outcome.note != null) AppMessages.showToast(outcome.note);
    }

    // Every way out: memory given back, spinner and panel closed, the object list refreshed.
    static async Task ImportCleanUp()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        try { await Device.UnloadUnusedAssets(); } catch (Exception e) { Log.Exception(e, "unload"); }
        Device.ClearDownloadCache();
        AppMessages.hideProgressDialog();
        UIPanelManager.Instance?.ClosePanel();
        SelectionManager.forceRefreshList = true;
        await FrameTask.NextFrame();
    }

    /// <summary>An object the importer left unnamed ("Imported OBJ file" or empty) takes the second-to-last piece of
    /// <paramref name="address"/> split on "/" and "." (the file's name without its extension).</summary>
    internal static void NameAfterAddress(SceneObject o, string address)
    {
        if (o.Name != "Imported OBJ file" && o.Name.Length != 0) return;
        var parts = address.Split('/', '.');
        if (parts.Length >= 2) o.Name = parts[^2];
    }

    /// <summary>A texture's name: the file name without its last extension (a name without "." stays whole).</summary>
    internal static string TextureNameOf(string address) => Stem(FileNameOf(address));

    /// <summary>Lifts <paramref name="o"/> (built at the origin) until its lowest point rests at height 0, when it
    /// reaches below 0; the bounds go to <see cref="overallBounds"/>.</summary>
    internal static void LiftOntoGround(SceneObject o)
    {
        overallBounds = GetBounds(o);
        o.Transform.Position = new System.Numerics.Vector3(0, -Math.Min(0f, overallBounds.Min.Y), 0);
    }

    static bool IsWeb(string url) => url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    static string StripFile(string url) => url.Replace("file://", "");

    /// <summary>The folder of an address (through its last "/"), or empty without one.</summary>
    public static string Folder(string address)
    {
        int q = address.IndexOfAny(['?', '#']);
        var p = q >= 0 ? address[..q] : address;
        int slash = p.LastIndexOf('/');
        return slash >= 0 ? p[..(slash + 1)] : "";
    }

    /// <summary>The file name of an address or path (query dropped).</summary>
    public static string FileNameOf(string address)
    {
        int q = address.IndexOfAny(['?', '#']);
        var p = (q >= 0 && !address.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? address[..q] : address).Replace('\\', '/');
        int slash = p.LastIndexOf('/');
        return slash >= 0 ? p[(slash + 1)..] : p;
    }

    static string Stem(string name) { int dot = name.LastIndexOf('.'); return dot > 0 ? name[..dot] : name; }

    /// <summary>The MTL address: the final extension of the address's path, in any case, becomes ".mtl".</summary>
    public static string MtlAddress(string url)
    {
        int q = IsWeb(url) ? url.IndexOfAny(['?', '#']) : -1;
        string path = q >= 0 ? url[..q] : url, query = q >= 0 ? url[q..] : "";
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        if (dot > slash && path[(dot + 1)..].Equals("obj", StringComparison.OrdinalIgnoreCase)) path = path[..dot] + ".mtl";
        else path += ".mtl";
        return path + query;
    }

    /// <summary>
    /// Address of a file an MTL or OBJ names, next to the model: "\" counts as "/"; a rooted name, a drive letter, a scheme
    /// or a name leaving the model's folder is reduced to its last segment (logged); subfolders stay. Web names are
    /// escaped and resolved against the model's address. Local names not found as written are looked up ignoring case.
    /// </summary>
    public static string? ResourceAddress(string modelUrl, string name)
    {
        var n = name.Replace('\\', '/').Trim();
        bool unsafeName = n.StartsWith('/') || n.Length >= 2 && n[1] == ':' || n.Contains("://") || n.Contains(':');
        var segments = n.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var kept = new List<string>();
        foreach (var s in segments)
        {
            if (s == ".") continue;
            if (s == "..") { if (kept.Count == 0) { unsafeName = true; break; } kept.RemoveAt(kept.Count - 1); continue; }
            kept.Add(s);
        }
        if (unsafeName)
        {
            var last = segments.Length > 0 ? segments[^1] : "";
            if (last.Contains(':')) last = last[(last.LastIndexOf(':') + 1)..];
            if (last is "" or "." or "..") return null;
            AddToLog("Outside name reduced: " + name + " -> " + last);
            kept = [last];
        }
        if (kept.Count == 0) return null;
        if (IsWeb(modelUrl))
        {
            var rel = string.Join('/', kept.Select(Uri.EscapeDataString));
            return new Uri(new Uri(modelUrl), rel).ToString();
        }
        var folder = Folder(StripFile(modelUrl));
        var local = folder + string.Join('/', kept);
        if (!File.Exists(local))
        {
            var dir = Path.GetDirectoryName(local);
            if (dir != null && Directory.Exists(dir))
            {
                var leaf = Path.GetFileName(local);
                var match = Directory.EnumerateFiles(dir).FirstOrDefault(f => string.Equals(Path.GetFileName(f), leaf, StringComparison.OrdinalIgnoreCase));
                if (match != null) local = match;
            }
        }
        return "file://" + local;
    }

    // When the same-name MTL is missing: the OBJ's mtllib values, whole first, then their blank-separated names; joined in order.
    static async Task<string?> MtlFromLibraries(string url, ReadOnlyMemory<byte> obj)
    {
        var values = new List<string>();
        var span = obj.Span;
        int pos = 0;
        while (pos < span.Length && values.Count < 16)
        {
            int e = span[pos..].IndexOfAny((byte)'\n', (byte)'\r');
            var line = e < 0 ? span[pos..] : span.Slice(pos, e);
            pos = e < 0 ? span.Length : pos + e + 1;
            var t = line.TrimStart(" \t"u8);
            if (t.Length > 7 && t.StartsWith("mtllib"u8) && (t[6] == ' ' || t[6] == '\t'))
                values.Add(Encoding.UTF8.GetString(t[7..]).Trim());
        }
        if (values.Count == 0) return null;
        var sb = new StringBuilder();
        foreach (var v in values)
        {
            if (await TryLibrary(url, v) is { } whole) { sb.Append(whole).Append('\n'); continue; }
            foreach (var part in v.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries))
                if (await TryLibrary(url, part) is { } text) sb.Append(text).Append('\n');
        }
        return sb.Length > 0 ? sb.ToString() : null;
    }

    static async Task<string?> TryLibrary(string url, string name)
    {
        var address = ResourceAddress(url, name);
        if (address == null) return null;
        var r = await FetchBytes(address, "13");
        return r.Success ? r.Text : null;
    }

    static void LogFolder(string path)
    {
        try
        {
            if (path.Length == 0 || !Directory.Exists(path)) return;
            var names = new DirectoryInfo(path).EnumerateFiles().Take(FolderListLimit * 4).OrderByDescending(f => f.LastWriteTimeUtc).Take(FolderListLimit);
            foreach (var f in names) AddToLog("found file" + f.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            AddToLog("Folder not listed: " + e.Message);
        }
    }

    // The mapped model file of a "file://" address, or null when it is missing, empty, beyond the limit or cannot be mapped.
    static MappedFile? TryMap(string url)
    {
        if (!url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return null;
        var path = url["file://".Length..];
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length == 0 || info.Length > ImportLimits.MaxBytes) return null;
            return MappedFile.Open(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    static string FetchMessage(WebResult r, string url, string file) => r.Failure switch
    {
        WebFailure.TooLarge when !IsWeb(url) => "File too large to import: " + Mb(r.Bytes) + " MB (limit " + Mb(ImportLimits.MaxBytes) + " MB)",
        WebFailure.TooLarge => "Download larger than " + Mb(ImportLimits.MaxBytes) + " MB",
        WebFailure.Stalled => "Download stalled: " + (Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Host : file),
        _ => "Could not open " + file + ": " + r.Error,
    };

    static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString(bytes < 10L << 20 ? "0.##" : "0", System.Globalization.CultureInfo.InvariantCulture);

    static async Task<WebResult> FetchBytes(string url, string tag)
    {
        AddToLog("Downloading " + WebGet.Redact(url));
        var r = await WebGet.GetBytesAsync(url, ImportLimits);
        await FrameTask.SwitchToMainThread();
        if (r.Success) AddToLog("Downloaded at data File size " + SizeText(r.Data!.Length) + " Mb");
        else AddToLog(tag + "Unable to download at " + WebGet.Redact(url) + "\nWeberror " + r.Error);
        return r;
    }

    static async Task<WebResult> FetchLoader(string url)
    {
        AppMessages.SetProgress(0);
        var progress = new WebProgress();
        AddToLog("Downloading " + WebGet.Redact(url));
        var task = WebGet.GetBytesAsync(url, ImportLimits, progress);
        while (!task.IsCompleted)
        {
            AppMessages.SetProgress(progress.Fraction);
            await FrameTask.NextFrame();
        }
        var r = await task;
        AppMessages.SetProgress(r.Success ? 1 : 0);
        if (r.Success) AddToLog("Downloaded at data File size " + SizeText(r.Data!.Length) + " Mb");
        else AddToLog("12Unable to download at " + WebGet.Redact(url) + "\nWeberror " + r.Error);
        return r;
    }

    /// <summary>Body size in units of 1,024,000 bytes, three decimals.</summary>
    public static string SizeText(long bytes) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.000}", bytes / 1024000.0);

    /// <summary>Fetches a text; <paramref name="result"/> runs once, with null on failure.</summary>
    public static async Task DownloadFileAsync(string url, Action<string?> result)
    {
        var r = await FetchBytes(url, "13");
        result(r.Success ? r.Text : null);
    }

    /// <summary>The same with the progress bar.</summary>
    public static async Task DownloadFileAsyncLoader(string url, Action<string?> result)
    {
        var r = await FetchLoader(url);
        result(r.Success ? r.Text : null);
    }

    /// <summary>Fetches an image as a texture named after the file; <paramref name="result"/> runs once, with null on failure.</summary>
    public static async Task DownloadTextureAsync(string url, Action<Texture2D?> result)
    {
        var (tex, error) = await WebGet.GetTextureAsync(url, TextureFit, TextureHardLimit, ImportLimits);
        if (tex == null) { Log.Info("11Unable to download at " + WebGet.Redact(url) + "\nWeberror " + error); AppMessages.PictureRefused(FileNameOf(url), error); }
        else tex.Name = Stem(FileNameOf(url));
        result(tex);
    }

    /// <summary>An empty log line, then <paramref name="msg"/>.</summary>
    public static void AddToLog(string msg)
    {
        AppMessages.myLog("");
        AppMessages.myLog(msg);
    }

    /// <summary>STL choices are not imported: after 3 s both import flags clear, with a toast.</summary>
    public static async Task DownloadAndImportSTL(string url)
    {
        await FrameTask.DelaySeconds(3f);
        MainGui.importobject = false;
        SimpleObjectDemo.loadflag = false;
        AppMessages.showToast("STL files are not imported");
    }

    public static void ResetImportStatics()
    {
        _importChain = Task.CompletedTask;
        _importsQueued = 0;
        ImportLimits = WebLimits.Default;
        TextureFit = new(8192, 32L << 20);
        TextureHardLimit = ImageCodec.Ceiling;
    }
}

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

    /// <summary>How the import opens.</summary>
    internal enum ImportOpen
    {
        /// <summary>Gizmo off, the progress bar, "DownloadAndImportFileAs started".</summary>
        Progress,
        /// <summary>The busy spinner "Loading Scene".</summary>
        Spinner,
        /// <summary>Nothing shown.</summary>
        None,
    }

    /// <summary>Where the model's bytes come from.</summary>
    internal enum ModelFetch
    {
        /// <summary>Mapped when local (see <see cref="ImportOptions.MapLocal"/>), else fetched with the progress bar.</summary>
        Loader,
        /// <summary>Fetched with debug lines only.</summary>
        Quiet,
        /// <summary>Fetched with the older loader's "with materials" lines.</summary>
        Logged,
        /// <summary>A prepared text request (its failure toasted by it).</summary>
        Request,
    }

    /// <summary>Where the material text comes from.</summary>
    internal enum MaterialFetch
    {
        /// <summary>The MTL beside the model, else (see <see cref="ImportOptions.MtlLibraries"/>) the libraries it names.</summary>
        Beside,
        /// <summary>The MTL beside the model, with the older loader's lines.</summary>
        Logged,
        /// <summary>A local MTL beside the model that exists, as a prepared request; only with materials on.</summary>
        LocalOnly,
        /// <summary>No materials.</summary>
        None,
    }

    /// <summary>Which importer entry builds the model.</summary>
    internal enum ImporterEntry
    {
        /// <summary><c>ImportInBackground</c> on the bytes, with the reading policy.</summary>
        InBackground,
        /// <summary><c>Import</c> on the text, at once.</summary>
        Import,
        /// <summary><c>ImportAsync</c> started from the pool (the scene objects made on the main thread).</summary>
        ImportAsyncOnPool,
    }

    /// <summary>How the import ends on every way out.</summary>
    internal enum ImportEnd
    {
        /// <summary>Memory given back, progress bar and panel closed, the object list refreshed.</summary>
        Live,
        /// <summary>Spinner and every load flag cleared.</summary>
        LoadStates,
        /// <summary>One frame.</summary>
        Frame,
    }

    /// <summary>How a model import fetches, finds its materials and textures and builds what it opens. The live import
    /// is the default set; the older OBJ loaders are further sets.</summary>
    internal sealed record ImportOptions
    {
        public ImportOpen Open { get; init; } = ImportOpen.Progress;
        /// <summary>Seconds waited before the fetch.</summary>
        public float WaitFirst { get; init; }
        public ModelFetch Fetch { get; init; } = ModelFetch.Loader;
        /// <summary>A local model within the limit is mapped (read from the page cache, no private copy) instead of fetched.</summary>
        public bool MapLocal { get; init; } = true;
        public MaterialFetch Materials { get; init; } = MaterialFetch.Beside;
        /// <summary>Without an MTL beside the model, the libraries its "mtllib" lines name are tried.</summary>
        public bool MtlLibraries { get; init; } = true;
        /// <summary>A local model's folder is listed in the log.</summary>
        public bool ListFolder { get; init; } = true;
        /// <summary>Texture keys of each material, in the order they are fetched (live pass).</summary>
        public string[] TextureKeys { get; init; } = MainBumpMatcap;
        /// <summary>The older loaders' texture pass (none: the live pass, next to the model with its subfolders, the missing
        /// ones toasted once).</summary>
        public TexturePass? Textures { get; init; }
        /// <summary>Lines written before the older pass: the address, the model's folder and the number of materials.</summary>
        public Action<string, string, int>? SpecLines { get; init; }
        /// <summary>A garbage collection after the older pass.</summary>
        public bool CollectAfterTextures { get; init; }
        /// <summary>With materials off the model is built without its material text.</summary>
        public bool MaterialsFollowSetting { get; init; }
        /// <summary>"Loading objects" + the length of the model's text before the import.</summary>
        public bool LogObjects { get; init; }
        public ImporterEntry Entry { get; init; } = ImporterEntry.InBackground;
        /// <summary>What the OBJ importer is given.</summary>
        public required ImporterCall Importer { get; init; }
        /// <summary>A history step is recorded once the model is built, before it is set up.</summary>
        public bool HistoryBeforeSetUp { get; init; }
        /// <summary>How the built model becomes editable (none: the live placement, named after its address, rooted and framed).</summary>
        public SetUpOptions? SetUp { get; init; }
        /// <summary>After the set-up: the import hold of the camera, the statistics and the import state cleared.</summary>
        public bool Hold { get; init; }
        /// <summary>Stage timing lines (debug builds).</summary>
        public bool Timed { get; init; }
        public ImportEnd End { get; init; } = ImportEnd.Live;
        /// <summary>Unused assets unloaded and garbage collected at the end (older loaders).</summary>
        public bool ReleaseMemory { get; init; }
    }

    /// <summary>The placement and grouping choices handed to the OBJ importer (the placement is accepted, not applied).</summary>
    internal sealed record ImporterCall(Quaternion Rotate, Vector3 Scale, Vector3 Translate, bool PerGroup, bool SubMeshPerGroup, bool RightHanded)
    {
        public static readonly ImporterCall AllGroups = new(Quaternion.Identity, Vector3.Zero, Vector3.Zero, true, true, true);
    }

    /// <summary>The model's data as fetched: bytes (mapped or downloaded) and, when the fetch gave one, its text.</summary>
    sealed class ModelData
    {
        public ReadOnlyMemory<byte> bytes;
        public MappedFile? mapped;
        public string? text;
        public string Text => text ??= Encoding.UTF8.GetString(bytes.Span);
        public bool Blank => text != null ? string.IsNullOrWhiteSpace(text) : bytes.Length == 0 || bytes.Span.IndexOfAnyExcept(" \t\r\n"u8) < 0;
        public void Release() { bytes = default; text = null; mapped?.Dispose(); mapped = null; }
    }

    static async Task ImportRun(string url, ImportOptions o)
    {
        switch (o.Open)
        {
            case ImportOpen.Progress:
                gizmoScript.type = -1;
                AppMessages.showProgressLoaderDialog("Processs", "nothing");
                AddToLog("DownloadAndImportFileAs started");
                break;
            case ImportOpen.Spinner:
                AppMessages.showProgressDialog("Loading Scene", "Please Wait...");
                break;
        }
        string file = FileNameOf(url);
        ModelData? model = null;
        string? mtlString = null;
        Dictionary<string, Texture2D>? textures = null;
        var pv = Instance;
        try
        {
            if (o.WaitFirst > 0) await FrameTask.DelaySeconds(o.WaitFirst);
            model = await ImportFetch(url, file, o);
            if (model == null) return;
            mtlString = await ImportMaterials(url, model, o);
            textures = o.Textures == null ? await ImportTextures(url, file, mtlString, o) : await OlderTextures(url, mtlString, o);
            if (o.MaterialsFollowSetting && !loadMaterials) mtlString = null;
            if (o.LogObjects) AppMessages.myLog("Loading objects " + model.Text.Length);

            if (model.Blank)
            {
                AppMessages.showToast("No polygons found in " + file);
                return;
            }
            var outcome = o.SetUp == null ? new ImportOutcome { file = file } : null;
            SceneObject? delivered;
            try
            {
                sw.Restart();
                delivered = await ImportEntry(model, mtlString, textures, o, outcome);
                if (o.Timed) Timing("Scene objimporter part 1: ");
            }
            catch (ObjException e) { AppMessages.showToast(e.Message); return; }
            catch (OutOfMemoryException) { AppMessages.showToast("Not enough memory to import " + file); return; }
            model.Release();
            if (o.SetUp == null)
            {
                if (pv != null) pv.targetObject = delivered;
                AddToLog("Done importing model");
                if (SceneObject.Exists(delivered)) await ImportPlace(delivered!, StripFile(url), outcome!);
                return;
            }
            if (!SceneObject.Exists(delivered)) { AppMessages.showToast("No polygons found in " + file); return; }
            if (o.HistoryBeforeSetUp) SculptEngine.AddtoHistory();
            await SetUpImported(delivered!, o.SetUp);
            if (o.Timed)
            {
                Timing("Scene objimporter part 2: ");
                Timing("Scene objimporter part 3: ");
                Timing("Scene Applyig material: ");
            }
            if (o.Hold)
            {
                await FrameTask.EndOfFrame();
                await ImportHold();
                UpdateModelInfo();
                SelectionManager.highlighttime = Time.TimeSinceStart;
                MainGui.importobject = false;
                MainGui.objectreset = true;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, "import");
            AppMessages.showToast("Could not open " + file + ": " + e.Message);
        }
        finally
        {
            model?.Release();
            mtlString = null; textures = null;
            if (o.ReleaseMemory)
            {
                try { await Device.UnloadUnusedAssets(); } catch (Exception e) { Log.Exception(e, "unload"); }
                GC.Collect();
            }
            switch (o.End)
            {
                case ImportEnd.Live: await ImportCleanUp(); break;
                case ImportEnd.LoadStates: EndLoadStates(); break;
                case ImportEnd.Frame: await FrameTask.NextFrame(); break;
            }
        }
    }

    // The importer stage.
    static async Task<SceneObject?> ImportEntry(ModelData model, string? mtl, Dictionary<string, Texture2D>? textures, ImportOptions o, ImportOutcome? outcome)
    {
        var c = o.Importer;
        switch (o.Entry)
        {
            case ImporterEntry.Import:
                return ObjImporterSimple.Import(model.Text, mtl, textures, c.Rotate, c.Scale, c.Translate, c.PerGroup, c.SubMeshPerGroup, c.RightHanded);
            case ImporterEntry.ImportAsyncOnPool:
                string text = model.Text;
                // The task starts on the pool; the importer makes its objects on the main thread.
                var root = await Task.Run(async () =>
                {
                    await FrameTask.SwitchToMainThread();
                    return await ObjImporterSimple.ImportAsync(text, mtl, textures, c.Rotate, c.Scale, c.Translate, c.PerGroup, c.SubMeshPerGroup, c.RightHanded);
                });
                await FrameTask.SwitchToMainThread();
                return root;
            default:
                SceneObject? delivered = null;
                object data = model.text != null && model.bytes.IsEmpty ? model.text : model.bytes;
                await ObjImporterSimple.ImportInBackground(data, mtl, textures, c.Rotate, c.Scale, c.Translate,
                    d => delivered = d, c.PerGroup, c.SubMeshPerGroup, c.RightHanded, outcome);
                return delivered;
        }
    }

    // The model's bytes: mapped when allowed and possible, else fetched as the options say. A failed fetch is toasted
    // and gives none.
    static async Task<ModelData?> ImportFetch(string url, string file, ImportOptions o)
    {
        switch (o.Fetch)
        {
            case ModelFetch.Request:
            {
                using var request = new WebGetRequest(url, ImportLimits);
                var text = await GetTextAsync(request);
                return text == null ? null : new ModelData { text = text };
            }
            case ModelFetch.Quiet:
            case ModelFetch.Logged:
            {
                bool logged = o.Fetch == ModelFetch.Logged;
                Log.Debug("Downloading " + WebGet.Redact(url) + (logged ? " with materials " : ""));
                if (logged) AppMessages.myLog("Downloading " + WebGet.Redact(url) + " with materials ");
                var r = await WebGet.GetBytesAsync(url, ImportLimits);
                await FrameTask.SwitchToMainThread();
                if (logged) AppMessages.myLog(r.Success ? "Downloaded at obj data bytes " + r.Data!.Length : "Obj error : " + r.Error);
                else Log.Debug(r.Success ? "Downloaded " + r.Data!.Length + " bytes" : r.Error);
                if (!r.Success) { AppMessages.showToast(FetchMessage(r, url, file)); return null; }
                return new ModelData { bytes = r.Data! };
            }
        }
        var mapped = o.MapLocal ? TryMap(url) : null;
        if (mapped != null)
        {
            AppMessages.SetProgress(1);
            AddToLog("Mapped data File size " + SizeText(mapped.Length) + " Mb");
            return new ModelData { bytes = mapped.Memory, mapped = mapped };
        }
        var obj = await FetchLoader(url);
        if (!obj.Success) { AppMessages.showToast(FetchMessage(obj, url, file)); return null; }
        return new ModelData { bytes = obj.Data! };
    }

    // The older loaders' texture stage: their pass over the material specs, with their lines.
    static async Task<Dictionary<string, Texture2D>?> OlderTextures(string url, string? mtlString, ImportOptions o)
    {
        if (!loadMaterials || string.IsNullOrEmpty(mtlString)) return null;
        var specs = await ObjImporterSimple.ImportMaterialSpecsAsync(mtlString);
        o.SpecLines?.Invoke(WebGet.Redact(url), ModelFolder(url), specs.Length);
        sw.Restart();
        var table = await RunTexturePass(specs, url, o.Textures!, null, []);
        if (o.CollectAfterTextures) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        if (o.Timed) Timing("Scene load Materials: ");
        return table;
    }

    // The material stage: the MTL text beside the model (or from its libraries), logging the folder looked in.
    static async Task<string?> ImportMaterials(string url, ModelData model, ImportOptions o)
    {
        switch (o.Materials)
        {
            case MaterialFetch.None:
                return null;
            case MaterialFetch.Logged:
            {
                string mtlUrl = MtlAddress(url);
                AppMessages.myLog("Downloading mtl file at " + WebGet.Redact(mtlUrl) + " ");
                var r = await WebGet.GetBytesAsync(mtlUrl, ImportLimits);
                await FrameTask.SwitchToMainThread();
                AppMessages.myLog(r.Success ? "Downloaded at mtl data bytes " + r.Data!.Length : "Mtl error: " + r.Error);
                return r.Success ? r.Text : null;
            }
            case MaterialFetch.LocalOnly:
            {
                if (!loadMaterials) return null;
                string mtlUrl = MtlAddress(url);
                string folder = ModelFolder(url), mtlFile = FileNameOf(mtlUrl);
                if (IsWeb(url) || !File.Exists(folder + mtlFile))
                {
                    AppMessages.myLog("Mtl file not found at " + folder + mtlFile);
                    return null;
                }
                AppMessages.myLog("Mtl file was found at " + WebGet.Redact(mtlUrl));
                using var m = new WebGetRequest(mtlUrl, ImportLimits);
                return await GetTextAsync(m);
            }
        }
        var mtl = await FetchBytes(MtlAddress(url), "13");
        string? mtlString = mtl.Success ? mtl.Text : null;
        CheckFolder(url, o.ListFolder);
        if (!mtl.Success && o.MtlLibraries) mtlString = await MtlFromLibraries(url, model.bytes);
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
        string path = ModelFolder(url);
        AppMessages.myLog("Check folder  " + WebGet.Redact(path));
        if (list && !IsWeb(url)) LogFolder(path);
    }

    // The live placement: the delivered model named after its address, rooted with the overlay materials and framed;
    // the importer's note toasted.
    static async Task ImportPlace(SceneObject target, string local, ImportOutcome outcome)
    {
        NameAfterAddress(target, local);
        overallBounds = GetBounds(target);
        var root = NewRoot("Parent");
        await PostInAllMaterialsAsync(target, root);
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
        var folder = ModelFolder(modelUrl);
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

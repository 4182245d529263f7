using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Older loaders of models, projects and scene texts, each a set of options over the shared load stages. A file that
// fails any step before the scene is touched is refused with one toast and clears nothing; every way out closes the
// spinner and clears the load flags.
public partial class PaintVerts
{
    static readonly Quaternion NoTurn = Quaternion.Identity;

    // Runs a loader as a long command (while another runs: the busy toast).
    static Task RunLoader(Func<Task> body)
    {
        if (SculptEngine.IsReadySculpt) { AppMessages.showToast(MainGui.BusyToast); return Task.CompletedTask; }
        return MainGui.RunLongCommand(body);
    }

    // A frame-stepped routine over a task that starts on the first step.
    static IEnumerator Stepped(Func<Task> start)
    {
        var t = start();
        while (!t.IsCompleted) yield return null;
    }

    static void Refused(string file, string reason)
    {
        AppMessages.myLog("Not opened: " + reason);
        AppMessages.showToast("Could not open " + file + ": " + reason);
    }

    [Conditional("DEBUG")]
    static void Timing(string label)
    {
        sw.Stop();
        Log.Debug(label + sw.Elapsed.ToString(@"s\.ffffff", System.Globalization.CultureInfo.InvariantCulture));
        sw.Restart();
    }

    static async Task<string> FetchText(string url)
    {
        using var request = new WebGetRequest(url, ImportLimits);
        return await TextOf(request, toast: false) ?? throw new ProjectException(request.Error.Length > 0 ? request.Error : "it cannot be read");
    }

    static bool IsProjectAddress(string url) => url.Contains(".zvproj", StringComparison.OrdinalIgnoreCase);

    static async Task<Texture2D?> RequestTexture(string url)
    {
        using var request = WebGetRequest.Texture(url, ImportLimits);
        request.Send();
        while (!request.IsDone) await FrameTask.NextFrame();
        return request.ResponseTexture;
    }

    // ---- OBJ download and import ----

    /// <summary>Fetches an OBJ and builds it without materials under a root "Parent" at its centre.</summary>
    public static IEnumerator DownloadAndImportOBJ(string url) => Stepped(() => RunLoader(() => ObjPlainRun(url ?? "")));

    static async Task ObjPlainRun(string url)
    {
        string file = FileNameOf(url);
        try
        {
            Log.Debug("Downloading " + WebGet.Redact(url));
            var r = await WebGet.GetBytesAsync(url, ImportLimits);
            await FrameTask.SwitchToMainThread();
            Log.Debug(r.Success ? "Downloaded " + r.Data!.Length + " bytes" : r.Error);
            if (!r.Success) { AppMessages.showToast(FetchMessage(r, url, file)); return; }
            var built = r.Text.Length > 0 ? ObjImporterSimple.Import(r.Text, null, null, NoTurn, Vector3.One, Vector3.Zero, true, false, true) : null;
            if (built == null) { AppMessages.showToast("No polygons found in " + file); return; }
            SculptEngine.AddtoHistory();
            built.AddComponent<BoxCollider>();
            built.AddComponent<statusholder>();
            // Centre of its own mesh; of its parts' mesh centres when the meshes sit on parts (the origin without parts).
            Vector3 c;
            if (built.GetComponent<MeshFilter>()?.SharedMesh is { } own) c = CenterPivot(own);
            else
            {
                var parts = built.GetComponentsInChildren<MeshFilter>().Where(m => m.SharedMesh != null).ToArray();
                c = parts.Length == 0 ? Vector3.Zero : parts.Aggregate(Vector3.Zero, (s, m) => s + m.Transform.TransformPoint(CenterPivot(m.SharedMesh!))) / parts.Length;
            }
            var root = NewRoot("Parent");
            root.Transform.Position = c;
            built.Transform.SetParent(root.Transform, true);
        }
        catch (ObjException e) { AppMessages.showToast(e.Message); }
        finally { EndLoadStates(); }
    }

    /// <summary>Fetches an OBJ with its MTL and the textures found in the model's folder, builds it as an editable model
    /// and frames it.</summary>
    public static IEnumerator DownloadAndImportSimpleOBJ(string url) => Stepped(() => RunLoader(() => ObjSimpleRun(url ?? "")));

    static TexturePass SimpleObjPass => new()
    {
        Keys = MainBumpMatcap, CheckExists = true, LogMainAddress = true,
        ToastMissing = MainBumpMatcap,
        Fetch = (u, _) => FetchTextureLogged(u, "Error at texture "),
    };

    static async Task<Texture2D?> FetchTextureLogged(string url, string prefix)
    {
        var (tex, error) = await WebGet.GetTextureAsync(url, TextureFit, TextureHardLimit, ImportLimits);
        await FrameTask.SwitchToMainThread();
        if (tex == null) AppMessages.myLog(prefix + error);
        return tex;
    }

    static async Task ObjSimpleRun(string url)
    {
        string file = FileNameOf(url);
        AppMessages.showProgressDialog("Loading Scene", "Please Wait...");
        try
        {
            await FrameTask.DelaySeconds(1f);
            Log.Debug("Downloading " + WebGet.Redact(url) + " with materials ");
            AppMessages.myLog("Downloading " + WebGet.Redact(url) + " with materials ");
            string mtlUrl = MtlAddress(url);
            var obj = await WebGet.GetBytesAsync(url, ImportLimits);
            await FrameTask.SwitchToMainThread();
            string objString = "";
            if (obj.Success) { objString = obj.Text; AppMessages.myLog("Downloaded at obj data bytes " + obj.Data!.Length); }
            else AppMessages.myLog("Obj error : " + obj.Error);
            AppMessages.myLog("Downloading mtl file at " + WebGet.Redact(mtlUrl) + " ");
            var mtl = await WebGet.GetBytesAsync(mtlUrl, ImportLimits);
            await FrameTask.SwitchToMainThread();
            string? mtlString = null;
            if (mtl.Success) { mtlString = mtl.Text; AppMessages.myLog("Downloaded at mtl data bytes " + mtl.Data!.Length); }
            else AppMessages.myLog("Mtl error: " + mtl.Error);
            if (!obj.Success) { AppMessages.showToast(FetchMessage(obj, url, file)); return; }

            Dictionary<string, Texture2D>? textures = null;
            if (loadMaterials && !string.IsNullOrEmpty(mtlString))
            {
                AppMessages.myLog("url " + WebGet.Redact(url));
                AppMessages.myLog("path " + Folder(StripFile(url)));
                var specs = ObjImporterSimple.ImportMaterialSpecs(mtlString);
                AppMessages.myLog("mtls " + specs.Length);
                textures = await RunTexturePass(specs, url, SimpleObjPass, null, []);
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            if (!loadMaterials) mtlString = null;
            var built = objString.Length > 0 ? ObjImporterSimple.Import(objString, mtlString, textures, NoTurn, Vector3.One, Vector3.Zero, true, true, true) : null;
            if (built == null) { AppMessages.showToast("No polygons found in " + file); return; }
            SculptEngine.AddtoHistory();
            await SetUpImported(built, new SetUpOptions());
            await FrameTask.EndOfFrame();
            await ImportHold();
            UpdateModelInfo();
            SelectionManager.highlighttime = Time.TimeSinceStart;
            MainGui.importobject = false;
            MainGui.objectreset = true;
        }
        catch (ObjException e) { AppMessages.showToast(e.Message); }
        finally
        {
            try { await Device.UnloadUnusedAssets(); } catch (Exception e) { Log.Exception(e, "unload"); }
            GC.Collect();
            EndLoadStates();
        }
    }

    // ---- Projects ----

    /// <summary>Fetches a project, deciphers it (a plain one is read as it is), restores light and background and builds
    /// its objects one after the other, each lifted onto the ground.</summary>
    public static Task DownloadAndImportSimpleAsyncScene(string url) => RunLoader(() => ReloadScene(url ?? "", AsyncSceneOptions()));

    static TexturePass OncePerCallPass => new()
    {
        Keys = MainMatcapBump, MainOnce = true, CheckExists = true,
        ToastMissing = ["mainTexName", "bumpTexName"],
        Fetch = (u, _) => RequestTexture(u),
    };

    static readonly RestoreOptions OlderRestore = new() { Shading = false, LightOnlyWhenNotZero = true, AnyIndex = true };

    // What the older project loaders share against the live reload.
    static ReloadOptions OlderProject(ImporterCall call) => new()
    {
        Importer = call,
        TotalTime = false,
        ExtensionOnly = false,
        PairToShorter = true,
        Strict = false,
        LogObjects = true,
        AddressName = true,
        Register = false,
        EndStates = true,
        RefusedLine = "Not opened: ",
    };

    // Materials off: the records are read and built with every switch off.
    static ReloadOptions AsyncSceneOptions() => OlderProject(loadMaterials ? ImporterCall.AllGroups : ImporterCall.AllGroups with { PerGroup = false, SubMeshPerGroup = false, RightHanded = false }) with
    {
        ClosePanels = false, Spinner = null, StartLine = null, ClosePanelsAtEnd = false,
        Fetch = ProjectFetch.Request, DecipherFirst = true, MaterialsFollowSetting = true,
        Clear = ProjectClear.Roots, Restore = OlderRestore,
        CallTextures = OncePerCallPass, LogSpecs = true, Timed = true,
        ImportedLine = AppMessages.myLog, Placement = ProjectPlacement.Lifted,
    };

    /// <summary>The previous project reload: the live reload's reading, clearing and restoring, its objects built one
    /// after the other with one texture table, textures fetched next to the project with their subfolders.</summary>
    public Task DownloadAndImportFileAsReloadScene_old(string url, bool gameObjectPerGrp, bool subMeshPerGrp, bool usesRightHanded,
        Quaternion rotate, Vector3 scale, Vector3 translate) =>
        RunLoader(() => ReloadScene(url ?? "", OlderProject(new ImporterCall(rotate, scale, translate, gameObjectPerGrp, subMeshPerGrp, usesRightHanded)) with
        {
            Fetch = ProjectFetch.Download,
            Clear = ProjectClear.AllButCurveTube, Restore = new RestoreOptions { CustomLookup = true }, ListFolder = true,
            CallTextures = EveryTimePass, LogPreloaded = true,
            ImportedLine = AddToLog, ReleaseMemory = true,
        }));

    static TexturePass EveryTimePass => new()
    {
        Keys = MainBumpMatcap, Resource = true,
        Fetch = async (u, _) => { Texture2D? t = null; await DownloadTextureAsync(u, x => t = x); return t; },
    };

    // ---- Scene texts ----

    /// <summary>Opens a project or a ".zvk"/".ztl" pair, record by record, with stage timings in debug builds.</summary>
    public static IEnumerator DownloadAndImportSimpleScene(string url) => Stepped(() => RunLoader(() => ReloadScene(url ?? "", SceneTextOptions(timed: true))));

    /// <summary>The same without the timing lines.</summary>
    public static IEnumerator DownloadAndImportSimpleSceneTimed(string url) => Stepped(() => RunLoader(() => ReloadScene(url ?? "", SceneTextOptions(timed: false))));

    /// <summary>Does nothing; the address is not read.</summary>
    public Task DownloadAndImportSimpleSceneSaveSystem(string url) => Task.CompletedTask;

    static TexturePass SceneTextPass => OncePerCallPass with { Fetch = (u, _) => FetchTextureQuiet(u, "") };

    // Every record's geometry is read before the scene is touched; the history step recorded first brings the hidden
    // roots back.
    static ReloadOptions SceneTextOptions(bool timed) => OlderProject(ImporterCall.AllGroups) with
    {
        ClosePanels = false, Spinner = ("Loading Scene", "Please Wait..."), WaitFirst = 1f, StartLine = null, ClosePanelsAtEnd = false,
        Fetch = ProjectFetch.LoggedRequest, ScenePair = true, MarkLoading = true, DecipherFirst = true,
        RecordNames = true, RefuseEmpty = true, MaterialsFollowSetting = true, LogRecords = true,
        HistoryFirst = true, Clear = ProjectClear.HiddenRoots, Restore = OlderRestore,
        CallTextures = SceneTextPass, LogSpecs = true, CollectAfterTextures = true,
        ReleaseGeometry = true, Placement = ProjectPlacement.Editable, AddressName = false, Timed = timed,
        ModelInfo = true, ReleaseMemory = true,
    };

    /// <summary>Opens a "~"-joined scene text through the multi-part reader, without materials.</summary>
    public static IEnumerator DownloadAndImportSceneZVK(string url) => Stepped(() => RunLoader(() => ObjReaderImportAsync(url ?? "", ZvkReader)));

    static readonly ReaderOptions ZvkReader = new()
    {
        Title = "Loading Scene", HoldWhileReading = false, LogFetch = true, StripMarks = true, ReplaceScene = true,
        Pieces = new PieceOptions { Exempt = false, MakeActive = false, Deselect = true, KeepEmpty = true },
        FinishAlways = false, EndStates = true,
    };

    // ---- OBJ import generations ----

    /// <summary>Fetches an OBJ with its MTL (when the file is there) and textures, imports it on the pool and sets it up
    /// as editable parts; opens no spinner and leaves the scene's models in place.</summary>
    public static Task DownloadAndImportSimpleAsyncOBJOrig(string url) => RunLoader(() => AsyncObjRun(url ?? ""));

    static TexturePass AsyncObjPass => OncePerCallPass with { Fetch = (u, _) => GetTextureAsyncOwned(u) };

    static async Task<Texture2D?> GetTextureAsyncOwned(string url)
    {
        using var request = WebGetRequest.Texture(url, ImportLimits);
        return await GetTextureAsync(request);
    }

    static async Task AsyncObjRun(string url)
    {
        string mtlUrl = MtlAddress(url);
        string? objText;
        using (var request = new WebGetRequest(url, ImportLimits)) objText = await GetTextAsync(request);
        string folder = Folder(StripFile(url));
        string mtlFile = FileNameOf(mtlUrl);
        string? mtlText = null;
        if (loadMaterials)
        {
            if (!IsWeb(url) && File.Exists(folder + mtlFile))
            {
                AppMessages.myLog("Mtl file was found at " + WebGet.Redact(mtlUrl));
                using var m = new WebGetRequest(mtlUrl, ImportLimits);
                mtlText = await GetTextAsync(m);
            }
            else AppMessages.myLog("Mtl file not found at " + folder + mtlFile);
        }
        Dictionary<string, Texture2D>? textures = null;
        if (loadMaterials && !string.IsNullOrEmpty(mtlText))
        {
            AppMessages.myLog("path " + folder);
            var specs = await ObjImporterSimple.ImportMaterialSpecsAsync(mtlText);
            AppMessages.myLog("Found mtls " + specs.Length + " loadMaterials " + (loadMaterials ? "True" : "False"));
            sw.Restart();
            textures = await RunTexturePass(specs, url, AsyncObjPass, null, []);
            Timing("Scene load Materials: ");
        }
        if (!loadMaterials) mtlText = null;
        AppMessages.myLog("Loading objects " + (objText?.Length ?? 0));
        if (!string.IsNullOrEmpty(objText))
        {
            sw.Restart();
            try
            {
                // The task starts on the pool; the importer makes its objects on the main thread.
                var root = await Task.Run(async () =>
                {
                    await FrameTask.SwitchToMainThread();
                    return await ObjImporterSimple.ImportAsync(objText, mtlText, textures, NoTurn, Vector3.One, Vector3.Zero, true, true, true);
                });
                await FrameTask.SwitchToMainThread();
                Timing("Scene objimporter part 1: ");
                if (root != null)
                {
                    await SetUpImported(root, new SetUpOptions { FrameWaits = false, NameSingleRoot = true });
                    Timing("Scene objimporter part 2: ");
                    Timing("Scene objimporter part 3: ");
                    Timing("Scene Applyig material: ");
                }
                else AppMessages.showToast("No polygons found in " + FileNameOf(url));
            }
            catch (ObjException e) { AppMessages.showToast(e.Message); }
        }
        await FrameTask.NextFrame();
    }

    /// <summary>Imports the texts with all groups as objects and submeshes; the first argument is not read.</summary>
    public async Task<SceneObject?> objimp(SceneObject? importedObject, string objString, string? mtlString, Dictionary<string, Texture2D>? textures)
    {
        var result = ObjImporterSimple.Import(objString, mtlString, textures, NoTurn, Vector3.One, Vector3.Zero, true, true, true);
        await FrameTask.NextFrame();
        return result;
    }

    /// <summary>Wraps an object just loaded in a root ("ParentSTL" for parts, "Parent" for one mesh) with box colliders,
    /// the per-object state and the default material; nothing is shifted.</summary>
    public static void OnCompleteLoadUrl(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        SetUpImported(obj, new SetUpOptions { Full = false, DefaultMaterial = true, MultiRoot = "ParentSTL", FrameWaits = false, Overlays = false, NameAfterFirstPart = false }).Forget();
    }
}

using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Older loaders of models, projects and scene texts, each a set of options over the live import run, the project open or
// the OBJ reader route. A file that fails any step before the scene is touched is refused with one toast and clears
// nothing; every way out of a loader that shows the spinner closes it and clears the load flags.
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

    static async Task<Texture2D?> RequestTexture(string url)
    {
        using var request = WebGetRequest.Texture(url, ImportLimits);
        request.Send();
        while (!request.IsDone) await FrameTask.NextFrame();
        return request.ResponseTexture;
    }

    // ---- OBJ download and import ----

    /// <summary>Fetches an OBJ and builds it without materials under a root "Parent" at its centre.</summary>
    public static IEnumerator DownloadAndImportOBJ(string url) => Stepped(() => RunLoader(() => ImportRun(url ?? "", PlainObj)));

    // One record at once, no materials; the reduced set-up: box colliders, the per-object state, nothing shifted.
    static ImportOptions PlainObj => new()
    {
        Open = ImportOpen.None, Fetch = ModelFetch.Quiet, Materials = MaterialFetch.None,
        Entry = ImporterEntry.Import, Importer = ImporterCall.AllGroups with { SubMeshPerGroup = false },
        HistoryBeforeSetUp = true,
        SetUp = new SetUpOptions { Full = false, MultiRoot = "Parent", FrameWaits = false, Overlays = false, NameAfterFirstPart = false },
        End = ImportEnd.LoadStates,
    };

    /// <summary>Fetches an OBJ with its MTL and the textures found in the model's folder, builds it as an editable model
    /// and frames it.</summary>
    public static IEnumerator DownloadAndImportSimpleOBJ(string url) => Stepped(() => RunLoader(() => ImportRun(url ?? "", SimpleObj)));

    static ImportOptions SimpleObj => new()
    {
        Open = ImportOpen.Spinner, WaitFirst = 1f, Fetch = ModelFetch.Logged, Materials = MaterialFetch.Logged,
        Textures = new TexturePass
        {
            Keys = MainBumpMatcap, CheckExists = true, LogMainAddress = true,
            ToastMissing = MainBumpMatcap,
            Fetch = (u, _) => FetchTextureLogged(u, "Error at texture "),
        },
        SpecLines = (url, folder, count) =>
        {
            AppMessages.myLog("url " + url);
            AppMessages.myLog("path " + folder);
            AppMessages.myLog("mtls " + count);
        },
        CollectAfterTextures = true, MaterialsFollowSetting = true,
        Entry = ImporterEntry.Import, Importer = ImporterCall.AllGroups,
        HistoryBeforeSetUp = true, SetUp = new SetUpOptions(), Hold = true,
        End = ImportEnd.LoadStates, ReleaseMemory = true,
    };

    static async Task<Texture2D?> FetchTextureLogged(string url, string prefix)
    {
        var (tex, error) = await WebGet.GetTextureAsync(url, TextureFit, TextureHardLimit, ImportLimits);
        await FrameTask.SwitchToMainThread();
        if (tex == null) AppMessages.myLog(prefix + error);
        return tex;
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

    static ReaderOptions ZvkReader => new()
    {
        Title = "Loading Scene", HoldWhileReading = false, LogFetch = true, StripMarks = true, ReplaceScene = true,
        Pieces = new PieceOptions { Exempt = false, MakeActive = false, Deselect = true, KeepEmpty = true },
        FinishAlways = false, EndStates = true,
    };

    // ---- OBJ import generations ----

    /// <summary>Fetches an OBJ with its MTL (when the file is there) and textures, imports it on the pool and sets it up
    /// as editable parts; opens no spinner and leaves the scene's models in place.</summary>
    public static Task DownloadAndImportSimpleAsyncOBJOrig(string url) => RunLoader(() => ImportRun(url ?? "", AsyncObjOrig));

    static ImportOptions AsyncObjOrig => new()
    {
        Open = ImportOpen.None, Fetch = ModelFetch.Request, Materials = MaterialFetch.LocalOnly,
        Textures = OncePerCallPass with { Fetch = (u, _) => GetTextureAsyncOwned(u) },
        SpecLines = (_, folder, count) =>
        {
            AppMessages.myLog("path " + folder);
            AppMessages.myLog("Found mtls " + count + " loadMaterials " + (loadMaterials ? "True" : "False"));
        },
        MaterialsFollowSetting = true, LogObjects = true,
        Entry = ImporterEntry.ImportAsyncOnPool, Importer = ImporterCall.AllGroups,
        SetUp = new SetUpOptions { FrameWaits = false, NameSingleRoot = true }, Timed = true,
        End = ImportEnd.Frame,
    };

    static async Task<Texture2D?> GetTextureAsyncOwned(string url)
    {
        using var request = WebGetRequest.Texture(url, ImportLimits);
        return await GetTextureAsync(request);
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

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
    public static Task DownloadAndImportSimpleAsyncScene(string url) => RunLoader(() => AsyncSceneRun(url ?? ""));

    static TexturePass OncePerCallPass => new()
    {
        Keys = MainMatcapBump, MainOnce = true, CheckExists = true,
        ToastMissing = ["mainTexName", "bumpTexName"],
        Fetch = (u, _) => RequestTexture(u),
    };

    static async Task AsyncSceneRun(string url)
    {
        string file = FileNameOf(url);
        try
        {
            if (!IsProjectAddress(url)) throw new ProjectException("not a project file");
            string raw = await FetchText(url);
            var scene = await ProjectOfText(raw, StripFile(url), decipherFirst: true);
            var objects = ObjectRecords(scene.objects);
            var mtls = MaterialRecords(scene.allmaterials);
            if (!mergescene) { ClearRoots(); DeleteObject.ClearAll(); }
            Restore(scene, new RestoreOptions { Shading = false, LightOnlyWhenNotZero = true, AnyIndex = true });
            Dictionary<string, Texture2D>? textures = null;
            var requested = new List<string>();
            for (int i = 0; i < mtls.Length && i < objects.Length; i++)
            {
                string? mtl = mtls[i].Replace("#", "", StringComparison.Ordinal);
                if (loadMaterials && mtl.Length > 0)
                {
                    AppMessages.myLog("path " + Folder(StripFile(url)));
                    var specs = await ObjImporterSimple.ImportMaterialSpecsAsync(mtl);
                    AppMessages.myLog("Found mtls " + specs.Length + " loadMaterials " + (loadMaterials ? "True" : "False"));
                    sw.Restart();
                    textures = await RunTexturePass(specs, url, OncePerCallPass, textures, requested);
                    Timing("Scene load Materials: ");
                }
                if (!loadMaterials) mtl = null;
                var (obj, _) = SceneRecord(objects[i]);
                AppMessages.myLog("Loading objects " + obj.Length);
                if (obj.Length == 0) continue;
                SceneObject? built = null;
                sw.Restart();
                if (loadMaterials)
                    await ObjImporterSimple.ImportInBackgroundAsync(obj, mtl, textures, NoTurn, Vector3.One, Vector3.Zero, o => built = o, true, true, true);
                else built = ObjImporterSimple.Import(obj, null, textures, NoTurn, Vector3.One, Vector3.Zero, false, false, false);
                Timing(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Scene objimporter {0} part 1: ", i));
                AppMessages.myLog("Done importing model");
                if (!SceneObject.Exists(built)) continue;
                NameAfterAddress(built!, StripFile(url));
                LiftOntoGround(built!);
                var root = NewRoot("Parent");
                await PostInAllMaterialsAsync(built, root);
                await ApplyMaterials2Async(root);
            }
            await FrameTask.NextFrame();
        }
        catch (ProjectException e) { Refused(file, e.Message); }
        catch (ObjException e) { Refused(file, e.Message); }
        finally { EndLoadStates(); }
    }

    /// <summary>The previous project reload: the live reload's reading, clearing and restoring, its objects built here
    /// one after the other with one texture table, textures fetched next to the project with their subfolders.</summary>
    public Task DownloadAndImportFileAsReloadScene_old(string url, bool gameObjectPerGrp, bool subMeshPerGrp, bool usesRightHanded,
        Quaternion rotate, Vector3 scale, Vector3 translate) =>
        RunLoader(() => ReloadOld(url ?? "", new ImporterCall(rotate, scale, translate, gameObjectPerGrp, subMeshPerGrp, usesRightHanded)));

    static TexturePass EveryTimePass => new()
    {
        Keys = MainBumpMatcap, Resource = true,
        Fetch = async (u, _) => { Texture2D? t = null; await DownloadTextureAsync(u, x => t = x); return t; },
    };

    static async Task ReloadOld(string url, ImporterCall call)
    {
        string file = FileNameOf(url);
        UIPanelManager.Instance?.ClosePanel();
        gizmoScript.type = -1;
        AppMessages.showProgressDialog("Loading", "nothing");
        try
        {
            AddToLog("Reload SceneNow started");
            if (!IsProjectAddress(url)) throw new ProjectException("not a project file");
            string? raw = null;
            await DownloadFileAsync(url, t => raw = t);
            if (raw == null) throw new ProjectException("it cannot be read");
            var scene = await ProjectOfText(raw, StripFile(url), decipherFirst: false);
            var objects = ObjectRecords(scene.objects);
            var mtls = MaterialRecords(scene.allmaterials);
            if (!mergescene) ClearForProject(keepCurveTube: true);
            Restore(scene, new RestoreOptions { CustomLookup = true });
            CheckFolder(url, list: true);
            Dictionary<string, Texture2D>? textures = null;
            for (int i = 0; i < mtls.Length && i < objects.Length; i++)
            {
                string mtl = mtls[i].Replace("#", "", StringComparison.Ordinal);
                if (loadMaterials && mtl.Length > 0)
                {
                    var specs = await ObjImporterSimple.ImportMaterialSpecsAsync(mtl);
                    textures = await RunTexturePass(specs, url, EveryTimePass, textures, []);
                    AddToLog("Done preloading model texture");
                }
                var (obj, _) = SceneRecord(objects[i]);
                AppMessages.myLog("Loading objects " + obj.Length);
                if (obj.Length == 0) continue;
                SceneObject? built = null;
                await ObjImporterSimple.ImportInBackground(obj, mtl, textures, call.Rotate, call.Scale, call.Translate, o => built = o, call.PerGroup, call.SubMeshPerGroup, call.RightHanded);
                if (Instance != null) Instance.targetObject = built;
                AddToLog("Done importing model");
                if (!SceneObject.Exists(built)) continue;
                await ImportPlace(built!, StripFile(url), null);
            }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            try { await Device.UnloadUnusedAssets(); } catch (Exception e) { Log.Exception(e, "unload"); }
        }
        catch (ProjectException e) { Refused(file, e.Message); }
        catch (ObjException e) { Refused(file, e.Message); }
        finally
        {
            EndLoadStates();
            UIPanelManager.Instance?.ClosePanel();
        }
        await FrameTask.NextFrame();
    }

    // ---- Scene texts ----

    /// <summary>Opens a project or a ".zvk"/".ztl" pair, record by record, with stage timings in debug builds.</summary>
    public static IEnumerator DownloadAndImportSimpleScene(string url) => Stepped(() => RunLoader(() => SceneTextRun(url ?? "", timed: true)));

    /// <summary>The same without the timing lines.</summary>
    public static IEnumerator DownloadAndImportSimpleSceneTimed(string url) => Stepped(() => RunLoader(() => SceneTextRun(url ?? "", timed: false)));

    /// <summary>Does nothing; the address is not read.</summary>
    public Task DownloadAndImportSimpleSceneSaveSystem(string url) => Task.CompletedTask;

    static TexturePass SceneTextPass => OncePerCallPass with { Fetch = (u, _) => FetchTextureQuiet(u, "") };

    static async Task SceneTextRun(string url, bool timed)
    {
        string file = FileNameOf(url);
        AppMessages.showProgressDialog("Loading Scene", "Please Wait...");
        void Time(string label) { if (timed) Timing(label); }
        try
        {
            await FrameTask.DelaySeconds(1f);
            AppMessages.myLog("Loading zvproj file");
            AppMessages.myLog("Downloading " + WebGet.Redact(url) + " with materials ");
            string raw;
            using (var request = new WebGetRequest(url, ImportLimits))
            {
                raw = await TextOf(request, toast: false) ?? throw new ProjectException(request.Error.Length > 0 ? request.Error : "it cannot be read");
                AppMessages.myLog("zvproj File size " + request.DownloadedBytes);
            }
            IsLoadingScene = true;
            ProjectData? scene = null;
            string[] objects, mtls;
            if (IsProjectAddress(url))
            {
                scene = await ProjectOfText(raw, StripFile(url), decipherFirst: true);
                objects = ObjectRecords(scene.objects);
                mtls = MaterialRecords(scene.allmaterials);
                AppMessages.myLog("skybox " + scene.skyboxname);
            }
            else
            {
                objects = ObjectRecords(raw);
                string? materialText = null;
                if (SceneMaterialAddress(url) is { } mtlUrl)
                {
                    using var m = new WebGetRequest(mtlUrl, ImportLimits);
                    materialText = await TextOf(m, toast: false);
                }
                // Without its material text every record is built, without materials.
                mtls = materialText != null ? MaterialRecords(materialText) : Enumerable.Repeat("", objects.Length).ToArray();
            }
            AppMessages.myLog("Objs found " + objects.Length);
            AppMessages.myLog("ztls found " + mtls.Length);
            // Every record's geometry is read before the scene is touched.
            int n = Math.Min(objects.Length, mtls.Length);
            var geometry = new List<ObjGeometry>?[n];
            for (int i = 0; i < n; i++)
            {
                var (obj, _) = SceneRecord(objects[i]);
                if (obj.Length > 0) geometry[i] = await Task.Run(() => ObjImporterSimple.ImportGeometry(obj, true, true));
            }
            await FrameTask.SwitchToMainThread();
            if (!geometry.Any(g => g is { Count: > 0 })) throw new ProjectException("no polygons found");

            SculptEngine.AddtoHistory();
            if (!mergescene) { ClearRoots(hide: true); await FrameTask.NextFrame(); }
            if (scene != null) Restore(scene, new RestoreOptions { Shading = false, LightOnlyWhenNotZero = true, AnyIndex = true });
            Dictionary<string, Texture2D>? textures = null;
            var requested = new List<string>();
            sw.Restart();
            for (int i = 0; i < n; i++)
            {
                string mtl = mtls[i].Replace("#", "", StringComparison.Ordinal);
                if (loadMaterials && mtl.Length > 0)
                {
                    AppMessages.myLog("path " + Folder(StripFile(url)));
                    var specs = ObjImporterSimple.ImportMaterialSpecs(mtl);
                    AppMessages.myLog("Found mtls " + specs.Length + " loadMaterials " + (loadMaterials ? "True" : "False"));
                    sw.Restart();
                    textures = await RunTexturePass(specs, url, SceneTextPass, textures, requested);
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    Time("Scene load Materials: ");
                }
                var (obj, name) = SceneRecord(objects[i]);
                AppMessages.myLog("Loading objects " + obj.Length);
                if (obj.Length == 0) continue;
                sw.Restart();
                var specsOf = ObjImporterSimple.ImportMaterialSpecs(loadMaterials ? mtl : null);
                ObjImporterSimple.PutTexturesInMaterialSpecs(specsOf, textures);
                var result = geometry[i] is { Count: > 0 } g ? ObjImporterSimple.MakeSceneObjectReleasing(g, specsOf, NoTurn, Vector3.One, Vector3.Zero, true) : null;
                Time(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Scene objimporter {0} part 1: ", i));
                if (result == null) continue;
                bool parts = result.Transform.ChildCount > 0;
                await SetUpImported(result, new SetUpOptions { Name = name, NameSingleRoot = true });
                Time(string.Format(System.Globalization.CultureInfo.InvariantCulture, parts ? "Scene objimporter {0} part 2: " : "Scene objimporter {0} part 3: ", i));
                Time(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Scene Applyig {0} material: ", i));
            }
            await FrameTask.EndOfFrame();
            UpdateModelInfo();
            Time("Scene getmodelinfo: ");
            SelectionManager.highlighttime = Tarvex.Engine.Time.TimeSinceStart;
            try { await Device.UnloadUnusedAssets(); } catch (Exception e) { Log.Exception(e, "unload"); }
            GC.Collect();
            Time("Scene complete all: ");
        }
        catch (ProjectException e) { Refused(file, e.Message); }
        catch (ObjException e) { Refused(file, e.Message); }
        finally { EndLoadStates(); }
    }

    /// <summary>Opens a "~"-joined scene text through the multi-part reader, without materials.</summary>
    public static IEnumerator DownloadAndImportSceneZVK(string url) => Stepped(() => RunLoader(() => ZvkRun(url ?? "")));

    static async Task ZvkRun(string url)
    {
        string file = FileNameOf(url);
        AppMessages.showProgressDialog("Loading Scene", "Please Wait...");
        try
        {
            var reader = ObjReader_orig.use ?? throw new ProjectException("no OBJ reader in the scene");
            Log.Debug("Downloading " + WebGet.Redact(url));
            var r = await WebGet.GetBytesAsync(url, ImportLimits);
            await FrameTask.SwitchToMainThread();
            if (!r.Success) throw new ProjectException(r.Error);
            Log.Debug("Downloaded " + r.Data!.Length + " bytes");
            var pieces = r.Text.Split('~').Select(p => p.Replace("#", "", StringComparison.Ordinal)).ToArray();
            Log.Debug("Objs found " + pieces.Length);
            var read = ReadPieces(reader, pieces, out var problems);
            if (!read.Any(p => p.Any(x => x.succeeded && x.objMesh != null)))
                throw new ProjectException(problems.Count > 0 ? problems[0].TrimEnd() : "no polygons found");
            if (!mergescene) { ClearRoots(); DeleteObject.ClearAll(); await FrameTask.NextFrame(); }
            NewRoot("Parent");
            await BuildPieces(read, new PieceOptions { Exempt = false, MakeActive = false, Deselect = true, KeepEmpty = true });
            await ImportHold();
            ReaderFinish();
        }
        catch (ProjectException e) { Refused(file, e.Message); }
        finally { EndLoadStates(); }
    }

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

using System.Numerics;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Tarvex.Engine;
using ZalvixExtensions;

namespace Tarvex;

/// <summary>A project file that cannot be opened; the message names the reason and never the key.</summary>
public sealed class ProjectException(string message) : Exception(message);

// The project-file loader. The file is read, checked, deciphered when it is not XML, parsed and its groups decoded
// into plain records first; only then is the open scene cleared (unless merging) and rebuilt. A file that fails any
// step is refused with one toast "Could not open " + name + ": " + reason, and the scene stays as it was.
public partial class PaintVerts
{
    /// <summary>Largest project file read.</summary>
    public static long ProjectFileLimit = 1L << 30;

    static readonly XmlSerializer ProjectReader = new(typeof(ProjectData));

    /// <summary>One record of a project ready to build: its material text, its geometry, the textures found for it and
    /// the root name after its "*".</summary>
    sealed class ProjectGroup
    {
        public required string mtl;
        public required List<ObjGeometry> geometry;
        public Dictionary<string, Texture2D>? textures;
        public string? name;
        /// <summary>Characters of the record's OBJ text (marks left out), as logged.</summary>
        public int length;
    }

    /// <summary>Opens the project file at "file://" + path (see the class comment). Runs as a long command.</summary>
    public static async Task DownloadAndImportFileAsReloadScene(string url, bool sceneObjectPerGrp, bool subMeshPerGrp, bool usesRightHanded,
        Quaternion rotate, Vector3 scale, Vector3 translate)
    {
        if (SculptEngine.IsReadySculpt) { AppMessages.showToast(MainGui.BusyToast); return; }
        await MainGui.RunLongCommand(() => ReloadScene(url ?? "", ReloadOptions.Live(new ImporterCall(rotate, scale, translate, sceneObjectPerGrp, subMeshPerGrp, usesRightHanded))));
    }

    /// <summary>Where a project's text comes from.</summary>
    internal enum ProjectFetch
    {
        /// <summary>The local file, read in parallel pieces (size limit, existence checked).</summary>
        File,
        /// <summary>Through <see cref="DownloadFileAsync"/>.</summary>
        Download,
        /// <summary>A prepared text request.</summary>
        Request,
        /// <summary>A prepared text request with the scene-text loader's log lines around it.</summary>
        LoggedRequest,
    }

    /// <summary>What goes before a project is built.</summary>
    internal enum ProjectClear
    {
        /// <summary>Everything <see cref="ClearForProject()"/> clears.</summary>
        All,
        /// <summary>The same but the tube tool's current tube reference.</summary>
        AllButCurveTube,
        /// <summary>The model roots, with the old history.</summary>
        Roots,
        /// <summary>The model roots hidden (the history step recorded first brings them back), then one frame.</summary>
        HiddenRoots,
    }

    /// <summary>How each built record is placed.</summary>
    internal enum ProjectPlacement
    {
        /// <summary>Under a root "Parent" with the overlay materials; the importer's target set.</summary>
        Root,
        /// <summary>Lifted onto the ground, then under a root "Parent" with the overlay and draw-mask materials.</summary>
        Lifted,
        /// <summary>Made editable by <see cref="SetUpImported"/>, its root named after the record.</summary>
        Editable,
    }

    /// <summary>How a project open fetches, reads, clears, restores, builds and ends. The live reload is <see cref="Live"/>;
    /// the older loaders are further sets.</summary>
    internal sealed record ReloadOptions
    {
        public static ReloadOptions Live(ImporterCall call) => new() { Importer = call };

        /// <summary>Switches of the OBJ reader and builder for every record.</summary>
        public required ImporterCall Importer { get; init; }

        /// <summary>Panels closed and the gizmo off as the open starts.</summary>
        public bool ClosePanels { get; init; } = true;
        /// <summary>Busy spinner title and text; none: no spinner.</summary>
        public (string Title, string Text)? Spinner { get; init; } = ("Loading", "nothing");
        /// <summary>Seconds waited before the fetch.</summary>
        public float WaitFirst { get; init; }
        /// <summary>Log line as the open starts (none: no line).</summary>
        public string? StartLine { get; init; } = "Reload SceneNow started";
        /// <summary>The whole open is timed on <c>MainSW</c> and its total time logged.</summary>
        public bool TotalTime { get; init; } = true;

        public ProjectFetch Fetch { get; init; } = ProjectFetch.File;
        /// <summary>A project address ends in ".zvproj" (else ".zvproj" anywhere in it).</summary>
        public bool ExtensionOnly { get; init; } = true;
        /// <summary>Any other address is a ".zvk" scene text with its ".ztl" material text beside it.</summary>
        public bool ScenePair { get; init; }
        /// <summary><see cref="IsLoadingScene"/> is set once the text has arrived.</summary>
        public bool MarkLoading { get; init; }

        /// <summary>The text is deciphered first (else read as XML first).</summary>
        public bool DecipherFirst { get; init; }

        /// <summary>The name after a record's "*" names its root.</summary>
        public bool RecordNames { get; init; }
        /// <summary>Records pair with the material records up to the shorter list (else every object record, with the
        /// material record of its place when there is one).</summary>
        public bool PairToShorter { get; init; }
        /// <summary>The live reader's checks: a project without objects is refused and every record is read under the
        /// reading policy (a record of marks and blanks builds nothing).</summary>
        public bool Strict { get; init; } = true;
        /// <summary>A project none of whose records holds polygons is refused.</summary>
        public bool RefuseEmpty { get; init; }
        /// <summary>With materials off the records are built without their material texts (else they are built with them,
        /// without textures).</summary>
        public bool MaterialsFollowSetting { get; init; }
        /// <summary>The scene-text loader's log lines of the background and the record counts.</summary>
        public bool LogRecords { get; init; }

        public ProjectClear Clear { get; init; } = ProjectClear.All;
        /// <summary>A history step is recorded before the clear (also when merging).</summary>
        public bool HistoryFirst { get; init; }

        public RestoreOptions Restore { get; init; } = RestoreOptions.Live;
        /// <summary>The project's folder is checked and listed in the log after the restore.</summary>
        public bool ListFolder { get; init; }

        /// <summary>Textures fetched record by record as the records are built, into one table for the whole open (else
        /// each record's own table, read with the project from its folder by file name).</summary>
        public TexturePass? CallTextures { get; init; }
        /// <summary>"path" and "Found mtls" lines before each record's textures.</summary>
        public bool LogSpecs { get; init; }
        /// <summary>"Done preloading model texture" after each record's textures.</summary>
        public bool LogPreloaded { get; init; }
        /// <summary>A garbage collection after each record's textures.</summary>
        public bool CollectAfterTextures { get; init; }

        /// <summary>"Loading objects" + the length of each record's text.</summary>
        public bool LogObjects { get; init; }
        /// <summary>Where "Done importing model" goes after each import (none: no line).</summary>
        public Action<string>? ImportedLine { get; init; }
        /// <summary>The records' geometry lists are emptied as they move into the meshes.</summary>
        public bool ReleaseGeometry { get; init; }
        public ProjectPlacement Placement { get; init; } = ProjectPlacement.Root;
        /// <summary>An object the importer left unnamed takes the address rule of <see cref="NameAfterAddress"/> (else the
        /// file name without its extension).</summary>
        public bool AddressName { get; init; }
        /// <summary>Stage timing lines (debug builds).</summary>
        public bool Timed { get; init; }

        /// <summary>The built roots registered and the file remembered as the last opened.</summary>
        public bool Register { get; init; } = true;
        /// <summary>At the end: end of frame, the model statistics and the highlight time.</summary>
        public bool ModelInfo { get; init; }
        /// <summary>At the end: garbage collected and unused assets unloaded.</summary>
        public bool ReleaseMemory { get; init; }
        /// <summary>Every way out clears the spinner and every load flag (else the spinner only).</summary>
        public bool EndStates { get; init; }
        /// <summary>Panels closed on every way out.</summary>
        public bool ClosePanelsAtEnd { get; init; } = true;
        /// <summary>Log line before the reason of a refused file.</summary>
        public string RefusedLine { get; init; } = "Project not opened: ";
    }

    static async Task ReloadScene(string url, ReloadOptions o)
    {
        if (o.TotalTime) MainSW.Restart();
        if (o.ClosePanels)
        {
            UIPanelManager.Instance?.ClosePanel();
            gizmoScript.type = -1;
        }
        string path = StripFile(url);
        string name = IsWeb(url) ? FileNameOf(url) : Path.GetFileName(path);
        if (o.Spinner is { } spinner) AppMessages.showProgressDialog(spinner.Title, spinner.Text);
        try
        {
            if (o.WaitFirst > 0) await FrameTask.DelaySeconds(o.WaitFirst);
            if (o.StartLine != null) AddToLog(o.StartLine);
            var (scene, groups) = await ReadProject(url, path, o);
            await ClearStage(o);
            if (scene != null) Restore(scene, o.Restore);
            if (o.ListFolder) CheckFolder(url, list: true);
            // Each record becomes a model root; the builds are awaited one after the other.
            await BuildStage(url, path, groups, o);
            await EndStage(url, o);
        }
        catch (Exception e) when (e is ProjectException or ObjException)
        {
            AppMessages.myLog(o.RefusedLine + e.Message);
            AppMessages.showToast("Could not open " + name + ": " + e.Message);
        }
        finally
        {
            if (o.EndStates) EndLoadStates();
            else AppMessages.hideDialog();
            if (o.ClosePanelsAtEnd) UIPanelManager.Instance?.ClosePanel();
        }
        await FrameTask.NextFrame();
        if (!o.TotalTime) return;
        MainSW.Stop();
        AddToLog("ReloadScene New Totaltime: " + DurationText.Format(MainSW.Elapsed));
    }

    /// <summary>Read, decipher, parse and decode everything before the scene is touched (the live reload's reading).</summary>
    static Task<(ProjectData? scene, List<ProjectGroup> groups)> Decode(string path, ImporterCall call) => ReadProject(path, path, ReloadOptions.Live(call));

    /// <summary>Fetch, decode, split and parse stages: the project record (none for a scene-text pair) and its records,
    /// every record's geometry read (on workers, at once) before anything in the scene changes.</summary>
    static async Task<(ProjectData? scene, List<ProjectGroup> groups)> ReadProject(string url, string path, ReloadOptions o)
    {
        bool project = o.ExtensionOnly ? path.EndsWith(".zvproj", StringComparison.OrdinalIgnoreCase) : IsProjectAddress(url);
        if (!project && !o.ScenePair) throw new ProjectException("not a project file");
        string raw = await FetchProject(url, path, o);
        if (o.MarkLoading) IsLoadingScene = true;

        ProjectData? scene = null;
        string objects;
        string[]? mtlGroups;
        if (project)
        {
            scene = await ProjectOfText(raw, path, o.DecipherFirst);
            if (o.Strict && scene.objects == null) throw new ProjectException("it holds no objects");
            objects = scene.objects ?? "";
            mtlGroups = MaterialRecords(scene.allmaterials);
            if (o.LogRecords) AppMessages.myLog("skybox " + scene.skyboxname);
        }
        else
        {
            objects = raw;
            string? materialText = null;
            if (SceneMaterialAddress(url) is { } mtlUrl)
            {
                using var m = new WebGetRequest(mtlUrl, ImportLimits);
                materialText = await TextOf(m, toast: false);
            }
            // Without its material text every record is built, without materials.
            mtlGroups = materialText != null ? MaterialRecords(materialText) : null;
        }

        // Groups pair by position: material group i with scene group i.
        var objGroups = GroupRanges(objects, '~');
        if (o.LogRecords)
        {
            AppMessages.myLog("Objs found " + objGroups.Count);
            AppMessages.myLog("ztls found " + (mtlGroups?.Length ?? objGroups.Count));
        }
        int count = o.PairToShorter && mtlGroups != null ? Math.Min(objGroups.Count, mtlGroups.Length) : objGroups.Count;
        // Every group's geometry is parsed at once on workers (its text cut out and encoded there too); they are taken in
        // order, so the first bad group is the one reported.
        var parsing = new List<(string mtl, string? name, int length, Task<List<ObjGeometry>>? geometry)>();
        for (int i = 0; i < count; i++)
        {
            var (start, length) = objGroups[i];
            length = RecordParts(objects.AsSpan(start, length), out var recordName).Length;
            if (!o.RecordNames) recordName = null;
            string mtl = mtlGroups != null && i < mtlGroups.Length ? mtlGroups[i].Replace("#", "", StringComparison.Ordinal) : "";
            int textLength = length - objects.AsSpan(start, length).Count('#');
            Task<List<ObjGeometry>>? parse = null;
            if (o.Strict)
            {
                // Only white space and "#" marks: nothing to build.
                if (OnlyMarksAndBlanks(objects.AsSpan(start, length))) continue;
                string label = Path.GetFileName(path) + " group " + (i + 1);
                var call = o.Importer;
                parse = Task.Run(() => ObjImporterSimple.ReadChecked(GroupBytes(objects.AsSpan(start, length)), label, call.PerGroup, call.SubMeshPerGroup, out _));
            }
            else if (textLength > 0)
            {
                var call = o.Importer;
                parse = Task.Run(() => ObjImporterSimple.ImportGeometry(GroupBytes(objects.AsSpan(start, length)), call.PerGroup, call.SubMeshPerGroup));
            }
            parsing.Add((mtl, recordName, textLength, parse));
        }
        var groups = new List<ProjectGroup>();
        try
        {
            foreach (var (mtl, recordName, length, task) in parsing)
            {
                List<ObjGeometry> geometry = [];
                if (task != null)
                {
                    try { geometry = await task; }
                    catch (ObjException e) { throw new ProjectException(e.Message); }
                }
                if (o.Strict && geometry.Count == 0) continue;
                var textures = o.CallTextures == null && loadMaterials ? await GroupTextures(mtl, path) : null;
                groups.Add(new ProjectGroup { mtl = mtl, geometry = geometry, textures = textures, name = recordName, length = length });
            }
        }
        finally
        {
            // A refused project leaves no parse running.
            try { await Task.WhenAll(parsing.Where(p => p.geometry != null).Select(p => p.geometry!)); }
            catch (Exception e) when (e is ObjException) { }
        }
        await FrameTask.SwitchToMainThread();
        if (o.RefuseEmpty && !groups.Any(g => g.geometry.Count > 0)) throw new ProjectException("no polygons found");
        return (scene, groups);
    }

    // The fetch stage: the project's text, or the reason it cannot be had.
    static async Task<string> FetchProject(string url, string path, ReloadOptions o)
    {
        switch (o.Fetch)
        {
            case ProjectFetch.File:
                var info = new FileInfo(path);
                if (!info.Exists) throw new ProjectException("file not found");
                if (info.Length > ProjectFileLimit) throw new ProjectException("the file is too large");
                try { return await Task.Run(() => ReadText(path)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ProjectException("the file cannot be read"); }
            case ProjectFetch.Download:
                string? raw = null;
                await DownloadFileAsync(url, t => raw = t);
                return raw ?? throw new ProjectException("it cannot be read");
            default:
                bool logged = o.Fetch == ProjectFetch.LoggedRequest;
                if (logged)
                {
                    AppMessages.myLog("Loading zvproj file");
                    AppMessages.myLog("Downloading " + WebGet.Redact(url) + " with materials ");
                }
                using (var request = new WebGetRequest(url, ImportLimits))
                {
                    var text = await TextOf(request, toast: false) ?? throw new ProjectException(request.Error.Length > 0 ? request.Error : "it cannot be read");
                    if (logged) AppMessages.myLog("zvproj File size " + request.DownloadedBytes);
                    return text;
                }
        }
    }

    // The clear stage (nothing when merging, but the history step recorded first).
    static async Task ClearStage(ReloadOptions o)
    {
        if (o.HistoryFirst) SculptEngine.AddtoHistory();
        if (mergescene) return;
        switch (o.Clear)
        {
            case ProjectClear.All: ClearForProject(); break;
            case ProjectClear.AllButCurveTube: ClearForProject(keepCurveTube: true); break;
            case ProjectClear.Roots: ClearRoots(); DeleteObject.ClearAll(); break;
            case ProjectClear.HiddenRoots: ClearRoots(hide: true); await FrameTask.NextFrame(); break;
        }
    }

    static void StageTime(ReloadOptions o, string label)
    {
        if (o.Timed) Timing(label);
    }

    // The texture, importer, set-up, placement and naming stages, record by record.
    static async Task BuildStage(string url, string path, List<ProjectGroup> groups, ReloadOptions o)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Dictionary<string, Texture2D>? table = null;
        var requested = new List<string>();
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            string? mtl = g.mtl;
            if (o.CallTextures != null && loadMaterials && mtl.Length > 0)
            {
                if (o.LogSpecs) AppMessages.myLog("path " + ModelFolder(url));
                var specs = await ObjImporterSimple.ImportMaterialSpecsAsync(mtl);
                if (o.LogSpecs) AppMessages.myLog("Found mtls " + specs.Length + " loadMaterials " + (loadMaterials ? "True" : "False"));
                sw.Restart();
                table = await RunTexturePass(specs, url, o.CallTextures, table, requested);
                if (o.CollectAfterTextures) { GC.Collect(); GC.WaitForPendingFinalizers(); }
                if (o.LogPreloaded) AddToLog("Done preloading model texture");
                StageTime(o, "Scene load Materials: ");
            }
            if (o.MaterialsFollowSetting && !loadMaterials) mtl = null;
            if (o.LogObjects) AppMessages.myLog("Loading objects " + g.length);
            if (g.geometry.Count == 0) continue;
            sw.Restart();
            var built = RemoteBuild(g, mtl, o.CallTextures != null ? table : g.textures, o);
            StageTime(o, string.Format(inv, "Scene objimporter {0} part 1: ", i));
            o.ImportedLine?.Invoke("Done importing model");
            if (built == null) continue;
            switch (o.Placement)
            {
                case ProjectPlacement.Root:
                    if (Instance != null) Instance.targetObject = built;
                    NameBuilt(built, path, o);
                    await PostInAllMaterialsAsync(built, NewRoot("Parent"));
                    break;
                case ProjectPlacement.Lifted:
                    NameBuilt(built, path, o);
                    LiftOntoGround(built);
                    var root = NewRoot("Parent");
                    await PostInAllMaterialsAsync(built, root);
                    await ApplyMaterials2Async(root);
                    break;
                case ProjectPlacement.Editable:
                    bool parts = built.Transform.ChildCount > 0;
                    await SetUpImported(built, new SetUpOptions { Name = g.name, NameSingleRoot = true });
                    StageTime(o, string.Format(inv, parts ? "Scene objimporter {0} part 2: " : "Scene objimporter {0} part 3: ", i));
                    StageTime(o, string.Format(inv, "Scene Applyig {0} material: ", i));
                    break;
            }
        }
    }

    // The importer stage: one record's scene object from its geometry, material text and texture table.
    static SceneObject? RemoteBuild(ProjectGroup g, string? mtl, Dictionary<string, Texture2D>? textures, ReloadOptions o)
    {
        var specs = ObjImporterSimple.ImportMaterialSpecs(mtl);
        ObjImporterSimple.PutTexturesInMaterialSpecs(specs, textures);
        var c = o.Importer;
        return o.ReleaseGeometry
            ? ObjImporterSimple.MakeSceneObjectReleasing(g.geometry, specs, c.Rotate, c.Scale, c.Translate, c.RightHanded)
            : ObjImporterSimple.MakeSceneObject(g.geometry, specs, c.Rotate, c.Scale, c.Translate, c.RightHanded);
    }

    // The naming stage of an object the importer left unnamed.
    static void NameBuilt(SceneObject built, string path, ReloadOptions o)
    {
        if (o.AddressName) NameAfterAddress(built, path);
        else if (built.Name == "Imported OBJ file") built.Name = Path.GetFileNameWithoutExtension(path);
    }

    // The clean-up stage of an open that got through.
    static async Task EndStage(string url, ReloadOptions o)
    {
        if (o.Register)
        {
            DeleteObject.RegisterAllParents();
            MainGui.LastOpenedFile = url;
        }
        if (o.ModelInfo)
        {
            await FrameTask.EndOfFrame();
            UpdateModelInfo();
            StageTime(o, "Scene getmodelinfo: ");
            SelectionManager.highlighttime = Tarvex.Engine.Time.TimeSinceStart;
        }
        if (o.ReleaseMemory)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            try { await Device.UnloadUnusedAssets(); } catch (Exception e) { Log.Exception(e, "unload"); }
        }
        if (o.ModelInfo) StageTime(o, "Scene complete all: ");
    }

    /// <summary>Reads, checks and decodes the project file at <paramref name="path"/> as an open does, without touching the
    /// scene: null when it is accepted, else the reason. Accepted groups' geometry is made into <paramref name="meshes"/>
    /// for checking; what cannot be made into a mesh at all (an index past the vertices, a cut triangle) is named in
    /// <paramref name="problems"/>. Any thread; a deciphered file needs the main thread's next frame.</summary>
    internal static async Task<string?> DecodeProjectFile(string path, List<Mesh> meshes, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(meshes);
        ArgumentNullException.ThrowIfNull(problems);
        List<ProjectGroup> groups;
        try { (_, groups) = await Decode(path, ImporterCall.AllGroups); }
        catch (ProjectException e) { return e.Message; }
        foreach (var geometry in groups.SelectMany(g => g.geometry))
        {
            var mesh = new Mesh { Name = geometry.name, IndexFormat = geometry.vertices.Count > 65535 ? IndexFormat.UInt32 : IndexFormat.UInt16 };
            mesh.SetVertices(geometry.vertices.ToArray());
            if (geometry.normals.Count == geometry.vertices.Count) mesh.SetNormals(geometry.normals.ToArray());
            if (geometry.uvs.Count == geometry.vertices.Count) mesh.SetUVs(0, geometry.uvs.ToArray());
            mesh.SubMeshCount = Math.Max(1, geometry.subMeshes.Count);
            for (int i = 0; i < geometry.subMeshes.Count; i++)
            {
                var t = geometry.subMeshes[i].triangles;
                if (t.Count % 3 != 0 || t.Any(x => (uint)x >= (uint)geometry.vertices.Count)) { problems.Add(geometry.name + ": a bad triangle list"); continue; }
                mesh.SetTriangles(t.ToArray(), i);
            }
            meshes.Add(mesh);
        }
        return null;
    }

    static bool LooksLikeXml(string text) => text.AsSpan().TrimStart().StartsWith("<");

    /// <summary>The project record of a file's text: read as XML first and deciphered when that fails, or (with
    /// <paramref name="decipherFirst"/>) deciphered first and read as XML when the text is no cipher text but XML. The
    /// key comes from the project-cipher settings and is never logged; the deciphering runs on a worker. Throws
    /// <see cref="ProjectException"/> with the reason.</summary>
    internal static async Task<ProjectData> ProjectOfText(string raw, string path, bool decipherFirst)
    {
        ProjectData? scene = null;
        string? why = null;
        // The text is read on a worker (it may be large).
        if (!decipherFirst || LooksLikeXml(raw))
        {
            (scene, why) = await Task.Run(() => (TryParse(raw, out string? reason), reason));
            if (scene != null)
            {
                if (MainGui.decrypt) WriteDecrypted(path, raw);
                return scene;
            }
        }
        AppMessages.myLog(" it's in encrypted");
        if (LooksLikeXml(raw)) throw new ProjectException(why ?? "not a project file");
        if (!Cipher.KeyIsSet) throw new ProjectException("This project file is enciphered and no project key is set");
        string text;
        try { text = await Task.Run(() => Cipher.DecryptRJ128(Cipher.DEFAULT_NETWORKHASH, Cipher.DEFAULT_IV_128, raw)); }
        catch (FormatException) { throw new ProjectException("neither a project text nor an enciphered one"); }
        catch (System.Security.Cryptography.CryptographicException) { throw new ProjectException("it cannot be deciphered with the project key"); }
        await FrameTask.SwitchToMainThread();
        scene = TryParse(text, out why) ?? throw new ProjectException(why ?? "not a project file");
        if (MainGui.decrypt) WriteDecrypted(path, text);
        return scene;
    }

    /// <summary>A project file's text, as a text reader takes it: by its byte-order mark (UTF-8, UTF-16 either way,
    /// UTF-32), else UTF-8, with bad bytes replaced. The bytes are read in parallel pieces.</summary>
    static string ReadText(string path)
    {
        byte[] b = ReadWhole(path);
        ReadOnlySpan<byte> d = b;
        if (d.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return Encoding.UTF8.GetString(d[3..]);
        if (d.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE, 0, 0])) return new UTF32Encoding(false, false).GetString(d[4..]);
        if (d.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(d[2..]);
        if (d.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(d[2..]);
        if (d.StartsWith((ReadOnlySpan<byte>)[0, 0, 0xFE, 0xFF])) return new UTF32Encoding(true, false).GetString(d[4..]);
        return Encoding.UTF8.GetString(d);
    }

    /// <summary>Start and length of each piece of <paramref name="text"/> between <paramref name="mark"/>s (as a split gives them).</summary>
    static List<(int Start, int Length)> GroupRanges(string text, char mark)
    {
        var ranges = new List<(int, int)>();
        int at = 0;
        for (int next; (next = text.IndexOf(mark, at)) >= 0; at = next + 1) ranges.Add((at, next - at));
        ranges.Add((at, text.Length - at));
        return ranges;
    }

    static bool OnlyMarksAndBlanks(ReadOnlySpan<char> text)
    {
        foreach (char c in text) if (c != '#' && !char.IsWhiteSpace(c)) return false;
        return true;
    }

    /// <summary>A group's text with every "#" taken out, as UTF-8. "#" is one byte in UTF-8, so it is taken out after
    /// encoding; a text with surrogates (whose pairing the removal may change) goes the long way.</summary>
    static byte[] GroupBytes(ReadOnlySpan<char> text)
    {
        if (text.IndexOfAnyInRange('\uD800', '\uDFFF') >= 0) return Encoding.UTF8.GetBytes(text.ToString().Replace("#", "", StringComparison.Ordinal));
        var bytes = new byte[Encoding.UTF8.GetByteCount(text)];
        int n = Encoding.UTF8.GetBytes(text, bytes);
        var span = bytes.AsSpan(0, n);
        int hash = span.IndexOf((byte)'#');
        if (hash < 0) return bytes;
        int to = hash;
        for (int i = hash + 1; i < span.Length; i++) if (span[i] != (byte)'#') span[to++] = span[i];
        return bytes[..to];
    }

    /// <summary>The record of an XML text, or null with the reason. No DTD, no resolver, the root type fixed.</summary>
    static ProjectData? TryParse(string text, out string? why)
    {
        why = null;
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = ProjectFileLimit,
            IgnoreComments = true,
        };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            return ProjectReader.Deserialize(reader) as ProjectData;
        }
        catch (InvalidOperationException e)
        {
            why = e.InnerException is XmlException x ? "damaged XML (" + x.Message + ")" : "not a project file";
            return null;
        }
        catch (XmlException e)
        {
            why = "damaged XML (" + e.Message + ")";
            return null;
        }
    }

    // The developer dump goes into the cache folder's "decrypted" folder, never beside the file.
    static void WriteDecrypted(string path, string text)
    {
        string target = Path.Combine(AppPaths.CacheFolder, "decrypted", Path.GetFileName(path) + "_decrypted.txt");
        AppMessages.myLog("Decrypted file at " + target);
        AtomicFile.WriteAllBytes(target, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>The textures a material group names, by the file-name component only, read from the project's folder:
    /// one table per group, each stored value fetched once, a missing file logged.</summary>
    static async Task<Dictionary<string, Texture2D>?> GroupTextures(string mtl, string path)
    {
        if (mtl.Trim().Length == 0) return null;
        return await RunTexturePass(ObjImporterSimple.ImportMaterialSpecs(mtl), path, GroupPass, null, []);
    }

    static TexturePass GroupPass => new()
    {
        Keys = MainBumpMatcap, SkipKnown = true, CheckExists = true,
        MissingText = (_, file) => "Texture not found " + file,
        Fetch = async (texUrl, _) =>
        {
            var (tex, error) = await WebGet.GetTextureAsync(texUrl, TextureFit, TextureHardLimit, ImportLimits);
            if (tex != null) return tex;
            string file = FileNameOf(texUrl);
            AppMessages.myLog("Texture " + file + ": " + error);
            AppMessages.PictureRefused(file, error);
            return null;
        },
    };

    /// <summary>Clears the open scene for a project: model roots, editable objects, mirror copies and lathe previews,
    /// the tube tool's points, the active object and the old history.</summary>
    static void ClearForProject() => ClearForProject(keepCurveTube: false);

    /// <summary>The same; with <paramref name="keepCurveTube"/> the tube tool's current tube reference stays.</summary>
    internal static void ClearForProject(bool keepCurveTube)
    {
        var roots = SceneObject.FindAllWithTag("Parent");
        Log.Info("Parents found " + string.Join(", ", roots.Select(r => r.Name)));
        plane = null;
        foreach (var r in roots) SceneObject.DestroyImmediate(r);
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>()) if (!s.IsDestroyed) SceneObject.DestroyImmediate(s.SceneObject);
        foreach (var tag in new[] { "mirrorobject", "latheobject" })
            foreach (var o in SceneObject.FindAllWithTag(tag)) SceneObject.DestroyImmediate(o);
        var curve = TubeMaker.curveTube;
        TubeMaker.ClearScene();
        if (keepCurveTube) TubeMaker.curveTube = curve;
        gizmoScript.type = -1;
        DeleteObject.ClearAll();
    }

    /// <summary>Shading, main light, background and lights of the record.</summary>
    static void Restore(ProjectData scene) => Restore(scene, RestoreOptions.Live);

    /// <summary>How a project's light and background come back.</summary>
    internal sealed record RestoreOptions
    {
        /// <summary>Shading, light always, built-in backgrounds only.</summary>
        public static readonly RestoreOptions Live = new();
        /// <summary>The MatCap/PBR switch follows the record.</summary>
        public bool Shading { get; init; } = true;
        /// <summary>A stored intensity of 0 leaves the main light as it is.</summary>
        public bool LightOnlyWhenNotZero { get; init; }
        /// <summary>Colour and index taken for any named background, without looking its picture up.</summary>
        public bool AnyIndex { get; init; }
        /// <summary>A picture background is looked up by name among the chooser's pictures from position 11 on.</summary>
        public bool CustomLookup { get; init; }
    }

    internal static void Restore(ProjectData scene, RestoreOptions o)
    {
        var sm = SelectionManager.Instance;
        if (o.Shading)
        {
            if (scene.MatCapmaterial == 1) { if (sm?.toggle_MatCap is { } t) t.IsOn = true; }
            else if (sm?.toggle_PBR is { } p) p.IsOn = true;
        }
        if (mainlight != null && !(o.LightOnlyWhenNotZero && scene.mainlightIntensity == 0))
        {
            mainlight.Intensity = scene.mainlightIntensity;
            mainlight.Transform.LocalRotation = Quaternion.Normalize(scene.mainlightRot) is var q && float.IsFinite(q.X) ? q : Quaternion.Identity;
        }
        if (scene.skyboxname != null)
        {
            HorizontalWindows.colorpicker = scene.Skyboxcolor;
            // Built-in backgrounds only; a picture background keeps the current one until the chooser can load it.
            int custom = o.CustomLookup && scene.skyboxIndex > 10 ? CustomBackground(scene.skyboxname) : -1;
            if (o.AnyIndex || scene.skyboxIndex is >= 0 and <= 10 || custom > 10)
            {
                HorizontalWindows.index = custom > 10 ? custom : scene.skyboxIndex;
                HorizontalWindows.RemoteTrigger = true;
            }
            else AppMessages.myLog("Background picture " + Path.GetFileName(scene.skyboxname.Replace('\\', '/')) + " not restored");
        }
        if (scene.lightDatas is { Count: > 0 } lights) LoadingLightData(lights);
    }

    // Position of the chooser's picture named like the stored background (from 11 on), or -1.
    static int CustomBackground(string stored)
    {
        var pictures = HorizontalWindows.Instance?.guibackgrounddefault;
        if (pictures == null) return -1;
        string name = Path.GetFileNameWithoutExtension(stored.Replace('\\', '/'));
        for (int k = 11; k < pictures.Count; k++) if (pictures[k]?.Name == name) return k;
        return -1;
    }

    /// <summary>Recreates the saved lights whose gizmo id is not in the scene yet, from the light template (a root
    /// whose first child carries the light), or from a new pair of objects when there is no template.</summary>
    public static void LoadingLightData(List<LightData> lights)
    {
        ArgumentNullException.ThrowIfNull(lights);
        var present = SceneObject.FindObjectsOfType<LightsView>().Select(v => v.id).ToHashSet();
        foreach (var d in lights)
        {
            if (present.Contains(d.id)) continue;
            var template = MainGui.publicLightObject;
            SceneObject root;
            if (template is { IsDestroyed: false } && template.Transform.ChildCount > 0)
            {
                root = SceneObject.Instantiate(template);
                root.SetActive(true);
            }
            else
            {
                root = new SceneObject("Light");
                var child = new SceneObject("LightChild");
                child.Transform.SetParent(root.Transform, false);
                child.AddComponent<Light>();
                child.AddComponent<LightsView>();
            }
            root.Name = d.Parentname ?? "Light";
            root.Transform.Position = d.pos;
            root.Transform.Rotation = d.rot;
            var first = root.Transform.GetChild(0).SceneObject;
            first.Name = d.name ?? "Light";
            first.Transform.LocalPosition = d.localPos;
            first.Transform.LocalRotation = d.localrot;
            if (first.GetComponent<Light>() is { } light)
            {
                var view = first.GetComponent<LightsView>() ?? first.AddComponent<LightsView>();
                view.type = d.type;
                light.Type = Enum.IsDefined(typeof(LightType), d.type) ? (LightType)d.type : LightType.Point;
                view.id = d.id;
                view._Color = d.color;
                light.Color = d.color;
                light.Intensity = d.intensity;
            }
        }
    }
}

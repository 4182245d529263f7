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

    /// <summary>One decoded group of a project: its material text, its geometry and the textures its materials name.</summary>
    sealed class ProjectGroup
    {
        public required string mtl;
        public required List<ObjGeometry> geometry;
        public Dictionary<string, Texture2D>? textures;
    }

    /// <summary>Opens the project file at "file://" + path (see the class comment). Runs as a long command.</summary>
    public static async Task DownloadAndImportFileAsReloadScene(string url, bool sceneObjectPerGrp, bool subMeshPerGrp, bool usesRightHanded,
        Quaternion rotate, Vector3 scale, Vector3 translate)
    {
        if (SculptEngine.IsReadySculpt) { AppMessages.showToast(MainGui.BusyToast); return; }
        await MainGui.RunLongCommand(() => ReloadScene(url ?? "", new ImporterCall(rotate, scale, translate, sceneObjectPerGrp, subMeshPerGrp, usesRightHanded)));
    }

    static async Task ReloadScene(string url, ImporterCall call)
    {
        MainSW.Restart();
        UIPanelManager.Instance?.ClosePanel();
        gizmoScript.type = -1;
        string path = url.Replace("file://", "", StringComparison.Ordinal);
        string name = Path.GetFileName(path);
        AppMessages.showProgressDialog("Loading", "nothing");
        try
        {
            AddToLog("Reload SceneNow started");
            var (scene, groups) = await Decode(path, call);
            if (!mergescene) ClearForProject();
            Restore(scene);
            // Each group becomes a model root; the builds are awaited, so the total time covers them.
            foreach (var g in groups) await RemoteBuild(g, url, call);
            DeleteObject.RegisterAllParents();
            MainGui.LastOpenedFile = url;
        }
        catch (ProjectException e)
        {
            AppMessages.myLog("Project not opened: " + e.Message);
            AppMessages.showToast("Could not open " + name + ": " + e.Message);
        }
        finally
        {
            AppMessages.hideDialog();
            UIPanelManager.Instance?.ClosePanel();
        }
        await FrameTask.NextFrame();
        MainSW.Stop();
        AddToLog("ReloadScene New Totaltime: " + DurationText.Format(MainSW.Elapsed));
    }

    /// <summary>Read, decipher, parse and decode everything before the scene is touched.</summary>
    static async Task<(ProjectData scene, List<ProjectGroup> groups)> Decode(string path, ImporterCall call)
    {
        if (!path.EndsWith(".zvproj", StringComparison.OrdinalIgnoreCase)) throw new ProjectException("not a project file");
        var info = new FileInfo(path);
        if (!info.Exists) throw new ProjectException("file not found");
        if (info.Length > ProjectFileLimit) throw new ProjectException("the file is too large");
        string raw;
        try { raw = await Task.Run(() => ReadText(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ProjectException("the file cannot be read"); }

        var scene = await ProjectOfText(raw, path, decipherFirst: false);
        if (scene.objects == null) throw new ProjectException("it holds no objects");

        // Groups pair by position: material group i with scene group i; the text after the last mark builds nothing.
        var mtlGroups = (scene.allmaterials ?? "").Split('@');
        string objects = scene.objects;
        var objGroups = GroupRanges(objects, '~');
        string folder = (Path.GetDirectoryName(path) ?? "") + "/";
        // Every group's geometry is parsed at once on workers (its text cut out and encoded there too); they are taken in
        // order, so the first bad group is the one reported.
        var parsing = new List<(string mtl, Task<List<ObjGeometry>> geometry)>();
        for (int i = 0; i < objGroups.Count; i++)
        {
            var (start, length) = objGroups[i];
            int star = objects.AsSpan(start, length).IndexOf('*');
            if (star >= 0) length = star;
            // Only white space and "#" marks: nothing to build.
            if (OnlyMarksAndBlanks(objects.AsSpan(start, length))) continue;
            string mtl = i < mtlGroups.Length ? mtlGroups[i].Replace("#", "", StringComparison.Ordinal) : "";
            string label = Path.GetFileName(path) + " group " + (i + 1);
            parsing.Add((mtl, Task.Run(() => ObjImporterSimple.ReadChecked(GroupBytes(objects.AsSpan(start, length)), label, call.PerGroup, call.SubMeshPerGroup, out _))));
        }
        var groups = new List<ProjectGroup>();
        try
        {
            foreach (var (mtl, task) in parsing)
            {
                List<ObjGeometry> geometry;
                try { geometry = await task; }
                catch (ObjException e) { throw new ProjectException(e.Message); }
                if (geometry.Count == 0) continue;
                groups.Add(new ProjectGroup { mtl = mtl, geometry = geometry, textures = loadMaterials ? await GroupTextures(mtl, folder) : null });
            }
        }
        finally
        {
            // A refused project leaves no parse running.
            try { await Task.WhenAll(parsing.Select(p => p.geometry)); }
            catch (Exception e) when (e is ObjException) { }
        }
        return (scene, groups);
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

    /// <summary>The textures a material group names, by the file-name component only, read from the project's folder.</summary>
    static async Task<Dictionary<string, Texture2D>?> GroupTextures(string mtl, string folder)
    {
        if (mtl.Trim().Length == 0) return null;
        Dictionary<string, Texture2D>? table = null;
        foreach (var spec in ObjImporterSimple.ImportMaterialSpecs(mtl))
            foreach (var key in new[] { "mainTexName", "bumpTexName", "matCapTexName" })
            {
                if (spec.GetString(key) is not { Length: > 0 } stored || table?.ContainsKey(stored) == true) continue;
                string file = Path.GetFileName(stored.Replace('\\', '/'));
                string local = Path.Combine(folder, file);
                if (file.Length == 0 || !File.Exists(local)) { AppMessages.myLog("Texture not found " + file); continue; }
                var (tex, error) = await WebGet.GetTextureAsync("file://" + local, TextureFit, TextureHardLimit, ImportLimits);
                if (tex == null) { AppMessages.myLog("Texture " + file + ": " + error); AppMessages.PictureRefused(file, error); continue; }
                tex.Name = Path.GetFileNameWithoutExtension(file);
                (table ??= new())[stored] = tex;
            }
        return table;
    }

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

    /// <summary>Builds one decoded group as a model root of editable objects.</summary>
    static async Task RemoteBuild(ProjectGroup g, string url, ImporterCall call)
    {
        var specs = ObjImporterSimple.ImportMaterialSpecs(g.mtl);
        ObjImporterSimple.PutTexturesInMaterialSpecs(specs, g.textures);
        var built = ObjImporterSimple.MakeSceneObject(g.geometry, specs, call.Rotate, call.Scale, call.Translate, call.RightHanded);
        if (built == null) return;
        if (Instance != null) Instance.targetObject = built;
        if (built.Name == "Imported OBJ file") built.Name = Path.GetFileNameWithoutExtension(url.Replace("file://", "", StringComparison.Ordinal));
        var root = new SceneObject("Parent") { Tag = "Parent" };
        root.Transform.Rotation = Quaternion.Identity;
        await PostInAllMaterialsAsync(built, root);
    }
}

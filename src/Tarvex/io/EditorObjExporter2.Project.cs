using System.Diagnostics;
using System.Text;
using System.Xml.Serialization;
using Tarvex.Engine;

namespace Tarvex;

// The project file writer: every model root as one OBJ group of the scene text ("mtllib ./name.ztl", the mesh texts,
// "*" + root name + "~") with its material group ("@"-closed) in the material text, the lights, the main light, the
// background and the shading, serialised as XML beside a thumbnail and the texture PNGs.
public static partial class EditorObjExporter2
{
    static readonly XmlSerializer ProjectXml = new(typeof(ProjectData));

    /// <summary>The XML text of a project record (declared "utf-16", indented, empty fields left out).</summary>
    public static string ProjectXmlText(ProjectData data)
    {
        using var w = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        ProjectXml.Serialize(w, data);
        return w.ToString();
    }

    /// <summary>The mesh objects of a model root: active, with a mesh filter and a renderer, not frozen; root first.</summary>
    static MeshFilter[] RootMeshes(SceneObject root) =>
        root.GetComponentsInChildren<MeshFilter>()
            .Where(f => f.SceneObject.Layer != FrozenLayer && f.SceneObject.GetComponent<Renderer>() != null)
            .ToArray();

    /// <summary>
    /// Writes <paramref name="path"/> + ".zvproj" (a full path without extension), its thumbnail and the textures its
    /// materials name. Completes when the files are written (textures awaited) and the closing lines are out.
    /// </summary>
    public static async Task ExportEntireSceneAsync(string path)
    {
        var sw = Stopwatch.StartNew();
        _alwaysWrite = true;
        try { await WriteProjectAsync(path, sw); }
        finally { _alwaysWrite = false; }
    }

    static async Task WriteProjectAsync(string path, Stopwatch sw)
    {
        var (data, _, exported) = await CollectProject(path, asyncForm: true);
        if (data == null) return;
        string folder = (Path.GetDirectoryName(path) ?? "") + "/";
        if (data.skyboxIndex >= 11 && RenderSettings.Skybox is { } sky)
        {
            var t = sky.GetTexture("_MainTex") as Texture2D ?? throw new InvalidOperationException("the background picture is not an image");
            string n = folder + ObjText.GroupSafe(ObjText.FileName(sky.Name)) + ".png";
            data.skyboxname = n;
            if (!File.Exists(n)) Track(SaveEncodeAsync(t, n));
        }
        await WhenEncodesDone();
        FinishProject(data, path);
        await FrameTask.NextFrame();
        GC.Collect();
        AppMessages.myLog("Scene Save Totaltime: " + DurationText.Format(sw.Elapsed));
        Log.Info(exported > 0 ? "Exported " + exported + " objects" : "Make sure at least some of your selected objects have mesh filters!");
    }

    /// <summary>The synchronous writer: no stopwatch line, <see cref="MeshesToSceneFileV2"/>, the skybox material's name
    /// as it stands and no background picture.</summary>
    public static void ExportEntireScene(string path)
    {
        _alwaysWrite = true;
        try { WriteProject(path); }
        finally { _alwaysWrite = false; }
    }

    static void WriteProject(string path)
    {
        var t = CollectProject(path, asyncForm: false);
        var (data, _, exported) = t.IsCompleted ? t.Result : throw new InvalidOperationException("the synchronous writer waited for a frame");
        if (data == null) return;
        Task[] pending;
        lock (_encodeLock) pending = _encodes.ToArray();
        Task.WaitAll(pending);
        FinishProject(data, path);
        GC.Collect();
        Log.Info(exported > 0 ? "Exported " + exported + " objects" : "Make sure at least some of your selected objects have mesh filters!");
    }

    static async Task<(ProjectData? data, int roots, int exported)> CollectProject(string path, bool asyncForm)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        TextureSync.instance?.FinishCopyBacks();
        paths.Clear();
        texBackup.Clear();
        ResetEncodes();
        foreach (var h in SceneObject.FindAllWithTag("edithandle")) SceneObject.DestroyImmediate(h);
        var roots = SceneObject.FindAllWithTag("Parent");
        if (roots.Length == 0) { Log.Info("No selection found"); return (null, 0, 0); }
        long total = roots.Sum(r => r.GetComponentsInChildren<MeshFilter>().Where(f => f.SceneObject.Layer != FrozenLayer).Sum(f => (long)(f.SharedMesh?.VertexCount ?? 0)));
        Log.Info(" Total Size Limit " + total);
        var scene = new StringBuilder();
        var materials = new StringBuilder();
        var lights = new List<LightData>();
        Log.Info("Exporting " + roots.Length + " objects");
        string folder = (Path.GetDirectoryName(path) ?? "") + "/";
        string name = Path.GetFileName(path);
        int exported = 0;
        for (int i = 0; i < roots.Length; i++)
        {
            var root = roots[i];
            Log.Info("selection " + i + " " + root.Name);
            var meshes = RootMeshes(root);
            exported += meshes.Length;
            foreach (var light in root.GetComponentsInChildren<Light>()) lights.Add(Describe(light));
            string group = ObjText.GroupSafe(ObjText.LineName(root.Name));
            if (asyncForm) await MeshesToSceneFileV2Async(meshes, group, folder, name, scene, materials);
            else MeshesToSceneFileV2(meshes, group, folder, name, scene, materials);
        }
        var main = PaintVerts.mainlight;
        var data = new ProjectData
        {
            objects = scene.ToString(),
            allmaterials = materials.ToString(),
            lightDatas = lights,
            mainlightIntensity = main?.Intensity ?? 0,
            mainlightRot = main != null ? Rotation.Euler(main.Transform.LocalEulerAngles) : System.Numerics.Quaternion.Identity,
            Skyboxcolor = Camera.Main?.BackgroundColor ?? Color.Black,
            MatCapmaterial = SelectionManager.Matcap ? 1 : 0,
            skyboxIndex = HorizontalWindows.index,
            skyboxname = RenderSettings.Skybox?.Name,
        };
        return (data, roots.Length, exported);
    }

    static LightData Describe(Light light)
    {
        var o = light.SceneObject.Transform;
        var parent = o.Parent ?? o;
        return new LightData
        {
            pos = parent.Position,
            localPos = o.LocalPosition,
            rot = parent.Rotation,
            localrot = o.LocalRotation,
            intensity = light.Intensity,
            type = (int)light.Type,
            color = light.Color,
            Parentname = parent.SceneObject.Name,
            name = light.SceneObject.Name,
            id = light.SceneObject.GetComponent<LightsView>()?.id ?? 0,
        };
    }

    static void FinishProject(ProjectData data, string path)
    {
        string file = path + ".zvproj";
        WriteText(file, ProjectXmlText(data));
        if (!paths.Contains(file)) paths.Add(file);
        if (!SelectionManager.SaveScreenShotRTImage(256, 128, path + "_thumbnail.png")) Log.Info("No thumbnail for " + file);
        Log.Info("Permission result: " + Device.FilePermission);
        AppMessages.myLog("Permission result: " + Device.FilePermission);
        AppMessages.myLog("File located at: " + file);
    }

    /// <summary>
    /// Appends the scene-text group of one root to <paramref name="zvenc"/> and its material group to
    /// <paramref name="zvmatenc"/>; a root without mesh objects adds nothing. Completes one frame after the last text.
    /// </summary>
    public static async Task MeshesToSceneFileV2Async(MeshFilter[] mf, string groupName, string folder, string filename, StringBuilder zvenc, StringBuilder zvmatenc)
    {
        ArgumentNullException.ThrowIfNull(mf);
        var list = PrepareFileWrite();
        if (mf.Length == 0) { await FrameTask.NextFrame(); return; }
        zvenc.Append("mtllib ./").Append(ObjText.GroupSafe(ObjText.LineName(filename))).Append(".ztl\n");
        foreach (var m in mf)
        {
            CurrentTextures(m);
            using var text = await MeshToTextAsync(m, list, folder, groupSafe: true);
            zvenc.Append(text.ToString());
        }
        zvenc.Append('*').Append(groupName).Append('~');
        await MaterialsToSceneFileV2Async(list, folder, filename, zvmatenc);
        await FrameTask.NextFrame();
    }

    /// <summary>The synchronous form of <see cref="MeshesToSceneFileV2Async"/>.</summary>
    public static void MeshesToSceneFileV2(MeshFilter[] mf, string groupName, string folder, string filename, StringBuilder zvenc, StringBuilder zvmatenc)
    {
        ArgumentNullException.ThrowIfNull(mf);
        var list = PrepareFileWrite();
        if (mf.Length == 0) return;
        zvenc.Append("mtllib ./").Append(ObjText.GroupSafe(ObjText.LineName(filename))).Append(".ztl\n");
        foreach (var m in mf)
        {
            CurrentTextures(m);
            using var text = MeshToText(m, list, folder, asyncForm: false, groupSafe: true);
            zvenc.Append(text.ToString());
        }
        zvenc.Append('*').Append(groupName).Append('~');
        MaterialsToSceneFileV2(list, folder, filename, zvmatenc);
    }

    // The object's painted state into its first material: the paintable texture's strokes, the main texture and the
    // normal map of its state (left as they are when the state has none).
    static void CurrentTextures(MeshFilter m)
    {
        var go = m.SceneObject;
        go.GetComponent<TivPaintableTexture>()?.UpdateMaterial();
        var state = go.GetComponent<statusholder>();
        if (state == null || go.GetComponent<Renderer>()?.SharedMaterial is not { } mat) return;
        if (state.MNtexture != null) mat.MainTexture = state.MNtexture;
        if (state.BPtexture != null)
        {
            if (mat.HasProperty("_NormalMap")) mat.SetTexture("_NormalMap", state.BPtexture);
            if (mat.HasProperty("_BumpMap")) mat.SetTexture("_BumpMap", state.BPtexture);
        }
    }

    /// <summary>A scene file of its own: folder + "/" + filename + ".zvk" with "#"-marked mesh texts closed by "~", and
    /// the fixed-value materials appended to ".ztl". Nothing is written for an empty array.</summary>
    public static void MeshesToSceneFile(MeshFilter[] mf, string folder, string filename)
    {
        ArgumentNullException.ThrowIfNull(mf);
        if (mf.Length == 0) return;
        var list = PrepareFileWrite();
        var sb = new StringBuilder("mtllib ./" + ObjText.LineName(filename) + ".mtl\n");
        foreach (var m in mf) sb.Append('#').Append(MeshToString(m, list, folder + "/")).Append('#');
        sb.Append('~');
        WriteText(folder + "/" + filename + ".zvk", sb.ToString());
        MaterialsToSceneFile(list, folder, filename);
    }

    /// <summary>The in-memory byte form: the 2-byte little-endian length of the header text, the header
    /// ({"jsonByteSize":n}) and <paramref name="json"/> in UTF-16 little-endian, then the PNG bytes of every texture in
    /// <see cref="texBackup"/> that can be read. Written nowhere.</summary>
    public static byte[] Save(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var body = Encoding.Unicode.GetBytes(json);
        var header = Encoding.Unicode.GetBytes(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, int> { ["jsonByteSize"] = body.Length }));
        using var ms = new MemoryStream();
        ms.WriteByte((byte)(header.Length & 0xFF));
        ms.WriteByte((byte)(header.Length >> 8));
        ms.Write(header);
        ms.Write(body);
        foreach (var t in texBackup)
            if (t is Texture2D { IsReadable: true, IsDisposed: false } t2) ms.Write(t2.EncodeToPNG());
        return ms.ToArray();
    }
}

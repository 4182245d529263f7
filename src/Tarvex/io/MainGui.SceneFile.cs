using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

// The scene file (".zvz"): every active model root with its active descendants, their meshes, materials, paint layers
// and textures, the background and the shading, as one key/value store in the scene's folder, beside the thumbnail and
// one PNG per texture. Saves go through a staging folder, so a save stopped at any point leaves the previous one.
public partial class MainGui
{
    /// <summary>Version of the scene keys; a file of a newer version is refused and never replaced.</summary>
    public const int SceneFileVersion = 1;

    /// <summary>Scene files above this size are refused.</summary>
    public static long SceneFileLimit = 2L << 30;

    /// <summary>Tags of the roots a scene file holds, in the order they are stored.</summary>
    static readonly string[] StoredTags = ["Parent", "mirrorobject", "latheobject", "tubeobject"];

    /// <summary>The save command: cleans the title, writes the scene into its folder and reports the outcome.</summary>
    public static void SaveSceneFiles() => _ = SaveSceneFilesAsync();

    /// <summary>The save command; completes when every file is written or the failure is reported.</summary>
    public static Task SaveSceneFilesAsync()
    {
        if (SculptEngine.IsReadySculpt) { AppMessages.showToast(BusyToast); return Task.CompletedTask; }
        return RunLongCommand(SaveSceneNow);
    }

    static async Task SaveSceneNow()
    {
        moveobject = rotateobject = scaleobject = false;
        foreach (var h in SceneObject.FindAllWithTag("edithandle")) SceneObject.DestroyImmediate(h);
        foreach (var p in SceneObject.FindAllWithTag("Parent")) if (p.Transform.ChildCount == 0) SceneObject.DestroyImmediate(p);
        string? title = SceneFolders.TitleOf(SceneTitle);
        if (title == null) { AppMessages.showToast("Please enter a title for the scene"); return; }
        SceneTitle = title;
        if (!await WriteSceneFolder(title)) return;
        objectreset = true;
        LastOpenedFile = SceneFileOf(title);
        LastOpenedTitle = title;
        AppMessages.showToast("Scene saved");
    }

    /// <summary>The scene file of a saved title.</summary>
    public static string SceneFileOf(string title) => Path.Combine(SceneFolders.FolderOf(title), title + ".zvz");

    /// <summary>Writes the open scene as the save <paramref name="title"/> through a staging folder; false (with a toast
    /// "Could not save …" and <see cref="failwindow"/> set) when it did not get in place.</summary>
    static async Task<bool> WriteSceneFolder(string title)
    {
        if (ExistingIsNewer(SceneFileOf(title))) { AppMessages.showToast("Could not save " + title + ": the saved scene was written by a newer version"); return false; }
        try
        {
            var staging = SceneFolders.Begin(title, CompleteStaging);
            AppMessages.myLog("Updating SaveScene at " + staging.Folder);
            await ESave(staging, title);
            var thumb = SelectionManager.SaveScreenShot(256, 128);
            if (thumb != null)
            {
                try { staging.Write(title + "_thumbnail.png", thumb.EncodeToPNG()); }
                finally { thumb.Dispose(); }
            }
            staging.Commit();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            failwindow = true;
            AppMessages.myLog("Scene not saved: " + e.Message);
            AppMessages.showToast("Could not save " + title + ": " + e.Message);
            return false;
        }
    }

    /// <summary>The re-save of the last opened scene or project into its scene folder; fire and forget.</summary>
    public static void UpdateSaveFile() => _ = UpdateSaveFileAsync();

    /// <summary>The re-save; completes when the save is in place or its failure is reported. A scene opened from its own
    /// folder (a scene file, or a project file lying in "name_scene/") is saved there; a file from anywhere else takes
    /// the first free title of "name", "name 2", "name 3" …, so no other saved scene is replaced.</summary>
    public static Task UpdateSaveFileAsync()
    {
        if (SculptEngine.IsReadySculpt) { AppMessages.showToast(BusyToast); return Task.CompletedTask; }
        return RunLongCommand(UpdateSaveNow);
    }

    static async Task UpdateSaveNow()
    {
        Log.Info("Updating");
        foreach (var p in SceneObject.FindAllWithTag("Parent")) if (p.Transform.ChildCount == 0) SceneObject.DestroyImmediate(p);
        if (string.IsNullOrEmpty(LastOpenedFile)) return;
        LastOpenedFile = LastOpenedFile.Replace("file://", "", StringComparison.Ordinal);
        string? title = ResaveTitleOf(LastOpenedFile, out bool renamed);
        if (title == null) { AppMessages.showToast("Could not save: the opened file has no usable name"); return; }
        AppMessages.showToast("Saving Scene");
        Log.Info("Updating LastOpenedFileId " + LastOpenedFile + ", directory " + SceneFolders.FolderOf(title));
        await FrameTask.Delay(300);
        if (!await WriteSceneFolder(title)) return;
        objectreset = true;
        LastOpenedFile = SceneFileOf(title);
        if (renamed) AppMessages.showToast("Saved as " + title);
    }

    /// <summary>
    /// The title a re-save of <paramref name="opened"/> writes: the file name without its extension (and without
    /// ".zvproj", ".zvz", ".bin"), by the title rule. When the file does not lie in that title's own scene folder and
    /// the title is taken, the first free "title 2", "title 3" … (<paramref name="renamed"/>); null when no name is left.
    /// </summary>
    public static string? ResaveTitleOf(string opened, out bool renamed)
    {
        renamed = false;
        string stem = Path.GetFileNameWithoutExtension(opened ?? "");
        foreach (var ext in new[] { ".zvproj", ".zvz", ".bin" }) stem = stem.Replace(ext, "", StringComparison.OrdinalIgnoreCase);
        string? title = SceneFolders.TitleOf(stem);
        if (title == null) return null;
        if (InOwnFolder(opened!, title)) return title;
        string candidate = title;
        for (int k = 2; Taken(candidate); k++) candidate = title + " " + k;
        renamed = candidate != title;
        return candidate;
    }

    static bool InOwnFolder(string opened, string title)
    {
        string folder = Path.GetFullPath(SceneFolders.FolderOf(title)).TrimEnd(Path.DirectorySeparatorChar);
        string parent = Path.GetDirectoryName(Path.GetFullPath(opened))?.TrimEnd(Path.DirectorySeparatorChar) ?? "";
        return string.Equals(parent, folder, StringComparison.Ordinal);
    }

    static bool Taken(string title)
    {
        SceneFolders.Recover(title, CompleteStaging);
        return Directory.Exists(SceneFolders.FolderOf(title));
    }

    // A staging folder is complete when it holds its list of written files and a scene file that reads back.
    static bool CompleteStaging(string folder) =>
        File.Exists(Path.Combine(folder, SceneFolders.WrittenList)) &&
        Directory.GetFiles(folder, "*.zvz").Any(f => SaveStore.TryLoad(f, out _, out _));

    static bool ExistingIsNewer(string file) =>
        File.Exists(file) && SaveStore.TryLoad(file, out var s, out _) && s.GetInt("sceneVersion") > SceneFileVersion;

    /// <summary>
    /// Writes the scene file <paramref name="title"/> + ".zvz" and the texture PNGs into a save in progress.
    /// A texture shared by several objects or layers is written once; names that collide get "_2", "_3" ….
    /// </summary>
    public static async Task ESave(SceneFolders.Staging staging, string title)
    {
        ArgumentNullException.ThrowIfNull(staging);
        var store = BuildSceneStore(out var textures);
        foreach (var (texture, name) in textures)
        {
            if (PngOf(texture) is { } png) staging.Write(name, png);
            else AppMessages.myLog("Texture " + name + " not saved: its pixels cannot be read");
        }
        staging.Write(title + ".zvz", store.ToBytes());
        await FrameTask.NextFrame();
    }

    /// <summary>The scene store of the open scene, with the textures it names and their file names.</summary>
    public static SaveStore BuildSceneStore(out List<(Texture texture, string file)> textures) => BuildSceneStore(out textures, false);

    /// <summary>The scene store; the older form (<paramref name="variant"/>) leaves out mirror copies, every texture but
    /// the main one, the layer lists, the background and the shading.</summary>
    static SaveStore BuildSceneStore(out List<(Texture texture, string file)> textures, bool variant)
    {
        var store = new SaveStore();
        var files = new Dictionary<Texture, string>(ReferenceEqualityComparer.Instance);
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var list = new List<(Texture, string)>();
        string FileOf(Texture t)
        {
            if (files.TryGetValue(t, out var f)) return f;
            string stem = ObjText.FileName(string.IsNullOrWhiteSpace(t.Name) ? "texture" : t.Name.Replace('.', '_'));
            string name = stem + ".png";
            for (int k = 2; !taken.Add(name); k++) name = stem + "_" + k + ".png";
            files[t] = name;
            list.Add((t, name));
            return name;
        }

        store.SetInt("sceneVersion", SceneFileVersion);
        var ids = new List<string>();
        var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        var kinds = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var tubes = new List<string>();
        void Walk(SceneObject o, int parent)
        {
            if (!o.ActiveSelf || o.IsNeverSaved || !seen.Add(o)) return;
            int id = store.RegisterObject(o);
            ids.Add(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            string k = "obj/" + id + "/";
            store.SetString(k + "name", o.Name);
            store.SetString(k + "tag", o.Tag);
            store.SetReferenceId(k + "parent", parent);
            store.SetInt(k + "layer", o.Layer);
            store.SetVector3(k + "pos", o.Transform.LocalPosition);
            store.SetQuaternion(k + "rot", o.Transform.LocalRotation);
            store.SetVector3(k + "scale", o.Transform.LocalScale);
            if (o.GetComponent<MeshFilter>()?.SharedMesh is { } mesh) WriteMesh(store, k, mesh);
            if (o.GetComponent<Hoseline>() != null) tubes.Add(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (o.GetComponent<Renderer>() is { } r)
            {
                var mats = r.SharedMaterials;
                store.SetInt(k + "mats", mats.Length);
                for (int i = 0; i < mats.Length; i++)
                {
                    if (mats[i] is not { } m || m.HideAndDontSave) continue;
                    store.SetString(k + "mat" + i + "/name", m.Name);
                    store.SetColor(k + "mat" + i + "/color", m.Color);
                }
            }
            if (o.GetComponent<statusholder>() is { } s)
            {
                store.SetBool(k + "statusholder", true);
                store.SetFloat(k + "MNmetallic", s.MNmetallic);
                store.SetFloat(k + "MNsmooth", s.MNsmooth);
                store.SetFloat(k + "MNalpha", s.MNalpha);
                if (s.MNtexture != null) store.SetString("dictTexture/" + id, FileOf(s.MNtexture));
                if (!variant)
                {
                    if (s.BPtexture != null) store.SetString("dictBPTexture/" + id, FileOf(s.BPtexture));
                    if (s.MatCaptexture != null) store.SetString("dictMatCapTexture/" + id, FileOf(s.MatCaptexture));
                    if (s.layertextures.Count > 0)
                    {
                        store.SetStringList("dictListTexture/" + id, s.layertextures.Select(l => l.layertex != null ? FileOf(l.layertex) : ""));
                        store.SetStringList("dictListTextureMask/" + id, s.layertextures.Select(l => l.layerMask != null ? FileOf(l.layerMask) : ""));
                        store.SetStringList("layerFlags/" + id, s.layertextures.Select(l => (l.locked ? "L" : "") + (l.hide ? "H" : "") + (l.mask ? "M" : "")));
                    }
                }
            }
            SceneComponents.Write(store, o, id, kinds);
            if (o.GetComponent<MirrorTool>() is { } mirror) WriteMirror(store, k, mirror);
            for (int i = 0; i < o.Transform.ChildCount; i++) Walk(o.Transform.GetChild(i).SceneObject, id);
        }
        foreach (var tag in variant ? StoredTags.Where(t => t != "mirrorobject") : StoredTags)
            foreach (var root in SceneObject.FindAllWithTag(tag))
                if (root.Transform.Parent == null) Walk(root, 0);
        store.SetStringList("mySceneObject", ids);
        SceneComponents.WriteLists(store, kinds);
        // The tube meshes are stored with their objects; these name the objects that hold them.
        if (!variant) store.SetStringList("dictTubeMF", tubes);
        store.SetStringList("dictTube", tubes);
        SceneComponents.WriteTubeTool(store);
        textures = list;
        if (variant) return store;
        store.SetStringList("dictProMesh", []);
        store.SetColor("RenderSettings/ambient", RenderSettings.AmbientLight);
        store.SetFloat("RenderSettings/ambientIntensity", RenderSettings.AmbientIntensity);
        // A picture background: the skybox material and its picture, written once with the scene's textures.
        if (HorizontalWindows.index > 10 && RenderSettings.Skybox is { } sky && sky.GetTexture("_MainTex") is Texture picture)
        {
            Log.Info("skybox name " + picture.Name);
            store.SetString("dictMatBG", sky.Name);
            store.SetColor("dictMatBG/tint", sky.Color);
            store.SetString("dictTextureBG", FileOf(picture));
        }
        store.SetInt("HorizontalWindows", HorizontalWindows.index);
        if (Camera.Main is { } cam) store.SetColor("dictColor", cam.BackgroundColor);
        store.SetBool("SelectionManager/PBR", SelectionManager.Instance?.toggle_PBR?.IsOn ?? false);
        store.SetBool("SelectionManager/Matcap", SelectionManager.Instance?.toggle_MatCap?.IsOn ?? false);
        textures = list;
        return store;
    }

    /// <summary>The mirror component's saved fields: the switches, the centre and its name, and each shown live copy by
    /// object id (the copies are saved as "mirrorobject" roots).</summary>
    static void WriteMirror(SaveStore store, string k, MirrorTool m)
    {
        store.SetBool(k + "MirrorTool", true);
        store.SetBool(k + "mirror/source", m.source);
        store.SetBool(k + "mirror/Mirror", m.Mirror);
        store.SetVector3(k + "mirror/sourceorigin", m.sourceorigin);
        store.SetString(k + "mirror/sourceoriginname", m.sourceoriginname);
        foreach (var (mode, axis) in MirrorTool.Modes)
            if (m.GetCopy(mode) is { IsDestroyed: false, ActiveSelf: true } copy) store.SetReference(k + "mirror/" + axis, copy);
    }

    static void WriteMesh(SaveStore store, string k, Mesh mesh)
    {
        store.SetString(k + "mesh", mesh.Name);
        store.SetBytes(k + "v", MemoryMarshal.AsBytes(mesh.VerticesSpan));
        store.SetBytes(k + "n", MemoryMarshal.AsBytes(mesh.NormalsSpan));
        store.SetBytes(k + "c", MemoryMarshal.AsBytes(mesh.ColorsSpan));
        store.SetBytes(k + "uv", MemoryMarshal.AsBytes(mesh.Uv.AsSpan()));
        store.SetInt(k + "subs", mesh.SubMeshCount);
        for (int i = 0; i < mesh.SubMeshCount; i++) store.SetBytes(k + "t" + i, MemoryMarshal.AsBytes(mesh.GetIndicesSpan(i)));
    }

    /// <summary>The PNG bytes of a texture (render textures are read back first); null when its pixels cannot be read.</summary>
    static byte[]? PngOf(Texture texture)
    {
        switch (texture)
        {
            case Texture2D { IsDisposed: false, IsReadable: true } t2:
                return t2.EncodeToPNG();
            case RenderTexture rt:
            {
                using var copy = new Texture2D(rt.Width, rt.Height, TextureFormat.RGBA32, false);
                var before = RenderTexture.Active;
                RenderTexture.Active = rt;
                try { copy.ReadPixels(new Rect(0, 0, rt.Width, rt.Height), 0, 0); }
                finally { RenderTexture.Active = before; }
                return copy.EncodeToPNG();
            }
            default:
                return null;
        }
    }
}

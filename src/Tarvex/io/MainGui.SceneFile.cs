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
        string file = Path.Combine(SceneFolders.FolderOf(title), title + ".zvz");
        if (ExistingIsNewer(file)) { AppMessages.showToast("Could not save " + title + ": the saved scene was written by a newer version"); return; }
        try
        {
            var staging = SceneFolders.Begin(title, CompleteStaging);
            await ESave(staging, title);
            var thumb = SelectionManager.SaveScreenShot(256, 128);
            if (thumb != null)
            {
                try { staging.Write(title + "_thumbnail.png", thumb.EncodeToPNG()); }
                finally { thumb.Dispose(); }
            }
            staging.Commit();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            failwindow = true;
            AppMessages.myLog("Scene not saved: " + e.Message);
            AppMessages.showToast("Could not save " + title + ": " + e.Message);
            return;
        }
        objectreset = true;
        LastOpenedFile = file;
        LastOpenedTitle = title;
        AppMessages.showToast("Scene saved");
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
    public static SaveStore BuildSceneStore(out List<(Texture texture, string file)> textures)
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
            if (o.GetComponent<Renderer>() is { } r)
            {
                var mats = r.SharedMaterials;
                store.SetInt(k + "mats", mats.Length);
                for (int i = 0; i < mats.Length; i++)
                {
                    if (mats[i] is not { } m) continue;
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
                if (s.BPtexture != null) store.SetString("dictBPTexture/" + id, FileOf(s.BPtexture));
                if (s.MatCaptexture != null) store.SetString("dictMatCapTexture/" + id, FileOf(s.MatCaptexture));
                if (s.layertextures.Count > 0)
                {
                    store.SetStringList("dictListTexture/" + id, s.layertextures.Select(l => l.layertex != null ? FileOf(l.layertex) : ""));
                    store.SetStringList("dictListTextureMask/" + id, s.layertextures.Select(l => l.layerMask != null ? FileOf(l.layerMask) : ""));
                    store.SetStringList("layerFlags/" + id, s.layertextures.Select(l => (l.locked ? "L" : "") + (l.hide ? "H" : "") + (l.mask ? "M" : "")));
                }
            }
            if (o.GetComponent<MirrorTool>() is { } mirror) WriteMirror(store, k, mirror);
            for (int i = 0; i < o.Transform.ChildCount; i++) Walk(o.Transform.GetChild(i).SceneObject, id);
        }
        foreach (var tag in StoredTags)
            foreach (var root in SceneObject.FindAllWithTag(tag))
                if (root.Transform.Parent == null) Walk(root, 0);
        store.SetStringList("mySceneObject", ids);
        store.SetInt("HorizontalWindows", HorizontalWindows.index);
        if (Camera.Main is { } cam) store.SetColor("dictColor", cam.BackgroundColor);
        store.SetBool("SelectionManager/PBR", SelectionManager.Instance?.toggle_PBR?.IsOn ?? false);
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

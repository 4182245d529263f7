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
        if (!await WriteSceneFolder(title, paced: false)) return;
        objectreset = true;
        LastOpenedFile = SceneFileOf(title);
        LastOpenedTitle = title;
        AppMessages.showToast("Scene saved");
    }

    /// <summary>The scene file of a saved title.</summary>
    public static string SceneFileOf(string title) => Path.Combine(SceneFolders.FolderOf(title), title + ".zvz");

    /// <summary>Writes the open scene as the save <paramref name="title"/> through a staging folder; false (with a toast
    /// "Could not save …" and <see cref="failwindow"/> set) when it did not get in place. The scene is captured on the
    /// main thread over a few frames (the graph in one, each mesh and texture whole in one); encoding, the checksum,
    /// PNG work and the file operations run on workers. <paramref name="paced"/> (the re-save, which runs while the user
    /// works) spreads the capture over frames; the save command takes it in one.</summary>
    static async Task<bool> WriteSceneFolder(string title, bool paced)
    {
        var shot = await CaptureScene(paced);
        string? failure = await Task.Run(() => WriteCaptured(title, shot));
        if (failure == null) return true;
        failwindow = true;
        AppMessages.myLog("Scene not saved: " + failure);
        AppMessages.showToast("Could not save " + title + ": " + failure);
        return false;
    }

    /// <summary>A texture's pixels as taken for the save (encoded on a worker), or its PNG when taken whole.</summary>
    sealed class TextureShot(string file)
    {
        public readonly string File = file;
        public byte[]? Pixels, Png;
        public int Width, Height, Channels;
    }

    sealed record SceneShot(SaveStore Store, List<TextureShot> Textures, TextureShot? Thumbnail);

    // Main-thread time a capture takes before it waits for the next frame.
    const double CaptureBudgetMs = 2;

    static async Task<SceneShot> CaptureScene(bool paced)
    {
        var later = new List<(Mesh Mesh, Action<MeshBuffers?> Write)>();
        var store = BuildSceneStore(out var textures, false, later);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        async Task Pace()
        {
            if (!paced || clock.Elapsed.TotalMilliseconds < CaptureBudgetMs) return;
            await FrameTask.NextFrame();
            clock.Restart();
        }
        var sizes = later.SelectMany(m => MeshBuffers.SizesOf(m.Mesh)).ToList();
        var meshBuffers = paced ? await Task.Run(() => MeshBuffers.Make(sizes)) : null;
        foreach (var (_, write) in later) { await Pace(); write(meshBuffers); }
        // Pixel buffers are made on a worker, so the main thread only copies into memory already mapped.
        var readable = textures.Select(t => t.texture is Texture2D { IsDisposed: false, IsReadable: true } t2 ? t2.PngPixelShape.Length : -1).ToArray();
        var buffers = await Task.Run(() => readable.Select(n => n >= 0 ? MeshBuffers.Touched(n) : null).ToArray());
        var shots = new List<TextureShot>(textures.Count);
        for (int i = 0; i < textures.Count; i++)
        {
            await Pace();
            var (texture, name) = textures[i];
            var shot = new TextureShot(name);
            if (texture is Texture2D { IsDisposed: false, IsReadable: true } t2 && buffers[i] is { } px && px.Length == t2.PngPixelShape.Length)
            {
                t2.CopyPngPixels(px);
                (shot.Pixels, shot.Width, shot.Height, shot.Channels) = (px, t2.Width, t2.Height, t2.PngPixelShape.Channels);
            }
            else shot.Png = PngOf(texture);
            if (shot.Pixels == null && shot.Png == null) AppMessages.myLog("Texture " + name + " not saved: its pixels cannot be read");
            else shots.Add(shot);
        }
        await Pace();
        TextureShot? thumbnail = null;
        if (SelectionManager.SaveScreenShot(256, 128) is { } thumb)
        {
            try
            {
                var (length, channels) = thumb.PngPixelShape;
                thumbnail = new TextureShot("") { Pixels = new byte[length], Width = thumb.Width, Height = thumb.Height, Channels = channels };
                thumb.CopyPngPixels(thumbnail.Pixels);
            }
            finally { thumb.Dispose(); }
        }
        return new SceneShot(store, shots, thumbnail);
    }

    /// <summary>The files of a captured scene written and put in place (on a worker); null, or the reason it failed.</summary>
    static string? WriteCaptured(string title, SceneShot shot)
    {
        try
        {
            if (ExistingIsNewer(SceneFileOf(title))) return "the saved scene was written by a newer version";
            var staging = SceneFolders.Begin(title, CompleteStaging);
            Log.Info("Updating SaveScene at " + staging.Folder);
            // PNGs are made while the scene file is written; a picture unchanged since its last save here is copied.
            var pngs = shot.Textures.Select(t => Task.Run(() => PreparePng(t))).ToArray();
            try
            {
                staging.Write(title + ".zvz", shot.Store.WriteTo);
                for (int i = 0; i < pngs.Length; i++)
                {
                    var (png, copyOf, _) = pngs[i].GetAwaiter().GetResult();
                    if (copyOf != null) staging.Copy(shot.Textures[i].File, copyOf);
                    else staging.Write(shot.Textures[i].File, png!);
                }
            }
            finally { Task.WaitAll(pngs.Where(p => !p.IsCompleted).ToArray<Task>()); }
            if (shot.Thumbnail is { } thumb) staging.Write(title + "_thumbnail.png", ImageCodec.EncodePng(thumb.Pixels, thumb.Width, thumb.Height, thumb.Channels));
            staging.Commit();
            string folder = SceneFolders.FolderOf(title);
            for (int i = 0; i < pngs.Length; i++)
                if (shot.Textures[i].Pixels != null) WrittenPngs.Remember(pngs[i].Result.Key, Path.Combine(folder, shot.Textures[i].File));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            return e.Message;
        }
    }

    static (byte[]? Png, string? CopyOf, string Key) PreparePng(TextureShot t)
    {
        if (t.Pixels == null) return (t.Png, null, "");
        string key = WrittenPngs.KeyOf(t.Pixels, t.Width, t.Height, t.Channels);
        if (WrittenPngs.Find(key) is { } file) return (null, file, key);
        return (ImageCodec.EncodePng(t.Pixels, t.Width, t.Height, t.Channels), null, key);
    }

    /// <summary>
    /// The PNG files saves have written, by the pixels they hold (a SHA-256 of size, channels and bytes), with the length
    /// and time they were written at: a file still as written holds the same PNG an encode of those pixels would give.
    /// </summary>
    static class WrittenPngs
    {
        static readonly Dictionary<string, (string File, long Length, DateTime Written)> Files = new(StringComparer.Ordinal);

        public static string KeyOf(byte[] pixels, int width, int height, int channels)
        {
            Span<byte> head = stackalloc byte[12];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(head, width);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(head[4..], height);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(head[8..], channels);
            using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
            sha.AppendData(head);
            sha.AppendData(pixels);
            return Convert.ToHexString(sha.GetHashAndReset());
        }

        public static string? Find(string key)
        {
            (string File, long Length, DateTime Written) e;
            lock (Files) { if (!Files.TryGetValue(key, out e)) return null; }
            var info = new FileInfo(e.File);
            return info.Exists && info.Length == e.Length && info.LastWriteTimeUtc == e.Written ? e.File : null;
        }

        public static void Remember(string key, string file)
        {
            var info = new FileInfo(file);
            if (!info.Exists) return;
            lock (Files) Files[key] = (file, info.Length, info.LastWriteTimeUtc);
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
        if (!await WriteSceneFolder(title, paced: true)) return;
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

    // A quick look at the version lines: an intact file gives its versions; a damaged one that names a newer version is
    // kept too, rather than replaced.
    static bool ExistingIsNewer(string file)
    {
        if (!File.Exists(file)) return false;
        int? scene = SaveStore.PeekFileInt(file, "sceneVersion", out int format);
        return format > SaveStore.FormatVersion || scene > SceneFileVersion;
    }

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
    public static SaveStore BuildSceneStore(out List<(Texture texture, string file)> textures) => BuildSceneStore(out textures, false, null);

    /// <summary>The scene store; the older form (<paramref name="variant"/>) leaves out mirror copies, every texture but
    /// the main one, the layer lists, the background and the shading.</summary>
    /// <summary>With <paramref name="later"/>, each mesh's arrays are stored by a step added there instead of at once.</summary>
    static SaveStore BuildSceneStore(out List<(Texture texture, string file)> textures, bool variant, List<(Mesh Mesh, Action<MeshBuffers?> Write)>? later = null)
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
            if (o.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
            {
                if (later == null) WriteMesh(store, k, mesh);
                else later.Add((mesh, buffers => { if (!mesh.IsDisposed) WriteMesh(store, k, mesh, buffers); }));
            }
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

    static void WriteMesh(SaveStore store, string k, Mesh mesh, MeshBuffers? buffers = null)
    {
        void Put(string key, ReadOnlySpan<byte> data)
        {
            if (buffers?.Take(data.Length) is { } b) { data.CopyTo(b); store.SetBytesOwned(key, b); }
            else store.SetBytes(key, data);
        }
        store.SetString(k + "mesh", mesh.Name);
        Put(k + "v", MemoryMarshal.AsBytes(mesh.VerticesSpan));
        Put(k + "n", MemoryMarshal.AsBytes(mesh.NormalsSpan));
        Put(k + "c", MemoryMarshal.AsBytes(mesh.ColorsSpan));
        // UV 0 as x, y pairs, straight from the stored channel.
        var uv = mesh.GetUVSpan(0);
        byte[] uvBytes = buffers?.Take(uv.Length * 8) ?? new byte[uv.Length * 8];
        var pairs = MemoryMarshal.Cast<byte, Vector2>(uvBytes.AsSpan());
        for (int i = 0; i < uv.Length; i++) pairs[i] = new Vector2(uv[i].X, uv[i].Y);
        store.SetBytesOwned(k + "uv", uvBytes);
        store.SetInt(k + "subs", mesh.SubMeshCount);
        for (int i = 0; i < mesh.SubMeshCount; i++) Put(k + "t" + i, MemoryMarshal.AsBytes(mesh.GetIndicesSpan(i)));
    }

    /// <summary>The byte arrays a mesh capture fills, made (and their memory touched) on a worker beforehand, so the main
    /// thread only copies; a size not made ahead (the mesh changed meanwhile) is allocated then.</summary>
    sealed class MeshBuffers
    {
        readonly Dictionary<int, Stack<byte[]>> _free = new();

        /// <summary>The arrays a capture of <paramref name="mesh"/> as it is now takes.</summary>
        public static IEnumerable<int> SizesOf(Mesh mesh)
        {
            yield return mesh.VertexCount * 12;
            yield return mesh.NormalsSpan.Length * 12;
            yield return mesh.ColorsSpan.Length * 16;
            yield return mesh.GetUVSpan(0).Length * 8;
            for (int i = 0; i < mesh.SubMeshCount; i++) yield return mesh.GetIndicesSpan(i).Length * 4;
        }

        public static MeshBuffers Make(IEnumerable<int> sizes)
        {
            var m = new MeshBuffers();
            foreach (int n in sizes)
            {
                if (n == 0) continue;
                var b = Touched(n);
                if (!m._free.TryGetValue(n, out var stack)) m._free[n] = stack = new Stack<byte[]>();
                stack.Push(b);
            }
            return m;
        }

        /// <summary>An array of <paramref name="n"/> bytes whose memory is mapped.</summary>
        public static byte[] Touched(int n)
        {
            var b = GC.AllocateUninitializedArray<byte>(n);
            for (int i = 0; i < n; i += 4096) b[i] = 0;
            return b;
        }

        public byte[]? Take(int n) => n == 0 ? [] : _free.TryGetValue(n, out var s) && s.Count > 0 ? s.Pop() : null;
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

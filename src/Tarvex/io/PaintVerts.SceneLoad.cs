using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

// Opening a scene file: the file is read, checked and decoded into plain records, and its textures are loaded from
// the scene's own folder, before the scene is touched. Any failure is one toast "Could not open " + name + ": " + reason;
// the open scene, the last opened file and the file stay as they were.
public partial class PaintVerts
{
    sealed class SceneFileException(string message) : Exception(message);

    sealed class ObjRecord
    {
        public int id, parent, layer;
        public string name = "", tag = "";
        public Vector3 pos, scale;
        public Quaternion rot;
        public Mesh? mesh;
        public List<(string name, Color color)?> mats = new();
        public bool holder;
        public float metallic, smooth, alpha;
        public Color? color;
        public string? main, bump, matcap;
        public string[]? layers, masks, flags;
        public bool mirror, mirrorSource, mirrorOn;
        public Vector3 mirrorOrigin;
        public string mirrorOriginName = "";
        public int[] mirrorCopies = new int[7];
    }

    /// <summary>Opens the scene file at <paramref name="url"/> (a path, "file://" allowed). Runs as a long command.</summary>
    public static async Task DownloadAndImportSimpleFileAsReloadSceneEZ(string url)
    {
        if (SculptEngine.IsReadySculpt) { AppMessages.showToast(MainGui.BusyToast); return; }
        await MainGui.RunLongCommand(() => OpenSceneFile(url ?? ""));
    }

    static async Task OpenSceneFile(string url)
    {
        MainSW.Restart();
        string path = url.Replace("file://", "", StringComparison.Ordinal);
        string name = Path.GetFileName(path);
        AppMessages.showProgressDialog("Loading", "nothing");
        try
        {
            // Read, checked and decoded on workers (textures while the checksum is taken); the scene is touched after.
            var (store, records, owned, images) = await Task.Run(() => ReadSceneFile(path));
            var textures = MakeSceneTextures(images);
            if (!mergescene) ClearForProject();
            BuildScene(store, records, owned, textures);
            TubeMaker.Instance?.RefreshPoints();
            DeleteObject.RegisterAllParents();
            MainGui.MarkSceneSaved();
            MainGui.LastOpenedFile = path;
            MainGui.LastOpenedTitle = Path.GetFileNameWithoutExtension(path);
        }
        catch (SceneFileException e)
        {
            AppMessages.myLog("Scene not opened: " + e.Message);
            AppMessages.showToast("Could not open " + name + ": " + e.Message);
        }
        finally
        {
            AppMessages.hideDialog();
            UIPanelManager.Instance?.ClosePanel();
        }
        await FrameTask.NextFrame();
        MainSW.Stop();
        AddToLog("ReloadSceneEZ Totaltime: " + DurationText.Format(MainSW.Elapsed));
    }

    /// <summary>Reads and checks the whole file; throws <see cref="SceneFileException"/> with the reason.</summary>
    static (SaveStore store, List<ObjRecord> records, Dictionary<int, List<SceneComponents.Kind>> owned) DecodeSceneFile(string path)
    {
        var (store, records, owned, _) = ReadSceneFile(path, textures: false);
        return (store, records, owned);
    }

    /// <summary>A texture file named by a scene, as decoded from its folder: the image, or why not (missing: null image and reason).</summary>
    sealed record SceneImage(string File, DecodedImage? Image, string? Error);

    /// <summary>Reads, checks and decodes the whole file (on any thread); with <paramref name="textures"/> the pictures it
    /// names are decoded too, started while the checksum is still being taken. Throws <see cref="SceneFileException"/>.</summary>
    static (SaveStore store, List<ObjRecord> records, Dictionary<int, List<SceneComponents.Kind>> owned, List<SceneImage> images)
        ReadSceneFile(string path, bool textures = true)
    {
        byte[] data;
        try
        {
            if (Directory.Exists(path)) throw new SceneFileException("it is a folder");
            var info = new FileInfo(path);
            if (!info.Exists) throw new SceneFileException("file not found");
            if (info.Length > MainGui.SceneFileLimit) throw new SceneFileException("the file is too large");
            data = ReadWhole(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new SceneFileException("the file cannot be read"); }
        if (data.Length == 0) throw new SceneFileException("the file is empty");
        (List<ObjRecord> records, Dictionary<int, List<SceneComponents.Kind>> owned)? decoded = null;
        SceneFileException? refused = null;
        Task<List<SceneImage>>? images = null;
        bool parsed = SaveStore.TryParse(data, early =>
        {
            // The pictures are decoded while the meshes are and the checksum is taken.
            if (textures)
            {
                var names = StoredTextureNames(early);
                images = Task.Run(() => DecodeSceneImages(names, Path.GetDirectoryName(path) ?? ""));
            }
            try { decoded = DecodeStore(early); }
            catch (SceneFileException e) { refused = e; }
        }, out var store, out string error);
        if (!parsed || refused != null)
        {
            images?.Wait();
            foreach (var r in decoded?.records ?? []) r.mesh?.Dispose();
            throw parsed ? refused! : new SceneFileException(error);
        }
        var (records, owned) = decoded!.Value;
        // The pictures the decoded objects and the background use, in their order.
        var decodedImages = (images?.GetAwaiter().GetResult() ?? []).ToDictionary(i => i.File, StringComparer.Ordinal);
        var used = TextureNames(records, TextureName(store, "dictTextureBG")).Where(decodedImages.ContainsKey).Select(n => decodedImages[n]).ToList();
        return (store, records, owned, used);
    }

    static (List<ObjRecord> records, Dictionary<int, List<SceneComponents.Kind>> owned) DecodeStore(SaveStore store)
    {
        int version = store.GetInt("sceneVersion");
        if (version < 1) throw new SceneFileException("not a scene file");
        if (version > MainGui.SceneFileVersion) throw new SceneFileException("written by a newer version (scene " + version + ")");
        var ids = store.GetStringList("mySceneObject") ?? throw new SceneFileException("no objects list");
        // The ids first (the first bad one ends the list); the objects before it are decoded in parallel, and the first
        // failure in list order is the one reported.
        var order = new Dictionary<int, int>();
        var listed = new List<int>(ids.Length);
        SceneFileException? badId = null;
        foreach (var text in ids)
        {
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id < 1) { badId = new SceneFileException("bad object id"); break; }
            if (!order.TryAdd(id, listed.Count)) { badId = new SceneFileException("object " + id + " is listed twice"); break; }
            listed.Add(id);
        }
        var results = new (ObjRecord? Record, SceneFileException? Error)[listed.Count];
        Parallel.For(0, listed.Count, i =>
        {
            try { results[i] = (DecodeObject(store, listed[i], parent => order.TryGetValue(parent, out int at) && at <= i), null); }
            catch (SceneFileException e) { results[i] = (null, e); }
        });
        var failure = results.Select(x => x.Error).FirstOrDefault(e => e != null) ?? badId ?? TooDeep(results);
        if (failure == null)
        {
            if (SceneComponents.Decode(store, listed.ToHashSet(), out string bad) is { } owned) return (results.Select(x => x.Record!).ToList(), owned);
            failure = new SceneFileException(bad);
        }
        foreach (var (r, _) in results) r?.mesh?.Dispose();
        throw failure;
    }

    /// <summary>A refusal when parent chains nest deeper than the engine's hierarchy holds; parents are listed first.</summary>
    static SceneFileException? TooDeep((ObjRecord? Record, SceneFileException? Error)[] results)
    {
        var depth = new Dictionary<int, int>(results.Length);
        foreach (var (r, _) in results)
        {
            if (r == null) return null;
            int d = r.parent != 0 && depth.TryGetValue(r.parent, out int p) ? p + 1 : 1;
            if (d > Transform.MaxDepth) return new SceneFileException("objects are nested more than " + Transform.MaxDepth + " levels deep");
            depth[r.id] = d;
        }
        return null;
    }

    /// <summary>One object's entries; <paramref name="listedBefore"/> tells whether an id is listed before it (or is it).</summary>
    static ObjRecord DecodeObject(SaveStore s, int id, Func<int, bool> listedBefore)
    {
        string k = "obj/" + id + "/";
        if (!s.HasKey(k + "name")) throw new SceneFileException("object " + id + " has no entries");
        var r = new ObjRecord
        {
            id = id, name = s.GetString(k + "name"), tag = s.GetString(k + "tag", "Untagged"), parent = s.GetReferenceId(k + "parent"),
            layer = s.GetInt(k + "layer"), pos = s.GetVector3(k + "pos"), rot = s.GetQuaternion(k + "rot", Quaternion.Identity), scale = s.GetVector3(k + "scale", Vector3.One),
        };
        // Parents come before their children, so a cycle or a self-parent names an object not seen yet.
        if (r.parent != 0 && (r.parent == id || !listedBefore(r.parent))) throw new SceneFileException("object " + id + " has a bad parent");
        if (!Finite(r.pos) || !Finite(r.scale) || !float.IsFinite(r.rot.X + r.rot.Y + r.rot.Z + r.rot.W)) throw new SceneFileException("object " + id + " has a bad transform");
        if (r.layer is < 0 or > 31) throw new SceneFileException("object " + id + " has a bad layer");
        if (s.HasKey(k + "v")) r.mesh = DecodeMesh(s, k, id);
        int mats = s.GetInt(k + "mats");
        if (mats is < 0 or > 64) throw new SceneFileException("object " + id + " has a bad material count");
        for (int i = 0; i < mats; i++)
            r.mats.Add(s.HasKey(k + "mat" + i + "/name") ? (s.GetString(k + "mat" + i + "/name"), s.GetColor(k + "mat" + i + "/color", Color.White)) : null);
        r.holder = s.GetBool(k + "statusholder");
        if (s.GetBool(k + "MirrorTool"))
        {
            r.mirror = true;
            r.mirrorSource = s.GetBool(k + "mirror/source");
            r.mirrorOn = s.GetBool(k + "mirror/Mirror", true);
            r.mirrorOrigin = s.GetVector3(k + "mirror/sourceorigin");
            if (!Finite(r.mirrorOrigin)) r.mirrorOrigin = Vector3.Zero;
            r.mirrorOriginName = s.GetString(k + "mirror/sourceoriginname");
            for (int i = 0; i < MirrorTool.Modes.Length; i++) r.mirrorCopies[i] = s.GetReferenceId(k + "mirror/" + MirrorTool.Modes[i].Axis);
        }
        r.metallic = s.GetFloat(k + "MNmetallic");
        r.smooth = s.GetFloat(k + "MNsmooth", 0.5f);
        r.alpha = s.GetFloat(k + "MNalpha", 1f);
        if (s.HasKey(k + "MNcolor") && s.GetColor(k + "MNcolor") is var own && float.IsFinite(own.R + own.G + own.B + own.A)) r.color = own;
        r.main = TextureName(s, "dictTexture/" + id);
        r.bump = TextureName(s, "dictBPTexture/" + id);
        r.matcap = TextureName(s, "dictMatCapTexture/" + id);
        r.layers = s.GetStringList("dictListTexture/" + id)?.Select(SafeName).ToArray();
        r.masks = s.GetStringList("dictListTextureMask/" + id)?.Select(SafeName).ToArray();
        r.flags = s.GetStringList("layerFlags/" + id);
        if (r.layers != null && (r.masks?.Length != r.layers.Length || r.flags?.Length != r.layers.Length))
            throw new SceneFileException("object " + id + " has mismatched layer lists");
        return r;
    }

    /// <summary>Builds the objects of a read scene store (the "mySceneObject" key: objects, meshes, materials and
    /// components, no textures) into the open scene; false, with the reason, when the store is refused.</summary>
    internal static bool BuildObjectsOf(SaveStore store, out string reason)
    {
        try
        {
            var (records, owned) = DecodeStore(store);
            BuildScene(store, records, owned, new Dictionary<string, Texture2D>(), objectsOnly: true);
            reason = "";
            return true;
        }
        catch (SceneFileException e) { reason = e.Message; return false; }
    }

    /// <summary>Checks and decodes scene-file bytes as an open does, without touching the scene: null when accepted
    /// (with the decoded meshes), else the reason.</summary>
    internal static string? DecodeSceneBytes(byte[] data, out List<Mesh> meshes)
    {
        meshes = new List<Mesh>();
        try
        {
            if (data.Length == 0) return "the file is empty";
            if (!SaveStore.TryParse(data, out var store, out string error)) return error;
            var (records, _) = DecodeStore(store);
            meshes.AddRange(records.Select(r => r.mesh).OfType<Mesh>());
            return null;
        }
        catch (SceneFileException e) { return e.Message; }
    }

    /// <summary>Reads and checks the scene file at <paramref name="path"/> into a store; null with the reason when refused.</summary>
    internal static SaveStore? ReadSceneStore(string path, out string reason)
    {
        try { reason = ""; return DecodeSceneFile(path).store; }
        catch (SceneFileException e) { reason = e.Message; return null; }
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static string? TextureName(SaveStore s, string key) => s.HasKey(key) ? SafeName(s.GetString(key)) : null;

    // Only the file-name component of a stored texture name counts; it is read from the scene's own folder.
    static string SafeName(string stored) => Path.GetFileName(stored.Replace('\\', '/'));

    static Mesh DecodeMesh(SaveStore s, string k, int id)
    {
        var v = Floats<Vector3>(s.GetBytesMemory(k + "v"), 12, id, "positions");
        foreach (var p in v) if (!Finite(p) || p.LengthSquared() > 1e30f) throw new SceneFileException("object " + id + " has a bad position");
        var n = Floats<Vector3>(s.GetBytesMemory(k + "n"), 12, id, "normals");
        var c = Floats<Color>(s.GetBytesMemory(k + "c"), 16, id, "colours");
        var uv = Floats<Vector2>(s.GetBytesMemory(k + "uv"), 8, id, "uvs");
        foreach (var (len, what) in new[] { (n.Length, "normals"), (c.Length, "colours"), (uv.Length, "uvs") })
            if (len != 0 && len != v.Length) throw new SceneFileException("object " + id + " has short " + what);
        // The channels of later files; each is absent from older ones (the mesh then has none). A packed one comes
        // unpacked into an array the mesh then keeps.
        ReadOnlySpan<T> Later<T>(string key, int elements, int widen, out int stride, out T[]? owned, int size, string what) where T : unmanaged
        {
            var data = MainGui.MeshArrays.Read(s, k + key, elements, widen, out stride, out owned, out string? error);
            if (error != null) throw new SceneFileException("object " + id + " has damaged " + what);
            return owned ?? Floats<T>(data, size, id, what);
        }
        var tan = Later<Vector4>("tan", v.Length, 0, out _, out var tanOwned, 16, "tangents");
        var zw = Later<Vector2>("uvzw", uv.Length, 0, out _, out _, 8, "uvs");
        if (tan.Length != 0 && tan.Length != v.Length) throw new SceneFileException("object " + id + " has short tangents");
        if (zw.Length != 0 && zw.Length != uv.Length) throw new SceneFileException("object " + id + " has short uvs");
        var bpv = Later<byte>("bpv", v.Length, 0, out _, out var bpvOwned, 1, "bone weights");
        long influences = 0;
        foreach (byte x in bpv) influences += x;
        if (influences > int.MaxValue / 8) throw new SceneFileException("object " + id + " has mismatched bone weights");
        var bw = Later<BoneWeight1>("bw", (int)influences, 0, out _, out var bwOwned, 8, "bone weights");
        var bind = Floats<Matrix4x4>(s.GetBytesMemory(k + "bind"), 64, id, "bind poses");
        if (bpv.Length != 0 && bpv.Length != v.Length) throw new SceneFileException("object " + id + " has short bone weights");
        if (influences != bw.Length) throw new SceneFileException("object " + id + " has mismatched bone weights");
        foreach (var w in bw) if (w.BoneIndex < 0) throw new SceneFileException("object " + id + " has a bad bone index");
        foreach (var m in bind) if (!float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24 + m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44))
                throw new SceneFileException("object " + id + " has a bad bind pose");
        int subs = s.GetInt(k + "subs");
        if (subs is < 1 or > 1024) throw new SceneFileException("object " + id + " has a bad submesh count");
        var mesh = new Mesh { Name = s.GetString(k + "mesh") };
        if (v.Length > 65535) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.SetVertices(v);
        if (n.Length > 0) mesh.SetNormals(n);
        if (c.Length > 0) mesh.SetColors(c);
        if (zw.Length > 0)
        {
            var whole = GC.AllocateUninitializedArray<Vector4>(uv.Length);
            for (int i = 0; i < whole.Length; i++) whole[i] = new Vector4(uv[i], zw[i].X, zw[i].Y);
            mesh.TakeUVs(0, whole, 4);
        }
        else if (uv.Length > 0) mesh.SetUVs(0, uv);
        if (tanOwned != null) mesh.TakeTangents(tanOwned);
        else if (tan.Length > 0) mesh.SetTangents(tan);
        for (int ch = 1; ch < Mesh.UvChannelCount; ch++)
        {
            var read = MainGui.MeshArrays.Read(s, k + "uv" + ch, v.Length, 4, out int stride, out Vector4[]? whole, out string? error);
            if (error != null) { mesh.Dispose(); throw new SceneFileException("object " + id + " has damaged uvs"); }
            var more = read is { } r ? r.Span : default;
            if (whole != null)
            {
                // Packed: unpacked with four components; stored as it was, pairs or whole.
                if (whole.Length != v.Length) { mesh.Dispose(); throw new SceneFileException("object " + id + " has short uvs"); }
                if (whole.Length > 0) mesh.TakeUVs(ch, whole, stride);
                continue;
            }
            if (more.Length == 0) continue;
            // Pairs or whole, told by the length.
            if (more.Length == v.Length * 8L) mesh.SetUVs(ch, MemoryMarshal.Cast<byte, Vector2>(more));
            else if (more.Length == v.Length * 16L) mesh.SetUVs(ch, MemoryMarshal.Cast<byte, Vector4>(more));
            else { mesh.Dispose(); throw new SceneFileException("object " + id + " has short uvs"); }
        }
        if (bpv.Length > 0) mesh.TakeBoneWeights(bpvOwned ?? bpv.ToArray(), bwOwned ?? bw.ToArray());
        if (bind.Length > 0) mesh.Bindposes = bind.ToArray();
        mesh.SubMeshCount = subs;
        for (int i = 0; i < subs; i++)
        {
            var t = Floats<int>(s.GetBytesMemory(k + "t" + i), 4, id, "indices");
            if (t.Length % 3 != 0) { mesh.Dispose(); throw new SceneFileException("object " + id + " has a broken triangle list"); }
            foreach (int x in t) if ((uint)x >= (uint)v.Length) { mesh.Dispose(); throw new SceneFileException("object " + id + " has an index past its vertices"); }
            mesh.SetTriangles(t, i);
        }
        // Whatever the checks above let through (non-finite normals, colours or uvs …) is refused here.
        // Tangent handedness is kept as saved (a blend of two tangents may hold any w).
        if (MeshValidator.Validate(mesh).FirstOrDefault(p => !p.StartsWith("tangents: w", StringComparison.Ordinal)) is { } problem)
        {
            mesh.Dispose();
            throw new SceneFileException("object " + id + " has a damaged mesh (" + problem + ")");
        }
        return mesh;
    }

    // The stored bytes seen as values (no copy).
    static ReadOnlySpan<T> Floats<T>(ReadOnlyMemory<byte>? bytes, int size, int id, string what) where T : struct
    {
        if (bytes is not { } b) return default;
        if (b.Length % size != 0) throw new SceneFileException("object " + id + " has cut " + what);
        return MemoryMarshal.Cast<byte, T>(b.Span);
    }

    /// <summary>Every texture file a scene store names (the objects' textures, layers and masks, the background), each
    /// once, in key order; what the decoded records use of them is taken from the result.</summary>
    static List<string> StoredTextureNames(SaveStore s)
    {
        var names = new List<string>();
        foreach (var key in s.Keys)
        {
            if (key.StartsWith("dictTexture/", StringComparison.Ordinal) || key.StartsWith("dictBPTexture/", StringComparison.Ordinal) ||
                key.StartsWith("dictMatCapTexture/", StringComparison.Ordinal) || key == "dictTextureBG")
                names.Add(SafeName(s.GetString(key)));
            else if (key.StartsWith("dictListTexture/", StringComparison.Ordinal) || key.StartsWith("dictListTextureMask/", StringComparison.Ordinal))
                names.AddRange((s.GetStringList(key) ?? []).Select(SafeName));
        }
        return names.Where(x => x.Length > 0).Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>A whole file read in pieces in parallel; throws what reading throws, and <see cref="IOException"/> when
    /// the file is shorter than it was when opened.</summary>
    static byte[] ReadWhole(string path)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = RandomAccess.GetLength(handle);
        if (length > Array.MaxLength) throw new IOException("the file is too large");
        var data = GC.AllocateUninitializedArray<byte>((int)length);
        const int Piece = 4 << 20;
        try
        {
            Parallel.For(0, (int)((length + Piece - 1) / Piece), k =>
            {
                long at = (long)k * Piece, end = Math.Min(length, at + Piece);
                while (at < end)
                {
                    int n = RandomAccess.Read(handle, data.AsSpan((int)at, (int)(end - at)), at);
                    if (n == 0) throw new IOException("the file was cut while it was read");
                    at += n;
                }
            });
        }
        catch (AggregateException e) { System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerExceptions[0]); }
        return data;
    }

    /// <summary>The texture files the records and the background name, each once, in order.</summary>
    static List<string> TextureNames(List<ObjRecord> records, string? background) =>
        records.SelectMany(r => new[] { r.main, r.bump, r.matcap }.Concat(r.layers ?? []).Concat(r.masks ?? [])).Append(background)
            .OfType<string>().Where(x => x.Length > 0).Distinct(StringComparer.Ordinal).ToList();

    /// <summary>Every named texture decoded from the scene's folder, in parallel (none when textures are not loaded).</summary>
    static List<SceneImage> DecodeSceneImages(List<string> names, string folder)
    {
        if (!loadMaterials) return [];
        var jobs = names.Select(async file =>
        {
            string local = Path.Combine(folder, file);
            if (!File.Exists(local)) return new SceneImage(file, null, null);
            var (img, err) = await MainGui.DecodeImageFile(local, MainGui.LibraryImageLimits).ConfigureAwait(false);
            return new SceneImage(file, img, err);
        }).ToArray();
        return Task.WhenAll(jobs).GetAwaiter().GetResult().ToList();
    }

    /// <summary>The decoded pictures as textures (main thread); a missing or bad one is reported and left out.</summary>
    static Dictionary<string, Texture2D> MakeSceneTextures(List<SceneImage> images)
    {
        var table = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        foreach (var (file, img, err) in images)
        {
            if (img is not DecodedImage d)
            {
                if (err == null) AppMessages.showToast("Error: texture not found at " + file);
                else if (!AppMessages.PictureRefused(file, err)) AppMessages.myLog("Texture " + file + ": " + err);
                continue;
            }
            // Made without clearing its store first and filled in parallel blocks: the pages of a big picture are then
            // first touched on several cores, not one after another on the main thread.
            var tex = Texture2D.CreateUninitialized(d.Width, d.Height, Path.GetFileNameWithoutExtension(file));
            var to = tex.GetPixelMemory();
            var from = d.Pixels.AsMemory(0, d.Width * d.Height * 4);
            const int Block = 1 << 20;
            Parallel.For(0, (from.Length + Block - 1) / Block, k =>
            {
                int start = k * Block, length = Math.Min(Block, from.Length - start);
                from.Span.Slice(start, length).CopyTo(to.Span.Slice(start, length));
            });
            tex.Apply();
            table[file] = tex;
        }
        return table;
    }

    static void BuildScene(SaveStore store, List<ObjRecord> records, Dictionary<int, List<SceneComponents.Kind>> owned, Dictionary<string, Texture2D> textures,
        bool objectsOnly = false)
    {
        Texture2D? Tex(string? n) => n is { Length: > 0 } && textures.TryGetValue(n, out var t) ? t : null;
        var built = new Dictionary<int, SceneObject>();
        var fallback = Shader.Find("Standard") ?? Shader.Find("Unlit/Color");
        // The editor's own materials come back by name: overlays as the shared instances, the shading materials as
        // copies of the editor's, with the saved colour; any other name starts from the default material.
        var sm = SelectionManager.Instance;
        var overlays = new[] { publicwireframematerial, publicdrawMaskframematerial, publicvertexmaterial }.OfType<Material>().ToArray();
        var shading = new[] { Instance?.defaultmaterial, publicdefaultmaterial, sm?.standard, sm?.transparentstandard, sm?.reflectionstandard, sm?.matcap }
            .OfType<Material>().ToArray();
        Material? MaterialFor(string name, Color color)
        {
            string bare = name.Replace(" (Instance)", "", StringComparison.Ordinal);
            if (overlays.FirstOrDefault(o => o.Name == bare) is { } overlay) return overlay;
            var basis = shading.FirstOrDefault(o => o.Name == bare) ?? publicdefaultmaterial;
            var mat = basis != null ? new Material(basis) : fallback != null ? new Material(fallback) : null;
            if (mat == null) return null;
            mat.Name = name;
            mat.Color = color;
            return mat;
        }
        foreach (var r in records)
        {
            var o = new SceneObject(r.name) { Tag = r.tag, Layer = r.layer };
            if (r.parent != 0) o.Transform.SetParent(built[r.parent].Transform, false);
            o.Transform.LocalPosition = r.pos;
            o.Transform.LocalRotation = r.rot;
            o.Transform.LocalScale = r.scale;
            built[r.id] = o;
            if (r.mesh == null) continue;
            o.AddComponent<MeshFilter>().SharedMesh = r.mesh;
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.SharedMaterials = r.mats.Select(m => m is var (name, color) ? MaterialFor(name, color) : null).ToArray();
            if (!r.holder) continue;
            var s = AddEditableComponents(o);
            s.keepStoredNormals = true;
            s.MNmetallic = r.metallic;
            s.MNsmooth = r.smooth;
            s.MNalpha = r.alpha;
            s.MNcolor = r.color;
            s.BPtexture = Tex(r.bump);
            s.MatCaptexture = Tex(r.matcap);
            if (r.layers == null)
            {
                // Files without layer lists (the older writer) show their main texture.
                s.MNtexture = Tex(r.main);
                if (s.MNtexture != null && renderer.SharedMaterial is { } first) first.MainTexture = s.MNtexture;
            }
            else
            {
                // Layer j is shown by material slot j; layer 0 is also the main texture.
                var slots = renderer.SharedMaterials;
                s.layertextures.Clear();
                for (int i = 0; i < r.layers.Length; i++)
                {
                    var layer = Tex(r.layers[i]);
                    s.layertextures.Add(new LayerDataGO
                    {
                        layertex = layer, layerMask = Tex(r.masks![i]),
                        locked = r.flags![i].Contains('L'), hide = r.flags[i].Contains('H'), mask = r.flags[i].Contains('M'),
                    });
                    if (layer == null) continue;
                    if (i < slots.Length && slots[i] is { } slot) slot.MainTexture = layer;
                    if (i == 0) s.MNtexture = layer;
                }
                s.MNtexture ??= Tex(r.main);
            }
        }
        foreach (var (id, o) in built) SceneComponents.Build(store, owned, id, o);
        SceneComponents.ReadTubeTool(store);
        // Mirror components last: their copies are objects of their own, built above.
        foreach (var r in records)
        {
            if (!r.mirror || !built.TryGetValue(r.id, out var o)) continue;
            var mt = o.GetComponent<MirrorTool>() ?? o.AddComponent<MirrorTool>();
            mt.source = r.mirrorSource;
            mt.Mirror = r.mirrorOn;
            mt.sourceorigin = r.mirrorOrigin;
            mt.sourceoriginname = r.mirrorOriginName;
            for (int i = 0; i < MirrorTool.Modes.Length; i++)
                mt.SetCopy(MirrorTool.Modes[i].Mode,
                    r.mirrorCopies[i] != 0 && built.TryGetValue(r.mirrorCopies[i], out var copy) && copy.CompareTag(MirrorTool.CopyTag) ? copy : null);
        }
        if (objectsOnly) return;
        if (store.HasKey("RenderSettings/ambient")) RenderSettings.AmbientLight = store.GetColor("RenderSettings/ambient");
        if (store.GetFloat("RenderSettings/ambientIntensity", 1f) is var ai && float.IsFinite(ai)) RenderSettings.AmbientIntensity = ai;
        if (store.HasKey("dictColor")) HorizontalWindows.colorpicker = store.GetColor("dictColor");
        if (store.HasKey("dictColor") && Camera.Main is { } cam) cam.BackgroundColor = store.GetColor("dictColor");
        int index = store.GetInt("HorizontalWindows", -1);
        if (index is >= 0 and <= 10) { HorizontalWindows.index = index; HorizontalWindows.RemoteTrigger = true; }
        else if (index > 10 && Tex(TextureName(store, "dictTextureBG")) is { } picture)
        {
            // A picture already among the backgrounds is selected again, any other is added.
            if (HorizontalWindows.Instance is { } chooser)
            {
                int known = chooser.guibackgrounddefault.FindIndex(p => p != null && p.Name == picture.Name);
                if (known >= 0) { HorizontalWindows.index = known; chooser.SideReload(0).Forget(); }
                else chooser.SideLoadTexture(picture).Forget();
            }
        }
        if (sm != null && store.HasKey("SelectionManager/mirrorCenter") && store.GetVector3("SelectionManager/mirrorCenter") is var centre && Finite(centre))
            sm.mirrorCenter = centre;
        if (!store.HasKey("SelectionManager/PBR")) return;
        // The shading mode as saved: physically based, matcap, or the plain lit mode (both switches off).
        bool pbr = store.GetBool("SelectionManager/PBR"), matcap = !pbr && store.GetBool("SelectionManager/Matcap", true);
        if (sm?.toggle_PBR is { } p && p.IsOn != pbr && pbr) p.IsOn = true;
        if (sm?.toggle_MatCap is { } m && m.IsOn != matcap && matcap) m.IsOn = true;
        // The plain mode has no switch of its own: both go off, the materials built above carry its look.
        if (!pbr && !matcap)
            foreach (var t in new[] { sm?.toggle_PBR, sm?.toggle_MatCap })
                if (t is { IsOn: true }) { if (t.Group is { } g) g.SetAllTogglesOff(); else t.IsOn = false; }
    }
}

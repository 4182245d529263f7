using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// OBJ texts held in memory for sending (the gallery upload and the processing server): geometry, vertex colours and
/// material names only, in the line forms of the exporter, with every corner as "v/vt/vn" (the form those peers
/// read). Offsets of their own; one upload text is built at a time: an uploader started while another runs waits.
/// </summary>
public static partial class ObjExporter
{
    public static int vertexOffset;
    public static int normalOffset;
    public static int uvOffset;

    static Task _chain = Task.CompletedTask;

    /// <summary>OBJ text of one mesh object with the object line "o " + <paramref name="mfname"/>; advances the offsets;
    /// the mesh is copied at the call and the text formatted on a worker; delivered one frame later at the earliest.</summary>
    public static async Task<string> MeshToStringAsyncUpload(MeshFilter mf, string mfname)
    {
        using var text = await MeshToBytesAsyncUpload(mf, mfname, ascii: false);
        return text.ToString();
    }

    // The same text as UTF-8 pieces, or (ascii) as the ASCII bytes the peers receive: every character of a name
    // outside ASCII becomes "?", exactly as the ASCII encoding of the whole text would give.
    static async Task<Utf8Text> MeshToBytesAsyncUpload(MeshFilter mf, string mfname, bool ascii)
    {
        int frame = Time.FrameCount;
        var format = PrepareUploadText(mf, mfname, ascii);
        var text = await Task.Run(format).ConfigureAwait(false);
        try
        {
            await FrameTask.SwitchToMainThread();
            if (Time.FrameCount == frame) await FrameTask.NextFrame();
        }
        catch
        {
            text.Dispose();
            throw;
        }
        return text;
    }

    internal static string UploadText(MeshFilter mf, string mfname)
    {
        using var text = PrepareUploadText(mf, mfname, ascii: false)();
        return text.ToString();
    }

    /// <summary>Copies what the text of <paramref name="mf"/> needs and advances the offsets (main thread); the returned
    /// formatter runs on any thread, once.</summary>
    static Func<Utf8Text> PrepareUploadText(MeshFilter mf, string mfname, bool ascii)
    {
        ArgumentNullException.ThrowIfNull(mf);
        var go = mf.SceneObject;
        var renderer = go.GetComponent<Renderer>() ?? throw new InvalidOperationException($"'{go.Name}' has no renderer");
        var mesh = mf.SharedMesh ?? throw new InvalidOperationException($"'{go.Name}' has no mesh");
        var snap = ObjMeshSnapshot.Take(mesh, go.Name, go.Transform.LocalToWorldMatrix);
        var mats = renderer.SharedMaterials;
        var names = new string?[mats.Length];
        for (int s = 0; s < mats.Length; s++)
            if (mats[s] is { } m && ObjText.MaterialName(m.Name) is var name && !EditorObjExporter2.IsOverlay(name)) names[s] = name;
        int v = vertexOffset, uv = uvOffset, n = normalOffset;
        vertexOffset += snap.VertexCount;
        if (snap.HasNormals) normalOffset += snap.NormalCount;
        if (snap.HasUvs) uvOffset += snap.UvCount;
        string line = ObjText.LineName(mfname);
        return () =>
        {
            using var _ = snap;
            var text = new Utf8Text();
            try
            {
                var head = text.NewPart(256);
                head.Append("o "); Name(head, line); head.Append((byte)'\n');
                snap.WriteVertices(text, snap.World, mirror: true, colours: true);
                text.NewPart(8).Append((byte)'\n');
                snap.WriteNormals(text, snap.NormalMatrix(), mirror: true);
                text.NewPart(8).Append((byte)'\n');
                snap.WriteUvs(text);
                bool keepOrder = snap.Mirrors;
                for (int s = 0; s < names.Length; s++)
                {
                    if (names[s] is not { } name) continue;
                    var b = text.NewPart(2 * name.Length + 32);
                    b.Append("\nusemtl "); Name(b, name); b.Append("\nusemap "); Name(b, name); b.Append((byte)'\n');
                    snap.WriteFaces(text, s, keepOrder, CornerForm.AlwaysThree, v, uv, n);
                }
                return text;
            }
            catch
            {
                text.Dispose();
                throw;
            }
        };

        void Name(Utf8Buffer b, string name)
        {
            if (ascii) b.AppendAscii(name);
            else b.Append(name);
        }
    }

    /// <summary>OBJ text of all given mesh objects one after the other, face numbers running on; <paramref name="filename"/>
    /// and <paramref name="mats"/> are not used.</summary>
    public static async Task<string> MeshesSelectedToFileMeshOnlyAsyncUploader(MeshFilter[] mf, string mfname, string filename, Material[]? mats)
    {
        using var text = await SelectedText(mf, mfname, ascii: false);
        return text.ToString();
    }

    /// <summary>OBJ text of one mesh object, face numbers from 1; <paramref name="filename"/> and <paramref name="mats"/> are not used.</summary>
    public static async Task<string> MeshToFileMeshOnlyAsyncUploader(MeshFilter mf, string mfname, string filename, Material[]? mats)
    {
        using var text = await SingleText(mf, mfname, ascii: false);
        return text.ToString();
    }

    /// <summary>The bytes of <see cref="MeshesSelectedToFileMeshOnlyAsyncUploader"/>'s text as the processing server
    /// receives it (ASCII, a "?" for each other character), in pooled pieces the caller disposes.</summary>
    public static Task<Utf8Text> MeshesSelectedToAsciiUploader(MeshFilter[] mf, string mfname) => SelectedText(mf, mfname, ascii: true);

    /// <summary>The bytes of <see cref="MeshToFileMeshOnlyAsyncUploader"/>'s text as the processing server receives it.</summary>
    public static Task<Utf8Text> MeshToAsciiUploader(MeshFilter mf, string mfname) => SingleText(mf, mfname, ascii: true);

    static Task<Utf8Text> SelectedText(MeshFilter[] mf, string mfname, bool ascii) =>
        OneAtATime(async () =>
        {
            ArgumentNullException.ThrowIfNull(mf);
            vertexOffset = normalOffset = uvOffset = 0;
            // Every mesh is copied now, in order (the offsets run on), and all are formatted together on workers; the
            // text comes one frame later at the earliest, as for one mesh.
            int frame = Time.FrameCount;
            var formats = new Func<Utf8Text>[mf.Length];
            for (int i = 0; i < mf.Length; i++) formats[i] = PrepareUploadText(mf[i], mfname, ascii);
            var texts = new Utf8Text?[mf.Length];
            var all = new Utf8Text();
            try
            {
                await Task.Run(() => Parallel.For(0, formats.Length, i => texts[i] = formats[i]())).ConfigureAwait(false);
                await FrameTask.SwitchToMainThread();
                if (Time.FrameCount == frame) await FrameTask.NextFrame();
                foreach (var t in texts) all.Append(t!);
                await FrameTask.NextFrame();
                return all;
            }
            catch
            {
                all.Dispose();
                foreach (var t in texts) t?.Dispose();
                throw;
            }
        });

    static Task<Utf8Text> SingleText(MeshFilter mf, string mfname, bool ascii) =>
        OneAtATime(async () =>
        {
            vertexOffset = normalOffset = uvOffset = 0;
            var text = await MeshToBytesAsyncUpload(mf, mfname, ascii);
            try { await FrameTask.NextFrame(); }
            catch
            {
                text.Dispose();
                throw;
            }
            return text;
        });

    /// <summary>Runs <paramref name="body"/> after every uploader started before it has ended.</summary>
    static async Task<T> OneAtATime<T>(Func<Task<T>> body)
    {
        var previous = _chain;
        var done = new TaskCompletionSource();
        _chain = done.Task;
        try
        {
            await previous;
            return await body();
        }
        finally { done.SetResult(); }
    }

    public static void ResetStatics()
    {
        vertexOffset = normalOffset = uvOffset = 0;
        _chain = Task.CompletedTask;
    }
}

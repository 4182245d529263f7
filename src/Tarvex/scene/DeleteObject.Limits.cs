using Tarvex.Engine;

namespace Tarvex;

// Measures and trimming of the step lists. Rules:
// - mesh size: 10,240 vertices count as 1 MB (float division); texture size: 1,024,000 bytes of raw pixels count as 1 MB
//   (integer division); a list is over the budget when its size is strictly greater than MemoryLimit;
// - the mesh measure also counts the per-object backup copies, which share the budget;
// - trimming drops the oldest steps, never the newest: a single step larger than the budget is kept, with a log line;
// - a dropped step's copies are destroyed unless a live object or another history record still holds them.
public partial class DeleteObject
{
    /// <summary>Vertices that count as one megabyte of mesh history.</summary>
    public const float VerticesPerMb = 10240f;
    /// <summary>Raw pixel bytes that count as one megabyte of texture history.</summary>
    public const int BytesPerMb = 1_024_000;

    /// <summary>Measures <paramref name="list"/> plus the per-object backup copies: sets <see cref="finalverts"/> (MB) and both flags; logs the size.</summary>
    public static void CountStackMeshDataGO(ref List<List<MeshDataGO>> list)
    {
        long verts = StepVertices(list) + PerObjectHistoryVertices();
        finalverts = verts / VerticesPerMb;
        meshflagged = texflagged = finalverts > MemoryLimit;
        AppMessages.myLog(" Totalverts " + finalverts.ToString("F2", EngineCulture.Culture) + " mb verts");
    }

    /// <summary>Measures the pictures and masks of <paramref name="list"/>: sets <see cref="finaltexbyte"/> (MB, truncated) and both flags; logs the size.</summary>
    public static void CountStackTexDataGO(ref List<List<TexDataGO>> list)
    {
        long bytes = 0;
        // Steps share the copies of layers that did not change between them: each picture counts once.
        var counted = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        foreach (var step in list)
            foreach (var e in step)
                if (e.layerdata != null)
                    foreach (var l in e.layerdata)
                    {
                        if (l.layertex != null && counted.Add(l.layertex)) bytes += RawBytes(l.layertex);
                        if (l.layerMask != null && counted.Add(l.layerMask)) bytes += RawBytes(l.layerMask);
                    }
        finaltexbyte = (int)(bytes / BytesPerMb);
        meshflagged = texflagged = finaltexbyte > MemoryLimit;
        AppMessages.myLog(" Totaltexs " + finaltexbyte.ToString(EngineCulture.Culture));
    }

    /// <summary>Drops the oldest mesh steps over <see cref="SculptLimit"/>, or one when over the budget; the newest step always stays.</summary>
    public static void ClampStackMeshDataGO(ref List<List<MeshDataGO>> list)
    {
        int n = DropCount(list.Count, SculptLimit, meshflagged);
        if (n == 0) return;
        var dropped = new List<Mesh>();
        for (int i = 0; i < n; i++)
        {
            foreach (var e in list[0]) if (e.meshdata != null) dropped.Add(e.meshdata);
            list[0].Clear();
            list.RemoveAt(0);
        }
        DestroyUnheldMeshes(dropped);
    }

    /// <summary>Drops the oldest texture steps over <see cref="TextureLimit"/>, or one when over the budget; the newest step always stays.</summary>
    public static void ClampStackTexLayerData(ref List<List<TexDataGO>> list)
    {
        int n = DropCount(list.Count, TextureLimit, texflagged);
        if (n == 0) return;
        var dropped = new List<Texture>();
        for (int i = 0; i < n; i++)
        {
            foreach (var e in list[0])
                if (e.layerdata != null)
                    foreach (var l in e.layerdata) if (l.layertex != null) dropped.Add(l.layertex);
            list[0].Clear();
            list.RemoveAt(0);
        }
        DestroyUnheldTextures(dropped);
    }

    /// <summary>Drops the oldest object steps over <see cref="SculptLimit"/>; the objects stay as they are. Then clears the
    /// download cache and collects garbage.</summary>
    public static void ClampStackSceneObject(ref List<List<SceneObject>> list)
    {
        if (list.Count <= SculptLimit) return;
        int n = list.Count - SculptLimit;
        for (int i = 0; i < n; i++)
        {
            foreach (var o in list[0])
                if (SceneObject.Exists(o)) Log.Info("Object step dropped; its objects stay in the scene");
            list.RemoveAt(0);
        }
        Device.ClearDownloadCache();
        GC.Collect();
    }

    // Steps to drop: over the step limit, the excess (1..99); over budget only, one; never the last step.
    static int DropCount(int count, int limit, bool flagged)
    {
        if (count <= limit && !flagged) return 0;
        int n = Math.Clamp(count - limit, 1, 99);
        return Math.Min(n, count - 1);
    }

    /// <summary>Keeps the mesh undo list within the step limit and the budget, the object undo list in step with it, and shows the mesh counters.</summary>
    static void KeepMeshUndoWithinLimits()
    {
        CountStackMeshDataGO(ref MeshDataundoList);
        ClampStackMeshDataGO(ref MeshDataundoList);
        while (meshflagged && MeshDataundoList.Count > 1)
        {
            CountStackMeshDataGO(ref MeshDataundoList);
            ClampStackMeshDataGO(ref MeshDataundoList);
            TrimObjectStepsToMeshSteps();
            ShowMeshCounters();
        }
        TrimObjectStepsToMeshSteps();
        if (meshflagged) { CountStackMeshDataGO(ref MeshDataundoList); if (meshflagged) WarnOversizedStep(); }
    }

    static void WarnOversizedStep() => Log.Warning("History step larger than the undo budget is kept as the only step");

    /// <summary>Keeps the texture undo list within its limits, showing the texture counters after each budget pass.</summary>
    static void KeepTextureUndoWithinLimits()
    {
        CountStackTexDataGO(ref TexDataundoList);
        ClampStackTexLayerData(ref TexDataundoList);
        while (texflagged && TexDataundoList.Count > 1)
        {
            CountStackTexDataGO(ref TexDataundoList);
            ClampStackTexLayerData(ref TexDataundoList);
            ShowTextureCounters();
        }
        if (texflagged) { CountStackTexDataGO(ref TexDataundoList); if (texflagged) WarnOversizedStep(); }
    }

    // Object steps pair with mesh steps; when trimming removed older mesh steps, their object steps go too.
    static void TrimObjectStepsToMeshSteps()
    {
        while (SceneObjectsundoList.Count > MeshDataundoList.Count) SceneObjectsundoList.RemoveAt(0);
    }

    static long StepVertices(List<List<MeshDataGO>> list)
    {
        long verts = 0;
        foreach (var step in list)
            foreach (var e in step)
                if (e.meshdata is { IsDisposed: false } m) verts += m.VertexCount;
        return verts;
    }

    /// <summary>Vertices held by the per-object backup copies of every editable object and the UV view.</summary>
    public static long PerObjectHistoryVertices()
    {
        long v = 0;
        foreach (var h in SceneObject.FindObjectsOfType<statusholder>(includeInactive: true)) v += h.HistoryVertexCount();
        foreach (var h in SceneObject.FindObjectsOfType<uvholder>(includeInactive: true)) v += h.HistoryVertexCount();
        return v;
    }

    internal static long Vertices(IEnumerable<Mesh> meshes)
    {
        long v = 0;
        foreach (var m in meshes) if (!m.IsDisposed) v += m.VertexCount;
        return v;
    }

    static long RawBytes(Texture? t) => t is Texture2D { IsDisposed: false } t2 ? t2.RawByteSize : 0;
}

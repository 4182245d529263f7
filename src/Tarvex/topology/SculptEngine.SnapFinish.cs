using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The single job of the real-time finish: the lists one after another (<see cref="listCounts"/> ints each) and
/// the vertex channels with defaults; weld, snap-weld under <see cref="num11"/>, crack filling when
/// <see cref="AutoCloseHole"/>, degenerate removal, weld, and the valence fix with its removal and weld when
/// <see cref="AutoFixBlackPoly"/>. Adjacency entries are visited newest first. Bone weights follow when given.</summary>
public struct RemeshPolyFinishJobRevised : IJob
{
    public int[] triangles;
    public int[] listCounts;
    public Vector3[] vertices;
    public Vector2[] vectorArray3, vectorArray5, uv, vectorArray4;
    public Color[] colors;
    public float num11;
    public List<int> list;
    public List<int> outCounts;
    public List<Vector3> list2;
    public List<Color> list3;
    public List<Vector2> list4, list5, list6, list7;
    public List<BoneWeight1>[]? weights;
    public List<List<BoneWeight1>> outWeights;
    public bool AutoCloseHole, AutoFixBlackPoly;

    public void Execute() => FinishKernel.RunJob(triangles, listCounts, vertices, colors, [uv, vectorArray3, vectorArray4, vectorArray5], weights,
        new FinishOptions(JobPath: true, num11, AutoCloseHole, AutoFixBlackPoly, AdjOrder.NewestEntry, EarlyEnd: false, RecordAll: true),
        list, outCounts, list2, list3, [list4, list5, list6, list7], outWeights);
}

/// <summary>The finished arrays of a snap-weld finish.</summary>
internal sealed record FinishOutput(Vector3[] V, Color[] C, Vector2[][] UV, int[][] Lists, List<BoneWeight1>[]? W);

// The real-time and main-thread snap-weld finishes over the finish kernel, and the three finish commands.
public partial class SculptEngine
{
    /// <summary>Vertex-count window of the real-time finishes: 1000 to <see cref="MaxVertLimit"/> + 10000, both included.</summary>
    internal static bool InFinishWindow(int n) => n >= 1000 && n <= MaxVertLimit + 10000;

    /// <summary>Real-time auto-remesh finish: inside the vertex-count window, the finish with T = average × weight (the job
    /// path measures a zero average first and stores it), every list written back to its own submesh with bone weights
    /// where carried; then the welded index, normals, tangents and bounds (the main-thread path also the collider).</summary>
    public void RemeshPolyFinish3(Mesh mesh)
    {
        Finish(nameof(RemeshPolyFinish3));
        ArgumentNullException.ThrowIfNull(mesh);
        if (!InFinishWindow(mesh.VertexCount)) return;
        var t = TopoMesh.Read(mesh, true, 0b1111, currentObject);
        float T = RealtimeThreshold();
        var w = t.Skinned ? t.WeightLists() : null;
        FinishOutput o = useJobsSystem
            ? RunRevisedJob(t, T, w, closeCracks: false)
            : RunMainFinish(t, w, new FinishOptions(false, T, AutoCloseHole, AutoFixBlackPoly, AdjOrder.Triangle, DropBeforeLastWeld: false));
        matint = o.Lists.Length;
        WriteFinish(mesh, o, t.Bind, w != null, markDynamic: useJobsSystem, format: null);
        if (w == null) BoneWeight1Create(mesh);
        MergetriGenerate(mesh);
        if (useJobsSystem)
        {
            CalcMeshNormals_currentJob(mesh);
            if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
            mesh.RecalculateBounds();
            return;
        }
        CalcMeshNormals(mesh);
        mesh.RecalculateBounds();
        if (currentObject?.GetComponent<MeshFilter>() is { } filter) SS_Funct_RefreshMeshCollider(filter);
    }

    /// <summary>The real-time finish as the merge command runs it: outside the window only plain normals; the job always
    /// fills cracks; the main-thread path removes degenerate triangles after the valence fix. No bone weights.</summary>
    internal static void RemeshPolyFinish2(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!InFinishWindow(mesh.VertexCount)) { mesh.RecalculateNormals(); return; }
        var t = TopoMesh.Read(mesh, true, 0b1111, null);
        float T = RealtimeThreshold();
        if (useJobsSystem)
        {
            var o = RunRevisedJob(t, T, null, closeCracks: true);
            matint = o.Lists.Length;
            WriteFinish(mesh, o, null, false, markDynamic: false, format: null);
            MergetriGenerate(mesh);
            CalcMeshNormals(mesh);
            if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
            mesh.RecalculateBounds();
            return;
        }
        var m = RunMainFinish(t, null, new FinishOptions(false, T, AutoCloseHole, AutoFixBlackPoly, AdjOrder.Triangle, DropBeforeLastWeld: true));
        matint = m.Lists.Length;
        WriteFinish(mesh, m, null, false, markDynamic: false, format: null);
        CalcMeshNormals(mesh);
        mesh.RecalculateBounds();
        if (currentObject?.GetComponent<MeshFilter>() is { } filter) SS_Funct_RefreshMeshCollider(filter);
    }

    // T = the active object's average × retopoWeight; the job path measures a zero average over every list and stores it.
    static float RealtimeThreshold()
    {
        var st = ActiveState();
        float avg = st?.avgPointDist ?? 0f;
        if (useJobsSystem && avg == 0 && currentMesh is { IsDisposed: false } cm)
        {
            var src = TopoMesh.Read(cm, false, 0, null);
            avg = GetAveragePointDistance(src.V, src.Concat().all);
            if (st != null) st.avgPointDist = avg;
        }
        return avg * retopoWeight;
    }

    static FinishOutput RunRevisedJob(TopoMesh t, float T, List<BoneWeight1>[]? w, bool closeCracks)
    {
        var (all, counts) = t.Concat();
        var job = new RemeshPolyFinishJobRevised
        {
            triangles = all, listCounts = counts, vertices = t.V, colors = t.C,
            uv = t.UV[0], vectorArray3 = t.UV[1], vectorArray4 = t.UV[2], vectorArray5 = t.UV[3],
            num11 = T, AutoCloseHole = closeCracks, AutoFixBlackPoly = true, weights = w,
            list = new(all.Length), outCounts = new(), list2 = new(t.VertexCount), list3 = new(t.VertexCount),
            list4 = new(t.VertexCount), list5 = new(t.VertexCount), list6 = new(t.VertexCount), list7 = new(t.VertexCount),
            outWeights = new(),
        };
        job.Schedule().Complete();
        return new FinishOutput([.. job.list2], [.. job.list3], [[.. job.list4], [.. job.list5], [.. job.list6], [.. job.list7]],
            TopoMesh.Split(CollectionsMarshal.AsSpan(job.list), [.. job.outCounts]), w == null ? null : [.. job.outWeights]);
    }

    internal static FinishOutput RunMainFinish(TopoMesh t, List<BoneWeight1>[]? w, FinishOptions o)
    {
        var k = new FinishKernel { V = t.V, C = t.C, UV = t.UV, Lists = t.Lists, W = w };
        k.Run(o);
        return new FinishOutput(k.V, k.C, k.UV, k.Lists, k.W);
    }

    /// <summary>Writes a finish's arrays in one go; <paramref name="format"/> null chooses the width by vertex count.</summary>
    internal static void WriteFinish(Mesh mesh, FinishOutput o, Matrix4x4[]? bind, bool weights, bool markDynamic, IndexFormat? format)
    {
        byte[]? bc = null; BoneWeight1[]? bw = null;
        if (weights && o.W != null) (bc, bw) = TopoMesh.Flatten(o.W);
        TopoMesh.Write(mesh, o.V, o.Lists, o.C, o.UV, bind, bc, bw, markDynamic);
        if (format is { } f) mesh.IndexFormat = f;
    }

    /// <summary>Main-thread snap-weld finish of the repair commands: logs "finosh2"; a zero average edge length is measured
    /// after the first weld and stored on the active object; T = average × <see cref="retopoWeight"/> × 0.1; the index
    /// width stays; then the welded index, seam-free normals, tangents and bounds.</summary>
    public static void RemeshPolyFinish2_status(Mesh mesh) => RemeshPolyFinish2_status(mesh, ownLength: false);

    /// <summary><see cref="RemeshPolyFinish2_status(Mesh)"/>; with <paramref name="ownLength"/> the threshold comes from
    /// <paramref name="mesh"/>'s own average edge length (after its first weld) and nothing is stored on the active object.</summary>
    internal static void RemeshPolyFinish2_status(Mesh mesh, bool ownLength)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Log.Info("finosh2");
        var t = TopoMesh.Read(mesh, true, 0b1111, null);
        var format = mesh.IndexFormat;
        float w = retopoWeight;
        var o = RunMainFinish(t, null, new FinishOptions(false, 0, AutoCloseHole, AutoFixBlackPoly, AdjOrder.Triangle, DropBeforeLastWeld: true,
            Measure: (v, lists) =>
            {
                if (ownLength) return ListsAverage(v, lists) * w * 0.1f;
                var st = ActiveState() ?? throw new InvalidOperationException("There is no active object to finish.");
                if (st.avgPointDist == 0) st.avgPointDist = ListsAverage(v, lists);
                return st.avgPointDist * w * 0.1f;
            }));
        matint = o.Lists.Length;
        WriteFinish(mesh, o, null, false, false, format);
        MergetriGenerate(mesh);
        CalcMeshNormals(mesh);
        if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
        mesh.RecalculateBounds();
    }

    static float ListsAverage(Vector3[] v, int[][] lists)
    {
        int total = 0;
        foreach (var l in lists) total += l.Length;
        var all = new int[total];
        int at = 0;
        foreach (var l in lists) { l.CopyTo(all, at); at += l.Length; }
        return GetAveragePointDistance(v, all);
    }

    /// <summary>Finish before the brush-local subdivide and decimate: T = average × weight (no measuring), bone weights
    /// carried, no degenerate removal after the valence fix; index width by vertex count; then the welded index,
    /// seam-free normals and bounds.</summary>
    internal static void RemeshPolyFinish_Sub(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, true, 0b1111, currentObject);
        Log.Info(" Rlist " + t.Lists.Length.ToString(EngineCulture.Culture) + " " + (IsMonoSubmesh ? "True" : "False"));
        float T = (ActiveState()?.avgPointDist ?? 0f) * retopoWeight;
        var w = t.Skinned ? t.WeightLists() : null;
        var o = RunMainFinish(t, w, new FinishOptions(false, T, AutoCloseHole, AutoFixBlackPoly, AdjOrder.Triangle, DropBeforeLastWeld: false));
        matint = o.Lists.Length;
        WriteFinish(mesh, o, t.Bind, w != null, false, null);
        if (w == null) BoneWeight1Create(mesh);
        MergetriGenerate(mesh);
        CalcMeshNormals(mesh);
        mesh.RecalculateBounds();
    }

    /// <summary>Finishes a pending real-time remesh with <see cref="RemeshPolyFinish2"/>, keeps the pending flag set and
    /// leaves the welded index to be rebuilt for the finished mesh. Nothing while no remesh is pending, the engine's brush
    /// is "Smooth" or a smoothing pass is pending.</summary>
    void FixAutoRemeshFinsh()
    {
        if (!FinishPending() || currentMesh == null) return;
        RemeshPolyFinish2(currentMesh);
        IsDoneRealtimeRemesh = true;
        mergedtris = currentMesh.GetTriangles(0);
    }

    /// <summary>As <see cref="FixAutoRemeshFinsh"/> with the main-thread snap-weld finish; the welded index is not touched.</summary>
    void FixAutoRemeshFinsh2()
    {
        if (!FinishPending() || currentMesh == null) return;
        RemeshPolyFinish2_status(currentMesh);
        IsDoneRealtimeRemesh = true;
    }

    bool FinishPending() => (IsDoneRealtimeRemesh || IsRealTimeAutoRemesh) && BrushString != "Smooth" && !IsDoneSmooth;

    /// <summary>The release's two finish cases as one command: the snap-weld finish when refinement is pending, else the
    /// real-time finish; then hole closing, a weld and the welded index; the pending flag is cleared.</summary>
    void finishRemeshNow()
    {
        if (ZuzuvaVozivu.BrushString is "Smooth" or "Crease" || IsDoneSmooth || currentMesh == null) return;
        if (IsDoneRealtimeRemesh) RemeshPolyFinish2_status(currentMesh);
        else if (IsRealTimeAutoRemesh) RemeshPolyFinish3(currentMesh);
        else return;
        CloseHole(currentMesh);
        MergeVertsFastv2(currentMesh);
        MergetriGenerate(currentMesh);
        IsDoneRealtimeRemesh = false;
    }

    /// <summary>Entry points of the private finish commands (tests).</summary>
    internal void RunFinishCommand(string name)
    {
        switch (name)
        {
            case nameof(FixAutoRemeshFinsh): FixAutoRemeshFinsh(); break;
            case nameof(FixAutoRemeshFinsh2): FixAutoRemeshFinsh2(); break;
            case nameof(finishRemeshNow): finishRemeshNow(); break;
            default: throw new ArgumentException("No finish command " + name, nameof(name));
        }
    }
}

public partial class SculptEngineV2
{
    /// <summary>First step of the Decimate pipeline: the snap-weld finish with T = <see cref="avgPointDist"/> ×
    /// <see cref="retopoWeight"/>, bone weights carried, every list written back to its own submesh; index width by vertex
    /// count; then bone weights, the welded index, seam-free normals, tangents and bounds.</summary>
    internal static void RemeshPolyFinish(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, true, 0b1111, currentObject);
        var w = t.Skinned ? t.WeightLists() : null;
        var o = SculptEngine.RunMainFinish(t, w, new FinishOptions(false, avgPointDist * retopoWeight, AutoCloseHole, AutoFixBlackPoly, AdjOrder.Triangle, DropBeforeLastWeld: false));
        matint = o.Lists.Length;
        SculptEngine.WriteFinish(mesh, o, t.Bind, w != null, false, null);
        if (w == null) BoneWeight1Create(mesh);
        MergetriGenerate(mesh);
        CalcMeshNormals(mesh);
        if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
        mesh.RecalculateBounds();
    }
}

public partial class ZuzuvaVozivu
{
    /// <summary>Snap-weld finish on the static engine's state: T = <see cref="avgPointDist"/> × <see cref="retopoWeight"/>,
    /// crack filling and valence fix by the engine's switches, every list written back to its own submesh, index width
    /// unchanged; then <see cref="CalcMeshNormals2"/>, tangents and bounds.</summary>
    public static void RemeshPolyFinish(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, true, 0b1111, null);
        var format = mesh.IndexFormat;
        var o = SculptEngine.RunMainFinish(t, null, new FinishOptions(false, avgPointDist * retopoWeight, AutoCloseHole, AutoFixBlackPoly, AdjOrder.Triangle, DropBeforeLastWeld: true));
        matint = o.Lists.Length;
        SculptEngine.WriteFinish(mesh, o, null, false, false, format);
        CalcMeshNormals2(mesh);
        if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
        mesh.RecalculateBounds();
    }
}

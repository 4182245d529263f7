using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The main-thread, per-submesh and status splitters: one split pass each, told apart by their options.
public partial class SculptEngine
{
    internal static readonly RefineOptions PrevOptions = new()
    {
        Name = nameof(RemeshPolyPrev), Average = RefineAverage.Argument, Bones = RefineBones.SkinnedOrDefault,
    };

    internal static readonly RefineOptions PrevPureOptions = new()
    {
        Name = nameof(RemeshPolyPrevPure), Average = RefineAverage.CurrentMesh, EveryList = true, Bones = RefineBones.Skinned,
    };

    internal static readonly RefineOptions PrevNewOptions = new()
    {
        Name = nameof(RemeshPolyPrev_new), Average = RefineAverage.StoredOnly, EveryList = true, Bones = RefineBones.SkinnedOrDefault,
    };

    internal static readonly RefineOptions CurrentJobOptions = new()
    {
        Name = nameof(RemeshPolyPrev_current), Window = RefineWindow.From1000, ClearsAccurate = true,
        Average = RefineAverage.CurrentMesh, Gate = RefineBrushGate.Triangle,
    };

    internal static readonly RefineOptions CurrentMainOptions = new()
    {
        Name = nameof(RemeshPolyPrev_current), Window = RefineWindow.From1000, ClearsAccurate = true,
        Average = RefineAverage.CurrentMesh, EveryList = true,
    };

    internal static readonly RefineOptions Status2Options = new()
    {
        Name = nameof(RemeshPolyPrev2_status2), Window = RefineWindow.From2000, ToastSetsRealtime = true, ClearsAccurate = true,
        SetsRealtime = true, Floor = 0.1f, Average = RefineAverage.CurrentMesh,
    };

    /// <summary>One split pass over submesh 0, every edge longer than avgPointDist × retopoWeight × 5 between unmasked
    /// ends (any mesh size), with bone weights; the other submeshes keep their triangles.</summary>
    internal static void RemeshPolyPrev(Mesh mesh) => RunSplit(mesh, PrevOptions, onMainThread: true);

    /// <summary><see cref="RemeshPolyPrev"/> over every submesh (the first with <see cref="IsMonoSubmesh"/>), the average
    /// measured on the current mesh, no bone weights on an unskinned mesh.</summary>
    internal static void RemeshPolyPrevPure(Mesh mesh) => RunSplit(mesh, PrevPureOptions, onMainThread: true);

    /// <summary><see cref="RemeshPolyPrev"/> over every submesh with the stored average used as it is.</summary>
    internal static void RemeshPolyPrev_new(Mesh mesh) => RunSplit(mesh, PrevNewOptions, onMainThread: true);

    /// <summary>Per-submesh splitter. With <see cref="useJobsSystem"/>: submesh 0 through <see cref="RemeshPolyPrevV2Job"/>,
    /// only triangles with a brushed corner, then normals and tangents below <see cref="MaxSubDivideVertLimit"/>,
    /// <see cref="IsRealTimeAutoRemesh"/> and the vertex count; otherwise every submesh on the main thread, nothing after.</summary>
    internal void RemeshPolyPrev_current(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!useJobsSystem)
        {
            RunSplit(mesh, CurrentMainOptions, onMainThread: true);
            return;
        }
        var o = CurrentJobOptions;
        if (!SplitGate(mesh, o)) return;
        var w = PrepareSplit(mesh, o);
        try
        {
            var s = w.S;
            var k = w.Job;
            s.OutTris.Clear();
            s.OutTris.AddRange(k.triangles.AsSpan(0, k.triangleCount));
            new RemeshPolyPrevV2Job
            {
                triangles = k.triangles.AsSpan(0, k.triangleCount).ToArray(), triworker = new int[3], triworker2 = new int[3],
                triworker3 = new int[3], vertices = k.vertices, oldVertList = k.oldVertList, oldNormalList = k.oldNormalList,
                vectorArray5 = k.vectorArray5, uv = k.uv, collection = k.collection, vectorArray4 = k.vectorArray4, colors = k.colors,
                IsBrushedArray = k.IsBrushedArray, list2 = s.OutV, list3 = s.OutUV[0], list4 = s.OutUV[1], list5 = s.OutUV[2],
                list6 = s.OutUV[3], list7 = s.OutC, list10 = s.OutBrushed, list12 = s.OutTris, num5 = k.num3,
                maskWeight = k.maskWeight, IsOldVertList = w.GrowV, IsOldNormList = w.GrowN, ends = s.NewEnds,
            }.Schedule().Complete();
            s.OutCounts.Clear();
            s.OutCounts.Add(s.OutTris.Count);
            try { CommitSplit(mesh, o, w); }
            catch (InvalidOperationException e) when (s.OutV.Count > 65000)
            {
                Log.Info(o.Name + ": " + e.Message);
                return;
            }
        }
        finally { EndSplit(w); }
        if (mesh.VertexCount < MaxSubDivideVertLimit)
        {
            mesh.RecalculateNormals();
            RecalculateTangentsIfReady(mesh);
        }
        IsRealTimeAutoRemesh = true;
        ShowVertexCount(mesh);
    }

    /// <summary>Status splitter: meshes of 2,000 to <see cref="MaxVertLimit"/> vertices get one split pass over submesh 0
    /// with a threshold of at least 0.1, then the welded index, seam-free normals and tangents; smaller meshes only
    /// their normals.</summary>
    public void RemeshPolyPrev2_status2(Mesh mesh)
    {
        if (RunSplit(mesh, Status2Options, onMainThread: true)) RefreshWelded(mesh, currentJob: false);
    }
}

/// <summary>The per-submesh splitter's kernel: one list (<see cref="triangles"/>), a triangle without a brushed corner
/// kept whole, repeated corners split like any other, snapshots grown when asked. Out lists start as copies of their
/// inputs; <see cref="list12"/> is rebuilt from <see cref="triangles"/>.</summary>
public struct RemeshPolyPrevV2Job : IJob
{
    public int[] triangles;
    public int[] triworker, triworker2, triworker3;
    public Vector3[] vertices;
    public List<Vector3> oldVertList, oldNormalList;
    public Vector2[] vectorArray5, uv, collection, vectorArray4;
    public Color[] colors;
    public bool[] IsBrushedArray;
    public List<Vector3> list2;
    public List<Vector2> list3, list4, list5, list6;
    public List<Color> list7;
    public List<bool> list10;
    public List<int> list12;
    public List<int>? list11;
    public float num5;
    public float maskWeight;
    public bool IsOldVertList, IsOldNormList;
    /// <summary>Optional: per new vertex its edge's two ends.</summary>
    public List<int>? ends;

    public void Execute()
    {
        if (triangles.Length == 0) return;
        list12.Clear();
        new RemeshPolyPrevJob
        {
            triangles = triangles, triangleCount = triangles.Length, listCounts = [triangles.Length], vertices = vertices,
            vertexCount = vertices.Length, oldVertList = oldVertList, oldNormalList = oldNormalList, vectorArray5 = vectorArray5,
            uv = uv, collection = collection, vectorArray4 = vectorArray4, colors = colors, IsBrushedArray = IsBrushedArray,
            list = list2, list2 = list3, list3 = list4, list4 = list5, list5 = list6, list6 = list7, list9 = list10, list10 = list12,
            outCounts = new List<int>(1), newEnds = ends ?? new List<int>(), num3 = num5, maskWeight = maskWeight,
            IsOldVertList = IsOldVertList, IsOldNormList = IsOldNormList, brushGate = RefineBrushGate.Triangle, letRepeatedThrough = true,
        }.Execute();
    }
}

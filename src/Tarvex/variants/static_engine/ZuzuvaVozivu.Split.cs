using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The refined arrays of a static split: positions, every list, colours, the four UV channels and the brushed
/// flags, new vertices appended at the end of each.</summary>
public sealed record StaticRefined(Vector3[] Vertices, int[][] Lists, Color[] Colors, Vector2[][] Uv, bool[] Brushed)
{
    /// <summary>Every list one after another.</summary>
    public int[] Triangles => Lists.Length == 1 ? Lists[0] : Lists.SelectMany(l => l).ToArray();
}

// The static engine's in-stroke edge split: the live split pass with shared midpoints (one vertex per unordered pair of
// end indices, so seams keep their own), no brushed gate, and the collected-vertex test as a hash set.
public partial class ZuzuvaVozivu
{
    /// <summary>Largest vertex count the mesh splits refine.</summary>
    public const int StaticSplitGate = 10000;

    /// <summary>Splits every free edge longer than <see cref="avgPointDist"/> × <see cref="retopoWeight"/> × 5 and writes
    /// the mesh, the brushed flags and the snapshots. False when nothing was written: over 10,000 vertices, or no
    /// measurable average edge length (logged).</summary>
    public static bool RemeshPolyPrev(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.VertexCount > StaticSplitGate) return false;
        var w = StaticWorkCopy.Read(mesh);
        if (!MeasuredAverage(w, nameof(RemeshPolyPrev))) return false;
        WriteSplit(mesh, Split(w, avgPointDist * retopoWeight * 5f, null, mesh.NormalsSpan));
        return true;
    }

    /// <summary>Splits the free edges between vertices collected in <see cref="VertsTesselation"/> longer than
    /// <see cref="avgPointDist"/> × 0.5 × <see cref="retopoWeightDetails"/>, logs "we done", writes the mesh, then empties
    /// the collection and clears <see cref="someWork"/>. False when nothing was written (as <see cref="RemeshPolyPrev"/>).</summary>
    public static bool RemeshPolyTesselation(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.VertexCount > StaticSplitGate) return false;
        var w = StaticWorkCopy.Read(mesh);
        if (!MeasuredAverage(w, nameof(RemeshPolyTesselation))) return false;
        var r = Split(w, avgPointDist * 0.5f * retopoWeightDetails, new HashSet<int>(VertsTesselation), mesh.NormalsSpan);
        Log.Info("we done");
        WriteSplit(mesh, r);
        VertsTesselation.Clear();
        someWork = null;
        return true;
    }

    /// <summary>The array form of <see cref="RemeshPolyTesselation"/> with the threshold <paramref name="num"/>: the
    /// arrays handed in are not changed; the refined ones are returned, the snapshots grow and
    /// <see cref="VertsTesselation"/> is emptied once the pass has succeeded. Every array must cover every vertex a
    /// triangle names, <see cref="IsBrushedArray"/> too.</summary>
    public static StaticRefined HeavyCompute(int[] triangles, Vector3[] vertices, Vector2[] uv, Vector2[] collection,
        Vector2[] vectorArray4, Vector2[] vectorArray5, Color[] colors, float num)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentNullException.ThrowIfNull(vertices);
        if (DebugMode) Log.Info("heavy ccomputing");
        var brushed = IsBrushedArray ?? throw new InvalidOperationException("No brushed flags to refine with.");
        int n = vertices.Length;
        if (uv.Length < n || collection.Length < n || vectorArray4.Length < n || vectorArray5.Length < n || colors.Length < n
            || brushed.Length < n || IsOldVertList && oldVertList.Count < n || IsOldNormList && oldNormalList.Count < n)
            throw new IndexOutOfRangeException("A vertex array is shorter than the vertex count.");
        if (brushed.Length > n) brushed = brushed[..n];
        var k = Kernel(triangles, [triangles.Length], vertices, [uv, collection, vectorArray4, vectorArray5], colors, brushed,
            num, new HashSet<int>(VertsTesselation), IsOldVertList ? new List<Vector3>(oldVertList) : new(),
            IsOldNormList ? new List<Vector3>(oldNormalList) : new());
        var r = Refined(k);
        if (IsOldVertList) oldVertList = k.oldVertList;
        if (IsOldNormList) oldNormalList = k.oldNormalList;
        VertsTesselation.Clear();
        return r;
    }

    /// <summary>Runs <see cref="RemeshPolyPrev"/> on <see cref="currentMesh"/> (see <see cref="SplitDriver"/>).</summary>
    public static void Remeshupdated() => SplitDriver(RemeshPolyPrev);

    /// <summary>Runs <see cref="RemeshPolyTesselation"/> on <see cref="currentMesh"/> (see <see cref="SplitDriver"/>).</summary>
    public static void RemeshupdatedTesselation() => SplitDriver(RemeshPolyTesselation);

    /// <summary>Unless the brush is "Smooth" or a paint brush: the member on <see cref="currentMesh"/>, then
    /// <see cref="IsDoneRealtimeRemesh"/> set when it wrote the mesh and <see cref="mergedtris"/> the plain lists. In
    /// every case the normals and the model statistics of the active object's parent. Without a live current mesh it
    /// does nothing.</summary>
    static void SplitDriver(Func<Mesh, bool> member)
    {
        if (currentMesh is not { IsDisposed: false } mesh) return;
        if (BrushString != "Smooth" && !IsPaintBrush)
        {
            if (member(mesh)) IsDoneRealtimeRemesh = true;
            mergedtris = StaticWorkCopy.Read(mesh).All;
        }
        CalcMeshNormals2(mesh);
        if (PaintVerts.plane?.Transform.Parent?.SceneObject is { } root) PaintVerts.modelInfo = PaintVerts.GetModelInfo(root);
    }

    /// <summary>A stored average of 0 is measured on the working copy (and stored); still 0, the routine writes nothing.</summary>
    static bool MeasuredAverage(StaticWorkCopy w, string routine)
    {
        if (avgPointDist == 0) avgPointDist = GetAveragePointDistance(w.V, w.All);
        if (avgPointDist != 0) return true;
        Log.Info(routine + ": no edge length to measure; the mesh is left as it was");
        return false;
    }

    // The pass on a working copy: brushed flags and snapshots out of step with the mesh are taken afresh first.
    static RemeshPolyPrevJob Split(StaticWorkCopy w, float T, HashSet<int>? collected, ReadOnlySpan<Vector3> normals)
    {
        int n = w.N;
        var brushed = IsBrushedArray is { } b && b.Length == n ? b : new bool[n];
        var oldV = !IsOldVertList ? new List<Vector3>() : oldVertList.Count == n ? new List<Vector3>(oldVertList) : new List<Vector3>(w.V);
        var oldN = !IsOldNormList ? new List<Vector3>()
            : oldNormalList.Count == n ? new List<Vector3>(oldNormalList)
            : normals.Length == n ? new List<Vector3>(normals.ToArray()) : new List<Vector3>(new Vector3[n]);
        return Kernel(w.All, w.ListCounts, w.V, w.T.UV, w.C, brushed, T, collected, oldV, oldN);
    }

    static RemeshPolyPrevJob Kernel(int[] tris, int[] counts, Vector3[] v, Vector2[][] uv, Color[] c, bool[] brushed, float T,
        HashSet<int>? collected, List<Vector3> oldV, List<Vector3> oldN)
    {
        var k = new RemeshPolyPrevJob
        {
            triangles = tris, triangleCount = tris.Length, listCounts = counts, vertices = v, vertexCount = v.Length,
            oldVertList = oldV, oldNormalList = oldN,
            uv = uv[0], collection = uv[1], vectorArray4 = uv[2], vectorArray5 = uv[3], colors = c, IsBrushedArray = brushed,
            list = new(v), list2 = new(uv[0]), list3 = new(uv[1]), list4 = new(uv[2]), list5 = new(uv[3]), list6 = new(c),
            list9 = new(brushed),
            list10 = new(tris.Length), outCounts = new(), newEnds = new(),
            num3 = T, maskWeight = maskWeight, IsOldVertList = IsOldVertList, IsOldNormList = IsOldNormList,
            brushGate = RefineBrushGate.None, letRepeatedThrough = true, Candidates = collected, SharedMidpoints = new(),
        };
        k.Execute();
        return k;
    }

    static StaticRefined Refined(RemeshPolyPrevJob k)
    {
        var all = k.list10;
        var lists = new int[k.outCounts.Count][];
        for (int l = 0, o = 0; l < lists.Length; o += k.outCounts[l], l++) lists[l] = all.GetRange(o, k.outCounts[l]).ToArray();
        return new StaticRefined([.. k.list], lists, [.. k.list6], [[.. k.list2], [.. k.list3], [.. k.list4], [.. k.list5]], [.. k.list9]);
    }

    // Mesh first (a refused switch to 32-bit indices throws with the mesh and the record as they were), then the record.
    static void WriteSplit(Mesh mesh, RemeshPolyPrevJob k)
    {
        var r = Refined(k);
        StaticWorkCopy.WriteRebuilt(mesh, r.Vertices, r.Lists, r.Colors, r.Uv);
        IsBrushedArray = r.Brushed;
        if (IsOldVertList) oldVertList = k.oldVertList;
        if (IsOldNormList) oldNormalList = k.oldNormalList;
    }
}

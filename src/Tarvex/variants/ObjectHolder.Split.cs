using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The per-object in-stroke edge splitting, the tessellation among candidate vertices and its query, on statusholder and
// uvholder (each class on its own statics). Each entry copies on the main thread everything its pass reads (arrays,
// brushed flags, mask weight, snapshot switches and private copies of the snapshots, the threshold, the candidates as a
// set) and hands one pass of the live split job to the work queue; in the frame the pass is seen done the results go to
// the result fields (the query raises subdivdenow instead), the new snapshot entries are appended to the class's lists
// and the candidate list is emptied. A failed pass, or an edit of the mesh meanwhile, commits nothing. The entries never
// write the mesh (over their vertex gate they only refresh its normals and bounds).
public abstract partial class ObjectHolder<TSelf>
{
    /// <summary>Vertex gate of <see cref="RemeshPolyPrev"/>, the tessellation and the query: they work below it.</summary>
    public const int SplitVertexGate = 20001;

    /// <summary>Raised by <see cref="RemeshPolyTesselationQuery"/> when an edge between candidates would split; never lowered here.</summary>
    public bool subdivdenow;

    enum SplitKind { Prev, Prev2, Tesselation, Query }

    /// <summary>Splits, on the work queue, every free edge of the own mesh's first list longer than its average edge
    /// length (each triangle on its own, midpoints not shared); the refined arrays go to the result fields.</summary>
    public void RemeshPolyPrev(Mesh mesh) => StartSplit(mesh, SplitKind.Prev);

    /// <summary>As <see cref="RemeshPolyPrev"/> with T = average × <c>retopoWeight</c> × 5, up to
    /// <see cref="MainGui.MaxVerts"/> vertices (over it <see cref="PostSculptWork"/> is emptied too). A mesh other than
    /// the own mesh is refused with a log line.</summary>
    public void RemeshPolyPrev2(Mesh mesh) => StartSplit(mesh, SplitKind.Prev2);

    /// <summary>Splits, on the work queue, every free edge of <paramref name="mesh"/> whose two ends are listed in
    /// <c>VertsTesselation</c> and that is longer than average × 0.5 × <see cref="ZuzuvaVozivu.retopoWeightDetails"/>.</summary>
    public void RemeshPolyTesselation(Mesh mesh) => StartSplit(mesh, SplitKind.Tesselation);

    /// <summary>The tessellation's edge test over <paramref name="mesh"/> on the work queue without output: raises
    /// <see cref="subdivdenow"/> when an edge passes.</summary>
    public void RemeshPolyTesselationQuery(Mesh mesh) => StartSplit(mesh, SplitKind.Query);

    void StartSplit(Mesh mesh, SplitKind kind)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        string name = kind switch
        {
            SplitKind.Prev => nameof(RemeshPolyPrev), SplitKind.Prev2 => nameof(RemeshPolyPrev2),
            SplitKind.Tesselation => nameof(RemeshPolyTesselation), _ => nameof(RemeshPolyTesselationQuery),
        };
        var own = RemeshOwnMesh;
        bool query = kind == SplitKind.Query, tess = kind is SplitKind.Tesselation or SplitKind.Query;
        if (PaintVerts.draggingObject)
        {
            if (query) QuerySculptWork = null;
            SculptWork = null;
            return;
        }
        int n = mesh.VertexCount;
        if (kind == SplitKind.Prev2 ? n > MainGui.MaxVerts : n >= SplitVertexGate)
        {
            if (own is { IsDisposed: false })
            {
                own.RecalculateNormals();
                own.RecalculateBounds();
            }
            if (kind == SplitKind.Prev2) PostSculptWork = null;
            SculptWork = null;
            return;
        }
        if ((query ? QuerySculptWork : PostSculptWork) != null) return;
        // Prev reads the own mesh whatever it is given; Prev2 would mix the channels of two meshes, so it takes only its own.
        var src = tess ? mesh : own;
        if (src is not { IsDisposed: false } || kind == SplitKind.Prev2 && !ReferenceEquals(mesh, own))
        {
            Log.Info(name + " refused: the mesh is not the object's own");
            return;
        }
        if (tess) Log.Info("Post start");

        var v = src.Vertices;
        int count = v.Length;
        var tris = src.GetTriangles(0);
        var uv = new Vector2[4][];
        for (int ch = 0; ch < 4; ch++) uv[ch] = query && ch < 3 ? [] : FilledUv(src, ch, count);
        var colors = query ? [] : src.Colors;
        if (!query && colors.Length != count) { colors = new Color[count]; Array.Fill(colors, Color.White); }

        if (kind == SplitKind.Prev2 && !MeasureAverage(v, tris, name)) return;
        if (IsBrushedArray == null || IsBrushedArray.Length != count) IsBrushedArray = new bool[count];
        if (IsOldVertList && (oldVertList == null || oldVertList.Count != count)) oldVertList = [.. v];
        if (IsOldNormList)
        {
            var normals = src.Normals;
            if (oldNormalList == null || oldNormalList.Count != normals.Length) oldNormalList = [.. normals];
        }
        if (kind != SplitKind.Prev2 && !MeasureAverage(v, tris, name)) return;
        float T = kind switch
        {
            SplitKind.Prev => avgPointDist,
            SplitKind.Prev2 => avgPointDist * retopoWeight * 5f,
            _ => avgPointDist * 0.5f * ZuzuvaVozivu.retopoWeightDetails,
        };
        var job = SplitRecord(v, tris, colors, uv, T, tess ? new HashSet<int>(VertsTesselation) : null, withOutputs: !query);
        int vertsBefore = job.oldVertList.Count, normsBefore = job.oldNormalList.Count;
        bool hit = false;

        StartCoroutine(VariantWorker.RunSteps(src, name, () => new StepPlan(
            [query ? () => hit = AnyEdgeSplits(job, T) : () => job.Execute()],
            HandOver: () =>
            {
                if (!CanHandOver) { Log.Info(name + " dropped: the object is gone"); return; }
                if (query)
                {
                    if (hit) subdivdenow = true;
                }
                else
                {
                    Publish(job);
                    if (job.IsOldVertList && oldVertList != null) oldVertList.AddRange(job.oldVertList!.Skip(vertsBefore));
                    if (job.IsOldNormList && oldNormalList != null) oldNormalList.AddRange(job.oldNormalList!.Skip(normsBefore));
                }
                if (tess) VertsTesselation.Clear();
            }), item => { if (query) QuerySculptWork = item; else PostSculptWork = item; }, variant: true, exclusive: !query));
    }

    // avgPointDist measured when 0; still 0 starts no work (log line).
    bool MeasureAverage(Vector3[] v, int[] tris, string name)
    {
        if (avgPointDist == 0) avgPointDist = GetAveragePointDistance(v, tris);
        if (avgPointDist != 0) return true;
        Log.Info(name + ": the mesh has no edge to measure; nothing is split");
        return false;
    }

    // A channel the mesh lacks (or of another length) reads (1, 1) on every vertex: free of the mask.
    static Vector2[] FilledUv(Mesh mesh, int ch, int n)
    {
        var src = mesh.GetUVSpan(ch);
        var uv = new Vector2[n];
        if (src.Length != n) Array.Fill(uv, Vector2.One);
        else for (int i = 0; i < n; i++) uv[i] = new Vector2(src[i].X, src[i].Y);
        return uv;
    }

    // The live split job over the first list, with the per-object rules: every free long edge splits (the brushed flags
    // are only carried), a repeated corner does not end the pass, the snapshots are private copies.
    RemeshPolyPrevJob SplitRecord(Vector3[] v, int[] tris, Color[] colors, Vector2[][] uv, float T, HashSet<int>? candidates, bool withOutputs)
    {
        var brushed = (bool[])IsBrushedArray!.Clone();
        // A snapshot is extended only when it has an entry per vertex (a mesh without normals gives an empty one).
        bool verts = withOutputs && IsOldVertList && oldVertList != null && oldVertList.Count >= v.Length;
        bool norms = withOutputs && IsOldNormList && oldNormalList != null && oldNormalList.Count >= v.Length;
        return new RemeshPolyPrevJob
        {
            triangles = tris, triangleCount = tris.Length, listCounts = [tris.Length], vertices = v, vertexCount = v.Length,
            uv = uv[0], collection = uv[1], vectorArray4 = uv[2], vectorArray5 = uv[3], colors = colors, IsBrushedArray = brushed,
            oldVertList = verts ? [.. oldVertList!] : [], oldNormalList = norms ? [.. oldNormalList!] : [],
            IsOldVertList = verts, IsOldNormList = norms,
            list = withOutputs ? [.. v] : [], list2 = withOutputs ? [.. uv[0]] : [], list3 = withOutputs ? [.. uv[1]] : [],
            list4 = withOutputs ? [.. uv[2]] : [], list5 = withOutputs ? [.. uv[3]] : [], list6 = withOutputs ? [.. colors] : [],
            list9 = withOutputs ? [.. brushed] : [], list10 = new List<int>(withOutputs ? tris.Length : 0), outCounts = [], newEnds = [],
            num3 = T, maskWeight = maskWeight, letRepeatedThrough = true, brushGate = RefineBrushGate.None, Candidates = candidates,
        };
    }

    // The query: the split job's edge test over every triangle, no output.
    static bool AnyEdgeSplits(RemeshPolyPrevJob job, float T)
    {
        var t = job.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if (job.Splits(a, b, T) || job.Splits(b, c, T) || job.Splits(c, a, T)) return true;
        }
        return false;
    }

    void Publish(RemeshPolyPrevJob job)
    {
        verticesThread = [.. job.list];
        trianglesThread = [.. job.list10];
        colorsThread = [.. job.list6];
        uvThread = [.. job.list2];
        uv2Thread = [.. job.list3];
        uv3Thread = [.. job.list4];
        uv4Thread = [.. job.list5];
        BrushedThread = [.. job.list9];
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

// The in-stroke split pass behind the splitter variants: the live RemeshPolyPrevJob kernel run with per-member options
// (vertex window and toast, threshold floor, where the average edge length comes from, which lists are read, brushed
// gate, repeated corners, bone weights). A pass reads the mesh, runs the kernel on its own scratch, and writes the mesh,
// the brushed flags and the snapshots in one step: nothing of a refused write survives, and lists the member does not
// refine are written back as they were.
public partial class SculptEngine
{
    /// <summary>Vertex counts a splitter refines.</summary>
    internal enum RefineWindow
    {
        /// <summary>Any mesh.</summary>
        None,
        /// <summary>1,000 to <see cref="MaxVertLimit"/>.</summary>
        From1000,
        /// <summary>2,000 to <see cref="MaxVertLimit"/>; below, the normals are recalculated.</summary>
        From2000,
    }

    /// <summary>Where the average edge length comes from when the active object's stored one is 0.</summary>
    internal enum RefineAverage
    {
        /// <summary>Measured on the refined mesh, stored.</summary>
        Argument,
        /// <summary>Measured on <see cref="currentMesh"/>, stored.</summary>
        CurrentMesh,
        /// <summary>The stored value is used as it is (0 gives a threshold of 0).</summary>
        StoredOnly,
    }

    /// <summary>Bone weights a splitter writes.</summary>
    internal enum RefineBones
    {
        /// <summary>None.</summary>
        None,
        /// <summary>A skinned mesh's weights, grown by the new vertices; nothing for an unskinned mesh.</summary>
        Skinned,
        /// <summary>As <see cref="Skinned"/>, and (bone 0, 1) for every vertex of an unskinned mesh.</summary>
        SkinnedOrDefault,
    }

    /// <summary>How a splitter member runs the split pass.</summary>
    internal sealed class RefineOptions
    {
        public required string Name { get; init; }
        public RefineWindow Window { get; init; }
        /// <summary>The limit toast gives the limit in thousands with "K" (else in full).</summary>
        public bool ToastInK { get; init; }
        /// <summary>The limit toast also sets <see cref="IsDoneRealtimeRemesh"/>.</summary>
        public bool ToastSetsRealtime { get; init; }
        /// <summary>Inside the window: <see cref="AccurateBrush"/> cleared.</summary>
        public bool ClearsAccurate { get; init; }
        /// <summary>Inside the window: <see cref="IsDoneRealtimeRemesh"/> set.</summary>
        public bool SetsRealtime { get; init; }
        /// <summary>Inside the window: the active object's UVs no longer count as ready.</summary>
        public bool ClearsUvReady { get; init; }
        /// <summary>Lowest split threshold; 0 for none.</summary>
        public float Floor { get; init; }
        public RefineAverage Average { get; init; }
        /// <summary>Every submesh is refined (one list with <see cref="IsMonoSubmesh"/>), else submesh 0 only.</summary>
        public bool EveryList { get; init; }
        public RefineBrushGate Gate { get; init; } = RefineBrushGate.None;
        /// <summary>A triangle with a repeated corner is passed over (else it ends the pass).</summary>
        public bool LetRepeated { get; init; } = true;
        /// <summary>The snapshots grow whatever <see cref="IsOldVertList"/> and <see cref="IsOldNormList"/> say.</summary>
        public bool SnapshotsAlways { get; init; }
        public RefineBones Bones { get; init; }
    }

    /// <summary>One pass between its reading of the mesh and its write-back.</summary>
    internal sealed class SplitWork
    {
        public readonly RefineScratch S = new();
        public readonly List<Vector3> OldV = new(), OldN = new();
        public RemeshPolyPrevJob Job;
        public int N, Lists, Shape, Topology;
        public bool GrowV, GrowN;
        public bool InUse;
    }

    static readonly SplitWork _splitWork = new();

    // Work buffers: the shared set unless a pass (suspended on another mesh) still holds it.
    static SplitWork TakeSplitWork()
    {
        var w = _splitWork.InUse ? new SplitWork() : _splitWork;
        w.InUse = true;
        return w;
    }

    /// <summary>The vertex window and the limit toast: false when the pass stops here.</summary>
    internal static bool SplitGate(Mesh mesh, RefineOptions o)
    {
        if (o.Window == RefineWindow.None) return true;
        int n = mesh.VertexCount;
        if (n < (o.Window == RefineWindow.From1000 ? MinRefineVertices : 2000))
        {
            if (o.Window == RefineWindow.From2000) mesh.RecalculateNormals();
            return false;
        }
        if (n <= MaxVertLimit) return true;
        AccurateBrush = true;
        if (flaggedLimit) return false;
        AppMessages.showToast("Dodu limit reached at " + (o.ToastInK
            ? (MaxVertLimit / 1000).ToString(EngineCulture.Culture) + "K"
            : MaxVertLimit.ToString(EngineCulture.Culture)), 1);
        flaggedLimit = true;
        if (o.ToastSetsRealtime) IsDoneRealtimeRemesh = true;
        return false;
    }

    /// <summary>Reads the mesh into the pass's buffers and fills the kernel. The shared state it changes here (the
    /// entry flags, a resized brushed-flag array, a measured average edge length) is that of the member's entry.</summary>
    internal static SplitWork PrepareSplit(Mesh mesh, RefineOptions o)
    {
        if (o.ClearsAccurate) AccurateBrush = false;
        if (o.SetsRealtime) IsDoneRealtimeRemesh = true;
        if (o.ClearsUvReady && ActiveState() is { } st) st.UVReady = false;
        var w = TakeSplitWork();
        try
        {
            var s = RefineScratch.LoadInto(w.S, mesh, currentObject);
            int n = w.N = mesh.VertexCount;
            if (IsBrushedArray.Length != n) IsBrushedArray = new bool[n];
            int lists = w.Lists = Math.Max(1, o.EveryList && !IsMonoSubmesh ? s.ListCounts.Length : 1);
            lists = w.Lists = Math.Min(lists, Math.Max(1, s.ListCounts.Length));
            int read = 0;
            for (int l = 0; l < lists && l < s.ListCounts.Length; l++) read += s.ListCounts[l];
            float T = SplitThreshold(s, mesh, o, read);
            w.GrowV = o.SnapshotsAlways || IsOldVertList;
            w.GrowN = o.SnapshotsAlways || IsOldNormList;
            // The snapshots the pass grows, at the vertex count (re-taken from the mesh when they are not).
            w.OldV.Clear();
            if (w.GrowV)
            {
                if (oldVertList.Count == n) w.OldV.AddRange(CollectionsMarshal.AsSpan(oldVertList));
                else w.OldV.AddRange(mesh.VerticesSpan);
            }
            w.OldN.Clear();
            if (w.GrowN)
            {
                var nrm = mesh.NormalsSpan;
                if (oldNormalList.Count == n) w.OldN.AddRange(CollectionsMarshal.AsSpan(oldNormalList));
                else if (nrm.Length == n) w.OldN.AddRange(nrm);
                else w.OldN.AddRange(new Vector3[n]);
            }
            s.BeginOutputs(n, IsBrushedArray);
            var counts = lists == s.ListCounts.Length ? s.ListCounts : s.ListCounts.AsSpan(0, Math.Min(lists, s.ListCounts.Length)).ToArray();
            w.Job = new RemeshPolyPrevJob
            {
                triangles = s.Tris, triangleCount = read, listCounts = counts, vertices = s.V, vertexCount = n,
                oldVertList = w.OldV, oldNormalList = w.OldN,
                vectorArray5 = s.UV[3], uv = s.UV[0], collection = s.UV[1], vectorArray4 = s.UV[2], colors = s.C,
                IsBrushedArray = IsBrushedArray,
                list = s.OutV, list2 = s.OutUV[0], list3 = s.OutUV[1], list4 = s.OutUV[2], list5 = s.OutUV[3], list6 = s.OutC,
                list9 = s.OutBrushed, list10 = s.OutTris, outCounts = s.OutCounts, newEnds = s.NewEnds,
                num3 = T, maskWeight = maskWeight, IsOldVertList = w.GrowV, IsOldNormList = w.GrowN,
                brushGate = o.Gate, letRepeatedThrough = o.LetRepeated,
            };
            w.Shape = ContentVersion(mesh);
            w.Topology = mesh.TopologyVersion;
            return w;
        }
        catch
        {
            w.InUse = false;
            throw;
        }
    }

    // avgPointDist × retopoWeight × 5, at least the member's floor; a stored 0 is measured where the member says.
    static float SplitThreshold(RefineScratch s, Mesh mesh, RefineOptions o, int read)
    {
        var st = ActiveState();
        float avg = st?.avgPointDist ?? 0f;
        if (avg == 0 && o.Average != RefineAverage.StoredOnly)
        {
            if (o.Average == RefineAverage.CurrentMesh && currentMesh is { } cur && !ReferenceEquals(cur, mesh))
                avg = AveragePointDistance(cur.Vertices, cur.Triangles, ThreadNum);
            else
                avg = AveragePointDistance(s.VArray(), s.Tris.AsSpan(0, read).ToArray(), ThreadNum);
            if (st != null) st.avgPointDist = avg;
        }
        float T = avg * retopoWeight * 5f;
        return o.Floor > 0 ? MathF.Max(T, o.Floor) : T;
    }

    /// <summary>Writes a finished pass: the mesh (index width by the new vertex count, the refined lists, the lists not
    /// read as they were, every channel, bind poses, bone weights as the member says, the old normals grown by the
    /// ends' mean), then the brushed flags and the grown snapshots. A refused switch to 32-bit indices throws with the
    /// mesh, the flags and the snapshots as they were.</summary>
    internal static void CommitSplit(Mesh mesh, RefineOptions o, SplitWork w)
    {
        var s = w.S;
        int n = w.N, v = s.OutV.Count;
        int total = Math.Max(w.Lists, s.ListCounts.Length);
        var lists = new int[total][];
        var outTris = CollectionsMarshal.AsSpan(s.OutTris);
        int o1 = 0, o2 = 0;
        for (int l = 0; l < total; l++)
        {
            int inCount = l < s.ListCounts.Length ? s.ListCounts[l] : 0;
            if (l < w.Lists && l < s.OutCounts.Count) { lists[l] = outTris.Slice(o1, s.OutCounts[l]).ToArray(); o1 += s.OutCounts[l]; }
            else lists[l] = s.Tris.AsSpan(o2, inCount).ToArray();
            o2 += inCount;
        }
        (byte[] counts, BoneWeight1[] weights)? bones = null;
        if (o.Bones != RefineBones.None)
        {
            if (s.Skinned) bones = s.GrownWeights(mesh, n);
            else if (o.Bones == RefineBones.SkinnedOrDefault)
            {
                var c = new byte[v];
                var wt = new BoneWeight1[v];
                Array.Fill(c, (byte)1);
                Array.Fill(wt, TopoMesh.DefaultWeight);
                bones = (c, wt);
            }
        }
        Vector3[]? normals = null;
        var oldN = mesh.NormalsSpan;
        if (oldN.Length == n && s.NewEnds.Count == 2 * (v - n))
        {
            normals = new Vector3[v];
            oldN.CopyTo(normals);
            for (int k = n; k < v; k++) normals[k] = TopoMesh.Mid(oldN[s.NewEnds[2 * (k - n)]], oldN[s.NewEnds[2 * (k - n) + 1]]);
        }
        Vector2[][] uv = [.. s.OutUV.Select(u => u.ToArray())];
        TopoMesh.Write(mesh, [.. s.OutV], lists, [.. s.OutC], uv, mesh.Bindposes, bones?.counts, bones?.weights);
        if (normals != null) mesh.SetNormals(normals);
        matint = lists.Length;
        IsBrushedArray = [.. s.OutBrushed];
        if (w.GrowV) { oldVertList.Clear(); oldVertList.AddRange(CollectionsMarshal.AsSpan(w.OldV)); }
        if (w.GrowN) { oldNormalList.Clear(); oldNormalList.AddRange(CollectionsMarshal.AsSpan(w.OldN)); }
    }

    /// <summary>Hands the pass's buffers back.</summary>
    internal static void EndSplit(SplitWork w) => w.InUse = false;

    /// <summary>A whole main-thread pass: gate, read, kernel, write. A refused write is logged and leaves everything as
    /// it was. False when nothing was written.</summary>
    internal static bool RunSplit(Mesh mesh, RefineOptions o, bool onMainThread)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!SplitGate(mesh, o)) return false;
        var w = PrepareSplit(mesh, o);
        try
        {
            if (onMainThread) w.Job.Execute();
            else w.Job.Schedule().Complete();
            try { CommitSplit(mesh, o, w); }
            catch (InvalidOperationException e) when (mesh.IndexFormat != IndexFormat.UInt32 && w.S.OutV.Count > 65000)
            {
                Log.Info(o.Name + ": " + e.Message);
                return false;
            }
            return true;
        }
        finally { EndSplit(w); }
    }


    /// <summary>Welded index, seam-free normals and tangents of a refined mesh.</summary>
    static void RefreshWelded(Mesh mesh, bool currentJob)
    {
        MergetriGenerate(mesh);
        if (currentJob) CalcMeshNormals_currentJob(mesh); else CalcMeshNormals(mesh);
        RecalculateTangentsIfReady(mesh);
    }

    static void RecalculateTangentsIfReady(Mesh mesh)
    {
        if (mesh.GetUVDimension(0) != 0 && mesh.NormalsSpan.Length == mesh.VertexCount) mesh.RecalculateTangents();
    }
}

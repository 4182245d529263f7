using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

// In-stroke refinement: the constant-mode split pass and the relative-mode tessellation, their shared vertex-count gate,
// pooled scratch and write-back, and the mode selector. Main thread; each step completes its jobs before it returns.
public partial class SculptEngine
{
    /// <summary>Vertex count below which refinement leaves a mesh alone.</summary>
    public const int MinRefineVertices = 1000;

    /// <summary>Selects the dynamic-topology mode: 0 constant, 1 relative, anything else neither (refinement off while the
    /// toggle stays on).</summary>
    public static void SelectDynaMeshType(int type)
    {
        MainGui.dynameshConstant = false;
        MainGui.dynameshRelative = false;
        if (type == 0) MainGui.dynameshConstant = true;
        else if (type == 1) MainGui.dynameshRelative = true;
    }

    /// <summary>Constant-mode step: splits every edge with a brushed end longer than max(average edge length × <see cref="retopoWeight"/> × 5,
    /// 0.01) whose two ends are unmasked, each triangle by itself; writes the mesh back with the new vertices' attributes,
    /// brushed flags, snapshots and (on a skinned mesh) bone weights; normals and tangents below
    /// <see cref="MaxSubDivideVertLimit"/>. Leaves meshes under 1,000 or over <see cref="MaxVertLimit"/> vertices alone.</summary>
    public void RemeshPolyPrevJob(Mesh mesh)
    {
        Finish(nameof(RemeshPolyPrevJob));
        ArgumentNullException.ThrowIfNull(mesh);
        if (!RefineGate(mesh)) return;
        IsDoneRealtimeRemesh = true;
        if (ActiveState() is { } st) st.UVReady = false;
        int n = mesh.VertexCount;
        var s = RefineScratch.Load(mesh, currentObject);
        if (IsBrushedArray.Length != n) IsBrushedArray = new bool[n];
        float avg = MeasuredAverage(s, mesh);
        if (avg == 0) { AppMessages.myLog("Dynamic topology: the mesh has no edge to measure; nothing is split"); return; }
        if (!useJobs) return;
        float T = MathF.Max(avg * retopoWeight * 5f, 0.01f);
        if (oldVertList.Count != n || oldNormalList.Count != n) { oldVertList = [.. mesh.VerticesSpan]; oldNormalList = [.. mesh.NormalsSpan]; }
        if (oldNormalList.Count != n) oldNormalList = [.. new Vector3[n]];
        s.BeginOutputs(n, IsBrushedArray);
        var job = new global::Tarvex.RemeshPolyPrevJob
        {
            triangles = s.Tris, triangleCount = s.TriCount, listCounts = s.ListCounts, vertices = s.V, vertexCount = n,
            oldVertList = oldVertList, oldNormalList = oldNormalList,
            vectorArray5 = s.UV[3], uv = s.UV[0], collection = s.UV[1], vectorArray4 = s.UV[2], colors = s.C,
            IsBrushedArray = IsBrushedArray,
            list = s.OutV, list2 = s.OutUV[0], list3 = s.OutUV[1], list4 = s.OutUV[2], list5 = s.OutUV[3], list6 = s.OutC,
            list9 = s.OutBrushed, list10 = s.OutTris, outCounts = s.OutCounts, newEnds = s.NewEnds,
            num3 = T, maskWeight = maskWeight, IsOldVertList = true, IsOldNormList = true,
        };
        job.Schedule().Complete();
        IsBrushedArray = [.. s.OutBrushed];
        AccurateBrush = false;
        WriteRefined(mesh, s, n);
    }

    /// <summary>Relative-mode step: in every triangle with a brushed corner the strictly longest edge over
    /// max(c × <see cref="retopoWeight"/> × average × 10 × <see cref="doduValue"/> × 5, 0.04) (c the camera factor, 1 in
    /// constant mode) gets one shared midpoint and the touched triangles are re-triangulated conformingly.</summary>
    public void tessellationMeshJobs(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!RefineGate(mesh)) return;
        IsDoneRealtimeRemesh = true;
        if (ActiveState() is { } st) st.UVReady = false;
        int n = mesh.VertexCount;
        var s = RefineScratch.Load(mesh, currentObject);
        if (IsBrushedArray.Length != n) IsBrushedArray = new bool[n];
        float avg = MeasuredAverage(s, currentMesh ?? mesh);
        if (avg == 0) { AppMessages.myLog("Dynamic topology: the mesh has no edge to measure; nothing is refined"); return; }
        float c = camdist;
        if (MainGui.dynameshConstant) { camdist = 1f; c = 1f; }
        float T = MathF.Max(c * retopoWeight * avg * 10f * doduValue * 5f, 0.04f);
        s.BeginOutputs(n, IsBrushedArray);
        s.Midpoints.Clear();
        s.MidpointSet.Clear();
        var mark = new TesselationJob
        {
            triangles = s.Tris, triangleCount = s.TriCount, vertices = s.V, IsBrushedArray = IsBrushedArray,
            vectorArray3 = s.UV[2], uv = s.UV[0], vectorArray4 = s.UV[3], colors = s.C, collection = s.UV[1],
            source = s.Midpoints, sourceSet = s.MidpointSet,
            list = s.OutV, list2 = s.OutUV[0], list3 = s.OutUV[1], list4 = s.OutUV[2], list5 = s.OutUV[3], list6 = s.OutC,
            list7 = s.OutTris, newEnds = s.NewEnds, avergDist = T, maskWeight = maskWeight,
        };
        var h = mark.Schedule();
        h.Complete();
        WeldIndex.Grow(ref s.SubdArr, s.Midpoints.Count);
        s.Midpoints.CopyTo(s.SubdArr);
        s.MidpointMap.Clear();
        var tri = new TesselationJobDictionary
        {
            triangles = s.Tris, listCounts = s.ListCounts, vertices = s.V, vertexCount = n, SubdArr = s.SubdArr,
            subdCount = s.Midpoints.Count, source = s.MidpointSet, list7 = s.OutTris, outCounts = s.OutCounts,
            dictionary = s.MidpointMap, avergDist = T,
        };
        tri.Schedule(h).Complete();
        AccurateBrush = false;
        WriteRefined(mesh, s, n);
    }

    // Vertex-count gate of both steps. Over the limit: the toast once (no finish is scheduled by it).
    bool RefineGate(Mesh mesh)
    {
        int n = mesh.VertexCount;
        if (n < MinRefineVertices) return false;
        if (n > MaxVertLimit)
        {
            AccurateBrush = true;
            if (flaggedLimit) return false;
            AppMessages.showToast("Dodu limit reached at " + (MaxVertLimit / 1000).ToString(EngineCulture.Culture) + "K");
            flaggedLimit = true;
            return false;
        }
        return true;
    }

    static statusholder? ActiveState() => PaintVerts.plane is { IsDestroyed: false } p ? p.GetComponent<statusholder>() : null;

    // The active object's average edge length, measured over every list of `source` when it is still 0.
    static float MeasuredAverage(RefineScratch s, Mesh source)
    {
        var st = ActiveState();
        float avg = st?.avgPointDist ?? 0f;
        if (avg != 0) return avg;
        avg = ReferenceEquals(source, s.Mesh) ? AveragePointDistance(s.VArray(), s.TrisArray(), ThreadNum) : AveragePointDistance(source.Vertices, source.Triangles, ThreadNum);
        if (st != null) st.avgPointDist = avg;
        return avg;
    }

    // Write-back of a refinement step: the grown channels, the lists per submesh, bone weights on a skinned mesh
    // (new vertices blend their edge's ends), normals and tangents below the subdivision limit (else the old normals
    // extended by the ends' mean), the vertex-count label and statistics.
    void WriteRefined(Mesh mesh, RefineScratch s, int oldCount)
    {
        int v = s.OutV.Count;
        var oldNormals = v >= MaxSubDivideVertLimit ? mesh.Normals : null;
        (byte[] counts, BoneWeight1[] weights)? bones = s.Skinned ? s.GrownWeights(mesh, oldCount) : null;
        var bind = mesh.Bindposes;
        mesh.IndexFormat = v > 65000 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        mesh.SetVertices(CollectionsMarshal.AsSpan(s.OutV));
        int o = 0;
        var outTris = CollectionsMarshal.AsSpan(s.OutTris);
        if (mesh.SubMeshCount != s.OutCounts.Count) mesh.SubMeshCount = Math.Max(1, s.OutCounts.Count);
        for (int l = 0; l < s.OutCounts.Count; l++) { mesh.SetTriangles((ReadOnlySpan<int>)outTris.Slice(o, s.OutCounts[l]), l); o += s.OutCounts[l]; }
        matint = s.OutCounts.Count;
        mesh.SetColors(CollectionsMarshal.AsSpan(s.OutC));
        for (int ch = 0; ch < 4; ch++) mesh.SetUVs(ch, CollectionsMarshal.AsSpan(s.OutUV[ch]));
        mesh.Bindposes = bind;
        if (bones is { } b) mesh.SetBoneWeights(b.counts, b.weights);
        if (v < MaxSubDivideVertLimit)
        {
            mesh.RecalculateNormals();
            mesh.RecalculateTangents(); // UV channel 0 is always written above
        }
        else if (oldNormals != null && oldNormals.Length == oldCount)
        {
            var nn = new Vector3[v];
            oldNormals.CopyTo(nn, 0);
            for (int k = oldCount; k < v; k++) nn[k] = oldNormals[s.NewEnds[2 * (k - oldCount)]] * 0.5f + oldNormals[s.NewEnds[2 * (k - oldCount) + 1]] * 0.5f;
            mesh.SetNormals(nn);
        }
        var text = v.ToString(EngineCulture.Culture);
        if (modelinfo != null) modelinfo.Text = text;
        if (modelinfostatic != null && !ReferenceEquals(modelinfostatic, modelinfo)) modelinfostatic.Text = text;
        PaintVerts.UpdateVertCount();
    }
}

/// <summary>Pooled buffers of the refinement steps: the mesh's channels (defaults applied), the lists one after another,
/// and the growing outputs. Reused from step to step, so a stroke allocates nothing that grows with the mesh beyond what
/// the mesh itself stores.</summary>
internal sealed class RefineScratch
{
    static readonly RefineScratch _shared = new();

    public Mesh? Mesh;
    public Vector3[] V = [];
    public Color[] C = [];
    public Vector2[][] UV = [[], [], [], []];
    public int[] Tris = [];
    public int TriCount;
    public int[] ListCounts = [];
    public bool Skinned;
    public readonly List<Vector3> OutV = new();
    public readonly List<Color> OutC = new();
    public readonly List<Vector2>[] OutUV = [new(), new(), new(), new()];
    public readonly List<bool> OutBrushed = new();
    public readonly List<int> OutTris = new();
    public readonly List<int> OutCounts = new();
    public readonly List<int> NewEnds = new();
    public readonly List<Vector3> Midpoints = new();
    public readonly HashSet<Vector3> MidpointSet = new(PosKey.Instance);
    public readonly Dictionary<Vector3, int> MidpointMap = new(PosKey.Instance);
    public Vector3[] SubdArr = [];
    int _n;

    /// <summary>Fills the shared scratch from <paramref name="mesh"/>: white colours and (1, 1) UVs where missing.</summary>
    public static RefineScratch Load(Mesh mesh, SceneObject? owner) => LoadInto(_shared, mesh, owner);

    /// <summary><see cref="Load"/> into buffers of the caller's own (for a pass that keeps them across frames).</summary>
    public static RefineScratch LoadInto(RefineScratch s, Mesh mesh, SceneObject? owner)
    {
        s.Mesh = mesh;
        int n = s._n = mesh.VertexCount;
        WeldIndex.Grow(ref s.V, n);
        mesh.VerticesSpan.CopyTo(s.V);
        WeldIndex.Grow(ref s.C, n);
        var col = mesh.ColorsSpan;
        if (col.Length == n) col.CopyTo(s.C); else Array.Fill(s.C, new Color(1, 1, 1, 1), 0, n);
        for (int ch = 0; ch < 4; ch++)
        {
            WeldIndex.Grow(ref s.UV[ch], n);
            var src = mesh.GetUVSpan(ch);
            var dst = s.UV[ch];
            if (src.Length == n) for (int i = 0; i < n; i++) dst[i] = new Vector2(src[i].X, src[i].Y);
            else Array.Fill(dst, Vector2.One, 0, n);
        }
        int subs = mesh.SubMeshCount, total = 0;
        if (s.ListCounts.Length != subs) s.ListCounts = new int[subs];
        for (int l = 0; l < subs; l++) { s.ListCounts[l] = Triangles(mesh, l).Length / 3 * 3; total += s.ListCounts[l]; }
        WeldIndex.Grow(ref s.Tris, total);
        int o = 0;
        for (int l = 0; l < subs; l++)
        {
            Triangles(mesh, l)[..s.ListCounts[l]].CopyTo(s.Tris.AsSpan(o));
            o += s.ListCounts[l];
        }
        s.TriCount = total;
        s.Skinned = TopoMesh.IsSkinned(mesh, owner);
        return s;
    }

    // A triangle list without a copy; a quad list reads as its triangles.
    static ReadOnlySpan<int> Triangles(Mesh mesh, int l) =>
        mesh.GetTopology(l) == MeshTopology.Triangles ? mesh.GetIndicesSpan(l) : mesh.GetTriangles(l);

    /// <summary>Outputs start as copies of the inputs.</summary>
    public void BeginOutputs(int n, bool[] brushed)
    {
        OutV.Clear(); OutV.AddRange(V.AsSpan(0, n));
        OutC.Clear(); OutC.AddRange(C.AsSpan(0, n));
        for (int ch = 0; ch < 4; ch++) { OutUV[ch].Clear(); OutUV[ch].AddRange(UV[ch].AsSpan(0, n)); }
        OutBrushed.Clear(); OutBrushed.AddRange(brushed.AsSpan(0, n));
        OutTris.Clear(); OutCounts.Clear(); NewEnds.Clear();
    }

    /// <summary>Exact-length copies (the average edge length reads whole arrays).</summary>
    public Vector3[] VArray() => V.AsSpan(0, _n).ToArray();
    public int[] TrisArray() => Tris.AsSpan(0, TriCount).ToArray();

    /// <summary>The mesh's weights with one blended set appended per new vertex.</summary>
    public (byte[] counts, BoneWeight1[] weights) GrownWeights(Mesh mesh, int oldCount)
    {
        var t = new TopoMesh { V = new Vector3[oldCount], Counts = mesh.GetBonesPerVertex(), Weights = mesh.GetAllBoneWeights(), Starts = new int[oldCount] };
        int run = 0;
        for (int v = 0; v < oldCount; v++) { t.Starts[v] = run; run += v < t.Counts.Length ? t.Counts[v] : 0; }
        var lists = new List<List<BoneWeight1>>(OutV.Count);
        for (int v = 0; v < oldCount; v++) { var l = new List<BoneWeight1>(2); t.WeightsOf(v, l); lists.Add(l); }
        for (int k = 0; k < NewEnds.Count; k += 2) lists.Add(SculptEngine.BoneWeight1Lerp(lists[NewEnds[k]], lists[NewEnds[k + 1]]));
        return TopoMesh.Flatten(lists);
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Variant of the main-thread brush-local subdivision: whether the brushed test always applies (else only while
/// the engine is Active), whether bone weights and bind poses are written, which normals are computed and whether
/// tangents follow, and whether the stored average edge length is used as it stands (never measured).</summary>
internal readonly record struct RefineVariant(bool AlwaysBrushed, bool Bones, bool SeamFreeNormals, bool Tangents, bool StoredAverage = false);

// The submesh-aware members (relaxation, reduction, subdivision and their commands) and the tessellation commands.
// They read every submesh's list, work on one vertex set and write each list back to its own submesh.
public partial class SculptEngine
{
    /// <summary>Main-thread relaxation: every brushed vertex whose mask is at least <see cref="maskWeight"/> moves toward
    /// its welded neighbours' mean by <paramref name="smoothdeg"/>. A mask channel of the wrong length is written as (1, 1)
    /// first. Then the welded index, seam-free normals and bounds.</summary>
    public static void CatmullClarkMerged_Sub(Mesh mesh, float smoothdeg)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int n = mesh.VertexCount;
        if (mesh.GetUVSpan(MaskChannel).Length != n)
        {
            var ones = new Vector2[n];
            Array.Fill(ones, Vector2.One);
            mesh.SetUVs(MaskChannel, ones);
        }
        EnsureWeldIndex(mesh);
        var p = mesh.Vertices;
        var src = mesh.GetUVSpan(MaskChannel);
        var mask = new Vector2[n];
        for (int i = 0; i < n; i++) mask[i] = new Vector2(src[i].X, src[i].Y);
        if (IsBrushedArray.Length != n) IsBrushedArray = new bool[n];
        EngineIndexKernels.Relax(p, tris, mergedtris, IsBrushedArray, mask, maskWeight, smoothdeg, n);
        mesh.SetVertices(p);
        MergetriGenerate(mesh);
        CalcMeshNormals(mesh);
        mesh.RecalculateBounds();
    }

    /// <summary>Main-thread reduction over every list: T = 1.1 × the active object's average edge length as it stands;
    /// each absorbing vertex blends the weights of what it absorbs; the mesh is rebuilt with its bind poses and weights
    /// (one default weight per vertex on an unskinned mesh), then normals and bounds.</summary>
    public static void DecimateMesh_Sub(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, true, 0b1111, currentObject);
        if (IsBrushedArray.Length != t.VertexCount) IsBrushedArray = new bool[t.VertexCount];
        float T = (ActiveState()?.avgPointDist ?? 0f) * 1.1f;
        var r = AbsorbKernel.Run(t, IsBrushedArray, T, carryBones: true, ownerValence: false);
        byte[]? bc = null; BoneWeight1[]? bw = null;
        if (r.W != null) (bc, bw) = TopoMesh.Flatten(r.W);
        matint = r.Lists.Length;
        TopoMesh.Write(mesh, r.V, r.Lists, r.C, r.UV, t.Bind, bc, bw);
        if (bc == null) BoneWeight1Create(mesh);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    /// <summary>Decimate by submesh: one history step; snap-weld finish, relaxation, the reduction of every vertex and a
    /// second relaxation; flags cleared, vertex label and statistics.</summary>
    public void idealDecimate_Sub()
    {
        if (currentMesh == null) resetCurrentMesh();
        var mesh = currentMesh;
        if (mesh == null) return;
        using var guard = MeshGuard.Begin("Decimate by submesh");
        if (guard.Refused) return;
        AddtoHistory();
        var st = ActiveState();
        if (st != null) st.avgPointDist = AllListsAverage(mesh);
        IsBrushedArray = Filled(mesh.VertexCount, true);
        RemeshPolyFinish_Sub(mesh);
        IsBrushedArray = Filled(mesh.VertexCount, true);
        MergetriGenerate(mesh);
        CatmullClarkMerged_Sub(mesh, 0.5f);
        IsBrushedArray = Filled(mesh.VertexCount, true);
        if (st != null) st.avgPointDist = AllListsAverage(mesh);
        DecimateMesh_Sub(mesh);
        IsBrushedArray = Filled(mesh.VertexCount, true);
        MergetriGenerate(mesh);
        CatmullClarkMerged_Sub(mesh, 0.5f);
        IsBrushedArray = new bool[mesh.VertexCount];
        if (st != null) st.UVReady = false;
        ShowVertexCount(mesh.VertexCount);
    }

    /// <summary>Subdivide by submesh: one history step; the active mesh made current, its average edge length measured,
    /// the snap-weld finish, one split of every long unmasked edge, the welded index and a relaxation of weight 0.5; the
    /// label, and a toast when the result is above the subdivision limit (the result stays).</summary>
    public void idealSubdivide_Sub()
    {
        if (PaintVerts.plane == null) return;
        using var guard = MeshGuard.Begin("Subdivide by submesh");
        if (guard.Refused) return;
        AddtoHistory();
        resetCurrentMesh();
        var mesh = currentMesh;
        if (mesh == null) return;
        var st = ActiveState();
        if (st != null) st.avgPointDist = AllListsAverage(mesh);
        IsBrushedArray = Filled(mesh.VertexCount, true);
        RemeshPolyFinish_Sub(mesh);
        IsBrushedArray = Filled(mesh.VertexCount, true);
        SubdivideMesh_Sub(mesh);
        IsBrushedArray = Filled(mesh.VertexCount, true);
        MergetriGenerate(mesh);
        CatmullClarkMerged_Sub(mesh, 0.5f);
        IsBrushedArray = new bool[mesh.VertexCount];
        if (st != null) st.UVReady = false;
        ShowVertexCount(mesh.VertexCount);
        if (mesh.VertexCount > MaxSubDivideVertLimit)
            AppMessages.showToast("Subdivision limit reached at " + MaxSubDivideVertLimit.ToString(EngineCulture.Culture) + " but not limited");
    }

    /// <summary>One split of the long unmasked edges of every list (brushed test only while Active), bone weights
    /// carried; then bounds and seam-free normals.</summary>
    public static void SubdivideMesh_Sub(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        RefineMainThread(mesh, new RefineVariant(AlwaysBrushed: false, Bones: true, SeamFreeNormals: true, Tangents: false));
    }

    /// <summary>Tessellate: one history step, then one split of the long unmasked edges of the brushed triangles of the
    /// current mesh, carrying bone weights; bounds, normals and tangents; label and statistics.</summary>
    public void tessellationMesh() => Tessellate(new RefineVariant(AlwaysBrushed: true, Bones: true, SeamFreeNormals: false, Tangents: true));

    /// <summary>As <see cref="tessellationMesh"/> without reading or writing bone data or tangents.</summary>
    public void tessellationMeshNoBone() => Tessellate(new RefineVariant(AlwaysBrushed: true, Bones: false, SeamFreeNormals: false, Tangents: false));

    void Tessellate(RefineVariant v)
    {
        var mesh = currentMesh;
        if (mesh == null) { AppMessages.myLog("Tessellate: there is no current mesh"); return; }
        using var guard = MeshGuard.Begin("Tessellate", () => mesh);
        if (guard.Refused) return;
        AddtoHistory();
        if (!RefineMainThread(mesh, v)) return;
        ShowVertexCount(mesh.VertexCount);
    }

    // The two main-thread passes of the brush-local subdivision (mark with shared midpoints, re-triangulate) at half the
    // active object's average edge length (measured when 0), written back in one step. False when nothing is measurable.
    static bool RefineMainThread(Mesh mesh, RefineVariant o)
    {
        int n = mesh.VertexCount;
        var s = RefineScratch.Load(mesh, o.Bones ? currentObject : null);
        if (IsBrushedArray.Length != n) IsBrushedArray = new bool[n];
        float avg = o.StoredAverage ? ActiveState()?.avgPointDist ?? 0f : MeasuredAverage(s, mesh);
        if (avg == 0) { AppMessages.myLog("Subdivide: the mesh has no edge to measure; it stays as it was"); return false; }
        float T = avg * 0.5f;
        s.BeginOutputs(n, IsBrushedArray);
        s.Midpoints.Clear();
        s.MidpointSet.Clear();
        new TesselationJob
        {
            triangles = s.Tris, triangleCount = s.TriCount, vertices = s.V, IsBrushedArray = IsBrushedArray,
            vectorArray3 = s.UV[2], uv = s.UV[0], vectorArray4 = s.UV[3], colors = s.C, collection = s.UV[1],
            source = s.Midpoints, sourceSet = s.MidpointSet,
            list = s.OutV, list2 = s.OutUV[0], list3 = s.OutUV[1], list4 = s.OutUV[2], list5 = s.OutUV[3], list6 = s.OutC,
            list7 = s.OutTris, newEnds = s.NewEnds, avergDist = T, maskWeight = maskWeight,
            keepDegenerate = true, ignoreBrushed = !o.AlwaysBrushed && currentStatus != SculptStatus.Active,
        }.Execute();
        s.MidpointMap.Clear();
        new TesselationJobDictionary
        {
            triangles = s.Tris, listCounts = s.ListCounts, vertices = s.V, vertexCount = n,
            SubdArr = [.. s.Midpoints], subdCount = s.Midpoints.Count,
            source = s.MidpointSet, list7 = s.OutTris, outCounts = s.OutCounts, dictionary = s.MidpointMap, avergDist = T,
        }.Execute();
        for (int k = n; k < s.OutV.Count; k++) s.OutBrushed.Add(true);
        IsBrushedArray = [.. s.OutBrushed];
        WriteVariant(mesh, s, n, o);
        return true;
    }

    static void WriteVariant(Mesh mesh, RefineScratch s, int oldCount, RefineVariant o)
    {
        int v = s.OutV.Count;
        (byte[] counts, BoneWeight1[] weights)? bones = o.Bones && s.Skinned ? s.GrownWeights(mesh, oldCount) : null;
        var bind = mesh.Bindposes;
        var lists = new int[s.OutCounts.Count][];
        var outTris = CollectionsMarshal.AsSpan(s.OutTris);
        int at = 0;
        for (int l = 0; l < lists.Length; l++) { lists[l] = outTris.Slice(at, s.OutCounts[l]).ToArray(); at += s.OutCounts[l]; }
        Vector2[][] uv = [[.. s.OutUV[0]], [.. s.OutUV[1]], [.. s.OutUV[2]], [.. s.OutUV[3]]];
        TopoMesh.Write(mesh, [.. s.OutV], lists, [.. s.OutC], uv, o.Bones ? bind : null, bones?.counts, bones?.weights, markDynamic: true);
        if (o.Bones && bones == null) BoneWeight1Create(mesh);
        matint = lists.Length;
        mesh.RecalculateBounds();
        if (o.SeamFreeNormals) CalcMeshNormals(mesh); else mesh.RecalculateNormals();
        if (o.Tangents && v > 0) mesh.RecalculateTangents();
    }
}

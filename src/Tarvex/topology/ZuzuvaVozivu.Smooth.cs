using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The static engine's smoothing and subdivision: its relaxation pass, the quick-menu Smooth and Subdivide, the twin of
// the whole-mesh kernel, the sketch smoothing step and its snap weld.
public partial class ZuzuvaVozivu
{
    /// <summary>Relaxation over the static engine's welded index (every list): brushed vertices whose mask is at least
    /// <see cref="maskWeight"/> move toward their neighbours' mean by <paramref name="smoothdeg"/>. Missing colours and
    /// mask are written to the mesh as white and (1, 1) first; afterwards the positions, normals and bounds are written
    /// (submeshes, bones, tangents and the other channels stay).</summary>
    public static void CatmullClarkMerged(Mesh mesh, float smoothdeg)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int n = mesh.VertexCount;
        if (mesh.ColorsSpan.Length != n) { var c = new Color[n]; Array.Fill(c, new Color(1, 1, 1, 1)); mesh.SetColors(c); }
        if (mesh.GetUVSpan(SculptEngine.MaskChannel).Length != n) { var u = new Vector2[n]; Array.Fill(u, Vector2.One); mesh.SetUVs(SculptEngine.MaskChannel, u); }
        var all = TopoMesh.Read(mesh, false, 0, null).Concat().all;
        int corners = all.Length;
        if (mergedtris == null || mergedtris.Length != corners || !_index.Fits(mesh, mergedtris, null)) MergetriGenerate(currentMesh ?? mesh);
        if (IsBrushedArray == null || IsBrushedArray.Length != n) IsBrushedArray = new bool[n];
        var p = mesh.Vertices;
        var mask = mesh.Uv4;
        try { EngineIndexKernels.Relax(p, all, mergedtris!, IsBrushedArray, mask, maskWeight, smoothdeg); }
        catch (IndexOutOfRangeException)
        {
            MergetriGenerate(mesh);
            p = mesh.Vertices;
            EngineIndexKernels.Relax(p, all, mergedtris!, IsBrushedArray, mask, maskWeight, smoothdeg);
            if (DebugMode) Log.Info("Mesh get error.ZuzuvaVozivu fix that automatically");
        }
        mesh.SetVertices(p);
        CalcMeshNormals2(mesh);
        mesh.RecalculateBounds();
    }

    /// <summary>Quick-menu Smooth: one pass of weight 1 over every vertex of <see cref="currentMesh"/> (masked ones stay
    /// once the mask weight is set), with the average edge length measured before and after.</summary>
    public static void SmoothNow()
    {
        if (currentMesh is { IsDisposed: false } mesh)
        {
            InitiateDefaults();
            avgPointDist = AllListsAverage(mesh);
            IsBrushedArray = SculptEngine.Filled(mesh.VertexCount, true);
            CatmullClarkMerged(mesh, 1f);
            IsBrushedArray = new bool[mesh.VertexCount];
            avgPointDist = AllListsAverage(mesh);
        }
        Finish(nameof(SmoothNow));
    }

    /// <summary>Quick-menu Subdivide: the active object's mesh is refined by <see cref="SubdivideStandard"/>, welded and
    /// relaxed with weight 0.5; the average edge length is stored afresh.</summary>
    public static void subdivideStandardMesh()
    {
        if (PaintVerts.plane is { IsDestroyed: false } p)
        {
            currentObject = p;
            currentMesh = p.GetComponent<MeshFilter>()?.SharedMesh;
        }
        currentStatus = SculptStatus.Inactive;
        if (currentMesh is { IsDisposed: false } mesh)
        {
            InitiateDefaults();
            avgPointDist = AllListsAverage(mesh);
            if (!SubdivideStandard(mesh)) { Finish(nameof(subdivideStandardMesh)); return; }
            IsBrushedArray = SculptEngine.Filled(mesh.VertexCount, true);
            MergeVertsFast(mesh);
            MergetriGenerate(mesh);
            CatmullClarkMerged(mesh, 0.5f);
            IsBrushedArray = new bool[mesh.VertexCount];
            if (DebugMode)
            {
                int corners = 0;
                for (int s = 0; s < mesh.SubMeshCount; s++) corners += mesh.GetTriangles(s).Length;
                Log.Info("vertices" + mesh.VertexCount.ToString(EngineCulture.Culture) + " triangles" + corners.ToString(EngineCulture.Culture));
            }
            avgPointDist = AllListsAverage(mesh);
        }
        Finish(nameof(subdivideStandardMesh));
    }

    /// <summary>The whole-mesh kernel with the static engine's inputs; a result above 65,000 vertices leaves the mesh as it
    /// was (with a toast). Writes positions, one submesh per list, normals, bounds, colours and UVs; the index width stays.</summary>
    /// <returns>False when the mesh was left as it was.</returns>
    public static bool SubdivideStandard(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, true, 0b1111, null);
        if (avgPointDist == 0) avgPointDist = SculptEngine.GetAveragePointDistance(t.V, t.Concat().all);
        if (avgPointDist == 0)
        {
            AppMessages.myLog("Subdivide: the mesh has no edge to measure; it stays as it was");
            return false;
        }
        var r = SubdivideKernel.Run(t, new SubdivideOptions(avgPointDist * 0.5f, maskWeight, currentStatus == SculptStatus.Active, IsBrushedArray ?? []));
        if (r.V.Length > 65000)
        {
            AppMessages.showToast("Subdivision limit reached at 65K");
            return false;
        }
        var format = mesh.IndexFormat;
        mesh.Clear();
        mesh.IndexFormat = format;
        mesh.SetVertices(r.V);
        matint = r.Lists.Length;
        mesh.SubMeshCount = Math.Max(1, r.Lists.Length);
        for (int s = 0; s < r.Lists.Length; s++) mesh.SetTriangles(r.Lists[s], s);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        mesh.SetColors(r.C);
        for (int ch = 0; ch < 4; ch++) mesh.SetUVs(ch, r.UV[ch]);
        return true;
    }

    /// <summary>Sketch smoothing step: snap weld of <see cref="currentMesh"/>, the plain list as the welded index, flags
    /// cleared and the average edge length measured again. Moves nothing by relaxation.</summary>
    public static void SmoothMesh()
    {
        if (currentMesh is not { IsDisposed: false } mesh) return;
        currentStatus = SculptStatus.Inactive;
        IsBrushedArray = SculptEngine.Filled(mesh.VertexCount, true);
        RemeshPolyFinish(mesh);
        mergedtris = mesh.GetTriangles(0);
        IsBrushedArray = new bool[mesh.VertexCount];
        avgPointDist = AllListsAverage(mesh);
    }

    // The quick-menu commands use the initiation's mask weight and slice count where none is set yet.
    static void InitiateDefaults()
    {
        if (maskWeight == 0) maskWeight = 0.8f;
        if (ThreadNum == 0) ThreadNum = 4;
    }

    static float AllListsAverage(Mesh mesh) => SculptEngine.AllListsAverage(mesh);
}

using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The relaxation pass as one job: count, sum, spread and blend over the welded index, positions in place.</summary>
public struct CatmullClarkMergedJobv2 : IJob
{
    public int[] tris;
    public Vector3[] vertices;
    public int vertexCount;
    public int[] mergedtris;
    public Vector2[] vectorArray2;
    public bool[] IsBrushedArray;
    public float maskWeight;
    public float smoothdeg;

    public void Execute() => EngineIndexKernels.Relax(vertices, tris, mergedtris, IsBrushedArray, vectorArray2, maskWeight, smoothdeg, vertexCount);
}

// The sculpt engine's smoothing: the relaxation pass on both roads, and the Smooth command.
public partial class SculptEngine
{
    static Vector3[] _smoothP = [];
    static Vector2[] _smoothMask = [];

    /// <summary>Moves every brushed vertex whose mask is at least <see cref="maskWeight"/> toward its welded neighbours'
    /// mean by <paramref name="smoothdeg"/>. Job road (<see cref="useJobsSystem"/>): then the index is rebuilt, seam-free
    /// normals and bounds; main-thread road: only the positions are written.</summary>
    public static void CatmullClarkMerged(Mesh mesh, float smoothdeg)
    {
        Finish(nameof(CatmullClarkMerged));
        ArgumentNullException.ThrowIfNull(mesh);
        EnsureWeldIndex(mesh);
        int n = mesh.VertexCount;
        // Pooled copies of the positions and the mask (the mask only when it has one entry per vertex).
        WeldIndex.Grow(ref _smoothP, n);
        var p = _smoothP;
        mesh.VerticesSpan.CopyTo(p);
        var src = mesh.GetUVSpan(MaskChannel);
        Vector2[] mask = [];
        if (src.Length == n)
        {
            WeldIndex.Grow(ref _smoothMask, n);
            mask = _smoothMask;
            for (int i = 0; i < n; i++) mask[i] = new Vector2(src[i].X, src[i].Y);
        }
        if (IsBrushedArray.Length != n) IsBrushedArray = new bool[n];
        if (useJobsSystem)
        {
            AppMessages.myLog("Sweet Smoothing");
            var job = new CatmullClarkMergedJobv2
            {
                tris = tris, vertices = p, vertexCount = n, mergedtris = mergedtris, vectorArray2 = mask, IsBrushedArray = IsBrushedArray,
                maskWeight = maskWeight, smoothdeg = smoothdeg,
            };
            job.Schedule().Complete();
            mesh.SetVertices(p.AsSpan(0, n));
            MergetriGenerate(mesh);
            CalcMeshNormals_currentJob(mesh);
            mesh.RecalculateBounds();
            return;
        }
        RelaxRetried(mesh, p, n, tris, mergedtris, mask, smoothdeg, () => { MergetriGenerate(mesh); return (tris, mergedtris); });
        mesh.SetVertices(p.AsSpan(0, n));
    }

    /// <summary>The relaxation of <paramref name="p"/> (the first <paramref name="n"/> positions of <paramref name="mesh"/>)
    /// over the index <paramref name="t"/>, <paramref name="m"/> with the brushed flags and <see cref="maskWeight"/>; when
    /// the index does not fit, <paramref name="rebuild"/> gives a new one and the relaxation runs once more from the mesh's
    /// positions (line with <see cref="DebugMode"/>). A second failure goes to the caller.</summary>
    internal static void RelaxRetried(Mesh mesh, Vector3[] p, int n, int[] t, int[] m, Vector2[] mask, float smoothdeg, Func<(int[] t, int[] m)> rebuild)
    {
        try { EngineIndexKernels.Relax(p, t, m, IsBrushedArray, mask, maskWeight, smoothdeg, n); }
        catch (IndexOutOfRangeException)
        {
            (t, m) = rebuild();
            mesh.VerticesSpan.CopyTo(p);
            EngineIndexKernels.Relax(p, t, m, IsBrushedArray, mask, maskWeight, smoothdeg, n);
            if (DebugMode) Log.Info("Mesh get error.ZuzuvaVozivu fix that automatically");
        }
    }

    /// <summary>The Smooth command: the active object's mesh becomes current; a poly-mesh object gets its positions
    /// refreshed and its pending objects re-initialised; then (unless a long command runs) one history step, every vertex
    /// relaxed with weight 1 except masked ones, seam-free normals and a fresh average edge length.</summary>
    public void idealSmooth()
    {
        var active = PaintVerts.plane;
        if (active == null || active.IsDestroyed) return;
        currentObject = active;
        currentMesh = active.GetComponent<SkinnedMeshRenderer>()?.SharedMesh ?? active.GetComponent<MeshFilter>()?.Mesh;
        if (currentMesh == null || MeshGuard.Refuses(currentMesh, "Smooth")) return;
        if (active.GetComponent<MeshCollider>() is { } col) col.SharedMesh = currentMesh;
        ShowVertexCount(currentMesh.VertexCount);
        var st = active.GetComponent<statusholder>();
        if (active.GetComponent<PolyMesh>() is { } poly)
        {
            poly.SetPositions(currentMesh.VerticesSpan);
            poly.ClearCachedMesh();
            AppMessages.showToast("Smooth");
            modified = true;
            if (st != null) st.quadModified = true;
            quadmodified = true;
            QuadCleanUp();
        }
        MainGui.RunLongCommand(() =>
        {
            try
            {
                if (currentMesh == null) resetCurrentMesh();
                var mesh = currentMesh!;
                mesh.RecalculateNormals();
                if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
                mesh.RecalculateBounds();
                if (currentMesh == null) resetCurrentMesh();
                using var guard = MeshGuard.Begin("Smooth");
                if (guard.Refused) return Task.CompletedTask;
                AddtoHistory();
                IsBrushedArray = Filled(mesh.VertexCount, true);
                MergetriGenerate(mesh);
                CatmullClarkMerged(mesh, 1f);
                IsBrushedArray = new bool[mesh.VertexCount];
                MergetriGenerate(mesh);
                CalcMeshNormals_Bypass(mesh);
                if (st != null) st.avgPointDist = AllListsAverage(mesh);
                modified = true;
            }
            catch (Exception e) { CommandFailed("idealSmooth", e); }
            return Task.CompletedTask;
        }).Forget();
    }

    internal static bool[] Filled(int n, bool value)
    {
        var a = new bool[n];
        if (value) Array.Fill(a, true);
        return a;
    }

    /// <summary>Average edge length over every list of <paramref name="mesh"/>.</summary>
    internal static float AllListsAverage(Mesh mesh)
    {
        var t = TopoMesh.Read(mesh, false, 0, null);
        return GetAveragePointDistance(t.V, t.Concat().all);
    }

    static void CommandFailed(string name, Exception e)
    {
        AppMessages.myLog(name + " " + e.Message);
        AppMessages.showToast(e.Message);
    }

    /// <summary>The label and the model information show the mesh's vertex count.</summary>
    void ShowVertexCount(Mesh mesh) => ShowVertexCount(mesh.VertexCount);

    void ShowVertexCount(int count)
    {
        var text = count.ToString(EngineCulture.Culture);
        if (modelinfo != null) modelinfo.Text = text;
        if (modelinfostatic != null && !ReferenceEquals(modelinfostatic, modelinfo)) modelinfostatic.Text = text;
        PaintVerts.UpdateVertCount();
    }

    /// <summary>Re-initialises every object with a pending poly-mesh edit: below 2,000 vertices it keeps its poly mesh,
    /// otherwise the component is removed and the object becomes a plain mesh.</summary>
    internal static void QuadCleanUp()
    {
        Log.Info("Quad Optimizing");
        foreach (var st in SceneObject.FindObjectsOfType<statusholder>())
        {
            if (!st.quadModified) continue;
            var o = st.SceneObject;
            var m = o.GetComponent<MeshFilter>()?.SharedMesh;
            if (m != null && m.VertexCount >= 2000 && o.GetComponent<PolyMesh>() is { } poly)
            {
                AppMessages.myLog("Removing the poly mesh of " + o.Name);
                SceneObject.DestroyImmediate(poly);
                st.pbmesh = false;
            }
            st.InitiateAsync().Forget();
            st.quadModified = false;
        }
        quadmodified = false;
    }
}

using System.Numerics;
using System.Collections;
using Tarvex.Engine;

namespace Tarvex;

// The per-object welded index and seam-free normals of statusholder and uvholder (each class with its own tris). Every
// routine uses its object's index only while the object's record says it was built for this mesh with the class's
// current tris (another object of the class may have rebuilt them since), and rebuilds otherwise. The worker copy
// pairs every list one after another with the static engine's corner-for-corner index built for it just before.
public abstract partial class ObjectHolder<TSelf>
{
    /// <summary>What this object's last index build was for.</summary>
    public WeldIndexRecord WeldRecord { get; } = new();

    /// <summary>Rebuilds the class's <c>tris</c> and this object's <see cref="mergedtris"/>: the duplicate-free corners
    /// of every list (centroid × 0.333) and their representatives (0 for a NaN position), zero triples for degenerate
    /// triangles.</summary>
    public void MergetriGenerate(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var (t, m) = EngineIndexKernels.BuildDeduplicated(mesh.Vertices, SculptEngine.ListsOf(mesh));
        tris = t;
        mergedtris = m;
        WeldRecord.Remember(mesh, t, m);
    }

    /// <summary><see cref="MergetriGenerate"/> at once, then one yield to the frame loop.</summary>
    public async Task MergetriGenerateAsync(Mesh mesh)
    {
        MergetriGenerate(mesh);
        await FrameTask.NextFrame();
    }

    bool IndexFits(Mesh mesh) => WeldRecord.Fits(mesh, tris, mergedtris);

    void EnsureIndex(Mesh mesh)
    {
        if (!IndexFits(mesh)) MergetriGenerate(mesh);
    }

    /// <summary>Below 2,000 vertices the engine's normals; otherwise <see cref="CalcMeshNormalsv4"/>.</summary>
    public void CalcMeshNormals3_new(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.VertexCount < SculptEngine.WeldedNormalsMinVertices) { mesh.RecalculateNormals(); return; }
        CalcMeshNormalsv4(mesh);
    }

    /// <summary>With <see cref="IsCalcNormal"/> the welded normals of this object's index (every vertex with a sum unit);
    /// otherwise the engine's normals with the representative copy and its retry (line with <c>DebugMode</c>).</summary>
    public void CalcMeshNormalsv4(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        EnsureIndex(mesh);
        mesh.SetNormals(IsCalcNormal ? WeldedBlend(mesh) : RepresentativeCopy(mesh));
    }

    /// <summary>As <see cref="CalcMeshNormals3_new"/> with the index built by <see cref="MergetriGenerateAsync"/> when it
    /// does not fit, then (after the copy) the tangents, and one yield; below 2,000 vertices it completes at once.</summary>
    public async Task CalcMeshNormals3_newAsync(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.VertexCount < SculptEngine.WeldedNormalsMinVertices) { mesh.RecalculateNormals(); return; }
        if (!IndexFits(mesh)) await MergetriGenerateAsync(mesh);
        if (IsCalcNormal) mesh.SetNormals(WeldedBlend(mesh));
        else
        {
            mesh.SetNormals(RepresentativeCopy(mesh));
            if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
        }
        await FrameTask.NextFrame();
    }

    /// <summary>The index and normals of <see cref="currentMesh"/>.</summary>
    public void RefreshIndexAndNormals()
    {
        if (currentMesh is not { IsDisposed: false } m) return;
        MergetriGenerate(m);
        CalcMeshNormals3_new(m);
    }

    Vector3[] WeldedBlend(Mesh mesh)
    {
        int n = mesh.VertexCount;
        var r = new Vector3[n];
        var t = tris;
        var m = mergedtris!;
        WeldedNormals.RunSerial(t, m, Math.Min(t.Length, m.Length), mesh.Vertices, n, new int[n], r, r, new NormalOptions(SkipBadTriangles: true));
        return r;
    }

    Vector3[] RepresentativeCopy(Mesh mesh)
    {
        mesh.RecalculateNormals();
        return EngineIndexKernels.CopyWeldedRetried(mesh.Normals, mergedtris!, tris,
            () => { MergetriGenerate(mesh); return (mergedtris!, tris); }, null, DebugMode);
    }

    /// <summary>On a worker: with <c>IsModelImporter</c> the importer normals of every list, otherwise the engine's
    /// normals copied across seams (over the static engine's corner-for-corner index of the lists, rebuilt first); handed
    /// over in the frame the work is seen done. A failed copy is rebuilt and run once more on the main thread.</summary>
    public IEnumerator CalcMeshNormals2(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return VariantWorker.Run(mesh, nameof(CalcMeshNormals2), () =>
        {
            var (work, result, retry) = PrepareWorkerNormals(mesh, recompute: true);
            return new WorkPlan(work, () => { retry(); mesh.SetNormals(result()); });
        }, w => PreSculptWork = w, variant: true);
    }

    /// <summary>The worker step of <see cref="CalcMeshNormals2"/> on the mesh's current normals, its result left in
    /// <see cref="normalsThread"/> (nothing when it failed). Refused (false) while its step runs; a finished step is
    /// cleared from <see cref="RepairSculptWork"/> when seen.</summary>
    public bool ReCalcMeshNormals2(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (RepairSculptWork is { IsDone: false }) return false;
        RepairSculptWork = null;
        var (work, result, _) = PrepareWorkerNormals(mesh, recompute: false);
        bool held = VariantFaults.HoldActions, fail = VariantFaults.TakeThrow();
        RepairSculptWork = WorkQueue.Run(() =>
        {
            VariantFaults.OnWorker(held, fail);
            work();
            normalsThread = result();
        });
        return true;
    }

    // The main-thread part of the worker normals: the importer blend's inputs, or the corner-for-corner index of every
    // list and the normals to copy across it. Returns the worker action, the result and the main-thread retry.
    (Action work, Func<Vector3[]> result, Action retry) PrepareWorkerNormals(Mesh mesh, bool recompute)
    {
        var v = mesh.Vertices;
        var t = TopoMesh.Read(mesh, false, 0, null);
        var (lists, _) = t.Concat();
        if (IsModelImporter)
        {
            Vector3[] r = [];
            return (() => r = WeldedNormals.Importer(v, lists), () => r, static () => { });
        }
        ZuzuvaVozivu.MergetriGenerate(mesh, v, lists);
        var m = ZuzuvaVozivu.mergedtris!;
        if (recompute) mesh.RecalculateNormals();
        var normals = mesh.Normals;
        bool failed = false;
        return (() =>
        {
            try { EngineIndexKernels.CopyWelded(normals, m, lists); }
            catch (IndexOutOfRangeException) { failed = true; }
        }, () => normals, () =>
        {
            if (!failed) return;
            ZuzuvaVozivu.MergetriGenerate(mesh, mesh.Vertices, null);
            EngineIndexKernels.CopyWelded(normals, ZuzuvaVozivu.mergedtris!, lists);
            if (DebugMode) Log.Info("Mesh get error.ZuzuvaVozivu fix that automatically");
        });
    }
}

internal static partial class VariantRegistry
{
    static IEnumerable<VariantRow> PerObjectRows()
    {
        foreach (var (cls, holder) in new (string, Func<VariantContext, IPerObjectVariants>)[]
                 { ("statusholder", c => c.Status!), ("uvholder", c => c.Uv!) })
        {
            yield return Call(cls + ".MergetriGenerate", "SculptEngine.MergetriGenerate", c => holder(c).MergetriGenerate(c.Mesh));
            yield return Async(cls + ".MergetriGenerateAsync", "SculptEngine.MergetriGenerate", c => holder(c).MergetriGenerateAsync(c.Mesh));
            yield return Call(cls + ".CalcMeshNormals3_new", "SculptEngine.CalcMeshNormals_currentJob", c => holder(c).CalcMeshNormals3_new(c.Mesh));
            yield return Call(cls + ".CalcMeshNormalsv4", "SculptEngine.CalcMeshNormals_currentJob", c => holder(c).CalcMeshNormalsv4(c.Mesh));
            yield return Async(cls + ".CalcMeshNormals3_newAsync", "SculptEngine.CalcMeshNormals_currentJob", c => holder(c).CalcMeshNormals3_newAsync(c.Mesh));
            yield return Frames(cls + ".CalcMeshNormals2", "ZuzuvaVozivu.CalcMeshNormals2", c => holder(c).CalcMeshNormals2(c.Mesh));
            yield return Call(cls + ".ReCalcMeshNormals2", "ZuzuvaVozivu.CalcMeshNormals2", c => holder(c).ReCalcMeshNormals2(c.Mesh));
            yield return Call(cls + ".RefreshIndexAndNormals", "SculptEngine.RefreshMeshData", c =>
            {
                var h = holder(c);
                if (h is statusholder st) st.currentMesh = c.Mesh; else ((uvholder)h).currentMesh = c.Mesh;
                h.RefreshIndexAndNormals();
            });
        }
        yield return Call("ZuzuvaVozivu.MergetriGenerate(mesh, vertices, triangles)", "ZuzuvaVozivu.MergetriGenerate",
            c => ZuzuvaVozivu.MergetriGenerate(c.Mesh, c.Mesh.Vertices, c.Mesh.GetTriangles(0)));
    }
}

/// <summary>The per-object variant routines both per-object classes carry (for the registry's rows).</summary>
internal interface IPerObjectVariants
{
    void MergetriGenerate(Mesh mesh);
    Task MergetriGenerateAsync(Mesh mesh);
    void CalcMeshNormals3_new(Mesh mesh);
    void CalcMeshNormalsv4(Mesh mesh);
    Task CalcMeshNormals3_newAsync(Mesh mesh);
    IEnumerator CalcMeshNormals2(Mesh mesh);
    bool ReCalcMeshNormals2(Mesh mesh);
    void RefreshIndexAndNormals();
}

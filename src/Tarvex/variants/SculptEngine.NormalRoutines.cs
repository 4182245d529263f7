using System.Buffers;
using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Routines over frames that finish the welded index, normals or stroke arrays after a wait. The worker ones run on
// VariantWorker: the copy on the main thread, one action on the work queue, the hand-over in the frame its done flag
// is seen, nothing handed over when it failed or the mesh changed meanwhile, pooled buffers returned on every exit.
// Every worker reads the welded index of the mesh it was given, paired with the list that index was built from.
public partial class SculptEngine
{
    // Split scratch of the welded normals on workers, one per running worker.
    static readonly System.Collections.Concurrent.ConcurrentBag<WeldedNormals.OwnScratch> _ownScratch = new();

    /// <summary>The last work item of the normal routines over frames.</summary>
    public WorkItem? PreSculptWork;

    /// <summary>After an empty work item: brushed flags cleared (the current mesh's vertex count), then the welded index
    /// and normals of <paramref name="mesh"/>.</summary>
    public IEnumerator calcmesh(Mesh mesh) => Idle(mesh, nameof(calcmesh), () =>
    {
        IsBrushedArray = new bool[currentMesh?.VertexCount ?? 0];
        MergetriGenerate(mesh);
        CalcMeshNormals(mesh);
    });

    /// <summary>After an empty work item: the vertex-count label and model info.</summary>
    public IEnumerator calcmesh2(Mesh mesh) => Idle(mesh, nameof(calcmesh2), () =>
    {
        if ((modelinfo ?? modelinfostatic) is { } label) label.Text = mesh.VertexCount.ToString(EngineCulture.Culture);
        PaintVerts.UpdateVertCount();
    });

    /// <summary>After an empty work item: the welded index and normals of <paramref name="mesh"/>.</summary>
    public IEnumerator calc3(Mesh mesh) => Idle(mesh, nameof(calc3), () =>
    {
        MergetriGenerate(mesh);
        CalcMeshNormals(mesh);
    });

    IEnumerator Idle(Mesh mesh, string name, Action after) =>
        VariantWorker.Run(mesh, name, () => new WorkPlan(static () => { }, after), w => sculptwork = w, variant: true);

    /// <summary>Two seconds later: the vertex and normal snapshots taken from <paramref name="mesh"/> as it is then,
    /// <see cref="PaintVerts.forceUpdate"/> cleared, the stroke arrays emptied.</summary>
    public IEnumerator forceupdate(Mesh mesh)
    {
        yield return new WaitForSeconds(2f);
        if (mesh.IsDisposed) yield break;
        oldNormalList = new List<Vector3>(mesh.Normals);
        oldVertList = new List<Vector3>(mesh.Vertices);
        PaintVerts.forceUpdate = false;
        int n = mesh.VertexCount;
        numArray = new float[n];
        IsBrushedArray = new bool[n];
    }

    /// <summary>Up to 999 vertices the engine's normals and bounds; otherwise, with <see cref="IsCalcNormal"/> and
    /// <see cref="useJobsSystem"/>, the seam-free normals as one job at once, handed over after an empty work item;
    /// <see cref="fixtimer"/> is cleared on every exit after the job.</summary>
    public IEnumerator CalcMeshNormalsThreadJobsystem(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.VertexCount <= 999)
        {
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            return Enumerable.Empty<object>().GetEnumerator();
        }
        if (!IsCalcNormal) return Enumerable.Empty<object>().GetEnumerator();
        EnsureWeldIndex(mesh);
        if (!useJobsSystem) return Enumerable.Empty<object>().GetEnumerator();
        return VariantWorker.Run(mesh, nameof(CalcMeshNormalsThreadJobsystem), () =>
        {
            int n = mesh.VertexCount;
            var result = ArrayPool<Vector3>.Shared.Rent(n);
            WeldIndex.ComputeNormals(mesh, tris, mergedtris, singleJob: true).AsSpan(0, n).CopyTo(result);
            return new WorkPlan(static () => { }, () => mesh.SetNormals(result.AsSpan(0, n)),
                () => { ArrayPool<Vector3>.Shared.Return(result); fixtimer = false; });
        }, w => PreSculptWork = w, variant: true);
    }

    /// <summary>With <see cref="IsModelImporter"/> the importer normals of submesh 0 computed on a worker; otherwise the
    /// engine's normals with the representative copy on a worker over the welded index of <paramref name="mesh"/>. A
    /// failed copy is retried once on the main thread after the wait with a rebuilt index (line with
    /// <see cref="DebugMode"/>); a second failure ends the routine and leaves the engine's normals.</summary>
    public IEnumerator CalcMeshNormals_status(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return VariantWorker.Run(mesh, nameof(CalcMeshNormals_status), () =>
        {
            var list = mesh.GetTriangles(0);
            if (IsModelImporter)
            {
                var v = mesh.Vertices;
                Vector3[]? r = null;
                return new WorkPlan(() => r = WeldedNormals.Importer(v, list), () => mesh.SetNormals(r!));
            }
            var before = IndexPair.Current;
            var index = IndexPair.Read(mesh, before);
            mesh.RecalculateNormals();
            var normals = mesh.Normals;
            bool failed = false;
            return new WorkPlan(() =>
            {
                try { EngineIndexKernels.CopyWelded(normals, index.Merged, index.Tris); }
                catch (IndexOutOfRangeException) { failed = true; }
            }, () =>
            {
                if (failed)
                {
                    var r = IndexPair.Rebuild(mesh, before);
                    EngineIndexKernels.CopyWelded(normals, r.Merged, r.Tris);
                    if (DebugMode) Log.Info("Mesh get error.ZuzuvaVozivu fix that automatically");
                }
                mesh.SetNormals(normals);
            });
        }, w => PreSculptWork = w, variant: true);
    }

    /// <summary>With <see cref="IsCalcNormal"/>: the welded normals of <paramref name="mesh"/> (every vertex with a sum
    /// normalised; a triangle that does not fit the positions is passed over) on a worker, handed over after the wait.
    /// Without it: at once on the main thread, the engine's normals with the representative copy and its retry.</summary>
    public IEnumerator CalcMeshNormalsThread(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!IsCalcNormal)
        {
            var before = IndexPair.Current;
            var index = IndexPair.Read(mesh, before);
            mesh.RecalculateNormals();
            var normals = EngineIndexKernels.CopyWeldedRetried(mesh.Normals, index.Merged, index.Tris,
                () => { var r = IndexPair.Rebuild(mesh, before); return (r.Merged, r.Tris); }, null, DebugMode);
            mesh.SetNormals(normals);
            return Enumerable.Empty<object>().GetEnumerator();
        }
        return VariantWorker.Run(mesh, nameof(CalcMeshNormalsThread), () =>
        {
            var index = IndexPair.Read(mesh, IndexPair.Current);
            // The index just built for this mesh fits it: the live split form; any other one is checked triangle by triangle.
            bool fits = WeldIndexFits(mesh) && ReferenceEquals(index.Merged, mergedtris);
            int n = mesh.VertexCount;
            var v = ArrayPool<Vector3>.Shared.Rent(n);
            mesh.VerticesSpan.CopyTo(v);
            var count = ArrayPool<int>.Shared.Rent(n);
            var sums = ArrayPool<Vector3>.Shared.Rent(n);
            var result = ArrayPool<Vector3>.Shared.Rent(n);
            int corners = Math.Min(index.Tris.Length, index.Merged.Length);
            return new WorkPlan(() =>
                {
                    if (fits)
                    {
                        var scratch = _ownScratch.TryTake(out var o) ? o : new WeldedNormals.OwnScratch();
                        WeldedNormals.RunOwn(scratch, index.Tris, index.Merged, corners, v, n, count, sums, result);
                        _ownScratch.Add(scratch);
                    }
                    else WeldedNormals.RunSerial(index.Tris, index.Merged, corners, v, n, count, sums, result, new NormalOptions(SkipBadTriangles: true));
                },
                () => mesh.SetNormals(result.AsSpan(0, n)),
                () =>
                {
                    ArrayPool<Vector3>.Shared.Return(v);
                    ArrayPool<int>.Shared.Return(count);
                    ArrayPool<Vector3>.Shared.Return(sums);
                    ArrayPool<Vector3>.Shared.Return(result);
                });
        }, w => PreSculptWork = w, variant: true);
    }
}

internal static partial class VariantRegistry
{
    static IEnumerable<VariantRow> NormalRoutineRows() =>
    [
        Frames("calcmesh", "SculptEngine.CalcMeshNormals", c => c.RequireEngine().calcmesh(c.Mesh)),
        Frames("calcmesh2", "SculptEngine.RefreshMeshData", c => c.RequireEngine().calcmesh2(c.Mesh)),
        Frames("calc3", "SculptEngine.CalcMeshNormals", c => c.RequireEngine().calc3(c.Mesh)),
        Frames("forceupdate", "SculptEngine.TakeSnapshots", c => c.RequireEngine().forceupdate(c.Mesh)),
        Frames("CalcMeshNormalsThreadJobsystem", "SculptEngine.CalcMeshNormals_currentJob", c => c.RequireEngine().CalcMeshNormalsThreadJobsystem(c.Mesh)),
        Frames("CalcMeshNormals_status", "ZuzuvaVozivu.CalcMeshNormals2", c => c.RequireEngine().CalcMeshNormals_status(c.Mesh)),
        Frames("CalcMeshNormalsThread", "SculptEngine.CalcMeshNormals_currentJob", c => c.RequireEngine().CalcMeshNormalsThread(c.Mesh)),
    ];
}

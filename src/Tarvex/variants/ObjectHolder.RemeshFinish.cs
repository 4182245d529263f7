using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The per-object remesh finish of statusholder and uvholder (each class on its own statics): the average edge length,
// the finish on the work queue in two steps (RemeshPolyFinish with the snap, ReFinish without) or in one call
// (RemeshPolyFinish2), and the ReMesh driver. A worker run copies the mesh on the main thread, runs the position weld and
// then the rest of the kernel as two work items (each stored in PreSculptWork), and writes the result in the frame the
// second is seen done: every list to its own submesh, matint the list count. A failed step, an edit of the mesh meanwhile
// or a component gone writes nothing (log line); the slots are released as at a normal end.
public abstract partial class ObjectHolder<TSelf>
{
    /// <summary>Vertex-count window of <see cref="ReFinish"/>, both ends included.</summary>
    public const int ReFinishMinVertices = 1000, ReFinishMaxVertices = 20000;

    /// <summary>Average edge length of <paramref name="varr"/> over the triangles of <paramref name="tarr"/>: the mean of
    /// each counted triangle's mean edge length, in four interleaved slices (never the slice statics); absent triangles
    /// (0, 0, 0) are skipped; 0 when none is counted. Reads and writes nothing else.</summary>
    public static float GetAveragePointDistance(Vector3[] varr, int[] tarr) =>
        SculptEngine.AveragePointDistance(varr, tarr, RemeshFinishWork.Slices);

    /// <summary>The mesh of the object's own mesh filter.</summary>
    Mesh? RemeshOwnMesh => GetComponent<MeshFilter>()?.SharedMesh;

    // Alive for a hand-over: not destroyed, active and enabled.
    bool CanHandOver => !IsDestroyed && IsActiveAndEnabled;

    /// <summary>Starts <see cref="RemeshPolyFinish"/> on the own mesh when the object is the active one and no topology
    /// work of the object is unfinished (<see cref="PostSculptWork"/> or <see cref="PreSculptWork"/> running).</summary>
    public void ReMesh()
    {
        if (PostSculptWork is { IsDone: false } || PreSculptWork is { IsDone: false }) return;
        if (PaintVerts.plane == null || !ReferenceEquals(SceneObject, PaintVerts.plane)) return;
        if (RemeshOwnMesh is not { IsDisposed: false } own) return;
        StartCoroutine(RemeshPolyFinish(own));
    }

    /// <summary>The finish with the snap on the work queue, then the write-back to the own mesh with its welded index,
    /// normals, tangents and bounds, and the release of <see cref="PostSculptWork"/>, <see cref="SculptWork"/>,
    /// <see cref="SwitchSculptWork"/> and <see cref="QuerySculptWork"/> (<see cref="PreSculptWork"/> keeps its last item).
    /// A mesh other than the own mesh is refused with a log line.</summary>
    public IEnumerator RemeshPolyFinish(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!ReferenceEquals(mesh, RemeshOwnMesh))
        {
            Log.Info(nameof(RemeshPolyFinish) + " refused: the mesh is not the object's own");
            return Enumerable.Empty<object>().GetEnumerator();
        }
        return WorkerFinish(mesh, nameof(RemeshPolyFinish), snap: true, release: true);
    }

    /// <summary>The finish without the snap on the work queue, for meshes of 1,000 to 20,000 vertices (outside it only
    /// <see cref="SculptWork"/> is emptied); reads and writes <paramref name="mesh"/>, then the engine's normals, tangents and
    /// bounds. No welded index, no slot released.</summary>
    public IEnumerator ReFinish(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int n = mesh.VertexCount;
        if (n < ReFinishMinVertices || n > ReFinishMaxVertices)
        {
            SculptWork = null;
            return Enumerable.Empty<object>().GetEnumerator();
        }
        return WorkerFinish(mesh, nameof(ReFinish), snap: false, release: false);
    }

    /// <summary>The whole finish on the calling thread (the fan fix stops at the first sparse neighbour), then the
    /// write-back to <paramref name="mesh"/> with normals, tangents and bounds. Logs "finosh2". No welded index, no slot.</summary>
    public void RemeshPolyFinish2(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Log.Info("finosh2");
        var w = RemeshFinishWork.Read(mesh, avgPointDist, retopoWeight, AutoCloseHole, AutoFixBlackPoly);
        w.PositionWeld();
        w.RunKernel(snap: true, walkOn: false);
        if (w.MeasuredAverage != 0 && avgPointDist == 0) avgPointDist = w.MeasuredAverage;
        WriteFinished(mesh, nameof(RemeshPolyFinish2), w);
    }

    /// <summary>The engine's normal recalculation of <paramref name="mesh"/>; nothing else.</summary>
    public void CalcMeshNormals3(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.RecalculateNormals();
    }

    IEnumerator WorkerFinish(Mesh mesh, string name, bool snap, bool release)
    {
        RemeshFinishWork? w = null;
        return VariantWorker.RunSteps(mesh, name, () =>
        {
            w = RemeshFinishWork.Read(mesh, snap ? avgPointDist : 0f, retopoWeight, AutoCloseHole, AutoFixBlackPoly);
            var work = w;
            return new StepPlan(
                [work.PositionWeld, () => work.RunKernel(snap, walkOn: true)],
                HandOver: () =>
                {
                    if (!CanHandOver)
                    {
                        Log.Info(name + " dropped: the object is gone");
                        return;
                    }
                    if (snap && work.MeasuredAverage != 0 && avgPointDist == 0) avgPointDist = work.MeasuredAverage;
                    if (WriteFinished(mesh, name, work) && release) MergetriGenerate(mesh);
                    if (release) ReleaseTopologySlots();
                },
                Dropped: () => { if (release && CanHandOver) ReleaseTopologySlots(); });
        }, item => PreSculptWork = item, variant: true);
    }

    // One-step write of the finished arrays (every list to its own submesh, matint the list count), then normals,
    // bounds and tangents.
    static bool WriteFinished(Mesh mesh, string name, RemeshFinishWork w) =>
        WriteBack(mesh, name, w.vertices, w.triangles, w.colors, [w.uv, w.vectorArray3, w.vectorArray4, w.vectorArray5], tangents: true);

    void ReleaseTopologySlots() => PostSculptWork = SculptWork = SwitchSculptWork = QuerySculptWork = null;
}

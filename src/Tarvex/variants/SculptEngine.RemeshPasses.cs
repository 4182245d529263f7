using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The older whole-mesh remesh passes: each is its own gather, the bisection kernel with the member's thresholds and
// options, and its own write-back. Every member reads every list and writes each back to its own submesh (matint =
// the list count); the index width follows the final vertex count and is asked for before the mesh is cleared.
public partial class SculptEngine
{
    /// <summary>Whole-mesh pass: S = A × <paramref name="retopWt"/> × 5, T = A × retopWt with A the active object's
    /// average edge length (0 kept); carried weights unchanged by the snap; writes bind poses and the carried weights (one
    /// default weight per vertex on an unskinned mesh), then the welded index, seam-free normals, tangents and bounds.</summary>
    /// <exception cref="InvalidOperationException">No active object with its state, or no current object.</exception>
    public static void RemeshPolyWithoutHolesPurev2(Mesh mesh, float retopWt)
    {
        var (t, r) = Pass(mesh, retopWt, 1f);
        WriteRemesh(mesh, r, t.Bind, weights: true, defaultWeights: true, dynamic: false);
        MergetriGenerate(mesh);
        CalcMeshNormals(mesh);
        // Tangents need the normals, so they follow them.
        if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
        mesh.RecalculateBounds();
    }

    /// <summary>Whole-mesh pass as <see cref="RemeshPolyWithoutHolesPurev2"/> with T = A × <paramref name="retopWt"/> ×
    /// 0.001; the mesh is marked dynamic; no bind poses; weights only when carried; platform normals, tangents and bounds.</summary>
    /// <exception cref="InvalidOperationException">No active object with its state, or no current object.</exception>
    public static void RemeshPolyWithoutHolesvSept(Mesh mesh, float retopWt) => SeptPass(mesh, retopWt, 0.001f);

    /// <summary><see cref="RemeshPolyWithoutHolesvSept"/> with T = A × <paramref name="retopWt"/>.</summary>
    /// <exception cref="InvalidOperationException">No active object with its state, or no current object.</exception>
    public static void RemeshPolyWithoutHolesvSept22(Mesh mesh, float retopWt) => SeptPass(mesh, retopWt, 1f);

    /// <summary>The pass of <see cref="RemeshPolyWithoutHolesvSept22"/> with its own write-back: not marked dynamic, bind
    /// poses and carried weights, the welded index, seam-free normals and bounds; then two log lines, the vertex label and
    /// the model statistics.</summary>
    /// <exception cref="InvalidOperationException">No active object with its state, or no current object.</exception>
    public void EngineThreaRemeshPolyWithoutHoles(Mesh mesh, float retopWt)
    {
        var (t, r) = Pass(mesh, retopWt, 1f);
        WriteRemesh(mesh, r, t.Bind, weights: true, defaultWeights: false, dynamic: false);
        MergetriGenerate(mesh);
        CalcMeshNormals(mesh);
        mesh.RecalculateBounds();
        LogRemeshed();
        ShowVertexCount(mesh);
    }

    static void SeptPass(Mesh mesh, float retopWt, float snapFactor)
    {
        var (_, r) = Pass(mesh, retopWt, snapFactor);
        WriteRemesh(mesh, r, null, weights: true, defaultWeights: false, dynamic: true);
        mesh.RecalculateNormals();
        if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
        mesh.RecalculateBounds();
    }

    // Gather and bisect on the main thread: S = A × w × 5, T = A × w × snapFactor.
    static (TopoMesh t, BisectResult r) Pass(Mesh mesh, float retopWt, float snapFactor)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var st = ActiveState() ?? throw new InvalidOperationException("There is no active object to remesh.");
        if (currentObject == null) throw new InvalidOperationException("There is no current object to remesh.");
        float A = st.avgPointDist;
        var t = TopoMesh.Read(mesh, true, 0b1111, currentObject);
        var r = RunBisect(t, IsBrushedArray, new BisectOptions(A * retopWt * 5f, A * retopWt * snapFactor, maskWeight, AutoCloseHole,
            AutoFixBlackPoly, CarryBones: true, SnapBlend: false), f => IsBrushedArray = f);
        return (t, r);
    }

    /// <summary>A remesh result into <paramref name="mesh"/> in one go (see <see cref="TopoMesh.Write"/>): carried weights
    /// when <paramref name="weights"/>, one default weight per vertex when none were carried and
    /// <paramref name="defaultWeights"/>; matint = the list count.</summary>
    internal static void WriteRemesh(Mesh mesh, BisectResult r, Matrix4x4[]? bind, bool weights, bool defaultWeights, bool dynamic)
    {
        byte[]? counts = null; BoneWeight1[]? w = null;
        if (weights && r.W != null) (counts, w) = TopoMesh.Flatten(r.W);
        TopoMesh.Write(mesh, r.V, r.Lists, r.C, r.UV, bind, counts, w, dynamic);
        if (defaultWeights && counts == null) BoneWeight1Create(mesh);
        matint = Math.Max(1, r.Lists.Length);
    }

    static void LogRemeshed()
    {
        Log.Info("Fully Remeshed");
        Log.Info("retopoWeight " + retopoWeight_control.ToString(EngineCulture.Culture));
    }

    // ---- The job-based pass.

    /// <summary>Whole-mesh pass on <see cref="retopoWeight_control"/>: A = max(avg, 0.008), S = A × control × 5. With
    /// <see cref="useJobsSystem"/> it fills <see cref="RemeshPolyFinishWithOutHolesJob"/> (T = A × control, both repair
    /// stages on, neighbours newest first) and completes it at once; otherwise it runs on the main thread (T = avg ×
    /// <see cref="retopoWeight"/>, the two switches). Writes positions, lists, colours and UVs (no normals, tangents or
    /// weights), bounds, and refreshes the current object's collider. A skinned mesh is left as it is (log line): the
    /// pass carries no bone weights.</summary>
    /// <exception cref="InvalidOperationException">No active object with its state, or no current object with a mesh filter.</exception>
    public void RemeshPolyWithoutHoles2(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var st = ActiveState() ?? throw new InvalidOperationException("There is no active object to remesh.");
        var filter = currentObject?.GetComponent<MeshFilter>() ?? throw new InvalidOperationException("The current object has no mesh filter.");
        if (TopoMesh.IsSkinned(mesh, currentObject))
        {
            Log.Info(nameof(RemeshPolyWithoutHoles2) + " left the mesh as it was: it carries no bone weights");
            return;
        }
        float avg = st.avgPointDist, A = Math.Max(avg, 0.008f);
        float Ts = A * retopoWeight_control * 5f;
        var t = TopoMesh.Read(mesh, true, 0b1111, null);
        if (IsBrushedArray.Length != t.VertexCount) IsBrushedArray = new bool[t.VertexCount];
        BisectResult r;
        if (useJobsSystem)
        {
            var job = RemeshPolyFinishWithOutHolesJob.Fill(t, IsBrushedArray, Ts, A * retopoWeight_control, maskWeight);
            job.Schedule().Complete();
            r = job.ReadBack();
        }
        else
        {
            r = BisectKernel.Run(t, IsBrushedArray, new BisectOptions(Ts, avg * retopoWeight, maskWeight, AutoCloseHole, AutoFixBlackPoly));
        }
        IsBrushedArray = r.Brushed;
        WriteRemesh(mesh, r, null, weights: false, defaultWeights: false, dynamic: false);
        mesh.RecalculateBounds();
        SS_Funct_RefreshMeshCollider(filter);
    }

    // ---- The worker-thread passes.

    /// <summary>The first worker pass as a routine over frames (not started): always on <see cref="currentMesh"/> (the
    /// argument is not used); S = (retopoWeight × avg) × 5, T = avg × retopoWeight, the mask weight and both switches are
    /// taken on the main thread before the hand-over; the snap folds the blended weights of what it pulls. The write-back
    /// (the frame the done flag is seen) writes every list, bind poses and weights, platform normals and bounds, the brushed
    /// flags, the vertex label and the model statistics.</summary>
    public IEnumerator RemeshPolyWithoutHoles_old(Mesh mesh) =>
        WorkerPass(nameof(RemeshPolyWithoutHoles_old), () => currentMesh, OldOptions, CloseOld);

    /// <summary>The worker pass as a routine over frames (not started) on <paramref name="mesh"/>: S = (retopWt × avg) ×
    /// 5, T = retopWt × avg, the mask weight and both switches taken on the main thread; every corner's bone weights must
    /// be readable. The write-back writes every list, bind poses and weights, the welded index, seam-free normals and
    /// bounds, two log lines, the vertex label and the model statistics.</summary>
    public IEnumerator RemeshPolyWithoutHoles(Mesh mesh, float retopWt)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return WorkerPass(nameof(RemeshPolyWithoutHoles), () => mesh, () => WorkerOptions(retopWt), CloseWorker);
    }

    internal static BisectOptions OldOptions()
    {
        var st = ActiveState() ?? throw new InvalidOperationException("There is no active object to remesh.");
        float avg = st.avgPointDist, w = retopoWeight;
        return new BisectOptions((w * avg) * 5f, avg * w, maskWeight, AutoCloseHole, AutoFixBlackPoly, CarryBones: true);
    }

    internal static BisectOptions WorkerOptions(float retopWt)
    {
        var st = ActiveState() ?? throw new InvalidOperationException("There is no active object to remesh.");
        float avg = st.avgPointDist;
        return new BisectOptions((retopWt * avg) * 5f, retopWt * avg, maskWeight, AutoCloseHole, AutoFixBlackPoly,
            CarryBones: true, SnapBlend: false, StrictCornerWeights: true);
    }

    internal static void CloseOld(Mesh m)
    {
        m.RecalculateNormals();
        m.RecalculateBounds();
    }

    internal static void CloseWorker(Mesh m)
    {
        MergetriGenerate(m);
        CalcMeshNormals(m);
        m.RecalculateBounds();
        LogRemeshed();
    }

    /// <summary>The main-thread write-back of a worker pass: the brushed flags, every list, bind poses and weights (one
    /// default weight each when none were carried), the routine's closing steps, the vertex label and the statistics.</summary>
    internal void WriteWorkerPass(Mesh mesh, RemeshWorkerPass pass, Action<Mesh> close)
    {
        var r = pass.Result ?? throw new InvalidOperationException("The pass has not run.");
        IsBrushedArray = r.Brushed;
        WriteRemesh(mesh, r, pass.Mesh.Bind, weights: true, defaultWeights: true, dynamic: false);
        close(mesh);
        ShowVertexCount(mesh);
    }

    /// <summary>Copy (main thread), body (work queue), write-back (main thread) of a worker pass. A failed body, a mesh
    /// changed or gone during the wait writes nothing back (log line); a start while <see cref="sculptwork"/> holds an
    /// unfinished item is refused (log line); <see cref="sculptwork"/> is cleared at the end.</summary>
    IEnumerator WorkerPass(string name, Func<Mesh?> pick, Func<BisectOptions> options, Action<Mesh> close)
    {
        if (sculptwork is { IsDone: false })
        {
            Log.Info(name + " refused: an earlier pass still runs");
            yield break;
        }
        var mesh = pick();
        if (mesh == null || mesh.IsDisposed)
        {
            Log.Info(name + " has no mesh to remesh");
            yield break;
        }
        WorkItem? mine = null;
        var run = VariantWorker.Run(mesh, name, () =>
        {
            var pass = RemeshWorkerPass.Fill(mesh, options());
            return new WorkPlan(pass.Execute, () =>
            {
                sculptwork = null;
                WriteWorkerPass(mesh, pass, close);
            });
        }, w => sculptwork = mine = w, variant: true);
        try
        {
            while (run.MoveNext()) yield return run.Current;
        }
        finally
        {
            ((IDisposable)run).Dispose();
            if (mine != null && sculptwork == mine) sculptwork = null;
        }
    }
}

/// <summary>What a worker pass copies on the main thread: the mesh's arrays (every list, white colours and (1, 1) UVs where
/// missing, weights of a skinned mesh), its own brushed flags and the options; the body leaves its result here.</summary>
internal sealed class RemeshWorkerPass
{
    public required TopoMesh Mesh;
    public required bool[] Brushed;
    public required BisectOptions Options;
    public BisectResult? Result;

    public static RemeshWorkerPass Fill(Mesh mesh, BisectOptions o)
    {
        var t = TopoMesh.Read(mesh, true, 0b1111, SculptEngine.currentObject);
        var flags = SculptEngine.IsBrushedArray;
        if (flags.Length != t.VertexCount) SculptEngine.IsBrushedArray = flags = new bool[t.VertexCount];
        return new RemeshWorkerPass { Mesh = t, Brushed = (bool[])flags.Clone(), Options = o };
    }

    /// <summary>The body: touches neither the mesh nor the engine's state.</summary>
    public void Execute() => Result = BisectKernel.Run(Mesh, Brushed, Options);
}

/// <summary>The job of the job-based remesh pass: the gathered channels (every list one after another,
/// <see cref="listCounts"/>), the brushed flags and thresholds; both repair stages always run and a vertex's neighbours
/// are visited newest first. The results: positions <see cref="list23"/>, triangles <see cref="list7"/> (per list
/// <see cref="outCounts"/>), colours <see cref="list24"/>, UVs <see cref="list25"/> to <see cref="list28"/>, brushed
/// flags <see cref="list10"/>.</summary>
public struct RemeshPolyFinishWithOutHolesJob : IJob
{
    public Vector3[] vertices;
    public int[] triangles;
    public int[] listCounts;
    public Vector2[] uv, collection, vectorArray3, vectorArray4;
    public Color[] colors;
    public bool[] IsBrushedArray;
    public float num3, num20, maskWeight;
    public bool AutoFixBlackPoly, AutoCloseHole;
    public List<Vector3> list23;
    public List<int> list7, outCounts;
    public List<Color> list24;
    public List<Vector2> list25, list26, list27, list28;
    public List<bool> list10;

    /// <summary>The results as arrays.</summary>
    internal readonly BisectResult ReadBack() => new()
    {
        V = list23.ToArray(), Lists = TopoMesh.Split(list7.ToArray(), outCounts.ToArray()), C = list24.ToArray(),
        UV = [list25.ToArray(), list26.ToArray(), list27.ToArray(), list28.ToArray()], Brushed = list10.ToArray(),
    };

    internal static RemeshPolyFinishWithOutHolesJob Fill(TopoMesh t, bool[] brushed, float Ts, float Tw, float maskWeight)
    {
        var (all, counts) = t.Concat();
        return new RemeshPolyFinishWithOutHolesJob
        {
            vertices = t.V, triangles = all, listCounts = counts, colors = t.C,
            uv = t.UV[0], collection = t.UV[1], vectorArray3 = t.UV[2], vectorArray4 = t.UV[3],
            IsBrushedArray = (bool[])brushed.Clone(), num3 = Ts, num20 = Tw, maskWeight = maskWeight,
            AutoFixBlackPoly = true, AutoCloseHole = true,
            list23 = new(), list7 = new(), outCounts = new(), list24 = new(), list25 = new(), list26 = new(), list27 = new(), list28 = new(),
            list10 = new(),
        };
    }

    public void Execute()
    {
        var t = new TopoMesh { V = vertices, Lists = TopoMesh.Split(triangles, listCounts), C = colors, UV = [uv, collection, vectorArray3, vectorArray4] };
        var r = BisectKernel.Run(t, IsBrushedArray, new BisectOptions(num3, num20, maskWeight, AutoCloseHole, AutoFixBlackPoly, Order: AdjOrder.NewestEntry));
        list23.AddRange(r.V);
        foreach (var l in r.Lists) { list7.AddRange(l); outCounts.Add(l.Length); }
        list24.AddRange(r.C);
        list25.AddRange(r.UV[0]); list26.AddRange(r.UV[1]); list27.AddRange(r.UV[2]); list28.AddRange(r.UV[3]);
        list10.AddRange(r.Brushed);
    }
}

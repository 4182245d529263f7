using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Where a finish variant's average edge length comes from when the stored one is 0.</summary>
internal enum AverageSource
{
    /// <summary>Used as stored: a 0 gives T = 0 and nothing snaps.</summary>
    Stored,
    /// <summary>Measured from the current sculpt mesh and stored.</summary>
    CurrentMesh,
    /// <summary>Measured from the mesh being finished (every list) and stored.</summary>
    GivenMesh,
}

/// <summary>The pass state of the worker-thread finish: the copied mesh data, the threshold and the two switches as
/// they were at the hand-over, and the finished arrays once the pass body has run.</summary>
internal sealed class RemeshPolyFinishPass
{
    public Vector3[] vertices = [];
    public int[] triangles = [];
    public int[] listCounts = [];
    public Color[] colors = [];
    public Vector2[] uv = [], vectorArray3 = [], vectorArray4 = [], vectorArray5 = [];
    public bool flag;
    public byte[] buffer = [];
    public BoneWeight1[] weightArray = [];
    public int[] numArray2 = [];
    public float num11;
    public bool AutoCloseHole, AutoFixBlackPoly;
    public Matrix4x4[] bindposes = [];
    public FinishOutput? Result;
    /// <summary>The result's UV channels in the engine's layout, made on the worker so the hand-over copies nothing
    /// (meshes without bone weights).</summary>
    public Vector4[][]? TakenUV;

    /// <summary>The pass body: weld, snap-weld with accumulated weight blends, crack filling, degenerate drop and weld,
    /// valence fix with its weight blend, a second degenerate drop and the last weld. Touches no engine object.</summary>
    public void Execute()
    {
        var w = flag ? SculptEngine.WeightRuns(buffer, weightArray, numArray2, vertices.Length, TopoMesh.DefaultWeight) : null;
        var k = new FinishKernel
        {
            V = vertices, C = colors, UV = [uv, vectorArray3, vectorArray4, vectorArray5], Lists = TopoMesh.Split(triangles, listCounts), W = w,
        };
        k.Run(SculptEngine.FamilyOptions(num11, AutoCloseHole, AutoFixBlackPoly, snapWeights: true, dropAfterValence: true));
        Result = new FinishOutput(k.V, k.C, k.UV, k.Lists, k.W);
        if (flag) return;
        TakenUV = new Vector4[4][];
        for (int c = 0; c < 4; c++)
        {
            var src = k.UV[c];
            var dst = TakenUV[c] = new Vector4[src.Length];
            for (int i = 0; i < src.Length; i++) dst[i] = new Vector4(src[i].X, src[i].Y, 0, 0);
        }
    }
}

// The stroke-end finish variants over the finish kernel. Every member reads every submesh list and writes each back to
// its own submesh (matint = the number of lists); bone weights and bind poses go back where the member carries them,
// and a mesh without weights gets the default weight where the member gives it. The arrays are built before the mesh
// is cleared, and the width of the indices is asked for before that too.
public partial class SculptEngine
{
    // ---- Weighted members: a job path over the live kernel (or the repair kernel) and one main-thread path.

    /// <summary>The conforming finish with the job path's weight as an argument: T = average × <paramref name="retpwt"/>
    /// (relative mode: the brush formula), the average measured from the current mesh when 0; then normals, tangents and
    /// bounds. The main-thread path uses the stored average × <see cref="retopoWeight"/>.</summary>
    internal static void RemeshPolyFinish3ExperimentR2(Mesh mesh, float retpwt) => WeightedFinish(mesh, retpwt, WeightedMember.R2);

    /// <summary>As <see cref="RemeshPolyFinish3ExperimentR2"/> with the valence fix left out of the job and the welded
    /// index and seam-free normals rebuilt after it.</summary>
    internal static void RemeshPolyFinish3Experiment(Mesh mesh, float retowgt) => WeightedFinish(mesh, retowgt, WeightedMember.TwoArgument);

    /// <summary>As <see cref="RemeshPolyFinish3ExperimentR2"/> with <see cref="retopoWeight"/> as the weight and the
    /// repair kernel on the job path.</summary>
    internal static void RemeshPolyFinish3ExperimentRepair(Mesh mesh) => WeightedFinish(mesh, retopoWeight, WeightedMember.Repair);

    internal enum WeightedMember { R2, TwoArgument, Repair }

    static void WeightedFinish(Mesh mesh, float weight, WeightedMember member)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, true, 0b1111, currentObject);
        var w = t.Skinned ? t.WeightLists() : null;
        if (useJobsSystem)
        {
            float T = VariantThreshold(member.ToString(), AverageSource.CurrentMesh, weight, MainGui.dynameshRelative, mesh);
            var o = member == WeightedMember.Repair ? RunRepairJob(t, T, w) : RunExpJob(t, T, w, member == WeightedMember.R2);
            matint = Math.Max(1, o.Lists.Length);
            WriteFinish(mesh, o, t.Bind, w != null, markDynamic: true, format: null);
            if (w == null) BoneWeight1Create(mesh);
            if (member == WeightedMember.TwoArgument)
            {
                MergetriGenerate(mesh);
                CalcMeshNormals_currentJob(mesh);
                mesh.RecalculateTangents();
            }
            else
            {
                // The engine's tangents need the normals, so they follow them.
                mesh.RecalculateNormals();
                mesh.RecalculateTangents();
            }
            mesh.RecalculateBounds();
            return;
        }
        float T2 = VariantThreshold(member.ToString(), AverageSource.Stored, retopoWeight, relative: false, mesh);
        var m = RunMainFinish(t, w, FamilyOptions(T2, AutoCloseHole, AutoFixBlackPoly, snapWeights: false, dropAfterValence: false));
        matint = Math.Max(1, m.Lists.Length);
        WriteFinish(mesh, m, t.Bind, w != null, false, null);
        if (w == null) BoneWeight1Create(mesh);
        MergetriGenerate(mesh);
        CalcMeshNormals(mesh);
        mesh.RecalculateBounds();
        if (currentObject?.GetComponent<MeshFilter>() is { } filter) SS_Funct_RefreshMeshCollider(filter);
    }

    /// <summary>The snap threshold of a finish variant: the active object's average edge length (measured and stored
    /// when 0, as <paramref name="source"/> says) × <paramref name="weight"/>, or in relative mode average × brush
    /// radius × detail × (2 × indicator radius / 10 + 1). NaN (no snap, one log line) when a measured average is 0.</summary>
    internal static float VariantThreshold(string name, AverageSource source, float weight, bool relative, Mesh mesh)
    {
        var st = ActiveState() ?? throw new InvalidOperationException("There is no active object to finish.");
        if (st.avgPointDist == 0 && source != AverageSource.Stored)
        {
            var from = source == AverageSource.GivenMesh ? mesh : currentMesh;
            if (from is { IsDisposed: false })
            {
                var src = TopoMesh.Read(from, false, 0, null);
                st.avgPointDist = GetAveragePointDistance(src.V, src.Concat().all);
            }
            if (st.avgPointDist == 0)
            {
                Log.Info(name + ": no average edge length; the snap-weld is skipped");
                return float.NaN;
            }
        }
        float a = st.avgPointDist;
        if (relative) return a * PaintVerts.radius * doduValue * ((PaintVerts.handleradius + PaintVerts.handleradius) / 10f + 1f);
        return a * weight;
    }

    static FinishOutput RunExpJob(TopoMesh t, float T, List<BoneWeight1>[]? w, bool fixValence)
    {
        var (all, counts) = t.Concat();
        var job = new RemeshPolyFinishJobRevisedExp
        {
            triangles = all, listCounts = counts, vertices = t.V, colors = t.C,
            uv = t.UV[0], vectorArray3 = t.UV[1], vectorArray4 = t.UV[2], vectorArray5 = t.UV[3],
            num11 = T, AutoCloseHole = true, AutoFixBlackPoly = fixValence, weights = w,
            list = new(all.Length), outCounts = new(), list2 = new(t.VertexCount), list3 = new(t.VertexCount),
            list4 = new(t.VertexCount), list5 = new(t.VertexCount), list6 = new(t.VertexCount), list7 = new(t.VertexCount),
            outWeights = new(),
        };
        job.Schedule().Complete();
        return Collected(job.list, job.outCounts, job.list2, job.list3, job.list4, job.list5, job.list6, job.list7, w == null ? null : [.. job.outWeights]);
    }

    static FinishOutput RunRepairJob(TopoMesh t, float T, List<BoneWeight1>[]? w)
    {
        var job = RepairRecord(t, T, w != null);
        job.Schedule().Complete();
        List<BoneWeight1>[]? runs = null;
        if (w != null)
        {
            runs = new List<BoneWeight1>[job.list13.Count];
            for (int v = 0, at = 0; v < runs.Length; v++) { int c = job.list13[v]; runs[v] = job.list12.GetRange(at, c); at += c; }
        }
        return Collected(job.list, job.outCounts, job.list2, job.list3, job.list4, job.list5, job.list6, job.list7, runs);
    }

    /// <summary>The repair kernel's record as the repair member fills it (every list, the weights when
    /// <paramref name="weights"/>).</summary>
    internal static RemeshPolyFinishJobRevisedExpRepair RepairRecord(TopoMesh t, float T, bool weights)
    {
        var (all, counts) = t.Concat();
        return new RemeshPolyFinishJobRevisedExpRepair
        {
            triangles = all, listCounts = counts, vertices = t.V, colors = t.C,
            uv = t.UV[0], vectorArray3 = t.UV[1], vectorArray4 = t.UV[2], vectorArray5 = t.UV[3],
            buffer = t.Counts, weightArray = t.Weights, numArray2 = t.Starts, item = TopoMesh.DefaultWeight, flag = weights,
            list13 = new(), list12 = new(), num11 = T, AutoCloseHole = true, AutoFixBlackPoly = true,
            list = new(all.Length), outCounts = new(), list2 = new(t.VertexCount), list3 = new(t.VertexCount),
            list4 = new(t.VertexCount), list5 = new(t.VertexCount), list6 = new(t.VertexCount), list7 = new(t.VertexCount),
        };
    }

    static FinishOutput Collected(List<int> list, List<int> outCounts, List<Vector3> list2, List<Color> list3, List<Vector2> list4,
        List<Vector2> list5, List<Vector2> list6, List<Vector2> list7, List<BoneWeight1>[]? w) =>
        new([.. list2], [.. list3], [[.. list4], [.. list5], [.. list6], [.. list7]], TopoMesh.Split(CollectionsMarshal.AsSpan(list), [.. outCounts]), w);

    /// <summary>Per-vertex weight runs from counts, starts and the flat list; a weight past the list reads as
    /// <paramref name="item"/>, and so does a vertex without weights.</summary>
    internal static List<BoneWeight1>[] WeightRuns(byte[] counts, BoneWeight1[] weights, int[] starts, int n, BoneWeight1 item)
    {
        var r = new List<BoneWeight1>[n];
        for (int v = 0; v < n; v++)
        {
            int c = v < counts.Length ? counts[v] : 0, s = v < starts.Length ? starts[v] : 0;
            var run = r[v] = new List<BoneWeight1>(Math.Max(1, c));
            for (int j = 0; j < c; j++) run.Add(s + j < weights.Length ? weights[s + j] : item);
            if (run.Count == 0) run.Add(item);
        }
        return r;
    }

    /// <summary>Options of the main-thread members and the snap-weld family: triangle order, every triangle in the edge
    /// choice, blends summed term by term, no early end.</summary>
    internal static FinishOptions FamilyOptions(float T, bool closeCracks, bool fixValence, bool snapWeights, bool dropAfterValence) =>
        new(JobPath: false, T, closeCracks, fixValence, AdjOrder.Triangle, EarlyEnd: false, DropBeforeLastWeld: dropAfterValence,
            SumBlend: true, SnapWeights: snapWeights);

    // ---- Main-thread finish without bone weights.

    /// <summary>The main-thread finish of the repair commands with T = average × <see cref="retopoWeight"/> (no factor
    /// 0.1): logs "finosh2", measures and stores a zero average after the first weld, keeps the index width, then the
    /// welded index, seam-free normals, tangents and bounds. It carries no bone weights, so a skinned mesh is left as it
    /// was, with one log line.</summary>
    public void RemeshPolyFinish2_status_non_job(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (TopoMesh.IsSkinned(mesh, currentObject))
        {
            Log.Info(nameof(RemeshPolyFinish2_status_non_job) + ": the mesh is skinned and this finish carries no bone weights; it is left unchanged");
            return;
        }
        Log.Info("finosh2");
        var t = TopoMesh.Read(mesh, true, 0b1111, null);
        var format = mesh.IndexFormat;
        float w = retopoWeight;
        var o = RunMainFinish(t, null, FamilyOptions(0, AutoCloseHole, AutoFixBlackPoly, false, dropAfterValence: true) with
        {
            Measure = (v, lists) =>
            {
                var st = ActiveState() ?? throw new InvalidOperationException("There is no active object to finish.");
                if (st.avgPointDist == 0) st.avgPointDist = ListsAverage(v, lists);
                if (st.avgPointDist != 0) return st.avgPointDist * w;
                Log.Info(nameof(RemeshPolyFinish2_status_non_job) + ": no average edge length; the snap-weld is skipped");
                return float.NaN;
            },
        });
        matint = Math.Max(1, o.Lists.Length);
        WriteFinish(mesh, o, null, false, false, format);
        MergetriGenerate(mesh);
        CalcMeshNormals(mesh);
        if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
        mesh.RecalculateBounds();
    }

    // ---- The snap-weld family.

    /// <summary>The snap-weld finish inside the vertex-count window (1,000 to <see cref="MaxVertLimit"/> + 10,000; outside
    /// it the engine's normals only): T = average × <see cref="retopoWeight"/>, a zero average measured from the current
    /// mesh and stored; bone weights carried; then the engine's normals and bounds.</summary>
    public static void RemeshPolyFinishPure_retire(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!InFinishWindow(mesh.VertexCount)) { mesh.RecalculateNormals(); return; }
        SnapFamily(mesh, nameof(RemeshPolyFinishPure_retire), AverageSource.CurrentMesh, relative: false, snapWeights: false, dropAfterValence: false);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    /// <summary>The snap-weld finish without a window: as <see cref="RemeshPolyFinishPure_retire"/>, then the welded index,
    /// seam-free normals and bounds.</summary>
    public static void RemeshPolyFinish4b(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        SnapFamily(mesh, nameof(RemeshPolyFinish4b), AverageSource.CurrentMesh, relative: false, snapWeights: false, dropAfterValence: false);
        MergetriGenerate(mesh);
        CalcMeshNormals(mesh);
        mesh.RecalculateBounds();
    }

    /// <summary>As <see cref="RemeshPolyFinish4b"/> with the stored average as it is (0: nothing snaps) and tangents
    /// after the normals.</summary>
    public static void RemeshPolyFinishSep(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        SnapFamily(mesh, nameof(RemeshPolyFinishSep), AverageSource.Stored, relative: false, snapWeights: false, dropAfterValence: false);
        MergetriGenerate(mesh);
        CalcMeshNormals(mesh);
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
    }

    /// <summary>The brush-relative snap-weld finish: logs "rememeshfinish" and turns <see cref="AutoCloseHole"/> on; T by
    /// the brush in relative mode, else average × <see cref="retopoWeight"/>, a zero average measured from
    /// <paramref name="mesh"/> and stored; a vertex that pulls neighbours in blends their weights into its own; logs
    /// "AutoFixpoly " before the valence fix, which is followed by a second degenerate drop; then the welded index,
    /// seam-free normals, tangents and bounds.</summary>
    public static void RemeshPolyFinish(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Log.Info("rememeshfinish");
        AutoCloseHole = true;
        RelativeFinish(mesh, nameof(RemeshPolyFinish), log: true);
    }

    /// <summary>As <see cref="RemeshPolyFinish"/> without its log lines and with the crack filling only while
    /// <see cref="AutoCloseHole"/> is on.</summary>
    public static void RemeshPolyFinishExp(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        RelativeFinish(mesh, nameof(RemeshPolyFinishExp), log: false);
    }

    static void RelativeFinish(Mesh mesh, string name, bool log)
    {
        SnapFamily(mesh, name, AverageSource.GivenMesh, MainGui.dynameshRelative, snapWeights: true, dropAfterValence: true,
            beforeValence: log ? () => { if (AutoFixBlackPoly) Log.Info("AutoFixpoly "); } : null);
        MergetriGenerate(mesh);
        CalcMeshNormals(mesh);
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
    }

    /// <summary>The light snap-weld finish: as <see cref="RemeshPolyFinish4b"/> without bind poses or bone weights. A
    /// skinned mesh would lose its skin, so it is left as it was, with one log line.</summary>
    public static void RemeshPolyFinish4(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (TopoMesh.IsSkinned(mesh, currentObject))
        {
            Log.Info(nameof(RemeshPolyFinish4) + ": the mesh is skinned and this finish carries no bone weights; it is left unchanged");
            return;
        }
        SnapFamily(mesh, nameof(RemeshPolyFinish4), AverageSource.CurrentMesh, relative: false, snapWeights: false, dropAfterValence: false, weights: false);
        MergetriGenerate(mesh);
        CalcMeshNormals(mesh);
        mesh.RecalculateBounds();
    }

    static void SnapFamily(Mesh mesh, string name, AverageSource source, bool relative, bool snapWeights, bool dropAfterValence,
        bool weights = true, Action? beforeValence = null)
    {
        var t = TopoMesh.Read(mesh, true, 0b1111, weights ? currentObject : null);
        float T = VariantThreshold(name, source, retopoWeight, relative, mesh);
        var w = t.Skinned ? t.WeightLists() : null;
        beforeValence?.Invoke();
        var o = RunMainFinish(t, w, FamilyOptions(T, AutoCloseHole, AutoFixBlackPoly, snapWeights, dropAfterValence));
        matint = Math.Max(1, o.Lists.Length);
        WriteFinish(mesh, o, weights ? t.Bind : null, w != null, false, null);
        if (weights && w == null) BoneWeight1Create(mesh);
    }

    // ---- The worker-thread finish.

    /// <summary>The snap-weld finish as a routine over frames (not started): its first step copies the mesh, the threshold
    /// (stored average × <see cref="retopoWeight"/>, a 0 not measured) and the two switches into a pass record and queues
    /// the pass body (<see cref="sculptwork"/>); the frame that sees the item done writes it back with the index width
    /// kept, then the welded index, normals, tangents and bounds. A failed pass or a mesh changed meanwhile writes
    /// nothing (log line); a start while <see cref="sculptwork"/> holds an unfinished item is refused (log line);
    /// <see cref="sculptwork"/> is cleared at the end.</summary>
    public IEnumerator RemeshPolyFinish_oldSculptIwork(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return OldSculptIwork(mesh);
    }

    IEnumerator OldSculptIwork(Mesh mesh)
    {
        const string name = nameof(RemeshPolyFinish_oldSculptIwork);
        if (sculptwork is { IsDone: false })
        {
            Log.Info(name + " refused: an earlier finish still runs");
            yield break;
        }
        WorkItem? mine = null;
        var run = VariantWorker.Run(mesh, name, () =>
        {
            var pass = FillPass(mesh);
            return new WorkPlan(pass.Execute, () => WritePass(mesh, pass));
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

    /// <summary>The first step's copy: every list, white colours and (1, 1) UVs where missing, the bind poses, the weights
    /// of a skinned mesh, the threshold and the switches as they are now.</summary>
    internal static RemeshPolyFinishPass FillPass(Mesh mesh)
    {
        var t = TopoMesh.Read(mesh, true, 0b1111, currentObject);
        var (all, counts) = t.Concat();
        float T = VariantThreshold(nameof(RemeshPolyFinish_oldSculptIwork), AverageSource.Stored, retopoWeight, false, mesh);
        return new RemeshPolyFinishPass
        {
            vertices = t.V, triangles = all, listCounts = counts, colors = t.C,
            uv = t.UV[0], vectorArray3 = t.UV[1], vectorArray4 = t.UV[2], vectorArray5 = t.UV[3],
            flag = t.Skinned, buffer = t.Counts, weightArray = t.Weights, numArray2 = t.Starts, num11 = T,
            AutoCloseHole = AutoCloseHole, AutoFixBlackPoly = AutoFixBlackPoly, bindposes = t.Bind,
        };
    }

    /// <summary>The last step: the pass's arrays into <paramref name="mesh"/> with its index width kept; the default
    /// weight where the pass carried none; the welded index, normals, tangents (which need the normals) and bounds.</summary>
    internal static void WritePass(Mesh mesh, RemeshPolyFinishPass pass)
    {
        var o = pass.Result ?? throw new InvalidOperationException("The pass has not run.");
        matint = Math.Max(1, o.Lists.Length);
        var format = mesh.IndexFormat;
        if (pass.TakenUV is { } uv && o.C.Length == o.V.Length)
        {
            TopoMesh.WriteTaken(mesh, o.V, o.Lists, o.C, uv, pass.bindposes);
            mesh.IndexFormat = format;
        }
        else WriteFinish(mesh, o, pass.bindposes, pass.flag, false, format);
        if (!pass.flag) BoneWeight1Create(mesh);
        MergetriGenerate(mesh);
        CalcMeshNormals_currentJob(mesh);
        if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
        mesh.RecalculateBounds();
    }

    // ---- Fillers of the unscheduled kernels: every field a caller fills, as the live finish fills its job.

    /// <summary>The valence-counting finish job over <paramref name="mesh"/> with the real-time threshold.</summary>
    internal static RemeshPolyFinishJobRevisedParallel ParallelRecord(Mesh mesh, float T)
    {
        var t = TopoMesh.Read(mesh, true, 0b1111, null);
        var (all, counts) = t.Concat();
        return new RemeshPolyFinishJobRevisedParallel
        {
            triangles = all, listCounts = counts, vertices = t.V, colors = t.C,
            uv = t.UV[0], vectorArray3 = t.UV[1], vectorArray4 = t.UV[2], vectorArray5 = t.UV[3],
            num11 = T, AutoCloseHole = AutoCloseHole, AutoFixBlackPoly = AutoFixBlackPoly,
            list = new(all.Length), outCounts = new(), list2 = new(), list3 = new(), list4 = new(), list5 = new(), list6 = new(), list7 = new(),
        };
    }

    /// <summary>The earlier finish job over <paramref name="mesh"/>.</summary>
    internal static RemeshPolyFinishJob EarlierRecord(Mesh mesh)
    {
        var t = TopoMesh.Read(mesh, true, 0b1111, null);
        var (all, counts) = t.Concat();
        return new RemeshPolyFinishJob
        {
            triangles = all, listCounts = counts, vertices = t.V, colors = t.C,
            uv = t.UV[0], vectorArray3 = t.UV[1], vectorArray4 = t.UV[2], vectorArray5 = t.UV[3],
            AutoCloseHole = AutoCloseHole, AutoFixBlackPoly = AutoFixBlackPoly,
            list = new(all.Length), outCounts = new(), list2 = new(), list3 = new(), list4 = new(), list5 = new(), list6 = new(), list7 = new(),
        };
    }

    /// <summary>The weld job over <paramref name="mesh"/>'s vertex arrays with empty containers.</summary>
    internal static RemeshPolyFinishJob_1 WeldRecord(Mesh mesh)
    {
        var t = TopoMesh.Read(mesh, true, 0b1111, null);
        return new RemeshPolyFinishJob_1
        {
            collection = t.V, colorArray = t.C, numArray3 = new int[t.VertexCount],
            vectorArray2 = t.UV[0], vectorArray3 = t.UV[1], vectorArray4 = t.UV[2], vectorArray5 = t.UV[3],
            dictionary = new(PosKey.Instance), list2 = new(), list3 = new(), list4 = new(), list5 = new(), list6 = new(), list7 = new(),
        };
    }

    /// <summary>The marking job over <paramref name="mesh"/>'s lists with UV channels 0 to 3 (mask last), the current
    /// brushed flags and the live bisection's limit (average × weight × 5).</summary>
    internal static RemeshPolywithoutHolesJobv2 MarkingRecord(Mesh mesh, int passes)
    {
        var t = TopoMesh.Read(mesh, true, 0b1111, null);
        var brushed = new bool[t.VertexCount];
        if (IsBrushedArray is { } b) Array.Copy(b, brushed, Math.Min(b.Length, brushed.Length));
        return new RemeshPolywithoutHolesJobv2
        {
            vertices = t.V, IsBrushedArray = brushed, uv = t.UV[0], collection = t.UV[1], vectorArray3 = t.UV[2], vectorArray4 = t.UV[3],
            colors = t.C, source = new(), list2 = new(), list3 = new(), list4 = new(), list5 = new(), list6 = new(), list7 = new(),
            list10 = new(), dictionary = new(PosKey.Instance), numArray2 = t.Concat().all, num = passes,
            num5 = (ActiveState()?.avgPointDist ?? 0f) * retopoWeight * 5f, maskWeight = maskWeight,
        };
    }

    /// <summary>Writes a finish job's output lists into <paramref name="mesh"/>, each list to its own submesh.</summary>
    internal static void WriteJobOutput(Mesh mesh, List<int> list, List<int> outCounts, List<Vector3> list2, List<Color> list3,
        List<Vector2> list4, List<Vector2> list5, List<Vector2> list6, List<Vector2> list7)
    {
        var o = Collected(list, outCounts, list2, list3, list4, list5, list6, list7, null);
        matint = Math.Max(1, o.Lists.Length);
        WriteFinish(mesh, o, null, false, false, null);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }
}

public partial class SculptEngine
{
    /// <summary>The record of the last marking run through its registry row (tests read its outputs).</summary>
    internal static RemeshPolywithoutHolesJobv2? LastMarking;
}

using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>One run of the brush-local reduction as a job: the brushed vertex's valence is tested (more than four
/// neighbour entries). Fields in the record's order, then the per-list counts and the merged brushed flags.</summary>
public struct DecimateMeshJob : IJob
{
    public Vector3[] vertices;
    public Color[] colors;
    public Vector2[] uv;
    public Vector2[] vectorArray3;
    public Vector2[] vectorArray4;
    public Vector2[] vectorArray5;
    public bool[] isBrushedArray;
    public int[] triworker;
    public int[] numArray2;
    public int[] numArray3;
    /// <summary>Weld table: old vertex index to new.</summary>
    public int[] numArray4;
    /// <summary>Kept corners, renumbered.</summary>
    public List<int> list12;
    public Dictionary<Vector3, int> dictionary;
    public Dictionary<int, List<JobResult>> list2;
    public List<Vector3> list13;
    public List<Color> list14;
    public List<Vector2> list15, list16, list17, list18;
    public List<int> sublist;
    public float num11;
    public JobResult value;
    public Vector3 a;
    public Vector3 b;
    public int[] listCounts;
    public bool[] brushedOut;

    public void Execute()
    {
        var t = new TopoMesh { V = vertices, Lists = TopoMesh.Split(numArray3, listCounts), C = colors, UV = [uv, vectorArray3, vectorArray4, vectorArray5] };
        var r = AbsorbKernel.Run(t, isBrushedArray, num11, carryBones: false, ownerValence: true);
        numArray4 = r.Map;
        DecimateMeshJobv1.CopyOut(r, list12, listCounts, list13, list14, list15, list16, list17, list18, brushedOut);
    }
}

// Further brush-local reductions over the live absorb kernel: every list read and written to its own submesh.
public partial class SculptEngine
{
    /// <summary>Brush-local reduction at 1.1 × the active object's average edge length (measured over the current mesh
    /// only when 0): as a job when <see cref="useJobsSystem"/> (valence of the brushed vertex), else on the main thread
    /// (valence of the neighbour). No bone weights or bind poses are written; bounds, normals and tangents.</summary>
    public void DecimateMesh_v2(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var st = ActiveState();
        if (st != null && st.avgPointDist == 0 && currentMesh != null) st.avgPointDist = AllListsAverage(currentMesh);
        float avg = st?.avgPointDist ?? 0f;
        Log.Info("Decimate PaintVerts.plane.GetComponent<statusholder>().avgPointDist " + avg.ToString(EngineCulture.Culture));
        var t = TopoMesh.Read(mesh, true, 0b1111, null);
        int n = t.VertexCount;
        if (IsBrushedArray.Length != n) IsBrushedArray = new bool[n];
        float r = avg * 1.1f;
        AbsorbResult res;
        if (useJobsSystem)
        {
            Log.Info("Decimate v2 job");
            var (all, counts) = t.Concat();
            var job = new DecimateMeshJob
            {
                vertices = (Vector3[])t.V.Clone(), colors = t.C, uv = t.UV[0], vectorArray3 = t.UV[1], vectorArray4 = t.UV[2], vectorArray5 = t.UV[3],
                isBrushedArray = (bool[])IsBrushedArray.Clone(), triworker = new int[3], numArray2 = (int[])all.Clone(), numArray3 = all,
                numArray4 = new int[n], list12 = new(all.Length), dictionary = new(n, PosKey.Instance), list2 = new(n * 30),
                list13 = new(n), list14 = new(n), list15 = new(n), list16 = new(n), list17 = new(n), list18 = new(n), sublist = [],
                num11 = r, listCounts = counts, brushedOut = new bool[n],
            };
            job.Schedule().Complete();
            int m = job.list13.Count;
            res = new AbsorbResult
            {
                V = [.. job.list13], C = [.. job.list14], UV = [[.. job.list15], [.. job.list16], [.. job.list17], [.. job.list18]],
                Lists = TopoMesh.Split(job.list12.ToArray(), counts), Brushed = job.brushedOut.AsSpan(0, m).ToArray(),
            };
            Log.Info("list13 job " + m.ToString(EngineCulture.Culture));
        }
        else
        {
            res = AbsorbKernel.Run(t, IsBrushedArray, r, carryBones: false, ownerValence: false);
            Log.Info("list22 " + res.Lists.Sum(l => l.Length).ToString(EngineCulture.Culture));
            Log.Info("list13 reg" + res.V.Length.ToString(EngineCulture.Culture));
        }
        LogCounts(res);
        if (!RebuildWrite.Try(mesh, nameof(DecimateMesh_v2), () => TopoMesh.Write(mesh, res.V, res.Lists, res.C, res.UV, null, null, null)))
            return;
        matint = res.Lists.Length;
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        if (mesh.VertexCount > 0) mesh.RecalculateTangents();
        IsBrushedArray = res.Brushed;
    }

    /// <summary>Main-thread brush-local reduction that carries bone weights: the average edge length measured first, each
    /// absorbing vertex blends the weights of what it absorbs, a vertex without weights gets bone 0 with weight 1; bind
    /// poses kept (the default weight on an unskinned mesh); normals, bounds and tangents.</summary>
    public static void DecimateMesh_current(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var st = ActiveState();
        float avg = AllListsAverage(mesh);
        if (st != null) st.avgPointDist = avg;
        var t = TopoMesh.Read(mesh, true, 0b1111, currentObject);
        int n = t.VertexCount;
        if (IsBrushedArray.Length != n) IsBrushedArray = new bool[n];
        var r = AbsorbKernel.Run(t, IsBrushedArray, avg * 1.1f, carryBones: true, ownerValence: false);
        byte[]? bc = null; BoneWeight1[]? bw = null;
        if (r.W != null)
        {
            foreach (var w in r.W) if (w.Count == 0) w.Add(new BoneWeight1(0, 1f));
            (bc, bw) = TopoMesh.Flatten(r.W);
        }
        if (!RebuildWrite.Try(mesh, nameof(DecimateMesh_current), () => TopoMesh.Write(mesh, r.V, r.Lists, r.C, r.UV, t.Bind, bc, bw)))
            return;
        matint = r.Lists.Length;
        if (bc == null) BoneWeight1Create(mesh);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        if (mesh.VertexCount > 0) mesh.RecalculateTangents();
        IsBrushedArray = r.Brushed;
    }

    static void LogCounts(AbsorbResult r)
    {
        var c = EngineCulture.Culture;
        Log.Info("list11 " + r.Lists.Sum(l => l.Length).ToString(c));
        Log.Info("list14 " + r.C.Length.ToString(c));
        Log.Info("list15 " + r.UV[0].Length.ToString(c));
        Log.Info("list16 " + r.UV[1].Length.ToString(c));
        Log.Info("list17 " + r.UV[2].Length.ToString(c));
        Log.Info("list18 " + r.UV[3].Length.ToString(c));
    }
}

internal static partial class VariantRegistry
{
    static IEnumerable<VariantRow> DecimateRows()
    {
        yield return Call("SculptEngine.DecimateMesh_v2", "SculptEngine.DecimateMesh", c => c.RequireEngine().DecimateMesh_v2(c.Mesh));
        yield return Call("SculptEngine.DecimateMesh_current", "SculptEngine.DecimateMesh", c => SculptEngine.DecimateMesh_current(c.Mesh));
    }
}

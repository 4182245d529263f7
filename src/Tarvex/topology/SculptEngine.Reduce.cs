using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The brush-local reduction as one job: neighbour pairs, absorb (valence tested on the absorbing vertex), kept
/// triangles, merge by position and remap. <c>triangles</c> holds every list one after another (<c>listCounts</c> ints
/// each); afterwards it holds the kept, remapped triangles and <c>listCounts</c> their per-list counts.</summary>
public struct DecimateMeshJobv1 : IJob
{
    public int[] triangles;
    public Vector3[] vertices;
    public Color[] colors;
    public Vector2[] uv;
    public Vector2[] vectorArray3;
    public Vector2[] vectorArray4;
    public Vector2[] vectorArray5;
    public bool[] isBrushedArray;
    public int[] triworker;
    public int[] numArray3;
    public List<int> list9;
    public Dictionary<Vector3, int> dictionary;
    public Dictionary<int, List<JobResult>> list;
    public List<Vector3> list10;
    public List<Color> list11;
    public List<Vector2> list12, list13, list14, list15;
    public List<int> sublist;
    public float num6;
    public JobResult value;
    public Vector3 a;
    public Vector3 b;
    public int[] listCounts;
    public bool[] brushedOut;

    public void Execute()
    {
        var t = new TopoMesh { V = vertices, Lists = TopoMesh.Split(triangles, listCounts), C = colors, UV = [uv, vectorArray3, vectorArray4, vectorArray5] };
        var r = AbsorbKernel.Run(t, isBrushedArray, num6, carryBones: false, ownerValence: true);
        r.Map.CopyTo(numArray3, 0);
        CopyOut(r, list9, listCounts, list10, list11, list12, list13, list14, list15, brushedOut);
        triangles = [.. list9];
        for (int v = 0; v < r.V.Length; v++) dictionary[r.V[v]] = v;
    }

    /// <summary>A reduction's result into a job's shared lists: the kept corners list after list with their per-list
    /// counts, the channels, and the brushed flags.</summary>
    internal static void CopyOut(AbsorbResult r, List<int> corners, int[] listCounts, List<Vector3> v, List<Color> c,
        List<Vector2> uv0, List<Vector2> uv1, List<Vector2> uv2, List<Vector2> uv3, bool[] brushedOut)
    {
        corners.Clear();
        for (int s = 0; s < r.Lists.Length; s++) { corners.AddRange(r.Lists[s]); listCounts[s] = r.Lists[s].Length; }
        v.Clear(); v.AddRange(r.V);
        c.Clear(); c.AddRange(r.C);
        uv0.Clear(); uv0.AddRange(r.UV[0]);
        uv1.Clear(); uv1.AddRange(r.UV[1]);
        uv2.Clear(); uv2.AddRange(r.UV[2]);
        uv3.Clear(); uv3.AddRange(r.UV[3]);
        r.Brushed.CopyTo(brushedOut, 0);
    }
}

// Brush-local reduction (the ReducePoly release and the clean decimation).
public partial class SculptEngine
{
    /// <summary>Brush-local reduction: measures the active object's average edge length, then every brushed vertex (in
    /// index order) pulls its neighbours closer than 1.1 × that length onto itself (job road: when it lies in three or more
    /// triangles; main road: each neighbour that does); collapsed triangles are dropped list by list, equal positions
    /// merge into the lowest index (its colour and UVs), and the mesh is rebuilt with every list in its own submesh and
    /// no bone data. The brushed flags follow the merge.</summary>
    public void DecimateMesh(Mesh mesh)
    {
        Finish(nameof(DecimateMesh));
        ArgumentNullException.ThrowIfNull(mesh);
        var st = ActiveState();
        float avg = AllListsAverage(mesh);
        if (st != null) st.avgPointDist = avg;
        Log.Info("Decimate PaintVerts.plane.GetComponent<statusholder>().avgPointDist " + avg.ToString(EngineCulture.Culture));
        var t = TopoMesh.Read(mesh, true, 0b1111, null);
        int n = t.VertexCount;
        if (IsBrushedArray.Length != n) IsBrushedArray = new bool[n];
        float T = avg * 1.1f;
        Log.Info("Decimate before v2 job " + (useJobsSystem ? "True" : "False"));
        AbsorbResult r;
        if (useJobsSystem)
        {
            Log.Info("Decimate v2 job");
            var (all, counts) = t.Concat();
            var job = new DecimateMeshJobv1
            {
                triangles = all, vertices = t.V, colors = t.C, uv = t.UV[0], vectorArray3 = t.UV[1], vectorArray4 = t.UV[2],
                vectorArray5 = t.UV[3], isBrushedArray = IsBrushedArray, triworker = new int[3], numArray3 = new int[n],
                list9 = new List<int>(all.Length), dictionary = new Dictionary<Vector3, int>(n, PosKey.Instance),
                list = [], list10 = new(n), list11 = new(n), list12 = new(n), list13 = new(n), list14 = new(n), list15 = new(n),
                sublist = [], num6 = T, listCounts = counts, brushedOut = new bool[n],
            };
            job.Schedule().Complete();
            // The job's struct copy rebuilt its arrays; the lists it filled are shared.
            int m = job.list10.Count;
            var lists = new int[counts.Length][];
            int o = 0;
            for (int s = 0; s < counts.Length; s++) { lists[s] = job.list9.GetRange(o, counts[s]).ToArray(); o += counts[s]; }
            r = new AbsorbResult
            {
                V = [.. job.list10], C = [.. job.list11], UV = [[.. job.list12], [.. job.list13], [.. job.list14], [.. job.list15]],
                Lists = lists, Brushed = job.brushedOut.AsSpan(0, m).ToArray(), Map = job.numArray3,
            };
        }
        else r = AbsorbKernel.Run(t, IsBrushedArray, T, carryBones: false, ownerValence: false);
        matint = r.Lists.Length;
        TopoMesh.Write(mesh, r.V, r.Lists, r.C, r.UV, null, null, null);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        mesh.RecalculateTangents();
        IsBrushedArray = r.Brushed;
        PaintVerts.UpdateVertCount();
        currentMesh = mesh;
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The single job of the conforming finish: the lists one after another (<see cref="listCounts"/> ints each) and
/// the vertex channels with defaults; crack filling and the valence fix always run. Outputs the finished channels and
/// lists with their counts; bone weights follow when <see cref="weights"/> is given.</summary>
public struct RemeshPolyFinishJobRevisedExp : IJob
{
    public int[] triangles;
    public int[] listCounts;
    public Vector3[] vertices;
    public Vector2[] vectorArray3, vectorArray5, uv, vectorArray4;
    public Color[] colors;
    public float num11;
    public List<int> list;
    public List<int> outCounts;
    public List<Vector3> list2;
    public List<Color> list3;
    public List<Vector2> list4, list5, list6, list7;
    public List<BoneWeight1>[]? weights;
    public List<List<BoneWeight1>> outWeights;
    public bool AutoCloseHole, AutoFixBlackPoly;

    public void Execute() => FinishKernel.RunJob(triangles, listCounts, vertices, colors, [uv, vectorArray3, vectorArray4, vectorArray5], weights,
        new FinishOptions(JobPath: true, num11, AutoCloseHole, AutoFixBlackPoly, AdjOrder.NewestEntry),
        list, outCounts, list2, list3, [list4, list5, list6, list7], outWeights);
}

// The stroke-end conforming finish: job path (a single job) or main-thread path over every submesh list.
public partial class SculptEngine
{
    /// <summary>Turns the refined current mesh back into a conforming mesh: weld by position, snap-weld under the weld
    /// threshold, crack filling, degenerate removal, valence fix, final weld; each list written back to its own submesh.
    /// Clears the active object's UVReady.</summary>
    public static void RemeshPolyFinish3Experiment(Mesh mesh)
    {
        Finish(nameof(RemeshPolyFinish3Experiment));
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, true, 0b1111, currentObject);
        if (ActiveState() is { } st) st.UVReady = false;
        float T = FinishThreshold(mesh, t);
        var w = t.Skinned ? t.WeightLists() : null;
        Vector3[] V; Color[] C; Vector2[][] UV; int[][] lists; List<BoneWeight1>[]? W;
        if (useJobsSystem)
        {
            var (all, counts) = t.Concat();
            var job = new RemeshPolyFinishJobRevisedExp
            {
                triangles = all, listCounts = counts, vertices = t.V, colors = t.C,
                uv = t.UV[0], vectorArray3 = t.UV[1], vectorArray4 = t.UV[2], vectorArray5 = t.UV[3],
                num11 = T, AutoCloseHole = true, AutoFixBlackPoly = true, weights = w,
                list = new(), outCounts = new(), list2 = new(), list3 = new(), list4 = new(), list5 = new(), list6 = new(), list7 = new(),
                outWeights = new(),
            };
            job.Schedule().Complete();
            V = [.. job.list2]; C = [.. job.list3]; UV = [[.. job.list4], [.. job.list5], [.. job.list6], [.. job.list7]];
            lists = TopoMesh.Split(CollectionsMarshal.AsSpan(job.list), [.. job.outCounts]);
            W = w == null ? null : [.. job.outWeights];
        }
        else
        {
            var k = new FinishKernel { V = t.V, C = t.C, UV = t.UV, Lists = t.Lists, W = w };
            k.Run(new FinishOptions(JobPath: false, T, AutoCloseHole, AutoFixBlackPoly, AdjOrder.Triangle));
            (V, C, UV, lists, W) = (k.V, k.C, k.UV, k.Lists, k.W);
        }
        byte[]? bc = null; BoneWeight1[]? bw = null;
        if (W != null) (bc, bw) = TopoMesh.Flatten(W);
        matint = Math.Max(1, lists.Length);
        TopoMesh.Write(mesh, V, lists, C, UV, t.Bind, bc, bw);
        if (bc == null) BoneWeight1Create(mesh);
        if (useJobsSystem)
        {
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            return;
        }
        MergetriGenerate(mesh);
        CalcMeshNormals(mesh);
        mesh.RecalculateBounds();
        if (currentObject?.GetComponent<MeshFilter>() is { } filter) SS_Funct_RefreshMeshCollider(filter);
    }

    /// <summary>The snap-weld threshold of the path in use; NaN (skip the snap-weld, with a log line) when the average edge
    /// length is 0. The job path measures a zero average first (every list) and stores it on the active object.</summary>
    internal static float FinishThreshold(Mesh mesh, TopoMesh t)
    {
        var st = ActiveState();
        float avg = st?.avgPointDist ?? 0f;
        if (useJobsSystem && avg == 0)
        {
            var (all, _) = t.Concat();
            avg = AveragePointDistance(t.V, all, ThreadNum);
            if (st != null) st.avgPointDist = avg;
        }
        if (avg == 0)
        {
            AppMessages.myLog("Finish: no average edge length; the snap-weld is skipped");
            return float.NaN;
        }
        if (!useJobsSystem) return avg * retopoWeight;
        if (MainGui.dynameshRelative) return avg * PaintVerts.radius * doduValue * (PaintVerts.handleradius * 2f / 10f + 1f);
        return avg * retopoWeight * 0.001f;
    }
}

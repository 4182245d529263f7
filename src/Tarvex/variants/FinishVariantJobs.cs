using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The repair finish as one job: the snap-weld runs before the first weld, on the incoming indices, so each
/// side of a UV or colour seam snaps by itself; the run never ends early and the edge choice looks at every triangle.
/// With <see cref="flag"/> the weights (per input vertex: <see cref="buffer"/> counts, <see cref="numArray2"/> starts,
/// <see cref="item"/> where a weight cannot be read or a vertex has none) go through every weld with their first vertex
/// and are appended to <see cref="list12"/> and <see cref="list13"/>, one run per output vertex. The lists come one
/// after another (<see cref="listCounts"/>) and leave the same way (<see cref="outCounts"/>).</summary>
public struct RemeshPolyFinishJobRevisedExpRepair : IJob
{
    public int[] triangles;
    public int[] listCounts;
    public Vector3[] vertices;
    public Vector2[] vectorArray3, vectorArray5, uv, vectorArray4;
    public Color[] colors;
    public byte[] buffer;
    public BoneWeight1[] weightArray;
    public int[] numArray2;
    public BoneWeight1 item;
    public List<byte> list13;
    public List<BoneWeight1> list12;
    public float num11;
    public List<int> list;
    public List<int> outCounts;
    public List<Vector3> list2;
    public List<Color> list3;
    public List<Vector2> list4, list5, list6, list7;
    public bool flag, AutoCloseHole, AutoFixBlackPoly;

    public void Execute()
    {
        var w = flag ? SculptEngine.WeightRuns(buffer, weightArray, numArray2, vertices.Length, item) : null;
        var k = FinishKernel.ForJob(triangles, listCounts, vertices, colors, [uv, vectorArray3, vectorArray4, vectorArray5], w);
        k.Run(new FinishOptions(JobPath: true, num11, AutoCloseHole, AutoFixBlackPoly, AdjOrder.NewestEntry,
            EarlyEnd: false, RecordAll: true, SnapFirst: true, SumBlend: true, ValenceWeights: false));
        k.AppendTo(list, outCounts, list2, list3, list4, list5, list6, list7);
        if (k.W == null) return;
        foreach (var run in k.W) { list12.AddRange(run); list13.Add((byte)run.Count); }
    }
}

/// <summary>The complete real-time finish as one job (weld, snap-weld, crack filling, rebuild, valence fix, rebuild),
/// newest adjacency entries first, never ending early. Its valence fix counts the entries of every candidate walked so
/// far against the limit of 4, not each candidate's own.</summary>
public struct RemeshPolyFinishJobRevisedParallel : IJob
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
    public bool AutoCloseHole, AutoFixBlackPoly;

    public void Execute()
    {
        var k = FinishKernel.ForJob(triangles, listCounts, vertices, colors, [uv, vectorArray3, vectorArray4, vectorArray5]);
        k.Run(new FinishOptions(JobPath: true, num11, AutoCloseHole, AutoFixBlackPoly, AdjOrder.NewestEntry,
            EarlyEnd: false, RecordAll: true, SumBlend: true, RunningCount: true));
        k.AppendTo(list, outCounts, list2, list3, list4, list5, list6, list7);
    }
}

/// <summary>The earlier finish without snap-weld or valence fix: weld by position, collapse filter and weld, and with
/// <see cref="AutoFixBlackPoly"/> the collapse filter and weld once more. Its open-edge marking changes nothing and is
/// not run, so the result is the same whatever the two switches hold.</summary>
public struct RemeshPolyFinishJob : IJob
{
    public int[] triangles;
    public int[] listCounts;
    public Vector3[] vertices;
    public Vector2[] vectorArray3, vectorArray5, uv, vectorArray4;
    public Color[] colors;
    public List<int> list;
    public List<int> outCounts;
    public List<Vector3> list2;
    public List<Color> list3;
    public List<Vector2> list4, list5, list6, list7;
    public bool AutoCloseHole, AutoFixBlackPoly;

    public void Execute()
    {
        var k = FinishKernel.ForJob(triangles, listCounts, vertices, colors, [uv, vectorArray3, vectorArray4, vectorArray5]);
        k.WeldByPosition();
        k.RemoveDegenerate();
        k.WeldByPosition();
        if (AutoFixBlackPoly) { k.RemoveDegenerate(); k.WeldByPosition(); }
        k.AppendTo(list, outCounts, list2, list3, list4, list5, list6, list7);
    }
}

/// <summary>The weld step alone over vertex arrays: each vertex in index order maps to its position's entry in
/// <see cref="dictionary"/> or, when the position is new, to the next entry (the table's count), whose attributes are
/// appended to <see cref="list2"/> to <see cref="list7"/>. It empties nothing first, so it appends to what its
/// containers hold; <see cref="numArray3"/> (one element per vertex) receives the map.</summary>
public struct RemeshPolyFinishJob_1 : IJob
{
    public Vector3[] collection;
    public Color[] colorArray;
    public int[] numArray3;
    public Vector2[] vectorArray2, vectorArray3, vectorArray4, vectorArray5;
    public Dictionary<Vector3, int> dictionary;
    public List<Vector3> list2;
    public List<Color> list3;
    public List<Vector2> list4, list5, list6, list7;

    public void Execute()
    {
        for (int i = 0; i < collection.Length; i++)
        {
            var p = collection[i];
            if (dictionary.TryGetValue(p, out int at)) { numArray3[i] = at; continue; }
            int count = dictionary.Count;
            dictionary.Add(p, count);
            numArray3[i] = count;
            list2.Add(p); list3.Add(colorArray[i]);
            list4.Add(vectorArray2[i]); list5.Add(vectorArray3[i]); list6.Add(vectorArray4[i]); list7.Add(vectorArray5[i]);
        }
    }
}

/// <summary>The marking stage of the whole-mesh bisection as one job over the corner list <see cref="numArray2"/>:
/// <see cref="num"/> passes (at least 1 to mark anything) of the bisection's selection rule with limit
/// <see cref="num5"/> and mask channel <see cref="vectorArray4"/>; each new midpoint, once per exact position (the
/// first triangle's ends give its attributes), goes to <see cref="source"/> and <see cref="list2"/> with the mixes of
/// <see cref="uv"/>, <see cref="collection"/>, <see cref="vectorArray3"/>, <see cref="vectorArray4"/> and
/// <see cref="colors"/> and the brushed flag of both ends; <see cref="dictionary"/> then maps midpoint i to vertex count + i.</summary>
public struct RemeshPolywithoutHolesJobv2 : IJob
{
    public Vector3[] vertices;
    public bool[] IsBrushedArray;
    public Vector2[] vectorArray3, uv, vectorArray4, collection;
    public Color[] colors;
    public List<Vector3> source;
    public List<Vector3> list2;
    public List<Vector2> list3, list4, list5, list6;
    public List<Color> list7;
    public List<bool> list10;
    public Dictionary<Vector3, int> dictionary;
    public int[] numArray2;
    public int num;
    public float num5, maskWeight;

    public void Execute()
    {
        int n = vertices.Length;
        // The hash table stands beside the midpoint list: same order, one lookup instead of a scan.
        var seen = new Dictionary<Vector3, int>(PosKey.Instance);
        var ends = new List<int>();
        for (int pass = 0; pass < num; pass++)
        {
            int before = ends.Count;
            BisectKernel.Select(vertices, numArray2, vectorArray4, num5, maskWeight, seen, ends);
            for (int e = before; e < ends.Count; e += 2)
            {
                int p = ends[e], q = ends[e + 1];
                var m = TopoMesh.Mid(vertices[p], vertices[q]);
                source.Add(m); list2.Add(m);
                list3.Add(BisectKernel.MidUv(uv[p], uv[q]));
                list4.Add(BisectKernel.MidUv(collection[p], collection[q]));
                list5.Add(BisectKernel.MidUv(vectorArray3[p], vectorArray3[q]));
                list6.Add(BisectKernel.MidUv(vectorArray4[p], vectorArray4[q]));
                list7.Add(BisectKernel.MidC(colors[p], colors[q]));
                list10.Add(IsBrushedArray[p] && IsBrushedArray[q]);
            }
        }
        for (int i = 0; i < source.Count; i++) dictionary[source[i]] = n + i;
    }
}

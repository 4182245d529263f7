using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The constant-mode split pass: every edge longer than <see cref="num3"/> with a brushed end and two unmasked ends is cut at
/// its midpoint, each triangle on its own (shared edges get one new vertex per triangle). The lists lie one after another
/// in <see cref="triangles"/> (<see cref="listCounts"/> ints each); a list's new triangles are appended after its own, and
/// <see cref="outCounts"/> gives the output count of each list. A triangle with a repeated corner ends the whole pass.
/// Outputs start as copies of the inputs (the caller fills them).</summary>
public struct RemeshPolyPrevJob : IJob
{
    /// <summary>Which triangles may be cut by their brushed flags (default: an edge needs a brushed end).</summary>
    public RefineBrushGate brushGate;
    /// <summary>A triangle with a repeated corner is split like any other instead of ending the pass.</summary>
    public bool letRepeatedThrough;
    public int[] triangles;
    public int triangleCount;
    public int[] listCounts;
    public Vector3[] vertices;
    public int vertexCount;
    public List<Vector3> oldVertList, oldNormalList;
    public Vector2[] vectorArray5, uv, collection, vectorArray4;
    public Color[] colors;
    public bool[] IsBrushedArray;
    public List<Vector3> list;
    public List<Vector2> list2, list3, list4, list5;
    public List<Color> list6;
    public List<bool> list9;
    public List<int> list10;
    public List<int> outCounts;
    /// <summary>Per new vertex, its edge's two ends (for the bone weights and normals of the caller).</summary>
    public List<int> newEnds;
    public float num3;
    public float maskWeight;
    public bool IsOldVertList, IsOldNormList;
    /// <summary>When set, both ends of a split edge must be in it.</summary>
    public HashSet<int>? Candidates;
    /// <summary>When set, an edge's midpoint is made once per unordered pair of end indices and reused by every triangle
    /// that splits the same edge (keyed low index × 2³² + high index).</summary>
    public Dictionary<long, int>? SharedMidpoints;

    public void Execute()
    {
        float T = num3;
        var V = vertices;
        int o = 0;
        bool stopped = false;
        for (int s = 0; s < listCounts.Length; s++)
        {
            int start = list10.Count;
            int end = o + listCounts[s];
            // The list's own triangles first (rewritten in place), then the appended ones.
            list10.AddRange(triangles.AsSpan(o, end - o));
            if (!stopped)
            {
                for (int i = o; i + 2 < end; i += 3)
                {
                    int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
                    if (a == c || a == b || b == c)
                    {
                        if (!letRepeatedThrough) { stopped = true; break; }
                    }
                    if (brushGate == RefineBrushGate.Triangle && !(IsBrushedArray[a] || IsBrushedArray[b] || IsBrushedArray[c])) continue;
                    bool sab = Splits(a, b, T), sbc = Splits(b, c, T), sca = Splits(c, a, T);
                    if (!(sab | sbc | sca)) continue;
                    int mab = sab ? NewVertex(a, b) : -1, mbc = sbc ? NewVertex(b, c) : -1, mca = sca ? NewVertex(c, a) : -1;
                    int at = start + (i - o);
                    if (sab && sbc && sca)
                    {
                        Put(at, a, mab, mca); Add3(mab, mbc, mca); Add3(mab, b, mbc); Add3(mca, mbc, c);
                    }
                    else if (sab && sbc) { Put(at, a, mab, c); Add3(mab, mbc, c); Add3(mab, b, mbc); }
                    else if (sbc && sca) { Put(at, a, b, mbc); Add3(a, mbc, mca); Add3(mca, mbc, c); }
                    else if (sab && sca) { Put(at, a, mab, mca); Add3(mca, mab, c); Add3(mab, b, c); }
                    else if (sab) { Put(at, a, mab, c); Add3(mab, b, c); }
                    else if (sbc) { Put(at, a, b, mbc); Add3(a, mbc, c); }
                    else { Put(at, a, b, mca); Add3(mca, b, c); }
                }
            }
            outCounts.Add(list10.Count - start);
            o = end;
        }
    }

    readonly void Put(int at, int x, int y, int z) { list10[at] = x; list10[at + 1] = y; list10[at + 2] = z; }

    readonly void Add3(int x, int y, int z) { list10.Add(x); list10.Add(y); list10.Add(z); }

    // Only edges the brush reached (a brushed end) have grown: the rest of the mesh keeps its triangles whatever T is.
    internal readonly bool Splits(int p, int q, float T) =>
        (brushGate != RefineBrushGate.Edge || IsBrushedArray[p] || IsBrushedArray[q]) &&
        vectorArray5[p].X >= maskWeight && vectorArray5[q].X >= maskWeight && Vector3.Distance(vertices[p], vertices[q]) > T &&
        (Candidates == null || Candidates.Contains(p) && Candidates.Contains(q));

    int NewVertex(int p, int q)
    {
        long key = 0;
        if (SharedMidpoints != null)
        {
            key = p < q ? ((long)p << 32) | (uint)q : ((long)q << 32) | (uint)p;
            if (SharedMidpoints.TryGetValue(key, out int made)) return made;
        }
        int idx = list.Count;
        SharedMidpoints?.Add(key, idx);
        list.Add(TopoMesh.Mid(vertices[p], vertices[q]));
        list2.Add(uv[p] * 0.5f + uv[q] * 0.5f);
        list3.Add(collection[p] * 0.5f + collection[q] * 0.5f);
        list4.Add(vectorArray4[p] * 0.5f + vectorArray4[q] * 0.5f);
        list5.Add(new Vector2(1f, vectorArray5[p].Y * 0.5f + vectorArray5[q].Y * 0.5f));
        list6.Add(colors[p] * 0.5f + colors[q] * 0.5f);
        list9.Add(IsBrushedArray[p] && IsBrushedArray[q]);
        if (IsOldVertList) oldVertList.Add(oldVertList[p] * 0.5f + oldVertList[q] * 0.5f);
        if (IsOldNormList) oldNormalList.Add(oldNormalList[p] * 0.5f + oldNormalList[q] * 0.5f);
        newEnds.Add(p); newEnds.Add(q);
        return idx;
    }
}

/// <summary>The brushed test of the split pass.</summary>
public enum RefineBrushGate
{
    /// <summary>An edge splits only with a brushed end.</summary>
    Edge,
    /// <summary>Brushed flags play no part.</summary>
    None,
    /// <summary>A triangle without a brushed corner keeps every edge.</summary>
    Triangle,
}

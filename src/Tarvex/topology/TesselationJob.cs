using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Marking pass of the tessellation: in every triangle with a brushed corner, the strictly longest edge (longer
/// than <see cref="avergDist"/> or more than 5 times the bisector from its first corner) between two unmasked ends gets
/// one new vertex at its midpoint, once for all triangles sharing it (<see cref="sourceSet"/> beside <see cref="source"/>).
/// A triangle with coinciding corners is skipped. The lists lie one after another in <see cref="triangles"/>.</summary>
public struct TesselationJob : IJob
{
    public int[] triangles;
    public int triangleCount;
    public Vector3[] vertices;
    public bool[] IsBrushedArray;
    public Vector2[] vectorArray3, uv, vectorArray4;
    public Color[] colors;
    public Vector2[] collection;
    public List<Vector3> source;
    public HashSet<Vector3> sourceSet;
    public List<Vector3> list;
    public List<Vector2> list2, list3, list4, list5;
    public List<Color> list6;
    public List<int> list7;
    /// <summary>Per new vertex, its edge's two ends.</summary>
    public List<int> newEnds;
    public float avergDist;
    public float maskWeight;
    /// <summary>Main-thread form of the pass: triangles with coinciding corners are not skipped.</summary>
    public bool keepDegenerate;
    /// <summary>Main-thread form while the engine is inactive: the brushed flags are not consulted.</summary>
    public bool ignoreBrushed;

    public void Execute()
    {
        var V = vertices;
        for (int i = 0; i + 2 < triangleCount; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // Every test below only drops a triangle, so the cheap brushed test goes first.
            if (!ignoreBrushed && !(IsBrushedArray[a] || IsBrushedArray[b] || IsBrushedArray[c])) continue;
            Vector3 pa = V[a], pb = V[b], pc = V[c];
            if (!keepDegenerate && TopoMesh.Degenerate(pa, pb, pc)) continue;
            float lab = Vector3.Distance(pa, pb), lbc = Vector3.Distance(pb, pc), lca = Vector3.Distance(pc, pa);
            int p, q, r;
            if (lab > lbc && lab > lca) { p = a; q = b; r = c; }
            else if (lbc > lab && lbc > lca) { p = b; q = c; r = a; }
            else if (lca > lab && lca > lbc) { p = c; q = a; r = b; }
            else continue;
            float pq = Vector3.Distance(V[p], V[q]), rp = Vector3.Distance(V[r], V[p]);
            var d = V[r] + (V[q] - V[r]) * (rp / (pq + rp));
            if (!(pq > avergDist || pq > 5f * Vector3.Distance(V[p], d))) continue;
            if (vectorArray4[p].X < maskWeight || vectorArray4[q].X < maskWeight) continue;
            var m = TopoMesh.Mid(V[p], V[q]);
            if (!sourceSet.Add(m)) continue;
            source.Add(m);
            list.Add(m);
            list2.Add(uv[p] * 0.5f + uv[q] * 0.5f);
            list3.Add(collection[p] * 0.5f + collection[q] * 0.5f);
            list4.Add(vectorArray3[p] * 0.5f + vectorArray3[q] * 0.5f);
            list5.Add(vectorArray4[p] * 0.5f + vectorArray4[q] * 0.5f);
            list6.Add(colors[p] * 0.5f + colors[q] * 0.5f);
            newEnds.Add(p); newEnds.Add(q);
        }
    }
}

/// <summary>Re-triangulation pass after <see cref="TesselationJob"/>: every midpoint gets the index (old vertex count + its
/// place in <see cref="SubdArr"/>); each old triangle with midpoints on its edges is rewritten in its slot and the rest
/// appended after its own list's triangles, so neighbours share the new vertex. <see cref="outCounts"/> gives each list's
/// output count.</summary>
public struct TesselationJobDictionary : IJob
{
    public int[] triangles;
    public int[] listCounts;
    public Vector3[] vertices;
    public int vertexCount;
    public Vector3[] SubdArr;
    public int subdCount;
    public HashSet<Vector3>? source;
    public List<int> list7;
    public List<int> outCounts;
    public Dictionary<Vector3, int> dictionary;
    public float avergDist;
    /// <summary>When set, the vertex a triangle's edge (its two end indices) takes, given the midpoint vertex found at
    /// the edge's position (e.g. one of its own where its UVs differ across a seam).</summary>
    public Func<int, int, int, int>? Seam;

    public void Execute()
    {
        // A bit per hashed midpoint in front of the map: most edges have none, and the test is exact (no false negatives).
        Span<ulong> filter = stackalloc ulong[FilterWords];
        for (int i = 0; i < subdCount; i++)
        {
            dictionary[SubdArr[i]] = vertexCount + i;
            uint h = Bucket(SubdArr[i]);
            filter[(int)(h >> 6)] |= 1UL << (int)(h & 63);
        }
        var V = vertices;
        int o = 0;
        for (int s = 0; s < listCounts.Length; s++)
        {
            int start = list7.Count, end = o + listCounts[s];
            list7.AddRange(triangles.AsSpan(o, end - o));
            if (dictionary.Count > 0)
                for (int i = o; i + 2 < end; i += 3)
                {
                    int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
                    int mab = Find(a, b, filter), mbc = Find(b, c, filter), mca = Find(c, a, filter);
                    if (mab < 0 && mbc < 0 && mca < 0) continue;
                    int at = start + (i - o);
                    bool ab = mab >= 0, bc = mbc >= 0, ca = mca >= 0;
                    if (ab && bc && ca) { Put(at, a, mab, mca); Add3(mab, mbc, mca); Add3(mab, b, mbc); Add3(mca, mbc, c); }
                    else if (ab && bc) { Put(at, a, mab, c); Add3(mab, b, mbc); Add3(mab, mbc, c); }
                    else if (bc && ca) { Put(at, a, b, mbc); Add3(a, mbc, mca); Add3(mbc, c, mca); }
                    else if (ab && ca) { Put(at, a, mab, mca); Add3(mca, mab, c); Add3(mab, b, c); }
                    else if (ab) { Put(at, a, mab, c); Add3(c, mab, b); }
                    else if (bc) { Put(at, a, b, mbc); Add3(a, mbc, c); }
                    else { Put(at, b, c, mca); Add3(b, mca, a); }
                }
            outCounts.Add(list7.Count - start);
            o = end;
        }
    }

    const int FilterWords = 1024;

    readonly int Find(int p, int q, ReadOnlySpan<ulong> filter)
    {
        var m = TopoMesh.Mid(vertices[p], vertices[q]);
        uint h = Bucket(m);
        if ((filter[(int)(h >> 6)] & (1UL << (int)(h & 63))) == 0) return -1;
        if (!dictionary.TryGetValue(m, out int i)) return -1;
        return Seam == null ? i : Seam(i, p, q);
    }

    // Hash of the exact position (+0 and −0 alike) into FilterWords × 64 buckets.
    static uint Bucket(Vector3 m)
    {
        uint x = BitConverter.SingleToUInt32Bits(m.X + 0f), y = BitConverter.SingleToUInt32Bits(m.Y + 0f), z = BitConverter.SingleToUInt32Bits(m.Z + 0f);
        uint h = x * 0x9E3779B1u ^ (y * 0x85EBCA77u) ^ (z * 0xC2B2AE3Du);
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 13;
        return h & (FilterWords * 64 - 1);
    }
    readonly void Put(int at, int x, int y, int z) { list7[at] = x; list7[at + 1] = y; list7[at + 2] = z; }
    readonly void Add3(int x, int y, int z) { list7.Add(x); list7.Add(y); list7.Add(z); }
}

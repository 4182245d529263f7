using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>What a weld member keys on and carries.</summary>
/// <param name="UvKey">Key (x, y, z, u × 256 + v) of UV channel 0; otherwise the position alone.</param>
/// <param name="LastCorner">The last corner at a key gives the vertex its colour and UVs (else the first).</param>
/// <param name="CarryBones">Bone weights follow the first corner on a skinned mesh.</param>
/// <param name="CarryBlend">Blend-shape position deltas follow the first corner.</param>
/// <param name="KeepDegenerate">Keep triangles with coinciding corners (hole closing's own weld).</param>
internal readonly record struct WeldOptions(bool UvKey, bool LastCorner = false, bool CarryBones = false, bool CarryBlend = false, bool KeepDegenerate = false);

/// <summary>A welded mesh: compacted vertex arrays and one renumbered list per input list.</summary>
internal sealed class WeldResult
{
    public Vector3[] V = [];
    public Color[] C = [];
    public Vector2[][] UV = [[], [], [], []];
    /// <summary>Set instead of <see cref="UV"/> by a weld asked for the engine's own layout: each channel's xy with z = w
    /// = 0, every array (these, <see cref="V"/>, <see cref="C"/>, the lists) fresh, for the mesh to keep as they are.</summary>
    public Vector4[][]? UVWide;
    public int[][] Lists = [];
    public byte[]? Counts;
    public BoneWeight1[]? Weights;
    /// <summary>Per blend frame, one delta per output vertex.</summary>
    public Vector3[][]? Deltas;
    /// <summary>Set by a weld that also formed the welded mesh's normals and tangents (UV channel 0's), bit for bit as
    /// the mesh would recompute them: fresh arrays for the mesh to keep.</summary>
    public Vector3[]? Normals;
    public Vector4[]? Tangents;
    public int CornerCount, KeyCount;
}

/// <summary>The weld of every member: drops degenerate triangles, merges corners with one key into one vertex (indices in
/// order of first appearance, shared over all lists), renumbers each list and compacts every per-vertex array. Vertices
/// no kept triangle uses disappear.</summary>
internal static partial class WeldKernel
{
    /// <summary>Meshes from this many vertices take the parallel path; both paths give the same result.</summary>
    internal const int ParallelFrom = 16384;

    /// <summary>The weld; with <paramref name="wide"/> a large mesh's UV channels come as <see cref="WeldResult.UVWide"/>.</summary>
    public static WeldResult Run(TopoMesh t, WeldOptions o, Vector3[][]? frameDeltas = null, bool wide = false) =>
        t.VertexCount >= ParallelFrom ? RunParallel(t, o, frameDeltas, wide) : RunSerial(t, o, frameDeltas);

    /// <summary>The one-thread weld: corners resolved in order through one dictionary.</summary>
    internal static WeldResult RunSerial(TopoMesh t, WeldOptions o, Vector3[][]? frameDeltas = null)
    {
        int n = t.VertexCount;
        foreach (var l in t.Lists)
            foreach (int i in l)
                if ((uint)i >= (uint)n) throw new IndexOutOfRangeException($"Triangle corner {i} lies outside the {n} vertices.");
        var uv0 = t.UV[0];
        bool hasC = t.C.Length >= n;
        var map = new Dictionary<Vector4, int>(Math.Min(n, 1 << 20), PosKey.Instance);
        // A corner's key depends on its vertex alone, so a vertex resolves once.
        var vmap = new int[n];
        Array.Fill(vmap, -1);
        var src = new List<int>(n);   // output vertex -> the vertex whose attributes it takes
        var first = new List<int>(n); // output vertex -> the vertex of its first corner
        var r = new WeldResult { Lists = new int[t.Lists.Length][] };
        var V = t.V;
        int corners = 0;
        for (int s = 0; s < t.Lists.Length; s++)
        {
            var l = t.Lists[s];
            var outList = new int[l.Length];
            int k = 0;
            for (int i = 0; i + 2 < l.Length; i += 3)
            {
                int a = l[i], b = l[i + 1], c = l[i + 2];
                if (!o.KeepDegenerate && TopoMesh.Degenerate(V[a], V[b], V[c])) continue;
                outList[k++] = Resolve(a); outList[k++] = Resolve(b); outList[k++] = Resolve(c);
            }
            corners += k;
            r.Lists[s] = k == l.Length ? outList : outList.AsSpan(0, k).ToArray();
        }
        r.CornerCount = corners;
        r.KeyCount = map.Count;
        Gather(t, o, frameDeltas, r, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(src).ToArray(),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(first).ToArray(), parallel: false);
        return r;

        int Resolve(int v)
        {
            int e = vmap[v];
            if (e >= 0)
            {
                if (o.LastCorner) src[e] = v;
                return e;
            }
            var p = V[v];
            float w = o.UvKey ? (v < uv0.Length ? uv0[v].X * 256f + uv0[v].Y : 1f * 256f + 1f) : 0f;
            var key = new Vector4(p.X, p.Y, p.Z, w);
            if (map.TryGetValue(key, out e))
            {
                if (o.LastCorner) src[e] = v;
            }
            else
            {
                e = map.Count;
                map.Add(key, e);
                src.Add(v);
                first.Add(v);
            }
            vmap[v] = e;
            return e;
        }
    }

    // Compacts every per-vertex array: output vertex j takes src[j]'s position, colour and UVs and first[j]'s bone
    // weights and blend deltas.
    static void Gather(TopoMesh t, WeldOptions o, Vector3[][]? frameDeltas, WeldResult r, int[] src, int[] first, bool parallel)
    {
        int n = t.VertexCount, m = src.Length;
        var V = t.V;
        r.V = new Vector3[m];
        if (t.C.Length >= n) r.C = new Color[m];
        for (int ch = 0; ch < 4; ch++) r.UV[ch] = t.UV[ch].Length < n ? [] : new Vector2[m];
        var outV = r.V; var outC = r.C; var C = t.C; var outUV = r.UV; var UV = t.UV;
        void Copy(int lo, int hi)
        {
            for (int j = lo; j < hi; j++) outV[j] = V[src[j]];
            if (outC.Length > 0) for (int j = lo; j < hi; j++) outC[j] = C[src[j]];
            for (int ch = 0; ch < 4; ch++)
            {
                var ou = outUV[ch];
                if (ou.Length == 0) continue;
                var u = UV[ch];
                for (int j = lo; j < hi; j++) ou[j] = u[src[j]];
            }
        }
        if (parallel) ParallelChunks(m, Copy);
        else Copy(0, m);
        if (o.CarryBones && t.Skinned)
        {
            var lists = new List<BoneWeight1>[m];
            for (int j = 0; j < m; j++) { lists[j] = new List<BoneWeight1>(2); t.WeightsOf(first[j], lists[j]); }
            (r.Counts, r.Weights) = TopoMesh.Flatten(lists);
        }
        if (o.CarryBlend && frameDeltas != null)
        {
            r.Deltas = new Vector3[frameDeltas.Length][];
            for (int f = 0; f < frameDeltas.Length; f++)
            {
                var d = new Vector3[m];
                for (int j = 0; j < m; j++) d[j] = first[j] < frameDeltas[f].Length ? frameDeltas[f][first[j]] : Vector3.Zero;
                r.Deltas[f] = d;
            }
        }
    }

    /// <summary>Position deltas of every blend-shape frame, in shape then frame order, with the shapes' names and weights.</summary>
    public static (Vector3[][] deltas, List<(string name, float weight)> frames) ReadBlend(Mesh mesh)
    {
        var deltas = new List<Vector3[]>();
        var frames = new List<(string, float)>();
        for (int s = 0; s < mesh.BlendShapeCount; s++)
            for (int f = 0; f < mesh.GetBlendShapeFrameCount(s); f++)
            {
                var d = new Vector3[mesh.VertexCount];
                mesh.GetBlendShapeFrameVertices(s, f, d, null, null);
                deltas.Add(d);
                frames.Add((mesh.GetBlendShapeName(s), mesh.GetBlendShapeFrameWeight(s, f)));
            }
        return (deltas.ToArray(), frames);
    }
}

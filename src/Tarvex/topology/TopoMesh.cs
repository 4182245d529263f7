using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Exact position key: all three floats equal, +0 equal to −0 (zeros are normalised before hashing).</summary>
internal sealed class PosKey : IEqualityComparer<Vector3>, IEqualityComparer<Vector4>
{
    public static readonly PosKey Instance = new();

    public bool Equals(Vector3 a, Vector3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    public int GetHashCode(Vector3 p) => HashCode.Combine(p.X + 0f, p.Y + 0f, p.Z + 0f);
    public bool Equals(Vector4 a, Vector4 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
    public int GetHashCode(Vector4 p) => HashCode.Combine(p.X + 0f, p.Y + 0f, p.Z + 0f, p.W + 0f);
}

/// <summary>The mesh arrays a topology routine works on: positions, one triangle list per submesh (in submesh order),
/// colours, the four UV channels, bind poses and, on a skinned mesh, the per-vertex bone weights. A routine reads every
/// list, works on one set of vertex arrays and writes each list back to its own submesh.</summary>
internal sealed class TopoMesh
{
    /// <summary>Squared distance below which two points coincide (0.00001² in single precision).</summary>
    public const float CoincideSq = 9.9999994e-11f;
    public static readonly BoneWeight1 DefaultWeight = new(0, 1f);

    public Vector3[] V = [];
    public int[][] Lists = [];
    public Color[] C = [];
    /// <summary>UV channels 0 to 3; an array of length 0 is a channel the mesh lacks.</summary>
    public Vector2[][] UV = [[], [], [], []];
    public Matrix4x4[] Bind = [];
    public bool Skinned;
    public byte[] Counts = [];
    public BoneWeight1[] Weights = [];
    public int[] Starts = [];

    public int VertexCount => V.Length;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Coincide(Vector3 p, Vector3 q)
    {
        float dx = p.X - q.X, dy = p.Y - q.Y, dz = p.Z - q.Z;
        return dx * dx + dy * dy + dz * dz < CoincideSq;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Degenerate(Vector3 a, Vector3 b, Vector3 c) => Coincide(a, b) || Coincide(b, c) || Coincide(a, c);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Mid(Vector3 p, Vector3 q) => p * 0.5f + q * 0.5f;

    /// <summary>Whether <paramref name="owner"/> carries a skinned-mesh renderer and <paramref name="mesh"/> has per-vertex counts.</summary>
    public static bool IsSkinned(Mesh mesh, SceneObject? owner) =>
        owner != null && !owner.IsDestroyed && owner.GetComponent<SkinnedMeshRenderer>() != null && mesh.GetBonesPerVertex().Length > 0;

    /// <summary>Reads <paramref name="mesh"/>. <paramref name="fillColors"/>: white when the mesh has none;
    /// <paramref name="fillUv"/>: bit c set fills an empty channel c with (1, 1). Bone data is read when
    /// <paramref name="skinOwner"/> makes the mesh skinned.</summary>
    public static TopoMesh Read(Mesh mesh, bool fillColors, int fillUv, SceneObject? skinOwner)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = new TopoMesh { V = mesh.Vertices };
        int n = t.V.Length;
        t.Lists = new int[mesh.SubMeshCount][];
        for (int s = 0; s < t.Lists.Length; s++) t.Lists[s] = mesh.GetTriangles(s);
        t.C = mesh.Colors;
        if (fillColors && t.C.Length == 0) { t.C = new Color[n]; Array.Fill(t.C, new Color(1, 1, 1, 1)); }
        for (int c = 0; c < 4; c++)
        {
            var src = mesh.GetUVSpan(c);
            var uv = new Vector2[src.Length];
            for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(src[i].X, src[i].Y);
            if (uv.Length == 0 && (fillUv & (1 << c)) != 0) { uv = new Vector2[n]; Array.Fill(uv, Vector2.One); }
            t.UV[c] = uv;
        }
        t.Bind = mesh.Bindposes;
        if (IsSkinned(mesh, skinOwner))
        {
            t.Skinned = true;
            t.Counts = mesh.GetBonesPerVertex();
            t.Weights = mesh.GetAllBoneWeights();
            t.Starts = new int[n];
            int run = 0;
            for (int v = 0; v < n; v++) { t.Starts[v] = run; run += v < t.Counts.Length ? t.Counts[v] : 0; }
        }
        return t;
    }

    /// <summary>All lists one after another (submesh order) and the triangle-int count of each.</summary>
    public (int[] all, int[] counts) Concat()
    {
        int total = 0;
        foreach (var l in Lists) total += l.Length;
        var all = new int[total];
        var counts = new int[Lists.Length];
        int o = 0;
        for (int s = 0; s < Lists.Length; s++) { Lists[s].CopyTo(all, o); o += Lists[s].Length; counts[s] = Lists[s].Length; }
        return (all, counts);
    }

    /// <summary>Splits a concatenated list back by its per-list counts.</summary>
    public static int[][] Split(ReadOnlySpan<int> all, ReadOnlySpan<int> counts)
    {
        var r = new int[counts.Length][];
        int o = 0;
        for (int s = 0; s < counts.Length; s++) { r[s] = all.Slice(o, counts[s]).ToArray(); o += counts[s]; }
        return r;
    }

    /// <summary>Appends vertex <paramref name="v"/>'s weights (the default weight when it has none, a weight past the end of
    /// the list read as the default weight).</summary>
    public void WeightsOf(int v, List<BoneWeight1> into)
    {
        into.Clear();
        int count = v < Counts.Length ? Counts[v] : 0;
        int start = v < Starts.Length ? Starts[v] : 0;
        for (int k = 0; k < count; k++)
        {
            int i = start + k;
            into.Add(i < Weights.Length ? Weights[i] : DefaultWeight);
        }
        if (into.Count == 0) into.Add(DefaultWeight);
    }

    /// <summary>Per-vertex weight lists of every vertex (skinned meshes).</summary>
    public List<BoneWeight1>[] WeightLists()
    {
        var r = new List<BoneWeight1>[V.Length];
        for (int v = 0; v < r.Length; v++) { r[v] = new List<BoneWeight1>(2); WeightsOf(v, r[v]); }
        return r;
    }

    /// <summary>Flattens per-vertex weight lists into the mesh's counts-and-weights form.</summary>
    public static (byte[] counts, BoneWeight1[] weights) Flatten(IReadOnlyList<List<BoneWeight1>> lists)
    {
        var counts = new byte[lists.Count];
        int total = 0;
        for (int v = 0; v < lists.Count; v++) total += lists[v].Count;
        var w = new BoneWeight1[total];
        int o = 0;
        for (int v = 0; v < lists.Count; v++)
        {
            counts[v] = (byte)lists[v].Count;
            foreach (var b in lists[v]) w[o++] = b;
        }
        return (counts, w);
    }

    /// <summary>Rewrites <paramref name="mesh"/> in one go: index width by vertex count (see Widen), clear, positions, one submesh per
    /// list, colours, UV channels (those of length 0 stay empty), bind poses and bone weights where given.</summary>
    public static void Write(Mesh mesh, Vector3[] v, int[][] lists, Color[]? c, Vector2[][] uv, Matrix4x4[]? bind,
        byte[]? counts, BoneWeight1[]? weights, bool markDynamic = false)
    {
        bool wide = Widen(mesh, v.Length);
        mesh.Clear();
        if (markDynamic) mesh.MarkDynamic();
        if (!wide) mesh.IndexFormat = IndexFormat.UInt16;
        mesh.SetVertices(v);
        mesh.SubMeshCount = Math.Max(1, lists.Length);
        for (int s = 0; s < lists.Length; s++) mesh.SetTriangles(lists[s], s);
        if (c != null && c.Length == v.Length) mesh.SetColors(c);
        for (int ch = 0; ch < 4; ch++) if (uv[ch].Length == v.Length && v.Length > 0) mesh.SetUVs(ch, uv[ch]);
        if (bind != null) mesh.Bindposes = bind;
        if (counts != null && weights != null && counts.Length == v.Length) mesh.SetBoneWeights(counts, weights);
    }

    /// <summary><see cref="Write"/> without bone weights, of fresh arrays the mesh keeps as its stores (UV channels in the
    /// engine's layout, z = w = 0): the same mesh, without copying a channel.</summary>
    public static void WriteTaken(Mesh mesh, Vector3[] v, int[][] lists, Color[] c, Vector4[][] uv, Matrix4x4[]? bind, bool markDynamic = false)
    {
        bool wide = Widen(mesh, v.Length);
        mesh.Clear();
        if (markDynamic) mesh.MarkDynamic();
        if (!wide) mesh.IndexFormat = IndexFormat.UInt16;
        mesh.TakeVertices(v);
        mesh.SubMeshCount = Math.Max(1, lists.Length);
        for (int s = 0; s < lists.Length; s++) mesh.TakeTriangles(lists[s], lists[s].Length, s);
        if (c.Length == v.Length && v.Length > 0) mesh.TakeColors(c);
        for (int ch = 0; ch < 4; ch++) if (uv[ch].Length == v.Length && v.Length > 0) mesh.TakeUVs(ch, uv[ch], 2);
        if (bind != null) mesh.Bindposes = bind;
    }

    /// <summary>A rebuilt mesh of more than 65,000 vertices gets 32-bit indices, set before the mesh is cleared: when the
    /// switch is refused (only ever by <see cref="VariantFaults.RefuseWideIndex"/>), this throws with the mesh as it was.
    /// True when the mesh is wide.</summary>
    static bool Widen(Mesh mesh, int vertices)
    {
        if (vertices <= 65000) return false;
        if (mesh.IndexFormat != IndexFormat.UInt32 && VariantFaults.TakeRefuseWide())
            throw new InvalidOperationException($"Mesh '{mesh.Name}' refused 32-bit indices; it is left as it was");
        mesh.IndexFormat = IndexFormat.UInt32;
        return true;
    }

    /// <summary>The submesh count a routine writes is the number of lists it read; it goes to the engine's matint.</summary>
    public int ListCount => Math.Max(1, Lists.Length);
}

/// <summary>Per-vertex adjacency in flat arrays: for each triangle (a, b, c) a gets the pair (b, c), b (c, a), c (a, b).
/// Entries of a vertex lie at [Start[v], Start[v] + Len(v)), pair by pair in triangle order.</summary>
internal sealed class Adjacency
{
    public int[] Start = [];
    public int[] Entries = [];
    int[] _fill = [];

    public int Len(int v) => Start[v + 1] - Start[v];

    /// <summary>Builds over every list; corners outside [0, n) throw.</summary>
    public void Build(int n, int[][] lists)
    {
        if (Start.Length < n + 1) Start = new int[n + 1]; else Array.Clear(Start, 0, n + 1);
        long total = 0;
        foreach (var l in lists)
            for (int i = 0; i + 2 < l.Length; i += 3)
            {
                Start[l[i] + 1] += 2; Start[l[i + 1] + 1] += 2; Start[l[i + 2] + 1] += 2;
                total += 6;
            }
        for (int v = 0; v < n; v++) Start[v + 1] += Start[v];
        if (Entries.Length < total) Entries = new int[total];
        if (_fill.Length < n) _fill = new int[n];
        Array.Copy(Start, _fill, n);
        foreach (var l in lists)
            for (int i = 0; i + 2 < l.Length; i += 3)
            {
                int a = l[i], b = l[i + 1], c = l[i + 2];
                Entries[_fill[a]++] = b; Entries[_fill[a]++] = c;
                Entries[_fill[b]++] = c; Entries[_fill[b]++] = a;
                Entries[_fill[c]++] = a; Entries[_fill[c]++] = b;
            }
        _n = n;
    }

    int _n;
    public int Count => _n;

    /// <summary>Entry <paramref name="k"/> of vertex <paramref name="v"/> in visiting order. <paramref name="order"/>:
    /// Triangle = as added; NewestEntry = each entry reversed (a multimap of single entries, newest first);
    /// NewestPair = pairs newest first, each pair kept in its order.</summary>
    public int At(int v, int k, AdjOrder order)
    {
        int s = Start[v], len = Start[v + 1] - s;
        return order switch
        {
            AdjOrder.Triangle => Entries[s + k],
            AdjOrder.NewestEntry => Entries[s + len - 1 - k],
            _ => Entries[s + len - 2 - (k & ~1) + (k & 1)],
        };
    }
}

internal enum AdjOrder { Triangle, NewestEntry, NewestPair }

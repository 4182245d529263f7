using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Inputs of one run of the whole-mesh subdivision kernel: threshold (half the average edge length), mask
/// weight, whether the brushed flags are consulted, the flags, and whether each output vertex's input sources are kept.
/// With <see cref="KeepSplitFlags"/> each output vertex records whether the first first-pass soup vertex at its position
/// came from a halved triangle.</summary>
internal readonly record struct SubdivideOptions(float Threshold, float MaskWeight, bool BrushedOnly, bool[] Brushed, bool KeepSources = false,
    bool KeepSplitFlags = false);

/// <summary>Result of the whole-mesh subdivision kernel: the welded vertex arrays, one list per input list, and the bone
/// weights of a skinned input.</summary>
internal sealed class SubdivideResult
{
    public Vector3[] V = [];
    public Color[] C = [];
    public Vector2[][] UV = [[], [], [], []];
    public int[][] Lists = [];
    public byte[]? Counts;
    public BoneWeight1[]? Weights;
    /// <summary>With <see cref="SubdivideOptions.KeepSources"/>: four input vertices (a0, b0, a1, b1) per output vertex,
    /// which is mid(mid(a0, b0), mid(a1, b1)) of them (equal pairs give the vertex itself, exactly).</summary>
    public int[]? Sources;
    /// <summary>With <see cref="SubdivideOptions.KeepSplitFlags"/>: per output vertex, whether the first first-pass soup
    /// vertex at its position belongs to a halved triangle.</summary>
    public bool[]? SplitFlags;
}

/// <summary>Whole-mesh subdivision: a longest-edge split of every qualifying triangle, a conforming split of every
/// triangle with a midpoint on an edge, then a weld by position and first-UV key that keeps UV seams open. Soup vertices
/// are corner references (an input pair for the first pass, a first-pass pair for the second); attributes are made once
/// per output vertex at the weld. Midpoints of positions and attributes are (a + b) × 0.5 per component, so both
/// directions of an edge agree to the bit. Every list is split on the same vertex arrays and written back as its own list.</summary>
internal static class SubdivideKernel
{
    [ThreadStatic] static Scratch? _scratch;

    sealed class Scratch
    {
        public int[] Fa = [], Fb = [];            // first-pass soup vertex = mid of input a, b (a == b: the corner itself)
        public Vector3[] P1 = [];
        public int[] Sa = [], Sb = [];            // second-pass soup vertex = mid of first-pass soup vertices
        public readonly HashSet<Vector3> Set = new(PosKey.Instance);
        public readonly Dictionary<Vector4, int> Keys = new();
        public bool[] Halved = [];                // per first-pass soup vertex: its triangle was halved
    }

    static Vector3 Mid(Vector3 a, Vector3 b) => (a + b) * 0.5f;
    static Vector2 Mid(Vector2 a, Vector2 b) => (a + b) * 0.5f;
    static Color Mid(Color a, Color b) => new((a.R + b.R) * 0.5f, (a.G + b.G) * 0.5f, (a.B + b.B) * 0.5f, (a.A + b.A) * 0.5f);

    /// <summary>Runs the kernel on <paramref name="m"/> (colours and all four UV channels filled with defaults).</summary>
    public static SubdivideResult Run(TopoMesh m, in SubdivideOptions o)
    {
        var s = _scratch ??= new Scratch();
        var v = m.V;
        var uv4 = m.UV[3];
        int n = v.Length;
        var brushed = o.Brushed.Length == n ? o.Brushed : new bool[n];
        int total = 0;
        foreach (var l in m.Lists) total += l.Length / 3;
        // First pass: at most two triangles per input triangle.
        WeldIndex.Grow(ref s.Fa, total * 6); WeldIndex.Grow(ref s.Fb, total * 6); WeldIndex.Grow(ref s.P1, total * 6);
        var fa = s.Fa; var fb = s.Fb; var p1 = s.P1;
        var counts1 = new int[m.Lists.Length];
        if (o.KeepSplitFlags) WeldIndex.Grow(ref s.Halved, total * 6);
        var halved = s.Halved;
        int k1 = 0;
        for (int li = 0; li < m.Lists.Length; li++)
        {
            var l = m.Lists[li];
            int start = k1;
            for (int t = 0; t + 2 < l.Length; t += 3)
            {
                int c0 = l[t], c1 = l[t + 1], c2 = l[t + 2];
                Vector3 q0 = v[c0], q1 = v[c1], q2 = v[c2];
                float l01 = Vector3.Distance(q0, q1), l12 = Vector3.Distance(q1, q2), l20 = Vector3.Distance(q2, q0);
                int e = -1;
                if (l01 > l12 && l01 > l20) e = 0;
                else if (l12 > l01 && l12 > l20) e = 1;
                else if (l20 > l01 && l20 > l12) e = 2;
                if (e >= 0)
                {
                    int a = e == 0 ? c0 : e == 1 ? c1 : c2, b = e == 0 ? c1 : e == 1 ? c2 : c0, c = e == 0 ? c2 : e == 1 ? c0 : c1;
                    Vector3 pa = v[a], pb = v[b], pc = v[c];
                    float ab = Vector3.Distance(pa, pb), ca = Vector3.Distance(pc, pa);
                    float tt = ca / (ab + ca);
                    var d = pc + (pb - pc) * tt;
                    bool split = ab > o.Threshold || ab > 5f * Vector3.Distance(pa, d);
                    if (split && uv4.Length == n && (uv4[c0].X < o.MaskWeight || uv4[c1].X < o.MaskWeight || uv4[c2].X < o.MaskWeight)) split = false;
                    if (split && o.BrushedOnly && !(brushed[c0] || brushed[c1] || brushed[c2])) split = false;
                    if (!split) e = -1;
                }
                if (o.KeepSplitFlags) halved.AsSpan(k1, e < 0 ? 3 : 6).Fill(e >= 0);
                switch (e)
                {
                    case -1: Put(c0, c0); Put(c1, c1); Put(c2, c2); break;
                    case 0: Put(c0, c0); Put(c0, c1); Put(c2, c2); Put(c0, c1); Put(c1, c1); Put(c2, c2); break;
                    case 1: Put(c0, c0); Put(c1, c1); Put(c1, c2); Put(c0, c0); Put(c1, c2); Put(c2, c2); break;
                    default: Put(c0, c0); Put(c1, c1); Put(c2, c0); Put(c2, c0); Put(c1, c1); Put(c2, c2); break;
                }
            }
            counts1[li] = k1 - start;
        }

        void Put(int a, int b)
        {
            fa[k1] = a; fb[k1] = b;
            p1[k1] = a == b ? v[a] : Mid(v[a], v[b]);
            k1++;
        }

        // Second pass: at most four triangles per first-pass triangle.
        var set = s.Set;
        set.Clear();
        set.EnsureCapacity(n + k1 / 6);
        for (int i = 0; i < k1; i++) set.Add(p1[i]);
        WeldIndex.Grow(ref s.Sa, k1 * 4); WeldIndex.Grow(ref s.Sb, k1 * 4);
        var sa = s.Sa; var sb = s.Sb;
        var counts2 = new int[m.Lists.Length];
        int k2 = 0;
        int f = 0;
        for (int li = 0; li < m.Lists.Length; li++)
        {
            int start = k2;
            for (int end = f + counts1[li]; f < end; f += 3)
            {
                int M = f, N = f + 1, O = f + 2;
                bool A = set.Contains(Mid(p1[M], p1[N])), B = set.Contains(Mid(p1[N], p1[O])), C = set.Contains(Mid(p1[O], p1[M]));
                int code = (A ? 1 : 0) | (B ? 2 : 0) | (C ? 4 : 0);
                // Corner ids: M, N, O as themselves; A, B, C as pairs.
                switch (code)
                {
                    case 0: T(M, M, N, N, O, O); break;
                    case 1: T(M, M, M, N, O, O); T(M, N, N, N, O, O); break;
                    case 2: T(M, M, N, N, N, O); T(M, M, N, O, O, O); break;
                    case 4: T(M, M, N, N, O, M); T(O, M, N, N, O, O); break;
                    case 3: T(N, N, N, O, M, N); T(M, M, M, N, N, O); T(M, M, N, O, O, O); break;
                    case 6: T(M, M, N, N, N, O); T(M, M, N, O, O, M); T(O, M, N, O, O, O); break;
                    case 5: T(M, M, M, N, O, M); T(O, M, M, N, N, N); T(O, M, N, N, O, O); break;
                    default: T(M, M, M, N, O, M); T(O, M, N, O, O, O); T(M, N, N, N, N, O); T(M, N, N, O, O, M); break;
                }
            }
            counts2[li] = k2 - start;
        }

        void T(int a0, int b0, int a1, int b1, int a2, int b2)
        {
            sa[k2] = a0; sb[k2] = b0; sa[k2 + 1] = a1; sb[k2 + 1] = b1; sa[k2 + 2] = a2; sb[k2 + 2] = b2;
            k2 += 3;
        }

        var r = Weld(m, s, k2, counts2, o.KeepSources);
        if (o.KeepSplitFlags)
        {
            // Every output position is a first-pass position; the first soup vertex there decides.
            var first = new Dictionary<Vector3, bool>(PosKey.Instance);
            for (int i = 0; i < k1; i++) first.TryAdd(p1[i], halved[i]);
            r.SplitFlags = new bool[r.V.Length];
            for (int i = 0; i < r.V.Length; i++) r.SplitFlags[i] = first.TryGetValue(r.V[i], out bool h) && h;
        }
        return r;
    }

    // Weld by (x, y, z, uv.x × 256 + uv.y): the first soup vertex with a key makes the output vertex and gives its values.
    static SubdivideResult Weld(TopoMesh m, Scratch s, int k2, int[] counts2, bool keepSources)
    {
        var v = m.V; var col = m.C; var uv = m.UV;
        var fa = s.Fa; var fb = s.Fb; var p1 = s.P1; var sa = s.Sa; var sb = s.Sb;
        var keys = s.Keys;
        keys.Clear();
        keys.EnsureCapacity(k2 / 4 + 16);
        var outV = new List<Vector3>(k2 / 4 + 16);
        var owner = new List<int>(k2 / 4 + 16);   // soup vertex that made each output vertex
        var idx = new int[k2];
        for (int i = 0; i < k2; i++)
        {
            int x = sa[i], y = sb[i];
            var p = x == y ? p1[x] : Mid(p1[x], p1[y]);
            var u = x == y ? Uv1(uv[0], fa[x], fb[x]) : Mid(Uv1(uv[0], fa[x], fb[x]), Uv1(uv[0], fa[y], fb[y]));
            var key = new Vector4(p.X + 0f, p.Y + 0f, p.Z + 0f, u.X * 256f + u.Y + 0f);
            if (!keys.TryGetValue(key, out int o))
            {
                o = outV.Count;
                keys.Add(key, o);
                outV.Add(p);
                owner.Add(i);
            }
            idx[i] = o;
        }
        int count = outV.Count;
        var r = new SubdivideResult { V = outV.ToArray(), C = new Color[count] };
        for (int ch = 0; ch < 4; ch++) r.UV[ch] = new Vector2[count];
        for (int o = 0; o < count; o++)
        {
            int i = owner[o], x = sa[i], y = sb[i];
            r.C[o] = x == y ? C1(col, fa[x], fb[x]) : Mid(C1(col, fa[x], fb[x]), C1(col, fa[y], fb[y]));
            for (int ch = 0; ch < 4; ch++)
                r.UV[ch][o] = x == y ? Uv1(uv[ch], fa[x], fb[x]) : Mid(Uv1(uv[ch], fa[x], fb[x]), Uv1(uv[ch], fa[y], fb[y]));
        }
        if (keepSources)
        {
            var src = r.Sources = new int[count * 4];
            for (int o = 0; o < count; o++)
            {
                int i = owner[o], x = sa[i], y = sb[i];
                src[4 * o] = fa[x]; src[4 * o + 1] = fb[x]; src[4 * o + 2] = fa[y]; src[4 * o + 3] = fb[y];
            }
        }
        r.Lists = new int[counts2.Length][];
        int at = 0;
        for (int li = 0; li < counts2.Length; li++) { r.Lists[li] = idx.AsSpan(at, counts2[li]).ToArray(); at += counts2[li]; }
        if (m.Skinned)
        {
            var w = new List<BoneWeight1>[count];
            List<BoneWeight1> wa = new(), wb = new();
            for (int o = 0; o < count; o++)
            {
                int i = owner[o], x = sa[i], y = sb[i];
                w[o] = x == y ? W1(m, fa[x], fb[x], wa, wb) : SculptEngine.BoneWeight1Lerp(W1(m, fa[x], fb[x], wa, wb), W1(m, fa[y], fb[y], new(), new()));
            }
            (r.Counts, r.Weights) = TopoMesh.Flatten(w);
        }
        return r;
    }

    static Vector2 Uv1(Vector2[] ch, int a, int b) => a == b ? ch[a] : Mid(ch[a], ch[b]);
    static Color C1(Color[] c, int a, int b) => a == b ? c[a] : Mid(c[a], c[b]);

    static List<BoneWeight1> W1(TopoMesh m, int a, int b, List<BoneWeight1> wa, List<BoneWeight1> wb)
    {
        m.WeightsOf(a, wa);
        if (a == b) return [.. wa];
        m.WeightsOf(b, wb);
        return SculptEngine.BoneWeight1Lerp(wa, wb);
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex.Engine;

/// <summary>
/// The mesh kit's decimator on whole meshes. Positions are welded across seams before collapsing, so UV, colour and
/// material seams never open; each output corner keeps the attribute set of the input corner it continues (values stay
/// within their inputs' range). Carries positions, normals, tangents, colours, the four UV channels at their component
/// count, bone weights (renormalised) with bind poses, every submesh and the name; blend shapes are not carried.
/// </summary>
public static class MeshDecimation
{
    /// <summary>Decimates <paramref name="mesh"/> to ceil(clamp(<paramref name="quality"/>, 0, 1) × triangles) triangles
    /// (errors measured on positions through <paramref name="matrix"/>, results in mesh space) and returns a new mesh;
    /// the input is never changed. Null, with a warning in the engine log, for a missing mesh or a failed run.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Mesh? Decimate(Mesh? mesh, Matrix4x4 matrix, float quality, bool recalculateNormals,
        bool preserveBorders, bool preserveSeams, bool preserveFoldovers)
    {
        if (mesh == null || mesh.IsDisposed)
        {
            Log.Warning("Mesh decimation: there is no mesh to decimate");
            return null;
        }
        try { return Run(mesh, matrix, quality, recalculateNormals, preserveBorders, preserveSeams, preserveFoldovers); }
        catch (Exception e)
        {
            Log.Warning("Mesh decimation failed: " + e.Message);
            return null;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Mesh Run(Mesh mesh, Matrix4x4 matrix, float quality, bool recalcNormals, bool borders, bool seams, bool foldovers)
    {
        _ = foldovers; // collapses that flip a face are always rejected
        var src = mesh.VerticesSpan;
        int n = src.Length;
        int subs = mesh.SubMeshCount;
        int total = 0;
        for (int s = 0; s < subs; s++) total += mesh.GetIndicesSpan(s).Length / 3 * 3;
        var corners = new int[total];
        var subOf = new int[total / 3];
        int at = 0;
        for (int s = 0; s < subs; s++)
        {
            var l = mesh.GetIndicesSpan(s);
            int m = l.Length / 3 * 3;
            l[..m].CopyTo(corners.AsSpan(at));
            subOf.AsSpan(at / 3, m / 3).Fill(s);
            at += m;
        }
        foreach (int i in corners) if ((uint)i >= (uint)n) throw new IndexOutOfRangeException("A triangle corner lies outside the vertices.");

        // Weld by exact position (+0 equal to -0).
        bool identity = matrix.IsIdentity;
        var weld = new int[n];
        var firstOf = new int[n];
        int wn = WeldByPosition(src, weld, firstOf);
        var welded = new Vector3[wn];
        for (int w = 0; w < wn; w++) welded[w] = identity ? src[firstOf[w]] : Vector3.Transform(src[firstOf[w]], matrix);
        var wtri = new int[total];
        for (int i = 0; i < total; i++) wtri[i] = weld[corners[i]];

        // Classes: border (an edge of one triangle) and seam (a welded vertex used through several input vertices).
        byte[]? cls = null;
        if (borders || seams)
        {
            cls = new byte[wn];
            if (seams)
            {
                var rep = new int[wn];
                Array.Fill(rep, -1);
                for (int i = 0; i < total; i++)
                {
                    int w = wtri[i], o = corners[i];
                    if (rep[w] < 0) rep[w] = o; else if (rep[w] != o) cls[w] |= QuadricDecimator.SeamClass;
                }
            }
            if (borders) MarkBorders(wtri, welded, cls);
        }

        float qc = float.IsNaN(quality) ? 0f : Math.Clamp(quality, 0f, 1f);
        int target = (int)Math.Ceiling((double)qc * (total / 3));
        QuadricDecimator.Simplify(welded, wtri, Math.Max(target, 1), optimalPlacement: !borders && !seams,
            cls, out var npos, out var ntri, out var srcTri, out var kept);
        if (!identity && Matrix4x4.Invert(matrix, out var inv))
            for (int i = 0; i < npos.Length; i++) npos[i] = Vector3.Transform(npos[i], inv);
        else if (!identity)
            for (int i = 0; i < npos.Length; i++) npos[i] = src[firstOf[kept[i]]];

        // Output vertices: one per (kept position, attribute vertex) pair.
        var single = new int[wn];
        Array.Fill(single, -1);
        for (int i = 0; i < total; i++)
        {
            int w = wtri[i], o = corners[i];
            if (single[w] == -1) single[w] = o; else if (single[w] != o) single[w] = -2;
        }
        var outIndex = new Dictionary<long, int>();
        var firstAtt = new int[npos.Length];
        var firstOut = new int[npos.Length];
        Array.Fill(firstAtt, -1);
        var posIdx = new List<int>(npos.Length);
        var attIdx = new List<int>(npos.Length);
        var outTri = new int[ntri.Length];
        for (int t = 0; t < ntri.Length / 3; t++)
            for (int k = 0; k < 3; k++)
            {
                int nv = ntri[3 * t + k];
                int w = kept[nv];
                int o = corners[3 * srcTri[t] + k];
                if (weld[o] != w && single[w] >= 0) o = single[w];
                int idx;
                if (firstAtt[nv] == o) idx = firstOut[nv];
                else if (firstAtt[nv] < 0) { idx = posIdx.Count; firstAtt[nv] = o; firstOut[nv] = idx; posIdx.Add(nv); attIdx.Add(o); }
                else
                {
                    long key = ((long)nv << 32) | (uint)o;
                    if (!outIndex.TryGetValue(key, out idx)) { idx = posIdx.Count; outIndex.Add(key, idx); posIdx.Add(nv); attIdx.Add(o); }
                }
                outTri[3 * t + k] = idx;
            }
        int m2 = posIdx.Count;
        var r = new Mesh(mesh.Name) { IndexFormat = m2 > 65000 ? IndexFormat.UInt32 : IndexFormat.UInt16 };
        var P = new Vector3[m2];
        for (int i = 0; i < m2; i++) P[i] = npos[posIdx[i]];
        r.SetVertices(P);
        var nrm = mesh.NormalsSpan;
        if (!recalcNormals && nrm.Length == n) r.SetNormals(Pick(nrm, attIdx));
        var tan = mesh.TangentsSpan;
        if (tan.Length == n) r.SetTangents(Pick(tan, attIdx));
        var col = mesh.ColorsSpan;
        if (col.Length == n) r.SetColors(Pick(col, attIdx));
        for (int ch = 0; ch < Mesh.UvChannelCount; ch++)
        {
            var uv = mesh.GetUVSpan(ch);
            if (uv.Length != n) continue;
            var o = Pick(uv, attIdx);
            if (mesh.GetUVDimension(ch) <= 2)
            {
                var o2 = new Vector2[m2];
                for (int i = 0; i < m2; i++) o2[i] = new Vector2(o[i].X, o[i].Y);
                r.SetUVs(ch, o2);
            }
            else r.SetUVs(ch, o);
        }
        var counts = mesh.GetBonesPerVertex();
        if (counts.Length == n)
        {
            var weights = mesh.GetAllBoneWeights();
            var starts = new int[n];
            for (int v = 1; v < n; v++) starts[v] = starts[v - 1] + counts[v - 1];
            var oc = new byte[m2];
            var ow = new List<BoneWeight1>(m2 * 2);
            for (int i = 0; i < m2; i++)
            {
                int o = attIdx[i];
                float sum = 0;
                for (int k = 0; k < counts[o]; k++) if (starts[o] + k < weights.Length) sum += weights[starts[o] + k].Weight;
                int c = 0;
                for (int k = 0; k < counts[o]; k++)
                {
                    if (starts[o] + k >= weights.Length) break;
                    var b = weights[starts[o] + k];
                    ow.Add(new BoneWeight1(b.BoneIndex, sum > 0 ? b.Weight / sum : b.Weight));
                    c++;
                }
                oc[i] = (byte)c;
            }
            r.SetBoneWeights(oc, [.. ow]);
        }
        r.Bindposes = mesh.Bindposes;
        r.SubMeshCount = Math.Max(1, subs);
        if (subs <= 1) r.SetTriangles(outTri, 0);
        else
        {
            // Each submesh's triangles in output order.
            var at2 = new int[subs + 1];
            for (int t = 0; t < outTri.Length / 3; t++) at2[subOf[srcTri[t]] + 1] += 3;
            for (int s = 0; s < subs; s++) at2[s + 1] += at2[s];
            var bySub = new int[outTri.Length];
            var put = at2.AsSpan(0, subs).ToArray();
            for (int t = 0; t < outTri.Length / 3; t++)
            {
                int o = put[subOf[srcTri[t]]];
                bySub[o] = outTri[3 * t]; bySub[o + 1] = outTri[3 * t + 1]; bySub[o + 2] = outTri[3 * t + 2];
                put[subOf[srcTri[t]]] = o + 3;
            }
            for (int s = 0; s < subs; s++) r.SetTriangles(bySub.AsSpan(at2[s], at2[s + 1] - at2[s]), s);
        }
        if (recalcNormals) r.SetNormals(SmoothNormals(P, outTri, posIdx, npos.Length));
        r.RecalculateBounds();
        return r;
    }

    // Border classes: the ends of an edge used by exactly one triangle are border vertices; one whose outline bends,
    // or with other than two border neighbours, is a corner and stays where it is. Edges are bucketed by their lower
    // end (each bucket sorted) to count their uses.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void MarkBorders(int[] wtri, Vector3[] welded, byte[] cls)
    {
        int wn = welded.Length, total = wtri.Length;
        var start = new int[wn + 1];
        for (int t = 0; t < total / 3; t++)
            for (int k = 0; k < 3; k++)
            {
                int u = wtri[3 * t + k], v = wtri[3 * t + (k + 1) % 3];
                start[Math.Min(u, v) + 1]++;
            }
        for (int v = 0; v < wn; v++) start[v + 1] += start[v];
        var fill = new int[wn];
        Array.Copy(start, fill, wn);
        var hi = new int[total];
        for (int t = 0; t < total / 3; t++)
            for (int k = 0; k < 3; k++)
            {
                int u = wtri[3 * t + k], v = wtri[3 * t + (k + 1) % 3];
                hi[fill[Math.Min(u, v)]++] = Math.Max(u, v);
            }
        Parallel.For(0, (wn + 4095) / 4096, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (chunk) =>
        {
            int end = Math.Min(wn, (chunk + 1) * 4096);
            for (int v = chunk * 4096; v < end; v++) hi.AsSpan(start[v], start[v + 1] - start[v]).Sort();
        });
        var count = new int[wn];
        var first = new int[wn];
        var second = new int[wn];
        void Link(int v, int o)
        {
            if (count[v] == 0) first[v] = o; else if (count[v] == 1) second[v] = o;
            count[v]++;
        }
        for (int u = 0; u < wn; u++)
            for (int i = start[u]; i < start[u + 1];)
            {
                int j = i + 1;
                while (j < start[u + 1] && hi[j] == hi[i]) j++;
                if (j - i == 1)
                {
                    int v = hi[i];
                    cls[u] |= QuadricDecimator.BorderClass;
                    cls[v] |= QuadricDecimator.BorderClass;
                    Link(u, v); Link(v, u);
                }
                i = j;
            }
        for (int v = 0; v < wn; v++)
        {
            if (count[v] == 0) continue;
            bool straight = false;
            if (count[v] == 2)
            {
                var d1 = welded[first[v]] - welded[v];
                var d2 = welded[second[v]] - welded[v];
                float c = Vector3.Cross(d1, d2).Length();
                straight = c <= 1e-6f * d1.Length() * d2.Length() && Vector3.Dot(d1, d2) < 0;
            }
            if (!straight) cls[v] |= QuadricDecimator.CornerClass;
        }
    }

    // Numbers the distinct positions in order of first appearance (all three floats equal, +0 equal to −0, a NaN
    // equal to nothing): weld[v] is v's number, firstOf[w] the first vertex of number w. Open addressing over a
    // power-of-two table of numbers.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int WeldByPosition(ReadOnlySpan<Vector3> src, int[] weld, int[] firstOf)
    {
        int n = src.Length;
        int cap = 16;
        while (cap < 2 * n) cap <<= 1;
        var table = GC.AllocateUninitializedArray<int>(cap);
        Array.Fill(table, -1);
        int mask = cap - 1, count = 0;
        for (int v = 0; v < n; v++)
        {
            var p = src[v];
            uint h = BitConverter.SingleToUInt32Bits(p.X + 0f) * 0x9E3779B1u;
            h = (h ^ BitConverter.SingleToUInt32Bits(p.Y + 0f)) * 0x85EBCA77u;
            h = (h ^ BitConverter.SingleToUInt32Bits(p.Z + 0f)) * 0xC2B2AE3Du;
            int slot = (int)((h ^ (h >> 15)) & (uint)mask), w;
            while (true)
            {
                w = table[slot];
                if (w < 0) { w = count++; table[slot] = w; firstOf[w] = v; break; }
                var o = src[firstOf[w]];
                if (o.X == p.X && o.Y == p.Y && o.Z == p.Z) break;
                slot = (slot + 1) & mask;
            }
            weld[v] = w;
        }
        return count;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static T[] Pick<T>(ReadOnlySpan<T> src, List<int> idx)
    {
        var r = new T[idx.Count];
        for (int i = 0; i < r.Length; i++) r[i] = src[idx[i]];
        return r;
    }

    // Area-weighted face normals summed per position, so split vertices at one position share their normal.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Vector3[] SmoothNormals(Vector3[] P, int[] tri, List<int> posIdx, int positions)
    {
        var acc = new Vector3[positions];
        for (int t = 0; t + 2 < tri.Length; t += 3)
        {
            int a = tri[t], b = tri[t + 1], c = tri[t + 2];
            var f = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
            acc[posIdx[a]] += f; acc[posIdx[b]] += f; acc[posIdx[c]] += f;
        }
        var r = new Vector3[P.Length];
        for (int i = 0; i < r.Length; i++)
        {
            var v = acc[posIdx[i]];
            float l = v.Length();
            r[i] = l > 0 ? v / l : Vector3.UnitY;
        }
        return r;
    }
}

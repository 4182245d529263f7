using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The static engine's fast alternative remesh: the whole-mesh kernel's split copy, weld and conforming pass (no mask
// test, brushed triangles only), then the short-edge pull and the clean-up.
public partial class ZuzuvaVozivu
{
    /// <summary>Halves the strictly longest edge of brushed triangles (longer than <see cref="avgPointDist"/> ×
    /// <see cref="retopoWeight"/> × 5, or a sliver's), welds by position and first-channel UV and conforms the neighbours;
    /// then in triangles with a brushed corner the shortest edge's ends propose each other as pull targets, and each
    /// vertex closer than <see cref="avgPointDist"/> × <see cref="retopoWeight"/> to its target lends it its position,
    /// colour and UVs. After a second weld, triangles with coincident corners and repeats of a vertex triple in the same
    /// cyclic order are dropped. Each list to its own submesh, then normals and bounds; <see cref="IsBrushedArray"/> is
    /// left as it was (flags of another length read as clear). False, with a log line, when the result would pass 65,000
    /// vertices or the mesh has no edge length to measure; the mesh is then left as it was.</summary>
    public static bool RemeshPolyFastAlt(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var w = StaticWorkCopy.Read(mesh);
        if (!MeasuredAverage(w, nameof(RemeshPolyFastAlt))) return false;
        float split = avgPointDist * retopoWeight * 5f, pull = avgPointDist * retopoWeight;
        var flags = IsBrushedArray is { } b && b.Length == w.N ? b : new bool[w.N];
        var r = SubdivideKernel.Run(w.T, new SubdivideOptions(split, float.NegativeInfinity, true, flags, KeepSplitFlags: true));
        var v = r.V;
        var brushed = r.SplitFlags!;
        int n = v.Length;

        // Proposals: a target of −1 is infinitely far.
        var target = new int[n];
        Array.Fill(target, -1);
        float Far(int i, int t) => t < 0 ? float.PositiveInfinity : Vector3.Distance(v[i], v[t]);
        foreach (var l in r.Lists)
            for (int k = 0; k + 2 < l.Length; k += 3)
            {
                int a = l[k], bb = l[k + 1], c = l[k + 2];
                if (!(brushed[a] || brushed[bb] || brushed[c])) continue;
                float x = Vector3.Distance(v[a], v[bb]), y = Vector3.Distance(v[bb], v[c]), z = Vector3.Distance(v[c], v[a]);
                if (x < y && x < z) Propose(a, bb, x);
                else if (y < x && y < z) Propose(bb, c, y);
                else if (z < x && z < y) Propose(c, a, z);
            }
        void Propose(int p, int q, float len)
        {
            int tp = target[p], tq = target[q];
            if (len < Far(p, tq)) target[p] = q;
            if (len < Far(q, tp)) target[q] = p;
        }

        // Pull in index order, later tests seeing earlier moves.
        for (int i = 0; i < n; i++)
        {
            int t = target[i];
            if (t < 0 || !(Vector3.Distance(v[i], v[t]) < pull)) continue;
            v[t] = v[i];
            r.C[t] = r.C[i];
            for (int ch = 0; ch < 4; ch++) r.UV[ch][t] = r.UV[ch][i];
        }

        // Second weld by position and first-channel UV (first in index order wins), then the clean-up on welded triples.
        var keys = new Dictionary<Vector4, int>();
        var map = new int[n];
        for (int i = 0; i < n; i++)
        {
            var u = r.UV[0][i];
            var key = new Vector4(v[i].X + 0f, v[i].Y + 0f, v[i].Z + 0f, u.X * 256f + u.Y + 0f);
            if (!keys.TryGetValue(key, out int rep)) keys.Add(key, rep = i);
            map[i] = rep;
        }
        var seen = new HashSet<(int, int, int)>();
        var kept = new List<int>[r.Lists.Length];
        for (int li = 0; li < r.Lists.Length; li++)
        {
            var l = r.Lists[li];
            kept[li] = new List<int>(l.Length);
            for (int k = 0; k + 2 < l.Length; k += 3)
            {
                int a = map[l[k]], bb = map[l[k + 1]], c = map[l[k + 2]];
                if (TopoMesh.Coincide(v[a], v[bb]) || TopoMesh.Coincide(v[bb], v[c]) || TopoMesh.Coincide(v[a], v[c])) continue;
                var triple = a < bb && a < c ? (a, bb, c) : bb < c ? (bb, c, a) : (c, a, bb);
                if (!seen.Add(triple)) continue;
                kept[li].Add(a); kept[li].Add(bb); kept[li].Add(c);
            }
        }
        // Only the vertices the kept triangles use, in index order.
        var index = new int[n];
        Array.Fill(index, -1);
        foreach (var l in kept) foreach (int i in l) index[i] = 0;
        int m = 0;
        for (int i = 0; i < n; i++) if (index[i] == 0) index[i] = m++;
        if (m > SubdivisionCap)
        {
            Log.Info(nameof(RemeshPolyFastAlt) + ": the result would pass " + SubdivisionCap.ToString(EngineCulture.Culture)
                + " vertices; the mesh is left as it was");
            return false;
        }
        var outV = new Vector3[m];
        var outC = new Color[m];
        Vector2[][] outUV = [new Vector2[m], new Vector2[m], new Vector2[m], new Vector2[m]];
        for (int i = 0; i < n; i++)
        {
            int o = index[i];
            if (o < 0) continue;
            outV[o] = v[i];
            outC[o] = r.C[i];
            for (int ch = 0; ch < 4; ch++) outUV[ch][o] = r.UV[ch][i];
        }
        var lists = new int[kept.Length][];
        for (int li = 0; li < kept.Length; li++)
        {
            lists[li] = new int[kept[li].Count];
            for (int k = 0; k < lists[li].Length; k++) lists[li][k] = index[kept[li][k]];
        }
        StaticWorkCopy.WriteRebuilt(mesh, outV, lists, outC, outUV);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return true;
    }
}

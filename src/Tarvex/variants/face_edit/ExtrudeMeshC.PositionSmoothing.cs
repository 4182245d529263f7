using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex;

// Smoothing of a bare position array whose neighbours are found by position, so seam copies pool their neighbours.
public partial class ExtrudeMeshC
{
    /// <summary>One in-place Laplacian sweep: each vertex in index order moves to the mean of its neighbours' current
    /// positions; a vertex without neighbours stays. Returns <paramref name="sv"/>.</summary>
    public static Vector3[] laplacianFilter(Vector3[] sv, int[] t)
    {
        ArgumentNullException.ThrowIfNull(sv);
        ArgumentNullException.ThrowIfNull(t);
        CheckIndices(sv, t);
        LaplacianSweep(sv, new PositionAdjacency(sv, t));
        return sv;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void LaplacianSweep(Vector3[] sv, PositionAdjacency adj)
    {
        adj.BeginPass();
        for (int i = 0; i < sv.Length; i++)
        {
            var near = adj.PassNeighbours(i);
            if (near.Length > 0)
            {
                var sum = Vector3.Zero;
                foreach (int k in near) sum += sv[k];
                sv[i] = sum / near.Length;
            }
            adj.Passed(i);
        }
    }

    /// <summary>HC smoothing: one Laplacian sweep, then each vertex is pushed back by its own and its neighbours'
    /// differences from the reference, b = p′ − (alpha × o + (1 − alpha) × q), with q the positions before the sweep
    /// and o = <paramref name="wv"/> when it has one entry per position (else q). Returns <paramref name="sv"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3[] hcFilter(Vector3[] sv, Vector3[]? wv, int[] t, float alpha, float beta)
    {
        ArgumentNullException.ThrowIfNull(sv);
        ArgumentNullException.ThrowIfNull(t);
        CheckIndices(sv, t);
        var q = (Vector3[])sv.Clone();
        var o = wv != null && wv.Length == sv.Length ? wv : q;
        var adj = new PositionAdjacency(sv, t);
        LaplacianSweep(sv, adj);
        var b = new Vector3[sv.Length];
        for (int i = 0; i < sv.Length; i++) b[i] = sv[i] - (alpha * o[i] + (1 - alpha) * q[i]);
        adj.BeginPass();
        for (int j = 0; j < sv.Length; j++)
        {
            var idx = adj.PassNeighbours(j);
            if (idx.Length > 0)
            {
                var sum = Vector3.Zero;
                foreach (int k in idx) sum += b[k];
                sv[j] -= sum * ((1 - beta) / idx.Length) + b[j] * beta;
            }
            adj.Passed(j);
        }
        return sv;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void CheckIndices(Vector3[] sv, int[] t)
    {
        foreach (int i in t)
            if ((uint)i >= (uint)sv.Length) throw new ArgumentOutOfRangeException(nameof(t), "index " + i + " names no position");
    }
}

using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The snap-weld with bone weights: vertices in index order pull every neighbour entry (other than vertex 0)
/// closer than T onto their present position; a vertex that pulls any in takes the running blend
/// L(… L(L(∅, L(v, n₁)), L(v, n₂)) …) of its weights with theirs, read from the weights as they came in.</summary>
internal static class SnapWeld
{
    /// <summary>Moves <paramref name="V"/> in place and returns the new weight lists (null when <paramref name="W"/> is).</summary>
    public static List<BoneWeight1>[]? Run(Vector3[] V, Adjacency adj, AdjOrder order, float T, List<BoneWeight1>[]? W)
    {
        List<BoneWeight1>[]? run = W == null ? null : (List<BoneWeight1>[])W.Clone();
        int n = adj.Count;
        for (int i = 0; i < n; i++)
        {
            var P = V[i];
            int len = adj.Len(i);
            List<BoneWeight1>? blend = null;
            for (int e = 0; e < len; e++)
            {
                int j = adj.At(i, e, order);
                if (j == 0 || !(Vector3.Distance(P, V[j]) < T)) continue;
                V[j] = P;
                if (W != null) blend = SculptEngine.BoneWeight1Lerp(blend ?? [], SculptEngine.BoneWeight1Lerp(W[i], W[j]));
            }
            if (blend != null) run![i] = blend;
        }
        return run;
    }
}

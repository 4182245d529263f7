using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Falloff-weighted normal sums of the free vertices under the brush (direct) and under the mirrored brush
/// (mirror images of the normals). Parallel-for over all vertices, batch 64; each batch adds into its own pair of
/// <see cref="partialSums"/> (2 per batch), which <see cref="Reduce"/> adds in batch order into
/// <see cref="FinalaverageNormal"/>, so the sums do not depend on the number of workers.</summary>
public struct SculptAvgNormJob : IJobParallelFor
{
    /// <summary>Vertex positions, object space.</summary>
    public Vector3[] verticesJob;
    /// <summary>Vertex normals, object space.</summary>
    public Vector3[] normalJob;
    /// <summary>Fourth UV channel: x = sculpt mask (1 free).</summary>
    public Vector2[] vectorArray3;
    public bool IsSym;
    /// <summary>Mirrored hit point, object space.</summary>
    public Vector3 symmetry;
    public float maskWeight;
    /// <summary>Brush radius, world units.</summary>
    public float num2;
    /// <summary>Hit point, object space.</summary>
    public Vector3 zero;
    public Matrix4x4 trans4x4;
    /// <summary>Two sums: [0] direct, [1] mirrored; written by <see cref="Reduce"/>.</summary>
    public Vector3[] FinalaverageNormal;
    public SculptEngine.SymmetryMode smode;
    /// <summary>Per-batch partial sums, 2 per batch (direct, mirrored), zero on entry.</summary>
    public Vector3[] partialSums;

    public void Execute(int i) => Accumulate(ref this, i, i);

    /// <summary>Adds vertex <paramref name="v"/>'s contributions into the partial pair of the batch of <paramref name="slot"/>.</summary>
    internal static void Accumulate(ref SculptAvgNormJob j, int slot, int v)
    {
        if (!BrushMath.Free(j.vectorArray3, v, j.maskWeight)) return;
        var p = j.verticesJob[v];
        float r2 = j.num2 * j.num2;
        int b = (slot >> BrushMath.BatchShift) * 2;
        if (j.IsSym)
        {
            float q = Vector3.DistanceSquared(p, j.symmetry);
            if (q <= r2)
            {
                float w = Math.Clamp(1f - MathF.Sqrt(q) / j.num2, 0f, 1f);
                j.partialSums[b + 1] += BrushMath.Mirror(j.normalJob[v] * w, j.smode);
            }
        }
        float qd = Vector3.DistanceSquared(p, j.zero);
        if (qd <= r2)
        {
            float w = Math.Clamp(1f - MathF.Sqrt(qd) / j.num2, 0f, 1f);
            j.partialSums[b] += j.normalJob[v] * w;
        }
    }

    /// <summary>Batches a parallel-for of <paramref name="count"/> indices has.</summary>
    public static int Batches(int count) => (count + BrushMath.Batch - 1) >> BrushMath.BatchShift;

    /// <summary>Adds the partial pairs of <paramref name="batches"/> batches, in order, into <paramref name="final"/>[0..1].</summary>
    public static void Reduce(Vector3[] partialSums, int batches, Vector3[] final)
    {
        Vector3 a = Vector3.Zero, s = Vector3.Zero;
        for (int b = 0; b < batches; b++) { a += partialSums[2 * b]; s += partialSums[2 * b + 1]; }
        final[0] = a;
        final[1] = s;
    }
}

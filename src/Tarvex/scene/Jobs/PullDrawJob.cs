using System.Buffers;
using System.Numerics;

namespace Tarvex;

/// <summary>
/// Pull deformation of one object around <see cref="Centre"/> (object space), with a rule chosen by brush name.
/// Buffers: Positions (3 floats per vertex, changed in place), Normals, Uv4 (x = mask, 1 = free), Brushed (set in place),
/// OldVerts and OldNormals (reference snapshots of the vertex count).
/// </summary>
public struct PullDrawJob
{
    public Vector3[] Positions, Normals, OldVerts, OldNormals;
    public Vector2[] Uv4;
    public bool[] Brushed;
    public Vector3 Centre;
    public float Power, Radius, Pull, MaskThreshold;
    public int PushDir, MirrorMode;
    public bool Mirrored, Squared;
    public PaintVerts.BrushShape Shape;
    public string Brush;
    /// <summary>Placement of the current object (position and rotation, unit scale), row-vector.</summary>
    public Matrix4x4 Placement;

    /// <summary>Runs both sweeps; true when a vertex was changed by the direct pass.</summary>
    public readonly bool Execute() => Execute(out _);

    const int Chunk = 8192;

    /// <summary>Runs both sweeps over chunks of vertices in parallel; <paramref name="moved"/> lists the changed vertices
    /// in ascending order. The weighted normal sums run in index order over the in-range vertices, so every value is
    /// that of one sequential sweep.</summary>
    public readonly bool Execute(out int[] moved)
    {
        var job = this;
        int count = Positions.Length, chunks = (count + Chunk - 1) / Chunk;
        var s = KernelMath.Mirror(Centre, MirrorMode);
        // Sweep 1: the weights (−1 outside) per vertex in parallel, then the sums in index order.
        var w1 = ArrayPool<float>.Shared.Rent(Math.Max(1, count));
        var w2 = Mirrored ? ArrayPool<float>.Shared.Rent(Math.Max(1, count)) : [];
        try
        {
            Parallel.For(0, chunks, c =>
            {
                int end = Math.Min(count, (c + 1) * Chunk);
                for (int i = c * Chunk; i < end; i++)
                {
                    var v = job.Positions[i];
                    w1[i] = KernelMath.InRange(KernelMath.Measure(v, job.Centre, job.Squared, job.Shape), job.Radius, job.Squared, out float w) ? w : -1f;
                    if (job.Mirrored)
                        w2[i] = KernelMath.InRange(KernelMath.Measure(v, s, job.Squared, job.Shape), job.Radius, job.Squared, out float ws) ? ws : -1f;
                }
            });
            Vector3 n = Vector3.Zero, ns = Vector3.Zero;
            for (int i = 0; i < count; i++)
            {
                if (w1[i] >= 0f) n += Normals[i] * w1[i];
                if (Mirrored && w2[i] >= 0f) ns += Normals[i] * w2[i];
            }
            n = KernelMath.SafeNormalize(n);
            ns = KernelMath.SafeNormalize(ns);
            var ms = Vector3.Transform(s, Placement);
            // Sweep 2: each vertex on its own; the changed ones listed per chunk.
            var changed = new List<int>?[chunks];
            var draggedIn = new bool[chunks];
            Parallel.For(0, chunks, c =>
            {
                int end = Math.Min(count, (c + 1) * Chunk);
                List<int>? list = null;
                for (int i = c * Chunk; i < end; i++)
                {
                    if (!KernelMath.Free(job.Uv4, i, job.MaskThreshold)) continue;
                    bool touched = false;
                    if (KernelMath.InRange(KernelMath.Measure(job.Positions[i], job.Centre, job.Squared, job.Shape), job.Radius, job.Squared, out float w))
                    {
                        job.Positions[i] = job.Apply(i, job.Positions[i], w, job.Centre, n);
                        job.Brushed[i] = true;
                        draggedIn[c] = touched = true;
                    }
                    if (job.Mirrored)
                    {
                        float d2 = KernelMath.Measure(Vector3.Transform(job.Positions[i], job.Placement), ms, job.Squared, job.Shape);
                        if (KernelMath.InRange(d2, job.Radius, job.Squared, out float w2))
                        {
                            job.Positions[i] = job.Apply(i, job.Positions[i], w2, s, ns);
                            job.Brushed[i] = true;
                            touched = true;
                        }
                    }
                    if (touched) (list ??= new List<int>()).Add(i);
                }
                changed[c] = list;
            });
            int total = 0;
            foreach (var l in changed) total += l?.Count ?? 0;
            moved = new int[total];
            int at = 0;
            foreach (var l in changed) { l?.CopyTo(moved, at); at += l?.Count ?? 0; }
            return Array.IndexOf(draggedIn, true) >= 0;
        }
        finally
        {
            ArrayPool<float>.Shared.Return(w1);
            if (w2.Length > 0) ArrayPool<float>.Shared.Return(w2);
        }
    }

    readonly Vector3 Apply(int i, Vector3 v, float w, Vector3 c, Vector3 n)
    {
        float ps = Power * PushDir;
        switch (Brush)
        {
            case "Draw": return v + w * ps * n;
            case "Crease":
                var k = -0.05f * w * (v - c);
                v += w * (k - ps * n);
                v += w * (k - ps * n);
                return v + 3f * k;
            case "Clay": return OldVerts[i] + ps * n;
            case "Inflat": return v + w * ps * OldNormals[i];
            case "Pinch": return v + -0.1f * w * Pull * (v - c);
            default: return v;
        }
    }
}

using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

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
        // Sweep 1: the weights (−1 outside) per vertex in parallel, each chunk listing its in-range vertices; then the
        // sums in index order over those lists.
        var w1 = ArrayPool<float>.Shared.Rent(Math.Max(1, count));
        var w2 = Mirrored ? ArrayPool<float>.Shared.Rent(Math.Max(1, count)) : [];
        var near = ArrayPool<int>.Shared.Rent(Math.Max(1, count));
        var nearCount = ArrayPool<int>.Shared.Rent(Math.Max(1, chunks));
        try
        {
            Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
            {
                int from = c * Chunk, end = Math.Min(count, from + Chunk), k = from;
                var pos = job.Positions.AsSpan(from, end - from);
                var weights = w1.AsSpan(from, end - from);
                Vector3 centre = job.Centre;
                float radius = job.Radius;
                bool squared = job.Squared;
                var shape = job.Shape;
                for (int i = 0; i < pos.Length; i++)
                {
                    if (KernelMath.InRange(KernelMath.Measure(pos[i], centre, squared, shape), radius, squared, out float w)) { weights[i] = w; near[k++] = from + i; }
                    else weights[i] = -1f;
                }
                nearCount[c] = k - from;
                if (!job.Mirrored) return;
                for (int i = from; i < end; i++)
                    w2[i] = KernelMath.InRange(KernelMath.Measure(job.Positions[i], s, squared, shape), radius, squared, out float ws) ? ws : -1f;
            });
            Vector3 n = Vector3.Zero, ns = Vector3.Zero;
            var normals = Normals;
            for (int c = 0; c < chunks; c++)
                foreach (int i in near.AsSpan(c * Chunk, nearCount[c])) n += normals[i] * w1[i];
            if (Mirrored)
                for (int i = 0; i < count; i++)
                    if (w2[i] >= 0f) ns += normals[i] * w2[i];
            n = KernelMath.SafeNormalize(n);
            ns = KernelMath.SafeNormalize(ns);
            var ms = Vector3.Transform(s, Placement);
            // Sweep 2: each vertex on its own; the changed ones listed per chunk. Without the mirror only the in-range
            // vertices of sweep 1 can change, at the weight sweep 1 measured on the same positions.
            var changed = new List<int>?[chunks];
            var draggedIn = new bool[chunks];
            Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
            {
                int end = Math.Min(count, (c + 1) * Chunk);
                List<int>? list = null;
                if (!job.Mirrored)
                {
                    foreach (int i in near.AsSpan(c * Chunk, nearCount[c]))
                    {
                        if (!KernelMath.Free(job.Uv4, i, job.MaskThreshold)) continue;
                        job.Positions[i] = job.Apply(i, job.Positions[i], w1[i], job.Centre, n);
                        job.Brushed[i] = true;
                        draggedIn[c] = true;
                        (list ??= new List<int>()).Add(i);
                    }
                    changed[c] = list;
                    return;
                }
                for (int i = c * Chunk; i < end; i++)
                {
                    if (!KernelMath.Free(job.Uv4, i, job.MaskThreshold)) continue;
                    bool touched = false;
                    if (w1[i] >= 0f)
                    {
                        job.Positions[i] = job.Apply(i, job.Positions[i], w1[i], job.Centre, n);
                        job.Brushed[i] = true;
                        draggedIn[c] = touched = true;
                    }
                    float d2 = KernelMath.Measure(Vector3.Transform(job.Positions[i], job.Placement), ms, job.Squared, job.Shape);
                    if (KernelMath.InRange(d2, job.Radius, job.Squared, out float w2))
                    {
                        job.Positions[i] = job.Apply(i, job.Positions[i], w2, s, ns);
                        job.Brushed[i] = true;
                        touched = true;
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
            ArrayPool<int>.Shared.Return(near);
            ArrayPool<int>.Shared.Return(nearCount);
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

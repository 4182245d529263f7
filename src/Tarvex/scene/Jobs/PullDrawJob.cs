using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
    /// <summary>
    /// When set, the work starts from this mesh instead of the buffers' contents: each chunk of the first sweep copies
    /// its own range of the positions into Positions and of <see cref="BrushedSource"/> into Brushed (cleared without
    /// it), and the normal sums read the mesh's normals in place (zero normals when it has none per vertex), so
    /// <see cref="Normals"/> is not read. The mesh must not change while the work runs.
    /// </summary>
    public Tarvex.Engine.Mesh? Source;
    public bool[]? BrushedSource;
    /// <summary>
    /// When set (without the mirror): the brush normal weighs each in-range vertex by LinearFalloff(length, r) and the
    /// deformation by this falloff of the length (the length being √d for the squared measure); the in-range vertices
    /// are listed in <see cref="Near"/> and the free ones among them in <see cref="NearFree"/>, in index order.
    /// </summary>
    public PaintVerts.FallOff? Falloff;
    public List<int>? Near, NearFree;

    /// <summary>Runs both sweeps; true when a vertex was changed by the direct pass.</summary>
    public readonly bool Execute() => Execute(out _);

    // Vertices per parallel chunk: the first sweep, its far test vectorised, needs few large chunks.
    const int Chunk = 32768;

    /// <summary>Runs both sweeps over chunks of vertices in parallel; <paramref name="moved"/> lists the changed vertices
    /// in ascending order. The weighted normal sums run in index order over the in-range vertices, so every value is
    /// that of one sequential sweep.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
                int from = c * Chunk, end = Math.Min(count, from + Chunk);
                var pos = job.Positions.AsSpan(from, end - from);
                if (job.Source is { } source)
                {
                    source.VerticesSpan.Slice(from, end - from).CopyTo(pos);
                    if (job.BrushedSource != null) job.BrushedSource.AsSpan(from, end - from).CopyTo(job.Brushed.AsSpan(from));
                    else job.Brushed.AsSpan(from, end - from).Clear();
                }
                var weights = w1.AsSpan(from, end - from);
                nearCount[c] = Sweep(pos, weights, job.Centre, job.Radius, job.Squared, job.Shape, near.AsSpan(from), from);
                if (job.Mirrored) Sweep(pos, w2.AsSpan(from, end - from), s, job.Radius, job.Squared, job.Shape, default, from);
            });
            Vector3 n = Vector3.Zero, ns = Vector3.Zero;
            ReadOnlySpan<Vector3> normals = Source is { } mesh ? mesh.NormalsSpan : Normals;
            // A source without one normal per vertex sums zero normals (as its cleared copy did).
            bool zero = normals.Length != count;
            if (Falloff is { } curve)
            {
                if (Mirrored) throw new InvalidOperationException("A falloff is taken without the mirror only");
                for (int c = 0; c < chunks; c++)
                    foreach (int i in near.AsSpan(c * Chunk, nearCount[c]))
                    {
                        float d = KernelMath.Measure(Positions[i], Centre, Squared, Shape);
                        float len = Squared ? MathF.Sqrt(d) : d;
                        n += (zero ? Vector3.Zero : normals[i]) * PaintVerts.LinearFalloff(len, Radius);
                        w1[i] = PaintVerts.FalloffWeight(len, Radius, curve);
                        Near?.Add(i);
                        if (NearFree != null && KernelMath.Free(Uv4, i, MaskThreshold)) NearFree.Add(i);
                    }
            }
            else
                for (int c = 0; c < chunks; c++)
                    foreach (int i in near.AsSpan(c * Chunk, nearCount[c])) n += (zero ? Vector3.Zero : normals[i]) * w1[i];
            if (Mirrored)
                for (int i = 0; i < count; i++)
                    if (w2[i] >= 0f) ns += (zero ? Vector3.Zero : normals[i]) * w2[i];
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

    // Weights of pos (first vertex number from) about centre into weights, −1 outside; with near given, the in-range
    // vertex numbers are listed there in order. Returns how many were listed.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Sweep(ReadOnlySpan<Vector3> pos, Span<float> weights, Vector3 centre, float radius, bool squared, PaintVerts.BrushShape shape, Span<int> near, int from)
    {
        bool list = !near.IsEmpty;
        int k = 0, i = 0;
        float box = FarBox(radius, squared, shape);
        if (Vector256.IsHardwareAccelerated && float.IsFinite(box))
        {
            // Eight vertices (24 floats, three vectors) at a time: a vertex with a coordinate farther than the box from
            // the centre's is outside for certain; the others are measured exactly.
            var flat = MemoryMarshal.Cast<Vector3, float>(pos);
            var c0 = Vector256.Create(centre.X, centre.Y, centre.Z, centre.X, centre.Y, centre.Z, centre.X, centre.Y);
            var c1 = Vector256.Create(centre.Z, centre.X, centre.Y, centre.Z, centre.X, centre.Y, centre.Z, centre.X);
            var c2 = Vector256.Create(centre.Y, centre.Z, centre.X, centre.Y, centre.Z, centre.X, centre.Y, centre.Z);
            var b = Vector256.Create(box);
            var outside = Vector256.Create(-1f);
            ref float f = ref MemoryMarshal.GetReference(flat);
            ref float wr = ref MemoryMarshal.GetReference(weights);
            for (; i + 8 <= pos.Length; i += 8)
            {
                nuint o = (nuint)(3 * i);
                uint far = Vector256.GreaterThan(Vector256.Abs(Vector256.LoadUnsafe(ref f, o) - c0), b).ExtractMostSignificantBits()
                    | Vector256.GreaterThan(Vector256.Abs(Vector256.LoadUnsafe(ref f, o + 8) - c1), b).ExtractMostSignificantBits() << 8
                    | Vector256.GreaterThan(Vector256.Abs(Vector256.LoadUnsafe(ref f, o + 16) - c2), b).ExtractMostSignificantBits() << 16;
                // One bit per vertex: any of its three coordinates far.
                uint vertexFar = (far | far >> 1 | far >> 2) & 0x249249u;
                if (vertexFar == 0x249249u) { outside.StoreUnsafe(ref wr, (nuint)i); continue; }
                for (int j = 0; j < 8; j++)
                {
                    if ((vertexFar >> (3 * j) & 1) != 0) { weights[i + j] = -1f; continue; }
                    if (KernelMath.InRange(KernelMath.Measure(pos[i + j], centre, squared, shape), radius, squared, out float w))
                    {
                        weights[i + j] = w;
                        if (list) near[k++] = from + i + j;
                    }
                    else weights[i + j] = -1f;
                }
            }
        }
        for (; i < pos.Length; i++)
        {
            if (KernelMath.InRange(KernelMath.Measure(pos[i], centre, squared, shape), radius, squared, out float w))
            {
                weights[i] = w;
                if (list) near[k++] = from + i;
            }
            else weights[i] = -1f;
        }
        return k;
    }

    // Half the side of a box about the centre outside which a vertex is outside the brush for certain: for the squared
    // and the Euclidean measure (a coordinate difference alone then exceeds the distance limit) the radius widened far
    // beyond any rounding; infinity (no test) for the other shapes or a radius that is not a positive finite number.
    static float FarBox(float radius, bool squared, PaintVerts.BrushShape shape)
    {
        if (!(radius > 0f) || !float.IsFinite(radius * radius)) return float.PositiveInfinity;
        return squared || shape == PaintVerts.BrushShape.Normal ? radius * 1.001f : float.PositiveInfinity;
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

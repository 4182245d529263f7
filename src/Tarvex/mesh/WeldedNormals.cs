using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex;

// Seam-free normals over the welded index (tris, mergedtris). With r0, r1, r2 the representatives of a live triangle:
//   1. face sums: count[r] += 2 and A[r] += 2·f for each corner, f = n(n(p1 − p0) × n(p2 − p0)), so every triangle
//      weighs the same whatever its area;
//   2. neighbour average: B[r0] += A[r1]/c(r0) + A[r2]/c(r0) (and likewise for r1, r2), c(r) = count[r] or 1 when 0
//      (the single-thread form sums first and divides once per vertex);
//   3. seam copy: each corner's own vertex takes its representative's B when they differ;
//   4. every vertex is normalised once (n(v) = v/|v| when |v| > 1e-5, else zero).
// The single job and the main-thread loop run Accumulate/Average/CopySeams/NormaliseAll below; the parallel stages
// run the same per-triangle maths with atomic additions and skip triangles whose representatives repeat.
internal static class WeldedNormals
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Normalise(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>n(n(p1 − p0) × n(p2 − p0)) with one square root: the unit edges only scale the cross product, so the
    /// result is c/|c| for c = (p1 − p0) × (p2 − p0), and zero when an edge is at most 1e-5 long or the unit edges'
    /// cross product is (|c| ≤ 1e-5·|e1|·|e2|).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 FaceNormal(Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var e1 = p1 - p0;
        var e2 = p2 - p0;
        float l1 = e1.LengthSquared(), l2 = e2.LengthSquared();
        var c = Vector3.Cross(e1, e2);
        float lc = c.LengthSquared();
        if (l1 <= 1e-10f || l2 <= 1e-10f || lc <= 1e-10f * l1 * l2) return Vector3.Zero;
        return c / MathF.Sqrt(lc);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Absent(int r0, int r1, int r2) => (r0 | r1 | r2) == 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool PairwiseDistinct(int r0, int r1, int r2) => r0 != r1 && r1 != r2 && r2 != r0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Divisor(int count) => count == 0 ? 1f : count;

    /// <summary>Runs steps 1 to 4 on one thread. <paramref name="count"/>, <paramref name="a"/> and <paramref name="b"/>
    /// hold at least <paramref name="vertexCount"/> entries and are cleared here; <paramref name="b"/> receives the normals.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Run(int[] tris, int[] mergedtris, int corners, Vector3[] vertices, int vertexCount, int[] count, Vector3[] a, Vector3[] b)
    {
        Array.Clear(count, 0, vertexCount);
        Array.Clear(a, 0, vertexCount);
        Array.Clear(b, 0, vertexCount);
        int triCount = corners / 3;
        if (triCount >= ParallelFaceThreshold) AccumulateWithParallelFaces(mergedtris, triCount, vertices, count, a);
        else
            for (int k = 0; k < corners; k += 3)
            {
                int r0 = mergedtris[k], r1 = mergedtris[k + 1], r2 = mergedtris[k + 2];
                if (Absent(r0, r1, r2)) continue;
                var f2 = 2f * FaceNormal(vertices[r0], vertices[r1], vertices[r2]);
                count[r0] += 2; count[r1] += 2; count[r2] += 2;
                a[r0] += f2; a[r1] += f2; a[r2] += f2;
            }
        // Step 2 divides every term of a receiver by that receiver's own count, so the sum is divided once per vertex.
        for (int k = 0; k < corners; k += 3)
        {
            int r0 = mergedtris[k], r1 = mergedtris[k + 1], r2 = mergedtris[k + 2];
            if (Absent(r0, r1, r2)) continue;
            Vector3 a0 = a[r0], a1 = a[r1], a2 = a[r2];
            b[r0] += a1 + a2;
            b[r1] += a0 + a2;
            b[r2] += a0 + a1;
        }
        for (int v = 0; v < vertexCount; v++)
            if (count[v] > 1) b[v] /= count[v];
        for (int k = 0; k < corners; k += 3)
        {
            if (Absent(mergedtris[k], mergedtris[k + 1], mergedtris[k + 2])) continue;
            CopySeam(tris[k], mergedtris[k], b);
            CopySeam(tris[k + 1], mergedtris[k + 1], b);
            CopySeam(tris[k + 2], mergedtris[k + 2], b);
        }
        if (vertexCount >= ParallelFaceThreshold)
            Parallel.For(0, (vertexCount + 16383) / 16384, c =>
            {
                int v1 = Math.Min(vertexCount, (c + 1) * 16384);
                for (int v = c * 16384; v < v1; v++) b[v] = Normalise(b[v]);
            });
        else
            for (int v = 0; v < vertexCount; v++) b[v] = Normalise(b[v]);
    }

    /// <summary>Triangles from which step 1 computes the face normals on all cores first; the sums stay in triangle order,
    /// so the result is the same as the one-thread loop's.</summary>
    public const int ParallelFaceThreshold = 50_000;

    /// <summary>Step 1 with the face normals (the square roots) computed in parallel into a pooled per-triangle buffer,
    /// then added in triangle order on this thread.</summary>
    static void AccumulateWithParallelFaces(int[] mergedtris, int triCount, Vector3[] vertices, int[] count, Vector3[] a)
    {
        var faces = System.Buffers.ArrayPool<Vector3>.Shared.Rent(triCount);
        try
        {
            const int Chunk = 8192;
            Parallel.For(0, (triCount + Chunk - 1) / Chunk, c =>
            {
                int t1 = Math.Min(triCount, (c + 1) * Chunk);
                for (int t = c * Chunk; t < t1; t++)
                {
                    int k = t * 3;
                    int r0 = mergedtris[k], r1 = mergedtris[k + 1], r2 = mergedtris[k + 2];
                    faces[t] = Absent(r0, r1, r2) ? default : 2f * FaceNormal(vertices[r0], vertices[r1], vertices[r2]);
                }
            });
            for (int t = 0, k = 0; t < triCount; t++, k += 3)
            {
                int r0 = mergedtris[k], r1 = mergedtris[k + 1], r2 = mergedtris[k + 2];
                if (Absent(r0, r1, r2)) continue;
                var f2 = faces[t];
                count[r0] += 2; count[r1] += 2; count[r2] += 2;
                a[r0] += f2; a[r1] += f2; a[r2] += f2;
            }
        }
        finally { System.Buffers.ArrayPool<Vector3>.Shared.Return(faces); }
    }

    /// <summary>Step 3 for one corner: the corner's vertex takes its representative's value when the two differ.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CopySeam(int vertex, int representative, Vector3[] b)
    {
        if (vertex == representative) return;
        var r = b[representative];
        if (Vector3.DistanceSquared(b[vertex], r) >= WeldKernels.CollapseSqrDistance) b[vertex] = r;
    }
}

using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Back-face culling of Draw's average-normal pass: keeps vertex i when its world normal faces the camera,
/// (R·n) · (cameraPos − T·v) ≥ 0, or every vertex when <see cref="cullingBack"/> is false. The work is split in
/// chunks of <see cref="ChunkSize"/> vertices (Execute(chunk)); each chunk writes its kept indices, ascending, from its
/// own first index on and its count into <see cref="chunkCounts"/>; <see cref="Compact"/> then closes the gaps, so the
/// result is the same list a single pass gives.</summary>
public struct CullingVertsJob : IJobParallelFor
{
    /// <summary>Vertices per chunk.</summary>
    public const int ChunkSize = 4096;

    /// <summary>Vertex positions, object space.</summary>
    public Vector3[] verts;
    /// <summary>Working normals, object space.</summary>
    public Vector3[] normals;
    public int count;
    public bool cullingBack;
    /// <summary>Output: kept indices; at least <see cref="count"/> long.</summary>
    public int[] culledVerts;
    /// <summary>Kept count per chunk.</summary>
    public int[] chunkCounts;
    /// <summary>Object matrix (position and rotation, unit scale).</summary>
    public Matrix4x4 trans;
    /// <summary>Camera position, world space.</summary>
    public Vector3 cameraPos;
    /// <summary>Only vertices within <see cref="reach"/> of <see cref="zero"/> or (with <see cref="IsSym"/>)
    /// <see cref="symmetry"/> are listed: the average-normal pass gives the others no weight. +∞ lists all.</summary>
    public float reach;
    public Vector3 zero, symmetry;
    public bool IsSym;
    /// <summary>When set, the pass visits indices[0 .. count) (ascending) instead of 0 .. count.</summary>
    public int[]? indices;

    public static int Chunks(int count) => (count + ChunkSize - 1) / ChunkSize;

    public void Execute(int chunk)
    {
        int start = chunk * ChunkSize, end = Math.Min(start + ChunkSize, count), w = start;
        float r2 = reach * reach;
        for (int k = start; k < end; k++)
        {
            int i = indices == null ? k : indices[k];
            if (float.IsFinite(reach) && Vector3.DistanceSquared(verts[i], zero) > r2
                && !(IsSym && Vector3.DistanceSquared(verts[i], symmetry) <= r2)) continue;
            if (cullingBack)
            {
                var a = Vector3.Transform(verts[i], trans);
                var n = Vector3.TransformNormal(normals[i], trans);
                if (Vector3.Dot(n, cameraPos - a) < 0) continue;
            }
            culledVerts[w++] = i;
        }
        chunkCounts[chunk] = w - start;
    }

    /// <summary>Moves the chunks' kept indices together; returns how many were kept.</summary>
    public static int Compact(int[] culledVerts, int[] chunkCounts, int count)
    {
        int chunks = Chunks(count), w = 0;
        for (int c = 0; c < chunks; c++)
        {
            int start = c * ChunkSize, k = chunkCounts[c];
            if (w != start) Array.Copy(culledVerts, start, culledVerts, w, k);
            w += k;
        }
        return w;
    }
}

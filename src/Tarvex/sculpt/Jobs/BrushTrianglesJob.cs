using Tarvex.Engine;

namespace Tarvex;

/// <summary>Collects the welded triangles with a corner (real or representative) in the brush region, in chunks of
/// <see cref="ChunkSize"/> triangles: chunk c writes its triangle numbers from index c × ChunkSize on and its count
/// into <see cref="chunkCounts"/>; <see cref="CullingVertsJob.Compact"/>-style compaction then gives the ascending list.
/// A corner beyond the vertex count marks the chunk with count −1 (stale index).</summary>
public struct BrushTrianglesJob : IJobParallelFor
{
    public const int ChunkSize = 4096;

    public int[] tris, mergedtris;
    public int triangleCount, vertexCount;
    public int[] regionStamp;
    public int stamp;
    public int[] triList, chunkCounts;

    public static int Chunks(int triangles) => (triangles + ChunkSize - 1) / ChunkSize;

    public void Execute(int chunk)
    {
        int start = chunk * ChunkSize, end = Math.Min(start + ChunkSize, triangleCount), w = start;
        uint n = (uint)vertexCount;
        for (int t = start; t < end; t++)
        {
            int k = 3 * t;
            bool take = false;
            for (int c = k; c < k + 3; c++)
            {
                int a = tris[c], r = mergedtris[c];
                if ((uint)a >= n || (uint)r >= n) { chunkCounts[chunk] = -1; return; }
                take |= regionStamp[a] == stamp || regionStamp[r] == stamp;
            }
            if (take) triList[w++] = t;
        }
        chunkCounts[chunk] = w - start;
    }

    /// <summary>Closes the gaps between chunks; returns the triangle count, or −1 when a chunk found a stale index.</summary>
    public static int Compact(int[] triList, int[] chunkCounts, int triangles)
    {
        int w = 0;
        for (int c = 0, chunks = Chunks(triangles); c < chunks; c++)
        {
            int k = chunkCounts[c];
            if (k < 0) return -1;
            int start = c * ChunkSize;
            if (w != start) Array.Copy(triList, start, triList, w, k);
            w += k;
        }
        return w;
    }
}

using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary><see cref="NearestVertJob"/> split in chunks of <see cref="ChunkSize"/> vertices: each chunk keeps its first
/// nearest vertex; <see cref="Run"/> merges the chunks in order (strictly nearer wins), so the result is the single
/// job's, first of equals included.</summary>
public struct NearestVertChunksJob : IJobParallelFor
{
    public const int ChunkSize = 16384;

    public Vector3[] vertices;
    public int count;
    /// <summary>Local to world (position and rotation, unit scale).</summary>
    public Matrix4x4 trans4x4;
    /// <summary>The point, object space.</summary>
    public Vector3 pt;
    /// <summary>Per chunk: its nearest index and squared distance.</summary>
    public int[] chunkIndex;
    public float[] chunkDist;

    public static int Chunks(int count) => (count + ChunkSize - 1) / ChunkSize;

    public void Execute(int chunk)
    {
        int start = chunk * ChunkSize, end = Math.Min(start + ChunkSize, count);
        var p = Vector3.Transform(pt, trans4x4);
        int best = start;
        float bestD = Vector3.DistanceSquared(Vector3.Transform(vertices[start], trans4x4), p);
        for (int i = start + 1; i < end; i++)
        {
            float d = Vector3.DistanceSquared(Vector3.Transform(vertices[i], trans4x4), p);
            if (d < bestD) { bestD = d; best = i; }
        }
        chunkIndex[chunk] = best;
        chunkDist[chunk] = bestD;
    }

    /// <summary>The nearest vertex's index; −1 without vertices.</summary>
    public int Run()
    {
        if (count <= 0) return -1;
        int chunks = Chunks(count);
        chunkIndex = new int[chunks];
        chunkDist = new float[chunks];
        this.Schedule(chunks, 1).Complete();
        int best = chunkIndex[0];
        float bestD = chunkDist[0];
        for (int c = 1; c < chunks; c++)
            if (chunkDist[c] < bestD) { bestD = chunkDist[c]; best = chunkIndex[c]; }
        return best;
    }
}

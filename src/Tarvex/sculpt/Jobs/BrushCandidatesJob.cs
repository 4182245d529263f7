using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The brush's candidate vertices: every vertex within <see cref="reach"/> (plain distance, object space) of the
/// hit point or, with <see cref="IsSym"/>, its mirror. The kernels that only change vertices within a shaped brush
/// distance run over this list instead of the whole mesh; <see cref="ReachFor"/> widens that distance so the list holds
/// every vertex any brush shape can reach. Split in chunks of <see cref="ChunkSize"/> vertices; with
/// <see cref="boxes"/> a chunk whose box lies beyond the reach of both points is skipped. Each chunk writes its indices
/// from its own first index on; <see cref="Run"/> compacts them into the ascending list.</summary>
public struct BrushCandidatesJob : IJobParallelFor
{
    public const int ChunkSize = 1024;

    /// <summary>Vertex positions, object space.</summary>
    public Vector3[] verts;
    public int count;
    /// <summary>Plain distance, object units.</summary>
    public float reach;
    public Vector3 zero, symmetry;
    public bool IsSym;
    /// <summary>Output: listed indices, at least <see cref="count"/> long.</summary>
    public int[] list;
    /// <summary>Listed count per chunk.</summary>
    public int[] chunkCounts;
    /// <summary>Optional: per chunk a box (min, max) holding every position of the chunk (see <see cref="ChunkBoxesJob"/>).</summary>
    public Vector3[]? boxes;

    public static int Chunks(int count) => (count + ChunkSize - 1) / ChunkSize;

    /// <summary>A plain distance no shorter than any vertex within brush distance <paramref name="distance"/> by
    /// <paramref name="shape"/> can have, object matrix of unit scale: the solid shapes' norms are at most 3^0.3 times
    /// shorter than the plain one, the spikes never; the margin covers rounding.</summary>
    public static float ReachFor(float distance, SculptEngine.BrushShape shape) =>
        distance * (shape is SculptEngine.BrushShape.SoftSolid or SculptEngine.BrushShape.HardSolid ? 1.5f : 1.01f) + 1e-4f;

    public void Execute(int chunk)
    {
        int start = chunk * ChunkSize, end = Math.Min(start + ChunkSize, count), w = start;
        float r2 = reach * reach;
        if (boxes != null)
        {
            // Slightly widened, so rounding never skips a chunk holding a listed vertex.
            float b2 = r2 * 1.001f + 1e-12f;
            var mn = boxes[2 * chunk]; var mx = boxes[2 * chunk + 1];
            if (Vector3.DistanceSquared(Vector3.Clamp(zero, mn, mx), zero) > b2
                && !(IsSym && Vector3.DistanceSquared(Vector3.Clamp(symmetry, mn, mx), symmetry) <= b2))
            { chunkCounts[chunk] = 0; return; }
        }
        var v = verts; var l = list;
        var z = zero; var s = symmetry;
        if (IsSym)
        {
            for (int i = start; i < end; i++)
                if (Vector3.DistanceSquared(v[i], z) <= r2 || Vector3.DistanceSquared(v[i], s) <= r2) l[w++] = i;
        }
        else
        {
            for (int i = start; i < end; i++)
                if (Vector3.DistanceSquared(v[i], z) <= r2) l[w++] = i;
        }
        chunkCounts[chunk] = w - start;
    }

    /// <summary>Runs the pass and returns the ascending list's length.</summary>
    public readonly int Run()
    {
        int chunks = Chunks(count);
        this.Schedule(chunks, 1).Complete();
        int w = 0;
        for (int c = 0; c < chunks; c++)
        {
            int start = c * ChunkSize, k = chunkCounts[c];
            if (w != start && k > 0) Array.Copy(list, start, list, w, k);
            w += k;
        }
        return w;
    }
}

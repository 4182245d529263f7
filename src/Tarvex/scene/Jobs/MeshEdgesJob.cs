using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarvex;

/// <summary>
/// Edge table of a triangle list (every submesh's triangles in order): per triangle (a, b, c) the directed records (a, b), (a, c), (b, c) with end positions and
/// vertex indices, in order of first insertion; identical records collapse. Buffers: Positions, Indices (3 per triangle).
/// </summary>
public struct MeshEdgesJob
{
    public System.Numerics.Vector3[] Positions;
    public int[] Indices;
    public List<PaintVerts.Edge> Result;

    const int Chunk = 16384;

    public readonly void Execute()
    {
        // Within one position array a record is fixed by its two vertex indices. Records (numbered 3t + k) are grouped
        // by first index; within a group a record stays when no lower-numbered one has the same second index; the kept
        // ones are written in record order.
        int nv = Positions.Length, records = Indices.Length / 3 * 3;
        if (records == 0 || nv == 0) return;
        var indices = Indices;
        var start = new int[nv + 1];
        for (int s = 0; s < records; s++)
        {
            var (a, b) = Ends(indices, s);
            if ((uint)a < (uint)nv && (uint)b < (uint)nv) start[a + 1]++;
        }
        for (int v = 0; v < nv; v++) start[v + 1] += start[v];
        var second = new int[start[nv]];
        var number = new int[start[nv]];
        var fill = (int[])start.Clone();
        for (int s = 0; s < records; s++)
        {
            var (a, b) = Ends(indices, s);
            if ((uint)a >= (uint)nv || (uint)b >= (uint)nv) continue;
            int w = fill[a]++;
            second[w] = b;
            number[w] = s;
        }
        var keep = new bool[records];
        Parallel.For(0, (nv + Chunk - 1) / Chunk, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            HashSet<int>? seen = null;
            int end = Math.Min(nv, (c + 1) * Chunk);
            for (int a = c * Chunk; a < end; a++)
            {
                int from = start[a], to = start[a + 1];
                if (to - from <= 24)
                {
                    for (int e = from; e < to; e++)
                    {
                        bool first = true;
                        for (int q = from; q < e && first; q++) first = second[q] != second[e];
                        if (first) keep[number[e]] = true;
                    }
                    continue;
                }
                seen ??= [];
                seen.Clear();
                for (int e = from; e < to; e++) if (seen.Add(second[e])) keep[number[e]] = true;
            }
        });
        int chunks = (records + Chunk - 1) / Chunk;
        var counts = new int[chunks + 1];
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            int end = Math.Min(records, (c + 1) * Chunk), k = 0;
            for (int s = c * Chunk; s < end; s++) if (keep[s]) k++;
            counts[c + 1] = k;
        });
        counts[0] = Result.Count;
        for (int c = 0; c < chunks; c++) counts[c + 1] += counts[c];
        CollectionsMarshal.SetCount(Result, counts[chunks]);
        var result = Result;
        var positions = Positions;
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            var dst = CollectionsMarshal.AsSpan(result);
            int end = Math.Min(records, (c + 1) * Chunk), w = counts[c];
            for (int s = c * Chunk; s < end; s++)
            {
                if (!keep[s]) continue;
                var (a, b) = Ends(indices, s);
                dst[w++] = new PaintVerts.Edge(positions[a], positions[b], a, b);
            }
        });
    }

    // Record s of triangle t = s / 3: k = 0 → (a, b), 1 → (a, c), 2 → (b, c).
    static (int, int) Ends(int[] idx, int s)
    {
        int t = s - s % 3;
        return (s % 3) switch
        {
            0 => (idx[t], idx[t + 1]),
            1 => (idx[t], idx[t + 2]),
            _ => (idx[t + 1], idx[t + 2]),
        };
    }
}

using System.Numerics;

namespace Tarvex;

/// <summary>
/// Edge table of a triangle list (every submesh's triangles in order): per triangle (a, b, c) the directed records (a, b), (a, c), (b, c) with end positions and
/// vertex indices, in order of first insertion; identical records collapse. Buffers: Positions, Indices (3 per triangle).
/// </summary>
public struct MeshEdgesJob
{
    public Vector3[] Positions;
    public int[] Indices;
    public List<PaintVerts.Edge> Result;

    public readonly void Execute()
    {
        // Within one position array a record is fixed by its two vertex indices.
        var seen = new HashSet<(int, int)>(Indices.Length);
        for (int t = 0; t + 2 < Indices.Length; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            Add(seen, a, b); Add(seen, a, c); Add(seen, b, c);
        }
    }

    readonly void Add(HashSet<(int, int)> seen, int a, int b)
    {
        if ((uint)a >= (uint)Positions.Length || (uint)b >= (uint)Positions.Length) return;
        if (seen.Add((a, b))) Result.Add(new PaintVerts.Edge(Positions[a], Positions[b], a, b));
    }
}

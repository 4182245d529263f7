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
        var seen = new HashSet<PaintVerts.Edge>(Indices.Length, EdgeComparer.Instance);
        for (int t = 0; t + 2 < Indices.Length; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            Add(seen, a, b); Add(seen, a, c); Add(seen, b, c);
        }
    }

    readonly void Add(HashSet<PaintVerts.Edge> seen, int a, int b)
    {
        if ((uint)a >= (uint)Positions.Length || (uint)b >= (uint)Positions.Length) return;
        var e = new PaintVerts.Edge(Positions[a], Positions[b], a, b);
        if (seen.Add(e)) Result.Add(e);
    }

    sealed class EdgeComparer : IEqualityComparer<PaintVerts.Edge>
    {
        public static readonly EdgeComparer Instance = new();
        public bool Equals(PaintVerts.Edge x, PaintVerts.Edge y) => x.v1.Equals(y.v1) && x.v2.Equals(y.v2) && x.tri1 == y.tri1 && x.tri2 == y.tri2;
        public int GetHashCode(PaintVerts.Edge e) => HashCode.Combine(e.v1, e.v2, e.tri1, e.tri2);
    }
}

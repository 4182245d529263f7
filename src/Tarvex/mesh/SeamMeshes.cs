using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Meshes split along UV seams: six separately mapped faces of a cube, each a grid of
/// <c>segments × segments</c> quads, so every vertex on a cube edge exists twice and every corner three times.</summary>
public static class SeamMeshes
{
    /// <summary>Vertex count of <see cref="SplitCube"/> for <paramref name="segments"/>: 6·(segments + 1)².</summary>
    public static int VertexCount(int segments) => 6 * (segments + 1) * (segments + 1);

    /// <summary>A cube of edge <paramref name="size"/> metres centred at the origin, or, with <paramref name="spherify"/>,
    /// the same grid pushed onto a sphere of radius size/2. UV 0 maps each face to the unit square. 32-bit indices
    /// once the vertex count exceeds 65,535. Faces run clockwise seen from outside (left-handed).</summary>
    public static Mesh SplitCube(int segments, float size = 1f, bool spherify = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 1);
        int side = segments + 1;
        int n = VertexCount(segments);
        var pos = new Vector3[n];
        var uv = new Vector2[n];
        var tri = new int[6 * segments * segments * 6];
        // Face frames: normal, u axis, v axis with u × v = normal, so (a, b, c) below has the engine's outward normal.
        ReadOnlySpan<(Vector3 nrm, Vector3 u, Vector3 v)> faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        float h = size * 0.5f;
        int vi = 0, ti = 0;
        for (int f = 0; f < 6; f++)
        {
            var (nrm, u, v) = faces[f];
            int first = vi;
            for (int y = 0; y < side; y++)
                for (int x = 0; x < side; x++)
                {
                    float s = (float)x / segments, t = (float)y / segments;
                    var p = (nrm + u * (s * 2 - 1) + v * (t * 2 - 1)) * h;
                    if (spherify) p = Vector3.Normalize(p) * h;
                    pos[vi] = p;
                    uv[vi] = new Vector2(s, t);
                    vi++;
                }
            for (int y = 0; y < segments; y++)
                for (int x = 0; x < segments; x++)
                {
                    int a = first + y * side + x, b = a + 1, c = a + side, d = c + 1;
                    tri[ti++] = a; tri[ti++] = b; tri[ti++] = c;
                    tri[ti++] = b; tri[ti++] = d; tri[ti++] = c;
                }
        }
        var mesh = new Mesh(spherify ? "SplitSphere" : "SplitCube");
        if (n > ushort.MaxValue) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.Vertices = pos;
        mesh.Uv = uv;
        mesh.Triangles = tri;
        mesh.RecalculateNormals();
        return mesh;
    }
}

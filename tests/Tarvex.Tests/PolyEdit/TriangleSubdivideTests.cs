/*
 * Checks ExtrudeMeshC.subdivide, which splits triangles of a mesh in place and empties the list of
 * numbers unless the vertex limit stops it. Its third argument chooses the split: true adds the
 * centroid and makes three triangles, false adds the edge midpoints and makes four. New vertices
 * go at the end of the arrays and take their channels from the corners. AssertNoTJunction checks
 * that a midpoint split fits its neighbours.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Tools;

namespace Tarvex.Tests.PolyEdit;

// Splitting listed triangles in place at the centroid or the edge midpoints.
[Collection("Statics")]
public class TriangleSubdivideTests
{
    static Mesh One()
    {
        var m = new Mesh("one") { Vertices = [new(0, 0, 0), new(2, 0, 0), new(0, 2, 0)] };
        m.Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        // Each UV is half its position, so the UV of a new vertex can be checked from that
        // vertex's position alone.
        m.Uv = [new(0, 0), new(1, 0), new(0, 1)];
        m.SetTriangles([0, 1, 2], 0);
        return m;
    }

    // No vertex position lies strictly inside an edge of any triangle.
    static void AssertNoTJunction(Mesh m)
    {
        var v = m.Vertices;
        var t = m.Triangles;
        for (int k = 0; k < t.Length; k += 3)
            for (int e = 0; e < 3; e++)
            {
                Vector3 a = v[t[k + e]], b = v[t[k + (e + 1) % 3]];
                foreach (var p in v)
                {
                    // Compared by position, so a copy of an endpoint is not taken for a point
                    // inside the edge.
                    if (p == a || p == b) continue;
                    // s tells how far along the edge p projects. For a = (1, 0, 0), b = (0, 1, 0)
                    // and p = (0.5, 0.5, 0) it is 1 / 2, and p is at distance 0, so the check
                    // fails. An edge of zero length gives NaN and passes.
                    float s = Vector3.Dot(p - a, b - a) / (b - a).LengthSquared();
                    Assert.False(s > 0 && s < 1 && Vector3.Distance(a + s * (b - a), p) < 1e-6f, $"{p} inside edge {a}-{b}");
                }
            }
    }

    [Theory]
    [InlineData(true, new[] { 0, 1, 3, 3, 1, 2, 0, 3, 2 })]
    [InlineData(false, new[] { 0, 3, 5, 3, 4, 5, 3, 1, 4, 5, 4, 2 })]
    public void One_triangle_splits_into_exact_triangles(bool center, int[] expected)
    {
        var m = One();
        var list = new List<int> { 0 };
        ExtrudeMeshC.subdivide(m, list, center, true, false);
        // In the first case 3 is the centroid; in the second 3, 4 and 5 are the midpoints of 0-1,
        // 1-2 and 2-0.
        Assert.Equal(expected, m.Triangles);
        Assert.Empty(list);
        Assert.Empty(MeshValidator.Validate(m));
        if (center) Assert.Equal(new Vector3(2f / 3, 2f / 3, 0), m.Vertices[3]);
        else Assert.Equal<Vector3>([new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], m.Vertices[3..]);
        Assert.Equal(m.Vertices[3..].Select(p => new Vector2(p.X / 2, p.Y / 2)), m.Uv[3..]);
        // Winding follows the source: every new face normal points along +z.
        var v = m.Vertices;
        var t = m.Triangles;
        for (int k = 0; k < t.Length; k += 3) Assert.True(Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]).Z > 0);
    }

    [Fact]
    public void Split_neighbours_keep_a_vertex_each_at_their_shared_midpoint()
    {
        var m = TriangleToolkitTests.Square();
        ExtrudeMeshC.subdivide(m, [0, 1], false, true, false);
        // Both triangles make their own midpoint on the shared edge, and the two are not joined.
        Assert.Equal(2, m.Vertices.Count(p => p == new Vector3(0.5f, 0.5f, 0)));
        Assert.Equal(3 * 8, m.Triangles.Length);
        AssertNoTJunction(m);
        Assert.Empty(MeshValidator.Validate(m));
    }

    // A listed midpoint split cuts the unlisted neighbour along the shared edge, in its own submesh.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_listed_split_leaves_no_vertex_inside_a_neighbour_edge(int subMeshes)
    {
        var m = TriangleToolkitTests.Square(subMeshes);
        ExtrudeMeshC.subdivide(m, [0], false, true, false);
        AssertNoTJunction(m);
        // Four triangles come from the split and two from the neighbour, which is cut from the
        // shared midpoint to its opposite corner.
        Assert.Equal(3 * 6, m.Triangles.Length);
        Assert.Empty(MeshValidator.Validate(m));
        if (subMeshes == 2) Assert.Equal(6, m.GetTriangles(1).Length);
        // Vertex 7, after the split triangle's three, is the neighbour's own midpoint with its corners' channels.
        const int mid = 7;
        Assert.Equal(8, m.VertexCount);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), m.Vertices[mid]);
        Assert.Equal(new Vector2(1.5f, 1.5f), m.Uv3[mid]);
    }

    [Fact]
    public void Every_channel_is_extended_with_the_corners_means()
    {
        var m = TriangleToolkitTests.Square();
        var src = m.Copy();
        ExtrudeMeshC.subdivide(m, [1], true, true, false);
        Assert.Empty(MeshValidator.Validate(m));
        Assert.Equal(5, m.VertexCount);
        var c = m.Colors[4];
        Assert.True(MathF.Abs(c.R - 1f / 3) < 1e-6f && MathF.Abs(c.G - 2f / 3) < 1e-6f && MathF.Abs(c.B - 2f / 3) < 1e-6f);
        // Triangle 1 has the corners 2, 1, 3, so the means run over these and vertex 0 takes no
        // part.
        Assert.True(Vector2.Distance((src.Uv3[2] + src.Uv3[1] + src.Uv3[3]) / 3, m.Uv3[4]) < 1e-6f);
        Assert.True(Vector2.Distance((src.Uv4[2] + src.Uv4[1] + src.Uv4[3]) / 3, m.Uv4[4]) < 1e-6f);
        // The bone index and the tangent's W are expected from corner 2, the triangle's first, and
        // not as a mean.
        Assert.Equal(src.BoneWeights[2].BoneIndex0, m.BoneWeights[4].BoneIndex0);
        Assert.Equal(src.Tangents[2].W, m.Tangents[4].W);
        // A mean of unit vectors that differ is shorter than 1, so the direction has to be
        // normalised.
        Assert.Equal(1f, new Vector3(m.Tangents[4].X, m.Tangents[4].Y, m.Tangents[4].Z).Length(), 5);
    }

    [Fact]
    public void Lists_that_split_nothing_or_everything_are_emptied()
    {
        var m = TriangleToolkitTests.Square();
        // No triangle has this number, so nothing is split, yet the list is still emptied.
        var list = new List<int> { 99 };
        ExtrudeMeshC.subdivide(m, list, false, true, false);
        Assert.Empty(list);
        Assert.Equal(4, m.VertexCount);
        Assert.Equal<int>([0, 1, 2, 2, 1, 3], m.Triangles);

        list.Add(1);
        // With the fourth argument false the whole mesh is split, not just triangle 1: 2 * 4 = 8
        // triangles, where one listed split and its cut neighbour would give 6.
        ExtrudeMeshC.subdivide(m, list, false, false, false);
        Assert.Empty(list);
        Assert.Equal(3 * 8, m.Triangles.Length);
    }

    [Theory]
    [InlineData(64999, true)]
    [InlineData(65000, false)]
    public void The_vertex_limit_leaves_mesh_and_list(int vertices, bool written)
    {
        // Only the first three vertices form the triangle; the rest just bring the count up to the
        // limit.
        var p = new Vector3[vertices];
        p[1] = Vector3.UnitX; p[2] = Vector3.UnitY;
        var m = new Mesh("big") { IndexFormat = IndexFormat.UInt32, Vertices = p };
        m.SetTriangles([0, 1, 2], 0);
        var list = new List<int> { 0 };
        ExtrudeMeshC.subdivide(m, list, true, true, false);
        // The centre split adds one vertex, so 64999 ends at 65000 and is written, while 65000
        // would become 65001 and is refused.
        Assert.Equal(written ? vertices + 1 : vertices, m.VertexCount);
        Assert.Equal(written ? 0 : 1, list.Count);
        Assert.Equal(written ? 9 : 3, m.Triangles.Length);
    }
}

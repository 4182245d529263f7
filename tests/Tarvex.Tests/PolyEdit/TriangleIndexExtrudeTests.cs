/*
 * Checks the ExtrudeMeshC edits that take triangle numbers: two forms of extrusion, removal, and
 * the tangent calculation. Each test makes a small mesh, edits it in place and reads its arrays
 * back, with MeshValidator and AssertClosed as general checks. Numbers count on through the
 * submeshes; those out of range are ignored and repeated ones count once. An extruded triangle
 * adds three vertices at the end of the arrays and is replaced by seven triangles, six for the
 * walls and one for the cap.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Tools;

namespace Tarvex.Tests.PolyEdit;

// Extrusion and removal by triangle number straight on the mesh arrays, and the tangents they end with.
[Collection("Statics")]
public class TriangleIndexExtrudeTests
{
    // A closed octahedron of radius 1, outward winding, with normals and UVs.
    static Mesh Octahedron()
    {
        Vector3[] p = [new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1), new(0, 0, -1)];
        int[] t = [0, 2, 4, 2, 1, 4, 1, 3, 4, 3, 0, 4, 2, 0, 5, 1, 2, 5, 3, 1, 5, 0, 3, 5];
        var m = new Mesh("octa") { Vertices = p };
        // The corners lie at distance 1 from the origin, so each position is also its outward unit
        // normal.
        m.Normals = p;
        m.Uv = p.Select(v => new Vector2(v.X * 0.5f + 0.5f, v.Y * 0.5f + 0.5f)).ToArray();
        m.SetTriangles(t, 0);
        return m;
    }

    /// <summary>
    /// Counts directed edges. A closed mesh with consistent winding has each one once and its
    /// reverse as well. Vertices are matched by index, so an edge between two copies of the same
    /// positions would count as open.
    /// </summary>
    static void AssertClosed(Mesh m)
    {
        var edges = new Dictionary<(int, int), int>();
        var t = m.Triangles;
        for (int k = 0; k < t.Length; k += 3)
            for (int e = 0; e < 3; e++)
            {
                var key = (t[k + e], t[k + (e + 1) % 3]);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        foreach (var ((a, b), n) in edges)
        {
            Assert.Equal(1, n);
            Assert.True(edges.ContainsKey((b, a)), $"edge {a}-{b} has no partner");
        }
    }

    [Fact]
    public void One_triangle_of_a_closed_mesh_becomes_a_prism_in_its_place()
    {
        var m = Octahedron();
        ExtrudeMeshC.ExtrudeTrianglesByIndex(m, [0], 0.5f);
        Assert.Empty(MeshValidator.Validate(m));
        Assert.Equal(9, m.VertexCount);
        var n = Vector3.Normalize(new Vector3(1, 1, 1));
        var v = m.Vertices;
        // The new vertices follow the corner order of triangle 0, which is 0, 2, 4, so 6, 7 and 8
        // are the shifted copies of these.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0) + n * 0.5f, v[6]) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0) + n * 0.5f, v[7]) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1) + n * 0.5f, v[8]) < 1e-5f);
        var t = m.Triangles;
        Assert.Equal(3 * 14, t.Length);
        // Two wall triangles for each of the sides 0-2, 2-4 and 4-0, then the cap 6, 7, 8. The old
        // triangle 1 follows at index 21.
        Assert.Equal<int>([0, 7, 6, 0, 2, 7, 2, 8, 7, 2, 4, 8, 4, 6, 8, 4, 0, 6, 6, 7, 8], t.AsSpan(0, 21).ToArray());
        Assert.Equal<int>([2, 1, 4], t.AsSpan(21, 3).ToArray());
        AssertClosed(m);
        // The octahedron sets no Uv2, so the extrusion itself has written these values from Uv.
        Assert.Equal(m.Uv, m.Uv2);
        Assert.Equal(9, m.TangentsSpan.Length);
    }

    // Listed numbers and the resulting triangle and vertex counts; nothing unfilled is left in the list.
    [Theory]
    [InlineData(new int[0], 8, 6)]
    [InlineData(new[] { 0, 3 }, 20, 12)]
    [InlineData(new[] { 2, 2, 99, -1 }, 14, 9)]
    public void Listed_numbers_extrude_each_named_triangle_once(int[] listed, int triangles, int vertices)
    {
        var m = Octahedron();
        ExtrudeMeshC.ExtrudeTrianglesByIndex(m, listed, 0.25f);
        Assert.Empty(MeshValidator.Validate(m));
        // Each distinct valid number adds 6 triangles and 3 vertices: for 0 and 3 that makes 8 +
        // 12 = 20 and 6 + 6 = 12.
        Assert.Equal(triangles * 3, m.Triangles.Length);
        Assert.Equal(vertices, m.VertexCount);
        var t = m.Triangles;
        // A slot left at its default would read 0, 0, 0 and so repeat an index.
        for (int k = 0; k < t.Length; k += 3) Assert.False(t[k] == t[k + 1] || t[k + 1] == t[k + 2] || t[k] == t[k + 2]);
        // Triangles 0 and 3 share the edge 4-0 and each raises its own wall on it. The mesh still
        // closes, because the two walls run along that edge in opposite directions.
        AssertClosed(m);
    }

    [Fact]
    public void A_degenerate_triangle_gets_walls_and_cap_in_its_own_plane()
    {
        var m = new Mesh("flat") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)] };
        m.Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        m.Uv = [Vector2.Zero, Vector2.UnitX, Vector2.One];
        m.SetTriangles([0, 1, 2], 0);
        ExtrudeMeshC.ExtrudeTrianglesByIndex2(m, [0], 3f);
        // The three corners lie on one line, so there is no normal to move along and the new
        // vertices stay on the old ones, whatever the distance.
        Assert.Equal(m.Vertices[..3], m.Vertices[3..]);
        Assert.Equal(21, m.Triangles.Length);
        Assert.Empty(MeshValidator.Validate(m));
    }

    [Fact]
    public void The_first_form_logs_the_new_cap_vertices()
    {
        var lines = new List<string>();
        void Take(LogEntry e) { lock (lines) lines.Add(e.Message); }
        // Logged is static, so the handler is removed in finally; left attached, it would go on
        // collecting messages from later tests.
        Log.Logged += Take;
        try { ExtrudeMeshC.ExtrudeTrianglesByIndex(Octahedron(), [1, 5], 0.1f); }
        finally { Log.Logged -= Take; }
        // Each entry is a label, p1, p2 or p3, with the vertex index straight after it, so p210
        // means p2 and vertex 10.
        Assert.Contains("p16 p27 p38", lines);
        Assert.Contains("p19 p210 p311", lines);
    }

    [Fact]
    public void The_second_form_keeps_copied_normals_and_writes_no_uv2()
    {
        var m = Octahedron();
        // The length of 2 tells copied normals from any that were normalised or worked out again.
        m.Normals = Enumerable.Repeat(new Vector3(0, 0, 2), 6).ToArray();
        ExtrudeMeshC.ExtrudeTrianglesByIndex2(m, [0], 0.5f);
        Assert.All(m.Normals, n => Assert.Equal(new Vector3(0, 0, 2), n));
        Assert.Equal(0, m.GetUVSpan(1).Length);
        Assert.Equal(0, m.TangentsSpan.Length);
        Assert.Empty(MeshValidator.Validate(m));
    }

    // Every channel follows the source corner; the walls and cap stay in their triangle's submesh.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void New_vertices_carry_every_channel_and_stay_in_their_submesh(bool first)
    {
        var m = TriangleToolkitTests.Square(2);
        // Read before the extrusion, because the first form fills Uv2 from Uv while the second
        // carries the old Uv2 on.
        var uv2 = m.Uv2;
        if (first) ExtrudeMeshC.ExtrudeTrianglesByIndex(m, [1], 1f);
        else ExtrudeMeshC.ExtrudeTrianglesByIndex2(m, [1], 1f);
        Assert.Empty(MeshValidator.Validate(m));
        Assert.Equal(7, m.VertexCount);
        Assert.Equal<int>([0, 1, 2], m.GetTriangles(0));
        Assert.Equal(21, m.GetTriangles(1).Length);
        // Triangle 1 has the corners 2, 1, 3, and the new vertices 4, 5, 6 follow that order.
        int[] from = [2, 1, 3];
        for (int k = 0; k < 3; k++)
        {
            Assert.Equal(m.Colors[from[k]], m.Colors[4 + k]);
            Assert.Equal(m.Uv3[from[k]], m.Uv3[4 + k]);
            Assert.Equal(m.Uv4[from[k]], m.Uv4[4 + k]);
            Assert.Equal(m.BoneWeights[from[k]].BoneIndex0, m.BoneWeights[4 + k].BoneIndex0);
            Assert.Equal(first ? m.Uv[from[k]] : uv2[from[k]], m.Uv2[4 + k]);
            Assert.Equal(m.Vertices[from[k]] + new Vector3(0, 0, 1), m.Vertices[4 + k]);
        }
    }

    [Fact]
    public void Removal_drops_only_the_named_triangles_and_keeps_the_vertices()
    {
        var m = Octahedron();
        // The triangles are numbered 0 to 7, so only 1 and 7 are removed; the second 1 has no
        // further effect.
        ExtrudeMeshC.RemoveTrianglesByIndex(m, [1, 1, 7, 40, -2]);
        Assert.Equal(6, m.VertexCount);
        Assert.Equal<int>([0, 2, 4, 1, 3, 4, 3, 0, 4, 2, 0, 5, 1, 2, 5, 3, 1, 5], m.Triangles);
        Assert.Equal(6, m.TangentsSpan.Length);
        Assert.Empty(MeshValidator.Validate(m));
    }

    // A +z quad: u along +x, v along +y or mirrored, or all UVs equal (no texture direction).
    [Theory]
    [InlineData(1f, 1f, 0f, 0f, 1f)]
    [InlineData(-1f, 1f, 0f, 0f, -1f)]
    [InlineData(0f, float.NaN, float.NaN, float.NaN, 1f)]
    public void Tangents_follow_the_texture_directions(float vSign, float x, float y, float z, float w)
    {
        var m = new Mesh("quad") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)] };
        m.Normals = Enumerable.Repeat(Vector3.UnitZ, 4).ToArray();
        m.Uv = vSign == 0 ? Enumerable.Repeat(new Vector2(0.3f, 0.3f), 4).ToArray()
            : [new(0, 0), new(1, 0), new(0, vSign), new(1, vSign)];
        m.SetTriangles([0, 1, 2, 2, 1, 3], 0);
        ExtrudeMeshC.calculateMeshTangents(m);
        foreach (var t in m.Tangents)
        {
            // W is the handedness. Normal z crossed with tangent x gives +y, so W is 1 where v
            // grows along +y and -1 where it is mirrored.
            Assert.Equal(w, t.W);
            Assert.Equal(0f, Vector3.Dot(new Vector3(t.X, t.Y, t.Z), Vector3.UnitZ), 5);
            Assert.Equal(1f, new Vector3(t.X, t.Y, t.Z).Length(), 5);
            // NaN marks the case without a texture direction, where any unit vector perpendicular
            // to the normal will do.
            if (!float.IsNaN(x)) Assert.True(Vector3.Distance(new Vector3(x, y, z), new Vector3(t.X, t.Y, t.Z)) < 1e-5f);
        }
    }
}

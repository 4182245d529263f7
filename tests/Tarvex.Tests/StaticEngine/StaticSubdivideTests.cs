/*
 * Checks a subdivision that cuts a triangle at its single longest edge and cuts the neighbour
 * across that edge to match. The tests set the average edge length, mask, flags and status in the
 * engine's static fields, call SubdivideMesh, and compare vertices, triangle order and submeshes.
 * One test compares it with the live engine, and the last runs it through the poly-count increase,
 * which also welds. The static fields are why the class sits in the "Statics" collection.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Topology;

namespace Tarvex.Tests.StaticEngine;

/// <summary>The static engine's whole-mesh subdivision and the poly-count increase.</summary>
[Collection("Statics")]
public class StaticSubdivideTests
{
    static Mesh Tri(params float[] xy) =>
        TopologyFixtures.Make([new(xy[0], xy[1], 0), new(xy[2], xy[3], 0), new(xy[4], xy[5], 0)], [0, 1, 2]);

    // Corners, average edge length, masked corner (or −1), and whether the first pass bisects.
    [Theory]
    [InlineData(new float[] { 0, 0, 2, 0, 1, 5 }, 0.1f, -1, false)]      // longest length shared by two edges
    [InlineData(new float[] { 0, 0, 10, 0, 0.1f, 0.1f }, 100f, -1, true)] // sliver: five times its bisector
    [InlineData(new float[] { 0, 0, 10, 0, 5, 3 }, 100f, -1, false)]      // short and not a sliver
    [InlineData(new float[] { 0, 0, 10, 0, 5, 3 }, 1f, 1, false)]         // an end of the edge masked
    [InlineData(new float[] { 0, 0, 10, 0, 5, 3 }, 1f, 2, true)]          // only the third corner masked
    public void The_first_pass_bisects_the_strictly_longest_edge_by_length_sliver_and_mask(float[] p, float avg, int masked, bool splits)
    {
        var m = Tri(p);
        var mask = Enumerable.Repeat(Vector2.One, 3).ToArray();
        if (masked >= 0) mask[masked] = new Vector2(0.79f, 0);
        m.SetUVs(3, mask);
        using var s = new TopoScope(m);
        ZuzuvaVozivu.maskWeight = 0.8f;
        ZuzuvaVozivu.avgPointDist = avg;
        // The call reports true even when nothing was cut.
        Assert.True(ZuzuvaVozivu.SubdivideMesh(s.Mesh));
        Assert.Equal(splits ? 4 : 3, s.Mesh.VertexCount);
        Assert.Equal(splits ? 6 : 3, s.Mesh.Triangles.Length);
        if (splits) Assert.Equal(new Vector3(5, 0, 0), s.Mesh.Vertices[3]);
        // The flags match the vertex count at entry, so there are still three after a split has
        // added a fourth vertex.
        Assert.Equal(3, ZuzuvaVozivu.IsBrushedArray!.Length);
        StaticRig.Valid(s.Mesh);
    }

    [Fact]
    public void A_neighbour_that_proposes_nothing_is_cut_at_the_shared_midpoint()
    {
        // The second triangle's longest length is shared by two edges.
        using var s = new TopoScope(TopologyFixtures.Make([new(0, 0, 0), new(10, 0, 0), new(5, 1, 0), new(5, -20, 0)], [0, 1, 2, 1, 0, 3]));
        ZuzuvaVozivu.avgPointDist = 1;
        ZuzuvaVozivu.SubdivideMesh(s.Mesh);
        Assert.Equal(new Vector3(5, 0, 0), s.Mesh.Vertices[4]);
        // Had the second triangle been left whole, vertex 4 would sit on its edge without
        // belonging to it. First halves keep their slots and second halves are appended.
        Assert.Equal([0, 4, 2, 1, 4, 3, 2, 4, 1, 3, 4, 0], s.Mesh.Triangles);
    }

    [Fact]
    public void With_the_status_active_only_brushed_triangles_refine_and_flags_of_another_length_refine_nothing()
    {
        using var s = new TopoScope(TopologyFixtures.FlatGrid(4));
        ZuzuvaVozivu.avgPointDist = 0.1f;
        ZuzuvaVozivu.currentStatus = ZuzuvaVozivu.SculptStatus.Active;
        // One flag short of the 16 vertices, so the array cannot be matched to the mesh. The call
        // replaces it with one of the right length and cuts nothing.
        ZuzuvaVozivu.IsBrushedArray = new bool[15];
        Assert.True(ZuzuvaVozivu.SubdivideMesh(s.Mesh));
        Assert.Equal(16, s.Mesh.VertexCount);
        Assert.Equal(16, ZuzuvaVozivu.IsBrushedArray.Length);
        // A single flagged corner is enough to select a triangle; its longest edge, the cell
        // diagonal, gains the one new vertex.
        ZuzuvaVozivu.IsBrushedArray[0] = true;
        ZuzuvaVozivu.SubdivideMesh(s.Mesh);
        Assert.Equal(17, s.Mesh.VertexCount);
    }

    [Fact]
    public void Equal_to_the_live_brush_local_subdivision_on_a_seamless_grid()
    {
        // The raised vertices give edges of different lengths, such as about 1.80 from vertex 12
        // to its neighbour at (3, 2, 0), against 1.41 for a flat cell's diagonal.
        static Mesh Bumpy()
        {
            var g = TopologyFixtures.WithChannels(TopologyFixtures.FlatGrid(5));
            var v = g.Vertices;
            v[12] = new Vector3(2, 2, 1.5f);
            v[7] = new Vector3(2.2f, 1, 0.4f);
            g.SetVertices(v);
            return g;
        }
        using var a = new TopoScope(Bumpy());
        ZuzuvaVozivu.avgPointDist = 1.5f;
        ZuzuvaVozivu.currentStatus = ZuzuvaVozivu.SculptStatus.Active;
        ZuzuvaVozivu.IsBrushedArray = Enumerable.Repeat(true, 25).ToArray();
        ZuzuvaVozivu.SubdivideMesh(a.Mesh);
        using var b = new TopoScope(Bumpy());
        // The live engine reads its average from its state object and its flags from its own
        // static field, so both have to be given the same values as above.
        b.State.avgPointDist = 1.5f;
        SculptEngine.IsBrushedArray = Enumerable.Repeat(true, 25).ToArray();
        b.Sculpt.SubdivideMesh(b.Mesh);
        Assert.True(a.Mesh.VertexCount > 25);
        // Compared exactly and in order, so the two must also add their vertices in the same
        // sequence.
        Assert.Equal(b.Mesh.Vertices, a.Mesh.Vertices);
        Assert.Equal(b.Mesh.Triangles, a.Mesh.Triangles);
        Assert.Equal(RepairVariantRig.Uv(b.Mesh, 0), RepairVariantRig.Uv(a.Mesh, 0));
    }

    [Fact]
    public void A_closed_surface_stays_closed()
    {
        float g = (1 + MathF.Sqrt(5)) / 2;
        Vector3[] v =
        [
            new(-1, g, 0), new(1, g, 0), new(-1, -g, 0), new(1, -g, 0), new(0, -1, g), new(0, 1, g),
            new(0, -1, -g), new(0, 1, -g), new(g, 0, -1), new(g, 0, 1), new(-g, 0, -1), new(-g, 0, 1),
        ];
        // The uneven scale makes the edges differ. A regular icosahedron has equilateral
        // triangles, in which no edge is strictly the longest.
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(v[i].X * 1.3f, v[i].Y * 0.8f, v[i].Z * 1.1f);
        using var s = new TopoScope(TopologyFixtures.Make(v,
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ]));
        for (int pass = 0; pass < 3; pass++)
        {
            // Set again before each pass so that all three work from the same very small average.
            ZuzuvaVozivu.avgPointDist = 0.01f;
            Assert.True(ZuzuvaVozivu.SubdivideMesh(s.Mesh));
        }
        Assert.True(s.Mesh.VertexCount > 12);
        Assert.Empty(TopologyFixtures.ClosedSurfaceProblems(s.Mesh));
        StaticRig.Valid(s.Mesh);
    }

    [Fact]
    public void Across_a_UV_seam_each_side_keeps_a_midpoint_of_its_own_at_the_same_position()
    {
        // The long edge 0-1 is split by the first triangle; the second uses copies 4, 5 of its ends with other UVs.
        var m = TopologyFixtures.Make([new(0, 0, 0), new(10, 0, 0), new(5, 1, 0), new(5, -20, 0), new(10, 0, 0), new(0, 0, 0)],
            [0, 1, 2, 4, 5, 3]);
        // The two sides of the seam carry different UVs, so their midpoints differ: (0, 0) and (1,
        // 0) give (0.5, 0), while (0, 0.5) and (0.5, 0.5) give (0.25, 0.5).
        m.SetUVs(0, new Vector2[] { new(0, 0), new(1, 0), new(0.5f, 1), new(0.5f, 0.5f), new(0, 0.5f), new(0.5f, 0.5f) });
        using var s = new TopoScope(m);
        ZuzuvaVozivu.avgPointDist = 1;
        ZuzuvaVozivu.SubdivideMesh(s.Mesh);
        var v = s.Mesh.Vertices;
        var uv = RepairVariantRig.Uv(s.Mesh, 0);
        Assert.Equal(8, v.Length);
        Assert.Equal(v[6], v[7]);
        Assert.Equal(new Vector2(0.5f, 0), uv[6]);
        Assert.Equal(new Vector2(0.25f, 0.5f), uv[7]);
        // The second triangle is cut although it names the edge by other indices, 4 and 5, so the
        // cut must follow positions across the seam while each side uses its own midpoint.
        Assert.Equal([0, 6, 2, 4, 7, 3, 2, 6, 1, 3, 7, 5], s.Mesh.Triangles);
        StaticRig.Valid(s.Mesh);
    }

    [Fact]
    public void Each_list_stays_in_its_own_submesh_on_an_object_without_materials()
    {
        using var s = new TopoScope(StaticRig.Grid());
        ZuzuvaVozivu.avgPointDist = 0.1f;
        int before = s.Mesh.GetTriangles(0).Length + s.Mesh.GetTriangles(1).Length;
        ZuzuvaVozivu.SubdivideMesh(s.Mesh);
        Assert.Equal(2, s.Mesh.SubMeshCount);
        Assert.Equal(2, ZuzuvaVozivu.matint);
        var all = new List<(int, int, int)>();
        for (int l = 0; l < 2; l++)
        {
            var t = s.Mesh.GetTriangles(l);
            for (int k = 0; k < t.Length; k += 3) all.Add((t[k], t[k + 1], t[k + 2]));
        }
        Assert.True(all.Count > before / 3);
        // A triangle written to both lists, or twice to one, would show up here as a repeat.
        Assert.Equal(all.Count, all.Distinct().Count());
        StaticRig.Valid(s.Mesh);
    }

    [Fact]
    public void Above_65000_vertices_the_mesh_gets_32_bit_indices()
    {
        // 40,000 vertices and 199 * 199 = 39,601 cell diagonals, each cut once, give 79,601, more
        // than 16-bit indices can address.
        using var s = new TopoScope(TopologyFixtures.FlatGrid(200));
        ZuzuvaVozivu.avgPointDist = 0.1f;
        ZuzuvaVozivu.SubdivideMesh(s.Mesh);
        Assert.True(s.Mesh.VertexCount > 65000);
        Assert.Equal(IndexFormat.UInt32, s.Mesh.IndexFormat);
        StaticRig.Valid(s.Mesh);
    }

    [Fact]
    public void The_poly_count_increase_refines_the_brushed_area_welds_and_leaves_the_status_active()
    {
        using var s = new TopoScope(TopologyFixtures.WithChannels(TopologyFixtures.FlatGrid(5)));
        ZuzuvaVozivu.InitiateMesh();
        // Both repairs are switched off so that only the refinement and the weld shape the result.
        ZuzuvaVozivu.AutoCloseHole = ZuzuvaVozivu.AutoFixBlackPoly = false;
        ZuzuvaVozivu.avgPointDist = 0.1f;
        ZuzuvaVozivu.IsBrushedArray = Enumerable.Repeat(true, 25).ToArray();
        ZuzuvaVozivu.increasingpolycount();
        Assert.Equal(ZuzuvaVozivu.SculptStatus.Active, ZuzuvaVozivu.currentStatus);
        Assert.True(s.Mesh.VertexCount > 25);
        // No two vertices may share a position after the weld, which is also why the merged
        // triangle list can equal the mesh's own.
        Assert.Equal(s.Mesh.Vertices.Distinct().Count(), s.Mesh.VertexCount);
        Assert.Equal(s.Mesh.Triangles, ZuzuvaVozivu.mergedtris);
        StaticRig.Valid(s.Mesh);
    }
}

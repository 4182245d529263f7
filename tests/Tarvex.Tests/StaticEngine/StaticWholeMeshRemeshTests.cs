/*
 * Checks two whole-mesh routines, the kernel subdivision and the fast alternative remesh, mostly
 * through shared theories in which Run picks the routine. Prepare sets a tiny threshold and flags
 * every vertex, and tests then adjust single fields before the call. Both routines refuse a result
 * above 65,000 vertices and leave the mesh alone, and the drivers built on the subdivision must
 * stop when that happens. The engine keeps its settings in static fields, so the class joins the
 * "Statics" collection.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Topology;

namespace Tarvex.Tests.StaticEngine;

/// <summary>The static engine's subdivision through the whole-mesh kernel, its drivers, and the fast alternative remesh.</summary>
[Collection("Statics")]
public class StaticWholeMeshRemeshTests
{
    public enum Routine { AutoRemesh, FastAlt }

    static bool Run(Routine r, Mesh m) => r == Routine.AutoRemesh ? ZuzuvaVozivu.SubdivideMeshAutoRemesh(m) : ZuzuvaVozivu.RemeshPolyFastAlt(m);

    // Both routines halve at threshold 0.05 (fast form: pull length 0.01) with every vertex brushed.
    static void Prepare(Mesh m)
    {
        ZuzuvaVozivu.avgPointDist = 0.01f;
        ZuzuvaVozivu.retopoWeight = 1;
        // One flag per vertex, so this has to be called again whenever the mesh has grown.
        ZuzuvaVozivu.IsBrushedArray = Enumerable.Repeat(true, m.VertexCount).ToArray();
    }

    // A 180 × 180 grid (64,441 vertices once its diagonals are halved), some lone triangles that halve (4 vertices each)
    // and some whose longest length is shared (3 vertices each).
    static Mesh Big(int halving, int plain)
    {
        // The lone triangles tune the total exactly: 64,441 + 4 for each halving one + 3 for each
        // plain one. They start at x = 1000 and are spaced 20 apart, so they touch neither the
        // grid nor each other.
        var g = TopologyFixtures.FlatGrid(180);
        var v = g.Vertices.ToList();
        var t = g.Triangles.ToList();
        for (int k = 0; k < halving + plain; k++)
        {
            float x = 1000 + 20 * k, y = 1000;
            int at = v.Count;
            if (k < halving) v.AddRange([new(x, y, 0), new(x + 10, y, 0), new(x + 5, y + 1, 0)]);
            else v.AddRange([new(x, y, 0), new(x + 2, y, 0), new(x + 1, y + 5, 0)]);
            t.AddRange([at, at + 1, at + 2]);
        }
        return TopologyFixtures.Make([.. v], [.. t]);
    }

    /// <summary>
    /// One halving and 185 plain triangles give 64,441 + 4 + 555 = 65,000; two and 184 give 64,441
    /// + 8 + 552 = 65,001. Both inputs have 186 lone triangles and so the same vertex count, which
    /// leaves the result's size as the only difference.
    /// </summary>
    [Theory]
    [InlineData(Routine.AutoRemesh, 1, 185, true)]
    [InlineData(Routine.AutoRemesh, 2, 184, false)]
    [InlineData(Routine.FastAlt, 1, 185, true)]
    [InlineData(Routine.FastAlt, 2, 184, false)]
    public void A_result_of_65000_vertices_is_written_and_one_of_65001_refused_with_a_log_line(Routine r, int halving, int plain, bool writes)
    {
        using var s = new TopoScope(Big(halving, plain));
        Prepare(s.Mesh);
        ZuzuvaVozivu.avgPointDist = r == Routine.AutoRemesh ? 0.1f : 0.01f;
        int before = s.Mesh.VertexCount;
        Assert.Equal(writes, Run(r, s.Mesh));
        // A refusal must leave the mesh at its old count, not partly refined.
        Assert.Equal(writes ? 65000 : before, s.Mesh.VertexCount);
        Assert.Equal(!writes, Log.Contains("the result would pass 65000 vertices"));
        StaticRig.Valid(s.Mesh);
    }

    [Theory]
    [InlineData(Routine.AutoRemesh)]
    [InlineData(Routine.FastAlt)]
    public void Across_a_UV_seam_each_side_keeps_its_own_vertex(Routine r)
    {
        var m = TopologyFixtures.Make([new(0, 0, 0), new(10, 0, 0), new(5, 1, 0), new(5, -20, 0), new(10, 0, 0), new(0, 0, 0)],
            [0, 1, 2, 4, 5, 3]);
        m.SetUVs(0, new Vector2[] { new(0, 0), new(1, 0), new(0.5f, 1), new(0.5f, 0.5f), new(0, 0.5f), new(0.5f, 0.5f) });
        using var s = new TopoScope(m);
        Prepare(s.Mesh);
        ZuzuvaVozivu.avgPointDist = 1;
        Assert.True(Run(r, s.Mesh));
        var v = s.Mesh.Vertices;
        var uv = RepairVariantRig.Uv(s.Mesh, 0);
        // Gathers the UVs found at the cut position without relying on vertex order, which this
        // test leaves open for both routines.
        var atMid = Enumerable.Range(0, v.Length).Where(i => v[i] == new Vector3(5, 0, 0)).Select(i => uv[i]).ToHashSet();
        Assert.True(atMid.SetEquals([new Vector2(0.5f, 0), new Vector2(0.25f, 0.5f)]));
        // Vertices 0 and 5 share the origin but have different UVs, so they must not be merged.
        Assert.Equal(2, v.Count(p => p == new Vector3(0, 0, 0)));
        StaticRig.Valid(s.Mesh);
    }

    [Theory]
    [InlineData(Routine.AutoRemesh)]
    [InlineData(Routine.FastAlt)]
    public void A_closed_surface_stays_closed(Routine r)
    {
        var m = StaticSplitTests.Icosahedron(10);
        var v = m.Vertices;
        // The uneven scale gives the triangles unequal sides, as the halving needs a single
        // longest edge.
        for (int i = 0; i < v.Length; i++) v[i] *= new Vector3(1.3f, 0.8f, 1.1f);
        m.SetVertices(v);
        using var s = new TopoScope(m);
        for (int pass = 0; pass < 3; pass++)
        {
            // Repeated because the previous pass changed the vertex count and the flags must match
            // it.
            Prepare(s.Mesh);
            Assert.True(Run(r, s.Mesh));
        }
        Assert.True(s.Mesh.VertexCount > 12);
        Assert.Empty(TopologyFixtures.ClosedSurfaceProblems(s.Mesh));
        StaticRig.Valid(s.Mesh);
    }

    [Fact]
    public void The_kernel_subdivision_skips_a_triangle_with_any_masked_corner()
    {
        var m = TopologyFixtures.Make([new(0, 0, 0), new(10, 0, 0), new(5, 3, 0)], [0, 1, 2]);
        // Only the corner opposite the long edge is masked, and that is enough to stop this
        // routine, whereas SubdivideMesh looks at the ends of the edge alone.
        m.SetUVs(3, new Vector2[] { Vector2.One, Vector2.One, new(0.79f, 0) });
        using var s = new TopoScope(m);
        ZuzuvaVozivu.maskWeight = 0.8f;
        ZuzuvaVozivu.avgPointDist = 1;
        Assert.True(ZuzuvaVozivu.SubdivideMeshAutoRemesh(s.Mesh));
        Assert.Equal(3, s.Mesh.VertexCount);
        // The fast form ignores the mask.
        ZuzuvaVozivu.IsBrushedArray = [true, true, true];
        ZuzuvaVozivu.retopoWeight = 0.1f;
        Assert.True(ZuzuvaVozivu.RemeshPolyFastAlt(s.Mesh));
        Assert.Equal(4, s.Mesh.VertexCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_subdivision_drivers_end_welded_measured_and_with_their_flags(int driver)
    {
        using var s = new TopoScope(StaticAutoRemeshTests.Doubled(5));
        // The same UV on all 50 vertices leaves the copies no difference in channel 0.
        s.Mesh.SetUVs(0, Enumerable.Repeat(new Vector2(0.5f, 0.5f), 50).ToArray());
        ZuzuvaVozivu.InitiateMesh();
        // Starts as Active so that the Inactive checked below shows the driver changed it.
        ZuzuvaVozivu.currentStatus = ZuzuvaVozivu.SculptStatus.Active;
        ZuzuvaVozivu.avgPointDist = 0.1f;
        // Two drivers run with debug on and one with it off, matching the log line expected at the
        // end.
        ZuzuvaVozivu.DebugMode = driver != 1;
        if (driver == 0) ZuzuvaVozivu.subdivideReMesh();
        else if (driver == 1) ZuzuvaVozivu.subdivideSolidMesh();
        else ZuzuvaVozivu.subdivideStandardSolidMesh();
        var m = s.Mesh;
        Assert.True(m.VertexCount > 25);
        Assert.Equal(m.Vertices.Distinct().Count(), m.VertexCount);
        Assert.Equal(ZuzuvaVozivu.SculptStatus.Inactive, ZuzuvaVozivu.currentStatus);
        Assert.Equal(StaticAutoRemeshTests.MeasuredMean(m), ZuzuvaVozivu.avgPointDist, 4);
        Assert.Equal(m.VertexCount, ZuzuvaVozivu.IsBrushedArray!.Length);
        // The third driver ends with every vertex flagged, the other two with none.
        Assert.All(ZuzuvaVozivu.IsBrushedArray, f => Assert.Equal(driver == 2, f));
        Assert.Equal(driver != 1, Log.Contains("vertices" + m.VertexCount + " triangles" + m.Triangles.Length));
        StaticRig.Valid(m);
    }

    [Fact]
    public void A_refused_cap_stops_the_drivers()
    {
        // Would come to 65,001 vertices, one above the limit.
        using var s = new TopoScope(Big(2, 184));
        ZuzuvaVozivu.avgPointDist = 0.1f;
        ZuzuvaVozivu.IsBrushedArray = [true];
        int before = s.Mesh.VertexCount;
        ZuzuvaVozivu.subdivideReMesh();
        Assert.Equal(before, s.Mesh.VertexCount);
        // The flags are cleared even though the subdivision was refused.
        Assert.DoesNotContain(true, ZuzuvaVozivu.IsBrushedArray);
        // The average is untouched, so the driver stopped before it measured the mesh again.
        Assert.Equal(0.1f, ZuzuvaVozivu.avgPointDist);
    }

    [Fact]
    public void The_fast_form_pulls_a_short_edge_from_an_empty_target_table_and_drops_what_collapses()
    {
        // The first triangle halves at (5, 0), whose third corner (5, 0.3) is then pulled onto it; the halves collapse and
        // the unbrushed neighbour keeps its triangle with the moved corner.
        using var s = new TopoScope(TopologyFixtures.Make([new(0, 0, 0), new(10, 0, 0), new(5, 0.3f, 0), new(10, 5, 0)], [0, 1, 2, 1, 3, 2]));
        ZuzuvaVozivu.avgPointDist = 1;
        // With this weight the edge of length 10 counts as long and the gap of 0.3 between
        // midpoint and corner as short.
        ZuzuvaVozivu.retopoWeight = 1.5f;
        ZuzuvaVozivu.IsBrushedArray = [true, true, true, false];
        Assert.True(ZuzuvaVozivu.RemeshPolyFastAlt(s.Mesh));
        Assert.Equal(3, s.Mesh.Triangles.Length);
        // The origin belonged only to the triangle that collapsed, so it leaves the mesh with it.
        Assert.True(s.Mesh.Vertices.ToHashSet().SetEquals([new(10, 0, 0), new(10, 5, 0), new(5, 0, 0)]));
        // The flags keep their four input entries although the mesh now has fewer corners in use.
        Assert.Equal([true, true, true, false], ZuzuvaVozivu.IsBrushedArray);
        StaticRig.Valid(s.Mesh);
    }

    [Fact]
    public void The_fast_form_drops_repeats_of_a_vertex_triple_only()
    {
        // Two distinct triangles with one centroid, a repeat of the first (rotated) and its back face.
        using var s = new TopoScope(TopologyFixtures.Make([new(0, 0, 0), new(3, 0, 0), new(0, 3, 0), new(2, 1, 0), new(0, 2, 0), new(1, 0, 0)],
            [0, 1, 2, 3, 4, 5, 1, 2, 0, 0, 2, 1]));
        ZuzuvaVozivu.avgPointDist = 1;
        ZuzuvaVozivu.retopoWeight = 1;
        // Nothing is flagged, so no edge is cut or pulled and only the removal of repeats can
        // change the list.
        ZuzuvaVozivu.IsBrushedArray = new bool[6];
        Assert.True(ZuzuvaVozivu.RemeshPolyFastAlt(s.Mesh));
        Assert.Equal([0, 1, 2, 3, 4, 5, 0, 2, 1], s.Mesh.Triangles);
    }
}

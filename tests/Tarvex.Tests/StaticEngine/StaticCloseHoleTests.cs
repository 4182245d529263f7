/*
 * Checks that crack closing leaves a closed surface alone and pulls open edges that meet onto one
 * point, in the static engine and, where the two should agree, in the live one. A test builds a
 * small mesh, wraps it in a TopoScope, runs the closing on the scope's mesh and reads the changed
 * mesh back. Positions ignores vertex order and repeated points, so tests that care about merged
 * or dropped vertices check the counts as well.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Topology;

namespace Tarvex.Tests.StaticEngine;

/// <summary>The static engine's crack closing, and the open-edge reading it shares with the live hole closing.</summary>
[Collection("Statics")]
public class StaticCloseHoleTests
{
    // A closed octahedron around (0, 0, 1): its bottom corner at the origin; two lists of four triangles.
    static Mesh Octahedron()
    {
        Vector3[] v = [new(0, 0, 2), new(1, 0, 1), new(0, 1, 1), new(-1, 0, 1), new(0, -1, 1), new(0, 0, 0)];
        return TopologyFixtures.Make(v, [0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 1], [5, 2, 1, 5, 3, 2, 5, 4, 3, 5, 1, 4]);
    }

    static HashSet<Vector3> Positions(Mesh m) => [.. m.Vertices];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_closed_mesh_with_a_corner_at_the_origin_keeps_its_geometry(bool live)
    {
        using var s = new TopoScope(Octahedron());
        var before = Positions(s.Mesh);
        if (live) SculptEngine.CloseHole(s.Mesh); else ZuzuvaVozivu.CloseHole2(s.Mesh);
        Assert.Equal(6, s.Mesh.VertexCount);
        Assert.True(before.SetEquals(Positions(s.Mesh)));
        Assert.Equal(2, s.Mesh.SubMeshCount);
        Assert.Empty(TopologyFixtures.ClosedSurfaceProblems(s.Mesh));
        StaticRig.Valid(s.Mesh);
        // Both closings must pass the geometry checks above; the white colours and the ones in UV
        // channel 2 are required of the static one alone.
        if (!live)
        {
            Assert.Equal(2, ZuzuvaVozivu.matint);
            Assert.All(s.Mesh.Colors, c => Assert.Equal(new Color(1, 1, 1, 1), c));
            Assert.All(RepairVariantRig.Uv(s.Mesh, 2), u => Assert.Equal(Vector2.One, u));
        }
    }

    // Two loose triangles; the first open edge of each is its first edge, and the second starts where the first ends.
    static Mesh EndToStart() => TopologyFixtures.WithChannels(TopologyFixtures.Make(
        [new(0, 0, 0), new(2, 0, 0), new(1, -1, 0), new(2, 0, 0), new(4, 3, 0), new(3, 4, 0)], [0, 1, 2, 3, 4, 5]));

    [Fact]
    public void Open_edges_running_end_to_start_collapse_onto_the_centroid_and_keep_their_triangles()
    {
        using var s = new TopoScope(EndToStart());
        s.Mesh.SetUVs(0, Enumerable.Repeat(new Vector2(0.5f, 0.5f), 6).ToArray());
        ZuzuvaVozivu.CloseHole2(s.Mesh);
        // The centroid counts the shared point once: (0,0,0), (2,0,0) and (4,3,0) average to
        // (2,1,0), while four edge ends would give y = 0.75. The outer ends move there, and a copy
        // of (2,0,0) stays behind.
        Assert.True(Positions(s.Mesh).SetEquals([new(2, 1, 0), new(1, -1, 0), new(2, 0, 0), new(3, 4, 0)]));
        Assert.Equal(6, s.Mesh.Triangles.Length);
        StaticRig.Valid(s.Mesh);
    }

    [Fact]
    public void Equal_to_the_live_hole_closing_where_their_rules_agree()
    {
        // Closing changes the mesh in place, so each engine gets its own. The arrays are compared
        // element by element, which makes vertex and triangle order part of the agreement.
        using var a = new TopoScope(EndToStart());
        ZuzuvaVozivu.CloseHole2(a.Mesh);
        using var b = new TopoScope(EndToStart());
        SculptEngine.CloseHole(b.Mesh);
        Assert.Equal(b.Mesh.Vertices, a.Mesh.Vertices);
        Assert.Equal(b.Mesh.Triangles, a.Mesh.Triangles);
        Assert.Equal(b.Mesh.Colors, a.Mesh.Colors);
        Assert.Equal(RepairVariantRig.Uv(b.Mesh, 0), RepairVariantRig.Uv(a.Mesh, 0));
    }

    [Fact]
    public void A_doubled_triangle_collapses_nothing_and_seam_vertices_stay_apart()
    {
        // With the triangle listed twice, each edge is used by two triangles and none counts as
        // open.
        using (var s = new TopoScope(TopologyFixtures.Make([new(0, 0, 0), new(2, 0, 0), new(1, 2, 0)], [0, 1, 2, 0, 1, 2])))
        {
            ZuzuvaVozivu.CloseHole2(s.Mesh);
            Assert.Equal([new(0, 0, 0), new(2, 0, 0), new(1, 2, 0)], s.Mesh.Vertices);
            Assert.Equal([0, 1, 2, 0, 1, 2], s.Mesh.Triangles);
        }
        using (var s = new TopoScope(TopologyFixtures.SeamCube()))
        {
            var before = Positions(s.Mesh);
            ZuzuvaVozivu.CloseHole2(s.Mesh);
            // Coincident seam copies must survive as separate vertices; the position set alone
            // would not show a merge, the count of 24 does.
            Assert.Equal(24, s.Mesh.VertexCount);
            Assert.True(before.SetEquals(Positions(s.Mesh)));
            StaticRig.Valid(s.Mesh);
        }
    }
}

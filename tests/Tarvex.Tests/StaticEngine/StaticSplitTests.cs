/*
 * Checks the edge split by running the same small meshes through three entry points and comparing
 * exact vertex and triangle lists. Run sets the engine's static fields, calls one entry and
 * returns a StaticRefined, whether the result was written to the mesh or handed back as arrays.
 * Later tests cover limits, defaults and the two drivers that decide whether to split at all.
 * Since the fields are static, the class shares the "Statics" collection with its siblings, and a
 * test must set its mask weight and flags before it calls Run.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Topology;

namespace Tarvex.Tests.StaticEngine;

/// <summary>The static engine's in-stroke edge split through its mesh members, the array form and the drivers.</summary>
[Collection("Statics")]
public class StaticSplitTests
{
    public enum Entry { Prev, Tesselation, Heavy }

    // Threshold 7 for every entry; every corner collected.
    static StaticRefined Run(Entry e, Mesh m, float T = 7f)
    {
        // T reaches only the array form. The two mesh members take their threshold from these
        // fields, so passing another T for them changes nothing.
        ZuzuvaVozivu.avgPointDist = 7f;
        ZuzuvaVozivu.retopoWeight = 0.2f;
        ZuzuvaVozivu.retopoWeightDetails = 2f;
        ZuzuvaVozivu.VertsTesselation = Enumerable.Range(0, m.VertexCount).ToList();
        switch (e)
        {
            case Entry.Prev: Assert.True(ZuzuvaVozivu.RemeshPolyPrev(m)); break;
            case Entry.Tesselation: Assert.True(ZuzuvaVozivu.RemeshPolyTesselation(m)); break;
            default:
                var w = StaticWorkCopy.Read(m);
                // Flags set by the test are kept; an all-false array is supplied only when there
                // is none.
                ZuzuvaVozivu.IsBrushedArray ??= new bool[m.VertexCount];
                // Returns early because the array form leaves the mesh as it was, so there is no
                // written mesh to validate or read back.
                return ZuzuvaVozivu.HeavyCompute(w.All, w.V, w.T.UV[0], w.T.UV[1], w.T.UV[2], w.T.UV[3], w.C, T);
        }
        StaticRig.Valid(m);
        var uv = Enumerable.Range(0, 4).Select(ch => RepairVariantRig.Uv(m, ch)).ToArray();
        return new StaticRefined(m.Vertices, Enumerable.Range(0, m.SubMeshCount).Select(m.GetTriangles).ToArray(), m.Colors, uv,
            ZuzuvaVozivu.IsBrushedArray!);
    }

    /// <summary>
    /// Takes three corners as x, y pairs in the plane z = 0.
    /// </summary>
    static Mesh Tri(params float[] xy) =>
        TopologyFixtures.Make([new(xy[0], xy[1], 0), new(xy[2], xy[3], 0), new(xy[4], xy[5], 0)], [0, 1, 2]);

    // Corner positions, then the triangle list after the pass (own slots first, appended after).
    public static TheoryData<Entry, float[], int[]> Rewrites()
    {
        // One row for each set of long edges: none, one in each of the three positions, two in
        // each of the three positions, and all three. For (0,0), (8,0), (0,6) the sides are 8, 10
        // and 6, so the first two are cut at vertices 3 and 4, giving three triangles. In the last
        // row all sides are 16 or more, giving four.
        var rows = new (float[] p, int[] t)[]
        {
            ([0, 0, 6, 0, 3, 4], [0, 1, 2]),
            ([0, 0, 12, 0, 6, 2], [0, 3, 2, 3, 1, 2]),
            ([6, 2, 0, 0, 12, 0], [0, 1, 3, 0, 3, 2]),
            ([0, 0, 6, 2, 12, 0], [0, 1, 3, 3, 1, 2]),
            ([0, 0, 8, 0, 0, 6], [0, 3, 2, 3, 4, 2, 3, 1, 4]),
            ([0, 6, 0, 0, 8, 0], [0, 1, 3, 0, 3, 4, 4, 3, 2]),
            ([8, 0, 0, 6, 0, 0], [0, 3, 4, 4, 3, 2, 3, 1, 2]),
            ([0, 0, 16, 0, 8, 14], [0, 3, 5, 3, 4, 5, 3, 1, 4, 5, 4, 2]),
        };
        var d = new TheoryData<Entry, float[], int[]>();
        foreach (var e in Enum.GetValues<Entry>()) foreach (var (p, t) in rows) d.Add(e, p, t);
        return d;
    }

    [Theory, MemberData(nameof(Rewrites))]
    public void Each_split_pattern_rewrites_its_slots_appends_in_order_and_keeps_the_winding(Entry e, float[] p, int[] expected)
    {
        using var s = new TopoScope(Tri(p));
        var r = Run(e, s.Mesh);
        Assert.Equal(expected, r.Triangles);
        // Each distinct index above 2 is one midpoint, so the last row expects 3 + 3 = 6 vertices.
        Assert.Equal(3 + expected.Distinct().Count(i => i > 2), r.Vertices.Length);
        var v = r.Vertices;
        // Corners 0 to 2 keep their places, so they still give the input's winding. The rows
        // include both directions, which is why signs are compared rather than a fixed one
        // expected.
        float sign = Vector3.Cross(v[1] - v[0], v[2] - v[0]).Z;
        for (int i = 0; i < expected.Length; i += 3)
            Assert.True(Vector3.Cross(v[expected[i + 1]] - v[expected[i]], v[expected[i + 2]] - v[expected[i]]).Z * sign > 0);
    }

    [Theory]
    [InlineData(Entry.Prev)]
    [InlineData(Entry.Tesselation)]
    [InlineData(Entry.Heavy)]
    public void A_midpoint_blends_its_ends_frees_its_mask_and_ANDs_the_brushed_flags(Entry e)
    {
        // Only edge 0-1 (length 12) passes the threshold; the other two are about 6.32. Vertex 3
        // therefore depends on vertices 0 and 1 alone.
        var m = Tri(0, 0, 12, 0, 6, 2);
        m.SetColors([new Color(1, 0, 0, 1), new Color(0, 0, 1, 0), new Color(0, 1, 0, 1)]);
        m.SetUVs(0, new Vector2[] { new(0, 0), new(1, 0.5f), new(0, 1) });
        m.SetUVs(3, new Vector2[] { new(0.9f, 0.25f), new(0.8f, 0.75f), new(1, 1) });
        m.SetNormals([Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY]);
        using var s = new TopoScope(m);
        ZuzuvaVozivu.maskWeight = 0.8f;
        ZuzuvaVozivu.IsBrushedArray = [true, true, false];
        ZuzuvaVozivu.IsOldVertList = ZuzuvaVozivu.IsOldNormList = true;
        ZuzuvaVozivu.oldVertList = [new(1, 1, 1), new(3, 3, 3), new(5, 5, 5)];
        // The mesh members take a snapshot out of step afresh; the array form needs one in step.
        ZuzuvaVozivu.oldNormalList = e == Entry.Heavy ? [Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY] : [];
        var r = Run(e, m);
        Assert.Equal(new Vector3(6, 0, 0), r.Vertices[3]);
        // The first component is set to 1, not averaged to 0.85, so the new vertex is free; the
        // second is the mean of 0.25 and 0.75.
        Assert.Equal(new Vector2(1, 0.5f), r.Uv[3][3]);
        Assert.Equal(new Vector2(0.5f, 0.25f), r.Uv[0][3]);
        // The mesh has no channel 1, so its ends count as (1, 1) and so does the midpoint.
        Assert.Equal(new Vector2(1, 1), r.Uv[1][3]);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), r.Colors[3]);
        // Both ends are flagged; the false flag of vertex 2 plays no part.
        Assert.True(r.Brushed[3]);
        Assert.Equal(new Vector3(2, 2, 2), ZuzuvaVozivu.oldVertList[3]);
        Assert.Equal(4, ZuzuvaVozivu.oldVertList.Count);
        // The plain mean of the two normals, left at a length of about 0.71 rather than
        // normalised.
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), ZuzuvaVozivu.oldNormalList[3]);
    }

    [Theory]
    [InlineData(Entry.Prev)]
    [InlineData(Entry.Tesselation)]
    [InlineData(Entry.Heavy)]
    public void A_shared_long_edge_gets_one_midpoint_and_a_seam_keeps_one_per_side(Entry e)
    {
        // Vertex 4 repeats the position of vertex 1, so the second mesh can use it to break the
        // shared edge into a seam.
        Vector3[] v = [new(0, 0, 0), new(12, 0, 0), new(6, 2, 0), new(6, -2, 0), new(12, 0, 0)];
        using (var s = new TopoScope(TopologyFixtures.Make(v[..4], [0, 1, 2, 1, 0, 3])))
        {
            var r = Run(e, s.Mesh);
            Assert.Equal(5, r.Vertices.Length);
            // Both triangles reuse midpoint 4. Their first halves stay in the original slots and
            // their second halves follow at the end, in triangle order.
            Assert.Equal([0, 4, 2, 1, 4, 3, 4, 1, 2, 4, 0, 3], r.Triangles);
        }
        using (var s = new TopoScope(TopologyFixtures.Make(v, [0, 1, 2, 4, 0, 3])))
        {
            var r = Run(e, s.Mesh);
            // The sides of the seam name the edge as 0-1 and 4-0, so each gets its own midpoint: 5
            // + 2 = 7, at one position.
            Assert.Equal(7, r.Vertices.Length);
            Assert.Equal(r.Vertices[5], r.Vertices[6]);
        }
    }

    /// <summary>
    /// Twelve vertices scaled onto a sphere of the given radius. An edge is about 1.05 times the
    /// radius, so radius 10 gives about 10.5, above the threshold of 7.
    /// </summary>
    internal static Mesh Icosahedron(float radius)
    {
        float g = (1 + MathF.Sqrt(5)) / 2;
        Vector3[] v =
        [
            new(-1, g, 0), new(1, g, 0), new(-1, -g, 0), new(1, -g, 0), new(0, -1, g), new(0, 1, g),
            new(0, -1, -g), new(0, 1, -g), new(g, 0, -1), new(g, 0, 1), new(-g, 0, -1), new(-g, 0, 1),
        ];
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Normalize(v[i]) * radius;
        return TopologyFixtures.Make(v,
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ]);
    }

    [Theory]
    [InlineData(Entry.Prev)]
    [InlineData(Entry.Tesselation)]
    public void A_closed_surface_with_every_edge_long_stays_closed(Entry e)
    {
        using var s = new TopoScope(Icosahedron(10));
        Run(e, s.Mesh);
        // An icosahedron has 30 edges and each is shared by two triangles. A midpoint made twice
        // would raise the count above 42 and leave the surface open.
        Assert.Equal(12 + 30, s.Mesh.VertexCount);
        Assert.Empty(TopologyFixtures.ClosedSurfaceProblems(s.Mesh));
    }

    [Fact]
    public void The_array_form_returns_what_the_mesh_member_writes_and_empties_the_collection_only_on_success()
    {
        using var s = new TopoScope(Icosahedron(10));
        // Runs first because it does not change the mesh; the mesh member then starts from the
        // same input.
        var heavy = Run(Entry.Heavy, s.Mesh);
        Assert.Empty(ZuzuvaVozivu.VertsTesselation);
        Assert.True(Log.Contains("heavy ccomputing"));
        var mesh = Run(Entry.Tesselation, s.Mesh);
        Assert.Equal(mesh.Vertices, heavy.Vertices);
        Assert.Equal(mesh.Triangles, heavy.Triangles);
        Assert.Equal(mesh.Colors, heavy.Colors);
        for (int ch = 0; ch < 4; ch++) Assert.Equal(mesh.Uv[ch], heavy.Uv[ch]);

        ZuzuvaVozivu.VertsTesselation = [0, 1];
        var w = StaticWorkCopy.Read(s.Mesh);
        // The last UV array is cut to three entries, so the call fails partway. The collected
        // vertices must survive that, since only a finished pass may empty the list.
        Assert.Throws<IndexOutOfRangeException>(() =>
            ZuzuvaVozivu.HeavyCompute(w.All, w.V, w.T.UV[0], w.T.UV[1], w.T.UV[2], w.T.UV[3][..3], w.C, 1f));
        Assert.Equal([0, 1], ZuzuvaVozivu.VertsTesselation);
    }

    [Fact]
    public void Boundary_rows_exact_threshold_mask_at_the_weight_num_zero_and_an_empty_collection()
    {
        // An edge exactly 7 long stays; an end at exactly the mask weight is free, one just below is masked.
        using (var s = new TopoScope(Tri(0, 0, 7, 0, 3.5f, 1)))
            Assert.Equal(3, Run(Entry.Tesselation, s.Mesh).Vertices.Length);
        var m = Tri(0, 0, 12, 0, 6, 2);
        // At threshold 1 all three edges are long enough, but vertex 2 is just under the weight
        // and blocks both edges that touch it. Only edge 0-1 is cut.
        m.SetUVs(3, new Vector2[] { new(0.8f, 0), new(1, 0), new(0.79f, 0) });
        using (var s = new TopoScope(m))
        {
            ZuzuvaVozivu.maskWeight = 0.8f;
            var r = Run(Entry.Heavy, s.Mesh, 1f);
            Assert.Equal(4, r.Vertices.Length);
            Assert.Equal(new Vector3(6, 0, 0), r.Vertices[3]);
        }
        // num 0: every edge of non-zero length between collected vertices.
        using (var s = new TopoScope(Tri(0, 0, 1, 0, 0, 1)))
            Assert.Equal(6, Run(Entry.Heavy, s.Mesh, 0f).Vertices.Length);
        using (var s = new TopoScope(Tri(0, 0, 12, 0, 6, 2)))
        {
            ZuzuvaVozivu.avgPointDist = 7;
            ZuzuvaVozivu.retopoWeightDetails = 2;
            // Given a value so that the null check below shows the early exit clears it too.
            ZuzuvaVozivu.someWork = WorkQueue.Run(() => { });
            ZuzuvaVozivu.VertsTesselation = [];
            Assert.True(ZuzuvaVozivu.RemeshPolyTesselation(s.Mesh));
            Assert.Equal(3, s.Mesh.VertexCount);
            Assert.True(Log.Contains("we done"));
            Assert.Null(ZuzuvaVozivu.someWork);
        }
    }

    [Theory]
    [InlineData(10000, true)]
    [InlineData(10001, false)]
    public void The_mesh_members_refine_up_to_ten_thousand_vertices(int n, bool refines)
    {
        // Padding brings the mesh to exactly n vertices while the triangle count stays at 32, so
        // only the vertex limit differs between the cases.
        using var s = new TopoScope(StaticRig.Grid(padTo: n));
        ZuzuvaVozivu.avgPointDist = 0.2f;
        ZuzuvaVozivu.retopoWeight = 1;
        Assert.Equal(refines, ZuzuvaVozivu.RemeshPolyPrev(s.Mesh));
        Assert.Equal(refines, s.Mesh.VertexCount > n);
        // Each list stays in its own submesh.
        Assert.Equal(2, s.Mesh.SubMeshCount);
        if (refines) Assert.Equal(2, ZuzuvaVozivu.matint);
        StaticRig.Valid(s.Mesh);
    }

    [Fact]
    public void A_mesh_without_colours_or_uvs_is_written_back_with_the_defaults()
    {
        using var s = new TopoScope(Tri(0, 0, 12, 0, 6, 2));
        var r = Run(Entry.Prev, s.Mesh);
        Assert.All(r.Colors, c => Assert.Equal(new Color(1, 1, 1, 1), c));
        // The default of one also applies to the mask channel, so a mesh without a mask counts as
        // fully free.
        for (int ch = 0; ch < 4; ch++) Assert.All(r.Uv[ch], u => Assert.Equal(Vector2.One, u));
        Assert.Equal(4, r.Vertices.Length);
    }

    [Fact]
    public void Without_a_measurable_edge_length_nothing_is_written()
    {
        // All three corners coincide, so every edge has length zero.
        using var s = new TopoScope(TopologyFixtures.Make([Vector3.One, Vector3.One, Vector3.One], [0, 1, 2]));
        ZuzuvaVozivu.retopoWeight = 1;
        Assert.False(ZuzuvaVozivu.RemeshPolyPrev(s.Mesh));
        Assert.True(Log.Contains("no edge length to measure"));
        Assert.Equal(3, s.Mesh.VertexCount);
        // A written mesh would have received default white colours; still having none shows the
        // write was skipped.
        Assert.Empty(s.Mesh.Colors);
    }

    [Theory]
    [InlineData("Draw", false, 10000, true)]
    [InlineData("Smooth", false, 10000, false)]
    [InlineData("Draw", true, 10000, false)]
    [InlineData("Draw", false, 10001, false)]
    public void The_drivers_split_only_for_sculpting_brushes_and_always_refresh(string brush, bool paint, int n, bool splits)
    {
        // Both drivers must make the same decision, so each case runs through the two of them on a
        // fresh mesh.
        foreach (var tesselation in new[] { false, true })
        {
            using var s = new TopoScope(StaticRig.Grid(padTo: n));
            var root = new SceneObject("root");
            s.Model.Transform.Parent = root.Transform;
            ZuzuvaVozivu.BrushString = brush;
            ZuzuvaVozivu.IsPaintBrush = paint;
            ZuzuvaVozivu.avgPointDist = 0.1f;
            ZuzuvaVozivu.retopoWeight = ZuzuvaVozivu.retopoWeightDetails = 2;
            ZuzuvaVozivu.VertsTesselation = Enumerable.Range(0, n).ToList();
            // Zero normals are planted so that the unit length checked below can only come from
            // the refresh, including in the cases that do not split.
            s.Mesh.SetNormals(new Vector3[n]);
            if (tesselation) ZuzuvaVozivu.RemeshupdatedTesselation(); else ZuzuvaVozivu.Remeshupdated();
            Assert.Equal(splits, s.Mesh.VertexCount > n);
            Assert.Equal(splits, ZuzuvaVozivu.IsDoneRealtimeRemesh);
            Assert.Equal(1f, s.Mesh.Normals[StaticRig.Centre].Length(), 4);
            Assert.Contains(" vertices\n", PaintVerts.modelInfo);
            StaticRig.Valid(s.Mesh);
        }
    }
}

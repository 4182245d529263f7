/*
 * Checks the two passes that refine a mesh during a stroke: RemeshPolyPrevJob, which splits edges
 * over a fixed threshold, and tessellationMeshJobs, whose threshold also scales with camdist.
 * OneTriangle builds a padded mesh with known per-vertex data and sets the static brush state;
 * Relative builds on it and overwrites the settings for the second pass. The tests then run a pass
 * and compare indices, attributes, flags and log lines with values worked out by hand. The last
 * test feeds TesselationJobDictionary directly, without a scope or a scene mesh.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.Topology.TopologyFixtures;

namespace Tarvex.Tests.Topology;

[Collection("Statics")]
public class RefineTests
{
    /// <summary>One triangle (vertices 0, 1, 2) and unused padding up to <paramref name="total"/> vertices; UVs, mask, colours,
    /// brushed flags and snapshots per vertex; the split threshold is max(1 × 0.2 × 5, 0.01) = 1.</summary>
    static TopoScope OneTriangle(Vector3 a, Vector3 b, Vector3 c, int total = 1000, params int[][] lists)
    {
        // The default total of 1000 is the smallest size the split pass works on, as the
        // 999-vertex case below shows. New vertices are appended, so the first midpoint gets index
        // 1000.
        var v = new Vector3[total];
        v[0] = a; v[1] = b; v[2] = c;
        for (int i = 3; i < total; i++) v[i] = new Vector3(100 + i, 0, 0);
        var m = Make(v, lists.Length > 0 ? lists : [[0, 1, 2]]);
        // Every channel grows linearly with the vertex index, so the mean of two ends tells which
        // edge a new vertex came from: 0.5 for edge 0-1, 1.5 for edge 1-2.
        m.SetUVs(0, Enumerable.Range(0, total).Select(i => new Vector2(i, 0)).ToArray());
        m.SetUVs(1, Enumerable.Range(0, total).Select(i => new Vector2(0, i)).ToArray());
        m.SetUVs(2, Enumerable.Range(0, total).Select(i => new Vector2(i, i)).ToArray());
        m.SetUVs(3, Enumerable.Range(0, total).Select(i => new Vector2(0.9f, i * 0.1f)).ToArray());
        m.SetColors(Enumerable.Range(0, total).Select(i => new Color(i * 0.1f, 0, 1, 1)).ToArray());
        m.RecalculateNormals();
        var s = new TopoScope(m);
        s.State.avgPointDist = 1f;
        SculptEngine.retopoWeight = 0.2f;
        // Vertex 2 alone is unbrushed. Its edges can still split, but a midpoint on them must come
        // out unbrushed, while one between 0 and 1 is brushed.
        SculptEngine.IsBrushedArray = Enumerable.Range(0, total).Select(i => i != 2).ToArray();
        SculptEngine.oldVertList = [.. v];
        SculptEngine.oldNormalList = [.. m.Normals];
        return s;
    }

    /// <summary>
    /// Midpoints are numbered in the order ab, bc, ca, skipping edges that stay whole, so 1001 is
    /// the bc midpoint in row "ab bc" but the ca midpoint in row "bc ca". Row "ab" traced: ab is
    /// 1.5, over the threshold of 1, while bc and ca are about 0.81. One vertex is added, and (0,
    /// 1, 2) becomes (0, 1000, 2) and (1000, 1, 2).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, int[]> SplitRows => new()
    {
        { "none", new(0, 0, 0), new(0.5f, 0, 0), new(0, 0.5f, 0), [0, 1, 2] },
        { "ab", new(0, 0, 0), new(1.5f, 0, 0), new(0.75f, 0.3f, 0), [0, 1000, 2, 1000, 1, 2] },
        { "bc", new(0.75f, 0.3f, 0), new(0, 0, 0), new(1.5f, 0, 0), [0, 1, 1000, 0, 1000, 2] },
        { "ca", new(1.5f, 0, 0), new(0.75f, 0.3f, 0), new(0, 0, 0), [0, 1, 1000, 1000, 1, 2] },
        { "ab bc", new(0, 0, 0), new(0.45f, 1.2f, 0), new(0.9f, 0, 0), [0, 1000, 2, 1000, 1001, 2, 1000, 1, 1001] },
        { "bc ca", new(0, 0, 0), new(0.9f, 0, 0), new(0.45f, 1.2f, 0), [0, 1, 1000, 0, 1000, 1001, 1001, 1000, 2] },
        { "ab ca", new(0.45f, 1.2f, 0), new(0, 0, 0), new(0.9f, 0, 0), [0, 1000, 1001, 1001, 1000, 2, 1000, 1, 2] },
        { "all", new(0, 0, 0), new(2, 0, 0), new(1, 1.732f, 0), [0, 1000, 1002, 1000, 1001, 1002, 1000, 1, 1001, 1002, 1001, 2] },
        // An edge of exactly the threshold stays.
        { "exact T", new(0, 0, 0), new(1, 0, 0), new(0.5f, 0.5f, 0), [0, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(SplitRows))]
    public void SplitPass_FollowsTheSplitTable_KeepsWinding(string row, Vector3 a, Vector3 b, Vector3 c, int[] expected)
    {
        using var s = OneTriangle(a, b, c);
        s.Sculpt.RemeshPolyPrevJob(s.Mesh);
        var t = s.Mesh.GetTriangles(0);
        Assert.Equal(expected, t);
        var p = s.Mesh.Vertices;
        // The z of the cross product gives the winding of the input triangle. Requiring a product
        // above zero rejects flipped pieces and also pieces without area.
        float sign = Vector3.Cross(b - a, c - a).Z;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]).Z * sign > 0, $"{row}: triangle {i / 3} flipped");
        // These hold in the rows without a split as well: the pass reports itself done even when
        // it adds no vertex, and the per-vertex arrays stay as long as the mesh.
        Assert.True(SculptEngine.IsDoneRealtimeRemesh);
        Assert.False(s.State.UVReady);
        Assert.Equal(s.Mesh.VertexCount, SculptEngine.IsBrushedArray.Length);
        Assert.Equal(s.Mesh.VertexCount, SculptEngine.oldVertList.Count);
        Assert.Empty(MeshValidator.Validate(s.Mesh));
    }

    [Fact]
    public void SplitPass_NewVertexAttributes()
    {
        using var s = OneTriangle(new(0, 0, 0), new(2, 0, 0), new(1, 1.732f, 0));
        // Copied before the pass, because the pass extends the static list with the new vertices.
        var old = SculptEngine.oldVertList.ToArray();
        s.Sculpt.RemeshPolyPrevJob(s.Mesh);
        var m = s.Mesh;
        // Vertex 1000 on ab (0, 1), 1001 on bc (1, 2), 1002 on ca (2, 0).
        Assert.Equal(new Vector3(1, 0, 0), m.Vertices[1000]);
        Assert.Equal(new Vector2(0.5f, 0), m.Uv[1000]);
        Assert.Equal(new Vector2(0, 1.5f), m.Uv2[1001]);
        Assert.Equal(new Vector2(1, 1), m.Uv3[1002]);
        Assert.Equal(new Vector2(1, 0.05f), m.Uv4[1000]);       // unmasked, mean of the second components
        Assert.Equal(0.15f, m.Colors[1001].R, 5);
        Assert.True(SculptEngine.IsBrushedArray[1000]);           // 0 and 1 brushed
        Assert.False(SculptEngine.IsBrushedArray[1001]);          // 2 is not
        Assert.Equal(old[0] * 0.5f + old[1] * 0.5f, SculptEngine.oldVertList[1000]);
        Assert.Equal(1003, SculptEngine.oldNormalList.Count);
        Assert.False(SculptEngine.AccurateBrush);
    }

    [Fact]
    public void SplitPass_MaskFloorAndGate()
    {
        // An end at mask 0.79 (weight 0.8) keeps its edges whole.
        using (var s = OneTriangle(new(0, 0, 0), new(2, 0, 0), new(1, 1.732f, 0)))
        {
            // With vertex 2 masked, bc and ca stay whole although both are 2 long, which leaves a
            // single new vertex.
            var mask = s.Mesh.Uv4; mask[2] = new Vector2(0.79f, 0);
            s.Mesh.SetUVs(3, mask);
            s.Sculpt.RemeshPolyPrevJob(s.Mesh);
            Assert.Equal(1001, s.Mesh.VertexCount); // only ab
        }
        // The 0.01 floor: an average of 0.001 gives 0.01, so 0.011 splits and 0.009 does not.
        using (var s = OneTriangle(new(0, 0, 0), new(0.011f, 0, 0), new(0.0055f, 0.002f, 0)))
        {
            // The product is 0.001 × 0.2 × 5 = 0.001. Without the floor, the two edges of about
            // 0.0059 would split as well and the count would be 1003.
            s.State.avgPointDist = 0.001f;
            s.Sculpt.RemeshPolyPrevJob(s.Mesh);
            Assert.Equal(1001, s.Mesh.VertexCount);
        }
        // 999 vertices: nothing changes, not even the gate's flags.
        using (var s = OneTriangle(new(0, 0, 0), new(2, 0, 0), new(1, 1.732f, 0), total: 999))
        {
            // Zero would make the pass measure a new average and true would be cleared by a split,
            // so both values surviving shows that the pass returned before doing either.
            s.State.avgPointDist = 0;
            SculptEngine.AccurateBrush = true;
            s.Sculpt.RemeshPolyPrevJob(s.Mesh);
            Assert.Equal(999, s.Mesh.VertexCount);
            Assert.False(SculptEngine.IsDoneRealtimeRemesh);
            Assert.Equal(0, s.State.avgPointDist);
            Assert.True(SculptEngine.AccurateBrush);
        }
        // useJobs off: the bookkeeping, no split, the stroke keeps its own normal refresh.
        using (var s = OneTriangle(new(0, 0, 0), new(2, 0, 0), new(1, 1.732f, 0)))
        {
            s.Sculpt.useJobs = false;
            SculptEngine.AccurateBrush = true;
            s.Sculpt.RemeshPolyPrevJob(s.Mesh);
            Assert.Equal(1000, s.Mesh.VertexCount);
            Assert.True(SculptEngine.IsDoneRealtimeRemesh);
            Assert.False(s.State.UVReady);
            Assert.True(SculptEngine.AccurateBrush);
        }
    }

    [Fact]
    public void SplitPass_VertexLimit_ToastOnce_NoFinishScheduled_AgainAfterASmallerMeshIsMadeCurrent()
    {
        using var s = OneTriangle(new(0, 0, 0), new(2, 0, 0), new(1, 1.732f, 0), total: 40001);
        var toasts = new List<string>();
        // Two calls with one log entry: the toast is shown once and then held back by a flag. The
        // done flag stays false and UVReady stays true, so the refused pass leaves no finishing
        // work behind.
        s.Sculpt.RemeshPolyPrevJob(s.Mesh);
        s.Sculpt.RemeshPolyPrevJob(s.Mesh);
        Assert.Equal(1, Log.Recent().Count(e => e.Message == "Dodu limit reached at 40K"));
        Assert.Equal(40001, s.Mesh.VertexCount);
        Assert.False(SculptEngine.IsDoneRealtimeRemesh);
        Assert.True(s.State.UVReady);
        Assert.True(SculptEngine.AccurateBrush);
        // A smaller mesh made current clears the flag: the next big mesh shows the toast again.
        var small = Make([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2]);
        var big = s.Mesh;
        // resetCurrentMesh has to follow each swap of SharedMesh, as it is the call that notices
        // the new mesh. The small mesh clears the toast flag, and the big one is then refused
        // afresh.
        s.Model.GetComponent<MeshFilter>()!.SharedMesh = small;
        SculptEngine.resetCurrentMesh();
        s.Model.GetComponent<MeshFilter>()!.SharedMesh = big;
        SculptEngine.resetCurrentMesh();
        s.Sculpt.RemeshPolyPrevJob(big);
        Assert.Equal(2, Log.Recent().Count(e => e.Message == "Dodu limit reached at 40K"));
        // 40,000 vertices are still split.
        using var s2 = OneTriangle(new(0, 0, 0), new(2, 0, 0), new(1, 1.732f, 0), total: 40000);
        s2.Sculpt.RemeshPolyPrevJob(s2.Mesh);
        Assert.Equal(40003, s2.Mesh.VertexCount);
    }

    [Theory]
    [InlineData(64997, IndexFormat.UInt16)]
    [InlineData(64998, IndexFormat.UInt32)]
    public void SplitPass_IndexWidthByOutputCount(int total, IndexFormat format)
    {
        // Both inputs exceed the usual 40,000 and would be refused without a higher limit. They
        // are also both below 65,000, so only the output count can explain the different formats:
        // 64,997 + 3 = 65,000 keeps 16 bits, 64,998 + 3 = 65,001 needs 32.
        SculptEngine.MaxVertLimit = 70000;
        using var s = OneTriangle(new(0, 0, 0), new(2, 0, 0), new(1, 1.732f, 0), total: total);
        SculptEngine.MaxVertLimit = 70000;
        s.Sculpt.RemeshPolyPrevJob(s.Mesh);
        Assert.Equal(total + 3, s.Mesh.VertexCount);
        Assert.Equal(format, s.Mesh.IndexFormat);
    }

    [Fact]
    public void SplitPass_RepeatedCornerEndsTheWholePass_LaterListsIncluded()
    {
        // List 0: a triangle that splits, a repeated corner, a triangle that would split; list 1: one that would split.
        var lists = new[] { new[] { 0, 1, 2, 3, 3, 4, 5, 6, 7 }, new[] { 8, 9, 10 } };
        using var s = OneTriangle(new(0, 0, 0), new(2, 0, 0), new(1, 1.732f, 0), 1000, lists);
        var v = s.Mesh.Vertices;
        // Turns padding vertices 5 to 7 and 8 to 10 into shifted copies of the first triangle.
        // Their edges are 2 long, so only the early end of the pass can keep them whole.
        for (int k = 0; k < 3; k++) { v[5 + k] = v[k] + new Vector3(0, 10, 0); v[8 + k] = v[k] + new Vector3(0, 20, 0); }
        s.Mesh.SetVertices(v);
        s.Sculpt.RemeshPolyPrevJob(s.Mesh);
        Assert.Equal(1003, s.Mesh.VertexCount);
        // The first triangle becomes four, which is 12 indices, and the remaining two are carried
        // over unsplit with 6, making 18. Ending the pass must not drop the triangles it did not
        // reach.
        Assert.Equal(9 + 9, s.Mesh.GetTriangles(0).Length);
        Assert.Equal(new[] { 8, 9, 10 }, s.Mesh.GetTriangles(1));
        Assert.Equal(2, SculptEngine.matint);
    }

    [Fact]
    public void SplitPass_ReadsAQuadListAsItsTriangles()
    {
        using var s = OneTriangle(new(0, 0, 0), new(2, 0, 0), new(2, 2, 0));
        var v = s.Mesh.Vertices; v[3] = new(0, 2, 0); s.Mesh.SetVertices(v);
        // The sides of this square are 2 long, so splitting is certain. The exact count is left
        // open, and the validator checks the resulting triangle list instead.
        s.Mesh.SetIndices([0, 1, 2, 3], MeshTopology.Quads, 0);
        s.Sculpt.RemeshPolyPrevJob(s.Mesh);
        Assert.Equal(MeshTopology.Triangles, s.Mesh.GetTopology(0));
        Assert.True(s.Mesh.VertexCount > 1000);
        Assert.Empty(MeshValidator.Validate(s.Mesh));
    }

    [Fact]
    public void SplitPass_AverageStillZeroAfterMeasuring_LogsAndChangesOnlyTheGateFlags()
    {
        // One list that is itself empty, which differs from passing no lists: the default triangle
        // is not filled in. With no edge to measure, the average remains zero.
        using var s = OneTriangle(new(0, 0, 0), new(2, 0, 0), new(1, 1.732f, 0), 1000, [[]]);
        s.State.avgPointDist = 0;
        var before = s.Mesh.Vertices;
        s.Sculpt.RemeshPolyPrevJob(s.Mesh);
        Assert.Equal(before, s.Mesh.Vertices);
        Assert.True(Log.Contains("nothing is split"));
        Assert.True(SculptEngine.IsDoneRealtimeRemesh);
    }

    // ---- relative mode ------------------------------------------------------------------------

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    [InlineData(-1, false, false)]
    public void SelectDynaMeshType_SetsAtMostOneModeFlag(int type, bool constant, bool relative)
    {
        using var s = new TopoScope(Make([new(0, 0, 0)], []));
        // Both flags start true so that clearing is visible. Types 2 and -1 must switch both off,
        // and dynamesh has to survive every choice.
        MainGui.dynameshConstant = MainGui.dynameshRelative = true;
        MainGui.dynamesh = true;
        SculptEngine.SelectDynaMeshType(type);
        Assert.Equal(constant, MainGui.dynameshConstant);
        Assert.Equal(relative, MainGui.dynameshRelative);
        Assert.True(MainGui.dynamesh);
    }

    /// <summary>
    /// Prepares the relative mode, where T = max(retopoWeight × camdist × avg × 10 × doduValue × 5,
    /// 0.04). The values are assigned after OneTriangle returns, because that method sets its own
    /// weight and average for the other pass.
    /// </summary>
    static TopoScope Relative(Vector3 a, Vector3 b, Vector3 c, float camdist, float avg, int total = 1000, params int[][] lists)
    {
        var s = OneTriangle(a, b, c, total, lists);
        SculptEngine.retopoWeight = 0.5f;
        SculptEngine.doduValue = 0.05f;
        s.State.avgPointDist = avg;
        s.Sculpt.camdist = camdist;
        MainGui.dynameshRelative = true;
        return s;
    }

    [Theory]
    // T = max(0.5 × 0.5 × 0.02 × 10 × 0.05 × 5, 0.04) = 0.04 (the floor).
    [InlineData(0.5f, 0.02f, 0.041f, true)]
    [InlineData(0.5f, 0.02f, 0.039f, false)]
    // Above the floor: 0.125 at camdist 0.5, 0.0625 at 0.25.
    [InlineData(0.5f, 0.2f, 0.1f, false)]
    [InlineData(0.25f, 0.2f, 0.1f, true)]
    public void Tessellation_Threshold(float camdist, float avg, float longest, bool splits)
    {
        // The third corner makes the other edges 0.5 and about 0.67 times as long, so ab is the
        // longest at every scale and the only candidate for a split.
        using var s = Relative(new(0, 0, 0), new(longest, 0, 0), new(longest * 0.4f, longest * 0.3f, 0), camdist, avg);
        s.Sculpt.tessellationMeshJobs(s.Mesh);
        Assert.Equal(splits ? 1001 : 1000, s.Mesh.VertexCount);
        // Unlike the split pass, this one leaves the flags at their old length even when it has
        // added a vertex.
        Assert.Equal(1000, SculptEngine.IsBrushedArray.Length);
    }

    [Fact]
    public void Tessellation_SharedEdgeGetsOneVertex_NeighbourRetriangulated_AcrossLists()
    {
        // Triangles (0,1,2) and (1,0,3) share their longest edge 0-1; (3,1,4) in the second list is unbrushed and shares
        // edge 1-3 with none; a third triangle (1,2,5) without brushed corners shares edge 1-2 with the first.
        var lists = new[] { new[] { 0, 1, 2 }, new[] { 1, 0, 3 } };
        using var s = Relative(new(0, 0, 0), new(1, 0, 0), new(0.5f, 0.3f, 0), 1f, 1f, 1000, lists);
        var v = s.Mesh.Vertices; v[3] = new Vector3(0.5f, -0.3f, 0); s.Mesh.SetVertices(v);
        SculptEngine.IsBrushedArray[2] = true;
        SculptEngine.doduValue = 0.01f; // T = max(0.5 × 1 × 10 × 0.01 × 5, 0.04) = 0.25
        s.Sculpt.tessellationMeshJobs(s.Mesh);
        // The other edges, about 0.58, are also over T = 0.25, yet a single vertex appears: only
        // the longest edge of a triangle is split. Both triangles refer to the same vertex 1000,
        // where a separate midpoint for each would give 1002.
        Assert.Equal(1001, s.Mesh.VertexCount);
        Assert.Equal(new[] { 0, 1000, 2, 2, 1000, 1 }, s.Mesh.GetTriangles(0));
        Assert.Equal(new[] { 1, 1000, 3, 3, 1000, 0 }, s.Mesh.GetTriangles(1));
        Assert.Equal(new Vector3(0.5f, 0, 0), s.Mesh.Vertices[1000]);
        Assert.Equal(2, SculptEngine.matint);
    }

    [Theory]
    [InlineData(new[] { 0f, 0f, 1f, 0f, 0.1f, 0.01f }, true)]   // needle: bisector ≈ 0.18, 5 × that < 1
    [InlineData(new[] { 0f, 0f, 1f, 0f, 0.9f, 0.01f }, false)]  // mirrored: bisector ≈ 0.95
    [InlineData(new[] { 0f, 0f, 1f, 0f, 0.5f, 0.866025f }, false)] // equilateral: the longest edge is tied
    public void Tessellation_NeedleAndTiedEdges(float[] xy, bool splits)
    {
        // An average of 10 puts T at 12.5, far above the edge of 1, so a split can only come from
        // the needle rule. The bisector is the one at vertex 0: 2 × 0.1 × 1 / 1.1 ≈ 0.18, and 5 ×
        // 0.18 ≈ 0.91 is below 1. The mirrored row has the same shape but its sharp end at vertex
        // 1, which is why it stays whole.
        using var s = Relative(new(xy[0], xy[1], 0), new(xy[2], xy[3], 0), new(xy[4], xy[5], 0), 1f, 10f);
        s.Sculpt.tessellationMeshJobs(s.Mesh);
        Assert.Equal(splits ? 1001 : 1000, s.Mesh.VertexCount);
    }

    [Fact]
    public void Tessellation_SkipsCoincidentCorners_GoesOn_AndKeepsTheFinishFlagOverTheLimit()
    {
        var lists = new[] { new[] { 3, 4, 5, 0, 1, 2 } };
        using (var s = Relative(new(0, 0, 0), new(2, 0, 0), new(0.8f, 0.5f, 0), 1f, 0.02f, 1000, lists))
        {
            // Corners 3 and 4 are a millionth apart while the other two edges are about 3 long, so
            // length alone would split this triangle. It comes first in the list, so a midpoint on
            // 0-1 proves that the pass carried on, where a repeated corner ends the split pass.
            var v = s.Mesh.Vertices; v[3] = new(0, 5, 0); v[4] = new(0.000001f, 5, 0); v[5] = new(3, 5, 0); s.Mesh.SetVertices(v);
            s.Sculpt.tessellationMeshJobs(s.Mesh);
            Assert.Equal(1001, s.Mesh.VertexCount);
            Assert.Equal(new Vector3(1, 0, 0), s.Mesh.Vertices[1000]);
        }
        using (var s = Relative(new(0, 0, 0), new(2, 0, 0), new(0.8f, 0.5f, 0), 1f, 0.02f, 40001))
        {
            // Cleared beforehand so that the check below shows the refused pass does not set it.
            SculptEngine.IsDoneRealtimeRemesh = false;
            s.Sculpt.tessellationMeshJobs(s.Mesh);
            Assert.False(SculptEngine.IsDoneRealtimeRemesh);
            Assert.True(Log.Contains("Dodu limit reached at 40K"));
        }
    }

    [Theory]
    // midpoints on: ab, bc, ca, ab+bc, bc+ca, ab+ca, all
    [InlineData(true, false, false, new[] { 0, 3, 2, 2, 3, 1 })]
    [InlineData(false, true, false, new[] { 0, 1, 3, 0, 3, 2 })]
    [InlineData(false, false, true, new[] { 1, 2, 3, 1, 3, 0 })]
    [InlineData(true, true, false, new[] { 0, 3, 2, 3, 1, 4, 3, 4, 2 })]
    [InlineData(false, true, true, new[] { 0, 1, 3, 0, 3, 4, 3, 2, 4 })]
    [InlineData(true, false, true, new[] { 0, 3, 4, 4, 3, 2, 3, 1, 2 })]
    [InlineData(true, true, true, new[] { 0, 3, 5, 3, 4, 5, 3, 1, 4, 5, 4, 2 })]
    public void RetriangulationTable(bool ab, bool bc, bool ca, int[] expected)
    {
        // The job is given midpoint positions only, not which edges they belong to, so it has to
        // find the edges by position. Numbers start at 3 in the order the midpoints are added:
        // with ab and ca on, (1,0,0) is 3 and (0,1,0) is 4, giving (0, 3, 4), (4, 3, 2) and (3, 1,
        // 2).
        var v = new Vector3[] { new(0, 0, 0), new(2, 0, 0), new(0, 2, 0) };
        var mids = new List<Vector3>();
        if (ab) mids.Add(new(1, 0, 0));
        if (bc) mids.Add(new(1, 1, 0));
        if (ca) mids.Add(new(0, 1, 0));
        var job = new TesselationJobDictionary
        {
            triangles = [0, 1, 2], listCounts = [3], vertices = v, vertexCount = 3, SubdArr = [.. mids], subdCount = mids.Count,
            list7 = new(), outCounts = new(), dictionary = new(PosKey.Instance),
        };
        job.Execute();
        // The triangles match those in SplitRows, but some start at another corner or come in
        // another order, so the two tables cannot share their expected arrays.
        Assert.Equal(expected, job.list7);
        // One entry per input list, counted in indices rather than triangles.
        Assert.Equal(new[] { expected.Length }, job.outCounts);
    }
}

/*
 * Tests the three automatic remesh entry points of ZuzuvaVozivu on small grids held by a
 * TopoScope. A test calls InitiateMesh first, then sets the static brush state it needs, runs one
 * driver and compares that state with the mesh it left. The points checked are that the flag
 * array, the merged triangle index and the average distance still fit the mesh, since these
 * statics live beside it and go stale when its vertices change.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Topology;

namespace Tarvex.Tests.StaticEngine;

/// <summary>The static engine's automatic remesh drivers.</summary>
[Collection("Statics")]
public class StaticAutoRemeshTests
{
    /// <summary>
    /// Adds the three sides of each triangle and divides by the corner count, which equals the side
    /// count, so the result is a mean edge length. An edge shared by two triangles counts twice. A
    /// mesh without triangles gives NaN.
    /// </summary>
    internal static double MeasuredMean(Mesh m)
    {
        var v = m.Vertices;
        double sum = 0;
        int corners = 0;
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var t = m.GetTriangles(s);
            for (int k = 0; k < t.Length; k += 3)
                sum += Vector3.Distance(v[t[k]], v[t[k + 1]]) + Vector3.Distance(v[t[k + 1]], v[t[k + 2]]) + Vector3.Distance(v[t[k + 2]], v[t[k]]);
            corners += t.Length;
        }
        return sum / corners;
    }

    static int[] AllLists(Mesh m) => Enumerable.Range(0, m.SubMeshCount).SelectMany(m.GetTriangles).ToArray();

    // A flat grid whose every vertex has a duplicate the second half of the triangles uses.
    internal static Mesh Doubled(int side)
    {
        var g = TopologyFixtures.FlatGrid(side);
        var v = g.Vertices;
        int n = v.Length;
        var t = g.Triangles;
        // Moves the second half of the index to the copies. A cell has two triangles, so the
        // halfway point falls between triangles, and the two halves touch only in position until
        // they are welded.
        for (int k = t.Length / 2; k < t.Length; k++) t[k] += n;
        return TopologyFixtures.WithChannels(TopologyFixtures.Make([.. v, .. v], t));
    }

    [Fact]
    public void AutoRemesh_ends_welded_with_clear_flags_a_fitting_index_and_the_measured_average()
    {
        using var s = new TopoScope(Doubled(6));
        var uv = Enumerable.Repeat(new Vector2(0.5f, 0.5f), s.Mesh.VertexCount).ToArray();
        s.Mesh.SetUVs(0, uv);
        ZuzuvaVozivu.InitiateMesh();
        // Set to Active so that the check for Inactive below proves that the remesh ended the
        // stroke.
        ZuzuvaVozivu.currentStatus = ZuzuvaVozivu.SculptStatus.Active;
        ZuzuvaVozivu.AutoRemesh();
        var m = s.Mesh;
        // As many distinct positions as vertices means that no duplicate survived; 72 is the
        // doubled count of the 36 grid points.
        Assert.Equal(m.Vertices.Distinct().Count(), m.VertexCount);
        Assert.True(m.VertexCount < 72);
        Assert.Equal(ZuzuvaVozivu.SculptStatus.Inactive, ZuzuvaVozivu.currentStatus);
        Assert.Equal(m.VertexCount, ZuzuvaVozivu.IsBrushedArray!.Length);
        Assert.All(ZuzuvaVozivu.IsBrushedArray, Assert.False);
        Assert.Equal(AllLists(m).Length, ZuzuvaVozivu.mergedtris!.Length);
        Assert.Equal(MeasuredMean(m), ZuzuvaVozivu.avgPointDist, 4);
        StaticRig.Valid(m);
    }

    [Theory]
    [InlineData(999, "Draw", false)]
    [InlineData(1000, "Draw", true)]
    [InlineData(1000, "Smooth", false)]
    public void RealtimeAutoRemesh_runs_from_a_thousand_vertices_and_skips_its_passes_under_Smooth(int n, string brush, bool passes)
    {
        using var s = new TopoScope(StaticRig.Grid(padTo: n));
        var root = new SceneObject("root");
        s.Model.Transform.Parent = root.Transform;
        ZuzuvaVozivu.InitiateMesh();
        ZuzuvaVozivu.DebugMode = false;
        ZuzuvaVozivu.BrushString = brush;
        // Starts as done, because the passes clear it: still true afterwards means that they were
        // skipped.
        ZuzuvaVozivu.IsDoneRealtimeRemesh = true;
        PaintVerts.modelInfo = "before";
        var before = s.Mesh.Vertices;
        ZuzuvaVozivu.RealtimeAutoRemesh();
        // From 1000 vertices on the driver sets the smoothing value and the model text, even under
        // Smooth, where the passes themselves are left out. At 999 it returns with all of this
        // unchanged.
        Assert.Equal(n >= 1000 ? 0.5f : 0f, ZuzuvaVozivu.autoSmoothDeg);
        Assert.Equal(n >= 1000, PaintVerts.modelInfo != "before");
        Assert.Equal(!passes, ZuzuvaVozivu.IsDoneRealtimeRemesh);
        if (passes) Assert.Equal(AllLists(s.Mesh), ZuzuvaVozivu.mergedtris);
        else Assert.Equal(before, s.Mesh.Vertices);
        Assert.False(Log.Contains("avg "));
        StaticRig.Valid(s.Mesh);
    }

    [Fact]
    public void SmoothWithAutoRemeshUpdate_refines_and_takes_the_plain_lists()
    {
        using var s = new TopoScope(TopologyFixtures.WithChannels(TopologyFixtures.FlatGrid(5)));
        ZuzuvaVozivu.InitiateMesh();
        ZuzuvaVozivu.avgPointDist = 0.2f;
        // One flag for each of the 25 grid vertices, all set, so the whole grid may be refined.
        // The short average of 0.2 makes its edges count as long.
        ZuzuvaVozivu.IsBrushedArray = Enumerable.Repeat(true, 25).ToArray();
        ZuzuvaVozivu.SmoothWithAutoRemeshUpdate();
        Assert.True(s.Mesh.VertexCount > 25);
        Assert.Equal(AllLists(s.Mesh), ZuzuvaVozivu.mergedtris);
        StaticRig.Valid(s.Mesh);
    }
}

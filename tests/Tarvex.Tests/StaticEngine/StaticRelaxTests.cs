/*
 * Checks one relaxation pass and the smoothing command against values the tests work out for
 * themselves. Grid builds a mesh that holds one case for each rule, a test fills the engine's
 * static fields and calls it, and the vertices are then read back from the same mesh. Those fields
 * are shared by the test classes here, so the class belongs to the "Statics" collection, whose
 * tests xUnit does not run in parallel.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Topology;

namespace Tarvex.Tests.StaticEngine;

/// <summary>The static engine's fixed-weight relaxation and its smoothing command.</summary>
[Collection("Statics")]
public class StaticRelaxTests
{
    // A 5 × 5 grid (spacing 1) with the centre 12 raised to z = 1, a seam copy 25 of it standing in one of its
    // triangles, vertex 6 (interior) masked at 0.79, and an unused vertex 26.
    const int Centre = 12, Seam = 25, Masked = 6, Unused = 26, Interior = 18;

    static Mesh Grid()
    {
        var g = TopologyFixtures.FlatGrid(5);
        var v = g.Vertices.ToList();
        v[Centre] = new Vector3(2, 2, 1);
        v[Masked] = new Vector3(1, 1, 0.5f);
        // Copied after vertex 12 is raised, so both stand at (2, 2, 1). The order of the two adds
        // gives the copy index 25 and the loose vertex index 26.
        v.Add(v[Centre]);
        v.Add(new Vector3(7, 7, 7));
        var t = g.Triangles;
        // Redirects just the first corner that names 12; the other triangles around the centre
        // keep using 12 itself.
        t[Array.IndexOf(t, Centre)] = Seam;
        var m = TopologyFixtures.Make([.. v], t);
        var mask = Enumerable.Repeat(Vector2.One, v.Count).ToArray();
        mask[Masked] = new Vector2(0.79f, 0);
        m.SetUVs(3, mask);
        return m;
    }

    /// <summary>
    /// Averages the distinct neighbours of a vertex, with the seam copy folded into the centre
    /// first so that one position is not counted under two indices. The set is needed because a
    /// neighbour turns up in more than one triangle.
    /// </summary>
    static Vector3 RingMean(Mesh m, int i)
    {
        var v = m.Vertices;
        var t = m.Triangles.Select(k => k == Seam ? Centre : k).ToArray();
        var ring = new HashSet<int>();
        for (int k = 0; k < t.Length; k += 3)
            if (t[k] == i || t[k + 1] == i || t[k + 2] == i) { ring.Add(t[k]); ring.Add(t[k + 1]); ring.Add(t[k + 2]); }
        ring.Remove(i);
        Assert.Equal(6, ring.Count);
        return ring.Aggregate(Vector3.Zero, (s, k) => s + v[k]) / ring.Count;
    }

    [Fact]
    public void Brushed_free_vertices_move_halfway_to_their_ring_mean_and_the_rest_stay()
    {
        using var s = new TopoScope(Grid());
        var before = s.Mesh.Vertices;
        ZuzuvaVozivu.maskWeight = 0.8f;
        ZuzuvaVozivu.IsBrushedArray = new bool[27];
        foreach (int i in new[] { Centre, Seam, Masked, Unused }) ZuzuvaVozivu.IsBrushedArray[i] = true;
        // Worked out before the call, since the call moves the vertices it is based on.
        var expected = (before[Centre] + RingMean(s.Mesh, Centre)) * 0.5f;
        ZuzuvaVozivu.CatmullClarkMerged(s.Mesh);
        var after = s.Mesh.Vertices;
        Assert.Equal(expected.X, after[Centre].X, 5);
        Assert.Equal(expected.Y, after[Centre].Y, 5);
        Assert.Equal(expected.Z, after[Centre].Z, 5);
        // Compared without tolerance: any difference between the two copies would open a crack
        // along the seam.
        Assert.Equal(after[Centre], after[Seam]);
        Assert.Equal(before[Masked], after[Masked]);
        Assert.Equal(before[Unused], after[Unused]);
        Assert.Equal(before[Interior], after[Interior]);
        Assert.All(s.Mesh.Colors, c => Assert.Equal(new Color(1, 1, 1, 1), c));
        StaticRig.Valid(s.Mesh);
    }

    [Fact]
    public void A_stale_index_of_matching_length_is_rebuilt_once_with_the_log_line()
    {
        using var fresh = new TopoScope(Grid());
        ZuzuvaVozivu.IsBrushedArray = Enumerable.Repeat(true, 27).ToArray();
        ZuzuvaVozivu.CatmullClarkMerged(fresh.Mesh);
        var expected = fresh.Mesh.Vertices;
        // Has to be checked before the second run, which is expected to log this line.
        Assert.False(Log.Contains(ZuzuvaVozivu.IndexRepairedLine));

        using var s = new TopoScope(Grid());
        ZuzuvaVozivu.IsBrushedArray = Enumerable.Repeat(true, 27).ToArray();
        // The length matches the triangle list, so a length check alone would accept it, but index
        // 40 lies beyond the last vertex, 26.
        ZuzuvaVozivu.mergedtris = Enumerable.Repeat(40, s.Mesh.Triangles.Length).ToArray();
        ZuzuvaVozivu.CatmullClarkMerged(s.Mesh);
        Assert.True(Log.Contains(ZuzuvaVozivu.IndexRepairedLine));
        Assert.Equal(expected, s.Mesh.Vertices);
    }

    [Fact]
    public void The_smoothing_command_clears_the_flags_and_measures_the_average()
    {
        using var s = new TopoScope(Grid());
        ZuzuvaVozivu.currentMesh = s.Mesh;
        ZuzuvaVozivu.SmoothingMesh();
        var v = s.Mesh.Vertices;
        Assert.NotEqual(1f, v[Centre].Z);
        Assert.All(ZuzuvaVozivu.IsBrushedArray!, Assert.False);
        Assert.Equal(27, ZuzuvaVozivu.IsBrushedArray!.Length);
        var t = s.Mesh.Triangles;
        double sum = 0;
        for (int k = 0; k < t.Length; k += 3)
            sum += Vector3.Distance(v[t[k]], v[t[k + 1]]) + Vector3.Distance(v[t[k + 1]], v[t[k + 2]]) + Vector3.Distance(v[t[k + 2]], v[t[k]]);
        // Each triangle adds three sides, so t.Length is the number of lengths summed; an edge
        // shared by two triangles counts twice.
        Assert.Equal(sum / t.Length, ZuzuvaVozivu.avgPointDist, 4);
    }
}

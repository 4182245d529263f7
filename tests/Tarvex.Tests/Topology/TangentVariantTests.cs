/*
 * Compares the ways of computing mesh tangents, namely Solve with and without jobs,
 * _calculateMeshTangents and the two-job form, with known values or with the mesh's own
 * RecalculateTangents. Grid supplies flat meshes whose tangents are known in advance, and seamed
 * icospheres supply curved ones. Solve works only within a range of vertex counts, so the tests
 * that expect a result use meshes inside it. Job use and limits are static fields, set after the
 * TopoScope is opened and before the solver is called.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>The tangent solvers over the engine's tangent steps.</summary>
[Collection("Statics")]
public class TangentVariantTests
{
    // A flat side × side grid with u = x and v = ±y, normals +z, padded with extra (unused) vertices up to count.
    static Mesh Grid(int side, bool mirrored = false, int count = 0)
    {
        // Padding vertices belong to no triangle; they only raise the vertex count. Grid(31,
        // count: 999) has 961 grid vertices and 38 extra ones.
        var g = TopologyFixtures.FlatGrid(side);
        var v = g.Vertices.ToList();
        while (v.Count < count) v.Add(new Vector3(-5, -5, v.Count));
        var m = TopologyFixtures.Make([.. v], g.Triangles);
        m.SetUVs(0, v.Select(p => new Vector2(p.X, mirrored ? -p.Y : p.Y)).ToArray());
        m.SetNormals(Enumerable.Repeat(Vector3.UnitZ, v.Count).ToArray());
        return m;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Solve_FollowsU_WithTheHandednessOfV(bool jobs, bool mirrored)
    {
        using var s = new TopoScope(Grid(32, mirrored));
        SculptEngine.useJobsSystem = jobs;
        SculptEngine.Solve(s.Mesh);
        // The tangent follows u, which is +x. With normal +z, normal × tangent is +y, so w is 1
        // when v grows with y and -1 when v is mirrored.
        var expected = new Vector4(1, 0, 0, mirrored ? -1 : 1);
        Assert.All(s.Mesh.Tangents, t => Assert.True(Vector4.Distance(expected, t) < 1e-6f, t.ToString()));
    }

    [Fact]
    public void BothPaths_AndTheCallingThreadSolver_EqualTheEngine()
    {
        using var s = new TopoScope(TopologyFixtures.SeamedIcosphere(4));
        s.Mesh.RecalculateNormals();
        s.Mesh.RecalculateTangents();
        var engine = s.Mesh.Tangents;
        foreach (bool jobs in new[] { true, false })
        {
            // Zeroed before each path, so a solver that writes nothing cannot pass on the tangents
            // left by the previous one.
            s.Mesh.SetTangents(new Vector4[s.Mesh.VertexCount]);
            SculptEngine.useJobsSystem = jobs;
            SculptEngine.Solve(s.Mesh);
            var got = s.Mesh.Tangents;
            for (int i = 0; i < got.Length; i++) Assert.True(Vector4.Distance(engine[i], got[i]) < 1e-6f, $"vertex {i}, jobs {jobs}");
        }
        s.Mesh.SetTangents(new Vector4[s.Mesh.VertexCount]);
        SculptEngine._calculateMeshTangents(s.Mesh);
        var own = s.Mesh.Tangents;
        for (int i = 0; i < own.Length; i++) Assert.True(Vector4.Distance(engine[i], own[i]) < 1e-6f, $"vertex {i}");
        Assert.True(Log.Contains("tangent"));
    }

    // The two job records as a scheduler runs them: per-triangle directions in parallel, added to the corners in
    // triangle order, then the per-vertex finish in parallel: the engine's tangents.
    [Fact]
    public void TriangleAndVertexJobRecords_GiveTheEngineTangents()
    {
        using var s = new TopoScope(TopologyFixtures.SeamedIcosphere(4));
        var m = s.Mesh;
        m.RecalculateNormals();
        m.RecalculateTangents();
        var engine = m.Tangents;
        m.SetTangents(new Vector4[m.VertexCount]);
        VariantRegistry.TangentsInTwoJobs(m);
        var got = m.Tangents;
        for (int i = 0; i < got.Length; i++) Assert.True(Vector4.Distance(engine[i], got[i]) < 1e-5f, $"vertex {i}: {got[i]} against {engine[i]}");
    }

    /// <summary>
    /// The window runs from 1000 vertices up to MaxVertLimit + 10000, both included. A limit of
    /// 1024 - 10000 puts the top at 1024, so 1024 is solved and 1025 is not, without needing a huge
    /// mesh. Above the top AccurateBrush is switched on; below 1000 it stays off. A limit of 0 in
    /// the data stands for 40000.
    /// </summary>
    [Theory]
    [InlineData(999, 0, false, false)]
    [InlineData(1000, 0, true, false)]
    [InlineData(1024, 1024 - 10000, true, false)]
    [InlineData(1025, 1024 - 10000, false, true)]
    public void Solve_WorksWithinItsVertexWindow(int count, int limit, bool sets, bool accurate)
    {
        using var s = new TopoScope(Grid(count >= 1024 ? 32 : 31, count: count));
        SculptEngine.MaxVertLimit = limit == 0 ? 40000 : limit;
        // Cleared first, so that a true value afterwards can only come from Solve.
        SculptEngine.AccurateBrush = false;
        SculptEngine.Solve(s.Mesh);
        Assert.Equal(sets, s.Mesh.Tangents.Length == count);
        Assert.Equal(accurate, SculptEngine.AccurateBrush);
    }

    [Fact]
    public void ATriangleWithEqualUVs_AddsNothing()
    {
        using var s = new TopoScope(Grid(32));
        var uv = s.Mesh.Uv;
        uv[0] = uv[1] = uv[32] = new Vector2(0.5f, 0.5f);           // the first triangle spans no UV area
        s.Mesh.SetUVs(0, uv);
        SculptEngine.Solve(s.Mesh);
        var with = s.Mesh.Tangents;
        // The reference mesh leaves out the first triangle but keeps the changed UVs, so the other
        // triangles at those corners contribute the same in both meshes and the results must match
        // exactly.
        var without = TopologyFixtures.Make(s.Mesh.Vertices, s.Mesh.Triangles[3..]);
        without.SetUVs(0, uv);
        without.SetNormals(s.Mesh.Normals);
        SculptEngine._calculateMeshTangents(without);
        Assert.Equal(without.Tangents, with);
    }

    [Theory]
    [InlineData("normals")]
    [InlineData("uv")]
    public void WrongLengthChannels_AreRefused_TangentsUnchanged(string channel)
    {
        using var s = new TopoScope(Grid(32));
        // The marker (0, 1, 0, 1) differs from the grid's real tangent (1, 0, 0, 1), so even a
        // partial write before the exception would show.
        var before = Enumerable.Repeat(new Vector4(0, 1, 0, 1), 1024).ToArray();
        s.Mesh.SetTangents(before);
        if (channel == "normals") s.Mesh.SetNormals([]); else s.Mesh.SetUVs(0, Array.Empty<Vector2>());
        // Assert.Throws needs this exact type, so an exception wrapped in an AggregateException by
        // parallel work would fail the test.
        Assert.Throws<IndexOutOfRangeException>(() => SculptEngine.Solve(s.Mesh));
        Assert.Throws<IndexOutOfRangeException>(() => SculptEngine._calculateMeshTangents(s.Mesh));
        Assert.Equal(before, s.Mesh.Tangents);
    }

    [Fact]
    public void EdgeTangents_ZeroNormal_ZeroSum_AndAnOffUnitNormal()
    {
        var r = new Vector4[3];
        // The arrays hold normals, tangent sums and bitangent sums. Entry 0 has no normal and
        // falls back to (1, 0, 0, 1), ignoring its sum. Entry 1 has no tangent sum and gets some
        // unit vector perpendicular to the normal. Entry 2 needs its normal scaled to (0, 0, 1)
        // first: (1, 0, 1) minus 1 × (0, 0, 1) is (1, 0, 0), whereas the raw length of 3 would
        // leave z at 1 - 9 = -8.
        Mesh.FinishTangentSums([Vector3.Zero, Vector3.UnitZ, new Vector3(0, 0, 3)], [Vector3.UnitY, Vector3.Zero, new Vector3(1, 0, 1)],
            [Vector3.UnitX, Vector3.UnitY, Vector3.UnitY], r, normaliseNormal: true);
        Assert.Equal(new Vector4(1, 0, 0, 1), r[0]);
        Assert.Equal(0f, Vector3.Dot(new Vector3(r[1].X, r[1].Y, r[1].Z), Vector3.UnitZ), 6);  // any perpendicular
        Assert.Equal(1f, new Vector3(r[1].X, r[1].Y, r[1].Z).Length(), 6);
        Assert.Equal(new Vector4(1, 0, 0, 1), r[2]);                                           // (1, 0, 1) less its normal part
    }
}

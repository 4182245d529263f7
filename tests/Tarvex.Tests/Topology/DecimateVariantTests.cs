/*
 * Runs one source mesh through two implementations and demands identical output, then probes the
 * variants for their distance limit, weight blending and a refused index format. Once does the
 * shared work: it copies the source, opens a scope, sets the static switches and flags, runs the
 * given action and returns the mesh with the flags and average left behind. Same compares two such
 * results, and Run reaches a variant by its row name. Since each run gets its own copy, one source
 * can serve several runs.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>The brush-local reduction variants against the live reduction, through their registry rows.</summary>
[Collection("Statics")]
public class DecimateVariantTests
{
    static void Run(TopoScope s, string row, Mesh m) => VariantRegistry.Find(row).Invoke(new VariantContext(m) { Engine = s.Sculpt });

    // A jittered sphere over two lists with UVs and colours.
    static Mesh Fixture()
    {
        var m = TopologyFixtures.SeamedIcosphere(2, 1f);
        int n = m.VertexCount;
        var p = m.Vertices;
        for (int i = 0; i < n; i++) p[i] *= 1f + 0.2f * MathF.Sin(p[i].X * 13f + p[i].Y * 7f); // seam twins stay together
        m.SetVertices(p);
        var tri = m.Triangles;
        // Dividing by 6 before multiplying by 3 keeps the cut on a triangle border: 960 indices
        // give 480, and 15 give 6 rather than 7.
        int half = tri.Length / 6 * 3;
        m.SubMeshCount = 2;
        m.SetTriangles(tri[..half], 0);
        m.SetTriangles(tri[half..], 1);
        m.SetColors(Enumerable.Range(0, n).Select(i => new Color(i % 5 / 5f, 1, 0, 1)).ToArray());
        return m;
    }

    static Vector2[] Uv(Mesh m, int ch)
    {
        var l = new List<Vector2>();
        m.GetUVs(ch, l);
        return [.. l];
    }

    /// <summary>
    /// Order counts: positions, colours, UVs and indices must match element by element. Bone
    /// weights are not compared here, so a skinned test has to check them itself.
    /// </summary>
    static void Same(Mesh a, Mesh b)
    {
        Assert.Equal(a.Vertices, b.Vertices);
        Assert.Equal(a.Colors, b.Colors);
        for (int ch = 0; ch < 4; ch++) Assert.Equal(Uv(a, ch), Uv(b, ch));
        Assert.Equal(a.SubMeshCount, b.SubMeshCount);
        for (int l = 0; l < a.SubMeshCount; l++) Assert.Equal(a.GetTriangles(l), b.GetTriangles(l));
    }

    static (Mesh mesh, bool[] flags, float avg) Once(Mesh source, bool jobs, float? avg, Action<TopoScope, Mesh> run, bool skinned = false, bool[]? brushed = null)
    {
        var m = source.Copy();
        using var s = new TopoScope(m, skinned);
        SculptEngine.useJobsSystem = jobs;
        // A null average leaves the value the scope came with, while 0 is stored and makes the
        // variant measure one. Flags default to vertices 0, 3, 6 and so on.
        if (avg is { } a) s.State.avgPointDist = a;
        SculptEngine.IsBrushedArray = brushed ?? Enumerable.Range(0, m.VertexCount).Select(i => i % 3 == 0).ToArray();
        run(s, m);
        // The tuple is built before the using disposes the scope, so the flags and average are
        // those of the run.
        return (m, SculptEngine.IsBrushedArray, s.State.avgPointDist);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void V2_EqualsTheLiveReduction_OnBothRoads(bool jobs)
    {
        var src = Fixture();
        float avg = SculptEngine.AllListsAverage(src);
        var (live, liveFlags, _) = Once(src, jobs, null, (s, m) => s.Sculpt.DecimateMesh(m));
        bool logged = false;
        var (v2, flags, _) = Once(src, jobs, avg, (s, m) =>
        {
            Run(s, "SculptEngine.DecimateMesh_v2", m);
            // Read inside the action, while the scope is open. The first text tells which road
            // ran, so equal meshes cannot hide a switch that was ignored.
            logged = Log.Contains(jobs ? "list13 job " : "list13 reg") && Log.Contains("list11 ");
        });
        // Two runs that did nothing would also be equal, so a real reduction is required first.
        Assert.True(v2.VertexCount < src.VertexCount);
        Assert.True(logged);
        Same(live, v2);
        Assert.Equal(liveFlags, flags);
        Assert.Equal(2, v2.SubMeshCount);
        Assert.Empty(v2.GetBonesPerVertex());
    }

    [Fact]
    public void V2_KeepsANonZeroAverage_AndMeasuresAZeroOneOverTheCurrentMesh()
    {
        var src = Fixture();
        var (_, _, kept) = Once(src, false, 0.3f, (s, m) => Run(s, "SculptEngine.DecimateMesh_v2", m));
        Assert.Equal(0.3f, kept);
        var other = TopologyFixtures.SeamedIcosphere(1, 5f);
        var (_, _, measured) = Once(src, false, 0f, (s, m) =>
        {
            // The current mesh is made a larger sphere on purpose: the stored average then shows
            // that it was measured there and not on the mesh passed in.
            SculptEngine.currentMesh = other;
            Run(s, "SculptEngine.DecimateMesh_v2", m);
        });
        Assert.Equal(SculptEngine.AllListsAverage(other), measured);
    }

    [Fact]
    public void Current_EqualsTheMainRoad_AndBlendsTheWeightsOfEveryAbsorbedNeighbour()
    {
        // An octahedron whose top absorbs two equator vertices (a third pull would fold it); the bottom has no weights.
        Vector3[] v = [new(0, 1, 0), new(1, 0, 0), new(0, 0, 1), new(-1, 0, 0), new(0, 0, -1), new(0, -1, 0)];
        int[] t = [0, 2, 1, 0, 3, 2, 0, 4, 3, 0, 1, 4, 5, 1, 2, 5, 2, 3, 5, 3, 4, 5, 4, 1];
        var src = TopologyFixtures.WithChannels(TopologyFixtures.Make(v, t));
        src.SetBoneWeights([1, 1, 1, 2, 1, 0], [new(1, 1f), new(2, 1f), new(3, 1f), new(4, 0.5f), new(6, 0.5f), new(5, 1f)]);
        // Each edge of the octahedron is the square root of 2, about 1.41, so a radius of 1.1
        // times the average is about 1.56 and reaches all four equator vertices.
        float avg = SculptEngine.AllListsAverage(src);
        var brushed = new bool[6];
        brushed[0] = true;
        var (road, _, _) = Once(src, false, avg, (s, m) => Run(s, "SculptEngine.DecimateMesh_v2", m), skinned: true, brushed: brushed);
        // Starts from an average of 0 yet must store the value that was handed to the other run,
        // so this row measures it for itself.
        var (cur, _, stored) = Once(src, false, 0f, (s, m) => Run(s, "SculptEngine.DecimateMesh_current", m), skinned: true, brushed: brushed);
        Same(road, cur);
        Assert.Equal(avg, stored);
        Assert.Equal(4, cur.VertexCount);
        // In the order the top's neighbour entries list them.
        var gone = new[] { 2, 1, 3, 4 }.Where(i => !cur.Vertices.Contains(v[i])).ToArray();
        Assert.Equal(2, gone.Length);
        var w = src.GetAllBoneWeights();
        // Running sums of the counts 1, 1, 1, 2, 1, 0: vertex 3 owns entries 3 and 4, and the
        // bottom, starting at 6, owns none.
        var starts = new[] { 0, 1, 2, 3, 5, 6 };
        List<BoneWeight1> Of(int i) => [.. w.Skip(starts[i]).Take(src.GetBonesPerVertex()[i])];
        // Every entry of an absorbed neighbour blends once more (a neighbour listed twice is absorbed twice).
        var expect = new List<BoneWeight1>();
        // The order comes from the top's triangles (0, 2, 1), (0, 3, 2), (0, 4, 3) and (0, 1, 4)
        // with the 0 left out, so each equator vertex turns up twice.
        foreach (int j in new[] { 2, 1, 3, 2, 4, 3, 1, 4 })
            if (gone.Contains(j)) expect = SculptEngine.BoneWeight1Lerp(expect, SculptEngine.BoneWeight1Lerp(Of(0), Of(j)));
        var counts = cur.GetBonesPerVertex();
        var all = cur.GetAllBoneWeights();
        int top = Array.IndexOf(cur.Vertices, v[0]), bottom = Array.IndexOf(cur.Vertices, v[5]);
        int at = counts.Take(top).Sum(c => c);
        Assert.Equal(expect, all.Skip(at).Take(counts[top]).ToList());
        // A vertex that had no influences comes out with one, at full weight on bone 0.
        Assert.Equal(1, counts[bottom]);
        Assert.Equal(new BoneWeight1(0, 1f), all[counts.Take(bottom).Sum(c => c)]);
        Assert.Equal(src.Bindposes, cur.Bindposes);
    }

    // A fan of six triangles around vertex 0 (rim vertices in two triangles) and a far triangle that puts rim vertex 1
    // and 2 in three; every rim vertex at distance 1.
    static Mesh Fan()
    {
        var v = new List<Vector3> { Vector3.Zero };
        for (int k = 0; k < 6; k++) v.Add(new Vector3(MathF.Cos(k * MathF.PI / 3), MathF.Sin(k * MathF.PI / 3), 0));
        v.Add(new Vector3(3, 0, 0));
        var l = new List<int>();
        for (int k = 0; k < 6; k++) l.AddRange([0, 1 + k, 1 + (k + 1) % 6]);
        l.AddRange([1, 7, 2]);
        return TopologyFixtures.WithChannels(TopologyFixtures.Make([.. v], [.. l]));
    }

    [Theory]
    // average → r = 1.1 × average against rim distance 1
    [InlineData(false, 1f, new[] { 1, 2 })]        // main road: only the neighbours in three triangles, masked or not
    [InlineData(false, 1f / 1.1f, new int[0])]     // a neighbour exactly at r stays
    [InlineData(true, 1f, new[] { 1, 2, 3, 4, 5, 6 })] // job: the brushed vertex lies in six triangles; every close one may go
    public void Absorb_NeighbourTestAgainstBrushedVertexTest(bool jobs, float avg, int[] absorbable)
    {
        var src = Fan();
        var mask = Uv(src, SculptEngine.MaskChannel);
        mask[1] = new Vector2(0, 1); // the mask plays no part
        src.SetUVs(SculptEngine.MaskChannel, mask);
        var brushed = new bool[src.VertexCount];
        brushed[0] = true;
        var (m, _, _) = Once(src, jobs, avg, (s, mesh) => Run(s, "SculptEngine.DecimateMesh_v2", mesh), brushed: brushed);
        var v = src.Vertices;
        var left = m.Vertices;
        for (int i = 1; i <= 6; i++) if (!absorbable.Contains(i)) Assert.Contains(v[i], left);
        // One absorbed vertex is enough, because each pull changes the surface and a later one may
        // be refused as a fold. The loop above is the strict half: it names the vertices that must
        // stay.
        if (absorbable.Length > 0) Assert.Contains(absorbable, i => !left.Contains(v[i]));
        MeshValidator.AssertValid(m);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NothingBrushed_StillDropsAndWelds(bool jobs)
    {
        var src = TopologyFixtures.SeamCube();
        var (m, _, _) = Once(src, jobs, 0.5f, (s, mesh) => Run(s, "SculptEngine.DecimateMesh_v2", mesh), brushed: new bool[3]);
        // A cube has 8 corners, so 8 vertices mean that the seam copies were welded, even with
        // nothing brushed and flags for only three vertices.
        Assert.Equal(8, m.VertexCount);
        Assert.Equal(src.Triangles.Length, m.Triangles.Length);
    }

    [Theory]
    [InlineData("SculptEngine.DecimateMesh_v2")]
    [InlineData("SculptEngine.DecimateMesh_current")]
    [InlineData("statusholder.DecimateMesh2")]
    public void ARefusedWideIndex_LeavesTheMeshAsItWas(string row)
    {
        // 65,001 vertices, one triangle: the rebuild keeps them all and needs 32-bit indices.
        var v = new Vector3[65001];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(i * 1e-2f, i % 3, 0);
        var src = TopologyFixtures.Make(v, [0, 1, 2]);
        Once(src, false, 0.5f, (s, m) =>
        {
            var before = m.Vertices;
            VariantFaults.RefuseWideIndex = true;
            VariantRegistry.Find(row).Invoke(new VariantContext(m) { Engine = s.Sculpt, Status = s.State });
            Assert.Equal(before, m.Vertices);
            Assert.Equal(IndexFormat.UInt16, m.IndexFormat);
            // Cuts the class from the row name: for statusholder.DecimateMesh2 the log must hold
            // "DecimateMesh2: ".
            Assert.True(Log.Contains(row[(row.IndexOf('.') + 1)..] + ": "));
            VariantFaults.ResetStatics();
        });
    }
}

/*
 * Holds the relaxations CatmullClarkMerged_old and CatmullClarkMergedSep against
 * CatmullClarkMerged and against small cases worked by hand. Run turns a variant name into a call,
 * and the tests read the moved vertices back from the mesh in a TopoScope. The calls take input
 * from static fields of SculptEngine (brushed flags, mask threshold, welded index, job switch), so
 * a test opens its scope, then sets the statics, then relaxes. The shared xunit collection keeps
 * classes that write those statics from running side by side.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>The older and the main-thread relaxations over the welded index.</summary>
[Collection("Statics")]
public class RelaxVariantTests
{
    // A wavy 12 × 12 grid, every vertex brushed and free.
    static Mesh Wavy()
    {
        var g = TopologyFixtures.WithChannels(TopologyFixtures.FlatGrid(12));
        var v = g.Vertices;
        // On a flat, even grid an inner vertex already sits at its neighbours' mean; the wave
        // gives it somewhere to move.
        for (int i = 0; i < v.Length; i++) v[i].Z = MathF.Sin(v[i].X) * MathF.Cos(v[i].Y * 0.7f);
        g.SetVertices(v);
        return g;
    }

    static void Run(TopoScope s, string variant, float deg)
    {
        // The two old roads call one method and differ by the static job switch, which stays as
        // set afterwards; Sep leaves the switch alone.
        switch (variant)
        {
            case "old, job": SculptEngine.useJobsSystem = true; s.Sculpt.CatmullClarkMerged_old(s.Mesh, deg); break;
            case "old, main": SculptEngine.useJobsSystem = false; s.Sculpt.CatmullClarkMerged_old(s.Mesh, deg); break;
            default: SculptEngine.CatmullClarkMergedSep(s.Mesh, deg); break;
        }
    }

    public static TheoryData<string, float> VariantsAndWeights()
    {
        var d = new TheoryData<string, float>();
        foreach (var v in new[] { "old, job", "old, main", "Sep" })
            foreach (var w in new[] { 0f, 1f, 2f }) d.Add(v, w);
        return d;
    }

    [Theory]
    [MemberData(nameof(VariantsAndWeights))]
    public void Positions_EqualTheLiveRelaxation(string variant, float deg)
    {
        using var live = new TopoScope(Wavy());
        SculptEngine.IsBrushedArray = Enumerable.Repeat(true, live.Mesh.VertexCount).ToArray();
        SculptEngine.useJobsSystem = false;
        SculptEngine.CatmullClarkMerged(live.Mesh, deg);
        var expected = live.Mesh.Vertices;

        using var s = new TopoScope(Wavy());
        SculptEngine.IsBrushedArray = Enumerable.Repeat(true, s.Mesh.VertexCount).ToArray();
        var before = s.Mesh.Vertices;
        Run(s, variant, deg);
        Assert.Equal(expected, s.Mesh.Vertices);
        // Weight 0 has to be a no-op; for the other weights this rules out two results that agree
        // because neither moved.
        if (deg == 0) Assert.Equal(before, s.Mesh.Vertices);
        else Assert.NotEqual(before, s.Mesh.Vertices);
    }

    [Fact]
    public void NothingBrushed_MovesNothing_SepStillWritesNormalsAndMaterials()
    {
        using var s = new TopoScope(Wavy());
        var shader = Shader.Find("Tarvex/Unlit")!;
        s.Model.AddComponent<MeshRenderer>().SharedMaterials = [new Material(shader, "a"), new Material(shader, "b")];
        var before = s.Mesh.Vertices;
        // Zeroed first, so that the 2 read below, the number of materials on the renderer, must
        // come from this call.
        SculptEngine.matint = 0;
        SculptEngine.CatmullClarkMergedSep(s.Mesh, 1f);
        Assert.Equal(before, s.Mesh.Vertices);
        Assert.Equal(2, SculptEngine.matint);
        Assert.Equal(s.Mesh.VertexCount, s.Mesh.Normals.Length);
    }

    [Theory]
    [InlineData("old, main")]
    [InlineData("Sep")]
    public void Mask_AtTheThresholdMoves_BelowStays(string variant)
    {
        using var s = new TopoScope(Wavy());
        SculptEngine.maskWeight = 0.5f;
        var mask = s.Mesh.Uv4;
        mask[13] = new Vector2(0.5f, 1);
        // Lowering the bit pattern by one gives the next float below 0.5, about 0.49999997, so the
        // pair 13 and 14 pins the comparison as "at least the threshold".
        mask[14] = new Vector2(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(0.5f) - 1), 1);
        s.Mesh.Uv4 = mask;
        SculptEngine.IsBrushedArray = Enumerable.Repeat(true, s.Mesh.VertexCount).ToArray();
        var before = s.Mesh.Vertices;
        Run(s, variant, 1f);
        Assert.NotEqual(before[13], s.Mesh.Vertices[13]);
        Assert.Equal(before[14], s.Mesh.Vertices[14]);
    }

    [Fact]
    public void BorderVertex_WeighsBorderNeighboursOnce_InnerOnesTwice()
    {
        using var s = new TopoScope(TopologyFixtures.FlatGrid(3));
        SculptEngine.IsBrushedArray = new bool[9];
        SculptEngine.IsBrushedArray[1] = true;                // three triangles: 0 and 2 once, 3 and 4 twice
        SculptEngine.CatmullClarkMergedSep(s.Mesh, 1f);
        var p = s.Mesh.Vertices[1];
        // Neighbours 0 (0,0) and 2 (2,0) count once, 3 (0,1) and 4 (1,1) twice: x = (0 + 2 + 0 +
        // 2) / 6 and y = (0 + 0 + 2 + 2) / 6.
        Assert.Equal(4f / 6f, p.X, 5);
        Assert.Equal(4f / 6f, p.Y, 5);
        Assert.All(s.Mesh.Uv4, m => Assert.Equal(Vector2.One, m)); // a missing mask channel becomes free
    }

    [Theory]
    [InlineData("old, job")]
    [InlineData("old, main")]
    [InlineData("Sep")]
    public void SeamCopies_MoveTogether_EvenWhenTheFirstListDoesNotMatchTheIndex(string variant)
    {
        // The seam cube over two lists, the second opening with a repeat of the first list's first triangle.
        var cube = TopologyFixtures.SeamCube();
        var all = cube.Triangles;
        using var s = new TopoScope(TopologyFixtures.Make(cube.Vertices, all[..18], [.. all[..3], .. all[18..]]));
        SculptEngine.IsBrushedArray = Enumerable.Repeat(true, 24).ToArray();
        var before = s.Mesh.Vertices;
        Run(s, variant, 0.5f);
        var v = s.Mesh.Vertices;
        // Copies are recognised by equal positions before the pass, so the old array has to be
        // read before Run.
        for (int i = 0; i < 24; i++)
            for (int j = 0; j < 24; j++)
                if (before[i] == before[j]) Assert.Equal(v[i], v[j]);
        Assert.NotEqual(before, v);
    }

    [Theory]
    [InlineData("old, main")]
    [InlineData("Sep")]
    public void AVertexInNoTriangle_Stays(string variant)
    {
        var g = TopologyFixtures.FlatGrid(3);
        using var s = new TopoScope(TopologyFixtures.Make([.. g.Vertices, new Vector3(5, 5, 5)], g.Triangles));
        SculptEngine.IsBrushedArray = Enumerable.Repeat(true, 10).ToArray();
        Run(s, variant, 0.5f);
        // Vertex 9 has no neighbours; a mean over a count of zero would give NaN instead of the
        // old position.
        Assert.Equal(new Vector3(5, 5, 5), s.Mesh.Vertices[9]);
    }

    [Fact]
    public void StaleIndex_IsRebuiltForTheMeshAndCountedFromZero()
    {
        using var big = new TopoScope(TopologyFixtures.FlatGrid(6));
        // Leaves the statics holding an index for 36 vertices, while the mesh relaxed next has
        // 144.
        SculptEngine.MergetriGenerate(big.Mesh);
        using var s = new TopoScope(Wavy());
        SculptEngine.IsBrushedArray = Enumerable.Repeat(true, s.Mesh.VertexCount).ToArray();
        SculptEngine.useJobsSystem = false;
        SculptEngine.CatmullClarkMerged(s.Mesh, 1f);
        var expected = s.Mesh.Vertices;
        using var t = new TopoScope(Wavy());
        SculptEngine.IsBrushedArray = Enumerable.Repeat(true, t.Mesh.VertexCount).ToArray();
        // Index 999 lies outside the 144 vertices, so using this stale index instead of rebuilding
        // it could not give the expected positions.
        SculptEngine.tris = [0, 1, 999];
        SculptEngine.mergedtris = [0, 1, 999];
        SculptEngine.CatmullClarkMergedSep(t.Mesh, 1f);
        Assert.Equal(expected, t.Mesh.Vertices);
    }
}

/*
 * Checks CatmullClarkMerged on three roads: the engine with its job switch on, the engine with it
 * off, and the editor class ZuzuvaVozivu. Relax loads the statics of the chosen road and calls it,
 * and the tests compare the vertices with means worked out by hand or with another road's result.
 * The engine and the editor class keep separate static fields, so brushed flags set for one do not
 * reach the other.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

[Collection("Statics")]
public class RelaxationTests
{
    /// <summary>
    /// Public because the public test methods take it as a parameter.
    /// </summary>
    public enum Road { EngineJob, EngineMain, Editor }

    // Octahedron: vertex 0 on top, 1-4 the equator, 5 the bottom; vertex 6 lies in no triangle; vertex 7 is a seam twin of
    // the top whose own triangle (7, 7, 7) is degenerate.
    static Mesh Octahedron(float topMask = 1f)
    {
        Vector3[] v = [new(0, 1, 0), new(1, 0, 0), new(0, 0, 1), new(-1, 0, 0), new(0, 0, -1), new(0, -1, 0), new(3, 3, 3), new(0, 1, 0)];
        int[] t = [0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 1, 5, 2, 1, 5, 3, 2, 5, 4, 3, 5, 1, 4, 7, 7, 7];
        var m = TopologyFixtures.Make(v, t);
        var mask = Enumerable.Repeat(Vector2.One, v.Length).ToArray();
        // Only vertex 0 gets the tested mask; its twin, vertex 7, stays at 1 and may move when the
        // top is held.
        mask[0] = new Vector2(topMask, 1);
        m.SetUVs(SculptEngine.MaskChannel, mask);
        return m;
    }

    static void Relax(Road road, Mesh m, bool[] brushed, float w)
    {
        if (road == Road.Editor)
        {
            ZuzuvaVozivu.currentMesh = m;
            // The editor class has its own threshold. The engine roads set none here, yet the rows
            // at 0.79 and 0.8 need 0.8 to be in force for them too.
            ZuzuvaVozivu.maskWeight = 0.8f;
            ZuzuvaVozivu.IsBrushedArray = brushed;
            ZuzuvaVozivu.CatmullClarkMerged(m, w);
            return;
        }
        SculptEngine.useJobsSystem = road == Road.EngineJob;
        SculptEngine.IsBrushedArray = brushed;
        SculptEngine.CatmullClarkMerged(m, w);
    }

    static bool[] All(int n) => Enumerable.Repeat(true, n).ToArray();

    /// <summary>
    /// The top starts at y = 1 and its four equator neighbours average to y = 0, so weight 0.5
    /// gives 1 + 0.5 · (0 − 1) = 0.5. A mask of 0.79 is under the threshold and leaves y at 1,
    /// while 0.8 lets it move.
    /// </summary>
    [Theory]
    [InlineData(Road.EngineJob, 1f, 1f, 0f)]
    [InlineData(Road.EngineMain, 1f, 1f, 0f)]
    [InlineData(Road.Editor, 1f, 1f, 0f)]
    [InlineData(Road.EngineJob, 0f, 1f, 1f)]
    [InlineData(Road.Editor, 0f, 1f, 1f)]
    [InlineData(Road.EngineMain, 0.5f, 1f, 0.5f)]
    [InlineData(Road.EngineJob, 1f, 0.79f, 1f)]
    [InlineData(Road.EngineMain, 1f, 0.8f, 0f)]
    [InlineData(Road.Editor, 1f, 0.79f, 1f)]
    public void ClosedSurface_TopMovesToTheMeanOfItsDistinctNeighbours(Road road, float w, float mask, float topY)
    {
        using var s = new TopoScope(Octahedron(mask));
        Relax(road, s.Mesh, All(8), w);
        var v = s.Mesh.Vertices;
        Assert.Equal(new Vector3(0, topY, 0), v[0]);
        // The seam twin follows its position's representative's mean; the lone vertex has no mean and stays.
        Assert.Equal(new Vector3(3, 3, 3), v[6]);
        // With the top masked off the two twins may part, so they are compared only when both are
        // free.
        if (mask >= 0.8f) Assert.Equal(v[0], v[7]);
    }

    [Theory]
    [InlineData(Road.EngineJob)]
    [InlineData(Road.EngineMain)]
    [InlineData(Road.Editor)]
    public void OnlyBrushedSideOfASeamMoves_AndBorderNeighboursWeighHalf(Road road)
    {
        // Fan (0,1,2), (0,2,3) and (4,3,5), vertex 4 being vertex 0's twin: the position's neighbours are 2 and 3 (twice)
        // and the border neighbours 1 and 5 (once); count 6.
        var m = TopologyFixtures.Make([new(0, 0, 0), new(4, 0, 0), new(2, 2, 0), new(0, 4, 0), new(0, 0, 0), new(-2, 2, 0)], [0, 1, 2, 0, 2, 3, 4, 3, 5]);
        using var s = new TopoScope(m);
        Relax(road, s.Mesh, [true, false, false, false, false, false], 1f);
        var v = s.Mesh.Vertices;
        // x = (2·2 + 2·0 + 4 − 2) / 6 = 1 and y = (2·2 + 2·4 + 0 + 2) / 6 = 14/6. Counting every
        // neighbour once would give y = 2.
        var expected = new Vector3(1, 14f / 6f, 0);
        Assert.True(Vector3.Distance(expected, v[0]) < 1e-5f, $"{v[0]} vs {expected}");
        // Vertex 4 shares the position and its neighbours but is not brushed: the mean belongs to
        // the position, the permission to move to the single vertex.
        Assert.Equal(Vector3.Zero, v[4]);
    }

    [Fact]
    public void BothEngineRoads_GiveTheSamePositions_BitForBit()
    {
        var a = TopologyFixtures.SeamedIcosphere(3, 1f);
        var b = TopologyFixtures.SeamedIcosphere(3, 1f);
        var rnd = new Random(4);
        var pa = a.Vertices;
        // Each vertex draws its own factor from 1 up to 1.1, so copies along the seam are pulled
        // apart as well. Both meshes then receive this same array.
        for (int i = 0; i < pa.Length; i++) pa[i] *= 1f + (float)rnd.NextDouble() * 0.1f;
        a.SetVertices(pa); b.SetVertices(pa);
        Vector3[] job, main;
        // The first scope closes before the second opens, so the roads do not share its state; the
        // log line is looked for while the job scope is still open.
        using (var s = new TopoScope(a)) { Relax(Road.EngineJob, a, All(a.VertexCount), 0.5f); job = a.Vertices; Assert.True(Log.Contains("Sweet Smoothing")); }
        using (var s = new TopoScope(b)) { Relax(Road.EngineMain, b, All(b.VertexCount), 0.5f); main = b.Vertices; }
        Assert.Equal(job, main);
        Assert.NotEqual(pa, job);
    }

    [Fact]
    public void EditorPass_KeepsSubmeshesBonesAndTangents_AndFillsMissingChannels()
    {
        var m = TopologyFixtures.Make([new(0, 1, 0), new(1, 0, 0), new(0, 0, 1), new(-1, 0, 0), new(0, 0, -1), new(0, -1, 0)],
            [0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 1], [5, 2, 1, 5, 3, 2, 5, 4, 3, 5, 1, 4]);
        m.SetUVs(0, Enumerable.Range(0, 6).Select(i => new Vector2(i * 0.1f, 0.5f)).ToArray());
        m.RecalculateNormals();
        m.RecalculateTangents();
        // One bone per vertex at full weight, alternating between bones 0 and 1.
        m.SetBoneWeights(Enumerable.Repeat((byte)1, 6).ToArray(), Enumerable.Range(0, 6).Select(i => new BoneWeight1(i % 2, 1f)).ToArray());
        using var s = new TopoScope(m);
        var tangents = m.Tangents;
        Relax(Road.Editor, m, All(6), 1f);
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal(12, m.GetTriangles(1).Length);
        Assert.Equal(6, m.GetBonesPerVertex().Length);
        Assert.Equal(tangents, m.Tangents);
        // No colours are set above, so six entries show that the pass filled the channel, one per
        // vertex.
        Assert.Equal(6, m.Colors.Length);
        // Vertex 5 lies only in the second list and moves to its neighbours' mean.
        Assert.Equal(Vector3.Zero, m.Vertices[5]);
    }
}

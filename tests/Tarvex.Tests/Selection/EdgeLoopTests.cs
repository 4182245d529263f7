using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Router;
using Edge = Tarvex.PaintVerts.Edge;

namespace Tarvex.Tests.Selection;

/// <summary>Edge loop and ring walks over the plain-mesh edge table, the nearest side of one triangle, and widening
/// the held vertices or selected triangles.</summary>
[Collection("Statics")]
public class EdgeLoopTests : PaintVertsTestBase
{
    [Theory]
    [InlineData(2f, 3f, 1f, true)]
    [InlineData(3f, 3f, 1f, true)]
    [InlineData(1f, 1f, 3f, true)]
    [InlineData(0f, 3f, 1f, false)]
    [InlineData(3.01f, 1f, 3f, false)]
    public void IsBetweenRange_EitherOrderEndsIncluded(float x, float a, float b, bool expected) =>
        Assert.Equal(expected, PaintVerts.IsBetweenRange(x, a, b));

    static Camera MainCamera()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    [Fact]
    public void LoopCheckEqual_StraightLeftOnly_AddFindLoopVerticesGrowsLeftward()
    {
        Assert.False(PaintVerts.LoopCheckEqual(Vector3.Zero, -Vector3.UnitX)); // no camera
        MainCamera();
        Assert.True(PaintVerts.LoopCheckEqual(Vector3.Zero, new Vector3(-1, 0, 0)));
        Assert.True(PaintVerts.LoopCheckEqual(Vector3.Zero, new Vector3(-1, 0.03f, 0)));
        Assert.False(PaintVerts.LoopCheckEqual(Vector3.Zero, new Vector3(1, 0, 0)));
        Assert.False(PaintVerts.LoopCheckEqual(Vector3.Zero, new Vector3(-1, 0.2f, 0)));

        Vector3[] v = [new(5, 0, 0), new(4, 0, 0), new(3, 0.01f, 0), new(6, 0, 0), new(5, 1, 0), new(0, 0, 0)];
        PaintVerts.holdv.Add(0);
        PaintVerts.AddFindLoopVertices(v);
        Assert.Equal([0, 1, 2, 5], PaintVerts.holdv);
    }

    // Edges along x: 0→1, 1→2, 2→3; tri1/tri2 are the end vertex numbers.
    static void Line()
    {
        PaintVerts.edges.Clear();
        for (int i = 0; i < 3; i++) PaintVerts.edges.Add(new Edge(new(i, 0, 0), new(i + 1, 0, 0), i, i + 1));
    }

    [Fact]
    public void SelectEdgesLoop2_WalksOnUntilTheProbeFindsASelectedRecord()
    {
        var pv = Controller();
        Line();
        pv.SelectEdgesLoop2(0);
        Assert.Equal([1, 2], PaintVerts.selectedEdges);
        Assert.Equal([1, 2, 3], PaintVerts.holdv);

        PaintVerts.selectedEdges.Clear();
        PaintVerts.holdv.Clear();
        PaintVerts.selectedEdges.Add(1);
        pv.SelectEdgesLoop2(0);
        Assert.Equal([1], PaintVerts.selectedEdges);
        Assert.Empty(PaintVerts.holdv);
    }

    [Fact]
    public void SelectEdgesLoop_SelectsInTheAngleWindowAndEnds()
    {
        var pv = Controller();
        var h1 = new Vector3(1, 0, 0);
        float a = 125f * MathF.PI / 180f, b = 130f * MathF.PI / 180f;
        PaintVerts.edges.Clear();
        PaintVerts.edges.Add(new Edge(h1, new(2, 0, 0), 0, 1));
        PaintVerts.edges.Add(new Edge(h1, h1 + new Vector3(MathF.Cos(b), MathF.Sin(b), 0), 0, 2)); // 130°: rejected
        PaintVerts.edges.Add(new Edge(h1, h1 + new Vector3(MathF.Cos(a), MathF.Sin(a), 0), 0, 3)); // 125°: selected
        PaintVerts.edges.Add(new Edge(new(2, 0, 0), h1, 1, 0)); // reversed ends at 0°: rejected
        pv.SelectEdgesLoop(0);
        Assert.Equal([2], PaintVerts.selectedEdges);
        Assert.Equal([0, 3], PaintVerts.holdv);
    }

    // A closed band of four quads around a square: bottom ring b0..b3, top ring t0..t3; every side as a record in both
    // directions (tri1/tri2 the end vertex numbers, b = 0..3, t = 4..7).
    static (Vector3[] pos, Vector3[][] quads) Band()
    {
        Vector3[] ring = [new(1, 0, 1), new(1, 0, -1), new(-1, 0, -1), new(-1, 0, 1)];
        var pos = ring.Concat(ring.Select(p => p + Vector3.UnitY)).ToArray();
        var quads = new Vector3[4][];
        PaintVerts.edges.Clear();
        for (int k = 0; k < 4; k++)
        {
            int[] q = [k, (k + 1) % 4, 4 + (k + 1) % 4, 4 + k];
            quads[k] = q.Select(i => pos[i]).ToArray();
            for (int s = 0; s < 4; s++)
            {
                int u = q[s], w = q[(s + 1) % 4];
                if (!PaintVerts.edges.Any(e => e.tri1 == u && e.tri2 == w)) PaintVerts.edges.Add(new Edge(pos[u], pos[w], u, w));
                if (!PaintVerts.edges.Any(e => e.tri1 == w && e.tri2 == u)) PaintVerts.edges.Add(new Edge(pos[w], pos[u], w, u));
            }
        }
        return (pos, quads);
    }

    static int Record(int from, int to) => PaintVerts.edges.FindIndex(e => e.tri1 == from && e.tri2 == to);

    [Fact]
    public void ClosedBand_RingQuadAndLoopWalksEnd_NeverAppendMinusOne()
    {
        var pv = Controller();
        var (pos, quads) = Band();

        // Ring: the opposite sides of the sides of quad 0 that have records, one pass.
        pv.EdgeRingSelection(0, quads[0]);
        Assert.DoesNotContain(-1, PaintVerts.selectedEdges);
        Assert.Equal(PaintVerts.selectedEdges.Distinct().Count(), PaintVerts.selectedEdges.Count);
        Assert.Contains(Record(4, 5), PaintVerts.selectedEdges); // opposite of b0→b1
        Assert.Contains(Record(0, 4), PaintVerts.selectedEdges); // opposite of b1→t1

        // Quad walk from b0→b1: the opposite top side, then the reversed bottom side, then it stops.
        PaintVerts.selectedEdges.Clear();
        PaintVerts.holdv.Clear();
        pv.QuadLoopSelection(0, pos[1], pos[0], [.. PaintVerts.edges], quads[0]);
        Assert.Equal([Record(4, 5), Record(1, 0)], PaintVerts.selectedEdges);

        // Loop: no record of the band meets another at 125°, so nothing is selected and the walk ends.
        PaintVerts.selectedEdges.Clear();
        pv.SelectEdgesLoop(Record(0, 1));
        Assert.Empty(PaintVerts.selectedEdges);

        // Edge loop over a quad's sides: every side with a record, none twice.
        PaintVerts.holdv.Clear();
        bool shorter = pv.RunEdgeLoopSelection(Record(0, 1), quads[0]);
        Assert.Equal([Record(0, 1), Record(1, 5), Record(5, 4), Record(4, 0)], PaintVerts.selectedEdges);
        Assert.Equal([0, 1, 5, 4], PaintVerts.holdv);
        Assert.Equal(PaintVerts.selectedEdges.Count < PaintVerts.holdv.Count, shorter);
    }

    [Fact]
    public void RunEdgeLoopSelection_RecordAlongNoSide_ChangesNothingAndReturnsTheComparison()
    {
        var pv = Controller();
        var (_, quads) = Band();
        PaintVerts.holdv.AddRange([7, 8]);
        PaintVerts.selectedEdges.Add(3);
        Assert.True(pv.RunEdgeLoopSelection(Record(2, 6), quads[0]));
        Assert.Equal([3], PaintVerts.selectedEdges);
        Assert.Equal([7, 8], PaintVerts.holdv);
        // A polygon side without a record is skipped, not appended as -1.
        PaintVerts.selectedEdges.Clear();
        Vector3[] open = [quads[0][0], quads[0][1], new(9, 9, 9)];
        pv.RunEdgeLoopSelection(Record(0, 1), open);
        Assert.Equal([Record(0, 1)], PaintVerts.selectedEdges);
    }

    [Fact]
    public void SelectEdgesNow2_NearestSideGoesToItsListOnlyWhileHeld()
    {
        var pv = Controller();
        var m = new Mesh("tri");
        m.SetVertices([new(9, 9, 9), new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)]);
        m.SetTriangles([1, 2, 3], 0);
        PaintVerts.selectedEdges.Add(42);
        pv.SelectEdgesNow2(new Vector3(0.6f, 0.6f, 0), 0, m);
        Assert.Equal(0, pv.num3);
        Assert.Equal([42], PaintVerts.selectedEdges); // pointer up: nothing
        Engine.Input.Press(0); Engine.Frames(1);
        (Vector3 p, List<int> list, int[] ends)[] rows =
        [
            (new(0.5f, -0.1f, 0), PaintVerts.selectedEdges, [1, 2]),
            (new(0.6f, 0.6f, 0), PaintVerts.selectedEdges1, [2, 3]),
            (new(-0.2f, 0.5f, 0), PaintVerts.selectedEdges2, [3, 1]),
        ];
        foreach (var (p, list, ends) in rows)
        {
            pv.SelectEdgesNow2(p, 0, m);
            Assert.Equal(ends, list);
            Assert.Equal(2, PaintVerts.selectedEdges.Count + PaintVerts.selectedEdges1.Count + PaintVerts.selectedEdges2.Count);
        }
        // A triangle number outside the mesh empties nothing.
        pv.SelectEdgesNow2(Vector3.Zero, 5, m);
        Assert.Equal(5, pv.num3);
        Assert.Equal([3, 1], PaintVerts.selectedEdges2);
    }

    [Fact]
    public void AddCoincidentTriangles_GrowsByEdgeNeighboursAcrossSplitVertices()
    {
        // Three triangles in a row with split vertices (equal positions, separate indices); a fourth touches the third at
        // one corner only.
        Vector3[] v =
        [
            new(0, 0, 0), new(1, 0, 0), new(0, 1, 0),
            new(1, 0, 0), new(1, 1, 0), new(0, 1, 0),
            new(1, 0, 0), new(2, 0, 0), new(1, 1, 0),
            new(2, 0, 0), new(3, 0, 0), new(3, 1, 0),
        ];
        int[] t = Enumerable.Range(0, 12).ToArray();
        PaintVerts.selectedtris.Add(0);
        PaintVerts.AddCoincidentTriangles(v, t);
        Assert.Equal([0, 1, 2], PaintVerts.selectedtris);
    }
}

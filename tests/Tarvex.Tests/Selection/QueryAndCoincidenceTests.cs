/*
 * Checks the geometric queries of PaintVerts and the rules that keep coincident vertices selected
 * together. The searches run on small hand-made arrays whose nearest vertex, edge or hit can be
 * worked out by hand, some of them through a moved and scaled target or a background worker. The
 * coincidence tests fill the static list holdv, run the add or remove pass and compare the list
 * including its order, once against a slow reference sweep. Every test that touches this static
 * state opens an ObjectsScope first, and the class runs in the Statics collection because the
 * state is shared.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Selection;

[Collection("Statics")]
public class QueryAndCoincidenceTests
{
    /// <summary>
    /// Puts the component on a fresh scene object, for the searches that are instance methods and
    /// leave their result in dragVert or dragVert2.
    /// </summary>
    static PaintVerts Pv(Tarvex.Tests.Objects.ObjectsScope f) => new SceneObject("PaintVerts").AddComponent<PaintVerts>();

    [Fact]
    public void NearestVert_EquidistantGivesLowestIndex_EmptyGivesMinusOne()
    {
        using var f = new Tarvex.Tests.Objects.ObjectsScope();
        var pv = Pv(f);
        // From the origin the squared distances are 25, 1, 1 and 1, so the tie has to go to index
        // 1.
        Vector3[] v = [new(5, 0, 0), new(0, 1, 0), new(1, 0, 0), new(0, 0, 1)];
        Assert.Equal(1, PaintVerts.NearestVert(Vector3.Zero, v));
        pv.NearestVert1(new Vector3(5, 0, 0.1f), v);
        pv.NearestVert2(new Vector3(0.9f, 0, 0), v);
        // Each search writes its own field: (5, 0, 0.1) lies 0.1 from vertex 0, and (0.9, 0, 0)
        // lies 0.1 from vertex 2.
        Assert.Equal((0, 2), (pv.dragVert, pv.dragVert2));
        Assert.Equal(-1, PaintVerts.NearestVert(Vector3.Zero, []));
    }

    [Fact]
    public void TransformedSearches_UseTheTargetsFullTransform_SymmetricOneEqualsPlainSearch()
    {
        using var f = new Tarvex.Tests.Objects.ObjectsScope();
        var pv = Pv(f);
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(10, 0, 0);
        target.Transform.LocalScale = new Vector3(2);
        ZuzuvaVozivu.currentObject = target;
        Vector3[] v = [new(0, 0, 0), new(1, 0, 0), new(3, 0, 0)];
        // World (12, 0, 0) is vertex 1 under the full transform (10 + 2·1); without the scale it would be vertex 2.
        Assert.Equal(1, pv.NearestVertTP(new Vector3(12, 0, 0), v));
        // The point 2.2 is nearest to vertex 2 at x = 3. Had the target's transform been applied,
        // the vertices would stand at 10, 12 and 16 and vertex 0 would win, so the case tells the
        // two searches apart.
        Assert.Equal(PaintVerts.NearestVert(new Vector3(2.2f, 0, 0), v), pv.NearestVertTP2(new Vector3(2.2f, 0, 0), v));
        pv.NearestVertHeavy(new Vector3(12, 0, 0), v);
        var first = PaintVerts.ThreadWorker!;
        while (!first.IsDone) Thread.Sleep(1);
        Assert.Equal(1, pv.dragVert);
        // A second search before the result is taken starts nothing.
        pv.NearestVertHeavy(new Vector3(16, 0, 0), v);
        // The second point, x = 16, is exactly vertex 2 in world space, so a search that did start
        // would change dragVert from 1 to 2; the short sleep gives a stray worker time to do so.
        Assert.Same(first, PaintVerts.ThreadWorker);
        Thread.Sleep(20);
        Assert.Equal(1, pv.dragVert);
        // The symmetric search has a worker of its own and starts although the other one's result
        // has not been taken. Its point is local: 2.9 is nearest to 3, vertex 2.
        pv.NearestVertHeavySym(new Vector3(2.9f, 0, 0), v);
        while (!PaintVerts.ThreadWorkerSym!.IsDone) Thread.Sleep(1);
        Assert.Equal(2, pv.dragVert2);
    }

    [Fact]
    public void EdgeQueries_EmptyAndDegenerateGiveMinusOne_ClampAtEnds_DirectionCounts()
    {
        using var f = new Tarvex.Tests.Objects.ObjectsScope();
        var pv = Pv(f);
        Assert.Equal(-1, pv.NearestEdge(Vector3.Zero, Array.Empty<PaintVerts.Edge>()));
        Assert.Equal(-1, pv.NearestEdge(Vector3.Zero, [new PaintVerts.Edge(Vector3.One, Vector3.One, 0, 1)]));
        PaintVerts.Edge[] e = [new(new(0, 0, 0), new(1, 0, 0), 0, 1), new(new(0, 2, 0), new(1, 2, 0), 2, 3), new(new(0, 1, 0), new(1, 1, 0), 4, 5)];
        Assert.Equal(0, pv.NearestEdge(new Vector3(0.5f, 0.5f, 0), e)); // equidistant from 0 and 2: the lower
        // The projection falls at x = 7, past the end of the edge, and is clamped to the end
        // point; the next line does the same at the start.
        Assert.Equal(new Vector3(1, 0, 0), pv.NearestPointStrict(new(0, 0, 0), new(1, 0, 0), new(7, 3, 0)));
        Assert.Equal(new Vector3(0, 0, 0), pv.NearestPointStrict(new(0, 0, 0), new(1, 0, 0), new(-7, 3, 0)));
        Assert.True(float.IsNaN(pv.NearestPointStrict(Vector3.One, Vector3.One, Vector3.Zero).X));
        Assert.Equal(new Vector2(2, 0), PaintVerts.NearestPointStrict(new Vector2(0, 0), new Vector2(2, 0), new Vector2(5, 1)));
        Assert.True(float.IsNaN(PaintVerts.NearestPointStrict(Vector2.One, Vector2.One, Vector2.Zero).X));
        Assert.Equal(2, pv.EdgeIndexByPoints(new(0, 1, 0), new(1, 1, 0), e));
        // The same two points in reverse order do not match, so an edge is looked up by direction.
        Assert.Equal(-1, pv.EdgeIndexByPoints(new(1, 1, 0), new(0, 1, 0), e));
        Vector3[] tri = [new(0, 0, 0), new(2, 0, 0), new(0, 2, 0)];
        // With a plain corner array, edge i runs from corner i to the next one and the last edge
        // closes the loop. (1.2, 1.2) is about 0.28 from the slanted edge 1, and (-1, 1) is 1 from
        // the closing edge 2.
        Assert.Equal(1, pv.NearestEdge(new Vector3(1.2f, 1.2f, 0), tri));
        Assert.Equal(2, pv.NearestEdge(new Vector3(-1, 1, 0), tri));
        var poly = new List<PolyEdge> { new(0, 1), new(1, 2) };
        Assert.Equal(1, pv.NearestEdgePMesh(new Vector3(1.2f, 1.2f, 0), poly, tri));
        Assert.Equal(-1, pv.NearestEdgePMesh(Vector3.Zero, [], tri));
    }

    [Theory]
    [InlineData(0, 0, -1, 0, 0, 1, 1f)]    // front
    [InlineData(0, 0, 1, 0, 0, -1, 1f)]    // back: two-sided
    [InlineData(0, 0, -1, 1, 0, 0, -1f)]   // parallel
    [InlineData(5, 5, -1, 0, 0, 1, -1f)]   // outside
    [InlineData(0, 0, 1, 0, 0, 1, -1f)]    // behind the origin
    public void RayTriangleIntersection_Cases(float ox, float oy, float oz, float dx, float dy, float dz, float expected)
    {
        // The shift of 0.2 moves the origin off the corner at (0, 0) to a point inside the
        // triangle, so the first row starts at (0.2, 0.2, -1) and hits at distance 1. A miss is
        // reported as -1.
        var t = PaintVerts.RayTriangleIntersection(new Ray(new(ox + 0.2f, oy + 0.2f, oz), new(dx, dy, dz)),
            new(0, 0, 0), new(1, 0, 0), new(0, 1, 0));
        Assert.Equal(expected, t, 4);
    }

    /// <summary>
    /// Indices 0, 2 and 4 share one position, like the copies of a hard-edged corner, while 1 and 3
    /// stand apart.
    /// </summary>
    static Vector3[] CubeCorner => [new(0, 0, 0), new(1, 0, 0), new(0, 0, 0), new(2, 0, 0), new(0, 0, 0)];

    [Theory]
    [InlineData(0, "0,3,2,4")]
    [InlineData(2, "2,3,0,4")]
    [InlineData(4, "4,3,0,2")]
    public void HardCorner_HoldingOneCopyHoldsThree_RemovingAnyReleasesAll(int held, string expected)
    {
        using var f = new Tarvex.Tests.Objects.ObjectsScope();
        // Vertex 3 is held as a bystander. New copies are appended in index order behind what was
        // held: from 2,3 the pass adds 0 and then 4.
        PaintVerts.holdv.AddRange([held, 3]);
        PaintVerts.AddCoincidentVertices(CubeCorner);
        Assert.Equal(expected, string.Join(",", PaintVerts.holdv));
        foreach (int k in new[] { 0, 2, 4 })
        {
            PaintVerts.holdv.Clear(); PaintVerts.holdv.AddRange([0, 2, 3, 4]);
            PaintVerts.RemoveCoincidentVertices(CubeCorner, k);
            Assert.Equal([3], PaintVerts.holdv);
        }
    }

    [Fact]
    public void CoincidentAdd_ThresholdIsStrict_EmptyHoldsNothing_OutOfRangeSkipped()
    {
        using var f = new Tarvex.Tests.Objects.ObjectsScope();
        // The rounded root need not square back to epsilon, so the loops step one float at a time,
        // up to at least epsilon and then down to at most epsilon.
        float d = MathF.Sqrt(PaintVerts.epsilon);
        // Find a spacing whose float squared distance is exactly epsilon, and one just below.
        var at = new Vector3(d, 0, 0);
        while (Vector3.DistanceSquared(Vector3.Zero, at) < PaintVerts.epsilon) at.X = MathF.BitIncrement(at.X);
        while (Vector3.DistanceSquared(Vector3.Zero, at) > PaintVerts.epsilon) at.X = MathF.BitDecrement(at.X);
        Vector3[] v = [Vector3.Zero, at];
        // For some values of epsilon no float squares to it exactly, so the check at equality runs
        // just when one was found.
        if (Vector3.DistanceSquared(v[0], v[1]) == PaintVerts.epsilon)
        {
            PaintVerts.holdv.Add(0);
            PaintVerts.AddCoincidentVertices(v);
            Assert.Equal([0], PaintVerts.holdv);
        }
        v[1] = new Vector3(MathF.BitDecrement(at.X), 0, 0);
        // Index 99 lies past the two vertices; it stays in the list and is not used to read a
        // position.
        PaintVerts.holdv.Clear(); PaintVerts.holdv.AddRange([0, 99]);
        PaintVerts.AddCoincidentVertices(v);
        Assert.Equal([0, 99, 1], PaintVerts.holdv);
        PaintVerts.holdv.Clear();
        PaintVerts.AddCoincidentVertices([Vector3.Zero, Vector3.Zero]);
        Assert.Empty(PaintVerts.holdv);
    }

    [Theory]
    [InlineData(false, "0,1,2")] // second position's vertex has the lower index: the chain reaches the third
    [InlineData(true, "0,2")]    // third position's vertex comes first: it only touches a later one
    public void CoincidentAdd_ChainFollowsIndexOrder(bool swapped, string expected)
    {
        using var f = new Tarvex.Tests.Objects.ObjectsScope();
        // Neighbours are 0.8 of the tolerance apart, 0.64 epsilon when squared, and count as
        // equal. The two ends are 1.6 apart, 2.56 epsilon when squared, and do not.
        float s = MathF.Sqrt(PaintVerts.epsilon) * 0.8f;
        Vector3 p0 = Vector3.Zero, p1 = new(s, 0, 0), p2 = new(2 * s, 0, 0);
        // When swapped, index 1 is the far point and is compared with p0 alone. Index 2 then
        // joins, but the pass does not go back to index 1.
        Vector3[] v = swapped ? [p0, p2, p1] : [p0, p1, p2];
        PaintVerts.holdv.Add(0);
        PaintVerts.AddCoincidentVertices(v);
        Assert.Equal(expected, string.Join(",", PaintVerts.holdv));
    }

    // The pass as a plain sweep: every vertex in index order against every vertex held by then.
    static List<int> SweepOracle(Vector3[] v, List<int> start)
    {
        var hold = new List<int>(start);
        var held = new bool[v.Length];
        // The unsigned cast turns a negative index into a huge one, so a single comparison rejects
        // both ends of the range.
        foreach (int h in start) if ((uint)h < (uint)v.Length) held[h] = true;
        for (int i = 0; i < v.Length; i++)
        {
            if (held[i]) continue;
            bool near = false;
            foreach (int h in hold) if ((uint)h < (uint)v.Length && PaintVerts.VectorsAreEqual(v[i], v[h])) { near = true; break; }
            if (!near) continue;
            // Appending here lets later vertices match against this one, which is how a chain
            // grows within a single pass.
            hold.Add(i);
            held[i] = true;
        }
        return hold;
    }

    [Fact]
    public void CoincidentAdd_EqualsThePlainSweep_OnClustersChainsAndEditedPositions()
    {
        using var f = new Tarvex.Tests.Objects.ObjectsScope();
        // The fixed seed gives the same points and selections on each run, so a failure can be
        // repeated.
        var rng = new Random(11);
        float s = MathF.Sqrt(PaintVerts.epsilon);
        // Tight clusters (seam copies, poles), chains along x with steps either side of the tolerance, lone points,
        // a non-finite point, all shuffled so that index order and chain order disagree.
        var pts = new List<Vector3>();
        for (int c = 0; c < 40; c++)
        {
            var at = new Vector3(rng.Next(-50, 50), rng.Next(-50, 50), rng.Next(-50, 50)) * 0.01f;
            int kind = c % 3;
            // The bound is drawn anew at each test of the loop, so a cluster gets from 2 to 13
            // points. Tight clusters spread at most 0.4 s on each of two axes, about 0.57 s
            // across, so all their points coincide.
            for (int k = 0; k < 2 + rng.Next(12); k++)
                pts.Add(kind == 0 ? at + new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), 0) * s * 0.4f
                    : at + new Vector3(k * s * (kind == 1 ? 0.7f : 1.05f), 0, 0));
        }
        for (int k = 0; k < 200; k++) pts.Add(new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()));
        pts.Add(new Vector3(float.NaN, 0, 0));
        var v = pts.OrderBy(_ => rng.Next()).ToArray();
        for (int round = 0; round < 30; round++)
        {
            if (round == 15)
                // In-place edit of the same array: the pass must see the new positions.
                for (int i = 0; i < v.Length; i += 3) v[i] = v[(i * 7 + 1) % v.Length];
            // Starting indices may repeat and may run up to two past the last valid index plus
            // one, so the pass also meets entries it has to skip.
            var start = Enumerable.Range(0, 1 + rng.Next(12)).Select(_ => rng.Next(v.Length + 3)).ToList();
            PaintVerts.holdv.Clear(); PaintVerts.holdv.AddRange(start);
            PaintVerts.AddCoincidentVertices(v);
            Assert.Equal(SweepOracle(v, start), PaintVerts.holdv);
        }
    }

    /// <summary>
    /// With nothing selected to rebuild from, the lists must survive; a rebuild that cleared them
    /// before looking at its sources would fail here.
    /// </summary>
    [Fact]
    public void Rebuilds_OverEmptySources_KeepWhatIsHeld()
    {
        using var f = new Tarvex.Tests.Objects.ObjectsScope();
        PaintVerts.holdv.AddRange([7, 8]);
        PaintVerts.selectedHighlightEdge.AddRange([7, 8]);
        var mesh = Primitives.Cube(1f);
        PaintVerts.refreshselectedvert(mesh);
        PaintVerts.refreshedges();
        PaintVerts.refreshedgesPro(null, mesh);
        Assert.Equal([7, 8], PaintVerts.holdv);
        Assert.Equal([7, 8], PaintVerts.selectedHighlightEdge);
    }

    [Fact]
    public void SetComparer_OrderFree_SizesDiffer_NullHandled()
    {
        using var f = new Tarvex.Tests.Objects.ObjectsScope();
        var c = new PaintVerts.HashSetEqualityComparer<int>();
        HashSet<int> a = [3, 5], b = [5, 3];
        Assert.True(c.Equals(a, b));
        Assert.Equal(c.GetHashCode(a), c.GetHashCode(b));
        // The hash is a constant plus the sum of the element hashes, 3 + 5 = 8, as an int hashes
        // to itself. A sum does not depend on order, which keeps equal sets on equal codes.
        Assert.Equal(338974787 + 8, c.GetHashCode(a));
        Assert.False(c.Equals(a, [3, 5, 7]));
        Assert.True(c.Equals(null, null));
        Assert.False(c.Equals(a, null));
        Assert.Equal(0, c.GetHashCode(null!));
        var r = new PaintVerts.HashSetEqualityComparer<string>();
        Assert.True(r.Equals(["x", "y"], ["y", "x"]));
        var pv = Pv(f);
        pv.edgeOccurance[[1, 2]] = 1;
        // The dictionary has to use such a comparer: by reference, a second set with the same two
        // vertices would not be found.
        Assert.True(pv.edgeOccurance.ContainsKey([2, 1]));
    }
}

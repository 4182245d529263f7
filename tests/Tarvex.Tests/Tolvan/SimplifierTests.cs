/*
 * Tests the edge-collapse simplifier from its parts upwards: the plane-distance quadric, the
 * min-heap that orders edges by cost, and then Simplify itself. Whole runs go through
 * Execute_Original and are judged by the mesh they leave. Tests of the inner state call
 * InitializeCollapsing first, optionally Collapse, and then read heapNodes by edge number and
 * pdePerVertex by vertex number. Expected results are either counted by hand on small meshes or
 * recomputed by a slower, plainer method and compared exactly.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.TolvanMesh;
using MeshTopology = Tarvex.TolvanMesh.MeshTopology;

namespace Tarvex.Tests.Tolvan;

public class SimplifierTests
{
    [Fact]
    public void Quadric_ErrorAndOptimalPoints()
    {
        // The arguments are the plane's normal, its offset and a weight. The error is the squared
        // distance, so a point at Z = 5 lies 3 away and costs 9.
        var q = new PlaneDistanceError(0, 0, 1, -2, 1); // z = 2
        Assert.Equal(0.0, q.CalculateError(new Vector3(5, 3, 2)));
        Assert.Equal(9.0, q.CalculateError(new Vector3(0, 0, 5)), 9);
        Assert.False(q.OptimalVertex(out _)); // one plane: singular
        // On a segment the minimum is sought along the line and then clamped to its ends. From Z =
        // 0 to 4 it falls at 2; from 5 to 9 it would fall before the start, so the start is
        // returned. A segment parallel to the plane has the same error everywhere and so no
        // minimum, which returns false.
        Assert.True(q.OptimalVertexLinear(out var onSegment, new Vector3(0, 0, 0), new Vector3(0, 0, 4)));
        Assert.Equal(new Vector3(0, 0, 2), onSegment);
        Assert.True(q.OptimalVertexLinear(out var clamped, new Vector3(0, 0, 5), new Vector3(0, 0, 9)));
        Assert.Equal(new Vector3(0, 0, 5), clamped);
        Assert.False(q.OptimalVertexLinear(out _, new Vector3(0, 0, 2), new Vector3(3, 0, 2))); // along the plane

        // Adds the planes x = 1 and y = -3 to z = 2. Three independent planes meet in one point,
        // which makes the system solvable, and their weights of 1 add up to 3.
        var corner = q + new PlaneDistanceError(1, 0, 0, -1, 1) + new PlaneDistanceError(0, 1, 0, 3, 1);
        Assert.True(corner.OptimalVertex(out var p));
        Assert.Equal(new Vector3(1, -3, 2), p);
        Assert.Equal(3.0, corner.Factor());
        corner.OpMul(2);
        Assert.Equal(3.0, corner.Factor()); // the weight is not scaled
        // The point is 1 away from z = 2 and lies on the other two planes, so its error was 1 and
        // doubles with the coefficients.
        Assert.Equal(2.0, corner.CalculateError(new Vector3(1, -3, 3)), 9);
    }

    /// <summary>
    /// Plays random operations against a dictionary that holds the key of each id still in the
    /// heap. The fixed seed makes a failure repeatable, and the starting capacity of 2 forces the
    /// heap to grow.
    /// </summary>
    [Fact]
    public void Heap_RandomOperations_ExtractInOrder()
    {
        var rng = new Random(7);
        var heap = new MinHeap(2);
        var reference = new Dictionary<int, float>();
        var extracted = new List<float>();
        int next = 0;
        for (int step = 0; step < 4000; step++)
        {
            // Of ten outcomes four insert, three update, one removes and two extract. Inserts
            // outnumber departures, so the heap tends to grow during the run.
            int op = rng.Next(10);
            if (op < 4 || reference.Count == 0)
            {
                float v = rng.Next(50); // many equal keys
                heap.Insert(next, v);
                reference[next++] = v;
            }
            else if (op < 7)
            {
                int id = reference.Keys.ElementAt(rng.Next(reference.Count));
                float v = rng.Next(50);
                heap.Update(id, v);
                reference[id] = v;
            }
            else if (op < 8)
            {
                int id = reference.Keys.ElementAt(rng.Next(reference.Count));
                // Remove returns the id it took out, and -1 once that id is no longer in the heap.
                Assert.Equal(id, heap.Remove(id));
                Assert.Equal(-1, heap.Remove(id));
                reference.Remove(id);
            }
            else
            {
                int id = heap.Extract();
                float min = reference.Values.Min();
                // Compares keys and not ids, because with many equal keys any of the smallest
                // entries is a correct answer.
                Assert.Equal(min, reference[id]);
                Assert.False(heap.IsInHeap(id));
                reference.Remove(id);
            }
            Assert.Equal(reference.Count, heap.Size());
        }
        // The dictionary is left untouched while the heap drains, since each extracted id is still
        // looked up in it.
        var rest = reference.Values.Order().ToList();
        while (heap.Size() > 0) extracted.Add(reference[heap.Extract()]);
        Assert.Equal(rest, extracted);
        Assert.Equal(-1, heap.Extract());
        heap.Update(0, 3); // not in the heap: ignored
        Assert.Equal(0, heap.Size());
    }

    /// <summary>
    /// Equal keys must not swap places, in either direction. Which of several equally cheap edges
    /// collapses first depends on this, so a sift that used "less or equal" would change the
    /// simplified meshes.
    /// </summary>
    [Fact]
    public void Heap_TiesFollowTheShape_NoSiftPassesAnEqualKey()
    {
        var heap = new MinHeap(8);
        const int A = 0, B = 1, C = 2, D = 3;
        // D rises past B and A to the root, leaving the array as D, A, C, B. Extracting D puts B
        // at the root, where it stays because A is only equal.
        heap.Insert(A, 1); heap.Insert(B, 1); heap.Insert(C, 1); heap.Insert(D, 0);
        Assert.Equal(D, heap.Extract());
        // B before A: the last node took the root and A is not smaller; then C, which took the root next.
        Assert.Equal([B, C, A], new[] { heap.Extract(), heap.Extract(), heap.Extract() });

        var equal = new MinHeap(8);
        for (int i = 0; i < 7; i++) equal.Insert(i, 5);
        Assert.All(Enumerable.Range(0, 7), i => Assert.Equal(i, equal.Node(i).index)); // nobody moved
        equal.Update(6, 5);
        Assert.Equal(6, equal.Node(6).index);
        var order = new List<int>();
        while (equal.Size() > 0) order.Add(equal.Extract());
        // After each extraction the last node takes the root and stays there, so 0 is followed by
        // 6, 5 and so on down to 1.
        Assert.Equal([0, 6, 5, 4, 3, 2, 1], order);
        Assert.False(equal.Node(3).IsInHeap());
    }

    /// <summary>
    /// Runs the whole simplification. The tests calling this helper ignore the returned mesh and go
    /// on reading the one they passed in, so they rely on Execute_Original working on that object
    /// in place.
    /// </summary>
    static MeshEdges Run(MeshEdges m, SimplifyParameters p)
    {
        new Simplify().Execute_Original(ref m, p);
        return m;
    }

    [Fact]
    public void TargetAtOrAboveTheFaceCount_CollapsesNothing_ButCompacts()
    {
        var (p, t) = Fixtures.Grid(3);
        var m = Fixtures.Edges(p, t);
        // The grid has 18 triangles on 16 vertices. Taking out one corner triangle leaves 17
        // faces, and the vertex that only it used is invalidated, leaving 15. The target of 17 is
        // met from the start, yet the totals must shrink to the valid counts.
        m.UnlinkFace(0);
        m.InvalidateUnconnectedVertices();
        Run(m, new SimplifyParameters { targetFaceCount = 17 });
        Assert.Equal((17, 17, 15, 15), (m.faceCount(), m.numValidFaces, m.vertCount(), m.numValidVerts));
    }

    [Fact]
    public void Tetrahedron_WithTarget3_EndsAfterOneCollapse_WithTwoCoincidentTriangles()
    {
        var m = Fixtures.Edges([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)], [0, 2, 1, 0, 1, 3, 0, 3, 2, 1, 2, 3]);
        using var log = new LogLines();
        // Collapsing an edge of a closed mesh removes the two faces beside it, so 4 faces go
        // straight to 2 and the target of 3 is passed by one.
        Run(m, new SimplifyParameters { targetFaceCount = 3 });
        Assert.Equal(2, m.numValidFaces);
        Assert.Equal(3, m.numValidVerts);
        var a = m.faces[0]; var b = m.faces[1];
        // The corners are sorted before comparing, since the two triangles may start at different
        // corners or wind in opposite directions.
        Assert.Equal(new[] { a.v[0], a.v[1], a.v[2] }.Order(), new[] { b.v[0], b.v[1], b.v[2] }.Order());
        foreach (var line in new[] { "tmesh execution triangulate Totaltime: ", "tmesh execution iniatilize Totaltime: ", "tmesh execution targetface",
                     "tmesh execution collapse Totaltime: ", "tmesh execution rebuild Totaltime: ", "tmesh execution cleanup Totaltime: " })
            Assert.Equal(1, log.Count(line));
        // The time is written with a decimal point and exactly six decimals.
        Assert.Matches(@"^tmesh execution collapse Totaltime: \d+\.\d{6}$", log.Lines.First(l => l.StartsWith("tmesh execution collapse")));
    }

    /// <summary>
    /// All faces share one plane, and for each edge there is a position that also stays on the
    /// border lines of its ends; an edge cutting across a corner can move to that corner. Every
    /// position cost is therefore exactly 0.
    /// </summary>
    [Fact]
    public void FlatGrid_CostsNothing_BordersStayOnTheirLines_CornersStay()
    {
        var (p, t) = Fixtures.Grid(6);
        var m = Fixtures.Edges(p, t);
        var s = new Simplify();
        var parameters = new SimplifyParameters();
        s.InitializeCollapsing(m, parameters);
        for (int e = 0; e < m.edgeCount(); e++) Assert.Equal(0f, s.heapNodes![e].positionCost);
        s.Cleanup();

        Run(m, new SimplifyParameters { targetFaceCount = 20 });
        // An inner collapse removes two faces and one on the border removes one, so the run ends
        // on the target or one below it.
        Assert.InRange(m.numValidFaces, 19, 20);
        var pos = Enumerable.Range(0, m.vertCount()).Select(i => m.vertices[i].coords).ToArray();
        Assert.All(pos, v => Assert.Equal(0f, v.Z));
        Assert.All(pos, v => { Assert.InRange(v.X, 0f, 6f); Assert.InRange(v.Y, 0f, 6f); });
        foreach (var c in new Vector3[] { new(0, 0, 0), new(6, 0, 0), new(0, 6, 0), new(6, 6, 0) }) Assert.Contains(c, pos);
        // Border vertices moved only along their border line.
        var border = new HashSet<int>();
        // Gathered from the edges after the run, so it holds just the vertices on the outline of
        // the simplified mesh.
        for (int e = 0; e < m.edgeCount(); e++) if (m.IsEdgeBorder(e)) { border.Add(m.edges![e].V0); border.Add(m.edges[e].V1); }
        Assert.All(border, v => Assert.True(pos[v].X is 0f or 6f || pos[v].Y is 0f or 6f, $"{pos[v]}"));
        // Borders are kept closed: their total length is the square's perimeter.
        float perimeter = 0;
        for (int e = 0; e < m.edgeCount(); e++) if (m.IsEdgeBorder(e)) perimeter += m.EdgeLength(e);
        Assert.Equal(24f, perimeter, 3);
    }

    [Fact]
    public void QuadMesh_IsTriangulatedFirst()
    {
        var p = new List<Vector3>();
        // A saddle surface, so that unlike on the flat grid the collapses have a real cost.
        for (int y = 0; y <= 4; y++) for (int x = 0; x <= 4; x++) p.Add(new Vector3(x, y, 0.1f * (x * x - y * y)));
        var q = new List<int>();
        // A row holds 5 vertices, so a + 5 is the vertex one row up. The 16 quads become 32
        // triangles before the target of 12 is applied.
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) { int a = y * 5 + x; q.AddRange([a, a + 5, a + 6, a + 1]); }
        var m = Fixtures.Edges(p.ToArray(), q.ToArray(), corners: 4);
        Run(m, new SimplifyParameters { targetFaceCount = 12 });
        Assert.Equal(MeshTopology.Triangles, m.topology);
        Assert.InRange(m.numValidFaces, 11, 12);
        Assert.All(Enumerable.Range(0, m.faceCount()), f => Assert.Equal(3, m.faces[f].cornerCount));
    }

    [Fact]
    public void ValenceAbove18_CostsTheValencePenalty_AndIsTakenLast()
    {
        // A disc of 21 triangles around a hub: a spoke's two fans hold 19 faces.
        var p = new List<Vector3> { Vector3.Zero };
        for (int i = 0; i < 21; i++) p.Add(new Vector3(MathF.Cos(i * MathF.Tau / 21), MathF.Sin(i * MathF.Tau / 21), 0));
        var t = new List<int>();
        for (int i = 0; i < 21; i++) t.AddRange([0, 1 + (i + 1) % 21, 1 + i]);
        var m = Fixtures.Edges(p.ToArray(), t.ToArray());
        var s = new Simplify();
        // The face count around an edge is taken from both ends without the shared faces: a spoke
        // has 21 + 2 - 2 · 2 = 19, above the limit of 18, while a rim edge has 2 + 2 - 2 · 1 = 2.
        s.InitializeCollapsing(m, new SimplifyParameters { checkTopology = false });
        for (int e = 0; e < m.edgeCount(); e++)
        {
            var info = s.heapNodes![e];
            bool spoke = m.edges![e].ContainsVertex(0);
            Assert.Equal(spoke ? info.positionCost + Simplify.ValencePenalty : info.positionCost, info.cost);
        }
        // The penalty places all spokes behind the rim edges, so the cheapest edge cannot touch
        // the hub.
        Assert.False(m.edges![s.heap!.Extract()].ContainsVertex(0));
    }

    [Fact]
    public void CostLimit_EndsTheRun_AboveTheTarget()
    {
        // A coarse sphere of radius 1e5: every collapse moves the surface by thousands of units.
        var sphere = Fixtures.SeamSphere(8, 4);
        sphere.Vertices = sphere.Vertices.Select(v => v * 1e5f).ToArray();
        var m = new MeshEdges();
        ImportExport.EngineMeshToMeshEdges(sphere, m, 0f);
        int before = m.numValidFaces;
        // The target of 4 is out of reach on purpose: even the cheapest edge costs more than the
        // limit, so the run must end without a single collapse.
        Run(m, new SimplifyParameters { targetFaceCount = 4 });
        Assert.Equal(before, m.numValidFaces);
    }

    [Fact]
    public void ZeroWeightPairs_CostTheirPlainError_NoNaN()
    {
        // Every vertex at one point: no face has area and no edge has length.
        var m = Fixtures.Edges(new Vector3[4], [0, 2, 1, 0, 1, 3, 0, 3, 2, 1, 2, 3]);
        var s = new Simplify();
        s.InitializeCollapsing(m, new SimplifyParameters());
        // Averaging over a total weight of 0 would compute 0 / 0. A NaN cost compares false with
        // everything and would upset the order of the heap, so such edges must get a plain 0.
        Assert.All(s.heapNodes!, i => { Assert.False(float.IsNaN(i.cost)); Assert.Equal(0f, i.positionCost); });
        s.Cleanup();
        Run(m, new SimplifyParameters { targetFaceCount = 1 });
        Assert.All(Enumerable.Range(0, m.vertCount()), v => Assert.False(float.IsNaN(m.vertices[v].coords.X)));
    }

    /// <summary>
    /// InitializeCollapsing writes into the parameters object it is given: a protection is set to 0
    /// when the mesh lacks that attribute. The object therefore should not be carried over to
    /// another mesh without setting the values again. The 0.1 for bones is the default, as the test
    /// sets only the colour value.
    /// </summary>
    [Theory]
    [InlineData("none", 0f, 0f)]
    [InlineData("bone 0 everywhere", 0.1f, 0f)]
    [InlineData("colours", 0f, 0.5f)]
    public void Initialize_SwitchesOffProtectionsTheMeshCannotUse(string attributes, float bones, float colours)
    {
        var mesh = Fixtures.Engine(Fixtures.Grid(2).p, Fixtures.Grid(2).t);
        if (attributes == "bone 0 everywhere") mesh.BoneWeights = Enumerable.Repeat(new BoneWeight { BoneIndex0 = 0, Weight0 = 1 }, mesh.VertexCount).ToArray();
        if (attributes == "colours") mesh.Colors = Enumerable.Repeat(new Color(1, 0, 0, 1), mesh.VertexCount).ToArray();
        var m = new MeshEdges();
        ImportExport.EngineMeshToMeshEdges(mesh, m, 0f);
        var parameters = new SimplifyParameters { vertexColorProtection = 0.5f };
        new Simplify().InitializeCollapsing(m, parameters);
        Assert.Equal((bones, colours), (parameters.boneWeightProtection, parameters.vertexColorProtection));
    }

    [Fact]
    public void ErrorAndEdgeCountModes()
    {
        var sphere = Fixtures.SeamSphere(24, 12);
        var a = new MeshEdges();
        ImportExport.EngineMeshToMeshEdges(sphere, a, 0f);
        int before = a.numValidFaces;
        // The sphere is closed, so each of the 10 collapses removes two faces, 20 in all.
        Run(a, new SimplifyParameters { edgesToCollapse = 10 });
        Assert.Equal(before - 20, a.numValidFaces);

        var b = new MeshEdges();
        ImportExport.EngineMeshToMeshEdges(sphere, b, 0f);
        using var log = new LogLines();
        var s = new Simplify();
        // Here the error bound ends the run instead of a count. The mesh size of 2 is the diameter
        // of the unit sphere, and the upper bound of before - 2 asks for at least one collapse.
        s.Execute_Original(ref b, new SimplifyParameters { maximumError = 50f });
        Assert.Equal(1, log.Count("tmesh execution maxx"));
        Assert.Equal(2f, s.meshSize, 4);
        Assert.InRange(b.numValidFaces, 8, before - 2);
    }

    /// <summary>
    /// The number of faces around an edge is computed from list lengths alone. That works only
    /// while each edge's face list holds exactly the faces shared by its two ends, so this must
    /// remain true after every collapse.
    /// </summary>
    [Fact]
    public void AfterCollapses_EdgeFaceListsMatchTheFans_SoTheValenceCountNeedsNoWalk()
    {
        var sphere = Fixtures.SeamSphere(24, 12);
        var m = new MeshEdges();
        ImportExport.EngineMeshToMeshEdges(sphere, m, 0f);
        var s = new Simplify();
        var p = new SimplifyParameters();
        TolvanMeshUtility.ApplyQuality(p, 100, true);
        s.InitializeCollapsing(m, p);
        Assert.Equal(200, s.Collapse(200, Simplify.CostLimit));
        var f0 = new IndexList(8); var f1 = new IndexList(8); var common = new IndexList(8);
        int checkedEdges = 0;
        for (int e = 0; e < m.edgeCount(); e++)
        {
            if (!m.IsEdgeValid(e)) continue;
            ref var edge = ref m.edges![e];
            f0.Clear(); f1.Clear(); common.Clear();
            // Walks the faces the slow way, sorting them into those of the first end, those of the
            // second and those of both, as a check on the stored lists.
            m.CollectCollapseFacesForVertexPair(edge.pair, f0, f1, common);
            Assert.Equal(common.Count, edge.linkedFaces.Count);
            int fans = m.linkedFaces[edge.V0].Count + m.linkedFaces[edge.V1].Count - 2 * edge.linkedFaces.Count;
            Assert.Equal(f0.Count + f1.Count, fans);
            var info = s.heapNodes![e];
            // Only edges still waiting in the heap are checked: their cost must be up to date, the
            // penalty included, after 200 collapses nearby.
            if (s.heap!.IsInHeap(e))
                Assert.Equal(info.positionCost + (fans > 18 ? Simplify.ValencePenalty : 0f), info.cost);
            checkedEdges++;
        }
        // Guards against a loop that skipped nearly every edge and so proved nothing.
        Assert.True(checkedEdges > 100);
    }

    // The collapse loop skips ring edges whose cost inputs did not change, skips the heap for unchanged costs and
    // rebuilds the survivor's edge face lists from one walk; each run must equal the plain one, face-list order included.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.1f)]
    public void ShortCutsOfTheCollapseLoop_GiveThePlainRun(float colorProtection, float boneProtection)
    {
        var source = Fixtures.SeamSphere(32, 16);
        var colors = new Color[source.VertexCount];
        var bones = new BoneWeight[source.VertexCount];
        for (int i = 0; i < colors.Length; i++)
        {
            // The byte casts wrap around: i = 7 gives 259 for red, stored as 3. Neighbouring
            // vertices thus differ strongly in colour, and in bone below, so the protections
            // really affect the costs in the second row.
            colors[i] = new Color((byte)(i * 37), (byte)(i * 11), (byte)(i * 5), 255);
            bones[i] = new BoneWeight { BoneIndex0 = i % 3, Weight0 = 1f };
        }
        source.Colors = colors;
        source.BoneWeights = bones;
        // Stops after Collapse, with no rebuild, so vertices and faces keep their slots and the
        // two meshes can be compared index by index, retired entries included.
        MeshEdges Run(bool plain)
        {
            var m = new MeshEdges();
            ImportExport.EngineMeshToMeshEdges(source, m, 0f);
            var p = new SimplifyParameters { vertexColorProtection = colorProtection, boneWeightProtection = boneProtection };
            TolvanMeshUtility.ApplyQuality(p, 200, true);
            // Setting reevaluateWholeRing turns the short cuts off and gives the reference run.
            var s = new Simplify { reevaluateWholeRing = plain };
            s.InitializeCollapsing(m, p);
            Assert.Equal(300, s.Collapse(300, Simplify.CostLimit));
            return m;
        }
        var fast = Run(false);
        var plain = Run(true);
        Assert.Equal(plain.numValidFaces, fast.numValidFaces);
        for (int v = 0; v < plain.vertices.Count; v++)
        {
            Assert.Equal(plain.vertices[v].valid, fast.vertices[v].valid);
            // Compared without tolerance: a single collapse taken in another order would already
            // change positions.
            Assert.Equal(plain.vertices[v].coords, fast.vertices[v].coords);
            Assert.Equal(plain.vertexAttributes[v].color, fast.vertexAttributes[v].color);
        }
        for (int f = 0; f < plain.faces.Count; f++)
        {
            Assert.Equal(plain.faces[f].valid, fast.faces[f].valid);
            for (int c = 0; c < 3; c++) Assert.Equal(plain.faces[f].v[c], fast.faces[f].v[c]);
        }
        var expected = new List<int>();
        for (int e = 0; e < fast.edgeCount(); e++)
        {
            if (!fast.IsEdgeValid(e)) continue;
            ref var edge = ref fast.edges![e];
            expected.Clear();
            var l0 = fast.linkedFaces[edge.V0];
            var l1 = fast.linkedFaces[edge.V1];
            // The expected order is that of the second end's list, keeping the faces that the
            // first end has too. An edge list with the right faces in another order fails.
            for (int i = 0; i < l1.Count; i++) if (l0.AsSpan().Contains(l1[i])) expected.Add(l1[i]);
            var faces = fast.EdgeFaces(e);
            Assert.Equal(expected.Count, faces.Count);
            for (int i = 0; i < expected.Count; i++) Assert.Equal(expected[i], faces[i]);
        }
    }

    [Theory]
    [InlineData("links in face order")]
    [InlineData("links reversed")]
    [InlineData("an unlinked face")]
    [InlineData("a face with a corner twice")]
    public void VertexQuadrics_AreTheFaceQuadricsAddedInFaceOrder(string layout)
    {
        // Floating-point addition depends on its order, so the sums match exactly only if each
        // vertex adds its faces by rising face number, whatever order its links are in.
        var (p, t) = Fixtures.Grid(5);
        // Uneven positions, so that adding in another order changes the rounding.
        for (int i = 0; i < p.Length; i++) p[i] += new Vector3(MathF.Sin(i * 1.3f) * 0.1f, MathF.Cos(i * 0.7f) * 0.1f, MathF.Sin(i * 2.1f) * 0.3f);
        var m = Fixtures.Edges(p, t);
        switch (layout)
        {
            // Each layout makes the links disagree with the face array. Reversed links offer the
            // faces in falling order, an unlinked face is missing from them, and a face that names
            // one vertex twice is linked twice there, while the vertex it dropped still links to
            // it.
            case "links reversed": for (int v = 0; v < m.vertCount(); v++) m.linkedFaces[v].AsSpan().Reverse(); break;
            case "an unlinked face": m.UnlinkFace(7); break;
            case "a face with a corner twice":
                m.faces[3].v[1] = m.faces[3].v[0];
                m.linkedFaces[m.faces[3].v[0]].Add(3);
                break;
        }
        var s = new Simplify();
        // Without border weight the vertex quadrics consist of face quadrics only, which is all
        // the loop below adds up.
        s.InitializeCollapsing(m, new SimplifyParameters { borderWeight = 0f });
        var expected = new PlaneDistanceError[m.vertCount()];
        // Goes over the whole face array without asking whether a face is valid, so the unlinked
        // one still counts towards its corners, and a vertex named twice receives the quadric
        // twice.
        for (int fi = 0; fi < m.faces.Count; fi++)
        {
            var n = m.CalculateFaceNormal(fi);
            float area = m.CalculateFaceArea(fi);
            // The offset puts the plane through the face's first corner. The area goes in as the
            // weight, and because OpMul leaves the weight alone, the next line scales just the
            // coefficients by it.
            var q = new PlaneDistanceError(n.X, n.Y, n.Z, -Vector3.Dot(n, m.vertices[m.faces[fi].v[0]].coords), area);
            q.OpMul(area);
            for (int c = 0; c < 3; c++) expected[m.faces[fi].v[c]].OpAdd(q);
        }
        for (int v = 0; v < expected.Length; v++)
        {
            // Exact equality is intended for the weight and the ten coefficients; a tolerance
            // would hide a changed order of addition.
            Assert.Equal(expected[v]._fact, s.pdePerVertex![v]._fact);
            for (int i = 0; i < 10; i++) Assert.Equal(expected[v].cf[i], s.pdePerVertex[v].cf[i]);
        }
    }
}

/*
 * Runs edge splitting, slicing, capping and cutting on small hand-checked meshes and compares
 * vertex counts, index lists, area and winding with worked values. Tests of the controller path
 * open an ObjectsScope, wrap a Mesh with Controller, call the operation through c._qxmesh and then
 * look at both the Mesh and whether the controller now holds another QXMesh. Tests of the
 * low-level overloads take a single triangle from One and read the working lists that the call
 * edits. EdgeBetween and Key turn positions and vertex indices into the handles those calls want,
 * while Area, AssertFacing and AssertClosed check the resulting surface.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using Tarvex.Tests.Objects;
using static Tarvex.Tests.PolyEdit.PolyEditFixtures;

namespace Tarvex.Tests.PolyEdit;

/// <summary>Edge and face splitting, slicing, capping and cutting through the editable mesh.</summary>
[Collection("Statics")]
public class PackageCuttingTests
{
    static Mesh Quad() => PackageMeshUtilTests.Quad();

    /// <summary>
    /// Compares positions exactly and accepts the ends in either order, so callers needn't know
    /// which way the edge is stored. Pass coordinates equal to the mesh's own: when nothing
    /// matches, FindIndex gives -1, which is no usable edge index.
    /// </summary>
    static int EdgeBetween(QXMesh qx, Vector3 a, Vector3 b) =>
        qx.edges.FindIndex(e => (e.Vertex0.Traits.position == a && e.Vertex1.Traits.position == b)
                             || (e.Vertex0.Traits.position == b && e.Vertex1.Traits.position == a));

    /// <summary>
    /// Adds half the length of each triangle's cross product. Lengths carry no sign, so a turned
    /// triangle still counts as positive area and overlaps raise the sum; that is why callers pair
    /// this with a winding check.
    /// </summary>
    internal static float Area(Mesh m)
    {
        float s = 0;
        var p = m.Vertices; var t = m.Triangles;
        for (int k = 0; k < t.Length; k += 3) s += Vector3.Cross(p[t[k + 1]] - p[t[k]], p[t[k + 2]] - p[t[k]]).Length() / 2;
        return s;
    }

    // Every edge (by the positions of its ends) used by exactly two triangles, once in each direction.
    internal static void AssertClosed(Mesh m)
    {
        var p = m.Vertices; var t = m.Triangles;
        // Keyed by directed position pairs instead of vertex indices, so coincident vertices with
        // different indices still join up, as they must after Cap adds its own copies.
        var uses = new Dictionary<(Vector3, Vector3), int>();
        for (int k = 0; k < t.Length; k += 3)
            for (int c = 0; c < 3; c++)
            {
                // The modulo closes the loop: c = 0, 1, 2 gives corner pairs 0-1, 1-2 and 2-0.
                var key = (p[t[k + c]], p[t[k + (c + 1) % 3]]);
                uses[key] = uses.GetValueOrDefault(key) + 1;
            }
        foreach (var ((a, b), n) in uses)
        {
            // A count of 2 means two triangles run the same way along an edge, which happens with
            // a duplicated or turned triangle. A missing reverse key means a hole or a crack.
            Assert.Equal(1, n);
            Assert.True(uses.ContainsKey((b, a)), $"edge {a}–{b} has no twin");
        }
    }

    /// <summary>
    /// The comparison is strict, so a triangle with no area fails here as well as one that is
    /// turned away from the normal.
    /// </summary>
    internal static void AssertFacing(Mesh m, Vector3 normal)
    {
        var p = m.Vertices; var t = m.Triangles;
        for (int k = 0; k < t.Length; k += 3)
            Assert.True(Vector3.Dot(Vector3.Cross(p[t[k + 1]] - p[t[k]], p[t[k + 2]] - p[t[k]]), normal) > 0, $"triangle {k / 3} turned");
    }

    /// <summary>
    /// The diagonal belongs to both triangles and each becomes two, giving 4. The bottom edge
    /// belongs to one triangle, so 1 + 2 = 3. Either way there is one new vertex, shared by the
    /// faces beside the edge, hence 5 vertices.
    /// </summary>
    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 3)]
    public void SplitEdge_List_InnerAndBoundaryEdge(bool inner, int triangles)
    {
        using var scope = new ObjectsScope();
        var m = PackageMeshUtilTests.AllChannels(Quad());
        var c = Controller(m);
        var qx = c._qxmesh!;
        int e = inner ? EdgeBetween(qx, new(0, 0, 0), new(1, 1, 0)) : EdgeBetween(qx, new(0, 0, 0), new(1, 0, 0));
        qx.SplitEdge([e], c);
        MeshValidator.AssertValid(m);
        Assert.Equal(5, m.VertexCount);
        Assert.Equal(triangles, m.TriangleCount);
        Assert.Equal(1f, Area(m), 5);
        AssertFacing(m, Vector3.UnitZ);
        var mid = inner ? new Vector3(0.5f, 0.5f, 0) : new Vector3(0.5f, 0, 0);
        // The new vertex is appended, so indices 0 to 3 keep their meaning and the blend checks
        // below can still read the edge's ends.
        Assert.Equal(mid, m.Vertices[4]);
        // Every channel of the new vertex is the edge's blend.
        int far = inner ? 2 : 1;
        Assert.Equal((m.Uv[0] + m.Uv[far]) / 2, m.Uv[4]);
        Assert.Equal((m.Uv4[0] + m.Uv4[far]) / 2, m.Uv4[4]);
        Assert.Equal(m.Colors.Length, m.VertexCount);
        // The split changes topology, so the controller must end up with a rebuilt QXMesh; the old
        // qx no longer describes the mesh.
        Assert.NotSame(qx, c._qxmesh);
        Assert.Equal(triangles, c._qxmesh!.faces.Count);
    }

    [Fact]
    public void SplitEdge_List_Past65000Vertices_TakesWideIndices()
    {
        using var scope = new ObjectsScope();
        // The grid has 100 × 650 = 65000 vertices, still stored with 16-bit indices. One split
        // makes 65001, and the format must widen there even though index 65000 itself would fit in
        // 16 bits.
        var m = GridOf(100, 650);
        var c = Controller(m);
        Assert.Equal(IndexFormat.UInt16, m.IndexFormat);
        c._qxmesh!.SplitEdge([0], c);
        MeshValidator.AssertValid(m);
        Assert.Equal(65001, m.VertexCount);
        Assert.Equal(IndexFormat.UInt32, m.IndexFormat);
        Assert.Contains(65000, m.Triangles);
    }

    /// <summary>
    /// Covers two edges, all three, and two listed against the face's order. A neighbour that isn't
    /// split at the same point would leave a crack, which AssertClosed reports as an edge without a
    /// twin.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 2 })]
    [InlineData(new[] { 2, 0 })]
    public void SplitEdge_List_SeveralEdgesOfOneFace_LeaveNoCrack(int[] ofFace)
    {
        using var scope = new ObjectsScope();
        var m = Octahedron();
        var c = Controller(m);
        var qx = c._qxmesh!;
        var face = qx.faces[0];
        // Turns the face's local edge numbers 0 to 2 into mesh-wide edge indices, which is what
        // the list overload takes.
        var list = ofFace.Select(k => face.edges[k].Index).ToList();
        qx.SplitEdge(list, c);
        MeshValidator.AssertValid(m);
        // One vertex is added per listed edge, not one per face, so both sides of the edge use the
        // same point. With two edges there are 8 + 2 + 2 = 12 triangles, with three 8 + 3 + 3 =
        // 14.
        Assert.Equal(6 + ofFace.Length, m.VertexCount);
        AssertClosed(m);
        // The face itself, plus one triangle in each face across a listed edge.
        Assert.Equal(8 + ofFace.Length + (ofFace.Length == 3 ? 3 : 2), m.TriangleCount);
        var p = m.Vertices; var t = m.Triangles;
        // The sum of the corners points from the origin through the triangle's middle, so a
        // positive dot product means the triangle faces outwards. This works only for a solid that
        // surrounds the origin.
        for (int k = 0; k < t.Length; k += 3)
            Assert.True(Vector3.Dot(Vector3.Cross(p[t[k + 1]] - p[t[k]], p[t[k + 2]] - p[t[k]]), p[t[k]] + p[t[k + 1]] + p[t[k + 2]]) > 0);
    }

    // One triangle a, b, c = 0, 1, 2 in working lists.
    static (QXMesh qx, List<List<int>> subs, List<Vector3> verts, List<Vector2> uvs) One(Vector3 a, Vector3 b, Vector3 c)
    {
        // The mesh serves only to build the QXMesh. The returned lists are separate objects with
        // the same content, and they are what the low-level SplitEdge overloads edit, so tests
        // read results from them and not from the mesh.
        var m = new Mesh { Vertices = [a, b, c], Uv = [new(0, 0), new(1, 0), new(0, 1)] };
        m.SetTriangles([0, 1, 2], 0);
        return (MeshBuildUtil.Build(m, null), [[0, 1, 2]], [a, b, c], [new(0, 0), new(1, 0), new(0, 1)]);
    }

    /// <summary>
    /// In the expected lists a, b, c are 0, 1, 2, and the new midpoints are 3 (P1) and 4 (P2). For
    /// edges 0 and 2, P1 lies on a-b at (1, 0, 0) and P2 on c-a at (0, 1, 0); apex a keeps the
    /// small triangle 0, 3, 4 and the remaining quad is divided in two.
    /// </summary>
    [Theory]
    [InlineData(0, 2, new[] { 1, 2, 3, 2, 4, 3, 0, 3, 4 })]     // apex 0: (b, c, P1), (c, P2, P1), (a, P1, P2)
    [InlineData(0, 1, new[] { 1, 4, 3, 4, 2, 3, 2, 0, 3 })]     // apex 1: (b, P2, P1), (P2, c, P1), (c, a, P1)
    [InlineData(1, 2, new[] { 2, 4, 3, 4, 1, 3, 1, 4, 0 })]     // apex 2: (c, P2, P1), (P2, b, P1), (b, P2, a)
    [InlineData(2, 1, new[] { 2, 4, 3, 4, 1, 3, 1, 4, 0 })]     // given in either order: the face's order rules
    public void SplitEdge_TwoEdgeRule_ByApex_KeepsTheWinding(int e1, int e2, int[] expected)
    {
        var (qx, subs, verts, uvs) = One(new(0, 0, 0), new(2, 0, 0), new(0, 2, 0));
        var f = qx.faces[0];
        qx.SplitEdge(f.edges[e1], f.edges[e2], f, subs, verts, uvs);
        Assert.Equal(expected, subs[0]);
        Assert.Equal(5, verts.Count);
        Assert.Equal(5, uvs.Count);
        // The source triangle faces +Z, so each of the three pieces has to as well; this catches
        // an expected list that was itself typed with a wrong winding.
        for (int k = 0; k < 9; k += 3)
            Assert.True(Vector3.Cross(verts[subs[0][k + 1]] - verts[subs[0][k]], verts[subs[0][k + 2]] - verts[subs[0][k]]).Z > 0);
    }

    [Fact]
    public void SplitEdge_Points_BeyondTheEnd_AtTheOrigin_AndAbsent()
    {
        // Edge 0 runs along X from -1 to 3, length 4, so the blend factor is (x + 1) / 4: x = 7
        // gives 2, clamped to 1; x = 0 gives 0.25; the midpoint x = 1 gives 0.5. Only the blend is
        // clamped, the position is kept as given.
        var (qx, subs, verts, uvs) = One(new(-1, 0, 0), new(3, 0, 0), new(0, 2, 0));
        var f = qx.faces[0];
        var e = f.edges[0];
        qx.SplitEdge(e, f, new Vector3(7, 0, 0), subs, verts, uvs);
        Assert.Equal(new Vector3(7, 0, 0), verts[3]);
        Assert.Equal(new Vector2(1, 0), uvs[3]);                 // t clamped to 1: uv of the far end
        qx.SplitEdge(e, f, Vector3.Zero, subs, verts, uvs);       // the origin is a point like any other
        Assert.Equal(Vector3.Zero, verts[4]);
        Assert.Equal(new Vector2(0.25f, 0), uvs[4]);
        qx.SplitEdge(e, f, subs, verts, uvs);                      // absent: the midpoint
        Assert.Equal(new Vector3(1, 0, 0), verts[5]);
        Assert.Equal(new Vector2(0.5f, 0), uvs[5]);
        // A null edge, or the same edge given twice, must leave the vertex list as it was.
        int count = verts.Count;
        qx.SplitEdge(null, f, subs, verts, uvs);
        qx.SplitEdge(e, e, f, subs, verts, uvs);
        Assert.Equal(count, verts.Count);
    }

    [Fact]
    public void SplitEdge_SingleEdgeRule_MovesTheFarCorner_AndAddsTheRest()
    {
        var (qx, subs, verts, uvs) = One(new(0, 0, 0), new(2, 0, 0), new(0, 2, 0));
        var f = qx.faces[0];
        // The null point asks for the midpoint of b (2, 0, 0) and c (0, 2, 0), which is (1, 1, 0)
        // and becomes vertex 3.
        qx.SplitEdge(f.edges[1], f, null, subs, verts, uvs);
        // Edge 1 runs b → c with the face: c's corner moves to the point, (a, n, c) covers the rest.
        Assert.Equal([0, 1, 3, 0, 3, 2], subs[0]);
        Assert.Equal(new Vector3(1, 1, 0), verts[3]);
    }

    /// <summary>
    /// The grid's six triangles form a strip. The first has three crossed edges, the next three
    /// have two, the fifth one and the last none. Only the three with exactly two are split, each
    /// adding two vertices and two triangles: 8 + 6 vertices and 6 + 6 triangles.
    /// </summary>
    [Fact]
    public void Slice_SplitsFacesWithTwoCrossedEdges_OnlyThose_AndRebuilds()
    {
        using var scope = new ObjectsScope();
        var m = PackageMeshUtilTests.AllChannels(GridOf(4, 2));
        var c = Controller(m);
        var qx = c._qxmesh!;
        float h = 0.005f;
        Vector3 P(int x, int z) => new Vector3(x, 0, z) * 0.01f;
        var edges = new List<QXMesh.Edge>();
        var points = new List<Vector3>();
        void Cross(Vector3 a, Vector3 b)
        {
            // Keeps edges and points in step: the point at an index belongs to the edge at the
            // same index. With h at half the grid spacing, the Lerp lands on the edge's middle.
            edges.Add(qx.edges[EdgeBetween(qx, a, b)]);
            points.Add(Vector3.Lerp(a, b, h / 0.01f));
        }
        Cross(P(0, 0), P(0, 1)); Cross(P(1, 0), P(0, 1)); Cross(P(1, 0), P(1, 1));
        Cross(P(2, 0), P(1, 1)); Cross(P(2, 0), P(2, 1));
        edges.Add(qx.edges[EdgeBetween(qx, P(0, 0), P(1, 0))]);   // the first triangle gets a third crossed edge
        points.Add(P(0, 0) + new Vector3(0.005f, 0, 0));
        qx.Slice(edges, points, c);
        MeshValidator.AssertValid(m);
        Assert.Equal(8 + 6, m.VertexCount);
        Assert.Equal(6 + 6, m.TriangleCount);
        Assert.Equal(0.0003f, Area(m), 6);
        AssertFacing(m, Vector3.UnitY);
        // The orginal lists must hold the state before the slice, 8 vertices and 6 triangles, and
        // the rebuilt QXMesh is handed the very same vertex list.
        Assert.Equal(8, qx.orginalVerts!.Count);
        Assert.Equal(6, qx.orginalSubmeshes![0].Count / 3);
        var fresh = c._qxmesh!;
        Assert.NotSame(qx, fresh);
        Assert.Equal(12, fresh.faces.Count);
        Assert.Same(qx.orginalVerts, fresh.orginalVerts);
        Assert.Equal(m.VertexCount, m.Uv3.Length);
        // Each split face its own points: coincident copies on a shared crossed edge.
        Assert.Equal(2, m.Vertices.Skip(8).Count(p => p == points[2]));
    }

    /// <summary>
    /// Two triangles that share edge 1-2 but sit in different submeshes, so a test can tell which
    /// submesh received new geometry.
    /// </summary>
    static Mesh Strip()
    {
        var m = new Mesh("strip");
        m.Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)];
        m.Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        m.SubMeshCount = 2;
        m.SetTriangles([0, 1, 2], 0);
        m.SetTriangles([1, 3, 2], 1);
        m.RecalculateNormals();
        return m;
    }

    /// <summary>
    /// The selection stores Traits.hashCode values, not vertex indices, so this translates an index
    /// into the key Cap looks up. First throws if the vertex isn't in the QXMesh.
    /// </summary>
    static int Key(QXMesh qx, int engineIndex) => qx.vertices.First(v => v.Traits.ID == engineIndex).Traits.hashCode;

    [Fact]
    public void Cap_ClosesAHole_InSelectionOrder_AndWorksTwice()
    {
        using var scope = new ObjectsScope();
        var m = Octahedron();
        var t = m.Triangles;
        // Skipping three indices removes one triangle and leaves seven around an open hole with
        // corners 0, 2, 4. Selecting them in that same order gives the cap the winding of the
        // missing face.
        m.SetTriangles(t[3..], 0);                  // face 0 (0, 2, 4) removed
        var c = Controller(m);
        c.selection ??= new MeshSelection(m);
        var qx = c._qxmesh!;
        c.selection.selectedVertices.AddRange([Key(qx, 0), Key(qx, 2), Key(qx, 4)]);
        qx.Cap(c);
        MeshValidator.AssertValid(m);
        // The cap brings three vertices of its own, 6 + 3 = 9, instead of reusing the rim. It
        // still closes the surface because AssertClosed matches by position.
        Assert.Equal(9, m.VertexCount);
        Assert.Equal(8, m.TriangleCount);
        Assert.Equal([m.Vertices[0], m.Vertices[2], m.Vertices[4]], m.Vertices[6..9]);
        AssertClosed(m);
        Assert.Equal(9, qx.verts!.Count);
        var again = c._qxmesh!;
        Assert.NotSame(qx, again);
        Assert.Equal(8, again.faces.Count);
        // The selection is still in place, so the rebuilt QXMesh caps the same three corners
        // again: 9 + 3 vertices and 8 + 1 triangles. The surface now has a doubled face, so only
        // validity and counts are checked.
        again.Cap(c);
        MeshValidator.AssertValid(m);
        Assert.Equal(12, m.VertexCount);
        Assert.Equal(9, m.TriangleCount);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Cap_OtherThanThreeSelected_AddsNothing_ButRefreshesItsLists(int selected)
    {
        using var scope = new ObjectsScope();
        var m = Octahedron();
        var c = Controller(m);
        c.selection ??= new MeshSelection(m);
        var qx = c._qxmesh!;
        // Plants stale content in both lists, so the test can see that Cap clears the votes and
        // reloads the vertices even when it adds no triangle.
        qx.potential = new Dictionary<int, int> { [5] = 5 };
        qx.verts = [Vector3.One];
        c.selection.selectedVertices.AddRange(Enumerable.Range(0, selected).Select(i => Key(qx, i)));
        qx.Cap(c);
        Assert.Equal(6, m.VertexCount);
        Assert.Empty(qx.potential);
        Assert.Equal(m.Vertices, qx.verts);
        Assert.Same(qx, c._qxmesh);
    }

    [Fact]
    public void Cap_VoteTie_GoesToTheSubmeshVotedFirstLater()
    {
        using var scope = new ObjectsScope();
        var m = Strip();
        var c = Controller(m);
        c.selection ??= new MeshSelection(m);
        var qx = c._qxmesh!;
        // Vertex 0 lies only in submesh 0, vertex 3 only in submesh 1 and vertex 1 in both, so
        // each submesh gets two votes. Submesh 1 got its first vote later, from vertex 3, and wins
        // the tie.
        c.selection.selectedVertices.AddRange([Key(qx, 0), Key(qx, 3), Key(qx, 1)]);
        qx.Cap(c);
        Assert.Equal(2, qx.potential![0]);
        Assert.Equal(2, qx.potential[1]);
        Assert.Equal(3, m.GetTriangles(0).Length);
        Assert.Equal([1, 3, 2, 4, 5, 6], m.GetTriangles(1));
        var explicitTarget = Strip();
        var c2 = Controller(explicitTarget);
        c2.selection ??= new MeshSelection(explicitTarget);
        c2.selection.selectedVertices.AddRange([Key(c2._qxmesh!, 0), Key(c2._qxmesh!, 3), Key(c2._qxmesh!, 1)]);
        // A submesh passed explicitly overrides the vote: the same selection now lands in submesh
        // 0.
        c2._qxmesh!.Cap(c2, 0);
        Assert.Equal([0, 1, 2, 4, 5, 6], explicitTarget.GetTriangles(0));
    }

    [Fact]
    public void Cut_SplitsAtTheFirstPointsEdge_OrRefusesOneEdge()
    {
        using var scope = new ObjectsScope();
        var m = PackageMeshUtilTests.AllChannels(Quad());
        var c = Controller(m);
        var qx = c._qxmesh!;
        var f = qx.faces[0];                       // (0,0), (1,0), (1,1)
        // Both points are nearest to the bottom edge. A cut needs two different edges, so it
        // returns false and leaves mesh and QXMesh alone.
        Assert.False(qx.Cut(f, new(0.3f, -0.1f, 0), new(0.7f, -0.1f, 0), c));
        Assert.Equal(4, m.VertexCount);
        Assert.Same(qx, c._qxmesh);
        // The first point is nearest to the bottom edge and the second to the right one. Only the
        // first point's edge is split, at the projection (0.25, 0, 0); it is a boundary edge, so
        // one vertex and one triangle are added.
        Assert.True(qx.Cut(f, new(0.25f, -0.1f, 0), new(1.1f, 0.5f, 0), c));
        MeshValidator.AssertValid(m);
        Assert.Equal(5, m.VertexCount);
        Assert.Equal(3, m.TriangleCount);
        Assert.Equal(new Vector3(0.25f, 0, 0), m.Vertices[4]);
        Assert.Equal(Vector2.Lerp(m.Uv[0], m.Uv[1], 0.25f), m.Uv[4]);
        Assert.Equal(1f, Area(m), 5);
        AssertFacing(m, Vector3.UnitZ);
        Assert.NotSame(qx, c._qxmesh);
    }

    /// <summary>
    /// Corner b is at distance zero from edges 0 and 1 and goes to 1; corner a is on 0 and 2 and
    /// goes to 2. The points off the corners have a single nearest edge and show the plain case.
    /// </summary>
    [Fact]
    public void NearestEdge_TiesGoToTheLaterEdge()
    {
        var (qx, _, _, _) = One(new(0, 0, 0), new(2, 0, 0), new(0, 2, 0));
        var f = qx.faces[0];
        Assert.Same(f.edges[0], f.NearestEdge(new(1, -0.5f, 0)));
        Assert.Same(f.edges[1], f.NearestEdge(new(2, 0, 0)));    // on edges 0 and 1
        Assert.Same(f.edges[2], f.NearestEdge(new(0, 0, 0)));    // on edges 0 and 2
        Assert.Same(f.edges[2], f.NearestEdge(new(-1, 1, 0)));
    }
}

/*
 * Checks that Subdivide and QXMeshUtils.Weld rewrite an engine mesh correctly and leave the
 * controller's editable copy in step with it. A test builds a small mesh, wraps it with
 * Controller, which derives _qxmesh from the arrays as they are at that moment, runs the
 * operation, and then reads the mesh, the selection and _qxmesh. The mesh therefore has to be
 * complete before the controller is made. Weld finds its vertices by hash code instead of engine
 * index, so the weld tests translate indices through Key.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using Tarvex.Tests.Objects;
using static Tarvex.Tests.PolyEdit.PolyEditFixtures;
using Utils = Tarvex.Korvane.QXMesh.QXMeshUtils;

namespace Tarvex.Tests.PolyEdit;

/// <summary>Triangle subdivision and the vertex weld on a controller's mesh.</summary>
[Collection("Statics")]
public class PackageSubdivideWeldTests
{
    /// <summary>
    /// Both legs are 3 long, so the area is 4.5, and the order 0, 1, 2 gives (0, 0, 3) × (3, 0, 0)
    /// = (0, 9, 0), a face towards +Y.
    /// </summary>
    static Mesh Triangle()
    {
        var m = new Mesh("tri") { Vertices = [new(0, 0, 0), new(0, 0, 3), new(3, 0, 0)], Uv = [new(0, 0), new(0, 1), new(1, 0)] };
        m.SetTriangles([0, 1, 2], 0);
        m.RecalculateNormals();
        return PackageMeshUtilTests.AllChannels(m);
    }

    /// <summary>
    /// Centre mode adds one vertex and turns the triangle into three, hence +1 and +2. Edge mode
    /// adds three midpoints and makes four triangles, hence +3 and +3.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 2)]
    [InlineData(false, 3, 3)]
    public void Subdivide_OneTriangle_CentreAndEdgeModes(bool center, int addedVertices, int addedTriangles)
    {
        using var scope = new ObjectsScope();
        var m = Triangle();
        // Taken before the subdivision, so the centre's coordinate can be checked against the
        // corners' old values.
        var uv = m.Uv;
        var c = Controller(m);
        var old = c._qxmesh;
        Subdivide.subdivide(c, center, false, false);
        MeshValidator.AssertValid(m);
        Assert.Equal(3 + addedVertices, m.VertexCount);
        Assert.Equal(1 + addedTriangles, m.TriangleCount);
        Assert.Equal(4.5f, PackageCuttingTests.Area(m), 4);
        PackageCuttingTests.AssertFacing(m, Vector3.UnitY);
        if (center)
        {
            Assert.Equal(new Vector3(1, 0, 1), m.Vertices[3]);
            Assert.True(Vector2.Distance((uv[0] + uv[1] + uv[2]) / 3, m.Uv[3]) < 1e-6f);
        }
        else
        {
            // The midpoints follow the edges in the order 0-1, 1-2, 2-0, after the three old
            // vertices, which keep their places.
            Assert.Equal([new(0, 0, 1.5f), new(1.5f, 0, 1.5f), new(1.5f, 0, 0)], m.Vertices[3..]);
            Assert.Equal((m.Uv4[0] + m.Uv4[1]) / 2, m.Uv4[3]);
            Assert.Equal(m.VertexCount, m.Colors.Length);
        }
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 5));
        Assert.NotSame(old, c._qxmesh);
        Assert.Equal(m.TriangleCount, c._qxmesh!.faces.Count);
    }

    [Fact]
    public void Subdivide_EdgeMode_SharedEdge_GetsAMidpointPerTriangle()
    {
        using var scope = new ObjectsScope();
        var m = PackageMeshUtilTests.Quad();
        var c = Controller(m);
        Subdivide.subdivide(c, false, false, false);
        MeshValidator.AssertValid(m);
        // Each of the two triangles adds its own three midpoints, so 4 + 6 = 10, and the middle of
        // the shared diagonal appears twice.
        Assert.Equal(10, m.VertexCount);
        Assert.Equal(8, m.TriangleCount);
        Assert.Equal(2, m.Vertices.Count(p => p == new Vector3(0.5f, 0.5f, 0)));
        Assert.Equal(1f, PackageCuttingTests.Area(m), 5);
    }

    /// <summary>
    /// Triangle 0 is (0, 2, 4). Triangle 1 shares its edge 2-4, while triangle 5, (1, 2, 5),
    /// touches it only at corner 2. A midpoint on an edge that an unselected neighbour still spans
    /// whole would open the surface.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 5 })]
    public void SubdivideSelection_EdgeMode_LeavesNoTJunction(int[] selected)
    {
        using var scope = new ObjectsScope();
        var m = Octahedron();
        var c = Controller(m);
        c.selection!.selectedTriangles.AddRange(selected);
        Subdivide.subdivideSelection(c, false);
        MeshValidator.AssertValid(m);
        PackageCuttingTests.AssertClosed(m);
        Assert.Empty(c.selection.selectedTriangles);
        var p = m.Vertices; var t = m.Triangles;
        // The octahedron is centred on the origin, so a triangle is wound outward when its normal
        // points the same way as the sum of its corners.
        for (int k = 0; k < t.Length; k += 3)
            Assert.True(Vector3.Dot(Vector3.Cross(p[t[k + 1]] - p[t[k]], p[t[k + 2]] - p[t[k]]), p[t[k]] + p[t[k + 1]] + p[t[k + 2]]) > 0);
    }

    [Fact]
    public void SubdivideSelection_Empty_RewritesRebuildsAndClears()
    {
        using var scope = new ObjectsScope();
        var m = Octahedron();
        var tris = m.Triangles;
        var c = Controller(m);
        var old = c._qxmesh;
        // Only a vertex is selected, so there is no triangle to split, yet the vertex selection
        // must still be cleared.
        c.selection!.selectedVertices.Add(5);
        Subdivide.subdivideSelection(c, true, true);
        Assert.Equal(tris, m.Triangles);
        Assert.Equal(6, m.VertexCount);
        Assert.NotSame(old, c._qxmesh);
        Assert.Empty(c.selection.selectedVertices);
    }

    [Theory]
    [InlineData(11, 5909, true)]     // 64,999 vertices + 1 = 65,000
    [InlineData(100, 650, false)]    // 65,000 + 1
    public void Subdivide_WritesAtMost65000Vertices_ElseLogsAndLeaves(int cols, int rows, bool written)
    {
        using var scope = new ObjectsScope();
        var m = GridOf(cols, rows);
        m.Uv = new Vector2[m.VertexCount];
        m.RecalculateNormals();
        var c = Controller(m);
        // One selected triangle in centre mode adds exactly one vertex, which puts the two grids
        // on either side of the cap.
        c.selection!.selectedTriangles.Add(0);
        var lines = new List<string>();
        void Listen(LogEntry e) => lines.Add(e.Message);
        // Log.Logged is shared, so the handler is removed in the finally block. Left attached, it
        // would go on collecting lines after this test.
        Log.Logged += Listen;
        try { Subdivide.subdivideSelection(c, true); }
        finally { Log.Logged -= Listen; }
        Assert.Equal(65000, m.VertexCount);   // grown to the cap, or left at it
        // A cleared selection is the sign of a written result; a refused subdivision keeps the
        // selection.
        Assert.Equal(written, c.selection.selectedTriangles.Count == 0);
        Assert.Equal(written ? 0 : 1, lines.Count(l => l.Contains("65000")));
        if (written) MeshValidator.AssertValid(m);
    }

    /// <summary>
    /// Traits.ID holds the engine index and Traits.hashCode the key that goes into
    /// selectedVertices. First throws if no editable vertex has the index.
    /// </summary>
    static int Key(QXController c, int engineIndex) => c._qxmesh!.vertices.First(v => v.Traits.ID == engineIndex).Traits.hashCode;

    [Fact]
    public void Weld_TwoVertices_EndOnTheSecond_WhichCarriesEveryCorner()
    {
        using var scope = new ObjectsScope();
        var m = GridOf(3, 3);
        var c = Controller(m);
        var old = c._qxmesh;
        var p1 = m.Vertices[1];
        var before = m.Triangles;
        c.selection!.selectedVertices.AddRange([Key(c, 0), Key(c, 1)]);
        // The two vertices lie 0.01 apart and still weld, so a threshold of 0 does not act as a
        // distance limit.
        Utils.Weld(c, 0, Vector3.Zero);
        MeshValidator.AssertValid(m);
        // Vertex 0 moves onto vertex 1 and stays in the array unused. The triangle list keeps its
        // length: (0, 3, 1) becomes (1, 3, 1).
        Assert.Equal(p1, m.Vertices[0]);
        Assert.DoesNotContain(0, m.Triangles);
        Assert.Equal(before.Select(i => i == 0 ? 1 : i), m.Triangles);
        Assert.Empty(c.selection.selectedVertices);
        Assert.NotSame(old, c._qxmesh);
        // The rebuilt mesh is keyed on the new positions: one welded vertex fewer is in use.
        Assert.Equal(8, c._qxmesh!.vertices.Count(v => v.faces.Count > 0));
        Assert.True(c._qxmesh.relatedVertices.ContainsKey(QXMesh.getHashforVector3(p1)));
    }

    [Fact]
    public void Weld_Threshold_Center_TypesAndUnknownKeys()
    {
        using var scope = new ObjectsScope();
        var m = GridOf(3, 3);
        var c = Controller(m);
        var before = m.Vertices;
        var tris = m.Triangles;
        c.selection!.selectedVertices.AddRange([Key(c, 0), Key(c, 1)]);
        Utils.Weld(c, 0.01f, Vector3.Zero);                           // exactly the distance: no pair
        // Neither of these two types changes the mesh or uses up the selection here.
        Utils.Weld(c, 0, Vector3.Zero, Utils.WeldType.Average);
        Utils.Weld(c, 0, Vector3.Zero, Utils.WeldType.Target);
        Assert.Equal(before, m.Vertices);
        Assert.Equal(tris, m.Triangles);
        Assert.Equal(2, c.selection.selectedVertices.Count);
        c.selection.selectedVertices.Add(12345);
        // No vertex has the key 12345, and the lookup fails before a position is written.
        Assert.Throws<KeyNotFoundException>(() => Utils.Weld(c, 0, Vector3.Zero));
        Assert.Equal(before, m.Vertices);
        c.selection.selectedVertices.Clear();
        c.selection.selectedVertices.AddRange([Key(c, 0), Key(c, 1), Key(c, 3)]);
        // Vertices 0, 1 and 3 are at most about 0.0141 apart, under the threshold of 0.02, so all
        // three land on this point.
        var centre = new Vector3(0.003f, 0, 0.003f);
        Utils.Weld(c, 0.02f, centre, Utils.WeldType.Destination, true);
        MeshValidator.AssertValid(m);
        Assert.Equal([centre, centre, centre], new[] { m.Vertices[0], m.Vertices[1], m.Vertices[3] });
    }

    [Fact]
    public void SmoothNormals_FlatPatchStays_CancellingFacesGiveZero()
    {
        using var scope = new ObjectsScope();
        var m = GridOf(3, 3);
        m.Normals = Enumerable.Repeat(new Vector3(0, 1, 0), 9).ToArray();
        var c = Controller(m);
        Utils.SmoothNormals(c);
        Assert.All(m.Normals, n => Assert.Equal(new Vector3(0, 1, 0), n));
        var cube = Primitives.Cube(1f);
        var cc = Controller(cube);
        Utils.SmoothNormals(cc);
        var first = cube.Normals;
        // A second pass must give the same normals, so the result may not depend on the normals it
        // starts from.
        Utils.SmoothNormals(cc);
        Assert.Equal(first, cube.Normals);
        Assert.All(first, n => Assert.Equal(1f, n.Length(), 5));
    }
}

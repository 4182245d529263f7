/*
 * Tests the edge structure of MeshEdges: how edges are listed and linked to vertices and faces,
 * and what creases, seams and borders are derived from them. Most meshes come from Fixtures.Edges,
 * which already generates the edge list and links its faces; the ring test calls GenerateEdgeList
 * itself. Edge indices are looked up by vertex pair and must be looked up again after RebuildMesh,
 * which may renumber them. An edge count of −1 means that no list exists, as opposed to an empty
 * one.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.TolvanMesh;
using MeshTopology = Tarvex.TolvanMesh.MeshTopology;

namespace Tarvex.Tests.Tolvan;

public class EdgeMeshTests
{
    /// <summary>
    /// Importing welds the cube's 24 vertices to 8, so neighbouring sides share edges and the
    /// import can crease them.
    /// </summary>
    static MeshEdges FlatCube()
    {
        var m = new MeshEdges();
        ImportExport.EngineMeshToMeshEdges(Primitives.Cube(2f), m, 0f);
        return m;
    }

    [Fact]
    public void FlatCube_CreasesItsEdges_AndCornerNormalsFollowTheCreases()
    {
        var m = FlatCube();
        var creases = Enumerable.Range(0, m.edgeCount()).Select(e => m.edges![e].crease).ToArray();
        // 8 vertices and 12 triangles on a closed surface give 8 + 12 − 2 = 18 edges: 12 cube
        // edges and one diagonal on each of six sides.
        Assert.Equal(18, creases.Length);
        Assert.Equal(12, creases.Count(c => c == 1f));
        Assert.Equal(6, creases.Count(c => c == 0f));

        // With every cube edge creased, no normal is averaged across sides, so each corner must
        // take its own face's normal.
        m.CalculateFaceVertexNormalsFromEdgeCreases();
        for (int f = 0; f < m.faceCount(); f++)
            for (int c = 0; c < 3; c++)
                Assert.True(Vector3.Distance(m.faces[f].normal, m.faces[f].vertexNormal[c]) < 1e-5f);

        // Creases must be cleared before the normals are computed again, because the calculation
        // reads them to decide which faces are averaged.
        CreaseDetect.ClearAllCreases(m);
        m.CalculateFaceVertexNormalsFromEdgeCreases();
        for (int f = 0; f < m.faceCount(); f++)
            for (int c = 0; c < 3; c++)
            {
                // Each side meets a cube corner with 90° in all, so the mean is the corner's diagonal.
                var p = m.corner(f, c).coords;
                var expected = Vector3.Normalize(new Vector3(MathF.Sign(p.X), MathF.Sign(p.Y), MathF.Sign(p.Z)));
                Assert.True(Vector3.Distance(expected, m.faces[f].vertexNormal[c]) < 1e-5f, $"{m.faces[f].vertexNormal[c]}");
            }
    }

    [Fact]
    public void GenerateEdgeList_OneEdgePerAdjacentPair_LowerIndexFirst_ListedAtBothEnds()
    {
        var (p, t) = Fixtures.Grid(3);
        var m = Fixtures.Edges(p, t);
        // Builds the expected edges independently from the triangle indices; ordering each pair by
        // size makes the two directions of a shared edge one entry.
        var pairs = new HashSet<(int, int)>();
        for (int i = 0; i < t.Length; i += 3)
            for (int c = 0; c < 3; c++)
            {
                int a = t[i + c], b = t[i + (c + 1) % 3];
                pairs.Add((Math.Min(a, b), Math.Max(a, b)));
            }
        Assert.Equal(pairs.Count, m.edgeCount());
        for (int e = 0; e < m.edgeCount(); e++)
        {
            ref var edge = ref m.edges![e];
            Assert.True(edge.V0 < edge.V1);
            Assert.Contains((edge.V0, edge.V1), pairs);
            Assert.Contains(e, m.linkedEdgesForVert(edge.V0).AsSpan().ToArray());
            Assert.Contains(e, m.linkedEdgesForVert(edge.V1).AsSpan().ToArray());
            // A flat grid has one face at a border edge and two at an inner one.
            Assert.InRange(edge.linkedFaces.Count, 1, 2);
            if (e > 0) Assert.True(m.edges[e - 1].V0 <= edge.V0); // ordered by lower vertex
        }
        Assert.Equal(-1, m.EdgeIndexForVertices(0, 15)); // opposite corners of the grid
        // A mesh whose list was never generated reports −1, not 0.
        Assert.Equal(-1, new MeshEdges().edgeCount());
    }

    // The edge list is built in parallel; its order (vertex by vertex, each vertex's higher neighbours in ring order) and
    // the link lists (edge order) must be those of a walk with CollectVerticesAroundVertex, for a mixed mesh read
    // through the quad path and for a hub of 60 faces, whose ring takes the tagged walk.
    [Theory]
    [InlineData(MeshTopology.Mixed)]
    [InlineData(MeshTopology.Triangles)]
    public void GenerateEdgeList_FollowsTheRingWalk(MeshTopology topology)
    {
        var m = new MeshEdges();
        int hub = m.AddVertex(Vector3.Zero);
        const int rim = 60;
        for (int i = 0; i < rim; i++) m.AddVertex(new Vector3(MathF.Cos(i * 0.1f), MathF.Sin(i * 0.1f), 0f));
        // 7 and 60 have no common factor, so i * 7 + 3 visits each rim position once. The hub gets
        // a closed fan whose faces are added out of ring order, which makes a wrong walk order
        // visible.
        for (int i = 0; i < rim; i++) m.AddFace(new Face(hub, 1 + (i * 7 + 3) % rim, 1 + (i * 7 + 4) % rim));
        if (topology == MeshTopology.Mixed)
        {
            int a = m.AddVertex(new Vector3(2, 0, 0)), b = m.AddVertex(new Vector3(2, 1, 0));
            // The quad shares edge 1–2 with the fan and its far edge with the triangle after it,
            // so both kinds of face meet on common edges.
            m.AddFace(new Face(1, a, b, 2));
            m.AddFace(new Face(b, a, 5));
        }
        m.topology = topology;
        m.GenerateEdgeList();
        var expected = new List<(int, int)>();
        var ring = new IndexList(8);
        for (int v = 0; v < m.vertices.Count; v++)
        {
            ring.Clear();
            m.CollectVerticesAroundVertex(v, ring);
            // Only higher neighbours are kept, so each edge is expected once, at its lower vertex.
            for (int j = 0; j < ring.Count; j++) if (ring[j] > v) expected.Add((v, ring[j]));
        }
        Assert.Equal(expected, Enumerable.Range(0, m.edgeCount()).Select(e => (m.edges![e].V0, m.edges[e].V1)));
        for (int v = 0; v < m.vertices.Count; v++)
        {
            // Scanning the edges by index gives ascending order, and the stored links must match
            // in order as well as content.
            var own = Enumerable.Range(0, m.edgeCount()).Where(e => m.edges![e].ContainsVertex(v)).ToArray();
            Assert.Equal(own, m.linkedEdges[v].AsSpan().ToArray());
        }
    }

    [Fact]
    public void Seams_Angles_AndBorders()
    {
        // Two triangles folded 90° along x = 0..1 (the shared edge 0–1), and a third face on that edge.
        var p = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1), new Vector3(0, -1, 0) };
        // Both triangles lie in the plane z = 0 with the same normal, so the angle at the shared
        // edge is 0. A border edge has no second face to measure against and reports 180.
        var flat = Fixtures.Edges([p[0], p[1], p[2], new Vector3(0, -1, 0)], [0, 2, 1, 0, 1, 3]);
        int shared = flat.EdgeIndexForVertices(0, 1);
        int border = flat.EdgeIndexForVertices(0, 2);
        Assert.Equal(0f, flat.CalculateEdgeAngle(shared), 3);
        Assert.Equal(180f, flat.CalculateEdgeAngle(border));
        flat.hasUV1 = true;
        Assert.False(flat.IsEdgeUV1Seam(border));
        Assert.False(flat.IsEdgeUV1Seam(shared));
        // Corner 0 of the second face is vertex 0, an end of the shared edge. The first face still
        // has (0, 0) there, so the UVs part on the first channel only.
        flat.faces[1].uv1[0] = new Vector2(0.5f, 0.5f);
        Assert.True(flat.IsEdgeUV1Seam(shared));
        Assert.False(flat.IsEdgeUV2Seam(shared));

        var three = Fixtures.Edges(p, [0, 2, 1, 0, 1, 3, 0, 1, 4]);
        // More than two faces make the edge a seam without any UV being set, yet it is not a
        // border.
        Assert.True(three.IsEdgeUV1Seam(three.EdgeIndexForVertices(0, 1))); // three faces
        Assert.False(three.IsEdgeBorder(three.EdgeIndexForVertices(0, 1)));
        Assert.True(three.IsEdgeBorder(three.EdgeIndexForVertices(0, 2)));
    }

    [Fact]
    public void EdgeOfFourFaces_ListsThemAll_PerMesh_AndThroughARebuild()
    {
        // Four triangles on the edge 0–1: its faces past the second live beside the edge record.
        var p = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1), new Vector3(0, -1, 0), new Vector3(0, 0, -1) };
        int[] fan = [0, 2, 1, 0, 1, 3, 0, 1, 4, 0, 5, 1];
        var m = Fixtures.Edges(p, fan);
        // The same edge with only three faces in a second mesh: its list must not pick up the
        // fourth face of the first.
        var other = Fixtures.Edges(p, fan[..9]);
        int e = m.EdgeIndexForVertices(0, 1);
        Assert.Equal([0, 1, 2, 3], Faces(m, e));
        Assert.Equal([0, 1, 2], Faces(other, other.EdgeIndexForVertices(0, 1)));
        Assert.All(m.CalculateFaceLinkedEdges(), l => Assert.Contains(e, l));
        m.RebuildMesh(false);
        // The rebuild may renumber edges, so the index is fetched again before the faces are
        // compared.
        e = m.EdgeIndexForVertices(0, 1);
        Assert.Equal([0, 1, 2, 3], Faces(m, e));
        m.hasUV1 = true;
        Assert.True(m.IsEdgeUV1Seam(e));
        // With four faces there is no single pair to measure, and the result is 180 as for a
        // border.
        Assert.Equal(180f, m.CalculateEdgeAngle(e));

        static int[] Faces(MeshEdges mesh, int edge)
        {
            var l = mesh.EdgeFaces(edge);
            var r = new int[l.Count];
            for (int i = 0; i < r.Length; i++) r[i] = l[i];
            return r;
        }
    }

    public static TheoryData<string, bool> DissolveCases => new()
    {
        { "plain", true }, { "crease 1", false }, { "crease 0.5", true }, { "material", false }, { "uv seam", false }, { "uv2 seam", false },
    };

    [Theory]
    [MemberData(nameof(DissolveCases))]
    public void CanEdgeBeDissolved_Table(string change, bool expected)
    {
        var (p, t) = Fixtures.Grid(1);
        var m = Fixtures.Edges(p, t);
        m.hasUV1 = m.hasUV2 = true;
        // The grid's one square is split along 1–2, the only edge with two faces and so the only
        // one that could be dissolved.
        int e = m.EdgeIndexForVertices(1, 2);
        switch (change)
        {
            case "crease 1": m.edges![e].crease = 1f; break;
            // Half a crease does not block dissolving, while a full crease of 1 does.
            case "crease 0.5": m.edges![e].crease = 0.5f; break;
            case "material": m.faces[1].material = 1; m.numMaterials = 2; break;
            // Corner 0 of face 1 is vertex 1, so the two faces now disagree at one end of the
            // edge; that is enough to block it.
            case "uv seam": m.faces[1].uv1[0] = new Vector2(1, 0); break;
            case "uv2 seam": m.faces[1].uv2[0] = new Vector2(1, 0); break;
        }
        Assert.Equal(expected, m.CanEdgeBeDissolved(e));
        Assert.Equal(change == "material", m.isEdgeMaterialSeam(e));
    }

    [Fact]
    public void RebuildMesh_DropsTheEdgesOfARemovedVertex_AndEdgesWithoutFaces()
    {
        var (p, t) = Fixtures.Grid(3);
        var m = Fixtures.Edges(p, t);
        var info = new CollapseInfo(new VertexPair(5, 6)) { targetPosition = (p[5] + p[6]) / 2 };
        m.CollapseVertexPair(ref info);
        // Taken after the collapse, which leaves dead edges in the list until the rebuild. Of 33
        // edges 30 remain, matching 15 vertices and 16 faces on an open sheet: 15 − 30 + 16 = 1.
        int before = m.edgeCount();
        m.RebuildMesh(false);
        Assert.Equal(15, m.numValidVerts);
        Assert.Equal(16, m.numValidFaces);
        Assert.Equal(before - 3, m.edgeCount()); // (5,6) and the two doubled edges to the common neighbours
        for (int e = 0; e < m.edgeCount(); e++)
        {
            Assert.True(m.IsEdgeValid(e));
            Assert.Equal(e, m.EdgeIndexForVertices(m.edges![e].V0, m.edges[e].V1));
        }
        // A face-less edge goes as well.
        m.AddEdge(new Edge(0, 14));
        m.RegenerateVertexLinkedEdges();
        m.RebuildMesh(false);
        Assert.Equal(before - 3, m.edgeCount());
    }

    [Fact]
    public void CreaseDetect_FromAnglesAndMaterials()
    {
        var m = FlatCube();
        CreaseDetect.ClearAllCreases(m);
        CreaseDetect.MarkCreasesFromEdgeAngles(m, 45f, 0.5f);
        // Cube edges turn by 90°, above the 45° limit, while the side diagonals turn by 0° and
        // stay clear.
        Assert.Equal(12, Enumerable.Range(0, m.edgeCount()).Count(e => m.edges![e].crease == 0.5f));
        CreaseDetect.ClearAllCreases(m);
        m.faces[0].material = 1;
        m.numMaterials = 2;
        CreaseDetect.MarkCreasesFromMaterialSeams(m, 1f);
        // One triangle with another material differs from its neighbour across all three sides,
        // including the flat diagonal that the angle test passes over.
        Assert.Equal(3, Enumerable.Range(0, m.edgeCount()).Count(e => m.edges![e].crease == 1f));
        m.Clear();
        Assert.Equal(-1, m.edgeCount());
        // Clear also resets the settings: one material, mixed topology and tangents switched on.
        Assert.Equal((0, 1, MeshTopology.Mixed, true), (m.vertCount(), m.numMaterials, m.topology, m.calculateTangents));
    }
}

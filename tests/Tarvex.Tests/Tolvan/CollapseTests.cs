/*
 * Checks MeshEdges.CollapseVertexPair, which merges one vertex into another, mostly on a flat grid
 * of 4 by 4 points and 18 triangles where vertex x + 4y lies at (x, y). Each test builds a new
 * mesh, sets the attributes it needs, collapses one pair through the Collapse helper and then
 * reads counts, links and attributes straight from the mesh. Vertices, faces and edges are retired
 * by a valid flag and keep their indices, so numbers noted before a collapse can still be used
 * after it.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.TolvanMesh;
using MeshTopology = Tarvex.TolvanMesh.MeshTopology;

namespace Tarvex.Tests.Tolvan;

public class CollapseTests
{
    static MeshEdges Grid3(out Vector3[] p)
    {
        var (pp, t) = Fixtures.Grid(3);
        p = pp;
        return Fixtures.Edges(pp, t);
    }

    /// <summary>
    /// The first index is the vertex that stays and moves to target, the second is the one retired.
    /// The result is the kept index, or 0 when the mesh refuses the collapse.
    /// </summary>
    static int Collapse(MeshEdges m, int k, int r, Vector3 target)
    {
        var info = new CollapseInfo(new VertexPair(k, r)) { targetPosition = target };
        return m.CollapseVertexPair(ref info);
    }

    /// <summary>
    /// Returns the stored face list without testing the valid flags. ToArray makes a snapshot,
    /// which LINQ can use and which a later collapse does not change.
    /// </summary>
    static IEnumerable<int> LiveFacesOf(MeshEdges m, int v) => m.linkedFaces[v].AsSpan().ToArray();

    [Fact]
    public void InteriorEdge_OfAFlatGrid_AtTheMidpoint()
    {
        var m = Grid3(out var p);
        // Taken before the collapse: the grid is flat, so the corners around the merged vertex
        // must still have this normal afterwards.
        var normal = m.faces[0].vertexNormal[0];
        Assert.Equal(5, Collapse(m, 5, 6, (p[5] + p[6]) / 2));
        // An inner edge has a triangle on each side and both go: 18 - 2 = 16 faces, and 16 - 1 =
        // 15 vertices.
        Assert.Equal(16, m.numValidFaces);
        Assert.Equal(15, m.numValidVerts);
        Assert.False(m.vertices[6].valid);
        Assert.Empty(m.linkedFaces[6].AsSpan().ToArray());
        Assert.Equal(new Vector3(1.5f, 1, 0), m.vertices[5].coords);
        foreach (int f in LiveFacesOf(m, 5))
        {
            Assert.DoesNotContain(6, new[] { m.faces[f].v[0], m.faces[f].v[1], m.faces[f].v[2] });
            for (int c = 0; c < 3; c++) Assert.Equal(normal, m.faces[f].vertexNormal[c]);
        }
        // Every live edge of k lists exactly the faces that hold both its ends.
        foreach (int e in m.linkedEdgesForVert(5).AsSpan().ToArray())
        {
            Assert.True(m.IsEdgeValid(e));
            var shared = LiveFacesOf(m, m.edges![e].V0).Intersect(LiveFacesOf(m, m.edges[e].V1)).Count();
            // The count is 2 for an inner edge and 1 on the border, so a stale or missing face
            // link shows up as a difference.
            Assert.Equal(shared, m.edges[e].linkedFaces.Count);
        }
    }

    [Fact]
    public void UvSeamEdge_TargetInsideOneRemovedTriangle_EachSideKeepsItsOwnIsland()
    {
        var m = Grid3(out var p);
        m.hasUV1 = true;
        // Rows above y = 1 map to (x, y) / 3, rows below are shifted by 0.5 in u: the row y = 1 is a seam.
        for (int f = 0; f < m.faceCount(); f++)
        {
            // A triangle spans one row of cells, so one corner under y = 1 puts it below the seam.
            // This still works after vertex 5 has moved up, as the lower triangles keep a corner
            // at y = 0.
            bool below = Enumerable.Range(0, 3).Any(c => m.corner(f, c).coords.Y < 1f);
            for (int c = 0; c < 3; c++)
            {
                var q = m.corner(f, c).coords;
                m.faces[f].uv1[c] = new Vector2(q.X, q.Y) / 3 + (below ? new Vector2(0.5f, 0) : Vector2.Zero);
            }
        }
        var target = (p[5] + p[9] + p[6]) / 3; // centre of the upper removed triangle (5, 9, 6)
        Collapse(m, 5, 6, target);
        Assert.Equal(16, m.numValidFaces);
        // The target is (4/3, 4/3), and its x lies one third of the way from vertex 5 at x = 1 to
        // vertex 6 at x = 2.
        float tc = 1f / 3f;
        // The target is in no lower triangle, so that island takes the point at tc along its own
        // copy of the edge: u = 1/3 + 1/9 + 0.5 = 17/18, v = 1/3.
        var lower = new Vector2(1f / 3f, 1f / 3f) + (new Vector2(2f / 3f, 1f / 3f) - new Vector2(1f / 3f, 1f / 3f)) * tc + new Vector2(0.5f, 0);
        // The target is inside the upper triangle, so this side gets the mapping at the target
        // itself, (4/9, 4/9).
        var upper = new Vector2(target.X, target.Y) / 3;
        int seenUpper = 0, seenLower = 0;
        foreach (int f in LiveFacesOf(m, 5))
        {
            bool below = Enumerable.Range(0, 3).Any(c => m.corner(f, c).coords.Y < 1f);
            var uv = m.faces[f].uv1[m.faces[f].CornerIndex(5)];
            Assert.True(Vector2.Distance(below ? lower : upper, uv) < 1e-5f, $"face {f}: {uv}");
            if (below) seenLower++; else seenUpper++;
        }
        // Makes sure that the loop met both islands, since it would pass with faces from one side
        // alone.
        Assert.True(seenUpper > 0 && seenLower > 0);
        Assert.True(m.IsEdgeUV1Seam(m.EdgeIndexForVertices(4, 5)));
    }

    [Fact]
    public void TargetOutsideBothRemovedTriangles_KeepsTheColourAndBoneWeightOfTheKeptVertex()
    {
        var m = Grid3(out var p);
        m.hasVertexColors = m.hasBoneWeights = true;
        m.vertexAttributes[5].color = new Vector4(1, 0, 0, 1);
        m.vertexAttributes[6].color = new Vector4(0, 0, 1, 1);
        m.vertexAttributes[5].boneWeight = new BoneWeight { BoneIndex0 = 2, Weight0 = 1 };
        m.vertexAttributes[6].boneWeight = new BoneWeight { BoneIndex0 = 7, Weight0 = 1 };
        Collapse(m, 5, 6, new Vector3(0.5f, 1, 0)); // beyond k, away from r
        Assert.Equal(new Vector4(1, 0, 0, 1), m.vertexAttributes[5].color);
        Assert.Equal(new BoneWeight { BoneIndex0 = 2, Weight0 = 1 }, m.vertexAttributes[5].boneWeight);

        // Along the edge (no inside face at the far point) the colour follows tc.
        var n = Grid3(out _);
        n.hasVertexColors = true;
        n.vertexAttributes[5].color = new Vector4(1, 0, 0, 1);
        n.vertexAttributes[6].color = new Vector4(0, 0, 1, 1);
        // x = 1.25 is a quarter of the way from 5 to 6, which gives 0.75 of the red and 0.25 of
        // the blue.
        Collapse(n, 5, 6, new Vector3(1.25f, 1, 0));
        Assert.True(Vector4.Distance(new Vector4(0.75f, 0, 0.25f, 1), n.vertexAttributes[5].color) < 1e-5f);
    }

    [Fact]
    public void BorderEdge_RemovesOneFace_AndRepointsTheOthers()
    {
        var m = Grid3(out var p);
        // Read before the collapse, because the removed vertex loses its face list.
        var facesOfR = LiveFacesOf(m, 1).ToArray();
        Collapse(m, 0, 1, (p[0] + p[1]) / 2);
        Assert.Equal(17, m.numValidFaces);
        Assert.Equal(facesOfR.Length - 1, facesOfR.Count(f => m.faces[f].valid));
        foreach (int f in facesOfR.Where(f => m.faces[f].valid))
            Assert.Contains(0, new[] { m.faces[f].v[0], m.faces[f].v[1], m.faces[f].v[2] });
        // Edge (1, 2) on the rim has become (0, 2) and must still count as border.
        Assert.True(m.IsEdgeBorder(m.EdgeIndexForVertices(0, 2)));
    }

    [Fact]
    public void DoubledEdge_CarriesTheLargerCrease_AndStaysListedUntilTheRebuild()
    {
        var m = Grid3(out var p);
        int rw = m.EdgeIndexForVertices(6, 9); // (6, 9): 9 is a common neighbour of 5 and 6
        int kw = m.EdgeIndexForVertices(5, 9);
        m.edges![rw].crease = 1f;
        m.edges[kw].crease = 0.25f;
        // Merging 6 into 5 lays edge (6, 9) over (5, 9). One of them survives, with the larger
        // crease of 1 and 0.25.
        Collapse(m, 5, 6, (p[5] + p[6]) / 2);
        Assert.Equal(1f, m.edges[kw].crease);
        Assert.False(m.IsEdgeValid(rw));
        // Vertex 9 still lists the retired edge, so code that walks a vertex's edges has to test
        // IsEdgeValid.
        Assert.Contains(rw, m.linkedEdgesForVert(9).AsSpan().ToArray());
        Assert.True(m.IsEdgeValid(kw));
    }

    [Fact]
    public void QuadMesh_IsRefused_AndNothingChanges()
    {
        // Two quads that share edge (2, 3). The pair is a real edge, so the corner count is what
        // causes the refusal.
        var m = Fixtures.Edges([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), new(2, 1, 0), new(2, 0, 0)], [0, 1, 2, 3, 3, 2, 4, 5], corners: 4);
        var edgesBefore = Enumerable.Range(0, m.edgeCount()).Select(e => (m.edges![e].V0, m.edges[e].V1)).ToArray();
        var listsBefore = Enumerable.Range(0, m.vertCount()).Select(v => m.linkedEdgesForVert(v).AsSpan().ToArray()).ToArray();
        using var log = new LogLines();
        Assert.Equal(0, Collapse(m, 2, 3, new Vector3(1, 0.5f, 0)));
        Assert.Equal(1, log.Count("TolvanMesh: Collapsing a vertex pair requires a triangle mesh"));
        Assert.Equal(edgesBefore, Enumerable.Range(0, m.edgeCount()).Select(e => (m.edges![e].V0, m.edges[e].V1)).ToArray());
        for (int v = 0; v < m.vertCount(); v++) Assert.Equal(listsBefore[v], m.linkedEdgesForVert(v).AsSpan().ToArray());
        // Vertex 2 stays at y = 1 and not at the target's 0.5, so the refusal comes before
        // anything is moved.
        Assert.Equal((6, 2, new Vector3(1, 1, 0)), (m.numValidVerts, m.numValidFaces, m.vertices[2].coords));
        Assert.Equal(MeshTopology.Quads, m.topology);
    }

    [Fact]
    public void AlreadyRetiredRemovedVertex_IsLogged_AndTheCollapseCompletes()
    {
        var m = Grid3(out var p);
        m.vertices[6].valid = false;
        // The count is lowered by hand with the flag to keep the two in step. The collapse must
        // not count vertex 6 again, so 15 remains the right number.
        m.numValidVerts--;
        using var log = new LogLines();
        Collapse(m, 5, 6, p[5]);
        Assert.Equal(1, log.Count("vindex1 was already invalid"));
        Assert.Equal(16, m.numValidFaces);
        Assert.Equal(15, m.numValidVerts);
    }
}

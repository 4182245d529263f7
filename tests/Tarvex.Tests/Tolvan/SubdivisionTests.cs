/*
 * Checks mesh subdivision: the positions and connectivity that SubdivideQ produces, and the Ops
 * conversions between triangles and quads. Meshes come either from Fixtures.Edges, given raw
 * points and indices, or from an engine cube passed through Import. Subdivide runs a single pass,
 * while Execute adds the optional triangle merge, repeated passes and a final normals step. Both
 * take the mesh by ref, so assertions read the caller's variable afterwards. Both libraries define
 * a MeshTopology, hence the aliases: the plain name means the TolvanMesh type.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.TolvanMesh;
using EngineMesh = Tarvex.Engine.Mesh;
using EngineTopology = Tarvex.Engine.MeshTopology;
using MeshTopology = Tarvex.TolvanMesh.MeshTopology;

namespace Tarvex.Tests.Tolvan;

public class SubdivisionTests
{
    /// <summary>
    /// Wound 0, 1, 2, 3 around the unit square, so 0 and 2 are diagonal opposites, as are 1 and 3.
    /// The array is shared between tests, so a test that moves a point must clone it first.
    /// </summary>
    static readonly Vector3[] Square = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)];

    // The engine cube (flat normals, 24 vertices) with each side as one quad.
    static EngineMesh QuadCube()
    {
        var cube = Primitives.Cube(2f);
        var t = cube.Triangles;
        var q = new List<int>();
        // Each side has six indices. The last index of the second triangle must be the corner the
        // first one lacks: (a, b, c) and (a, c, d) become (a, b, c, d).
        for (int i = 0; i < t.Length; i += 6) q.AddRange([t[i], t[i + 1], t[i + 2], t[i + 5]]);
        cube.SetIndices(q.ToArray(), EngineTopology.Quads, 0);
        return cube;
    }

    static MeshEdges Import(EngineMesh e)
    {
        var m = new MeshEdges();
        ImportExport.EngineMeshToMeshEdges(e, m, 0f);
        return m;
    }

    [Fact]
    public void SingleQuad_BecomesFourQuads_WithBorderRules()
    {
        var m = Fixtures.Edges(Square, [0, 1, 2, 3], corners: 4);
        new SubdivideQ().Subdivide(ref m);
        // The 9 vertices are 4 corners, 1 face point and 4 edge points, stored in that order; the
        // indices used below rely on it.
        Assert.Equal((4, 9, MeshTopology.Quads), (m.numValidFaces, m.vertCount(), m.topology));
        // Corner (0, 0): 0.5 p + 0.25 × (midpoints (0, 0.5) and (0.5, 0)).
        Assert.Equal(new Vector3(0.125f, 0.125f, 0), m.vertices[0].coords);
        Assert.Equal(new Vector3(0.875f, 0.875f, 0), m.vertices[2].coords);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), m.vertices[4].coords); // the face point
        // Compared as a set, so the order in which edge points are created does not matter.
        var edgePoints = Enumerable.Range(5, 4).Select(i => m.vertices[i].coords).ToHashSet();
        Assert.Equal(new HashSet<Vector3> { new(0, 0.5f, 0), new(0.5f, 1, 0), new(1, 0.5f, 0), new(0.5f, 0, 0) }, edgePoints);
        for (int f = 0; f < 4; f++) Assert.Equal(4, m.faces[f].v[2]); // every quad has the face point at corner 2
    }

    [Fact]
    public void CreasedCube_KeepsItsCorners_AndStaysFlat()
    {
        var m = Import(QuadCube());
        // Without these creases the smooth rule would pull the corners inward, as the uncreased
        // cube below shows.
        Assert.Equal(12, Enumerable.Range(0, m.edgeCount()).Count(e => m.edges![e].crease == 1f));
        // Collected before Execute changes the mesh. The set folds equal positions together.
        var corners = Enumerable.Range(0, m.vertCount()).Where(v => m.vertices[v].valid).Select(v => m.vertices[v].coords).ToHashSet();
        new SubdivideQ().Execute(ref m, new SubdivideQParameters { trisToQuads = false });
        Assert.Equal(24, m.numValidFaces);
        foreach (var c in corners) Assert.Contains(c, Enumerable.Range(0, m.vertCount()).Select(v => m.vertices[v].coords));
        for (int f = 0; f < m.faceCount(); f++)
        {
            m.CalculateFaceNormal(f);
            for (int c = 0; c < 4; c++)
            {
                var p = m.corner(f, c).coords;
                Assert.Equal(1f, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))), 5); // on the cube's surface
                Assert.True(Vector3.Distance(m.faces[f].normal, m.faces[f].vertexNormal[c]) < 1e-5f);
            }
        }
        Assert.Equal(24, Enumerable.Range(0, m.edgeCount()).Count(e => m.edges![e].crease == 1f)); // both halves of each crease
    }

    [Fact]
    public void UncreasedCube_MovesCornersByTheSmoothRule()
    {
        var (p, _) = Fixtures.Cube8();
        int[] quads = [0, 2, 3, 1, 4, 5, 7, 6, 0, 1, 5, 4, 2, 6, 7, 3, 0, 4, 6, 2, 1, 3, 7, 5];
        var m = Fixtures.Edges(p, quads, corners: 4);
        new SubdivideQ().Subdivide(ref m);
        // n = 3 faces, face points at distance 1 on each axis, edge midpoints at (±1, ±1, 0) etc.:
        // (F/3 + 2R/3 + 0·p) / 3 with F = (1, 1, 1), R = (2, 2, 2) for the corner (1, 1, 1).
        var expected = (new Vector3(1, 1, 1) / 3 + 2 * new Vector3(2, 2, 2) / 3) / 3;
        Assert.True(Vector3.Distance(expected, m.vertices[7].coords) < 1e-5f, $"{m.vertices[7].coords}");
        Assert.Equal(24, m.numValidFaces);
    }

    [Theory]
    [InlineData("coplanar", 1)]
    [InlineData("folded 45", 2)]
    [InlineData("dart", 2)]
    public void TrisToQuads_MergesOnlyFlatConvexPairs(string shape, int facesAfter)
    {
        var p = (Vector3[])Square.Clone();
        int[] t = [0, 1, 3, 1, 2, 3]; // diagonal 1–3
        if (shape == "folded 45")
        {
            // Turn corner 2 45° about the diagonal 1–3.
            var mid = new Vector3(0.5f, 0.5f, 0);
            var outward = Vector3.Normalize(new Vector3(1, 1, 0) - mid);
            // Scaling by half the diagonal, about 0.707, keeps corner 2 at its old distance from
            // the midpoint, so the triangle turns without changing shape.
            p[2] = mid + (outward * MathF.Cos(MathF.PI / 4) + Vector3.UnitZ * MathF.Sin(MathF.PI / 4)) * (MathF.Sqrt(2) / 2);
        }
        if (shape == "dart") p[2] = new Vector3(2, -0.5f, 0); // coplanar, same winding, but the outline is concave at 3
        var m = Fixtures.Edges(p, t);
        // The 45° fold exceeds the limit of 40 and stays split. The dart is flat, so only its
        // concave outline can stop the merge.
        Ops.TrisToQuads(m, 40f);
        Assert.Equal(facesAfter, m.numValidFaces);
        if (facesAfter == 1)
        {
            Assert.Equal(4, m.faces[0].cornerCount);
            // The outline keeps the faces' winding and one more pass gives four quads.
            Assert.True(Vector3.Dot(m.CalculateFaceNormal(0), Fixtures.Edges(p, t).CalculateFaceNormal(0)) > 0.99f);
            new SubdivideQ().Subdivide(ref m);
            Assert.Equal(4, m.numValidFaces);
        }
    }

    [Fact]
    public void Triangulate_SplitsAlongTheShorterDiagonal_AndAddsTheDiagonalEdges()
    {
        var square = Fixtures.Edges(Square, [0, 1, 2, 3], corners: 4);
        Ops.Triangulate(square);
        Assert.Equal(MeshTopology.Triangles, square.topology);
        // Both diagonals measure √2 here, and the tie goes to 1–3.
        Assert.Equal((0, 1, 3), (square.faces[0].v[0], square.faces[0].v[1], square.faces[0].v[2]));
        Assert.Equal((3, 1, 2), (square.faces[1].v[0], square.faces[1].v[1], square.faces[1].v[2]));
        Assert.Equal(0, square.faces[0].v[3]);

        // The quads share edge 2–3, so there are 7 edges before and 9 after. In the first quad 0–2
        // measures about 0.85 against 1.41 for 1–3.
        var kite = Fixtures.Edges([new(0, 0, 0), new(0, 1, 0), new(0.6f, 0.6f, 0), new(1, 0, 0), new(2, 1, 0), new(2, 0, 0)], [0, 1, 2, 3, 3, 2, 4, 5], corners: 4);
        int edgesBefore = kite.edgeCount();
        Ops.TriangulateWithEdges(kite);
        Assert.Equal(edgesBefore + 2, kite.edgeCount());
        // Index 2 is the first slot after the two original quads, and it receives a half of the
        // first one.
        Assert.Equal((0, 2), (kite.faces[2].v[0], kite.faces[2].v[1])); // 0–2 is the shorter diagonal of the first quad
        for (int e = 0; e < kite.edgeCount(); e++) Assert.True(kite.IsEdgeValid(e));
        var diagonal = kite.EdgeIndexForVertices(0, 2);
        Assert.Equal(2, kite.edges![diagonal].linkedFaces.Count);
        Assert.Equal(0f, kite.edges[diagonal].crease);
    }

    [Fact]
    public void Execute_ReportsItsSteps_AndLinearPassesKeepPositions()
    {
        var m = Fixtures.Edges(Square, [0, 1, 3, 1, 2, 3]);
        var reports = new List<(string, float)>();
        var sub = new SubdivideQ { progressDelegate = (t, v) => reports.Add((t, v)) };
        sub.Execute(ref m, new SubdivideQParameters { iterations = 2, smooth = false });
        // The merge, two iterations and the normals make four steps of 0.25. Each report gives the
        // share done before its step starts, so the last is 0.75.
        Assert.Equal([("TrisToQuads", 0f), ("Iteration 1", 0.25f), ("Iteration 2", 0.5f), ("Recalculate Normals", 0.75f)], reports);
        // The two triangles merge into one quad, which becomes 4 and then 16.
        Assert.Equal(16, m.numValidFaces);
        Assert.Equal(new Vector3(0, 0, 0), m.vertices[0].coords);
        Assert.Equal(new Vector3(1, 1, 0), m.vertices[2].coords);
    }
}

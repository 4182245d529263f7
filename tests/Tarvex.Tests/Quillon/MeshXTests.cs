/*
 * Tests MeshX, the face-based mesh form: reading triangles into quads, merging equal positions,
 * classifying edges, averaging vertices and converting back to Mesh. Edge queries are tried after
 * InitHelpers has built the neighbour tables, and meshes made by hand are filled between
 * StartBuilding and FinishBuilding. The two cube builders also serve the subdivision tests, which
 * depend on their corner and side order.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Quillon;
using QEdge = Tarvex.Quillon.Edge;
using QVertex = Tarvex.Quillon.Vertex;

namespace Tarvex.Tests.Quillon;

public class MeshXTests
{
    /// <summary>
    /// Corners 0–3 go round the square at z 0 and 4–7 repeat them at z 1, so 0 and 6 are opposite.
    /// Tests refer to these indices directly.
    /// </summary>
    static readonly Vector3[] Corners =
    [
        new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(0, 0, 1), new(1, 0, 1), new(1, 1, 1), new(0, 1, 1),
    ];

    // six sides as quads (outward winding), each as two triangles (a, b, c), (a, c, d) sharing a–c
    static readonly int[][] Sides = [[0, 3, 2, 1], [4, 5, 6, 7], [0, 1, 5, 4], [2, 3, 7, 6], [1, 2, 6, 5], [0, 4, 7, 3]];

    /// <summary>
    /// Eight vertices serve all six sides, so no edge is a seam.
    /// </summary>
    internal static Mesh SharedCube()
    {
        var m = new Mesh("Cube");
        m.SetVertices(Corners);
        m.SetTriangles(Sides.SelectMany(q => new[] { q[0], q[1], q[2], q[0], q[2], q[3] }).ToArray(), 0);
        return m;
    }

    /// <summary>
    /// Each side gets four vertices of its own, 24 in all, with side s owning 4s to 4s + 3. Equal
    /// coordinates with separate vertices make every cube edge a UV seam.
    /// </summary>
    internal static Mesh SplitCube()
    {
        var m = new Mesh("Cube");
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        foreach (var q in Sides)
        {
            int b = v.Count;
            // The bits of k give the UV: 0 to 3 become (0, 0), (1, 0), (0, 1) and (1, 1).
            for (int k = 0; k < 4; k++) { v.Add(Corners[q[k]]); uv.Add(new Vector2(k & 1, k >> 1)); }
            t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        m.SetVertices(v.ToArray());
        m.SetUVs(0, uv.ToArray());
        m.SetTriangles(t.ToArray(), 0);
        return m;
    }

    /// <summary>
    /// Two triangles fit when one runs along the shared side against the other: in 0 1 2, 0 2 3 the
    /// first goes 2→0 and the second 0→2. A single misfit leaves the whole list as triangles.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 0, 2, 3 }, 4)]          // shared side in opposite directions: a quad
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 }, 3)]          // no shared side: triangles
    [InlineData(new[] { 0, 1, 2, 0, 2, 3, 0, 1, 2 }, 3)] // not a multiple of six
    [InlineData(new[] { 0, 1, 2, 0, 2, 3, 5, 6, 7, 8, 9, 10 }, 3)] // one unpaired pair turns the submesh to triangles
    [InlineData(new[] { 0, 1, 2, 2, 1, 3 }, 4)]
    public void TrianglePairs_BecomeQuadsOnlyWhenEveryPairFits(int[] tris, int corners)
    {
        var faces = MeshX.TrianglesToFaces(tris);
        Assert.All(faces, f => Assert.Equal(corners, f.Length));
        if (corners == 4)
        {
            // the quad's fan gives the two triangles' area back: same vertex set, one face per pair
            Assert.Equal(tris.Length / 6, faces.Length);
            // Each quad row holds one pair, so the first face must contain all the vertices.
            Assert.Equal(tris.Distinct().Order(), faces[0].Order());
        }
        // MakeQuadFaces signals a misfit with null. It is called only for rows of whole pairs that
        // must stay triangles; for other rows the assertion passes trivially.
        Assert.Null(tris.Length % 6 == 0 && corners == 3 ? MeshX.MakeQuadFaces(tris) : null);
        Assert.Equal(9, MeshX.GetQuadVariants().Length);
    }

    [Fact]
    public void SplitCube_ReadsSixQuads_EveryEdgeBackOrAFullSeam()
    {
        var x = new MeshX(SplitCube());
        // The 24 vertices fall on 8 distinct coordinates, which are merged into positions while
        // the vertices stay separate.
        Assert.Equal((8, 24), (x.positions.Count, x.vertexCount));
        Assert.True(x.content.HasUV0() && !x.content.HasNormal());
        Assert.Equal(6, x.submeshes[0].faces.Length);
        Assert.All(x.submeshes[0].faces, f => Assert.Equal(4, f.Length));
        Assert.False(x.helpersInited);
        x.InitHelpers();
        Assert.True(x.helpersInited);
        var types = x.IterAllEdges().Select(x.GetEdgeType).ToList();
        Assert.Equal(24, types.Count);
        // Six quads have 24 directed edges, two for each of the 12 cube edges. One of the two is
        // marked back and the other carries the kind, here a full seam.
        Assert.Equal(12, types.Count(t => t == EdgeType.back));
        Assert.Equal(12, types.Count(t => (int)t == 3));
        // On a closed mesh each edge has a partner, and the partner's neighbour must be the edge
        // itself.
        Assert.All(x.IterAllEdges(), e => Assert.Equal(e, x.GetNeighbor(x.GetNeighbor(e))));
        // Three sides meet at a corner, and each brought its own vertex.
        Assert.Equal(3, x.positionVertices![0].Length);
    }

    [Fact]
    public void SharedCube_FrontSidesAreSolid_AnOpenQuadHasFourBoundaries()
    {
        var x = new MeshX(SharedCube());
        x.InitHelpers();
        var types = x.IterAllEdges().Select(x.GetEdgeType).ToList();
        // With shared vertices nothing differs across an edge, so the side that was a seam in the
        // split cube is solid.
        Assert.Equal(12, types.Count(t => t == EdgeType.solid));
        Assert.Equal(12, types.Count(t => t == EdgeType.back));
        Assert.All(Enumerable.Range(0, 8), v => Assert.Equal(3, x.vertexEdges![v].Length));

        var quad = new Mesh("q");
        quad.SetVertices(Corners.Take(4).ToArray());
        quad.SetTriangles([0, 3, 2, 0, 2, 1], 0);
        var q = new MeshX(quad);
        q.InitHelpers();
        Assert.All(q.IterAllEdges(), e => Assert.Equal(EdgeType.boundary, q.GetEdgeType(e)));
        // An open side has no partner; the result is an edge whose IsValid is false, which callers
        // have to test.
        Assert.False(q.GetNeighbor(new QEdge(new Face(0, 0), 0)).IsValid);
        // Stepping back from edge 0 wraps round to edge 3, and edge k starts at corner k.
        var e1 = q.GetNextInFace(new QEdge(new Face(0, 0), 0), -1);
        Assert.Equal(3, e1.index);
        Assert.Equal(q.GetFaceVertexIndices(new Face(0, 0))[3], q.GetEdgeVertexIndices(e1)[0]);
        // The start is given as a vertex value, not an index: 9 sits at index 3, three steps on is
        // 6, and 6 mod 4 = 2 holds the value 2.
        Assert.Equal(2, MeshX.GetNextInFace([5, 7, 2, 9], 9, 3));
        Assert.Equal(-1, MeshX.GetIndexInFace([5, 7], 1));
    }

    [Fact]
    public void Averages_UnitNormalsAndMeanPositions()
    {
        var a = new QVertex { position = new(0, 0, 0), normal = Vector3.UnitY, uv0 = new(0, 0), color = new(1, 0, 0, 1), boneWeight = new BoneWeight { BoneIndex0 = 4, Weight0 = 1 } };
        var b = new QVertex { position = new(2, 0, 0), normal = -Vector3.UnitY, uv0 = new(1, 1), color = new(0, 0, 1, 1) };
        var r = MeshX.AverageVertices([a, b], VertexContent.full, null);
        Assert.Equal(new Vector3(1, 0, 0), r.position);
        // Opposite normals cancel to zero, and normalising must return zero here and not NaN.
        Assert.Equal(Vector3.Zero, r.normal);
        Assert.Equal(new Vector2(0.5f, 0.5f), r.uv0);
        Assert.Equal(new Vector4(0.5f, 0, 0.5f, 1), r.color);
        // Bone weights are not blended: the first vertex's weight is taken over.
        Assert.Equal(4, r.boneWeight.BoneIndex0);
        // An average belongs to no stored position yet, which −1 marks.
        Assert.Equal(-1, r.posIndex);
        // Weights 3 and 1 give x = (3 · 0 + 1 · 2) / 4 = 0.5. The normals sum to 2 upwards and are
        // scaled to length 1. UVs are not in the requested content, so they stay zero.
        var w = MeshX.AverageVertices([a, b], VertexContent.pos | VertexContent.normal, [3, 1]);
        Assert.Equal(new Vector3(0.5f, 0, 0), w.position);
        Assert.Equal(Vector3.UnitY, w.normal);
        Assert.Equal(Vector2.Zero, w.uv0);
        Assert.Equal(new Vector3(1.5f, 0, 0), MeshX.AverageVectors([new(1, 0, 0), new(2, 0, 0)], null));
    }

    [Fact]
    public void ManyVertices_Take32BitIndices_ColoursAndWeightsRoundTrip()
    {
        var x = new MeshX { content = VertexContent.pos | VertexContent.color, name = "big" };
        x.StartBuilding();
        int p = x.AddPosition(new QVertex { position = Vector3.One });
        // With false the vertex relies on posIndex and adds no position, so all 70000 share p.
        // That count is beyond what 16-bit indices can address.
        for (int i = 0; i < 70000; i++) x.AddVertex(new QVertex { posIndex = p, color = new(0.25f, 0.5f, 0.75f, 1) }, false);
        x.submeshes = [new Submesh { faces = [[0, 1, 2], [69997, 69998, 69999]] }];
        x.FinishBuilding();
        Assert.False(x.buildMode);
        var m = x.ConvertToMesh();
        Assert.Equal(IndexFormat.UInt32, m.IndexFormat);
        Assert.Equal(70000, m.VertexCount);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1), m.Colors[69999]);
        Assert.Equal([69997, 69998, 69999], m.Triangles.Skip(3));

        var src = SharedCube();
        src.BoneWeights = Enumerable.Range(0, 8).Select(i => new BoneWeight { BoneIndex0 = i, Weight0 = 1 }).ToArray();
        var back = new MeshX(src).ConvertToMesh();
        Assert.Equal("Cube", back.Name);
        Assert.All(back.Colors, c => Assert.Equal(new Color(1, 1, 1, 1), c)); // no colours in: white out
        Assert.Equal(src.BoneWeights, back.BoneWeights);
        // Six quads are split into two triangles each again: 6 × 2 × 3 = 36 indices.
        Assert.Equal(36, back.Triangles.Length);
    }

    [Fact]
    public void NormalsPerPosition_AverageTheirVertices_BuildAndSetKeepTheLayout()
    {
        var m = SplitCube();
        // Split sides get flat normals, so the three vertices at a corner start with three
        // different directions to average.
        m.RecalculateNormals();
        var x = new MeshX(m);
        x.InitHelpers();
        x.MakeNormalPerPosition();
        Assert.True(x.normalPerPosition);
        Assert.Equal(8, x.normals!.Count);
        Assert.All(x.normals, n => Assert.Equal(1f, n.Length(), 1e-5f));
        var v = x.GetVertex(5, VertexContent.full);
        // Once normals are kept per position, they are looked up through posIndices and no longer
        // by vertex index.
        Assert.Equal(x.normals[x.posIndices[5]], v.normal);
        Assert.Equal(x.positions[x.posIndices[5]], x.GetPosition(x.posIndices[5]).position);
        // Vertex 5 has U = 1 in the mesh, so 0 shows that content not asked for is left at its
        // default.
        Assert.Equal(0, x.GetVertex(5, VertexContent.pos).uv0.X);

        var y = new MeshX { content = VertexContent.pos | VertexContent.uv0 };
        y.StartBuilding();
        int a = y.AddVertex(new QVertex { position = new(1, 2, 3), uv0 = new(0.5f, 0.5f) }, true);
        // With true the vertex's position is written too, replacing the one AddVertex stored.
        y.SetVertex(a, new QVertex { posIndex = 0, position = new(4, 5, 6), uv0 = new(1, 0) }, true);
        y.FinishBuilding();
        Assert.Equal(new Vector3(4, 5, 6), y.positions[0]);
        Assert.Equal(new Vector2(1, 0), y.uvs0![0]);
        var data = new MeshData();
        Assert.Same(data, MeshData.Subdivide(data, 3));
    }

    [Fact]
    public void Trace_WritesPositionsVerticesAndFaces()
    {
        var lines = new List<string>();
        void Grab(LogEntry e) => lines.Add(e.Message);
        var x = new MeshX(SharedCube());
        // Log.Logged is static, so the handler has to be removed even if Trace throws, or it would
        // go on collecting other tests' lines.
        Log.Logged += Grab;
        try { x.Trace(); } finally { Log.Logged -= Grab; }
        Assert.Contains("Positions:", lines);
        Assert.Contains("    1: (1.0000, 0.0000, 0.0000)", lines);
        Assert.Contains("    7: pos 7", lines);
        Assert.Contains(" Submesh: 0", lines);
        // Positions, vertices and faces all have a line starting with "    0: ". Dropping those
        // with a bracket or "pos" leaves the face lines.
        Assert.Contains("    0: 0 3 2 1", lines.Where(l => l.StartsWith("    0: ", StringComparison.Ordinal) && !l.Contains('(') && !l.Contains("pos")));
    }
}

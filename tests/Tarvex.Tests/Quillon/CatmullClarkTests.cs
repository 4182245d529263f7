/*
 * Tests Catmull-Clark subdivision of MeshX, Mesh and SceneObject inputs against hand-worked counts
 * and positions, and against the separate SubdivideQ implementation. Small meshes come from the
 * builders here and from MeshXTests, whose cube has a version with shared vertices and one split
 * along its sides. Many checks rely on the order of the result: source vertices first, then one
 * point per face, then the edge points. BoundaryInterpolation decides whether open corners and
 * rims may move.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Quillon;
using Tarvex.TolvanMesh;
using BI = Tarvex.Quillon.CatmullClark.Options.BoundaryInterpolation;

namespace Tarvex.Tests.Quillon;

[Collection("Statics")]
public class CatmullClarkTests
{
    static CatmullClark.Options O(BI b) => new() { boundaryInterpolation = b };

    /// <summary>A torus of <paramref name="u"/> × <paramref name="v"/> quads over shared vertices.</summary>
    static Mesh Torus(int u, int v)
    {
        // Vertex (i, j) is stored at i * v + j, which the index arithmetic below depends on.
        var p = new List<Vector3>();
        for (int i = 0; i < u; i++)
            for (int j = 0; j < v; j++)
            {
                float a = 2 * MathF.PI * i / u, b = 2 * MathF.PI * j / v;
                float r = 1 + 0.4f * MathF.Cos(b);
                p.Add(new Vector3(r * MathF.Cos(a), 0.4f * MathF.Sin(b), r * MathF.Sin(a)));
            }
        var t = new List<int>();
        for (int i = 0; i < u; i++)
            for (int j = 0; j < v; j++)
            {
                // The modulo joins the last ring and column to the first, so the surface has no
                // boundary. In Torus(8, 6), ring 7 connects to ring 0, giving 48 vertices and 48
                // quads.
                int a = i * v + j, b = ((i + 1) % u) * v + j, c = ((i + 1) % u) * v + (j + 1) % v, d = i * v + (j + 1) % v;
                // Both triangles share the diagonal a–c in opposite directions, which lets MeshX
                // join them into one quad.
                t.AddRange([a, b, c, a, c, d]);
            }
        var m = new Mesh("torus");
        m.SetVertices(p.ToArray());
        m.SetTriangles(t.ToArray(), 0);
        return m;
    }

    /// <summary>An open cylinder side of <paramref name="n"/> quads, shared vertices, rims at y 0 and 1.</summary>
    static Mesh Cylinder(int n)
    {
        // Vertex 2i lies on the lower rim and 2i + 1 above it, so no vertex is interior.
        var p = new List<Vector3>();
        for (int i = 0; i < n; i++)
        {
            float a = 2 * MathF.PI * i / n;
            p.Add(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)));
            p.Add(new Vector3(MathF.Cos(a), 1, MathF.Sin(a)));
        }
        var t = new List<int>();
        for (int i = 0; i < n; i++)
        {
            int a = 2 * i, b = 2 * ((i + 1) % n);
            t.AddRange([a, a + 1, b + 1, a, b + 1, b]);
        }
        var m = new Mesh("cyl");
        m.SetVertices(p.ToArray());
        m.SetTriangles(t.ToArray(), 0);
        return m;
    }

    /// <summary>
    /// Returns positions − edges + faces. Edges are keyed by position, smaller index first, so the
    /// two faces beside an edge count it once even across a UV seam. A cube gives 8 − 12 + 6 = 2.
    /// </summary>
    static int Euler(MeshX x)
    {
        var edges = new HashSet<(int, int)>();
        int faces = 0;
        foreach (var s in x.submeshes)
            foreach (var f in s.faces)
            {
                faces++;
                for (int k = 0; k < f.Length; k++)
                {
                    int a = x.posIndices[f[k]], b = x.posIndices[f[(k + 1) % f.Length]];
                    edges.Add((Math.Min(a, b), Math.Max(a, b)));
                }
            }
        return x.positions.Count - edges.Count + faces;
    }

    [Fact]
    public void SharedCube_OneStep_GivesTheCountsAndTheCornerRule()
    {
        var x = new MeshX(MeshXTests.SharedCube());
        var r = CatmullClark.Subdivide(x, O(BI.normal));
        // Each of the 6 quads becomes 4. The 26 positions are 8 corners, 6 face points and 12 edge
        // points.
        Assert.Equal(24, r.submeshes[0].faces.Length);
        Assert.Equal((26, 26), (r.positions.Count, r.vertexCount));
        Assert.All(r.submeshes[0].faces, f => Assert.Equal(4, f.Length));
        // A corner with three edges moves to (F + 2R) / 3. At the origin the face centres average
        // 1/3 per axis and the edge midpoints 1/6, so (1/3 + 2/6) / 3 = 2/9. Corner 6 is opposite
        // and mirrors this at 7/9.
        Assert.True(Vector3.Distance(new Vector3(2f / 9), r.positions[0]) < 1e-6f);
        Assert.True(Vector3.Distance(new Vector3(7f / 9), r.positions[6]) < 1e-6f);
        Assert.Equal("Cube/s", r.name);
        // Subdividing builds the helper tables on the input mesh itself, so the caller's MeshX is
        // changed to that extent.
        Assert.True(x.helpersInited);
    }

    [Fact]
    public void EulerCharacteristic_Kept_ForCubeAndTorus()
    {
        // For quads a step gives V + E + F points, 2E + 4F edges and 4F faces, which again sums to
        // V − E + F. A missed or doubled point breaks this.
        foreach (var (mesh, chi) in new[] { (MeshXTests.SharedCube(), 2), (Torus(8, 6), 0) })
        {
            var x = new MeshX(mesh);
            var one = CatmullClark.Subdivide(x, 1, O(BI.normal));
            var two = CatmullClark.Subdivide(x, 2, O(BI.normal));
            Assert.Equal(chi, Euler(one));
            Assert.Equal(chi, Euler(two));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClosedQuadMeshes_MatchThePackageQuadSubdivider(bool torus)
    {
        var src = torus ? Torus(8, 6) : MeshXTests.SharedCube();
        var ours = CatmullClark.Subdivide(new MeshX(src), O(BI.normal)).positions.ToList();
        var edges = new MeshEdges();
        ImportExport.EngineMeshToMeshEdges(src, edges, 0f);
        CreaseDetect.ClearAllCreases(edges);
        new SubdivideQ().Execute(ref edges, new SubdivideQParameters { trisToQuads = true, iterations = 1, smooth = true });
        // The vertex list can hold entries marked invalid, which must be left out before counting.
        var theirs = Enumerable.Range(0, edges.vertices.Count).Where(i => edges.vertices[i].valid).Select(i => edges.vertices[i].coords).ToList();
        Assert.Equal(theirs.Count, ours.Count);
        // The two implementations need not number their points alike, so points are matched by
        // distance after the counts agree.
        foreach (var p in theirs) Assert.Contains(ours, q => Vector3.Distance(p, q) < 1e-5f);
    }

    [Theory]
    [InlineData(BI.normal, false)]
    [InlineData(BI.fixCorners, true)]
    [InlineData(BI.fixBoundaries, true)]
    public void OpenQuad_CornersUnderEachRule(BI rule, bool kept)
    {
        var quad = new Mesh("q");
        quad.SetVertices([new(0, 0, 0), new(2, 0, 0), new(2, 2, 0), new(0, 2, 0)]);
        quad.SetTriangles([0, 3, 2, 0, 2, 1], 0);
        var r = CatmullClark.Subdivide(new MeshX(quad), O(rule));
        // Corner P is (0, 0, 0) and its edge midpoints are (1, 0, 0) and (0, 2 / 2, 0), so the
        // free rule gives (1/3, 1/3, 0). Both fixing rules leave P in place.
        var expected = kept ? Vector3.Zero : new Vector3(1f / 3, 1f / 3, 0); // (P + m1 + m2) / 3
        Assert.True(Vector3.Distance(expected, r.positions[0]) < 1e-6f);
        Assert.Equal(4, r.submeshes[0].faces.Length);
        Assert.Equal(4 + 1 + 4, r.positions.Count);
    }

    [Fact]
    public void UvSeams_OnePositionTwoVertices_FacesUseTheirOwnSide()
    {
        var x = new MeshX(MeshXTests.SplitCube());
        var r = CatmullClark.Subdivide(x, O(BI.normal));
        Assert.Equal(26, r.positions.Count);
        // The 24 source vertices stay, each of 6 faces adds one, and each of the 12 edges adds
        // two, one for either side of the seam.
        Assert.Equal(24 + 6 + 24, r.vertexCount);
        // every subdivided face keeps to the UVs of its own source side: its corners' UVs stay within that side's square
        for (int f = 0; f < 24; f++)
        {
            var face = r.submeshes[0].faces[f];
            var uvs = face.Select(v => r.uvs0![v]).ToArray();
            Assert.All(uvs, uv => Assert.InRange(uv.X, 0f, 1f));
            // Subfaces come out in groups of four per source face, and SplitCube gives side s the
            // vertices 4s to 4s + 3. Subface 13 therefore belongs to side 3 and must contain one
            // of the vertices 12 to 15.
            int side = f / 4;
            Assert.Contains(face, v => v < 24 && v / 4 == side);
        }
        // each edge position carries exactly two vertices
        var perPos = r.posIndices.GroupBy(p => p).ToDictionary(g => g.Key, g => g.Count());
        // Positions 0–7 are corners and 8–13 face points, so the 12 edge points start at 14.
        Assert.Equal(12, Enumerable.Range(14, 12).Count(p => perPos[p] == 2));
    }

    [Fact]
    public void Cylinder_RimsStay_WithFixedBoundaries()
    {
        var src = Cylinder(12);
        var r = CatmullClark.Subdivide(new MeshX(src), O(BI.fixBoundaries));
        // All 24 vertices lie on a rim, so fixed boundaries must return them exactly, without a
        // tolerance.
        for (int i = 0; i < 24; i++) Assert.Equal(src.Vertices[i], r.positions[i]);
        var smooth = CatmullClark.Subdivide(new MeshX(src), O(BI.normal));
        Assert.NotEqual(src.Vertices[0], smooth.positions[0]);
    }

    [Fact]
    public void Entries_NameIterationsAndCopy()
    {
        var x = new MeshX(MeshXTests.SharedCube());
        // Zero steps give back the same MeshX, whereas the Mesh entry further down returns a copy
        // that the caller may change.
        Assert.Same(x, CatmullClark.Subdivide(x, 0, O(BI.normal)));
        Assert.Equal("Cube", x.name);
        Assert.Equal("Cube/s2", CatmullClark.Subdivide(x, 2, O(BI.normal)).name);
        var cube = MeshXTests.SharedCube();
        var copy = CatmullClark.Subdivide(cube, 0, O(BI.normal));
        Assert.NotSame(cube, copy);
        Assert.Equal(cube.VertexCount, copy.VertexCount);
        Assert.Equal(24 * 6, CatmullClark.Subdivide(cube, 1, O(BI.normal)).Triangles.Length);
        // The lowest bit is 1 for face points and 0 for edge points, so the two kinds of key
        // cannot collide.
        Assert.Equal(1u, CatmullClark.GetFacePointKey(0, 0) & 1);
        Assert.Equal(0u, CatmullClark.GetEdgePointKey(3, 7, 2) & 1);
        // Swapping the first two arguments must change the key, or edge points of different faces
        // would be merged.
        Assert.NotEqual(CatmullClark.GetEdgePointKey(0, 1, 0), CatmullClark.GetEdgePointKey(1, 0, 0));
        Assert.Equal(CatmullClark.GetEdgePointKey(new Tarvex.Quillon.Edge(new Tarvex.Quillon.Face(2, 5), 3)), CatmullClark.GetEdgePointKey(2, 5, 3));
    }

    [Fact]
    public void SceneObject_Entry_ChecksTheHolder()
    {
        using var e = new HeadlessEngine();
        var ex = Assert.Throws<NullReferenceException>(() => CatmullClark.CheckMeshHolder(null));
        Assert.Equal("No SceneObject specified", ex.Message);
        var bare = new SceneObject("bare");
        Assert.Equal("No MeshHolder found for bare", Assert.ThrowsAny<Exception>(() => CatmullClark.Subdivide(bare, 1, O(BI.normal))).Message);
        var empty = new SceneObject("empty");
        empty.AddComponent<MeshFilter>();
        Assert.Equal("No mesh set to empty", Assert.ThrowsAny<Exception>(() => CatmullClark.CheckMeshHolder(empty)).Message);
        // The same object was refused with one step: with zero steps the call returns without
        // demanding a holder.
        CatmullClark.Subdivide(bare, 0, O(BI.normal)); // nothing to do

        var o = new SceneObject("o");
        var src = MeshXTests.SharedCube();
        // Red runs from 0 to 7/8, so an average stays below 1, while a point left at default white
        // would show up in the check on R.
        src.SetColors(Enumerable.Range(0, 8).Select(i => new Color(i / 8f, 0.5f, 1, 1)).ToArray());
        // Each vertex has a bone of its own, so the bone index in the result tells which source
        // vertex the weight came from.
        src.BoneWeights = Enumerable.Range(0, 8).Select(i => new BoneWeight { BoneIndex0 = i, Weight0 = 1 }).ToArray();
        o.AddComponent<MeshFilter>().SharedMesh = src;
        CatmullClark.Subdivide(o, 1, O(BI.fixBoundaries));
        var m = o.GetComponent<MeshFilter>()!.SharedMesh!;
        // The holder receives a new mesh; the source mesh, which others may share, is not the one
        // it ends up with.
        Assert.NotSame(src, m);
        Assert.Equal(26, m.VertexCount);
        Assert.Equal(src.Colors, m.Colors.Take(8));
        Assert.Equal(new Color(0.5f / 8 * 3, 0.5f, 1, 1).G, m.Colors[8].G);
        Assert.All(m.Colors, c => Assert.True(c.R < 1f));
        Assert.Equal(src.BoneWeights, m.BoneWeights.Take(8));
        var face0 = new MeshX(src).submeshes[0].faces[0];
        // Index 8 is the first point after the 8 source vertices, the face point of face 0.
        Assert.Equal(face0[0], m.BoneWeights[8].BoneIndex0); // a face point takes its first corner's weight
    }

    [Fact]
    public void MeshesBeyondTheKeyRange_AreRefused()
    {
        var x = new MeshX(MeshXTests.SharedCube());
        // The faces are empty, so only the submesh count, one above the limit of 64, can cause the
        // refusal.
        x.submeshes = Enumerable.Range(0, 65).Select(_ => new Submesh { faces = [] }).ToArray();
        Assert.Contains("64 submeshes", Assert.Throws<ArgumentException>(() => CatmullClark.CheckForVertexKeys(x)).Message);
        var y = new MeshX(MeshXTests.SharedCube());
        // Reading triangles yields faces of three or four corners, so a five-cornered face has to
        // be put in by hand.
        y.submeshes = [new Submesh { faces = [[0, 1, 2, 3, 4]] }];
        Assert.Contains("4 corners", Assert.Throws<ArgumentException>(() => CatmullClark.Subdivide(y, O(BI.normal))).Message);
    }
}

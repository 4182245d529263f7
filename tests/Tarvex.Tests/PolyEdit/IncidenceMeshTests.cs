/*
 * Checks the incidence mesh, a structure of vertices, edges, faces and elements that
 * MeshBuildUtil.Build derives from an index-based Mesh by merging corners whose positions give the
 * same key. The tests reach it in two ways: some assemble a QXMesh by hand through Empty, V and
 * AddTriangle to pin topology rules, others run the builder on cubes, small hand-written meshes
 * and submeshes and compare counts, ids and pairings. Position keys are tested first because
 * welding depends on them. Two tests swap process or thread state, the static QXMesh.TextHash and
 * the current culture, and put the old value back in a finally block.
 */
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex.Tests.PolyEdit;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. That matters here
/// because a test replaces the static QXMesh.TextHash, which would change the keys of a build
/// running at the same time.
/// </summary>
[Collection("Statics")]
public class IncidenceMeshTests
{
    /// <summary>
    /// All triangles go into submesh 0, so the face ids of a mesh built from this simply count from
    /// 0.
    /// </summary>
    internal static Mesh MeshOf(Vector3[] v, int[] tris, string name = "m")
    {
        var m = new Mesh(name);
        m.Vertices = v;
        m.SetTriangles(tris, 0);
        return m;
    }

    static QXMesh Empty() => new(new Mesh());

    /// <summary>
    /// The id is the vertex count before the add, so it equals the position in m.vertices. Nothing
    /// is looked up by position: two calls with the same point give two separate vertices.
    /// </summary>
    static QXMesh.Vertex V(QXMesh m, Vector3 p)
    {
        var v = new QXMesh.Vertex(new VertexTrait(m.vertices.Count) { position = p });
        m.vertices.Add(v);
        return v;
    }

    // ---- position keys ----

    public static TheoryData<Vector3, Vector3, bool> KeyPairs => new()
    {
        { new Vector3(0, 0, 0), new Vector3(-0f, 0, 0), true },
        { new Vector3(1, 2, 3), new Vector3(1.0000001f, 2, 3), true },
        { new Vector3(1, 2, 3), new Vector3(1.00001f, 2, 3), false },
        { new Vector3(1, 23, 4), new Vector3(12, 3, 4), false },
        { new Vector3(1234.5f, -2.5f, 0.05f), new Vector3(1234.5f, -2.5f, 0.05f), true },
        { new Vector3(12345678f, 0, 0), new Vector3(12345680f, 0, 0), true },
        { new Vector3(12345678f, 0, 0), new Vector3(12345700f, 0, 0), false },
    };

    /// <summary>
    /// Seven significant digits decide. 1.0000001 shortens to 1 and welds with it, while 1.00001
    /// keeps its last digit; 12345678 and 12345680 both become 1.234568E+07, but 12345700 becomes
    /// 1.23457E+07. The pair (1, 23, 4) and (12, 3, 4) reads 1234 when the parts are run together,
    /// yet the keys must differ, so the parts have to be told apart one by one.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyPairs))]
    public void Keys_WeldExactlyWhenTheSevenDigitTextsAgree(Vector3 a, Vector3 b, bool same)
    {
        var m = Empty();
        Assert.Equal(same, m.KeyOf(a) == m.KeyOf(b));
        // The key does not hang on the thread's culture.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // The invariant culture is read-only, hence the clone. A comma and a tilde occur in no
        // invariant number, so text formatted with the thread's culture would stand out.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NegativeSign = "~";
        var old = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = comma;
            // A second mesh keeps whatever the first comparison left behind from influencing this
            // one.
            var m2 = Empty();
            Assert.Equal(same, m2.KeyOf(a) == m2.KeyOf(b));
            Assert.Equal(QXMesh.getHashforVector3(a), QXMesh.getHashforVector3(a));
            Assert.DoesNotContain(",", QXMesh.KeyText(a), StringComparison.Ordinal);
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void KeyText_FollowsTheGeneralFormatAtSevenDigits()
    {
        // The three parts are joined with no separator. General format turns to an exponent below
        // 0.0001 and from seven integer digits upward, so 0.0001 stays plain, 1E-05 does not, and
        // 12345678 is rounded to 1.234568E+07.
        Assert.Equal("0.00011E-051.234568E+07", QXMesh.KeyText(new Vector3(0.0001f, 1E-05f, 12345678f)));
        Assert.Equal("00-2.5", QXMesh.KeyText(new Vector3(-0f, 0, -2.5f)));
        // The platform writes a negative zero with its sign; the key text does not.
        Assert.Equal("-0", (-0f).ToString("G7", CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Keys_ComputedFromTheDigits_AgreeWithTheTextOverRandomFloats()
    {
        // The fixed seed makes a failure repeatable.
        var rng = new Random(7);
        for (int i = 0; i < 20000; i++)
        {
            // The exponent runs from -8 to 9, so the values cover both the plain and the exponent
            // form of the text.
            float a = (float)((rng.NextDouble() - 0.5) * Math.Pow(10, rng.Next(-8, 10)));
            // A neighbour a few units in the last place away, so both equal and unequal texts occur.
            float b = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(a) + rng.Next(-12, 13));
            var pa = new Vector3(a, 1, 2);
            var pb = new Vector3(b, 1, 2);
            bool sameText = QXMesh.KeyText(pa) == QXMesh.KeyText(pb);
            // With y and z held at 1 and 2, the joined texts agree exactly when the texts of x
            // agree, so the ambiguity of run-together parts cannot blur this comparison.
            Assert.Equal(sameText, QXMesh.TextOf(pa, out _) == QXMesh.TextOf(pb, out _));
        }
    }

    [Fact]
    public void Keys_AHashShared_ByEveryText_StillWeldsTheCubeToEightVertices()
    {
        var old = QXMesh.TextHash;
        try
        {
            // Every position now hashes to 42, so the hash alone can no longer separate the
            // corners and welding must rest on comparing the positions' digits.
            QXMesh.TextHash = _ => 42;
            // Once as the first build, once after a big one has left its (longer) working arrays for the next.
            for (int pass = 0; pass < 2; pass++)
            {
                if (pass == 1)
                {
                    // The large sphere is built under the ordinary hash; with the constant one,
                    // all its distinct points would collide. The constant is set again just for
                    // the cube.
                    QXMesh.TextHash = old;
                    MeshBuildUtil.Build(Primitives.Sphere(0.5f, 200, 100), null);
                    QXMesh.TextHash = _ => 42;
                }
                var qx = MeshBuildUtil.Build(Primitives.Cube(1f), null);
                Assert.Equal(8, qx.vertices.Count);
                Assert.Equal(8, qx.relatedVertices.Count);
                Assert.All(qx.relatedVertices.Values, e => Assert.Equal(3, e.buffer.Count));
                // Colliding positions take the next free number, so the eight corners get 42 to
                // 49, and a point not in the mesh is answered with 50.
                Assert.Equal(Enumerable.Range(42, 8), qx.RVKeys.Order());
                Assert.Equal(50, qx.KeyOf(new Vector3(7, 7, 7)));
            }
        }
        finally { QXMesh.TextHash = old; }
    }

    // ---- topology ----

    [Fact]
    public void Topology_SharedEdgeOrientationsBoundariesAndNeighbours()
    {
        var m = Empty();
        var a = V(m, new(0, 0, 0)); var b = V(m, new(1, 0, 0)); var c = V(m, new(0, 1, 0)); var d = V(m, new(1, 1, 0));
        var f1 = m.AddTriangle(new FaceTrait(0), a, b, c);
        var f2 = m.AddTriangle(new FaceTrait(1), c, b, d);
        // A 0 marks an edge the face created, a 1 an edge that already existed. f1 creates ab, bc
        // and ca; f2 finds bc as its first edge and creates bd and dc.
        Assert.Equal([0, 0, 0], f1.EdgeOrientation);
        Assert.Equal([1, 0, 0], f2.EdgeOrientation);
        var bc = f1.Edges[1];
        Assert.Same(bc, f2.Edges[0]);
        Assert.Equal([f1, f2], bc.Faces);
        Assert.False(bc.isBoundary);
        Assert.True(f1.Edges[0].isBoundary);
        // a touches b and c, d touches b and c, while b and c also touch each other. Two triangles
        // have six sides, and the one shared side leaves five edges.
        Assert.Equal([2, 3, 3, 2], new[] { a, b, c, d }.Select(v => v.Neighbours.Count));
        Assert.Equal(5, m.edges.Count);
        Assert.Equal(Enumerable.Range(0, 5), m.edges.Select(e => e.Index));
        Assert.True(a.OnBoundary);
        Assert.True(f1.OnBoundary);
        Assert.Same(f1, bc.shareFace(f1.Edges[0]));
        // ab belongs only to f1 and dc only to f2, so there is no common face and the result is
        // null.
        Assert.Null(f1.Edges[0].shareFace(f2.Edges[2]));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), bc.Center);
        Assert.Equal(new Vector3(1 / 3f, 1 / 3f, 0), f1.Center);
        Assert.Null(f1.GetEdge(3));
        Assert.Same(bc, f1.GetEdge(1));
        // An edge of another face: the first vertex that is none of its ends.
        Assert.Same(a, f1.OpositeToEdge(f2.Edges[2]));
        Assert.Same(c, f1.OpositeToEdge(f1.Edges[0]));
        // The search takes the first face vertex that is neither end, so a collapsed edge a-a
        // yields b although c would fit too. The next case shows that the order of the ends does
        // not matter.
        Assert.Same(b, f1.OpositeToEdge(new QXMesh.Edge { Vertex0 = a, Vertex1 = a }));
        Assert.Same(a, f1.OpositeToEdge(new QXMesh.Edge { Vertex0 = c, Vertex1 = b }));
    }

    [Fact]
    public void Topology_RepeatsBranchesAndDegenerateFaces()
    {
        var m = Empty();
        var a = V(m, new(0, 0, 0)); var b = V(m, new(1, 0, 0)); var c = V(m, new(0, 1, 0)); var d = V(m, new(1, 1, 0));
        var f = m.AddTriangle(new FaceTrait(0), a, b, c);
        var rotated = m.AddTriangle(new FaceTrait(1), b, c, a);
        var reversed = m.AddTriangle(new FaceTrait(2), a, c, b);
        // The rotated face walks the edges in the same direction as f and the reversed one against
        // it, yet both get 1 throughout. The flag therefore tells found from created and must not
        // be read as a direction.
        Assert.Equal([1, 1, 1], rotated.EdgeOrientation);
        Assert.Equal([1, 1, 1], reversed.EdgeOrientation);
        Assert.Equal(3, m.edges.Count);
        // An edge accepts more than two faces, and with three it does not count as boundary.
        Assert.Equal(3, f.Edges[0].Faces.Count);
        Assert.False(f.Edges[0].isBoundary);
        // A face on v, v: AddEdge(v, v) finds v's first edge.
        // A face on v, v: without edges v gets an edge to itself, listed twice; once it has edges, its first is found.
        var deg = m.AddTriangle(new FaceTrait(3), d, d, a);
        // The sides are d-d, d-a and a-d: the first two are new, and the third finds the edge the
        // second has just made.
        Assert.Equal([0, 0, 1], deg.EdgeOrientation);
        Assert.Same(d.Edges[0], d.Edges[1]);
        Assert.Same(d.Edges[0], m.AddEdge(d, d, out int again));
        Assert.Equal(1, again);
        var lone = V(m, new(5, 5, 5));
        var e = m.AddEdge(lone, lone, out int o);
        Assert.Equal(0, o);
        Assert.Equal(2, lone.Edges.Count(x => x == e));
        lone.AddNeighbour(lone);
        // lone is linked to no other vertex, so both entries are lone itself: the neighbour list
        // can hold a repeat.
        Assert.Equal(2, lone.Neighbours.Count);
        Assert.Throws<NotImplementedException>(m.VerifyTopology);
    }

    [Fact]
    public void FillDictionary_RefillsFromTheListsOnlyWhenTheyAgree()
    {
        var qx = MeshBuildUtil.Build(Primitives.Cube(1f), null);
        var keys = qx.RVKeys.ToList();
        qx.relatedVertices.Clear();
        // Eight keys now face seven values. FillDictionary pairs the lists by position, so with
        // unequal lengths it leaves the dictionary empty rather than filling part of it.
        qx.RVVals.RemoveAt(2);
        qx.FillDictionary();
        Assert.Empty(qx.relatedVertices);
        var fresh = MeshBuildUtil.Build(Primitives.Cube(1f), null);
        fresh.relatedVertices.Clear();
        fresh.FillDictionary();
        Assert.Equal(fresh.RVKeys, fresh.relatedVertices.Keys);
        Assert.Equal(8, keys.Count);
    }

    [Fact]
    public void Traits_ConstructorsAndTextForms()
    {
        // Three UV pairs follow the normal; the second of them, (0.3, 0.4), is the one that lands
        // in uv1.
        var t = new VertexTrait(4, new(1, 2, 3), new(0, 1, 0), new(0.1f, 0.2f), new(0.3f, 0.4f), new(0.5f, 0.6f), new Color(1, 0, 0, 1), new(1, 0, 0, -1), new BoneWeight { BoneIndex0 = 2, Weight0 = 1 });
        Assert.Equal((4, new Vector3(1, 2, 3), new Vector2(0.3f, 0.4f), 2), (t.ID, t.position, t.uv1, t.boneWeight.BoneIndex0));
        Assert.Equal(new Vector3(0, 0, 1), new VertexTrait().Normal);
        Assert.Equal(new Color(1, 1, 1, 1), new VertexTrait().color);
        Assert.Equal(1f, new VertexTrait().selectionWeight);
        var f = new FaceTrait(7, Vector3.UnitX, 2, 9);
        Assert.Equal((2, 9), (f.subMeshIndex, f.subMeshTriID));
        Assert.Equal(["4", "7", "3", "5", "0"], new object[] { t, f, new EdgeTrait(3), new ElementTrait(5), new NullTraits() }.Select(x => x.ToString()));
        Assert.Equal(1, new QXMesh.Edge(new EdgeTrait(1)).Traits!.ID);
        Assert.Null(new QXMesh.Edge().Traits);
        // The integer argument sets the capacity of the face list, not an id or index.
        Assert.Equal(8, new QXMesh.Element(8).Faces.Capacity);
        Assert.Equal(2, new QXMesh.Element(new ElementTrait(2)).Traits!.ID);

        var v = new QXMesh.Vertex();
        var buf = new IndexBuffer(v);
        buf.Add(4); buf.Add(6);
        buf[1] = 9;
        Assert.Equal([4, 9], buf.ToList());
        Assert.True(buf.Contains(9));
        var list = new List<int> { 1 };
        // The given list is wrapped, not copied, so later changes by its owner show through the
        // buffer.
        Assert.Same(list, new IndexBuffer(v, list).buffer);
        var rel = new RelatedBuffer();
        rel.Add(11, buf); rel.Add(12, buf);
        // The indexer takes a position, not a key: slot 0 changes from 11 to 13, and the number of
        // stored buffers stays at two.
        rel[0] = 13;
        Assert.Equal([13, 12], rel.ToList());
        Assert.True(rel.Contains(12));
        Assert.False(rel.Contains(11));
        Assert.Equal(2, rel.buffer.Count);
    }

    // ---- builder ----

    [Fact]
    public void Build_Cube_WeldsEightVertices_TwelveFaces_SixQuadPairs()
    {
        var cube = Primitives.Cube(1f);
        var qx = MeshBuildUtil.Build(cube, null);
        Assert.True(qx.isBuilt);
        // vertexCount keeps the source count, four corners on each of six sides, while the
        // vertices list holds the eight welded ones.
        Assert.Equal(24, qx.vertexCount);
        Assert.Equal(8, qx.vertices.Count);
        foreach (var e in qx.RVVals)
        {
            // Three sides meet at each corner, so three source indices share an entry. They are in
            // ascending order and the lowest is the id of the welded vertex.
            Assert.Equal(3, e.buffer.Count);
            Assert.Equal(e.buffer.Order(), e.buffer);
            Assert.Equal(e.buffer[0], e.vert.Traits.ID);
        }
        Assert.Equal(12, qx.faces.Count);
        Assert.Equal(Enumerable.Range(0, 12), qx.faces.Select(f => f.Traits.ID));
        // The two triangles of each side are partners.
        for (int side = 0; side < 6; side++)
        {
            Assert.Equal(2 * side + 1, qx.faces[2 * side].quadMatch);
            Assert.Equal(2 * side, qx.faces[2 * side + 1].quadMatch);
        }
        // Twelve cube edges plus one diagonal per side make 18; the surface is closed, so each
        // lies between two faces.
        Assert.Equal(18, qx.edges.Count);
        Assert.All(qx.edges, e => Assert.Equal(2, e.Faces.Count));
        Assert.Single(qx.elements);
        Assert.Equal(12, qx.elements[0].Faces.Count);
    }

    [Fact]
    public void Build_Attributes_ComeFromTheLowestSourceIndex_AndOnlyWhenTheirLengthsFit()
    {
        // Indices 0 and 3 share the origin and weld, leaving three vertices. Their attributes
        // differ on purpose, so the asserts show which source index was used.
        var m = MeshOf([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 0)], [0, 1, 2, 3, 2, 1]);
        m.Uv = [new(0.1f, 0.1f), new(0.2f, 0), new(0, 0.2f), new(0.9f, 0.9f)];
        m.Uv2 = [new(5, 5), new(6, 6), new(7, 7), new(8, 8)];
        m.Colors = [new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1), new Color(1, 1, 0, 1)];
        var qx = MeshBuildUtil.Build(m, null);
        Assert.Equal(3, qx.vertices.Count);
        var welded = qx.vertices[0];
        Assert.Equal(new Vector2(0.1f, 0.1f), welded.Traits.uv);
        Assert.Equal(new Vector2(5, 5), welded.Traits.uv2);
        // Uv2 of the mesh fills uv2 of the trait; uv1 stays at zero.
        Assert.Equal(Vector2.Zero, welded.Traits.uv1);
        Assert.Equal(new Color(1, 0, 0, 1), welded.Traits.color);
        Assert.Equal([0, 3], qx.EntryOf(welded).buffer);
        // No normals: the default.
        Assert.All(qx.vertices, v => Assert.Equal(new Vector3(0, 0, 1), v.Traits.Normal));
        m.Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitX];
        Assert.Equal(Vector3.UnitY, MeshBuildUtil.Build(m, null).vertices[0].Traits.Normal);
    }

    [Fact]
    public void Build_Submeshes_NumberFacesRunningOverThem()
    {
        var m = new Mesh();
        m.Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0), new(2, 0, 0)];
        m.SubMeshCount = 2;
        m.SetTriangles([0, 1, 2, 2, 1, 3], 0);
        m.SetTriangles([1, 4, 3, 0, 2, 4, 3, 4, 0], 1);
        var qx = MeshBuildUtil.Build(m, null);
        Assert.Equal([0, 1, 2, 3, 4], qx.faces.Select(f => f.Traits.ID));
        Assert.Equal([0, 0, 1, 1, 1], qx.faces.Select(f => f.Traits.subMeshIndex));
        // The face id runs on across submeshes, but subMeshTriID is the offset of the triangle's
        // first index within its own submesh, so it starts again at 0 in the second one.
        Assert.Equal([0, 3, 0, 3, 6], qx.faces.Select(f => f.Traits.subMeshTriID));
        Assert.Equal([0, 1], qx.elements.Select(e => e.Index));
        Assert.Equal([2, 3], qx.elements.Select(e => e.Faces.Count));
        Assert.Same(qx.elements[1], qx.faces[4].Element);

        // Without submeshes: one element, index offsets as ids.
        var whole = MeshBuildUtil.Build(m, null, wholeList: true);
        // In this mode the id is the offset into the whole index list, so the five triangles step
        // by three instead of one.
        Assert.Equal([0, 3, 6, 9, 12], whole.faces.Select(f => f.Traits.ID));
        Assert.Single(whole.elements);
        Assert.Equal(0, whole.elements[0].Index);
    }

    public static TheoryData<string, Vector3[], int[], int[]> Pairings => new()
    {
        // A square split on its diagonal: both corners on the diagonal sum to 90 degrees.
        { "square", [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)], [0, 2, 1, 1, 2, 3], [1, 0] },
        // The same two triangles folded to face opposite ways.
        { "folded", [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 0.001f)], [0, 2, 1, 1, 2, 3], [-1, -1] },
        // A fan of three: the first takes the first acceptable neighbour through its edges; the third stays alone.
        { "fan", [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(-1, 0, 0)], [0, 2, 1, 0, 3, 2, 0, 4, 3], [1, 0, -1] },
    };

    [Theory]
    [MemberData(nameof(Pairings))]
    public void Quadrangulate_PairsAcrossSharedEdges(string name, Vector3[] v, int[] tris, int[] partners)
    {
        var qx = MeshBuildUtil.Build(MeshOf(v, tris, name), null);
        // Each number is the index of the partner face, or -1 for none. In the fan, the third
        // triangle borders only the second, which the first has already taken.
        Assert.Equal(partners, qx.faces.Select(f => f.quadMatch));
    }

    [Fact]
    public void Rebuild_ReusesTheVertexObjects_OneEntryPerSourceIndex()
    {
        var cube = Primitives.Cube(1f);
        var qx = MeshBuildUtil.Build(cube, null);
        // Copied before the rebuild, because the rebuild refills the same QXMesh and its vertex
        // list changes.
        var welded = qx.vertices.ToList();
        var again = MeshBuildUtil.Build(cube, qx);
        Assert.Same(qx, again);
        // Rebuilding lists a vertex once per source index, so the eight objects fill 24 slots.
        // Code that walks the list after a rebuild meets each corner three times.
        Assert.Equal(24, again.vertices.Count);
        for (int i = 0; i < 24; i++) Assert.Contains(again.vertices[i], welded);
        Assert.Equal(12, again.faces.Count);
        Assert.Equal(18, again.edges.Count);
        // The reused vertices must not keep links from the first build: no face is listed twice,
        // and the neighbour counts match those of a fresh build.
        Assert.All(welded, w => Assert.Equal(w.Faces.Count, w.Faces.Distinct().Count()));
        var fresh = MeshBuildUtil.Build(cube, null);
        for (int i = 0; i < welded.Count; i++) Assert.Equal(fresh.vertices[i].Neighbours.Count, welded[i].Neighbours.Count);
    }

    [Fact]
    public void AddRelatedVertex_RemapAllocation_AngleSigned_AndTheThreadedBuilder()
    {
        var qx = Empty();
        var v = new QXMesh.Vertex(new VertexTrait(2) { hashCode = 5 });
        MeshBuildUtil.AddRelatedVertex(v, qx, false);
        MeshBuildUtil.AddRelatedVertex(new QXMesh.Vertex(new VertexTrait(7) { hashCode = 5 }), qx, true);
        MeshBuildUtil.AddRelatedVertex(new QXMesh.Vertex(new VertexTrait(7) { hashCode = 5 }), qx, true);
        // Vertices with hash code 5 share one entry that collects their ids, and adding id 7 again
        // does not repeat it.
        Assert.Equal([2, 7], qx.relatedVertices[5].buffer);
        Assert.Equal([5], qx.RVKeys);
        v.Traits.hashCode = 99;
        MeshBuildUtil.RemapAllocation(qx);
        // RemapAllocation writes the entry's key back to its vertex, replacing the 99. The entry's
        // vertex is v, the first one added under that key.
        Assert.Equal(5, v.Traits.hashCode);
        // The third argument is the axis that gives the sign: turning from X to Y about Z is
        // positive, and swapping the two vectors negates it.
        Assert.Equal(90f, MeshBuildUtil.AngleSigned(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), 3);
        Assert.Equal(-90f, MeshBuildUtil.AngleSigned(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), 3);
        var t = new MeshBuildThreaded();
        Assert.Equal(0, t.finishedCount);
        // The two lock objects must be distinct, otherwise holding one would also block users of
        // the other.
        Assert.NotSame(t.RVlocker, t.RVlocker2);
        Assert.Null(t.m);
        t.mutex.Dispose();
    }
}

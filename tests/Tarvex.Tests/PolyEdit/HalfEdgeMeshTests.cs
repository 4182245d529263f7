/*
 * Tests the generic half-edge mesh: adding faces, walking links, splitting into triangles, tables
 * of per-element values and the position dictionary. In the alias M, faces and vertices carry
 * strings and edges and halfedges ints, so vertices can be told apart by name. Vertices are added
 * first, and Faces.Add then makes the edges and halfedge pairs between them. VerifyTopology checks
 * the links after a change, while Snapshot is compared before and after a refused face, because a
 * refusal must leave the mesh as it was.
 */
using System.Numerics;
using Tarvex.Korvane;
using Tarvex.Korvane.QX.Meshes.Generic;
using M = Tarvex.Korvane.QX.Meshes.Generic.QX_Mesh<int, string, int, string>;

namespace Tarvex.Tests.PolyEdit;

public class HalfEdgeMeshTests
{
    /// <summary>Every count, index and link of the mesh as text, to show a refused face changed nothing.</summary>
    internal static string Snapshot<E, F, H, V>(QX_Mesh<E, F, H, V> m)
    {
        // Elements are written as kind and index, with a dash for a null link, so an open halfedge
        // shows a dash for its face and an unused vertex one for its halfedge. Traits are not part
        // of the text.
        static string I(object? e) => e switch
        {
            QX_Mesh<E, F, H, V>.Halfedge h => "h" + h.Index,
            QX_Mesh<E, F, H, V>.Face f => "f" + f.Index,
            QX_Mesh<E, F, H, V>.Vertex v => "v" + v.Index,
            QX_Mesh<E, F, H, V>.Edge e2 => "e" + e2.Index,
            null => "-",
            _ => "?",
        };
        var parts = new List<string> { $"{m.vertices.Count} {m.edges.Count} {m.faces.Count} {m.halfedges.Count}" };
        parts.AddRange(m.halfedges.Select(h => $"{I(h)}:{I(h.Next)},{I(h.Previous)},{I(h.Opposite)},{I(h.Face)},{I(h.ToVertex)},{I(h.Edge)}"));
        parts.AddRange(m.vertices.Select(v => $"{I(v)}:{I(v.Halfedge)}"));
        parts.AddRange(m.faces.Select(f => $"{I(f)}:{I(f.Halfedge)}"));
        parts.AddRange(m.edges.Select(e => $"{I(e)}:{I(e.Halfedge0)}"));
        return string.Join(" ", parts);
    }

    static (M Mesh, Dictionary<string, M.Vertex> V) Named(params string[] names)
    {
        // ToDictionary adds the vertices in the order of the names, so the i-th name belongs to
        // vertex i. Names must differ, or it throws.
        var m = new M();
        return (m, names.ToDictionary(n => n, n => m.Vertices.Add(n)));
    }

    static string[] Names(IEnumerable<M.Vertex> vs) => vs.Select(v => v.Traits).ToArray();

    public static TheoryData<string, string?> Creations => new()
    {
        { "two vertices", "Cannot create a polygon with fewer than three vertices." },
        { "lone triangle", null },
        { "neighbour opposite", null },
        { "neighbour same direction", "Can't add more than two faces to an edge." },
        { "interior vertex", "Can't add an edge to a vertex on the interior of a mesh." },
        { "one shared vertex", null },
        { "back fill", null },
        { "back fill beside a second triangle", "Unable to find an opening to relink an existing face." },
        { "null first vertex", "Can't add a null vertex to a face." },
        { "side listed twice", "An inner halfedge already has a face assigned to it." },
        { "repeated corner without an opening", "No open halfedge at a corner listed twice in a face." },
        { "repeated corner splitting its rotation", "A face that lists a vertex twice would break the topology." },
    };

    [Theory]
    [MemberData(nameof(Creations))]
    public void CreateFace_AcceptsOrRefuses_AndARefusalLeavesTheMeshAsBefore(string row, string? error)
    {
        var (m, v) = Named("x", "y", "z", "u", "w", "c");
        M.Vertex x = v["x"], y = v["y"], z = v["z"], u = v["u"], w = v["w"], c = v["c"];
        M.Vertex?[] last;
        switch (row)
        {
            case "two vertices": last = [x, y]; break;
            case "lone triangle": last = [x, y, z]; break;
            case "neighbour opposite": m.Faces.Add("f", x, y, z); last = [y, x, w]; break;
            // The first face already runs along this side from x to y. A neighbour has to run from
            // y to x, as in the case above.
            case "neighbour same direction": m.Faces.Add("f", x, y, z); last = [x, y, w]; break;
            // Three triangles close a full ring around c, which leaves no open halfedge there for
            // another face.
            case "interior vertex":
                m.Faces.Add("f", c, x, y); m.Faces.Add("f", c, y, z); m.Faces.Add("f", c, z, x);
                last = [c, u, w];
                break;
            case "one shared vertex": m.Faces.Add("f", x, y, z); last = [x, u, w]; break;
            case "back fill": m.Faces.Add("f", x, y, z); last = [y, x, z]; break;
            // Filling the back would close the first triangle's fan around x completely and cut it
            // off from the triangle x, u, w, which meets it at that vertex.
            case "back fill beside a second triangle": m.Faces.Add("f", x, y, z); m.Faces.Add("f", x, u, w); last = [y, x, z]; break;
            case "null first vertex": last = [null, y, z]; break;
            // The side from x to y occurs twice in this list, but a halfedge can bound just one
            // face.
            case "side listed twice": last = [x, y, z, x, y, w]; break;
            case "repeated corner without an opening": m.Faces.Add("f", z, c, w, u); last = [z, w, y, w, c]; break;
            case "repeated corner splitting its rotation": last = [x, w, y, z, x, c]; break;
            default: throw new ArgumentException(row);
        }
        // Checking the prepared mesh first keeps a failure in the setup from being blamed on the
        // face under test.
        m.VerifyTopology();
        string before = Snapshot(m);
        if (error != null)
        {
            var ex = Record.Exception(() => m.Faces.Add("new", last));
            Assert.NotNull(ex);
            // For a null vertex the expected text travels as the exception's parameter name, so it
            // is compared with ParamName, not Message.
            if (ex is ArgumentNullException an) Assert.Equal(error, an.ParamName);
            else Assert.Equal(error, Assert.IsType<BadTopologyException>(ex).Message);
            Assert.Equal(before, Snapshot(m));
            m.VerifyTopology();
            return;
        }
        var f = m.Faces.Add("new", last);
        m.VerifyTopology();
        Assert.Equal(m.faces.Count - 1, f.Index);
        switch (row)
        {
            case "lone triangle":
                // An edge has two halfedges, so three edges make six. The three without a face
                // form a loop of their own the other way round: y to x, x to z, z to y.
                Assert.Equal((1, 3, 6), (m.faces.Count, m.edges.Count, m.halfedges.Count));
                var open = x.FindHalfedgeTo(y)!.Opposite;                 // the open side y -> x
                Assert.Null(open.Face);
                Assert.Equal(["x", "z", "y"], [open.ToVertex!.Traits, open.Next!.ToVertex!.Traits, open.Next.Next!.ToVertex!.Traits]);
                Assert.Same(open, open.Next.Next.Next);
                Assert.Equal(["y", "z"], Names(x.Vertices));
                // A face's vertices are read from where its halfedges point. The first halfedge
                // runs from x to y, so the list starts with y, and the edge's Vertex0 is y as
                // well.
                Assert.Equal(["y", "z", "x"], Names(f.Vertices));
                var e = x.FindEdgeTo(y)!;
                Assert.Equal(("y", "x"), (e.Vertex0!.Traits, e.Vertex1!.Traits));
                // The triangle has no neighbour, yet the count is 3, one for each side. Null
                // counts as sharing an edge, since an open side has a null face beyond it.
                Assert.Equal(3, f.FaceCount);
                Assert.Equal(1, x.FaceCount);
                Assert.True(M.FacesShareEdge(f, null));
                Assert.True(x.OnBoundary && f.OnBoundary && e.OnBoundary);
                Assert.Same(m, f.Mesh);
                Assert.Equal(0, e.Halfedge0!.Index);
                Assert.Equal(1, e.Halfedge1!.Index);
                break;
            case "neighbour opposite":
                // The second triangle reuses one edge: 3 + 3 - 1 = 5 edges and 10 halfedges.
                Assert.Equal((2, 5, 10), (m.faces.Count, m.edges.Count, m.halfedges.Count));
                Assert.Same(m.faces[0], f.FindEdgeTo(m.faces[0])!.Face0 == f ? f.FindEdgeTo(m.faces[0])!.Face1 : f.FindEdgeTo(m.faces[0])!.Face0);
                Assert.True(M.FacesShareEdge(f, m.faces[0]));
                break;
            case "one shared vertex":
                // Each of the two triangles has two edges at x, hence four. The names are sorted
                // because their order around x is not under test.
                Assert.Equal(4, x.HalfedgeCount);
                Assert.Equal(["u", "w", "y", "z"], Names(x.Vertices).Order());
                Assert.Equal(2, x.FaceCount);
                break;
            case "back fill":
                // The back takes the three open halfedges and needs no new edge. Take(3) limits
                // the check to x, y and z, as the other vertices have no face.
                Assert.DoesNotContain(m.halfedges, h => h.Face == null);
                Assert.DoesNotContain(m.vertices.Take(3), q => q.OnBoundary);
                Assert.Equal(3, m.edges.Count);
                break;
        }
    }

    [Fact]
    public void RandomPolygons_EitherKeepTheTopology_OrChangeNothing()
    {
        // The fixed seed makes a failure repeatable. Polygons have 3 to 6 corners drawn from six
        // vertices, so corners and sides often repeat. After a refusal the same mesh goes on to
        // the next polygon, and an exception of any other type fails the test.
        var rnd = new Random(5);
        for (int trial = 0; trial < 3000; trial++)
        {
            var m = new M();
            var v = Enumerable.Range(0, 6).Select(i => m.Vertices.Add("v" + i)).ToArray();
            for (int step = 0; step < 6; step++)
            {
                var poly = Enumerable.Range(0, rnd.Next(3, 7)).Select(_ => v[rnd.Next(6)]).ToArray();
                string before = Snapshot(m);
                try { m.Faces.Add("f", poly); }
                catch (BadTopologyException)
                {
                    Assert.Equal(before, Snapshot(m));
                    continue;
                }
                m.VerifyTopology();
            }
        }
    }

    [Fact]
    public void AddTriangles_MakesAFan_AndTriangularCopySplitsAQuad()
    {
        var (m, v) = Named("a", "b", "c", "d");
        var quad = m.Faces.Add("q", v["a"], v["b"], v["c"], v["d"]);
        Assert.Equal(4, quad.VertexCount);
        // The quad's vertex walk starts at b, so the triangles fan out from there: b, c, d and b,
        // d, a. Both take over the quad's trait.
        var copy = m.TriangularCopy();
        copy.VerifyTopology();
        Assert.Equal((4, 2), (copy.Vertices.Count, copy.Faces.Count));
        Assert.Equal(["a", "b", "c", "d"], Names(copy.vertices));
        // The listed order of each triangle: the start of every side of its walk.
        Assert.Equal([["b", "c", "d"], ["b", "d", "a"]], copy.faces.Select(f => f.Halfedges.Select(h => h.FromVertex!.Traits).ToArray()));
        Assert.All(copy.faces, f => Assert.Equal("q", f.Traits));
        Assert.Equal(0, copy.bindposes.Count + copy.elements.Count);

        var (t, w) = Named("p", "q", "r", "s", "o");
        var fan = t.Faces.AddTriangles("t", w["p"], w["q"], w["r"], w["s"], w["o"]);
        Assert.Equal(3, fan.Length);
        Assert.Equal([0, 1, 2], fan.Select(f => f.Index));
        var ex = Assert.Throws<BadTopologyException>(() => t.Faces.AddTriangles("t", w["p"], w["q"]));
        Assert.Equal("Cannot create a polygon with fewer than three vertices.", ex.Message);
        t.TrianglesOnly = true;
        var first = t.Faces.Add("u", w["o"], w["s"], w["r"], w["q"]);    // the back of the fan, split as it is added
        // With TrianglesOnly set, the four-cornered face is stored as faces 3 and 4, and Add
        // returns the first of them.
        Assert.Equal(3, first.Index);
        Assert.Equal(5, t.Faces.Count);
        t.VerifyTopology();
    }

    [Fact]
    public void Navigation_CollectionsAndElements()
    {
        var (m, v) = Named("x", "y", "z");
        var f = m.Faces.Add("f", v["x"], v["y"], v["z"]);
        // The vertex collection answers an index one past the end with null, whereas the edge
        // collection throws there.
        Assert.Null(m.Vertices[m.Vertices.Count]);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Vertices[-1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Edges[m.Edges.Count]);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Halfedges[-1]);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => f.GetVertex(-1)).ParamName);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => v["x"].GetFace(1)).ParamName);
        Assert.Equal("x", f.GetVertex(2).Traits);
        Assert.Same(f, v["y"].GetFace(0));
        Assert.Same(v["x"].FindHalfedgeTo(f), v["x"].GetHalfedge(0));
        // Adding a vertex while enumerating the vertices throws, so code that grows the mesh has
        // to loop over a copy.
        Assert.Throws<InvalidOperationException>(() => { foreach (var _ in m.Vertices) m.Vertices.Add("n"); });

        var element = new M.Element();
        f.Element = element;
        // Assigning the same element again must not list the face twice. BoundaryFaces has an
        // entry for each open side, so the lone triangle appears three times. Setting null takes
        // the face out of the element.
        f.Element = element;
        Assert.Equal([f, f, f], element.BoundaryFaces);
        Assert.Equal(1, element.FaceCount);
        f.Element = null;
        Assert.Empty(element.Faces);
        var shared = new List<M.Face> { f };
        Assert.Same(shared, new M.Element(shared).Faces);
        m.elements.Add(element);
        Assert.Same(element, new M.ElementCollection(m)[0]);

        m.bindposes.Add(Matrix4x4.Identity);
        m.RVKeys.Add(7);
        m.relatedVertices.Add(7, new IndexBuffer(new QXMesh.Vertex()));
        // Clear empties vertices, faces, edges and halfedges but leaves elements, bind poses,
        // RVKeys and relatedVertices filled, so code that reuses the mesh must not expect those to
        // be empty.
        m.Clear();
        Assert.Equal(0, m.Vertices.Count + m.Faces.Count + m.Edges.Count + m.Halfedges.Count);
        Assert.Equal((1, 1, 1, 1), (m.elements.Count, m.bindposes.Count, m.RVKeys.Count, m.relatedVertices.Count));
        m.TrimExcess();
    }

    public static TheoryData<string> Kinds => new() { "vertex", "edge", "face", "halfedge" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TraitTables_ServeTheirMeshsElements_AndNameMismatchesAndMissingSlots(string kind)
    {
        var (m, v) = Named("x", "y", "z");
        m.Faces.Add("f", v["x"], v["y"], v["z"]);
        // The second mesh has the same shape, so its indices would fit the table and just the
        // check of the owning mesh can refuse them.
        var (other, ov) = Named("x", "y", "z");
        other.Faces.Add("f", ov["x"], ov["y"], ov["z"]);
        string an = kind == "edge" ? "an edge" : "a " + kind;
        string mismatch = $"The dynamic trait is not assigned to the mesh that the {kind} belongs to.";
        string missing = $"Cannot access dynamic trait of {an} that wasn't present when the dynamic trait was created.";
        // The accesses are kept as delegates and run in this order at the end. Most late ones add
        // to the mesh when run, giving an element that the earlier table has no slot for.
        Action own, foreign, late;
        switch (kind)
        {
            case "vertex":
            {
                var t = new M.VertexDynamicTrait<double>(m);
                t[v["z"]] = 2.5;
                Assert.Equal(2.5, t[v["z"]]);
                Assert.Equal(0, t[v["x"]]);
                own = () => _ = t[v["y"]];
                foreign = () => _ = t[ov["x"]];
                late = () => t[m.Vertices.Add("n")] = 1;
                Assert.Same(m, t.Mesh);
                break;
            }
            case "edge":
            {
                var t = new M.EdgeDynamicTrait<string>(m);
                t[m.edges[2]] = "e";
                Assert.Equal("e", t[m.edges[2]]);
                own = () => _ = t[m.edges[0]];
                foreign = () => _ = t[other.edges[0]];
                // A table made before any face has no slots.
                var (fresh, fv) = Named("a", "b", "c");
                var early = new M.EdgeDynamicTrait<int>(fresh);
                fresh.Faces.Add("f", fv["a"], fv["b"], fv["c"]);
                late = () => _ = early[fresh.edges[0]];
                break;
            }
            case "face":
            {
                var t = new M.FaceDynamicTrait<int>(m);
                t[m.faces[0]] = 4;
                Assert.Equal(4, t[m.faces[0]]);
                own = () => _ = t[m.faces[0]];
                foreign = () => _ = t[other.faces[0]];
                late = () => _ = t[m.Faces.Add("g", m.Vertices.Add("p"), m.Vertices.Add("q"), m.Vertices.Add("r"))];
                break;
            }
            default:
            {
                var t = new M.HalfedgeDynamicTrait<int>(m);
                t[m.halfedges[5]] = 9;
                Assert.Equal(9, t[m.halfedges[5]]);
                own = () => _ = t[m.halfedges[1]];
                foreign = () => _ = t[other.halfedges[0]];
                late = () => _ = t[m.Faces.Add("g", m.Vertices.Add("p"), m.Vertices.Add("q"), m.Vertices.Add("r")).Halfedge!];
                break;
            }
        }
        own();
        Assert.Equal(mismatch, Assert.Throws<MismatchedMeshException>(foreign).Message);
        Assert.Equal(missing, Assert.Throws<ArgumentOutOfRangeException>(late).ParamName);
    }

    [Fact]
    public void TextForm_ListsEachFacesVerticesFromTheSecond()
    {
        var (m, v) = Named("A", "B", "C", "D");
        Assert.Equal("", m.ToString());
        // The text follows the halfedges' end points, so it starts at B, and the face closes with
        // a trailing arrow and a line break.
        m.Faces.Add("f", v["A"], v["B"], v["C"]);
        Assert.Equal("B -> C -> A -> " + Environment.NewLine, m.ToString());
    }

    [Fact]
    public void FillDictionary_ChecksEveryKeyFirst()
    {
        var m = new M();
        IndexBuffer Buf(int i) => new(new QXMesh.Vertex(), [i]);
        m.RVKeys.AddRange([1, 2]);
        m.RVVals.AddRange([Buf(1), Buf(2), Buf(3)]);
        // Two keys stand against three values. Columns of unequal length fill in nothing and raise
        // no error.
        m.FillDictionary();
        Assert.Empty(m.relatedVertices);
        m.RVVals.RemoveAt(2);
        m.relatedVertices = null!;
        // A null dictionary is created by the call. Filling it a second time throws because the
        // keys are already present, and the two entries remain.
        m.FillDictionary();
        Assert.Equal([1, 2], m.relatedVertices.Keys.Order());
        Assert.Same(m.RVVals[1], m.relatedVertices[2]);
        Assert.Throws<ArgumentException>(m.FillDictionary);
        Assert.Equal(2, m.relatedVertices.Count);
        // A key repeated in the column, after a fresh one: nothing is added.
        m.relatedVertices.Clear();
        m.RVKeys.AddRange([5, 5]);
        m.RVVals.AddRange([Buf(5), Buf(6)]);
        // Keys 1, 2 and the first 5 are new, so adding them one by one would leave entries behind
        // when the second 5 fails. The dictionary stays empty because the keys are checked before
        // any is added.
        Assert.Throws<ArgumentException>(m.FillDictionary);
        Assert.Empty(m.relatedVertices);
    }

    /// <summary>
    /// The expected numbers are fixed, so the hash must come out alike in each process. .NET's own
    /// string.GetHashCode is seeded per process and could not give that.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 3f, 1916298011)]
    [InlineData(0.5f, -1f, -0f, -1456256020)]
    public void PositionHash_IsThePinnedHashOfTheKeyText(float x, float y, float z, int expected)
    {
        Assert.Equal(expected, M.getHashforVector3(new Vector3(x, y, z)));
        Assert.Equal(QXMesh.getHashforVector3(new Vector3(x, y, z)), M.getHashforVector3(new Vector3(x, y, z)));
    }

    /// <summary>
    /// Both error classes derive from MeshException, so a caller can catch either through that
    /// type.
    /// </summary>
    [Fact]
    public void ErrorClasses_CarryMessageAndInnerError()
    {
        var inner = new InvalidOperationException("i");
        Assert.Equal("m", new BadTopologyException("m", inner).Message);
        Assert.Same(inner, new MismatchedMeshException("m", inner).InnerException);
        Assert.IsAssignableFrom<MeshException>(new MismatchedMeshException());
        Assert.IsAssignableFrom<MeshException>(new BadTopologyException());
    }
}

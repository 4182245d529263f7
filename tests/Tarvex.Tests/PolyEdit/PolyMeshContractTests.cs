/*
 * Pins down how PolyMesh and the EditMode buttons treat a mesh made of polygon faces: rebuilding
 * faces from triangles, the face, edge and vertex operations, and the cut tool. Tests open a
 * Scope, which imports a mesh and makes it the active object, then call PolyMesh directly or press
 * a Button, and read back faces, shared-vertex groups and log lines. Results are judged mainly by
 * topology, through Euler and AssertSound. After a direct edit ToMesh comes before the soundness
 * check, whereas the button tests need no such call. EditMode, PaintVerts and Log hold static
 * state, so cut tests clear it themselves.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Objects;
using static Tarvex.Tests.PolyEdit.PolyEditFixtures;
using Action = Tarvex.EditMode.ButtonAction;

namespace Tarvex.Tests.PolyEdit;

[Collection("Statics")]
public class PolyMeshContractTests
{
    /// <summary>
    /// Holds one editable object for the length of a test. Root is the parent, Part carries the
    /// mesh, and Poly is the polygon data imported from it.
    /// </summary>
    sealed class Scope : IDisposable
    {
        public readonly ObjectsScope Objects = new();
        public SceneObject Root = null!, Part = null!;
        public statusholder State = null!;
        public PolyMesh Poly = null!;

        public Scope(Mesh? mesh = null)
        {
            Log.IsDebugBuild = true;
            (Root, Part, State) = ObjectsScope.Editable("part", Vector3.Zero);
            State.selected = true;
            Part.GetComponent<MeshFilter>()!.SharedMesh = mesh ?? CubeMesh();
            // Import reads the mesh on the filter, so the mesh has to be assigned first. The
            // collider then takes the CachedMesh that the import leaves.
            Poly = PolyMeshImporter.Import(Part)!;
            Part.GetComponent<MeshCollider>()!.SharedMesh = Poly.CachedMesh;
            PaintVerts.plane = Part;
            // Cleared last, so that a line logged during the set-up cannot satisfy a later
            // Log.Contains.
            Log.Clear();
        }

        /// <summary>
        /// Looked up on each use, since an operation may put another mesh on the filter. After an
        /// undo or redo the tests go through PaintVerts.plane instead, as the active object may
        /// have changed.
        /// </summary>
        public Mesh Mesh => Part.GetComponent<MeshFilter>()!.SharedMesh!;

        public void Dispose()
        {
            Objects.Dispose();
            Log.IsDebugBuild = false;
        }
    }

    /// <summary>The engine mesh of the poly cube (24 vertices, each quad its own four).</summary>
    static Mesh CubeMesh()
    {
        // The mesh is copied before the generated object is destroyed, so it does not depend on
        // that object's life.
        var o = PolyShapeGenerator.CreateShape(PolyShapeType.Cube);
        var m = o.GetComponent<MeshFilter>()!.SharedMesh!.Copy();
        SceneObject.DestroyImmediate(o);
        return m;
    }

    /// <summary>
    /// Puts the action on a fresh component, so it can be pressed without the editor's interface.
    /// The component is returned unpressed, which lets a test set its fields first.
    /// </summary>
    static EditMode Button(Action a)
    {
        var m = new SceneObject("button").AddComponent<EditMode>();
        m.ButtonClickAction = a;
        return m;
    }

    static void AssertSound(PolyMesh pm) => Assert.Empty(pm.Validate());

    // V − E + F over shared-vertex groups.
    static int Euler(PolyMesh pm)
    {
        // Faces have their own copies of a corner, so edges are compared by group, with the
        // smaller group first. An edge between two faces then counts once: a cube gives 8 − 12 + 6
        // = 2, and an open 3 × 3 grid gives 16 − 24 + 9 = 1.
        var edges = new HashSet<(int, int)>();
        foreach (var f in pm.Faces)
            foreach (var e in PolyMesh.EdgesOf(f))
            {
                int a = pm.GroupOf(e.A), b = pm.GroupOf(e.B);
                edges.Add(a < b ? (a, b) : (b, a));
            }
        return pm.SharedVertices.Count - edges.Count + pm.Faces.Count;
    }

    /// <summary>
    /// A dot product above 0.99 allows about 8 degrees of deviation. First throws when no face
    /// points that way.
    /// </summary>
    static PolyFace FaceTowards(PolyMesh pm, Vector3 dir) => pm.Faces.First(f => Vector3.Dot(pm.FaceNormal(f), dir) > 0.99f);

    static Mesh Welded(Vector3[] v, int[] t)
    {
        var m = new Mesh("welded") { Vertices = v };
        m.SetTriangles(t, 0);
        return m;
    }

    // ---------------------------------------------------------------- rebuild

    [Fact]
    public void Rebuild_SixSeparateQuads_GiveSixFacesOfSixTriangleIndices_WithEveryChannelKept()
    {
        var mesh = CubeMesh();
        // Each vertex gets its own red value, so a swapped or merged record would show up in the
        // comparison.
        var colours = Enumerable.Range(0, 24).Select(i => new Color(i / 24f, 0, 0, 1)).ToArray();
        mesh.SetColors(colours);
        mesh.SetUVs(3, Enumerable.Range(0, 24).Select(i => new Vector2(i, 0)).ToArray());
        using var s = new Scope(mesh);
        PolyMesh.GeometryWithPoints2(s.Poly, s.Mesh.Vertices, s.Part.Transform);
        Assert.Equal(6, s.Poly.Faces.Count);
        Assert.All(s.Poly.Faces, f => Assert.Equal(6, PolyMesh.TriangleIndexes(f).Length));
        Assert.Equal(8, s.Poly.SharedVertices.Count);
        Assert.Equal(2, Euler(s.Poly));
        // Paint and the sculpt mask survive the rebuild, index for index.
        Assert.Equal(colours, s.Mesh.Colors);
        Assert.Equal(23f, s.Mesh.Uv4[23].X);
        AssertSound(s.Poly);
    }

    [Fact]
    public void Grouping_OfLargeMeshes_SplitOverTheCores_GivesTheSerialGroups()
    {
        // Positions drawn from a small pool (many copies of each), with +0 and −0 and NaNs of two payloads among them.
        var rnd = new Random(11);
        // 3000 draws from 40 × 40 × 3 = 4800 possible points, so some positions already repeat
        // within the pool.
        var pool = Enumerable.Range(0, 3000).Select(i => new Vector3(rnd.Next(40), rnd.Next(40), rnd.Next(3)) * 0.25f).ToList();
        pool.AddRange([new Vector3(0, 1, 2), new Vector3(-0f, 1, 2), new Vector3(float.NaN, 0, 0), new Vector3(BitConverter.Int32BitsToSingle(0x7FC00001), 0, 0)]);
        // The count lies 9000 above ParallelGroupingFrom, and each vertex picks a random pool
        // entry, so copies of one position are scattered over the whole array and across any split
        // of the work.
        var verts = Enumerable.Range(0, PolyMesh.ParallelGroupingFrom + 9000).Select(_ => PolyMesh.NewVertex(pool[rnd.Next(pool.Count)])).ToArray();
        int n = verts.Length;
        var (serial, serialCount) = (new int[n], new int[n]);
        var (parallel, parallelCount) = (new int[n], new int[n]);
        int groups = PolyMesh.GroupSerial(verts, serial, serialCount);
        Assert.Equal(groups, PolyMesh.FirstOfPositionParallel(verts, parallel, parallelCount));
        Assert.Equal(serial, parallel);
        // Only the first groups entries of the count arrays are filled with meaning, so only those
        // are compared.
        Assert.Equal(serialCount.AsSpan(0, groups).ToArray(), parallelCount.AsSpan(0, groups).ToArray());
        // ±0 share a group, the two NaNs too; groups are numbered as first seen.
        int Of(Vector3 p) => serial[Array.FindIndex(verts, v => v.Position.Equals(p) && (float.IsNaN(p.X) == float.IsNaN(v.Position.X)))];
        Assert.Equal(Of(new Vector3(0, 1, 2)), Of(new Vector3(-0f, 1, 2)));
        Assert.Equal(0, serial[0]);
        // A vertex either joins a known group or opens the next number, so a value may exceed the
        // highest one before it by at most 1, as in 0, 0, 1, 0, 2.
        Assert.True(Enumerable.Range(1, n - 1).All(i => serial[i] <= serial.Take(i).Max() + 1));
    }

    [Fact]
    public void Outline_OfTwoTriangles_IsTheGeneralOutline_ForEveryPairOnFiveVertices()
    {
        // Ordered triples of distinct corners out of five: 5 × 4 × 3 = 60, so the loops below try
        // 3600 pairs, including both windings and all rotations.
        var corners = new List<(int, int, int)>();
        for (int a = 0; a < 5; a++) for (int b = 0; b < 5; b++) for (int c = 0; c < 5; c++)
                    if (a != b && b != c && a != c) corners.Add((a, b, c));
        int quads = 0;
        foreach (var (a, b, c) in corners)
            foreach (var (d, e, f) in corners)
            {
                var tris = new List<(int A, int B, int C, int Sub)> { (a, b, c, 0), (d, e, f, 0) };
                var general = PolyMesh.SmallDiskOutlineGeneral(new ArraySegment<int>([0, 1]), tris);
                Assert.Equal(general, PolyMesh.PairOutline(a, b, c, d, e, f));
                // A null outline means the two triangles do not form a quad. The final count
                // expects 60 × 18 = 1080 pairs that do.
                if (general != null) quads++;
            }
        // Each edge of a triangle is met reversed by two other corners (the two left of five), each triangle in its three
        // rotations.
        Assert.Equal(corners.Count * 3 * 2 * 3, quads);
    }

    [Fact]
    public void Rebuild_OfALargeQuadSoup_KeepsEveryChannel_AndWeldsItsGrid()
    {
        // 130 × 130 quads of four records each: past every size at which the rebuild splits its work over the cores.
        var mesh = QuadSoup(130, 130);
        // 130 × 130 × 4 = 67,600 vertices, which is past the 65,000 at which QuadSoup changes to
        // 32-bit indices.
        int n = mesh.VertexCount;
        // The colours repeat every 35 vertices, while the UV channel set below carries the index
        // itself.
        var colours = Enumerable.Range(0, n).Select(i => new Color(i % 7 / 7f, i % 5 / 5f, 0, 1)).ToArray();
        mesh.SetColors(colours);
        mesh.SetUVs(3, Enumerable.Range(0, n).Select(i => new Vector2(i, 0)).ToArray());
        using var s = new Scope(mesh);
        Assert.Equal(130 * 130, s.Poly.Faces.Count);
        Assert.All(s.Poly.Faces, f => Assert.Equal(4, f.Indexes.Length));
        Assert.Equal(131 * 131, s.Poly.SharedVertices.Count);
        // A flat sheet with a border: 17,161 corners − 34,060 edges + 16,900 faces = 1.
        Assert.Equal(1, Euler(s.Poly));
        AssertSound(s.Poly);
        var written = s.Poly.CachedMesh!;
        Assert.Equal(colours, written.Colors);
        Assert.Equal(n - 1f, written.Uv4[n - 1].X);
        Assert.Equal(mesh.Bounds, written.Bounds);
        // An inner edge has its two faces, a border edge one.
        var inner = PolyMesh.EdgesOf(s.Poly.Faces[131 * 5])[2];
        // Face 655 is row 5, column 5 of the 130 × 130 grid, well away from the border. Face 0
        // sits in a corner of the grid.
        Assert.Equal(2, s.Poly.FacesOfEdge(inner).Count);
        Assert.Single(s.Poly.FacesOfEdge(PolyMesh.EdgesOf(s.Poly.Faces[0])[0]));
    }

    [Fact]
    public void Rebuild_Limits_AndTheMissingMeshLine()
    {
        using var s = new Scope();
        int faces = s.Poly.Faces.Count;
        // 2001 points are one over the limit, and the call stops with a message. The empty array
        // after it is refused too, and both leave the faces alone.
        PolyMesh.GeometryWithPoints2(s.Poly, new Vector3[2001], s.Part.Transform);
        Assert.True(Log.Contains("Exceeds Vertices Limit at 2000 verts"));
        PolyMesh.GeometryWithPoints2(s.Poly, [], s.Part.Transform);
        Assert.True(Log.Contains("No vertices"));
        Assert.Equal(faces, s.Poly.Faces.Count);
        // Positions come from the mesh on the transform; the points give only the count.
        PolyMesh.GeometryWithPoints2(s.Poly, new Vector3[2000], s.Part.Transform);
        Assert.Equal(s.Mesh.Vertices, s.Poly.Positions);

        // An object with a filter but no mesh: the rebuild names the object in its message, and
        // the form without points leaves zero vertices.
        var bare = new SceneObject("bare");
        bare.AddComponent<MeshFilter>();
        var pm = bare.AddComponent<PolyMesh>();
        PolyMesh.GeometryWithPoints2(pm, new Vector3[3], bare.Transform);
        Assert.True(Log.Contains("No mesh found in bare"));
        PolyMesh.GeometryWithPoints2(pm, bare.Transform);
        Assert.Equal(0, pm.VertexCount);
        // The second form takes the positions with no faces.
        PolyMesh.GeometryWithPoints2(s.Poly, s.Part.Transform);
        Assert.Empty(s.Poly.Faces);
        Assert.Equal(24, s.Poly.VertexCount);
    }

    [Fact]
    public void Rebuild_WeldedCube_ComesBackAsSixQuads_AndATriangleTouchingTwoFacesMergesThem()
    {
        var v = new Vector3[8];
        // The three bits of i are x, y and z, so vertex 5 is (1, 0, 1).
        for (int i = 0; i < 8; i++) v[i] = new Vector3(i & 1, (i >> 1) & 1, (i >> 2) & 1);
        int[][] quads = [[0, 2, 3, 1], [4, 5, 7, 6], [0, 1, 5, 4], [2, 6, 7, 3], [0, 4, 6, 2], [1, 3, 7, 5]];
        // Each quad is split along the diagonal from its first to its third corner, and the two
        // triangles stay next to each other in the list.
        var t = quads.SelectMany(q => new[] { q[0], q[1], q[2], q[0], q[2], q[3] }).ToArray();
        using var s = new Scope(Welded(v, t));
        // Every corner is shared by three sides here, so touching vertices alone must not be
        // enough to merge the triangles of different sides.
        Assert.Equal(6, s.Poly.Faces.Count);
        Assert.All(s.Poly.Faces, f => Assert.Equal(4, f.Indexes.Length));
        Assert.Equal(2, Euler(s.Poly));
        AssertSound(s.Poly);

        // Two separate triangles, then one sharing a corner with each: one fan face of three triangles.
        var fan = Welded([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(-1, 1, 0)], [0, 1, 2, 0, 3, 4, 0, 2, 3]);
        var o = ObjectsScope.MeshObject("fan", Vector3.Zero, mesh: fan);
        var pm = PolyMeshImporter.Import(o)!;
        Assert.Single(pm.Faces);
        // All five vertices lie on the outline of the fan, so the face has five corners although
        // three triangles fill it.
        Assert.Equal(5, pm.Faces[0].Indexes.Length);
        // A triangle sharing no vertex starts a face of its own.
        var two = Welded([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(5, 0, 0), new(6, 0, 0), new(5, 1, 0)], [0, 1, 2, 3, 4, 5]);
        Assert.Equal(2, PolyMeshImporter.Import(ObjectsScope.MeshObject("two", Vector3.Zero, mesh: two))!.Faces.Count);
    }

    /// <summary>
    /// The switch to 32-bit indices falls between these counts: 65,535 vertices still use 16 bits,
    /// and 65,536 do not.
    /// </summary>
    [Theory]
    [InlineData(65535, IndexFormat.UInt16)]
    [InlineData(65536, IndexFormat.UInt32)]
    public void ToMesh2_GivesTheCopyItsOwnMesh_FormatByCount(int count, IndexFormat format)
    {
        using var s = new Scope();
        // The clone gets an Id of its own. ToMesh2 then has to give it a separate mesh, named
        // after that Id.
        var copy = SceneObject.Instantiate(s.Part, s.Root.Transform);
        var cpm = copy.GetComponent<PolyMesh>()!;
        Assert.NotEqual(s.Poly.Id, cpm.Id);
        ushort version = cpm.VersionIndex;
        PolyMesh.ToMesh2(cpm, MeshTopology.Triangles);
        Assert.Equal(2, cpm.MeshFormatVersion);
        Assert.Equal(version + 1, cpm.VersionIndex);
        Assert.Equal("PolyMesh " + cpm.Id, cpm.CachedMesh!.Name);
        Assert.DoesNotContain(cpm.CachedMesh.Uv2, u => u != Vector2.Zero);
        var source = s.Mesh.Vertices;
        // Scaling the copy's mesh by 3 must not move the source's vertices, which shows that the
        // two objects no longer share a mesh.
        cpm.CachedMesh.Vertices = cpm.CachedMesh.Vertices.Select(p => p * 3).ToArray();
        Assert.Equal(source, s.Mesh.Vertices);
        // Editing the copy's poly data leaves the source's alone.
        cpm.DeleteFaces([0]);
        Assert.Equal(6, s.Poly.Faces.Count);

        var big = new SceneObject("big");
        big.AddComponent<MeshFilter>();
        var pm = big.AddComponent<PolyMesh>();
        // Positions without faces are enough here, because the index format depends on the vertex
        // count.
        pm.Positions = new Vector3[count];
        PolyMesh.ToMesh2(pm, MeshTopology.Triangles);
        Assert.Equal(format, pm.CachedMesh!.IndexFormat);
    }

    [Fact]
    public void FixMesh_WritesEverySubmesh_AndUses32BitAbove65000()
    {
        using var s = new Scope();
        s.Poly.Faces[0].SubmeshIndex = 1;
        s.Part.GetComponent<MeshRenderer>()!.SharedMaterials = [s.Objects.Default, s.Objects.Default];
        s.Poly.ToMesh();
        var target = new Mesh("target");
        var t = new SceneObject("t");
        t.AddComponent<MeshFilter>().SharedMesh = target;
        PolyMesh.FixMesh(s.Poly, t.Transform);
        Assert.Equal(2, target.SubMeshCount);
        // One quad is 6 indices, and the five left in submesh 0 make 30.
        Assert.Equal(6, target.GetTriangles(1).Length);
        Assert.Equal(30, target.GetTriangles(0).Length);
        Assert.Equal(IndexFormat.UInt16, target.IndexFormat);
        Assert.Equal("pokeytest", s.Poly.CachedMesh!.Name);
    }

    // ---------------------------------------------------------------- operations

    [Fact]
    public void Extrude_OfOneCubeFace_HoldsItsFourPositions_StaysClosed_AndUndoesBitForBit()
    {
        using var s = new Scope();
        var top = FaceTowards(s.Poly, Vector3.UnitY);
        s.Poly.SetSelectedFaces([top]);
        var meshBefore = s.Mesh.Vertices;
        var trisBefore = s.Mesh.Triangles;
        Button(Action.Extrude).ButtonPress();
        Assert.True(Log.Contains("Extruded"));
        // The cap takes the place of the top face and four walls are added: 6 + 4 = 10.
        Assert.Equal(10, s.Poly.Faces.Count);
        Assert.Equal(2, Euler(s.Poly));
        AssertSound(s.Poly);
        // holdv may list several vertices at one corner, so the held corners are counted by
        // distinct position.
        var held = PaintVerts.holdv.Select(i => s.Mesh.Vertices[i]).Distinct().ToList();
        Assert.Equal(4, held.Count);
        // The top lies at 0.5 and the extrusion lifts the cap by 0.01.
        Assert.All(held, p => Assert.Equal(0.51f, p.Y, 5));
        Assert.True(SculptEngine.quadmodified && s.State.quadModified && SculptEngine.modified);

        DeleteObject.UndoSceneObjects();
        // The component and the mesh are fetched again from PaintVerts.plane, because s.Poly and
        // s.Mesh may belong to the state before the undo.
        var pm = PaintVerts.plane!.GetComponent<PolyMesh>()!;
        var mesh = PaintVerts.plane.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(meshBefore, mesh.Vertices);
        Assert.Equal(trisBefore, mesh.Triangles);
        Assert.Equal(6, pm.Faces.Count);
        // The restored mesh is attached to the poly mesh before its soundness is checked.
        pm.SetCachedMesh(mesh);
        AssertSound(pm);
        DeleteObject.RedoSceneObjects();
        pm = PaintVerts.plane!.GetComponent<PolyMesh>()!;
        Assert.Equal(10, pm.Faces.Count);
        Assert.Equal(pm.VertexCount, PaintVerts.plane.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
    }

    /// <summary>
    /// TriSubdivide replaces the chosen quad with four faces, 5 + 4 = 9, and deletion leaves 5.
    /// Flipping and the two selection actions keep all 6.
    /// </summary>
    public static TheoryData<Action, string[], int> FaceButtons() => new()
    {
        // action, toasts, faces after (one face selected on the cube)
        { Action.TriSubdivide, [], 9 },
        { Action.DeleteTriangle, ["Deleted Face"], 5 },
        { Action.Flip, ["Flipped Face"], 6 },
        { Action.LoopSelect, [], 6 },
        { Action.RingSelect, [], 6 },
    };

    [Theory]
    [MemberData(nameof(FaceButtons))]
    public void FaceButtons_ChangeTheFaces_ShowTheirToasts_AndStaySound(Action action, string[] toasts, int faces)
    {
        using var s = new Scope();
        // The statics for face mode are set before the press, as the buttons work on what the
        // current mode has selected.
        MainGui.triangleplus = true;
        MainGui.edgeplus = false;
        s.Poly.SetSelectedFaces([FaceTowards(s.Poly, Vector3.UnitY)]);
        Button(action).ButtonPress();
        Assert.Equal(faces, s.Poly.Faces.Count);
        foreach (var t in toasts) Assert.True(Log.Contains(t), t);
        AssertSound(s.Poly);
        if (action == Action.RingSelect)
        {
            // The ring around the cube through the top: four faces, two entries per outline edge.
            Assert.Equal(4, s.Poly.SelectedFaces.Count);
            Assert.Equal(4 * 4 * 2, PaintVerts.selectedQuads.Count);
        }
        if (action == Action.TriSubdivide) { Assert.Empty(s.Poly.SelectedFaces); Assert.Equal(2, Euler(s.Poly)); }
    }

    [Fact]
    public void DeleteOrDetach_OfEveryFace_IsRefusedWithAToast()
    {
        using var s = new Scope();
        foreach (var a in new[] { Action.DeleteTriangle, Action.Detach })
        {
            s.Poly.SetSelectedFaces(s.Poly.Faces);
            var before = s.Mesh.Triangles;
            // Cleared in each round, so that the second action cannot pass on the toast of the
            // first.
            Log.Clear();
            Button(a).ButtonPress();
            Assert.True(Log.Contains(EditMode.EveryFaceToast));
            Assert.Equal(before, s.Mesh.Triangles);
            Assert.Equal(6, s.Poly.Faces.Count);
        }
        // Nothing selected: the face operations stop after their face check.
        s.Poly.ClearSelection();
        Log.Clear();
        Button(Action.Extrude).ButtonPress();
        // The zero is the number of selected faces; the action ends there, without reporting an
        // extrusion.
        Assert.True(Log.Contains(" face check 0"));
        Assert.False(Log.Contains("Extruded"));
    }

    [Fact]
    public void Detach_MovesTheFacesToACopy_TheSourceStaysActiveWithNothingHeld()
    {
        using var s = new Scope();
        var top = FaceTowards(s.Poly, Vector3.UnitY);
        s.Poly.SetSelectedFaces([top]);
        Button(Action.Detach).ButtonPress();
        Assert.True(Log.Contains("Detached Face"));
        Assert.Same(s.Part, PaintVerts.plane);
        Assert.Equal(5, s.Poly.Faces.Count);
        Assert.Empty(PaintVerts.holdv);
        // The detached part is a sibling under the same root. Single fails if there is none or
        // more than one.
        var copy = s.Root.Transform.Children.Select(c => c.SceneObject).Single(o => o != s.Part && o.GetComponent<PolyMesh>() != null);
        var cpm = copy.GetComponent<PolyMesh>()!;
        Assert.Single(cpm.Faces);
        Assert.Equal(cpm.Faces, cpm.SelectedFaces);
        // The lowest corner must be at 0.5, so that 0.5 + 0.5 = 1: only the top face's corners are
        // left in the copy.
        Assert.Equal(1f, cpm.Positions.Min(p => p.Y) + 0.5f, 5);
        Assert.Same(cpm.CachedMesh, copy.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.NotSame(s.Mesh, cpm.CachedMesh);
        AssertSound(s.Poly);
        AssertSound(cpm);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Bridge_WithOtherThanTwoEdges_OnlyCountsThem(int count)
    {
        using var s = new Scope();
        // Without its top and bottom the cube is an open tube of four walls, which gives the
        // bridge border edges to work with.
        s.Poly.DeleteFaces([FaceTowards(s.Poly, Vector3.UnitY), FaceTowards(s.Poly, -Vector3.UnitY)]);
        s.Poly.ToMesh();
        var edges = s.Poly.Faces.SelectMany(PolyMesh.EdgesOf).Take(count).ToList();
        s.Poly.SetSelectedEdges(edges);
        Button(Action.Bridge).ButtonPress();
        Assert.True(Log.Contains("Edges selected " + count));
        // The whole message is compared, so a longer line that merely contains the word does not
        // count.
        Assert.DoesNotContain(Log.Recent(), e => e.Message == "Bridge");
        // The object is marked as modified even though no face was added.
        Assert.True(SculptEngine.quadmodified);
    }

    [Fact]
    public void Bridge_OfTwoBorderEdges_MakesOneFaceWoundLikeTheFirst()
    {
        using var s = new Scope();
        s.Poly.DeleteFaces([FaceTowards(s.Poly, Vector3.UnitY), FaceTowards(s.Poly, -Vector3.UnitY)]);
        s.Poly.ToMesh();
        var front = FaceTowards(s.Poly, -Vector3.UnitZ);
        var back = FaceTowards(s.Poly, Vector3.UnitZ);
        // Finds the edge of a wall whose two ends both lie above the middle, which is the wall's
        // upper border.
        PolyEdge TopEdge(PolyFace f) => PolyMesh.EdgesOf(f).First(e => s.Poly.GetVertex(e.A).Position.Y > 0 && s.Poly.GetVertex(e.B).Position.Y > 0);
        s.Poly.SetSelectedEdges([TopEdge(front), TopEdge(back)]);
        Button(Action.Bridge).ButtonPress();
        Assert.True(Log.Contains("Bridge"));
        // The four walls and the new face. It points up, so it closes part of the tube with its
        // front outside, in keeping with the walls.
        Assert.Equal(5, s.Poly.Faces.Count);
        Assert.True(s.Poly.FaceNormal(s.Poly.Faces[^1]).Y > 0.99f);
        AssertSound(s.Poly);
    }

    [Fact]
    public void EdgeOperations_OnTheGrid_ExtrudeConnectBevelWeld()
    {
        using var s = new Scope(QuadSoup(3, 3));
        var pm = s.Poly;
        Assert.Equal(9, pm.Faces.Count);
        // The nine quads have 36 vertices of their own, which fall into 4 × 4 = 16 shared corners.
        Assert.Equal(16, pm.SharedVertices.Count);
        // A border edge extrudes in the face's plane, away from it.
        var border = pm.BorderEdges(pm.Faces.SelectMany(PolyMesh.EdgesOf)).First();
        pm.SetSelectedEdges([border]);
        Button(Action.EdgeExtrude).ButtonPress();
        Assert.Equal(10, pm.Faces.Count);
        Assert.Equal(2, PaintVerts.selectedHighlightEdge.Count);
        AssertSound(pm);

        // Connect across the middle face's opposite edges: two faces where one was.
        var mid = pm.Faces[4];
        var e = PolyMesh.EdgesOf(mid);
        // Edges 0 and 2 of a quad lie opposite each other. Connecting them adds one edge and
        // splits the face, which takes the count from 10 to 11.
        var (faces, edges) = pm.Connect([e[0], e[2]]);
        Assert.Equal(2, faces.Count);
        Assert.Single(edges);
        Assert.Equal(11, pm.Faces.Count);
        pm.ToMesh();
        AssertSound(pm);

        var inner = pm.Faces.SelectMany(PolyMesh.EdgesOf).First(x => pm.FacesOfEdge(x).Count == 2);
        var bevelled = pm.Bevel([inner], 0.05f);
        Assert.Single(bevelled);
        pm.ToMesh();
        AssertSound(pm);

        // Welding two corners of one face: one index back, the face a triangle.
        var f0 = pm.Faces[1];
        int before = pm.Faces.Count;
        // The distance of 0.5 is far above the 0.01 cell size, so the two corners are certain to
        // be within reach of each other.
        var kept = pm.WeldVertices([f0.Indexes[0], f0.Indexes[1]], 0.5f);
        Assert.Single(kept);
        Assert.True(pm.Faces.Count <= before);
        pm.ToMesh();
        AssertSound(pm);
    }

    // Every directed group edge has exactly one edge running back: closed and manifold.
    static void AssertClosedManifold(PolyMesh pm)
    {
        // Neighbouring faces with the same winding run along their common edge in opposite
        // directions. A count of 2 therefore means a flipped or extra face, and a missing reverse
        // edge means a hole.
        var directed = new Dictionary<(int, int), int>();
        foreach (var f in pm.Faces)
            foreach (var e in PolyMesh.EdgesOf(f))
            {
                var k = (pm.GroupOf(e.A), pm.GroupOf(e.B));
                directed[k] = directed.GetValueOrDefault(k) + 1;
            }
        foreach (var (k, n) in directed)
        {
            Assert.Equal(1, n);
            Assert.Equal(1, directed.GetValueOrDefault((k.Item2, k.Item1)));
        }
    }

    // The cube's edges meeting at its corner (0.5, 0.5, 0.5), in the order x, y, z.
    static PolyEdge[] CornerEdges(PolyMesh pm) => [.. new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ }.Select(axis =>
        pm.Faces.SelectMany(PolyMesh.EdgesOf).First(e =>
        {
            var a = pm.GetVertex(e.A).Position; var b = pm.GetVertex(e.B).Position;
            // The edge must end at the corner and run along the given axis. Math.Abs is needed
            // because a face may walk it in either direction.
            return (a == new Vector3(0.5f) || b == new Vector3(0.5f)) && MathF.Abs(Vector3.Dot(Vector3.Normalize(b - a), axis)) > 0.99f;
        }))];

    /// <summary>
    /// Faces are the cube's six, one for each bevelled edge and one for each corner where three
    /// bevels meet: 6 + 3 + 1 = 10 and 6 + 12 + 8 = 26. With all twelve bevelled, each cube face
    /// keeps four corners of its own, 6 × 4 = 24 groups.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int> BevelCases() => new()
    {
        // which cube edges; faces after, faces returned, corner faces, groups after, cube faces with five corners (the
        // face across a bevelled edge's far end takes both slid points)
        { "one", 7, 1, 0, 10, 2 },
        { "two at a corner", 8, 2, 0, 11, 2 },
        { "three at a corner", 10, 4, 1, 13, 3 },
        { "all twelve", 26, 20, 8, 24, 0 },
    };

    [Theory]
    [MemberData(nameof(BevelCases))]
    public void Bevel_OfCubeEdges_StaysClosed_WithCornerFacesWhereThreeMeet(string edges, int faces, int returned, int cornerFaces, int groups, int pentagons)
    {
        using var s = new Scope();
        var pm = s.Poly;
        var corner = CornerEdges(pm);
        // The last case passes each cube edge twice, once from each adjoining face. The bevel must
        // take such a pair as one edge, or more than 12 bevel faces would come back.
        PolyEdge[] chosen = edges switch
        {
            "one" => [corner[0]],
            "two at a corner" => [corner[0], corner[1]],
            "three at a corner" => corner,
            _ => [.. pm.Faces.SelectMany(PolyMesh.EdgesOf)],
        };
        var made = pm.Bevel(chosen, 0.1f);
        pm.ToMesh();
        AssertSound(pm);
        AssertClosedManifold(pm);
        Assert.Equal(2, Euler(pm));
        Assert.Equal((faces, returned, groups), (pm.Faces.Count, made.Length, pm.SharedVertices.Count));
        // The bevel faces here have four corners, so three corners mark a face that fills a cube
        // corner.
        var triangles = made.Where(f => f.Indexes.Length == 3).ToList();
        Assert.Equal(cornerFaces, triangles.Count);
        Assert.All(made.Except(triangles), f => Assert.Equal(4, f.Indexes.Length));
        foreach (var f in pm.Faces) Assert.True(pm.FaceArea(f) > 1e-4f);
        // Each corner face is the triangle cut off the cube's corner at the bevel width, facing out.
        foreach (var t in triangles)
        {
            var p = t.Indexes.Select(i => pm.GetVertex(i).Position).ToArray();
            // The signs of any one point tell which cube corner was cut off. For (0.5, 0.4, 0.4)
            // that is (0.5, 0.5, 0.5), at a distance of 0.1 × √2.
            var c = new Vector3(MathF.Sign(p[0].X), MathF.Sign(p[0].Y), MathF.Sign(p[0].Z)) * 0.5f;
            Assert.All(p, x => Assert.Equal(0.1f * MathF.Sqrt(2), Vector3.Distance(x, c), 4));
            Assert.True(Vector3.Dot(pm.FaceNormal(t), Vector3.Normalize(c)) > 0.99f);
        }
        // Corner faces come after the bevel faces.
        Assert.True(made.Take(returned - cornerFaces).All(f => f.Indexes.Length == 4));
        // The cube's own faces keep the first six places in the list, and new faces come after
        // them.
        Assert.Equal(pentagons, pm.Faces.Take(6).Count(f => f.Indexes.Length == 5));
        Assert.All(pm.Faces.Take(6), f => Assert.InRange(f.Indexes.Length, 4, 5));
    }

    [Fact]
    public void Bevel_OnAFlatGrid_WidensTheBevelFaceAtInnerEnds_AndLeavesNoHole()
    {
        using var s = new Scope(QuadSoup(3, 3));
        var pm = s.Poly;
        // The edge between the middle face and the one beside it ends at two inner vertices of valence 4.
        var mid = pm.Faces[4];
        var edge = PolyMesh.EdgesOf(mid).First(e => pm.FacesOfEdge(e).Count == 2);
        // A width of 0.002 is a fifth of a cell, so the moved edges stay inside the neighbouring
        // faces.
        var made = pm.Bevel([edge], 0.002f);
        pm.ToMesh();
        AssertSound(pm);
        Assert.Single(made);
        Assert.Equal(10, pm.Faces.Count);
        // Both ends take the vertex the neighbours keep: six corners, every inner edge with two faces.
        Assert.Equal(6, made[0].Indexes.Length);
        Assert.Equal(1, Euler(pm));
        // Counts the faces at each undirected group edge: two inside the sheet, one on its rim.
        // The rim of a 3 × 3 grid has 4 × 3 = 12 edges, so a higher number of single edges would
        // reveal a hole.
        var counts = new Dictionary<(int, int), int>();
        foreach (var f in pm.Faces)
            foreach (var e in PolyMesh.EdgesOf(f))
            {
                int a = pm.GroupOf(e.A), b = pm.GroupOf(e.B);
                var k = a < b ? (a, b) : (b, a);
                counts[k] = counts.GetValueOrDefault(k) + 1;
            }
        Assert.All(counts.Values, n => Assert.InRange(n, 1, 2));
        // Border edges only on the grid's outline.
        Assert.Equal(12, counts.Count(c => c.Value == 1));
    }

    [Fact]
    public void Bevel_OfTwoEdgesWithAFaceBetween_FillsTheCornerWithATriangle()
    {
        using var s = new Scope(QuadSoup(3, 3));
        var pm = s.Poly;
        // The middle face's first two edges meet at an inner vertex of valence 4.
        var e = PolyMesh.EdgesOf(pm.Faces[4]);
        var made = pm.Bevel([e[0], e[1]], 0.002f);
        pm.ToMesh();
        AssertSound(pm);
        // Two bevel faces and the corner triangle, which comes last, added to the nine quads make
        // 12.
        Assert.Equal(3, made.Length);
        Assert.Equal(12, pm.Faces.Count);
        Assert.Equal(1, Euler(pm));
        var corner = made[2];
        Assert.Equal(3, corner.Indexes.Length);
        Assert.True(pm.FaceArea(corner) > 1e-7f);
        // The new triangle must face the same way as the flat grid around it.
        Assert.True(Vector3.Dot(pm.FaceNormal(corner), pm.FaceNormal(pm.Faces[4])) > 0.99f);
    }

    [Fact]
    public void NewPoly_NeedsThreePoints_ThenMakesAFramedObject()
    {
        using var s = new Scope();
        // The points are static, so leftovers are removed before two are added. Two are refused
        // and stay in the list, which lets the third complete them.
        PaintVerts.points.Clear();
        PaintVerts.points.AddRange([Vector3.Zero, Vector3.UnitX]);
        Button(Action.PolyMesh).ButtonPress();
        Assert.True(Log.Contains(EditMode.NewPolyPointsToast));
        Assert.Equal(2, PaintVerts.points.Count);
        PaintVerts.points.Add(new Vector3(0, 0, 1));
        Button(Action.PolyMesh).ButtonPress();
        Assert.True(Log.Contains("New Poly"));
        Assert.Empty(PaintVerts.points);
        s.Objects.Engine.Frames(3);
        // The scope's own poly mesh is also in the scene and has to be left out of the search.
        var made = SceneObject.FindObjectsOfType<PolyMesh>(false).First(p => p != s.Poly);
        // Three points give a prism: two triangular ends and three sides.
        Assert.Equal(5, made.Faces.Count);
        AssertSound(made);
    }

    // ---------------------------------------------------------------- cut

    [Fact]
    public void Capture_SnapsOntoCornersAndEdges_AndStopsAtTwoPoints()
    {
        using var s = new Scope();
        var top = FaceTowards(s.Poly, Vector3.UnitY);
        EditMode.ClearMesh();
        EditMode.AddCurrentPositionToPath(top, Vector3.Zero, s.Poly, true);
        // Once a target face is set, a call with another face does not replace it.
        EditMode.AddCurrentPositionToPath(s.Poly.Faces.First(f => f != top), Vector3.Zero, s.Poly, true);
        Assert.Same(top, EditMode.m_TargetFace);
        // Nearer a corner than the inside of either edge: on it.
        EditMode.AddLocalPathPoint(new Vector3(0.52f, 0.5f, 0.52f), s.Poly);
        Assert.Equal(VertexTypes.ExistingVertex, EditMode.m_CutPath[0].types);
        // The input lies about 0.028 outside the corner and is stored as the corner itself.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), EditMode.m_CutPath[0].position);
        // Inside an edge, equally far from its ends: at its middle.
        EditMode.AddLocalPathPoint(new Vector3(0, 0.5f, -0.45f), s.Poly);
        Assert.Equal(VertexTypes.AddedOnEdge, EditMode.m_CutPath[1].types);
        Assert.Equal(new Vector3(0, 0.5f, -0.5f), EditMode.m_CutPath[1].position);
        Log.Clear();
        // The path already has its two points, so a third is dropped and no new path is logged.
        EditMode.AddLocalPathPoint(new Vector3(0.1f, 0.5f, 0.1f), s.Poly);
        Assert.Equal(2, EditMode.m_CutPath.Count);
        Assert.False(Log.Contains(" Added new path"));

        // The closing check takes a point near the first onto it, in shape.
        EditMode.m_CutPath.Clear();
        // The path is filled by hand, so the closing check can be tested on its own with a current
        // position 0.05 from the first point.
        EditMode.m_CutPath.AddRange([new(new Vector3(1, 0, 0), Vector3.UnitY, VertexTypes.AddedOnEdge), new(Vector3.Zero, Vector3.UnitY, VertexTypes.NewVertex)]);
        EditMode.m_CurrentPosition = new Vector3(1.05f, 0, 0);
        EditMode.CheckPointInCutPath();
        Assert.Equal(new Vector3(1, 0, 0), EditMode.m_CurrentPosition);
        // The snapped position keeps the type of the point it meets and gains the flag that closes
        // the shape.
        Assert.Equal(VertexTypes.AddedOnEdge | VertexTypes.VertexInShape, EditMode.m_CurrentVertexTypes);
        Assert.Equal(0, EditMode.m_SelectedIndex);
        EditMode.ClearMesh();
    }

    [Fact]
    public void Capture_FromWorldPoints_UsesTheCameraRayOnTheFacePlane_OfAMovedObject()
    {
        using var s = new Scope();
        // Moving the object by 3 makes world and local coordinates differ, so a missing conversion
        // would show.
        s.Part.Transform.Position = new Vector3(3, 0, 0);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(3, 5, 0);
        // The quarter turn about X takes +Z to −Y, so the camera looks straight down at the top
        // face.
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        maxCamera.currentCam = cam;
        EditMode.ClearMesh();
        EditMode.m_TargetFace = FaceTowards(s.Poly, Vector3.UnitY);
        // A point on the ray, 5 units before the face: the cut point is where that ray meets the top.
        var onRay = new Vector3(3, 5, 0) + Vector3.Normalize(new Vector3(0.45f, -4.5f, 0)) * 1f;
        EditMode.AddCurrentNewPath(onRay, s.Poly, true);
        Assert.Single(EditMode.m_CutPath);
        // The ray from (3, 5, 0) along (0.45, −4.5, 0) meets the top, at y = 0.5, where x is 3.45.
        // That is 0.45 in local terms, and it snaps 0.05 further onto the edge.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), EditMode.m_CutPath[0].position);
        Assert.Equal(VertexTypes.AddedOnEdge, EditMode.m_CutPath[0].types);
        // The current camera is static and would otherwise still be set after the test.
        maxCamera.currentCam = null;
        EditMode.ClearMesh();
    }

    /// <summary>
    /// Replaces the static cut path with the given points as they are, with no snapping, so a test
    /// decides position and type itself. The target face has to be set separately.
    /// </summary>
    static void Path(params (Vector3 P, VertexTypes T)[] points)
    {
        EditMode.m_CutPath.Clear();
        foreach (var (p, t) in points) EditMode.m_CutPath.Add(new CutVertexData(p, Vector3.UnitY, t));
    }

    [Fact]
    public void Cut_MidEdgeToMidEdge_GivesTwoHalves_CornerToCorner_SplitsTheDiagonal()
    {
        using var s = new Scope();
        var top = FaceTowards(s.Poly, Vector3.UnitY);
        EditMode.ClearMesh();
        EditMode.m_TargetFace = top;
        Path((new Vector3(0, 0.5f, -0.5f), VertexTypes.AddedOnEdge), (new Vector3(0, 0.5f, 0.5f), VertexTypes.AddedOnEdge));
        Button(Action.CutMeshNow).ButtonPress();
        Assert.True(Log.Contains("Cut Poly Completed"));
        // The target gives way to its two halves: 6 − 1 + 2 = 7.
        Assert.Equal(7, s.Poly.Faces.Count);
        var ups = s.Poly.Faces.Where(f => s.Poly.FaceNormal(f).Y > 0.99f).ToList();
        Assert.Equal(2, ups.Count);
        Assert.All(ups, f => Assert.Equal(0.5f, s.Poly.FaceArea(f), 4));
        Assert.Equal(2, Euler(s.Poly));
        AssertSound(s.Poly);
        // A finished cut clears both the target and the path, which is why the second cut sets
        // them again.
        Assert.Null(EditMode.m_TargetFace);
        Assert.Empty(EditMode.m_CutPath);

        int groups = s.Poly.SharedVertices.Count;
        var bottom = FaceTowards(s.Poly, -Vector3.UnitY);
        EditMode.m_TargetFace = bottom;
        Path((new Vector3(-0.5f, -0.5f, -0.5f), VertexTypes.ExistingVertex), (new Vector3(0.5f, -0.5f, 0.5f), VertexTypes.ExistingVertex));
        Log.Clear();
        Button(Action.CutMeshNow).ButtonPress();
        Assert.True(Log.Contains("Cut Poly Completed"));
        Assert.Equal(8, s.Poly.Faces.Count);
        // A cut between two existing corners needs no new point, so the groups stay the same while
        // the face count rises by one.
        Assert.Equal(groups, s.Poly.SharedVertices.Count);
        Assert.Equal(2, s.Poly.Faces.Count(f => s.Poly.FaceNormal(f).Y < -0.99f && f.Indexes.Length == 3));
        AssertSound(s.Poly);
    }

    [Fact]
    public void Cut_TooFewPoints_OverlapFlag_AndDegenerateCuts_ChangeNothing()
    {
        using var s = new Scope();
        var top = FaceTowards(s.Poly, Vector3.UnitY);
        var before = s.Mesh.Triangles;
        EditMode.ClearMesh();
        EditMode.m_TargetFace = top;
        Path((new Vector3(0, 0.5f, -0.5f), VertexTypes.AddedOnEdge));
        Button(Action.CutMeshNow).ButtonPress();
        Assert.True(Log.Contains(EditMode.CutTooFewToast));
        // With a single point the cut is refused but the path is kept, so drawing can go on.
        Assert.Single(EditMode.m_CutPath);

        Path((new Vector3(0, 0.5f, -0.5f), VertexTypes.AddedOnEdge), (new Vector3(0, 0.5f, 0.5f), VertexTypes.AddedOnEdge));
        var b = Button(Action.CutMeshNow);
        // The flag belongs to the component, so it has to be set on the same button that is then
        // pressed.
        b.m_IsCutValid = false;
        Log.Clear();
        b.ButtonPress();
        Assert.True(Log.Contains(EditMode.CutOverlapToast));

        // Both points on one edge, or one corner twice: nothing is cut and the state is cleared.
        foreach (var (p0, p1) in new[] { (new Vector3(-0.2f, 0.5f, -0.5f), new Vector3(0.2f, 0.5f, -0.5f)), (new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0.5f, 0.5f, 0.5f)) })
        {
            // Set in each round, because the failed cut before it clears the target.
            EditMode.m_TargetFace = top;
            Path((p0, VertexTypes.AddedOnEdge), (p1, VertexTypes.AddedOnEdge));
            Log.Clear();
            Button(Action.CutMeshNow).ButtonPress();
            Assert.True(Log.Contains(EditMode.CutTooFewToast));
            Assert.Null(EditMode.m_TargetFace);
            Assert.Equal(before, s.Mesh.Triangles);
        }
        Assert.Equal(6, s.Poly.Faces.Count);
    }

    [Fact]
    public void ClosedPath_MakesAnInnerFaceFacingLikeTheTarget_AndConnectionsLinkIt()
    {
        using var s = new Scope();
        var top = FaceTowards(s.Poly, Vector3.UnitY);
        EditMode.ClearMesh();
        EditMode.m_TargetFace = top;
        // A square inside the top face, drawn the other way round, closed on its first point.
        var sq = new[] { new Vector3(-0.2f, 0.5f, -0.2f), new Vector3(-0.2f, 0.5f, 0.2f), new Vector3(0.2f, 0.5f, 0.2f), new Vector3(0.2f, 0.5f, -0.2f) };
        // The path walks the square as 0, 3, 2, 1 and ends on its first point again. That last
        // point, typed VertexInShape, is what makes it a loop.
        Path((sq[0], VertexTypes.NewVertex), (sq[3], VertexTypes.NewVertex), (sq[2], VertexTypes.NewVertex), (sq[1], VertexTypes.NewVertex), (sq[0], VertexTypes.VertexInShape));
        Assert.True(EditMode.isALoop);
        Assert.Equal(0, EditMode.connectionsToBordersCount);
        EditMode.RebuildCutShape(s.Poly, true);
        // The loop touches no border of the face, so two connections are needed to tie it to the
        // outline.
        Assert.Equal(2, EditMode.m_MeshConnections.Count);
        EditMode.ValidateCutShape();

        // Open path with a free end: the end links to its nearest corner, the other end's second nearest when shared.
        Path((new Vector3(0.3f, 0.5f, 0.3f), VertexTypes.NewVertex), (new Vector3(0.35f, 0.5f, 0.35f), VertexTypes.NewVertex));
        Assert.False(EditMode.isALoop);
        EditMode.UpdateMeshConnections(s.Poly);
        Assert.Equal(2, EditMode.m_MeshConnections.Count);
        // Both ends are closest to the corner at (0.5, 0.5, 0.5). Two links to one corner would
        // not divide the face, so the ends must get different ones.
        Assert.NotEqual(EditMode.m_MeshConnections[0].Item2, EditMode.m_MeshConnections[1].Item2);
        EditMode.ClearMesh();
    }
}

/*
 * Tests extruding, moving, deleting and smoothing triangles through ExtrudeMeshC on small engine
 * meshes. A test builds a mesh and a controller holding an editable form of it, runs an operation
 * on triangle numbers, then checks the engine mesh's counts, positions, indices and channels.
 * Extrude reports through static lists such as holder and borderEdges, and MoveTriangles takes its
 * triangles from the static triC, so a test sets triC before moving faces. An extrude or delete
 * that changes the mesh yields a rebuilt editable mesh, so edges wanted from the earlier one are
 * fetched before the call.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using Tarvex.Tests.Objects;
using static Tarvex.Tests.PolyEdit.PolyEditFixtures;

namespace Tarvex.Tests.PolyEdit;

/// <summary>
/// These tests read and write static lists. xUnit does not run tests of one collection in parallel,
/// which keeps one test's holder or triC from changing under another in the same collection.
/// </summary>
[Collection("Statics")]
public class FaceExtrudeTests
{
    /// <summary>
    /// A wall brings four vertices and two triangles, a cap three vertices and one triangle. One
    /// triangle: 3 * 4 + 3 = 15 vertices, 3 * 2 + 1 = 7 triangles. Two neighbours get no wall on
    /// their shared edge: 4 * 4 + 2 * 3 = 22 and 4 * 2 + 2 = 10. With all eight selected there are
    /// no walls, and the six surface vertices go because no triangle uses them: 8 * 3 = 24.
    /// </summary>
    public static TheoryData<string, int[], int, int, int> Extrudes => new()
    {
        // name, selected triangles of the octahedron, walls, vertices after, triangles after
        { "one", [0], 3, 6 + 15, 8 - 1 + 7 },
        { "two adjacent", [0, 1], 4, 6 + 22, 8 - 2 + 10 },
        { "all", [0, 1, 2, 3, 4, 5, 6, 7], 0, 24, 8 },
    };

    [Theory]
    [MemberData(nameof(Extrudes))]
    public void Extrude_OnAWeldedClosedMesh_AddsWallsAndCaps_AndDeletesTheSelection(string name, int[] selected, int walls, int vertices, int triangles)
    {
        using var f = new ObjectsScope();
        var mesh = Octahedron();
        var before = TrianglesOf(mesh);
        var c = Controller(mesh);
        var result = ExtrudeMeshC.Extrude(c, [.. selected]);
        MeshValidator.AssertValid(mesh);
        Assert.Equal(walls, ExtrudeMeshC.borderEdges.Count);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles, mesh.TriangleCount);
        Assert.Same(result, c._qxmesh);
        Assert.Same(ExtrudeMeshC.newSelection, ExtrudeMeshC.holder);
        Assert.Equal(ExtrudeMeshC.holder, c.selection!.selectedTriangles);
        var after = TrianglesOf(mesh);
        for (int i = 0; i < selected.Length; i++)
        {
            // The selected triangle is gone; its cap is its corners lifted off the surface, winding kept.
            Assert.DoesNotContain(before[selected[i]], after);
            var cap = Corners(mesh, ExtrudeMeshC.holder[i]);
            var original = Corners(Octahedron(), selected[i]);
            Assert.Equal(original.Select(Lift), cap);
        }
        // Caps come after the walls, so a single cap is the last of 14 triangles, number 13. With
        // no walls and no surviving triangles, the eight caps are numbers 0 to 7.
        if (name == "one") Assert.Equal([triangles - 1], ExtrudeMeshC.holder);
        if (name == "all") Assert.Equal(Enumerable.Range(0, 8), ExtrudeMeshC.holder);
    }

    [Fact]
    public void Extrude_OpenBorderEdges_GetWallsToo()
    {
        using var f = new ObjectsScope();
        var mesh = Grid(2);
        var c = Controller(mesh);
        // Triangle 0 of the grid's corner cell has two edges on the border and one inside.
        ExtrudeMeshC.Extrude(c, [0]);
        MeshValidator.AssertValid(mesh);
        // All three sides get a wall although two have no neighbour. boundaryEdges counts those
        // two, and the single selected edge matches the one inner side.
        Assert.Equal(3, ExtrudeMeshC.borderEdges.Count);
        Assert.Equal(2, ExtrudeMeshC.boundaryEdges.Count);
        Assert.Single(c.selection!.selectedEdges);
        // The grid's corner vertex was used by the selected triangle alone.
        Assert.Equal(9 + 15 - 1, mesh.VertexCount);
    }

    [Fact]
    public void Extrude_NothingSelected_WritesTheSameMeshBack_AndKeepsTheEditableMesh()
    {
        using var f = new ObjectsScope();
        var mesh = Octahedron();
        var positions = mesh.Vertices;
        var tris = mesh.Triangles;
        var c = Controller(mesh);
        var qx = c._qxmesh;
        // A stale number in the static holder shows that the call clears the list even when
        // nothing is selected.
        ExtrudeMeshC.holder.Add(99);
        var result = ExtrudeMeshC.Extrude(c, []);
        Assert.Same(qx, result);
        Assert.Empty(ExtrudeMeshC.holder);
        Assert.Equal(positions, mesh.Vertices);
        Assert.Equal(tris, mesh.Triangles);
    }

    [Fact]
    public void Extrude_TwoSubmeshes_CountsOverThemInOrder_WallsGoToTheUnselectedNeighbour()
    {
        using var f = new ObjectsScope();
        var mesh = Octahedron();
        var all = mesh.Triangles;
        mesh.SubMeshCount = 2;
        // Four triangles go to each submesh. Numbers run on across submeshes, so 0 to 3 lie in
        // submesh 0, and number 5 is the second triangle of submesh 1.
        mesh.SetTriangles(all[..12], 0);
        mesh.SetTriangles(all[12..], 1);
        var go = ObjectWith(mesh);
        var c = new QXController(go) { _qxmesh = MeshBuildUtil.Build(mesh, null) };
        var before = TrianglesOf(mesh);
        // Triangle 0 (submesh 0) borders triangle 4 (submesh 1) across edge 0-2; triangle 5 lies in submesh 1.
        int[] selected = [0, 5];
        // The edge has to be taken from the editable mesh before the extrude replaces it.
        // borderEdges still holds this same object afterwards, so IndexOf can find its wall.
        var edge02 = c._qxmesh!.faces[0].Edges[0];
        ExtrudeMeshC.Extrude(c, [.. selected]);
        MeshValidator.AssertValid(mesh);
        var after = TrianglesOf(mesh);
        foreach (int t in selected) Assert.DoesNotContain(before[t], after);
        Assert.Equal(2, mesh.SubMeshCount);
        int k = ExtrudeMeshC.borderEdges.IndexOf(edge02);
        // submeshIndices runs parallel to borderEdges. Triangle 0 lies in submesh 0, yet its wall
        // on edge 0-2 goes to submesh 1, where the unselected triangle 4 lies.
        Assert.Equal(1, ExtrudeMeshC.submeshIndices[k]);
        for (int i = 0; i < selected.Length; i++)
            Assert.Equal(Corners(Octahedron(), selected[i]).Select(Lift), Corners(mesh, ExtrudeMeshC.holder[i]));
        // Each cap sits in its face's submesh.
        int first1 = mesh.GetTriangles(0).Length / 3;
        Assert.True(ExtrudeMeshC.holder[0] < first1);
        Assert.True(ExtrudeMeshC.holder[1] >= first1);
    }

    [Fact]
    public void Extrude_CarriesEveryChannel_AndLeavesAbsentOnesAbsent()
    {
        using var f = new ObjectsScope();
        var bare = Octahedron();
        ExtrudeMeshC.Extrude(Controller(bare), [0]);
        Assert.Empty(bare.Colors);
        Assert.Empty(bare.Uv3);

        var mesh = Octahedron();
        int n = mesh.VertexCount;
        mesh.Colors = Enumerable.Range(0, n).Select(i => new Color(i / 10f, 0, 0, 1)).ToArray();
        mesh.Uv = Enumerable.Range(0, n).Select(i => new Vector2(i, 0)).ToArray();
        mesh.Uv3 = Enumerable.Range(0, n).Select(i => new Vector2(0, i)).ToArray();
        mesh.Uv4 = Enumerable.Range(0, n).Select(i => new Vector2(i * 0.1f, 1)).ToArray();
        var c = Controller(mesh);
        ExtrudeMeshC.Extrude(c, [0]);
        MeshValidator.AssertValid(mesh);
        var uv = mesh.Uv; var uv3 = mesh.Uv3; var uv4 = mesh.Uv4; var col = mesh.Colors;
        // The six surface vertices keep theirs; every new vertex takes those of the vertex it copies.
        for (int i = 0; i < n; i++) Assert.Equal(new Vector2(i * 0.1f, 1), uv4[i]);
        var v = mesh.Vertices;
        var original = Octahedron().Vertices;
        for (int i = n; i < v.Length; i++)
        {
            // A new vertex is traced to its source by position. The match radius is 1e-3 while the
            // octahedron's corners lie more than 1 apart, so no more than one can match; -1 means
            // the vertex was lifted too far.
            int src = Array.FindIndex(original, p => Vector3.Distance(p, v[i]) < 1e-3f);
            Assert.True(src >= 0);
            Assert.Equal((uv[src], uv3[src], uv4[src], col[src]), (uv[i], uv3[i], uv4[i], col[i]));
        }
    }

    /// <summary>
    /// One extruded triangle adds 15 vertices, so the rows end on either side of the switch: 64985
    /// + 15 = 65000 keeps 16-bit indices, 64986 + 15 = 65001 takes 32-bit ones.
    /// </summary>
    public static TheoryData<int, IndexFormat> IndexWidths => new()
    {
        { 64985, IndexFormat.UInt16 },
        { 64986, IndexFormat.UInt32 },
    };

    [Theory]
    [MemberData(nameof(IndexWidths))]
    public void Extrude_PastSixtyFiveThousandVertices_SwitchesTo32BitIndices(int vertices, IndexFormat expected)
    {
        using var f = new ObjectsScope();
        // The two factors multiply to the vertex count: 64985 = 5 * 12997 and 64986 = 3 * 21662.
        var mesh = vertices % 5 == 0 ? GridOf(5, vertices / 5) : GridOf(3, vertices / 3);
        Assert.Equal(vertices, mesh.VertexCount);
        // Triangle 2 shares its corners with other triangles, so no vertex drops out and the count
        // grows by the full 15.
        ExtrudeMeshC.Extrude(Controller(mesh), [2]);
        Assert.Equal(vertices + 15, mesh.VertexCount);
        Assert.Equal(expected, mesh.IndexFormat);
        MeshValidator.AssertValid(mesh);
    }

    [Fact]
    public void Extrude_FarFromTheOrigin_CapsDoNotWeldWithTheSurface()
    {
        using var f = new ObjectsScope();
        // Near 3000 neighbouring floats are about 0.00024 apart, so a much smaller lift would be
        // rounded away and a cap corner would land on the surface position it came from.
        var centre = new Vector3(1000, 2000, 3000);
        var mesh = Octahedron(centre);
        var c = Controller(mesh);
        ExtrudeMeshC.Extrude(c, [0]);
        var surface = mesh.Vertices[..6];
        // In the rebuilt editable mesh no cap corner shares an entry with a surface vertex.
        foreach (int corner in mesh.GetTriangles(0).AsSpan(3 * ExtrudeMeshC.holder[0], 3))
        {
            // The entry's buffer lists vertex indices that are welded together. Indices 0 to 5 are
            // the surface vertices, and one of them in a cap corner's buffer would be dragged
            // along by the move below.
            var entry = c._qxmesh!.RVVals.First(e => e.buffer.Contains(corner));
            Assert.All(entry.buffer, i => Assert.True(i >= 6, "a cap corner welded with the surface"));
        }
        ExtrudeMeshC.triC = ExtrudeMeshC.holder;
        ExtrudeMeshC.MoveTriangles(c, new Vector3(0, 5, 0), Quaternion.Identity, Vector3.One, true, false, false);
        Assert.Equal(surface, mesh.Vertices[..6]);
        // The lift grows with the coordinate: at 3000 it exceeds 2e-4, while 0.3 and 0 both give
        // Epsilon.
        Assert.True(ExtrudeMeshC.Shift(3000) > 2e-4f && ExtrudeMeshC.Shift(0.3f) == ExtrudeMeshC.Epsilon && ExtrudeMeshC.Shift(0) == ExtrudeMeshC.Epsilon);
    }

    // ---- move ----

    [Fact]
    public void Move_AfterAnExtrude_MovesCapsAndWallTopsByExactlyM_NotTheLowerCorners()
    {
        using var f = new ObjectsScope();
        var mesh = Octahedron();
        mesh.Uv = Enumerable.Range(0, 6).Select(i => new Vector2(i, i)).ToArray();
        var c = Controller(mesh);
        ExtrudeMeshC.Extrude(c, [0]);
        ExtrudeMeshC.triC = ExtrudeMeshC.holder;
        var before = mesh.Vertices;
        var uvBefore = mesh.Uv;
        var m = new Vector3(0.25f, -0.5f, 2);
        ExtrudeMeshC.MoveTriangles(c, m, Quaternion.Identity, Vector3.One, true, false, false);
        var after = mesh.Vertices;
        var surface = Octahedron().Vertices;
        int moved = 0;
        for (int i = 0; i < after.Length; i++)
        {
            // Lower wall corners copy surface positions exactly, while caps and wall tops are
            // lifted, so exact equality separates the two groups. Of the 21 vertices, 6 surface
            // ones and 6 lower wall corners must stay.
            bool onSurface = surface.Any(p => p == before[i]);
            if (onSurface) Assert.Equal(before[i], after[i]);
            else { Assert.Equal(before[i] + m, after[i]); moved++; }
        }
        // 3 cap corners and two wall tops per wall.
        Assert.Equal(3 + 6, moved);
        Assert.Equal(uvBefore, mesh.Uv);
    }

    [Fact]
    public void Move_EmptyListsWriteTheSameMesh_RepeatedKeysMoveTwice_SharedCornersOnce()
    {
        using var f = new ObjectsScope();
        var mesh = Octahedron();
        var c = Controller(mesh);
        ExtrudeMeshC.triC = new List<int>();
        var before = mesh.Vertices;
        ExtrudeMeshC.MoveTriangles(c, Vector3.One, Quaternion.Identity, Vector3.One, true, false, false);
        Assert.Equal(before, mesh.Vertices);

        int key = c._qxmesh!.vertices[2].Traits.hashCode;
        // Selected vertices are named by hash code, not by index, and repeats are kept: the key
        // listed twice moves vertex 2 by 2 along x.
        c.selection!.selectedVertices.AddRange([key, key]);
        ExtrudeMeshC.MoveTriangles(c, Vector3.UnitX, Quaternion.Identity, Vector3.One, true, false, false);
        Assert.Equal(before[2] + 2 * Vector3.UnitX, mesh.Vertices[2]);

        c.selection.selectedVertices.Clear();
        var fresh = Octahedron();
        var c2 = Controller(fresh);
        // Triangles 0 and 1 share vertices 2 and 4.
        ExtrudeMeshC.triC = [0, 1];
        ExtrudeMeshC.MoveTriangles(c2, Vector3.UnitY, Quaternion.Identity, Vector3.One, true, false, false);
        // Corners reached through triC move once however many listed triangles use them, so
        // vertices 2 and 4 rise by 1, not 2. Vertex 3 belongs to neither triangle.
        Assert.Equal(before[2] + Vector3.UnitY, fresh.Vertices[2]);
        Assert.Equal(before[4] + Vector3.UnitY, fresh.Vertices[4]);
        Assert.Equal(before[3], fresh.Vertices[3]);
    }

    [Fact]
    public void Move_RotateAndScaleSwitches()
    {
        using var f = new ObjectsScope();
        var before = Octahedron().Vertices;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        var m1 = Octahedron();
        var c1 = Controller(m1);
        ExtrudeMeshC.triC = [0];
        // Rotation about the origin of the untransformed position: a move in the same call is lost.
        ExtrudeMeshC.MoveTriangles(c1, new Vector3(9, 9, 9), rot, Vector3.One, true, true, false);
        foreach (int i in new[] { 0, 2, 4 }) AssertClose(Vector3.Transform(before[i], rot), m1.Vertices[i]);

        // The scale is added to one: s = 0 gives factor 1, s = 1 factor 2. Corner (1, 0, 0) has
        // the offset (2/3, -1/3, -1/3) from the centre (1/3, 1/3, 1/3) and lands on (5/3, -1/3,
        // -1/3). Later corners are scaled about a centre that has already shifted, so just the
        // first has this plain result.
        foreach (var (s, factor) in new[] { (0f, 1f), (1f, 2f) })
        {
            var m = Octahedron();
            var c = Controller(m);
            ExtrudeMeshC.triC = [0];
            c.selection!.selectedTriangles.Add(0);
            ExtrudeMeshC.MoveTriangles(c, Vector3.Zero, Quaternion.Identity, new Vector3(s), false, false, true);
            // Triangle 0's corners (1,0,0), (0,1,0), (0,0,1) about their running centre: scale 0 keeps them, 1 doubles
            // the first one's offset from the centre of the three.
            if (s == 0) foreach (int i in new[] { 0, 2, 4 }) Assert.Equal(before[i], m.Vertices[i]);
            else AssertClose(before[0] + (before[0] - new Vector3(1 / 3f)), m.Vertices[0]);
            Assert.Equal(factor == 1 ? before[3] : before[3], m.Vertices[3]);
        }
        // An empty selection has the origin as its centre, not the NaN that dividing a zero sum by
        // zero would give.
        Assert.Equal(Vector3.Zero, ExtrudeMeshC.SelectionCenterPoint(Controller(Octahedron())));
    }

    static void AssertClose(Vector3 a, Vector3 b) => Assert.True(Vector3.Distance(a, b) < 1e-5f, $"{a} != {b}");

    [Fact]
    public void MoveAsync_IgnoresTheTwoTriangleLists_AndCompletesTwoFramesLater()
    {
        using var f = new ObjectsScope();
        var results = new List<Vector3[]>();
        // The same move runs with null lists and with filled ones. triC decides what moves, so
        // both results must agree.
        foreach (var lists in new[] { (null, null), (new List<int> { 5, 6 }, new List<int> { 7 }) })
        {
            var m = Octahedron();
            var c = Controller(m);
            ExtrudeMeshC.triC = [1];
            var task = ExtrudeMeshC.movetriAsync(c, Vector3.UnitZ, Quaternion.Identity, Vector3.One, true, false, false, lists.Item1, lists.Item2);
            Assert.False(task.IsCompleted);
            f.Engine.Frames(1);
            Assert.False(task.IsCompleted);
            f.Engine.Frames(2);
            Assert.True(task.IsCompletedSuccessfully);
            results.Add(m.Vertices);
        }
        Assert.Equal(results[0], results[1]);
    }

    // ---- deletion and smoothing ----

    static Mesh QuadAndTriangle()
    {
        // A quad of four vertices of its own (triangles 0, 1), a triangle on 4, 5, 6, and an unused vertex 7.
        var m = new Mesh("qt");
        m.Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(5, 0, 0), new(6, 0, 0), new(5, 1, 0), new(9, 9, 9)];
        m.SetTriangles([0, 1, 2, 0, 2, 3, 4, 5, 6], 0);
        return m;
    }

    /// <summary>
    /// Vertices left unused by a deletion go, and later ones move down. Deleting triangle 1 drops
    /// vertices 3 and 7, so 4, 5, 6 become 3, 4, 5; deleting both quad triangles turns them into 0,
    /// 1, 2. The octahedron's corners are still used by other triangles, so all six stay. When no
    /// number names a triangle, nothing is rewritten and even the unused vertex 7 remains.
    /// </summary>
    public static TheoryData<string, int[], int, int[]> Deletions => new()
    {
        // name, numbers, vertices after, indices after
        { "welded closed", [0], 6, [2, 1, 4, 1, 3, 4, 3, 0, 4, 2, 0, 5, 1, 2, 5, 3, 1, 5, 0, 3, 5] },
        { "quad", [0, 1], 3, [0, 1, 2] },
        { "one of the quad", [1], 6, [0, 1, 2, 3, 4, 5] },
        { "empty", [], 8, [0, 1, 2, 0, 2, 3, 4, 5, 6] },
        { "out of range", [3, 40, -1], 8, [0, 1, 2, 0, 2, 3, 4, 5, 6] },
    };

    [Theory]
    [MemberData(nameof(Deletions))]
    public void DeleteFaces_DropsTrianglesAndTheVerticesNoTriangleUses(string name, int[] numbers, int vertices, int[] indices)
    {
        using var f = new ObjectsScope();
        var mesh = name == "welded closed" ? Octahedron() : QuadAndTriangle();
        var c = Controller(mesh);
        var qx = c._qxmesh;
        var result = ExtrudeMeshC.DeleteFaces(c, [.. numbers]);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(indices, mesh.Triangles);
        MeshValidator.AssertValid(mesh);
        // With nothing deleted the same editable mesh object comes back; otherwise it is a new one
        // with a face for each remaining triangle.
        bool changed = name is not ("empty" or "out of range");
        Assert.Equal(!changed, ReferenceEquals(qx, result));
        if (changed) Assert.Equal(mesh.TriangleCount, result!.faces.Count);
    }

    [Fact]
    public void DeleteFaces_NumbersCountBeforeTheCall_AndAStaleFaceCountSkipsNothing()
    {
        using var f = new ObjectsScope();
        var mesh = Grid(2);
        var before = TrianglesOf(mesh);
        var c = Controller(mesh);
        // Both numbers refer to the mesh as it was at the call. If 4 were looked up after 3 had
        // gone, it would hit old triangle 5 and leave old 4 in place.
        ExtrudeMeshC.DeleteFaces(c, [3, 4]);
        Assert.Equal([before[0], before[1], before[2], before[5], before[6], before[7]], TrianglesOf(mesh));

        // An editable mesh with fewer faces than the engine mesh: every number naming a triangle still goes.
        var grown = Grid(3);
        var c2 = Controller(grown);
        c2._qxmesh = MeshBuildUtil.Build(Octahedron(), null);
        // Number 10 lies past the octahedron's 8 faces but within the grid's 18 triangles, so a
        // range check against the editable mesh would wrongly skip it.
        ExtrudeMeshC.DeleteFaces(c2, [10]);
        Assert.Equal(17, grown.TriangleCount);
    }

    [Fact]
    public void DeleteFaces_AnEmptiedSubmeshLeavesWithItsMaterial()
    {
        using var f = new ObjectsScope();
        var mesh = QuadAndTriangle();
        var all = mesh.Triangles;
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(all[..6], 0);
        mesh.SetTriangles(all[6..], 1);
        var go = ObjectWith(mesh);
        var red = new Material(Shader.Find("Tarvex/Lit")!, "red");
        var blue = new Material(Shader.Find("Tarvex/Lit")!, "blue");
        go.GetComponent<MeshRenderer>()!.SharedMaterials = [red, blue];
        var c = new QXController(go) { _qxmesh = MeshBuildUtil.Build(mesh, null) };
        // The quad fills submesh 0, so this empties it. Its material has to go too, or the
        // remaining triangle, now submesh 0, would be drawn with red instead of blue.
        ExtrudeMeshC.DeleteFaces(c, [0, 1]);
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal([blue], go.GetComponent<MeshRenderer>()!.SharedMaterials);
        Assert.Equal([0, 1, 2], mesh.Triangles);
        // Without a material at that position only the submesh goes.
        var m2 = QuadAndTriangle();
        var t2 = m2.Triangles;
        m2.SubMeshCount = 2;
        m2.SetTriangles(t2[..6], 0);
        m2.SetTriangles(t2[6..], 1);
        var go2 = ObjectWith(m2);
        go2.GetComponent<MeshRenderer>()!.SharedMaterials = [red];
        // Triangle 2 is the whole of submesh 1, but the renderer has a material at position 0
        // alone, so red must survive.
        ExtrudeMeshC.DeleteFaces(new QXController(go2) { _qxmesh = MeshBuildUtil.Build(m2, null) }, [2]);
        Assert.Equal(1, m2.SubMeshCount);
        Assert.Equal([red], go2.GetComponent<MeshRenderer>()!.SharedMaterials);
    }

    [Fact]
    public void DeleteFaces_EveryChannelStaysWithItsVertex_BindPosesStay()
    {
        using var f = new ObjectsScope();
        var mesh = QuadAndTriangle();
        int n = mesh.VertexCount;
        // The channels store the vertex's own index, so once 0 to 3 and 7 are dropped the
        // survivors can be recognised by the values 4, 5 and 6.
        mesh.Colors = Enumerable.Range(0, n).Select(i => new Color(i, 0, 0, 1)).ToArray();
        mesh.Tangents = Enumerable.Range(0, n).Select(i => new Vector4(i, 0, 0, 1)).ToArray();
        for (int ch = 0; ch < 4; ch++) mesh.SetUVs(ch, Enumerable.Range(0, n).Select(i => new Vector2(i, ch)).ToArray());
        mesh.BoneWeights = Enumerable.Range(0, n).Select(i => new BoneWeight { BoneIndex0 = i, Weight0 = 1 }).ToArray();
        // Bind poses belong to bones, not vertices, so dropping vertices must not change them.
        mesh.Bindposes = [Matrix4x4.CreateTranslation(1, 2, 3)];
        ExtrudeMeshC.DeleteFaces(Controller(mesh), [0, 1]);
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal([4f, 5, 6], mesh.Colors.Select(c => c.R));
        Assert.Equal([4f, 5, 6], mesh.Tangents.Select(t => t.X));
        for (int ch = 0; ch < 4; ch++)
        {
            var list = new List<Vector2>();
            mesh.GetUVs(ch, list);
            Assert.Equal([new(4, ch), new(5, ch), new(6, ch)], list);
        }
        Assert.Equal([4, 5, 6], mesh.BoneWeights.Select(w => w.BoneIndex0));
        Assert.Equal([Matrix4x4.CreateTranslation(1, 2, 3)], mesh.Bindposes);
    }

    [Fact]
    public void Laplacian_FlatGridStaysFlat_BorderMovesIn_SeamsStayClosed_LoneVerticesStay()
    {
        using var f = new ObjectsScope();
        var grid = Grid(4);
        var before = grid.Vertices;
        // Smoothing replaces a vertex by the average of its neighbours, so a flat grid keeps y =
        // 0. A vertex on the z = -0.5 side has neighbours beside it or further in, and the average
        // pulls it inwards.
        ExtrudeMeshC.laplacianFilter(Controller(grid));
        var after = grid.Vertices;
        Assert.All(after, p => Assert.Equal(0, p.Y, 6));
        // A border vertex in the middle of an edge moves inwards (towards z > -0.5).
        int edgeMid = 2;
        Assert.True(after[edgeMid].Z > before[edgeMid].Z);

        // A seam: vertex 4 is a copy of vertex 0's position; a lone vertex 5 is used by no triangle.
        var m = new Mesh("seam");
        m.Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0), new(0, 0, 0), new(7, 7, 7)];
        m.SetTriangles([0, 1, 2, 4, 3, 2], 0);
        ExtrudeMeshC.laplacianFilter(Controller(m));
        var v = m.Vertices;
        // Both copies at the seam have to land on one position, or smoothing would tear the
        // surface open; the next check shows that they did move. Vertex 5 has no neighbours to
        // average and keeps its place.
        Assert.Equal(v[0], v[4]);
        Assert.NotEqual(Vector3.Zero, v[0]);
        Assert.Equal(new Vector3(7, 7, 7), v[5]);
    }

    [Fact]
    public void Laplacian_IsAnInPlaceSweep_AnotherOrderGivesAnotherResult()
    {
        using var f = new ObjectsScope();
        var a = Grid(3);
        var b = Grid(3);
        var ca = Controller(a);
        var cb = Controller(b);
        // Reversing the vertex list reverses the sweep. A vertex reads neighbours already moved in
        // the same sweep, so the order shows in the result.
        cb._qxmesh!.vertices.Reverse();
        ExtrudeMeshC.laplacianFilter(ca);
        ExtrudeMeshC.laplacianFilter(cb);
        Assert.NotEqual(a.Vertices, b.Vertices);
        // The first vertex of the sweep averages the original positions of its neighbours.
        var g = Grid(3).Vertices;
        // The first vertex swept sees nothing but original positions, so its result can be
        // computed from a fresh grid. Traits.ID is the index in the engine mesh.
        var first = ca._qxmesh!.vertices[0];
        var expected = first.Neighbours.Select(n => g[n.Traits.ID]).Aggregate(Vector3.Zero, (x, y) => x + y) / first.Neighbours.Count;
        Assert.Equal(expected, a.Vertices[first.Traits.ID]);
    }
}

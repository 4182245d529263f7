/*
 * Runs the static face-edit routines of ExtrudeMeshC on small meshes and checks geometry, vertex
 * channels, selection and refusals. Controller wraps a mesh with its welded incidence mesh and a
 * selection; extrude takes face indices as an argument, while movetri reads them from the static
 * triC and takes vertices by key from the selection. The synchronous forms are compared with their
 * async counterparts on a second, freshly built mesh after a few engine frames. Because holder,
 * triC and the edge lists are static, tests copy what they need before the next call.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using Tarvex.Tests.Objects;
using static Tarvex.Tests.PolyEdit.PolyEditFixtures;

namespace Tarvex.Tests.PolyEdit;

/// <summary>The synchronous extrude and move of the face-edit layer and its face-normal utilities.</summary>
[Collection("Statics")]
public class FaceEditLayerTests
{
    /// <summary>Two triangles side by side, one per submesh, sharing the edge (1,0,0)-(0,1,0).</summary>
    static Mesh Strip()
    {
        var m = new Mesh("strip");
        m.Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)];
        m.SubMeshCount = 2;
        m.SetTriangles([0, 1, 2], 0);
        // Wound 1, 3, 2 so that it faces +Z like the first triangle and runs along the shared edge
        // in the opposite direction.
        m.SetTriangles([1, 3, 2], 1);
        m.RecalculateNormals();
        return m;
    }

    /// <summary>The octahedron with colours, tangents, bone weights and all four UV channels, each distinct per vertex.</summary>
    static Mesh WithChannels()
    {
        // Colours and UVs encode the vertex index, so a copied value tells its source: vertex 3
        // has (2.3, 1.7) in channel 2. Tangents differ just in the sign of W, which alternates
        // between even and odd vertices.
        var m = Octahedron();
        int n = m.VertexCount;
        m.Colors = Enumerable.Range(0, n).Select(i => new Color(i / 10f, 0.5f, 1 - i / 10f, 1)).ToArray();
        m.Tangents = Enumerable.Range(0, n).Select(i => new Vector4(1, 0, 0, i % 2 == 0 ? 1 : -1)).ToArray();
        m.BoneWeights = Enumerable.Range(0, n).Select(i => new BoneWeight { BoneIndex0 = i, Weight0 = 1 }).ToArray();
        for (int ch = 0; ch < 4; ch++)
            m.SetUVs(ch, Enumerable.Range(0, n).Select(i => new Vector2(ch + i / 10f, ch - i / 10f)).ToArray());
        return m;
    }

    /// <summary>
    /// The theories pass a name, not a mesh, because a test needs several equal but separate
    /// copies: one to edit, one as the untouched original and one for the async run.
    /// </summary>
    static Mesh Fixture(string name) => name switch
    {
        "octahedron" => Octahedron(),
        "grid" => Grid(3),
        "strip" => Strip(),
        "channels" => WithChannels(),
        "icosphere" => Icosphere(),
        "cube" => Primitives.Cube(1f),
        _ => throw new ArgumentException(name),
    };

    // Closed where the incidence mesh welds by position (the cube's seam copies too).
    static bool Closed(string fixture) => fixture is "octahedron" or "channels" or "icosphere" or "cube";

    /// <summary>
    /// A selected triangle side gets a wall unless another selected triangle shares it. Octahedron
    /// faces 0 and 1 have 6 sides, and their common edge takes away 2, leaving 4 walls. With all 8
    /// faces selected no side is left, so there are 0 walls and 8 caps. Icosphere faces 7 and 12
    /// share no edge and keep all 6. Open edges of the grid and the strip get walls too.
    /// </summary>
    public static TheoryData<string, int[], int, int> Extrusions => new()
    {
        // fixture, selected faces, walls, caps
        { "icosphere", [7], 3, 1 },
        { "icosphere", [7, 12], 6, 2 },
        { "cube", [0], 3, 1 },
        { "cube", [0, 1], 4, 2 },
        { "octahedron", [0], 3, 1 },
        { "octahedron", [0, 1], 4, 2 },
        { "octahedron", [0, 1, 2, 3, 4, 5, 6, 7], 0, 8 },
        { "grid", [0], 3, 1 },
        { "strip", [1], 3, 1 },
        { "strip", [0, 1], 4, 2 },
        { "channels", [2], 3, 1 },
        { "octahedron", [], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Extrusions))]
    public void Extrude_AtOnce_MatchesTheLiveExtrudeAfterItsFrame(string fixture, int[] selected, int walls, int caps)
    {
        using var f = new ObjectsScope();
        var mesh = Fixture(fixture);
        var c = Controller(mesh);
        var result = ExtrudeMeshC.extrude(c, [.. selected]);
        MeshValidator.AssertValid(mesh);
        // The extrude replaces the controller's incidence mesh with the one it returns, so
        // references to faces or vertices taken before the call are out of date.
        Assert.Same(result, c._qxmesh);
        Assert.Equal(walls, ExtrudeMeshC.borderEdges.Count);
        Assert.Equal(caps, ExtrudeMeshC.holder.Count);
        Assert.Equal(ExtrudeMeshC.holder, c.selection!.selectedTriangles);
        // Copied because the async extrude below writes the same static holder, and the two
        // results are compared at the end.
        var holder = ExtrudeMeshC.holder.ToList();
        var edges = c.selection.selectedEdges.ToList();
        var original = Fixture(fixture);
        // holder follows the order of the selection: entry i is the cap of selected[i], with its
        // corners in the same order.
        for (int i = 0; i < selected.Length; i++)
            Assert.Equal(Corners(original, selected[i]).Select(Lift), Corners(mesh, holder[i]));
        // Walls, caps and nothing else: each wall two triangles on four vertices of its own, a cap three.
        Assert.Equal(original.TriangleCount - selected.Length + 2 * walls + caps, mesh.TriangleCount);
        if (Closed(fixture))
        {
            // Every wall stands on an edge shared with an unselected face, and the rebuilt incidence mesh stays closed.
            Assert.Equal(walls, edges.Count);
            Assert.DoesNotContain(result!.edges, e => e.isBoundary);
        }
        // Every channel keeps one entry per vertex.
        foreach (int len in new[] { mesh.NormalsSpan.Length, mesh.ColorsSpan.Length, mesh.TangentsSpan.Length, mesh.BoneWeights.Length,
                     mesh.GetUVSpan(0).Length, mesh.GetUVSpan(1).Length, mesh.GetUVSpan(2).Length, mesh.GetUVSpan(3).Length })
            Assert.True(len == 0 || len == mesh.VertexCount, $"{len} entries for {mesh.VertexCount} vertices");

        // A new mesh and controller, since the first ones are already extruded. The selection list
        // is spread into a new one as well, so the two runs share no input.
        var live = Fixture(fixture);
        var lc = Controller(live);
        var task = ExtrudeMeshC.extrudeAsync(lc, [.. selected]);
        f.Engine.Frames(2);
        Assert.True(task.IsCompletedSuccessfully);
        // Exact equality, without a tolerance: both paths must give the same vertices in the same
        // order, not merely the same shape.
        Assert.Equal(live.Vertices, mesh.Vertices);
        Assert.Equal(live.Triangles, mesh.Triangles);
        Assert.Equal(live.SubMeshCount, mesh.SubMeshCount);
        for (int ch = 0; ch < 4; ch++) Assert.Equal(live.GetUVSpan(ch).ToArray(), mesh.GetUVSpan(ch).ToArray());
        Assert.Equal(holder, ExtrudeMeshC.holder);
        Assert.Equal(edges, lc.selection!.selectedEdges);
    }

    [Fact]
    public void Extrude_NewVerticesCarryTheirWeldedVertexsChannels_ThirdAndFourthUvIncluded()
    {
        using var f = new ObjectsScope();
        var before = WithChannels();
        var mesh = WithChannels();
        ExtrudeMeshC.extrude(Controller(mesh), [0]);
        var p = mesh.Vertices;
        // Octahedron positions are all different, so a position names one source vertex. Wall feet
        // match it directly; wall tops and cap corners match after Lift, which is why the exact
        // lookup comes first.
        var unlifted = before.Vertices.ToList();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            // A vertex on the surface or lifted off it comes from the source vertex at that position.
            int src = unlifted.IndexOf(p[i]);
            if (src < 0) src = unlifted.FindIndex(q => Lift(q) == p[i]);
            Assert.True(src >= 0, $"vertex {i} at {p[i]} has no source");
            for (int ch = 0; ch < 4; ch++) Assert.Equal(before.GetUVSpan(ch)[src], mesh.GetUVSpan(ch)[i]);
            Assert.Equal(before.ColorsSpan[src], mesh.ColorsSpan[i]);
            Assert.Equal(before.TangentsSpan[src], mesh.TangentsSpan[i]);
            Assert.Equal(before.BoneWeights[src], mesh.BoneWeights[i]);
        }
    }

    [Fact]
    public void Extrude_FarFromTheOrigin_KeepsCapsOffTheSurface()
    {
        // Floats near 1000, 2000 and 3000 are about 0.00006, 0.00012 and 0.00024 apart. A lift
        // under half that step would round away, leave the cap on the surface and let it weld back
        // there.
        using var f = new ObjectsScope();
        var mesh = Octahedron(new Vector3(1000, 2000, 3000));
        var original = Corners(Octahedron(new Vector3(1000, 2000, 3000)), 0);
        var c = Controller(mesh);
        ExtrudeMeshC.extrude(c, [0]);
        MeshValidator.AssertValid(mesh);
        var cap = Corners(mesh, ExtrudeMeshC.holder[0]);
        for (int k = 0; k < 3; k++) Assert.NotEqual(original[k], cap[k]);
        // Caps stay their own welded vertices: three walls remain after a rebuild.
        Assert.Equal(3, ExtrudeMeshC.borderEdges.Count);
        // The 15 new vertices are 3 walls of 4 and a cap of 3.
        Assert.Equal(6 + 15, mesh.VertexCount);
    }

    [Fact]
    public void Extrude_TwoSelectedTrianglesMeetingWithinTheWeldTolerance_GetNoWallThere()
    {
        using var f = new ObjectsScope();
        // Two unwelded triangles whose shared corners differ by 1e-6: each has three open edges.
        var m = new Mesh("apart");
        // Vertices 1 and 3 lie 1e-6 apart, and so do 2 and 5. The edge 1-2 of the first triangle
        // therefore coincides, within the tolerance, with the edge 5-3 of the second, although
        // they share no index.
        m.Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1.000001f, 0, 0), new(1, 1, 0), new(0, 1.000001f, 0)];
        m.SetTriangles([0, 1, 2, 3, 4, 5], 0);
        m.RecalculateNormals();
        var c = Controller(m);
        c.selection!.selectedTriangles.AddRange([0, 1]);
        ExtrudeMeshC.extrude(c, [0, 1]);
        MeshValidator.AssertValid(m);
        // Of the 6 open edges, 4 get walls. The other 2 are the same seam seen from either
        // triangle and count as internal. No edge is selected, as there is no unselected face for
        // a wall to border on.
        Assert.Equal(4, ExtrudeMeshC.borderEdges.Count);
        Assert.Equal(4, ExtrudeMeshC.boundaryEdges.Count);
        Assert.Equal(2, ExtrudeMeshC.internalEdges.Count);
        Assert.Empty(c.selection.selectedEdges);
    }

    /// <summary>
    /// One past the last face, a negative index, a face repeated next to itself and a face repeated
    /// further on.
    /// </summary>
    public static TheoryData<int[]> BadFaceLists => new() { new[] { 8 }, new[] { -1 }, new[] { 0, 0 }, new[] { 1, 2, 1 } };

    [Theory]
    [MemberData(nameof(BadFaceLists))]
    public void Extrude_UnknownOrRepeatedFace_IsRefusedBeforeAnythingChanges(int[] selected)
    {
        using var f = new ObjectsScope();
        var mesh = Octahedron();
        var c = Controller(mesh);
        var qx = c._qxmesh;
        // Selection, edges and holder start with recognisable values, so clearing any of them
        // before the face list has been checked would show below.
        c.selection!.selectedTriangles.AddRange([3, 4]);
        c.selection.selectedEdges.Add(2);
        ExtrudeMeshC.holder = [7];
        var positions = mesh.Vertices;
        var tris = mesh.Triangles;
        Assert.Throws<ArgumentException>(() => ExtrudeMeshC.extrude(c, [.. selected]));
        Assert.Equal(positions, mesh.Vertices);
        Assert.Equal(tris, mesh.Triangles);
        Assert.Same(qx, c._qxmesh);
        Assert.Equal([3, 4], c.selection.selectedTriangles);
        Assert.Equal([2], c.selection.selectedEdges);
        Assert.Equal([7], ExtrudeMeshC.holder);
    }

    // ---- move ----

    static readonly Vector3 Move = new(0.5f, -0.25f, 2);
    /// <summary>
    /// A quarter turn about Y, which takes +Z to +X.
    /// </summary>
    static readonly Quaternion Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
    /// <summary>
    /// A different factor per axis, so that mixed-up axes give a wrong position.
    /// </summary>
    static readonly Vector3 Scale = new(1, 2, 0.5f);

    /// <summary>
    /// The rows with no switch and with all three switches are not here; the test with nothing to
    /// move turns all three on.
    /// </summary>
    public static TheoryData<bool, bool, bool> SwitchRows => new()
    {
        { true, false, false }, { false, true, false }, { false, false, true },
        { true, true, false }, { true, false, true }, { false, true, true },
    };

    /// <summary>
    /// Rotation starts again from p and so discards the move, while scale adds to whatever came
    /// before, with its offset taken from the untransformed p. For p = (0.5, 0.5, 0.5), move with
    /// rotate gives (0.5, 0.5, -0.5), with no trace of Move. Scale alone about the origin gives (1,
    /// 1.5, 0.75), since p is kept and Scale * p is added to it.
    /// </summary>
    static Vector3 Expected(Vector3 p, bool moveT, bool rotateT, bool scaleT, Vector3 centre)
    {
        var q = p;
        if (moveT) q += Move;
        if (rotateT) q = Vector3.Transform(p, Turn);
        if (scaleT) q += Scale * (p - centre);
        return q;
    }

    [Theory]
    [MemberData(nameof(SwitchRows))]
    public void Movetri_EachSwitchRow_MovesEveryCornerOnce_WithItsCopies_AndLeavesUvs(bool moveT, bool rotateT, bool scaleT)
    {
        using var f = new ObjectsScope();
        // The cube's seam copies: each corner has three source vertices.
        var mesh = Primitives.Cube();
        var before = mesh.Vertices;
        var uvs = mesh.Uv;
        var c = Controller(mesh);
        // Two triangles of one side share two corners; no selected triangle keeps the scale centre at the origin.
        ExtrudeMeshC.triC = [0, 1];
        ExtrudeMeshC.movetri(c, moveT, rotateT, scaleT, null, null, Move, Turn, Scale);
        // The two triangles list 6 corners, and the set reduces them to 4 positions. Looking up by
        // exact position also finds the seam copies, because both cubes are built with the same
        // values.
        var moved = new HashSet<Vector3>(Corners(Primitives.Cube(), 0).Concat(Corners(Primitives.Cube(), 1)));
        Assert.Equal(4, moved.Count);
        var after = mesh.VerticesSpan;
        for (int i = 0; i < before.Length; i++)
        {
            var want = moved.Contains(before[i]) ? Expected(before[i], moveT, rotateT, scaleT, Vector3.Zero) : before[i];
            Assert.True(Vector3.Distance(want, after[i]) < 1e-5f, $"vertex {i}: {after[i]} != {want}");
        }
        Assert.Equal(uvs, mesh.Uv);
        MeshValidator.AssertValid(mesh);
    }

    [Fact]
    public void Movetri_AVertexInBothPasses_MovesTwice_AndMatchesTheLiveMoveAfterItsFrames()
    {
        using var f = new ObjectsScope();
        var mesh = Octahedron();
        var c = Controller(mesh);
        var corner = c._qxmesh!.faces[0].vertices[0];
        // The selection holds vertex keys, not indices. The same corner also belongs to face 0 in
        // triC, so the vertex pass and the face pass both reach it.
        c.selection!.selectedVertices.Add(corner.Traits.hashCode);
        ExtrudeMeshC.triC = [0];
        ExtrudeMeshC.movetri(c, true, false, false, null, null, Move, Quaternion.Identity, Vector3.One);
        var p0 = Octahedron().VerticesSpan[mesh.TrianglesSpan[0]];
        // Two passes add (1, -0.5, 4) to this corner.
        Assert.Equal(p0 + 2 * Move, mesh.VerticesSpan[mesh.TrianglesSpan[0]]);

        var live = Octahedron();
        var lc = Controller(live);
        lc.selection!.selectedVertices.Add(lc._qxmesh!.faces[0].vertices[0].Traits.hashCode);
        // triC is static and shared by both runs, so it is set again before the async move.
        ExtrudeMeshC.triC = [0];
        var task = ExtrudeMeshC.movetriAsync(lc, Move, Quaternion.Identity, Vector3.One, true, false, false, null, null);
        f.Engine.Frames(3);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(live.Vertices, mesh.Vertices);
    }

    [Fact]
    public void Movetri_Scale_TakesTheCentreBeforeEveryCorner_SoItDrifts()
    {
        using var f = new ObjectsScope();
        var mesh = Octahedron();
        var c = Controller(mesh);
        c.selection!.selectedTriangles.Add(0);
        ExtrudeMeshC.triC = [0];
        var face = c._qxmesh!.faces[0];
        var stored = face.vertices.ToArray().Select(v => v.Traits.position).ToArray();
        // A copy, because the loop overwrites stored while the offsets must still use the starting
        // positions.
        var untransformed = (Vector3[])stored.Clone();
        var want = new Vector3[3];
        for (int k = 0; k < 3; k++)
        {
            // The centre is recomputed after each corner has moved. Take X values 1, 0, 0 with
            // factor 1: the centre 1/3 sends the first to 5/3, the centre becomes 5/9, and the
            // second goes to -5/9 instead of -1/3. The third goes to -10/27, so the result depends
            // on corner order.
            var centre = (stored[0] + stored[1] + stored[2]) / 3;
            stored[k] = want[k] = stored[k] + Scale * (untransformed[k] - centre);
        }
        ExtrudeMeshC.movetri(c, false, false, true, null, null, Vector3.Zero, Quaternion.Identity, Scale);
        var after = Corners(mesh, 0);
        for (int k = 0; k < 3; k++) Assert.True(Vector3.Distance(want[k], after[k]) < 1e-6f, $"corner {k}: {after[k]} != {want[k]}");
        // With a selected triangle the routine leaves its centre in the static field.
        Assert.NotEqual(Vector3.Zero, ExtrudeMeshC.center);
    }

    [Fact]
    public void Movetri_NothingToMove_KeepsPositions_AndRecomputesNormalsAndBounds()
    {
        using var f = new ObjectsScope();
        var mesh = Octahedron();
        var positions = mesh.Vertices;
        // Zero normals go in first, so the unit lengths below can come from nothing but a
        // recomputation, even though no vertex moves.
        mesh.SetNormals(new Vector3[mesh.VertexCount]);
        var c = Controller(mesh);
        ExtrudeMeshC.triC = [];
        ExtrudeMeshC.movetri(c, true, true, true, null, null, Move, Turn, Scale);
        Assert.Equal(positions, mesh.Vertices);
        Assert.All(mesh.Normals, n => Assert.True(MathF.Abs(n.Length() - 1) < 1e-4f));
        Assert.Equal(new Vector3(2, 2, 2), mesh.Bounds.Size);
    }

    [Fact]
    public void Movetri_UnknownKeyOrFace_IsRefusedBeforeAnyPositionMoves()
    {
        using var f = new ObjectsScope();
        var mesh = Octahedron();
        var positions = mesh.Vertices;
        var c = Controller(mesh);
        // The stored positions in the incidence mesh are captured too: a refusal must leave both
        // representations untouched, or they would disagree on the next edit.
        var traits = c._qxmesh!.vertices.Select(v => v.Traits.position).ToArray();
        // The valid face comes before the bad one, as does the valid key in the second case. A
        // routine that checked while moving would already have shifted something when it threw.
        ExtrudeMeshC.triC = [0, 8];
        Assert.Throws<ArgumentException>(() => ExtrudeMeshC.movetri(c, true, false, false, null, null, Move, Quaternion.Identity, Vector3.One));
        ExtrudeMeshC.triC = [0];
        c.selection!.selectedVertices.AddRange([c._qxmesh.vertices[1].Traits.hashCode, 123456789]);
        Assert.Throws<ArgumentException>(() => ExtrudeMeshC.movetri(c, true, false, false, null, null, Move, Quaternion.Identity, Vector3.One));
        Assert.Equal(positions, mesh.Vertices);
        Assert.Equal(traits, c._qxmesh.vertices.Select(v => v.Traits.position));
    }

    // ---- face normals ----

    [Fact]
    public void SmoothNormals_SeamCopiesEndEqual_FromTheNormalsAtTheBuild()
    {
        using var f = new ObjectsScope();
        var mesh = Primitives.Cube();
        var c = Controller(mesh);
        // Engine normals edited after the build change nothing: the stored ones are read.
        mesh.SetNormals(new Vector3[mesh.VertexCount]);
        ExtrudeMeshC.SmoothNormals(c);
        var p = mesh.VerticesSpan;
        var n = mesh.NormalsSpan;
        // Compares every pair of vertices at the same position, so the seam copies of a corner
        // must agree exactly.
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Assert.True(MathF.Abs(n[i].Length() - 1) < 1e-5f, $"vertex {i}: {n[i]}");
            for (int j = 0; j < i; j++)
                if (p[j] == p[i]) Assert.Equal(n[j], n[i]);
        }
        // The mean of the stored face normals around the welded vertex, unweighted.
        var w = c._qxmesh!.vertices[0];
        // Each triangle counts once, whatever its area or angle, so a cube side touching the
        // corner with both its triangles counts twice.
        var mean = w.faces.Aggregate(Vector3.Zero, (a, face) => a + face.Normal) / w.faces.Count;
        // EntryOf leads from the welded vertex to its source vertices; the first is enough, since
        // the loop above has shown the copies to be equal.
        Assert.True(Vector3.Distance(Vector3.Normalize(mean), n[c._qxmesh.EntryOf(w)[0]]) < 1e-6f);
    }

    [Fact]
    public void SmoothNormals_LooseVertex_AndCancellingFaces_GetZero_AndAMissingChannelIsMade()
    {
        using var f = new ObjectsScope();
        var m = new Mesh("pair");
        // Two triangles on the same corners facing opposite ways, and an unused vertex 3.
        m.Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(5, 5, 5)];
        m.SetTriangles([0, 1, 2, 0, 2, 1], 0);
        var c = Controller(m);
        // The mesh has no normals of its own, so the stored ones are set by hand to a known
        // direction.
        foreach (var v in c._qxmesh!.vertices) v.Traits.Normal = Vector3.UnitZ;
        Assert.Empty(m.NormalsSpan.ToArray());
        ExtrudeMeshC.SmoothNormals(c);
        Assert.Equal(4, m.NormalsSpan.Length);
        // No face uses vertex 3, so there is nothing to average and the result must be zero, not
        // NaN.
        Assert.Equal(Vector3.Zero, m.NormalsSpan[3]);
        // The triangles are wound in opposite directions, yet the result is +Z: the stored normals
        // decide, not the winding.
        Assert.Equal(Vector3.UnitZ, m.NormalsSpan[0]);

        // Stored normals that cancel: the mean is not longer than 1e-5.
        var corners = c._qxmesh.vertices;
        // A mean of vectors of length 1e-6 cannot be longer than 1e-6, so it stays under the limit
        // whatever the order of the corners.
        for (int k = 0; k < corners.Count; k++) corners[k].Traits.Normal = k % 2 == 0 ? 1e-6f * Vector3.UnitX : -1e-6f * Vector3.UnitX;
        ExtrudeMeshC.SmoothNormals(c);
        Assert.Equal(Vector3.Zero, m.NormalsSpan[0]);
    }

    [Fact]
    public void SelectionNormalCenterPoint_IsTheUnnormalisedMean_OrZeroWithoutSelection()
    {
        using var f = new ObjectsScope();
        var c = Controller(Octahedron());
        Assert.Equal(Vector3.Zero, ExtrudeMeshC.SelectionNormalCenterPoint(c));
        c.selection!.selectedTriangles.Add(0);
        var face = c._qxmesh!.faces[0];
        var want = (face.vertices[0].Traits.Normal + face.vertices[1].Traits.Normal + face.vertices[2].Traits.Normal) / 3;
        var got = ExtrudeMeshC.SelectionNormalCenterPoint(c);
        Assert.Equal(want, got);
        // A mean of unit normals that point different ways is shorter than 1; three along separate
        // axes would give about 0.58. A normalised result would fail here.
        Assert.True(got.Length() < 1);
    }
}

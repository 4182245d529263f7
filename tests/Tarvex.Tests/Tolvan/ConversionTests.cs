/*
 * Checks the conversion of engine meshes to MeshEdges and back: import must weld coincident
 * vertices, and export must split them again where corner normals or UVs differ. Several tests
 * pass a mesh through Import and MeshEdgesToEngineMesh, then compare by position, because export
 * numbers vertices anew. Others build a MeshEdges by hand to reach quads, coincident vertices or a
 * vertex count past the 16-bit limit. Two tests hold a fast sort against a plainer one that must
 * give the same numbering, and check that the fast one declines NaN positions.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.TolvanMesh;
using EngineMesh = Tarvex.Engine.Mesh;
using EngineTopology = Tarvex.Engine.MeshTopology;
using MeshTopology = Tarvex.TolvanMesh.MeshTopology;

namespace Tarvex.Tests.Tolvan;

public class ConversionTests
{
    /// <summary>
    /// Imports with a weld tolerance of 0, so vertices merge only where their positions compare
    /// equal.
    /// </summary>
    static MeshEdges Import(EngineMesh m)
    {
        var e = new MeshEdges();
        ImportExport.EngineMeshToMeshEdges(m, e, 0f);
        return e;
    }

    [Fact]
    public void Cube24_ImportsAsEightVertices_ExportsBackAs24()
    {
        var cube = Primitives.Cube(2f);
        var m = Import(cube);
        // Welding leaves the vertex slots in place: vertCount() still gives the 24 source vertices
        // while only 8 are valid, so the two counts must not be used for one another.
        Assert.Equal((8, 24, 12, MeshTopology.Triangles), (m.numValidVerts, m.vertCount(), m.numValidFaces, m.topology));
        // The welded cube also has a diagonal on each of its six sides. Those join coplanar
        // triangles and must stay uncreased, which leaves the cube's 12 real edges.
        Assert.Equal(12, Enumerable.Range(0, m.edgeCount()).Count(e => m.edges![e].crease == 1f));
        var back = new EngineMesh();
        ImportExport.MeshEdgesToEngineMesh(m, back);
        // Each of the 8 positions carries three side normals, so the export splits it into three:
        // 8 × 3 = 24.
        Assert.Equal((24, 12, "TMesh", IndexFormat.UInt16), (back.VertexCount, back.TriangleCount, back.Name, back.IndexFormat));
        Assert.Equal(Fixtures.TriangleKeys(cube), Fixtures.TriangleKeys(back));
        MeshValidator.AssertValid(back);
    }

    [Fact]
    public void Sphere_WeldsByPosition_ExportResplitsExactlyTheSeam()
    {
        var sphere = Fixtures.SeamSphere(16, 8);
        var m = Import(sphere);
        // Key prints four decimals and turns −0 into +0, so this counts positions as text,
        // independently of the weld's own comparison.
        var distinct = sphere.Vertices.Select(Fixtures.Key).Distinct().Count();
        Assert.Equal(distinct, m.numValidVerts);
        var back = new EngineMesh();
        ImportExport.MeshEdgesToEngineMesh(m, back);
        // One output vertex per distinct (position, normal, uv) among the used source vertices.
        var used = sphere.Triangles.Distinct().ToArray();
        var p = sphere.Vertices; var n = sphere.Normals; var uv = sphere.Uv;
        // Seam vertices share position and normal but differ in UV, so they remain separate here;
        // pole vertices that no triangle uses are not counted.
        var expected = used.Select(i => (p[i], n[i], uv[i])).Distinct().Count();
        Assert.Equal(expected, back.VertexCount);
        var seamSet = used.Select(i => (Fixtures.Key(p[i]), uv[i])).ToHashSet();
        var bp = back.Vertices; var buv = back.Uv;
        // The count alone would miss a UV handed to the wrong position, so each exported pair of
        // position and UV must also occur in the source.
        Assert.All(Enumerable.Range(0, back.VertexCount), i => Assert.Contains((Fixtures.Key(bp[i]), buv[i]), seamSet));
        Assert.Equal(Fixtures.TriangleKeys(sphere), Fixtures.TriangleKeys(back));
        Assert.Equal(back.VertexCount, back.Tangents.Length); // tangents follow the first channel
    }

    [Fact]
    public void QuadSubmeshes_ImportAsQuads_MixedMeshesAsTriangles()
    {
        var p = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0), new Vector3(2, 1, 0), new Vector3(2, 0, 0) };
        var quads = new EngineMesh { Vertices = p };
        quads.SubMeshCount = 2;
        quads.SetIndices([0, 1, 2, 3], EngineTopology.Quads, 0);
        quads.SetIndices([3, 2, 4, 5], EngineTopology.Quads, 1);
        quads.RecalculateNormals();
        var m = Import(quads);
        Assert.Equal(MeshTopology.Quads, m.topology);
        // The submesh index becomes the face's material, which is how export can rebuild the
        // submeshes.
        Assert.Equal((4, 4, 0, 1), (m.faces[0].cornerCount, m.faces[1].cornerCount, m.faces[0].material, m.faces[1].material));
        // Two quads have 4 + 4 sides and share the edge 2–3, which is stored once: 7.
        Assert.Equal(7, m.edgeCount());

        var mixed = quads.Copy();
        // With one submesh no longer made of quads, the whole import falls back to triangles: two
        // from the remaining quad and two from here.
        mixed.SetTriangles([3, 2, 4, 3, 4, 5], 1);
        var t = Import(mixed);
        Assert.Equal(MeshTopology.Triangles, t.topology);
        Assert.Equal(4, t.numValidFaces);
        // The quad submesh is read through the engine's split (a, b, c), (a, c, d).
        Assert.Equal((0, 1, 2), (t.faces[0].v[0], t.faces[0].v[1], t.faces[0].v[2]));
        Assert.Equal((0, 2, 3), (t.faces[1].v[0], t.faces[1].v[1], t.faces[1].v[2]));
    }

    [Fact]
    public void ThirdAndFourthChannels_AndColours_SurviveRoundTripAndSimplification()
    {
        var (p, t) = Fixtures.Grid(10);
        var mesh = Fixtures.Engine(p, t);
        int n = mesh.VertexCount;
        var uv = new Vector2[n]; var uv2 = new Vector2[n]; var uv3 = new Vector4[n]; var mask = new Vector2[n]; var colors = new Color[n];
        for (int i = 0; i < n; i++)
        {
            uv[i] = new Vector2(p[i].X / 10, p[i].Y / 10);
            uv2[i] = uv[i] * 0.5f;
            uv3[i] = new Vector4(p[i].X / 10, 1 - p[i].Y / 10, 0.25f, 0.75f);
            mask[i] = new Vector2(p[i].X < 5 ? 0f : 1f, 0f); // painted half
            colors[i] = new Color(p[i].X / 10, 0.5f, 1f, 1f);
        }
        mesh.Uv = uv; mesh.Uv2 = uv2; mesh.SetUVs(2, uv3); mesh.Uv4 = mask; mesh.Colors = colors;

        var round = mesh.Copy();
        // The argument Import(round) is evaluated before the export starts writing, so the same
        // mesh can serve as source and target.
        ImportExport.MeshEdgesToEngineMesh(Import(round), round);
        var rp = round.Vertices; var r3 = round.GetUVSpan(2).ToArray(); var r4 = round.Uv4; var rc = round.Colors;
        // Channel indices count from 0: 2 is the four-component channel set through SetUVs, 3 is
        // Uv4 and must keep its two components.
        Assert.Equal((4, 2), (round.GetUVDimension(2), round.GetUVDimension(3)));
        for (int i = 0; i < round.VertexCount; i++)
        {
            // Expected values are worked out from the exported position, not from the source
            // arrays at index i, since export may order the vertices differently.
            Assert.Equal(new Vector4(rp[i].X / 10, 1 - rp[i].Y / 10, 0.25f, 0.75f), r3[i]);
            Assert.Equal(rp[i].X < 5 ? 0f : 1f, r4[i].X);
            Assert.Equal(rp[i].X / 10, rc[i].R, 5);
        }

        // Reduces the grid's 200 triangles towards 60. Merged vertices may get blended attributes,
        // so the checks below ask for ranges; only z is compared with a value, as it is 0.25 at
        // every source vertex and any weighted mean keeps it.
        TolvanMeshUtility.SimplifyMesh(mesh, 60, true);
        MeshValidator.AssertValid(mesh);
        Assert.Equal(mesh.VertexCount, mesh.Uv4.Length);
        Assert.Equal(mesh.VertexCount, mesh.GetUVSpan(2).Length);
        Assert.Equal(mesh.VertexCount, mesh.Uv2.Length);
        Assert.All(mesh.Uv4, m => Assert.InRange(m.X, 0f, 1f));
        Assert.All(mesh.GetUVSpan(2).ToArray(), c => { Assert.InRange(c.X, 0f, 1f); Assert.Equal(0.25f, c.Z, 5); });
        // Both sides of the painted mask are still there.
        Assert.Contains(mesh.Uv4, m => m.X == 0f);
        Assert.Contains(mesh.Uv4, m => m.X == 1f);
    }

    [Fact]
    public void WeldedBones_CountAsBoned_AndComeBackWithTheirBindPoses()
    {
        var (p, t) = Fixtures.Grid(2);
        var mesh = Fixtures.Engine(p, t);
        mesh.BoneWeights = Enumerable.Repeat(new BoneWeight { BoneIndex0 = 0, Weight0 = 1 }, mesh.VertexCount).ToArray();
        var m = Import(mesh);
        Assert.True(m.hasBoneWeights);
        // Weights without bind poses still count as boned; the list is then empty rather than a
        // reason to drop the weights.
        Assert.Empty(m.bindposes!);
        mesh.Bindposes = [Matrix4x4.CreateTranslation(1, 2, 3)];
        ImportExport.MeshEdgesToEngineMesh(Import(mesh), mesh);
        Assert.Equal([Matrix4x4.CreateTranslation(1, 2, 3)], mesh.Bindposes);
        Assert.All(mesh.BoneWeights, w => Assert.Equal(new BoneWeight { BoneIndex0 = 0, Weight0 = 1 }, w));
        Assert.Equal(mesh.VertexCount, mesh.BoneWeights.Length);

        var plain = Fixtures.Engine(p, t);
        Assert.False(Import(plain).hasBoneWeights);
    }

    [Fact]
    public void Tangents_OnlyWithTheFirstChannel()
    {
        var (p, t) = Fixtures.Grid(2);
        var plain = Fixtures.Engine(p, t);
        // Only the second channel is filled here, and that must not be enough to produce tangents.
        plain.Uv2 = new Vector2[plain.VertexCount];
        ImportExport.MeshEdgesToEngineMesh(Import(plain), plain);
        Assert.Empty(plain.Tangents);
        Assert.Equal(plain.VertexCount, plain.Uv2.Length);

        var textured = Fixtures.Engine(p, t);
        textured.Uv = p.Select(v => new Vector2(v.X, v.Y)).ToArray();
        var m = Import(textured);
        // The flag suppresses tangents even though the first channel exists. The next import makes
        // a new MeshEdges, where the flag is on again.
        m.calculateTangents = false;
        ImportExport.MeshEdgesToEngineMesh(m, textured);
        Assert.Empty(textured.Tangents);
        ImportExport.MeshEdgesToEngineMesh(Import(textured), textured);
        Assert.Equal(textured.VertexCount, textured.Tangents.Length);

        // The package's own tangent routine agrees with the engine's on a flat grid.
        var copy = textured.Copy();
        ImportExport._calculateMeshTangents(copy);
        // Compared with a small tolerance, since two separate routines need not round alike.
        Assert.All(copy.Tangents.Zip(textured.Tangents), x => Assert.True(Vector4.Distance(x.First, x.Second) < 1e-4f));
    }

    [Fact]
    public void SquareQuad_ExportsAlongDiagonalOneThree()
    {
        // Both diagonals of the unit square measure √2, so this pins the tie: the triangles are
        // (0, 1, 3) and (1, 2, 3).
        var m = Fixtures.Edges([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)], [0, 1, 2, 3], corners: 4);
        var e = new EngineMesh();
        ImportExport.MeshEdgesToEngineMesh(m, e);
        var p = e.Vertices;
        var tri = e.Triangles.Select(i => p[i]).ToArray();
        Assert.Equal(new Vector3[] { new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0) }, tri);

        // A longer 0–2 diagonal splits along it.
        m.vertices[2].coords = new Vector3(2, 2, 0);
        // Diagonal 0–2 now measures about 2.83 against 1.41 for 1–3, so the triangles become (0,
        // 1, 2) and (0, 2, 3). Exporting into the same mesh replaces its earlier content.
        ImportExport.MeshEdgesToEngineMesh(m, e);
        p = e.Vertices;
        Assert.Equal(new Vector3[] { new(0, 0, 0), new(0, 1, 0), new(2, 2, 0), new(0, 0, 0), new(2, 2, 0), new(1, 0, 0) }, e.Triangles.Select(i => p[i]).ToArray());
    }

    [Fact]
    public void LargeExport_SwitchesTo32BitIndices_AndLogsOnce()
    {
        var m = new MeshEdges();
        // 23334 triangles with three vertices of their own give 70002, more than 16-bit indices
        // can address. All positions differ, so export cannot merge any and fall below the limit.
        for (int i = 0; i < 23334; i++)
        {
            int a = m.AddVertex(new Vector3(i, 0, 0)), b = m.AddVertex(new Vector3(i, 1, 0)), c = m.AddVertex(new Vector3(i + 0.5f, 1, 0));
            m.AddFace(new Face(a, b, c));
        }
        var e = new EngineMesh();
        // Must exist before the export and on the same thread, because LogLines keeps only lines
        // logged by the thread that created it.
        using var log = new LogLines();
        ImportExport.MeshEdgesToEngineMesh(m, e);
        Assert.Equal(IndexFormat.UInt32, e.IndexFormat);
        Assert.Equal(70002, e.VertexCount);
        Assert.Equal(1, log.Count("The mesh is too large (>65k). Vertices: 70002 Triangles: 23334"));
        MeshValidator.AssertValid(e);
    }

    [Fact]
    public void CoincidentVertices_WithEqualCorners_ExportAsOne_WithTheFirstColour()
    {
        // Vertices 0 and 3 coincide but carry different colours; the second triangle is the first
        // with its winding reversed.
        var m = Fixtures.Edges([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(0, 0, 0)], [0, 1, 2, 3, 2, 1]);
        m.hasVertexColors = true;
        m.vertexAttributes[0].color = new Vector4(1, 0, 0, 1);
        m.vertexAttributes[3].color = new Vector4(0, 0, 1, 1);
        // The reversed winding gives the second face the opposite normal. Copying the first face's
        // normals makes the corners equal, so six corners can become three vertices despite the
        // colours.
        for (int k = 0; k < 3; k++) m.faces[1].vertexNormal[k] = m.faces[0].vertexNormal[0];
        var e = new EngineMesh();
        ImportExport.MeshEdgesToEngineMesh(m, e);
        Assert.Equal(3, e.VertexCount);
        var origin = Array.IndexOf(e.Vertices, Vector3.Zero);
        var c = e.Colors[origin];
        // Either source colour passes, but a blend of the two does not.
        Assert.True(c == new Color(1, 0, 0, 1) || c == new Color(0, 0, 1, 1));
    }

    // The export numbers corners per package vertex (vertices by position, then each position's corners); the
    // whole-record sort it replaces must give the same numbering, ties between coincident vertices, −0 against +0 and
    // corners that differ only in one value included. A NaN value sends the export to the whole-record sort.
    [Fact]
    public void CornerNumbering_PerVertex_MatchesTheWholeRecordSort()
    {
        var sphere = Import(Fixtures.SeamSphere(24, 12));
        var parameters = new SimplifyParameters();
        TolvanMeshUtility.ApplyQuality(parameters, sphere.numValidFaces / 2, true);
        // Runs the simplifier first, so the numbering is also compared on a mesh that has been
        // through collapses and not just on a fresh import.
        new Tarvex.TolvanMesh.Simplify().Execute_Original(ref sphere, parameters);
        var coincident = Fixtures.Edges(
            [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(-0f, 0, 0), new(0, 0, -0f), new(1, 1, 0)],
            [0, 1, 2, 3, 2, 1, 4, 5, 1, 0, 5, 2]);
        coincident.hasUV1 = true;
        coincident.faces[1].uv1[0] = new Vector2(0.5f, 0);
        coincident.faces[2].vertexNormal[0] = Vector3.UnitX;
        foreach (var m in new[] { sphere, coincident })
        {
            var ev = ImportExport.CornerRecords(m, out _);
            int n = ev.Length;
            int[] mapA = new int[n], firstA = new int[n], mapB = new int[n], firstB = new int[n];
            int a = ImportExport.GroupCornersByVertex(m, ev, mapA, firstA);
            int b = ImportExport.GroupCornersByValue(ev, mapB, firstB);
            Assert.Equal(b, a);
            Assert.Equal(mapB, mapA);
            // Only the first b entries hold groups; the arrays are sized for the worst case of one
            // group per corner.
            Assert.Equal(firstB[..b], firstA[..a]);
        }
        // Four triangles have 12 corners. Fewer groups than that proves that some corners really
        // merge, so the comparison above covers ties.
        Assert.True(ImportExport.GroupCornersByValue(ImportExport.CornerRecords(coincident, out _), new int[12], new int[12]) < 12);

        coincident.vertices[5].coords = new Vector3(float.NaN, 1, 0);
        var withNaN = ImportExport.CornerRecords(coincident, out _);
        // −1 means the per-vertex grouping declined the records. The export below must still
        // deliver all four triangles.
        Assert.Equal(-1, ImportExport.GroupCornersByVertex(coincident, withNaN, new int[12], new int[12]));
        var e = new EngineMesh();
        ImportExport.MeshEdgesToEngineMesh(coincident, e);
        Assert.Equal(4, e.TriangleCount);
    }

    // The weld sorts integer keys when there is no tolerance: the sort must see the float comparer's answers, so that
    // its permutation, and with it each group's representative, is the same among many ties.
    [Fact]
    public void ExactWeldKeys_GiveTheFloatComparersRepresentatives()
    {
        var rnd = new Random(5);
        // Includes both zeros and tiny values of either sign, which an integer key could easily
        // order differently from a float comparison.
        float[] values = [-1f, -0f, 0f, 0.5f, 1f, 1e-30f, -1e-30f, float.Epsilon];
        var m = new BaseMesh();
        // 3000 vertices over at most 343 different positions leave many ties, where an unstable
        // sort would show any difference in its comparisons.
        for (int i = 0; i < 3000; i++)
            m.AddVertex(new Vector3(values[rnd.Next(values.Length)], values[rnd.Next(values.Length)], values[rnd.Next(values.Length)]));
        var exact = new int[3000];
        var plain = new int[3000];
        Assert.True(Ops.MapByExactPositionSort(m, exact));
        Ops.MapByFloatPositionSort(m, plain);
        Assert.Equal(plain, exact);
        Assert.True(exact.Distinct().Count() <= 7 * 7 * 7); // −0 welds with +0
        m.vertices[7].coords = new Vector3(0, float.NaN, 0);
        // False tells the caller that no exact mapping was made, here because of the NaN
        // coordinate.
        Assert.False(Ops.MapByExactPositionSort(m, exact));
    }

    public static TheoryData<string> RoundTripFixtures => new() { "triangle", "cube", "sphere", "two submeshes", "open grid", "fewer normals", "bad index" };

    [Theory]
    [MemberData(nameof(RoundTripFixtures))]
    public void RoundTrip_KeepsTrianglesPositionsAndSubmeshes(string name)
    {
        EngineMesh mesh = name switch
        {
            "triangle" => Fixtures.Engine([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], [0, 1, 2]),
            "cube" => Primitives.Cube(1f),
            "sphere" => Fixtures.SeamSphere(12, 6),
            "open grid" => Primitives.Plane(2f, 4),
            _ => Primitives.Plane(2f, 4),
        };
        if (name == "two submeshes")
        {
            // The indices are read before the split, since setting submesh 0 to the first four
            // triangles overwrites the full list.
            var t = mesh.GetTriangles(0);
            mesh.SubMeshCount = 2;
            mesh.SetTriangles(t[..12], 0);
            mesh.SetTriangles(t[12..], 1);
        }
        if (name == "fewer normals") mesh.Normals = [];
        if (name == "bad index")
        {
            var t = mesh.GetTriangles(0);
            mesh.SetTriangles([.. t, 0, 1, 999], 0); // a face past the vertex list is left out, with a log line
        }
        // The keys for "bad index" come from a fresh plane: TriangleKeys would index past the
        // vertex array on the damaged mesh, and the extra face is expected to vanish. Keys begin
        // with the submesh number, so a triangle moved to another submesh also fails.
        var before = name == "bad index" ? Fixtures.TriangleKeys(Primitives.Plane(2f, 4)) : Fixtures.TriangleKeys(mesh);
        var positions = mesh.Vertices.Select(Fixtures.Key).ToHashSet();
        var copy = mesh.Copy();
        ImportExport.MeshEdgesToEngineMesh(Import(copy), copy);
        MeshValidator.AssertValid(copy);
        Assert.Equal(mesh.SubMeshCount, copy.SubMeshCount);
        Assert.Equal(before, Fixtures.TriangleKeys(copy));
        // A subset is enough, because export need not keep vertices that no face uses, but it must
        // not invent positions.
        Assert.Subset(positions, copy.Vertices.Select(Fixtures.Key).ToHashSet());
        Assert.Equal(copy.VertexCount, copy.Normals.Length);
    }
}

/*
 * Checks the mesh subdividers by properties that a correct split keeps: total area, index lists of
 * untouched triangles, and new vertices that lie where their edge or triangle says. MeshOf and the
 * Quad arrays supply tiny meshes whose results can be counted by hand, while larger generated ones
 * test index width and the vertex cap. MeshHelper works on static arrays and a static edge map, so
 * the test that calls its vertex makers directly has to set them up first and clean up afterwards.
 * The last tests drive the same splitting through a component and a key press in a headless
 * engine.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.MeshCore;

/// <summary>The sample subdividers: shared-edge 4-way and 9-way splits, the level driver, the selective splits, every
/// channel and submesh kept, large meshes, the per-triangle split and the key-driven test component.</summary>
[Collection("Statics")]
public sealed class SubdivisionSampleTests
{
    /// <summary>
    /// UVs copy the x and y of the positions, so the right UV of a new vertex can be read from
    /// where it lies.
    /// </summary>
    static Mesh MeshOf(Vector3[] v, params int[][] subs)
    {
        var m = new Mesh("m");
        m.SetVertices(v);
        m.SetNormals(v.Select(_ => Vector3.UnitZ).ToArray());
        m.SetUVs(0, v.Select(p => new Vector2(p.X, p.Y)).ToArray());
        // The submesh count is set before the loop because SetTriangles addresses submeshes by
        // index.
        m.SubMeshCount = Math.Max(1, subs.Length);
        for (int s = 0; s < subs.Length; s++) m.SetTriangles(subs[s], s);
        return m;
    }

    /// <summary>
    /// Corners of a unit square. The triangles 0, 1, 2 and 2, 1, 3 share the side 1-2 and together
    /// have area 1.
    /// </summary>
    static readonly Vector3[] Quad = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)];
    /// <summary>
    /// Vertices 4 and 5 repeat the positions of 2 and 1. Triangle 4, 5, 3 therefore looks the same
    /// as 2, 1, 3 but shares no index with its neighbour.
    /// </summary>
    static readonly Vector3[] QuadSplit = [.. Quad, new(0, 1, 0), new(1, 0, 0)];

    /// <summary>
    /// Sums half the cross product's length over all submeshes. A gap or an overlap changes the
    /// sum; a flipped triangle does not, as the length has no sign.
    /// </summary>
    static float Area(Mesh m)
    {
        var v = m.Vertices;
        float a = 0;
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var t = m.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3) a += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() / 2;
        }
        return a;
    }

    /// <summary>
    /// Each row holds the case, the vertices added and the triangles afterwards. Two joined
    /// triangles have five different sides, so five midpoints; split copies have six, because sides
    /// are matched by index and not by position. A 9-way split adds two points on each of three
    /// sides and one centre, which makes 7.
    /// </summary>
    public static TheoryData<string, int, int> SplitCases => new()
    {
        { "4 shared", 5, 8 },
        { "4 split copies", 6, 8 },
        { "9 one triangle", 7, 9 },
        { "tri num 3", 5, 5 },
        { "tri2 both", 5, 8 },
    };

    [Theory]
    [MemberData(nameof(SplitCases))]
    public void Splits_AddOneVertexPerEdgeKey(string name, int added, int triangles)
    {
        var mesh = name switch
        {
            "4 split copies" => MeshOf(QuadSplit, [0, 1, 2, 4, 5, 3]),
            "9 one triangle" => MeshOf(Quad[..3], [0, 1, 2]),
            _ => MeshOf(Quad, [0, 1, 2, 2, 1, 3]),
        };
        int before = mesh.VertexCount;
        float area = Area(mesh);
        switch (name)
        {
            case "9 one triangle": MeshHelper.Subdivide9(mesh); break;
            // The 3 is the position in the index list where the second triangle starts, not a
            // triangle number. Only that triangle becomes four, so 1 + 4 = 5 remain.
            case "tri num 3": MeshHelper.SubdivideTri(mesh, 3, null); break;
            // Both starts are listed, so the result has to match the full 4-way split: 5 vertices
            // more and 8 triangles.
            case "tri2 both": MeshHelper.SubdivideTri2(mesh, [0, 3]); break;
            default: MeshHelper.Subdivide4(mesh); break;
        }
        Assert.Equal(before + added, mesh.VertexCount);
        Assert.Equal(triangles, mesh.TriangleCount);
        Assert.Equal(area, Area(mesh), 5);
        // every new vertex's UV follows its position (the UVs are the positions' x, y)
        var v = mesh.Vertices;
        var uv = mesh.Uv;
        for (int i = before; i < v.Length; i++) Assert.Equal(new Vector2(v[i].X, v[i].Y), uv[i]);
        // The triangle that was not chosen keeps its indices and its place at the front of the
        // list.
        if (name == "tri num 3") Assert.Equal([0, 1, 2], mesh.GetTriangles(0)[..3]);
        // The centre point is the mean of the corners (0, 0), (1, 0) and (0, 1).
        if (name == "9 one triangle") Assert.Contains(v, p => Vector3.Distance(p, new Vector3(1 / 3f, 1 / 3f, 0)) < 1e-6f);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    [InlineData(2, 4)]
    [InlineData(3, 9)]
    [InlineData(5, 36)]
    [InlineData(7, 64)]
    public void Subdivide_Level_MultipliesTheTriangles(int level, int factor)
    {
        // The factor is made of 4-way and 9-way steps, so levels without such a product go up to
        // the next one. Level 5 acts as 6 and gives 4 * 9 = 36, level 7 acts as 8 and gives 4 * 4
        // * 4 = 64. Level 1 and below leave the mesh alone.
        var mesh = MeshOf(Quad, [0, 1, 2, 2, 1, 3]);
        var before = mesh.Vertices;
        MeshHelper.Subdivide(mesh, level);
        Assert.Equal(2 * factor, mesh.TriangleCount);
        if (factor == 1) Assert.Equal(before, mesh.Vertices);
        Assert.Equal(1f, Area(mesh), 4);
    }

    [Fact]
    public void Split_KeepsSubmeshesAndExtendsEveryChannel()
    {
        // The two triangles sit in separate submeshes but share the side 1-2, so this also shows
        // whether the edge map spans submeshes.
        var mesh = MeshOf(Quad, [0, 1, 2], [2, 1, 3]);
        mesh.SetNormals([Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY]);
        mesh.SetUVs(1, Quad.Select(p => new Vector2(p.Y, 3)).ToArray());
        mesh.SetUVs(2, Quad.Select(p => new Vector2(p.X + 10, 0)).ToArray());
        mesh.SetUVs(3, new Vector2[] { new(1, 0), new(0, 0), new(0.5f, 0), new(1, 0) });
        mesh.SetTangents(Quad.Select(_ => new Vector4(1, 0, 0, -1)).ToArray());
        mesh.SetColors([new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1), new(1, 1, 1, 1)]);
        mesh.BoneWeights = Enumerable.Range(0, 4).Select(i => new BoneWeight { BoneIndex0 = i, Weight0 = 1 }).ToArray();
        MeshHelper.Subdivide4(mesh);
        Assert.Equal(2, mesh.SubMeshCount);
        // Four triangles of three indices for each submesh.
        Assert.Equal(12, mesh.GetTriangles(0).Length);
        Assert.Equal(12, mesh.GetTriangles(1).Length);
        int n = mesh.VertexCount;
        // Four old vertices and one midpoint for each of the five different sides.
        Assert.Equal(9, n);
        Assert.Equal(n, mesh.Normals.Length);
        Assert.Equal(n, mesh.Tangents.Length);
        Assert.Equal(n, mesh.Colors.Length);
        Assert.Equal(n, mesh.BoneWeights.Length);
        for (int ch = 0; ch < 4; ch++) Assert.Equal(n, mesh.GetUVSpan(ch).Length);
        // the midpoint of 0-1 is the first new vertex: channel averages, unit normal, the first end's weight
        int m01 = mesh.GetTriangles(0)[1];
        Assert.Equal(4, m01);
        Assert.Equal(new Vector3(0.5f, 0, 0), mesh.Vertices[m01]);
        // The ends have the normals +z and +x. Their sum (1, 0, 1) has to be scaled back to length
        // one.
        Assert.Equal(Vector3.Normalize(new Vector3(1, 0, 1)), mesh.Normals[m01]);
        Assert.Equal(new Vector2(0, 3), mesh.Uv2[m01]);
        // Vertices 0 and 1 hold 10 and 11 in this channel, so the average is 10.5.
        Assert.Equal(new Vector2(10.5f, 0), mesh.Uv3[m01]);
        Assert.Equal(new Vector2(0.5f, 0), mesh.Uv4[m01]);
        Assert.Equal(new Color(0.5f, 0.5f, 0, 1), mesh.Colors[m01]);
        Assert.Equal(new Vector4(1, 0, 0, -1), mesh.Tangents[m01]);
        // Bone weights are not blended: the midpoint takes over bone 0 from vertex 0 and ignores
        // bone 1.
        Assert.Equal(0, mesh.BoneWeights[m01].BoneIndex0);
        // the shared side 1-2 has one midpoint, used by both submeshes
        Assert.Equal(mesh.GetTriangles(0).Intersect(mesh.GetTriangles(1)).Order(), new[] { 1, 2, 5 });
    }

    [Fact]
    public void VertexMakers_SharePerEdgeKey_AndCopyForAPair()
    {
        var mesh = MeshOf(Quad, [0, 1, 2, 2, 1, 3]);
        mesh.SetNormals([Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY]);
        // The vertex makers read and extend static state, so the edge map and the arrays must both
        // be in place before the first call.
        MeshHelper.newVectices = new();
        MeshHelper.InitArrays(mesh);
        try
        {
            int m = MeshHelper.GetNewVertex4(0, 1);
            Assert.Equal(4, m);
            // Swapping the ends finds the same entry, which is what lets two neighbours with
            // opposite winding share a midpoint.
            Assert.Equal(m, MeshHelper.GetNewVertex4(1, 0));
            Assert.Equal(m, MeshHelper.GetNewVertexTri(0, 1, 99));
            // a pair copy: the first end's position and UV, the unit sum of both normals, once per pair
            int c = MeshHelper.GetNewVertex4Tri1(3, 1);
            Assert.Equal(5, c);
            Assert.Equal(c, MeshHelper.GetNewVertex4Tri1(1, 3));
            Assert.Equal(Quad[3], MeshHelper.vertices[c]);
            // The static UV list has four components: the first two are the UV of corner 3, and
            // the rest are zero.
            Assert.Equal(new Vector4(1, 1, 0, 0), MeshHelper.uv[c]);
            Assert.Equal(Vector3.Normalize(new Vector3(1, 1, 0)), MeshHelper.normals[c]);
            // third points (a split of their own, so a map of their own): one per direction of an edge, a new centre every time
            MeshHelper.newVectices = new();
            // A third index equal to one end pulls the point towards that end: 0, 1, 0 gives (0 +
            // 1 + 0) / 3 = 1/3 along x. The call with 1, 0, 1 gives the other third point, so the
            // direction has to be part of the key.
            int ab = MeshHelper.GetNewVertex9(0, 1, 0), ba = MeshHelper.GetNewVertex9(1, 0, 1);
            Assert.NotEqual(ab, ba);
            Assert.Equal(ab, MeshHelper.GetNewVertex9(0, 1, 0));
            Assert.Equal(new Vector3(1 / 3f, 0, 0), MeshHelper.vertices[ab]);
            // A third index that is neither end asks for a triangle centre. Centres are not looked
            // up, so equal calls give different vertices.
            Assert.NotEqual(MeshHelper.GetNewVertex9(0, 1, 2), MeshHelper.GetNewVertex9(0, 1, 2));
        }
        finally { MeshHelper.CleanUp(); }
        var copy = MeshHelper.DuplicateMesh(mesh);
        Assert.NotSame(mesh, copy);
        Assert.Equal(mesh.Vertices, copy.Vertices);
        // Only has to return without throwing; nothing is checked about its effect.
        MeshHelper.extrudedivide();
    }

    [Fact]
    public void Split_AboveSixteenBitIndices_MidpointsSitBetweenTheirEnds()
    {
        // The fixed seed gives the same triangles on every run.
        var rng = new Random(5);
        // Coordinates are whole numbers small enough for a float to hold their sums and halves
        // exactly, so midpoints can be compared without a tolerance. There are 70,000 vertices,
        // beyond the 65,536 that 16-bit indices can address.
        var v = Enumerable.Range(0, 70000).Select(i => new Vector3(i, rng.Next(1000), rng.Next(1000))).ToArray();
        var t = new List<int>();
        for (int k = 0; k < 3000; k++)
        {
            int a = rng.Next(v.Length), b = rng.Next(v.Length), c = rng.Next(v.Length);
            // Triangles that repeat a vertex are left out, as a side with equal ends has no real
            // midpoint.
            if (a == b || b == c || a == c) continue;
            t.AddRange([a, b, c]);
        }
        var mesh = MeshOf(v, [.. t]);
        MeshHelper.Subdivide4(mesh);
        var p = mesh.Vertices;
        var nt = mesh.GetTriangles(0);
        Assert.Equal(4 * t.Count, nt.Length);
        for (int k = 0; k < t.Count; k += 3)
        {
            // Every three old indices become twelve, so the block for the triangle at k starts at
            // 4 * k; the one at k = 3 starts at 12.
            int a = t[k], b = t[k + 1], c = t[k + 2], o = 4 * k;
            // (a, ab, ca), (b, bc, ab), …
            Assert.Equal((p[a] + p[b]) / 2, p[nt[o + 1]]);
            Assert.Equal((p[c] + p[a]) / 2, p[nt[o + 2]]);
            Assert.Equal((p[b] + p[c]) / 2, p[nt[o + 4]]);
        }
    }

    [Theory]
    [InlineData(true, 1, 2)]
    [InlineData(false, 3, 3)]
    public void PerTriangleSplit_OwnVertices_NeighboursUntouched(bool center, int vertices, int triangles)
    {
        // The centre split turns one triangle into three with one new vertex, a net gain of two.
        // The side split turns it into four with three new vertices, a net gain of three.
        var mesh = MeshOf(Quad, [0, 1, 2, 2, 1, 3]);
        var chosen = new List<int> { 3 };
        subdividenew.subdivide(mesh, chosen, center, selectionOnly: true);
        Assert.Equal(4 + vertices, mesh.VertexCount);
        Assert.Equal(2 + triangles, mesh.TriangleCount);
        // The neighbour stays whole even when a new midpoint lies on the side it shares with the
        // chosen triangle.
        Assert.Equal([0, 1, 2], mesh.GetTriangles(0)[..3]);
        // A split that went through empties the caller's list, so the old positions in it cannot
        // be used again.
        Assert.Empty(chosen);
        Assert.Equal(1f, Area(mesh), 5);
    }

    [Fact]
    public void PerTriangleSplit_OverTheCap_ChangesNothingAndSaysWhy()
    {
        // The side split needs three new vertices, and 64,999 + 3 = 65,002 passes the cap of
        // 65,000. Rows are 300 wide, so vertices 0, 1 and 300 form a proper triangle.
        var v = Enumerable.Range(0, 64999).Select(i => new Vector3(i % 300, i / 300, 0)).ToArray();
        var mesh = MeshOf(v, [0, 1, 300]);
        var chosen = new List<int> { 0 };
        var logs = new List<LogEntry>();
        void Sink(LogEntry e) => logs.Add(e);
        // The log event is static, so the handler is taken off in the finally block even if the
        // split throws.
        Log.Logged += Sink;
        try { subdividenew.subdivide(mesh, chosen, center: false, selectionOnly: true); }
        finally { Log.Logged -= Sink; }
        Assert.Equal(64999, mesh.VertexCount);
        Assert.Equal([0, 1, 300], mesh.GetTriangles(0));
        // A refused split leaves the selection as it was, unlike a successful one.
        Assert.Equal([0], chosen);
        Assert.Contains(logs, l => l.Message.Contains("65000") && l.Message.Contains("unchanged"));
    }

    [Fact]
    public void TestSubdivider_KeyOneQuadruplesItsMesh()
    {
        using var engine = new HeadlessEngine();
        var o = new SceneObject("Sphere");
        var filter = o.AddComponent<MeshFilter>();
        filter.SharedMesh = DecimationTestScene.SeamedSphere(6, 10, 1f);
        var shared = filter.SharedMesh;
        int tris = shared.TriangleCount;
        o.AddComponent<testsubdivider>().MF = filter;
        engine.Frames(2);
        Assert.Equal(tris, filter.Mesh!.TriangleCount);
        engine.Input.KeyTap(KeyCode.Alpha1);
        engine.Frames(1);
        Assert.Equal(4 * tris, filter.Mesh!.TriangleCount);
        // No new tap comes in these frames, so the count must stand still: one press gives one
        // split.
        engine.Frames(2);
        Assert.Equal(4 * tris, filter.Mesh!.TriangleCount);
        engine.Input.KeyTap(KeyCode.Alpha1);
        engine.Frames(1);
        // The second tap splits the result of the first, 4 * 4 = 16 times the starting count.
        Assert.Equal(16 * tris, filter.Mesh!.TriangleCount);
        // the filter's own copy changes, not the shared one
        Assert.Equal(tris, shared.TriangleCount);
        SceneObject.DestroyImmediate(o);
    }
}

/// <summary>The two example scenes as --scene builds them.</summary>
[Collection("Statics")]
public sealed class ExampleSceneTests
{
    [Fact]
    public void StlExample_HundredSpheresUnderItsParent_SubdivideSamples_SphereWithItsSubdivider()
    {
        // Each scene gets an engine of its own, and the first is disposed before the second
        // starts, so the searches by name and type find objects of the right scene.
        using (var engine = new HeadlessEngine())
        {
            Assert.True(SceneCatalog.TryBuild("stl-example"));
            engine.Frames(2);
            var parent = SceneObject.Find("STL Example")!;
            var example = parent.GetComponent<STLExamples.BasicExample>()!;
            Assert.Equal(100, parent.Transform.ChildCount);
            Assert.Equal(100, example.objects!.Length);
            Assert.NotNull(parent.GetComponent<STLExamples.BasicExampleButtons>());
        }
        using (var engine = new HeadlessEngine())
        {
            Assert.True(SceneCatalog.TryBuild("subdivide-samples"));
            engine.Frames(2);
            var sub = SceneObject.FindObjectOfType<testsubdivider>()!;
            // The count is taken after two frames and before the key press, so the factor of 4
            // measures this one split.
            int tris = sub.MF!.Mesh!.TriangleCount;
            engine.Input.KeyTap(KeyCode.Alpha1);
            engine.Frames(1);
            Assert.Equal(4 * tris, sub.MF.Mesh!.TriangleCount);
        }
    }
}

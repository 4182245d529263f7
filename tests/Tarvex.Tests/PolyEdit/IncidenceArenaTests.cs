using Plexa;
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using Tarvex.Tests.Objects;
using static Tarvex.Tests.PolyEdit.PolyEditFixtures;

namespace Tarvex.Tests.PolyEdit;

/// <summary>The builder's flat per-build lists and the digit reader of the position keys against the forms they stand for.</summary>
[Collection("Statics")]
public class IncidenceArenaTests
{
    [Fact]
    public void ValueOfText_EqualsThePlatformParser_OverRandomAndEdgeFloats()
    {
        var rng = new Random(11);
        var values = new List<float> { 1e-45f, -1e-45f, float.Epsilon, float.MaxValue, float.MinValue, 12345675f, 0.1f, 1e-5f,
            9999999f, 99999995f, 1e22f, 1e23f, 1e-22f, 1e-23f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0f };
        for (int i = 0; i < 50000; i++)
        {
            float f = BitConverter.Int32BitsToSingle(rng.Next(int.MinValue, int.MaxValue));
            if (float.IsFinite(f)) values.Add(f);
        }
        // Model-sized coordinates, which the fast digit path takes.
        for (int i = 0; i < 30000; i++) values.Add((rng.NextSingle() - 0.5f) * MathF.Pow(10, rng.Next(-6, 9)));
        Span<char> buf = stackalloc char[32];
        foreach (float f in values)
        {
            int n = QXMesh.FormatCoordinate(f, buf);
            double expected = double.Parse(buf[..n], NumberStyles.Float, CultureInfo.InvariantCulture) + 0.0;
            double got = QXMesh.ValueOfText(buf[..n]);
            Assert.True(BitConverter.DoubleToInt64Bits(expected) == BitConverter.DoubleToInt64Bits(got) || (double.IsNaN(expected) && double.IsNaN(got)),
                $"{new string(buf[..n])}: {got} instead of {expected}");
            // The key triple takes the value from the rounded digits without reading the text back: the same double.
            double direct = QXMesh.TextOf(new Vector3(1, f, 2), out _).Y;
            Assert.True(BitConverter.DoubleToInt64Bits(expected) == BitConverter.DoubleToInt64Bits(direct) || (double.IsNaN(expected) && double.IsNaN(direct)),
                $"{new string(buf[..n])}: key value {direct} instead of {expected}");
        }
    }

    // Triangles on the welded vertices of the built mesh, replayed through the list-by-list AddTriangle.
    static QXMesh Replay(QXMesh built, Dictionary<QXMesh.Vertex, int> vIndex)
    {
        var reference = new QXMesh(new Mesh());
        var copies = built.vertices.Distinct().Select(v => new QXMesh.Vertex(new VertexTrait(v.Traits.ID))).ToList();
        foreach (var f in built.faces)
            reference.AddTriangle(new FaceTrait(f.Traits.ID), copies[vIndex[f.vertices[0]]], copies[vIndex[f.vertices[1]]], copies[vIndex[f.vertices[2]]]);
        reference.vertices = copies;
        return reference;
    }

    static void AssertSameLinks(QXMesh built, QXMesh reference, Dictionary<QXMesh.Vertex, int> vIndex)
    {
        var fIndex = built.faces.Select((f, i) => (f, i)).ToDictionary(p => p.f, p => p.i);
        var rfIndex = reference.faces.Select((f, i) => (f, i)).ToDictionary(p => p.f, p => p.i);
        var rvIndex = reference.vertices.Select((v, i) => (v, i)).ToDictionary(p => p.v, p => p.i);
        Assert.Equal(reference.edges.Count, built.edges.Count);
        for (int e = 0; e < built.edges.Count; e++)
        {
            Assert.Equal(rvIndex[reference.edges[e].Vertex0], vIndex[built.edges[e].Vertex0]);
            Assert.Equal(rvIndex[reference.edges[e].Vertex1], vIndex[built.edges[e].Vertex1]);
            Assert.Equal(reference.edges[e].faces.Select(f => rfIndex[f]), built.edges[e].faces.Select(f => fIndex[f]));
            Assert.Equal(e, built.edges[e].Index);
        }
        for (int f = 0; f < built.faces.Count; f++)
        {
            Assert.Equal(reference.faces[f].edges.Select(x => x.Index), built.faces[f].edges.Select(x => x.Index));
            Assert.Equal(reference.faces[f].edgeOrientation.ToList(), built.faces[f].edgeOrientation.ToList());
        }
        foreach (var (v, i) in vIndex)
        {
            var r = reference.vertices[i];
            Assert.Equal(r.faces.Select(x => rfIndex[x]), v.faces.Select(x => fIndex[x]));
            Assert.Equal(r.edges.Select(x => x.Index), v.edges.Select(x => x.Index));
            Assert.Equal(r.neighbours.Select(x => rvIndex[x]), v.neighbours.Select(x => vIndex[x]));
        }
    }

    public static TheoryData<string> Meshes => new() { "sphere", "cube", "degenerate" };

    static Mesh Fixture(string name) => name switch
    {
        "sphere" => Primitives.Sphere(0.5f, 12, 8),
        "cube" => Primitives.Cube(1f),
        // A face on v, v, w first, then a fan, a repeated face, a reversed repeat and a third face on an edge.
        _ => IncidenceMeshTests.MeshOf(
            [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0), new(0, 0, 1), new(0, 0, 0)],
            [0, 5, 1, 0, 1, 2, 1, 3, 2, 0, 1, 2, 2, 1, 0, 1, 2, 4, 4, 4, 4, 3, 4, 0]),
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Build_FlatLists_EqualTheListByListForm_FreshAndRebuilt_AndStayEditable(string name)
    {
        var m = Fixture(name);
        var built = MeshBuildUtil.Build(m, null);
        var welded = built.vertices.Distinct().Select((v, i) => (v, i)).ToDictionary(p => p.v, p => p.i);
        AssertSameLinks(built, Replay(built, welded), welded);

        MeshBuildUtil.Build(m, built);
        var again = built.vertices.Where(v => v != null).Distinct().Select((v, i) => (v, i)).ToDictionary(p => p.v, p => p.i);
        var reference = Replay(built, again);
        AssertSameLinks(built, reference, again);

        // After the build the lists are the vertices' own: a face added through the list-by-list form joins them.
        var a = built.faces[0].vertices[0];
        var b = built.faces[0].vertices[1];
        var c = built.faces[^1].vertices[2];
        built.AddTriangle(new FaceTrait(built.faces.Count), a, b, c);
        var ra = reference.vertices[again[a]];
        reference.AddTriangle(new FaceTrait(reference.faces.Count), ra, reference.vertices[again[b]], reference.vertices[again[c]]);
        AssertSameLinks(built, reference, again);
    }

    [Theory]
    [InlineData(12, 8)]
    [InlineData(140, 70)]
    public void Build_QuadPairs_AreThoseOfTheBuildsPositions_AlsoWhenTheRecordsMovedFirst(int segments, int rings)
    {
        // The pairing waits for the record objects; a move of the records before them must not change it.
        var m = Primitives.Sphere(0.5f, segments, rings);
        var reference = MeshBuildUtil.Build(m, null).faces.Select(f => f.quadMatch).ToList();
        Assert.Contains(reference, q => q >= 0);
        var moved = MeshBuildUtil.Build(m, null);
        var flat = moved.Records!;
        for (int s = 0; s < flat.vertexCount; s++)
        {
            var p = flat.GetPosition(s);
            flat.SetPosition(s, new Vector3(3 * p.X + p.Y * p.Y, p.Y, p.Z * 0.5f));
        }
        Assert.Equal(reference, moved.faces.Select(f => f.quadMatch));
        // The same when the records take a whole new set of positions (the Laplacian sweep's way).
        var swept = MeshBuildUtil.Build(m, null);
        var next = Enumerable.Range(0, swept.Records!.vertexCount).Select(swept.Records!.GetPosition)
            .Select(p => new Vector3(3 * p.X + p.Y * p.Y, p.Y, p.Z * 0.5f)).ToArray();
        swept.Records!.TakePositions(next);
        Assert.Equal(next[5], swept.Records!.GetPosition(5));
        Assert.Equal(reference, swept.faces.Select(f => f.quadMatch));
        Assert.Equal(next[7], swept.vertices.Distinct().ElementAt(7).Traits.position);
        // The records' positions are the moved ones, which pair otherwise in a build of their own.
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(3 * v[i].X + v[i].Y * v[i].Y, v[i].Y, v[i].Z * 0.5f);
        Assert.Equal(v[moved.faces[0].vertices[0].Traits.ID], moved.faces[0].vertices[0].Traits.position);
        m.Vertices = v;
        Assert.NotEqual(reference, MeshBuildUtil.Build(m, null).faces.Select(f => f.quadMatch));
    }

    // Every record and list order of an editable mesh, as numbers; the welded vertices in entry order (a rebuild's
    // vertex list has one item per source index).
    static List<int> Records(QXMesh q)
    {
        var r = new List<int> { q.RVVals.Count, q.faces.Count, q.edges.Count, q.elements.Count };
        foreach (var v in q.RVVals.Select(e => e.vert))
        {
            r.Add(v.Traits.ID); r.Add(v.Traits.hashCode); r.Add(BitConverter.SingleToInt32Bits(v.Traits.position.X));
            r.Add(-2); r.AddRange(v.faces.Select(f => f.Traits.ID));
            r.Add(-3); r.AddRange(v.edges.Select(e => e.Index));
            r.Add(-4); r.AddRange(v.neighbours.Select(n => n.Traits.ID));
        }
        foreach (var f in q.faces)
        {
            r.Add(f.Traits.ID); r.Add(f.Traits.subMeshIndex); r.Add(f.Traits.subMeshTriID); r.Add(f.quadMatch); r.Add(f.Element!.Index);
            r.AddRange(f.vertices.Select(v => v.Traits.ID)); r.AddRange(f.edges.Select(e => e.Index)); r.AddRange(f.edgeOrientation);
        }
        foreach (var e in q.edges) { r.Add(e.Vertex0.Traits.ID); r.Add(e.Vertex1.Traits.ID); r.Add(-5); r.AddRange(e.faces.Select(f => f.Traits.ID)); }
        foreach (var el in q.elements) { r.Add(el.Index); r.AddRange(el.faces.Select(f => f.Traits.ID)); }
        for (int i = 0; i < q.RVKeys.Count; i++) { r.Add(q.RVKeys[i]); r.Add(q.RVVals[i].vert.Traits.ID); r.AddRange(q.RVVals[i].buffer); }
        return r;
    }

    [Theory]
    [InlineData("")]
    [InlineData("degenerate")]
    [InlineData("third face")]
    public void Build_BigMesh_FlatRecordsAndTheirObjectsEqualTheListByListRebuild(string extra)
    {
        // Big enough that the keys, the faces, the pair tests and the objects of every kind are made on several threads,
        // with a second submesh so faces of one element are not all neighbours; a face on two corners of one vertex or a
        // third face on an edge sends the faces down the one-thread path.
        var m = Primitives.Sphere(0.5f, 370, 180);
        var tris = m.Triangles;
        int[] more = extra switch
        {
            "degenerate" => [tris[300], tris[301], tris[300]],
            "third face" => [tris[301], tris[300], tris[5000]],
            _ => [],
        };
        m.SubMeshCount = 2;
        m.SetTriangles(tris[..(tris.Length / 6 * 3)], 0);
        m.SetTriangles([.. tris[(tris.Length / 6 * 3)..], .. more], 1);
        Assert.True(m.VertexCount >= 65536 && m.TriangleCount >= 65536);
        var q = MeshBuildUtil.Build(m, null);
        Assert.NotNull(q.Records);
        Assert.Equal(q.vertices.Count, q.RelatedCount);
        Assert.Null(q.Records);
        Assert.Equal(q.vertices, q.RVVals.Select(e => e.vert));
        var fresh = Records(q);
        // The rebuild walks the objects: faces, edges, vertex lists and quad pairs made list by list.
        MeshBuildUtil.Build(m, q);
        Assert.Equal(fresh, Records(q));
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    public void MoveTriangles_OnTheFlatRecords_EqualsTheObjectWalk(bool move, bool rotate, bool scale)
    {
        using var f = new ObjectsScope();
        var results = new List<(Vector3[] Mesh, Vector3 Centre, List<Vector3> Traits)>();
        foreach (bool expandFirst in new[] { false, true })
        {
            var mesh = Primitives.Sphere(0.5f, 24, 16);
            var c = Controller(mesh);
            if (expandFirst) _ = c.QXMesh!.faces;
            Assert.Equal(!expandFirst, c.QXMesh!.Records != null);
            // Triangles sharing corners, listed out of order, one twice; the centre from another selection.
            ExtrudeMeshC.triC = [40, 41, 7, 40, 300, 299];
            c.selection!.selectedTriangles.AddRange([41, 5, 6]);
            ExtrudeMeshC.center = new Vector3(0.1f, 0.2f, 0.3f);
            ExtrudeMeshC.MoveTriangles(c, new Vector3(0.01f, 0.02f, -0.03f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f),
                new Vector3(0.5f), move, rotate, scale);
            results.Add((mesh.Vertices, ExtrudeMeshC.center, c.QXMesh!.vertices.Select(v => v.Traits.position).ToList()));
        }
        Assert.Equal(results[1].Mesh, results[0].Mesh);
        Assert.Equal(results[1].Centre, results[0].Centre);
        Assert.Equal(results[1].Traits, results[0].Traits);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(0x3FFF)]
    [InlineData(0xFF)]
    public void Build_BigMesh_KeysAndWeld_EqualTheOneByOneHandOut_AlsoWhenHashesCollide(int hashMask)
    {
        // Over 16,384 distinct texts (the parallel paths), with exact copies and one-ulp neighbours that mostly share a
        // text; a masked hash makes many texts prefer the same keys, so keys are bumped, and bumped keys bump others.
        var sphere = Primitives.Sphere(0.5f, 200, 100);
        var v = sphere.Vertices;
        var rng = new Random(7);
        for (int i = 0; i < v.Length; i++)
        {
            int r = rng.Next(10);
            if (r == 0) v[i] = v[rng.Next(v.Length)];
            else if (r == 1) v[i] = new Vector3(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(v[i].X) + 1), v[i].Y, v[i].Z);
        }
        var m = IncidenceMeshTests.MeshOf(v, sphere.Triangles);
        var old = QXMesh.TextHash;
        try
        {
            if (hashMask != 0) QXMesh.TextHash = t => old(t) & hashMask;
            var built = MeshBuildUtil.Build(m, null);
            var groups = Enumerable.Range(0, v.Length).GroupBy(i => QXMesh.TextOf(v[i], out _)).ToList();
            Assert.True(groups.Count > 16384);
            Assert.Equal(groups.Select(g => g.ToList()), built.RVVals.Select(e => e.buffer));
            var fresh = new QXMesh(new Mesh());
            Assert.Equal(groups.Select(g => fresh.KeyOf(v[g.First()])), built.RVKeys);
            // Later questions get the same answers: known texts their keys, a new text the next free key.
            Assert.All(groups.Take(50), g => Assert.Equal(fresh.KeyOf(v[g.First()]), built.KeyOf(v[g.First()])));
            var outside = new Vector3(7, 8, 9);
            Assert.Equal(fresh.KeyOf(outside), built.KeyOf(outside));
        }
        finally { QXMesh.TextHash = old; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Extrude_OnTheFlatRecords_EqualsTheObjectWalk(bool weighted)
    {
        // Two submeshes, tangents, colours, a four-component UV2, UV3 and UV4, a hole (open borders, the containment
        // test) and a selection across the hole's rim in both submeshes plus two lone triangles; bone weights or none
        // (the records write the extruded mesh straight out without them, and through the channels with them).
        Mesh Fixture()
        {
            var m = Primitives.Sphere(0.5f, 24, 12);
            var tris = m.Triangles;
            var a = new List<int>();
            var b = new List<int>();
            for (int t = 0; t < tris.Length / 3; t++)
            {
                if (t >= 100 && t < 110) continue;
                (t % 5 == 0 ? b : a).AddRange(tris.AsSpan(3 * t, 3).ToArray());
            }
            m.SubMeshCount = 2;
            m.SetTriangles(a.ToArray(), 0);
            m.SetTriangles(b.ToArray(), 1);
            var v = m.Vertices;
            m.Colors = v.Select(p => new Color(p.X + 0.5f, p.Y + 0.5f, p.Z + 0.5f, 1)).ToArray();
            m.SetUVs(2, v.Select(p => new Vector2(p.Y, p.Z)).ToArray());
            m.SetUVs(1, v.Select(p => new Vector4(p.Z, p.X, p.Y + 2, 0.25f)).ToArray());
            m.Uv4 = v.Select(p => new Vector2(p.Y > 0 ? 1 : 0.5f, 1)).ToArray();
            m.RecalculateTangents();
            if (weighted)
                m.BoneWeights = v.Select((p, i) => new BoneWeight { BoneIndex0 = i % 3, Weight0 = 0.75f, BoneIndex1 = 3, Weight1 = 0.25f }).ToArray();
            return m;
        }
        var selected = Enumerable.Range(80, 40).Concat(Enumerable.Range(Fixture().GetTriangles(0).Length / 3 + 15, 12)).Append(5).Append(300).ToList();
        (Mesh Mesh, string Lists) Run(bool objects)
        {
            using var f = new ObjectsScope();
            var mesh = Fixture();
            var c = Controller(mesh);
            if (objects) Assert.NotEmpty(c._qxmesh!.faces);
            else Assert.NotNull(c._qxmesh!.Records);
            c.selection!.selectedTriangles.AddRange(selected);
            ExtrudeMeshC.Extrude(c, [.. selected]);
            MeshValidator.AssertValid(mesh);
            string lists = string.Join(" | ",
                string.Join(",", ExtrudeMeshC.internalEdges.Select(e => e.Index)),
                string.Join(",", ExtrudeMeshC.boundaryEdges.Select(e => e.Index)),
                string.Join(",", ExtrudeMeshC.borderEdges.Select(e => $"{e.Index}:{e.Vertex0.Traits.ID}-{e.Vertex1.Traits.ID}")),
                string.Join(",", ExtrudeMeshC.faces.Select(x => x.Traits.ID)),
                string.Join(",", ExtrudeMeshC.submeshIndices), string.Join(",", ExtrudeMeshC.submeshOffset),
                string.Join(",", ExtrudeMeshC.faceOffset), string.Join(",", ExtrudeMeshC.oldSelection),
                string.Join(",", ExtrudeMeshC.holder), string.Join(",", c.selection.selectedEdges),
                string.Join(",", c.selection.selectedTriangles));
            Assert.NotEmpty(ExtrudeMeshC.boundaryEdges);
            return (mesh.Copy(), lists);
        }
        var viaObjects = Run(objects: true);
        var viaRecords = Run(objects: false);
        Assert.Equal(viaObjects.Lists, viaRecords.Lists);
        Mesh x = viaObjects.Mesh, y = viaRecords.Mesh;
        Assert.Equal(x.Vertices, y.Vertices);
        Assert.Equal(x.Normals, y.Normals);
        Assert.Equal(x.Tangents, y.Tangents);
        Assert.Equal(x.Colors, y.Colors);
        Assert.Equal(x.BoneWeights, y.BoneWeights);
        Assert.Equal(weighted, y.BoneWeights.Length > 0);
        for (int ch = 0; ch < 4; ch++)
        {
            Assert.True(x.GetUVSpan(ch).SequenceEqual(y.GetUVSpan(ch)));
            Assert.Equal(x.GetUVDimension(ch), y.GetUVDimension(ch));
        }
        Assert.Equal(4, y.GetUVDimension(1));
        Assert.Equal(x.IndexFormat, y.IndexFormat);
        Assert.Equal(x.SubMeshCount, y.SubMeshCount);
        for (int s = 0; s < x.SubMeshCount; s++) Assert.Equal(x.GetTriangles(s), y.GetTriangles(s));
    }

    [Fact]
    public void TextOf_ReusingRepeatedCoordinates_EqualsTheTextMadeAfresh()
    {
        // Runs of positions sharing one axis or more (0 and -0 alike, NaN, long texts past the kept room), random ones between.
        var rng = new Random(7);
        float[] pool = [0, -0f, 1, -1, 0.1f, 1e-7f, -1.234567e-12f, 3.4e38f, float.NaN, 12345.67f, 0.00012345f];
        float Pick() => rng.Next(3) == 0 ? pool[rng.Next(pool.Length)] : (float)(rng.NextDouble() * 200 - 100);
        var memo = new QXMesh.TextMemo();
        var p = new Vector3(Pick(), Pick(), Pick());
        for (int i = 0; i < 20_000; i++)
        {
            int change = rng.Next(8);
            p = new Vector3((change & 1) != 0 ? Pick() : p.X, (change & 2) != 0 ? Pick() : p.Y, (change & 4) != 0 ? Pick() : p.Z);
            var fresh = QXMesh.TextOf(p, out int h1);
            var kept = QXMesh.TextOf(p, out int h2, ref memo);
            Assert.True(fresh.Equals(kept) && h1 == h2, $"{p}: {fresh} {h1} / {kept} {h2}");
        }
    }

    [Fact]
    public void FormatCoordinate_EqualsThePlatformsG7_OverRandomAndEdgeFloats()
    {
        var rng = new Random(33);
        var values = new List<float>
        {
            1, -1, 0.5f, 0.0001f, 0.00001f, 1e-5f, 9.999999e-5f, 1e7f, 9999999f, 9999999.5f, 12345675f, 12345665f, 1.234568e7f,
            1e15f, 9.99e14f, 1e-15f, 1.1e-15f, 123456.75f, 0.1f, 0.3f, 100, 1000000, 1000001, 65536, 1.5e-10f, 3.4e38f,
            float.Epsilon, float.MaxValue, float.MinValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
        };
        for (int i = 0; i < 300_000; i++)
        {
            int kind = i % 4;
            float f = kind switch
            {
                0 => BitConverter.Int32BitsToSingle(rng.Next() ^ (rng.Next(2) << 31)),
                1 => (float)(rng.NextDouble() * 2000 - 1000),
                2 => MathF.Pow(10, rng.Next(-16, 17)) * (1 + (rng.Next(-50, 51) * 1e-7f)),
                _ => rng.Next(-20_000_000, 20_000_000) / (float)Math.Pow(10, rng.Next(0, 9)),
            };
            values.Add(f);
        }
        Span<char> buf = stackalloc char[32];
        int fast = 0;
        var wrong = new List<string>();
        foreach (float f in values)
        {
            if (f == 0) continue;
            string platform = f.ToString("G7", CultureInfo.InvariantCulture);
            string ours = new(buf[..QXMesh.FormatCoordinate(f, buf)]);
            if (QXMesh.FormatG7(f, buf) > 0) fast++;
            if (ours != platform && wrong.Count < 10) wrong.Add($"{BitConverter.SingleToInt32Bits(f):X8} {platform} {ours}");
        }
        Assert.Empty(wrong);
        // The digit route takes nearly every value in its range (the rest go to the platform).
        Assert.True(fast > values.Count / 2);
    }

    [Fact]
    public void Build_CopiesOfAPosition_WeldAsTheirTextsSay_InSourceOrder()
    {
        // Exact copies, a text-equal neighbour with other bits, a negative zero, a NaN twice, interleaved.
        var p = new Vector3(1, 2, 3);
        var q = new Vector3(1.0000001f, 2, 3);
        var z = new Vector3(0, 0, 0);
        var nz = new Vector3(-0f, 0, -0f);
        var nan = new Vector3(float.NaN, 0, 0);
        Vector3[] v = [q, z, p, nan, nz, p, new(5, 5, 5), q, nan, z, p];
        var m = IncidenceMeshTests.MeshOf(v, [0, 1, 6, 2, 4, 6, 3, 5, 7, 8, 9, 10]);
        var built = MeshBuildUtil.Build(m, null);
        var groups = Enumerable.Range(0, v.Length).GroupBy(i => QXMesh.KeyText(v[i])).ToList();
        Assert.Equal(groups.Select(g => g.ToList()), built.RVVals.Select(e => e.buffer));
        Assert.Equal(groups.Select(g => g.First()), built.RVVals.Select(e => e.vert.Traits.ID));
        Assert.Equal(built.RVKeys.Count, built.RVKeys.Distinct().Count());
        var fresh = new QXMesh(new Mesh());
        Assert.Equal(groups.Select(g => fresh.KeyOf(v[g.First()])), built.RVKeys);
    }

    [Fact]
    public void Laplacian_FlatSweep_EqualsTheListWalk()
    {
        using var f = new ObjectsScope();
        var a = Primitives.Sphere(0.5f, 40, 30);
        var b = a.Copy();
        var c = a.Copy();
        var ca = Controller(a);
        var cb = Controller(b);
        var cc = Controller(c);
        // Untouched, the filter sweeps the build's flat records; with the objects made, their build's arena; asking for
        // every vertex's neighbour list makes it walk the lists.
        Assert.NotNull(ca._qxmesh!.Records);
        _ = cc._qxmesh!.faces;
        foreach (var v in cb._qxmesh!.vertices) _ = v.neighbours.Count;
        ExtrudeMeshC.laplacianFilter(ca);
        ExtrudeMeshC.laplacianFilter(cb);
        ExtrudeMeshC.laplacianFilter(cc);
        Assert.Equal(b.Vertices, a.Vertices);
        Assert.Equal(b.Vertices, c.Vertices);
        Assert.Equal(cb._qxmesh.vertices.Select(v => v.Traits.position), ca._qxmesh!.vertices.Select(v => v.Traits.position));
        Assert.Equal(cb._qxmesh.vertices.Select(v => v.Traits.position), cc._qxmesh.vertices.Select(v => v.Traits.position));
        Assert.NotEqual(Primitives.Sphere(0.5f, 40, 30).Vertices, a.Vertices);
    }

    [Fact]
    public void Laplacian_FlatSweepOfABigMesh_EqualsTheListWalk_PassAfterPass()
    {
        // Big enough for the neighbour rows to be made by helpers ahead of the sweep and for the normals and box to be
        // made behind it; a second pass reuses the rows and the records' positions, and a pass over another build in
        // between refills the kept rows.
        using var f = new ObjectsScope();
        var a = Primitives.Sphere(0.5f, 300, 180);
        var other = Primitives.Sphere(0.25f, 120, 90);
        var b = a.Copy();
        var ca = Controller(a);
        var cb = Controller(b);
        var co = Controller(other);
        Assert.True(ca._qxmesh!.Records!.vertexCount > 3 * IncidenceArena.SweepPass.Block);
        Assert.True(a.VertexCount >= Mesh.SplitFromVertices);
        foreach (var v in cb._qxmesh!.vertices) _ = v.neighbours.Count;
        for (int pass = 0; pass < 3; pass++)
        {
            // The first pass runs inside a worker-team body, where the team cannot help: all on the calling thread.
            if (pass == 0) WorkerTeam.For(2, i => { if (i == 0) ExtrudeMeshC.laplacianFilter(ca); });
            else ExtrudeMeshC.laplacianFilter(ca);
            ExtrudeMeshC.laplacianFilter(cb);
            if (pass == 0) ExtrudeMeshC.laplacianFilter(co);
            Assert.NotNull(ca._qxmesh!.Records);
            Assert.Equal(Bits(b.Vertices), Bits(a.Vertices));
            Assert.Equal(Bits(b.Normals), Bits(a.Normals));
            Assert.Equal(Bits([b.Bounds.Min, b.Bounds.Max]), Bits([a.Bounds.Min, a.Bounds.Max]));
        }
        static int[] Bits(Vector3[] v) => System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, int>(v).ToArray();
        Assert.Equal(cb._qxmesh.vertices.Select(v => v.Traits.position), ca._qxmesh!.vertices.Select(v => v.Traits.position));
    }

    [Fact]
    public void Laplacian_PassGivenUpMidway_LetsItsHelpersGo()
    {
        // A sweep that fails part way never reports its last slots: helpers waiting for them to make normals must stop.
        // The test thread blocks on an event instead of awaiting: the engine scope makes it the frame loop's thread, whose
        // context runs an await's continuation only in a frame, and no frame comes, so a helper that ended after the await
        // began would leave the test waiting for ever.
        using var f = new ObjectsScope();
        var m = Primitives.Sphere(0.5f, 300, 180);
        var pass = Controller(m)._qxmesh!.Records!.BeginSweep(m);
        Assert.True(pass.WantsHelpers);
        var stopped = new ManualResetEventSlim(); // not disposed: a helper that overran the wait still sets it
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { pass.Help(); }
            finally { stopped.Set(); }
        });
        pass.WaitForBlock(0);
        pass.Passed(IncidenceArena.SweepPass.Block);
        pass.Abandon();
        Assert.True(stopped.Wait(TimeSpan.FromSeconds(20)), "a helper went on after the pass was given up");
    }

    // The midpoint reuse as a plain scan: the lowest index within the threshold among the vertices so far.
    static (List<Vector3> V, List<int> T) SubdivideByScan(Vector3[] v, int[] tris, float threshold)
    {
        var pos = new List<Vector3>(v);
        var outT = new List<int>();
        float r2 = threshold * threshold;
        int Find(Vector3 p)
        {
            for (int i = 0; i < pos.Count; i++) if (Vector3.DistanceSquared(pos[i], p) <= r2) return i;
            return -1;
        }
        for (int o = 0; o < tris.Length; o += 3)
        {
            int a = tris[o], b = tris[o + 1], c = tris[o + 2];
            Vector3 mab = (pos[a] + pos[b]) / 2, mbc = (pos[b] + pos[c]) / 2, mca = (pos[c] + pos[a]) / 2;
            int fab = Find(mab), fbc = Find(mbc), fca = Find(mca);
            int iab = fab >= 0 ? fab : Add(mab), ibc = fbc >= 0 ? fbc : Add(mbc), ica = fca >= 0 ? fca : Add(mca);
            outT.AddRange([a, iab, ica, b, ibc, iab, c, ica, ibc, iab, ibc, ica]);
        }
        return (pos, outT);
        int Add(Vector3 p) { pos.Add(p); return pos.Count - 1; }
    }

    [Theory]
    [InlineData(1f, 0.001f)]
    [InlineData(20000f, 0.001f)]
    [InlineData(3f, 0.05f)]
    public void SubdivideByEdge_MidpointReuse_EqualsAPlainScan(float extent, float threshold)
    {
        // Points on a coarse lattice, each jittered by up to the threshold, so midpoints land near, on and just beyond
        // earlier vertices; a wide extent makes distant cells share packed keys.
        var rng = new Random(5);
        float step = 2 * threshold;
        var v = new Vector3[300];
        for (int i = 0; i < v.Length; i++)
        {
            Vector3 lattice = new(rng.Next(-6, 7) * step, rng.Next(-6, 7) * step, rng.Next(-6, 7) * step);
            Vector3 jitter = new((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f);
            Vector3 far = rng.Next(4) == 0 ? new Vector3(extent, -extent, extent / 2) : Vector3.Zero;
            v[i] = lattice + jitter * threshold + far;
        }
        var tris = Enumerable.Range(0, 600).Select(_ => rng.Next(v.Length)).ToArray();
        var m = IncidenceMeshTests.MeshOf(v, tris);
        TriangleTools.SubdivideByEdge(m, Enumerable.Range(0, tris.Length / 3).ToArray(), true, threshold);
        var (ev, et) = SubdivideByScan(v, tris, threshold);
        Assert.Equal(ev, m.Vertices);
        Assert.Equal(et, m.Triangles);
        Assert.True(m.VertexCount < v.Length + tris.Length, "some midpoints are reused");
    }

    [Theory]
    [InlineData(0.004f, 0.001f)]   // edges a few thresholds long: shared edges, no other midpoint near
    [InlineData(0.0015f, 0.001f)]  // edges near the threshold: a triangle's own midpoints undercut a shared edge's
    [InlineData(0.0005f, 0.001f)]  // everything within reach of everything
    public void SubdivideByEdge_SharedEdges_EqualTheScan(float spacing, float threshold)
    {
        // A jittered lattice strip, triangulated both ways round, with repeated triangles, triangles that name a corner
        // twice and a vertex that is not a number, so edges come back (in either direction) in later triangles.
        var rng = new Random(11);
        const int cols = 14, rows = 6;
        var v = new Vector3[cols * rows + 1];
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
                v[y * cols + x] = new Vector3(x * spacing + (float)(rng.NextDouble() - 0.5) * spacing * 0.4f,
                    y * spacing + (float)(rng.NextDouble() - 0.5) * spacing * 0.4f, (float)rng.NextDouble() * spacing * 0.2f);
        int nan = v.Length - 1;
        v[nan] = new Vector3(float.NaN, 0, 0);
        var tris = new List<int>();
        for (int y = 0; y + 1 < rows; y++)
            for (int x = 0; x + 1 < cols; x++)
            {
                int a = y * cols + x, b = a + 1, c = a + cols, d = c + 1;
                if ((x + y) % 2 == 0) tris.AddRange([a, c, b, b, c, d]);
                else tris.AddRange([a, d, b, a, c, d]);
                if (rng.Next(5) == 0) tris.AddRange([b, c, a]);
                if (rng.Next(7) == 0) tris.AddRange([a, b, a]);
                if (rng.Next(9) == 0) tris.AddRange([a, nan, b]);
            }
        var m = IncidenceMeshTests.MeshOf(v, tris.ToArray());
        TriangleTools.SubdivideByEdge(m, Enumerable.Range(0, tris.Count / 3).ToArray(), true, threshold);
        var (ev, et) = SubdivideByScan(v, tris.ToArray(), threshold);
        Assert.Equal(et, m.Triangles);
        Assert.Equal(ev.Count, m.VertexCount);
        for (int i = 0; i < ev.Count; i++)
            Assert.True(ev[i] == m.Vertices[i] || float.IsNaN(ev[i].X) && float.IsNaN(m.Vertices[i].X), $"vertex {i}");
    }

    [Fact]
    public void Shift_EqualsTheSeventhDigitRule_OverRandomFloats()
    {
        static float Rule(float value)
        {
            float a = MathF.Abs(value);
            if (a == 0 || !float.IsFinite(a)) return ExtrudeMeshC.Epsilon;
            return MathF.Max(ExtrudeMeshC.Epsilon, (float)(2 * Math.Pow(10, Math.Floor(Math.Log10(a)) - 6)));
        }
        var rng = new Random(3);
        var values = new List<float> { 0, -0f, 9.999999f, 10, -10, 10.000001f, 99.99999f, 100, 1e-40f, float.MaxValue, float.NaN, float.NegativeInfinity };
        for (int i = 0; i < 50000; i++) values.Add(BitConverter.Int32BitsToSingle(rng.Next(int.MinValue, int.MaxValue)));
        foreach (float f in values) Assert.True(Rule(f) == ExtrudeMeshC.Shift(f), $"{f}");
    }
}

/*
 * Checks that a half-edge mesh survives being saved and loaded, and that bad input or a failed
 * save does no harm. Most tests build the same octahedron, turn it into bytes through a
 * caller-supplied tag codec, then load those bytes intact, cut short or altered. AssertSame and
 * AssertSameBuffer compare the loaded mesh with its source by value and by list position, since
 * the two share no mesh objects. One test instead loads a stored file of the first format version.
 * Tests that need real files write them to a temporary directory, which Dispose removes.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using Tarvex.Korvane.QX.Meshes.Generic;
using M = Tarvex.Korvane.QX.Meshes.Generic.QX_Mesh<int, Tarvex.Tests.PolyEdit.HalfEdgeSavedFormTests.Tag, float, System.Numerics.Vector3>;

namespace Tarvex.Tests.PolyEdit;

public sealed class HalfEdgeSavedFormTests : IDisposable
{
    /// <summary>
    /// A record, so tags compare by name: the loader makes new Tag objects, and AssertSame could
    /// not match them by reference.
    /// </summary>
    public sealed record Tag(string Name);

    /// <summary>A caller's codec; <see cref="FailAt"/> makes the n-th write fail.</summary>
    sealed class TagCodec : ITraitCodec<Tag>
    {
        /// <summary>
        /// The count starts at zero and is compared before it goes up, so FailAt = 3 fails the
        /// fourth write and the default -1 matches none. The count lives in the codec instance, so
        /// a codec used for a second save goes on from where the first ended.
        /// </summary>
        public int FailAt = -1, writes;
        public string Id => "test.tag";
        public void Write(BinaryWriter writer, Tag value)
        {
            if (writes++ == FailAt) throw new IOException("tag write failed");
            // A null tag is stored as the one-character string "\0", which Read turns back into
            // null. An empty name therefore stays distinct from no tag, but a tag really named
            // "\0" would come back as null.
            writer.Write(value?.Name ?? "\0");
        }
        public Tag Read(BinaryReader reader) { var s = reader.ReadString(); return s == "\0" ? null! : new Tag(s); }
    }

    sealed class Opaque { }

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has a directory of its
    /// own and can check its whole contents.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("halfedge");
    public void Dispose() => dir.Delete(recursive: true);

    static TraitCodecs Codecs(TagCodec? c = null) => new TraitCodecs().Add<Tag>(c ?? new TagCodec());

    /// <summary>A closed octahedron: 6 vertices, 8 faces in two groups, with bind poses, related-vertex columns and the
    /// triangles-only flag.</summary>
    static M Octahedron()
    {
        var m = new M();
        Vector3[] p = [new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1), new(0, 0, -1)];
        var v = p.Select(x => m.Vertices.Add(x)).ToArray();
        // Each edge appears in two triangles in opposite directions, such as 0 to 2 in the first
        // and 2 to 0 in the fifth, which closes the surface. The first four triangles meet at
        // vertex 4 and the last four at vertex 5; the element split below relies on that order.
        int[] t = [0, 2, 4, 2, 1, 4, 1, 3, 4, 3, 0, 4, 2, 0, 5, 1, 2, 5, 3, 1, 5, 0, 3, 5];
        for (int i = 0; i < t.Length; i += 3) m.Faces.Add(new Tag("f" + i / 3), v[t[i]], v[t[i + 1]], v[t[i + 2]]);
        m.VerifyTopology();
        var top = new M.Element();
        var bottom = new M.Element();
        m.elements.Add(top); m.elements.Add(bottom);
        for (int i = 0; i < 8; i++) m.faces[i].Element = i < 4 ? top : bottom;
        // Traits derived from the index differ from one edge to the next, so a loader that mixed
        // up the order would be noticed. The half-edge values are halves, which a float holds
        // exactly.
        foreach (var e in m.edges) e.Traits = e.Index * 10;
        foreach (var h in m.halfedges) h.Traits = h.Index / 2f;
        m.bindposes.Add(Matrix4x4.CreateTranslation(1, 2, 3));
        m.RVKeys.AddRange([M.getHashforVector3(p[0]), M.getHashforVector3(p[1])]);
        m.RVVals.Add(new IndexBuffer(new QXMesh.Vertex(new VertexTrait(0) { position = p[0], hashCode = m.RVKeys[0] }), [0, 6]));
        m.RVVals.Add(new IndexBuffer(new QXMesh.Vertex(new VertexTrait(1) { position = p[1] }), [1]));
        m.FillDictionary();
        m.TrianglesOnly = true;
        var b = m.buffer;
        // The buffer lists differ in length on purpose: two vertices, one normal, two uv2 entries.
        // A loader that took one list's count for another would fail the comparison.
        b.vertices.AddRange([new(1, 2, 3), new(4, 5, 6)]);
        // Three cases of submesh: one with indices, one left as constructed and one with an
        // explicitly empty list.
        b.triangles.AddRange([new SubMesh { triangles = [0, 1, 0] }, new SubMesh(), new SubMesh { triangles = [] }]);
        b.normals.Add(new(0, 0, 1));
        b.tangents.Add(new(1, 0, 0, -1));
        b.uv.Add(new(0.5f, 0.25f)); b.uv1.Add(new(0.75f, 1)); b.uv2.AddRange([new(2, 3), new(4, 5)]);
        b.colors.Add(new Color(0.1f, 0.2f, 0.3f, 0.4f));
        b.boneweights.Add(new BoneWeight { BoneIndex0 = 1, BoneIndex1 = 2, BoneIndex2 = 3, BoneIndex3 = 4, Weight0 = 0.4f, Weight1 = 0.3f, Weight2 = 0.2f, Weight3 = 0.1f });
        b.bindposes.Add(Matrix4x4.CreateScale(2));
        var sel = b.selection = new MeshSelection((Mesh?)null);
        sel.selectedVertices.Add(11); sel.selectedTriangles.Add(12); sel.selectedEdges.Add(13); sel.halfEdges.Add(14);
        sel.selectedElements.Add(15); sel.selectedVerticesIDs.Add(16);
        // The check tables cover a true entry, a false entry and a table that is null; a false
        // entry must come back as an entry and the null table as null.
        sel.vertCheck![11] = true; sel.triCheck![12] = false; sel.edgeCheck = null; sel.elementCheck![15] = true;
        sel.selectionType = SelectionType.Edge;
        (sel.startX, sel.startY, sel.endX, sel.endY) = (1, 2, 3, -1);
        return m;
    }

    static void AssertSame(M a, M b)
    {
        Assert.Equal(HalfEdgeMeshTests.Snapshot(a), HalfEdgeMeshTests.Snapshot(b));
        Assert.Equal(a.vertices.Select(v => v.Traits), b.vertices.Select(v => v.Traits));
        Assert.Equal(a.faces.Select(f => f.Traits), b.faces.Select(f => f.Traits));
        Assert.Equal(a.edges.Select(e => e.Traits), b.edges.Select(e => e.Traits));
        Assert.Equal(a.halfedges.Select(h => h.Traits), b.halfedges.Select(h => h.Traits));
        // Elements of the two meshes are different objects, so each face's element is compared by
        // its position in its own mesh's list. A face without a listed element gives -1.
        Assert.Equal(a.faces.Select(f => a.elements.IndexOf(f.Element!)), b.faces.Select(f => b.elements.IndexOf(f.Element!)));
        Assert.Equal(a.elements.Select(e => e.Faces.Select(f => f.Index)), b.elements.Select(e => e.Faces.Select(f => f.Index)));
        Assert.All(b.vertices, v => Assert.Same(b, v.Mesh));
        Assert.Equal(a.bindposes, b.bindposes);
        Assert.Equal(a.RVKeys, b.RVKeys);
        Assert.Equal(a.RVVals.Select(x => x.buffer), b.RVVals.Select(x => x.buffer));
        Assert.Equal(a.RVVals.Select(x => x.vert.Traits.position), b.RVVals.Select(x => x.vert.Traits.position));
        Assert.Equal(a.RVVals[0].vert.Traits.hashCode, b.RVVals[0].vert.Traits.hashCode);
        // The lookup must lead to the very object in the column, not to an equal copy, or a change
        // made through one would not show in the other.
        Assert.Same(b.RVVals[1], b.relatedVertices[b.RVKeys[1]]);
        Assert.Equal(a.TrianglesOnly, b.TrianglesOnly);
        b.VerifyTopology();
        AssertSameBuffer(a.buffer, b.buffer);
    }

    static void AssertSameBuffer(MeshBuffer a, MeshBuffer b)
    {
        Assert.Equal(a.vertices, b.vertices);
        Assert.Equal(a.triangles.Select(t => t.triangles), b.triangles.Select(t => t.triangles));
        Assert.Equal(a.normals, b.normals);
        Assert.Equal(a.tangents, b.tangents);
        Assert.Equal(a.uv, b.uv); Assert.Equal(a.uv1, b.uv1); Assert.Equal(a.uv2, b.uv2);
        Assert.Equal(a.colors, b.colors);
        Assert.Equal(a.boneweights, b.boneweights);
        Assert.Equal(a.bindposes, b.bindposes);
        Assert.Equal(a.selection == null, b.selection == null);
        // The assertion above has already failed if only one side has a selection, so this returns
        // only when both are null.
        if (a.selection is not { } s || b.selection is not { } t) return;
        Assert.Equal([s.selectedVertices, s.selectedTriangles, s.selectedEdges, s.halfEdges, s.selectedElements, s.selectedVerticesIDs],
            [t.selectedVertices, t.selectedTriangles, t.selectedEdges, t.halfEdges, t.selectedElements, t.selectedVerticesIDs]);
        Assert.Equal([s.vertCheck, s.triCheck, s.edgeCheck, s.elementCheck], [t.vertCheck, t.triCheck, t.edgeCheck, t.elementCheck]);
        Assert.Equal(s.selectionType, t.selectionType);
        Assert.Equal((s.startX, s.startY, s.endX, s.endY), (t.startX, t.startY, t.endX, t.endY));
    }

    /// <summary>A file of the first format version, whose buffer held no submesh lists, bone weights or selection.</summary>
    const string FirstVersionFile =
        "UVhITQEAAADMAQAAAAAAAAVpbnQzMgVpbnQzMgVpbnQzMgd2ZWN0b3IzAAMAAAADAAAAAQAAAAYAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAIAAAAAAIA/" +
        "AAAAAAAAAAAEAAAAAAAAAAAAgD8AAAAAAAAAAAAAAAACAAAAAAAAAAQAAAAAAAAAAAAAAP////8HAAAAAAAAAAAAAAACAAAAAQAAAAQAAAABAAAAAAAA" +
        "AAAAAAD/////BQAAAAAAAAADAAAAAAAAAAAAAAABAAAAAAAAAAQAAAADAAAAAAAAAAIAAAAAAAAAAQAAAP////8BAAAAAgAAAAUAAAABAAAAAAAAAAIA" +
        "AAAAAAAAAAAAAAUAAAACAAAAAAAAAAAAAAACAAAA/////wMAAAAEAAAAAQAAAAIAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAEBAAAAAACAPwAAAEAAAEBA" +
        "AQAAAAAAAAAAAAAAAACAPwAAAAABAAAAAAAAPwAAgD4AAAAAAAAAAAEAAAAAAIA/AAAAAAAAAAAAAIA/AQAAAAAAgD8AAAAAAAAAAAAAAAAAAAAAAACA" +
        "PwAAAAAAAAAAAAAAAAAAAAAAAIA/AAAAAAAAgEAAAKBAAADAQAAAgD8OweVi";

    [Fact]
    public void AFileOfTheFirstVersion_StillLoads_WithItsBufferLists()
    {
        // No codecs are passed, so int and Vector3 must be handled by the ones built in.
        var m = QX_Mesh<int, int, int, Vector3>.FromStream(new MemoryStream(Convert.FromBase64String(FirstVersionFile)));
        Assert.Equal((3, 1, 7), (m.vertices.Count, m.faces.Count, m.faces[0].Traits));
        m.VerifyTopology();
        var b = m.buffer;
        Assert.Equal([new Vector3(1, 2, 3)], b.vertices);
        Assert.Equal([new Vector3(0, 0, 1)], b.normals);
        Assert.Equal([new Vector2(0.5f, 0.25f)], b.uv);
        Assert.Equal([new Color(1, 0, 0, 1)], b.colors);
        Assert.Equal([Matrix4x4.CreateTranslation(4, 5, 6)], b.bindposes);
        // Assert.Empty also fails on null, so lists the old format lacks must load as empty lists,
        // while the missing selection loads as null.
        Assert.Empty(b.triangles); Assert.Empty(b.boneweights); Assert.Null(b.selection);
    }

    static byte[] Bytes(M m)
    {
        var ms = new MemoryStream();
        m.Save(ms, Codecs());
        return ms.ToArray();
    }

    [Fact]
    public void SavedOctahedron_ComesBackWhole_ThroughAStreamAndAFile()
    {
        var m = Octahedron();
        var loaded = M.FromStream(new MemoryStream(Bytes(m)), Codecs());
        AssertSame(m, loaded);
        // A second save and load must not drift from the first.
        Assert.Equal(M.FromStream(new MemoryStream(Bytes(loaded)), Codecs()).ToString(), m.ToString());

        string file = Path.Combine(dir.FullName, "octa.qxm");
        File.WriteAllBytes(file, new byte[100_000]);          // a longer file is replaced, not overwritten in part
        m.Save(file, Codecs());
        Assert.Equal(Bytes(m), File.ReadAllBytes(file));
        AssertSame(m, M.FromFile(file, Codecs()));
    }

    [Fact]
    public void DamagedData_IsRefused_AtEveryCutAndEveryChangedByte()
    {
        var bytes = Bytes(Octahedron());
        for (int cut = 0; cut < bytes.Length; cut++)
        {
            var ex = Record.Exception(() => M.FromStream(new MemoryStream(bytes, 0, cut), Codecs()));
            // A load that succeeds leaves ex null and fails here. Within the first four bytes the
            // data may also be reported as not being a mesh, hence the second exception type.
            Assert.True(ex is InvalidDataException || cut < 4 && ex is InvalidCastException, $"cut at {cut}: {ex}");
        }
        for (int at = 0; at < bytes.Length; at++)
        {
            var changed = (byte[])bytes.Clone();
            // Flipping one bit always changes the byte, whatever its value: 0x00 becomes 0x40 and
            // 0x40 becomes 0x00. The clone keeps the damage to one byte per round.
            changed[at] ^= 0x40;
            var ex = Record.Exception(() => M.FromStream(new MemoryStream(changed), Codecs()));
            Assert.True(ex is InvalidDataException || at < 4 && ex is InvalidCastException, $"byte {at}: {ex}");
        }
    }

    [Fact]
    public void AnIndexOutOfRange_IsRefused_EvenWithAValidChecksum()
    {
        var bytes = Bytes(Octahedron());
        // Header (16), four codec ids, the flag, five counts: then the first vertex's half-edge link.
        int at = 16 + new[] { "int32", "test.tag", "single", "vector3" }.Sum(s => 1 + s.Length) + 1 + 20;
        // The offset is 16 + 30 + 1 + 20 = 67, where 30 is the four ids with a length byte each (6
        // + 9 + 7 + 8). Expecting 0 here guards against a layout change that would make the test
        // patch some other field.
        Assert.Equal(0, BitConverter.ToInt32(bytes, at));
        // The octahedron has 8 × 3 = 24 half-edges, so 9999 is far out of range.
        BitConverter.TryWriteBytes(bytes.AsSpan(at), 9999);
        int length = bytes.Length - 4;
        // The last four bytes hold the checksum of everything before them. Without renewing it the
        // load would be refused for the checksum, and the index check would go untested.
        BitConverter.TryWriteBytes(bytes.AsSpan(length), Crc32C.Compute(bytes.AsSpan(0, length)));
        Assert.Throws<InvalidDataException>(() => M.FromStream(new MemoryStream(bytes), Codecs()));
    }

    [Fact]
    public void OtherData_OrOtherTraitTypes_FailAsAnInvalidCast()
    {
        Assert.Throws<InvalidCastException>(() => M.FromStream(new MemoryStream("not a mesh at all"u8.ToArray()), Codecs()));
        var bytes = Bytes(Octahedron());
        // Only the third trait type differs, int instead of float. Both have codecs, so the
        // refusal must come from comparing the stored ids with the requested types.
        Assert.Throws<InvalidCastException>(() => QX_Mesh<int, Tag, int, Vector3>.FromStream(new MemoryStream(bytes), Codecs()));
    }

    [Fact]
    public void ATraitTypeWithoutACodec_FailsBeforeAnyByte_AndAFailedSaveKeepsTheOldFile()
    {
        var plain = new QX_Mesh<int, Opaque, int, int>();
        plain.Vertices.Add(1);
        var ms = new MemoryStream();
        Assert.Throws<NotSupportedException>(() => plain.Save(ms));
        Assert.Equal(0, ms.Length);
        // The stream is empty, so this exception type shows that the codecs are looked up before
        // any data is read; with a full set, an empty stream gives one of the errors allowed at
        // cut 0 above.
        Assert.Throws<NotSupportedException>(() => M.FromStream(new MemoryStream(), new TraitCodecs()));

        string file = Path.Combine(dir.FullName, "keep.qxm");
        var m = Octahedron();
        m.Save(file, Codecs());
        var old = File.ReadAllBytes(file);
        Assert.Throws<NotSupportedException>(() => plain.Save(file));
        // The fourth tag write fails with eight faces to save, so the save breaks off part way
        // rather than before it starts.
        Assert.Throws<IOException>(() => m.Save(file, Codecs(new TagCodec { FailAt = 3 })));
        Assert.Equal(old, File.ReadAllBytes(file));
        // Neither failed save may leave a partial or temporary file beside the old one.
        Assert.Equal(["keep.qxm"], dir.GetFiles().Select(f => f.Name));
    }
}

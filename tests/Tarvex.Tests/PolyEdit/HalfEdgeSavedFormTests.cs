using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using Tarvex.Korvane.QX.Meshes.Generic;
using M = Tarvex.Korvane.QX.Meshes.Generic.QX_Mesh<int, Tarvex.Tests.PolyEdit.HalfEdgeSavedFormTests.Tag, float, System.Numerics.Vector3>;

namespace Tarvex.Tests.PolyEdit;

public sealed class HalfEdgeSavedFormTests : IDisposable
{
    public sealed record Tag(string Name);

    /// <summary>A caller's codec; <see cref="FailAt"/> makes the n-th write fail.</summary>
    sealed class TagCodec : ITraitCodec<Tag>
    {
        public int FailAt = -1, writes;
        public string Id => "test.tag";
        public void Write(BinaryWriter writer, Tag value)
        {
            if (writes++ == FailAt) throw new IOException("tag write failed");
            writer.Write(value?.Name ?? "\0");
        }
        public Tag Read(BinaryReader reader) { var s = reader.ReadString(); return s == "\0" ? null! : new Tag(s); }
    }

    sealed class Opaque { }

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
        int[] t = [0, 2, 4, 2, 1, 4, 1, 3, 4, 3, 0, 4, 2, 0, 5, 1, 2, 5, 3, 1, 5, 0, 3, 5];
        for (int i = 0; i < t.Length; i += 3) m.Faces.Add(new Tag("f" + i / 3), v[t[i]], v[t[i + 1]], v[t[i + 2]]);
        m.VerifyTopology();
        var top = new M.Element();
        var bottom = new M.Element();
        m.elements.Add(top); m.elements.Add(bottom);
        for (int i = 0; i < 8; i++) m.faces[i].Element = i < 4 ? top : bottom;
        foreach (var e in m.edges) e.Traits = e.Index * 10;
        foreach (var h in m.halfedges) h.Traits = h.Index / 2f;
        m.bindposes.Add(Matrix4x4.CreateTranslation(1, 2, 3));
        m.RVKeys.AddRange([M.getHashforVector3(p[0]), M.getHashforVector3(p[1])]);
        m.RVVals.Add(new IndexBuffer(new QXMesh.Vertex(new VertexTrait(0) { position = p[0], hashCode = m.RVKeys[0] }), [0, 6]));
        m.RVVals.Add(new IndexBuffer(new QXMesh.Vertex(new VertexTrait(1) { position = p[1] }), [1]));
        m.FillDictionary();
        m.TrianglesOnly = true;
        return m;
    }

    static void AssertSame(M a, M b)
    {
        Assert.Equal(HalfEdgeMeshTests.Snapshot(a), HalfEdgeMeshTests.Snapshot(b));
        Assert.Equal(a.vertices.Select(v => v.Traits), b.vertices.Select(v => v.Traits));
        Assert.Equal(a.faces.Select(f => f.Traits), b.faces.Select(f => f.Traits));
        Assert.Equal(a.edges.Select(e => e.Traits), b.edges.Select(e => e.Traits));
        Assert.Equal(a.halfedges.Select(h => h.Traits), b.halfedges.Select(h => h.Traits));
        Assert.Equal(a.faces.Select(f => a.elements.IndexOf(f.Element!)), b.faces.Select(f => b.elements.IndexOf(f.Element!)));
        Assert.Equal(a.elements.Select(e => e.Faces.Select(f => f.Index)), b.elements.Select(e => e.Faces.Select(f => f.Index)));
        Assert.All(b.vertices, v => Assert.Same(b, v.Mesh));
        Assert.Equal(a.bindposes, b.bindposes);
        Assert.Equal(a.RVKeys, b.RVKeys);
        Assert.Equal(a.RVVals.Select(x => x.buffer), b.RVVals.Select(x => x.buffer));
        Assert.Equal(a.RVVals.Select(x => x.vert.Traits.position), b.RVVals.Select(x => x.vert.Traits.position));
        Assert.Equal(a.RVVals[0].vert.Traits.hashCode, b.RVVals[0].vert.Traits.hashCode);
        Assert.Same(b.RVVals[1], b.relatedVertices[b.RVKeys[1]]);
        Assert.Equal(a.TrianglesOnly, b.TrianglesOnly);
        b.VerifyTopology();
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
            Assert.True(ex is InvalidDataException || cut < 4 && ex is InvalidCastException, $"cut at {cut}: {ex}");
        }
        for (int at = 0; at < bytes.Length; at++)
        {
            var changed = (byte[])bytes.Clone();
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
        Assert.Equal(0, BitConverter.ToInt32(bytes, at));
        BitConverter.TryWriteBytes(bytes.AsSpan(at), 9999);
        int length = bytes.Length - 4;
        BitConverter.TryWriteBytes(bytes.AsSpan(length), Crc32C.Compute(bytes.AsSpan(0, length)));
        Assert.Throws<InvalidDataException>(() => M.FromStream(new MemoryStream(bytes), Codecs()));
    }

    [Fact]
    public void OtherData_OrOtherTraitTypes_FailAsAnInvalidCast()
    {
        Assert.Throws<InvalidCastException>(() => M.FromStream(new MemoryStream("not a mesh at all"u8.ToArray()), Codecs()));
        var bytes = Bytes(Octahedron());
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
        Assert.Throws<NotSupportedException>(() => M.FromStream(new MemoryStream(), new TraitCodecs()));

        string file = Path.Combine(dir.FullName, "keep.qxm");
        var m = Octahedron();
        m.Save(file, Codecs());
        var old = File.ReadAllBytes(file);
        Assert.Throws<NotSupportedException>(() => plain.Save(file));
        Assert.Throws<IOException>(() => m.Save(file, Codecs(new TagCodec { FailAt = 3 })));
        Assert.Equal(old, File.ReadAllBytes(file));
        Assert.Equal(["keep.qxm"], dir.GetFiles().Select(f => f.Name));
    }
}

/*
 * Saves a half-edge mesh to a stream or file and builds it again from the saved bytes. Save
 * collects the whole payload in memory, then writes header, payload and checksum. FromStream goes
 * the other way: it checks the header, length, checksum and trait ids before Read makes any
 * element. Read first creates all elements empty and then fills in links and traits, because a
 * link may point to an element stored later. The data carries no field tags, so each write method
 * and its read counterpart must handle the same fields in the same order and sizes.
 */
using System.Numerics;
using System.Text;
using Tarvex.Engine;

namespace Tarvex.Korvane.QX.Meshes.Generic;

/// <summary>
/// The saved form: "QXHM", a format version, the payload length, the payload and a CRC-32C of everything before it.
/// The payload names the four trait types by their codecs' ids, then holds the counts and every element by index with
/// its links as indices (−1 for none), traits through the codecs, the face groups, bind poses, the related-vertex
/// columns and the attribute buffer with every list and its selection. Reading checks every count and index against the
/// data and refuses anything else with <see cref="InvalidDataException"/>; nothing in the data names a type to make.
/// </summary>
public sealed partial class QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits>
{
    static ReadOnlySpan<byte> Magic => "QXHM"u8;
    const int FormatVersion = 2;
    /// <summary>The oldest version a load reads: version 1 stored the buffer without its submesh lists, bone weights and selection.</summary>
    const int OldestVersion = 1;
    /// <summary>The largest payload a load accepts.</summary>
    const long MaxPayload = 1L << 30;
    /// <summary>
    /// One message for every kind of damage; where another exception revealed it, that one is kept
    /// as the inner exception.
    /// </summary>
    const string Damaged = "The saved half-edge mesh is damaged or incomplete.";

    /// <summary>Writes the mesh to <paramref name="stream"/>; every trait type needs a codec, checked before a byte is written.</summary>
    public void Save(Stream stream, TraitCodecs? codecs = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // Built completely before the first write, because the header needs its length and a codec
        // that throws then leaves the stream untouched.
        var payload = Payload(codecs ?? new TraitCodecs());
        Span<byte> head = stackalloc byte[16];
        Magic.CopyTo(head);
        BitConverter.TryWriteBytes(head[4..], FormatVersion);
        BitConverter.TryWriteBytes(head[8..], (long)payload.Length);
        // The checksum starts from all ones, runs over the 16 header bytes and on through the
        // payload, and is stored inverted. Covering the header means a changed version or length
        // is noticed too.
        uint crc = Crc32C.Append(Crc32C.Append(~0u, head), payload);
        stream.Write(head);
        stream.Write(payload);
        Span<byte> tail = stackalloc byte[4];
        BitConverter.TryWriteBytes(tail, ~crc);
        stream.Write(tail);
    }

    /// <summary>Writes the mesh to <paramref name="fileName"/> through a temporary file, so a failed save keeps the old one.</summary>
    public void Save(string fileName, TraitCodecs? codecs = null)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var set = codecs ?? new TraitCodecs();
        // Checked here as well, so that a missing codec fails before AtomicFile starts on the
        // file.
        RequireAll(set);
        AtomicFile.Write(fileName, s => Save(s, set));
    }

    /// <summary>
    /// Opens the file only for the time of the load; the finished mesh keeps no hold on it, as the
    /// payload is read into memory.
    /// </summary>
    public static QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> FromFile(string fileName, TraitCodecs? codecs = null)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        using var s = File.OpenRead(fileName);
        return FromStream(s, codecs);
    }

    /// <summary>Reads a mesh saved with the same four trait types. Another kind of data, or other trait types, fail with
    /// <see cref="InvalidCastException"/>; damaged data with <see cref="InvalidDataException"/>.</summary>
    public static QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> FromStream(Stream stream, TraitCodecs? codecs = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var set = codecs ?? new TraitCodecs();
        // Comes before the first read, so a missing codec leaves the stream where it was.
        var (ce, cf, ch, cv) = RequireAll(set);
        Span<byte> head = stackalloc byte[16];
        int got = ReadFull(stream, head);
        // Fewer than four bytes, or other ones, mean a different kind of data. If the mark is
        // right but the header stops before 16 bytes, it is a damaged mesh, reported differently.
        if (got < 4 || !head[..4].SequenceEqual(Magic)) throw new InvalidCastException("The data is not a saved half-edge mesh.");
        if (got < 16) throw new InvalidDataException(Damaged);
        int version = BitConverter.ToInt32(head[4..]);
        if (version < OldestVersion || version > FormatVersion) throw new InvalidDataException("The saved half-edge mesh has a format version this program does not read.");
        long length = BitConverter.ToInt64(head[8..]);
        // The 4 stands for the checksum after the payload. A stream that can seek is asked whether
        // that much is left, before anything is reserved. The upper limit also keeps the cast to
        // int and the added 4 below from overflowing.
        if (length < 0 || length > MaxPayload || stream.CanSeek && length + 4 > stream.Length - stream.Position) throw new InvalidDataException(Damaged);
        var payload = ReadExactly(stream, (int)length + 4);
        uint crc = Crc32C.Append(Crc32C.Append(~0u, head), payload.AsSpan(0, (int)length));
        // The last four bytes of the array are the stored checksum. It was written inverted, so
        // the computed value is inverted before the comparison.
        if (~crc != BitConverter.ToUInt32(payload, (int)length)) throw new InvalidDataException(Damaged);
        using var r = new BinaryReader(new MemoryStream(payload, 0, (int)length, writable: false), Encoding.UTF8);
        // Read outside the try block below, so ReadText itself turns a broken string into
        // InvalidDataException. Only after the ids match is it certain that the codecs fit the
        // bytes that follow.
        string[] ids = [ReadText(r), ReadText(r), ReadText(r), ReadText(r)];
        if (ids[0] != ce.Id || ids[1] != cf.Id || ids[2] != ch.Id || ids[3] != cv.Id)
            throw new InvalidCastException($"The saved half-edge mesh holds the trait types {string.Join(", ", ids)}, not {ce.Id}, {cf.Id}, {ch.Id}, {cv.Id}.");
        try
        {
            var m = Read(r, version, ce, cf, ch, cv);
            // Bytes left over mean that reader and data disagree about the layout, even if every
            // single value passed its check.
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException(Damaged);
            return m;
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentException or FormatException or OverflowException or DecoderFallbackException)
        {
            throw new InvalidDataException(Damaged, e);
        }
    }

    /// <summary>
    /// Returns the codecs in the order edge, face, half-edge, vertex, which is also the order of
    /// the ids in the payload.
    /// </summary>
    static (ITraitCodec<TEdgeTraits>, ITraitCodec<TFaceTraits>, ITraitCodec<THalfedgeTraits>, ITraitCodec<TVertexTraits>) RequireAll(TraitCodecs set) =>
        (set.Require<TEdgeTraits>(), set.Require<TFaceTraits>(), set.Require<THalfedgeTraits>(), set.Require<TVertexTraits>());

    /// <summary>
    /// A single Read may return fewer bytes than asked for, so it is repeated until the span is
    /// full or the stream ends. A result below the span's length tells the caller that the data ran
    /// out.
    /// </summary>
    static int ReadFull(Stream s, Span<byte> into)
    {
        int total = 0;
        while (total < into.Length)
        {
            int n = s.Read(into[total..]);
            if (n == 0) break;
            total += n;
        }
        return total;
    }

    // Reads in slices, so a length a stream cannot back is refused before it is all reserved.
    static byte[] ReadExactly(Stream s, int count)
    {
        if (s.CanSeek)
        {
            var all = new byte[count];
            if (ReadFull(s, all) != count) throw new InvalidDataException(Damaged);
            return all;
        }
        var ms = new MemoryStream();
        var chunk = new byte[81920];
        while (ms.Length < count)
        {
            // Never asks for more than is still missing, so whatever follows the mesh in the
            // stream stays unread for the caller.
            int n = s.Read(chunk, 0, (int)Math.Min(chunk.Length, count - ms.Length));
            if (n == 0) throw new InvalidDataException(Damaged);
            ms.Write(chunk, 0, n);
        }
        return ms.ToArray();
    }

    static string ReadText(BinaryReader r)
    {
        try { return r.ReadString(); }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or DecoderFallbackException) { throw new InvalidDataException(Damaged, e); }
    }

    byte[] Payload(TraitCodecs set)
    {
        var (ce, cf, ch, cv) = RequireAll(set);
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(ce.Id); w.Write(cf.Id); w.Write(ch.Id); w.Write(cv.Id);
            w.Write(trianglesOnly);
            w.Write(vertices.Count); w.Write(edges.Count); w.Write(faces.Count); w.Write(halfedges.Count); w.Write(elements.Count);
            foreach (var v in vertices) { w.Write(Ix(v.halfedge)); cv.Write(w, v.Traits); }
            foreach (var e in edges) { w.Write(Ix(e.halfedge)); ce.Write(w, e.Traits); }
            // The group is stored by its position in the mesh's list, found by search, not by its
            // own index field. A group that is not in that list is saved as −1, so the face has
            // none after loading.
            foreach (var f in faces) { w.Write(Ix(f.halfedge)); w.Write(f.element == null ? -1 : elements.IndexOf(f.element)); cf.Write(w, f.Traits); }
            foreach (var h in halfedges)
            {
                w.Write(Ix(h.edge)); w.Write(Ix(h.face)); w.Write(Ix(h.nextHalfedge)); w.Write(Ix(h.oppositeHalfedge));
                w.Write(Ix(h.previousHalfedge)); w.Write(Ix(h.vertex));
                // Traits are stored without a length, so a codec has to read exactly the bytes it
                // wrote; otherwise every later value is read from the wrong place.
                ch.Write(w, h.Traits);
            }
            foreach (var el in elements)
            {
                w.Write(Ix(el.halfedge)); w.Write(el.index); w.Write(el.faces.Count);
                foreach (var f in el.faces) w.Write(Ix(f));
            }
            w.Write(bindposes.Count);
            foreach (var b in bindposes) WriteMatrix(w, b);
            // For these columns −1 means no list and 0 an empty one, and loading restores the
            // difference.
            w.Write(RVKeys?.Count ?? -1);
            if (RVKeys != null) foreach (int k in RVKeys) w.Write(k);
            w.Write(RVVals?.Count ?? -1);
            if (RVVals != null) foreach (var b in RVVals) WriteBuffer(w, b);
            w.Write(relatedVertices?.Count ?? -1);
            if (relatedVertices != null)
                foreach (var (key, b) in relatedVertices)
                {
                    w.Write(key);
                    // A buffer that is also in RVVals is stored as its position there, so that
                    // after loading both places hold the same object again. Any other buffer, or
                    // null, is written out in full after −1.
                    int shared = RVVals == null || b == null ? -1 : RVVals.IndexOf(b);
                    w.Write(shared);
                    if (shared < 0) WriteBuffer(w, b);
                }
            WriteMeshBuffer(w, buffer);
        }
        return ms.ToArray();
    }

    // The list position of an element of this mesh, −1 for none or a stranger.
    int Ix(Vertex? v) => v != null && v.index < vertices.Count && vertices[v.index] == v ? v.index : -1;
    /// <summary>
    /// The index alone is not enough: an edge of another mesh may have index 3 as well, but the
    /// object at position 3 here is a different one, so −1 is written. The test needs no search.
    /// </summary>
    int Ix(Edge? e) => e != null && e.index < edges.Count && edges[e.index] == e ? e.index : -1;
    int Ix(Face? f) => f != null && f.index < faces.Count && faces[f.index] == f ? f.index : -1;
    int Ix(Halfedge? h) => h != null && h.index < halfedges.Count && halfedges[h.index] == h ? h.index : -1;

    static void WriteMatrix(BinaryWriter w, Matrix4x4 m)
    {
        for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) w.Write(m[i, j]);
    }

    static Matrix4x4 ReadMatrix(BinaryReader r)
    {
        var m = new Matrix4x4();
        for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) m[i, j] = r.ReadSingle();
        return m;
    }

    /// <summary>
    /// A missing index list is written as length 0 and therefore comes back as an empty list; a
    /// missing buffer or vertex has its own flag and stays null.
    /// </summary>
    static void WriteBuffer(BinaryWriter w, IndexBuffer? b)
    {
        w.Write(b != null);
        if (b == null) return;
        w.Write(b.vert != null);
        if (b.vert != null) TraitCodecs.WriteVertexTrait(w, b.vert.Traits);
        w.Write(b.buffer?.Count ?? 0);
        if (b.buffer != null) foreach (int i in b.buffer) w.Write(i);
    }

    static IndexBuffer? ReadBuffer(BinaryReader r)
    {
        if (!r.ReadBoolean()) return null;
        // The vertex is made anew from its saved traits, so it is a separate object and not one of
        // the loaded mesh's vertices.
        var vert = r.ReadBoolean() ? new QXMesh.Vertex(TraitCodecs.ReadVertexTrait(r)) : null;
        int n = Count(r, 4);
        var list = new List<int>(n);
        for (int i = 0; i < n; i++) list.Add(r.ReadInt32());
        return new IndexBuffer(vert!, list);
    }

    static void WriteMeshBuffer(BinaryWriter w, MeshBuffer? b)
    {
        w.Write(b != null);
        if (b == null) return;
        // WriteList saves a null list as length 0, so loading cannot tell it from an empty one.
        WriteList(w, b.vertices, (x, v) => { x.Write(v.X); x.Write(v.Y); x.Write(v.Z); });
        WriteList(w, b.normals, (x, v) => { x.Write(v.X); x.Write(v.Y); x.Write(v.Z); });
        WriteList(w, b.tangents, (x, v) => { x.Write(v.X); x.Write(v.Y); x.Write(v.Z); x.Write(v.W); });
        foreach (var uv in new[] { b.uv, b.uv1, b.uv2 }) WriteList(w, uv, (x, v) => { x.Write(v.X); x.Write(v.Y); });
        WriteList(w, b.colors, (x, c) => { x.Write(c.R); x.Write(c.G); x.Write(c.B); x.Write(c.A); });
        WriteList(w, b.bindposes, WriteMatrix);
        WriteList(w, b.triangles, (x, sm) =>
        {
            // A missing submesh and one without a triangle list are both written as −1; loading
            // makes a new SubMesh of either.
            x.Write(sm?.triangles?.Count ?? -1);
            if (sm?.triangles != null) foreach (int i in sm.triangles) x.Write(i);
        });
        WriteList(w, b.boneweights, (x, bw) =>
        {
            x.Write(bw.BoneIndex0); x.Write(bw.BoneIndex1); x.Write(bw.BoneIndex2); x.Write(bw.BoneIndex3);
            x.Write(bw.Weight0); x.Write(bw.Weight1); x.Write(bw.Weight2); x.Write(bw.Weight3);
        });
        WriteSelection(w, b.selection);
    }

    // The selection's lists, tables (−1: none), kind and drag rectangle; its rectangle texture is not stored.
    static void WriteSelection(BinaryWriter w, MeshSelection? s)
    {
        w.Write(s != null);
        if (s == null) return;
        // The six lists, and the four tables after them, carry no names. ReadSelection goes
        // through them in this same order, so a change here needs the same change there.
        foreach (var list in new[] { s.selectedVertices, s.selectedTriangles, s.selectedEdges, s.halfEdges, s.selectedElements, s.selectedVerticesIDs })
            WriteList(w, list, (x, i) => x.Write(i));
        foreach (var table in new[] { s.vertCheck, s.triCheck, s.edgeCheck, s.elementCheck })
        {
            w.Write(table?.Count ?? -1);
            if (table != null) foreach (var (k, v) in table) { w.Write(k); w.Write(v); }
        }
        w.Write((int)s.selectionType);
        w.Write(s.startX); w.Write(s.startY); w.Write(s.endX); w.Write(s.endY);
    }

    static MeshSelection? ReadSelection(BinaryReader r)
    {
        if (!r.ReadBoolean()) return null;
        // The cast chooses the constructor that takes a Mesh, as a bare null does not say which
        // type is meant.
        var s = new MeshSelection((Mesh?)null);
        foreach (var list in new[] { s.selectedVertices, s.selectedTriangles, s.selectedEdges, s.halfEdges, s.selectedElements, s.selectedVerticesIDs })
            ReadList(r, list, 4, x => x.ReadInt32());
        var tables = new Dictionary<int, bool>?[4];
        for (int t = 0; t < tables.Length; t++)
        {
            // Each entry takes 5 bytes, 4 for the key and 1 for the flag. A table stored as −1
            // stays null, and a key that occurs twice is refused.
            int n = OptionalCount(r, 5);
            if (n < 0) continue;
            var table = tables[t] = new Dictionary<int, bool>(n);
            for (int i = 0; i < n; i++)
                if (!table.TryAdd(r.ReadInt32(), r.ReadBoolean())) throw new InvalidDataException(Damaged);
        }
        (s.vertCheck, s.triCheck, s.edgeCheck, s.elementCheck) = (tables[0], tables[1], tables[2], tables[3]);
        int kind = r.ReadInt32();
        // A cast to an enum accepts any number, so the value is compared with the defined members
        // first.
        if (!Enum.IsDefined((SelectionType)kind)) throw new InvalidDataException(Damaged);
        s.selectionType = (SelectionType)kind;
        s.startX = r.ReadSingle(); s.startY = r.ReadSingle(); s.endX = r.ReadSingle(); s.endY = r.ReadSingle();
        return s;
    }

    static MeshBuffer? ReadMeshBuffer(BinaryReader r, int version)
    {
        if (!r.ReadBoolean()) return null;
        var b = new MeshBuffer();
        // The sizes passed here are the bytes of one item, 12 for three floats and 64 for a
        // matrix. They must follow any change to the item's layout, or the count check goes wrong.
        ReadList(r, b.vertices, 12, x => new Vector3(x.ReadSingle(), x.ReadSingle(), x.ReadSingle()));
        ReadList(r, b.normals, 12, x => new Vector3(x.ReadSingle(), x.ReadSingle(), x.ReadSingle()));
        ReadList(r, b.tangents, 16, x => new Vector4(x.ReadSingle(), x.ReadSingle(), x.ReadSingle(), x.ReadSingle()));
        foreach (var uv in new[] { b.uv, b.uv1, b.uv2 }) ReadList(r, uv, 8, x => new Vector2(x.ReadSingle(), x.ReadSingle()));
        ReadList(r, b.colors, 16, x => new Color(x.ReadSingle(), x.ReadSingle(), x.ReadSingle(), x.ReadSingle()));
        ReadList(r, b.bindposes, 64, ReadMatrix);
        // Version 1 data has nothing more for the buffer, so the remaining members keep what the
        // constructor gave them. Fields added in a later version need a test like this one.
        if (version < 2) return b;
        ReadList(r, b.triangles, 4, x =>
        {
            int n = OptionalCount(x, 4);
            // The outer list counts on 4 bytes for each submesh, the size of this count, since a
            // submesh may store nothing else.
            if (n < 0) return new SubMesh();
            var list = new List<int>(n);
            for (int i = 0; i < n; i++) list.Add(x.ReadInt32());
            return new SubMesh { triangles = list };
        });
        ReadList(r, b.boneweights, 32, x => new BoneWeight
        {
            BoneIndex0 = x.ReadInt32(), BoneIndex1 = x.ReadInt32(), BoneIndex2 = x.ReadInt32(), BoneIndex3 = x.ReadInt32(),
            Weight0 = x.ReadSingle(), Weight1 = x.ReadSingle(), Weight2 = x.ReadSingle(), Weight3 = x.ReadSingle(),
        });
        b.selection = ReadSelection(r);
        return b;
    }

    static void WriteList<T>(BinaryWriter w, List<T>? list, Action<BinaryWriter, T> write)
    {
        w.Write(list?.Count ?? 0);
        if (list != null) foreach (var x in list) write(w, x);
    }

    /// <summary>
    /// Adds to a list that already exists. The count is checked against the remaining bytes before
    /// the first item is read.
    /// </summary>
    static void ReadList<T>(BinaryReader r, List<T> into, int size, Func<BinaryReader, T> read)
    {
        int n = Count(r, size);
        for (int i = 0; i < n; i++) into.Add(read(r));
    }

    // A count whose items of at least minSize bytes each fit in what is left of the payload.
    static int Count(BinaryReader r, int minSize)
    {
        int n = r.ReadInt32();
        // Taken after the count itself has been read. With 36 bytes left, 9 items of 4 bytes pass
        // and 10 are refused. The product is computed as long, so a huge count cannot wrap round
        // and pass.
        long left = r.BaseStream.Length - r.BaseStream.Position;
        if (n < 0 || (long)n * minSize > left) throw new InvalidDataException(Damaged);
        return n;
    }

    // A list of −1 or more items (−1: none).
    static int OptionalCount(BinaryReader r, int minSize)
    {
        long at = r.BaseStream.Position;
        int n = r.ReadInt32();
        if (n == -1) return -1;
        // Steps back so that Count reads the same number again with its full check; a value such
        // as −2 is then refused there.
        r.BaseStream.Position = at;
        return Count(r, minSize);
    }

    static T? Link<T>(List<T> list, int index) where T : class
    {
        if (index == -1) return null;
        // As an unsigned number any negative index is larger than every list length, so one
        // comparison covers both ends; only −1, handled above, may mean none.
        if ((uint)index >= (uint)list.Count) throw new InvalidDataException(Damaged);
        return list[index];
    }

    static QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> Read(BinaryReader r, int version, ITraitCodec<TEdgeTraits> ce,
        ITraitCodec<TFaceTraits> cf, ITraitCodec<THalfedgeTraits> ch, ITraitCodec<TVertexTraits> cv)
    {
        var m = new QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> { trianglesOnly = r.ReadBoolean() };
        // Each element takes at least 4 bytes per link it stores.
        int nv = Count(r, 4), ne = Count(r, 4), nf = Count(r, 8), nh = Count(r, 24), nel = Count(r, 12);
        // Each count was checked alone against the same remaining bytes, so together they could
        // still claim several times the data. The sum is checked before any element is created.
        if ((long)nv * 4 + (long)ne * 4 + (long)nf * 8 + (long)nh * 24 + (long)nel * 12 > r.BaseStream.Length) throw new InvalidDataException(Damaged);
        for (int i = 0; i < nv; i++) m.AppendToVertexList(new Vertex(default!));
        for (int i = 0; i < ne; i++) m.AppendToEdgeList(new Edge());
        for (int i = 0; i < nf; i++) m.AppendToFaceList(new Face(default!));
        for (int i = 0; i < nh; i++) m.AppendToHalfedgeList(new Halfedge());
        for (int i = 0; i < nel; i++) m.elements.Add(new Element());
        // Holds each face's group position until the groups have their face lists. It is filled by
        // f.index, which must equal the face's place in the list.
        var faceElement = new int[nf];
        foreach (var v in m.vertices) { v.halfedge = Link(m.halfedges, r.ReadInt32()); v.Traits = cv.Read(r); }
        foreach (var e in m.edges) { e.halfedge = Link(m.halfedges, r.ReadInt32()); e.Traits = ce.Read(r); }
        foreach (var f in m.faces)
        {
            f.halfedge = Link(m.halfedges, r.ReadInt32());
            faceElement[f.index] = r.ReadInt32();
            f.Traits = cf.Read(r);
        }
        foreach (var h in m.halfedges)
        {
            h.edge = Link(m.edges, r.ReadInt32());
            h.face = Link(m.faces, r.ReadInt32());
            h.nextHalfedge = Link(m.halfedges, r.ReadInt32());
            h.oppositeHalfedge = Link(m.halfedges, r.ReadInt32())!;
            h.previousHalfedge = Link(m.halfedges, r.ReadInt32());
            h.vertex = Link(m.vertices, r.ReadInt32());
            h.Traits = ch.Read(r);
        }
        foreach (var el in m.elements)
        {
            el.halfedge = Link(m.halfedges, r.ReadInt32());
            // The group's own index is restored as it was saved and is not compared with its
            // position.
            el.index = r.ReadInt32();
            int n = Count(r, 4);
            // Here −1 is refused as well, since a group cannot list a missing face.
            for (int i = 0; i < n; i++) el.faces.Add(Link(m.faces, r.ReadInt32()) ?? throw new InvalidDataException(Damaged));
        }
        // Sets the field, not the property: the property would append the face to the group's list
        // if it were missing, and that list has just been read from the data.
        for (int i = 0; i < nf; i++) m.faces[i].element = Link(m.elements, faceElement[i]);
        ReadList(r, m.bindposes, 64, ReadMatrix);
        int keys = OptionalCount(r, 4);
        m.RVKeys = keys < 0 ? null! : new List<int>(keys);
        for (int i = 0; i < keys; i++) m.RVKeys.Add(r.ReadInt32());
        int vals = OptionalCount(r, 1);
        m.RVVals = vals < 0 ? null! : new List<IndexBuffer>(vals);
        for (int i = 0; i < vals; i++) m.RVVals.Add(ReadBuffer(r)!);
        int entries = OptionalCount(r, 9);
        m.relatedVertices = entries < 0 ? null! : new SerializableDictionary<int, IndexBuffer>(entries);
        for (int i = 0; i < entries; i++)
        {
            int key = r.ReadInt32(), shared = r.ReadInt32();
            IndexBuffer? b;
            // Only −1 or a valid position in RVVals is accepted. A position refers to a buffer
            // read a moment ago, so RVVals has to be loaded before this table.
            if (shared == -1) b = ReadBuffer(r);
            else if (m.RVVals != null && (uint)shared < (uint)m.RVVals.Count) b = m.RVVals[shared];
            else throw new InvalidDataException(Damaged);
            if (!m.relatedVertices.TryAdd(key, b!)) throw new InvalidDataException(Damaged);
        }
        m.buffer = ReadMeshBuffer(r, version)!;
        return m;
    }
}

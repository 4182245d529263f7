using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarvex.Engine;

// Work kept while nothing changed: the full refresh is not repeated while the engine mesh, the records and the faces are
// as it left them, and the face picker keeps its world-space triangles while the transform, records and faces stay.
public sealed partial class PolyMesh
{
    // Bumped by every change of the records (in place or a new array) and of the topology.
    int _edits;

    // The last full refresh: the mesh it wrote with that mesh's versions after the write, the records it left and the
    // faces it read.
    Mesh? _refreshMesh;
    int _refreshShape, _refreshTopology, _refreshEdits, _refreshSubmeshes;
    IndexFormat _refreshFormat;
    Bounds _refreshBounds;
    PolyVertex[]? _refreshVerts;
    FaceStamp _refreshFaces = new();

    // The face picker's triangles: corners in world space, three per triangle, and each triangle's face index.
    Vector3[] _pickCorners = [];
    int[] _pickFace = [];
    int _pickTriangles;
    Matrix4x4 _pickMatrix;
    int _pickEdits = -1;
    PolyVertex[]? _pickVerts;
    FaceStamp _pickFaces = new();

    // A records array also held elsewhere (by a mark or a snapshot): while it is the current one, an in-place write
    // first takes a copy. Operations replace the array, never write it.
    PolyVertex[]? _heldVerts;

    // Records arrays that no mesh uses or holds any more (replaced by an operation, a restore, a rollback or a rebuild of
    // the mesh that made them), kept per thread for the next records array of the same length: taking a fresh large
    // array costs its page faults and brings full collections closer. A few, of bounded size.
    [ThreadStatic] static PolyVertex[]?[]? t_spareRecords;
    [ThreadStatic] static int t_spareNext;
    const int SpareRecordSlots = 8;
    const int SpareRecordsAtMost = 1 << 16;
    const long SpareRecordBytes = 8L << 20;

    // The last records array made here; ours alone until a snapshot or mark holds it (see _heldVerts).
    PolyVertex[]? _ownVerts;
    // Operations running (one may call another); only the outermost gives its old records away, at its commit.
    int _operationDepth;

    // An uncleared records array of n elements (every element is written by the caller).
    PolyVertex[] NewRecords(int n)
    {
        PolyVertex[]? a = null;
        if (t_spareRecords is { } spares)
            for (int i = 0; i < spares.Length; i++)
                if (spares[i] is { } x && x.Length == n) { a = x; spares[i] = null; break; }
        a ??= GC.AllocateUninitializedArray<PolyVertex>(n);
        _ownVerts = a;
        return a;
    }

    // The working copy's records as a new records array.
    PolyVertex[] NewRecords(VertexBuffer v)
    {
        var a = NewRecords(v.Count);
        v.Span.CopyTo(a);
        return a;
    }

    // Whether old, the records array just replaced (or about to be), is ours and held by nothing.
    bool FreeRecords(PolyVertex[] old) => ReferenceEquals(old, _ownVerts) && !ReferenceEquals(old, _heldVerts);

    static void SpareRecords(PolyVertex[] a)
    {
        if (a.Length == 0 || a.Length > SpareRecordsAtMost) return;
        var spares = t_spareRecords ??= new PolyVertex[]?[SpareRecordSlots];
        long bytes = (long)a.Length * Unsafe.SizeOf<PolyVertex>();
        foreach (var x in spares) if (x != null) bytes += (long)x.Length * Unsafe.SizeOf<PolyVertex>();
        // Over the bound the oldest go first (slots are filled round robin).
        for (int k = 0; k < spares.Length && bytes > SpareRecordBytes; k++)
        {
            int i = (t_spareNext + k) % spares.Length;
            if (spares[i] is { } x) { bytes -= (long)x.Length * Unsafe.SizeOf<PolyVertex>(); spares[i] = null; }
        }
        if (bytes > SpareRecordBytes) return;
        spares[t_spareNext] = a;
        t_spareNext = (t_spareNext + 1) % spares.Length;
    }

    /// <summary>Forgets this thread's spare records arrays.</summary>
    internal static void DropSpareRecords()
    {
        if (t_spareRecords != null) Array.Clear(t_spareRecords);
    }

    // Before the records are replaced by next from outside an operation (restore, rollback, rebuild).
    void RetireRecords(PolyVertex[] next)
    {
        if (_operationDepth == 0 && FreeRecords(_verts) && !ReferenceEquals(_verts, next)) SpareRecords(_verts);
        _ownVerts = null;
    }

    // Before the records are written in place.
    void EditRecordsInPlace()
    {
        if (_heldVerts != null && ReferenceEquals(_verts, _heldVerts))
        {
            var copy = NewRecords(_verts.Length);
            _verts.CopyTo(copy, 0);
            _verts = copy;
        }
        _edits++;
    }

    // Whether m still holds what the last full refresh wrote from the current records.
    bool MeshInStep(Mesh m) =>
        ReferenceEquals(_refreshMesh, m) && !m.IsDisposed && m.ShapeVersion == _refreshShape && m.TopologyVersion == _refreshTopology
        && _edits == _refreshEdits && ReferenceEquals(_verts, _refreshVerts);

    // Index format and bounds are set without a version change, so they are compared too.
    bool RefreshHolds(Mesh m) => MeshInStep(m) && SubmeshCount() == _refreshSubmeshes && m.IndexFormat == _refreshFormat
        && m.Bounds.Equals(_refreshBounds) && _refreshFaces.Matches(Faces);

    void TakeRefreshStamp(Mesh m)
    {
        _refreshMesh = m;
        _refreshShape = m.ShapeVersion;
        _refreshTopology = m.TopologyVersion;
        _refreshEdits = _edits;
        _refreshVerts = _verts;
        _refreshSubmeshes = SubmeshCount();
        _refreshFormat = m.IndexFormat;
        _refreshBounds = m.Bounds;
        _refreshFaces.Take(Faces);
    }

    // Copies keep none of the source's kept work.
    void DropStamps()
    {
        _refreshMesh = null;
        _refreshVerts = null;
        _refreshFaces = new FaceStamp();
        _pickCorners = [];
        _pickFace = [];
        _pickTriangles = 0;
        _pickEdits = -1;
        _pickVerts = null;
        _pickFaces = new FaceStamp();
        _heldVerts = null;
        _ownVerts = null;
    }

    /// <summary>The triangles of every face whose indices are in range, corners taken to world space by <paramref name="m"/>
    /// (three per triangle), with the index in <see cref="Faces"/> of each triangle's face.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void PickTriangles(in Matrix4x4 m, out ReadOnlySpan<Vector3> corners, out ReadOnlySpan<int> faceOf)
    {
        if (_pickEdits != _edits || !ReferenceEquals(_pickVerts, _verts) || !SameBits(_pickMatrix, m) || !_pickFaces.Matches(Faces))
        {
            var v = _verts;
            int total = 0;
            foreach (var f in Faces) total += TriangleEntryCount(f);
            if (_pickCorners.Length < total) _pickCorners = new Vector3[total];
            if (_pickFace.Length < total / 3) _pickFace = new int[total / 3];
            Span<int> buffer = stackalloc int[192];
            int at = 0;
            for (int fi = 0; fi < Faces.Count; fi++)
            {
                var f = Faces[fi];
                bool bad = false;
                foreach (var i in f.Indexes) if ((uint)i >= (uint)v.Length) bad = true;
                if (bad) continue;
                int k = TriangleEntryCount(f);
                Span<int> t3 = k <= buffer.Length ? buffer[..k] : new int[k];
                WriteTriangles(f, v, t3);
                for (int i = 0; i + 2 < t3.Length; i += 3)
                {
                    _pickCorners[at] = Vector3.Transform(v[t3[i]].Position, m);
                    _pickCorners[at + 1] = Vector3.Transform(v[t3[i + 1]].Position, m);
                    _pickCorners[at + 2] = Vector3.Transform(v[t3[i + 2]].Position, m);
                    _pickFace[at / 3] = fi;
                    at += 3;
                }
            }
            _pickTriangles = at / 3;
            _pickMatrix = m;
            _pickEdits = _edits;
            _pickVerts = _verts;
            _pickFaces.Take(Faces);
        }
        corners = _pickCorners.AsSpan(0, _pickTriangles * 3);
        faceOf = _pickFace.AsSpan(0, _pickTriangles);
    }

    static bool SameBits(in Matrix4x4 a, in Matrix4x4 b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in b)));

    /// <summary>Holds the records, the faces with their outlines and the selection as they are, for <see cref="Rollback"/>.
    /// The operations replace the arrays they change, so nothing is copied; a later in-place write of the records (a
    /// sync-in or refresh) first copies them.</summary>
    public PolyMeshMark Mark()
    {
        var faces = Faces.ToArray();
        var outlines = new int[faces.Length][];
        for (int i = 0; i < faces.Length; i++) outlines[i] = faces[i].Indexes;
        _heldVerts = _verts;
        return new PolyMeshMark(this, _verts, faces, outlines, SelectedFaces.ToArray(), SelectedEdges.ToArray(), SelectedVertices.ToArray());
    }

    /// <summary>Puts back the state of <paramref name="mark"/> (as <see cref="Restore"/> does a snapshot: the engine mesh is not
    /// written, selected faces no longer in the mesh are dropped).</summary>
    public void Rollback(PolyMeshMark mark)
    {
        ArgumentNullException.ThrowIfNull(mark);
        if (!ReferenceEquals(mark.Owner, this)) throw new ArgumentException("The mark is of another mesh", nameof(mark));
        RetireRecords(mark.Vertices);
        _verts = mark.Vertices;
        _heldVerts = _verts;
        Faces = new List<PolyFace>(mark.Faces);
        for (int i = 0; i < mark.Faces.Length; i++) mark.Faces[i].Indexes = mark.Outlines[i];
        var present = new HashSet<PolyFace>(mark.Faces, ReferenceEqualityComparer.Instance);
        SelectedFaces = mark.SelectedFaces.Where(present.Contains).ToList();
        SelectedEdges = mark.SelectedEdges.ToList();
        SelectedVertices = mark.SelectedVertices.ToList();
        TopologyChanged();
    }

    /// <summary>As <see cref="Snapshot(ReadOnlySpan{Vector3})"/> for a history entry that keeps <paramref name="kept"/>:
    /// <paramref name="source"/> itself or a copy of it made just before. When the last full refresh still holds on source
    /// and the snapshot shares the records, the snapshot notes that kept holds it too (its versions as they are now), so a
    /// <see cref="Restore"/> followed by <see cref="SetCachedMesh"/> with kept skips the full refresh that would write the
    /// same bits into it.</summary>
    public PolyMeshData Snapshot(ReadOnlySpan<Vector3> positions, Mesh? source, Mesh? kept)
    {
        bool holds = source != null && kept is { IsDisposed: false } && ReferenceEquals(CachedMesh, source) && !source.IsDisposed
            && RefreshHolds(source) && SameShape(source, kept);
        var data = Snapshot(positions);
        if (!holds || !ReferenceEquals(data.Vertices, _verts)) return data;
        var faces = new FaceStamp();
        faces.Take(Faces);
        return data with
        {
            Carry = new RefreshCarry(kept!, kept!.ShapeVersion, kept.TopologyVersion, _refreshSubmeshes, kept.IndexFormat, kept.Bounds, faces),
        };
    }

    // What a copy keeps of its source besides the versions (a copy is a new mesh with versions of its own).
    static bool SameShape(Mesh a, Mesh b) =>
        ReferenceEquals(a, b) || (a.VertexCount == b.VertexCount && a.SubMeshCount == b.SubMeshCount && a.IndexFormat == b.IndexFormat
            && a.Bounds.Equals(b.Bounds));

    // After a restore: the refresh a snapshot noted on its kept mesh holds again when its faces match the restored ones
    // (the records are the snapshot's own array, which nothing writes in place).
    void TakeCarriedRefresh(RefreshCarry? carry)
    {
        if (carry == null || carry.Mesh.IsDisposed || !carry.Faces.Matches(Faces)) return;
        _refreshMesh = carry.Mesh;
        _refreshShape = carry.Shape;
        _refreshTopology = carry.Topology;
        _refreshEdits = _edits;
        _refreshVerts = _verts;
        _refreshSubmeshes = carry.Submeshes;
        _refreshFormat = carry.Format;
        _refreshBounds = carry.Bounds;
        _refreshFaces = new FaceStamp();
        _refreshFaces.Take(Faces);
    }

    /// <summary>A full refresh noted by a snapshot: the mesh that holds it with that mesh's versions, and what else the
    /// refresh left.</summary>
    internal sealed record RefreshCarry(Mesh Mesh, int Shape, int Topology, int Submeshes, IndexFormat Format, Bounds Bounds, FaceStamp Faces);

    // Per-face shape (corner count, submesh, manual-UV flag, UV settings) and every outline index, in face order.
    internal sealed class FaceStamp
    {
        int _count = -1;
        int[] _shape = [];
        PolyUvSettings[] _uv = [];
        int[] _indexes = [];
        int _indexCount;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Matches(List<PolyFace> faces)
        {
            if (faces.Count != _count) return false;
            var shape = _shape;
            int at = 0;
            for (int i = 0; i < faces.Count; i++)
            {
                var f = faces[i];
                var c = f.Indexes;
                if (c.Length != shape[3 * i] || f.SubmeshIndex != shape[3 * i + 1] || (f.ManualUV ? 1 : 0) != shape[3 * i + 2] || f.Uv != _uv[i]) return false;
                if (at + c.Length > _indexCount || !c.AsSpan().SequenceEqual(_indexes.AsSpan(at, c.Length))) return false;
                at += c.Length;
            }
            return at == _indexCount;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Take(List<PolyFace> faces)
        {
            int n = faces.Count, total = 0;
            foreach (var f in faces) total += f.Indexes.Length;
            if (_shape.Length < 3 * n) _shape = new int[3 * n];
            if (_uv.Length < n) _uv = new PolyUvSettings[n];
            if (_indexes.Length < total) _indexes = new int[total];
            int at = 0;
            for (int i = 0; i < n; i++)
            {
                var f = faces[i];
                _shape[3 * i] = f.Indexes.Length;
                _shape[3 * i + 1] = f.SubmeshIndex;
                _shape[3 * i + 2] = f.ManualUV ? 1 : 0;
                _uv[i] = f.Uv;
                f.Indexes.CopyTo(_indexes, at);
                at += f.Indexes.Length;
            }
            _count = n;
            _indexCount = total;
        }
    }
}

/// <summary>A poly mesh's records, faces, outlines and selection held by reference (see <see cref="PolyMesh.Mark"/>).</summary>
public sealed class PolyMeshMark
{
    internal PolyMeshMark(PolyMesh owner, PolyVertex[] vertices, PolyFace[] faces, int[][] outlines, PolyFace[] selectedFaces,
        PolyEdge[] selectedEdges, int[] selectedVertices)
    {
        Owner = owner; Vertices = vertices; Faces = faces; Outlines = outlines;
        SelectedFaces = selectedFaces; SelectedEdges = selectedEdges; SelectedVertices = selectedVertices;
    }

    internal PolyMesh Owner { get; }
    internal PolyVertex[] Vertices { get; }
    internal PolyFace[] Faces { get; }
    internal int[][] Outlines { get; }
    internal PolyFace[] SelectedFaces { get; }
    internal PolyEdge[] SelectedEdges { get; }
    internal int[] SelectedVertices { get; }
}

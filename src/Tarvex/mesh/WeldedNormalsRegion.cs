using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The seam-free normals of <see cref="WeldedNormals"/> refreshed only where some vertices moved. Per mesh and
/// welded index it keeps, for every vertex, the ascending corners it represents and the seam corners it owns, and the
/// face sums A and neighbour averages B (steps 1 and 2) of the last pass. A moved representative changes the faces
/// of its triangles, so A of their corners, so B of those corners' triangle neighbours, and then the seam vertices of
/// those: only these are recomputed, each summed in ascending corner order as the one-thread loop does, which gives that
/// loop's result bit for bit (in an index whose representatives are never seam corners, as every welded build makes).
/// The first pass on a mesh, index or shape it does not describe recomputes every vertex the same way. Main thread only.</summary>
internal static class WeldedNormalsRegion
{
    static Mesh? _mesh;
    static int[] _tris = [], _merged = [];
    static int _n = -1;
    // Corners of live triangles per representative (repCorner[repStart[v] .. repStart[v + 1]]), and the seam corners
    // (own vertex differs from its representative) per own vertex, both ascending.
    static int[] _repStart = [], _repCorner = [], _seamStart = [], _seamCorner = [];
    // 2·face normal per triangle, A and B per vertex, as of the last pass.
    static Vector3[] _face = [], _a = [], _b = [];
    // Channel counters after the last pass wrote the normals; the cache describes the mesh only while they hold.
    static int _positionsVersion = -1, _normalsVersion = -1;
    static int[] _markA = [], _markB = [], _markF = [], _listA = [];
    static int _stamp;
    static Vector3[] _out = [];

    /// <summary>Forgets the cached pass, so the next refresh recomputes every vertex.</summary>
    public static void Invalidate() { _mesh = null; _n = -1; }

    /// <summary>Writes the seam-free normals of <paramref name="mesh"/> over index (<paramref name="tris"/>,
    /// <paramref name="mergedtris"/>) in place; <paramref name="positions"/> holds the mesh's positions (at least its
    /// vertex count). When the last pass described the mesh at positions counter
    /// <paramref name="positionsVersionBefore"/> (the counter before the caller wrote the positions of the
    /// <paramref name="moved"/> vertices, and only those) and nobody wrote the normals since, only the region around
    /// the moved vertices is recomputed and marked; otherwise every vertex is. Returns how many normals were written.</summary>
    public static int Refresh(Mesh mesh, Vector3[] positions, int[] tris, int[] mergedtris, ReadOnlySpan<int> moved, int positionsVersionBefore)
    {
        if (positions.Length < mesh.VertexCount) throw new ArgumentException("fewer positions than vertices", nameof(positions));
        int n = mesh.VertexCount;
        bool tables = ReferenceEquals(mesh, _mesh) && ReferenceEquals(tris, _tris) && ReferenceEquals(mergedtris, _merged) && n == _n;
        if (!tables) Build(mesh, tris, mergedtris, n);
        bool region = tables && positionsVersionBefore == _positionsVersion && mesh.GetChannelVersion(MeshChannel.Normals) == _normalsVersion
            && mesh.NormalsSpan.Length == n;
        int written = region ? RefreshRegion(mesh, positions, moved) : RefreshAll(mesh, positions);
        _positionsVersion = mesh.GetChannelVersion(MeshChannel.Positions);
        _normalsVersion = mesh.GetChannelVersion(MeshChannel.Normals);
        return written;
    }

    static void Build(Mesh mesh, int[] tris, int[] merged, int n)
    {
        int corners = Math.Min(tris.Length, merged.Length) / 3 * 3;
        var repStart = new int[n + 1];
        var seamStart = new int[n + 1];
        for (int k = 0; k < corners; k += 3)
        {
            if (WeldedNormals.Absent(merged[k], merged[k + 1], merged[k + 2])) continue;
            for (int j = k; j < k + 3; j++)
            {
                int r = merged[j], v = tris[j];
                if ((uint)r >= (uint)n || (uint)v >= (uint)n) throw new IndexOutOfRangeException("welded index entry outside the vertex range");
                repStart[r + 1]++;
                if (v != r) seamStart[v + 1]++;
            }
        }
        for (int v = 0; v < n; v++) { repStart[v + 1] += repStart[v]; seamStart[v + 1] += seamStart[v]; }
        var repCorner = new int[repStart[n]];
        var seamCorner = new int[seamStart[n]];
        var repFill = new int[n];
        var seamFill = new int[n];
        for (int k = 0; k < corners; k += 3)
        {
            if (WeldedNormals.Absent(merged[k], merged[k + 1], merged[k + 2])) continue;
            for (int j = k; j < k + 3; j++)
            {
                int r = merged[j], v = tris[j];
                repCorner[repStart[r] + repFill[r]++] = j;
                if (v != r) seamCorner[seamStart[v] + seamFill[v]++] = j;
            }
        }
        (_repStart, _repCorner, _seamStart, _seamCorner) = (repStart, repCorner, seamStart, seamCorner);
        (_mesh, _tris, _merged, _n) = (mesh, tris, merged, n);
        WeldIndex.Grow(ref _a, n);
        WeldIndex.Grow(ref _b, n);
        WeldIndex.Grow(ref _markA, n);
        WeldIndex.Grow(ref _markB, n);
        WeldIndex.Grow(ref _markF, n);
        _positionsVersion = _normalsVersion = -1;
    }

    static int RefreshAll(Mesh mesh, Vector3[] v)
    {
        int n = _n;
        int triangles = Math.Min(_tris.Length, _merged.Length) / 3;
        WeldIndex.Grow(ref _face, triangles);
        For(triangles, t => _face[t] = Face(v, 3 * t));
        For(n, i => _a[i] = FaceSum(i));
        For(n, i => _b[i] = NeighbourAverage(i));
        WeldIndex.Grow(ref _out, n);
        For(n, i => _out[i] = Final(i));
        mesh.SetNormals(_out.AsSpan(0, n));
        return n;
    }

    static int RefreshRegion(Mesh mesh, Vector3[] vertices, ReadOnlySpan<int> moved)
    {
        int n = _n;
        if (++_stamp == int.MaxValue) { Array.Clear(_markA); Array.Clear(_markB); Array.Clear(_markF); _stamp = 1; }
        int stamp = _stamp;
        var (repStart, repCorner, merged, tris, markA, markB, markF) = (_repStart, _repCorner, _merged, _tris, _markA, _markB, _markF);
        // Every corner of a triangle with a moved representative gets a new A. The marks are set in parallel: racing
        // writers store the same value.
        WeldIndex.Grow(ref _listA, moved.Length);
        moved.CopyTo(_listA);
        var movedList = _listA;
        For(moved.Length, i =>
        {
            int m = movedList[i];
            if ((uint)m >= (uint)n) return;
            for (int c = repStart[m]; c < repStart[m + 1]; c++)
            {
                int t = repCorner[c] / 3 * 3;
                _face[t / 3] = Face(vertices, t);
                markA[merged[t]] = markA[merged[t + 1]] = markA[merged[t + 2]] = stamp;
            }
        });
        // Then every corner of a triangle with a new A gets a new B ...
        For(n, r =>
        {
            if (markA[r] != stamp) return;
            _a[r] = FaceSum(r);
            for (int c = repStart[r]; c < repStart[r + 1]; c++)
            {
                int t = repCorner[c] / 3 * 3;
                markB[merged[t]] = markB[merged[t + 1]] = markB[merged[t + 2]] = stamp;
            }
        });
        // ... and a new normal, with the seam vertices it stands for.
        For(n, s =>
        {
            if (markB[s] != stamp) return;
            _b[s] = NeighbourAverage(s);
            markF[s] = stamp;
            for (int c = repStart[s]; c < repStart[s + 1]; c++) markF[tris[repCorner[c]]] = stamp;
        });
        WeldIndex.Grow(ref _out, n);
        var output = _out;
        For(n, v => { if (markF[v] == stamp) output[v] = Final(v); });
        var dst = mesh.WritableNormals;
        int lo = markF.AsSpan(0, n).IndexOf(stamp), hi = markF.AsSpan(0, n).LastIndexOf(stamp), written = 0;
        for (int v = lo; v >= 0 && v <= hi; v++)
            if (markF[v] == stamp) { dst[v] = output[v]; written++; }
        if (written == 0) mesh.MarkDirty(MeshChannel.Normals, 0, 0);
        else mesh.MarkDirty(MeshChannel.Normals, lo, hi - lo + 1);
        return written;
    }

    // 2·face normal of the triangle at corner t (a multiple of 3).
    static Vector3 Face(Vector3[] v, int t)
    {
        var merged = _merged;
        return 2f * WeldedNormals.FaceNormal(v[merged[t]], v[merged[t + 1]], v[merged[t + 2]]);
    }

    // Step 1 for representative r: the faces of its corners' triangles, in corner order.
    static Vector3 FaceSum(int r)
    {
        var (start, corner, face) = (_repStart, _repCorner, _face);
        var sum = Vector3.Zero;
        for (int c = start[r]; c < start[r + 1]; c++) sum += face[corner[c] / 3];
        return sum;
    }

    // Step 2 for representative s: the other two corners' A of each triangle, then one division by its count.
    static Vector3 NeighbourAverage(int s)
    {
        var (start, corner, merged, a) = (_repStart, _repCorner, _merged, _a);
        var sum = Vector3.Zero;
        for (int c = start[s]; c < start[s + 1]; c++)
        {
            int j = corner[c], t = j / 3 * 3;
            Vector3 a0 = a[merged[t]], a1 = a[merged[t + 1]], a2 = a[merged[t + 2]];
            sum += (j - t) switch { 0 => a1 + a2, 1 => a0 + a2, _ => a0 + a1 };
        }
        int count = 2 * (start[s + 1] - start[s]);
        return count > 1 ? sum / count : sum;
    }

    // Steps 3 and 4 for vertex v: its seam corners in order take their representative's B, then the normalisation.
    static Vector3 Final(int v)
    {
        var b = _b[v];
        for (int c = _seamStart[v]; c < _seamStart[v + 1]; c++)
        {
            var r = _b[_merged[_seamCorner[c]]];
            if (Vector3.DistanceSquared(b, r) >= WeldKernels.CollapseSqrDistance) b = r;
        }
        return WeldedNormals.Normalise(b);
    }

    static void For(int count, Action<int> body)
    {
        if (count < SmallJobs.SerialBelow) { for (int i = 0; i < count; i++) body(i); return; }
        Parallel.For(0, (count + 4095) / 4096, chunk =>
        {
            for (int i = chunk * 4096, end = Math.Min(count, i + 4096); i < end; i++) body(i);
        });
    }
}

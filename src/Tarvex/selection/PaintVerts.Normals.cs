using System.Buffers;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Tangents, corner normals smoothed across nearly flat neighbours, and the pieces of a face extrusion on the component's
// own lists.
public partial class PaintVerts
{
    /// <summary>Object whose transform takes <see cref="verticesList"/> to world space.</summary>
    public SceneObject? selObj;
    /// <summary>Local positions of the mesh being extruded.</summary>
    public List<Vector3> verticesList = new();
    /// <summary>Extrude the selected faces as one region: side walls only along its outline.</summary>
    public bool keepFaceTogether;

    /// <summary>Per-vertex tangents by the texture-space method on every submesh's triangles. A vertex no triangle with
    /// a non-zero determinant touches (or every vertex without UVs) gets a perpendicular of its normal with w = +1;
    /// missing normals are computed for the pass only.</summary>
    public static void CalculateMeshTangents(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var v = mesh.VerticesSpan;
        int n = v.Length;
        var tris = mesh.TrianglesSpan;
        var normals = ArrayPool<Vector3>.Shared.Rent(Math.Max(1, n));
        var result = ArrayPool<Vector4>.Shared.Rent(Math.Max(1, n));
        try
        {
            if (mesh.NormalsSpan.Length == n) mesh.NormalsSpan.CopyTo(normals);
            else FaceSumNormals(v, tris, normals.AsSpan(0, n));
            TangentKernel(v, normals, mesh.GetUVSpan(0), tris, result.AsSpan(0, n), zeroForm: false);
            mesh.SetTangents(result.AsSpan(0, n));
        }
        finally
        {
            ArrayPool<Vector3>.Shared.Return(normals);
            ArrayPool<Vector4>.Shared.Return(result);
        }
    }

    /// <summary>
    /// The tangent kernel of <see cref="CalculateMeshTangents(Mesh)"/> into <paramref name="result"/> (one per position).
    /// <paramref name="zeroForm"/>: a tangent too short to normalise is (0, 0, 0, ±1) instead of a perpendicular of the
    /// normal (the normal taken as given), and a UV count other than the position count gives all-zero tangents.
    /// </summary>
    internal static void TangentKernel(ReadOnlySpan<Vector3> v, Vector3[] normals, ReadOnlySpan<Vector4> uv, ReadOnlySpan<int> tris,
        Span<Vector4> result, bool zeroForm)
    {
        int n = v.Length;
        bool hasUv = uv.Length == n;
        if (zeroForm && !hasUv) { result.Clear(); return; }
        // Scratch from the pool: a large fresh array costs more than the pass itself.
        var tan1 = ArrayPool<Vector3>.Shared.Rent(Math.Max(1, n));
        var tan2 = ArrayPool<Vector3>.Shared.Rent(Math.Max(1, n));
        var output = ArrayPool<Vector4>.Shared.Rent(Math.Max(1, n));
        try
        {
            Array.Clear(tan1, 0, n);
            Array.Clear(tan2, 0, n);
            if (hasUv)
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    int i1 = tris[t], i2 = tris[t + 1], i3 = tris[t + 2];
                    if ((uint)i1 >= (uint)n || (uint)i2 >= (uint)n || (uint)i3 >= (uint)n) continue;
                    Vector3 e1 = v[i2] - v[i1], e2 = v[i3] - v[i1];
                    float s1 = uv[i2].X - uv[i1].X, s2 = uv[i3].X - uv[i1].X;
                    float t1 = uv[i2].Y - uv[i1].Y, t2 = uv[i3].Y - uv[i1].Y;
                    float den = s1 * t2 - s2 * t1;
                    float r = den == 0f ? 0f : 1f / den;
                    if (zeroForm && !float.IsFinite(r)) continue;
                    var sdir = (e1 * t2 - e2 * t1) * r;
                    var tdir = (e2 * s1 - e1 * s2) * r;
                    tan1[i1] += sdir; tan1[i2] += sdir; tan1[i3] += sdir;
                    tan2[i1] += tdir; tan2[i2] += tdir; tan2[i3] += tdir;
                }
            // Each vertex on its own: in parallel.
            Parallel.For(0, (n + 8191) / 8192, c =>
            {
                int end = Math.Min(n, (c + 1) * 8192);
                for (int i = c * 8192; i < end; i++)
                {
                    var nn = normals[i];
                    var t = tan1[i];
                    if (zeroForm)
                    {
                        var g = t - nn * Vector3.Dot(nn, t);
                        float len = g.Length();
                        g = len > 1e-5f ? g / len : Vector3.Zero;
                        output[i] = new Vector4(g, Vector3.Dot(Vector3.Cross(nn, t), tan2[i]) < 0f ? -1f : 1f);
                        continue;
                    }
                    bool none = t == Vector3.Zero;
                    VectorMath.OrthoNormalize(ref nn, ref t);
                    float w = !none && Vector3.Dot(Vector3.Cross(nn, t), tan2[i]) < 0f ? -1f : 1f;
                    output[i] = new Vector4(t, w);
                }
            });
            output.AsSpan(0, n).CopyTo(result);
        }
        finally
        {
            ArrayPool<Vector3>.Shared.Return(tan1);
            ArrayPool<Vector3>.Shared.Return(tan2);
            ArrayPool<Vector4>.Shared.Return(output);
        }
    }

    // Sum of the adjacent face normals, normalised: the normals a pass uses when the mesh has none.
    static void FaceSumNormals(ReadOnlySpan<Vector3> v, ReadOnlySpan<int> tris, Span<Vector3> r)
    {
        r.Clear();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            r[a] += f; r[b] += f; r[c] += f;
        }
        for (int i = 0; i < r.Length; i++) r[i] = KernelMath.SafeNormalize(r[i]);
    }

    /// <summary>Corner normals smoothed across neighbours within 45°: each corner gets the normalised sum of its face
    /// normal and of every other triangle's face normal at a corner of exactly its position within that angle (zero-area
    /// faces always count). The last triangle visited sets a shared vertex; unused vertices get zero.</summary>
    public void RecalculateMyNormals(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var tris = mesh.Triangles;
        var v = mesh.Vertices;
        int count = mesh.NormalsSpan.Length == v.Length ? mesh.NormalsSpan.Length : v.Length;
        var normals = new Vector3[count];
        var all = Enumerable.Range(0, tris.Length / 3).ToArray();
        SmoothCorners(v, tris, all, all, normals);
        mesh.SetNormals(normals);
    }

    /// <summary>The rule of <see cref="RecalculateMyNormals"/> over the triangles of <see cref="selectedtris"/> (written
    /// and compared), into the mesh's normals: vertices outside that set keep theirs. Entries that name no triangle are
    /// skipped; nothing happens without triangles or an active object.</summary>
    public void SmoothSelectedTriangles(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var tris = mesh.Triangles;
        if (tris.Length < 3 || plane == null) return;
        int tcount = tris.Length / 3;
        var set = selectedtris.Where(t => t >= 0 && t < tcount).Distinct().ToArray();
        var v = mesh.Vertices;
        var normals = mesh.NormalsSpan.Length == v.Length ? mesh.Normals : new Vector3[v.Length];
        SmoothCorners(v, tris, set, set, normals);
        mesh.SetNormals(normals);
    }

    // Cosines well inside and well outside 45° (the arc cosine is monotonic and far more exact than this margin).
    static readonly float Cos45Low = MathF.Cos(MathF.PI / 4) - 1e-4f, Cos45High = MathF.Cos(MathF.PI / 4) + 1e-4f;

    // For each triangle of `write` (in order), each corner: its face normal plus the face normals of the triangles of
    // `compare` other than itself with a corner at exactly that position (once per such corner) within 45°.
    static void SmoothCorners(Vector3[] v, int[] tris, int[] write, int[] compare, Vector3[] normals)
    {
        int n = v.Length;
        var face = new Vector3[tris.Length / 3];
        foreach (int t in compare) face[t] = FaceOf(t);
        foreach (int t in write) face[t] = FaceOf(t);
        // Triangles of the compared corners grouped by exact position (flat lists, triangle then corner order).
        var ids = new Dictionary<Vector3, int>();
        var groupOf = new int[compare.Length * 3];
        for (int q = 0; q < compare.Length; q++)
            for (int c = 0; c < 3; c++)
            {
                int vi = tris[3 * compare[q] + c];
                if ((uint)vi >= (uint)n) { groupOf[3 * q + c] = -1; continue; }
                if (!ids.TryGetValue(v[vi], out int g)) ids[v[vi]] = g = ids.Count;
                groupOf[3 * q + c] = g;
            }
        var start = new int[ids.Count + 1];
        foreach (int g in groupOf) if (g >= 0) start[g + 1]++;
        for (int g = 0; g < ids.Count; g++) start[g + 1] += start[g];
        var fill = (int[])start.Clone();
        var members = new int[start[ids.Count]];
        for (int q = 0; q < groupOf.Length; q++) if (groupOf[q] >= 0) members[fill[groupOf[q]]++] = compare[q / 3];
        var results = new Vector3[write.Length * 3];
        bool sameSets = ReferenceEquals(write, compare);
        Parallel.For(0, write.Length, w =>
        {
            int i = write[w];
            var fi = face[i];
            float li = fi.LengthSquared();
            for (int k = 0; k < 3; k++)
            {
                int vk = tris[3 * i + k];
                if ((uint)vk >= (uint)n) continue;
                var sum = fi;
                int g = sameSets ? groupOf[3 * w + k] : ids.TryGetValue(v[vk], out int found) ? found : -1;
                if (g >= 0)
                    for (int m = start[g]; m < start[g + 1]; m++)
                    {
                        int j = members[m];
                        if (j == i) continue;
                        var fj = face[j];
                        float len = MathF.Sqrt(li * fj.LengthSquared());
                        if (len < 1e-15f) { sum += fj; continue; }
                        float cos = Math.Clamp(Vector3.Dot(fi, fj) / len, -1f, 1f);
                        // The arc cosine only near the 45° boundary; away from it the cosine decides alike.
                        if (cos > Cos45High || (cos >= Cos45Low && MathF.Acos(cos) * 57.29578f < 45f)) sum += fj;
                    }
                results[3 * w + k] = KernelMath.SafeNormalize(sum);
            }
        });
        for (int w = 0; w < write.Length; w++)
            for (int k = 0; k < 3; k++)
            {
                int vk = tris[3 * write[w] + k];
                if ((uint)vk < (uint)n && vk < normals.Length) normals[vk] = results[3 * w + k];
            }

        Vector3 FaceOf(int t)
        {
            int a = tris[3 * t], b = tris[3 * t + 1], c = tris[3 * t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) return Vector3.Zero;
            return Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        }
    }

    /// <summary>Unit normal of the face (three indices into <see cref="verticesList"/>) in <see cref="selObj"/>'s world
    /// space; zero for a degenerate face or an index outside the list.</summary>
    public Vector3 GetFaceNormal(List<int> face) => FaceNormal(face, selObj, verticesList);

    /// <summary>Unit normal of the face (three indices into <paramref name="positions"/>) in <paramref name="space"/>'s
    /// world space (object space without one); zero for a degenerate face or an index outside the list.</summary>
    internal static Vector3 FaceNormal(List<int> face, SceneObject? space, List<Vector3> positions)
    {
        ArgumentNullException.ThrowIfNull(face);
        if (face.Count < 3 || face.Take(3).Any(i => (uint)i >= (uint)positions.Count)) return Vector3.Zero;
        Vector3 World(int i) => space is { IsDestroyed: false } o ? o.Transform.TransformPoint(positions[i]) : positions[i];
        var p0 = World(face[0]);
        var p1 = World(face[1]);
        var p2 = World(face[2]);
        var a = KernelMath.SafeNormalize(p1 - p0);
        var b = KernelMath.SafeNormalize(p2 - p1);
        return KernelMath.SafeNormalize(Vector3.Cross(a, b));
    }

    /// <summary>Side wall along the edge from <paramref name="selectedFace"/>[<paramref name="vert1"/>] to
    /// [<paramref name="vert2"/>]: two triangles appended to <paramref name="triangleList"/>. With
    /// <see cref="keepFaceTogether"/> an inner edge (counted more than once) or an edge or corner without its record adds
    /// nothing and gives false.</summary>
    public bool AddNewFace(int vert1, int vert2, ref List<int> triangleList, List<int> selectedFace, int startNewIndex) =>
        WallPair(vert1, vert2, triangleList, selectedFace, startNewIndex, keepFaceTogether, edgeOccurance, vertexMapping);

    /// <summary>The two wall triangles (a, b, a′), (b′, a′, b) between an edge of <paramref name="selectedFace"/> and its
    /// raised copy: with <paramref name="together"/> the copies come from <paramref name="mapping"/> and an inner edge
    /// (counted more than once) or an edge or corner without its record adds nothing; otherwise they are the face's own
    /// copies from <paramref name="startNewIndex"/> on.</summary>
    internal static bool WallPair(int vert1, int vert2, List<int> triangleList, List<int> selectedFace, int startNewIndex,
        bool together, Dictionary<HashSet<int>, int> occurrences, Dictionary<int, int> mapping)
    {
        ArgumentNullException.ThrowIfNull(triangleList);
        ArgumentNullException.ThrowIfNull(selectedFace);
        if ((uint)vert1 >= (uint)selectedFace.Count || (uint)vert2 >= (uint)selectedFace.Count) return false;
        int a = selectedFace[vert1], b = selectedFace[vert2];
        if (together)
        {
            if (!occurrences.TryGetValue(new HashSet<int> { a, b }, out int uses) || uses > 1) return false;
            if (!mapping.TryGetValue(a, out int a2) || !mapping.TryGetValue(b, out int b2)) return false;
            triangleList.AddRange([a, b, a2, b2, a2, b]);
            return true;
        }
        triangleList.AddRange([a, b, vert1 + startNewIndex, vert2 + startNewIndex, vert1 + startNewIndex, b]);
        return true;
    }

    /// <summary>The mean of three points.</summary>
    public static Vector3 averageVectorCalc(Vector3 a, Vector3 b, Vector3 c) => EditMode.averageVectorCalc(a, b, c);

    /// <summary>Kept empty.</summary>
    public void Extrude(Mesh mesh) { _ = mesh; }

    /// <summary>Kept empty.</summary>
    public void hardenselectall() { }

    /// <summary>Kept empty.</summary>
    public void hardenselectAddall(List<int> trythis, Mesh mesh) { _ = trythis; _ = mesh; }

    /// <summary>Kept empty.</summary>
    public void HardenFaceEdge(Mesh mesh) { _ = mesh; }

    /// <summary>Kept empty.</summary>
    public void AddTriuMeshExtrude(int Index, Mesh mesh) { _ = Index; _ = mesh; }
}

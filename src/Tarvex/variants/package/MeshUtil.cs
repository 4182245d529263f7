using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>Mesh utilities of the modelling package on plain engine meshes.</summary>
public static partial class MeshUtil
{
    public enum TextureUVType { Planar = 0, Boxed = 1, PerWall = 2, PerWallFace = 3 }

    /// <summary>Squared distance below which two positions or UV pairs count as equal (1e-5 squared in single precision).</summary>
    public const float SameSq = 9.99999944e-11f;

    static Vector3 Unit(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    public static void applyOffset(Mesh mesh, float xOffset, float yOffset, float zOffset)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var v = mesh.WritableVertices;
        var d = new Vector3(xOffset, yOffset, zOffset);
        for (int i = 0; i < v.Length; i++) v[i] += d;
        mesh.MarkDirty(MeshChannel.Positions, 0, v.Length);
        mesh.RecalculateBounds();
    }

    /// <summary>Gives every triangle corner a vertex of its own, appended after the old ones (which no triangle names
    /// afterwards); each copy takes every channel of the vertex it copies.</summary>
    public static void MakeVerticesUnique(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var lists = SubmeshLists(mesh);
        int total = 0;
        foreach (var l in lists) total += l.Count;
        var ch = VertexChannels.Read(mesh, total);
        foreach (var l in lists)
            for (int k = 0; k < l.Count; k++)
            {
                int from = l[k];
                ch.Positions.Add(ch.Positions[from]);
                ch.AppendAttributesOf(from);
                l[k] = ch.Count - 1;
            }
        ch.Write(mesh, lists);
    }

    /// <summary>Turns every normal half a circle about n × up, which gives −n; a zero normal stays zero.</summary>
    public static void FlipNormals(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var n = mesh.Normals;
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.Zero : -n[i];
        mesh.SetNormals(n);
    }

    /// <summary>
    /// Gives every vertex the mean of the normals of all vertices at an equal position (itself included, found through
    /// a position index as a scan of every vertex would find them), renormalised; a zero mean stays zero and a vertex
    /// alone at its position keeps its normal. Seam copies so end with one unit normal.
    /// </summary>
    public static void SmoothNormals(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var p = mesh.VerticesSpan;
        var n = mesh.Normals;
        if (n.Length != p.Length) return;
        var index = new NearPositions(SameSq);
        for (int i = 0; i < p.Length; i++) index.Add(i, p[i]);
        var result = (Vector3[])n.Clone();
        var group = new List<int>();
        for (int i = 0; i < p.Length; i++)
        {
            index.Matches(p[i], group);
            if (group.Count < 2) continue;
            var sum = Vector3.Zero;
            foreach (int j in group) sum += n[j];
            result[i] = Unit(sum / group.Count);
        }
        mesh.SetNormals(result);
    }

    /// <summary>
    /// Welds corners that share position, first-channel UV and a normal whose dot product with the first welded
    /// corner's exceeds <paramref name="angle"/> (compared as is), then recomputes normals from the faces. Each kept
    /// vertex takes every channel of the corner that made it.
    /// </summary>
    public static void SmoothNormalsByAngle(Mesh m, int angle)
    {
        ArgumentNullException.ThrowIfNull(m);
        var lists = SubmeshLists(m);
        var src = VertexChannels.Read(m);
        var uv = m.Uv;
        var nrm = m.Normals;
        var dst = Empty(src);
        var index = new NearPositions(SameSq);
        var cands = new List<int>();
        foreach (var l in lists)
            for (int e = 0; e < l.Count; e++)
            {
                int v = l[e];
                Vector3 p = src.Positions[v], n = nrm[v];
                Vector2 u = uv[v];
                index.Matches(p, cands);
                int found = -1;
                foreach (int k in cands)
                {
                    var uk = dst.Uvs[0][k];
                    if (Vector2.DistanceSquared(new Vector2(uk.X, uk.Y), u) < SameSq && Vector3.Dot(n, dst.Normals[k]) > angle)
                    { found = k; break; }
                }
                if (found < 0)
                {
                    found = dst.Count;
                    CopyVertex(src, v, dst);
                    index.Add(found, p);
                }
                l[e] = found;
            }
        dst.Write(m, lists);
        m.RecalculateNormals();
        m.RecalculateBounds();
    }

    /// <summary>One normal per vertex: each corner adds its face direction over the product of its two squared edge
    /// lengths; the sums are normalised, a vertex in no triangle (or with a too short sum) gets zero.</summary>
    public static Vector3[] CreateNormalsForTriangleList(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        var r = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
            for (int c = 0; c < 3; c++)
            {
                int x = indices[t + c], y = indices[t + (c + 1) % 3], z = indices[t + (c + 2) % 3];
                Vector3 a = vertices[y] - vertices[x], b = vertices[z] - vertices[x];
                float w = a.LengthSquared() * b.LengthSquared();
                if (w > 0) r[x] += Vector3.Cross(a, b) / w;
            }
        for (int i = 0; i < r.Length; i++) r[i] = Unit(r[i]);
        return r;
    }

    /// <summary>A copy scaled by <paramref name="direction"/> with every triangle's winding reversed and normals made
    /// from the faces; <paramref name="mesh"/> is unchanged.</summary>
    public static Mesh FlipMesh(Mesh mesh, Vector3 direction)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var r = CloneMesh(mesh);
        var v = r.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= direction;
        var lists = SubmeshLists(mesh);
        foreach (var l in lists)
            for (int k = 0; k + 2 < l.Count; k += 3) (l[k], l[k + 2]) = (l[k + 2], l[k]);
        r.SubMeshCount = Math.Max(1, lists.Count);
        for (int s = 0; s < lists.Count; s++) r.SetTriangles(CollectionsMarshal.AsSpan(lists[s]), s);
        r.SetVertices(v);
        r.Name = mesh.Name;
        r.RecalculateNormals();
        r.RecalculateBounds();
        return r;
    }

    /// <summary>A new mesh with every channel (all four UV channels), bind poses, submeshes and name of <paramref name="mesh"/>.</summary>
    public static Mesh CloneMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var r = new Mesh(mesh.Name);
        if (mesh.VertexCount > 65000) r.IndexFormat = IndexFormat.UInt32;
        r.Bindposes = mesh.Bindposes;
        VertexChannels.Read(mesh).Write(r, SubmeshLists(mesh));
        return r;
    }

    /// <summary>
    /// One mesh of <paramref name="trans"/>'s mesh and its direct children's meshes, each in world space, as one
    /// submesh; the merged objects are hidden while combining and every object then gets back its own earlier active
    /// state. <paramref name="materials"/> lists their materials in order. Without a mesh on <paramref name="trans"/>
    /// nothing is merged.
    /// </summary>
    public static Mesh Merge(Transform trans, out Material?[] materials)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var slots = new CombineInstance?[trans.ChildCount + 1];
        var mats = new List<Material?>();
        var before = new List<(SceneObject, bool)>();
        void Remember(Transform t)
        {
            before.Add((t.SceneObject, t.SceneObject.ActiveSelf));
            foreach (var c in t.Children) Remember(c);
        }
        Remember(trans);
        if (MeshOf(trans) is { } own)
        {
            slots[0] = new CombineInstance(own, 0, trans.LocalToWorldMatrix);
            if (trans.SceneObject.GetComponent<MeshRenderer>() is { } r) mats.AddRange(r.SharedMaterials);
            trans.SceneObject.SetActive(false);
            for (int k = 0; k < trans.ChildCount; k++)
            {
                var child = trans.GetChild(k);
                if (MeshOf(child) is not { } cm) continue;
                if (child.SceneObject.GetComponent<MeshRenderer>() is { } cr) mats.AddRange(cr.SharedMaterials);
                slots[k + 1] = new CombineInstance(cm, 0, child.LocalToWorldMatrix);
                child.SceneObject.SetActive(false);
            }
        }
        var sources = new List<CombineInstance>();
        foreach (var s in slots)
            if (s is { } ci)
                for (int sub = 0; sub < ci.Mesh.SubMeshCount; sub++) sources.Add(ci with { SubMesh = sub });
        var merged = sources.Count > 0 ? MeshCombiner.Combine(sources, mergeSubMeshes: true) : new Mesh();
        foreach (var (o, active) in before) o.SetActive(active);
        materials = [.. mats];
        return merged;
    }

    static Mesh? MeshOf(Transform t) => t.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;

    /// <summary>Planar UVs from the positions ((x, z), or (x, y) for a wall) into the first channel; the other types
    /// leave the UVs as they are.</summary>
    public static void RecalculateUV(TextureUVType buildingUV, Mesh mesh, bool isWall = false)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (buildingUV != TextureUVType.Planar) return;
        var p = mesh.VerticesSpan;
        var uv = new Vector2[p.Length];
        for (int i = 0; i < p.Length; i++) uv[i] = isWall ? new Vector2(p[i].X, p[i].Y) : new Vector2(p[i].X, p[i].Z);
        mesh.SetUVs(0, uv);
    }

    /// <summary>The triangle's area by Heron's formula; 0 where rounding makes the product negative or not a number.</summary>
    public static float triangleSize(Vector3 P1, Vector3 P2, Vector3 P3)
    {
        float a = (P2 - P3).Length(), b = (P3 - P1).Length(), c = (P1 - P2).Length();
        float s = (b + (a + c)) / 2;
        float q = (s - b) * ((s - c) * (s * (s - a)));
        return q > 0 ? MathF.Sqrt(q) : 0;
    }

    /// <summary>3k + 2 for each triangle k whose area exceeds <paramref name="maxTriangleSize"/>, in triangle order.</summary>
    public static int[] SubdivideByTriangleSize(Mesh mesh, float maxTriangleSize)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = mesh.Triangles;
        var v = mesh.VerticesSpan;
        var r = new List<int>();
        for (int k = 0; 3 * k < t.Length - 2; k++)
            if (triangleSize(v[t[3 * k]], v[t[3 * k + 1]], v[t[3 * k + 2]]) > maxTriangleSize) r.Add(3 * k + 2);
        return [.. r];
    }

    public static void UpdateMeshTangents(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        CalculateTangents(mesh.Vertices, mesh.Normals, mesh.Uv, mesh.Triangles, out var tangents);
        mesh.SetTangents(tangents);
    }

    /// <summary>
    /// Per-vertex tangents from the UV derivatives of the triangles, made orthogonal to the normal, w the handedness.
    /// A triangle whose UV corners are collinear adds nothing; a tangent too short to normalise is (0, 0, 0, ±1); with no
    /// UVs or a UV count other than the position count every tangent is zero.
    /// </summary>
    public static void CalculateTangents(Vector3[] vertex, Vector3[] normal, Vector2[]? texcoord, int[] triangle, out Vector4[] tangents)
    {
        ArgumentNullException.ThrowIfNull(vertex);
        ArgumentNullException.ThrowIfNull(normal);
        ArgumentNullException.ThrowIfNull(triangle);
        tangents = new Vector4[vertex.Length];
        if (texcoord == null || texcoord.Length != vertex.Length) return;
        var uv = new Vector4[texcoord.Length];
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector4(texcoord[i], 0, 0);
        PaintVerts.TangentKernel(vertex, normal, uv, triangle, tangents, zeroForm: true);
    }

    /// <summary>Each submesh's index list as its own list, in submesh order.</summary>
    internal static List<List<int>> SubmeshLists(Mesh mesh)
    {
        var lists = new List<List<int>>(mesh.SubMeshCount);
        for (int s = 0; s < mesh.SubMeshCount; s++) lists.Add(new List<int>(mesh.GetTriangles(s)));
        return lists;
    }

    /// <summary>Channels shaped as <paramref name="like"/>'s, with no vertices.</summary>
    internal static VertexChannels Empty(VertexChannels like)
    {
        var c = new VertexChannels();
        for (int ch = 0; ch < 4; ch++) c.UvDims[ch] = like.UvDims[ch];
        return c;
    }

    /// <summary>Appends vertex <paramref name="from"/> of <paramref name="src"/>, every channel it holds, to <paramref name="dst"/>.</summary>
    internal static void CopyVertex(VertexChannels src, int from, VertexChannels dst)
    {
        dst.Positions.Add(src.Positions[from]);
        if (src.Normals.Count > 0) dst.Normals.Add(src.Normals[from]);
        if (src.Tangents.Count > 0) dst.Tangents.Add(src.Tangents[from]);
        if (src.Colors.Count > 0) dst.Colors.Add(src.Colors[from]);
        for (int ch = 0; ch < 4; ch++) if (src.Uvs[ch].Count > 0) dst.Uvs[ch].Add(src.Uvs[ch][from]);
        if (src.Weights.Count > 0) dst.Weights.Add(src.Weights[from]);
    }
}

/// <summary>
/// Numbers by position, looked up by squared distance below a tolerance: the matches of a position in ascending
/// number, as a scan of every number in order would meet them.
/// </summary>
internal sealed class NearPositions
{
    readonly float _tolSq, _cell;
    readonly Dictionary<(long, long, long), List<int>> _cells = new();
    readonly List<Vector3> _at = new();
    readonly List<int> _ids = new();

    public NearPositions(float tolSq)
    {
        _tolSq = tolSq;
        _cell = MathF.Max(MathF.Sqrt(tolSq) * 4, 1e-4f);
    }

    (long, long, long) Key(Vector3 p) =>
        ((long)MathF.Floor(p.X / _cell), (long)MathF.Floor(p.Y / _cell), (long)MathF.Floor(p.Z / _cell));

    /// <summary>Adds number <paramref name="id"/> at <paramref name="p"/>; numbers must be added in ascending order.</summary>
    public void Add(int id, Vector3 p)
    {
        var k = Key(p);
        if (!_cells.TryGetValue(k, out var list)) _cells[k] = list = new List<int>();
        list.Add(_at.Count);
        _at.Add(p);
        _ids.Add(id);
    }

    /// <summary>The numbers within the tolerance of <paramref name="p"/>, ascending.</summary>
    public void Matches(Vector3 p, List<int> result)
    {
        result.Clear();
        var (x, y, z) = Key(p);
        for (long dx = -1; dx <= 1; dx++)
            for (long dy = -1; dy <= 1; dy++)
                for (long dz = -1; dz <= 1; dz++)
                {
                    if (!_cells.TryGetValue((x + dx, y + dy, z + dz), out var list)) continue;
                    foreach (int s in list)
                        if (Vector3.DistanceSquared(_at[s], p) < _tolSq) result.Add(_ids[s]);
                }
        result.Sort();
    }
}

using System.Runtime.CompilerServices;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>
/// Builds the editable incidence mesh from an engine mesh on the calling thread: welds the vertices by position key,
/// makes one face per triangle of every submesh in order (running numbers as ids), one element per submesh, copies the
/// bind poses and pairs adjacent triangles into quads.
/// </summary>
public static class MeshBuildUtil
{
    /// <summary>Below this many vertices the keys are computed on the calling thread alone.</summary>
    const int ParallelKeys = 16384;

    /// <summary>Builds a new editable mesh from <paramref name="m"/>, or rebuilds the topology of <paramref name="hm"/>.</summary>
    public static QXMesh Build(Mesh m, QXMesh? hm) => Build(m, hm, wholeList: false);

    /// <summary>The build; <paramref name="wholeList"/> takes the faces as a mesh without submeshes gives them (one element
    /// over the whole triangle list, index offsets as ids), which engine meshes, always with a submesh, never reach.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static QXMesh Build(Mesh m, QXMesh? hm, bool wholeList)
    {
        ArgumentNullException.ThrowIfNull(m);
        int n = m.VertexCount;
        var positions = m.VerticesSpan;
        var normals = m.NormalsSpan;
        var tangents = m.TangentsSpan;
        var colors = m.ColorsSpan;
        var uv0 = m.GetUVSpan(0);
        var uv1 = m.GetUVSpan(1);
        var weights = m.BoneWeights;
        var bind = m.Bindposes;
        bool fresh = hm == null;
        var mesh = hm ?? new QXMesh(m);
        mesh.vertexCount = n;
        var slots = new QXMesh.Vertex[n];
        var links = new VertexLinks(fresh ? n : mesh.vertices.Count, m.TrianglesSpan.Length / 3);

        if (fresh)
        {
            // Keys first (in parallel on big meshes), then the weld in source order. Copies of a position (equal
            // coordinates) have the same texts: each such group is keyed once, at its first index.
            var texts = new QXMesh.PositionText[n];
            var hashes = new int[n];
            var first = FirstOfEqualPosition(positions);
            var pos = m.Vertices;
            if (n >= ParallelKeys)
                Parallel.For(0, (n + 1023) / 1024, b =>
                {
                    int end = Math.Min(n, (b + 1) * 1024);
                    for (int i = b * 1024; i < end; i++)
                        if (first[i] == i) texts[i] = QXMesh.TextOf(pos[i], out hashes[i]);
                });
            else
                for (int i = 0; i < n; i++)
                    if (first[i] == i) texts[i] = QXMesh.TextOf(pos[i], out hashes[i]);

            bool hasN = normals.Length == n, hasT = tangents.Length == n, hasC = colors.Length == n;
            bool hasUv = uv0.Length == n, hasUv2 = uv1.Length == n, hasW = weights.Length == n;
            // A source vertex whose key is taken only joins that key's index buffer: the vertex object the weld would
            // make for it is never reachable afterwards, so one scratch object stands in for all of them.
            var scratch = new QXMesh.Vertex(new VertexTrait());
            // The entry each group's first index made or joined: a later copy joins it (its index is not there yet).
            var entryOf = new IndexBuffer?[n];
            for (int i = 0; i < n; i++)
            {
                int f = first[i];
                if (f != i)
                {
                    var joined = entryOf[f]!;
                    joined.buffer.Add(i);
                    slots[i] = joined.vert;
                    continue;
                }
                int key = mesh.KeyOf(texts[i], hashes[i]);
                if (mesh.relatedVertices.TryGetValue(key, out var entry))
                {
                    scratch.Traits.ID = i;
                    scratch.Traits.hashCode = key;
                    AddRelatedVertex(scratch, mesh, true);
                    slots[i] = entry.vert;
                    entryOf[i] = entry;
                    continue;
                }
                var trait = new VertexTrait(i) { hashCode = key };
                trait.SetPositionUnshared(positions[i]);
                if (hasN) trait.Normal = normals[i];
                if (hasT) trait.tangent = tangents[i];
                if (hasC) trait.color = colors[i];
                if (hasUv) trait.uv = new Vector2(uv0[i].X, uv0[i].Y);
                if (hasUv2) trait.uv2 = new Vector2(uv1[i].X, uv1[i].Y);
                if (hasW) trait.boneWeight = weights[i];
                var v = new QXMesh.Vertex(trait);
                links.Enlist(v);
                mesh.vertices.Add(v);
                AddRelatedVertex(v, mesh, false);
                entryOf[i] = mesh.RVVals[^1];
                slots[i] = v;
            }
        }
        else
        {
            foreach (var v in mesh.vertices)
                foreach (int idx in mesh.EntryOf(v).buffer)
                    if ((uint)idx < (uint)n) slots[idx] = v;
            mesh.vertices = new List<QXMesh.Vertex>(slots);
            // The vertex objects are reused: their links to the faces and edges of the previous build go with those.
            foreach (var v in slots)
                if (v != null) links.Enlist(v);
            mesh.faces ??= new List<QXMesh.Face>();
            mesh.edges ??= new List<QXMesh.Edge>();
            mesh.elements ??= new List<QXMesh.Element>();
            mesh.faces.Clear(); mesh.edges.Clear(); mesh.elements.Clear();
        }

        AddFaces(m, mesh, slots, links, wholeList ? 0 : m.SubMeshCount);
        links.Seal(mesh.faces, mesh.edges);
        mesh.bindposes.Clear();
        if (bind.Length > 0) mesh.bindposes.AddRange(bind);
        Quadrangulate(mesh, 90, 5, 5, true, false);
        mesh.isBuilt = true;
        return mesh;
    }

    // Per index, the first index with an equal position (NaN equals nothing, so each NaN is keyed on its own).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int[] FirstOfEqualPosition(ReadOnlySpan<Vector3> positions)
    {
        var first = new int[positions.Length];
        var seen = new Dictionary<(float, float, float), int>(positions.Length);
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            // Equal floats format alike; a negative zero prints as zero and hashes as one here.
            var bits = (Unsigned(p.X), Unsigned(p.Y), Unsigned(p.Z));
            ref int at = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(seen, bits, out bool exists);
            if (!exists) at = i;
            first[i] = at;
        }
        return first;
    }

    static float Unsigned(float v) => v == 0 ? 0f : v;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddFaces(Mesh m, QXMesh mesh, QXMesh.Vertex[] slots, VertexLinks links, int subCount)
    {
        // The welded vertex of each source slot, looked up once per slot.
        var welded = new QXMesh.Vertex?[slots.Length];
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        QXMesh.Vertex Welded(int index)
        {
            if (welded[index] is { } w) return w;
            w = mesh.relatedVertices[slots[index].Traits.hashCode].vert;
            links.Enlist(w);
            return welded[index] = w;
        }
        if (subCount == 0)
        {
            var all = m.TrianglesSpan;
            var element = new QXMesh.Element();
            for (int i = 0; i + 2 < all.Length; i += 3)
            {
                var f = mesh.AddTriangle(links, new FaceTrait(i), Welded(all[i]), Welded(all[i + 1]), Welded(all[i + 2]));
                f.JoinNew(element);
            }
            element.Index = 0;
            mesh.elements.Add(element);
            return;
        }
        int id = 0;
        for (int s = 0; s < subCount; s++)
        {
            var element = new QXMesh.Element();
            var tris = m.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var trait = new FaceTrait(id++) { subMeshIndex = s, subMeshTriID = i };
                var f = mesh.AddTriangle(links, trait, Welded(tris[i]), Welded(tris[i + 1]), Welded(tris[i + 2]));
                f.JoinNew(element);
            }
            element.Index = s;
            mesh.elements.Add(element);
        }
    }

    /// <summary>Records source vertex <paramref name="v"/> under its key: appended to the existing entry
    /// (<paramref name="flag"/> set) unless there, or as a new entry with its own index buffer.</summary>
    public static void AddRelatedVertex(QXMesh.Vertex v, QXMesh mesh, bool flag)
    {
        ArgumentNullException.ThrowIfNull(v);
        ArgumentNullException.ThrowIfNull(mesh);
        int key = v.Traits.hashCode, id = v.Traits.ID;
        if (flag)
        {
            var entry = mesh.relatedVertices[key];
            if (!entry.Contains(id)) entry.Add(id);
            return;
        }
        var buffer = new IndexBuffer(v, new List<int>(5) { id });
        mesh.relatedVertices.Add(key, buffer);
        mesh.RVKeys.Add(key);
        mesh.RVVals.Add(buffer);
    }

    /// <summary>
    /// Pairs every face with at most one neighbour across a shared edge (recorded in <c>quadMatch</c> both ways).
    /// <paramref name="angle"/>: twist tolerance in degrees; <paramref name="maxCorner"/>: quad-corner tolerance in
    /// degrees; <paramref name="maxPlanes"/> / 360: the least dot product of the two plane normals; <paramref name="rebuild"/>
    /// lets paired faces be paired again; <paramref name="extrude"/> replaces the apex test by angle &gt; 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static QXMesh Quadrangulate(QXMesh m, float angle, float maxCorner, float maxPlanes, bool rebuild, bool extrude)
    {
        ArgumentNullException.ThrowIfNull(m);
        var matched = new HashSet<int>(m.faces.Count);
        float planeLimit = MathF.Abs(maxPlanes / 360f);
        const float Deg = 57.29578f;
        foreach (var q in m.faces)
        {
            if (q.quadMatch != -1 && !(rebuild && !matched.Contains(q.Traits.ID))) continue;
            foreach (var e in q.edges)
            {
                var oq = q.OpositeToEdge(e);
                Vector3 v0 = e.Vertex0.Traits.position, v1 = e.Vertex1.Traits.position, pq = oq.Traits.position;
                var nQ = PlaneNormal(v0, v1, pq);
                bool paired = false;
                foreach (var r in e.faces)
                {
                    if (r == q || r.quadMatch != -1) continue;
                    var pr = r.OpositeToEdge(e).Traits.position;
                    var nR = PlaneNormal(pr, v1, v0);
                    float twist = AngleSigned(pq, pr, nQ) % 90f;
                    float a = Vector3.Distance(v0, pq), b = Vector3.Distance(v1, pq), c = Vector3.Distance(v0, v1);
                    float apexQ = MathF.Acos((a * a + b * b - c * c) / (2 * a * b)) * Deg;
                    float q1 = MathF.Acos((c * c + b * b - a * a) / (2 * c * b)) * Deg;
                    float q0 = MathF.Acos((c * c + a * a - b * b) / (2 * c * a)) * Deg;
                    float ra = Vector3.Distance(v0, pr), rb = Vector3.Distance(v1, pr);
                    float r1 = MathF.Acos((c * c + rb * rb - ra * ra) / (2 * c * rb)) * Deg;
                    float r0 = MathF.Acos((c * c + ra * ra - rb * rb) / (2 * c * ra)) * Deg;
                    float corner0 = q0 + r0, corner1 = q1 + r1;
                    bool nearRight = corner0 - 90 < maxCorner || corner1 - 90 < maxCorner;
                    bool nearReflex = corner0 - 270 > -maxCorner || corner1 - 270 > -maxCorner;
                    float ratio1 = r1 == 0 ? 1 : q0 / r1;
                    float ratio2 = r0 == 0 ? 1 : q1 / r0;
                    if (!(Vector3.Dot(nQ, nR) >= planeLimit)) continue;
                    bool apex = extrude ? angle > 0 : apexQ > 70;
                    if (ratio1 != 1 && ratio2 != 1 && !apex) continue;
                    if (!(ratio1 >= 0.25f && ratio1 <= 4 && ratio2 >= 0.25f && ratio2 <= 4)) continue;
                    if (MathF.Abs(twist) > MathF.Abs(angle))
                    {
                        float t = 180 - MathF.Abs(twist);
                        if (t > MathF.Abs(angle) || t < -MathF.Abs(angle)) continue;
                    }
                    if (!(nearRight || nearReflex)) continue;
                    q.quadMatch = r.Traits.ID;
                    r.quadMatch = q.Traits.ID;
                    matched.Add(q.Traits.ID);
                    matched.Add(r.Traits.ID);
                    paired = true;
                    break;
                }
                if (paired) break;
            }
        }
        return m;
    }

    static Vector3 PlaneNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Normalize(Vector3.Cross(b - a, c - a));

    /// <summary>The signed angle in degrees from <paramref name="v1"/> to <paramref name="v2"/> about <paramref name="n"/>.</summary>
    public static float AngleSigned(Vector3 v1, Vector3 v2, Vector3 n) =>
        MathF.Atan2(Vector3.Dot(n, Vector3.Cross(v1, v2)), Vector3.Dot(v1, v2)) * 57.29578f;

    /// <summary>Re-stamps each relation entry's welded vertex with the entry's key (after the table was refilled).</summary>
    public static void RemapAllocation(QXMesh m)
    {
        ArgumentNullException.ThrowIfNull(m);
        for (int i = 0; i < m.RVVals.Count; i++) m.RVVals[i].vert.Traits.hashCode = m.RVKeys[i];
    }
}

/// <summary>The threaded builder's state; the editor creates one per extrude and never starts it.</summary>
public sealed class MeshBuildThreaded
{
    public int finishedCount;
    public readonly object RVlocker = new(), RVlocker2 = new(), Vlocker = new();
    public readonly Mutex mutex = new();
    /// <summary>The engine mesh to build.</summary>
    public Mesh? m;
}

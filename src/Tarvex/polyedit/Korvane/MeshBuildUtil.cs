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
    /// <summary>Builds a new editable mesh from <paramref name="m"/>, or rebuilds the topology of <paramref name="hm"/>.</summary>
    public static QXMesh Build(Mesh m, QXMesh? hm) => Build(m, hm, wholeList: false);

    /// <summary>The build of <see cref="Build(Mesh, QXMesh?)"/> on worker threads, without the quad pairing.</summary>
    public static QXMesh BuildThreaded(Mesh m, QXMesh? hm)
    {
        ArgumentNullException.ThrowIfNull(m);
        return new MeshBuildThreaded { m = m, _qxmesh = hm }.BuildThreaded();
    }

    /// <summary>The build; <paramref name="wholeList"/> takes the faces as a mesh without submeshes gives them (one element
    /// over the whole triangle list, index offsets as ids), which engine meshes, always with a submesh, never reach.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static QXMesh Build(Mesh m, QXMesh? hm, bool wholeList)
    {
        ArgumentNullException.ThrowIfNull(m);
        int n = m.VertexCount;
        var bind = m.Bindposes;
        if (hm == null)
        {
            // A fresh build fills flat records; their objects are made when a list is first read.
            var flat = new QXMesh(m, lists: false) { vertexCount = n };
            flat.Defer(IncidenceArena.Build(m, flat, wholeList || m.SubMeshCount == 0));
            if (bind.Length > 0) flat.bindposes.AddRange(bind);
            flat.isBuilt = true;
            return flat;
        }
        var mesh = hm;
        mesh.vertexCount = n;
        var slots = new QXMesh.Vertex[n];
        var links = new VertexLinks(mesh.vertices.Count, m.TrianglesSpan.Length / 3);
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

        AddFaces(m, mesh, slots, links, wholeList ? 0 : m.SubMeshCount);
        links.Seal(mesh.faces, mesh.edges);
        mesh.bindposes.Clear();
        if (bind.Length > 0) mesh.bindposes.AddRange(bind);
        Quadrangulate(mesh, 90, 5, 5, true, false);
        mesh.isBuilt = true;
        return mesh;
    }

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
                    if (!PairAcross(v0, v1, pq, pr, nQ, angle, maxCorner, planeLimit, extrude)) continue;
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

    /// <summary>Whether face q (corner <paramref name="pq"/> off edge v0-v1, plane normal <paramref name="nQ"/>) pairs with
    /// the face whose corner off that edge is <paramref name="pr"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool PairAcross(Vector3 v0, Vector3 v1, Vector3 pq, Vector3 pr, Vector3 nQ, float angle, float maxCorner, float planeLimit, bool extrude)
    {
        // Every condition must hold, so each value is computed only once the conditions before it hold (the same values,
        // fewer of them: the plane test first, the apex angle and the twist only where they decide).
        var nR = PlaneNormal(pr, v1, v0);
        if (!(Vector3.Dot(nQ, nR) >= planeLimit)) return false;
        float a = Vector3.Distance(v0, pq), b = Vector3.Distance(v1, pq), c = Vector3.Distance(v0, v1);
        float q1 = CornerAngle(c, b, a), q0 = CornerAngle(c, a, b);
        float ra = Vector3.Distance(v0, pr), rb = Vector3.Distance(v1, pr);
        float r1 = CornerAngle(c, rb, ra), r0 = CornerAngle(c, ra, rb);
        return PairRest(q0, q1, r0, r1, a, b, c, pq, pr, nQ, angle, maxCorner, extrude);
    }

    /// <summary>
    /// <see cref="PairAcross"/> both ways across one edge at once: <paramref name="qr"/> for face q (corner
    /// <paramref name="pq"/>) with face r (corner <paramref name="pr"/>), <paramref name="rq"/> for r with q, each with its
    /// own plane normal off v0-v1. The corner angles at the edge's ends are the same values in both, so they are computed once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void PairBothWays(Vector3 v0, Vector3 v1, Vector3 pq, Vector3 pr, float angle, float maxCorner, float planeLimit, out bool qr, out bool rq)
    {
        var nQ = PlaneNormal(v0, v1, pq);
        var nR = PlaneNormal(v0, v1, pr);
        bool planeQ = Vector3.Dot(nQ, PlaneNormal(pr, v1, v0)) >= planeLimit;
        bool planeR = Vector3.Dot(nR, PlaneNormal(pq, v1, v0)) >= planeLimit;
        qr = rq = false;
        if (!planeQ && !planeR) return;
        float a = Vector3.Distance(v0, pq), b = Vector3.Distance(v1, pq), c = Vector3.Distance(v0, v1);
        float q1 = CornerAngle(c, b, a), q0 = CornerAngle(c, a, b);
        float ra = Vector3.Distance(v0, pr), rb = Vector3.Distance(v1, pr);
        float r1 = CornerAngle(c, rb, ra), r0 = CornerAngle(c, ra, rb);
        if (planeQ) qr = PairRest(q0, q1, r0, r1, a, b, c, pq, pr, nQ, angle, maxCorner, false);
        if (planeR) rq = PairRest(r0, r1, q0, q1, ra, rb, c, pr, pq, nR, angle, maxCorner, false);
    }

    /// <summary>The angle in degrees between sides x and y of a triangle whose third side is z. The same value for x and
    /// y swapped (the sum, and the product of 2x with y, are those of the same exact values) while 2x and 2y are finite.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float CornerAngle(float x, float y, float z) => MathF.Acos((x * x + y * y - z * z) / (2 * x * y)) * 57.29578f;

    /// <summary>The <paramref name="qr"/> half of <see cref="PairBothWays"/> from the faces' corner angles, found
    /// beforehand: <paramref name="q0"/>, <paramref name="q1"/> face q's angles at v0 and v1, <paramref name="qApex"/> at its
    /// corner <paramref name="pq"/>, <paramref name="r0"/>, <paramref name="r1"/> face r's at v0 and v1. The same result
    /// as <see cref="PairAcross"/> on the same positions.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool PairOneWay(Vector3 v0, Vector3 v1, Vector3 pq, Vector3 pr, float q0, float q1, float qApex, float r0, float r1,
        float angle, float maxCorner, float planeLimit)
    {
        var nQ = PlaneNormal(v0, v1, pq);
        return Vector3.Dot(nQ, PlaneNormal(pr, v1, v0)) >= planeLimit && PairRestApex(q0, q1, r0, r1, qApex, pq, pr, nQ, angle, maxCorner);
    }

    // PairRest with the apex angle given.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool PairRestApex(float q0, float q1, float r0, float r1, float apex, Vector3 pq, Vector3 pr, Vector3 nQ, float angle, float maxCorner)
    {
        float ratio1 = r1 == 0 ? 1 : q0 / r1;
        float ratio2 = r0 == 0 ? 1 : q1 / r0;
        if (ratio1 != 1 && ratio2 != 1 && !(apex > 70)) return false;
        return PairTail(q0, q1, r0, r1, ratio1, ratio2, pq, pr, nQ, angle, maxCorner);
    }

    // The pair test's conditions after the plane test, from the corner angles at the edge's ends.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool PairRest(float q0, float q1, float r0, float r1, float a, float b, float c, Vector3 pq, Vector3 pr, Vector3 nQ, float angle, float maxCorner, bool extrude)
    {
        float ratio1 = r1 == 0 ? 1 : q0 / r1;
        float ratio2 = r0 == 0 ? 1 : q1 / r0;
        if (ratio1 != 1 && ratio2 != 1)
        {
            bool apex = extrude ? angle > 0 : CornerAngle(a, b, c) > 70;
            if (!apex) return false;
        }
        return PairTail(q0, q1, r0, r1, ratio1, ratio2, pq, pr, nQ, angle, maxCorner);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool PairTail(float q0, float q1, float r0, float r1, float ratio1, float ratio2, Vector3 pq, Vector3 pr, Vector3 nQ, float angle, float maxCorner)
    {
        if (!(ratio1 >= 0.25f && ratio1 <= 4 && ratio2 >= 0.25f && ratio2 <= 4)) return false;
        float corner0 = q0 + r0, corner1 = q1 + r1;
        bool nearRight = corner0 - 90 < maxCorner || corner1 - 90 < maxCorner;
        bool nearReflex = corner0 - 270 > -maxCorner || corner1 - 270 > -maxCorner;
        if (!(nearRight || nearReflex)) return false;
        float twist = AngleSigned(pq, pr, nQ) % 90f;
        if (MathF.Abs(twist) > MathF.Abs(angle))
        {
            float t = 180 - MathF.Abs(twist);
            if (t > MathF.Abs(angle) || t < -MathF.Abs(angle)) return false;
        }
        return true;
    }

    internal static Vector3 PlaneNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Normalize(Vector3.Cross(b - a, c - a));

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


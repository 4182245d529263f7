using System.Runtime.InteropServices;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Progressive;

public sealed partial class ReduceMesh
{
    public const float MAX_VERTEX_COLLAPSE_COST = 10000000f;
    const float UvEqualSq = 9.9999994e-11f;

    public LiveList<Vertex> m_listVertices = new();
    public List<Vertex?> m_listHeap = [];
    public TriangleList[] m_aListTriangles = [];
    public float m_fOriginalMeshSize = 1f;
    public List<int> m_listVertexMap = [];
    public bool m_bUseEdgeLength = true;
    public bool m_bUseCurvature = true;
    public bool m_bProtectTexture = true;
    public bool m_bLockBorder = true;

    /// <summary>The live triangles of one submesh.</summary>
    public sealed class TriangleList
    {
        public LiveList<Triangle> m_listTriangles = new();
    }

    /// <summary>One unique position of the source mesh in the collapse graph.</summary>
    public sealed class Vertex : LiveList<Vertex>.IMember
    {
        public Vector3 m_v3Position;
        public Vector3 m_v3PositionWorld;
        public bool m_bHasBoneWeight;
        public BoneWeight m_boneWeight;
        public int m_nID;
        public List<Vertex> m_listNeighbors;
        // Beside a long neighbour list, a set for membership; a short list is searched directly.
        HashSet<Vertex>? _neighborSet;
        const int SetFrom = 16;
        public List<Triangle> m_listFaces;
        public float m_fObjDist;
        public Vertex? m_collapse;
        public int m_nHeapSpot;
        public int LiveSlot { get; set; } = -1;

        public Vertex(ReduceMesh owner, Vector3 position, Vector3 positionWorld, bool hasBoneWeight, BoneWeight boneWeight, int id)
            : this(owner, position, positionWorld, hasBoneWeight, boneWeight, id, 0) { }

        /// <summary>With room for <paramref name="corners"/> faces and neighbours.</summary>
        internal Vertex(ReduceMesh owner, Vector3 position, Vector3 positionWorld, bool hasBoneWeight, BoneWeight boneWeight, int id, int corners)
        {
            m_listFaces = new List<Triangle>(corners);
            m_listNeighbors = new List<Vertex>(corners + 2);
            m_v3Position = position;
            m_v3PositionWorld = positionWorld;
            m_bHasBoneWeight = hasBoneWeight;
            m_boneWeight = boneWeight;
            m_nID = id;
            _key = owner._nextKey++;
            owner.m_listVertices.Add(this);
        }

        internal bool HasNeighbor(Vertex n) => _neighborSet?.Contains(n) ?? Find(n) >= 0;

        int Find(Vertex n)
        {
            var list = CollectionsMarshal.AsSpan(m_listNeighbors);
            for (int i = 0; i < list.Length; i++) if (list[i] == n) return i;
            return -1;
        }

        internal void AddNeighbor(Vertex n)
        {
            if (_neighborSet != null)
            {
                if (_neighborSet.Add(n)) m_listNeighbors.Add(n);
                return;
            }
            if (Find(n) >= 0) return;
            m_listNeighbors.Add(n);
            if (m_listNeighbors.Count > SetFrom) _neighborSet = new HashSet<Vertex>(m_listNeighbors, ReferenceEqualityComparer.Instance);
        }

        internal void DropNeighbor(Vertex n)
        {
            if (_neighborSet != null)
            {
                if (_neighborSet.Remove(n)) m_listNeighbors.Remove(n);
                return;
            }
            int i = Find(n);
            if (i >= 0) m_listNeighbors.RemoveAt(i);
        }

        internal int _scratch;
        /// <summary>A number of its own among the vertices of its simplifier's current graph, for flat look-ups.</summary>
        internal readonly int _key;
        /// <summary>Set while the vertex collapses away: its own neighbour list is dropped whole at its end, so the
        /// one-by-one drops on it are left out (each is matched by the partner's own drop of it).</summary>
        internal bool _leaving;

        /// <summary>True when the edge to some neighbour lies in exactly one of this vertex's triangles.</summary>
        public bool IsBorder()
        {
            foreach (var f in m_listFaces)
                foreach (var c in f.m_aVertices) if (c != this) c._scratch++;
            bool border = false;
            foreach (var n in m_listNeighbors) if (n._scratch == 1) { border = true; break; }
            foreach (var f in m_listFaces)
                foreach (var c in f.m_aVertices) c._scratch = 0;
            return border;
        }

        /// <summary>Drops <paramref name="n"/> from the neighbours when no triangle of this vertex has it as a corner.</summary>
        public void RemoveIfNonNeighbor(Vertex n)
        {
            if (_leaving || !HasNeighbor(n)) return;
            // A face is listed by each of its corners, so the shorter of the two lists tells.
            if (m_listFaces.Count <= n.m_listFaces.Count) { if (AnyHas(m_listFaces, n)) return; }
            else if (AnyHas(n.m_listFaces, this)) return;
            DropNeighbor(n);
        }

        // By the corners' numbers: the faces and x belong to one graph.
        static bool AnyHas(List<Triangle> faces, Vertex x)
        {
            int key = x._key;
            foreach (var f in CollectionsMarshal.AsSpan(faces))
                if (f._k0 == key || f._k1 == key || f._k2 == key) return true;
            return false;
        }

        public void Destructor(ReduceMesh simplifier)
        {
            // first to last, as if each first entry were dropped in turn
            foreach (var n in m_listNeighbors) n.DropNeighbor(this);
            m_listNeighbors.Clear();
            _neighborSet = null;
            simplifier.m_listVertices.Remove(this);
        }
    }

    /// <summary>A live triangle of the graph with its UV and source indices.</summary>
    public sealed class Triangle : LiveList<Triangle>.IMember
    {
        public Vertex[] m_aVertices = new Vertex[3];
        public bool m_bUVData;
        public int[] m_aUV = new int[3];
        public int[] m_aIndices = new int[3];
        public Vector3 m_v3Normal;
        public int m_nSubMesh;
        public int LiveSlot { get; set; } = -1;
        // The corners' vertex numbers, kept with the corners: the cost pass reads them without visiting the vertices.
        internal int _k0, _k1, _k2;

        public Vertex[] Vertices => m_aVertices;
        public bool HasUVData => m_bUVData;
        public int[] IndicesUV => m_aUV;
        public Vector3 Normal => m_v3Normal;
        public int[] Indices => m_aIndices;

        public Triangle(ReduceMesh owner, int subMesh, Vertex v0, Vertex v1, Vertex v2, bool uvData, int i0, int i1, int i2)
        {
            m_aVertices[0] = v0; m_aVertices[1] = v1; m_aVertices[2] = v2;
            _k0 = v0._key; _k1 = v1._key; _k2 = v2._key;
            m_bUVData = uvData;
            m_nSubMesh = subMesh;
            if (uvData) { m_aUV[0] = i0; m_aUV[1] = i1; m_aUV[2] = i2; }
            m_aIndices[0] = i0; m_aIndices[1] = i1; m_aIndices[2] = i2;
            ComputeNormal();
            owner.m_aListTriangles[subMesh].m_listTriangles.Add(this);
            for (int i = 0; i < 3; i++)
            {
                m_aVertices[i].m_listFaces.Add(this);
                for (int j = 0; j < 3; j++) if (i != j) m_aVertices[i].AddNeighbor(m_aVertices[j]);
            }
        }

        // List.Remove by reference: the first entry goes.
        static void RemoveFirst(List<Triangle> list, Triangle t)
        {
            var span = CollectionsMarshal.AsSpan(list);
            for (int i = 0; i < span.Length; i++)
                if (span[i] == t) { list.RemoveAt(i); return; }
        }

        public bool HasVertex(Vertex v) => m_aVertices[0] == v || m_aVertices[1] == v || m_aVertices[2] == v;

        public void ComputeNormal()
        {
            Vector3 p0 = m_aVertices[0].m_v3Position, p1 = m_aVertices[1].m_v3Position, p2 = m_aVertices[2].m_v3Position;
            var n = Vector3.Cross(p1 - p0, p2 - p1);
            if (n == Vector3.Zero) { m_v3Normal = n; return; }
            float len = n.Length();
            m_v3Normal = len <= 1e-5f ? Vector3.Zero : n / len;
        }

        public int TexAt(Vertex v)
        {
            for (int i = 0; i < 3; i++) if (m_aVertices[i] == v) return m_aUV[i];
            Log.Error("TexAt(): Vertex not found");
            return 0;
        }

        public int TexAt(int i) => m_aUV[i];

        public void SetTexAt(Vertex v, int uv)
        {
            for (int i = 0; i < 3; i++) if (m_aVertices[i] == v) { m_aUV[i] = uv; return; }
            Log.Error("SetTexAt(): Vertex not found");
        }

        public void SetTexAt(int i, int uv) => m_aUV[i] = uv;

        public void ReplaceVertex(Vertex vold, Vertex vnew)
        {
            int k = m_aVertices[0] == vold ? 0 : m_aVertices[1] == vold ? 1 : 2;
            m_aVertices[k] = vnew;
            if (k == 0) _k0 = vnew._key; else if (k == 1) _k1 = vnew._key; else _k2 = vnew._key;
            RemoveFirst(vold.m_listFaces, this);
            vnew.m_listFaces.Add(this);
            for (int i = 0; i < 3; i++)
            {
                vold.RemoveIfNonNeighbor(m_aVertices[i]);
                m_aVertices[i].RemoveIfNonNeighbor(vold);
            }
            // Two other corners already share this face, so only the pairs with the new corner can be new.
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 3; j++)
                    if (i != j && (i == k || j == k || !Distinct(m_aVertices[i], m_aVertices[j], vold, vnew)))
                        m_aVertices[i].AddNeighbor(m_aVertices[j]);
            ComputeNormal();
        }

        static bool Distinct(Vertex a, Vertex b, Vertex vold, Vertex vnew) =>
            a != b && a != vold && b != vold && a != vnew && b != vnew;

        public void Destructor(ReduceMesh simplifier)
        {
            simplifier.m_aListTriangles[m_nSubMesh].m_listTriangles.Remove(this);
            for (int i = 0; i < 3; i++) RemoveFirst(m_aVertices[i].m_listFaces, this);
            for (int i = 0; i < 3; i++)
            {
                int i2 = (i + 1) % 3;
                m_aVertices[i].RemoveIfNonNeighbor(m_aVertices[i2]);
                m_aVertices[i2].RemoveIfNonNeighbor(m_aVertices[i]);
            }
        }
    }

    public void AddVertices(List<Vector3> listVertices, List<Vector3> listVerticesWorld, List<MeshUniqueVertices.SerializableBoneWeight>? listBoneWeights) =>
        AddVertices(listVertices, listVerticesWorld, listBoneWeights, null);

    // With the corner count of each vertex, its lists are made to size.
    void AddVertices(List<Vector3> listVertices, List<Vector3> listVerticesWorld, List<MeshUniqueVertices.SerializableBoneWeight>? listBoneWeights,
        int[]? corners)
    {
        bool weights = listBoneWeights is { Count: > 0 };
        for (int i = 0; i < listVertices.Count; i++)
            _ = new Vertex(this, listVertices[i], listVerticesWorld[i], weights, weights ? listBoneWeights![i].ToBoneWeight() : default, i,
                corners?[i] ?? 0);
    }

    // Corners per unique vertex over every submesh's face list.
    static int[] CornerCounts(MeshUniqueVertices table)
    {
        var counts = new int[table.ListVertices.Count];
        foreach (var faces in table.SubmeshesFaceList)
            foreach (int u in CollectionsMarshal.AsSpan(faces.m_listIndices))
                if ((uint)u < (uint)counts.Length) counts[u]++;
        return counts;
    }

    public void AddFaceListSubMesh(int nSubMesh, List<int> listTriangles, ReadOnlySpan<int> anIndices, Vector2[]? v2Mapping)
    {
        if (listTriangles.Count < 3) return;
        bool uv = v2Mapping is { Length: > 0 };
        var live = m_listVertices;
        for (int k = 0; k < listTriangles.Count / 3; k++)
        {
            var t = new Triangle(this, nSubMesh, live[listTriangles[3 * k]], live[listTriangles[3 * k + 1]], live[listTriangles[3 * k + 2]],
                uv, anIndices[3 * k], anIndices[3 * k + 1], anIndices[3 * k + 2]);
            ShareUV(v2Mapping, t);
        }
    }

    public void ShareUV(Vector2[]? aMapping, Triangle t)
    {
        if (aMapping == null || aMapping.Length == 0 || !t.HasUVData) return;
        for (int i = 0; i < 3; i++)
        {
            var v = t.m_aVertices[i];
            foreach (var f in v.m_listFaces)
            {
                if (f == t) continue;
                int mine = t.TexAt(v), theirs = f.TexAt(v);
                if (mine != theirs && Vector2.DistanceSquared(aMapping[mine], aMapping[theirs]) < UvEqualSq)
                    t.SetTexAt(v, theirs);
            }
        }
    }

    readonly List<Triangle> _sides = new(4);

    public float ComputeEdgeCollapseCost(Vertex u, Vertex v, float fRelevanceBias) => ComputeEdgeCollapseCost(u, v, fRelevanceBias, u.IsBorder());

    float ComputeEdgeCollapseCost(Vertex u, Vertex v, float fRelevanceBias, bool border)
    {
        float length = m_bUseEdgeLength ? Vector3.Distance(v.m_v3Position, u.m_v3Position) / m_fOriginalMeshSize : 1f;
        var sides = _sides;
        sides.Clear();
        foreach (var f in u.m_listFaces) if (f.HasVertex(v)) sides.Add(f);
        float curvature = 0.001f;
        if (m_bUseCurvature && u.m_listFaces.Count > 0)
            foreach (var f in u.m_listFaces)
            {
                float m = 1f;
                foreach (var s in sides) m = MathF.Min(m, (1f - Vector3.Dot(f.m_v3Normal, s.m_v3Normal)) / 2f);
                if (sides.Count > 0) curvature = MathF.Max(curvature, m);
            }
        if (border && sides.Count >= 2) curvature = 1f;
        if (m_bProtectTexture && NoSideCarriesUv(u, sides)) curvature = 1f;
        if (m_bLockBorder && border) curvature = MAX_VERTEX_COLLAPSE_COST;
        return length * (curvature + fRelevanceBias);
    }

    // A triangle of u away from the edge whose UV index of u no side shares: the collapse could not carry its UV over.
    static bool NoSideCarriesUv(Vertex u, List<Triangle> sides)
    {
        foreach (var f in u.m_listFaces)
        {
            if (!f.HasUVData || sides.Contains(f)) continue;
            int uv = f.TexAt(u);
            bool shared = false;
            foreach (var s in sides) if (s.TexAt(u) == uv) { shared = true; break; }
            if (!shared) return true;
        }
        return false;
    }

    // Scratch of the per-vertex cost pass, grown as needed: the vertex's faces (normal, UV flag, UV index of the vertex),
    // each neighbour's sides (faces holding both) as ranges of one flat list, and the distinct UV indices of the vertex.
    Vector3[] _faceNormal = new Vector3[16];
    int[] _faceTex = new int[16];
    int[] _faceSlot = new int[48];
    // Vertex numbers handed out, and per number the neighbour slot it holds in the current cost pass (valid where its
    // stamp is the pass's).
    int _nextKey;
    int[] _slotStamp = [], _slotOfKey = [];
    int _stamp;
    int[] _cornerCount = new int[16];
    int[] _sideStart = new int[17];
    int[] _sideFill = new int[16];
    int[] _sideFace = new int[32];
    int[] _distinctTex = new int[8];

    public void ComputeEdgeCostAtVertex(Vertex v, Transform? transform, RelevanceSphere[]? aRelevanceSpheres)
    {
        if (v.m_listNeighbors.Count == 0)
        {
            v.m_collapse = null;
            v.m_fObjDist = -0.01f;
            return;
        }
        v.m_collapse = null;
        v.m_fObjDist = MAX_VERTEX_COLLAPSE_COST;
        float bias = 0f;
        if (aRelevanceSpheres != null)
            foreach (var sphere in aRelevanceSpheres)
            {
                var m = Matrices.TRS(sphere.m_v3Position, Rotation.Euler(sphere.m_v3Rotation), sphere.m_v3Scale);
                if (!Matrix4x4.Invert(m, out var inv)) continue;
                if (Vector3.Transform(v.m_v3PositionWorld, inv).Length() <= 0.5f) bias = sphere.m_fRelevance;
            }
        var faces = v.m_listFaces;
        var neighbors = v.m_listNeighbors;
        int nf = faces.Count, nn = neighbors.Count;
        if (_faceNormal.Length < nf)
        {
            int size = Math.Max(nf, 2 * _faceNormal.Length);
            _faceNormal = new Vector3[size]; _faceTex = new int[size]; _faceSlot = new int[3 * size];
        }
        if (_sideFill.Length < nn)
        {
            _sideFill = new int[Math.Max(nn, 2 * _sideFill.Length)];
            _sideStart = new int[_sideFill.Length + 1];
            _cornerCount = new int[_sideFill.Length];
        }
        var normal = _faceNormal; var tex = _faceTex; var slot = _faceSlot;
        var start = _sideStart; var fill = _sideFill; var corners = _cornerCount;
        if (_slotStamp.Length < _nextKey) { _slotStamp = new int[Math.Max(_nextKey, 2 * _slotStamp.Length)]; _slotOfKey = new int[_slotStamp.Length]; }
        int stamp = ++_stamp;
        if (stamp == int.MaxValue) { Array.Clear(_slotStamp); _stamp = stamp = 1; }
        var slotStamp = _slotStamp; var slotOfKey = _slotOfKey;
        for (int k = 0; k < nn; k++)
        {
            int key = neighbors[k]._key;
            if ((uint)key >= (uint)slotStamp.Length) continue;
            slotStamp[key] = stamp; slotOfKey[key] = k;
        }
        for (int k = 0; k < nn; k++) { start[k + 1] = 0; corners[k] = 0; }
        int vKey = v._key;

        // Every face once: its data, and a count for each neighbour it holds (each listed face counts, as a face
        // listed twice counts twice).
        int distinct = 0;
        var faceSpan = CollectionsMarshal.AsSpan(faces);
        var neighborSpan = CollectionsMarshal.AsSpan(neighbors);
        bool protect = m_bProtectTexture;
        for (int fi = 0; fi < faceSpan.Length; fi++)
        {
            var f = faceSpan[fi];
            normal[fi] = f.m_v3Normal;
            int c0 = f._k0, c1 = f._k1, c2 = f._k2;
            if (protect)
            {
                // the UV index at the vertex's first corner, as TexAt reads it
                int t = tex[fi] = f.m_aUV[c0 == vKey ? 0 : c1 == vKey ? 1 : 2];
                int d = 0;
                while (d < distinct && _distinctTex[d] != t) d++;
                if (f.m_bUVData && d == distinct)
                {
                    if (distinct == _distinctTex.Length) Array.Resize(ref _distinctTex, 2 * distinct);
                    _distinctTex[distinct++] = t;
                }
            }
            for (int i = 0; i < 3; i++)
            {
                int x = i == 0 ? c0 : i == 1 ? c1 : c2;
                int k = -1;
                if (x != vKey && (uint)x < (uint)slotStamp.Length && slotStamp[x] == stamp)
                {
                    k = slotOfKey[x];
                    corners[k]++;
                    // a corner met earlier in the same face makes no second side
                    if (i > 0 && c0 == x || i > 1 && c1 == x) k = -1;
                    else start[k + 1]++;
                }
                slot[3 * fi + i] = k;
            }
        }
        // A border: the edge to some neighbour lies in exactly one face.
        bool border = false;
        for (int k = 0; k < nn; k++) if (corners[k] == 1) { border = true; break; }
        for (int k = 0; k < nn; k++) { start[k + 1] += start[k]; fill[k] = start[k]; }
        if (_sideFace.Length < start[nn]) _sideFace = new int[Math.Max(start[nn], 2 * _sideFace.Length)];
        var side = _sideFace;
        for (int j = 0; j < 3 * nf; j++)
            if (slot[j] is var k && k >= 0) side[fill[k]++] = j / 3;

        for (int k = 0; k < nn; k++)
        {
            var n = neighborSpan[k];
            float length = m_bUseEdgeLength ? Vector3.Distance(n.m_v3Position, v.m_v3Position) / m_fOriginalMeshSize : 1f;
            // The curvature term is never below 0.001, so a neighbour that cannot come in under the best so far is passed over.
            if (v.m_collapse != null && length * (0.001f + bias) >= v.m_fObjDist) continue;
            int s0 = start[k], s1 = start[k + 1], sides = s1 - s0;
            float curvature;
            if (m_bLockBorder && border) curvature = MAX_VERTEX_COLLAPSE_COST;
            else if (m_bProtectTexture && NoSideCarriesUv(side, s0, s1, tex, distinct)) curvature = 1f;
            else if (border && sides >= 2) curvature = 1f;
            else curvature = m_bUseCurvature && nf > 0 && sides > 0 ? Curvature(normal, nf, side, s0, s1) : 0.001f;
            float cost = length * (curvature + bias);
            if (v.m_collapse == null || cost < v.m_fObjDist)
            {
                v.m_collapse = n;
                v.m_fObjDist = cost;
            }
        }
    }

    // Over every face f, the least (1 − f·s) / 2 over the sides s, at most 1; the largest of those, at least 0.001.
    static float Curvature(Vector3[] normal, int nf, int[] side, int s0, int s1)
    {
        float curvature = 0.001f;
        if (s1 - s0 == 1)
        {
            var a = normal[side[s0]];
            for (int fi = 0; fi < nf; fi++)
                curvature = MathF.Max(curvature, MathF.Min(1f, (1f - Vector3.Dot(normal[fi], a)) / 2f));
        }
        else if (s1 - s0 == 2)
        {
            Vector3 a = normal[side[s0]], b = normal[side[s0 + 1]];
            for (int fi = 0; fi < nf; fi++)
            {
                var fn = normal[fi];
                curvature = MathF.Max(curvature, MathF.Min(MathF.Min(1f, (1f - Vector3.Dot(fn, a)) / 2f), (1f - Vector3.Dot(fn, b)) / 2f));
            }
        }
        else
            for (int fi = 0; fi < nf; fi++)
            {
                float m = 1f;
                for (int j = s0; j < s1; j++) m = MathF.Min(m, (1f - Vector3.Dot(normal[fi], normal[side[j]])) / 2f);
                curvature = MathF.Max(curvature, m);
            }
        return curvature;
    }

    // Some UV face of the vertex has a UV index no side shares: those faces are never sides, so it is enough that one
    // of the vertex's distinct UV indices is missing from the sides'.
    bool NoSideCarriesUv(int[] side, int s0, int s1, int[] tex, int distinct)
    {
        for (int d = 0; d < distinct; d++)
        {
            int t = _distinctTex[d];
            bool shared = false;
            for (int j = s0; j < s1; j++) if (tex[side[j]] == t) { shared = true; break; }
            if (!shared) return true;
        }
        return false;
    }

    readonly List<Vertex> _collapseNeighbors = new();
    readonly List<Triangle> _collapseSides = new(2);

    public void Collapse(Vertex u, Vertex? v, bool bRecompute, Transform? transform, RelevanceSphere[]? aRelevanceSpheres)
    {
        if (v == null) { u.Destructor(this); return; }
        u._leaving = true;
        var neighbors = _collapseNeighbors;
        neighbors.Clear();
        neighbors.AddRange(u.m_listNeighbors);
        var sides = _collapseSides;
        sides.Clear();
        foreach (var f in u.m_listFaces) if (f.HasVertex(v)) sides.Add(f);
        foreach (var f in u.m_listFaces)
        {
            if (f.HasVertex(v) || !f.HasUVData) continue;
            int uv = f.TexAt(u);
            foreach (var s in sides)
                if (s.TexAt(u) == uv) { f.SetTexAt(u, s.TexAt(v)); break; }
        }
        for (int i = u.m_listFaces.Count - 1; i >= 0; i--)
        {
            if (i >= u.m_listFaces.Count) continue;
            var f = u.m_listFaces[i];
            if (f.HasVertex(v)) f.Destructor(this);
        }
        for (int i = u.m_listFaces.Count - 1; i >= 0; i--) u.m_listFaces[i].ReplaceVertex(u, v);
        u.Destructor(this);
        u._leaving = false;
        if (!bRecompute) return;
        foreach (var n in neighbors)
        {
            ComputeEdgeCostAtVertex(n, transform, aRelevanceSpheres);
            HeapSortUp(n.m_nHeapSpot);
            HeapSortDown(n.m_nHeapSpot);
        }
    }

    // ---- heap -------------------------------------------------------------------------------

    public float HeapValue(int i)
    {
        if (i < 0 || i >= m_listHeap.Count || m_listHeap[i] == null) return 1e13f;
        return m_listHeap[i]!.m_fObjDist;
    }

    public void HeapAdd(Vertex v)
    {
        m_listHeap.Add(v);
        v.m_nHeapSpot = m_listHeap.Count - 1;
        HeapSortUp(v.m_nHeapSpot);
    }

    // HeapValue over the heap's own storage.
    static float ValueAt(Span<Vertex?> heap, int i) => (uint)i < (uint)heap.Length && heap[i] is { } v ? v.m_fObjDist : 1e13f;

    public void HeapSortUp(int k)
    {
        if (k < 0) return;
        var heap = CollectionsMarshal.AsSpan(m_listHeap);
        while (k > 0)
        {
            int parent = (k - 1) / 2;
            if (!(ValueAt(heap, k) < ValueAt(heap, parent))) break;
            Swap(heap, k, parent);
            k = parent;
        }
    }

    public void HeapSortDown(int k)
    {
        if (k == -1) return;
        var heap = CollectionsMarshal.AsSpan(m_listHeap);
        while (true)
        {
            int l = 2 * k + 1, r = 2 * k + 2;
            float here = ValueAt(heap, k), lv = ValueAt(heap, l), rv = ValueAt(heap, r);
            if (!(here > lv || here > rv)) break;
            int c = lv <= rv ? l : r;
            Swap(heap, k, c);
            k = c;
        }
    }

    static void Swap(Span<Vertex?> heap, int a, int b)
    {
        (heap[a], heap[b]) = (heap[b], heap[a]);
        if (heap[a] is { } va) va.m_nHeapSpot = a;
        if (heap[b] is { } vb) vb.m_nHeapSpot = b;
    }

    public Vertex? HeapPop()
    {
        var v = m_listHeap[0];
        if (v != null) v.m_nHeapSpot = -1;
        m_listHeap[0] = null;
        HeapSortDown(0);
        return v;
    }

    public Vertex? MinimumCostEdge() => HeapPop();

    public int MapVertex(int nVertex, int nMax)
    {
        if (nMax < 1) return 0;
        while (nVertex >= nMax) nVertex = m_listVertexMap[nVertex];
        return nVertex;
    }
}

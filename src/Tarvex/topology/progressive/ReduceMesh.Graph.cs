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
        public List<Vertex> m_listNeighbors = [];
        readonly HashSet<Vertex> _neighborSet = [];
        public List<Triangle> m_listFaces = [];
        public float m_fObjDist;
        public Vertex? m_collapse;
        public int m_nHeapSpot;
        public int LiveSlot { get; set; } = -1;

        public Vertex(ReduceMesh owner, Vector3 position, Vector3 positionWorld, bool hasBoneWeight, BoneWeight boneWeight, int id)
        {
            m_v3Position = position;
            m_v3PositionWorld = positionWorld;
            m_bHasBoneWeight = hasBoneWeight;
            m_boneWeight = boneWeight;
            m_nID = id;
            owner.m_listVertices.Add(this);
        }

        internal bool HasNeighbor(Vertex n) => _neighborSet.Contains(n);

        internal void AddNeighbor(Vertex n)
        {
            if (_neighborSet.Add(n)) m_listNeighbors.Add(n);
        }

        internal void DropNeighbor(Vertex n)
        {
            if (_neighborSet.Remove(n)) m_listNeighbors.Remove(n);
        }

        internal int _scratch;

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
            if (!_neighborSet.Contains(n)) return;
            foreach (var f in m_listFaces) if (f.HasVertex(n)) return;
            DropNeighbor(n);
        }

        public void Destructor(ReduceMesh simplifier)
        {
            // first to last, as if each first entry were dropped in turn
            foreach (var n in m_listNeighbors) n.DropNeighbor(this);
            m_listNeighbors.Clear();
            _neighborSet.Clear();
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

        public Vertex[] Vertices => m_aVertices;
        public bool HasUVData => m_bUVData;
        public int[] IndicesUV => m_aUV;
        public Vector3 Normal => m_v3Normal;
        public int[] Indices => m_aIndices;

        public Triangle(ReduceMesh owner, int subMesh, Vertex v0, Vertex v1, Vertex v2, bool uvData, int i0, int i1, int i2)
        {
            m_aVertices[0] = v0; m_aVertices[1] = v1; m_aVertices[2] = v2;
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
            vold.m_listFaces.Remove(this);
            vnew.m_listFaces.Add(this);
            for (int i = 0; i < 3; i++)
            {
                vold.RemoveIfNonNeighbor(m_aVertices[i]);
                m_aVertices[i].RemoveIfNonNeighbor(vold);
            }
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 3; j++)
                    if (i != j) m_aVertices[i].AddNeighbor(m_aVertices[j]);
            ComputeNormal();
        }

        public void Destructor(ReduceMesh simplifier)
        {
            simplifier.m_aListTriangles[m_nSubMesh].m_listTriangles.Remove(this);
            for (int i = 0; i < 3; i++) m_aVertices[i].m_listFaces.Remove(this);
            for (int i = 0; i < 3; i++)
            {
                int i2 = (i + 1) % 3;
                m_aVertices[i].RemoveIfNonNeighbor(m_aVertices[i2]);
                m_aVertices[i2].RemoveIfNonNeighbor(m_aVertices[i]);
            }
        }
    }

    public void AddVertices(List<Vector3> listVertices, List<Vector3> listVerticesWorld, List<MeshUniqueVertices.SerializableBoneWeight>? listBoneWeights)
    {
        bool weights = listBoneWeights is { Count: > 0 };
        for (int i = 0; i < listVertices.Count; i++)
            _ = new Vertex(this, listVertices[i], listVerticesWorld[i], weights, weights ? listBoneWeights![i].ToBoneWeight() : default, i);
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
        bool border = v.IsBorder();
        foreach (var n in v.m_listNeighbors)
        {
            float c = ComputeEdgeCollapseCost(v, n, bias, border);
            if (v.m_collapse == null || c < v.m_fObjDist)
            {
                v.m_collapse = n;
                v.m_fObjDist = c;
            }
        }
    }

    public void Collapse(Vertex u, Vertex? v, bool bRecompute, Transform? transform, RelevanceSphere[]? aRelevanceSpheres)
    {
        if (v == null) { u.Destructor(this); return; }
        var neighbors = new List<Vertex>(u.m_listNeighbors);
        var sides = new List<Triangle>(2);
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

    public void HeapSortUp(int k)
    {
        if (k < 0) return;
        while (k > 0)
        {
            int parent = (k - 1) / 2;
            if (!(HeapValue(k) < HeapValue(parent))) break;
            Swap(k, parent);
            k = parent;
        }
    }

    public void HeapSortDown(int k)
    {
        if (k == -1) return;
        while (true)
        {
            int l = 2 * k + 1, r = 2 * k + 2;
            float here = HeapValue(k), lv = HeapValue(l), rv = HeapValue(r);
            if (!(here > lv || here > rv)) break;
            int c = lv <= rv ? l : r;
            Swap(k, c);
            k = c;
        }
    }

    void Swap(int a, int b)
    {
        (m_listHeap[a], m_listHeap[b]) = (m_listHeap[b], m_listHeap[a]);
        if (m_listHeap[a] is { } va) va.m_nHeapSpot = a;
        if (m_listHeap[b] is { } vb) vb.m_nHeapSpot = b;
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

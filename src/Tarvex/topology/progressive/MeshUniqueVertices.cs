/*
 * Welds a mesh's source vertices by position so that triangles meeting at one point share one
 * index, which the collapse graph in ReduceMesh needs to find neighbours. BuildData walks the
 * corners submesh by submesh, turns each position into a UniqueVertex key and looks it up in a
 * dictionary of RepeatedVertexList entries. A new key gets the next index and one element in each
 * vertex list; a known key reuses its index. The vertex lists are therefore parallel, in order of
 * first use, and shared by all submeshes. BuildData must run before the properties hold anything.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Progressive;

/// <summary>One vertex per distinct (quantised) position of a mesh, with each submesh's triangles over them.</summary>
public sealed class MeshUniqueVertices
{
    List<Vector3> m_listVertices = [];
    List<Vector3> m_listVerticesWorld = [];
    List<SerializableBoneWeight> m_listBoneWeights = [];
    ListIndices[] m_aFaceList = [];

    public List<Vector3> ListVertices => m_listVertices;
    public List<Vector3> ListVerticesWorld => m_listVerticesWorld;
    public List<SerializableBoneWeight> ListBoneWeights => m_listBoneWeights;
    public ListIndices[] SubmeshesFaceList => m_aFaceList;

    /// <summary>Unique-vertex indices of one submesh, three per triangle.</summary>
    public sealed class ListIndices
    {
        /// <summary>
        /// Entry i belongs to corner i of the submesh's own index buffer. Triangles whose corners
        /// weld together are kept, since dropping them would break that pairing, which
        /// AddFaceListSubMesh relies on when it reads both at 3 * k.
        /// </summary>
        public List<int> m_listIndices = [];
    }

    /// <summary>Fills the table from <paramref name="mesh"/>; <paramref name="world"/> is parallel to its vertex array.</summary>
    public void BuildData(Mesh mesh, Vector3[] world)
    {
        ReadOnlySpan<Vector3> positions = mesh.VerticesSpan;
        BoneWeight[] weights = mesh.BoneWeights;
        // Without weights the bone list stays empty instead of being padded, and AddVertices tests
        // its count to tell the two cases apart.
        bool hasWeights = weights.Length > 0;
        // New lists, not cleared ones: a list fetched through a property before this call keeps
        // its old contents.
        m_listVertices = [];
        m_listVerticesWorld = [];
        m_listBoneWeights = [];
        m_aFaceList = new ListIndices[mesh.SubMeshCount];
        var table = new Dictionary<UniqueVertex, RepeatedVertexList>();
        // A source vertex met before keeps the entry found for it: one look-up per source vertex, not per corner.
        var entryOf = new RepeatedVertexList?[positions.Length];
        for (int s = 0; s < m_aFaceList.Length; s++)
        {
            var faces = m_aFaceList[s] = new ListIndices();
            ReadOnlySpan<int> index = mesh.GetIndicesSpan(s);
            faces.m_listIndices.Capacity = index.Length;
            for (int i = 0; i < index.Length; i++)
            {
                int x = index[i];
                var list = entryOf[x];
                if (list == null)
                {
                    var key = new UniqueVertex(positions[x]);
                    // Another source vertex already claimed this position, so its position, world
                    // position and bone weight stand for both; those of x are not stored.
                    if (table.TryGetValue(key, out list)) entryOf[x] = list;
                    else
                    {
                        // The count before the additions below is the new element's index, so
                        // every parallel list must grow in this same branch.
                        int u = m_listVertices.Count;
                        table.Add(key, entryOf[x] = new RepeatedVertexList(u, new RepeatedVertex(i / 3, x)));
                        m_listVertices.Add(positions[x]);
                        m_listVerticesWorld.Add(world[x]);
                        faces.m_listIndices.Add(u);
                        if (hasWeights) m_listBoneWeights.Add(new SerializableBoneWeight(weights[x]));
                        // The constructor has already recorded this occurrence; falling through
                        // would record it and its index twice.
                        continue;
                    }
                }
                list.Add(new RepeatedVertex(i / 3, x));
                faces.m_listIndices.Add(list.UniqueIndex);
            }
        }
    }

    /// <summary>A position quantised to 1/100,000 per coordinate. Each fixed value is
    /// floor(c) × 100,000 + the cut fraction steps, 64-bit, so integer part and fraction never share bits
    /// (integer parts up to about ±9 × 10^13).</summary>
    public struct UniqueVertex : IEquatable<UniqueVertex>
    {
        /// <summary>
        /// Sets the welding step: a larger value merges fewer positions.
        /// </summary>
        public const long fDecimalMultiplier = 100000;

        public long m_nFixedX, m_nFixedY, m_nFixedZ;

        public UniqueVertex(Vector3 position) { m_nFixedX = m_nFixedY = m_nFixedZ = 0; FromVertex(position); }

        public void FromVertex(Vector3 position)
        {
            m_nFixedX = CoordToFixed(position.X);
            m_nFixedY = CoordToFixed(position.Y);
            m_nFixedZ = CoordToFixed(position.Z);
        }

        /// <summary>
        /// Gives the lower corner of the cell, not the position that was put in: 0.123456 comes
        /// back as about 0.12345.
        /// </summary>
        public readonly Vector3 ToVertex() => new(FixedToCoord(m_nFixedX), FixedToCoord(m_nFixedY), FixedToCoord(m_nFixedZ));

        public static long CoordToFixed(float c)
        {
            // Floor, not truncation, keeps cells equally wide across zero: -1.25 gives whole -2
            // and fraction 75000, so -125000. Nearby values on either side of a cell boundary
            // still get different keys.
            double whole = Math.Floor((double)c);
            long fraction = (long)Math.Floor((c - whole) * fDecimalMultiplier);
            return (long)whole * fDecimalMultiplier + fraction;
        }

        public static float FixedToCoord(long value)
        {
            long whole = Math.DivRem(value, fDecimalMultiplier, out long fraction);
            // DivRem truncates toward zero, so a negative value needs its floor form restored:
            // -125000 gives -1 and -25000, which becomes -2 and 75000, hence -1.25.
            if (fraction < 0) { fraction += fDecimalMultiplier; whole--; }
            return (float)(fraction / (double)fDecimalMultiplier + whole);
        }

        /// <summary>
        /// Whole cells are compared, not distances, so equality is transitive and agrees with the
        /// hash, as the dictionary requires.
        /// </summary>
        public readonly bool Equals(UniqueVertex other) =>
            m_nFixedX == other.m_nFixedX && m_nFixedY == other.m_nFixedY && m_nFixedZ == other.m_nFixedZ;

        public override readonly bool Equals(object? obj) => obj is UniqueVertex u && Equals(u);

        /// <summary>
        /// The factors make swapped coordinates usually hash apart; a collision only costs an extra
        /// Equals.
        /// </summary>
        public override readonly int GetHashCode() => unchecked(Fold(m_nFixedX) + 4 * Fold(m_nFixedY) + 16 * Fold(m_nFixedZ));

        static int Fold(long v) => unchecked((int)v ^ (int)(v >> 32));

        public static bool operator ==(UniqueVertex a, UniqueVertex b) => a.Equals(b);
        public static bool operator !=(UniqueVertex a, UniqueVertex b) => !a.Equals(b);
    }

    /// <summary>One occurrence of a position: triangle number in its submesh and source vertex.</summary>
    public readonly struct RepeatedVertex(int faceIndex, int originalVertexIndex)
    {
        /// <summary>
        /// Counted within one submesh, so corner 7 gives triangle 2; the submesh itself is not
        /// recorded, and equal numbers may come from different submeshes.
        /// </summary>
        readonly int _nFaceIndex = faceIndex;
        readonly int _nOriginalVertexIndex = originalVertexIndex;
        public int FaceIndex => _nFaceIndex;
        public int OriginalVertexIndex => _nOriginalVertexIndex;
    }

    /// <summary>Every occurrence of one unique position.</summary>
    public sealed class RepeatedVertexList
    {
        readonly int m_nUniqueIndex;
        readonly List<RepeatedVertex> m_listRepeatedVertices = [];

        public RepeatedVertexList(int uniqueIndex, RepeatedVertex first)
        {
            m_nUniqueIndex = uniqueIndex;
            m_listRepeatedVertices.Add(first);
        }

        public int UniqueIndex => m_nUniqueIndex;
        public List<RepeatedVertex> ListRepeatedVertices => m_listRepeatedVertices;
        public void Add(RepeatedVertex v) => m_listRepeatedVertices.Add(v);
    }

    /// <summary>A bone weight as four indices and four weights.</summary>
    public struct SerializableBoneWeight
    {
        public int _boneIndex0, _boneIndex1, _boneIndex2, _boneIndex3;
        public float _boneWeight0, _boneWeight1, _boneWeight2, _boneWeight3;

        public SerializableBoneWeight(BoneWeight w)
        {
            _boneIndex0 = w.BoneIndex0; _boneIndex1 = w.BoneIndex1; _boneIndex2 = w.BoneIndex2; _boneIndex3 = w.BoneIndex3;
            _boneWeight0 = w.Weight0; _boneWeight1 = w.Weight1; _boneWeight2 = w.Weight2; _boneWeight3 = w.Weight3;
        }

        /// <summary>
        /// Copies the values back unchanged, with no sorting or normalising; AddVertices uses it to
        /// give each graph vertex its weight.
        /// </summary>
        public readonly BoneWeight ToBoneWeight() => new()
        {
            BoneIndex0 = _boneIndex0, BoneIndex1 = _boneIndex1, BoneIndex2 = _boneIndex2, BoneIndex3 = _boneIndex3,
            Weight0 = _boneWeight0, Weight1 = _boneWeight1, Weight2 = _boneWeight2, Weight3 = _boneWeight3,
        };
    }
}

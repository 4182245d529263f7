using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.TolvanMesh;

/// <summary>The face-vertex layer of the package: vertices and faces (triangles and quads) with a list of incident
/// faces per vertex. Faces can be unlinked and vertices welded or retired; <see cref="RebuildMesh(out int[], out int[], bool)"/>
/// compacts the lists. A retired record keeps its slot with <c>valid</c> false until then.</summary>
public partial class BaseMesh
{
    public RecordList<Vertex> vertices = new();
    public RecordList<Face> faces = new();
    /// <summary>Per vertex (same index as <see cref="vertices"/>), its normal, colour, bone weight and extra channels.</summary>
    public RecordList<VertexAttributes> vertexAttributes = new();
    /// <summary>Per vertex, the live faces using it, in link order.</summary>
    public LinkStore linkedFaces = new();
    /// <summary>The faces past the second of the edges of a non-manifold mesh (see <see cref="FaceLinks"/>).</summary>
    public EdgeFaceOverflow edgeFaceOverflow = new();
    public int numValidVerts, numValidFaces;
    public int numMaterials = 1;
    public bool hasVertexColors, hasBoneWeights, hasUV1, hasUV2;
    /// <summary>Components (2 or 4) of the carried third and fourth texture channels; 0 when not carried.</summary>
    public int uv3Dimension, uv4Dimension;
    public MeshTopology topology;
    /// <summary>Tolerance of every attribute comparison on this mesh.</summary>
    public float equalityTolerance;
    /// <summary>Carried unchanged from import to export; null when none.</summary>
    public Matrix4x4[]? bindposes;
    public bool calculateTangents = true;
    public int uniqueTag = 16777216;
    public IndexList changeFaces0 = new(32), changeFaces1 = new(32), removeFaces = new(32);

    public bool hasUV3 => uv3Dimension > 0;
    public bool hasUV4 => uv4Dimension > 0;

    public int vertCount() => vertices.Count;
    public int faceCount() => faces.Count;

    /// <summary>A fresh tag: greater than every mark set before.</summary>
    public int GetUniqueTag() => uniqueTag++;

    /// <summary>Slots a new vertex's face list starts with.</summary>
    public const int VertexFaceCapacity = 18;

    public int AddVertex(Vector3 coords)
    {
        numValidVerts++;
        linkedFaces.AddList(VertexFaceCapacity);
        vertexAttributes.Add(default);
        return vertices.Add(new Vertex(coords));
    }

    public int AddFace(in Face face)
    {
        int fi = faces.Add(face);
        topology = MeshTopology.Mixed;
        for (int c = 0; c < face.cornerCount; c++) linkedFaces[face.v[c]].Add(fi);
        numValidFaces++;
        return fi;
    }

    public bool IsVertexValid(int vertexIndex) => vertices[vertexIndex].valid;

    public ref Vertex corner(int faceIndex, int cornerIndex) => ref vertices[faces[faceIndex].v[cornerIndex]];

    public int CompareVertices(int vertexIndexA, int vertexIndexB, float positionTolerance)
    {
        ref var a = ref vertices[vertexIndexA];
        ref var b = ref vertices[vertexIndexB];
        int c = EngineUtils.Vector3CompareWithTolerance(a.coords, b.coords, positionTolerance);
        if (c == 0 && hasBoneWeights) c = EngineUtils.BoneWeightCompare(vertexAttributes[vertexIndexA].boneWeight, vertexAttributes[vertexIndexB].boneWeight);
        return c;
    }

    /// <summary>Moves every face of the old vertex to the new one; the old vertex keeps its slot and stays valid.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ReplaceVertex(int vertexIndexOld, int vertexIndexNew)
    {
        var links = linkedFaces[vertexIndexOld];
        var target = linkedFaces[vertexIndexNew];
        for (int i = 0; i < links.Count; i++)
        {
            int f = links[i];
            int n = faces[f].ReplaceVertex(vertexIndexOld, vertexIndexNew);
            if (n != 1) Log.Info("Weird error vertex found " + n + " times in face.");
            target.Add(f);
        }
        links.Clear();
    }

    public void UnlinkFace(int faceIndex)
    {
        ref var f = ref faces[faceIndex];
        if (!f.valid) return;
        f.valid = false;
        numValidFaces--;
        for (int c = 0; c < f.cornerCount; c++) linkedFaces[f.v[c]].Remove(faceIndex);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int InvalidateUnconnectedVertices()
    {
        int n = 0;
        for (int i = 0; i < vertices.Count; i++)
        {
            ref var v = ref vertices[i];
            if (!v.valid || linkedFaces[i].Count > 0) continue;
            v.valid = false;
            numValidVerts--;
            n++;
        }
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int InvalidateDegenerateFaces()
    {
        // Whether a face is degenerate does not depend on the unlinking of others: the tests run in parallel chunks,
        // the unlinking in face order.
        int count = faces.Count;
        var bad = new bool[count];
        Parallel.For(0, (count + 16383) / 16384, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            for (int fi = c * 16384, end = Math.Min(count, fi + 16384); fi < end; fi++)
                bad[fi] = IsDegenerate(fi);
        });
        int n = 0;
        for (int fi = 0; fi < count; fi++)
        {
            if (!bad[fi]) continue;
            UnlinkFace(fi);
            n++;
        }
        return n;
    }

    // A live face with a retired corner or a repeated one. Inlined into the parallel test, which runs once per rebuild
    // and so would otherwise call this at its first, unoptimised tier.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool IsDegenerate(int faceIndex)
    {
        ref var f = ref faces[faceIndex];
        if (!f.valid) return false;
        for (int c = 0; c < f.cornerCount; c++)
        {
            if (!vertices[f.v[c]].valid) return true;
            for (int d = c + 1; d < f.cornerCount; d++) if (f.v[c] == f.v[d]) return true;
        }
        return false;
    }

    /// <summary>Compacts the lists: drops unconnected vertices and degenerate faces, keeps the live records in order.
    /// The tables map old indices to new ones (−1 for a dropped record).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RebuildMesh(out int[] vertTable, out int[] faceTable, bool verbose)
    {
        InvalidateUnconnectedVertices();
        InvalidateDegenerateFaces();
        int oldV = vertices.Count, oldF = faces.Count;
        vertTable = new int[oldV];
        faceTable = new int[oldF];
        // Kept records move down in place, in order.
        var nv = vertices;
        var kept = new int[oldV];
        int w = 0;
        for (int i = 0; i < oldV; i++)
        {
            if (!vertices[i].valid) { vertTable[i] = -1; continue; }
            if (w != i) { vertices[w] = vertices[i]; vertexAttributes[w] = vertexAttributes[i]; }
            kept[w] = i;
            vertTable[i] = w++;
        }
        vertices.Truncate(w);
        vertexAttributes.Truncate(w);
        // Each kept vertex keeps its face list, now under its new index.
        linkedFaces.Permute(kept.AsSpan(0, w));
        var lists = linkedFaces;
        var nf = faces;
        w = 0;
        for (int i = 0; i < oldF; i++)
        {
            if (!faces[i].valid) { faceTable[i] = -1; continue; }
            if (w != i) faces[w] = faces[i];
            faceTable[i] = w++;
        }
        faces.Truncate(w);
        if (verbose)
        {
            Log.Info("Rebuild Vertex Count " + oldV + " -> " + nv.Count);
            Log.Info("Rebuild Face Count " + oldF + " -> " + nf.Count);
        }
        // Both remaps touch one record each: in parallel chunks.
        var ft = faceTable;
        var vt = vertTable;
        Parallel.For(0, (nv.Count + 8191) / 8192, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            for (int i = c * 8192, end = Math.Min(nv.Count, i + 8192); i < end; i++)
            {
                // The link list is remapped in place.
                var links = lists[i];
                int w = 0;
                for (int j = 0; j < links.Count; j++)
                {
                    int f = ft[links[j]];
                    if (f < 0) { Log.Info("!!!!!"); continue; }
                    links[w++] = f;
                }
                links.Count = w;
            }
        });
        Parallel.For(0, (nf.Count + 8191) / 8192, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            for (int i = c * 8192, end = Math.Min(nf.Count, i + 8192); i < end; i++)
            {
                ref var f = ref nf[i];
                for (int k = 0; k < f.cornerCount; k++) f.v[k] = vt[f.v[k]];
            }
        });
        numValidVerts = nv.Count;
        numValidFaces = nf.Count;
    }

    /// <summary>Empties every link list and refills them from all faces in index order.</summary>
    public void RebuildVertexLinkedFaces()
    {
        for (int i = 0; i < vertices.Count; i++) linkedFaces[i].Clear();
        for (int fi = 0; fi < faces.Count; fi++)
        {
            ref var f = ref faces[fi];
            for (int c = 0; c < f.cornerCount; c++) linkedFaces[f.v[c]].Add(fi);
        }
    }

    public bool isVertexPairValid(in VertexPair vp) =>
        vp.v[0] != vp.v[1] && vertices[vp.v[0]].valid && vertices[vp.v[1]].valid;

    public Vector3 CalculateVertexPairCenter(in VertexPair vp) =>
        (vertices[vp.v[0]].coords + vertices[vp.v[1]].coords) * 0.5f;

    public virtual void Clear()
    {
        vertices = new RecordList<Vertex>();
        faces = new RecordList<Face>();
        vertexAttributes = new RecordList<VertexAttributes>();
        linkedFaces = new LinkStore();
        edgeFaceOverflow = new EdgeFaceOverflow();
        bindposes = null;
        numValidVerts = numValidFaces = 0;
        numMaterials = 1;
        hasVertexColors = hasBoneWeights = hasUV1 = hasUV2 = false;
        uv3Dimension = uv4Dimension = 0;
        topology = MeshTopology.Mixed;
        equalityTolerance = 0f;
        calculateTangents = true;
    }

    public MeshTopology DetermineMeshTopology()
    {
        if (faces.Count == 0) return topology = MeshTopology.Mixed;
        int n = faces[0].cornerCount;
        for (int i = 1; i < faces.Count; i++)
            if (faces[i].cornerCount != n) return topology = MeshTopology.Mixed;
        return topology = n == 4 ? MeshTopology.Quads : MeshTopology.Triangles;
    }

    // ---- neighbourhoods -------------------------------------------------------------------------

    /// <summary>Appends the distinct one-ring neighbours of the vertex (itself excluded).</summary>
    public void CollectVerticesAroundVertex(int vertexIndex, IndexList list)
    {
        int tag = GetUniqueTag();
        vertices[vertexIndex].mark = tag;
        ReadOnlySpan<int> links = linkedFaces[vertexIndex].AsSpan();
        if (topology == MeshTopology.Triangles)
        {
            for (int i = 0; i < links.Length; i++)
            {
                ref var f = ref faces[links[i]];
                for (int c = 0; c < 3; c++)
                {
                    int w = f.v[c];
                    ref var vw = ref vertices[w];
                    if (vw.mark == tag) continue;
                    vw.mark = tag;
                    list.Add(w);
                }
            }
            return;
        }
        for (int i = 0; i < links.Length; i++)
        {
            ref var f = ref faces[links[i]];
            int n = f.cornerCount;
            int c = 0;
            while (c < n && f.v[c] != vertexIndex) c++;
            if (c == n) continue;
            int next = f.v[(c + 1) % n], prev = f.v[(c + n - 1) % n];
            if (vertices[next].mark != tag) { vertices[next].mark = tag; list.Add(next); }
            if (vertices[prev].mark != tag) { vertices[prev].mark = tag; list.Add(prev); }
        }
    }

    /// <summary>Appends the faces that contain both vertices of the pair, in v[1]'s link order.</summary>
    public void CollectVertexPairFaces(in VertexPair pair, IndexList commonFaces)
    {
        ReadOnlySpan<int> l0 = linkedFaces[pair.v[0]].AsSpan();
        ReadOnlySpan<int> l1 = linkedFaces[pair.v[1]].AsSpan();
        commonFaces.GrowToCapacity(commonFaces.Count + l1.Length);
        int tag = GetUniqueTag();
        for (int i = 0; i < l0.Length; i++) faces[l0[i]].mark = tag;
        for (int i = 0; i < l1.Length; i++)
            if (faces[l1[i]].mark == tag) commonFaces.AddUnsafe(l1[i]);
    }

    /// <summary><see cref="CollectVertexPairFaces(in VertexPair, IndexList)"/> into the face list of edge
    /// <paramref name="edge"/>.</summary>
    public void CollectVertexPairFaces(in VertexPair pair, ref FaceLinks commonFaces, int edge)
    {
        var l0 = linkedFaces[pair.v[0]];
        var l1 = linkedFaces[pair.v[1]];
        if (l0.Count <= ShortLinkList) { IntersectShortLinks(l0, l1, ref commonFaces, edgeFaceOverflow, edge); return; }
        int tag = GetUniqueTag();
        for (int i = 0; i < l0.Count; i++) faces[l0[i]].mark = tag;
        for (int i = 0; i < l1.Count; i++)
            if (faces[l1[i]].mark == tag) commonFaces.Add(l1[i], edgeFaceOverflow, edge);
    }

    // Up to this many faces, a vertex's list is searched directly instead of tagging its faces.
    internal const int ShortLinkList = 32;

    // The faces of l1 that l0 holds, in l1's order; reads only the two lists, so it is safe to run in parallel. A plain
    // scan of the few items, inlined into the import's parallel pass, which runs once per import and so would otherwise
    // call it (and the library's vectorised search) at their first, unoptimised tier.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void IntersectShortLinks(Links l0, Links l1, ref FaceLinks commonFaces, EdgeFaceOverflow more, int edge)
    {
        ReadOnlySpan<int> a = l0.AsSpan();
        ReadOnlySpan<int> b = l1.AsSpan();
        for (int i = 0; i < b.Length; i++)
        {
            int f = b[i];
            for (int j = 0; j < a.Length; j++)
            {
                if (a[j] != f) continue;
                commonFaces.Add(f, more, edge);
                break;
            }
        }
    }

    /// <summary>Faces of v[0] without v[1], of v[1] without v[0], and those with both.</summary>
    public void CollectCollapseFacesForVertexPair(in VertexPair pair, IndexList changeFaces0, IndexList changeFaces1, IndexList commonFaces)
    {
        ReadOnlySpan<int> l0 = linkedFaces[pair.v[0]].AsSpan();
        ReadOnlySpan<int> l1 = linkedFaces[pair.v[1]].AsSpan();
        changeFaces0.GrowToCapacity(changeFaces0.Count + l0.Length);
        commonFaces.GrowToCapacity(commonFaces.Count + l0.Length);
        changeFaces1.GrowToCapacity(changeFaces1.Count + l1.Length);
        int tag = GetUniqueTag();
        for (int i = 0; i < l1.Length; i++) faces[l1[i]].mark = tag;
        for (int i = 0; i < l0.Length; i++)
        {
            int f = l0[i];
            ref var face = ref faces[f];
            if (face.mark == tag) { commonFaces.AddUnsafe(f); face.mark = 0; }
            else changeFaces0.AddUnsafe(f);
        }
        for (int i = 0; i < l1.Length; i++)
            if (faces[l1[i]].mark == tag) changeFaces1.AddUnsafe(l1[i]);
    }

    // ---- geometry -------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 CalculateFaceNormal(int faceIndex)
    {
        ref var f = ref faces[faceIndex];
        int n = f.cornerCount;
        Vector3 r;
        if (n == 3)
        {
            var p0 = vertices[f.v[0]].coords; var p1 = vertices[f.v[1]].coords; var p2 = vertices[f.v[2]].coords;
            r = Vector3.Cross(p1 - p0, p2 - p1);
        }
        else
        {
            r = Vector3.Zero;
            for (int j = 0; j < n; j++)
            {
                var a = vertices[f.v[j]].coords; var b = vertices[f.v[(j + 1) % n]].coords; var c = vertices[f.v[(j + 2) % n]].coords;
                r += Vector3.Cross(b - a, c - b);
            }
        }
        EngineUtils.NormalizeSmallVector(ref r);
        f.normal = r;
        return r;
    }

    public void CalculateFaceNormals()
    {
        for (int i = 0; i < faces.Count; i++) CalculateFaceNormal(i);
    }

    public Vector3 CalculateVertexNormal(int vertexIndex)
    {
        var n = Vector3.Zero;
        var links = linkedFaces[vertexIndex];
        for (int i = 0; i < links.Count; i++) n += faces[links[i]].normal;
        EngineUtils.NormalizeSmallVector(ref n);
        vertexAttributes[vertexIndex].normal = n;
        return n;
    }

    public void CalculateVertexNormals()
    {
        for (int i = 0; i < vertices.Count; i++) CalculateVertexNormal(i);
    }

    public Vector3 CalculateFaceCenter(int faceIndex)
    {
        ref var f = ref faces[faceIndex];
        var s = Vector3.Zero;
        for (int c = 0; c < f.cornerCount; c++) s += vertices[f.v[c]].coords;
        return s / f.cornerCount;
    }

    public Vector2 CalculateFaceCenterUV1(int faceIndex)
    {
        ref var f = ref faces[faceIndex];
        var s = Vector2.Zero;
        for (int c = 0; c < f.cornerCount; c++) s += f.uv1[c];
        return s / f.cornerCount;
    }

    public Vector2 CalculateFaceCenterUV2(int faceIndex)
    {
        ref var f = ref faces[faceIndex];
        var s = Vector2.Zero;
        for (int c = 0; c < f.cornerCount; c++) s += f.uv2[c];
        return s / f.cornerCount;
    }

    /// <summary>The plain average of the corner normals (not normalised).</summary>
    public Vector3 CalculateFaceCenterVertexNormal(int faceIndex)
    {
        ref var f = ref faces[faceIndex];
        var s = Vector3.Zero;
        for (int c = 0; c < f.cornerCount; c++) s += f.vertexNormal[c];
        return s / f.cornerCount;
    }

    public Vector4 CalculateFaceCenterColor(int faceIndex)
    {
        ref var f = ref faces[faceIndex];
        var s = Vector4.Zero;
        for (int c = 0; c < f.cornerCount; c++) s += vertexAttributes[f.v[c]].color;
        return s / f.cornerCount;
    }

    internal Vector4 CalculateFaceCenterUV3(int faceIndex, bool fourth)
    {
        ref var f = ref faces[faceIndex];
        var s = Vector4.Zero;
        for (int c = 0; c < f.cornerCount; c++) s += fourth ? vertexAttributes[f.v[c]].uv4 : vertexAttributes[f.v[c]].uv3;
        return s / f.cornerCount;
    }

    public BoneWeight CalculateFaceCenterBoneWeight(int faceIndex)
    {
        ref var f = ref faces[faceIndex];
        Span<BoneWeight1> acc = stackalloc BoneWeight1[16];
        int n = 0;
        for (int c = 0; c < f.cornerCount; c++) n = EngineUtils.Accumulate(acc, n, vertexAttributes[f.v[c]].boneWeight, 1f);
        return EngineUtils.Reduce(acc[..n]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float CalculateFaceArea(int faceIndex)
    {
        ref var f = ref faces[faceIndex];
        if (f.cornerCount != 3) Log.Info("Currently only the area of triangles can be calculated.");
        var p0 = vertices[f.v[0]].coords;
        return 0.5f * Vector3.Cross(vertices[f.v[1]].coords - p0, vertices[f.v[2]].coords - p0).Length();
    }

    /// <summary>The angle in degrees at a corner between its previous and next corner; 0 at a coincident neighbour.</summary>
    public float CornerAngle(int faceIndex, int cornerIndex)
    {
        ref var f = ref faces[faceIndex];
        int n = f.cornerCount;
        var p = vertices[f.v[cornerIndex]].coords;
        var a = vertices[f.v[(cornerIndex + n - 1) % n]].coords - p;
        var b = vertices[f.v[(cornerIndex + 1) % n]].coords - p;
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * 57.29578f;
    }
}

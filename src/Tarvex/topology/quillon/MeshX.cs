/*
 * Holds a polygon mesh in which several vertices may share one position, so faces stay connected
 * where normals or UVs differ. The constructor merges equal positions of an engine mesh and
 * ConvertToMesh expands them again. New geometry is written between StartBuilding and
 * FinishBuilding, which swap the attribute storage from arrays to growable lists and back.
 * InitHelpers derives the adjacency tables from the faces and posIndices; it must run before
 * neighbour queries or MakeNormalPerPosition, and again after faces or posIndices change, because
 * the add and set methods do not update those tables.
 */
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Quillon;

/// <summary>Face mesh of the subdivision package: positions, vertices that name a position and carry attributes,
/// polygon faces per submesh, and adjacency across shared positions (attribute seams stay joined).</summary>
public partial class MeshX
{
    public IList<Vector3> positions = [];
    /// <summary>
    /// One entry per vertex, an index into positions. The UV, tangent, colour and bone weight lists
    /// run parallel to this one.
    /// </summary>
    public IList<int> posIndices = [];
    /// <summary>
    /// Indexed by vertex, or by position once normalPerPosition is true; the two lengths usually
    /// differ, so list and flag must change together.
    /// </summary>
    public IList<Vector3>? normals;
    public IList<Vector3>? tangents;
    public IList<Vector2>? uvs0, uvs1, uvs2, uvs3;
    public IList<Vector4>? colors;
    /// <summary>One per vertex when the source had bone weights; carried, never averaged.</summary>
    public IList<BoneWeight>? boneWeights;
    /// <summary>
    /// Decides which attribute lists are read and written. The accessors use a list without a null
    /// check when its flag is set, so a flag needs its list.
    /// </summary>
    public VertexContent content = VertexContent.pos;
    public bool normalPerPosition;
    public string name = "";
    public bool buildMode;
    public Submesh[] submeshes = [];
    /// <summary>
    /// For each position, the vertices placed on it in ascending order; null until InitHelpers has
    /// run.
    /// </summary>
    public int[][]? positionVertices;
    /// <summary>
    /// For each vertex, the sides that start at it, at most one per face.
    /// </summary>
    public Edge[][]? vertexEdges;
    /// <summary>
    /// Indexed by submesh, face and corner; Edge.Invalid marks a side with no partner.
    /// </summary>
    public Edge[][][]? neighbors;

    public struct QuadVariant
    {
        /// <summary>
        /// Slots within a run of six indices: the two in v0 must hold the same vertex, likewise the
        /// two in v1, and vs lists the quad's corners in order.
        /// </summary>
        public int[] v0, v1, vs;
    }

    static QuadVariant[]? quadVariants;

    public bool helpersInited => positionVertices != null;
    public int vertexCount => posIndices == null ? -1 : posIndices.Count;
    public bool hasBoneWeights => boneWeights != null;

    public MeshX() { }

    public MeshX(Mesh mesh)
    {
        content = GetMeshVertexContent(mesh);
        var v = mesh.VerticesSpan;
        // Keyed on exact equality, so positions that differ slightly stay apart. Vertices at A, B,
        // A give positions [A, B] and posIndices [0, 1, 0].
        var index = new Dictionary<Vector3, int>();
        var pos = new List<Vector3>();
        var pi = new int[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            if (!index.TryGetValue(v[i], out int p)) { p = pos.Count; pos.Add(v[i]); index.Add(v[i], p); }
            pi[i] = p;
        }
        positions = pos.ToArray();
        posIndices = pi;
        if (content.HasNormal()) { normals = mesh.Normals; normalPerPosition = false; }
        // Only three components are kept; ConvertToMesh writes 1 as the fourth.
        if (content.HasTangent()) tangents = mesh.Tangents.Select(t => new Vector3(t.X, t.Y, t.Z)).ToArray();
        if (content.HasUV0()) uvs0 = mesh.Uv;
        if (content.HasUV1()) uvs1 = mesh.Uv2;
        if (content.HasUV2()) uvs2 = mesh.Uv3;
        if (content.HasUV3()) uvs3 = mesh.Uv4;
        if (content.HasColor()) colors = mesh.Colors.Select(c => new Vector4(c.R, c.G, c.B, c.A)).ToArray();
        var bw = mesh.BoneWeights;
        // Bone weights have no content flag: a non-null list is what marks them as present, so it
        // is set only with one weight per vertex.
        if (bw.Length == v.Length && bw.Length > 0) boneWeights = bw;
        submeshes = new Submesh[mesh.SubMeshCount];
        // Each submesh chooses quads or triangles for itself, so one mesh can hold both.
        for (int s = 0; s < submeshes.Length; s++) submeshes[s].faces = TrianglesToFaces(mesh.GetTriangles(s));
        name = mesh.Name;
    }

    public static VertexContent GetMeshVertexContent(Mesh mesh)
    {
        int n = mesh.VertexCount;
        var c = VertexContent.pos;
        // An attribute counts only with exactly one value per vertex, which lets later code index
        // it without checking. An empty mesh reports positions alone.
        if (mesh.NormalsSpan.Length == n && n > 0) c |= VertexContent.normal;
        if (mesh.Tangents.Length == n && n > 0) c |= VertexContent.tangent;
        if (mesh.GetUVSpan(0).Length == n && n > 0) c |= VertexContent.uv0;
        if (mesh.GetUVSpan(1).Length == n && n > 0) c |= VertexContent.uv1;
        if (mesh.GetUVSpan(2).Length == n && n > 0) c |= VertexContent.uv2;
        if (mesh.GetUVSpan(3).Length == n && n > 0) c |= VertexContent.uv3;
        if (mesh.ColorsSpan.Length == n && n > 0) c |= VertexContent.color;
        return c;
    }

    // ---- building -----------------------------------------------------------------------------

    public void StartBuilding()
    {
        // Content must be set before this call, since it picks the lists to create. Old vertex
        // data is dropped, while submeshes and adjacency tables stay as they were.
        positions = new List<Vector3>();
        posIndices = new List<int>();
        normals = content.HasNormal() ? new List<Vector3>() : null;
        tangents = content.HasTangent() ? new List<Vector3>() : null;
        uvs0 = content.HasUV0() ? new List<Vector2>() : null;
        uvs1 = content.HasUV1() ? new List<Vector2>() : null;
        uvs2 = content.HasUV2() ? new List<Vector2>() : null;
        uvs3 = content.HasUV3() ? new List<Vector2>() : null;
        colors = content.HasColor() ? new List<Vector4>() : null;
        // An empty list rather than null, so that AddVertex goes on recording bone weights.
        if (boneWeights != null) boneWeights = new List<BoneWeight>();
        buildMode = true;
    }

    public void FinishBuilding()
    {
        // The arrays still accept indexed writes through the setters, but Add on them throws, so
        // adding needs StartBuilding again.
        positions = positions.ToArray();
        posIndices = posIndices.ToArray();
        normals = normals?.ToArray();
        tangents = tangents?.ToArray();
        uvs0 = uvs0?.ToArray(); uvs1 = uvs1?.ToArray(); uvs2 = uvs2?.ToArray(); uvs3 = uvs3?.ToArray();
        colors = colors?.ToArray();
        boneWeights = boneWeights?.ToArray();
        buildMode = false;
    }

    public int AddPosition(Vertex v)
    {
        positions.Add(v.position);
        // Per-position normals grow here and per-vertex ones in AddVertex, which keeps the list as
        // long as whatever indexes it.
        if (content.HasNormal() && normalPerPosition) normals!.Add(v.normal);
        return positions.Count - 1;
    }

    public int AddVertex(Vertex v, bool addPosition)
    {
        // With addPosition the incoming posIndex is ignored and a new position made; otherwise it
        // is stored unchecked and must name the intended position.
        int p = addPosition ? AddPosition(v) : v.posIndex;
        posIndices.Add(p);
        if (content.HasNormal() && !normalPerPosition) normals!.Add(v.normal);
        if (content.HasTangent()) tangents!.Add(v.tangent);
        if (content.HasUV0()) uvs0!.Add(v.uv0);
        if (content.HasUV1()) uvs1!.Add(v.uv1);
        if (content.HasUV2()) uvs2!.Add(v.uv2);
        if (content.HasUV3()) uvs3!.Add(v.uv3);
        if (content.HasColor()) colors!.Add(v.color);
        boneWeights?.Add(v.boneWeight);
        return posIndices.Count - 1;
    }

    public void SetPosition(int p, Vertex v)
    {
        // Moves every vertex that shares this position.
        positions[p] = v.position;
        if (content.HasNormal() && normalPerPosition) normals![p] = v.normal;
    }

    public void SetVertex(int i, Vertex v, bool setPosition)
    {
        // v.posIndex is stored in either case, so a result of AverageVertices, which carries -1,
        // needs a real index first.
        if (setPosition) SetPosition(v.posIndex, v);
        posIndices[i] = v.posIndex;
        if (content.HasNormal() && !normalPerPosition) normals![i] = v.normal;
        if (content.HasTangent()) tangents![i] = v.tangent;
        if (content.HasUV0()) uvs0![i] = v.uv0;
        if (content.HasUV1()) uvs1![i] = v.uv1;
        if (content.HasUV2()) uvs2![i] = v.uv2;
        if (content.HasUV3()) uvs3![i] = v.uv3;
        if (content.HasColor()) colors![i] = v.color;
        if (boneWeights != null) boneWeights[i] = v.boneWeight;
    }

    public Vertex GetPosition(int p)
    {
        // posIndex stays 0 rather than p. Per-vertex normals are left out, as one position may
        // have several.
        var v = new Vertex { position = positions[p] };
        if (content.HasNormal() && normalPerPosition) v.normal = normals![p];
        return v;
    }

    public Vertex GetVertex(int i, VertexContent mask)
    {
        // Attributes that are not requested or not carried stay zero; posIndex and the bone weight
        // are filled whatever the mask.
        var c = mask & content;
        int p = posIndices[i];
        var v = new Vertex { posIndex = p };
        if (c.HasPosition()) v.position = positions[p];
        if (c.HasNormal()) v.normal = normals![normalPerPosition ? p : i];
        if (c.HasTangent()) v.tangent = tangents![i];
        if (c.HasUV0()) v.uv0 = uvs0![i];
        if (c.HasUV1()) v.uv1 = uvs1![i];
        if (c.HasUV2()) v.uv2 = uvs2![i];
        if (c.HasUV3()) v.uv3 = uvs3![i];
        if (c.HasColor()) v.color = colors![i];
        if (boneWeights != null) v.boneWeight = boneWeights[i];
        return v;
    }

    public Vertex[] GetVertices(int[] indices)
    {
        var r = new Vertex[indices.Length];
        for (int i = 0; i < r.Length; i++) r[i] = GetVertex(indices[i], VertexContent.full);
        return r;
    }

    public void MakeNormalPerPosition()
    {
        // A second pass would read position-indexed normals by vertex, so it stops here.
        if (normalPerPosition || !content.HasNormal()) return;
        var n = new Vector3[positions.Count];
        for (int p = 0; p < n.Length; p++)
        {
            var vs = positionVertices![p];
            var avg = AverageVectors(vs.Select(v => normals![v]).ToArray(), null);
            float len = avg.Length();
            // A position without vertices averages to NaN; the comparison is then false and the
            // normal becomes zero.
            n[p] = len > 1e-5f ? avg / len : Vector3.Zero;
        }
        normals = n;
        normalPerPosition = true;
    }

    // ---- adjacency ----------------------------------------------------------------------------

    public void InitHelpers()
    {
        int vc = vertexCount;
        var ve = new List<Edge>[vc];
        for (int v = 0; v < vc; v++) ve[v] = [];
        foreach (var f in IterAllFaces())
        {
            var face = GetFaceVertexIndices(f);
            // A vertex repeated in a face is listed only at its first corner: in [2,0,1,0] corner
            // 3 is skipped.
            for (int k = 0; k < face.Length; k++)
                if (GetIndexInFace(face, face[k]) == k) ve[face[k]].Add(new Edge(f, k));
        }
        vertexEdges = ve.Select(l => l.ToArray()).ToArray();
        var pv = new List<int>[positions.Count];
        for (int p = 0; p < pv.Length; p++) pv[p] = [];
        for (int v = 0; v < vc; v++) pv[posIndices[v]].Add(v);
        positionVertices = pv.Select(l => l.ToArray()).ToArray();
        neighbors = new Edge[submeshes.Length][][];
        for (int s = 0; s < submeshes.Length; s++)
        {
            neighbors[s] = new Edge[submeshes[s].faces.Length][];
            // Filled explicitly because a default Edge has index 0 and would pass as valid.
            for (int f = 0; f < submeshes[s].faces.Length; f++) neighbors[s][f] = Enumerable.Repeat(Edge.Invalid, submeshes[s].faces[f].Length).ToArray();
        }
        // Runs last, since FindNeighbor reads both tables built above. Writing both directions
        // spares the partner its own search.
        foreach (var e in IterAllEdges())
        {
            if (GetNeighbor(e).IsValid) continue;
            var x = FindNeighbor(e);
            if (!x.IsValid) continue;
            SetNeighbor(e, x);
            SetNeighbor(x, e);
        }
    }

    public Edge FindNeighbor(Edge e)
    {
        // A partner runs the opposite way, from pb to pa. Comparing positions joins seams: if
        // vertices 1 and 4 share a position, and 2 and 5 another, side 1-2 matches side 5-4. The
        // first match in table order wins.
        var ab = GetEdgeVertexIndices(e);
        int pa = posIndices[ab[0]], pb = posIndices[ab[1]];
        foreach (int v in positionVertices![pb])
            foreach (var x in vertexEdges![v])
            {
                var xy = GetEdgeVertexIndices(x);
                if (posIndices[xy[1]] == pa) return x;
            }
        return Edge.Invalid;
    }

    public IEnumerable<Face> IterAllFaces()
    {
        for (int s = 0; s < submeshes.Length; s++)
            for (int f = 0; f < submeshes[s].faces.Length; f++) yield return new Face(s, f);
    }

    public IEnumerable<Edge> IterAllEdges()
    {
        foreach (var f in IterAllFaces())
        {
            int n = submeshes[f.submesh].faces[f.index].Length;
            for (int k = 0; k < n; k++) yield return new Edge(f, k);
        }
    }

    /// <summary>
    /// Returns the stored array itself, so writing to it changes the mesh.
    /// </summary>
    public int[] GetFaceVertexIndices(Face f) => submeshes[f.submesh].faces[f.index];

    public int[] GetEdgeVertexIndices(Edge e)
    {
        var face = GetFaceVertexIndices(e.face);
        // The modulo closes the loop: side 3 of a quad runs from corner 3 to corner 0.
        // Edge.Invalid must not be passed, as its index is -1.
        return [face[e.index], face[(e.index + 1) % face.Length]];
    }

    public Edge GetNextInFace(Edge e, int shift)
    {
        int n = GetFaceVertexIndices(e.face).Length;
        return new Edge(e.face, ((e.index + shift) % n + n) % n);
    }

    public Edge GetNeighbor(Edge e) => neighbors![e.face.submesh][e.face.index][e.index];

    /// <summary>
    /// Writes one direction only; a caller that wants a mutual link makes two calls.
    /// </summary>
    public void SetNeighbor(Edge e, Edge n) => neighbors![e.face.submesh][e.face.index][e.index] = n;

    public EdgeType GetEdgeType(Edge e)
    {
        var n = GetNeighbor(e);
        if (!n.IsValid) return EdgeType.boundary;
        var a = GetEdgeVertexIndices(e);
        var b = GetEdgeVertexIndices(n);
        // Of two linked sides, the one with the higher start vertex is the back, so code that
        // skips backs handles the pair once.
        if (b[0] < a[0]) return EdgeType.back;
        // The neighbour runs in reverse, so its end is compared with this start. For side 1-2,
        // neighbour 2-1 gives solid, 5-1 gives seam1, and 5-4 differs at both ends and gives 1 + 2
        // = 3.
        return (EdgeType)((a[0] != b[1] ? 1 : 0) + (b[0] != a[1] ? 2 : 0));
    }

    public Vertex Average(Vertex[] vertices, VertexContent mask, float[]? weights) => AverageVertices(vertices, mask & content, weights);

    // ---- writing ------------------------------------------------------------------------------

    /// <summary>An engine mesh of these vertices and faces (fans); colours as carried, or opaque white without them.</summary>
    public Mesh ConvertToMesh()
    {
        var m = new Mesh(name);
        int vc = vertexCount;
        // Above this count, vertex indices no longer fit the 16-bit format.
        if (vc > 65535) m.IndexFormat = IndexFormat.UInt32;
        var v = new Vector3[vc];
        // Writes one position per vertex, repeating shared ones, so the face indices stay valid
        // unchanged.
        for (int i = 0; i < vc; i++) v[i] = positions[posIndices[i]];
        m.SetVertices(v);
        if (content.HasNormal())
        {
            var n = new Vector3[vc];
            for (int i = 0; i < vc; i++) n[i] = normals![normalPerPosition ? posIndices[i] : i];
            m.SetNormals(n);
        }
        var col = new Color[vc];
        for (int i = 0; i < vc; i++) col[i] = colors != null ? new Color(colors[i].X, colors[i].Y, colors[i].Z, colors[i].W) : new Color(1, 1, 1, 1);
        m.SetColors(col);
        if (content.HasTangent()) m.SetTangents(tangents!.Select(t => new Vector4(t, 1)).ToArray());
        if (content.HasUV0()) m.SetUVs(0, uvs0!.ToArray());
        if (content.HasUV1()) m.SetUVs(1, uvs1!.ToArray());
        if (content.HasUV2()) m.SetUVs(2, uvs2!.ToArray());
        if (content.HasUV3()) m.SetUVs(3, uvs3!.ToArray());
        if (boneWeights != null) m.BoneWeights = boneWeights.ToArray();
        // Set before the triangles, which are assigned by submesh number; a mesh without submeshes
        // still gets one.
        m.SubMeshCount = Math.Max(1, submeshes.Length);
        for (int s = 0; s < submeshes.Length; s++) m.SetTriangles(FacesToTriangles(submeshes[s].faces), s);
        m.RecalculateBounds();
        return m;
    }

    public void Trace()
    {
        // The invariant culture keeps the decimal point the same on every machine, so logs can be
        // compared.
        var ic = CultureInfo.InvariantCulture;
        string P(Vector3 p) => "(" + p.X.ToString("0.0000", ic) + ", " + p.Y.ToString("0.0000", ic) + ", " + p.Z.ToString("0.0000", ic) + ")";
        Log.Info("Positions:");
        for (int p = 0; p < positions.Count; p++) Log.Info(string.Format(ic, "  {0,3}: {1}", p, P(positions[p])));
        Log.Info("Vertices:");
        for (int v = 0; v < posIndices.Count; v++) Log.Info(string.Format(ic, "  {0,3}: pos {1}", v, posIndices[v]));
        Log.Info("Faces:");
        for (int s = 0; s < submeshes.Length; s++)
        {
            Log.Info(" Submesh: " + s.ToString(ic));
            for (int f = 0; f < submeshes[s].faces.Length; f++)
                Log.Info(string.Format(ic, "  {0,3}:", f) + string.Concat(submeshes[s].faces[f].Select(i => " " + i.ToString(ic))));
        }
    }
}

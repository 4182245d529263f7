/*
 * Subdivides polygon meshes by repeated Catmull-Clark steps, with overloads for a MeshX, a Mesh
 * and a scene object that all end in the single-step Subdivide. A step copies the old vertices
 * first so they keep their indices, then adds face points, then edge points, which need the face
 * points, and then moves the old positions using both. MeshVertices records each new vertex under
 * an integer key built from submesh, face and corner, and the last stage looks these keys up to
 * assemble the quads.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Quillon;

/// <summary>Catmull-Clark subdivision of a <see cref="MeshX"/>, keeping attribute seams split and boundaries by rule.</summary>
public static class CatmullClark
{
    public struct Options
    {
        /// <summary>
        /// Chooses what happens to positions on an open boundary: normal smooths them, fixCorners
        /// holds those touched by just one face, and fixBoundaries holds them all.
        /// </summary>
        public enum BoundaryInterpolation { normal = 0, fixCorners = 1, fixBoundaries = 2 }
        public BoundaryInterpolation boundaryInterpolation;
    }

    public static readonly int keyBitsSubmeshes = 6;
    public static readonly int keyBitsSubmeshFaces = 23;
    /// <summary>
    /// The limits are 2^6 and 2^23. The key methods shift by literal amounts, so limits and shifts
    /// have to change together.
    /// </summary>
    public static readonly int keyMaxSubmeshes = 64;
    public static readonly int keyMaxSubmeshFaces = 8388608;
    /// <summary>
    /// Position and normal are shared by the vertices at one point, while the attributes in
    /// maskVertex may differ between them across a seam. The two masks let a step average these
    /// groups separately.
    /// </summary>
    public static readonly VertexContent maskPosition = VertexContent.pos | VertexContent.normal;
    public static readonly VertexContent maskVertex = VertexContent.tangent | VertexContent.uv0 | VertexContent.uv1 | VertexContent.uv2 | VertexContent.uv3 | VertexContent.color;
    /// <summary>
    /// The midpoint already stands for two end points, so weight 2 gives both ends and both face
    /// points a quarter each.
    /// </summary>
    static readonly float[] EdgeWeights = [2f, 1f, 1f];

    /// <summary>The output mesh with the vertices recorded under each point key.</summary>
    public class MeshVertices(MeshX mesh)
    {
        public readonly MeshX mesh = mesh;
        public readonly Dictionary<uint, int> vertexIndices = [];

        public readonly record struct VertexKeyPair(Vertex vertex, uint key);

        /// <summary>
        /// Stores one position and one vertex per pair on it, so the two sides of a seam share a
        /// point but keep their own attributes.
        /// </summary>
        public void AddVertices(Vertex positionVertex, params VertexKeyPair[] pairs)
        {
            int p = mesh.AddPosition(positionVertex);
            foreach (var pair in pairs)
            {
                var v = pair.vertex;
                v.posIndex = p;
                vertexIndices[pair.key] = mesh.AddVertex(v, false);
            }
        }

        public Vertex GetVertex(uint key, VertexContent mask) => mesh.GetVertex(vertexIndices[key], mask);
    }

    public static MeshVertices.VertexKeyPair Pair(Vertex vertex, uint key) => new(vertex, key);

    /// <summary>
    /// Face keys are odd and edge keys even, so they cannot clash. Face 3 of submesh 1 gives 3 * 64
    /// + 1 = 193 and the key 387; its edge at corner 2 gives (193 * 4 + 2) * 2 = 1548.
    /// </summary>
    public static uint GetFacePointKey(int submesh, int face) => ((((uint)face << 6) ^ (uint)submesh) << 1) + 1;
    public static uint GetFacePointKey(Face f) => GetFacePointKey(f.submesh, f.index);
    public static uint GetEdgePointKey(int submesh, int face, int corner) => ((uint)corner ^ ((((uint)face << 6) ^ (uint)submesh) << 2)) << 1;
    public static uint GetEdgePointKey(Edge e) => GetEdgePointKey(e.face.submesh, e.face.index, e.index);

    /// <summary>Refuses a mesh whose point keys would collide.</summary>
    public static void CheckForVertexKeys(MeshX mesh)
    {
        if (mesh.submeshes.Length > keyMaxSubmeshes)
            throw new ArgumentException($"Catmull-Clark: more than {keyMaxSubmeshes} submeshes");
        foreach (var s in mesh.submeshes)
        {
            if (s.faces.Length > keyMaxSubmeshFaces)
                throw new ArgumentException($"Catmull-Clark: more than {keyMaxSubmeshFaces} faces in a submesh");
            // The corner has two bits in an edge key. Corner 4 of face 0 in submesh 0 would give
            // 8, the same key as corner 0 of face 0 in submesh 1.
            foreach (var f in s.faces)
                if (f.Length > 4) throw new ArgumentException("Catmull-Clark: a face of more than 4 corners");
        }
    }

    public static MeshX Subdivide(MeshX mesh, int iterations, Options options)
    {
        if (iterations < 1) return mesh;
        var r = mesh;
        // Each step turns a quad into four, so 6 faces become 24 and then 96. The key limits are
        // checked on every step, so a later one can throw although the first passed.
        for (int i = 0; i < iterations; i++) r = Subdivide(r, options);
        // Replaces the "/s" that each step appended: two steps on "cube" give "cube/s2", not
        // "cube/s/s".
        r.name = mesh.name + "/s" + iterations;
        return r;
    }

    public static Mesh Subdivide(Mesh mesh, int iterations, Options options)
    {
        var x = Subdivide(new MeshX(mesh), iterations, options);
        return x.ConvertToMesh();
    }

    public static void Subdivide(SceneObject obj, int iterations, Options options)
    {
        // Returns before the object is checked, so a count below 1 changes nothing and does not
        // throw even for a null object.
        if (iterations < 1) return;
        var filter = CheckMeshHolder(obj);
        filter.SharedMesh = Subdivide(filter.SharedMesh!, iterations, options);
    }

    public static MeshFilter CheckMeshHolder(SceneObject? obj)
    {
        if (obj == null) throw new NullReferenceException("No SceneObject specified");
        var filter = obj.GetComponent<MeshFilter>() ?? throw new InvalidOperationException("No MeshHolder found for " + obj.Name);
        if (filter.SharedMesh == null) throw new InvalidOperationException("No mesh set to " + obj.Name);
        return filter;
    }

    /// <summary>One step: face points, edge points (split on seams), moved vertex points, n quads per n-corner face.</summary>
    public static MeshX Subdivide(MeshX mesh, Options options)
    {
        // Both calls act on the caller's mesh, not on a copy. The edge types, neighbours and
        // position lists used below depend on the helpers.
        if (!mesh.helpersInited) mesh.InitHelpers();
        if (!mesh.normalPerPosition) mesh.MakeNormalPerPosition();
        var output = new MeshX { name = mesh.name + "/s", content = mesh.content, normalPerPosition = true };
        if (mesh.hasBoneWeights) output.boneWeights = new List<BoneWeight>();
        output.StartBuilding();
        CheckForVertexKeys(mesh);
        var mv = new MeshVertices(output);
        var midpoints = new Dictionary<uint, Vertex>();

        int positionCount = mesh.positions.Count;
        // Reserves slots so that old position p stays p in the output. The real values come from
        // SetPosition at the end, once the face points and midpoints they depend on exist.
        for (int p = 0; p < positionCount; p++) output.AddPosition(default);
        for (int v = 0; v < mesh.vertexCount; v++) output.AddVertex(mesh.GetVertex(v, maskVertex), false);

        foreach (var f in mesh.IterAllFaces())
        {
            var fp = mesh.Average(mesh.GetVertices(mesh.GetFaceVertexIndices(f)), VertexContent.full, null);
            // The bone weight is taken whole from the first corner rather than from the average.
            fp.boneWeight = mesh.GetVertex(mesh.GetFaceVertexIndices(f)[0], VertexContent.none).boneWeight;
            mv.AddVertices(fp, Pair(fp, GetFacePointKey(f)));
        }

        foreach (var e in mesh.IterAllEdges())
        {
            var type = mesh.GetEdgeType(e);
            // The edge on the other side handles the pair, so each shared edge is computed once.
            if (type == EdgeType.back) continue;
            uint key = GetEdgePointKey(e);
            var ends = mesh.GetVertices(mesh.GetEdgeVertexIndices(e));
            var m = mesh.Average(ends, VertexContent.full, null);
            m.boneWeight = ends[0].boneWeight;
            // Keeps the plain midpoint, because the vertex rule below averages midpoints and not
            // the finished edge points.
            midpoints[key] = m;
            if (type == EdgeType.boundary) { mv.AddVertices(m, Pair(m, key)); continue; }
            var n = mesh.GetNeighbor(e);
            uint f0 = GetFacePointKey(e.face), f1 = GetFacePointKey(n.face);
            if (type == EdgeType.solid)
            {
                var ep = mesh.Average([m, mv.GetVertex(f0, VertexContent.full), mv.GetVertex(f1, VertexContent.full)], VertexContent.full, EdgeWeights);
                ep.boneWeight = m.boneWeight;
                mv.AddVertices(ep, Pair(ep, key));
                continue;
            }
            // On a seam each side averages its own end vertices for its attributes, and both
            // results go on one smoothed position under separate keys.
            var otherEnds = mesh.GetVertices(mesh.GetEdgeVertexIndices(n));
            var m1 = mesh.Average(otherEnds, maskVertex, null);
            m1.boneWeight = otherEnds[0].boneWeight;
            var eps = mesh.Average([m, mv.GetVertex(f0, maskPosition), mv.GetVertex(f1, maskPosition)], maskPosition, EdgeWeights);
            mv.AddVertices(eps, Pair(m, key), Pair(m1, GetEdgePointKey(n)));
        }

        var a = new List<Edge>();
        var b = new List<Edge>();
        var c = new List<Edge>();
        for (int p = 0; p < positionCount; p++)
        {
            a.Clear(); b.Clear(); c.Clear();
            var P = mesh.GetPosition(p);
            foreach (int v in mesh.positionVertices![p])
                foreach (var e in mesh.vertexEdges![v])
                {
                    a.Add(e);
                    // Looks at the edge leaving the corner and the one arriving at it. An inner
                    // position with four faces yields eight sides; four are back edges and are
                    // skipped, which leaves each edge once in c.
                    foreach (var side in new[] { e, mesh.GetNextInFace(e, -1) })
                    {
                        var t = mesh.GetEdgeType(side);
                        if (t == EdgeType.back) continue;
                        (t == EdgeType.boundary ? b : c).Add(side);
                    }
                }
            Vertex moved;
            if (b.Count > 0)
            {
                bool fix = options.boundaryInterpolation == Options.BoundaryInterpolation.fixBoundaries
                    || (options.boundaryInterpolation == Options.BoundaryInterpolation.fixCorners && a.Count == 1);
                if (fix) moved = P;
                else
                {
                    // Averages the old point with its boundary midpoints. A point at (0,0) with
                    // boundary neighbours (2,0) and (0,2) has midpoints (1,0) and (0,1) and moves
                    // to (1/3, 1/3).
                    var list = new List<Vertex> { P };
                    foreach (var e in b) list.Add(midpoints[GetEdgePointKey(e)]);
                    moved = mesh.Average(list.ToArray(), maskPosition, null);
                }
            }
            else if (a.Count == 0) moved = P;
            else
            {
                var R = mesh.Average(c.Select(e => midpoints[GetEdgePointKey(e)]).ToArray(), maskPosition, null);
                var F = mesh.Average(a.Select(e => mv.GetVertex(GetFacePointKey(e.face), maskPosition)).ToArray(), maskPosition, null);
                int n = a.Count;
                // F is the mean face point, R the mean edge midpoint and n the number of faces
                // around the position. With n = 4 they weigh a quarter and a half, with a quarter
                // for the old point; with n = 3 the old point drops out.
                moved = mesh.Average([F, R, P], maskPosition, [1f, 2f, n - 3f]);
            }
            output.SetPosition(p, moved);
        }

        var subs = new Submesh[mesh.submeshes.Length];
        for (int s = 0; s < subs.Length; s++)
        {
            var faces = new List<int[]>();
            var inFaces = mesh.submeshes[s].faces;
            for (int i = 0; i < inFaces.Length; i++)
            {
                var face = inFaces[i];
                int n = face.Length;
                int F = mv.vertexIndices[GetFacePointKey(s, i)];
                var E = new int[n];
                for (int k = 0; k < n; k++)
                {
                    var e = new Edge(new Face(s, i), k);
                    uint key = GetEdgePointKey(e);
                    // A back edge on a solid pair has no point of its own, so its partner's key is
                    // used. On a seam it has its own vertex and keeps its own key.
                    if (mesh.GetEdgeType(e) == EdgeType.back)
                    {
                        var nb = mesh.GetNeighbor(e);
                        if (mesh.GetEdgeType(nb) == EdgeType.solid) key = GetEdgePointKey(nb);
                    }
                    E[k] = mv.vertexIndices[key];
                }
                for (int k = 0; k < n; k++)
                {
                    int[] q = [face[k], E[k], F, E[(k - 1 + n) % n]];
                    // Rotates the quad so that old corner k stays in slot k: for k = 1 it becomes
                    // E[0], face[1], E[1], F. The winding does not change.
                    if (n == 4)
                    {
                        var rot = new int[4];
                        for (int j = 0; j < 4; j++) rot[j] = q[((j - k) % 4 + 4) % 4];
                        q = rot;
                    }
                    faces.Add(q);
                }
            }
            subs[s] = new Submesh { faces = faces.ToArray() };
        }
        output.submeshes = subs;
        output.FinishBuilding();
        return output;
    }
}

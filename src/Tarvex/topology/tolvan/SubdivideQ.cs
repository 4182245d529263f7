using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.TolvanMesh;

// Catmull–Clark subdivision with sharp creases and borders, written with edge midpoints:
//   face point  = centre of the face
//   edge point  = midpoint, or (midpoint + mean of its faces' points) / 2 for a smooth interior edge
//   vertex      = (F/n + 2R/b + (n − 3)p) / n when smooth (F, R sums of face points and edge midpoints),
//                 p/2 + C/4 on a crease (two sharp edges), p at a corner (more than two),
//                 p/2 + mean of its border-edge midpoints / 2 on a border with fewer than three crease edges.
// New numbering of a pass: old vertex i stays i, face point of f is nV + f, edge point of e is nV + nF + e.

/// <summary>Options of a quad subdivision run.</summary>
public sealed class SubdivideQParameters
{
    public bool trisToQuads = true;
    /// <summary>Largest angle in degrees between the two face normals of a merged pair.</summary>
    public float trisToQuadsMaxAngle = 40f;
    public int iterations = 1;
    /// <summary>False subdivides linearly.</summary>
    public bool smooth = true;
    /// <summary>Recompute corner normals from creases at the end.</summary>
    public bool recalculateNormals = true;
}

/// <summary>Quad subdivision of an edge mesh.</summary>
public sealed class SubdivideQ
{
    public Vector3[] vertPoints = [], facePoints = [], edgePoints = [];
    public bool smooth = true, recalculateNormals = true;
    public Action<string, float>? progressDelegate;

    public void Execute(ref MeshEdges mesh, SubdivideQParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(parameters);
        smooth = parameters.smooth;
        recalculateNormals = parameters.recalculateNormals;
        int steps = parameters.iterations + (parameters.trisToQuads ? 1 : 0) + (parameters.recalculateNormals ? 1 : 0);
        float step = steps == 0 ? 1f : 1f / steps;
        float progress = 0f;
        void Report(string text) { if (progressDelegate == null) return; progressDelegate(text, progress); progress += step; }
        if (parameters.trisToQuads)
        {
            Report("TrisToQuads");
            Ops.TrisToQuads(mesh, parameters.trisToQuadsMaxAngle);
        }
        for (int i = 1; i <= parameters.iterations; i++)
        {
            Report("Iteration " + i);
            Subdivide(ref mesh);
        }
        if (parameters.recalculateNormals)
        {
            Report("Recalculate Normals");
            mesh.CalculateFaceVertexNormalsFromEdgeCreases();
        }
    }

    /// <summary>One pass: every face of n corners becomes n quads; the caller's mesh becomes the new one.</summary>
    public void Subdivide(ref MeshEdges mesh)
    {
        var old = mesh;
        if (old.edges == null) { old.GenerateEdgeList(); }
        var edges = old.edges!;
        int nV = old.vertices.Count, nF = old.faces.Count, nE = edges.Count;
        old.CalculateEdgeLinkedFaces();
        _calculateVertexPositions(old);

        var M = new MeshEdges();
        M.vertices.EnsureCapacity(nV + nF + nE);
        M.vertexAttributes.EnsureCapacity(nV + nF + nE);
        for (int i = 0; i < nV; i++) M.AddVertex(vertPoints[i]);
        for (int i = 0; i < nF; i++) M.AddVertex(facePoints[i]);
        for (int i = 0; i < nE; i++) M.AddVertex(edgePoints[i]);
        var ratio = new float[nE];
        for (int e = 0; e < nE; e++)
            ratio[e] = EngineUtils.ProjectedRatioOfPointOnVector(edgePoints[e], old.vertices[edges[e].V0].coords, old.vertices[edges[e].V1].coords);

        CarryVertexAttributes(old, M, nV, nF, ratio);

        M.faces.EnsureCapacity(nF * 4);
        for (int fi = 0; fi < nF; fi++)
        {
            ref var f = ref old.faces[fi];
            if (!f.valid) continue;
            int n = f.cornerCount;
            var cUv1 = old.CalculateFaceCenterUV1(fi);
            var cUv2 = old.CalculateFaceCenterUV2(fi);
            var cNormal = old.CalculateFaceCenterVertexNormal(fi);
            for (int j = 0; j < n; j++)
            {
                int d = (j + n - 1) % n, i = (d + n - 1) % n;
                int e1 = old.EdgeIndexForVertices(f.v[d], f.v[j]);
                int e2 = old.EdgeIndexForVertices(f.v[i], f.v[d]);
                if (e1 < 0 || e2 < 0) continue;
                var q = new Face(f.v[d], nV + nF + e1, nV + fi, nV + nF + e2) { material = f.material };
                // Corner of each end of e1 and e2 in f, for the interpolation along the edge.
                int e1a = f.CornerIndex(edges[e1].V0), e1b = f.CornerIndex(edges[e1].V1);
                int e2a = f.CornerIndex(edges[e2].V0), e2b = f.CornerIndex(edges[e2].V1);
                float r1 = Math.Clamp(ratio[e1], 0f, 1f), r2 = Math.Clamp(ratio[e2], 0f, 1f);
                q.uv1[0] = f.uv1[d];
                q.uv1[1] = Vector2.Lerp(f.uv1[e1a], f.uv1[e1b], r1);
                q.uv1[2] = cUv1;
                q.uv1[3] = Vector2.Lerp(f.uv1[e2a], f.uv1[e2b], r2);
                if (old.hasUV2)
                {
                    q.uv2[0] = f.uv2[d];
                    q.uv2[1] = Vector2.Lerp(f.uv2[e1a], f.uv2[e1b], r1);
                    q.uv2[2] = cUv2;
                    q.uv2[3] = Vector2.Lerp(f.uv2[e2a], f.uv2[e2b], r2);
                }
                if (!recalculateNormals)
                {
                    q.vertexNormal[0] = f.vertexNormal[d];
                    q.vertexNormal[1] = Vector3.Lerp(f.vertexNormal[e1a], f.vertexNormal[e1b], r1);
                    q.vertexNormal[2] = cNormal;
                    q.vertexNormal[3] = Vector3.Lerp(f.vertexNormal[e2a], f.vertexNormal[e2b], r2);
                }
                M.AddFace(q);
            }
        }

        M.hasUV1 = old.hasUV1; M.hasUV2 = old.hasUV2; M.hasBoneWeights = old.hasBoneWeights;
        M.bindposes = old.bindposes; M.numMaterials = old.numMaterials; M.hasVertexColors = old.hasVertexColors;
        M.uv3Dimension = old.uv3Dimension; M.uv4Dimension = old.uv4Dimension;
        M.equalityTolerance = old.equalityTolerance; M.calculateTangents = old.calculateTangents;
        M.topology = MeshTopology.Quads;
        M.GenerateEdgeList();
        M.GenerateEdgeTopology();

        for (int e = 0; e < nE; e++)
        {
            ref var oe = ref edges[e];
            if (oe.crease == 0f) continue;
            for (int s = 0; s < 2; s++)
            {
                int half = M.EdgeIndexForVertices(oe.pair.v[s], nV + nF + e);
                if (half >= 0) M.edges![half].crease = oe.crease;
            }
        }
        mesh = M;
    }

    // Old vertices keep their colour, bone weight and third and fourth texture channels; edge points interpolate
    // along the edge, face points take the face's centre values.
    static void CarryVertexAttributes(MeshEdges old, MeshEdges M, int nV, int nF, float[] ratio)
    {
        var edges = old.edges!;
        for (int i = 0; i < nV; i++)
        {
            ref var s = ref old.vertexAttributes[i];
            ref var t = ref M.vertexAttributes[i];
            t.color = s.color; t.boneWeight = s.boneWeight; t.uv3 = s.uv3; t.uv4 = s.uv4;
        }
        for (int e = 0; e < edges.Count; e++)
        {
            ref var a = ref old.vertexAttributes[edges[e].V0];
            ref var b = ref old.vertexAttributes[edges[e].V1];
            ref var t = ref M.vertexAttributes[nV + nF + e];
            float r = Math.Clamp(ratio[e], 0f, 1f);
            if (old.hasBoneWeights) t.boneWeight = EngineUtils.BoneWeightLerp(a.boneWeight, b.boneWeight, ratio[e]);
            if (old.hasVertexColors) t.color = a.color + (b.color - a.color) * r;
            if (old.hasUV3) t.uv3 = a.uv3 + (b.uv3 - a.uv3) * r;
            if (old.hasUV4) t.uv4 = a.uv4 + (b.uv4 - a.uv4) * r;
        }
        for (int f = 0; f < nF; f++)
        {
            if (old.faces[f].cornerCount == 0) continue;
            ref var t = ref M.vertexAttributes[nV + f];
            if (old.hasBoneWeights) t.boneWeight = old.CalculateFaceCenterBoneWeight(f);
            if (old.hasVertexColors) t.color = old.CalculateFaceCenterColor(f);
            if (old.hasUV3) t.uv3 = old.CalculateFaceCenterUV3(f, fourth: false);
            if (old.hasUV4) t.uv4 = old.CalculateFaceCenterUV3(f, fourth: true);
        }
    }

    /// <summary>Face, edge and vertex points of one pass (see the rules at the top of the file).</summary>
    public void _calculateVertexPositions(MeshEdges mesh)
    {
        var edges = mesh.edges!;
        int nV = mesh.vertices.Count, nF = mesh.faces.Count, nE = edges.Count;
        facePoints = new Vector3[nF];
        for (int f = 0; f < nF; f++) facePoints[f] = mesh.faces[f].cornerCount > 0 ? mesh.CalculateFaceCenter(f) : Vector3.Zero;
        edgePoints = new Vector3[nE];
        vertPoints = new Vector3[nV];
        for (int e = 0; e < nE; e++) edgePoints[e] = (mesh.vertices[edges[e].V0].coords + mesh.vertices[edges[e].V1].coords) * 0.5f;
        if (!smooth)
        {
            for (int v = 0; v < nV; v++) vertPoints[v] = mesh.vertices[v].coords;
            return;
        }
        var creaseCount = new int[nV];
        for (int v = 0; v < nV; v++)
        {
            var l = mesh.linkedEdges[v];
            for (int i = 0; i < l.Count; i++) if (mesh.IsEdgeValid(l[i]) && edges[l[i]].crease > 0f) creaseCount[v]++;
        }
        var mids = (Vector3[])edgePoints.Clone();
        for (int e = 0; e < nE; e++)
        {
            ref var edge = ref edges[e];
            var lf = mesh.EdgeFaces(e);
            if (edge.crease != 0f || lf.Count <= 1) continue;
            var avg = Vector3.Zero;
            for (int i = 0; i < lf.Count; i++) avg += facePoints[lf[i]];
            edgePoints[e] = (mids[e] + avg / lf.Count) * 0.5f;
        }
        for (int v = 0; v < nV; v++)
        {
            ref var vert = ref mesh.vertices[v];
            var p = vert.coords;
            var l = mesh.linkedEdges[v];
            int a = 0, b = 0, borders = 0;
            Vector3 R = Vector3.Zero, C = Vector3.Zero, Bs = Vector3.Zero;
            for (int i = 0; i < l.Count; i++)
            {
                int e = l[i];
                if (!mesh.IsEdgeValid(e)) continue;
                b++;
                R += mids[e];
                if (edges[e].crease > 0f) { a++; C += mids[e]; }
                if (mesh.IsEdgeBorder(e)) { borders++; Bs += mids[e]; }
            }
            int n = 0;
            var F = Vector3.Zero;
            var vf = mesh.linkedFaces[v];
            for (int i = 0; i < vf.Count; i++)
            {
                int f = vf[i];
                if (!mesh.faces[f].valid) continue;
                n++;
                F += facePoints[f];
            }
            if (n == 0) { vertPoints[v] = p; continue; }
            if (borders == 0)
            {
                if (a == 2) vertPoints[v] = 0.5f * p + 0.25f * C;
                else if (a > 2) vertPoints[v] = p;
                else vertPoints[v] = (F / n + 2f * R / b + (n - 3) * p) / n;
            }
            else if (creaseCount[v] < 3) vertPoints[v] = 0.5f * p + (0.5f / borders) * Bs;
            else vertPoints[v] = p;
        }
    }

    /// <summary>Whether a vertex has a valid border edge.</summary>
    public static bool _isVertexBorder(MeshEdges mesh, int vertexIndex)
    {
        var l = mesh.linkedEdges[vertexIndex];
        for (int i = 0; i < l.Count; i++) if (mesh.IsEdgeValid(l[i]) && mesh.IsEdgeBorder(l[i])) return true;
        return false;
    }
}

public partial class MeshEdges
{
    /// <summary>Merges the edge's two triangles into one quad: the second face's off-edge corner goes between the two
    /// edge vertices of the first face; the second face is unlinked and the edge left without faces.</summary>
    public void DissolveEdgeTriangles(int edgeIndex)
    {
        ref var edge = ref edges![edgeIndex];
        if (edge.linkedFaces.Count < 2) return;
        int s = edge.linkedFaces.Inline(0), t = edge.linkedFaces.Inline(1);
        int v0 = edge.V0, v1 = edge.V1;
        int sc = -1, i = -1;
        for (int c = 0; c < 3; c++) if (faces[t].v[c] != v0 && faces[t].v[c] != v1) sc = c;
        for (int c = 0; c < 3; c++) if (faces[s].v[c] != v0 && faces[s].v[c] != v1) i = c;
        if (sc < 0 || i < 0) return;
        ref var S = ref faces[s];
        S.cornerCount = 4;
        UnlinkFace(t);
        ref var T = ref faces[t];
        linkedFaces[T.v[sc]].Add(s);
        int at = (i + 2) % 3;
        for (int c = 2; c >= at; c--) S.CopyVertexInfoFromFace(S, c, c + 1);
        S.CopyVertexInfoFromFace(T, sc, at);
        edge.linkedFaces.Clear();
    }
}

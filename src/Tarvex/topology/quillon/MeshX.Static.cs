/*
 * Converts triangle index lists to polygon faces and back, and averages points and vertices. The
 * MeshX constructor passes each submesh through TrianglesToFaces, which tries quads first and
 * falls back to triangles; ConvertToMesh goes the other way through FacesToTriangles. Quad
 * matching reads a cached table of the nine ways two triangles can share a side. The averages
 * divide by the summed weights, so weights need not add up to one.
 */
using System.Numerics;

namespace Tarvex.Quillon;

public partial class MeshX
{
    public static int[][] TrianglesToFaces(int[] triangles) => MakeQuadFaces(triangles) ?? MakeTriangleFaces(triangles);

    /// <summary>Pairs consecutive triangles into quads; none when the length is not a multiple of six or some pair shares no side.</summary>
    public static int[][]? MakeQuadFaces(int[] t)
    {
        if (t.Length % 6 != 0 || t.Length == 0) return null;
        var variants = GetQuadVariants();
        var faces = new int[t.Length / 6][];
        for (int q = 0; q < faces.Length; q++)
        {
            int o = q * 6;
            int[]? face = null;
            foreach (var v in variants)
                if (t[o + v.v0[0]] == t[o + v.v0[1]] && t[o + v.v1[0]] == t[o + v.v1[1]])
                {
                    face = [t[o + v.vs[0]], t[o + v.vs[1]], t[o + v.vs[2]], t[o + v.vs[3]]];
                    break;
                }
            // One pair without a match discards the quads found so far, so a list becomes all
            // quads or all triangles.
            if (face == null) return null;
            faces[q] = face;
        }
        return faces;
    }

    public static int[][] MakeTriangleFaces(int[] t)
    {
        var faces = new int[t.Length / 3][];
        for (int i = 0; i < faces.Length; i++) faces[i] = [t[3 * i], t[3 * i + 1], t[3 * i + 2]];
        return faces;
    }

    public static int[] FacesToTriangles(int[][] faces)
    {
        var r = new List<int>();
        // Fans out from corner 0: [2,0,1,3] gives 2,0,1 and 2,1,3. A face with fewer than three
        // corners adds nothing.
        foreach (var f in faces)
            for (int k = 1; k + 1 < f.Length; k++) r.AddRange([f[0], f[k], f[k + 1]]);
        return r.ToArray();
    }

    public static QuadVariant[] GetQuadVariants()
    {
        if (quadVariants != null) return quadVariants;
        var q = new QuadVariant[9];
        // a is the first triangle's corner off the shared side, b the second's. For a = b = 0 slot
        // 1 must equal slot 5 and slot 2 slot 4, so 0,1,2,3,2,1 becomes the quad 2,0,1,3. The side
        // must run opposite ways in the two triangles.
        for (int a = 0; a < 3; a++)
            for (int b = 0; b < 3; b++)
                q[a * 3 + b] = new QuadVariant
                {
                    v0 = [(a + 1) % 3, (b + 2) % 3 + 3],
                    v1 = [(a + 2) % 3, (b + 1) % 3 + 3],
                    vs = [(a + 2) % 3, a, (a + 1) % 3, b + 3],
                };
        return quadVariants = q;
    }

    public static int GetIndexInFace(int[] face, int vertex) => Array.IndexOf(face, vertex);

    public static int GetNextInFace(int[] face, int vertex, int shift)
    {
        int n = face.Length;
        // The second modulo lifts a negative remainder: shift -1 from corner 0 of a quad gives -1,
        // then 3.
        return face[((GetIndexInFace(face, vertex) + shift) % n + n) % n];
    }

    public static Vector3 AverageVectors(Vector3[] points, float[]? weights)
    {
        var sum = Vector3.Zero;
        float w = 0;
        for (int i = 0; i < points.Length; i++)
        {
            float wi = weights?[i] ?? 1f;
            sum += wi * points[i];
            w += wi;
        }
        // Weights 1 and 3 on values 0 and 4 give 12 / 4 = 3. Without points this is 0 / 0, hence
        // NaN.
        return sum / w;
    }

    /// <summary>Weighted mean of positions, UVs and colours; normals and tangents summed and made unit length (zero when
    /// not above 1e-5). The bone weight is the first vertex's; <c>posIndex</c> is -1.</summary>
    public static Vertex AverageVertices(Vertex[] vertices, VertexContent c, float[]? weights)
    {
        var r = new Vertex { posIndex = -1 };
        float sum = 0;
        for (int i = 0; i < vertices.Length; i++)
        {
            float w = weights?[i] ?? 1f;
            ref readonly var v = ref vertices[i];
            sum += w;
            r.position += w * v.position;
            r.normal += w * v.normal;
            r.tangent += w * v.tangent;
            r.uv0 += w * v.uv0; r.uv1 += w * v.uv1; r.uv2 += w * v.uv2; r.uv3 += w * v.uv3;
            r.color += w * v.color;
        }
        r.position = c.HasPosition() ? r.position / sum : Vector3.Zero;
        r.uv0 = c.HasUV0() ? r.uv0 / sum : Vector2.Zero;
        r.uv1 = c.HasUV1() ? r.uv1 / sum : Vector2.Zero;
        r.uv2 = c.HasUV2() ? r.uv2 / sum : Vector2.Zero;
        r.uv3 = c.HasUV3() ? r.uv3 / sum : Vector2.Zero;
        r.color = c.HasColor() ? r.color / sum : Vector4.Zero;
        // No division by the weight sum here: making the vector unit length cancels that scale.
        r.normal = c.HasNormal() ? Unit(r.normal) : Vector3.Zero;
        r.tangent = c.HasTangent() ? Unit(r.tangent) : Vector3.Zero;
        if (vertices.Length > 0) r.boneWeight = vertices[0].boneWeight;
        return r;
    }

    static Vector3 Unit(Vector3 v)
    {
        float len = v.Length();
        // Opposed vectors can cancel to nearly nothing, and dividing by that length would give
        // noise or NaN.
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    public static T[] ToArray<T>(List<T> list) => list.ToArray();
}

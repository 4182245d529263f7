/*
 * Builds a swept solid from an open mesh: each outline edge becomes a strip of quads running
 * through the matrices, and the source triangles close both ends. The outline comes from
 * BuildEdges, which pairs the triangles on each edge, and BuildManifoldEdges, which keeps the
 * unpaired ones. ExtrudeMesh then fills vertex and index arrays whose layout is fixed by the edge,
 * matrix and vertex counts, and replaces the target mesh's contents with them.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Sweeps a mesh's outline (edges of one triangle) along a series of matrices, with the mesh as the two caps.</summary>
public static class mMeshExtrusion2
{
    public sealed class Edge
    {
        /// <summary>End vertices, in the winding of the triangle that created the edge.</summary>
        public int[] vertexIndex = new int[2];
        /// <summary>Triangles on both sides; equal when only one triangle uses the edge.</summary>
        public int[] faceIndex = new int[2];
    }

    public static void ExtrudeMesh(Mesh srcMesh, Mesh extrudedMesh, Matrix4x4[] extrusion, bool invertFaces) =>
        ExtrudeMesh(srcMesh, extrudedMesh, extrusion, BuildManifoldEdges(srcMesh), invertFaces);

    /// <summary>
    /// Takes a ready edge list, so one outline can serve several sweeps. The edges' vertex numbers
    /// must refer to srcMesh, and their direction decides which way the sides face.
    /// </summary>
    public static void ExtrudeMesh(Mesh srcMesh, Mesh extrudedMesh, Matrix4x4[] extrusion, Edge[] edges, bool invertFaces)
    {
        ArgumentNullException.ThrowIfNull(extrusion);
        if (extrusion.Length == 0) throw new ArgumentException("at least one matrix is needed", nameof(extrusion));
        var src = srcMesh.Vertices;
        var srcUv = srcMesh.Uv;
        var tris = srcMesh.Triangles;
        int e = edges.Length, s = extrusion.Length, v = src.Length, t = tris.Length;
        // Side rings come first, two vertices per edge and matrix, then the two caps. A lone
        // triangle swept through two matrices gives 2·3·2 + 2·3 = 18 vertices and 6·3·1 + 2·3 = 24
        // indices. With one matrix there are no side triangles, only two coinciding caps.
        var vertices = new Vector3[2 * e * s + 2 * v];
        var uvs = new Vector2[vertices.Length];
        var triangles = new int[6 * e * (s - 1) + 2 * t];

        for (int m = 0; m < s; m++)
            for (int k = 0; k < e; k++)
            {
                int at = 2 * e * m + 2 * k;
                var a = src[edges[k].vertexIndex[0]];
                var b = src[edges[k].vertexIndex[1]];
                vertices[at] = Apply(extrusion[m], a);
                vertices[at + 1] = Apply(extrusion[m], b);
                // Side UVs come from the untransformed x and y, so they repeat in every ring and
                // do not advance along the sweep.
                uvs[at] = new Vector2(a.X, a.Y) * 0.0625f;
                uvs[at + 1] = new Vector2(b.X, b.Y) * 0.0625f;
            }
        int first = 2 * e * s, last = first + v;
        for (int i = 0; i < v; i++)
        {
            vertices[first + i] = Apply(extrusion[0], src[i]);
            vertices[last + i] = Apply(extrusion[s - 1], src[i]);
            var uv = srcUv.Length == v ? srcUv[i] : Vector2.Zero;
            uvs[first + i] = uv;
            uvs[last + i] = uv;
        }
        for (int m = 0; m + 1 < s; m++)
            for (int k = 0; k < e; k++)
            {
                // Here b and n are the same edge's first vertex in this ring and the next. With
                // three edges, m = 0 and k = 1 give b = 2 and n = 8, hence triangles (2, 8, 3) and
                // (8, 9, 3).
                int b = 2 * e * m + 2 * k, n = 2 * e * (m + 1) + 2 * k, at = 6 * e * m + 6 * k;
                triangles[at] = b; triangles[at + 1] = n; triangles[at + 2] = b + 1;
                triangles[at + 3] = n; triangles[at + 4] = n + 1; triangles[at + 5] = b + 1;
            }
        int o = 6 * e * (s - 1);
        for (int i = 0; i < t; i += 3)
        {
            // A rotation of the source order, which keeps its winding; the last cap swaps two
            // corners and so faces the other way. Both run against the sides along their shared
            // edges, which keeps the whole surface consistently oriented.
            triangles[o++] = tris[i + 1] + first; triangles[o++] = tris[i + 2] + first; triangles[o++] = tris[i] + first;
        }
        for (int i = 0; i < t; i += 3)
        {
            triangles[o++] = tris[i] + last; triangles[o++] = tris[i + 2] + last; triangles[o++] = tris[i + 1] + last;
        }
        if (invertFaces)
            for (int i = 0; i < triangles.Length; i += 3) (triangles[i], triangles[i + 1]) = (triangles[i + 1], triangles[i]);

        extrudedMesh.Clear();
        extrudedMesh.Name = "extruded";
        // Chosen before the triangles are assigned, since 16-bit indices cannot number larger
        // meshes.
        extrudedMesh.IndexFormat = vertices.Length > 65535 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        extrudedMesh.Vertices = vertices;
        extrudedMesh.Uv = uvs;
        extrudedMesh.SetTriangles(triangles, 0);
        extrudedMesh.RecalculateNormals();
    }

    static Vector3 Apply(Matrix4x4 m, Vector3 p)
    {
        // Row-vector convention: translation sits in the matrix's fourth row. The division by W
        // changes nothing for affine matrices and matters only for projective ones.
        var h = Vector4.Transform(new Vector4(p, 1), m);
        return new Vector3(h.X, h.Y, h.Z) / h.W;
    }

    /// <summary>The edges used by exactly one triangle, in creation order.</summary>
    public static Edge[] BuildManifoldEdges(Mesh mesh)
    {
        var all = BuildEdges(mesh.VertexCount, mesh.Triangles);
        return all.Where(x => x.faceIndex[0] == x.faceIndex[1]).ToArray();
    }

    /// <summary>Every edge of the triangle list with its one or two triangles, in creation order.</summary>
    public static Edge[] BuildEdges(int vertexCount, int[] triangleArray)
    {
        int l = triangleArray.Length;
        if (l < 3) return [];
        // Chain heads per vertex, then the next link per edge.
        var work = new int[vertexCount + l];
        Array.Fill(work, -1);
        var edges = new List<Edge>(l);
        var tails = new int[vertexCount];
        Array.Fill(tails, -1);
        for (int a = 0; a < l / 3; a++)
        {
            // Starting from the last corner makes the three steps cover edges 2→0, 0→1 and 1→2.
            // This pass records just those running from a lower to a higher vertex number; an edge
            // joining a vertex to itself is skipped in both passes.
            int i1 = triangleArray[3 * a + 2];
            for (int c = 0; c < 3; c++)
            {
                int i2 = triangleArray[3 * a + c];
                if (i1 < i2)
                {
                    int id = edges.Count;
                    edges.Add(new Edge { vertexIndex = [i1, i2], faceIndex = [a, a] });
                    // Appends to the chain of edges starting at i1: the first vertexCount slots of
                    // work hold chain heads, the rest each edge's successor, and tails avoids
                    // walking the chain.
                    if (work[i1] == -1) work[i1] = id; else work[vertexCount + tails[i1]] = id;
                    tails[i1] = id;
                }
                i1 = i2;
            }
        }
        for (int a = 0; a < l / 3; a++)
        {
            int i1 = triangleArray[3 * a + 2];
            for (int c = 0; c < 3; c++)
            {
                int i2 = triangleArray[3 * a + c];
                if (i1 > i2)
                {
                    bool found = false;
                    for (int id = work[i2]; id != -1; id = work[vertexCount + id])
                    {
                        var edge = edges[id];
                        // A partner must run the opposite way and still be free. For triangles (0,
                        // 1, 2) and (0, 2, 3), step 2→0 finds the recorded edge 0→2 and pairs
                        // them, leaving four outline edges.
                        if (edge.vertexIndex[1] == i1 && edge.faceIndex[0] == edge.faceIndex[1])
                        {
                            edge.faceIndex[1] = a;
                            found = true;
                            break;
                        }
                    }
                    // Without a free partner the edge stands alone, so a third triangle on an
                    // edge, or a neighbour with opposite winding, yields extra outline edges.
                    if (!found) edges.Add(new Edge { vertexIndex = [i1, i2], faceIndex = [a, a] });
                }
                i1 = i2;
            }
        }
        return edges.ToArray();
    }
}

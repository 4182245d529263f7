/*
 * Draws meshes as coloured world-space lines through Overlay.Line. Both drawing methods first
 * transform the vertices into a world array and then index it by face corner or edge end, so
 * shared vertices are transformed once. DrawMeshEdges can follow a skinned pose:
 * BoneMatricesFromBonesAndBindposes gives the bone matrices, DeformationMatrixForBoneWeight blends
 * them per vertex, and the blend replaces the transform for positions and normals. That method
 * also updates the mesh it draws, because it builds a missing edge list and recomputes the linked
 * faces.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.TolvanMesh;

/// <summary>Debug drawing of meshes as overlay lines.</summary>
public static class EditorDrawing
{
    static readonly Color Red = new(1, 0, 0, 1), Magenta = new(1, 0, 1, 1), Blue = new(0, 0, 1, 1), White = new(1, 1, 1, 1);

    /// <summary>The outline of every valid face in red.</summary>
    public static void DrawMesh(BaseMesh mesh, Transform transform)
    {
        var m = transform.LocalToWorldMatrix;
        var world = new Vector3[mesh.vertices.Count];
        for (int i = 0; i < world.Length; i++) world[i] = Vector3.Transform(mesh.vertices[i].coords, m);
        for (int f = 0; f < mesh.faces.Count; f++)
        {
            ref var face = ref mesh.faces[f];
            if (!face.valid) continue;
            for (int c = 0; c < face.cornerCount; c++)
                Overlay.Line(world[face.v[c]], world[face.v[(c + 1) % face.cornerCount]], Red);
        }
    }

    /// <summary>Creased edges red, UV seams magenta, open borders blue; with a positive <paramref name="normalLength"/>
    /// every face corner's normal in white.</summary>
    public static void DrawMeshEdges(MeshEdges mesh, Transform transform, float normalLength, SkinnedMeshRenderer? skin)
    {
        int n = mesh.vertices.Count;
        var world = new Vector3[n];
        Matrix4x4[]? deform = null;
        if (skin != null && mesh.hasBoneWeights && mesh.bindposes != null)
        {
            var bones = BoneMatricesFromBonesAndBindposes(mesh.bindposes, skin.Bones);
            deform = new Matrix4x4[n];
            for (int i = 0; i < n; i++)
            {
                DeformationMatrixForBoneWeight(mesh.vertexAttributes[i].boneWeight, bones, out deform[i]);
                world[i] = Vector3.Transform(mesh.vertices[i].coords, deform[i]);
            }
        }
        else
        {
            var m = transform.LocalToWorldMatrix;
            for (int i = 0; i < n; i++) world[i] = Vector3.Transform(mesh.vertices[i].coords, m);
        }
        if (mesh.edges == null) mesh.GenerateEdgeList();
        // The border test below reads linkedFaces.Count, so the links are recomputed before the
        // loop.
        mesh.CalculateEdgeLinkedFaces();
        for (int e = 0; e < mesh.edges!.Count; e++)
        {
            if (!mesh.IsEdgeValid(e)) continue;
            ref var edge = ref mesh.edges[e];
            Color c;
            // The first match decides: a creased edge on a border is red, not blue. Plain inner
            // edges with two or more faces are not drawn.
            if (edge.crease > 0) c = Red;
            else if (mesh.hasUV1 && mesh.IsEdgeUV1Seam(e)) c = Magenta;
            else if (edge.linkedFaces.Count < 2) c = Blue;
            else continue;
            Overlay.Line(world[edge.pair.v[0]], world[edge.pair.v[1]], c);
        }
        if (normalLength <= 0) return;
        // Rotation alone turns the normals, so the transform's scale does not stretch the drawn
        // lines.
        var rotation = Matrix4x4.CreateFromQuaternion(transform.Rotation);
        for (int f = 0; f < mesh.faces.Count; f++)
        {
            ref var face = ref mesh.faces[f];
            if (!face.valid) continue;
            for (int k = 0; k < face.cornerCount; k++)
            {
                int v = face.v[k];
                Vector3 dir;
                if (deform != null)
                {
                    dir = Vector3.TransformNormal(face.vertexNormal[k], deform[v]);
                    float len = dir.Length();
                    // The blended matrix may carry scale, so the length is divided out; a
                    // collapsed normal gives a line of zero length instead of a division by almost
                    // zero.
                    dir = len <= 1e-5f ? Vector3.Zero : dir / len;
                }
                else dir = Vector3.TransformNormal(face.vertexNormal[k], rotation);
                Overlay.Line(world[v], world[v] + dir * normalLength, White);
            }
        }
    }

    /// <summary>Bone i's local-to-world matrix after bind pose i (a missing bone counts as identity).</summary>
    public static Matrix4x4[] BoneMatricesFromBonesAndBindposes(Matrix4x4[] bindposes, Transform[] bones)
    {
        var r = new Matrix4x4[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            var l2w = bones[i] == null ? Matrix4x4.Identity : bones[i].LocalToWorldMatrix;
            // Vectors are rows here, so the left factor applies first: mesh to bone space, then
            // bone to world.
            r[i] = (i < bindposes.Length ? bindposes[i] : Matrix4x4.Identity) * l2w;
        }
        return r;
    }

    /// <summary>The weighted sum of the influences' bone matrices (influences 1 to 3 only when their weight is not 0).</summary>
    public static void DeformationMatrixForBoneWeight(BoneWeight bw, Matrix4x4[] bones, out Matrix4x4 result)
    {
        // Influence 0 is read even at weight 0, so BoneIndex0 must lie inside bones. The weights
        // are not normalised here.
        result = bones[bw.BoneIndex0] * bw.Weight0;
        if (bw.Weight1 != 0) result += bones[bw.BoneIndex1] * bw.Weight1;
        if (bw.Weight2 != 0) result += bones[bw.BoneIndex2] * bw.Weight2;
        if (bw.Weight3 != 0) result += bones[bw.BoneIndex3] * bw.Weight3;
    }
}

using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.TolvanMesh;

// Vertex-pair collapse with attribute transfer: the removed vertex r merges into the kept vertex k, which moves to the
// target; the faces holding both die. Corner attributes (normals, uv1, uv2) change per fan of equal values, so seams
// stay apart: the fan that shares the inside face's value gets its barycentric value at the target, fans across a
// seam get the value interpolated along the collapsed edge in their own removed face.
public partial class BaseMesh
{
    // Corner of k in changeFaces0[i] and of r in changeFaces1[i]; grown, never shrunk.
    int[] _cornersK = new int[32], _cornersR = new int[32];

    enum CornerAttr { Normal, Uv1, Uv2 }

    /// <summary>Merges vp.v[1] into vp.v[0] at the target position; returns the kept vertex, or 0 with a logged
    /// line when the mesh is not a triangle mesh (nothing changes then).</summary>
    public virtual int CollapseVertexPair(ref CollapseInfo info)
    {
        if (topology != MeshTopology.Triangles)
        {
            Log.Error("TolvanMesh: Collapsing a vertex pair requires a triangle mesh");
            return 0;
        }
        int k = info.vp.v[0], r = info.vp.v[1];
        var f0 = changeFaces0; var f1 = changeFaces1; var common = removeFaces;
        f0.Clear(); f1.Clear(); common.Clear();
        CollectCollapseFacesForVertexPair(info.vp, f0, f1, common);
        float t = info.Ratio(this);
        float tc = Math.Clamp(t, 0f, 1f);
        var T = info.targetPosition;

        int inside = -1;
        Vector3 B = default;
        for (int i = 0; i < common.Count; i++)
        {
            ref var f = ref faces[common[i]];
            var b = EngineUtils.BaricentricProjection(T, vertices[f.v[0]].coords, vertices[f.v[1]].coords, vertices[f.v[2]].coords);
            if (!EngineUtils.AreBaricentricCoordsInsideTriangle(b)) continue;
            inside = common[i];
            B = b;
            break;
        }

        TransferVertexAttributes(k, r, inside, B, t, tc);

        if (_cornersK.Length < f0.Count) _cornersK = new int[Math.Max(f0.Count, _cornersK.Length * 2)];
        if (_cornersR.Length < f1.Count) _cornersR = new int[Math.Max(f1.Count, _cornersR.Length * 2)];
        for (int i = 0; i < f0.Count; i++) _cornersK[i] = faces[f0[i]].CornerIndexTriangle(k);
        for (int i = 0; i < f1.Count; i++) _cornersR[i] = faces[f1[i]].CornerIndexTriangle(r);

        TransferCornerAttribute(CornerAttr.Normal, k, r, inside, B, tc);
        if (hasUV1) TransferCornerAttribute(CornerAttr.Uv1, k, r, inside, B, tc);
        if (hasUV2) TransferCornerAttribute(CornerAttr.Uv2, k, r, inside, B, tc);

        vertices[k].coords = T;
        for (int i = 0; i < common.Count; i++) UnlinkFace(common[i]);
        var kLinks = linkedFaces[k];
        for (int i = 0; i < f1.Count; i++)
        {
            int fi = f1[i];
            ref var f = ref faces[fi];
            if (!f.valid) continue;
            f.ReplaceVertex(r, k);
            kLinks.Add(fi);
        }
        ref var vr = ref vertices[r];
        linkedFaces[r].Clear();
        if (vr.valid) { vr.valid = false; numValidVerts--; }
        else Log.Info("vindex1 was already invalid");
        return k;
    }

    // Colour, bone weight and the third and fourth texture channels of k: barycentric in the inside face, else along the edge.
    void TransferVertexAttributes(int k, int r, int inside, Vector3 B, float t, float tc)
    {
        ref var vk = ref vertexAttributes[k];
        ref var vr = ref vertexAttributes[r];
        if (inside >= 0)
        {
            ref var f = ref faces[inside];
            ref var a = ref vertexAttributes[f.v[0]]; ref var b = ref vertexAttributes[f.v[1]]; ref var c = ref vertexAttributes[f.v[2]];
            if (hasVertexColors) vk.color = B.X * a.color + B.Y * b.color + B.Z * c.color;
            if (hasBoneWeights) vk.boneWeight = EngineUtils.BoneWeightBaricentricInterpolation(a.boneWeight, b.boneWeight, c.boneWeight, B.X, B.Y, B.Z);
            if (hasUV3) vk.uv3 = B.X * a.uv3 + B.Y * b.uv3 + B.Z * c.uv3;
            if (hasUV4) vk.uv4 = B.X * a.uv4 + B.Y * b.uv4 + B.Z * c.uv4;
            return;
        }
        if (hasVertexColors) vk.color += (vr.color - vk.color) * tc;
        if (hasBoneWeights) vk.boneWeight = EngineUtils.BoneWeightLerp(vk.boneWeight, vr.boneWeight, t);
        if (hasUV3) vk.uv3 += (vr.uv3 - vk.uv3) * tc;
        if (hasUV4) vk.uv4 += (vr.uv4 - vk.uv4) * tc;
    }

    void TransferCornerAttribute(CornerAttr attr, int k, int r, int inside, Vector3 B, float tc)
    {
        TransferCornerSide(attr, k, r, k, changeFaces0, _cornersK, inside, B, tc);
        TransferCornerSide(attr, k, r, r, changeFaces1, _cornersR, inside, B, tc);
    }

    void TransferCornerSide(CornerAttr attr, int k, int r, int side, IndexList sideFaces, int[] corners, int inside, Vector3 B, float tc)
    {
        int tag = GetUniqueTag();
        int replaced = 0;
        if (inside >= 0)
        {
            ref var F = ref faces[inside];
            var nv = B.X * Get(attr, ref F, 0) + B.Y * Get(attr, ref F, 1) + B.Z * Get(attr, ref F, 2);
            var old = Get(attr, ref F, F.CornerIndexTriangle(side));
            replaced = ReplaceInFaceGroup(attr, old, nv, sideFaces, corners, tag);
        }
        if (replaced >= sideFaces.Count) return;
        var common = removeFaces;
        for (int i = 0; i < common.Count; i++)
        {
            int g = common[i];
            if (g == inside) continue;
            ref var G = ref faces[g];
            var oldG = Get(attr, ref G, G.CornerIndexTriangle(side));
            var ak = Get(attr, ref G, G.CornerIndexTriangle(k));
            var ar = Get(attr, ref G, G.CornerIndexTriangle(r));
            ReplaceInFaceGroup(attr, oldG, ak + (ar - ak) * tc, sideFaces, corners, tag);
        }
    }

    static Vector3 Get(CornerAttr attr, ref Face f, int c) => attr switch
    {
        CornerAttr.Normal => f.vertexNormal[c],
        CornerAttr.Uv1 => new Vector3(f.uv1[c], 0f),
        _ => new Vector3(f.uv2[c], 0f),
    };

    int ReplaceInFaceGroup(CornerAttr attr, Vector3 oldValue, Vector3 newValue, IndexList faceList, int[] corners, int tag) => attr switch
    {
        CornerAttr.Normal => _replaceCornerNormalInFaceGroup(oldValue, newValue, faceList, corners, tag),
        CornerAttr.Uv1 => _replaceCornerUV1InFaceGroup(new Vector2(oldValue.X, oldValue.Y), new Vector2(newValue.X, newValue.Y), faceList, corners, tag),
        _ => _replaceCornerUV2InFaceGroup(new Vector2(oldValue.X, oldValue.Y), new Vector2(newValue.X, newValue.Y), faceList, corners, tag),
    };

    /// <summary>Sets the corner normal to <paramref name="newValue"/> in every untagged face of the list whose corner
    /// holds <paramref name="oldValue"/>; tags those faces and returns how many.</summary>
    public int _replaceCornerNormalInFaceGroup(Vector3 oldValue, Vector3 newValue, IndexList faceList, int[] corners, int tag)
    {
        int n = 0;
        for (int i = 0; i < faceList.Count; i++)
        {
            ref var f = ref faces[faceList[i]];
            if (f.mark == tag) continue;
            if (EngineUtils.Vector3CompareWithTolerance(f.vertexNormal[corners[i]], oldValue, equalityTolerance) != 0) continue;
            f.vertexNormal[corners[i]] = newValue;
            f.mark = tag;
            n++;
        }
        return n;
    }

    public int _replaceCornerUV1InFaceGroup(Vector2 oldValue, Vector2 newValue, IndexList faceList, int[] corners, int tag)
    {
        int n = 0;
        for (int i = 0; i < faceList.Count; i++)
        {
            ref var f = ref faces[faceList[i]];
            if (f.mark == tag) continue;
            if (EngineUtils.Vector2CompareWithTolerance(f.uv1[corners[i]], oldValue, equalityTolerance) != 0) continue;
            f.uv1[corners[i]] = newValue;
            f.mark = tag;
            n++;
        }
        return n;
    }

    public int _replaceCornerUV2InFaceGroup(Vector2 oldValue, Vector2 newValue, IndexList faceList, int[] corners, int tag)
    {
        int n = 0;
        for (int i = 0; i < faceList.Count; i++)
        {
            ref var f = ref faces[faceList[i]];
            if (f.mark == tag) continue;
            if (EngineUtils.Vector2CompareWithTolerance(f.uv2[corners[i]], oldValue, equalityTolerance) != 0) continue;
            f.uv2[corners[i]] = newValue;
            f.mark = tag;
            n++;
        }
        return n;
    }
}

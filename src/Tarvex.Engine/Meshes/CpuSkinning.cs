using System.Numerics;

namespace Tarvex.Engine;

/// <summary>Linear-blend skinning on the CPU: each point becomes the weighted sum of
/// (bone local-to-world × bind pose) applied to it, over its four influences.</summary>
public static class CpuSkinning
{
    /// <summary>Skins <paramref name="points"/> into <paramref name="result"/>. Influences whose weight has an absolute value
    /// of <paramref name="minWeight"/> or less are left out; a bone index outside the bones or bind poses is left out too.</summary>
    public static void SkinPoints(ReadOnlySpan<Vector3> points, ReadOnlySpan<BoneWeight> weights, ReadOnlySpan<Matrix4x4> bindposes,
        ReadOnlySpan<Matrix4x4> boneLocalToWorld, float minWeight, Span<Vector3> result)
    {
        int bones = Math.Min(bindposes.Length, boneLocalToWorld.Length);
        Span<Matrix4x4> skin = bones <= 128 ? stackalloc Matrix4x4[bones] : new Matrix4x4[bones];
        for (int b = 0; b < bones; b++) skin[b] = bindposes[b] * boneLocalToWorld[b];
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            var w = i < weights.Length ? weights[i] : default;
            var sum = Vector3.Zero;
            Add(ref sum, p, w.BoneIndex0, w.Weight0, skin, minWeight);
            Add(ref sum, p, w.BoneIndex1, w.Weight1, skin, minWeight);
            Add(ref sum, p, w.BoneIndex2, w.Weight2, skin, minWeight);
            Add(ref sum, p, w.BoneIndex3, w.Weight3, skin, minWeight);
            result[i] = sum;
        }
    }

    static void Add(ref Vector3 sum, Vector3 p, int bone, float weight, ReadOnlySpan<Matrix4x4> skin, float minWeight)
    {
        if (MathF.Abs(weight) <= minWeight || (uint)bone >= (uint)skin.Length) return;
        sum += weight * Vector3.Transform(p, skin[bone]);
    }
}

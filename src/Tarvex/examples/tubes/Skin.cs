/*
 * Builds a straight 64-point tube with Hoseline, then keeps only its mesh and hands that to a
 * skinned renderer driven by two bones at the tube's ends. Start has to finish the mesh before
 * RingWeights can give each vertex its share of the two bones, and removes the builder afterwards.
 * Update then only turns and scales the bones kept in _bones.
 */
using System.Numerics;
using Tarvex;
using Tarvex.Engine;
using Tarvex.HoselineInternals;

namespace HoselineExamples;

/// <summary>A straight tube skinned to two bones that twist and scale against each other.</summary>
public class Skin : Behaviour
{
    public const int POINT_COUNT = 64;
    Transform[] _bones = [];

    public IReadOnlyList<Transform> Bones => _bones;

    public override void Start()
    {
        var tube = SceneObject.AddComponent<Hoseline>();
        tube.uvRectCap = new Rect(0, 0, 1 / 3f, 1 / 3f);
        var points = new Vector3[POINT_COUNT];
        for (int i = 0; i < POINT_COUNT; i++) points[i] = new Vector3(Mathx.Lerp(0.5f, -0.5f, i / (POINT_COUNT - 1f)), 0, 0);
        tube.points = points;
        // Fills the mesh now instead of in the late step; the weights below need its final vertex
        // count.
        tube.ForceUpdate();
        var baseBone = new SceneObject("Base Bone").Transform;
        baseBone.SetParent(Transform, false);
        baseBone.LocalPosition = points[0];
        var endBone = new SceneObject("End Bone").Transform;
        endBone.SetParent(Transform, false);
        endBone.LocalPosition = points[^1];
        _bones = [baseBone, endBone];

        var mesh = tube.mesh!;
        mesh.BoneWeights = RingWeights(tube.edgeCount, mesh.VertexCount);
        // Matrices apply left to right, so each bind pose carries a vertex from this object's
        // space to the world and on into its bone's space.
        mesh.Bindposes = [Transform.LocalToWorldMatrix * baseBone.WorldToLocalMatrix, Transform.LocalToWorldMatrix * endBone.WorldToLocalMatrix];

        SceneObject.DestroyImmediate(tube);
        if (SceneObject.GetComponent<MeshFilter>() is { } f) SceneObject.DestroyImmediate(f);
        if (SceneObject.GetComponent<MeshRenderer>() is { } r) SceneObject.DestroyImmediate(r);
        var skinned = SceneObject.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = mesh;
        skinned.Bones = _bones;
        var mat = RenderPipelineHelpers.CreateRenderPipelineCompatibleMaterial();
        RenderPipelineHelpers.SetRenderPipelineDependentMainTexture(mat, ExampleHelpers.CreateTileTexture(12));
        skinned.SharedMaterial = mat;
    }

    /// <summary>Weights for the smooth, both-capped layout: ring i blends the bones by i/63, each cap follows its end's bone.</summary>
    public static BoneWeight[] RingWeights(int edgeCount, int vertexCount)
    {
        // Vertex order must match the mesh: 64 rings of edgeCount + 1, then two caps of edgeCount
        // + 2. With 12 edges that is 832 + 14 + 14 = 860; a smaller vertexCount would run past the
        // array.
        var w = new BoneWeight[vertexCount];
        int a = 0;
        for (int i = 0; i < POINT_COUNT; i++)
        {
            float t = i / (POINT_COUNT - 1f);
            for (int e = 0; e <= edgeCount; e++, a++) w[a] = new BoneWeight { BoneIndex0 = 0, Weight0 = 1 - t, BoneIndex1 = 1, Weight1 = t };
        }
        for (int e = 0; e < edgeCount + 2; e++, a++) w[a] = new BoneWeight { BoneIndex0 = 0, Weight0 = 1, BoneIndex1 = 1, Weight1 = 0 };
        for (int e = 0; e < edgeCount + 2; e++, a++) w[a] = new BoneWeight { BoneIndex0 = 1, Weight0 = 1, BoneIndex1 = 0, Weight1 = 0 };
        return w;
    }

    public override void Update()
    {
        if (_bones.Length < 2) return;
        float t = Time.TimeSinceStart;
        // Swings between -40 and 40 every two seconds while c runs between 0 and 0.7 every second.
        // At t = 0.5, a is 40 and c is 0, so the end scale is 0.8 and the base scale 1.5.
        float a = MathF.Sin(MathF.PI * t) * 40;
        float c = Mathx.Lerp(0, 0.7f, 0.5f * MathF.Sin(2 * MathF.PI * t + MathF.PI / 2) + 0.5f);
        _bones[1].LocalRotation = Rotation.Euler(0, a, 0);
        _bones[1].LocalScale = new Vector3(c + 0.8f);
        _bones[0].LocalRotation = Rotation.Euler(0, -a, 0);
        _bones[0].LocalScale = new Vector3(1.5f - c);
    }
}

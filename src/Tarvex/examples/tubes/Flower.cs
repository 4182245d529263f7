/*
 * Builds a flower head once, in Start, and does nothing per frame. Each hair is made as a
 * temporary tube object, placed on the spiral, meshed, recorded with its matrix and destroyed; the
 * records are then combined into one mesh on this object.
 */
using System.Numerics;
using Tarvex;
using Tarvex.Engine;
using Tarvex.HoselineInternals;

namespace HoselineExamples;

/// <summary>800 short hairs on an Archimedean spiral, combined into one mesh.</summary>
public class Flower : Behaviour
{
    public const int HAIR_COUNT = 800;
    public const int POINT_COUNT = 6;
    public const float HAIR_RADIUS = 0.045f;

    public override void Start()
    {
        var combine = new CombineInstance[HAIR_COUNT];
        // The radius starts above zero because the first spiral step divides by it.
        float b = 0, r = HAIR_RADIUS;
        for (int i = 0; i < HAIR_COUNT; i++)
        {
            var hair = new SceneObject("");
            var tube = hair.AddComponent<Hoseline>();
            // Here b counts turns. The step is an arc of about 0.09, one hair diameter, and r =
            // 0.09·b sets the windings equally far apart. The first hair gets b ≈ 0.318 and r ≈
            // 0.029.
            b += 0.09f / (2 * MathF.PI * r);
            r = 0.09f * b;
            hair.Transform.Position = r * new Vector3(MathF.Sin(2 * MathF.PI * b), 0, MathF.Cos(2 * MathF.PI * b));
            tube.caps = Hoseline.CapMode.None;
            tube.uvRect = i % 2 == 0 ? new Rect(0.01f, 0.01f, 0.48f, 0.48f) : new Rect(0, 0.51f, 0.48f, 0.48f);
            var points = new Vector3[POINT_COUNT];
            var radiuses = new float[POINT_COUNT];
            // The length factor falls from 1 at the centre to 0 at the outermost hair.
            float l = MathF.Pow(1 - i / (HAIR_COUNT - 1f), 0.8f);
            radiuses[0] = HAIR_RADIUS;
            for (int k = 1; k < POINT_COUNT; k++)
            {
                // Points 1 to 5 form a rounded tip: phi goes from 0 to π/2, so the radius shrinks
                // from full to zero. Point 0 stays at the origin.
                float phi = (k - 1) * MathF.PI / 8;
                radiuses[k] = HAIR_RADIUS * MathF.Cos(phi);
                points[k] = new Vector3(0, 0.5f * l + HAIR_RADIUS * MathF.Sin(phi), 0);
            }
            tube.points = points;
            tube.radiuses = radiuses;
            // The mesh is read on the next line, so it has to be built now.
            tube.ForceUpdate();
            combine[i] = new CombineInstance(tube.mesh!, -1, hair.Transform.LocalToWorldMatrix);
            SceneObject.DestroyImmediate(hair);
        }
        var renderer = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        var filter = SceneObject.GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.SharedMesh = MeshCombiner.Combine(combine);
        var mat = RenderPipelineHelpers.CreateRenderPipelineCompatibleMaterial();
        RenderPipelineHelpers.SetRenderPipelineDependentMainTexture(mat, ExampleHelpers.CreateTileTexture(2));
        renderer.SharedMaterial = mat;
    }
}

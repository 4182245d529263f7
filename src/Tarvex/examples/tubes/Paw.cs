/*
 * Animates one tube and shows it five times. Start sets up the real tube and gives four clones its
 * mesh and material; Update then reshapes only the real tube, and the clones follow because they
 * refer to the same mesh object.
 */
using System.Numerics;
using Tarvex;
using Tarvex.Engine;
using Tarvex.HoselineInternals;

namespace HoselineExamples;

/// <summary>One bending, turning tube shown five times round a circle through shared meshes.</summary>
public class Paw : Behaviour
{
    public const int TUBE_COUNT = 5;
    public const int POINT_COUNT = 24;
    public const float RADIUS = 1f;
    Hoseline? _tube;

    public override void Start()
    {
        _tube = SceneObject.AddComponent<Hoseline>();
        _tube.MarkDynamic();
        _tube.caps = Hoseline.CapMode.None;
        _tube.points = new Vector3[POINT_COUNT];
        var radiuses = new float[POINT_COUNT];
        // A quarter cosine tapers the radius from 0.4 at the base to about 0 at the tip.
        for (int i = 0; i < POINT_COUNT; i++) radiuses[i] = 0.4f * MathF.Cos(MathF.PI / 2 * i / (POINT_COUNT - 1));
        _tube.radiuses = radiuses;
        var renderer = SceneObject.GetComponent<MeshRenderer>()!;
        RenderPipelineHelpers.SetRenderPipelineDependentMainTexture(renderer.SharedMaterial, ExampleHelpers.CreateTileTexture(12));
        Transform.Position = new Vector3(0, 0, -RADIUS);
        for (int i = 1; i < TUBE_COUNT; i++)
        {
            var clone = new SceneObject("Clone Tube");
            var rot = Rotation.Euler(0, 360f * i / TUBE_COUNT, 0);
            clone.Transform.Rotation = rot;
            // Position and rotation use the same angle, 72° for the first clone, so each clone
            // faces the centre the same way as the original.
            clone.Transform.Position = Vector3.Transform(new Vector3(0, 0, -RADIUS), rot);
            clone.AddComponent<MeshFilter>().SharedMesh = _tube.mesh;
            clone.AddComponent<MeshRenderer>().SharedMaterial = renderer.SharedMaterial;
        }
    }

    public override void Update()
    {
        if (_tube == null) return;
        float t = Time.TimeSinceStart;
        _tube.forwardAngleOffset += 60 * Time.DeltaTime;
        // The sine is mapped to 0..1, and the power pulls middle values down: 0.5 becomes about
        // 0.33, a bend of about 0.015.
        float p = MathF.Pow(0.5f * MathF.Sin(0.1f * t + MathF.PI * MathF.Sin(0.8f * t)) + 0.5f, 1.6f);
        float bend = Mathx.Lerp(-0.1f, 0.25f, p);
        var points = _tube.points;
        // Point 0 stays fixed and later points build on the one before, so they must be computed
        // in order. Steps shrink from nearly 0.1 to 0.001, which packs points at the tip.
        for (int j = 1; j < points.Length; j++)
        {
            float step = Mathx.Lerp(0.1f, 0.001f, j / (POINT_COUNT - 1f));
            points[j] = points[j - 1] + step * new Vector3(0, MathF.Cos(bend * j), MathF.Sin(bend * j));
        }
        _tube.points = points;
    }
}

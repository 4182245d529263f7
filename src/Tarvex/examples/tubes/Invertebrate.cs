/*
 * Sways an upright tube by rewriting its centre line from noise in each Update; Awake creates the
 * tube with pointCount points, and later frames follow the length of that array.
 */
using System.Numerics;
using Tarvex;
using Tarvex.Engine;
using Tarvex.HoselineInternals;

namespace HoselineExamples;

/// <summary>An upright tube whose centre line sways with noise.</summary>
public class Invertebrate : Behaviour
{
    public int pointCount = 24;
    Hoseline? _tube;

    public override void Awake()
    {
        _tube = SceneObject.AddComponent<Hoseline>();
        RenderPipelineHelpers.SetRenderPipelineDependentMainTexture(SceneObject.GetComponent<MeshRenderer>()!.Material, ExampleHelpers.CreateTileTexture(12));
        _tube.points = new Vector3[pointCount];
        _tube.radius = 0.3f;
        _tube.uvRect = new Rect(0, 0, 2, 1);
        _tube.uvRectCap = new Rect(0, 0, 1 / 3f, 1 / 3f);
        _tube.MarkDynamic();
    }

    public override void Update()
    {
        if (_tube == null) return;
        var points = _tube.points;
        float t = Time.TimeSinceStart;
        for (int i = 0; i < points.Length; i++)
        {
            // Height runs from 0 to 3. Since s depends on h + t, the sway pattern moves down the
            // tube by one unit per second.
            float h = 3f * i / (points.Length - 1), s = 0.5f * h + 0.5f * t;
            // The differing second noise coordinate keeps x and z from swaying alike.
            points[i] = new Vector3(2 * Mathx.GradientNoise(s, 0) - 1, h, 2 * Mathx.GradientNoise(s, 93.17f) - 1);
        }
        _tube.points = points;
    }
}

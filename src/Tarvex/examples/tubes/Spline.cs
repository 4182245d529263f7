/*
 * Moves six anchors each frame and passes them to a SplineMaker, whose update event feeds the
 * resulting points to a Hoseline that redraws itself in its late step.
 */
using System.Numerics;
using Tarvex;
using Tarvex.Engine;
using Tarvex.HoselineInternals;

namespace HoselineExamples;

/// <summary>A tube along a spline through six bobbing anchors.</summary>
public class Spline : Behaviour
{
    SplineMaker? _splineMaker;
    readonly Vector3[] _anchorPoints = new Vector3[6];

    public override void Start()
    {
        var tube = SceneObject.AddComponent<Hoseline>();
        tube.MarkDynamic();
        RenderPipelineHelpers.SetRenderPipelineDependentMainTexture(SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial, ExampleHelpers.CreateTileTexture(12));
        tube.uvRect = new Rect(0, 0, 6, 1);
        tube.uvRectCap = new Rect(0, 0, 1 / 3f, 1 / 3f);
        _splineMaker = SceneObject.AddComponent<SplineMaker>();
        _splineMaker.pointsPerSegment = 16;
        // A null result is skipped because the points setter would turn it into an empty line and
        // the mesh would be cleared.
        _splineMaker.onUpdated.AddListener(points => { if (points != null) tube.points = points; });
    }

    public override void Update()
    {
        if (_splineMaker == null) return;
        float t = Time.TimeSinceStart;
        for (int i = 0; i < _anchorPoints.Length; i++)
        {
            // Anchors sit 60 degrees apart; the half turn added below for odd i flips the sign of
            // their bob.
            float a = 2 * MathF.PI * i / 6;
            _anchorPoints[i] = new Vector3(0.6f * MathF.Cos(a), 0.5f * MathF.Cos((i % 2) * MathF.PI + 0.8f * t + i), MathF.Sin(a));
        }
        _splineMaker.anchorPoints = _anchorPoints;
    }
}

/*
 * Builds two tubes on the same centre line, the inner one inverted and 0.15 thinner, each capped
 * only at its start. Start fixes the points once; Update rewrites the radius arrays in place and
 * assigns them again so that both tubes redraw.
 */
using System.Numerics;
using Tarvex;
using Tarvex.Engine;
using Tarvex.HoselineInternals;

namespace HoselineExamples;

/// <summary>A rippling cup: an outer tube and an inverted inner one, joined at the rim.</summary>
public class Volume : Behaviour
{
    public const int POINT_COUNT = 16;
    Hoseline? _outerTube, _innerTube;

    public override void Start()
    {
        _outerTube = Make("Outer Tube", false, POINT_COUNT);
        _innerTube = Make("Inner Tube", true, POINT_COUNT + 1);
        var outer = _outerTube.points;
        var inner = _innerTube.points;
        for (int i = 0; i < POINT_COUNT; i++) outer[i] = inner[i] = new Vector3(Mathx.Lerp(0.6f, -0.4f, i / (POINT_COUNT - 1f)), 0, 0);
        // The extra inner point repeats the last one, so the final inner ring lies in the same
        // plane as the outer rim and can close the gap between the walls.
        inner[POINT_COUNT] = inner[POINT_COUNT - 1];
        _outerTube.points = outer;
        _innerTube.points = inner;
        _outerTube.uvRectCap = new Rect(0, 0, 1 / 3f, 1 / 3f);
        _innerTube.uvRectCap = _outerTube.uvRectCap;
    }

    Hoseline Make(string name, bool inverted, int count)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Transform, false);
        var tube = o.AddComponent<Hoseline>();
        tube.MarkDynamic();
        tube.invertMesh = inverted;
        tube.caps = Hoseline.CapMode.Begin;
        tube.points = new Vector3[count];
        tube.radiuses = new float[count];
        RenderPipelineHelpers.SetRenderPipelineDependentMainTexture(o.GetComponent<MeshRenderer>()!.SharedMaterial, ExampleHelpers.CreateTileTexture(12));
        return tube;
    }

    public override void Update()
    {
        if (_outerTube == null || _innerTube == null) return;
        float t = Time.TimeSinceStart;
        var outer = _outerTube.radiuses;
        var inner = _innerTube.radiuses;
        for (int i = 0; i < POINT_COUNT; i++)
        {
            float d = i / (POINT_COUNT - 1f);
            // The noise is scaled by d, so the base stays at 0.25 and the ripple grows towards the
            // mouth.
            float r = Mathx.Lerp(0.25f, 0.8f, d * d * d) + 0.2f * d * Mathx.GradientNoise(1.5f * d - 12 * t, 0);
            outer[i] = r;
            inner[i] = r - 0.15f;
        }
        // Widens the extra ring to the outer radius, which joins the two tubes at the rim.
        inner[POINT_COUNT] = outer[POINT_COUNT - 1];
        _outerTube.radiuses = outer;
        _innerTube.radiuses = inner;
    }
}

/*
 * Start lays out five uncapped, tapering tubes 72 degrees apart and a short pentagonal head, all
 * sharing one vertex-colour material. Update writes one grey strip into the first arm's colour
 * array and gives that same array to every arm, then rebuilds each arm's points outward from its
 * fixed first point. Edits made inside the arrays reach the meshes because each array is assigned
 * again, which marks the tube dirty.
 */
using System.Numerics;
using Tarvex;
using Tarvex.Engine;
using Tarvex.HoselineInternals;

namespace HoselineExamples;

/// <summary>Five noise-curled arms round a short head, their vertex colours flickering grey.</summary>
public class Starfish : Behaviour
{
    public const int ARM_COUNT = 5;
    public const float ARM_OFFSET = 0.1f;
    public const int POINT_COUNT = 20;
    Hoseline[] _armTubes = [];

    public override void Start()
    {
        var mat = RenderPipelineHelpers.CreateRenderPipelineDependentVertexColorMaterial(true);
        RenderPipelineHelpers.SetRenderPipelineDependentMainTexture(mat, ExampleHelpers.CreateTileTexture(6));
        _armTubes = new Hoseline[ARM_COUNT];
        for (int k = 0; k < ARM_COUNT; k++)
        {
            var arm = new SceneObject("Arm" + k);
            arm.Transform.SetParent(Transform, false);
            var tube = _armTubes[k] = arm.AddComponent<Hoseline>();
            tube.edgeCount = 6;
            tube.caps = Hoseline.CapMode.None;
            tube.uvRect = new Rect(0, 0, 4, 1);
            tube.MarkDynamic();
            tube.points = new Vector3[POINT_COUNT];
            var radiuses = new float[POINT_COUNT];
            // Tapers from 0.149 at the root to 0 at the tip.
            for (int i = 0; i < POINT_COUNT; i++) radiuses[i] = (1 - i / (POINT_COUNT - 1f)) * 0.1f * 1.49f;
            tube.radiuses = radiuses;
            tube.colors = new Color32[POINT_COUNT];
            arm.Transform.Rotate(Vector3.UnitY, 360f * k / ARM_COUNT);
            arm.Transform.Translate(new Vector3(ARM_OFFSET, 0, 0));
            arm.GetComponent<MeshRenderer>()!.SharedMaterial = mat;
        }
        var head = new SceneObject("Head");
        head.Transform.SetParent(Transform, false);
        var h = head.AddComponent<Hoseline>();
        h.edgeCount = 5;
        h.caps = Hoseline.CapMode.End;
        h.uvRectCap = new Rect(0, 0, 1 / 6f, 1 / 6f);
        h.radius = 0.124f;
        h.points = [Vector3.Zero, new Vector3(0, 0.129f, 0)];
        h.colors = [new Color32(0, 0, 0, 255), new Color32(0, 0, 0, 255)];
        // Puts the corners at -18, 54, 126, 198 and 270 degrees, so that flat sides face the arms;
        // their distance from the axis, 0.124 * cos 36° ≈ 0.1, matches ARM_OFFSET.
        h.forwardAngleOffset = -18;
        head.GetComponent<MeshRenderer>()!.SharedMaterial = mat;
    }

    public override void Update()
    {
        if (_armTubes.Length == 0) return;
        float t = Time.TimeSinceStart;
        var colors = _armTubes[0].colors;
        for (int i = 0; i < colors.Length; i++)
        {
            // Point i shows what the root showed about 0.045 * i seconds earlier, so the flicker
            // runs towards the tip.
            float g = PerlinColorAtOffset(-0.1f * i, t);
            byte c = (byte)Math.Round(Mathx.Clamp01(g) * 255, MidpointRounding.ToEven);
            colors[i] = new Color32(c, c, c, 255);
        }
        foreach (var arm in _armTubes) arm.colors = colors;
        for (int k = 0; k < _armTubes.Length; k++)
        {
            var points = _armTubes[k].points;
            Vector2 angles = Vector2.Zero;
            for (int i = 1; i < points.Length; i++)
            {
                float d = i / (POINT_COUNT - 1f), length = Mathx.Lerp(0.1f, 0.01f, d);
                // The first segment stays straight along x, before any bend is added.
                if (i == 1) { points[1] = points[0] + new Vector3(length, 0, 0); continue; }
                // Bends add up along the arm and grow with d; 10 * k and 500 move each arm and
                // axis to its own stretch of noise.
                angles += 60 * d * new Vector2(2 * Mathx.GradientNoise(4 * d, 10 * k - 0.8f * t) - 1, 2 * Mathx.GradientNoise(4 * d, 10 * k + 500 - 0.3f * t) - 1);
                points[i] = points[i - 1] + Vector3.Transform(new Vector3(length, 0, 0), Rotation.Euler(0, angles.X, angles.Y));
            }
            _armTubes[k].points = points;
        }
    }

    /// <summary>
    /// Stretches noise from 0.3 to 0.7 over 0 to 1 and clips the rest, so 0.5 stays 0.5.
    /// </summary>
    static float PerlinColorAtOffset(float offset, float t) =>
        Mathx.Clamp01((Mathx.GradientNoise(2.2f * t + offset, 0) - 0.3f) / 0.4f);
}

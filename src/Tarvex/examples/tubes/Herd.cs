using System.Numerics;
using Tarvex;
using Tarvex.Engine;
using Tarvex.HoselineInternals;

namespace HoselineExamples;

/// <summary>30 tube critters whose heads wander smoothly and whose bodies follow like chains.</summary>
public class Herd : Behaviour
{
    public const int CRITTER_COUNT = 30;
    public const int POINT_COUNT = 40;
    public const float POINT_SPACING = 0.05f;
    public const float DISPERSION = 0.3f;
    public static readonly Vector3 MOVEMENT_RANGE = new(5, 3, 5);

    Critter[] _critters = [];
    public IReadOnlyList<Critter> Critters => _critters;

    public override void Start()
    {
        Time.TargetFrameRate = 60;
        var tex = ExampleHelpers.CreateTileTexture(12);
        _critters = new Critter[CRITTER_COUNT];
        for (int i = 0; i < CRITTER_COUNT; i++)
        {
            var c = _critters[i] = new Critter();
            c.tube.Transform.SetParent(Transform);
            RenderPipelineHelpers.SetRenderPipelineDependentMainTexture(c.tube.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial, tex);
        }
    }

    public override void Update()
    {
        foreach (var c in _critters) c.Update();
    }

    /// <summary>One critter: a tapering tube whose head follows a fixed smooth path.</summary>
    public class Critter
    {
        public readonly Hoseline tube;
        // Its own source, reseeded with the tube's id so that every critter keeps its phases.
        readonly RandomSource _random = new(0);

        public Critter()
        {
            tube = new SceneObject("Critter").AddComponent<Hoseline>();
            tube.MarkDynamic();
            tube.uvRectCap = new Rect(0, 0, 1 / 3f, 1 / 3f);
            var points = new Vector3[POINT_COUNT];
            var radiuses = new float[POINT_COUNT];
            for (int i = 0; i < POINT_COUNT; i++)
            {
                points[i] = SmoothRandom(-0.05f * i);
                radiuses[i] = Mathx.Lerp(0.2f, 0.05f, i / (POINT_COUNT - 1f));
            }
            tube.points = points;
            tube.radiuses = radiuses;
        }

        public void Update()
        {
            var points = tube.points;
            points[0] = SmoothRandom(0.2f * Time.TimeSinceStart);
            Follow(points);
            tube.points = points;
        }

        /// <summary>Places every point <see cref="POINT_SPACING"/> from the one before, towards where it was; exactly on
        /// it when the two are closer than 1e−5.</summary>
        public static void Follow(Vector3[] points)
        {
            for (int i = 1; i < points.Length; i++)
            {
                var delta = points[i] - points[i - 1];
                float len = delta.Length();
                var d = len < 1e-5f ? Vector3.Zero : delta / len;
                points[i] = points[i - 1] + POINT_SPACING * d;
            }
        }

        Vector3 SmoothRandom(float time)
        {
            _random.Seed(tube.SceneObject.Id);
            float Axis(float f)
            {
                float u1 = _random.Value, u2 = _random.Value, u3 = _random.Value;
                return MathF.Sin(DISPERSION * u1 + MathF.PI * MathF.Sin(DISPERSION * u2 + MathF.PI * MathF.Sin(f * time + DISPERSION * u3)));
            }
            float x = Axis(0.51f), y = Axis(0.78f), z = Axis(0.28f);
            return new Vector3(x, y, z) * MOVEMENT_RANGE;
        }
    }
}

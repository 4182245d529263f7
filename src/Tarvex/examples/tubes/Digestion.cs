/*
 * Animates a tube with noise and then roughens its mesh. Start lays out the fixed centre line and
 * registers Distort as a post-process; Update computes a weight per point, derives the radii from
 * it and picks the normal mode. Distort reads the same weights from _normalizedRadiuses, so bulges
 * are rough while thin stretches stay smooth. It walks the vertices in the order the tube lays
 * them out for each mode, so it must match that layout.
 */
using System.Numerics;
using Tarvex;
using Tarvex.Engine;
using Tarvex.HoselineInternals;

namespace HoselineExamples;

/// <summary>A noisy tube whose radii pulse along it, its vertices pushed out by a fixed random amount after every rebuild,
/// switching normal mode every 3 s.</summary>
public class Digestion : Behaviour
{
    public const int POINT_COUNT = 61;
    public const float DISTORTION_OFFSET = 0.7f;

    Hoseline? _tube;
    float[] _normalizedRadiuses = [];
    // Its own source: reseeding the shared one would make every other user repeat.
    readonly RandomSource _random = new(0);

    public Hoseline? Tube => _tube;

    public override void Start()
    {
        _tube = SceneObject.AddComponent<Hoseline>();
        _tube.MarkDynamic();
        var points = new Vector3[POINT_COUNT];
        for (int k = 0; k < POINT_COUNT; k++)
        {
            // Dividing by one less than the count makes s run from 0 to exactly 1, so x spans −1.5
            // to 1.5.
            float s = k / (POINT_COUNT - 1f);
            points[k] = new Vector3(Mathx.Lerp(-1.5f, 1.5f, s), Mathx.Lerp(-1, 1, Mathx.GradientNoise(0, s)), Mathx.Lerp(-1, 1, Mathx.GradientNoise(2 * s, 0)));
        }
        _tube.points = points;
        _tube.radiuses = new float[POINT_COUNT];
        var mat = SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial;
        RenderPipelineHelpers.SetRenderPipelineDependentMainTexture(mat, ExampleHelpers.CreateTileTexture(12));
        _tube.uvRect = new Rect(0, 0, 6, 1);
        _tube.uvRectCap = new Rect(0, 0, 1 / 3f, 1 / 3f);
        _normalizedRadiuses = new float[POINT_COUNT];
        _tube.AddPostprocess(Distort);
        _tube.showMeshGizmos = true;
    }

    public override void Update()
    {
        if (_tube == null) return;
        float t = Time.TimeSinceStart;
        var radiuses = _tube.radiuses;
        for (int k = 0; k < POINT_COUNT; k++)
        {
            // Noise below one third is clamped to 0 and gives thin stretches of radius 0.05; noise
            // of 0.5 gives a weight of 0.25 and a radius of 0.1125. Since k/30 is taken from
            // 0.5·t, the pattern travels 15 points per second towards higher k.
            float nr = MathF.Max(0, Mathx.Lerp(-0.5f, 1, Mathx.GradientNoise(0, 0.5f * t - k / 30f)));
            _normalizedRadiuses[k] = nr;
            radiuses[k] = Mathx.Lerp(0.05f, 0.3f, nr);
        }
        _tube.radiuses = radiuses;
        // The mode is the number of whole 3 s spans modulo 3: at t = 7 it is 2, and at t = 9 it is
        // 0 again.
        _tube.normalMode = (Hoseline.NormalMode)((int)MathF.Floor(t / 3) % 3);
    }

    /// <summary>Pushes every vertex out along its normal by nr²·0.7·u (u fixed per vertex), keeping ring seams closed.</summary>
    public void Distort(Vector3[] vertices, Vector3[] normals, Vector4[] tangents)
    {
        if (_tube == null) return;
        // Restarting the sequence gives a vertex the same random number on each rebuild while the
        // mode and counts stay the same; without it the surface would flicker.
        _random.Seed(0);
        int edges = _tube.edgeCount, count = _tube.points.Length, a = 0;
        void Move(int v, float nr) => vertices[v] += normals[v] * (nr * nr * DISTORTION_OFFSET * _random.Value);
        switch (_tube.normalMode)
        {
            case Hoseline.NormalMode.Smooth:
                for (int i = 0; i < count; i++)
                {
                    for (int e = 0; e < edges; e++) Move(a + e, _normalizedRadiuses[i]);
                    // The ring's last vertex repeats the first. It is copied, because Move would
                    // draw another random number and open the seam.
                    vertices[a + edges] = vertices[a];
                    a += edges + 1;
                }
                break;
            case Hoseline.NormalMode.Hard:
                for (int i = 0; i < count - 1; i++)
                    for (int e = 0; e < edges; e++)
                    {
                        // Four vertices belong to each edge of each segment, weighted by the
                        // segment's first point, so there is one segment fewer than points.
                        for (int q = 0; q < 4; q++) Move(a + q, _normalizedRadiuses[i]);
                        a += 4;
                    }
                break;
            default:
                for (int i = 0; i < count; i++)
                    for (int e = 0; e < edges; e++)
                    {
                        Move(a, _normalizedRadiuses[i]);
                        Move(a + 1, _normalizedRadiuses[i]);
                        a += 2;
                    }
                break;
        }
        var caps = _tube.caps;
        if (caps is Hoseline.CapMode.Begin or Hoseline.CapMode.Both)
        {
            for (int v = 0; v < edges + 2; v++) Move(a + v, _normalizedRadiuses[0]);
            // The index moves on only when a begin cap exists, so the end cap is found correctly
            // with or without one.
            a += edges + 2;
        }
        if (caps is Hoseline.CapMode.End or Hoseline.CapMode.Both)
            for (int v = 0; v < edges + 2; v++) Move(a + v, _normalizedRadiuses[^1]);
    }
}

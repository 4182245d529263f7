using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>One stroke step (kernels, write-back, normals where the brush needs them) with symmetry on, on spheres of
/// about 200k and 1M vertices of radius 0.9. Each brush runs with its own preset (stamp and falloff curve, selected
/// through the preset table, which also drops the cached stamp pixels), the hit point moves along a path on the
/// surface facing the camera every step, and two radii are measured: 0.15 (about 0.9 % of the vertices) and 0.45
/// (about 9 %, the ".r45" figures). A run that leaves the brush's channel unchanged fails the benchmark.</summary>
static class StrokeBench
{
    static readonly (string label, int segments, int rings)[] Sizes = [("200k", 632, 316), ("1m", 1414, 707)];
    static readonly (string name, string brush, int id, bool paint)[] Brushes =
        [("draw", "Draw", 2, false), ("smooth", "Smooth", 1, false), ("mask", "DrawMask", 11, true), ("color", "VertexColor", 9, true)];
    static readonly (string suffix, float radius)[] Radii = [("", 0.15f), (".r45", 0.45f)];

    [Bench("stroke.draw.200k", "stroke.draw.1m", "stroke.smooth.200k", "stroke.smooth.1m",
           "stroke.mask.200k", "stroke.mask.1m", "stroke.color.200k", "stroke.color.1m",
           "stroke.draw.200k.r45", "stroke.draw.1m.r45", "stroke.smooth.200k.r45", "stroke.smooth.1m.r45",
           "stroke.mask.200k.r45", "stroke.mask.1m.r45", "stroke.color.200k.r45", "stroke.color.1m.r45")]
    public static void Stroke(BenchContext ctx)
    {
        foreach (var (label, seg, rings) in Sizes)
        {
            if (!Brushes.Any(b => Radii.Any(r => ctx.Wants($"stroke.{b.name}.{label}{r.suffix}")))) continue;
            FrameLoop.Reset(new HeadlessBackend(1280, 800));
            var engine = Rig(seg, rings);
            var presets = Presets(engine);
            var mesh = SculptEngine.currentMesh!;
            var (basePositions, baseNormals) = (mesh.Vertices, mesh.Normals);
            foreach (var (name, brush, id, paint) in Brushes)
                foreach (var (suffix, radius) in Radii)
                {
                    string key = $"stroke.{name}.{label}{suffix}";
                    if (!ctx.Wants(key)) continue;
                    ZuzuvaVozivu.BrushString = brush;
                    MainGui.IsPaintBrush = paint;
                    MainGui.colorpicked = new Color(0.9f, 0.2f, 0.1f, 1f);
                    presets.SelectBrush(id);
                    engine.num2 = radius;
                    // Every brush starts from the same rough sphere, white and unmasked.
                    mesh.SetVertices(basePositions);
                    mesh.SetNormals(baseNormals);
                    Reset(mesh);
                    int k = 0;
                    void Step()
                    {
                        MoveHit(k++);
                        engine.MainSculptDraw();
                    }
                    for (int w = 0; w < 20; w++) Step();
                    var before = Channel(mesh, brush);
                    long allocBefore = GC.GetAllocatedBytesForCurrentThread();
                    ctx.Report(key, "ms", () => BenchContext.TimeMs(Step), runs: 15);
                    long perStep = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / 15;
                    int changed = Changed(before, Channel(mesh, brush));
                    if (changed == 0) throw new InvalidOperationException(key + ": the brush changed no vertex");
                    Console.WriteLine(FormattableString.Invariant($"bench {key}.alloc {perStep} bytes"));
                    Console.WriteLine(FormattableString.Invariant($"bench {key}.changed {changed} vertices"));
                    if (Environment.GetEnvironmentVariable("STROKE_PHASES") == "1")
                    {
                        ctx.Report(key + ".kernels", "ms", () => BenchContext.TimeMs(() => { MoveHit(k++); engine.SculptDraw(); }), runs: 15);
                        ctx.Report(key + ".normals", "ms", () => BenchContext.TimeMs(() => SculptEngine.StepNormals(SculptEngine.currentMesh!)), runs: 15);
                    }
                }
            FrameLoop.Reset();
        }
    }

    // The preset table of the editor over the shipped stamps and curves; the engine stamp is the first image.
    static BrushID Presets(SculptEngine engine)
    {
        var curves = new SceneObject("CurveGraph").AddComponent<CurveGraph>();
        curves.curves = BrushAssets.FalloffCurves();
        SculptEngine.AlphaBrush = engine.AlphaBrushPublic = BrushAssets.AlphaImages()[0];
        var presets = new SceneObject("Presets").AddComponent<BrushID>();
        presets.BuildDefaults();
        return presets;
    }

    // The hit point wanders over the front of the sphere on a curve that does not retrace itself for hundreds of steps.
    static void MoveHit(int k)
    {
        var hit = Vector3.Normalize(new Vector3(0.35f * MathF.Sin(k * 0.013f), 0.25f * MathF.Sin(k * 0.021f), -1f)) * 0.9f;
        SculptEngine.BrushOldHitPos = SculptEngine.BrushHitPos;
        SculptEngine.BrushHitPos = hit;
    }

    static void Reset(Mesh mesh)
    {
        var uv = new Vector2[mesh.VertexCount];
        Array.Fill(uv, Vector2.One);
        mesh.SetUVs(SculptEngine.MaskChannel, uv);
        var colors = new Color[mesh.VertexCount];
        Array.Fill(colors, Color.White);
        mesh.SetColors(colors);
    }

    // The channel the brush writes, as floats.
    static float[] Channel(Mesh mesh, string brush) => brush switch
    {
        "DrawMask" => mesh.GetUVSpan(SculptEngine.MaskChannel).ToArray().Select(u => u.X).ToArray(),
        "VertexColor" => mesh.ColorsSpan.ToArray().Select(c => c.R + c.G * 2 + c.B * 4).ToArray(),
        _ => mesh.VerticesSpan.ToArray().Select(v => v.X + v.Y * 2 + v.Z * 4).ToArray(),
    };

    static int Changed(float[] a, float[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) n++;
        return n;
    }

    static SculptEngine Rig(int segments, int rings)
    {
        var mesh = Primitives.Sphere(0.9f, segments, rings);
        // A rough surface (radial noise of ±0.5 %), so smoothing has work wherever the brush goes.
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            float h = MathF.Sin(i * 12.9898f) * 43758.547f;
            v[i] *= 1f + 0.01f * (h - MathF.Floor(h) - 0.5f);
        }
        mesh.SetVertices(v);
        mesh.RecalculateNormals();
        var uv = new Vector2[mesh.VertexCount];
        Array.Fill(uv, Vector2.One);
        mesh.SetUVs(SculptEngine.MaskChannel, uv);
        var colors = new Color[mesh.VertexCount];
        Array.Fill(colors, Color.White);
        mesh.SetColors(colors);
        var obj = new SceneObject("Model");
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var camObj = new SceneObject("Camera");
        camObj.Transform.Position = new Vector3(0, 0, -4);
        var cam = camObj.AddComponent<Camera>();
        maxCamera.currentCam = cam;
        var engine = new SceneObject("SculptEngine").AddComponent<SculptEngine>();
        engine.useJobs = true;
        SculptEngine.useJobsSystem = true;
        SculptEngine.currentObject = obj;
        SculptEngine.currentMesh = mesh;
        SculptEngine.maskWeight = 0.8f;
        SculptEngine.IsBrushedArray = new bool[mesh.VertexCount];
        SculptEngine.numArray = new float[mesh.VertexCount];
        SculptEngine.MergetriGenerate(mesh);
        SculptEngine.smode = SculptEngine.SymmetryMode.X_axis;
        ZuzuvaVozivu.smode = 1;
        MainGui.symmetry = true;
        SculptEngine.BrushStrength = 0.5f;
        SculptEngine.HasStrokeHit = true;
        var hit = Vector3.Normalize(new Vector3(0.3f, 0.2f, -1f)) * 0.9f;
        SculptEngine.BrushHitPos = hit;
        SculptEngine.BrushOldHitPos = hit;
        engine.num2 = 0.15f;
        engine.camdist = 4f / mesh.Bounds.Size.Length();
        return engine;
    }
}

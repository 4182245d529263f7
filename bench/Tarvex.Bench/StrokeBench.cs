using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>One stroke step (kernels, write-back, normals where the brush needs them) with symmetry on, on spheres of
/// about 200k and 1M vertices, the brush on the surface facing the camera.</summary>
static class StrokeBench
{
    static readonly (string label, int segments, int rings)[] Sizes = [("200k", 632, 316), ("1m", 1414, 707)];
    static readonly (string name, string brush, bool paint)[] Brushes =
        [("draw", "Draw", false), ("smooth", "Smooth", false), ("mask", "DrawMask", true), ("color", "VertexColor", true)];

    [Bench("stroke.draw.200k", "stroke.draw.1m", "stroke.smooth.200k", "stroke.smooth.1m",
           "stroke.mask.200k", "stroke.mask.1m", "stroke.color.200k", "stroke.color.1m")]
    public static void Stroke(BenchContext ctx)
    {
        foreach (var (label, seg, rings) in Sizes)
        {
            if (!Brushes.Any(b => ctx.Wants($"stroke.{b.name}.{label}"))) continue;
            FrameLoop.Reset(new HeadlessBackend(1280, 800));
            var engine = Rig(seg, rings);
            foreach (var (name, brush, paint) in Brushes)
            {
                string key = $"stroke.{name}.{label}";
                if (!ctx.Wants(key)) continue;
                ZuzuvaVozivu.BrushString = brush;
                MainGui.IsPaintBrush = paint;
                void Step() => engine.MainSculptDraw();
                var sw = System.Diagnostics.Stopwatch.StartNew();
                while (sw.ElapsedMilliseconds < 400) Step();
                long before = GC.GetAllocatedBytesForCurrentThread();
                ctx.Report(key, "ms", () => BenchContext.TimeMs(Step), runs: 15);
                long perStep = (GC.GetAllocatedBytesForCurrentThread() - before) / 15;
                Console.WriteLine(FormattableString.Invariant($"bench {key}.alloc {perStep} bytes"));
                if (Environment.GetEnvironmentVariable("STROKE_PHASES") == "1")
                {
                    ctx.Report(key + ".kernels", "ms", () => BenchContext.TimeMs(engine.SculptDraw), runs: 15);
                    ctx.Report(key + ".normals", "ms", () => BenchContext.TimeMs(() => SculptEngine.StepNormals(SculptEngine.currentMesh!)), runs: 15);
                }
            }
            FrameLoop.Reset();
        }
    }

    static SculptEngine Rig(int segments, int rings)
    {
        var mesh = Primitives.Sphere(0.9f, segments, rings);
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

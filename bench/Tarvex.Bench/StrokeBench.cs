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

    static readonly (string name, string brush, int id)[] DragBrushes =
        [("move", "Move", 0), ("snakehook", "SnakeHook", 16), ("stamp", "Stamp", 19), ("colorstamp", "ColorStamp", 20)];

    /// <summary>One drag step (drag kernels, write-back, normals where the step refreshes them) and the press of a drag
    /// brush (nearest vertex, Move flags, stamp snapshots). Each timed step starts from a drag point 0.02 away from the
    /// last (alternating), so every step moves; refinement is off.</summary>
    [Bench("stroke.move.200k", "stroke.move.1m", "stroke.snakehook.200k", "stroke.snakehook.1m", "stroke.stamp.200k",
           "stroke.stamp.1m", "stroke.colorstamp.200k", "stroke.colorstamp.1m", "stroke.dragpress.1m")]
    public static void Drag(BenchContext ctx)
    {
        foreach (var (label, seg, rings) in Sizes)
        {
            bool press = label == "1m" && ctx.Wants("stroke.dragpress.1m");
            if (!press && !DragBrushes.Any(b => ctx.Wants($"stroke.{b.name}.{label}"))) continue;
            FrameLoop.Reset(new HeadlessBackend(1280, 800));
            var engine = Rig(seg, rings);
            SelectionManager.sculpt_mode = true;
            MainGui.dynamesh = false;
            var obj = SculptEngine.currentObject!;
            var cam = maxCamera.currentCam!;
            var hitWorld = obj.Transform.TransformPoint(SculptEngine.BrushHitPos);
            var hit = new RaycastHit { Point = hitWorld, Normal = Vector3.Normalize(hitWorld) };
            engine.screenPointV = cam.WorldToScreenPoint(obj.Transform.Position);
            engine.offsetV = obj.Transform.Position - cam.ScreenToWorldPoint(new Vector3(Input.MousePosition, engine.screenPointV.Z));
            if (press)
            {
                ZuzuvaVozivu.BrushString = "Move";
                void Press() { engine.dragging = false; engine.onetime = false; engine.DragPress(hit); }
                for (int i = 0; i < 3; i++) Press();
                ctx.Report("stroke.dragpress.1m", "ms", () => BenchContext.TimeMs(Press), runs: 9);
                ZuzuvaVozivu.BrushString = "Stamp";
                ctx.Report("stroke.dragpress.1m.stamp", "ms", () => BenchContext.TimeMs(Press), runs: 9);
            }
            foreach (var (name, brush, id) in DragBrushes)
            {
                string key = $"stroke.{name}.{label}";
                if (!ctx.Wants(key)) continue;
                ZuzuvaVozivu.BrushString = brush;
                MainGui.IsDragBrush = true;
                MainGui.IsPaintBrush = id == 20;
                engine.num2 = 0.15f;
                engine.dragging = false;
                engine.onetime = false;
                engine.DragPress(hit);
                engine.MainSculptDraw(); // the anchor
                float sign = 1;
                void Step()
                {
                    engine.num2 = 0.15f;
                    // Move and SnakeHook measure from the last drag point, the stamp from the anchor.
                    SculptEngine.startpos1 = SculptEngine.endpos1 - new Vector3(0.02f * sign, 0.01f, 0) * (brush is "Stamp" or "ColorStamp" ? 5 : 1);
                    sign = -sign;
                    engine.MainSculptDraw();
                }
                var sw = System.Diagnostics.Stopwatch.StartNew();
                while (sw.ElapsedMilliseconds < 400) Step();
                long before = GC.GetAllocatedBytesForCurrentThread();
                ctx.Report(key, "ms", () => BenchContext.TimeMs(Step), runs: 15);
                long perStep = (GC.GetAllocatedBytesForCurrentThread() - before) / 15;
                Console.WriteLine(FormattableString.Invariant($"bench {key}.alloc {perStep} bytes"));
                if (brush is "Stamp" or "ColorStamp")
                {
                    // Per phase, the median of 15 steps; normals = the whole step minus the stamp step.
                    string[] names = ["copies", "avgnormal", "frame", "kernel", "writeback"];
                    var samples = new List<double>[names.Length + 1];
                    for (int p = 0; p < samples.Length; p++) samples[p] = new();
                    for (int r = 0; r < 15; r++)
                    {
                        double total = BenchContext.TimeMs(Step);
                        for (int p = 0; p < names.Length; p++) samples[p].Add(SculptEngine.StampPhaseMs[p]);
                        samples[^1].Add(total - SculptEngine.StampPhaseMs.Sum());
                    }
                    for (int p = 0; p < samples.Length; p++)
                    {
                        samples[p].Sort();
                        string phase = p < names.Length ? names[p] : "normals";
                        Console.WriteLine(FormattableString.Invariant($"bench {key}.{phase} {samples[p][7]:0.###} ms"));
                    }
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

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
    internal static BrushID Presets(SculptEngine engine)
    {
        var curves = new SceneObject("CurveGraph").AddComponent<CurveGraph>();
        curves.curves = BrushAssets.FalloffCurves();
        SculptEngine.AlphaBrush = engine.AlphaBrushPublic = BrushAssets.AlphaImages()[0];
        var presets = new SceneObject("Presets").AddComponent<BrushID>();
        presets.BuildDefaults();
        return presets;
    }

    // The hit point wanders over the front of the sphere on a curve that does not retrace itself for hundreds of steps.
    internal static void MoveHit(int k)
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

    internal static SculptEngine Rig(int segments, int rings)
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

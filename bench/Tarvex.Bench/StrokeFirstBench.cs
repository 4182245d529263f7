using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>The first Draw step on a mesh made current just before (as after start-up, an undo or an object switch), the
/// main-thread time of making it current, and the phases of a later step.</summary>
static class StrokeFirstBench
{
    [Bench("stroke.first.200k", "stroke.first.1m", "mesh.current.1m", "stroke.phases.1m")]
    static void First(BenchContext ctx)
    {
        foreach (var (label, segments, rings) in new[] { ("200k", 632, 316), ("1m", 1414, 707) })
        {
            if (!ctx.Wants($"stroke.first.{label}") && !ctx.Wants($"mesh.current.{label}") && !ctx.Wants($"stroke.phases.{label}")) continue;
            FrameLoop.Reset(new HeadlessBackend(1280, 800));
            var template = Primitives.Sphere(0.9f, segments, rings);
            template.IndexFormat = IndexFormat.UInt32;
            var (engine, obj) = Rig(template.Copy());
            var filter = obj.GetComponent<MeshFilter>()!;
            double currentMs = 0;
            double Run(bool prepared)
            {
                // A fresh mesh object becomes current: nothing of the stroke's describes it.
                filter.SharedMesh = template.Copy();
                currentMs = BenchContext.TimeMs(SculptEngine.resetCurrentMesh);
                FrameLoop.Frame(); // the frame after: the warm-up starts
                if (!prepared) StrokeWarmup.Reset();
                Thread.Sleep(400); // the user moves to the model and presses
                ZuzuvaVozivu.BrushString = "Draw";
                return BenchContext.TimeMs(engine.MainSculptDraw);
            }
            // Untimed first: a round of each path and a stroke of 40 steps, so the step's code is compiled and tiered up
            // as in an editor session after its first strokes (the first step of a process also pays for compiling it).
            if (ctx.Wants($"stroke.first.{label}"))
            {
                Run(prepared: false);
                Run(prepared: true);
                for (int i = 0; i < 40; i++) engine.MainSculptDraw();
                Thread.Sleep(300);
            }
            ctx.Report($"stroke.first.{label}", "ms", () => Run(prepared: true), runs: 7);
            if (ctx.Wants($"stroke.first.{label}"))
            {
                Console.WriteLine(FormattableString.Invariant($"bench mesh.current.{label} {currentMs:0.###} ms"));
                ctx.Report($"stroke.first.{label}.unprepared", "ms", () => Run(prepared: false), runs: 3);
            }
            if (label == "1m" && ctx.Wants("stroke.phases.1m"))
            {
                var mesh = SculptEngine.currentMesh!;
                for (int i = 0; i < 20; i++) engine.MainSculptDraw();
                ctx.Report("stroke.phases.1m", "ms", () => BenchContext.TimeMs(engine.MainSculptDraw), runs: 15);
                ctx.Report("stroke.phases.1m.brush", "ms", () => BenchContext.TimeMs(engine.SculptDraw), runs: 15);
                ctx.Report("stroke.phases.1m.normals", "ms", () => BenchContext.TimeMs(() => SculptEngine.StepNormals(mesh)), runs: 15);
            }
            FrameLoop.Reset();
            SculptEngine.ResetStatics();
        }
    }

    static (SculptEngine, SceneObject) Rig(Mesh mesh)
    {
        var uv = new Vector2[mesh.VertexCount];
        Array.Fill(uv, Vector2.One);
        mesh.SetUVs(SculptEngine.MaskChannel, uv);
        var obj = new SceneObject("Model");
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var camObj = new SceneObject("Camera");
        camObj.Transform.Position = new Vector3(0, 0, -4);
        maxCamera.currentCam = camObj.AddComponent<Camera>();
        var engine = new SceneObject("SculptEngine").AddComponent<SculptEngine>();
        engine.useJobs = true;
        SculptEngine.useJobsSystem = true;
        PaintVerts.plane = obj;
        SculptEngine.resetCurrentMesh();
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
        return (engine, obj);
    }
}

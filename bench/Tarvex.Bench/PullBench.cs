using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>The pull step on a 200k-vertex sphere: the main-thread part of one frame (indicator and queueing the draw
/// kernel) and the kernel with its hand-over into the mesh.</summary>
static class PullBench
{
    [Bench("pull.step.200k", "pull.kernel.200k")]
    static void Pull(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        EditorStatics.ResetAll();
        var mesh = Primitives.Sphere(0.9f, 632, 316);
        mesh.IndexFormat = IndexFormat.UInt32;
        var obj = new SceneObject("Model");
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var state = obj.AddComponent<statusholder>();
        // As the object's start in the editor leaves it: seam-free normals on (no frame runs here to start it).
        SculptEngine.IsCalcNormal = true;
        PaintVerts.plane = obj;
        ZuzuvaVozivu.BrushString = "Draw";
        var pv = new SceneObject("PaintVerts").AddComponent<PaintVerts>();
        var template = new SceneObject("Indicator") { Tag = "indicator" };
        template.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(0.5f, 16, 8);
        pv.editHandleTest = template;
        Console.WriteLine(FormattableString.Invariant($"# {mesh.VertexCount} vertices"));
        var centre = new Vector3(0, 0, -0.9f);
        float r = 0.3f * 4f * 0.3f, power = 0.3f * 4f * 1f * 0.01f;
        void Finish()
        {
            while (state.IsSculptWorkPending) { Thread.SpinWait(50); state.PollKernels(); }
        }
        if (ctx.Wants("pull.step.200k"))
            ctx.Report("pull.step.200k", "ms", () =>
            {
                double ms = BenchContext.TimeMs(() => pv.DeformMesh(mesh, centre, power, r));
                Finish();
                return ms;
            }, 9);
        if (ctx.Wants("pull.kernel.200k"))
            ctx.Report("pull.kernel.200k", "ms", () => BenchContext.TimeMs(() => { pv.DeformMesh(mesh, centre, power, r); Finish(); }), 9);
    }
}

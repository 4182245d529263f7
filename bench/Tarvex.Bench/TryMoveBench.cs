/*
 * Measures a scale drag by building a small scene, scripting one pointer press and calling TryMove
 * directly. The first TryMove creates the handle that the later steps stretch. The local function
 * Step returns the time of TryMove and leaves the time of the kernel wait in the captured variable
 * writeback, so one step feeds both figures. The statics and the frame loop are reset in a finally
 * block, even when a step throws.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

static class TryMoveBench
{
    /// <summary>One TryMove scale step on a 1M-vertex grid holding 100k vertices: the main-thread part (position copy,
    /// queueing), and the kernel with its write-back (positions, normals, bounds, collider refresh).</summary>
    [Bench("trymove.step.1m", "trymove.writeback.1m")]
    public static void ScaleStep(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        Time.TestClockFrameTime = 1f / 60f;
        try
        {
            EditorStatics.ResetAll();
            // As in the editor once a mesh is made current: the hand-over writes seam-free normals over the welded index.
            SculptEngine.IsCalcNormal = true;
            new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>().Transform.Position = new Vector3(0, 5, -10);
            var pvObj = new SceneObject("PaintVerts");
            pvObj.SetActive(false);
            var pv = pvObj.AddComponent<PaintVerts>();
            var root = new SceneObject("Root") { Tag = "Parent" };
            var grid = new SceneObject("Grid") { Tag = "Finish" };
            grid.Transform.SetParent(root.Transform, false);
            grid.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(10f, 999);   // 1,000,000 vertices
            var status = grid.AddComponent<statusholder>();
            PaintVerts.plane = grid;
            // Takes every tenth vertex, 0 to 999,990, so the held set spreads over the whole grid.
            PaintVerts.holdv = Enumerable.Range(0, 100_000).Select(i => i * 10).ToList();
            MainGui.scaleobjectV = true;
            var backend = (HeadlessBackend)FrameLoop.Backend;
            backend.Script.Press();
            FrameLoop.Frame();
            pv.TryMove();                       // makes the marker
            float s = 1f;
            double writeback = 0;
            double Step()
            {
                // The scale grows on each call (1.01, 1.02, ...), so no step repeats the last one.
                s += 0.01f;
                pv.handle!.Transform.LocalScale = new Vector3(s, 1, 1);
                var t = BenchContext.TimeMs(pv.TryMove);
                writeback = BenchContext.TimeMs(() =>
                {
                    // Polling on this thread goes on until nothing is pending; the short spin
                    // avoids the coarse delay of a sleep, which would inflate the figure.
                    while (status.IsSculptWorkPending) { status.PollKernels(); Thread.SpinWait(50); }
                });
                return t;
            }
            // Three unrecorded steps warm up the code paths.
            for (int i = 0; i < 3; i++) Step();
            var steps = new List<double>();
            // The write-back time is saved at once, because the next Step overwrites it.
            ctx.Report("trymove.step.1m", "ms", () => { var t = Step(); steps.Add(writeback); return t; }, runs: 7);
            if (ctx.Wants("trymove.writeback.1m"))
            {
                // The list is empty when the first benchmark was not run, so seven steps are made
                // here.
                if (steps.Count == 0) for (int i = 0; i < 7; i++) { Step(); steps.Add(writeback); }
                steps.Sort();
                Console.WriteLine(FormattableString.Invariant($"bench trymove.writeback.1m {steps[steps.Count / 2]:0.###} ms"));
            }
        }
        finally
        {
            EditorStatics.ResetAll();
            FrameLoop.Reset();
        }
    }
}

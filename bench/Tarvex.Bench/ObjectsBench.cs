/*
 * Times SelectionManager's two release passes over 20 objects. ReleasePasses builds a small scene
 * by hand, runs five untimed rounds to warm up, then times Passes and drives a frame after each
 * timing, so that work left for the next frame runs outside the clock. The scene sets static state
 * on SelectionManager and PaintVerts, which the finally block resets for the next benchmark.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

static class ObjectsBench
{
    /// <summary>The status pass and the mesh pass of one release over 20 editable objects of about 50k vertices each
    /// (main thread, the per-object work each pass does at once; the collider rebuild is not part of it).</summary>
    [Bench("release.20x50k")]
    public static void ReleasePasses(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        Time.TestClockFrameTime = 1f / 60f;
        try
        {
            var sm = new SceneObject("SelectionManager").AddComponent<SelectionManager>();
            sm.mirror_manager = new SceneObject("mirror").AddComponent<PlanarReflectionManager>();
            var mesh = Primitives.Sphere(0.5f, 224, 222); // 50,625 vertices
            var mat = new Material(Shader.Find("Tarvex/Lit")!, "m");
            for (int i = 0; i < 20; i++)
            {
                var root = new SceneObject("Parent" + i) { Tag = "Parent" };
                var child = new SceneObject("o" + i) { Layer = 11 };
                child.AddComponent<MeshFilter>().SharedMesh = mesh.Copy();
                child.AddComponent<MeshRenderer>().SharedMaterial = mat;
                var s = child.AddComponent<statusholder>();
                // Mixes the states: 10 objects are selected, 7 have reflectionHQ (the multiples of
                // 3 up to 18), and 4 have both (0, 6, 12 and 18).
                s.selected = i % 2 == 0;
                s.reflectionHQ = i % 3 == 0;
                child.AddComponent<OutlineEffect>();
                child.AddComponent<ReflectionProbe>();
                child.Transform.SetParent(root.Transform, false);
                child.Transform.Position = new Vector3(i, 0, 0);
            }
            PaintVerts.plane = SceneObject.Find("o0");
            SelectionManager.sculpt_mode = true;
            void Passes()
            {
                // The tasks are not awaited, so the clock covers each pass up to its first pending
                // await.
                sm.CheckingStatusAsync().Forget();
                sm.CheckingStatusMesh().Forget();
            }
            for (int i = 0; i < 5; i++) { Passes(); FrameLoop.Frame(); }
            ctx.Report("release.20x50k", "ms", () => { var t = BenchContext.TimeMs(Passes); FrameLoop.Frame(); return t; }, runs: 9);
        }
        finally
        {
            SelectionManager.ResetStatics();
            PaintVerts.ResetStatics();
            FrameLoop.Reset();
        }
    }
}

/*
 * Times the tube, lathe and undo work of TubeMaker by calling the update methods directly, without
 * the frame loop. Scene sets the statics and creates the tool, Curve builds a curve through the
 * tool's own calls, and Frame runs the per-frame methods in a fixed order. Each benchmark builds
 * its own scene and calls Done in a finally block, so that its statics do not carry over into the
 * next one.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

static class TubeBench
{
    /// <summary>Object mode with the tube tool, an active object at the origin and a camera 10 units in front of it.</summary>
    static TubeMaker Scene()
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        var camObj = new SceneObject("Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        maxCamera.currentCam = camObj.AddComponent<Camera>();
        PaintVerts.plane = new SceneObject("Active");
        SelectionManager.object_mode = true;
        return new SceneObject("TubeMaker").AddComponent<TubeMaker>();
    }

    static void Done() { EditorStatics.ResetAll(); FrameLoop.Reset(); }

    /// <summary>
    /// Point i of n on a widening helix: 12 radians is nearly two turns, the radius grows by 0.01
    /// and the height by 0.02 per point. For i = 100 of 200 the angle is 6, the radius 2 and the
    /// height 0.
    /// </summary>
    static Vector3 At(int i, int n, float z = 0) { float a = i / (float)n * 12f; return new Vector3(MathF.Cos(a) * (1 + i * 0.01f), i * 0.02f - 2, MathF.Sin(a) + z); }

    /// <summary>A current curve of <paramref name="n"/> points with its tube; per-point radii and twists when asked.</summary>
    static (SceneObject Curve, Hoseline Tube, SplineMaker Maker) Curve(TubeMaker tool, int n, bool perPoint, float z = 0)
    {
        // New lists detach the tool from the previous curve without destroying its objects, which
        // lets History collect ten curves in one scene.
        TubeMaker.curveTube = new SceneObject("Curve_prep") { Tag = "tubeobject" };
        tool.points = new(); tool.GOpoints = new(); tool.CleanCache();
        for (int i = 0; i < n; i++) tool.AddControlPoint(At(i, n, z));
        tool.SliderRadius(1f);
        var c = TubeMaker.curveTube;
        // The curve object starts without these components, so they can be fetched only after the
        // tool calls above have attached them.
        var maker = c.GetComponent<SplineMaker>()!;
        var tube = c.GetComponent<Hoseline>()!;
        if (perPoint)
        {
            // Radii cycle through 0.1 to 0.3 and twists through 0 to 2, so neighbouring points
            // always differ.
            for (int i = 0; i < n; i++) { var sp = tool.GOpoints[i].GetComponent<SplinePoint>()!; sp.radius = 0.1f + 0.05f * (i % 5); sp.twist = i % 3; }
            tool.tuberadiusmode(2);
            tool.tuberadiusmode(4);
        }
        // One frame here means callers start from a built tube, not from a pending rebuild.
        Frame(tool, maker, tube);
        return (c, tube, maker);
    }

    /// <summary>The tube parts of one frame: the tool's frame step with its overlays, the spline's step, the tube's rebuild.</summary>
    static void Frame(TubeMaker tool, SplineMaker maker, Hoseline tube)
    {
        // The tool steps before the spline, and the tube comes last so that it rebuilds from this
        // frame's spline.
        tool.Update();
        maker.Update();
        tool.LateUpdate();
        tube.LateUpdate();
    }

    [Bench("tube.drag.200", "tube.idle.200", "tube.addpoint.200")]
    public static void Drag(BenchContext ctx)
    {
        var tool = Scene();
        try
        {
            var (_, tube, maker) = Curve(tool, 200, true);
            Overlay.Reset();
            int frame = 0;
            var point = tool.GOpoints[100];
            var home = point.Transform.Position;
            ctx.Report("tube.drag.200", "ms", () =>
            {
                Overlay.Reset();
                // The offset is taken from home, so it does not accumulate; it runs 0.01 to 0.06
                // and then 0, so two successive runs never share a position.
                point.Transform.Position = home + new Vector3(0, 0.01f * (++frame % 7), 0);
                return BenchContext.TimeMs(() => Frame(tool, maker, tube));
            }, runs: 31);
            // An untimed frame settles the last drag, so the idle case measures frames in which
            // nothing moved.
            Frame(tool, maker, tube);
            ctx.Report("tube.idle.200", "ms", () => { Overlay.Reset(); return BenchContext.TimeMs(() => Frame(tool, maker, tube)); }, runs: 31);
            ctx.Report("tube.addpoint.200", "ms", () =>
            {
                Overlay.Reset();
                double ms = BenchContext.TimeMs(() =>
                {
                    tool.AddControlPoint(new Vector3(3, 1, 0));
                    Frame(tool, maker, tube);
                });
                // Takes the added point out again, outside the timer. Both lists must shrink
                // together, and the extra frame rebuilds the tube, so each run starts from 200
                // points.
                var extra = tool.GOpoints[^1];
                tool.GOpoints.RemoveAt(tool.GOpoints.Count - 1);
                tool.points.RemoveAt(tool.points.Count - 1);
                SceneObject.DestroyImmediate(extra);
                Frame(tool, maker, tube);
                return ms;
            }, runs: 11);
            if (ctx.Wants("tube.drag.200")) Console.WriteLine($"# tube: {tube.points.Length} spline points, {tube.mesh!.VertexCount} vertices");
        }
        finally { Done(); }
    }

    [Bench("lathe.build.20x64", "lathe.build.50x64")]
    public static void Lathe(BenchContext ctx)
    {
        var tool = Scene();
        try
        {
            tool.numSteps = 64;
            foreach (int n in new[] { 20, 50 })
            {
                Curve(tool, n, false);
                // Reshapes the curve into a profile in the z = 0 plane; x stays between 2 and 4,
                // so it never reaches the Y axis.
                for (int i = 0; i < n; i++) tool.GOpoints[i].Transform.Position = new Vector3(3 + MathF.Sin(i * 0.4f), 0.2f * i, 0);
                tool.LateUpdate();
                ctx.Report($"lathe.build.{n}x64", "ms", () => BenchContext.TimeMs(() => tool.BuildLatheMesh(TubeMaker.LatheName, false, 0, true, true, 45f)), runs: 9);
            }
        }
        finally { Done(); }
    }

    [Bench("tube.history.10x50")]
    public static void History(BenchContext ctx)
    {
        var tool = Scene();
        try
        {
            for (int t = 0; t < 10; t++) Curve(tool, 50, true, t * 0.5f);
            // Registers a state before the timer, so the first timed undo has an earlier one
            // behind it.
            TubeMaker.RegisterAllParents();
            ctx.Report("tube.history.10x50", "ms", () => BenchContext.TimeMs(() =>
            {
                TubeMaker.RegisterAllParents();
                tool.UndoSceneObjects();
            }), runs: 21);
        }
        finally { Done(); }
    }
}

/*
 * Measures the transform gizmo and the selection markers by feeding scripted pointer input to a
 * headless editor. Rig builds the scene and is disposed at the end of a bench; Show switches the
 * gizmo type, and On finds a screen point at which a handle can be picked. Drag joins these into a
 * press, moved frames and a release, and returns one set of times. Time spent in the static
 * ColliderWatch is subtracted where collider work is to be kept apart, so the watch is reset
 * before such a measurement.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>The transform gizmo with 20 selected models of about 5k vertices, driven by scripted pointer input on the
/// headless backend: drag frames, the release, the undo ring; the bake of one 200k-vertex model; marker presses.</summary>
static class GizmoBench
{
    sealed class Rig : IDisposable
    {
        public readonly HeadlessBackend Backend = new(1280, 800);
        public readonly gizmoScript G;
        public readonly Camera Camera;
        public readonly List<SceneObject> Parts = new();

        public Rig(int models, Mesh mesh)
        {
            // Old static state and the old backend go first, since the objects created below
            // belong to the new frame loop.
            EditorStatics.ResetAll();
            FrameLoop.Reset(Backend);
            Time.TestClockFrameTime = 1f / 60f;
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            Camera = cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(1.2f, 0.9f, -14);
            cam.Transform.LookAt(Vector3.Zero);
            EditorScene.BuildGizmo();
            G = EditorScene.Gizmo!.Component;
            SelectionManager.object_mode = true;
            var mat = new Material(Shader.Find("Tarvex/Lit")!, "m");
            for (int i = 0; i < models; i++)
            {
                var root = new SceneObject("R" + i) { Tag = "Parent" };
                // Rows of five, 0.5 apart and centred in x: model 7 lands at (0, -0.5, 0). Spheres
                // of radius 0.2 therefore do not overlap.
                root.Transform.Position = new Vector3(i % 5 - 2, i / 5 - 2, 0) * 0.5f;
                var o = new SceneObject("P" + i) { Tag = "Finish", Layer = 11 };
                // A copy per model, so an edit to one mesh cannot reach the others. The model's
                // filter and collider share that copy.
                var m = mesh.Copy();
                o.AddComponent<MeshFilter>().SharedMesh = m;
                o.AddComponent<MeshRenderer>().SharedMaterial = mat;
                o.Transform.SetParent(root.Transform, false);
                o.AddComponent<statusholder>().selected = true;
                o.AddComponent<MeshCollider>().SharedMesh = m;
                Parts.Add(o);
            }
            Frames(3);
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) FrameLoop.Frame(); }

        public Vector2 Screen(Vector3 w) { var p = Camera.WorldToScreenPoint(w); return new Vector2(p.X, p.Y); }

        /// <summary>A point whose ray picks <paramref name="handle"/>.</summary>
        public Vector2 On(SceneObject handle)
        {
            // Brings the handles up to date with the camera and selection before their transforms
            // are used to find a point.
            G.Preamble();
            G.PlaceHandles();
            var mesh = handle.GetComponent<MeshCollider>()!.SharedMesh!;
            var v = mesh.Vertices; var t = mesh.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                // Projects the triangle's centre to the screen and casts a ray back through it.
                // The point counts if the handle is anywhere among the hits, not necessarily the
                // nearest; otherwise the next triangle is tried.
                var p = Screen(handle.Transform.TransformPoint((v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3));
                if (Physics.RaycastAll(Camera.ScreenPointToRay(p), float.PositiveInfinity, G.maskSel).Any(h => h.SceneObject == handle)) return p;
            }
            // Reports the gizmo's state, with -1 standing for a null control array, because a drag
            // from a wrong point would time something else.
            throw new InvalidOperationException(handle.Name + " cannot be picked: active " + handle.ActiveInHierarchy + ", control " + (gizmoScript.control?.Length ?? -1) + ", type " + gizmoScript.type);
        }

        /// <summary>
        /// Runs 40 frames after the switch, so the gizmo has reacted before a caller looks for a
        /// handle.
        /// </summary>
        public void Show(int type) { gizmoScript.type = type; gizmoScript.controlTrigger = true; Frames(40); }

        public void Dispose() { FrameLoop.Reset(); EditorStatics.ResetAll(); }
    }

    /// <summary>
    /// One entry per Drag, in call order. The list is not cleared between benches, so a reader
    /// takes its own entries from the end.
    /// </summary>
    static readonly List<double> Colliders = new();

    static Mesh FiveK() => Primitives.Sphere(0.2f, 70, 70); // 5,041 vertices

    /// <summary>One drag: press on <paramref name="handle"/>, the first moved frame, then timed frames.</summary>
    static (double first, double frame, double release) Drag(Rig rig, SceneObject handle, Action? before = null)
    {
        var from = rig.On(handle);
        // The pointer gets a frame over the handle before the press, and the press a frame of its
        // own before the first move.
        rig.Backend.Script.MoveTo(from); rig.Frames(1);
        rig.Backend.Script.Press(0); rig.Frames(1);
        rig.Backend.Script.MoveTo(from + new Vector2(3, 2));
        // Timed apart from the later frames, so work done once at the start of a drag does not
        // blur the steady figure.
        double first = BenchContext.TimeMs(FrameLoop.Frame);
        var times = new List<double>();
        for (int i = 2; i < 12; i++)
        {
            // Offsets count from the press point, not from the last position: ten frames from (6,
            // 4) to (33, 22).
            rig.Backend.Script.MoveTo(from + new Vector2(3 * i, 2 * i));
            times.Add(BenchContext.TimeMs(FrameLoop.Frame));
        }
        // Just queues the release; the gizmo sees it in the timed frame below.
        rig.Backend.Script.Release(0);
        before?.Invoke();
        gizmoScript.ColliderWatch.Reset();
        // The left operand runs first, so the watch is read after the frame. A 30 ms frame with 18
        // ms of collider work gives a release of 12 and a Colliders entry of 18.
        double release = BenchContext.TimeMs(FrameLoop.Frame) - gizmoScript.ColliderWatch.Elapsed.TotalMilliseconds;
        Colliders.Add(gizmoScript.ColliderWatch.Elapsed.TotalMilliseconds);
        times.Sort();
        // With ten sorted times this is the sixth, the upper of the two middle values.
        return (first, times[times.Count / 2], release);
    }

    [Bench("gizmo.move.20x5k", "gizmo.first.20x5k")]
    public static void Move(BenchContext ctx)
    {
        using var rig = new Rig(20, FiveK());
        rig.Show(0);
        // ToList makes the five drags run here, before any report. The lambdas below then just
        // hand out stored results, so they can be called at most five times each.
        var results = Enumerable.Range(0, 5).Select(_ => Drag(rig, rig.G.middleXYZ!)).ToList();
        int i = 0, j = 0;
        ctx.Report("gizmo.move.20x5k", "ms", () => results[i++].frame);
        ctx.Report("gizmo.first.20x5k", "ms", () => results[j++].first);
    }

    [Bench("gizmo.scale.local.20x5k", "gizmo.release.20x5k", "gizmo.release.colliders.20x5k")]
    public static void Scale(BenchContext ctx)
    {
        using var rig = new Rig(20, FiveK());
        rig.G.localControl = true;
        rig.Show(2);
        var results = Enumerable.Range(0, 5).Select(_ => Drag(rig, rig.G.middleScale!)).ToList();
        int i = 0, j = 0;
        ctx.Report("gizmo.scale.local.20x5k", "ms", () => results[i++].frame);
        ctx.Report("gizmo.release.20x5k", "ms", () => results[j++].release);
        // The first of the five entries that this bench's own drags have just added.
        int k = Colliders.Count - 5;
        ctx.Report("gizmo.release.colliders.20x5k", "ms", () => Colliders[k++]);
    }

    [Bench("bake.200k")]
    public static void Bake(BenchContext ctx)
    {
        using var rig = new Rig(1, Primitives.Sphere(0.5f, 448, 446)); // 200,7xx vertices
        var root = rig.Parts[0].Transform.Parent!;
        ctx.Report("bake.200k", "ms", () =>
        {
            // Set again before each bake, so that BakeRoot starts from the same uneven scale in
            // each run.
            root.LocalScale = new Vector3(1.01f, 0.99f, 1f);
            gizmoScript.ColliderWatch.Reset();
            return BenchContext.TimeMs(() => gizmoScript.BakeRoot(root)) - gizmoScript.ColliderWatch.Elapsed.TotalMilliseconds;
        });
    }

    [Bench("ring.wake", "ring.full", "ring.record.20x5k", "ring.undo.20x5k")]
    public static void Ring(BenchContext ctx)
    {
        using var rig = new Rig(20, FiveK());
        ctx.Report("ring.wake", "KB", () =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Calls Awake once more by hand and counts the bytes this thread allocates in it, in
            // kilobytes.
            rig.G.Awake();
            return (GC.GetAllocatedBytesForCurrentThread() - before) / 1024.0;
        });
        gizmoScript.type = -1;
        rig.Show(2);
        var records = new List<double>();
        for (int k = 0; k < 100; k++)
        {
            // Saving the selected state stays outside the timer, so the figure holds addToHistory
            // alone.
            rig.G.saveSelectedState();
            records.Add(BenchContext.TimeMs(rig.G.addToHistory));
        }
        // Twelve bytes for the three floats of a position: 1,048,576 positions would be 12 MB.
        ctx.Report("ring.full", "MB", () => rig.G.RingPositions * 12 / (1024.0 * 1024.0), runs: 1);
        records.Sort();
        ctx.Report("ring.record.20x5k", "ms", () => records[records.Count / 2], runs: 1);
        // Takes its steps from the history recorded above, so it has to come after that loop.
        ctx.Report("ring.undo.20x5k", "ms", () =>
        {
            gizmoScript.ColliderWatch.Reset();
            return BenchContext.TimeMs(rig.G.returnHistory) - gizmoScript.ColliderWatch.Elapsed.TotalMilliseconds;
        });
    }

    [Bench("markers.press.100")]
    public static void Markers(BenchContext ctx)
    {
        using var rig = new Rig(0, FiveK());
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject("M" + i);
            o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(0.3f);
            o.AddComponent<BoxCollider>();
            // A 10 by 10 grid, 0.5 apart: marker 37 lands at (1, -1, 0). Cubes of side 0.3 leave
            // gaps between them.
            o.Transform.Position = new Vector3(i % 10 - 5, i / 10 - 5, 0) * 0.5f;
            o.AddComponent<gizmoSelectable>();
        }
        rig.Frames(2);
        var steps = SceneObject.FindObjectOfType<gizmoSelectableSteps>()!;
        ctx.Report("markers.press.100", "ms", () =>
        {
            rig.Backend.Script.MoveTo(new Vector2(640, 400)).Press(0);
            rig.Frames(1);
            double t = 0;
            // A frame with the button up makes the next press a new one rather than a held button.
            rig.Backend.Script.Release(0);
            rig.Frames(1);
            rig.Backend.Script.Press(0);
            FrameLoop.Frame();
            // The markers' own step in a press frame (its shared ray cast again), measured on its own.
            gizmoSelectable._rayFrame = -1;
            t = BenchContext.TimeMs(steps.Update);
            // Leaves the button up, so the next run starts from the same state.
            rig.Backend.Script.Release(0);
            rig.Frames(1);
            return t;
        });
    }
}


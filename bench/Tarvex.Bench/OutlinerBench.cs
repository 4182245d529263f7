/*
 * Times the outliner list in a headless editor scene and, separately, the pixel pass that whitens
 * a drag icon. Scene resets the engine and the editor statics, then builds the panel, the
 * Generator and the models, so a call to it replaces the scene before it. The rebuild figures time
 * BuildForBench, the colouring figure uses rows gathered once by Collect, and the drag figure
 * scripts pointer input and keeps the slowest frame. Extra trace lines are printed when the
 * environment variable OUTLINER_TRACE is 1.
 */
using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>The outliner over 100 models of five objects (one nested in each) and over 1000: the build from the call to
/// the last row (its closing collection apart), the rows' colouring in a frame with a release, the longest frame of a
/// row drag with auto-scroll and a drop on a header; and the icon pass of a layer drag on a 512² picture.</summary>
static class OutlinerBench
{
    /// <summary>
    /// The resets come first, because the static TotalObjects label and the objects made below
    /// belong to the new scene. A model is a root with four parts and one more part under the first
    /// of them, so 100 models give 500 parts plus 100 roots.
    /// </summary>
    static (Generator list, ScrollView scroll, HeadlessBackend backend) Scene(int models)
    {
        var backend = new HeadlessBackend(1280, 800);
        FrameLoop.Reset(backend);
        EditorStatics.ResetAll();
        Time.TestClockFrameTime = 1f / 60f;
        new SceneObject("SelectionManager").AddComponent<SelectionManager>();
        new SceneObject("DeleteObject").AddComponent<DeleteObject>();
        var canvas = WindowLayout.NewCanvas("Bench Canvas", 3);
        var panel = canvas.Add(new UIElement("Panel"));
        panel.PlaceTopLeft(0, 0, 330, 700);
        var scroll = panel.Add(new ScrollView("List"));
        scroll.PlaceTopLeft(0, 30, 320, 600);
        scroll.Content.Layout = new VerticalLayoutGroup { Spacing = 2, ControlChildWidth = true, ControlChildHeight = true };
        scroll.Content.FitHeight = FitMode.PreferredSize;
        Generator.TotalObjects = panel.Add(new Label("TotalObjects", ""));
        var list = new SceneObject("Outliner").AddComponent<Generator>();
        list.scrollContent = scroll.Content;
        EditorScene.OutlinerRowTemplates(panel, list);
        var mesh = Primitives.Cube(0.5f);
        for (int m = 0; m < models; m++)
        {
            var root = new SceneObject("Model" + m) { Tag = "Parent" };
            SceneObject? first = null;
            for (int i = 0; i < 4; i++)
            {
                var o = Part(root, "Part" + m + "_" + i, mesh);
                first ??= o;
            }
            Part(first!, "Nested" + m, mesh);
        }
        FrameLoop.Frame();
        return (list, scroll, backend);
    }

    static SceneObject Part(SceneObject parent, string name, Mesh mesh)
    {
        var o = new SceneObject(name) { Tag = "Finish", Layer = 13 };
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<statusholder>();
        return o;
    }

    [Bench("outliner.rebuild.500", "outliner.rebuild.500.gc", "outliner.rebuild.5000", "outliner.frame.500", "outliner.drag.500.frame")]
    static void Outliner(BenchContext ctx)
    {
        foreach (int models in new[] { 100, 1000 })
        {
            string name = models == 100 ? "outliner.rebuild.500" : "outliner.rebuild.5000";
            // The 100-model case also runs for the wider name "outliner"; the 1000-model case
            // needs its own name to be wanted.
            if (!ctx.Wants(name) && !(models == 100 && ctx.Wants("outliner"))) continue;
            var (list, _, _) = Scene(models);
            double gc = 0;
            ctx.Report(name, "ms", () =>
            {
                // Untimed: the build that counts starts from a list that has been refreshed and
                // has had a frame.
                list.RefreshList();
                FrameLoop.Frame();
                // The previous run's background collection ends first: in the editor builds are far apart, and a
                // collection still marking would be timed with the next build.
                GC.Collect();
                var sw = Stopwatch.StartNew();
                list.BuildForBench();
                double ms = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                // Asks for a collection of the oldest generation without blocking, so gc holds
                // what the caller pays for the request and not the length of the whole collection.
                // The build time was read before the restart and stays free of it.
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
                gc = sw.Elapsed.TotalMilliseconds;
                FrameLoop.Frame();
                return ms;
            });
            // Reports the value the last rebuild run left in gc, once, since nothing is measured
            // here; it has to follow the rebuild report.
            if (models == 100 && ctx.Wants("outliner.rebuild.500.gc")) ctx.Report("outliner.rebuild.500.gc", "ms", () => gc, 1);
            if (models == 100) Console.WriteLine(FormattableString.Invariant($"# {list.totalcount} objects counted"));
        }

        if (ctx.Wants("outliner.frame.500"))
        {
            var (list, _, _) = Scene(100);
            list.RefreshList();
            FrameLoop.Frame();
            // Gathered ahead of the timing, so the figure holds the Colour calls and not the walk
            // through the tree.
            var refs = new List<(UIElement, UIReference)>();
            Collect(list.scrollContent!, refs);
            ctx.Report("outliner.frame.500", "ms", () => BenchContext.TimeMs(() =>
            {
                foreach (var (e, r) in refs) r.Colour(e, released: true);
            }), 9);
        }

        if (ctx.Wants("outliner.drag.500.frame"))
        {
            // Each run builds its own scene, so the drop that ends one drag can't change the rows
            // the next one grabs. The result is the slowest of 41 frames: 1 move, 1 press, 7 at
            // rest, 20 of travel, 10 towards the target, 1 release and 1 after it.
            ctx.Report("outliner.drag.500.frame", "ms", () =>
            {
                var (list, scroll, backend) = Scene(100);
                if (Environment.GetEnvironmentVariable("OUTLINER_TRACE") == "1")
                {
                    var w = Stopwatch.StartNew(); for (int i = 0; i < 10; i++) FrameLoop.Frame();
                    Console.WriteLine("# idle scene frame " + (w.Elapsed.TotalMilliseconds / 10).ToString("0.0"));
                }
                list.RefreshList();
                FrameLoop.Frame();
                // Every row unfolded, so 500 rows stand.
                Unfold(list.scrollContent!);
                FrameLoop.Frame();
                if (Environment.GetEnvironmentVariable("OUTLINER_TRACE") == "1")
                {
                    var w = Stopwatch.StartNew(); for (int i = 0; i < 10; i++) FrameLoop.Frame();
                    Console.WriteLine("# idle rows frame " + (w.Elapsed.TotalMilliseconds / 10).ToString("0.0"));
                }
                // A copy of the top-level rows as they stand before the drag: the name in the
                // fourth is grabbed, and the header of the second is the drop target.
                var rows = list.scrollContent!.Children.ToList();
                var item = rows[3].Find("header/item_name")!;
                var target = rows[1].Find("header")!;
                var input = backend.Script;
                double worst = 0;
                var times = new List<double>();
                var allocs = new List<long>();
                // Runs one frame and records its milliseconds and the whole kilobytes allocated,
                // so 1500 bytes count as 1. Only this thread's allocations show.
                void Step() { long a0 = GC.GetAllocatedBytesForCurrentThread(); var sw = Stopwatch.StartNew(); FrameLoop.Frame(); times.Add(sw.Elapsed.TotalMilliseconds); allocs.Add((GC.GetAllocatedBytesForCurrentThread() - a0) / 1024); worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds); }
                var start = item.GetScreenRect().Center;
                var trace = Environment.GetEnvironmentVariable("OUTLINER_TRACE") == "1" ? new AllocTrace() : null;
                if (trace != null) trace.On = true;
                input.MoveTo(start); Step();
                input.Press(0); Step();
                for (int i = 0; i < 7; i++) Step();
                // Moves 12 pixels further each frame, to an offset of (10, -240) at i = 20. The
                // start point was read once, so scrolling the list doesn't shift this path.
                for (int i = 1; i <= 20; i++) { input.MoveTo(start + new Vector2(10, -12 * i)); Step(); }
                // Picks up at that same offset, so the pointer doesn't jump: i = 1 goes a tenth of
                // the way, and i = 10 lands 40 pixels right of the header's centre. The target's
                // rectangle is read anew each step because auto-scroll can move it.
                for (int i = 1; i <= 10; i++) { input.MoveTo(Vector2.Lerp(start + new Vector2(10, -240), target.GetScreenRect().Center + new Vector2(40, 0), i / 10f)); Step(); }
                input.Release(0); Step();
                Step();
                if (Environment.GetEnvironmentVariable("OUTLINER_TRACE") == "1") { Console.WriteLine("# frames " + string.Join(" ", times.Select(t => t.ToString("0.0")))); Console.WriteLine("# KB " + string.Join(" ", allocs)); if (trace != null) { trace.On = false; foreach (var kv in trace.Counts.OrderByDescending(k => k.Value).Take(15)) Console.WriteLine("#  " + kv.Value + " " + kv.Key); trace.Dispose(); }
 Console.WriteLine("# gc " + GC.CollectionCount(0) + " " + GC.CollectionCount(1) + " " + GC.CollectionCount(2)); }
                return worst;
            }, 5);
        }
    }

    /// <summary>
    /// Works depth first: a row is opened, then its body is looked up and the rows in it are
    /// opened. A row without an active expand button is passed over, which ends the recursion.
    /// </summary>
    static void Unfold(UIElement container)
    {
        foreach (var r in container.Children)
            if (r.Find("header/expand") is Button { ActiveSelf: true } b)
            {
                b.Press();
                if (r.Find("body") is { } body) Unfold(body);
            }
    }

    /// <summary>
    /// An element without a UIReference is left out, but its children are still searched.
    /// </summary>
    static void Collect(UIElement e, List<(UIElement, UIReference)> into)
    {
        if (e.GetComponent<UIReference>() is { } r) into.Add((e, r));
        foreach (var c in e.Children) Collect(c, into);
    }

    [Bench("layers.dragicon.512")]
    static void DragIcon(BenchContext ctx)
    {
        var px = new Color32[512 * 512];
        // The fixed seed keeps the picture the same from session to session; about one pixel in
        // three is fully transparent and the others are opaque.
        var rnd = new Random(3);
        var source = new Color32[px.Length];
        for (int i = 0; i < source.Length; i++) source[i] = rnd.Next(3) == 0 ? default : new Color32(200, 100, 50, 255);
        ctx.Report("layers.dragicon.512", "ms", () =>
        {
            // Restores the picture outside the timed part, so a run never starts from pixels the
            // previous one has whitened.
            Array.Copy(source, px, px.Length);
            return BenchContext.TimeMs(() => DragAndDropItem.WhitenTransparent(px));
        }, 9);
    }
}

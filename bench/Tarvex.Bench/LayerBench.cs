/*
 * Measures painting and layer operations by driving the editor's own components through real
 * frames on one sphere. Run builds the scene, then takes its metrics in a fixed order over the
 * same model, layer list and undo history, so each metric starts from the state the earlier ones
 * left. Its local functions are the building blocks: Dab paints, Drain waits for the drawing,
 * CopyBack turns a dab into a stored stroke, and Timed undoes what it measured. SetLayer prepares
 * a layer's pixels and StepPictures collects the textures the history holds.
 */
using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.RaylibBackend;

namespace Tarvex.Bench;

/// <summary>
/// Paint layers on the start-up model with a 2048 × 2048 paint size and four layers (layer 2 clipped to layer 1), in a
/// hidden window (under Xvfb: software GL): copy-back, Undo/Redo, the history bytes of a stroke's step, the merges,
/// clipping, one stamp frame and a clone press.
/// </summary>
public static class LayerBench
{
    /// <summary>
    /// Shared by the paint target, the white base and the layer pixels, which all have to agree in
    /// size.
    /// </summary>
    const int Size = 2048;

    [Bench("paint.copyback.2048x4", "paint.copyback.total.2048x4", "paint.copyback.work.2048x4", "paint.frame.idle.2048x4", "paint.frame.moving.2048x4", "paint.frame.stroke.2048x4", "paint.undo.2048x4", "paint.step.bytes.2048x4",
        "layers.mergeall.2048x4", "layers.mergedown.2048", "layers.clip.2048", "paint.stamp.166.40k", "paint.stamp.512.40k", "paint.clone.2048")]
    public static void Run(BenchContext ctx)
    {
        // Checked before the window is created, so this return leaves nothing to shut down.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("bench layers skipped: no display (run under xvfb-run)");
            return;
        }
        var backend = new RaylibBackend(640, 480, "Tarvex bench", msaa: false, hidden: true);
        try
        {
            FrameLoop.Initialize(backend);
            // Frames are timed as they run: no waiting for the 60 Hz frame pace.
            Time.TargetFrameRate = -1;
            Layers.SetName(11, "sculpt");
            Layers.SetName(EditorScene.SourceLayer, TextureSync.SourceLayerName);
            var sync = new SceneObject("TextureSync").AddComponent<TextureSync>();
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -3);
            maxCamera.currentCam = cam;
            var root = new SceneObject("root") { Tag = "Parent" };
            var o = new SceneObject("model") { Layer = 11 };
            o.Transform.SetParent(root.Transform, false);
            var mesh = Primitives.Sphere(0.9f, EditorScene.BaseModelSegments, EditorScene.BaseModelRings);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, "base");
            o.AddComponent<MeshCollider>();
            var st = o.AddComponent<statusholder>();
            st.selected = true;
            st.referenceindex = 4242;
            var p = o.AddComponent<TivPaintable>();
            var t = o.AddComponent<TivPaintableTexture>();
            t.slot = new TivSlot(0, "_BaseMap");
            t.width = t.height = Size;
            t.existing = TivExistingType.Ignore;
            p.Activate();
            var white = TextureSync.NewSolid(Size, Size, Color.White, "base");
            st.MNtexture = white;
            st.layertextures.Add(new LayerDataGO { layertex = white });
            st.paintable = true;
            PaintVerts.plane = o;
            DeleteObject.MemoryLimit = 4000;
            MainGui.paintmode = MainGui.texturesrc = true;
            SelectionManager.texture_mode = true;
            for (int i = 0; i < 3; i++) FrameLoop.Frame();
            // With the white base at index 0 these make indices 0 to 3, which the later steps
            // select by number.
            for (int i = 0; i < 3; i++) sync.AddNewLayer();
            // Layer 1 painted on its lower half, layer 2 clipped to it.
            var half = new Color32[Size * Size];
            // Half of 2048 × 2048 is 2,097,152 texels; the rest keep the default colour with alpha
            // 0, so the clipped layer above has both covered and empty areas to work with.
            for (int i = 0; i < half.Length / 2; i++) half[i] = new Color32(200, 30, 30, 255);
            SetLayer(st, 1, half);
            // AlphaClipping takes no argument and works from the current index, so layer 2 is
            // selected first. Layer 1 is then selected and bound as the layer that the dabs paint
            // on.
            sync.currentTextureIndex = 2;
            sync.AlphaClipping();
            sync.currentTextureIndex = 1;
            sync.BindCurrentLayer(o, st);
            FrameLoop.Frame();

            TivPaintDecal.remoteRadius = 0.05f;
            TivPaintDecal.remoteColor = Color.Red;
            TivPaintDecal.remoteOpacity = 1;
            var decal = new SceneObject("paint").AddComponent<TivPaintDecal>();
            // Bit 11 matches the model's layer; with another mask the dabs would not be meant for
            // the model.
            decal.layers = 1 << 11;
            decal.TakeRemote();
            var rot = Rotation.LookRotation(Vector3.UnitZ, Vector3.UnitY);
            int n = 0;
            void Dab()
            {
                // The angle runs from -0.64 to 0.62 radians in steps of 0.02 and starts over after
                // 64 dabs. The hit point lies on the sphere of radius 0.9, on the side that faces
                // the camera: angle 0 gives (0, 0, -0.9). Moving the point keeps consecutive dabs
                // from landing on the same spot.
                float a = (n++ % 64) * 0.02f - 0.64f;
                decal.HandleHitPoint(false, 0, 1, n, new Vector3(0.9f * MathF.Sin(a), 0, -0.9f * MathF.Cos(a)), rot);
                TivPaintableManager.RunAll();
            }
            // Reading a pixel back cannot finish before the drawing queued for that texture has,
            // so a caller that stops its clock after this call includes the GPU work, not just the
            // time to queue it.
            void Drain() => backend.ReadPixels(t.current, 0, 0, 1, 1);

            // One stroke's copy-back, frame by frame until stored: the worst frame, the sum, and the worst frame's own
            // main-thread work (the frame less its drawing: cameras with their texture uploads, UI, buffer swap), which
            // under software GL is the part the copy-back adds to a frame.
            (double worst, double total, double work) CopyBack()
            {
                Dab();
                // Finishes the dab's drawing first, so that its cost does not fall into the
                // measured frames.
                Drain();
                // The stroke's frame shows the dab; the release comes in a later frame, without a new dab.
                FrameLoop.Frame();
                var task = sync.texturebackcopyAsync(1);
                double worst = 0, total = 0, work = 0;
                // The copy-back advances with the frames, so the loop has to keep running them
                // until the task completes. A task that is already complete here yields 0 for all
                // three values.
                while (!task.IsCompleted)
                {
                    long kept = RaylibBackend.KeptPresents;
                    var sw = Stopwatch.StartNew();
                    FrameLoop.Frame();
                    double ms = sw.Elapsed.TotalMilliseconds;
                    // Setting the variable to 1 prints one line per frame; kept is the number of
                    // kept presents in that frame.
                    if (Environment.GetEnvironmentVariable("TARVEX_BENCH_TRACE") == "1") Console.WriteLine(FormattableString.Invariant($"frame {ms:0.0} ms kept {RaylibBackend.KeptPresents - kept}"));
                    worst = Math.Max(worst, ms);
                    // The largest work is tracked apart from the largest frame time, so the two
                    // can come from different frames. With frames of 20 ms (15 ms drawing) and 12
                    // ms (4 ms drawing), worst is 20, total is 32 and work is 8, from the second
                    // frame.
                    work = Math.Max(work, ms - FrameLoop.LastDrawMilliseconds);
                    total += ms;
                }
                return (worst, total, work);
            }
            // One untimed pass, so that first-use costs stay out of the results.
            CopyBack();
            var results = new List<(double, double, double)>();
            // Only the worst frame goes through Report. The full tuple is collected on the side,
            // because one set of runs serves three metrics.
            ctx.Report("paint.copyback.2048x4", "ms", () => { var r = CopyBack(); results.Add(r); return r.worst; });
            // The list stays empty if Report never called the action, and ElementAt would then
            // throw.
            if (results.Count > 0)
            {
                // Takes the element at index count / 2 of the sorted values: the middle one of an
                // odd count, the upper of the two middle ones of an even count.
                double Median(Func<(double, double, double), double> f) => results.Select(f).Order().ElementAt(results.Count / 2);
                if (ctx.Wants("paint.copyback.total.2048x4"))
                    Console.WriteLine(FormattableString.Invariant($"bench paint.copyback.total.2048x4 {Median(r => r.Item2):0.###} ms"));
                if (ctx.Wants("paint.copyback.work.2048x4"))
                    Console.WriteLine(FormattableString.Invariant($"bench paint.copyback.work.2048x4 {Median(r => r.Item3):0.###} ms"));
            }
            // Nothing changes between these nine frames; the fifth smallest time is printed.
            if (ctx.Wants("paint.frame.idle.2048x4"))
            {
                var idle = new List<double>();
                for (int i = 0; i < 9; i++)
                {
                    var sw = Stopwatch.StartNew();
                    FrameLoop.Frame();
                    idle.Add(sw.Elapsed.TotalMilliseconds);
                }
                Console.WriteLine(FormattableString.Invariant($"bench paint.frame.idle.2048x4 {idle.Order().ElementAt(idle.Count / 2):0.###} ms"));
            }

            // Frames whose camera moves a little each time: all draw; with kept pictures each also stores its picture,
            // so the difference is what keeping costs a drawn frame.
            if (ctx.Wants("paint.frame.moving.2048x4"))
            {
                double Moving(bool keep)
                {
                    RaylibBackend.KeepScenePictures = keep;
                    var times = new List<double>();
                    for (int i = 0; i < 45; i++)
                    {
                        // Moves by 0.001 per frame, up to 0.045 at the last one, so no two
                        // consecutive frames share a view.
                        cam.Transform.Position = new Vector3(0.001f * (i + 1), 0, -3);
                        var sw = Stopwatch.StartNew();
                        FrameLoop.Frame();
                        times.Add(sw.Elapsed.TotalMilliseconds);
                    }
                    // The camera and the static switch go back to their usual values, because the
                    // metrics below use the same camera and expect kept pictures.
                    cam.Transform.Position = new Vector3(0, 0, -3);
                    RaylibBackend.KeepScenePictures = true;
                    return times.Order().ElementAt(times.Count / 2);
                }
                // Two rounds print every line twice, which shows how far the numbers drift between
                // rounds.
                for (int round = 0; round < 2; round++)
                {
                    // Read before both passes, so the printed count covers the frames without
                    // keeping as well as those with it.
                    long stores = RaylibBackend.KeptStores;
                    double off = Moving(false), on = Moving(true);
                    Console.WriteLine(FormattableString.Invariant($"bench paint.frame.moving.2048x4 {on:0.###} ms"));
                    Console.WriteLine(FormattableString.Invariant($"bench paint.frame.moving.nokeep.2048x4 {off:0.###} ms"));
                    // Pictures kept during the moving frames (only a render with the inputs of the one before keeps one).
                    Console.WriteLine(FormattableString.Invariant($"bench paint.frame.moving.stores.2048x4 {RaylibBackend.KeptStores - stores} count"));
                }
            }

            // Frames of a stroke with the camera still, a dab each (the dab's work and the frame): with kept pictures each
            // keeps its picture (only the painted texture changed), so the difference is what keeping costs a stroke frame.
            if (ctx.Wants("paint.frame.stroke.2048x4"))
            {
                double Stroke(bool keep)
                {
                    RaylibBackend.KeepScenePictures = keep;
                    // An untimed frame takes up the change of the switch before the clock starts.
                    FrameLoop.Frame();
                    var times = new List<double>();
                    for (int i = 0; i < 45; i++)
                    {
                        var sw = Stopwatch.StartNew();
                        Dab();
                        FrameLoop.Frame();
                        times.Add(sw.Elapsed.TotalMilliseconds);
                    }
                    RaylibBackend.KeepScenePictures = true;
                    return times.Order().ElementAt(times.Count / 2);
                }
                for (int round = 0; round < 2; round++)
                {
                    double off = Stroke(false);
                    // Read after the pass without keeping, so the count covers only the keeping
                    // pass, its untimed first frame included.
                    long stores = RaylibBackend.KeptStores;
                    double on = Stroke(true);
                    Console.WriteLine(FormattableString.Invariant($"bench paint.frame.stroke.2048x4 {on:0.###} ms"));
                    Console.WriteLine(FormattableString.Invariant($"bench paint.frame.stroke.nokeep.2048x4 {off:0.###} ms"));
                    Console.WriteLine(FormattableString.Invariant($"bench paint.frame.stroke.stores.2048x4 {RaylibBackend.KeptStores - stores} count"));
                }
            }

            ctx.Report("paint.undo.2048x4", "ms", () =>
            {
                // Each run records a new stroke, so there is a step to undo. The redo puts the
                // stroke back, and the next run starts with it applied.
                CopyBack();
                var sw = Stopwatch.StartNew();
                DeleteObject.UndoSceneObjects();
                Drain();
                double undo = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                DeleteObject.RedoSceneObjects();
                Drain();
                // Report takes one value per run, so the redo time is printed here, once for each
                // run.
                Console.WriteLine(FormattableString.Invariant($"bench paint.redo.2048x4 {sw.Elapsed.TotalMilliseconds:0.###} ms"));
                return undo;
            }, runs: 3);

            if (ctx.Wants("paint.step.bytes.2048x4"))
            {
                // The first copy-back brings the history to a settled state and its pictures are
                // noted. The second adds one step, and only textures that were not held before
                // count as its cost. A picture shared with an older step therefore adds nothing.
                CopyBack();
                var held = StepPictures();
                CopyBack();
                long bytes = 0;
                foreach (var pic in StepPictures()) if (!held.Contains(pic) && pic is Texture2D t2) bytes += t2.RawByteSize;
                Console.WriteLine(FormattableString.Invariant($"bench paint.step.bytes.2048x4 {bytes / 1e6:0.###} MB"));
            }

            // The undo after the clock stops brings the layers back, so the next run meets the
            // same stack. This relies on the action recording a history step; without one, the
            // undo would take back something older.
            double Timed(Action a)
            {
                var sw = Stopwatch.StartNew();
                a();
                double ms = sw.Elapsed.TotalMilliseconds;
                DeleteObject.UndoSceneObjects();
                FrameLoop.Frame();
                return ms;
            }
            // The index is set inside each run, since the operation and its undo may leave another
            // layer selected.
            ctx.Report("layers.mergeall.2048x4", "ms", () => { sync.currentTextureIndex = 3; return Timed(sync.combineAll_LayersTextures); }, runs: 3);
            ctx.Report("layers.mergedown.2048", "ms", () => { sync.currentTextureIndex = 3; return Timed(sync.combineLayernexttexture); }, runs: 3);
            ctx.Report("layers.clip.2048", "ms", () => { sync.currentTextureIndex = 2; return Timed(sync.AlphaClipping); }, runs: 3);

            // The stamp source plane between the camera and the model, and one stamp frame at the screen centre.
            var src = new SceneObject("src") { Layer = EditorScene.SourceLayer };
            src.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(4f, 1);
            src.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find("Tarvex/Unlit")!, "src") { MainTexture = EditorScene.SourcePattern(512) }];
            // Z -1.5 lies between the camera at -3 and the nearest point of the sphere at -0.9.
            src.Transform.Position = new Vector3(0, 0, -1.5f);
            src.Transform.Rotation = Rotation.Euler(-90, 0, 0);
            src.AddComponent<MeshCollider>();
            sync.AlphaBrush = EditorScene.RoundStamp(64, 0);
            // The layer metrics above select layers 2 and 3, so the paint layer is chosen and
            // bound again before stamping.
            sync.currentTextureIndex = 1;
            sync.BindCurrentLayer(o, st);
            FrameLoop.Frame();
            var centre = new Vector2(Device.ScreenWidth / 2f, Device.ScreenHeight / 2f);
            double Stamp(float radius)
            {
                TivPaintDecal.remoteRadius = radius;
                TivPaintDecal.remoteScale = Vector3.One;
                // Cleared so that a stamp does not continue from the position of the run before.
                sync.startpos = default;
                var sw = Stopwatch.StartNew();
                // The task is not awaited: the time covers what runs before the call returns, and
                // anything the stamp defers to a later frame is left out. The frame after the
                // clock lets such work go on before the next run.
                sync.stencilpaintAsync(centre).Forget();
                double ms = sw.Elapsed.TotalMilliseconds;
                FrameLoop.Frame();
                return ms;
            }
            ctx.Report("paint.stamp.166.40k", "ms", () => Stamp(1f), runs: 5);
            ctx.Report("paint.stamp.512.40k", "ms", () => Stamp(3.0844f), runs: 1);
            ctx.Report("paint.clone.2048", "ms", () =>
            {
                var sw = Stopwatch.StartNew();
                sync.ClonePress(cam, centre);
                // Inside the timed span, so the drawing started by the press is counted too.
                Drain();
                double ms = sw.Elapsed.TotalMilliseconds;
                FrameLoop.Frame();
                return ms;
            }, runs: 5);
        }
        finally
        {
            // Runs after a failure as well. The frame rate is static and would otherwise stay
            // unlimited for the benches that follow.
            Time.TargetFrameRate = 60;
            FrameLoop.Shutdown();
        }
    }

    /// <summary>
    /// Replaces the texture of layer k, which must already exist. px must hold Size × Size colours.
    /// The record is stored back into the list, so the change also arrives if the record is a value
    /// type.
    /// </summary>
    static void SetLayer(statusholder st, int k, Color32[] px)
    {
        var rec = st.layertextures[k];
        rec.layertex = LayerPixels.Texture(px, Size, Size, "layer" + k);
        st.layertextures[k] = rec;
    }

    /// <summary>
    /// Gathers the distinct layer textures of the undo steps. Textures are compared by reference,
    /// so one that several steps share appears once, while two with equal pixels count separately.
    /// Entries without layer data and layers without a texture are passed over.
    /// </summary>
    static HashSet<Texture> StepPictures()
    {
        var set = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        foreach (var step in DeleteObject.TexDataundoList)
            foreach (var e in step)
                foreach (var l in e.layerdata ?? []) if (l.layertex != null) set.Add(l.layertex);
        return set;
    }
}

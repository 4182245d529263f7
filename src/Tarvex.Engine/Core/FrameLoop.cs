using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// The frame loop. One frame: poll input and deliver UI pointer events; Start of new behaviours; fixed steps;
/// Update, scheduled continuations, LateUpdate; cameras in depth order (render, post-render, overlays, outlines);
/// UI canvases; the GUI-event steps; end of frame (end-of-frame continuations, screen reads, deferred destroys,
/// asset unloading, preference writes); present.
/// </summary>
public static class FrameLoop
{
    static IBackend? _backend;
    static readonly List<string> _screenshotRequests = new();
    static readonly List<TaskCompletionSource> _unloadRequests = new();
    static readonly RenderList _renderList = new();

    public static IBackend Backend => _backend ?? throw new InvalidOperationException("the engine is not initialised");
    public static IBackend? BackendOrNull => _backend;
    public static bool IsInitialized => _backend != null;

    public static int ScreenWidth => _backend?.Width ?? 1280;
    public static int ScreenHeight => _backend?.Height ?? 800;

    /// <summary>True once quit was requested (window closed or <see cref="Device.Quit"/>).</summary>
    public static bool QuitRequested => Device.QuitRequested || (_backend != null && Input.CloseRequested);

    /// <summary>Raised at the start of every frame, before input is delivered (tests hook scripted input here).</summary>
    public static event Action? FrameStarting;

    /// <summary>Sets up the loop on the calling thread, which becomes the main thread.</summary>
    public static void Initialize(IBackend backend)
    {
        _backend = backend;
        EngineCulture.Apply();
        FrameScheduler.InitializeMainThread();
        Device.ScreenWidth = backend.Width;
        Device.ScreenHeight = backend.Height;
        Device.Dpi = backend.Dpi;
    }

    /// <summary>Runs frames until quit or until <paramref name="frames"/> frames have run.</summary>
    public static void Run(int? frames = null)
    {
        int n = 0;
        while (!QuitRequested && (frames == null || n < frames))
        {
            Frame();
            n++;
        }
        Quit();
    }

    /// <summary>
    /// Set during a frame (before its render step) to leave the picture as it is: the frame runs every step but drawing,
    /// and ends without presenting. Screenshot requests and input events of the frame draw anyway. Cleared after each frame.
    /// </summary>
    public static bool SkipDrawing { get; set; }

    /// <summary>Frames that drew (tests and diagnostics).</summary>
    public static long FramesDrawn { get; private set; }

    /// <summary>Runs one frame.</summary>
    /// <summary>Milliseconds the last drawn frame spent drawing: the cameras (texture uploads included), the UI and the
    /// buffer swap; 0 when the frame skipped drawing.</summary>
    public static double LastDrawMilliseconds { get; private set; }

    public static void Frame()
    {
        var backend = Backend;
        {
            // Test runners install their own context per test; the frame loop's must be current.
            if (FrameScheduler.IsMainThread && SynchronizationContext.Current != FrameSynchronizationContext.Instance)
                SynchronizationContext.SetSynchronizationContext(FrameSynchronizationContext.Instance);
            Time.BeginFrame();
            FrameStarting?.Invoke();
            // 1. Input.
            var snapshot = backend.PollInput();
            Device.ScreenWidth = backend.Width;
            Device.ScreenHeight = backend.Height;
            Input.BeginFrame(snapshot, backend.Height);
            Safe(UIRoot.ProcessInput, "UI input");
            Safe(Physics.DeliverPointer, "pointer callbacks");

            var behaviours = Scene.BehaviourSnapshot();
            // 2. Start.
            foreach (var b in behaviours)
                if (!b.Started && b.IsActiveAndEnabled) { b.Started = true; SceneObject.SafeCall(b, static x => x.Start(), "Start"); }

            // 3. Fixed steps.
            float dt = Time.DeltaTime;
            int steps = 0;
            Time.InFixedStep = true;
            while (Time.FixedTime + Time.FixedDeltaTime <= Time.TimeSinceStart + 1e-6f && steps < 5)
            {
                Time.FixedTime += Time.FixedDeltaTime;
                Time.DeltaTime = Time.FixedDeltaTime;
                foreach (var b in Scene.BehaviourSnapshot())
                    if (b.Started && b.IsActiveAndEnabled) SceneObject.SafeCall(b, static x => x.FixedUpdate(), "FixedUpdate");
                if (SpherePhysics.Enabled) Safe(() => SpherePhysics.Step(Time.FixedDeltaTime), "sphere physics");
                steps++;
            }
            if (steps == 5 && Time.FixedTime + Time.FixedDeltaTime <= Time.TimeSinceStart) Time.FixedTime = Time.TimeSinceStart;
            Time.InFixedStep = false;
            Time.DeltaTime = dt;

            // 4. Update, continuations, LateUpdate.
            foreach (var b in Scene.BehaviourSnapshot())
                if (b.IsActiveAndEnabled)
                {
                    if (!b.Started) { b.Started = true; SceneObject.SafeCall(b, static x => x.Start(), "Start"); }
                    SceneObject.SafeCall(b, static x => x.Update(), "Update");
                }
            FrameScheduler.RunAfterUpdate();
            foreach (var b in Scene.BehaviourSnapshot())
                if (b.Started && b.IsActiveAndEnabled) SceneObject.SafeCall(b, static x => x.LateUpdate(), "LateUpdate");
            DebugLines.Submit();

            bool draw = !SkipDrawing || _screenshotRequests.Count > 0 || Input.FrameEvents.Count > 0;
            SkipDrawing = false;
            if (!draw)
            {
                Overlay.Drain();
                GL.Drain();
                FrameScheduler.RunEndOfFrame();
                Scene.ProcessDestroyed();
                UIElement.ProcessDestroyed();
                if (_unloadRequests.Count > 0) RunUnload(backend);
                Safe(() => Preferences.FlushIfChanged(), "preferences");
                backend.PresentUnchanged();
                LastDrawMilliseconds = 0;
                return;
            }
            FramesDrawn++;

            // 5. Render.
            backend.BeginFrame();
            ReadbackRequest.PollAll(backend);
            long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
            // Overlays and GL lines issued during update; those issued in a camera's post-render step are drained after it.
            var overlays = Overlay.Drain();
            var gl = GL.Drain();
            var geometry = Overlay.DrainGeometry();
            RefreshCallbackLists();
            var renderCallbacks = _renderCallbacks;
            // Without a camera drawing to the window, the last scene's picture would stay behind the UI.
            var cameras = Camera.AllCameras;
            bool windowCamera = false;
            foreach (var cam in cameras) windowCamera |= cam.TargetTexture == null;
            if (!windowCamera) backend.ClearWindow(Color.Black);
            foreach (var cam in cameras)
            {
                RenderCamera(cam);
                Camera.Current = cam;
                GL.Camera = cam;
                foreach (var b in renderCallbacks)
                    if (b.IsActiveAndEnabled && !b.IsDestroyed) SceneObject.SafeCall(b, static x => x.OnRenderObject(), "OnRenderObject");
                foreach (var c in cam.SceneObject.Components)
                    if (c is Behaviour b && b.IsActiveAndEnabled) SceneObject.SafeCall(b, static x => x.OnPostRender(), "OnPostRender");
                GL.Camera = null;
                Camera.Current = null;
                var postGl = GL.Drain();
                var postOverlays = Overlay.Drain();
                var postGeometry = Overlay.DrainGeometry();
                // A camera with a target texture draws only what was issued for it (filtered to it, or in its own
                // render steps); the window's cameras also draw everything issued for all cameras.
                bool own = cam.TargetTexture != null;
                backend.DrawOverlayGeometry(cam, ForCamera(geometry, cam, own));
                backend.DrawOverlayGeometry(cam, ForCamera(postGeometry, cam, false));
                backend.DrawOverlay(cam, overlays.ForCamera(cam, own));
                backend.DrawOverlay(cam, gl.ForCamera(cam, own));
                backend.DrawOverlay(cam, postGl.ForCamera(cam));
                backend.DrawOverlay(cam, postOverlays.ForCamera(cam));
                backend.DrawOutlines(cam, CollectOutlines(cam));
            }
            backend.Begin2D();
            Safe(() => UIRoot.Draw(backend.Draw2D), "UI draw");
            RunGuiSteps(backend);
            backend.End2D();
            double drawn = System.Diagnostics.Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;

            // 6. End of frame.
            Graphics.EndFrame();
            FrameScheduler.RunEndOfFrame();
            TakeScreenshots(backend);
            Scene.ProcessDestroyed();
            UIElement.ProcessDestroyed();
            if (SceneSwitch.IsPending) Safe(SceneSwitch.RunPending, "scene switch");
            SceneManager.ProcessPending();
            if (_unloadRequests.Count > 0) RunUnload(backend);
            Safe(() => Preferences.FlushIfChanged(), "preferences");
            long presentStart = System.Diagnostics.Stopwatch.GetTimestamp();
            backend.Present();
            LastDrawMilliseconds = drawn + System.Diagnostics.Stopwatch.GetElapsedTime(presentStart).TotalMilliseconds;
        }
    }

    static void RenderCamera(Camera cam)
    {
        _renderList.Items.Clear();
        _renderList.Lights.Clear();
        foreach (var r in SceneObject.FindObjectsOfType<Renderer>())
            if (r.IsVisible && (cam.CullingMask & (1 << r.SceneObject.Layer)) != 0) r.AddItems(_renderList);
        Graphics.AddQueuedMeshes(_renderList, cam);
        foreach (var l in SceneObject.FindObjectsOfType<Light>())
            if (l.IsActiveAndEnabled) _renderList.Lights.Add(l);
        _renderList.Items.Sort(static (a, b) => a.Material.RenderQueue.CompareTo(b.Material.RenderQueue));
        Backend.RenderCamera(cam, _renderList);
        cam.TargetTexture?.MarkCreated();
        cam.RenderRequested = false;
    }

    /// <summary>Renders a camera into its target at once (main thread).</summary>
    internal static void RenderCameraNow(Camera cam)
    {
        if (_backend == null) return;
        RenderCamera(cam);
    }

    static List<OutlineDraw> CollectOutlines(Camera cam)
    {
        var list = new List<OutlineDraw>();
        foreach (var item in Outline.Items)
        {
            if (!item.Enabled || item.Target is not Component c || c.IsDestroyed) continue;
            var renderers = item.WholeTree ? c.SceneObject.GetComponentsInChildren<Renderer>() : c.SceneObject.GetComponents<Renderer>();
            foreach (var r in renderers)
                if (r.IsVisible && (cam.CullingMask & (1 << r.SceneObject.Layer)) != 0)
                    list.Add(new OutlineDraw(r.Transform.LocalToWorldMatrix, r.DrawnMesh!, item.Color, item.Width));
        }
        return list;
    }

    static readonly GuiEvent _layout = new() { Type = GuiEventType.Layout };
    static readonly GuiEvent _repaint = new() { Type = GuiEventType.Repaint };

    static void RunGuiSteps(IBackend backend)
    {
        RefreshCallbackLists();
        var guiBehaviours = _guiCallbacks;
        var mouse = new Vector2(Input.MousePosition.X, backend.Height - Input.MousePosition.Y);
        var events = new List<GuiEvent>();
        _layout.Type = GuiEventType.Layout; _layout.MousePosition = mouse;
        events.Add(_layout);
        foreach (var e in Input.FrameEvents) events.Add(e.Clone());
        _repaint.Type = GuiEventType.Repaint; _repaint.MousePosition = mouse;
        events.Add(_repaint);
        foreach (var e in events)
        {
            GuiEvent.Current = e;
            Gui.BeginStep(backend.Draw2D);
            try
            {
                foreach (var b in guiBehaviours)
                    if (b.Started && b.IsActiveAndEnabled) SceneObject.SafeCall(b, static x => x.OnGUI(), "OnGUI");
            }
            finally { Gui.EndStep(); }
        }
        GuiEvent.Current = null;
    }

    static IReadOnlyList<OverlayGeometry> ForCamera(OverlayGeometry[] all, Camera cam, bool ownOnly)
    {
        if (all.Length == 0) return all;
        var list = new List<OverlayGeometry>(all.Length);
        foreach (var g in all)
            if (g.Camera == cam || (g.Camera == null && !ownOnly)) list.Add(g);
        return list;
    }

    static readonly Dictionary<Type, bool> _renderOverride = new();
    // Behaviours with a render or GUI callback, filtered once per behaviour snapshot.
    static Behaviour[]? _callbackSource;
    static Behaviour[] _renderCallbacks = [], _guiCallbacks = [];

    static void RefreshCallbackLists()
    {
        var all = Scene.BehaviourSnapshot();
        if (ReferenceEquals(all, _callbackSource)) return;
        _callbackSource = all;
        _renderCallbacks = all.Where(static b => OverridesRenderObject(b.GetType())).ToArray();
        _guiCallbacks = all.Where(static b => OverridesOnGui(b.GetType())).ToArray();
    }

    static bool OverridesRenderObject(Type t)
    {
        if (_renderOverride.TryGetValue(t, out var v)) return v;
        var m = t.GetMethod(nameof(Behaviour.OnRenderObject), Type.EmptyTypes);
        v = m != null && m.DeclaringType != typeof(Behaviour);
        _renderOverride[t] = v;
        return v;
    }

    static readonly Dictionary<Type, bool> _guiOverride = new();
    static bool OverridesOnGui(Type t)
    {
        if (_guiOverride.TryGetValue(t, out var v)) return v;
        var m = t.GetMethod(nameof(Behaviour.OnGUI), Type.EmptyTypes);
        v = m != null && m.DeclaringType != typeof(Behaviour);
        _guiOverride[t] = v;
        return v;
    }

    /// <summary>Why the last failed screenshot could not be written; null when none failed.</summary>
    public static string? ScreenshotError { get; private set; }

    /// <summary>Writes a PNG of this frame's picture at the end of the frame.</summary>
    public static void RequestScreenshot(string path) => _screenshotRequests.Add(path);

    static void TakeScreenshots(IBackend backend)
    {
        if (_screenshotRequests.Count == 0) return;
        int w = backend.Width, h = backend.Height;
        var px = backend.ReadPixels(null, 0, 0, w, h);
        var bytes = new byte[px.Length * 4];
        for (int i = 0; i < px.Length; i++) { bytes[i * 4] = px[i].R; bytes[i * 4 + 1] = px[i].G; bytes[i * 4 + 2] = px[i].B; bytes[i * 4 + 3] = 255; }
        var png = ImageCodec.EncodePng(bytes, w, h, 4);
        foreach (var path in _screenshotRequests)
        {
            try { AtomicFile.WriteAllBytes(path, png); }
            catch (Exception e)
            {
                ScreenshotError = $"could not write the screenshot {path}: {e.Message}";
                Log.Error(ScreenshotError);
            }
        }
        _screenshotRequests.Clear();
    }

    /// <summary>
    /// Frees GPU resources of meshes and textures nothing references any more, after a garbage collection, at the end of the frame.
    /// Copies held by history records stay alive because the history references them.
    /// </summary>
    public static Task UnloadUnusedAssets()
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (_backend == null) { GC.Collect(); tcs.SetResult(); return tcs.Task; }
        _unloadRequests.Add(tcs);
        return tcs.Task;
    }

    static void RunUnload(IBackend backend)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        backend.ReleaseUnused();
        foreach (var t in _unloadRequests) t.TrySetResult();
        _unloadRequests.Clear();
    }

    /// <summary>Calls OnApplicationQuit on every behaviour and saves preferences.</summary>
    public static void Quit()
    {
        foreach (var b in Scene.BehaviourSnapshot())
            if (b.Awoken && !b.IsDestroyed) SceneObject.SafeCall(b, static x => x.OnApplicationQuit(), "OnApplicationQuit");
        Safe(Preferences.Save, "preferences");
    }

    /// <summary>Forwards a pause or resume to every behaviour.</summary>
    public static void Pause(bool paused)
    {
        foreach (var b in Scene.BehaviourSnapshot())
            if (b.Awoken && !b.IsDestroyed) { bool p = paused; SceneObject.SafeCall(b, x => x.OnApplicationPause(p), "OnApplicationPause"); }
    }

    public static void Shutdown()
    {
        _backend?.Shutdown();
        _backend = null;
    }

    static void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, what); }
    }

    /// <summary>Clears every engine static: scene, time, input, schedulers, UI, overlays, render-texture pool (tests).</summary>
    public static void Reset(IBackend? backend = null)
    {
        SkipDrawing = false;
        Scene.Reset();
        Time.Reset();
        Input.Reset();
        Layers.Reset();
        FrameScheduler.Reset();
        FrameSynchronizationContext.Renew();
        if (SynchronizationContext.Current is FrameSynchronizationContext) SynchronizationContext.SetSynchronizationContext(FrameSynchronizationContext.Instance);
        UIRoot.Reset();
        Gui.Reset();
        Overlay.Reset();
        DebugLines.Reset();
        GL.Reset();
        Outline.Reset();
        RenderTexture.ResetPool();
        ReadbackRequest.Reset();
        Graphics.Reset();
        Camera.Current = null;
        SceneManager.Reset();
        Physics.Reset();
        QualitySettings.Reset();
        RenderSettings.Reset();
        Resources.Reset();
        _screenshotRequests.Clear();
        ScreenshotError = null;
        _unloadRequests.Clear();
        FrameStarting = null;
        Device.Reset();
        SceneSwitch.Reset();
        _backend = null;
        if (backend != null) Initialize(backend);
    }
}

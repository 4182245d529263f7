using System.Numerics;
using Raylib_cs;

namespace Tarvex.Engine.RaylibBackend;

/// <summary>
/// The window and GPU backend on Raylib: a resizable window (1280 × 800 at first, MSAA 4x, Escape never closes it),
/// input polling into <see cref="InputSnapshot"/>s (bottom-left origin), GPU meshes drawn with 32-bit indices through
/// our own GLSL 330 programs, render textures as framebuffers, overlays, outlines and 2D drawing.
/// Main thread only.
/// </summary>
public sealed unsafe partial class RaylibBackend : IBackend
{
    readonly GpuMeshCache _meshes = new();
    readonly GpuTextureCache _textures = new();
    readonly RaylibDraw2D _draw2D;
    bool _inDrawing;
    bool _polledOnce;
    int _frame;
    int _targetFps;

    /// <summary>Opens the window. <paramref name="msaa"/> asks for 4x multisampling (dropped when the display has none).</summary>
    public RaylibBackend(int width = 1280, int height = 800, string title = "Tarvex", bool msaa = true, bool hidden = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeHeap.KeepFreedMemory();
        var flags = ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0) | (hidden ? ConfigFlags.HiddenWindow : 0);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady() && msaa)
        {
            Raylib.SetConfigFlags(flags & ~ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(width, height, title);
        }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display or no OpenGL 3.3)");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        _targetFps = Time.TargetFrameRate;
        Raylib.SetTargetFPS(_targetFps);
        GlNative.Load();
        InitPrograms();
        _draw2D = new RaylibDraw2D(this);
        Clipboard.GetHook = () => Raylib.GetClipboardText_();
        Clipboard.SetHook = text => Raylib.SetClipboardText(text);
        Device.GraphicsDeviceType = "OpenGLCore";
        var v = Rlgl.GetVersion();
        Device.GraphicsDeviceVersion = $"OpenGL {v}";
        Device.GraphicsMemoryMB = GlNative.QueryVideoMemoryMB();
        Log.Info($"Raylib backend: OpenGL {v}, {Width}x{Height}");
    }

    public bool IsHeadless => false;
    public int Width => Raylib.GetRenderWidth();
    public int Height => Raylib.GetRenderHeight();
    public float Dpi => 96f * Raylib.GetWindowScaleDPI().X;
    public IDraw2D Draw2D => _draw2D;

    /// <summary>GPU meshes currently held (tests and diagnostics).</summary>
    public int GpuMeshCount => _meshes.Count;

    internal GpuTextureCache Textures => _textures;

    /// <summary>Uploads <paramref name="mesh"/> as a draw would (whole, or only its dirty ranges); for benchmarks.</summary>
    public void UploadMesh(Mesh mesh) => _meshes.Get(mesh);

    /// <summary>Bytes and buffer writes sent for meshes since start (see <see cref="GpuMeshCache"/>).</summary>
    public static (long Bytes, long Calls) MeshUploads => (GpuMeshCache.UploadedBytes, GpuMeshCache.UploadCalls);

    public InputSnapshot PollInput()
    {
        // Raylib polls events inside EndDrawing; the first frame has had none yet.
        if (!_polledOnce) { Raylib.PollInputEvents(); _polledOnce = true; }
        var s = new InputSnapshot();
        var m = Raylib.GetMousePosition();
        s.MousePosition = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        s.Buttons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.Buttons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        s.Buttons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        s.Scroll = Raylib.GetMouseWheelMoveV();
        foreach (var (key, rl) in KeyMap.Pairs)
            if (Raylib.IsKeyDown(rl)) s.KeysHeld.Add(key);
        // Raylib queues every key press of the event poll; a key pressed and already released again was a tap
        // that the held state alone would lose.
        int pressed;
        while ((pressed = Raylib.GetKeyPressed()) != 0)
        {
            if (!KeyMap.TryGet((KeyboardKey)pressed, out var key)) continue;
            s.KeysPressed.Add(key);
            if (!Raylib.IsKeyDown((KeyboardKey)pressed)) s.KeysReleased.Add(key);
        }
        PollButtonTransitions(s);
        int ch;
        System.Text.StringBuilder? text = null;
        while ((ch = Raylib.GetCharPressed()) > 0)
        {
            text ??= new System.Text.StringBuilder();
            if (ch <= 0xFFFF) text.Append((char)ch); else text.Append(char.ConvertFromUtf32(ch));
        }
        if (text != null) s.Text = text.ToString();
        s.CloseRequested = Raylib.WindowShouldClose();
        return s;
    }

    // Opened with the window, so presses from the first frame on are counted.
    readonly RawButtons? _rawButtons = RawButtons.TryOpen();
    readonly bool[] _lastButtons = new bool[3];

    /// <summary>
    /// Reports a button that went down and up between two polls (held state unchanged, not held) as a tap,
    /// from the raw input events; other transitions come from the held state raylib keeps.
    /// </summary>
    void PollButtonTransitions(InputSnapshot s)
    {
        if (_rawButtons != null)
        {
            _rawButtons.Poll(Raylib.IsCursorOnScreen());
            Span<int> presses = stackalloc int[3], releases = stackalloc int[3];
            _rawButtons.Take(presses, releases);
            for (int b = 0; b < 3; b++)
                if (!s.Buttons[b] && !_lastButtons[b] && presses[b] > 0 && releases[b] > 0)
                {
                    s.ButtonPresses[b] = 1;
                    s.ButtonReleases[b] = 1;
                }
        }
        for (int b = 0; b < 3; b++) _lastButtons[b] = s.Buttons[b];
    }

    public void BeginFrame()
    {
        if (Time.TargetFrameRate != _targetFps) { _targetFps = Time.TargetFrameRate; Raylib.SetTargetFPS(System.Math.Max(0, _targetFps)); }
        Raylib.BeginDrawing();
        _inDrawing = true;
        _frame++;
        _depthPending = null;
        // Collected meshes and textures leave the GPU now and then, not only on request.
        if (_frame % 300 == 0) { _meshes.ReleaseUnused(); _textures.ReleaseUnused(); ReleaseUnusedKept(); }
    }

    public void Begin2D() => _draw2D.Begin();
    public void End2D() => _draw2D.End();

    public Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height)
    {
        var result = new Color32[System.Math.Max(0, width) * System.Math.Max(0, height)];
        if (width <= 0 || height <= 0) return result;
        Rlgl.DrawRenderBatchActive();
        int fbW, fbH, fbo = 0;
        if (source != null) { var t = _textures.Target(source); fbo = (int)t.Fbo; fbW = t.Width; fbH = t.Height; }
        else { fbW = Width; fbH = Height; }
        int x0 = System.Math.Max(x, 0), y0 = System.Math.Max(y, 0);
        int x1 = System.Math.Min(x + width, fbW), y1 = System.Math.Min(y + height, fbH);
        if (x1 <= x0 || y1 <= y0) return result;
        int w = x1 - x0, h = y1 - y0;
        GlNative.BindFramebuffer(GlNative.GL_READ_FRAMEBUFFER, fbo);
        GlNative.PixelStorei(GlNative.GL_PACK_ALIGNMENT, 1);
        if (w == width && h == height)
            fixed (Color32* p = result) GlNative.ReadPixels(x0, y0, w, h, GlNative.GL_RGBA, GlNative.GL_UNSIGNED_BYTE, p);
        else
        {
            // Rows come bottom first from GL, as the interface wants; copy the part inside the framebuffer.
            var part = new Color32[w * h];
            fixed (Color32* p = part) GlNative.ReadPixels(x0, y0, w, h, GlNative.GL_RGBA, GlNative.GL_UNSIGNED_BYTE, p);
            for (int j = 0; j < h; j++)
                part.AsSpan(j * w, w).CopyTo(result.AsSpan((y0 - y + j) * width + (x0 - x), w));
        }
        GlNative.PixelStorei(GlNative.GL_PACK_ALIGNMENT, 4);
        GlNative.BindFramebuffer(GlNative.GL_READ_FRAMEBUFFER, 0);
        return result;
    }

    public void ClearWindow(Color color)
    {
        Rlgl.DrawRenderBatchActive();
        GlNative.BindFramebuffer(GlNative.GL_FRAMEBUFFER, 0);
        Raylib.ClearBackground(ToRl(color));
    }

    public void Present()
    {
        if (!_inDrawing) Raylib.BeginDrawing();
        _draw2D.ResetClips();
        // EndDrawing swaps, waits for the target frame time and polls the events the next frame reads.
        Raylib.EndDrawing();
        _inDrawing = false;
        _polledOnce = true;
        _lastPresent = Raylib.GetTime();
    }

    double _lastPresent;

    /// <summary>Nothing was drawn: no swap (the picture stays), the events the next frame reads are polled and the
    /// rest of the target frame time is slept.</summary>
    public void PresentUnchanged()
    {
        int fps = Time.TargetFrameRate;
        if (fps > 0)
        {
            double wait = 1.0 / fps - (Raylib.GetTime() - _lastPresent);
            if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        Raylib.PollInputEvents();
        _polledOnce = true;
        _lastPresent = Raylib.GetTime();
    }

    public void ReleaseUnused()
    {
        _meshes.ReleaseUnused();
        _textures.ReleaseUnused();
        ReleaseUnusedGeometry();
        ReleaseUnusedKept();
    }

    public void ReleaseRenderTexture(RenderTexture rt) => _textures.Release(rt);

    public void Shutdown()
    {
        if (!Raylib.IsWindowReady()) return;
        _meshes.FreeStream();
        _meshes.Clear();
        _textures.Clear();
        Log.Info($"Kept scene pictures: {KeptPresents} camera renders presented one, {KeptStores} stored");
        FreeAllKept();
        UnloadPrograms();
        _rawButtons?.Dispose();
        Raylib.CloseWindow();
    }

    static Raylib_cs.Color ToRl(Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }
}

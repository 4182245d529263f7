using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// A backend without window or GPU: input comes from <see cref="Script"/>, camera renders fill their viewport
/// with the clear colour, 2D drawing goes to an optional recorder. Tests use it with the test clock.
/// Render textures keep CPU pixels: clears, tinted copies, copies and read-backs work on them; material passes
/// draw nothing but are recorded in <see cref="Draws"/>.
/// </summary>
public sealed partial class HeadlessBackend : IBackend
{
    Color32[] _screen;

    public HeadlessBackend(int width = 1280, int height = 800)
    {
        Width = width; Height = height;
        _screen = new Color32[width * height];
        _null.Resize(width, height);
    }

    public ScriptedInput Script { get; } = new();
    public bool IsHeadless => true;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Dpi { get; set; } = 96;
    /// <summary>Receives 2D drawing; a no-op drawer by default.</summary>
    public IDraw2D Draw2D => Recorder ?? (IDraw2D)_null;
    public IDraw2D? Recorder { get; set; }
    readonly NullDraw2D _null = new(1280, 800);
    public int FramesPresented { get; private set; }
    public int CameraRenders { get; private set; }

    public HeadlessBackend Resize(int width, int height)
    {
        Width = width; Height = height; _screen = new Color32[width * height];
        _null.Resize(width, height);
        return this;
    }

    public InputSnapshot PollInput() => Script.Take();
    public void BeginFrame() { }

    public void RenderCamera(Camera camera, RenderList renderers)
    {
        CameraRenders++;
        RecordCameraRender(camera, renderers);
        if (camera.ClearFlags is not CameraClearFlags.SolidColor and not CameraClearFlags.Skybox) return;
        var r = camera.PixelRect;
        var bg = camera.BackgroundColor;
        bg.A = 1f;
        var sky = SkyShading.ActiveSky(camera);
        if (camera.TargetTexture is { } rt)
        {
            var px = Pixels(rt).Levels[0];
            var q = Quantize(bg, rt.Format);
            int x0 = System.Math.Clamp((int)r.X, 0, rt.Width), y0 = System.Math.Clamp((int)r.Y, 0, rt.Height);
            int x1 = System.Math.Clamp((int)MathF.Ceiling(r.XMax), 0, rt.Width), y1 = System.Math.Clamp((int)MathF.Ceiling(r.YMax), 0, rt.Height);
            if (sky != null)
            {
                var fmt = rt.Format;
                FillSky(camera, sky, x0, y0, x1, y1, (x, y, n, c) => px.AsSpan(y * rt.Width + x, n).Fill(Quantize(c, fmt)));
                return;
            }
            for (int y = y0; y < y1; y++) px.AsSpan(y * rt.Width + x0, x1 - x0).Fill(q);
            return;
        }
        Color32 c = bg;
        int w = Width, h = Height;
        int sx0 = System.Math.Clamp((int)r.X, 0, w), sy0 = System.Math.Clamp((int)r.Y, 0, h);
        int sx1 = System.Math.Clamp((int)MathF.Ceiling(r.XMax), 0, w), sy1 = System.Math.Clamp((int)MathF.Ceiling(r.YMax), 0, h);
        if (sky != null)
        {
            var screen = _screen;
            // A sky seen the same way as last frame is the same picture: its pixels are copied back.
            var tex = sky.GetTexture("_MainTex") as Texture2D;
            var key = new SkyKey(sx0, sy0, sx1, sy1, w, camera.CameraToWorldMatrix, camera.FieldOfView, camera.Aspect, camera.Orthographic,
                r, SkyBlock, sky, sky.Shader, sky.Version, tex, tex?.Version ?? 0);
            int rw = sx1 - sx0;
            if (_skies.TryGetValue(camera, out var cached) && cached.Key == key)
            {
                for (int y = sy0; y < sy1; y++) cached.Pixels.AsSpan((y - sy0) * rw, rw).CopyTo(screen.AsSpan(y * w + sx0, rw));
                return;
            }
            FillSky(camera, sky, sx0, sy0, sx1, sy1, (x, y, n, col) => screen.AsSpan(y * w + x, n).Fill(col));
            var keep = cached.Pixels is { } old && old.Length == rw * (sy1 - sy0) ? old : new Color32[rw * (sy1 - sy0)];
            for (int y = sy0; y < sy1; y++) screen.AsSpan(y * w + sx0, rw).CopyTo(keep.AsSpan((y - sy0) * rw, rw));
            foreach (var gone in _skies.Keys.Where(c => c.IsDestroyed).ToList()) _skies.Remove(gone);
            _skies[camera] = (key, keep);
            return;
        }
        for (int y = sy0; y < sy1; y++) _screen.AsSpan(y * w + sx0, sx1 - sx0).Fill(c);
    }

    /// <summary>What a window sky fill depends on: the pixel rectangle, the view, the block size, the sky material and its picture.</summary>
    readonly record struct SkyKey(int X0, int Y0, int X1, int Y1, int Width, Matrix4x4 CameraToWorld, float Fov, float Aspect, bool Ortho,
        Rect Rect, int Block, Material Sky, Shader Shader, int SkyVersion, Texture2D? Picture, int PictureVersion);

    // Per camera, the last window sky fill and its pixels.
    readonly Dictionary<Camera, (SkyKey Key, Color32[] Pixels)> _skies = new(ReferenceEqualityComparer.Instance);

    /// <summary>Side of the pixel blocks that share one sky sample (pixels count exactly on small targets).</summary>
    public int SkyBlock { get; set; } = 4;

    /// <summary>Fills a pixel rectangle with the sky seen through the camera, one sample per block of pixels.</summary>
    void FillSky(Camera camera, Material sky, int x0, int y0, int x1, int y1, Action<int, int, int, Color> fillRun)
    {
        var rect = camera.PixelRect;
        int block = (x1 - x0) * (y1 - y0) <= 65536 ? 1 : System.Math.Max(1, SkyBlock);
        var c2w = camera.CameraToWorldMatrix;
        float t = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        for (int by = y0; by < y1; by += block)
            for (int bx = x0; bx < x1; bx += block)
            {
                float nx = (bx + block * 0.5f - rect.X) / rect.Width * 2 - 1, ny = (by + block * 0.5f - rect.Y) / rect.Height * 2 - 1;
                var view = camera.Orthographic ? Vector3.UnitZ : new Vector3(nx * t * camera.Aspect, ny * t, 1);
                var col = SkyShading.Sample(sky, Vector3.TransformNormal(view, c2w));
                int n = System.Math.Min(block, x1 - bx);
                for (int y = by; y < System.Math.Min(by + block, y1); y++) fillRun(bx, y, n, col);
            }
    }

    public void DrawOverlay(Camera camera, OverlayBatch batch) { }
    public void DrawOutlines(Camera camera, IReadOnlyList<OutlineDraw> outlines) { }
    public void Begin2D() { }
    public void End2D() { }

    public Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height)
    {
        var result = new Color32[System.Math.Max(0, width) * System.Math.Max(0, height)];
        if (source != null)
        {
            var px = Pixels(source).Levels[0];
            int sw = source.Width, sh = source.Height;
            for (int j = 0; j < height; j++)
                for (int i = 0; i < width; i++)
                {
                    int sx = x + i, sy = y + j;
                    if (sx >= 0 && sy >= 0 && sx < sw && sy < sh) result[j * width + i] = px[sy * sw + sx];
                }
            return result;
        }
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
            {
                int sx = x + i, sy = y + j;
                if (sx >= 0 && sy >= 0 && sx < Width && sy < Height) result[j * width + i] = _screen[sy * Width + sx];
            }
        return result;
    }

    public void Present() => FramesPresented++;
    public void ReleaseUnused() { }
    public void ReleaseRenderTexture(RenderTexture rt) => _targets.Remove(rt);
    public void Shutdown() { }

    sealed class NullDraw2D(int w, int h) : IDraw2D
    {
        public int ScreenWidth { get; private set; } = w;
        public int ScreenHeight { get; private set; } = h;
        public void Resize(int nw, int nh) { ScreenWidth = nw; ScreenHeight = nh; }
        public void FillRect(Rect r, Color c) { }
        public void FillRoundedRect(Rect r, float radius, Color c) { }
        public void DrawRectOutline(Rect r, float width, Color c) { }
        public void DrawLine(Vector2 a, Vector2 b, float width, Color c) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
        public void FillCircle(Vector2 center, float radius, Color c) { }
        public void DrawTexture(Texture2D texture, Rect dest, Rect uv, Color tint) { }
        public void PushClip(Rect r) { }
        public void PopClip() { }
    }
}

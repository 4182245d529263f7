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
        _screenSky = null;
        _null.Resize(width, height);
        return this;
    }

    public InputSnapshot PollInput() => Script.Take();
    public void BeginFrame() => TrimRecords();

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
                FillSky(camera, sky, x0, y0, x1, y1, px, rt.Width, c => Quantize(c, fmt));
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
            FillSky(camera, sky, sx0, sy0, sx1, sy1, _screen, w, static col => (Color32)col);
            return;
        }
        _screenSky = null;
        for (int y = sy0; y < sy1; y++) _screen.AsSpan(y * w + sx0, sx1 - sx0).Fill(c);
    }

    /// <summary>Side of the pixel blocks that share one sky sample (pixels count exactly on small targets).</summary>
    public int SkyBlock { get; set; } = 4;

    // The last sky sampled: one colour per block, kept while the camera, the rectangle and the sky are unchanged.
    readonly record struct SkyKey(Material Sky, Shader Shader, int Version, Texture? Texture, int TextureVersion, Matrix4x4 CameraToWorld,
        float FieldOfView, float Aspect, bool Orthographic, Rect Rect, int X0, int Y0, int X1, int Y1, int Block);
    // Per camera and target (null: the window), the last samples, what they were taken for, and the samples as the
    // target's pixels: one pixel row per block row.
    readonly Dictionary<(Camera, RenderTexture?), (SkyKey Key, Color[] Grid, Array? Rows)> _skies = new();
    // The camera and sky whose fill the window holds, while no other fill has drawn over it.
    (Camera Camera, SkyKey Key)? _screenSky;

    /// <summary>Fills a pixel rectangle of <paramref name="target"/> with the sky seen through the camera, one sample per
    /// block of pixels; a camera looking the same way at an unchanged sky reuses its last samples.</summary>
    void FillSky<T>(Camera camera, Material sky, int x0, int y0, int x1, int y1, T[] target, int stride, Func<Color, T> toPixel)
    {
        if (x1 <= x0 || y1 <= y0) return;
        var rect = camera.PixelRect;
        int block = (x1 - x0) * (y1 - y0) <= 65536 ? 1 : System.Math.Max(1, SkyBlock);
        int gw = (x1 - x0 + block - 1) / block, gh = (y1 - y0 + block - 1) / block;
        var tex = sky.GetTexture("_MainTex");
        // The sky depends on where the camera looks, not where it stands: its place is left out of the key.
        var turn = camera.CameraToWorldMatrix;
        turn.M41 = turn.M42 = turn.M43 = 0;
        var key = new SkyKey(sky, sky.Shader, sky.Version, tex, (tex as Texture2D)?.Version ?? 0, turn,
            camera.FieldOfView, camera.Aspect, camera.Orthographic, rect, x0, y0, x1, y1, block);
        var slot = (camera, camera.TargetTexture);
        if (!_skies.TryGetValue(slot, out var kept) || kept.Key != key)
        {
            if (!_skies.ContainsKey(slot)) foreach (var gone in _skies.Keys.Where(k => k.Item1.IsDestroyed).ToList()) _skies.Remove(gone);
            var grid = kept.Grid is { } old && old.Length >= gw * gh ? old : new Color[gw * gh];
            var c2w = key.CameraToWorld;
            float t = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f), aspect = camera.Aspect;
            bool ortho = camera.Orthographic;
            var sampler = SkyShading.Prepare(sky);
            Parallel.For(0, gh, gy =>
            {
                float ny = (y0 + gy * block + block * 0.5f - rect.Y) / rect.Height * 2 - 1;
                for (int gx = 0; gx < gw; gx++)
                {
                    float nx = (x0 + gx * block + block * 0.5f - rect.X) / rect.Width * 2 - 1;
                    var view = ortho ? Vector3.UnitZ : new Vector3(nx * t * aspect, ny * t, 1);
                    grid[gy * gw + gx] = sampler.Sample(Vector3.TransformNormal(view, c2w));
                }
            });
            kept = (key, grid, null);
        }
        int width = x1 - x0;
        if (kept.Rows is not T[] rows || rows.Length != gh * width)
        {
            // One row of pixels per block row.
            rows = new T[gh * width];
            var samples = kept.Grid;
            for (int gy = 0; gy < gh; gy++)
            {
                var row = rows.AsSpan(gy * width, width);
                for (int gx = 0; gx < gw; gx++)
                {
                    int bx = gx * block;
                    row.Slice(bx, System.Math.Min(block, width - bx)).Fill(toPixel(samples[gy * gw + gx]));
                }
            }
            kept.Rows = rows;
        }
        _skies[slot] = kept;
        // The window still showing this very sky (nothing else drew into it since) needs no copy.
        bool window = ReferenceEquals(target, _screen);
        if (window && _screenSky is { } held && held.Camera == camera && held.Key == kept.Key) return;
        if (window) _screenSky = (camera, kept.Key);
        // Each block row's pixels copied into its pixel rows.
        for (int gy = 0; gy < gh; gy++)
        {
            var row = rows.AsSpan(gy * width, width);
            for (int y = y0 + gy * block; y < System.Math.Min(y0 + (gy + 1) * block, y1); y++)
                row.CopyTo(target.AsSpan(y * stride + x0, width));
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

    /// <summary>Every debug cube drawn since construction or <see cref="DebugCubes"/> was cleared.</summary>
    public List<DebugCube> DebugCubes { get; } = new();
    public void DrawDebugCube(System.Numerics.Vector3 center, System.Numerics.Vector3 size, Color color) => DebugCubes.Add(new DebugCube(center, size, color));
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

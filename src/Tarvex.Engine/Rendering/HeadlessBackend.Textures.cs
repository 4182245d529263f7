using System.Numerics;

namespace Tarvex.Engine;

/// <summary>What a headless draw into a render texture or a camera's picture asked for (tests assert on it).</summary>
public sealed record DrawRecord(string Kind, RenderTexture? Target, Camera? Camera, string Shader, int Pass, string[] Keywords,
    RenderState State, int UvChannel, Mesh? Mesh, int SubMesh, IReadOnlyList<SamplerRecord> Samplers);

/// <summary>Sampling settings of a texture a recorded draw samples.</summary>
public readonly record struct SamplerRecord(string Property, Texture Texture, FilterMode Filter, int AnisoLevel, TextureWrapMode WrapU, TextureWrapMode WrapV);

public sealed partial class HeadlessBackend
{
    /// <summary>CPU pixels of a render texture: level 0 first, then each mip level.</summary>
    internal sealed class CpuTarget
    {
        public Color[][] Levels = [];
    }

    readonly Dictionary<RenderTexture, CpuTarget> _targets = new();
    readonly List<object> _readbacks = new();

    /// <summary>Draws recorded since the last <see cref="ClearDraws"/>: texture draws, blits and material draws of camera renders.</summary>
    public List<DrawRecord> Draws { get; } = new();
    public void ClearDraws() { Draws.Clear(); LitDraws.Clear(); }

    /// <summary>Most draws each record keeps: a long headless run (a benchmark, an editor session) would otherwise hold every
    /// mesh and material it ever drew. Past this, a frame's start drops the oldest half.</summary>
    public const int RecordLimit = 1 << 16;

    void TrimRecords()
    {
        Trim(Draws);
        Trim(LitDraws);
        Trim(GeometryDraws);
        static void Trim<T>(List<T> list)
        {
            if (list.Count > RecordLimit) list.RemoveRange(0, list.Count - RecordLimit / 2);
        }
    }

    /// <summary>Records material draws of a camera render, so tests see passes and sampling settings.</summary>
    void RecordCameraRender(Camera camera, RenderList renderers)
    {
        foreach (var item in renderers.Items)
        {
            Draws.Add(Record("camera", camera.TargetTexture, camera, item.Mesh, item.SubMesh, item.Material, 0, -1));
            if (item.Material.Shader.Program is not (ShaderProgram.Lit or ShaderProgram.VertexColor) || item.Mesh.IsDisposed) continue;
            int n = _lightPacking.Pack(renderers.Lights, Renderer.TransformBounds(item.Mesh.Bounds, item.LocalToWorld));
            LitDraws.Add(new LitDrawRecord(item.Mesh, item.Material,
                _lightPacking.Position.AsSpan(0, n).ToArray(), _lightPacking.Direction.AsSpan(0, n).ToArray(), _lightPacking.Color.AsSpan(0, n).ToArray()));
        }
    }

    readonly LightPacking _lightPacking = new();

    /// <summary>The scene lights each lit or vertex-colour draw of a camera render received (as the window programs get them),
    /// since the last <see cref="ClearDraws"/>.</summary>
    public List<LitDrawRecord> LitDraws { get; } = new();

    static DrawRecord Record(string kind, RenderTexture? target, Camera? camera, Mesh? mesh, int subMesh, Material m, int pass, int uv)
    {
        var samplers = new List<SamplerRecord>();
        foreach (var p in m.Shader.PropertyDeclarations)
        {
            if (p.Type != ShaderPropertyType.Texture || m.GetTexture(p.Name) is not { } t) continue;
            if (p.Name == "_BaseMap" && m.Shader.Declares("_MainTex")) continue;
            samplers.Add(t switch
            {
                RenderTexture rt => new SamplerRecord(p.Name, t, rt.FilterMode, rt.AnisoLevel, rt.WrapModeU, rt.WrapModeV),
                Texture2D t2 => new SamplerRecord(p.Name, t, t2.FilterMode, t2.AnisoLevel, t2.WrapMode, t2.WrapMode),
                _ => new SamplerRecord(p.Name, t, FilterMode.Bilinear, 1, TextureWrapMode.Repeat, TextureWrapMode.Repeat),
            });
        }
        int passIndex = System.Math.Clamp(pass, 0, m.PassCount - 1);
        return new DrawRecord(kind, target, camera, m.Shader.Name, passIndex, m.VariantKeywords(), m.GetPassState(passIndex), uv, mesh, subMesh, samplers);
    }

    internal CpuTarget Pixels(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var t)) return t;
        var d = rt.Descriptor;
        t = new CpuTarget { Levels = new Color[d.MipCount][] };
        for (int l = 0; l < t.Levels.Length; l++)
        {
            t.Levels[l] = new Color[LevelSize(rt.Width, l) * LevelSize(rt.Height, l)];
            if (rt.Format == RenderTextureFormat.R8) Array.Fill(t.Levels[l], new Color(0, 0, 0, 1));
        }
        _targets[rt] = t;
        return t;
    }

    static int LevelSize(int size, int level) => System.Math.Max(1, size >> level);

    /// <summary>A colour as the format stores it: bytes for 8-bit RGBA, red alone for R8, half floats otherwise.</summary>
    static Color Quantize(Color c, RenderTextureFormat f)
    {
        switch (f)
        {
            case RenderTextureFormat.ARGBHalf:
                return new Color((float)(Half)c.R, (float)(Half)c.G, (float)(Half)c.B, (float)(Half)c.A);
            case RenderTextureFormat.R8:
                return new Color(Color32.ToByte(c.R) / 255f, 0, 0, 1);
            default:
                Color32 b = c;
                return b;
        }
    }

    public Color[] ReadPixelsFloat(RenderTexture source, int mipLevel) => (Color[])Pixels(source).Levels[mipLevel].Clone();

    public object StartReadback(RenderTexture source)
    {
        // The copy is taken now, as a GPU read-back of the current contents would be; it is handed over on a later frame.
        var data = ReadPixels(source, 0, 0, source.Width, source.Height);
        _readbacks.Add(data);
        return data;
    }

    public bool PollReadback(object handle, out Color32[]? data, out bool failed)
    {
        data = handle as Color32[];
        failed = data == null;
        _readbacks.Remove(handle);
        return true;
    }

    public void DrawToTexture(in TextureDraw d) =>
        Draws.Add(Record(d.InUvSpace ? "uv" : "camera-texture", d.Target, d.Camera, d.Mesh, d.SubMesh, d.Material, d.Pass, d.InUvSpace ? d.UvChannel : -1));

    public void DrawTrianglesToTexture(in TextureDraw d, ReadOnlySpan<int> indices) =>
        Draws.Add(Record("uv", d.Target, null, d.Mesh, -1, d.Material, d.Pass, d.UvChannel));

    public void ClearRenderTexture(RenderTexture target, Color color, bool clearDepth) =>
        Array.Fill(Pixels(target).Levels[0], Quantize(color, target.Format));

    public void CopyTinted(Texture? source, RenderTexture dest, Color tint, bool premultiply)
    {
        var dst = Pixels(dest).Levels[0];
        int dw = dest.Width, dh = dest.Height;
        Func<int, int, Color>? read = null;
        int sw = 0, sh = 0;
        switch (source)
        {
            case RenderTexture rt:
                var src = Pixels(rt).Levels[0];
                sw = rt.Width; sh = rt.Height;
                int w = sw;
                read = (x, y) => src[y * w + x];
                break;
            case Texture2D t when !t.IsDisposed:
                sw = t.Width; sh = t.Height;
                // The GPU copy of a texture holds its pixels even when the CPU side is no longer readable.
                var px = t.IsReadable ? t.GetPixels() : new Color[sw * sh];
                int tw = sw;
                read = (x, y) => px[y * tw + x];
                break;
        }
        for (int y = 0; y < dh; y++)
        {
            int sy = read == null ? 0 : System.Math.Min(sh - 1, (int)((y + 0.5f) * sh / dh));
            for (int x = 0; x < dw; x++)
            {
                var c = tint;
                if (read != null) c = read(System.Math.Min(sw - 1, (int)((x + 0.5f) * sw / dw)), sy) * tint;
                if (premultiply) c = new Color(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
                dst[y * dw + x] = Quantize(c, dest.Format);
            }
        }
    }

    public void WriteBlock(Texture2D source, TexelRect rect, RenderTexture target)
    {
        var t = Pixels(target);
        var dst = t.Levels[0];
        var src = source.PixelData32;
        int w = target.Width;
        for (int y = rect.Y; y < rect.YMax; y++)
            for (int x = rect.X; x < rect.XMax; x++)
                dst[y * w + x] = Quantize(src[y * w + x], target.Format);
        if (t.Levels.Length > 1) GenerateMips(target);
    }

    public void GenerateMips(RenderTexture target)
    {
        var t = Pixels(target);
        for (int l = 1; l < t.Levels.Length; l++)
        {
            int pw = LevelSize(target.Width, l - 1), ph = LevelSize(target.Height, l - 1);
            int w = LevelSize(target.Width, l), h = LevelSize(target.Height, l);
            var prev = t.Levels[l - 1];
            var cur = t.Levels[l];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int x0 = System.Math.Min(2 * x, pw - 1), x1 = System.Math.Min(2 * x + 1, pw - 1);
                    int y0 = System.Math.Min(2 * y, ph - 1), y1 = System.Math.Min(2 * y + 1, ph - 1);
                    var sum = prev[y0 * pw + x0].ToVector4() + prev[y0 * pw + x1].ToVector4() + prev[y1 * pw + x0].ToVector4() + prev[y1 * pw + x1].ToVector4();
                    cur[y * w + x] = Quantize(Color.FromVector4(sum * 0.25f), target.Format);
                }
        }
    }
}

public sealed partial class HeadlessBackend
{
    /// <summary>GPU overlay geometry drawn, per camera: kind "points" or "lines", the geometry and its element count (segments of every instance).</summary>
    public List<(Camera Camera, string Kind, OverlayGeometry Geometry, int Elements)> GeometryDraws { get; } = new();

    public void DrawOverlayGeometry(Camera camera, IReadOnlyList<OverlayGeometry> items)
    {
        foreach (var g in items)
            GeometryDraws.Add(g is OverlayLines l ? (camera, "lines", g, l.IndexCount / 2 * System.Math.Max(1, l.InstanceCount)) : (camera, "points", g, g.VertexCount));
    }

    public void DrawMeshNow(Camera camera, Mesh mesh, int subMesh, Matrix4x4 localToWorld, Material material)
    {
        if (subMesh >= 0) Draws.Add(Record("mesh-now", camera.TargetTexture, camera, mesh, subMesh, material, 0, -1));
        else for (int s = 0; s < mesh.SubMeshCount; s++) Draws.Add(Record("mesh-now", camera.TargetTexture, camera, mesh, s, material, 0, -1));
    }
}

/// <summary>The packed lights of one lit draw: position (w type), direction (w cone cosine), colour × intensity (w range).</summary>
public sealed record LitDrawRecord(Mesh Mesh, Material Material, System.Numerics.Vector4[] Position, System.Numerics.Vector4[] Direction, System.Numerics.Vector4[] Color)
{
    public int Count => Position.Length;
}

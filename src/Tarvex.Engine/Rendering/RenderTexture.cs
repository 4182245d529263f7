namespace Tarvex.Engine;

/// <summary>A GPU render target with colour (RGBA8) and optional depth. The backend owns its GPU side.</summary>
public sealed class RenderTexture : Texture
{
    public string Name { get; set; } = "RenderTexture";
    public int Width { get; }
    public int Height { get; }
    /// <summary>Depth buffer bits: 0, 16, 24 or 32.</summary>
    public int Depth { get; }
    public bool IsReleased { get; private set; }
    internal bool IsTemporary;
    internal object? BackendHandle;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render textures need a positive size");
        Width = width; Height = height; Depth = depth;
    }

    /// <summary>Target of <see cref="Texture2D.ReadPixels"/> and of drawing; null is the window.</summary>
    public static RenderTexture? Active { get; set; }

    static readonly List<RenderTexture> _pool = new();

    /// <summary>A temporary render texture of that size and depth, reused from the pool when one is free.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 24)
    {
        for (int i = 0; i < _pool.Count; i++)
        {
            var rt = _pool[i];
            if (rt.Width == width && rt.Height == height && rt.Depth == depth) { _pool.RemoveAt(i); return rt; }
        }
        return new RenderTexture(width, height, depth) { IsTemporary = true, Name = "TempBuffer" };
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt == null || !rt.IsTemporary || _pool.Contains(rt)) return;
        if (Active == rt) Active = null;
        _pool.Add(rt);
    }

    /// <summary>Frees the GPU side; the texture can be drawn into again and is re-created then.</summary>
    public void Release()
    {
        FrameLoop.BackendOrNull?.ReleaseRenderTexture(this);
        BackendHandle = null;
        IsReleased = true;
    }

    internal void MarkCreated() => IsReleased = false;

    /// <summary>Empties the pool (tests).</summary>
    public static void ResetPool()
    {
        foreach (var rt in _pool) rt.Release();
        _pool.Clear();
        Active = null;
    }
}

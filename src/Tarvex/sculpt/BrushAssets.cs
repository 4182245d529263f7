using Tarvex.Engine;

namespace Tarvex;

/// <summary>The editor scene's built-in falloff curves and alpha stamp images, made in code.</summary>
public static class BrushAssets
{
    /// <summary>Seven falloff curves over time 0 (rim) .. 1 (centre): linear, ease-in, ease-out, smooth, sharp peak,
    /// plateau, narrow crease.</summary>
    public static KeyframeCurve[] FalloffCurves() =>
    [
        new(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1)),
        new(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 2, 2)),
        new(new Keyframe(0, 0, 2, 2), new Keyframe(1, 1, 0, 0)),
        new(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 0, 0)),
        new(new Keyframe(0, 0, 0, 0), new Keyframe(0.7f, 0.15f, 0.5f, 0.5f), new Keyframe(1, 1, 4, 4)),
        new(new Keyframe(0, 0, 0, 0), new Keyframe(0.4f, 1, 0, 0), new Keyframe(1, 1, 0, 0)),
        new(new Keyframe(0, 0, 0, 0), new Keyframe(0.85f, 0.1f, 0.3f, 0.3f), new Keyframe(1, 1, 6, 6)),
    ];

    /// <summary>Side of the generated alpha images, pixels.</summary>
    public const int AlphaSize = 64;

    /// <summary>Seven grey alpha stamps: soft disc, hard disc, ring, square, stripes, noise, star.</summary>
    public static List<Texture2D> AlphaImages()
    {
        var list = new List<Texture2D>();
        for (int k = 0; k < 7; k++) list.Add(Alpha(k));
        return list;
    }

    static Texture2D Alpha(int kind)
    {
        int n = AlphaSize;
        var px = new Color[n * n];
        var rng = new Random(17);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n * 2 - 1, v = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(u * u + v * v);
                float g = kind switch
                {
                    0 => Math.Clamp(1 - r, 0, 1),
                    1 => r <= 0.8f ? 1 : 0,
                    2 => MathF.Abs(r - 0.6f) < 0.2f ? 1 : 0,
                    3 => MathF.Max(MathF.Abs(u), MathF.Abs(v)) <= 0.8f ? 1 : 0,
                    4 => ((int)((u + 1) * 4) & 1) == 0 ? 1 : 0,
                    5 => r <= 1 ? (float)rng.NextDouble() : 0,
                    _ => r <= 0.3f + 0.5f * MathF.Abs(MathF.Cos(2.5f * MathF.Atan2(v, u))) ? 1 : 0,
                };
                px[y * n + x] = new Color(g, g, g, 1);
            }
        var tex = new Texture2D(n, n) { Name = "Alpha" + (kind + 1).ToString(EngineCulture.Culture) };
        tex.SetPixels(px);
        tex.Apply();
        return tex;
    }
}

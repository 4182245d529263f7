using Tarvex.Engine;

namespace Tarvex;

/// <summary>Crop anchors; rows count from the bottom, so "bottom" is y = 0.</summary>
public enum CropOptions { CENTER, BOTTOM_RIGHT, TOP_RIGHT, BOTTOM_LEFT, TOP_LEFT, CUSTOM }

public static partial class CropScale
{
    /// <summary>
    /// The <paramref name="cropX"/> × <paramref name="cropY"/> block of <paramref name="texture"/> placed by
    /// <paramref name="option"/> (with <see cref="CropOptions.CUSTOM"/>, <paramref name="x"/> and <paramref name="y"/> are the
    /// distances from the right and the top edge) as a new texture. A negative or zero size, or a block that does not fit,
    /// gives the source texture itself.
    /// </summary>
    public static Texture2D CropTexture(Texture2D texture, float cropX, float cropY, CropOptions option, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (cropX < 0 || cropY < 0) return texture;
        // The engine makes no texture without pixels: an empty crop keeps the source, as one that does not fit.
        if ((int)cropX == 0 || (int)cropY == 0) return texture;
        float w = texture.Width, h = texture.Height;
        float left, bottom;
        switch (option)
        {
            case CropOptions.CENTER: left = (w - cropX) * 0.5f; bottom = (h - cropY) * 0.5f; break;
            case CropOptions.BOTTOM_RIGHT: left = w - cropX; bottom = 0; break;
            case CropOptions.TOP_RIGHT: left = w - cropX; bottom = h - cropY; break;
            case CropOptions.BOTTOM_LEFT: left = 0; bottom = 0; break;
            case CropOptions.TOP_LEFT: left = 0; bottom = h - cropY; break;
            default:
                left = w - cropX - x; if (left > w) left = 0;
                bottom = h - cropY - y; if (bottom > h) bottom = 0;
                break;
        }
        if (cropX + left > w || cropY + bottom > h || left > w || bottom > h || left < 0 || bottom < 0) return texture;
        int bw = (int)MathF.Floor(cropX), bh = (int)MathF.Floor(cropY);
        var t = new Texture2D((int)cropX, (int)cropY, TextureFormat.RGBA32, true) { Name = texture.Name };
        t.SetPixels(texture.GetPixels((int)MathF.Floor(left), (int)MathF.Floor(bottom), bw, bh));
        t.Apply();
        return t;
    }

    /// <summary>
    /// Bilinear rescale of <paramref name="texture"/> itself to <paramref name="width"/> × <paramref name="height"/> (same
    /// format); returns the same texture. A source of one row or one column, a size below 1, or one beyond the largest
    /// picture the engine makes (<see cref="ImageCodec.MaxSide"/> a side, <see cref="ImageCodec.MaxPixels"/> in all) is
    /// refused (logged, unchanged).
    /// </summary>
    public static Texture2D ScaleTexture(Texture2D texture, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int sw = texture.Width, sh = texture.Height;
        if (sw < 2 || sh < 2 || width < 1 || height < 1 || width > ImageCodec.MaxSide || height > ImageCodec.MaxSide
            || (long)width * height > ImageCodec.MaxPixels)
        {
            Log.Warning($"ScaleTexture: cannot scale {sw} × {sh} to {width} × {height}");
            return texture;
        }
        float ry = (float)(sh - 1) / height, rx = (float)(sw - 1) / width;
        if (texture.Format == TextureFormat.RGBA32)
        {
            // 8-bit pixels: the same blend per channel on bytes, rounded to nearest as a colour write would.
            var src8 = texture.GetPixels32();
            var dst8 = new Color32[width * height];
            Parallel.For(0, height, i =>
            {
                float fy = i * ry;
                int r = (int)fy;
                float ty = fy - r;
                int row0 = r * sw, row1 = (r + 1) * sw, o = i * width;
                for (int j = 0; j < width; j++)
                {
                    float fx = j * rx;
                    int c = (int)fx;
                    float tx = fx - c;
                    Color32 a = src8[row0 + c], b = src8[row0 + c + 1], d = src8[row1 + c], e = src8[row1 + c + 1];
                    dst8[o + j] = new Color32(Blend(a.R, b.R, d.R, e.R, tx, ty), Blend(a.G, b.G, d.G, e.G, tx, ty),
                        Blend(a.B, b.B, d.B, e.B, tx, ty), Blend(a.A, b.A, d.A, e.A, tx, ty));
                }
            });
            texture.Reinitialize(width, height);
            texture.SetPixels32(dst8);
            texture.Apply();
            return texture;
        }
        var src = texture.GetPixels();
        var dst = new Color[width * height];
        Parallel.For(0, height, i =>
        {
            float fy = i * ry;
            int r = (int)fy;
            float ty = fy - r;
            int row0 = r * sw, row1 = (r + 1) * sw, o = i * width;
            for (int j = 0; j < width; j++)
            {
                float fx = j * rx;
                int c = (int)fx;
                float tx = fx - c;
                var top = ColorLerpUnclamped(src[row0 + c], src[row0 + c + 1], tx);
                var bottom = ColorLerpUnclamped(src[row1 + c], src[row1 + c + 1], tx);
                dst[o + j] = ColorLerpUnclamped(top, bottom, ty);
            }
        });
        texture.Reinitialize(width, height);
        texture.SetPixels(dst);
        texture.Apply();
        return texture;
    }

    static byte Blend(byte a, byte b, byte c, byte d, float tx, float ty)
    {
        float top = a + (b - a) * tx, bottom = c + (d - c) * tx;
        return (byte)System.Math.Clamp((int)MathF.Round(top + (bottom - top) * ty), 0, 255);
    }

    /// <summary>a + (b − a) × t per channel, t not clamped.</summary>
    public static Color ColorLerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>Turns a greyscale height picture into a DOT3 normal map (x and y slopes in red and green).</summary>
public class GrayScaleToNormalMap : Behaviour
{
    const float D = 0.70710677f, K = 2.4142137f;

    /// <summary>A new normal map of the picture's size from a 3 × 3 weighted difference of grey values; with
    /// <paramref name="treshold"/> above 0 every grey value becomes 255 above it, else 0.</summary>
    public static Texture2D CreateDOT3(Texture2D texture, float contrast, float treshold)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.Width, h = texture.Height;
        var result = new Texture2D(w, h, TextureFormat.ARGB32, false) { Name = texture.Name };
        var gray = new float[w * h];
        if (texture.Format == TextureFormat.RGBA32)
        {
            var px8 = texture.GetPixels32();
            Parallel.For(0, h, y =>
            {
                for (int x = 0, i = y * w; x < w; x++, i++)
                {
                    var p = px8[i];
                    float g = (0.299f * (p.R / 255f) + 0.587f * (p.G / 255f) + 0.114f * (p.B / 255f)) * 255f;
                    gray[i] = treshold > 0 ? (g > treshold ? 255f : 0f) : g;
                }
            });
        }
        else
        {
            var px = texture.GetPixels();
            Parallel.For(0, h, y =>
            {
                for (int x = 0; x < w; x++)
                {
                    float g = GetPixelGray(x, y, px, w);
                    gray[x + y * w] = treshold > 0 ? (g > treshold ? 255f : 0f) : g;
                }
            });
        }
        var output = new Color32[w * h];
        float scale = contrast * 128.5f / 255f;
        Parallel.For(0, h, y =>
        {
            int up = y - 1, down = y + 1;
            for (int x = 0; x < w; x++)
            {
                int i = x + y * w;
                float c = gray[i];
                int left = x - 1, right = x + 1;
                bool hasL = left >= 0, hasR = right < w, hasU = up >= 0, hasD = down < h;
                float tl = hasL && hasU ? gray[i - w - 1] : c, t = hasU ? gray[i - w] : c, tr = hasR && hasU ? gray[i - w + 1] : c;
                float l = hasL ? gray[i - 1] : c, r = hasR ? gray[i + 1] : c;
                float bl = hasL && hasD ? gray[i + w - 1] : c, b = hasD ? gray[i + w] : c, br = hasR && hasD ? gray[i + w + 1] : c;
                float gx = (D * tl + l + D * bl - (D * tr + r + D * br)) / K;
                float gy = (D * tl + t + D * tr - (D * bl + b + D * br)) / K;
                float red = System.Math.Clamp(gx * scale + 128.5f, 0f, 255f), green = System.Math.Clamp(gy * scale + 128.5f, 0f, 255f);
                output[i] = new Color32((byte)MathF.Round(red), (byte)MathF.Round(green), 255, 128);
            }
        });
        result.SetPixels32(output);
        result.Apply();
        return result;
    }

    /// <summary>(0.299 r + 0.587 g + 0.114 b) × 255 of the pixel at x + y × width.</summary>
    public static float GetPixelGray(int x, int y, Color[] pixels, int width)
    {
        var p = pixels[x + y * width];
        return (0.299f * p.R + 0.587f * p.G + 0.114f * p.B) * 255f;
    }

    /// <summary>−1, 0 or 1 by sign.</summary>
    public static float Sgn(float value) => value > 0 ? 1 : value < 0 ? -1 : 0;
}

/// <summary>Shows the active object's matcap in a raw image, refreshed in frames in which the pointer went down.</summary>
public class MatCapTextureDisplay : Behaviour
{
    public RawImage? matCapTexture;
    /// <summary>Shown while matcap shading is off.</summary>
    public Texture2D? nullTexture;

    public override void Update()
    {
        if (!Input.PrimaryDown) return;
        var plane = PaintVerts.plane;
        if (!SceneObject.Exists(plane) || plane!.GetComponent<Renderer>() is not { } renderer || matCapTexture == null) return;
        if (!SelectionManager.Matcap) { matCapTexture.Texture = nullTexture; return; }
        var mat = renderer.SharedMaterial;
        if (mat != null && mat.HasProperty("_MatCap")) matCapTexture.Texture = mat.GetTexture("_MatCap") as Texture2D;
    }
}

/// <summary>Gives its object's mesh one uniform vertex colour when it wakes up.</summary>
public class ShaderBatching : Behaviour
{
    public Color color = new(1, 0, 0, 1);

    public override void Awake()
    {
        if (GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) return;
        var colors = new Color[mesh.VertexCount];
        Array.Fill(colors, color);
        mesh.Colors = colors;
    }
}

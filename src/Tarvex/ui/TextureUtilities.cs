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
    /// format); returns the same texture. A source of one row or one column, or a size below 1, is refused (logged, unchanged).
    /// </summary>
    public static Texture2D ScaleTexture(Texture2D texture, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int sw = texture.Width, sh = texture.Height;
        if (sw < 2 || sh < 2 || width < 1 || height < 1)
        {
            Log.Warning($"ScaleTexture: cannot scale {sw} × {sh} to {width} × {height}");
            return texture;
        }
        var src = texture.GetPixels();
        var dst = new Color[width * height];
        float ry = (float)(sh - 1) / height, rx = (float)(sw - 1) / width;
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
        var px = texture.GetPixels();
        var gray = new float[px.Length];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                float g = GetPixelGray(x, y, px, w);
                if (treshold > 0) g = g > treshold ? 255f : 0f;
                gray[x + y * w] = g;
            }
        });
        var output = new Color[px.Length];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                float c = gray[x + y * w];
                float At(int ax, int ay) => ax < 0 || ay < 0 || ax >= w || ay >= h ? c : gray[ax + ay * w];
                float tl = At(x - 1, y - 1), t = At(x, y - 1), tr = At(x + 1, y - 1), l = At(x - 1, y), r = At(x + 1, y);
                float bl = At(x - 1, y + 1), b = At(x, y + 1), br = At(x + 1, y + 1);
                float gx = (D * tl + l + D * bl - (D * tr + r + D * br)) / K;
                float gy = (D * tl + t + D * tr - (D * bl + b + D * br)) / K;
                float red = System.Math.Clamp(gx / 255f * contrast * 128.5f + 128.5f, 0f, 255f) / 255f;
                float green = System.Math.Clamp(gy / 255f * contrast * 128.5f + 128.5f, 0f, 255f) / 255f;
                output[x + y * w] = new Color(red, green, 1f, 0.5f);
            }
        });
        result.SetPixels(output);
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

using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Normal map from the grey of a colour texture, as one sequential pass over the flat array: red the horizontal slope,
/// green and alpha the vertical one, blue 1. Neighbours are taken on the flat array (the row above at index i − width,
/// mirrored at the top edge); a neighbour index at or past the end keeps the value of the texel before.
/// </summary>
public struct DrawNormalMapJob : IJob
{
    public Color[] source;
    public Color[] normalmap;
    public float strength;
    public int height, width;
    public float xLeft, xRight, yUp, yDown;
    public float yDelta, xDelta;

    public static float Grey(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    public void Execute()
    {
        int n = source.Length;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = x + y * width;
                int l = System.Math.Abs(i - 1), r = i + 1, u = System.Math.Abs(i - width), d = i + width;
                if (l < n) xLeft = strength * Grey(source[l]);
                if (r < n) xRight = strength * Grey(source[r]);
                if (u < n) yUp = strength * Grey(source[u]);
                if (d < n) yDown = strength * Grey(source[d]);
                yDelta = (yUp - yDown + 1) * 0.5f;
                xDelta = (xLeft - xRight + 1) * 0.5f;
                if (i < normalmap.Length) normalmap[i] = new Color(xDelta, yDelta, 1, yDelta);
            }
    }
}

/// <summary>
/// The same normal map over 8-bit texels in parallel rows: each texel's neighbour values follow directly from the
/// sequential pass's rule (a missing right or lower neighbour kept the last texel's grey, a missing one before any
/// valid index stays 0), so rows are independent.
/// </summary>
public struct DrawNormalMapRowsJob : IJobParallelFor
{
    /// <summary>Grey × strength per texel.</summary>
    public float[] grey;
    public Color32[] output;
    public int width, height;
    /// <summary>Store each texel in the byte order of an ARGB32 texture (alpha, red, green, blue) instead of RGBA.</summary>
    public bool argbOrder;

    public readonly void Execute(int y)
    {
        int n = grey.Length, w = width;
        float last = grey[n - 1];
        for (int x = 0; x < w; x++)
        {
            int i = x + y * w;
            int l = System.Math.Abs(i - 1), r = i + 1, u = System.Math.Abs(i - w), d = i + w;
            float xl = l < n ? grey[l] : 0f;
            float xr = r < n ? grey[r] : n >= 2 ? last : 0f;
            float yu = u < n ? grey[u] : 0f;
            float yd = d < n ? grey[d] : n - 1 - w >= 0 ? last : 0f;
            byte yb = Color32.ToByte((yu - yd + 1) * 0.5f), xb = Color32.ToByte((xl - xr + 1) * 0.5f);
            output[i] = argbOrder ? new Color32(yb, xb, yb, 255) : new Color32(xb, yb, 255, yb);
        }
    }
}

/// <summary>Grey × strength of 8-bit texels, one batch per index.</summary>
public struct GreyJob : IJobParallelFor
{
    public Color32[] source;
    public float[] grey;
    public float strength;
    public int batch;

    public readonly void Execute(int index)
    {
        int from = index * batch, to = System.Math.Min(source.Length, from + batch);
        const float inv = 1f / 255f;
        for (int i = from; i < to; i++)
        {
            var c = source[i];
            grey[i] = strength * (0.299f * (c.R * inv) + 0.587f * (c.G * inv) + 0.114f * (c.B * inv));
        }
    }
}

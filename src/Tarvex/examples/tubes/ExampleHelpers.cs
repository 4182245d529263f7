using Tarvex.Engine;

namespace HoselineExamples;

/// <summary>Shared helpers of the tube examples.</summary>
public static class ExampleHelpers
{
    /// <summary>A 256 × 256 black-and-white checkerboard of <paramref name="sqrTileCount"/> cells a side, black at the origin.</summary>
    public static Texture2D CreateTileTexture(int sqrTileCount)
    {
        const int size = 256;
        int n = sqrTileCount;
        var tex = new Texture2D(size, size) { Name = "ChessTileTexture_" + n, WrapMode = TextureWrapMode.Repeat };
        var px = new Color32[size * size];
        var white = new Color32(255, 255, 255, 255);
        var black = new Color32(0, 0, 0, 255);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                px[y * size + x] = ((x * n / size + y * n / size) & 1) == 1 ? white : black;
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }
}

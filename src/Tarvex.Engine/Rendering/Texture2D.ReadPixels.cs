namespace Tarvex.Engine;

public partial class Texture2D
{
    /// <summary>
    /// Copies the rectangle <paramref name="source"/> (pixels, bottom-left origin) of <see cref="RenderTexture.Active"/>,
    /// or of the window's current frame when none is active, into this texture at (<paramref name="destX"/>, <paramref name="destY"/>).
    /// Call <see cref="Apply"/> afterwards to upload. Outside a frame's end the window read sees the last drawn picture.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        int w = System.Math.Min((int)source.Width, Width - destX), h = System.Math.Min((int)source.Height, Height - destY);
        if (w <= 0 || h <= 0) return;
        var px = FrameLoop.Backend.ReadPixels(RenderTexture.Active, (int)source.X, (int)source.Y, w, h);
        var colors = new Color[w * h];
        for (int i = 0; i < colors.Length; i++) colors[i] = px[i];
        SetPixels(destX, destY, w, h, colors);
    }
}

using Tarvex.Engine;

namespace Tarvex;

/// <summary>The translucent fill of a dragged selection rectangle, shared by the rectangle selections.</summary>
internal static class SelectionRectangle
{
    /// <summary>Fill colour of the rectangle.</summary>
    public static readonly Color FillColor = new(0.3f, 0.3f, 0.5f, 0.5f);

    /// <summary>The rectangle spanned by two corners (GUI pixels, y from the top).</summary>
    public static Rect Between(float startX, float startY, float endX, float endY) =>
        new(MathF.Min(startX, endX), MathF.Min(startY, endY), MathF.Abs(endX - startX), MathF.Abs(endY - startY));

    /// <summary>Draws the rectangle between the corners (immediate-mode GUI) with a 1 × 1 texture made on first use in
    /// <paramref name="texture"/>; returns the rectangle.</summary>
    public static Rect Fill(ref Texture2D? texture, float startX, float startY, float endX, float endY)
    {
        if (texture == null)
        {
            texture = new Texture2D(1, 1);
            texture.SetPixel(0, 0, FillColor);
            texture.Apply();
        }
        var rect = Between(startX, startY, endX, endY);
        Gui.DrawTexture(rect, texture);
        return rect;
    }
}

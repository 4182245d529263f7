namespace Tarvex.Engine;

/// <summary>Draws text through <see cref="IDraw2D"/> as textured glyph quads from the font's atlas.</summary>
public static class TextRenderer
{
    [ThreadStatic] static List<GlyphQuad>? _quads;

    /// <summary>
    /// Draws <paramref name="text"/> at <paramref name="size"/> pixels in <paramref name="area"/> (GUI coordinates, top-left, y down),
    /// tinted by <paramref name="color"/>, placed by <paramref name="alignment"/>, wrapped at the area's width when <paramref name="wrap"/>.
    /// Nothing is clipped; callers push a clip when the text may overflow.
    /// </summary>
    public static void Draw(IDraw2D d, Font font, string text, Rect area, float size, Color color, TextAnchor alignment, bool wrap)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A <= 0) return;
        var quads = _quads ??= new List<GlyphQuad>();
        TextLayout.Layout(font, text, size, area, alignment, wrap, quads);
        if (quads.Count == 0) return;
        var tex = font.GetAtlas(size).Texture;
        foreach (var q in quads) d.DrawTexture(tex, q.Dest, q.Uv, color);
    }
}

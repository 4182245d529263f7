namespace Tarvex.Engine;

/// <summary>Draws text through <see cref="IDraw2D"/> as textured glyph quads from the font's atlas.</summary>
public static class TextRenderer
{
    [ThreadStatic] static List<GlyphQuad>? _quads;

    // Laid-out quads of recent draws, for text drawn again unchanged (most UI text, every frame). An entry holds for the
    // atlas version it was laid out at: a glyph added to or a growth of the atlas moves UVs, and misses every entry.
    readonly record struct LaidOut(Font Font, string Text, Rect Area, float Size, TextAnchor Alignment, bool Wrap);
    [ThreadStatic] static Dictionary<LaidOut, (int Version, GlyphQuad[] Quads)>? _laid;
    const int MaxLaidOut = 4096;

    /// <summary>
    /// Draws <paramref name="text"/> at <paramref name="size"/> pixels in <paramref name="area"/> (GUI coordinates, top-left, y down),
    /// tinted by <paramref name="color"/>, placed by <paramref name="alignment"/>, wrapped at the area's width when <paramref name="wrap"/>.
    /// Nothing is clipped; callers push a clip when the text may overflow.
    /// </summary>
    public static void Draw(IDraw2D d, Font font, string text, Rect area, float size, Color color, TextAnchor alignment, bool wrap)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A <= 0) return;
        var laid = _laid ??= new Dictionary<LaidOut, (int, GlyphQuad[])>();
        var key = new LaidOut(font, text, area, size, alignment, wrap);
        var atlas = font.GetAtlas(size);
        if (!laid.TryGetValue(key, out var kept) || kept.Version != atlas.Version)
        {
            var quads = _quads ??= new List<GlyphQuad>();
            TextLayout.Layout(font, text, size, area, alignment, wrap, quads);
            if (laid.Count >= MaxLaidOut) laid.Clear();
            atlas = font.GetAtlas(size);
            kept = (atlas.Version, quads.ToArray());
            laid[key] = kept;
        }
        if (kept.Quads.Length == 0) return;
        var tex = atlas.Texture;
        foreach (var q in kept.Quads) d.DrawTexture(tex, q.Dest, q.Uv, color);
    }
}

using Tarvex.Engine;

namespace Tarvex;

/// <summary>Gives the engine's flat text meshes the glyph faces of <see cref="GlyphExtruder"/>.</summary>
public static class GlyphFaces
{
    public static void Register() => TextMesh3D.FrontFace ??= static (font, c, scale) => GlyphExtruder.FrontFace(font, c, scale);
}

using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Gives the engine's flat text meshes the tessellated glyph faces of the 3D text.</summary>
public static class GlyphFaces
{
    public static void Register() => TextMesh3D.FrontFace ??= static (font, c, scale) => FrontFace(font, c, scale);

    /// <summary>The flat front face of a character (z 0, facing −z), in font units times <paramref name="scale"/>.</summary>
    public static (Vector3[] Vertices, int[] Triangles) FrontFace(Font font, char c, float scale, double tolerance = 0.01)
    {
        ArgumentNullException.ThrowIfNull(font);
        var t = new GlyphContourTesselator(tolerance, contourOutput: false);
        t.Read(font.GetGlyphPath(font.GlyphIndexOf(c)) * scale);
        if (t.Refusal.Length > 0) Log.Warning($"Font {font.Name}: '{c}' is skipped ({t.Refusal})");
        return (t.Verticies.ToArray(), t.Indices);
    }
}

using System.Numerics;

namespace Tarvex.Engine;

/// <summary>The 3D-text package: flat text meshes from a string and a font, and the font list the editor may change.</summary>
public static class TextMesh3D
{
    /// <summary>Fonts offered by the package; empty means <see cref="Font.Default"/> only.</summary>
    public static List<Font> Fonts { get; } = new();
    /// <summary>Index into <see cref="Fonts"/> of the font used when none is given; default 0.</summary>
    public static int DefaultFontIndex { get; set; }

    /// <summary>The default font: <see cref="Fonts"/>[<see cref="DefaultFontIndex"/>] when that exists, else <see cref="Font.Default"/>.</summary>
    public static Font DefaultFont => (uint)DefaultFontIndex < (uint)Fonts.Count ? Fonts[DefaultFontIndex] : Font.Default;

    /// <summary>
    /// The front-face routine the application registers: a character's flat, tessellated face in font units times the
    /// given scale (vertices, three indices a triangle). Without one, <see cref="Build"/> makes a quad per character.
    /// </summary>
    public static Func<Font, char, float, (Vector3[] Vertices, int[] Triangles)>? FrontFace { get; set; }

    /// <summary>
    /// A flat mesh of <paramref name="text"/> in the XY plane facing −Z (towards a camera looking along +Z): the registered front face
    /// of each visible character (a quad without one), as wide as its advance and as tall as the font's ascent, <paramref name="height"/> world units
    /// per line, centred on the origin. Spaces advance without a quad.
    /// </summary>
    public static Mesh Build(string text, Font? font = null, float height = 1f)
    {
        ArgumentNullException.ThrowIfNull(text);
        font ??= DefaultFont;
        const float px = 64f;
        float scale = height / font.LineHeight(px);
        float asc = font.Ascent(px) * scale;
        var verts = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        float x = 0, width = font.MeasureWidth(text, px) * scale;
        char prev = '\0';
        foreach (char c in text)
        {
            if (prev != '\0') x += font.Kerning(prev, c, px) * scale;
            float adv = font.Advance(c, px) * scale;
            if (!char.IsWhiteSpace(c) && FrontFace != null)
            {
                // The glyph's own face, its baseline at the bottom of the line box.
                var (fv, ft) = FrontFace(font, c, asc / System.Math.Max(1, font.AscenderUnits));
                int b = verts.Count;
                foreach (var v in fv)
                {
                    verts.Add(new(v.X + x - width / 2, v.Y - asc / 2, 0));
                    uvs.Add(new(adv > 0 ? v.X / adv : 0, asc > 0 ? v.Y / asc : 0));
                }
                foreach (int i in ft) tris.Add(b + i);
            }
            else if (!char.IsWhiteSpace(c))
            {
                int b = verts.Count;
                float x0 = x - width / 2, x1 = x0 + adv, y0 = -asc / 2, y1 = asc / 2;
                verts.Add(new(x0, y0, 0)); verts.Add(new(x0, y1, 0)); verts.Add(new(x1, y1, 0)); verts.Add(new(x1, y0, 0));
                uvs.Add(new(0, 0)); uvs.Add(new(0, 1)); uvs.Add(new(1, 1)); uvs.Add(new(1, 0));
                tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            }
            x += adv;
            prev = c;
        }
        var mesh = new Mesh("Text " + text) { Vertices = verts.ToArray() };
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(tris.ToArray(), 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A new object named <paramref name="text"/> with a mesh filter holding <see cref="Build"/>'s mesh, a mesh renderer and a <see cref="TextMeshColor"/>.</summary>
    public static SceneObject CreateObject(string text, Font? font = null, Material? material = null)
    {
        var go = new SceneObject(text);
        go.AddComponent<MeshFilter>().SharedMesh = Build(text, font);
        var r = go.AddComponent<MeshRenderer>();
        if (material != null) r.SharedMaterial = material;
        go.AddComponent<TextMeshColor>();
        return go;
    }

    /// <summary>Puts the package settings back to their defaults (tests).</summary>
    public static void Reset() { Fonts.Clear(); DefaultFontIndex = 0; FrontFace = null; }
}

using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Extruded glyph meshes without bevel: the tessellated front face at z 0 facing −Z, with depth a back face at z = depth
/// and side walls along the face's open edges. Submesh 0 holds the faces, submesh 1 the walls.
/// </summary>
public static class GlyphExtruder
{
    /// <summary>Scene units per font unit at size 1.</summary>
    public static float ScaleToPixelOffset(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        return 1.3333334f / font.UnitsPerEm;
    }

    /// <summary>The flat front face of a glyph, scaled by <paramref name="scale"/> (font units to scene units).</summary>
    public static (Vector3[] Vertices, int[] Triangles) FrontFace(Font font, char c, float scale, double tolerance = 0.01)
    {
        ArgumentNullException.ThrowIfNull(font);
        var t = new GlyphContourTesselator(tolerance, contourOutput: false);
        t.Read(font.GetGlyphPath(font.GlyphIndexOf(c)), scale);
        return (t.Verticies.ToArray(), t.Indices);
    }

    /// <summary>An extruded mesh of one character at size <paramref name="size"/>, or null when the font has no glyph for it.</summary>
    public static Mesh? Build(Font font, char c, float depth, float size = 1f, double tolerance = 0.01)
    {
        ArgumentNullException.ThrowIfNull(font);
        int glyph = font.GlyphIndexOf(c);
        if (glyph == 0) { Log.Warning($"Font {font.Name} has no glyph for '{c}'."); return null; }
        float scale = ScaleToPixelOffset(font) * size;
        var t = new GlyphContourTesselator(tolerance, contourOutput: false);
        t.Read(font.GetGlyphPath(glyph), scale);
        var face = t.Verticies;
        var faceTris = t.Indices;

        var pos = new List<Vector3>(face);
        var nrm = Enumerable.Repeat(new Vector3(0, 0, -1), face.Count).ToList();
        var faces = new List<int>(faceTris);
        var walls = new List<int>();
        if (depth > 0)
        {
            int b = pos.Count;
            foreach (var v in face) { pos.Add(v with { Z = depth }); nrm.Add(new Vector3(0, 0, 1)); }
            for (int i = 0; i + 2 < faceTris.Length; i += 3)
                faces.AddRange([b + faceTris[i], b + faceTris[i + 2], b + faceTris[i + 1]]);
            // Walls along the face's open edges: the same points the face uses, so the solid stays closed even where
            // the boundary holds points no kept triangle reaches.
            var inner = new HashSet<(int, int)>();
            for (int i = 0; i + 2 < faceTris.Length; i += 3)
                for (int k = 0; k < 3; k++) inner.Add((faceTris[i + k], faceTris[i + (k + 1) % 3]));
            foreach (var (ia, ie) in inner)
            {
                if (inner.Contains((ie, ia))) continue;
                Vector3 a = face[ia], e = face[ie];
                var d = e - a;
                var n = Vector3.Normalize(new Vector3(-d.Y, d.X, 0));
                int w = pos.Count;
                pos.Add(a); pos.Add(a with { Z = depth }); pos.Add(e with { Z = depth }); pos.Add(e);
                for (int k = 0; k < 4; k++) nrm.Add(n);
                walls.AddRange([w, w + 1, w + 2, w, w + 2, w + 3]);
            }
        }
        var mesh = new Mesh(c.ToString()) { Vertices = pos.ToArray() };
        if (pos.Count > 65535) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(faces.ToArray(), 0);
        mesh.SetTriangles(walls.ToArray(), 1);
        mesh.SetNormals(nrm.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// One child object per visible character of <paramref name="text"/> on one line from the parent's origin, named
    /// character_line_column, advanced by the font's advance and pair kerning.
    /// </summary>
    public static List<SceneObject> BuildLine(Transform parent, string text, Font font, float depth, Material faces, Material walls, float size = 1f)
    {
        ArgumentNullException.ThrowIfNull(parent); ArgumentNullException.ThrowIfNull(text); ArgumentNullException.ThrowIfNull(font);
        float s = ScaleToPixelOffset(font) * size, x = 0;
        var made = new List<SceneObject>();
        int line = 0, col = 0, prev = 0;
        foreach (char c in text)
        {
            if (c == '\n') { line++; col = 0; x = 0; prev = 0; continue; }
            int g = font.GlyphIndexOf(c);
            if (prev != 0 && g != 0) x += font.GlyphKerningUnits(prev, g) * s;
            if (!char.IsWhiteSpace(c) && !char.IsControl(c) && Build(font, c, depth, size) is { } mesh)
            {
                var go = new SceneObject($"{c}_{line}_{col}");
                go.Transform.SetParent(parent, false);
                go.Transform.LocalPosition = new Vector3(x, -line * (font.AscenderUnits - font.DescenderUnits) * s, 0);
                go.AddComponent<MeshFilter>().SharedMesh = mesh;
                go.AddComponent<MeshRenderer>().SharedMaterials = [faces, walls];
                made.Add(go);
            }
            if (c != '\t') x += font.GlyphAdvanceUnits(g) * s;
            prev = c == '\t' ? prev : g;
            col++;
        }
        return made;
    }
}

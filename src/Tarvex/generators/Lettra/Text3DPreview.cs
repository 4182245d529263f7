using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The editor's 3D-text field: typed text becomes extruded glyph objects under this object, in the font chosen in the
/// dropdown (the packaged fonts, then the user's "Fonts" folder). Glyph meshes are kept per font and character, so a
/// keystroke builds only the new letter.
/// </summary>
public class Text3DPreview : Behaviour
{
    public static Text3DPreview? Instance;

    public InputField? textField;
    public Dropdown? fontDropdown;
    public float Depth = 0.3f;
    public Material? faceMaterial, wallMaterial;

    /// <summary>Font files offered, in dropdown order.</summary>
    public List<string> fontFiles = new();
    public Font? CurrentFont { get; private set; }
    public string Text { get; private set; } = "";
    public List<SceneObject> Glyphs { get; } = new();

    readonly Dictionary<string, Font> _fonts = new();
    readonly Dictionary<(string Font, char C), Mesh?> _meshes = new();

    public override void Awake() => Instance = this;

    /// <summary>Relists the fonts: the packaged ones, then "*.ttf" and "*.otf" of the data folder's "Fonts" (any case).</summary>
    public void RefreshFonts()
    {
        fontFiles.Clear();
        var folders = new List<string> { Font.FontsFolder };
        try { folders.Add(Path.Combine(AppPaths.DataFolder, "Fonts")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* no data folder: packaged fonts only */ }
        foreach (var folder in folders)
        {
            try
            {
                if (!Directory.Exists(folder)) continue;
                fontFiles.AddRange(Directory.EnumerateFiles(folder)
                    .Where(f => !Path.GetFileName(f).StartsWith('.') && Path.GetExtension(f).ToLowerInvariant() is ".ttf" or ".otf")
                    .OrderBy(f => f, StringComparer.Ordinal));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Fonts folder {folder} cannot be listed: {e.Message}");
            }
        }
        if (fontDropdown == null) return;
        fontDropdown.ClearOptions();
        fontDropdown.AddOptions(fontFiles.Select(Path.GetFileNameWithoutExtension).ToList()!);
    }

    /// <summary>Chooses a font by list index; a file that is not a font logs and falls back to the first font.</summary>
    public void SetFont(int index)
    {
        CurrentFont = (uint)index < (uint)fontFiles.Count ? LoadFont(fontFiles[index]) : null;
        if (CurrentFont == null && fontFiles.Count > 0 && index != 0) CurrentFont = LoadFont(fontFiles[0]);
        Rebuild();
    }

    Font? LoadFont(string path)
    {
        if (_fonts.TryGetValue(path, out var f)) return f;
        try { f = Font.Load(path); }
        catch (InvalidDataException e)
        {
            Log.Warning($"Please choose valid font: '{Path.GetFileName(path)}' ----> {e.Message}");
            return null;
        }
        _fonts[path] = f;
        return f;
    }

    /// <summary>Forgets the glyph meshes made so far; the next build makes them again.</summary>
    public void ClearCache() => _meshes.Clear();

    /// <summary>Sets the text and rebuilds the glyphs.</summary>
    public void SetText(string text)
    {
        Text = text ?? "";
        Rebuild();
    }

    /// <summary>Destroys the glyph objects and lays out the text again, reusing the meshes already made.</summary>
    public void Rebuild()
    {
        foreach (var g in Glyphs) SceneObject.DestroyImmediate(g);
        Glyphs.Clear();
        if (CurrentFont == null && fontFiles.Count == 0) RefreshFonts();
        CurrentFont ??= fontFiles.Count > 0 ? LoadFont(fontFiles[0]) : null;
        var font = CurrentFont;
        if (font == null || Text.Length == 0) return;
        faceMaterial ??= new Material(Shader.Find("Tarvex/Lit")!, "Text Faces");
        wallMaterial ??= faceMaterial;
        float s = GlyphExtruder.ScaleToPixelOffset(font), x = 0;
        int line = 0, col = 0, prev = 0;
        foreach (char c in Text)
        {
            if (c == '\n') { line++; col = 0; x = 0; prev = 0; continue; }
            int g = font.GlyphIndexOf(c);
            if (prev != 0 && g != 0) x += font.GlyphKerningUnits(prev, g) * s;
            if (!char.IsWhiteSpace(c) && !char.IsControl(c))
            {
                var key = (font.Name, c);
                if (!_meshes.TryGetValue(key, out var mesh)) _meshes[key] = mesh = GlyphExtruder.Build(font, c, Depth);
                if (mesh != null)
                {
                    var go = new SceneObject($"{c}_{line}_{col}");
                    go.Transform.SetParent(Transform, false);
                    go.Transform.LocalPosition = new Vector3(x, -line * (font.AscenderUnits - font.DescenderUnits) * s, 0);
                    go.AddComponent<MeshFilter>().SharedMesh = mesh;
                    go.AddComponent<MeshRenderer>().SharedMaterials = [faceMaterial, wallMaterial];
                    Glyphs.Add(go);
                }
            }
            if (c != '\t') x += font.GlyphAdvanceUnits(g) * s;
            if (c != '\t') prev = g;
            col++;
        }
    }

    public static void ResetStatics() => Instance = null;
}

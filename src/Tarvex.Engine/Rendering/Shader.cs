using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// GPU programs the backend has; several shader names map onto one program. <see cref="Custom"/> is a program of
/// its own, loaded by name from a shader file (GLSL with passes, keywords, render state and properties).
/// </summary>
public enum ShaderProgram { Lit, Matcap, Unlit, VertexColor, Mask, Wireframe, Lines, Outline, Custom, Sky, BarycentricWireframe }

/// <summary>
/// A shader known by name: its program, the properties it declares (what <see cref="Material.HasProperty"/> answers),
/// its passes with their render state and the keywords that select its variants. Shaders of files are found in
/// <see cref="SearchFolders"/> ("shaders" beside the program by default), each "*.shader" file holding one.
/// </summary>
public sealed class Shader
{
    public string Name { get; }
    public ShaderProgram Program { get; }
    /// <summary>Default render queue of materials using this shader (2000 opaque, 3000 transparent).</summary>
    public int RenderQueue { get; }
    readonly Dictionary<string, ShaderProperty> _properties;
    readonly List<ShaderPass> _passes;
    readonly HashSet<string> _keywords;

    /// <summary>GLSL of the vertex and fragment stages of a custom program (without version line and defines).</summary>
    public string VertexSource { get; } = "";
    public string FragmentSource { get; } = "";

    Shader(string name, ShaderProgram program, int queue, IEnumerable<ShaderProperty> properties, IEnumerable<ShaderPass>? passes,
        IEnumerable<string>? keywords, string vertex = "", string fragment = "")
    {
        Name = name; Program = program; RenderQueue = queue;
        _properties = new Dictionary<string, ShaderProperty>(StringComparer.Ordinal);
        foreach (var p in properties) _properties[p.Name] = p;
        _passes = passes?.ToList() ?? [];
        DeclaresPasses = _passes.Count > 0;
        if (_passes.Count == 0) _passes.Add(new ShaderPass(0, "", RenderState.Opaque));
        _keywords = new HashSet<string>(keywords ?? [], StringComparer.Ordinal);
        VertexSource = vertex; FragmentSource = fragment;
    }

    public bool Declares(string property) => _properties.ContainsKey(property);
    public IReadOnlyCollection<string> Properties => _properties.Keys;
    /// <summary>The declaration of a property, or null.</summary>
    public ShaderProperty? GetProperty(string name) => _properties.TryGetValue(name, out var p) ? p : null;
    public IEnumerable<ShaderProperty> PropertyDeclarations => _properties.Values;

    /// <summary>Passes in index order; a shader without declared passes has one opaque pass.</summary>
    public IReadOnlyList<ShaderPass> Passes => _passes;
    public int PassCount => _passes.Count;
    /// <summary>False when the shader set no pass of its own (its one pass has the default state).</summary>
    public bool DeclaresPasses { get; }
    /// <summary>Index of the pass of that name, or -1.</summary>
    public int FindPass(string name) => _passes.FindIndex(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
    /// <summary>Keywords that select variants of the program.</summary>
    public IReadOnlyCollection<string> Keywords => _keywords;
    public bool HasKeyword(string k) => _keywords.Contains(k);

    static readonly string[] LitProps =
    [
        "_Color", "_BaseColor", "_MainTex", "_BaseMap", "_BumpMap", "_BumpScale", "_Metallic", "_Smoothness", "_Glossiness",
        "_MetallicGlossMap", "_OcclusionMap", "_EmissionColor", "_EmissionMap", "_Cull", "_Mode", "_Surface", "_ReflectionIntensity",
        "_VertexColor", "_MatCap", "_SrcBlend", "_DstBlend", "_ZWrite", "_Cutoff",
    ];
    static readonly string[] MatcapProps = ["_Color", "_MainTex", "_BaseMap", "_MatCap", "_Cull", "_VertexColor", "_BumpMap", "_Metallic", "_Smoothness", "_ReflectionIntensity"];
    static readonly string[] UnlitProps = ["_Color", "_MainTex", "_BaseMap", "_Cull", "_ZTest", "_ZWrite"];
    static readonly string[] WireProps = ["_Color", "_WireColor", "_WireThickness", "_WireSmoothness", "_Cull", "_Enabled"];
    static readonly string[] MaskProps = ["_Color", "_MaskColor", "_MaskTex", "_Cull", "_Enabled", "_Strength"];
    static readonly string[] LineProps = ["_Color", "_Cull", "_ZTest", "_ZWrite", "_SrcBlend", "_DstBlend"];
    static readonly string[] OutlineProps = ["_OutlineColor", "_OutlineWidth"];
    static readonly string[] BaryWireProps = ["_Color", "_WireColor", "_WireThickness", "_WireSmoothness", "_Cull"];
    static readonly string[] SolidSkyProps = ["_Tint"];
    static readonly string[] GradientSkyProps = ["_Tint", "_TopColor", "_BottomColor", "_Exponent"];
    static readonly string[] AtmosphereSkyProps = ["_SkyTint", "_GroundColor", "_Exposure"];
    static readonly string[] PanoramaSkyProps = ["_MainTex", "_Tint", "_Exposure", "_Rotation"];

    static readonly Dictionary<string, Shader> _byName = new(StringComparer.Ordinal);
    static Dictionary<string, string>? _files;

    /// <summary>Folders searched for "*.shader" files on the first lookup of a name not registered in code.</summary>
    public static List<string> SearchFolders { get; } = [Path.Combine(AppContext.BaseDirectory, "shaders")];

    static Shader()
    {
        Register("Standard", ShaderProgram.Lit, 2000, LitProps);
        Register("Lit", ShaderProgram.Lit, 2000, LitProps);
        Register("Diffuse", ShaderProgram.Lit, 2000, LitProps);
        Register("Tarvex/Lit", ShaderProgram.Lit, 2000, LitProps);
        Register("Tarvex/PBR", ShaderProgram.Lit, 2000, LitProps);
        Register("Tarvex/Matcap", ShaderProgram.Matcap, 2000, MatcapProps);
        Register("Tarvex/Unlit", ShaderProgram.Unlit, 2000, UnlitProps);
        Register("Unlit/Texture", ShaderProgram.Unlit, 2000, UnlitProps);
        Register("Unlit/Color", ShaderProgram.Unlit, 2000, UnlitProps);
        Register("Tarvex/VertexColor", ShaderProgram.VertexColor, 2000, LitProps);
        Register("Tarvex/Mask", ShaderProgram.Mask, 2450, MaskProps);
        Register("Tarvex/Wireframe", ShaderProgram.Wireframe, 3000, WireProps);
        Register("Tarvex/Lines", ShaderProgram.Lines, 3000, LineProps);
        Register("Hidden/Internal-Colored", ShaderProgram.Lines, 3000, LineProps);
        Register("Tarvex/Outline", ShaderProgram.Outline, 3100, OutlineProps);
        Register("Tarvex/BarycentricWireframe", ShaderProgram.BarycentricWireframe, 3000, BaryWireProps);
        Register("Skybox/Solid", ShaderProgram.Sky, 1000, SolidSkyProps);
        Register("Skybox/Gradient", ShaderProgram.Sky, 1000, GradientSkyProps);
        Register("Skybox/Procedural", ShaderProgram.Sky, 1000, AtmosphereSkyProps);
        Register("Skybox/Panoramic", ShaderProgram.Sky, 1000, PanoramaSkyProps);
    }

    /// <summary>Adds a name for one of the built-in programs (scene data may name shaders of its own).</summary>
    public static Shader Register(string name, ShaderProgram program, int queue, string[] properties)
    {
        var s = new Shader(name, program, queue, properties.Select(GuessProperty), null, null);
        _byName[name] = s;
        return s;
    }

    /// <summary>Parses shader-file text (see <see cref="ShaderFile"/>) and registers the shader under its name.</summary>
    public static Shader Load(string text, string origin = "shader")
    {
        var f = ShaderFile.Parse(text, origin);
        var s = new Shader(f.Name, ShaderProgram.Custom, f.Queue, f.Properties, f.Passes, f.Keywords, f.Vertex, f.Fragment);
        _byName[s.Name] = s;
        return s;
    }

    /// <summary>The shader of that name, or null (a shader file is loaded on its first lookup).</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_byName.TryGetValue(name, out var s)) return s;
        if (!ShaderFiles().TryGetValue(name, out var path)) return null;
        try { return Load(File.ReadAllText(path), path); }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            Log.Error($"Shader {name} in {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Forgets the index of shader files, so the next lookup scans <see cref="SearchFolders"/> again.</summary>
    public static void RescanFiles() => _files = null;

    /// <summary>Names of the shaders in the shader files, read from each file's "shader" line.</summary>
    static Dictionary<string, string> ShaderFiles()
    {
        if (_files != null) return _files;
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var dir in SearchFolders)
        {
            if (!Directory.Exists(dir)) continue;
            foreach (var path in Directory.EnumerateFiles(dir, "*.shader"))
            {
                try
                {
                    foreach (var line in File.ReadLines(path))
                    {
                        var t = line.Trim();
                        if (t.StartsWith("shader ", StringComparison.Ordinal)) { files.TryAdd(t[7..].Trim().Trim('"'), path); break; }
                        if (t.StartsWith('@')) break;
                    }
                }
                catch (IOException e) { Log.Warning($"shader file {path}: {e.Message}"); }
            }
        }
        return _files = files;
    }

    /// <summary>Declared type of a built-in program's property, from its name.</summary>
    static ShaderProperty GuessProperty(string name)
    {
        if (name.EndsWith("Tex", StringComparison.Ordinal) || name.EndsWith("Map", StringComparison.Ordinal) || name == "_MatCap")
            return new ShaderProperty(name, ShaderPropertyType.Texture, Vector4.Zero, name == "_BumpMap" ? "bump" : "white");
        if (name.EndsWith("Color", StringComparison.Ordinal))
            return new ShaderProperty(name, ShaderPropertyType.Color, name == "_EmissionColor" ? Vector4.Zero : Vector4.One);
        if (name == "_Tint" || name == "_SkyTint")
            return new ShaderProperty(name, ShaderPropertyType.Color, name == "_SkyTint" ? new Vector4(0.5f, 0.5f, 0.5f, 1) : Vector4.One);
        if (name == "_TopColor" || name == "_BottomColor" || name == "_GroundColor") return new ShaderProperty(name, ShaderPropertyType.Color, Vector4.One);
        float d = name switch
        {
            "_Cull" => 2f, "_Smoothness" or "_Glossiness" => 0.5f, "_BumpScale" => 1f, "_Exposure" or "_Exponent" => 1f,
            "_WireThickness" => 1f, "_WireSmoothness" => 1f, _ => 0f,
        };
        return new ShaderProperty(name, ShaderPropertyType.Float, new Vector4(d, 0, 0, 0));
    }

    public override string ToString() => Name;
}

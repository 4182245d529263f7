namespace Tarvex.Engine;

/// <summary>GPU programs the backend has; several shader names map onto one program.</summary>
public enum ShaderProgram { Lit, Matcap, Unlit, VertexColor, Mask, Wireframe, Lines, Outline }

/// <summary>A shader known by name, with the properties it declares (what <see cref="Material.HasProperty"/> answers).</summary>
public sealed class Shader
{
    public string Name { get; }
    public ShaderProgram Program { get; }
    /// <summary>Default render queue of materials using this shader (2000 opaque, 3000 transparent).</summary>
    public int RenderQueue { get; }
    readonly HashSet<string> _properties;

    Shader(string name, ShaderProgram program, int queue, string[] properties)
    {
        Name = name; Program = program; RenderQueue = queue;
        _properties = new HashSet<string>(properties, StringComparer.Ordinal);
    }

    public bool Declares(string property) => _properties.Contains(property);
    public IReadOnlyCollection<string> Properties => _properties;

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

    static readonly Dictionary<string, Shader> _byName = new(StringComparer.Ordinal);

    static Shader()
    {
        Register("Standard", ShaderProgram.Lit, 2000, LitProps);
        Register("Lit", ShaderProgram.Lit, 2000, LitProps);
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
    }

    /// <summary>Adds a name for one of the programs (scene data may name shaders of its own).</summary>
    public static Shader Register(string name, ShaderProgram program, int queue, string[] properties)
    {
        var s = new Shader(name, program, queue, properties);
        _byName[name] = s;
        return s;
    }

    /// <summary>The shader of that name, or null.</summary>
    public static Shader? Find(string name) => _byName.TryGetValue(name, out var s) ? s : null;

    public override string ToString() => Name;
}

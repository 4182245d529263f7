namespace Tarvex.Engine;

/// <summary>Blend factors of a pass (source and destination colour and alpha).</summary>
public enum BlendFactor { Zero, One, SrcColor, OneMinusSrcColor, SrcAlpha, OneMinusSrcAlpha, DstColor, OneMinusDstColor, DstAlpha, OneMinusDstAlpha }

/// <summary>How the blended source and destination are combined.</summary>
public enum BlendOp { Add, Subtract, ReverseSubtract, Min, Max }

/// <summary>Depth comparison; the numbering of the "_ZTest" property (0 turns the test off).</summary>
public enum CompareFunction { Disabled = 0, Never = 1, Less = 2, Equal = 3, LessEqual = 4, Greater = 5, NotEqual = 6, GreaterEqual = 7, Always = 8 }

/// <summary>Which faces are culled; the numbering of the "_Cull" property.</summary>
public enum CullMode { Off = 0, Front = 1, Back = 2 }

/// <summary>Colour channels a pass writes.</summary>
[Flags]
public enum ColorWriteMask { None = 0, Alpha = 1, Blue = 2, Green = 4, Red = 8, All = 15 }

/// <summary>
/// The fixed-function state of one shader pass. A value may name a material property instead of a constant
/// (written "[_Cull]" in a shader file): the material's value then decides, the constant when the material has none.
/// </summary>
public sealed record RenderState
{
    public bool Blend { get; init; }
    public BlendFactor SrcColor { get; init; } = BlendFactor.SrcAlpha;
    public BlendFactor DstColor { get; init; } = BlendFactor.OneMinusSrcAlpha;
    public BlendFactor SrcAlpha { get; init; } = BlendFactor.One;
    public BlendFactor DstAlpha { get; init; } = BlendFactor.OneMinusSrcAlpha;
    public BlendOp ColorOp { get; init; } = BlendOp.Add;
    public BlendOp AlphaOp { get; init; } = BlendOp.Add;
    public CompareFunction ZTest { get; init; } = CompareFunction.LessEqual;
    public bool ZWrite { get; init; } = true;
    public CullMode Cull { get; init; } = CullMode.Back;
    public ColorWriteMask ColorMask { get; init; } = ColorWriteMask.All;

    /// <summary>Properties that override a value: keys "cull", "ztest", "zwrite", "src", "dst".</summary>
    public IReadOnlyDictionary<string, string> PropertyRefs { get; init; } = Empty;
    static readonly Dictionary<string, string> Empty = new();

    /// <summary>Opaque drawing: no blending, depth test less-or-equal with writes, back faces culled.</summary>
    public static readonly RenderState Opaque = new();

    /// <summary>The state GL batches draw with: alpha blending, no culling, depth test as asked, no depth writes.</summary>
    public static readonly RenderState Immediate = new() { Blend = true, Cull = CullMode.Off, ZWrite = false };

    /// <summary>
    /// A blend factor from the number materials keep in "_SrcBlend" and "_DstBlend": 0 zero, 1 one, 2 destination
    /// colour, 3 source colour, 4 one minus destination colour, 5 source alpha, 6 one minus source colour,
    /// 7 destination alpha, 8 one minus destination alpha, 10 one minus source alpha.
    /// </summary>
    public static BlendFactor FactorFromProperty(int v) => v switch
    {
        0 => BlendFactor.Zero, 1 => BlendFactor.One, 2 => BlendFactor.DstColor, 3 => BlendFactor.SrcColor,
        4 => BlendFactor.OneMinusDstColor, 5 => BlendFactor.SrcAlpha, 6 => BlendFactor.OneMinusSrcColor,
        7 => BlendFactor.DstAlpha, 8 => BlendFactor.OneMinusDstAlpha, _ => BlendFactor.OneMinusSrcAlpha,
    };

    /// <summary>
    /// The state GL immediate-mode primitives draw with under <paramref name="m"/>: the pass state of a custom shader
    /// that declares passes; otherwise blending on, no culling and the depth test the primitive asked for, changed by
    /// the material's "_ZTest", "_Cull", "_ZWrite", "_SrcBlend" and "_DstBlend" when it has them.
    /// </summary>
    public static RenderState ForImmediate(Material? m, int pass, bool depthTest)
    {
        var s = Immediate with { ZTest = depthTest ? CompareFunction.LessEqual : CompareFunction.Disabled };
        if (m == null) return s;
        if (m.Shader.Program == ShaderProgram.Custom && m.Shader.DeclaresPasses) return m.GetPassState(pass);
        if (m.HasFloatValue("_ZTest")) s = s with { ZTest = (CompareFunction)System.Math.Clamp(m.GetInt("_ZTest"), 0, 8) };
        if (m.HasFloatValue("_Cull")) s = s with { Cull = (CullMode)System.Math.Clamp(m.GetInt("_Cull"), 0, 2) };
        if (m.HasFloatValue("_ZWrite")) s = s with { ZWrite = m.GetInt("_ZWrite") != 0 };
        if (m.HasFloatValue("_SrcBlend") || m.HasFloatValue("_DstBlend"))
        {
            var src = m.HasFloatValue("_SrcBlend") ? FactorFromProperty(m.GetInt("_SrcBlend")) : BlendFactor.SrcAlpha;
            var dst = m.HasFloatValue("_DstBlend") ? FactorFromProperty(m.GetInt("_DstBlend")) : BlendFactor.OneMinusSrcAlpha;
            s = s with { Blend = !(src == BlendFactor.One && dst == BlendFactor.Zero), SrcColor = src, DstColor = dst, SrcAlpha = src, DstAlpha = dst };
        }
        return s;
    }

    /// <summary>This state with the material's values for the properties it refers to.</summary>
    public RenderState Resolve(Material? m)
    {
        if (m == null || PropertyRefs.Count == 0) return this;
        var s = this;
        foreach (var (key, prop) in PropertyRefs)
        {
            if (!m.HasFloatValue(prop)) continue;
            int v = (int)m.GetFloat(prop);
            s = key switch
            {
                "cull" => s with { Cull = (CullMode)System.Math.Clamp(v, 0, 2) },
                "ztest" => s with { ZTest = (CompareFunction)System.Math.Clamp(v, 0, 8) },
                "zwrite" => s with { ZWrite = v != 0 },
                "src" => s with { SrcColor = FactorFromProperty(v), SrcAlpha = FactorFromProperty(v), Blend = true },
                "dst" => s with { DstColor = FactorFromProperty(v), DstAlpha = FactorFromProperty(v), Blend = true },
                _ => s,
            };
        }
        return s;
    }
}

/// <summary>One pass of a shader: its index (painting uses one per blend mode), name and render state.</summary>
public sealed record ShaderPass(int Index, string Name, RenderState State);

/// <summary>Types of shader properties.</summary>
public enum ShaderPropertyType { Float, Int, Vector, Color, Matrix, Texture, VectorArray }

/// <summary>
/// A declared shader property with its default. Textures also carry scale and offset ("NAME_ST" in GLSL);
/// <see cref="DefaultTexture"/> is "white", "black", "grey" or "bump".
/// </summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, System.Numerics.Vector4 Default, string DefaultTexture = "white");

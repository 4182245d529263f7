/*
 * Checks how shader text becomes passes, states, properties and keywords, and how a Material
 * stores values on top of a shader. Shader.Load parses text and makes the result available to
 * Shader.Find, while ShaderFile.Parse is called directly to test its errors. Materials built on
 * these shaders are then read back through fallbacks, aliases, copies and the Version counter.
 * Shaders stay findable by name after loading, so tests that load one give it a name of its own.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

public class ShaderMaterialTests
{
    /// <summary>
    /// State lines belong to the pass line above them. First sets only its blending, so its other
    /// states show the defaults, while Second overrides them. The bracketed cull value names a
    /// material property that is deliberately not declared among the properties.
    /// </summary>
    const string TwoPass = """
        // a test shader
        shader Test/TwoPass
        queue 2450
        keywords FANCY PLAIN
        property _Color color 0.5 0.25 1 1
        property _Strength float 0.75
        property _Count int 3
        property _Dir vector 1 2 3 4
        property _Matrix matrix
        property _Mask texture black
        pass First
        blend off
        pass Second
        blend One One
        blendop RevSub
        ztest Always
        zwrite off
        cull [_Cull]
        colormask RG
        @vertex
        void main() { gl_Position = tv_ObjectToClip(aPosition); }
        @fragment
        out vec4 c;
        void main() { c = vec4(1.0); }
        """;

    [Fact]
    public void Find_KnowsBuiltInsAndShippedFiles_AndGivesNullForUnknownNames()
    {
        // "Standard" is a second way to reach the built-in lit program.
        Assert.Equal(ShaderProgram.Lit, Shader.Find("Standard")!.Program);
        var file = Shader.Find("Tarvex/UvPaint");
        Assert.NotNull(file);
        Assert.Equal(ShaderProgram.Custom, file!.Program);
        Assert.Equal(["Replace", "Alpha", "Checker"], file.Passes.Select(p => p.Name));
        // Passes are found without regard to case, and the result is the index of the pass.
        Assert.Equal(2, file.FindPass("checker"));
        Assert.True(file.HasKeyword("CHECKER_FINE"));
        Assert.Null(Shader.Find("Hidden/No Such Shader"));
        Assert.Null(Shader.Find(""));
    }

    [Fact]
    public void ShaderFile_DeclaresTypedPropertiesPassStatesAndKeywords()
    {
        var s = Shader.Load(TwoPass);
        // Loading also registers the shader, and the lookup returns that very instance, not an
        // equal one.
        Assert.Same(s, Shader.Find("Test/TwoPass"));
        Assert.Equal(2450, s.RenderQueue);
        Assert.Equal(
            [ShaderPropertyType.Color, ShaderPropertyType.Float, ShaderPropertyType.Int, ShaderPropertyType.Vector, ShaderPropertyType.Matrix, ShaderPropertyType.Texture],
            new[] { "_Color", "_Strength", "_Count", "_Dir", "_Matrix", "_Mask" }.Select(n => s.GetProperty(n)!.Type));
        Assert.Equal("black", s.GetProperty("_Mask")!.DefaultTexture);

        // Only blending was given for this pass; the depth test, depth write and culling asserted
        // here are the defaults.
        var first = s.Passes[0].State;
        Assert.False(first.Blend);
        Assert.Equal((CompareFunction.LessEqual, true, CullMode.Back), (first.ZTest, first.ZWrite, first.Cull));
        var second = s.Passes[1].State;
        Assert.True(second.Blend);
        // The two factors of the blend line are source and destination, and RevSub is the file's
        // short form of ReverseSubtract.
        Assert.Equal((BlendFactor.One, BlendFactor.One, BlendOp.ReverseSubtract), (second.SrcColor, second.DstColor, second.ColorOp));
        // The letters RG turn into the red and green flags combined, leaving blue and alpha
        // unwritten.
        Assert.Equal((CompareFunction.Always, false, ColorWriteMask.Red | ColorWriteMask.Green), (second.ZTest, second.ZWrite, second.ColorMask));

        // Unset values come from the declarations; a state taken from a property follows the material.
        var m = new Material(s);
        Assert.Equal(new Color(0.5f, 0.25f, 1, 1), m.GetColor("_Color"));
        Assert.Equal(0.75f, m.GetFloat("_Strength"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Dir"));
        // Neither the shader nor the material gives _Cull a value yet, so the pass falls back to
        // Back.
        Assert.Equal(CullMode.Back, m.GetPassState(1).Cull);
        // The state is resolved from the material on request: 0 turns culling off in the pass that
        // names _Cull, while pass 0 keeps its own setting.
        m.SetFloat("_Cull", 0);
        Assert.Equal(CullMode.Off, m.GetPassState(1).Cull);
        Assert.Equal(CullMode.Back, m.GetPassState(0).Cull);

        // Only declared keywords select a variant, in a stable order.
        m.EnableKeyword("PLAIN"); m.EnableKeyword("OTHER"); m.EnableKeyword("FANCY");
        // Enabled as PLAIN, OTHER, FANCY: OTHER is dropped as undeclared, and the result does not
        // follow the order of enabling.
        Assert.Equal(["FANCY", "PLAIN"], m.VariantKeywords());
    }

    [Theory]
    [InlineData("property _A colour", "line 2")]
    [InlineData("pass P\nblend Sideways One", "line 3")]
    [InlineData("ztest sometimes", "line 2")]
    public void ShaderFile_FaultsNameTheirLine(string header, string where)
    {
        var e = Assert.Throws<FormatException>(() => ShaderFile.Parse($"shader Bad\n{header}\n@vertex\nx\n@fragment\ny\n", "bad.shader"));
        Assert.Contains(where, e.Message);
        // A file without a shader name and, below, one without stages are refused as a whole.
        Assert.Throws<FormatException>(() => ShaderFile.Parse("queue 1\n@vertex\nx\n@fragment\ny\n"));
        Assert.Throws<FormatException>(() => ShaderFile.Parse("shader NoStages\n"));
    }

    [Theory]
    [InlineData("_MainTex", "_BaseMap")]
    [InlineData("_BaseMap", "_MainTex")]
    public void MainTexAndBaseMap_AreOneSlot(string setUnder, string readUnder)
    {
        // The two data rows swap the names, so writing and reading are checked in both directions.
        var m = new Material(Shader.Find("Standard")!);
        var tex = new Texture2D(2, 2);
        m.SetTexture(setUnder, tex);
        m.SetTextureScale(setUnder, new Vector2(2, 3));
        m.SetTextureOffset(setUnder, new Vector2(0.5f, 0.25f));
        Assert.Same(tex, m.GetTexture(readUnder));
        Assert.Same(tex, m.MainTexture);
        Assert.Equal(new Vector2(2, 3), m.GetTextureScale(readUnder));
        Assert.Equal(new Vector2(0.5f, 0.25f), m.MainTextureOffset);
        Assert.True(m.HasTextureValue(readUnder));

        // A render texture put under either name replaces the main texture set before.
        var rt = new RenderTexture(4, 4, 0);
        m.SetTexture(readUnder, rt);
        Assert.Same(rt, m.MainTexture);
    }

    /// <summary>The version counts changes only: a value set again bit for bit is none (kept scene pictures rely on
    /// it), while a first value equal to the default, another bit pattern (-0) or another texture is one.</summary>
    [Fact]
    public void Version_CountsRealChangesOnly()
    {
        var m = new Material(Shader.Find("Tarvex/Lit")!);
        var tex = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        // The entries form one sequence on a single material, so their order matters: "float same"
        // is no change only because the entry before it stored 0. "array same" passes a new array
        // with equal content, so contents decide, not the reference. "texture same" goes through
        // the other name of the main texture slot. The -0 entry needs a comparison of bits,
        // because -0f == 0f is true in C#.
        var steps = new (string Name, Action Set, bool Bumps)[]
        {
            ("float first", () => m.SetFloat("_Metallic", 0f), true),
            ("float same", () => m.SetFloat("_Metallic", 0f), false),
            ("float -0", () => m.SetFloat("_Metallic", -0f), true),
            ("int", () => m.SetInt("_Cull", 2), true),
            ("int same", () => m.SetInt("_Cull", 2), false),
            ("color", () => m.Color = Color.Red, true),
            ("color same", () => m.Color = Color.Red, false),
            ("vector", () => m.SetVector("_V", Vector4.One), true),
            ("vector same", () => m.SetVector("_V", Vector4.One), false),
            ("matrix", () => m.SetMatrix("_M", Matrix4x4.Identity), true),
            ("matrix same", () => m.SetMatrix("_M", Matrix4x4.Identity), false),
            ("array", () => m.SetVectorArray("_A", [Vector4.One]), true),
            ("array same", () => m.SetVectorArray("_A", [Vector4.One]), false),
            ("array other", () => m.SetVectorArray("_A", [Vector4.Zero]), true),
            ("texture", () => m.MainTexture = tex, true),
            ("texture same", () => m.SetTexture("_BaseMap", tex), false),
            ("texture null", () => m.MainTexture = null, true),
            ("scale", () => m.MainTextureScale = new Vector2(2, 2), true),
            ("scale same", () => m.MainTextureScale = new Vector2(2, 2), false),
            ("offset", () => m.MainTextureOffset = new Vector2(0.5f, 0), true),
            ("keyword", () => m.EnableKeyword("K"), true),
            ("keyword again", () => m.EnableKeyword("K"), false),
            ("keyword off", () => m.DisableKeyword("K"), true),
            ("keyword off again", () => m.DisableKeyword("K"), false),
            ("queue", () => m.RenderQueue = 3000, true),
            ("queue same", () => m.RenderQueue = 3000, false),
        };
        foreach (var (name, set, bumps) in steps)
        {
            // Read afresh for each entry. Only whether the number moved is tested, not by how
            // much.
            int v = m.Version;
            set();
            Assert.True(bumps == (m.Version != v), name);
        }
    }

    [Fact]
    public void VectorArrays_AreDeclared_CopiedOnSet_AndCopiedWithTheMaterial()
    {
        var s = Shader.Load("shader Test/Arrays\nproperty _List vectorarray\n@vertex\nx\n@fragment\ny\n");
        Assert.Equal(ShaderPropertyType.VectorArray, s.GetProperty("_List")!.Type);
        var m = new Material(s);
        // A declared array has no default entries and reads as empty until it is set.
        Assert.True(m.GetVectorArray("_List").IsEmpty);
        var values = new[] { new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8) };
        int version = m.Version;
        m.SetVectorArray("_List", values);
        // Changes the caller's array after the call; the material must still return the old first
        // vector, which shows that it took a copy.
        values[0] = Vector4.Zero;
        Assert.Equal([new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8)], m.GetVectorArray("_List").ToArray());
        Assert.True(m.Version > version);

        var copy = new Material(m);
        // Replaces the array in the source material only, so the copy must still hold the first
        // list.
        m.SetVectorArray("_List", [Vector4.One, Vector4.One]);
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.GetVectorArray("_List")[0]);
    }

    [Fact]
    public void Material_CopiesFromTemplate_AndTakesAllPropertiesOfAnother()
    {
        // Gets its own name, so this load stays apart from Test/TwoPass, which another test looks
        // up by identity.
        var s = Shader.Load(TwoPass.Replace("Test/TwoPass", "Test/Copy"));
        var template = new Material(s) { Name = "Template" };
        template.SetFloat("_Strength", 0.1f);
        template.EnableKeyword("FANCY");
        // Held here: another test may dispose the shared white texture, which then comes back as a new one.
        var white = Texture2D.WhiteTexture;
        // The shader text declares no _BaseMap, yet the material stores the texture and hands it
        // on to its copy as the main texture.
        template.SetTexture("_BaseMap", white);
        var copy = new Material(template);
        Assert.Equal(("Template", s, 0.1f, true), (copy.Name, copy.Shader, copy.GetFloat("_Strength"), copy.IsKeywordEnabled("FANCY")));
        Assert.Same(white, copy.MainTexture);
        // Writing to the copy must not reach the template, so the two may not share their stored
        // values.
        copy.SetFloat("_Strength", 0.9f);
        Assert.Equal(0.1f, template.GetFloat("_Strength"));

        var other = new Material(Shader.Find("Standard")!);
        // Takes over the other material's values but keeps its own shader, unlike the copying
        // constructor, which takes the shader and the name as well.
        other.CopyPropertiesFrom(copy);
        Assert.Equal((0.9f, "Standard"), (other.GetFloat("_Strength"), other.Shader.Name));
    }
}

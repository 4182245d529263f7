using Tarvex.Engine;

namespace Tarvex.HoselineInternals;

/// <summary>Materials and main-texture slots that fit the render pipeline in use (tube builder and curve tools).</summary>
public static class RenderPipelineHelpers
{
    public enum PipelineKind { BuiltIn, GeneralPurpose, HighEnd, Other }

    static readonly string BaseMap = "_BaseMap", BaseColorMap = "_BaseColorMap", Metallic = "_Metallic", BaseColor = "_BaseColor";

    /// <summary>The kind of the active pipeline, from its description text.</summary>
    public static PipelineKind Current
    {
        get
        {
            if (GraphicsSettings.CurrentRenderPipeline is not { } p) return PipelineKind.BuiltIn;
            string d = p.Description;
            if (d.Contains("Universal", StringComparison.OrdinalIgnoreCase) || d.Contains("Lightweight", StringComparison.OrdinalIgnoreCase)) return PipelineKind.GeneralPurpose;
            if (d.Contains("HDRender", StringComparison.OrdinalIgnoreCase) || d.Contains("High Definition", StringComparison.OrdinalIgnoreCase)) return PipelineKind.HighEnd;
            return PipelineKind.Other;
        }
    }

    static Shader Find(string name) => Shader.Find(name) ?? Shader.Find("Standard")!;

    /// <summary>A new lit default material for the active pipeline.</summary>
    public static Material CreateRenderPipelineCompatibleMaterial()
    {
        switch (Current)
        {
            case PipelineKind.GeneralPurpose:
                return new Material(Find("Lit"));
            case PipelineKind.HighEnd:
            {
                var m = new Material(Find("Tarvex/PBR"));
                m.SetFloat(Metallic, 0.8f);
                m.SetColor(BaseColor, Color.White);
                return m;
            }
            default:
                return new Material(Find("Tarvex/Lit"), "Default");
        }
    }

    /// <summary>A vertex-colour material for the active pipeline; <paramref name="hideAndDontSave"/> keeps it out of saves.</summary>
    public static Material CreateRenderPipelineDependentVertexColorMaterial(bool hideAndDontSave)
    {
        var m = Current switch
        {
            PipelineKind.GeneralPurpose => new Material(Find("Tarvex/VertexColor"), "Particles/Lit"),
            PipelineKind.HighEnd => new Material(Find("Tarvex/Unlit"), "UI/Text"),
            _ => new Material(Find("Tarvex/VertexColor"), "Hidden/VertexColor"),
        };
        if (hideAndDontSave) m.HideAndDontSave = true;
        return m;
    }

    /// <summary>Sets the main texture under the slot name of the active pipeline (nothing on an unknown one).</summary>
    public static void SetRenderPipelineDependentMainTexture(Material? material, Texture? texture)
    {
        if (material == null) return;
        switch (Current)
        {
            case PipelineKind.BuiltIn: material.MainTexture = texture; break;
            case PipelineKind.GeneralPurpose: material.SetTexture(BaseMap, texture); break;
            case PipelineKind.HighEnd: material.SetTexture(BaseColorMap, texture); break;
        }
    }
}

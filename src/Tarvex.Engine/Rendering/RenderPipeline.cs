namespace Tarvex.Engine;

/// <summary>A configurable render pipeline, known by its description text. Settings only: the backend has one
/// pipeline of its own, which is "none" here.</summary>
public sealed class RenderPipelineAsset
{
    public string Description { get; set; } = "";
    public RenderPipelineAsset(string description) => Description = description ?? "";
    public override string ToString() => Description;
}

/// <summary>Graphics settings that only record choices.</summary>
public static class GraphicsSettings
{
    /// <summary>The configurable pipeline in use; none means the built-in one.</summary>
    public static RenderPipelineAsset? CurrentRenderPipeline { get; set; }
}

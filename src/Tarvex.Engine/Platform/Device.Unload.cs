namespace Tarvex.Engine;

public static partial class Device
{
    /// <summary>Frees GPU resources of meshes and textures nothing references, after a garbage collection; completes at the end of the frame.</summary>
    public static Task UnloadUnusedAssets() => FrameLoop.UnloadUnusedAssets();
}

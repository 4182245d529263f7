namespace Tarvex.Engine;

/// <summary>
/// What the frame loop needs of a window and GPU. The Raylib backend draws for real; the headless backend
/// draws nothing (camera renders give the clear colour only) and is driven by <see cref="ScriptedInput"/>.
/// </summary>
public interface IBackend
{
    bool IsHeadless { get; }
    /// <summary>Drawable size in pixels.</summary>
    int Width { get; }
    int Height { get; }
    float Dpi { get; }
    /// <summary>Reads this frame's raw input (screen pixels, bottom-left origin).</summary>
    InputSnapshot PollInput();
    /// <summary>Starts drawing a frame.</summary>
    void BeginFrame();
    /// <summary>
    /// Renders the scene as <paramref name="camera"/> sees it into its target (or the window): clear, then every
    /// visible renderer whose layer is in the culling mask, uploading dirty meshes and textures first.
    /// </summary>
    void RenderCamera(Camera camera, RenderList renderers);
    /// <summary>Draws world-space overlay primitives (lines with pixel widths, triangles) with the camera's view, after it rendered.</summary>
    void DrawOverlay(Camera camera, OverlayBatch batch);
    /// <summary>Draws the selection outlines for the given renderers with the camera's view.</summary>
    void DrawOutlines(Camera camera, IReadOnlyList<OutlineDraw> outlines);
    /// <summary>2D drawing in GUI coordinates onto the window, valid between <see cref="Begin2D"/> and <see cref="End2D"/>.</summary>
    IDraw2D Draw2D { get; }
    void Begin2D();
    void End2D();
    /// <summary>Reads back pixels (bottom row first) of <paramref name="source"/>, or of the window's current frame when null.</summary>
    Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height);
    /// <summary>Shows the frame.</summary>
    void Present();
    /// <summary>Ends a frame that drew nothing: the picture on screen stays, input is polled for the next frame and the
    /// target frame rate is kept. By default the same as <see cref="Present"/>.</summary>
    void PresentUnchanged() => Present();
    /// <summary>Frees GPU resources whose meshes, textures or render textures were collected or disposed.</summary>
    void ReleaseUnused();
    /// <summary>Frees the GPU side of a render texture at once.</summary>
    void ReleaseRenderTexture(RenderTexture rt);
    void Shutdown();
}

/// <summary>One renderer to draw: world matrix, mesh, material per submesh (the material/submesh rule already applied).</summary>
public readonly record struct RenderItem(System.Numerics.Matrix4x4 LocalToWorld, Mesh Mesh, int SubMesh, Material Material, Renderer Renderer);

/// <summary>The draw list of one camera render, built by the loop from the visible renderers.</summary>
public sealed class RenderList
{
    public readonly List<RenderItem> Items = new();
    public readonly List<Light> Lights = new();
}

/// <summary>A renderer to outline: its mesh and world matrix, colour and width in pixels.</summary>
public readonly record struct OutlineDraw(System.Numerics.Matrix4x4 LocalToWorld, Mesh Mesh, Color Color, float Width);

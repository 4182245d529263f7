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
    /// <summary>Draws GPU points and lines with the camera's view into its target (buffers kept between frames).</summary>
    void DrawOverlayGeometry(Camera camera, IReadOnlyList<OverlayGeometry> items);
    /// <summary>Draws a mesh (one submesh, or all when negative) with a material into the picture of a camera that has rendered.</summary>
    void DrawMeshNow(Camera camera, Mesh mesh, int subMesh, System.Numerics.Matrix4x4 localToWorld, Material material);
    /// <summary>Draws the selection outlines for the given renderers with the camera's view.</summary>
    void DrawOutlines(Camera camera, IReadOnlyList<OutlineDraw> outlines);
    /// <summary>2D drawing in GUI coordinates onto the window, valid between <see cref="Begin2D"/> and <see cref="End2D"/>.</summary>
    IDraw2D Draw2D { get; }
    void Begin2D();
    void End2D();
    /// <summary>Reads back pixels (bottom row first) of <paramref name="source"/>, or of the window's current frame when null.</summary>
    Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height);
    /// <summary>Reads back a mip level of <paramref name="source"/> as floats, bottom row first.</summary>
    Color[] ReadPixelsFloat(RenderTexture source, int mipLevel);
    /// <summary>Starts an asynchronous read-back of level 0 of <paramref name="source"/>; the handle goes to <see cref="PollReadback"/>.</summary>
    object StartReadback(RenderTexture source);
    /// <summary>True once the read-back's pixels are there (or it failed); called on frames after the start.</summary>
    bool PollReadback(object handle, out Color32[]? data, out bool failed);
    /// <summary>Draws one submesh into a render texture through a material pass (UV space or from a camera).</summary>
    void DrawToTexture(in TextureDraw draw);
    /// <summary>False when the pass of the material's shader variant cannot be drawn (its program does not compile here).</summary>
    bool CanDrawPass(Material material, int pass) => true;
    /// <summary>Draws a list of the mesh's triangles (three vertex indices each) into a render texture in UV space.</summary>
    void DrawTrianglesToTexture(in TextureDraw draw, ReadOnlySpan<int> indices);
    /// <summary>Fills level 0 of a render texture with a colour (and its depth with the far value).</summary>
    void ClearRenderTexture(RenderTexture target, Color color, bool clearDepth);
    /// <summary>Texel-for-texel copy with nearest sampling times a tint (the tint alone without a source), optionally premultiplied.</summary>
    void CopyTinted(Texture? source, RenderTexture dest, Color tint, bool premultiply);
    /// <summary>Regenerates the mip chain of a render texture from level 0.</summary>
    void GenerateMips(RenderTexture target);
    /// <summary>Writes the block <paramref name="rect"/> of an RGBA32 texture of the target's size into the same block of
    /// the target's level 0 (the smaller levels are regenerated when it has them).</summary>
    void WriteBlock(Texture2D source, TexelRect rect, RenderTexture target);
    /// <summary>Draws a solid debug cube (development-time shapes); backends may ignore it.</summary>
    void DrawDebugCube(System.Numerics.Vector3 center, System.Numerics.Vector3 size, Color color) { }
    /// <summary>Fills the window with a colour (and its depth with the far value); used when no camera draws to it.</summary>
    void ClearWindow(Color color) { }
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
public readonly record struct RenderItem(System.Numerics.Matrix4x4 LocalToWorld, Mesh Mesh, int SubMesh, Material Material, Renderer? Renderer);

/// <summary>The draw list of one camera render, built by the loop from the visible renderers.</summary>
public sealed class RenderList
{
    public readonly List<RenderItem> Items = new();
    public readonly List<Light> Lights = new();
}

/// <summary>A renderer to outline: its mesh and world matrix, colour and width in pixels.</summary>
public readonly record struct OutlineDraw(System.Numerics.Matrix4x4 LocalToWorld, Mesh Mesh, Color Color, float Width);

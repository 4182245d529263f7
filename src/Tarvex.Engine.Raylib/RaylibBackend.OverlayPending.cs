namespace Tarvex.Engine.RaylibBackend;

// Compiled only while the engine's overlay batch is the pending stand-in (see the project file).
public sealed partial class RaylibBackend
{
    public void DrawOverlay(Camera camera, OverlayBatch batch) { }
}

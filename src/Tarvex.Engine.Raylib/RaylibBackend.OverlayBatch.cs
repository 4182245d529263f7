namespace Tarvex.Engine.RaylibBackend;

public sealed unsafe partial class RaylibBackend
{
    public void DrawOverlay(Camera camera, OverlayBatch batch)
    {
    }
}

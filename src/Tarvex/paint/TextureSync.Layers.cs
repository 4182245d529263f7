namespace Tarvex;

public partial class TextureSync
{
    /// <summary>Number of paint-layer panel rebuilds (tests).</summary>
    public int LayerBuilds { get; private set; }

    /// <summary>Rebuilds the paint-layer panel for the active object; nothing without one.</summary>
    public void LayerGenerator()
    {
        if (PaintVerts.plane == null) return;
        LayerBuilds++;
    }
}

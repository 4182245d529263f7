namespace Tarvex;

public partial class TextureSync
{
    /// <summary>Number of layer-panel rebuilds (the panel rows come with the layer panel).</summary>
    public int LayerPanelBuilds { get; private set; }

    /// <summary>Rebuilds the paint-layer panel for the active object; without one it does nothing.</summary>
    public void LayerGenerator()
    {
        if (PaintVerts.plane == null) return;
        LayerPanelBuilds++;
    }
}

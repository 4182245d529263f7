namespace Tarvex;

public partial class TextureSync
{
    /// <summary>Wireframe display: 0 off, 1 wireframe with back faces hidden, 2 see-through (back faces shown).</summary>
    public static int wireframeindex;
}

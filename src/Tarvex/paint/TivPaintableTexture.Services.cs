using Tarvex.Engine;

namespace Tarvex;

public partial class TivPaintableTexture
{
    /// <summary>A new readable copy of the painted texture; null when none is set.</summary>
    public Texture2D? GetReadableCopy(bool readable) => (CurrentTexture as Texture2D)?.Copy();
}

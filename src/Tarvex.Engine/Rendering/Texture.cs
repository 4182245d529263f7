namespace Tarvex.Engine;

/// <summary>Anything a material can sample: a <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
public abstract class Texture
{
}

public partial class Texture2D : Texture
{
}

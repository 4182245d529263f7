using Tarvex.Engine;

namespace Tarvex;

/// <summary>Paints into one texture of the object's renderer; here only the texture painting continues on.</summary>
public partial class TivPaintableTexture : Behaviour
{
    /// <summary>The texture painting continues on (set by <see cref="Replace"/>).</summary>
    public Texture? CurrentTexture { get; private set; }

    /// <summary>The tint given with the current texture.</summary>
    public Color CurrentTint { get; private set; } = Color.White;

    /// <summary>Makes <paramref name="texture"/> the one painting continues on, tinted by <paramref name="tint"/>.</summary>
    public void Replace(Texture? texture, Color tint)
    {
        CurrentTexture = texture;
        CurrentTint = tint;
    }
}

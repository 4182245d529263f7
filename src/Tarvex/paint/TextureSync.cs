using Tarvex.Engine;

namespace Tarvex;

/// <summary>The paint-mode controller; here only the layer being painted.</summary>
public partial class TextureSync : Behaviour
{
    /// <summary>The single controller, set at its start; null until it exists.</summary>
    public static TextureSync? instance;

    /// <summary>Index of the paint layer being painted.</summary>
    public int currentTextureIndex;

    public override void Start() => instance = this;

    public static void ResetStatics() => instance = null;
}

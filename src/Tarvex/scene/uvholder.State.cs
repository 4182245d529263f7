using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;
using Plane = Tarvex.Engine.Plane;

namespace Tarvex;

/// <summary>
/// The state component of the UV view's canvas object: the per-object record without poly-mesh flags, history id,
/// paint layers and material or layer stacks (the shared fields are in <see cref="ObjectHolder{TSelf}"/>), plus the texture crop
/// source and its own texture list.
/// </summary>
public partial class uvholder : ObjectHolder<uvholder>
{
    /// <summary>Source texture of the texture crop tool.</summary>
    public Texture? CropSource;
    public List<Texture> _textures = new();

    /// <summary>Puts the shared fields back to their load values (tests).</summary>
    public static void ResetStatics()
    {
        ResetHolderStatics();
    }
}

using Tarvex.Engine;

namespace Tarvex;

/// <summary>The split 3D/UV view; here its switches.</summary>
public partial class ClickAndDrag : Behaviour
{
    /// <summary>The split view is on.</summary>
    public static bool multiviews;
    /// <summary>The split view edits the texture itself: a release starts no copy-back.</summary>
    public static bool modifiedtexture;
    /// <summary>The UV view paints the 3D object's texture: copy-backs also show on the canvas.</summary>
    public static bool alpha3dtexture;

    public static void ResetStatics() => multiviews = modifiedtexture = alpha3dtexture = false;
}

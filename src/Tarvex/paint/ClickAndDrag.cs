using Tarvex.Engine;

namespace Tarvex;

/// <summary>The split 3D/UV view; here only its switch.</summary>
public partial class ClickAndDrag : Behaviour
{
    /// <summary>The split view is on.</summary>
    public static bool multiviews;

    public static void ResetStatics() => multiviews = false;
}

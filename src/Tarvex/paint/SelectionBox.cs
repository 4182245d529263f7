using Tarvex.Engine;

namespace Tarvex;

/// <summary>The selection-box component; here only the UV layout view switch.</summary>
public partial class SelectionBox : Behaviour
{
    public static SelectionBox? Instance;
    /// <summary>The UV layout view is shown.</summary>
    public bool UVshow;

    public override void Awake() => Instance = this;

    /// <summary>Redraws the active object's UV layout when it is shown (nothing to draw yet).</summary>
    public static void drawUV() { }

    public static void ResetStatics() => Instance = null;
}

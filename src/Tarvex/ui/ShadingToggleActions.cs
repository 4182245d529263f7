namespace Tarvex;

/// <summary>The UI router's two shading-style toggle actions.</summary>
public static class ShadingToggleActions
{
    /// <summary>Matcap style on or off; the matcap request follows (off cancels a pending one).</summary>
    public static void MatCap(bool value) { SelectionManager.Matcap = value; SelectionManager.changeRequestMat = value; }

    /// <summary>Physically based style on or off; its request follows (off cancels a pending one).</summary>
    public static void PBR(bool value) { SelectionManager.PBR = value; SelectionManager.changeRequest = value; }
}

using Tarvex.Engine;

namespace Tarvex;

/// <summary>The primitive picker list (a stand-in list of buttons): entries 0 to 16 are templates copied as editable
/// objects, 17 and above poly-mesh primitives.</summary>
public class PrimitivePicker : Behaviour
{
    /// <summary>First index of the poly-mesh primitives.</summary>
    public const int FirstPolyMeshIndex = 17;

    /// <summary>Templates by list index; empty slots are null.</summary>
    public readonly List<SceneObject?> templates = new();

    /// <summary>Creates the entry at <paramref name="index"/>; an empty or missing entry makes nothing.</summary>
    public void Choose(int index)
    {
        if ((uint)index >= (uint)templates.Count || templates[index] is not { } t) return;
        if (index < FirstPolyMeshIndex) PaintVerts.instbasemodelAsync(t);
        else PaintVerts.instbasemodelAsyncbuilder2(t);
    }
}

/// <summary>The UI router's two shading-style toggle actions.</summary>
public static class ShadingToggleActions
{
    /// <summary>Matcap style on or off; the matcap request follows (off cancels a pending one).</summary>
    public static void MatCap(bool value) { SelectionManager.Matcap = value; SelectionManager.changeRequestMat = value; }

    /// <summary>Physically based style on or off; its request follows (off cancels a pending one).</summary>
    public static void PBR(bool value) { SelectionManager.PBR = value; SelectionManager.changeRequest = value; }
}

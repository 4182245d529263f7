using Tarvex.Engine;

namespace Tarvex;

/// <summary>Box selection; here only select-all.</summary>
public partial class DragSelection2 : Behaviour
{
    /// <summary>Set when selected objects were moved by a drag.</summary>
    public static bool DidItMoved;

    public static void ResetStatics() => DidItMoved = false;

    /// <summary>Selects every mesh child of <paramref name="go"/>'s parent that is not frozen.</summary>
    public static void SelectAll(SceneObject? go)
    {
        var parent = go?.Transform.Parent;
        if (parent == null) return;
        foreach (var child in parent.Children)
        {
            if (child.SceneObject.GetComponent<MeshFilter>() == null) continue;
            if (child.SceneObject.GetComponent<statusholder>() is { frozen: false } s) s.selected = true;
        }
    }
}

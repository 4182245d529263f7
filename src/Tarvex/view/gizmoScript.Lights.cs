using Tarvex.Engine;

namespace Tarvex;

// Lights have no mesh to hit: a press on a light's drawn gizmo picks the light, and with the move or universal gizmo
// starts a free move of it in the same press, as a press on the centre handle would.
public partial class gizmoScript
{
    /// <summary>Picks the light under <paramref name="ray"/> (object and sculpt mode): it becomes the only selected and the
    /// active object, the gizmo takes it up at once (the universal gizmo when none is chosen) and, moving or universal,
    /// its centre handle is picked so the drag moves the light; turning or scaling, the press is only claimed.</summary>
    public bool PressLight(Ray ray)
    {
        if (!(SelectionManager.object_mode || SelectionManager.sculpt_mode) || SceneObject.Exists(TubeMaker.curveTube)) return false;
        if (LightsView.PickAt(ray, out _) is not { } view || view.GetComponent<statusholder>() is not { } state) return false;
        if (selected != null) reverseSelection();
        if (!MainGui.boxselection) PaintVerts.DeSelectAll();
        state.selected = true;
        PaintVerts.plane = view.SceneObject;
        SelectionManager.forceRefreshList = true;
        if (type < 0)
        {
            type = 3;
            if (Generator.FindElement<Toggle>("UniversalGizmo") is { } universal) universal.SetValueWithoutNotify(true);
        }
        // The list is rebuilt now, with the gizmo on the light, so this press can already drag it.
        updateControl();
        if (!movepivot) Transform.Position = view.Transform.Position;
        updateOffset();
        PaintVerts.editing = true;
        if ((type == 0 ? middleXYZ : type == 3 ? UniversalMove : null) is { } centre) assignSelection(centre);
        mos = maxCamera.PointerPosition;
        return true;
    }
}

/*
 * Each late step turns a primary press into a ray from the pointer and hands a newly hit object to
 * the StatePatternGizmo fetched at Start, keeping SelectedSceneObject and the gizmo's
 * ObjectSelected in step.
 */
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Picks the object of <see cref="StatePatternGizmo"/>: a press on a collider of <see cref="DynamicLayer"/> selects it, a press on nothing deselects.</summary>
public class GizmoSelection : Behaviour
{
    public const string NoControllerMessage = "No 'DynamicTransformGizmos' was found on object. Selection set back to Non-Dynamic.";

    /// <summary>Layers of the pickable objects.</summary>
    public int DynamicLayer = Layers.DefaultRaycastMask;
    public StatePatternGizmo? _gizmo;
    public SceneObject? SelectedSceneObject;

    public override void Start() => _gizmo = GetComponent<StatePatternGizmo>();

    public override void LateUpdate()
    {
        if (_gizmo == null || _gizmo.IsDestroyed) { Log.Error(NoControllerMessage); return; }
        Dynamically();
    }

    /// <summary>The pick step.</summary>
    public void Dynamically()
    {
        var g = _gizmo;
        bool onUI = StateGizmoPointer.PressOnUI;
        // A press on UI stops here, before the ray, so clicking a panel over empty space does not
        // deselect.
        if (g == null || MainGui.moveobject || !Input.PrimaryDown || onUI) return;
        var cam = g.cam ?? Camera.Main;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, DynamicLayer))
        {
            if (g.SelectedType != StatePatternGizmo.MOVETYPE.NONE) return;
            var obj = hit.SceneObject;
            if (obj == SelectedSceneObject) return;
            // The flag stays false until TakePickedItem returns, so that call runs with no object
            // marked as selected.
            g.ObjectSelected = false;
            SelectedSceneObject = obj;
            g.TakePickedItem(obj);
            g.ObjectSelected = true;
        }
        else if (g.ObjectSelected && g.SelectedType == StatePatternGizmo.MOVETYPE.NONE)
        {
            g.ObjectSelected = false;
            // Without this null, the same-object check above would ignore a press on the object
            // just deselected.
            SelectedSceneObject = null;
        }
    }
}

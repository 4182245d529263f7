using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// One field of the numeric transform panel: typed text sets one value of the selected object (or of the selected
/// control point of the curve tube). Text that is not a finite number, or a scale of 0, changes nothing. A scale is
/// written into the local scale of the target's parent and baked into the meshes at once. Every applied edit records a
/// scene step first and marks the picking structure for a rebuild.
/// </summary>
public partial class TransformData : Behaviour
{
    public enum TypingAction { Xpos = 0, Ypos = 1, Zpos = 2, XRot = 3, YRot = 4, ZRot = 5, Xscale = 6, Yscale = 7, Zscale = 8 }

    public TypingAction onChangeTypingAction;
    /// <summary>The object the field edited last.</summary>
    public SceneObject? current;
    /// <summary>The number typed last.</summary>
    public float value;

    /// <summary>The object edited by the panel: the last selected tube point while a curve tube is edited (the tube is
    /// then flagged for rebuilding), else the active mesh object.</summary>
    SceneObject? ChooseTarget()
    {
        if (SceneObject.Exists(TubeMaker.curveTube))
        {
            foreach (var p in TubeMaker.curveTube!.GetComponentsInChildren<SplinePoint>()) if (p.selected) current = p.SceneObject;
            TubeMaker.modified = true;
        }
        else current = PaintVerts.plane;
        return SceneObject.Exists(current) ? current : null;
    }

    /// <summary>Renames the target; empty text does nothing.</summary>
    public void InputDataNameType_Change(string inputdata)
    {
        if (string.IsNullOrEmpty(inputdata)) return;
        if (ChooseTarget() is not { } target) return;
        SculptEngine.AddtoHistory();
        target.Name = inputdata;
        SelectionManager.forceRefreshList = true;
    }

    /// <summary>Parses a finite number in the editor's culture.</summary>
    public static bool TryParse(string? text, out float v)
    {
        v = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        return float.TryParse(text, NumberStyles.Float, EngineCulture.Culture, out v) && float.IsFinite(v);
    }

    /// <summary>Sets the value this field edits from <paramref name="inputdata"/>.</summary>
    public void InputData_Change(string inputdata)
    {
        if (!TryParse(inputdata, out var v)) return;
        bool isScale = onChangeTypingAction >= TypingAction.Xscale;
        if (isScale && v == 0) return;
        if (ChooseTarget() is not { } target) return;
        value = v;
        // The part's own pose is recorded too: a position or rotation edit moves the part, not its model root.
        if (target.GetComponent<statusholder>() != null) DeleteObject.RegisterAllParents(target);
        else SculptEngine.AddtoHistory();
        var t = target.Transform;
        int axis = (int)onChangeTypingAction % 3;
        switch (onChangeTypingAction)
        {
            case TypingAction.Xpos or TypingAction.Ypos or TypingAction.Zpos:
                var p = t.Position;
                if (axis == 0) p.X = v; else if (axis == 1) p.Y = v; else p.Z = v;
                t.Position = p;
                break;
            case TypingAction.XRot or TypingAction.YRot or TypingAction.ZRot:
                t.SetEulerComponent(axis, v);
                break;
            default:
                var owner = t.Parent ?? t;
                var s = owner.LocalScale;
                if (axis == 0) s.X = v; else if (axis == 1) s.Y = v; else s.Z = v;
                owner.LocalScale = s;
                UpdateMeshscalesizeEnhanced();
                SculptEngine.modifiedgizmo = true;
                break;
        }
        gizmoScript.controlTrigger = true;
        ColliderFreeRaycastTest.forcequery = true;
    }

    /// <summary>The panel's copy of the gizmo's bake: the same routine, refreshing wireframe overlays at any shader level.</summary>
    public void UpdateMeshscalesizeEnhanced() => gizmoScript.BakeSelectedRoots(true);

    /// <summary>Box enclosing the renderers of <paramref name="go"/> and below (<see cref="PaintVerts.GetBounds"/>).</summary>
    public Bounds GetBounds(SceneObject go) => PaintVerts.GetBounds(go);

    /// <summary>Binds <paramref name="field"/>: at the end of an entry whose text the user changed, the text applies.</summary>
    public void Bind(InputField field, bool name = false)
    {
        field.OnEndEdit += text =>
        {
            if (text == field.TextAtEditStart) return;
            if (name) InputDataNameType_Change(text); else InputData_Change(text);
        };
    }
}

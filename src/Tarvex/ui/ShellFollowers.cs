using Tarvex.Engine;

namespace Tarvex;

/// <summary>The brush buttons show the active brush: the button of the preset table's current id is drawn in the accent colour.</summary>
public class BrushButtonsView : Behaviour
{
    public Button[] buttons = [];
    public BrushID? brushes;
    int _shown = int.MinValue;

    public override void LateUpdate()
    {
        int current = brushes != null && !brushes.IsDestroyed ? brushes.currentId : -1;
        if (current == _shown) return;
        _shown = current;
        for (int i = 0; i < buttons.Length; i++) buttons[i].BackgroundColor = i == current ? UITheme.Accent : null;
    }
}

/// <summary>
/// Keeps the mode switcher's title on the editor's real mode (the mode record's flags), whichever control changed it:
/// texture mode shows "Paint", object mode "Object", edit mode "Poly", sculpt mode "Sculpt" (or "Topology" when the
/// switcher chose that sculpting mode).
/// </summary>
public class ModeTitleFollower : Behaviour
{
    public UISwitchAnim? switcher;

    /// <summary>The switcher's mode index of the current mode flags; <paramref name="chosen"/> keeps sculpt's two titles apart.</summary>
    public static int ModeOf(int chosen) =>
        SelectionManager.texture_mode ? 1
        : SelectionManager.object_mode ? 2
        : SelectionManager.edit_mode ? 3
        : chosen == 4 ? 4 : 0;

    public override void LateUpdate()
    {
        var s = switcher;
        if (s == null || s.IsDestroyed) return;
        int mode = ModeOf(s.num);
        s.num = mode;
        if (s.modetitle != null && (uint)mode < (uint)s.modeselected.Count && s.modetitle.Text != s.modeselected[mode])
            s.modetitle.Text = s.modeselected[mode];
    }
}

/// <summary>Shows the edit bar in edit mode only and keeps its pick-mode, box and add/remove controls on the editor's flags.</summary>
public class EditBarFollower : Behaviour
{
    public EditorScene.EditBarUI? bar;

    public override void LateUpdate()
    {
        if (EditorScene.ObjectTools?.SelectSeveral is { } several && several.IsOn != MainGui.boxselection) several.SetValueWithoutNotify(MainGui.boxselection);
        if (bar == null) return;
        bool edit = SelectionManager.edit_mode;
        if (bar.Area.ActiveSelf != edit) bar.Area.SetActive(edit);
        if (!edit) return;
        Sync(EditMode.ToggleAction.Verts, MainGui.verticesplus);
        Sync(EditMode.ToggleAction.Faces, MainGui.triangleplus);
        Sync(EditMode.ToggleAction.Edges, MainGui.edgeplus);
        Sync(EditMode.ToggleAction.SelectBox, MainGui.boxselection);
        Sync(EditMode.ToggleAction.InsertEdge, MainGui.edgeinsertsplit);
        Sync(EditMode.ToggleAction.CuttingTool, MainGui.edgecut);
        bool tris = MainGui.triangleplus && PaintVerts.selectedtris.Count > 0;
        if (bar.Triangles.ActiveSelf != tris) bar.Triangles.SetActive(tris);
    }

    void Sync(EditMode.ToggleAction action, bool value)
    {
        if (bar!.Toggles.TryGetValue(action, out var t) && t.IsOn != value) t.SetValueWithoutNotify(value);
    }
}

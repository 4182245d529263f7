using System.Globalization;
using Tarvex.Engine;

namespace Tarvex;

// The outliner panel's commands on the selected editable objects (active objects whose state is selected).
public partial class Generator
{
    static IEnumerable<statusholder> SelectedStates() => SceneObject.FindObjectsOfType<statusholder>().Where(s => s.selected);

    /// <summary>The object's model root: its topmost ancestor (the object itself when it has none).</summary>
    public static SceneObject ModelRoot(SceneObject o)
    {
        var t = o.Transform;
        while (t.Parent != null) t = t.Parent;
        return t.SceneObject;
    }

    /// <summary>Deactivates the selected objects (with the gizmo's local move) or their models into the recycle bin,
    /// after a history step that brings them back.</summary>
    public void DeleteSelectedData()
    {
        DeleteObject.RegisterAllParents();
        var collected = new List<SceneObject>();
        foreach (var st in SelectedStates())
        {
            var o = gizmoScript.localmove ? st.SceneObject : ModelRoot(st.SceneObject);
            if (!collected.Contains(o)) collected.Add(o);
        }
        Log.Info("Deleted " + collected.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var o in collected) o.SetActive(false);
        DeleteObject.CleanUp();
        RefreshList();
    }

    /// <summary>The selected objects go to the hidden layer and leave the selection.</summary>
    public void hideAll()
    {
        foreach (var st in SelectedStates())
        {
            st.SceneObject.Layer = 12;
            st.selected = false;
        }
    }

    /// <summary>Every object that is not selected goes to the hidden layer.</summary>
    public void hideNotSelectedAll()
    {
        foreach (var st in SceneObject.FindObjectsOfType<statusholder>())
            if (!st.selected) st.SceneObject.Layer = 12;
    }

    /// <summary>Shows every object again: frozen ones on the frozen layer, the others on the selected layer (the status
    /// check then sorts unselected ones onto theirs).</summary>
    public void UnhideAll()
    {
        foreach (var st in SceneObject.FindObjectsOfType<statusholder>())
            st.SceneObject.Layer = st.frozen ? 2 : 11;
    }

    public void ToggleHide(bool value)
    {
        if (value) hideNotSelectedAll();
        else UnhideAll();
    }

    /// <summary>Toggles freezing of the objects of rows marked by <see cref="SelectALLAttachObjects"/>, then rebuilds.</summary>
    public void FreezeSelectedData()
    {
        foreach (var row in RowsTagged("childObject"))
            if (row.GetComponent<UIReference>() is { selected: true, go_holder: { } o } r && SceneObject.Exists(o))
                ToggleFreeze(o, r.Owner ?? row);
        foreach (var row in RowsTagged("parentObject"))
            if (row.GetComponent<UIReference>() is { selected: true, go_holder: { } o } r && SceneObject.Exists(o) && o.Transform.Parent is { } model)
                foreach (var c in model.Children.ToArray()) ToggleFreeze(c.SceneObject, r.Owner ?? row);
        RefreshList();
    }

    static void ToggleFreeze(SceneObject o, UIElement row)
    {
        var st = o.GetComponent<statusholder>();
        var label = row.Find<Label>("Label Text");
        if (st is { frozen: true })
        {
            if (o.Transform.Parent != null) ModelRoot(o).Tag = "Parent";
            o.Layer = 0;
            if (label != null) label.Color = UIReference.White;
            st.frozen = false;
        }
        else
        {
            o.Layer = 2;
            if (label != null) label.Color = UIReference.Magenta;
            if (st != null) st.frozen = true;
        }
    }

    /// <summary>Active rows of this list tagged <paramref name="tag"/>, those being removed left out.</summary>
    List<UIElement> RowsTagged(string tag)
    {
        if (scrollContent == null) return [];
        var rows = scrollContent.FindWithTagInTree(tag);
        rows.RemoveAll(r => { for (var e = r; e != null; e = e.Parent) if (e.IsDestroyed) return true; return false; });
        return rows;
    }

    /// <summary>Unfreezes everything: roots tagged "freeze" become "Parent" again and frozen objects leave the frozen
    /// layer; objects that were not frozen (hidden ones among them) keep their layer.</summary>
    public void UnfreezeAllobjects()
    {
        foreach (var root in SceneObject.FindAllWithTag("freeze").Concat(SceneObject.FindAllWithTag("Parent")).ToArray())
        {
            root.Tag = "Parent";
            foreach (var c in root.Transform.Children) UIReference.UnfreezeOne(c.SceneObject);
        }
        RefreshList();
    }

    /// <summary>Moves the selected objects under the active object, keeping their world poses. Without an active object,
    /// and for an object the active one lies below, nothing is attached.</summary>
    public void AttachObjects()
    {
        var target = PaintVerts.plane;
        if (!SceneObject.Exists(target) || !target!.ActiveInHierarchy)
        {
            AppMessages.myLog("attach: no active object to attach to");
            return;
        }
        foreach (var st in SelectedStates())
        {
            var o = st.SceneObject;
            if (o == target) continue;
            if (IsAncestorOrSelf(o, target))
            {
                AppMessages.myLog("attach: " + target.Name + " lies below " + o.Name + "; not attached");
                continue;
            }
            o.Transform.SetParent(target.Transform, true);
        }
        RefreshList();
    }

    static bool IsAncestorOrSelf(SceneObject a, SceneObject b)
    {
        for (var t = b.Transform; t != null; t = t.Parent) if (t == a.Transform) return true;
        return false;
    }

    /// <summary>Marks the single rows of selected objects (cyan) and unmarks the others (white).</summary>
    public void SelectALLAttachObjects()
    {
        AppMessages.myLog("logging");
        foreach (var row in RowsTagged("childObject"))
            if (row.GetComponent<UIReference>() is { go_holder: { } o } r && SceneObject.Exists(o))
            {
                r.selected = o.GetComponent<statusholder>() is { selected: true };
                if (row.Find<Label>("Label Text") is { } l) l.Color = r.selected ? UIReference.Cyan : UIReference.White;
            }
    }

    /// <summary>Gives each selected object a model root of its own at its world position, after a history step.</summary>
    public void DetachObjects()
    {
        DeleteObject.RegisterAllParents();
        foreach (var st in SelectedStates().ToArray())
        {
            var o = st.SceneObject;
            var root = new SceneObject("Parent") { Tag = "Parent" };
            root.Transform.Position = o.Transform.Position;
            o.Transform.SetParent(root.Transform, true);
        }
        RefreshList();
    }
}

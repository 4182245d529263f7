using Tarvex.Engine;

namespace Tarvex;

// The delete button's flags.
public partial class PaintVerts
{
    /// <summary>Delete button: raises <see cref="MainGui.deletewindow"/> when any editable object is selected, else clears it.</summary>
    public void removeobject()
    {
        bool any = false;
        foreach (var h in SceneObject.FindObjectsOfType<statusholder>()) if (h.selected) { any = true; break; }
        MainGui.deletewindow = any;
    }

    /// <summary>Closes the delete prompt: no pending target, no prompt, no delete mode.</summary>
    public void removeobjectcancel()
    {
        del_plane = null;
        if (DeleteObject.Instance != null) DeleteObject.Instance.del_plane = null;
        MainGui.deletewindow = false;
        MainGui.deleteobject = false;
    }

    /// <summary>Destroys the model root of every selected editable object (no history); clears the delete flags.</summary>
    public void removeobjectconfirm()
    {
        foreach (var h in SceneObject.FindObjectsOfType<statusholder>())
            if (h.selected) SceneObject.Destroy(h.Transform.Parent?.SceneObject ?? h.SceneObject);
        MainGui.deleteobject = false;
        MainGui.deletewindow = false;
    }
}

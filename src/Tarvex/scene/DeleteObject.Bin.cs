using Tarvex.Engine;

namespace Tarvex;

// Deletion never destroys: the delete with history deactivates after a snapshot (undo brings the objects back), the
// confirmed deletes deactivate into the recycle bin (RestoreObjects brings them back).
public partial class DeleteObject
{
    /// <summary>The shared choice of what to delete: the selected objects (local-move mode) or their model roots, each once;
    /// clears every selection and selects the new active object's component, returned with the delete list.</summary>
    static (List<SceneObject> delete, statusholder? next) ChooseDeletion(statusholder[] found)
    {
        var delete = new List<SceneObject>();
        foreach (var h in found)
        {
            if (!h.selected) continue;
            var target = Target(h);
            if (target != null && !delete.Contains(target)) delete.Add(target);
        }
        foreach (var h in found) h.selected = false;
        statusholder? next = null;
        for (int i = found.Length - 1; i >= 0 && next == null; i--)
        {
            var t = Target(found[i]);
            if (t != null && !delete.Contains(t)) next = found[i];
        }
        // Everything found is being deleted: no object stays active.
        if (next != null) next.selected = true;
        return (delete, next);
    }

    static SceneObject? Target(statusholder h) => gizmoScript.localmove ? h.SceneObject : h.Transform.Parent?.SceneObject ?? h.SceneObject;

    static void SetActiveAfterDelete(statusholder? next)
    {
        PaintVerts.plane = next?.SceneObject;
        SculptEngine.currentMesh = null;
        PaintVerts.UpdateVertCount();
    }

    /// <summary>Delete with history: a snapshot first, then the chosen objects are deactivated and their mirror copies
    /// hidden; undo of the snapshot brings them back. While a curve tube is edited, the tube's own delete runs instead.</summary>
    public void RegisterDeleteGO()
    {
        if (TubeMaker.curveTube != null)
        {
            TubeMaker.Instance?.RegisterDeleteGO();
            return;
        }
        var found = SceneObject.FindObjectsOfType<statusholder>();
        RegisterAllParents();
        if (found.Length == 0) return;
        var (delete, next) = ChooseDeletion(found);
        foreach (var o in delete)
        {
            o.SetActive(false);
            foreach (var m in o.GetComponentsInChildren<MirrorTool>(includeInactive: true))
                if (m.Mirror) m.activeMirrorGO(false);
        }
        SetActiveAfterDelete(next);
        SelectionManager.forceRefreshList = true;
        gizmoScript.controlTrigger = true;
    }

    /// <summary>Fills the delete prompt from the first selected active object: <see cref="del_plane"/> and the name label
    /// ("All Selected" in box selection); clears the delete-mode flag. Nothing selected: nothing changes.</summary>
    public void removeobject()
    {
        foreach (var h in SceneObject.FindObjectsOfType<statusholder>())
        {
            if (!h.selected) continue;
            del_plane = h.SceneObject;
            if (nameobject != null) nameobject.Text = MainGui.boxselection ? "All Selected" : h.SceneObject.Name;
            MainGui.deleteobject = false;
            return;
        }
    }

    /// <summary>Confirmed delete into the recycle bin: the chosen objects are deactivated and binned; no history step.</summary>
    public void removeobjectconfirm() => BinSelection(wholeSingleChildModels: false);

    /// <summary>As <see cref="removeobjectconfirm"/>, except that an object that is its model's only child bins the model.</summary>
    public void SaveAllObjects() => BinSelection(wholeSingleChildModels: true);

    void BinSelection(bool wholeSingleChildModels)
    {
        var found = SceneObject.FindObjectsOfType<statusholder>();
        if (found.Length == 0) return;
        var (delete, next) = ChooseDeletion(found);
        var bin = Bin;
        foreach (var o in delete)
        {
            var p = o.Transform.Parent;
            var binned = wholeSingleChildModels && p != null && p.ChildCount == 1 ? p.SceneObject : o;
            if (!recycleBin.Contains(binned)) recycleBin.Add(binned);
            // Only the newly deleted objects go into the bin, so a restored object is not hidden again later.
            if (!bin.Contains(binned)) bin.Add(binned);
            binned.SetActive(false);
        }
        SetActiveAfterDelete(next);
    }

    /// <summary>The recycle bin proper: the first list of <see cref="RemoterecycleBinTest"/>.</summary>
    List<SceneObject> Bin
    {
        get
        {
            if (RemoterecycleBinTest.Count == 0) RemoterecycleBinTest.Add(new List<SceneObject>());
            return RemoterecycleBinTest[0];
        }
    }

    /// <summary>Brings back every object of the recycle bin that still exists; restored objects leave the bin.</summary>
    public void RestoreObjects()
    {
        var bin = Bin;
        foreach (var o in bin)
            if (SceneObject.Exists(o)) o.SetActive(true);
        foreach (var o in bin) recycleBin.Remove(o);
        bin.Clear();
        PaintVerts.UpdateVertCount();
        SelectionManager.forceRefreshList = true;
    }

    /// <summary>Makes an imported object paintable: the painting components on each editable part, then, two frames later,
    /// the object's own material takes a readable copy of its painted texture.</summary>
    public async Task Repaintable(SceneObject imported)
    {
        foreach (var h in imported.GetComponentsInChildren<statusholder>(includeInactive: true))
        {
            var o = h.SceneObject;
            if (o.GetComponent<TivPaintable>() == null) o.AddComponent<TivPaintable>();
            h.paintable = true;
            if (o.GetComponent<TivMaterialCloner>() == null) o.AddComponent<TivMaterialCloner>();
            var pt = o.GetComponent<TivPaintableTexture>() ?? o.AddComponent<TivPaintableTexture>();
            pt.undoRedo = UndoRedoType.None;
        }
        await FrameTask.EndOfFrame();
        await FrameTask.NextFrame();
        if (!SceneObject.Exists(imported)) return;
        var own = imported.GetComponent<TivPaintableTexture>();
        var holder = imported.GetComponent<statusholder>();
        if (own == null || holder == null) return;
        own.UpdateMaterial();
        var copy = own.GetReadableCopy(true);
        if (own.texture is Texture2D source) copy.Name = source.Name;
        holder.MNtexture = copy;
        if (imported.GetComponent<Renderer>()?.SharedMaterial is { } mat) mat.MainTexture = copy;
    }
}

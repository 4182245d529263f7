using Tarvex.Engine;

namespace Tarvex;

// The Clone command. A copy lies on its source, is not selected, not paintable, and is named after the source with a
// number from 0 to 87. One history step is recorded before anything is copied (undo hides the copies, redo shows them
// again); nothing selected records nothing. Each model is copied at most once per command.
public partial class MainGui
{
    /// <summary>Clones the curve tube being edited, or else the selection: in local-move mode the selected mesh objects,
    /// otherwise the models holding them.</summary>
    public void CloneObjects()
    {
        if (TubeMaker.curveTube != null)
        {
            TubeMaker.Instance?.cloneObject();
            return;
        }
        if (gizmoScript.localmove) CloneObjectsDataAsyncSubMesh().Forget();
        else CloneObjectsDataAsync().Forget();
    }

    /// <summary>Whole-model clone over several frames.</summary>
    public async Task CloneObjectsDataAsync()
    {
        var found = SceneObject.FindObjectsOfType<statusholder>();
        var parents = new List<SceneObject>();
        foreach (var h in found)
            if (h.selected && h.Transform.Parent?.SceneObject is { } p && !parents.Contains(p)) parents.Add(p);
        if (parents.Count > 0) DeleteObject.RegisterAllParents();
        await FrameTask.NextFrame();
        if (parents.Count > 0) AppMessages.showToast("Cloned");
        foreach (var p in parents)
        {
            await ProcessSourceAsync(p);
            await ProcessObjectAsync(CopyTopLevel(p));
        }
        FinishClone();
    }

    /// <summary>Local-move clone over several frames: a selected object hanging under another editable object is copied
    /// beside itself under that parent; otherwise its whole model is copied, once.</summary>
    public async Task CloneObjectsDataAsyncSubMesh()
    {
        var found = SceneObject.FindObjectsOfType<statusholder>();
        var picked = new List<SceneObject>();
        foreach (var h in found)
            if (h.selected && !picked.Contains(h.SceneObject)) picked.Add(h.SceneObject);
        if (picked.Count > 0) DeleteObject.RegisterAllParents();
        await FrameTask.NextFrame();
        if (picked.Count > 0) AppMessages.showToast("Cloned");
        var roots = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var o in picked)
        {
            var parent = o.Transform.Parent;
            if (parent != null && parent.SceneObject.GetComponent<statusholder>() != null)
            {
                await ProcessSourceAsync(o);
                var copy = SceneObject.Instantiate(o, parent);
                copy.Transform.LocalPosition = o.Transform.LocalPosition;
                copy.Transform.LocalRotation = o.Transform.LocalRotation;
                copy.Transform.LocalScale = o.Transform.LocalScale;
                await ProcessObjectAsync(copy);
            }
            else
            {
                var root = parent?.SceneObject ?? o;
                if (!roots.Add(root)) continue;
                await ProcessSourceAsync(root);
                await ProcessObjectAsync(CopyTopLevel(root));
            }
        }
        FinishClone();
    }

    static SceneObject CopyTopLevel(SceneObject source)
    {
        var copy = SceneObject.Instantiate(source);
        copy.Transform.SetParent(null, false);
        copy.Transform.Position = source.Transform.Position;
        copy.Transform.Rotation = source.Transform.Rotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        return copy;
    }

    static void FinishClone()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        SelectionManager.forceRefreshList = true;
    }

    /// <summary>Puts the source's current look into its materials so the copy takes it: probes off, painted textures
    /// and paint layers written back, on the object and each direct child; ends one frame later.</summary>
    async Task ProcessSourceAsync(SceneObject SrcObject)
    {
        PrepareSource(SrcObject);
        foreach (var t in SrcObject.Transform.Children) PrepareSource(t.SceneObject);
        await FrameTask.NextFrame();
    }

    static void PrepareSource(SceneObject o)
    {
        if (o.GetComponent<OutlineEffect>() is { } outline) outline.Enabled = false;
        if (o.GetComponent<ReflectionProbe>() is { } probe) probe.Enabled = false;
        o.GetComponent<TivPaintableTexture>()?.UpdateMaterial();
        o.GetComponent<statusholder>()?.layerapplyAll();
    }

    /// <summary>Names the copy and clears the selection, paintable flag and painting components of it and its direct children; ends one frame later.</summary>
    async Task ProcessObjectAsync(SceneObject Newclone)
    {
        Newclone.Name = CloneName(Newclone.Name, Random.Shared.Next(0, 88));
        ClearCopy(Newclone);
        foreach (var t in Newclone.Transform.Children) ClearCopy(t.SceneObject);
        await FrameTask.NextFrame();
    }

    /// <summary>A clone name: <paramref name="name"/> without "(Clone)", followed by <paramref name="number"/>.</summary>
    public static string CloneName(string name, int number) =>
        name.Replace("(Clone)", "", StringComparison.Ordinal) + number.ToString(EngineCulture.Culture);

    static void ClearCopy(SceneObject o)
    {
        if (o.GetComponent<statusholder>() is not { } h) return;
        h.selected = false;
        h.paintable = false;
        o.GetComponent<TivPaintable>()?.RemoveComponents();
    }

    /// <summary>Older whole-model clone over two frames: plain copies of the selected models and the toast "Cloned".</summary>
    public async Task CloneObjectsData()
    {
        var parents = new List<SceneObject>();
        foreach (var h in SceneObject.FindObjectsOfType<statusholder>())
            if (h.selected && h.Transform.Parent?.SceneObject is { } p && !parents.Contains(p)) parents.Add(p);
        if (parents.Count > 0) DeleteObject.RegisterAllParents();
        await FrameTask.NextFrame();
        AppMessages.showToast("Cloned");
        foreach (var p in parents) CopyTopLevel(p);
        await FrameTask.NextFrame();
    }
}

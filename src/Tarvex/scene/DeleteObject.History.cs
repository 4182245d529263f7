using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

// Scene snapshots, texture steps, undo and redo. Objects are matched to entries by history id, never by reference.
// A snapshot is one combined step: an object step and a mesh step pushed together, trimmed together and undone
// together. Undo first records onto the redo lists the current state of everything the step will change (active roots
// and children, each matched object's mesh and recorded transform, or materials and layers), then applies the step;
// redo does the mirror image, so each undo can be redone back to the state before it.
public partial class DeleteObject
{
    /// <summary>Number of snapshot requests since the last reset, recorded or not.</summary>
    public static int RegisteredSteps { get; private set; }

    /// <summary>Changes to the scene's history since the last reset: steps recorded, undone and redone.</summary>
    public static int SceneChanges { get; private set; }

    /// <summary>Scene snapshot: the active model roots and mesh children, and the mesh and pose of each selected mesh
    /// object (in object mode of every mesh child of a root with a selected child), as one step. No model root: logs
    /// "No selection found" and records nothing. Empties the redo lists of object and mesh steps.</summary>
    public static void RegisterAllParents() => RegisterAllParents((SceneObject?)null);

    /// <summary>The scene snapshot, plus the own pose of <paramref name="ownPose"/> (an editable part whose transform is
    /// about to change on its own) when the snapshot does not already hold it: restored after the root poses, so undo
    /// puts the part back where it was.</summary>
    public static void RegisterAllParents(SceneObject? ownPose) => RegisterAllParents(ownPose == null ? [] : [ownPose]);

    /// <summary>The scene snapshot with the own poses of several parts (see the single-part form).</summary>
    public static void RegisterAllParents(IReadOnlyList<SceneObject> ownPoses)
    {
        RegisteredSteps++;
        SceneChanges++;
        TubeMaker.SceneStepRecorded();
        var roots = SceneObject.FindAllWithTag("Parent");
        if (roots.Length == 0)
        {
            Log.Info("No selection found");
            return;
        }
        var objects = new List<SceneObject>();
        var step = new List<MeshDataGO>();
        MeshDataredoList.Clear();
        SceneObjectsredoList.Clear();
        var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var root in roots) ListRoot(root, objects, seen, step);
        foreach (var ownPose in ownPoses)
            if (ownPose.Transform.Parent != null && ownPose.GetComponent<statusholder>() is { } holder
                && !step.Exists(e => e.ownTransform && e.reference == holder.referenceindex))
                step.Add(Capture(ownPose, ownTransform: true, copy: false) with { meshdata = null });
        if (PaintVerts.plane is { IsDestroyed: false } active && active.GetComponent<PolyMesh>() is { } poly
            && active.GetComponent<MeshFilter>()?.SharedMesh is { IsDisposed: false } activeMesh)
        {
            AppMessages.myLog("Updating points");
            poly.SetPositions(activeMesh.VerticesSpan);
            poly.Refresh();
        }
        Log.Info(step.Count.ToString(EngineCulture.Culture));
        MeshDataundoList.Add(step);
        SceneObjectsundoList.Add(objects);
        KeepMeshUndoWithinLimits();
        ClampStackSceneObject(ref SceneObjectsundoList);
        CleanUp();
        ShowMeshCounters();
    }

    // While a snapshot defers its mesh copies: the entries (step, index) that hold the live mesh until then.
    static List<(List<MeshDataGO> step, int index)>? _copyLater;

    /// <summary>The scene snapshot of <see cref="RegisterAllParents()"/> with its mesh copies made on worker threads while
    /// the caller goes on. The returned action waits for them and puts them into the step; until it has run, the caller
    /// only reads the captured meshes (changing none of them, nor their names) and nothing undoes. Call it in all cases
    /// (a finally block).</summary>
    internal static Action RegisterAllParentsCopyingMeshesLater()
    {
        var later = _copyLater = [];
        try { RegisterAllParents(); }
        finally { _copyLater = null; }
        if (later.Count == 0) return () => { };
        var copies = new Mesh?[later.Count];
        var task = Task.Run(() => Parallel.For(0, later.Count, i => copies[i] = later[i].step[later[i].index].meshdata?.Copy(parallel: false)));
        return () =>
        {
            task.Wait();
            for (int i = 0; i < later.Count; i++)
            {
                var (step, at) = later[i];
                var e = step[at];
                e.meshdata = copies[i];
                step[at] = e;
            }
        };
    }

    // A snapshot entry with a copy of the object's mesh, made now or (while a snapshot defers its copies) later.
    static void AddCopied(List<MeshDataGO> step, SceneObject o, bool ownTransform)
    {
        if (_copyLater == null) { step.Add(Capture(o, ownTransform, copy: true)); return; }
        var e = Capture(o, ownTransform, copy: false);
        step.Add(e);
        if (e.meshdata != null) _copyLater.Add((step, step.Count - 1));
    }

    /// <summary>An entry for <paramref name="o"/>: its mesh (a copy for snapshots, the live mesh for a restore's
    /// counter-step) and the pose of its own transform or of its model root.</summary>
    static MeshDataGO Capture(SceneObject o, bool ownTransform, bool copy)
    {
        var t = ownTransform || o.Transform.Parent == null ? o.Transform : o.Transform.Parent;
        var mesh = o.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is { IsDisposed: true }) mesh = null;
        var kept = copy ? mesh?.Copy(parallel: true) : mesh;
        return new MeshDataGO
        {
            meshdata = kept,
            position = t.Position,
            rotate = t.Rotation,
            scale = t.LocalScale,
            reference = o.GetComponent<statusholder>()?.referenceindex ?? 0,
            ownTransform = ownTransform || o.Transform.Parent == null,
            polydata = PolyCopy(o, mesh, kept),
        };
    }

    /// <summary>Texture step: materials (with their property values) and copies of the paint layers of each selected
    /// active object; empties the texture redo list.</summary>
    public static void RegisterTexture()
    {
        var holders = SceneObject.FindObjectsOfType<statusholder>();
        TexDataredoList.Clear();
        var step = new List<TexDataGO>();
        foreach (var h in holders)
        {
            if (!h.selected) continue;
            step.Add(CaptureLook(h, copyPictures: true));
            h.layerdiff = h.layertextures.Count;
        }
        TexDataundoList.Add(step);
        KeepTextureUndoWithinLimits();
        ShowTextureCounters();
    }

    static TexDataGO CaptureLook(statusholder h, bool copyPictures)
    {
        var mats = h.GetComponent<Renderer>()?.SharedMaterials ?? [];
        var layers = new List<LayerDataGO>(h.layertextures.Count);
        foreach (var l in h.layertextures)
            layers.Add(new LayerDataGO
            {
                layertex = copyPictures ? CopyLayerPicture(l.layertex) : l.layertex,
                locked = l.locked, hide = l.hide, mask = l.mask, layerMask = l.layerMask,
            });
        var values = new List<Material?>(mats.Length);
        foreach (var m in mats) values.Add(m == null ? null : new Material(m));
        return new TexDataGO { materialdata = new List<Material?>(mats), materialvalues = values, layerdata = layers, reference = h.referenceindex };
    }

    sealed class SharedCopy
    {
        public int Version;
        public string Name = "";
        public Texture2D Copy = null!;
    }

    // The copy a step made of each live layer picture, with the picture's change counter at that time; and the change
    // counter of every copy when it was made, so a copy that an Undo made live again is shared while it is unchanged.
    static System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, SharedCopy> _layerCopies = new();
    static System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, SharedCopy> _copyOrigins = new();

    /// <summary>The history copy of a layer picture: its pixels as a 32-bit texture without mip chain (the bytes a PNG
    /// round trip gives; a picture already in that form shares its pixel store with the copy until either is written),
    /// or the copy an earlier step made of the same unchanged picture (a copy that an Undo put back into the layers is
    /// that copy itself while it is unchanged).</summary>
    public static Texture2D? CopyLayerPicture(Texture? source)
    {
        if (source is not Texture2D { IsDisposed: false } src) return null;
        if (!src.IsReadable) return CopyThroughPng(src);
        if (_copyOrigins.TryGetValue(src, out var own) && own.Version == src.Version && own.Name == src.Name && IsHeldByStep(src)) return src;
        if (_layerCopies.TryGetValue(src, out var c) && c.Version == src.Version && c.Name == src.Name && !c.Copy.IsDisposed && IsHeldByStep(c.Copy))
            return c.Copy;
        Texture2D copy;
        if (src.Format == TextureFormat.RGBA32 && !src.MipChain) copy = src.ShareCopy();
        else
        {
            copy = new Texture2D(src.Width, src.Height, TextureFormat.RGBA32, false) { Name = src.Name };
            copy.SetPixels32(src.GetPixels32());
            copy.Apply(false);
        }
        _layerCopies.AddOrUpdate(src, new SharedCopy { Version = src.Version, Name = src.Name, Copy = copy });
        _copyOrigins.AddOrUpdate(copy, new SharedCopy { Version = copy.Version, Name = copy.Name, Copy = copy });
        return copy;
    }

    static bool IsHeldByStep(Texture2D copy)
    {
        foreach (var list in new[] { TexDataundoList, TexDataredoList })
            foreach (var step in list)
                foreach (var e in step)
                    foreach (var l in e.layerdata ?? [])
                        if (ReferenceEquals(l.layertex, copy)) return true;
        return false;
    }

    /// <summary>A copy of a picture through its PNG encoding: 32-bit ARGB, no mip chain, the source's size and name.</summary>
    public static Texture2D? CopyThroughPng(Texture? source)
    {
        if (source is not Texture2D { IsDisposed: false } src) return null;
        var copy = new Texture2D(1, 1, TextureFormat.ARGB32, false);
        copy.LoadImage(src.EncodeToPNG());
        copy.Name = src.Name;
        return copy;
    }

    /// <summary>Object step only: the parent of every active per-object state component whose parent is active, each
    /// once; logs " Stored " and the count. Pushed with an empty mesh step so the lists stay paired; redo lists untouched.</summary>
    public void RegisterGO()
    {
        var list = new List<SceneObject>();
        foreach (var h in SceneObject.FindObjectsOfType<statusholder>())
        {
            var p = h.Transform.Parent?.SceneObject;
            if (p != null && p.ActiveSelf && !list.Contains(p)) list.Add(p);
        }
        Log.Info(" Stored " + list.Count.ToString(EngineCulture.Culture));
        if (list.Count == 0) return;
        SceneObjectsundoList.Add(list);
        MeshDataundoList.Add(new List<MeshDataGO>());
    }

    /// <summary>Undoes one step: the tube's own undo while a curve tube is edited; else, without a painting source, the
    /// last object and mesh step, with a painting source the last texture step; then the UV view.</summary>
    public static void UndoSceneObjects() => Step(undo: true);

    /// <summary>Redoes the step the last undo took back (mirror image of <see cref="UndoSceneObjects"/>).</summary>
    public static void RedoSceneObjects() => Step(undo: false);

    static bool PaintingSource => MainGui.texturesrc || MainGui.colorsrc;

    static void Step(bool undo)
    {
        SceneChanges++;
        if (TubeMaker.curveTube != null || (undo && TubeMaker.RoutesUndo))
        {
            if (undo) TubeMaker.Instance?.UndoSceneObjects();
            else TubeMaker.Instance?.RedoSceneObjects();
            return;
        }
        // Strokes still on their way into their layers land first, so the step sees them.
        TextureSync.instance?.FinishCopyBacks();
        var (objFrom, objTo) = undo ? (SceneObjectsundoList, SceneObjectsredoList) : (SceneObjectsredoList, SceneObjectsundoList);
        var (meshFrom, meshTo) = undo ? (MeshDataundoList, MeshDataredoList) : (MeshDataredoList, MeshDataundoList);
        var (texFrom, texTo) = undo ? (TexDataundoList, TexDataredoList) : (TexDataredoList, TexDataundoList);

        if (!PaintingSource && meshFrom.Count > 0)
        {
            var meshStep = Pop(meshFrom);
            var objStep = objFrom.Count > 0 ? Pop(objFrom) : null;
            // The counter-step: the scene as it is now, for everything this step changes.
            objTo.Add(CurrentObjects());
            meshTo.Add(CurrentMeshes(meshStep));
            if (objStep != null) ApplyObjects(objStep);
            ApplyMeshes(meshStep);
            gizmoScript.UpdateMeshscalesizeEnhanced();
        }
        if (PaintingSource && texFrom.Count > 0)
        {
            var texStep = Pop(texFrom);
            texTo.Add(CurrentLooks(texStep));
            ApplyLooks(texStep, undo);
            TextureSync.instance?.AfterTextureStep();
            ShowTextureCounters();
        }
        foreach (var uv in SceneObject.FindObjectsOfType<uvholder>())
        {
            if (PaintingSource && !uv.selected) continue;
            if (undo) uv.UndoObj(); else uv.RedoObj();
        }
        CleanUp();
        PaintVerts.UpdateVertCount();
        SelectionManager.forceRefreshList = true;
        if (SelectionManager.texture_mode) TextureSync.instance?.LayerGenerator();
        ShowMeshCounters();
    }

    static T Pop<T>(List<T> list)
    {
        var last = list[^1];
        list.RemoveAt(list.Count - 1);
        return last;
    }

    /// <summary>Active model roots and their active children, as a snapshot lists them.</summary>
    static List<SceneObject> CurrentObjects()
    {
        var list = new List<SceneObject>();
        var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var root in SceneObject.FindAllWithTag("Parent"))
        {
            if (root.ActiveSelf && seen.Add(root)) list.Add(root);
            foreach (var t in root.Transform.Children)
                if (t.SceneObject.ActiveSelf && seen.Add(t.SceneObject)) list.Add(t.SceneObject);
            foreach (var t in root.Transform.Children) AddNestedParts(t, list, seen);
        }
        return list;
    }

    // A snapshot's share of one model root: the root and its active children listed, the selected parts' meshes and
    // poses captured (each selected part's own pose when moving parts alone, else every part of the root once), the
    // nested parts listed.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void ListRoot(SceneObject root, List<SceneObject> objects, HashSet<SceneObject> seen, List<MeshDataGO> step)
    {
        if (root.ActiveSelf && seen.Add(root)) objects.Add(root);
        bool rootCaptured = false;
        var rt = root.Transform;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            var child = rt.GetChild(i).SceneObject;
            if (!child.ActiveSelf || !seen.Add(child)) continue;
            objects.Add(child);
            if (child.GetComponent<statusholder>() is not { selected: true }) continue;
            if (gizmoScript.localmove) AddCopied(step, child, ownTransform: true);
            else if (!rootCaptured)
            {
                rootCaptured = true;
                for (int k = 0; k < rt.ChildCount; k++)
                {
                    var part = rt.GetChild(k).SceneObject;
                    if (part.GetComponent<statusholder>() != null) AddCopied(step, part, ownTransform: false);
                }
            }
        }
        for (int i = 0; i < rt.ChildCount; i++) AddNestedParts(rt.GetChild(i), objects, seen);
    }

    // Active model parts below a root's children (a part split off under its source): a step lists them too, so a
    // restore shows those that were there and hides those made since.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddNestedParts(Transform parent, List<SceneObject> list, HashSet<SceneObject> seen)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var t = parent.GetChild(i);
            var o = t.SceneObject;
            if (!o.ActiveSelf) continue;
            if (o.GetComponent<statusholder>() != null && seen.Add(o)) list.Add(o);
            AddNestedParts(t, list, seen);
        }
    }

    // Hides the unlisted model parts below a listed object's children.
    static void HideUnlistedNested(Transform parent, HashSet<SceneObject> listed)
    {
        foreach (var t in parent.Children)
        {
            var o = t.SceneObject;
            if (o.GetComponent<statusholder>() != null && !listed.Contains(o)) { o.SetActive(false); continue; }
            HideUnlistedNested(t, listed);
        }
    }

    /// <summary>For each entry of <paramref name="step"/> whose object exists: that object's live mesh and the current
    /// pose of the same transform the entry recorded.</summary>
    static List<MeshDataGO> CurrentMeshes(List<MeshDataGO> step)
    {
        var byId = HoldersById(includeInactive: true);
        var now = new List<MeshDataGO>(step.Count);
        foreach (var e in step)
            if (byId.TryGetValue(e.reference, out var h))
            {
                var c = Capture(h.SceneObject, e.ownTransform, copy: false);
                // A pose-only entry stays pose-only, so the live mesh is never listed twice in one step.
                now.Add(e.meshdata == null ? c with { meshdata = null } : c);
            }
        return now;
    }

    // The poly data with the positions of the recorded mesh (the engine mesh is edited directly between syncs); kept is the
    // mesh the entry holds (a copy of mesh, or mesh itself), which a restore puts back with the poly data.
    static PolyMeshData? PolyCopy(SceneObject o, Mesh? mesh, Mesh? kept)
    {
        if (o.GetComponent<PolyMesh>() is not { } pm) return null;
        return pm.Snapshot(mesh != null ? mesh.VerticesSpan : default, mesh, kept);
    }

    static Dictionary<int, statusholder> HoldersById(bool includeInactive)
    {
        var map = new Dictionary<int, statusholder>();
        foreach (var h in SceneObject.FindObjectsOfType<statusholder>(includeInactive)) map.TryAdd(h.referenceindex, h);
        return map;
    }

    /// <summary>Deactivates every model root, shows the step's objects (and their mirror copies) and hides editable
    /// children of the step's roots that the step does not list (they were made or shown after it).</summary>
    static void ApplyObjects(List<SceneObject> objects)
    {
        clearGOs();
        var listed = new HashSet<SceneObject>(objects, ReferenceEqualityComparer.Instance);
        foreach (var o in objects)
        {
            if (!SceneObject.Exists(o)) continue;
            o.SetActive(true);
            foreach (var m in o.GetComponentsInChildren<MirrorTool>(includeInactive: true))
                if (m.Mirror) m.activeMirrorGO(true);
        }
        foreach (var o in objects)
        {
            if (!SceneObject.Exists(o) || !o.CompareTag("Parent")) continue;
            foreach (var t in o.Transform.Children)
            {
                if (!listed.Contains(t.SceneObject) && t.SceneObject.GetComponent<statusholder>() != null) t.SceneObject.SetActive(false);
                else HideUnlistedNested(t, listed);
            }
        }
    }

    static void ApplyMeshes(List<MeshDataGO> step)
    {
        var byId = HoldersById(includeInactive: false);
        foreach (var e in step)
        {
            if (!byId.TryGetValue(e.reference, out var h)) continue;
            var o = h.SceneObject;
            if (e.meshdata is { IsDisposed: false } mesh)
            {
                var filter = o.GetComponent<MeshFilter>() ?? o.AddComponent<MeshFilter>();
                filter.Mesh = mesh;
                h.currentMesh = mesh;
                SculptEngine.currentMesh = mesh;
                // Picking must hit the restored surface, not the one the step took away.
                if (o.GetComponent<MeshCollider>() is { } collider) collider.SharedMesh = mesh;
                ColliderFreeRaycastTest.forcequery = true;
                // The poly data goes back with its mesh; the positions step after it then changes nothing.
                if (o.GetComponent<PolyMesh>() is { } pm)
                {
                    if (e.polydata != null) pm.Restore(e.polydata);
                    pm.SetCachedMesh(mesh);
                    pm.SetPositions(mesh.VerticesSpan);
                }
            }
            var t = e.ownTransform || o.Transform.Parent == null ? o.Transform : o.Transform.Parent;
            t.Position = e.position;
            t.Rotation = e.rotate;
            t.LocalScale = e.scale;
        }
    }

    static List<TexDataGO> CurrentLooks(List<TexDataGO> step)
    {
        var byId = HoldersById(includeInactive: true);
        var now = new List<TexDataGO>(step.Count);
        foreach (var e in step)
            if (byId.TryGetValue(e.reference, out var h)) now.Add(CaptureLook(h, copyPictures: false));
        return now;
    }

    static void ApplyLooks(List<TexDataGO> step, bool undo)
    {
        var byId = HoldersById(includeInactive: false);
        foreach (var e in step)
        {
            if (!byId.TryGetValue(e.reference, out var h)) continue;
            var renderer = h.GetComponent<Renderer>();
            if (renderer != null && e.materialdata != null)
            {
                var mats = e.materialdata.ToArray();
                for (int i = 0; i < mats.Length; i++)
                    if (mats[i] != null && e.materialvalues != null && i < e.materialvalues.Count && e.materialvalues[i] is { } v)
                        mats[i]!.CopyPropertiesFrom(v);
                renderer.SharedMaterials = mats;
            }
            h.layertextures = new List<LayerDataGO>(e.layerdata ?? []);
            int n = h.layertextures.Count;
            var sync = TextureSync.instance;
            if (undo)
            {
                if (n < h.layerdiff)
                {
                    if (h.layerdiff == n + 1 && sync != null) sync.currentTextureIndex--;
                    h.layerdiff = n;
                }
            }
            else if (h.layerdiff > 0 && h.layerdiff < n)
            {
                if (sync != null) sync.currentTextureIndex++;
                h.layerdiff = n;
            }
            h.layerapply();
        }
    }

    /// <summary>Deactivates the model root of every active editable object.</summary>
    public static void clearGOs()
    {
        foreach (var h in SceneObject.FindObjectsOfType<statusholder>())
            h.Transform.Parent?.SceneObject.SetActive(false);
    }

    /// <summary>Deactivates model roots without an active child and asks the gizmo to rebuild its targets.</summary>
    public static void CleanUp()
    {
        DeactivateEmptyRoots();
        gizmoScript.controlTrigger = true;
    }

    /// <summary><see cref="CleanUp"/>'s root deactivation, completing one frame later.</summary>
    public static async Task CleanUpAsync()
    {
        DeactivateEmptyRoots();
        await FrameTask.NextFrame();
    }

    static void DeactivateEmptyRoots()
    {
        foreach (var root in SceneObject.FindAllWithTag("Parent"))
        {
            bool any = false;
            foreach (var t in root.Transform.Children)
                if (t.SceneObject.ActiveSelf) { any = true; break; }
            if (!any) root.SetActive(false);
        }
    }

    /// <summary>New scene: empties and destroys the copies of all six step lists, and empties the scene-wide recycle
    /// bin and the component's two bin lists. Call once the old objects are gone; shows the counters.</summary>
    public static void ClearAll()
    {
        var meshes = new List<Mesh>();
        foreach (var list in new[] { MeshDataundoList, MeshDataredoList })
            foreach (var step in list)
                foreach (var e in step) if (e.meshdata != null) meshes.Add(e.meshdata);
        var pictures = new List<Texture>();
        foreach (var list in new[] { TexDataundoList, TexDataredoList })
            foreach (var step in list)
                foreach (var e in step)
                    foreach (var l in e.layerdata ?? []) if (l.layertex != null) pictures.Add(l.layertex);
        RemoterecycleBin.Clear();
        SceneObjectsundoList.Clear(); SceneObjectsredoList.Clear();
        MeshDataundoList.Clear(); MeshDataredoList.Clear();
        TexDataundoList.Clear(); TexDataredoList.Clear();
        DestroyUnheldMeshes(meshes);
        DestroyUnheldTextures(pictures);
        if (Instance != null)
        {
            Instance.recycleBin.Clear();
            Instance.RemoterecycleBinTest.Clear();
            Instance.RemoterecycleBinTest.Add(new List<SceneObject>());
            Instance.del_plane = null;
        }
        ShowMeshCounters();
        ShowTextureCounters();
    }

    /// <summary>World bounds of the enabled renderers of <paramref name="o"/> and its active descendants (<see cref="PaintVerts.GetBounds"/>).</summary>
    public static Bounds GetBounds(SceneObject o) => PaintVerts.GetBounds(o);

    /// <summary>Writes the mesh step counts into the undo and redo counters of the mode record.</summary>
    public static void ShowMeshCounters()
    {
        var sm = SelectionManager.Instance;
        if (sm?.Undocounter != null) sm.Undocounter.Text = MeshDataundoList.Count.ToString(EngineCulture.Culture);
        if (sm?.Redocounter != null) sm.Redocounter.Text = MeshDataredoList.Count.ToString(EngineCulture.Culture);
    }

    /// <summary>Writes the texture step counts into the texture undo and redo counters of the mode record.</summary>
    public static void ShowTextureCounters()
    {
        var sm = SelectionManager.Instance;
        if (sm?.UndocounterTex != null) sm.UndocounterTex.Text = TexDataundoList.Count.ToString(EngineCulture.Culture);
        if (sm?.RedocounterTex != null) sm.RedocounterTex.Text = TexDataredoList.Count.ToString(EngineCulture.Culture);
    }
}

using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// New editable objects: primitive copies, poly-mesh primitives, builder shapes, drawn meshes and 3D text. Each
// deselects everything, sets the model up, selects it and hands it to the gizmo and the outliner. A failed creation
// shows a toast, logs the error and removes what it built; a history step recorded before stays.
public partial class PaintVerts
{
    /// <summary>Builder shape numbers and their object names.</summary>
    public static readonly IReadOnlyDictionary<int, (PolyShapeType Shape, string Name)> BuilderShapes = new Dictionary<int, (PolyShapeType, string)>
    {
        [1] = (PolyShapeType.Cube, "CubeBuilder"),
        [2] = (PolyShapeType.Sprite, "CellBuilder"),
        [3] = (PolyShapeType.Pipe, "PipeBuilder"),
        [4] = (PolyShapeType.Cylinder, "CylinderBuilder"),
    };

    static bool MultiTouchOnPhone => maxCamera.IsMobileDevice && Input.TouchCount > 1;

    /// <summary>Clears <c>selected</c> on every active per-object state and disables its outline.</summary>
    public static void DeSelectAll()
    {
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>())
        {
            s.selected = false;
            if (s.GetComponent<OutlineEffect>() is { } o) o.Enabled = false;
        }
    }

    /// <summary>A selected editable copy of the template <paramref name="baseobj"/> at the origin. Started and not awaited.</summary>
    public static void instbasemodelAsync(SceneObject baseobj) => InstBaseModel(baseobj, false).Forget();

    /// <summary>As <see cref="instbasemodelAsync"/>, converted into a blue poly mesh.</summary>
    public static void instbasemodelAsyncbuilder2(SceneObject baseobj) => InstBaseModel(baseobj, true).Forget();

    internal static async Task<SceneObject?> InstBaseModel(SceneObject baseobj, bool polyMesh)
    {
        if (MultiTouchOnPhone) return null;
        DeleteObject.RegisterAllParents();
        SceneObject? root = null;
        try
        {
            root = SceneObject.Instantiate(baseobj, Vector3.Zero, Quaternion.Identity);
            root.SetActive(true);
            DeSelectAll();
            await PostInAllMaterialsAsyncSoft(root);
            if (plane?.GetComponent<statusholder>() is { } s)
            {
                SelectNew(s);
                if (polyMesh) s.pbmesh = true;
            }
            FinishRoot(root);
            if (polyMesh && root.Transform.ChildCount > 0) PolyMeshImporter.Import(root.Transform.GetChild(0).SceneObject);
            AfterCreation(root);
            SculptEngine.InitiateMesh();
            if (polyMesh && root.Transform.ChildCount > 0 && root.Transform.GetChild(0).SceneObject.GetComponent<Renderer>()?.Material is { } m)
                m.Color = new Color(0, 0, 1, 1);
            // In sculpt mode the new model is there to be sculpted: the universal gizmo would hold back the first
            // strokes (they only run with the gizmo off), so it stays off there.
            gizmoScript.type = SelectionManager.sculpt_mode ? -1 : 3;
            gizmoScript.controlTrigger = true;
            SelectionManager.forceRefreshList = true;
            if (polyMesh) AppMessages.myLog("Builder Debug");
            return root;
        }
        catch (Exception e)
        {
            CreationFailed("The model could not be created", e, root);
            return null;
        }
    }

    // The new active object is selected and on the selected layer at once: a status pass that ran during the set-up
    // (after the click that asked for the model) saw it unselected and moved it off the layer strokes pick on.
    internal static void SelectNew(statusholder s)
    {
        s.selected = true;
        if (s.SceneObject.Layer != EditorLayers.Hidden) s.SceneObject.Layer = EditorLayers.Selected;
    }

    // Root tag, place and name, and the wireframe overlay when that view is on.
    static void FinishRoot(SceneObject root)
    {
        root.Tag = "Parent";
        root.Transform.Position = Vector3.Zero;
        root.Transform.Rotation = Quaternion.Identity;
        root.Name = StripClone(root.Name);
        AddWireframeIfOn(root);
    }

    static void AddWireframeIfOn(SceneObject root)
    {
        if (SelectionManager.Instance is { wireframe: true } && root.GetComponent<WireframeShader>() == null) root.AddComponent<WireframeShader>();
    }

    // Selection record, outline timing and statistics after a creation.
    static void AfterCreation(SceneObject root)
    {
        NewObjeditHandleGO = null;
        onetimebuild = true;
        cloneholder = root;
        SelectionManager.highlighttime = Time.TimeSinceStart;
        UpdateVertCount();
    }

    /// <summary>A builder shape <paramref name="num"/> (1 cube, 2 plane, 3 pipe, 4 cylinder) at <paramref name="location"/>;
    /// any other number makes nothing. Started and not awaited.</summary>
    public static void instbasemodelAsyncBuilder(int num, Vector3 location) => StartBuilder(num, location);

    /// <summary>Creates the builder root at once (returned, so a drag acts on it) and finishes its set-up over the next frame.</summary>
    internal static SceneObject? StartBuilder(int num, Vector3 location)
    {
        if (MultiTouchOnPhone || !BuilderShapes.TryGetValue(num, out var spec)) return null;
        DeleteObject.RegisterAllParents();
        var root = NewRoot("Parent");
        SceneObject? shape = null;
        try
        {
            shape = PolyShapeGenerator.CreateShape(spec.Shape, publicdefaultmaterial);
            shape.Name = spec.Name;
            shape.SetActive(true);
            shape.Transform.Position = location;
            root.Transform.Position = location;
            shape.Transform.SetParent(root.Transform, true);
        }
        catch (Exception e)
        {
            CreationFailed("The shape could not be created", e, root, shape);
            return null;
        }
        FinishBuilder(root).Forget();
        return root;
    }

    static async Task FinishBuilder(SceneObject root)
    {
        try
        {
            DeSelectAll();
            await PostInAllMaterialsAsyncSoft(root);
            if (plane?.GetComponent<statusholder>() is { } s) SelectNew(s);
            root.Tag = "Parent";
            root.Name = StripClone(root.Name);
            AddWireframeIfOn(root);
            AfterCreation(root);
            SculptEngine.InitiateMesh();
            SelectionManager.forceRefreshList = true;
        }
        catch (Exception e)
        {
            CreationFailed("The shape could not be created", e, root);
        }
    }

    /// <summary>A finished mesh object made editable under a new root and framed. Started and not awaited.</summary>
    public static void instDraw3dAsync(SceneObject Draw3dObject) => InstDraw3d(Draw3dObject).Forget();

    internal static async Task<SceneObject?> InstDraw3d(SceneObject obj)
    {
        var root = await SetUpDrawn(obj);
        if (root == null) return null;
        if (obj.GetComponent<statusholder>() is { } s) { s.selected = true; s.UVReady = false; }
        ArmGizmo();
        return root;
    }

    static void ArmGizmo()
    {
        gizmoScript.type = 3;
        gizmoScript.controlTrigger = true;
        SelectionManager.forceRefreshList = true;
    }

    // Steps 1 to 4 of the drawn-object routine.
    static async Task<SceneObject?> SetUpDrawn(SceneObject obj)
    {
        ColliderFreeRaycastTest.forcequery = true;
        DeSelectAll();
        var root = NewRoot("Parent");
        try
        {
            await PostInAllMaterialsAsync(obj, root);
            FitToBounds(root, 2f);
            return root;
        }
        catch (Exception e)
        {
            CreationFailed("The model could not be created", e, root, obj);
            return null;
        }
    }

    /// <summary>A 3D text object of <paramref name="title"/> at the origin, made editable like a drawn mesh.</summary>
    public static async Task instTextAsync(string title)
    {
        SceneObject text;
        try { text = TextMesh3D.CreateObject(title, TextMesh3D.DefaultFont, publicdefaultmaterial); }
        catch (Exception e) { CreationFailed("The text could not be created", e); return; }
        await InstDraw3d(text);
    }

    /// <summary>The text meshes below <paramref name="textobj"/> made editable; each mesh is repaired, given to its collider
    /// a frame later and repaired again; every piece is named "3d_Text" and selected.</summary>
    public static async Task instTextArrayAsync(SceneObject textobj)
    {
        var root = await SetUpDrawn(textobj);
        if (root == null) return;
        try
        {
            foreach (var r in root.GetComponentsInChildren<Renderer>())
            {
                var o = r.SceneObject;
                var mesh = o.GetComponent<MeshFilter>()?.SharedMesh;
                if (mesh != null) SculptEngine.RemoteidealRepairAll(SculptEngine.Instance, mesh);
                if (mesh != null)
                {
                    await FrameTask.NextFrame();
                    (EnsureMeshCollider(o) ?? o.AddComponent<MeshCollider>()).SharedMesh = mesh;
                    SculptEngine.RemoteidealRepairAll(SculptEngine.Instance, mesh);
                }
            }
            foreach (var r in root.GetComponentsInChildren<Renderer>())
            {
                r.SceneObject.Name = "3d_Text";
                if (r.SceneObject.GetComponent<statusholder>() is { } s) { s.selected = true; s.UVReady = false; }
            }
            ArmGizmo();
        }
        catch (Exception e)
        {
            CreationFailed("The text could not be set up", e, root);
        }
    }

    /// <summary>Starts <see cref="instbasemodelAsync"/> with <see cref="referenceBoxmodel"/>.</summary>
    public void boxmodelingMode()
    {
        if (referenceBoxmodel != null) instbasemodelAsync(referenceBoxmodel);
    }

    /// <summary>Routine variant of <see cref="instbasemodelAsync"/> that builds each child by hand instead of the soft set-up.</summary>
    public IEnumerator instbasemodel(SceneObject baseobj)
    {
        if (MultiTouchOnPhone) yield break;
        DeleteObject.RegisterAllParents();
        var copy = SceneObject.Instantiate(baseobj, Vector3.Zero, Quaternion.Identity);
        copy.SetActive(true);
        DeSelectAll();
        SceneObject root = copy;
        if (copy.Transform.ChildCount == 0)
        {
            if (copy.GetComponent<MeshFilter>() == null) copy.AddComponent<MeshFilter>();
            if (copy.GetComponent<MeshRenderer>() == null) copy.AddComponent<MeshRenderer>();
            EnsureMeshCollider(copy);
            (copy.GetComponent<MirrorTool>() ?? copy.AddComponent<MirrorTool>()).source = true;
            root = NewRoot("Parent");
            root.Transform.Position = GetBounds(copy).Center;
            copy.Transform.SetParent(root.Transform, true);
            plane = copy;
        }
        foreach (var t in root.Transform.Children.ToArray())
        {
            var c = t.SceneObject;
            var r = c.GetComponent<MeshRenderer>() ?? c.AddComponent<MeshRenderer>();
            var m = publicdefaultmaterial != null ? new Material(publicdefaultmaterial) : null;
            if (m != null && SelectionManager.texture_mode && m.HasProperty("_BumpMap")) m.SetTexture("_BumpMap", null);
            r.SharedMaterial = m;
            var s = AddEditableComponents(c);
            s.selected = true;
            t.LocalPosition = Vector3.Zero;
            c.Layer = EditorLayers.Selected;
            c.Tag = "Finish";
            plane = c;
            if (c.GetComponent<TivPaintable>() == null) c.AddComponent<TivPaintable>();
            (c.GetComponent<TivMaterialCloner>() ?? c.AddComponent<TivMaterialCloner>()).index = 0;
            var pt = c.GetComponent<TivPaintableTexture>() ?? c.AddComponent<TivPaintableTexture>();
            pt.slot = new TivSlot(0, "_MainTex");
            pt.undoRedo = UndoRedoType.None;
        }
        ApplyMaterials(root);
        yield return null;
        AfterCreation(root);
        SculptEngine.InitiateMesh();
        gizmoScript.type = 3;
        gizmoScript.controlTrigger = true;
    }

    /// <summary>Variant of <see cref="instbasemodelAsync"/>: the root's first child is the selected active object, no
    /// wireframe step, and the camera target goes to the root (distance 2 in landscape, else 3).</summary>
    public static async Task instbasemodelAsyncStartUp(SceneObject baseobj)
    {
        if (MultiTouchOnPhone) return;
        DeleteObject.RegisterAllParents();
        SceneObject? root = null;
        try
        {
            root = SceneObject.Instantiate(baseobj, Vector3.Zero, Quaternion.Identity);
            root.SetActive(true);
            DeSelectAll();
            await PostInAllMaterialsAsyncSoft(root);
            if (root.Transform.ChildCount > 0) plane = root.Transform.GetChild(0).SceneObject;
            if (plane?.GetComponent<statusholder>() is { } s) SelectNew(s);
            root.Tag = "Parent";
            root.Transform.Position = Vector3.Zero;
            root.Transform.Rotation = Quaternion.Identity;
            root.Name = StripClone(root.Name);
            AfterCreation(root);
            SculptEngine.InitiateMesh();
            ArmGizmo();
            FitToBounds(root, Device.ScreenWidth > Device.ScreenHeight ? 2f : 3f);
        }
        catch (Exception e)
        {
            CreationFailed("The model could not be created", e, root);
        }
    }

    /// <summary>Routine variant of <see cref="instDraw3dAsync"/> that builds the editable object by hand (box collider,
    /// exempt state) under a root "ParentMesh" at the mesh's bounds centre.</summary>
    public IEnumerator instDraw3d(SceneObject obj)
    {
        if (MultiTouchOnPhone) yield break;
        ColliderFreeRaycastTest.forcequery = true;
        DeSelectAll();
        HandBuild(obj, withMirror: true, tag: "Finish");
        var root = NewRoot("ParentMesh");
        root.Transform.Position = GetBounds(obj).Center;
        obj.Transform.SetParent(root.Transform, true);
        root.Name = obj.Name;
        yield return null;
        NewObjeditHandleGO = null;
        onetimebuild = true;
        cloneholder = root;
    }

    void HandBuild(SceneObject obj, bool withMirror, string tag)
    {
        var r = obj.GetComponent<MeshRenderer>() ?? obj.AddComponent<MeshRenderer>();
        if (SelectionManager.texture_mode && MainGui.bumpMapMaterialHolder != null)
        {
            var m = new Material(MainGui.bumpMapMaterialHolder);
            if (MainGui.checkuvbackup != null) m.MainTexture = new Texture2D(MainGui.checkuvbackup.Width, MainGui.checkuvbackup.Height);
            r.SharedMaterial = m;
        }
        else r.SharedMaterial = publicdefaultmaterial;
        if (obj.GetComponent<BoxCollider>() == null) obj.AddComponent<BoxCollider>();
        var s = obj.GetComponent<statusholder>() ?? obj.AddComponent<statusholder>();
        s.selected = true;
        s.Exempt = true;
        if (obj.GetComponent<OutlineEffect>() == null) obj.AddComponent<OutlineEffect>();
        if (withMirror) (obj.GetComponent<MirrorTool>() ?? obj.AddComponent<MirrorTool>()).source = true;
        obj.Layer = EditorLayers.Selected;
        obj.Tag = tag;
        plane = obj;
        ApplyMaterials(obj);
    }

    /// <summary>Routine variant of <see cref="instTextAsync"/>: the text is built by hand, first under a holder "TempParent",
    /// then moved under a root "ParentMesh" at its bounds centre.</summary>
    public IEnumerator instText(string title)
    {
        ColliderFreeRaycastTest.forcequery = true;
        DeSelectAll();
        var text = TextMesh3D.CreateObject(title, TextMesh3D.DefaultFont);
        var holder = new SceneObject("TempParent") { Tag = "Parentholder" };
        text.Transform.SetParent(holder.Transform, true);
        HandBuild(text, withMirror: false, tag: "Finished");
        yield return null;
        var root = NewRoot("ParentMesh");
        root.Transform.Position = GetBounds(text).Center;
        foreach (var t in holder.GetComponentsInChildren<Transform>())
            if (t != holder.Transform && !t.SceneObject.CompareTag("Parentholder") && t.Parent == holder.Transform) t.SetParent(root.Transform, true);
        yield return null;
        if (root.Transform.ChildCount > 0) root.Name = root.Transform.GetChild(0).SceneObject.Name;
        ApplyMaterials(text);
        NewObjeditHandleGO = null;
        ColliderFreeRaycastTest.forcequery = true;
        onetimebuild = true;
        cloneholder = root;
    }

    /// <summary>Runs <paramref name="action"/> on a new thread.</summary>
    public void StartThreadedFunction(Action action) => new Thread(() => action()) { IsBackground = true }.Start();

    /// <summary>Appends <paramref name="action"/> to <see cref="functionsToRunInMainThread"/> (nothing runs that list).</summary>
    public void QueueMainThreadFunction(Action action) => functionsToRunInMainThread.Add(action);
}

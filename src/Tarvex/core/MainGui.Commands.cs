using Plexa;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Object commands of the controller: new scene, per-object backup, decimation, vertex counts, and the operations for
// UI controls and older routines.
public partial class MainGui
{
    /// <summary>New scene over two frames: destroys every model, editable object, tube, mirror and lathe object, turns the
    /// gizmo off, then one frame later collects garbage, clears the file state and the reflective-object list, and empties
    /// the scene history and recycle bins now that the old objects are gone. Roots hidden by undo or held in the bin go
    /// too. While another long command runs nothing changes and a toast says why.</summary>
    public static Task DeleteAllObjects()
    {
        if (SculptEngine.IsReadySculpt)
        {
            AppMessages.showToast(BusyMessage);
            return Task.CompletedTask;
        }
        return RunLongCommand(DeleteAllNow);
    }

    /// <summary>The toast of a command refused while another runs.</summary>
    public const string BusyMessage = "Please wait: another command is still running";

    static async Task DeleteAllNow()
    {
        var roots = Scene.Objects.Where(o => o.Tag == "Parent" && !o.IsDestroyed).ToArray();
        Log.Info("Parents found " + string.Join(", ", roots.Select(r => r.Name)));
        foreach (var r in roots) if (!r.IsDestroyed) SceneObject.DestroyImmediate(r);
        foreach (var h in SceneObject.FindObjectsOfType<statusholder>(includeInactive: true)) SceneObject.DestroyImmediate(h.SceneObject);
        foreach (var t in SceneObject.FindObjectsOfType<Hoseline>(includeInactive: true)) if (!t.SceneObject.IsDestroyed) SceneObject.DestroyImmediate(t.SceneObject);
        if (TubeMaker.Instance is { } tubes) { tubes.points.Clear(); tubes.GOpoints.Clear(); }
        gizmoScript.type = -1;
        // Hidden ones too (the copies of a deleted source wait hidden for its undo).
        foreach (var o in Scene.Objects.Where(o => o.Tag is "mirrorobject" or "latheobject" && !o.IsDestroyed).ToArray())
            SceneObject.DestroyImmediate(o);
        if (TubeMaker.Instance is { } lathe) lathe.LatheObject = null;
        PaintVerts.plane = null;
        SculptEngine.currentMesh = null;
        await FrameTask.NextFrame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        LastOpenedFile = "";
        LastOpenedFileId = "";
        ForgetSceneTitle();
        PlanarReflectionManager.Instance?.ReflectiveObjects.Clear();
        DeleteObject.ClearAll();
        MarkSceneSaved();
    }

    /// <summary>A per-object backup of every part of the active object's model other than edit handles; nothing without an active object.</summary>
    public static void Backup()
    {
        var active = PaintVerts.plane;
        if (!SceneObject.Exists(active)) return;
        var parent = active!.Transform.Parent;
        if (parent == null) { active.GetComponent<statusholder>()?.BackupObj(); return; }
        foreach (var t in parent.Children)
            if (!t.SceneObject.CompareTag("edithandle")) t.SceneObject.GetComponent<statusholder>()?.BackupObj();
    }

    /// <summary>Target face count of a decimation: (int)(ratio × triangles) when above 2, else 3.</summary>
    public static int DecimateTarget(int triangles, float ratio)
    {
        int target = (int)(ratio * (float)triangles);
        return target > 2 ? target : 3;
    }

    /// <summary>Decimates the active object by <see cref="PaintVerts.decimateratio"/> from its <c>decimateMesh</c> (else
    /// its mesh). A scene step is recorded before the mesh changes, so one undo brings the full mesh back.</summary>
    public static Task Decimate() => RunLongCommand(async () =>
    {
        var active = PaintVerts.plane;
        var holder = active?.GetComponent<statusholder>();
        var filter = active?.GetComponent<MeshFilter>();
        var source = holder?.decimateMesh ?? filter?.SharedMesh;
        if (active == null || filter == null || source == null || source.IsDisposed) return;
        if (MeshGuard.Refuses(source, "Decimate")) return;
        var copy = source.Copy();
        int t = copy.Triangles.Length / 3;
        float r = PaintVerts.decimateratio;
        DeleteObject.RegisterAllParents();
        Backup();
        TolvanMeshUtility.SimplifyMesh(copy, DecimateTarget(t, r), true);
        filter.Mesh = copy;
        if (holder != null) { holder.currentMesh = copy; holder.avgPointDist = 0f; }
        if (active.GetComponent<MeshCollider>() is { } col) col.SharedMesh = copy;
        PaintVerts.modelInfo = PaintVerts.GetModelInfo(active.Transform.Parent?.SceneObject ?? active);
        ZuzuvaVozivu.currentMesh = copy;
        ZuzuvaVozivu.ResetAvgDist();
        await FrameTask.NextFrame();
    });

    /// <summary>Total vertex count of the meshes on <paramref name="go"/> and its active children, one frame later.</summary>
    public static async Task<int> GetModelInfoVertsOnlyAsync(SceneObject go)
    {
        int sum = GetModelInfoVertsOnly(go);
        await FrameTask.NextFrame();
        return sum;
    }

    /// <summary>Synchronous twin of <see cref="GetModelInfoVertsOnlyAsync"/>: 0 without meshes.</summary>
    public static int GetModelInfoVertsOnly(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        int sum = 0;
        foreach (var f in go.GetComponentsInChildren<MeshFilter>())
            if (f.SharedMesh is { IsDisposed: false } m) sum += m.VertexCount;
        return sum;
    }

    /// <summary>Largest single-mesh vertex count on <paramref name="go"/> and its children.</summary>
    public static int GetMaxVert(SceneObject go)
    {
        int max = 0;
        foreach (var f in go.GetComponentsInChildren<MeshFilter>())
            if (f.SharedMesh is { IsDisposed: false } m) max = Math.Max(max, m.VertexCount);
        return max;
    }

    /// <summary>Clears the UI background picture, then shows entry <paramref name="num"/> of <see cref="guibackgrounddefault"/>.</summary>
    public void changebackground(int num)
    {
        if (guibackground == null) return;
        guibackground.Sprite = null;
        if (num >= 0 && num < guibackgrounddefault.Length) guibackground.Sprite = guibackgrounddefault[num];
    }

    /// <summary>Opens the colour-picker panel once (kept in <see cref="instance"/>, under <see cref="container"/>) showing
    /// <see cref="colorpicked"/> and reporting to <see cref="OnColorChanged"/>; a later call brings it to the front, and a
    /// panel closed meanwhile is made anew.</summary>
    public void Open()
    {
        if (instance != null && !instance.IsDestroyed && !instance.IsClosing && SceneObject.Exists(instance.SceneObject))
        {
            DCanvasLayerHandler.BringToFront(instance.canvas);
            return;
        }
        instance = Prisvel.Create(windowTemplate, container);
        if (instance == null) return;
        instance.Setup(null);
        instance.SetColor(colorpicked);
        instance.AddOnColorChangeCallback(OnColorChanged);
    }

    /// <summary>The popup's colour listener.</summary>
    public void OnColorChanged(Color c) => colorpicked = c;

    /// <summary>Clears the selection flag of every editable object.</summary>
    public void DeSelectAll()
    {
        foreach (var h in SceneObject.FindObjectsOfType<statusholder>(includeInactive: true)) h.selected = false;
    }

    /// <summary>Does nothing.</summary>
    public void imageLoaded(string text) { }

    /// <summary>Touch state of a single touch: 1 on begin; -1 when cancelled, stationary or moved more than 10 px in the
    /// frame; no single touch gives -1 on a phone.</summary>
    public void TouchStatus()
    {
        if (Input.TouchCount == 1)
        {
            var t = Input.GetTouch(0);
            if (t.Phase == TouchPhase.Began) selected = 1;
            else if (t.Phase is TouchPhase.Canceled or TouchPhase.Stationary || MathF.Abs(t.DeltaPosition.X) > 10 || MathF.Abs(t.DeltaPosition.Y) > 10) selected = -1;
        }
        else if (Device.IsPhone) selected = -1;
    }

    /// <summary>Deletes every file and subfolder of <paramref name="folder"/>, then waits one frame.</summary>
    public static async Task Empty(string folder)
    {
        var dir = new DirectoryInfo(folder);
        if (dir.Exists)
        {
            foreach (var f in dir.GetFiles()) f.Delete();
            foreach (var d in dir.GetDirectories()) d.Delete(recursive: true);
        }
        await FrameTask.NextFrame();
    }

    /// <summary>Decimates each child of <paramref name="go"/> in turn, one a frame, with a backup before each.</summary>
    public static async Task DecimateAll(SceneObject go)
    {
        foreach (var t in go.Transform.Children.ToArray())
        {
            PaintVerts.plane = t.SceneObject;
            Backup();
            await Decimate();
            await FrameTask.NextFrame();
        }
    }

    /// <summary>Older subdivision: below 99,000 vertices, by edge or one Catmull-Clark step after 2 s with the spinner;
    /// otherwise the toast "Subdivide Vertices Limit Exceeded at 3000".</summary>
    public Task SubdivideType2(bool regular) => RunLongCommand(async () =>
    {
        var mesh = PaintVerts.plane?.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null || mesh.VertexCount >= 99000)
        {
            AppMessages.showToast("Subdivide Vertices Limit Exceeded at 3000");
            return;
        }
        AppMessages.showProgressDialog("", "");
        await FrameTask.DelaySeconds(2f);
        if (regular)
        {
            int n = mesh.Triangles.Length / 3;
            TriangleTools.SubdivideByEdge(mesh, Enumerable.Range(0, n).ToArray(), true, 0.001f);
        }
        else Quillon.CatmullClark.Subdivide(PaintVerts.plane!, 1, new Quillon.CatmullClark.Options { boundaryInterpolation = (Quillon.CatmullClark.Options.BoundaryInterpolation)m_boundaryInterpolation });
        AppMessages.hideDialog();
        PaintVerts.UpdateVertCount();
    });

    /// <summary>Backup, then one Laplacian pass over the active object's incidence mesh; next frame normals and bounds.</summary>
    public async Task smoother()
    {
        Backup();
        AppMessages.showProgressDialog("", "");
        var mesh = PaintVerts.plane?.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh != null)
        {
            var controller = new Korvane.QXController(PaintVerts.plane) { _qxmesh = Korvane.MeshBuildUtil.Build(mesh, null) };
            ExtrudeMeshC.laplacianFilter(controller);
        }
        await FrameTask.NextFrame();
        mesh?.RecalculateNormals();
        mesh?.RecalculateBounds();
        AppMessages.hideDialog();
    }

    /// <summary>Backup, then one relaxation pass over the active mesh as the brush record's current mesh.</summary>
    public void smoother2()
    {
        Backup();
        var active = PaintVerts.plane;
        if (active?.GetComponent<MeshFilter>() is not { } f || f.Mesh is not { } mesh) return;
        ZuzuvaVozivu.currentObject = active;
        ZuzuvaVozivu.currentMesh = mesh;
        ZuzuvaVozivu.SmoothingMesh();
        f.Mesh = ZuzuvaVozivu.currentMesh;
        PaintVerts.UpdateVertCount();
    }

    /// <summary>Older paint preparation: unloads unused assets, resizes the UV-check texture and gives every part the bump material.</summary>
    public void PreparePaint(int quality) => PrepareMode(quality, bumpMapMaterialHolder);

    /// <summary>Older sculpt preparation: every part gets the default material.</summary>
    public void PrepareSculpt(int quality) => PrepareMode(quality, PaintVerts.publicdefaultmaterial);

    void PrepareMode(int quality, Material? material)
    {
        Device.UnloadUnusedAssets().Forget();
        if (material == bumpMapMaterialHolder && checkuvbackup != null && quality > 0) checkuvbackup.Reinitialize(quality, quality);
        foreach (var root in SceneObject.FindAllWithTag("Parent"))
        {
            if (root.Transform.ChildCount == 0) { SceneObject.Destroy(root); continue; }
            if (material == null) continue;
            foreach (var t in root.Transform.Children)
                if (t.SceneObject.GetComponent<Renderer>() is { } r) r.SharedMaterial = material;
        }
    }

    /// <summary>Scales a reference plane's parent to the texture's aspect (front), then clears the reference targets next frame.</summary>
    public async Task ChangeObjectSizeFront(SceneObject plane, Texture2D tex) { ScaleToAspect(plane, tex); await FrameTask.NextFrame(); FrontTarget = SideTarget = false; }

    /// <summary>As <see cref="ChangeObjectSizeFront"/> for the side reference.</summary>
    public async Task ChangeObjectSizeSide(SceneObject plane, Texture2D tex) { ScaleToAspect(plane, tex); await FrameTask.NextFrame(); FrontTarget = SideTarget = false; }

    static void ScaleToAspect(SceneObject plane, Texture2D tex)
    {
        var p = plane.Transform.Parent ?? plane.Transform;
        if (tex.Height == 0) return;
        var s = p.LocalScale;
        p.LocalScale = new Vector3(s.Y * tex.Width / tex.Height, s.Y, s.Z);
    }

    /// <summary>Area of a triangle by Heron's formula.</summary>
    public static float triangleSize(Vector3 a, Vector3 b, Vector3 c)
    {
        float x = Vector3.Distance(a, b), y = Vector3.Distance(b, c), z = Vector3.Distance(c, a);
        float s = (x + y + z) / 2f;
        return MathF.Sqrt(MathF.Max(0f, s * (s - x) * (s - y) * (s - z)));
    }

    /// <summary>Mean of three positions.</summary>
    public static Vector3 averageVectorCalc(Vector3 a, Vector3 b, Vector3 c) => EditMode.averageVectorCalc(a, b, c);

    /// <summary>Makes a pixel copy of the source with its name and discards it.</summary>
    public static void NonInstantiate(Texture2D target, Texture2D source)
    {
        var copy = source.Copy();
        copy.Name = source.Name;
        copy.Dispose();
    }
}

/// <summary>Switches off every toggle of its list (for a UI control).</summary>
public class UIBooll : Behaviour
{
    public List<Toggle> go = new();

    public void DeactivateGO()
    {
        foreach (var t in go) t.IsOn = false;
    }
}

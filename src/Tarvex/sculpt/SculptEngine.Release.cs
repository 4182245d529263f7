using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Stroke release (late frame step) and the double-tap switch of the active object. Every finishing unit of the release
// is guarded: a failure is logged ("OnUp N " + message), the mesh goes back to its state at the start of the release,
// and the release goes on, so the automatic steps and the brushed-flag reset always run.
public partial class SculptEngine
{
    public override void LateUpdate()
    {
        if (!SelectionManager.sculpt_mode || !Input.PrimaryUp) return;
        if (_pressStroked) Release(); else ReleaseWithoutStroke();
    }

    // A stroke step ran since the last release.
    bool _pressStroked;

    void EndPress()
    {
        onetime = false;
        dragging = false;
        _pressObject = null;
        _historyPending = false;
        _pressStroked = false;
    }

    // The release of a press that ran no stroke step (a click on a button, beside the model): a command that changed the
    // mesh meanwhile only gets the collider and statistics refresh; no finish, hole closing or smoothing runs.
    void ReleaseWithoutStroke()
    {
        EndPress();
        if (!modified) return;
        modified = false;
        LateAsyncedRefresh();
    }

    /// <summary>Ends a stroke: history step, collider and statistics refresh, the brush's finish, automatic hole closing
    /// and smoothing, then fresh brushed flags and (below <see cref="MaxSubDivideVertLimit"/>) tangents.</summary>
    internal void Release()
    {
        EndPress();
        if (!modified) return;
        // The stroke's undo step was taken at its first stroke step.
        modified = false;
        LateAsyncedRefresh();
        string brush = ZuzuvaVozivu.BrushString;
        if (brush is "Inflat" or "Move" or "Crease" or "Extrude" or "Dig") PaintVerts.forceUpdate = true;

        var exempt = PaintVerts.plane?.GetComponent<statusholder>()?.Exempt ?? false;
        using var backup = new ReleaseBackup();
        switch (brush)
        {
            case "ReducePoly":
                currentStatus = SculptStatus.Active;
                Guard(backup, "OnUp 2 ", m =>
                {
                    DecimateMesh(m);
                    if (ActiveState() is { } st) st.UVReady = false;
                    if (AutoCloseHole) KeepBrushedByPosition(m, CloseHole);
                    if (AutoFixBlackPoly) KeepBrushedByPosition(m, FixBlackPolyv1Job);
                    KeepBrushedByPosition(m, MergeVerts);
                    MergetriGenerate(m); CatmullClarkMerged(m, 0.5f);
                });
                break;
            case "IncreasePoly":
                currentStatus = SculptStatus.Active;
                Guard(backup, "OnUp 5 ", m =>
                {
                    SubdivideMesh(m);
                    if (ActiveState() is { } st) st.UVReady = false;
                    if (AutoCloseHole) KeepBrushedByPosition(m, CloseHole);
                    KeepBrushedByPosition(m, MergeVerts);
                    MergetriGenerate(m); CatmullClarkMerged(m, 0.5f);
                });
                break;
            case "Erase":
                break;
            default:
                if (!MainGui.dynamesh || exempt || MainGui.IsPaintBrush) break;
                if (IsDoneRealtimeRemesh && brush is not ("Smooth" or "Crease") && !IsDoneSmooth)
                {
                    Guard(backup, "OnUp 1 ", m =>
                    {
                        MainSW.Restart();
                        RemeshPolyFinish3Experiment(m);
                        FixBlackPolyv1Job(m); CloseHole(m); FixBlackPolyv1Job(m); MergeVertsFastv1(m);
                        IsDoneRealtimeRemesh = false;
                        MainSW.Stop();
                    });
                }
                else if (IsRealTimeAutoRemesh && brush is not ("Smooth" or "Crease") && !IsDoneSmooth)
                {
                    Guard(backup, "OnUp 6 ", m =>
                    {
                        RemeshPolyFinish3(m);
                        Log.Info(" side B");
                        IsDoneRealtimeRemesh = false;
                    });
                }
                break;
        }
        if (MainGui.autocloseholes && !exempt && !MainGui.IsPaintBrush)
            Guard(backup, "OnUp 3 ", m => { CloseHoleFastv2(m); MergeVertsFastv1(m); });
        if (MainGui.autosmooth && !exempt && !MainGui.IsPaintBrush && brush != "Smooth")
            Guard(backup, "OnUp 4 ", m => { MergetriGenerate(m); CatmullClarkMerged(m, autoSmoothDeg); });

        var mesh = currentMesh;
        if (mesh == null) return;
        // Fresh flags on the main thread, so the next press never sees the old marks.
        IsBrushedArray = new bool[mesh.VertexCount];
        if (mesh.VertexCount < MaxSubDivideVertLimit && mesh.GetUVDimension(0) != 0 && mesh.NormalsSpan.Length == mesh.VertexCount)
            mesh.RecalculateTangents();
    }

    static void Guard(ReleaseBackup backup, string label, Action<Mesh> unit)
    {
        var mesh = currentMesh;
        if (mesh == null) return;
        backup.Take(mesh);
        try { unit(mesh); }
        catch (Exception e)
        {
            AppMessages.myLog(label + e.Message);
            backup.Restore(mesh);
            return;
        }
        if (backup.Emptied(mesh))
        {
            backup.Restore(mesh);
            MergetriGenerate(mesh);
            IsBrushedArray = new bool[mesh.VertexCount];
            AppMessages.showToast("The stroke's finish left the mesh as it was: " + MeshGuard.Reason(mesh));
        }
    }

    /// <summary>A copy of the current mesh taken before the release's first finishing unit, put back in full when a unit
    /// fails: every vertex channel (bone weights and blend shapes too), the bind poses, the submeshes and the index format,
    /// into the same mesh object, so its filter and collider keep it.</summary>
    internal sealed class ReleaseBackup : IDisposable
    {
        Mesh? _copy;

        public void Take(Mesh mesh) => _copy ??= mesh.Copy();

        /// <summary>True when <paramref name="mesh"/> lost every vertex, or every index of a submesh the copy had filled.</summary>
        public bool Emptied(Mesh mesh) => _copy != null && MeshGuard.Emptied(_copy, mesh);

        public void Restore(Mesh mesh)
        {
            if (_copy == null) return;
            var c = _copy;
            mesh.SetVertices(c.VerticesSpan);
            mesh.IndexFormat = c.IndexFormat;
            mesh.SubMeshCount = c.SubMeshCount;
            for (int s = 0; s < c.SubMeshCount; s++) mesh.SetIndices(c.GetIndices(s), c.GetTopology(s), s);
            mesh.SetNormals(c.NormalsSpan);
            mesh.SetTangents(c.Tangents);
            mesh.SetColors(c.ColorsSpan);
            for (int ch = 0; ch < Mesh.UvChannelCount; ch++)
            {
                if (c.GetUVDimension(ch) == 2)
                {
                    var src = c.GetUVSpan(ch);
                    var uv = new Vector2[src.Length];
                    for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(src[i].X, src[i].Y);
                    mesh.SetUVs(ch, uv);
                }
                else mesh.SetUVs(ch, c.GetUVSpan(ch));
            }
            mesh.SetBoneWeights(c.GetBonesPerVertex(), c.GetAllBoneWeights());
            mesh.Bindposes = c.Bindposes;
            mesh.ClearBlendShapes();
            int n = c.VertexCount;
            for (int b = 0; b < c.BlendShapeCount; b++)
                for (int f = 0; f < c.GetBlendShapeFrameCount(b); f++)
                {
                    Vector3[] dv = new Vector3[n], dn = new Vector3[n], dt = new Vector3[n];
                    c.GetBlendShapeFrameVertices(b, f, dv, dn, dt);
                    mesh.AddBlendShapeFrame(c.GetBlendShapeName(b), c.GetBlendShapeFrameWeight(b, f), dv, dn, dt);
                }
            mesh.Bounds = c.Bounds;
        }

        public void Dispose() => _copy?.Dispose();
    }

    // The release refresh: the active object becomes current again at once; one frame later its collider gets the mesh
    // and the statistics are refreshed.
    static void LateAsyncedRefresh()
    {
        var active = PaintVerts.plane;
        var filter = active?.GetComponent<MeshFilter>();
        if (active == null || filter == null) return;
        currentObject = active;
        currentMesh = filter.Mesh;
        RefreshColliderNextFrame().Forget();
    }

    static async Task RefreshColliderNextFrame()
    {
        await FrameTask.NextFrame();
        if (currentObject?.GetComponent<MeshCollider>() is { } collider && currentMesh != null) collider.RefreshMesh(currentMesh);
        if (currentMesh != null && modelinfostatic != null) modelinfostatic.Text = currentMesh.VertexCount.ToString(EngineCulture.Culture);
        PaintVerts.UpdateVertCount();
    }

    /// <summary>Double tap on an object: selects it and, for a mesh object, makes it the active, current object.</summary>
    void DoubleTapSwitch()
    {
        if (currentMesh != null) RemeshUpdater();
        var cam = maxCamera.currentCam ?? Camera.Main;
        if (cam == null) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit)) return;
        var o = hit.SceneObject;
        bool light = o.GetComponent<Light>() != null;
        if (o.GetComponent<MeshFilter>() == null && !light) return;
        var state = o.GetComponent<statusholder>();
        if (state == null) return;
        if (!MainGui.boxselection) PaintVerts.DeSelectAll();
        state.selected = true;
        gizmoScript.controlTrigger = true;
        TubeMaker.curveTube = null;
        foreach (var u in SceneObject.FindObjectsOfType<uvholder>()) u.selected = false;
        if (light) return;
        SelectionManager.highlighttime = Time.TimeSinceStart;
        PaintVerts.plane = o;
        AppMessages.myLog("Switch now");
        var orbit = cam.SceneObject.GetComponent<maxCamera>();
        if (orbit?.target != null && o.Transform.Parent != null) orbit.target.Position = o.Transform.Parent.Position;
        PaintVerts.UpdateVertCount();
        resetCurrentMesh();
        HasStrokeHit = false;
        endTouch = beginTouch;
        MainGui.objectreset = true;
        EditMode.pbmeshtype = false;
        if (o.GetComponent<PolyMesh>() is { } poly)
        {
            AppMessages.myLog("Applying polymeshMesh");
            if (o.GetComponent<MeshFilter>()?.Mesh is { } m) PolyMesh.GeometryWithPoints2(poly, m.Vertices, o.Transform);
            EditMode.pbmeshtype = true;
        }
        SwitchMirrorCentre(o);
        ShowMaterialValues(o, state);
        if (SelectionBox.Instance is { UVshow: true } box) box.drawUV();
        TextureSync.instance?.LayerGenerator();
    }

    // The object panel's mirror centre follows the switched object (picked with the selector toggle, or its own mirror source).
    static void SwitchMirrorCentre(SceneObject o)
    {
        var sm = SelectionManager.Instance;
        var mirror = o.GetComponent<MirrorTool>();
        var ome = ObjectModeEngine.Instance;
        if (ome?.selectorIndicatorMirror is { IsOn: true } sel)
        {
            if (sm != null) sm.mirrorCenter = o.Transform.Position;
            if (mirror != null) { mirror.sourceorigin = o.Transform.Position; mirror.sourceoriginname = o.Name; }
            if (ome.selectorUIMirror != null) ome.selectorUIMirror.Text = o.Name;
            sel.IsOn = false;
        }
        if (mirror == null) return;
        if (sm != null) sm.mirrorCenter = mirror.sourceorigin;
        if (ome?.selectorUIMirror != null) ome.selectorUIMirror.Text = mirror.sourceoriginname;
    }

    // The shading sliders show the switched object's values for the properties its material has.
    static void ShowMaterialValues(SceneObject o, statusholder state)
    {
        var sm = SelectionManager.Instance;
        if (sm == null || o.GetComponent<Renderer>()?.SharedMaterial is not { } m) return;
        if (sm.Metallic != null && m.HasProperty("_Metallic")) sm.Metallic.Value = state.MNmetallic;
        if (sm.Smoothness != null && m.HasProperty("_Smoothness")) sm.Smoothness.Value = state.MNsmooth;
        if (sm.AlphaTexture != null && m.HasProperty("_BaseColor")) sm.AlphaTexture.Value = state.MNalpha;
        if (sm.PlanarReflection != null && m.HasProperty("_ReflectionIntensity")) sm.PlanarReflection.Value = state.RefIntensity;
    }
}

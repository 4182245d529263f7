using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Stroke input: the frame step scales the brush by pen pressure, draws the cursor, takes the press and runs at most
// one stroke step per frame while the held pointer moves; the GUI-event step keeps the rays and the world radius.
// A held-frame hit on another object than the one pressed is ignored until the release.
public partial class SculptEngine
{
    // Stroke input fields of the component.
    public Vector3 beginTouch2, endTouch2, sym2, localPoint, screenPointV, offsetV, PositionA, PositionC;
    public float num7;
    public int dragVert, dragVert2;
    public bool dragging, onetime, querydone;
    public Bounds overallBounds;
    public int MainlayerMask, layerMaskSculpt;

    /// <summary>Distance between the press point and the latest hit point, local space.</summary>
    public float SmoothScreenPositionDelta => Vector3.Distance(PositionA, PositionC);

    // A press has just happened; its GUI event may set PaintVerts.doubleClicked before the next frame step.
    bool _tapPending;

    public override void Update()
    {
        if (_tapPending)
        {
            _tapPending = false;
            if (PaintVerts.doubleClicked && !maxCamera.IsOverUI) { PaintVerts.doubleClicked = false; DoubleTapSwitch(); }
        }
        if (Input.PrimaryDown) _tapPending = true;
        StrokeFrame();
        // Between strokes: a mesh that became current gets its stroke data prepared on a worker.
        if (!dragging && !Input.PrimaryHeld) StrokeWarmup.Watch(currentMesh);
    }

    void StrokeFrame()
    {
        if (!SelectionManager.sculpt_mode || MainGui.screenshotprep) return;
        if (gizmoScript.type != -1) return;
        if (gizmoScript.gizdragging) { beginTouch = Vector3.Zero; return; }
        float factor = SelectionManager.Instance?.pressureApplied ?? 1f;
        BrushStrength = PaintVerts.pull * factor;
        BrushRadius = PaintVerts.radius * factor;
        DrawCursor();
        if (maxCamera.IsOverUI || maxCamera.rotateindicator) return;
        if (Input.PrimaryHeld && UIRoot.IsPointerOverUI()) return;
        if (maxCamera.IsMobileDevice && Input.TouchCount > 1) return;
        var pointer = new Vector3(Input.MousePosition, 0);
        bool down = Input.PrimaryDown;
        if (down) endTouch2 = beginTouch2; else beginTouch2 = pointer;
        if (down) Press();
        else if (Input.PrimaryHeld) Held();
        else onetime = false;
    }

    void DrawCursor() => DrawCursorShape(new Color(0, 0, 1, 1), mirrorAlways: false, 0.5f);

    // The cursor: a white cube at the hit (blue when the mirror is drawn regardless of the symmetry switch), the mirror cube,
    // the strength ring (red when pushing in, green otherwise) and the radius ring, both across the hit normal.
    void DrawCursorShape(Color mirrorColor, bool mirrorAlways, float ringFactor)
    {
        var obj = currentObject;
        // No cursor without a current object (after New Scene or Delete it is gone, binned or hidden).
        if (beginTouch.LengthSquared() < 1e-10f || obj == null || obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var cam = maxCamera.currentCam ?? Camera.Main;
        if (cam == null) return;
        num7 = Vector3.Distance(cam.Transform.Position, beginTouch);
        var edge = new Vector3(num7 * 0.012f);
        Overlay.SolidBox(beginTouch, edge, mirrorAlways ? mirrorColor : new Color(1, 1, 1, 1));
        sym2 = obj.Transform.InverseTransformPoint(beginTouch);
        beginTouchSym = GetSymmetry(sym2);
        if (mirrorAlways || MainGui.symmetry) Overlay.SolidBox(obj.Transform.TransformPoint(beginTouchSym), edge, mirrorColor);
        if (currentMesh != null) RadiusSizeDisplay = currentMesh.Bounds.Size.Length() * BrushRadius * camdist * ringFactor;
        var normal = Vector3.Transform(Vector3.UnitY, BrushHitRotation);
        Overlay.Circle(beginTouch, normal, RadiusSizeDisplay * BrushStrength, StrengthNegDir ? new Color(1, 0, 0, 1) : new Color(0, 1, 0, 1), segments: 20);
        Overlay.Circle(beginTouch, normal, RadiusSizeDisplay, Color.White, segments: 20);
    }

    void Press()
    {
        useJobsSystem = useJobs;
        bshapeStatic = bshape;
        layerMaskSculpt = Layers.GetMask("sculpt");
        MainlayerMask = layerMaskSculpt;
        endTouch = beginTouch;
        var cam = maxCamera.currentCam ?? Camera.Main;
        if (cam == null) return;
        ray = cam.ScreenPointToRay(Input.MousePosition);
        smode = (SymmetryMode)ZuzuvaVozivu.smode;
        querydone = false;
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, MainlayerMask)) return;
        gizmoScript.type = -1;
        sw.Restart();
        var hitObj = hit.SceneObject;
        if (hitObj.Tag == "Finish" && !ReferenceEquals(hitObj, currentObject))
        {
            // Another part of the model: a selected one becomes the active object and is shaped; an unselected one is left.
            if (hitObj.GetComponent<statusholder>() is not { selected: true }) { sw.Stop(); return; }
            PaintVerts.plane = hitObj;
            resetCurrentMesh();
            HasStrokeHit = false;
            beginTouch = hit.Point;
            if (currentMesh != null && currentMesh.VertexCount <= 99) idealRepair();
        }
        // One undo step per stroke, taken at its first stroke step (before that step's kernel runs): a click without a
        // drag records nothing.
        _historyPending = true;
        if (currentMesh != null && modelinfo != null) modelinfo.Text = currentMesh.VertexCount.ToString(EngineCulture.Culture);
        PaintVerts.UpdateVertCount();
        var t = hitObj.Transform;
        PositionA = PositionC = t.InverseTransformPoint(hit.Point);
        StartAngle = EndAngle = hit.Point;
        if (ReferenceEquals(hitObj, currentObject) && hitObj.GetComponent<statusholder>() is { selected: true } && MainGui.IsDragBrush)
            DragPress(hit);
        sw.Stop();
        var origin = currentObject?.Transform.Position ?? Vector3.Zero;
        screenPointV = cam.WorldToScreenPoint(origin);
        offsetV = origin - cam.ScreenToWorldPoint(new Vector3(Input.MousePosition, screenPointV.Z));
        IsDoneSmooth = false;
        _pressObject = currentObject;
    }

    // The object the stroke belongs to; hits on other objects are ignored until the release.
    SceneObject? _pressObject;

    // The press's undo step is still to be taken.
    bool _historyPending;

    // Runs one stroke step of the held pointer, recording the stroke's undo step first when it is the press's first.
    void StrokeStep()
    {
        if (_historyPending)
        {
            _historyPending = false;
            AddtoHistory();
        }
        MainSculptDraw();
        endTouch2 = beginTouch2;
        modified = true;
        _pressStroked = true;
    }

    internal void DragPress(RaycastHit hit)
    {
        var obj = currentObject!;
        localPoint = obj.Transform.InverseTransformPoint(hit.Point);
        beginTouch = obj.Transform.TransformPoint(localPoint);
        endTouch = beginTouch;
        BrushHitRotation = Rotation.FromToRotation(Vector3.UnitY, hit.Normal) * obj.Transform.Rotation;
        if (BrushProjection != null) BrushProjection.Transform.Rotation = BrushHitRotation;
        if (!dragging && currentMesh != null)
        {
            // The working positions equal the mesh's and are kept for the steps of the press.
            var mesh = currentMesh;
            int version = mesh.ShapeVersion;
            var v = StrokeWorkCopy.Take(mesh);
            StrokeWorkCopy.Untouched(mesh, version, version);
            dragVert = NearestVert(localPoint, v, mesh.VertexCount);
            dragVert2 = NearestVert(GetSymmetry(localPoint), v, mesh.VertexCount);
            if (dragVert >= 0 && !onetime) dragging = true;
        }
        string brush = ZuzuvaVozivu.BrushString;
        if (brush is "Stamp" or "ColorStamp" && currentMesh != null)
        {
            Refill(oldVertList, currentMesh.VerticesSpan);
            Refill(oldColorList, currentMesh.ColorsSpan);
        }
        if (brush == "Move") StoreVertstoMove(localPoint);
        Overlay.SolidBox(beginTouch, new Vector3(num7 * 0.012f), new Color(0, 1, 1, 1));
    }

    void Held()
    {
        var cam = maxCamera.currentCam ?? Camera.Main;
        if (cam == null) return;
        var r = cam.ScreenPointToRay(Input.MousePosition);
        bool moved = Vector3.DistanceSquared(beginTouch2, endTouch2) >= 1e-10f;
        if (Physics.Raycast(r, out var hit, float.PositiveInfinity, MainlayerMask)
            && (ReferenceEquals(hit.SceneObject, _pressObject) || _pressObject == null))
        {
            var obj = hit.SceneObject;
            beginTouch = hit.Point;
            EndAngle = hit.Point;
            currentObject = obj;
            if (obj.GetComponent<statusholder>() is { selected: true })
            {
                BrushHitPos = obj.Transform.InverseTransformPoint(hit.Point);
                BrushOldHitPos = BrushHitPos;
                HasStrokeHit = true;
                localPoint = BrushHitPos;
                PositionC = BrushHitPos;
                if (moved && !MainGui.IsDragBrush) StrokeStep();
            }
            BrushHitRotation = Rotation.FromToRotation(Vector3.UnitY, hit.Normal) * obj.Transform.Rotation;
            if (BrushProjection != null) BrushProjection.Transform.SetPositionAndRotation(beginTouch, BrushHitRotation);
        }
        if (MainGui.IsDragBrush)
        {
            if (!moved) return;
            if (currentObject?.GetComponent<statusholder>() is { selected: true }) StrokeStep();
        }
    }

    /// <summary>One stroke step: the dispatcher's brush step, the drag handlers, in-stroke refinement, then normals and,
    /// up to 9,999 vertices, the welded index, seam-free normals and tangents.</summary>
    public void MainSculptDraw()
    {
        MainSW.Restart();
        sw.Restart();
        SculptDraw();
        switch (ZuzuvaVozivu.BrushString)
        {
            case "SnakeHook": OnDragSequel(); break;
            case "Move": OnDragSequelMove(); break;
            case "Stamp" or "ColorStamp": OnDragStamp(); break;
        }
        sw.Stop();
        AccurateBrush = true;
        var mesh = currentMesh;
        if (mesh == null) return;
        string b = ZuzuvaVozivu.BrushString;
        if (b is not ("Smooth" or "Extrude" or "Erase" or "Move" or "Stamp" or "Draw") && !IsDoneSmooth && MainGui.dynamesh && !MainGui.IsPaintBrush)
        {
            if (MainGui.dynameshConstant) RemeshPolyPrevJob(mesh);
            if (MainGui.dynameshRelative)
            {
                if (b is "SnakeHook" or "Inflat") RemeshPolyPrevJob(mesh); else tessellationMeshJobs(mesh);
            }
        }
        if (!MainGui.IsPaintBrush && AccurateBrush)
        {
            int before = mesh.ShapeVersion;
            StepNormals(mesh);
            // Above the weld limit the normals pass sets normals only.
            if (mesh.VertexCount > StepWeldLimit) StrokeWorkCopy.KeepAfter(mesh, before);
        }
        MainSW.Stop();
    }

    /// <summary>Vertex count up to which every stroke step rebuilds the welded index and seam-free normals.</summary>
    public const int StepWeldLimit = 9999;

    /// <summary>The stroke step's normals: the engine's normals, and up to <see cref="StepWeldLimit"/> vertices the welded
    /// index, seam-free normals and tangents.</summary>
    internal static void StepNormals(Mesh mesh)
    {
        StrokeNormals.Recalculate(mesh);
        if (mesh.VertexCount > StepWeldLimit) return;
        MergetriGenerate(mesh);
        CalcMeshNormals_currentJob(mesh);
        if (mesh.GetUVDimension(0) != 0 && mesh.NormalsSpan.Length == mesh.VertexCount) mesh.RecalculateTangents();
    }

    /// <summary>GUI-event step: pointer rays, the mesh bounds and the brush radius in world units.</summary>
    public override void OnGUI()
    {
        var obj = currentObject;
        var e = GuiEvent.Current;
        var cam = maxCamera.currentCam ?? Camera.Main;
        if (obj == null || e == null || cam == null) return;
        ray = cam.ScreenPointToRay(new Vector2(e.MousePosition.X, cam.PixelHeight - e.MousePosition.Y));
        ray2 = cam.ScreenPointToRay(new Vector2(e.MousePosition.X + e.Delta.X, cam.PixelHeight - (e.MousePosition.Y + e.Delta.Y)));
        overallBounds = PaintVerts.GetBounds(obj);
        var mesh = currentMesh;
        if (mesh == null) return;
        float size = mesh.Bounds.Size.Length();
        camdist = size > 0 ? Vector3.Distance(cam.Transform.Position, obj.Transform.Position) / size : 0f;
        num2 = GlobalBrushRad
            ? BrushRadius * GetHandleSize(mesh.Bounds.Center) * 2f
            : BrushRadius * camdist * size * 0.5f;
    }

    /// <summary>World length spanning 80 screen pixels at a local position (20 without a camera).</summary>
    public float GetHandleSize(Vector3 local)
    {
        var cam = maxCamera.currentCam ?? Camera.Main;
        if (cam == null || currentObject == null) return 20f;
        return HandleSize(cam, currentObject.Transform.TransformPoint(local));
    }

    // A snapshot list refilled in place (no new list per press).
    static void Refill<T>(List<T> list, ReadOnlySpan<T> from)
    {
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(list, from.Length);
        from.CopyTo(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
    }

    /// <summary>Index of the vertex nearest to a local point by squared world distance among the first
    /// <paramref name="count"/> (all when negative) of <paramref name="verts"/>; −1 when none.</summary>
    public int NearestVert(Vector3 local, Vector3[] verts, int count = -1)
    {
        int n = count < 0 ? verts.Length : Math.Min(count, verts.Length);
        if (n == 0) return 0;
        var t = currentObject?.Transform;
        if (useJobs)
        {
            var m = t == null ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return new NearestVertChunksJob { vertices = verts, count = n, trans4x4 = m, pt = local }.Run();
        }
        var full = t?.LocalToWorldMatrix ?? Matrix4x4.Identity;
        var p = Vector3.Transform(local, full);
        int best = 0;
        float bestD = Vector3.DistanceSquared(Vector3.Transform(verts[0], full), p);
        for (int i = 1; i < n; i++)
        {
            float d = Vector3.DistanceSquared(Vector3.Transform(verts[i], full), p);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Every mask value of the current mesh becomes 1 − value (a missing channel counts as all free).</summary>
    public void invertMask() => EditMask(m => 1f - m);

    /// <summary>Every mask value of the current mesh becomes 1 (free).</summary>
    public void ClearMask() => EditMask(_ => 1f);

    static void EditMask(Func<float, float> f)
    {
        var mesh = currentMesh;
        if (mesh == null) return;
        int n = mesh.VertexCount;
        var uv = mesh.GetUVSpan(MaskChannel);
        var mask = new Vector2[n];
        for (int i = 0; i < n; i++) mask[i] = uv.Length == n ? new Vector2(f(uv[i].X), uv[i].Y) : new Vector2(f(1f), 1f);
        mesh.SetUVs(MaskChannel, mask);
    }

}

using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The transform gizmo's targets and handles: the per-frame preamble (camera side, grid, keys, read-out, size, rebuild of
// the control list), the rebuild operations, handle placement and the numeric read-out. Drags are in the Drag file,
// the undo ring in the Ring file, scale baking in the MeshScale file.
public partial class gizmoScript
{
    // Settings (the scene builder sets the handle objects and the values that differ from these defaults).
    public float scaleS = 15f, scaleOrtho = 15f;
    public float gridSnap = 0.25f, gridSnapb = 1f, gridSnapLast;
    public bool snaptogrid, localControl;
    public KeyCode localControlCode = KeyCode.T;
    public bool historyEnabled = true;
    public int historySize = 100;
    public bool useJob, scales;
    public int maskSel = 1 << 9;
    public Material? mat;
    public string tagToFind = "Untagged";

    // Handle objects, children of the gizmo.
    public SceneObject? xArrow, yArrow, zArrow, xPlane, yPlane, zPlane, middleXYZ;
    public SceneObject? xRot, yRot, zRot, looker, Rot90x, Rot90y, Rot90z;
    public SceneObject? xScale, yScale, zScale, middleScale, UniversalMove, UniversalScale;
    public SceneObject? pivotGO, par;

    // The numeric read-out.
    public InputField? NameObj, Xpos, Ypos, Zpos, Xprot, Yprot, Zprot, Xpscal, Ypscal, Zpscal;

    // Run-time state.
    /// <summary>Per control entry: gizmo position minus the target's position; in edit mode per held vertex the centre
    /// minus the vertex's world position.</summary>
    public Vector3[] offset = [];
    public SceneObject? selected;
    public Material? lastMat;
    public Vector3 thisOffset, screenPoint, cam, camPos, angl = Vector3.One;
    public Vector2 mos;
    public SceneObject? handle;
    public Quaternion newRotation = Quaternion.Identity, rotationHandle = Quaternion.Identity;
    public Vector3 newScale = Vector3.One, scaleHandle = Vector3.One;
    public Vector3 VertCenterPos, startpos, endpos;
    public float scalespeed = 1f;
    public bool modifiedgizmoObj;
    public SceneObject? tempMesh;

    int _lastType = -1;

    /// <summary>Timers started by the rebuild that have not ended yet (tests read it).</summary>
    public int PendingTriggerTimers { get; private set; }

    public override void Awake()
    {
        var c = CameraPosition();
        camPos = c - Transform.Position;
        angl = Sides(camPos);
        par?.Transform.SetParent(null, true);
        GS = this;
        if (historyEnabled) AllocateRing();
        type = -1;
    }

    /// <summary>Handle sizes follow the screen's orientation from the start step on.</summary>
    public bool followOrientation;

    public override void Start()
    {
        if (followOrientation) OnOrientationChange();
    }

    public override void Update()
    {
        Preamble();
        PlaceHandles();
        DragStep();
    }

    static Vector3 CameraPosition()
    {
        var c = maxCamera.currentCam ?? Camera.Main;
        return c != null ? c.Transform.Position : Vector3.Zero;
    }

    /// <summary>Per axis the side of the camera, +1 or −1; an exactly zero offset counts as +1.</summary>
    public static Vector3 Sides(Vector3 v) => new(v.X < 0 ? -1 : 1, v.Y < 0 ? -1 : 1, v.Z < 0 ? -1 : 1);

    /// <summary>The first half of the frame step: camera side, grid, keys, read-out, size and rebuild.</summary>
    public void Preamble()
    {
        var t = Transform;
        cam = CameraPosition();
        camPos = cam - t.Position;
        // With local axes the camera offset is read in the gizmo's own frame.
        if (localControl) camPos = Vector3.Transform(camPos, Quaternion.Inverse(t.Rotation));
        angl = Sides(camPos);

        DeriveGrid();

        if (historyEnabled && RingKeyDown()) returnHistory();

        updateTransform();

        if (Input.GetShortcutKeyDown(localControlCode)) localControl = !localControl;

        t.LocalScale = Vector3.One * HandleSize(maxCamera.currentCam ?? Camera.Main, t.Position);

        // Choosing a type takes up the current selection.
        if (type >= 0 && _lastType < 0) controlTrigger = true;
        _lastType = type;
        if (type >= 0 && controlTrigger)
        {
            if (SelectionManager.object_mode || SelectionManager.sculpt_mode)
            {
                if (SceneObject.Exists(TubeMaker.curveTube)) updateControlTubes();
                else updateControl();
            }
            else if (SelectionManager.edit_mode) updateControlVerts();
            else control = null;
            triggeroff().Forget();
        }

        if (pivotGO != null && pivotGO.ActiveSelf != movepivot) pivotGO.SetActive(movepivot);
    }

    /// <summary>Cells per unit from the grid step; 100000 for a zero step.</summary>
    public void DeriveGrid()
    {
        if (gridSnap != gridSnapLast && gridSnap != 0) { gridSnapb = 1f / gridSnap; gridSnapLast = gridSnap; }
        if (gridSnap == 0) gridSnapb = 100000f;
    }

    /// <summary>The ring's key: left Control + Alt + Z with Shift up (Ctrl+Z alone is the scene Undo).</summary>
    static bool RingKeyDown() =>
        Input.GetKey(KeyCode.LeftControl) && Input.Alt && !Input.Shift && Input.GetShortcutKeyDown(KeyCode.Z);

    /// <summary>Scale that keeps the handles at a constant size on screen.</summary>
    public float HandleSize(Camera? c, Vector3 at)
    {
        if (c == null) return 1f;
        if (c.Orthographic) return c.OrthographicSize / scaleOrtho;
        return Vector3.Distance(c.Transform.Position, at) / scaleS;
    }

    /// <summary>Waits 500 ms of frame-loop time, then clears <see cref="controlTrigger"/>.</summary>
    public async Task triggeroff()
    {
        PendingTriggerTimers++;
        try
        {
            await FrameTask.Delay(500);
            controlTrigger = false;
        }
        finally { PendingTriggerTimers--; }
    }

    public void toggleLocal(bool value) => localmove = value;
    public void togglePivot(bool value) { movepivot = value; type = 0; controlTrigger = true; }
    public void snapping(bool value) => snaptogrid = value;
    public void stencilHop(bool newvalue) { type = newvalue ? 0 : -1; Log.Info("stencil hop"); }
    public void stencilRotate(bool newvalue) { type = newvalue ? 1 : -1; Log.Info("stencil hop"); }
    public void stencilScale(bool newvalue) { type = newvalue ? 2 : -1; Log.Info("stencil hop"); }

    /// <summary>Handle sizes for the screen's orientation: landscape 7 / 2.5, portrait 9 / 4.</summary>
    public void OnOrientationChange()
    {
        bool landscape = FrameLoop.ScreenWidth > FrameLoop.ScreenHeight;
        scaleS = landscape ? 7f : 9f;
        scaleOrtho = landscape ? 2.5f : 4f;
    }

    /// <summary>Snaps each component to the grid, truncating toward zero.</summary>
    public Vector3 Snap(Vector3 p) => new(SnapValue(p.X), SnapValue(p.Y), SnapValue(p.Z));

    float SnapValue(float c) => MathF.Truncate(c * gridSnapb) / gridSnapb;

    /// <summary>The object a control entry moves: the entry in local-move mode, else its model root.</summary>
    public static SceneObject? TargetOf(SceneObject? entry)
    {
        if (!SceneObject.Exists(entry)) return null;
        if (localmove) return entry;
        return entry!.Transform.Parent?.SceneObject ?? entry;
    }

    /// <summary>Rebuilds the control list from the selected mesh objects.</summary>
    public void updateControl()
    {
        var entries = new List<SceneObject>();
        var roots = new HashSet<Transform>();
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>())
        {
            if (!s.selected) continue;
            var root = s.Transform.Parent;
            if (localControl || localmove) { entries.Add(s.SceneObject); continue; }
            if (root == null || !root.SceneObject.ActiveInHierarchy || !roots.Add(root)) continue;
            entries.Add(s.SceneObject);
        }
        SetControl(entries, localmove ? e => e.Transform.Position : e => (e.Transform.Parent ?? e.Transform).Position);
    }

    /// <summary>Rebuilds the control list from the selected control points of the curve tube.</summary>
    public void updateControlTubes()
    {
        var entries = new List<SceneObject>();
        var parents = new HashSet<Transform>();
        foreach (var p in SelectedTubePoints())
        {
            var parent = p.Transform.Parent;
            if (localControl) { entries.Add(p.SceneObject); continue; }
            if (parent != null && (!parent.SceneObject.ActiveInHierarchy || !parents.Add(parent))) continue;
            entries.Add(p.SceneObject);
        }
        SetControl(entries, localmove ? e => e.Transform.Position : e => (e.Transform.Parent ?? e.Transform).Position);
    }

    /// <summary><see cref="updateControlTubes"/> after setting local-move mode, with its diagnostic lines.</summary>
    public void updateControlStencil()
    {
        localmove = true;
        Log.Info("Located stencils object " + SelectedTubePoints().Count.ToString(EngineCulture.Culture));
        updateControlTubes();
        if (control is { Length: > 0 } c && c[0] != null) Log.Info("Control name " + c[0]!.Name);
    }

    /// <summary>Selected control points of the curve tube being edited, in listing order.</summary>
    static List<SplinePoint> SelectedTubePoints()
    {
        var list = new List<SplinePoint>();
        if (!SceneObject.Exists(TubeMaker.curveTube)) return list;
        foreach (var p in TubeMaker.curveTube!.GetComponentsInChildren<SplinePoint>())
            if (p.selected) list.Add(p);
        return list;
    }

    void SetControl(List<SceneObject> entries, Func<SceneObject, Vector3> anchor)
    {
        if (entries.Count == 0) { control = null; return; }
        control = entries.ToArray();
        var centre = Vector3.Zero;
        foreach (var e in entries) centre += e.Transform.Position;
        centre /= entries.Count;
        if (snaptogrid) centre = Snap(centre);
        if (Input.PrimaryHeld) return;
        if (!movepivot) Transform.Position = centre;
        offset = new Vector3[entries.Count];
        for (int i = 0; i < entries.Count; i++) offset[i] = Transform.Position - anchor(entries[i]);
    }

    /// <summary>Rebuilds the control list for the held vertices of the active object (edit mode).</summary>
    public void updateControlVerts()
    {
        var mesh = ActiveMesh();
        var held = PaintVerts.holdv;
        if (mesh == null) { control = null; return; }
        var verts = mesh.Vertices;
        var m = PlacementMatrix(PaintVerts.plane!);
        if (!movepivot) VertCenterPos = HeldCentre(verts, held, m, useJob);
        if (held.Count == 0) { control = null; return; }
        control = [null];
        if (snaptogrid) VertCenterPos = Snap(VertCenterPos);
        if (!movepivot) Transform.Position = VertCenterPos;
        offset = HeldOffsets(verts, held, m, VertCenterPos, useJob);
    }

    /// <summary>Recomputes <see cref="offset"/> for the current list without moving the gizmo.</summary>
    public void updateOffset()
    {
        if (SelectionManager.edit_mode)
        {
            if (Input.PrimaryHeld) return;
            var mesh = ActiveMesh();
            if (mesh == null || PaintVerts.holdv.Count == 0) return;
            if (snaptogrid) VertCenterPos = Snap(VertCenterPos);
            control = [null];
            offset = HeldOffsets(mesh.Vertices, PaintVerts.holdv, PlacementMatrix(PaintVerts.plane!), VertCenterPos, useJob);
            return;
        }
        if (control == null) return;
        offset = new Vector3[control.Length];
        for (int i = 0; i < control.Length; i++)
        {
            var e = control[i];
            if (!SceneObject.Exists(e)) continue;
            offset[i] = Transform.Position - (localmove ? e!.Transform.Position : (e!.Transform.Parent ?? e.Transform).Position);
        }
    }

    public void removeControl() => control = null;

    /// <summary>The mesh the active object shows (skinned renderer's, else its filter's).</summary>
    internal static Mesh? ActiveMesh()
    {
        var p = PaintVerts.plane;
        if (!SceneObject.Exists(p)) return null;
        return p!.GetComponent<SkinnedMeshRenderer>()?.SharedMesh ?? p.GetComponent<MeshFilter>()?.SharedMesh;
    }

    /// <summary>Position and rotation of an object with unit scale.</summary>
    internal static Matrix4x4 PlacementMatrix(SceneObject o) =>
        Matrix4x4.CreateFromQuaternion(o.Transform.Rotation) * Matrix4x4.CreateTranslation(o.Transform.Position);

    /// <summary>Mean of <paramref name="m"/> applied to the held vertices (indices past the vertex count skipped).</summary>
    public static Vector3 HeldCentre(Vector3[] verts, List<int> held, Matrix4x4 m, bool job)
    {
        if (held.Count == 0) return Vector3.Zero;
        if (job)
        {
            var result = new Vector3[1];
            new UpdateControlsCenterVertPosJobs { vertices = verts, totalSelected = held.ToArray(), matrix = m, result = result }.Schedule().Complete();
            return result[0] / held.Count;
        }
        var sum = Vector3.Zero;
        foreach (var j in held) if ((uint)j < (uint)verts.Length) sum += Vector3.Transform(verts[j], m);
        return sum / held.Count;
    }

    /// <summary>Per held vertex: the centre minus <paramref name="m"/> applied to the vertex.</summary>
    public static Vector3[] HeldOffsets(Vector3[] verts, List<int> held, Matrix4x4 m, Vector3 centre, bool job)
    {
        var result = new Vector3[held.Count];
        if (job)
        {
            new OffsetCenterVertPosJobs { vertices = verts, totalSelected = held.ToArray(), matrix = m, center = centre, result = result }
                .Schedule(held.Count, 64).Complete();
            return result;
        }
        for (int i = 0; i < held.Count; i++)
            if ((uint)held[i] < (uint)verts.Length) result[i] = centre - Vector3.Transform(verts[held[i]], m);
        return result;
    }

    /// <summary>Shows the handle group of the current type at the gizmo's orientation, on the camera's side.</summary>
    public void PlaceHandles()
    {
        var t = Transform;
        var first = control is { Length: > 0 } c ? c[0] : null;
        t.Rotation = localControl && SceneObject.Exists(first) ? first!.Transform.LocalRotation : Quaternion.Identity;
        bool on = control != null;
        float ax = angl.X, ay = angl.Y, az = angl.Z;
        Group(on && type == 0, xArrow, yArrow, zArrow, xPlane, yPlane, zPlane, middleXYZ);
        if (on && type == 0)
        {
            Place(xArrow, new(0.45f * ax, 0, 0), new(0, 90 * ax, 0));
            Place(yArrow, new(0, 0.45f * ay, 0), new(-90 * ay, 0, 0));
            Place(zArrow, new(0, 0, 0.45f * az), new(0, 90 - 90 * az, 0));
            Place(xPlane, new(0, 0.75f * ay, 0.75f * az), null);
            Place(yPlane, new(0.75f * ax, 0, 0.75f * az), null);
            Place(zPlane, new(0.75f * ax, 0.75f * ay, 0), null);
        }
        Group(on && type == 1, xRot, yRot, zRot, looker);
        Group(on && type == 1 && !SelectionManager.edit_mode, Rot90x, Rot90y, Rot90z);
        if (on && type == 1 && looker != null)
            looker.Transform.Rotation = Tarvex.Engine.Rotation.LookRotation(cam - t.Position, Vector3.UnitY);
        Group(on && type == 2, xScale, yScale, zScale, middleScale);
        if (on && type == 2)
        {
            Place(xScale, null, new(0, 90 * ax, 0));
            Place(yScale, null, new(-90 * ay, 0, 0));
            Place(zScale, null, new(0, 90 - 90 * az, 0));
        }
        Group(on && type == 3, UniversalMove, UniversalScale);
    }

    static void Group(bool show, params SceneObject?[] objects)
    {
        foreach (var o in objects) if (o != null && o.ActiveSelf != show) o.SetActive(show);
    }

    static void Place(SceneObject? o, Vector3? position, Vector3? euler)
    {
        if (o == null) return;
        if (position is { } p) o.Transform.LocalPosition = p;
        if (euler is { } e) o.Transform.LocalRotation = Tarvex.Engine.Rotation.Euler(e);
    }

    /// <summary>Refreshes the numeric read-out from the shown object; fields being edited keep their text.</summary>
    public void updateTransform()
    {
        SceneObject? shown;
        if (SceneObject.Exists(TubeMaker.curveTube))
        {
            SceneObject? last = null;
            foreach (var p in TubeMaker.curveTube!.GetComponentsInChildren<SplinePoint>()) if (p.selected) last = p.SceneObject;
            shown = last ?? tempMesh;
        }
        else shown = PaintVerts.plane;
        if (!SceneObject.Exists(shown)) return;
        tempMesh = shown;
        var t = shown!.Transform;
        Write(NameObj, shown.Name);
        var p3 = t.Position;
        Write(Xpos, Num(p3.X)); Write(Ypos, Num(p3.Y)); Write(Zpos, Num(p3.Z));
        var e = t.EulerAngles;
        Write(Xprot, e.X.ToString("F0", EngineCulture.Culture));
        Write(Yprot, e.Y.ToString("F0", EngineCulture.Culture));
        Write(Zprot, e.Z.ToString("F0", EngineCulture.Culture));
        // The scale fields show the local scale of the object they write: the shown object's parent.
        var s = (t.Parent ?? t).LocalScale;
        Write(Xpscal, Num(s.X)); Write(Ypscal, Num(s.Y)); Write(Zpscal, Num(s.Z));
    }

    static string Num(float v) => v.ToString(EngineCulture.Culture);

    static void Write(InputField? f, string text)
    {
        if (f == null || f.IsBeingEdited || f.IsFocused) return;
        f.SetValueWithoutNotify(text);
    }
}

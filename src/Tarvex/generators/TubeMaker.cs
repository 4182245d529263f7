/*
 * Lets the user draw and edit tube curves by pointer, with the control point objects' transforms
 * as the source of truth. Update, active in object mode with an active object and a camera, copies
 * the transforms into points, draws the overlay, hands changed anchors to the spline maker, then
 * passes the pointer to Press or Drag. Drag moves objects and raises flags that LateUpdate
 * consumes on release to refresh colliders and history. points and GOpoints run in parallel and
 * must change together, while picking rebuilds GORadius. swapTube loads an existing tube into this
 * shared state.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The tube and lathe tool: in object mode taps place control points of a curve, a Catmull-Rom spline through them
/// drives a tube mesh, handles shape its radius and twist, the same points can be revolved into a lathe preview, and
/// finalising turns tubes and the lathe into editable models. While a curve is current, the editor's Undo, Redo,
/// Delete and Clone act on tubes. The scene holds exactly one.
/// </summary>
public partial class TubeMaker : Behaviour
{
    public static TubeMaker? Instance;
    /// <summary>The curve being edited, or null.</summary>
    public static SceneObject? curveTube;
    /// <summary>
    /// Screen position of the grabbed point or handle, set by Grab. Drag reuses its Z as the fixed
    /// depth of the drag plane.
    /// </summary>
    public Vector3 screenPoint;
    /// <summary>
    /// World vector from the pointer to the grabbed object's centre, added back in Drag so the
    /// object does not jump to the pointer.
    /// </summary>
    public Vector3 offset;
    /// <summary>
    /// Tube component of the current curve as swapTube found it. It can be null or belong to a
    /// destroyed object, so test it with Present before use.
    /// </summary>
    public Hoseline? _tube;
    public SplineMaker? _splineMaker;
    /// <summary>World positions of the current curve's control points, in curve order.</summary>
    public List<Vector3> points = new();
    /// <summary>The current curve's control point objects, in curve order.</summary>
    public List<SceneObject> GOpoints = new();
    /// <summary>
    /// Working buffer that HandAnchors refills from points; the spline maker receives a clone of
    /// it.
    /// </summary>
    public Vector3[] _anchorPoints = [];
    public static bool selected;
    public SceneObject? edgeGO, radiusGO;
    public Vector3 oldpos, edgepos;
    public SceneObject? currentObject;
    public Mesh? currentMesh;
    /// <summary>
    /// Raised by Drag and cleared by LateUpdate on release, so tube colliders are refreshed once
    /// per drag and not on every frame of it.
    /// </summary>
    public bool tubemodified;
    /// <summary>One-shot: curve points, tube or lathe settings changed (consumed by the release step and the live mirror copies).</summary>
    public static bool modified;
    public Vector3 input;
    public Toggle? UIcreatetoggle, UILoop, UIcreatetoggle2, UILoop2;
    public float numSteps = 24;
    public List<Vector3> positions = new();
    public float accumulatedAngle;
    public float smoothnessValue = 11;
    public Vector3 lastTangent;
    public SceneObject? transformObject;
    public SceneObject? LatheObject;
    public float maxangle = 45;
    public float worldBottom, worldLeft, worldTop, worldRight, scale;
    public Rect worldRect;
    /// <summary>
    /// Index into GOpoints of the point being dragged, or -1. Update resets it once the button is
    /// up.
    /// </summary>
    public int selectedindex = -1;
    /// <summary>
    /// Index into GORadius of the picked radius or twist handle, or -1. Update does not reset it on
    /// release; the next CheckMouseSelection does. While it is set, the control point boxes are not
    /// drawn.
    /// </summary>
    public int selectedRadindex = -1;
    public int selectedTwistindex = -1;
    public bool once;
    /// <summary>
    /// Handles that match the current profile mode: radius handles for types 0 to 2, twist handles
    /// for 3 and 4. CheckMouseSelection refills it, so it can be shorter than GOpoints after points
    /// were added; check both counts before indexing.
    /// </summary>
    public List<SceneObject> GORadius = new();
    public int tubecount;
    /// <summary>Profile mode: 0 one radius, 1 radius first to last, 2 radius per point, 3 twist first to last, 4 twist per point.</summary>
    public static int type;
    /// <summary>
    /// Ray mask for layer 8, the layer CreatePoint gives to control points. RemovePoint uses it so
    /// that meshes in front do not block the ray; change both together.
    /// </summary>
    public int layer = 1 << 8;
    /// <summary>Lathe drawing: while curve mode is on, the points drawn show as a lathe preview.</summary>
    public bool latheDrawing;
    public Color normal = Color.White, selectednow = new(1, 1, 0, 1), firstColor = new(0, 1, 0, 1),
        radiusColor = new(0, 0, 1, 1), twistColor = new(1, 0, 1, 1), latheDivider = new(1, 0.5f, 0, 0.35f);
    public Color subradiuscolor;
    public List<SceneObject> recycleBin = new();
    public InputField? radiusdata, radiusSatelitedata;

    static readonly Color LabelCyan = new(0, 1, 1, 1), Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1);

    // Point labels, made once per number (the overlay draws them every frame).
    static readonly List<string> _labels = new();
    /// <summary>
    /// Fills the list up to the wanted index, so Label(3) on an empty list adds "0" to "3" and
    /// returns "3". The index must not be negative.
    /// </summary>
    static string Label(int i)
    {
        while (_labels.Count <= i) _labels.Add(_labels.Count.ToString(EngineCulture.Culture));
        return _labels[i];
    }

    // The camera's right direction of this frame (handles are placed along it).
    Vector3 _right = Vector3.UnitX;

    public override void Awake() => Instance = this;

    public override void Start() { }

    /// <summary>
    /// Resets static state without destroying scene objects or touching the instance's lists;
    /// ClearScene does that work.
    /// </summary>
    public static void ResetStatics()
    {
        Instance = null; curveTube = null; modified = false; selected = false; type = 0;
        SceneObjectsundoList.Clear(); SceneObjectsredoList.Clear(); deleteUndoPending = false; _deletedTube = null;
    }

    /// <summary>Destroys every tube and curve object and empties the tool's point lists (scene and project loads).</summary>
    public static void ClearScene()
    {
        // IsDestroyed is tested inside the loop because destroying one tube may already have taken
        // a later one in the result with it.
        foreach (var t in SceneObject.FindObjectsOfType<Hoseline>(includeInactive: true)) if (!t.SceneObject.IsDestroyed) SceneObject.DestroyImmediate(t.SceneObject);
        // Catches curves that have points but no tube component yet. ToArray takes a snapshot,
        // since destroying objects while enumerating the scene's own collection could break the
        // enumeration.
        foreach (var o in Scene.Objects.Where(o => o.Tag == "tubeobject" && !o.IsDestroyed).ToArray()) SceneObject.DestroyImmediate(o);
        curveTube = null;
        if (Instance is not { } t2) return;
        t2.points.Clear();
        t2.GOpoints.Clear();
        t2.GORadius.Clear();
        t2.CleanCache();
        t2.LatheObject = null;
    }

    internal static Camera? Cam => maxCamera.currentCam ?? Camera.Main;

    /// <summary>Camera to active object distance; 1 without either.</summary>
    internal static float ViewDistance()
    {
        var cam = Cam;
        if (cam == null || !SceneObject.Exists(PaintVerts.plane)) return 1f;
        return Vector3.Distance(cam.Transform.Position, PaintVerts.plane!.Transform.Position);
    }

    /// <summary>The screen distance of a world point to the pointer: pixels, with the depth as third component.</summary>
    internal static float ScreenDistance(Camera cam, Vector3 world, Vector2 pointer)
    {
        // Depth counts in the result, because the pointer is given depth 0. A point 30 pixels away
        // at depth 40 gives 50, so the picking limits of 50 and 100 also limit how far from the
        // camera something can be picked.
        var s = cam.WorldToScreenPoint(world);
        return Vector3.Distance(s, new Vector3(pointer, 0));
    }

    static bool DoubleTap => PaintVerts.doubleClicked || (Input.TouchCount > 0 && Input.GetTouch(0).TapCount >= 2);
    static bool PureDoubleTap => PaintVerts.doubleClickedPure || (Input.TouchCount > 0 && Input.GetTouch(0).TapCount >= 2);

    bool HasLathe => SceneObject.Exists(LatheObject);
    /// <summary>
    /// A component reference can outlive its object, so a null test alone is not enough.
    /// </summary>
    static bool Present(Component? c) => c != null && !c.SceneObject.IsDestroyed;

    // ---- frame step ----------------------------------------------------------------------------

    public override void Update()
    {
        // Order matters here: SyncPoints runs before anything reads points, and HandAnchors runs
        // before the pointer is handled. A point added or moved in this frame therefore reaches
        // the spline maker in the next Update.
        if (!SelectionManager.object_mode) return;
        if (!SceneObject.Exists(PaintVerts.plane)) return;
        var cam = Cam;
        if (cam == null) return;
        float d = ViewDistance();
        if (HasLathe)
            Overlay.Plane(new Vector3(2.3f, 0, 0), Rotation.Euler(90, 90, 0), new Vector2(0.5f * d, 0.5f * d), latheDivider);
        // Sizes grow with viewing distance, so the boxes keep roughly the same size on screen
        // under perspective: at distance 10 a box is 0.3 units wide.
        float s = 0.03f * d;
        var box = new Vector3(s);
        SyncPoints();
        for (int i = 0; i < GOpoints.Count; i++)
        {
            if (selectedRadindex != -1) continue;
            var p = points[i];
            // The first point's box is a little larger, so its colour shows round the point's own box.
            if (i == 0) Overlay.SolidBox(points[0], box * 1.25f, firstColor);
            Overlay.SolidBox(p, box, normal);
            if (i == selectedindex) Overlay.SolidBox(p, box * 1.2f, selectednow);
            Overlay.Text(p, Label(i), 48, LabelCyan, TextAnchor.MiddleLeft);
        }
        DrawHandles(cam, box);
        if (points.Count > 0)
        {
            HandAnchors();
            // The span looks straight into the list's storage without copying, so points must not
            // grow or shrink while the polyline call uses it.
            Overlay.Polyline(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points), Red, 10f, 4);
        }
        // A tap that presses and releases within one frame is not yet marked as the UI's: ask the UI itself.
        if (maxCamera.IsOverUI || (Input.GetMouseButtonDown(0) && PaintVerts.IsPointerOverUIObject())) return;
        // The first frame of a press picks or adds, later frames drag, and a raised button drops
        // the point selection. LateUpdate runs afterwards and relies on the modified flags, not on
        // selectedindex.
        if (Input.GetMouseButtonDown(0)) Press(cam, Input.MousePosition, d);
        else if (Input.GetMouseButton(0)) Drag(cam, Input.MousePosition);
        else selectedindex = -1;
    }

    /// <summary>Drops destroyed point objects and rewrites <see cref="points"/> from the point objects.</summary>
    void SyncPoints()
    {
        // A removed object or a count mismatch forces a full rebuild, since indices may have
        // shifted. Otherwise positions are overwritten in place. Either way, a value written to
        // points alone is lost here unless the object moved too.
        if (GOpoints.RemoveAll(g => g == null || g.IsDestroyed) > 0 || points.Count != GOpoints.Count)
        {
            points.Clear();
            foreach (var g in GOpoints) points.Add(g.Transform.Position);
            return;
        }
        for (int i = 0; i < GOpoints.Count; i++) points[i] = GOpoints[i].Transform.Position;
    }

    /// <summary>Hands the control points to the spline maker; unchanged anchors are not handed again.</summary>
    void HandAnchors()
    {
        if (_anchorPoints.Length != points.Count) _anchorPoints = new Vector3[points.Count];
        // Starts true only if the maker exists and holds the same number of anchors; one differing
        // position then makes it false.
        bool same = Present(_splineMaker) && _splineMaker!.anchorPoints.Length == points.Count;
        for (int i = 0; i < points.Count; i++)
        {
            _anchorPoints[i] = points[i];
            if (same && _splineMaker!.anchorPoints[i] != points[i]) same = false;
        }
        // The clone keeps the maker from holding _anchorPoints itself. With a shared array, the
        // loop above would write the new positions into the array it compares against and would
        // find no change.
        if (Present(_splineMaker) && !same) _splineMaker!.anchorPoints = (Vector3[])_anchorPoints.Clone();
    }

    Vector3 HandlePlace(SceneObject point, bool twist)
    {
        // Radius handles sit to the camera's right of the point and twist handles to its left. On
        // an unrotated, unscaled point, radius 2 gives an offset of 2 to the right, and twist 0
        // still gives 0.5 to the left, so the handle does not sit on the point.
        var R = _right;
        var sp = point.GetComponent<SplinePoint>();
        return twist ? point.Transform.TransformPoint(-((sp?.twist ?? 0) + 0.5f) * R) : point.Transform.TransformPoint((sp?.radius ?? 0) * R);
    }

    void PlaceHandle(int k)
    {
        if (k >= GORadius.Count || k >= GOpoints.Count || GORadius[k] is not { IsDestroyed: false } h) return;
        var at = HandlePlace(GOpoints[k], type >= 3);
        // Writes the transform only when the place differs, as this runs for the drawn handles on
        // every frame.
        if (h.Transform.Position != at) h.Transform.Position = at;
    }

    void DrawHandles(Camera cam, Vector3 box)
    {
        // Must be set before any handle is drawn, because HandlePlace reads _right.
        _right = cam.Transform.Right;
        subradiuscolor = type <= 2 ? radiusColor : twistColor;
        if (GORadius.Count == 0 || GOpoints.Count == 0) return;
        void Handle(int k)
        {
            if (k >= GORadius.Count || k >= GOpoints.Count || GORadius[k] is not { IsDestroyed: false } h) return;
            PlaceHandle(k);
            Overlay.SolidBox(h.Transform.Position, box, subradiuscolor);
            if (k == selectedRadindex)
            {
                Overlay.SolidBox(h.Transform.Position, box * 1.2f, selectednow);
            }
        }
        switch (type)
        {
            // One radius serves the whole tube, so the first point's handle stands for all. With a
            // lathe present it is hidden, and CheckMouseSelection does not offer it either.
            case 0:
                if (!HasLathe) Handle(0);
                break;
            case 1:
            case 3:
            {
                // Modes 1 and 3 run between the two ends, so just the first and last handles are
                // shown. With a single point both are index 0.
                int last = GOpoints.Count - 1;
                Handle(0);
                if (last < GORadius.Count) Handle(last);
                if (GORadius[0] is { IsDestroyed: false } h0) Overlay.Text(h0.Transform.Position, "0", 48, Color.White, TextAnchor.MiddleLeft);
                // GORadius can be shorter than GOpoints, hence the bound. Index 0 needs none,
                // because an empty list returned earlier.
                if (last < GORadius.Count && GORadius[last] is { IsDestroyed: false } hl)
                    Overlay.Text(hl.Transform.Position, Label(last), 48, Color.White, TextAnchor.MiddleLeft);
                break;
            }
            default:
                for (int k = 0; k < GORadius.Count && k < GOpoints.Count; k++)
                {
                    Handle(k);
                    if (GORadius[k] is { IsDestroyed: false } h) Overlay.Text(h.Transform.Position, Label(k), 48, Color.White, TextAnchor.MiddleLeft);
                }
                break;
        }
    }

    void Grab(Camera cam, Vector3 world, Vector2 pointer)
    {
        // Screen position first, since its Z gives the depth at which the pointer is turned into a
        // world point. Drag repeats the same conversion, so the two must agree.
        screenPoint = cam.WorldToScreenPoint(world);
        offset = world - cam.ScreenToWorldPoint(new Vector3(pointer, screenPoint.Z));
    }

    void GrabPicked(Camera cam, Vector2 pointer, bool panel)
    {
        // Expects CheckMouseSelection to have just run, as it reads the two indices set there.
        // Both are checked against their lists, and -1 skips the block.
        if (selectedindex >= 0 && selectedindex < GOpoints.Count)
        {
            Grab(cam, GOpoints[selectedindex].Transform.Position, pointer);
            for (int i = 0; i < GOpoints.Count; i++)
                if (GOpoints[i].GetComponent<SplinePoint>() is { } sp) sp.selected = i == selectedindex;
        }
        if (selectedRadindex >= 0 && selectedRadindex < GORadius.Count)
        {
            // A double tap on a handle opens the numeric entry. AfterAdd passes panel as false, so
            // placing points by quick taps does not open it.
            if (panel && PureDoubleTap) UIPanelManager.Instance?.ChangePanel(NumericPanelIndex);
            Grab(cam, GORadius[selectedRadindex].Transform.Position, pointer);
        }
    }

    /// <summary>Index of the panel holding the numeric radius entry.</summary>
    public const int NumericPanelIndex = 50;

    bool Cast(Camera cam, Vector2 pointer, out RaycastHit hit, int mask = ~0)
    {
        bool any = Physics.Raycast(cam.ScreenPointToRay(pointer), out hit, float.PositiveInfinity, mask);
        if (any) AppMessages.myLog(" hit something " + hit.SceneObject.Name);
        return any;
    }

    internal void Press(Camera cam, Vector2 pointer, float d)
    {
        // Picking comes first because its result decides the rest: a tap on an existing point or
        // handle grabs it and adds no new point.
        bool picked = CheckMouseSelection(pointer);
        selected = picked;
        if (picked && GOpoints.Count > 0 && (selectedindex >= 0 || GORadius.Count > 0)) GrabPicked(cam, pointer, true);

        // A press on a tube other than the current one ends here. It switches to that tube on a
        // double tap and does nothing more on a single one, so no point lands on a foreign tube.
        if (Cast(cam, pointer, out var hit) && hit.SceneObject.GetComponent<Hoseline>() != null && hit.SceneObject != curveTube)
        {
            if (DoubleTap) swapTube(hit.SceneObject);
            return;
        }

        // After finalising, curve mode goes on drawing: the next tap starts a new curve.
        if (SculptEngine.CurveTubesmode && !SceneObject.Exists(curveTube)) curveTube = NewCurve("Curve_prep");

        if (SculptEngine.CurveTubesmode && SceneObject.Exists(curveTube) && !HasLathe)
        {
            bool onCurrent = Cast(cam, pointer, out var h2) && h2.SceneObject == curveTube;
            // The current curve already has a tube that was not drawn in this session of curve
            // mode, and the tap missed it: start a separate curve instead of extending the
            // finished one.
            if (!onCurrent && Present(_tube) && !_drawnTube)
            {
                curveTube = NewCurve("Curve_prep" + RandomSource.Shared.Range(1, 365).ToString(EngineCulture.Culture));
                // New lists replace the old ones instead of clearing them, so anything still
                // holding the old lists keeps the previous curve's points.
                points = new List<Vector3>();
                GOpoints = new List<SceneObject>();
                CleanCache();
            }
        }

        if (SculptEngine.CurveTubesmode && SceneObject.Exists(curveTube) && !picked)
        {
            AddPoint(cam, pointer, d);
            ShowWhileDrawing();
        }

        if (SculptEngine.RemoveTubePoints) RemovePoint(cam, pointer);
    }

    static SceneObject NewCurve(string name) => new(name) { Tag = "tubeobject" };

    void AddPoint(Camera cam, Vector2 pointer, float d)
    {
        // Count before the new point exists; the append and insert choices below compare against
        // it.
        int n = GOpoints.Count;
        if (Cast(cam, pointer, out var hit))
        {
            input = hit.Point;
            // Asked before the new point joins GOpoints, otherwise the point would be measured
            // against itself.
            int near = n == 0 ? -1 : NearestPt(hit.Point);
            var pt = CreatePoint(hit.Point, d);
            LogDistance(cam, pointer, near);
            if (n == 0) { Append(pt); AppMessages.myLog("Insert point" + (near + 1)); }
            else if (near < 0 || near >= n - 1 || hit.SceneObject != curveTube) { Append(pt); AppMessages.myLog("Insert last"); }
            else { Insert(near + 1, pt); AppMessages.myLog("Insert middle" + (near + 1)); }
            AfterAdd(cam, pointer);
            return;
        }
        // Nothing was hit, so a depth has to be chosen: the camera's distance to the first point,
        // which keeps the curve at about one depth, then the view distance, then 10.
        float depth = n > 0 && Vector3.Distance(cam.Transform.Position, GOpoints[0].Transform.Position) > 0
            ? Vector3.Distance(cam.Transform.Position, GOpoints[0].Transform.Position)
            : d > 0 ? d : 10f;
        var at = cam.ScreenToWorldPoint(new Vector3(pointer, depth));
        int nearIndex = n > 0 ? NearestPt(at) : -1;
        AppMessages.myLog("nearIndex " + nearIndex);
        var p2 = CreatePoint(at, d);
        LogDistance(cam, pointer, nearIndex);
        if (n == 0) { Append(p2); AppMessages.myLog("Insert2 point " + (nearIndex + 1)); }
        else if (nearIndex < 0 || nearIndex >= n - 1) { Append(p2); AppMessages.myLog("Insert2 last " + nearIndex); }
        else { Insert(nearIndex + 1, p2); AppMessages.myLog("Insert2 middle " + (nearIndex + 1)); }
        if (GOpoints.Count > 0) AfterAdd(cam, pointer);
    }

    void LogDistance(Camera cam, Vector2 pointer, int near)
    {
        // Serves the log alone. Without a usable handle, the logged figure is the pointer's
        // distance from the screen origin.
        var target = near >= 0 && near < GORadius.Count && GORadius[near] is { IsDestroyed: false } h ? h.Transform.Position : Vector3.Zero;
        float dist = near >= 0 && near < GORadius.Count ? ScreenDistance(cam, target, pointer) : Vector2.Distance(Vector2.Zero, pointer);
        AppMessages.myLog("Distance " + dist.ToString(EngineCulture.Culture));
    }

    /// <summary>Appends a control point with its handles at <paramref name="at"/> to the current curve.</summary>
    internal SceneObject AddControlPoint(Vector3 at)
    {
        var pt = CreatePoint(at, ViewDistance());
        Append(pt);
        return pt;
    }

    void Append(SceneObject pt) { points.Add(pt.Transform.Position); GOpoints.Add(pt); }
    void Insert(int at, SceneObject pt)
    {
        // Both lists take the point at the same index, so that index i means the same point in
        // each.
        points.Insert(at, pt.Transform.Position);
        GOpoints.Insert(at, pt);
        // swapTube rebuilds the curve from child order, so an inserted point needs the matching
        // child index or it would come back at the end of the curve.
        pt.Transform.SetSiblingIndex(at);
    }

    void AfterAdd(Camera cam, Vector2 pointer)
    {
        // Needs at least one point. An insert or append may have changed the list, so the first
        // point's colour is set again.
        if (GOpoints[0].GetComponent<SplinePoint>() is { } first) first._Color = Green;
        // Picks the point just placed, so holding the same press drags it.
        if (CheckMouseSelection(pointer)) GrabPicked(cam, pointer, false);
    }

    /// <summary>A control point with its radius and twist handles, under the current curve.</summary>
    SceneObject CreatePoint(Vector3 at, float d)
    {
        // Builds the objects but does not enter them in points or GOpoints; the caller must use
        // Append or Insert. Collider sizes come from the view distance at creation and do not
        // follow later zooming.
        var pt = new SceneObject("spline_pt") { Layer = 8 };
        pt.Transform.Position = at;
        var sp = pt.AddComponent<SplinePoint>();
        sp.hide = true;
        pt.AddComponent<BoxCollider>().Size = new Vector3(0.04f * d);
        if (curveTube != null) pt.Transform.SetParent(curveTube.Transform, true);
        var rad = new SceneObject("radius_pt");
        rad.Transform.Position = at + Vector3.UnitX;
        rad.AddComponent<SplineRadius>();
        rad.AddComponent<BoxCollider>().Size = new Vector3(0.04f * d);
        // The radius handle must be parented before the twist handle: other methods find them by
        // child index, 0 for radius and 1 for twist.
        rad.Transform.SetParent(pt.Transform, true);
        var tw = new SceneObject("twist_pt");
        tw.Transform.Position = at - Vector3.UnitX;
        tw.AddComponent<SplineTwist>();
        tw.AddComponent<BoxCollider>().Size = new Vector3(0.04f * d);
        tw.Transform.SetParent(pt.Transform, true);
        return pt;
    }

    void RemovePoint(Camera cam, Vector2 pointer)
    {
        if (!Physics.Raycast(cam.ScreenPointToRay(pointer), out var hit, float.PositiveInfinity, layer)) return;
        var o = hit.SceneObject;
        if (o.GetComponent<SplinePoint>() == null) return;
        AppMessages.myLog("Object tube hit");
        // An exact position match works because SyncPoints copied the transforms into points
        // earlier in this Update. A miss leaves the curve unchanged.
        int at = points.IndexOf(o.Transform.Position);
        if (at < 0) return;
        RegisterAllParents();
        points.RemoveAt(at);
        GOpoints.Remove(o);
        _anchorPoints = points.ToArray();
        // Handle indices no longer match the points after a removal. The list is refilled at the
        // next pick.
        GORadius.Clear();
        // Detached first, so the curve's child list is right at once, whenever the destruction
        // itself takes effect.
        o.Transform.SetParent(null, true);
        SceneObject.Destroy(o);
        SyncPoints();
    }

    void Drag(Camera cam, Vector2 pointer)
    {
        // The pointer moves the object within the plane at the grabbed depth; the depth itself
        // does not change during a drag.
        var w = cam.ScreenToWorldPoint(new Vector3(pointer, screenPoint.Z)) + offset;
        if (selectedindex >= 0 && selectedindex < GOpoints.Count)
        {
            PaintVerts.editing = true;
            modified = true;
            if (GOpoints[selectedindex].GetComponent<SplinePoint>() is { } sp) sp._Color = Green;
            // Moves the object only; points follows at the next SyncPoints.
            GOpoints[selectedindex].Transform.Position = w;
            tubemodified = true;
        }
        if (selectedRadindex >= 0 && selectedRadindex < GORadius.Count && selectedRadindex < GOpoints.Count)
        {
            PaintVerts.editing = true;
            modified = true;
            tubemodified = true;
            GORadius[selectedRadindex].Transform.Position = w;
            var p = GOpoints[selectedRadindex];
            var sp = p.GetComponent<SplinePoint>();
            if (sp == null) return;
            float value;
            // The value is the distance from point to handle, so it is not negative and the drag
            // direction does not matter. A handle dropped 1.5 away gives radius 1.5, and the next
            // draw puts it back on the camera's right at that distance.
            if (type <= 2) value = sp.radius = p.Transform.ChildCount > 0 ? Vector3.Distance(p.Transform.Position, p.Transform.GetChild(0).Position) : 0;
            else value = sp.twist = p.Transform.ChildCount > 1 ? Vector3.Distance(p.Transform.Position, p.Transform.GetChild(1).Position) : 0;
            ShowValue(value);
            tuberadiusmode(type);
        }
    }

    void ShowValue(float v)
    {
        string text = v.ToString("F2", EngineCulture.Culture);
        // Set without notification, so showing a dragged value does not trigger the fields' own
        // change handlers.
        radiusdata?.SetValueWithoutNotify(text);
        radiusSatelitedata?.SetValueWithoutNotify(text);
    }

    public override void LateUpdate()
    {
        if (!SelectionManager.object_mode) return;
        // Runs on every object mode frame, before the release test, so it does not wait for the
        // button.
        ReapplyProfileOnCountChange();
        if (!Input.GetMouseButtonUp(0)) return;
        if (tubemodified)
        {
            // Started without waiting: the collider refresh goes on over later frames while this
            // method continues.
            UpdateMeshTube().Forget();
            RegisterAllParents();
            tubemodified = false;
        }
        if (modified)
        {
            UpdateMesh().Forget();
            if (HasLathe) testbuild();
            // One history entry per release, however many frames the drag lasted. Clearing
            // modified afterwards keeps the next release from adding another without a change.
            SculptEngine.AddtoHistory();
            modified = false;
        }
    }

    // ---- commands ------------------------------------------------------------------------------

    public void ToggleCurves(bool on)
    {
        SculptEngine.CurveTubesmode = on;
        if (!on)
        {
            _drawnTube = false;
            // A curve that already has a tube stays current when drawing ends. One that has just
            // points is destroyed below, and the lists that refer to its children are emptied with
            // it.
            if (curveTube == null || curveTube.GetComponent<Hoseline>() != null) return;
            SceneObject.DestroyImmediate(curveTube);
            curveTube = null;
            points.Clear();
            GOpoints.Clear();
            return;
        }
        // A curve that still exists is kept, so switching the mode on again continues it.
        if (!SceneObject.Exists(curveTube)) curveTube = NewCurve("Curve_prep");
    }

    public void ToggleRemovePoint(bool on) => SculptEngine.RemoveTubePoints = on;

    public void enable(bool on) => SculptEngine.TubeCreatorMode = on;

    public void selectType(int value) => type = value;

    /// <summary>Makes <paramref name="curve"/> the current curve; its points move onto its spline maker's anchors.</summary>
    public void swapTube(SceneObject curve)
    {
        AppMessages.myLog("Swapping");
        // Hides the points of all curves first; the loop below then shows those of the new one.
        // Reversing the two would hide them all.
        ClearGOSplinePoints();
        curveTube = curve;
        foreach (var sp in curve.GetComponentsInChildren<SplinePoint>()) sp.hide = false;
        _tube = curve.GetComponent<Hoseline>();
        _splineMaker = curve.GetComponent<SplineMaker>();
        _drawnTube = false;
        // Remembers how many radii the tube already carries, or -1 for one or none: 5 radii give
        // 5, a single radius gives -1.
        _profiledCount = Present(_tube) && _tube!.radiuses.Length > 1 ? _tube.radiuses.Length : -1;
        var pts = new List<Vector3>();
        var gos = new List<SceneObject>();
        var anchors = _splineMaker?.anchorPoints;
        // Child order becomes curve order, and every direct child counts as a control point, so
        // nothing else may be parented directly to a curve.
        for (int i = 0; i < curve.Transform.ChildCount; i++)
        {
            var c = curve.Transform.GetChild(i);
            // Children beyond the anchor array keep their own positions.
            if (anchors != null && i < anchors.Length) c.Position = anchors[i];
            pts.Add(c.Position);
            gos.Add(c.SceneObject);
        }
        // Sized but left blank; HandAnchors fills it before use.
        _anchorPoints = new Vector3[gos.Count];
        points = pts;
        GOpoints = gos;
        gizmoScript.controlTrigger = true;
    }

    /// <summary>Picks a handle of the profile mode (within 50) or a control point (within 100) under the pointer.</summary>
    public bool CheckMouseSelection(Vector2 pointer)
    {
        gizmoScript.controlTrigger = true;
        // Both selections are cleared first, so a miss also deselects.
        selectedindex = -1;
        selectedRadindex = -1;
        var cam = Cam;
        if (cam == null) return false;
        // Handles cannot be picked while drawing, nor radius handles while a lathe exists; twist
        // handles stay available then. Being tested before the points, a handle wins where both
        // are in range.
        if (!SculptEngine.CurveTubesmode && ((type <= 2 && !HasLathe) || type >= 3))
        {
            int child = type <= 2 ? 0 : 1;
            GORadius.Clear();
            foreach (var p in GOpoints)
                if (p.Transform.ChildCount > child && p.Transform.GetChild(child).SceneObject.ActiveSelf) GORadius.Add(p.Transform.GetChild(child).SceneObject);
            for (int k = 0; k < GORadius.Count; k++)
            {
                // The first handle in range wins, not the nearest: with handles at 40 and 10, the
                // one earlier in the list is taken.
                if (ScreenDistance(cam, GORadius[k].Transform.Position, pointer) > 50) continue;
                AppMessages.myLog((type <= 2 ? " select Radius " : " select Twist ") + k);
                selectedRadindex = k;
                ClearGO();
                return true;
            }
        }
        for (int i = 0; i < GOpoints.Count; i++)
        {
            if (ScreenDistance(cam, GOpoints[i].Transform.Position, pointer) > 100) continue;
            AppMessages.myLog(" select tubepoint " + i);
            selectedindex = i;
            ClearGO();
            return true;
        }
        return false;
    }

    /// <summary>Picking variant over every radius handle and point of the current curve (within 100).</summary>
    public bool CheckMouseSelectionRad(Vector2 pointer)
    {
        var cam = Cam;
        if (cam == null || curveTube == null) return false;
        // Replaces GORadius with all radius handles whatever the profile mode. Unlike
        // CheckMouseSelection, a miss leaves the previous indices as they were.
        GORadius = curveTube.GetComponentsInChildren<SplineRadius>().Select(r => r.SceneObject).ToList();
        for (int k = 0; k < GORadius.Count; k++)
        {
            float dist = ScreenDistance(cam, GORadius[k].Transform.Position, pointer);
            AppMessages.myLog(" indexRadius " + k + " " + dist.ToString(EngineCulture.Culture));
            if (dist > 100) continue;
            AppMessages.myLog(" select Radius " + k);
            selectedRadindex = k;
            selectedindex = -1;
            return true;
        }
        var pts = curveTube.GetComponentsInChildren<SplinePoint>();
        for (int i = 0; i < pts.Length; i++)
        {
            float dist = ScreenDistance(cam, pts[i].Transform.Position, pointer);
            AppMessages.myLog(" index " + i + " " + dist.ToString(EngineCulture.Culture));
            if (dist > 100) continue;
            AppMessages.myLog(" select tubepoint " + i);
            selectedindex = i;
            selectedRadindex = -1;
            return true;
        }
        return false;
    }

    static float AngleFromOrigin(Vector3 u, Vector3 v)
    {
        // Angle in degrees between two vectors from the world origin: (1,0,0) and (0,1,0) give 90.
        // The product is taken in double to avoid float overflow, and a vector of almost no length
        // gives 0 instead of a division by zero.
        double m = Math.Sqrt((double)u.LengthSquared() * v.LengthSquared());
        if (m < 1e-15) return 0;
        // Rounding can push the cosine just past 1, for which Acos would return NaN, hence the
        // clamp.
        return MathF.Acos(Math.Clamp((float)(Vector3.Dot(u, v) / m), -1f, 1f)) * 57.29578f;
    }

    /// <summary>The segment after which a new point at <paramref name="p"/> goes, or −1.</summary>
    public int NearestPt(Vector3 p)
    {
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        int n = GOpoints.Count;
        for (int i = 0; i < n; i++)
        {
            float c;
            if (i + 1 < n)
            {
                var a = GOpoints[i].Transform.Position;
                var b = GOpoints[i + 1].Transform.Position;
                // A segment's distance is measured to its midpoint, not to its closest spot.
                c = Vector3.Distance(p, (a + b) * 0.5f);
                float w = AngleFromOrigin(a, b);
                // The segment qualifies when its ends span a wider angle, seen from the world
                // origin, than the point makes with either end. For ends (-1,0,5) and (1,0,5) and
                // point (0,0,5), that is about 22.6 degrees against 11.3 twice, so segment 0 is
                // chosen.
                if (w > AngleFromOrigin(p, a) && w > AngleFromOrigin(p, b))
                {
                    AppMessages.myLog("inside line" + i + " and " + (i + 1));
                    if (bestDistance > c) best = i;
                }
            }
            else c = Vector3.Distance(p, GOpoints[i].Transform.Position);
            // Lowered by segments that do not qualify as well, so a later segment must be nearer
            // than everything before it to be chosen.
            bestDistance = MathF.Min(bestDistance, c);
        }
        return best;
    }

    /// <summary>Distance from <paramref name="point"/> to the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static float DistanceLineSegmentPoint(Vector3 start, Vector3 end, Vector3 point)
    {
        var ab = end - start;
        float len = ab.LengthSquared();
        // Projects the point on the line and clamps to the ends. From (0,0,0) to (4,0,0) with
        // point (6,0,0), t is 24/16 = 1.5, clamped to 1, and the distance is 2. A segment of zero
        // length uses its start.
        float t = len > 0 ? Math.Clamp(Vector3.Dot(point - start, ab) / len, 0f, 1f) : 0f;
        return Vector3.Distance(point, start + ab * t);
    }

    public void ClearGO()
    {
        // Called after a successful pick, so that other selections do not stay active beside the
        // picked point or handle.
        foreach (var h in SceneObject.FindObjectsOfType<statusholder>()) h.selected = false;
        gizmoScript.controlTrigger = true;
    }

    public void ClearGOSplinePoints()
    {
        foreach (var sp in SceneObject.FindObjectsOfType<SplinePoint>()) { sp.selected = false; sp.hide = true; }
    }

    /// <summary>Reads the pointer against every point; changes nothing.</summary>
    public void CheckIntersection()
    {
        var cam = Cam;
        if (cam == null) return;
        var pointer = Input.MousePosition;
        float nearest = float.PositiveInfinity;
        foreach (var g in GOpoints) nearest = MathF.Min(nearest, ScreenDistance(cam, g.Transform.Position, pointer));
        _ = nearest;
    }

    /// <summary>Refreshes the active object's collider after the frame.</summary>
    public async Task UpdateMesh()
    {
        currentObject = PaintVerts.plane;
        if (currentObject == null) return;
        // A skinned mesh takes precedence over a mesh filter when the object has both.
        currentMesh = currentObject.GetComponent<SkinnedMeshRenderer>()?.SharedMesh ?? currentObject.GetComponent<MeshFilter>()?.SharedMesh;
        await FrameTask.EndOfFrame();
        // The object may have been destroyed during the wait, so it is checked again.
        if (!currentObject.IsDestroyed && currentObject.GetComponent<MeshCollider>() is { } mc)
        {
            // Cleared first, so the next assignment is a real change even if the collider already
            // holds this mesh.
            mc.SharedMesh = null;
            mc.SharedMesh = currentMesh;
        }
        PaintVerts.UpdateVertCount();
        await FrameTask.NextFrame();
    }

    /// <summary>Refreshes the colliders of the tube objects after the frame.</summary>
    public async Task UpdateMeshTube()
    {
        foreach (var t in SceneObject.FindObjectsOfType<Hoseline>())
        {
            if (!Present(t) || t.mesh == null) continue;
            AppMessages.myLog("Mesh name " + t.mesh.Name);
            // The wait sits inside the loop, so several tubes are handled one wait after another
            // and each must be checked again afterwards; the mesh is also read after the wait.
            await FrameTask.EndOfFrame();
            if (!t.SceneObject.IsDestroyed && t.SceneObject.GetComponent<MeshCollider>() is { } mc) mc.SharedMesh = t.mesh;
        }
        await FrameTask.NextFrame();
    }
}

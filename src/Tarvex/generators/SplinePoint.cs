/*
 * Lets the user drag the control points of a curve tube and keeps undo history for points, radii
 * and twists. A press in SplinePoint.LateUpdate picks a point and calls resync, which connects the
 * spline maker to the tube; while the button is held, the moved anchor goes back to the maker,
 * whose next update feeds new points to the tube. The Register methods store the present state for
 * the matching undo and redo methods. SplineRadius and SplineTwist share the history code of
 * SplineHandle and differ only in the field of the parent point they write.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.HoselineInternals;

namespace Tarvex;

/// <summary>Bounded undo stacks of the tube handles: a register trims the oldest entry above the history limit.</summary>
internal static class HandleStacks
{
    /// <summary>
    /// Called just before a push and drops at most one entry. With a limit of 10, a stack of 11 is
    /// cut to 10 and the push makes it 11 again. The stack is replaced by a new object, hence the
    /// ref parameter.
    /// </summary>
    internal static void Trim<T>(ref Stack<T> stack)
    {
        if (stack.Count <= DeleteObject.SculptLimit) return;
        var kept = stack.ToArray(); // newest first
        // ToArray puts the oldest entry last, so Take leaves it out; Reverse then feeds the rest
        // oldest first, which puts the newest back on top.
        stack = new Stack<T>(kept.Take(kept.Length - 1).Reverse());
    }
}

/// <summary>A control point of a curve tube (a child of the curve object) with its position stack, the tube's radius
/// and twist array stacks (kept by the first point) and a direct drag on a screen-parallel plane while not hidden.</summary>
public class SplinePoint : Behaviour
{
    public Color _Color = new(1, 0.92156863f, 0.015686275f, 1);
    // Spare drag state of the handle (no operation uses it).
#pragma warning disable CS0649
    Vector3 screenPointV, offsetV;
#pragma warning restore CS0649
    public float radius;
    public float twist;
    public bool selected;
    public Transform? Parenttransform;
    Stack<Vector3> PosundoList = new(), PosredoList = new();
    /// <summary>
    /// Each entry is a whole copy of the tube's array, so one undo step restores the values of all
    /// control points together.
    /// </summary>
    Stack<float[]> RadiusredoList = new(), RadiusundoList = new();
    Stack<float[]> twistsredoList = new(), twistsundoList = new();
    public int hitlayer;
    /// <summary>
    /// Index into both the sibling points and the anchors; LateUpdate sets it to -1 on a press,
    /// which keeps the drag branch idle until a point is picked.
    /// </summary>
    public int selectedindex;
    public Vector3 screenPoint;
    public Vector3 offset;
    /// <summary>
    /// The spline maker's own array, not a copy, taken when a drag starts.
    /// </summary>
    public Vector3[] anchors = [];
    public Hoseline? _tube;
    public SplineMaker? _splineMaker;
    bool splinedcreated;
    RaycastHit hit;
    public bool hide;
    // The spline maker this point listens to (one listener per maker).
    SplineMaker? _listening;

    internal int PosUndoCount => PosundoList.Count;
    internal int PosRedoCount => PosredoList.Count;
    internal int RadiusUndoCount => RadiusundoList.Count;
    internal int TwistUndoCount => twistsundoList.Count;
    internal int RadiusRedoCount => RadiusredoList.Count;
    internal int TwistRedoCount => twistsredoList.Count;
    internal bool Resynced => splinedcreated;
    internal Vector3 SpareDrag => screenPointV + offsetV;
    internal RaycastHit LastHit => hit;

    /// <summary>
    /// A mask with only bit 8 set, so the pick ray tests layer 8 alone.
    /// </summary>
    public override void Start() => hitlayer = 1 << 8;

    static Camera? Cam => maxCamera.currentCam ?? Camera.Main;

    public void RegisterPos()
    {
        Parenttransform = Transform;
        if (Parenttransform == null) return;
        // A new step starts a new branch of history, so the positions waiting for redo are
        // dropped.
        PosredoList.Clear();
        HandleStacks.Trim(ref PosundoList);
        PosundoList.Push(Transform.Position);
    }

    Hoseline? TubeAbove() => SceneObject.GetComponentInParent<Hoseline>(includeInactive: true);

    /// <summary>
    /// Stores radii and twists as separate snapshots. An empty array is skipped and leaves its own
    /// two stacks untouched, so the radius and twist histories can differ in length.
    /// </summary>
    public void RegisterRadius()
    {
        var tube = TubeAbove();
        _tube = tube;
        if (tube == null) return;
        AppMessages.myLog("Register _tube " + tube.SceneObject.Name + " rads " + tube.radiuses.Length + " ");
        if (tube.radiuses.Length > 0)
        {
            RadiusredoList.Clear();
            HandleStacks.Trim(ref RadiusundoList);
            RadiusundoList.Push((float[])tube.radiuses.Clone());
        }
        if (tube.twists.Length > 0)
        {
            twistsredoList.Clear();
            HandleStacks.Trim(ref twistsundoList);
            twistsundoList.Push((float[])tube.twists.Clone());
        }
    }

    /// <summary>
    /// Only refreshes the tube reference; the twist snapshots are pushed by RegisterRadius.
    /// </summary>
    public void RegisterTwists() => _tube = TubeAbove();

    /// <summary>
    /// Steps radii and twists back together, each only if it has history. The entries move to the
    /// redo stacks even when no tube is found above.
    /// </summary>
    public void UndoRadius()
    {
        var tube = TubeAbove();
        if (RadiusundoList.Count > 0)
        {
            AppMessages.myLog("Applying Radius total " + RadiusundoList.Count + " Rads " + 0 + " _tube " + tube?.SceneObject.Name);
            var a = RadiusundoList.Pop();
            // The tube gets its own copy, because the same array goes on to the redo stack and
            // later edits of the tube's radii would otherwise change the history.
            if (tube != null) tube.radiuses = (float[])a.Clone();
            RadiusredoList.Push(a);
        }
        if (twistsundoList.Count > 0)
        {
            var t = twistsundoList.Pop();
            if (tube != null) tube.twists = (float[])t.Clone();
            twistsredoList.Push(t);
        }
    }

    public void RedoRadius()
    {
        var tube = TubeAbove();
        if (RadiusredoList.Count > 0)
        {
            var a = RadiusredoList.Pop();
            if (tube != null) tube.radiuses = (float[])a.Clone();
            RadiusundoList.Push(a);
        }
        if (twistsredoList.Count > 0)
        {
            var t = twistsredoList.Pop();
            if (tube != null) tube.twists = (float[])t.Clone();
            twistsundoList.Push(t);
        }
    }

    public void UndoObj()
    {
        if (PosundoList.Count == 0) return;
        AppMessages.myLog("Applying pos");
        var p = PosundoList.Pop();
        Transform.Position = p;
        PosredoList.Push(p);
    }

    public void RedoObj()
    {
        if (PosredoList.Count == 0) return;
        var p = PosredoList.Pop();
        Transform.Position = p;
        PosundoList.Push(p);
    }

    /// <summary>Hooks the parent's tube to its spline maker (once per maker) and prepares the tube's material and UVs.</summary>
    public void resync()
    {
        var parent = Transform.Parent?.SceneObject;
        var tube = parent?.GetComponent<Hoseline>();
        if (tube != null)
        {
            tube.MarkDynamic();
            RenderPipelineHelpers.SetRenderPipelineDependentMainTexture(tube.SceneObject.GetComponent<MeshRenderer>()?.SharedMaterial, null);
            tube.uvRect = new Rect(0, 0, 1, 1);
            tube.uvRectCap = new Rect(0, 0, 0.33333334f, 0.33333334f);
        }
        var maker = parent?.GetComponent<SplineMaker>();
        // Each press on a point comes through here, so without the reference check the listeners
        // would pile up and the tube's points would be set several times per update.
        if (maker != null && tube != null && !ReferenceEquals(_listening, maker))
        {
            var t = tube;
            // The maker announces null when it has no anchors; the tube then keeps its last
            // points.
            maker.onUpdated.AddListener(pts => { if (pts != null) t.points = pts; });
            _listening = maker;
        }
        splinedcreated = true;
    }

    /// <summary>Picks the first sibling point within 100 (pixels and depth) of this point's screen position.</summary>
    public bool chechmospos()
    {
        var cam = Cam;
        var parent = Transform.Parent?.SceneObject;
        if (cam == null || parent == null) return false;
        var own = cam.WorldToScreenPoint(Transform.Position);
        var all = parent.GetComponentsInChildren<SplinePoint>();
        for (int i = 0; i < all.Length; i++)
        {
            if (Vector3.Distance(cam.WorldToScreenPoint(all[i].Transform.Position), own) > 100) continue;
            AppMessages.myLog(" select tubepoint " + i);
            selectedindex = i;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Runs the drag in two stages: the press frame picks the point and records depth and offset,
    /// and the following frames with the button held move it. Nothing is drawn or dragged while the
    /// point is hidden or the sculpt engine is in curve tube mode.
    /// </summary>
    public override void LateUpdate()
    {
        if (SculptEngine.CurveTubesmode || hide) return;
        var cam = Cam;
        if (cam == null) return;
        if (SceneObject.Exists(PaintVerts.plane))
        {
            float d = Vector3.Distance(cam.Transform.Position, PaintVerts.plane!.Transform.Position);
            // The box side grows with the camera's distance to the paint plane, so the handle
            // looks about equally large at different zooms: a distance of 10 gives a side of 0.3.
            Overlay.SolidBox(Transform.Position, Quaternion.Identity, new Vector3(0.03f * d), new Color(1, 0.92156863f, 0.015686275f, 1));
        }
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        var parent = Transform.Parent?.SceneObject;
        if (Input.GetMouseButtonDown(0))
        {
            selectedindex = -1;
            // Every point runs this on the same press, so a point goes on only if the ray hit its
            // own object.
            if (!Physics.Raycast(ray, out hit, float.PositiveInfinity, hitlayer) || hit.SceneObject != SceneObject) return;
            AppMessages.myLog(" hit something " + hit.SceneObject.Name);
            if (!chechmospos() || parent == null) return;
            _splineMaker = parent.GetComponentInChildren<SplineMaker>();
            anchors = _splineMaker?.anchorPoints ?? [];
            _tube = parent.GetComponentInChildren<Hoseline>();
            if (selectedindex < 0 || anchors.Length == 0 || selectedindex >= anchors.Length) return;
            resync();
            screenPoint = cam.WorldToScreenPoint(anchors[selectedindex]);
            // Remembers the gap between the anchor and the pointer at the anchor's depth, so the
            // point does not jump to the pointer when the drag begins.
            offset = anchors[selectedindex] - cam.ScreenToWorldPoint(new Vector3(Input.MousePosition, screenPoint.Z));
        }
        else if (Input.GetMouseButton(0))
        {
            // Reusing the depth from the press keeps the movement on a plane parallel to the
            // screen.
            var w = cam.ScreenToWorldPoint(new Vector3(Input.MousePosition, screenPoint.Z));
            if (selectedindex < 0 || anchors.Length == 0 || selectedindex >= anchors.Length) return;
            PaintVerts.editing = true;
            Transform.Position = w + offset;
            anchors[selectedindex] = w + offset;
            // Writing the element does not mark the maker dirty; assigning the array again does,
            // and that triggers the recomputation.
            if (_splineMaker != null) _splineMaker.anchorPoints = anchors;
        }
    }
}

/// <summary>The radius handle of a control point (its first child), with its own position stacks.</summary>
public class SplineRadius : SplineHandle
{
    /// <summary>
    /// Writes the point's field only; the tube's radius array is not touched here.
    /// </summary>
    protected override void Apply(SplinePoint point, float distance) => point.radius = distance;
}

/// <summary>The twist handle of a control point (its second child), with its own position stacks.</summary>
public class SplineTwist : SplineHandle
{
    protected override void Apply(SplinePoint point, float distance) => point.twist = distance;
}

/// <summary>Position stacks of a radius or twist handle; undo and redo write the handle's distance into its point.</summary>
public abstract class SplineHandle : Behaviour
{
    public Color _Color = new(0, 0, 1, 1);
    // Spare drag state of the handle (no operation uses it).
#pragma warning disable CS0649
    Vector3 screenPointV, offsetV;
#pragma warning restore CS0649
    public float radius;
    public float distance;
    public Transform? Parenttransform;
    Stack<Vector3> PosundoList = new(), PosredoList = new();

    internal int PosUndoCount => PosundoList.Count;
    internal Vector3 SpareDrag => screenPointV + offsetV;

    protected abstract void Apply(SplinePoint point, float distance);

    public void RegisterPos()
    {
        Parenttransform = Transform;
        if (Parenttransform == null) return;
        AppMessages.myLog(" register radius");
        PosredoList.Clear();
        HandleStacks.Trim(ref PosundoList);
        PosundoList.Push(Transform.Position);
    }

    public void UndoObj() => Move(PosundoList, PosredoList);
    public void RedoObj() => Move(PosredoList, PosundoList);

    /// <summary>
    /// Serves both directions: undo and redo pass the same two stacks in opposite order. An empty
    /// source stack changes nothing.
    /// </summary>
    void Move(Stack<Vector3> from, Stack<Vector3> to)
    {
        if (from.Count == 0) return;
        var p = from.Pop();
        Transform.Position = p;
        to.Push(p);
        // The distance is measured after the move, so a handle put back 0.5 away from its point
        // gives the value 0.5. Without a SplinePoint on the direct parent, only the handle's
        // position changes.
        if (Transform.Parent?.SceneObject.GetComponent<SplinePoint>() is { } point)
            Apply(point, Vector3.Distance(point.Transform.Position, Transform.Position));
    }
}

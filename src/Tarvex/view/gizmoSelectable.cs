using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Marks an object the transform gizmo may select: clicks set and clear <see cref="selected"/>, a selected object's
/// physics body is held still, its children can be detached while it is highlighted, and its "Wire" children follow
/// its mesh when it moves. One ray per press serves every marker. A press over the UI, or while a gizmo handle is
/// picked, changes no flag. In the editor one scene component (<see cref="gizmoSelectableSteps"/>) runs every marker's
/// frame step right after the gizmo's; without it each marker runs its own.
/// </summary>
public class gizmoSelectable : Behaviour
{
    public bool selected;
    public bool showHighlight = true;
    /// <summary>Wire width setting; no step reads it.</summary>
    public float wireframeSize = 0.06f;
    /// <summary>Highlight colour setting; no step reads it.</summary>
    public Color highlightColor = new(1, 0.92156863f, 0.015686275f, 1);
    public bool highlighted;
    /// <summary>The physics body used gravity when the highlight took it over.</summary>
    public bool gravity;
    /// <summary>Children detached while highlighted.</summary>
    public Transform[]? child;
    public bool ignoreChildTransform;

    /// <summary>Set while a scene component runs the markers' frame steps.</summary>
    public static bool RunByScene;

    internal static int _rayFrame = -1;
    static SceneObject? _rayHit;
    /// <summary>Rays cast for marker presses so far (tests and benchmarks read it).</summary>
    public static int RaysCast { get; private set; }

    public static void ResetStatics() { RunByScene = false; _rayFrame = -1; _rayHit = null; RaysCast = 0; }

    public override void Start()
    {
        if (Tag == "Untagged" && gizmoScript.GS is { } gs) SceneObject.Tag = gs.tagToFind;
    }

    public override void Update() { if (!RunByScene) FrameStep(); }

    /// <summary>The press ray of this frame, cast once for all markers.</summary>
    static SceneObject? PressHit(out bool any)
    {
        if (_rayFrame != Time.FrameCount)
        {
            _rayFrame = Time.FrameCount;
            _rayHit = null;
            var c = maxCamera.currentCam ?? Camera.Main;
            if (c != null)
            {
                RaysCast++;
                if (Physics.Raycast(c.ScreenPointToRay(maxCamera.PointerPosition), out var hit)) _rayHit = hit.SceneObject;
            }
        }
        any = _rayHit != null;
        return _rayHit;
    }

    /// <summary>Selection by click, then the highlight and physics hold.</summary>
    public void FrameStep()
    {
        if (Input.GetMouseButtonDown(0) && !maxCamera.IsOverUI && !(gizmoScript.GS is { } gs && gs.selected != null))
        {
            var hit = PressHit(out bool any);
            bool ctrl = Input.GetKey(KeyCode.LeftControl);
            if (any)
            {
                if (ctrl) { if (hit == SceneObject) selected = !selected; }
                else selected = hit == SceneObject;
            }
            else if (!ctrl) selected = false;
        }
        if (showHighlight && selected)
        {
            if (!highlighted)
            {
                DestroyWires();
                Reattach();
                drawWireframe();
            }
            PhysicsHold();
        }
        else
        {
            DestroyWires();
            Reattach();
            highlighted = false;
            PhysicsRelease();
        }
    }

    /// <summary>Starts the highlight; with <see cref="ignoreChildTransform"/> the children are detached and remembered.</summary>
    public void drawWireframe()
    {
        if (ignoreChildTransform)
        {
            child = Transform.Children.ToArray();
            foreach (var c in child) c.SetParent(null, true);
        }
        highlighted = true;
    }

    void DestroyWires()
    {
        foreach (var c in Transform.Children.ToArray()) if (c.SceneObject.CompareTag("Wire")) SceneObject.Destroy(c.SceneObject);
    }

    void Reattach()
    {
        if (child == null) return;
        foreach (var c in child) if (!c.SceneObject.IsDestroyed) c.SetParent(Transform, true);
        child = null;
    }

    void PhysicsHold()
    {
        if (GetComponent<Rigidbody>() is not { } rb || !rb.UseGravity) return;
        gravity = true;
        rb.UseGravity = false;
        rb.Drag += 100;
        rb.AngularDrag += 100;
    }

    void PhysicsRelease()
    {
        if (GetComponent<Rigidbody>() is not { } rb || !gravity || rb.UseGravity) return;
        rb.UseGravity = true;
        rb.Drag -= 100;
        rb.AngularDrag -= 100;
    }

    /// <summary>Gives the "Wire" children a fresh copy of the mesh when the object moved while highlighted.</summary>
    public override void LateUpdate()
    {
        if (!Transform.HasChanged || !highlighted) return;
        var mesh = GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh != null)
            foreach (var c in Transform.Children)
            {
                if (!c.SceneObject.CompareTag("Wire") || c.SceneObject.GetComponent<highlight>() is not { } h) continue;
                h.obj = mesh.Vertices;
                h.updateWires();
            }
        Transform.HasChanged = false;
    }

    /// <summary>Writes the saved fields under <paramref name="key"/>.</summary>
    public void Save(SaveStore store, string key = "gizmoSelectable")
    {
        store.SetBool(key + ".selected", selected);
        store.SetBool(key + ".showHighlight", showHighlight);
        store.SetFloat(key + ".wireframeSize", wireframeSize);
        store.SetColor(key + ".highlightColor", highlightColor);
        store.SetBool(key + ".highlighted", highlighted);
        store.SetBool(key + ".gravity", gravity);
        store.SetBool(key + ".ignoreChildTransform", ignoreChildTransform);
    }

    /// <summary>Reads the fields <see cref="Save"/> wrote; missing keys keep the defaults.</summary>
    public void Load(SaveStore store, string key = "gizmoSelectable")
    {
        selected = store.GetBool(key + ".selected", false);
        showHighlight = store.GetBool(key + ".showHighlight", true);
        wireframeSize = store.GetFloat(key + ".wireframeSize", 0.06f);
        highlightColor = store.GetColor(key + ".highlightColor", new Color(1, 0.92156863f, 0.015686275f, 1));
        highlighted = store.GetBool(key + ".highlighted", false);
        gravity = store.GetBool(key + ".gravity", false);
        ignoreChildTransform = store.GetBool(key + ".ignoreChildTransform", false);
    }
}

/// <summary>Runs every selection marker's frame step at its place in the scene's frame order (right after the gizmo).</summary>
public class gizmoSelectableSteps : Behaviour
{
    public override void Awake() => gizmoSelectable.RunByScene = true;
    public override void OnDestroy() => gizmoSelectable.RunByScene = false;

    public override void Update()
    {
        foreach (var m in SceneObject.FindObjectsOfType<gizmoSelectable>()) if (m.Enabled) m.FrameStep();
    }
}

/// <summary>A "Wire" child that draws one triangle of its parent's mesh as a three-point line.</summary>
public class highlight : Behaviour
{
    public int p1, p2, p3;
    /// <summary>The parent's vertices, set by the parent before each refresh; the three used ones become world points.</summary>
    public Vector3[] obj = [];

    public void updateWires()
    {
        var parent = Transform.Parent;
        if (parent == null) return;
        var done = new HashSet<int>();
        foreach (var i in new[] { p1, p2, p3 })
            if ((uint)i < (uint)obj.Length && done.Add(i)) obj[i] = parent.TransformPoint(obj[i]);
        var line = GetComponent<LineRenderer>();
        if (line == null) return;
        line.PositionCount = 3;
        line.SetPosition(0, At(p1));
        line.SetPosition(1, At(p2));
        line.SetPosition(2, At(p3));
    }

    Vector3 At(int i) => (uint)i < (uint)obj.Length ? obj[i] : Vector3.Zero;
}

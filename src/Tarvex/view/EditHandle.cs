using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The drag handle that <see cref="PaintVerts.TryMove"/> hangs under the green pivot marker: its axis pieces
/// (<see cref="EditHandleCollider"/>) hand it the dragged axis; its late step turns pointer movement along that axis
/// on screen into a move, turn or scale of the marker after a four-frame dead zone.
/// </summary>
public class EditHandle : Behaviour
{
    /// <summary>0 no edit, 1 move, 2 rotate, 3 scale (set in the template).</summary>
    public int editMode;
    public bool transforming;
    /// <summary>The dragged axis, in the handle's space; zero when none.</summary>
    public Vector3 activeAxis;
    public int lastDragFrame = -1;
    /// <summary>Cursor position of the last late step (pixels, bottom-left origin; z 0).</summary>
    public Vector3 lastCursor;
    public int frameCount;
    public Camera? cam;

    /// <summary>Smallest delta that counts a frame of the dead zone.</summary>
    public const float DeadZoneDelta = 0.0005f;

    internal static Vector3 Cursor => Input.TouchCount > 0 ? new Vector3(Input.GetTouch(0).Position, 0) : new Vector3(Input.MousePosition, 0);

    /// <summary>Called by a piece while it is dragged: this frame's axis.</summary>
    public void Drag(Vector3 axis)
    {
        activeAxis = axis;
        lastDragFrame = Time.FrameCount;
    }

    public override void LateUpdate()
    {
        if (lastDragFrame < Time.FrameCount) { activeAxis = Vector3.Zero; frameCount = 0; transforming = false; }
        if (activeAxis.LengthSquared() > 0.01f)
        {
            transforming = true;
            cam ??= Camera.Main;
            var cursor = Cursor;
            switch (editMode)
            {
                case 1: MoveStep(MoveDelta(cursor)); break;
                case 2: RotateStep(RotateDelta(cursor)); break;
                case 3: ScaleStep(MoveDelta(cursor)); break;
            }
        }
        lastCursor = Cursor;
    }

    /// <summary>The world axis A of the active axis.</summary>
    Vector3 WorldAxis => Vector3.Transform(activeAxis, Transform.Rotation);

    /// <summary>Move and scale: the pointer movement along the axis as drawn on screen, in world units.</summary>
    public float MoveDelta(Vector3 cursor)
    {
        if (cam == null) return 0f;
        var a = WorldAxis;
        var p = Transform.Position;
        var s0 = cam.WorldToScreenPoint(p);
        var s1 = cam.WorldToScreenPoint(p + a);
        float dz = s1.Z - s0.Z;
        float k = 1f / (1f - MathF.Min(dz * dz * dz * dz, 0.8f));
        var d = Unit(new Vector3(s1.X - s0.X, s1.Y - s0.Y, 0));
        return Delta(cursor, d, k, k * Vector3.Distance(cam.Transform.Position, p));
    }

    /// <summary>Rotate: the pointer movement around the handle (axis facing the camera) or across the axis, in degrees.</summary>
    public float RotateDelta(Vector3 cursor)
    {
        if (cam == null) return 0f;
        var a = WorldAxis;
        var f = cam.Transform.Forward;
        float af = Vector3.Dot(a, f);
        Vector3 d;
        if (MathF.Abs(af) > 0.5f)
        {
            float t = af >= 0 ? 1f : -1f;
            var sp = cam.WorldToScreenPoint(Transform.Position);
            var c = Unit(cursor - new Vector3(sp.X, sp.Y, 0));
            d = Unit(t * new Vector3(c.Y >= 0 ? -1f : 1f, c.X >= 0 ? 1f : -1f, 0));
        }
        else
        {
            var cross = Vector3.TransformNormal(Vector3.Cross(f, a), cam.WorldToCameraMatrix);
            d = Unit(new Vector3(cross.X, cross.Y, 0));
        }
        float orthoK = cam.OrthographicSize != 0 ? 360f / cam.OrthographicSize : 0f;
        return Delta(cursor, d, orthoK, 360f);
    }

    /// <summary>m = D · (cursor − last cursor); orthographic: σ k |world(last + D m) − world(last)|; perspective: σ · factor · |ray direction difference|.</summary>
    float Delta(Vector3 cursor, Vector3 d, float orthoK, float perspectiveFactor)
    {
        float m = Vector3.Dot(d, cursor - lastCursor);
        float sigma = m >= 0 ? 1f : -1f;
        var to = lastCursor + d * m;
        if (cam!.Orthographic)
        {
            var w0 = cam.ScreenToWorldPoint(new Vector3(lastCursor.X, lastCursor.Y, cam.NearClipPlane));
            var w1 = cam.ScreenToWorldPoint(new Vector3(to.X, to.Y, cam.NearClipPlane));
            return sigma * orthoK * Vector3.Distance(w0, w1);
        }
        var r0 = cam.ScreenPointToRay(new Vector2(lastCursor.X, lastCursor.Y)).Direction;
        var r1 = cam.ScreenPointToRay(new Vector2(to.X, to.Y)).Direction;
        return sigma * perspectiveFactor * (r1 - r0).Length();
    }

    static Vector3 Unit(Vector3 v) { float l = v.Length(); return l > 1e-5f ? v / l : Vector3.Zero; }

    /// <summary>The first four frames whose delta exceeds the dead zone move nothing.</summary>
    bool InDeadZone(float delta)
    {
        if (frameCount >= 4) return false;
        if (MathF.Abs(delta) > DeadZoneDelta) frameCount++;
        return true;
    }

    static Transform? Marker => PaintVerts.Instance?.handle is { IsDestroyed: false } h ? h.Transform : null;

    public void MoveStep(float delta)
    {
        if (InDeadZone(delta) || !MainGui.advanced || Marker is not { } h) return;
        if (!PaintVerts.draggingV) delta = 0f;
        h.Position += WorldAxis * delta;
    }

    public void RotateStep(float delta)
    {
        if (InDeadZone(delta) || Marker is not { } h) return;
        if (MainGui.advanced && !PaintVerts.draggingV) delta *= 0.001f;
        h.Rotate(activeAxis * delta, Space.Self);
    }

    public void ScaleStep(float delta)
    {
        if (InDeadZone(delta) || Marker is not { } h) return;
        if (MainGui.advanced)
        {
            if (!PaintVerts.draggingV) delta *= 0.001f;
            var s = h.LocalScale + activeAxis * (delta * 5f * Time.DeltaTime);
            h.LocalScale = Vector3.Max(s, new Vector3(0.05f));
        }
        else h.LocalScale += activeAxis * delta;
    }
}

/// <summary>An axis piece of an <see cref="EditHandle"/>: pressed by a ray through one of its colliders, dragged while the pointer stays down.</summary>
public class EditHandleCollider : Behaviour
{
    /// <summary>The piece's axis in the handle's space.</summary>
    public Vector3 axis = Vector3.UnitX;
    public EditHandle? editHandle;
    public static readonly Color PressedColor = new(1, 0.92156863f, 0.015686275f, 1);
    Color _color;
    bool _pressed, _wasDown;

    public bool IsPressed => _pressed;

    public override void Start() => editHandle ??= GetComponentInParent<EditHandle>();

    /// <summary>Mouse button 0 without Alt (AltGr reads as right Alt) with at most one touch, or exactly one touch.</summary>
    static bool PointerDown =>
        (Input.GetMouseButton(0) && !Input.Alt && Input.TouchCount <= 1) || Input.TouchCount == 1;

    public override void Update()
    {
        var h = editHandle;
        if (h == null) return;
        bool down = PointerDown;
        if (down && !_wasDown && !_pressed && h.lastDragFrame != Time.FrameCount && HitsMe(h)) Press();
        else if (down && _pressed) Dragging(h);
        else if (!down && _pressed) Release(h);
        _wasDown = down;
    }

    bool HitsMe(EditHandle h)
    {
        var cam = h.cam ??= Camera.Main;
        if (cam == null) return false;
        var pos = Input.TouchCount == 1 ? Input.GetTouch(0).Position : Input.MousePosition;
        var ray = cam.ScreenPointToRay(pos);
        foreach (var c in GetComponents<Collider>())
            if (c.Enabled && Physics.RaycastCollider(c, ray, float.PositiveInfinity, out _)) return true;
        return false;
    }

    Material? PieceMaterial => GetComponent<MeshRenderer>()?.SharedMaterial;

    void Press()
    {
        _pressed = true;
        if (UIRoot.IsPointerOverUI()) return;
        PaintVerts.draggingObject = true;
        if (PieceMaterial is { } m) { _color = m.Color; m.Color = PressedColor; }
    }

    void Dragging(EditHandle h)
    {
        if (UIRoot.IsPointerOverUI()) return;
        h.Drag(axis);
        PaintVerts.editing = PaintVerts.draggingV = PaintVerts.draggingObject = true;
    }

    void Release(EditHandle h)
    {
        _pressed = false;
        if (PieceMaterial is { } m) m.Color = _color;
        if (PaintVerts.Instance?.handle is { IsDestroyed: false } marker)
        {
            var s = marker.Transform.LocalScale;
            h.Transform.LocalScale = new Vector3(1f / s.X, 1f / s.Y, 1f / s.Z);
        }
        PaintVerts.editing = PaintVerts.draggingObject = false;
        ColliderFreeRaycastTest.forcequery = true;
        if (PaintVerts.plane?.GetComponent<MeshFilter>()?.SharedMesh is { } mesh) ZuzuvaVozivu.currentMesh = mesh;
        ZuzuvaVozivu.ResetAvgDist();
    }
}

/// <summary>The four edit-handle templates of the object controller, built in code and kept inactive (a copy is set active when made).</summary>
public static class EditHandleTemplates
{
    static readonly Color[] AxisColors = [new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1)];

    /// <summary>Gives <paramref name="pv"/> its move, scale, uniform-scale and rotate templates and an empty <see cref="PaintVerts.handleparent"/>.</summary>
    public static void Build(PaintVerts pv)
    {
        pv.editHandleMove = Template("EditHandleMove", 1, uniform: false, rings: false, arrows: true);
        pv.editHandleScale = Template("EditHandleScale", 3, uniform: false, rings: false, arrows: false);
        pv.editHandleScale_Uniform = Template("EditHandleScaleUniform", 3, uniform: true, rings: false, arrows: false);
        pv.editHandleRotate = Template("EditHandleRotate", 2, uniform: false, rings: true, arrows: false);
        pv.handleparent = new SceneObject("handleparent");
    }

    static SceneObject Template(string name, int mode, bool uniform, bool rings, bool arrows)
    {
        var root = new SceneObject(name) { Tag = "edithandle", Layer = 2 };
        root.AddComponent<EditHandle>().editMode = mode;
        var shader = Shader.Find("Tarvex/Unlit")!;
        int pieces = uniform ? 1 : 3;
        for (int i = 0; i < pieces; i++)
        {
            var axis = uniform ? Vector3.One : i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
            var piece = new SceneObject(name + (uniform ? "Centre" : "XYZ"[i].ToString())) { Tag = "edithandle", Layer = 2 };
            piece.Transform.SetParent(root.Transform, false);
            // Arrows and scale pieces: a bar along the axis; rings: a flat plate across it; the centre piece: a cube.
            Vector3 size = uniform ? new Vector3(0.25f) : rings ? (Vector3.One - axis) * 1.2f + axis * 0.06f : axis * (arrows ? 1f : 0.8f) + (Vector3.One - axis) * 0.08f;
            piece.Transform.LocalPosition = uniform || rings ? Vector3.Zero : axis * (size.X * axis.X + size.Y * axis.Y + size.Z * axis.Z) * 0.5f;
            piece.Transform.LocalScale = size;
            piece.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
            piece.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader, piece.Name) { Color = uniform ? new Color(1, 1, 1, 1) : AxisColors[i] };
            piece.AddComponent<BoxCollider>();
            piece.AddComponent<EditHandleCollider>().axis = axis;
        }
        root.SetActive(false);
        return root;
    }
}

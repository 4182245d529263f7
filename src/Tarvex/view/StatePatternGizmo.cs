using System.Numerics;
using Tarvex.Engine;
using Plane = Tarvex.Engine.Plane;

namespace Tarvex;

/// <summary>One state of <see cref="StatePatternGizmo"/>: move, rotate or scale.</summary>
public interface IGizmoState
{
    /// <summary>Enters the state for <paramref name="item"/> (null: no object yet).</summary>
    void Awake(SceneObject? item);

    /// <summary>One pick, drag and draw step, after the gizmo's camera has rendered.</summary>
    void OnRenderObject();
}

/// <summary>In-plane directions towards the camera of the X, Y and Z rings, written by the ring drawing; zero until the first ring is drawn.</summary>
public static class CurVectors
{
    public static Vector3 rForward, uForward, fForward;

    public static void ResetStatics() { rForward = uForward = fForward = Vector3.Zero; }
}

/// <summary>
/// The state-driven gizmo: moves, rotates and scales the one object <see cref="GizmoSelection"/> picked. The handle under
/// the pointer is found by meeting the pointer ray with three planes through the object; the current state object
/// picks, drags and draws (<see cref="DrawAction"/>) in the post-render step of the camera on this object.
/// Scene component: no editor code creates it.
/// </summary>
public partial class StatePatternGizmo : Behaviour
{
    public enum MOVETYPE
    {
        NONE = 0, X = 1, X2 = 2, Y = 3, Y2 = 4, Z = 5, Z2 = 6, XZ = 7, YZ = 8, XY = 9, RX = 10, RY = 11, RZ = 12,
        TX = 13, TY = 14, TZ = 15, TX2 = 16, TY2 = 17, TZ2 = 18, TXY = 19, TXZ = 20, TYZ = 21,
    }

    // Settings (scene values).
    /// <summary>Smallest handle size; the largest is twice it.</summary>
    public float Spread = 0.5f;
    /// <summary>Widens the rotate rings' pick band (3 × this on each side).</summary>
    public float Sencsitivity = 1f;
    /// <summary>Factor from ring angle or pointer movement to degrees.</summary>
    public int RotationSpeed = 40;
    public bool NeedContactToTurn = true;
    public bool FullcircleGizmo;
    public Color SelectedColor = new(1, 1, 0, 0.5f);
    public bool GlobalLocation;
    public float MovementUnit = 1f;
    /// <summary>Arrow-key step of the rotate state, degrees.</summary>
    public float RotationUnit = 25f;
    public float ScaleUnit = 1f;
    public float ScaleMultiplier = 1f;
    public KeyCode TransformationOption = KeyCode.Alpha1;
    public KeyCode RotationOption = KeyCode.Alpha2;
    public KeyCode ScaleOption = KeyCode.Alpha3;
    public KeyCode ToggleContactToTurn = KeyCode.Q;
    public KeyCode ToggleFullCirlce = KeyCode.C;
    /// <summary>Seconds between repeated arrow-key steps.</summary>
    public float TimerdelayForArrows = 0.3f;
    public Vector3 matScal = Vector3.One;

    // Working state.
    /// <summary>The object worked on; null until the first pick.</summary>
    public SceneObject? Item;
    public MOVETYPE SelectedType;
    public IGizmoState? currentState;
    public TransformAction transformAction = null!;
    public RotateAction rotateAction = null!;
    public ScaleAction scaleAction = null!;
    public bool ObjectSelected;
    /// <summary>A Shift key is held (uniform scaling).</summary>
    public bool SecondAction;
    public Plane planeXZ, planeYZ, planeXY;
    public float enterX, enterY, enterZ;
    /// <summary>Where the pointer ray meets the three planes, in the gizmo frame.</summary>
    public Vector3 hitX, hitY, hitZ;
    public float rlensX, rlensY, rlensZ;
    public float SetSpread;
    /// <summary>Half the distance from the main camera to <see cref="Item"/>.</summary>
    public float distanceMovement;
    /// <summary><see cref="Item"/>'s local scale at the last release or state entry: the base of scale drags.</summary>
    public Vector3 CurrentScale = Vector3.One;
    /// <summary>The gizmo frame (row-vector TRS) and its locked copy.</summary>
    public Matrix4x4 rotationMatrix = Matrix4x4.Identity, locklocalToWorldMatrix = Matrix4x4.Identity;
    public readonly DrawAction _Draw;
    public Camera? cam;
    public Material? lineMaterial;
    public float TimerForArrows;

    public StatePatternGizmo() { _Draw = new DrawAction(); }

    /// <summary>The item, when it still exists.</summary>
    internal SceneObject? LiveItem => Item != null && !Item.IsDestroyed ? Item : null;

    public override void Awake()
    {
        _Draw._Cam = Camera.Main;
        lineMaterial = DrawAction.NewGizmoMaterial();
        transformAction = new TransformAction(this);
        rotateAction = new RotateAction(this);
        scaleAction = new ScaleAction(this);
        Item = null;
        CurrentScale = Vector3.One;
        TimerForArrows = TimerdelayForArrows;
    }

    public override void Start()
    {
        cam = Camera.Main;
        _Draw.NothingSelected();
        currentState = transformAction;
        transformAction.Awake(LiveItem);
    }

    public override void Update()
    {
        _Draw.FullcircleGizmo = FullcircleGizmo;
        _Draw.Global = GlobalLocation;
    }

    public override void LateUpdate()
    {
        var item = LiveItem;
        if (item == null) return;
        KeyBindings();
        item = LiveItem;
        if (item == null) return;
        PlaneActions();
        if (Input.PrimaryUp) CurrentScale = item.Transform.LocalScale;
        if (Input.GetMouseButtonDown(1)) item.Transform.LocalScale = CurrentScale;
        var c = cam ?? Camera.Main;
        float d = c == null ? 0f : Vector3.Distance(c.Transform.Position, item.Transform.Position);
        SetSpread = Math.Clamp(d / 10f, Spread, 2f * Spread);
        distanceMovement = d * 0.5f;
    }

    public override void OnPostRender()
    {
        if (LiveItem == null || !ObjectSelected) return;
        currentState?.OnRenderObject();
    }

    public void setTransform() => Enter(transformAction);
    public void setRotation() => Enter(rotateAction);
    public void setScale() => Enter(scaleAction);

    void Enter(IGizmoState state)
    {
        currentState = state;
        var item = LiveItem;
        state.Awake(item);
        _Draw.NothingSelected();
        if (item != null) CurrentScale = item.Transform.LocalScale;
        locklocalToWorldMatrix = rotationMatrix;
    }

    /// <summary>The gizmo frame of <paramref name="item"/>: its position, <paramref name="rotation"/> and <see cref="matScal"/>.</summary>
    internal Matrix4x4 Frame(SceneObject item, Quaternion rotation) => Matrices.TRS(item.Transform.Position, rotation, matScal);

    /// <summary>The frame of the move and rotate states: identity rotation in global mode, the item's local rotation otherwise.</summary>
    internal Matrix4x4 ModeFrame(SceneObject item) => Frame(item, GlobalLocation ? Quaternion.Identity : item.Transform.LocalRotation);

    internal void SetBothMatrices(Matrix4x4 m) { rotationMatrix = m; locklocalToWorldMatrix = m; }

    /// <summary>A pick of <paramref name="item"/> (not a state entry): the scale base and the gizmo frame follow it at once.</summary>
    internal void TakePickedItem(SceneObject item)
    {
        Item = item;
        CurrentScale = item.Transform.LocalScale;
        SetBothMatrices(currentState == scaleAction ? Frame(item, Quaternion.Identity) : ModeFrame(item));
    }

    /// <summary>The primary button as the gizmo sees it: a press that began over the UI counts as up until its release.</summary>
    internal static bool PrimaryHeld => Input.PrimaryHeld && !StateGizmoPointer.PressOnUI;

    internal static bool PointerMoved => Input.GetAxis("Mouse X") != 0f || Input.GetAxis("Mouse Y") != 0f;

    /// <summary>Whether a key reads as pressed or held for the gizmo and its history: never while a text field is edited.</summary>
    internal static bool KeyDown(KeyCode k) => Input.GetShortcutKeyDown(k);
    internal static bool KeyHeld(KeyCode k) => !Input.KeyboardCapturedByUI && Input.GetKey(k);
    internal static bool KeyUp(KeyCode k) => !Input.KeyboardCapturedByUI && Input.GetKeyUp(k);

    internal Ray PointerRay()
    {
        var c = cam ?? Camera.Main;
        return c == null ? new Ray(Vector3.Zero, Vector3.UnitZ) : c.ScreenPointToRay(Input.MousePosition);
    }

    static Vector3 PointOn(Plane plane, Ray ray, out float enter)
    {
        plane.Raycast(ray, out enter);
        return ray.GetPoint(enter);
    }

    static Vector3 IntoFrame(Vector3 p, Matrix4x4 frame) =>
        Matrices.SafeInverse(frame, out var inv) ? Vector3.Transform(p, inv) : p;

    /// <summary>The plane step: the three planes through the item, the pointer ray's points on them in the gizmo frame, the ring distances.</summary>
    public void PlaneActions()
    {
        var item = LiveItem;
        if (item == null) return;
        var t = item.Transform;
        var pos = t.Position;
        // The scale state's frame and drawing use the item's own rotation in both modes, so its planes do too.
        bool global = GlobalLocation && currentState != scaleAction;
        if (global)
        {
            planeXZ = new Plane(Vector3.UnitY, pos);
            planeXY = new Plane(Vector3.UnitZ, pos);
            planeYZ = new Plane(new Vector3(1f, 0.2f, 0f), pos);
        }
        else
        {
            planeXZ = new Plane(t.Up, pos);
            planeXY = new Plane(t.Forward, pos);
            planeYZ = new Plane(t.Right, pos);
        }
        var ray = PointerRay();
        if (currentState == rotateAction)
        {
            hitX = IntoFrame(PointOn(planeYZ, ray, out enterX), SelectedType == MOVETYPE.RX ? locklocalToWorldMatrix : rotationMatrix);
            hitY = IntoFrame(PointOn(planeXZ, ray, out enterY), SelectedType == MOVETYPE.RY ? locklocalToWorldMatrix : rotationMatrix);
            hitZ = IntoFrame(PointOn(planeXY, ray, out enterZ), SelectedType == MOVETYPE.RZ ? locklocalToWorldMatrix : rotationMatrix);
            float f = distanceMovement * SetSpread / 3f;
            rlensX = new Vector2(hitX.Y, hitX.Z).Length() * f;
            rlensY = new Vector2(hitY.X, hitY.Z).Length() * f;
            rlensZ = new Vector2(hitZ.X, hitZ.Y).Length() * f;
        }
        else
        {
            // Cast in every step and convert only these fresh points (kept points converted again would drift).
            hitX = IntoFrame(PointOn(planeXZ, ray, out enterX), rotationMatrix);
            hitY = IntoFrame(PointOn(planeXY, ray, out enterY), rotationMatrix);
            hitZ = IntoFrame(PointOn(planeYZ, ray, out enterZ), rotationMatrix);
        }
    }

    static readonly KeyCode[] Arrows = [KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.UpArrow, KeyCode.DownArrow];

    /// <summary>The key step: state keys, arrow steps with their shared repeat countdown, Control and Shift, the editor's tool flags.</summary>
    public void KeyBindings()
    {
        bool rotate = currentState == rotateAction;
        if (rotate && KeyDown(ToggleContactToTurn)) NeedContactToTurn = !NeedContactToTurn;
        if (rotate && KeyDown(ToggleFullCirlce)) FullcircleGizmo = !FullcircleGizmo;
        foreach (var k in Arrows)
        {
            if (KeyDown(k)) ArrowStep(k);
            else if (KeyHeld(k))
            {
                TimerForArrows -= Time.DeltaTime;
                if (TimerForArrows < 0f) { ArrowStep(k); TimerForArrows = TimerdelayForArrows; }
            }
        }
        var item = LiveItem;
        if ((KeyDown(KeyCode.LeftControl) || KeyDown(KeyCode.RightControl)) && item != null)
        {
            GlobalLocation = !GlobalLocation;
            var c = cam ?? Camera.Main;
            SetBothMatrices(Matrices.TRS(item.Transform.Position, c?.Transform.Rotation ?? Quaternion.Identity, matScal));
        }
        SecondAction = KeyHeld(KeyCode.LeftShift) || KeyHeld(KeyCode.RightShift);
        if (KeyDown(TransformationOption)) setTransform();
        if (KeyDown(RotationOption)) setRotation();
        if (KeyDown(ScaleOption)) setScale();
        if (MainGui.moveobject) setTransform();
        if (MainGui.rotateobject) setRotation();
        if (MainGui.scaleobject) setScale();
    }

    void ArrowStep(KeyCode k)
    {
        var item = LiveItem;
        if (item == null) return;
        var t = item.Transform;
        int sign = k is KeyCode.RightArrow or KeyCode.UpArrow ? 1 : -1;
        bool horizontal = k is KeyCode.RightArrow or KeyCode.LeftArrow;
        if (currentState == transformAction)
            t.Position += (horizontal ? Vector3.UnitX : Vector3.UnitZ) * (sign * MovementUnit);
        else if (currentState == rotateAction)
            t.Rotate(horizontal ? Vector3.UnitY : Vector3.UnitX, -sign * RotationUnit, Space.Self);
        else if (currentState == scaleAction)
        {
            var s = t.LocalScale;
            if (horizontal) s.X += sign * ScaleUnit; else s.Y += sign * ScaleUnit;
            t.LocalScale = s;
            CurrentScale = s;
        }
    }
}

/// <summary>Who owns the current press of the primary pointer: a press that begins over a UI element or inside the history's button belongs to the UI until its release.</summary>
public static class StateGizmoPointer
{
    static int _frame = -1;
    static bool _onUI;

    public static bool PressOnUI
    {
        get
        {
            if (_frame != Time.FrameCount)
            {
                _frame = Time.FrameCount;
                if (Input.PrimaryDown) _onUI = UIRoot.IsPointerOverUI() || UndoRedoManager.PointerInButton(Input.MousePosition);
                else if (!Input.PrimaryHeld && !Input.PrimaryUp) _onUI = false;
            }
            return _onUI;
        }
    }

    public static void ResetStatics() { _frame = -1; _onUI = false; }
}

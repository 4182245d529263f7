using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>One recorded placement of the object transform history.</summary>
public sealed class ObjectInfo
{
    public SceneObject? _Object;
    public string _Name = "";
    /// <summary>World position.</summary>
    public Vector3 _Position;
    /// <summary>Local scale (recorded, never compared or applied).</summary>
    public Vector3 _Scale = Vector3.One;
    /// <summary>World rotation.</summary>
    public Quaternion _Rotation = Quaternion.Identity;
    /// <summary>Compared, never filled by the history.</summary>
    public Material? _Material;
    /// <summary>Compared, never filled by the history.</summary>
    public Mesh? _Mesh;
}

/// <summary>The placement records of <see cref="UndoRedoManager"/> in history order, and the 1-based current position.</summary>
public sealed partial class ObjectSystem
{
    public readonly List<ObjectInfo> StoredObj = new();
    /// <summary>1-based position of the current record; 1 in a new history, 0 after a clear.</summary>
    public int _spot = 1;

    /// <summary>Records <paramref name="obj"/>; when it differs from the record at <paramref name="position"/>, inserts it behind that record.</summary>
    public void Store(SceneObject obj, int position)
    {
        var t = obj.Transform;
        var info = new ObjectInfo { _Object = obj, _Name = obj.Name, _Position = t.Position, _Scale = t.LocalScale, _Rotation = t.Rotation };
        if (!IsNew(info, position)) return;
        _spot = SetSpot(position);
        StoredObj.Insert(_spot - 1, info);
    }

    /// <summary>True for an empty list, or when the record at <paramref name="position"/> − 1 holds another object, name, position, rotation, mesh or material (scale is not compared).</summary>
    public bool IsNew(ObjectInfo info, int position)
    {
        if (StoredObj.Count == 0) return true;
        int i = position - 1;
        if (i < 0 || i >= StoredObj.Count) return true;
        var r = StoredObj[i];
        return r._Object != info._Object || r._Name != info._Name
            || Vector3.DistanceSquared(r._Position, info._Position) >= 9.99999944e-11f
            || Quaternion.Dot(r._Rotation, info._Rotation) <= 0.999999f
            || r._Mesh != info._Mesh || r._Material != info._Material;
    }

    public int SetSpot(int position) => Math.Min(position, StoredObj.Count) + 1;

    /// <summary>Applies the record at <paramref name="index"/>: name (when not empty), world position and rotation; a record of a destroyed object changes nothing.</summary>
    public void Call(int index)
    {
        if ((uint)index >= (uint)StoredObj.Count) return;
        var r = StoredObj[index];
        var o = r._Object;
        if (o == null || o.IsDestroyed) return;
        if (!string.IsNullOrEmpty(r._Name)) o.Name = r._Name;
        o.Transform.SetPositionAndRotation(r._Position, r._Rotation);
    }

    public void Clear() { StoredObj.Clear(); _spot = 0; }
}

/// <summary>
/// Undo and redo of object placements beside the state-driven gizmo: stores the pressed object at the press, at its
/// release and at an arrow key's release; Z and R step (held: repeating), Escape clears, an "undo" button steps back.
/// Scene component on the object that carries <see cref="GizmoSelection"/>.
/// </summary>
public class UndoRedoManager : Behaviour
{
    public int steps;
    public ObjectSystem _system = new();
    public int ActiveLayer = Layers.DefaultRaycastMask;
    public SceneObject? _currentObj;
    public float DelayTime = 0.5f;
    public float CurTime = 0.5f;
    public float setTimer = 0.125f;

    static readonly KeyCode[] Arrows = [KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow];

    /// <summary>The "undo" button in GUI space (top-left origin): (0.6 W, 0.2 H), size (0.3 W, 0.1 H).</summary>
    public static Rect ButtonRect => new(0.6f * FrameLoop.ScreenWidth, 0.2f * FrameLoop.ScreenHeight, 0.3f * FrameLoop.ScreenWidth, 0.1f * FrameLoop.ScreenHeight);

    static int _live;

    /// <summary>True when a history is in the scene and <paramref name="mouse"/> (pixels, bottom-left origin) lies inside its button.</summary>
    public static bool PointerInButton(Vector2 mouse)
    {
        if (_live == 0) return false;
        var r = ButtonRect;
        float y = FrameLoop.ScreenHeight - mouse.Y;
        return mouse.X >= r.X && mouse.X < r.X + r.Width && y >= r.Y && y < r.Y + r.Height;
    }

    public override void Awake() => _live++;
    public override void OnDestroy() => _live = Math.Max(0, _live - 1);
    public static void ResetStatics() => _live = 0;

    public override void Start()
    {
        _system = new ObjectSystem();
        CurTime = DelayTime;
        setTimer = DelayTime * 0.25f;
        var sel = GetComponent<GizmoSelection>();
        if (sel != null) ActiveLayer = sel.DynamicLayer;
    }

    public void Undo()
    {
        if (_system._spot <= 1) return;
        steps--;
        _system._spot--;
        _system.Call(_system._spot - 1);
    }

    public void Redo()
    {
        if (_system._spot >= _system.StoredObj.Count) return;
        steps++;
        _system._spot++;
        _system.Call(_system._spot - 1);
    }

    void StoreCurrent()
    {
        if (_currentObj == null || _currentObj.IsDestroyed) return;
        _system.Store(_currentObj, steps);
        steps = _system._spot;
    }

    public override void Update()
    {
        bool onUI = StateGizmoPointer.PressOnUI;
        // 1. The press: the hit object itself, or the gizmo's object while one of its handles is hovered or grabbed.
        if (Input.PrimaryDown && !onUI)
        {
            var gizmo = GetComponent<StatePatternGizmo>();
            SceneObject? target = null;
            if (gizmo != null && gizmo.SelectedType != StatePatternGizmo.MOVETYPE.NONE) target = gizmo.LiveItem;
            else
            {
                var cam = Camera.Main;
                if (cam != null && Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit, float.PositiveInfinity, ActiveLayer))
                    target = hit.SceneObject;
            }
            if (target != null) { _currentObj = target; StoreCurrent(); }
        }
        // 2. Release of the button or an arrow key.
        bool released = Input.PrimaryUp;
        foreach (var k in Arrows) released |= StatePatternGizmo.KeyUp(k);
        if (released) StoreCurrent();
        // 3. Escape clears.
        if (StatePatternGizmo.KeyDown(KeyCode.Escape)) { _system.Clear(); steps = 0; }
        // 4. One step per press.
        if (StatePatternGizmo.KeyDown(KeyCode.Z)) Undo();
        if (StatePatternGizmo.KeyDown(KeyCode.R)) Redo();
        // 5. Held-key repeat.
        bool z = StatePatternGizmo.KeyHeld(KeyCode.Z), r = StatePatternGizmo.KeyHeld(KeyCode.R);
        if (z) HeldTick(undo: true);
        if (r) HeldTick(undo: false);
        if (!z && !r) CurTime = DelayTime;
    }

    /// <summary>One frame of a held Z (undo) or R (redo): the hold countdown, then the repeat countdown.</summary>
    void HeldTick(bool undo)
    {
        CurTime -= Time.DeltaTime;
        if (CurTime >= 0f) return;
        bool possible = undo ? _system._spot > 1 : _system._spot < _system.StoredObj.Count;
        if (!possible) return;
        setTimer -= Time.DeltaTime;
        if (setTimer < 0f)
        {
            if (undo) Undo(); else Redo();
            setTimer = DelayTime * 0.25f;
        }
    }

    public override void OnGUI()
    {
        if (Gui.Button(ButtonRect, "undo"))
        {
            Undo();
            HeldTick(undo: true);
        }
    }
}

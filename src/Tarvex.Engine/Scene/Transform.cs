using System.Numerics;
using System.Runtime.CompilerServices;
using Rot = Tarvex.Engine.Rotation;

namespace Tarvex.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the object's place in the hierarchy.
/// World values are derived through the parent chain (row-vector matrices: local × parent).
/// </summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Deepest hierarchy the engine holds (levels from a root, the root being 1): queries of the active state and the
    /// world pose walk a chain of ancestors, so loaders refuse deeper files rather than build them.
    /// </summary>
    public const int MaxDepth = 1000;

    Transform? _parent;
    readonly List<Transform> _children = new();

    // World cache, recomputed when a pose up the chain changed.
    bool _worldDirty = true;
    Matrix4x4 _localToWorld;
    Quaternion _worldRotation;

    /// <summary>Set by every change of this transform's world pose (also through an ancestor); cleared only by code.</summary>
    public bool HasChanged { get; set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get { var t = this; while (t._parent != null) t = t._parent; return t; }
    }

    // ---- local pose ----

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Changed(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Changed(); } }

    /// <summary>Local rotation as Euler degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles { get => Rot.ToEuler(_localRotation); set => LocalRotation = Rot.Euler(value); }

    /// <summary>Sets one component (0 = x, 1 = y, 2 = z) of <see cref="LocalEulerAngles"/>, keeping the others as read.</summary>
    public void SetLocalEulerComponent(int axis, float degrees)
    {
        var e = LocalEulerAngles;
        if (axis == 0) e.X = degrees; else if (axis == 1) e.Y = degrees; else if (axis == 2) e.Z = degrees;
        else throw new ArgumentOutOfRangeException(nameof(axis));
        LocalEulerAngles = e;
    }

    /// <summary>Sets one component of the world <see cref="EulerAngles"/>.</summary>
    public void SetEulerComponent(int axis, float degrees)
    {
        var e = EulerAngles;
        if (axis == 0) e.X = degrees; else if (axis == 1) e.Y = degrees; else if (axis == 2) e.Z = degrees;
        else throw new ArgumentOutOfRangeException(nameof(axis));
        EulerAngles = e;
    }

    /// <summary>Scale × rotation × translation of this transform alone.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    // ---- world pose ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void EnsureWorld()
    {
        if (!_worldDirty) return;
        if (_parent == null)
        {
            _localToWorld = LocalMatrix;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = LocalMatrix * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
        _inverseDirty = true;
    }

    // The inverse of _localToWorld and whether it mirrors (negative determinant), computed on first use after a change.
    Matrix4x4 _worldToLocal;
    bool _inverseDirty = true, _mirrored;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void EnsureInverse()
    {
        EnsureWorld();
        if (!_inverseDirty) return;
        _worldToLocal = Matrix4x4.Invert(_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
        _mirrored = _localToWorld.GetDeterminant() < 0;
        _inverseDirty = false;
    }

    public Matrix4x4 LocalToWorldMatrix { get { EnsureWorld(); return _localToWorld; } }
    public Matrix4x4 WorldToLocalMatrix { get { EnsureInverse(); return _worldToLocal; } }

    /// <summary>True when the world matrix mirrors (negative determinant).</summary>
    internal bool IsMirrored { get { EnsureInverse(); return _mirrored; } }

    public Vector3 Position
    {
        get { EnsureWorld(); return _localToWorld.Translation; }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles { get => Rot.ToEuler(Rotation); set => Rotation = Rot.Euler(value); }

    /// <summary>World scale as the product of local scales up the chain (exact without rotated non-uniform scale).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Right { get => Vector3.Transform(Vector3.UnitX, Rotation); set => Rotation = Rot.FromToRotation(Vector3.UnitX, value); }
    public Vector3 Up { get => Vector3.Transform(Vector3.UnitY, Rotation); set => Rotation = Rot.FromToRotation(Vector3.UnitY, value); }
    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Rot.LookRotation(value, Vector3.UnitY); }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Rotation = rotation; Position = position; }
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation) { _localPosition = position; _localRotation = Quaternion.Normalize(rotation); Changed(); }

    // ---- conversions ----

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>Rotation only: unaffected by scale and position.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>Rotation and scale, no position.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    // ---- motion ----

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) Position += translation;
        else Position += TransformDirection(translation);
    }

    /// <summary>Rotates by Euler degrees about the own axes (Self) or the world axes (World).</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Rot.Euler(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Rot.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Turns the transform about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rot.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns the forward axis towards a world point, the up axis towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 worldPoint, Vector3? worldUp = null)
    {
        var d = worldPoint - Position;
        if (d.LengthSquared() < 1e-20f) return;
        Rotation = Rot.LookRotation(d, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    // ---- hierarchy ----

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local pose.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent != null && (parent == this || parent.IsChildOf(this)))
            throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant");
        bool wasActive = SceneObject.ActiveInHierarchy;
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        SetParentRaw(parent);
        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            _localRotation = parent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
            _localPosition = parent == null ? wp : parent.InverseTransformPoint(wp);
            Changed();
        }
        bool nowActive = SceneObject.ActiveInHierarchy;
        if (nowActive && !wasActive) SceneObject.ActivateSubtree(SceneObject);
        else if (!nowActive && wasActive) SceneObject.DeactivateSubtree(SceneObject);
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void SetParentRaw(Transform? parent)
    {
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        Changed();
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    internal void CopyLocalPose(Transform src)
    {
        _localPosition = src._localPosition; _localRotation = src._localRotation; _localScale = src._localScale;
        Changed();
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? RootIndex();

    int RootIndex()
    {
        int i = 0;
        foreach (var o in Scene.Objects) { if (o.Transform == this) return i; if (o.Transform._parent == null) i++; }
        return 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(System.Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A child by name, or a descendant by path "a/b/c"; inactive children are found too.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    void Changed()
    {
        MarkDirty(this);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void MarkDirty(Transform t)
    {
        t._worldDirty = true;
        t.HasChanged = true;
        foreach (var c in t._children) MarkDirty(c);
    }

    internal override Component CloneShallow() => throw new InvalidOperationException("transforms are copied with their object");
}

using System.Collections;

namespace Tarvex.Engine;

/// <summary>
/// A component with frame callbacks. <see cref="Awake"/> and <see cref="OnEnable"/> run inside AddComponent,
/// Instantiate and SetActive(true) when the object is active in the hierarchy; <see cref="Start"/> runs before the first <see cref="Update"/>.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool Awoken, Started, EnabledCalled;
    internal int CreationOrder;

    /// <summary>Disabled behaviours get no frame callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAttached || IsDestroyed) return;
            SceneObject.RefreshBehaviour(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAttached && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Starts a coroutine owned by this behaviour; it runs its first step at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => CoroutineRunner.Start(this, routine);
    public void StopCoroutine(Coroutine? coroutine) => CoroutineRunner.Stop(coroutine);
    /// <summary>Stops every coroutine of this behaviour (also done when it is disabled or destroyed).</summary>
    public void StopAllCoroutines() => CoroutineRunner.StopAll(this);

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnGUI() { }
    public virtual void OnPostRender() { }
    /// <summary>
    /// Called on every active behaviour after each camera rendered (before that camera's overlays), wherever the
    /// behaviour sits; <see cref="Camera.Current"/> is that camera and <see cref="Graphics.DrawMesh"/> draws into its picture.
    /// </summary>
    public virtual void OnRenderObject() { }
    /// <summary>The development-time step that draws debug shapes (<see cref="DebugShapes"/>); the editor never raises it.</summary>
    public virtual void OnDrawDebugShapes() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    /// <summary>Sphere physics: a contact of this object's collider with <paramref name="other"/>'s began.</summary>
    public virtual void OnContact(Collider other) { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationQuit() { }

    internal override Component CloneShallow()
    {
        var b = (Behaviour)base.CloneShallow();
        b.Awoken = b.Started = b.EnabledCalled = false;
        return b;
    }
}

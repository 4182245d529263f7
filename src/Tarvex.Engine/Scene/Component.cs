namespace Tarvex.Engine;

/// <summary>A part of a <see cref="SceneObject"/>. Components are created through <see cref="SceneObject.AddComponent{T}()"/>.</summary>
public abstract class Component
{
    SceneObject? _owner;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => SceneObject.Transform;
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>True once destroyed (immediately, or at the end of the frame of a deferred destroy).</summary>
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending;

    internal void Attach(SceneObject owner) => _owner = owner;
    internal bool IsAttached => _owner != null;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Called once after the component has been attached, before any callback.</summary>
    internal protected virtual void OnAttached() { }
    /// <summary>Called when the component leaves the scene (its object destroyed, or the component itself).</summary>
    internal protected virtual void OnRemoved() { }
    /// <summary>Called on the copy after <see cref="SceneObject.Instantiate"/> copied the fields; reference fields to objects of the copied tree are already remapped.</summary>
    internal protected virtual void OnCloned(Component original) { }

    /// <summary>Field-by-field copy; <see cref="SceneObject.Instantiate"/> remaps references afterwards.</summary>
    internal virtual Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c._owner = null;
        c.IsDestroyed = false;
        c.DestroyPending = false;
        return c;
    }

    /// <summary>True when <paramref name="c"/> is null or destroyed.</summary>
    public static bool Exists(Component? c) => c != null && !c.IsDestroyed;

    public override string ToString() => _owner == null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";
}

public enum Space { World, Self }

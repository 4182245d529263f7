using Tarvex.Engine;

namespace Tarvex;

/// <summary>When a paintable activates itself.</summary>
public enum TivActivation { Awake = 0, OnEnable = 1, Start = 2, OnFirstUse = 3 }

/// <summary>Makes the object's renderer paintable: activates its paintable textures and material cloners together.</summary>
public class TivPaintable : TivModel
{
    public TivActivation activation = TivActivation.Start;
    public List<Renderer> otherRenderers = new();
    public event Action? onActivating, onActivated;
    public bool activated;
    public HashSet<TivPaintableTexture> paintableTextures = new();

    /// <summary>A copied object starts inactive; its paintable textures are collected on its own activation.</summary>
    protected override void OnCloned(Component original)
    {
        activated = false;
        paintableTextures = new();
        paintable = this;
        prepared = false;
    }

    public override void Awake() { paintable = this; if (activation == TivActivation.Awake) Activate(); }

    public override void OnEnable()
    {
        base.OnEnable();
        if (activation == TivActivation.OnEnable) Activate();
    }

    public override void Start() { if (activation == TivActivation.Start) Activate(); }

    public void Activate()
    {
        onActivating?.Invoke();
        foreach (var c in SceneObject.GetComponents<TivMaterialCloner>()) c.Activate();
        paintableTextures.Clear();
        foreach (var t in SceneObject.GetComponentsInChildren<TivPaintableTexture>())
            if (t.SceneObject == SceneObject || t.SceneObject.GetComponentInParent<TivPaintable>() == this) paintableTextures.Add(t);
        foreach (var t in paintableTextures) t.Activate();
        activated = true;
        onActivated?.Invoke();
    }

    public void Deactivate()
    {
        if (!activated) return;
        foreach (var t in paintableTextures) t.Deactivate();
        paintableTextures.Clear();
        foreach (var c in SceneObject.GetComponents<TivMaterialCloner>()) c.Deactivate();
        activated = false;
    }

    /// <summary>Deactivates and removes the package's components from this object (a clone starts without them).</summary>
    public void RemoveComponents()
    {
        var o = SceneObject;
        foreach (var t in o.GetComponents<TivPaintableTexture>()) { t.Deactivate(); SceneObject.DestroyImmediate(t); }
        foreach (var c in o.GetComponents<TivMaterialCloner>()) { c.Deactivate(); SceneObject.DestroyImmediate(c); }
        activated = false;
        SceneObject.DestroyImmediate(this);
    }
}

/// <summary>Gives the object its own copy of one material, so painting never alters a shared one.</summary>
public class TivMaterialCloner : Behaviour
{
    public int index;
    public Material? original, current;
    public bool activated;

    /// <summary>A copied object starts without a clone of its own (its renderer still holds the original's materials).</summary>
    protected override void OnCloned(Component original)
    {
        activated = false;
        this.original = current = null;
    }

    public void Activate()
    {
        if (activated) return;
        var r = SceneObject.GetComponent<Renderer>();
        if (r == null) return;
        var mats = r.SharedMaterials;
        if ((uint)index >= (uint)mats.Length || mats[index] is not { } m) return;
        original = m;
        current = new Material(m) { Name = m.Name };
        activated = true;
        Swap(r, original, current);
        foreach (var o in SceneObject.GetComponent<TivPaintable>()?.otherRenderers ?? []) Swap(o, original, current);
    }

    public void Deactivate()
    {
        if (!activated) return;
        var r = SceneObject.GetComponent<Renderer>();
        if (r != null) Swap(r, current!, original!);
        foreach (var o in SceneObject.GetComponent<TivPaintable>()?.otherRenderers ?? []) Swap(o, current!, original!);
        current = null;
        activated = false;
    }

    static void Swap(Renderer r, Material from, Material to)
    {
        var mats = r.SharedMaterials;
        bool changed = false;
        for (int i = 0; i < mats.Length; i++) if (ReferenceEquals(mats[i], from)) { mats[i] = to; changed = true; }
        if (changed) r.SharedMaterials = mats;
    }
}

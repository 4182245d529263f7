using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The 3D-text component: a text and a font file become one child object per visible character, each with an extruded,
/// optionally bevelled glyph mesh, its renderer and, when asked, a rigid body and a collider. Setters flag their record;
/// <see cref="CheckUpdate"/> reads the flags once a frame and rebuilds (cache discarded) or modifies (cache kept).
/// </summary>
public sealed class Lettra : Behaviour
{
    public LettraLayoutParameter LayoutParameter = new();
    public LettraMeshParameter MeshParameter = new();
    public LettraRenderParameter RenderParameter = new();
    public LettraPhysicsParameter PhysicsParameter = new();
    public LettraAdditionalComponents AdditionalComponents = new();

    /// <summary>Raised after every successful build.</summary>
    public event Action? TextRenderingFinished;
    /// <summary>Raised with the name of a font that could not be loaded.</summary>
    public event EventHandler<GenericEventArgs>? FontLoadingFailed;

    LettraBuilder? _builder;
    List<Component>? m_changeListener;

    /// <summary>Component types that additional-component handling never removes or copies (or types derived from them).</summary>
    static readonly Type[] _componentsToKeep = [typeof(Transform), typeof(Renderer), typeof(MeshFilter), typeof(Rigidbody), typeof(Collider)];

    /// <summary>The builder, made on first read for this object's transform and records.</summary>
    public LettraBuilder _textBuilder => _builder ??= new LettraBuilder(Transform, MeshParameter, RenderParameter, LayoutParameter);

    /// <summary>A copied text gets records and a builder of its own, so changing one text leaves the other alone; the
    /// original's event handlers stay with it.</summary>
    protected override void OnCloned(Component original)
    {
        LayoutParameter = LayoutParameter.CopyForClone<LettraLayoutParameter>();
        MeshParameter = MeshParameter.CopyForClone<LettraMeshParameter>();
        RenderParameter = RenderParameter.CopyForClone<LettraRenderParameter>();
        PhysicsParameter = PhysicsParameter.CopyForClone<LettraPhysicsParameter>();
        AdditionalComponents = AdditionalComponents.CopyForClone<LettraAdditionalComponents>();
        _builder = null;
        m_changeListener = null;
        TextRenderingFinished = null;
        FontLoadingFailed = null;
    }

    public override void Start()
    {
        _textBuilder.FontLoadingFailed += OnFontLoadingFailed;
        Rebuild();
    }

    public override void Update() => CheckUpdate();

    /// <summary>Rebuild when a rebuild flag is set, else modify when a modified flag is set.</summary>
    public void CheckUpdate()
    {
        bool rebuildMesh = MeshParameter.CheckClearRebuild();
        bool rebuildLayout = LayoutParameter.CheckClearRebuild();
        if (rebuildMesh || rebuildLayout) { Rebuild(); return; }
        bool m = MeshParameter.CheckClearModified();
        bool l = LayoutParameter.CheckClearModified();
        bool r = RenderParameter.CheckClearModified();
        if (m || l || r) Modify();
    }

    public void Rebuild() => _textBuilder.Rebuild(ok =>
    {
        if (!ok) { CheckUpdate(); return; }
        Finished();
    });

    public void Modify() => _textBuilder.Modify(ok => { if (ok) Finished(); });

    void Finished()
    {
        UpdatePhysics();
        UpdateAdditionalComponents();
        if (m_changeListener != null)
            foreach (var listener in m_changeListener.ToArray())
                if (!listener.IsDestroyed) Messages.Call(listener, "LettraChanged");
        TextRenderingFinished?.Invoke();
    }

    public void SetText(string text) => MeshParameter.Text = text;

    public void RegisterListener(Component listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (m_changeListener ??= new List<Component>()).Add(listener);
    }

    public void UnRegisterListener(Component listener)
    {
        if (m_changeListener != null && m_changeListener.Contains(listener)) m_changeListener.Remove(listener);
    }

    /// <summary>The union of the world boxes of the mesh renderers below this object; without any, a zero box at its position.</summary>
    public Bounds GetBounds()
    {
        Bounds? box = null;
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (box is { } b) { b.Encapsulate(r.Bounds); box = b; }
            else box = r.Bounds;
        }
        return box ?? new Bounds(Transform.Position, System.Numerics.Vector3.Zero);
    }

    public void UpdatePhysics()
    {
        if (IsDestroyed) return;
        foreach (var child in Transform.Children.ToArray())
        {
            CreateRigidbody(child);
            CreateCollider(child);
        }
    }

    public void CreateRigidbody(Transform glyph)
    {
        ArgumentNullException.ThrowIfNull(glyph);
        var p = PhysicsParameter;
        var body = glyph.SceneObject.GetComponent<Rigidbody>();
        if (!p.CreateRigidBody)
        {
            if (body != null) SceneObject.DestroyImmediate(body);
            return;
        }
        body ??= glyph.SceneObject.AddComponent<Rigidbody>();
        body.UseGravity = p.RigidbodyUseGravity;
        body.Mass = p.RigidbodyMass;
        body.Drag = p.RigidbodyDrag;
        body.AngularDrag = p.RigidbodyAngularDrag;
        body.IsKinematic = p.RigidbodyIsKinematic;
    }

    public void CreateCollider(Transform glyph)
    {
        ArgumentNullException.ThrowIfNull(glyph);
        var p = PhysicsParameter;
        switch (p.Collider)
        {
            case ColliderType.Mesh:
            {
                RemoveCollider(glyph);
                var c = glyph.SceneObject.AddComponent<MeshCollider>();
                c.SharedMaterial = p.ColliderMaterial;
                c.Convex = p.ColliderIsConvex;
                c.IsTrigger = c.Convex && p.ColliderIsTrigger;
                break;
            }
            case ColliderType.Box:
            {
                RemoveCollider(glyph);
                var c = glyph.SceneObject.AddComponent<BoxCollider>();
                c.SharedMaterial = p.ColliderMaterial;
                c.IsTrigger = p.ColliderIsTrigger;
                break;
            }
            case ColliderType.None:
                RemoveCollider(glyph);
                break;
        }
    }

    public void RemoveCollider(Transform glyph)
    {
        ArgumentNullException.ThrowIfNull(glyph);
        Collider.RemoveAll(glyph.SceneObject);
    }

    public void UpdateAdditionalComponents()
    {
        var template = AdditionalComponents.AdditionalComponentsObject;
        if (template == null || template.IsDestroyed) return;
        foreach (var child in Transform.Children.ToArray())
        {
            foreach (var c in child.SceneObject.Components.ToArray())
                if (!IsKept(c)) SceneObject.DestroyImmediate(c);
            foreach (var c in template.Components.ToArray())
                if (!IsKept(c)) LettraUtilities.AddComponentClone(child.SceneObject, c);
        }
    }

    static bool IsKept(Component c) => _componentsToKeep.Any(t => t.IsInstanceOfType(c));

    public void OnFontLoadingFailed(object? sender, GenericEventArgs e) => FontLoadingFailed?.Invoke(this, new GenericEventArgs(e?.Value));
}

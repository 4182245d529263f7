using System.Reflection;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Removes and recreates the glyph objects of a 3D text: fetches the font, clears the children, lays the text out,
/// builds the glyph meshes and adds the renderers. Only the latest build request builds: a font that arrives for an
/// older one is ignored.
/// </summary>
public sealed class LettraBuilder
{
    public event EventHandler<GenericEventArgs>? FontLoadingFailed;

    readonly Transform _root;
    readonly List<Transform> _children;
    List<MeshFilter> _meshFilter = new();
    List<MeshRenderer> _renderers = new();
    readonly LettraMeshParameter _meshParameter;
    readonly LettraRenderParameter _renderingParameter;
    readonly LettraLayoutParameter _layout;
    LettraGlyphBuilder? _glyphBuilder;
    // Font names that failed to load this run: the default-font choice passes over them.
    readonly HashSet<string> _failedFonts = new(StringComparer.Ordinal);
    int _latestRequest;

    public LettraBuilder(Transform root, LettraMeshParameter meshParameter, LettraRenderParameter renderParameter, LettraLayoutParameter layout)
    {
        ArgumentNullException.ThrowIfNull(root);
        _root = root;
        _children = new List<Transform>(root.Children);
        _meshParameter = meshParameter;
        _renderingParameter = renderParameter;
        _layout = layout;
    }

    public IReadOnlyList<Transform> Children => _children;
    public IReadOnlyList<MeshFilter> MeshFilters => _meshFilter;
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    internal LettraGlyphBuilder? GlyphBuilder => _glyphBuilder;

    /// <summary>
    /// A full build: the font's glyph-mesh cache is replaced by an empty one first. <paramref name="finished"/> gets true
    /// after a build, false when no font was to be had or the build ended at an error.
    /// </summary>
    public void Rebuild(Action<bool> finished) => Build(finished, freshCache: true);

    /// <summary>A build that keeps the font's glyph-mesh cache.</summary>
    public void Modify(Action<bool> finished) => Build(finished, freshCache: false);

    void Build(Action<bool> finished, bool freshCache)
    {
        ArgumentNullException.ThrowIfNull(finished);
        int request = ++_latestRequest;
        string name = _meshParameter.FontName;
        LettraFontHash.FetchFont(name, font =>
        {
            if (request != _latestRequest) return; // a newer request builds instead
            if (!freshCache && font is LettraFont kept && TryUpdate(kept)) { finished(true); return; }
            _lastMeshKey = null;
            ClearChildren();
            if (font is LettraFont f)
            {
                new LettraLayouter(_root, _layout, _meshParameter.Depth).Layout(_meshParameter.Text, _children, f, layoutOnly: false);
                if (freshCache) f.GlyphMeshAttributesHash = new Dictionary<char, MeshAttributes>();
                _glyphBuilder = new LettraGlyphBuilder(_meshParameter, f);
                bool built = true;
                try { _meshFilter = _glyphBuilder.AddGlyphMeshFilters(_children, _layout.Size); }
                catch (ArgumentException e)
                {
                    // An unknown bevel style ends the build at that glyph; the glyphs before keep their meshes.
                    Log.Error(e.Message);
                    built = false;
                    _meshFilter = _children.Select(c => c.SceneObject.GetComponent<MeshFilter>()).OfType<MeshFilter>().ToList();
                }
                _renderers = new LettraRenderer(_renderingParameter, _meshParameter).AddRenderer(_children);
                if (built) _lastMeshKey = MeshKey(f);
                finished(built);
                return;
            }
            if (!string.IsNullOrEmpty(name)) _failedFonts.Add(name);
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Please choose valid font: '{0}' ----> {1}", name, ""));
            FontLoadingFailed?.Invoke(this, new GenericEventArgs(name));
            SetDefaultFont();
            finished(false);
        });
    }

    // What the glyph meshes of the last finished build were made from; null when the next build must make them all.
    object? _lastMeshKey;

    /// <summary>Everything a glyph's mesh depends on besides its character.</summary>
    object MeshKey(LettraFont font)
    {
        var m = _meshParameter;
        return (font, m.Depth, m.Bevel, m.BevelStyle, m.BevelProfile, m.UseFaceUVs, m.HasBackface, m.GenerateTangents, m.Resolution, _layout.Size);
    }

    /// <summary>
    /// A build where only the text (or the layout, or the renderer settings) changed: the glyph objects of the letters the
    /// old and new texts share at their start and at their end are kept with their meshes, renamed to their new line
    /// and column and moved by the layout; only the letters between are made and built. False (nothing done) when the
    /// meshes depend on something that changed, or the glyph objects are no longer this builder's.
    /// </summary>
    bool TryUpdate(LettraFont font)
    {
        if (_lastMeshKey == null || !_lastMeshKey.Equals(MeshKey(font)) || _glyphBuilder == null) return false;
        if (_children.Count != _root.ChildCount) return false;
        foreach (var c in _children) if (c.SceneObject.IsDestroyed || c.Parent != _root || c.SceneObject.Name.Length == 0) return false;
        var wanted = GlyphNames(_meshParameter.Text);
        int before = 0, after = 0;
        while (before < wanted.Count && before < _children.Count && wanted[before][0] == _children[before].SceneObject.Name[0]) before++;
        while (after < wanted.Count - before && after < _children.Count - before
            && wanted[^(after + 1)][0] == _children[^(after + 1)].SceneObject.Name[0]) after++;

        // The letters between go; their meshes are freed unless held elsewhere.
        var gone = _children.GetRange(before, _children.Count - before - after);
        HashSet<Mesh>? heldElsewhere = null;
        for (int i = gone.Count - 1; i >= 0; i--)
        {
            var o = gone[i].SceneObject;
            if (o.GetComponent<MeshFilter>()?.SharedMesh is { IsDisposed: false } mesh)
            {
                heldElsewhere ??= MeshesOutside(_root);
                if (!heldElsewhere.Contains(mesh)) mesh.Dispose();
            }
            SceneObject.DestroyImmediate(o);
        }
        var made = new List<Transform>(wanted.Count - before - after);
        for (int i = before; i < wanted.Count - after; i++)
        {
            var obj = new SceneObject(wanted[i]) { Flags = SceneObjectFlags.DontSave };
            obj.Transform.SetParent(_root, false);
            made.Add(obj.Transform);
        }
        _children.RemoveRange(before, gone.Count);
        _children.InsertRange(before, made);
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i].SceneObject.Name != wanted[i]) _children[i].SceneObject.Name = wanted[i];
            _children[i].SetSiblingIndex(i);
        }
        new LettraLayouter(_root, _layout, _meshParameter.Depth).Layout(_meshParameter.Text, _children, font, layoutOnly: true);
        try { _glyphBuilder.AddGlyphMeshFilters(made, _layout.Size); }
        catch (ArgumentException e) { Log.Error(e.Message); }
        new LettraRenderer(_renderingParameter, _meshParameter).AddRenderer(made);
        _meshFilter = _children.Select(c => c.SceneObject.GetComponent<MeshFilter>()).OfType<MeshFilter>().ToList();
        _renderers = _children.Select(c => c.SceneObject.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToList();
        new LettraRenderer(_renderingParameter, _meshParameter, _renderers).Refresh();
        return true;
    }

    /// <summary>The names the layouter gives the glyph objects of <paramref name="text"/>, in its order: character, line, column.</summary>
    static List<string> GlyphNames(string? text)
    {
        var names = new List<string>();
        if (string.IsNullOrEmpty(text)) return names;
        using var reader = new StringReader(text);
        for (int li = 0; reader.Peek() > 0; li++)
        {
            var line = reader.ReadLine()!;
            for (int j = 0; j < line.Length; j++)
                if (line[j] > 32) names.Add(line[j] + "_" + li + "_" + j);
        }
        return names;
    }

    /// <summary>Destroys every child of the root (last first) with its mesh, then empties the glyph list.</summary>
    public void ClearChildren()
    {
        var children = _root.Children.ToArray();
        HashSet<Mesh>? heldElsewhere = null;
        for (int i = children.Length - 1; i >= 0; i--)
        {
            var o = children[i].SceneObject;
            if (o.GetComponent<MeshFilter>()?.SharedMesh is { IsDisposed: false } mesh)
            {
                // A copy of a glyph made into a model may share its mesh; only a mesh nothing else holds is freed.
                heldElsewhere ??= MeshesOutside(_root);
                if (!heldElsewhere.Contains(mesh)) mesh.Dispose();
            }
            SceneObject.DestroyImmediate(o);
        }
        _children.Clear();
        _meshFilter = new();
        _renderers = new();
    }

    static HashSet<Mesh> MeshesOutside(Transform root)
    {
        var held = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var f in SceneObject.FindObjectsOfType<MeshFilter>(includeInactive: true))
            if (f.SharedMesh != null && !f.Transform.IsChildOf(root)) held.Add(f.SharedMesh);
        foreach (var c in SceneObject.FindObjectsOfType<MeshCollider>(includeInactive: true))
            if (c.SharedMesh != null && !c.Transform.IsChildOf(root)) held.Add(c.SharedMesh);
        return held;
    }

    /// <summary>
    /// Sets the font name to the first font of the fonts folder that has not failed this run (".ttf" or ".otf" in any
    /// case); with none left nothing changes.
    /// </summary>
    public void SetDefaultFont()
    {
        foreach (var name in LettraFontHash.GetAvailableFonts())
        {
            if (_failedFonts.Contains(name)) continue;
            _meshParameter.FontName = "";
            _meshParameter.FontName = name;
            return;
        }
    }
}

/// <summary>Adds and refreshes the glyphs' mesh renderers: materials in submesh order, shadows, light probes, layer.</summary>
public sealed class LettraRenderer
{
    readonly LettraRenderParameter _renderParams;
    readonly LettraMeshParameter _meshParams;
    List<MeshRenderer> _renderers;

    public LettraRenderer(LettraRenderParameter renderParams, LettraMeshParameter meshParams)
    {
        _renderParams = renderParams;
        _meshParams = meshParams;
        _renderers = new List<MeshRenderer>();
    }

    public LettraRenderer(LettraRenderParameter renderParams, LettraMeshParameter meshParams, List<MeshRenderer> renderers)
    {
        _renderParams = renderParams;
        _meshParams = meshParams;
        _renderers = renderers;
    }

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public List<MeshRenderer> AddRenderer(List<Transform> glyphs)
    {
        ArgumentNullException.ThrowIfNull(glyphs);
        _renderers = new List<MeshRenderer>(glyphs.Count);
        foreach (var g in glyphs) _renderers.Add(g.SceneObject.AddComponent<MeshRenderer>());
        Refresh();
        return _renderers;
    }

    /// <summary>Materials: slot 0 (faces), slot 2 with a bevel, slot 1 with depth, matching the glyph submeshes.</summary>
    public void Refresh()
    {
        var slots = _renderParams.Materials;
        var list = new List<Material?> { slots[0] };
        if (_meshParams.Bevel > 0) list.Add(slots[2]);
        if (_meshParams.Depth > 0) list.Add(slots[1]);
        var materials = list.ToArray();
        foreach (var r in _renderers)
        {
            r.ShadowCasting = _renderParams.ShadowCastMode;
            r.ReceiveShadows = _renderParams.ReceiveShadows;
            r.LightProbeUsage = _renderParams.LightProbeUsage;
            r.SharedMaterials = materials;
            if (_renderParams.ApplyLayerSettings && r.Transform.Parent is { } parent) r.SceneObject.Layer = parent.SceneObject.Layer;
        }
    }

    public void UpdateRenderer(List<MeshRenderer> renderers)
    {
        _renderers = renderers ?? throw new ArgumentNullException(nameof(renderers));
        Refresh();
    }
}

/// <summary>Component copying for the 3D text's additional components.</summary>
public static class LettraUtilities
{
    /// <summary>
    /// Adds a component of <paramref name="template"/>'s exact type to <paramref name="target"/>, copies every public
    /// instance field, then every writable public instance property the type declares itself (except "name").
    /// </summary>
    public static Component AddComponentClone(SceneObject target, Component template)
    {
        ArgumentNullException.ThrowIfNull(target); ArgumentNullException.ThrowIfNull(template);
        var type = template.GetType();
        var copy = target.AddComponent(type);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly) f.SetValue(copy, f.GetValue(template));
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            if (!p.CanWrite || !p.CanRead || p.GetIndexParameters().Length > 0 || p.Name.Equals("name", StringComparison.OrdinalIgnoreCase)) continue;
            if (p.SetMethod is not { IsPublic: true }) continue;
            p.SetValue(copy, p.GetValue(template));
        }
        return copy;
    }

    /// <summary>
    /// Copies every writable property and then every field (public and not, instance, declared by the type itself) of
    /// <paramref name="other"/> onto <paramref name="comp"/> when both have the same type, and returns it; null otherwise.
    /// A property whose copy fails is passed over.
    /// </summary>
    public static T? GetCopyOf<T>(T comp, T other) where T : Component
    {
        ArgumentNullException.ThrowIfNull(comp); ArgumentNullException.ThrowIfNull(other);
        var type = comp.GetType();
        if (type != other.GetType()) return null;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var p in type.GetProperties(flags))
        {
            if (!p.CanWrite || !p.CanRead || p.GetIndexParameters().Length > 0) continue;
            try { p.SetValue(comp, p.GetValue(other)); }
            catch (TargetInvocationException) { /* a property that refuses the copy is passed over */ }
            catch (ArgumentException) { }
        }
        foreach (var f in type.GetFields(flags))
            if (!f.IsInitOnly) f.SetValue(comp, f.GetValue(other));
        return comp;
    }
}

/// <summary>
/// On start, when its object has a renderer: puts the object under a new parent "&lt;name&gt;_parent" (under the old parent),
/// placed at the object's local position or at <see cref="PositionIfParentIsNotPivot"/>, keeping the world position.
/// </summary>
public sealed class ReparentGlyphs : Behaviour
{
    public bool ParentIsPivot;
    public System.Numerics.Vector3 PositionIfParentIsNotPivot;

    public override void Start()
    {
        if (SceneObject.GetComponent<Renderer>() == null) return;
        var pivot = new SceneObject(SceneObject.Name + "_parent");
        pivot.Transform.SetParent(Transform.Parent, false);
        pivot.Transform.LocalPosition = ParentIsPivot ? Transform.LocalPosition : PositionIfParentIsNotPivot;
        Transform.SetParent(pivot.Transform, true);
    }
}

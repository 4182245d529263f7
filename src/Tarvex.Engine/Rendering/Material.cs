using System.Numerics;

namespace Tarvex.Engine;

/// <summary>A shader and its named property values.</summary>
public sealed class Material
{
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4[]> _vectorArrays = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, (Vector2 scale, Vector2 offset)> _texST = new(StringComparer.Ordinal);
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    int _renderQueue = -1;

    public string Name { get; set; }
    public Shader Shader { get; set; }
    /// <summary>A working material of a tool: kept out of hierarchy views and never written with a scene.</summary>
    public bool HideAndDontSave { get; set; }
    /// <summary>Drawn over every submesh of the renderer's mesh, whatever its slot (a layer over a mesh of several materials).</summary>
    public bool DrawsEverySubmesh { get; set; }
    /// <summary>Bumped by every change (setting a value a property already holds, bit for bit, is none); the backend
    /// re-reads properties on change.</summary>
    public int Version { get; private set; }

    // Stores the value; false when the key already held exactly these bits.
    static bool Set<T>(Dictionary<string, T> d, string key, T value) where T : unmanaged
    {
        if (d.TryGetValue(key, out var old) && SameBits(old, value)) return false;
        d[key] = value;
        return true;
    }

    static bool SameBits<T>(T a, T b) where T : unmanaged =>
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(ref a)).SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(ref b)));

    public Material(Shader shader, string? name = null)
    {
        Shader = shader;
        Name = name ?? shader.Name;
    }

    /// <summary>A material copied from <paramref name="template"/> (shader, name and all values).</summary>
    public Material(Material template)
    {
        Shader = template.Shader;
        Name = template.Name;
        DrawsEverySubmesh = template.DrawsEverySubmesh;
        CopyPropertiesFrom(template);
    }

    /// <summary>Takes every value (and keyword and render queue) of <paramref name="s"/>, keeping this material's shader.</summary>
    public void CopyPropertiesFrom(Material s)
    {
        foreach (var kv in s._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in s._ints) _ints[kv.Key] = kv.Value;
        foreach (var kv in s._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in s._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in s._matrices) _matrices[kv.Key] = kv.Value;
        foreach (var kv in s._vectorArrays) _vectorArrays[kv.Key] = (Vector4[])kv.Value.Clone();
        foreach (var kv in s._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in s._texST) _texST[kv.Key] = kv.Value;
        foreach (var k in s._keywords) _keywords.Add(k);
        _renderQueue = s._renderQueue;
        Version++;
    }

    /// <summary>True when the shader declares the property.</summary>
    public bool HasProperty(string name) => Shader.Declares(name);

    public int RenderQueue { get => _renderQueue >= 0 ? _renderQueue : Shader.RenderQueue; set { if (_renderQueue == value) return; _renderQueue = value; Version++; } }

    public void SetFloat(string name, float v) { if (Set(_floats, name, v)) Version++; }
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : _ints.TryGetValue(name, out var i) ? i : Shader.GetProperty(name) is { Type: ShaderPropertyType.Float or ShaderPropertyType.Int } p ? p.Default.X : DefaultFloat(name);
    public void SetInt(string name, int v) { if (Set(_ints, name, v) | Set(_floats, name, (float)v)) Version++; }
    public int GetInt(string name) => _ints.TryGetValue(name, out var v) ? v : (int)GetFloat(name);
    public void SetColor(string name, Color c) { if (Set(_colors, name, c)) Version++; }
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : _vectors.TryGetValue(name, out var v) ? Color.FromVector4(v)
        : Shader.GetProperty(name) is { Type: ShaderPropertyType.Color or ShaderPropertyType.Vector } p ? Color.FromVector4(p.Default) : Color.White;
    public void SetVector(string name, Vector4 v) { if (Set(_vectors, name, v)) Version++; }
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : _colors.TryGetValue(name, out var c) ? c.ToVector4()
        : Shader.GetProperty(name) is { Type: ShaderPropertyType.Color or ShaderPropertyType.Vector } p ? p.Default : Vector4.Zero;
    public void SetMatrix(string name, Matrix4x4 m) { if (Set(_matrices, name, m)) Version++; }
    public Matrix4x4 GetMatrix(string name) => _matrices.TryGetValue(name, out var m) ? m : Matrix4x4.Identity;

    /// <summary>Sets an array of vectors (a "vectorarray" property: a uniform vec4 array); the values are copied.</summary>
    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values)
    {
        if (_vectorArrays.TryGetValue(name, out var a) && System.Runtime.InteropServices.MemoryMarshal.AsBytes(values).SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(a.AsSpan()))) return;
        if (a == null || a.Length != values.Length) _vectorArrays[name] = a = new Vector4[values.Length];
        values.CopyTo(a);
        Version++;
    }

    /// <summary>The vectors set under <paramref name="name"/>; empty when none were.</summary>
    public ReadOnlySpan<Vector4> GetVectorArray(string name) => _vectorArrays.TryGetValue(name, out var a) ? a : default;
    /// <summary>"_MainTex" and "_BaseMap" name one slot: texture, scale and offset set under either read back under both.</summary>
    static string Slot(string name) => name == "_BaseMap" ? "_MainTex" : name;

    public void SetTexture(string name, Texture? t)
    {
        string slot = Slot(name);
        if (_textures.TryGetValue(slot, out var old) && ReferenceEquals(old, t)) return;
        _textures[slot] = t;
        Version++;
    }
    public Texture? GetTexture(string name) => _textures.TryGetValue(Slot(name), out var t) ? t : null;
    public void SetTextureScale(string name, Vector2 s) { var st = GetST(name); if (Set(_texST, Slot(name), (s, st.offset))) Version++; }
    public void SetTextureOffset(string name, Vector2 o) { var st = GetST(name); if (Set(_texST, Slot(name), (st.scale, o))) Version++; }
    public Vector2 GetTextureScale(string name) => GetST(name).scale;
    public Vector2 GetTextureOffset(string name) => GetST(name).offset;
    (Vector2 scale, Vector2 offset) GetST(string name) => _texST.TryGetValue(Slot(name), out var st) ? st : (Vector2.One, Vector2.Zero);

    /// <summary>Every texture set on the material (null slots included), in a fixed order while <see cref="Version"/> stays.</summary>
    internal Dictionary<string, Texture?>.ValueCollection TextureValues => _textures.Values;

    public bool HasFloatValue(string name) => _floats.ContainsKey(name);
    public bool HasColorValue(string name) => _colors.ContainsKey(name);
    public bool HasTextureValue(string name) => _textures.ContainsKey(Slot(name));
    public bool HasVectorValue(string name) => _vectors.ContainsKey(name);
    public bool HasMatrixValue(string name) => _matrices.ContainsKey(name);

    /// <summary>The render state of a pass of the shader, with this material's overriding properties applied.</summary>
    public RenderState GetPassState(int pass)
    {
        var passes = Shader.Passes;
        return passes[System.Math.Clamp(pass, 0, passes.Count - 1)].State.Resolve(this);
    }

    /// <summary>Number of passes of the shader.</summary>
    public int PassCount => Shader.PassCount;

    /// <summary>The enabled keywords that the shader declares, in ordinal order: what selects its variant.</summary>
    public string[] VariantKeywords()
    {
        if (_keywords.Count == 0) return [];
        var list = new List<string>();
        foreach (var k in _keywords) if (Shader.HasKeyword(k)) list.Add(k);
        list.Sort(StringComparer.Ordinal);
        return list.ToArray();
    }

    public void EnableKeyword(string k) { if (_keywords.Add(k)) Version++; }
    public void DisableKeyword(string k) { if (_keywords.Remove(k)) Version++; }
    public bool IsKeywordEnabled(string k) => _keywords.Contains(k);
    public IReadOnlyCollection<string> Keywords => _keywords;

    /// <summary>"_Color" (or "_BaseColor" when the shader uses that).</summary>
    public Color Color
    {
        get => _colors.TryGetValue("_Color", out var c) ? c : _colors.TryGetValue("_BaseColor", out var b) ? b : Color.White;
        set => SetColor("_Color", value);
    }

    /// <summary>The main texture slot ("_MainTex", also named "_BaseMap").</summary>
    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Vector2 MainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }

    static float DefaultFloat(string name) => name switch { "_Cull" => 2f, "_Smoothness" or "_Glossiness" => 0.5f, "_BumpScale" => 1f, _ => 0f };

    public override string ToString() => Name;
}

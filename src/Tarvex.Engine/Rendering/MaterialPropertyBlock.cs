namespace Tarvex.Engine;

/// <summary>Colours by property name that a renderer draws over its materials' own (<see cref="Renderer.SetPropertyBlock"/>).</summary>
public sealed class MaterialPropertyBlock
{
    internal readonly Dictionary<string, Color> Colors = new(StringComparer.Ordinal);

    public void SetColor(string name, Color c) => Colors[name] = c;
    public Color GetColor(string name) => Colors.TryGetValue(name, out var c) ? c : default;
    public bool IsEmpty => Colors.Count == 0;
    public void Clear() => Colors.Clear();

    internal MaterialPropertyBlock Copy()
    {
        var b = new MaterialPropertyBlock();
        foreach (var kv in Colors) b.Colors[kv.Key] = kv.Value;
        return b;
    }
}

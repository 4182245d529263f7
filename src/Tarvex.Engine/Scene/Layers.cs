namespace Tarvex.Engine;

/// <summary>The 32 object layers and their names. Layer 2 is skipped by the default raycast mask.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    /// <summary>Every layer but <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);
    public const int Everything = ~0;

    static readonly string[] _names = new string[32];

    static Layers() => Reset();

    public static void SetName(int layer, string name) => _names[Check(layer)] = name;
    public static string LayerToName(int layer) => (uint)layer < 32 ? _names[layer] : "";
    /// <summary>Index of the named layer, or −1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(_names, name) is var i && i >= 0 && name.Length > 0 ? i : -1;
    /// <summary>Mask of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }

    static int Check(int layer) => (uint)layer < 32 ? layer : throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0..31");

    public static void Reset()
    {
        Array.Fill(_names, "");
        _names[0] = "Default"; _names[1] = "TransparentFX"; _names[2] = "Ignore Raycast"; _names[4] = "Water"; _names[5] = "UI";
    }
}

namespace Tarvex.Engine;

/// <summary>Pixel formats of <see cref="Texture2D"/>.</summary>
public enum TextureFormat { RGBA32, ARGB32, RGB24, RGBAFloat }

/// <summary>
/// A 2D texture held on the CPU; the backend uploads it when <see cref="Version"/> changes.
/// Pixel (0, 0) is the bottom-left corner and rows run upwards.
/// </summary>
public partial class Texture2D
{
    public string Name { get; set; } = "";
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public TextureFormat Format { get; protected set; }
    /// <summary>Bumped by <c>Apply</c> and by every change of size or format; the backend re-uploads on change.</summary>
    public int Version { get; protected set; }
}

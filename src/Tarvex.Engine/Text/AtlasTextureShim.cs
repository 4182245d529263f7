namespace Tarvex.Engine;

// Stand-in for the pixel members of Texture2D until the texture work lands; remove then.
public partial class Texture2D
{
    Color32[] _shimPixels = [];

    public Texture2D(int width, int height) { Width = width; Height = height; Format = TextureFormat.RGBA32; }

    public void SetPixels32(Color32[] pixels) => _shimPixels = (Color32[])pixels.Clone();

    public void Apply() => Version++;
}

using Tarvex.Engine;

namespace Tarvex;

/// <summary>The name of any texture a layer or material may hold (a picture or a render texture).</summary>
public static class TextureNames
{
    extension(Texture t)
    {
        public string Name
        {
            get => t switch { Texture2D a => a.Name, RenderTexture r => r.Name, _ => "" };
            set
            {
                if (t is Texture2D a) a.Name = value;
                else if (t is RenderTexture r) r.Name = value;
            }
        }
    }
}

using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

public partial class TivPaintDecal
{
    /// <summary>Texture and object that painting targets.</summary>
    public static Texture? baseTexture;
    public static SceneObject? currentObject;
    /// <summary>Copied each frame into every decal, fill and sphere brush.</summary>
    public static float remoteOpacity = 1f, remoteRadius = 0.1f;
    public static Vector3 remoteScale = Vector3.One;
    public static Color remoteColor = Color.White;

    public static void ResetStatics()
    {
        baseTexture = null; currentObject = null;
        remoteOpacity = 1f; remoteRadius = 0.1f; remoteScale = Vector3.One; remoteColor = Color.White;
        ResetPressure();
    }
}

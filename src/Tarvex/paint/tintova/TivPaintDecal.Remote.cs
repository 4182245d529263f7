using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

public partial class TivPaintDecal
{
    /// <summary>Brush values copied each late step into every decal, sphere and fill component.</summary>
    public static Color remoteColor = new(0, 0, 0, 0);
    public static Texture? remoteTexture;
    public static float remoteOpacity = 1f, remoteRadius;
    public static Vector3 remoteScale = Vector3.One;
    /// <summary>While set, pen pressure does not apply (factor 1).</summary>
    public static bool remoteExempt;
    /// <summary>Pressure factor (0.5..1) from the pen.</summary>
    public static float remotePressure = 1f;
    /// <summary>Texture and object that painting targets.</summary>
    public static Texture? baseTexture;
    public static SceneObject? currentObject;

    public static void ResetPressure() { remoteExempt = false; remotePressure = 1f; }

    public static void ResetStatics()
    {
        baseTexture = null; currentObject = null; remoteTexture = null;
        remoteOpacity = 1f; remoteRadius = 0; remoteScale = Vector3.One; remoteColor = new Color(0, 0, 0, 0);
        ResetPressure();
    }
}

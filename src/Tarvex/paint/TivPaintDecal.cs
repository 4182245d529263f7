using Tarvex.Engine;

namespace Tarvex;

/// <summary>Paint-brush bridge of the texture-painting package; here only the pen-pressure hand-over.</summary>
public partial class TivPaintDecal : Behaviour
{
    /// <summary>While set, pen pressure does not apply (factor 1).</summary>
    public static bool remoteExempt;
    /// <summary>Pressure factor (0.5..1) copied into every paint brush each frame.</summary>
    public static float remotePressure = 1f;

    public static void ResetPressure() { remoteExempt = false; remotePressure = 1f; }
}

using Tarvex.Engine;

namespace Tarvex;

/// <summary>Pointer-painting component of the texture-painting package; here only the gates the camera's routing step writes.</summary>
public partial class TivHitScreen : Behaviour
{
    /// <summary>The painter leaves the current press alone (the UI or the camera owns it).</summary>
    public static bool IgnoreRayCast;
    /// <summary>The touched object's UVs are ready, so painting may go on.</summary>
    public static bool ReadyToUV;
    /// <summary>The camera chosen under the pointer is the UV view ("UVCamera").</summary>
    public static bool UVMode;

    public static void ResetGates() { IgnoreRayCast = ReadyToUV = UVMode = false; }
}

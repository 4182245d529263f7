using Tarvex.Engine;

namespace Tarvex;

/// <summary>The open and export dialog; here only the autosave clock.</summary>
public partial class directory_example : Behaviour
{
    /// <summary>Engine seconds from which the autosave countdown runs.</summary>
    public static float autoSaveTime;

    public static void ResetStatics() => autoSaveTime = 0f;
}

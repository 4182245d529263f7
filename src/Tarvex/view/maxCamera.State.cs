using Tarvex.Engine;

namespace Tarvex;

/// <summary>The orbit camera; here only the sensitivities the persisted sliders write.</summary>
public partial class maxCamera : Behaviour
{
    public static float rotateSensitivity = 1f;
    public static float zoomSensitivity = 1f;
    public static float panSensitivity = 1f;

    public static void ResetStatics() { rotateSensitivity = zoomSensitivity = panSensitivity = 1f; }
}

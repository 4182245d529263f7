using Tarvex.Engine;

namespace Tarvex;

/// <summary>The orbit camera; here only the sensitivities the persisted sliders write.</summary>
public partial class maxCamera : Behaviour
{
    static float _rotateSensitivity = 1f, _zoomSensitivity = 1f, _panSensitivity = 1f;

    /// <summary>Orbit speed factor; a value that is not finite is refused (the previous one stays).</summary>
    public static float rotateSensitivity { get => _rotateSensitivity; set => Accept(ref _rotateSensitivity, value, "rotate"); }
    /// <summary>Zoom speed factor; a value that is not finite is refused.</summary>
    public static float zoomSensitivity { get => _zoomSensitivity; set => Accept(ref _zoomSensitivity, value, "zoom"); }
    /// <summary>Pan speed factor; a value that is not finite is refused.</summary>
    public static float panSensitivity { get => _panSensitivity; set => Accept(ref _panSensitivity, value, "pan"); }

    static void Accept(ref float field, float value, string what)
    {
        if (float.IsFinite(value)) field = value;
        else Log.Warning($"maxCamera: {what} sensitivity {value} refused; {field} stays.");
    }

    public static void ResetStatics() { _rotateSensitivity = _zoomSensitivity = _panSensitivity = 1f; }
}

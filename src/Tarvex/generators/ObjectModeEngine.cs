using Tarvex.Engine;

namespace Tarvex;

/// <summary>The object-placement controller; here only the mirror selector of the object panel.</summary>
public partial class ObjectModeEngine : Behaviour
{
    public static ObjectModeEngine? Instance;
    /// <summary>Mirror-selector toggle: the next double tap makes its object the mirror centre.</summary>
    public Toggle? selectorIndicatorMirror;
    /// <summary>Shows the mirror centre's object name.</summary>
    public InputField? selectorUIMirror;

    public override void Awake() => Instance = this;

    public static void ResetStatics() => Instance = null;
}

using System.Globalization;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Binds the state-driven gizmo's settings to controls of its scene: two toggles, the scale multiplier field and scene buttons.</summary>
public class LoadLevel : Behaviour
{
    public Toggle? ShowGlobal, ShowContactNeeded;
    public StatePatternGizmo? _gizmoScript;

    /// <summary>The toggles show the settings; set without their change events, which would flip them back.</summary>
    public override void Start()
    {
        if (_gizmoScript == null) return;
        ShowGlobal?.SetValueWithoutNotify(_gizmoScript.GlobalLocation);
        ShowContactNeeded?.SetValueWithoutNotify(_gizmoScript.NeedContactToTurn);
    }

    public void toggleGlobal() { if (_gizmoScript != null) _gizmoScript.GlobalLocation = !_gizmoScript.GlobalLocation; }

    public void toggleContact() { if (_gizmoScript != null) _gizmoScript.NeedContactToTurn = !_gizmoScript.NeedContactToTurn; }

    /// <summary>Sets <see cref="StatePatternGizmo.ScaleMultiplier"/> when the text is a finite number; anything else changes nothing.</summary>
    public void changeMultiplier(string text)
    {
        if (_gizmoScript == null) return;
        if (float.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v))
            _gizmoScript.ScaleMultiplier = v;
    }

    /// <summary>Opens one of the built-in scenes as a fresh start would; an unknown name logs a warning and changes nothing.</summary>
    public void LoadNextLevel(string name) => SceneCatalog.Load(name);
}

using Tarvex.Engine;

namespace Tarvex;

/// <summary>What a settings switch writes into the editor-state record.</summary>
public enum SwitchAction { None = 0, Grid = 1, Dynamic = 2, Remesh = 3, Decimate = 4, Advanced = 5, Detailing = 6, Autosmooth = 7, FixSeams = 8, CloseHoles = 9 }

/// <summary>
/// An animated on/off settings switch whose state persists under id + "Switch" (first-run mark id + "firsttime").
/// The switch control shows the played transition; taps on it call <see cref="AnimateSwitch"/>.
/// </summary>
public class SwitchAnim : Behaviour
{
    /// <summary>The switch control that plays the transitions (shows on/off).</summary>
    public Toggle? switchAnimator;
    public int switchID;
    public SwitchAction onSwitchChangeAction;
    public bool isOn;
    public bool saveValue;
    /// <summary>State read from the preference store at start (1 on, 0 off).</summary>
    public int storedState;
    public int firsttime;
    public SceneEvent OffEvents = new(), OnEvents = new();
    public UIElement? offButton, onButton;
    public string onTransition = "Switchon";
    public string offTransition = "Switchoff";

    /// <summary>The transition played last (empty before any).</summary>
    public string LastTransition { get; private set; } = "";

    string SwitchKey => switchID.ToString(EngineCulture.Culture) + "Switch";
    string FirstKey => switchID.ToString(EngineCulture.Culture) + "firsttime";


    public override void Start()
    {
        storedState = Preferences.GetInt(SwitchKey);
        firsttime = Preferences.GetInt(FirstKey);
        if (firsttime == 1 && saveValue)
        {
            if (storedState == 1) { OnEvents.Invoke(); Play(onTransition); isOn = true; }
            else { OffEvents.Invoke(); Play(offTransition); isOn = false; }
        }
        else
        {
            if (isOn) { Play(onTransition); OnEvents.Invoke(); Preferences.SetInt(SwitchKey, 1); }
            else { Play(offTransition); OffEvents.Invoke(); Preferences.SetInt(SwitchKey, 0); }
            Preferences.SetInt(FirstKey, 1);
        }
        SwitchToggleButton();
    }

    /// <summary>The user's tap: flips the switch, stores it when saving is on and writes the record.</summary>
    public void AnimateSwitch()
    {
        int state;
        if (isOn) { OffEvents.Invoke(); Play(offTransition); isOn = false; state = 0; }
        else { OnEvents.Invoke(); Play(onTransition); isOn = true; state = 1; }
        if (saveValue) Preferences.SetInt(SwitchKey, state);
        SwitchToggleButton();
    }

    /// <summary>Shows the current state without storing it or writing the record.</summary>
    public void SwitchOverrideButton()
    {
        if (isOn) { Play(onTransition); OnEvents.Invoke(); }
        else { Play(offTransition); OffEvents.Invoke(); }
    }

    /// <summary>Writes <see cref="isOn"/> into the record field the action names.</summary>
    public void SwitchToggleButton()
    {
        switch (onSwitchChangeAction)
        {
            case SwitchAction.Dynamic: MainGui.dynamesh = isOn; break;
            case SwitchAction.Remesh: MainGui.autoremesh = isOn; break;
            case SwitchAction.Decimate: MainGui.autoreducemesh = isOn; break;
            case SwitchAction.Advanced:
                onTransition = "Switchon2";
                offTransition = "Switchoff2";
                PaintVerts.holdv.Clear();
                PaintVerts.selectedtris.Clear();
                PaintVerts.selectedEdges.Clear();
                break;
            case SwitchAction.Detailing: MainGui.detailing = isOn; break;
            case SwitchAction.Autosmooth: MainGui.autosmooth = isOn; break;
            case SwitchAction.FixSeams: MainGui.autofixseams = isOn; break;
            case SwitchAction.CloseHoles: MainGui.autocloseholes = isOn; break;
        }
    }

    void Play(string transition)
    {
        LastTransition = transition;
        switchAnimator?.SetValueWithoutNotify(transition.StartsWith("Switchon", StringComparison.Ordinal));
    }
}

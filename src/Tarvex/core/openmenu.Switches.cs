using System.Collections;
using Tarvex.Engine;

namespace Tarvex;

// Switch graphics and the push direction.
public partial class openmenu
{
    /// <summary>Toggles the switch graphic: "pos_to_neg" and off when on, else "neg_to_pos" and on.</summary>
    public void AnimateSwitch()
    {
        if (Panel == null) return;
        AppMessages.myLog("switching values on " + Panel.Name);
        if (IsOn) { AppMessages.myLog("switch off values"); Panel.PlayState("pos_to_neg"); IsOn = false; }
        else { AppMessages.myLog("switch on values"); Panel.PlayState("neg_to_pos"); IsOn = true; }
        ShowState();
    }

    // A toggle as the switch's target shows the switch state (without raising its own change).
    void ShowState()
    {
        if (Target is Toggle t) t.SetValueWithoutNotify(IsOn);
    }

    /// <summary>Sets the switch graphic to <paramref name="value"/> whatever it was.</summary>
    public void AnimateSwitchOverride(bool value)
    {
        if (Panel == null) return;
        AppMessages.myLog("switching values on " + Panel.Name);
        if (value) { AppMessages.myLog("switch on values"); Panel.PlayState("neg_to_pos"); IsOn = true; }
        else { AppMessages.myLog("switch off values"); Panel.PlayState("pos_to_neg"); IsOn = false; }
        ShowState();
    }

    /// <summary>Plays "Switchoff" and clears <see cref="IsOn"/> when set, else "Switchon" and sets it.</summary>
    public void SwitchToggleAnim()
    {
        if (IsOn) { Panel?.PlayState("Switchoff"); IsOn = false; }
        else { Panel?.PlayState("Switchon"); IsOn = true; }
    }

    /// <summary><see cref="SwitchToggleAnim"/>, then the grid follows the switch.</summary>
    public void SwitchToggleButton()
    {
        SwitchToggleAnim();
        MainGui.showgrid = IsOn;
    }

    /// <summary><see cref="AnimateSwitch"/>, then the push direction follows the switch (+1 on, -1 off).</summary>
    public void SwitchButton()
    {
        AnimateSwitch();
        PaintVerts.pulldir = IsOn ? 1 : -1;
        SculptEngine.StrengthNegDir = !IsOn;
        SculptEngine.brushIndicatorNegDir = IsOn;
    }

    /// <summary>Forces the push direction over two frames (brush presets start it).</summary>
    public IEnumerator SwitchButtonOverride(bool newvalue)
    {
        AppMessages.myLog("Switch override " + (newvalue ? "True" : "False") + " " + (IsOn ? "True" : "False"));
        PaintVerts.pulldir = newvalue ? 1 : -1;
        AnimateSwitchOverride(newvalue);
        yield return null;
        SculptEngine.StrengthNegDir = !IsOn;
        SculptEngine.brushIndicatorNegDir = IsOn;
    }

    /// <summary><see cref="AnimateSwitch"/>, then remove mode is the opposite of the switch.</summary>
    public void SwitchButtonEdit()
    {
        AnimateSwitch();
        MainGui.removemode = !IsOn;
    }

    /// <summary><see cref="AnimateSwitch"/>, then the placement brush adds copies while the switch is on.</summary>
    public void SwitchButtonBrush()
    {
        AnimateSwitch();
        ObjectModeEngine.addbrushobjects = IsOn;
    }

    /// <summary>Sets the edit switch to <paramref name="newvalue"/>; nothing when it already has that value.</summary>
    public void SwitchButtonEditOverride(bool newvalue)
    {
        if (newvalue == IsOn || Panel == null) return;
        if (IsOn) { Panel.PlayState("pos_to_neg"); MainGui.removemode = true; IsOn = false; }
        else { Panel.PlayState("pos_to_neg 0"); MainGui.removemode = false; IsOn = true; }
    }
}

public partial class openmenu
{
    /// <summary>Poses of the router's named states: a switch knob slides 12 units between its ends.</summary>
    public static void RegisterStates()
    {
        Panel.RegisterState("neg_to_pos", new UIState(new System.Numerics.Vector2(12, 0)));
        Panel.RegisterState("pos_to_neg", new UIState(System.Numerics.Vector2.Zero));
        Panel.RegisterState("pos_to_neg 0", new UIState(System.Numerics.Vector2.Zero));
        Panel.RegisterState("Switchon", new UIState(new System.Numerics.Vector2(12, 0)));
        Panel.RegisterState("Switchoff", new UIState(System.Numerics.Vector2.Zero));
        Panel.RegisterState("PrepScreenshotReverse", new UIState(System.Numerics.Vector2.Zero));
    }
}

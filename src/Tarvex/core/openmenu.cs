using System.Collections;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The UI control router: one per control. Turns the control's event into its configured action (tables in
/// openmenu.Actions.cs), plays the switch and panel animations of the control, loads user fonts for the 3D-text
/// generator and hands the picked colour on. It has no start or frame step; <see cref="IsOn"/> is its only state.
/// </summary>
public partial class openmenu : Behaviour
{
    /// <summary>Panel or switch graphic whose animation (the "open" state and named states) the control drives.</summary>
    public Panel? Panel;
    /// <summary>A second animated object, the button's own graphic (<see cref="OpenPanel"/>).</summary>
    public Panel? ButtonAnimation;
    /// <summary>UI element the control updates: an image (sprite, colour), a size indicator or a text label.</summary>
    public UIElement? Target;
    /// <summary>A 3D size indicator the radius slider scales as well (optional).</summary>
    public SceneObject? TargetObject;
    /// <summary>This control's own image, whose sprite the select operations copy.</summary>
    public Image? OwnImage;
    /// <summary>The editor controller, passed to the save-photo routine.</summary>
    public MainGui? mg;
    /// <summary>Current state of a two-state switch graphic.</summary>
    public bool IsOn;
    public SliderAction onChangeAction;
    public ToggleAction onChangeToggleAction;
    public ButtonAction ButtonClickAction;
    public TypingAction onChangeTypingAction;
    /// <summary>No operation reads it.</summary>
    public bool makeactive;

    /// <summary>Runs the action of <see cref="ButtonClickAction"/>.</summary>
    public void ButtonPress() => Run(ButtonClickAction, this);

    /// <summary>Runs a button action for <paramref name="control"/> (a bare router when null).</summary>
    public static void Run(ButtonAction action, openmenu? control = null)
    {
        if (ButtonTable.TryGetValue(action, out var act)) act(control ?? Bare);
    }

    static readonly openmenu Bare = new();

    /// <summary>Runs the toggle action of <see cref="onChangeToggleAction"/> with the toggle's new state.</summary>
    public void Toggle_Change(bool state)
    {
        if (ToggleTable.TryGetValue(onChangeToggleAction, out var act)) act(this, state);
    }

    /// <summary>Runs the slider action of <see cref="onChangeAction"/> with the slider's new value.</summary>
    public void Slider_Change(float value)
    {
        if (SliderTable.TryGetValue(onChangeAction, out var act)) act(this, value);
    }

    /// <summary>Stores the field's text as <see cref="onChangeTypingAction"/> selects.</summary>
    public void InputData_Change(string text)
    {
        if (TypingTable.TryGetValue(onChangeTypingAction, out var act)) act(text);
    }

    /// <summary>Chooses the 3D-text generator's default font (indices 0..3).</summary>
    public void Dropdown_IndexChanged(int index)
    {
        if (index is < 0 or > 3) return;
        TextMesh3D.DefaultFontIndex = index;
        Text3DKit.DefaultFontIndex = index;
        switch (index)
        {
            case 0: AppMessages.myLog("zero selected Plasmatica"); break;
            case 1: AppMessages.myLog("one selected Chalkboard"); break;
            case 2: AppMessages.myLog("two selected Chintzy"); break;
        }
        if (index >= 2) AppMessages.myLog("fonts total " + TextMesh3D.Fonts.Count.ToString(EngineCulture.Culture));
    }

    /// <summary>The picked colour: editor record, the active object's material while filling, and the paint brushes.</summary>
    public void Color_Change(Color c)
    {
        MainGui.colorpicked = c;
        if (PaintVerts.plane is { IsDestroyed: false } p && MainGui.fillobject && p.GetComponent<MeshRenderer>()?.Material is { } mat)
            mat.Color = c;
        TivPaintDecal.remoteColor = c;
    }

    /// <summary>Remesh detail weight of a level: 0.4 for 1, 0.2 for 2, 1.0 otherwise.</summary>
    public void AdjustDynaMeshLevel(int level) => SculptEngine.retopoWeight = level switch { 1 => 0.4f, 2 => 0.2f, _ => 1f };

    /// <summary>Flips the "open" state of <see cref="Panel"/>, then of <see cref="ButtonAnimation"/>.</summary>
    public void OpenPanel()
    {
        Panel?.ToggleOpen();
        ButtonAnimation?.ToggleOpen();
    }

    /// <summary>Flips the "open" state of <see cref="Panel"/> only.</summary>
    public void OpenPanelOneOff() => Panel?.ToggleOpen();

    /// <summary>Flips the active state of <see cref="Panel"/>.</summary>
    public void TogglePanel() => Panel?.SetActive(!Panel.ActiveSelf);

    /// <summary>Flips <see cref="Panel"/>'s "open" state and copies this control's sprite onto <see cref="Target"/>.</summary>
    public void SelectObject()
    {
        if (Panel == null) return;
        Panel.ToggleOpen();
        SelectObjectOnly();
    }

    /// <summary>Copies this control's sprite onto <see cref="Target"/>'s image.</summary>
    public void SelectObjectOnly()
    {
        if (OwnImage != null && Target is Image img) img.CopySprite(OwnImage);
    }

    /// <summary>Points the painting brush at the active object's texture.</summary>
    public void SelectObjectTexture()
    {
        TivPaintDecal.baseTexture = PaintVerts.plane?.GetComponent<statusholder>()?.MNtexture;
        TivPaintDecal.currentObject = PaintVerts.plane;
    }

    /// <summary>Does nothing.</summary>
    public void TestSwitch(int value) { }
}

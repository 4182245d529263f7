using Tarvex.Engine;

namespace Tarvex;

/// <summary>Desktop keys of the history: Ctrl+Z undoes, Ctrl+Y and Ctrl+Shift+Z redo, all with Alt up (left Control + Alt + Z
/// is the gizmo ring's key); ignored while a text field is edited.</summary>
public class HistoryKeys : Behaviour
{
    public override void Update()
    {
        if (!Input.Control || Input.Alt) return;
        if (Input.GetShortcutKeyDown(KeyCode.Y) || (Input.Shift && Input.GetShortcutKeyDown(KeyCode.Z))) openmenu.Run(ButtonAction.Redo);
        else if (Input.GetShortcutKeyDown(KeyCode.Z)) openmenu.Run(ButtonAction.Undo);
    }
}

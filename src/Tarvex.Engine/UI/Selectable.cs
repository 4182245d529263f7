namespace Tarvex.Engine;

/// <summary>Base of the interactive controls: the interactable flag, focus and the hover/pressed/disabled look.</summary>
public abstract class Selectable : UIElement
{
    protected Selectable(string name) : base(name) { RaycastTarget = true; }

    /// <summary>False: the control draws disabled and ignores input; default true.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True when <see cref="Interactable"/> and every canvas group above allows interaction.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable) return false;
            for (UIElement? e = this; e != null; e = e.Parent)
                if (e.CanvasGroup is { Interactable: false }) return false;
            return true;
        }
    }

    protected internal override bool IsSelectable => IsInteractable;
    protected internal override bool HandlesPointerDown => true;

    /// <summary>Fill colour for the control's current state.</summary>
    protected Color StateFill => UITheme.ControlFill(IsInteractable, IsPressed, IsHovered);
    /// <summary>Text colour for the control's current state.</summary>
    protected Color StateText => IsInteractable ? UITheme.Text : UITheme.TextDisabled;
}

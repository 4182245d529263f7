using System.Numerics;

namespace Tarvex.Engine;

public enum GuiEventType { MouseDown, MouseUp, MouseMove, MouseDrag, ScrollWheel, KeyDown, KeyUp, Repaint, Layout, Used, Ignore }

/// <summary>One event of the GUI-event step. Positions are GUI coordinates (top-left origin, y down).</summary>
public sealed class GuiEvent
{
    public GuiEventType Type;
    /// <summary>Mouse button of a mouse event: 0 left, 1 right, 2 middle.</summary>
    public int Button;
    /// <summary>On mouse down and up: N for the N-th press within the double-click time and distance.</summary>
    public int ClickCount;
    public Vector2 MousePosition;
    /// <summary>Pointer movement since the previous event (GUI coordinates); for scroll events the wheel notches (y positive = towards the user, as the content scrolls down).</summary>
    public Vector2 Delta;
    public bool Shift, Control, Alt;
    public KeyCode KeyCode;
    public char Character;

    /// <summary>The event being handled by the current GUI-event step.</summary>
    public static GuiEvent? Current { get; set; }

    public bool IsMouse => Type is GuiEventType.MouseDown or GuiEventType.MouseUp or GuiEventType.MouseMove or GuiEventType.MouseDrag or GuiEventType.ScrollWheel;
    public bool IsKey => Type is GuiEventType.KeyDown or GuiEventType.KeyUp;

    /// <summary>Marks the event as consumed; later handlers see <see cref="GuiEventType.Used"/>.</summary>
    public void Use() => Type = GuiEventType.Used;

    public GuiEvent Clone() => (GuiEvent)MemberwiseClone();
    public override string ToString() => $"{Type} b{Button} x{ClickCount} at {MousePosition}";
}

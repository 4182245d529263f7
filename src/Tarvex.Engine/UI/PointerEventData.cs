using System.Numerics;

namespace Tarvex.Engine;

/// <summary>The pointer state handed to UI pointer events. Positions are screen pixels (bottom-left origin, y up).</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position now.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame, pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Mouse button of the event: 0 left, 1 right, 2 middle.</summary>
    public int Button { get; internal set; }
    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>1 for a single press, 2 for a double press and so on (within the double-click time and distance).</summary>
    public int ClickCount { get; internal set; }
    /// <summary>True once the pointer moved past the drag threshold with the button held.</summary>
    public bool Dragging { get; internal set; }
    /// <summary>Element receiving the drag, or null.</summary>
    public UIElement? PointerDrag { get; internal set; }
    /// <summary>Element the press went to, or null.</summary>
    public UIElement? PointerPress { get; internal set; }
    /// <summary>Topmost raycast target under the pointer, or null.</summary>
    public UIElement? PointerEnter { get; internal set; }
    /// <summary>Wheel notches this frame (y positive = away from the user); set for scroll events.</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;
}

using System.Numerics;

namespace Tarvex.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>A touch (emulated from the mouse on the desktop). Positions are screen pixels, bottom-left origin.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public int TapCount;
    public float Pressure;
}

/// <summary>Pen state; without a pen <see cref="Present"/> is false and everything else is zero.</summary>
public struct PenState
{
    public bool Present;
    public bool TipDown;
    /// <summary>0..1.</summary>
    public float Pressure;
    public bool Barrel1, Barrel2, Barrel3, Barrel4;
    public Vector2 Position;
}

/// <summary>Raw input of one frame as a backend or a script delivers it. Positions are screen pixels, bottom-left origin, y up.</summary>
public sealed class InputSnapshot
{
    public Vector2 MousePosition;
    /// <summary>Held state of mouse buttons 0..2.</summary>
    public bool[] Buttons = new bool[3];
    /// <summary>Wheel notches this frame; y positive = away from the user.</summary>
    public Vector2 Scroll;
    public HashSet<KeyCode> KeysHeld = new();
    /// <summary>Characters typed this frame.</summary>
    public string Text = "";
    public PenState Pen;
    /// <summary>Set to true when the window asks to close.</summary>
    public bool CloseRequested;
    /// <summary>
    /// Presses and releases of mouse buttons 0..2 seen by the backend's event polling since the last frame, so a
    /// press and release within one frame (a quick tap) is not lost; held state alone would not show it.
    /// </summary>
    public int[] ButtonPresses = new int[3], ButtonReleases = new int[3];
    /// <summary>Keys pressed and released since the last frame, in the order polled (a tap appears in both).</summary>
    public List<KeyCode> KeysPressed = new(), KeysReleased = new();

    public InputSnapshot Clone()
    {
        var c = (InputSnapshot)MemberwiseClone();
        c.Buttons = (bool[])Buttons.Clone();
        c.KeysHeld = new HashSet<KeyCode>(KeysHeld);
        c.ButtonPresses = (int[])ButtonPresses.Clone();
        c.ButtonReleases = (int[])ButtonReleases.Clone();
        c.KeysPressed = new List<KeyCode>(KeysPressed);
        c.KeysReleased = new List<KeyCode>(KeysReleased);
        return c;
    }
}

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

    /// <summary>True while the finger is down: began, moved or stationary this frame.</summary>
    public readonly bool IsInProgress => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}

/// <summary>A finger on the touch screen as the platform reports it for one frame: its id, position (pixels, bottom-left origin) and pressure.</summary>
public readonly record struct TouchContact(int FingerId, Vector2 Position, float Pressure = 1f);

/// <summary>
/// The touch-screen device: this frame's touches, each with its phase and its movement since the last frame, in the
/// order the platform reports the fingers (fingers lifted this frame last, as ended). None on the desktop.
/// </summary>
public sealed class TouchScreen
{
    internal readonly List<Touch> touches = new();

    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>The device of this frame; null when the platform has no touch screen.</summary>
    public static TouchScreen? Current => Input.TouchScreen;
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
    /// <summary>True when the platform has a touch screen; the desktop has none.</summary>
    public bool HasTouchScreen;
    /// <summary>The fingers on the touch screen, in the platform's order; empty on the desktop.</summary>
    public List<TouchContact> Contacts = new();

    public InputSnapshot Clone()
    {
        var c = (InputSnapshot)MemberwiseClone();
        c.Buttons = (bool[])Buttons.Clone();
        c.KeysHeld = new HashSet<KeyCode>(KeysHeld);
        c.ButtonPresses = (int[])ButtonPresses.Clone();
        c.ButtonReleases = (int[])ButtonReleases.Clone();
        c.KeysPressed = new List<KeyCode>(KeysPressed);
        c.KeysReleased = new List<KeyCode>(KeysReleased);
        c.Contacts = new List<TouchContact>(Contacts);
        return c;
    }
}

using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// An input source driven by code: tests and the headless backend set the state for the next frame.
/// Positions are screen pixels, bottom-left origin.
/// </summary>
public sealed class ScriptedInput
{
    readonly InputSnapshot _next = new();

    /// <summary>The state the next frame will see; scroll and text are cleared after each frame.</summary>
    public InputSnapshot Take()
    {
        var s = _next.Clone();
        _next.Scroll = Vector2.Zero;
        _next.Text = "";
        _next.CloseRequested = false;
        Array.Clear(_next.ButtonPresses);
        Array.Clear(_next.ButtonReleases);
        _next.KeysPressed.Clear();
        _next.KeysReleased.Clear();
        return s;
    }

    public ScriptedInput MoveTo(float x, float y) { _next.MousePosition = new Vector2(x, y); return this; }
    public ScriptedInput MoveTo(Vector2 p) { _next.MousePosition = p; return this; }
    public ScriptedInput Press(int button = 0) { _next.Buttons[button] = true; return this; }
    public ScriptedInput Release(int button = 0) { _next.Buttons[button] = false; return this; }
    /// <summary>A press and release of <paramref name="button"/> within the next frame (held state unchanged).</summary>
    public ScriptedInput Tap(int button = 0) { _next.ButtonPresses[button]++; _next.ButtonReleases[button]++; return this; }
    /// <summary>A key pressed and released within the next frame.</summary>
    public ScriptedInput KeyTap(KeyCode k) { _next.KeysPressed.Add(k); _next.KeysReleased.Add(k); return this; }
    public ScriptedInput Scroll(float notches) { _next.Scroll = new Vector2(0, notches); return this; }
    public ScriptedInput KeyDown(KeyCode k) { _next.KeysHeld.Add(k); return this; }
    public ScriptedInput KeyUp(KeyCode k) { _next.KeysHeld.Remove(k); return this; }
    public ScriptedInput Type(string text) { _next.Text += text; return this; }
    public ScriptedInput SetPen(PenState pen) { _next.Pen = pen; return this; }
    public ScriptedInput RequestClose() { _next.CloseRequested = true; return this; }

    /// <summary>A touch screen present (or not) from the next frame on; without one the fingers are gone.</summary>
    public ScriptedInput TouchScreen(bool present = true)
    {
        _next.HasTouchScreen = present;
        if (!present) _next.Contacts.Clear();
        return this;
    }

    /// <summary>Finger <paramref name="id"/> on the touch screen at (x, y) from the next frame on (moved there when already down); brings a touch screen.</summary>
    public ScriptedInput Finger(int id, float x, float y, float pressure = 1f)
    {
        _next.HasTouchScreen = true;
        var c = new TouchContact(id, new Vector2(x, y), pressure);
        int i = _next.Contacts.FindIndex(t => t.FingerId == id);
        if (i >= 0) _next.Contacts[i] = c; else _next.Contacts.Add(c);
        return this;
    }

    /// <summary>Lifts finger <paramref name="id"/>: the next frame shows its touch as ended.</summary>
    public ScriptedInput Lift(int id) { _next.Contacts.RemoveAll(t => t.FingerId == id); return this; }
}

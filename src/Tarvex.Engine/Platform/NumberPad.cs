namespace Tarvex.Engine;

/// <summary>
/// The number-pad keyboard: on the desktop a small modal numeric entry. While <see cref="Visible"/> it takes digits;
/// closing it sets <see cref="Done"/> (accepted) or leaves it false (cancelled). Main thread only.
/// </summary>
public sealed class NumberPad
{
    /// <summary>The entry open now, or null.</summary>
    public static NumberPad? Current { get; private set; }

    public string Text { get; set; }
    public bool Visible { get; private set; } = true;
    public bool Done { get; private set; }

    NumberPad(string text) { Text = text; }

    /// <summary>Opens the entry with <paramref name="text"/>; one that was open closes unaccepted.</summary>
    public static NumberPad Open(string text)
    {
        Current?.Close(false);
        return Current = new NumberPad(text);
    }

    /// <summary>Adds a typed character; only digits are taken.</summary>
    public void Type(char c) { if (Visible && c >= '0' && c <= '9') Text += c; }

    public void Backspace() { if (Visible && Text.Length > 0) Text = Text[..^1]; }

    /// <summary>Closes the entry: accepted sets <see cref="Done"/>.</summary>
    public void Close(bool accept)
    {
        if (!Visible) return;
        Visible = false;
        Done = accept;
        if (Current == this) Current = null;
    }

    /// <summary>Drops any open entry (tests).</summary>
    public static void Reset() => Current = null;
}

namespace Tarvex.Engine;

/// <summary>
/// Text clipboard for the UI. Holds its text in the process unless the backend wires the system clipboard
/// through <see cref="GetHook"/> and <see cref="SetHook"/>.
/// </summary>
public static class Clipboard
{
    static string _text = "";

    /// <summary>Reads the system clipboard; null keeps the text in the process.</summary>
    public static Func<string?>? GetHook { get; set; }
    /// <summary>Writes the system clipboard; null keeps the text in the process.</summary>
    public static Action<string>? SetHook { get; set; }

    public static string Text
    {
        get => GetHook?.Invoke() ?? _text;
        set
        {
            _text = value ?? "";
            SetHook?.Invoke(_text);
        }
    }

    /// <summary>Empties the in-process text; the hooks stay.</summary>
    internal static void Reset() => _text = "";
}

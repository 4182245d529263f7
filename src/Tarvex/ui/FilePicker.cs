namespace Tarvex;

/// <summary>
/// The desktop file picker: requests are answered by the in-app file browser. Here the least of it: a request waits
/// until <see cref="Complete"/> hands over the chosen paths (null for cancel).
/// </summary>
public static class FilePicker
{
    /// <summary>Answer of a permission check; the desktop always grants.</summary>
    public const string Granted = "Granted";

    static Action<string[]?>? _pending;

    /// <summary>Raised when a request opens; the in-app file browser shows itself.</summary>
    public static event Action? Requested;

    /// <summary>True while a request waits for its answer.</summary>
    public static bool IsPending => _pending != null;

    /// <summary>Type filter of the open request, or null when none is open.</summary>
    public static string[]? PendingTypes { get; private set; }

    /// <summary>Opens a multiple-file request; <paramref name="done"/> runs once with the picked paths or null.</summary>
    public static string PickFiles(Action<string[]?> done, params string[] types)
    {
        ArgumentNullException.ThrowIfNull(done);
        _pending = done;
        PendingTypes = types;
        Requested?.Invoke();
        return Granted;
    }

    /// <summary>Finishes the open request with <paramref name="paths"/> (null or empty = cancelled).</summary>
    public static void Complete(string[]? paths)
    {
        var done = _pending;
        _pending = null;
        PendingTypes = null;
        done?.Invoke(paths is { Length: > 0 } ? paths : null);
    }

    public static void ResetStatics() { _pending = null; PendingTypes = null; Requested = null; }
}

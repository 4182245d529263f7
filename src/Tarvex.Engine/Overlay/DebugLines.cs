using System.Numerics;

namespace Tarvex.Engine;

/// <summary>Lines and rays with a colour and a lifetime, drawn through <see cref="Overlay"/> each frame while alive and
/// <see cref="Shown"/> (off by default: the editor draws none; demo scenes switch it on).</summary>
public static class DebugLines
{
    public readonly record struct Entry(Vector3 From, Vector3 To, Color Color, double Expires);

    static readonly List<Entry> _lines = new();

    /// <summary>Whether live lines are drawn.</summary>
    public static bool Shown { get; set; }

    /// <summary>The lines still alive, oldest first.</summary>
    public static IReadOnlyList<Entry> Live { get { Expire(); return _lines; } }

    public static void DrawLine(Vector3 from, Vector3 to, Color color, float duration) =>
        _lines.Add(new Entry(from, to, color, Time.TimeSinceStartD + duration));

    /// <summary>A line from <paramref name="origin"/> to origin + <paramref name="direction"/>.</summary>
    public static void DrawRay(Vector3 origin, Vector3 direction, Color color, float duration) =>
        DrawLine(origin, origin + direction, color, duration);

    static void Expire()
    {
        double now = Time.TimeSinceStartD;
        _lines.RemoveAll(l => l.Expires < now);
    }

    /// <summary>Frame step: drops expired lines and, when shown, hands the rest to the overlay (fully transparent ones too,
    /// which draw nothing).</summary>
    internal static void Submit()
    {
        if (_lines.Count == 0) return;
        Expire();
        if (!Shown) return;
        foreach (var l in _lines) if (l.Color.A > 0) Overlay.Line(l.From, l.To, l.Color, 2f, depthTest: false);
    }

    internal static void Reset() { _lines.Clear(); Shown = false; }
}

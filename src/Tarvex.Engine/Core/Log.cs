namespace Tarvex.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Utc);

/// <summary>The engine's debug log. Safe on any thread. Lines go to stderr (warnings and errors) and to every sink.</summary>
public static class Log
{
    /// <summary>True in debug builds; <see cref="Debug"/> lines are dropped otherwise.</summary>
#if DEBUG
    public static bool IsDebugBuild { get; set; } = true;
#else
    public static bool IsDebugBuild { get; set; } = false;
#endif
    /// <summary>Echo info lines to stdout as well.</summary>
    public static bool EchoInfo { get; set; }

    // The recent lines in a fixed ring (a growing queue would take ever larger blocks as lines pass through it).
    const int RecentCap = 2000;
    static readonly LogEntry[] _ring = new LogEntry[RecentCap];
    static int _next, _count;
    static readonly object _gate = new();

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogEntry>? Logged;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context == null ? e.ToString() : context + ": " + e);

    /// <summary>A line written only in debug builds.</summary>
    public static void Debug(string message) { if (IsDebugBuild) Write(LogLevel.Info, message); }

    static void Write(LogLevel level, string message)
    {
        var e = new LogEntry(level, message, DateTime.UtcNow);
        lock (_gate)
        {
            _ring[_next] = e;
            _next = (_next + 1) % RecentCap;
            if (_count < RecentCap) _count++;
        }
        if (level != LogLevel.Info) Console.Error.WriteLine($"[{level}] {message}");
        else if (EchoInfo) Console.WriteLine(message);
        Logged?.Invoke(e);
    }

    /// <summary>The most recent lines (at most 2000), oldest first.</summary>
    public static LogEntry[] Recent()
    {
        lock (_gate)
        {
            var lines = new LogEntry[_count];
            int first = (_next - _count + RecentCap) % RecentCap;
            for (int i = 0; i < _count; i++) lines[i] = _ring[(first + i) % RecentCap];
            return lines;
        }
    }

    /// <summary>Lines of a level containing a text, for tests.</summary>
    public static bool Contains(string text, LogLevel? level = null) =>
        Recent().Any(e => (level == null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal));

    public static void Clear()
    {
        lock (_gate) { Array.Clear(_ring); _next = _count = 0; }
    }
}

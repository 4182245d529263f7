using System.Collections.Concurrent;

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

    static readonly ConcurrentQueue<LogEntry> _recent = new();
    const int RecentCap = 2000;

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
        _recent.Enqueue(e);
        while (_recent.Count > RecentCap && _recent.TryDequeue(out _)) { }
        if (level != LogLevel.Info) Console.Error.WriteLine($"[{level}] {message}");
        else if (EchoInfo) Console.WriteLine(message);
        Logged?.Invoke(e);
    }

    /// <summary>The most recent lines (at most 2000), oldest first.</summary>
    public static LogEntry[] Recent() => _recent.ToArray();

    /// <summary>Lines of a level containing a text, for tests.</summary>
    public static bool Contains(string text, LogLevel? level = null) =>
        _recent.Any(e => (level == null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal));

    public static void Clear() { while (_recent.TryDequeue(out _)) { } }
}

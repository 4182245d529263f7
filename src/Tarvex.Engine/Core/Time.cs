namespace Tarvex.Engine;

/// <summary>Frame timing. Engine time advances by the (clamped) frame time; real time is wall-clock since start.</summary>
public static class Time
{
    /// <summary>Seconds of engine time since start, at the start of this frame.</summary>
    public static float TimeSinceStart { get; private set; }
    /// <summary>Engine time as double, for accumulating.</summary>
    public static double TimeSinceStartD { get; private set; }
    /// <summary>Seconds between this frame and the previous one (0.02 inside fixed steps).</summary>
    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Wall-clock seconds since start (the test clock makes it equal to engine time).</summary>
    public static float RealtimeSinceStartup => TestClockFrameTime.HasValue ? (float)TimeSinceStartD : (float)(System.Diagnostics.Stopwatch.GetElapsedTime(_startTicks).TotalSeconds);
    /// <summary>Frames begun since start.</summary>
    public static int FrameCount { get; private set; }
    /// <summary>Fixed step length in seconds.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Engine time of the current fixed step.</summary>
    public static float FixedTime { get; internal set; }
    /// <summary>Frame-rate target; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = 60;
    /// <summary>Longest frame time engine time advances by.</summary>
    public static float MaximumDeltaTime { get; set; } = 0.3333333f;
    /// <summary>Set: every frame advances by exactly this many seconds (deterministic tests).</summary>
    public static float? TestClockFrameTime { get; set; }
    /// <summary>True while fixed steps run.</summary>
    public static bool InFixedStep { get; internal set; }

    static long _startTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    static long _lastFrameTicks;

    /// <summary>Starts a new frame and advances the clock.</summary>
    internal static void BeginFrame()
    {
        double dt;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (TestClockFrameTime is float fixedFrame) dt = fixedFrame;
        else dt = FrameCount == 0 ? 0 : System.Diagnostics.Stopwatch.GetElapsedTime(_lastFrameTicks, now).TotalSeconds;
        _lastFrameTicks = now;
        UnscaledDeltaTime = (float)dt;
        dt = System.Math.Min(dt, MaximumDeltaTime);
        TimeSinceStartD += dt;
        TimeSinceStart = (float)TimeSinceStartD;
        DeltaTime = (float)dt;
        FrameCount++;
    }

    /// <summary>Back to the start state (tests).</summary>
    public static void Reset()
    {
        TimeSinceStart = 0; TimeSinceStartD = 0; DeltaTime = 0; UnscaledDeltaTime = 0; FrameCount = 0;
        FixedTime = 0; FixedDeltaTime = 0.02f; TargetFrameRate = 60; TestClockFrameTime = null; InFixedStep = false;
        _startTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    }
}

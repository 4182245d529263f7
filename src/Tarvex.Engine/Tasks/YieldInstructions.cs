namespace Tarvex.Engine;

/// <summary>Coroutine yield: resume in the first update step at least <see cref="Seconds"/> of engine time later.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>Engine seconds to wait.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Coroutine yield: resume in the first update step at least <see cref="Seconds"/> of real time later
/// (<see cref="Time.RealtimeSinceStartup"/>, which the test clock makes equal to engine time).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    /// <summary>Real seconds to wait.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Coroutine yield: resume in the end-of-frame step of this frame.</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>Coroutine yield: resume in the first update step at which the condition is true.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Coroutine yield: resume in the first update step at which the condition is false.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

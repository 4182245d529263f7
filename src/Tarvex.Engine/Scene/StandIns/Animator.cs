namespace Tarvex.Engine;

/// <summary>An animator that draws nothing: it records the state played and the time it was advanced by, so callers
/// that drive one by hand can be checked.</summary>
public sealed class Animator : Component
{
    /// <summary>The state played last; empty before any.</summary>
    public string CurrentState { get; private set; } = "";
    /// <summary>Number of <see cref="Play"/> calls.</summary>
    public int PlayCount { get; private set; }
    /// <summary>Seconds advanced since the current state was played.</summary>
    public float StateTime { get; private set; }
    /// <summary>Seconds advanced over all states.</summary>
    public float TotalTime { get; private set; }
    /// <summary>Number of <see cref="Update"/> calls.</summary>
    public int UpdateCount { get; private set; }
    public float Speed { get; set; } = 1f;

    /// <summary>Plays <paramref name="stateName"/> from its start; playing the current state again keeps its time.</summary>
    public void Play(string stateName)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        PlayCount++;
        if (stateName == CurrentState) return;
        CurrentState = stateName;
        StateTime = 0f;
    }

    /// <summary>Advances the animator by <paramref name="deltaTime"/> × <see cref="Speed"/> seconds.</summary>
    public void Update(float deltaTime)
    {
        float dt = deltaTime * Speed;
        UpdateCount++;
        StateTime += dt;
        TotalTime += dt;
    }
}

/// <summary>A named animation of a given length; holds no curves.</summary>
public sealed class AnimationClip
{
    public string Name { get; set; } = "";
    /// <summary>Seconds.</summary>
    public float Length { get; set; }
}

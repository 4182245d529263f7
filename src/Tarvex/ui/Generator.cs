using Tarvex.Engine;

namespace Tarvex;

/// <summary>The outliner's list generator; here only the rebuild request.</summary>
public class Generator : Behaviour
{
    /// <summary>Number of rebuilds asked for.</summary>
    public int RefreshRequests { get; private set; }

    /// <summary>Starts the rebuild of the outliner list and returns at once.</summary>
    public void DelayRefresh() => RefreshRequests++;
}

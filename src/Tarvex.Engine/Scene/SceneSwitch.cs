namespace Tarvex.Engine;

/// <summary>
/// Loading another scene at run time. <see cref="Request"/> takes a builder; at the end of that frame the frame loop
/// waits for the work items still running, drops every queued continuation and coroutine (so none of the old scene's
/// work writes into the new one), destroys every object, clears the UI, runs <see cref="Resetting"/> and then the builder.
/// </summary>
public static class SceneSwitch
{
    static Action? _pending;

    /// <summary>Runs after the old scene is gone and before the new one is built (the application's own static resets).</summary>
    public static event Action? Resetting;

    /// <summary>Counts the switches; continuations of work items awaited before a switch are dropped after it.</summary>
    public static int Generation { get; private set; }

    /// <summary>True between <see cref="Request"/> and the end of the frame.</summary>
    public static bool IsPending => _pending != null;

    /// <summary>Builds the scene with <paramref name="build"/> at the end of this frame; a later request in the same frame wins.</summary>
    public static void Request(Action build) => _pending = build ?? throw new ArgumentNullException(nameof(build));

    internal static void RunPending()
    {
        var build = _pending;
        if (build == null) return;
        _pending = null;
        WorkQueue.WaitAll();
        Generation++;
        SceneManager.DropCovered();
        FrameScheduler.Reset();
        Scene.Reset();
        UIRoot.Reset();
        Gui.Reset();
        Overlay.Reset();
        GL.Reset();
        Outline.Reset();
        Physics.Reset();
        Resetting?.Invoke();
        build();
    }

    internal static void Reset() { _pending = null; Resetting = null; }
}

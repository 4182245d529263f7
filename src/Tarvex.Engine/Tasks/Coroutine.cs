using System.Collections;

namespace Tarvex.Engine;

/// <summary>Handle of a running coroutine; yield it from another coroutine to wait for it.</summary>
public sealed class Coroutine
{
    internal enum WaitKind { NextFrame, EngineTime, RealTime, EndOfFrame, Until, While, Coroutine, Task }

    internal readonly List<IEnumerator> Stack = []; // innermost routine last
    internal WaitKind Wait;
    internal int WaitFrame;
    internal double WaitTime;
    internal object? WaitTarget; // condition, coroutine or task

    internal Coroutine(object owner, IEnumerator routine) { Owner = owner; Stack.Add(routine); }

    /// <summary>The object the coroutine belongs to (usually a behaviour).</summary>
    public object Owner { get; }

    /// <summary>True once the routine has finished, failed or been stopped.</summary>
    public bool IsDone { get; internal set; }
}

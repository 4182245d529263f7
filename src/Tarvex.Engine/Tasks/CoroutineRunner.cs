using System.Collections;
using System.Diagnostics;

namespace Tarvex.Engine;

/// <summary>Runs coroutines for their owners on the main thread. A coroutine's first step runs inside <see cref="Start"/>;
/// later steps run in <see cref="FrameScheduler.RunAfterUpdate"/> (or <see cref="FrameScheduler.RunEndOfFrame"/> after
/// <see cref="WaitForEndOfFrame"/>). Yield values: null or anything unknown (next frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>,
/// a nested <see cref="IEnumerator"/> (run to completion first), a <see cref="Coroutine"/> or a <see cref="Task"/> (wait for it to finish).
/// An exception is logged and ends that coroutine only.</summary>
public static class CoroutineRunner
{
    static readonly List<Coroutine> _running = [];
    static bool _hasFinished;
    static bool _inUpdateStep;

    /// <summary>Number of coroutines not yet done.</summary>
    public static int RunningCount => _running.Count(c => !c.IsDone);

    /// <summary>Starts <paramref name="routine"/> for <paramref name="owner"/>, running it up to its first yield now.</summary>
    public static Coroutine Start(object owner, IEnumerator routine)
    {
        Debug.Assert(FrameScheduler.IsMainThreadOrUnset, "Coroutines are main-thread only.");
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        var c = new Coroutine(owner, routine);
        _running.Add(c);
        Advance(c);
        return c;
    }

    /// <summary>Stops a coroutine; it does not run again. Stopping a finished one does nothing.</summary>
    public static void Stop(Coroutine? coroutine)
    {
        Debug.Assert(FrameScheduler.IsMainThreadOrUnset, "Coroutines are main-thread only.");
        if (coroutine is null || coroutine.IsDone) return;
        Finish(coroutine);
    }

    /// <summary>Stops every coroutine of <paramref name="owner"/> (a behaviour does this when stopped or destroyed).</summary>
    public static void StopAll(object owner)
    {
        Debug.Assert(FrameScheduler.IsMainThreadOrUnset, "Coroutines are main-thread only.");
        foreach (var c in _running)
            if (!c.IsDone && ReferenceEquals(c.Owner, owner)) Finish(c);
    }

    internal static void RunUpdateStep() => RunStep(endOfFrame: false);

    internal static void RunEndOfFrameStep() => RunStep(endOfFrame: true);

    internal static void Reset()
    {
        _running.Clear();
        _hasFinished = false;
    }

    static void RunStep(bool endOfFrame)
    {
        _inUpdateStep = !endOfFrame;
        try
        {
            // Coroutines started during this step already ran their first step.
            int count = _running.Count;
            for (int i = 0; i < count; i++)
            {
                var c = _running[i];
                if (c.IsDone || !IsDue(c, endOfFrame)) continue;
                Advance(c);
            }
        }
        finally { _inUpdateStep = false; }
        if (_hasFinished)
        {
            _running.RemoveAll(static c => c.IsDone);
            _hasFinished = false;
        }
    }

    static bool IsDue(Coroutine c, bool endOfFrame)
    {
        if (endOfFrame) return c.Wait == Coroutine.WaitKind.EndOfFrame;
        try
        {
            return c.Wait switch
            {
                Coroutine.WaitKind.NextFrame => Time.FrameCount > c.WaitFrame,
                Coroutine.WaitKind.EngineTime => Time.TimeSinceStartD >= c.WaitTime - FrameScheduler.TimeEpsilon,
                Coroutine.WaitKind.RealTime => Time.RealtimeSinceStartup >= c.WaitTime - FrameScheduler.TimeEpsilon,
                Coroutine.WaitKind.Until => ((Func<bool>)c.WaitTarget!)(),
                Coroutine.WaitKind.While => !((Func<bool>)c.WaitTarget!)(),
                Coroutine.WaitKind.Coroutine => ((Coroutine)c.WaitTarget!).IsDone,
                Coroutine.WaitKind.Task => ((Task)c.WaitTarget!).IsCompleted,
                _ => false,
            };
        }
        catch (Exception e)
        {
            Fail(c, e);
            return false;
        }
    }

    /// <summary>Runs the coroutine up to its next yield, descending into nested routines and returning from finished ones.</summary>
    static void Advance(Coroutine c)
    {
        while (true)
        {
            var top = c.Stack[^1];
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { Fail(c, e); return; }
            if (c.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                c.Stack.RemoveAt(c.Stack.Count - 1);
                (top as IDisposable)?.Dispose();
                if (c.Stack.Count == 0) { Finish(c); ResumeWaitersOf(c); return; }
                continue;
            }
            if (top.Current is IEnumerator nested) { c.Stack.Add(nested); continue; }
            SetWait(c, top.Current);
            return;
        }
    }

    static void SetWait(Coroutine c, object? yielded)
    {
        c.WaitTarget = null;
        switch (yielded)
        {
            case WaitForSeconds w: c.Wait = Coroutine.WaitKind.EngineTime; c.WaitTime = Time.TimeSinceStartD + w.Seconds; break;
            case WaitForSecondsRealtime w: c.Wait = Coroutine.WaitKind.RealTime; c.WaitTime = Time.RealtimeSinceStartup + (double)w.Seconds; break;
            case WaitForEndOfFrame: c.Wait = Coroutine.WaitKind.EndOfFrame; break;
            case WaitUntil w: c.Wait = Coroutine.WaitKind.Until; c.WaitTarget = w.Condition; break;
            case WaitWhile w: c.Wait = Coroutine.WaitKind.While; c.WaitTarget = w.Condition; break;
            case Coroutine other: c.Wait = Coroutine.WaitKind.Coroutine; c.WaitTarget = other; break;
            case Task t: c.Wait = Coroutine.WaitKind.Task; c.WaitTarget = t; break;
            default: c.Wait = Coroutine.WaitKind.NextFrame; c.WaitFrame = Time.FrameCount; break;
        }
    }

    /// <summary>In the update step, coroutines waiting on one that just ended go on in the same step.</summary>
    static void ResumeWaitersOf(Coroutine ended)
    {
        if (!_inUpdateStep) return;
        for (int i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (!c.IsDone && c.Wait == Coroutine.WaitKind.Coroutine && ReferenceEquals(c.WaitTarget, ended)) Advance(c);
        }
    }

    static void Fail(Coroutine c, Exception e)
    {
        Log.Error($"Coroutine error ({c.Owner}): {e}");
        Finish(c);
        ResumeWaitersOf(c);
    }

    static void Finish(Coroutine c)
    {
        c.IsDone = true;
        _hasFinished = true;
        foreach (var r in c.Stack)
        {
            try { (r as IDisposable)?.Dispose(); }
            catch (Exception e) { Log.Error($"Coroutine error ({c.Owner}): {e}"); }
        }
        c.Stack.Clear();
        c.WaitTarget = null;
    }
}

using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The main-thread waits of a scene save. Each resumes in a later frame's update step, like the frame loop's own
/// waits, or at once, on the calling thread, when <see cref="FinishNow"/> is called as the application quits: a save in
/// progress then runs its main-thread part to the end without frames (every later wait completes at once).
/// One save runs at a time, so one wait is pending at most.
/// </summary>
static class SaveFrames
{
    static Resume? _waiting;

    /// <summary>Set by <see cref="FinishNow"/>: waits complete at once.</summary>
    internal static bool Hurry { get; private set; }

    /// <summary>Resumes in the next frame's update step.</summary>
    public static Wait NextFrame() => new(null);

    /// <summary>Resumes in the first update step at which <paramref name="done"/> is true (at once when it already is).</summary>
    public static Wait Until(Func<bool> done) => new(done);

    /// <summary>Resumes the pending wait now, and every later one at once (main thread, at quit).</summary>
    internal static void FinishNow()
    {
        Hurry = true;
        while (Interlocked.Exchange(ref _waiting, null) is { } r) r.Run();
    }

    internal static void Reset() { Hurry = false; _waiting = null; }

    public readonly struct Wait(Func<bool>? done) : ICriticalNotifyCompletion
    {
        public Wait GetAwaiter() => this;
        public bool IsCompleted => Hurry || (done != null && done());
        public void GetResult() { }
        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation)
        {
            var r = new Resume(continuation);
            _waiting = r;
            var until = done;
            if (until == null) FrameTask.NextFrame().UnsafeOnCompleted(r.Run);
            else FrameTask.WaitUntil(() => r.Ran || until()).UnsafeOnCompleted(r.Run);
        }
    }

    // A continuation that runs once, from the frame loop or from the quit, whichever comes first.
    sealed class Resume(Action continuation)
    {
        int _ran;
        public bool Ran => Volatile.Read(ref _ran) != 0;

        public void Run()
        {
            if (Interlocked.Exchange(ref _ran, 1) != 0) return;
            Interlocked.CompareExchange(ref _waiting, null, this);
            continuation();
        }
    }
}

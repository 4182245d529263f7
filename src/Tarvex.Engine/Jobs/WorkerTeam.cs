using System.Diagnostics;

namespace Tarvex.Engine;

/// <summary>A fixed team of worker threads for short fork-join loops on hot paths (well under a millisecond of work
/// per item), where waking pool threads would cost more than the loop. After a run the members keep polling for
/// <see cref="SpinWindowMs"/> before they sleep, so the steps of one edit (index, normals, ...) find them awake.
/// Item i is offered first to member i mod <see cref="Size"/> (the same member in every run, so its data stay in that
/// core's cache) and taken by any member that is free when its own owner is late. Calls from a body or from a second
/// thread while a run is under way run serially on the caller.</summary>
public static class WorkerTeam
{
    /// <summary>Most members, the caller included.</summary>
    public const int MaxSize = 8;
    /// <summary>Most items of one run.</summary>
    public const int MaxItems = 64;
    /// <summary>How long an idle member keeps polling for the next run, in milliseconds.</summary>
    public const double SpinWindowMs = 1.0;

    static readonly object Gate = new();
    static Thread[]? _members;
    static int _size;
    static int _busy;
    static volatile Run? _current;
    static long _generation;
    static int _sleepers;
    static readonly SemaphoreSlim Wake = new(0);
    static long _contendedUntil;

    /// <summary>Longest wait for members that still counts as normal, in milliseconds (or the caller's own share of the
    /// run, when that was longer).</summary>
    public const double ContentionWaitMs = 0.5;
    /// <summary>How long the team counts as contended after a long wait, in milliseconds.</summary>
    public const double ContentionHoldMs = 250;

    /// <summary>True for <see cref="ContentionHoldMs"/> after a run waited long for a member. On a machine with more
    /// runnable threads than cores a member can be preempted in the middle of an item, and the caller then waits a whole
    /// scheduler slice (several milliseconds) for it; callers with a serial path take that path meanwhile.</summary>
    public static bool Contended => Stopwatch.GetTimestamp() < Volatile.Read(ref _contendedUntil);

    // A wait for members longer than both the limit and the caller's own share marks the team contended.
    static void NoteWait(long runFrom, long waitFrom, long end)
    {
        long wait = end - waitFrom, own = waitFrom - runFrom;
        if (wait <= own || wait * 1000.0 <= ContentionWaitMs * Stopwatch.Frequency) return;
        Volatile.Write(ref _contendedUntil, end + (long)(ContentionHoldMs * Stopwatch.Frequency / 1000.0));
    }

    /// <summary>Marks the team contended now (<paramref name="on"/>) or clears the mark (tests).</summary>
    public static void SetContended(bool on) =>
        Volatile.Write(ref _contendedUntil, on ? Stopwatch.GetTimestamp() + (long)(ContentionHoldMs * Stopwatch.Frequency / 1000.0) : 0);

    /// <summary>One run: its body, a claim flag per item, the finished items and the first failure. A member that
    /// wakes late finds every item claimed, or the next run's object, never a mix of the two.</summary>
    sealed class Run(Action<int> body, int count)
    {
        public readonly Action<int> Body = body;
        public readonly int Count = count;
        public readonly int[] Claims = new int[count];
        public int Done;
        public Exception? Failure;
    }

    /// <summary>Members of the team, the caller included (1 on a single-core machine).</summary>
    public static int Size
    {
        get
        {
            EnsureStarted();
            return _size;
        }
    }

    /// <summary>Runs <paramref name="body"/>(i) for every i in [0, <paramref name="count"/>) on the team and returns
    /// when all have finished; rethrows the first exception a body threw. <paramref name="count"/> is at most
    /// <see cref="MaxItems"/>.</summary>
    public static void For(int count, Action<int> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, MaxItems);
        if (count <= 0) return;
        EnsureStarted();
        var run = new Run(body, count);
        if (count == 1 || _size == 1 || Interlocked.CompareExchange(ref _busy, 1, 0) != 0)
        {
            Work(run, 0);
            if (run.Failure is { } failure) throw new AggregateException(failure);
            return;
        }
        try
        {
            long runFrom = Stopwatch.GetTimestamp();
            _current = run;
            Interlocked.Increment(ref _generation);
            int sleepers = Volatile.Read(ref _sleepers);
            if (sleepers > 0) Wake.Release(sleepers);
            Work(run, 0);
            // Every item is claimed by now; wait only for those still running on members.
            var spin = new SpinWait();
            long waitFrom = Stopwatch.GetTimestamp();
            while (Volatile.Read(ref run.Done) < count) spin.SpinOnce(-1);
            NoteWait(runFrom, waitFrom, Stopwatch.GetTimestamp());
            _current = null;
            if (run.Failure is { } e) throw new AggregateException(e);
        }
        finally
        {
            Volatile.Write(ref _busy, 0);
        }
    }

    /// <summary>Member <paramref name="member"/>'s share of <paramref name="run"/>: its own items first, then any left.</summary>
    static void Work(Run run, int member)
    {
        for (int i = member; i < run.Count; i += _size) TryRun(run, i);
        for (int i = 0; i < run.Count; i++) TryRun(run, i);
    }

    static void TryRun(Run run, int i)
    {
        if (Volatile.Read(ref run.Claims[i]) != 0 || Interlocked.Exchange(ref run.Claims[i], 1) != 0) return;
        try
        {
            run.Body(i);
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref run.Failure, e, null);
        }
        Interlocked.Increment(ref run.Done);
    }

    static void EnsureStarted()
    {
        if (_members != null) return;
        lock (Gate)
        {
            if (_members != null) return;
            int size = Math.Clamp(Environment.ProcessorCount, 1, MaxSize);
            var members = new Thread[size - 1];
            _size = size;
            for (int m = 1; m < size; m++)
            {
                int member = m;
                members[m - 1] = new Thread(() => MemberLoop(member)) { IsBackground = true, Name = "Tarvex team " + m };
                members[m - 1].Start();
            }
            _members = members;
        }
    }

    static void MemberLoop(int member)
    {
        long seen = Volatile.Read(ref _generation);
        long window = (long)(SpinWindowMs * Stopwatch.Frequency / 1000.0);
        while (true)
        {
            long idleSince = Stopwatch.GetTimestamp();
            int polls = 0;
            while (Volatile.Read(ref _generation) == seen)
            {
                Thread.SpinWait(16);
                if (++polls < 64) continue;
                polls = 0;
                if (Stopwatch.GetTimestamp() - idleSince < window) continue;
                // Counted before the last look: a run posted after it releases the semaphore for us. A release for a
                // member that then saw the run anyway only wakes some member once for nothing.
                Interlocked.Increment(ref _sleepers);
                if (Volatile.Read(ref _generation) == seen) Wake.Wait();
                Interlocked.Decrement(ref _sleepers);
                idleSince = Stopwatch.GetTimestamp();
            }
            seen = Volatile.Read(ref _generation);
            if (_current is { } run) Work(run, member);
        }
    }
}

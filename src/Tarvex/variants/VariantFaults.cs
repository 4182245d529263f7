namespace Tarvex;

/// <summary>Faults the variant routines can be made to meet in tests: each switch is off by default, fires once where
/// it is asked (a count fires that many times) and is put back by <see cref="EditorStatics.ResetAll"/>. The live
/// routines never ask.</summary>
internal static class VariantFaults
{
    /// <summary>The next switch of a rebuilt mesh to 32-bit indices is refused.</summary>
    public static bool RefuseWideIndex;
    /// <summary>The next action queued through <see cref="VariantWorker"/> throws on its worker.</summary>
    public static bool ThrowNextAction;
    /// <summary>This many following variant reads of the welded index get the build before the current one.</summary>
    public static int StaleIndexReads;
    /// <summary>Actions queued through <see cref="VariantWorker"/> wait on their worker until <see cref="Release"/>; job
    /// handles awaited by the asynchronous stroke variants wait (after their job) for <see cref="ReleaseJob"/> or
    /// <see cref="Release"/>.</summary>
    public static bool HoldActions;

    static int _jobReleases;

    static ManualResetEventSlim _gate = new(true);

    /// <summary>True once when <see cref="RefuseWideIndex"/> is on (and turns it off).</summary>
    public static bool TakeRefuseWide() => Take(ref RefuseWideIndex);

    /// <summary>True once when <see cref="ThrowNextAction"/> is on (and turns it off).</summary>
    public static bool TakeThrow() => Take(ref ThrowNextAction);

    /// <summary>True while <see cref="StaleIndexReads"/> is above 0 (counting it down).</summary>
    public static bool TakeStaleRead()
    {
        if (StaleIndexReads <= 0) return false;
        StaleIndexReads--;
        return true;
    }

    /// <summary>Turns <see cref="HoldActions"/> on: actions queued from now wait until <see cref="Release"/>.</summary>
    public static void Hold()
    {
        HoldActions = true;
        _gate.Reset();
    }

    /// <summary>Lets every held action go on and stops holding.</summary>
    public static void Release()
    {
        HoldActions = false;
        _gate.Set();
    }

    /// <summary>Lets one held job handle go on (the earliest await that asks next).</summary>
    public static void ReleaseJob() => _jobReleases++;

    /// <summary>Main thread, asked once a frame by a held await: true when it may go on (one release used up).</summary>
    internal static bool TakeJobRelease()
    {
        if (!HoldActions) return true;
        if (_jobReleases <= 0) return false;
        _jobReleases--;
        return true;
    }

    /// <summary>Called by a queued action on its worker before its work.</summary>
    internal static void OnWorker(bool held, bool fail)
    {
        if (held) _gate.Wait();
        if (fail) throw new InvalidOperationException("Injected fault of a variant action");
    }

    static bool Take(ref bool flag)
    {
        if (!flag) return false;
        flag = false;
        return true;
    }

    public static void ResetStatics()
    {
        RefuseWideIndex = ThrowNextAction = false;
        StaleIndexReads = 0;
        _jobReleases = 0;
        Release();
    }
}

using Tarvex.Engine;

namespace Tarvex;

/// <summary>Runs a parallel-for on the calling thread when it has little work (a brush region of a few thousand
/// vertices), where handing it to the pool costs more than it saves; each index gives the same result either way.</summary>
internal static class SmallJobs
{
    /// <summary>Work items (vertices or triangles) below which a pass runs on the calling thread.</summary>
    public const int SerialBelow = 4096;

    /// <summary>Execute(0 .. <paramref name="length"/>) serially when <paramref name="work"/> items is below
    /// <see cref="SerialBelow"/>, else scheduled in batches of <paramref name="batch"/> and completed.</summary>
    public static void For<T>(T job, int length, int batch, int work) where T : struct, IJobParallelFor
    {
        if (work < SerialBelow) job.Run(length);
        else job.Schedule(length, batch).Complete();
    }
}

using System.Runtime.ExceptionServices;

namespace Tarvex.Engine;

/// <summary>Scheduling and running of <see cref="IJob"/> and <see cref="IJobParallelFor"/> structs.</summary>
public static class JobExtensions
{
    /// <summary>Default number of indices a parallel-for batch runs.</summary>
    public const int DefaultBatchSize = 64;

    /// <summary>Queues the job on the thread pool to run after <paramref name="dependsOn"/>; returns at once.
    /// If the dependency fails, the job does not run and its handle fails with the same exception.</summary>
    public static JobHandle Schedule<T>(this T job, JobHandle dependsOn = default) where T : struct, IJob
        => ScheduleCore(new SingleRunner<T>(job).Run, dependsOn);

    /// <summary>Queues <c>Execute(i)</c> for every i in [0, <paramref name="length"/>), in batches of <paramref name="batchSize"/>
    /// indices spread over the thread pool, after <paramref name="dependsOn"/>; returns at once.</summary>
    public static JobHandle Schedule<T>(this T job, int length, int batchSize = DefaultBatchSize, JobHandle dependsOn = default)
        where T : struct, IJobParallelFor
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfLessThan(batchSize, 1);
        return ScheduleCore(new ParallelForRunner<T>(job, length, batchSize).Run, dependsOn);
    }

    /// <summary>Runs the job on the caller's thread now.</summary>
    public static void Run<T>(this T job) where T : struct, IJob => job.Execute();

    /// <summary>Runs <c>Execute(i)</c> for i = 0 .. <paramref name="length"/> − 1 on the caller's thread, in order.</summary>
    public static void Run<T>(this T job, int length) where T : struct, IJobParallelFor
    {
        for (int i = 0; i < length; i++) job.Execute(i);
    }

    /// <summary>Runs <paramref name="work"/> on the pool after <paramref name="dependsOn"/>; a failed dependency fails the result without running it.</summary>
    internal static JobHandle ScheduleCore(Action work, JobHandle dependsOn)
    {
        var dep = dependsOn.Task;
        if (dep is null || dep.IsCompletedSuccessfully) return new JobHandle(Task.Run(work));
        return new JobHandle(dep.ContinueWith(static (t, state) =>
        {
            if (!t.IsCompletedSuccessfully) t.GetAwaiter().GetResult();
            ((Action)state!)();
        }, work, CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default));
    }

    sealed class SingleRunner<T>(T job) where T : struct, IJob
    {
        T _job = job;
        public void Run() => _job.Execute();
    }

    sealed class ParallelForRunner<T>(T job, int length, int batchSize) where T : struct, IJobParallelFor
    {
        readonly T _job = job;

        public void Run()
        {
            int batches = (int)(((long)length + batchSize - 1) / batchSize);
            if (batches == 0) return;
            if (batches == 1) { RunBatch(0); return; }
            try
            {
                Parallel.For(0, batches, RunBatch);
            }
            catch (AggregateException e) when (e.InnerExceptions.Count > 0)
            {
                ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
            }
        }

        void RunBatch(int batch)
        {
            T local = _job; // one copy per batch
            int start = batch * batchSize;
            int end = (int)System.Math.Min((long)start + batchSize, length);
            for (int i = start; i < end; i++) local.Execute(i);
        }
    }
}

using System.Runtime.CompilerServices;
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
        if (dep is null || dep.IsCompletedSuccessfully)
        {
            var claim = new JobClaim(work);
            ThreadPool.UnsafeQueueUserWorkItem(claim, preferLocal: false);
            return new JobHandle(claim);
        }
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

    /// <summary>Runs the batches of one parallel-for. The batches are split into one contiguous range per worker
    /// (the scheduling thread plus up to one helper per other core), so each thread streams through memory in order;
    /// a worker that finishes its range takes batches from the others. The run ends when every batch is accounted for,
    /// so a helper that starts late just finds nothing left. The first exception stops further claims and is rethrown.</summary>
    sealed class ParallelForRunner<T> : IThreadPoolWorkItem where T : struct, IJobParallelFor
    {
        const int Stride = 16; // ints between cursors: one cache line each

        readonly T _job;
        readonly int _length, _batchSize, _batches, _workers;
        readonly int[] _cursor; // next batch of range r at [r * Stride]; may run past the range end
        readonly int[] _end;    // one past the last batch of range r
        readonly ManualResetEventSlim _done = new();
        int _workerIds;
        int _finished;          // batches run, failed or abandoned
        Exception? _error;

        public ParallelForRunner(T job, int length, int batchSize)
        {
            _job = job;
            _length = length;
            _batchSize = batchSize;
            _batches = (int)(((long)length + batchSize - 1) / batchSize);
            _workers = System.Math.Max(1, System.Math.Min(Environment.ProcessorCount, _batches));
            _cursor = new int[_workers * Stride];
            _end = new int[_workers];
            for (int r = 0; r < _workers; r++)
            {
                _cursor[r * Stride] = (int)((long)_batches * r / _workers);
                _end[r] = (int)((long)_batches * (r + 1) / _workers);
            }
        }

        public void Run()
        {
            if (_batches == 0) return;
            for (int i = 1; i < _workers; i++) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            Execute();
            _done.Wait(); // not disposed: a helper may still be returning from Set
            if (_error != null) ExceptionDispatchInfo.Throw(_error);
        }

        public void Execute()
        {
            int first = (Interlocked.Increment(ref _workerIds) - 1) % _workers;
            for (int k = 0; k < _workers; k++)
            {
                int r = (first + k) % _workers;
                int accounted = 0;
                while (true)
                {
                    int batch = Interlocked.Increment(ref _cursor[r * Stride]) - 1;
                    if (batch >= _end[r]) break;
                    accounted++;
                    try { RunBatch(batch); }
                    catch (Exception e)
                    {
                        Interlocked.CompareExchange(ref _error, e, null);
                        accounted += AbandonRemaining();
                    }
                }
                if (accounted > 0 && Interlocked.Add(ref _finished, accounted) == _batches) _done.Set();
            }
        }

        /// <summary>Claims every batch not yet claimed, so nothing more runs; returns how many.</summary>
        int AbandonRemaining()
        {
            int n = 0;
            for (int r = 0; r < _workers; r++)
            {
                int old = Interlocked.Exchange(ref _cursor[r * Stride], _end[r]);
                n += System.Math.Max(0, _end[r] - old);
            }
            return n;
        }

        // Fully optimised from the first call: a short burst of small batches would otherwise finish before tiering up.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void RunBatch(int batch)
        {
            T local = _job; // one copy per batch
            int start = batch * _batchSize;
            int end = (int)System.Math.Min((long)start + _batchSize, _length);
            for (int i = start; i < end; i++) local.Execute(i);
        }
    }
}

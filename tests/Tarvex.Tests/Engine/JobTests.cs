/*
 * Covers the job system and the containers used with it: scheduling, dependencies, failures,
 * atomic float adds, rented buffers and multi-value maps. The small job structs at the top do the
 * work, and the tests schedule them, call Complete on the handle and then read the results.
 * Results go through arrays or a shared map, because a struct job may be copied while its
 * references still lead to the same storage. Reading before Complete would race with the workers.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

public class JobTests
{
    struct PolynomialJob : IJobParallelFor
    {
        public float[] Input;
        public float[] Output;
        public int[] Visits;

        public void Execute(int index)
        {
            float x = Input[index];
            Output[index] = 3f * x * x - 2f * x + MathF.Sin(x);
            // Counts the visits atomically, so an index handed to two batches shows as 2 and a
            // skipped one as 0.
            Interlocked.Increment(ref Visits[index]);
        }
    }

    struct StepJob : IJob
    {
        public int[] Log;
        public int[] Cursor;
        public int Id;
        public int SleepMs;

        public void Execute()
        {
            if (SleepMs > 0) Thread.Sleep(SleepMs);
            // Increment returns the new count, so minus one gives a free slot: the first job to
            // get here writes Log[0], the second Log[1]. The log thus holds the Ids in order of
            // completion.
            Log[Interlocked.Increment(ref Cursor[0]) - 1] = Id;
        }
    }

    struct ThrowJob : IJob
    {
        public void Execute() => throw new InvalidOperationException("job failed");
    }

    struct ThrowAtIndexJob : IJobParallelFor
    {
        public int FailIndex;
        public void Execute(int index) { if (index == FailIndex) throw new ArgumentException("index failed " + index); }
    }

    struct CountingJob : IJob
    {
        public int[] Runs;
        public void Execute() => Interlocked.Increment(ref Runs[0]);
    }

    struct AccumulateJob : IJobParallelFor
    {
        public float[] FloatSum;
        public double[] DoubleSum;
        public void Execute(int index)
        {
            AtomicFloat.Add(ref FloatSum[0], 1f);
            // This overload takes the array and an index; the test reads the sum back from element
            // 1.
            AtomicFloat.Add(DoubleSum, 1, 0.5);
        }
    }

    struct FillJob : IJobParallelFor
    {
        public float[] Target;
        public void Execute(int index) => Target[index] = index * 0.5f;
    }

    struct GroupByRemainderJob : IJobParallelFor
    {
        public ConcurrentMultiValueMap<int, int> Map;
        public void Execute(int index) => Map.Add(index % 13, index);
    }

    /// <summary>
    /// The lengths lie around the batch size: none, one, one short, exact and one over. 100000 by 7
    /// leaves a remainder of 5 after 14285 full batches, and 1000 by 5000 has a batch larger than
    /// the loop.
    /// </summary>
    [Theory]
    [InlineData(0, 64)]
    [InlineData(1, 64)]
    [InlineData(63, 64)]
    [InlineData(64, 64)]
    [InlineData(65, 64)]
    [InlineData(100000, 64)]
    [InlineData(100000, 1)]
    [InlineData(100000, 7)]
    [InlineData(1000, 5000)]
    public void ParallelFor_MatchesSerialLoop_AndRunsEveryIndexOnce(int length, int batchSize)
    {
        // Seeding from the arguments gives each case its own input, the same on every run, with
        // values from -10 up to 10.
        var rng = new Random(length * 31 + batchSize);
        var input = new float[length];
        for (int i = 0; i < length; i++) input[i] = (float)(rng.NextDouble() * 20 - 10);
        var job = new PolynomialJob { Input = input, Output = new float[length], Visits = new int[length] };

        job.Schedule(length, batchSize).Complete();

        for (int i = 0; i < length; i++)
        {
            float x = input[i];
            // Compared without a tolerance: the job evaluates the same expression on the same
            // input, so batching must not change a bit.
            Assert.Equal(3f * x * x - 2f * x + MathF.Sin(x), job.Output[i]);
            Assert.Equal(1, job.Visits[i]);
        }
        var serial = new PolynomialJob { Input = input, Output = new float[length], Visits = new int[length] };
        serial.Run(length);
        Assert.Equal(serial.Output, job.Output);
    }

    [Fact]
    public void Schedule_WithDependencies_RunsInOrder()
    {
        var log = new int[4];
        var cursor = new int[1];
        // The first job is the slowest, so only the dependency keeps the order.
        var a = new StepJob { Log = log, Cursor = cursor, Id = 1, SleepMs = 60 }.Schedule();
        var b = new StepJob { Log = log, Cursor = cursor, Id = 2 }.Schedule(a);
        // This job has no dependency and may finish anywhere among the first three, which is why
        // its place in the log is not asserted.
        var c = new StepJob { Log = log, Cursor = cursor, Id = 3, SleepMs = 30 }.Schedule();
        var last = new StepJob { Log = log, Cursor = cursor, Id = 4 }.Schedule(JobHandle.CombineDependencies(b, c));

        // The first job sleeps 60 ms and holds back the whole chain, so the last handle is still
        // pending right after scheduling.
        Assert.False(last.IsCompleted);
        last.Complete();

        Assert.True(a.IsCompleted && b.IsCompleted && c.IsCompleted);
        Assert.Equal(4, cursor[0]);
        Assert.True(Array.IndexOf(log, 1) < Array.IndexOf(log, 2));
        Assert.Equal(4, log[3]);
    }

    [Fact]
    public void Complete_RethrowsJobException_OnCaller()
    {
        var failing = new ThrowJob().Schedule();
        var e = Assert.Throws<InvalidOperationException>(() => failing.Complete());
        Assert.Equal("job failed", e.Message);
        // The failure stays with the handle: a second Complete throws again and does not pass as
        // success.
        Assert.Throws<InvalidOperationException>(() => failing.Complete());

        // One index out of 1000 fails, and its own exception type and message must reach the
        // caller, not a wrapper around them.
        var parallel = new ThrowAtIndexJob { FailIndex = 70 }.Schedule(1000, 16);
        Assert.Equal("index failed 70", Assert.Throws<ArgumentException>(() => parallel.Complete()).Message);

        // A job after a failed one does not run and reports the failure.
        var runs = new int[1];
        var dependent = new CountingJob { Runs = runs }.Schedule(new ThrowJob().Schedule());
        Assert.Throws<InvalidOperationException>(() => dependent.Complete());
        Assert.Equal(0, runs[0]);

        // A default handle stands for no job, so Complete returns without waiting or throwing.
        default(JobHandle).Complete();
    }

    [Fact]
    public void AtomicFloat_ParallelAdds_LoseNoUpdate()
    {
        var job = new AccumulateJob { FloatSum = new float[1], DoubleSum = new double[2] };
        // A batch size of 1 makes the workers contend for the same two elements as often as
        // possible. The sums can be compared exactly: whole numbers up to 2^24 are exact in a
        // float, and 200,000 steps of 0.5 give 100,000 in a double.
        job.Schedule(200_000, 1).Complete();
        Assert.Equal(200_000f, job.FloatSum[0]);
        Assert.Equal(100_000.0, job.DoubleSum[1]);
    }

    [Fact]
    public void JobScope_ReturnsBuffersWhenJobCompletes()
    {
        var scope = new JobScope();
        var target = scope.Rent<float>(100);
        var spare = scope.Rent<int>(3);
        Assert.Equal(100, target.Span.Length);
        // The array behind a rented buffer may be longer than asked for; Span and Length give the
        // requested size, so use these as the bound.
        Assert.True(target.Array.Length >= 100);
        Assert.All(target.Span.ToArray(), v => Assert.Equal(0f, v));

        // Takes the array while the buffer is live, since Span throws once the buffer is disposed.
        float[] shared = target.Array;
        // Wait on the handle that ReleaseAfter returns: when it has completed, the job is done and
        // the scope's buffers are given back, including the spare one the job never used.
        var handle = scope.ReleaseAfter(new FillJob { Target = shared }.Schedule(target.Length));
        handle.Complete();

        Assert.Equal(49.5f, shared[99]);
        Assert.True(target.IsDisposed && spare.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => target.Span.Length);

        // A failing job still returns its buffers and reports the failure.
        var failScope = new JobScope();
        var buffer = failScope.Rent<byte>(10);
        var failed = failScope.ReleaseAfter(new ThrowJob().Schedule());
        Assert.Throws<InvalidOperationException>(() => failed.Complete());
        Assert.True(buffer.IsDisposed);
    }

    [Fact]
    public void MultiValueMap_ReturnsValuesNewestFirst()
    {
        // The starting capacity of 2 is less than the six values added below, so the map must also
        // hold up beyond it.
        var map = new MultiValueMap<int, string>(capacity: 2);
        var concurrent = new ConcurrentMultiValueMap<int, string>();
        foreach (var (k, v) in new[] { (1, "a"), (2, "x"), (1, "b"), (3, "q"), (1, "c"), (2, "y") })
        {
            map.Add(k, v);
            concurrent.Add(k, v);
        }

        var values = new List<string>();
        foreach (var v in map.GetValues(1)) values.Add(v);
        Assert.Equal(["c", "b", "a"], values);

        values.Clear();
        // Walks the values by hand: TryGetFirst sets the iterator, TryGetNext moves it on through
        // the ref, and false ends the loop. Key 2 got "x" and then "y", so "y" comes first.
        for (bool ok = concurrent.TryGetFirst(2, out var v, out var it); ok; ok = concurrent.TryGetNext(out v, ref it)) values.Add(v);
        Assert.Equal(["y", "x"], values);

        values.Clear();
        foreach (var v in concurrent.GetValues(1)) values.Add(v);
        Assert.Equal(["c", "b", "a"], values);

        Assert.False(map.TryGetFirst(9, out _, out _));
        Assert.False(map.GetValues(9).MoveNext());
        // Count is the number of values (6) and KeyCount the number of distinct keys (1, 2 and 3).
        Assert.Equal((6, 3), (map.Count, map.KeyCount));

        map.Clear();
        Assert.False(map.ContainsKey(1));
        // Key 1 held three values before Clear; a single "z" now shows that the old chain is not
        // picked up again.
        map.Add(1, "z");
        Assert.True(map.TryGetFirst(1, out var only, out var rest) && only == "z" && !map.TryGetNext(out _, ref rest));
    }

    [Fact]
    public void ConcurrentMultiValueMap_ParallelAdds_KeepEveryValue()
    {
        const int n = 20_000; // spans several storage chunks
        var map = new ConcurrentMultiValueMap<int, int>(capacity: 16);
        new GroupByRemainderJob { Map = map }.Schedule(n, 32).Complete();

        Assert.Equal(n, map.Count);
        Assert.Equal(13, map.KeyCount);
        for (int key = 0; key < 13; key++)
        {
            var got = new List<int>();
            foreach (var v in map.GetValues(key)) got.Add(v);
            // The order of parallel adds depends on the threads, so the values are sorted before
            // comparing. As 20,000 = 13 × 1538 + 6, keys 0 to 5 have 1539 values and the others
            // 1538.
            got.Sort();
            Assert.Equal(Enumerable.Range(0, n).Where(i => i % 13 == key), got);
        }
    }
}

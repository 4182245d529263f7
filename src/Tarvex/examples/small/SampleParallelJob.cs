using Tarvex.Engine;

namespace Tarvex;

/// <summary>Adds ten results (i, i), i = 0..9, under each index.</summary>
public struct SampleParallelJob : IJobParallelFor
{
    public ConcurrentMultiValueMap<int, JobResult> job_results;

    public void Execute(int index)
    {
        for (int i = 0; i < 10; i++) job_results.Add(index, new JobResult(i, i));
    }
}

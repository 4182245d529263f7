namespace Tarvex.Engine;

/// <summary>A unit of work run once, on the thread pool (<see cref="JobExtensions.Schedule{T}(T, JobHandle)"/>) or on the caller (<see cref="JobExtensions.Run{T}(T)"/>).
/// Implemented by structs named after their work (<c>...Job</c>); array fields share data with the caller.</summary>
public interface IJob
{
    void Execute();
}

/// <summary>Work run once per index in [0, length), batched over the thread pool. Each batch runs on its own copy of the job struct,
/// so fields must be arrays (or other references) to share results; distinct indices may run concurrently.</summary>
public interface IJobParallelFor
{
    void Execute(int index);
}

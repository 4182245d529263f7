using Tarvex.Engine;

namespace Tarvex;

/// <summary>Runs a per-vertex kernel for the listed vertices only: Execute(k) runs <see cref="inner"/> for
/// <see cref="indices"/>[k]. Each vertex's result is the one the full pass gives it.</summary>
public struct IndexedJob<T> : IJobParallelFor where T : struct, IJobParallelFor
{
    public T inner;
    public int[] indices;

    public void Execute(int k) => inner.Execute(indices[k]);
}

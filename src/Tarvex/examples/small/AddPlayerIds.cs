using Tarvex.Engine;

namespace Tarvex;

/// <summary>Adds each id of <see cref="PlayerIdArray"/> to one set.</summary>
public struct AddPlayerIds : IJobParallelFor
{
    public int[] PlayerIdArray;
    public ConcurrentHashSet<int>.ParallelWriter PlayerIdSetWriter;

    public void Execute(int index) => PlayerIdSetWriter.Add(PlayerIdArray[index]);
}

namespace Tarvex.Korvane;

/// <summary>A dense grid of float voxels on one flat array, x fastest, then y, then z.</summary>
public sealed class VoxelGrid
{
    public readonly int X, Y, Z;
    public readonly float[] Data;

    public VoxelGrid(int x, int y, int z)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfNegative(z);
        X = x; Y = y; Z = z;
        Data = new float[(long)x * y * z];
    }

    public int Index(int x, int y, int z) => x + X * (y + Y * z);

    public float this[int x, int y, int z]
    {
        get => Data[x + X * (y + Y * z)];
        set => Data[x + X * (y + Y * z)] = value;
    }

    /// <summary>The value at (x, y, z), 0 outside the grid.</summary>
    public float Sample(int x, int y, int z) =>
        (uint)x < (uint)X && (uint)y < (uint)Y && (uint)z < (uint)Z ? Data[x + X * (y + Y * z)] : 0f;

    public VoxelGrid Clone()
    {
        var c = new VoxelGrid(X, Y, Z);
        Data.AsSpan().CopyTo(c.Data);
        return c;
    }
}

using System.Buffers;
using System.Runtime.CompilerServices;

namespace Tarvex.Engine;

/// <summary>A temporary buffer of exactly <see cref="Length"/> elements rented from <see cref="ArrayPool{T}.Shared"/>;
/// <see cref="Dispose"/> returns it (once; further calls do nothing). Safe to dispose from any thread.</summary>
public sealed class PooledBuffer<T> : IDisposable
{
    T[]? _array;

    /// <summary>Rents a buffer of <paramref name="length"/> elements; <paramref name="clear"/> (default true) zeroes them.</summary>
    public PooledBuffer(int length, bool clear = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        _array = ArrayPool<T>.Shared.Rent(length);
        if (clear) System.Array.Clear(_array, 0, length);
    }

    /// <summary>Number of usable elements.</summary>
    public int Length { get; }

    /// <summary>True once returned to the pool.</summary>
    public bool IsDisposed => Volatile.Read(ref _array) is null;

    /// <summary>The rented array; it may be longer than <see cref="Length"/>. Hand it to job fields to share the data.</summary>
    public T[] Array => Volatile.Read(ref _array) ?? throw new ObjectDisposedException(nameof(PooledBuffer<T>));

    /// <summary>The first <see cref="Length"/> elements.</summary>
    public Span<T> Span => Array.AsSpan(0, Length);

    /// <summary>The first <see cref="Length"/> elements.</summary>
    public Memory<T> Memory => Array.AsMemory(0, Length);

    /// <summary>Element <paramref name="index"/> in [0, Length).</summary>
    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Length) throw new IndexOutOfRangeException();
            return ref Array[index];
        }
    }

    public void Dispose()
    {
        var a = Interlocked.Exchange(ref _array, null);
        if (a != null) ArrayPool<T>.Shared.Return(a, clearArray: RuntimeHelpers.IsReferenceOrContainsReferences<T>());
    }
}

namespace Tarvex.Engine;

/// <summary>Storage of one per-vertex channel: the first <see cref="Length"/> elements of an array that may be longer, so
/// a vertex count that changes from write to write (a mesh refined step by step) reuses the array instead of allocating
/// a new one each time. Growing past the array leaves a quarter of headroom; shrinking below half of it reallocates
/// exactly, so a smaller mesh does not keep a large array.</summary>
internal sealed class ChannelStore<T>
{
    T[] _store = [];

    /// <summary>Elements in use (0 when the channel is empty).</summary>
    public int Length { get; private set; }

    /// <summary>Capacity of the backing array.</summary>
    public int Capacity => _store.Length;

    public Span<T> Span => _store.AsSpan(0, Length);

    /// <summary>The backing array (at least <see cref="Length"/> long), for work split over threads.</summary>
    public T[] Array => _store;

    public ref T this[int i]
    {
        get
        {
            if ((uint)i >= (uint)Length) throw new IndexOutOfRangeException();
            return ref _store[i];
        }
    }

    public static implicit operator Span<T>(ChannelStore<T> c) => c.Span;
    public static implicit operator ReadOnlySpan<T>(ChannelStore<T> c) => c.Span;

    public Span<T>.Enumerator GetEnumerator() => Span.GetEnumerator();

    /// <summary>Makes the channel <paramref name="length"/> long; kept elements keep their values, new ones are
    /// undefined (callers write them).</summary>
    public void Resize(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (length > _store.Length || length < _store.Length / 2)
        {
            int cap = length > _store.Length && _store.Length > 0 ? length + length / 4 : length;
            var a = cap == 0 ? [] : new T[cap];
            _store.AsSpan(0, Math.Min(Length, length)).CopyTo(a);
            _store = a;
        }
        Length = length;
    }

    /// <summary>Copies <paramref name="data"/> in (empty empties the channel; the storage is kept for a later write).</summary>
    public void Set(ReadOnlySpan<T> data)
    {
        if (data.Length == 0) { Length = 0; return; }
        if (data.Length > _store.Length || data.Length < _store.Length / 2)
        {
            int cap = data.Length > _store.Length && _store.Length > 0 ? data.Length + data.Length / 4 : data.Length;
            // An exact store is overwritten whole at once: it need not be cleared first.
            _store = cap == data.Length ? GC.AllocateUninitializedArray<T>(cap) : new T[cap];
        }
        data.CopyTo(_store);
        Length = data.Length;
    }

    /// <summary>Makes the channel <paramref name="length"/> long on fresh storage of exactly that length, allocated
    /// uncleared (the caller writes every element); 0 empties it.</summary>
    public void Allocate(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (length == 0) { Length = 0; return; }
        if (_store.Length != length) _store = GC.AllocateUninitializedArray<T>(length);
        Length = length;
    }

    /// <summary>Makes the channel <paramref name="length"/> long for a caller that writes every element: no element is
    /// kept or cleared.</summary>
    public void ResizeForOverwrite(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (length > _store.Length || length < _store.Length / 2) _store = length == 0 ? [] : GC.AllocateUninitializedArray<T>(length);
        Length = length;
    }

    /// <summary>As <see cref="ResizeForOverwrite"/>, but a smaller length keeps the storage unless that leaves more than half
    /// of it and more than <paramref name="keepSpare"/> elements unused (a mesh whose vertex count goes up and down by
    /// a few thousand keeps its arrays).</summary>
    public void ResizeForOverwrite(int length, int keepSpare)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfNegative(keepSpare);
        if (length > _store.Length || (length < _store.Length / 2 && _store.Length - length > keepSpare))
            _store = length == 0 ? [] : GC.AllocateUninitializedArray<T>(length);
        Length = length;
    }

    /// <summary>Takes <paramref name="data"/> itself as the storage, all of it in use (no copy).</summary>
    public void Adopt(T[] data)
    {
        _store = data;
        Length = data.Length;
    }

    /// <summary>Empties the channel and keeps the storage.</summary>
    public void Clear() => Length = 0;

    /// <summary>Empties the channel and drops the storage.</summary>
    public void Free()
    {
        _store = [];
        Length = 0;
    }

    public T[] ToArray() => Span.ToArray();
}

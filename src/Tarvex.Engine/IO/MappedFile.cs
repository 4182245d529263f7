using System.Buffers;
using System.IO.MemoryMappedFiles;

namespace Tarvex.Engine;

/// <summary>
/// A whole file mapped read-only into memory: its bytes are read from the page cache as they are touched, without a
/// private copy. Up to 2 GiB (one span). Each holder (the opener, and everyone who called <see cref="Retain"/>) disposes
/// once; the file is unmapped when the last one has, and the memory must not be used afterwards.
/// </summary>
public sealed unsafe class MappedFile : MemoryManager<byte>
{
    readonly MemoryMappedFile? _map;
    readonly MemoryMappedViewAccessor? _view;
    readonly byte* _pointer;
    readonly int _length;
    int _holders = 1;
    volatile bool _disposed;

    MappedFile(MemoryMappedFile? map, MemoryMappedViewAccessor? view, byte* pointer, int length)
    {
        _map = map; _view = view; _pointer = pointer; _length = length;
    }

    /// <summary>Maps <paramref name="path"/>; throws what opening the file throws, and <see cref="IOException"/>
    /// beyond 2 GiB.</summary>
    public static MappedFile Open(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        long length = stream.Length;
        if (length > int.MaxValue) throw new IOException("File too large to map: " + Path.GetFileName(path));
        if (length == 0) return new MappedFile(null, null, null, 0);
        var map = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
        try
        {
            var view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* p = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            return new MappedFile(map, view, p + view.PointerOffset, (int)length);
        }
        catch
        {
            map.Dispose();
            throw;
        }
    }

    public int Length => _length;

    public ReadOnlySpan<byte> Span
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return new ReadOnlySpan<byte>(_pointer, _length);
        }
    }

    public override Span<byte> GetSpan()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return new Span<byte>(_pointer, _length);
    }

    public override MemoryHandle Pin(int elementIndex = 0)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return new MemoryHandle(_pointer + elementIndex);
    }

    public override void Unpin() { }

    /// <summary>Adds a holder (a worker that reads the memory on its own thread); it disposes when done.</summary>
    public MappedFile Retain()
    {
        if (Interlocked.Increment(ref _holders) <= 1) throw new ObjectDisposedException(nameof(MappedFile));
        return this;
    }

    /// <summary>Drops this holder; the last one unmaps the file.</summary>
    public void Dispose() => ((IDisposable)this).Dispose();

    /// <summary>The mapped file behind <paramref name="memory"/>, if it is one.</summary>
    public static bool TryGet(ReadOnlyMemory<byte> memory, out MappedFile? file)
    {
        bool found = System.Runtime.InteropServices.MemoryMarshal.TryGetMemoryManager(memory, out MappedFile? m);
        file = m;
        return found;
    }

    protected override void Dispose(bool disposing)
    {
        if (_disposed || Interlocked.Decrement(ref _holders) > 0) return;
        _disposed = true;
        if (_view != null)
        {
            _view.SafeMemoryMappedViewHandle.ReleasePointer();
            _view.Dispose();
        }
        _map?.Dispose();
    }
}

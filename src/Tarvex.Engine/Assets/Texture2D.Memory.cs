using System.Runtime.InteropServices;

namespace Tarvex.Engine;

// Whole-level access for kernels that run over a big texture in parallel: memory handles (spans cannot cross into
// worker lambdas), a read-only view that marks nothing for upload, and a texture built straight from 32-bit texels
// without clearing its store first.
public partial class Texture2D
{
    /// <summary>Level 0's bytes, read only; marks nothing for upload. Throws when the texture is not readable.</summary>
    public ReadOnlyMemory<byte> PixelBytes
    {
        get
        {
            EnsureReadable();
            if (_floats != null) throw new InvalidOperationException($"Texture '{Name}' holds float pixels.");
            int end = MipmapCount > 1 ? _levelOffsets[1] : _bytes!.Length;
            return new ReadOnlyMemory<byte>(_bytes, 0, end);
        }
    }

    /// <summary>Level 0's texels of an RGBA32 texture, read only; marks nothing for upload.</summary>
    public ReadOnlySpan<Color32> PixelData32 =>
        Format == TextureFormat.RGBA32 ? MemoryMarshal.Cast<byte, Color32>(PixelBytes.Span) : throw new InvalidOperationException($"Texture '{Name}' is not RGBA32.");

    /// <summary>Level 0's bytes for writing: the whole level is marked for upload; call <see cref="Apply"/> after the writes.</summary>
    public Memory<byte> GetPixelMemory()
    {
        EnsureReadable();
        if (_floats != null) throw new InvalidOperationException($"Texture '{Name}' holds float pixels.");
        MarkDirty(0, 0, 0, Width, Height);
        int end = MipmapCount > 1 ? _levelOffsets[1] : _bytes!.Length;
        return new Memory<byte>(_bytes, 0, end);
    }

    /// <summary>An RGBA32 texture without mip chain whose store is not cleared: the caller writes every texel (through
    /// <see cref="GetPixelMemory"/> or <see cref="GetPixelData{T}"/>) before it is read or applied.</summary>
    public static Texture2D CreateUninitialized(int width, int height, string name = "")
    {
        var t = new Texture2D();
        t.AllocateUninitialized(width, height);
        t.Name = name;
        return t;
    }

    /// <summary>A new RGBA32 texture without mip chain holding a copy of <paramref name="px"/> (width × height texels,
    /// rows bottom-up), copied in parallel blocks, and applied.</summary>
    public static Texture2D FromPixels32(Color32[] px, int width, int height, string name = "")
    {
        ArgumentNullException.ThrowIfNull(px);
        int n = checked(width * height);
        if (px.Length < n) throw new ArgumentException($"{n} colours needed, {px.Length} given", nameof(px));
        var t = CreateUninitialized(width, height, name);
        var dst = t.GetPixelMemory();
        const int Block = 1 << 18;
        int blocks = (n + Block - 1) / Block;
        if (blocks <= 1) px.AsSpan(0, n).CopyTo(MemoryMarshal.Cast<byte, Color32>(dst.Span));
        else
            Parallel.For(0, blocks, b =>
            {
                int start = b * Block, len = System.Math.Min(Block, n - start);
                px.AsSpan(start, len).CopyTo(MemoryMarshal.Cast<byte, Color32>(dst.Span).Slice(start, len));
            });
        t.Apply(false);
        return t;
    }

    /// <summary>A copy of level 0 as a new RGBA32 texture without mip chain (the source's name, default sampling settings),
    /// copied in parallel blocks and applied.</summary>
    public Texture2D Copy32()
    {
        EnsureReadable();
        Texture2D t;
        if (Format == TextureFormat.RGBA32)
        {
            var src = PixelBytes;
            int size = src.Length;
            t = new Texture2D();
            t.AllocateUninitialized(Width, Height, TakeSpareStore(size));
            t.Name = Name;
            var dst = t.GetPixelMemory();
            const int Block = 1 << 20;
            int n = src.Length, blocks = (n + Block - 1) / Block;
            Parallel.For(0, blocks, b =>
            {
                int start = b * Block, len = System.Math.Min(Block, n - start);
                src.Span.Slice(start, len).CopyTo(dst.Span.Slice(start, len));
            });
            t.Apply(false);
            ReadySpareStore(size);
        }
        else t = FromPixels32(GetPixels32(), Width, Height, Name);
        return t;
    }

    // ---- the spare store of big copies ----

    // A fresh array of a big level costs more in page faults than the copy into it (about 2 ms against 1 ms for 2048²),
    // so after each big copy a worker readies the next one's store: allocated and every page touched.

    const int SpareStoreMinBytes = 1 << 22;
    static byte[]? _spareStore;
    static int _spareReadying;

    /// <summary>A store of exactly <paramref name="bytes"/> bytes, contents undefined: the spare one when it has that size
    /// (a spare of another size is dropped), else a fresh array.</summary>
    static byte[] TakeSpareStore(int bytes)
    {
        if (bytes >= SpareStoreMinBytes && Interlocked.Exchange(ref _spareStore, null) is { } spare && spare.Length == bytes) return spare;
        return GC.AllocateUninitializedArray<byte>(bytes);
    }

    /// <summary>Readies a spare store of <paramref name="bytes"/> bytes on a worker unless one is held or on its way.</summary>
    static void ReadySpareStore(int bytes)
    {
        if (bytes < SpareStoreMinBytes || Volatile.Read(ref _spareStore)?.Length == bytes) return;
        if (Interlocked.CompareExchange(ref _spareReadying, 1, 0) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static n =>
        {
            try
            {
                var a = GC.AllocateUninitializedArray<byte>(n);
                // Mapped in one call where the kernel offers it; the writes fault in whatever is left.
                FreshPages.Prefault(a.AsSpan());
                for (int i = 0; i < n; i += 4096) a[i] = 0;
                Volatile.Write(ref _spareStore, a);
            }
            finally { Volatile.Write(ref _spareReadying, 0); }
        }, bytes, preferLocal: false);
    }

    Texture2D() { }

    // ---- shared stores ----

    /// <summary>How many textures use one pixel store; the first to write copies it.</summary>
    sealed class StoreShare
    {
        public int Holders;
    }

    StoreShare? _share;

    /// <summary>A copy that shares this texture's pixel store until either of them is written (the writer then copies
    /// the store first): same size, format, name, sampling settings and readability. Textures with a mip chain are
    /// copied at once (<see cref="Copy"/>), as their smaller levels are rebuilt in place.</summary>
    public Texture2D ShareCopy()
    {
        EnsureAlive();
        if (MipChain) return Copy();
        _share ??= new StoreShare { Holders = 1 };
        _share.Holders++;
        var t = new Texture2D
        {
            _bytes = _bytes,
            _floats = _floats,
            _levelOffsets = _levelOffsets,
            _share = _share,
            Width = Width,
            Height = Height,
            Format = Format,
            MipChain = false,
            Name = Name,
            WrapMode = WrapMode,
            FilterMode = FilterMode,
            AnisoLevel = AnisoLevel,
            IsReadable = IsReadable,
        };
        // Marked for a whole upload without taking the store apart.
        t._dirtyAll = true;
        t.Version = 1;
        return t;
    }

    /// <summary>True while another texture uses this texture's pixel store (tests).</summary>
    public bool SharesStore => _share is { Holders: > 1 };

    /// <summary>Before a write: a store shared with another texture is copied, so the write changes this texture only.</summary>
    void OwnStore()
    {
        if (_share == null) return;
        if (_share.Holders > 1)
        {
            _share.Holders--;
            if (_bytes != null) _bytes = (byte[])_bytes.Clone();
            if (_floats != null) _floats = (float[])_floats.Clone();
        }
        _share = null;
    }

    /// <summary>A new store was just allocated: this texture no longer takes part in the old one's sharing.</summary>
    void LeaveShare()
    {
        if (_share == null) return;
        _share.Holders--;
        _share = null;
    }

    /// <summary>A new RGBA32 level 0 of width × height texels, contents undefined: <paramref name="store"/> when given
    /// (exactly width × height × 4 bytes), else a fresh array.</summary>
    void AllocateUninitialized(int width, int height, byte[]? store = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        int bytes = checked(width * height * 4);
        if (store != null && store.Length != bytes) throw new ArgumentException($"{bytes} bytes needed, {store.Length} given", nameof(store));
        _bytes = store ?? GC.AllocateUninitializedArray<byte>(bytes);
        _floats = null;
        _levelOffsets = [0];
        LeaveShare();
        Width = width;
        Height = height;
        Format = TextureFormat.RGBA32;
        MipChain = false;
        MarkAllDirty();
        _smallerLevelsWritten = false;
        _cpuMipsStale = false;
        Version++;
    }
}

using System.Numerics;

namespace Tarvex.Engine;

/// <summary>A per-vertex channel that callers can write in place (see <see cref="Mesh.MarkDirty"/>).</summary>
public enum MeshChannel
{
    Positions,
    Normals,
    Colors,
    Uv0,
    Uv1,
    Uv2,
    Uv3,
}

public sealed partial class Mesh
{
    const int ChannelSlots = 7;
    // Vertex range written in place since the backend's last upload, per channel: [start, end), empty when start ≥ end.
    readonly int[] _dirtyStart = [int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue];
    readonly int[] _dirtyEnd = new int[ChannelSlots];
    // Bumped by every write of a channel (setters and MarkDirty).
    readonly int[] _channelVersion = new int[ChannelSlots];
    // Positions written in place since the bounds were last computed: Bounds recomputes on its next read.
    bool _boundsStale;

    /// <summary>The stored tangents, read-only, no copy.</summary>
    public ReadOnlySpan<Vector4> TangentsSpan { get { ThrowIfDisposed(); return _tangents; } }

    /// <summary>The stored positions, written in place; call <see cref="MarkDirty"/> with the written range after.</summary>
    public Span<Vector3> WritableVertices { get { ThrowIfDisposed(); return _vertices; } }

    /// <summary>The stored normals (empty or <see cref="VertexCount"/> long), written in place; then <see cref="MarkDirty"/>.</summary>
    public Span<Vector3> WritableNormals { get { ThrowIfDisposed(); return _normals; } }

    /// <summary>The stored colours (empty or <see cref="VertexCount"/> long), written in place; then <see cref="MarkDirty"/>.</summary>
    public Span<Color> WritableColors { get { ThrowIfDisposed(); return _colors; } }

    /// <summary>The stored UV channel (4 components; keep z = w = 0 in a 2-component channel), written in place; then
    /// <see cref="MarkDirty"/>.</summary>
    public Span<Vector4> GetWritableUVs(int channel)
    {
        CheckChannel(channel);
        return _uvs[channel];
    }

    /// <summary>Records that <paramref name="count"/> vertices from <paramref name="start"/> of <paramref name="channel"/>
    /// were written in place: bumps <see cref="ShapeVersion"/>, makes <see cref="Bounds"/> recompute on its next read
    /// (positions) and has the backend upload that range alone (several marks before an upload merge into one range).</summary>
    public void MarkDirty(MeshChannel channel, int start, int count)
    {
        ThrowIfDisposed();
        int c = (int)channel;
        if ((uint)c >= ChannelSlots) throw new ArgumentOutOfRangeException(nameof(channel), channel, "Unknown channel.");
        int length = ChannelLength(channel);
        if (start < 0 || count < 0 || start > length - count)
            throw new ArgumentOutOfRangeException(nameof(count), $"Mesh '{_name}': range {start} + {count} is outside {channel} ({length}).");
        ShapeVersion++;
        _channelVersion[c]++;
        if (count == 0) return;
        if (channel == MeshChannel.Positions) _boundsStale = true;
        _dirtyStart[c] = System.Math.Min(_dirtyStart[c], start);
        _dirtyEnd[c] = System.Math.Max(_dirtyEnd[c], start + count);
    }

    /// <summary>A counter bumped by every write of <paramref name="channel"/> (its setter or <see cref="MarkDirty"/>),
    /// so a caller can tell whether anyone else wrote it since it last did.</summary>
    public int GetChannelVersion(MeshChannel channel)
    {
        ThrowIfDisposed();
        return _channelVersion[(int)channel];
    }

    /// <summary>As <see cref="SetVertices"/>, but when the count is unchanged only the span from the first to the last
    /// position that differs (bitwise) is copied and marked, so the backend uploads that range alone.</summary>
    public void UpdateVertices(ReadOnlySpan<Vector3> positions)
    {
        ThrowIfDisposed();
        if (positions.Length != _vertices.Length) { SetVertices(positions); return; }
        WriteChanged(_vertices, positions, MeshChannel.Positions);
    }

    /// <summary>As <see cref="SetColors"/>, copying and marking only the changed span when the length is kept.</summary>
    public void UpdateColors(ReadOnlySpan<Color> colors)
    {
        ThrowIfDisposed();
        if (colors.Length == 0 || colors.Length != _colors.Length) { SetColors(colors); return; }
        WriteChanged(_colors, colors, MeshChannel.Colors);
    }

    /// <summary>As <see cref="SetUVs(int, ReadOnlySpan{Vector2})"/>, writing in place and marking only the changed span
    /// when the channel already holds that many 2-component coordinates.</summary>
    public void UpdateUVs(int channel, ReadOnlySpan<Vector2> uvs)
    {
        CheckChannel(channel);
        var store = _uvs[channel];
        if (uvs.Length == 0 || store.Length != uvs.Length || _uvDims[channel] != 2) { SetUVs(channel, uvs); return; }
        int first = -1, last = -1;
        for (int i = 0; i < uvs.Length; i++)
        {
            var w = new Vector4(uvs[i], 0f, 0f);
            if (BitEqual(store[i], w)) continue;
            store[i] = w;
            if (first < 0) first = i;
            last = i;
        }
        MarkDirty(MeshChannel.Uv0 + channel, first < 0 ? 0 : first, first < 0 ? 0 : last - first + 1);
    }

    // Copies src over dst from the first to the last element that differs bitwise and marks that span (one counter step
    // either way, as a setter).
    void WriteChanged<T>(Span<T> dst, ReadOnlySpan<T> src, MeshChannel channel) where T : unmanaged
    {
        var a = System.Runtime.InteropServices.MemoryMarshal.AsBytes(dst);
        var b = System.Runtime.InteropServices.MemoryMarshal.AsBytes(src);
        int size = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
        int firstByte = a.CommonPrefixLength(b);
        if (firstByte == a.Length) { MarkDirty(channel, 0, 0); return; }
        int first = firstByte / size;
        // From the end: equal blocks skipped by a vectorised compare, then element by element.
        int end = dst.Length;
        const int Block = 1024;
        while (end - Block > first && a.Slice((end - Block) * size, Block * size).SequenceEqual(b.Slice((end - Block) * size, Block * size))) end -= Block;
        int last = end - 1;
        while (last > first && a.Slice(last * size, size).SequenceEqual(b.Slice(last * size, size))) last--;
        src[first..(last + 1)].CopyTo(dst[first..]);
        MarkDirty(channel, first, last - first + 1);
    }

    static bool BitEqual(Vector4 a, Vector4 b) =>
        BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X) && BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y)
        && BitConverter.SingleToUInt32Bits(a.Z) == BitConverter.SingleToUInt32Bits(b.Z) && BitConverter.SingleToUInt32Bits(a.W) == BitConverter.SingleToUInt32Bits(b.W);

    int ChannelLength(MeshChannel channel) => channel switch
    {
        MeshChannel.Positions => _vertices.Length,
        MeshChannel.Normals => _normals.Length,
        MeshChannel.Colors => _colors.Length,
        _ => _uvs[channel - MeshChannel.Uv0].Length,
    };

    /// <summary>The range of <paramref name="channel"/> written in place since the last call (for the backend), cleared.</summary>
    internal bool TakeGpuRange(MeshChannel channel, out int start, out int count)
    {
        int c = (int)channel;
        start = _dirtyStart[c];
        count = _dirtyEnd[c] - start;
        _dirtyStart[c] = int.MaxValue;
        _dirtyEnd[c] = 0;
        if (count <= 0) return false;
        // A channel that changed length since (a setter) is uploaded whole anyway.
        if (start + count > ChannelLength(channel)) return false;
        return true;
    }

    /// <summary>True when some channel has a range written in place that the backend has not uploaded.</summary>
    internal bool HasGpuRanges
    {
        get
        {
            for (int c = 0; c < ChannelSlots; c++) if (_dirtyStart[c] < _dirtyEnd[c]) return true;
            return false;
        }
    }

    void BumpChannel(MeshChannel channel) => _channelVersion[(int)channel]++;

    void BumpAllChannels()
    {
        for (int c = 0; c < ChannelSlots; c++) _channelVersion[c]++;
    }
}

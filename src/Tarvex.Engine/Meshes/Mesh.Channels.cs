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

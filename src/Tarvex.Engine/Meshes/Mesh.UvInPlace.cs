using System.Numerics;

namespace Tarvex.Engine;

public sealed partial class Mesh
{
    /// <summary>Stores a 2-component channel (z = w = 0) like <see cref="SetUVs(int, ReadOnlySpan{Vector2})"/>, reusing the
    /// stored array when it already has <paramref name="uvs"/>.Length elements, so repeated writes allocate nothing.</summary>
    public void SetUVsInPlace(int channel, ReadOnlySpan<Vector2> uvs)
    {
        CheckChannel(channel);
        var store = _uvs[channel];
        if (store.Length != uvs.Length || uvs.Length == 0) { SetUVs(channel, uvs); return; }
        for (int i = 0; i < uvs.Length; i++) store[i] = new Vector4(uvs[i], 0f, 0f);
        _uvDims[channel] = 2;
        ShapeVersion++;
        BumpChannel(MeshChannel.Uv0 + channel);
        GpuDirtyFlags |= GpuDirty.Other;
    }
}

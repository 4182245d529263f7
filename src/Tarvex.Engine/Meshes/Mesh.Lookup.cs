using System.Numerics;

namespace Tarvex.Engine;

public sealed partial class Mesh
{
    /// <summary>
    /// For lookups by triangle from workers while nothing changes the mesh: the corners of every triangle in the order of
    /// <see cref="Triangles"/> (the first <c>CornerCount</c> entries of <c>Corners</c>, 3 per triangle) and the first
    /// <c>UvCount</c> entries of <c>Uvs</c>, UV channel <paramref name="channel"/>. The backing arrays where the mesh is
    /// one triangle submesh (no copy), else a copy of the corners. Read-only.
    /// </summary>
    internal (int[] Corners, int CornerCount, Vector4[] Uvs, int UvCount) LookupArrays(int channel)
    {
        ThrowIfDisposed();
        CheckChannel(channel);
        var uv = _uvs[channel];
        if (_subMeshes.Count == 1 && _subMeshes[0].Topology == MeshTopology.Triangles)
        {
            var s = _subMeshes[0];
            return (s.Store, s.Indices.Length / 3 * 3, uv.Array, uv.Length);
        }
        var all = Triangles;
        return (all, all.Length, uv.Array, uv.Length);
    }
}

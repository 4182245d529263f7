using System.Runtime.CompilerServices;
using System.Numerics;

namespace Tarvex.Engine;

/// <summary>Values interpolated over a triangle at a hit's barycentric coordinates.</summary>
public static class TriangleInterpolation
{
    /// <summary>Texture coordinate of UV channel <paramref name="channel"/> (default 0) at a point of triangle
    /// <paramref name="triangleIndex"/> (as numbered by <see cref="Mesh.Triangles"/>). Zero when the mesh has no such
    /// channel or triangle.</summary>
    // Optimised from its first call: batched hits read their coordinates from workers.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector2 TextureCoord(Mesh mesh, int triangleIndex, Vector3 barycentric, int channel = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var uv = mesh.GetUVSpan(channel);
        if (uv.Length == 0 || !mesh.TryGetTriangle(triangleIndex, out int a, out int b, out int c)) return Vector2.Zero;
        if ((uint)a >= (uint)uv.Length || (uint)b >= (uint)uv.Length || (uint)c >= (uint)uv.Length) return Vector2.Zero;
        var p = uv[a] * barycentric.X + uv[b] * barycentric.Y + uv[c] * barycentric.Z;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Texture coordinate from flat arrays: <paramref name="triangles"/> holds 3 vertex indices per triangle.</summary>
    public static Vector2 TextureCoord(ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> triangles, int triangleIndex, Vector3 barycentric)
    {
        int o = triangleIndex * 3;
        return uvs[triangles[o]] * barycentric.X + uvs[triangles[o + 1]] * barycentric.Y + uvs[triangles[o + 2]] * barycentric.Z;
    }
}

using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>
/// Surface nets over a voxel grid: a value of exactly 0 is outside, anything else inside; one vertex per cell whose
/// eight corners are mixed, two triangles per crossed cell edge. Vertex numbers of two slices live in a ring buffer
/// kept between calls.
/// </summary>
public sealed class NaiveSurfaceNets
{
    /// <summary>The 12 cube edges as corner pairs; corner bit 0 = +x, bit 1 = +y, bit 2 = +z.</summary>
    public readonly int[] cube_edges = new int[24];
    /// <summary>For each corner mask, the edges whose two corners differ.</summary>
    public readonly int[] edge_table = new int[256];
    /// <summary>Vertex numbers of the two slices in work.</summary>
    public int[] buffer = new int[4096];

    Vector3[] _verts = new Vector3[100_000];
    int[] _tris = new int[100_000];

    public NaiveSurfaceNets()
    {
        int k = 0;
        for (int i = 0; i < 8; i++)
            for (int b = 1; b <= 4; b <<= 1)
            {
                int p = i ^ b;
                if (i <= p) { cube_edges[k++] = i; cube_edges[k++] = p; }
            }
        for (int m = 0; m < 256; m++)
        {
            int em = 0;
            for (int e = 0; e < 24; e += 2)
            {
                bool a = (m & (1 << cube_edges[e])) != 0, c = (m & (1 << cube_edges[e + 1])) != 0;
                if (a != c) em |= 1 << (e >> 1);
            }
            edge_table[m] = em;
        }
    }

    /// <summary>
    /// Replaces the vertices and triangles of <paramref name="mesh"/> with the surface net of <paramref name="grid"/>
    /// over <paramref name="dims"/> cells placed in <paramref name="bounds"/>. Style 0 puts each vertex at its cell's
    /// minimum corner, 1 adds the plain sum of the edge crossings, 2 and above their mean. Samples outside the grid
    /// count as empty. Above 65,000 vertices the mesh gets 32-bit indices.
    /// </summary>
    public void UpdateMesh(Vector3 dims, VoxelGrid grid, Bounds bounds, Mesh mesh, int style)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(mesh);
        int nv = 0, nt = 0;
        int dx = (int)dims.X, dy = (int)dims.Y, dz = (int)dims.Z;
        var min = bounds.Min;
        var max = bounds.Max;
        int sx = (int)((max.X - min.X) / dims.X), sy = (int)((max.Y - min.Y) / dims.Y), sz = (int)((max.Z - min.Z) / dims.Z);
        int ox = (int)min.X, oy = (int)min.Y, oz = (int)min.Z;
        int hx = dx / 2, hy = dy / 2, hz = dz / 2;
        int bx = hx + ox, by = hy + oy, bz = hz + oz;
        int r0 = 1, r1 = dx + 1, r2 = (dx + 1) * (dy + 1);
        if (dz > 1 && buffer.Length < 2 * r2) buffer = new int[2 * r2];
        var data = grid.Data;
        int gx = grid.X, gy = grid.Y, gz = grid.Z;
        Span<float> g = stackalloc float[8];
        Span<int> R = stackalloc int[3];
        Span<int> c = stackalloc int[3];
        Span<float> v = stackalloc float[3];
        Span<int> scale = [sx, sy, sz];
        Span<int> origin = [ox, oy, oz];
        var edges = cube_edges;
        var table = edge_table;
        int f = 1;
        R[0] = r0; R[1] = r1; R[2] = r2;
        for (int z = 0; z < dz - 1; z++)
        {
            int m = 1 + R[1] * (1 + f * (dy + 1));
            for (int y = 0; y < dy - 1; y++, m += 2)
                for (int x = 0; x < dx - 1; x++, m++)
                {
                    int mask = 0;
                    for (int k = 0, gi = 0; k < 2; k++)
                    {
                        int iz = sz * (z + k) + bz;
                        for (int j = 0; j < 2; j++)
                        {
                            int iy = sy * (y + j) + by;
                            for (int i = 0; i < 2; i++, gi++)
                            {
                                int ix = sx * (x + i) + bx;
                                float s = (uint)ix < (uint)gx && (uint)iy < (uint)gy && (uint)iz < (uint)gz
                                    ? data[ix + gx * (iy + gy * iz)] : 0f;
                                g[gi] = s;
                                if (s == 0f) mask |= 1 << gi;
                            }
                        }
                    }
                    if (mask == 0 || mask == 0xff) continue;
                    int edgeMask = table[mask];
                    v.Clear();
                    int n = 0;
                    for (int e = 0; e < 12; e++)
                    {
                        if ((edgeMask & (1 << e)) == 0) continue;
                        int e0 = edges[e << 1], e1 = edges[(e << 1) + 1];
                        float g0 = g[e0], g1 = g[e1];
                        n++;
                        if (Math.Abs((double)g0 - g1) <= 1e-6 || style < 1) continue;
                        float t = g0 / (g0 - g1);
                        for (int a = 0, b = 1; a < 3; a++, b <<= 1)
                        {
                            int a0 = e0 & b, a1 = e1 & b;
                            if (a0 != a1) v[a] += a0 != 0 ? 1f - t : t;
                            else v[a] += a0 != 0 ? 1f : 0f;
                        }
                    }
                    float w = style >= 2 ? 1f / n : 1f;
                    c[0] = x; c[1] = y; c[2] = z;
                    buffer[m] = nv;
                    if (nv == _verts.Length) Array.Resize(ref _verts, _verts.Length * 2);
                    _verts[nv++] = new Vector3(
                        (w * v[0] + x) * scale[0] + origin[0],
                        (w * v[1] + y) * scale[1] + origin[1],
                        (w * v[2] + z) * scale[2] + origin[2]);
                    for (int a = 0; a < 3; a++)
                    {
                        if ((edgeMask & (1 << a)) == 0) continue;
                        int ia = (a + 1) % 3, ib = (a + 2) % 3;
                        if (c[ia] == 0 || c[ib] == 0) continue;
                        int du = R[ia], dv = R[ib];
                        if (nt + 6 > _tris.Length) Array.Resize(ref _tris, _tris.Length * 2);
                        int p = buffer[m], pu = buffer[m - du], pv = buffer[m - dv], puv = buffer[m - du - dv];
                        if ((mask & 1) != 0)
                        {
                            _tris[nt++] = p; _tris[nt++] = pv; _tris[nt++] = pu;
                            _tris[nt++] = pu; _tris[nt++] = pv; _tris[nt++] = puv;
                        }
                        else
                        {
                            _tris[nt++] = p; _tris[nt++] = pu; _tris[nt++] = pv;
                            _tris[nt++] = pv; _tris[nt++] = pu; _tris[nt++] = puv;
                        }
                    }
                }
            R[2] = -R[2];
            f = 1 - f;
        }
        mesh.Clear(false);
        mesh.IndexFormat = nv > 65000 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        mesh.SetVertices(_verts.AsSpan(0, nv));
        mesh.SetTriangles(_tris.AsSpan(0, nt), 0);
    }
}

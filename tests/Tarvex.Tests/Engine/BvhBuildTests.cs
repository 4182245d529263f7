using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>The tree build is fixed: on a fixed mesh (with duplicated triangles, whose ties the leaf order decides, and
/// a cluster of triangles with one centroid) it gives the same node count and the same hits, bit for bit, as the
/// build it was tuned from, on one core and on many.</summary>
public class BvhBuildTests
{
    static (Vector3[] Positions, int[] Triangles) FixedMesh()
    {
        var r = new Random(1234);
        const int cols = 301, rows = 201;
        var p = new List<Vector3>();
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                float fx = x / 30f, fy = y / 20f;
                p.Add(new Vector3(fx + 0.01f * r.NextSingle(), fy + 0.01f * r.NextSingle(), 0.05f * fx * fy - 0.02f * fx * fx + 0.01f * r.NextSingle()));
            }
        var t = new List<int>();
        for (int y = 0; y + 1 < rows; y++)
            for (int x = 0; x + 1 < cols; x++)
            {
                int a = y * cols + x, b = a + 1, c = a + cols, d = c + 1;
                t.AddRange([a, b, d, a, d, c]);
            }
        // Duplicates of the first 3000 triangles.
        t.AddRange(t.Take(9000).ToArray());
        // 500 small triangles around one centre: their centroids coincide.
        int centre = p.Count;
        var o = new Vector3(4f, 4f, 0.5f);
        for (int k = 0; k < 500; k++)
        {
            var e = new Vector3(0.001f * (k % 7 + 1), 0.001f * (k % 5 + 1), 0f);
            p.Add(o + e); p.Add(o - e); p.Add(o + new Vector3(e.Y, -e.X, 0.0005f)); p.Add(o - new Vector3(e.Y, -e.X, 0.0005f));
            // Corners +e, −e and a third point symmetric about the centre with its pair: the centroid is o·(a+b+c)/3 only
            // approximately, but all boxes are centred on o.
            t.AddRange([centre + 4 * k, centre + 4 * k + 2, centre + 4 * k + 1]);
        }
        return ([.. p], [.. t]);
    }

    static ulong Fingerprint(TriangleBvh bvh, Vector3[] p)
    {
        ulong h = 14695981039346656037UL;
        void Add(uint v) { h ^= v; h *= 1099511628211UL; }
        Add((uint)bvh.NodeCount);
        Add((uint)bvh.TriangleCount);
        var r = new Random(99);
        for (int i = 0; i < 20000; i++)
        {
            Vector3 origin, dir;
            if (i % 4 == 0)
            {
                // Straight down onto the duplicated rows.
                origin = new Vector3(10f * r.NextSingle(), 0.15f * r.NextSingle(), 3f);
                dir = -Vector3.UnitZ;
            }
            else
            {
                origin = new Vector3(12f * r.NextSingle() - 1f, 12f * r.NextSingle() - 1f, 2f + r.NextSingle());
                dir = new Vector3(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, -1f);
            }
            bool hit = bvh.Raycast(new Ray(origin, dir), float.PositiveInfinity, false, out var b);
            Add(hit ? 1u : 0u);
            if (!hit) continue;
            Add((uint)b.TriangleIndex);
            Add(BitConverter.SingleToUInt32Bits(b.Distance));
            Add(BitConverter.SingleToUInt32Bits(b.Barycentric.X));
            Add(BitConverter.SingleToUInt32Bits(b.Barycentric.Y));
        }
        return h;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Build_GivesTheNodesAndHitsItAlwaysGave(bool parallel)
    {
        var (p, t) = FixedMesh();
        var bvh = new TriangleBvh(p, t, parallel);
        Assert.Equal(t.Length / 3, bvh.TriangleCount);
        Assert.Equal(172590418407231054UL, Fingerprint(bvh, p));
    }
}

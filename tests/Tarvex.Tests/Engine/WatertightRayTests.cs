using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

public class WatertightRayTests
{
    // Eight triangles around a centre corner in the plane z = 0, clockwise seen from −z (front faces), with the spokes
    // on the axes and diagonals so that points on them are exact.
    static (Vector3[] P, int[] T) Fan()
    {
        var p = new List<Vector3> { Vector3.Zero };
        for (int k = 0; k < 8; k++)
        {
            float a = -k * MathF.PI / 4f;
            p.Add(new Vector3(MathF.Round(MathF.Cos(a)), MathF.Round(MathF.Sin(a)), 0f));
        }
        var t = new List<int>();
        for (int k = 0; k < 8; k++) t.AddRange([0, 1 + k, 1 + (k + 1) % 8]);
        return (p.ToArray(), t.ToArray());
    }

    public static TheoryData<string, float, float> FanTargets => new()
    {
        { "centre corner", 0f, 0f },
        { "spoke on +x", 0.5f, 0f },
        { "spoke on −y", 0f, -0.25f },
        { "diagonal spoke", 0.5f, 0.5f },
        { "diagonal spoke, other side", -0.375f, -0.375f },
        { "outer corner", 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(FanTargets))]
    public void RayThroughSharedEdgeOrCorner_HitsOneTriangle(string where, float x, float y)
    {
        var (p, t) = Fan();
        var bvh = new TriangleBvh(p, t);
        var target = new Vector3(x, y, 0f);
        var all = new List<BvhHit>();
        // Straight and oblique, from the front and from behind.
        foreach (var d in new[] { Vector3.UnitZ, -Vector3.UnitZ, Vector3.Normalize(new Vector3(0.3f, -0.2f, 1f)), Vector3.Normalize(new Vector3(-0.1f, 0.7f, -1f)) })
        {
            var o = target - d * 4f;
            all.Clear();
            int n = bvh.RaycastAll(o, d, float.PositiveInfinity, false, all);
            bool outer = x == 1f;
            // The outer corner lies on the fan's rim: one triangle or, outside it by rounding, none; never two.
            if (outer) Assert.InRange(n, 0, 1);
            else Assert.True(n == 1, $"{where}, direction {d}: {n} hits");
            int front = bvh.RaycastAll(o, d, float.PositiveInfinity, true, new List<BvhHit>());
            if (!outer) Assert.Equal(d.Z > 0 ? 1 : 0, front);
        }
    }

    [Fact]
    public void RandomRaysAtAClosedSphere_AllHitTheNearSide()
    {
        var (p, tris) = ClosedSphere(48, 24);
        var bvh = new TriangleBvh(p, tris);
        var rng = new Random(5);
        int rays = 0;
        void Check(Vector3 o, Vector3 target)
        {
            var d = target - o;
            rays++;
            Assert.True(bvh.Raycast(o, d, float.PositiveInfinity, false, out var hit), $"ray {o} → {target} passed through");
            // A ray that slipped through the front would meet the far side from inside: a back face, beyond the centre.
            Assert.True(Vector3.Dot(hit.Normal, d) < 0f, $"ray {o} → {target} hit the far side at {hit.Distance}");
        }
        // Rays at exact corners and at points on edges of the tessellation, within about 35° of the surface normal there
        // (a grazing ray may touch a corner only and rightly miss).
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = p[tris[i]], b = p[tris[i + 1]];
            Check(a * 3f + RandomUnit(rng) * 1.2f, a);
            Check((a + b) * 1.5f + RandomUnit(rng) * 1.2f, (a + b) * 0.5f);
        }
        // A million random rays from outside at points well inside.
        while (rays < 1_000_000)
        {
            var o = RandomUnit(rng) * (1.5f + 3f * rng.NextSingle());
            Check(o, RandomUnit(rng) * 0.6f * rng.NextSingle());
        }
    }

    [Fact]
    public void IntersectTriangle_AgreesWithTheTreeOnTheFrontFaceRule()
    {
        Vector3 a = new(0, 0, 0), b = new(0, 1, 0), c = new(1, 0, 0);
        Assert.True(TriangleBvh.IntersectTriangle(new Vector3(0.2f, 0.2f, -5f), Vector3.UnitZ, a, b, c, true, 100f, out float t, out float u, out float v));
        Assert.Equal(5f, t, 1e-6);
        Assert.Equal(0.2f, u, 1e-6);
        Assert.Equal(0.2f, v, 1e-6);
        Assert.False(TriangleBvh.IntersectTriangle(new Vector3(0.2f, 0.2f, 5f), -Vector3.UnitZ, a, b, c, true, 100f, out _, out _, out _));
        Assert.True(TriangleBvh.IntersectTriangle(new Vector3(0.2f, 0.2f, 5f), -Vector3.UnitZ, a, b, c, false, 100f, out t, out _, out _));
        Assert.Equal(5f, t, 1e-6);
        Assert.False(TriangleBvh.IntersectTriangle(new Vector3(0.2f, 0.2f, -5f), Vector3.UnitZ, a, b, c, false, 4.9f, out _, out _, out _));
        Assert.False(TriangleBvh.IntersectTriangle(new Vector3(0.2f, 0.2f, 5f), Vector3.UnitZ, a, b, c, false, 100f, out _, out _, out _));
    }

    // A unit latitude-longitude sphere with one vertex per position (the seam and the poles shared), wound like
    // Primitives.Sphere: a closed surface.
    static (Vector3[] P, int[] T) ClosedSphere(int segments, int rings)
    {
        var p = new List<Vector3> { Vector3.UnitY };
        for (int r = 1; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                float phi = MathF.PI * r / rings, theta = 2 * MathF.PI * s / segments;
                p.Add(new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta)));
            }
        p.Add(-Vector3.UnitY);
        int At(int r, int s) => r == 0 ? 0 : r == rings ? p.Count - 1 : 1 + (r - 1) * segments + s % segments;
        var t = new List<int>();
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = At(r, s), b = At(r, s + 1), c = At(r + 1, s), d = At(r + 1, s + 1);
                if (r > 0) t.AddRange([a, c, b]);
                if (r < rings - 1) t.AddRange([b, c, d]);
            }
        return (p.ToArray(), t.ToArray());
    }

    static Vector3 RandomUnit(Random rng)
    {
        while (true)
        {
            var v = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
    }
}

/*
 * Builds a bumpy sphere and times tree construction, single-thread ray casts and normal
 * recalculation on it. Bvh keeps the tree from its first report and casts the rays of the second
 * at it, while Normals wraps the same geometry in a mesh. DisplacedSphere and RandomRays use fixed
 * formulas and a fixed seed, so repeated runs and the collider benches that call them work on the
 * same input.
 */
using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>Bounding-volume tree build and single-thread raycasts on a 1,000,000-triangle displaced sphere,
/// and smooth normals on the same mesh.</summary>
static class BvhBench
{
    const int Rings = 500, Segments = 1000; // 500 · 1000 quads = 1,000,000 triangles

    [Bench("bvh.build.1m", "bvh.rays.1m.single")]
    static void Bvh(BenchContext ctx)
    {
        var (positions, triangles) = DisplacedSphere();
        TriangleBvh? bvh = null;
        ctx.Report("bvh.build.1m", "s", () =>
        {
            var sw = Stopwatch.StartNew();
            bvh = new TriangleBvh(positions, triangles);
            return sw.Elapsed.TotalSeconds;
        });
        // Covers the case where the build report did not run its body and left no tree for the
        // rays.
        bvh ??= new TriangleBvh(positions, triangles);

        const int RayCount = 1_000_000;
        var (origins, directions) = RandomRays(RayCount);
        int hits = 0;
        ctx.Report("bvh.rays.1m.single", "rays/s", () =>
        {
            // Cleared on each run, so the check after the report sees the hits of the last run and
            // not a sum.
            hits = 0;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < RayCount; i++)
                if (bvh.Raycast(new Ray(origins[i], directions[i]), float.PositiveInfinity, false, out _)) hits++;
            return RayCount / sw.Elapsed.TotalSeconds;
        });
        // Targets lie within 0.9 of the centre and the surface radius is at least 1 − 0.05 − 0.01
        // = 0.94, so nearly all rays should hit; fewer than 900,000 prints the warning.
        if (hits < RayCount * 9 / 10) Console.WriteLine($"warning: only {hits} of {RayCount} rays hit");
    }

    [Bench("mesh.normals.1m")]
    static void Normals(BenchContext ctx)
    {
        var (positions, triangles) = DisplacedSphere();
        var mesh = new Mesh("sphere") { IndexFormat = IndexFormat.UInt32, Vertices = positions, Triangles = triangles };
        ctx.Report("mesh.normals.1m", "ms", () => BenchContext.TimeMs(mesh.RecalculateNormals));
    }

    /// <summary>A latitude/longitude sphere of radius about 1 with a bumpy surface, shared vertices.</summary>
    internal static (Vector3[] Positions, int[] Triangles) DisplacedSphere()
    {
        // The extra column repeats the seam at phi = 2π and the extra row closes the second pole,
        // giving 501 · 1001 = 501,501 vertices.
        int cols = Segments + 1;
        var p = new Vector3[(Rings + 1) * cols];
        for (int r = 0; r <= Rings; r++)
        {
            float theta = MathF.PI * r / Rings;
            for (int s = 0; s <= Segments; s++)
            {
                float phi = 2f * MathF.PI * s / Segments;
                float radius = 1f + 0.05f * MathF.Sin(7f * theta) * MathF.Cos(5f * phi) + 0.01f * MathF.Sin(41f * theta + 29f * phi);
                p[r * cols + s] = radius * new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
            }
        }
        var t = new int[Rings * Segments * 6];
        int o = 0;
        for (int r = 0; r < Rings; r++)
            for (int s = 0; s < Segments; s++)
            {
                // b is the next vertex along the ring and c the one a row further on: r = 0, s = 0
                // gives a 0, b 1, c 1001, d 1002. Both triangles share the diagonal from a to d.
                int a = r * cols + s, b = a + 1, c = a + cols, d = c + 1;
                t[o++] = a; t[o++] = b; t[o++] = d;
                t[o++] = a; t[o++] = d; t[o++] = c;
            }
        return (p, t);
    }

    /// <summary>Rays from random points on a sphere of radius 3 towards random points inside the unit ball (seed 7).</summary>
    internal static (Vector3[] origins, Vector3[] directions) RandomRays(int count)
    {
        var origins = new Vector3[count];
        var directions = new Vector3[count];
        var rng = new Random(7);
        for (int i = 0; i < count; i++)
        {
            origins[i] = RandomUnit(rng) * 3f;
            directions[i] = Vector3.Normalize(RandomUnit(rng) * (float)rng.NextDouble() * 0.9f - origins[i]);
        }
        return (origins, directions);
    }

    /// <summary>
    /// Draws points in a cube and rejects those outside the unit ball, which would favour the
    /// cube's corners. Points within 0.01 of the centre are rejected too, because dividing by so
    /// small a length is imprecise.
    /// </summary>
    static Vector3 RandomUnit(Random rng)
    {
        while (true)
        {
            var v = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
    }
}

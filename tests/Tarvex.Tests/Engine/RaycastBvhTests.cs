/*
 * Compares TriangleBvh ray queries with slow references that visit the triangles one by one, and
 * pins a few cases worked out by hand. BruteForce uses the tree's own triangle test, so a mismatch
 * with it points at the tree's boxes or traversal, while BruteHits repeats the geometry in double
 * precision with separate maths. Random scenes come from seeded generators, which keeps failures
 * repeatable. The small tests fix the front side, the unit of distance, the numbering of triangles
 * and the interpolation of texture coordinates.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

public class RaycastBvhTests
{
    // Reference: the tree's own watertight triangle test on every triangle, nearest hit, for the ray a Ray of o and d
    // casts (it normalises d).
    internal static (int Triangle, double Distance) BruteForce(Vector3[] p, int[] tri, Vector3 o, Vector3 d, float maxDistance, bool cull)
    {
        // Goes through Ray so that the reference uses the same rounded direction as the queries;
        // distances are then in world units.
        d = new Ray(o, d).Direction;
        int best = -1;
        // A miss returns -1 with an infinite distance. The strict comparison below keeps the
        // lowest-numbered triangle on a tie, which the tree need not choose.
        double bestT = double.PositiveInfinity;
        for (int t = 0; t < tri.Length / 3; t++)
            if (TriangleBvh.IntersectTriangle(o, d, p[tri[3 * t]], p[tri[3 * t + 1]], p[tri[3 * t + 2]], cull, maxDistance, out float tt, out _, out _)
                && tt < bestT) { bestT = tt; best = t; }
        return (best, bestT);
    }

    // Every triangle the ray hits, with its distance and smallest barycentric weight (how far inside its edges).
    static IEnumerable<(int Triangle, double Distance, double Margin)> BruteHits(Vector3[] p, int[] tri, Vector3 o, Vector3 d, float maxDistance, bool cull)
    {
        for (int t = 0; t < tri.Length / 3; t++)
        {
            var a = ToD(p[tri[3 * t]]); var b = ToD(p[tri[3 * t + 1]]); var c = ToD(p[tri[3 * t + 2]]);
            var n = Cross(Sub(b, a), Sub(c, a));
            var dd = ToD(d); var od = ToD(o);
            double den = Dot(n, dd);
            // Zero means that the ray is parallel to the plane or the triangle has no area. A
            // positive value means that the ray runs along the normal and meets the back, which
            // culling drops.
            if (den == 0 || (cull && den > 0)) continue;
            double tt = Dot(n, Sub(a, od)) / den;
            if (tt < 0 || tt > maxDistance) continue;
            var q = Add(od, Mul(dd, tt));
            var w = Bary(a, b, c, q);
            // The small negative allowance keeps points that rounding pushed just over an edge;
            // the caller sorts out such doubtful hits by their margin.
            if (w.X < -1e-7 || w.Y < -1e-7 || w.Z < -1e-7) continue;
            yield return (t, tt, System.Math.Min(w.X, System.Math.Min(w.Y, w.Z)));
        }
    }

    /// <summary>
    /// Each weight is the signed area opposite a corner divided by the whole area. For (0,0,0),
    /// (0,1,0), (1,0,0) and q = (0.2, 0.2, 0), n is (0,0,-1) and the weights are 0.6, 0.2 and 0.2.
    /// A triangle without area would divide by zero; BruteHits skips those beforehand.
    /// </summary>
    static (double X, double Y, double Z) Bary((double X, double Y, double Z) a, (double X, double Y, double Z) b, (double X, double Y, double Z) c, (double X, double Y, double Z) q)
    {
        var n = Cross(Sub(b, a), Sub(c, a));
        double nn = Dot(n, n);
        return (Dot(Cross(Sub(c, b), Sub(q, b)), n) / nn, Dot(Cross(Sub(a, c), Sub(q, c)), n) / nn, Dot(Cross(Sub(b, a), Sub(q, a)), n) / nn);
    }

    /// <summary>
    /// Widening a float to double is exact, so the reference starts from the same numbers as the
    /// tree and loses less in the arithmetic.
    /// </summary>
    static (double X, double Y, double Z) ToD(Vector3 v) => (v.X, v.Y, v.Z);
    static (double X, double Y, double Z) Sub((double X, double Y, double Z) a, (double X, double Y, double Z) b) => (a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    static (double X, double Y, double Z) Add((double X, double Y, double Z) a, (double X, double Y, double Z) b) => (a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    static (double X, double Y, double Z) Mul((double X, double Y, double Z) a, double s) => (a.X * s, a.Y * s, a.Z * s);
    static double Dot((double X, double Y, double Z) a, (double X, double Y, double Z) b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    static (double X, double Y, double Z) Cross((double X, double Y, double Z) a, (double X, double Y, double Z) b) =>
        (a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    // A cloud of random triangles (sizes 0.05..0.5) in a 4 m box, some shared corners.
    static (Vector3[] P, int[] T) RandomSoup(Random rng, int count)
    {
        var p = new List<Vector3>();
        var t = new int[count * 3];
        for (int i = 0; i < count; i++)
        {
            var centre = RandomVector(rng) * 2f;
            float size = 0.05f + (float)rng.NextDouble() * 0.45f;
            for (int k = 0; k < 3; k++)
            {
                // From the second corner on, about one corner in four reuses an earlier point.
                // That point may lie anywhere in the cloud, so such triangles can be much longer
                // than size and overlap many others.
                if (k > 0 && p.Count > 3 && rng.Next(4) == 0) { t[3 * i + k] = rng.Next(p.Count); continue; }
                t[3 * i + k] = p.Count;
                p.Add(centre + RandomVector(rng) * size);
            }
        }
        return (p.ToArray(), t);
    }

    /// <summary>
    /// Fills a cube from -1 to 1, not a sphere, and can in principle be close to zero, so callers
    /// that normalise add a small offset.
    /// </summary>
    static Vector3 RandomVector(Random rng) =>
        new((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);

    /// <summary>
    /// The rows go from a single triangle to 3000, with and without culling, and two limit the
    /// distance so that hits beyond it must be rejected.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false, float.PositiveInfinity)]
    [InlineData(2, 9, false, float.PositiveInfinity)]
    [InlineData(3, 200, false, float.PositiveInfinity)]
    [InlineData(4, 200, true, float.PositiveInfinity)]
    [InlineData(5, 3000, false, float.PositiveInfinity)]
    [InlineData(6, 3000, true, float.PositiveInfinity)]
    [InlineData(7, 3000, false, 2.5f)]
    [InlineData(8, 3000, true, 1.0f)]
    public void Raycast_MatchesBruteForce(int seed, int triangles, bool cull, float maxDistance)
    {
        var rng = new Random(seed);
        var (p, t) = RandomSoup(rng, triangles);
        var bvh = new TriangleBvh(p, t);
        var all = new List<BvhHit>();
        int hits = 0;
        for (int r = 0; r < 400; r++)
        {
            // Origins inside and outside the cloud: hits behind an inside origin must be ignored.
            var o = RandomVector(rng) * (r % 2 == 0 ? 4f : 1.5f);
            // Aims at a random point within 1.5 of the centre on each axis, so many rays cross the
            // cloud. The offset avoids normalising a zero vector should that point coincide with
            // the origin.
            var d = Vector3.Normalize(RandomVector(rng) * 1.5f - o + new Vector3(1e-3f));
            var (refTri, refT) = BruteForce(p, t, o, d, maxDistance, cull);
            bool got = bvh.Raycast(new Ray(o, d), maxDistance, cull, out var hit);
            Assert.Equal(refTri >= 0, got);
            Assert.Equal(got, bvh.RaycastAny(new Ray(o, d), maxDistance, cull));
            // The list is reused for all rays, so it is cleared to make its count match this
            // query's return value.
            all.Clear();
            int n = bvh.RaycastAll(new Ray(o, d), maxDistance, cull, all);
            Assert.Equal(n, all.Count);
            // All hits: each triangle once at its own distance, and none missing that is clear of its edges (a leaf's
            // triangles are tested together, so several can hit at once).
            var allTris = all.Select(h => h.TriangleIndex).ToHashSet();
            Assert.Equal(all.Count, allTris.Count);
            foreach (var h in all) Assert.Equal(BruteDistance(p, t, h.TriangleIndex, o, d), h.Distance, 1e-3);
            // Close to an edge the float test and this double test may disagree, so only hits with
            // every weight above 1e-4 are required.
            foreach (var (tri, _, margin) in BruteHits(p, t, o, d, maxDistance, cull))
                if (margin > 1e-4) Assert.Contains(tri, allTris);
            if (!got) { Assert.Empty(all); continue; }
            hits++;
            Assert.Equal(refT, hit.Distance, 1e-3);
            Assert.InRange(hit.Distance, 0f, maxDistance);
            // Ties on shared edges may pick either triangle; the chosen one must be hit at the same distance.
            if (hit.TriangleIndex != refTri)
                Assert.Equal(refT, BruteDistance(p, t, hit.TriangleIndex, o, d), 1e-3);
            var a = p[t[3 * hit.TriangleIndex]]; var b = p[t[3 * hit.TriangleIndex + 1]]; var c = p[t[3 * hit.TriangleIndex + 2]];
            // Rebuilding the point from the weights also checks their order: X belongs to the
            // triangle's first index, Y to the second and Z to the third.
            var fromWeights = a * hit.Barycentric.X + b * hit.Barycentric.Y + c * hit.Barycentric.Z;
            Assert.True(Vector3.Distance(fromWeights, hit.Point) < 1e-3f, $"barycentrics {hit.Barycentric} give {fromWeights}, hit at {hit.Point}");
            Assert.Equal(1f, hit.Barycentric.X + hit.Barycentric.Y + hit.Barycentric.Z, 1e-4);
            Assert.True(Vector3.Distance(o + d * hit.Distance, hit.Point) < 1e-4f);
            var faceNormal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.True(Vector3.Distance(faceNormal, hit.Normal) < 1e-4f);
            if (cull) Assert.True(Vector3.Dot(hit.Normal, d) < 0f);
            // RaycastAll must be sorted from near to far and begin at the distance that Raycast
            // reports.
            Assert.Equal(hit.Distance, all[0].Distance, 1e-5);
            for (int i = 1; i < all.Count; i++) Assert.True(all[i - 1].Distance <= all[i].Distance);
        }
        // Without any hit the checks above would prove little. The scenes with 1 and 9 triangles
        // are exempt, as 400 rays may miss them all.
        Assert.True(hits > 0 || triangles < 10, "the table should exercise hits");
    }

    // Child boxes are stored with a few bits per plane relative to their node: tiny and axis-aligned flat triangles
    // next to huge ones, far from the origin, must still be found (boxes rounded outwards, never inwards).
    [Theory]
    [InlineData(0f, 1e-3f)]
    [InlineData(1e4f, 0.2f)]
    [InlineData(-3e5f, 5f)]
    public void Raycast_TinyFlatTrianglesBesideHugeOnes_MatchBruteForce(float offset, float tiny)
    {
        var rng = new Random(11);
        var p = new List<Vector3>();
        var t = new List<int>();
        var basePoint = new Vector3(offset, -offset, offset * 0.5f);
        // The indices must be added before the points: p.Count is still the position where the
        // first corner will land.
        void Add(Vector3 a, Vector3 b, Vector3 c) { t.AddRange([p.Count, p.Count + 1, p.Count + 2]); p.AddRange([a, b, c]); }
        // Legs of 2000 units stretch the root box, so a tiny triangle covers only a minute
        // fraction of it and rounding of the stored planes matters most.
        Add(basePoint + new Vector3(-1000, -1000, 500), basePoint + new Vector3(-1000, 1000, 500), basePoint + new Vector3(1000, -1000, 500));
        var targets = new List<Vector3>();
        for (int i = 0; i < 600; i++)
        {
            var c = basePoint + new Vector3(RandomVector(rng).X * 50f, RandomVector(rng).Y * 50f, RandomVector(rng).Z * 50f);
            // Flat in x, y or z (box of zero thickness on that axis), or general.
            Vector3 u = RandomVector(rng) * tiny, v = RandomVector(rng) * tiny;
            int flat = i % 4;
            // Clearing the same component in u and v gives all three corners exactly the same
            // coordinate on that axis. A remainder of 3 leaves the triangle general.
            if (flat < 3) { u[flat] = 0f; v[flat] = 0f; }
            Add(c, c + u, c + v);
            // The centroid of c, c + u and c + v is c + (u + v) / 3, a point well away from the
            // edges to aim at.
            targets.Add(c + (u + v) / 3f);
        }
        var pa = p.ToArray(); var ta = t.ToArray();
        var bvh = new TriangleBvh(pa, ta);
        // Shapes repeat every 4 triangles and directions every 5, so 20 consecutive targets
        // combine each shape with each direction case.
        for (int i = 0; i < targets.Count; i++)
        {
            // Along each axis (rays on the flat boxes' planes' normals) and obliquely, from both sides.
            var dir = (i % 5) switch
            {
                0 => Vector3.UnitX, 1 => -Vector3.UnitY, 2 => Vector3.UnitZ,
                _ => Vector3.Normalize(RandomVector(rng) + new Vector3(1e-3f)),
            };
            var o = targets[i] - dir * 80f;
            var (refTri, refT) = BruteForce(pa, ta, o, dir, float.PositiveInfinity, false);
            bool got = bvh.Raycast(new Ray(o, dir), float.PositiveInfinity, false, out var hit);
            Assert.Equal(refTri >= 0, got);
            // The tolerance grows with the coordinates: 0.001 at the origin, 0.01 at 1e4 and 0.3
            // at 3e5, where neighbouring floats are already 0.03125 apart.
            if (got) Assert.Equal(refT, hit.Distance, System.Math.Max(1e-3, System.Math.Abs(offset) * 1e-6));
            Assert.Equal(got, bvh.RaycastAny(new Ray(o, dir), float.PositiveInfinity, false));
        }
    }

    /// <summary>
    /// Runs the reference on one triangle's three indices, such as 12 to 14 for triangle 4. A miss
    /// gives infinity, which fails the comparison in the caller.
    /// </summary>
    static double BruteDistance(Vector3[] p, int[] t, int tri, Vector3 o, Vector3 d) =>
        BruteForce(p, t.AsSpan(3 * tri, 3).ToArray(), o, d, float.PositiveInfinity, false).Distance;

    [Fact]
    public void Raycast_ClockwiseTriangleSeenFromMinusZ_IsFrontFace()
    {
        // Camera at z = -5 looking +Z (left-handed, Y up): (0,0,0) → (0,1,0) → (1,0,0) runs clockwise on screen.
        var bvh = new TriangleBvh([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], [0, 1, 2]);
        var fromCamera = new Ray(new Vector3(0.2f, 0.2f, -5f), Vector3.UnitZ);
        Assert.True(bvh.Raycast(fromCamera, 100f, true, out var hit));
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.Equal(5f, hit.Distance, 1e-5);
        // The ray meets the plane at (0.2, 0.2, 0): the corners on the y and x axes take 0.2 each,
        // and the corner at the origin takes the remaining 0.6.
        Assert.Equal(new Vector3(0.6f, 0.2f, 0.2f), hit.Barycentric, new Vector3Comparer(1e-5f));
        var fromBehind = new Ray(new Vector3(0.2f, 0.2f, 5f), -Vector3.UnitZ);
        // Going towards -Z the ray runs along the normal (0, 0, -1), so it meets the back: culling
        // must reject it, and the same ray without culling must hit.
        Assert.False(bvh.Raycast(fromBehind, 100f, true, out _));
        Assert.True(bvh.Raycast(fromBehind, 100f, false, out _));
        // Same normal as the mesh computes.
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], Triangles = [0, 1, 2] };
        mesh.RecalculateNormals();
        Assert.Equal(-Vector3.UnitZ, mesh.Normals[0]);
    }

    [Fact]
    public void Raycast_UnnormalisedDirection_MeasuresInDirectionUnits()
    {
        // A collider scales world rays into local space without renormalising; distances stay in world units.
        var bvh = new TriangleBvh([new(-1, -1, 0), new(-1, 1, 0), new(1, -1, 0)], [0, 1, 2]);
        // Each unit of distance advances 0.5 in z, so the 4 units to the plane take 8. This
        // overload receives origin and direction separately, because Ray would normalise the
        // direction and report 4.
        Assert.True(bvh.Raycast(new Vector3(-0.5f, -0.5f, -4f), new Vector3(0, 0, 0.5f), 100f, false, out var hit));
        Assert.Equal(8f, hit.Distance, 1e-5);
        // The limit is measured in the same units, so 7.9 falls just short of the hit at 8.
        Assert.False(bvh.Raycast(new Vector3(-0.5f, -0.5f, -4f), new Vector3(0, 0, 0.5f), 7.9f, false, out _));
    }

    [Fact]
    public void Build_SkipsOutOfRangeTriangles_AndKeepsNumbers()
    {
        // Index 7 lies beyond the three vertices, so the first triangle is dropped. The second
        // must still report number 1, because callers use that number to look up its corners in
        // the input indices.
        var bvh = new TriangleBvh([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], [0, 1, 7, 0, 1, 2]);
        Assert.Equal(1, bvh.TriangleCount);
        Assert.True(bvh.Raycast(new Ray(new Vector3(0.2f, 0.2f, -1f), Vector3.UnitZ), 10f, false, out var hit));
        Assert.Equal(1, hit.TriangleIndex);
        // A tree without triangles must be buildable and answer every query with no hit.
        var empty = new TriangleBvh([], []);
        Assert.False(empty.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 10f, false, out _));
        Assert.False(empty.RaycastAny(new Ray(Vector3.Zero, Vector3.UnitZ), 10f, false));
    }

    [Fact]
    public void TextureCoord_InterpolatesUv0AtHit_AcrossSubmeshesAndQuads()
    {
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)] };
        mesh.Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        // The quad goes into submesh 1 while submesh 0 gets no indices, so the lookup has to cope
        // with an empty submesh before the hit one.
        mesh.SubMeshCount = 2;
        mesh.SetIndices([0, 1, 2, 3], MeshTopology.Quads, 1);
        var bvh = TriangleBvh.FromMesh(mesh);
        Assert.True(bvh.Raycast(new Ray(new Vector3(0.75f, 0.25f, -1f), Vector3.UnitZ), 10f, true, out var hit));
        Assert.Equal(1, hit.TriangleIndex); // (0, 2, 3), the quad's second half
        // The hit at (0.75, 0.25) has weights 0.25, 0.5 and 0.25 on corners 0, 3 and 2. Each
        // corner's UV equals its x and y here, so the result must repeat the hit position.
        var uv = TriangleInterpolation.TextureCoord(mesh, hit.TriangleIndex, hit.Barycentric);
        Assert.Equal(0.75f, uv.X, 1e-5);
        Assert.Equal(0.25f, uv.Y, 1e-5);
    }

    sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within eps count as equal and must therefore share a hash code, which a constant
        /// ensures.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/*
 * Covers the cube grid without any mesh fill: triangle tests against a cube, index and centre
 * arithmetic, bounds checks, corner order, iteration and the spreading of particles over set
 * cubes. The grids are small and have simple origins, so expected positions can be worked out by
 * hand, and tests that need set cubes write to cubeSet directly. Tests that read the log or spread
 * particles open a VoxelScope, which clears the log and seeds the shared random source.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using static Tarvex.Korvane.Voxelization;

namespace Tarvex.Tests.VoxelMeshing;

[Collection("Statics")]
public class VoxelizationTests
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    // Cube (0, 0, 0) of a one-cube grid of side 1 at the origin: its test box spans −0.5 to 1.5 on every axis.
    public static TheoryData<string, Vector3[], bool> TriangleCases => new()
    {
        { "on a face of the box", [V(0, 0, 1.5f), V(1, 0, 1.5f), V(0, 1, 1.5f)], true },
        { "a hair outside it", [V(0, 0, 1.5001f), V(1, 0, 1.5001f), V(0, 1, 1.5001f)], false },
        { "crossing, no corner inside", [V(-10, -10, 0.5f), V(10, -10, 0.5f), V(0, 10, 0.5f)], true },
        { "boxes overlap, an edge axis separates", [V(1.2f, 3, 0.5f), V(3, 1.2f, 0.5f), V(3, 3, 0.5f)], false },
        { "point inside", [V(0.5f, 0.5f, 0.5f), V(0.5f, 0.5f, 0.5f), V(0.5f, 0.5f, 0.5f)], true },
        { "point outside", [V(2, 2, 2), V(2, 2, 2), V(2, 2, 2)], false },
        { "repeated corner, crossing", [V(0, 0, 0), V(0, 0, 0), V(1, 1, 1)], true },
        { "repeated corner, apart", [V(3, 3, 3), V(3, 3, 3), V(4, 4, 4)], false },
    };

    /// <summary>
    /// The fourth case needs more than a comparison of bounding boxes: the triangle starts at 1.2
    /// in x and y, below the box's 1.5, yet along x + y its smallest value is 4.2 against the box's
    /// largest, 3. Touching at exactly 1.5 counts as a hit.
    /// </summary>
    [Theory]
    [MemberData(nameof(TriangleCases))]
    public void TriangleAgainstTestBox(string name, Vector3[] triangle, bool expected)
    {
        var grid = new AABCGrid(1, 1, 1, 1);
        Assert.True(expected == grid.TriangleIntersectAABCUnchecked(triangle, 0, 0, 0), name);
        Assert.Equal(expected, grid.TriangleIntersectAABC(triangle, 0, 0, 0));
        Assert.Equal(expected, grid.TriangleIntersectAABC(triangle, new AABCGrid.AABCPosition()));
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.TriangleIntersectAABC(triangle, 1, 0, 0));
    }

    [Fact]
    public void SelfTestReportsOk()
    {
        using var scope = new VoxelScope();
        new SceneObject("t").AddComponent<Test>().TestTriangleIntersectionAABC();
        var lines = Log.Recent().Select(e => e.Message).ToList();
        Assert.Equal("aabc vertices:", lines[0]);
        Assert.Equal("Vertex 0: (2.5, 0.5, 2.5)", lines[1]);
        Assert.Equal([
            "Triangle A intersect the AABC, Test is OK",
            "Triangle B intersect the AABC, Test is OK",
            "Triangle C doesn't intersect the AABC, Test is OK"], lines[^3..]);
    }

    [Fact]
    public void GridQueries()
    {
        var g = new AABCGrid(3, 4, 5, 2, V(10, 0, 0));
        Assert.Equal(0, g.GetSetAABCCount());
        Assert.Equal(V(12, 4, 4), g.GetCenter()); // odd width: side·(3 div 2), not the geometric centre
        g.SetCenter(V(1.25f, -3, 7));
        // SetCenter works by moving the origin, and the round trip may lose a little to float
        // rounding. The exact comparisons that follow need the origin put back.
        Assert.True(Vector3.Distance(V(1.25f, -3, 7), g.GetCenter()) < 1e-5f);
        g.origin = V(10, 0, 0);
        Assert.Equal(V(12, 4, 0), g.GetAABCCenter(1, 2, 0)); // the cube's minimum corner
        Assert.Equal(V(12, 4, 0), g.GetAABCCenter(new AABCGrid.AABCPosition(1, 2, 0)));
        // Half a cube is added to the index before scaling: 1.5 * 2 = 3, 2.5 * 2 = 5, 0.5 * 2 = 1.
        // The origin's 10 is not included.
        Assert.Equal(V(3, 5, 1), g.GetAABCCenterFromGridOrigin(1, 2, 0)); // the true centre, from the origin
        Assert.Equal(V(0, 0, -4), g.GetAABCCenterFromGridCenter(1, 2, 0));
        var size = g.GetSize();
        Assert.Equal((3, 4, 5, 2f), (size.x, size.y, size.z, size.side));
        g.cubeSet[1, 1, 1] = true;
        // SetSize starts with clear cubes, so the one set just above is lost, while the origin
        // stays.
        g.SetSize(new GridSize(2, 2, 2, 1));
        Assert.Equal((2, 2, 2, 1f, 0), (g.width, g.height, g.depth, g.side, g.GetSetAABCCount()));
        Assert.Equal(V(10, 0, 0), g.origin);
    }

    [Theory]
    [InlineData(-1, 0, 0)]
    [InlineData(3, 0, 0)]
    [InlineData(0, 4, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(0, 0, 5)]
    public void CheckBoundsOutsideTheGrid(int x, int y, int z)
    {
        var g = new AABCGrid(3, 4, 5, 1);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => g.CheckBounds(x, y, z));
        // Exact equality also shows that no parameter name is passed, since .NET would append it
        // to the message.
        Assert.Equal("The requested AABC is out of the grid limits.", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => g.IsAABCSet(x, y, z));
        Assert.Throws<ArgumentOutOfRangeException>(() => g.GetAABCCenter(x, y, z));
        Assert.Throws<ArgumentOutOfRangeException>(() => g.GetAABCCorners(new AABCGrid.AABCPosition(x, y, z)));
        g.CheckBounds(2, 3, 4);
    }

    [Fact]
    public void CornersInTheirOrder()
    {
        var g = new AABCGrid(2, 1, 1, 1);
        // Corners 0 to 3 go round the lower y face, and 4 to 7 repeat that round on the upper one.
        // The box is twice the cube's side, reaching 1 either way from the true centre 0.5.
        Assert.Equal(
            [V(1.5f, -0.5f, 1.5f), V(1.5f, -0.5f, -0.5f), V(-0.5f, -0.5f, -0.5f), V(-0.5f, -0.5f, 1.5f),
             V(1.5f, 1.5f, 1.5f), V(1.5f, 1.5f, -0.5f), V(-0.5f, 1.5f, -0.5f), V(-0.5f, 1.5f, 1.5f)],
            g.GetAABCCorners(0, 0, 0));
        // A cube answers for the indices passed, not its own.
        Assert.Equal(g.GetAABCCorners(1, 0, 0), new AABCGrid.AABC(0, 0, 0, g).GetCorners(1, 0, 0));
    }

    [Fact]
    public void AllCubeIteratorWalksXOutermostThenFails()
    {
        var g = new AABCGrid(2, 3, 2, 1);
        var it = new AABCGrid.AABCGridIterator(g);
        var seen = new List<(int, int, int)>();
        // z changes fastest. HasNext has to guard Next, which throws once the last cube has been
        // returned.
        while (it.HasNext()) { var c = it.Next(); seen.Add((c.x, c.y, c.z)); }
        var expected = new List<(int, int, int)>();
        for (int i = 0; i < 2; i++) for (int j = 0; j < 3; j++) for (int k = 0; k < 2; k++) expected.Add((i, j, k));
        Assert.Equal(expected, seen);
        Assert.Throws<IndexOutOfRangeException>(() => it.Next());
        Assert.Throws<NotImplementedException>(() => new AABCGrid.AABCGridIteratorBase(g).HasNext());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetCubeIterator(bool firstSet)
    {
        var g = new AABCGrid(2, 3, 2, 1);
        g.cubeSet[0, 0, 0] = firstSet;
        g.cubeSet[0, 1, 0] = true;
        g.cubeSet[1, 2, 1] = true;
        var it = new AABCGrid.AABCGridSetAABCIterator(g);
        // At this point nextFound reflects cube (0, 0, 0) alone, so false does not mean that the
        // grid is empty; the loop below still finds the later cubes.
        Assert.Equal(firstSet, it.nextFound);
        var seen = new List<(int, int, int)>();
        while (it.HasNext()) { var c = it.Next(); Assert.True(c.IsSet()); seen.Add((c.x, c.y, c.z)); }
        Assert.Equal(firstSet ? [(0, 0, 0), (0, 1, 0), (1, 2, 1)] : new List<(int, int, int)> { (0, 1, 0), (1, 2, 1) }, seen);
        Assert.False(it.nextFound);
        // The finished search rests one past the last x index, with y and z back at 0.
        Assert.Equal((2, 0, 0), (it.nextPosition.x, it.nextPosition.y, it.nextPosition.z));
    }

    /// <summary>
    /// The marker position lies far from the test grids, so a slot still holding it was not
    /// written.
    /// </summary>
    static Particle[] Fresh(int n) => Enumerable.Repeat(new Particle { position = V(-99, -99, -99) }, n).ToArray();

    [Fact]
    public void AddParticlesRefusesACountBelowOneBeforeWriting()
    {
        using var scope = new VoxelScope();
        var g = new AABCGrid(2, 2, 2, 1);
        // With a set cube present, the untouched array must come from the refusal and not from the
        // early return for an empty grid.
        g.cubeSet[1, 1, 1] = true;
        var particles = Fresh(3);
        var e = Assert.Throws<ArgumentException>(() => g.AddParticles(particles, 0));
        Assert.Equal("The number of particles to add is < 0", e.Message);
        Assert.All(particles, p => Assert.Equal(V(-99, -99, -99), p.position));
    }

    /// <summary>
    /// Cube number c packs x, y and z into bits 2, 1 and 0, so 3 is (0, 1, 1). Particles are
    /// divided evenly and the remainder goes to the first cubes in iteration order: 5 over 2 gives
    /// 3 and 2, and 2 over 3 gives 1, 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 4, new int[0])] // no set cube: back at once, nothing written
    [InlineData(new[] { 1 }, 4, new[] { 4 })]
    [InlineData(new[] { 0, 3 }, 5, new[] { 3, 2 })]
    [InlineData(new[] { 0, 3, 7 }, 2, new[] { 1, 1, 0 })]
    public void AddParticlesShares(int[] setCubes, int n, int[] perCube)
    {
        using var scope = new VoxelScope();
        var g = new AABCGrid(2, 2, 2, 1.5f, V(4, 0, 0)); // side below 2: no jitter
        foreach (var c in setCubes) g.cubeSet[c >> 2, (c >> 1) & 1, c & 1] = true;
        var particles = Fresh(n + 1);
        Assert.Same(particles, g.AddParticles(particles, n));
        for (int s = 0; s < setCubes.Length; s++)
        {
            var c = setCubes[s];
            var at = g.GetAABCCenter(c >> 2, (c >> 1) & 1, c & 1);
            Assert.Equal(perCube[s], particles.Count(p => p.position == at));
        }
        // The array has one slot more than n, and that slot must stay untouched, which catches a
        // write past the requested count.
        Assert.Equal(setCubes.Length == 0 ? n + 1 : 1, particles.Count(p => p.position == V(-99, -99, -99)));
    }

    [Fact]
    public void AddParticlesJittersWithinHalfTheSide()
    {
        using var scope = new VoxelScope();
        var g = new AABCGrid(1, 1, 1, 4);
        g.cubeSet[0, 0, 0] = true;
        var particles = g.AddParticles(Fresh(50), 50);
        // At side 4 the offset may reach 0.02 per axis, so the distance is bounded by the
        // diagonal, 0.02 · √3, plus a float tolerance.
        Assert.All(particles, p => Assert.InRange(Vector3.Abs(p.position).Length(), 0, 0.02f * MathF.Sqrt(3) + 1e-6f));
        // Without this check, particles that all sat exactly on the cube's position would pass.
        Assert.Contains(particles, p => p.position != Vector3.Zero);
    }
}

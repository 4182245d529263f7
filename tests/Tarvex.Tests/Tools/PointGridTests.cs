/*
 * Checks PointGrid, which tells whether some point lies within a distance of a query, against a
 * plain scan of the points. Points may be added before and after Build, which takes the distance
 * itself, while AnyWithin takes its square. Clear empties the grid for a new Build.
 */
using System.Numerics;

namespace Tarvex.Tests.Tools;

public class PointGridTests
{
    /// <summary>
    /// The limit is inclusive, and a NaN distance compares false, so a NaN point or query never
    /// counts as near.
    /// </summary>
    static bool Brute(List<Vector3> points, Vector3 p, float d2) => points.Exists(q => Vector3.DistanceSquared(p, q) <= d2);

    // Clustered, scattered, far-out and non-finite points, queried around them (exactly at the distance, just past it,
    // across cell borders): the grid answers as testing every point, for points added before and after it is built.
    [Theory]
    [InlineData(1.43f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(7f, 3)]
    [InlineData(1e-9f, 4)]
    [InlineData(float.PositiveInfinity, 5)]
    public void AnyWithin_AnswersAsTheFullScan(float distance, int seed)
    {
        var rnd = new System.Random(seed);
        float R(float s) => (float)(rnd.NextDouble() * 2 - 1) * s;
        var points = new List<Vector3>();
        for (int i = 0; i < 300; i++) points.Add(new Vector3(R(20), R(0.5f), R(20)));
        points.Add(new Vector3(3e7f, 0, 0));
        points.Add(new Vector3(-3e7f, 1, 2));
        points.Add(new Vector3(float.NaN, 0, 0));
        points.Add(new Vector3(float.PositiveInfinity, 0, 0));
        var grid = new PointGrid();
        // 150 points go in before Build and 154 after, the far and non-finite ones among the
        // latter.
        foreach (var q in points.Take(150)) grid.Add(q);
        grid.Build(distance);
        foreach (var q in points.Skip(150)) grid.Add(q);
        Assert.Equal(points.Count, grid.Count);

        float d2 = distance * distance;
        // At 3e7 neighbouring floats are 2 apart, so 3e7 + 2 is the next one: inside a distance of
        // 7, outside 1.43.
        var queries = new List<Vector3> { new(3e7f, 0, 0), new(3e7f + 2, 0, 0), new(float.NaN, 1, 1), new(1e30f, 0, 0) };
        float step = float.IsFinite(distance) ? distance : 1f;
        foreach (var q in points.Take(120))
        {
            queries.Add(q + new Vector3(step, 0, 0));
            queries.Add(q + new Vector3(0, 0, -step * 1.0001f));
            // 0.577 x the square root of 3 is about 0.9994, so this diagonal ends just inside the
            // distance.
            queries.Add(q + new Vector3(step, step, step) * 0.577f);
            queries.Add(new Vector3(R(21), R(1), R(21)));
        }
        int hits = 0;
        foreach (var q in queries)
        {
            bool expected = Brute(points, q, d2);
            Assert.True(expected == grid.AnyWithin(q, d2), $"{q} at {distance}");
            if (expected) hits++;
        }
        // Both answers occur, so the comparison means something.
        Assert.InRange(hits, 1, queries.Count - 1);
    }

    [Fact]
    public void Clear_ForgetsThePoints_AndAGridCanBeBuiltAgain()
    {
        var grid = new PointGrid();
        grid.Add(Vector3.Zero);
        grid.Build(1f);
        Assert.True(grid.AnyWithin(new Vector3(0.5f, 0, 0), 1f));
        grid.Clear();
        Assert.False(grid.AnyWithin(new Vector3(0.5f, 0, 0), 1f));
        grid.Add(new Vector3(10, 0, 0));
        grid.Build(2f);
        grid.Add(new Vector3(-10, 0, 0));
        Assert.True(grid.AnyWithin(new Vector3(11.5f, 0, 0), 4f));
        // Exactly 2 away, so 4 <= 4 still counts.
        Assert.True(grid.AnyWithin(new Vector3(-8, 0, 0), 4f));
        Assert.False(grid.AnyWithin(Vector3.Zero, 4f));
    }
}

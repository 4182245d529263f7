/*
 * Checks how a spline maker turns anchor points into a curve: how many points come out, when
 * onUpdated fires and when the output array is reused. UpdatePoints recomputes directly, while a
 * frame step does so for a dirty maker. Both leave the result in points.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Tubes;

[Collection("Statics")]
public class SplineMakerTests
{
    /// <summary>
    /// An open curve has (anchors - 1) x (k + 1) + 1 points, so 2 x 9 + 1 = 19; a loop adds one
    /// segment, 3 x 9 + 1 = 28. Two anchors stay open even with loop set (10), and a negative k
    /// counts as 0.
    /// </summary>
    public static TheoryData<string, int, bool, int, int> Rows => new()
    {
        // name, points per segment, loop, anchors, output count
        { "three on x", 8, false, 3, 19 },
        { "three looped", 8, true, 3, 28 },
        { "two looped", 8, true, 2, 10 },
        { "negative k", -3, false, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void OutputCounts_AndAnchorsOnTheCurve(string name, int k, bool loop, int anchors, int count)
    {
        using var engine = new HeadlessEngine();
        var s = new SceneObject(name).AddComponent<SplineMaker>();
        s.pointsPerSegment = k; s.loop = loop;
        s.anchorPoints = Enumerable.Range(0, anchors).Select(i => new Vector3(i, 0, 0)).ToArray();
        int raised = 0;
        s.onUpdated.AddListener(_ => raised++);
        s.UpdatePoints();
        Assert.Equal(count, s.points!.Length);
        Assert.Equal(1, raised);
        int kk = Math.Max(k, 0);
        for (int i = 0; i < anchors; i++) Assert.Equal(new Vector3(i, 0, 0), s.points[i * (kk + 1)]);
        if (loop && anchors > 2) Assert.Equal(s.points[0], s.points[^1]);
        // A uniform Catmull-Rom segment with its first anchor doubled gives this at t = 1/9: (t +
        // 2t² - t³) / 2 = 0.0672, where a straight line would give 0.111.
        if (name == "three on x") Assert.Equal(0.0672f, s.points[1].X, 3);
    }

    [Fact]
    public void OneAnchor_KeepsItsFirstOutput_ClearingRaisesOnce()
    {
        using var engine = new HeadlessEngine();
        var s = new SceneObject("s").AddComponent<SplineMaker>();
        var a = new[] { Vector3.One };
        s.anchorPoints = a;
        var got = new List<Vector3[]?>();
        s.onUpdated.AddListener(got.Add);
        s.UpdatePoints();
        // With a single anchor, a new position neither fires the event again nor replaces the
        // first output.
        a[0] = new Vector3(5, 5, 5);
        s.anchorPoints = a;
        s.UpdatePoints();
        Assert.Single(got);
        Assert.Equal(Vector3.One, s.points![0]);
        s.anchorPoints = [];
        s.UpdatePoints(); s.UpdatePoints();
        Assert.Equal(2, got.Count);
        Assert.Null(got[1]);
        // The frame step recomputes once when dirty and reuses the array at the same count.
        s.anchorPoints = [Vector3.Zero, Vector3.UnitX];
        engine.Frames(1);
        var first = s.points;
        s.anchorPoints = [Vector3.Zero, Vector3.UnitY];
        engine.Frames(1);
        Assert.Same(first, s.points);
        Assert.False(s.IsDirty);
    }
}

/*
 * Checks keyframe curves: evaluation at, between and beyond keys, the ready-made shapes, key
 * editing and tangent smoothing. Expected values come from closed formulas or small hand-worked
 * curves. Keys stay sorted by time with no two at the same time, so editing calls return the key's
 * index after sorting, or −1 when the time is taken. Indices held from before an edit may
 * therefore point to another key.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

public class CurveTests
{
    /// <summary>
    /// The keys are given out of order on purpose, and differing in and out slopes put a kink at
    /// each key.
    /// </summary>
    static KeyframeCurve Wavy() => new(
        new Keyframe(2f, -1f, 0.5f, 3f),
        new Keyframe(0f, 1f, 0f, -2f),
        new Keyframe(3.5f, 4f, 1f, -1f),
        new Keyframe(5f, 0f, 2f, 2f));

    [Fact]
    public void Evaluate_PassesThroughKeysWithTheirSlopes()
    {
        var c = Wavy();
        Assert.Equal([0f, 2f, 3.5f, 5f], c.Keys.Select(k => k.Time));
        const float h = 1e-3f;
        foreach (var k in c.Keys)
        {
            Assert.Equal(k.Value, c.Evaluate(k.Time), 5);
            // One-sided differences keep the two slopes at a key apart. The outer sides of the
            // first and last keys are skipped because the curve is clamped flat there.
            if (k.Time > 0f) Assert.Equal(k.InTangent, (c.Evaluate(k.Time) - c.Evaluate(k.Time - h)) / h, 1);
            if (k.Time < 5f) Assert.Equal(k.OutTangent, (c.Evaluate(k.Time + h) - c.Evaluate(k.Time)) / h, 1);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(-2f, 5f, 3f, -10f)]
    [InlineData(10f, 1f, 10.5f, 1f)]
    public void Linear_MatchesTheLine_EaseInOutIsSymmetric(float t0, float v0, float t1, float v1)
    {
        var lin = KeyframeCurve.Linear(t0, v0, t1, v1);
        var ease = KeyframeCurve.EaseInOut(t0, v0, t1, v1);
        for (int i = 0; i <= 10; i++)
        {
            float s = i / 10f, t = t0 + (t1 - t0) * s;
            Assert.Equal(v0 + (v1 - v0) * s, lin.Evaluate(t), 4);
            // Ease follows 3s² − 2s³. In the second row at s = 0.2 that is 0.104, so ease gives 5
            // − 15·0.104 = 3.44 where the line gives 2.
            Assert.Equal(v0 + (v1 - v0) * (3 * s * s - 2 * s * s * s), ease.Evaluate(t), 4);
        }
        Assert.Equal(7f, KeyframeCurve.Constant(t0, t1, 7f).Evaluate((t0 + t1) / 2));
    }

    [Fact]
    public void Evaluate_WithoutKeysIsZero_WithOneKeyIsItsValue()
    {
        var c = new KeyframeCurve();
        Assert.Equal(0f, c.Evaluate(3f));
        c.AddKey(1f, 6f);
        Assert.Equal(6f, c.Evaluate(-100f));
        Assert.Equal(6f, c.Evaluate(100f));
    }

    [Fact]
    public void AddKey_KeepsOrderAndRefusesAnExistingTime()
    {
        var c = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
        Assert.Equal(1, c.AddKey(0.5f, 9f));
        Assert.Equal(-1, c.AddKey(0.5f, 2f));
        Assert.Equal(-1, c.AddKey(new Keyframe(1f, 3f)));
        Assert.Equal(0, c.AddKey(-1f, 0f));
        Assert.Equal(4, c.Length);
        // The key at −1 pushed the one at 0.5 from index 1 to 2. Its value is still 9, so the
        // refused add did not overwrite it.
        Assert.Equal(9f, c[2].Value);
        c.RemoveKey(2);
        Assert.Equal([-1f, 0f, 1f], c.Keys.Select(k => k.Time));
    }

    [Fact]
    public void MoveKey_ReturnsReSortedIndex_AndRefusesAnotherKeysTime()
    {
        var c = Wavy();
        // Moving the key from time 0 to 4 passes those at 2 and 3.5, so it ends at index 2.
        Assert.Equal(2, c.MoveKey(0, new Keyframe(4f, 8f)));
        Assert.Equal([2f, 3.5f, 4f, 5f], c.Keys.Select(k => k.Time));
        Assert.Equal(8f, c.Evaluate(4f), 5);
        Assert.Equal(0, c.MoveKey(2, new Keyframe(-1f, 2f)));
        Assert.Equal(0, c.MoveKey(0, new Keyframe(-1f, 3f)));   // its own time is fine
        Assert.Equal(-1, c.MoveKey(0, new Keyframe(5f, 0f)));
        Assert.Equal([-1f, 2f, 3.5f, 5f], c.Keys.Select(k => k.Time));
        // The refused move to time 5 left the key with the value from the move before it.
        Assert.Equal(3f, c[0].Value);
    }

    [Theory]
    [InlineData(CurveWrap.Clamp, -0.5f, 0f)]
    [InlineData(CurveWrap.Clamp, 7f, 1f)]
    [InlineData(CurveWrap.Loop, 2.25f, 0.25f)]
    [InlineData(CurveWrap.Loop, -0.25f, 0.75f)]
    [InlineData(CurveWrap.Loop, 2f, 0f)]
    [InlineData(CurveWrap.PingPong, 1.25f, 0.75f)]
    [InlineData(CurveWrap.PingPong, 2.25f, 0.25f)]
    [InlineData(CurveWrap.PingPong, -0.25f, 0.25f)]
    public void WrapModes_ExtrapolateOutsideTheKeys(CurveWrap mode, float t, float expected)
    {
        // On this line from 0 to 1 the value equals the time inside the keys, so the result shows
        // which time the wrap mode chose. Loop takes 2 to 0, and PingPong mirrors 1.25 to 0.75.
        var c = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
        c.PreWrapMode = mode;
        c.PostWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(t), 4);
        // The other side keeps clamping when only one mode is set.
        var onlyPost = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
        onlyPost.PostWrapMode = mode;
        Assert.Equal(0f, onlyPost.Evaluate(-0.25f));
    }

    [Fact]
    public void SmoothTangents_BlendsNeighbourChords()
    {
        var c = new KeyframeCurve(new Keyframe(0f, 0f), new Keyframe(1f, 2f), new Keyframe(3f, 0f));
        c.SmoothTangents(1, 0.5f);
        Assert.Equal(0.5f, c[1].InTangent, 5);   // (2 + (−1)) / 2
        Assert.Equal(c[1].InTangent, c[1].OutTangent);
        c.SmoothTangents(1, 1f);
        // Weight 1 takes the chord to the next key alone: (0 − 2) / (3 − 1) = −1.
        Assert.Equal(-1f, c[1].OutTangent, 5);
        c.SmoothTangents(0, 0.5f);
        // The first key has no chord on its left, so it takes the right one whole, 2, not half of
        // it.
        Assert.Equal(2f, c[0].OutTangent, 5);
    }
}

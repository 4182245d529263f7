/*
 * Runs the text animation behaviours for a set number of frames and compares the text, angle or
 * height they leave behind. Time is controlled in each case: the clock test supplies its own time,
 * and the glyph tests count frames, so the results do not depend on how fast the machine is.
 */
using System.Numerics;
using Quorvel.Lettra.Demo;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

[Collection("Statics")]
public class TextAnimationTests
{
    [Fact]
    public void TimeTexter_SetsTheTextOnlyWhenTheFormattedTimeChanges()
    {
        using var e = new HeadlessEngine();
        var text = new SceneObject("clock").AddComponent<Lettra>();
        var clock = text.SceneObject.AddComponent<TimeTexter>();
        var now = new DateTime(2026, 1, 2, 10, 20, 30, 100);
        // The lambda captures the variable, not its value, so assigning now later moves the
        // clock's time.
        clock.Now = () => now;
        e.Frames(4);
        Assert.Equal(1, clock.TextSets);
        string shown = text.MeshParameter.Text;
        Assert.Equal(now.ToString(System.Globalization.CultureInfo.CurrentCulture.DateTimeFormat.LongTimePattern, System.Globalization.CultureInfo.CurrentCulture), shown);
        // The start is 100 ms into second 30, so adding 300 ms gives 30.4 and the long time text
        // stays the same.
        now = now.AddMilliseconds(300); // same second
        e.Frames(3);
        Assert.Equal(1, clock.TextSets);
        now = now.AddSeconds(1);
        e.Frames(3);
        Assert.Equal(2, clock.TextSets);
        Assert.NotEqual(shown, text.MeshParameter.Text);
    }

    [Fact]
    public void RotateGlyphs_TurnsHalfADegreeBackEachFrame_AndStandsStillWithoutARenderer()
    {
        using var e = new HeadlessEngine();
        var glyph = new SceneObject("glyph");
        glyph.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1);
        glyph.AddComponent<MeshRenderer>();
        glyph.AddComponent<RotateGlyphs>();
        var bare = new SceneObject("bare");
        bare.AddComponent<RotateGlyphs>();
        e.Frames(10);
        // Ten frames of -0.5 degrees make -5. DeltaAngle takes the shortest turn, so an angle
        // reported as 355 passes as well.
        Assert.Equal(-5f, Mathx.DeltaAngle(0, glyph.Transform.EulerAngles.Y), 3);
        Assert.Equal(Quaternion.Identity, bare.Transform.Rotation);
    }

    [Fact]
    public void AnimGlyphs_MovesEachChildByAtMostItsAmplitudePerFrame()
    {
        using var e = new HeadlessEngine(frameTime: 0.5f);
        var text = new SceneObject("text");
        text.AddComponent<AnimGlyphs>();
        var kids = Enumerable.Range(0, 4).Select(i => { var c = new SceneObject("g" + i).Transform; c.SetParent(text.Transform, false); c.LocalPosition = new Vector3(i * 0.7f, 0, 0); return c; }).ToArray();
        float moved = 0;
        for (int f = 0; f < 20; f++)
        {
            var before = kids.Select(k => k.LocalPosition.Y).ToArray();
            e.Frames(1);
            for (int k = 0; k < kids.Length; k++)
            {
                float d = MathF.Abs(kids[k].LocalPosition.Y - before[k]);
                // The 1e-6 allows for float rounding in the subtraction of the two heights.
                Assert.True(d <= 0.02f + 1e-6f, $"{d}");
                moved = MathF.Max(moved, d);
            }
        }
        // Without this the test would also pass if the glyphs stood still.
        Assert.True(moved > 0.01f);
    }
}

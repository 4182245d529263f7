namespace Tarvex.Tests.Editor;

public class IdlePacerTests
{
    /// <summary>A run of frames: (time, active) each, and whether each draws and is idle.</summary>
    [Theory]
    // Busy frames draw at full rate.
    [InlineData(new[] { 0f, 0.5f, 0.9f }, new[] { true, false, false }, new[] { true, true, true }, new[] { false, false, false })]
    // A second after the last activity the loop idles and draws once a second; activity draws at once.
    [InlineData(new[] { 0f, 1.0f, 1.1f, 1.5f, 2.05f, 2.1f, 2.2f }, new[] { true, false, false, false, false, true, false },
                new[] { true, true, false, false, true, true, true }, new[] { false, true, true, true, true, false, false })]
    public void Step_IdlesAfterASecondAndWakesAtOnce(float[] times, bool[] active, bool[] draws, bool[] idles)
    {
        var clock = new IdlePacer.Clock();
        for (int i = 0; i < times.Length; i++)
        {
            var (draw, idle) = IdlePacer.Step(ref clock, active[i], times[i]);
            Assert.True(draw == draws[i] && idle == idles[i], $"frame {i} at {times[i]} s: draw {draw}, idle {idle}");
        }
    }
}

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class PaintPassWindowTests
{
    [WindowFact]
    public void PaintPass_ShowsTheUvPaintedAndBlittedCube_AndTheGpuChecksPass()
    {
        var (img, stdout) = WindowApp.Run("paintpass", frames: 12);

        foreach (var name in new[] { "uv.quad", "uv.triangle", "uv.channel1", "upload.rect", "upload.readback", "mips.average", "format.half", "format.r8", "readback.async" })
            Assert.Contains($"check {name} ok", stdout);
        Assert.DoesNotContain("FAIL", stdout);

        // The cube face (x 325..955, y 85..715 from the top): painted red below v = 0.5, the second pass turned
        // 0.5..0.75 green, the unpainted top quarter stays blue. It shows through "_BaseMap".
        Assert.Equal((255, 0, 0), img.At(640, 600));
        Assert.Equal((0, 255, 0), img.At(640, 320));
        Assert.Equal((0, 0, 255), img.At(640, 140));
        Assert.Equal((0, 255, 0), img.At(20, 20));      // the status square: every check passed
    }
}

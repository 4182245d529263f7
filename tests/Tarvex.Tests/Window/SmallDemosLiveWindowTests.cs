/*
 * Starts a demo scene in a live window, drives it with synthetic pointer input and judges the
 * result from screenshot pixels at fixed positions. Each test also takes a shot before acting, so
 * that a colour already on screen cannot pass for the result. The fixed sleeps give the window
 * time to draw, so they have to stay between input and shot.
 */
using StbImageSharp;
using Tarvex.Engine;

namespace Tarvex.Tests.Window;

/// <summary>The paint-stamp and crop-and-scale demos used by hand in the real window (1280 × 800, rows top first).</summary>
[Collection("Window")]
public class SmallDemosLiveWindowTests
{
    static bool Near((byte R, byte G, byte B) p, Color32 c, int tol = 40) =>
        Math.Abs(p.R - c.R) <= tol && Math.Abs(p.G - c.G) <= tol && Math.Abs(p.B - c.B) <= tol;

    static bool Reddish((byte R, byte G, byte B) p) => p.R > 120 && p.R > p.G + 60 && p.R > p.B + 60;

    static string Row(ImageResult img, int y, int[] xs) => string.Join(" ", xs.Select(x => img.At(x, y).ToString()));

    [WindowDragFact]
    public void PaintStamps_RightDrag_LeavesStampsAlongThePath_AndThePlaneShowsThemAfterRelease()
    {
        using var app = new LiveApp(PaintStampsDemoScene.Name);
        Thread.Sleep(5000);
        const int y = 420;
        int[] path = [480, 560, 640, 720, 800];
        var before = app.Shot();
        Assert.True(path.All(x => !Reddish(before.At(x, y))), $"paint before the drag: {Row(before, y, path)}");

        app.MoveTo(440, y);
        Thread.Sleep(200);
        app.Xdo("mousedown", "3");
        // Steps of 10 from 450 to 840 land the pointer exactly on every sampled column of the
        // path, 480 to 800.
        for (int x = 450; x <= 840; x += 10) { app.MoveTo(x, y); Thread.Sleep(30); }
        Thread.Sleep(500);
        // Taken with button 3 still held, so the stamps must show during the drag and not only
        // after the release.
        var during = app.Shot();
        app.Xdo("mouseup", "3");
        Thread.Sleep(1500);
        var after = app.Shot();

        Assert.True(path.All(x => Reddish(during.At(x, y))), $"no stamps along the path while dragging: {Row(during, y, path)}");
        Assert.True(path.All(x => Reddish(after.At(x, y))), $"the plane does not show the stamps after release: {Row(after, y, path)}");
        var off = after.At(640, 600);
        Assert.False(Reddish(off), $"paint away from the path: {off}");
    }

    [WindowDragFact]
    public void SmallTests_Scale_ShowsThePictureAtTheTypedSize()
    {
        using var app = new LiveApp(SmallTestsScene.Name);
        Thread.Sleep(5000);
        // the result frame's centre; the typed size is 240 × 60, a quarter of the picture per corner
        const int cx = 1114, cy = 188;
        var before = app.Shot();
        // This is where the top left quarter will appear; the colour is kept as the bare frame's
        // for the last two checks.
        var frame = before.At(cx - 60, cy - 16);
        Assert.False(Near(frame, SmallTestsScene.TopLeft), $"a result before Scale: {frame}");

        app.MoveTo(765, 538); // "Scale"
        Thread.Sleep(250);
        app.Xdo("click", "1");
        Thread.Sleep(1500);
        var img = app.Shot();
        // Centred on (1114, 188), a 240 × 60 picture covers rows 158 to 217, so each sample lies
        // near the middle of its quarter, this one at (1054, 172).
        Assert.True(Near(img.At(cx - 60, cy - 16), SmallTestsScene.TopLeft), $"top left {img.At(cx - 60, cy - 16)}");
        Assert.True(Near(img.At(cx + 66, cy - 16), SmallTestsScene.TopRight), $"top right {img.At(cx + 66, cy - 16)}");
        Assert.True(Near(img.At(cx - 60, cy + 17), SmallTestsScene.BottomLeft), $"bottom left {img.At(cx - 60, cy + 17)}");
        Assert.True(Near(img.At(cx + 66, cy + 17), SmallTestsScene.BottomRight), $"bottom right {img.At(cx + 66, cy + 17)}");
        // 60 rows high: the frame shows above and below the picture where a 120-row copy would reach
        Assert.Equal(frame, img.At(cx - 60, cy - 38));
        // Row 226 is past the picture's last row, but a 120-row copy would cover rows 128 to 247.
        Assert.Equal(frame, img.At(cx - 60, cy + 38));
    }
}

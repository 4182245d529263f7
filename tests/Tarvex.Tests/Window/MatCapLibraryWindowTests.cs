using StbImageSharp;

namespace Tarvex.Tests.Window;

/// <summary>The running editor driven with xdotool: a matcap imported from a solid red picture through the library's
/// add tile and the file browser, applied to the start-up model.</summary>
[Collection("Window")]
public class MatCapLibraryWindowTests
{
    static int Diff((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    static ImageResult Shot(LiveApp app)
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return app.Shot(); }
            catch (Xunit.Sdk.XunitException) when (attempt < 2) { Thread.Sleep(2000); }
        }
    }

    static void Click(LiveApp app, int x, int y) => app.Click(x, y, 700);

    static bool RedDominant((byte R, byte G, byte B) p) => p.R > 90 && p.R > 2 * p.G + 20 && p.R > 2 * p.B + 20;

    [WindowDragFact]
    public void RedMatCap_ImportedAndApplied_TurnsTheModelRed()
    {
        var red = Path.Combine(Path.GetTempPath(), "tarvex-red-" + Guid.NewGuid().ToString("N") + ".png");
        var px = new byte[32 * 32 * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (230, 10, 10, 255);
        File.WriteAllBytes(red, Tarvex.Engine.ImageCodec.EncodePng(px, 32, 32));
        try
        {
            using var app = new LiveApp();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            (byte, byte, byte) last = default;
            while (true)
            {
                Assert.True(sw.Elapsed.TotalSeconds < 90, "the start-up model did not settle");
                Thread.Sleep(1000);
                var s = Shot(app);
                var c = s.At(640, 400);
                if (Diff(c, s.At(900, 650)) > 60 && Diff(c, last) == 0) break;
                last = c;
            }
            Assert.False(RedDominant(Shot(app).At(640, 400)));
            Click(app, 616, 74);   // Libraries…
            Click(app, 560, 244);  // the matcap list's add tile (after the three built-in matcaps; the panel opens below the top rows)
            Click(app, 625, 242);  // the browser's path field
            app.Xdo("key", "--window", app.Window, "ctrl+a");
            Thread.Sleep(600);     // the control key is up before the path is typed
            app.Xdo("type", "--window", app.Window, "--delay", "20", red);
            Thread.Sleep(500);
            Click(app, 688, 692);  // Open
            Thread.Sleep(2500);
            Click(app, 560, 244);  // the new tile
            Click(app, 861, 181);  // Close
            Click(app, 293, 74);   // MatCap shading
            Thread.Sleep(1500);
            var shot = Shot(app);
            Assert.True(RedDominant(shot.At(640, 400)), $"centre pixel {shot.At(640, 400)} is not red");
            Assert.True(File.Exists(Path.Combine(app.DataFolder, "MatCaps", Path.GetFileNameWithoutExtension(red) + ".png")));
        }
        finally { File.Delete(red); }
    }
}

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class PaintPassWindowTests
{
    [WindowFact]
    public void PaintPass_ShowsTheUvPaintedAndBlittedCube_AndTheGpuChecksPass()
    {
        var img = WindowApp.Screenshot("paintpass", out string stdout, frames: 12);

        foreach (var name in new[] { "pass.blend", "keyword.variant", "camera.draw", "overlay.target", "gl.material.cull", "uv.quad", "uv.triangle", "uv.channel1", "upload.rect", "upload.readback", "mips.average", "format.half", "format.r8", "readback.async", "draw.blank", "kept.moving", "kept.present", "kept.depth", "kept.overlay", "kept.changes" })
            Assert.Contains($"check {name} ok", stdout);
        Assert.DoesNotContain("FAIL", stdout);

        // The cube's front face (x 165..560, y 202..598 from the top): painted red below v = 0.5, the second pass
        // turned 0.5..0.75 green, the unpainted top quarter stays blue. It shows through "_BaseMap".
        Assert.Equal((255, 0, 0), img.At(360, 550));
        Assert.Equal((0, 255, 0), img.At(360, 350));
        Assert.Equal((0, 0, 255), img.At(360, 250));
        Assert.Equal((0, 255, 0), img.At(20, 20));      // the status square: every check passed

        // The 200k-vertex grid (x 686..1025, y 231..570): blue edges everywhere between yellow points.
        int yellow = 0, blue = 0;
        for (int y = 240; y < 560; y++)
            for (int x = 700; x < 1010; x++)
            {
                var p = img.At(x, y);
                if (p.R > 200 && p.G > 200 && p.B < 80) yellow++;
                else if (p.B > 200 && p.R < 80) blue++;
            }
        Assert.True(yellow > 10_000, $"{yellow} point pixels");
        Assert.True(blue > 30_000, $"{blue} line pixels");
        Assert.Equal((0x1A, 0x1A, 0x1F), img.At(1100, 400));     // background beside the grid
    }

    /// <summary>
    /// Instant clicks (press and release sent together, as xdotool does) land between two frames' event polls;
    /// each must still reach the frame as a press. Needs xdotool; skipped without it.
    /// </summary>
    [WindowFact]
    public void InstantClicks_AreNotLost()
    {
        string? xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (xdotool == null) return;
        string temp = Path.Combine(Path.GetTempPath(), "tarvex-taps-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { WindowApp.AppPath, "--scene", "paintpass", "--frames", "60" }) psi.ArgumentList.Add(a);
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(temp, "data");
            psi.Environment["XDG_CACHE_HOME"] = Path.Combine(temp, "cache");
            using var app = System.Diagnostics.Process.Start(psi)!;
            var output = new System.Text.StringBuilder();
            var ready = new ManualResetEventSlim();
            app.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (output) output.AppendLine(e.Data);
                if (e.Data.StartsWith("checks ", StringComparison.Ordinal)) ready.Set();
            };
            app.BeginOutputReadLine();
            _ = app.StandardError.ReadToEndAsync();
            string Xdo(params string[] args)
            {
                var x = new System.Diagnostics.ProcessStartInfo(xdotool) { RedirectStandardOutput = true, UseShellExecute = false };
                foreach (var a in args) x.ArgumentList.Add(a);
                using var p = System.Diagnostics.Process.Start(x)!;
                string o = p.StandardOutput.ReadToEnd();
                p.WaitForExit(10_000);
                return o.Trim();
            }
            string window = Xdo("search", "--sync", "--name", "^Tarvex$").Split('\n')[0];
            // The scene's checks have run: the frame loop is going.
            Assert.True(ready.Wait(60_000), "the scene did not start");
            for (int i = 0; i < 5; i++) { Xdo("mousemove", "--window", window, "640", "400", "click", "1"); Thread.Sleep(700); }
            Assert.True(app.WaitForExit(120_000), "the app did not finish");
            app.WaitForExit();
            int downs;
            lock (output) downs = output.ToString().Split('\n').Count(l => l.Trim() == "mouse down");
            Assert.Equal(5, downs);
        }
        finally
        {
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }
}

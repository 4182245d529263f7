using System.Diagnostics;
using StbImageSharp;

namespace Tarvex.Tests.Window;

/// <summary>A window fact that drives the pointer with xdotool and reads the window with ImageMagick's import; skipped
/// without a display or without those tools.</summary>
public sealed class WindowDragFactAttribute : FactAttribute
{
    public WindowDragFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "needs a display: DISPLAY is not set";
        else if (!LiveApp.OnPath("xdotool") || !LiveApp.OnPath("import")) Skip = "needs xdotool and ImageMagick's import";
    }
}

/// <summary>The editor running in its window, driven by xdotool as a user would and read back with import.</summary>
sealed class LiveApp : IDisposable
{
    readonly Process _app;
    readonly string _temp;
    public readonly string Window;

    public LiveApp(string? scene = null)
    {
        string app = WindowApp.AppPath;
        Assert.True(File.Exists(app), $"{app} is missing: build the solution first");
        _temp = Path.Combine(Path.GetTempPath(), "tarvex-live-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_temp);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(app);
        if (scene != null) { psi.ArgumentList.Add("--scene"); psi.ArgumentList.Add(scene); }
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_temp, "data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_temp, "cache");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_temp, "config");
        _app = Process.Start(psi)!;
        _app.OutputDataReceived += (_, e) => Keep(e.Data);
        _app.ErrorDataReceived += (_, e) => Keep(e.Data);
        _app.BeginOutputReadLine();
        _app.BeginErrorReadLine();
        var (code, output) = Run("xdotool", 90_000, "search", "--sync", "--onlyvisible", "--pid", _app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(code == 0 && output.Trim().Length > 0, $"the editor's window did not appear ({code}: {output})");
        Window = output.Trim().Split('\n')[0].Trim();
    }

    readonly Queue<string> _lastLines = new();

    void Keep(string? line)
    {
        if (line == null) return;
        lock (_lastLines)
        {
            _lastLines.Enqueue(line);
            while (_lastLines.Count > 30) _lastLines.Dequeue();
        }
    }

    /// <summary>When the editor has gone, its exit code and last output lines, for a failure message.</summary>
    string Gone()
    {
        if (!_app.HasExited) return "";
        lock (_lastLines) return $"\nthe editor exited with {_app.ExitCode}; its last output:\n" + string.Join('\n', _lastLines);
    }

    /// <summary>The data folder the editor was started with (XDG_DATA_HOME + "/Tarvex").</summary>
    public string DataFolder => Path.Combine(_temp, "data", "Tarvex");

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    static (int code, string output) Run(string file, int timeoutMs, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); return (-1, "timed out"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public void Xdo(params string[] args)
    {
        var (code, output) = Run("xdotool", 20_000, args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)} failed: {output}{Gone()}");
    }

    public void MoveTo(int x, int y) => Xdo("mousemove", "--window", Window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A left click: move, press, release, then <paramref name="settleMs"/> for the editor to answer.</summary>
    public void Click(int x, int y, int settleMs = 400)
    {
        MoveTo(x, y);
        Thread.Sleep(250);
        Xdo("mousedown", "1");
        Thread.Sleep(150);
        Xdo("mouseup", "1");
        Thread.Sleep(settleMs);
    }

    /// <summary>Screenshots every <paramref name="pollMs"/> until <paramref name="done"/> holds (the editor may be slow on a loaded machine).</summary>
    public ImageResult Until(Func<ImageResult, bool> done, string what, int seconds = 30, int pollMs = 400)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var shot = Shot();
            if (done(shot)) return shot;
            Assert.True(sw.Elapsed.TotalSeconds < seconds, what);
            Thread.Sleep(pollMs);
        }
    }

    /// <summary>The window's picture now (rows top first).</summary>
    public ImageResult Shot()
    {
        string png = Path.Combine(_temp, "shot.png");
        var (code, output) = Run("import", 30_000, "-window", Window, png);
        Assert.True(code == 0 && File.Exists(png), $"import failed: {output}{Gone()}");
        return ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
    }

    public void Dispose()
    {
        try { if (!_app.HasExited) _app.Kill(true); _app.WaitForExit(10_000); } catch (InvalidOperationException) { }
        _app.Dispose();
        try { Directory.Delete(_temp, true); } catch (IOException) { }
    }
}

[Collection("Window")]
public class DragBrushWindowTests
{
    static int Diff((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>The rightmost pixel on row <paramref name="y"/> that differs from the background, scanning out from the centre.</summary>
    static int Rim(ImageResult img, int y, (byte, byte, byte) background)
    {
        int x = img.Width / 2;
        while (x + 1 < img.Width && Diff(img.At(x + 1, y), background) > 40) x++;
        return x;
    }

    [WindowDragFact]
    public void MoveBrush_DraggedFromTheRimOutward_CoversBackgroundPixels()
    {
        using var app = new LiveApp();
        // Wait until the start-up model is framed and still: the rim stays put between two pictures.
        ImageResult shot;
        int cy = 0, rim = -1;
        (byte, byte, byte) background = default;
        var sw = Stopwatch.StartNew();
        while (true)
        {
            Assert.True(sw.Elapsed.TotalSeconds < 90, "the start-up model did not settle in the window");
            Thread.Sleep(1000);
            shot = app.Shot();
            cy = shot.Height / 2;
            // A point of the view clear of the model and of the bottom bar.
            background = shot.At(shot.Width / 2 + 260, shot.Height - 150);
            if (Diff(shot.At(shot.Width / 2, cy), background) < 60) continue;
            int r = Rim(shot, cy, background);
            // A rim at the window's edge is the start-up glide still filling the view, not a settled model.
            if (r == rim && r < shot.Width - 1) break;
            rim = r;
        }
        var before = shot;

        // The Move brush: first button of the brush panel (window 1280 × 800, canvas fitted to 1280 × 800).
        app.MoveTo(55, 48);
        Thread.Sleep(300);
        app.Xdo("mousedown", "1");
        Thread.Sleep(300);
        app.Xdo("mouseup", "1");
        Thread.Sleep(500);

        app.MoveTo(rim - 8, cy);
        Thread.Sleep(400);
        app.Xdo("mousedown", "1");
        Thread.Sleep(400);
        for (int i = 1; i <= 10; i++) { app.MoveTo(rim - 8 + 10 * i, cy); Thread.Sleep(150); }
        Thread.Sleep(500);
        app.Xdo("mouseup", "1");
        Thread.Sleep(1500);
        var after = app.Shot();

        int covered = 0, candidates = 0;
        for (int x = rim + 4; x <= rim + 30; x++)
        {
            if (Diff(before.At(x, cy), background) > 20) continue;
            candidates++;
            if (Diff(after.At(x, cy), background) > 40) covered++;
        }
        Assert.True(candidates > 20, $"no background beside the rim at {rim}");
        Assert.True(covered > candidates / 2, $"the drag covered {covered} of {candidates} background pixels beyond the rim at {rim}");
    }
}

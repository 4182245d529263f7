using System.Diagnostics;
using System.Reflection;
using StbImageSharp;

namespace Tarvex.Tests.Window;

/// <summary>Window tests run one at a time: each starts the real app on the display.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }

/// <summary>A fact that needs a display (X server, e.g. under xvfb-run); skipped when DISPLAY is not set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: DISPLAY is not set (run under xvfb-run -a -s \"-screen 0 1920x1080x24\")";
    }
}

/// <summary>
/// Runs the built app (src/Tarvex.App/bin/&lt;Configuration&gt;/net10.0/Tarvex.App.dll of this solution: the test
/// project does not reference the app) with a screenshot request, its data folder in a temporary directory.
/// </summary>
static class WindowApp
{
    public static string AppPath
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tarvex.sln"))) dir = dir.Parent;
            if (dir == null) throw new InvalidOperationException($"solution folder not found above {AppContext.BaseDirectory}");
            string config = typeof(WindowApp).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
            return Path.Combine(dir.FullName, "src", "Tarvex.App", "bin", config, "net10.0", "Tarvex.App.dll");
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="scene"/> (null: the default scene) and decodes the last one (rows top first).</summary>
    public static ImageResult Screenshot(string? scene, int frames = 30) => Capture(scene, frames, null).Image;

    /// <summary>As <see cref="Screenshot(string?, int)"/>, also giving what the app wrote (stdout, then stderr).</summary>
    public static ImageResult Screenshot(string? scene, out string output, int frames = 30)
    {
        var c = Capture(scene, frames, null);
        output = c.Output;
        return c.Image;
    }

    /// <summary>
    /// As <see cref="Screenshot(string?, int)"/>, in a window of <paramref name="size"/> (null: the app's default), with
    /// the screen rectangles of the visible controls after the last frame and what the app wrote; <paramref name="environment"/>
    /// adds variables to the app's environment.
    /// </summary>
    public static (ImageResult Image, List<UiTree.Entry> Controls, string Output) Capture(string? scene, int frames, (int W, int H)? size,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        string temp = Path.Combine(Path.GetTempPath(), "tarvex-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        try
        {
            string png = Path.Combine(temp, "shot.png"), rects = Path.Combine(temp, "rects.txt");
            var args = new List<string> { "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png, "--ui-rects", rects };
            if (scene != null) { args.Add("--scene"); args.Add(scene); }
            if (size is { } s) { args.Add("--size"); args.Add($"{s.W}x{s.H}"); }
            var (exit, log) = Run(args, Path.Combine(temp, "data"), Path.Combine(temp, "cache"), environment);
            Assert.True(exit == 0, $"the app exited with {exit}\n{log}");
            Assert.True(File.Exists(png), $"no screenshot was written\n{log}");
            return (ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha), UiTree.Parse(File.ReadAllLines(rects)), log);
        }
        finally
        {
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }

    /// <summary>Runs the built app with <paramref name="args"/> and the XDG data and cache homes given; the exit code and its output.</summary>
    public static (int Exit, string Log) Run(IEnumerable<string> args, string dataHome, string cacheHome, IReadOnlyDictionary<string, string>? environment = null)
    {
        string app = AppPath;
        Assert.True(File.Exists(app), $"{app} is missing: build the solution (dotnet build) before the window tests");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(app);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        psi.Environment["XDG_CACHE_HOME"] = cacheHome;
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the app did not finish within 120 s"); }
        return (p.ExitCode, $"stdout:\n{stdout.Result}\nstderr:\n{stderr.Result}");
    }

    /// <summary>Samples a 120-pixel square around (cx, cy) every 4 pixels: how many differ from the background, and how
    /// many are bright (sum above 480) or dark (below 420). Shoot after the start-up framing has settled (about 3 s, so
    /// 240 frames at 60 a second): while it eases, the camera is close and the square may see only the lit side.</summary>
    public static (int Lit, int Bright, int Dark) CentreShading(this ImageResult img, int cx, int cy, (byte R, byte G, byte B) background)
    {
        int lit = 0, bright = 0, dark = 0;
        for (int y = cy - 60; y < cy + 60; y += 4)
            for (int x = cx - 60; x < cx + 60; x += 4)
            {
                var p = img.At(x, y);
                int sum = p.R + p.G + p.B;
                if (Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > 60) lit++;
                if (sum > 480) bright++;
                if (sum < 420) dark++;
            }
        return (lit, bright, dark);
    }

    /// <summary>Pixel at (x, y) with y counted from the top of the picture.</summary>
    public static (byte R, byte G, byte B) At(this ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }
}

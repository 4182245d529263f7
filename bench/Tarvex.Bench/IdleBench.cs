using System.Diagnostics;
using System.Globalization;

namespace Tarvex.Bench;

public static class IdleBench
{
    /// <summary>
    /// The real editor in a window on its own virtual display (Xvfb), left alone: its processor use over a minute of
    /// idle after start-up, in per cent of one core (user + system time of the editor's process / wall time).
    /// </summary>
    [Bench("editor.idle.cpu")]
    public static void IdleCpu(BenchContext ctx)
    {
        string? app = AppPath();
        if (app == null) { Console.WriteLine("editor.idle.cpu: build the app first (src/Tarvex.App, Release)"); return; }
        ctx.Report("editor.idle.cpu", "%", () => Measure(app, warmUp: TimeSpan.FromSeconds(8), span: TimeSpan.FromSeconds(60)), runs: 1);
    }

    static string? AppPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tarvex.sln"))) dir = dir.Parent;
        if (dir == null) return null;
        string path = Path.Combine(dir.FullName, "src", "Tarvex.App", "bin", "Release", "net10.0", "Tarvex.App.dll");
        return File.Exists(path) ? path : null;
    }

    static double Measure(string app, TimeSpan warmUp, TimeSpan span)
    {
        string temp = Path.Combine(Path.GetTempPath(), "tarvex-idle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        // Xvfb picks a free display and writes its number to the pipe.
        var xvfb = Start("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp"], redirectOut: true);
        Process? editor = null;
        try
        {
            string display = ":" + (xvfb.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb gave no display")).Trim();
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(app);
            psi.Environment["DISPLAY"] = display;
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(temp, "data");
            psi.Environment["XDG_CACHE_HOME"] = Path.Combine(temp, "cache");
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(temp, "config");
            editor = Process.Start(psi)!;
            editor.OutputDataReceived += (_, _) => { };
            editor.ErrorDataReceived += (_, _) => { };
            editor.BeginOutputReadLine();
            editor.BeginErrorReadLine();
            Thread.Sleep(warmUp);
            if (editor.HasExited) throw new InvalidOperationException($"the editor exited with {editor.ExitCode}");
            double cpu0 = CpuSeconds(editor.Id);
            var sw = Stopwatch.StartNew();
            Thread.Sleep(span);
            double cpu1 = CpuSeconds(editor.Id);
            return (cpu1 - cpu0) / sw.Elapsed.TotalSeconds * 100.0;
        }
        finally
        {
            if (editor is { HasExited: false }) { editor.Kill(true); editor.WaitForExit(5000); }
            if (!xvfb.HasExited) { xvfb.Kill(); xvfb.WaitForExit(5000); }
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }

    static Process Start(string file, string[] args, bool redirectOut)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = redirectOut, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>User plus system time of a process, seconds (from /proc: fields 14 and 15, in clock ticks of 1/100 s).</summary>
    static double CpuSeconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name in parentheses may hold spaces; the fields after it are plain.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long utime = long.Parse(fields[11], CultureInfo.InvariantCulture), stime = long.Parse(fields[12], CultureInfo.InvariantCulture);
        return (utime + stime) / 100.0;
    }
}

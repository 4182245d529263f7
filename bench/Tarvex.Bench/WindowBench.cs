/*
 * Benchmarks that need a display, which both take from Xvfb.Ensure; when something they need is
 * missing they print a skip line and return. Startup launches the built editor as a child process
 * and times the mark lines it prints, so RunOnce and Program.Mark must agree on their text. Window
 * opens the backend inside this process, times mesh uploads, then passes the same sphere to
 * EditorFrames. Each works in a uniquely named temporary folder that it deletes at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.RaylibBackend;

namespace Tarvex.Bench;

/// <summary>Figures of the real window under Xvfb (software GL here): start-up of the editor process to its first
/// presented frame and to the frame after the libraries loaded, a partial mesh upload, and the editor's frame work with
/// a 1M-vertex model, idle and during a stroke.</summary>
static class WindowBench
{
    const int ImagesPerLibrary = 50;

    /// <summary>
    /// Makes one run on fresh folders and five more on the same ones, and prints the figures
    /// itself.
    /// </summary>
    [Bench("startup.window", "startup.window.libraries")]
    static void Startup(BenchContext ctx)
    {
        string? app = FindApp();
        if (app == null) { Console.WriteLine("skip startup.window: build src/Tarvex.App in Release first"); return; }
        using var x = Xvfb.Ensure();
        if (x == null) { Console.WriteLine("skip startup.window: no display and no Xvfb"); return; }
        string root = Path.Combine(Path.GetTempPath(), "tarvex-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The library folders of startup.first-frame, in the data folder the real program uses.
            string data = Path.Combine(root, "data", "Tarvex");
            // One picture of 128 × 128 pixels at 4 bytes each is encoded once and written under
            // each name, so the preparation stays short.
            var png = ImageCodec.EncodePng(new byte[128 * 128 * 4], 128, 128);
            foreach (var folder in StartUp.LibraryFolders)
            {
                Directory.CreateDirectory(Path.Combine(data, folder));
                for (int i = 0; i < ImagesPerLibrary; i++) File.WriteAllBytes(Path.Combine(data, folder, $"img{i:D2}.png"), png);
            }
            // First run: fresh configuration and cache folders; then warm runs on the same folders.
            var (first, firstLib) = RunOnce(app, root, x.Display);
            Console.WriteLine(FormattableString.Invariant($"bench startup.window.first {first:0.###} s"));
            Console.WriteLine(FormattableString.Invariant($"bench startup.window.libraries.first {firstLib:0.###} s"));
            var frames = new List<double>();
            var libs = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                var (f, l) = RunOnce(app, root, x.Display);
                frames.Add(f); libs.Add(l);
            }
            // With five values sorted, index 2 is the median. The lists are sorted separately, so
            // the two medians can come from different runs. A missed mark is NaN, which sorts
            // before the numbers: three misses make the median NaN.
            frames.Sort(); libs.Sort();
            Console.WriteLine(FormattableString.Invariant($"bench startup.window {frames[2]:0.###} s"));
            Console.WriteLine(FormattableString.Invariant($"bench startup.window.libraries {libs[2]:0.###} s"));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // Starts the editor and returns the seconds from the process start to its two marks.
    static (double FirstFrame, double Libraries) RunOnce(string app, string root, string display)
    {
        // A .dll cannot be started by itself, so it goes to dotnet as the first argument, ahead of
        // the editor's own options.
        var psi = new ProcessStartInfo(app.EndsWith(".dll") ? "dotnet" : app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (app.EndsWith(".dll")) psi.ArgumentList.Add(app);
        psi.ArgumentList.Add("--frames");
        // A limit on the frames, so that the editor ends by itself, and its output closes, even if
        // the libraries mark never comes.
        psi.ArgumentList.Add("2000");
        psi.Environment["DISPLAY"] = display;
        // These folders replace the user's own, so a run sees the prepared libraries under
        // data/Tarvex and leaves its cache and settings where the next run finds them.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(root, "data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(root, "cache");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, "config");
        psi.Environment["TARVEX_STARTUP_MARKS"] = "1";
        // Started before the process, so that the cost of creating it is included.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Standard error is read and dropped, because a full pipe would block the editor.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // NaN stays in place for a mark that was not seen.
        double first = double.NaN, libraries = double.NaN;
        // Ends at the libraries mark, at the end of the output or, as tested between lines, after
        // 60 seconds.
        while (sw.Elapsed.TotalSeconds < 60 && p.StandardOutput.ReadLine() is { } line)
        {
            if (line == "tarvex-mark first-frame") first = sw.Elapsed.TotalSeconds;
            else if (line == "tarvex-mark libraries") { libraries = sw.Elapsed.TotalSeconds; break; }
        }
        try { p.Kill(); } catch (InvalidOperationException) { }
        // Gives the editor time to end before the next run opens the same folders.
        p.WaitForExit(5000);
        return (first, libraries);
    }

    static string? FindApp()
    {
        // Climbs from the benchmark's output folder to the one holding Tarvex.sln. The path below
        // it names the target framework, so it must change when the app's framework does.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tarvex.sln"))) dir = dir.Parent;
        if (dir == null) return null;
        string bin = Path.Combine(dir.FullName, "src", "Tarvex.App", "bin", "Release", "net10.0");
        string host = Path.Combine(bin, "Tarvex.App");
        // The native launcher is preferred to the .dll; with neither built the result is null and
        // Startup is skipped.
        if (File.Exists(host)) return host;
        string dll = Path.Combine(bin, "Tarvex.App.dll");
        return File.Exists(dll) ? dll : null;
    }

    [Bench("mesh.upload.dirty.1m", "editor.frame.1m")]
    static void Window(BenchContext ctx)
    {
        using var x = Xvfb.Ensure();
        if (x == null) { Console.WriteLine("skip mesh.upload.dirty.1m: no display and no Xvfb"); return; }
        // The window library reads the native environment, which Environment.SetEnvironmentVariable does not change.
        Environment.SetEnvironmentVariable("DISPLAY", x.Display);
        setenv("DISPLAY", x.Display, 1);
        string root = Path.Combine(Path.GetTempPath(), "tarvex-window-" + Guid.NewGuid().ToString("N"));
        RaylibBackend backend;
        // Created outside the try below, so a window that cannot open leads to a skip and not to a
        // shutdown of a frame loop that was never initialised.
        try { backend = new RaylibBackend(1280, 800, "Tarvex bench"); }
        catch (InvalidOperationException e) { Console.WriteLine("skip mesh.upload.dirty.1m: " + e.Message); return; }
        try
        {
            FrameLoop.Initialize(backend);
            // 1414 × 707 is 999,698, about the million vertices in the benchmark names and too
            // many for 16-bit indices.
            var mesh = Primitives.Sphere(0.9f, 1414, 707);
            mesh.IndexFormat = IndexFormat.UInt32;
            if (ctx.Wants("mesh.upload.dirty.1m"))
            {
                // The mesh is uploaded whole once, so that the measured uploads have only the
                // marked range to send.
                backend.UploadMesh(mesh);
                int start = 0;
                ctx.Report("mesh.upload.dirty.1m", "ms", () =>
                {
                    // 4,000 vertices written in place (positions and normals), then the upload a draw makes.
                    var v = mesh.WritableVertices;
                    var n = mesh.WritableNormals;
                    // Moves the written range on each run: 97,003, then 194,006, then 291,009. The
                    // remainder keeps start + 4000 within the array.
                    start = (start + 97_003) % (v.Length - 4000);
                    for (int i = start; i < start + 4000; i++) { v[i] *= 1.0001f; n[i] = Vector3.Normalize(n[i] + new Vector3(1e-3f)); }
                    // The marked ranges must match the vertices written above, since the upload
                    // goes by them.
                    mesh.MarkDirty(MeshChannel.Positions, start, 4000);
                    mesh.MarkDirty(MeshChannel.Normals, start, 4000);
                    var (bytes, _) = RaylibBackend.MeshUploads;
                    double ms = BenchContext.TimeMs(() => backend.UploadMesh(mesh));
                    // 4,000 vertices at 12 bytes of position and 12 of normal make 96,000 bytes.
                    // Any other amount prints a warning, but the time is still returned.
                    if (RaylibBackend.MeshUploads.Bytes - bytes != 4000 * 24) Console.WriteLine("warning: the upload was not partial");
                    return ms;
                }, runs: 15);
                ctx.Report("mesh.upload.full.1m", "ms", () =>
                {
                    // Setting both channels whole, with their own values, makes the next upload a
                    // full one to compare with the partial one.
                    mesh.SetVertices(mesh.VerticesSpan);
                    mesh.SetNormals(mesh.NormalsSpan);
                    return BenchContext.TimeMs(() => backend.UploadMesh(mesh));
                }, runs: 5);
            }
            if (ctx.Wants("editor.frame.1m")) EditorFrames(ctx, root, mesh);
        }
        finally
        {
            FrameLoop.Shutdown();
            // When EditorFrames did not run, the folder was never created; the resulting
            // DirectoryNotFoundException is an IOException and is swallowed as well.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // The editor scene with its start-up model replaced by the 1M-vertex sphere: frame work idle and with a Draw step per
    // frame (the frame loop without a frame-rate cap, so the figure is the work, not the interval).
    static void EditorFrames(BenchContext ctx, string root, Mesh mesh)
    {
        Directory.CreateDirectory(root);
        // The paths are redirected before the preferences load and the scene is built, so that
        // both use the temporary folder and not the user's.
        AppPaths.Override(Path.Combine(root, "data"), Path.Combine(root, "cache"));
        Preferences.Load(Path.Combine(root, "data"));
        EditorScene.Build();
        // Steps up to 200 frames until a StartUp exists and its task has completed, so that
        // start-up work does not fall into the timed frames.
        for (int i = 0; i < 200 && SceneObject.FindObjectOfType<StartUp>() is not { DelayTask.IsCompleted: true }; i++) FrameLoop.Frame();
        var obj = SculptEngine.currentObject ?? PaintVerts.plane;
        if (obj?.GetComponent<MeshFilter>() is not { } filter) { Console.WriteLine("skip editor.frame.1m: no model"); return; }
        // The mask channel needs one entry per vertex, so it is filled to the sphere's size before
        // the editor receives the mesh.
        var uv = new Vector2[mesh.VertexCount];
        Array.Fill(uv, Vector2.One);
        mesh.SetUVs(SculptEngine.MaskChannel, uv);
        filter.SharedMesh = mesh;
        PaintVerts.plane = obj;
        // The filter already holds the sphere here. The sculpt engine and the collider follow, so
        // that drawing, strokes and hits work on the same mesh.
        SculptEngine.resetCurrentMesh();
        obj.GetComponent<MeshCollider>()?.RefreshMesh(mesh);
        // The cap is lifted before each frame and not just once, so a frame that sets it again
        // cannot slow the next.
        void Frame() { Time.TargetFrameRate = -1; FrameLoop.Frame(); }
        for (int i = 0; i < 30; i++) Frame();
        ctx.Report("editor.frame.1m", "ms", () => BenchContext.TimeMs(Frame), runs: 31);
        var engine = SculptEngine.Instance!;
        ZuzuvaVozivu.BrushString = "Draw";
        SculptEngine.HasStrokeHit = true;
        // A direction scaled to 0.9, the size the sphere was built with: about (0.254, 0.169,
        // -0.847), on its -Z side.
        var hit = Vector3.Normalize(new Vector3(0.3f, 0.2f, -1f)) * 0.9f;
        // Old and new hit are the same point, so the brush stands still throughout.
        SculptEngine.BrushHitPos = SculptEngine.BrushOldHitPos = hit;
        engine.num2 = 0.15f;
        engine.camdist = 4f / mesh.Bounds.Size.Length();
        // Times a stroke step together with its frame; less the idle figure, it gives the cost of
        // the stroke.
        ctx.Report("editor.frame.1m.stroke", "ms", () => BenchContext.TimeMs(() => { engine.MainSculptDraw(); Frame(); }), runs: 31);
        AppPaths.Reset();
        Preferences.Reset();
    }

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    static extern int setenv(string name, string value, int overwrite);

    /// <summary>The display to use: $DISPLAY when set, else an Xvfb server started here on a free display number and
    /// stopped on disposal.</summary>
    sealed class Xvfb : IDisposable
    {
        public required string Display;
        /// <summary>
        /// Null when the display already existed, in which case Dispose leaves it running.
        /// </summary>
        Process? _server;

        /// <summary>
        /// Returns null when no server can be started; otherwise the caller must dispose the
        /// result.
        /// </summary>
        public static Xvfb? Ensure()
        {
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing)) return new Xvfb { Display = existing };
            for (int n = 91; n < 120; n++)
            {
                // A socket or a lock file means that the number is taken.
                if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
                Process? p;
                try
                {
                    var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                    foreach (var a in new[] { $":{n}", "-screen", "0", "1280x800x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                    // A Win32Exception means that Xvfb could not be executed, and another display
                    // number would not help, so the search ends with null.
                    p = Process.Start(psi);
                }
                catch (System.ComponentModel.Win32Exception) { return null; }
                if (p == null) return null;
                p.ErrorDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                // The server creates its socket when it is ready for clients. The wait ends early
                // if the process exits, and the loop then tries the next number.
                var sw = Stopwatch.StartNew();
                while (sw.ElapsedMilliseconds < 5000 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
                if (!p.HasExited) return new Xvfb { Display = $":{n}", _server = p };
            }
            return null;
        }

        public void Dispose()
        {
            if (_server == null) return;
            try { _server.Kill(); _server.WaitForExit(2000); } catch (InvalidOperationException) { }
            _server.Dispose();
        }
    }
}

/*
 * Compares the binary and text STL writers with the OBJ writer on one shared sphere, reporting
 * time ratios instead of milliseconds. Both exports run back to back within each sample, so a slow
 * machine or disk affects both sides of the ratio. Output and redirected application paths live in
 * a temporary folder, which the finally block removes after restoring the paths.
 */
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>The STL writers on the 252k-triangle sphere of the OBJ export benchmark, each as a ratio to that OBJ export
/// (text, MTL, atomic writes) of the same object timed in the same run.</summary>
public static class StlBench
{
    [Bench("stl.binary.252k", "stl.text.252k")]
    public static void Stl(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        var dir = Path.Combine(Path.GetTempPath(), "tarvex-stl-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        AppPaths.Override(Path.Combine(dir, "data"), Path.Combine(dir, "cache"));
        try
        {
            // 246 × 512 cells of two triangles give 251,904, the 252k in the names.
            var mf = ObjExportBench.Sphere(246, 512);
            var objects = new[] { mf.SceneObject };
            foreach (var (name, text) in new[] { ("stl.binary.252k", false), ("stl.text.252k", true) })
            {
                if (!ctx.Wants(name)) continue;
                ctx.Report(name, "x", () =>
                {
                    double obj = BenchContext.TimeMs(() => ObjExportBench.Write(mf, dir + "/", "s252k"));
                    double stl = BenchContext.TimeMs(() =>
                    {
                        bool ok = text ? STL.ExportText(objects, dir + "/s.stl") : STL.ExportBinary(objects, dir + "/s.stl");
                        // A failed export must not pass as a fast one.
                        if (!ok) throw new InvalidOperationException("STL export failed");
                    });
                    Console.WriteLine($"# {name}: stl {stl:0} ms, obj {obj:0} ms");
                    // Below 1 means STL is faster: 30 ms against 120 ms gives 0.25.
                    return stl / obj;
                }, runs: 7);
            }
            mf.SharedMesh?.Dispose();
            SceneObject.DestroyImmediate(mf.SceneObject);
        }
        finally
        {
            AppPaths.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
            FrameLoop.Reset();
        }
    }
}

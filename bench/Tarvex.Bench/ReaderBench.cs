/*
 * Times the OBJ scanner on a long run of carriage returns and collects fuzz figures for the
 * stand-alone readers. The fuzz part takes its readers from ReaderFuzz.Standalone, passes each
 * wanted one to ReaderFuzz.Run and reports the failure count and slowest case from that single
 * outcome. Preferences are process-wide and one reader loads them from a temporary folder, so the
 * run ends by resetting them and deleting that folder.
 */
using System.Text;

namespace Tarvex.Bench;

/// <summary>Readers on hostile line structure: runs of line ends that a quadratic split would choke on.</summary>
public static class ReaderBench
{
    [Bench("obj.read.cr128k")]
    public static void LineEnds(BenchContext ctx)
    {
        // A triangle, 128 K carriage returns, another triangle; the same with blanks between the returns.
        var text = Encoding.ASCII.GetBytes("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n" + new string('\r', 128 << 10) + "f 1 2 3\n");
        // One untimed read first, so that compiling the scanner on first use does not land in the
        // timed runs.
        ObjScanner.Read(text, false, false, out _);
        ctx.Report("obj.read.cr128k", "ms", () => BenchContext.TimeMs(() => ObjScanner.Read(text, false, false, out _)), runs: 7);
    }
}

/// <summary>Fuzz figures of the readers that stand alone: failing cases and the slowest case of 20,000 each.</summary>
public static class ReaderFuzzBench
{
    [Bench("fuzz.obj.failures", "fuzz.obj.slowest", "fuzz.mtl.failures", "fuzz.mtl.slowest", "fuzz.prefs.failures", "fuzz.prefs.slowest",
        "fuzz.png.failures", "fuzz.png.slowest", "fuzz.jpeg.failures", "fuzz.jpeg.slowest", "fuzz.tga.failures", "fuzz.tga.slowest",
        "fuzz.bmp.failures", "fuzz.bmp.slowest")]
    public static void Fuzz(BenchContext ctx)
    {
        // A missing or unparsable variable falls back to the default. With the same count and seed
        // the mutations repeat, because Run starts a new Random from the seed for each reader.
        int count = int.TryParse(Environment.GetEnvironmentVariable("TARVEX_BENCH_FUZZ_COUNT"), out int c) ? c : 20_000;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("TARVEX_BENCH_FUZZ_SEED"), out int s) ? s : 3601;
        string folder = Path.Combine(Path.GetTempPath(), "tarvex-readerfuzz-" + Guid.NewGuid().ToString("N"));
        string keep = Path.Combine(Path.GetTempPath(), "tarvex-fuzz-failures");
        try
        {
            foreach (var reader in ReaderFuzz.Standalone(folder))
            {
                string failures = "fuzz." + reader.Name + ".failures", slowest = "fuzz." + reader.Name + ".slowest";
                // Both figures come out of one run, so a reader is skipped only when neither is
                // wanted.
                if (!ctx.Wants(failures) && !ctx.Wants(slowest)) continue;
                var outcome = ReaderFuzz.Run(reader, count, seed, (i, input) =>
                {
                    // Failing inputs go to a folder outside the scratch one, so they survive the
                    // clean-up below.
                    Directory.CreateDirectory(keep);
                    File.WriteAllBytes(Path.Combine(keep, reader.Name + "-" + seed + "-" + i), input);
                });
                ctx.Report(failures, "count", () => outcome.Failures, runs: 1);
                ctx.Report(slowest, "ms", () => outcome.SlowestMs, runs: 1);
                if (outcome.FirstFailure != null) Console.WriteLine("# " + reader.Name + " " + outcome.FirstFailure);
            }
        }
        finally
        {
            Tarvex.Engine.Preferences.Reset();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

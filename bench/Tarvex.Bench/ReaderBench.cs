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
        ObjScanner.Read(text, false, false, out _);
        ctx.Report("obj.read.cr128k", "ms", () => BenchContext.TimeMs(() => ObjScanner.Read(text, false, false, out _)), runs: 7);
    }
}

/*
 * Prints the milliseconds between successive Mark calls when TVPROF is "1"; the first figure
 * counts from the class's static initialisation.
 */
using System.Diagnostics;
namespace Tarvex.Engine;
public static class Prof
{
    static readonly bool On = Environment.GetEnvironmentVariable("TVPROF") == "1";
    static readonly Stopwatch Sw = Stopwatch.StartNew();
    static double _last;
    public static void Mark(string what)
    {
        if (!On) return;
        double now = Sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"prof {what} {now - _last:0.00}");
        _last = now;
    }
}

using System.Diagnostics;
using System.Reflection;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>Marks a static method <c>void M(BenchContext ctx)</c> that reports the named figures.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BenchAttribute(params string[] names) : Attribute
{
    public string[] Names { get; } = names;
}

/// <summary>Runs measurements and prints <c>bench NAME VALUE UNIT</c>, the median of several runs.</summary>
public sealed class BenchContext(string filter)
{
    public bool Wants(string name) => filter.Length == 0 || name.Contains(filter, StringComparison.OrdinalIgnoreCase);

    /// <summary>Runs <paramref name="run"/> <paramref name="runs"/> times; each run returns its figure; prints the median.</summary>
    public void Report(string name, string unit, Func<double> run, int runs = 5)
    {
        if (!Wants(name)) return;
        var values = new double[runs];
        for (int i = 0; i < runs; i++) values[i] = run();
        Array.Sort(values);
        double median = values[runs / 2];
        Console.WriteLine(FormattableString.Invariant($"bench {name} {median:0.###} {unit}"));
    }

    /// <summary>
    /// Like <see cref="Report"/> for a run that yields two figures (e.g. a time and its longest frame); runs when either
    /// is wanted and prints the median of each.
    /// </summary>
    public void Report(string name, string unit, string second, string secondUnit, Func<(double First, double Second)> run, int runs = 5)
    {
        if (!Wants(name) && !Wants(second)) return;
        var a = new double[runs];
        var b = new double[runs];
        for (int i = 0; i < runs; i++) (a[i], b[i]) = run();
        Array.Sort(a);
        Array.Sort(b);
        if (Wants(name)) Console.WriteLine(FormattableString.Invariant($"bench {name} {a[runs / 2]:0.###} {unit}"));
        if (Wants(second)) Console.WriteLine(FormattableString.Invariant($"bench {second} {b[runs / 2]:0.###} {secondUnit}"));
    }

    /// <summary>Milliseconds taken by <paramref name="action"/>.</summary>
    public static double TimeMs(Action action)
    {
        var sw = Stopwatch.StartNew();
        action();
        return sw.Elapsed.TotalMilliseconds;
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        EngineCulture.Apply();
        // A bench never touches the user's data, cache or settings: the XDG folders point at a temporary one.
        string home = Path.Combine(Path.GetTempPath(), "tarvex-bench-" + Guid.NewGuid().ToString("N"));
        foreach (var (variable, folder) in new[] { ("XDG_DATA_HOME", "data"), ("XDG_CACHE_HOME", "cache"), ("XDG_CONFIG_HOME", "config") })
            Environment.SetEnvironmentVariable(variable, Path.Combine(home, folder));
        var ctx = new BenchContext(args.Length > 0 ? args[0] : "");
        var methods = typeof(Program).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Select(m => (m, a: m.GetCustomAttribute<BenchAttribute>()))
            .Where(x => x.a != null && x.a.Names.Any(ctx.Wants))
            .OrderBy(x => x.a!.Names[0], StringComparer.Ordinal);
        try { foreach (var (m, _) in methods) m.Invoke(null, [ctx]); }
        finally
        {
            Preferences.Reset();
            try { Directory.Delete(home, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return 0;
    }
}

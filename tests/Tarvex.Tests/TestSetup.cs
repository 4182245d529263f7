using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.Tests;

static class TestSetup
{
    /// <summary>Folder of this test run that the XDG variables point into; removed when the run ends.</summary>
    public static readonly string RunFolder = Path.Combine(Path.GetTempPath(), "tarvex-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>Forgets the preferences in memory and reads them from a new empty folder of the test run; returns it.</summary>
    public static string FreshPreferences()
    {
        string folder = Path.Combine(RunFolder, "prefs-" + Guid.NewGuid().ToString("N"));
        Preferences.Reset();
        Preferences.Load(folder);
        return folder;
    }

    /// <summary>Number culture, and data, cache and config folders of the test run: no test reaches the user's own.</summary>
    [ModuleInitializer]
    internal static void Init()
    {
        EngineCulture.Apply();
        foreach (var (variable, sub) in new[] { ("XDG_DATA_HOME", "data"), ("XDG_CACHE_HOME", "cache"), ("XDG_CONFIG_HOME", "config") })
        {
            string folder = Path.Combine(RunFolder, sub);
            Directory.CreateDirectory(folder);
            Environment.SetEnvironmentVariable(variable, folder);
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(RunFolder, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
    }
}

/// <summary>Tests that touch static engine or editor records run one at a time in this collection.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection { }

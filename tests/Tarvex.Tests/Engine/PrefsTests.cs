using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

[Collection("Statics")]
public sealed class PrefsTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "tarvex-prefs-" + Guid.NewGuid().ToString("N"));
    string PrefsFile => Path.Combine(_folder, Preferences.FileName);

    public PrefsTests()
    {
        Directory.CreateDirectory(_folder);
        Preferences.Reset();
        Log.Clear();
    }

    public void Dispose()
    {
        Preferences.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Values_SurviveReload_AndOnlyChangesWrite()
    {
        Preferences.Load(_folder);
        Preferences.SetInt("count", -42);
        Preferences.SetFloat("third", 1f / 3f);
        Preferences.SetFloat("nan", float.NaN);
        Preferences.SetString("path", "C:\\dir \"quoted\"\nzweite Zeile ✓");
        Preferences.SetInt("gone", 1);
        Preferences.DeleteKey("gone");

        Assert.True(Preferences.FlushIfChanged());
        Assert.False(Preferences.FlushIfChanged());
        Preferences.SetInt("count", -42);                      // same value: nothing to write
        Assert.False(Preferences.FlushIfChanged());
        Assert.False(File.Exists(PrefsFile + ".tmp"));

        Preferences.Reset();
        Preferences.Load(_folder);
        Assert.Equal(-42, Preferences.GetInt("count"));
        Assert.Equal(1f / 3f, Preferences.GetFloat("third"));
        Assert.True(float.IsNaN(Preferences.GetFloat("nan")));
        Assert.Equal("C:\\dir \"quoted\"\nzweite Zeile ✓", Preferences.GetString("path"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal(7, Preferences.GetInt("third", 7));       // another kind reads as the default
        Assert.Equal("dflt", Preferences.GetString("missing", "dflt"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"format\": \"tarvex-prefs\", \"ints\": {\"a\": 1")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"format\": \"something-else\", \"ints\": {\"a\": 1}}")]
    [InlineData("{\"format\": \"tarvex-prefs\", \"ints\": {\"a\": \"one\"}}")]
    [InlineData("{\"format\": \"tarvex-prefs\", \"ints\": {\"a\": 1}, \"floats\": {\"b\": \"many\"}}")]
    public void DamagedFile_YieldsDefaultsAndALogLine_ThenIsRewritten(string content)
    {
        File.WriteAllText(PrefsFile, content);

        Preferences.Load(_folder);

        Assert.Equal(5, Preferences.GetInt("a", 5));
        Assert.True(Log.Contains("damaged", LogLevel.Warning));
        Preferences.SetInt("a", 2);
        Preferences.FlushIfChanged();
        Preferences.Reset();
        Preferences.Load(_folder);
        Assert.Equal(2, Preferences.GetInt("a"));
    }

    [Fact]
    public void MissingFile_YieldsDefaults()
    {
        Preferences.Load(Path.Combine(_folder, "not-there"));
        Assert.Equal(0.5f, Preferences.GetFloat("x", 0.5f));
        Assert.False(Preferences.HasKey("x"));
        Assert.True(Log.Contains("using defaults", LogLevel.Info));
    }

    [Fact]
    public void HalfWrittenTempFile_DoesNotBreakLoadingOrSaving()
    {
        Preferences.Load(_folder);
        Preferences.SetString("name", "kept");
        Preferences.Save();
        File.WriteAllText(PrefsFile + ".tmp", "{\"format\": \"tarvex-prefs\", \"strings\": {\"name\": \"ha");

        Preferences.Reset();
        Preferences.Load(_folder);
        Assert.Equal("kept", Preferences.GetString("name"));

        Preferences.SetString("name", "changed");
        Assert.True(Preferences.FlushIfChanged());
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Preferences.Reset();
        Preferences.Load(_folder);
        Assert.Equal("changed", Preferences.GetString("name"));
        Assert.False(Log.Contains("damaged"));
    }
}

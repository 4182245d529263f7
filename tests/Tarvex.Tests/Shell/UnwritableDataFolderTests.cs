using Tarvex.Engine;

namespace Tarvex.Tests.Shell;

/// <summary>The editor on a data folder that cannot be made (as on a read-only disk): every start and update step
/// goes on, each problem is logged once, and the packaged fonts are listed from where they ship.</summary>
[Collection("Statics")]
public class UnwritableDataFolderTests
{
    [Fact]
    public void EditorStarts_WithoutErrors_AndListsThePackagedFonts()
    {
        using var f = new ShellFixture();
        string blocker = Path.Combine(f.DataFolder, "blocker");
        File.WriteAllText(blocker, "a file where the data folder's parent should be");
        AppPaths.Override(Path.Combine(blocker, "Tarvex"), Path.Combine(blocker, "cache"));
        Preferences.Reset();
        Preferences.Load();
        Log.Clear();
        EditorScene.Build();
        f.Seconds(3f);
        var errors = Log.Recent().Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.Single(Log.Recent(), e => e.Message.StartsWith("Fonts folder cannot be made", StringComparison.Ordinal));
        var packaged = LettraFontHash.PackagedFontNames();
        Assert.NotEmpty(packaged);
        Assert.Equal(packaged, VirtualText.FontNames);
        Assert.Equal(packaged, LettraFontHash.GetAvailableFonts());
        // A packaged font loads from where it ships.
        ILettraFont? got = null;
        LettraFontHash.FetchFont(packaged[0], x => got = x);
        f.Seconds(0.5f);
        Assert.NotNull(got);
    }
}

/*
 * Logs 2500 numbered lines under a unique tag and checks that those still in Log.Recent form an
 * unbroken ascending run.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

public class LogTests
{
    [Fact]
    public void RecentLines_KeepTheLast2000_OldestFirst_AcrossTheRingsWrap()
    {
        // Other tests log (and clear) meanwhile: only this test's lines and their order are checked.
        string tag = "ring-" + Guid.NewGuid().ToString("N") + " ";
        for (int i = 0; i < 2500; i++) Log.Info(tag + i);
        var recent = Log.Recent();
        Assert.True(recent.Length <= 2000, $"{recent.Length} recent lines kept");
        var mine = recent.Where(e => e.Message.StartsWith(tag, StringComparison.Ordinal))
            .Select(e => int.Parse(e.Message.AsSpan(tag.Length), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.NotEmpty(mine);
        // With at most 2000 of 2500 lines kept, numbers 0 to 499 must be gone; lines from other
        // tests can only push the first kept number higher.
        Assert.True(mine[0] >= 500, $"line {mine[0]} of 2500 is still kept");
        for (int i = 1; i < mine.Length; i++) Assert.True(mine[i] == mine[i - 1] + 1, $"line {mine[i]} follows {mine[i - 1]}");
        Assert.True(Log.Contains(tag + mine[^1], LogLevel.Info));
    }
}

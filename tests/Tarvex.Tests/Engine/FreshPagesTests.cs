using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

public class FreshPagesTests
{
    // Making pages present never changes what they hold: fresh and written storage, spans starting inside a page and
    // ending inside another, a single element and an empty span.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 1)]
    [InlineData(3, 3_000_000)]
    [InlineData(0, 4_000_000)]
    public void Prefault_KeepsTheContents(int start, int length)
    {
        var fresh = new int[start + length + 7];
        FreshPages.Prefault(fresh.AsSpan(start, length));
        Assert.All(fresh, x => Assert.Equal(0, x));
        var written = new int[fresh.Length];
        for (int i = 0; i < written.Length; i++) written[i] = i * 31 + 1;
        FreshPages.Prefault(written.AsSpan(start, length));
        for (int i = 0; i < written.Length; i++) Assert.Equal(i * 31 + 1, written[i]);
    }
}

namespace Tarvex.Tests.Window;

/// <summary>A mesh edited in place with a marked range (uploaded as that range) looks exactly like the same edit
/// uploaded whole.</summary>
[Collection("Window")]
public sealed class PartialUploadWindowTests
{
    [WindowFact]
    public void RangeUpload_GivesThePictureOfAWholeUpload()
    {
        var partial = WindowApp.Screenshot("upload-partial", frames: 8);
        var full = WindowApp.Screenshot("upload-full", frames: 8);
        Assert.Equal((full.Width, full.Height), (partial.Width, partial.Height));
        int differing = 0;
        for (int i = 0; i < full.Data.Length; i++) if (full.Data[i] != partial.Data[i]) differing++;
        Assert.True(differing == 0, $"{differing} bytes differ");
        // The bump is there: the silhouette's front is lit differently from the untouched rim.
        Assert.NotEqual(full.At(full.Width / 2, full.Height / 2), full.At(2, 2));
    }
}

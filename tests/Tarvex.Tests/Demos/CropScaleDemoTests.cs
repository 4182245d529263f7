using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

[Collection("Statics")]
public class CropScaleDemoTests
{
    static Demo Scene(HeadlessEngine e)
    {
        Assert.True(SceneCatalog.TryBuild(SmallTestsScene.Name));
        e.Frames(2);
        return SceneObject.FindObjectsOfType<Demo>().Single();
    }

    // The copy the demo works on: the picture through the JPEG round trip.
    static Texture2D Copy()
    {
        var t = new Texture2D(2, 2);
        Assert.True(t.LoadImage(SmallTestsScene.MakePicture().EncodeToJPG()));
        return t;
    }

    static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) < 30 && Math.Abs(a.G - b.G) < 30 && Math.Abs(a.B - b.B) < 30;

    public static TheoryData<CropOptions, string> Options => new()
    {
        { CropOptions.CENTER, "bottom-left" },     // 80 × 60 from (40, 30): its lower-left quarter lies in the blue quarter
        { CropOptions.BOTTOM_RIGHT, "bottom-right" },
        { CropOptions.TOP_RIGHT, "top-right" },
        { CropOptions.BOTTOM_LEFT, "bottom-left" },
        { CropOptions.TOP_LEFT, "top-left" },
        { CropOptions.CUSTOM, "bottom-right" },     // from (160 − 80 − 10, 120 − 60 − 20) = (70, 40)
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void Crop_EachOption_ShowsTheLiveCropOfTheCopy_CustomFieldsOnlyAtFive(CropOptions option, string quarter)
    {
        using var e = new HeadlessEngine();
        var demo = Scene(e);
        Assert.False(demo.CustomOptions!.ActiveSelf);
        demo.CropOptionsList!.Value = (int)option;
        Assert.Equal((int)option, demo._selectedCropOption);
        Assert.Equal(option == CropOptions.CUSTOM, demo.CustomOptions.ActiveSelf);
        demo.CropOffsetXInput!.Text = "10";
        demo.CropOffsetYInput!.Text = "20";
        demo.CropWidthInput!.Text = "80";
        demo.CropHeightInput!.Text = " 60";
        demo.Crop();
        var shown = demo.ResultImage!.Sprite!;
        var expected = CropScale.CropTexture(Copy(), 80, 60, option, 10, 20);
        Assert.Equal((80, 60), (shown.Width, shown.Height));
        Assert.Equal(expected.GetPixels32(), shown.GetPixels32());
        Assert.Equal(new Rect(0, 0, 1, 1), demo.ResultImage.SpriteUv);
        var want = quarter switch
        {
            "top-left" => SmallTestsScene.TopLeft,
            "top-right" => SmallTestsScene.TopRight,
            "bottom-left" => SmallTestsScene.BottomLeft,
            _ => SmallTestsScene.BottomRight,
        };
        var sample = shown.GetPixels32()[15 * 80 + 20]; // 20 in, 15 up from the bottom left
        Assert.True(Near(want, sample), $"{option}: {sample.R} {sample.G} {sample.B}");
        // the source picture is left as it was
        Assert.Same(Resources.Load<Texture2D>(Demo.ImageResource), demo.SourceImage!.Sprite);
        Assert.Equal((160, 120), (demo.SourceImage.Sprite!.Width, demo.SourceImage.Sprite.Height));
        Assert.Equal("", demo.Message!.Text);
    }

    [Fact]
    public void Scale_ShowsTheCopyResampledToTheTypedSize()
    {
        using var e = new HeadlessEngine();
        var demo = Scene(e);
        demo.ScaleWidthInput!.Text = "240";
        demo.ScaleHeightInput!.Text = "+60";
        demo.Scale();
        var shown = demo.ResultImage!.Sprite!;
        Assert.Equal((240, 60), (shown.Width, shown.Height));
        Assert.Equal(CropScale.ScaleTexture(Copy(), 240, 60).GetPixels32(), shown.GetPixels32());
        Assert.Equal((160, 120), (demo.SourceImage!.Sprite!.Width, demo.SourceImage.Sprite.Height));
    }

    [Theory]
    [InlineData("CropWidthInput", "8O", "Crop width", false)]
    [InlineData("CropOffsetYInput", "", "Offset Y", false)]
    [InlineData("CropHeightInput", "60.0", "Crop height", false)]
    [InlineData("ScaleHeightInput", "1,5", "Scale height", true)]
    [InlineData("ScaleWidthInput", "12x", "Scale width", true)]
    public void NotAWholeNumber_NamesTheField_AndLeavesTheResult(string field, string text, string label, bool scale)
    {
        using var e = new HeadlessEngine();
        var demo = Scene(e);
        demo.Crop();
        var before = demo.ResultImage!.Sprite;
        Assert.NotNull(before);
        var pixels = before!.GetPixels32();
        var input = typeof(Demo).GetField(field)!.GetValue(demo) as InputField;
        input!.Text = text;
        Log.Clear();
        if (scale) demo.Scale(); else demo.Crop();
        Assert.Same(before, demo.ResultImage.Sprite);
        Assert.False(before.IsDisposed);
        Assert.Equal(pixels, before.GetPixels32());
        Assert.Contains(label, demo.Message!.Text);
        Assert.Contains(Log.Recent(), l => l.Level == LogLevel.Warning && l.Message.Contains(label, StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Recent(), l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Scale_BeyondTheLargestPicture_SaysSo_AndLeavesTheResult()
    {
        using var e = new HeadlessEngine();
        var demo = Scene(e);
        demo.Crop();
        var before = demo.ResultImage!.Sprite;
        demo.ScaleWidthInput!.Text = "99999999"; // as many digits as the field takes
        demo.ScaleHeightInput!.Text = "60";
        demo.Scale();
        Assert.Same(before, demo.ResultImage.Sprite);
        Assert.Contains("99999999 × 60", demo.Message!.Text);
    }

    [Fact]
    public void Resources_GiveWhatWasRegistered_MadeOnce_AndNothingForAnotherNameOrType()
    {
        using var e = new HeadlessEngine();
        int made = 0;
        Resources.Register("pic", () => { made++; return new Texture2D(4, 4); });
        Assert.Equal(0, made);
        var a = Resources.Load<Texture2D>("pic");
        Assert.Same(a, Resources.Load<Texture2D>("pic"));
        Assert.Equal(1, made);
        Log.Clear();
        Assert.Null(Resources.Load<Texture2D>("Pic"));
        Assert.Null(Resources.Load<Material>("pic"));
        Assert.Equal(2, Log.Recent().Count(l => l.Level == LogLevel.Warning));
        FrameLoop.Reset();
        Assert.False(Resources.Contains("pic"));
    }
}

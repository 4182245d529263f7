/*
 * Works the crop and scale demo through its live fields and buttons and compares what it shows
 * with CropScale run on an equal copy of the picture. Scene builds the demo, TypeInto and Click
 * act as keyboard and pointer and step the frames that handle the input, and Copy supplies the
 * source for the expected pixels. Input that cannot be used must leave the shown result alone and
 * put a message on the demo. The last test covers the Resources registry, from which the source
 * picture is loaded.
 */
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
        // JPEG is lossy, so pixels cut from the raw picture would differ slightly from the demo's.
        // Taking the same round trip is what allows exact comparison of the results.
        var t = new Texture2D(2, 2);
        Assert.True(t.LoadImage(SmallTestsScene.MakePicture().EncodeToJPG()));
        return t;
    }

    // A press and release at the middle of the element, as a pointer would.
    static void Click(HeadlessEngine e, UIElement element)
    {
        // A hidden element would still give a rectangle to aim at, and the click would land on
        // something else; failing here names the cause.
        Assert.True(element.ActiveInHierarchy, element.Name + " is not shown");
        e.Input.MoveTo(element.GetScreenRect().Center);
        e.Frames(1);
        e.Input.Press();
        e.Frames(1);
        e.Input.Release();
        e.Frames(2);
    }

    // Clicks the field, selects its text with Ctrl+A and types over it (an empty text deletes it).
    static void TypeInto(HeadlessEngine e, InputField field, string text)
    {
        Click(e, field);
        e.Input.KeyDown(KeyCode.LeftControl).KeyTap(KeyCode.A);
        e.Frames(1);
        e.Input.KeyUp(KeyCode.LeftControl);
        e.Frames(1);
        if (text.Length == 0) e.Input.KeyTap(KeyCode.Backspace); else e.Input.Type(text);
        e.Frames(1);
        // Confirms that the field accepted the text unchanged, so that a later refusal comes from
        // the demo's own check and not from characters the field dropped.
        Assert.Equal(text, field.Text);
    }

    /// <summary>
    /// Single throws when no button or more than one has the name, so a button name used here must
    /// be unique across the canvases.
    /// </summary>
    static Button ButtonNamed(string name) => UIRoot.Canvases.SelectMany(c => c.GetElementsInChildren<Button>()).Single(b => b.Name == name);

    /// <summary>
    /// Colours match when each of red, green and blue differs by less than 30, which leaves room
    /// for JPEG loss. Alpha is not compared.
    /// </summary>
    static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) < 30 && Math.Abs(a.G - b.G) < 30 && Math.Abs(a.B - b.B) < 30;

    public static TheoryData<CropOptions, string> Options => new()
    {
        { CropOptions.CENTER, "bottom-left" },     // 70 × 50 from (45, 35): its lower-left quarter lies in the blue quarter
        { CropOptions.BOTTOM_RIGHT, "bottom-right" },
        { CropOptions.TOP_RIGHT, "top-right" },
        { CropOptions.BOTTOM_LEFT, "bottom-left" },
        { CropOptions.TOP_LEFT, "top-left" },
        { CropOptions.CUSTOM, "top-right" },        // from (160 − 70 − 12, 120 − 50 − 15) = (78, 55)
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void Crop_EachOption_ShowsTheLiveCropOfTheCopy_CustomFieldsOnlyAtFive(CropOptions option, string quarter)
    {
        using var e = new HeadlessEngine();
        var demo = Scene(e);
        Assert.False(demo.CustomOptions!.ActiveSelf);
        Click(e, demo.CropOptionsList!);
        // The list has to be opened first so that its items are shown. Items are indexed by the
        // enum's value, so the two orders must agree.
        Click(e, demo.CropOptionsList!.Items[(int)option]);
        Assert.Equal((int)option, demo._selectedCropOption);
        Assert.Equal(option == CropOptions.CUSTOM, demo.CustomOptions.ActiveSelf);
        // The offset fields are shown only for CUSTOM; for the other options TypeInto would fail
        // on a hidden element.
        if (option == CropOptions.CUSTOM)
        {
            TypeInto(e, demo.CropOffsetXInput!, "12");
            TypeInto(e, demo.CropOffsetYInput!, "15");
        }
        TypeInto(e, demo.CropWidthInput!, "70");
        TypeInto(e, demo.CropHeightInput!, "50");
        Click(e, ButtonNamed("Crop"));
        var shown = demo.ResultImage!.Sprite!;
        int ox = option == CropOptions.CUSTOM ? 12 : 10, oy = option == CropOptions.CUSTOM ? 15 : 20; // the hidden offsets keep their defaults
        var expected = CropScale.CropTexture(Copy(), 70, 50, option, ox, oy);
        Assert.Equal((70, 50), (shown.Width, shown.Height));
        Assert.Equal(expected.GetPixels32(), shown.GetPixels32());
        Assert.Equal(new Rect(0, 0, 1, 1), demo.ResultImage.SpriteUv);
        var want = quarter switch
        {
            "top-left" => SmallTestsScene.TopLeft,
            "top-right" => SmallTestsScene.TopRight,
            "bottom-left" => SmallTestsScene.BottomLeft,
            _ => SmallTestsScene.BottomRight,
        };
        // Rows run upwards and are 70 pixels wide, so the index is 12 × 70 + 17 = 857. For CENTER
        // that is (45 + 17, 35 + 12) = (62, 47) in the picture, left of and below its middle (80,
        // 60); for CUSTOM it is (95, 67), right of and above it.
        var sample = shown.GetPixels32()[12 * 70 + 17]; // 17 in, 12 up from the bottom left
        Assert.True(Near(want, sample), $"{option}: {sample.R} {sample.G} {sample.B}");
        // the source picture is left as it was
        Assert.Same(Resources.Load<Texture2D>(Demo.ImageResource), demo.SourceImage!.Sprite);
        Assert.Equal((160, 120), (demo.SourceImage.Sprite!.Width, demo.SourceImage.Sprite.Height));
        Assert.Equal("", demo.Message!.Text);
    }

    /// <summary>
    /// Both sides are set freely: 160 × 120 becomes 240 × 60, half as wide again and half as high.
    /// The leading plus sign shows that a signed whole number is accepted.
    /// </summary>
    [Fact]
    public void Scale_ShowsTheCopyResampledToTheTypedSize()
    {
        using var e = new HeadlessEngine();
        var demo = Scene(e);
        TypeInto(e, demo.ScaleWidthInput!, "240");
        TypeInto(e, demo.ScaleHeightInput!, "+60");
        Click(e, ButtonNamed("Scale"));
        var shown = demo.ResultImage!.Sprite!;
        Assert.Equal((240, 60), (shown.Width, shown.Height));
        Assert.Equal(CropScale.ScaleTexture(Copy(), 240, 60).GetPixels32(), shown.GetPixels32());
        Assert.Equal((160, 120), (demo.SourceImage!.Sprite!.Width, demo.SourceImage.Sprite.Height));
    }

    /// <summary>
    /// The first text ends in a capital letter O, not a zero. The others are an empty text, a
    /// decimal point, a decimal comma and a trailing letter, none of which may be read as a number
    /// in part.
    /// </summary>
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
        // A good crop comes first, so that there is a result for the refused press to leave in
        // place.
        Click(e, ButtonNamed("Crop"));
        var before = demo.ResultImage!.Sprite;
        Assert.NotNull(before);
        var pixels = before!.GetPixels32();
        if (field.StartsWith("CropOffset", StringComparison.Ordinal))
        {
            Click(e, demo.CropOptionsList!);
            Click(e, demo.CropOptionsList!.Items[(int)CropOptions.CUSTOM]);
        }
        // The row gives the field's name and reflection finds it, so renaming a field of Demo
        // breaks these rows at run time, not at compile time.
        var input = (InputField)typeof(Demo).GetField(field)!.GetValue(demo)!;
        TypeInto(e, input, text);
        Log.Clear();
        Click(e, ButtonNamed(scale ? "Scale" : "Crop"));
        Assert.Same(before, demo.ResultImage.Sprite);
        Assert.False(before.IsDisposed);
        Assert.Equal(pixels, before.GetPixels32());
        Assert.Contains(label, demo.Message!.Text);
        Assert.Contains(Log.Recent(), l => l.Level == LogLevel.Warning && l.Message.Contains(label, StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Recent(), l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The width is a valid whole number, so it gets past the number check and has to be refused
    /// for its size: 99999999 × 60 is nearly six billion pixels, more than an int can count.
    /// </summary>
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

    /// <summary>
    /// Registering only stores the factory; the first Load runs it and later ones return the same
    /// object. Names are case-sensitive, and a wrong name or type gives null and one warning each.
    /// FrameLoop.Reset drops the registration.
    /// </summary>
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

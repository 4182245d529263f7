/*
 * Drives four settings and display components without the editor scene: each test makes a bare
 * canvas or control, attaches the component to a SceneObject, fills its fields and runs a few
 * frames. Stored preferences must be written before the first of those frames, as that is when a
 * component restores its value. Afterwards the component's own methods are called directly, and
 * the test reads the control, the canvas and the preferences.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Shell;

// The advanced dropdown, the resolution slider, the orientation switcher and the developer readout through their own
// entry points.
[Collection("Statics")]
public class PersistedControlTests
{
    [Theory]
    [InlineData(0, 1280, 720)]
    [InlineData(1, 1920, 1080)]
    public void DropDownAdvanced_RestoresItsValue_SetsTheCanvasAndRunsTheOptionsEvent(int stored, int w, int h)
    {
        // Option 0 stands for 1280 x 720 and option 1 for 1920 x 1080. The canvas begins at 1 x 1,
        // so either result proves that the restore wrote it.
        using var f = new ShellFixture();
        Preferences.SetInt(ControlKeys.Of(5, "dropIDAV"), stored);
        var canvas = new Canvas("c") { ReferenceResolution = new Vector2(1, 1) };
        var drop = canvas.Add(new Dropdown("d"));
        drop.AddOptions(["Low", "High"]);
        var ran = new List<int>();
        var c = new SceneObject("drop").AddComponent<DropDownAdvanced>();
        (c.dropID, c.saveValue, c.drop, c.dropDownAction) = (5, true, drop, DropDownAction.Resolution);
        c.OnEvents = [new SceneEvent(), new SceneEvent()];
        c.OnEvents[0].AddListener(() => ran.Add(0));
        c.OnEvents[1].AddListener(() => ran.Add(1));
        f.Engine.Frames(2);
        Assert.Equal(stored, drop.Value);
        Assert.Equal(new Vector2(w, h), canvas.ReferenceResolution);
        // The restore runs the event whose index equals the option, once and without the other.
        Assert.Equal([stored], ran);
        Assert.Equal(1, Preferences.GetInt(ControlKeys.Of(5, "firsttime")));

        // 1 - stored picks the other option: with 0 stored, 1 is saved and the list becomes 0, 1.
        c.DropOnValue(1 - stored);
        Assert.Equal(1 - stored, Preferences.GetInt(ControlKeys.Of(5, "dropIDAV")));
        Assert.Equal([stored, 1 - stored], ran);
    }

    [Theory]
    [InlineData(1080f, 1920f, 1080f)]
    [InlineData(720f, 1280f, 720f)]
    public void SliderAdvanced_Resolution_ScalesTheReferenceToTheHeight(float height, float w, float h)
    {
        using var f = new ShellFixture();
        // The first-run mark is set along with the height, so the slider meets a returning user's
        // value.
        Preferences.SetInt(ControlKeys.Of(9, "firsttimeSlider"), 1);
        Preferences.SetFloat(ControlKeys.Of(9, "dropIDslider"), height);
        var canvas = new Canvas("c");
        var slider = canvas.Add(new Slider("s") { Min = 100, Max = 4000 });
        var c = new SceneObject("slider").AddComponent<SliderAdvanced>();
        (c.dropID, c.saveValue, c.slider, c.slidingAction) = (9, true, slider, sliderAction.Resolution);
        f.Engine.Frames(2);
        // The width is the height times 16/9: 720 gives 1280, and 540 below gives 960.
        Assert.Equal(new Vector2(w, h), canvas.ReferenceResolution);
        c.SlideOnValue(540f);
        Assert.Equal(new Vector2(960, 540), canvas.ReferenceResolution);
        Assert.Equal(540f, Preferences.GetFloat(ControlKeys.Of(9, "dropIDslider")));
    }

    [Fact]
    public void OrientationSwitcher_ShowsOneOfThePair_HidesBothWhileDisabled_FollowsAScreenChange()
    {
        using var f = new ShellFixture();
        var canvas = new Canvas("c");
        var rect = canvas.Add(new UIElement("rect"));
        rect.Stretch();
        var portrait = canvas.Add(new UIElement("p"));
        var landscape = canvas.Add(new UIElement("l"));
        var o = new SceneObject("switcher");
        // The object is switched off before the component is added, so the switcher first wakes
        // with its three references filled in.
        o.SetActive(false);
        var s = o.AddComponent<OrientationSwitcher>();
        (s.rectTransform, s.portrait, s.landscape) = (rect, portrait, landscape);
        UIRoot.ScreenSize = new Vector2(1280, 800);
        f.Engine.Frames(1);
        o.SetActive(true);
        Assert.True(landscape.ActiveSelf);
        Assert.False(portrait.ActiveSelf);

        UIRoot.ScreenSize = new Vector2(800, 1280);
        f.Engine.Frames(3);
        Assert.True(portrait.ActiveSelf);
        Assert.False(landscape.ActiveSelf);

        o.SetActive(false);
        // Disabling hides the portrait element that was showing, and does not bring the landscape
        // one back.
        Assert.False(portrait.ActiveSelf || landscape.ActiveSelf);
    }

    [Fact]
    public void DeveloperReadout_ShowsFrameRateAndMemory_AndClearsWhenStopped()
    {
        using var f = new ShellFixture();
        var label = new Label("fps");
        var dev = new SceneObject("dev").AddComponent<DeveloperMode>();
        dev.FPS = label;
        dev.frequency = 0.1f;
        dev.updateInterval = 0.2f;
        f.Engine.Frames(1);
        // stats works as a toggle: this call starts the readout and the one further down stops it.
        dev.stats();
        var wait = System.Diagnostics.Stopwatch.StartNew();
        // The readout fills after an interval, so the loop polls while real time passes. The five
        // second cap turns a readout that stays empty into a failed assertion instead of a hang.
        while (label.Text.Length == 0 && wait.ElapsedMilliseconds < 5000) { f.Engine.Frames(1); Thread.Sleep(5); }
        Assert.Contains("Current FPS", label.Text);
        Assert.Contains("TotalAllocatedMemory", label.Text);
        Assert.True(dev.FramesPerSec > 0);
        dev.stats();
        // No frame runs after the stop, so the label has to be cleared within the call itself.
        Assert.Equal("", label.Text);
        Assert.False(dev.fps_stats);
    }
}

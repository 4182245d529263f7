/*
 * Exercises the two handler and controller pairs that let UI controls edit a Lettra text. A
 * controller clamps a control value to 0..1, maps it to a parameter range and hands it to its
 * handler; the handler writes it to the text and raises an event carrying the control value back,
 * which the widgets follow. Setup order matters: the handler gets its Text and the controller gets
 * its widgets and handler before Awake is called by hand. A few frames then let the handlers apply
 * their starting values before anything is checked.
 */
using System.Numerics;
using Quorvel.Lettra.Demo;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

[Collection("Statics")]
public class ParameterDemoTests
{
    static Lettra NewText(string s = "Ab", SceneObject? parent = null)
    {
        var text = new SceneObject("text").AddComponent<Lettra>();
        // Passing false keeps the local placement, so the text takes on its parent's position
        // instead of holding its world position.
        if (parent != null) text.Transform.SetParent(parent.Transform, false);
        text.MeshParameter.FontName = "DejaVuSans.ttf";
        text.SetText(s);
        return text;
    }

    // control value, face-UV depth, layout depth, bevel
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.5f, 6f, 1.5f, 0.05f)]
    [InlineData(1f, 12f, 3f, 0.1f)]
    [InlineData(1.4f, 12f, 3f, 0.1f)]
    [InlineData(-0.2f, 0f, 0f, 0f)]
    public void Controllers_ClampAndMapTheControl_AndTheRelayedValueIsTheControlAgain(float control, float uvDepth, float layoutDepth, float bevel)
    {
        using var e = new HeadlessEngine();
        var uvText = NewText();
        var uv = uvText.SceneObject.AddComponent<LettraHandler_UV>();
        uv.Text = uvText;
        var uvUi = new SceneObject("uv ui").AddComponent<UIController_UV>();
        uvUi.LettraController = uv;
        var layoutText = NewText();
        var layout = layoutText.SceneObject.AddComponent<LettraHandler>();
        layout.Text = layoutText;
        var ui = new SceneObject("ui").AddComponent<UIController>();
        ui.LettraController = layout;
        // The handlers apply their starting values during these frames. Running them before the
        // subscriptions keeps those values out of the relayed list and stops them overwriting the
        // ones set below.
        e.Frames(3);
        var relayed = new List<(string, float)>();
        uv.DepthValueChanged += (_, a) => relayed.Add(("uv depth", (float)a.Value!));
        uv.BevelValueChanged += (_, a) => relayed.Add(("uv bevel", (float)a.Value!));
        uv.SizeValueChanged += (_, a) => relayed.Add(("uv size", (float)a.Value!));
        layout.DepthValueChanged += (_, a) => relayed.Add(("depth", (float)a.Value!));
        layout.BevelValueChanged += (_, a) => relayed.Add(("bevel", (float)a.Value!));
        layout.SizeValueChanged += (_, a) => relayed.Add(("size", (float)a.Value!));

        uvUi.SetDepth(control); uvUi.SetBevel(control); uvUi.SetSize(control);
        ui.SetDepth(control); ui.SetBevel(control); ui.SetSize(control);

        // Expected ranges are 12 × c for the UV depth, 3 × c for the layout depth, 0.1 × c for the
        // bevel and 0.1 + 0.9 × c for the size. A control of 0.5 thus gives 6, 1.5, 0.05 and 0.55,
        // while 1.4 counts as 1 and −0.2 as 0.
        float c = Math.Clamp(control, 0, 1);
        Assert.Equal(uvDepth, uvText.MeshParameter.Depth, 4);
        Assert.Equal(layoutDepth, layoutText.MeshParameter.Depth, 4);
        Assert.Equal(bevel, uvText.MeshParameter.Bevel, 4);
        Assert.Equal(bevel, layoutText.MeshParameter.Bevel, 4);
        Assert.Equal(0.1f + 0.9f * c, uvText.LayoutParameter.Size, 4);
        Assert.Equal(0.1f + 0.9f * c, layoutText.LayoutParameter.Size, 4);
        // The events carry the control value and not the mapped one: a depth of 6 comes back as
        // 0.5. The tolerance covers rounding from mapping there and back.
        foreach (var (what, v) in relayed) Assert.True(MathF.Abs(v - c) < 1e-4f, $"{what} relayed {v}, control {c}");
    }

    [Fact]
    public void Handlers_StartWithTheirValues_AndTheControlsFollow()
    {
        using var e = new HeadlessEngine();
        var uvText = NewText();
        var uv = uvText.SceneObject.AddComponent<LettraHandler_UV>();
        uv.Text = uvText;
        var uvUi = new SceneObject("uv ui").AddComponent<UIController_UV>();
        (uvUi.BevelSlider, uvUi.FontNameLabel, uvUi.Fonts) = (new Slider(), new Label(), () => ["A.ttf", "DejaVuSans.ttf"]);
        uvUi.LettraController = uv;
        // Called by hand because the widgets, font list and handler were not yet assigned when the
        // component was added.
        uvUi.Awake();
        var holder = new SceneObject("holder");
        // Parent and text both start away from their origins, so the zero local position checked
        // below shows that centring works in the parent's space and really moved the text.
        holder.Transform.Position = new Vector3(3, 1, 0);
        var layoutText = NewText("Wide text", holder);
        layoutText.Transform.LocalPosition = new Vector3(2, 0, 0);
        var layout = layoutText.SceneObject.AddComponent<LettraHandler>();
        layout.Text = layoutText;
        var ui = new SceneObject("ui").AddComponent<UIController>();
        (ui.BevelSlider, ui.SizeSlider, ui.DepthSlider, ui.MajorModeCenterToggle) = (new Slider(), new Slider(), new Slider(), new Toggle());
        ui.LettraController = layout;
        ui.Awake();
        e.Frames(3);
        Assert.Equal(1f, uvText.LayoutParameter.Size, 5);
        Assert.Equal(1.2f, uvText.MeshParameter.Depth, 5);
        Assert.Equal(0.06f, uvText.MeshParameter.Bevel, 5);
        Assert.Equal(0.46f, layoutText.LayoutParameter.Size, 5);
        Assert.Equal(0.3f, layoutText.MeshParameter.Depth, 5);
        Assert.Equal(0.06f, layoutText.MeshParameter.Bevel, 5);
        Assert.Equal(LightProbeUsage.BlendProbes, uvText.RenderParameter.LightProbeUsage);
        Assert.Equal(LightProbeUsage.BlendProbes, layoutText.RenderParameter.LightProbeUsage);
        Assert.Equal(Align.Center, layoutText.LayoutParameter.Major);
        Assert.Equal(Vector3.Zero, layoutText.Transform.LocalPosition);
        // These are the starting values mapped back to controls: 0.06 / 0.1 = 0.6 for the bevel,
        // (0.46 − 0.1) / 0.9 = 0.4 for the size and 0.3 / 3 = 0.1 for the layout depth.
        Assert.Equal(0.6f, uvUi.BevelSlider.Value, 4);
        Assert.Equal(0.6f, ui.BevelSlider.Value, 4);
        Assert.Equal(0.4f, ui.SizeSlider.Value, 4);
        Assert.Equal(0.1f, ui.DepthSlider.Value, 4);
        Assert.True(ui.MajorModeCenterToggle.IsOn);
        // The label counts from one, so index 1 of two fonts reads 2/2.
        Assert.Equal("DejaVuSans.ttf (2/2)", uvUi.FontNameLabel.Text);
    }

    [Theory]
    [InlineData(2, +1, "A.ttf")]
    [InlineData(0, -1, "C.ttf")]
    [InlineData(1, +1, "C.ttf")]
    public void FontButtons_WrapAroundTheList(int shown, int step, string selected)
    {
        using var e = new HeadlessEngine();
        var text = NewText();
        var handler = text.SceneObject.AddComponent<LettraHandler_UV>();
        handler.Text = text;
        var ui = new SceneObject("ui").AddComponent<UIController_UV>();
        ui.Fonts = () => ["A.ttf", "B.ttf", "C.ttf"];
        ui.LettraController = handler;
        // Sets the position directly, since the text's own font is not in this list. With three
        // fonts, 2 + 1 wraps to index 0 and 0 − 1 wraps to index 2.
        ui._currentFontIndex = shown;
        if (step > 0) ui.SelectNextFont(); else ui.SelectPreviousFont();
        Assert.Equal(selected, text.MeshParameter.FontName);
    }

    [Fact]
    public void FontLabel_NamesThePositionInTheList_ZeroForAnUnlistedFont_AndAnEmptyListChangesNothing()
    {
        using var e = new HeadlessEngine();
        var text = NewText();
        var handler = text.SceneObject.AddComponent<LettraHandler>();
        handler.Text = text;
        var ui = new SceneObject("ui").AddComponent<UIController>();
        ui.FontNameLabel = new Label();
        var fonts = new List<string> { "A.ttf", "B.ttf", "C.ttf", "D.ttf", "E.ttf" };
        // The delegate hands out this same list, so clearing it further down reaches the
        // controller without a new assignment.
        ui.Fonts = () => fonts;
        ui.LettraController = handler;
        ui.Awake();
        e.Frames(3);
        Assert.Equal("DejaVuSans.ttf (0/5)", ui.FontNameLabel.Text);
        ui.SetFontByIndex(1);
        Assert.Equal("B.ttf (2/5)", ui.FontNameLabel.Text);
        // The font is changed on the handler, past the controller, so the label can only be right
        // if it follows the handler's event.
        handler.SetFont("Other.ttf");
        Assert.Equal("Other.ttf (0/5)", ui.FontNameLabel.Text);
        // From an unlisted font, shown as position 0, a step forward lands on the first entry.
        ui.SelectNextFont();
        Assert.Equal("A.ttf", text.MeshParameter.FontName);

        fonts.Clear();
        // An empty list has no index to wrap to, and a remainder by its count would divide by
        // zero, so all three calls must leave the font alone.
        ui.SelectNextFont(); ui.SelectPreviousFont(); ui.SetFontByIndex(3);
        Assert.Equal("A.ttf", text.MeshParameter.FontName);
        // The label still follows a font set on the handler while the list is empty, with both
        // numbers at zero.
        handler.SetFont("Z.ttf");
        Assert.Equal("Z.ttf (0/0)", ui.FontNameLabel.Text);
    }

    [Fact]
    public void TransformTxt_MovesByAQuarterOfTheWidth_AndCentreReturnsToTheOrigin()
    {
        using var e = new HeadlessEngine();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5, 2, 1);
        var text = new SceneObject("text").AddComponent<Lettra>();
        text.Transform.SetParent(parent.Transform, false);
        text.Transform.LocalPosition = new Vector3(0.3f, 0.7f, -0.2f);
        var glyph = new SceneObject("glyph"); // a 2-unit-wide stand-in glyph
        glyph.Transform.SetParent(text.Transform, false);
        // Scaling a unit cube by 2 along x gives the text a width of 2, so a quarter of it is the
        // 0.5 expected below.
        glyph.Transform.LocalScale = new Vector3(2, 1, 0.1f);
        glyph.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1);
        glyph.AddComponent<MeshRenderer>();
        var handler = text.SceneObject.AddComponent<LettraHandler> ();
        handler.Text = text;

        // The offset replaces x and is not added to it: the result is 0.5, not 0.3 + 0.5 = 0.8,
        // and y and z are kept.
        handler.TransformTxt(Align.End);
        Assert.Equal(new Vector3(0.5f, 0.7f, -0.2f), text.Transform.LocalPosition);
        // Coming straight from 0.5, this must give −0.5; an offset that piled up would end at 0.
        handler.TransformTxt(Align.Start);
        Assert.Equal(new Vector3(-0.5f, 0.7f, -0.2f), text.Transform.LocalPosition);
        // Unlike the two side alignments, centring clears y and z as well as x.
        handler.TransformTxt(Align.Center);
        Assert.Equal(Vector3.Zero, text.Transform.LocalPosition);
    }

    [Fact]
    public void BevelSlider_IsLockedWhileTheDepthIsZero()
    {
        using var e = new HeadlessEngine();
        var text = NewText();
        var handler = text.SceneObject.AddComponent<LettraHandler>();
        handler.Text = text;
        var ui = new SceneObject("ui").AddComponent<UIController>();
        (ui.BevelSlider, ui.DepthSlider) = (new Slider(), new Slider());
        ui.LettraController = handler;
        ui.Awake();
        e.Frames(3);
        // The handler's starting depth is above zero, so the slider begins unlocked.
        Assert.True(ui.BevelSlider.Interactable);
        ui.SetDepth(0);
        Assert.False(ui.BevelSlider.Interactable);
        // The lock is worked out again at each depth change, so raising the depth is enough to
        // free the slider.
        ui.SetDepth(0.2f);
        Assert.True(ui.BevelSlider.Interactable);
    }

    [Fact]
    public void AlignmentToggles_SwitchedOnSetTheirAlignment_SwitchedOffChangeNothing()
    {
        using var e = new HeadlessEngine();
        var text = NewText();
        var handler = text.SceneObject.AddComponent<LettraHandler>();
        handler.Text = text;
        var ui = new SceneObject("ui").AddComponent<UIController>();
        ui.LettraController = handler;
        e.Frames(3);
        // Center comes last because the handler already starts centred; in this order each
        // switch-on has to change the alignment.
        var cases = new (Action<bool> Set, Align Align)[] { (ui.SetMajorLayoutLeft, Align.Start), (ui.SetMajorLayoutRight, Align.End), (ui.SetMajorLayoutBlock, Align.Justified), (ui.SetMajorLayoutCenter, Align.Center) };
        foreach (var (set, align) in cases)
        {
            set(true);
            Assert.Equal(align, text.LayoutParameter.Major);
            // Setting an alignment can also move the text, so the position is compared along with
            // the parameter.
            var at = text.Transform.LocalPosition;
            // When one toggle in a group goes on, another goes off and reports false. That call
            // must not undo the choice, whichever order the two arrive in, so false is sent to
            // every setter, including the one just used.
            foreach (var (other, _) in cases) other(false);
            Assert.Equal(align, text.LayoutParameter.Major);
            Assert.Equal(at, text.Transform.LocalPosition);
        }
        // The handler starts with BlendProbes, so Off can only come from this call.
        ui.EnableLightProbes(false);
        Assert.Equal(LightProbeUsage.Off, text.RenderParameter.LightProbeUsage);
    }

    [Fact]
    public void Handlers_WithoutAText_SkipTheirSetOperations()
    {
        using var e = new HeadlessEngine();
        var uv = new SceneObject("uv").AddComponent<LettraHandler_UV>();
        var layout = new SceneObject("layout").AddComponent<LettraHandler>();
        // Cleared before the first frames so that start-up without a Text is held to the same rule
        // as the set calls.
        Log.Clear();
        e.Frames(2);
        uv.SetSize(0.5f); uv.SetDepth(0.5f); uv.SetBevel(0.5f); uv.SetUseFaceUVs(true); uv.SetFont("A.ttf");
        layout.SetSize(0.5f); layout.SetAlignment(Align.End); layout.SetLightProbes(LightProbeUsage.Off); layout.TransformTxt(Align.End);
        // Anything above Info fails, so a missing text has to be skipped quietly and not reported
        // as a warning.
        Assert.DoesNotContain(Log.Recent(), l => l.Level != LogLevel.Info);
    }
}

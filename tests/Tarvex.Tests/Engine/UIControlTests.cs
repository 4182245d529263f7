/*
 * Drives sliders, toggles, dropdowns, input fields, panels and canvas groups with simulated mouse
 * and keyboard input and checks the resulting values, events and screen rectangles. A test creates
 * a UIDriver before its controls, gathers events in lists or a counter, acts through the driver or
 * by setting properties, then compares. PlaceTopLeft counts Y down from the top edge, while
 * pointer positions and GetScreenRect have Y growing upwards. UIRoot, Input, Clipboard and the
 * registered panel states are static, so the tests share them.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>
/// xUnit runs the classes of one named collection one after another. In parallel, tests would
/// overwrite each other's static UI, input and clipboard state.
/// </summary>
[Collection("Statics")]
public class UIControlTests
{
    [Fact]
    public void Slider_CodeSetFiresOnceWhenTheValueChanges()
    {
        new UIDriver();
        var s = new Slider { Min = 0, Max = 10 };
        var seen = new List<float>();
        s.OnValueChanged += seen.Add;
        s.Value = 4;
        s.Value = 4;
        s.Value = 25;       // clamps to 10
        s.Value = 12;       // still 10: no event
        // Moves the value from 10 to 3 silently, so 3 must be missing from the list and the 7
        // below is a real change.
        s.SetValueWithoutNotify(3);
        s.WholeNumbers = true;
        s.Value = 6.6f;     // rounds to 7
        Assert.Equal(new[] { 4f, 10f, 7f }, seen);
        Assert.Equal(7, s.Value);
        s.Max = 5;          // the range shrinks under the value
        Assert.Equal(5, s.Value);
        // A value pushed down by a smaller range raises the event as well: 7 becomes 5, and 5 is
        // the new last entry.
        Assert.Equal(5f, seen[^1]);
    }

    [Fact]
    public void Slider_PressAndDragSetTheValueAlongTheTrack()
    {
        var ui = new UIDriver();
        var canvas = new Canvas();
        var s = canvas.Add(new Slider { Min = 0, Max = 100 }).PlaceTopLeft(100, 100, 200, 20);
        var r = s.GetScreenRect();
        // The value follows the pointer's share of the 200 px track: the press at 50 px gives 25,
        // and the release at 150 px gives 150 / 200 * 100 = 75. The 3 px of vertical drift must
        // not matter.
        ui.Drag(new Vector2(r.X + 50, r.Center.Y), new Vector2(r.X + 150, r.Center.Y + 3));
        Assert.Equal(75, s.Value, 1);
        ui.Click(new Vector2(r.X + 20, r.Center.Y));
        Assert.Equal(10, s.Value, 1);
        s.Interactable = false;
        // At 180 px an enabled slider would jump to 90, so staying at 10 shows that the press was
        // ignored.
        ui.Click(new Vector2(r.X + 180, r.Center.Y));
        Assert.Equal(10, s.Value, 1);
    }

    [Fact]
    public void ToggleGroup_SwitchesTheOldMemberOffFirst()
    {
        var ui = new UIDriver();
        var canvas = new Canvas();
        var group = new ToggleGroup();
        var log = new List<string>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = canvas.Add(new Toggle($"t{i}", $"Option {i}")).PlaceTopLeft(0, i * 40, 200, 30);
            t.Group = group;
            t.OnValueChanged += v => log.Add($"{t.Name}={v}");
            return t;
        }).ToList();

        Assert.False(group.AnyTogglesOn()); // a group may start with none on
        toggles[0].IsOn = true;
        ui.Click(toggles[2]);
        // The order matters to listeners: t0 reports False before t2 reports True, so a handler
        // does not hear of two members being on at once.
        Assert.Equal(new[] { "t0=True", "t0=False", "t2=True" }, log);

        // The only member on stays on without AllowSwitchOff, by click or by code.
        log.Clear();
        ui.Click(toggles[2]);
        toggles[2].IsOn = false;
        Assert.True(toggles[2].IsOn);
        Assert.Empty(log);

        // With switching off allowed, the same click that was ignored above turns the last member
        // off and raises one event.
        group.AllowSwitchOff = true;
        ui.Click(toggles[2]);
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(new[] { "t2=False" }, log);
    }

    [Fact]
    public void Dropdown_PickingARowChangesTheValueOnce()
    {
        var ui = new UIDriver();
        var canvas = new Canvas();
        var d = canvas.Add(new Dropdown()).PlaceTopLeft(100, 100, 200, 30);
        d.AddOptions(["Low", "Medium", "High"]);
        var seen = new List<int>();
        d.OnValueChanged += seen.Add;

        ui.Click(d);
        Assert.True(d.IsExpanded);
        Assert.Equal(3, d.Items.Count);
        // Screen Y grows upwards, so "below" means that the row's top edge is at or under the
        // dropdown's bottom edge; 0.01 absorbs rounding.
        Assert.True(d.Items[2].GetScreenRect().YMax <= d.GetScreenRect().Y + 0.01f); // list opens below
        ui.Click(d.Items[2]);
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        Assert.Equal("High", d.CaptionText);

        // Clicking outside closes without a change; code sets raise only on change.
        ui.Click(d);
        ui.Click(new Vector2(1000, 100));
        Assert.False(d.IsExpanded);
        d.Value = 2;
        d.Value = 9;    // clamps to the last option: no change
        d.Value = 0;
        // The pick of row 2 and the set to 0 are the two real changes. Setting 2 again, and 9
        // clamped to 2, leave the value as it was and add nothing.
        Assert.Equal(new[] { 2, 0 }, seen);
    }

    /// <summary>
    /// Places a field of the given content type on a new canvas and subscribes both lists before
    /// returning, so they go on filling while the test types. The field is not selected yet: a test
    /// has to click it before keys reach it.
    /// </summary>
    static (UIDriver ui, InputField field, List<string> changes, List<string> ends) Field(InputContentType type = InputContentType.Standard)
    {
        var ui = new UIDriver();
        var canvas = new Canvas();
        var field = canvas.Add(new InputField { ContentType = type }).PlaceTopLeft(100, 100, 300, 30);
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged += changes.Add;
        field.OnEndEdit += ends.Add;
        return (ui, field, changes, ends);
    }

    [Fact]
    public void InputField_EditCapturesKeysAndEnterEndsIt()
    {
        var (ui, field, changes, ends) = Field();
        ui.Click(field);
        Assert.True(field.IsBeingEdited);
        Assert.True(Input.KeyboardCapturedByUI);
        ui.Type("helo");
        // Puts the caret between "hel" and "o", so the next letter is inserted rather than
        // appended and gives "hello". End then moves the caret back behind the text for the "!"
        // that Backspace removes.
        ui.Key(KeyCode.LeftArrow);
        ui.Type("l");
        ui.Key(KeyCode.End);
        ui.Type("!");
        ui.Key(KeyCode.Backspace);
        Assert.Equal("hello", field.Text);
        Assert.True(Input.KeyboardCapturedByUI);

        ui.Key(KeyCode.Return);
        Assert.False(field.IsBeingEdited);
        Assert.Equal(new[] { "hello" }, ends);
        Assert.Equal("hello", changes[^1]);
        // The capture is checked one frame after Return, whereas IsBeingEdited is already false
        // without that frame.
        ui.Frame();
        Assert.False(Input.KeyboardCapturedByUI);
    }

    [Fact]
    public void InputField_EscapeRestoresAndIsConsumed()
    {
        var (ui, field, _, ends) = Field();
        // Set before the click, so this is the text the edit starts from and the one Escape has to
        // bring back in place of "keep more".
        field.Text = "keep";
        ui.Click(field);
        ui.Type(" more");
        ui.KeyDown(KeyCode.Escape);
        // The edit ends, and the key does not reach the editor's shortcuts in this frame.
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        // The raw key state still reports the press; the shortcut query hides it, so one Escape
        // does not both end the edit and trigger a shortcut.
        Assert.False(Input.GetShortcutKeyDown(KeyCode.Escape));
        ui.KeyUp(KeyCode.Escape);
        Assert.False(Input.KeyboardCapturedByUI);
        Assert.Equal("keep", field.Text);
        // A cancelled edit still raises OnEndEdit once, with the restored text.
        Assert.Equal(new[] { "keep" }, ends);
        Assert.False(UIRoot.Selected == field);
    }

    /// <summary>
    /// Characters are judged as they are typed, against what is already there. Integer drops the
    /// "a" and the second minus, Decimal drops the second point and the "x", and Standard keeps
    /// everything.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Integer, "-12a3-4", "-1234")]
    [InlineData(InputContentType.Decimal, "-1.5.2x", "-1.52")]
    [InlineData(InputContentType.Standard, "a-1.5", "a-1.5")]
    public void InputField_FiltersByContentType(InputContentType type, string typed, string expected)
    {
        var (ui, field, _, _) = Field(type);
        ui.Click(field);
        ui.Type(typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void InputField_ParsesNumbersInTheEngineCulture()
    {
        var (_, field, _, _) = Field(InputContentType.Decimal);
        field.Text = "-1.25";
        Assert.True(field.TryGetFloat(out float f));
        Assert.Equal(-1.25f, f);
        // A fraction is refused as an integer rather than rounded, and the empty text below fails
        // too instead of reading as 0.
        Assert.False(field.TryGetInt(out _));
        field.Text = "60000";
        Assert.True(field.TryGetInt(out int i));
        Assert.Equal(60000, i);
        field.Text = "";
        Assert.False(field.TryGetInt(out _));
    }

    [Fact]
    public void InputField_ClipboardLimitAndClickingAwayEndTheEdit()
    {
        var (ui, field, _, ends) = Field();
        field.CharacterLimit = 6;
        // The limit also cuts text set from code: eight characters become the first six.
        field.Text = "abcdefgh";
        Assert.Equal("abcdef", field.Text);
        ui.Click(field);
        ui.Key(KeyCode.A, KeyCode.LeftControl);
        Assert.Equal("abcdef", field.SelectedText);
        ui.Key(KeyCode.C, KeyCode.LeftControl);
        Assert.Equal("abcdef", Clipboard.Text);
        // Home has to drop the selection made by Ctrl+A, so that the two Deletes remove "a" and
        // "b" and not the whole text. That leaves "cdef" with the caret in front and room for two
        // of the three pasted characters.
        ui.Key(KeyCode.Home);
        ui.Key(KeyCode.Delete);
        ui.Key(KeyCode.Delete);
        Clipboard.Text = "XYZ";
        ui.Key(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("XYcdef", field.Text); // only two characters fit

        ui.Click(new Vector2(900, 100));
        Assert.False(field.IsBeingEdited);
        Assert.Equal(new[] { "XYcdef" }, ends);
    }

    [Fact]
    public void Panel_OpensAndClosesOverTheTransitionAndPlaysStates()
    {
        var ui = new UIDriver();
        var canvas = new Canvas();
        var knob = canvas.Add(new Panel("knob")).PlaceTopLeft(100, 100, 40, 20);
        var home = knob.GetScreenRect();
        Assert.True(knob.PlayState("Switchon"));
        Assert.True(knob.IsAnimating);
        // Samples the move halfway: after 0.1 s the knob must be between its two ends, and after
        // 0.25 s in all it must rest exactly 40 px to the right.
        ui.Wait(0.1f);
        float mid = knob.GetScreenRect().X;
        Assert.InRange(mid, home.X + 1, home.X + 39);
        ui.Wait(0.15f);
        Assert.False(knob.IsAnimating);
        Assert.Equal(home.X + 40, knob.GetScreenRect().X, 2);
        knob.PlayState("pos_to_neg");
        ui.Wait(0.25f);
        Assert.Equal(home.X, knob.GetScreenRect().X, 2);
        Assert.False(knob.PlayState("no such state"));

        // States are registered on the Panel class, not on the knob. A duration of 0 lets the test
        // read CurrentState without waiting.
        Panel.RegisterState("Dim", new UIState(Vector2.Zero, Alpha: 0.5f, Duration: 0));
        Assert.True(knob.PlayState("Dim"));
        Assert.Equal("Dim", knob.CurrentState);

        var slide = canvas.Add(new Panel { Transition = PanelTransition.SlideLeft }).PlaceTopLeft(0, 0, 200, 800);
        slide.Open = false;
        ui.Wait(0.1f);
        Assert.True(slide.IsAnimating && !slide.IsFullyClosed);
        // The closing panel leaves through the left edge, so its X turns negative; reopening must
        // bring it back to 0.
        Assert.True(slide.GetScreenRect().X < -10);
        ui.Wait(0.15f);
        Assert.True(slide.IsFullyClosed);
        slide.Open = true;
        ui.Wait(0.25f);
        Assert.Equal(0, slide.GetScreenRect().X, 2);
    }

    [Fact]
    public void CanvasGroup_AlphaZeroAndNotInteractableStopControls()
    {
        var ui = new UIDriver();
        var canvas = new Canvas();
        var toast = canvas.Add(new Panel()).PlaceTopLeft(0, 0, 300, 100);
        var group = toast.GetOrAddCanvasGroup();
        var button = toast.Add(new Button()).Stretch();
        int clicks = 0;
        button.OnClick += () => clicks++;
        group.Interactable = false;
        ui.Click(button);
        // A group that is not interactable swallows the click but still counts as UI under the
        // pointer.
        Assert.True(UIRoot.IsPointerOverUI());
        // No frame runs between setting the alpha and the check, so the query has to use the
        // current alpha and not a result from the last frame.
        group.Alpha = 0;
        Assert.False(UIRoot.IsPointerOverUI());
        group.Alpha = 1;
        group.Interactable = true;
        ui.Click(button);
        Assert.Equal(1, clicks);
    }
}

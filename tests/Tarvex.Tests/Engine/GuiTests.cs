/*
 * Tests the immediate-mode GUI by feeding it one event at a time. Step sets GuiEvent.Current,
 * opens a GUI step on a recording canvas, runs the controls and closes the step again; Frame
 * strings such steps together as layout, input and repaint. Controls keep hot control, keyboard
 * focus and captured keys in static state, so a click needs separate press and release steps, and
 * that state is reset around each test. A control that takes an event changes its type to Used,
 * which tests see on the object they passed in. The last class runs the same controls through
 * HeadlessEngine's frame loop instead.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>
/// Gui, Input and Clipboard are static, so this class shares a collection with the others that
/// touch such state, and xUnit doesn't run them in parallel.
/// </summary>
[Collection("Statics")]
public class GuiTests : IDisposable
{
    readonly RecordingDraw2D _draw = new(800, 600);

    public GuiTests() { Gui.Reset(); Input.Reset(); }
    public void Dispose() { Gui.Reset(); Input.Reset(); GuiEvent.Current = null; }

    static GuiEvent Mouse(GuiEventType type, float x, float y, int button = 0) => new() { Type = type, MousePosition = new(x, y), Button = button, ClickCount = 1 };
    /// <summary>
    /// Key carries a key code without a character and Char a character without a key code, though
    /// both are KeyDown events. Editing keys and shortcuts need the first, typed text the second.
    /// </summary>
    static GuiEvent Key(KeyCode k, bool control = false) => new() { Type = GuiEventType.KeyDown, KeyCode = k, Control = control };
    static GuiEvent Char(char c) => new() { Type = GuiEventType.KeyDown, Character = c };

    /// <summary>Runs one GUI-event step for <paramref name="e"/>.</summary>
    T Step<T>(GuiEvent e, Func<T> onGui)
    {
        GuiEvent.Current = e;
        Gui.BeginStep(_draw);
        // The finally closes the step even if the callback throws, so a failing test leaves no
        // open step or current event behind.
        try { return onGui(); }
        finally { Gui.EndStep(); GuiEvent.Current = null; }
    }

    /// <summary>Layout, then the given input events, then repaint: what the frame loop does in one frame.</summary>
    List<T> Frame<T>(Func<T> onGui, params GuiEvent[] input)
    {
        // Results come in event order: index 0 is the layout, 1 onwards the inputs, and the last
        // the repaint. With a press and a release, the release is therefore result 2.
        var results = new List<T> { Step(new GuiEvent { Type = GuiEventType.Layout }, onGui) };
        foreach (var e in input) results.Add(Step(e, onGui));
        // The repaint keeps the pointer where the last input left it, or at the origin without
        // input.
        results.Add(Step(new GuiEvent { Type = GuiEventType.Repaint, MousePosition = input.Length > 0 ? input[^1].MousePosition : default }, onGui));
        return results;
    }

    /// <summary>
    /// Covers x 100 to 180 and y 100 to 130; the click points in the tests below are chosen against
    /// these edges.
    /// </summary>
    static readonly Rect ButtonRect = new(100, 100, 80, 30);

    [Theory]
    [InlineData(120, 110, 130, 115, true)]   // pressed and released on it
    [InlineData(120, 110, 300, 300, false)]  // pressed on it, released elsewhere
    [InlineData(300, 300, 120, 110, false)]  // pressed elsewhere, released over it
    public void Button_IsTrueOnlyOnTheMouseUpOfAClickThatStartedOnIt(float downX, float downY, float upX, float upY, bool clicked)
    {
        var down = Mouse(GuiEventType.MouseDown, downX, downY);
        Assert.False(Step(down, () => Gui.Button(ButtonRect, "OK")));
        Assert.False(Step(Mouse(GuiEventType.MouseDrag, upX, upY), () => Gui.Button(ButtonRect, "OK")));
        var up = Mouse(GuiEventType.MouseUp, upX, upY);
        Assert.Equal(clicked, Step(up, () => Gui.Button(ButtonRect, "OK")));
        // The button owns the release of a press that started on it, wherever it ends.
        Assert.Equal(ButtonRect.Contains(new Vector2(downX, downY)), up.Type == GuiEventType.Used);
        // Whatever the outcome, the release leaves no control hot; a leftover one would disturb
        // the next press.
        Assert.Equal(0, Gui.HotControl);
    }

    [Fact]
    public void Button_PressOnItUsesTheEvent_AndDisabledButtonIgnoresIt()
    {
        var down = Mouse(GuiEventType.MouseDown, 120, 110);
        Step(down, () => Gui.Button(ButtonRect, "OK"));
        Assert.Equal(GuiEventType.Used, down.Type);
        // Ends the first click, so the disabled button is tested with no press still pending.
        Step(Mouse(GuiEventType.MouseUp, 120, 110), () => Gui.Button(ButtonRect, "OK"));

        var down2 = Mouse(GuiEventType.MouseDown, 120, 110);
        bool up = false;
        Step(down2, () => { Gui.Enabled = false; return Gui.Button(ButtonRect, "OK"); });
        up = Step(Mouse(GuiEventType.MouseUp, 120, 110), () => { Gui.Enabled = false; return Gui.Button(ButtonRect, "OK"); });
        // The event keeps its type, so controls behind a disabled button could still take the
        // press.
        Assert.Equal(GuiEventType.MouseDown, down2.Type);
        Assert.False(up);
    }

    [Fact]
    public void Controls_DrawOnlyInRepaintEvents()
    {
        void Ui() { Gui.Box(new Rect(0, 0, 50, 50)); Gui.Button(ButtonRect, ""); Gui.HorizontalSlider(new Rect(0, 200, 100, 16), 0.5f, 0, 1); }
        Step(new GuiEvent { Type = GuiEventType.Layout }, () => { Ui(); return 0; });
        Step(Mouse(GuiEventType.MouseMove, 5, 5), () => { Ui(); return 0; });
        // The canvas has been passed to the layout and mouse-move steps too, so an empty list
        // shows that neither drew.
        Assert.Empty(_draw.Ops);
        Step(new GuiEvent { Type = GuiEventType.Repaint }, () => { Ui(); return 0; });
        Assert.Contains(_draw.Ops, o => o.Kind == "rect" && o.Rect == ButtonRect);
        Assert.Contains(_draw.Ops, o => o.Kind == "rect" && o.Rect == new Rect(0, 0, 50, 50));
    }

    [Fact]
    public void Matrix_ScalesDrawnRects_AndMapsThePointerBack()
    {
        var m = Matrix3x2.CreateScale(2f);
        // Unscaled, x = 250 lies right of the button's edge at 180. Only by dividing the pointer
        // by the scale does the press reach it.
        Step(Mouse(GuiEventType.MouseDown, 250, 220), () => { Gui.Matrix = m; return Gui.Button(ButtonRect, ""); });
        bool clicked = Step(Mouse(GuiEventType.MouseUp, 250, 220), () => { Gui.Matrix = m; return Gui.Button(ButtonRect, ""); });
        Assert.True(clicked); // (125, 110) in GUI space before the matrix
        Step(new GuiEvent { Type = GuiEventType.Repaint }, () => { Gui.Matrix = m; return Gui.Button(ButtonRect, ""); });
        Assert.Contains(_draw.Ops, o => o.Kind == "rect" && o.Rect == new Rect(200, 200, 160, 60));
    }

    [Fact]
    public void Color_TintsTheBackground()
    {
        var style = new GuiStyle { Normal = new GuiStyleState(new Color(1, 1, 1, 1), Color.White) };
        Step(new GuiEvent { Type = GuiEventType.Repaint }, () => { Gui.Color = new Color(1, 0, 0, 1); Gui.BackgroundColor = new Color(1, 1, 1, 0.5f); Gui.Box(ButtonRect, "", style); return 0; });
        // The colours multiply per component: white * (1, 0, 0, 1) * (1, 1, 1, 0.5) = (1, 0, 0,
        // 0.5). Single also demands that the box draws exactly one rectangle.
        Assert.Equal(new Color(1, 0, 0, 0.5f), _draw.Ops.Single(o => o.Kind == "rect").Color);
    }

    static readonly Rect FieldRect = new(10, 10, 200, 24);

    /// <summary>
    /// Focuses the field with a click, then sends each key in its own step, handing the text
    /// returned by one step to the next. The expected results below rely on the caret standing
    /// after the existing text once the click is done.
    /// </summary>
    string TypeInto(string text, int cap, params GuiEvent[] keys)
    {
        // Clears focus left by an earlier call in the same test, so the click has to gain it anew.
        Gui.KeyboardControl = 0;
        text = Step(Mouse(GuiEventType.MouseDown, 20, 20), () => Gui.TextField(FieldRect, text, cap));
        text = Step(Mouse(GuiEventType.MouseUp, 20, 20), () => Gui.TextField(FieldRect, text, cap));
        foreach (var k in keys) text = Step(k, () => Gui.TextField(FieldRect, text, cap));
        return text;
    }

    [Fact]
    public void TextField_StopsTypingAndPastingAtItsCap()
    {
        var keys = "abcdefgh".Select(Char).ToArray();
        Assert.Equal("abcde", TypeInto("", 5, keys));
        Assert.True(Input.KeyboardCapturedByUI);

        Clipboard.Text = "12345";
        // A paste is cut to the room left: "ab" has space for three of the five characters. In the
        // next case the first paste fills the field and the second adds nothing.
        Assert.Equal("ab123", TypeInto("ab", 5, Key(KeyCode.V, control: true)));
        Assert.Equal("a1234", TypeInto("a", 5, Key(KeyCode.V, control: true), Key(KeyCode.V, control: true)));
        // The clipboard is static as well and isn't covered by the resets in Dispose.
        Clipboard.Text = "";
    }

    [Fact]
    public void TextField_EditsAtTheCaret_AndReturnReleasesTheKeyboard()
    {
        // Step by step: "hell", then the caret at the start, ">hell", the caret at the end,
        // ">hell!".
        string t = TypeInto("hello", -1, Key(KeyCode.Backspace), Key(KeyCode.Home), Char('>'), Key(KeyCode.End), Char('!'));
        Assert.Equal(">hell!", t);
        Assert.True(Input.KeyboardCapturedByUI);
        var enter = Key(KeyCode.Return);
        Step(enter, () => Gui.TextField(FieldRect, t, -1));
        Assert.Equal(GuiEventType.Used, enter.Type);
        Assert.Equal(0, Gui.KeyboardControl);
        Assert.False(Input.KeyboardCapturedByUI);
        // Unfocused fields leave keys alone.
        var key = Char('x');
        Assert.Equal(t, Step(key, () => Gui.TextField(FieldRect, t, -1)));
        Assert.Equal(GuiEventType.KeyDown, key.Type);
    }

    [Fact]
    public void TextArea_ReturnBreaksTheLine_WithinTheCap()
    {
        string t = "";
        var rect = new Rect(0, 0, 200, 100);
        Step(Mouse(GuiEventType.MouseDown, 5, 5), () => t = Gui.TextArea(rect, t, 4));
        foreach (var e in new[] { Char('a'), Key(KeyCode.Return), Char('b'), Key(KeyCode.Return), Char('c') })
            Step(e, () => t = Gui.TextArea(rect, t, 4));
        // Line breaks count towards the cap: a, break, b, break make 4, so "c" is dropped.
        Assert.Equal("a\nb\n", t);
    }

    [Fact]
    public void TextField_LosesFocusWhenNoLongerIssued()
    {
        TypeInto("x", -1);
        // Makes sure there is focus to lose; otherwise the check after the empty frame would prove
        // nothing.
        Assert.NotEqual(0, Gui.KeyboardControl);
        // A whole frame passes in which no field is issued, and its focus and keyboard capture are
        // given up.
        Frame(() => 0);
        Assert.Equal(0, Gui.KeyboardControl);
        Assert.False(Input.KeyboardCapturedByUI);
    }

    [Fact]
    public void Window_DragFromTheTitleMovesItByThePointerTravel_AndContentFollows()
    {
        var rect = new Rect(100, 100, 200, 150);
        int clicks = 0;
        void Content(int id)
        {
            if (Gui.Button(new Rect(10, 40, 60, 20), "in")) clicks++;
            // The strip is in window coordinates: the press at (150, 110) is (50, 10) inside the
            // window and so within its 22 units of height.
            Gui.DragWindow(new Rect(0, 0, 200, 22));
        }
        // The window's place lives with the caller: each step passes in the current rectangle and
        // stores the returned one, so dropping the result would lose the drag.
        Rect Ui() => rect = Gui.Window(7, rect, Content, "Tools");

        Frame(Ui, Mouse(GuiEventType.MouseDown, 150, 110), Mouse(GuiEventType.MouseDrag, 190, 140), Mouse(GuiEventType.MouseDrag, 210, 160),
            Mouse(GuiEventType.MouseUp, 210, 160));
        // Pointer travel from (150, 110) to (210, 160) is (60, 50), added to the start at (100,
        // 100). The two drags must add up without counting the first one twice.
        Assert.Equal(new Rect(160, 150, 200, 150), rect);

        // The inner button now sits at (170, 190) in GUI space.
        Frame(Ui, Mouse(GuiEventType.MouseDown, 175, 195), Mouse(GuiEventType.MouseUp, 175, 195));
        Assert.Equal(1, clicks);
        Assert.Equal(new Rect(160, 150, 200, 150), rect);
    }

    [Fact]
    public void Window_UsesPressesOnItsBackground()
    {
        var down = Mouse(GuiEventType.MouseDown, 150, 200);
        Step(down, () => Gui.Window(1, new Rect(100, 100, 200, 150), _ => { }, "W"));
        // With empty content nothing inside takes the press, so the window itself must, or it
        // would reach whatever lies beneath.
        Assert.Equal(GuiEventType.Used, down.Type);
    }

    [Fact]
    public void ScrollView_WheelScrollsWithinTheContent_AndOffsetsControls()
    {
        var pos = new Rect(0, 0, 100, 100);
        var view = new Rect(0, 0, 80, 300);
        var scroll = Vector2.Zero;
        var wheel = new GuiEvent { Type = GuiEventType.ScrollWheel, MousePosition = new(50, 50), Delta = new(0, 3) };
        scroll = Step(wheel, () => { var s = Gui.BeginScrollView(pos, scroll, view); Gui.EndScrollView(); return s; });
        // One wheel unit scrolls by 20, so a delta of 3 gives 60.
        Assert.Equal(new Vector2(0, 60), scroll);
        Assert.Equal(GuiEventType.Used, wheel.Type);
        var far = new GuiEvent { Type = GuiEventType.ScrollWheel, MousePosition = new(50, 50), Delta = new(0, 50) };
        scroll = Step(far, () => { var s = Gui.BeginScrollView(pos, scroll, view); Gui.EndScrollView(); return s; });
        // 60 + 50 * 20 would be 1060; the limit is content height less visible height, 300 - 100 =
        // 200.
        Assert.Equal(new Vector2(0, 200), scroll);

        // Content at y = 230 shows at 30 and takes clicks there.
        bool Ui()
        {
            scroll = Gui.BeginScrollView(pos, scroll, view);
            bool b = Gui.Button(new Rect(0, 230, 60, 20), "row");
            Gui.EndScrollView();
            return b;
        }
        var r = Frame(Ui, Mouse(GuiEventType.MouseDown, 10, 35), Mouse(GuiEventType.MouseUp, 10, 35));
        // Result 2 is the release. The pointer at y = 35 plus the scroll of 200 is 235, inside the
        // row's 230 to 250.
        Assert.True(r[2]);
    }

    [Fact]
    public void Layout_StacksEntriesAndReusesTheLayoutInLaterEvents()
    {
        int which = -1;
        int Ui()
        {
            // Entries are placed from the area's corner and take its full width of 300 unless
            // given their own.
            Gui.BeginArea(new Rect(50, 50, 300, 400));
            if (GuiLayout.Button("First", GuiLayout.Height(30))) which = 0;
            GuiLayout.Space(10);
            if (GuiLayout.Button("Second", GuiLayout.Height(30))) which = 1;
            GuiLayout.BeginHorizontal();
            GuiLayout.Button("L", GuiLayout.Width(40), GuiLayout.Height(20));
            GuiLayout.FlexibleSpace();
            GuiLayout.Button("R", GuiLayout.Width(40), GuiLayout.Height(20));
            GuiLayout.EndHorizontal();
            Gui.EndArea();
            return 0;
        }
        // Second button: y = 50 + 30 + 4 + 10 + 4 = 98 .. 128 in GUI space.
        Frame(Ui, Mouse(GuiEventType.MouseDown, 60, 110), Mouse(GuiEventType.MouseUp, 60, 110));
        // The release at y = 110 lies in the second button's 98 to 128, so the first button's
        // branch must not have run last.
        Assert.Equal(1, which);
        var rects = _draw.Ops.Where(o => o.Kind == "rect").Select(o => o.Rect).ToList();
        Assert.Contains(new Rect(50, 50, 300, 30), rects);
        Assert.Contains(new Rect(50, 98, 300, 30), rects);
        // The row starts at 98 + 30 + 4 = 132. The right button ends at the area's edge, 50 + 300,
        // so with a width of 40 it begins at 310.
        Assert.Contains(new Rect(50, 132, 40, 20), rects);   // left end of the row
        Assert.Contains(new Rect(310, 132, 40, 20), rects);  // pushed to the right end by the flexible space
    }

    [Fact]
    public void Toggle_AndSlider_ChangeOnClickAndDrag()
    {
        var rect = new Rect(0, 0, 100, 20);
        bool on = false;
        // The four steps of the frame flip the value only once, although each one assigns the
        // result.
        Frame(() => on = Gui.Toggle(rect, on, "Snap"), Mouse(GuiEventType.MouseDown, 5, 5), Mouse(GuiEventType.MouseUp, 5, 5));
        Assert.True(on);

        float v = 0;
        var slider = new Rect(0, 50, 110, 16);
        Frame(() => v = Gui.HorizontalSlider(slider, v, 0, 10), Mouse(GuiEventType.MouseDown, 5, 55), Mouse(GuiEventType.MouseDrag, 55, 55));
        // x = 55 is the middle of the 110 wide slider, so the value is half of the range.
        Assert.Equal(5f, v, 3);
        // No release was sent in the frame before, so the slider still owns the drag and follows
        // it far outside its rectangle. The value stops at the maximum of 10.
        Frame(() => v = Gui.HorizontalSlider(slider, v, 0, 10), Mouse(GuiEventType.MouseDrag, 500, 55), Mouse(GuiEventType.MouseUp, 500, 55));
        Assert.Equal(10f, v, 3);
    }
}

/// <summary>
/// Shares the collection because the engine's loop drives the same static Gui and Input.
/// </summary>
[Collection("Statics")]
public class GuiFrameLoopTests
{
    sealed class FieldBehaviour : Behaviour
    {
        public string Text = "";
        public int Clicks;
        public override void OnGUI()
        {
            // OnGUI runs once per GUI event, several times a frame, so the text has to be stored
            // each time to carry typed characters over to the next event.
            Text = Gui.TextField(new Rect(10, 10, 200, 24), Text, 3);
            if (Gui.Button(new Rect(10, 50, 80, 24), "Go")) Clicks++;
        }
    }

    [Fact]
    public void OnGui_ThroughTheFrameLoop_TypesIntoTheFieldAndClicksTheButton()
    {
        using var eng = new HeadlessEngine();
        var b = new SceneObject("gui").AddComponent<FieldBehaviour>();
        eng.Frames();
        // Screen coordinates are bottom-left: GUI (20, 20) is screen (20, 780).
        eng.Input.MoveTo(20, 780).Press(); eng.Frames();
        eng.Input.Release(); eng.Frames();
        eng.Input.Type("abcd"); eng.Frames();
        // The field's cap is 3, so the fourth character is lost.
        Assert.Equal("abc", b.Text);
        Assert.True(Input.KeyboardCapturedByUI);
        // While a text field holds the keyboard, shortcut queries answer false, so typing doesn't
        // set off commands.
        Assert.False(Input.GetShortcutKeyDown(KeyCode.A));

        // Screen y = 740 is GUI y = 60 on the 800 high screen, inside the button's 50 to 74.
        eng.Input.MoveTo(20, 740).Press(); eng.Frames();
        Assert.Equal(0, b.Clicks);
        eng.Input.Release(); eng.Frames();
        Assert.Equal(1, b.Clicks);
        // Clicking the button took the focus from the field, which frees the keyboard for
        // shortcuts again.
        Assert.False(Input.KeyboardCapturedByUI);
    }
}

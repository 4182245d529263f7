/*
 * Tests the unified pointer queries and the frame-driven animation helper, with no real device and
 * no real clock. The pointer tests build a device view with chosen flags, assign it to the static
 * UnifyInputUtil.Devices and compare the answers. The tween tests start work on
 * SDemoAnimation.Instance, step the headless engine frame by frame and check on which frame
 * callbacks ran. Each test creates its HeadlessEngine before touching either static and disposes
 * it at the end.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.ColorPicking;

/// <summary>A device view the pointer queries ask instead of the engine.</summary>
sealed class FakeDevices : IPointerDevices
{
    public bool HasMouse { get; set; }
    public bool MouseLeftHeld { get; set; }
    public bool MouseLeftDown { get; set; }
    public bool MouseLeftUp { get; set; }
    public Vector2 MousePosition { get; set; }
    public bool HasTouchScreen { get; set; }
    public bool PrimaryTouchHeld { get; set; }
    public bool PrimaryTouchDown { get; set; }
    public bool PrimaryTouchUp { get; set; }
    public List<Vector2> Touches { get; } = new();
    /// <summary>
    /// Returns the same list as Touches, so contacts added after construction are visible to the
    /// queries.
    /// </summary>
    public IReadOnlyList<Vector2> HeldTouches => Touches;
    public Vector2 TouchPosition { get; set; }
    /// <summary>
    /// True for Space alone and regardless of the flags above, which lets a test tell this route
    /// from the polling input.
    /// </summary>
    public bool KeyDown(KeyCode key) => key == KeyCode.Space;
}

/// <summary>Unified pointer queries over mouse and touch screen.</summary>
[Collection("Statics")]
public class UnifyInputTests
{
    /// <summary>
    /// A held mouse counts as one touch, but only while no finger is down: the last row has both
    /// held and still expects 2. Its index 5 lies past those touches, so the position falls back to
    /// the mouse.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, int, int, bool> Cases => new()
    {
        // name, mouse held, touch held (2 touches), pressed, touch count, touch index asked, position found
        { "nothing", false, false, false, 0, 0, false },
        { "mouse only", true, false, true, 1, 0, true },
        { "touches", false, true, true, 2, 1, true },
        { "touch index past the touches, mouse held", true, true, true, 2, 5, true },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Queries_AnswerAlikeForMouseAndTouch(string name, bool mouse, bool touch, bool pressed, int count, int index, bool found)
    {
        using var e = new HeadlessEngine();
        var d = new FakeDevices { HasMouse = true, HasTouchScreen = true, MouseLeftHeld = mouse, PrimaryTouchHeld = touch, MousePosition = new Vector2(7, 8) };
        // The list is filled only when touch is held, so PrimaryTouchHeld and the touch count
        // agree in every row.
        if (touch) d.Touches.AddRange([new Vector2(1, 2), new Vector2(3, 4)]);
        UnifyInputUtil.Devices = d;
        Assert.True(pressed == UnifyInputUtil.IsTouchOrMousePressed, name);
        Assert.Equal(count, UnifyInputUtil.TouchCount);
        Assert.Equal(found, UnifyInputUtil.TryGetTouchPosition(index, out var p));
        // The touch row with an index inside the list asks for index 1, hence the second contact
        // (3, 4). Index 5 skips this branch and must yield the mouse's (7, 8).
        if (touch && index < 2) Assert.Equal(new Vector3(3, 4, 0), p);
        else if (mouse) Assert.Equal(new Vector3(7, 8, 0), p);
        else Assert.Equal(Vector3.Zero, p);
    }

    [Fact]
    public void NoDevice_AnswersFalseZero_AndEdgesFollowEitherDevice()
    {
        using var e = new HeadlessEngine();
        // The held, down and up flags are set while HasMouse and HasTouchScreen stay false. The
        // queries must check that a device is present first, or these flags would leak through as
        // true.
        var none = new FakeDevices { MouseLeftHeld = true, MouseLeftDown = true, PrimaryTouchUp = true };
        UnifyInputUtil.Devices = none;
        Assert.False(UnifyInputUtil.IsTouchOrMousePressed);
        Assert.False(UnifyInputUtil.WasTouchOrMousePressed);
        Assert.False(UnifyInputUtil.WasTouchOrMouseReleased);
        Assert.Equal(0, UnifyInputUtil.TouchCount);
        Assert.False(UnifyInputUtil.TryGetTouchPosition(0, out var p));
        Assert.Equal(Vector3.Zero, p);
        Assert.Equal(Vector3.Zero, UnifyInputUtil.GetCursorPosition());
        // The mouse supplies only the down edge and the touch screen only the up edge, so each
        // query passes only if it accepts an edge from either device.
        UnifyInputUtil.Devices = new FakeDevices { HasMouse = true, HasTouchScreen = true, MouseLeftDown = true, PrimaryTouchUp = true };
        Assert.True(UnifyInputUtil.WasTouchOrMousePressed);
        Assert.True(UnifyInputUtil.WasTouchOrMouseReleased);
        Assert.True(UnifyInputUtil.GetKeyDown(new DeviceKey(KeyCode.Space)));
        Assert.False(UnifyInputUtil.GetKeyDown(KeyCode.Space)); // the polling input saw no key
        Assert.True(UnifyInputUtil.IsInputSystemEnabled && UnifyInputUtil.IsLegacyInputEnabled);
    }

    [Fact]
    public void CursorPosition_WritesTwoLogLines()
    {
        using var e = new HeadlessEngine();
        var lines = new List<string>();
        void On(LogEntry l) => lines.Add(l.Message);
        // Log.Logged and Log.IsDebugBuild are static. The finally block unhooks the handler and
        // puts the old flag back even when an assertion throws, so later tests are not affected.
        Log.Logged += On;
        bool debug = Log.IsDebugBuild;
        Log.IsDebugBuild = true; // console rows reach the engine log in debug builds
        try
        {
            UnifyInputUtil.Devices = new FakeDevices { HasMouse = true, MousePosition = new Vector2(5, 6) };
            Assert.Equal(new Vector3(5, 6, 0), UnifyInputUtil.GetCursorPosition());
            UnifyInputUtil.Devices = new FakeDevices { HasTouchScreen = true };
            UnifyInputUtil.GetCursorPosition();
        }
        finally { Log.Logged -= On; Log.IsDebugBuild = debug; }
        // Two calls at two lines each make 4. Entries 0 and 1 come from the mouse call, 2 and 3
        // from the touch call, so the device line is the second of each pair.
        Assert.Equal(4, lines.Count);
        Assert.StartsWith("Input (5.00, 6.00)", lines[0]);
        Assert.StartsWith("Input mouse ", lines[1]);
        Assert.StartsWith("Input touch ", lines[3]);
    }
}

/// <summary>Frame delays and tweens on the test clock.</summary>
[Collection("Statics")]
public class TweenTests
{
    [Fact]
    public void WaitFrames_RunsAtThatEndOfFrame()
    {
        using var e = new HeadlessEngine();
        var a = SDemoAnimation.Instance;
        // A negative frame count is refused: no control comes back and the callback, which would
        // fail the test, must not run.
        Assert.Null(a.WaitFrames(-1, () => Assert.Fail("ran")));
        int zero = 0, one = 0, three = 0;
        // Zero frames without a delay runs the callback inside the call, before any frame is
        // stepped, yet still returns a control.
        Assert.NotNull(a.WaitFrames(0, () => zero++));
        Assert.Equal(1, zero);
        a.WaitFrames(1, () => one = Time.FrameCount);
        a.WaitFrames(3, () => three = Time.FrameCount);
        int start = Time.FrameCount;
        e.Frames(4);
        Assert.Equal(start + 1, one);
        Assert.Equal(start + 3, three);
        int loops = 0;
        var loop = a.WaitFrames(2, () => loops++, LoopType.Loop)!;
        // Six frames at one run per two frames give 3 runs. After Kill, four more frames would add
        // 2 if the loop were still alive.
        e.Frames(6);
        Assert.Equal(3, loops);
        loop.Kill();
        e.Frames(4);
        Assert.Equal(3, loops);
        bool delayed = false;
        // With a delay, even a zero frame count must wait. Three frames have to fall short of 0.1
        // s and nine in total have to pass it, so this check depends on the engine's default frame
        // step.
        a.WaitFrames(0, () => delayed = true, LoopType.None, 0.1f);
        e.Frames(3);
        Assert.False(delayed);
        e.Frames(6);
        Assert.True(delayed);
    }

    [Fact]
    public void FloatTo_KilledMidwayNeverCompletes_PingPongGoesBack_ZeroTimeEndsAtOnce()
    {
        using var e = new HeadlessEngine(0.05f);
        var a = SDemoAnimation.Instance;
        var values = new List<float>();
        bool done = false;
        var c = a.FloatTo(0, 1, 0.5f, values.Add, LoopType.None, () => done = true);
        // At 0.05 s a frame the 0.5 s tween needs about 10 frames, so 4 frames stop it near the
        // middle. The range 3 to 5 leaves room for a value reported at the start or one frame
        // late.
        e.Frames(4);
        c.Kill();
        e.Frames(10);
        Assert.False(done);
        Assert.InRange(values.Count, 3, 5);
        Assert.DoesNotContain(1f, values);

        var pp = new List<float>();
        var p = a.FloatTo(1, 0.8f, 0.3f, pp.Add, LoopType.PingPong);
        // 0.3 s is about 6 frames each way, so 14 frames cover the fall, the whole rise and the
        // start of the next fall.
        e.Frames(14);
        p.Kill();
        // FindIndex gives -1 when 0.8 is not reached, and 0 would mean there was no fall; the next
        // assertion rejects both.
        int low = pp.FindIndex(v => Math.Abs(v - 0.8f) < 1e-4f);
        Assert.True(low > 0);
        // Pairs each value before the low point with its successor; 1e-5 absorbs float rounding.
        Assert.True(pp.Take(low).Zip(pp.Skip(1).Take(low - 1)).All(t => t.Second <= t.First + 1e-5f), "falls to 0.8");
        // Skips repeats of the low value at the turn, then takes four values, few enough to stay
        // within the 6-frame rise.
        var after = pp.Skip(low).SkipWhile(v => Math.Abs(v - 0.8f) < 1e-4f).Take(4).ToList();
        Assert.True(after.Count == 4 && after.All(v => v > 0.8f) && after[3] > after[0], "then rises");

        float last = -1;
        // With zero duration the end value must arrive during the call, since no frame is stepped
        // before the check.
        a.FloatTo(2, 3, 0, v => last = v);
        Assert.Equal(3, last);
    }

    [Fact]
    public void Scale_PausedTenFrames_EndsTenFramesLater()
    {
        using var e = new HeadlessEngine(0.05f);
        var a = SDemoAnimation.Instance;
        var x = new UIElement("x");
        var y = new UIElement("y");
        int endX = 0, endY = 0;
        // x runs undisturbed as the yardstick. Comparing y with it avoids fixing the exact frame
        // on which a 0.5 s tween ends.
        a.Scale(x, Vector2.Zero, Vector2.One, 0.5f, LoopType.None, () => endX = Time.FrameCount);
        var cy = a.Scale(y, Vector2.Zero, Vector2.One, 0.5f, LoopType.None, () => endY = Time.FrameCount);
        e.Frames(2);
        cy.m_State = SDemoControl.State.Paused;
        e.Frames(10);
        cy.m_State = SDemoControl.State.Playing;
        // y has played 2 of its roughly 10 frames before the pause, so 20 more are ample to
        // finish.
        e.Frames(20);
        Assert.Equal(Vector2.One, y.LocalScale);
        Assert.Equal(endX + 10, endY);
    }
}

/*
 * Tests small scene components one at a time: mode and group switches, tabs, handle dragging,
 * camera orbit, window dragging, scroll inertia and the memory clean-up after a release. A shared
 * headless engine supplies time and pointer input, and a component reacts when a test runs frames
 * or calls its method directly. Input is therefore set first, followed by at least one frame,
 * before the result is read. The switch tests collect raised events in lists, so both the order
 * and the number of calls are checked.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Router;

[Collection("Statics")]
public sealed class SmallComponentTests : IDisposable
{
    readonly HeadlessEngine _engine = new();

    public SmallComponentTests() => EditorStatics.ResetAll();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Makes an event that appends its mark when raised. The mark is a parameter, so each listener
    /// keeps its own number; a lambda written inside the loops would share the loop variable.
    /// </summary>
    static SceneEvent Recording(List<int> into, int mark)
    {
        var e = new SceneEvent();
        e.AddListener(() => into.Add(mark));
        return e;
    }

    [Fact]
    public void UISwitchAnim_ShowsItsModeOneSecondAfterStart_AndCyclesFiveModes()
    {
        var raised = new List<int>();
        var sw = new SceneObject("modes").AddComponent<UISwitchAnim>();
        sw.modetitle = new Label("title");
        for (int i = 0; i < UISwitchAnim.ModeCount; i++)
        {
            sw.OnEvents.Add(Recording(raised, i));
            sw.modeselected.Add("Mode " + i);
        }
        // Set before the first frame, so the start step has to respect a mode chosen beforehand.
        sw.num = 3;
        // Half a second in, the instance is set but no event has been raised. The 40 frames below
        // bring the total to 70, about 1.17 s, past the one-second delay.
        _engine.Frames(30);
        Assert.Same(sw, UISwitchAnim.instance);
        Assert.Empty(raised);
        _engine.Frames(40);
        Assert.Equal([3], raised);
        Assert.Equal("Mode 3", sw.modetitle.Text);
        // Two toggles go from 3 to 4 and then wrap to 0.
        sw.togglebutton();
        sw.togglebutton();
        Assert.Equal(0, sw.num);
        Assert.Equal([3, 4, 0], raised);
        Assert.Equal("Mode 0", sw.modetitle.Text);
        // Raises the event of the current mode again without moving on, hence the second 0.
        sw.Refresh();
        Assert.Equal([3, 4, 0, 0], raised);
    }

    [Fact]
    public void UISwitchEvents_PutsTheOtherSwitchesOfTheGroupBackToStateZero()
    {
        var root = new SceneObject("group");
        var raised = new List<int>[3];
        var switches = new UISwitchEvents[3];
        for (int s = 0; s < 3; s++)
        {
            var o = new SceneObject("switch" + s);
            o.Transform.SetParent(root.Transform, false);
            switches[s] = o.AddComponent<UISwitchEvents>();
            // The shared root is what makes the three switches a group.
            switches[s].parentroot = root;
            raised[s] = new List<int>();
            for (int k = 0; k < UISwitchEvents.StateCount; k++) switches[s].OnEvents.Add(Recording(raised[s], k));
        }
        var preview = new RawImage("preview");
        switches[1].element = new Panel("look");
        switches[1].element!.Add(preview);
        switches[2].num = 1;

        // From state 2 the toggle wraps to 0. The other two switches are sent to 0 as well, and
        // switch 0 gets its event although it had not been moved.
        switches[1].num = 2;
        switches[1].togglebutton();
        Assert.Equal(0, switches[1].num);
        Assert.Same(preview, UISwitchEvents.currentPreview);
        Assert.Equal([0], raised[0]);
        Assert.Equal([0], raised[2]);
        Assert.Equal(0, switches[2].num);
        Assert.Equal([0], raised[1]);

        // Goes straight to the given state instead of the next one, and still puts the others
        // back, so switch 1 records a second 0.
        switches[0].AnimateSwitch(2);
        Assert.Equal(2, switches[0].num);
        Assert.Equal([0, 2], raised[0]);
        Assert.Equal([0, 0], raised[1]);
    }

    [Fact]
    public void UITabManager_OpensTheStartTab_SwitchesPairs_AndIgnoresTheCurrentIndex()
    {
        var tabs = new SceneObject("tabs").AddComponent<UITabManager>();
        for (int i = 0; i < 3; i++)
        {
            tabs.panels.Add(new Panel("panel" + i) { Transition = PanelTransition.None });
            tabs.buttons.Add(new Panel("button" + i) { Transition = PanelTransition.None });
            // All panels and buttons start closed, so whatever is open after the first frame was
            // opened by the manager.
            tabs.panels[i]!.SetOpenImmediate(false);
            tabs.buttons[i]!.SetOpenImmediate(false);
        }
        tabs.currentPanelIndex = 1;
        _engine.Frames();
        Assert.True(tabs.panels[1]!.Open && tabs.buttons[1]!.Open);
        Assert.False(tabs.panels[0]!.Open || tabs.buttons[0]!.Open);

        var logged = new List<string>();
        void Collect(LogEntry l) => logged.Add(l.Message);
        bool debug = Log.IsDebugBuild;
        Log.IsDebugBuild = true;
        Log.Logged += Collect;
        try
        {
            // Asking for the tab that is already current must do nothing; the empty log shows that
            // the call ended before the switching code, which logs two lines.
            tabs.ChangePanel(1);
            Assert.Empty(logged);
            Assert.True(tabs.panels[1]!.Open);
            tabs.ChangePanel(2);
            Assert.Equal(["here 2", "here now"], logged);
        }
        finally
        {
            Log.Logged -= Collect;
            Log.IsDebugBuild = debug;
        }
        Assert.Equal(2, tabs.currentPanelIndex);
        Assert.False(tabs.panels[1]!.Open || tabs.buttons[1]!.Open);
        Assert.True(tabs.panels[2]!.Open && tabs.buttons[2]!.Open);
        // Closes the panel but leaves its button open and the index at 2, so the current tab is
        // still remembered.
        tabs.ClosePanel();
        Assert.All(tabs.panels, p => Assert.False(p!.Open));
        Assert.True(tabs.buttons[2]!.Open);
        Assert.Equal(2, tabs.currentPanelIndex);
    }

    [Fact]
    public void GizmosController_PickedOffCentre_StaysUnderThePointerAtTheSameOffset()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var handle = new SceneObject("handle");
        handle.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
        handle.AddComponent<BoxCollider>();
        handle.Transform.Position = new Vector3(0.5f, 0.2f, 6f);
        handle.AddComponent<GizmosController>();
        var centre = cam.WorldToScreenPoint(handle.Transform.Position);
        // Picks the handle 20 pixels right of and 15 below its centre. This offset must last
        // through the drag, so the handle must not jump to the pointer.
        var press = new Vector2(centre.X + 20, centre.Y - 15);
        _engine.Input.MoveTo(press).Press();
        _engine.Frames();
        var moveTo = press + new Vector2(-150, 90);
        _engine.Input.MoveTo(moveTo);
        _engine.Frames();
        var now = cam.WorldToScreenPoint(handle.Transform.Position);
        // The pointer moved by (-150, 90), so the centre has to move by the same amount on screen.
        // The depth check shows that the handle keeps its distance from the camera.
        Assert.InRange(MathF.Abs(centre.X - 150 - now.X), 0f, 0.05f);
        Assert.InRange(MathF.Abs(centre.Y + 90 - now.Y), 0f, 0.05f);
        Assert.InRange(MathF.Abs(centre.Z - now.Z), 0f, 1e-3f);

        _engine.Input.Release();
        _engine.Frames();
        var rest = handle.Transform.Position;
        // With the button up, moving the pointer must leave the handle where it was dropped.
        _engine.Input.MoveTo(10, 10);
        _engine.Frames();
        Assert.Equal(rest, handle.Transform.Position);
    }

    [Fact]
    public void GizmosController_PressOffTheCollider_DoesNotMoveIt()
    {
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var handle = new SceneObject("handle");
        handle.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
        handle.AddComponent<BoxCollider>();
        handle.Transform.Position = new Vector3(0, 0, 6f);
        handle.AddComponent<GizmosController>();
        _engine.Input.MoveTo(20, 20).Press();
        _engine.Frames();
        // The pointer is moved to the middle of the screen, over the cube, with the button still
        // down. A drag must begin with a press on the collider, so crossing it later does not
        // count.
        _engine.Input.MoveTo(640, 400);
        _engine.Frames();
        Assert.Equal(new Vector3(0, 0, 6f), handle.Transform.Position);
    }

    [Fact]
    public void Newcamcontrols_OrbitsTheOriginByTheDragSpeed_AndStartsEachPressWithoutAJump()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var orbit = cam.SceneObject.AddComponent<newcamcontrols>();
        _engine.Input.MoveTo(600, 400).Press();
        // The frame of the press just records the pointer position; the camera must not move yet.
        _engine.Frames();
        Assert.Equal(new Vector3(0, 0, -10), cam.Transform.Position);
        _engine.Input.MoveTo(700, 400);
        _engine.Frames();
        var p = cam.Transform.Position;
        Assert.Equal(10f, p.Length(), 3);
        // The angle between the start direction, -Z seen from the origin, and the new one. The 100
        // pixel drag in one frame must turn the camera by CamDragSpeed degrees, at an unchanged
        // distance of 10.
        float degrees = MathF.Acos(Vector3.Dot(Vector3.Normalize(p), -Vector3.UnitZ)) * 180f / MathF.PI;
        Assert.Equal(orbit.CamDragSpeed, degrees, 2);
        Assert.Equal(0f, p.Y, 3);
        Assert.Equal(1f, Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(-p)), 3);

        // Half a pixel of movement is too small to turn the camera.
        _engine.Input.MoveTo(700.5f, 400);
        _engine.Frames();
        Assert.Equal(p, cam.Transform.Position);

        _engine.Input.Release();
        _engine.Frames();
        Assert.Equal(Vector2.Zero, orbit.prevMousePos);
        // Presses far from where the last drag ended. The stored position was cleared on release,
        // so the distance between the two points is not taken as a drag.
        _engine.Input.MoveTo(100, 100).Press();
        _engine.Frames();
        Assert.Equal(p, cam.Transform.Position);
    }

    [Fact]
    public void DragUIWindow_MovesTheWindowWithThePointer()
    {
        var canvas = new Canvas("Drag Canvas");
        var window = canvas.Add(new Panel("Window") { Transition = PanelTransition.None });
        window.PlaceTopLeft(100, 100, 300, 200);
        var drag = new SceneObject("drag").AddComponent<dragUIWindow>();
        drag.m_transform = window;
        _engine.Frames();
        var before = window.GetScreenRect();
        // Screen pixels, bottom-left origin: the window's middle is at (250, 800 - 200).
        _engine.Input.MoveTo(250, 600).Press();
        _engine.Frames();
        // Moves 60 pixels right and 30 down in six steps. The window may follow less than the full
        // way, but what it does follow must keep the ratio of two to one.
        for (int i = 1; i <= 6; i++)
        {
            _engine.Input.MoveTo(250 + 10 * i, 600 - 5 * i);
            _engine.Frames();
        }
        var after = window.GetScreenRect();
        float scale = canvas.Scale;
        // Panel rectangles are in canvas units; multiplying by the scale turns them into screen
        // pixels.
        float moved = (after.X - before.X) * scale;
        Assert.InRange(moved, 20f, 60.01f);
        Assert.Equal(moved / 2f, MathF.Abs(after.Y - before.Y) * scale, 1);
        _engine.Input.Release();
        _engine.Frames();
        // Called directly, a delta of 8 screen pixels moves the window by 8 divided by the scale
        // in canvas units.
        drag.OnDrag(new Vector2(8, 0));
        Assert.Equal(after.X + 8f / scale, window.GetScreenRect().X, 2);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Fling_GlidesAndStops_WhenTheInertiaTimeHasPassed(float inertia)
    {
        var d = new ScrollViewData();
        d.Init(inertia, 15f, 20f, 16f);
        d.moving = true;
        d.scrollVelocity = new Vector2(0, 300);
        // Stands in for lifting the finger now; the glide is timed from this moment.
        d.touchEndTime = Time.TimeSinceStart;
        float end = d.touchEndTime;
        float lastY = 0;
        bool stoppedEarly = false;
        // Stops 0.05 s short of the inertia time, so the velocity must be non-zero on each pass
        // and the position may never go back.
        while (Time.TimeSinceStart - end < inertia - 0.05f)
        {
            _engine.Frames();
            d.ScrollUpdate();
            stoppedEarly |= d.scrollVelocity == Vector2.Zero;
            Assert.True(d.scrollPosition.Y >= lastY);
            lastY = d.scrollPosition.Y;
        }
        Assert.False(stoppedEarly);
        Assert.True(lastY > 0);
        // Six frames are 0.1 s, which carries the clock past the end of the glide, and the next
        // update must bring the velocity to exactly zero.
        _engine.Frames(6);
        d.ScrollUpdate();
        Assert.Equal(Vector2.Zero, d.scrollVelocity);
        float rest = d.scrollPosition.Y;
        _engine.Frames();
        d.ScrollUpdate();
        Assert.Equal(rest, d.scrollPosition.Y);
    }

    // Every release asks for the memory clean-up; it runs, and logs its line, at most once a minute.
    [Fact]
    public void Release_CleansUpMemoryAtMostOncePerInterval_WithItsLogLine()
    {
        bool debug = Log.IsDebugBuild;
        Log.IsDebugBuild = true;
        try
        {
            var sm = new SceneObject("SelectionManager").AddComponent<SelectionManager>();
            _engine.Frames(2);
            int Lines() => Log.Recent().Count(e => e.Message == "CleanUp Ram and Cache");
            // The frames after the release give the component time to react before the lines are
            // counted.
            void Click() { _engine.Input.Press(); _engine.Frames(1); _engine.Input.Release(); _engine.Frames(3); }
            Log.Clear();
            Click();
            Assert.Equal(0, Lines()); // the start step counts as the last clean-up
            // Moves the last clean-up to one second more than the interval ago, which saves
            // running a minute of frames. The next release then cleans up, and the one right after
            // it is again too early.
            sm.ramtime = Time.TimeSinceStart - SelectionManager.CleanUpInterval - 1f;
            Click();
            Assert.Equal(1, Lines());
            Click();
            Assert.Equal(1, Lines());
        }
        finally { Log.IsDebugBuild = debug; }
    }
}

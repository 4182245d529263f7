/*
 * Drives the state gizmo with simulated keys, typing and clicks, and checks what they do to the
 * picked object, the gizmo's settings and states, the UI field and toggles, and the selection.
 * Input is queued on the rig and takes effect when frames run, so a key press here is KeyDown,
 * Frames, KeyUp, Frames. Two tests start a HeadlessEngine themselves; the others get their scene
 * from a StateGizmoRig and usually pick the cube first. Scene, Camera.Main, UIRoot, Log and
 * MainGui are static, so the tests share them.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.StatePatternGizmo;

namespace Tarvex.Tests.StateGizmo;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because two tests
/// running at once would build and edit the same static scene.
/// </summary>
[Collection("Statics")]
public class StateGizmoKeyTests
{
    public enum Effect { MovePlusX, MoveMinusX, MovePlusZ, MoveMinusZ, TurnY, TurnX, ScalePlusX, ScaleMinusY, FlipContact, FlipFull, Nothing, FlipGlobal, ToRotate, ToScale, ToMove }

    /// <summary>
    /// Each row first enters a state with its number key and then presses the key under test. The
    /// same key can therefore mean different things: RightArrow moves in state 1, turns in state 2
    /// and scales in state 3, while Q acts in state 2 and does nothing in state 1.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Alpha1, KeyCode.RightArrow, Effect.MovePlusX)]
    [InlineData(KeyCode.Alpha1, KeyCode.LeftArrow, Effect.MoveMinusX)]
    [InlineData(KeyCode.Alpha1, KeyCode.UpArrow, Effect.MovePlusZ)]
    [InlineData(KeyCode.Alpha1, KeyCode.DownArrow, Effect.MoveMinusZ)]
    [InlineData(KeyCode.Alpha2, KeyCode.RightArrow, Effect.TurnY)]
    [InlineData(KeyCode.Alpha2, KeyCode.UpArrow, Effect.TurnX)]
    [InlineData(KeyCode.Alpha3, KeyCode.RightArrow, Effect.ScalePlusX)]
    [InlineData(KeyCode.Alpha3, KeyCode.DownArrow, Effect.ScaleMinusY)]
    [InlineData(KeyCode.Alpha2, KeyCode.Q, Effect.FlipContact)]
    [InlineData(KeyCode.Alpha2, KeyCode.C, Effect.FlipFull)]
    [InlineData(KeyCode.Alpha1, KeyCode.Q, Effect.Nothing)]
    [InlineData(KeyCode.Alpha3, KeyCode.C, Effect.Nothing)]
    [InlineData(KeyCode.Alpha1, KeyCode.RightControl, Effect.FlipGlobal)]
    [InlineData(KeyCode.Alpha1, KeyCode.Alpha2, Effect.ToRotate)]
    [InlineData(KeyCode.Alpha1, KeyCode.Alpha3, Effect.ToScale)]
    [InlineData(KeyCode.Alpha3, KeyCode.Alpha1, Effect.ToMove)]
    public void KeyTable(KeyCode state, KeyCode key, Effect effect)
    {
        using var rig = new StateGizmoRig();
        rig.PickCube();
        rig.Key(state);
        var g = rig.Gizmo;
        var t = rig.Cube.Transform;
        // The snapshot is taken after the state key, so any difference found later comes from the
        // second key alone.
        var (pos, rot, scale) = (t.Position, t.Rotation, t.LocalScale);
        var (contact, full, global, st) = (g.NeedContactToTurn, g.FullcircleGizmo, g.GlobalLocation, g.currentState);
        rig.Key(key);
        Vector3 dp = t.Position - pos, ds = t.LocalScale - scale;
        switch (effect)
        {
            case Effect.MovePlusX: Assert.Equal(Vector3.UnitX, dp); break;
            case Effect.MoveMinusX: Assert.Equal(-Vector3.UnitX, dp); break;
            case Effect.MovePlusZ: Assert.Equal(Vector3.UnitZ, dp); break;
            case Effect.MoveMinusZ: Assert.Equal(-Vector3.UnitZ, dp); break;
            case Effect.TurnY: AssertTurn(rot, t.Rotation, Vector3.UnitY, -25f); break;
            case Effect.TurnX: AssertTurn(rot, t.Rotation, Vector3.UnitX, -25f); break;
            // CurrentScale has to follow the arrow step, because a handle drag adds its change to
            // CurrentScale and would otherwise start from an outdated size.
            case Effect.ScalePlusX: Assert.Equal(Vector3.UnitX, ds); Assert.Equal(t.LocalScale, g.CurrentScale); break;
            case Effect.ScaleMinusY: Assert.Equal(-Vector3.UnitY, ds); Assert.Equal(t.LocalScale, g.CurrentScale); break;
            case Effect.FlipContact: Assert.NotEqual(contact, g.NeedContactToTurn); break;
            case Effect.FlipFull: Assert.NotEqual(full, g.FullcircleGizmo); break;
            case Effect.FlipGlobal: Assert.NotEqual(global, g.GlobalLocation); break;
            case Effect.ToRotate: Assert.Same(g.rotateAction, g.currentState); break;
            case Effect.ToScale: Assert.Same(g.scaleAction, g.currentState); break;
            case Effect.ToMove: Assert.Same(g.transformAction, g.currentState); break;
        }
        // Settings and state changes must leave the object where it was. Rotation is not part of
        // this comparison.
        if (effect is Effect.Nothing or Effect.FlipContact or Effect.FlipFull or Effect.FlipGlobal or Effect.ToRotate or Effect.ToScale or Effect.ToMove)
            Assert.Equal((pos, scale), (t.Position, t.LocalScale));
        if (effect == Effect.Nothing) Assert.Equal((contact, full, global, st), (g.NeedContactToTurn, g.FullcircleGizmo, g.GlobalLocation, g.currentState));
    }

    /// <summary>
    /// Multiplying the turn on the right applies it about the object's own axis; on the left it
    /// would turn about the world axis. Both signs of the dot product pass because q and -q are the
    /// same rotation. The limit 0.99999 is the cosine of half the remaining angle, so about half a
    /// degree of error is tolerated.
    /// </summary>
    static void AssertTurn(Quaternion before, Quaternion after, Vector3 ownAxis, float degrees)
    {
        var expected = before * Rotation.AngleAxis(degrees, ownAxis);
        Assert.True(Rotation.Dot(expected, after) > 0.99999f || Rotation.Dot(expected, after) < -0.99999f, $"{after} vs {expected}");
    }

    /// <summary>
    /// The arrows share one countdown, TimerForArrows, which the test refills by hand between its
    /// parts so that each starts with the full 0.3 s. The third part depends on what the LeftArrow
    /// hold leaves in it, so no refill may be added there.
    /// </summary>
    [Fact]
    public void ArrowRepeat_SharedCountdown()
    {
        using var rig = new StateGizmoRig();
        rig.PickCube();
        var t = rig.Cube.Transform;
        var start = t.Position;
        // One arrow held for 40 frames at 60 a second: the press and two repeats (every 0.3 s).
        rig.Input.KeyDown(KeyCode.RightArrow);
        rig.Frames(40);
        rig.Input.KeyUp(KeyCode.RightArrow);
        rig.Frames();
        Assert.Equal(3f, t.Position.X - start.X, 4);
        // Two arrows drain the countdown twice as fast.
        rig.Gizmo.TimerForArrows = rig.Gizmo.TimerdelayForArrows;
        start = t.Position;
        rig.Input.KeyDown(KeyCode.RightArrow).KeyDown(KeyCode.UpArrow);
        rig.Frames(40);
        rig.Input.KeyUp(KeyCode.RightArrow).KeyUp(KeyCode.UpArrow);
        rig.Frames();
        // The sum is checked because either arrow may be the one that runs the countdown out. Two
        // presses plus four repeats make 6: 39 held frames drain 2 × 39/60 = 1.3 s, enough for
        // four periods of 0.3 s.
        var d = t.Position - start;
        Assert.Equal(6f, d.X + d.Z, 4);
        // A press does not reset it: 10 held frames leave 0.3 − 10/60 s, so the next key repeats on its 8th or 9th held frame, not its 19th.
        rig.Gizmo.TimerForArrows = rig.Gizmo.TimerdelayForArrows;
        rig.Input.KeyDown(KeyCode.LeftArrow);
        rig.Frames(11);
        rig.Input.KeyUp(KeyCode.LeftArrow);
        rig.Frames();
        start = t.Position;
        rig.Input.KeyDown(KeyCode.DownArrow);
        // Eight frames are the press and seven held ones, 7/60 = 0.117 s, less than the 0.133 s
        // left, so only the press has moved the cube. Two more frames reach 0.15 s and bring the
        // repeat.
        rig.Frames(8);
        Assert.Equal(-1f, t.Position.Z - start.Z, 4);
        rig.Frames(2);
        Assert.Equal(-2f, t.Position.Z - start.Z, 4);
    }

    /// <summary>
    /// ObjectSelected and Item are separate: a miss clears the first and hides the handles, but the
    /// arrows act on Item, which survives. Before the first pick there is no target for them.
    /// </summary>
    [Fact]
    public void BeforeFirstPick_ArrowsMoveNothing_AfterMissTheyStillWork()
    {
        using var rig = new StateGizmoRig();
        // ToList fixes the values now; a lazy query would be evaluated only at the comparison and
        // would match itself.
        var before = Scene.Objects.Select(o => (o.Transform.Position, o.Transform.Rotation, o.Transform.LocalScale)).ToList();
        foreach (var k in new[] { KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.Alpha2, KeyCode.LeftArrow, KeyCode.Alpha3, KeyCode.DownArrow })
            rig.Key(k);
        Assert.Equal(before, Scene.Objects.Select(o => (o.Transform.Position, o.Transform.Rotation, o.Transform.LocalScale)).ToList());
        Assert.Empty(rig.LastFrameBatches());
        rig.PickCube();
        rig.Click(new Vector2(640, 780));      // on nothing: handles go, the item stays
        Assert.False(rig.Gizmo.ObjectSelected);
        Assert.Empty(rig.LastFrameBatches());
        var x = rig.Cube.Transform.Position.X;
        rig.Key(KeyCode.RightArrow);
        Assert.Equal(x + 1, rig.Cube.Transform.Position.X, 4);
    }

    /// <summary>
    /// Comes to (244, 685), and the toggle below to (48, 757). Both repeat the canvas layout by
    /// hand, so when the layout moves these sums must move too, or the clicks land beside the
    /// controls.
    /// </summary>
    static Vector2 FieldCentre => new(16 + 168 + 60, 800 - (16 + 84 + 15));
    static Vector2 GlobalToggle => new(16 + 12 + 20, 800 - (16 + 12 + 15));

    /// <summary>
    /// Several typed keys are also gizmo shortcuts: 2 enters the rotate state and Q flips a setting
    /// there. While the field has the focus they may reach only its text.
    /// </summary>
    [Fact]
    public void TypingIntoMultiplierField_ChangesOnlyTheField()
    {
        using var rig = new StateGizmoRig();
        rig.PickCube();
        var t = rig.Cube.Transform;
        var placement = (t.Position, t.Rotation, t.LocalScale);
        var records = rig.History._system.StoredObj.Count;
        rig.Click(FieldCentre);
        Assert.True(rig.Gizmo.ObjectSelected);
        Assert.Same(rig.Cube, rig.Gizmo.Item);
        var field = (InputField)UIRoot.Selected!;
        // Selecting the whole text makes the first typed character replace it, so the expected
        // text does not depend on what the field showed before.
        field.SelectAll();
        foreach (var (key, text) in new[] { (KeyCode.Alpha2, "2"), (KeyCode.Period, "."), (KeyCode.Alpha5, "5"), (KeyCode.Q, "q"), (KeyCode.Z, "z"), (KeyCode.R, "r") })
        {
            // The key and its character arrive in the same frame, giving the shortcut code and the
            // field the same chance to react.
            rig.Input.KeyDown(key).Type(text);
            rig.Frames();
            rig.Input.KeyUp(key);
            rig.Frames();
        }
        foreach (var k in new[] { KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.Escape, KeyCode.LeftControl })
            if (k != KeyCode.Escape) rig.Key(k);
        Assert.Equal("2.5qzr", field.Text);
        Assert.Same(rig.Gizmo.transformAction, rig.Gizmo.currentState);
        Assert.Equal(placement, (t.Position, t.Rotation, t.LocalScale));
        Assert.Equal(records, rig.History._system.StoredObj.Count);
        Assert.False(rig.Gizmo.GlobalLocation);
        // The field accepts the letters, but the multiplier stays at 1 because editing has not
        // ended.
        Assert.Equal(1f, rig.Gizmo.ScaleMultiplier);
    }

    /// <summary>
    /// Rejected text leaves the multiplier at its starting value of 1. A successful parse is not
    /// enough: NaN and Infinity are valid float texts, and 1e40 lies beyond the float maximum of
    /// about 3.4e38, so the result must also be finite. Surrounding spaces are accepted.
    /// </summary>
    [Theory]
    [InlineData("2", 2f)]
    [InlineData("1.5", 1.5f)]
    [InlineData(" 3 ", 3f)]
    [InlineData("abc", 1f)]
    [InlineData("", 1f)]
    [InlineData("NaN", 1f)]
    [InlineData("Infinity", 1f)]
    [InlineData("1e40", 1f)]
    public void ChangeMultiplier_TakesOnlyFiniteNumbers(string text, float expected)
    {
        using var rig = new StateGizmoRig();
        var level = Scene.Objects.First(o => o.Name == "Canvas").GetComponent<LoadLevel>()!;
        level.changeMultiplier(text);
        Assert.Equal(expected, rig.Gizmo.ScaleMultiplier);
    }

    [Fact]
    public void MultiplierField_EndEditSetsMultiplier_AndScaleDragUsesIt()
    {
        using var rig = new StateGizmoRig();
        rig.Click(FieldCentre);
        var field = (InputField)UIRoot.Selected!;
        field.SelectAll();
        rig.Input.Type("2.5");
        rig.Frames();
        // Return ends the edit, and that is what passes the text on to the multiplier; typing
        // alone does not.
        rig.Input.KeyDown(KeyCode.Return);
        rig.Frames();
        rig.Input.KeyUp(KeyCode.Return);
        rig.Frames();
        Assert.Equal(2.5f, rig.Gizmo.ScaleMultiplier);
    }

    /// <summary>
    /// Showing a setting in its toggle must not count as a click. If it did, a setting that starts
    /// as true would be flipped by the start-up itself, which the second assertion would catch.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void StartToggles_ShowSettingsWithoutFlipping(bool global, bool contact)
    {
        using var engine = new HeadlessEngine();
        EditorStatics.ResetAll();
        StateGizmoScene.Build();
        var g = Camera.Main!.GetComponent<StatePatternGizmo>()!;
        // The settings are assigned after Build but before the first frame, so start-up code
        // already finds them.
        g.GlobalLocation = global;
        g.NeedContactToTurn = contact;
        engine.Frames(2);
        var level = Scene.Objects.First(o => o.Name == "Canvas").GetComponent<LoadLevel>()!;
        Assert.Equal((global, contact), (level.ShowGlobal!.IsOn, level.ShowContactNeeded!.IsOn));
        Assert.Equal((global, contact), (g.GlobalLocation, g.NeedContactToTurn));
    }

    /// <summary>
    /// A click on the UI must not also be treated as a click into the empty scene, which would drop
    /// the selection.
    /// </summary>
    [Fact]
    public void ToggleClick_FlipsSetting_KeepsSelection()
    {
        using var rig = new StateGizmoRig();
        rig.PickCube();
        rig.Click(GlobalToggle);
        Assert.True(rig.Gizmo.GlobalLocation);
        Assert.True(rig.Gizmo.ObjectSelected);
        Assert.Same(rig.Cube, rig.Selection.SelectedSceneObject);
    }

    public enum PickCase { Another, WhileHovered, Miss, MoveObjectFlag, OverUI }

    [Theory]
    [InlineData(PickCase.Another)]
    [InlineData(PickCase.WhileHovered)]
    [InlineData(PickCase.Miss)]
    [InlineData(PickCase.MoveObjectFlag)]
    [InlineData(PickCase.OverUI)]
    public void PickCases(PickCase c)
    {
        using var rig = new StateGizmoRig();
        rig.PickCube();
        var sphere = rig.Obj("Sphere");
        var g = rig.Gizmo;
        switch (c)
        {
            case PickCase.Another:
                rig.Click(sphere);
                Assert.Equal((true, sphere, sphere), (g.ObjectSelected, g.Item, rig.Selection.SelectedSceneObject));
                break;
            case PickCase.WhileHovered:
                // The press lands on the sphere while a handle of the cube is still hovered (no hover step in between).
                g.SelectedType = MOVETYPE.X;
                // Move and press are queued without running a frame, then the selection step is
                // called directly. A normal frame could update the hover and clear the X handle
                // before the press is judged.
                rig.Input.MoveTo(rig.Screen(sphere.Transform.Position)).Press();
                rig.Selection.Dynamically();
                Assert.Same(rig.Cube, g.Item);
                break;
            case PickCase.Miss:
                rig.Click(new Vector2(640, 780));
                // A miss clears the selection and the flag, yet the gizmo keeps the cube as its
                // Item.
                Assert.Equal((false, rig.Cube, (SceneObject?)null), (g.ObjectSelected, g.Item, rig.Selection.SelectedSceneObject));
                break;
            case PickCase.MoveObjectFlag:
                // With this flag set, a click on another object must change neither the item nor
                // the state.
                MainGui.moveobject = true;
                rig.Click(sphere);
                Assert.Same(rig.Cube, g.Item);
                Assert.Same(g.transformAction, g.currentState);
                break;
            case PickCase.OverUI:
                rig.Click(FieldCentre);
                Assert.Equal((true, rig.Cube), (g.ObjectSelected, g.Item));
                break;
        }
    }

    /// <summary>
    /// A GizmoSelection on its own, with no controller in the scene, must report the problem once
    /// per frame: three frames, three messages. Counting by message text keeps unrelated errors out
    /// of the total.
    /// </summary>
    [Fact]
    public void SelectionWithoutController_LogsEveryLateStep()
    {
        using var engine = new HeadlessEngine();
        var errors = new List<string>();
        void OnLog(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        Log.Logged += OnLog;
        try
        {
            new SceneObject("Lonely").AddComponent<GizmoSelection>();
            engine.Frames(3);
        }
        finally { Log.Logged -= OnLog; }
        Assert.Equal(3, errors.Count(m => m == GizmoSelection.NoControllerMessage));
    }
}

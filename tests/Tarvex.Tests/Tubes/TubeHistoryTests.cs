/*
 * Checks how tube edits are recorded and taken back. The tool's own steps hold point positions,
 * radii and arrays; deletion can also be undone through the scene's undo; and points and handles
 * keep separate stacks of their own. The last two tests cover picking a point and dragging it
 * directly. Each test builds a new TubeRig, which resets the editor statics, then makes a curve,
 * records, changes it and undoes. A step is recorded after an edit, so undo returns to the
 * recording before it.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Tubes;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because the
/// current curve and the undo list are static.
/// </summary>
[Collection("Statics")]
public class TubeHistoryTests
{
    /// <summary>Runs a sequence of E (edit point 1 to the next x and record), U and R; returns point 1's x.</summary>
    static float Run(TubeRig rig, string sequence)
    {
        // The same point object is kept for the whole sequence, so undo and redo must move it and
        // not put another in its place.
        var p = rig.Tool.GOpoints[1];
        int edit = 0;
        foreach (char c in sequence)
        {
            switch (c)
            {
                case 'E':
                    // Edit n sets both x and radius to n, so the result names the step that was
                    // restored. The radius array is written before the step is recorded, or the
                    // step would hold the arrays of the edit before.
                    edit++;
                    p.Transform.Position = new Vector3(edit, 0, 0);
                    p.GetComponent<SplinePoint>()!.radius = edit;
                    rig.Tool.tuberadiusmode(2);
                    TubeMaker.RegisterAllParents();
                    break;
                case 'U': rig.Tool.UndoSceneObjects(); break;
                case 'R': rig.Tool.RedoSceneObjects(); break;
            }
        }
        return p.Transform.Position.X;
    }

    /// <summary>
    /// The results follow from recording after each edit. In EEEUEU the edits give 1, 2, 3, undo
    /// returns to 2, the next edit gives 4 and the last undo goes back to 2. In EU there is no
    /// earlier edit to return to, so x stays 1.
    /// </summary>
    [Theory]
    [InlineData("E", 1f)]
    [InlineData("EU", 1f)]
    [InlineData("EEU", 1f)]
    [InlineData("EEUR", 2f)]
    [InlineData("EEEUEU", 2f)]
    [InlineData("EEUEU", 1f)]
    [InlineData("EEEUU", 1f)]
    [InlineData("EEEUURR", 3f)]
    public void Sequences_OfEditsUndosAndRedos(string sequence, float x)
    {
        using var rig = new TubeRig();
        var tube = rig.Tube(1f, [new Vector3(-2, 0, 0), new Vector3(0, 1, 0), new Vector3(2, 0, 0)]);
        Assert.Equal(x, Run(rig, sequence));
        // Each point's radius and the tube's arrays follow the position of the same step.
        Assert.Equal(x, rig.Tool.GOpoints[1].GetComponent<SplinePoint>()!.radius);
        // With 17 path points per segment, index 17 is where the second segment starts, at control
        // point 1.
        Assert.Equal(x, tube.radiuses[17], 5);
    }

    /// <summary>
    /// The 9 is written into the live array between two recordings. Undo must bring back the first
    /// recording's values; had it shared the array, the 9 would show up there as well.
    /// </summary>
    [Fact]
    public void RecordedArrays_AreCopies_SoLaterInPlaceWritesDoNotChangeThem()
    {
        using var rig = new TubeRig();
        var tube = rig.Tube(1f, TubeRig.Line(3));
        rig.Tool.tuberadiusmode(2);
        TubeMaker.RegisterAllParents();
        var saved = (float[])tube.radiuses.Clone();
        tube.radiuses[0] = 9;
        TubeMaker.RegisterAllParents();
        rig.Tool.UndoSceneObjects();
        Assert.Equal(saved, tube.radiuses);
    }

    /// <summary>
    /// The second curve is missing from the recorded step, so undo switches it off and leaves the
    /// first one active.
    /// </summary>
    [Fact]
    public void ANewCurveAfterAStep_IsDeactivatedByUndo()
    {
        using var rig = new TubeRig();
        var first = rig.Tube(1f, TubeRig.Line(3)).SceneObject;
        TubeMaker.RegisterAllParents();
        var second = rig.Tube(1f, [new Vector3(0, 3, 0), new Vector3(1, 3, 0)]).SceneObject;
        rig.Tool.UndoSceneObjects();
        Assert.True(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
    }

    [Fact]
    public void Delete_HidesTheTubeAndItsLathe_TheScenesUndoBringsItBack()
    {
        using var rig = new TubeRig();
        // The rig has no DeleteObject, and both the deletion and the scene's undo below go through
        // it.
        new SceneObject("DeleteObject").AddComponent<DeleteObject>();
        var tube = rig.Tube(1f, TubeRig.Line(3)).SceneObject;
        rig.Tool.testbuild();
        var lathe = rig.Tool.LatheObject!;
        DeleteObject.Instance!.RegisterDeleteGO();
        Assert.False(tube.ActiveSelf);
        Assert.Null(TubeMaker.curveTube);
        Assert.Empty(rig.Tool.GOpoints);
        Assert.Null(rig.Tool.LatheObject);
        // Destruction takes effect with the frame, so the lathe is checked after one has run.
        rig.Engine.Frames(1);
        Assert.True(lathe.IsDestroyed);
        DeleteObject.UndoSceneObjects();
        Assert.True(tube.ActiveSelf);
        // Undo does more than show the tube: it is current again and its three points are back in
        // the tool.
        Assert.Same(tube, TubeMaker.curveTube);
        Assert.Equal(3, rig.Tool.GOpoints.Count);
        // A scene step in between ends the hand-over: the scene's Undo no longer reaches the tubes.
        DeleteObject.Instance!.RegisterDeleteGO();
        DeleteObject.RegisterAllParents();
        DeleteObject.UndoSceneObjects();
        Assert.False(tube.ActiveSelf);
    }

    [Fact]
    public void MoreRecordingsThanTheLimit_KeepLimitPlusOne()
    {
        using var rig = new TubeRig();
        rig.Tube(1f, TubeRig.Line(2));
        for (int i = 0; i < 101; i++) TubeMaker.RegisterAllParents();
        // The list stops growing at one entry more than the limit.
        Assert.Equal(DeleteObject.SculptLimit + 1, TubeMaker.SceneObjectsundoList.Count);
        new SceneObject("empty");
        // With the tubes cleared, a plain object in the scene does not count as something to
        // record. The log is emptied first so that the message must come from the next call.
        TubeMaker.clearGOs();
        Log.Clear();
        TubeMaker.RegisterAllParents();
        Assert.Contains(Log.Recent(), e => e.Message == "No selection found");
    }

    [Fact]
    public void Handles_OwnStacks_BoundedAndQuiet()
    {
        using var rig = new TubeRig();
        var tube = rig.Tube(1f, TubeRig.Line(3));
        var p = rig.Tool.GOpoints[0];
        var sp = p.GetComponent<SplinePoint>()!;
        Log.Clear();
        // Nothing has been recorded on this point yet, so undo and redo must do nothing and must
        // not log that a position was applied.
        sp.UndoObj(); sp.RedoObj();
        Assert.DoesNotContain(Log.Recent(), e => e.Message == "Applying pos");
        // One more recording than the stack holds: the count stays at 100.
        for (int i = 0; i < 101; i++) { p.Transform.Position = new Vector3(i, 0, 0); sp.RegisterPos(); }
        Assert.Equal(100, sp.PosUndoCount);
        for (int i = 0; i < 101; i++) sp.RegisterRadius();
        // Recording a radius also records a twist, so the two counts rise together.
        Assert.Equal((100, 100), (sp.RadiusUndoCount, sp.TwistUndoCount));
        // Registers copy: an in-place change of the tube's array does not reach the stack.
        var before = (float[])tube.radiuses.Clone();
        tube.radiuses[0] = 7;
        sp.UndoRadius();
        // Child 0 of a point is its radius handle and child 1 its twist handle.
        Assert.Equal(before, tube.radiuses);
        // A radius handle's undo sets its point's radius to the handle's distance.
        var rh = p.Transform.GetChild(0).SceneObject.GetComponent<SplineRadius>()!;
        rh.Transform.Position = p.Transform.Position + new Vector3(0.7f, 0, 0);
        rh.RegisterPos();
        rh.Transform.Position = p.Transform.Position + new Vector3(2, 0, 0);
        // Undo puts the handle back from 2 units to the recorded 0.7, and that distance becomes
        // the point's radius.
        rh.UndoObj();
        Assert.Equal(0.7f, sp.radius, 5);
        var th = p.Transform.GetChild(1).SceneObject.GetComponent<SplineTwist>()!;
        th.Transform.Position = p.Transform.Position + new Vector3(0, 1.5f, 0);
        th.RegisterPos();
        // The handle has not moved since it was recorded, yet undo still writes its distance of
        // 1.5 as the twist.
        th.UndoObj();
        Assert.Equal(1.5f, sp.twist, 5);
    }

    [Fact]
    public void PointPick_AnEarlierSiblingWithin100Wins_ResyncListensOnce()
    {
        using var rig = new TubeRig();
        var tube = rig.Tube(1f, [new Vector3(0, 0, 0), new Vector3(0.01f, 0, 0), new Vector3(3, 0, 0)]);
        var sp = rig.Tool.GOpoints[1].GetComponent<SplinePoint>()!;
        // Points 0 and 1 are 0.01 units apart, so both are in reach. The check runs on point 1 but
        // reports index 0, as the earlier sibling is found first.
        Assert.True(sp.chechmospos());
        Assert.Equal(0, sp.selectedindex);
        var maker = TubeMaker.curveTube!.GetComponent<SplineMaker>()!;
        int listeners = maker.onUpdated.Count;
        sp.resync(); sp.resync(); sp.resync();
        // Three calls add one listener; one per call would repeat the work on each curve update.
        Assert.Equal(listeners + 1, maker.onUpdated.Count);
        Assert.True(sp.Resynced);
        Assert.Equal(new Rect(0, 0, 0.33333334f, 0.33333334f), tube.uvRectCap);
    }

    [Fact]
    public void DirectDrag_OnlyWhenShownAndOutsideCurveMode()
    {
        using var rig = new TubeRig();
        rig.Tube(1f, [new Vector3(0, 0, 0), new Vector3(3, 0, 0)]);
        var pt = rig.Tool.GOpoints[1];
        var sp = pt.GetComponent<SplinePoint>()!;
        var maker = TubeMaker.curveTube!.GetComponent<SplineMaker>()!;
        // Reads the point's screen position anew on each call, then drags it 60 pixels up in a
        // single move.
        void Drag()
        {
            var s = rig.Cam.WorldToScreenPoint(pt.Transform.Position);
            rig.Engine.Input.MoveTo(new Vector2(s.X, s.Y)); rig.Engine.Frames(1);
            rig.Engine.Input.Press(0); rig.Engine.Frames(1);
            rig.Engine.Input.MoveTo(new Vector2(s.X, s.Y + 60)); rig.Engine.Frames(1);
            rig.Engine.Input.Release(0); rig.Engine.Frames(1);
        }
        // Hidden (as the tool creates points): the tool's own drag moves it, the point's does not write anchors.
        rig.Tool.Enabled = false;
        var before = pt.Transform.Position;
        Drag();
        Assert.Equal(before, pt.Transform.Position);
        // From here the point is shown, so curve mode alone holds it still in the next drag.
        sp.hide = false;
        SculptEngine.CurveTubesmode = true;
        Drag();
        Assert.Equal(before, pt.Transform.Position);
        SculptEngine.CurveTubesmode = false;
        Drag();
        Assert.True(pt.Transform.Position.Y > before.Y + 0.1f);
        // The drag also writes the curve's anchor; otherwise the spline would keep the old
        // position.
        Assert.Equal(pt.Transform.Position, maker.anchorPoints[1]);
    }
}

/*
 * Tests the tube tool on a bare rig without the editor's UI: radius and edge settings, radius and
 * twist profiles, typed values, drawing by taps, picking, removing and dragging. A test mostly
 * gets a curve from the rig, calls the tool or scripts the pointer, and runs frames so that
 * spline, arrays and mesh follow before it reads them. The current curve, profile type and curve
 * mode are static and are reset when a rig is made. Many expected values rest on one rule: a tube
 * has 17 path points per segment plus one at the end.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Tubes;

[Collection("Statics")]
public class TubeToolTests
{
    /// <summary>
    /// Needs the exact text. The rig clears the log and turns the debug build on, so the tool's log
    /// lines can be read back.
    /// </summary>
    static bool Logged(string text) => Log.Recent().Any(e => e.Message == text);

    /// <summary>
    /// The slider value is scaled by view distance: 1 at distance 10 gives a radius of 0.3. The
    /// fields and the toggle are attached before the tube is made, because the slider call writes
    /// to them.
    /// </summary>
    [Fact]
    public void RadiusSlider_AtViewDistance10_GivesAUniformTubeAndShowsTheValue()
    {
        using var rig = new TubeRig();
        var field = new InputField("a"); var sat = new InputField("b");
        rig.Tool.radiusdata = field; rig.Tool.radiusSatelitedata = sat;
        var toggle = new Toggle("c") { IsOn = true };
        rig.Tool.UIcreatetoggle = toggle;
        var tube = rig.Tube(1f, TubeRig.Line(4));
        Assert.Equal(0.3f, tube.radius, 5);
        Assert.Equal(("0.30", "0.30"), (field.Text, sat.Text));
        Assert.False(toggle.IsOn);
        // Four points make three segments, so 17 * 3 + 1 = 52 path points.
        Assert.Equal(17 * 3 + 1, tube.points.Length);
        Assert.Equal(tube.points.Length, tube.radiuses.Length);
        Assert.All(tube.radiuses, r => Assert.Equal(0.3f, r, 5));
        Assert.Equal(52 * 13 + 28, tube.mesh!.VertexCount);
    }

    /// <summary>
    /// Five modes, three point counts and loop on or off give 30 rows. Two points with the loop on
    /// are included on purpose, since such a curve stays open.
    /// </summary>
    public static TheoryData<int, int, bool> ProfileRows()
    {
        var d = new TheoryData<int, int, bool>();
        foreach (int mode in new[] { 0, 1, 2, 3, 4 })
            foreach (int m in new[] { 2, 4, 7 })
                foreach (bool loop in new[] { false, true }) d.Add(mode, m, loop);
        return d;
    }

    /// <summary>
    /// Checks each profile's arrays against values worked out from the points. The arrays must have
    /// as many entries as the tube has path points.
    /// </summary>
    [Theory]
    [MemberData(nameof(ProfileRows))]
    public void Profiles_WriteArraysOfTheTubesPointCount_WithRunsPerSegment(int mode, int m, bool loop)
    {
        using var rig = new TubeRig();
        var tube = rig.Tube(1f, TubeRig.Line(m));
        var tool = rig.Tool;
        tool.ToggleClosedLoop(loop);
        // Point i gets radius 0.1 * (i + 1) and twist i + 1, so each point can be told apart in
        // the arrays.
        for (int i = 0; i < m; i++) { var sp = tool.GOpoints[i].GetComponent<SplinePoint>()!; sp.radius = 0.1f * (i + 1); sp.twist = i + 1; }
        TubeMaker.type = mode;
        tool.tuberadiusmode(mode);
        rig.Engine.Frames(2);
        // A loop needs more than two points and adds one segment, from the last point back to the
        // first. Four points give 3 * 17 + 1 = 52 path points when open and 4 * 17 + 1 = 69 when
        // looped.
        bool looped = loop && m > 2;
        int segs = looped ? m : m - 1;
        int count = 17 * segs + 1;
        Assert.Equal(count, tube.points.Length);
        Assert.Equal((count, count), (tube.radiuses.Length, tube.twists.Length));
        float R(int i) => 0.1f * (i % m + 1);
        float T(int i) => i % m + 1;
        switch (mode)
        {
            // Mode 0 spreads the first point's radius, 0.1, over the whole tube and has no twist.
            case 0:
                Assert.All(tube.radiuses, r => Assert.Equal(0.1f, r, 5));
                Assert.All(tube.twists, t => Assert.Equal(0f, t));
                break;
            case 1:
                Assert.Equal(R(0), tube.radiuses[0], 5);
                // Mode 1 runs in a line from the first point's radius to the last one's and
                // ignores those between. The ramp divides by the count and not by the count less
                // one, so it stops just short: for four open points, 0.1 + 0.3 * 51 / 52 is about
                // 0.394 and not 0.4.
                Assert.Equal(R(0) + (R(m - 1) - R(0)) * (count - 1) / count, tube.radiuses[^1], 4);
                break;
            case 2:
                // Mode 2 meets the radius of each point where its segment starts, at index 17 * j.
                // The last entry is the last point's radius, or the first point's when the loop
                // closes.
                for (int j = 0; j < segs; j++) Assert.Equal(R(j), tube.radiuses[17 * j], 5);
                Assert.Equal(looped ? R(0) : R(m - 1), tube.radiuses[^1], 5);
                Assert.All(tube.twists, t => Assert.Equal(0f, t));
                break;
            case 3:
                // Mode 3 is the same kind of ramp for the twist, with the points' values times 10.
                // Four open points run from 10 to 10 + 30 * 51 / 52, about 39.4.
                Assert.Equal(10 * T(0), tube.twists[0], 4);
                Assert.Equal(10 * T(0) + 10 * (T(m - 1) - T(0)) * (count - 1) / count, tube.twists[^1], 3);
                break;
            case 4:
                // Mode 4 takes the twist point by point, times 45, so the segments start at 45,
                // 90, 135 and so on.
                for (int j = 0; j < segs; j++) Assert.Equal(45 * T(j), tube.twists[17 * j], 4);
                Assert.Equal(45 * (looped ? T(0) : T(m - 1)), tube.twists[^1], 4);
                break;
        }
        // A new point: the profile is written again for the new count.
        tool.AddControlPoint(new Vector3(3, 3, 0));
        // The profile is not applied by hand here: the tool itself must bring the array to the new
        // length within these frames.
        rig.Engine.Frames(2);
        Assert.Equal(tube.points.Length, tube.radiuses.Length);
    }

    [Fact]
    public void ModeZeroAfterModeFour_ResetsTwists_EdgesPickNormals()
    {
        using var rig = new TubeRig();
        var tube = rig.Tube(1f, TubeRig.Line(3));
        foreach (var g in rig.Tool.GOpoints) g.GetComponent<SplinePoint>()!.twist = 2;
        rig.Tool.tuberadiusmode(4);
        // Makes sure there is a twist to reset, or the check after mode 0 would prove nothing.
        Assert.Contains(tube.twists, t => t != 0);
        rig.Tool.tuberadiusmode(0);
        Assert.All(tube.twists, t => Assert.Equal(0f, t));
        // The edge count drops the fraction, so 4.9 gives 4. Four edges get hard normals and five
        // get smooth ones.
        rig.Tool.SliderEdges(4.9f);
        Assert.Equal((4, Hoseline.NormalMode.Hard), (tube.edgeCount, tube.normalMode));
        rig.Tool.SliderEdges(5f);
        Assert.Equal((5, Hoseline.NormalMode.Smooth), (tube.edgeCount, tube.normalMode));
        // Opening the tube removes both end caps, and switching the hole off brings them back.
        rig.Tool.ToggleHole(true);
        Assert.Equal(Hoseline.CapMode.None, tube.caps);
        rig.Tool.ToggleHole(false);
        Assert.Equal(Hoseline.CapMode.Both, tube.caps);
    }

    /// <summary>
    /// Text that is empty, not a number, negative or not finite must change nothing. The one valid
    /// value, 0.5, is tried in radius modes and in twist modes.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(0, "abc")]
    [InlineData(0, "-1")]
    [InlineData(0, "NaN")]
    [InlineData(0, "Infinity")]
    [InlineData(3, "NaN")]
    [InlineData(0, "0.5")]
    [InlineData(2, "0.5")]
    [InlineData(3, "0.5")]
    [InlineData(4, "0.5")]
    public void NumericEntry_OnlyFiniteNonNegativeNumbers_MoveTheHandle(int mode, string text)
    {
        using var rig = new TubeRig();
        var tube = rig.Tube(1f, TubeRig.Line(3));
        // The type decides what a typed number means: the radius in modes 0 to 2, the twist in
        // modes 3 and 4.
        TubeMaker.type = mode;
        var tool = rig.Tool;
        // The first point's handle is shown in every mode.
        tool.selectedRadindex = 0;
        var p = tool.GOpoints[0];
        var sp = p.GetComponent<SplinePoint>()!;
        // Captures both values and both handle positions, so a rejected entry that moved just a
        // handle would be caught too.
        var (r0, t0, h0, h1) = (sp.radius, sp.twist, p.Transform.GetChild(0).Position, p.Transform.GetChild(1).Position);
        // Cloned because the tool may write into the live array, which would change the expected
        // values along with it.
        var before = (float[])tube.radiuses.Clone();
        tool.InputData_Change(text);
        if (text != "0.5")
        {
            Assert.Equal((r0, t0, h0, h1), (sp.radius, sp.twist, p.Transform.GetChild(0).Position, p.Transform.GetChild(1).Position));
            Assert.Equal(before, tube.radiuses);
            return;
        }
        var right = rig.Cam.Transform.Right;
        if (mode <= 2)
        {
            Assert.Equal(0.5f, sp.radius);
            // The radius handle lies to the camera's right, as far from the point as the radius.
            Assert.True(Vector3.Distance(p.Transform.GetChild(0).Position, p.Transform.Position + 0.5f * right) < 1e-5f);
        }
        else
        {
            Assert.Equal(0.5f, sp.twist);
            // The twist handle lies on the other side, 1.0 to the left for a twist of 0.5.
            Assert.True(Vector3.Distance(p.Transform.GetChild(1).Position, p.Transform.Position - 1.0f * right) < 1e-5f);
        }
    }

    /// <summary>
    /// The pointer arrives a frame before the press, so the press is not also a move. More hold
    /// frames keep the button down for longer.
    /// </summary>
    void Tap(TubeRig rig, Vector2 at, int holdFrames = 1)
    {
        rig.Engine.Input.MoveTo(at); rig.Engine.Frames(1);
        rig.Engine.Input.Press(0); rig.Engine.Frames(holdFrames);
        rig.Engine.Input.Release(0); rig.Engine.Frames(1);
    }

    /// <summary>
    /// Covers where a tap puts its point: the first starts the list, one beyond the end is added
    /// last, and one between two points is inserted there.
    /// </summary>
    [Fact]
    public void Taps_AppendTheFirstPoint_FollowThePointer_AppendLast_AndInsertInTheMiddle()
    {
        using var rig = new TubeRig();
        rig.Tool.ToggleCurves(true);
        var centre = new Vector2(640, 400);
        rig.Engine.Input.MoveTo(centre + new Vector2(-200, 100)); rig.Engine.Frames(1);
        rig.Engine.Input.Press(0); rig.Engine.Frames(1);
        // Checked before the release: the point is made on the press, not when the button comes
        // up.
        Assert.True(Logged("Insert2 point 0"));
        Assert.Single(rig.Tool.GOpoints);
        Assert.Equal(0, rig.Tool.selectedindex);
        var first = rig.Tool.GOpoints[0];
        var start = first.Transform.Position;
        // The button is still down and the new point still selected, so it follows the pointer
        // until the release clears the selection.
        rig.Engine.Input.MoveTo(centre + new Vector2(-180, 100)); rig.Engine.Frames(1);
        Assert.True(first.Transform.Position.X > start.X);
        rig.Engine.Input.Release(0); rig.Engine.Frames(1);
        Assert.Equal(-1, rig.Tool.selectedindex);
        Tap(rig, centre + new Vector2(250, 100));
        Assert.True(Logged("Insert2 last -1"));
        // Seen from the origin, a tap above the middle of the two lies angularly between them.
        Tap(rig, centre + new Vector2(30, 160));
        Assert.True(Logged("Insert2 middle 1"));
        Assert.Equal(3, rig.Tool.GOpoints.Count);
        // The curve's children must keep the same order as the tool's list, also after an
        // insertion in the middle.
        Assert.Equal(rig.Tool.GOpoints, TubeMaker.curveTube!.Transform.Children.Select(c => c.SceneObject));
        Assert.Equal(new Color(0, 1, 0, 1), first.GetComponent<SplinePoint>()!._Color);
        // The stored position must follow the drag and not stay where the press first put the
        // point.
        Assert.True(Vector3.Distance(rig.Tool.points[0], first.Transform.Position) < 1e-5f);
    }

    /// <summary>While curve mode draws, the curve shows its tube from its second point on and keeps growing (curve
    /// mode stays on); the radius slider takes the tube over as its own set-up does; in lathe drawing the preview is
    /// built from the second point and rebuilt with every tap; once no curve is current, the next tap starts one.</summary>
    [Fact]
    public void WhileDrawing_TheCurveShowsItsTubeOrLathe_AndTapsGoOnAfterFinalising()
    {
        using var rig = new TubeRig();
        var mode = new Toggle("curve mode") { IsOn = true };
        // Wired up as a real toggle would be, so that when the tool sets it, ToggleCurves is
        // called in turn.
        mode.OnValueChanged += rig.Tool.ToggleCurves;
        rig.Tool.UIcreatetoggle = mode;
        rig.Tool.ToggleCurves(true);
        var c = new Vector2(640, 400);
        Tap(rig, c + new Vector2(-250, 0));
        var curve = TubeMaker.curveTube!;
        // A single point has no segment, so there is no tube yet.
        Assert.Null(curve.GetComponent<Hoseline>());
        Tap(rig, c + new Vector2(-80, 60));
        var tube = curve.GetComponent<Hoseline>();
        Assert.NotNull(tube);
        rig.Engine.Frames(2);
        // Kept as a number, because the same tube's mesh is read again once it has grown.
        int two = tube.mesh!.VertexCount;
        Assert.True(two > 0, "no tube after two taps");
        Assert.True(mode.IsOn && SculptEngine.CurveTubesmode);
        Tap(rig, c + new Vector2(120, -40));
        Tap(rig, c + new Vector2(260, 30));
        rig.Engine.Frames(2);
        Assert.Same(curve, TubeMaker.curveTube);
        Assert.Equal(4, rig.Tool.GOpoints.Count);
        Assert.True(tube.mesh!.VertexCount > two, "the tube does not follow the new points");
        Assert.True(tube.radius > 0.2f && tube.radius < 0.4f, $"radius {tube.radius}: the slider's 1 at view distance 10 is 0.3");
        rig.Tool.SliderRadius(2f);
        // Using the slider ends the drawing: both the toggle and the mode must be off.
        Assert.False(mode.IsOn || SculptEngine.CurveTubesmode);

        // As after finalising: no current curve, curve mode on again, lathe drawing.
        TubeMaker.curveTube = null;
        rig.Tool.CleanCache();
        rig.Tool.points.Clear();
        rig.Tool.GOpoints.Clear();
        SculptEngine.CurveTubesmode = true;
        rig.Tool.latheDrawing = true;
        Tap(rig, c + new Vector2(300, 120));
        Assert.NotNull(TubeMaker.curveTube);
        Assert.NotSame(curve, TubeMaker.curveTube);
        // As with the tube, one point is not enough for a lathe preview.
        Assert.Null(rig.Tool.LatheObject);
        Tap(rig, c + new Vector2(360, 0));
        var lathe = rig.Tool.LatheObject!.GetComponent<MeshFilter>()!.SharedMesh!;
        Tap(rig, c + new Vector2(300, -120));
        // Holds only if the rebuild makes a new mesh. If the earlier one were refilled, both sides
        // would read the same count.
        Assert.True(rig.Tool.LatheObject!.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount > lathe.VertexCount);
        Assert.Equal(3, rig.Tool.GOpoints.Count);
    }

    [Fact]
    public void ATubedCurve_StartsANewCurveOnTheNextTap_ButNotWithALathePreview()
    {
        using var rig = new TubeRig();
        rig.Tube(1f, TubeRig.Line(3));
        var old = TubeMaker.curveTube!;
        // Building the tube left curve mode off, so it is set again for the tap to draw.
        SculptEngine.CurveTubesmode = true;
        Tap(rig, new Vector2(300, 600));
        Assert.NotSame(old, TubeMaker.curveTube);
        Assert.StartsWith("Curve_prep", TubeMaker.curveTube!.Name);
        Assert.Equal("tubeobject", TubeMaker.curveTube.Tag);
        // The new curve starts with its own list, holding just the tapped point, while the old
        // tube stays active.
        Assert.Single(rig.Tool.GOpoints);
        Assert.True(old.ActiveSelf);
        // Once it has its tube and a lathe preview exists, taps keep adding to it.
        rig.Tool.SliderRadius(1f);
        // The lathe preview is what changes the outcome: the next tap extends this curve, although
        // it already has a tube.
        rig.Tool.testbuild();
        var current = TubeMaker.curveTube;
        Tap(rig, new Vector2(900, 650));
        Assert.Same(current, TubeMaker.curveTube);
        Assert.Equal(2, rig.Tool.GOpoints.Count);
    }

    /// <summary>
    /// Tries the picking radius half a pixel inside and half a pixel outside its edge.
    /// </summary>
    [Fact]
    public void Picking_PointsWithin100_HandlesWithin50_DepthCounts()
    {
        using var rig = new TubeRig();
        rig.Tube(1f, [new Vector3(0, 0, 0), new Vector3(3, 2, 0)]);
        var cam = rig.Cam;
        var s = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(10f, s.Z, 3);
        // Depth is part of the distance. At depth 10 the reach on screen is the root of 10000 -
        // 100, about 99.5 pixels instead of 100.
        float edge = MathF.Sqrt(100 * 100 - s.Z * s.Z);
        Assert.True(rig.Tool.CheckMouseSelection(new Vector2(s.X, s.Y + edge - 0.5f)));
        Assert.Equal(0, rig.Tool.selectedindex);
        Assert.False(rig.Tool.CheckMouseSelection(new Vector2(s.X, s.Y + edge + 0.5f)));
        // Handles of mode 0: the first point's radius handle, placed along the camera's right by the frame step.
        rig.Engine.Frames(1);
        var h = cam.WorldToScreenPoint(rig.Tool.GOpoints[0].Transform.GetChild(0).Position);
        // The same rule with the smaller reach of handles: at depth 10, the root of 2500 - 100,
        // about 49 pixels.
        float hedge = MathF.Sqrt(50 * 50 - h.Z * h.Z);
        Assert.True(rig.Tool.CheckMouseSelection(new Vector2(h.X, h.Y - hedge + 0.5f)));
        // A hit on a handle sets its index and leaves the point index at -1, so a drag moves just
        // one of them.
        Assert.Equal((0, -1), (rig.Tool.selectedRadindex, rig.Tool.selectedindex));
        // In curve mode handles are not picked.
        SculptEngine.CurveTubesmode = true;
        rig.Tool.CheckMouseSelection(new Vector2(h.X, h.Y - hedge + 0.5f));
        Assert.Equal(-1, rig.Tool.selectedRadindex);
    }

    [Fact]
    public void RemoveMode_RemovesATappedPointWithItsHandles_NotOnAHandle()
    {
        using var rig = new TubeRig();
        rig.Tube(1f, TubeRig.Line(4));
        rig.Tool.ToggleRemovePoint(true);
        // Fetched before the tap, because afterwards index 2 holds the point that came after it.
        var target = rig.Tool.GOpoints[2];
        var s = rig.Cam.WorldToScreenPoint(target.Transform.Position);
        int steps = TubeMaker.SceneObjectsundoList.Count;
        Tap(rig, new Vector2(s.X, s.Y));
        Assert.Equal(3, rig.Tool.GOpoints.Count);
        Assert.True(target.IsDestroyed);
        // Removing a point also records a step, so it can be undone.
        Assert.True(TubeMaker.SceneObjectsundoList.Count > steps);
        Assert.True(Logged("Object tube hit"));
        // The handle lies on the default layer: the remove mask sees only points.
        rig.Engine.Frames(1);
        var handle = rig.Tool.GOpoints[0].Transform.GetChild(1);
        var hs = rig.Cam.WorldToScreenPoint(handle.Position);
        Tap(rig, new Vector2(hs.X, hs.Y));
        // The count stays at three, so the tap on the handle did not remove its point.
        Assert.Equal(3, rig.Tool.GOpoints.Count);
    }

    [Fact]
    public void CurveModeOff_DiscardsAnUntubedCurve_KeepsATubedOne()
    {
        using var rig = new TubeRig();
        // Made without the radius slider, so the curve has points but no tube.
        var bare = rig.Curve(TubeRig.Line(2));
        rig.Tool.ToggleCurves(false);
        Assert.True(bare.IsDestroyed);
        Assert.Null(TubeMaker.curveTube);
        // The tool's list is emptied with the discarded curve, or it would hold destroyed points.
        Assert.Empty(rig.Tool.GOpoints);
        rig.Tube(1f, TubeRig.Line(2));
        var kept = TubeMaker.curveTube!;
        rig.Tool.ToggleCurves(false);
        Assert.False(kept.IsDestroyed);
    }

    [Fact]
    public void DraggingARadiusHandle_SetsThePointsRadius_AndTheUniformTube()
    {
        using var rig = new TubeRig();
        var field = new InputField("a"); rig.Tool.radiusdata = field;
        var tube = rig.Tube(1f, TubeRig.Line(3));
        // The frame step puts the handle in place, so its screen position is read after it.
        rig.Engine.Frames(1);
        var handle = rig.Tool.GOpoints[0].Transform.GetChild(0);
        var s = rig.Cam.WorldToScreenPoint(handle.Position);
        rig.Engine.Input.MoveTo(new Vector2(s.X, s.Y)); rig.Engine.Frames(1);
        rig.Engine.Input.Press(0); rig.Engine.Frames(1);
        Assert.Equal(0, rig.Tool.selectedRadindex);
        // Pulling the handle away from its point makes the radius larger. The limit of 0.31 below
        // lies above the starting 0.3, so an unmoved handle fails.
        rig.Engine.Input.MoveTo(new Vector2(s.X + 40, s.Y)); rig.Engine.Frames(2);
        rig.Engine.Input.Release(0); rig.Engine.Frames(2);
        float r = rig.Tool.GOpoints[0].GetComponent<SplinePoint>()!.radius;
        Assert.True(r > 0.31f);
        Assert.Equal(r.ToString("F2", EngineCulture.Culture), field.Text);
        // The tube is uniform, so the first point's radius must reach each entry of the array.
        Assert.All(tube.radiuses, x => Assert.Equal(r, x, 5));
    }
}

/*
 * Tests the curve editor's static geometry helpers, its per-curve update flags, the dots and knots
 * it draws and picks, and the chart-backed curve component, plus the symmetry and falloff copies
 * held by the brush jobs. Tests that build lines start an engine, put a camera in
 * CurveGraph.camera and take their expected points from that same camera. Pointer tests move the
 * pointer, press or release, and run a frame before they read the result. Much of the state is
 * static, so several tests preset a static before they check it.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Sculpt;

/// <summary>
/// xUnit runs the classes of one collection one after another. These classes write the same static
/// state, so in parallel one could change another's input.
/// </summary>
[Collection("Statics")]
public class CurveRoutineTests
{
    static readonly Rect Box = new(0, 0, 10, 10);

    /// <summary>An orthographic camera in <see cref="CurveGraph.camera"/>: screen points at depth 0 stay distinct.</summary>
    static Camera OrthoCamera()
    {
        var cam = new SceneObject("Ortho").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 4;
        CurveGraph.camera = cam;
        return cam;
    }

    static Vector3 W(Camera cam, float x, float y) => cam.ScreenToWorldPoint(new Vector3(x, y, 0));

    [Fact]
    public void SampleBezier_StartsAtP1_EndsAtP4()
    {
        Vector2 p1 = new(1, 2), p2 = new(3, 7), p3 = new(6, -1), p4 = new(9, 4);
        Assert.Equal(p1, CurveGraph.SampleBezier(0, p1, p2, p3, p4));
        Assert.Equal(p4, CurveGraph.SampleBezier(1, p1, p2, p3, p4));
    }

    /// <summary>
    /// The code adds 1 for left of the box, 2 for right, 4 for y under the lower bound and 8 for y
    /// over the upper one. So (-1, -1) gives 1 + 4 = 5 and (11, 11) gives 2 + 8 = 10.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 0)]
    [InlineData(-1f, -1f, 5)]
    [InlineData(11f, 11f, 10)]
    [InlineData(-1f, 5f, 1)]
    [InlineData(5f, 11f, 8)]
    public void ComputeOutcode_NamesTheSides(float x, float y, byte code) =>
        Assert.Equal(code, CurveGraph.ComputeOutcode(Box, new Vector2(x, y)));

    /// <summary>
    /// Each row holds the two ends, whether any of the line is kept, and the ends expected
    /// afterwards. In the first row both ends lie above y 10 (codes 9 and 10 share the 8), so the
    /// line is refused and its ends stay as given.
    /// </summary>
    public static TheoryData<Vector2, Vector2, bool, Vector2, Vector2> Clips => new()
    {
        { new(-5, 15), new(15, 12), false, new(-5, 15), new(15, 12) },
        { new(-5, 5), new(15, 5), true, new(0, 5), new(10, 5) },
        { new(5, -5), new(5, 15), true, new(5, 0), new(5, 10) },
        { new(-5, -5), new(5, 5), true, new(0, 0), new(5, 5) },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void CohenSutherland_ClipsToTheRectangle(Vector2 a, Vector2 b, bool kept, Vector2 ea, Vector2 eb)
    {
        // The clip writes the cut ends back through ref, so the next assert reads a and b as the
        // call left them.
        Assert.Equal(kept, CurveGraph.CohenSutherlandLineClip(Box, ref a, ref b));
        Assert.True(Vector2.Distance(ea, a) < 1e-4f && Vector2.Distance(eb, b) < 1e-4f, $"{a} {b}");
    }

    [Fact]
    public void Tangents_OfControlPoints_ReturnOutAndNegatedIn()
    {
        Vector2 p1 = new(0, 1), p2 = new(6, 3);
        CurveGraph.GetControlPoints(p1, p2, 0.5f, 2f, out var c1, out var c2);
        CurveGraph.GetTangents(p1, p2, c1, c2, out float tOut, out float tIn);
        Assert.Equal(0.5f, tOut, 5);
        Assert.Equal(-2f, tIn, 5);
        Assert.Equal(new Vector2(2f, 2f), CurveGraph.GetTangLength(p1, p2), new Vec2Comparer());
    }

    sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-5f;
        /// <summary>
        /// Two vectors can be equal within the tolerance and still hash apart, so a constant hash
        /// is what keeps Equals and GetHashCode in agreement.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void ScreenSpaceLines_AppendJoinedWorldPoints()
    {
        using var engine = new HeadlessEngine();
        var cam = OrthoCamera();
        var list = new List<Vector3>();
        // Without the flag the step holds the start's y up to the end's x and then jumps: (0, 0),
        // (10, 0), (10, 5). With the flag the same ends add two points only.
        CurveGraph.AddConstantLine(list, new Vector2(0, 0), new Vector2(10, 5), false);
        Assert.Equal([W(cam, 0, 0), W(cam, 10, 0), W(cam, 10, 5)], list);
        list.Clear();
        CurveGraph.AddConstantLine(list, new Vector2(0, 0), new Vector2(10, 5), true);
        Assert.Equal(2, list.Count);
        CurveGraph.AddConstantLine(list, new Vector2(10, 5), new Vector2(20, 8), false); // joins: no first point
        Assert.Equal(4, list.Count);
        CurveGraph.AddLine(list, new Vector2(20, 8), new Vector2(30, 1));
        Assert.Equal(W(cam, 30, 1), list[^1]);
        Assert.Equal(5, list.Count);

        var clipped = new List<Vector3>();
        // The level piece at y 2 is cut from x -5 to x 0. The upright piece at x 5 is cut from y
        // 20 to y 10, but that cut point never reaches the list.
        CurveGraph.AddConstantLine(clipped, new Vector2(-5, 2), new Vector2(5, 20), Box);
        // Both pieces end at the corner (5, 2); the second starts where it enters the box and, joining, adds only its end.
        Assert.Equal([W(cam, 0, 2), W(cam, 5, 2), W(cam, 5, 2)], clipped);

        var quad = new List<Vector3>();
        var colors = new List<Color>();
        // The size is the distance from the centre to each corner, so centre (4, 4) and size 2
        // give a diamond, with one colour entry per corner.
        CurveGraph.AddQuad(quad, colors, Color.White, new Vector2(4, 4), 2);
        Assert.Equal([W(cam, 4, 2), W(cam, 6, 4), W(cam, 4, 6), W(cam, 2, 4)], quad);
        Assert.Equal(4, colors.Count);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AddBezier_EndsEvenWhenP4LiesLeftOfP1OrTheLimitIsNotFinite(float limit)
    {
        using var engine = new HeadlessEngine();
        var cam = OrthoCamera();
        var list = new List<Vector3>();
        var big = new Rect(-100, -100, 200, 200);
        // Here x falls from 10 to 0, and the limit may be NaN or infinite, which a growing value
        // never passes. A sampling loop that relied on either would hang this test rather than
        // fail an assert. The rectangle holds the whole curve, so clipping removes nothing.
        CurveGraph.AddBezier(list, null, new Vector2(10, 0), new Vector2(8, 3), new Vector2(4, 3), new Vector2(0, 0), big, limit);
        Assert.Equal(W(cam, 10, 0), list[0]);
        Assert.Equal(W(cam, 0, 0), list[^1]);
        var forward = new List<Vector3>();
        CurveGraph.AddBezier(forward, null, new Vector2(0, 0), new Vector2(3, 5), new Vector2(7, 5), new Vector2(10, 0), big, limit);
        // The start point and one point per step of 0.2 (the last may repeat once past the limit).
        Assert.InRange(forward.Count, 6, 7);
        Assert.Equal(W(cam, 0, 0), forward[0]);
        Assert.Equal(W(cam, 10, 0), forward[^1]);
    }

    [Fact]
    public void UpdateMaps_BasicCurvesUpdateIsTrueWhileEmpty()
    {
        var a = new KeyframeCurve();
        Assert.True(CurveGraph.BasicCurvesUpdate(a));
        // Null must add no entry. The check needs the shared map to be empty on entry, and the
        // reset at the end leaves it so for later tests.
        CurveGraph.TriggerUpdateCurve(null);
        Assert.Empty(CurveGraph.meshCurvesUpdate);
        CurveGraph.meshCurvesUpdate[a] = false;
        CurveGraph.TriggerUpdateCurves();
        Assert.True(CurveGraph.meshCurvesUpdate[a]);
        CurveGraph.meshBasicCurvesUpdate[a] = false;
        Assert.False(CurveGraph.BasicCurvesUpdate(a));
        CurveGraph.TriggerUpdateBasicCurves();
        Assert.True(CurveGraph.BasicCurvesUpdate(a));
        CurveGraph.ResetStatics();
    }

    [Fact]
    public void DotForm_DrawsDotsAndKnots_AddKeyCurvePicksNearKeys_DetectorsRespond()
    {
        using var r = new CurveRig();
        var g = r.Graph;
        var canvas = r.Area.RootCanvas!;
        var target = canvas.Add(new UIElement("Dots"));
        target.PlaceTopLeft(900, 300, 200, 100);
        // These two are templates that the drawing code clones into the target. The highlight
        // colour differs from the red of a knot at rest, so a press can be seen.
        g.minidot = new dotcurveDetector { SizeDelta = new Vector2(1, 1) };
        g.miniknot = new Dotdetector { SizeDelta = new Vector2(1, 1), highlighted = new Color(0, 1, 1, 1) };
        var curve = g.curves[5];
        g.DrawCurveForm(curve, target, edit: false, new Rect(0, 0, 20, 10), g.gradRect);
        Assert.Equal(21, target.GetElementsInChildren<dotcurveDetector>().Count);
        // Drawing leaves its scale on the template itself: 0.3 for the plain form here, 0.5 for
        // dots and 0.75 for knots after the editable form below.
        Assert.Equal(0.3f, g.minidot.LocalScale.X, 5);
        target.ClearChildren();
        g.DrawCurveForm(curve, target, edit: true, new Rect(0, 0, 20, 10), g.gradRect);
        var knots = target.GetElementsInChildren<Dotdetector>();
        Assert.Equal([0, 1, 2], knots.Select(k => k.key));
        Assert.All(knots, k => Assert.Equal(new Color(1, 0, 0, 1), k.Color));
        target.ClearChildren();
        g.DrawCurveFormAsync(curve, target, edit: true, new Rect(0, 0, 20, 10), g.gradRect);
        // The async form is given two frames to build its elements, and must end with the same 21
        // dots and 3 knots as the direct form.
        r.Engine.Frames(2);
        Assert.Equal(21, target.GetElementsInChildren<dotcurveDetector>().Count);
        Assert.Equal(3, target.GetElementsInChildren<Dotdetector>().Count);
        Assert.Equal(0.5f, g.minidot.LocalScale.X, 5);
        Assert.Equal(0.75f, g.miniknot.LocalScale.X, 5);
        g.GetValues(out var q, out var keyv, curve, new Rect(0, 0, 20, 10), g.gradRect, 0.5f);
        Assert.Equal(new Vector2(0.5f, curve.Evaluate(0.5f)), keyv);
        Assert.Equal(CurveGraph.Convert(keyv, new Rect(0, 0, 20, 10), g.gradRect), q);

        // The dot-form pick works in the editing area's units: within 20 of a key nothing is added.
        g.CurveEditMode(true);
        var edited = g.SelectedCurve!;
        g.AddKeyCurve(new Vector2(0.4f, 1f));
        Assert.Equal(3, edited.Length);
        Assert.Equal(1, CurveGraph.selectedindex);
        CurveGraph.selectedindex = -1;
        // One unit of curve time spans the width of the area, so dividing by it turns 10 area
        // units into a time offset.
        float unitsPerTime = r.Area.LocalRect.Width;
        g.AddKeyCurve(new Vector2(0.4f + 10 / unitsPerTime, 1f)); // 10 units from the new key
        Assert.Equal(3, edited.Length);
        Assert.Equal(1, CurveGraph.selectedindex);

        // Detectors under the pointer: a knot picks its key and hands the curve over when left; a dot adds a key.
        target.ClearChildren();
        var knot = g.miniknot.Clone<Dotdetector>(target);
        knot.key = 3;
        knot.Stretch();
        var spot = knot.GetScreenRect().Center;
        r.Engine.Input.MoveTo(spot);
        r.Engine.Frames(1);
        r.Engine.Input.Press();
        r.Engine.Frames(1);
        Assert.Equal((true, 3, new Color(0, 1, 1, 1)), (knot.select, CurveGraph.selectedindex, knot.Color));
        // Cleared so that the assert below proves the curve was handed over after this point, when
        // the pointer left the knot.
        SculptEngine.newfalloff = null;
        r.Engine.Input.Release();
        r.Engine.Input.MoveTo(new Vector2(5, 5));
        r.Engine.Frames(2);
        Assert.Equal((false, new Color(1, 0, 0, 1)), (knot.select, knot.Color));
        Assert.Same(edited, SculptEngine.newfalloff);
        knot.Remove();
        var dot = g.minidot.Clone<dotcurveDetector>(target);
        dot.keydata = new Vector2(0.2f, 0.9f);
        dot.Stretch();
        r.Engine.Input.MoveTo(spot);
        r.Engine.Frames(1);
        r.Engine.Input.Press();
        r.Engine.Frames(1);
        r.Engine.Input.Release();
        r.Engine.Frames(1);
        Assert.Contains(edited.Keys, k => k.Time == 0.2f && k.Value == 0.9f);
    }

    [Fact]
    public void KernelCopies_Mirror2DAndLinearFalloff_MatchTheSharedForms()
    {
        // The x of z is 0: mode 1 flips x, and a plain negation would give -0. That compares equal
        // to 0, so only the sign test can tell them apart.
        Vector2 p = new(0.5f, -2f), z = new(0f, 3f);
        foreach (var (mode, expected) in new[] { (1, new Vector2(-0.5f, -2f)), (2, new Vector2(0.5f, 2f)), (3, p), (0, p) })
        {
            var m = (SculptEngine.SymmetryMode)mode;
            Vector2[] got =
            [
                new SculptDrawJobParallel { smode = m }.GetSymmetry(p), new SculptClayJob { smode = m }.GetSymmetry(p),
                new SculptStampJob { smode = m }.GetSymmetry(p), new SculptColorStampJob { smode = m }.GetSymmetry(p),
                new SculptColorJob { smode = m }.GetSymmetry(p),
            ];
            Assert.All(got, v => Assert.Equal(expected, v));
            Assert.False(float.IsNegative(new SculptClayJob { smode = m }.GetSymmetry(z).X)); // a zero stays +0
        }
        foreach (var (d, r) in new[] { (0f, 1f), (0.25f, 1f), (2f, 1f), (-1f, 1f), (0.3f, 0.6f) })
            Assert.Equal(BrushMath.LinearFalloff(d, r), SculptHitDifRadiusAlpha.LinearFalloff(d, r));
    }

    [Fact]
    public void ChartCurve_PicksWithin25Pixels_DragsUnclamped_RedrawsOnR()
    {
        using var r = new CurveRig();
        var canvas = r.Area.RootCanvas!;
        var chartView = canvas.Add(new ChartView("Single"));
        chartView.PlaceTopLeft(700, 300, 400, 400);
        chartView.Chart.AddDataSet(new ChartDataSet());
        var cc = new SceneObject("chartcurve").AddComponent<chartcurve>();
        cc.chart = chartView;
        cc.SelectedRect = chartView;
        cc.currentCurve = new KeyframeCurve(new Keyframe(0, 0), new Keyframe(0.5f, 0.5f), new Keyframe(1, 1));
        r.Engine.Frames(1);
        var set = chartView.Chart.DataSets[1];
        Assert.Equal((4f, new Color(1, 0, 0, 1), true, true), (set.Thickness, set.LineColor, set.BezierSmoothing, set.ShowValueIndicators));
        Assert.Equal(new Rect(0, 0, 1, 1), cc.gradRect);

        // Maps key i from gradRect into the view's rectangle and then to the screen. It reads the
        // curve anew at each call, so after the drag it gives the moved position.
        Vector2 KeyOnScreen(int i) => chartView.LocalToScreen(CurveGraph.Convert(new Vector2(cc.currentCurve[i].Time, cc.currentCurve[i].Value), chartView.LocalRect, cc.gradRect));
        var near = KeyOnScreen(1) + new Vector2(20, 0);
        r.Engine.Input.MoveTo(near);
        r.Engine.Frames(1);
        r.Engine.Input.Press();
        r.Engine.Frames(1);
        Assert.Equal(1, cc.selectedindex);
        Assert.Equal(near, cc.mouse);
        // The drag adds the pointer's motion rather than putting the key under the pointer: 40 /
        // 400 = 0.1 takes the key from 0.5 to 0.6, and the 20 pixel gap from the press remains.
        r.Engine.Input.MoveTo(near + new Vector2(40, 40));
        r.Engine.Frames(1);
        Assert.Equal(0.6f, cc.currentCurve[1].Time, 4);
        Assert.Equal(0.6f, cc.currentCurve[1].Value, 4);
        Assert.Equal(cc.currentCurve.Keys.Select(k => new Vector2(k.Time, k.Value)), chartView.Chart.DataSets[1].Points);
        r.Engine.Input.Release();
        r.Engine.Frames(1);
        Assert.Equal(-1, cc.selectedindex);
        r.Engine.Input.MoveTo(KeyOnScreen(1) + new Vector2(30, 0));
        r.Engine.Frames(1);
        r.Engine.Input.Press();
        r.Engine.Frames(1);
        Assert.Equal(-1, cc.selectedindex); // 30 px: out of reach
        r.Engine.Input.Release();
        Log.Clear();
        r.Engine.Input.KeyDown(KeyCode.R);
        r.Engine.Frames(1);
        Assert.True(Log.Contains(" R pressed "));

        // The older pick: the key's own scaled screen position against the scaled pointer's, within 15 pixels.
        Assert.False(cc.CheckMouseSelection_orig(new Vector2(0.5f, 0.5f), new KeyframeCurve()));
        Log.Clear();
        // On the 400 pixel view the pointer scales to x 244 and key 1 to x 240, so they are 4
        // pixels apart. The y counts from the top edge, (0.6 - 1) * 400 = -160, which is also why
        // key 0 logs -400.
        Assert.True(cc.CheckMouseSelection_orig(new Vector2(0.61f, 0.6f), cc.currentCurve));
        Assert.True(Log.Contains(" select knot 1"));
        Assert.True(Log.Contains(" checking knot 0 (0.00, -400.00) "));
        Assert.True(Log.Contains("key 1 keyScreenPos (240.00, -160.00) newkeyScreenPos (244.00, -160.00)"));
        Assert.False(cc.CheckMouseSelection_orig(new Vector2(0.3f, 0.9f), cc.currentCurve));
    }
}

/*
 * Tests the falloff-curve editor through real pointer input and frames. CurveRig builds the
 * canvas, wires a CurveGraph to it and runs one frame; tests then press, drag and release at
 * positions that Screen computes from curve coordinates, and inspect the selected curve, the
 * charts and the samples in SculptEngine. Each rig resets the editor statics, since
 * CurveGraph.selectedindex and SculptEngine.newfalloff are shared between tests. Calling
 * CurveEditMode(true) replaces the selected curve with a copy, so a test must read SelectedCurve
 * again afterwards to watch the curve being edited.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Sculpt;

/// <summary>The falloff-curve editor on the headless backend: a canvas of the given scale with the list, the editing
/// chart (also the editing area) and the preview, and a sculpt engine that takes the curve.</summary>
sealed class CurveRig : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists before any scene
    /// object or canvas is created.
    /// </summary>
    public readonly HeadlessEngine Engine = new();
    public readonly CurveGraph Graph;
    public readonly SculptEngine Sculpt;
    public readonly ChartView Area, Preview;
    public readonly ScrollView List;

    /// <param name="height">Height of the editing area on screen, pixels.</param>
    /// <param name="scale">Canvas scale (pixels per canvas unit).</param>
    public CurveRig(float height = 300, float scale = 1f)
    {
        EditorStatics.ResetAll();
        Log.Clear();
        Sculpt = new SceneObject("SculptEngine").AddComponent<SculptEngine>();
        Graph = new SceneObject("CurveGraph").AddComponent<CurveGraph>();
        Graph.curves = BrushAssets.FalloffCurves();
        // Only the reference height depends on the scale, and the placements below are divided by
        // it too, so sizes in pixels stay the same. At 0.75 the area is 533.3 units wide, which is
        // 400 pixels again.
        var canvas = new Canvas("Curves") { ReferenceResolution = new Vector2(1280, 800 / scale) };
        List = canvas.Add(new ScrollView("List"));
        List.PlaceTopLeft(0, 0, 150 / scale, 700 / scale);
        List.Content.Layout = new VerticalLayoutGroup { Spacing = 4, ControlChildWidth = true, ControlChildHeight = true };
        // Template for the list rows. The tests cast a row's Tag to uidataholder and find the
        // chart through RowChart, so both have to be present here.
        var row = new Button("Row") { LayoutHeight = 40, Tag = new uidataholder() };
        row.Add(new ChartView("RowChart")).Stretch();
        Area = canvas.Add(new ChartView("Area") { RaycastTarget = true });
        Area.PlaceTopLeft(200 / scale, 50 / scale, 400 / scale, height / scale);
        Preview = canvas.Add(new ChartView("Preview"));
        Preview.PlaceTopLeft(700 / scale, 50 / scale, 100 / scale, 100 / scale);
        Graph.Itemprefab = row;
        Graph.scrollContent = List.Content;
        Graph.selectedGraph = Area;
        Graph.selectedRect = Area;
        Graph.previewRect = Preview;
        // Runs the graph's Start, which needs the curves, the row template and the views assigned
        // above.
        Engine.Frames(1);
    }

    /// <summary>Screen position (pixels, bottom-left origin) of a curve-space point in the editing area.</summary>
    public Vector2 Screen(float time, float value) =>
        Area.LocalToScreen(CurveGraph.Convert(new Vector2(time, value), Area.LocalRect, Graph.gradRect));

    public Vector2 Screen(Keyframe k) => Screen(k.Time, k.Value);

    /// <summary>
    /// The pointer spends one frame at the position before the button goes down, so the press is
    /// handled there and not as a jump from the previous place.
    /// </summary>
    public void Press(Vector2 p) { Engine.Input.MoveTo(p); Engine.Frames(1); Engine.Input.Press(); Engine.Frames(1); }
    /// <summary>
    /// Moves without touching the button, so it is a drag only between Press and Release.
    /// </summary>
    public void DragTo(Vector2 p) { Engine.Input.MoveTo(p); Engine.Frames(1); }
    public void Release() { Engine.Input.Release(); Engine.Frames(1); }
    public void Click(Vector2 p) { Press(p); Release(); }

    public void Dispose() => Engine.Dispose();
}

[Collection("Statics")]
public class CurveGraphTests
{
    static void Near(Vector2 a, Vector2 b, float eps = 0.01f) => Assert.True(Vector2.Distance(a, b) <= eps, $"expected {a}, got {b}");

    [Fact]
    public void Start_SelectsTheFirstCurve_BuildsTheRows_WithoutResampling()
    {
        using var r = new CurveRig();
        Assert.Same(r.Graph.curves[0], r.Graph.SelectedCurve);
        Assert.Same(r.Graph.curves[0], SculptEngine.newfalloff);
        // The height of 1.1 leaves headroom: value 1 is drawn at 1 / 1.1, about 91% of the area's
        // height.
        Assert.Equal(new Rect(0, 0, 1, 1.1f), r.Graph.gradRect);
        Assert.Equal(new Rect(0, 0, 1, 1.1f), r.Graph.gridRect);
        Assert.True(r.Graph.modeAddkey);
        Assert.Equal(7, r.Graph.EntireRectPrefabs.Count);
        Assert.Equal(7, r.List.Content.ChildCount);
        // The array still holds the ramp 0, 1/99, … 1 although curve 0 is selected: Start does not
        // sample the curve, whereas pressing a row does.
        Assert.Equal(Enumerable.Range(0, 100).Select(k => k / 99f), r.Sculpt.sampledCurveArray);
        for (int k = 0; k < 7; k++)
        {
            var holder = (uidataholder)r.Graph.EntireRectPrefabs[k].Tag!;
            Assert.Same(r.Graph.curves[k], holder.curve);
            var set = CurveGraph.RowChart(r.Graph.EntireRectPrefabs[k])!.Chart.DataSets[0];
            Assert.Equal(r.Graph.curves[k].Keys.Select(x => new Vector2(x.Time, x.Value)), set.Points);
        }
    }

    [Fact]
    public void Rows_SelectTheirCurve_AddedRowsCarryNoHolderCurve_AndShowTheCurveAsAdded()
    {
        using var r = new CurveRig();
        CurveGraph.RowButton(r.Graph.EntireRectPrefabs[4]).Press();
        Assert.Same(r.Graph.curves[4], r.Graph.SelectedCurve);
        Assert.Same(r.Graph.curves[4], SculptEngine.newfalloff);
        // Sample k is taken at k / 99, so the 100 entries include both ends, 0 and 1.
        for (int k = 0; k < 100; k++) Assert.Equal(r.Graph.curves[4].Evaluate(k / 99f), r.Sculpt.sampledCurveArray[k]);

        r.Graph.CurveEditMode(true);
        var edited = r.Graph.SelectedCurve!;
        r.Graph.AddCurveToList();
        Assert.Equal(8, r.Graph.EntireRectPrefabs.Count);
        var added = r.Graph.curvesAdditional[0];
        Assert.NotSame(edited, added);
        // Rows for built-in curves carry their curve in the holder; an added row does not, yet
        // pressing it further down must still select its curve.
        Assert.Null(((uidataholder)r.Graph.EntireRectPrefabs[7].Tag!).curve);
        // Edits after adding change neither the listed curve nor its row.
        var shown = CurveGraph.RowChart(r.Graph.EntireRectPrefabs[7])!.Chart.DataSets[0].Points.ToArray();
        r.Press(r.Screen(0.5f, 0.9f));
        r.Release();
        Assert.Equal(4, edited.Length);
        Assert.Equal(3, added.Length);
        Assert.Equal(shown, CurveGraph.RowChart(r.Graph.EntireRectPrefabs[7])!.Chart.DataSets[0].Points);
        CurveGraph.RowButton(r.Graph.EntireRectPrefabs[7]).Press();
        // Edit mode is still on, so the pick is a copy and only the keys can be compared, not the
        // reference.
        Assert.Equal(added.Keys, r.Graph.SelectedCurve!.Keys);
    }

    [Fact]
    public void EditMode_WorksOnAFreshCopy_ListAndPresetPicksNeverChangeABuiltInCurve()
    {
        using var r = new CurveRig();
        var builtIn = r.Graph.curves[0].Keys;
        r.Graph.CurveEditMode(true);
        var first = r.Graph.SelectedCurve!;
        // Entering edit mode again while it is on makes another copy instead of keeping the first.
        r.Graph.CurveEditMode(true);
        Assert.NotSame(first, r.Graph.SelectedCurve);
        Assert.NotSame(r.Graph.curves[0], r.Graph.SelectedCurve);
        Assert.Equal(builtIn, r.Graph.SelectedCurve!.Keys);
        var copy = r.Graph.SelectedCurve;
        r.Graph.CurveEditMode(false);
        // Leaving edit mode keeps the copy as the active falloff but does not add it to the list.
        Assert.Same(copy, r.Graph.SelectedCurve);
        Assert.Same(copy, SculptEngine.newfalloff);
        Assert.Empty(r.Graph.curvesAdditional);

        r.Graph.CurveEditMode(true);
        CurveGraph.RowButton(r.Graph.EntireRectPrefabs[2]).Press();
        Assert.NotSame(r.Graph.curves[2], r.Graph.SelectedCurve);
        Assert.Same(r.Graph.SelectedCurve, SculptEngine.newfalloff);
        // Adds a key to the selected copy; the built-in curve must keep its two.
        r.Click(r.Screen(0.5f, 0.3f));
        Assert.Equal(2, r.Graph.curves[2].Length);
        r.Graph.SelectedCurve = r.Graph.curves[3]; // as a preset selection does
        // The assignment above puts the built-in curve itself in SelectedCurve. This call has to
        // swap in a copy while edit mode is on, or the next click would change the preset.
        CurveGraph.RemoteUpdateCurves();
        Assert.NotSame(r.Graph.curves[3], r.Graph.SelectedCurve);
        Assert.Same(r.Graph.SelectedCurve, SculptEngine.newfalloff);
        r.Click(r.Screen(0.5f, 0.3f));
        Assert.Equal(2, r.Graph.curves[3].Length);
    }

    [Fact]
    public void ChartStyling_RedWithIndicatorsOnlyInEditMode_BezierFromThreeKeys()
    {
        using var r = new CurveRig();
        CurveGraph.RemoteUpdateCurves();
        var set = r.Area.Chart.DataSets[0];
        // Order of the tuple: thickness, line, fill, smoothing, indicators. The tuples after the
        // mode change list indicators before smoothing.
        Assert.Equal((4f, new Color(1, 1, 1, 1), new Color(0, 0, 1, 1), false, false),
            (set.Thickness, set.LineColor, set.FillColor, set.BezierSmoothing, set.ShowValueIndicators));
        r.Graph.CurveEditMode(true);
        set = r.Area.Chart.DataSets[0];
        Assert.Equal((new Color(1, 0, 0, 1), true, false), (set.LineColor, set.ShowValueIndicators, set.BezierSmoothing));
        Assert.Equal(new Color(1, 1, 1, 1), r.Preview.Chart.DataSets[0].LineColor);
        // The third key is what turns smoothing on; with two keys the line stays straight even in
        // edit mode.
        r.Click(r.Screen(0.5f, 0.2f));
        Assert.True(r.Area.Chart.DataSets[0].BezierSmoothing);
        r.Graph.CurveEditMode(false);
        Assert.Equal((new Color(1, 1, 1, 1), false), (r.Area.Chart.DataSets[0].LineColor, r.Area.Chart.DataSets[0].ShowValueIndicators));
    }

    /// <summary>
    /// Columns are value, target, source, result. Row one: 0.5 and 0.55 / 1.1 = 0.5 give the
    /// centre. Row two: a quarter of 400 from −200 is −100, and 1.1 is the top, 150. Row three lies
    /// outside the source and is clamped to the target's edges. Row four has a source of zero
    /// width, so x falls on the left edge, 10, instead of dividing by zero, while y is 20 + 0.3 *
    /// 40 = 32.
    /// </summary>
    public static TheoryData<Vector2, Rect, Rect, Vector2> ConvertCases => new()
    {
        { new Vector2(0.5f, 0.55f), new Rect(-200, -150, 400, 300), new Rect(0, 0, 1, 1.1f), new Vector2(0, 0) },
        { new Vector2(0.25f, 1.1f), new Rect(-200, -150, 400, 300), new Rect(0, 0, 1, 1.1f), new Vector2(-100, 150) },
        { new Vector2(2f, -1f), new Rect(-200, -150, 400, 300), new Rect(0, 0, 1, 1.1f), new Vector2(200, -150) },
        { new Vector2(0.7f, 0.3f), new Rect(10, 20, 30, 40), new Rect(0, 0, 0, 1), new Vector2(10, 32) },
    };

    [Theory]
    [MemberData(nameof(ConvertCases))]
    public void Convert_MapsBetweenRectangles(Vector2 value, Rect to, Rect from, Vector2 expected) =>
        Near(expected, CurveGraph.Convert(value, to, from), 1e-3f);

    /// <summary>
    /// The pointer heights stand for values 0.55, 1.045 and 0.88. The second lies in the headroom
    /// above 1, and the third checks the conversion on a scaled canvas.
    /// </summary>
    [Theory]
    [InlineData(300f, 1f, 0.5f)]
    [InlineData(600f, 1f, 0.95f)]
    [InlineData(300f, 0.75f, 0.8f)]
    public void AddMode_AddsAKeyUnderThePointer_ThatFollowsTheDrag(float height, float scale, float fraction)
    {
        using var r = new CurveRig(height, scale);
        r.Graph.CurveEditMode(true);
        var curve = r.Graph.SelectedCurve!;
        var area = r.Area.GetScreenRect();
        var at = new Vector2(area.X + area.Width * 0.4f, area.Y + area.Height * fraction);
        r.Press(at);
        Assert.Equal(3, curve.Length);
        int index = CurveGraph.selectedindex;
        Assert.Equal(1, index);
        // A new key takes the value under the pointer unclamped, so the second case really starts
        // at 1.045.
        Assert.Equal(fraction * 1.1f, curve[index].Value, 4);
        Near(at, r.Screen(curve[index]), 0.05f);
        bool overTop = fraction * 1.1f > 1f;
        var to = at + new Vector2(30, overTop ? 0 : -25);
        r.DragTo(to);
        // Dragging does clamp: the pointer moved only sideways here, yet the value drops from
        // 1.045 to 1. The key is then no longer under the pointer, so only its time is checked
        // below.
        if (overTop) Assert.Equal(1f, curve[index].Value);
        else Near(to, r.Screen(curve[index]), 0.05f);
        // 30 pixels of a 400 pixel area are 0.075, so the key ends at time 0.475.
        Assert.Equal(0.4f + 30 / area.Width, curve[index].Time, 4);
        r.Release();
        Assert.Equal(-1, CurveGraph.selectedindex);
    }

    [Fact]
    public void AddMode_PressOnAKey_PicksItAndAddsNothing_AndLogsThePick()
    {
        using var r = new CurveRig();
        r.Graph.CurveEditMode(true);
        var curve = r.Graph.SelectedCurve!;
        Log.Clear();
        // The key sits on the right edge of the area; 10 pixels to the left the pointer is inside
        // and still close enough to pick it.
        var p = r.Screen(curve[1]) + new Vector2(-10, 0);
        r.Press(p);
        Assert.Equal(2, curve.Length);
        Assert.Equal(1, CurveGraph.selectedindex);
        var k0 = r.Screen(curve[0]);
        float d0 = Vector2.Distance(k0, p), d1 = Vector2.Distance(r.Screen(curve[1]), p);
        // The first curve runs from (0, 0) to (1, 1), which gives the local positions expected in
        // the log.
        var local0 = CurveGraph.Convert(Vector2.Zero, r.Area.LocalRect, r.Graph.gradRect);
        var local1 = CurveGraph.Convert(new Vector2(1, 1), r.Area.LocalRect, r.Graph.gradRect);
        // The same pointer position three times: in canvas units, in pixels and as a fraction of
        // the 1280 × 800 screen.
        string Pointer() => " keyPos " + CurveGraph.Text(p * r.Graph.invRatioScreenCanvas) + " mouse " + CurveGraph.Text(p)
            + " inv " + CurveGraph.Text(p / new Vector2(1280, 800));
        string F(float f) => f.ToString(EngineCulture.Culture);
        // The whole log is compared, order included: two lines for each key, then the pick. The
        // literals must match the logged text character for character, spelling and spacing
        // included. For key 1 the distance is about 10 and its square about 100.
        Assert.Equal(
        [
            " key 0 keyScreenPos " + CurveGraph.Text(local0) + " transalted " + CurveGraph.Text(k0) + Pointer(),
            " key 0 mann " + F(d0) + "mann2 " + F(d0 * d0),
            " key 1 keyScreenPos " + CurveGraph.Text(local1) + " transalted " + CurveGraph.Text(r.Screen(curve[1])) + Pointer(),
            " key 1 mann " + F(d1) + "mann2 " + F(d1 * d1),
            " select knot 1",
        ], Log.Recent().Select(e => e.Message));
    }

    [Fact]
    public void RemoveMode_KeepsTwoKeys_AndARemovedLastKeyDragsNothing()
    {
        using var r = new CurveRig();
        r.Graph.CurveEditMode(true);
        var curve = r.Graph.SelectedCurve!;
        r.Click(r.Screen(0.3f, 0.4f));
        r.Click(r.Screen(0.6f, 0.7f));
        Assert.Equal(4, curve.Length);
        r.Graph.keyOps(false);
        r.Press(r.Screen(curve[3]) + new Vector2(-5, 0)); // the last key (on the right edge): removed, the pick stays on an index the curve no longer has
        Assert.Equal(3, curve.Length);
        // The pick is still 3 while the curve has keys 0 to 2; the drag must notice this and reset
        // the pick instead of indexing past the end.
        r.DragTo(r.Screen(curve[2]) + new Vector2(-20, -20));
        Assert.Equal(-1, CurveGraph.selectedindex);
        r.Release();
        var keys = curve.Keys;
        // An inner key goes from three to two, the smallest count that removal leaves.
        r.Press(r.Screen(curve[1]));
        r.Release();
        Assert.Equal(2, curve.Length);
        r.Press(r.Screen(curve[0])); // two keys left: picked for dragging, not removed
        Assert.Equal(2, curve.Length);
        Assert.Equal(0, CurveGraph.selectedindex);
        r.Release();
        // A press and release without movement must not shift the picked key.
        Assert.Equal(keys[0], curve[0]);
    }

    [Fact]
    public void Drag_PastANeighbourReorders_AboveTheTopStopsAtOne_ReleaseOutsideKeepsThePick()
    {
        using var r = new CurveRig();
        r.Graph.CurveEditMode(true);
        var curve = r.Graph.SelectedCurve!;
        r.Click(r.Screen(0.3f, 0.3f));
        r.Click(r.Screen(0.6f, 0.6f));
        r.Press(r.Screen(curve[1]));
        r.DragTo(r.Screen(0.8f, 0.3f));
        // The key picked at 0.3 was dragged past the one at 0.6, and the keys are still ordered by
        // time.
        Assert.Equal([0f, 0.6f, 0.8f, 1f], curve.Keys.Select(k => MathF.Round(k.Time, 3)));
        var top = r.Area.GetScreenRect();
        // Half a pixel below the top edge is still inside the area but stands for about 1.098, so
        // the value has to be cut to 1.
        r.DragTo(new Vector2(r.Screen(0.8f, 0).X, top.YMax - 0.5f));
        // The end key at time 1 already has value 1 and would satisfy the check by itself, so it
        // counts as 0.
        Assert.Equal(1f, curve.Keys.Max(k => k.Time == 1 ? 0 : k.Value));
        r.DragTo(new Vector2(top.XMax + 50, top.YMax + 50)); // outside: ignored, the release too
        r.Release();
        // A release outside the area does not clear the pick, so the index taken at the press, 1,
        // is still there.
        Assert.Equal(1, CurveGraph.selectedindex);
    }

    [Fact]
    public void OutsideEditMode_OrWhenTheAreaIsCoveredOrClosed_PointerInputIsIgnored()
    {
        using var r = new CurveRig();
        var curve = r.Graph.SelectedCurve!;
        var at = r.Screen(0.5f, 0.5f);
        r.Click(at);
        Assert.Equal(2, curve.Length);
        r.Graph.CurveEditMode(true);
        // Edit mode has replaced the selected curve with a copy; the old reference would show no
        // change and make the next checks meaningless.
        curve = r.Graph.SelectedCurve!;
        var cover = r.Area.RootCanvas!.Add(new Panel("Cover"));
        cover.PlaceTopLeft(0, 0, 1280, 800);
        r.Click(at);
        Assert.Equal(2, curve.Length);
        cover.SetOpenImmediate(false); // a closed panel no longer covers
        r.Click(at);
        Assert.Equal(3, curve.Length);
        var closed = r.Area.RootCanvas!.Add(new Panel("Closed"));
        // The area now has a closed parent, which blocks input just as a cover does, even though
        // nothing lies on top.
        r.Area.SetParent(closed);
        closed.SetOpenImmediate(false);
        r.Click(r.Screen(0.8f, 0.2f));
        Assert.Equal(3, curve.Length);
        // The ignored click must not leave a key picked either.
        Assert.Equal(-1, CurveGraph.selectedindex);
    }
}
